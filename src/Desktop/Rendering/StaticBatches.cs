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
    }

    private readonly Dictionary<MaterialKey, List<Entry>> _entries = new();
    /// <summary>One patch of one material: its merged meshes at full detail and with coarse round shapes (the
    /// same meshes where it has none), and its bounding sphere (raylib space).</summary>
    public sealed record Batch(Mesh[] Full, Mesh[] Coarse, Vector3 Centre, float Radius, bool Large = false, float Top = 0f)
    {
        public IEnumerable<Mesh> Meshes => Coarse == Full ? Full : Full.Concat(Coarse);
    }

    /// <summary>Patches whose nearest point is farther than this draw their coarse meshes.</summary>
    public const float CoarseDistance = 20f;

    /// <summary>Side of the square patches the level is cut into (metres).</summary>
    public const float PatchSize = 40f;

    private readonly Dictionary<MaterialKey, List<Batch>> _batches = new();
    private readonly Dictionary<object, Entry> _members = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<MaterialKey> _dirty = new();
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
            if (!d.IsStatic || d.Layer != RenderLayer.World || mk.Transparent) continue;
            var look = LookOf(mk);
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
        var batches = new List<Batch>();
        var pieces = list.Select(e => (key: e.Mesh, model: e.Model, bounds: e.Bounds, color: (Raylib_cs.Color?)VertexColor(e.Material)));
        // Objects wider than a patch (grounds, berms, the yard floor) go together into one batch per look, drawn
        // after the patches: most of them is hidden behind what stands on it.
        static bool IsLarge((MeshKey key, Matrix4x4 model, (Vector3 min, Vector3 max) bounds, Raylib_cs.Color? color) p) =>
            MathF.Max(p.bounds.max.X - p.bounds.min.X, p.bounds.max.Z - p.bounds.min.Z) > PatchSize;
        foreach (var patch in pieces.GroupBy(p => IsLarge(p) ? (float.NaN, 0f) : (MathF.Floor(p.model.Translation.X / PatchSize), MathF.Floor(p.model.Translation.Z / PatchSize))))
        {
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            var full = new List<Mesh>();
            foreach (var chunk in Gpu.Chunk(patch.Select(p => (owner.CpuMesh(p.key), p.model, p.color))))
            {
                foreach (var p in chunk.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
                full.Add(Gpu.Upload(chunk));
            }
            var fullArray = full.ToArray();
            var coarse = fullArray;
            var coarseKey = (MeshKey k) => k.WithDetail(Primitives.DetailLevels - 1);
            if (patch.Any(p => coarseKey(p.key) != p.key))
                coarse = Gpu.Chunk(patch.Select(p => (owner.CpuMesh(coarseKey(p.key)), p.model, p.color))).Select(Gpu.Upload).ToArray();
            bool large = float.IsNaN(patch.Key.Item1);
            batches.Add(new Batch(fullArray, coarse, (min + max) * 0.5f, (max - min).Length() * 0.5f, large, large ? patch.Max(p => p.bounds.max.Y) : 0f));
        }
        _batches[mk] = batches;
        BatchCount += batches.Count;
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

    public IEnumerable<Batch> All => _batches.Values.SelectMany(m => m);

    private readonly List<(float dist, MaterialKey mat, Batch batch)> _visible = new();

    /// <summary>Draws the batches the frustum sees, nearest first so that hidden pixels fail the depth test
    /// before they are shaded; returns how many were skipped.</summary>
    public int Draw(in Frustum view, Vector3 eye)
    {
        int skipped = 0;
        _visible.Clear();
        foreach (var (mk, batches) in _batches)
            foreach (var b in batches)
            {
                if (!view.Sees(b.Centre, b.Radius)) { skipped++; continue; }
                // Large ones after every patch, the highest first (a floor over the ground below it).
                float order = b.Large ? 1e6f - b.Top : MathF.Max(0f, Vector3.Distance(b.Centre, eye) - b.Radius);
                _visible.Add((order, mk, b));
            }
        _visible.Sort((x, y) => x.dist.CompareTo(y.dist));
        foreach (var (dist, mk, b) in _visible)
            foreach (var mesh in !b.Large && dist > CoarseDistance ? b.Coarse : b.Full) owner.DrawBatch(mesh, mk);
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
