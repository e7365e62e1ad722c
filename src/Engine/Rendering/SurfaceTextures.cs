/*
 * Builds tiling textures in code, one per pattern, and shares them through a locked cache. Get
 * returns the cached texture or has Generate fill a new one, asking Sample for the colour at each
 * pixel centre. Sample is a pure function of pattern, position and size, built on Hash, ValueNoise
 * and Fbm. Tiles join without a seam because noise lattices wrap and the drawn shapes repeat a
 * whole number of times per tile; new patterns must keep both.
 */
namespace Holdout.Engine;

/// <summary>The generated surface textures of <see cref="SurfacePattern"/>: one seamless tile per
/// pattern repeat, grey-ish so that the material colour shows through (the renderer multiplies).
/// Generated once and cached; deterministic (no dependence on the game's random source).</summary>
public static class SurfaceTextures
{
    public const int TileSize = 256;
    private static readonly Dictionary<SurfacePattern, Texture2D> Cache = new();

    public static Texture2D Get(SurfacePattern pattern)
    {
        // Generation stays inside the lock, so two threads asking for a missing pattern cannot
        // both build it. Callers share one instance, so changing its pixels changes it for all of
        // them.
        lock (Cache)
        {
            if (!Cache.TryGetValue(pattern, out var t))
            {
                t = Generate(pattern, TileSize);
                Cache[pattern] = t;
            }
            return t;
        }
    }

    public static Texture2D Generate(SurfacePattern pattern, int size)
    {
        var tex = new Texture2D(size, size, "surface-" + pattern.ToString().ToLowerInvariant()) { Repeat = true };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Pixel centres keep u and v strictly between 0 and 1: at size 256 they run from
                // 0.00195 to 0.99805.
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                tex.SetPixel(x, y, Sample(pattern, u, v, size));
            }
        tex.Apply();
        return tex;
    }

    private static Color Grey(float g) => new(g, g, g);

    private static Color Sample(SurfacePattern p, float u, float v, int size)
    {
        switch (p)
        {
            case SurfacePattern.Checker:
            {
                // True when exactly one coordinate is in its first half, which gives a 2 by 2
                // check.
                bool a = (u < 0.5f) ^ (v < 0.5f);
                float n = Fbm(u, v, 8, 3, 11) * 0.05f;
                return Grey((a ? 1f : 0.70f) - n);
            }
            case SurfacePattern.Noise:
                return Grey(0.70f + 0.30f * Fbm(u, v, 4, 5, 23));
            case SurfacePattern.Stripes:
            {
                // Four soft bands per repeat.
                float s = 0.5f + 0.5f * MathF.Sin(v * MathF.PI * 2f * 4f);
                float band = Smooth(0.35f, 0.65f, s);
                return Grey(0.74f + 0.26f * band - Fbm(u, v, 16, 2, 5) * 0.04f);
            }
            case SurfacePattern.Concrete:
            {
                float g = 0.80f + 0.14f * Fbm(u, v, 6, 5, 31) - 0.06f * Fbm(u, v, 32, 2, 37);
                // One hash per pixel rather than per lattice cell, so specks are a pixel wide at
                // any size; about 1.5% turn dark and 1% light.
                float speck = Hash(Wrap((int)(u * size), size), Wrap((int)(v * size), size), 41);
                if (speck > 0.985f) g -= 0.16f; else if (speck < 0.01f) g += 0.08f;
                // Formwork seams at the tile edge and tie holes.
                float edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
                if (edge < 0.006f) g -= 0.12f;
                // Doubling u and v puts hole centres at 0.25 and 0.75 on both axes, four per tile.
                // The radius is 0.03 in doubled units, so 0.015 of the tile.
                float hx = Frac(u * 2f) - 0.5f, hy = Frac(v * 2f) - 0.5f;
                if (hx * hx + hy * hy < 0.0009f) g -= 0.25f;
                return Grey(g);
            }
            case SurfacePattern.Metal:
            {
                // Brushed streaks along u, panel seams and rivets.
                float streak = ValueNoise(u, v, 2, 64, 53) * 0.6f + ValueNoise(u, v, 4, 160, 57) * 0.4f;
                float g = 0.80f + 0.12f * streak + 0.04f * (Fbm(u, v, 4, 2, 59) - 0.5f);
                float edge = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
                if (edge < 0.008f) g -= 0.25f;
                else if (edge < 0.016f) g += 0.08f;
                // Folding with Min mirrors one rivet into all four corners, 0.04 in from both
                // edges.
                float rx = MathF.Min(u, 1 - u) - 0.04f, ry = MathF.Min(v, 1 - v) - 0.04f;
                float rd = rx * rx + ry * ry;
                if (rd < 0.00012f) g += 0.15f - rd * 800f;
                // A bright streak under a rivet can add up to more than 1, hence the clamp.
                return Grey(Math.Clamp(g, 0f, 1f));
            }
            case SurfacePattern.Grid:
            {
                float major = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
                float mu = MathF.Abs(Frac(u * 4f) - 0.5f), mv = MathF.Abs(Frac(v * 4f) - 0.5f);
                // Distance to the nearest quarter line, in cells: 0 on the line, 0.5 at a cell's
                // centre.
                float minor = 0.5f - MathF.Max(mu, mv);
                float g = 0.93f;
                // The tile border is also a quarter line, so the major test has to come first.
                if (major < 0.008f) g = 0.52f;
                else if (minor < 0.012f) g = 0.78f;
                return Grey(g);
            }
            case SurfacePattern.Brick:
            {
                // Four courses per repeat, bricks twice as long as tall, every other course shifted.
                const int rows = 4, cols = 2;
                // Rows must stay even, or the shifted courses would not alternate across the tile
                // edge.
                float rv = v * rows;
                int row = (int)rv;
                float shift = (row & 1) == 1 ? 0.5f : 0f;
                float cu = u * cols + shift;
                int col = (int)MathF.Floor(cu);
                float fu = cu - col, fv = rv - row;
                // Fractions of a brick's own width and height; both come to 0.0175 of the tile, so
                // joints are equally thick.
                float mortarU = 0.035f, mortarV = 0.07f;
                bool mortar = fu < mortarU || fu > 1 - mortarU || fv < mortarV || fv > 1 - mortarV;
                if (mortar) return Grey(0.93f - 0.06f * Fbm(u, v, 16, 2, 67));
                // Wrapping gives a brick cut by the tile edge one tone: in row 1, u = 0.9 gives
                // column 2, which wraps to 0, the column at u = 0.1.
                float tone = 0.62f + 0.18f * Hash(Wrap(col, cols), row, 71);
                float g = tone + 0.08f * (Fbm(u, v, 8, 3, 73) - 0.5f);
                return new Color(g, g * 0.97f, g * 0.95f);
            }
            case SurfacePattern.Camo:
            {
                float a = Fbm(u, v, 4, 3, 83), b = Fbm(u, v, 5, 3, 89);
                // The first match wins, so dark covers tan where both thresholds are passed.
                if (a > 0.66f) return new Color(0.44f, 0.41f, 0.35f);      // dark
                if (b > 0.60f) return new Color(0.88f, 0.78f, 0.60f);      // tan
                if (a < 0.36f) return new Color(0.74f, 0.78f, 0.62f);      // olive light
                return new Color(1f, 1f, 0.96f);                            // base
            }
            default:
                return Color.White;
        }
    }

    private static float Frac(float x) => x - MathF.Floor(x);
    /// <summary>
    /// The second modulo handles negatives, since % keeps the sign: -1 with n = 8 gives 7.
    /// </summary>
    private static int Wrap(int i, int n) => ((i % n) + n) % n;
    private static float Smooth(float a, float b, float x) { float t = Math.Clamp((x - a) / (b - a), 0f, 1f); return t * t * (3 - 2 * t); }

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            // Keeps 24 bits, which a float holds exactly, so the result is at least 0 and always
            // below 1.
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }

    /// <summary>Value noise on a lattice of <paramref name="period"/> cells that wraps at the tile edge.</summary>
    private static float ValueNoise(float u, float v, int period, int seed) => ValueNoise(u, v, period, period, seed);

    private static float ValueNoise(float u, float v, int periodU, int periodV, int seed)
    {
        float x = u * periodU, y = v * periodV;
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        // Easing flattens the slope at lattice points, so cell borders do not show as creases.
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        float H(int i, int j) => Hash(Wrap(i, periodU), Wrap(j, periodV), seed);
        float a = H(ix, iy), b = H(ix + 1, iy), c = H(ix, iy + 1), d = H(ix + 1, iy + 1);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    /// <summary>Tileable fractal noise, 0..1.</summary>
    private static float Fbm(float u, float v, int period, int octaves, int seed)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            // Each octave doubles the period, which stays whole and so still wraps, and shifts the
            // seed so that layers differ.
            sum += amp * ValueNoise(u, v, period << o, seed + o * 7);
            norm += amp;
            amp *= 0.5f;
        }
        // Dividing by the summed weights (0.875 for three octaves) keeps the range; octaves must
        // be at least 1, or this is 0/0.
        return sum / norm;
    }
}
