/*
 * Checks the frame-time label: the smoothing behind its number, the text made from it, and how it
 * is placed, coloured and toggled. Tests step the world with chosen frame lengths and read the
 * label back from the overlay, so the expected texts can be worked out by hand. Visibility is one
 * static switch shared by all displays, which is why Fresh sets it each time.
 */
namespace Holdout.Tests.Hud;

public class FPSDisplayTests
{
    private static FPSDisplay Fresh(bool visible = true)
    {
        TestWorld.Fresh();
        var d = TestWorld.Spawn<FPSDisplay>("FPS");
        FPSDisplay.Visible = visible;
        return d;
    }

    /// <summary>
    /// Finds the label by its text. The cast to a nullable makes a missing label come back as null
    /// and not as an empty struct, which the hiding test relies on.
    /// </summary>
    private static OverlayLabel? Label() => Overlay.CurrentLabels().Cast<OverlayLabel?>().FirstOrDefault(l => l!.Value.Text.Contains(" ms ("));

    [Fact]
    public void A_steady_60_frames_per_second_reads_16_7_ms_and_60_fps()
    {
        var d = Fresh();
        Assert.Equal(0f, d.deltaTime);
        // The value starts at 0 and closes a tenth of the gap each frame; after 300 frames what is
        // left of the gap is far below the shown digit.
        TestWorld.Step(300, 1.0 / 60.0);
        Assert.Equal("16.7 ms (60 fps)", Label()!.Value.Text);
    }

    [Fact]
    public void Each_frame_moves_a_tenth_of_the_way_to_the_frame_time()
    {
        var d = Fresh();
        TestWorld.Step(1, 0.05);
        // 0 + 0.1 × 0.05 = 0.005, then 0.005 + 0.1 × (0.05 − 0.005) = 0.0095.
        Assert.Equal(0.005f, d.deltaTime, 6);
        TestWorld.Step(1, 0.05);
        Assert.Equal(0.0095f, d.deltaTime, 6);
    }

    [Fact]
    public void One_slow_frame_raises_the_value_by_a_tenth_of_the_difference_and_it_decays()
    {
        var d = Fresh();
        TestWorld.Step(600, 1.0 / 60.0);
        TestWorld.Step(1, 0.1);
        // 16.67 + 0.1 × (100 − 16.67) = 25.0 ms, which is 40 fps. The next normal frame takes off
        // a tenth of 8.33, giving 24.2 ms and 41 fps.
        Assert.Equal("25.0 ms (40 fps)", Label()!.Value.Text);
        TestWorld.Step(1, 1.0 / 60.0);
        Assert.Equal("24.2 ms (41 fps)", Label()!.Value.Text);
        TestWorld.Step(120, 1.0 / 60.0);
        Assert.Equal("16.7 ms (60 fps)", Label()!.Value.Text);
    }

    /// <summary>
    /// The size is cut, not rounded: 1080 gives 21.6 and so 21, 720 gives 14.4 and so 14, and 49
    /// gives 0.98 and so 0.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 21)]
    [InlineData(1280, 720, 14)]
    [InlineData(800, 49, 0)]
    public void The_label_is_two_hundredths_of_the_screen_height_across_the_top(int w, int h, int size)
    {
        Fresh();
        Screen.Width = w;
        Screen.Height = h;
        TestWorld.Step();
        var l = Label()!.Value;
        Assert.Equal(new Rect(0, 0, w, size), l.Rect);
        Assert.Equal(Math.Max(1, size), l.FontSize); // the overlay never draws a size under 1
        Assert.Equal(new Color(0f, 0f, 0.5f, 1f), l.Color);
    }

    [Fact]
    public void Paused_the_frame_time_falls_towards_zero_and_the_rate_grows_without_bound()
    {
        var d = Fresh();
        TestWorld.Step(300, 1.0 / 60.0);
        Time.TimeScale = 0f;
        TestWorld.Step(60, 1.0 / 60.0);
        // With time stopped each frame adds 0, so the value only shrinks by 0.9 per frame: 60
        // frames leave about 0.03 ms, or some 33,000 fps.
        float expected = (1f / 60f) * MathF.Pow(0.9f, 60);
        Assert.Equal(expected, d.deltaTime, 6);
        var text = Label()!.Value.Text;
        Assert.StartsWith("0.0 ms (", text);
        // The prefix "0.0 ms (" is 8 characters long, so the rate runs from index 8 to the next
        // space.
        Assert.True(int.Parse(text[8..text.IndexOf(' ', 8)]) > 30000, text);
    }

    [Fact]
    public void A_long_pause_never_shows_Infinity_but_the_rate_keeps_growing()
    {
        var d = Fresh();
        TestWorld.Step(60, 1.0 / 60.0);
        Time.TimeScale = 0f;
        TestWorld.Step(60 * 60, 1.0 / 60.0); // a minute on the pause screen: the smoothed time decays to the last float above 0
        Assert.True(d.deltaTime < 1e-40f, $"{d.deltaTime}");
        var text = Label()!.Value.Text;
        Assert.DoesNotContain("Infinity", text);
        Assert.Matches(@"^0\.0 ms \(\d{40,} fps\)$", text);
        // One divided by float.Epsilon is larger than a float can hold, so a rate worked out in
        // float would print as Infinity.
        Assert.DoesNotContain("Infinity", FPSDisplay.LabelText(float.Epsilon));
        Assert.DoesNotContain("Infinity", FPSDisplay.LabelText(1e-42f));
    }

    [Fact]
    public void The_dark_blue_label_has_a_light_outline_so_it_reads_on_dark_ground()
    {
        Fresh();
        TestWorld.Step();
        var label = Label()!.Value;
        Assert.Equal(new Color(0f, 0f, 0.5f, 1f), label.Color);
        Assert.True(label.Outline.A > 0.5f && label.Outline.R > 0.8f && label.Outline.G > 0.8f && label.Outline.B > 0.8f);
        var item = Assert.Single(Overlay.BuildDrawList(), i => i.Text!.Contains(" ms ("));
        Assert.True(item.OutlineWidth >= 1f);
        Assert.Equal(label.Outline, item.OutlineColor);
    }

    [Theory]
    [InlineData(0.0166667f, "16.7 ms (60 fps)")]
    [InlineData(0.00625f, "6.3 ms (160 fps)")]
    [InlineData(0.333f, "333.0 ms (3 fps)")]
    [InlineData(0.0125f, "12.5 ms (80 fps)")]
    public void The_text_rounds_to_the_shown_digit(float dt, string text) => Assert.Equal(text, FPSDisplay.LabelText(dt));

    /// <summary>
    /// Two displays see the same key press. If each flipped the shared switch, the flips would
    /// cancel out and nothing would show.
    /// </summary>
    [Fact]
    public void F1_shows_and_hides_it_once_per_press_however_many_there_are()
    {
        Fresh(visible: false);
        TestWorld.Spawn<FPSDisplay>("FPS 2");
        TestWorld.Step(10);
        Assert.Null(Label());
        Input.Tap(Key.F1);
        TestWorld.Step();
        Assert.True(FPSDisplay.Visible);
        Assert.Single(Overlay.CurrentLabels(), l => l.Text.Contains(" ms ("));
        TestWorld.Step(); // the key comes up
        Assert.True(FPSDisplay.Visible);
        Input.Tap(Key.F1);
        TestWorld.Step();
        Assert.False(FPSDisplay.Visible);
        Assert.Null(Label());
    }

    [Fact]
    public void Every_scene_of_the_game_carries_one_with_the_services()
    {
        Tests.Services.ServicesWorld.Fresh();
        Tests.Services.ServicesWorld.Start("MainMenu");
        Assert.Single(Component.FindObjectsOfType<FPSDisplay>());
        SceneManager.LoadScene("LevelSelection");
        TestWorld.Step(2);
        // Still exactly one after a scene change: it is neither lost with the old scene nor
        // doubled by the new one.
        Assert.Single(Component.FindObjectsOfType<FPSDisplay>());
    }
}
