namespace Holdout.Tests.Rendering;

public class SurfaceTextureTests
{
    public static TheoryData<SurfacePattern> Patterns()
    {
        var d = new TheoryData<SurfacePattern>();
        foreach (var p in Enum.GetValues<SurfacePattern>()) if (p != SurfacePattern.None) d.Add(p);
        return d;
    }

    private static float Lum(Color c) => (c.R + c.G + c.B) / 3f;

    /// <summary>The renderer multiplies the texture with the material colour and repeats it per metre:
    /// it must have visible detail, stay bright enough for the colour to show, and have no seam.</summary>
    [Theory, MemberData(nameof(Patterns))]
    public void Pattern_has_detail_keeps_the_colour_and_tiles_without_a_seam(SurfacePattern p)
    {
        var t = SurfaceTextures.Generate(p, 128);
        Assert.True(t.Repeat);
        double sum = 0, sq = 0;
        int n = t.Width * t.Height;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++) { double l = Lum(t.GetPixel(x, y)); sum += l; sq += l * l; }
        double mean = sum / n, sd = Math.Sqrt(Math.Max(0, sq / n - mean * mean));
        Assert.InRange(mean, 0.6, 1.0);
        Assert.True(sd > 0.02, $"{p} is flat (sd {sd:F3})");

        // Across the wrap edge pixels differ no more than typical neighbours inside the tile.
        double Step(int x0, int y0, int x1, int y1) => Math.Abs(Lum(t.GetPixel(x0, y0)) - Lum(t.GetPixel(x1, y1)));
        double inside = 0, across = 0;
        for (int i = 0; i < t.Height; i++)
        {
            inside += Step(t.Width / 2 - 1, i, t.Width / 2, i) + Step(i, t.Height / 2 - 1, i, t.Height / 2);
            across += Step(t.Width - 1, i, 0, i) + Step(i, t.Height - 1, i, 0);
        }
        Assert.True(across <= inside * 2 + 1, $"{p} has a seam: {across:F2} across the edge vs {inside:F2} inside");
    }

    [Fact]
    public void Textures_are_generated_once_and_are_the_same_each_run()
    {
        var a = SurfaceTextures.Get(SurfacePattern.Brick);
        Assert.Same(a, SurfaceTextures.Get(SurfacePattern.Brick));
        Assert.Equal(a.Pixels, SurfaceTextures.Generate(SurfacePattern.Brick, SurfaceTextures.TileSize).Pixels);
    }
}
