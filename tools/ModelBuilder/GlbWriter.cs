using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace Holdout.ModelBuilder;

/// <summary>What one file holds: a skeleton, meshes skinned to it and clips sampled onto it.</summary>
public sealed class ModelFile
{
    public required Skeleton Skeleton { get; init; }
    public List<(string name, MeshBuilder mesh)> Meshes { get; } = new();
    public List<Clip> Clips { get; } = new();
    /// <summary>The pose the meshes are built in and bound at (null: every joint at rest). A game that poses
    /// only some joints draws the others like this.</summary>
    public Pose? Bind { get; init; }
}

/// <summary>Writes a <see cref="ModelFile"/> as glTF binary. The game's axes (x right, z forward) are
/// mirrored into glTF's (front +z, right -x). One skin over every mesh, one material: the colours are
/// per vertex, so a mesh is one draw. Output depends on nothing but the input (same bytes every run).</summary>
public static class GlbWriter
{
    public const float FramesPerSecond = 30f;

    public static byte[] Write(ModelFile file)
    {
        var model = ModelRoot.CreateModel();
        model.Asset.Generator = "Holdout ModelBuilder";
        var scene = model.UseScene("Scene");
        var s = file.Skeleton;

        var nodes = new Node[s.Count];
        for (int j = 0; j < s.Count; j++)
        {
            nodes[j] = s.Parents[j] < 0 ? scene.CreateNode(s.Names[j]) : nodes[s.Parents[j]].CreateNode(s.Names[j]);
            var b = file.Bind;
            nodes[j].LocalTransform = new AffineTransform(Vector3.One,
                b == null ? Quaternion.Identity : Quaternion.Normalize(MirrorQ(b.Rotations[j])), Mirror(s.Rest[j] + (b?.Offsets[j] ?? Vector3.Zero)));
        }

        var skin = model.CreateSkin("Skeleton");
        skin.BindJoints(nodes);
        skin.Skeleton = nodes[0];

        var material = model.CreateMaterial("Flat");
        material.InitializePBRMetallicRoughness();
        var baseColor = material.FindChannel("BaseColor")!.Value;
        baseColor.Color = Vector4.One;
        var mr = material.FindChannel("MetallicRoughness")!.Value;
        mr.SetFactor("MetallicFactor", 0f);
        mr.SetFactor("RoughnessFactor", 1f);

        foreach (var (name, mb) in file.Meshes)
        {
            var mesh = model.CreateMesh(name);
            var prim = mesh.CreatePrimitive();
            prim.Material = material;
            var (verts, indices) = Indexed(mb);
            int n = verts.Count;
            var pos = new Vector3[n];
            var nrm = new Vector3[n];
            var col = new byte[n * 4];
            var jnt = new byte[n * 4];
            var wgt = new Vector4[n];
            for (int k = 0; k < n; k++)
            {
                var v = verts[k];
                pos[k] = v.Pos;
                nrm[k] = v.Normal;
                col[k * 4] = v.Color.R; col[k * 4 + 1] = v.Color.G; col[k * 4 + 2] = v.Color.B; col[k * 4 + 3] = 255;
                jnt[k * 4] = (byte)v.J0;
                jnt[k * 4 + 1] = v.W1 > 0f ? (byte)v.J1 : (byte)0;
                wgt[k] = new Vector4(1f - v.W1, v.W1, 0f, 0f);
            }
            prim.SetVertexAccessor("POSITION", Vertex(model, MemoryMarshal.AsBytes(pos.AsSpan()).ToArray(), n, DimensionType.VEC3, EncodingType.FLOAT, false));
            prim.SetVertexAccessor("NORMAL", Vertex(model, MemoryMarshal.AsBytes(nrm.AsSpan()).ToArray(), n, DimensionType.VEC3, EncodingType.FLOAT, false));
            prim.SetVertexAccessor("COLOR_0", Vertex(model, col, n, DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, true));
            prim.SetVertexAccessor("JOINTS_0", Vertex(model, jnt, n, DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, false));
            prim.SetVertexAccessor("WEIGHTS_0", Vertex(model, MemoryMarshal.AsBytes(wgt.AsSpan()).ToArray(), n, DimensionType.VEC4, EncodingType.FLOAT, false));
            var idx = model.UseBufferView(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var ia = model.CreateAccessor();
            ia.SetIndexData(idx, 0, indices.Length, IndexEncodingType.UNSIGNED_SHORT);
            prim.SetIndexAccessor(ia);
            var node = scene.CreateNode(name);
            node.Mesh = mesh;
            node.Skin = skin;
        }

        foreach (var clip in file.Clips) WriteClip(model, s, nodes, clip);

        model.MergeBuffers();
        var bytes = model.WriteGLB(new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict, MergeBuffers = true });
        return bytes.ToArray();
    }

    /// <summary>One vertex as the file stores it (glTF axes).</summary>
    public readonly record struct FileVertex(Vector3 Pos, Vector3 Normal, Rgb Color, int J0, int J1, float W1);

    /// <summary>The mesh's triangles as shared vertices and 16-bit indices: flat corners alike in place, face
    /// direction (to a thousandth), colour and joints are one vertex (the two halves of a flat face of one colour
    /// share their edge); a smooth part's corners alike in place, colour and joints are one vertex whatever the
    /// face, its normal the faces' area-weighted mean.</summary>
    public static (List<FileVertex> vertices, ushort[] indices) Indexed(MeshBuilder mb)
    {
        var verts = new List<FileVertex>();
        var index = new Dictionary<(Vector3, (int, int, int), Rgb, int, int, float), int>();
        var indices = new ushort[mb.Tris.Count * 3];
        var smooth = new Dictionary<int, Vector3>();
        int k = 0;
        foreach (var t in mb.Tris)
        {
            Vtx[] v = [t.A, t.C, t.B];
            Vector3 a = Mirror(v[0].Pos), b = Mirror(v[1].Pos), c = Mirror(v[2].Pos);
            Vector3 area = Vector3.Cross(b - a, c - a);
            Vector3 normal = Vector3.Normalize(area);
            var nk = t.Smooth > 0 ? (t.Smooth, int.MinValue, 0)
                : ((int)MathF.Round(normal.X * 1000f), (int)MathF.Round(normal.Y * 1000f), (int)MathF.Round(normal.Z * 1000f));
            for (int i = 0; i < 3; i++, k++)
            {
                float w1 = v[i].W1;
                var fv = new FileVertex(Mirror(v[i].Pos), normal, t.Color, v[i].J0, w1 > 0f ? v[i].J1 : 0, w1);
                var key = (fv.Pos, nk, fv.Color, fv.J0, fv.J1, fv.W1);
                if (!index.TryGetValue(key, out int at)) { at = verts.Count; verts.Add(fv); index[key] = at; }
                if (t.Smooth > 0) smooth[at] = smooth.GetValueOrDefault(at) + area;
                if (at > ushort.MaxValue) throw new InvalidOperationException("a mesh of more than 65,536 vertices");
                indices[k] = (ushort)at;
            }
        }
        foreach (var (at, sum) in smooth)
            if (sum.LengthSquared() > 1e-20f) verts[at] = verts[at] with { Normal = Vector3.Normalize(sum) };
        return (verts, indices);
    }

    private static Accessor Vertex(ModelRoot model, byte[] data, int count, DimensionType dim, EncodingType enc, bool normalized)
    {
        var view = model.UseBufferView(data, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        acc.SetVertexData(view, 0, count, new SharpGLTF.Memory.AttributeFormat(dim, enc, normalized));
        return acc;
    }

    /// <summary>Sample the clip at a fixed rate; a looping clip's last key repeats its first so it joins up.
    /// Every joint gets a rotation track; joints that move off their rest place also get a translation track.</summary>
    private static void WriteClip(ModelRoot model, Skeleton s, Node[] nodes, Clip clip)
    {
        int frames = Math.Max(2, (int)MathF.Round(clip.Length * FramesPerSecond) + 1);
        var rot = new Dictionary<float, Quaternion>[s.Count];
        var off = new Dictionary<float, Vector3>[s.Count];
        var moves = new bool[s.Count];
        for (int j = 0; j < s.Count; j++) { rot[j] = new(); off[j] = new(); }
        var last = new Quaternion[s.Count];
        for (int f = 0; f < frames; f++)
        {
            float time = f == frames - 1 ? clip.Length : f / FramesPerSecond;
            var pose = new Pose(s.Count);
            clip.Sample(clip.Loop && f == frames - 1 ? 0f : time, pose);
            for (int j = 0; j < s.Count; j++)
            {
                var q = Quaternion.Normalize(MirrorQ(pose.Rotations[j]));
                // Keep neighbouring keys on the same side of the sphere so the blend takes the short way.
                if (f > 0 && Quaternion.Dot(q, last[j]) < 0f) q = -q;
                last[j] = q;
                rot[j][time] = q;
                off[j][time] = Mirror(s.Rest[j] + pose.Offsets[j]);
                if (pose.Offsets[j].LengthSquared() > 1e-12f) moves[j] = true;
            }
        }
        var anim = model.CreateAnimation(clip.Name);
        for (int j = 0; j < s.Count; j++)
        {
            anim.CreateRotationChannel(nodes[j], rot[j], true);
            if (moves[j]) anim.CreateTranslationChannel(nodes[j], off[j], true);
        }
    }

    public static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);
    public static Quaternion MirrorQ(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
}
