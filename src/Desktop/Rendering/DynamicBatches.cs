using Raylib_cs;

namespace Holdout.Desktop.Rendering;

/// <summary>Moving objects merged every frame on the CPU into a few streamed meshes per material, so that a
/// crowd of figures made of dozens of parts costs a handful of draw calls instead of one per part (a draw
/// call is the dear part on a software GL). Each vertex keeps its own object's texture space, so patterns
/// stay stuck to the object. A second, position-only set feeds the shadow map.</summary>
internal sealed unsafe class DynamicBatches : IDisposable
{
    /// <summary>Vertices per streamed mesh (16-bit indices); several are used when a material needs more.</summary>
    public const int ChunkVertices = 16384;
    private const int ChunkIndices = ChunkVertices * 6;

    private sealed class Chunk
    {
        public Mesh Mesh;
        public int Vertices, Indices;
    }

    /// <summary>A primitive as flat arrays, the form the per-frame copy wants.</summary>
    private sealed class Source
    {
        public required Vector3[] Positions;
        public required Vector3[] Normals;
        public required ushort[] Indices;
    }

    private readonly Func<MeshKey, MeshData> _cpuMesh;
    private readonly Dictionary<MeshKey, Source> _sources = new();
    private readonly List<Chunk> _lit = new(), _depth = new();
    private int _litUsed, _depthUsed;
    private readonly Dictionary<MaterialKey, List<Chunk>> _groups = new();
    private readonly List<Chunk> _depthChunks = new();

    public DynamicBatches(Func<MeshKey, MeshData> cpuMesh) => _cpuMesh = cpuMesh;

    /// <summary>Objects and vertices merged in the last frame (lit pass), for the benchmark.</summary>
    public int Objects { get; private set; }
    public int Vertices { get; private set; }

    public void Begin()
    {
        foreach (var list in _groups.Values) list.Clear();
        _depthChunks.Clear();
        _litUsed = _depthUsed = 0;
        Objects = Vertices = 0;
    }

    private Source SourceOf(MeshKey key)
    {
        if (_sources.TryGetValue(key, out var s)) return s;
        var d = _cpuMesh(key);
        s = new Source { Positions = d.Positions.ToArray(), Normals = d.Normals.ToArray(), Indices = d.Indices.Select(i => (ushort)i).ToArray() };
        _sources[key] = s;
        return s;
    }

    private Chunk Take(List<Chunk> pool, ref int used, bool lit)
    {
        if (used < pool.Count) { var c = pool[used++]; c.Vertices = c.Indices = 0; return c; }
        var mesh = new Mesh(ChunkVertices, ChunkIndices / 3);
        mesh.AllocVertices();
        mesh.AllocIndices();
        if (lit)
        {
            mesh.AllocNormals();
            mesh.AllocTangents();
            mesh.AllocTexCoords();
        }
        Raylib.UploadMesh(ref mesh, true);
        var chunk = new Chunk { Mesh = mesh };
        pool.Add(chunk);
        used++;
        return chunk;
    }

    private static bool Fits(Source src) => src.Positions.Length <= ChunkVertices && src.Indices.Length <= ChunkIndices;

    /// <summary>Adds one object to the lit pass. <paramref name="model"/> is its row-vector model matrix in raylib
    /// space. False when the mesh is larger than a streamed mesh (every primitive fits; the caller draws it alone).</summary>
    public bool AddLit(MeshKey key, in MaterialKey mat, in Matrix4x4 model)
    {
        var src = SourceOf(key);
        if (!Fits(src)) return false;
        if (!_groups.TryGetValue(mat, out var chunks)) { chunks = new List<Chunk>(); _groups[mat] = chunks; }
        var c = chunks.Count > 0 ? chunks[^1] : null;
        if (c == null || c.Vertices + src.Positions.Length > ChunkVertices || c.Indices + src.Indices.Length > ChunkIndices)
        {
            c = Take(_lit, ref _litUsed, true);
            chunks.Add(c);
        }
        // The object's own scale per axis: texture space is the unit mesh times it, as in the per-object shader.
        Vector3 s = new(new Vector3(model.M11, model.M12, model.M13).Length(), new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length());
        Vector3 inv2 = Vector3.One / Vector3.Max(s * s, new Vector3(1e-8f));
        var pos = (Vector3*)c.Mesh.Vertices + c.Vertices;
        var nrm = (Vector3*)c.Mesh.Normals + c.Vertices;
        var tan = (Vector4*)c.Mesh.Tangents + c.Vertices;
        var uv = (Vector2*)c.Mesh.TexCoords + c.Vertices;
        for (int i = 0; i < src.Positions.Length; i++)
        {
            Vector3 p = src.Positions[i], n = src.Normals[i];
            pos[i] = Vector3.Transform(p, model);
            Vector3 wn = Vector3.TransformNormal(n * inv2, model);
            float len = wn.Length();
            nrm[i] = len > 1e-8f ? wn / len : Vector3.UnitY;
            Vector3 tp = p * s;
            tan[i] = new Vector4(tp, n.X);
            uv[i] = new Vector2(n.Y, n.Z);
        }
        CopyIndices(c, src, model);
        c.Vertices += src.Positions.Length;
        Objects++;
        Vertices += src.Positions.Length;
        return true;
    }

    /// <summary>Adds one object to the shadow map's set (positions only).</summary>
    public bool AddDepth(MeshKey key, in Matrix4x4 model)
    {
        var src = SourceOf(key);
        if (!Fits(src)) return false;
        var c = _depthChunks.Count > 0 ? _depthChunks[^1] : null;
        if (c == null || c.Vertices + src.Positions.Length > ChunkVertices || c.Indices + src.Indices.Length > ChunkIndices)
        {
            c = Take(_depth, ref _depthUsed, false);
            _depthChunks.Add(c);
        }
        var pos = (Vector3*)c.Mesh.Vertices + c.Vertices;
        for (int i = 0; i < src.Positions.Length; i++) pos[i] = Vector3.Transform(src.Positions[i], model);
        CopyIndices(c, src, model);
        c.Vertices += src.Positions.Length;
        return true;
    }

    private static void CopyIndices(Chunk c, Source src, in Matrix4x4 model)
    {
        var idx = (ushort*)c.Mesh.Indices + c.Indices;
        ushort b = (ushort)c.Vertices;
        // A mirrored object turns its triangles inside out: swap two corners to keep the front faces.
        bool flip = model.GetDeterminant() < 0;
        for (int i = 0; i < src.Indices.Length; i += 3)
        {
            idx[i] = (ushort)(b + src.Indices[i]);
            idx[i + 1] = (ushort)(b + src.Indices[flip ? i + 2 : i + 1]);
            idx[i + 2] = (ushort)(b + src.Indices[flip ? i + 1 : i + 2]);
        }
        c.Indices += src.Indices.Length;
    }

    /// <summary>Sends this frame's vertices to the GL.</summary>
    public void Upload()
    {
        for (int i = 0; i < _litUsed; i++) Send(_lit[i], true);
        for (int i = 0; i < _depthUsed; i++) Send(_depth[i], false);
    }

    private static void Send(Chunk c, bool lit)
    {
        if (c.Vertices == 0) return;
        var m = c.Mesh;
        Raylib.UpdateMeshBuffer(m, 0, m.Vertices, c.Vertices * sizeof(Vector3), 0);
        if (lit)
        {
            Raylib.UpdateMeshBuffer(m, 2, m.Normals, c.Vertices * sizeof(Vector3), 0);
            Raylib.UpdateMeshBuffer(m, 4, m.Tangents, c.Vertices * sizeof(Vector4), 0);
            Raylib.UpdateMeshBuffer(m, 1, m.TexCoords, c.Vertices * sizeof(Vector2), 0);
        }
        Raylib.UpdateMeshBuffer(m, 6, m.Indices, c.Indices * sizeof(ushort), 0);
    }

    private static Mesh Sized(Chunk c)
    {
        var m = c.Mesh;
        m.VertexCount = c.Vertices;
        m.TriangleCount = c.Indices / 3;
        return m;
    }

    // Handed out as lists kept between frames (an iterator would be garbage every frame).
    private readonly List<(MaterialKey mat, Mesh mesh)> _litOut = new();
    private readonly List<Mesh> _depthOut = new();

    /// <summary>Every lit group with its meshes sized to this frame (valid until the next call).</summary>
    public List<(MaterialKey mat, Mesh mesh)> LitMeshes()
    {
        _litOut.Clear();
        foreach (var (mat, chunks) in _groups)
            foreach (var c in chunks)
                if (c.Indices > 0) _litOut.Add((mat, Sized(c)));
        return _litOut;
    }

    public List<Mesh> DepthMeshes()
    {
        _depthOut.Clear();
        foreach (var c in _depthChunks)
            if (c.Indices > 0) _depthOut.Add(Sized(c));
        return _depthOut;
    }

    public void Dispose()
    {
        foreach (var c in _lit) Raylib.UnloadMesh(c.Mesh);
        foreach (var c in _depth) Raylib.UnloadMesh(c.Mesh);
        _lit.Clear();
        _depth.Clear();
        _groups.Clear();
        _depthChunks.Clear();
    }
}
