namespace Holdout.Engine;

/// <summary>Frame clock. Game time follows the time scale, real time does not. Times are kept
/// in double so long runs at fixed frame times do not drift.</summary>
public static class Time
{
    /// <summary>Longest frame step taken, so a stall never makes a giant step.</summary>
    public const double MaxFrameTime = 1.0 / 3.0;

    private static float _timeScale = 1f;
    private static double _gameTime, _realTime, _levelLoadTime;
    private static float _smooth = 1f / 60f;

    /// <summary>Game time in seconds since start (scaled).</summary>
    public static float GameTime => (float)_gameTime;
    public static double GameTimeExact => _gameTime;
    /// <summary>Scaled, clamped time of this frame.</summary>
    public static float DeltaTime { get; private set; }
    /// <summary>Unscaled, clamped time of this frame.</summary>
    public static float UnscaledDeltaTime { get; private set; }
    /// <summary>Running average of the scaled frame time.</summary>
    public static float SmoothDeltaTime => _smooth;
    /// <summary>Real seconds since start; the headless host advances it by the fixed frame time.</summary>
    public static float RealTime => (float)_realTime;
    public static double RealTimeExact => _realTime;
    public static float TimeSinceLevelLoad => (float)(_gameTime - _levelLoadTime);
    public static int FrameCount { get; private set; }

    /// <summary>Asked at the start of every frame: while it answers true, game time stands still whatever
    /// the time scale (a service screen covers the game). The time scale itself is left alone, so it is
    /// exactly what the game last set when the hold ends.</summary>
    public static Func<bool>? HoldGameTime { get; set; }

    /// <summary>True in a frame whose game time is held (see <see cref="HoldGameTime"/>); such a frame
    /// has no game time, and clocks of the game that run on real time skip it too.</summary>
    public static bool GameTimeHeld { get; private set; }

    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) value = 0f;
            if (value == _timeScale) return;
            _timeScale = value;
            Trace.Write("TimeScaleChanged", ("value", value));
        }
    }

    internal static void Reset()
    {
        _timeScale = 1f;
        _gameTime = _realTime = _levelLoadTime = 0;
        _smooth = 1f / 60f;
        DeltaTime = UnscaledDeltaTime = 0f;
        FrameCount = 0;
        HoldGameTime = null;
        GameTimeHeld = false;
    }

    /// <summary>Start a frame that lasted <paramref name="realSeconds"/>.</summary>
    internal static void Advance(double realSeconds)
    {
        if (realSeconds < 0 || double.IsNaN(realSeconds)) realSeconds = 0;
        _realTime += realSeconds;
        double step = Math.Min(realSeconds, MaxFrameTime);
        UnscaledDeltaTime = (float)step;
        bool held = AskHold();
        if (held != GameTimeHeld)
        {
            GameTimeHeld = held;
            Trace.Write("GameTimeHeld", ("held", held));
        }
        double scale = held ? 0.0 : _timeScale;
        DeltaTime = (float)(step * scale);
        _gameTime += step * scale;
        _smooth += (DeltaTime - _smooth) * 0.2f;
        FrameCount++;
    }

    private static bool AskHold()
    {
        if (HoldGameTime == null) return false;
        try { return HoldGameTime(); }
        catch (Exception e) { Log.Error($"Game time hold check failed: {e.Message}"); return false; }
    }

    /// <summary>Real time of this frame for a clock that waits while game time is held.</summary>
    public static float UnheldUnscaledDeltaTime => GameTimeHeld ? 0f : UnscaledDeltaTime;

    internal static void MarkLevelLoaded() => _levelLoadTime = _gameTime;
}
