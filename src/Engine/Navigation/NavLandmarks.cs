namespace Holdout.Engine;

/// <summary>Distance fields from a few landmark nodes on the edge of the largest walkable region, baked with the
/// grid. For any nodes n and goal, |d(L, goal) − d(L, n)| never exceeds the walking distance between them (the
/// triangle rule; costs are the same both ways), so it is a heuristic A* may use as it is; unlike the straight
/// line it knows about the walls in between, so a search whose straight line runs into a large obstacle no
/// longer floods the whole near side of it.</summary>
internal sealed class NavLandmarks
{
    /// <summary>Grids smaller than this search fast enough without (and the bake stays cheap for small scenes).</summary>
    internal const int MinWalkable = 20_000;
    private const int MaxCount = 24;

    /// <summary>Per node, <see cref="Count"/> distances in a row (node-major, so one node's are read together);
    /// +∞ where the node cannot reach the landmark.</summary>
    internal readonly float[] Distance;
    internal readonly int Count;
    internal readonly int[] Nodes;

    private NavLandmarks(float[] distance, int[] nodes) { Distance = distance; Nodes = nodes; Count = nodes.Length; }

    /// <summary>Landmarks for a grid, or null for a small one (unless <paramref name="force"/>).</summary>
    internal static NavLandmarks? Bake(NavGrid g, bool force = false)
    {
        if (!force && g.WalkableCount < MinWalkable) return null;
        int spans = g.SpanCount;
        if (spans == 0) return null;
        // The largest region, and its extreme nodes in eight directions: far apart, on the edge, which is where
        // landmarks give the tightest bounds.
        var size = new Dictionary<int, int>();
        for (int i = 0; i < spans; i++)
            if (g.Region[i] >= 0) size[g.Region[i]] = size.GetValueOrDefault(g.Region[i]) + 1;
        if (size.Count == 0) return null;
        int region = size.MaxBy(kv => kv.Value).Key;
        Span<Vector2> dirs = [new(1, 0), new(-1, 0), new(0, 1), new(0, -1), new(1, 1), new(-1, -1), new(1, -1), new(-1, 1)];
        var best = new int[8];
        var bestV = new float[8];
        Array.Fill(best, -1);
        Array.Fill(bestV, float.MinValue);
        for (int i = 0; i < spans; i++)
        {
            if (g.Region[i] != region) continue;
            for (int k = 0; k < 8; k++)
            {
                float v = g.PX[i] * dirs[k].X + g.PZ[i] * dirs[k].Y;
                if (v > bestV[k]) { bestV[k] = v; best[k] = i; }
            }
        }
        // Four corners at once, then, in rounds, the nodes farthest (walking) from every landmark so far: the dead
        // ends and upper floors a straight line knows nothing about.
        var nodes = best.Take(4).Where(n => n >= 0).Distinct().ToList();
        var fields = new List<float[]>(new float[nodes.Count][]);
        Parallel.For(0, nodes.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, k => fields[k] = Dijkstra(g, nodes[k]));
        var nearest = new float[spans];
        Array.Fill(nearest, float.PositiveInfinity);
        foreach (var f in fields) for (int i = 0; i < spans; i++) if (f[i] < nearest[i]) nearest[i] = f[i];
        while (nodes.Count < MaxCount)
        {
            int far = -1; float farD = 0f;
            for (int i = 0; i < spans; i++)
                if (g.Region[i] == region && nearest[i] > farD && !float.IsInfinity(nearest[i])) { farD = nearest[i]; far = i; }
            if (far < 0 || farD < 4f) break;
            var f = Dijkstra(g, far);
            nodes.Add(far); fields.Add(f);
            for (int i = 0; i < spans; i++) if (f[i] < nearest[i]) nearest[i] = f[i];
        }
        int count = nodes.Count;
        var distance = new float[spans * count];
        for (int k = 0; k < count; k++)
        {
            float[] f = fields[k];
            for (int i = 0; i < spans; i++) distance[i * count + k] = f[i];
        }
        return new NavLandmarks(distance, nodes.ToArray());
    }

    /// <summary>Walking distance from <paramref name="from"/> to every node, with the search's own step costs.</summary>
    internal static float[] Dijkstra(NavGrid g, int from)
    {
        var dist = new float[g.SpanCount];
        Array.Fill(dist, float.PositiveInfinity);
        var heap = new MinHeap(4096);
        Span<int> nb = stackalloc int[8];
        Span<float> cost = stackalloc float[8];
        float cs = g.CellSize;
        dist[from] = 0f;
        heap.Push(0f, from);
        while (heap.Count > 0)
        {
            heap.Pop(out float dn, out int n);
            if (dn > dist[n]) continue;
            int c = g.Neighbours(n, nb, cost);
            for (int k = 0; k < c; k++)
            {
                int m = nb[k];
                float d = dn + NavPathSearch.StepCost(g, n, m, cost[k], cs);
                if (d < dist[m]) { dist[m] = d; heap.Push(d, m); }
            }
        }
        return dist;
    }
}
