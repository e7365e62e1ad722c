namespace Holdout.Engine;

/// <summary>Keys the game knows (desktop keyboard).</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Escape, Enter, Tab, Backspace, LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Up, Down, Left, Right,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>This frame's keyboard and mouse. The backend (window, or the headless script) writes
/// the held state once per frame; "down" and "up" are derived against the previous frame.</summary>
public static class Input
{
    private const int KeyCount = (int)Key.Count;
    /// <summary>The input state of one world.</summary>
    internal sealed class State
    {
        public readonly bool[] Held = new bool[KeyCount], Prev = new bool[KeyCount];
        // Pressed since the last poll, even when already let go again (a quick tap between two frames).
        public readonly bool[] PressedSincePoll = new bool[KeyCount];
        public readonly bool[] Mouse = new bool[3], MousePrev = new bool[3];
        public readonly List<(Key key, int framesLeft)> ScriptedTaps = new();
        public readonly List<(MouseButton button, int framesLeft)> ScriptedClicks = new();
        public readonly List<(Vector2 delta, float wheel, int framesLeft)> ScriptedMotion = new();
        public readonly Dictionary<string, float> Axes = new();
        public readonly bool[] Consumed = new bool[KeyCount];
        // Held through a modal screen: the game sees them released until they really are.
        public readonly bool[] Swallowed = new bool[KeyCount], MouseSwallowed = new bool[3];
        public readonly HashSet<Key> HeldByScript = new();
        public readonly HashSet<MouseButton> MouseHeldByScript = new();
        public Vector2 MousePosition, MouseDelta;
        public float MouseScroll;
        public bool CursorLocked;
        public int FreeCursorHolds;
    }

    /// <summary>Whether the host has real devices: set once by the host, kept over a reset.</summary>
    private sealed class Devices { public bool Present; }

    private static State S => World.Current.Get<State>();
    private static bool[] Held => S.Held;
    private static bool[] Prev => S.Prev;
    private static bool[] PressedSincePoll => S.PressedSincePoll;
    private static bool[] Mouse => S.Mouse;
    private static bool[] MousePrev => S.MousePrev;
    private static List<(Key key, int framesLeft)> ScriptedTaps => S.ScriptedTaps;
    private static List<(MouseButton button, int framesLeft)> ScriptedClicks => S.ScriptedClicks;
    private static List<(Vector2 delta, float wheel, int framesLeft)> ScriptedMotion => S.ScriptedMotion;
    private static Dictionary<string, float> Axes => S.Axes;
    private static bool[] Consumed => S.Consumed;
    private static bool[] Swallowed => S.Swallowed;
    private static bool[] MouseSwallowed => S.MouseSwallowed;
    private static HashSet<Key> HeldByScript => S.HeldByScript;
    private static HashSet<MouseButton> MouseHeldByScript => S.MouseHeldByScript;

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public static Vector2 MousePosition { get => S.MousePosition; private set => S.MousePosition = value; }
    /// <summary>Pointer movement since last frame in pixels (+x right, +y down).</summary>
    public static Vector2 MouseDelta { get => S.MouseDelta; private set => S.MouseDelta = value; }
    /// <summary>Wheel movement this frame in notches (+ away from the user).</summary>
    public static float MouseScroll { get => S.MouseScroll; private set => S.MouseScroll = value; }

    /// <summary>Value of the "Mouse Scroll Wheel" axis for one notch: a notch is a small step, not a whole unit.</summary>
    public const float WheelAxisPerNotch = 0.1f;

    /// <summary>What the game asks of the cursor: locked and hidden for mouse look, or free.</summary>
    public static bool CursorLocked
    {
        get => _cursorLocked && _freeCursorHolds == 0;
        set => _cursorLocked = value;
    }
    private static bool _cursorLocked { get => S.CursorLocked; set => S.CursorLocked = value; }
    private static int _freeCursorHolds { get => S.FreeCursorHolds; set => S.FreeCursorHolds = value; }

    /// <summary>A modal overlay over the game (a full-screen ad, a service's dialog) needs the pointer:
    /// while one holds it the cursor is free whatever the game asks, and the game's own wish returns
    /// when the last hold is released.</summary>
    public static void HoldCursorFree() => _freeCursorHolds++;
    public static void ReleaseCursorHold() => _freeCursorHolds = Math.Max(0, _freeCursorHolds - 1);

    /// <summary>The game's own wish for the cursor, whatever an overlay holds.</summary>
    public static bool CursorLockRequested => _cursorLocked;

    /// <summary>True when a window provides real devices (false headless).</summary>
    public static bool HasDevices { get => World.Current.Session.Get<Devices>().Present; set => World.Current.Session.Get<Devices>().Present = value; }

    /// <summary>Called by a backend at the start of its input phase, before writing the new state.</summary>
    public static void BeginFrame()
    {
        var s = S;
        // A swallowed key or button is let go once a frame has seen it released.
        for (int i = 0; i < KeyCount; i++) if (!s.Held[i]) s.Swallowed[i] = false;
        for (int i = 0; i < 3; i++) if (!s.Mouse[i]) s.MouseSwallowed[i] = false;
        Array.Copy(s.Held, s.Prev, KeyCount);
        Array.Clear(s.PressedSincePoll);
        Array.Copy(s.Mouse, s.MousePrev, 3);
        s.MouseDelta = Vector2.Zero;
        s.MouseScroll = 0;
        s.Axes.Clear();
        Array.Clear(s.Consumed);
        Gamepad.BeginFrame();
    }

    public static void SetKey(Key key, bool held) => Held[(int)key] = held;

    /// <summary>The device saw <paramref name="key"/> go down since the last poll. Call after <see cref="SetKey"/>:
    /// a key pressed and released between two polls is then held for this one frame, so it counts as one
    /// press (down this frame, up the next); a key let go and pressed again between two polls counts as a
    /// new press although it was held in the frame before.</summary>
    public static void SetKeyPressed(Key key)
    {
        PressedSincePoll[(int)key] = true;
        Held[(int)key] = true;
    }
    public static void SetMouseButton(MouseButton b, bool held) => Mouse[(int)b] = held;
    public static void SetMouse(Vector2 position, Vector2 delta, float scroll)
    {
        MousePosition = position; MouseDelta = delta; MouseScroll = scroll;
    }
    public static void SetMousePosition(Vector2 position) => MousePosition = position;
    public static void SetAxis(string name, float value) => Axes[name] = value;

    /// <summary>Script a key held for the given number of frames starting this frame (headless input).</summary>
    public static void Tap(Key key, int frames = 1) => ScriptedTaps.Add((key, Math.Max(1, frames)));
    public static void TapMouse(MouseButton b, int frames = 1) => ScriptedClicks.Add((b, Math.Max(1, frames)));

    /// <summary>Script pointer movement (pixels per frame, +y down) and wheel notches per frame, for the given
    /// number of frames starting this frame; added to whatever the device gave.</summary>
    public static void MoveMouse(Vector2 delta, float wheel = 0f, int frames = 1) => ScriptedMotion.Add((delta, wheel, Math.Max(1, frames)));


    /// <summary>Hold or release a key until told otherwise (headless input, tests).</summary>
    public static void Hold(Key key, bool held) { if (held) HeldByScript.Add(key); else HeldByScript.Remove(key); }
    public static void HoldMouse(MouseButton b, bool held) { if (held) MouseHeldByScript.Add(b); else MouseHeldByScript.Remove(b); }

    /// <summary>Headless frame start: the state is exactly what scripts hold or tap.</summary>
    internal static void BeginHeadlessFrame()
    {
        BeginFrame();
        var s = S;
        Array.Clear(s.Held); Array.Clear(s.Mouse);
        foreach (var k in s.HeldByScript) s.Held[(int)k] = true;
        foreach (var b in s.MouseHeldByScript) s.Mouse[(int)b] = true;
    }

    /// <summary>Scripted taps hold their key for their frames, then release it (both backends).</summary>
    internal static void ApplyScripted()
    {
        for (int i = ScriptedTaps.Count - 1; i >= 0; i--)
        {
            var (k, n) = ScriptedTaps[i];
            Held[(int)k] = true;
            if (n <= 1) ScriptedTaps.RemoveAt(i); else ScriptedTaps[i] = (k, n - 1);
        }
        for (int i = ScriptedClicks.Count - 1; i >= 0; i--)
        {
            var (b, n) = ScriptedClicks[i];
            Mouse[(int)b] = true;
            if (n <= 1) ScriptedClicks.RemoveAt(i); else ScriptedClicks[i] = (b, n - 1);
        }
        for (int i = ScriptedMotion.Count - 1; i >= 0; i--)
        {
            var (d, w, n) = ScriptedMotion[i];
            MouseDelta += d;
            MouseScroll += w;
            if (n <= 1) ScriptedMotion.RemoveAt(i); else ScriptedMotion[i] = (d, w, n - 1);
        }
        Gamepad.ApplyScripted();
    }

    /// <summary>An overlay that handled a key this frame (a full-screen ad, a dialog) takes it: the
    /// game then sees the key released until the next frame, so one press is never acted on twice.</summary>
    public static void ConsumeKey(Key k) => Consumed[(int)k] = true;

    /// <summary>Take every key this frame (a modal overlay is up: the game beneath hears nothing).</summary>
    public static void ConsumeAllKeys() { Array.Fill(Consumed, true); Gamepad.ConsumeAll(); }

    /// <summary>Every key and mouse button held now reads as released for the game until it is really
    /// released (a modal screen took the press: it must not act on the game when the screen goes).
    /// The UI's own pointer handling still follows the mouse.</summary>
    public static void SwallowHeld()
    {
        var s = S;
        for (int i = 0; i < KeyCount; i++) if (s.Held[i]) s.Swallowed[i] = true;
        for (int i = 0; i < 3; i++) if (s.Mouse[i]) s.MouseSwallowed[i] = true;
        Gamepad.SwallowHeld();
    }

    public static bool GetKey(Key k) { var s = S; return s.Held[(int)k] && !s.Consumed[(int)k] && !s.Swallowed[(int)k]; }
    /// <summary>Some key (not None) went down this frame, as <see cref="GetKeyDown"/> reads it.</summary>
    internal static bool AnyKeyDown()
    {
        var s = S;
        for (int k = 1; k < KeyCount; k++)
            if (s.Held[k] && (!s.Prev[k] || s.PressedSincePoll[k]) && !s.Consumed[k] && !s.Swallowed[k]) return true;
        return false;
    }
    public static bool GetKeyDown(Key k) { var s = S; return s.Held[(int)k] && (!s.Prev[(int)k] || s.PressedSincePoll[(int)k]) && !s.Consumed[(int)k] && !s.Swallowed[(int)k]; }
    public static bool GetKeyUp(Key k) { var s = S; return !s.Held[(int)k] && s.Prev[(int)k] && !s.Consumed[(int)k] && !s.Swallowed[(int)k]; }
    public static bool GetMouseButton(MouseButton b) { var s = S; return s.Mouse[(int)b] && !s.MouseSwallowed[(int)b]; }
    public static bool GetMouseButtonDown(MouseButton b) { var s = S; return s.Mouse[(int)b] && !s.MousePrev[(int)b] && !s.MouseSwallowed[(int)b]; }
    public static bool GetMouseButtonUp(MouseButton b) { var s = S; return !s.Mouse[(int)b] && s.MousePrev[(int)b] && !s.MouseSwallowed[(int)b]; }

    // The UI's pointer sees the mouse as it is: a modal screen's own buttons must still work.
    internal static bool RawMouseButton(MouseButton b) => Mouse[(int)b];
    internal static bool RawMouseButtonDown(MouseButton b) { var s = S; return s.Mouse[(int)b] && !s.MousePrev[(int)b]; }

    /// <summary>The back key (Escape) pressed this frame.</summary>
    public static bool BackPressed => GetKeyDown(Key.Escape);

    /// <summary>Named axes: "Mouse Scroll Wheel" (<see cref="WheelAxisPerNotch"/> per notch), "Mouse X", "Mouse Y"
    /// (pixels this frame), "Horizontal", "Vertical" (WASD/arrows, -1..1).</summary>
    public static float GetAxis(string name)
    {
        if (Axes.TryGetValue(name, out float v)) return v;
        return name switch
        {
            "Mouse Scroll Wheel" => MouseScroll * WheelAxisPerNotch,
            "Mouse X" => MouseDelta.X,
            "Mouse Y" => -MouseDelta.Y,
            "Horizontal" => (GetKey(Key.D) || GetKey(Key.Right) ? 1f : 0f) - (GetKey(Key.A) || GetKey(Key.Left) ? 1f : 0f),
            "Vertical" => (GetKey(Key.W) || GetKey(Key.Up) ? 1f : 0f) - (GetKey(Key.S) || GetKey(Key.Down) ? 1f : 0f),
            _ => 0f,
        };
    }
}

/// <summary>Size of the drawing surface in pixels (headless: a virtual 1280×720).</summary>
public static class Screen
{
    /// <summary>The host's surface: kept over a reset.</summary>
    private sealed class State { public int Width = 1280, Height = 720, TargetFrameRate = 144; public bool FullScreen; }
    private static State S => World.Current.Session.Get<State>();

    public static int Width { get => S.Width; set => S.Width = value; }
    public static int Height { get => S.Height; set => S.Height = value; }
    public static bool FullScreen { get => S.FullScreen; set => S.FullScreen = value; }
    /// <summary>Frames per second the window aims for (a cap; 0 = none).</summary>
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }
}
