using System.Numerics;

namespace Holdout.Engine;

/// <summary>The baked navigation data: a grid of columns over the level; each column holds the floors
/// ("spans") found in it, bottom up, each with its height, the height of what is above it, links to the spans
/// of the four neighbouring columns that an agent can walk to, whether it is walkable (slope, headroom and
/// distance from edges) and the connected region it belongs to. A node is a span index.</summary>
internal sealed class NavGrid
{
    // Directions: 0 = +x, 1 = +z, 2 = -x, 3 = -z.
    private static readonly int[] Dx = [1, 0, -1, 0];
    private static readonly int[] Dz = [0, 1, 0, -1];

    public readonly float CellSize;
    public readonly float MinX, MinZ;
    public readonly int Width, Depth;
    public readonly float AgentHeight;
    private readonly int[] _colStart;   // Width*Depth + 1
    internal readonly float[] Y;        // per span: floor height
    internal readonly float[] Ceil;     // per span: underside of what is above
    internal readonly int[] Col;        // per span: its column
    internal readonly int[] Links;      // per span, 4 directions: neighbouring walkable span or -1
    internal readonly bool[] Walkable;
    internal readonly int[] Region;     // -1 for unwalkable
    internal readonly float[] PX, PZ;   // per span: cell centre
    public int WalkableCount { get; }
    public int SpanCount => Y.Length;

    private NavGrid(float cs, float minX, float minZ, int w, int d, float agentHeight, int[] colStart, float[] y, float[] ceil,
        int[] col, int[] links, bool[] walkable, int[] region, int walkableCount)
    {
        CellSize = cs; MinX = minX; MinZ = minZ; Width = w; Depth = d; AgentHeight = agentHeight;
        _colStart = colStart; Y = y; Ceil = ceil; Col = col; Links = links; Walkable = walkable; Region = region;
        WalkableCount = walkableCount;
        PX = new float[y.Length];
        PZ = new float[y.Length];
        for (int i = 0; i < y.Length; i++) { PX[i] = minX + (col[i] % w + 0.5f) * cs; PZ[i] = minZ + (col[i] / w + 0.5f) * cs; }
        _sync = new SearchState(y.Length);
    }

    private const int MaxColumns = 6_000_000;

    // ---- bake ----

    public static NavGrid Build(NavMeshBuildSettings s, List<WorldShape> sources)
    {
        float cs = MathF.Max(0.05f, s.CellSize);
        if (sources.Count == 0) return Empty(cs, s.AgentHeight);
        var bounds = sources[0].Bounds();
        foreach (var src in sources) bounds.Encapsulate(src.Bounds());
        float minX = bounds.Min.X - cs, minZ = bounds.Min.Z - cs;
        float sizeX = bounds.Size.X + 2 * cs, sizeZ = bounds.Size.Z + 2 * cs;
        while ((double)(sizeX / cs) * (sizeZ / cs) > MaxColumns) cs *= 1.25f;
        if (cs > s.CellSize * 1.01f) Log.Warn($"Navigation: level is large, cell size raised to {cs:F2} m.");
        int w = Math.Max(1, (int)MathF.Ceiling(sizeX / cs)), d = Math.Max(1, (int)MathF.Ceiling(sizeZ / cs));
        int cols = w * d;

        // 1. Rasterise every source into vertical intervals per column.
        var counts = new int[cols + 1];
        var raw = new List<(int col, float bottom, float top, float ny)>(cols);
        foreach (var src in sources)
        {
            var b = src.Bounds();
            int x0 = Math.Clamp((int)MathF.Floor((b.Min.X - minX) / cs), 0, w - 1), x1 = Math.Clamp((int)MathF.Floor((b.Max.X - minX) / cs), 0, w - 1);
            int z0 = Math.Clamp((int)MathF.Floor((b.Min.Z - minZ) / cs), 0, d - 1), z1 = Math.Clamp((int)MathF.Floor((b.Max.Z - minZ) / cs), 0, d - 1);
            bool thin = IsThin(src, cs);
            for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float cx = minX + (x + 0.5f) * cs, cz = minZ + (z + 0.5f) * cs;
                bool any = src.VerticalSpan(cx, cz, out float bot, out float top, out float ny);
                if (thin)
                {
                    // Thin walls and posts could slip between column centres: sample the whole cell.
                    float o = cs * 0.45f;
                    for (int k = 0; k < 8; k++)
                    {
                        float sx = cx + (k switch { 0 or 4 or 6 => -o, 1 or 5 or 7 => o, _ => 0f });
                        float sz = cz + (k switch { 2 or 4 or 5 => -o, 3 or 6 or 7 => o, _ => 0f });
                        if (!src.VerticalSpan(sx, sz, out float b2, out float t2, out float n2)) continue;
                        if (!any) { bot = b2; top = t2; ny = n2; any = true; continue; }
                        bot = MathF.Min(bot, b2);
                        if (t2 > top) { top = t2; ny = n2; }
                    }
                }
                if (!any) continue;
                int c = z * w + x;
                raw.Add((c, bot, top, ny));
                counts[c]++;
            }
        }

        // 2. Bucket by column, merge into solids, and make a span on top of each solid.
        var start = new int[cols + 1];
        for (int c = 0; c < cols; c++) start[c + 1] = start[c] + counts[c];
        var bucket = new (float bottom, float top, float ny)[raw.Count];
        var fill = new int[cols];
        foreach (var r in raw) bucket[start[r.col] + fill[r.col]++] = (r.bottom, r.top, r.ny);
        raw.Clear();

        float cosSlope = MathF.Cos(s.MaxSlope * MathF.PI / 180f) - 1e-4f;
        var colStart = new int[cols + 1];
        var ys = new List<float>(cols); var ceils = new List<float>(cols); var colOf = new List<int>(cols);
        var okSlope = new List<bool>(cols);
        var solids = new List<(float bottom, float top, float ny)>();
        for (int c = 0; c < cols; c++)
        {
            colStart[c] = ys.Count;
            int n = counts[c];
            if (n == 0) continue;
            var seg = new Span<(float bottom, float top, float ny)>(bucket, start[c], n);
            seg.Sort((a, b) => a.bottom.CompareTo(b.bottom));
            solids.Clear();
            foreach (var iv in seg)
            {
                if (solids.Count > 0 && iv.bottom <= solids[^1].top + 0.05f)
                {
                    var last = solids[^1];
                    if (iv.top > last.top) solids[^1] = (last.bottom, iv.top, iv.ny);
                    continue;
                }
                solids.Add(iv);
            }
            for (int i = 0; i < solids.Count; i++)
            {
                float ceil = i + 1 < solids.Count ? solids[i + 1].bottom : float.PositiveInfinity;
                if (ceil - solids[i].top < s.AgentHeight) continue; // no headroom: never a floor
                ys.Add(solids[i].top);
                ceils.Add(ceil);
                colOf.Add(c);
                okSlope.Add(solids[i].ny >= cosSlope);
            }
        }
        colStart[cols] = ys.Count;
        int spans = ys.Count;
        var Y = ys.ToArray(); var Ceil = ceils.ToArray(); var Col = colOf.ToArray();

        // 3. Raw links: neighbours within a step, with headroom across the pair.
        var raw4 = new int[spans * 4];
        for (int i = 0; i < spans; i++)
        {
            int c = Col[i], x = c % w, z = c / w;
            for (int dir = 0; dir < 4; dir++)
            {
                raw4[i * 4 + dir] = -1;
                if (!okSlope[i]) continue;
                int nx = x + Dx[dir], nz = z + Dz[dir];
                if (nx < 0 || nz < 0 || nx >= w || nz >= d) continue;
                int nc = nz * w + nx;
                int best = -1; float bestDy = float.MaxValue;
                for (int j = colStart[nc]; j < colStart[nc + 1]; j++)
                {
                    if (!okSlope[j]) continue;
                    float dy = MathF.Abs(Y[j] - Y[i]);
                    if (dy > s.StepHeight) continue;
                    if (MathF.Min(Ceil[i], Ceil[j]) - MathF.Max(Y[i], Y[j]) < s.AgentHeight) continue;
                    if (dy < bestDy) { bestDy = dy; best = j; }
                }
                raw4[i * 4 + dir] = best;
            }
        }

        // 4. Erode by the agent radius: distance (in cells) from the nearest edge, through the links.
        var dist = new float[spans];
        var heap = new MinHeap(spans);
        for (int i = 0; i < spans; i++)
        {
            bool border = !okSlope[i];
            for (int dir = 0; dir < 4 && !border; dir++) border = raw4[i * 4 + dir] < 0;
            dist[i] = border ? 0f : float.MaxValue;
            if (border) heap.Push(0f, i);
        }
        while (heap.Count > 0)
        {
            heap.Pop(out float dv, out int i);
            if (dv > dist[i]) continue;
            for (int dir = 0; dir < 4; dir++)
            {
                int j = raw4[i * 4 + dir];
                if (j < 0) continue;
                if (dv + 1f < dist[j]) { dist[j] = dv + 1f; heap.Push(dist[j], j); }
                int k = raw4[j * 4 + (dir + 1) % 4];
                if (k >= 0 && dv + 1.41421f < dist[k]) { dist[k] = dv + 1.41421f; heap.Push(dist[k], k); }
            }
        }
        float need = s.AgentRadius / cs - 0.5f - 1e-3f;
        var walkable = new bool[spans];
        int walkableCount = 0;
        for (int i = 0; i < spans; i++)
        {
            walkable[i] = okSlope[i] && dist[i] >= need;
            if (walkable[i]) walkableCount++;
        }
        var links = new int[spans * 4];
        for (int i = 0; i < spans * 4; i++)
        {
            int j = raw4[i];
            links[i] = j >= 0 && walkable[i / 4] && walkable[j] ? j : -1;
        }

        // 5. Connected regions.
        var region = new int[spans];
        Array.Fill(region, -1);
        var queue = new Queue<int>();
        int regions = 0;
        for (int i = 0; i < spans; i++)
        {
            if (!walkable[i] || region[i] >= 0) continue;
            region[i] = regions;
            queue.Enqueue(i);
            while (queue.Count > 0)
            {
                int a = queue.Dequeue();
                for (int dir = 0; dir < 4; dir++)
                {
                    int b = links[a * 4 + dir];
                    if (b >= 0 && region[b] < 0) { region[b] = regions; queue.Enqueue(b); }
                }
            }
            regions++;
        }
        return new NavGrid(cs, minX, minZ, w, d, s.AgentHeight, colStart, Y, Ceil, Col, links, walkable, region, walkableCount);
    }

    private static bool IsThin(in WorldShape src, float cs)
    {
        float limit = cs * 1.5f;
        switch (src.Kind)
        {
            case ShapeKind.Box:
                for (int i = 0; i < 3; i++)
                {
                    Vector3 axis = i == 0 ? Vec3.Right : i == 1 ? Vec3.Up : Vec3.Forward;
                    Vector3 wa = Vector3.Transform(axis, src.Rotation);
                    if (MathF.Abs(wa.Y) < 0.7f && src.HalfExtents[i] * 2f < limit) return true;
                }
                return false;
            default:
                return src.Radius * 2f < limit;
        }
    }

    private static NavGrid Empty(float cs, float h) =>
        new(cs, 0, 0, 1, 1, h, new int[2], [], [], [], [], [], [], 0);

    // ---- geometry ----

    public Vector3 NodePosition(int n) => new(PX[n], Y[n], PZ[n]);

    private bool ColumnOf(float x, float z, out int cx, out int cz)
    {
        cx = (int)MathF.Floor((x - MinX) / CellSize);
        cz = (int)MathF.Floor((z - MinZ) / CellSize);
        return cx >= 0 && cz >= 0 && cx < Width && cz < Depth;
    }

    /// <summary>Surface height at (x, z) inside node n's cell, blended towards linked neighbours (smooth ramps).</summary>
    public float HeightAt(int n, float x, float z)
    {
        Vector3 c = NodePosition(n);
        float fx = (x - c.X) / CellSize, fz = (z - c.Z) / CellSize;
        float y = Y[n];
        int lx = Links[n * 4 + (fx >= 0 ? 0 : 2)], lz = Links[n * 4 + (fz >= 0 ? 1 : 3)];
        float h = y;
        if (lx >= 0) h += (Y[lx] - y) * MathF.Min(MathF.Abs(fx), 0.5f);
        if (lz >= 0) h += (Y[lz] - y) * MathF.Min(MathF.Abs(fz), 0.5f);
        return h;
    }

    /// <summary>The walkable span nearest to p within the given horizontal and vertical distances.
    /// With <paramref name="reachableFrom"/> set, only spans in that node's connected region count, so a goal
    /// beside a crate snaps to the floor the agent can walk to rather than to the crate's top.</summary>
    public bool Sample(Vector3 p, float horizontal, float vertical, out int node, out Vector3 point, int reachableFrom = -1)
    {
        node = -1; point = p;
        if (WalkableCount == 0) return false;
        int cx = (int)MathF.Floor((p.X - MinX) / CellSize), cz = (int)MathF.Floor((p.Z - MinZ) / CellSize);
        int rad = (int)MathF.Ceiling(horizontal / CellSize) + 1;
        float best = float.MaxValue;
        for (int z = Math.Max(0, cz - rad); z <= Math.Min(Depth - 1, cz + rad); z++)
        for (int x = Math.Max(0, cx - rad); x <= Math.Min(Width - 1, cx + rad); x++)
        {
            int c = z * Width + x;
            int a = _colStart[c], b = _colStart[c + 1];
            if (a == b) continue;
            float x0 = MinX + x * CellSize, z0 = MinZ + z * CellSize;
            float qx = Math.Clamp(p.X, x0, x0 + CellSize), qz = Math.Clamp(p.Z, z0, z0 + CellSize);
            float h2 = (qx - p.X) * (qx - p.X) + (qz - p.Z) * (qz - p.Z);
            if (h2 > horizontal * horizontal) continue;
            for (int i = a; i < b; i++)
            {
                if (!Walkable[i]) continue;
                if (reachableFrom >= 0 && !SameRegion(reachableFrom, i)) continue;
                float dy = Y[i] - p.Y;
                if (MathF.Abs(dy) > vertical) continue;
                float d2 = h2 + dy * dy;
                if (d2 < best)
                {
                    best = d2; node = i;
                    point = new Vector3(qx, Y[i], qz);
                }
            }
        }
        if (node < 0) return false;
        point.Y = HeightAt(node, point.X, point.Z);
        return true;
    }

    /// <summary>The node under p when p lies in a walkable cell within a small height of its floor.</summary>
    public int NodeAt(Vector3 p, float tolerance)
    {
        if (!ColumnOf(p.X, p.Z, out int cx, out int cz)) return -1;
        int c = cz * Width + cx;
        int best = -1; float bestDy = float.MaxValue;
        for (int i = _colStart[c]; i < _colStart[c + 1]; i++)
        {
            if (!Walkable[i]) continue;
            float dy = MathF.Abs(Y[i] - p.Y);
            if (dy <= tolerance && dy < bestDy) { bestDy = dy; best = i; }
        }
        return best;
    }

    // ---- walking the surface ----

    /// <summary>Walk the straight line from node a (point pa) towards target across linked cells. True when it
    /// reaches the target's cell; false when an edge stops it (then <paramref name="reached"/> is the last point
    /// inside the walkable area and <paramref name="end"/> its node).</summary>
    public bool Walk(int a, Vector3 pa, Vector3 target, out int end, out Vector3 reached)
    {
        end = a; reached = pa;
        if (a < 0) return false;
        float cs = CellSize;
        float sx = (pa.X - MinX) / cs, sz = (pa.Z - MinZ) / cs;
        float ex = (target.X - MinX) / cs, ez = (target.Z - MinZ) / cs;
        int c = Col[a];
        int x = c % Width, z = c / Width;
        float ddx = ex - sx, ddz = ez - sz;
        int stepX = ddx > 0 ? 1 : ddx < 0 ? -1 : 0, stepZ = ddz > 0 ? 1 : ddz < 0 ? -1 : 0;
        float tDeltaX = stepX != 0 ? MathF.Abs(1f / ddx) : float.MaxValue;
        float tDeltaZ = stepZ != 0 ? MathF.Abs(1f / ddz) : float.MaxValue;
        float tMaxX = stepX > 0 ? (x + 1 - sx) * tDeltaX : stepX < 0 ? (sx - x) * tDeltaX : float.MaxValue;
        float tMaxZ = stepZ > 0 ? (z + 1 - sz) * tDeltaZ : stepZ < 0 ? (sz - z) * tDeltaZ : float.MaxValue;
        int node = a;
        float t = 0f;
        bool blocked = false;
        int guard = 2 * (Width + Depth) + 8;
        while (guard-- > 0)
        {
            float tNext = MathF.Min(tMaxX, tMaxZ);
            if (tNext > 1f) break; // the target lies in this cell
            int dirX = stepX > 0 ? 0 : 2, dirZ = stepZ > 0 ? 1 : 3;
            int next;
            if (MathF.Abs(tMaxX - tMaxZ) < 1e-5f)
            {
                // Through a corner: both ways round must be open.
                int viaX = Links[node * 4 + dirX], viaZ = Links[node * 4 + dirZ];
                int n1 = viaX >= 0 ? Links[viaX * 4 + dirZ] : -1;
                int n2 = viaZ >= 0 ? Links[viaZ * 4 + dirX] : -1;
                if (n1 < 0 || n1 != n2) { t = tNext; blocked = true; break; }
                next = n1; x += stepX; z += stepZ; tMaxX += tDeltaX; tMaxZ += tDeltaZ;
            }
            else if (tMaxX < tMaxZ)
            {
                next = Links[node * 4 + dirX];
                if (next < 0) { t = tNext; blocked = true; break; }
                x += stepX; tMaxX += tDeltaX;
            }
            else
            {
                next = Links[node * 4 + dirZ];
                if (next < 0) { t = tNext; blocked = true; break; }
                z += stepZ; tMaxZ += tDeltaZ;
            }
            node = next;
        }
        end = node;
        if (!blocked)
        {
            reached = new Vector3(target.X, HeightAt(node, target.X, target.Z), target.Z);
            return true;
        }
        // Stopped at an edge: back off a hair inside the last cell.
        float tt = MathF.Max(0f, t - 1e-3f);
        float rx = sx + ddx * tt, rz = sz + ddz * tt;
        float wx = MinX + rx * cs, wz = MinZ + rz * cs;
        Vector3 cc = NodePosition(node);
        float half = cs * 0.5f - 1e-4f;
        wx = Math.Clamp(wx, cc.X - half, cc.X + half);
        wz = Math.Clamp(wz, cc.Z - half, cc.Z + half);
        reached = new Vector3(wx, HeightAt(node, wx, wz), wz);
        return false;
    }

    private bool LineOfSight(int a, Vector3 pa, int b, Vector3 pb) => Walk(a, pa, pb, out int end, out _) && end == b;

    // ---- path search ----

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
    private SearchState? _sliced;
    private readonly List<int> _nodes = new();
    private readonly List<int> _turns = new();
    /// <summary>The search leans this much towards the goal: paths within a few percent of the shortest, found
    /// with a fraction of the work (the string pulling straightens them anyway).</summary>
    private const float HeuristicWeight = 1.4f;
    /// <summary>Nodes expanded by the last search (for benchmarks).</summary>
    public int LastExpanded { get; private set; }
    public const int MaxExpansions = 400_000;

    public bool SameRegion(int a, int b) => a >= 0 && b >= 0 && Region[a] >= 0 && Region[a] == Region[b];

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
        if (!SameRegion(a, b)) return false;
        if (a == b || LineOfSight(a, pa, b, pb))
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
            var st = _sliced ??= new SearchState(Y.Length);
            st.Running = false;
            if (!SameRegion(a, b)) return 0;
            if (a == b || LineOfSight(a, pa, b, pb))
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
            int c0 = Col[_nodes[i - 1]], c1 = Col[_nodes[i]], c2 = Col[_nodes[i + 1]];
            if (c1 - c0 != c2 - c1) _turns.Add(_nodes[i]);
        }
        _turns.Add(b);
        // Pull the string: from each corner go to the farthest turn still in straight sight.
        corners.Add(pa);
        int anchor = a; Vector3 anchorPos = pa;
        int k = 0;
        while (k < _turns.Count)
        {
            if (LineOfSight(anchor, anchorPos, b, pb)) break;
            int far = k;
            while (far + 1 < _turns.Count - 1 && LineOfSight(anchor, anchorPos, _turns[far + 1], NodePosition(_turns[far + 1]))) far++;
            if (_turns[far] == b) break;
            anchor = _turns[far];
            anchorPos = NodePosition(anchor);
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
        st.Goal = NodePosition(b);
        int gen = st.Generation;
        st.G[a] = 0f; st.Gen[a] = gen; st.Parent[a] = a;
        st.Open.Push(Heuristic(a, st.Goal) * HeuristicWeight, a);
    }

    /// <summary>A*, expanding at most <paramref name="budget"/> nodes this call.</summary>
    private SearchResult RunSearch(SearchState st, ref int budget)
    {
        int gen = st.Generation, b = st.B;
        Vector3 goal = st.Goal;
        float cs = CellSize;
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
                if (++expanded > MaxExpansions) break;
                budget--;
                int count = Neighbours(n, nb, cost);
                float gn = gs[n];
                for (int k = 0; k < count; k++)
                {
                    int m = nb[k];
                    if (closed[m] == gen) continue;
                    float dy = Y[m] - Y[n];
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
        float dx = MathF.Abs(PX[n] - goal.X), dz = MathF.Abs(PZ[n] - goal.Z);
        return (dx + dz) + (1.41421356f - 2f) * MathF.Min(dx, dz);
    }

    /// <summary>The up to eight walkable neighbours of a node (diagonals only where both sides are open).</summary>
    internal int Neighbours(int n, Span<int> nb, Span<float> cost)
    {
        int count = 0;
        for (int dir = 0; dir < 4; dir++)
        {
            int m = Links[n * 4 + dir];
            if (m < 0) continue;
            nb[count] = m; cost[count] = 1f; count++;
            int dir2 = (dir + 1) & 3;
            int side = Links[n * 4 + dir2];
            if (side < 0) continue;
            int d1 = Links[m * 4 + dir2], d2 = Links[side * 4 + dir];
            if (d1 >= 0 && d1 == d2) { nb[count] = d1; cost[count] = 1.41421356f; count++; }
        }
        return count;
    }

    /// <summary>Outline segments of the walkable area (cell edges towards nothing walkable) within a box.</summary>
    public void Outline(Vector3 center, float range, Action<Vector3, Vector3> segment)
    {
        int r = (int)MathF.Ceiling(range / CellSize);
        int cx = (int)MathF.Floor((center.X - MinX) / CellSize), cz = (int)MathF.Floor((center.Z - MinZ) / CellSize);
        float h = CellSize * 0.5f;
        for (int z = Math.Max(0, cz - r); z <= Math.Min(Depth - 1, cz + r); z++)
        for (int x = Math.Max(0, cx - r); x <= Math.Min(Width - 1, cx + r); x++)
        {
            int c = z * Width + x;
            for (int i = _colStart[c]; i < _colStart[c + 1]; i++)
            {
                if (!Walkable[i]) continue;
                Vector3 p = NodePosition(i) + new Vector3(0, 0.03f, 0);
                if (Links[i * 4 + 0] < 0) segment(p + new Vector3(h, 0, -h), p + new Vector3(h, 0, h));
                if (Links[i * 4 + 1] < 0) segment(p + new Vector3(-h, 0, h), p + new Vector3(h, 0, h));
                if (Links[i * 4 + 2] < 0) segment(p + new Vector3(-h, 0, -h), p + new Vector3(-h, 0, h));
                if (Links[i * 4 + 3] < 0) segment(p + new Vector3(-h, 0, -h), p + new Vector3(h, 0, -h));
            }
        }
    }
}

/// <summary>A binary min-heap of (key, node) pairs; stale entries are skipped by the caller.</summary>
internal sealed class MinHeap(int capacity)
{
    private float[] _keys = new float[Math.Max(16, capacity)];
    private int[] _vals = new int[Math.Max(16, capacity)];
    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Push(float key, int val)
    {
        if (Count == _keys.Length)
        {
            Array.Resize(ref _keys, Count * 2);
            Array.Resize(ref _vals, Count * 2);
        }
        int i = Count++;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (_keys[p] <= key) break;
            _keys[i] = _keys[p]; _vals[i] = _vals[p];
            i = p;
        }
        _keys[i] = key; _vals[i] = val;
    }

    public void Pop(out float key, out int val)
    {
        key = _keys[0]; val = _vals[0];
        int n = --Count;
        if (n == 0) return;
        float k = _keys[n]; int v = _vals[n];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= n) break;
            int r = l + 1;
            int m = r < n && _keys[r] < _keys[l] ? r : l;
            if (_keys[m] >= k) break;
            _keys[i] = _keys[m]; _vals[i] = _vals[m];
            i = m;
        }
        _keys[i] = k; _vals[i] = v;
    }
}
