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

    internal NavGrid(float cs, float minX, float minZ, int w, int d, float agentHeight, int[] colStart, float[] y, float[] ceil,
        int[] col, int[] links, bool[] walkable, int[] region, int walkableCount)
    {
        CellSize = cs; MinX = minX; MinZ = minZ; Width = w; Depth = d; AgentHeight = agentHeight;
        _colStart = colStart; Y = y; Ceil = ceil; Col = col; Links = links; Walkable = walkable; Region = region;
        WalkableCount = walkableCount;
        PX = new float[y.Length];
        PZ = new float[y.Length];
        for (int i = 0; i < y.Length; i++) { PX[i] = minX + (col[i] % w + 0.5f) * cs; PZ[i] = minZ + (col[i] / w + 0.5f) * cs; }
        Search = new NavPathSearch(this);
    }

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

    internal bool LineOfSight(int a, Vector3 pa, int b, Vector3 pb) => Walk(a, pa, pb, out int end, out _) && end == b;

    // ---- path search (NavPathSearch) ----

    public bool SameRegion(int a, int b) => a >= 0 && b >= 0 && Region[a] >= 0 && Region[a] == Region[b];

    /// <summary>Nodes a search may expand before it gives up.</summary>
    public const int MaxExpansions = 400_000;

    /// <summary>Path searches on this grid (answered at once, or spread over frames).</summary>
    internal readonly NavPathSearch Search;
    /// <summary>Landmark distance fields for the search's heuristic (null on small grids).</summary>
    internal NavLandmarks? Landmarks;

    /// <summary>Corners from pa (on node a) to pb (on node b); false when b cannot be reached from a.</summary>
    public bool FindPath(int a, Vector3 pa, int b, Vector3 pb, List<Vector3> corners) => Search.FindPath(a, pa, b, pb, corners);
    internal int BeginSliced(int a, Vector3 pa, int b, Vector3 pb, List<Vector3> corners, ref int budget) => Search.BeginSliced(a, pa, b, pb, corners, ref budget);
    internal int ContinueSliced(List<Vector3> corners, ref int budget) => Search.ContinueSliced(corners, ref budget);
    internal void CancelSliced() => Search.CancelSliced();
    /// <summary>Nodes expanded by the last search (for benchmarks).</summary>
    public int LastExpanded => Search.LastExpanded;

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
