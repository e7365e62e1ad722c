/*
 * Drives the toggle key frame by frame on a simulated camera rig and checks when the view enters
 * and leaves third person and how far the camera stands from its anchor. Each test starts from a
 * rig that has run for 1.5 s, then holds and releases keys between steps, so results depend on the
 * number of frames a key stays down: a frame is 1/64 s and the limit between tap and hold is 0.2
 * s. Two flags mark the phases: thirdPersonActive falls as soon as the camera is back in the head,
 * tpState one frame later, when the set-up is undone.
 */
namespace Holdout.Tests.CameraViews;

/// <summary>The toggle between the views, the orbit and the wall avoidance.</summary>
public class ThirdPersonTests
{
    private static CameraRig Settled()
    {
        var rig = CameraRig.Create();
        CameraRig.StepSeconds(1.5);
        return rig;
    }

    /// <summary>Hold the toggle key for a number of frames, then release it.</summary>
    private static void Press(int frames)
    {
        Input.Hold(KitKeys.ToggleCamera, true);
        CameraRig.Step(frames);
        Input.Hold(KitKeys.ToggleCamera, false);
        // One more frame with the key up, so the release has been processed before the caller
        // asserts on it.
        CameraRig.Step();
    }

    [Fact]
    public void A_press_enters_at_once_and_its_release_does_not_switch_back()
    {
        var rig = Settled();
        Input.Hold(KitKeys.ToggleCamera, true);
        CameraRig.Step();
        var c = rig.Control;
        Assert.True(c.thirdPersonActive);
        Assert.True(c.tpState);
        Assert.False(rig.Control.GetComponent<Holdout.Engine.Camera>()!.DrawViewModels);
        Assert.False(rig.Control.WeaponSwayComponent!.Enabled);
        // The entry zoom is half of maxZoom, which is the 5 that the easing below heads for. With
        // a smoothed step of 1/64 s the factor is 9/64 = 0.14, so the first frame gives 0.45 +
        // 4.55 × 0.14, about 1.09.
        Assert.Equal(c.maxZoom * 0.5f, c.zoomDistance);
        // Eased out from 0.45 towards 5 in the entering frame already.
        Assert.Equal(Mathf.Lerp(0.45f, 5f, Time.SmoothDeltaTime * 9f), c.smoothedDistance, 3);
        // The body and its rifle are drawn.
        Assert.All(rig.Body.shadowBodyMesh!.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(RenderLayer.World, r.RenderLayer));
        // Assert.Single also demands that the body holds exactly one skinned model.
        Assert.Equal(RenderLayer.World, Assert.Single(rig.Body.shadowBodyMesh!.GetComponentsInChildren<SkinnedModel>()).RenderLayer);

        // Held for 1 + 5 frames, about 0.09 s. That is short enough for a tap, so the ten frames
        // after the release would show a switch back if the entering press counted as one.
        CameraRig.Step(5);                                   // released within 0.2 s
        Input.Hold(KitKeys.ToggleCamera, false);
        CameraRig.Step(10);
        Assert.True(c.thirdPersonActive);
        Assert.False(c.tpSwitching);
        Assert.False(c.rotating);

        // The camera eases out to 5 units behind the anchor.
        CameraRig.StepSeconds(2);
        Assert.Equal(5f, c.smoothedDistance, 2);
        Assert.Equal(5f, Vector3.Distance(rig.Cam.Position, c.camPos + rig.PlayerObj.Transform.Up * c.offsetAmt.Y), 1);
        Assert.True(rig.Cam.Position.Z < rig.PlayerObj.Transform.Position.Z - 4f, "the camera is not behind the player");
    }

    [Fact]
    public void Sprinting_enters_from_closer_in()
    {
        var rig = Settled();
        Input.Hold(Key.W, true);
        Input.Hold(KitKeys.Sprint, true);
        // Sprinting has to be under way before the toggle goes down, because the starting distance
        // is chosen in the entering frame: -0.35 here instead of 0.45, so the first eased value is
        // about 0.40 instead of 1.09.
        CameraRig.Step(10);
        Assert.True(rig.Motor.sprintActive);
        Input.Hold(KitKeys.ToggleCamera, true);
        CameraRig.Step();
        Assert.Equal(Mathf.Lerp(-0.35f, 5f, Time.SmoothDeltaTime * 9f), rig.Control.smoothedDistance, 3);
        Input.Hold(KitKeys.ToggleCamera, false);
        Input.Hold(Key.W, false);
        Input.Hold(KitKeys.Sprint, false);
    }

    [Fact]
    public void A_tap_in_third_person_switches_back_into_the_head()
    {
        var rig = Settled();
        Press(3);
        // Lets the camera ease out fully, so the tap below has a real distance to close.
        CameraRig.StepSeconds(2);
        var c = rig.Control;
        Assert.True(c.thirdPersonActive);

        Press(6);                                            // under 0.2 s
        // The release only starts the switch: the view stays active while the camera travels in.
        Assert.True(c.tpSwitching);
        Assert.True(c.thirdPersonActive);

        // The camera closes in and leaves the view; the next frame undoes the set-up.
        bool left = false;
        // Stops on the very first frame out of the view, since the asserts below look at the
        // single frame in which thirdPersonActive is already false but tpState is still true. The
        // limit of 192 frames (3 s) turns a camera that never arrives into a failure instead of an
        // endless loop.
        for (int i = 0; i < 3 * 64 && !left; i++) { CameraRig.Step(); left = !c.thirdPersonActive; }
        Assert.True(left, "never got back into the head");
        Assert.False(c.tpSwitching);
        Assert.True(c.tpState);
        CameraRig.Step();
        Assert.False(c.tpState);
        Assert.True(rig.Control.GetComponent<Holdout.Engine.Camera>()!.DrawViewModels);
        Assert.True(rig.Control.WeaponSwayComponent!.Enabled);
        Assert.All(rig.Body.shadowBodyMesh!.GetComponentsInChildren<MeshRenderer>(true), r => Assert.Equal(RenderLayer.Hidden, r.RenderLayer));
        Assert.Equal(RenderLayer.Hidden, Assert.Single(rig.Body.shadowBodyMesh!.GetComponentsInChildren<SkinnedModel>(true)).RenderLayer);
        Assert.True(Vector3.Distance(rig.PlayerObj.Transform.Position, rig.Cam.Position) < 0.05f, "camera not at the eye");
        Assert.False(rig.Look.thirdPerson);
    }

    [Fact]
    public void A_hold_orbits_and_does_not_switch_back()
    {
        var rig = Settled();
        Press(3);
        CameraRig.StepSeconds(1);
        var c = rig.Control;

        Input.Hold(KitKeys.ToggleCamera, true);
        CameraRig.Step(10);                                  // 0.156 s: not yet
        Assert.False(c.rotating);
        CameraRig.Step(10);                                  // 0.31 s: free orbit
        Assert.True(c.rotating);
        Assert.True(c.idleRotating);
        Assert.True(rig.Look.idleOrbit);
        CameraRig.Step(20);
        // The key was down for 40 frames, about 0.63 s. Its release must end the orbit without
        // being taken for a tap, hence tpSwitching stays false.
        Input.Hold(KitKeys.ToggleCamera, false);
        CameraRig.Step(5);
        Assert.False(c.rotating);
        Assert.False(c.tpSwitching);
        Assert.True(c.thirdPersonActive);
    }

    [Fact]
    public void A_wall_behind_pulls_the_camera_in_then_it_eases_closer()
    {
        var rig = Settled();
        var c = rig.Control;
        // Without the shoulder offset the camera sits straight behind the anchor, so its distance
        // from camPos equals the zoom distance and the figures below hold exactly.
        c.offset = Vector2.Zero;
        c.offsetAmt = Vector2.Zero;
        // The wall's face is 2 units behind the eye (the anchor); it waits switched off.
        var eye = rig.PlayerObj.Transform.Position;
        var wall = new GameObject("Wall") { Layer = Layers.World };
        // The box is 0.5 deep, so a centre at -2.25 puts its near face at -2.25 + 0.25 = -2.
        wall.Transform.Position = eye + new Vector3(0f, 0f, -2.25f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(10f, 10f, 0.5f);
        wall.SetActive(false);
        c.clipMask = 1 << Layers.World;

        Press(3);
        CameraRig.StepSeconds(3);
        Assert.Equal(5f, c.smoothedDistance, 3);
        // targetDistance is a correction added to the zoom distance: zero with a clear view,
        // negative when something is in the way.
        Assert.Equal(0f, c.targetDistance);
        Assert.Equal(5f, Vector3.Distance(rig.Cam.Position, c.camPos), 2);

        wall.SetActive(true);
        CameraRig.Step();
        // The sphere of radius 0.3 touches the wall after 1.7 units: 1.7 − 5 − 0.5.
        Assert.Equal(-3.8f, c.targetDistance, 2);
        Assert.Equal(1.7f, Vector3.Distance(rig.Cam.Position, c.camPos), 2);
        // The camera jumped to the contact distance of 1.7 in one frame; the rest is eased. It
        // settles at 5 - 3.8 = 1.2, half a unit clear of the contact point.
        CameraRig.StepSeconds(1.5);
        Assert.Equal(1.2f, Vector3.Distance(rig.Cam.Position, c.camPos), 2);
        Assert.True(rig.Cam.Position.Z > wall.Transform.Position.Z, "the camera went through the wall");

        // A clear view again: the camera eases back out.
        wall.SetActive(false);
        CameraRig.StepSeconds(1.5);
        Assert.Equal(5f, Vector3.Distance(rig.Cam.Position, c.camPos), 1);
    }

    [Fact]
    public void The_toggle_is_ignored_when_third_person_is_not_allowed()
    {
        var rig = Settled();
        rig.Control.allowThirdPerson = false;
        Press(3);
        // Neither flag may be set, so the press must not even begin the set-up.
        Assert.False(rig.Control.thirdPersonActive);
        Assert.False(rig.Control.tpState);
    }
}
