namespace Holdout.Game;

/// <summary>The mission's accounting: kills and headshots pay cash, feed the lifetime statistics, post
/// the leaderboards and request the achievements whose thresholds they reach.</summary>
public sealed partial class LevelManager
{
    private void OnEnemySpawned(object? sender, EventArgs e)
    {
        if (sender is AI ai && ai.IsAlive) ai.Died += OnEnemyDied;
    }

    /// <summary>Every death of a spawned enemy is a kill, whatever its side and whoever killed it.</summary>
    private void OnEnemyDied(object? sender, EventArgs e)
    {
        if (sender is not AI ai || !ai.IsAlive) return;
        var prefs = Prefs.Instance;
        enemiesKilled += 1;
        gameUI?.UpdateKills(enemiesKilled);
        killsReward += rewardPerKill;
        Trace.Write("EnemyKilled", ("enemy", ai.Name), ("faction", ai.factionNum), ("kills", enemiesKilled));
        ConfirmKill(ai);
        if (prefs != null)
        {
            prefs.TotalKills = Stat("TotalKills", prefs.TotalKills + 1);
            prefs.CurrentCash = prefs.CurrentCash + rewardPerKill;
            Trace.Write("Reward", ("kind", "kill"), ("amount", rewardPerKill), ("cash", prefs.CurrentCash));
            // Strictly greater: equalling the best is not a new best.
            if (enemiesKilled > prefs.BestKills) prefs.BestKills = Stat("BestKills", enemiesKilled);

            Post(GameServiceIds.leaderboard_total_kills, prefs.TotalKills);
            Post(GameServiceIds.leaderboard_most_kills, prefs.BestKills);
            Post(GameServiceIds.leaderboard_average_kills, GetAvgKills());

            UnlockRows(AchievementTable.TotalKills, prefs.TotalKills);
        }
        UnlockRows(AchievementTable.EnemiesKilled, enemiesKilled);

        // Never the same enemy twice.
        ai.Died -= OnEnemyDied;
    }

    /// <summary>A kill by the player's own shot shows what it paid near the crosshair: the kill's reward, with
    /// the headshot's when that shot was a headshot that counted (heads of the hostile faction only).</summary>
    private void ConfirmKill(AI ai)
    {
        var hit = ai.HealthComponent?.LastHit;
        if (hit is not { fromPlayer: true } h) return;
        bool headshot = h.isHeadshot && !h.isExplosion && ai.factionNum == 2;
        gameUI?.ShowKillConfirm(unchecked(rewardPerKill + (headshot ? rewardPerHeadshot : 0)), headshot);
    }

    /// <summary>Only headshots on the hostile faction count; the kit reports them before the damage,
    /// so a killing headshot is counted before its kill.</summary>
    private void OnHeadshotDelivered(object? sender, EventArgs e)
    {
        if (sender is not AI ai || ai.factionNum != 2) return;
        var prefs = Prefs.Instance;
        headshotsDelivered += 1;
        headshotsReward += rewardPerHeadshot;
        Trace.Write("Headshot", ("enemy", ai.Name), ("headshots", headshotsDelivered));
        if (prefs != null)
        {
            prefs.CurrentCash = prefs.CurrentCash + rewardPerHeadshot;
            Trace.Write("Reward", ("kind", "headshot"), ("amount", rewardPerHeadshot), ("cash", prefs.CurrentCash));
            prefs.TotalHeadshots = Stat("TotalHeadshots", prefs.TotalHeadshots + 1);
            if (headshotsDelivered > prefs.BestHeadshots) prefs.BestHeadshots = Stat("BestHeadshots", headshotsDelivered);

            Post(GameServiceIds.leaderboard_total_headshots, prefs.TotalHeadshots);

            UnlockRows(AchievementTable.TotalHeadshots, prefs.TotalHeadshots);
        }
        UnlockRows(AchievementTable.HeadshotsDelivered, headshotsDelivered);
    }

    /// <summary>Average kills per game in tenths (7 kills in 3 games give 23), halves to the even neighbour.</summary>
    internal int GetAvgKills()
    {
        var prefs = Prefs.Instance;
        if (prefs == null) return 0;
        int games = prefs.TotalGames;
        int kills = prefs.TotalKills;
        if (games <= 0) return 0;
        float avg = (float)kills / games * 10f;
        return (int)MathF.Round(avg, MidpointRounding.ToEven);
    }

    /// <summary>The mission counts as a game once spawning has begun.</summary>
    private void CountGame()
    {
        var prefs = Prefs.Instance;
        if (prefs == null) return;
        prefs.TotalGames = Stat("TotalGames", prefs.TotalGames + 1);
        Post(GameServiceIds.leaderboard_average_kills, GetAvgKills());
        UnlockRows(AchievementTable.TotalGames, prefs.TotalGames);
    }

    private static int Stat(string name, int value)
    {
        Trace.Write("StatWrite", ("stat", name), ("value", value));
        return value;
    }

    private static void Post(string leaderboardID, int score) => SocialManager.Instance?.PostScoreToLeaderboard(leaderboardID, score);

    /// <summary>Every row of the achievement table compared with <paramref name="counts"/>, in table order, each
    /// against this mission's own threshold field.</summary>
    private void UnlockRows(string counts, int value)
    {
        if (Table is not { } table) return;
        foreach (var row in table.Counting(counts)) Unlock(value, ThresholdOf(row.Threshold), row.AchievementId);
    }

    private int ThresholdOf(string field) => field switch
    {
        nameof(totalKillsAch1) => totalKillsAch1, nameof(totalKillsAch2) => totalKillsAch2, nameof(totalKillsAch3) => totalKillsAch3,
        nameof(bestKillsAch1) => bestKillsAch1, nameof(bestKillsAch2) => bestKillsAch2, nameof(bestKillsAch3) => bestKillsAch3,
        nameof(totalHeadshotsAch1) => totalHeadshotsAch1, nameof(totalHeadshotsAch2) => totalHeadshotsAch2, nameof(totalHeadshotsAch3) => totalHeadshotsAch3,
        nameof(bestHeadshotsAch1) => bestHeadshotsAch1, nameof(bestHeadshotsAch2) => bestHeadshotsAch2, nameof(bestHeadshotsAch3) => bestHeadshotsAch3,
        nameof(totalGamesAch1) => totalGamesAch1, nameof(totalGamesAch2) => totalGamesAch2,
        _ => int.MaxValue,
    };

    private static void Unlock(int value, int threshold, string achievementID)
    {
        if (value >= threshold) SocialManager.Instance?.UnlockAchievement(achievementID);
    }
}
