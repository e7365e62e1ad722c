/*
 * Follows the on-screen fire, reload and switch buttons from a pointer event to the flags on
 * Controls and on to the InputGate that polls them. World builds the HUD and the gate, and the
 * tests then queue clicks, hold the mouse or call the handlers inside the pointer phase, and step
 * whole frames. Order within a frame matters: the pointer step sets the flags, the gate and the
 * probe read them, and the end of the frame clears the pressed ones. Later tests cover pointer
 * mode, which decides whether the mouse turns the view or works the buttons, and the stored option
 * that shows or hides them.
 */
using Holdout.Tests.PlayerKit;

namespace Holdout.Tests.Hud;

public class ControlsTests
{
    /// <summary>
    /// Mouse movement fed to every frame by the input phase that World installs. It is static, so
    /// World sets it back to zero; a value set by a test stays in force for all its later frames.
    /// </summary>
    private static Vector2 _mouseDelta;

    /// <summary>The HUD and an input gate that found its Controls on its first frame. The on-screen buttons
    /// show always unless the test asks for another choice of the player's option (null: nothing stored).</summary>
    private static (GameUI ui, Controls controls, InputGate gate) World(int? onScreenButtons = (int)OnScreenButtonsMode.Always)
    {
        TestWorld.Fresh();
        TestWorld.Spawn<Prefs>("Prefs");
        if (onScreenButtons is int option) Storage.SetInt("Options.OnScreenButtons", option);
        _mouseDelta = Vector2.Zero;
        // The position is passed back unchanged, so tests can move the pointer separately while
        // this supplies only the movement and a still wheel.
        KitTestKit.EveryInputPhase(() => Input.SetMouse(Input.MousePosition, _mouseDelta, 0f));
        var ui = GameUITemplate.Template.Instantiate().GetComponent<GameUI>()!;
        var gate = TestWorld.Spawn<InputGate>("Gate");
        TestWorld.Step();
        var controls = HudWorld.Controls(ui);
        Assert.Same(controls, gate.touchControls);
        return (ui, controls, gate);
    }

    /// <summary>
    /// What the gate reports for a button. Any other name falls to the last arm, so "SwitchBtn"
    /// reads selectNextPress; a misspelt name would silently do the same.
    /// </summary>
    private static bool GatePress(InputGate g, string button) => button switch
    {
        "FireBtn" => g.firePress,
        "ReloadBtn" => g.reloadPress,
        _ => g.selectNextPress,
    };

    /// <summary>
    /// The same buttons one stage earlier, on Controls itself. Read after a step, the pressed flag
    /// has already been cleared, so these show the state between frames.
    /// </summary>
    private static (bool pressed, bool held) Flags(Controls c, string button) => button switch
    {
        "FireBtn" => (c.FireBtnPressed, c.FireBtnHeld),
        "ReloadBtn" => (c.ReloadBtnPressed, c.ReloadBtnHeld),
        _ => (c.SwitchBtnPressed, c.SwitchBtnHeld),
    };

    [Fact]
    public void Every_flag_is_false_at_creation()
    {
        var (_, c, _) = World();
        Assert.False(c.FireBtnPressed || c.FireBtnHeld || c.ReloadBtnPressed || c.ReloadBtnHeld || c.SwitchBtnPressed || c.SwitchBtnHeld);
    }

    [Theory]
    [InlineData("FireBtn")]
    [InlineData("ReloadBtn")]
    [InlineData("SwitchBtn")]
    public void A_tap_is_pressed_for_its_frame_only_and_not_held(string button)
    {
        var (_, c, gate) = World();
        UiSystem.QueueClick(button); // down, up and click in this frame's pointer step
        TestWorld.Step();
        Assert.True(GatePress(gate, button), "the gate's poll later in the frame sees the press");
        // Down and up fall in the same pointer step, so the hold is over before the gate polls,
        // while the press is still visible.
        if (button == "FireBtn") Assert.False(gate.fireHold);
        Assert.Equal((false, false), Flags(c, button)); // the reset ran at the end of the frame

        TestWorld.Step();
        Assert.False(GatePress(gate, button), "the next frame's poll does not");
    }

    [Fact]
    public void The_pressed_flag_lasts_from_the_pointer_down_to_the_end_of_that_frame()
    {
        var (_, c, _) = World();
        var seen = new List<(bool, bool)>();
        var probe = TestWorld.Spawn<FrameProbe>("Probe");
        probe.onUpdate = () => seen.Add((c.FireBtnPressed, c.FireBtnHeld));
        // Running the handlers inside the pointer phase puts them ahead of the probe's update, as
        // a real pointer event would be. Called between frames instead, they would not exercise
        // that order.
        KitTestKit.DuringPointerPhase(() => { c.FireBtn_OnPinterDown(); c.FireBtn_OnPinterDown(); }); // two presses in one frame
        TestWorld.Step(3);
        // The second down in the same frame adds nothing: pressed is seen for one frame, held for
        // all three, since no up has come.
        Assert.Equal([(true, true), (false, true), (false, true)], seen);
        // The up handler acts at once, with no step needed.
        c.FireBtn_OnPointerUp();
        Assert.Equal((false, false), (c.FireBtnPressed, c.FireBtnHeld));
    }

    [Fact]
    public void Pointer_up_without_a_down_only_clears_held_and_a_down_without_an_up_keeps_fire_held()
    {
        var (_, c, gate) = World();
        // An up with no down before it must not produce a press or a negative hold.
        c.SwitchBtn_OnPointerUp();
        Assert.False(c.SwitchBtnHeld || c.SwitchBtnPressed);

        KitTestKit.DuringPointerPhase(c.FireBtn_OnPinterDown);
        // After 30 frames the press is long gone, but held has no time limit: only an up ends it.
        TestWorld.Step(30);
        Assert.True(gate.fireHold);
        Assert.True(c.FireBtnHeld);
        Assert.False(gate.firePress);
    }

    [Fact]
    public void Holding_fire_with_the_mouse_for_two_seconds_is_held_throughout_and_pressed_once()
    {
        var (ui, c, gate) = World();
        // While the mouse looks, the cursor is locked and cannot reach a button, so pointer mode
        // has to come first.
        Input.Tap(Key.Tab); // pointer mode: the cursor is free for the buttons
        TestWorld.Step();
        Assert.False(Input.CursorLocked);
        HudWorld.MouseOver(HudWorld.Button(ui.GameObject, "FireBtn"));
        Input.HoldMouse(MouseButton.Left, true);

        int presses = 0;
        // The hold must be true in each of the 120 frames, while the press is counted over all of
        // them and must come to one.
        for (int i = 0; i < 120; i++)
        {
            TestWorld.Step();
            Assert.True(gate.fireHold, $"frame {i}");
            Assert.True(c.FireBtnHeld);
            if (gate.firePress) presses++;
        }
        Assert.Equal(1, presses);

        Input.HoldMouse(MouseButton.Left, false);
        TestWorld.Step();
        Assert.False(c.FireBtnHeld);
        Assert.False(gate.fireHold);
    }

    [Fact]
    public void A_locked_fire_ignores_the_fire_button_while_reload_and_switch_still_reach_the_gate()
    {
        var (_, _, gate) = World();
        // The lock covers only fire. All three clicks are queued for the same frame, so the other
        // two prove that the clicks did arrive.
        gate.LockFire();
        UiSystem.QueueClick("FireBtn");
        UiSystem.QueueClick("ReloadBtn");
        UiSystem.QueueClick("SwitchBtn");
        TestWorld.Step();
        Assert.False(gate.firePress || gate.fireHold);
        Assert.True(gate.reloadPress);
        Assert.True(gate.selectNextPress);
    }

    [Fact]
    public void While_the_mouse_looks_it_never_reaches_the_buttons_and_the_pointer_mode_key_switches()
    {
        var (ui, c, gate) = World();
        var mode = c.GetComponent<ButtonPointerMode>()!;
        var group = c.GetComponent<CanvasGroup>()!;
        var hint = ui.GameObject.Transform.Find("PointerHint")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("TAB  on-screen buttons", hint.text);
        // The buttons are dimmed to 0.6 while the mouse looks and go to full alpha in pointer
        // mode.
        Assert.Equal(0.6f, group.alpha);

        // Looking: the cursor is captured; a click over the fire button fires as a mouse shot only.
        HudWorld.MouseOver(HudWorld.Button(ui.GameObject, "FireBtn"));
        // This movement is never set back, so it keeps arriving each frame. That makes the later
        // lookX of 0 proof that pointer mode blocks it, and the final 8 proof that it flows again.
        _mouseDelta = new Vector2(8f, 0f);
        Input.HoldMouse(MouseButton.Left, true);
        TestWorld.Step();
        Assert.True(Input.CursorLocked);
        Assert.True(gate.fireHold);
        // The gate's fire hold is true through the mouse button alone; the button under the
        // pointer stays untouched.
        Assert.False(c.FireBtnHeld);
        Assert.Equal(8f, gate.lookX);
        Input.HoldMouse(MouseButton.Left, false);
        TestWorld.Step();

        // Pointing: the view holds still and the mouse's own buttons do nothing away from the rounds.
        Input.Tap(Key.Tab);
        TestWorld.Step();
        Assert.True(mode.IsPointing);
        Assert.Equal("TAB  mouse look", hint.text);
        Assert.Equal(1f, group.alpha);
        // The pointer moves off the fire button, so a hold seen now could only come from the
        // mouse's own buttons.
        Input.SetMousePosition(new Vector2(640, 360));
        Input.HoldMouse(MouseButton.Left, true);
        Input.HoldMouse(MouseButton.Right, true);
        TestWorld.Step();
        Assert.False(Input.CursorLocked);
        Assert.Equal(0f, gate.lookX);
        Assert.False(gate.fireHold || gate.zoomHold);
        Input.HoldMouse(MouseButton.Left, false);
        Input.HoldMouse(MouseButton.Right, false);
        TestWorld.Step();

        Input.Tap(Key.Tab);
        TestWorld.Step(2);
        Assert.False(mode.IsPointing);
        Assert.True(Input.CursorLocked);
        Assert.Equal(8f, gate.lookX);
    }

    /// <summary>
    /// Each row is checked twice, first while looking and then after Tab, and a real click on the
    /// reload button each time shows whether visible and clickable agree.
    /// </summary>
    [Theory]
    // stored option, shown while the mouse looks, shown after the pointer-mode key, hint after the key, logged
    [InlineData(null, false, true, "TAB  mouse look", false)] // auto, the default: only in pointer mode
    [InlineData(0, false, true, "TAB  mouse look", false)]
    [InlineData(1, true, true, "TAB  mouse look", false)]      // always
    [InlineData(2, false, false, "", false)]                   // never: the key does nothing
    [InlineData(5, false, true, "TAB  mouse look", true)]      // not a choice: auto, with a log line
    [InlineData(-1, false, true, "TAB  mouse look", true)]
    public void The_on_screen_buttons_follow_the_players_option(int? stored, bool shownLooking, bool shownPointing, string hintPointing, bool logged)
    {
        var (ui, c, gate) = World(stored);
        var mode = c.GetComponent<ButtonPointerMode>()!;
        var group = c.GetComponent<CanvasGroup>()!;
        var hint = ui.GameObject.Transform.Find("PointerHint")!.GameObject.GetComponent<Text>()!;

        TestWorld.Step();
        Assert.True(Input.CursorLocked);
        Assert.Equal(shownLooking, mode.ButtonsShown);
        // Hidden means alpha 0 and a group that neither blocks raycasts nor interacts, so an
        // invisible button cannot catch a click.
        Assert.Equal(shownLooking ? mode.lookingAlpha : 0f, group.alpha);
        Assert.Equal(shownLooking, group.blocksRaycasts && group.interactable);
        UiSystem.QueueClick("ReloadBtn");
        TestWorld.Step();
        Assert.Equal(shownLooking, gate.reloadPress);

        Input.Tap(Key.Tab);
        TestWorld.Step();
        // With nothing stored, null != 2 is true, so the default counts as an option that allows
        // pointer mode. Only 2 refuses it, and the cursor then stays locked.
        Assert.Equal(stored != 2, mode.IsPointing);
        Assert.Equal(stored != 2, !Input.CursorLocked);
        Assert.Equal(hintPointing, hint.text);
        Assert.Equal(shownPointing, mode.ButtonsShown);
        Assert.Equal(shownPointing ? mode.pointingAlpha : 0f, group.alpha);
        UiSystem.QueueClick("ReloadBtn");
        TestWorld.Step();
        Assert.Equal(shownPointing, gate.reloadPress);

        // Only 5 and -1 are expected to log, and the message must contain the option's key.
        Assert.Equal(logged, Log.Recent.Any(l => l.Contains("Options.OnScreenButtons")));
    }

    [Fact]
    public void Turning_the_buttons_off_while_pointing_gives_the_mouse_back_to_the_view()
    {
        // Nothing is stored, so the buttons follow pointer mode and SetPointing can bring them up.
        var (_, c, _) = World(null);
        var mode = c.GetComponent<ButtonPointerMode>()!;
        mode.SetPointing(true);
        TestWorld.Step();
        Assert.False(Input.CursorLocked);
        // The option is changed during play, and one step is enough: pointing ends, the cursor is
        // locked again and the buttons vanish.
        Prefs.Instance!.OnScreenButtons = OnScreenButtonsMode.Never;
        TestWorld.Step();
        Assert.False(mode.IsPointing);
        Assert.True(Input.CursorLocked);
        Assert.Equal(0f, c.GetComponent<CanvasGroup>()!.alpha);
    }

    [Fact]
    public void Leaving_the_HUD_gives_the_cursor_back()
    {
        var (ui, c, _) = World();
        c.GetComponent<ButtonPointerMode>()!.SetPointing(true);
        TestWorld.Step();
        Assert.False(Input.CursorLocked);
        // The HUD is switched off while still pointing, which must not leave the cursor free with
        // no buttons to use it on.
        ui.EnableUI(false);
        TestWorld.Step();
        Assert.True(Input.CursorLocked);
    }

    [Fact]
    public void EnableButton_counts_the_buttons_from_one_in_child_order()
    {
        var (ui, c, _) = World();
        // Number 2 is the reload button, the second child. Its neighbours are checked too, so
        // counting from zero would fail here.
        c.EnableButton(2, false);
        Assert.False(HudWorld.Button(ui.GameObject, "ReloadBtn").GameObject.ActiveSelf);
        Assert.True(HudWorld.Button(ui.GameObject, "FireBtn").GameObject.ActiveSelf);
        Assert.True(HudWorld.Button(ui.GameObject, "SwitchBtn").GameObject.ActiveSelf);
        // Click returns false for a button that is switched off.
        Assert.False(UiSystem.Click("ReloadBtn"));
        c.EnableButton(2, true);
        Assert.True(HudWorld.Button(ui.GameObject, "ReloadBtn").GameObject.ActiveSelf);
    }

    /// <summary>
    /// With three buttons, 0 and 4 lie just outside the valid numbers on either side.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void EnableButton_out_of_range_logs_and_changes_nothing(int number)
    {
        var (_, c, _) = World();
        c.EnableButton(number, false);
        Assert.Contains(Log.Recent, l => l.Contains($"EnableButton({number})"));
        // The call asked to disable something, so all children still being active shows that no
        // other button was hit by mistake.
        for (int i = 0; i < c.Transform.ChildCount; i++) Assert.True(c.Transform.GetChild(i).GameObject.ActiveSelf);
    }
}

/// <summary>Runs a callback in its per-frame call (after the pointer step, before the end of the frame).</summary>
public sealed class FrameProbe : Component
{
    /// <summary>
    /// May stay null, in which case the update does nothing. Tests assign it after spawning, before
    /// the first step they want to observe.
    /// </summary>
    public Action? onUpdate;
    protected override void Update() => onUpdate?.Invoke();
}
