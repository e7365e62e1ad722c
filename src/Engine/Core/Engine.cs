namespace Holdout.Engine;

/// <summary>The main loop. One call of <see cref="Step"/> is one frame, in this order:
/// 0 a scene load that waited for the last frame to be drawn, 1 input, first-frame calls of objects made
/// before this frame, finished downloads, 2 UI pointer events, 3 first-frame calls (of what step 2 made),
/// 4 per-frame calls, 5 timed tasks (next frame, seconds, conditions), 6 late per-frame calls, 7 physics
/// and navigation, 8 drawing, 9 end-of-frame tasks, 10 destruction, then a requested scene load.</summary>
public static class Engine
{
    /// <summary>Step 1: the backend (window or script) writes this frame's input.</summary>
    public static event Action? InputPhase;
    /// <summary>Step 2: pointer events reach the UI.</summary>
    public static event Action? PointerPhase;
    /// <summary>Step 7: physics and navigation, with the scaled frame time.</summary>
    public static event Action<float>? SimulationPhase;
    /// <summary>Step 8: drawing (the window only).</summary>
    public static event Action? DrawPhase;
    /// <summary>After the whole frame (tools, recorders).</summary>
    public static event Action? FrameEnded;
    /// <summary>Raised by <see cref="Reset"/> so every subsystem can drop its state.</summary>
    public static event Action? Resetting;

    public static bool QuitRequested { get; private set; }
    public static bool IsHeadless { get; set; } = true;

    public static void RequestQuit()
    {
        QuitRequested = true;
        Trace.Write("Quit");
    }

    /// <summary>Forget every object, task, scene and clock: a fresh run (tests call this).</summary>
    public static void Reset()
    {
        Resetting?.Invoke();
        Coroutines.Reset();
        World.Reset();
        SceneManager.Reset();
        Time.Reset();
        Input.Reset();
        AudioSystem.Reset();
        UiSystem.Reset();
        Web.Reset();
        QuitRequested = false;
    }

    public static void Step(double realSeconds)
    {
        try { SceneManager.PerformLoadAfterDraw(); }
        catch (Exception e) { Log.Error($"Scene load failed: {e.Message}"); }
        Time.Advance(realSeconds);
        AudioSystem.Advance();
        if (!Input.HasDevices) Input.BeginHeadlessFrame();
        Phase(InputPhase, "input");
        Input.ApplyScripted();
        // New objects finish their first-frame step before any event of this frame reaches them.
        World.RunStarts();
        Phase(Web.Deliver, "downloads");
        Phase(UiSystem.ProcessPointer, "UI pointer");
        Phase(PointerPhase, "pointer");
        World.RunStarts();
        World.RunUpdates();
        Coroutines.ResumeFrameWaits();
        World.RunLateUpdates();
        if (SimulationPhase != null)
        {
            try { SimulationPhase(Time.DeltaTime); }
            catch (Exception e) { Log.Error($"Simulation step failed: {e}"); }
        }
        Phase(DrawPhase, "draw");
        Coroutines.ResumeEndOfFrame();
        World.ProcessDestroyQueue();
        try { SceneManager.PerformPendingLoad(); }
        catch (Exception e) { Log.Error($"Scene load failed: {e.Message}"); }
        Phase(FrameEnded, "frame end");
    }

    private static void Phase(Action? a, string name)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Error($"Frame {name} phase failed: {e}"); }
    }

    /// <summary>Add designer-value overrides that apply to every matching component before it wakes.</summary>
    public static void AddOverride(FieldOverride o) => World.Overrides.Add(o);

    public static int LiveObjectCount => World.ObjectCount;
    public static int LiveComponentCount => World.ComponentCount;
}
