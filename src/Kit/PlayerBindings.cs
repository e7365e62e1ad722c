using System.Globalization;

namespace Holdout.Kit;

/// <summary>What the player can do with a key or a mouse button. Looking is the mouse itself and is
/// not bound; lean is a key held with the left or right move key.</summary>
public enum PlayerAction
{
    MoveForward, MoveBack, MoveLeft, MoveRight,
    Fire, Aim, Reload, Switch, Sprint, Jump, Crouch, Prone, Lean, Use, Camera, Pause,
}

/// <summary>One key or one mouse button.</summary>
public readonly record struct InputControl
{
    public Key Key { get; }
    /// <summary>The mouse button, when this control is one (then <see cref="Key"/> is <see cref="Key.None"/>).</summary>
    public MouseButton? Mouse { get; }

    private InputControl(Key key, MouseButton? mouse) { Key = key; Mouse = mouse; }

    public static InputControl Of(Key key) => new(key, null);
    public static InputControl Of(MouseButton button) => new(Key.None, button);

    public bool IsNone => Key == Key.None && Mouse == null;

    public bool Held => Mouse is { } b ? Input.GetMouseButton(b) : Key != Key.None && Input.GetKey(Key);
    public bool Down => Mouse is { } b ? Input.GetMouseButtonDown(b) : Key != Key.None && Input.GetKeyDown(Key);

    /// <summary>The stored form: the key's name ("R", "LeftShift", "Alpha1") or "MouseLeft", "MouseRight", "MouseMiddle".</summary>
    public override string ToString() => Mouse is { } b ? "Mouse" + b : Key.ToString();

    /// <summary>Reads the stored form; false for anything that is not a key or a mouse button the game knows.</summary>
    public static bool TryParse(string? text, out InputControl control)
    {
        control = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (text.StartsWith("Mouse", StringComparison.OrdinalIgnoreCase))
        {
            string b = text[5..];
            if (Enum.TryParse<MouseButton>(b, ignoreCase: true, out var mb) && Enum.IsDefined(mb) && !char.IsDigit(b[0]))
            { control = Of(mb); return true; }
            return false;
        }
        // Names only: a number would pick an enum member by its position, which is no stored form.
        if (char.IsDigit(text[0]) || text[0] == '-') return false;
        if (!Enum.TryParse<Key>(text, ignoreCase: true, out var key) || !Enum.IsDefined(key) || key is Key.None or Key.Count) return false;
        control = Of(key);
        return true;
    }

    /// <summary>What the controls page shows: "R", "LEFT SHIFT", "MOUSE LEFT", "1".</summary>
    public string Label()
    {
        if (Mouse is { } b) return "MOUSE " + b.ToString().ToUpperInvariant();
        if (Key is >= Key.Alpha0 and <= Key.Alpha9) return ((int)(Key - Key.Alpha0)).ToString(CultureInfo.InvariantCulture);
        if (Key == Key.None) return "—";
        var name = Key.ToString();
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) sb.Append(' ');
            sb.Append(char.ToUpperInvariant(name[i]));
        }
        return sb.ToString();
    }
}

/// <summary>The player's keys and mouse buttons, one control per action. Every read of the player's
/// actions goes through here, so a rebound key takes effect on the next frame. Binding a control that
/// another action holds swaps the two, so no control ever does two things.</summary>
public static class PlayerBindings
{
    private static readonly int Count = Enum.GetValues<PlayerAction>().Length;
    /// <summary>The bindings of one world: a new world starts on the defaults.</summary>
    private sealed class State
    {
        public readonly InputControl[] Bound = new InputControl[Count];
        public bool InvertY;
        public State() { for (int i = 0; i < Count; i++) Bound[i] = Default((PlayerAction)i); }
    }
    private static InputControl[] Bound => World.Current.Get<State>().Bound;

    /// <summary>The look reads the mouse upside down (moving the mouse forward looks down).</summary>
    public static bool InvertY { get => World.Current.Get<State>().InvertY; set => World.Current.Get<State>().InvertY = value; }

    /// <summary>The controls of a fresh installation.</summary>
    public static InputControl Default(PlayerAction a) => a switch
    {
        PlayerAction.MoveForward => InputControl.Of(Key.W),
        PlayerAction.MoveBack => InputControl.Of(Key.S),
        PlayerAction.MoveLeft => InputControl.Of(Key.A),
        PlayerAction.MoveRight => InputControl.Of(Key.D),
        PlayerAction.Fire => InputControl.Of(MouseButton.Left),
        PlayerAction.Aim => InputControl.Of(MouseButton.Right),
        PlayerAction.Reload => InputControl.Of(KitKeys.Reload),
        PlayerAction.Switch => InputControl.Of(KitKeys.NextWeapon),
        PlayerAction.Sprint => InputControl.Of(KitKeys.Sprint),
        PlayerAction.Jump => InputControl.Of(KitKeys.Jump),
        PlayerAction.Crouch => InputControl.Of(KitKeys.Crouch),
        PlayerAction.Prone => InputControl.Of(KitKeys.Prone),
        PlayerAction.Lean => InputControl.Of(KitKeys.LeanModifier),
        PlayerAction.Use => InputControl.Of(KitKeys.Use),
        PlayerAction.Camera => InputControl.Of(KitKeys.ToggleCamera),
        PlayerAction.Pause => InputControl.Of(Key.Escape),
        _ => default,
    };

    public static void ResetToDefaults()
    {
        for (int i = 0; i < Count; i++) Bound[i] = Default((PlayerAction)i);
    }

    public static InputControl Get(PlayerAction a) => Bound[(int)a];

    /// <summary>Binds <paramref name="control"/> to <paramref name="a"/>. An action that held it takes
    /// <paramref name="a"/>'s old control instead, and is returned (null when none did).</summary>
    public static PlayerAction? Set(PlayerAction a, InputControl control)
    {
        var old = Bound[(int)a];
        if (old == control) return null;
        PlayerAction? swapped = null;
        for (int i = 0; i < Count; i++)
        {
            if (i == (int)a || Bound[i] != control) continue;
            Bound[i] = old;
            swapped = (PlayerAction)i;
            break;
        }
        Bound[(int)a] = control;
        return swapped;
    }

    public static bool Held(PlayerAction a) => Bound[(int)a].Held;
    public static bool Down(PlayerAction a) => Bound[(int)a].Down;

    /// <summary>Takes this frame's press of the action's key from the rest of the game.</summary>
    public static void Consume(PlayerAction a)
    {
        var c = Bound[(int)a];
        if (c.Mouse == null && c.Key != Key.None) Input.ConsumeKey(c.Key);
    }
}
