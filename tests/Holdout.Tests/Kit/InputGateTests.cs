/*
 * Checks how the input gate turns keys, mouse and touch buttons into the values the player kit
 * reads, and how its locks hold them back. Devices are set through Input, while touch buttons come
 * from FakeTouchControls, whose calls are made in the pointer phase of the next frame. The gate
 * refreshes its fields once per frame, so a test changes a device, steps one frame and then reads.
 * Locks are the exception: they act at once.
 */
namespace Holdout.Tests.PlayerKit;

public class InputGateTests
{
    /// <summary>
    /// The callback set up in FreshGate reads this field again in every input phase, so a test can
    /// change the mouse movement after the gate exists. It is static and outlives a test, which is
    /// why FreshGate resets it.
    /// </summary>
    private static Vector2 _mouseDelta;

    private static InputGate FreshGate()
    {
        TestWorld.Fresh();
        _mouseDelta = Vector2.Zero;
        // Must come after TestWorld.Fresh(), because the callback is tied to the current world and
        // drops out when another one takes its place. Feeding the movement every frame keeps the
        // look values steady over several steps.
        KitTestKit.EveryInputPhase(() => Input.SetMouse(Vector2.Zero, _mouseDelta, 0f));
        var gate = TestWorld.Spawn<InputGate>("Gate");
        TestWorld.Step();
        return gate;
    }

    private static void HoldEverything()
    {
        _mouseDelta = new Vector2(12f, -5f);
        Input.Hold(Key.W, true);
        Input.Hold(Key.D, true);
        Input.Hold(Key.LeftShift, true);
        Input.HoldMouse(MouseButton.Left, true);
    }

    /// <summary>
    /// W and D give 1 on their axes. The vertical mouse movement changes sign on the way: -5 going
    /// in becomes a lookY of 5.
    /// </summary>
    [Fact]
    public void Reads_the_desktop_mapping()
    {
        var gate = FreshGate();
        HoldEverything();
        TestWorld.Step();
        Assert.Equal(1f, gate.inputY);
        Assert.Equal(1f, gate.inputX);
        Assert.True(gate.sprintHold);
        Assert.True(gate.fireHold);
        Assert.True(gate.firePress);
        Assert.Equal(12f, gate.lookX);
        Assert.Equal(5f, gate.lookY); // mouse up is look up
        TestWorld.Step();
        Assert.True(gate.fireHold);
        Assert.False(gate.firePress); // pressed only in the first frame
    }

    [Theory]
    [InlineData("look")]
    [InlineData("movement")]
    [InlineData("fire")]
    public void A_lock_zeroes_its_input_and_ignores_the_player_until_unlocked(string which)
    {
        var gate = FreshGate();
        HoldEverything();
        TestWorld.Step();
        Action lockIt = which switch { "look" => gate.LockLook, "movement" => gate.LockMovement, _ => gate.LockFire };
        Action unlock = which switch { "look" => gate.UnlockLook, "movement" => gate.UnlockMovement, _ => gate.UnlockFire };

        lockIt();
        // Checked before any frame has run, so the lock itself must clear the values. The check
        // after three more frames shows that the held keys do not bring them back.
        AssertLocked(gate, which);
        TestWorld.Step(3);
        AssertLocked(gate, which);
        // The other inputs keep flowing.
        if (which != "look") Assert.Equal(12f, gate.lookX);
        if (which != "movement") Assert.Equal(1f, gate.inputY);
        if (which != "fire") Assert.True(gate.fireHold);

        // The keys and the button were held all along, so one frame is enough to read them again
        // without a new press.
        unlock();
        TestWorld.Step();
        Assert.Equal(12f, gate.lookX);
        Assert.Equal(1f, gate.inputY);
        Assert.True(gate.fireHold);
    }

    private static void AssertLocked(InputGate gate, string which)
    {
        switch (which)
        {
            case "look": Assert.Equal(0f, gate.lookX); Assert.Equal(0f, gate.lookY); break;
            // Sprint belongs to the movement lock, together with both axes.
            case "movement": Assert.Equal(0f, gate.inputX); Assert.Equal(0f, gate.inputY); Assert.False(gate.sprintHold); break;
            default: Assert.False(gate.fireHold); Assert.False(gate.firePress); break;
        }
    }

    /// <summary>
    /// A movement lock keeps the player's input out but does not hold the fields at zero, so a
    /// script can lock the gate and then steer by writing to them. The order matters, because
    /// locking clears them. The held S would give -1 if it came through.
    /// </summary>
    [Fact]
    public void Scripted_forward_input_and_sprint_stand_while_movement_is_locked()
    {
        var gate = FreshGate();
        Input.Hold(Key.S, true);
        gate.LockMovement();
        gate.inputY = 1f;
        gate.sprintHold = true;
        TestWorld.Step(5);
        Assert.Equal(1f, gate.inputY);
        Assert.True(gate.sprintHold);
        gate.UnlockMovement();
        TestWorld.Step();
        Assert.Equal(-1f, gate.inputY); // the player's own input overwrites it again
        Assert.False(gate.sprintHold);
    }

    [Fact]
    public void A_disabled_gate_reads_nothing_and_keeps_its_values()
    {
        var gate = FreshGate();
        HoldEverything();
        TestWorld.Step();
        // The keys are swapped from W to S while the gate is off. The old 1 has to stay until the
        // gate is enabled and a frame has run, then it becomes -1.
        gate.Enabled = false;
        Input.Hold(Key.W, false);
        Input.HoldMouse(MouseButton.Left, false);
        Input.Hold(Key.S, true);
        TestWorld.Step(3);
        Assert.Equal(1f, gate.inputY);
        Assert.True(gate.fireHold);
        gate.Enabled = true;
        TestWorld.Step();
        Assert.Equal(-1f, gate.inputY);
        Assert.False(gate.fireHold);
    }

    /// <summary>
    /// A tap sets and clears the hold inside one pointer phase, yet the press flag lasts until the
    /// end of that frame. The gate therefore sees a press without a hold, and code that watches
    /// only fireHold would miss a quick tap.
    /// </summary>
    [Fact]
    public void A_tap_on_a_touch_button_is_pressed_for_one_frame_and_a_hold_stays_held()
    {
        TestWorld.Fresh();
        var controls = TestWorld.Spawn<FakeTouchControls>("Controls");
        var gate = TestWorld.Spawn<InputGate>("Gate");
        TestWorld.Step();
        Assert.Same(controls, gate.touchControls);

        // Tap: down and up within one frame.
        KitTestKit.DuringPointerPhase(() => { controls.FireDown(); controls.FireUp(); });
        TestWorld.Step();
        Assert.True(gate.firePress);
        Assert.False(gate.fireHold);
        TestWorld.Step();
        Assert.False(gate.firePress);

        // Hold for two seconds.
        KitTestKit.DuringPointerPhase(controls.FireDown);
        TestWorld.Step();
        Assert.True(gate.firePress);
        Assert.True(gate.fireHold);
        // 120 frames are the two seconds at 60 a second. The press must not come back in any of
        // them.
        for (int i = 0; i < 120; i++)
        {
            TestWorld.Step();
            Assert.False(gate.firePress);
            Assert.True(gate.fireHold);
        }
        KitTestKit.DuringPointerPhase(controls.FireUp);
        TestWorld.Step();
        Assert.False(gate.fireHold);
    }

    [Fact]
    public void Touch_fire_obeys_the_fire_lock_but_reload_and_switch_always_pass()
    {
        TestWorld.Fresh();
        var controls = TestWorld.Spawn<FakeTouchControls>("Controls");
        var gate = TestWorld.Spawn<InputGate>("Gate");
        TestWorld.Step();
        // Reload and weapon switch have no part in the fire lock, so with all three buttons
        // pressed in the same frame only fire is held back.
        gate.LockFire();
        KitTestKit.DuringPointerPhase(() => { controls.FireDown(); controls.ReloadDown(); controls.SwitchDown(); });
        TestWorld.Step();
        Assert.False(gate.firePress);
        Assert.False(gate.fireHold);
        Assert.True(gate.reloadPress);
        Assert.True(gate.selectNextPress);
        TestWorld.Step();
        Assert.False(gate.reloadPress);
        Assert.False(gate.selectNextPress);
    }

    [Fact]
    public void Without_touch_controls_the_gate_still_reads_keys_and_mouse()
    {
        var gate = FreshGate();
        // The gate looked for touch controls in its first frame and found none. This must count as
        // normal and log no error.
        Assert.Null(gate.touchControls);
        Input.Tap(Key.R);
        TestWorld.Step();
        Assert.True(gate.reloadPress);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void Touch_controls_that_disappear_are_no_longer_read()
    {
        TestWorld.Fresh();
        var controls = TestWorld.Spawn<FakeTouchControls>("Controls");
        var gate = TestWorld.Spawn<InputGate>("Gate");
        TestWorld.Step();
        KitTestKit.DuringPointerPhase(controls.FireDown);
        TestWorld.Step();
        Assert.True(gate.fireHold);
        // The button is never released, so its hold flag is still set when the object goes. If the
        // gate kept reading it, the player would go on firing.
        GameObject.Destroy(controls.GameObject);
        TestWorld.Step(2);
        Assert.False(gate.fireHold);
    }
}
