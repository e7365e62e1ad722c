/*
 * Drives the player's InputGate with scripted pad input and checks the fields it fills each frame,
 * then checks PadBindings, which turns stored values into controls. Tests of play start from
 * FreshGate, script sticks or buttons, step the world and read the gate. Hold lengths are in
 * frames and matter: a one-frame hold is gone by the next step, while longer ones span several
 * checks. Tests of the bindings alone need only a fresh world, as they call PadBindings directly.
 */
using Pad = Holdout.Engine.Gamepad;

namespace Holdout.Tests.Gamepad;

/// <summary>Playing with the pad alone: the player's input gate reads sticks, triggers and buttons through the
/// bindings, and the bindings follow the store.</summary>
public class PadPlayTests
{
    /// <summary>
    /// Makes the world fresh first, then steps once so that the player has run a frame before any
    /// input is scripted. LookController is added only on request, since lookX can be read from the
    /// gate without it.
    /// </summary>
    private static InputGate FreshGate(bool withLook = false)
    {
        TestWorld.Fresh();
        var go = new GameObject("Player");
        var gate = go.AddComponent<InputGate>();
        if (withLook) go.AddComponent<LookController>().inputGate = gate;
        TestWorld.Step();
        return gate;
    }

    [Fact]
    public void The_move_stick_walks_past_its_dead_zone_only()
    {
        var gate = FreshGate();
        // Both values are under 0.2, and so is their combined length of about 0.18.
        Pad.HoldAxis(PadAxis.LeftX, 0.15f, 1); // inside the dead zone
        Pad.HoldAxis(PadAxis.LeftY, 0.1f, 1);
        TestWorld.Step();
        Assert.Equal(0f, gate.inputX);
        Assert.Equal(0f, gate.inputY);
        Pad.HoldAxis(PadAxis.LeftY, 1f, 1);
        TestWorld.Step();
        Assert.Equal(1f, gate.inputY, 4);
        // The range past the dead zone is stretched back to 0 to 1: (0.6 - 0.2) / (1 - 0.2) = 0.5,
        // with the sign kept. Without the stretch, walking would start with a jump at the edge.
        Pad.HoldAxis(PadAxis.LeftY, -0.6f, 1); // half way past a 0.2 dead zone
        TestWorld.Step();
        Assert.Equal(-0.5f, gate.inputY, 4);
    }

    [Fact]
    public void The_look_stick_turns_at_its_speed_in_degrees_per_second_with_the_curve_on_part_deflection()
    {
        var gate = FreshGate(withLook: true);
        var look = gate.GetComponent<LookController>()!;
        float yaw0 = look.yaw, pitch0 = look.pitch;
        // Full deflection stays 1 when squared, so the curve does not show here and the yaw gained
        // in one second is the speed itself.
        Pad.HoldAxis(PadAxis.RightX, 1f, 60);
        TestWorld.Step(60); // one second
        Assert.Equal(gate.padLookYawSpeed, look.yaw - yaw0, 1);

        // Half way past the dead zone with the square curve is a quarter of the speed.
        float half = gate.padLookDeadZone + (1f - gate.padLookDeadZone) * 0.5f;
        // The yaw hold has run out by now. This deflection becomes 0.5 past the dead zone, and 0.5
        // squared gives the 0.25 expected below.
        Pad.HoldAxis(PadAxis.RightY, half, 60);
        TestWorld.Step(60);
        Assert.Equal(gate.padLookPitchSpeed * 0.25f, look.pitch - pitch0, 1);
    }

    [Fact]
    public void Triggers_fire_and_aim_past_their_threshold_and_a_pull_is_one_press()
    {
        var gate = FreshGate();
        // Taken from the gate's own threshold, so the test still holds when that value is tuned.
        Pad.HoldAxis(PadAxis.RightTrigger, gate.padTriggerThreshold * 0.5f, 1);
        TestWorld.Step();
        Assert.False(gate.fireHold);
        Pad.HoldAxis(PadAxis.RightTrigger, 1f, 3);
        Pad.HoldAxis(PadAxis.LeftTrigger, 1f, 3);
        TestWorld.Step();
        Assert.True(gate.fireHold);
        Assert.True(gate.firePress);
        Assert.True(gate.zoomHold);
        // Second frame of the three-frame pull: the hold goes on, but the press belongs to the
        // first frame only.
        TestWorld.Step();
        Assert.True(gate.fireHold);
        Assert.False(gate.firePress);
    }

    [Theory]
    [InlineData(PadButton.X, "reload")]
    [InlineData(PadButton.Y, "switch")]
    [InlineData(PadButton.A, "jump")]
    [InlineData(PadButton.RightBumper, "use")]
    [InlineData(PadButton.RightThumb, "camera")]
    public void Buttons_do_the_rest(PadButton button, string action)
    {
        var gate = FreshGate();
        Pad.Tap(button);
        TestWorld.Step();
        // The last arm stands for "camera" and also catches any unknown word, so a new data row
        // needs its own arm here.
        bool pressed = action switch
        {
            "reload" => gate.reloadPress,
            "switch" => gate.selectNextPress,
            "jump" => gate.jumpPress,
            "use" => gate.usePress,
            _ => gate.toggleCameraPress,
        };
        Assert.True(pressed);
    }

    [Fact]
    public void Crouch_toggles_and_the_sprint_button_sprints_while_the_stick_pushes_forward()
    {
        var gate = FreshGate();
        Pad.Tap(PadButton.B);
        TestWorld.Step();
        Assert.True(gate.crouchHold);
        TestWorld.Step(3);
        Assert.True(gate.crouchHold); // toggled, not held
        Pad.Tap(PadButton.B);
        TestWorld.Step();
        Assert.False(gate.crouchHold);

        // The stick is forward for frames 1 to 30. Sprint is tapped in frame 1 and must last
        // through frame 21 without the button; the steps below end in frame 31, the first with the
        // stick at rest.
        Pad.HoldAxis(PadAxis.LeftY, 1f, 30);
        Pad.Tap(PadButton.LeftThumb);
        TestWorld.Step();
        Assert.True(gate.sprintHold);
        TestWorld.Step(20);
        Assert.True(gate.sprintHold);
        TestWorld.Step(10); // the stick is let go
        Assert.False(gate.sprintHold);
        Pad.HoldAxis(PadAxis.LeftY, 1f, 5);
        TestWorld.Step();
        Assert.False(gate.sprintHold); // pushing again walks until sprint is asked again
    }

    [Fact]
    public void The_lean_button_turns_the_move_stick_sideways_into_a_lean()
    {
        var gate = FreshGate();
        // Both are held over the same frames, so the full push left must become the lean and leave
        // nothing for walking.
        Pad.Tap(PadButton.LeftBumper, 2);
        Pad.HoldAxis(PadAxis.LeftX, -1f, 2);
        TestWorld.Step();
        Assert.True(gate.leanLeftHold);
        Assert.Equal(0f, gate.inputX);
    }

    [Theory]
    [InlineData("look")]
    [InlineData("movement")]
    [InlineData("fire")]
    public void The_locks_hold_the_pad_as_they_hold_the_keyboard(string which)
    {
        var gate = FreshGate();
        (which switch { "look" => (Action)gate.LockLook, "movement" => gate.LockMovement, _ => gate.LockFire })();
        Pad.HoldAxis(PadAxis.RightX, 1f, 2);
        Pad.HoldAxis(PadAxis.LeftY, 1f, 2);
        Pad.HoldAxis(PadAxis.RightTrigger, 1f, 2);
        TestWorld.Step();
        // Each case checks that its lock stops its own input and that another one still gets
        // through, so a lock that stopped everything would fail too.
        switch (which)
        {
            case "look": Assert.Equal(0f, gate.lookX); Assert.Equal(1f, gate.inputY, 4); break;
            case "movement": Assert.Equal(0f, gate.inputY); Assert.True(gate.fireHold); break;
            default: Assert.False(gate.fireHold); Assert.True(gate.lookX > 0f); break;
        }
    }

    [Fact]
    public void Paused_the_pad_neither_looks_nor_fires()
    {
        var gate = FreshGate();
        // The look and trigger values below do turn and fire at normal time, as the lock test
        // shows, so the zeros come from the stopped clock.
        Time.TimeScale = 0f;
        Pad.HoldAxis(PadAxis.RightX, 1f, 2);
        Pad.HoldAxis(PadAxis.RightTrigger, 1f, 2);
        TestWorld.Step();
        Assert.Equal(0f, gate.lookX);
        Assert.False(gate.fireHold);
    }

    [Fact]
    public void A_stored_binding_takes_over_at_once_as_text_or_as_number()
    {
        var gate = FreshGate();
        // Written after the gate has already run, so the bindings must notice the change without a
        // restart. The right trigger moves from fire to reload, and fire goes to A, which is also
        // jump's default.
        Storage.SetString("Options.PadBind.Fire", "A");
        Storage.SetInt("Options.PadBind.Reload", (int)PadControl.RightTrigger);
        Pad.HoldAxis(PadAxis.RightTrigger, 1f, 1);
        TestWorld.Step();
        Assert.False(gate.fireHold);
        Assert.True(gate.reloadPress);
        Pad.Tap(PadButton.A);
        TestWorld.Step();
        Assert.True(gate.fireHold);
        Assert.Equal("A", PadBindings.LabelOf("fire"));
        Assert.Equal("RT", PadBindings.LabelOf("reload"));
    }

    /// <summary>
    /// A value must name a control and also suit its action: move needs a stick, fire cannot take
    /// one. The text "7" needs care, since Enum.TryParse accepts digits as a value.
    /// </summary>
    [Theory]
    [InlineData("Options.PadBind.Fire", "Nothing", "fire", PadControl.RightTrigger)]
    [InlineData("Options.PadBind.Fire", "LeftStick", "fire", PadControl.RightTrigger)]  // a stick cannot fire
    [InlineData("Options.PadBind.Move", "A", "move", PadControl.LeftStick)]            // a button cannot walk
    [InlineData("Options.PadBind.Jump", "7", "jump", PadControl.A)]                    // a number as text names nothing
    public void A_stored_binding_that_names_nothing_usable_gives_the_default_with_one_log_line(string key, string value, string action, PadControl expected)
    {
        TestWorld.Fresh();
        Storage.SetString(key, value);
        Assert.Equal(expected, PadBindings.Get(action));
        // The second read must give the same default without logging again, or a binding read
        // every frame would flood the log.
        Assert.Equal(expected, PadBindings.Get(action));
        Assert.Single(Log.Recent, l => l.Contains(key));
    }

    [Fact]
    public void A_stored_number_out_of_range_gives_the_default()
    {
        TestWorld.Fresh();
        // Numbers are a valid way to store a binding, so this is refused for its value and not for
        // its type.
        Storage.SetInt("Options.PadBind.Pause", 999);
        Assert.Equal(PadControl.Start, PadBindings.Get("pause"));
        Assert.Contains(Log.Recent, l => l.Contains("Options.PadBind.Pause"));
    }

    [Fact]
    public void Every_action_has_a_default_and_its_store_key()
    {
        // The order is compared as well as the names, so adding, removing or moving an action
        // means changing this list.
        Assert.Equal(["move", "look", "fire", "aim", "reload", "switch", "sprint", "jump", "crouch", "prone", "lean", "use", "camera", "pause"], PadBindings.Actions);
        Assert.All(PadBindings.Actions, a => Assert.True(PadBindings.Defaults.ContainsKey(a)));
        Assert.Equal("Options.PadBind.Reload", PadBindings.StoreKey("reload"));
    }

    [Fact]
    public void Reading_a_binding_every_frame_makes_no_garbage()
    {
        TestWorld.Fresh();
        // The first pass lets one-time work, such as filling caches, happen before the count
        // starts. The second loop is measured whole, so walking through Actions must not allocate
        // either. The counter covers this thread only, which keeps tests running in parallel out
        // of the result.
        foreach (var a in PadBindings.Actions) PadBindings.Get(a);
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var a in PadBindings.Actions) PadBindings.Get(a);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
