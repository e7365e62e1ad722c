using LazyGroup = Holdout.Engine.PhysicsWorld.LazyGroup;

namespace Holdout.Engine;

/// <summary>The moving groups of a physics world filed in square cells (x, z), so a query visits only the
/// groups near it.</summary>
internal sealed class GroupGrid(PhysicsWorld world)
{
    private readonly PhysicsWorld _world = world;

    // Queries used to test every group's bound: with hundreds of soldiers each sight cast cost a pass over all
    // of them. _world.Groups are filed in square cells (x, z) by their bound grown by a margin, and re-filed only when
    // the bound leaves that margin; a query visits the cells it crosses.

    private const float GridCell = 4f, GridMargin = 0.75f;
    private readonly Dictionary<long, List<LazyGroup>> GridCells = new();
    private readonly List<LazyGroup> MovedGroups = new();
    /// <summary>What the last grid walk found.</summary>
    internal readonly List<LazyGroup> Gathered = new();
    private int _gatherStamp;
    /// <summary>Filings over all cells (a group under four cells counts four).</summary>
    private int _gridEntries;
    private int _gridX0 = int.MaxValue, _gridZ0 = int.MaxValue, _gridX1 = int.MinValue, _gridZ1 = int.MinValue;

    private static long CellKey(int x, int z) => ((long)x << 32) ^ (uint)z;
    private static int CellOf(float v) => (int)MathF.Floor(v / GridCell);

    internal void Invalidate(LazyGroup g)
    {
        g.BoundValid = false;
        if (g.MovedIndex < 0) { g.MovedIndex = MovedGroups.Count; MovedGroups.Add(g); }
    }

    internal void DropMoved(LazyGroup g)
    {
        int i = g.MovedIndex;
        if (i < 0) return;
        int last = MovedGroups.Count - 1;
        if (i != last) { MovedGroups[i] = MovedGroups[last]; MovedGroups[i].MovedIndex = i; }
        MovedGroups.RemoveAt(last);
        g.MovedIndex = -1;
    }

    internal void ClearGrid()
    {
        GridCells.Clear(); MovedGroups.Clear(); Gathered.Clear(); _gridEntries = 0;
        _gridX0 = _gridZ0 = int.MaxValue; _gridX1 = _gridZ1 = int.MinValue;
    }

    internal void Unfile(LazyGroup g)
    {
        if (!g.InGrid) return;
        for (int z = g.CellZ0; z <= g.CellZ1; z++)
        for (int x = g.CellX0; x <= g.CellX1; x++)
        {
            long k = CellKey(x, z);
            if (!GridCells.TryGetValue(k, out var list)) continue;
            int i = list.IndexOf(g);
            if (i >= 0) { list[i] = list[^1]; list.RemoveAt(list.Count - 1); _gridEntries--; }
            if (list.Count == 0) GridCells.Remove(k);
        }
        g.InGrid = false;
    }

    /// <summary>Re-file the groups that moved since the last query, where their bound left its margin.</summary>
    private void RefreshGrid()
    {
        for (int i = 0; i < MovedGroups.Count; i++)
        {
            var g = MovedGroups[i];
            g.MovedIndex = -1;
            if (g.Members.Count == 0) continue;
            _world.EnsureBound(g);
            if (g.InGrid && g.Min.X >= g.LooseMin.X && g.Min.Z >= g.LooseMin.Z && g.Max.X <= g.LooseMax.X && g.Max.Z <= g.LooseMax.Z) continue;
            Unfile(g);
            g.LooseMin = g.Min - new Vector3(GridMargin);
            g.LooseMax = g.Max + new Vector3(GridMargin);
            g.CellX0 = CellOf(g.LooseMin.X); g.CellZ0 = CellOf(g.LooseMin.Z);
            g.CellX1 = CellOf(g.LooseMax.X); g.CellZ1 = CellOf(g.LooseMax.Z);
            for (int z = g.CellZ0; z <= g.CellZ1; z++)
            for (int x = g.CellX0; x <= g.CellX1; x++)
            {
                long k = CellKey(x, z);
                if (!GridCells.TryGetValue(k, out var list)) GridCells[k] = list = new List<LazyGroup>(4);
                list.Add(g);
                _gridEntries++;
            }
            g.InGrid = true;
            _gridX0 = Math.Min(_gridX0, g.CellX0); _gridZ0 = Math.Min(_gridZ0, g.CellZ0);
            _gridX1 = Math.Max(_gridX1, g.CellX1); _gridZ1 = Math.Max(_gridZ1, g.CellZ1);
        }
        MovedGroups.Clear();
    }

    private void TakeCell(int x, int z)
    {
        if (!GridCells.TryGetValue(CellKey(x, z), out var list)) return;
        foreach (var g in list)
        {
            if (g.Stamp == _gatherStamp) continue;
            g.Stamp = _gatherStamp;
            Gathered.Add(g);
        }
    }

    private void BeginGather()
    {
        RefreshGrid();
        Gathered.Clear();
        if (++_gatherStamp == int.MaxValue) { _gatherStamp = 1; foreach (var g in _world.Groups.Values) g.Stamp = 0; }
    }

    private void EndGather()
    {
        // Bounds are valid for everything filed: refreshed above, or unmoved since.
        foreach (var g in Gathered) _world.EnsureBound(g);
    }

    /// <summary>The groups filed under the cells a box covers (a superset of those whose bound meets it).</summary>
    internal void GroupsInBox(Vector3 min, Vector3 max)
    {
        BeginGather();
        int x0 = Math.Max(CellOf(min.X), _gridX0), x1 = Math.Min(CellOf(max.X), _gridX1);
        int z0 = Math.Max(CellOf(min.Z), _gridZ0), z1 = Math.Min(CellOf(max.Z), _gridZ1);
        for (int z = z0; z <= z1; z++)
        for (int x = x0; x <= x1; x++) TakeCell(x, z);
        EndGather();
    }

    /// <summary>The groups filed under the cells a ray (grown by <paramref name="pad"/>) crosses: row by row,
    /// the x range the padded segment covers in that row.</summary>
    internal bool GroupsAlongRay(Vector3 o, Vector3 dir, float maxDistance, float pad)
    {
        BeginGather();
        if (_gridX0 > _gridX1) { EndGather(); return true; }
        // Clip the segment to the filed area (an endless ray would otherwise span a million cells).
        float t0 = 0f, t1 = maxDistance;
        float minX = _gridX0 * GridCell - pad, maxX = (_gridX1 + 1) * GridCell + pad;
        float minZ = _gridZ0 * GridCell - pad, maxZ = (_gridZ1 + 1) * GridCell + pad;
        if (!Clip(o.X, dir.X, minX, maxX, ref t0, ref t1) || !Clip(o.Z, dir.Z, minZ, maxZ, ref t0, ref t1)) { EndGather(); return true; }
        float za = o.Z + dir.Z * t0, zb = o.Z + dir.Z * t1;
        int r0 = Math.Max(CellOf(MathF.Min(za, zb) - pad), _gridZ0), r1 = Math.Min(CellOf(MathF.Max(za, zb) + pad), _gridZ1);
        // First the cells it would visit, against the average filing per cell: when they hold half as many
        // filings as there are groups or more, the plain scan of every group is the cheaper.
        int cells = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int z = r0; z <= r1; z++)
            {
                // The part of the segment whose z lies within this row grown by the pad.
                float s0 = t0, s1 = t1;
                if (!Clip(o.Z, dir.Z, z * GridCell - pad, (z + 1) * GridCell + pad, ref s0, ref s1)) continue;
                float xa = o.X + dir.X * s0, xb = o.X + dir.X * s1;
                int c0 = Math.Max(CellOf(MathF.Min(xa, xb) - pad), _gridX0), c1 = Math.Min(CellOf(MathF.Max(xa, xb) + pad), _gridX1);
                if (pass == 0) cells += Math.Max(0, c1 - c0 + 1);
                else for (int x = c0; x <= c1; x++) TakeCell(x, z);
            }
            if (pass == 0 && GridCells.Count > 0 && 2L * cells * _gridEntries >= (long)_world.Groups.Count * GridCells.Count) return false;
        }
        EndGather();
        return true;
    }

    /// <summary>Narrow [t0, t1] to where o + d·t lies in [lo, hi] on one axis; false when nothing is left.</summary>
    private static bool Clip(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }
}
