using Raylib_cs;

namespace Holdout.Desktop.Rendering;

/// <summary>Static opaque level geometry merged per look (a material but for its colour, which the vertices
/// carry) and per patch of ground into world-space meshes when a scene loads, each with a bounding sphere so that patches out of view are skipped. A
/// static object that moves, changes or goes away leaves its batch (which is rebuilt without it) and is
/// drawn like any dynamic object from then on.</summary>
internal sealed class StaticBatches(SceneRenderer owner) : IDisposable
{
    private sealed class Entry
    {
        public required object Owner;
        public required int Version;
        public required MaterialKey Material;
        public required MeshKey Mesh;
        public required Vector3 Extent;
        public required Vector3 Offset;
        public required RenderLayer Layer;
        public required Matrix4x4 Model;
        public required (Vector3 min, Vector3 max) Bounds;
        /// <summary>Frame it was last described in, and where in that frame's list.</summary>
        public int Seen, Index;
        /// <summary>Looks with box faces left out because this box covers them (rebuilt when it leaves).</summary>
        public readonly HashSet<MaterialKey> Covers = new();
    }

    private readonly Dictionary<MaterialKey, List<Entry>> _entries = new();
    /// <summary>One patch of one material: its merged meshes for each distance band (<see cref="StaticGeometry.BandScales"/>;
    /// a band that changes nothing shares the meshes of the one before), the shadow map's meshes (every piece, round
    /// shapes coarse), and its bounding sphere (raylib space).</summary>
    public sealed record Batch(Mesh[][] Bands, Mesh[] Coarse, Vector3 Centre, float Radius, bool Large = false, float Top = 0f)
    {
        public Mesh[] Full => Bands[0];
        public IEnumerable<Mesh> Meshes => Bands.Append(Coarse).Distinct().SelectMany(m => m);
    }

    /// <summary>Side of the square patches the level is cut into (metres).</summary>
    public const float PatchSize = 16f;
    /// <summary>Looks of fewer vertices than this are cut into patches of <see cref="LooseSize"/> instead.</summary>
    public const int SmallLook = 8000;
    public const float LooseSize = 80f;

    private readonly Dictionary<MaterialKey, List<Batch>> _batches = new();
    private readonly Dictionary<object, Entry> _members = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<MaterialKey> _dirty = new();
    private readonly Dictionary<int, MeshData> _boxes = new();
    private StaticGeometry.Solids? _solids;
    private readonly List<Ground> _grounds = new();
    private bool[] _inBatch = [];
    private int _frame;

    /// <summary>Tops of static geometry in game space, for blob shadows to land on.</summary>
    public IReadOnlyList<Ground> Grounds => _grounds;
    public int BatchCount { get; private set; }
    /// <summary>Changes whenever a batch is built or dropped (the cached static shadow depth follows it).</summary>
    public int Version { get; private set; }

    /// <summary>Whether the frame's draw at this index is drawn by a batch (valid after <see cref="Sync"/>).</summary>
    public bool InBatch(int index) => _inBatch[index];

    /// <summary>Bake the static opaque world draws of a scene's first frame.</summary>
    public void Rebuild(FrameDescription frame)
    {
        Dispose();
        for (int i = 0; i < frame.Meshes.Count; i++)
        {
            var d = frame.Meshes[i];
            if (d.IsStatic && d.Layer == RenderLayer.World) _grounds.Add(Ground.Of(d));
            var mk = MaterialKey.Of(d.Material);
            if (!d.IsStatic || d.Layer != RenderLayer.World) continue;
            // See-through pieces merge only with their own material: layers of one colour and opacity blend
            // alike in any order, so a merged mesh needs no sorting inside.
            var look = mk.Transparent ? mk : LookOf(mk);
            var e = new Entry
            {
                Owner = d.Owner, Version = d.Version, Material = mk, Mesh = SceneRenderer.MeshOf(d).key, Extent = d.Extent,
                Offset = d.Offset, Layer = d.Layer, Model = SceneRenderer.ModelOf(d), Bounds = d.Bounds(), Index = i,
            };
            if (!_entries.TryGetValue(look, out var list)) { list = new List<Entry>(); _entries[look] = list; }
            list.Add(e);
            _members[d.Owner] = e;
        }
        foreach (var mk in _entries.Keys) Build(mk);
    }

    /// <summary>Match this frame's draws to the members: drop those that changed since the bake (or are no
    /// longer drawn) and rebuild their batches; mark the rest as drawn by a batch.</summary>
    public void Sync(List<MeshDraw> draws)
    {
        if (_inBatch.Length < draws.Count) _inBatch = new bool[Math.Max(draws.Count, _inBatch.Length * 2)];
        else Array.Clear(_inBatch, 0, draws.Count);
        if (_members.Count == 0) return;
        _frame++;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(draws);
        // The level is made first and keeps its places in the list from frame to frame: look members up
        // by owner only when one is not where it was.
        bool moved = false;
        foreach (var e in _members.Values)
        {
            if (e.Index < span.Length && ReferenceEquals(span[e.Index].Owner, e.Owner)) e.Seen = _frame;
            else { moved = true; break; }
        }
        if (moved)
            for (int i = 0; i < span.Length; i++)
                if (_members.TryGetValue(span[i].Owner, out var e)) { e.Seen = _frame; e.Index = i; }
        foreach (var (mk, list) in _entries)
        {
            for (int i = list.Count - 1; i >= 0; i--)
            {
                var e = list[i];
                if (e.Seen == _frame)
                {
                    ref readonly var d = ref span[e.Index];
                    if (d.IsStatic && d.Version == e.Version && d.Layer == e.Layer && d.Offset == e.Offset
                        && d.Extent == e.Extent && MaterialKey.Of(d.Material) == e.Material)
                    {
                        _inBatch[e.Index] = true;
                        continue;
                    }
                }
                list.RemoveAt(i);
                _members.Remove(e.Owner);
                _dirty.Add(mk);
                // Faces it covered are open to view again.
                _dirty.UnionWith(e.Covers);
                _solids = null;
            }
        }
        if (_dirty.Count == 0) return;
        foreach (var mk in _dirty) Build(mk);
        _dirty.Clear();
    }

    private void Build(MaterialKey mk)
    {
        Version++;
        if (_batches.Remove(mk, out var old))
        {
            foreach (var b in old) foreach (var m in b.Meshes) Raylib.UnloadMesh(m);
            BatchCount -= old.Count;
        }
        if (!_entries.TryGetValue(mk, out var list) || list.Count == 0) return;
        if (_solids == null)
        {
            _solids = new StaticGeometry.Solids();
            foreach (var e in _members.Values)
                if (e.Mesh.Shape is MeshShape.Box or MeshShape.Cylinder && !e.Material.Transparent) _solids.Add(e.Owner, e.Model, e.Mesh.Shape == MeshShape.Box);
        }
        var batches = new List<Batch>();
        var hiders = new List<object>();
        var pieces = list.Select(e =>
        {
            var mesh = owner.CpuMesh(e.Mesh);
            if (e.Mesh.Shape == MeshShape.Box)
            {
                hiders.Clear();
                int hidden = _solids.HiddenFaces(e.Owner, e.Model, hiders);
                foreach (var h in hiders) if (_members.TryGetValue(h, out var he)) he.Covers.Add(mk);
                if (hidden != 0) mesh = hidden == 0b111111 ? new MeshData() : Box(hidden);
            }
            var (_, radius) = SceneRenderer.SphereOf(e.Model, e.Mesh);
            var (thinnest, proud) = mk.Transparent ? (float.PositiveInfinity, float.PositiveInfinity) : (Thinnest(e.Model, e.Mesh.Size), _solids.Proud(e.Owner, e.Model, e.Mesh.Size));
            return (key: e.Mesh, mesh, model: e.Model, bounds: e.Bounds, color: mk.Transparent ? null : (Raylib_cs.Color?)VertexColor(e.Material), radius, thinnest, proud);
        }).Where(p => p.mesh.VertexCount > 0).ToList();
        // Objects wider than a patch (grounds, berms, the yard floor) go together into one batch per look, drawn
        // after the patches: most of them is hidden behind what stands on it.
        static bool IsLarge((MeshKey key, MeshData mesh, Matrix4x4 model, (Vector3 min, Vector3 max) bounds, Raylib_cs.Color? color, float radius, float thinnest, float proud) p) =>
            MathF.Max(p.bounds.max.X - p.bounds.min.X, p.bounds.max.Z - p.bounds.min.Z) > PatchSize;
        // A look with little geometry is not worth a draw per patch: it is cut into patches of the whole level's size.
        float side = pieces.Sum(p => p.mesh.VertexCount) < SmallLook ? LooseSize : PatchSize;
        foreach (var patch in pieces.GroupBy(p => IsLarge(p) ? (float.NaN, 0f) : (MathF.Floor(p.model.Translation.X / side), MathF.Floor(p.model.Translation.Z / side))))
        {
            bool large = float.IsNaN(patch.Key.Item1);
            var members = patch.ToList();
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            // The mesh of a piece at a detail level: a box keeps its open faces; a round shape takes the level's mesh.
            MeshData At(int i, int detail) =>
                detail == 0 || members[i].key.WithDetail(detail) == members[i].key ? members[i].mesh : owner.CpuMesh(members[i].key.WithDetail(detail));
            Mesh[] Upload(Func<int, int> detailOf)
            {
                var chosen = Enumerable.Range(0, members.Count).Select(i => (i, d: detailOf(i))).Where(x => x.d >= 0);
                return Gpu.Chunk(chosen.Select(x => (At(x.i, x.d), members[x.i].model, members[x.i].color))).Select(Gpu.Upload).ToArray();
            }
            var bands = new Mesh[large ? 1 : StaticGeometry.BandScales.Length][];
            int[]? previous = null;
            for (int k = 0; k < bands.Length; k++)
            {
                var details = members.Select(p => StaticGeometry.DetailIn(p.radius, k, p.thinnest, p.proud)).ToArray();
                if (previous != null && details.AsSpan().SequenceEqual(previous)) { bands[k] = bands[k - 1]; continue; }
                bands[k] = Upload(i => details[i]);
                previous = details;
            }
            for (int i = 0; i < members.Count; i++)
                foreach (var v in members[i].mesh.Positions)
                {
                    var w = Vector3.Transform(v, members[i].model);
                    min = Vector3.Min(min, w); max = Vector3.Max(max, w);
                }
            var coarse = members.Any(p => p.key.WithDetail(Primitives.DetailLevels - 1) != p.key) ? Upload(_ => Primitives.DetailLevels - 1) : bands[0];
            batches.Add(new Batch(bands, coarse, (min + max) * 0.5f, (max - min).Length() * 0.5f, large, large ? members.Max(p => p.bounds.max.Y) : 0f));
        }
        _batches[mk] = batches;
        BatchCount += batches.Count;
    }

    private static float Thinnest(in Matrix4x4 m, Vector3 size) =>
        MathF.Min(new Vector3(m.M11, m.M12, m.M13).Length() * size.X, MathF.Min(new Vector3(m.M21, m.M22, m.M23).Length() * size.Y, new Vector3(m.M31, m.M32, m.M33).Length() * size.Z));

    private MeshData Box(int hidden)
    {
        if (!_boxes.TryGetValue(hidden, out var m)) { m = Primitives.BoxWithout(hidden); _boxes[hidden] = m; }
        return m;
    }

    /// <summary>Pattern scales a vertex's alpha carries: steps of 1/40 up to 255/40 (the shader reads
    /// <see cref="FromVertex"/> as "take the scale from the vertex").</summary>
    public const float ScaleSteps = 40f;
    public const float FromVertex = -1f;

    /// <summary>What a batch is drawn with: the material in white, its vertices carrying the colours and, where
    /// it fits a byte, the pattern scale.</summary>
    internal static MaterialKey LookOf(in MaterialKey m) =>
        m with { Color = Holdout.Engine.Color.White, PatternScale = ScaleByte(m.PatternScale) is null ? m.PatternScale : FromVertex };

    private static byte? ScaleByte(float scale)
    {
        float steps = scale * ScaleSteps;
        return steps >= 1f && steps <= 255f && MathF.Abs(steps - MathF.Round(steps)) < 1e-3f ? (byte)MathF.Round(steps) : null;
    }

    internal static Raylib_cs.Color VertexColor(in MaterialKey m)
    {
        var c = Gpu.ToRl(m.Color.WithAlpha(1f));
        return c with { A = ScaleByte(m.PatternScale) ?? 255 };
    }

    public (long full, long coarse) VertexCounts => (All.Sum(b => b.Full.Sum(m => (long)m.VertexCount)), All.Sum(b => b.Coarse.Sum(m => (long)m.VertexCount)));

    public string Describe => $"{_batches.Count} looks, {All.Count(b => b.Large)} large";

    /// <summary>The opaque batches (what casts into the shadow map).</summary>
    public IEnumerable<Batch> All => _batches.Where(kv => !kv.Key.Transparent).SelectMany(kv => kv.Value);

    /// <summary>See-through batches the frustum sees, for the transparent pass to sort among the rest: their
    /// material, meshes for the band and squared distance from the eye to the centre.</summary>
    public void CollectTransparent(in Frustum view, Vector3 eye, float pixelsPerRadian, bool levelOfDetail, List<(float dist, MaterialKey mat, Mesh[] meshes)> into)
    {
        foreach (var (mk, batches) in _batches)
        {
            if (!mk.Transparent) continue;
            foreach (var b in batches)
            {
                if (!view.Sees(b.Centre, b.Radius)) continue;
                int band = b.Large || !levelOfDetail ? 0 : StaticGeometry.Band(MathF.Max(0f, Vector3.Distance(b.Centre, eye) - b.Radius) / MathF.Max(pixelsPerRadian, 1f));
                into.Add((Vector3.DistanceSquared(b.Centre, eye), mk, b.Bands[band]));
            }
        }
    }

    private readonly List<(float dist, MaterialKey mat, Batch batch)> _visible = new();

    /// <summary>Draws the batches the frustum sees, nearest first so that hidden pixels fail the depth test
    /// before they are shaded; returns how many were skipped.</summary>
    public int Draw(in Frustum view, Vector3 eye, float pixelsPerRadian, bool levelOfDetail)
    {
        int skipped = 0;
        _visible.Clear();
        foreach (var (mk, batches) in _batches)
            foreach (var b in batches)
            {
                if (mk.Transparent) continue;
                if (!view.Sees(b.Centre, b.Radius)) { skipped++; continue; }
                // Large ones after every patch, the highest first (a floor over the ground below it).
                float order = b.Large ? 1e6f - b.Top : MathF.Max(0f, Vector3.Distance(b.Centre, eye) - b.Radius);
                _visible.Add((order, mk, b));
            }
        _visible.Sort((x, y) => x.dist.CompareTo(y.dist));
        foreach (var (dist, mk, b) in _visible)
        {
            int band = b.Large || !levelOfDetail ? 0 : StaticGeometry.Band(dist / MathF.Max(pixelsPerRadian, 1f));
            string what = owner.Tally.Enabled ? $"static {mk.Pattern}{(mk.Unlit ? " unlit" : "")}{(b.Large ? " large" : $" band {band}")}" : "static";
            foreach (var mesh in b.Bands[band]) owner.DrawBatch(mesh, mk, what);
        }
        return skipped;
    }

    public void Dispose()
    {
        foreach (var list in _batches.Values)
            foreach (var b in list) foreach (var m in b.Meshes) Raylib.UnloadMesh(m);
        _batches.Clear();
        _entries.Clear();
        _members.Clear();
        _dirty.Clear();
        _grounds.Clear();
        _solids = null;
        BatchCount = 0;
        Version++;
    }
}

/// <summary>The top of a static object's world bounds: where a shadow can land.</summary>
internal readonly record struct Ground(float MinX, float MaxX, float MinZ, float MaxZ, float Top)
{
    public static Ground Of(in MeshDraw d)
    {
        var (min, max) = d.Bounds();
        return new Ground(min.X, max.X, min.Z, max.Z, max.Y);
    }

    public bool Covers(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;
}
