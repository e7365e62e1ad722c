using System.Diagnostics;
using System.Text.Json;

namespace Holdout.Engine;

/// <summary>One seedable random source for the whole game.</summary>
public static class Rand
{
    /// <summary>The host's random source, kept over a reset (tests seed it anew).</summary>
    private sealed class Source { public System.Random Rng = new(12345); public int Seed = 12345; }
    private static Source S => World.Current.Session.Get<Source>();
    private static System.Random _rng => S.Rng;
    public static int Seed => S.Seed;

    public static void InitState(int seed) { var s = S; s.Seed = seed; s.Rng = new System.Random(seed); }

    /// <summary>Integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _rng.Next(min, maxExclusive);
    /// <summary>Float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);
    /// <summary>Float in [0, 1].</summary>
    public static float Value => (float)_rng.NextDouble();

    public static System.Numerics.Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static System.Numerics.Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new System.Numerics.Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}

/// <summary>Game resources by path ("Data/Weapons/WeaponsInfo"), served by registered loaders.
/// A loader that fails logs and answers nothing.</summary>
public static class Resources
{
    /// <summary>The host's loaders and content folder, kept over a reset.</summary>
    private sealed class Registry
    {
        public readonly Dictionary<string, Func<object?>> Loaders = new();
        public string ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
    }
    private static Registry S => World.Current.Session.Get<Registry>();
    private static Dictionary<string, Func<object?>> Loaders => S.Loaders;

    /// <summary>Folder of shipped content files (next to the executable unless overridden).</summary>
    public static string ContentRoot { get => S.ContentRoot; set => S.ContentRoot = value; }

    public static void Register(string path, Func<object?> loader) => Loaders[path] = loader;

    /// <summary>Whether a loader serves this path (to look up optional resources without a warning).</summary>
    public static bool Has(string path) => Loaders.ContainsKey(path);

    public static T? Load<T>(string path) where T : class
    {
        if (!Loaders.TryGetValue(path, out var loader)) { Log.Warn($"Resource '{path}' not found."); return null; }
        try { return loader() as T; }
        catch (Exception e) { Log.Error($"Resource '{path}' failed to load: {e.Message}"); return null; }
    }

    public static string ContentPath(string relative) => Path.Combine(ContentRoot, relative);
}

/// <summary>Values the studio sets per build (store address, application identifier, service keys,
/// document addresses). Read from content/settings/settings.json (<see cref="GameSettings"/>); the command line may override.</summary>
public static class AppSettings
{
    private sealed class Loaded { public readonly Dictionary<string, string> Values = new(); public bool Done; }
    private static Loaded S => World.Current.Session.Get<Loaded>();
    private static Dictionary<string, string> Values => S.Values;
    private static bool _loaded { get => S.Done; set => S.Done = value; }

    public static string Get(string key, string fallback = "")
    {
        EnsureLoaded();
        return Values.TryGetValue(key, out var v) ? v : fallback;
    }

    public static void Set(string key, string value) { EnsureLoaded(); Values[key] = value; }

    public static void Reload() { _loaded = false; Values.Clear(); EnsureLoaded(); }

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        string path = Resources.ContentPath(GameSettings.File);
        if (!File.Exists(path)) return;
        // Typed: every problem is logged with its key, and the sound settings still apply.
        if (GameSettings.ReadFile(path, GameSettings.File).Logged().Value is { } settings)
            foreach (var (key, value) in settings.Given) Values[key] = value;
    }
}

/// <summary>Application services: open a web address, quit, identifier, store address.</summary>
public static class Application
{
    /// <summary>The host's part, kept over a reset.</summary>
    private sealed class Host { public readonly List<string> OpenedUrls = new(); public bool LaunchBrowser; }
    /// <summary>The window's pause, per world.</summary>
    private sealed class Pause { public bool IsPaused; public Action<bool>? PauseChanged; }
    private static Host H => World.Current.Session.Get<Host>();
    private static Pause P => World.Current.Get<Pause>();

    /// <summary>Addresses opened this run (tests and the trace read them).</summary>
    public static List<string> OpenedUrls => H.OpenedUrls;

    /// <summary>When false (headless), addresses are recorded but no browser starts.</summary>
    public static bool LaunchBrowser { get => H.LaunchBrowser; set => H.LaunchBrowser = value; }

    public static string Identifier => AppSettings.Get("applicationIdentifier", "com.holdout.game");

    /// <summary>The app store's web address for app pages (setting "storeBaseUrl"), always ending with "/".</summary>
    public static string StoreBaseUrl
    {
        get
        {
            string url = AppSettings.Get("storeBaseUrl", "https://play.google.com/").Trim();
            return url.EndsWith('/') ? url : url + "/";
        }
    }

    /// <summary>Open an http or https address in the user's browser, never through a shell.
    /// Anything else is refused with a log line. Returns whether it was accepted.</summary>
    public static bool OpenUrl(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn($"Refused to open address '{url}': only http and https are opened.");
            return false;
        }
        OpenedUrls.Add(uri.AbsoluteUri);
        Trace.Write("OpenUrl", ("url", uri.AbsoluteUri));
        if (!LaunchBrowser) return true;
        try
        {
            string opener = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi)?.Dispose();
        }
        catch (Exception e) { Log.Warn($"Could not open '{uri.AbsoluteUri}': {e.Message}"); }
        return true;
    }

    public static void Quit() => Engine.RequestQuit();

    /// <summary>True while the application is in the background (window minimised).</summary>
    public static bool IsPaused { get => P.IsPaused; private set => P.IsPaused = value; }

    /// <summary>Raised with true when the application goes to the background and false when it comes back.</summary>
    public static event Action<bool>? PauseChanged { add => P.PauseChanged += value; remove => P.PauseChanged -= value; }

    /// <summary>The window reports that it was minimised (true) or restored (false).</summary>
    public static void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Trace.Write("ApplicationPause", ("paused", paused));
        P.PauseChanged?.Invoke(paused);
    }
}
