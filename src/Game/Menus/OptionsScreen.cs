/*
 * Builds the options screen in code and keeps its labels in step with the stored settings. Open
 * makes the screen from Template and records it in the current World; Build creates the tabs and
 * pages, and the option controls add closures to refreshers that read their values back. Controls
 * write through PlayerOptions, Prefs or AudioManager, and Refresh runs those closures and relabels
 * the binding buttons. Rebinding is a small state machine: StartCapture or StartPadCapture sets
 * Capturing or CapturingPad, at most one of them at a time, and Update polls for the answer. Until
 * Start has run ShowPage and Refresh, no page is chosen and many labels are empty.
 */
namespace Holdout.Game;

/// <summary>The options screen: four pages (controls, gameplay, audio, display) over whatever opened it
/// (the settings panel, the pause screen). Every change is stored and applied at once. A key button
/// waits for the next key or mouse button (Escape cancels), a pad button for the next pad button or trigger
/// (B or Escape cancels); the back key closes the screen.</summary>
public sealed class OptionsScreen : Component
{
    /// <summary>Over the settings panel and the pause screen, under popups.</summary>
    public const int SortingOrder = 450;

    public static readonly Template Template = new("OptionsScreen", Build);

    /// <summary>
    /// Kept in the current World rather than in a plain static field, so the record of the open
    /// screen belongs to that World.
    /// </summary>
    private sealed class Shown { public OptionsScreen? Screen; }
    private static OptionsScreen? _open { get => World.Current.Get<Shown>().Screen; set => World.Current.Get<Shown>().Screen = value; }

    /// <summary>An options screen is up (the screens beneath leave the back key to it).</summary>
    public static bool IsOpen => _open != null && _open.IsAlive;

    /// <summary>Opens the screen (or returns the one already open); <paramref name="onClose"/> runs when it closes.</summary>
    public static OptionsScreen Open(Action? onClose = null)
    {
        // With a screen already up, the onClose passed here is not stored: the callback of the
        // first opener stays in force.
        if (IsOpen) return _open!;
        var go = Template.Instantiate();
        var screen = go.GetComponent<OptionsScreen>()!;
        screen._onClose = onClose;
        _open = screen;
        return screen;
    }

    // ---- built with the screen ----
    public readonly Dictionary<OptionPage, GameObject> pages = new();
    public readonly Dictionary<OptionPage, Button> tabs = new();
    /// <summary>Per page, its controls in reading order (tabs first, done last): the focus order.</summary>
    public readonly Dictionary<OptionPage, List<Selectable>> focusOrder = new();
    public Image? tabMarker;
    public Button? resetBindingsBtn;
    public Button? doneBtn;
    /// <summary>
    /// Closures added while building, each setting one control or label from the store. Refresh
    /// runs them in the order they were added; a new control that shows a stored value needs one
    /// here, or it goes stale after a change made elsewhere.
    /// </summary>
    internal readonly List<Action> refreshers = new();
    internal readonly Dictionary<PlayerAction, Text> bindLabels = new();
    /// <summary>The pad column's buttons, by the pad's action name ("reload").</summary>
    internal readonly Dictionary<string, Text> padLabels = new();

    public OptionPage CurrentPage { get; private set; }
    /// <summary>The action waiting for a key, or null.</summary>
    public PlayerAction? Capturing { get; private set; }
    /// <summary>The pad action ("reload") waiting for a pad button or trigger, or null.</summary>
    public string? CapturingPad { get; private set; }

    private Action? _onClose;
    /// <summary>Active while a key button waits: the arrow keys and Enter are then keys to bind, not focus moves.</summary>
    internal GameObject? captureKeys;
    /// <summary>Active while a pad button waits: the focus leaves the pad (and the arrow keys) to it.</summary>
    internal GameObject? capturePad;
    /// <summary>
    /// Time.FrameCount when the pad capture began; UpdatePadCapture ignores input during that
    /// frame.
    /// </summary>
    private int _padCaptureFrame;
    /// <summary>A trigger pulled past this is a trigger to bind (as it fires in play).</summary>
    private const float TriggerPress = 0.5f;
    /// <summary>
    /// True while this screen has a cursor hold of its own, so that OnEnable and OnDisable pair one
    /// HoldCursorFree with one ReleaseCursorHold.
    /// </summary>
    private bool _holdingCursor;
    /// <summary>
    /// Set when a mouse button has just been bound. Until Update finds all three buttons up,
    /// StartCapture and StartPadCapture do nothing.
    /// </summary>
    private bool _waitForRelease;

    protected override void OnEnable()
    {
        if (_holdingCursor) return;
        Input.HoldCursorFree();
        _holdingCursor = true;
    }

    protected override void OnDisable()
    {
        if (!_holdingCursor) return;
        Input.ReleaseCursorHold();
        _holdingCursor = false;
    }

    protected override void OnDestroy()
    {
        // Close clears the record first, and its callback may open another screen before this
        // one's OnDestroy runs. The check keeps this late call from wiping the newer screen's
        // record.
        if (_open == this) _open = null;
    }

    protected override void Start()
    {
        // ShowPage refreshes only if it cancels a capture, which is not the case here, so the
        // explicit Refresh below is what first fills the labels that Build left empty.
        ShowPage(OptionPage.Controls);
        Refresh();
    }

    public void ShowPage(OptionPage page)
    {
        // A capture left running would go on taking input for a button on a page that is now
        // hidden.
        CancelCapture();
        CurrentPage = page;
        foreach (var (p, go) in pages) go.SetActive(p == page);
        // Only X follows the tab; the marker keeps its own Y. With tabs 370 wide and gaps of 32,
        // the third tab puts the marker at X 804.
        if (tabMarker != null && tabs.TryGetValue(page, out var tab))
            tabMarker.RectTransform!.anchoredPosition = new Vector2(tab.GetComponent<RectTransform>()!.anchoredPosition.X, tabMarker.RectTransform.anchoredPosition.Y);
        // The reset button hangs on the window content, not on the controls page, so hiding the
        // pages does not hide it.
        resetBindingsBtn?.GameObject.SetActive(page == OptionPage.Controls);
    }

    /// <summary>Every value shown follows the store again.</summary>
    public void Refresh()
    {
        foreach (var r in refreshers) r();
        // Capturing is nullable: when it is null it equals no action, and every button shows its
        // binding. Moving a capture to another button therefore restores the former button's label
        // too.
        foreach (var (a, label) in bindLabels)
            label.text = Capturing == a ? "PRESS A KEY" : PlayerBindings.Get(a).Label();
        foreach (var (action, label) in padLabels)
            label.text = CapturingPad == action ? "PRESS A BUTTON" : PadBindings.LabelOf(action);
    }

    public void StartCapture(PlayerAction a)
    {
        if (_waitForRelease) return;
        AudioManager.Instance?.PlayBtnSound();
        // Ends a waiting pad capture, so the two kinds never wait together. StartPadCapture does
        // the same the other way round.
        EndPadCapture();
        Capturing = a;
        captureKeys?.SetActive(true);
        Refresh();
    }

    public void StartPadCapture(string action)
    {
        // Pad actions that cannot be rebound are turned away here as well, though BuildControls
        // gives them a plain label instead of a button.
        if (_waitForRelease || !PlayerOptions.PadRebindable(action)) return;
        AudioManager.Instance?.PlayBtnSound();
        Capturing = null;
        captureKeys?.SetActive(false);
        CapturingPad = action;
        // The A that clicked this cell is down this frame: it is no answer.
        _padCaptureFrame = Time.FrameCount;
        capturePad?.SetActive(true);
        Refresh();
    }

    public void CancelCapture()
    {
        // ShowPage, Close and the reset button call this whether or not anything waits; with
        // nothing waiting, it skips the Refresh.
        if (Capturing == null && CapturingPad == null) return;
        Capturing = null;
        captureKeys?.SetActive(false);
        EndPadCapture();
        Refresh();
    }

    /// <summary>
    /// Does not refresh the labels: each caller calls Refresh itself once its own state is settled.
    /// </summary>
    private void EndPadCapture()
    {
        CapturingPad = null;
        capturePad?.SetActive(false);
    }

    public void Close()
    {
        AudioManager.Instance?.PlayBtnSound();
        CancelCapture();
        // Cleared before the callback runs, so that IsOpen is already false there and the callback
        // can open a new screen.
        if (_open == this) _open = null;
        // Taken out and set to null before it is run, so a second Close on the same screen cannot
        // run it again.
        var done = _onClose;
        _onClose = null;
        Destroy(GameObject);
        done?.Invoke();
    }

    protected override void Update()
    {
        // Clears the flag only when left, right and middle are all up. This comes before the
        // capture branches, which return early, so the release is noticed in every state.
        if (_waitForRelease && !Input.GetMouseButton(MouseButton.Left) && !Input.GetMouseButton(MouseButton.Right) && !Input.GetMouseButton(MouseButton.Middle))
            _waitForRelease = false;
        // Both capture branches return, so while a button waits, the back key cannot close the
        // screen and the timed refresh stands still.
        if (CapturingPad is { } padAction)
        {
            UpdatePadCapture(padAction);
            return;
        }
        if (Capturing is { } a)
        {
            // Tested before PressedControl, so Escape cancels and cannot become a binding.
            // Consuming it keeps the same press from also acting as the back key.
            if (Input.GetKeyDown(Key.Escape))
            {
                Input.ConsumeKey(Key.Escape);
                CancelCapture();
                return;
            }
            var got = PressedControl();
            if (got is { } c)
            {
                // Cleared before Refresh, so the label shows the new binding instead of the
                // prompt; the action itself lives on in the local a.
                Capturing = null;
                captureKeys?.SetActive(false);
                PlayerOptions.Bind(a, c);
                if (c.Mouse != null) _waitForRelease = true; // that press must not click the button under the pointer
                // With captureKeys off again, an arrow key or Enter that was just bound could
                // otherwise also move or click the focus in this frame.
                Input.ConsumeAllKeys();
                Refresh();
            }
            return;
        }
        if (Input.BackPressed)
        {
            // Consumed before Close, which hands control back to the opener: the screen beneath
            // must not take the same press as its own.
            Input.ConsumeKey(Key.Escape);
            Close();
            return;
        }
        // The auto render scale moves while the screen is up: its "NOW" figure follows twice a second.
        if (CurrentPage == OptionPage.Display && (_sinceRefresh += Time.UnscaledDeltaTime) >= 0.5f)
        {
            _sinceRefresh = 0f;
            Refresh();
        }
    }

    /// <summary>
    /// Unscaled seconds since the last timed refresh, so it also runs while game time stands still.
    /// The &amp;&amp; in Update stops it from growing on other pages, and it is not reset on a page
    /// change, so the first refresh after coming back can come sooner than half a second.
    /// </summary>
    private float _sinceRefresh;

    private void UpdatePadCapture(string action)
    {
        if (Time.FrameCount == _padCaptureFrame) return;
        // The pad first: on the pause screen its pause button also stands for Escape, and may be the answer.
        var got = PressedPadControl();
        // B always cancels, so it cannot be bound here. Escape counts only when no pad control was
        // pressed in this frame, which lets the pad's pause button be bound rather than read as
        // Escape.
        if (got == PadControl.B || (got == null && Input.GetKeyDown(Key.Escape)))
        {
            Input.ConsumeKey(Key.Escape);
            // The cancelling B is still down; without this it could act on the screen again once
            // capturePad is off.
            Gamepad.SwallowHeld();
            CancelCapture();
            return;
        }
        // Nothing pressed yet: the capture goes on waiting, with no time limit.
        if (got is not { } c) return;
        EndPadCapture();
        PlayerOptions.BindPad(action, c);
        // The press that answered is nobody else's (not a focus click once the pad is the focus's again).
        Gamepad.SwallowHeld();
        Input.ConsumeAllKeys();
        Refresh();
    }

    /// <summary>The pad button pressed, or trigger pulled, this frame, if any.</summary>
    private static PadControl? PressedPadControl()
    {
        // The cast needs PadControl to begin with the same members, in the same order and with the
        // same numbers, as PadButton. If two buttons go down in one frame, the lower number wins.
        for (int b = 0; b < (int)PadButton.Count; b++)
            if (Gamepad.GetButtonDown((PadButton)b)) return (PadControl)b;
        // Counts only the frame in which the trigger crosses the threshold: 0.3 then 0.6 is a
        // pull, 0.6 then 0.8 is not. A trigger already held when the capture starts is therefore
        // no answer until it is let go and pulled again.
        if (Gamepad.GetAxis(PadAxis.LeftTrigger) >= TriggerPress && Gamepad.GetAxisPrevious(PadAxis.LeftTrigger) < TriggerPress) return PadControl.LeftTrigger;
        if (Gamepad.GetAxis(PadAxis.RightTrigger) >= TriggerPress && Gamepad.GetAxisPrevious(PadAxis.RightTrigger) < TriggerPress) return PadControl.RightTrigger;
        return null;
    }

    /// <summary>The key or mouse button pressed this frame, if any (the function keys stay the game's own).</summary>
    private static InputControl? PressedControl()
    {
        // Starts at 1, so the Key with value 0 is not asked about. Keys are tried before mouse
        // buttons and in number order, which decides between presses in the same frame.
        for (int k = 1; k < (int)Key.Count; k++)
        {
            var key = (Key)k;
            if (key is >= Key.F1 and <= Key.F12) continue;
            if (Input.GetKeyDown(key)) return InputControl.Of(key);
        }
        // Only these three can be bound, and they are also the three that _waitForRelease watches;
        // a button added here must be added to that test in Update.
        foreach (var b in (MouseButton[])[MouseButton.Left, MouseButton.Right, MouseButton.Middle])
            if (Input.GetMouseButtonDown(b)) return InputControl.Of(b);
        return null;
    }

    // ---- building ----

    private const float ContentWidth = 1576f;
    private const float RowHeight = 64f;
    /// <summary>
    /// Y runs downwards as negative numbers. The tabs end at -72 and the marker below them at -85,
    /// so the first row starts 19 units under the marker.
    /// </summary>
    private const float PageTop = -104f;
    /// <summary>Where a row's control starts and how wide it is (the name is left of it).</summary>
    private const float CtrlX = 620f, CtrlW = ContentWidth - CtrlX;

    public static GameObject Build()
    {
        var canvas = UiBuilder.Canvas("OptionsScreen", SortingOrder);
        var root = canvas.GameObject;
        var screen = root.AddComponent<OptionsScreen>();
        // These two objects hold only marker components and have effect by being active. They
        // start inactive; the capture methods switch them on and off.
        screen.captureKeys = new GameObject("CaptureKeys", root.Transform);
        screen.captureKeys.AddComponent<KeepsArrowKeys>();
        screen.captureKeys.SetActive(false);
        screen.capturePad = new GameObject("CapturePad", root.Transform);
        screen.capturePad.AddComponent<KeepsPad>();
        screen.capturePad.AddComponent<KeepsArrowKeys>();
        screen.capturePad.SetActive(false);
        UiBuilder.Backdrop(root.Transform, "OptionsBackdrop");
        var (_, content) = UiBuilder.Window(root.Transform, "OptionsWindow", "OPTIONS", UiAnchor.Center, new Vector2(0, 50), new Vector2(1640, 880), UiStyle.PanelSolid.WithAlpha(1f));
        var c = content.Transform;

        var tabList = new List<Selectable>();
        var names = new[] { (OptionPage.Controls, "CONTROLS"), (OptionPage.Gameplay, "GAMEPLAY"), (OptionPage.Audio, "AUDIO"), (OptionPage.Display, "DISPLAY") };
        // Spreads the tabs over the full width: (1576 - 4 * 370) / 3 gives gaps of 32, and the
        // last tab ends at 1206 + 370 = 1576. The 4 and the 3 are fixed, so a fifth page needs new
        // numbers here.
        float tabW = 370f, gap = (ContentWidth - 4 * tabW) / 3f;
        for (int i = 0; i < names.Length; i++)
        {
            // Declared inside the loop, so each click handler captures its own page rather than
            // one shared variable.
            var (page, label) = names[i];
            var tab = UiBuilder.Button(c, "Tab" + page, label, UiAnchor.TopLeft, new Vector2(i * (tabW + gap), 0), new Vector2(tabW, 72), () => { AudioManager.Instance?.PlayBtnSound(); screen.ShowPage(page); }, ButtonStyle.Secondary, fontSize: 28);
            screen.tabs[page] = tab;
            tabList.Add(tab);
        }
        screen.tabMarker = UiBuilder.Panel(c, "TabMarker", UiAnchor.TopLeft, new Vector2(0, -80), new Vector2(tabW, 5), UiStyle.Accent, 2.5f);
        screen.tabMarker.raycastTarget = false;

        foreach (var (page, _) in names)
        {
            var pageRt = UiBuilder.Element(c, "Page" + page, UiAnchor.Stretch, Vector2.Zero, Vector2.Zero);
            screen.pages[page] = pageRt.GameObject;
            // A copy per page: adding to a shared list would put the controls of one page into the
            // focus order of the others.
            var order = new List<Selectable>(tabList);
            switch (page)
            {
                case OptionPage.Controls: BuildControls(screen, pageRt.Transform, order); break;
                case OptionPage.Gameplay: BuildRows(screen, pageRt.Transform, order, [PlayerOptions.FieldOfView, PlayerOptions.OnScreenButtons, PlayerOptions.Crosshair, PlayerOptions.ScreenShake]); break;
                case OptionPage.Audio: BuildAudio(screen, pageRt.Transform, order); break;
                case OptionPage.Display: BuildDisplay(screen, pageRt.Transform, order); break;
            }
            screen.focusOrder[page] = order;
        }

        screen.resetBindingsBtn = UiBuilder.Button(c, "ResetBindingsBtn", "RESET TO DEFAULTS", UiAnchor.BottomLeft, Vector2.Zero, new Vector2(440, UiStyle.ButtonHeight), () =>
        {
            AudioManager.Instance?.PlayBtnSound();
            // Ends a waiting capture first, so that no button keeps prompting, and taking the next
            // press, after the bindings are reset.
            screen.CancelCapture();
            PlayerOptions.ResetBindings();
            screen.Refresh();
        }, ButtonStyle.Secondary, UiSprites.Restart);
        screen.doneBtn = UiBuilder.Button(c, "OptionsDoneBtn", "DONE", UiAnchor.BottomRight, Vector2.Zero, new Vector2(360, UiStyle.ButtonHeight), screen.Close, ButtonStyle.Primary, UiSprites.Check);
        // Added before the loop below, so that Done stays last on the controls page too. The other
        // pages leave this button out because ShowPage hides it there.
        screen.focusOrder[OptionPage.Controls].Add(screen.resetBindingsBtn);
        foreach (var order in screen.focusOrder.Values) order.Add(screen.doneBtn);
        return root;
    }

    private static void RowLabel(Transform parent, string name, string text, float x, float y, float width) =>
        UiBuilder.Label(parent, name + "Label", text, UiAnchor.TopLeft, new Vector2(x, y), new Vector2(width, RowHeight), UiStyle.BodySize, TextAnchor.MiddleLeft, UiStyle.TextPrimary, bold: true);

    private static void Divider(Transform parent, string name, float y)
    {
        // StretchTop takes the width from the parent, so the size gives only the height of 2.
        var d = UiBuilder.Panel(parent, name, UiAnchor.StretchTop, new Vector2(0, y), new Vector2(0, 2), UiStyle.PanelBorder, 0f);
        d.raycastTarget = false;
    }

    // ---- controls page ----

    private static void BuildControls(OptionsScreen screen, Transform p, List<Selectable> order)
    {
        float y = PageTop;
        // Sensitivity (the settings panel's slider, same key and range) and invert look side by side.
        RowLabel(p, "Sensitivity", "MOUSE SENSITIVITY", 0, y, 340);
        var valueTxt = UiBuilder.Label(p, "SensitivityValueTxt", "", UiAnchor.TopLeft, new Vector2(680, y), new Vector2(110, RowHeight), UiStyle.BodySize, TextAnchor.MiddleRight, UiStyle.Accent, bold: true);
        var slider = UiBuilder.Slider(p, "SensitivitySlider", UiAnchor.TopLeft, new Vector2(330, y - 4), new Vector2(330, 56),
            SettingsTemplate.MinSensi, SettingsTemplate.MaxSensi, Prefs.Instance?.AimSensitivity ?? 1f);
        // Dragging stores the value at once. Without Prefs only the text changes, and the next
        // Refresh puts the slider back to 1.
        slider.onValueChanged.AddListener(v =>
        {
            if (Prefs.Instance != null) Prefs.Instance.AimSensitivity = v;
            valueTxt.text = SettingsTemplate.SensitivityText(v);
        });
        screen.refreshers.Add(() =>
        {
            float v = Prefs.Instance?.AimSensitivity ?? 1f;
            // Set without notifying, so that a refresh does not run the listener above and write
            // the value back to Prefs.
            slider.SetValueWithoutNotify(v);
            valueTxt.text = SettingsTemplate.SensitivityText(v);
        });
        order.Add(slider);
        // Label 280 wide from 850, control in the 446 that remain, so the row ends at the right
        // edge of the content.
        Choice(screen, p, order, PlayerOptions.InvertY, 850, y, 280, ContentWidth - 850 - 280);
        y -= RowHeight + 4;
        Divider(p, "ControlsDivider", y);
        y -= 8;

        // Two columns of actions: name, keyboard and mouse (a button that waits for a key), gamepad.
        float colW = (ContentWidth - 40) / 2f;
        string[] headers = ["ACTION", "KEYBOARD / MOUSE", "GAMEPAD"];
        for (int col = 0; col < 2; col++)
        {
            // Each column is (1576 - 40) / 2 = 768 wide, so they start at 0 and 808. The offsets
            // 270 and 550 must match those of the rows below.
            float x = col * (colW + 40);
            UiBuilder.Label(p, $"Header{col}Action", headers[0], UiAnchor.TopLeft, new Vector2(x, y), new Vector2(260, 36), UiStyle.SmallSize - 2, TextAnchor.MiddleLeft, UiStyle.TextSecondary, bold: true);
            UiBuilder.Label(p, $"Header{col}Key", headers[1], UiAnchor.TopLeft, new Vector2(x + 270, y), new Vector2(260, 36), UiStyle.SmallSize - 2, TextAnchor.MiddleCenter, UiStyle.TextSecondary, bold: true);
            UiBuilder.Label(p, $"Header{col}Pad", headers[2], UiAnchor.TopLeft, new Vector2(x + 550, y), new Vector2(colW - 550, 36), UiStyle.SmallSize - 2, TextAnchor.MiddleCenter, UiStyle.TextSecondary, bold: true);
        }
        y -= 36;

        // "Look" first: the mouse and the right stick, not bound.
        var rows = new List<(string label, PlayerAction? action)> { ("LOOK", null) };
        foreach (var a in PlayerOptions.BoundActions) rows.Add((ActionLabel(a), a));
        // Rounded up, so that i / perColumn is only ever 0 or 1: 13 rows give 7 and 6. The "LOOK"
        // row is always there, so perColumn is at least 1 and never a zero divisor.
        int perColumn = (rows.Count + 1) / 2;
        const float bindRow = 48f;
        var columns = new List<Selectable>[2] { new(), new() };
        for (int i = 0; i < rows.Count; i++)
        {
            int col = i / perColumn;
            // For example, with 13 rows, i = 8 lands in column 1, one row down: x = 808 and ry = y
            // - 48.
            float x = col * (colW + 40), ry = y - (i % perColumn) * bindRow;
            var (label, action) = rows[i];
            string key = action?.ToString() ?? "Look";
            UiBuilder.Label(p, "Action" + key + "Label", label, UiAnchor.TopLeft, new Vector2(x, ry), new Vector2(260, bindRow - 6), UiStyle.BodySize - 4, TextAnchor.MiddleLeft, UiStyle.TextPrimary, bold: true);
            if (action is { } a)
            {
                var btn = UiBuilder.Button(p, "Bind" + a + "Btn", PlayerBindings.Get(a).Label(), UiAnchor.TopLeft, new Vector2(x + 270, ry), new Vector2(260, bindRow - 8), () => screen.StartCapture(a), ButtonStyle.Secondary, fontSize: 26);
                // Kept so that Refresh can swap the text between the binding and the prompt.
                screen.bindLabels[a] = UiBuilder.ButtonLabel(btn)!;
                columns[col].Add(btn);
                string padAction = PlayerOptions.PadAction(a);
                if (PlayerOptions.PadRebindable(padAction))
                {
                    var padBtn = UiBuilder.Button(p, "PadBind" + a + "Btn", PadBindings.LabelOf(padAction), UiAnchor.TopLeft, new Vector2(x + 560, ry), new Vector2(colW - 570, bindRow - 8), () => screen.StartPadCapture(padAction), ButtonStyle.Secondary, fontSize: 26);
                    // Keyed by the pad action's name, so each rebindable row needs a name of its
                    // own: a second row with the same one would take over the entry, and Refresh
                    // would no longer reach the first label.
                    screen.padLabels[padAction] = UiBuilder.ButtonLabel(padBtn)!;
                    columns[col].Add(padBtn);
                }
                else
                {
                    // The four move rows share the move stick, which stays fixed.
                    var pad = UiBuilder.Label(p, "Pad" + a + "Txt", "", UiAnchor.TopLeft, new Vector2(x + 550, ry), new Vector2(colW - 550, bindRow - 6), UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.TextSecondary, bold: true);
                    screen.refreshers.Add(() => pad.text = PlayerOptions.PadLabel(a));
                }
            }
            else
            {
                UiBuilder.Label(p, "LookKeyTxt", "MOUSE", UiAnchor.TopLeft, new Vector2(x + 270, ry), new Vector2(260, bindRow - 6), UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.TextSecondary, bold: true);
                var lookPad = UiBuilder.Label(p, "LookPadTxt", "", UiAnchor.TopLeft, new Vector2(x + 550, ry), new Vector2(colW - 550, bindRow - 6), UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.TextSecondary, bold: true);
                screen.refreshers.Add(() => lookPad.text = PadBindings.LabelOf("look"));
            }
        }
        // Focus runs down the whole left column, key button then pad button in each row, before it
        // goes to the right one.
        order.AddRange(columns[0]);
        order.AddRange(columns[1]);
    }

    /// <summary>
    /// Other actions show their enum name in capitals, whatever the system's language. Names of
    /// several words need a case here, since MoveForward would come out as "MOVEFORWARD".
    /// </summary>
    public static string ActionLabel(PlayerAction a) => a switch
    {
        PlayerAction.MoveForward => "FORWARD",
        PlayerAction.MoveBack => "BACK",
        PlayerAction.MoveLeft => "LEFT",
        PlayerAction.MoveRight => "RIGHT",
        PlayerAction.Switch => "SWITCH WEAPON",
        PlayerAction.Lean => "LEAN (+ LEFT/RIGHT)",
        _ => a.ToString().ToUpperInvariant(),
    };

    // ---- rows of options ----

    private static void BuildRows(OptionsScreen screen, Transform p, List<Selectable> order, OptionDef[] options, float y = PageTop)
    {
        // Rows are 70 apart. y is passed by value, so a caller that adds something below must move
        // its own y down itself, as BuildDisplay does.
        foreach (var o in options)
        {
            RowLabel(p, o.Name, o.Label, 0, y, 600);
            // Label width 0 tells Choice that the row's label has already been drawn.
            if (o.IsChoice) Choice(screen, p, order, o, CtrlX, y, 0, CtrlW);
            else Slide(screen, p, order, o, CtrlX, y, CtrlW);
            y -= RowHeight + 6;
        }
    }

    /// <summary>"&lt; VALUE &gt;": the arrows step through the choice (wrapping round).</summary>
    private static void Choice(OptionsScreen screen, Transform p, List<Selectable> order, OptionDef o, float x, float y, float labelWidth, float width)
    {
        if (labelWidth > 0) RowLabel(p, o.Name, o.Label, x, y, labelWidth);
        float cx = x + labelWidth;
        const float arrow = 60f;
        // Centres the 56 high buttons in the 64 high row: 4 units lower than the label.
        float by = y - (RowHeight - 56f) / 2f;
        // Refreshes the whole screen and not just this value, since other labels can depend on it:
        // the "NOW" figure, for one, appears and goes with the auto render scale.
        var prev = UiBuilder.Button(p, o.Name + "PrevBtn", "<", UiAnchor.TopLeft, new Vector2(cx, by), new Vector2(arrow, 56), () => { AudioManager.Instance?.PlayBtnSound(); PlayerOptions.Cycle(o, -1); screen.Refresh(); }, ButtonStyle.Secondary, fontSize: 32);
        // The text fills the space between the arrows, 8 clear of each: with a width of 956 it
        // gets 820.
        var value = UiBuilder.Label(p, o.Name + "ValueTxt", "", UiAnchor.TopLeft, new Vector2(cx + arrow + 8, y), new Vector2(width - 2 * arrow - 16, RowHeight), UiStyle.BodySize - 2, TextAnchor.MiddleCenter, UiStyle.Accent, bold: true);
        var next = UiBuilder.Button(p, o.Name + "NextBtn", ">", UiAnchor.TopLeft, new Vector2(cx + width - arrow, by), new Vector2(arrow, 56), () => { AudioManager.Instance?.PlayBtnSound(); PlayerOptions.Cycle(o, 1); screen.Refresh(); }, ButtonStyle.Secondary, fontSize: 32);
        screen.refreshers.Add(() => value.text = o.Show(PlayerOptions.Get(o)));
        order.Add(prev);
        order.Add(next);
    }

    private static void Slide(OptionsScreen screen, Transform p, List<Selectable> order, OptionDef o, float x, float y, float width)
    {
        var value = UiBuilder.Label(p, o.Name + "ValueTxt", "", UiAnchor.TopLeft, new Vector2(x + width - 150, y), new Vector2(150, RowHeight), UiStyle.BodySize, TextAnchor.MiddleRight, UiStyle.Accent, bold: true);
        var slider = UiBuilder.Slider(p, o.Name + "Slider", UiAnchor.TopLeft, new Vector2(x, y - 4), new Vector2(width - 170, 56), o.Min, o.Max, PlayerOptions.Get(o), wholeNumbers: o.Whole);
        slider.onValueChanged.AddListener(v =>
        {
            // Snaps to multiples of a step above 1: with step 5, 72.6 / 5 = 14.52 rounds to 15 and
            // gives 75. A step of 1 or less rounds to a whole number, unless the slider already
            // gives whole ones.
            if (o.Step > 1f) v = MathF.Round(v / o.Step) * o.Step;
            else if (!o.Whole) v = MathF.Round(v);
            PlayerOptions.Set(o, v);
            // Read back from the store, so the text shows what was kept and not what was dragged
            // to.
            value.text = o.Show(PlayerOptions.Get(o));
        });
        screen.refreshers.Add(() =>
        {
            float v = PlayerOptions.Get(o);
            // Without notifying, or each refresh would run the listener and store every slider's
            // value again.
            slider.SetValueWithoutNotify(v);
            value.text = o.Show(v);
        });
        order.Add(slider);
    }

    // ---- audio page: the two switches, then how loud ----

    private static void BuildAudio(OptionsScreen screen, Transform p, List<Selectable> order)
    {
        float y = PageTop;
        Switch(screen, p, order, "Music", "MUSIC", y, () => Prefs.Instance?.IsMusicOn ?? true, on => AudioManager.Instance?.EnableMusic(on));
        y -= RowHeight + 6;
        Switch(screen, p, order, "Sound", "SOUND", y, () => Prefs.Instance?.IsSoundOn ?? true, on => AudioManager.Instance?.EnableSound(on));
        y -= RowHeight + 6;
        Divider(p, "AudioDivider", y + 2);
        y -= 12;
        BuildRows(screen, p, order, [PlayerOptions.MasterVolume, PlayerOptions.MusicVolume, PlayerOptions.EffectsVolume], y);
    }

    /// <summary>The settings panel's music and sound switches: the same keys, as a choice here.</summary>
    private static void Switch(OptionsScreen screen, Transform p, List<Selectable> order, string name, string label, float y, Func<bool> get, Action<bool> set)
    {
        RowLabel(p, name, label, 0, y, 600);
        // Starts at 688 and is 820 wide, just where Choice puts its value, so the switches line up
        // with the choices on other pages.
        var btn = UiBuilder.Button(p, name + "SwitchBtn", "", UiAnchor.TopLeft, new Vector2(CtrlX + 60 + 8, y - 4), new Vector2(CtrlW - 2 * 60 - 16, 56), () =>
        {
            AudioManager.Instance?.PlayBtnSound();
            set(!get());
            screen.Refresh();
        }, ButtonStyle.Secondary, fontSize: 28);
        var text = UiBuilder.ButtonLabel(btn)!;
        screen.refreshers.Add(() => text.text = get() ? "ON" : "OFF");
        order.Add(btn);
    }

    // ---- display page ----

    private static void BuildDisplay(OptionsScreen screen, Transform p, List<Selectable> order)
    {
        float y = PageTop;
        BuildRows(screen, p, order, [PlayerOptions.WindowMode], y);
        y -= RowHeight + 6;
        // Resolution: the monitor's modes, stepped like a choice.
        RowLabel(p, "Resolution", "RESOLUTION", 0, y, 600);
        const float arrow = 60f;
        var prev = UiBuilder.Button(p, "ResolutionPrevBtn", "<", UiAnchor.TopLeft, new Vector2(CtrlX, y - 4), new Vector2(arrow, 56), () => { AudioManager.Instance?.PlayBtnSound(); PlayerOptions.CycleResolution(-1); screen.Refresh(); }, ButtonStyle.Secondary, fontSize: 32);
        var value = UiBuilder.Label(p, "ResolutionValueTxt", "", UiAnchor.TopLeft, new Vector2(CtrlX + arrow + 8, y), new Vector2(CtrlW - 2 * arrow - 16, RowHeight), UiStyle.BodySize, TextAnchor.MiddleCenter, UiStyle.Accent, bold: true);
        var next = UiBuilder.Button(p, "ResolutionNextBtn", ">", UiAnchor.TopLeft, new Vector2(CtrlX + CtrlW - arrow, y - 4), new Vector2(arrow, 56), () => { AudioManager.Instance?.PlayBtnSound(); PlayerOptions.CycleResolution(1); screen.Refresh(); }, ButtonStyle.Secondary, fontSize: 34);
        // Resolution goes through its own PlayerOptions calls rather than an OptionDef, so the row
        // is laid out by hand here instead of by BuildRows.
        screen.refreshers.Add(() => value.text = PlayerOptions.ResolutionText());
        order.Add(prev);
        order.Add(next);
        y -= RowHeight + 6;
        // The "NOW" label below is placed 3 rows down, beside AutoRenderScale, the fourth entry.
        // Reordering this list or adding before that entry means changing the 3 as well.
        BuildRows(screen, p, order, [PlayerOptions.VSync, PlayerOptions.FrameCap, PlayerOptions.RenderScale, PlayerOptions.AutoRenderScale, PlayerOptions.Shadows, PlayerOptions.Antialiasing], y);
        // The scale the auto setting has reached, beside its switch.
        var now = UiBuilder.Label(p, "RenderScaleNowTxt", "", UiAnchor.TopLeft, new Vector2(CtrlX + CtrlW / 2f + 70f, y - 3 * (RowHeight + 6)), new Vector2(260, RowHeight), UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.TextSecondary, bold: true);
        // The switch counts as on at exactly 1; otherwise the text is empty. A render scale of
        // 0.75 shows as "NOW 75 %".
        screen.refreshers.Add(() => now.text = PlayerOptions.Get(PlayerOptions.AutoRenderScale) == 1f
            ? "NOW " + MathF.Round(Display.RenderScale * 100f).ToString(CultureInfo.InvariantCulture) + " %" : "");
    }
}
