using System.Text.Json;
using Holdout.Engine;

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

    private sealed class Read { public LevelCatalogue? Current; }
    private static LevelCatalogue? current { get => World.Current.Get<Read>().Current; set => World.Current.Get<Read>().Current = value; }

    /// <summary>The shipped catalogue, read once per world.</summary>
    public static LevelCatalogue Current => current ??= Load(Resources.ContentPath(File), File);

    /// <summary>Level <paramref name="levelIdx"/>'s entry, or a plain "LEVEL n" when the catalogue lacks it.</summary>
    public LevelInfo Info(int levelIdx) =>
        levelIdx >= 0 && levelIdx < Levels.Count ? Levels[levelIdx] : new LevelInfo($"LEVEL {levelIdx + 1}", "", "");

    public static LevelCatalogue Load(string path, string displayName)
    {
        string text;
        try { text = System.IO.File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{displayName}: cannot be read ({e.Message}); levels open only by hand.");
            return new LevelCatalogue();
        }
        return Parse(text, displayName);
    }

    public static LevelCatalogue Parse(string json, string displayName)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("must be a JSON object");
            double seconds = double.PositiveInfinity;
            if (!root.TryGetProperty("unlockNextAfterSeconds", out var s) || s.ValueKind != JsonValueKind.Number || !s.TryGetDouble(out seconds) || !(seconds > 0))
            {
                Log.Error($"{displayName}: \"unlockNextAfterSeconds\" must be a number above 0; levels open only by hand.");
                seconds = double.PositiveInfinity;
            }
            var levels = new List<LevelInfo>();
            if (root.TryGetProperty("levels", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                int i = 0;
                foreach (var l in list.EnumerateArray())
                {
                    if (l.ValueKind != JsonValueKind.Object) { Log.Error($"{displayName}: levels[{i}] must be an object."); levels.Add(new LevelInfo($"LEVEL {i + 1}", "", "")); }
                    else levels.Add(new LevelInfo(Str(l, "title") ?? $"LEVEL {i + 1}", Str(l, "place") ?? "", Str(l, "description") ?? ""));
                    i++;
                }
            }
            else Log.Error($"{displayName}: \"levels\" must be a list.");
            return new LevelCatalogue { UnlockNextAfterSeconds = seconds, Levels = levels };
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Log.Error($"{displayName}: {e.Message}; levels open only by hand.");
            return new LevelCatalogue();
        }
    }

    private static string? Str(JsonElement o, string key) =>
        o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
