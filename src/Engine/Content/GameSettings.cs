using System.Globalization;
using System.Text.Json;

namespace Holdout.Engine;

/// <summary>The game's settings (content/settings/settings.json): values the studio sets per build (store
/// address, application identifier, service keys, document addresses, the ad simulation's timings). Typed: a key
/// that is not a setting, or a value of the wrong kind, is a problem and is left out (the setting keeps its
/// default); the other settings still apply.</summary>
public sealed class GameSettings
{
    public const string File = "settings/settings.json";

    public string adsAppKey { get; set; } = "";
    public float adsInterstitialLoadSeconds { get; set; } = 3f;
    public float adsInterstitialFillRate { get; set; } = 1f;
    public float adsInterstitialCloseAfterSeconds { get; set; } = 5f;
    public float adsRewardedLoadSeconds { get; set; } = 4f;
    public float adsRewardedFillRate { get; set; } = 1f;
    public float adsRewardedRetrySeconds { get; set; } = 20f;
    public float adsRewardedVideoSeconds { get; set; } = 15f;
    public string adsHouseAdUrl { get; set; } = "";
    public string crossPromotionUrl { get; set; } = "";
    public string gamesCatalogue { get; set; } = "";
    public string gamesPlayerName { get; set; } = "";
    public string applicationIdentifier { get; set; } = "";
    public string applicationName { get; set; } = "";
    public string storeBaseUrl { get; set; } = "";
    public string moreGamesUrl { get; set; } = "";

    /// <summary>The settings the file gives, as text by key (numbers as written), for <see cref="AppSettings"/>.</summary>
    public IReadOnlyDictionary<string, string> Given => _given;
    private readonly Dictionary<string, string> _given = new(StringComparer.Ordinal);

    private static readonly string[] Names = typeof(GameSettings).GetProperties()
        .Where(p => p.SetMethod is { IsPublic: true }).Select(p => p.Name).ToArray();

    public static ContentResult<GameSettings> ReadFile(string path, string? displayName = null) =>
        ContentReader.ReadFile(path, Read, displayName, 64 * 1024, keepSound: true);

    public static ContentResult<GameSettings> ReadText(string json, string file) =>
        ContentReader.ReadText(json, file, Read, 64 * 1024, keepSound: true);

    private static GameSettings? Read(ContentReader r, JsonElement root)
    {
        if (!r.IsObject(root, "", "the settings must be one JSON object")) return null;
        var s = new GameSettings();
        foreach (var (name, e, path) in r.Members(root, ""))
        {
            var member = DesignerValues.Member(typeof(GameSettings), name);
            if (member == null || !Names.Contains(name)) { r.Error(path, $"unknown setting '{name}'; settings are {string.Join(", ", Names)}"); continue; }
            if (!DesignerValues.TryRead(r, e, DesignerValues.TypeOf(member), path, out var value)) continue;
            if (value is float f && !InRange(r, name, f, path)) continue;
            DesignerValues.Assign(s, member, value);
            s._given[name] = value is float v ? v.ToString(CultureInfo.InvariantCulture) : (string)value!;
        }
        return s;
    }

    /// <summary>Times are seconds within an hour; fill rates are shares from 0 to 1.</summary>
    private static bool InRange(ContentReader r, string name, float v, string path)
    {
        float max = name.EndsWith("FillRate", StringComparison.Ordinal) ? 1f : 3600f;
        if (v >= 0f && v <= max) return true;
        r.Error(path, $"must be from 0 to {ContentReader.F(max)}, got {ContentReader.F(v)}");
        return false;
    }
}
