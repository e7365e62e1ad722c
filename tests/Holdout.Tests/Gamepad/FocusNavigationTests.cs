using Holdout.Tests.UI;
using Pad = Holdout.Engine.Gamepad;

namespace Holdout.Tests.Gamepad;

/// <summary>Focus on every screen: the buttons of the top canvas, moved between by direction, clicked by A or
/// Enter, with B as the back key; the ring shows only when the pad or the keyboard was used.</summary>
public class FocusNavigationTests
{
    private readonly List<string> _log = new();

    public FocusNavigationTests() => TestWorld.Fresh();

    /// <summary>A 1280×720 screen (canvas scale 2/3): buttons at canvas positions from the centre.</summary>
    private Button B(Canvas c, string name, float x, float y, float w = 200, float h = 80)
    {
        var b = UiKit.PlainButton(c.Transform, name, UiAnchor.Center, new Vector2(x, y), new Vector2(w, h));
        b.onClick.AddListener(() => _log.Add(name));
        return b;
    }

    private static string? FocusedName => UiSystem.Focused?.Name;

    private static void PadPress(PadButton b) { Pad.Tap(b); TestWorld.Step(); TestWorld.Step(); }

    /// <summary>A menu column with a wide row under it:  Top / Middle / Left Right.</summary>
    private Canvas Menu()
    {
        var c = UiKit.Canvas("Menu");
        B(c, "Top", 0, 200);
        B(c, "Middle", 0, 50);
        B(c, "Left", -300, -150);
        B(c, "Right", 300, -150);
        TestWorld.Step();
        return c;
    }

    [Fact]
    public void The_first_button_in_reading_order_takes_the_focus_and_the_d_pad_moves_it_to_the_nearest_that_way()
    {
        Menu();
        Assert.Equal("Top", FocusedName);
        PadPress(PadButton.DpadDown);
        Assert.Equal("Middle", FocusedName);
        PadPress(PadButton.DpadDown); // both below; Left and Right are as near: the first found of the two
        Assert.Contains(FocusedName, new[] { "Left", "Right" });
        PadPress(PadButton.DpadRight);
        Assert.Equal("Right", FocusedName);
        PadPress(PadButton.DpadRight); // nothing further: it stays
        Assert.Equal("Right", FocusedName);
        PadPress(PadButton.DpadUp);
        Assert.Equal("Middle", FocusedName);
        PadPress(PadButton.A);
        Assert.Equal(["Middle"], _log);
    }

    [Theory]
    // from centre (0,0) looking right: a button straight ahead but far beats a near one far off to the side
    [InlineData(0, 0, 400, 0, 150, 300, 3, 1)]
    // only centres that lie that way count: the one behind is never chosen
    [InlineData(0, 0, -100, 0, 500, 0, 3, 2)]
    // looking up (y down on screen): the one above
    [InlineData(0, 0, 0, -200, 0, 200, 0, 1)]
    // a neighbour in the same row sitting a little lower is not "down" (its centre is not past the bottom edge)
    [InlineData(0, 0, 30, 8, 0, 100, 1, 2)]
    [InlineData(0, 0, 30, 8, 0, -100, 1, -1)]
    public void The_nearest_in_a_direction_weighs_sideways_distance_more(float fx, float fy, float ax, float ay, float bx, float by, int dir, int expected)
    {
        var rects = new List<Rect> { new(fx - 10, fy - 10, 20, 20), new(ax - 10, ay - 10, 20, 20), new(bx - 10, by - 10, 20, 20) };
        var dirs = new[] { new Vector2(0, -1), new Vector2(0, 1), new Vector2(-1, 0), new Vector2(1, 0) };
        Assert.Equal(expected, UiSystem.NearestInDirection(rects, 0, dirs[dir]));
    }

    [Fact]
    public void Arrow_keys_and_Enter_do_the_same_and_are_taken_so_the_screen_does_not_act_on_them_again()
    {
        Menu();
        Input.Tap(Key.Down);
        TestWorld.Step();
        Assert.Equal("Middle", FocusedName);
        Assert.False(Input.GetKeyDown(Key.Down));
        TestWorld.Step();
        Input.Tap(Key.Enter);
        TestWorld.Step();
        Assert.Equal(["Middle"], _log);
        Assert.False(Input.GetKeyDown(Key.Enter));
    }

    [Fact]
    public void A_screen_that_keeps_the_arrow_keys_gets_them_and_the_pad_still_moves_the_focus()
    {
        var c = Menu();
        c.GameObject.AddComponent<KeepsArrowKeys>();
        TestWorld.Step();
        Input.Tap(Key.Down);
        TestWorld.Step();
        Assert.Equal("Top", FocusedName);
        Assert.True(Input.GetKeyDown(Key.Down));
        Input.Tap(Key.Enter);
        TestWorld.Step();
        Assert.Empty(_log);
        Assert.True(Input.GetKeyDown(Key.Enter));
        PadPress(PadButton.DpadDown);
        Assert.Equal("Middle", FocusedName);
    }

    [Fact]
    public void A_held_direction_repeats_after_a_delay_then_at_its_interval_in_real_time()
    {
        var c = UiKit.Canvas();
        for (int i = 0; i < 8; i++) B(c, "Row" + i, 0, 400 - i * 100, 200, 60);
        TestWorld.Step();
        Assert.Equal("Row0", FocusedName);
        // 0.05 s frames: moves at 0, then at 0.4 s, 0.55 s, 0.7 s.
        Pad.Tap(PadButton.DpadDown, 15); // held 0.75 s
        var moves = new List<int>();
        for (int f = 0; f < 16; f++)
        {
            string? before = FocusedName;
            TestWorld.Step(1, 0.05);
            if (FocusedName != before) moves.Add(f);
        }
        Assert.Equal([0, 8, 11, 14], moves);
        Assert.Equal("Row4", FocusedName);
    }

    [Fact]
    public void The_left_stick_moves_the_focus_once_per_push()
    {
        Menu();
        Pad.HoldAxis(PadAxis.LeftY, -1f, 3); // down, for three frames (short of the repeat)
        TestWorld.Step(5);
        Assert.Equal("Middle", FocusedName);
        Pad.HoldAxis(PadAxis.LeftY, -0.3f, 3); // under the threshold: no move
        TestWorld.Step(5);
        Assert.Equal("Middle", FocusedName);
    }

    [Fact]
    public void Only_the_top_canvas_takes_the_focus_and_the_one_beneath_gets_its_own_back_when_the_top_one_goes()
    {
        Menu();
        PadPress(PadButton.DpadDown);
        Assert.Equal("Middle", FocusedName);
        var popup = UiKit.Canvas("Popup", 500);
        B(popup, "CloseBtn", 300, 200, 60, 60);
        var ok = B(popup, "PositiveBtn", 150, -100);
        B(popup, "NegativeBtn", -150, -100);
        ok.GameObject.AddComponent<DefaultFocus>();
        TestWorld.Step();
        Assert.Equal("PositiveBtn", FocusedName); // the designated first, not the corner close button
        PadPress(PadButton.DpadLeft);
        Assert.Equal("NegativeBtn", FocusedName);
        PadPress(PadButton.DpadDown); // nothing of the menu beneath is reachable
        Assert.Equal("NegativeBtn", FocusedName);
        Component.Destroy(popup.GameObject);
        TestWorld.Step(2);
        Assert.Equal("Middle", FocusedName);
    }

    [Fact]
    public void A_full_screen_cover_above_leaves_nothing_to_focus()
    {
        Menu();
        var cover = UiKit.Canvas("Loading", 1000);
        var img = UiBuilder.Element(cover.Transform, "Cover", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero).GameObject.AddComponent<Image>();
        img.raycastTarget = true;
        TestWorld.Step();
        Assert.Null(UiSystem.Focused);
        PadPress(PadButton.A);
        Assert.Empty(_log);
    }

    [Fact]
    public void Buttons_that_cannot_be_used_or_are_kept_out_never_take_the_focus()
    {
        var c = UiKit.Canvas();
        B(c, "Off", 0, 200).interactable = false;
        B(c, "Hidden", 0, 100).GameObject.SetActive(false);
        var banner = UiKit.Canvas("Banner", 30000);
        B(banner, "AdBannerBtn", 0, -400);
        banner.GameObject.AddComponent<NotFocusable>();
        B(c, "On", 0, 0);
        TestWorld.Step();
        Assert.Equal("On", FocusedName);
    }

    [Fact]
    public void While_the_game_has_the_cursor_nothing_is_focused_and_B_is_the_game_s()
    {
        Menu();
        Input.CursorLocked = true;
        TestWorld.Step();
        Assert.Null(UiSystem.Focused);
        Pad.Tap(PadButton.B);
        TestWorld.Step();
        Assert.False(Input.BackPressed);
        Input.CursorLocked = false;
        TestWorld.Step();
        Pad.Tap(PadButton.B);
        TestWorld.Step();
        Assert.True(Input.BackPressed); // on a screen B backs out as Escape does
    }

    [Fact]
    public void A_focused_slider_takes_left_and_right_as_its_value()
    {
        var c = UiKit.Canvas();
        var s = UiBuilder.Slider(c.Transform, "AimSlider", UiAnchor.Center, new Vector2(0, 100), new Vector2(400, 60), 0f, 1f, 0.5f);
        B(c, "Below", 0, -100);
        TestWorld.Step();
        Assert.Equal("AimSlider", FocusedName);
        PadPress(PadButton.DpadRight);
        Assert.Equal(0.55f, s.value, 4);
        PadPress(PadButton.DpadLeft);
        PadPress(PadButton.DpadLeft);
        Assert.Equal(0.45f, s.value, 4);
        PadPress(PadButton.DpadDown);
        Assert.Equal("Below", FocusedName);
    }

    [Fact]
    public void The_ring_is_drawn_around_the_focused_button_only_after_the_pad_or_the_keys_were_used_and_goes_with_the_mouse()
    {
        var c = UiKit.Canvas();
        var b = B(c, "Only", 0, 0);
        TestWorld.Step();
        bool Ringed() => UiSystem.BuildDrawList().Any(i => i.Owner == b.GameObject && i.Kind == UiDrawKind.Rect && i.Color == UiSystem.FocusRingColor);
        Assert.Equal("Only", FocusedName);
        Assert.False(Ringed()); // nothing used yet: a mouse player sees no ring
        PadPress(PadButton.DpadUp);
        Assert.True(Ringed());
        Assert.Equal(SelectionState.Highlighted, b.CurrentState);
        var ring = UiSystem.BuildDrawList().Where(i => i.Color == UiSystem.FocusRingColor).Select(i => i.Rect).ToList();
        var r = b.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(ring.Min(x => x.X) < r.X && ring.Max(x => x.XMax) > r.XMax && ring.Min(x => x.Y) < r.Y && ring.Max(x => x.YMax) > r.YMax);
        Input.MoveMouse(new Vector2(10, 0));
        TestWorld.Step();
        Assert.False(Ringed());
        Input.Tap(Key.Up); // the keyboard brings it back (nothing lies up: the key is left to the screen)
        TestWorld.Step();
        Assert.False(Ringed());
        Input.Tap(Key.Enter);
        TestWorld.Step();
        Assert.True(Ringed());
    }
}
