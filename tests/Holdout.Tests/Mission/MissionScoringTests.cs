/*
 * Checks what a kill, a headshot and a started game do to the mission's counters, the stored
 * statistics, the cash, the leaderboard posts and the achievement requests. The tests build a
 * level through MissionWorld, act on an enemy or on the start-up, then read LevelManager, Prefs
 * and the in-memory trace. Start-up itself counts a game and posts an average, so tests clear the
 * trace where those entries would mix with the ones under test. Stored values and thresholds go in
 * through the world's creation, because they must be in place before the level's objects wake.
 */
using Ids = Holdout.Game.GameServiceIds;

namespace Holdout.Tests.Mission;

public class MissionScoringTests
{
    /// <summary>
    /// Returns a world whose start-up is over: the game is already counted and the spawner's first
    /// enemy is there to be killed. The prefs callback runs before the level loads, configure
    /// before its objects wake.
    /// </summary>
    private static MissionWorld Playing(Action? prefs = null, Action<LevelManager, EnemySpawner>? configure = null)
    {
        var w = MissionWorld.Create(prefs: prefs, configure: configure);
        w.RunPastStartUp();
        return w;
    }

    [Fact]
    public void The_first_kill_on_a_fresh_install_pays_10_and_posts_1_1_and_10()
    {
        var w = Playing();
        Assert.Equal(1, Prefs.Instance!.TotalGames);
        // Start-up has already posted the average for 0 kills, which would otherwise head the list
        // of posts checked below.
        MissionWorld.ClearTrace();
        MissionWorld.Kill(w.LiveEnemies()[0]);
        var p = Prefs.Instance;
        Assert.Equal((1, 1, 10, 1), (w.Manager.enemiesKilled, p.TotalKills, p.CurrentCash, p.BestKills));
        Assert.Equal(10, w.Manager.killsReward);
        Assert.Equal("1", w.Hud.killsTxt!.text);
        // The average is posted in tenths: 1 kill in 1 game gives 10.
        Assert.Equal([(Ids.leaderboard_total_kills, 1), (Ids.leaderboard_most_kills, 1), (Ids.leaderboard_average_kills, 10)], MissionWorld.Posts());
        Assert.Empty(MissionWorld.Unlocks()); // the catalogue's thresholds are far away
        var reward = Assert.Single(TestWorld.TraceEvents("Reward"));
        Assert.Equal(("kill", 10, 10), (reward.GetProperty("kind").GetString(), reward.GetProperty("amount").GetInt32(), reward.GetProperty("cash").GetInt32()));
        Assert.Equal(["TotalKills", "BestKills"], MissionWorld.Events("StatWrite", "stat"));
        Assert.Single(TestWorld.TraceEvents("EnemyKilled"));
    }

    [Fact]
    public void A_dead_enemy_is_counted_once()
    {
        var w = Playing();
        var ai = w.LiveEnemies()[0];
        MissionWorld.Kill(ai);
        ai.BroadcastDeathMsg(); // a second death message from the same enemy
        Assert.Equal(1, w.Manager.enemiesKilled);
        Assert.Equal(1, Prefs.Instance!.TotalKills);
    }

    [Fact]
    public void Best_kills_needs_strictly_more_kills_than_the_stored_best()
    {
        // Five kills only equal the stored 5, so no BestKills write may appear although the
        // leaderboard post still goes out. The sixth kill is the first to raise the record.
        var w = Playing(() => Storage.SetInt("BestKills", 5));
        for (int i = 0; i < 5; i++) MissionWorld.Kill(w.SpawnEnemy());
        Assert.Equal(5, Prefs.Instance!.BestKills);
        Assert.DoesNotContain("BestKills", MissionWorld.Events("StatWrite", "stat"));
        Assert.Equal(5, MissionWorld.Posts().Last(x => x.id == Ids.leaderboard_most_kills).score);
        MissionWorld.Kill(w.SpawnEnemy());
        Assert.Equal(6, Prefs.Instance.BestKills);
    }

    [Fact]
    public void A_real_killing_headshot_on_a_hostile_enemy_is_counted_and_paid_before_the_kill()
    {
        var w = Playing();
        var (ai, gun) = w.StillEnemyAndSteadyGun();
        // Enough damage for this one shot to kill, so the headshot and the kill come from the same
        // bullet.
        gun.damage = 200;
        var head = ai.GetComponentsInChildren<HitZone>().First(z => z.isHead).Transform.Position;
        var look = w.Player.LookComponent!;
        var d = head - look.Transform.Position;
        // Turns the direction to the head into view angles. Yaw is measured from +Z towards +X, so
        // equal X and Z give 45 degrees; pitch is the arcsine of the height share, positive for a
        // target above the eye.
        look.yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
        look.pitch = MathF.Asin(d.Y / d.Length()) * Mathf.Rad2Deg;
        // No frame runs between aiming and firing, so the new angles have to take effect at once.
        look.Snap();
        MissionWorld.ClearTrace();
        gun.Fire();

        Assert.True(ai.HealthComponent!.dead);
        Assert.Equal((1, 1), (w.Manager.headshotsDelivered, w.Manager.enemiesKilled));
        Assert.Equal(w.Manager.rewardPerHeadshot + w.Manager.rewardPerKill, Prefs.Instance!.CurrentCash);
        // The trace holds one JSON object per line in the order written, so keeping just these two
        // event names shows which was handled first.
        var order = (Trace.Memory ?? []).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString())
            .Where(e => e is "Headshot" or "EnemyKilled").ToList();
        Assert.Equal(["Headshot", "EnemyKilled"], order);
        Assert.Equal(["headshot", "kill"], MissionWorld.Events("Reward", "kind"));
        // The trace was cleared before the shot, so a headshot post in first place shows that the
        // headshot's posts precede the kill's.
        Assert.Equal(Ids.leaderboard_total_headshots, MissionWorld.Posts()[0].id);
        Assert.Equal((1, 1), (Prefs.Instance.TotalHeadshots, Prefs.Instance.BestHeadshots));
    }

    [Fact]
    public void Headshots_on_an_enemy_of_another_faction_are_neither_counted_nor_paid_but_its_death_is_a_kill()
    {
        var w = Playing();
        var ai = w.SpawnEnemy();
        ai.factionNum = 1;
        MissionWorld.ClearTrace();
        // Reports the headshot directly, without a shot, so the enemy stays alive and the kill can
        // be checked separately afterwards.
        w.Player.ReportHeadshot(ai);
        Assert.Equal(0, w.Manager.headshotsDelivered);
        Assert.Equal(0, Prefs.Instance!.CurrentCash);
        Assert.Empty(MissionWorld.Posts());
        Assert.Empty(TestWorld.TraceEvents("Headshot"));
        MissionWorld.Kill(ai);
        Assert.Equal(1, w.Manager.enemiesKilled);
        Assert.Equal(10, Prefs.Instance.CurrentCash);
    }

    [Fact]
    public void One_kill_past_two_lifetime_thresholds_requests_both_achievements_in_table_order()
    {
        // The kill raises the lifetime total from 10 to 11. Threshold 10 was met before it and 11
        // is met exactly, and both are requested, so a row counts as reached at or above its
        // value. The single kill of this mission also meets the best-kills row of 1.
        var w = Playing(() => Storage.SetInt("TotalKills", 10), (m, _) =>
        {
            m.totalKillsAch1 = 10;
            m.totalKillsAch2 = 11;
            m.bestKillsAch1 = 1;
        });
        MissionWorld.ClearTrace();
        MissionWorld.Kill(w.SpawnEnemy());
        Assert.Equal([Ids.achievement_novice_killer, Ids.achievement_intermediate_killer, Ids.achievement_defender], MissionWorld.Unlocks());
    }

    [Fact]
    public void Every_row_is_checked_in_table_order_for_kills_headshots_and_games()
    {
        // With each threshold at 1, the first game, headshot or kill meets all the rows of its own
        // kind, which exposes their order.
        int[] low = [1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1];
        var w = MissionWorld.Create(configure: (m, _) => MissionWorld.SetThresholds(m, low));
        w.RunPastStartUp();
        // Only the two games rows can be met here: start-up has counted one game, while kills and
        // headshots are still 0.
        Assert.Equal([Ids.achievement_major, Ids.achievement_general], MissionWorld.Unlocks());
        MissionWorld.ClearTrace();
        var ai = w.SpawnEnemy();
        w.Player.ReportHeadshot(ai);
        Assert.Equal([Ids.achievement_beginner_shooter, Ids.achievement_intermediate_shooter, Ids.achievement_expert_shooter,
            Ids.achievement_head_shooter, Ids.achievement_sharp_shooter, Ids.achievement_head_hunter], MissionWorld.Unlocks());
        MissionWorld.ClearTrace();
        // The headshot and games counts still meet their rows, yet only kill rows are expected: a
        // kill checks nothing but the kill thresholds.
        MissionWorld.Kill(ai);
        Assert.Equal([Ids.achievement_novice_killer, Ids.achievement_intermediate_killer, Ids.achievement_expert_killer,
            Ids.achievement_defender, Ids.achievement_survivor, Ids.achievement_absolute_monster], MissionWorld.Unlocks());
    }

    [Fact]
    public void Ten_kills_in_one_mission_request_defender_on_every_kill_from_the_tenth_but_ten_over_two_missions_do_not()
    {
        var w = Playing();
        for (int i = 0; i < 5; i++) MissionWorld.Kill(w.SpawnEnemy());
        LevelLoader.Instance!.RestartLevel();
        MissionWorld.Run(0.2);
        // The reload made a new controller and spawner, so they are looked up in the scene. Hud is
        // not set on this instance and must not be read from here on.
        w = new MissionWorld { Manager = Component.FindObjectOfType<LevelManager>()!, Spawner = Component.FindObjectOfType<EnemySpawner>()! };
        w.RunPastStartUp();
        MissionWorld.ClearTrace();
        for (int i = 0; i < 5; i++) MissionWorld.Kill(w.SpawnEnemy());
        // The lifetime total is 10, but this mission has only 5 kills, so defender must stay
        // unrequested. Four more make 9, still one short.
        Assert.Equal(10, Prefs.Instance!.TotalKills);
        Assert.DoesNotContain(Ids.achievement_defender, MissionWorld.Unlocks());
        for (int i = 0; i < 4; i++) MissionWorld.Kill(w.SpawnEnemy());
        Assert.DoesNotContain(Ids.achievement_defender, MissionWorld.Unlocks());
        MissionWorld.Kill(w.SpawnEnemy()); // the tenth of this mission
        Assert.Single(MissionWorld.Unlocks(), Ids.achievement_defender);
        MissionWorld.Kill(w.SpawnEnemy());
        // The eleventh kill asks again: a request already made does not stop the next one.
        Assert.Equal(2, MissionWorld.Unlocks().Count(u => u == Ids.achievement_defender));
    }

    /// <summary>
    /// The result is kills × 10 / games. 7 kills in 3 games give 70 / 3 = 23.33, so 23; 2 in 3 give
    /// 6.67, so 7. A zero or negative number of games gives 0 instead of being divided by.
    /// </summary>
    [Theory]
    [InlineData(7, 3, 23)]
    [InlineData(3, 4, 8)] // 7.5 goes to the even neighbour
    [InlineData(1, 4, 2)] // 2.5 likewise
    [InlineData(5, 0, 0)]
    [InlineData(5, -2, 0)]
    [InlineData(0, 9, 0)]
    [InlineData(2, 3, 7)]
    public void Average_kills_are_tenths_per_game_rounded_half_to_even(int kills, int games, int expected)
    {
        var w = MissionWorld.Create(prefs: () =>
        {
            Storage.SetInt("TotalKills", kills);
            Storage.SetInt("TotalGames", games);
        });
        // Called straight after loading, because start-up would count another game and change the
        // divisor.
        Assert.Equal(expected, w.Manager.GetAvgKills());
    }

    [Fact]
    public void The_game_is_counted_when_spawning_begins_with_the_average_post_and_the_games_achievements()
    {
        var w = MissionWorld.Create(prefs: () =>
        {
            Storage.SetInt("TotalGames", 9);
            Storage.SetInt("TotalKills", 30);
        }, configure: (m, _) => { m.totalGamesAch1 = 10; m.totalGamesAch2 = 11; });
        // Stops short of the 2 s start-up, so the stored 9 games must be unchanged.
        MissionWorld.Run(1.5);
        Assert.Equal(9, Prefs.Instance!.TotalGames); // left now, it would not count
        w.RunPastStartUp();
        Assert.Equal(10, Prefs.Instance.TotalGames);
        // The game is counted before the average is worked out: 30 × 10 / 10 = 30, whereas the old
        // count of 9 would give 33. The new count of 10 meets the first games threshold but not
        // the second, 11.
        Assert.Equal((Ids.leaderboard_average_kills, 30), MissionWorld.Posts().Single());
        Assert.Equal([Ids.achievement_major], MissionWorld.Unlocks());
    }

    [Fact]
    public void The_spawner_sends_each_new_enemy_to_where_the_player_stood()
    {
        var w = MissionWorld.Create();
        var seen = new List<(bool move, bool cancel, Vector3 start, Vector3 player)>();
        // Subscribed before start-up ends, so the first spawn is caught. The values are read
        // inside the handler, at the moment of the announcement, before the enemy or the player
        // can move on.
        w.Spawner.EnemySpawned += (s, _) =>
        {
            var ai = (Game.AI)s!;
            // Where he stands: his feet, not his eye.
            seen.Add((ai.orderedMove, ai.cancelRotate, ai.startPosition, ai.MotorComponent!.FootPosition));
        };
        w.RunPastStartUp();
        var e = Assert.Single(seen);
        Assert.True(e.move && e.cancel);
        Assert.Equal(e.player, e.start);
    }

    [Fact]
    public void Posts_and_unlocks_go_out_when_signed_in()
    {
        var w = Playing(configure: (m, _) => m.bestKillsAch1 = 1);
        SocialManager.Instance!.Authenticate();
        Holdout.Services.Games.GamesClient.AnswerSignIn(true);
        // One frame lets the sign-in answer take effect before the kill.
        TestWorld.Step();
        // Drops the posts made before signing in, so only those caused by the kill are checked for
        // having been sent.
        MissionWorld.ClearTrace();
        MissionWorld.Kill(w.SpawnEnemy());
        Assert.All(TestWorld.TraceEvents("LeaderboardPost"), p => Assert.True(p.GetProperty("sent").GetBoolean()));
        Assert.True(TestWorld.TraceEvents("AchievementUnlock").Single().GetProperty("sent").GetBoolean());
    }
}
