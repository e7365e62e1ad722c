namespace Holdout.Tests.CameraViews;

/// <summary>The player's scripted runs along the route of waypoints.</summary>
public class AutoMovementTests
{
    /// <summary>The rig, a route named "PlayerWaypoints" at the given points (encounters where asked) and the
    /// auto-movement created after the player.</summary>
    private static (CameraRig rig, PlayerAutoMovement auto, WaypointPath path) Route(Vector3[] points, params int[] encounters)
    {
        var rig = CameraRig.Create();
        var route = new GameObject("PlayerWaypoints");
        for (int i = 0; i < points.Length; i++)
        {
            var wp = new GameObject("Waypoint " + i, route.Transform);
            wp.Transform.Position = points[i];
            if (encounters.Contains(i)) wp.AddComponent<EncounterTrigger>();
        }
        var path = route.AddComponent<WaypointPath>();
        var auto = new GameObject("Auto").AddComponent<PlayerAutoMovement>();
        CameraRig.Step();
        return (rig, auto, path);
    }

    /// <summary>Waypoints on the floor: the arrival test measures from where the player stands (his feet), so a
    /// floor waypoint is reached; measured from his eye (1.68 m up) it never would be.</summary>
    private static Vector3 At(float x, float z) => new(x, 0f, z);

    /// <summary>Step through a run; returns the waypoints of its legs in order, after checking that the player
    /// passed within the arrival distance of each and ended at the last with the controls back.</summary>
    private static List<int> RunLegs(CameraRig rig, WaypointPath path, float seconds)
    {
        int before = TestWorld.TraceEvents("AutoMoveLeg").Count;
        var closest = new float[path.Count];
        Array.Fill(closest, float.MaxValue);
        for (int i = 0; i < seconds * 64; i++)
        {
            CameraRig.Step();
            if (rig.Gate.movementLocked)
            {
                Assert.True(rig.Gate.lookLocked && rig.Gate.fireLocked);
                Assert.False(rig.Character.crosshairEnabled);
            }
            var p = rig.Motor.FootPosition;
            for (int k = 0; k < path.Count; k++) closest[k] = MathF.Min(closest[k], Vector3.Distance(path[k].Position, p));
        }
        var legs = TestWorld.TraceEvents("AutoMoveLeg").Skip(before).Select(e => e.GetProperty("waypoint").GetInt32()).ToList();
        Assert.NotEmpty(legs);
        foreach (int k in legs) Assert.True(closest[k] <= 1.5f, $"never reached waypoint {k} (closest {closest[k]})");
        Assert.True(Vector3.Distance(path[legs[^1]].Position, rig.Motor.FootPosition) <= 1.5f, "the run did not stop at its last waypoint");
        Assert.False(rig.Gate.movementLocked || rig.Gate.lookLocked || rig.Gate.fireLocked);
        Assert.True(rig.Character.crosshairEnabled);
        Assert.Equal(0f, rig.Gate.inputY);      // the player's own (empty) input is back
        return legs;
    }

    [Fact]
    public void Five_waypoints_with_an_encounter_on_two_run_in_two_parts()
    {
        var points = new[] { At(0f, 8f), At(8f, 14f), At(8f, 24f), At(-2f, 30f), At(-10f, 22f) };
        var (rig, auto, path) = Route(points, 2);
        Assert.Same(rig.Character, auto.player);
        Assert.Same(path, auto.waypointPath);

        auto.GoToNextDest(3f);
        // Nothing happens during the delay.
        CameraRig.StepSeconds(2.9);
        Assert.False(rig.Gate.movementLocked);
        Assert.Equal(Vector3.Zero, rig.Motor.velocity);
        Assert.Equal(new[] { 0, 1, 2 }, RunLegs(rig, path, 12f));
        Assert.Equal(3, auto.currentWaypoint);

        auto.GoToNextDest(0f);
        Assert.Equal(new[] { 3, 4 }, RunLegs(rig, path, 10f));
        Assert.Equal(4, auto.currentWaypoint);

        // At the end every further run is one leg back to the last waypoint.
        auto.GoToNextDest(0f);
        Assert.Equal(new[] { 4 }, RunLegs(rig, path, 3f));
        Assert.Equal(4, auto.currentWaypoint);
    }

    [Fact]
    public void The_run_works_from_the_third_person_view()
    {
        var points = new[] { At(0f, 8f), At(8f, 14f), At(8f, 24f) };
        var (rig, auto, path) = Route(points);
        Input.Hold(KitKeys.ToggleCamera, true);
        CameraRig.Step(2);
        Input.Hold(KitKeys.ToggleCamera, false);
        CameraRig.StepSeconds(1);
        Assert.True(rig.Control.thirdPersonActive);
        auto.GoToNextDest(0f);
        Assert.Equal(new[] { 0, 1, 2 }, RunLegs(rig, path, 12f));
    }

    [Theory]
    [InlineData(10f, 0f, 90f, 32)]      // a quarter turn to the right: 0.5 s
    [InlineData(-10f, 0f, -90f, 32)]    // to the left
    [InlineData(0f, -10f, 180f, 64)]    // straight behind: half a turn, 1 s
    [InlineData(10f, 10f, 45f, 16)]     // an eighth: 0.25 s
    public void Turns_at_half_a_turn_per_second(float x, float z, float expectedDelta, int frames)
    {
        var (rig, auto, _) = Route([At(x, z)]);
        rig.Look.pitch = 10f;
        CameraRig.StepSeconds(1.5);
        float startYaw = rig.Look.yaw;

        auto.LookAtFirstDest();
        Assert.False(rig.Look.smooth);
        for (int k = 1; k < frames; k++)
        {
            CameraRig.Step();
            Assert.Equal(startYaw + expectedDelta * k / frames, rig.Look.yaw, 0.01f);
            Assert.False(rig.Look.smooth);
        }
        CameraRig.Step();
        Assert.Equal(startYaw + expectedDelta, rig.Look.yaw, 0.01f);
        CameraRig.Step();
        Assert.True(rig.Look.smooth, "the turn did not end the frame after reaching its target");
        Assert.Equal(10f, rig.Look.pitch);
        // Only looking: the player keeps his controls.
        Assert.False(rig.Gate.movementLocked || rig.Gate.lookLocked || rig.Gate.fireLocked);
        CameraRig.Step(10);
        var toDest = Vec3.Flat(At(x, z) - rig.Pivot.Position);
        Assert.True(Vec3.Angle(Vec3.Flat(rig.Pivot.Forward), toDest) < 0.5f, "not facing the waypoint");
    }

    [Fact]
    public void A_destination_straight_ahead_turns_not()
    {
        var (rig, auto, _) = Route([At(0f, 10f)]);
        CameraRig.StepSeconds(1.5);
        float yaw = rig.Look.yaw;
        auto.LookAtFirstDest();
        CameraRig.Step();
        Assert.Equal(yaw, rig.Look.yaw, 0.01f);
        Assert.True(rig.Look.smooth);
    }
}
