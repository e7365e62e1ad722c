namespace Holdout.Engine;

/// <summary>A* over a <see cref="NavGrid"/>'s nodes, then the string pulled straight by line of sight. A search
/// answers at once, or is spread over frames under a budget of expanded nodes (the agents' new paths).</summary>
internal sealed class NavPathSearch
{
    /// <summary>The working arrays of one search; generation stamps mean nothing is cleared between searches.</summary>
    private sealed class SearchState(int spans)
    {
        /// <summary>One record per node, so a visit touches one cache line rather than one per array.</summary>
        public readonly Node[] N = new Node[spans];
        public int Generation;
        public readonly MinHeap Open = new(1024);
        public int A, B, Expanded;
        public Vector3 PA, PB, Goal;
        public bool Running;
        /// <summary>The landmark fields this search leans on (null: the straight line alone), and the goal's row.</summary>
        public NavLandmarks? Lm;
        public readonly float[] GoalLm = new float[ActiveLandmarks];
        public readonly int[] Active = new int[ActiveLandmarks];
        public int ActiveCount;
    }

    private struct Node
    {
        public float G, H;
        public int Parent, Gen, Closed;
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
    /// <summary>What one sliced request takes off the budget besides its expanded nodes.</summary>
    internal const int RequestCost = 50;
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
            // The straight-line check and the string pulling cost about as much as this many nodes.
            budget -= RequestCost;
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
        // Path nodes from a to b.
        _nodes.Clear();
        for (int n = b; n != a; n = st.N[n].Parent) _nodes.Add(n);
        _nodes.Add(a);
        _nodes.Reverse();
        PullCorners(_nodes, st.PA, st.PB, corners);
    }

    /// <summary>Corners along a chain of neighbouring nodes (the first under pa, the last under pb), pulled straight.</summary>
    internal void PullCorners(List<int> nodes, Vector3 pa, Vector3 pb, List<Vector3> corners)
    {
        var _nodes = nodes;
        int a = nodes[0], b = nodes[^1];
        corners.Clear();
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
        if (++st.Generation == int.MaxValue) { Array.Clear(st.N); st.Generation = 1; }
        st.A = a; st.B = b; st.PA = pa; st.PB = pb; st.Expanded = 0;
        st.Goal = _g.NodePosition(b);
        st.Lm = CrowdFastPaths.PathLandmarks ? _g.Landmarks : null;
        if (st.Lm is { } lm) PickLandmarks(st, lm, a, b);
        int gen = st.Generation;
        ref Node na = ref st.N[a];
        na.G = 0f; na.Gen = gen; na.Parent = a; na.H = Heuristic(st, a);
        st.Open.Push(na.H * Weight, a);
    }

    /// <summary>A*, expanding at most <paramref name="budget"/> nodes this call.</summary>
    private SearchResult RunSearch(SearchState st, ref int budget)
    {
        int gen = st.Generation, b = st.B;
        float cs = _g.CellSize;
        var open = st.Open;
        Node[] nodes = st.N;
        float[] ys = _g.Y;
        Span<int> nb = stackalloc int[8];
        Span<float> cost = stackalloc float[8];
        int expanded = st.Expanded;
        float weight = Weight;
        try
        {
            while (open.Count > 0)
            {
                if (budget <= 0) return SearchResult.Running;
                open.Pop(out _, out int n);
                ref Node nn = ref nodes[n];
                if (nn.Closed == gen) continue;
                nn.Closed = gen;
                if (n == b) return SearchResult.Found;
                if (++expanded > NavGrid.MaxExpansions) break;
                budget--;
                int count = _g.Neighbours(n, nb, cost);
                float gn = nn.G, yn = ys[n];
                for (int k = 0; k < count; k++)
                {
                    int m = nb[k];
                    ref Node nm = ref nodes[m];
                    if (nm.Closed == gen) continue;
                    float dy = ys[m] - yn;
                    float g = gn + cost[k] * cs + MathF.Abs(dy) * 0.5f;
                    if (nm.Gen == gen)
                    {
                        if (g >= nm.G) continue;
                    }
                    else { nm.Gen = gen; nm.H = Heuristic(st, m); }
                    nm.G = g; nm.Parent = n;
                    open.Push(g + nm.H * weight, m);
                }
            }
            return SearchResult.Failed;
        }
        finally { st.Expanded = expanded; LastExpanded = expanded; }
    }

    /// <summary>How much the search leans towards the goal; 1 for an exact search (tests compare against it).</summary>
    internal float Weight = HeuristicWeight;

    /// <summary>What one step from n to its neighbour m costs (cost 1 or √2 in cells).</summary>
    internal static float StepCost(NavGrid g, int n, int m, float cells, float cs) => cells * cs + MathF.Abs(g.Y[m] - g.Y[n]) * 0.5f;

    /// <summary>A lower bound of the walk from n to the goal: the straight (octile) line, or, with landmarks,
    /// the largest landmark bound when that is more.</summary>
    private float Heuristic(SearchState st, int n)
    {
        Vector3 goal = st.Goal;
        float dx = MathF.Abs(_g.PX[n] - goal.X), dz = MathF.Abs(_g.PZ[n] - goal.Z);
        float h = (dx + dz) + (1.41421356f - 2f) * MathF.Min(dx, dz);
        if (st.Lm is { } lm)
        {
            float[] d = lm.Distance;
            float[] gl = st.GoalLm;
            int[] act = st.Active;
            int row = n * lm.Count;
            float alt = 0f;
            // NaN (neither reaches the landmark) compares false and is skipped.
            for (int k = 0; k < st.ActiveCount; k++) { float v = MathF.Abs(gl[k] - d[row + act[k]]); if (v > alt) alt = v; }
            // A hair under: the fields were summed in another order than the search's own costs.
            alt *= 0.9999f;
            if (alt > h) h = alt;
        }
        return h;
    }

    /// <summary>Landmarks one search reads: those that bound the start's distance best (any subset is as
    /// sound; fewer make each step cheaper).</summary>
    private const int ActiveLandmarks = 24;

    private static void PickLandmarks(SearchState st, NavLandmarks lm, int a, int b)
    {
        Span<float> bound = stackalloc float[ActiveLandmarks];
        int count = 0;
        for (int k = 0; k < lm.Count; k++)
        {
            float v = MathF.Abs(lm.Distance[b * lm.Count + k] - lm.Distance[a * lm.Count + k]);
            if (float.IsNaN(v) || float.IsInfinity(v)) continue;
            int i = count < ActiveLandmarks ? count++ : ActiveLandmarks;
            if (i == ActiveLandmarks) { if (v <= bound[ActiveLandmarks - 1]) continue; i = ActiveLandmarks - 1; }
            while (i > 0 && bound[i - 1] < v) { bound[i] = bound[i - 1]; st.Active[i] = st.Active[i - 1]; i--; }
            bound[i] = v; st.Active[i] = k;
        }
        st.ActiveCount = count;
        for (int k = 0; k < count; k++) st.GoalLm[k] = lm.Distance[b * lm.Count + st.Active[k]];
    }

    /// <summary>The walking cost of the grid path the search finds from a to b (no straight-line shortcut), +∞ when
    /// there is none; for tests that hold it against an exact search.</summary>
    internal float SearchCost(int a, int b)
    {
        if (!_g.SameRegion(a, b)) return float.PositiveInfinity;
        BeginSearch(_sync, a, _g.NodePosition(a), b, _g.NodePosition(b));
        int unlimited = int.MaxValue;
        return RunSearch(_sync, ref unlimited) == SearchResult.Found ? _sync.N[b].G : float.PositiveInfinity;
    }
}
