/*
 * Each output file gets its own IconPainter, whose pixel buffer is the only state a drawing builds
 * up. A method of Icons calls Gradient first, then Fill for its shapes from back to front, and
 * Gloss last. The shapes reach Fill as lambdas over Sdf, and Coverage turns them into a per-pixel
 * share. ToRgba then converts the buffer to plain bytes, which Png.Write compresses and stores.
 */
using System.IO.Compression;
using System.Numerics;

// Paints the app icons of the studio's games that the shipped cross-promotion document lists and
// writes them as PNG files. Shapes are signed distance functions in icon space (x right, y down,
// -1..1), sampled 4×4 per pixel for smooth edges and clipped to a rounded-square app icon.

string folder = args.Length > 0 ? args[0] : "src/Game/content/promo/icons";
// A missing or non-integer second argument gives 256.
int size = args.Length > 1 && int.TryParse(args[1], out int s) ? s : 256;
// File.Create in Png.Write does not make folders, so this must come before the loop. A relative
// folder, such as the default, is resolved against the current directory.
Directory.CreateDirectory(folder);

var icons = new (string file, Action<IconPainter> paint)[]
{
    ("holdout.png", Icons.Holdout),
    ("sky-courier.png", Icons.SkyCourier),
    ("deep-reef.png", Icons.DeepReef),
    ("tower-stack.png", Icons.TowerStack),
};
foreach (var (file, paint) in icons)
{
    // Layers accumulate in the painter, so reusing one would carry the previous icon along.
    var p = new IconPainter(size);
    paint(p);
    string path = Path.Combine(folder, file);
    Png.Write(path, size, size, p.ToRgba());
    Console.WriteLine($"{path} ({new FileInfo(path).Length} bytes)");
}

static class Icons
{
    /// <summary>
    /// Alpha comes from the second argument, not from the string. "#FF8A3D" gives 255/255, 138/255
    /// and 61/255, or about (1, 0.54, 0.24). The colour is not premultiplied; Fill and Gradient do
    /// that.
    /// </summary>
    static Vector4 Hex(string hex, float a = 1f)
    {
        int v = Convert.ToInt32(hex.TrimStart('#'), 16);
        return new Vector4(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, a);
    }

    // Our own game: a crosshair over a ruined skyline at dusk.
    public static void Holdout(IconPainter p)
    {
        p.Gradient(Hex("#1A1420"), Hex("#6E2418"), Hex("#E0702A"));
        p.Fill(q => Sdf.Circle(q, new(0.05f, 0.38f), 0.42f), Hex("#FFB45A", 0.55f));
        // The fixed seed repeats the same skyline on each run. Each building draws its width, then
        // its height, so another draw in between would change the buildings after it.
        var rng = new Random(11);
        for (float x = -1.1f; x < 1.1f;)
        {
            float w = 0.12f + (float)rng.NextDouble() * 0.22f, h = 0.12f + (float)rng.NextDouble() * 0.34f;
            float cx = x + w / 2;
            // The centre and half height are chosen so that the roof lies at 0.62 - h and the foot
            // at 1.22, below the icon. With h = 0.2 the box spans 0.42 to 1.22.
            p.Fill(q => Sdf.Box(q, new(cx, 0.62f - h / 2 + 0.3f), new(w / 2, h / 2 + 0.3f)), Hex("#1B0E12"));
            x += w + 0.02f;
        }
        p.Fill(q => Sdf.Box(q, new(0, 0.9f), new(1.2f, 0.2f)), Hex("#0E0709"));
        var amber = Hex("#FFB020");
        Vector2 c = new(0, -0.08f);
        // The shadow goes down before the amber ring, which then leaves only the shifted rim of it
        // visible.
        p.Fill(q => Sdf.Ring(q, c, 0.48f, 0.075f), Hex("#000000", 0.35f), new(0.02f, 0.04f));
        p.Fill(q => Sdf.Ring(q, c, 0.48f, 0.075f), amber);
        // The four ticks reach from 0.42 to 0.74 from the centre, so they cross the ring, which
        // spans 0.4425 to 0.5175.
        p.Fill(q => MathF.Min(MathF.Min(Sdf.Box(q, c + new Vector2(0, -0.58f), new(0.035f, 0.16f)), Sdf.Box(q, c + new Vector2(0, 0.58f), new(0.035f, 0.16f))),
                              MathF.Min(Sdf.Box(q, c + new Vector2(-0.58f, 0), new(0.16f, 0.035f)), Sdf.Box(q, c + new Vector2(0.58f, 0), new(0.16f, 0.035f)))), amber);
        p.Fill(q => Sdf.Circle(q, c, 0.07f), Hex("#FF4A2A"));
        p.Gloss();
    }

    // A paper plane climbing over the clouds.
    public static void SkyCourier(IconPainter p)
    {
        p.Gradient(Hex("#1565C0"), Hex("#42A5F5"), Hex("#B3E5FC"));
        p.Fill(q => Sdf.Circle(q, new(0.62f, -0.62f), 0.2f), Hex("#FFF3C4", 0.95f));
        p.Fill(q => Sdf.Circle(q, new(0.62f, -0.62f), 0.34f), Hex("#FFF3C4", 0.25f));
        for (int i = 0; i < 6; i++)
        {
            float t = i / 5f;
            // The trail starts at (-0.78, 0.42) and ends near (-0.2, -0.02), where the sine term
            // adds 0.08 * sin(5), about -0.077; negative is up.
            var at = Vector2.Lerp(new(-0.78f, 0.42f), new(-0.2f, 0.06f), t) + new Vector2(0, 0.08f * MathF.Sin(t * 5f));
            p.Fill(q => Sdf.Circle(q, at, 0.035f), Hex("#FFFFFF", 0.75f));
        }
        Vector2 nose = new(0.55f, -0.28f), tail = new(-0.2f, 0.2f);
        Vector2 wingL = new(-0.42f, -0.2f), wingR = new(0.05f, 0.42f), fold = new(-0.04f, 0.1f);
        // Both wing shadows are painted before either wing, so neither wing is darkened by the
        // other's shadow.
        p.Fill(q => Sdf.Triangle(q, nose, wingL, fold), Hex("#000000", 0.2f), new(0.03f, 0.05f));
        p.Fill(q => Sdf.Triangle(q, nose, fold, wingR), Hex("#000000", 0.2f), new(0.03f, 0.05f));
        p.Fill(q => Sdf.Triangle(q, nose, wingL, fold), Hex("#FFFFFF"));
        p.Fill(q => Sdf.Triangle(q, nose, fold, wingR), Hex("#DCE8F5"));
        p.Fill(q => Sdf.Triangle(q, nose, fold, tail), Hex("#B7C9DD"));
        var cloud = Hex("#FFFFFF");
        p.Fill(q => MathF.Min(MathF.Min(Sdf.Circle(q, new(-0.55f, 0.82f), 0.34f), Sdf.Circle(q, new(-0.1f, 0.72f), 0.36f)),
                              MathF.Min(Sdf.Circle(q, new(0.38f, 0.8f), 0.32f), Sdf.Circle(q, new(0.8f, 0.9f), 0.3f))), cloud);
        // MathF.Min joins the overlapping circles into one shape that is blended once. Two
        // separate fills would raise the overlap from 0.85 to about 0.98 opacity and show a seam.
        p.Fill(q => MathF.Min(Sdf.Circle(q, new(0.55f, 0.3f), 0.12f), Sdf.Circle(q, new(0.72f, 0.34f), 0.09f)), Hex("#FFFFFF", 0.85f));
        p.Gloss();
    }

    // A bright fish among light rays, bubbles and weed.
    public static void DeepReef(IconPainter p)
    {
        p.Gradient(Hex("#26C6DA"), Hex("#00838F"), Hex("#0D2B5E"));
        for (int i = 0; i < 3; i++)
        {
            float x = -0.6f + i * 0.55f;
            p.Fill(q => Sdf.Triangle(q, new(x - 0.08f, -1.1f), new(x + 0.12f, -1.1f), new(x + 0.42f, 1.1f)), Hex("#FFFFFF", 0.08f));
        }
        var weed = Hex("#0B5D3B");
        p.Fill(q => MathF.Min(Sdf.Capsule(q, new(-0.7f, 1.1f), new(-0.6f, 0.45f), 0.07f), Sdf.Capsule(q, new(-0.52f, 1.1f), new(-0.38f, 0.62f), 0.06f)), weed);
        p.Fill(q => MathF.Min(Sdf.Capsule(q, new(0.62f, 1.1f), new(0.72f, 0.5f), 0.07f), Sdf.Capsule(q, new(0.8f, 1.1f), new(0.9f, 0.7f), 0.05f)), weed);
        p.Fill(q => Sdf.Box(q, new(0, 1.0f), new(1.2f, 0.12f)), Hex("#E8C98A", 0.9f));
        var body = Hex("#FF8A3D");
        Vector2 c = new(-0.05f, -0.02f);
        p.Fill(q => Sdf.Ellipse(q, c, new(0.46f, 0.3f)), Hex("#000000", 0.22f), new(0.03f, 0.06f));
        // The tail starts 0.34 from the centre, inside the body's 0.46 radius, so the body painted
        // next hides the joint.
        p.Fill(q => Sdf.Triangle(q, c + new Vector2(0.34f, 0), c + new Vector2(0.72f, -0.3f), c + new Vector2(0.72f, 0.3f)), Hex("#F26522"));
        p.Fill(q => Sdf.Ellipse(q, c, new(0.46f, 0.3f)), body);
        // Max with a negated distance subtracts: the body minus a wider ellipse set 0.12 lower
        // leaves a light crescent along the back.
        p.Fill(q => MathF.Max(Sdf.Ellipse(q, c, new(0.46f, 0.3f)), -Sdf.Ellipse(q, c + new Vector2(0.05f, 0.12f), new(0.5f, 0.3f))), Hex("#FFC48C"));
        p.Fill(q => Sdf.Box(q, c + new Vector2(0.02f, 0), new(0.05f, 0.28f)), Hex("#FFFFFF", 0.9f));
        // The taller box is cut to the body, so the stripe's ends follow its outline. Over the
        // stripe already painted, the second 0.9 layer raises opacity to 0.99.
        p.Fill(q => MathF.Max(Sdf.Ellipse(q, c, new(0.46f, 0.3f)), Sdf.Box(q, c + new Vector2(0.02f, 0), new(0.05f, 0.4f))), Hex("#FFFFFF", 0.9f));
        p.Fill(q => Sdf.Circle(q, c + new Vector2(-0.26f, -0.06f), 0.075f), Hex("#FFFFFF"));
        p.Fill(q => Sdf.Circle(q, c + new Vector2(-0.28f, -0.06f), 0.04f), Hex("#10222E"));
        foreach (var (at, r) in new[] { (new Vector2(-0.55f, -0.45f), 0.07f), (new Vector2(-0.45f, -0.68f), 0.05f), (new Vector2(-0.6f, -0.82f), 0.035f) })
            p.Fill(q => Sdf.Ring(q, at, r, 0.022f), Hex("#E0F7FA", 0.9f));
        p.Gloss();
    }

    // A tall stack of bright blocks with a sparkle on top.
    public static void TowerStack(IconPainter p)
    {
        p.Gradient(Hex("#311B92"), Hex("#6A3DC8"), Hex("#F06292"));
        // The three arrays are read with the same index, bottom block first; offsets and widths
        // need an entry for each colour.
        var colours = new[] { Hex("#26C6DA"), Hex("#66BB6A"), Hex("#FFCA28"), Hex("#FF7043"), Hex("#EC407A") };
        float[] offsets = [0f, 0.07f, -0.05f, 0.09f, -0.02f];
        float[] widths = [0.5f, 0.44f, 0.4f, 0.34f, 0.28f];
        for (int i = 0; i < colours.Length; i++)
        {
            // Blocks are 0.22 high and 0.27 apart, leaving gaps of 0.05. The shadow, shifted down
            // by 0.05, ends exactly at the top of the block below: for y = 0.43, both are at 0.59.
            float y = 0.7f - i * 0.27f, x = offsets[i], w = widths[i];
            p.Fill(q => Sdf.RoundBox(q, new(x + 0.03f, y + 0.05f), new(w, 0.11f), 0.05f), Hex("#000000", 0.25f));
            p.Fill(q => Sdf.RoundBox(q, new(x, y), new(w, 0.11f), 0.05f), colours[i]);
            var top = new Vector4(1, 1, 1, 0.28f);
            // The second term is a half-plane that keeps only points above y - 0.04, so the
            // highlight is the block's top 0.07 with its rounded corners.
            p.Fill(q => MathF.Max(Sdf.RoundBox(q, new(x, y), new(w, 0.11f), 0.05f), q.Y - (y - 0.04f)), top);
        }
        p.Fill(q => Sdf.Star(q, new(0.02f, -0.68f), 0.2f, 0.07f), Hex("#FFF59D"));
        p.Fill(q => Sdf.Star(q, new(0.5f, -0.5f), 0.08f, 0.03f), Hex("#FFFFFF", 0.8f));
        p.Fill(q => Sdf.Star(q, new(-0.48f, -0.36f), 0.06f, 0.022f), Hex("#FFFFFF", 0.7f));
        p.Gloss();
    }
}

/// <summary>
/// Results are negative inside a shape, zero on its edge and positive outside. Callers combine them
/// with Min for a union and Max for an intersection. Coverage reads only the sign, so a function
/// may return an inexact distance if its sign is right.
/// </summary>
static class Sdf
{
    public static float Circle(Vector2 q, Vector2 c, float r) => (q - c).Length() - r;
    public static float Ring(Vector2 q, Vector2 c, float r, float w) => MathF.Abs((q - c).Length() - r) - w / 2;
    public static float Box(Vector2 q, Vector2 c, Vector2 half) => RoundBox(q, c, half, 0f);

    /// <summary>
    /// The half size includes the rounding: the box is shrunk by r, then grown again by the final
    /// subtraction. At the centre of a (0.5, 0.11) box with r = 0.05, d is (-0.45, -0.06) and the
    /// result -0.11.
    /// </summary>
    public static float RoundBox(Vector2 q, Vector2 c, Vector2 half, float r)
    {
        var d = Vector2.Abs(q - c) - half + new Vector2(r);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - r;
    }

    /// <summary>
    /// The edge is exact but the distance is scaled: with radii (0.46, 0.3), a point 0.92 to the
    /// right gives 0.3, though the edge is 0.46 away.
    /// </summary>
    public static float Ellipse(Vector2 q, Vector2 c, Vector2 radii)
    {
        var d = (q - c) / radii;
        return (d.Length() - 1f) * MathF.Min(radii.X, radii.Y);
    }

    public static float Capsule(Vector2 q, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        // Clamping to the segment gives the round ends. The points a and b must differ, or t
        // becomes 0 / 0.
        float t = Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
        return (q - a - ab * t).Length() - r;
    }

    public static float Triangle(Vector2 q, Vector2 a, Vector2 b, Vector2 c) => Polygon(q, [a, b, c]);

    public static float Star(Vector2 q, Vector2 c, float outer, float inner)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Steps of 36 degrees starting at -90, which points up because y runs down; even
            // points take the outer radius.
            float ang = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r;
        }
        return Polygon(q, pts);
    }

    public static float Polygon(Vector2 q, Vector2[] pts)
    {
        float d = float.MaxValue;
        bool inside = false;
        // j trails i and starts at the last point, so the closing edge is included. The winding
        // direction does not matter.
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var e = pts[i] - pts[j];
            var w = q - pts[j];
            // The floor on the divisor makes t zero for two equal neighbouring points instead of
            // dividing by zero.
            float t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(1e-9f, e.LengthSquared()), 0f, 1f);
            d = MathF.Min(d, (w - e * t).Length());
            // Each edge crossed to the right of q flips the flag, so an odd count means inside.
            // The first test skips horizontal edges, which also keeps the divisor from being zero.
            if ((pts[i].Y > q.Y) != (pts[j].Y > q.Y) && q.X < (pts[j].X - pts[i].X) * (q.Y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                inside = !inside;
        }
        return inside ? -d : d;
    }

    /// <summary>The app icon's outline: a superellipse, the rounded square of phone home screens.</summary>
    public static float Squircle(Vector2 q, float r)
    {
        float x = MathF.Abs(q.X) / r, y = MathF.Abs(q.Y) / r;
        // The fifth-power norm flattens the sides and rounds the corners: with r = 0.94 the
        // outline meets the axes at 0.94 and the diagonal at about (0.82, 0.82).
        float v = MathF.Pow(MathF.Pow(x, 5) + MathF.Pow(y, 5), 1f / 5f);
        return (v - 1f) * r;
    }
}

/// <summary>Layers of colour inside the icon outline, premultiplied, 4×4 samples per pixel.</summary>
sealed class IconPainter(int size)
{
    private const int Sub = 4;
    private const float Outline = 0.94f;
    private readonly Vector4[] _px = new Vector4[size * size]; // premultiplied RGBA

    /// <summary>
    /// Samples sit at the centres of the sub-cells, so the grid is symmetric: at size 256 it runs
    /// from about -0.999 to 0.999.
    /// </summary>
    private Vector2 At(int x, int y, int sx, int sy) =>
        new((x + (sx + 0.5f) / Sub) / size * 2f - 1f, (y + (sy + 0.5f) / Sub) / size * 2f - 1f);

    /// <summary>
    /// Subtracting the shift moves the shape by it, while the outline is tested unshifted, so
    /// shadows stay within the icon. The result is a multiple of 1/16.
    /// </summary>
    private float Coverage(int x, int y, Func<Vector2, float> sdf, Vector2 shift)
    {
        int inside = 0;
        for (int sy = 0; sy < Sub; sy++)
            for (int sx = 0; sx < Sub; sx++)
            {
                var q = At(x, y, sx, sy);
                if (Sdf.Squircle(q, Outline) < 0f && sdf(q - shift) < 0f) inside++;
            }
        return inside / (float)(Sub * Sub);
    }

    /// <summary>Paint a shape over what is there (an optional shift moves it, for drop shadows).</summary>
    public void Fill(Func<Vector2, float> sdf, Vector4 colour, Vector2 shift = default)
    {
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float a = Coverage(x, y, sdf, shift) * colour.W;
                if (a <= 0f) continue;
                ref var dst = ref _px[y * size + x];
                // Source-over blending on premultiplied values: half coverage at 0.5 opacity gives
                // a = 0.25, and the old pixel keeps 0.75 of its value.
                dst = new Vector4(colour.X * a, colour.Y * a, colour.Z * a, a) + dst * (1f - a);
            }
    }

    /// <summary>The icon's background: three colours from top to bottom.</summary>
    public void Gradient(Vector4 top, Vector4 middle, Vector4 bottom)
    {
        for (int y = 0; y < size; y++)
        {
            float t = (y + 0.5f) / size;
            var c = t < 0.5f ? Vector4.Lerp(top, middle, t * 2f) : Vector4.Lerp(middle, bottom, (t - 0.5f) * 2f);
            for (int x = 0; x < size; x++)
            {
                float a = Coverage(x, y, _ => -1f, Vector2.Zero) * c.W;
                // This assigns instead of blending, so a later call would erase earlier layers.
                // The constant -1 above leaves the icon outline as the only limit.
                _px[y * size + x] = new Vector4(c.X * a, c.Y * a, c.Z * a, a);
            }
        }
    }

    /// <summary>A soft sheen over the upper half, as on a glassy icon.</summary>
    public void Gloss() => Fill(q => MathF.Max(Sdf.Circle(q, new(0, -1.9f), 1.55f), Sdf.Squircle(q, Outline)), new Vector4(1, 1, 1, 0.1f));

    /// <summary>
    /// PNG stores colour that is not premultiplied, so it is divided by alpha again; fully
    /// transparent pixels become zero, avoiding a division by zero.
    /// </summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[size * size * 4];
        for (int i = 0; i < _px.Length; i++)
        {
            var p = _px[i];
            float a = p.W;
            var c = a > 0f ? new Vector3(p.X, p.Y, p.Z) / a : Vector3.Zero;
            bytes[i * 4] = ToByte(c.X);
            bytes[i * 4 + 1] = ToByte(c.Y);
            bytes[i * 4 + 2] = ToByte(c.Z);
            bytes[i * 4 + 3] = ToByte(a);
        }
        return bytes;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A minimal PNG writer: 8-bit RGBA, one zlib stream, no filtering.</summary>
static class Png
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static void Write(string path, int w, int h, byte[] rgba)
    {
        using var fs = File.Create(path);
        fs.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: standard compression, standard filtering and no
        // interlacing.
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, (uint)w);
        BigEndian(ihdr, 4, (uint)h);
        ihdr[8] = 8; ihdr[9] = 6; // 8 bits, RGBA
        Chunk(fs, "IHDR", ihdr);
        using var raw = new MemoryStream();
        // The block disposes the zlib stream before raw is read, because its final data and
        // checksum are written only then.
        using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            for (int y = 0; y < h; y++)
            {
                // Each row begins with its filter type; 0 means the bytes are stored unchanged.
                z.WriteByte(0);
                z.Write(rgba, y * w * 4, w * 4);
            }
        }
        Chunk(fs, "IDAT", raw.ToArray());
        Chunk(fs, "IEND", []);
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers the type and the data, hence the loop
    /// starting at byte 4. The type must be four ASCII characters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = 0xFFFFFFFF;
        for (int i = 4; i < 8; i++) crc = CrcTable[(crc ^ head[i]) & 0xFF] ^ (crc >> 8);
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var tail = new byte[4];
        BigEndian(tail, 0, crc ^ 0xFFFFFFFF);
        s.Write(tail);
    }

    /// <summary>
    /// PNG integers put the high byte first: 256 becomes 0, 0, 1, 0.
    /// </summary>
    private static void BigEndian(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    /// <summary>
    /// Each entry is the CRC-32 remainder of one byte, worked out bit by bit from the low end, so
    /// Chunk can handle a byte per step. For n = 128 only the eighth shift meets a set bit, giving
    /// 0xEDB88320.
    /// </summary>
    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
