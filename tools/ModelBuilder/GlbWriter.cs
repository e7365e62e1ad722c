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
            int n = mb.Tris.Count * 3;
            var pos = new Vector3[n];
            var nrm = new Vector3[n];
            var col = new byte[n * 4];
            var jnt = new byte[n * 4];
            var wgt = new Vector4[n];
            int k = 0;
            foreach (var t in mb.Tris)
            {
                // Mirroring turns the winding over: C before B keeps the faces outward.
                Vtx[] v = [t.A, t.C, t.B];
                Vector3 a = Mirror(v[0].Pos), b = Mirror(v[1].Pos), c = Mirror(v[2].Pos);
                Vector3 normal = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                for (int i = 0; i < 3; i++, k++)
                {
                    pos[k] = Mirror(v[i].Pos);
                    nrm[k] = normal;
                    col[k * 4] = t.Color.R; col[k * 4 + 1] = t.Color.G; col[k * 4 + 2] = t.Color.B; col[k * 4 + 3] = 255;
                    float w1 = v[i].W1;
                    jnt[k * 4] = (byte)v[i].J0;
                    jnt[k * 4 + 1] = w1 > 0f ? (byte)v[i].J1 : (byte)0;
                    wgt[k] = new Vector4(1f - w1, w1, 0f, 0f);
                }
            }
            prim.SetVertexAccessor("POSITION", Vertex(model, MemoryMarshal.AsBytes(pos.AsSpan()).ToArray(), n, DimensionType.VEC3, EncodingType.FLOAT, false));
            prim.SetVertexAccessor("NORMAL", Vertex(model, MemoryMarshal.AsBytes(nrm.AsSpan()).ToArray(), n, DimensionType.VEC3, EncodingType.FLOAT, false));
            prim.SetVertexAccessor("COLOR_0", Vertex(model, col, n, DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, true));
            prim.SetVertexAccessor("JOINTS_0", Vertex(model, jnt, n, DimensionType.VEC4, EncodingType.UNSIGNED_BYTE, false));
            prim.SetVertexAccessor("WEIGHTS_0", Vertex(model, MemoryMarshal.AsBytes(wgt.AsSpan()).ToArray(), n, DimensionType.VEC4, EncodingType.FLOAT, false));
            var node = scene.CreateNode(name);
            node.Mesh = mesh;
            node.Skin = skin;
        }

        foreach (var clip in file.Clips) WriteClip(model, s, nodes, clip);

        model.MergeBuffers();
        var bytes = model.WriteGLB(new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict, MergeBuffers = true });
        return bytes.ToArray();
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
