using Holdout.Dev;
using Holdout.Engine;
using Holdout.Game;

namespace Holdout.Host;

/// <summary>Start-up shared by the window and the headless host.</summary>
public static class Boot
{
    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "holdout");
    }

    /// <summary>Prepare a run; returns an error text for the user, or null.</summary>
    public static string? Prepare(HostOptions o)
    {
        Engine.Engine.Reset();
        string dataDir = Path.GetFullPath(o.DataDir ?? DefaultDataDir());
        try
        {
            Directory.CreateDirectory(dataDir);
            Log.OpenFile(Path.Combine(dataDir, "holdout.log"));
        }
        catch (Exception e) { Log.Warn($"No log file in '{dataDir}': {e.Message}"); }
        if (o.TracePath != null) Trace.OpenFile(o.TracePath);
        try { Storage.Backend = SqliteKeyValueBackend.Open(dataDir); }
        catch (Exception e)
        {
            Log.Error($"Saved game in '{dataDir}' cannot be opened ({e.Message}); this run keeps its progress in memory only.");
            Storage.UseMemory();
        }
        Rand.InitState(o.Seed);
        WireScriptedClicks();
        GameScenes.DeveloperScenes = o.Dev ? DevScenes.BuildList : null;
        var options = new GameOptions { Autoplay = o.Autoplay, Invulnerable = o.Invulnerable };
        _dataDir = dataDir;
        try
        {
            StartupCheck?.Invoke();
            GameSetup.Initialize(options);
        }
        catch (Exception e) when (Storage.Backend is SqliteKeyValueBackend)
        {
            // Whatever in the saved game stopped the start, the next start must not stop on it again.
            StartFresh(e, resetEngine: true);
            Rand.InitState(o.Seed);
            GameSetup.Initialize(options);
        }
        foreach (var p in o.Prefs)
        {
            try
            {
                var (key, value) = HostCommand.ParsePref(p);
                if (value is int i) Storage.SetInt(key, i);
                else if (value is string t) Storage.SetString(key, t);
                else Storage.SetFloat(key, (float)value);
            }
            catch (ArgumentException e) { return e.Message; }
        }
        foreach (var s in o.Sets)
        {
            try { Engine.Engine.AddOverride(FieldOverride.Parse(s, GameSetup.ComponentAssemblies)); }
            catch (ArgumentException e) { return e.Message; }
        }
        return null;
    }

    /// <summary>What this host's start-up set: kept over a reset of its world.</summary>
    private sealed class Started { public bool ClicksWired; public string? DataDir; public Action? StartupCheck; }
    private static Started H => World.Current.Session.Get<Started>();
    private static bool _clicksWired { get => H.ClicksWired; set => H.ClicksWired = value; }

    /// <summary>Scripted clicks (--input) reach the UI in the pointer step of the frame they are due.</summary>
    private static void WireScriptedClicks()
    {
        if (_clicksWired) return;
        _clicksWired = true;
        InputScript.ClickRequested += UiSystem.QueueClick;
        InputScript.ClickAvailable = UiSystem.CanClick;
    }

    /// <summary>The scene to start: by name or by build index.</summary>
    public static string? StartScene(HostOptions o)
    {
        string s = o.Scene ?? GameSetup.FirstScene;
        try
        {
            if (int.TryParse(s, out int index)) SceneManager.LoadImmediately(index);
            else SceneManager.LoadImmediately(s);
        }
        catch (ArgumentException) when (!o.Dev && IsDeveloperScene(s)) { return $"--scene '{s}' is a developer scene: add --dev to run it."; }
        catch (ArgumentException) { return $"--scene '{s}' is not a scene of this game. Scenes: {string.Join(", ", SceneManager.BuildList.Select(b => b.Name))}"; }
        catch (Exception e) when (Storage.Backend is SqliteKeyValueBackend { DamagedCopy: null } && _dataDir != null)
        {
            // Objects that survived the failed load read the fresh store from now on (nothing caches it).
            StartFresh(e, resetEngine: false);
            return StartScene(o);
        }
        catch (Exception e) { return $"Scene '{s}' could not be started: {e.Message}"; }
        return null;
    }

    /// <summary>A developer scene's name, or a build index past the shipping scenes that --dev would fill.</summary>
    private static bool IsDeveloperScene(string s)
    {
        var names = DevScenes.Names;
        if (int.TryParse(s, out int index)) return index >= SceneManager.BuildList.Count && index < SceneManager.BuildList.Count + names.Count;
        return names.Contains(s);
    }

    private static string? _dataDir { get => H.DataDir; set => H.DataDir = value; }

    /// <summary>Runs first inside the guarded start-up (tests make a start fail with it).</summary>
    internal static Action? StartupCheck { get => H.StartupCheck; set => H.StartupCheck = value; }

    /// <summary>The start failed on what is stored: keep that file whole beside a fresh store, begin
    /// the run again on the fresh one (the main menu tells the player).</summary>
    private static void StartFresh(Exception e, bool resetEngine)
    {
        var fresh = SqliteKeyValueBackend.StartFresh(_dataDir!, $"{e.GetType().Name}: {e.Message}");
        if (resetEngine) Engine.Engine.Reset();
        Storage.Backend = fresh;
    }

    public static void Shutdown()
    {
        Trace.Close();
        Storage.UseMemory();
        Log.CloseFile();
    }
}
