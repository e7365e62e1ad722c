/*
 * Turns small distance formulas into white UI pictures whose shape lives only in the alpha
 * channel. A request by property or name picks a formula, and on the first request the formula is
 * evaluated at the centre of each pixel, written into a texture and wrapped in a sprite. Finished
 * sprites stay in one dictionary, guarded by one lock and keyed by name alone. The icon formulas
 * are built from a few primitives: the minimum of two distances joins shapes, the maximum keeps
 * their overlap, and subtracting a constant fattens an outline.
 */
namespace Holdout.Engine;

/// <summary>Pictures for the UI drawn in code (white on transparent, so any tint colours them):
/// shapes and icons rendered from signed distance functions with smooth edges. Each is made once
/// per run on first use.</summary>
public static class UiSprites
{
    /// <summary>
    /// Shared by Make and MakeRaw, so a name must be unique across both. A hit ignores the size and
    /// formula passed in: reusing a name returns the picture made first.
    /// </summary>
    private static readonly Dictionary<string, Sprite> Cache = new();
    /// <summary>
    /// Held through lookup, rendering and storing, so two threads asking for the same new name
    /// cannot both render it. A request for a different picture waits as well.
    /// </summary>
    private static readonly object Gate = new();

    /// <summary>Every icon name that <see cref="Get"/> knows.</summary>
    public static readonly IReadOnlyList<string> IconNames =
    [
        "heart", "bullet", "pause", "play", "crosshair", "gear", "trophy", "star", "coin", "check", "close",
        "arrow_left", "home", "restart", "skull", "music", "sound", "lock", "leaderboard", "medal", "stopwatch",
    ];

    /// <summary>
    /// The constant distance is far inside at each pixel: −10 divided by the pixel size 0.25 is
    /// −40, which clamps to alpha 1 over the whole 8×8 picture.
    /// </summary>
    public static Sprite White => Make("white", 8, _ => -10f);
    /// <summary>
    /// Radius 0.97 instead of 1 leaves 0.03, about 1.9 pixels at size 128, so the soft edge is not
    /// cut off by the picture's border.
    /// </summary>
    public static Sprite Circle => Make("circle", 128, p => Circ(p, Vector2.Zero, 0.97f));
    /// <summary>A soft round spot, bright in the middle, fading to nothing at the edge (glows, shadows).</summary>
    public static Sprite SoftSpot => MakeRaw("soft_spot", 128, p => { float d = p.Length(); return Mathf.Clamp01(1f - d) * Mathf.Clamp01(1f - d); });

    public static Sprite Heart => Get("heart");
    public static Sprite Bullet => Get("bullet");
    public static Sprite Pause => Get("pause");
    public static Sprite Play => Get("play");
    public static Sprite Crosshair => Get("crosshair");
    public static Sprite Gear => Get("gear");
    public static Sprite Trophy => Get("trophy");
    public static Sprite Star => Get("star");
    public static Sprite Coin => Get("coin");
    public static Sprite Check => Get("check");
    public static Sprite Close => Get("close");
    public static Sprite ArrowLeft => Get("arrow_left");
    public static Sprite Home => Get("home");
    public static Sprite Restart => Get("restart");
    public static Sprite Skull => Get("skull");
    public static Sprite Music => Get("music");
    public static Sprite Sound => Get("sound");
    public static Sprite Lock => Get("lock");
    public static Sprite Leaderboard => Get("leaderboard");
    public static Sprite Medal => Get("medal");
    public static Sprite Stopwatch => Get("stopwatch");

    /// <summary>An icon by name (see <see cref="IconNames"/>); unknown names log and give a circle.</summary>
    public static Sprite Get(string name)
    {
        // A new icon needs an arm here and an entry in IconNames, as nothing links the two.
        // Constants subtracted after Seg are half the stroke width: the 0.15 in "check" gives
        // strokes 0.3 wide with round ends.
        Func<Vector2, float>? sdf = name switch
        {
            "heart" => HeartSdf,
            "bullet" => BulletSdf,
            "pause" => p => MathF.Min(Box(p, new(-0.36f, 0), new(0.2f, 0.75f), 0.08f), Box(p, new(0.36f, 0), new(0.2f, 0.75f), 0.08f)),
            "play" => p => Polygon(p, [new(-0.5f, -0.78f), new(0.78f, 0f), new(-0.5f, 0.78f)]) - 0.08f,
            "crosshair" => CrosshairSdf,
            "gear" => GearSdf,
            "trophy" => TrophySdf,
            "star" => p => StarSdf(p, 0.95f, 0.42f) - 0.03f,
            "coin" => CoinSdf,
            "check" => p => MathF.Min(Seg(p, new(-0.72f, 0.02f), new(-0.24f, 0.5f)), Seg(p, new(-0.24f, 0.5f), new(0.74f, -0.55f))) - 0.15f,
            "close" => p => MathF.Min(Seg(p, new(-0.62f, -0.62f), new(0.62f, 0.62f)), Seg(p, new(-0.62f, 0.62f), new(0.62f, -0.62f))) - 0.14f,
            "arrow_left" => p => MathF.Min(Seg(p, new(-0.68f, 0), new(0.72f, 0)), MathF.Min(Seg(p, new(-0.68f, 0), new(-0.12f, -0.56f)), Seg(p, new(-0.68f, 0), new(-0.12f, 0.56f)))) - 0.13f,
            "home" => HomeSdf,
            "restart" => RestartSdf,
            "skull" => SkullSdf,
            "music" => MusicSdf,
            "sound" => SoundSdf,
            "lock" => p => MathF.Min(Box(p, new(0, 0.3f), new(0.62f, 0.48f), 0.1f),
                MathF.Min(MathF.Max(Ring(p, new(0, -0.28f), 0.36f, 0.1f), p.Y + 0.28f),
                          MathF.Min(Box(p, new(-0.36f, -0.12f), new(0.1f, 0.16f), 0f), Box(p, new(0.36f, -0.12f), new(0.1f, 0.16f), 0f)))),
            "leaderboard" => p => MathF.Min(Box(p, new(-0.56f, 0.3f), new(0.22f, 0.48f), 0.05f), MathF.Min(Box(p, new(0, 0.05f), new(0.22f, 0.73f), 0.05f), Box(p, new(0.56f, 0.45f), new(0.22f, 0.33f), 0.05f))),
            "medal" => MedalSdf,
            "stopwatch" => StopwatchSdf,
            _ => null,
        };
        if (sdf == null)
        {
            // Nothing is cached under the unknown name, so each request for it warns again; the
            // circle itself is cached under its own name.
            Log.Warn($"UI icon '{name}' does not exist; showing a circle.");
            return Circle;
        }
        return Make(name, 128, sdf);
    }

    private static Sprite Make(string name, int size, Func<Vector2, float> sdf)
    {
        lock (Gate)
        {
            // The formula runs only on a miss, so it must depend on nothing but the point:
            // whatever it returned the first time is kept.
            if (Cache.TryGetValue(name, out var s)) return s;
            s = new Sprite(Render(size, sdf, name), name);
            Cache[name] = s;
            return s;
        }
    }

    /// <summary>
    /// Takes alpha directly instead of a distance, for gradients that the one-pixel edge in Render
    /// would flatten into a hard shape.
    /// </summary>
    private static Sprite MakeRaw(string name, int size, Func<Vector2, float> alpha)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(name, out var s)) return s;
            var tex = new Texture2D(size, size, "ui_" + name);
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // The added half samples the pixel's centre, which keeps the picture
                    // symmetric: at size 128 the first column is at −0.992 and the last at +0.992.
                    var p = new Vector2((x + 0.5f) / size * 2 - 1, (y + 0.5f) / size * 2 - 1);
                    Put(tex, x, y, alpha(p));
                }
            tex.Apply();
            s = new Sprite(tex, name);
            Cache[name] = s;
            return s;
        }
    }

    /// <summary>White where the distance is negative, with a one-pixel soft edge. Coordinates run from
    /// −1 to 1 over the picture, y down.</summary>
    public static Texture2D Render(int size, Func<Vector2, float> sdf, string name = "ui_shape")
    {
        var tex = new Texture2D(size, size, "ui_" + name);
        // One pixel's width in formula units, since the picture spans 2 units: 2 / 128 = 0.015625.
        // Dividing by it turns a distance into pixels, so the edge is equally soft at any size.
        float pixel = 2f / size;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / size * 2 - 1, (y + 0.5f) / size * 2 - 1);
                float d = sdf(p) / pixel;
                // On the outline alpha is 0.5; half a pixel inside it reaches 1 and half a pixel
                // outside it reaches 0. This holds only if the formula returns true distances,
                // which is why scaled shapes are divided back by their scale.
                Put(tex, x, y, Mathf.Clamp01(0.5f - d));
            }
        tex.Apply();
        return tex;
    }

    private static void Put(Texture2D tex, int x, int y, float a)
    {
        // Four bytes per pixel, rows stored one after another from y = 0, alpha last.
        int i = (y * tex.Width + x) * 4;
        // Straight alpha with white colour: the edge stays white when filtered.
        tex.Pixels[i] = 255; tex.Pixels[i + 1] = 255; tex.Pixels[i + 2] = 255;
        // The clamp matters for MakeRaw, whose alpha function may return values outside 0 to 1;
        // without it the byte cast could wrap.
        tex.Pixels[i + 3] = (byte)Math.Clamp((int)MathF.Round(a * 255f), 0, 255);
    }

    // ---- distance functions (negative inside) ----

    private static float Circ(Vector2 p, Vector2 c, float r) => (p - c).Length() - r;
    /// <summary>
    /// Distance to the circle line less half the band's width: r 0.55 with halfWidth 0.06 fills
    /// radii 0.49 to 0.61.
    /// </summary>
    private static float Ring(Vector2 p, Vector2 c, float r, float halfWidth) => MathF.Abs((p - c).Length() - r) - halfWidth;
    /// <summary>
    /// Cuts b out of a: negating b swaps its inside and outside, and the maximum keeps what is in
    /// both.
    /// </summary>
    private static float Sub(float a, float b) => MathF.Max(a, -b);

    /// <summary>
    /// half is measured from centre to side and already includes the rounding, so radius should not
    /// exceed its smaller component.
    /// </summary>
    private static float Box(Vector2 p, Vector2 c, Vector2 half, float radius)
    {
        // Measures against a box shrunk by radius, which is then grown back below to round the
        // corners. At the centre of half (0.2, 0.75) with radius 0.08, q is (−0.12, −0.67) and the
        // result −0.12 − 0.08 = −0.2, the distance to the nearest side.
        Vector2 q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>
    /// Never negative, so a segment has no inside until the caller subtracts half a stroke width.
    /// The ends must differ, or the division is 0 / 0.
    /// </summary>
    private static float Seg(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 pa = p - a, ba = b - a;
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - ba * h).Length();
    }

    /// <summary>
    /// Signed distance to a closed polygon, with corners listed in either direction. It tracks the
    /// nearest edge in d and, separately, inside or outside in s.
    /// </summary>
    private static float Polygon(Vector2 p, Vector2[] v)
    {
        // Kept squared through the loop so that one square root at the end is enough.
        float d = Vector2.Dot(p - v[0], p - v[0]);
        float s = 1f;
        // j trails i and starts at the last corner, so the closing edge is covered too.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            Vector2 e = v[j] - v[i], w = p - v[i];
            Vector2 b = w - e * Mathf.Clamp01(Vector2.Dot(w, e) / Vector2.Dot(e, e));
            d = MathF.Min(d, Vector2.Dot(b, b));
            // Tests whether a ray from p towards +x crosses this edge; each crossing flips the
            // sign, and an odd number means inside. Pairing >= with < counts a corner shared by
            // two edges once.
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    /// <summary>
    /// Turns the point, not the shape, so a shape measured at the result appears turned the
    /// opposite way.
    /// </summary>
    private static Vector2 Rot(Vector2 p, float degrees)
    {
        float a = degrees * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        return new Vector2(c * p.X - s * p.Y, s * p.X + c * p.Y);
    }

    private static float StarSdf(Vector2 p, float outer, float inner)
    {
        var v = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at −90°, which is the top because y points down, and steps 36° between outer
            // and inner corners.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            // The 0.06 moves the star down to balance it: with outer 0.95 it spans about −0.89 to
            // 0.83 instead of −0.95 to 0.77.
            v[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r + 0.06f);
        }
        return Polygon(p, v);
    }

    private static float HeartSdf(Vector2 p)
    {
        // Two lobes and a point, softened a little.
        p = new Vector2(p.X, p.Y + 0.1f);
        float lobes = MathF.Min(Circ(p, new(-0.4f, -0.25f), 0.45f), Circ(p, new(0.4f, -0.25f), 0.45f));
        float point = Polygon(p, [new(-0.83f, -0.1f), new(0.83f, -0.1f), new(0f, 0.82f)]);
        float body = Box(p, new(0, -0.15f), new(0.4f, 0.2f), 0f);
        // Growing the joined shape by 0.02, about 1.3 pixels at size 128, rounds its outward
        // corners.
        return MathF.Min(MathF.Min(lobes, point), body) - 0.02f;
    }

    private static float BulletSdf(Vector2 p)
    {
        // The maximum with p.Y + 0.1 keeps only the ellipse above y = −0.1; the box below starts
        // at −0.22, so the two overlap without a seam.
        float tip = MathF.Max(Ellipse(p, new(0, -0.22f), new(0.27f, 0.66f)), p.Y + 0.1f);
        float head = MathF.Min(tip, Box(p, new(0, -0.08f), new(0.27f, 0.14f), 0f));
        // Starts at y = 0.14 while the head ends at 0.06, leaving a transparent line between them.
        float casing = Box(p, new(0, 0.44f), new(0.3f, 0.3f), 0.02f);
        float rim = Box(p, new(0, 0.8f), new(0.35f, 0.09f), 0.03f);
        return MathF.Min(MathF.Min(head, casing), rim);
    }

    /// <summary>
    /// An approximation: zero exactly on the outline, but too small near the ends of the longer
    /// axis. For radii 0.27 and 0.66 the edge there is about 2.4 times as soft.
    /// </summary>
    private static float Ellipse(Vector2 p, Vector2 c, Vector2 r)
    {
        Vector2 q = (p - c) / r;
        return (q.Length() - 1f) * MathF.Min(r.X, r.Y);
    }

    private static float CrosshairSdf(Vector2 p)
    {
        float ring = Ring(p, Vector2.Zero, 0.55f, 0.06f);
        // The strokes' round ends reach in to 0.22, clear of the centre dot of radius 0.09.
        float arms = MathF.Min(MathF.Min(Seg(p, new(0, -0.95f), new(0, -0.28f)), Seg(p, new(0, 0.28f), new(0, 0.95f))),
                               MathF.Min(Seg(p, new(-0.95f, 0), new(-0.28f, 0)), Seg(p, new(0.28f, 0), new(0.95f, 0)))) - 0.06f;
        return MathF.Min(MathF.Min(ring, arms), Circ(p, Vector2.Zero, 0.09f));
    }

    private static float GearSdf(Vector2 p)
    {
        float d = Circ(p, Vector2.Zero, 0.62f);
        // Eight copies of one tooth, 45° apart. Each reaches in to 0.54, inside the body's radius
        // of 0.62, so no gap shows at its root.
        for (int i = 0; i < 8; i++)
            d = MathF.Min(d, Box(Rot(p, i * 45f), new(0, -0.74f), new(0.16f, 0.2f), 0.05f));
        return Sub(d, Circ(p, Vector2.Zero, 0.27f));
    }

    private static float TrophySdf(Vector2 p)
    {
        float cup = MathF.Max(Circ(p, new(0, -0.42f), 0.6f), p.Y - 0.16f + 0.3f * 0f);
        cup = MathF.Min(cup, Box(p, new(0, -0.55f), new(0.6f, 0.35f), 0.05f));
        // Cuts away everything above y = −0.85, giving the cup a flat rim where the circle and box
        // would rise higher.
        cup = MathF.Max(cup, -(p.Y + 0.85f));
        float handles = MathF.Min(Ring(p, new(-0.62f, -0.45f), 0.22f, 0.06f), Ring(p, new(0.62f, -0.45f), 0.22f, 0.06f));
        // Removes the part of each ring within 0.62 of the middle, leaving only the outer halves
        // as handles.
        handles = MathF.Max(handles, -Box(p, new(0, -0.45f), new(0.62f, 0.5f), 0f));
        float stem = Box(p, new(0, 0.33f), new(0.1f, 0.2f), 0f);
        float foot = Box(p, new(0, 0.68f), new(0.42f, 0.14f), 0.05f);
        return MathF.Min(MathF.Min(cup, handles), MathF.Min(stem, foot));
    }

    private static float CoinSdf(Vector2 p)
    {
        float outer = Circ(p, Vector2.Zero, 0.92f);
        float groove = Ring(p, Vector2.Zero, 0.7f, 0.06f);
        // Scaling the point by 1.9 shrinks the star to a tip radius of 0.5; dividing the result by
        // 1.9 restores true distances, without which its edge would be too sharp.
        float mark = StarSdf(p * 1.9f, 0.95f, 0.42f) / 1.9f;
        return Sub(Sub(outer, groove), mark);
    }

    private static float HomeSdf(Vector2 p)
    {
        float roof = Polygon(p, [new(0, -0.85f), new(0.9f, -0.05f), new(-0.9f, -0.05f)]);
        float body = Box(p, new(0, 0.35f), new(0.6f, 0.45f), 0.04f);
        // Reaches y = 0.82, just past the body's bottom at 0.8, so the doorway is open at the
        // base.
        float door = Box(p, new(0, 0.52f), new(0.17f, 0.3f), 0.03f);
        return Sub(MathF.Min(roof, body), door);
    }

    private static float RestartSdf(Vector2 p)
    {
        const float r = 0.58f, w = 0.12f;
        const float gapFrom = -75f, gapTo = -5f; // degrees, y down: the opening is at the upper right
        // The angle runs from −180 to 180, and the opening does not cross that seam, so plain
        // comparisons are enough.
        float ang = MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;
        float arc;
        if (ang > gapFrom && ang < gapTo)
        {
            // Within the opening the nearest part of the arc is one of its ends, which gives both
            // round caps.
            Vector2 e1 = Polar(r, gapFrom), e2 = Polar(r, gapTo);
            arc = MathF.Min((p - e1).Length(), (p - e2).Length()) - w;
        }
        else arc = MathF.Abs(p.Length() - r) - w;
        // Arrow head at the upper end, pointing on round the circle (clockwise on screen).
        Vector2 e = Polar(r, gapFrom), t = new(-MathF.Sin(gapFrom * MathF.PI / 180f), MathF.Cos(gapFrom * MathF.PI / 180f));
        Vector2 n = new(-t.Y, t.X);
        // The base extends 0.3 to each side of the arc's centre line, against 0.12 for the stroke,
        // and the tip reaches about 30° into the 70° opening.
        float head = Polygon(p, [e + t * 0.34f, e + n * 0.3f, e - n * 0.3f]);
        return MathF.Min(arc, head);
    }

    private static Vector2 Polar(float r, float degrees) =>
        new(MathF.Cos(degrees * MathF.PI / 180f) * r, MathF.Sin(degrees * MathF.PI / 180f) * r);

    private static float SkullSdf(Vector2 p)
    {
        float head = Circ(p, new(0, -0.2f), 0.72f);
        float jaw = Box(p, new(0, 0.5f), new(0.38f, 0.3f), 0.1f);
        float eyes = MathF.Min(Circ(p, new(-0.28f, -0.12f), 0.19f), Circ(p, new(0.28f, -0.12f), 0.19f));
        float nose = Polygon(p, [new(0, 0.08f), new(0.1f, 0.28f), new(-0.1f, 0.28f)]);
        // These are slits, not solid teeth; they end level with the jaw's bottom at 0.8.
        float teeth = MathF.Min(Box(p, new(-0.13f, 0.62f), new(0.035f, 0.18f), 0f), Box(p, new(0.13f, 0.62f), new(0.035f, 0.18f), 0f));
        // The cuts come after head and jaw are joined: cut from the head alone, the nose would be
        // partly filled again by the jaw, which starts at y = 0.2.
        return Sub(Sub(Sub(MathF.Min(head, jaw), eyes), nose), teeth);
    }

    private static float MusicSdf(Vector2 p)
    {
        // Shrinking x by 0.8 widens the circles into ovals and moves them: the first is centred at
        // −0.38 / 0.8 = −0.475 with a half-width of 0.275.
        float heads = MathF.Min(Circ(new Vector2(p.X * 0.8f, p.Y), new(-0.38f, 0.55f), 0.22f), Circ(new Vector2(p.X * 0.8f, p.Y), new(0.34f, 0.42f), 0.22f));
        float stems = MathF.Min(Box(p, new(-0.29f, -0.12f), new(0.06f, 0.62f), 0f), Box(p, new(0.61f, -0.25f), new(0.06f, 0.62f), 0f));
        float beam = Polygon(p, [new(-0.35f, -0.78f), new(0.67f, -0.92f), new(0.67f, -0.64f), new(-0.35f, -0.5f)]);
        return MathF.Min(MathF.Min(heads, stems), beam);
    }

    private static float SoundSdf(Vector2 p)
    {
        float box = Box(p, new(-0.62f, 0), new(0.18f, 0.26f), 0.04f);
        float cone = Polygon(p, [new(-0.5f, -0.26f), new(0.05f, -0.72f), new(0.05f, 0.72f), new(-0.5f, 0.26f)]);
        // The second term keeps only the ring to the right of x = 0.22, leaving an arc clear of
        // the cone, which ends at 0.05.
        float w1 = MathF.Max(Ring(p, new(0.0f, 0), 0.38f, 0.07f), -(p.X - 0.22f));
        float w2 = MathF.Max(Ring(p, new(0.0f, 0), 0.66f, 0.07f), -(p.X - 0.32f));
        return MathF.Min(MathF.Min(box, cone), MathF.Min(w1, w2));
    }

    private static float MedalSdf(Vector2 p)
    {
        float ribbon = MathF.Min(Polygon(p, [new(-0.5f, -0.95f), new(-0.15f, -0.95f), new(0.12f, -0.25f), new(-0.2f, -0.2f)]),
                                 Polygon(p, [new(0.5f, -0.95f), new(0.15f, -0.95f), new(-0.12f, -0.25f), new(0.2f, -0.2f)]));
        float disc = Circ(p, new(0, 0.28f), 0.6f);
        // The star's own downward shift becomes 0.06 / 2.4 = 0.025, so its centre lands at 0.285,
        // almost the disc's 0.28.
        float star = StarSdf((p - new Vector2(0, 0.26f)) * 2.4f, 0.95f, 0.42f) / 2.4f;
        return MathF.Min(ribbon, Sub(disc, star));
    }

    private static float StopwatchSdf(Vector2 p)
    {
        // Ring, hands and hub share this centre; the crown and side button have fixed positions
        // and must be moved with it.
        var c = new Vector2(0, 0.14f);
        float ring = Ring(p, c, 0.66f, 0.11f);
        float crown = MathF.Min(Box(p, new(0, -0.86f), new(0.22f, 0.08f), 0.04f), Box(p, new(0, -0.7f), new(0.07f, 0.1f), 0f));
        float side = Seg(p, new(0.5f, -0.4f), new(0.64f, -0.54f)) - 0.08f;
        // The longer hand ends 0.44 + 0.08 = 0.52 from the centre, just short of the ring's inner
        // edge at 0.55.
        float hand = MathF.Min(Seg(p, c, new(0, -0.3f)) - 0.08f, Seg(p, c, new(0.26f, 0.26f)) - 0.07f);
        float hub = Circ(p, c, 0.1f);
        return MathF.Min(MathF.Min(ring, crown), MathF.Min(side, MathF.Min(hand, hub)));
    }
}
