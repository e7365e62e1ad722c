/*
 * Holds the game's leaderboards and achievements in two lists and fills them from JSON. Load and
 * Parse both hand the private Read to ContentReader, and Read builds a fresh catalogue through
 * Entries, which checks one list at a time. Load returns that catalogue, while Parse merges it
 * into the instance it is called on. Both Add methods keep ids unique within their list, so the
 * first entry with an id wins on every path.
 */
using System.Text.Json;

namespace Holdout.Services.Games;

public sealed record LeaderboardInfo(string Id, string Name, string Description);

public sealed record AchievementInfo(string Id, string Name, string Description);

/// <summary>The leaderboards and achievements registered for the game, with their display names
/// and descriptions, in the order the client's screens list them.</summary>
public sealed class GamesCatalogue
{
    private readonly List<LeaderboardInfo> _leaderboards = new();
    private readonly List<AchievementInfo> _achievements = new();

    public IReadOnlyList<LeaderboardInfo> Leaderboards => _leaderboards;
    public IReadOnlyList<AchievementInfo> Achievements => _achievements;

    /// <summary>
    /// Returns null for an unknown id, which GamesClient uses to refuse a report. Ids are compared
    /// exactly, so case matters.
    /// </summary>
    public LeaderboardInfo? Leaderboard(string id) => _leaderboards.Find(l => l.Id == id);
    public AchievementInfo? Achievement(string id) => _achievements.Find(a => a.Id == id);

    /// <summary>
    /// A known id is skipped without a message. GamesClient.InitializeInstance relies on this: it
    /// adds its earlier entries to the loaded catalogue, so the file's version of an id wins.
    /// </summary>
    public void Add(LeaderboardInfo info)
    {
        if (Leaderboard(info.Id) == null) _leaderboards.Add(info);
    }

    public void Add(AchievementInfo info)
    {
        if (Achievement(info.Id) == null) _achievements.Add(info);
    }

    public const long MaxFileBytes = 256 * 1024;

    /// <summary>Read a catalogue file: {"leaderboards": [{"id","name","description"}], "achievements": [...]}.
    /// A broken file or entry is logged with the file and the place and left out; the rest is kept.</summary>
    public static GamesCatalogue Load(string path)
    {
        if (!File.Exists(path)) { Log.Warn($"{path}: no game-services catalogue; leaderboards and achievements are unknown."); return new GamesCatalogue(); }
        // An unusable root makes Read return null; the empty catalogue spares callers a null
        // check.
        return ReadFile(path).Logged().Value ?? new GamesCatalogue();
    }

    public static ContentResult<GamesCatalogue> ReadFile(string path, string? displayName = null) =>
        ContentReader.ReadFile(path, Read, displayName, MaxFileBytes, keepSound: true);

    public void Parse(string json, string source)
    {
        var read = ContentReader.ReadText(json, source, Read, MaxFileBytes, keepSound: true).Logged();
        if (read.Value is not { } cat) return;
        foreach (var l in cat.Leaderboards) Add(l);
        foreach (var a in cat.Achievements) Add(a);
    }

    private static GamesCatalogue? Read(ContentReader r, JsonElement root)
    {
        if (!r.IsObject(root, "", "the catalogue must be one JSON object")) return null;
        r.Keys(root, "", "leaderboards", "achievements");
        var cat = new GamesCatalogue();
        foreach (var (id, name, desc) in Entries(r, root, "leaderboards")) cat.Add(new LeaderboardInfo(id, name, desc));
        foreach (var (id, name, desc) in Entries(r, root, "achievements")) cat.Add(new AchievementInfo(id, name, desc));
        return cat;
    }

    private static List<(string, string, string)> Entries(ContentReader r, JsonElement root, string member)
    {
        var list = new List<(string, string, string)>();
        if (!ContentReader.Has(root, member, out var arr)) { r.Warn($"no \"{member}\" list."); return list; }
        foreach (var (e, path) in r.Items(arr, member, 1000))
        {
            if (!r.IsObject(e, path)) continue;
            r.Keys(e, path, "id", "name", "description");
            // Taken after r.Keys, so nothing that call records drops the entry. Any problem
            // counted from here on does, even one in the optional description.
            int before = r.ProblemCount;
            string? id = r.Need(e, path, "id", out var i) ? r.Name(i, ContentReader.At(path, "id")) : null;
            string? name = r.Need(e, path, "name", out var n) ? r.Name(n, ContentReader.At(path, "name")) : null;
            string desc = r.OptionalText(e, path, "description", "", 1000);
            if (r.ProblemCount != before) continue; // left out; the rest is kept
            // Only entries already kept count as the first: a broken "a" followed by a sound "a"
            // keeps the sound one. Add would drop the duplicate silently, so it is reported here.
            if (list.Exists(x => x.Item1 == id)) { r.Error(ContentReader.At(path, "id"), $"'{id}' appears twice; the second is left out"); continue; }
            list.Add((id!, name!, desc));
        }
        return list;
    }
}
