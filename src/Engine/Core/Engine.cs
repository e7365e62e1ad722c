namespace Holdout.Engine;

/// <summary>The main loop. One call of <see cref="Step"/> is one frame, in this order:
/// 0 a scene load that waited for the last frame to be drawn, 1 input, first-frame calls of objects made
/// before this frame, finished downloads, 2 UI pointer events, 3 first-frame calls (of what step 2 made),
/// 4 per-frame calls, 5 timed tasks (next frame, seconds, conditions), 6 late per-frame calls, 7 physics
/// and navigation, 8 drawing, 9 end-of-frame tasks, 10 destruction, then a requested scene load.</summary>
public static class Engine
{
    /// <summary>The host's hooks into the frame: they outlive a reset, as the host that set them does.</summary>
    internal sealed class Hooks
    {
        public Action? InputPhase, PointerPhase, DrawPhase, FrameEnded;
        public Action<float>? SimulationPhase;
        public bool IsHeadless = true;
    }

    internal sealed class State { public bool QuitRequested; }

    /// <summary>Time spent in each part of the last frame (Stopwatch ticks), kept only while <see cref="On"/>
    /// (the crowd bench's --profile sets it to see what its slow frames do).</summary>
    public sealed class PhaseClock
    {
        public static readonly string[] Names = ["starts+input", "updates", "timed tasks", "late updates", "physics", "simulation", "end of frame", "destroy+rest"];
        public bool On;
        public readonly long[] Ticks = new long[Names.Length];
        /// <summary>Bytes the loop's thread allocated in each part of the last frame.</summary>
        public readonly long[] Bytes = new long[Names.Length];
        private long _bytesMark;
        internal long Begin()
        {
            _bytesMark = GC.GetAllocatedBytesForCurrentThread();
            return System.Diagnostics.Stopwatch.GetTimestamp();
        }
        internal long Mark(int part, long since)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            Ticks[part] = now - since;
            long b = GC.GetAllocatedBytesForCurrentThread();
            Bytes[part] = b - _bytesMark;
            _bytesMark = b;
            return now;
        }
    }

    /// <summary>This world's phase clock (off unless a bench turns it on).</summary>
    public static PhaseClock Phases => World.Current.Session.Get<PhaseClock>();

    private static Hooks H => World.Current.Session.Get<Hooks>();

    /// <summary>Step 1: the backend (window or script) writes this frame's input.</summary>
    public static event Action? InputPhase { add => H.InputPhase += value; remove => H.InputPhase -= value; }
    /// <summary>Step 2: pointer events reach the UI.</summary>
    public static event Action? PointerPhase { add => H.PointerPhase += value; remove => H.PointerPhase -= value; }
    /// <summary>Step 7: physics and navigation, with the scaled frame time (after the engine's own physics step).</summary>
    public static event Action<float>? SimulationPhase { add => H.SimulationPhase += value; remove => H.SimulationPhase -= value; }
    /// <summary>Step 8: drawing (the window only).</summary>
    public static event Action? DrawPhase { add => H.DrawPhase += value; remove => H.DrawPhase -= value; }
    /// <summary>After the whole frame (tools, recorders).</summary>
    public static event Action? FrameEnded { add => H.FrameEnded += value; remove => H.FrameEnded -= value; }

    public static bool QuitRequested => World.Current.Get<State>().QuitRequested;
    public static bool IsHeadless { get => H.IsHeadless; set => H.IsHeadless = value; }

    public static void RequestQuit()
    {
        World.Current.Get<State>().QuitRequested = true;
        Trace.Write("Quit");
    }

    /// <summary>Forget every object, task, scene and clock: a new world of the same session (tests call this).</summary>
    public static void Reset() => World.Replace();

    public static void Step(double realSeconds)
    {
        var world = World.Current;
        var life = world.Life;
        var hooks = world.Session.Get<Hooks>();
        var clock = world.Session.Get<PhaseClock>();
        long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        if (clock.On) clock.Begin();
        long t = clock.On ? frameStart : 0;
        try { SceneManager.PerformLoadAfterDraw(); }
        catch (Exception e) { Log.Error($"Scene load failed: {e.Message}"); }
        Time.Advance(realSeconds);
        AudioSystem.Advance();
        if (!Input.HasDevices) Input.BeginHeadlessFrame();
        Phase(hooks.InputPhase, "input");
        Input.ApplyScripted();
        // New objects finish their first-frame step before any event of this frame reaches them.
        life.RunStarts();
        Phase(Web.Deliver, "downloads");
        Phase(UiSystem.ProcessPointer, "UI pointer");
        Phase(hooks.PointerPhase, "pointer");
        life.RunStarts();
        if (clock.On) t = clock.Mark(0, t);
        life.RunUpdates();
        if (clock.On) t = clock.Mark(1, t);
        Coroutines.ResumeFrameWaits();
        if (clock.On) t = clock.Mark(2, t);
        life.RunLateUpdates();
        if (clock.On) t = clock.Mark(3, t);
        try { PhysicsSystem.Step(Time.DeltaTime); }
        catch (Exception e) { Log.Error($"Simulation step failed: {e}"); }
        if (clock.On) t = clock.Mark(4, t);
        if (hooks.SimulationPhase is { } simulation)
        {
            try { simulation(Time.DeltaTime); }
            catch (Exception e) { Log.Error($"Simulation step failed: {e}"); }
        }
        if (clock.On) t = clock.Mark(5, t);
        Phase(hooks.DrawPhase, "draw");
        Coroutines.ResumeEndOfFrame();
        if (clock.On) t = clock.Mark(6, t);
        life.ProcessDestroyQueue();
        try { SceneManager.PerformPendingLoad(); }
        catch (Exception e) { Log.Error($"Scene load failed: {e.Message}"); }
        CollectionPacing.AtFrameEnd(System.Diagnostics.Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds);
        Phase(hooks.FrameEnded, "frame end");
        if (clock.On) clock.Mark(7, t);
    }

    private static void Phase(Action? a, string name)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Error($"Frame {name} phase failed: {e}"); }
    }

    /// <summary>Add designer-value overrides that apply to every matching component before it wakes.</summary>
    public static void AddOverride(FieldOverride o) => World.Current.Life.Overrides.Add(o);

    public static int LiveObjectCount => World.Current.Life.ObjectCount;
    public static int LiveComponentCount => World.Current.Life.ComponentCount;
}
