using StbImageSharp;
using Xunit.Abstractions;

namespace Holdout.Tests.Rendering;

/// <summary>A screenshot the game took in its real window on a virtual screen of its own.</summary>
internal sealed record WindowShot(byte[] Rgb, int Width, int Height)
{
    public (int r, int g, int b) At(float x, float y)
    {
        int i = ((int)y * Width + (int)x) * 3;
        return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
    }

    public double Lum(float x, float y) { var (r, g, b) = At(x, y); return (0.2126 * r + 0.7152 * g + 0.0722 * b) / 255.0; }

    /// <summary>Runs the game with <paramref name="args"/> (a screenshot, a private data folder and, when given,
    /// the input script added) and reads the screenshot; a skip where no virtual screen can be had.</summary>
    public static WindowShot Take(ITestOutputHelper output, string? inputScript, params string[] args)
    {
        using var screen = VirtualScreen.Start(output);
        string dir = Path.Combine(Path.GetTempPath(), "holdout-shot-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string png = Path.Combine(dir, "shot.png");
            var all = new List<string>(args) { "--screenshot", png, "--data-dir", Path.Combine(dir, "data") };
            if (inputScript != null)
            {
                string input = Path.Combine(dir, "input.jsonl");
                File.WriteAllText(input, inputScript);
                all.AddRange(["--input", input]);
            }
            var (code, stderr) = WindowSmokeTests.RunGame(screen.Display, all.ToArray());
            Assert.True(code == 0, $"the window exited {code}: {stderr}");
            var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
            return new WindowShot(img.Data, img.Width, img.Height);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The pixel is within <paramref name="tolerance"/> (0-255 a channel) of the colour.</summary>
    public static void Near((int r, int g, int b) got, Color want, int tolerance, string what)
    {
        int wr = (int)(want.R * 255), wg = (int)(want.G * 255), wb = (int)(want.B * 255);
        Assert.True(Math.Abs(got.r - wr) <= tolerance && Math.Abs(got.g - wg) <= tolerance && Math.Abs(got.b - wb) <= tolerance,
            $"{what}: got ({got.r}, {got.g}, {got.b}), expected about ({wr}, {wg}, {wb})");
    }
}
