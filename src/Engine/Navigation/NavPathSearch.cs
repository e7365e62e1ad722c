using System.Numerics;

namespace Holdout.Engine;

/// <summary>A* over a <see cref="NavGrid"/>'s nodes, then the string pulled straight by line of sight. A search
/// answers at once, or is spread over frames under a budget of expanded nodes (the agents' new paths).</summary>
internal sealed class NavPathSearch
{
    /// <summary>The working arrays of one search; generation stamps mean nothing is cleared between searches.</summary>
    private sealed class SearchState(int spans)
    {
        public readonly float[] G = new float[spans];
        public readonly int[] Parent = new int[spans];
        public readonly int[] Gen = new int[spans];
        public readonly int[] Closed = new int[spans];
        public int Generation;
        public readonly MinHeap Open = new(1024);
        public int A, B, Expanded;
        public Vector3 PA, PB, Goal;
        public bool Running;
    }

    private enum SearchResult { Found, Failed, Running }

    /// <summary>The search queries answer at once with; a sliced search has its own, so a query made while one
    /// is half done does not spoil it.</summary>
    private readonly SearchState _sync;
    private readonly NavGrid _g;

    public NavPathSearch(NavGrid grid) { _g = grid; _sync = new SearchState(grid.SpanCount); }
    private SearchState? _sliced;
    private readonly List<int> _nodes = new();
    private readonly List<int> _turns = new();
    /// <summary>The search leans this much towards the goal: paths within a few percent of the shortest, found
    /// with a fraction of the work (the string pulling straightens them anyway).</summary>
    private const float HeuristicWeight = 1.4f;
    /// <summary>Nodes expanded by the last search (for benchmarks).</summary>
    public int LastExpanded { get; private set; }


    /// <summary>Corners from pa (on node a) to pb (on node b); false when b cannot be reached from a.</summary>
    public bool FindPath(int a, Vector3 pa, int b, Vector3 pb, List<Vector3> corners)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { return FindPathTimed(a, pa, b, pb, corners); }
        finally { Interlocked.Add(ref NavMesh.SearchTicks, System.Diagnostics.Stopwatch.GetTimestamp() - t0); }
    }

    private bool FindPathTimed(int a, Vector3 pa, int b, Vector3 pb, List<Vector3> corners)
    {
        corners.Clear();
        LastExpanded = 0;
        if (!_g.SameRegion(a, b)) return false;
        if (a == b || _g.LineOfSight(a, pa, b, pb))
        {
            corners.Add(pa); corners.Add(pb);
            return true;
        }
        BeginSearch(_sync, a, pa, b, pb);
        int unlimited = int.MaxValue;
        if (RunSearch(_sync, ref unlimited) != SearchResult.Found) return false;
        PullCorners(_sync, corners);
        return true;
    }

    /// <summary>Start a path search that may be spread over several calls, each expanding at most
    /// <paramref name="budget"/> nodes (what it used is taken off). 1: found (corners filled); 0: no path;
    /// -1: not finished, go on with <see cref="ContinueSliced"/>. The answer is the one <see cref="FindPath"/> gives.</summary>
    internal int BeginSliced(int a, Vector3 pa, int b, Vector3 pb, List<Vector3> corners, ref int budget)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            corners.Clear();
            var st = _sliced ??= new SearchState(_g.Y.Length);
            st.Running = false;
            if (!_g.SameRegion(a, b)) return 0;
            if (a == b || _g.LineOfSight(a, pa, b, pb))
            {
                corners.Add(pa); corners.Add(pb);
                return 1;
            }
            BeginSearch(st, a, pa, b, pb);
            return Finish(st, RunSearch(st, ref budget), corners);
        }
        finally { Interlocked.Add(ref NavMesh.SearchTicks, System.Diagnostics.Stopwatch.GetTimestamp() - t0); }
    }

    internal int ContinueSliced(List<Vector3> corners, ref int budget)
    {
        var st = _sliced;
        if (st == null || !st.Running) return 0;
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { return Finish(st, RunSearch(st, ref budget), corners); }
        finally { Interlocked.Add(ref NavMesh.SearchTicks, System.Diagnostics.Stopwatch.GetTimestamp() - t0); }
    }

    internal void CancelSliced() { if (_sliced != null) _sliced.Running = false; }

    private int Finish(SearchState st, SearchResult r, List<Vector3> corners)
    {
        st.Running = r == SearchResult.Running;
        if (r == SearchResult.Running) return -1;
        if (r == SearchResult.Failed) return 0;
        PullCorners(st, corners);
        return 1;
    }

    private void PullCorners(SearchState st, List<Vector3> corners)
    {
        int a = st.A, b = st.B;
        Vector3 pa = st.PA, pb = st.PB;
        corners.Clear();
        // Path nodes from a to b.
        _nodes.Clear();
        for (int n = b; n != a; n = st.Parent[n]) _nodes.Add(n);
        _nodes.Add(a);
        _nodes.Reverse();
        // Only where the grid path turns can a corner be needed.
        _turns.Clear();
        for (int i = 1; i + 1 < _nodes.Count; i++)
        {
            int c0 = _g.Col[_nodes[i - 1]], c1 = _g.Col[_nodes[i]], c2 = _g.Col[_nodes[i + 1]];
            if (c1 - c0 != c2 - c1) _turns.Add(_nodes[i]);
        }
        _turns.Add(b);
        // Pull the string: from each corner go to the farthest turn still in straight sight.
        corners.Add(pa);
        int anchor = a; Vector3 anchorPos = pa;
        int k = 0;
        while (k < _turns.Count)
        {
            if (_g.LineOfSight(anchor, anchorPos, b, pb)) break;
            int far = k;
            while (far + 1 < _turns.Count - 1 && _g.LineOfSight(anchor, anchorPos, _turns[far + 1], _g.NodePosition(_turns[far + 1]))) far++;
            if (_turns[far] == b) break;
            anchor = _turns[far];
            anchorPos = _g.NodePosition(anchor);
            corners.Add(anchorPos);
            k = far + 1;
        }
        corners.Add(pb);
    }

    private void BeginSearch(SearchState st, int a, Vector3 pa, int b, Vector3 pb)
    {
        st.Open.Clear();
        if (++st.Generation == int.MaxValue) { Array.Clear(st.Gen); Array.Clear(st.Closed); st.Generation = 1; }
        st.A = a; st.B = b; st.PA = pa; st.PB = pb; st.Expanded = 0;
        st.Goal = _g.NodePosition(b);
        int gen = st.Generation;
        st.G[a] = 0f; st.Gen[a] = gen; st.Parent[a] = a;
        st.Open.Push(Heuristic(a, st.Goal) * HeuristicWeight, a);
    }

    /// <summary>A*, expanding at most <paramref name="budget"/> nodes this call.</summary>
    private SearchResult RunSearch(SearchState st, ref int budget)
    {
        int gen = st.Generation, b = st.B;
        Vector3 goal = st.Goal;
        float cs = _g.CellSize;
        var open = st.Open;
        float[] gs = st.G;
        int[] gens = st.Gen, closed = st.Closed, parent = st.Parent;
        Span<int> nb = stackalloc int[8];
        Span<float> cost = stackalloc float[8];
        int expanded = st.Expanded;
        try
        {
            while (open.Count > 0)
            {
                if (budget <= 0) return SearchResult.Running;
                open.Pop(out _, out int n);
                if (closed[n] == gen) continue;
                closed[n] = gen;
                if (n == b) return SearchResult.Found;
                if (++expanded > NavGrid.MaxExpansions) break;
                budget--;
                int count = _g.Neighbours(n, nb, cost);
                float gn = gs[n];
                for (int k = 0; k < count; k++)
                {
                    int m = nb[k];
                    if (closed[m] == gen) continue;
                    float dy = _g.Y[m] - _g.Y[n];
                    float g = gn + cost[k] * cs + MathF.Abs(dy) * 0.5f;
                    if (gens[m] == gen && g >= gs[m]) continue;
                    gens[m] = gen; gs[m] = g; parent[m] = n;
                    open.Push(g + Heuristic(m, goal) * HeuristicWeight, m);
                }
            }
            return SearchResult.Failed;
        }
        finally { st.Expanded = expanded; LastExpanded = expanded; }
    }

    private float Heuristic(int n, Vector3 goal)
    {
        float dx = MathF.Abs(_g.PX[n] - goal.X), dz = MathF.Abs(_g.PZ[n] - goal.Z);
        return (dx + dz) + (1.41421356f - 2f) * MathF.Min(dx, dz);
    }
}
