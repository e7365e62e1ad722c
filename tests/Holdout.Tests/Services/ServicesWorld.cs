using Holdout.Services.Ads;

namespace Holdout.Tests.Services;

/// <summary>A fresh engine with the services object in every scene and a quick ad network.</summary>
internal static class ServicesWorld
{
    public const float Dt = 0.05f;

    public static AdNetworkOptions FastAds() => new()
    {
        InterstitialLoadSeconds = 1f,
        InterstitialCloseAfterSeconds = 2f,
        RewardedLoadSeconds = 1f,
        RewardedVideoSeconds = 3f,
        RewardedRetrySeconds = 2f,
    };

    /// <summary>Build list: MainMenu 0, LevelSelection 1, WeaponSelection 2, Level0 3, Level1 4; each scene
    /// carries the services and then runs the optional extra builder for its name.</summary>
    public static void Fresh(AdNetworkOptions? ads = null, bool firstLaunch = false, Func<string, Action?>? extra = null)
    {
        TestWorld.Fresh();
        AdNetwork.Options = ads ?? FastAds();
        AppSettings.Set("adsAppKey", "testkey42");
        if (!firstLaunch) Storage.SetInt("FirstSignin", 0);
        string[] names = ["MainMenu", "LevelSelection", "WeaponSelection", "Level0", "Level1"];
        SceneManager.SetBuildList(names.Select(n => new SceneDefinition(n, GameScenes.WithServices(() =>
        {
            new GameObject(n + " content");
            extra?.Invoke(n)?.Invoke();
        }))));
    }

    public static void Start(string scene = "MainMenu")
    {
        SceneManager.LoadImmediately(scene);
        TestWorld.Step(1, Dt);
        if (LevelLoader.Instance != null) LevelLoader.Instance.totalLevels = 2;
    }

    /// <summary>Step whole frames of <see cref="Dt"/> for about <paramref name="seconds"/>.</summary>
    public static void Run(double seconds) => TestWorld.Step((int)Math.Round(seconds / Dt), Dt);

    /// <summary>The values of one field of an event, from the lines that have it.</summary>
    public static List<string> Events(string evt, string field) =>
        TestWorld.TraceEvents(evt).Where(e => e.TryGetProperty(field, out _)).Select(e => e.GetProperty(field).ToString()).ToList();

    /// <summary>Position of the first trace line of an event (and optional field value), -1 if none.</summary>
    public static int IndexOf(string evt, string? field = null, string? value = null)
    {
        var lines = Trace.Memory ?? [];
        for (int i = 0; i < lines.Count; i++)
        {
            var e = System.Text.Json.JsonDocument.Parse(lines[i]).RootElement;
            if (e.GetProperty("event").GetString() != evt) continue;
            if (field == null || (e.TryGetProperty(field, out var v) && v.ToString() == value)) return i;
        }
        return -1;
    }
}
