namespace Holdout.Engine;

/// <summary>What a surface is made of, for what a bullet does to it. <see cref="Auto"/> reads it from the
/// material's pattern (<see cref="SurfaceKinds.Of"/>).</summary>
public enum SurfaceKind { Auto, Stone, Metal, Wood, Dirt, Flesh }

public static class SurfaceKinds
{
    /// <summary>The material's kind: its own when set, else what its pattern looks like.</summary>
    public static SurfaceKind Of(Material? m)
    {
        if (m == null) return SurfaceKind.Stone;
        if (m.Surface != SurfaceKind.Auto) return m.Surface;
        return m.Pattern switch
        {
            SurfacePattern.Metal or SurfacePattern.Grid => SurfaceKind.Metal,
            SurfacePattern.Noise => SurfaceKind.Dirt,
            SurfacePattern.Camo => SurfaceKind.Flesh,
            _ => SurfaceKind.Stone,
        };
    }
}

/// <summary>Cells of the effects picture (<see cref="EffectSprites"/>).</summary>
public enum EffectSprite { Hole, Splinter, Scuff, Puff, Spark, Blood }

/// <summary>A small picture lying on a surface: centre, the half-extent vectors along the surface, tint.</summary>
public struct EffectDecal
{
    public Vector3 Position, Right, Up;
    public Color Color;
    public EffectSprite Sprite;
}

/// <summary>A camera-facing picture: centre, half size, turn in radians, tint. Glowing ones add light
/// (sparks), the others are blended over what is behind (smoke, dust).</summary>
public struct EffectParticle
{
    public Vector3 Position;
    public float Size, Spin;
    public Color Color;
    public EffectSprite Sprite;
    public bool Glow;
}

/// <summary>The scene's decals and particles of this frame, in fixed arrays that the effects code fills
/// and the window draws as a few merged batches (no shadows, no depth writes). Arrays grow only when a
/// larger capacity is asked for, so a running scene does not allocate.</summary>
public sealed class EffectLayer : Component
{
    public EffectDecal[] Decals = Array.Empty<EffectDecal>();
    public int DecalCount;
    public EffectParticle[] Particles = Array.Empty<EffectParticle>();
    public int ParticleCount;

    public void Reserve(int decals, int particles)
    {
        if (Decals.Length < decals) Array.Resize(ref Decals, decals);
        if (Particles.Length < particles) Array.Resize(ref Particles, particles);
    }

    public void Clear() { DecalCount = 0; ParticleCount = 0; }

    public void Add(in EffectDecal d)
    {
        if (DecalCount < Decals.Length) Decals[DecalCount++] = d;
    }

    public void Add(in EffectParticle p)
    {
        if (ParticleCount < Particles.Length) Particles[ParticleCount++] = p;
    }
}

/// <summary>The effects picture: one row of square cells, one per <see cref="EffectSprite"/>, white or
/// grey so the tint colours them, with soft alpha edges.</summary>
public static class EffectSprites
{
    public const int Cell = 64;
    public static int Count => Enum.GetValues<EffectSprite>().Length;

    /// <summary>Texture coordinates (u0, v0, u1, v1) of a cell.</summary>
    public static Vector4 UV(EffectSprite s)
    {
        float w = 1f / Count;
        return new Vector4((int)s * w, 0f, ((int)s + 1) * w, 1f);
    }

    public static Texture2D Build()
    {
        int n = Count;
        var t = new Texture2D(Cell * n, Cell, "effect-sprites");
        var rng = new System.Random(7);
        for (int s = 0; s < n; s++)
        {
            // A few random lobes per cell make the edges ragged instead of perfect circles.
            var lobes = new float[12];
            for (int i = 0; i < lobes.Length; i++) lobes[i] = (float)rng.NextDouble();
            for (int y = 0; y < Cell; y++)
                for (int x = 0; x < Cell; x++)
                {
                    float dx = (x + 0.5f) / Cell * 2 - 1, dy = (y + 0.5f) / Cell * 2 - 1;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float ang = MathF.Atan2(dy, dx);
                    float a01 = (ang / (MathF.PI * 2f) + 1f) % 1f;
                    float lobe = Lobe(lobes, a01);
                    t.SetPixel(s * Cell + x, y, Pixel((EffectSprite)s, d, ang, lobe, Hash(x, y, s)));
                }
        }
        return t;
    }

    private static float Lobe(float[] l, float a)
    {
        float f = a * l.Length;
        int i = (int)f % l.Length;
        float k = f - MathF.Floor(f);
        k = k * k * (3 - 2 * k);
        return l[i] + (l[(i + 1) % l.Length] - l[i]) * k;
    }

    private static float Hash(int x, int y, int s)
    {
        uint h = (uint)(x * 73856093 ^ y * 19349663 ^ s * 83492791);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return (h & 0xffff) / 65535f;
    }

    private static float Smooth(float e0, float e1, float x)
    {
        float k = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return k * k * (3 - 2 * k);
    }

    private static Color Pixel(EffectSprite s, float d, float ang, float lobe, float noise)
    {
        switch (s)
        {
            case EffectSprite.Hole:
            {
                // Black core, a dark scorched ring with ragged edge, a faint lighter chipped rim.
                float edge = 0.62f + lobe * 0.3f;
                float ring = 1f - Smooth(edge - 0.2f, edge, d);
                float core = 1f - Smooth(0.16f, 0.24f, d);
                float v = 0.06f + (1f - core) * (0.22f + noise * 0.12f);
                float rim = Smooth(edge - 0.3f, edge - 0.12f, d) * ring;
                v += rim * 0.25f;
                float a = MathF.Max(core, ring * (0.75f + noise * 0.25f));
                return new Color(v, v, v, a);
            }
            case EffectSprite.Splinter:
            {
                // Dark hole with light splinters sticking out along a few angles.
                float core = 1f - Smooth(0.14f, 0.22f, d);
                float spikes = MathF.Pow(MathF.Abs(MathF.Cos(ang * 3f + lobe * 2f)), 8f);
                float reach = 0.3f + spikes * 0.6f * lobe + 0.1f;
                float sp = (1f - Smooth(reach - 0.12f, reach, d)) * (1f - core);
                float v = core > 0.5f ? 0.05f : 0.55f + noise * 0.35f;
                return new Color(v, v * 0.95f, v * 0.9f, MathF.Max(core, sp * 0.85f));
            }
            case EffectSprite.Scuff:
            {
                // A soft irregular dark splash (dirt thrown up).
                float edge = 0.45f + lobe * 0.5f;
                float a = (1f - Smooth(edge * 0.4f, edge, d)) * (0.6f + noise * 0.4f);
                float core = 1f - Smooth(0.05f, 0.16f, d);
                float v = 0.35f - core * 0.3f;
                return new Color(v, v, v, MathF.Max(a * 0.8f, core));
            }
            case EffectSprite.Puff:
            {
                float edge = 0.7f + lobe * 0.3f;
                float a = 1f - Smooth(0f, edge, d);
                a = a * a * (0.8f + noise * 0.2f);
                return new Color(1f, 1f, 1f, a);
            }
            case EffectSprite.Spark:
            {
                float a = MathF.Exp(-d * d * 18f) + MathF.Exp(-d * 5f) * 0.25f;
                a = Math.Clamp(a * (1f - Smooth(0.85f, 1f, d)), 0f, 1f);
                return new Color(1f, 1f, 1f, a);
            }
            default: // Blood
            {
                float edge = 0.4f + lobe * 0.55f;
                float a = (1f - Smooth(edge - 0.15f, edge, d)) * (0.7f + noise * 0.3f);
                return new Color(1f, 1f, 1f, a);
            }
        }
    }
}
