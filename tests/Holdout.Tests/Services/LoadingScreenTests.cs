/*
 * Checks how long a loading screen lives and how that relates to the manager's IsVisible flag. A
 * screen belongs to the scene it was shown in and goes with it, but the manager lives on, and its
 * flag changes only when it hides a screen itself. The timed variant hides after a span of game
 * time, and the manager remembers just the latest screen.
 */
namespace Holdout.Tests.Services;

public class LoadingScreenTests
{
    /// <summary>
    /// Counts the screens that really exist, because IsVisible can say something else.
    /// </summary>
    private static int ScreensAlive() => Component.FindObjectsOfType<LoadingScreen>().Count;

    [Fact]
    public void Timed_hide_follows_game_time_and_stands_still_while_time_is_stopped()
    {
        ServicesWorld.Fresh();
        ServicesWorld.Start("Level0");
        var lsm = LoadingScreenManager.Instance!;

        Time.TimeScale = 0f;
        lsm.ShowLoadingScreenFor(2f);
        TestWorld.Step(100, 0.05);                 // 5 s of real time, no game time
        Assert.Equal(1, ScreensAlive());

        Time.TimeScale = 1f;
        double start = Time.GameTimeExact;
        TestWorld.Step(39, 0.05);                  // 1.95 s of game time
        Assert.Equal(1, ScreensAlive());
        TestWorld.Step(1, 0.05);                   // 2.0 s: the task resumes and destroys it at the frame's end
        Assert.Equal(0, ScreensAlive());
        Assert.Equal(2.0, Time.GameTimeExact - start, 6);
        Assert.False(lsm.IsVisible);
    }

    [Fact]
    public void The_level_load_cover_goes_with_its_scene_while_IsVisible_stays_true()
    {
        ServicesWorld.Fresh();
        ServicesWorld.Start("LevelSelection");
        var lsm = LoadingScreenManager.Instance!;
        lsm.ShowLoadingScreen();
        Assert.True(lsm.IsVisible);
        Assert.Equal(1, ScreensAlive());

        SceneManager.LoadScene("Level0");
        TestWorld.Step();
        Assert.Equal("Level0", SceneManager.ActiveScene.Name);
        Assert.Equal(0, ScreensAlive());
        Assert.True(lsm.IsVisible);
        Assert.Same(lsm, LoadingScreenManager.Instance);

        // The flag is still true from the cover that left with its scene; the end of a timed
        // screen is what clears it.
        lsm.ShowLoadingScreenFor(0.5f);
        ServicesWorld.Run(0.6);
        Assert.False(lsm.IsVisible);
    }

    [Fact]
    public void Two_timed_screens_in_a_row_remember_only_the_second_and_the_first_stays()
    {
        ServicesWorld.Fresh();
        ServicesWorld.Start("Level0");
        var lsm = LoadingScreenManager.Instance!;
        lsm.ShowLoadingScreenFor(1f);
        // Replaces the remembered screen, so when both timers run out neither can reach the first
        // one any more.
        lsm.ShowLoadingScreenFor(1f);
        Assert.Equal(2, ScreensAlive());
        ServicesWorld.Run(1.5);
        Assert.Equal(1, ScreensAlive());           // the first one waits for its scene to go
        SceneManager.LoadScene("MainMenu");
        TestWorld.Step();
        Assert.Equal(0, ScreensAlive());
    }

    [Fact]
    public void The_scene_that_was_left_takes_a_pending_timed_screen_and_the_task_only_clears_the_flag()
    {
        ServicesWorld.Fresh();
        ServicesWorld.Start("Level0");
        var lsm = LoadingScreenManager.Instance!;
        lsm.ShowLoadingScreen();
        lsm.ShowLoadingScreenFor(2f);
        SceneManager.LoadScene("MainMenu");
        // Outlasts the 2 s timer. By then both screens have gone with Level0, so the hide finds
        // its screen already destroyed and must clear the flag without logging an error.
        ServicesWorld.Run(2.5);
        Assert.Equal(0, ScreensAlive());
        Assert.False(lsm.IsVisible);
        Assert.Equal(0, Log.ErrorCount);
    }
}
