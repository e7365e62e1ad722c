/*
 * Compares pixels of the real game window with the places and colours the UI gallery should have.
 * Each test first asks Layout for rectangles, which it gets by loading the same scene inside the
 * test process. It then calls Run for a shot of the window and samples it at points inside those
 * rectangles, so the two must agree on the screen size.
 */
using Holdout.Tests.Rendering;
using static Holdout.Tests.Rendering.WindowShot;
using Xunit.Abstractions;

namespace Holdout.Tests.UI;

/// <summary>The UI gallery in the real window on a virtual screen: the pixels where the layout puts
/// things have the colours the style gives them. Reported as skipped, with the reason, without Xvfb.</summary>
public sealed class UiWindowTests(ITestOutputHelper output)
{
    private WindowShot Run(string? inputScript) => WindowShot.Take(output, inputScript, "--dev", "--scene", "UiGallery", "--frames", "20");

    /// <summary>Where the gallery's layout puts an object at 1280×720.</summary>
    private static Rect Layout(string path)
    {
        TestWorld.Fresh();
        Holdout.Game.GameSetup.Initialize(new Holdout.Game.GameOptions());
        SceneManager.LoadImmediately("UiGallery");
        // Only the first slash splits: PopupCanvas/Popup/Dialog becomes the object PopupCanvas,
        // found by name, and the path Popup/Dialog below it.
        var parts = path.Split('/', 2);
        var go = GameObject.Find(parts[0])!;
        var t = parts.Length > 1 ? go.Transform.Find(parts[1])! : go.Transform;
        return t.GameObject.GetComponent<RectTransform>()!.ScreenRect;
    }

    [SkippableFact]
    public void Buttons_take_their_style_colours_and_titles_have_contrast_where_the_layout_puts_them()
    {
        var play = Layout("PlayBtn");
        var quit = Layout("QuitBtn");
        var title = Layout("ButtonsWindow/Title");
        var shot = Run(null);
        // The rectangles hold for this size only, so a shot of another size is caught before any
        // pixel is compared.
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        Near(shot.At(play.X + play.Width * 0.75f, play.Y + play.Height * 0.35f), UiStyle.Accent, 30, "PLAY face");
        Near(shot.At(quit.X + quit.Width * 0.15f, quit.Y + quit.Height * 0.35f), UiStyle.Danger, 30, "QUIT face");
        int bright = 0, dark = 0;
        for (float y = title.Y; y < title.YMax; y++)
            for (float x = title.X; x < title.XMax; x++)
            {
                double l = shot.Lum(x, y);
                // Pixels from 0.2 to 0.85, such as smoothed letter edges, count as neither.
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
        // Style colours run from 0 to 1 and the shot's channels up to 255, hence the factor; red
        // must fall below 60 % of the accent's.
        Assert.True(behind.r < UiStyle.Accent.R * 255 * 0.6, $"the backdrop does not dim the screen: {behind}");
        Assert.True(behind.r > behind.b, "the dimmed button keeps its hue");
        Near(shot.At(dialog.X + 30, dialog.YMax - 30), UiStyle.PanelSolid, 24, "dialog panel");
    }
}
