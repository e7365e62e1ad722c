namespace Holdout.Game;

/// <summary>Diagnostic frame-rate label in the top-left corner of the overlay: the smoothed frame time
/// and the frames per second. F1 shows and hides it; the choice holds for the rest of the run.</summary>
public sealed class FPSDisplay : Component, IOnGui
{
    /// <summary>Smoothed frame time in seconds (game time: it follows the time scale).</summary>
    public float deltaTime;

    public Key toggleKey = Key.F1;

    public static readonly Color TextColor = new(0f, 0f, 0.5f, 1f);
    /// <summary>A light outline under the dark blue, so the label reads on a dark level or a cover too.</summary>
    public static readonly Color OutlineColor = new(1f, 1f, 1f, 0.85f);

    /// <summary>Shown or hidden, for every frame-rate label of the run.</summary>
    public static bool Visible { get => W.Visible; set => W.Visible = value; }

    // With more than one in a scene the key still switches once and one label is drawn.
    private sealed class Shared { public bool Visible; public int ToggledFrame = -1, DrawnFrame = -1; }
    private static Shared W => World.Current.Get<Shared>();
    private static int _toggledFrame { get => W.ToggledFrame; set => W.ToggledFrame = value; }
    private static int _drawnFrame { get => W.DrawnFrame; set => W.DrawnFrame = value; }


    protected override void Update()
    {
        deltaTime += (Time.DeltaTime - deltaTime) * 0.1f;
        if (Input.GetKeyDown(toggleKey) && _toggledFrame != Time.FrameCount)
        {
            _toggledFrame = Time.FrameCount;
            Visible = !Visible;
        }
    }

    public void OnGUI()
    {
        if (!Visible || _drawnFrame == Time.FrameCount) return;
        _drawnFrame = Time.FrameCount;
        int w = Screen.Width, h = Screen.Height;
        int size = h * 2 / 100;
        Overlay.Label(new Rect(0, 0, w, size), LabelText(deltaTime), size, TextColor, OutlineColor);
    }

    /// <summary>"16.7 ms (60 fps)": milliseconds with one decimal, frames per second without. After a long
    /// pause the smoothed time has decayed to nothing: the rate is then at least the largest figure a
    /// frame time can give, never "Infinity".</summary>
    public static string LabelText(float deltaTime)
    {
        float msec = deltaTime * 1000f;
        float fps = 1f / deltaTime;
        // Past the float range the figure is worked in double from the smallest frame time there is.
        if (!float.IsFinite(fps) || fps <= 0f)
            return string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", msec, 1.0 / Math.Max(deltaTime, float.Epsilon));
        return string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", msec, fps);
    }
}
