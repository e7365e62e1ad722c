/*
 * Checks path finding and agent movement on small levels built from boxes. The constructor empties
 * the world before each test, then a test places its boxes, adds agents, sets destinations and
 * steps the world at 60 steps a second. No test here calls a bake: loading a scene or asking the
 * mesh a question brings it up to date with the boxes. Geometry therefore goes in before the
 * agents that are to walk on it.
 */
using Holdout.Tests.Physics;

namespace Holdout.Tests.Navigation;

// The physics tests' helper, not the product namespace Holdout.Kit.
using Kit = Holdout.Tests.Physics.Kit;

public class NavigationTests
{
    public NavigationTests() => TestWorld.Fresh();

    /// <summary>
    /// The object's origin is at the feet: a capsule 1.8 m high centred at 0.9 m spans 0 to 1.8 m,
    /// so positions compare directly with floor heights.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 at, float speed = 4f)
    {
        var go = new GameObject("Agent") { Layer = Layers.NPC };
        go.Transform.Position = at;
        var body = go.AddComponent<CapsuleCollider>();
        body.Center = new Vector3(0, 0.9f, 0);
        body.Radius = 0.35f; body.Height = 1.8f;
        var a = go.AddComponent<NavMeshAgent>();
        a.Speed = speed;
        a.Acceleration = 20f;
        return a;
    }

    /// <summary>Steps until the agent has no path (arrived) or the time runs out; checks it never enters the boxes.</summary>
    private static float Run(NavMeshAgent a, float seconds, params BoxCollider[] solids)
    {
        // Counts simulated time, not real time. Running out of time does not fail here, so callers
        // must check HasPath or the final position themselves.
        float t = 0;
        while (t < seconds)
        {
            TestWorld.Step();
            t += 1 / 60f;
            var p = a.Transform.Position;
            foreach (var s in solids)
            {
                var b = s.Bounds;
                // Tests the agent's origin, not its capsule, against the box grown by 5 cm at the
                // sides. The top is lowered by 10 cm so that standing on a box does not count as
                // being inside it. There is no lower limit, so walking beneath a raised box would
                // count.
                bool inside = p.X > b.Min.X - 0.05f && p.X < b.Max.X + 0.05f && p.Z > b.Min.Z - 0.05f && p.Z < b.Max.Z + 0.05f && p.Y < b.Max.Y - 0.1f;
                Assert.False(inside, $"agent at {p} inside {s.Name}");
            }
            if (!a.HasPath) break;
        }
        return t;
    }

    [Fact]
    public void An_agent_walks_around_an_L_shaped_wall_to_its_goal()
    {
        Kit.Ground(40f);
        // WallA covers x from -6 to 6 at z = 5 and WallB closes its right end down to z = -5. The
        // start lies in the angle between them and the goal behind WallA.
        var w1 = Kit.Box("WallA", new Vector3(0, 1.5f, 5), new Vector3(12, 3, 0.3f));
        var w2 = Kit.Box("WallB", new Vector3(5.85f, 1.5f, 0), new Vector3(0.3f, 3, 10));
        var a = Agent(new Vector3(2, 0, 2));
        Assert.True(a.IsOnNavMesh);
        var goal = new Vector3(3, 0, 9);
        Assert.True(a.SetDestination(goal));
        Assert.True(a.HasPath);
        Assert.False(a.PathPending);
        // Start, at least one turn, and goal make three corners; a straight path would have two.
        Assert.True(a.PathCorners.Count >= 3, "goes round the corner");
        float straight = Vector3.Distance(new Vector3(2, 0, 2), goal);
        // The straight line is sqrt(1 + 49) = 7.07 m, so the path must measure more than 9.07 m.
        Assert.True(a.RemainingDistance > straight + 2f, $"remaining {a.RemainingDistance}");
        float took = Run(a, 20f, w1, w2);
        Assert.False(a.HasPath, "arrived");
        Assert.True(Vector3.Distance(a.Transform.Position, goal) < 0.2f, $"at {a.Transform.Position}");
        Assert.True(took < 20f);
        Assert.Equal(0f, a.RemainingDistance);
    }

    [Fact]
    public void An_agent_walks_up_a_ramp_onto_the_second_floor()
    {
        Kit.Ground(40f);
        // The slab is 0.3 m thick around y = 2.85, so its top is at exactly 3 m, the height of the
        // goal.
        var slab = Kit.Box("Floor2", new Vector3(0, 2.85f, 10), new Vector3(8, 0.3f, 8));
        // A 30° ramp from the ground at z = -3.2 up to the floor's edge at z = 6.
        float rise = 3f, run = rise / MathF.Tan(MathF.PI / 6f);
        // The run is 3 / tan 30° = 5.2 m, so the slope climbs from about z = 0.8 to z = 6. Its
        // length is 6 m plus 0.2 m of overlap at the ends, and the centre is lowered by half the
        // thickness to bring the upper face level with the floor.
        Kit.Box("Ramp", new Vector3(2f, rise / 2f - 0.1f, 6f - run / 2f), new Vector3(2, 0.2f, run / MathF.Cos(MathF.PI / 6f) + 0.2f), rotation: Quat.Euler(-30, 0, 0));
        var a = Agent(new Vector3(-5, 0, -5));
        var goal = new Vector3(0, 3f, 11);
        Assert.True(a.SetDestination(goal));
        Run(a, 40f);
        Assert.False(a.HasPath);
        Assert.True(Vector3.Distance(a.Transform.Position, goal) < 0.3f, $"at {a.Transform.Position}");
        Assert.Equal(3f, a.Transform.Position.Y, 1);
        // Two walkable layers share this x and z. From y = 0.5 the ground is 0.5 m away and the
        // upper floor 2.5 m, so a 1 m reach can find only the ground.
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0.5f, 10), out var below, 1f), "the ground under the floor is walkable too");
        Assert.Equal(0f, below.Position.Y, 2);
    }

    [Fact]
    public void A_goal_beside_a_crate_leads_to_the_floor_not_the_crate_top()
    {
        Kit.Ground(40f);
        // The player's eye is 1.65 m above the floor, beside a 1.2 m crate: the crate's top is nearer in 3D.
        Kit.Box("Crate", new Vector3(6, 0.6f, 0), new Vector3(2.4f, 1.2f, 2.4f));
        var a = Agent(new Vector3(-6, 0, 0));
        // The crate's side is at x = 4.8 and its top at 1.2 m, so the top edge is about 0.54 m
        // from the eye while the floor is 1.65 m below it.
        var eye = new Vector3(4.5f, 1.65f, 0);
        Assert.True(a.SetDestination(eye));
        Assert.True(a.HasPath);
        Assert.True(a.Destination.Y < 0.2f, $"goal on the floor, not on the crate: {a.Destination}");
        Run(a, 10f);
        // Heights are flattened out, since the eye's 1.65 m alone would exceed the 1.2 m allowed.
        Assert.True(Vector3.Distance(Vec3.Flat(a.Transform.Position), Vec3.Flat(eye)) < 1.2f, $"arrived near the player: {a.Transform.Position}");
    }

    [Fact]
    public void An_unreachable_goal_leaves_no_path()
    {
        Kit.Ground(40f);
        // A closed pen: walls all round.
        var walls = new[]
        {
            Kit.Box("N", new Vector3(10, 1.5f, 14), new Vector3(8.3f, 3, 0.3f)),
            Kit.Box("S", new Vector3(10, 1.5f, 6), new Vector3(8.3f, 3, 0.3f)),
            Kit.Box("E", new Vector3(14, 1.5f, 10), new Vector3(0.3f, 3, 8.3f)),
            Kit.Box("W", new Vector3(6, 1.5f, 10), new Vector3(0.3f, 3, 8.3f)),
        };
        // And a tall block with no way up.
        Kit.Box("Block", new Vector3(-10, 1f, -10), new Vector3(4, 2, 4));
        var a = Agent(new Vector3(0, 0, 0));
        // A reachable goal comes first so that the agent holds a path; the refused goal after it
        // must then clear that path, not merely fail to add one.
        Assert.True(a.SetDestination(new Vector3(3, 0, 3)));
        Assert.False(a.SetDestination(new Vector3(10, 0, 10)));
        Assert.False(a.HasPath);
        Assert.Equal(0f, a.RemainingDistance);
        Assert.False(a.SetDestination(new Vector3(-10, 2f, -10)));
        Assert.False(a.HasPath);
        var start = a.Transform.Position;
        TestWorld.Step(30);
        Assert.Equal(start, a.Transform.Position);
        Assert.False(NavMesh.CalculatePath(new Vector3(0, 0, 0), new Vector3(10, 0, 10), NavMesh.AllAreas, new NavMeshPath()));
        Assert.Equal(4, walls.Length);
    }

    [Theory]
    [InlineData(0f, 10f, 0f)]    // high above the ground
    [InlineData(60f, 0f, 0f)]    // beyond the level's edge
    [InlineData(0f, 0f, 0f)]     // inside a solid block
    public void An_agent_placed_off_the_mesh_reports_it_and_does_not_move(float x, float y, float z)
    {
        // The block fills x and z from -2 to 2 and y from 0 to 3, so the first case hangs 7 m
        // above its top and the third starts inside its base.
        Kit.Ground(40f);
        Kit.Box("Solid", new Vector3(0, 1.5f, 0), new Vector3(4, 3, 4));
        var a = Agent(new Vector3(x, y, z));
        TestWorld.Step();
        Assert.False(a.IsOnNavMesh);
        Assert.False(a.SetDestination(new Vector3(10, 0, 10)));
        Assert.False(a.HasPath);
        var p = a.Transform.Position;
        TestWorld.Step(60);
        Assert.Equal(p, a.Transform.Position);
        // Warping works from off the mesh too, and is how a stranded agent gets back onto it.
        Assert.True(a.Warp(new Vector3(10, 0, 10)), "warped onto the mesh it is on it");
        Assert.True(a.IsOnNavMesh);
    }

    [Fact]
    public void No_baked_geometry_means_no_agent_is_on_the_mesh()
    {
        var a = Agent(Vector3.Zero);
        Assert.False(a.IsOnNavMesh);
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 5f));
    }

    [Fact]
    public void A_crowd_sent_to_one_point_does_not_collapse_into_it()
    {
        Kit.Ground(60f);
        var agents = new List<NavMeshAgent>();
        // Four rows of four, 1.5 m apart: agent 5 starts at (-8.5, 0, -8.5). The farthest has
        // about 25.5 m to go, some 5 s at 5 m/s, which leaves the rest of the 12 s for settling.
        for (int i = 0; i < 16; i++) agents.Add(Agent(new Vector3(-10 + (i % 4) * 1.5f, 0, -10 + (i / 4) * 1.5f), 5f));
        var goal = new Vector3(8, 0, 8);
        foreach (var a in agents) Assert.True(a.SetDestination(goal));
        TestWorld.Step(60 * 12);
        foreach (var a in agents)
            Assert.True(Vector3.Distance(a.Transform.Position, goal) < 4f, $"agent far at {a.Transform.Position}");
        float closest = float.MaxValue;
        for (int i = 0; i < agents.Count; i++)
        for (int j = i + 1; j < agents.Count; j++)
            closest = MathF.Min(closest, NavAgentState.Flat(agents[i].Transform.Position, agents[j].Transform.Position));
        // Two capsules of radius 0.35 touch at 0.7 m, so this allows up to 0.15 m of overlap in
        // the press.
        Assert.True(closest > 0.55f, $"two agents {closest} m apart");
        // The bodies cannot all stand on the goal, so those kept off it must still end their
        // paths.
        Assert.All(agents, a => Assert.False(a.HasPath));
    }

    [Fact]
    public void Speed_acceleration_stopping_and_facing()
    {
        Kit.Ground(60f);
        var a = Agent(new Vector3(0, 0, -20), 3f);
        a.Acceleration = 6f;
        a.StoppingDistance = 2f;
        Assert.True(a.SetDestination(new Vector3(0, 0, 10)));
        TestWorld.Step(15); // a quarter second: still speeding up
        // 6 m/s² for 0.25 s gives 1.5 m/s, half the top speed.
        Assert.InRange(a.Velocity.Length(), 1.2f, 1.8f);
        float top = 0;
        for (int i = 0; i < 300; i++) { TestWorld.Step(); top = MathF.Max(top, a.Velocity.Length()); }
        Assert.True(top <= 3f + 1e-3f && top > 2.9f, $"top speed {top}");
        Assert.True(Vector3.Dot(a.Transform.Forward, Vec3.Forward) > 0.99f, $"faces where it goes: {a.Transform.Forward} at {a.Transform.Position} v {a.Velocity}");
        TestWorld.Step(600);
        Assert.True(a.HasPath, "a stopping distance keeps the path");
        // The goal is at z = 10 and the stopping distance 2 m, so the agent rests near z = 8.
        Assert.InRange(a.Transform.Position.Z, 7.7f, 8.1f);
        Assert.True(a.RemainingDistance <= 2.05f);
        Assert.True(a.Velocity.Length() < 0.05f);

        // No new destination is set from here on: the kept path must survive the hold and carry
        // the agent over the last 2 m. With no stopping distance, arriving then clears the path.
        a.StoppingDistance = 0f;
        a.IsStopped = true;
        var held = a.Transform.Position;
        TestWorld.Step(60);
        Assert.Equal(held, a.Transform.Position);
        a.IsStopped = false;
        TestWorld.Step(120);
        Assert.True(Math.Abs(a.Transform.Position.Z - 10f) < 0.1f);
        Assert.False(a.HasPath);
    }

    [Fact]
    public void A_nearby_goal_moves_the_path_end_without_a_new_search()
    {
        Kit.Ground(60f);
        var wall = Kit.Box("Wall", new Vector3(0, 1.5f, 0), new Vector3(10, 3, 0.3f));
        var a = Agent(new Vector3(0, 0, -6));
        Assert.True(a.SetDestination(new Vector3(0, 0, 6)));
        // Corner 0 is the start, so corner 1 is the first turn round the wall.
        var firstCorner = a.PathCorners[1];
        int corners = a.PathCorners.Count;
        // The goal shifts by only 0.36 m. Both ways round the wall are equally long for the first
        // goal, so a search made afresh could turn at the other end; the same first turn shows the
        // path was kept.
        Assert.True(a.SetDestination(new Vector3(0.3f, 0, 6.2f)));
        Assert.Equal(corners, a.PathCorners.Count);
        Assert.Equal(firstCorner, a.PathCorners[1]);
        Assert.Equal(new Vector3(0.3f, 0, 6.2f), a.Destination);
        // This goal is far from the old one and in plain view behind the agent, so the path must
        // shrink to start and end.
        Assert.True(a.SetDestination(new Vector3(0, 0, -12)));
        Assert.Equal(2, a.PathCorners.Count);
        Assert.Equal(3f, wall.Bounds.Size.Y);
    }

    [Fact]
    public void The_bake_leaves_room_for_the_agents_body_and_height()
    {
        Kit.Ground(20f);
        Kit.Box("Wall", new Vector3(0, 1.5f, 0), new Vector3(10, 3, 0.2f));
        Kit.Box("Table", new Vector3(6, 1.2f, 6), new Vector3(2, 0.1f, 2)); // 1.15 m of room below: too low
        Assert.True(NavMesh.SamplePosition(new Vector3(0, 0, 1.0f), out var h1, 0.1f));
        // The wall's face is at z = 0.1, so this point is 0.2 m from it, and the 0.05 m reach is
        // too short to find floor farther out.
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, 0.3f), out _, 0.05f), "within the radius of the wall");
        Assert.False(NavMesh.SamplePosition(new Vector3(6, 0, 6), out _, 0.3f), "no headroom under the table");
        Assert.True(NavMesh.SamplePosition(new Vector3(6, 0, 6), out var h2, 2f));
        // The table reaches 1 m from its centre, so any floor nearer than that would still be
        // under it.
        Assert.True(Vector3.Distance(h2.Position, new Vector3(6, 0, 6)) > 1f);
        Assert.True(NavMesh.WalkableCellCount > 1000);
        Assert.True(NavMesh.IsBaked);
        Assert.Equal(0f, h1.Position.Y, 3);
    }

    [Fact]
    public void The_mesh_is_baked_when_a_scene_is_built_and_after_static_geometry_changes()
    {
        SceneManager.SetBuildList([new SceneDefinition("Nav", () => { Kit.Ground(20f); })]);
        SceneManager.LoadImmediately("Nav");
        Assert.True(NavMesh.IsBaked);
        // Read before the wall is added, so that a later bake shows as a higher number.
        int v = NavMesh.Version;
        Assert.True(NavMesh.SamplePosition(new Vector3(3, 0, 3), out _, 0.1f));
        Kit.Box("NewWall", new Vector3(3, 1.5f, 3), new Vector3(2, 3, 2));
        // The same point was walkable a moment ago; the wall now covers x and z from 2 to 4, and
        // the query must answer for the changed geometry without an explicit bake.
        Assert.False(NavMesh.SamplePosition(new Vector3(3, 0, 3), out _, 0.1f));
        Assert.True(NavMesh.Version > v);
    }
}
