namespace Holdout.Engine;

/// <summary>Frame clock. Game time follows the time scale, real time does not. Times are kept
/// in double so long runs at fixed frame times do not drift.</summary>
public static class Time
{
    /// <summary>Longest frame step taken, so a stall never makes a giant step.</summary>
    public const double MaxFrameTime = 1.0 / 3.0;

    /// <summary>The clock of one world.</summary>
    internal sealed class State
    {
        public float TimeScale = 1f;
        public double GameTime, RealTime, LevelLoadTime;
        public float Smooth = 1f / 60f;
        public float DeltaTime, UnscaledDeltaTime;
        public int FrameCount;
        public Func<bool>? HoldGameTime;
        public bool GameTimeHeld;
    }

    private static State S => World.Current.Get<State>();
    /// <summary>This world's clock itself, for engine loops that read it many times.</summary>
    internal static State Clock => S;

    /// <summary>Game time in seconds since start (scaled).</summary>
    public static float GameTime => (float)S.GameTime;
    public static double GameTimeExact => S.GameTime;
    /// <summary>Scaled, clamped time of this frame.</summary>
    public static float DeltaTime => S.DeltaTime;
    /// <summary>Unscaled, clamped time of this frame.</summary>
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    /// <summary>Running average of the scaled frame time.</summary>
    public static float SmoothDeltaTime => S.Smooth;
    /// <summary>Real seconds since start; the headless host advances it by the fixed frame time.</summary>
    public static float RealTime => (float)S.RealTime;
    public static double RealTimeExact => S.RealTime;
    public static float TimeSinceLevelLoad { get { var s = S; return (float)(s.GameTime - s.LevelLoadTime); } }
    public static int FrameCount => S.FrameCount;

    /// <summary>Asked at the start of every frame: while it answers true, game time stands still whatever
    /// the time scale (a service screen covers the game). The time scale itself is left alone, so it is
    /// exactly what the game last set when the hold ends.</summary>
    public static Func<bool>? HoldGameTime { get => S.HoldGameTime; set => S.HoldGameTime = value; }

    /// <summary>True in a frame whose game time is held (see <see cref="HoldGameTime"/>); such a frame
    /// has no game time, and clocks of the game that run on real time skip it too.</summary>
    public static bool GameTimeHeld => S.GameTimeHeld;

    public static float TimeScale
    {
        get => S.TimeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) value = 0f;
            var s = S;
            if (value == s.TimeScale) return;
            s.TimeScale = value;
            Trace.Write("TimeScaleChanged", ("value", value));
        }
    }

    /// <summary>Start a frame that lasted <paramref name="realSeconds"/>.</summary>
    internal static void Advance(double realSeconds)
    {
        if (realSeconds < 0 || double.IsNaN(realSeconds)) realSeconds = 0;
        var s = S;
        s.RealTime += realSeconds;
        double step = Math.Min(realSeconds, MaxFrameTime);
        s.UnscaledDeltaTime = (float)step;
        bool held = AskHold(s);
        if (held != s.GameTimeHeld)
        {
            s.GameTimeHeld = held;
            Trace.Write("GameTimeHeld", ("held", held));
        }
        double scale = held ? 0.0 : s.TimeScale;
        s.DeltaTime = (float)(step * scale);
        s.GameTime += step * scale;
        s.Smooth += (s.DeltaTime - s.Smooth) * 0.2f;
        s.FrameCount++;
    }

    private static bool AskHold(State s)
    {
        if (s.HoldGameTime == null) return false;
        try { return s.HoldGameTime(); }
        catch (Exception e) { Log.Error($"Game time hold check failed: {e.Message}"); return false; }
    }

    /// <summary>Real time of this frame for a clock that waits while game time is held.</summary>
    public static float UnheldUnscaledDeltaTime { get { var s = S; return s.GameTimeHeld ? 0f : s.UnscaledDeltaTime; } }

    internal static void MarkLevelLoaded() { var s = S; s.LevelLoadTime = s.GameTime; }
}
