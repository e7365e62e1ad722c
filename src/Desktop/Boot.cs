/*
 * Prepares a run of the game, starts its first scene and releases what the run opened. Prepare
 * resets the engine, then sets up the log, trace, storage, random seed and game before it applies
 * the preferences and field overrides from the options. Failures there and in StartScene mostly
 * come back as text for the user, with null meaning success. Log, trace and storage are
 * process-wide, so Shutdown closes or replaces them.
 */
using Holdout.Engine;
using Holdout.Game;

namespace Holdout.Desktop;

/// <summary>Start-up shared by the window and the headless host.</summary>
public static class Boot
{
    /// <summary>
    /// With XDG_DATA_HOME unset or empty and a home of /home/sam, this gives
    /// /home/sam/.local/share/holdout.
    /// </summary>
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
        // The backend must be in place before the preferences below are written, or they would go
        // to another store.
        try { Storage.Backend = SqliteKeyValueBackend.Open(dataDir); }
        catch (Exception e)
        {
            Log.Error($"Saved game in '{dataDir}' cannot be opened ({e.Message}); this run keeps its progress in memory only.");
            Storage.UseMemory();
        }
        Rand.InitState(o.Seed);
        WireScriptedClicks();
        GameSetup.Initialize(new GameOptions { Autoplay = o.Autoplay, Invulnerable = o.Invulnerable, Headless = o.Headless });
        foreach (var p in o.Prefs)
        {
            try
            {
                var (key, value) = HostCommand.ParsePref(p);
                // The cast unboxes, so a value that is not an int must be exactly a float; a boxed
                // double would throw.
                if (value is int i) Storage.SetInt(key, i); else Storage.SetFloat(key, (float)value);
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

    private static bool _clicksWired;

    /// <summary>Scripted clicks (--input) reach the UI in the pointer step of the frame they are due.</summary>
    private static void WireScriptedClicks()
    {
        // The event is static and outlives a reset: subscribing on a second Prepare would queue
        // each click twice.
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
            // A whole number is taken as a build index, so "2" never looks up a scene named "2".
            if (int.TryParse(s, out int index)) SceneManager.LoadImmediately(index);
            else SceneManager.LoadImmediately(s);
        }
        catch (ArgumentException) { return $"--scene '{s}' is not a scene of this game. Scenes: {string.Join(", ", SceneManager.BuildList.Select(b => b.Name))}"; }
        catch (Exception e) { return $"Scene '{s}' could not be started: {e.Message}"; }
        return null;
    }

    public static void Shutdown()
    {
        Trace.Close();
        Storage.UseMemory();
        Log.CloseFile();
    }
}
