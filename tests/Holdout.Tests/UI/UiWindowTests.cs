using Holdout.Engine;
using Holdout.Tests.Rendering;
using StbImageSharp;
using Xunit;
using Xunit.Abstractions;

namespace Holdout.Tests.UI;

/// <summary>The UI gallery in the real window on a virtual screen: the pixels where the layout puts
/// things have the colours the style gives them. Reported as skipped, with the reason, without Xvfb.</summary>
public sealed class UiWindowTests(ITestOutputHelper output)
{
    private sealed record Shot(byte[] Rgb, int Width, int Height)
    {
        public (int r, int g, int b) At(float x, float y)
        {
            int i = ((int)y * Width + (int)x) * 3;
            return (Rgb[i], Rgb[i + 1], Rgb[i + 2]);
        }
        public double Lum(float x, float y) { var (r, g, b) = At(x, y); return (0.2126 * r + 0.7152 * g + 0.0722 * b) / 255.0; }
    }

    private Shot Run(string? inputScript)
    {
        using var screen = VirtualScreen.Start(output);
        string dir = Path.Combine(Path.GetTempPath(), "holdout-ui-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string png = Path.Combine(dir, "shot.png");
            var args = new List<string> { "--dev", "--scene", "UiGallery", "--screenshot", png, "--frames", "20", "--data-dir", Path.Combine(dir, "data") };
            if (inputScript != null)
            {
                string input = Path.Combine(dir, "input.jsonl");
                File.WriteAllText(input, inputScript);
                args.AddRange(["--input", input]);
            }
            var (code, stderr) = WindowSmokeTests.RunGame(screen.Display, args.ToArray());
            Assert.True(code == 0, $"the window exited {code}: {stderr}");
            var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
            return new Shot(img.Data, img.Width, img.Height);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>Where the gallery's layout puts an object at 1280×720.</summary>
    private static Rect Layout(string path)
    {
        TestWorld.Fresh();
        Holdout.Game.GameSetup.Initialize(new Holdout.Game.GameOptions());
        SceneManager.LoadImmediately("UiGallery");
        var parts = path.Split('/', 2);
        var go = GameObject.Find(parts[0])!;
        var t = parts.Length > 1 ? go.Transform.Find(parts[1])! : go.Transform;
        return t.GameObject.GetComponent<RectTransform>()!.ScreenRect;
    }

    private static void Near((int r, int g, int b) got, Color want, int tolerance, string what)
    {
        int wr = (int)(want.R * 255), wg = (int)(want.G * 255), wb = (int)(want.B * 255);
        Assert.True(Math.Abs(got.r - wr) <= tolerance && Math.Abs(got.g - wg) <= tolerance && Math.Abs(got.b - wb) <= tolerance,
            $"{what}: got ({got.r}, {got.g}, {got.b}), expected about ({wr}, {wg}, {wb})");
    }

    [SkippableFact]
    public void Buttons_take_their_style_colours_and_titles_have_contrast_where_the_layout_puts_them()
    {
        var play = Layout("PlayBtn");
        var quit = Layout("QuitBtn");
        var title = Layout("ButtonsWindow/Title");
        var shot = Run(null);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Near(shot.At(play.X + play.Width * 0.75f, play.Y + play.Height * 0.35f), UiStyle.Accent, 30, "PLAY face");
        Near(shot.At(quit.X + quit.Width * 0.15f, quit.Y + quit.Height * 0.35f), UiStyle.Danger, 30, "QUIT face");
        int bright = 0, dark = 0;
        for (float y = title.Y; y < title.YMax; y++)
            for (float x = title.X; x < title.XMax; x++)
            {
                double l = shot.Lum(x, y);
                if (l > 0.85) bright++;
                else if (l < 0.2) dark++;
            }
        output.WriteLine($"title: {bright} bright and {dark} dark pixels");
        Assert.True(bright > 300, $"the title has only {bright} bright pixels");
        Assert.True(dark > 2000, $"the title's panel has only {dark} dark pixels");
    }

    [SkippableFact]
    public void A_scripted_click_opens_the_popup_over_everything_and_dims_the_screen_behind_it()
    {
        var play = Layout("PlayBtn");
        var dialog = Layout("PopupCanvas/Popup/Dialog");
        var shot = Run("{\"t\": 0.05, \"click\": \"PopupBtn\"}\n");
        var behind = shot.At(play.X + play.Width * 0.75f, play.Y + play.Height * 0.35f);
        output.WriteLine($"PLAY behind the backdrop: {behind}");
        Assert.True(behind.r < UiStyle.Accent.R * 255 * 0.6, $"the backdrop does not dim the screen: {behind}");
        Assert.True(behind.r > behind.b, "the dimmed button keeps its hue");
        Near(shot.At(dialog.X + 30, dialog.YMax - 30), UiStyle.PanelSolid, 24, "dialog panel");
    }
}
