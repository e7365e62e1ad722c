/*
 * Paints textures in code, with no image files, and keeps each one after its first use. A property
 * such as Medal or AdScene calls its Paint method, which creates a Painter, lays shapes over one
 * another from back to front and turns the buffer into a Texture2D. Within Painter, each shape
 * method supplies a signed distance and a bounding box to Shape, which works out how much of each
 * pixel is covered and has Put blend it. Later shapes cover earlier ones, so the order of the
 * drawing calls is part of each picture.
 */
namespace Holdout.Services;

/// <summary>Pictures the service screens draw, generated once: the house advertisement's scene,
/// achievement medals, a padlock and the game-services emblem.</summary>
internal static class SdkArt
{
    /// <summary>
    /// This mode lets one thread paint while others that ask wait for the same texture. A frame
    /// that reads AdScene before the warm-up has finished therefore waits for the rest of it.
    /// </summary>
    private static readonly Lazy<Texture2D> _adScene = new(() => PaintAdScene(1280, 720), LazyThreadSafetyMode.ExecutionAndPublication);
    private static Texture2D? _medal, _lockedMedal, _emblem;

    // Textures are never changed after painting, so one set serves every run of the process.
    public static Texture2D AdScene => _adScene.Value;

    /// <summary>Paint the advertisement's picture on a worker thread (it takes about a tenth of a
    /// second), so the frame that first shows an ad does not stall.</summary>
    public static void WarmUp()
    {
        // The test only saves starting a needless task. Calling this twice is harmless, since both
        // tasks read the same Lazy and the scene is painted once.
        if (!_adScene.IsValueCreated) Task.Run(() => _ = _adScene.Value);
    }
    public static Texture2D Medal => _medal ??= PaintMedal(128, locked: false);
    public static Texture2D LockedMedal => _lockedMedal ??= PaintMedal(128, locked: true);
    public static Texture2D Emblem => _emblem ??= PaintEmblem(96);
    private static Texture2D? _bell;
    /// <summary>The notification service's small icon: a white bell, tinted where it is drawn.</summary>
    public static Texture2D Bell => _bell ??= PaintBell(64);

    // ---- the house advertisement: dusk over a ruined town, the horde walking in ----

    // Drawn in a 640×360 design space and rendered at the texture's size.
    private static Texture2D PaintAdScene(int pixelsW, int pixelsH)
    {
        const int w = 640, h = 360;
        // The scale comes from the width alone: 1280 / 640 gives 2 pixels per unit. The height
        // must keep the 16:9 shape, or the 360-unit scene will not fit the texture.
        var p = new Painter(pixelsW, pixelsH, pixelsW / (float)w);
        // The fixed seed gives the same numbers in the same order on each run. Adding, removing or
        // moving a NextDouble call changes everything drawn from rng after it, in Figure too.
        var rng = new Random(7);
        float horizon = h * 0.62f;
        var skyTop = Color.FromHex("#140b1c");
        var skyMid = Color.FromHex("#5a1e33");
        var skyLow = Color.FromHex("#e0622a");
        for (int y = 0; y < p.PixelHeight; y++)
        {
            // Rows are pixels while horizon is in design units, hence the factor: 223.2 * 2 =
            // 446.4, so the sky fills rows 0 to 446. Both halves of the gradient meet at skyMid
            // when t is 0.55.
            float t = y / (horizon * p.Unit);
            if (t > 1f) break;
            var c = t < 0.55f ? Color.Lerp(skyTop, skyMid, t / 0.55f) : Color.Lerp(skyMid, skyLow, (t - 0.55f) / 0.45f);
            p.Row(y, c);
        }
        // Sun sinking behind the town.
        p.Disc(w * 0.68f, horizon - 8, 46, Color.FromHex("#ffb45a").WithAlpha(0.95f));
        // The wider, faint disc lies over the sun and makes its glow. Both reach below the
        // horizon, where the opaque ground rows cover them later.
        p.Disc(w * 0.68f, horizon - 8, 80, Color.FromHex("#ff9040").WithAlpha(0.18f));
        // Ruined skyline.
        var ruin = Color.FromHex("#2a121b");
        // Starts left of the edge so that no gap shows there. Each pass moves x on by at least the
        // building's width, 18 or more, so the loop ends.
        for (float x = -10; x < w; )
        {
            float bw = 18 + (float)rng.NextDouble() * 46;
            float bh = 14 + (float)rng.NextDouble() * 58;
            p.Rect(x, horizon - bh, bw, bh + 2, ruin);
            if (rng.NextDouble() < 0.5) p.Rect(x + bw * 0.3f, horizon - bh - 10, bw * 0.25f, 12, ruin); // broken chimney
            x += bw + (float)rng.NextDouble() * 10;
        }
        // Ground.
        var groundFar = Color.FromHex("#2b1418");
        var groundNear = Color.FromHex("#0b0708");
        // Truncating 446.4 starts the ground at row 446, the last sky row, so no unpainted row is
        // left between them. These rows replace what is there, trimming the sun and the buildings'
        // feet, so they must come after both and before the horde.
        for (int y = (int)(horizon * p.Unit); y < p.PixelHeight; y++)
            p.Row(y, Color.Lerp(groundFar, groundNear, (y / p.Unit - horizon) / (h - horizon)));
        // The horde: far figures small near the horizon, near ones large.
        var body = Color.FromHex("#070405");
        var eyes = Color.FromHex("#ff3a2a");
        for (int i = 0; i < 26; i++)
        {
            // The power pushes values towards 0, which is the horizon. A draw of 0.5 becomes about
            // 0.33, giving a scale of 0.54, a height of about 33 units and feet at about y 268.
            float depth = (float)Math.Pow(rng.NextDouble(), 1.6);   // more figures far away
            float scale = 0.18f + depth * 1.1f;
            float fx = (float)rng.NextDouble() * w;
            float fy = horizon + 6 + depth * (h - horizon - 20);
            Figure(p, fx, fy, scale * 60f, body, eyes, rng);
        }
        // Sandbag barricade in the foreground.
        var bag = Color.FromHex("#3b2a1e");
        var bagLight = Color.FromHex("#5a4330");
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 7 - row; i++)
            {
                // Each row is shifted by half a 44-unit step to sit over the joints below and has
                // one bag fewer. Bags are 52 wide and 26 high but only 44 and 22 apart, so they
                // overlap without gaps.
                float cx = 24 + i * 44 + row * 22, cy = h - 14 - row * 22;
                p.Ellipse(cx, cy, 26, 13, bag);
                p.Ellipse(cx - 4, cy - 4, 18, 6, bagLight.WithAlpha(0.5f));
            }
        // Sights on the closest walker.
        var sight = Color.FromHex("#ffe8d0").WithAlpha(0.85f);
        // A fixed point, (512, 259.2), that does not follow the random figures. The four bars run
        // from 14 to 36 units out, crossing the ring at 24 and leaving the middle open.
        float sx = w * 0.8f, sy = h * 0.72f;
        p.Ring(sx, sy, 24, 2f, sight);
        p.Rect(sx - 36, sy - 1, 22, 2, sight); p.Rect(sx + 14, sy - 1, 22, 2, sight);
        p.Rect(sx - 1, sy - 36, 2, 22, sight); p.Rect(sx - 1, sy + 14, 2, 22, sight);
        // Darken the top and bottom so the title and the button read well.
        for (int y = 0; y < p.PixelHeight; y++)
        {
            float t = y / (float)p.PixelHeight;
            // The shade fades to 0 at 35% and 80% of the height. It peaks at 0.42 at the top and
            // just under 0.44 at the bottom, so the 0.6 cap acts only if these factors are raised.
            float a = t < 0.35f ? (0.35f - t) * 1.2f : t > 0.8f ? (t - 0.8f) * 2.2f : 0f;
            if (a > 0) p.Row(y, Color.Black.WithAlpha(Math.Min(0.6f, a)), blend: true);
        }
        return p.ToTexture("HouseAdScene");
    }

    /// <summary>
    /// Builds one walker upwards from its feet; y grows downwards, so heights are subtracted from
    /// feetY. The sideways lean grows from half at the hips to full at the shoulders and 1.1 at the
    /// head. With the head the figure reaches about 1.08 times height.
    /// </summary>
    private static void Figure(Painter p, float x, float feetY, float height, Color body, Color eyes, Random rng)
    {
        float head = height * 0.16f;
        float torsoW = height * 0.26f;
        float lean = ((float)rng.NextDouble() - 0.5f) * height * 0.12f;
        // Legs mid-stride.
        float stride = height * 0.12f;
        p.Capsule(x - stride * 0.5f, feetY, x - torsoW * 0.15f + lean * 0.5f, feetY - height * 0.45f, height * 0.06f, body);
        p.Capsule(x + stride * 0.5f, feetY, x + torsoW * 0.15f + lean * 0.5f, feetY - height * 0.45f, height * 0.06f, body);
        // Torso and arms reaching forward.
        p.Capsule(x + lean * 0.5f, feetY - height * 0.45f, x + lean, feetY - height * 0.78f, torsoW * 0.5f, body);
        p.Capsule(x + lean - torsoW * 0.4f, feetY - height * 0.74f, x + lean - torsoW * 0.9f, feetY - height * 0.5f, height * 0.045f, body);
        p.Capsule(x + lean + torsoW * 0.4f, feetY - height * 0.74f, x + lean + torsoW * 0.9f, feetY - height * 0.52f, height * 0.045f, body);
        // Head with glowing eyes.
        float hx = x + lean * 1.1f, hy = feetY - height * 0.78f - head * 0.9f;
        p.Disc(hx, hy, head, body);
        if (height > 14)
        {
            // Below a height of about 31 the eyes stop shrinking and keep a radius of 0.8 units,
            // so that they stay visible.
            float e = Math.Max(0.8f, head * 0.16f);
            p.Disc(hx - head * 0.35f, hy - head * 0.1f, e, eyes);
            p.Disc(hx + head * 0.35f, hy - head * 0.1f, e, eyes);
        }
    }

    // ---- medals ----

    private static Texture2D PaintMedal(int size, bool locked)
    {
        var p = new Painter(size, size);
        float c = size * 0.5f, r = size * 0.44f;
        var rim = locked ? Color.FromHex("#5b6270") : Color.FromHex("#b07a1c");
        var face = locked ? Color.FromHex("#3a404b") : Color.FromHex("#f2c14e");
        var inner = locked ? Color.FromHex("#474e5a") : Color.FromHex("#ffd977");
        p.Disc(c, c, r, rim);
        p.Disc(c, c, r * 0.86f, face);
        p.Disc(c - r * 0.12f, c - r * 0.12f, r * 0.6f, inner.WithAlpha(0.45f));
        if (!locked)
        {
            p.Star(c, c + r * 0.04f, r * 0.56f, r * 0.24f, Color.FromHex("#fff6d8"));
        }
        else
        {
            var metal = Color.FromHex("#aeb6c4");
            // The shackle is a full ring; the lock's body, drawn next, hides its lower part. The
            // keyhole uses the locked face's colour and so looks like a hole.
            p.Ring(c, c - r * 0.18f, r * 0.26f, r * 0.1f, metal);
            p.Rect(c - r * 0.38f, c - r * 0.1f, r * 0.76f, r * 0.6f, metal, radius: r * 0.08f);
            p.Disc(c, c + r * 0.16f, r * 0.08f, Color.FromHex("#3a404b"));
        }
        return p.ToTexture(locked ? "MedalLocked" : "Medal");
    }

    private static Texture2D PaintBell(int size)
    {
        var p = new Painter(size, size);
        float c = size * 0.5f, s = size;
        var white = Color.White;
        // From the top: knob, dome, straight body, flared skirt, rim and clapper. Neighbouring
        // parts overlap so that their soft edges leave no seams, and in plain white the overlaps
        // do not show.
        p.Disc(c, s * 0.15f, s * 0.065f, white);
        p.Disc(c, s * 0.42f, s * 0.235f, white);
        p.Rect(c - s * 0.235f, s * 0.42f, s * 0.47f, s * 0.28f, white);
        // The skirt flares out towards the rim.
        p.Triangle(new(c - s * 0.235f, s * 0.44f), new(c - s * 0.36f, s * 0.72f), new(c - s * 0.235f, s * 0.72f), white);
        p.Triangle(new(c + s * 0.235f, s * 0.44f), new(c + s * 0.235f, s * 0.72f), new(c + s * 0.36f, s * 0.72f), white);
        p.Rect(c - s * 0.4f, s * 0.68f, s * 0.8f, s * 0.085f, white, radius: s * 0.04f);
        p.Disc(c, s * 0.83f, s * 0.075f, white);
        return p.ToTexture("NotificationBell");
    }

    private static Texture2D PaintEmblem(int size)
    {
        var p = new Painter(size, size);
        p.Rect(4, 4, size - 8, size - 8, Color.FromHex("#1f8a5b"), radius: size * 0.22f);
        p.Rect(4, 4, size - 8, (size - 8) * 0.5f, Color.White.WithAlpha(0.08f), radius: size * 0.22f);
        float c = size * 0.5f;
        p.Triangle(new(c - size * 0.16f, c - size * 0.22f), new(c - size * 0.16f, c + size * 0.22f), new(c + size * 0.24f, c), Color.White);
        return p.ToTexture("GamesEmblem");
    }

    /// <summary>Soft-edged shapes into an RGBA float buffer (y down, pixel centres at +0.5). Shapes
    /// are given in design units of <paramref name="unit"/> pixels; rows are pixel rows.</summary>
    private sealed class Painter(int w, int h, float unit = 1f)
    {
        /// <summary>
        /// Row by row, with pixel (x, y) at y * w + x. Pixels start with zero alpha, so whatever is
        /// not painted stays transparent, as around the medals and the bell.
        /// </summary>
        private readonly Color[] _px = new Color[w * h];
        public int PixelHeight => h;
        public float Unit => unit;

        public void Row(int y, Color c, bool blend = false)
        {
            if (y < 0 || y >= h) return;
            // Without blend the row is written fully opaque and the colour's own alpha is ignored;
            // with it, c.A sets the strength.
            for (int x = 0; x < w; x++) Put(x, y, c, blend ? c.A : 1f, blend);
        }

        public void Rect(float x, float y, float rw, float rh, Color c, float radius = 0f)
        {
            float cx = x + rw * 0.5f, cy = y + rh * 0.5f, hx = rw * 0.5f, hy = rh * 0.5f;
            Shape(x - 1, y - 1, x + rw + 1, y + rh + 1, c, (px, py) =>
            {
                // Signed distance of a rounded box.
                float qx = MathF.Abs(px - cx) - hx + radius, qy = MathF.Abs(py - cy) - hy + radius;
                // Only the parts of q above zero count outside the box, which rounds the corners.
                // For a half-width of 10 and radius 2, a point 10 to the side of the centre gives
                // qx = 2, and 2 - 2 = 0 puts it on the edge.
                float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
                return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
            });
        }

        public void Disc(float cx, float cy, float r, Color c) =>
            Shape(cx - r - 1, cy - r - 1, cx + r + 1, cy + r + 1, c, (px, py) => new Vector2(px - cx, py - cy).Length() - r);

        public void Ellipse(float cx, float cy, float rx, float ry, Color c) =>
            Shape(cx - rx - 1, cy - ry - 1, cx + rx + 1, cy + ry + 1, c, (px, py) =>
            {
                var d = new Vector2((px - cx) / rx, (py - cy) / ry);
                // An approximation that is exact on the outline, where it is 0. Along the longer
                // axis it grows too slowly, so the edge is softer there. Both radii must be above
                // zero.
                return (d.Length() - 1f) * MathF.Min(rx, ry);
            });

        /// <summary>
        /// The width is the whole thickness, centred on r: radius 24 and width 2 fill from 23 to
        /// 25.
        /// </summary>
        public void Ring(float cx, float cy, float r, float width, Color c) =>
            Shape(cx - r - width - 1, cy - r - width - 1, cx + r + width + 1, cy + r + width + 1, c,
                (px, py) => MathF.Abs(new Vector2(px - cx, py - cy).Length() - r) - width * 0.5f);

        public void Capsule(float ax, float ay, float bx, float by, float radius, Color c)
        {
            var a = new Vector2(ax, ay);
            var ab = new Vector2(bx, by) - a;
            // The floor prevents 0 / 0 when both ends coincide; the capsule then becomes a disc.
            float len2 = MathF.Max(1e-6f, ab.LengthSquared());
            Shape(MathF.Min(ax, bx) - radius - 1, MathF.Min(ay, by) - radius - 1, MathF.Max(ax, bx) + radius + 1, MathF.Max(ay, by) + radius + 1, c,
                (px, py) =>
                {
                    var ap = new Vector2(px, py) - a;
                    // The nearest point along the segment, held between its ends, which is what
                    // makes the ends round.
                    float t = Math.Clamp(Vector2.Dot(ap, ab) / len2, 0f, 1f);
                    return (ap - ab * t).Length() - radius;
                });
        }

        public void Triangle(Vector2 a, Vector2 b, Vector2 c2, Color c) => Polygon([a, b, c2], c);

        public void Star(float cx, float cy, float outer, float inner, Color c)
        {
            var pts = new Vector2[10];
            for (int i = 0; i < 10; i++)
            {
                // Starts straight up, since y points down, and goes round in steps of 36 degrees,
                // with tips at even i and notches at odd i.
                float ang = -MathF.PI / 2 + i * MathF.PI / 5;
                float r = i % 2 == 0 ? outer : inner;
                pts[i] = new Vector2(cx + MathF.Cos(ang) * r, cy + MathF.Sin(ang) * r);
            }
            Polygon(pts, c);
        }

        /// <summary>
        /// Takes the distance to the nearest edge and makes it negative inside. The points must
        /// follow the outline, in either direction, and may form notches as the star's do; an empty
        /// array makes Min throw.
        /// </summary>
        private void Polygon(Vector2[] pts, Color c)
        {
            float x0 = pts.Min(p => p.X) - 1, x1 = pts.Max(p => p.X) + 1, y0 = pts.Min(p => p.Y) - 1, y1 = pts.Max(p => p.Y) + 1;
            Shape(x0, y0, x1, y1, c, (px, py) =>
            {
                var q = new Vector2(px, py);
                float d = float.MaxValue;
                bool inside = false;
                // Here j trails i by one and starts at the last point, so the closing edge is
                // included.
                for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
                {
                    var e = pts[i] - pts[j];
                    var w2 = q - pts[j];
                    float t = Math.Clamp(Vector2.Dot(w2, e) / MathF.Max(1e-6f, e.LengthSquared()), 0f, 1f);
                    d = MathF.Min(d, (w2 - e * t).Length());
                    // Counts the edges crossed by a ray going right from q; an odd count means
                    // inside. The first test rejects level edges, so the division never meets a
                    // zero height.
                    if ((pts[i].Y > q.Y) != (pts[j].Y > q.Y) && q.X < (pts[j].X - pts[i].X) * (q.Y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                        inside = !inside;
                }
                return inside ? -d : d;
            });
        }

        /// <summary>Fill where the signed distance is negative, with a one-pixel soft edge.</summary>
        private void Shape(float x0, float y0, float x1, float y1, Color c, Func<float, float, float> distance)
        {
            // Clipping to the buffer lets shapes hang over the border or miss it entirely, and Put
            // relies on it because it checks no bounds. The box passed in must enclose the shape
            // and its soft edge, as anything beyond it is cut off.
            int ix0 = Math.Max(0, (int)MathF.Floor(x0 * unit)), iy0 = Math.Max(0, (int)MathF.Floor(y0 * unit));
            int ix1 = Math.Min(w - 1, (int)MathF.Ceiling(x1 * unit)), iy1 = Math.Min(h - 1, (int)MathF.Ceiling(y1 * unit));
            for (int y = iy0; y <= iy1; y++)
                for (int x = ix0; x <= ix1; x++)
                {
                    // The pixel's centre goes to design units for the distance, and the result
                    // comes back to pixels, so the edge stays one pixel wide at any scale.
                    float d = distance((x + 0.5f) / unit, (y + 0.5f) / unit) * unit;
                    // Half a pixel inside gives 1, on the edge 0.5 and half a pixel outside 0. The
                    // colour's alpha then scales this: the sun's glow of 0.18 falls to 0.09 on its
                    // edge.
                    float cover = Math.Clamp(0.5f - d, 0f, 1f);
                    if (cover > 0f) Put(x, y, c, cover * c.A, true);
                }
        }

        private void Put(int x, int y, Color c, float alpha, bool blend)
        {
            ref var dst = ref _px[y * w + x];
            if (!blend) { dst = c with { A = 1f }; return; }
            float a = Math.Clamp(alpha, 0f, 1f);
            // Lays the new colour over the old, with colours stored unmultiplied by alpha, hence
            // the division by outA. White at 0.5 over an empty pixel stays white with alpha 0.5,
            // so edges get no dark fringe. The return below avoids dividing by zero.
            float outA = a + dst.A * (1 - a);
            if (outA <= 0f) return;
            dst = new Color(
                (c.R * a + dst.R * dst.A * (1 - a)) / outA,
                (c.G * a + dst.G * dst.A * (1 - a)) / outA,
                (c.B * a + dst.B * dst.A * (1 - a)) / outA,
                outA);
        }

        public Texture2D ToTexture(string name)
        {
            var tex = new Texture2D(w, h, name);
            // Rows are copied without a flip, so row 0 of the texture is the top of the drawing.
            // Apply follows once all pixels are set.
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++) tex.SetPixel(x, y, _px[y * w + x]);
            tex.Apply();
            return tex;
        }
    }
}
