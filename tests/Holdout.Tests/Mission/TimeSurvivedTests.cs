namespace Holdout.Tests.Mission;

/// <summary>How long the player lasted: the game time from being given control to death, in the HUD while
/// he plays, on the result screen, and kept as the longest time ("BestTime").</summary>
public class TimeSurvivedTests
{
    private static LevelFailScreen ResultScreen()
    {
        MissionWorld.RunUntil(() => Component.FindObjectsOfType<LevelFailScreen>().Count > 0);
        return Assert.Single(Component.FindObjectsOfType<LevelFailScreen>());
    }

    [Fact]
    public void The_clock_runs_from_control_to_death_stands_still_while_paused_and_a_first_time_is_a_new_best()
    {
        var w = MissionWorld.Create();
        MissionWorld.Run(1);
        Assert.Equal("0:00", w.Hud.timeSurvivedTxt!.text); // the cover is still up
        w.RunPastStartUp();
        Assert.Equal("0:00", w.Hud.timeSurvivedTxt.text);

        MissionWorld.Run(4.5);
        Assert.Equal("0:04", w.Hud.timeSurvivedTxt.text);
        w.Hud.PauseBtn_OnClick();
        MissionWorld.Run(30);
        Assert.Equal("0:04", w.Hud.timeSurvivedTxt.text);
        w.Hud.pauseScreenHandler!.ResumeBtn_OnClick();
        MissionWorld.Run(3);
        Assert.Equal("0:07", w.Hud.timeSurvivedTxt.text);

        w.Player.ApplyDamage(1000f);
        Assert.Equal(7, w.Manager.timeSurvived);
        Assert.Equal(7, Prefs.Instance!.BestTime);
        Assert.Equal(7, Storage.GetInt("BestTime"));
        Assert.Contains("BestTime", MissionWorld.Events("StatWrite", "stat"));

        // The clock stopped at the death; the result screen shows it beside kills and headshots.
        var s = ResultScreen();
        Assert.Equal("0:07", w.Hud.timeSurvivedTxt.text);
        Assert.Equal("0:07", s.timeSurvivedTxt!.text);
        Assert.True(s.newBestTimeTag!.ActiveSelf);
        Assert.Equal("KILLS (0)", s.killsTxt!.text);
    }

    [Fact]
    public void A_shorter_mission_after_a_longer_one_keeps_the_longer_time()
    {
        var w = MissionWorld.Create();
        w.RunPastStartUp();
        MissionWorld.Run(9.5);
        w.Player.ApplyDamage(1000f);
        Assert.Equal(9, Prefs.Instance!.BestTime);
        ResultScreen();
        MissionWorld.Run(0.2);
        MissionWorld.CloseAdWhenItMay(); // the result screen's interstitial

        // Retry: the same level again, a shorter life (the level's build makes the world's objects anew).
        var first = w.Manager;
        Assert.True(UiSystem.Click("RetryBtn"));
        MissionWorld.Run(0.2);
        MissionWorld.CloseAdWhenItMay(); // the restart's interstitial holds the new mission
        MissionWorld.RunUntil(() => Component.FindObjectOfType<LevelManager>() is { controlGivenAt: >= 0 } m && !ReferenceEquals(m, first), 30);
        var again = Component.FindObjectOfType<LevelManager>()!;
        MissionWorld.ClearTrace();
        MissionWorld.Run(4.5);
        again.player!.ApplyDamage(1000f);
        Assert.Equal(4, again.timeSurvived);
        Assert.Equal(9, Prefs.Instance!.BestTime);
        Assert.DoesNotContain("BestTime", MissionWorld.Events("StatWrite", "stat"));
        var s = ResultScreen();
        Assert.Equal("0:04", s.timeSurvivedTxt!.text);
        Assert.False(s.newBestTimeTag!.ActiveSelf);
    }

    [Fact]
    public void An_equal_time_is_not_a_new_best()
    {
        var w = MissionWorld.Create(prefs: () => Storage.SetInt("BestTime", 3));
        w.RunPastStartUp();
        MissionWorld.Run(3.5);
        w.Player.ApplyDamage(1000f);
        Assert.Equal(3, w.Manager.timeSurvived);
        Assert.False(w.Manager.newBestTime);
        Assert.DoesNotContain("BestTime", MissionWorld.Events("StatWrite", "stat"));
    }

    [Fact]
    public void Under_the_starting_message_the_clock_has_not_started_it_starts_at_GOT_IT()
    {
        var w = MissionWorld.Create(returning: false);
        MissionWorld.RunUntil(() => Component.FindObjectsOfType<PopupHandler>().Count > 0);
        MissionWorld.Run(10);
        Assert.Equal("0:00", w.Hud.timeSurvivedTxt!.text);
        Assert.True(UiSystem.Click("PositiveBtn"));
        MissionWorld.Run(5.5);
        Assert.Equal("0:05", w.Hud.timeSurvivedTxt.text);
        w.Player.ApplyDamage(1000f);
        Assert.Equal(5, w.Manager.timeSurvived);
    }

    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(7.99, "0:07")]
    [InlineData(59.999, "0:59")]
    [InlineData(60, "1:00")]
    [InlineData(754, "12:34")]
    [InlineData(3599, "59:59")]
    [InlineData(3725, "1:02:05")]
    [InlineData(-3, "0:00")]
    [InlineData(double.NaN, "0:00")]
    [InlineData(1e12, "596523:14:07")] // saturates at the largest whole second an int holds
    public void A_time_reads_as_minutes_and_seconds_with_hours_from_the_first_hour(double seconds, string shown) =>
        Assert.Equal(shown, TimeSurvived.Format(seconds));
}
