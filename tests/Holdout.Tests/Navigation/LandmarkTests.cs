namespace Holdout.Tests.Navigation;

using Kit = Holdout.Tests.Physics.Kit;

/// <summary>The landmark heuristic: it must never promise a walk shorter than the real one (else searches give
/// longer paths), must really cut the work round a large obstacle, and must belong to the mesh it was baked with.</summary>
public class LandmarkTests : IDisposable
{
    public LandmarkTests() => TestWorld.Fresh();

    public void Dispose() => CrowdFastPaths.Enabled = true;

    /// <summary>A 50 m floor with a long U-shaped wall whose mouth faces away, walls and pillars, and a raised deck
    /// reached by a ramp: enough cells for landmarks, and goals whose straight line runs into the U.</summary>
    internal static NavGrid Yard(bool withBlock = false)
    {
        TestWorld.Fresh();
        Kit.Ground(50f);
        Kit.Box("U back", new Vector3(0, 1.5f, 6f), new Vector3(24f, 3f, 0.5f));
        Kit.Box("U left", new Vector3(-12f, 1.5f, -2f), new Vector3(0.5f, 3f, 16f));
        Kit.Box("U right", new Vector3(12f, 1.5f, -2f), new Vector3(0.5f, 3f, 16f));
        Kit.Box("Wall", new Vector3(-14f, 1.5f, 16f), new Vector3(18f, 3f, 0.5f));
        for (int i = 0; i < 6; i++) Kit.Box($"Pillar{i}", new Vector3(-18f + i * 7f, 1.5f, -18f), new Vector3(1.5f, 3f, 1.5f));
        Kit.Box("Deck", new Vector3(17f, 1f, 17f), new Vector3(10f, 2f, 10f));
        Kit.Box("Ramp", new Vector3(17f, 0.9f, 8.5f), new Vector3(3f, 0.2f, 8f), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f));
        if (withBlock) Kit.Box("Block", new Vector3(0, 1.5f, -12f), new Vector3(24f, 3f, 0.5f));
        NavMesh.Bake();
        var g = NavMesh.Grid!;
        Assert.NotNull(g.Landmarks);
        return g;
    }

    private static List<int> Walkable(NavGrid g)
    {
        var list = new List<int>();
        for (int i = 0; i < g.SpanCount; i++) if (g.Walkable[i]) list.Add(i);
        return list;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_exact_search_with_landmarks_finds_the_shortest_walk(bool withBlock)
    {
        var g = Yard(withBlock);
        var nodes = Walkable(g);
        var rnd = new Random(7);
        var search = g.Search;
        search.Weight = 1f;
        int compared = 0;
        for (int q = 0; q < 12; q++)
        {
            int a = nodes[rnd.Next(nodes.Count)];
            float[] exact = NavLandmarks.Dijkstra(g, a);
            for (int r = 0; r < 8; r++)
            {
                int b = nodes[rnd.Next(nodes.Count)];
                float want = exact[b];
                float got = search.SearchCost(a, b);
                if (float.IsInfinity(want)) { Assert.True(float.IsInfinity(got)); continue; }
                Assert.True(MathF.Abs(got - want) <= 1e-3f * MathF.Max(1f, want), $"{a}->{b}: {got} against the shortest {want}");
                compared++;
            }
        }
        Assert.True(compared > 50, $"{compared} reachable pairs");
    }

    [Fact]
    public void The_weighted_search_stays_within_its_bound_and_its_corners_see_each_other()
    {
        var g = Yard();
        var nodes = Walkable(g);
        var rnd = new Random(11);
        var corners = new List<Vector3>();
        for (int q = 0; q < 40; q++)
        {
            int a = nodes[rnd.Next(nodes.Count)], b = nodes[rnd.Next(nodes.Count)];
            if (!g.SameRegion(a, b)) continue;
            float shortest = NavLandmarks.Dijkstra(g, a)[b];
            Assert.True(g.Search.SearchCost(a, b) <= shortest * 1.4f + 1e-3f);
            Assert.True(g.FindPath(a, g.NodePosition(a), b, g.NodePosition(b), corners));
            float length = 0f;
            for (int i = 1; i < corners.Count; i++)
            {
                int from = g.NodeAt(corners[i - 1], 0.6f), to = g.NodeAt(corners[i], 0.6f);
                Assert.True(from >= 0 && to >= 0 && g.LineOfSight(from, corners[i - 1], to, corners[i]), $"leg {i} of {a}->{b}");
                length += Vector3.Distance(corners[i - 1], corners[i]);
            }
            Assert.True(length <= shortest * 1.4f + 0.5f, $"{a}->{b}: {length} m against the shortest {shortest} m");
        }
    }

    [Fact]
    public void Landmarks_cut_the_flood_behind_a_large_obstacle()
    {
        var g = Yard();
        // From inside the U to straight behind its back wall: the straight line says 3 m, the walk is about 30.
        int a = g.NodeAt(new Vector3(0, 0, 3f), 0.6f), b = g.NodeAt(new Vector3(0, 0, 9f), 0.6f);
        Assert.True(a >= 0 && b >= 0);
        var corners = new List<Vector3>();
        CrowdFastPaths.Enabled = false;
        Assert.True(g.FindPath(a, g.NodePosition(a), b, g.NodePosition(b), corners));
        int plain = g.LastExpanded;
        CrowdFastPaths.Enabled = true;
        Assert.True(g.FindPath(a, g.NodePosition(a), b, g.NodePosition(b), corners));
        int withLandmarks = g.LastExpanded;
        Assert.True(withLandmarks * 3 < plain, $"{withLandmarks} nodes with landmarks, {plain} without");
    }

    [Fact]
    public void A_rebake_brings_landmarks_measured_on_the_new_mesh()
    {
        var g = Yard();
        var old = g.Landmarks!;
        // Close the U's mouth: what was a short walk from inside it now goes nowhere, and walks round it grow.
        Kit.Box("Block", new Vector3(0, 1.5f, -10f), new Vector3(24.5f, 3f, 0.5f));
        Assert.False(NavMesh.IsBaked);
        var fresh = NavMesh.Current!;
        Assert.NotSame(g, fresh);
        Assert.NotSame(old, fresh.Landmarks);
        var nodes = Walkable(fresh);
        var rnd = new Random(5);
        fresh.Search.Weight = 1f;
        for (int q = 0; q < 10; q++)
        {
            int a = nodes[rnd.Next(nodes.Count)];
            float[] exact = NavLandmarks.Dijkstra(fresh, a);
            int row = a * fresh.Landmarks!.Count;
            for (int r = 0; r < 10; r++)
            {
                int b = nodes[rnd.Next(nodes.Count)];
                if (float.IsInfinity(exact[b])) continue;
                // Every landmark bound on the new mesh is a true lower bound there.
                for (int k = 0; k < fresh.Landmarks.Count; k++)
                {
                    float bound = MathF.Abs(fresh.Landmarks.Distance[b * fresh.Landmarks.Count + k] - fresh.Landmarks.Distance[row + k]);
                    if (!float.IsNaN(bound)) Assert.True(bound <= exact[b] + 1e-3f, $"landmark {k}: {bound} > {exact[b]}");
                }
                Assert.Equal(exact[b], fresh.Search.SearchCost(a, b), 2);
            }
        }
    }

    [Fact]
    public void Small_meshes_have_no_landmarks()
    {
        TestWorld.Fresh();
        Kit.Ground(20f);
        NavMesh.Bake();
        Assert.Null(NavMesh.Grid!.Landmarks);
    }
}
