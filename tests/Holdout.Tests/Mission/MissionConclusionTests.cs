/*
 * Checks what happens between the end of a mission and the player leaving the result screen.
 * Playing() creates a mission and runs it past the start-up; a test then ends it, mostly by fatal
 * damage, and runs on past the two-second delay before looking for the LevelFailScreen. The delay
 * follows game time, so a pause stretches it, and a full-screen ad holds up the count-up, so tests
 * that wait for final cash values close the ad first. Results are read from the live objects, the
 * stored cash and the trace events.
 */
namespace Holdout.Tests.Mission;

public class MissionConclusionTests
{
    private const float Dt = MissionWorld.Dt;

    /// <summary>
    /// Both hooks go to MissionWorld.Create, so stored values and designer values are in place
    /// before the mission runs; the extra second leaves it in ordinary play.
    /// </summary>
    private static MissionWorld Playing(Action? prefs = null, Action<LevelManager, EnemySpawner>? configure = null)
    {
        var w = MissionWorld.Create(prefs: prefs, configure: configure);
        w.RunPastStartUp();
        MissionWorld.Run(1);
        return w;
    }

    [Fact]
    public void Player_death_waits_two_seconds_then_hides_the_HUD_shows_the_pre_mission_cash_restores_the_music_and_asks_for_an_ad()
    {
        var w = Playing(() => Storage.SetInt("Cash", 500));
        var ai = w.LiveEnemies()[0];
        MissionWorld.Kill(ai);
        // The kill pays its 10 into the stored balance at once, which is why the screen's 500
        // further down must come from the balance before the mission.
        Assert.Equal(510, Prefs.Instance!.CurrentCash);
        var over = new List<object?>();
        // The event's sender argument carries the conclusion itself, so that is what gets
        // collected.
        w.Manager.GameOver += (s, _) => over.Add(s);

        w.Player.ApplyDamage(1000f);
        Assert.Equal([LevelManager.LevelConclusion.PLAYER_DIED], over.Cast<LevelManager.LevelConclusion>().ToArray());
        Assert.True(w.Manager.missionConcluded);
        double died = Time.GameTimeExact;
        // Taken before the screen appears, so the later comparison counts just the one request
        // made with it.
        int adCalls = MissionWorld.Events("AdCall", "call").Count(c => c == "ShowInterstitialAd");

        // Stops on the last frame before the two seconds are up, so the single step below is the
        // one that crosses them. The small margin absorbs rounding in the summed frame times.
        MissionWorld.RunUntil(() => Time.GameTimeExact >= died + 2.0 - Dt - 1e-6);
        Assert.True(w.Hud.GameObject.ActiveSelf);
        Assert.Empty(Component.FindObjectsOfType<LevelFailScreen>());
        TestWorld.Step(1, Dt);
        Assert.False(w.Hud.GameObject.ActiveSelf);
        var screen = Assert.Single(Component.FindObjectsOfType<LevelFailScreen>());
        Assert.Equal("500", screen.totalCashTxt!.text);
        Assert.Equal("KILLS (1)", screen.killsTxt!.text);
        Assert.Equal("HEADSHOTS (0)", screen.headshotsTxt!.text);
        Assert.Equal(1f, MissionWorld.Events("MusicVolume", "volume").Select(float.Parse).Last());
        Assert.Equal(adCalls + 1, MissionWorld.Events("AdCall", "call").Count(c => c == "ShowInterstitialAd"));

        // The count-up ends at the balance now; enemies keep coming behind the screen (once the ad is closed).
        MissionWorld.CloseAdWhenItMay();
        // Read after the ad is closed, so the increase can only come from enemies spawned behind
        // the screen.
        int spawned = TestWorld.TraceEvents("EnemySpawned").Count;
        MissionWorld.Run(6);
        Assert.Equal("510", screen.totalCashTxt.text);
        Assert.Equal("10", screen.killsCashTxt!.text);
        Assert.True(TestWorld.TraceEvents("EnemySpawned").Count > spawned);
    }

    [Fact]
    public void Two_deaths_give_one_result_screen()
    {
        var w = Playing();
        int raised = 0;
        w.Manager.GameOver += (_, _) => raised++;
        w.Player.ApplyDamage(1000f);
        // Calls the handler directly, to repeat the death while the two-second delay is still
        // running.
        w.Manager.OnPlayerDied(w.Player, EventArgs.Empty); // a second death in the same mission
        MissionWorld.Run(3);
        w.Manager.OnPlayerDied(w.Player, EventArgs.Empty); // and one after the result screen
        MissionWorld.Run(3);
        Assert.Equal(1, raised);
        Assert.Single(Component.FindObjectsOfType<LevelFailScreen>());
        Assert.Single(TestWorld.TraceEvents("GameOver"));
    }

    [Fact]
    public void A_pause_during_the_conclusion_delay_holds_the_result_screen_until_play_resumes()
    {
        var w = Playing();
        w.Player.ApplyDamage(1000f);
        MissionWorld.Run(1);
        Assert.True(UiSystem.Click("PauseBtn"));
        Assert.Equal(0f, Time.TimeScale);
        // Ten seconds of frames at time scale zero must add nothing to the one second already
        // waited.
        MissionWorld.Run(10);
        Assert.Empty(Component.FindObjectsOfType<LevelFailScreen>());
        Assert.True(w.Hud.GameObject.ActiveSelf);
        Assert.True(UiSystem.Click("ResumeBtn"));
        Assert.Equal(1f, Time.TimeScale);
        // 1 + 0.9 = 1.9 s of game time is still short of the delay; the 0.15 s further down brings
        // it to 2.05 s.
        MissionWorld.Run(0.9);
        Assert.Empty(Component.FindObjectsOfType<LevelFailScreen>());
        MissionWorld.Run(0.15);
        Assert.Single(Component.FindObjectsOfType<LevelFailScreen>());
    }

    [Fact]
    public void A_conclusion_other_than_death_brings_the_result_screen_the_next_frame()
    {
        var w = Playing();
        // A value other than PLAYER_DIED skips the two-second wait, so one frame is enough.
        w.Manager.ConcludeMission((LevelManager.LevelConclusion)7);
        TestWorld.Step(1, Dt);
        Assert.Single(Component.FindObjectsOfType<LevelFailScreen>());
    }

    [Fact]
    public void A_result_template_without_its_screen_still_hides_the_HUD_restores_the_music_and_asks_for_an_ad()
    {
        // This template yields an object with no LevelFailScreen component, so the remaining steps
        // of the conclusion must work without one.
        var bare = new Template("Bare", () => new GameObject("Bare"));
        var w = MissionWorld.Create(configure: (m, _) => m.levelFailScreenTemplate = bare);
        w.RunPastStartUp();
        w.Player.ApplyDamage(1000f);
        MissionWorld.Run(2.5);
        Assert.False(w.Hud.GameObject.ActiveSelf);
        Assert.Equal(1f, MissionWorld.Events("MusicVolume", "volume").Select(float.Parse).Last());
        Assert.Contains("ShowInterstitialAd", MissionWorld.Events("AdCall", "call"));
    }

    [Fact]
    public void Twelve_kills_three_of_them_by_headshot_at_10_and_25_count_the_balance_up_from_500_to_695()
    {
        var w = Playing(() => Storage.SetInt("Cash", 500), (m, _) => (m.rewardPerKill, m.rewardPerHeadshot) = (10, 25));
        for (int i = 0; i < 12; i++)
        {
            var ai = w.SpawnEnemy();
            // The headshot is reported while the enemy is still alive, then the kill follows.
            // Twelve kills at 10 and three headshots at 25 add 195 to the 500.
            if (i < 3) w.Player.ReportHeadshot(ai);
            MissionWorld.Kill(ai);
        }
        Assert.Equal(695, Prefs.Instance!.CurrentCash);
        w.Player.ApplyDamage(1000f);
        // Just past the delay, so the total still shows its opening 500 when it is read.
        MissionWorld.Run(2.05);
        var s = Assert.Single(Component.FindObjectsOfType<LevelFailScreen>());
        Assert.Equal(("KILLS (12)", "HEADSHOTS (3)", "500"), (s.killsTxt!.text, s.headshotsTxt!.text, s.totalCashTxt!.text));
        MissionWorld.CloseAdWhenItMay();
        MissionWorld.Run(5);
        Assert.Equal(("120", "75", "695"), (s.killsCashTxt!.text, s.headshotsCashTxt!.text, s.totalCashTxt.text));
        // Kills after the screen came up count on, but the screen keeps what it was given.
        MissionWorld.Kill(w.SpawnEnemy());
        MissionWorld.Run(1);
        Assert.Equal(13, w.Manager.enemiesKilled);
        Assert.Equal("KILLS (12)", s.killsTxt.text);
    }

    [Theory]
    [InlineData("RetryBtn", MissionWorld.SceneName)]
    [InlineData("HomeBtn", "MainMenu")]
    [InlineData("StatsBtn", "LevelSelection")]
    public void The_result_screen_leaves_the_mission_through_its_buttons(string button, string scene)
    {
        var w = Playing();
        w.Player.ApplyDamage(1000f);
        // Two seconds of delay plus one with the screen up, so its buttons exist when clicked.
        MissionWorld.Run(3);
        Assert.True(UiSystem.Click(button));
        MissionWorld.Run(0.2);
        Assert.Equal(scene, SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void The_count_up_waits_while_the_result_screens_interstitial_covers_it()
    {
        var w = Playing(() => Storage.SetInt("Cash", 500));
        MissionWorld.Kill(w.LiveEnemies()[0]);
        w.Player.ApplyDamage(1000f);
        MissionWorld.Run(2.05);
        var s = Assert.Single(Component.FindObjectsOfType<LevelFailScreen>());
        Assert.Equal(Holdout.Services.Ads.FullScreenAd.Interstitial, Holdout.Services.Ads.AdNetwork.Showing);
        // Kept as found, since the check is that the text does not change under the ad, whatever
        // it shows now.
        string kills = s.killsCashTxt!.text;
        MissionWorld.Run(6); // longer than the whole count-up, all under the ad
        Assert.Equal((kills, "500"), (s.killsCashTxt.text, s.totalCashTxt!.text));

        MissionWorld.CloseAdWhenItMay();
        MissionWorld.Run(0.5 + 0.5); // its first pause, then half the kills' count
        // About 5 of the 10 is due here. Had the 6 s under the ad counted, the label would already
        // show 10.
        Assert.InRange(int.Parse(s.killsCashTxt.text), 1, 9);
        MissionWorld.Run(4);
        Assert.Equal(("10", "510"), (s.killsCashTxt.text, s.totalCashTxt.text));
    }
}
