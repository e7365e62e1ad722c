using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Holdout.Game;

/// <summary>One row of the achievement table: the mission controller's threshold field, the count it is compared
/// with, the achievement it requests (the platform's identifier and its <see cref="GameServiceIds"/> name) and
/// the threshold every level starts from.</summary>
public sealed record AchievementRow(string Threshold, string Counts, string AchievementName, string AchievementId, int Value);

/// <summary>The mission's pay and its achievement table (content/achievements/achievements.json): the defaults of
/// the mission controller's reward and threshold fields, and which threshold requests which achievement against
/// which count. The one place these values are written.</summary>
public sealed partial class AchievementTable
{
    public const string File = "achievements/achievements.json";
    public const long MaxFileBytes = 64 * 1024;

    // The counts a threshold can be compared with.
    public const string TotalKills = "TotalKills", EnemiesKilled = "enemiesKilled", TotalHeadshots = "TotalHeadshots",
        HeadshotsDelivered = "headshotsDelivered", TotalGames = "TotalGames";
    public static readonly IReadOnlyList<string> Counts = [TotalKills, EnemiesKilled, TotalHeadshots, HeadshotsDelivered, TotalGames];

    public int RewardPerKill { get; }
    public int RewardPerHeadshot { get; }
    public IReadOnlyList<AchievementRow> Rows { get; }

    private AchievementTable(int perKill, int perHeadshot, List<AchievementRow> rows)
    {
        RewardPerKill = perKill; RewardPerHeadshot = perHeadshot; Rows = rows;
    }

    /// <summary>The rows compared with <paramref name="counts"/>, in table order.</summary>
    public IEnumerable<AchievementRow> Counting(string counts) => Rows.Where(r => r.Counts == counts);

    /// <summary>The threshold a level starts from for this field (0 when the table does not name it).</summary>
    public int Threshold(string field) => Rows.FirstOrDefault(r => r.Threshold == field)?.Value ?? 0;

    /// <summary>The mission controller's threshold fields (public whole numbers named ...Ach1, ...Ach2...).</summary>
    public static IReadOnlyList<string> ThresholdFields { get; } = typeof(LevelManager)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(int) && ThresholdName().IsMatch(f.Name)).Select(f => f.Name).ToList();

    [GeneratedRegex(@"^[a-z]\w*Ach\d+$")]
    private static partial Regex ThresholdName();

    private static readonly Dictionary<string, string> AchievementIds = typeof(GameServiceIds)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral && f.Name.StartsWith("achievement_", StringComparison.Ordinal))
        .ToDictionary(f => f.Name, f => (string)f.GetRawConstantValue()!);

    // ---- the shipped file ----

    // Read once per world (a new world reads the file again).
    private sealed class ReadOnce { public readonly Dictionary<string, AchievementTable?> Loaded = new(); }
    private static Dictionary<string, AchievementTable?> Loaded => Holdout.Engine.World.Current.Get<ReadOnce>().Loaded;

    /// <summary>The table in the content folder, read once per run; a broken file is logged once and then answers
    /// null (missions then pay nothing by default and request no achievements).</summary>
    public static AchievementTable? Shipped
    {
        get
        {
            string path = Path.GetFullPath(Resources.ContentPath(File));
            lock (Loaded)
            {
                if (!Loaded.TryGetValue(path, out var t))
                    Loaded[path] = t = ReadFile(path).Logged().Value;
                return t;
            }
        }
    }

    public static ContentResult<AchievementTable> ReadFile(string path, string? displayName = null) =>
        ContentReader.ReadFile(path, Read, displayName, MaxFileBytes);

    public static ContentResult<AchievementTable> ReadText(string json, string file) =>
        ContentReader.ReadText(json, file, Read, MaxFileBytes);

    private static AchievementTable? Read(ContentReader r, JsonElement root)
    {
        if (!r.IsObject(root, "", "the file must hold one object with the rewards and an 'achievements' list")) return null;
        r.Keys(root, "", "rewardPerKill", "rewardPerHeadshot", "achievements");
        int perKill = r.OptionalInt(root, "", "rewardPerKill", 0, min: 0);
        int perHeadshot = r.OptionalInt(root, "", "rewardPerHeadshot", 0, min: 0);
        var rows = new List<AchievementRow>();
        var paths = new List<string>();
        if (r.Need(root, "", "achievements", out var list))
            foreach (var (e, path) in r.Items(list, "achievements", 64))
            {
                if (!r.IsObject(e, path)) continue;
                r.Keys(e, path, "threshold", "counts", "achievement", "value");
                int before = r.ProblemCount;
                string? field = r.Need(e, path, "threshold", out var f) ? r.Name(f, ContentReader.At(path, "threshold")) : null;
                if (field != null && !ThresholdFields.Contains(field))
                    r.Error(ContentReader.At(path, "threshold"), $"'{field}' is not a threshold of the mission; thresholds are {string.Join(", ", ThresholdFields)}");
                string? counts = r.Need(e, path, "counts", out var c) ? r.Name(c, ContentReader.At(path, "counts")) : null;
                if (counts != null && !Counts.Contains(counts))
                    r.Error(ContentReader.At(path, "counts"), $"'{counts}' is not a count; counts are {string.Join(", ", Counts)}");
                string? name = r.Need(e, path, "achievement", out var a) ? r.Name(a, ContentReader.At(path, "achievement")) : null;
                string id = "";
                if (name != null && !AchievementIds.TryGetValue(name, out id!))
                    r.Error(ContentReader.At(path, "achievement"), $"'{name}' is not an achievement of the game services");
                int? value = r.Need(e, path, "value", out var v) ? r.Integer(v, ContentReader.At(path, "value"), min: 0) : null;
                if (r.ProblemCount != before) continue;
                rows.Add(new AchievementRow(field!, counts!, name!, id, value!.Value));
                paths.Add(path);
            }
        var table = new AchievementTable(perKill, perHeadshot, rows);
        table.Validate(r, paths);
        return table;
    }

    /// <summary>Rules across rows: every threshold and every achievement once, every threshold of the mission
    /// wired, and the thresholds of one count rising (a later row never asks for less than an earlier one).</summary>
    private void Validate(ContentReader r, List<string> paths)
    {
        var fields = new Dictionary<string, string>();
        var ids = new Dictionary<string, string>();
        var last = new Dictionary<string, (int value, string field)>();
        for (int i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            if (fields.TryGetValue(row.Threshold, out var first)) r.Error(ContentReader.At(paths[i], "threshold"), $"'{row.Threshold}' is wired twice (first at {first})");
            else fields[row.Threshold] = paths[i];
            if (ids.TryGetValue(row.AchievementName, out var firstId)) r.Error(ContentReader.At(paths[i], "achievement"), $"'{row.AchievementName}' is requested twice (first at {firstId})");
            else ids[row.AchievementName] = paths[i];
            if (last.TryGetValue(row.Counts, out var prev) && row.Value < prev.value)
                r.Error(ContentReader.At(paths[i], "value"), $"{row.Threshold} ({row.Value}) is below {prev.field} ({prev.value}); the thresholds of {row.Counts} must rise");
            last[row.Counts] = (row.Value, row.Threshold);
        }
        foreach (var f in ThresholdFields)
            if (!fields.ContainsKey(f)) r.Error("achievements", $"the threshold '{f}' is not wired to an achievement");
    }
}
