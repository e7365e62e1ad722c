/*
 * Turns the collected world shapes into the grid that path searches run on, in five stages that
 * each read only what the earlier ones made. Shapes become vertical intervals per column,
 * intervals merge into solids, and the top of each solid with enough headroom becomes a span.
 * Spans lie in parallel arrays ordered by column and then by height, so one index names the same
 * span in heights, ceilings, links, walkability and regions. Raw links drive the erosion, erosion
 * decides walkability, and only links between walkable spans survive to form regions. Landmarks
 * come last because they are computed from the finished grid.
 */
namespace Holdout.Engine;

/// <summary>Bakes a <see cref="NavGrid"/> from the walkable world's shapes: columns of floors ("spans"),
/// their links to neighbours an agent can step to, walkability (slope, headroom, distance from edges) and
/// connected regions.</summary>
internal static class NavGridBaker
{
    // Directions: 0 = +x, 1 = +z, 2 = -x, 3 = -z.
    private static readonly int[] Dx = [1, 0, -1, 0];
    /// <summary>
    /// Neighbouring entries must stay a quarter turn apart: the erosion reaches diagonals by
    /// stepping in dir and then in (dir + 1) % 4.
    /// </summary>
    private static readonly int[] Dz = [0, 1, 0, -1];

    /// <summary>
    /// Bounds memory by coarsening the cells, each step dividing the column count by about 1.56. A
    /// level 1000 m square at 0.25 m needs about 16 million columns, so the cell grows three times,
    /// to about 0.49 m and 4.2 million.
    /// </summary>
    private const int MaxColumns = 6_000_000;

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
            // The clamp matters at the far edge, where rounding or an exact boundary could give an
            // index equal to w.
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
                        // Cases 0 to 3 are the middles of the cell's sides, 4 to 7 its corners,
                        // all pulled in to 0.45 of a cell so they stay inside it.
                        float sx = cx + (k switch { 0 or 4 or 6 => -o, 1 or 5 or 7 => o, _ => 0f });
                        float sz = cz + (k switch { 2 or 4 or 5 => -o, 3 or 6 or 7 => o, _ => 0f });
                        if (!src.VerticalSpan(sx, sz, out float b2, out float t2, out float n2)) continue;
                        if (!any) { bot = b2; top = t2; ny = n2; any = true; continue; }
                        bot = MathF.Min(bot, b2);
                        // The slope value follows the highest top, since that is the surface the
                        // slope test later judges.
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
        // Running sum: counts 2, 0, 3 give starts 0, 2, 2, 5, so column c owns bucket[start[c]] up
        // to start[c + 1].
        for (int c = 0; c < cols; c++) start[c + 1] = start[c] + counts[c];
        var bucket = new (float bottom, float top, float ny)[raw.Count];
        var fill = new int[cols];
        foreach (var r in raw) bucket[start[r.col] + fill[r.col]++] = (r.bottom, r.top, r.ny);
        raw.Clear();

        // A larger ny means flatter ground. The small allowance keeps a slope exactly at the limit
        // walkable despite rounding.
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
            // With bottoms ascending, each interval needs comparing only with the last solid.
            seg.Sort((a, b) => a.bottom.CompareTo(b.bottom));
            solids.Clear();
            foreach (var iv in seg)
            {
                // Gaps up to 5 cm are closed: 0 to 1 and 1.04 to 2 merge into 0 to 2 with the
                // upper one's slope. An interval ending inside the last solid adds nothing.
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
                // Steep tops stay as spans, but they get no links and count as edges for the
                // erosion.
                okSlope.Add(solids[i].ny >= cosSlope);
            }
        }
        // Closing entry, so that colStart[c + 1] is valid for the last column too.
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
                    // The agent must fit through the opening both spans share. Floors at 0 and 0.3
                    // under ceilings at 2.0 and 2.5 share only 1.7 m, too little for a 1.8 m
                    // agent, though each has room alone.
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
            // A span that is steep or lacks any of its four links is an edge and starts at
            // distance 0.
            bool border = !okSlope[i];
            for (int dir = 0; dir < 4 && !border; dir++) border = raw4[i * 4 + dir] < 0;
            dist[i] = border ? 0f : float.MaxValue;
            if (border) heap.Push(0f, i);
        }
        while (heap.Count > 0)
        {
            heap.Pop(out float dv, out int i);
            // Improved spans are pushed again rather than updated in place, so outdated entries
            // are skipped here.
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
        // An edge cell's centre is itself half a cell from the edge, hence the 0.5. Radius 0.4
        // with 0.25 m cells needs about 1.1: distances 0 and 1 are dropped, a diagonal 1.41 stays.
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
                    // Marking on entry to the queue keeps a span from being queued twice.
                    if (b >= 0 && region[b] < 0) { region[b] = regions; queue.Enqueue(b); }
                }
            }
            regions++;
        }
        var grid = new NavGrid(cs, minX, minZ, w, d, s.AgentHeight, colStart, Y, Ceil, Col, links, walkable, region, walkableCount);
        grid.Landmarks = NavLandmarks.Bake(grid);
        return grid;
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
                    // Only axes lying mostly sideways count, so a 0.3 m wall is thin at 0.25 m
                    // cells (limit 0.375) while a flat floor slab of the same thickness is not.
                    if (MathF.Abs(wa.Y) < 0.7f && src.HalfExtents[i] * 2f < limit) return true;
                }
                return false;
            default:
                return src.Radius * 2f < limit;
        }
    }

    /// <summary>
    /// One column with no spans: both column starts are 0, so its range is empty and callers still
    /// get a grid instead of null.
    /// </summary>
    private static NavGrid Empty(float cs, float h) =>
        new(cs, 0, 0, 1, 1, h, new int[2], [], [], [], [], [], [], 0);
}
