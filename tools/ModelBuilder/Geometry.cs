using System.Numerics;

namespace Holdout.ModelBuilder;

/// <summary>A colour as the file stores it (8 bits a channel).</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    public static Rgb Of(float r, float g, float b) => new(To8(r), To8(g), To8(b));
    private static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    public Rgb Scale(float k) => Of(R / 255f * k, G / 255f * k, B / 255f * k);
}

/// <summary>How a part's faces are coloured: one colour, or a few tones picked per face so cloth reads
/// as camouflage and metal as worn without a texture.</summary>
public sealed class Paint
{
    public readonly Rgb[] Tones;
    public Paint(params Rgb[] tones) => Tones = tones;
    public static implicit operator Paint(Rgb c) => new(c);

    /// <summary>The tones' average: what the patches read as from far away.</summary>
    public Rgb Mean => Rgb.Of(Tones.Average(t => t.R / 255f), Tones.Average(t => t.G / 255f), Tones.Average(t => t.B / 255f));

    public Rgb Pick(Vector3 at)
    {
        if (Tones.Length == 1) return Tones[0];
        // A stable hash of the face's position on a coarse grid: patches of neighbouring faces share a tone.
        int x = (int)MathF.Floor(at.X * 9f), y = (int)MathF.Floor(at.Y * 9f), z = (int)MathF.Floor(at.Z * 9f);
        uint h = (uint)(x * 73856093 ^ y * 19349663 ^ z * 83492791);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return Tones[h % (uint)Tones.Length];
    }
}

/// <summary>One vertex: where it is, its joint (and a second joint with weight <see cref="W1"/>).</summary>
public readonly record struct Vtx(Vector3 Pos, int J0, int J1 = 0, float W1 = 0f);

/// <summary>A triangle; one of a smooth part (<see cref="Smooth"/> above 0, the part's number) shares its corners
/// with the part's other faces, flat ones (0) have corners of their own.</summary>
public readonly record struct Tri(Vtx A, Vtx B, Vtx C, Rgb Color, int Smooth = 0);

/// <summary>Maps a point of a part to the joints that move it.</summary>
public delegate (int j0, int j1, float w1) Binding(Vector3 p);

/// <summary>Flat-shaded triangle soup in the game's own axes (x right, y up, z forward). Every part is
/// built with its faces turned outwards; the file writer mirrors into glTF's axes.</summary>
public sealed class MeshBuilder
{
    public readonly List<Tri> Tris = new();
    public int Count => Tris.Count;

    /// <summary>For a mesh seen only small (a far detail level): each part in one tone (its paint's mean), and
    /// round parts (blobs, tubes) shaded smooth so their faces share corners. Set before adding parts.</summary>
    public bool Far;
    /// <summary>For the farthest level (a soldier a few pixels tall): every part, blocks and caps too, shares its
    /// corners, so a box is 8 vertices instead of 24. Implies <see cref="Far"/>.</summary>
    public bool Tiny;
    private int _part, _smooth;

    public static Binding Rigid(int joint) => _ => (joint, 0, 0f);

    /// <summary>Add a triangle, turned so its face points away from <paramref name="inside"/>.</summary>
    public void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 inside, Paint paint, Binding bind)
    {
        Vector3 n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-14f) return;
        Vector3 mid = (a + b + c) / 3f;
        if (Vector3.Dot(n, mid - inside) < 0f) (b, c) = (c, b);
        Tris.Add(new Tri(V(a, bind), V(b, bind), V(c, bind), Far || Tiny ? paint.Mean : paint.Pick(mid), _smooth));
    }

    private static Vtx V(Vector3 p, Binding bind)
    {
        var (j0, j1, w1) = bind(p);
        if (w1 <= 0.001f) return new Vtx(p, j0);
        if (w1 >= 0.999f) return new Vtx(p, j1);
        return new Vtx(p, j0, j1, w1);
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside, Paint paint, Binding bind)
    {
        Add(a, b, c, inside, paint, bind);
        Add(a, c, d, inside, paint, bind);
    }

    /// <summary>A rounded solid: a superellipsoid with <paramref name="seg"/> faces around and <paramref name="rings"/>
    /// bands from bottom to top. <paramref name="round"/> 1 is an ellipsoid, smaller values square it off into a
    /// bevelled block. <paramref name="latFrom"/> above -90 cuts the bottom off flat (a dome).</summary>
    public void Blob(Vector3 center, Vector3 radii, int seg, int rings, Paint paint, Binding bind,
        float round = 1f, Quaternion? turn = null, float latFrom = -90f, float latTo = 90f, float taperTop = 1f)
    {
        var q = turn ?? Quaternion.Identity;
        _smooth = Far || Tiny ? ++_part : 0;
        var grid = new Vector3[rings + 1, seg];
        for (int r = 0; r <= rings; r++)
        {
            float lat = (latFrom + (latTo - latFrom) * r / rings) * MathF.PI / 180f;
            float cy = SPow(MathF.Sin(lat), round), cr = SPow(MathF.Cos(lat), round);
            float taper = 1f + (taperTop - 1f) * (cy * 0.5f + 0.5f);
            for (int s = 0; s < seg; s++)
            {
                // Offset by half a step so four-sided blocks have their faces square to the axes.
                float lon = (s + 0.5f) * MathF.PI * 2f / seg;
                float cx = SPow(MathF.Cos(lon), round), cz = SPow(MathF.Sin(lon), round);
                var local = new Vector3(cx * cr * radii.X * taper, cy * radii.Y, cz * cr * radii.Z * taper);
                grid[r, s] = center + Vector3.Transform(local, q);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < seg; s++)
            {
                int s1 = (s + 1) % seg;
                Vector3 a = grid[r, s], b = grid[r, s1], c = grid[r + 1, s1], d = grid[r + 1, s];
                if (r == 0 && latFrom <= -89.9f) Add(a, c, d, center, paint, bind);
                else if (r == rings - 1 && latTo >= 89.9f) Add(a, b, c, center, paint, bind);
                else Quad(a, b, c, d, center, paint, bind);
            }
        if (!Tiny) _smooth = 0;
        if (latFrom > -89.9f) Cap(grid, 0, seg, center, paint, bind);
        if (latTo < 89.9f) Cap(grid, rings, seg, center, paint, bind);
        _smooth = 0;
    }

    private void Cap(Vector3[,] grid, int r, int seg, Vector3 center, Paint paint, Binding bind)
    {
        Vector3 mid = Vector3.Zero;
        for (int s = 0; s < seg; s++) mid += grid[r, s];
        mid /= seg;
        for (int s = 2; s < seg; s++) Add(grid[r, 0], grid[r, s - 1], grid[r, s], center, paint, bind);
    }

    /// <summary>A block with its long edges chamfered: 8 sides around the <paramref name="axis"/> (0 x, 1 y, 2 z),
    /// flat ends. <paramref name="bevel"/> is the chamfer size as a fraction of the smaller half-size.</summary>
    public void Block(Vector3 center, Vector3 half, Paint paint, Binding bind, int axis = 2, float bevel = 0.3f,
        Quaternion? turn = null, float taper = 1f)
    {
        // Work with the profile in (u, v) and the length along w.
        float hu = axis == 0 ? half.Y : half.X, hv = axis == 1 ? half.Z : axis == 0 ? half.Z : half.Y, hw = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
        float b = MathF.Min(hu, hv) * bevel;
        var profile = bevel <= 0f
            ? new Vector2[] { new(hu, hv), new(-hu, hv), new(-hu, -hv), new(hu, -hv) }
            : new Vector2[] { new(hu, hv - b), new(hu - b, hv), new(-hu + b, hv), new(-hu, hv - b), new(-hu, -hv + b), new(-hu + b, -hv), new(hu - b, -hv), new(hu, -hv + b) };
        Prism(center, profile, hw, paint, bind, axis, turn, taper);
    }

    /// <summary>A profile swept along an axis from -<paramref name="halfLength"/> to +<paramref name="halfLength"/>,
    /// the far end scaled by <paramref name="taper"/>.</summary>
    public void Prism(Vector3 center, Vector2[] profile, float halfLength, Paint paint, Binding bind, int axis = 2,
        Quaternion? turn = null, float taper = 1f)
    {
        var q = turn ?? Quaternion.Identity;
        _smooth = Tiny ? ++_part : 0;
        Vector3 P(Vector2 uv, float w, float k)
        {
            uv *= k;
            Vector3 l = axis switch { 0 => new(w, uv.X, uv.Y), 1 => new(uv.X, w, uv.Y), _ => new(uv.X, uv.Y, w) };
            return center + Vector3.Transform(l, q);
        }
        int n = profile.Length;
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Quad(P(profile[i], -halfLength, 1f), P(profile[j], -halfLength, 1f), P(profile[j], halfLength, taper), P(profile[i], halfLength, taper), center, paint, bind);
        }
        for (int i = 2; i < n; i++)
        {
            Add(P(profile[0], -halfLength, 1f), P(profile[i - 1], -halfLength, 1f), P(profile[i], -halfLength, 1f), center, paint, bind);
            Add(P(profile[0], halfLength, taper), P(profile[i - 1], halfLength, taper), P(profile[i], halfLength, taper), center, paint, bind);
        }
        _smooth = 0;
    }

    /// <summary>A round rod from <paramref name="a"/> to <paramref name="b"/> with <paramref name="seg"/> sides and flat ends.</summary>
    public void Rod(Vector3 a, Vector3 b, float radius, int seg, Paint paint, Binding bind, float radiusB = -1f)
    {
        if (radiusB < 0f) radiusB = radius;
        Tube([a, b], [radius, radiusB], seg, paint, bind, capStart: true, capEnd: true);
    }

    /// <summary>A tube through <paramref name="path"/> with a radius per point (x and z radius may differ through
    /// <paramref name="squash"/>). Ends are closed with a flat cap where asked.</summary>
    public void Tube(Vector3[] path, float[] radius, int seg, Paint paint, Binding bind, bool capStart = true, bool capEnd = true,
        float squash = 1f, Vector3? sideHint = null)
    {
        int n = path.Length;
        _smooth = Far || Tiny ? ++_part : 0;
        var rings = new Vector3[n, seg];
        Vector3 dir0 = Vector3.Normalize(path[1] - path[0]);
        Vector3 side = sideHint ?? (MathF.Abs(dir0.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY);
        for (int i = 0; i < n; i++)
        {
            Vector3 dir = Vector3.Normalize(i == 0 ? path[1] - path[0] : i == n - 1 ? path[n - 1] - path[n - 2] : path[i + 1] - path[i - 1]);
            Vector3 u = Vector3.Normalize(side - dir * Vector3.Dot(side, dir));
            Vector3 v = Vector3.Cross(dir, u);
            for (int s = 0; s < seg; s++)
            {
                float a = (s + 0.5f) * MathF.PI * 2f / seg;
                rings[i, s] = path[i] + (u * MathF.Cos(a) + v * MathF.Sin(a) * squash) * radius[i];
            }
        }
        for (int i = 0; i < n - 1; i++)
        {
            Vector3 inside = (path[i] + path[i + 1]) * 0.5f;
            for (int s = 0; s < seg; s++)
            {
                int s1 = (s + 1) % seg;
                if (radius[i] <= 1e-5f) Add(rings[i, s], rings[i + 1, s1], rings[i + 1, s], inside, paint, bind);
                else if (radius[i + 1] <= 1e-5f) Add(rings[i, s], rings[i, s1], rings[i + 1, s], inside, paint, bind);
                else Quad(rings[i, s], rings[i, s1], rings[i + 1, s1], rings[i + 1, s], inside, paint, bind);
            }
        }
        if (!Tiny) _smooth = 0;
        if (capStart && radius[0] > 1e-5f)
            for (int s = 2; s < seg; s++) Add(rings[0, 0], rings[0, s - 1], rings[0, s], path[0] + (path[1] - path[0]) * 0.5f, paint, bind);
        if (capEnd && radius[n - 1] > 1e-5f)
            for (int s = 2; s < seg; s++) Add(rings[n - 1, 0], rings[n - 1, s - 1], rings[n - 1, s], path[n - 1] + (path[n - 2] - path[n - 1]) * 0.5f, paint, bind);
        _smooth = 0;
    }

    private static float SPow(float v, float e) => MathF.Sign(v) * MathF.Pow(MathF.Abs(v), e);
}
