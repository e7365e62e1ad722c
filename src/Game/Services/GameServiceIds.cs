/*
 * Supplies the fixed strings that name each leaderboard and achievement, one constant apiece.
 * Three arrays group the same constants, and LevelBestTime turns a level index into a board by its
 * position in LevelBestTimes. The arrays are written out by hand, so a new constant joins a group
 * only when it is added there as well.
 */
namespace Holdout.Game;

/// <summary>Identifiers issued by the game-services console for our leaderboards and achievements.
/// Their names and descriptions live in the client's catalogue (content/games-catalogue.json).</summary>
public static class GameServiceIds
{
    public const string leaderboard_total_kills = "CgkIxqb0lJ8XEAIQAQ";
    public const string leaderboard_most_kills = "CgkIxqb0lJ8XEAIQAg";
    public const string leaderboard_average_kills = "CgkIxqb0lJ8XEAIQAw";
    public const string leaderboard_total_headshots = "CgkIxqb0lJ8XEAIQBA";
    // Longest time survived (whole seconds), one board per level.
    public const string leaderboard_best_time_level_0 = "CgkIxqb0lJ8XEAIQFA";
    public const string leaderboard_best_time_level_1 = "CgkIxqb0lJ8XEAIQFQ";
    /// <summary>
    /// Last board in level order: LevelBestTime(2) returns this one, while 3 or -1 fails the range
    /// check and gives null, so a caller must be ready for a level that has no board.
    /// </summary>
    public const string leaderboard_best_time_level_2 = "CgkIxqb0lJ8XEAIQFg";

    public const string achievement_novice_killer = "CgkIxqb0lJ8XEAIQBQ";
    public const string achievement_intermediate_killer = "CgkIxqb0lJ8XEAIQBg";
    public const string achievement_expert_killer = "CgkIxqb0lJ8XEAIQBw";
    public const string achievement_defender = "CgkIxqb0lJ8XEAIQCA";
    public const string achievement_survivor = "CgkIxqb0lJ8XEAIQCQ";
    public const string achievement_absolute_monster = "CgkIxqb0lJ8XEAIQCg";
    public const string achievement_beginner_shooter = "CgkIxqb0lJ8XEAIQCw";
    public const string achievement_intermediate_shooter = "CgkIxqb0lJ8XEAIQDA";
    public const string achievement_expert_shooter = "CgkIxqb0lJ8XEAIQDQ";
    public const string achievement_head_shooter = "CgkIxqb0lJ8XEAIQDg";
    public const string achievement_sharp_shooter = "CgkIxqb0lJ8XEAIQDw";
    public const string achievement_head_hunter = "CgkIxqb0lJ8XEAIQEA";
    public const string achievement_major = "CgkIxqb0lJ8XEAIQEQ";
    public const string achievement_general = "CgkIxqb0lJ8XEAIQEg";
    public const string achievement_weapon_lover = "CgkIxqb0lJ8XEAIQEw";

    /// <summary>
    /// Holds the four general boards followed by the three per-level ones. The per-level boards
    /// also stand in LevelBestTimes, so a board for a further level has to be entered in both
    /// arrays.
    /// </summary>
    public static readonly string[] Leaderboards =
    [
        leaderboard_total_kills, leaderboard_most_kills, leaderboard_average_kills, leaderboard_total_headshots,
        leaderboard_best_time_level_0, leaderboard_best_time_level_1, leaderboard_best_time_level_2,
    ];

    /// <summary>The best-time board of each level, by level index.</summary>
    public static readonly string[] LevelBestTimes =
    [
        leaderboard_best_time_level_0, leaderboard_best_time_level_1, leaderboard_best_time_level_2,
    ];

    /// <summary>The best-time board of a level; null for an index without one.</summary>
    public static string? LevelBestTime(int levelIdx) =>
        levelIdx >= 0 && levelIdx < LevelBestTimes.Length ? LevelBestTimes[levelIdx] : null;

    /// <summary>
    /// Repeats the fifteen achievement constants above. As with the other arrays, readonly fixes
    /// the reference and not the elements, so code that receives it shares one array and must not
    /// write to it.
    /// </summary>
    public static readonly string[] Achievements =
    [
        achievement_novice_killer, achievement_intermediate_killer, achievement_expert_killer,
        achievement_defender, achievement_survivor, achievement_absolute_monster,
        achievement_beginner_shooter, achievement_intermediate_shooter, achievement_expert_shooter,
        achievement_head_shooter, achievement_sharp_shooter, achievement_head_hunter,
        achievement_major, achievement_general, achievement_weapon_lover,
    ];
}
