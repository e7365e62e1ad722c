using Holdout.Engine;
using Holdout.Game;
using Holdout.Sdk.Notifications;
using VornikSDK.CrossPromotion;
using Xunit;
using static Holdout.Tests.Promo.PromoWorld;

namespace Holdout.Tests.Promo;

public sealed class PromoSceneTests : IDisposable
{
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
        StepUntil(() => Slides().Count > 0 && CrossPromotion.FetchedImagesCount == CrossPromotion.AppsInfo!.Count, "the slide show");
        Assert.Equal(["Cancel 1", "SendCustom 1"], LocalNotifications.Calls);
        Assert.Empty(Errors());

        int slides = Slides().Count;
        Assert.True(UiSystem.Click("TogglePanelBtn"));
        Assert.Null(GameObject.Find("CrossPromotion"));
        StepFor(6);
        Assert.Equal(slides, Slides().Count);
        Assert.True(UiSystem.Click("TogglePanelBtn"));
        Assert.Equal(slides + 1, Slides().Count);

        Assert.True(UiSystem.Click("DownloadBtn"));
        Assert.StartsWith("https://play.google.com/store/apps/details?id=com.vornik.", Assert.Single(Application.OpenedUrls));
    }
}
