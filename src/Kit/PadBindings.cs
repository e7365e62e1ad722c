namespace Holdout.Kit;

/// <summary>What a player action can be bound to on the pad: a button (same names and order as
/// <see cref="PadButton"/>), a trigger, or a whole stick (for move and look).</summary>
public enum PadControl
{
    A, B, X, Y, LeftBumper, RightBumper, Back, Start, LeftThumb, RightThumb,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftTrigger, RightTrigger, LeftStick, RightStick,
}

/// <summary>The player's gamepad bindings: one table of defaults keyed by action name, each overridden by the
/// store key <c>Options.PadBind.&lt;Action&gt;</c> (a control's name as text, "RightTrigger", or its number in
/// <see cref="PadControl"/>) when present. Move and look take a stick; every other action a button or trigger.
/// A stored value that names nothing usable gives the default, with one log line per key and run.</summary>
public static class PadBindings
{
    /// <summary>The action names, in the order a controls page lists them.</summary>
    public static readonly string[] Actions =
        ["move", "look", "fire", "aim", "reload", "switch", "sprint", "jump", "crouch", "prone", "lean", "use", "camera", "pause"];

    public static readonly IReadOnlyDictionary<string, PadControl> Defaults = new Dictionary<string, PadControl>
    {
        ["move"] = PadControl.LeftStick,
        ["look"] = PadControl.RightStick,
        ["fire"] = PadControl.RightTrigger,
        ["aim"] = PadControl.LeftTrigger,
        ["reload"] = PadControl.X,
        ["switch"] = PadControl.Y,
        ["sprint"] = PadControl.LeftThumb,
        ["jump"] = PadControl.A,
        ["crouch"] = PadControl.B,
        ["prone"] = PadControl.DpadDown,
        ["lean"] = PadControl.LeftBumper,
        ["use"] = PadControl.RightBumper,
        ["camera"] = PadControl.RightThumb,
        ["pause"] = PadControl.Start,
    };

    /// <summary>"Options.PadBind.Reload" for "reload".</summary>
    public static string StoreKey(string action) => StoreKeys.TryGetValue(action, out var key) ? key : MakeStoreKey(action);

    private static string MakeStoreKey(string action) => "Options.PadBind." + char.ToUpperInvariant(action[0]) + action[1..].ToLowerInvariant();

    // Made once: the pad is polled every frame, and building the keys anew was most of a frame's garbage.
    private static readonly IReadOnlyDictionary<string, string> StoreKeys = Defaults.Keys.ToDictionary(a => a, MakeStoreKey);

    public static bool IsStick(PadControl c) => c is PadControl.LeftStick or PadControl.RightStick;
    private static bool WantsStick(string action) => action is "move" or "look";

    /// <summary>The control bound to an action now (read from the store each time, so a rebinding applies at once).</summary>
    public static PadControl Get(string action)
    {
        if (!Defaults.TryGetValue(action, out var fallback))
            throw new ArgumentException($"'{action}' is no player action.", nameof(action));
        string key = StoreKey(action);
        var store = Storage.Backend;
        if (!store.HasKey(key)) return fallback;
        PadControl? found = null;
        if (store.TryGetString(key, out string text))
        {
            if (Enum.TryParse<PadControl>(text.Trim(), true, out var named) && Enum.IsDefined(named) && !char.IsDigit(text.Trim().FirstOrDefault())) found = named;
        }
        else if (store.TryGetInt(key, out int number) && Enum.IsDefined((PadControl)number)) found = (PadControl)number;
        if (found is { } c && IsStick(c) == WantsStick(action)) return c;
        return Storage.Damaged(key, WantsStick(action) ? "no gamepad stick" : "no gamepad button or trigger", fallback);
    }

    /// <summary>The button a control is, or null for a trigger or stick.</summary>
    public static PadButton? AsButton(PadControl c) => c <= PadControl.DpadRight ? (PadButton)(int)c : null;

    /// <summary>A stick's deflection, x right and y up, unshaped.</summary>
    public static Vector2 Stick(PadControl c) => c switch
    {
        PadControl.LeftStick => new(Gamepad.GetAxis(PadAxis.LeftX), Gamepad.GetAxis(PadAxis.LeftY)),
        PadControl.RightStick => new(Gamepad.GetAxis(PadAxis.RightX), Gamepad.GetAxis(PadAxis.RightY)),
        _ => Vector2.Zero,
    };

    /// <summary>The action's button or trigger is held (a trigger past <paramref name="triggerThreshold"/>).</summary>
    public static bool Held(string action, float triggerThreshold) => Held(Get(action), triggerThreshold);

    /// <summary>The action's button went down, or its trigger crossed <paramref name="triggerThreshold"/>, this frame.</summary>
    public static bool Pressed(string action, float triggerThreshold) => Pressed(Get(action), triggerThreshold);

    public static bool Held(PadControl c, float triggerThreshold) => c switch
    {
        PadControl.LeftTrigger => Gamepad.GetAxis(PadAxis.LeftTrigger) >= triggerThreshold,
        PadControl.RightTrigger => Gamepad.GetAxis(PadAxis.RightTrigger) >= triggerThreshold,
        _ => AsButton(c) is { } b && Gamepad.GetButton(b),
    };

    public static bool Pressed(PadControl c, float triggerThreshold) => c switch
    {
        PadControl.LeftTrigger => Crossed(PadAxis.LeftTrigger, triggerThreshold),
        PadControl.RightTrigger => Crossed(PadAxis.RightTrigger, triggerThreshold),
        _ => AsButton(c) is { } b && Gamepad.GetButtonDown(b),
    };

    private static bool Crossed(PadAxis a, float threshold) => Gamepad.GetAxis(a) >= threshold && Gamepad.GetAxisPrevious(a) < threshold;

    /// <summary>The control's name on a prompt ("RT", "X", "LEFT STICK").</summary>
    public static string Label(PadControl c) => c switch
    {
        PadControl.LeftTrigger => "LT",
        PadControl.RightTrigger => "RT",
        PadControl.LeftStick => "LEFT STICK",
        PadControl.RightStick => "RIGHT STICK",
        _ => Gamepad.Label(AsButton(c)!.Value),
    };

    /// <summary>The prompt for an action's control as bound now.</summary>
    public static string LabelOf(string action) => Label(Get(action));
}

/// <summary>Shaping of a stick: a round dead zone (the stick's drift at rest is nothing, and the range past it
/// starts again from zero, so there is no jump at its edge) and a response curve (deflection to the power
/// <c>exponent</c>: fine aim near the centre, full speed at the rim). The direction is kept.</summary>
public static class PadStick
{
    public static Vector2 Shape(Vector2 raw, float deadZone, float exponent)
    {
        float m = raw.Length();
        if (!(m > deadZone) || float.IsNaN(m)) return Vector2.Zero;
        float dz = Math.Clamp(deadZone, 0f, 0.99f);
        float t = Math.Min(1f, (m - dz) / (1f - dz));
        float shaped = exponent == 1f ? t : MathF.Pow(t, Math.Max(0.01f, exponent));
        return raw / m * shaped;
    }
}

/// <summary>The pad's key hints, written from the bindings as they are now.</summary>
public static class PadPrompts
{
    private static string L(string action) => PadBindings.LabelOf(action);

    /// <summary>One line for the HUD.</summary>
    public static string Hud() => $"{L("fire")} fire · {L("aim")} aim · {L("reload")} reload · {L("switch")} switch · {L("pause")} pause";

    /// <summary>Every action, for the pause screen's list of controls.</summary>
    public static string Controls() =>
        $"{L("move")} move · {L("look")} look · {L("fire")} fire · {L("aim")} aim · {L("reload")} reload\n" +
        $"{L("switch")} switch weapon · {L("sprint")} sprint · {L("jump")} jump · {L("crouch")} crouch · {L("prone")} prone\n" +
        $"{L("lean")} + stick lean · {L("use")} use · {L("camera")} camera · {L("pause")} resume · B back";
}
