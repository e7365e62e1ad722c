namespace Holdout.TestSupport;

/// <summary>A fresh, quiet engine for each test: a new world in a new session (no objects, memory store,
/// silent log, trace in memory). The world is the current one of the calling flow only, so tests on other
/// threads have their own.</summary>
public static class TestWorld
{
    public const double DefaultDt = 1.0 / 60.0;

    public static void Fresh()
    {
        global::Holdout.Engine.World.Replace(new global::Holdout.Engine.Session());
        global::Holdout.Game.GameSetup.ResetOptions();
        WithDeveloperScenes();
        global::Holdout.Engine.Input.HasDevices = false;
        global::Holdout.Engine.Storage.UseMemory();
        global::Holdout.Engine.Log.Console = false;
        global::Holdout.Engine.Log.ClearRecent();
        global::Holdout.Engine.Trace.Close();
        global::Holdout.Engine.Trace.CollectInMemory();
        global::Holdout.Engine.Rand.InitState(12345);
        global::Holdout.Engine.Screen.Width = 1280;
        global::Holdout.Engine.Screen.Height = 720;
    }

    /// <summary>The developer scenes follow the shipping ones in the build list, as the host's --dev gives them.</summary>
    public static void WithDeveloperScenes() => global::Holdout.Game.GameScenes.DeveloperScenes = global::Holdout.Dev.DevScenes.BuildList;

    /// <summary>Run <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public static void Step(int frames = 1, double dt = DefaultDt)
    {
        for (int i = 0; i < frames; i++) global::Holdout.Engine.Engine.Step(dt);
    }

    /// <summary>Step until game time reaches <paramref name="seconds"/> (within a small tolerance).</summary>
    public static void StepUntilGameTime(double seconds, double dt = DefaultDt)
    {
        for (int guard = 0; global::Holdout.Engine.Time.GameTimeExact < seconds - 1e-9; guard++)
        {
            if (guard > 10_000_000) throw new InvalidOperationException("Game time does not advance (time scale 0?).");
            global::Holdout.Engine.Engine.Step(dt);
        }
    }

    /// <summary>Trace lines of one event, parsed.</summary>
    public static List<System.Text.Json.JsonElement> TraceEvents(string evt)
    {
        var list = new List<System.Text.Json.JsonElement>();
        foreach (var line in global::Holdout.Engine.Trace.Memory ?? [])
        {
            var e = System.Text.Json.JsonDocument.Parse(line).RootElement;
            if (e.GetProperty("event").GetString() == evt) list.Add(e.Clone());
        }
        return list;
    }

    /// <summary>A scene object with one component of type T.</summary>
    public static T Spawn<T>(string name = "Test") where T : global::Holdout.Engine.Component, new() => new global::Holdout.Engine.GameObject(name).AddComponent<T>();
}
