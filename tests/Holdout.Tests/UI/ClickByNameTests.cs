/*
 * Checks clicks sent to UI controls by name instead of by pointer position. UiSystem.Click acts at
 * once and returns whether it found a control it could click, while UiSystem.QueueClick waits for
 * the next frame. The tests build a canvas, let listeners write to a list and compare that list,
 * so both the receiver and the order of events are checked.
 */
namespace Holdout.Tests.UI;

public class ClickByNameTests
{
    private readonly List<string> _log = new();

    public ClickByNameTests() => TestWorld.Fresh();

    [Theory]
    [InlineData(false, false, "first")]
    [InlineData(true, false, "second")]   // first inactive
    [InlineData(false, true, "second")]   // first not interactable
    public void Click_by_name_goes_to_the_first_active_interactable_button_of_that_name(bool firstInactive, bool firstDisabled, string expected)
    {
        // Both buttons have the same name and stand 300 units apart at a width of 100, so they do
        // not overlap and the choice rests on order and state alone.
        var c = UiKit.Canvas();
        var first = UiKit.PlainButton(c.Transform, "PositiveBtn", UiAnchor.Center, Vector2.Zero, new Vector2(100, 100));
        var second = UiKit.PlainButton(c.Transform, "PositiveBtn", UiAnchor.Center, new Vector2(300, 0), new Vector2(100, 100));
        first.onClick.AddListener(() => _log.Add("first"));
        second.onClick.AddListener(() => _log.Add("second"));
        if (firstInactive) first.GameObject.SetActive(false);
        if (firstDisabled) first.interactable = false;
        Assert.True(UiSystem.Click("PositiveBtn"));
        Assert.Equal([expected], _log);
    }

    [Fact]
    public void Click_by_name_delivers_down_up_and_click_in_that_order_and_reports_a_missing_button()
    {
        var c = UiKit.Canvas();
        var b = UiKit.PlainButton(c.Transform, "FireBtn", UiAnchor.Center, Vector2.Zero, new Vector2(100, 100), _log);
        TestWorld.Step();
        Assert.True(UiSystem.Click("FireBtn"));
        Assert.Equal(["FireBtn:down@1", "FireBtn:up@1", "FireBtn:click@1"], _log);
        Assert.False(b.IsPointerDown);
        Assert.False(UiSystem.Click("NoSuchBtn"));
        Assert.Contains(Log.Recent, l => l.Contains("NoSuchBtn"));
        b.GameObject.SetActive(false);
        Assert.False(UiSystem.Click("FireBtn"));
        // Still the three entries of the first click: neither the unknown name nor the inactive
        // button delivered anything, and the single ButtonClicked event confirms it.
        Assert.Equal(3, _log.Count);
        Assert.Single(TestWorld.TraceEvents("ButtonClicked"));
    }

    /// <summary>
    /// Records its Update with the frame number. The click listener writes to the same list, so the
    /// order of the two within a frame can be compared.
    /// </summary>
    private sealed class UpdateSeen : Component
    {
        public readonly List<string> log = new();
        protected override void Update() => log.Add($"update@{Time.FrameCount}");
    }

    [Fact]
    public void A_queued_click_arrives_in_the_pointer_step_of_the_next_frame_before_per_frame_calls()
    {
        var c = UiKit.Canvas();
        var seen = TestWorld.Spawn<UpdateSeen>();
        UiKit.PlainButton(c.Transform, "GotItBtn", UiAnchor.Center, Vector2.Zero, new Vector2(100, 100)).onClick
            .AddListener(() => seen.log.Add($"click@{Time.FrameCount}"));
        UiSystem.QueueClick("GotItBtn");
        // Queuing alone must not run the listener; the click is delivered during the Step that
        // follows.
        Assert.Empty(seen.log);
        TestWorld.Step();
        Assert.Equal(["click@1", "update@1"], seen.log);
    }

    [Fact]
    public void A_toggle_can_be_clicked_by_name_and_flips_once_per_click()
    {
        var c = UiKit.Canvas();
        var t = UiBuilder.Toggle(c.Transform, "MusicToggle", "Music", UiAnchor.Center, Vector2.Zero, new Vector2(300, 60), isOn: true);
        var values = new List<bool>();
        t.onValueChanged.AddListener(values.Add);
        var check = t.graphic!;
        Assert.True(check.Enabled);
        Assert.True(UiSystem.Click("MusicToggle"));
        Assert.False(t.isOn);
        Assert.False(check.Enabled);
        UiKit.ScreenSize(1920, 1080);
        // The middle of a 1920 by 1080 screen, where the centred toggle lies, so this second flip
        // comes from the pointer and not from the name.
        UiKit.ClickAt(960, 540);
        Assert.True(t.isOn);
        Assert.Equal([false, true], values);
        // The toggle was on, so this does change its state, yet the list stays at two values
        // because the listener is not called.
        t.SetIsOnWithoutNotify(false);
        Assert.Equal(2, values.Count);
    }
}
