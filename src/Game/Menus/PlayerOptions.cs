namespace Holdout.Game;

public enum OptionPage { Controls, Gameplay, Audio, Display }

/// <summary>One setting of the options screen: its store key is "Options." + <see cref="Name"/>.
/// Numbers only; a choice stores the index of its label (or one of <see cref="Values"/>).</summary>
public sealed class OptionDef
{
    public required string Name { get; init; }
    public required string Label { get; init; }
    public required OptionPage Page { get; init; }
    public required float Default { get; init; }
    public float Min { get; init; }
    public float Max { get; init; }
    public float Step { get; init; } = 1f;
    /// <summary>Whole numbers only (every option but the field of view).</summary>
    public bool Whole { get; init; } = true;
    /// <summary>Labels of a choice, one per value.</summary>
    public string[]? Choices { get; init; }
    /// <summary>The values of a choice when they are not 0, 1, 2 …</summary>
    public int[]? Values { get; init; }
    /// <summary>Shown after a slider's number ("°", " %").</summary>
    public string Unit { get; init; } = "";

    public string Key => "Options." + Name;
    public bool IsChoice => Choices != null;

    /// <summary>Whether <paramref name="v"/> may be stored.</summary>
    public bool Accepts(float v)
    {
        if (!float.IsFinite(v)) return false;
        if (Values != null) return Array.IndexOf(Values, (int)v) >= 0 && v == MathF.Round(v);
        if (Whole && v != MathF.Round(v)) return false;
        return v >= Min && v <= Max;
    }

    public string Show(float v)
    {
        if (Choices != null)
        {
            int i = Values != null ? Array.IndexOf(Values, (int)v) : (int)v;
            return i >= 0 && i < Choices.Length ? Choices[i] : v.ToString(CultureInfo.InvariantCulture);
        }
        return (Whole ? ((int)v).ToString(CultureInfo.InvariantCulture) : v.ToString("0", CultureInfo.InvariantCulture)) + Unit;
    }
}

/// <summary>The player's options: every one a store key "Options.&lt;Name&gt;", read and checked when a
/// scene starts (a bad value falls back to its default with a log line), applied at once when changed,
/// and traced as "OptionApplied" whenever the value in force changes.</summary>
public static class PlayerOptions
{
    private static OptionDefaults D => OptionDefaults.Values;

    public const string BindPrefix = "Options.Bind.";

    public static readonly OptionDef InvertY = new() { Name = "InvertY", Label = "INVERT LOOK", Page = OptionPage.Controls, Default = D.InvertY, Max = 1, Choices = ["OFF", "ON"] };
    public static readonly OptionDef FieldOfView = new() { Name = "FieldOfView", Label = "FIELD OF VIEW", Page = OptionPage.Gameplay, Default = MathF.Round(HorizontalFromVertical(D.VerticalFieldOfView), 1), Min = D.MinFieldOfView, Max = D.MaxFieldOfView, Whole = false, Unit = "°" };
    public static readonly OptionDef Crosshair = new() { Name = "Crosshair", Label = "CROSSHAIR", Page = OptionPage.Gameplay, Default = D.Crosshair, Max = 2, Choices = ["CROSS AND DOT", "CROSS", "DOT"] };
    public static readonly OptionDef MasterVolume = new() { Name = "MasterVolume", Label = "MASTER VOLUME", Page = OptionPage.Audio, Default = D.MasterVolume, Max = 100 };
    public static readonly OptionDef MusicVolume = new() { Name = "MusicVolume", Label = "MUSIC VOLUME", Page = OptionPage.Audio, Default = D.MusicVolume, Max = 100 };
    public static readonly OptionDef EffectsVolume = new() { Name = "EffectsVolume", Label = "EFFECTS VOLUME", Page = OptionPage.Audio, Default = D.EffectsVolume, Max = 100 };
    public static readonly OptionDef WindowMode = new() { Name = "WindowMode", Label = "WINDOW", Page = OptionPage.Display, Default = D.WindowMode, Max = 2, Choices = ["WINDOW", "FULL SCREEN", "BORDERLESS"] };
    public static readonly OptionDef VSync = new() { Name = "VSync", Label = "VSYNC", Page = OptionPage.Display, Default = D.VSync, Max = 1, Choices = ["OFF", "ON"] };
    public static readonly OptionDef FrameCap = new() { Name = "FrameCap", Label = "FRAME CAP", Page = OptionPage.Display, Default = D.FrameCap, Values = D.FrameCaps, Choices = D.FrameCaps.Select(c => c == 0 ? "NONE" : c.ToString(CultureInfo.InvariantCulture)).ToArray() };
    public static readonly OptionDef RenderScale = new() { Name = "RenderScale", Label = "RENDER SCALE", Page = OptionPage.Display, Default = D.RenderScale, Min = D.MinRenderScale, Max = 100, Step = 5, Unit = " %" };
    public static readonly OptionDef AutoRenderScale = new() { Name = "AutoRenderScale", Label = "AUTO RENDER SCALE", Page = OptionPage.Display, Default = D.AutoRenderScale, Max = 1, Choices = ["OFF", "ON"] };
    public static readonly OptionDef Shadows = new() { Name = "Shadows", Label = "SHADOWS", Page = OptionPage.Display, Default = D.Shadows, Max = 2, Choices = ["OFF", "LOW", "HIGH"] };
    public static readonly OptionDef Antialiasing = new() { Name = "Antialiasing", Label = "ANTIALIASING", Page = OptionPage.Display, Default = D.Antialiasing, Max = 1, Choices = ["OFF", "ON"] };

    /// <summary>Kept by <see cref="Prefs"/>, which owns their keys and defaults; shown here with the rest.</summary>
    public static readonly OptionDef ScreenShake = new() { Name = "ScreenShake", Label = "SCREEN SHAKE", Page = OptionPage.Gameplay, Default = 1, Max = 1, Choices = ["OFF", "ON"] };
    public static readonly OptionDef OnScreenButtons = new() { Name = "OnScreenButtons", Label = "ON-SCREEN BUTTONS", Page = OptionPage.Gameplay, Default = 0, Max = 2, Choices = ["AUTO", "ALWAYS", "NEVER"] };

    /// <summary>Every numeric option, in the order the screen shows them.</summary>
    public static readonly OptionDef[] All =
        [InvertY, FieldOfView, OnScreenButtons, Crosshair, ScreenShake, MasterVolume, MusicVolume, EffectsVolume,
         WindowMode, VSync, FrameCap, RenderScale, AutoRenderScale, Shadows, Antialiasing];

    /// <summary>Actions on the controls page, in its order.</summary>
    public static readonly PlayerAction[] BoundActions = Enum.GetValues<PlayerAction>();

    /// <summary>The gamepad's name for an action (<see cref="PadBindings"/>: "move" for the four move keys).</summary>
    public static string PadAction(PlayerAction a) => a switch
    {
        PlayerAction.MoveForward or PlayerAction.MoveBack or PlayerAction.MoveLeft or PlayerAction.MoveRight => "move",
        _ => a.ToString().ToLowerInvariant(),
    };

    /// <summary>The gamepad column: the pad's control for the action as bound now ("Options.PadBind.&lt;Action&gt;" or its default).</summary>
    public static string PadLabel(PlayerAction a) => PadBindings.LabelOf(PadAction(a));

    // ---- field of view: stored horizontal at 16:9, the camera takes vertical ----

    public static float VerticalFromHorizontal(float h) => 2f * MathF.Atan(MathF.Tan(h * 0.5f * Mathf.Deg2Rad) * 9f / 16f) * Mathf.Rad2Deg;
    public static float HorizontalFromVertical(float v) => 2f * MathF.Atan(MathF.Tan(v * 0.5f * Mathf.Deg2Rad) * 16f / 9f) * Mathf.Rad2Deg;

    /// <summary>The camera's vertical field of view from the stored option.</summary>
    public static float VerticalFieldOfView
    {
        get
        {
            float h = Get(FieldOfView);
            // The default gives back today's view exactly, not its rounded horizontal.
            return h == FieldOfView.Default ? D.VerticalFieldOfView : VerticalFromHorizontal(h);
        }
    }

    // ---- reading and writing ----

    /// <summary>The stored value, checked: anything the option does not accept gives its default and one log line.</summary>
    public static float Get(OptionDef o)
    {
        if (o == ScreenShake) return Prefs.Instance is { } p ? (p.IsScreenShakeOn ? 1 : 0) : Checked(o);
        if (o == OnScreenButtons) return Prefs.Instance is { } q ? (int)q.OnScreenButtons : Checked(o);
        return Checked(o);
    }

    private static float Checked(OptionDef o)
    {
        if (!Storage.HasKey(o.Key)) return o.Default;
        float v = o.Whole ? Storage.GetInt(o.Key, (int)o.Default) : Storage.GetFloat(o.Key, o.Default);
        if (o.Accepts(v)) return v;
        return Storage.Damaged(o.Key, $"{v.ToString("R", CultureInfo.InvariantCulture)}, not a value of this option", o.Default);
    }

    /// <summary>Stores and applies a new value (clamped into the option's range; a choice must be one of its values).</summary>
    public static void Set(OptionDef o, float v)
    {
        if (o.Values == null && !o.IsChoice) v = Math.Clamp(o.Whole ? MathF.Round(v) : v, o.Min, o.Max);
        if (!o.Accepts(v)) { Log.Warn($"Option {o.Name}: {v.ToString(CultureInfo.InvariantCulture)} is not one of its values."); return; }
        if (o.Whole) Storage.SetInt(o.Key, (int)v); else Storage.SetFloat(o.Key, v);
        Apply(o);
    }

    /// <summary>The next (or previous) value of a choice, wrapping round.</summary>
    public static void Cycle(OptionDef o, int direction)
    {
        int n = o.Choices!.Length;
        float v = Get(o);
        int i = o.Values != null ? Array.IndexOf(o.Values, (int)v) : (int)v;
        i = ((i + direction) % n + n) % n;
        Set(o, o.Values != null ? o.Values[i] : i);
    }

    /// <summary>Binds a control to an action; the action that held it takes the old control (both are stored).</summary>
    public static void Bind(PlayerAction a, InputControl control)
    {
        var swapped = PlayerBindings.Set(a, control);
        Storage.SetString(BindPrefix + a, control.ToString());
        Traced(BindPrefix + a, control.ToString());
        if (swapped is { } other)
        {
            string text = PlayerBindings.Get(other).ToString();
            Storage.SetString(BindPrefix + other, text);
            Traced(BindPrefix + other, text);
        }
    }

    /// <summary>Every key, mouse button and pad control back to the defaults.</summary>
    public static void ResetBindings()
    {
        foreach (var a in BoundActions) Storage.DeleteKey(BindPrefix + a);
        foreach (var action in PadBindings.Actions) Storage.DeleteKey(PadBindings.StoreKey(action));
        ApplyBindings();
    }

    // ---- the pad column ----

    /// <summary>The pad's move and look are the sticks and stay so (as the mouse look does): only buttons and triggers are rebound.</summary>
    public static bool PadRebindable(string action) => !PadBindings.IsStick(PadBindings.Defaults[action]);

    /// <summary>Binds a pad button or trigger to an action; the action that held it takes the old one (both stored
    /// as the control's name, which <see cref="PadBindings"/> reads each frame, so it applies at once).</summary>
    public static void BindPad(string action, PadControl control)
    {
        if (!PadRebindable(action) || PadBindings.IsStick(control))
        {
            Log.Warn($"Pad binding {action}: only buttons and triggers are rebound, not {control}.");
            return;
        }
        var old = PadBindings.Get(action);
        if (old == control) return;
        foreach (var other in PadBindings.Actions)
        {
            if (other == action || !PadRebindable(other) || PadBindings.Get(other) != control) continue;
            StorePad(other, old);
            break;
        }
        StorePad(action, control);
    }

    private static void StorePad(string action, PadControl control)
    {
        string key = PadBindings.StoreKey(action);
        Storage.SetString(key, control.ToString());
        Traced(key, control.ToString());
    }

    // ---- applying ----

    private sealed class Applied { public readonly Dictionary<string, string> InForce = new(); }
    private static Dictionary<string, string> InForce => World.Current.Get<Applied>().InForce;

    internal static void OnSceneBuilt(Scene _) => ApplyAll();

    /// <summary>Reads every option from the store and puts it in force (a scene is starting).</summary>
    public static void ApplyAll()
    {
        foreach (var o in All) Apply(o);
        ApplyBindings();
    }

    /// <summary>The stored bindings in force; a stored text that names no key or button gives the default and a log line.</summary>
    public static void ApplyBindings()
    {
        PlayerBindings.ResetToDefaults();
        foreach (var a in BoundActions)
        {
            string key = BindPrefix + a;
            if (!Storage.HasKey(key)) continue;
            string text = Storage.GetString(key, "");
            if (!InputControl.TryParse(text, out var c))
            {
                Storage.Damaged(key, $"\"{text}\", not a key or mouse button", PlayerBindings.Default(a).ToString());
                continue;
            }
            // Two stored actions on one control: the later one takes it and the earlier gets the later's old one.
            if (PlayerBindings.Set(a, c) is { } other) Storage.SetString(BindPrefix + other, PlayerBindings.Get(other).ToString());
        }
        foreach (var a in BoundActions) Traced(BindPrefix + a, PlayerBindings.Get(a).ToString());
        // The pad is read from the store where it acts; reading it here checks it (a bad value logs once), and a
        // stored control another action also holds is untangled as the keys are: that other action gets the default.
        foreach (var action in PadBindings.Actions)
        {
            if (!PadRebindable(action) || !Storage.HasKey(PadBindings.StoreKey(action))) continue;
            var c = PadBindings.Get(action);
            foreach (var other in PadBindings.Actions)
                if (other != action && PadRebindable(other) && PadBindings.Get(other) == c)
                    Storage.SetString(PadBindings.StoreKey(other), PadBindings.Defaults[action].ToString());
        }
        foreach (var action in PadBindings.Actions) Traced(PadBindings.StoreKey(action), PadBindings.Get(action).ToString());
    }

    public static void Apply(OptionDef o)
    {
        float v = Get(o);
        if (o == InvertY) PlayerBindings.InvertY = v == 1f;
        else if (o == FieldOfView) ApplyFieldOfView();
        else if (o == Crosshair) PlayerHud.Crosshair = (CrosshairStyle)(int)v;
        // Screen shake and the on-screen buttons are read from the store where they act: nothing to do.
        else if (o == MasterVolume || o == MusicVolume || o == EffectsVolume) AudioManager.Instance?.ApplyVolumes();
        else if (o.Page == OptionPage.Display) ApplyDisplay();
        Traced(o.Key, v.ToString("0.##", CultureInfo.InvariantCulture));
    }

    /// <summary>Volumes as gains, 0 to 1.</summary>
    public static float Gain(OptionDef volume) => Get(volume) / 100f;

    private static void ApplyFieldOfView()
    {
        float v = VerticalFieldOfView;
        foreach (var zoom in Component.FindObjectsOfType<AimZoom>()) zoom.defaultFieldOfView = v;
    }

    // ---- F11 ----

    /// <summary>The full-screen key: a window goes borderless full screen, any full screen back to a window,
    /// stored as the window mode like a change on the display page.</summary>
    public const Key FullScreenKey = Key.F11;

    internal static void ReadFullScreenKey()
    {
        if (!Input.GetKeyDown(FullScreenKey)) return;
        Input.ConsumeKey(FullScreenKey);
        ToggleFullScreen();
    }

    public static void ToggleFullScreen() =>
        Set(WindowMode, Get(WindowMode) == (int)Holdout.Engine.WindowMode.Windowed ? (int)Holdout.Engine.WindowMode.Borderless : (int)Holdout.Engine.WindowMode.Windowed);

    // ---- resolution: "WIDTHxHEIGHT" text ----

    public const string ResolutionKey = "Options.Resolution";

    /// <summary>The stored resolution, or (0, 0) for the size the window opened with.</summary>
    public static (int Width, int Height) Resolution
    {
        get
        {
            if (!Storage.HasKey(ResolutionKey)) return (0, 0);
            string s = Storage.GetString(ResolutionKey, D.Resolution);
            if (s.Length == 0) return (0, 0);
            if (TryParseResolution(s, out var r)) return r;
            return Storage.Damaged(ResolutionKey, $"\"{s}\", not WIDTHxHEIGHT", (0, 0));
        }
    }

    public static bool TryParseResolution(string s, out (int Width, int Height) r)
    {
        r = default;
        var parts = s.ToLowerInvariant().Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)) return false;
        if (w < 320 || h < 200 || w > 16384 || h > 16384) return false;
        r = (w, h);
        return true;
    }

    public static void SetResolution(int width, int height)
    {
        Storage.SetString(ResolutionKey, $"{width}x{height}");
        ApplyDisplay();
    }

    public static string ResolutionText()
    {
        var (w, h) = Resolution;
        if (w == 0) { w = Screen.Width; h = Screen.Height; }
        return $"{w} × {h}";
    }

    /// <summary>The next (or previous) of the monitor's modes.</summary>
    public static void CycleResolution(int direction)
    {
        var modes = Display.Modes();
        var (w, h) = Resolution;
        if (w == 0) { w = Screen.Width; h = Screen.Height; }
        int i = -1;
        for (int k = 0; k < modes.Count; k++) if (modes[k].Width == w && modes[k].Height == h) { i = k; break; }
        i = i < 0 ? 0 : ((i + direction) % modes.Count + modes.Count) % modes.Count;
        SetResolution(modes[i].Width, modes[i].Height);
    }

    public static DisplaySettings DisplaySettings()
    {
        var (w, h) = Resolution;
        return new DisplaySettings(
            Mode: (Holdout.Engine.WindowMode)(int)Get(WindowMode),
            Width: w, Height: h,
            VSync: Get(VSync) == 1f,
            FrameCap: (int)Get(FrameCap),
            RenderScale: Get(RenderScale) / 100f,
            AutoRenderScale: Get(AutoRenderScale) == 1f,
            Shadows: (ShadowQuality)(int)Get(Shadows),
            Antialiasing: Get(Antialiasing) == 1f);
    }

    private static void ApplyDisplay()
    {
        var s = DisplaySettings();
        if (s == Display.Current) return;
        Display.Apply(s);
        Traced(ResolutionKey, s.Width == 0 ? "" : $"{s.Width}x{s.Height}");
    }

    /// <summary>Traces the value when it differs from the one in force (the first time: from the default).</summary>
    private static void Traced(string key, string value)
    {
        if (!InForce.TryGetValue(key, out var was)) was = DefaultText(key);
        InForce[key] = value;
        if (was == value) return;
        Trace.Write("OptionApplied", ("name", key), ("value", value));
    }

    private static string DefaultText(string key)
    {
        if (key.StartsWith(BindPrefix, StringComparison.Ordinal) && Enum.TryParse<PlayerAction>(key[BindPrefix.Length..], out var a))
            return PlayerBindings.Default(a).ToString();
        if (key == ResolutionKey) return "";
        foreach (var action in PadBindings.Actions)
            if (PadBindings.StoreKey(action) == key) return PadBindings.Defaults[action].ToString();
        foreach (var o in All) if (o.Key == key) return o.Default.ToString("0.##", CultureInfo.InvariantCulture);
        return "";
    }
}
