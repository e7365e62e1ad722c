/*
 * Checks the HudTest scene in two ways. One test runs it in this process and compares the HUD's
 * labels with the player's own values. The window tests first load the scene here to learn where
 * the layout puts an element, then have WindowShot run the game in a real window with the same
 * scene and compare pixels at those places. Both halves must therefore agree on the scene, the
 * FirstSignin setting and the 1280×720 size.
 */
using Holdout.Tests.Rendering;
using static Holdout.Tests.Rendering.WindowShot;
using Xunit.Abstractions;

namespace Holdout.Tests.Hud;

/// <summary>The HUD's developer scene, headless and in the real window on a virtual screen.</summary>
public sealed class HudSceneTests(ITestOutputHelper output)
{
    /// <summary>
    /// Fields are set by name through reflection after the scene is loaded and before any frame has
    /// run, so the demo has them by its first frame. A name that is not a public field of HudDemo
    /// fails with a null reference.
    /// </summary>
    private static void StartHudTest(params (string field, object value)[] demo)
    {
        TestWorld.Fresh();
        Storage.SetInt("FirstSignin", 0);
        GameSetup.Initialize(new GameOptions());
        SceneManager.LoadImmediately("HudTest");
        var d = Component.FindObjectOfType<HudDemo>()!;
        foreach (var (field, value) in demo) typeof(HudDemo).GetField(field)!.SetValue(d, value);
    }

    [Fact]
    public void The_scene_feeds_the_HUD_from_the_player_as_the_mission_does()
    {
        // A starting value of 15.5 covers both rules at once: it reads 15 and is below 20, so red.
        StartHudTest(("kills", 12), ("startHitPoints", 15.5f));
        TestWorld.Step(2);
        var ui = HudWorld.Find()!;
        var player = Component.FindObjectOfType<PlayerCharacter>()!;
        Assert.Equal("12", ui.killsTxt!.text);
        Assert.Equal("15", ui.playerHPTxt!.text);
        Assert.Equal(GameUI.Red, ui.playerHPTxt.color);

        // 15.5 plus 50 is 65.5, shown as 65. No frame is run between the heal and the check, so
        // the label has to follow the change itself and not a per-frame update.
        player.Heal(50f);
        Assert.Equal("65", ui.playerHPTxt.text);
        Assert.Equal(GameUI.Black, ui.playerHPTxt.color);

        TestWorld.Step(60);
        var w = player.InventoryComponent!.currentWeapon!;
        Assert.Equal($"{w.bullets}/{w.magazineSize}", ui.ammoTxt!.text);
        Assert.Same(HudWorld.Controls(ui), player.InputComponent!.touchControls);
    }

    /// <summary>
    /// The extra arguments go after the fixed ones, which lets a test set HudDemo fields from the
    /// command line just as StartHudTest does by reflection. The fixed seed and frame count keep
    /// the shots comparable.
    /// </summary>
    private WindowShot Window(params string[] extra) =>
        WindowShot.Take(output, null, ["--dev", "--scene", "HudTest", "--frames", "60", "--seed", "1", "--pref", "FirstSignin=0", .. extra]);

    /// <summary>Where the layout puts an object at 1280×720 ("GameUI/HPPanel/Face").</summary>
    private static Rect Layout(string path, bool paused = false)
    {
        StartHudTest();
        TestWorld.Step();
        // The pause screen is hidden until the HUD is paused, and it has to be active for the
        // lookup by name below to find it.
        if (paused) HudWorld.Find()!.PauseBtn_OnClick();
        // Splits at the first slash only: GameUI/HPPanel/Face becomes the root GameUI and the
        // child path HPPanel/Face.
        var parts = path.Split('/', 2);
        var t = GameObject.Find(parts[0])!.Transform;
        if (parts.Length > 1) t = t.Find(parts[1])!;
        return t.GameObject.GetComponent<RectTransform>()!.ScreenRect;
    }

    [SkippableFact]
    public void In_the_window_the_chips_are_light_with_a_red_figure_when_low_and_the_pause_button_is_the_accent()
    {
        var hp = Layout("GameUI/HPPanel/Face");
        var hpText = Layout("GameUI/HPPanel/PlayerHPTxt");
        var pause = Layout("GameUI/PauseBtn");
        var shot = Window("--set", "HudDemo.startHitPoints=7");
        // The rectangles were measured for this size, so at another one the points sampled below
        // would miss their elements.
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // The chip's face right of its figure, and the pause button's face.
        Near(shot.At(hp.X + hp.Width * 0.8f, hp.Y + hp.Height * 0.5f), GameUITemplate.ChipColor, 30, "hit-point chip");
        Near(shot.At(pause.X + pause.Width * 0.15f, pause.Y + pause.Height * 0.2f), UiStyle.Accent, 30, "pause button");
        // Some pixel of the figure "7" is pure-ish red.
        bool red = false;
        // Scans the first 40 pixels from the text's left edge over its full height and stops at
        // the first match, as the exact place of the glyph's strokes is not known.
        for (float x = hpText.X; x < hpText.X + 40 && !red; x++)
            for (float y = hpText.Y; y < hpText.YMax && !red; y++)
            {
                var (r, g, b) = shot.At(x, y);
                // The limits leave room for blended glyph edges, while the light chip and a black
                // figure both fail them.
                red = r > 200 && g < 60 && b < 60;
            }
        Assert.True(red, "no red figure in the hit-point chip");
    }

    [SkippableFact]
    public void In_the_window_the_pause_screen_covers_the_game_with_its_buttons()
    {
        var resume = Layout("PauseScreen/PauseWindow/Content/ResumeBtn", paused: true);
        var home = Layout("PauseScreen/PauseWindow/Content/HomeBtn", paused: true);
        // The demo pauses by itself after 0.2 seconds, well inside the 60 frames run before the
        // shot, so no click has to be sent to the window.
        var shot = Window("--set", "HudDemo.pauseAfter=0.2");
        Near(shot.At(resume.X + resume.Width * 0.8f, resume.Y + resume.Height * 0.3f), UiStyle.Accent, 30, "RESUME face");
        Near(shot.At(home.X + home.Width * 0.8f, home.Y + home.Height * 0.3f), UiStyle.ButtonColors(ButtonStyle.Secondary).face, 30, "HOME face");
    }
}
