namespace Holdout.Tests.CameraViews;

/// <summary>Scenery travelling a closed route.</summary>
public class FollowWaypointsTests
{
    private const double Dt = 1.0 / 64.0;

    /// <summary>A seed whose first draw of Range(0, count) is <paramref name="index"/>.</summary>
    private static int SeedFor(int index, int count)
    {
        for (int seed = 1; ; seed++)
        {
            Rand.InitState(seed);
            if (Rand.Range(0, count) == index) return seed;
        }
    }

    /// <summary>A square route of side 10 and a follower on it, before its first frame.</summary>
    private static (FollowWaypoints follower, WaypointPath path) Square(int startIndex, float speed, float rotationSpeed)
    {
        TestWorld.Fresh();
        Vector3[] corners = [new(0f, 2f, 0f), new(10f, 2f, 0f), new(10f, 2f, 10f), new(0f, 2f, 10f)];
        var route = new GameObject("Route");
        foreach (var c in corners) new GameObject("Waypoint", route.Transform).Transform.Position = c;
        var path = route.AddComponent<WaypointPath>();
        var follower = new GameObject("Drone").AddComponent<FollowWaypoints>();
        follower.waypointPath = path;
        follower.speed = speed;
        follower.rotationSpeed = rotationSpeed;
        Rand.InitState(SeedFor(startIndex, corners.Length));
        return (follower, path);
    }

    [Fact]
    public void Starts_on_the_random_waypoint_facing_the_next_and_goes_round_in_order()
    {
        var (f, path) = Square(startIndex: 3, speed: 2f, rotationSpeed: 0.5f);
        TestWorld.Step(1, Dt);
        // Placed on waypoint 3 and turned to waypoint 0; the first frame already heads there.
        Assert.Equal(0, f.pathIndex);
        var toFirst = Vector3.Normalize(path[0].Position - path[3].Position);
        Assert.True(Vec3.Angle(f.Transform.Forward, toFirst) < 0.5f, $"facing {f.Transform.Forward}");
        // The task starts in the first frame and runs again at its end: at most two steps of travel, straight at waypoint 0.
        float moved = Vector3.Distance(path[3].Position, f.Transform.Position);
        Assert.InRange(moved, 2f * (float)Dt - 1e-4f, 4f * (float)Dt + 1e-4f);
        Assert.True(Vec3.Angle(f.Transform.Position - path[3].Position, toFirst) < 0.01f);

        // Each 10-unit leg takes 5 s at speed 2; the order is 0, 1, 2, 3, 0, 1.
        var order = new List<int> { f.pathIndex };
        var changeTimes = new List<double>();
        for (int i = 0; i < 26 * 64; i++)
        {
            TestWorld.Step(1, Dt);
            if (f.pathIndex != order[^1]) { order.Add(f.pathIndex); changeTimes.Add(Time.GameTimeExact); }
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 0, 1 }, order.Take(6));
        for (int k = 1; k < changeTimes.Count; k++) Assert.Equal(5.0, changeTimes[k] - changeTimes[k - 1], 1);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Any_start_faces_the_following_waypoint(int start)
    {
        var (f, path) = Square(start, speed: 1f, rotationSpeed: 0.5f);
        TestWorld.Step(1, Dt);
        int next = (start + 1) % path.Count;
        Assert.Equal(next, f.pathIndex);
        var dir = Vector3.Normalize(path[next].Position - path[start].Position);
        Assert.True(Vec3.Angle(f.Transform.Forward, dir) < 0.5f);
    }

    [Fact]
    public void The_nose_swings_at_the_turning_speed_while_travel_goes_straight()
    {
        var (f, path) = Square(startIndex: 0, speed: 2f, rotationSpeed: 0.5f);
        double corner = -1;
        for (int i = 0; i < 6 * 64 && (corner < 0 || Time.GameTimeExact < corner + 0.2); i++)
        {
            TestWorld.Step(1, Dt);
            if (corner < 0 && f.pathIndex == 2) corner = Time.GameTimeExact;
        }
        Assert.InRange(corner, 4.9, 5.05);                  // round the corner at waypoint 1 after 10 units
        // The path turned 90 degrees at once, the nose only by 0.5 rad/s since the frame before.
        float since = (float)(Time.GameTimeExact - corner + Dt);
        float turned = Vec3.Angle(Vec3.Right, f.Transform.Forward);
        Assert.InRange(turned, 0.5f * since * Mathf.Rad2Deg - 1.5f, 0.5f * since * Mathf.Rad2Deg + 1.5f);
        Assert.True(MathF.Abs(f.Transform.Position.X - 10f) < f.distanceThreshold, "travel left the straight line to the waypoint");
    }

    [Fact]
    public void Stands_still_at_time_scale_zero()
    {
        var (f, _) = Square(startIndex: 0, speed: 2f, rotationSpeed: 0.5f);
        TestWorld.Step(30, Dt);
        var pos = f.Transform.Position;
        var rot = f.Transform.Rotation;
        Time.TimeScale = 0f;
        TestWorld.Step(60, Dt);
        Assert.Equal(pos, f.Transform.Position);
        Assert.Equal(rot, f.Transform.Rotation);
    }
}
