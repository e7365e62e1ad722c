/*
 * Paints a line chart into a byte buffer, four bytes a pixel, row by row from the top left. Draw
 * lays out the plot, scales both axes from the series and paints back to front: grid, axes,
 * labels, markers, then the lines with their legend. Lines and letters both end in Fill, and Fill
 * in SetPixel, which drops what falls outside the image, so no caller has to clip. Later paint
 * replaces earlier paint without blending, so the order of the calls in Draw decides what stays
 * visible.
 */
using Holdout.Engine;

namespace Holdout.Balance;

/// <summary>A line chart painted into RGBA bytes: the balance report's spawn rate against kill rate over
/// time. Own drawing (lines, grid, a 5×7 pixel font) so it needs no window and no native code.</summary>
public sealed class RateChart
{
    public readonly int Width, Height;
    public readonly byte[] Pixels;

    public RateChart(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        Fill(0, 0, width, height, new Color(1f, 1f, 1f));
    }

    public sealed record Series(string Name, Color Colour, IReadOnlyList<(double x, double y)> Points);

    /// <summary>Paint axes, grid, labels, the series and a legend.</summary>
    public static RateChart Draw(string title, string xLabel, string yLabel, IReadOnlyList<Series> series,
        IReadOnlyList<double>? markers = null, int width = 960, int height = 540)
    {
        var c = new RateChart(width, height);
        int left = 70, right = width - 24, top = 48, bottom = height - 56;
        // Starting at 1 keeps both ranges above zero for empty or all-zero series, as the
        // divisions in X and Y and the logarithm in NiceCeiling need.
        double xMax = 1, yMax = 1;
        foreach (var s in series)
            foreach (var (x, y) in s.Points) { xMax = Math.Max(xMax, x); yMax = Math.Max(yMax, y); }
        xMax = NiceCeiling(xMax);
        yMax = NiceCeiling(yMax * 1.1);
        int X(double x) => left + (int)Math.Round(x / xMax * (right - left));
        // Rows count downwards, so larger values are subtracted from the bottom: at the default
        // height the plot spans 48 to 484, and half of yMax lands on 266.
        int Y(double y) => bottom - (int)Math.Round(y / yMax * (bottom - top));

        var grid = new Color(0.88f, 0.88f, 0.9f);
        var ink = new Color(0.15f, 0.15f, 0.18f);
        for (int i = 0; i <= 5; i++)
        {
            double gy = yMax * i / 5, gx = xMax * i / 5;
            c.Line(left, Y(gy), right, Y(gy), grid, 1);
            c.Line(X(gx), top, X(gx), bottom, grid, 1);
            string ly = Number(gy), lx = Number(gx);
            // A letter takes 12 pixels at scale 2, so this ends the label 8 pixels left of the
            // axis; the x labels step back 6 per letter to be centred.
            c.Text(left - 8 - ly.Length * 12, Y(gy) - 7, ly, ink, 2);
            c.Text(X(gx) - lx.Length * 6, bottom + 10, lx, ink, 2);
        }
        c.Line(left, bottom, right, bottom, ink, 2);
        c.Line(left, top, left, bottom, ink, 2);
        c.Text(left, 6, title, ink, 2);
        c.Text((left + right) / 2 - xLabel.Length * 6, height - 24, xLabel, ink, 2);
        c.Text(left + 10, top - 18, yLabel, ink, 2);

        if (markers != null)
            foreach (var m in markers)
                if (m >= 0 && m <= xMax) c.Line(X(m), bottom - 10, X(m), bottom, new Color(0.4f, 0.4f, 0.4f), 2);

        int legendY = top + 6;
        foreach (var s in series)
        {
            // Segments join neighbours in list order, so points must come sorted by x; fewer than
            // two points leave just the legend entry.
            for (int i = 1; i < s.Points.Count; i++)
                c.Line(X(s.Points[i - 1].x), Y(s.Points[i - 1].y), X(s.Points[i].x), Y(s.Points[i].y), s.Colour, 3);
            c.Fill(right - 230, legendY + 4, 24, 6, s.Colour);
            c.Text(right - 198, legendY, s.Name, ink, 2);
            legendY += 22;
        }
        return c;
    }

    /// <summary>
    /// Rounds up to 1, 2, 2.5, 5 or 10 times a power of ten, for v above zero: 37.5 has p = 10, 25
    /// is too small, so 50. The last return covers rounding in the logarithm.
    /// </summary>
    private static double NiceCeiling(double v)
    {
        double p = Math.Pow(10, Math.Floor(Math.Log10(v)));
        foreach (var m in new[] { 1, 2, 2.5, 5, 10 }) if (m * p >= v) return m * p;
        return 10 * p;
    }

    private static string Number(double v) =>
        Math.Abs(v - Math.Round(v)) < 1e-6 ? ((long)Math.Round(v)).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : v.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);

    // ---- painting ----

    public Color GetPixel(int x, int y)
    {
        // No range check here, unlike SetPixel: x and y must lie inside the image.
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        // As uint a negative number becomes huge, so one comparison rejects both sides.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255);
        Pixels[i + 1] = (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255);
        Pixels[i + 2] = (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255);
        Pixels[i + 3] = 255;
    }

    public void Fill(int x, int y, int w, int h, Color c)
    {
        for (int j = y; j < y + h; j++) for (int i = x; i < x + w; i++) SetPixel(i, j, c);
    }

    public void Line(int x0, int y0, int x1, int y1, Color c, int thickness)
    {
        // Bresenham's algorithm: err tracks the distance from the ideal line in whole numbers, dy
        // being held negative. A thickness of 3 covers one pixel to each side, a thickness of 2
        // the pixel before and the point itself.
        int dx = Math.Abs(x1 - x0), dy = -Math.Abs(y1 - y0), sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1, err = dx + dy;
        int r = thickness / 2;
        while (true)
        {
            Fill(x0 - r, y0 - r, thickness, thickness, c);
            if (x0 == x1 && y0 == y1) break;
            int e2 = 2 * err;
            if (e2 >= dy) { err += dy; x0 += sx; }
            if (e2 <= dx) { err += dx; y0 += sy; }
        }
    }

    /// <summary>Text in a 5×7 pixel font at <paramref name="scale"/> (upper case; unknown characters are blanks).</summary>
    public void Text(int x, int y, string text, Color c, int scale)
    {
        foreach (char ch in text.ToUpperInvariant())
        {
            // Bit 4 is the left column: a row of 14 is 01110, three dots with a blank on each
            // side.
            if (Glyphs.TryGetValue(ch, out var rows))
                for (int row = 0; row < 7; row++)
                    for (int col = 0; col < 5; col++)
                        if ((rows[row] >> (4 - col) & 1) != 0) Fill(x + col * scale, y + row * scale, scale, scale, c);
            // Five columns and one of space, also after an unknown character. The label offsets in
            // Draw rely on this width.
            x += 6 * scale;
        }
    }

    private static readonly Dictionary<char, byte[]> Glyphs = BuildGlyphs();

    private static Dictionary<char, byte[]> BuildGlyphs()
    {
        // Rows top to bottom, five bits each (left = 16).
        string[] font =
        [
            "0 14,17,19,21,25,17,14", "1 4,12,4,4,4,4,14", "2 14,17,1,2,4,8,31", "3 31,2,4,2,1,17,14", "4 2,6,10,18,31,2,2",
            "5 31,16,30,1,1,17,14", "6 6,8,16,30,17,17,14", "7 31,1,2,4,8,8,8", "8 14,17,17,14,17,17,14", "9 14,17,17,15,1,2,12",
            "A 14,17,17,31,17,17,17", "B 30,17,17,30,17,17,30", "C 14,17,16,16,16,17,14", "D 28,18,17,17,17,18,28",
            "E 31,16,16,30,16,16,31", "F 31,16,16,30,16,16,16", "G 14,17,16,23,17,17,15", "H 17,17,17,31,17,17,17",
            "I 14,4,4,4,4,4,14", "J 7,2,2,2,2,18,12", "K 17,18,20,24,20,18,17", "L 16,16,16,16,16,16,31",
            "M 17,27,21,21,17,17,17", "N 17,17,25,21,19,17,17", "O 14,17,17,17,17,17,14", "P 30,17,17,30,16,16,16",
            "Q 14,17,17,17,21,18,13", "R 30,17,17,30,20,18,17", "S 15,16,16,14,1,1,30", "T 31,4,4,4,4,4,4",
            "U 17,17,17,17,17,17,14", "V 17,17,17,17,17,10,4", "W 17,17,17,21,21,21,10", "X 17,17,10,4,10,17,17",
            "Y 17,17,10,4,4,4,4", "Z 31,1,2,4,8,16,31", ". 0,0,0,0,0,12,12", ", 0,0,0,0,12,4,8", ": 0,12,12,0,12,12,0",
            "- 0,0,0,31,0,0,0", "/ 1,1,2,4,8,16,16", "( 2,4,8,8,8,4,2", ") 8,4,2,2,2,4,8", "% 24,25,2,4,8,19,3",
            "= 0,0,31,0,31,0,0", "+ 0,4,4,31,4,4,0", "× 0,17,10,4,10,17,0", "' 4,4,8,0,0,0,0",
        ];
        var d = new Dictionary<char, byte[]>();
        foreach (var g in font)
        {
            // The first character is the key and the second a space, so only the rest is split;
            // this lets the comma have a glyph of its own.
            var rows = g[2..].Split(',').Select(byte.Parse).ToArray();
            d[g[0]] = rows;
        }
        return d;
    }
}
