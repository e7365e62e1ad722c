/*
 * Checks how mouse input travels through the UI: which button a point belongs to, in which frame
 * down, up and click arrive, how states tint graphics, and how UiEvent and CanvasGroup behave. The
 * mouse tests build a canvas, move a simulated mouse, step the world and often compare a log of
 * entries such as "Fire:down@2", where the number is the frame. UiKit.Press and Release each run
 * one frame and ClickAt runs three (move, press, release), so the expected numbers depend on the
 * steps before. Mouse positions are screen pixels, which equal canvas units at 1920×1080.
 */
namespace Holdout.Tests.UI;

public class PointerTests
{
    /// <summary>
    /// Filled by the PlainButton listeners in the order they fire. xUnit makes a new instance for
    /// each case, so a case starts with an empty list.
    /// </summary>
    private readonly List<string> _log = new();

    public PointerTests() => TestWorld.Fresh();

    /// <summary>Built at 1920×1080 canvas units; see the theory below for where each button is.</summary>
    private void BuildBoard()
    {
        // Created first but sorted above the other canvas.
        var modal = UiKit.Canvas("ModalCanvas", 5);
        UiKit.PlainButton(modal.Transform, "Modal", UiAnchor.Top, new Vector2(0, -50), new Vector2(400, 100), _log);       // 760..1160 x 50..150
        var c = UiKit.Canvas("Canvas", 0);
        UiKit.PlainButton(c.Transform, "Banner", UiAnchor.Top, new Vector2(0, -60), new Vector2(600, 80), _log);           // 660..1260 x 60..140
        UiKit.PlainButton(c.Transform, "Left", UiAnchor.TopLeft, new Vector2(100, -100), new Vector2(300, 100), _log);     // 100..400 x 100..200
        UiKit.PlainButton(c.Transform, "Overlap1", UiAnchor.Center, Vector2.Zero, new Vector2(400, 200), _log);            // 760..1160 x 440..640
        UiKit.PlainButton(c.Transform, "Overlap2", UiAnchor.Center, new Vector2(100, 0), new Vector2(400, 200), _log);     // 860..1260, drawn later
        var parent = UiKit.PlainButton(c.Transform, "Parent", UiAnchor.BottomLeft, new Vector2(100, 100), new Vector2(400, 300), _log); // 100..500 x 680..980
        UiKit.PlainButton(parent.Transform, "Child", UiAnchor.Center, Vector2.Zero, new Vector2(100, 100), _log);          // 250..350 x 780..880
        var scaled = UiKit.PlainButton(c.Transform, "Scaled", UiAnchor.BottomRight, new Vector2(-100, 100), new Vector2(100, 100), _log);
        // The pivot is the bottom right corner, so the 100 px square doubles up and to the left
        // while its right and bottom edges stay at 1820 and 980.
        scaled.Transform.LocalScale = new Vector3(2, 2, 1);                                                               // 1620..1820 x 780..980
    }

    /// <summary>
    /// At y 500, x 800 lies only in Overlap1, 1000 in both overlaps and 1200 only in Overlap2. At
    /// (900, 100) Modal beats Banner through its canvas's sorting order of 5; at (700, 100) Banner
    /// is alone because Modal starts at 760.
    /// </summary>
    [Theory]
    [InlineData(150, 150, "Left")]
    [InlineData(800, 500, "Overlap1")]
    [InlineData(1000, 500, "Overlap2")]
    [InlineData(1200, 500, "Overlap2")]
    [InlineData(300, 830, "Child")]
    [InlineData(150, 700, "Parent")]
    [InlineData(1630, 790, "Scaled")]
    [InlineData(1810, 970, "Scaled")]
    [InlineData(900, 100, "Modal")]
    [InlineData(700, 100, "Banner")]
    [InlineData(50, 50, null)]
    [InlineData(400, 150, null)]   // the right edge belongs to the neighbour
    [InlineData(1850, 990, null)]
    public void A_click_at_a_point_goes_to_the_topmost_button_there(float x, float y, string? expected)
    {
        foreach (var (w, h) in new[] { (1920, 1080), (1280, 720), (960, 540) })
        {
            // Each round needs an empty world and log, or the board and clicks of the previous
            // size would still be there.
            TestWorld.Fresh();
            _log.Clear();
            UiKit.ScreenSize(w, h);
            BuildBoard();
            // All three sizes are 16:9, so width and height give the same scale and one factor
            // maps board units to pixels: at 1280×720 the point (150, 150) becomes (100, 100).
            float k = w / 1920f;
            UiKit.ClickAt(x * k, y * k);
            var clicks = _log.Where(l => l.Contains(":click")).Select(l => l[..l.IndexOf(':')]).ToList();
            // A miss must leave no entry of any kind, so the whole log is checked here and not
            // just the clicks.
            if (expected == null) Assert.Empty(_log);
            else Assert.Equal([expected], clicks);
        }
    }

    [Fact]
    public void Deactivated_disabled_or_non_interactable_buttons_get_nothing()
    {
        UiKit.ScreenSize(1920, 1080);
        var c = UiKit.Canvas();
        var under = UiKit.PlainButton(c.Transform, "Under", UiAnchor.Center, Vector2.Zero, new Vector2(200, 100), _log);
        var over = UiKit.PlainButton(c.Transform, "Over", UiAnchor.Center, Vector2.Zero, new Vector2(200, 100), _log);

        over.GameObject.SetActive(false);
        UiKit.ClickAt(960, 540);
        // Frame 1 only moves the mouse, so the press falls in frame 2 and the release, with its
        // click, in frame 3.
        Assert.Equal(["Under:down@2", "Under:up@3", "Under:click@3"], _log);

        _log.Clear();
        over.GameObject.SetActive(true);
        over.interactable = false;
        UiKit.ClickAt(960, 540);
        Assert.Empty(_log); // the disabled button still covers the one below it
        Assert.False(UiSystem.Click("Over"));

        over.interactable = true;
        over.Enabled = false;
        UiKit.ClickAt(960, 540);
        Assert.Empty(_log); // its image still takes the pointer, and nothing answers for it

        over.Enabled = true;
        // Deactivating the canvas object shuts off the buttons below it, for the mouse and for a
        // click by name, though they are themselves still active.
        c.GameObject.SetActive(false);
        UiKit.ClickAt(960, 540);
        Assert.Empty(_log);
        Assert.False(UiSystem.Click("Under"));

        c.GameObject.SetActive(true);
        // The canvas and its buttons are usable again, so this flag alone keeps the mouse away
        // from them and makes IsPointerOverUi false.
        c.receivesPointer = false;
        UiKit.ClickAt(960, 540);
        Assert.Empty(_log);
        Assert.False(UiSystem.IsPointerOverUi);
        _ = under;
    }

    private sealed class FramePeek : Component
    {
        /// <summary>
        /// Must be set before Start runs, because Start subscribes to it; the test does so between
        /// Spawn and the first Step.
        /// </summary>
        public Button? button;
        public readonly List<string> seen = new();
        private bool _downThisFrame;
        protected override void Start() => button!.onPointerDown.AddListener(() => _downThisFrame = true);
        protected override void Update()
        {
            if (_downThisFrame) seen.Add($"down seen in Update@{Time.FrameCount}");
            _downThisFrame = false;
        }
    }

    [Fact]
    public void Pointer_down_and_up_reach_their_handlers_in_the_frame_the_mouse_changes_before_per_frame_calls()
    {
        UiKit.ScreenSize(1920, 1080);
        var c = UiKit.Canvas();
        var fire = UiKit.PlainButton(c.Transform, "Fire", UiAnchor.Center, Vector2.Zero, new Vector2(200, 200), _log);
        var peek = TestWorld.Spawn<FramePeek>();
        peek.button = fire;
        UiKit.MouseTo(960, 540);
        TestWorld.Step();                    // frame 1: hover only
        Assert.Empty(_log);
        UiKit.Press();                       // frame 2
        Assert.Equal(["Fire:down@2"], _log);
        Assert.Equal(["down seen in Update@2"], peek.seen);
        TestWorld.Step(3);                   // frames 3..5 held: nothing new
        Assert.Single(_log);
        Assert.True(fire.IsPointerDown);
        UiKit.Release();                     // frame 6: up, then click
        Assert.Equal(["Fire:down@2", "Fire:up@6", "Fire:click@6"], _log);
        Assert.False(fire.IsPointerDown);
    }

    [Fact]
    public void Release_away_from_the_pressed_button_sends_it_pointer_up_but_no_click_and_the_other_button_gets_nothing()
    {
        UiKit.ScreenSize(1920, 1080);
        var c = UiKit.Canvas();
        UiKit.PlainButton(c.Transform, "A", UiAnchor.Left, new Vector2(100, 0), new Vector2(200, 200), _log);   // 100..300
        UiKit.PlainButton(c.Transform, "B", UiAnchor.Right, new Vector2(-100, 0), new Vector2(200, 200), _log); // 1620..1820
        UiKit.MouseTo(200, 540);
        UiKit.Press();
        UiKit.MouseTo(1700, 540);
        TestWorld.Step();
        UiKit.Release();
        // Frame 1 presses on A, frame 2 moves to B and frame 3 releases there. The up goes to the
        // button that took the press, and a click needs the release to be over that same button.
        Assert.Equal(["A:down@1", "A:up@3"], _log);

        // Pressed on nothing, released over a button: nothing at all.
        _log.Clear();
        UiKit.MouseTo(960, 900);
        UiKit.Press();
        UiKit.MouseTo(1700, 540);
        UiKit.Release();
        Assert.Empty(_log);
    }

    [Fact]
    public void A_button_deactivated_while_held_gets_no_pointer_up_and_the_press_ends_cleanly()
    {
        UiKit.ScreenSize(1920, 1080);
        var c = UiKit.Canvas();
        var b = UiKit.PlainButton(c.Transform, "Fire", UiAnchor.Center, Vector2.Zero, new Vector2(200, 200), _log);
        UiKit.MouseTo(960, 540);
        UiKit.Press();
        // The press is still held here. Frame 2 releases it while the button is inactive, and the
        // later click takes frames 3 to 5, hence down@4 and up@5.
        b.GameObject.SetActive(false);
        UiKit.Release();
        Assert.Equal(["Fire:down@1"], _log);
        b.GameObject.SetActive(true);
        UiKit.ClickAt(960, 540);
        Assert.Equal(["Fire:down@1", "Fire:down@4", "Fire:up@5", "Fire:click@5"], _log);
    }

    [Fact]
    public void A_label_or_icon_on_a_button_passes_the_press_to_the_button()
    {
        UiKit.ScreenSize(1920, 1080);
        var c = UiKit.Canvas();
        var b = UiBuilder.Button(c.Transform, "PlayBtn", "PLAY", UiAnchor.Center, Vector2.Zero, new Vector2(400, 100), () => _log.Add("play"),
            ButtonStyle.Primary, UiSprites.Play);
        var iconRaycast = b.Transform.Find("Face/Icon")!.GameObject.GetComponent<Image>()!;
        iconRaycast.raycastTarget = true; // even a child that takes the pointer hands it up to the button
        var iconCentre = iconRaycast.RectTransform!.ScreenRect.Center;
        UiKit.ClickAt(iconCentre.X, iconCentre.Y);
        UiKit.ClickAt(960 + 150, 540); // over the label
        Assert.Equal(["play", "play"], _log);
    }

    [Fact]
    public void Hover_press_and_disabled_states_tint_the_target_graphic_and_the_extra_targets()
    {
        UiKit.ScreenSize(1920, 1080);
        var c = UiKit.Canvas();
        var b = UiBuilder.Button(c.Transform, "B", "OK", UiAnchor.Center, Vector2.Zero, new Vector2(300, 100));
        // With no fade the tint reaches its target in the frame the state changes, so one step is
        // enough before each check.
        b.fadeDuration = 0f;
        var face = (Image)b.targetGraphic!;
        var label = UiBuilder.ButtonLabel(b)!;
        UiKit.MouseTo(0, 0);
        TestWorld.Step();
        Assert.Equal(SelectionState.Normal, b.CurrentState);
        Assert.Equal(b.normalColor, face.StateTint);
        UiKit.MouseTo(960, 540);
        TestWorld.Step();
        Assert.Equal(SelectionState.Highlighted, b.CurrentState);
        Assert.Equal(b.highlightedColor, face.StateTint);
        Assert.True(face.DrawColor.R > face.color.R); // hover brightens
        UiKit.Press();
        Assert.Equal(SelectionState.Pressed, b.CurrentState);
        Assert.Equal(b.pressedColor, face.StateTint);
        // The label is not the targetGraphic; it gets the same tint as one of the button's extra
        // targets.
        Assert.Equal(b.pressedColor, label.StateTint);
        UiKit.Release();
        b.interactable = false;
        TestWorld.Step();
        Assert.Equal(SelectionState.Disabled, b.CurrentState);
        Assert.Equal(b.disabledColor, label.StateTint);
        Assert.True(label.DrawColor.A < 1f); // the label dims with the button
    }

    [Fact]
    public void State_colours_fade_over_real_time_and_keep_working_while_the_game_is_paused()
    {
        UiKit.ScreenSize(1920, 1080);
        var c = UiKit.Canvas();
        var b = UiKit.PlainButton(c.Transform, "B", UiAnchor.Center, Vector2.Zero, new Vector2(200, 100));
        b.fadeDuration = 0.1f;
        b.highlightedColor = new Color(0, 0, 0);
        // Game time stands still, so the fade can only advance on real time: 0.05 s of a 0.1 s
        // fade brings red from 1 to 0.5, and the second step ends it at 0.
        Time.TimeScale = 0f;
        UiKit.MouseTo(960, 540);
        TestWorld.Step(1, 0.05);
        Assert.Equal(0.5f, b.CurrentTint.R, 3);
        TestWorld.Step(1, 0.05);
        Assert.Equal(0f, b.CurrentTint.R, 3);
    }

    [Fact]
    public void Pointer_over_ui_is_known_to_the_game_and_a_locked_cursor_keeps_the_mouse_out_of_the_ui()
    {
        UiKit.ScreenSize(1920, 1080);
        var c = UiKit.Canvas();
        UiKit.PlainButton(c.Transform, "Fire", UiAnchor.Center, Vector2.Zero, new Vector2(200, 200), _log);
        var label = UiBuilder.Label(c.Transform, "Info", "just text", UiAnchor.TopLeft, Vector2.Zero, new Vector2(400, 100));
        UiKit.MouseTo(960, 540);
        TestWorld.Step();
        Assert.True(UiSystem.IsPointerOverUi);
        Assert.Equal("Fire", UiSystem.HoveredObject!.Name);
        UiKit.MouseTo(50, 50); // over the label, which does not take the pointer
        TestWorld.Step();
        Assert.False(UiSystem.IsPointerOverUi);
        Assert.Null(UiSystem.Raycast(new Vector2(50, 50)));

        // A press that began on the button keeps the pointer "on the UI" until it is released.
        UiKit.MouseTo(960, 540);
        UiKit.Press();
        UiKit.MouseTo(50, 50);
        TestWorld.Step();
        Assert.True(UiSystem.IsPointerOverUi);
        UiKit.Release();
        Assert.False(UiSystem.IsPointerOverUi);

        _log.Clear();
        // ClickAt still moves the mouse onto Fire and presses; the lock keeps this from the UI, so
        // there is neither an event nor a hover.
        Input.CursorLocked = true;
        UiKit.ClickAt(960, 540);
        Assert.Empty(_log);
        Assert.False(UiSystem.IsPointerOverUi);
        _ = label;
    }

    [Fact]
    public void Listeners_accumulate_in_order_and_one_that_throws_does_not_stop_the_others()
    {
        var e = new UiEvent();
        var order = new List<int>();
        // Kept in a variable because RemoveListener below has to be given the same delegate that
        // was added.
        Action second = () => order.Add(2);
        e.AddListener(() => order.Add(1));
        e.AddListener(second);
        e.AddListener(() => throw new InvalidOperationException("boom"));
        e.AddListener(() => order.Add(3));
        // The third listener throws, yet 3 is still added after it; the exception ends up in the
        // log and does not reach this caller.
        e.Invoke();
        Assert.Equal([1, 2, 3], order);
        Assert.Contains(Log.Recent, l => l.Contains("boom"));
        e.RemoveListener(second);
        order.Clear();
        e.Invoke();
        Assert.Equal([1, 3], order);
        e.RemoveAllListeners();
        e.Invoke();
        Assert.Equal(0, e.ListenerCount);

        // A listener that removes another during a raise does not stop that raise.
        var f = new UiEvent();
        var hits = new List<string>();
        // Declared first because the lambda below captures the variable and reads it only when
        // raised, by which time it holds the real listener.
        Action? b = null;
        f.AddListener(() => { hits.Add("a"); f.RemoveListener(b!); });
        b = () => hits.Add("b");
        f.AddListener(b);
        f.Invoke();
        // The first raise still runs b although the listener before it has just removed it; this
        // second one finds only the first listener, which gives a, b, a.
        f.Invoke();
        Assert.Equal(["a", "b", "a"], hits);
    }
}

/// <summary>
/// Checks three switches of CanvasGroup. The group sits on the dialog panel, so Inner is inside it,
/// while Below is a sibling drawn underneath and keeps its own alpha and its response to clicks.
/// </summary>
public class CanvasGroupTests
{
    public CanvasGroupTests() => TestWorld.Fresh();

    [Fact]
    public void A_group_fades_its_subtree_can_disable_its_controls_and_can_let_the_pointer_through()
    {
        UiKit.ScreenSize(1920, 1080);
        var log = new List<string>();
        var c = UiKit.Canvas();
        UiKit.PlainButton(c.Transform, "Below", UiAnchor.Center, Vector2.Zero, new Vector2(300, 300), log);
        var panel = UiBuilder.Panel(c.Transform, "Dialog", UiAnchor.Center, Vector2.Zero, new Vector2(200, 200), Color.White);
        var inner = UiKit.PlainButton(panel.Transform, "Inner", UiAnchor.Center, Vector2.Zero, new Vector2(100, 100), log);
        var group = panel.GameObject.AddComponent<CanvasGroup>();

        group.alpha = 0.5f;
        var items = UiSystem.BuildDrawList();
        Assert.Equal(0.5f, items.Single(i => i.Owner == panel.GameObject).Color.A, 3);
        Assert.Equal(1f, items.Single(i => i.Owner!.Name == "Below").Color.A, 3);

        group.interactable = false;
        Assert.False(inner.IsInteractable());
        Assert.False(UiSystem.Click("Inner"));
        UiKit.ClickAt(960, 540);
        Assert.Empty(log); // still covered by the dialog, and the inner button is off

        group.interactable = true;
        // The dialog no longer stops the pointer, so the click falls through to Below even at the
        // spot where Inner is. The first ClickAt used frames 1 to 3, so this one moves in 4,
        // presses in 5 and releases in 6.
        group.blocksRaycasts = false;
        UiKit.ClickAt(960, 540);
        Assert.Equal(["Below:down@5", "Below:up@6", "Below:click@6"], log);
    }
}
