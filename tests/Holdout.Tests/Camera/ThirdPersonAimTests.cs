namespace Holdout.Tests.CameraViews;

/// <summary>Records where each hit landed and which way the shot flew.</summary>
public sealed class ShotRecorder : Component, IDamageable
{
    public readonly List<(Vector3 point, Vector3 direction)> hits = new();
    public bool IsDead => false;
    public void ApplyDamage(DamageInfo info) => hits.Add((info.point, info.direction));
}

/// <summary>What the third-person view does to aiming, zoom and looking: shots leave the player's gun for
/// the crosshair point, the wheel zooms in small steps, the look keeps to the orbit's pitch range, and an
/// idle orbit leaves the player's body where it is.</summary>
public class ThirdPersonAimTests
{
    private static CameraRig InThirdPerson()
    {
        var rig = CameraRig.Create();
        CameraRig.StepSeconds(1.5);
        Input.Hold(KitKeys.ToggleCamera, true);
        CameraRig.Step(3);
        Input.Hold(KitKeys.ToggleCamera, false);
        CameraRig.StepSeconds(2);
        Assert.True(rig.Control.thirdPersonActive);
        return rig;
    }

    /// <summary>A plate on the enemies' layer, which the camera does not keep clear of.</summary>
    private static ShotRecorder Plate(string name, Vector3 at, Vector3 size, int layer = Layers.NPC)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = size;
        return go.AddComponent<ShotRecorder>();
    }

    [Fact]
    public void A_target_between_the_camera_and_the_player_takes_no_hit_and_the_shots_fly_from_the_gun_to_the_crosshair_point()
    {
        var rig = InThirdPerson();
        var w = rig.Character.InventoryComponent!.currentWeapon!;
        w.spread = 0f; w.moveSpread = 0f; w.recoilUp = 0f; w.recoilSide = 0f;
        w.automatic = true; w.fireInterval = 0.1f; w.bullets = w.magazineSize = 30;

        // The camera looks past the player's shoulder: the crosshair ray runs beside the eye's own line.
        var cam = rig.Cam;
        var eye = rig.PlayerObj.Transform.Position;
        float behind = Vector3.Dot(eye - cam.Position, cam.Forward);
        Assert.True(behind > 3f, $"the camera is only {behind} m behind the player");
        var between = Plate("Between", cam.Position + cam.Forward * (behind * 0.5f), new Vector3(0.6f, 0.6f, 0.1f));
        // Small, on the crosshair ray 12 m beyond the player, and off the line straight ahead of the eye.
        Vector3 aimPoint = cam.Position + cam.Forward * (behind + 12f);
        var ahead = Plate("Ahead", aimPoint, new Vector3(0.2f, 0.2f, 0.1f));
        Assert.False(Holdout.Engine.Physics.Raycast(eye, rig.PlayerObj.Transform.Forward, 30f), "straight ahead of the eye would hit the plate too");

        var guns = new List<Vector3>();
        w.Fired += (_, _) => guns.Add(rig.Body.weaponMuzzle!.Position);
        Input.HoldMouse(MouseButton.Left, true);
        CameraRig.StepSeconds(0.75);
        Input.HoldMouse(MouseButton.Left, false);
        CameraRig.Step();

        Assert.Empty(between.hits);
        Assert.True(ahead.hits.Count >= 6, $"{ahead.hits.Count} hits ahead");
        Assert.Equal(guns.Count, ahead.hits.Count);
        for (int i = 0; i < guns.Count; i++)
        {
            var (point, dir) = ahead.hits[i];
            Assert.True(Vector3.Distance(point, aimPoint) < 0.15f, $"hit at {point}, crosshair point {aimPoint}");
            // Flown from the gun on the body, not from the camera 5 m behind.
            Assert.True(Vector3.Dot(dir, Vector3.Normalize(point - guns[i])) > 0.99999f, $"shot along {dir}");
            Assert.True(Vector3.Distance(guns[i], eye) < 1f, $"the gun is not on the player: {guns[i]}, eye {eye}");
        }
    }

    [Fact]
    public void A_wall_between_the_gun_and_the_crosshair_point_takes_the_shot()
    {
        var rig = InThirdPerson();
        var w = rig.Character.InventoryComponent!.currentWeapon!;
        w.spread = 0f; w.moveSpread = 0f; w.recoilUp = 0f; w.recoilSide = 0f;
        var cam = rig.Cam;
        var eye = rig.PlayerObj.Transform.Position;
        float behind = Vector3.Dot(eye - cam.Position, cam.Forward);
        var target = Plate("Target", cam.Position + cam.Forward * (behind + 12f), new Vector3(1f, 1f, 0.1f));
        // Cover right beside the gun's path but clear of the camera's sight line: the gun cannot see the target.
        var gun = rig.Body.weaponMuzzle!.Position;
        var cover = Plate("Cover", Vector3.Lerp(gun, target.Transform.Position, 0.2f), new Vector3(0.3f, 0.3f, 0.1f));
        Holdout.Engine.Physics.SyncTransforms();
        Assert.True(w.TryFire());
        Assert.Single(cover.hits);
        Assert.Empty(target.hits);
    }

    [Theory]
    [InlineData(1f, 4.5f)]
    [InlineData(-1f, 5.5f)]
    [InlineData(3f, 3.5f)]
    [InlineData(0.5f, 4.75f)]
    public void One_wheel_notch_zooms_half_a_metre(float notches, float zoom)
    {
        var rig = InThirdPerson();
        int slot = rig.Character.InventoryComponent!.currentSlot;
        Assert.Equal(5f, rig.Control.zoomDistance);
        Input.MoveMouse(Vector2.Zero, notches);
        CameraRig.Step();
        Assert.Equal(zoom, rig.Control.zoomDistance, 4);
        CameraRig.StepSeconds(1);
        Assert.Equal(zoom, rig.Control.smoothedDistance, 1);
        // The wheel zooms the camera; it does not also switch weapons.
        Assert.Equal(slot, rig.Character.InventoryComponent.currentSlot);
    }

    [Fact]
    public void The_wheel_axis_is_a_tenth_per_notch()
    {
        TestWorld.Fresh();
        Input.MoveMouse(Vector2.Zero, 2f);
        TestWorld.Step();
        Assert.Equal(2f, Input.MouseScroll);
        Assert.Equal(0.2f, Input.GetAxis("Mouse Scroll Wheel"), 6);
    }

    /// <summary>Pixels of vertical mouse movement for a pitch change of <paramref name="degrees"/> (+ up).</summary>
    private static float PixelsFor(LookController look, float degrees) => -degrees / (look.mouseSensitivity * look.sensitivity * look.sensitivityFactor);

    [Fact]
    public void In_third_person_the_look_keeps_to_the_orbit_pitch_range_so_looking_back_up_moves_the_camera_at_once()
    {
        var rig = InThirdPerson();
        var look = rig.Look;
        var c = rig.Control;
        // Far more than the orbit's 25 degrees down.
        Input.MoveMouse(new Vector2(0f, PixelsFor(look, -6f)), 0f, 20);
        CameraRig.Step(20);
        Assert.Equal(c.verticalMin, look.pitch, 3);
        Assert.Equal(c.verticalMin, c.vertical, 3);

        Input.MoveMouse(new Vector2(0f, PixelsFor(look, 10f)));
        CameraRig.Step();
        Assert.Equal(c.verticalMin + 10f, c.vertical, 2);

        Input.MoveMouse(new Vector2(0f, PixelsFor(look, 20f)), 0f, 10);
        CameraRig.Step(10);
        Assert.Equal(c.verticalMax, look.pitch, 3);

        // Back in first person the look's own range applies again.
        Input.Hold(KitKeys.ToggleCamera, true);
        CameraRig.Step(3);
        Input.Hold(KitKeys.ToggleCamera, false);
        CameraRig.StepSeconds(2);
        Assert.False(c.thirdPersonActive);
        Input.MoveMouse(new Vector2(0f, PixelsFor(look, -20f)), 0f, 10);
        CameraRig.Step(10);
        Assert.Equal(look.minPitch, look.pitch, 3);
    }

    [Fact]
    public void Holding_the_toggle_while_idle_circles_the_camera_round_the_player_without_turning_him()
    {
        var rig = InThirdPerson();
        var c = rig.Control;
        var eye = rig.PlayerObj.Transform.Position;
        float bodyYaw = Quat.ToEuler(rig.PlayerObj.Transform.Rotation).Y;
        var pivotRot = rig.Pivot.Rotation;
        var camBefore = rig.Cam.Position - eye;

        Input.Hold(KitKeys.ToggleCamera, true);
        CameraRig.Step(20);                                  // past 0.2 s: free orbit
        Assert.True(c.rotating);
        // A quarter turn to the right, then a moment to settle.
        float px = 90f / (rig.Look.mouseSensitivity * rig.Look.sensitivity * rig.Look.sensitivityFactor) / 30f;
        Input.MoveMouse(new Vector2(px, 0f), 0f, 30);
        CameraRig.Step(30);
        CameraRig.StepSeconds(1);
        Assert.True(c.idleRotating);

        var camAfter = rig.Cam.Position - rig.PlayerObj.Transform.Position;
        float turned = Mathf.DeltaAngle(MathF.Atan2(camBefore.X, camBefore.Z) * Mathf.Rad2Deg, MathF.Atan2(camAfter.X, camAfter.Z) * Mathf.Rad2Deg);
        Assert.True(MathF.Abs(turned - 90f) < 12f, $"the camera went {turned} degrees round the player");
        Assert.Equal(new Vector2(camBefore.X, camBefore.Z).Length(), new Vector2(camAfter.X, camAfter.Z).Length(), 1);
        // Neither his body nor the view pivot turned.
        Assert.Equal(bodyYaw, Quat.ToEuler(rig.PlayerObj.Transform.Rotation).Y, 2);
        Assert.True(Quat.Angle(pivotRot, rig.Pivot.Rotation) < 0.5f, "the pivot turned with the orbit");
        Input.Hold(KitKeys.ToggleCamera, false);
    }

    [Fact]
    public void Under_a_low_ceiling_the_camera_looking_down_stays_below_it()
    {
        var rig = InThirdPerson();
        var c = rig.Control;
        var eye = rig.PlayerObj.Transform.Position;
        // The line-of-sight sphere (0.3) starts inside the slab: its bottom is 0.4 m above the eye.
        float bottom = eye.Y + 0.4f;
        var slab = new GameObject("Ceiling") { Layer = Layers.World };
        slab.Transform.Position = new Vector3(0f, bottom + 0.15f, 0f);
        slab.AddComponent<BoxCollider>().Size = new Vector3(40f, 0.3f, 40f);
        Input.MoveMouse(new Vector2(0f, PixelsFor(rig.Look, -40f)));
        for (int i = 0; i < 128; i++)
        {
            CameraRig.Step();
            Assert.True(rig.Cam.Position.Y < bottom, $"frame {i}: camera at {rig.Cam.Position.Y}, ceiling at {bottom}");
        }
        Assert.Equal(c.verticalMin, c.vertical, 2);
    }

    [Fact]
    public void Leaving_the_third_person_view_brings_the_camera_down_to_the_eye_without_a_drop()
    {
        var rig = InThirdPerson();
        var c = rig.Control;
        Input.Hold(KitKeys.ToggleCamera, true);
        CameraRig.Step(3);
        Input.Hold(KitKeys.ToggleCamera, false);
        float highest = float.NegativeInfinity, lastHeight = 0f;
        for (int i = 0; i < 128 && c.tpState; i++)
        {
            CameraRig.Step();
            lastHeight = rig.Cam.Position.Y - rig.PlayerObj.Transform.Position.Y;
            if (c.tpState) highest = MathF.Max(highest, lastHeight);
        }
        Assert.False(c.tpState);
        Assert.True(highest < 0.2f, $"the camera rose {highest} m above the eye while closing in");
        Assert.True(MathF.Abs(lastHeight) < 0.01f, $"{lastHeight}");

        // He left while standing idle (the camera was orbiting on its own): the look turns him again.
        float yaw = Quat.ToEuler(rig.PlayerObj.Transform.Rotation).Y;
        float px = 30f / (rig.Look.mouseSensitivity * rig.Look.sensitivity * rig.Look.sensitivityFactor) / 10f;
        Input.MoveMouse(new Vector2(px, 0f), 0f, 10);
        CameraRig.StepSeconds(0.5);
        Assert.Equal(30f, Mathf.DeltaAngle(yaw, Quat.ToEuler(rig.PlayerObj.Transform.Rotation).Y), 1);
        Assert.Equal(30f, Mathf.DeltaAngle(yaw, Quat.ToEuler(rig.Cam.Rotation).Y), 1);
    }

    [Fact]
    public void A_scripted_relocation_notes_its_time_and_the_camera_sticks_to_the_player()
    {
        var rig = CameraRig.Create();
        CameraRig.StepSeconds(1.5);
        rig.Motor.Teleport(new Vector3(12f, 0f, 3f));
        Assert.Equal(Time.GameTime, rig.Control.movingTime);
        CameraRig.Step();
        Assert.True(Vector3.Distance(rig.Cam.Position, rig.PlayerObj.Transform.Position) < 0.05f, "the camera lagged behind the relocation");
    }
}
