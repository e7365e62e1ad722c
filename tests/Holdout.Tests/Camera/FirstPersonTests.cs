/*
 * Checks what the camera does each frame on the real player template: where it sits, how fast a
 * tilt is pulled level, how a landing dips view and weapon, what stands still at time scale zero,
 * and how clips turn the view. The tests take a CameraRig, set state on its parts or through
 * simulated input, step frames of 1/64 s and read back the camera's values. Several first let 1.5
 * s pass, so that the fast return speed and the dip that follow a load are over. Land stages a
 * landing for the tests of the dip.
 */
namespace Holdout.Tests.CameraViews;

/// <summary>The first-person frame, the guard of the per-frame skeleton and the landing dip.</summary>
public class FirstPersonTests
{
    [Fact]
    public void Camera_sits_at_the_eye_and_follows_the_player()
    {
        var rig = CameraRig.Create();
        CameraRig.Step(10);
        var eye = rig.PlayerObj.Transform.Position;
        Assert.True(Vector3.Distance(eye, rig.Cam.Position) < 0.01f, $"camera {rig.Cam.Position}, eye {eye}");
        Assert.Equal(rig.Cam.Position, rig.Pivot.Position);
        Assert.Same(rig.PlayerObj, rig.Control.playerObj);
        Assert.Same(rig.Character.weaponObj, rig.Control.weaponObj);
    }

    [Fact]
    public void Return_speed_is_32_in_the_first_second_after_a_load()
    {
        var rig = CameraRig.Create();
        CameraRig.StepSeconds(0.5);
        // 32 per second over 1/64 s is a half per frame, so 30 degrees shrink to about 0.12 in the
        // 8 frames below.
        Assert.Equal(32f, rig.Control.returnSpeedAmt);
        // A tilt settles at once: each frame pulls back by half.
        rig.Cam.LocalRotation = Quat.Euler(0f, 0f, 30f);
        CameraRig.Step(8);
        Assert.True(rig.LocalTilt < 0.5f, $"still tilted {rig.LocalTilt}");

        // Takes the time since the load past one second, to about 1.14 s.
        CameraRig.StepSeconds(0.5);
        Assert.Equal(rig.Aim.rollReturnSpeed, rig.Control.returnSpeedAmt);
        Assert.Equal(4f, rig.Control.returnSpeedAmt);
        rig.Cam.LocalRotation = Quat.Euler(0f, 0f, 30f);
        CameraRig.Step(8);
        // At 4 per second a frame takes off only a sixteenth: 30 degrees times (15/16) to the 8th
        // leaves about 17.9.
        Assert.True(rig.LocalTilt > 15f, $"settled too fast: {rig.LocalTilt}");

        // Under water the swimming return speed applies.
        rig.Control.viewUnderwater = true;
        CameraRig.Step();
        Assert.Equal(rig.Aim.swimRollReturnSpeed, rig.Control.returnSpeedAmt);
    }

    [Fact]
    public void Return_speed_is_32_again_after_the_next_level_load()
    {
        TestWorld.Fresh();
        CameraRig? rig = null;
        SceneManager.SetBuildList([new SceneDefinition("CameraTest", () => rig = CameraRig.Build())]);
        // Puts the load at a game time above 2 s. A first second counted from the start of the
        // clock would be over by then, so 32 after the load shows that it counts from the load.
        TestWorld.Step(130, CameraRig.Dt);        // two seconds of game time before the load
        SceneManager.LoadImmediately("CameraTest");
        CameraRig.StepSeconds(0.9);
        Assert.Equal(32f, rig!.Control.returnSpeedAmt);
        // Brings the total from about 0.91 s to about 1.11 s, across the one second limit.
        CameraRig.StepSeconds(0.2);
        Assert.Equal(4f, rig.Control.returnSpeedAmt);
    }

    [Fact]
    public void Nothing_moves_at_time_scale_zero()
    {
        var rig = CameraRig.Create();
        CameraRig.StepSeconds(1.5);
        // A landing dip under way, a tilt and a moved player: all must stand while paused.
        rig.Motor.Enabled = false;
        rig.Motor.isJumping = true;
        CameraRig.StepSeconds(0.5);
        rig.Motor.isJumping = false;
        // The first frame registers the landing and three more sink, so the dip stands at about
        // -0.94, still on its way down.
        CameraRig.Step(4);
        Assert.True(rig.Control.landValue < 0f);
        rig.Cam.LocalRotation = Quat.Euler(5f, 3f, 10f);

        Time.TimeScale = 0f;
        var camPos = rig.Cam.Position;
        var camRot = rig.Cam.LocalRotation;
        var pivotPos = rig.Pivot.Position;
        float land = rig.Control.landValue, gun = rig.Control.gunDown;
        var lerp = rig.Control.tempLerpPos;
        // Gives the camera a reason to move: without it, equal positions after the pause would
        // prove nothing.
        rig.PlayerObj.Transform.Position += new Vector3(3f, 0f, 2f);
        Input.Hold(Key.V, true);                       // not even the toggle is read
        CameraRig.Step(30);

        Assert.Equal(camPos, rig.Cam.Position);
        Assert.Equal(camRot, rig.Cam.LocalRotation);
        Assert.Equal(pivotPos, rig.Pivot.Position);
        Assert.Equal(lerp, rig.Control.tempLerpPos);
        Assert.Equal(land, rig.Control.landValue);
        Assert.Equal(gun, rig.Control.gunDown);
        Assert.False(rig.Control.thirdPersonActive);

        // The key must be up before time runs again, or the toggle could be read then and change
        // the view.
        Input.Hold(Key.V, false);
        Time.TimeScale = 1f;
        CameraRig.Step(20);
        Assert.True(Vector3.Distance(rig.PlayerObj.Transform.Position, rig.Cam.Position) < 0.05f, "the camera does not catch up after the pause");
    }

    /// <summary>Airborne long enough, then one grounded frame; returns the dip of each following frame.</summary>
    private static (List<float> land, List<float> gun, List<float> jumpDip) Land(CameraRig rig, int frames)
    {
        rig.Motor.Enabled = false;
        rig.Motor.isJumping = true;
        CameraRig.StepSeconds(0.5);
        // Cleared before the first recorded step, so index 0 of the lists is the frame that
        // registers the landing.
        rig.Motor.isJumping = false;
        var land = new List<float>(); var gun = new List<float>(); var dip = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            CameraRig.Step();
            land.Add(rig.Control.landValue);
            gun.Add(rig.Control.gunDown);
            dip.Add(rig.Aim.jumpDip);
        }
        return (land, gun, dip);
    }

    [Theory]
    [InlineData(false, 96f)]
    [InlineData(true, 192f)]
    public void Landing_dip_sinks_then_rises_with_the_defaults(bool aiming, float divisor)
    {
        var rig = CameraRig.Create();
        CameraRig.StepSeconds(1.5);
        // Aiming doubles the divisor from 96 to 192, which halves the weapon's dip and leaves the
        // view's as it is.
        if (aiming) Input.HoldMouse(MouseButton.Right, true);
        CameraRig.Step(2);
        Assert.Equal(aiming, rig.Character.isAiming);
        var (land, gun, dip) = Land(rig, 40);

        // Frame 0 registers the landing. At 64 frames a second the dip sinks at 20 per second while
        // less than 0.175 s have passed (11 frames), then rises for as long, and is 0 from 0.35 s on.
        Assert.Equal(0f, land[0]);
        for (int k = 1; k <= 11; k++) Assert.Equal(-20f * k / 64f, land[k], 4);
        Assert.Equal(-3.4375f, land.Min(), 4);
        for (int k = 12; k <= 22; k++) Assert.Equal(-3.4375f + 20f * (k - 11) / 64f, land[k], 4);
        for (int k = 23; k < 40; k++) Assert.Equal(0f, land[k]);
        for (int k = 0; k < 40; k++)
        {
            Assert.Equal(land[k] / divisor, gun[k], 6);
            Assert.Equal(gun[k], dip[k], 6);
        }
        // 20 per second for 0.175 s would be 3.5 deep. Whole frames reach 3.4375, about 98 % of
        // that, so the band runs from 90 % to the full depth.
        Assert.InRange(-gun.Min(), 0.9f * 3.5f / divisor, 3.5f / divisor);
        // The held button is static input state and would outlast this test.
        Input.HoldMouse(MouseButton.Right, false);
    }

    [Fact]
    public void No_weapon_dip_for_a_moment_after_a_scripted_relocation()
    {
        var rig = CameraRig.Create();
        CameraRig.StepSeconds(1.5);
        // Land spends exactly this half second in the air, so the landing comes right at the
        // stamped time. The view still dips, but the weapon must not.
        rig.Control.movingTime = Time.GameTime + 0.5f;     // moved during the coming airborne half second
        var (land, _, dip) = Land(rig, 20);
        Assert.True(land.Min() < -3f);
        Assert.All(dip, d => Assert.Equal(0f, d));
    }

    [Fact]
    public void The_first_grounded_frame_after_loading_plays_the_dip()
    {
        // Create would otherwise step one frame itself, and the first grounded frame would be
        // missing from the list.
        var rig = CameraRig.Create(frame: false);
        var values = new List<float>();
        for (int i = 0; i < 64; i++) { CameraRig.Step(); values.Add(rig.Control.landValue); }
        // One frame for the landing and 22 for the dip fit into the first 24; the check for zero
        // starts at index 26, with a little room between.
        Assert.True(values.Take(24).Min() < -3f);
        Assert.All(values.Skip(26), v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Animated_rates_turn_the_view_and_are_cleared_when_no_clip_plays()
    {
        var rig = CameraRig.Create();
        CameraRig.StepSeconds(1.5);
        // Written by something other than a clip: cleared on the next frame.
        rig.Control.CameraPitchAmt = 3f;
        CameraRig.Step();
        Assert.Equal(0f, rig.Control.CameraPitchAmt);
        Assert.True(rig.LocalTilt < 0.01f);

        // A recoil kick pitches the view up (negative pitch) and rolls it a little, then settles.
        Assert.True(rig.Animation.Play(CameraAnimation.RecoilKick, 1f, 1f));
        float maxUp = 0f;
        // 0.12 s are 7.68 frames, so the clip still plays after the seventh and would be over
        // after the eighth.
        for (int i = 0; i < 7; i++)      // the kick lasts 0.12 s: 7 frames
        {
            CameraRig.Step();
            Assert.True(rig.Animation.IsPlaying);
            Assert.True(rig.Control.CameraPitchAmt < 0f);
            // Euler angles may come back as 359 for one degree up; Signed makes that -1, and the
            // minus turns upward into positive.
            maxUp = MathF.Max(maxUp, -CameraRig.Signed(rig.Cam.LocalEulerAngles.X));
        }
        Assert.InRange(maxUp, 0.8f, 2f);
        // Six more frames make 13 in all, well past the end of the clip.
        CameraRig.StepSeconds(0.1);
        Assert.False(rig.Animation.IsPlaying);
        Assert.Equal(0f, rig.Control.CameraPitchAmt);
        Assert.Equal(0f, rig.Control.CameraRollAmt);
        CameraRig.StepSeconds(2);
        Assert.True(rig.LocalTilt < 0.05f);
    }

    [Fact]
    public void Hurt_shakes_and_firing_kicks_the_camera()
    {
        var rig = CameraRig.Create();
        CameraRig.StepSeconds(1.5);
        rig.Character.ApplyDamage(10f, new Vector3(5f, 1f, 0f));
        CameraRig.Step();
        Assert.Equal(CameraAnimation.HitShake, rig.Animation.playingClip);
        // Half a second outlasts the shake, so the kick below starts with no clip playing.
        CameraRig.StepSeconds(0.5);
        Assert.False(rig.Animation.IsPlaying);

        var weapon = rig.Character.InventoryComponent!.currentWeapon!;
        weapon.Fire();
        // No frame is stepped in between: Fire itself has to start the clip.
        Assert.Equal(CameraAnimation.RecoilKick, rig.Animation.playingClip);
    }
}
