/*
 * Paints a small picture for a level and keeps the finished texture for later requests. A request
 * to For first looks in a shared dictionary; on a miss it makes a fresh canvas, hands it to the
 * scene method chosen by index, turns the result into a texture and stores it. Scenes are painted
 * back to front, because a shape blends over whatever earlier calls left, so the order of drawing
 * calls decides what hides what. The canvas shapes work out which pixels they touch and how
 * strongly, then pass them to Blend, which does the clipping and mixing.
 */
namespace Holdout.Game;

/// <summary>The level selection screen's picture of each level, painted in code (no image files): a small
/// flat-coloured view of the place in its light. Each is painted once per run.</summary>
public static class LevelPictures
{
    /// <summary>
    /// The scenes use literal pixel coordinates for this size, so changing these numbers crops the
    /// pictures or leaves bare canvas instead of scaling them.
    /// </summary>
    public const int Width = 320, Height = 180;

    /// <summary>
    /// Doubles as the lock object. Entries are not removed here, and callers asking for the same
    /// index share one texture instance.
    /// </summary>
    private static readonly Dictionary<int, Texture2D> Painted = new();

    public static Texture2D For(int levelIdx)
    {
        // Held through the painting as well as the lookup, so two threads cannot paint the same
        // level twice; a request for another level waits meanwhile.
        lock (Painted)
        {
            if (Painted.TryGetValue(levelIdx, out var t)) return t;
            var c = new Canvas2D(Width, Height);
            switch (levelIdx)
            {
                case 0: Yard(c); break;
                case 1: Warehouse(c); break;
                case 2: Forest(c); break;
                // Any other index, negative ones included, gets a plain gradient, still cached
                // under its own number.
                default: c.Gradient(0, Height, Color.FromHex("#2A3240"), Color.FromHex("#151A22")); break;
            }
            t = c.ToTexture($"level_picture_{levelIdx}");
            // Stored only once the texture is complete, so an exception while painting leaves no
            // entry and the next request tries again.
            Painted[levelIdx] = t;
            return t;
        }
    }

    // The yard at dusk: a warm low sun over the berms, the depot wall with a gate, containers and the watchtower.
    private static void Yard(Canvas2D c)
    {
        c.Gradient(0, 110, Color.FromHex("#3A62A6"), Color.FromHex("#F0BA88"));
        c.Circle(250, 92, 16, Color.FromHex("#FFE2A8"));
        c.Glow(250, 92, 60, Color.FromHex("#FFC880"), 0.35f);
        c.Poly([new(0, 100), new(80, 88), new(170, 96), new(260, 86), new(320, 94), new(320, 112), new(0, 112)], Color.FromHex("#6F5C43"));
        // The ground starts at row 104 and covers the foot of the sky and of the berms, which run
        // down to 110 and 112.
        c.Rect(0, 104, 320, 76, Color.FromHex("#A39E92"));
        // Starts from the ground's own colour, so no seam shows at row 150.
        c.Gradient(150, 180, Color.FromHex("#A39E92"), Color.FromHex("#8A8478"));
        // The two wall pieces leave columns 120 to 159 open for the gate; the posts below overlap
        // the cut ends.
        c.Rect(0, 96, 120, 20, Color.FromHex("#B9B2A4"));
        c.Rect(160, 96, 160, 20, Color.FromHex("#B9B2A4"));
        c.Rect(0, 94, 120, 3, Color.FromHex("#86807A"));
        c.Rect(160, 94, 160, 3, Color.FromHex("#86807A"));
        c.Rect(116, 90, 6, 26, Color.FromHex("#E2B21E"));
        c.Rect(158, 90, 6, 26, Color.FromHex("#E2B21E"));
        // The watchtower on the right.
        c.Rect(272, 58, 3, 58, Color.FromHex("#4D5359"));
        c.Rect(296, 58, 3, 58, Color.FromHex("#4D5359"));
        c.Rect(266, 52, 40, 8, Color.FromHex("#5D4F44"));
        c.Rect(268, 60, 36, 6, Color.FromHex("#D2A82C"));
        // Containers and cover in the yard.
        c.Rect(18, 112, 70, 30, Color.FromHex("#2F5E8C"));
        c.Rect(18, 112, 70, 3, Color.FromHex("#23486C"));
        c.Rect(200, 118, 80, 34, Color.FromHex("#8E2F22"));
        c.Rect(200, 118, 80, 3, Color.FromHex("#6A2219"));
        c.Rect(120, 134, 42, 16, Color.FromHex("#C9C4B8"));
        c.Rect(96, 146, 26, 22, Color.FromHex("#9E7A4E"));
        c.Rect(168, 150, 50, 12, Color.FromHex("#D8CC9C"));
        // Comes last so that it also darkens the parts of the cover that reach below row 150, by
        // 12 percent.
        c.Shade(0, 150, 320, 30, new Color(0, 0, 0, 0.12f));
    }

    // The warehouse at night: racks down both sides, lamps under a dark roof, pools of light, a shutter at the end.
    private static void Warehouse(Canvas2D c)
    {
        c.Gradient(0, 90, Color.FromHex("#05070C"), Color.FromHex("#1A2030"));
        c.Gradient(90, 180, Color.FromHex("#3A3C40"), Color.FromHex("#55575A"));
        // The end wall with its shutter and the high windows.
        c.Rect(90, 40, 140, 60, Color.FromHex("#3C4650"));
        for (int i = 0; i < 4; i++) c.Rect(96 + i * 34, 46, 26, 8, Color.FromHex("#2C4466"));
        c.Rect(136, 62, 48, 38, Color.FromHex("#6A7078"));
        for (int y = 64; y < 100; y += 4) c.Rect(136, y, 48, 1, Color.FromHex("#50565E"));
        c.Rect(132, 60, 4, 40, Color.FromHex("#E2B21E"));
        c.Rect(184, 60, 4, 40, Color.FromHex("#E2B21E"));
        c.Rect(154, 55, 12, 4, Color.FromHex("#3CE07A"));
        // Racks in perspective, left and right.
        c.Poly([new(0, 10), new(92, 38), new(92, 102), new(0, 150)], Color.FromHex("#17191D"));
        c.Poly([new(320, 10), new(228, 38), new(228, 102), new(320, 150)], Color.FromHex("#17191D"));
        // t is the fraction of the rack's height: 0.45 runs from y 73 at the near edge to 66.8 at
        // the far one.
        foreach (float t in new[] { 0.2f, 0.45f, 0.7f })
        {
            c.Line(new(0, 10 + 140 * t), new(92, 38 + 64 * t), 3, Color.FromHex("#E0761C"));
            c.Line(new(320, 10 + 140 * t), new(228, 38 + 64 * t), 3, Color.FromHex("#E0761C"));
        }
        foreach (float x in new[] { 20f, 48f, 70f, 86f })
        {
            // Follows the rack's sloping edges so the posts fit them: at x 48 the post spans about
            // 24.6 to 125.
            float top = 10 + (38 - 10) * x / 92f, bottom = 150 - (150 - 102) * x / 92f;
            c.Rect(x, top, 3, bottom - top, Color.FromHex("#2D62B0"));
            // Mirrors a post 3 wide: 320 - x - 3.
            c.Rect(317 - x, top, 3, bottom - top, Color.FromHex("#2D62B0"));
        }
        // Goods on the shelves.
        foreach (var (x, y, w, h) in new[] { (6f, 44f, 20f, 18f), (28f, 52f, 16f, 14f), (52f, 58f, 14f, 12f), (8f, 80f, 22f, 20f), (34f, 84f, 14f, 16f) })
        {
            c.Rect(x, y, w, h, Color.FromHex("#B08754"));
            // Reduces to 320 - x - w, the mirror image: a box at 6 to 26 lands at 294 to 314.
            c.Rect(314 - x - w + 6, y, w, h, Color.FromHex("#8E6A3F"));
        }
        // Lamps and their light.
        foreach (var (x, y, s) in new[] { (160f, 22f, 1f), (160f, 34f, 0.6f), (160f, 8f, 1.5f) })
            c.Rect(x - 12 * s, y, 24 * s, 3 * s, Color.FromHex("#FFE2A8"));
        c.Ellipse(160, 160, 80, 16, new Color(1f, 0.82f, 0.55f, 0.35f));
        c.Ellipse(160, 124, 46, 8, new Color(1f, 0.82f, 0.55f, 0.3f));
        c.Ellipse(160, 108, 28, 4, new Color(1f, 0.82f, 0.55f, 0.25f));
        c.Line(new(140, 180), new(152, 100), 2, Color.FromHex("#E8D36A"));
        c.Line(new(180, 180), new(168, 100), 2, Color.FromHex("#E8D36A"));
    }

    // The forest camp in the afternoon: pines behind the clearing, tents, the campfire and the watchtower.
    private static void Forest(Canvas2D c)
    {
        c.Gradient(0, 100, Color.FromHex("#5F8CC0"), Color.FromHex("#C9D6B2"));
        // The fixed seed makes the tree layout repeatable. Adding, removing or reordering a Next
        // call shifts the trees that follow.
        var rng = new Random(3);
        for (int i = 0; i < 26; i++)
        {
            // Next excludes its upper bound, so the shift is -4 to 4, the height 40 to 65 and the
            // width 16 to 23.
            float x = i * 13 + rng.Next(-4, 5), h = 40 + rng.Next(0, 26), w = 16 + rng.Next(0, 8);
            Pine(c, x, 104, w, h, Color.FromHex(i % 2 == 0 ? "#3E6A48" : "#4A7652"));
        }
        c.Rect(0, 100, 320, 80, Color.FromHex("#77764A"));
        c.Gradient(140, 180, Color.FromHex("#77764A"), Color.FromHex("#5A6B38"));
        for (int i = 0; i < 9; i++)
        {
            float x = i * 38 + rng.Next(-6, 7), h = 62 + rng.Next(0, 20);
            // Keeps the clearing open by dropping i 4 and 5 (x near 152 and 190). The test follows
            // both random draws, so skipping a tree does not disturb the later ones.
            if (x > 120 && x < 200) continue;
            Pine(c, x, 118, 26, h, Color.FromHex(i % 2 == 0 ? "#1F4228" : "#2A4E30"));
            c.Rect(x - 2, 112, 4, 8, Color.FromHex("#55402C"));
        }
        // The watchtower.
        c.Rect(236, 60, 3, 60, Color.FromHex("#55402C"));
        c.Rect(266, 60, 3, 60, Color.FromHex("#55402C"));
        c.Rect(232, 78, 40, 12, Color.FromHex("#8E6E48"));
        c.Poly([new(228, 62), new(252, 50), new(276, 62)], Color.FromHex("#4E3A2C"));
        c.Line(new(238, 120), new(266, 86), 4, Color.FromHex("#8E6E48"));
        // Tents.
        c.Poly([new(40, 150), new(70, 118), new(100, 150)], Color.FromHex("#6B7448"));
        c.Poly([new(70, 118), new(100, 150), new(110, 146), new(80, 116)], Color.FromHex("#4F5A34"));
        c.Poly([new(170, 136), new(190, 114), new(210, 136)], Color.FromHex("#8A3A26"));
        // The campfire.
        c.Glow(140, 158, 34, Color.FromHex("#FF9A40"), 0.45f);
        c.Ellipse(140, 162, 16, 5, Color.FromHex("#3A3530"));
        c.Poly([new(132, 160), new(140, 140), new(148, 160)], Color.FromHex("#FF9A30"));
        c.Poly([new(136, 160), new(141, 148), new(145, 160)], Color.FromHex("#FFE070"));
        c.Line(new(124, 168), new(156, 160), 4, Color.FromHex("#55402C"));
    }

    /// <summary>
    /// Two stacked triangles with baseY as the foot. With baseY 104, h 60 and w 20, the first runs
    /// from 104 up to 44 and is 20 wide; the second runs from 86 up to 53 and is 24.8 wide, which
    /// makes the jutting branches.
    /// </summary>
    private static void Pine(Canvas2D c, float x, float baseY, float w, float h, Color colour)
    {
        c.Poly([new(x - w * 0.5f, baseY), new(x, baseY - h), new(x + w * 0.5f, baseY)], colour);
        c.Poly([new(x - w * 0.62f, baseY - h * 0.3f), new(x, baseY - h * 0.85f), new(x + w * 0.62f, baseY - h * 0.3f)], colour * 1.08f);
    }

    /// <summary>A tiny painter: straight-alpha RGBA, y down, each shape blended over what is there.</summary>
    private sealed class Canvas2D(int width, int height)
    {
        /// <summary>
        /// Row by row from the top, indexed y * width + x, with colour parts as floats where 1 is
        /// full.
        /// </summary>
        private readonly Vector4[] _px = Init(width * height);

        private static Vector4[] Init(int n)
        {
            var a = new Vector4[n];
            Array.Fill(a, new Vector4(0, 0, 0, 1));
            return a;
        }

        /// <summary>
        /// Drawing reaches the pixels only through here. Out-of-range positions are dropped, which
        /// lets shapes overhang the canvas.
        /// </summary>
        private void Blend(int x, int y, Color c, float coverage = 1f)
        {
            if (x < 0 || y < 0 || x >= width || y >= height) return;
            float a = Math.Clamp(c.A * coverage, 0f, 1f);
            ref var p = ref _px[y * width + x];
            // Moves each part towards the new colour by a: 0.8 under 0.2 at a 0.25 becomes 0.65.
            p = new Vector4(p.X + (c.R - p.X) * a, p.Y + (c.G - p.Y) * a, p.Z + (c.B - p.Z) * a, 1);
        }

        public void Gradient(float y0, float y1, Color top, Color bottom)
        {
            for (int y = (int)y0; y < (int)y1; y++)
            {
                // Row y1 is excluded, so the last row stops just short of the bottom colour:
                // 109/110 for a span of 0 to 110.
                float t = (y - y0) / Math.Max(1f, y1 - y0);
                var c = new Color(top.R + (bottom.R - top.R) * t, top.G + (bottom.G - top.G) * t, top.B + (bottom.B - top.B) * t);
                for (int x = 0; x < width; x++) Blend(x, y, c);
            }
        }

        public void Rect(float x, float y, float w, float h, Color c)
        {
            // Both edges are rounded rather than the size, so rectangles sharing an edge
            // coordinate neither overlap nor leave a gap.
            for (int j = (int)MathF.Round(y); j < (int)MathF.Round(y + h); j++)
                for (int i = (int)MathF.Round(x); i < (int)MathF.Round(x + w); i++) Blend(i, j, c);
        }

        public void Shade(float x, float y, float w, float h, Color c) => Rect(x, y, w, h, c);

        public void Circle(float cx, float cy, float r, Color c) => Ellipse(cx, cy, r, r, c);

        public void Ellipse(float cx, float cy, float rx, float ry, Color c)
        {
            for (int y = (int)(cy - ry - 1); y <= (int)(cy + ry + 1); y++)
                for (int x = (int)(cx - rx - 1); x <= (int)(cx + rx + 1); x++)
                {
                    float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                    // Roughly the distance in pixels from the rim, negative inside; it is exact
                    // for a circle. The radii are divisors and must not be zero.
                    float d = (MathF.Sqrt(dx * dx + dy * dy) - 1f) * MathF.Min(rx, ry);
                    // Softens the rim: full half a pixel inside, half on it, nothing half a pixel
                    // outside.
                    Blend(x, y, c, Math.Clamp(0.5f - d, 0f, 1f));
                }
        }

        /// <summary>A soft round light, strongest in the middle.</summary>
        public void Glow(float cx, float cy, float r, Color c, float strength)
        {
            for (int y = (int)(cy - r); y <= (int)(cy + r); y++)
                for (int x = (int)(cx - r); x <= (int)(cx + r); x++)
                {
                    float d = Vector2.Distance(new(x + 0.5f, y + 0.5f), new(cx, cy)) / r;
                    // Squared falloff: halfway out, a strength of 0.35 has dropped to 0.0875.
                    if (d < 1f) Blend(x, y, c, strength * (1f - d) * (1f - d));
                }
        }

        public void Line(Vector2 a, Vector2 b, float thickness, Color c)
        {
            float minX = MathF.Min(a.X, b.X) - thickness, maxX = MathF.Max(a.X, b.X) + thickness;
            float minY = MathF.Min(a.Y, b.Y) - thickness, maxY = MathF.Max(a.Y, b.Y) + thickness;
            var ab = b - a;
            // The floor avoids dividing by zero when both ends coincide; the line then becomes a
            // round dot.
            float len2 = MathF.Max(ab.LengthSquared(), 1e-4f);
            for (int y = (int)minY; y <= (int)maxY; y++)
                for (int x = (int)minX; x <= (int)maxX; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    // t picks the nearest point on the segment, and clamping it to 0 to 1 gives
                    // rounded ends.
                    float t = Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
                    float d = Vector2.Distance(p, a + ab * t) - thickness * 0.5f;
                    Blend(x, y, c, Math.Clamp(0.5f - d, 0f, 1f));
                }
        }

        /// <summary>A convex or simple polygon, filled by the even-odd rule at pixel centres.</summary>
        public void Poly(Vector2[] pts, Color c)
        {
            float minY = pts.Min(p => p.Y), maxY = pts.Max(p => p.Y);
            var xs = new List<float>();
            for (int y = (int)MathF.Floor(minY); y <= (int)MathF.Ceiling(maxY); y++)
            {
                float sy = y + 0.5f;
                xs.Clear();
                for (int i = 0; i < pts.Length; i++)
                {
                    var p = pts[i];
                    var q = pts[(i + 1) % pts.Length];
                    // Counting one end of an edge but not the other means a corner lying on the
                    // scan row is not counted twice where the outline passes through. Level edges
                    // never match, so the division below cannot be by zero.
                    if ((p.Y <= sy && q.Y > sy) || (q.Y <= sy && p.Y > sy))
                        xs.Add(p.X + (sy - p.Y) / (q.Y - p.Y) * (q.X - p.X));
                }
                xs.Sort();
                // Sorted crossings pair up as entry and exit. For the tent (40,150), (70,118),
                // (100,150), row 133 crosses at about 55.5 and 84.5 and fills columns 55 to 84.
                for (int k = 0; k + 1 < xs.Count; k += 2)
                    for (int x = (int)MathF.Round(xs[k]); x < (int)MathF.Round(xs[k + 1]); x++) Blend(x, y, c);
            }
        }

        public Texture2D ToTexture(string name)
        {
            var tex = new Texture2D(width, height, name);
            for (int i = 0; i < _px.Length; i++)
            {
                var p = _px[i];
                // Adding 0.5 rounds to the nearest byte, so 0.5 gives 128. The clamp catches parts
                // above 1, which Blend does not limit.
                tex.Pixels[i * 4] = (byte)Math.Clamp((int)(p.X * 255f + 0.5f), 0, 255);
                tex.Pixels[i * 4 + 1] = (byte)Math.Clamp((int)(p.Y * 255f + 0.5f), 0, 255);
                tex.Pixels[i * 4 + 2] = (byte)Math.Clamp((int)(p.Z * 255f + 0.5f), 0, 255);
                tex.Pixels[i * 4 + 3] = 255;
            }
            // Called after the loop, once all the bytes are in place.
            tex.Apply();
            return tex;
        }
    }
}
