/*
 * Polls one gamepad through raylib and copies its buttons, sticks and triggers into the shared
 * Gamepad state. Read first settles which pad index to use, keeping that choice in a static field
 * between calls, then writes the connection flag and, if there is a pad, its values. Trigger
 * readings pass through a helper that rescales them and remembers, per trigger, whether a nonzero
 * value has arrived since the pad last changed.
 */
using Raylib_cs;

namespace Holdout.Desktop;

/// <summary>The first connected gamepad, read from raylib into <see cref="Gamepad"/> once per frame.</summary>
internal static class RaylibPad
{
    private const int MaxPads = 4;
    // Until a trigger has moved, some drivers report exactly 0 for it, which on raylib's −1..1 scale is half pulled.
    private static readonly bool[] TriggerSeen = new bool[2];
    /// <summary>
    /// Index of the pad in use, or -1 for none. It is kept while that pad stays available, so a
    /// second pad at a lower index does not take over.
    /// </summary>
    private static int _pad = -1;

    private static readonly (PadButton pad, GamepadButton rl)[] Buttons =
    [
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1), (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftThumb, GamepadButton.LeftThumb), (PadButton.RightThumb, GamepadButton.RightThumb),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];

    public static void Read()
    {
        if (_pad < 0 || !Raylib.IsGamepadAvailable(_pad))
        {
            int found = -1;
            // The lowest available index wins; found stays -1 if there is none.
            for (int i = 0; i < MaxPads && found < 0; i++) if (Raylib.IsGamepadAvailable(i)) found = i;
            if (found != _pad)
            {
                if (found >= 0) Log.Info($"Gamepad {found} connected: {Raylib.GetGamepadName_(found)}.");
                else if (_pad >= 0) Log.Info("Gamepad disconnected.");
                // A different pad has not proved its triggers yet, so both must earn trust again.
                TriggerSeen[0] = TriggerSeen[1] = false;
            }
            _pad = found;
        }
        Gamepad.Connected = _pad >= 0;
        if (_pad < 0) return;
        foreach (var (pad, rl) in Buttons) Gamepad.SetButton(pad, Raylib.IsGamepadButtonDown(_pad, rl));
        Gamepad.SetAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(_pad, GamepadAxis.LeftX));
        // Negated because raylib reports stick up as negative Y.
        Gamepad.SetAxis(PadAxis.LeftY, -Raylib.GetGamepadAxisMovement(_pad, GamepadAxis.LeftY));
        Gamepad.SetAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(_pad, GamepadAxis.RightX));
        Gamepad.SetAxis(PadAxis.RightY, -Raylib.GetGamepadAxisMovement(_pad, GamepadAxis.RightY));
        Gamepad.SetAxis(PadAxis.LeftTrigger, Trigger(ref TriggerSeen[0], Raylib.GetGamepadAxisMovement(_pad, GamepadAxis.LeftTrigger)));
        Gamepad.SetAxis(PadAxis.RightTrigger, Trigger(ref TriggerSeen[1], Raylib.GetGamepadAxisMovement(_pad, GamepadAxis.RightTrigger)));
    }

    /// <summary>raylib's −1 (released) .. 1 (pulled) as 0..1.</summary>
    internal static float Trigger(ref bool seen, float raw)
    {
        // Set before the test so the first nonzero reading already counts: -0.5 gives 0.25 at
        // once, and a later 0 gives 0.5.
        if (raw != 0f) seen = true;
        if (!seen) return 0f;
        return Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
    }
}
