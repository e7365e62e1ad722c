/*
 * Scripts buttons, axes, keys and mouse movement, steps the world frame by frame and checks what
 * the static pad and input state reports. A scripted hold counts down in stepped frames and first
 * shows in the step after the call, so each assertion depends on how many steps ran before it.
 * Holds that outlast a step carry over into the next checks, and some tests rely on that.
 */
using Pad = Holdout.Engine.Gamepad;

namespace Holdout.Tests.Gamepad;

/// <summary>The engine's pad state: presses against the frame before, scripted holds, modal overlays, the
/// device used last and the pause button standing for the back key.</summary>
public class GamepadInputTests
{
    /// <summary>
    /// xUnit builds a new instance for each test and each data row, so this runs before every one;
    /// the device test counts on starting from the keyboard and mouse.
    /// </summary>
    public GamepadInputTests() => TestWorld.Fresh();

    [Fact]
    public void A_scripted_button_is_down_in_its_first_frame_held_for_its_frames_and_up_after()
    {
        // Held for frames 1 to 3: down in frame 1 alone, still held in frame 3 after two more
        // steps, up in frame 4.
        Pad.Tap(PadButton.X, 3);
        TestWorld.Step();
        Assert.True(Pad.GetButtonDown(PadButton.X));
        Assert.True(Pad.GetButton(PadButton.X));
        TestWorld.Step(2);
        Assert.False(Pad.GetButtonDown(PadButton.X));
        Assert.True(Pad.GetButton(PadButton.X));
        TestWorld.Step();
        Assert.True(Pad.GetButtonUp(PadButton.X));
        Assert.False(Pad.GetButton(PadButton.X));
    }

    [Fact]
    public void Scripted_axes_hold_their_value_for_their_frames_and_are_clamped_to_their_range()
    {
        // Frame 1 sees all three, with 3 clamped to 1 and -9 to -1. In frame 2 only the stick is
        // left and the trigger's 1 has become the previous value; in frame 3 the stick is back at
        // 0.
        Pad.HoldAxis(PadAxis.LeftY, 0.75f, 2);
        Pad.HoldAxis(PadAxis.RightTrigger, 3f, 1);
        Pad.HoldAxis(PadAxis.RightX, -9f, 1);
        TestWorld.Step();
        Assert.Equal(0.75f, Pad.GetAxis(PadAxis.LeftY));
        Assert.Equal(1f, Pad.GetAxis(PadAxis.RightTrigger));
        Assert.Equal(-1f, Pad.GetAxis(PadAxis.RightX));
        TestWorld.Step();
        Assert.Equal(0.75f, Pad.GetAxis(PadAxis.LeftY));
        Assert.Equal(0f, Pad.GetAxis(PadAxis.RightTrigger));
        Assert.Equal(1f, Pad.GetAxisPrevious(PadAxis.RightTrigger));
        TestWorld.Step();
        Assert.Equal(0f, Pad.GetAxis(PadAxis.LeftY));
    }

    [Fact]
    public void A_modal_overlay_that_takes_every_key_takes_the_pad_too_and_a_closing_screen_swallows_what_is_held()
    {
        Pad.Tap(PadButton.A, 5);
        Pad.HoldAxis(PadAxis.RightTrigger, 1f, 5);
        // The event is static, so the handler must come off even when an assertion fails, or it
        // would eat the input of later steps and tests.
        Engine.Engine.PointerPhase += ConsumeAll;
        try
        {
            TestWorld.Step();
            Assert.False(Pad.GetButtonDown(PadButton.A));
            Assert.Equal(0f, Pad.GetAxis(PadAxis.RightTrigger));
        }
        finally { Engine.Engine.PointerPhase -= ConsumeAll; }
        TestWorld.Step();
        Assert.True(Pad.GetButton(PadButton.A)); // the overlay is gone
        Input.SwallowHeld();
        TestWorld.Step();
        Assert.False(Pad.GetButton(PadButton.A)); // held through the screen: released for the game
        // The tap covers frames 1 to 5 and two more were stepped after the first. These three are
        // frames 4 to 6, so the last one sees the button up, which ends the swallowing.
        TestWorld.Step(3);
        Pad.Tap(PadButton.A);
        TestWorld.Step();
        Assert.True(Pad.GetButtonDown(PadButton.A)); // let go once, a new press counts again

        static void ConsumeAll() => Input.ConsumeAllKeys();
    }

    [Fact]
    public void The_device_used_last_follows_presses_and_clear_movement_not_a_resting_stick()
    {
        Assert.Equal(InputDevice.KeyboardMouse, Pad.LastDevice);
        // Five frames long, so this light push is still on when the W key is tapped in frame 4 and
        // must not win the device back for the pad.
        Pad.HoldAxis(PadAxis.LeftX, 0.3f, 5); // drift / a light touch under the threshold
        TestWorld.Step();
        Assert.Equal(InputDevice.KeyboardMouse, Pad.LastDevice);
        Pad.HoldAxis(PadAxis.RightTrigger, 0.8f, 1);
        TestWorld.Step();
        Assert.Equal(InputDevice.Gamepad, Pad.LastDevice);
        Input.MoveMouse(new Vector2(1f, 0f)); // a twitch of the mouse is not a switch
        TestWorld.Step();
        Assert.Equal(InputDevice.Gamepad, Pad.LastDevice);
        Input.Tap(Key.W);
        TestWorld.Step();
        Assert.Equal(InputDevice.KeyboardMouse, Pad.LastDevice);
        Pad.Tap(PadButton.DpadDown);
        TestWorld.Step();
        Assert.Equal(InputDevice.Gamepad, Pad.LastDevice);
        Input.MoveMouse(new Vector2(0f, 6f));
        TestWorld.Step();
        Assert.Equal(InputDevice.KeyboardMouse, Pad.LastDevice);
        // Only changes are traced: the starting device, the light push and the mouse twitch leave
        // no event.
        Assert.Equal(["Gamepad", "KeyboardMouse", "Gamepad", "KeyboardMouse"],
            TestWorld.TraceEvents("InputDeviceChanged").Select(e => e.GetProperty("device").GetString()));
    }

    [Theory]
    [InlineData(true, 1f, true)]    // playing: the cursor is captured
    [InlineData(false, 0f, true)]   // on the pause screen
    [InlineData(false, 1f, false)]  // in a menu the pause button is no back key
    public void The_pause_button_stands_for_Escape_while_playing_and_paused(bool cursorLocked, float timeScale, bool escape)
    {
        // Either a captured cursor or a stopped clock is enough; the last row has neither.
        Input.CursorLocked = cursorLocked;
        Time.TimeScale = timeScale;
        Pad.Tap(PadButton.Start);
        TestWorld.Step();
        Assert.Equal(escape, Input.BackPressed);
    }

    [Fact]
    public void The_pause_button_follows_what_the_game_binds()
    {
        // With the cursor captured the pause button counts as back, so Start can fail only because
        // Back is bound in its place.
        Input.CursorLocked = true;
        Pad.PauseButton = PadButton.Back;
        Pad.Tap(PadButton.Start);
        TestWorld.Step();
        Assert.False(Input.BackPressed);
        Pad.Tap(PadButton.Back);
        TestWorld.Step();
        Assert.True(Input.BackPressed);
    }
}
