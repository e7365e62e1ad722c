namespace Holdout.Desktop.Rendering;

/// <summary>Triangles on the CPU, in raylib space (right-handed, counter-clockwise front faces).</summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<int> Indices = new();
    /// <summary>Per-vertex colours (merged static meshes of several colours); empty when the mesh has none.</summary>
    public readonly List<Raylib_cs.Color> Colors = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public int Vertex(Vector3 p, Vector3 n)
    {
        Positions.Add(p);
        Normals.Add(n);
        return Positions.Count - 1;
    }

    /// <summary>Adds a triangle, turned so that its front faces along the vertices' normals.</summary>
    public void Triangle(int a, int b, int c)
    {
        Vector3 pa = Positions[a], pb = Positions[b], pc = Positions[c];
        Vector3 face = Vector3.Cross(pb - pa, pc - pa);
        Vector3 outward = Normals[a] + Normals[b] + Normals[c];
        if (Vector3.Dot(face, outward) < 0) (b, c) = (c, b);
        Indices.Add(a); Indices.Add(b); Indices.Add(c);
    }

    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        int ia = Vertex(a, n), ib = Vertex(b, n), ic = Vertex(c, n), id = Vertex(d, n);
        Triangle(ia, ib, ic);
        Triangle(ia, ic, id);
    }

    /// <summary>Appends another mesh moved by a row-vector matrix (normals by its inverse transpose).</summary>
    /// <summary>Appends another mesh moved by a row-vector matrix, its vertices painted this colour (a mesh that
    /// has colours takes them for every piece).</summary>
    public void Append(MeshData src, Matrix4x4 m, Raylib_cs.Color color)
    {
        int start = Positions.Count;
        if (Colors.Count < start) Colors.AddRange(Enumerable.Repeat(new Raylib_cs.Color(255, 255, 255, 255), start - Colors.Count));
        Append(src, m);
        for (int i = start; i < Positions.Count; i++) Colors.Add(color);
    }

    public void Append(MeshData src, Matrix4x4 m)
    {
        int baseIndex = Positions.Count;
        Matrix4x4.Invert(m, out var inv);
        var nm = Matrix4x4.Transpose(inv);
        for (int i = 0; i < src.Positions.Count; i++)
        {
            Positions.Add(Vector3.Transform(src.Positions[i], m));
            Vector3 n = Vector3.TransformNormal(src.Normals[i], nm);
            float len = n.Length();
            Normals.Add(len > 1e-8f ? n / len : Vector3.UnitY);
        }
        bool flip = m.GetDeterminant() < 0;
        for (int i = 0; i < src.Indices.Count; i += 3)
        {
            Indices.Add(baseIndex + src.Indices[i]);
            Indices.Add(baseIndex + (flip ? src.Indices[i + 2] : src.Indices[i + 1]));
            Indices.Add(baseIndex + (flip ? src.Indices[i + 1] : src.Indices[i + 2]));
        }
    }
}

/// <summary>The primitive shapes, centred on the origin and symmetric under the z mirror. Round shapes
/// come in detail levels (0 full, then coarser) for objects that are small on screen or only cast shadows.</summary>
public static class Primitives
{
    public const int Segments = 20;
    public const int DetailLevels = 3;

    // Segments around, sphere rings (even, so the equator is there and the sphere fills its extent), rings per
    // capsule cap; each level roughly halves the triangles.
    private static readonly (int around, int rings, int cap)[] Detail = [(Segments, 12, 5), (12, 8, 3), (8, 6, 2)];

    public static MeshData Build(MeshShape shape, Vector3 size, int detail = 0)
    {
        var (around, rings, cap) = Detail[Math.Clamp(detail, 0, DetailLevels - 1)];
        var m = new MeshData();
        switch (shape)
        {
            case MeshShape.Box: Box(m, size * 0.5f); break;
            case MeshShape.Sphere: Sphere(m, size.X * 0.5f, around, rings); break;
            case MeshShape.Capsule: Capsule(m, size.X * 0.5f, size.Y, around, cap); break;
            case MeshShape.Cylinder: Cylinder(m, size.X * 0.5f, size.Y, around); break;
            case MeshShape.Plane: Plane(m, size.X * 0.5f, size.Z * 0.5f); break;
            case MeshShape.Cone: Cone(m, size.X * 0.5f, size.Y, around); break;
        }
        return m;
    }

    /// <summary>Detail level for a round shape whose bounding radius covers this many pixels: under 64 the
    /// middle one, under 24 the coarse one, and -1 under about a pixel (it cannot be told from its surroundings).</summary>
    public static int DetailForPixels(float pixels) => pixels >= 64f ? 0 : pixels >= 24f ? 1 : pixels >= 0.75f ? 2 : -1;

    /// <summary>A unit box without the faces whose bits are set (face 2 × axis + 1 is the positive side).</summary>
    public static MeshData BoxWithout(int hiddenFaces)
    {
        var m = new MeshData();
        Box(m, new Vector3(0.5f), hiddenFaces);
        return m;
    }

    private static void Box(MeshData m, Vector3 h, int skip = 0)
    {
        for (int axis = 0; axis < 3; axis++)
            for (int sign = -1; sign <= 1; sign += 2)
            {
                if ((skip & (1 << (axis * 2 + (sign > 0 ? 1 : 0)))) != 0) continue;
                Vector3 n = axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ } * sign;
                Vector3 u = axis switch { 0 => Vector3.UnitY, 1 => Vector3.UnitZ, _ => Vector3.UnitX };
                Vector3 v = Vector3.Cross(n, u);
                Vector3 c = n * h;
                Vector3 hu = u * h, hv = v * h;
                m.Quad(c - hu - hv, c + hu - hv, c + hu + hv, c - hu + hv, n);
            }
    }

    private static void Plane(MeshData m, float hx, float hz)
    {
        m.Quad(new(-hx, 0, -hz), new(hx, 0, -hz), new(hx, 0, hz), new(-hx, 0, hz), Vector3.UnitY);
    }

    /// <summary>Rings of a surface of revolution about y, joined into triangles. Meshes carry no texture
    /// coordinates (patterns are mapped from positions), so a ring closes on its first vertex, and a ring of no
    /// radius whose normal points along the axis (a sphere's pole) is one vertex.</summary>
    private static void Lathe(MeshData m, IReadOnlyList<(float radius, float y, float ny)> profile, int segments)
    {
        var rings = new int[profile.Count][];
        for (int r = 0; r < profile.Count; r++)
        {
            var (radius, y, ny) = profile[r];
            float nr = MathF.Sqrt(MathF.Max(0f, 1f - ny * ny));
            rings[r] = new int[segments];
            if (radius <= 1e-6f && nr <= 1e-4f)
            {
                int pole = m.Vertex(new Vector3(0f, y, 0f), new Vector3(0f, MathF.Sign(ny), 0f));
                Array.Fill(rings[r], pole);
                continue;
            }
            for (int s = 0; s < segments; s++)
            {
                float a = s * MathF.Tau / segments;
                float cx = MathF.Cos(a), cz = MathF.Sin(a);
                rings[r][s] = m.Vertex(new Vector3(cx * radius, y, cz * radius), new Vector3(cx * nr, ny, cz * nr));
            }
        }
        for (int ring = 0; ring < profile.Count - 1; ring++)
            for (int s = 0; s < segments; s++)
            {
                int s1 = (s + 1) % segments;
                int a = rings[ring][s], b = rings[ring][s1], c = rings[ring + 1][s], d = rings[ring + 1][s1];
                if (profile[ring].radius > 1e-6f) m.Triangle(a, b, d);
                if (profile[ring + 1].radius > 1e-6f || profile[ring].radius <= 1e-6f) m.Triangle(a, d, c);
            }
    }

    private static void Sphere(MeshData m, float r, int segments, int rings)
    {
        var p = new List<(float, float, float)>();
        for (int i = 0; i <= rings; i++)
        {
            float t = MathF.PI * i / rings; // 0 top .. pi bottom
            p.Add((r * MathF.Sin(t), r * MathF.Cos(t), MathF.Cos(t)));
        }
        Lathe(m, p, segments);
    }

    private static void Capsule(MeshData m, float r, float height, int segments, int cap)
    {
        float half = MathF.Max(0f, height * 0.5f - r);
        var p = new List<(float, float, float)>();
        for (int i = 0; i <= cap; i++)
        {
            float t = MathF.PI * 0.5f * i / cap;
            p.Add((r * MathF.Sin(t), half + r * MathF.Cos(t), MathF.Cos(t)));
        }
        for (int i = 0; i <= cap; i++)
        {
            float t = MathF.PI * 0.5f + MathF.PI * 0.5f * i / cap;
            p.Add((r * MathF.Sin(t), -half + r * MathF.Cos(t), MathF.Cos(t)));
        }
        Lathe(m, p, segments);
    }

    /// <summary>A flat disc as a fan from its first rim vertex (no centre vertex: the same surface with one fewer).</summary>
    private static void Disc(MeshData m, float r, float y, float ny, int segments)
    {
        int first = m.VertexCount;
        for (int s = 0; s < segments; s++)
        {
            float a = s * MathF.Tau / segments;
            m.Vertex(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r), new Vector3(0, ny, 0));
        }
        for (int s = 1; s < segments - 1; s++) m.Triangle(first, first + s, first + s + 1);
    }

    private static void Cylinder(MeshData m, float r, float h, int segments)
    {
        Lathe(m, [(r, h * 0.5f, 0f), (r, -h * 0.5f, 0f)], segments);
        Disc(m, r, h * 0.5f, 1f, segments);
        Disc(m, r, -h * 0.5f, -1f, segments);
    }

    private static void Cone(MeshData m, float r, float h, int segments)
    {
        float slope = r / MathF.Max(h, 1e-6f);
        float ny = slope / MathF.Sqrt(1 + slope * slope);
        Lathe(m, [(0f, h * 0.5f, ny), (r, -h * 0.5f, ny)], segments);
        Disc(m, r, -h * 0.5f, -1f, segments);
    }
}
