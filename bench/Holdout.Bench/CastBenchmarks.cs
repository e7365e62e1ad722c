/*
 * Compares the cost of ray and sphere casts made through the engine's physics calls with the same
 * casts made straight on the Jitter2 tree. Setup builds one seeded level and fills the arrays of
 * origins and directions once; the benchmarks then only read them, so both sides of a category
 * cast along the same lines. The tree and the two collecting callbacks are also made in Setup,
 * which must run before any benchmark. The callbacks add to one shared list, which the direct
 * versions empty before each cast. Each benchmark returns its hit count, so the casts can't be
 * dropped as unused work.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Holdout.Bench;

/// <summary>A level of 500 boxes; the same 1,000 casts made through our physics layer (mask, trigger rule,
/// liveness checks, sorted hits with colliders) and directly on the Jitter2 tree of the same world (the
/// baseline in each category, so the Ratio column is our layer's overhead).</summary>
[MemoryDiagnoser]
[MedianColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CastBenchmarks
{
    /// <summary>
    /// Also given as OperationsPerInvoke, so the reported time is for one cast and not for the
    /// whole loop.
    /// </summary>
    public const int Casts = 1000;
    private readonly Vector3[] _origins = new Vector3[Casts];
    private readonly Vector3[] _dirs = new Vector3[Casts];
    private readonly List<float> _sink = new();
    private DynamicTree _tree = null!;
    private const float Length = 30f;
    private const float Radius = 0.3f;

    private DynamicTree.RayCastFilterPost _collect = null!;
    private DynamicTree.SweepCastFilterPost _collectSweep = null!;

    [GlobalSetup]
    public void Setup()
    {
        global::Holdout.Engine.Engine.Reset();
        Log.Console = false;
        CastLevel.Build(500, seed: 7);
        var rnd = new Random(11);
        for (int i = 0; i < Casts; i++)
        {
            _origins[i] = new Vector3(rnd.NextSingle() * 100 - 50, 0.5f + rnd.NextSingle() * 3, rnd.NextSingle() * 100 - 50);
            // The y part is drawn from ±0.1 against ±0.5 for x and z, so the rays tend to run
            // close to level, among the boxes.
            _dirs[i] = Vector3.Normalize(new Vector3(rnd.NextSingle() - 0.5f, (rnd.NextSingle() - 0.5f) * 0.2f, rnd.NextSingle() - 0.5f));
        }
        // No engine step comes between the build and the casts, so the new transforms are handed
        // to physics here, before the tree is used.
        Holdout.Engine.Physics.SyncTransforms();
        _tree = PhysicsWorld.Current.J.DynamicTree;
        // Returning false rejects the hit, so the tree keeps searching and reports the others too;
        // accepting one would cut off what lies behind it.
        _collect = r => { _sink.Add(r.Lambda); return false; };
        _collectSweep = r => { _sink.Add(r.Lambda); return false; };
        // One pass each to settle the tree before measuring.
        RaycastOurs(); RaycastJitter();
    }

    [BenchmarkCategory("Raycast nearest"), Benchmark(Baseline = true, OperationsPerInvoke = Casts)]
    public int RaycastJitter()
    {
        int hits = 0;
        for (int i = 0; i < Casts; i++)
            if (_tree.RayCast(PhysicsWorld.ToJ(_origins[i]), PhysicsWorld.ToJ(_dirs[i]), Length, null, null, out _, out _, out _)) hits++;
        return hits;
    }

    [BenchmarkCategory("Raycast nearest"), Benchmark(OperationsPerInvoke = Casts)]
    public int RaycastOurs()
    {
        int hits = 0;
        for (int i = 0; i < Casts; i++)
            if (Holdout.Engine.Physics.Raycast(_origins[i], _dirs[i], out _, Length, Layers.SightMask)) hits++;
        return hits;
    }

    [BenchmarkCategory("RaycastAll"), Benchmark(Baseline = true, OperationsPerInvoke = Casts)]
    public int RaycastAllJitter()
    {
        int hits = 0;
        for (int i = 0; i < Casts; i++)
        {
            _sink.Clear();
            _tree.RayCast(PhysicsWorld.ToJ(_origins[i]), PhysicsWorld.ToJ(_dirs[i]), Length, null, _collect, out _, out _, out _);
            // Sorted by distance because the engine's call returns its hits in order, and the
            // baseline should do that work too.
            _sink.Sort();
            hits += _sink.Count;
        }
        return hits;
    }

    [BenchmarkCategory("RaycastAll"), Benchmark(OperationsPerInvoke = Casts)]
    public int RaycastAllOurs()
    {
        int hits = 0;
        for (int i = 0; i < Casts; i++) hits += Holdout.Engine.Physics.RaycastAll(_origins[i], _dirs[i], Length, Layers.SightMask).Length;
        return hits;
    }

    [BenchmarkCategory("SphereCastAll"), Benchmark(Baseline = true, OperationsPerInvoke = Casts)]
    public int SphereCastAllJitter()
    {
        int hits = 0;
        for (int i = 0; i < Casts; i++)
        {
            _sink.Clear();
            JVector o = PhysicsWorld.ToJ(_origins[i]), d = PhysicsWorld.ToJ(_dirs[i]);
            _tree.SweepCastSphere(Radius, in o, in d, Length, null, _collectSweep, out _, out _, out _, out _, out _);
            _sink.Sort();
            hits += _sink.Count;
        }
        return hits;
    }

    [BenchmarkCategory("SphereCastAll"), Benchmark(OperationsPerInvoke = Casts)]
    public int SphereCastAllOurs()
    {
        int hits = 0;
        for (int i = 0; i < Casts; i++) hits += Holdout.Engine.Physics.SphereCastAll(_origins[i], Radius, _dirs[i], Length, Layers.SightMask).Length;
        return hits;
    }
}

/// <summary>The cast benchmarks' level: a ground and 500 boxes of mixed sizes and turns on 100 × 100 m.</summary>
public static class CastLevel
{
    public static void Build(int boxes, int seed)
    {
        // The level depends on the seed and on the order of the draws below; moving or adding a
        // draw gives another level and figures that can't be set against earlier ones.
        var rnd = new Random(seed);
        var ground = new GameObject("Ground") { Layer = Layers.World };
        // A slab 1 m high centred at -0.5 has its top at y = 0, so a box centred at half its own
        // height stands on it.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(110, 1, 110);
        // Starts at 1, so the ground counts towards the number: 500 gives the ground and 499
        // boxes.
        for (int i = 1; i < boxes; i++)
        {
            var go = new GameObject($"Box{i}") { Layer = i % 5 == 0 ? Layers.Default : Layers.World };
            var size = new Vector3(0.5f + rnd.NextSingle() * 3, 0.5f + rnd.NextSingle() * 3, 0.5f + rnd.NextSingle() * 3);
            go.Transform.Position = new Vector3(rnd.NextSingle() * 100 - 50, size.Y / 2, rnd.NextSingle() * 100 - 50);
            go.Transform.Rotation = Quat.Euler(0, rnd.NextSingle() * 360, 0);
            go.AddComponent<BoxCollider>().Size = size;
        }
    }
}
