using System.Text.Json;

namespace Holdout.Game;

/// <summary>How the level selection screen presents one level.</summary>
public sealed record LevelInfo(string Title, string Place, string Description);

/// <summary>The levels as the player picks them (content/level-catalogue.json) and the survival time that opens
/// the next level. A broken file is logged once; the screens then show plain names and no level opens by time,
/// and the game goes on.</summary>
public sealed class LevelCatalogue
{
    public const string File = "level-catalogue.json";

    /// <summary>Seconds of play survived in one mission on a level that clear it and open the next one.
    /// Infinite when the catalogue could not be read.</summary>
    public double UnlockNextAfterSeconds { get; private init; } = double.PositiveInfinity;
    public IReadOnlyList<LevelInfo> Levels { get; private init; } = [];

    private sealed class ReadOnce { public LevelCatalogue? Current; }
    private static LevelCatalogue? current { get => World.Current.Get<ReadOnce>().Current; set => World.Current.Get<ReadOnce>().Current = value; }

    /// <summary>The shipped catalogue, read once per world.</summary>
    public static LevelCatalogue Current => current ??= Load(Resources.ContentPath(File), File);

    /// <summary>Level <paramref name="levelIdx"/>'s entry, or a plain "LEVEL n" when the catalogue lacks it.</summary>
    public LevelInfo Info(int levelIdx) =>
        levelIdx >= 0 && levelIdx < Levels.Count ? Levels[levelIdx] : new LevelInfo($"LEVEL {levelIdx + 1}", "", "");

    public static LevelCatalogue Load(string path, string displayName) => Logged(ReadFile(path, displayName));

    public static LevelCatalogue Parse(string json, string displayName) => Logged(ReadText(json, displayName));

    /// <summary>Every problem is logged; what was sound is kept (a broken entry shows as "LEVEL n").</summary>
    private static LevelCatalogue Logged(ContentResult<LevelCatalogue> result)
    {
        result.Logged();
        if (result.Problems.Count > 0) Log.Error($"{result.Problems[0].File}: levels open only by hand where the catalogue is broken.");
        return result.Value ?? new LevelCatalogue();
    }

    public static ContentResult<LevelCatalogue> ReadFile(string path, string? displayName = null) =>
        ContentReader.ReadFile(path, Read, displayName, 256 * 1024, keepSound: true);

    public static ContentResult<LevelCatalogue> ReadText(string json, string displayName) =>
        ContentReader.ReadText(json, displayName, Read, 256 * 1024, keepSound: true);

    private static LevelCatalogue? Read(ContentReader r, JsonElement root)
    {
        if (!r.IsObject(root, "", "the catalogue must be one JSON object")) return null;
        r.Keys(root, "", "unlockNextAfterSeconds", "levels");
        double seconds = double.PositiveInfinity;
        if (r.Need(root, "", "unlockNextAfterSeconds", out var s) && r.Number(s, "unlockNextAfterSeconds", 0f, float.MaxValue, exclusiveMin: true) is { } v)
            seconds = v;
        var levels = new List<LevelInfo>();
        if (r.Need(root, "", "levels", out var list))
            foreach (var (l, path) in r.Items(list, "levels", 256))
            {
                int i = levels.Count;
                var plain = new LevelInfo($"LEVEL {i + 1}", "", "");
                if (!r.IsObject(l, path)) { levels.Add(plain); continue; }
                r.Keys(l, path, "title", "place", "description");
                levels.Add(new LevelInfo(r.OptionalText(l, path, "title", plain.Title, 200), r.OptionalText(l, path, "place", "", 200),
                    r.OptionalText(l, path, "description", "", 2000)));
            }
        return new LevelCatalogue { UnlockNextAfterSeconds = seconds, Levels = levels };
    }
}
