/*
 * Prints cast rates, navigation bake and path query times, and the frame cost of a 300-agent
 * crowd. Run goes through Casts and then Navigation, which ends by calling Crowd twice, once
 * walking and once chasing. Navigation and each Crowd call begin with LoadNavTest, so a crowd
 * starts from a newly loaded scene and not from the one before. The random generators have fixed
 * seeds, which keeps points and goals the same from run to run.
 */
using System.Diagnostics;
using Holdout.Dev;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Holdout.Bench;

/// <summary>`-- --physics-report`: the physics and navigation figures in one run, with distributions where a
/// mean would hide the tail: casts per second (ours beside raw Jitter2, same casts, same world), the
/// navigation bake of NavTest, path queries on NavTest (median, 99th percentile), and the frame cost of 300
/// agents walking and of 300 agents chasing a moving target.</summary>
public static class PhysicsReport
{
    public static int Run()
    {
        Log.Console = false;
        Console.WriteLine("Holdout physics and navigation report (Release, single thread)");
        Console.WriteLine();
        Casts();
        Navigation();
        return 0;
    }

    /// <summary>
    /// Sorts the caller's list in place, so the order in time is lost afterwards. An even count
    /// takes the upper of the two middle values: index 5 of 10. The list must not be empty.
    /// </summary>
    private static double Median(List<double> xs) { xs.Sort(); return xs[xs.Count / 2]; }
    /// <summary>
    /// Nearest rank, also sorting in place: p99 of 900 frames is index 890, the 891st smallest.
    /// </summary>
    private static double Pct(List<double> xs, double p) { xs.Sort(); return xs[Math.Min(xs.Count - 1, (int)Math.Ceiling(p * xs.Count) - 1)]; }

    private static void Casts()
    {
        var b = new CastBenchmarks();
        // Setup is called by hand because no BenchmarkDotNet runner is at work here to do it.
        b.Setup();
        Console.WriteLine("Casts against 500 boxes (1,000 casts of 30 m per batch; median of 15 batches)");
        Console.WriteLine("| cast | ours (casts/s) | Jitter2 direct (casts/s) | ours / direct time |");
        Console.WriteLine("|---|---|---|---|");
        Row("Raycast (nearest)", b.RaycastOurs, b.RaycastJitter);
        Row("RaycastAll (every hit, sorted)", b.RaycastAllOurs, b.RaycastAllJitter);
        Row("SphereCastAll r = 0.3 (every hit, sorted)", b.SphereCastAllOurs, b.SphereCastAllJitter);
        Console.WriteLine();
    }

    private static void Row(string name, Func<int> ours, Func<int> raw)
    {
        // The last column is a ratio of times, hence the rates are divided the other way round:
        // 2,000,000 casts/s of ours against 3,000,000 direct prints 1.50, half as much time again.
        var (co, cr) = CastRates(ours, raw);
        Console.WriteLine($"| {name} | {co:N0} | {cr:N0} | {cr / co:F2} |");
    }

    /// <summary>Casts per second through our layer and straight on Jitter2 (median of 15 batches).</summary>
    internal static (double ours, double direct) CastRates(Func<int> ours, Func<int> raw)
    {
        // Three untimed rounds of both sides first, so that first-call compilation weighs less on
        // the timed batches.
        for (int i = 0; i < 3; i++) { ours(); raw(); }
        var o = new List<double>(); var r = new List<double>();
        for (int i = 0; i < 15; i++)
        {
            // The two sides take turns within one loop, so a machine that slows down midway
            // affects both alike.
            var sw = Stopwatch.StartNew(); ours(); o.Add(sw.Elapsed.TotalSeconds);
            sw.Restart(); raw(); r.Add(sw.Elapsed.TotalSeconds);
        }
        // Casts in a batch over the median seconds of a batch: 1,000 casts in 0.5 ms are 2,000,000
        // per second.
        return (CastBenchmarks.Casts / Median(o), CastBenchmarks.Casts / Median(r));
    }

    /// <summary>
    /// The build list is set after the reset and before the scene is loaded by name.
    /// </summary>
    private static void LoadNavTest()
    {
        global::Holdout.Engine.Engine.Reset();
        Log.Console = false;
        SceneManager.SetBuildList(GameScenes.BuildList());
        SceneManager.LoadImmediately("NavTest");
    }

    private static void Navigation()
    {
        LoadNavTest();
        var bakes = new List<double>();
        for (int i = 0; i < 12; i++)
        {
            NavMesh.Bake();
            // The first two bakes are dropped as warm-up, which leaves ten for the median and
            // maximum.
            if (i >= 2) bakes.Add(NavMesh.LastBakeMilliseconds);
        }
        var g = NavMesh.Grid!;
        Console.WriteLine($"NavTest bake: {g.Width} × {g.Depth} columns of {g.CellSize} m, {g.SpanCount:N0} spans, {g.WalkableCount:N0} walkable; " +
                          $"median {Median(bakes):F1} ms, max {bakes.Max():F1} ms (first bake of the run, cold: see the scene log)");

        // Path queries between random walkable points that can reach each other.
        var rnd = new Random(3);
        var points = new List<Vector3>();
        // Draws until 4,000 points have landed on the mesh; a miss is simply drawn again. About
        // one in five is tried at height 3, the rest at 0. Sampling does not prove that two points
        // are connected: that shows in the count of paths found.
        while (points.Count < 4000)
        {
            var p = new Vector3(rnd.NextSingle() * 56 - 28, rnd.NextSingle() < 0.2f ? 3f : 0f, rnd.NextSingle() * 56 - 28);
            if (NavMesh.SamplePosition(p, out var hit, 0.3f)) points.Add(hit.Position);
        }
        var path = new NavMeshPath();
        var times = new List<double>();
        int found = 0, direct = 0;
        long expanded = 0;
        // Untimed queries to warm up the path code before the clock is used.
        for (int i = 0; i < 200; i++) NavMesh.CalculatePath(points[i], points[i + 1], NavMesh.AllAreas, path);
        // Steps by two, so pairs share no point: 4,000 points give 2,000 timed queries.
        for (int i = 0; i + 1 < points.Count; i += 2)
        {
            var sw = Stopwatch.StartNew();
            bool ok = NavMesh.CalculatePath(points[i], points[i + 1], NavMesh.AllAreas, path);
            times.Add(sw.Elapsed.TotalMilliseconds);
            // A path of two corners has only its start and its end, so nothing had to be walked
            // round.
            if (ok) { found++; if (path.CornerList.Count == 2) direct++; }
            // Added for failed queries too, as the average below is over all pairs.
            expanded += g.LastExpanded;
        }
        Console.WriteLine($"Path queries on NavTest ({times.Count} random pairs, {found} found, {direct} in straight sight): " +
                          $"median {Median(times) * 1000:F0} µs, p99 {Pct(times, 0.99) * 1000:F0} µs, max {times.Max() * 1000:F0} µs, " +
                          $"{expanded / Math.Max(1, times.Count):N0} nodes expanded on average");

        Crowd(walking: true);
        Crowd(walking: false);
    }

    private static void Crowd(bool walking)
    {
        LoadNavTest();
        var rnd = new Random(5);
        var agents = new List<NavMeshAgent>(Component.FindObjectsOfType<NavMeshAgent>());
        var squad = GameObject.Find("Squad")!;
        // Tops up the scene's own agents to 300. A position off the mesh is skipped and drawn
        // again, so the loop count may exceed the number added.
        while (agents.Count < 300)
        {
            var at = new Vector3(rnd.NextSingle() * 50 - 25, 0, rnd.NextSingle() * 50 - 25);
            if (!NavMesh.SamplePosition(at, out var hit, 0.5f)) continue;
            var a = new GameObject($"Extra{agents.Count}", squad.Transform) { Layer = Layers.NPC };
            a.Transform.Position = hit.Position;
            var body = a.AddComponent<CapsuleCollider>();
            body.Radius = 0.35f; body.Height = 1.8f; body.Center = new Vector3(0, 0.9f, 0);
            var agent = a.AddComponent<NavMeshAgent>();
            agent.Speed = 4.5f; agent.Acceleration = 20f; agent.AngularSpeed = 360f;
            agents.Add(agent);
        }
        const float dt = 1f / 60f;
        for (int i = 0; i < 10; i++) global::Holdout.Engine.Engine.Step(dt);
        // When walking, this one goal is all an agent gets. When chasing, it is replaced within
        // the first 18 frames.
        foreach (var a in agents)
        {
            var goal = new Vector3(rnd.NextSingle() * 50 - 25, 0, rnd.NextSingle() * 50 - 25);
            a.SetDestination(goal);
        }
        var frames = new List<double>();
        var repaths = new List<double>();
        Vector3 target = Vector3.Zero;
        for (int f = 0; f < 900; f++)
        {
            if (!walking)
            {
                // Like enemies after the player: every 0.3 s each agent is sent to where the target is now.
                float t = f * dt;
                // A circle of radius 12 at 0.4 rad/s moves at 4.8 m/s, a little faster than the
                // 4.5 given to the agents added above.
                target = new Vector3(MathF.Cos(t * 0.4f) * 12f, 0, MathF.Sin(t * 0.4f) * 12f);
                var sw0 = Stopwatch.StartNew();
                // Spreads the calls over 18 frames, which is 0.3 s at 60 frames a second. Frame 0
                // serves agents 0, 18 up to 288, 17 calls; frame 12 serves 12, 30 up to 282, 16
                // calls.
                for (int i = f % 18; i < agents.Count; i += 18) agents[i].SetDestination(target);
                repaths.Add(sw0.Elapsed.TotalMilliseconds);
            }
            // Started after the SetDestination calls, whose cost is reported apart and is not in
            // the frame figure.
            var sw = Stopwatch.StartNew();
            global::Holdout.Engine.Engine.Step(dt);
            frames.Add(sw.Elapsed.TotalMilliseconds);
        }
        // Counted before the breakdown below, which steps the agents on and would change the
        // number.
        int moving = agents.Count(a => a.HasPath);
        string breakdown = "";
        if (!walking)
        {
            // Where the frame goes: the agents' own step, and copying 300 moved colliders into Jitter's tree.
            var st = new List<double>();
            for (int i = 0; i < 100; i++) { var sw2 = Stopwatch.StartNew(); NavAgents.StepAll(dt); st.Add(sw2.Elapsed.TotalMilliseconds); }
            var sy = new List<double>();
            // The agents are stepped outside the clock first, so that SyncAll has moved colliders
            // to copy.
            for (int i = 0; i < 100; i++) { NavAgents.StepAll(dt); var sw3 = Stopwatch.StartNew(); PhysicsWorld.Current.SyncAll(); sy.Add(sw3.Elapsed.TotalMilliseconds); }
            breakdown = $"  of a frame: the agents' step {Median(st):F3} ms, moving their 300 colliders in the Jitter tree {Median(sy):F3} ms";
        }
        string what = walking ? "300 agents walking to random goals" : "300 agents chasing a target that moves at 4.8 m/s (SetDestination every 0.3 s each)";
        Console.Write($"{what}: frame median {Median(frames):F2} ms, p99 {Pct(frames, 0.99):F2} ms");
        if (!walking) Console.Write($"; SetDestination calls per frame (~17): median {Median(repaths):F3} ms, p99 {Pct(repaths, 0.99):F3} ms");
        Console.WriteLine($"; {moving} still under way at the end");
        if (breakdown != "") Console.WriteLine(breakdown);
    }
}
