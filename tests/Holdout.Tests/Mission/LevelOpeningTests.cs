namespace Holdout.Tests.Mission;

using Ids = GameServiceIds;

/// <summary>Surviving long enough on a level clears it and opens the next one (stored at once, during the
/// mission), and each level's longest survival goes to that level's own board when the mission ends.</summary>
public class LevelOpeningTests
{
    // Past the start-up, with the first enemy gone and no other due for a long while: nothing ends the mission early.
    private static MissionWorld Quiet(int level)
    {
        var w = MissionWorld.Create(level: level, configure: (_, s) => { s.maxSpawnDelay = s.minSpawnDelay = 1000f; s.timeToReachMinDelay = 1f; });
        Assert.Equal(level, LevelLoader.Instance!.GetLevelIdx());
        w.RunPastStartUp();
        foreach (var ai in w.LiveEnemies()) MissionWorld.Kill(ai);
        return w;
    }

    /// <summary>Frames of a sixtieth of a second until the time survived reaches <paramref name="seconds"/>.</summary>
    private static void RunUntilSurvived(MissionWorld w, double seconds)
    {
        Assert.True(w.Manager.controlGivenAt >= 0);
        for (int guard = 0; Time.GameTimeExact - w.Manager.controlGivenAt < seconds - 1e-9; guard++)
        {
            Assert.True(guard < 60 * 300, "the game time does not advance");
            MissionWorld.CloseAdWhenItMay(); // a full-screen ad holds the mission's clock until it is closed
            TestWorld.Step(1, 1.0 / 60.0);
        }
    }

    [Fact]
    public void The_time_that_opens_a_level_is_two_minutes_in_the_catalogue()
    {
        TestWorld.Fresh();
        Assert.Equal(120, LevelCatalogue.Current.UnlockNextAfterSeconds);
        Assert.Equal(["THE YARD", "NIGHT SHIFT", "PINE CAMP"], LevelCatalogue.Current.Levels.Select(l => l.Title));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Surviving_the_time_clears_the_level_and_opens_the_next_not_a_frame_before(int level)
    {
        var w = Quiet(level);
        RunUntilSurvived(w, 119.9);
        Assert.False(w.Hud.levelOpenedTxt!.GameObject.ActiveSelf);
        Assert.False(Prefs.Instance!.IsLevelCleared(level));
        Assert.False(Prefs.Instance.IsLevelUnlocked(level + 1));
        Assert.Empty(TestWorld.TraceEvents("LevelOpened"));

        RunUntilSurvived(w, LevelCatalogue.Current.UnlockNextAfterSeconds);
        Assert.Equal(1, Storage.GetInt("IsClearedLevelNumber" + level));
        Assert.Equal(1, Storage.GetInt("IsUnlockedLevelNumber" + (level + 1)));
        var opened = Assert.Single(TestWorld.TraceEvents("LevelOpened"));
        Assert.Equal(level + 1, opened.GetProperty("opened").GetInt32());
        // The player is told, for a few seconds.
        Assert.True(w.Hud.levelOpenedTxt!.GameObject.ActiveSelf);
        Assert.Equal(LevelCatalogue.Current.Info(level + 1).Title + " IS OPEN", w.Hud.levelOpenedTxt.text);

        // Once per mission, and the mission goes on.
        MissionWorld.Run(5);
        Assert.Single(TestWorld.TraceEvents("LevelOpened"));
        Assert.False(w.Hud.levelOpenedTxt.GameObject.ActiveSelf);
        Assert.False(w.Manager.missionConcluded);
    }

    [Fact]
    public void On_the_last_level_the_time_clears_it_and_opens_nothing_beyond()
    {
        var w = Quiet(2);
        RunUntilSurvived(w, 120);
        Assert.Equal(1, Storage.GetInt("IsClearedLevelNumber2"));
        Assert.False(Storage.HasKey("IsUnlockedLevelNumber3"));
        Assert.Equal(-1, Assert.Single(TestWorld.TraceEvents("LevelOpened")).GetProperty("opened").GetInt32());
    }

    [Fact]
    public void Dying_before_the_time_opens_nothing()
    {
        var w = Quiet(0);
        RunUntilSurvived(w, 100);
        w.Player.ApplyDamage(1000f);
        MissionWorld.Run(30);
        Assert.False(Prefs.Instance!.IsLevelCleared(0));
        Assert.False(Prefs.Instance.IsLevelUnlocked(1));
    }

    [Theory]
    [InlineData(0, Ids.leaderboard_best_time_level_0)]
    [InlineData(1, Ids.leaderboard_best_time_level_1)]
    [InlineData(2, Ids.leaderboard_best_time_level_2)]
    public void The_mission_end_posts_the_time_survived_to_that_levels_own_board(int level, string board)
    {
        var w = Quiet(level);
        RunUntilSurvived(w, 12.5);
        w.Player.ApplyDamage(1000f);
        var times = MissionWorld.Posts().Where(p => Ids.LevelBestTimes.Contains(p.id)).ToList();
        Assert.Equal([(board, 12)], times);
    }
}
