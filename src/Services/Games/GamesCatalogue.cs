using System.Text.Json;
using Holdout.Engine;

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

    public LeaderboardInfo? Leaderboard(string id) => _leaderboards.Find(l => l.Id == id);
    public AchievementInfo? Achievement(string id) => _achievements.Find(a => a.Id == id);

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
        var cat = new GamesCatalogue();
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { Log.Warn($"{path}: no game-services catalogue; leaderboards and achievements are unknown."); return cat; }
            if (info.Length > MaxFileBytes) { Log.Error($"{path}: catalogue is larger than {MaxFileBytes} bytes; ignored."); return cat; }
            text = File.ReadAllText(path);
        }
        catch (Exception e) { Log.Error($"{path}: cannot read the catalogue: {e.Message}"); return cat; }
        cat.Parse(text, path);
        return cat;
    }

    public void Parse(string json, string source)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { Log.Error($"{source}: catalogue is not valid JSON ({e.Message})."); return; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { Log.Error($"{source}: catalogue must be a JSON object."); return; }
            foreach (var (id, name, desc) in Entries(doc.RootElement, "leaderboards", source)) Add(new LeaderboardInfo(id, name, desc));
            foreach (var (id, name, desc) in Entries(doc.RootElement, "achievements", source)) Add(new AchievementInfo(id, name, desc));
        }
    }

    private static List<(string, string, string)> Entries(JsonElement root, string member, string source)
    {
        var list = new List<(string, string, string)>();
        if (!root.TryGetProperty(member, out var arr)) { Log.Warn($"{source}: no \"{member}\" list."); return list; }
        if (arr.ValueKind != JsonValueKind.Array) { Log.Error($"{source}: \"{member}\" must be a list."); return list; }
        int i = 0;
        foreach (var e in arr.EnumerateArray())
        {
            string where = $"{source}: {member}[{i++}]";
            if (e.ValueKind != JsonValueKind.Object) { Log.Error($"{where} must be an object; left out."); continue; }
            string? id = Text(e, "id"), name = Text(e, "name"), desc = Text(e, "description") ?? "";
            if (string.IsNullOrWhiteSpace(id)) { Log.Error($"{where}: \"id\" is missing; left out."); continue; }
            if (string.IsNullOrWhiteSpace(name)) { Log.Error($"{where}: \"name\" is missing; left out."); continue; }
            if (list.Exists(x => x.Item1 == id)) { Log.Error($"{where}: id '{id}' appears twice; the second is left out."); continue; }
            list.Add((id, name, desc));
        }
        return list;
    }

    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
