/*
 * Drives two shipped scenes, PromoTest and MainMenu, with the cross-promotion panel in them, and
 * checks what a player would get: slides, a planned reminder and a store page on click. Each test
 * loads a scene, steps frames through the PromoWorld helpers until the icons are fetched, then
 * reads slides and triggers back from the trace. Settings, storage and opened addresses are
 * process-wide, so the constructor and Dispose reset state around each test.
 */
using Holdout.Services.Notifications;
using VornikSDK.CrossPromotion;
using static Holdout.Tests.Promo.PromoWorld;

namespace Holdout.Tests.Promo;

public sealed class PromoSceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this setup runs before each one.
    /// </summary>
    public PromoSceneTests()
    {
        TestWorld.Fresh();
        AppSettings.Reload();
        AppSettings.Set("applicationIdentifier", "com.vornik.holdout");
        Storage.SetInt("FirstSignin", 0);
    }

    public void Dispose()
    {
        TestWorld.Fresh();
        AppSettings.Reload();
        Application.OpenedUrls.Clear();
    }

    [Fact]
    public void The_developer_scene_shows_the_shipped_apps_plans_the_reminder_and_toggles_the_panel()
    {
        GameSetup.Initialize(new GameOptions());
        SceneManager.LoadImmediately("PromoTest");
        // Waiting for the icons as well as the first slide keeps a late download from adding to
        // the counts below.
        StepUntil(() => Slides().Count > 0 && CrossPromotion.FetchedImagesCount == CrossPromotion.AppsInfo!.Count, "the slide show");
        Assert.Equal(["Cancel 1", "SendCustom 1"], LocalNotifications.Calls);
        Assert.Empty(Errors());

        int slides = Slides().Count;
        Assert.True(UiSystem.Click("TogglePanelBtn"));
        Assert.Null(GameObject.Find("CrossPromotion"));
        // Six seconds is 120 frames of 0.05 s; a hidden panel must add no slide in that time.
        StepFor(6);
        Assert.Equal(slides, Slides().Count);
        Assert.True(UiSystem.Click("TogglePanelBtn"));
        // No frame is stepped after the click, so the extra slide must come from switching the
        // panel on.
        Assert.Equal(slides + 1, Slides().Count);

        Assert.True(UiSystem.Click("DownloadBtn"));
        Assert.StartsWith("https://play.google.com/store/apps/details?id=com.vornik.", Assert.Single(Application.OpenedUrls));
    }

    [Fact]
    public void The_main_menu_carries_the_panel_on_its_right_and_plans_the_reminder_each_visit()
    {
        AppSettings.Reload(); // the game's own identifier, from the shipped settings
        GameSetup.Initialize(new GameOptions());
        SceneManager.LoadImmediately("MainMenu");
        var panel = Component.FindObjectOfType<CrossPromotion>()!;
        Assert.NotNull(panel);
        StepUntil(() => CrossPromotion.AppsInfo != null && CrossPromotion.FetchedImagesCount == CrossPromotion.AppsInfo.Count, "the shipped icons");
        StepFor(16);
        Assert.DoesNotContain(Slides(), x => x.App == Application.Identifier);
        // One fewer than the listed apps, because the running app is in the list and is skipped.
        Assert.Equal(CrossPromotion.AppsInfo!.Count - 1, Slides().Select(x => x.App).Distinct().Count());
        Assert.All(Triggers().Where(f => f.Animator == "AppImg"), f => Assert.Equal("SlideLeft", f.Trigger));
        Assert.True(panel.GetComponent<RectTransform>()!.ScreenRect.X > Screen.Width / 2f);
        Assert.Equal(["Cancel 1", "SendCustom 1"], LocalNotifications.Calls);
        Assert.Empty(Errors());

        // Back to the title screen later in the run: the slide show is there at once, the reminder moves on.
        SceneManager.LoadImmediately("LevelSelection");
        TestWorld.Step(3);
        int slides = Slides().Count;
        SceneManager.LoadImmediately("MainMenu");
        // Counted before any frame is stepped, so the slide must appear during the scene load
        // itself.
        Assert.Equal(slides + 1, Slides().Count);
        TestWorld.Step();
        Assert.Equal(["Cancel 1", "SendCustom 1", "Cancel 1", "SendCustom 1"], LocalNotifications.Calls);
        Assert.Single(LocalNotifications.Planned);
    }
}
