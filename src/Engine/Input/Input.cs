using System.Numerics;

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
    private static readonly bool[] Held = new bool[KeyCount], Prev = new bool[KeyCount];
    // Pressed since the last poll, even when already let go again (a quick tap between two frames).
    private static readonly bool[] PressedSincePoll = new bool[KeyCount];
    private static readonly bool[] Mouse = new bool[3], MousePrev = new bool[3];
    private static readonly List<(Key key, int framesLeft)> ScriptedTaps = new();
    private static readonly List<(MouseButton button, int framesLeft)> ScriptedClicks = new();
    private static readonly List<(Vector2 delta, float wheel, int framesLeft)> ScriptedMotion = new();
    private static readonly Dictionary<string, float> Axes = new();
    private static readonly bool[] Consumed = new bool[KeyCount];
    // Held through a modal screen: the game sees them released until they really are.
    private static readonly bool[] Swallowed = new bool[KeyCount], MouseSwallowed = new bool[3];

    /// <summary>Pointer position in window pixels, origin top left.</summary>
    public static Vector2 MousePosition { get; private set; }
    /// <summary>Pointer movement since last frame in pixels (+x right, +y down).</summary>
    public static Vector2 MouseDelta { get; private set; }
    /// <summary>Wheel movement this frame in notches (+ away from the user).</summary>
    public static float MouseScroll { get; private set; }

    /// <summary>Value of the "Mouse Scroll Wheel" axis for one notch: a notch is a small step, not a whole unit.</summary>
    public const float WheelAxisPerNotch = 0.1f;

    /// <summary>What the game asks of the cursor: locked and hidden for mouse look, or free.</summary>
    public static bool CursorLocked
    {
        get => _cursorLocked && _freeCursorHolds == 0;
        set => _cursorLocked = value;
    }
    private static bool _cursorLocked;
    private static int _freeCursorHolds;

    /// <summary>A modal overlay over the game (a full-screen ad, a service's dialog) needs the pointer:
    /// while one holds it the cursor is free whatever the game asks, and the game's own wish returns
    /// when the last hold is released.</summary>
    public static void HoldCursorFree() => _freeCursorHolds++;
    public static void ReleaseCursorHold() => _freeCursorHolds = Math.Max(0, _freeCursorHolds - 1);

    /// <summary>The game's own wish for the cursor, whatever an overlay holds.</summary>
    public static bool CursorLockRequested => _cursorLocked;

    /// <summary>True when a window provides real devices (false headless).</summary>
    public static bool HasDevices { get; set; }

    internal static void Reset()
    {
        Array.Clear(Held); Array.Clear(Prev); Array.Clear(PressedSincePoll); Array.Clear(Mouse); Array.Clear(MousePrev);
        ScriptedTaps.Clear(); ScriptedClicks.Clear(); ScriptedMotion.Clear(); Axes.Clear(); HeldByScript.Clear(); MouseHeldByScript.Clear();
        Array.Clear(Consumed); Array.Clear(Swallowed); Array.Clear(MouseSwallowed);
        MousePosition = Vector2.Zero; MouseDelta = Vector2.Zero; MouseScroll = 0;
        CursorLocked = false;
        _freeCursorHolds = 0;
        Gamepad.Reset();
    }

    /// <summary>Called by a backend at the start of its input phase, before writing the new state.</summary>
    public static void BeginFrame()
    {
        // A swallowed key or button is let go once a frame has seen it released.
        for (int i = 0; i < KeyCount; i++) if (!Held[i]) Swallowed[i] = false;
        for (int i = 0; i < 3; i++) if (!Mouse[i]) MouseSwallowed[i] = false;
        Array.Copy(Held, Prev, KeyCount);
        Array.Clear(PressedSincePoll);
        Array.Copy(Mouse, MousePrev, 3);
        MouseDelta = Vector2.Zero;
        MouseScroll = 0;
        Axes.Clear();
        Array.Clear(Consumed);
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

    private static readonly HashSet<Key> HeldByScript = new();
    private static readonly HashSet<MouseButton> MouseHeldByScript = new();

    /// <summary>Hold or release a key until told otherwise (headless input, tests).</summary>
    public static void Hold(Key key, bool held) { if (held) HeldByScript.Add(key); else HeldByScript.Remove(key); }
    public static void HoldMouse(MouseButton b, bool held) { if (held) MouseHeldByScript.Add(b); else MouseHeldByScript.Remove(b); }

    /// <summary>Headless frame start: the state is exactly what scripts hold or tap.</summary>
    internal static void BeginHeadlessFrame()
    {
        BeginFrame();
        Array.Clear(Held); Array.Clear(Mouse);
        foreach (var k in HeldByScript) Held[(int)k] = true;
        foreach (var b in MouseHeldByScript) Mouse[(int)b] = true;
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
        for (int i = 0; i < KeyCount; i++) if (Held[i]) Swallowed[i] = true;
        for (int i = 0; i < 3; i++) if (Mouse[i]) MouseSwallowed[i] = true;
        Gamepad.SwallowHeld();
    }

    public static bool GetKey(Key k) => Held[(int)k] && !Consumed[(int)k] && !Swallowed[(int)k];
    public static bool GetKeyDown(Key k) => Held[(int)k] && (!Prev[(int)k] || PressedSincePoll[(int)k]) && !Consumed[(int)k] && !Swallowed[(int)k];
    public static bool GetKeyUp(Key k) => !Held[(int)k] && Prev[(int)k] && !Consumed[(int)k] && !Swallowed[(int)k];
    public static bool GetMouseButton(MouseButton b) => Mouse[(int)b] && !MouseSwallowed[(int)b];
    public static bool GetMouseButtonDown(MouseButton b) => Mouse[(int)b] && !MousePrev[(int)b] && !MouseSwallowed[(int)b];
    public static bool GetMouseButtonUp(MouseButton b) => !Mouse[(int)b] && MousePrev[(int)b] && !MouseSwallowed[(int)b];

    // The UI's pointer sees the mouse as it is: a modal screen's own buttons must still work.
    internal static bool RawMouseButton(MouseButton b) => Mouse[(int)b];
    internal static bool RawMouseButtonDown(MouseButton b) => Mouse[(int)b] && !MousePrev[(int)b];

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
    public static int Width { get; set; } = 1280;
    public static int Height { get; set; } = 720;
    public static bool FullScreen { get; set; }
    /// <summary>Frames per second the window aims for (a cap; 0 = none).</summary>
    public static int TargetFrameRate { get; set; } = 144;
}
