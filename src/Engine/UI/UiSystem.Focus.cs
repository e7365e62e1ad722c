namespace Holdout.Engine;

/// <summary>Put on a screen that uses the arrow keys and Enter itself (level selection picks a level with them):
/// while one is active, focus moves only with the pad, and the keyboard keeps the screen's own meaning.</summary>
public sealed class KeepsArrowKeys : Component
{
    private sealed class Count { public int Active; }
    internal static int ActiveCount { get => World.Current.Get<Count>().Active; set => World.Current.Get<Count>().Active = value; }
    protected override void OnEnable() => GameObject.World.Get<Count>().Active++;
    protected override void OnDisable() { var c = GameObject.World.Get<Count>(); c.Active = Math.Max(0, c.Active - 1); }
}

/// <summary>While one is active (the options screen waiting for a pad button to bind) the focus takes nothing
/// from the pad: no moves, no A click, no B for the back key; the screen reads the pad itself.</summary>
public sealed class KeepsPad : Component
{
    private sealed class Count { public int Active; }
    internal static int ActiveCount { get => World.Current.Get<Count>().Active; set => World.Current.Get<Count>().Active = value; }
    protected override void OnEnable() => GameObject.World.Get<Count>().Active++;
    protected override void OnDisable() { var c = GameObject.World.Get<Count>(); c.Active = Math.Max(0, c.Active - 1); }
}

/// <summary>Put on an object whose buttons never take the focus (an ad banner beside the screen, not part of it);
/// on a canvas it keeps the whole canvas out.</summary>
public sealed class NotFocusable : Component { }

/// <summary>Put on the button a screen should focus first (the popup's positive button); without one the
/// first button in reading order (top to bottom, then left to right) is focused.</summary>
public sealed class DefaultFocus : Component { }

/// <summary>Focus navigation, for the pad and the keyboard, on every screen: while the cursor is free (menus,
/// dialogs, the pause and result screens, service screens), the buttons of the top canvas that are active and
/// interactable take the focus in turn. The d-pad, the left stick or the arrow keys move it to the nearest
/// button in that direction (a focused slider takes left and right as its value), A or Enter clicks the
/// focused button, B stands for the back key (Escape), whose meaning each screen already has. The focus ring
/// shows while the pad is the device used last or the keyboard moved the focus, until the mouse moves.</summary>
public static partial class UiSystem
{
    // ---- designer values of focus navigation ----
    /// <summary>Seconds a direction is held before the focus starts repeating its move.</summary>
    public const float FocusRepeatDelay = 0.4f;
    /// <summary>Seconds between repeated moves while a direction stays held.</summary>
    public const float FocusRepeatInterval = 0.15f;
    /// <summary>Left-stick deflection that counts as a direction.</summary>
    public const float FocusStickThreshold = 0.5f;
    /// <summary>How much sideways distance counts against a candidate, against its distance along the direction.</summary>
    public const float FocusSidewaysWeight = 2f;
    /// <summary>A canvas above the focused one whose raycast target covers this share of the window is a cover
    /// (the loading screen): nothing beneath it takes the focus.</summary>
    public const float FocusCoverShare = 0.8f;
    /// <summary>Steps over a slider's whole range for one move (whole-number sliders step by 1).</summary>
    public const int FocusSliderSteps = 20;
    public static readonly Color FocusRingColor = new(1f, 0.84f, 0.25f);
    public static readonly Color FocusRingShade = new(0f, 0f, 0f, 0.75f);
    public const float FocusRingWidth = 4f, FocusRingGap = 5f;

    // _heldDirection: 0 up, 1 down, 2 left, 3 right; -1 none.
    private sealed class Focus
    {
        public readonly List<(Selectable s, Rect r, int canvas)> FocusCandidates = new();
        public readonly Dictionary<Canvas, Selectable> RememberedFocus = new();
        public Selectable? Focused;
        public bool KeyboardNavigated;
        public int HeldDirection = -1;
        public float RepeatIn;
    }
    private static Focus F => World.Current.Get<Focus>();
    private static List<(Selectable s, Rect r, int canvas)> FocusCandidates => F.FocusCandidates;
    private static Dictionary<Canvas, Selectable> RememberedFocus => F.RememberedFocus;
    private static Selectable? _focused { get => F.Focused; set => F.Focused = value; }
    private static bool _keyboardNavigated { get => F.KeyboardNavigated; set => F.KeyboardNavigated = value; }
    private static int _heldDirection { get => F.HeldDirection; set => F.HeldDirection = value; }
    private static float _repeatIn { get => F.RepeatIn; set => F.RepeatIn = value; }

    /// <summary>The button that has the focus now (null: none, or the game has the input).</summary>
    public static Selectable? Focused => _focused != null && _focused.IsAlive ? _focused : null;

    /// <summary>The focus ring shows (the pad was used last, or the keyboard moved the focus).</summary>
    public static bool FocusShown => Focused != null && (Gamepad.LastDevice == InputDevice.Gamepad || _keyboardNavigated);

    internal static bool ShowsFocus(Selectable s) => ReferenceEquals(s, _focused) && FocusShown;

    /// <summary>Frame step 2, after the pointer: move the focus, click it, turn B into the back key.</summary>
    private static void ProcessFocus(GameObject? hovered)
    {
        if (Input.CursorLocked)
        {
            // The game has the input (mouse look): no focus, and the pad is the game's.
            _focused = null;
            _heldDirection = -1;
            return;
        }
        bool padOwned = KeepsPad.ActiveCount > 0;
        if (!padOwned && Gamepad.GetButtonDown(PadButton.B)) Input.SetKeyPressed(Key.Escape);
        if (Input.MouseDelta.LengthSquared() >= Gamepad.MouseActivityPixels * Gamepad.MouseActivityPixels
            || Input.RawMouseButtonDown(MouseButton.Left)) _keyboardNavigated = false;

        var top = GatherFocusCandidates();
        if (FocusCandidates.Count == 0) { _focused = null; return; }
        int current = IndexOfCandidate(_focused);
        var hoveredSelectable = FindHandler<Selectable>(hovered);
        if (hoveredSelectable != null && IndexOfCandidate(hoveredSelectable) >= 0 && Input.MouseDelta != Vector2.Zero)
            current = IndexOfCandidate(hoveredSelectable); // the mouse points: the focus follows it
        if (current < 0 && top != null && RememberedFocus.TryGetValue(top, out var remembered)) current = IndexOfCandidate(remembered);
        if (current < 0) current = DefaultCandidate();
        SetFocus(FocusCandidates[current].s, moved: false);
        if (top != null) RememberedFocus[top] = FocusCandidates[current].s;
        ForgetDeadCanvases();

        bool keysOwned = KeepsArrowKeys.ActiveCount > 0;
        int dir = ReadDirection(keysOwned, padOwned, out bool fromKeyboard, out Key key);
        if (dir >= 0)
        {
            bool acted = MoveFocus(current, dir);
            if (fromKeyboard && acted) { Input.ConsumeKey(key); _keyboardNavigated = true; }
        }
        bool enter = !keysOwned && Input.GetKeyDown(Key.Enter);
        if ((!padOwned && Gamepad.GetButtonDown(PadButton.A)) || enter)
        {
            if (enter) { Input.ConsumeKey(Key.Enter); _keyboardNavigated = true; }
            ClickFocused();
        }
    }

    [ThreadStatic] private static List<Canvas>? _deadScratch;
    private static List<Canvas> DeadScratch => _deadScratch ??= new();

    private static void ForgetDeadCanvases()
    {
        DeadScratch.Clear();
        foreach (var c in RememberedFocus.Keys) if (!c.IsAlive) DeadScratch.Add(c);
        foreach (var c in DeadScratch) RememberedFocus.Remove(c);
    }

    /// <summary>The buttons that may take the focus, on the top canvas that has any; returns that canvas.</summary>
    private static Canvas? GatherFocusCandidates()
    {
        FocusCandidates.Clear();
        var canvases = SortedCanvases();
        int topIndex = -1;
        foreach (var (g, f, c, alpha, blocks) in Collected)
        {
            if (alpha <= 0f || !blocks || !g.raycastTarget) continue;
            if (g.GameObject.GetComponent<Selectable>() is not { } s || !s.IsInteractable() || OutOfFocus(s)) continue;
            var r = f.ScreenRect;
            if (r.Width <= 0f || r.Height <= 0f) continue;
            int ci = canvases.IndexOf(c);
            if (ci < topIndex) continue;
            if (ci > topIndex) { FocusCandidates.Clear(); topIndex = ci; }
            if (IndexOfCandidate(s) < 0) FocusCandidates.Add((s, r, ci));
        }
        if (topIndex < 0) return null;
        float screenArea = (float)Screen.Width * Screen.Height;
        foreach (var (g, f, c, alpha, blocks) in Collected)
        {
            if (!g.raycastTarget || !blocks || alpha <= 0f || canvases.IndexOf(c) <= topIndex) continue;
            var r = f.ScreenRect;
            if (r.Width * r.Height >= FocusCoverShare * screenArea) { FocusCandidates.Clear(); return null; }
        }
        return canvases[topIndex];
    }

    private static bool OutOfFocus(Selectable s)
    {
        for (var t = s.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<NotFocusable>() is { } n && n.IsActiveAndEnabled) return true;
        return false;
    }

    private static int IndexOfCandidate(Selectable? s)
    {
        if (s == null) return -1;
        for (int i = 0; i < FocusCandidates.Count; i++) if (ReferenceEquals(FocusCandidates[i].s, s)) return i;
        return -1;
    }

    private static int DefaultCandidate()
    {
        for (int i = 0; i < FocusCandidates.Count; i++)
            if (FocusCandidates[i].s.GetComponent<DefaultFocus>() is { } d && d.IsActiveAndEnabled) return i;
        int best = 0;
        for (int i = 1; i < FocusCandidates.Count; i++)
        {
            var a = FocusCandidates[i].r.Center; var b = FocusCandidates[best].r.Center;
            // Rows first (centres within a few pixels are one row), then left to right.
            if (a.Y < b.Y - 4f || (MathF.Abs(a.Y - b.Y) <= 4f && a.X < b.X)) best = i;
        }
        return best;
    }

    private static readonly Vector2[] Directions = [new(0, -1), new(0, 1), new(-1, 0), new(1, 0)];
    private static readonly PadButton[] DpadButtons = [PadButton.DpadUp, PadButton.DpadDown, PadButton.DpadLeft, PadButton.DpadRight];
    private static readonly Key[] ArrowKeys = [Key.Up, Key.Down, Key.Left, Key.Right];

    /// <summary>The direction asked this frame (a new press, or a held one repeating), or −1.</summary>
    private static int ReadDirection(bool keysOwned, bool padOwned, out bool fromKeyboard, out Key key)
    {
        fromKeyboard = false; key = Key.None;
        float sx = Gamepad.GetAxis(PadAxis.LeftX), sy = Gamepad.GetAxis(PadAxis.LeftY);
        int stick = padOwned || MathF.Max(MathF.Abs(sx), MathF.Abs(sy)) < FocusStickThreshold ? -1
            : MathF.Abs(sx) > MathF.Abs(sy) ? (sx < 0 ? 2 : 3) : (sy > 0 ? 0 : 1);
        for (int d = 0; d < 4; d++)
        {
            bool keyDown = !keysOwned && Input.GetKeyDown(ArrowKeys[d]);
            if ((!padOwned && Gamepad.GetButtonDown(DpadButtons[d])) || keyDown || (stick == d && _heldDirection != d))
            {
                fromKeyboard = keyDown; key = ArrowKeys[d];
                _heldDirection = d;
                _repeatIn = FocusRepeatDelay;
                return d;
            }
        }
        if (_heldDirection < 0) return -1;
        int h = _heldDirection;
        bool held = (!padOwned && Gamepad.GetButton(DpadButtons[h])) || stick == h || (!keysOwned && Input.GetKey(ArrowKeys[h]));
        if (!held) { _heldDirection = -1; return -1; }
        _repeatIn -= Time.UnscaledDeltaTime;
        if (_repeatIn > 1e-6f) return -1;
        _repeatIn += FocusRepeatInterval;
        fromKeyboard = !Gamepad.GetButton(DpadButtons[h]) && stick != h; key = ArrowKeys[h];
        return h;
    }

    /// <summary>Moves the focus (or a focused slider's value); false when nothing lies that way.</summary>
    private static bool MoveFocus(int current, int dir)
    {
        var (s, from, _) = FocusCandidates[current];
        if (s is Slider slider && dir >= 2)
        {
            float step = slider.wholeNumbers ? 1f : (slider.maxValue - slider.minValue) / FocusSliderSteps;
            float before = slider.value;
            slider.value = before + (dir == 2 ? -step : step);
            return slider.value != before;
        }
        int next = NearestInDirection(FocusCandidates.Select(c => c.r).ToList(), current, Directions[dir]);
        if (next < 0) return false;
        SetFocus(FocusCandidates[next].s, moved: true);
        return true;
    }

    /// <summary>The rectangle nearest to <paramref name="from"/>'s centre in a direction: only those whose centre lies
    /// past <paramref name="from"/>'s edge that way count (a card a little lower in the same row is not "down");
    /// sideways distance weighs <see cref="FocusSidewaysWeight"/> times the distance along it.</summary>
    public static int NearestInDirection(IReadOnlyList<Rect> rects, int from, Vector2 direction)
    {
        var c = rects[from].Center;
        float edge = MathF.Abs(direction.X) * rects[from].Width * 0.5f + MathF.Abs(direction.Y) * rects[from].Height * 0.5f;
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < rects.Count; i++)
        {
            if (i == from) continue;
            var d = rects[i].Center - c;
            float along = Vector2.Dot(d, direction);
            if (along <= edge) continue;
            float side = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + FocusSidewaysWeight * side;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        return best;
    }

    private static void SetFocus(Selectable s, bool moved)
    {
        if (ReferenceEquals(s, _focused)) return;
        _focused = s;
        Trace.Write("FocusMoved", ("name", s.Name), ("moved", moved));
    }

    private static void ClickFocused()
    {
        var target = Focused;
        if (target == null || !target.IsInteractable()) return;
        Trace.Write("FocusClicked", ("name", target.Name));
        var e = new PointerEventData { Scripted = true, Target = target.GameObject, Position = target.GetComponent<RectTransform>()?.ScreenRect.Center ?? Input.MousePosition };
        e.PressPosition = e.Position;
        Guard(() => target.OnPointerDown(e), target);
        Guard(() => target.OnPointerUp(e), target);
        if (target is IPointerClickHandler ch) Guard(() => ch.OnPointerClick(e), target);
    }

    /// <summary>The focus ring around the focused button, drawn over everything of the canvases.</summary>
    private static void AppendFocusRing(List<UiDrawItem> into)
    {
        if (!FocusShown || Focused is not { } s || !s.GameObject.ActiveInHierarchy) return;
        var r = s.GetComponent<RectTransform>()?.ScreenRect ?? default;
        if (r.Width <= 0f || r.Height <= 0f) return;
        float g = FocusRingGap, w = FocusRingWidth;
        Bars(into, new Rect(r.X - g - w - 2f, r.Y - g - w - 2f, r.Width + 2f * (g + w + 2f), r.Height + 2f * (g + w + 2f)), w + 4f, FocusRingShade, s.GameObject);
        Bars(into, new Rect(r.X - g - w, r.Y - g - w, r.Width + 2f * (g + w), r.Height + 2f * (g + w)), w, FocusRingColor, s.GameObject);
    }

    private static void Bars(List<UiDrawItem> into, Rect o, float w, Color color, GameObject owner)
    {
        void Add(Rect r) => into.Add(new UiDrawItem { Kind = UiDrawKind.Rect, Rect = r, Color = color, Owner = owner });
        Add(new Rect(o.X, o.Y, o.Width, w));
        Add(new Rect(o.X, o.YMax - w, o.Width, w));
        Add(new Rect(o.X, o.Y + w, w, o.Height - 2f * w));
        Add(new Rect(o.XMax - w, o.Y + w, w, o.Height - 2f * w));
    }
}
