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
    }

    /// <summary>Start a frame that lasted <paramref name="realSeconds"/>.</summary>
    internal static void Advance(double realSeconds)
    {
        if (realSeconds < 0 || double.IsNaN(realSeconds)) realSeconds = 0;
        _realTime += realSeconds;
        double step = Math.Min(realSeconds, MaxFrameTime);
        UnscaledDeltaTime = (float)step;
        DeltaTime = (float)(step * _timeScale);
        _gameTime += step * _timeScale;
        _smooth += (DeltaTime - _smooth) * 0.2f;
        FrameCount++;
    }

    internal static void MarkLevelLoaded() => _levelLoadTime = _gameTime;
}
