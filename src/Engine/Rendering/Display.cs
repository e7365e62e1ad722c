namespace Holdout.Engine;

public enum WindowMode { Windowed = 0, FullScreen = 1, Borderless = 2 }

public enum ShadowQuality
{
    /// <summary>No shadows at all.</summary>
    Off = 0,
    /// <summary>Soft round shadows under things only.</summary>
    Low = 1,
    /// <summary>The sun's shadow map as well.</summary>
    High = 2,
}

/// <summary>How the game wants to be shown. Width and Height 0 keep the size the window has. No values of its
/// own: the game's options (their defaults included) give every one.</summary>
public sealed record DisplaySettings(
    WindowMode Mode,
    int Width,
    int Height,
    bool VSync,
    int FrameCap,
    float RenderScale,
    bool AutoRenderScale,
    ShadowQuality Shadows,
    bool Antialiasing);

/// <summary>The side of the window and the renderer the game may change. The desktop host implements
/// it; a headless run has none and only remembers what was asked.</summary>
public interface IDisplayBackend
{
    /// <summary>The monitor's modes, largest first (may be empty).</summary>
    IReadOnlyList<(int Width, int Height)> MonitorModes();
    /// <summary>Takes effect on the next frame.</summary>
    void Apply(DisplaySettings settings);
}

/// <summary>The display settings in force and the backend that carries them out.</summary>
public static class Display
{
    private sealed class Window { public IDisplayBackend? Backend; }
    private sealed class State { public DisplaySettings? Current; public float RenderScale = 1f; }
    private static State S => World.Current.Get<State>();

    /// <summary>The window that carries the settings out (the host's, kept over a reset).</summary>
    public static IDisplayBackend? Backend { get => World.Current.Session.Get<Window>().Backend; set => World.Current.Session.Get<Window>().Backend = value; }

    /// <summary>What was asked last (in this world); null until the game has asked.</summary>
    public static DisplaySettings? Current { get => S.Current; private set => S.Current = value; }

    /// <summary>Share of the window's pixels the 3D view is drawn at now (the auto scale moves it).</summary>
    public static float RenderScale { get => S.RenderScale; set => S.RenderScale = value; }

    public static void Apply(DisplaySettings s)
    {
        Current = s;
        Screen.TargetFrameRate = Math.Max(0, s.FrameCap);
        if (!s.AutoRenderScale) RenderScale = Math.Clamp(s.RenderScale, RenderScaleGovernor.Min, 1f);
        Backend?.Apply(s);
    }

    /// <summary>The monitor's modes; with no backend a few common ones, so the options can be shown headless.</summary>
    public static IReadOnlyList<(int Width, int Height)> Modes()
    {
        var m = Backend?.MonitorModes();
        return m is { Count: > 0 } ? m : [(1920, 1080), (1600, 900), (1280, 720)];
    }
}

/// <summary>The automatic render scale: lowers the 3D resolution while frames take longer than the cap
/// allows and raises it again once there is room. Steps are small and each waits for a run of frames,
/// so the picture does not pump.</summary>
public sealed class RenderScaleGovernor
{
    public const float Min = 0.5f;
    /// <summary>Change per step.</summary>
    public float step = 0.05f;
    /// <summary>Frames in a row over (or well under) the budget before a step.</summary>
    public int framesPerStep = 30;
    /// <summary>A frame under this share of the budget counts as room to raise the scale.</summary>
    public float headroom = 0.75f;

    public float Scale { get; private set; } = 1f;
    private int _slow, _fast;

    /// <param name="frameSeconds">How long the last frame took.</param>
    /// <param name="frameCap">Frames per second to hold; 0 (no cap) holds 60.</param>
    public float Update(float frameSeconds, int frameCap)
    {
        float budget = 1f / (frameCap > 0 ? frameCap : 60);
        if (frameSeconds > budget * 1.05f) { _slow++; _fast = 0; }
        else if (frameSeconds < budget * headroom) { _fast++; _slow = 0; }
        else { _slow = _fast = 0; }
        if (_slow >= framesPerStep) { Scale = MathF.Max(Min, Scale - step); _slow = 0; }
        else if (_fast >= framesPerStep) { Scale = MathF.Min(1f, Scale + step); _fast = 0; }
        return Scale;
    }
}
