/*
 * Checks the text overlay, where a label lasts only for the frame that gave it. One helper
 * component gives labels from Update, the other from OnGUI, and the tests step the world and read
 * CurrentLabels or BuildDrawList.
 */
namespace Holdout.Tests.UI;

public class OverlayTests
{
    public OverlayTests() => TestWorld.Fresh();

    private sealed class EveryFrame : Component
    {
        public bool on = true;
        protected override void Update() { if (on) Overlay.Label(new Rect(0, 0, 300, 20), $"frame {Time.FrameCount}", 14, Color.White); }
    }

    private sealed class Gui : Component, IOnGui
    {
        public int calls;
        public void OnGUI()
        {
            calls++;
            // Integer division cuts the result down: a height of 1080 gives 2160 / 100 = 21, the
            // font size expected below.
            int size = Screen.Height * 2 / 100;
            Overlay.Label(new Rect(0, 0, Screen.Width, size), "16.7 ms (60 fps)", size, new Color(0, 0, 0.5f));
        }
    }

    [Fact]
    public void Labels_given_in_a_frame_are_that_frames_overlay_and_gone_when_not_given_again()
    {
        var e = TestWorld.Spawn<EveryFrame>();
        TestWorld.Step(2);
        var l = Assert.Single(Overlay.CurrentLabels());
        Assert.Equal("frame 2", l.Text);
        e.on = false;
        TestWorld.Step();
        Assert.Empty(Overlay.CurrentLabels());
    }

    [Fact]
    public void OnGUI_runs_once_per_drawn_frame_and_its_labels_become_top_left_text()
    {
        Screen.Height = 1080;
        var g = TestWorld.Spawn<Gui>();
        TestWorld.Step();
        // Reading the labels and then the draw list in one frame must leave the call count at 1.
        Overlay.CurrentLabels();
        var items = Overlay.BuildDrawList();
        Assert.Equal(1, g.calls);
        var item = Assert.Single(items);
        Assert.Equal(21f, item.FontSize);
        Assert.Equal(0f, item.Rect.X);
        Assert.Equal(0f, item.Rect.Y);
        Assert.Equal(new Color(0, 0, 0.5f), item.Color);
        g.Enabled = false;
        TestWorld.Step();
        Assert.Empty(Overlay.BuildDrawList());
    }
}
