using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Holdout.Desktop.Rendering;

/// <summary>Soft dark discs on the static ground under dynamic objects. Parts whose footprints
/// overlap (a figure's body, head and arms) share one disc, so composites do not stack darkness.</summary>
internal sealed class BlobShadows
{
    /// <summary>A caster's footprint in game space: centre, radius on the ground plane, lowest point.</summary>
    public readonly record struct Caster(float X, float Z, float Radius, float Bottom);

    private readonly List<Caster> _casters = new();
    private readonly List<int> _parent = new();
    private readonly List<Caster> _merged = new();

    /// <summary>Heights above ground at which a shadow has faded out.</summary>
    public const float FadeHeight = 4f;

    public int LastDrawn { get; private set; }

    /// <summary>With a shadow map the sun's shadow is real: the disc only darkens the contact.</summary>
    public bool ContactOnly { get; set; }

    public List<Caster> BeginFrame() { _casters.Clear(); LastDrawn = 0; return _casters; }

    private readonly List<int> _order = new();
    // Kept between frames: a crowd's shadows are merged every frame without garbage.
    private readonly Dictionary<int, (float minX, float maxX, float minZ, float maxZ, float bottom)> _groups = new();
    private IReadOnlyList<Caster>? _sorting;
    private readonly Comparison<int> _byLo;

    public BlobShadows() => _byLo = (a, b) => Lo(_sorting![a]).CompareTo(Lo(_sorting[b]));

    // Two footprints can only join when their x intervals, each grown by 1.1 r + 0.025, overlap.
    private static float Lo(Caster c) => c.X - c.Radius * 1.1f - 0.025f;
    private static float Hi(Caster c) => c.X + c.Radius * 1.1f + 0.025f;

    /// <summary>Caster of a dynamic object from its model matrix (raylib space) and mesh extent: the same
    /// world box as the eight corners would give, without walking them.</summary>
    public static Caster CasterOf(in Matrix4x4 m, Vector3 size)
    {
        float hx = 0.5f * (MathF.Abs(m.M11) * size.X + MathF.Abs(m.M21) * size.Y + MathF.Abs(m.M31) * size.Z);
        float hy = 0.5f * (MathF.Abs(m.M12) * size.X + MathF.Abs(m.M22) * size.Y + MathF.Abs(m.M32) * size.Z);
        float hz = 0.5f * (MathF.Abs(m.M13) * size.X + MathF.Abs(m.M23) * size.Y + MathF.Abs(m.M33) * size.Z);
        var c = Coords.Point(m.Translation);
        return new Caster(c.X, c.Z, MathF.Max(hx, hz), c.Y - hy);
    }

    /// <summary>Union of overlapping footprints (exposed for tests). Pairs are found by sweeping along x, so a
    /// crowd costs about its size rather than its square.</summary>
    public IReadOnlyList<Caster> Merge(IReadOnlyList<Caster> input)
    {
        _parent.Clear();
        _order.Clear();
        for (int i = 0; i < input.Count; i++) { _parent.Add(i); _order.Add(i); }
        int Find(int i) { while (_parent[i] != i) { _parent[i] = _parent[_parent[i]]; i = _parent[i]; } return i; }
        _sorting = input;
        _order.Sort(_byLo);
        _sorting = null;
        for (int oi = 0; oi < _order.Count; oi++)
        {
            int i = _order[oi];
            var a = input[i];
            float hi = Hi(a);
            for (int oj = oi + 1; oj < _order.Count; oj++)
            {
                int j = _order[oj];
                var b = input[j];
                if (Lo(b) > hi) break;
                float dx = a.X - b.X, dz = a.Z - b.Z, rr = (a.Radius + b.Radius) * 1.1f + 0.05f;
                if (dx * dx + dz * dz >= rr * rr) continue;
                if (MathF.Abs(a.Bottom - b.Bottom) > 2.5f) continue;
                int ra = Find(i), rb = Find(j);
                if (ra != rb) _parent[ra] = rb;
            }
        }
        var groups = _groups;
        groups.Clear();
        for (int i = 0; i < input.Count; i++)
        {
            var c = input[i];
            int root = Find(i);
            var box = (c.X - c.Radius, c.X + c.Radius, c.Z - c.Radius, c.Z + c.Radius, c.Bottom);
            if (groups.TryGetValue(root, out var g))
                box = (MathF.Min(g.minX, box.Item1), MathF.Max(g.maxX, box.Item2), MathF.Min(g.minZ, box.Item3), MathF.Max(g.maxZ, box.Item4), MathF.Min(g.bottom, box.Item5));
            groups[root] = box;
        }
        _merged.Clear();
        foreach (var g in groups.Values)
            _merged.Add(new Caster((g.minX + g.maxX) * 0.5f, (g.minZ + g.maxZ) * 0.5f, MathF.Max(g.maxX - g.minX, g.maxZ - g.minZ) * 0.5f, g.bottom));
        return _merged;
    }

    /// <summary>The highest static top at (x, z) that is not above the given height.</summary>
    public static float? GroundBelow(IReadOnlyList<Ground> grounds, float x, float z, float below)
    {
        float? best = null;
        foreach (var g in grounds)
        {
            if (g.Top > below + 0.05f || !g.Covers(x, z)) continue;
            if (best == null || g.Top > best) best = g.Top;
        }
        return best;
    }

    public void Draw(IReadOnlyList<Ground> grounds, RlTexture tex, Vector3 lightDirRl, Vector3 eyeRl, Vector2 fogRange)
    {
        if (_casters.Count == 0 || grounds.Count == 0) return;
        var merged = Merge(_casters);
        Vector3 sun = Coords.Direction(lightDirRl); // back to game space
        float fogStart = fogRange.X, fogEnd = fogRange.Y;
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var c in merged)
        {
            if (GroundBelow(grounds, c.X, c.Z, c.Bottom) is not { } gy) continue;
            float h = MathF.Max(0f, c.Bottom - gy);
            if (h >= FadeHeight) continue;
            float x = c.X, z = c.Z;
            // Slide the disc a little the way the sun throws it.
            if (sun.Y < -0.2f && !ContactOnly)
            {
                float k = MathF.Min(h + c.Radius * 0.5f, 2f) / -sun.Y;
                x += sun.X * k * 0.5f; z += sun.Z * k * 0.5f;
            }
            float radius = c.Radius * (1.7f + h * 0.25f);
            var centre = Coords.Point(new Vector3(x, gy, z));
            float dist = Vector3.Distance(centre, eyeRl);
            float fog = Math.Clamp((dist - fogStart) / (fogEnd - fogStart), 0f, 1f);
            float alpha = (ContactOnly ? 0.35f : 0.75f) * (1f - h / FadeHeight) * (1f - fog);
            if (alpha <= 0.01f) continue;
            centre.Y += 0.01f + dist * 0.0004f;
            LastDrawn++;
            Rlgl.Color4ub(0, 0, 0, (byte)(alpha * 255));
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(centre.X - radius, centre.Y, centre.Z - radius);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(centre.X - radius, centre.Y, centre.Z + radius);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(centre.X + radius, centre.Y, centre.Z + radius);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(centre.X + radius, centre.Y, centre.Z - radius);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>White with a soft round alpha falloff.</summary>
    public static Holdout.Engine.Texture2D MakeTexture(int size)
    {
        var t = new Holdout.Engine.Texture2D(size, size, "blob-shadow");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - d, 0f, 1f);
                a = MathF.Sqrt(a) * a * (3 - 2 * a) * 0.5f + a * 0.5f;
                t.SetPixel(x, y, new Holdout.Engine.Color(1, 1, 1, a));
            }
        return t;
    }
}
