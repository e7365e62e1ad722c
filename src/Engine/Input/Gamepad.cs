namespace Holdout.Engine;

/// <summary>Buttons of a standard gamepad (the Xbox layout's names; A is the bottom face button).
/// LeftThumb and RightThumb are the sticks pressed in.</summary>
public enum PadButton
{
    A, B, X, Y, LeftBumper, RightBumper, Back, Start, LeftThumb, RightThumb,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Count
}

/// <summary>Analogue inputs. Sticks run −1..1 with +x right and +y up (away from the player);
/// triggers run 0 (released) to 1 (pulled fully).</summary>
public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>Which device the player touched last: prompts show its keys.</summary>
public enum InputDevice { KeyboardMouse, Gamepad }

/// <summary>This frame's gamepad (the first one connected). Like <see cref="Input"/>: the backend writes the
/// state once per frame (the window from raylib, headless runs from scripts), "down" and "up" are derived
/// against the previous frame, modal overlays consume it and a screen that closes swallows what is held.</summary>
public static class Gamepad
{
    private const int ButtonCount = (int)PadButton.Count, AxisCount = (int)PadAxis.Count;
    /// <summary>The state of one world.</summary>
    internal sealed class State
    {
        public readonly bool[] Held = new bool[ButtonCount];
        public readonly bool[] Prev = new bool[ButtonCount];
        public readonly bool[] Swallowed = new bool[ButtonCount];
        public readonly float[] Axes = new float[AxisCount];
        public readonly float[] PrevAxes = new float[AxisCount];
        public readonly List<(PadButton button, int framesLeft)> ScriptedTaps = new();
        public readonly List<(PadAxis axis, float value, int framesLeft)> ScriptedAxes = new();
        public bool _consumed;
        public bool Connected;
        public InputDevice LastDevice = InputDevice.KeyboardMouse;
        public PadButton PauseButton = PadButton.Start;
    }

    private static State S => World.Current.Get<State>();
    private static bool[] Held => S.Held;
    private static bool[] Prev => S.Prev;
    private static bool[] Swallowed => S.Swallowed;
    private static float[] Axes => S.Axes;
    private static float[] PrevAxes => S.PrevAxes;
    private static List<(PadButton button, int framesLeft)> ScriptedTaps => S.ScriptedTaps;
    private static List<(PadAxis axis, float value, int framesLeft)> ScriptedAxes => S.ScriptedAxes;
    private static bool _consumed { get => S._consumed; set => S._consumed = value; }
    public static bool Connected { get => S.Connected; set => S.Connected = value; }
    public static InputDevice LastDevice { get => S.LastDevice; private set => S.LastDevice = value; }
    public static PadButton PauseButton { get => S.PauseButton; set => S.PauseButton = value; }

    /// <summary>A stick or trigger past this counts as the player using the pad (device switch), so a
    /// resting stick's drift never takes the prompts from the keyboard.</summary>
    public const float ActivityThreshold = 0.5f;
    /// <summary>Pointer movement, in pixels in one frame, that counts as using the mouse again.</summary>
    public const float MouseActivityPixels = 2f;

    // Connected: a pad is connected (the window's backend; scripted input needs none). LastDevice: the device
    // used last; starts on the keyboard and mouse. PauseButton: the button that pauses and resumes a mission
    // (the game sets it from its bindings); it stands for the back key (Escape) while playing and on the pause screen.

    /// <summary>Start of the input phase (from <see cref="Input.BeginFrame"/>): the backend writes the whole state after it.</summary>
    internal static void BeginFrame()
    {
        var s = S;
        for (int i = 0; i < ButtonCount; i++) if (!s.Held[i]) s.Swallowed[i] = false;
        Array.Copy(s.Held, s.Prev, ButtonCount);
        Array.Copy(s.Axes, s.PrevAxes, AxisCount);
        Array.Clear(s.Held);
        Array.Clear(s.Axes);
        s._consumed = false;
    }

    public static void SetButton(PadButton b, bool held) => Held[(int)b] = held;

    public static void SetAxis(PadAxis a, float value)
    {
        if (float.IsNaN(value)) value = 0f;
        Axes[(int)a] = a is PadAxis.LeftTrigger or PadAxis.RightTrigger ? Math.Clamp(value, 0f, 1f) : Math.Clamp(value, -1f, 1f);
    }

    /// <summary>Script a button held for the given number of frames starting this frame (headless input, tests).</summary>
    public static void Tap(PadButton b, int frames = 1) => ScriptedTaps.Add((b, Math.Max(1, frames)));

    /// <summary>Script a stick or trigger value held for the given number of frames starting this frame; it
    /// replaces what the device gave on that axis.</summary>
    public static void HoldAxis(PadAxis a, float value, int frames = 1) => ScriptedAxes.Add((a, value, Math.Max(1, frames)));

    /// <summary>End of the input phase (from <see cref="Input.ApplyScripted"/>): scripted input goes in, then
    /// the device used last is decided and the pause button stands for Escape where it should.</summary>
    internal static void ApplyScripted()
    {
        for (int i = ScriptedTaps.Count - 1; i >= 0; i--)
        {
            var (b, n) = ScriptedTaps[i];
            Held[(int)b] = true;
            if (n <= 1) ScriptedTaps.RemoveAt(i); else ScriptedTaps[i] = (b, n - 1);
        }
        // Oldest first, so a later line on the same axis wins.
        for (int i = 0; i < ScriptedAxes.Count; i++) SetAxis(ScriptedAxes[i].axis, ScriptedAxes[i].value);
        for (int i = ScriptedAxes.Count - 1; i >= 0; i--)
        {
            var (a, v, n) = ScriptedAxes[i];
            if (n <= 1) ScriptedAxes.RemoveAt(i); else ScriptedAxes[i] = (a, v, n - 1);
        }
        UpdateLastDevice();
        // Paused or playing (the cursor captured), the pause button is the back key: the screens that
        // pause and resume listen to that one key.
        if (GetButtonDown(PauseButton) && (Input.CursorLocked || Time.TimeScale <= 0f)) Input.SetKeyPressed(Key.Escape);
    }

    private static void UpdateLastDevice()
    {
        var s = S;
        bool pad = false;
        for (int i = 0; i < ButtonCount && !pad; i++) pad = s.Held[i] && !s.Prev[i];
        for (int i = 0; i < AxisCount && !pad; i++) pad = MathF.Abs(s.Axes[i]) >= ActivityThreshold;
        bool keys = Input.RawMouseButtonDown(MouseButton.Left) || Input.RawMouseButtonDown(MouseButton.Right)
                    || Input.MouseDelta.LengthSquared() >= MouseActivityPixels * MouseActivityPixels || Input.MouseScroll != 0f;
        keys = keys || Input.AnyKeyDown();
        var now = pad ? InputDevice.Gamepad : keys ? InputDevice.KeyboardMouse : LastDevice;
        if (now == LastDevice) return;
        LastDevice = now;
        Trace.Write("InputDeviceChanged", ("device", now.ToString()));
    }

    /// <summary>A modal overlay takes the whole pad this frame (with <see cref="Input.ConsumeAllKeys"/>).</summary>
    public static void ConsumeAll() => _consumed = true;

    /// <summary>Every button held now reads as released until it is really released (with <see cref="Input.SwallowHeld"/>).</summary>
    public static void SwallowHeld()
    {
        var s = S;
        for (int i = 0; i < ButtonCount; i++) if (s.Held[i]) s.Swallowed[i] = true;
    }

    public static bool GetButton(PadButton b) { var s = S; return s.Held[(int)b] && !s._consumed && !s.Swallowed[(int)b]; }
    public static bool GetButtonDown(PadButton b) { var s = S; return s.Held[(int)b] && !s.Prev[(int)b] && !s._consumed && !s.Swallowed[(int)b]; }
    public static bool GetButtonUp(PadButton b) { var s = S; return !s.Held[(int)b] && s.Prev[(int)b] && !s._consumed && !s.Swallowed[(int)b]; }

    /// <summary>The raw value of a stick axis or trigger (no dead zone: the reader shapes it).</summary>
    public static float GetAxis(PadAxis a) { var s = S; return s._consumed ? 0f : s.Axes[(int)a]; }

    /// <summary>The axis as it was in the frame before (a trigger crossing its threshold is a press).</summary>
    public static float GetAxisPrevious(PadAxis a) { var s = S; return s._consumed ? 0f : s.PrevAxes[(int)a]; }

    /// <summary>A button's name as the player reads it on a prompt ("A", "LB", "START").</summary>
    public static string Label(PadButton b) => b switch
    {
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.Back => "BACK",
        PadButton.Start => "START",
        PadButton.LeftThumb => "L3",
        PadButton.RightThumb => "R3",
        PadButton.DpadUp => "D-PAD UP",
        PadButton.DpadDown => "D-PAD DOWN",
        PadButton.DpadLeft => "D-PAD LEFT",
        PadButton.DpadRight => "D-PAD RIGHT",
        _ => b.ToString(),
    };
}
