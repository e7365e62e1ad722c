/*
 * Checks the slider's value rules and its mouse dragging. Build makes a slider on a 1920×1080
 * screen and sends each reported change to _changes, so tests can compare both the value and the
 * exact list of reports. The mouse tests rely on the handle's travel: its centre moves 1238 − 682
 * = 556 px over the whole range, so 139 px is a quarter of it.
 */
namespace Holdout.Tests.UI;

public class SliderTests
{
    private readonly List<float> _changes = new();

    public SliderTests() => TestWorld.Fresh();

    private Slider Build(float min = 0, float max = 1, float value = 0, bool whole = false)
    {
        UiKit.ScreenSize(1920, 1080);
        var c = UiKit.Canvas();
        // 600 wide with a 44 knob: the handle's centre runs from x 682 to 1238.
        var s = UiBuilder.Slider(c.Transform, "Sensitivity", UiAnchor.Center, Vector2.Zero, new Vector2(600, 60), min, max, value, wholeNumbers: whole);
        // Attached after the slider has been built, so the starting value is not among the
        // recorded changes.
        s.onValueChanged.AddListener(_changes.Add);
        return s;
    }

    [Fact]
    public void Every_change_of_value_reaches_the_listener_clamped_and_an_unchanged_value_reports_nothing()
    {
        var s = Build();
        s.value = 0.25f;
        s.value = 0.25f;
        s.value = 7f;
        s.value = -3f;
        s.SetValueWithoutNotify(0.5f);
        s.value = 0.5f;
        s.normalizedValue = 0.75f;
        // The repeated 0.25 adds nothing, 7 is clamped to 1 and −3 to 0. The quiet set to 0.5 is
        // not reported, and assigning 0.5 after it is no change either.
        Assert.Equal([0.25f, 1f, 0f, 0.75f], _changes);
        Assert.Equal(0.75f, s.value);
    }

    [Fact]
    public void Changing_the_range_clamps_the_value_and_reports_it()
    {
        var s = Build(0, 1, 0.5f);
        s.maxValue = 0.3f;
        // The minimum goes above the maximum of 0.3 here, and the value still moves to 0.4.
        // Raising the maximum next leaves the value alone and so reports nothing.
        s.minValue = 0.4f;      // the value follows the new minimum
        s.maxValue = 10f;
        Assert.Equal([0.3f, 0.4f], _changes);
        Assert.Equal(0.4f, s.value);
        s.wholeNumbers = true;  // switching to whole numbers rounds the value and reports it
        Assert.Equal([0.3f, 0.4f, 0f], _changes);
    }

    [Theory]
    [InlineData(0f, 10f, false, 3.3f, 3.3f)]
    [InlineData(0f, 10f, true, 3.3f, 3f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(1f, 5f, true, 0.2f, 1f)]
    [InlineData(0.1f, 3f, false, float.NaN, 0.1f)]
    public void Whole_numbers_round_and_bad_input_falls_back_to_the_minimum(float min, float max, bool whole, float input, float expected)
    {
        // Starts at max, which differs from each expected result, so an assignment without effect
        // would fail.
        var s = Build(min, max, max, whole);
        s.value = input;
        Assert.Equal(expected, s.value, 4);
    }

    [Fact]
    public void Dragging_the_mouse_moves_the_value_and_the_fill_and_handle_follow()
    {
        var s = Build(0, 10);
        UiKit.MouseTo(682, 540);
        UiKit.Press();
        Assert.Equal(0f, s.value, 3);
        UiKit.MouseTo(960, 540);
        TestWorld.Step();
        Assert.Equal(5f, s.value, 3);
        Assert.Equal(0.5f, s.fillRect!.anchorMax.X, 3);
        Assert.Equal(0.5f, s.handleRect!.anchorMin.X, 3);
        Assert.Equal(960f, s.handleRect.ScreenRect.Center.X, 1);
        UiKit.MouseTo(1500, 300); // far past the end, and off the slider: the drag goes on until release
        TestWorld.Step();
        Assert.Equal(10f, s.value, 3);
        UiKit.Release();
        UiKit.MouseTo(800, 540);
        TestWorld.Step();
        Assert.Equal(10f, s.value, 3); // moving without a press changes nothing
        // The press at 682 left the value at 0 and so added no entry.
        Assert.Equal([5f, 10f], _changes.Select(v => MathF.Round(v, 3)));
    }

    [Fact]
    public void Grabbing_the_handle_off_centre_does_not_make_it_jump()
    {
        var s = Build(0, 1, 0.5f);
        UiKit.MouseTo(970, 540); // 10 px right of the handle's centre
        UiKit.Press();
        Assert.Equal(0.5f, s.value, 3);
        Assert.Empty(_changes);
        // The 10 px grab offset is kept through the drag: 139 of 556 px adds 0.25 to 0.5.
        UiKit.MouseTo(970 + 139, 540);
        TestWorld.Step();
        Assert.Equal(0.75f, s.value, 3);
    }

    [Fact]
    public void A_non_interactable_slider_ignores_the_mouse()
    {
        var s = Build(0, 1, 0.5f);
        s.interactable = false;
        UiKit.MouseTo(700, 540);
        UiKit.Press();
        UiKit.MouseTo(1200, 540);
        TestWorld.Step();
        UiKit.Release();
        Assert.Equal(0.5f, s.value);
        Assert.Empty(_changes);
    }
}
