/*
 * Checks where UI elements end up on screen, how large they are and in which order they are drawn.
 * The constructor resets the test world before each case; a test then sets a screen size, builds a
 * canvas and elements through UiKit and UiBuilder, and reads ScreenRect or the draw list. Offsets
 * are given in canvas units with y pointing up, while the expected rectangles are in pixels with y
 * pointing down from the top left corner.
 */
namespace Holdout.Tests.UI;

public class LayoutTests
{
    public LayoutTests() => TestWorld.Fresh();

    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 2f / 3f)]
    [InlineData(3840, 2160, 2f)]
    [InlineData(2560, 1080, 1.1547005f)]  // wider: the geometric middle of 4/3 and 1
    [InlineData(1080, 1080, 0.75f)]       // middle of 0.5625 and 1
    public void Canvas_scales_from_the_reference_resolution_matching_width_and_height_half_and_half(int w, int h, float expected)
    {
        // At the halfway match 2560×1080 gives the square root of 4/3 × 1, which is 1.1547. An
        // arithmetic mean would give 1.1667 and fail.
        var c = UiKit.Canvas();
        Assert.Equal(expected, c.ScaleFor(w, h), 4);
        // At 1 only the height counts, so 1280×720 gives 720 / 1080 and the width drops out.
        c.matchWidthOrHeight = 1f;
        Assert.Equal(h / 1080f, c.ScaleFor(w, h), 4);
        c.scaleMode = CanvasScaleMode.ConstantPixelSize;
        Assert.Equal(1f, c.ScaleFor(w, h), 4);
    }

    // Canvas units at 1280×720 (2/3 of a pixel per unit): a 1920×1080 canvas.
    [Theory]
    [InlineData(UiAnchor.TopLeft, 20, -30, 300, 90, 13.333f, 20f, 200f, 60f)]
    [InlineData(UiAnchor.BottomRight, -60, 60, 150, 150, 1140f, 580f, 100f, 100f)]
    [InlineData(UiAnchor.Center, 0, 0, 300, 150, 540f, 310f, 200f, 100f)]
    [InlineData(UiAnchor.Top, 30, -15, 600, 120, 460f, 10f, 400f, 80f)]
    [InlineData(UiAnchor.Stretch, 0, 0, -100, -200, 33.333f, 66.667f, 1213.333f, 586.667f)]
    [InlineData(UiAnchor.StretchTop, 0, -10, -40, 100, 13.333f, 6.667f, 1253.333f, 66.667f)]
    [InlineData(UiAnchor.StretchLeft, 15, 0, 60, 0, 10f, 0f, 40f, 720f)]
    public void Anchored_elements_land_where_their_anchors_pivot_position_and_size_say(
        UiAnchor anchor, float px, float py, float sx, float sy, float x, float y, float w, float h)
    {
        UiKit.ScreenSize(1280, 720);
        var c = UiKit.Canvas();
        // The pivot sits at the anchor's own corner, edge or centre. For BottomRight the right
        // edge is 1280 − 60 × 2/3 = 1240 and the width 150 × 2/3 = 100, so X is 1140. On a
        // stretched axis the size is added to the canvas size instead: 1920 − 100 = 1820 units, or
        // 1213.333 px.
        var rt = UiBuilder.Element(c.Transform, "E", anchor, new Vector2(px, py), new Vector2(sx, sy));
        var r = rt.ScreenRect;
        Assert.Equal(x, r.X, 2); Assert.Equal(y, r.Y, 2);
        Assert.Equal(w, r.Width, 2); Assert.Equal(h, r.Height, 2);
    }

    [Fact]
    public void Local_scale_grows_an_element_about_its_pivot_and_carries_into_its_children()
    {
        UiKit.ScreenSize(1920, 1080);
        var c = UiKit.Canvas();
        var parent = UiBuilder.Element(c.Transform, "Parent", UiAnchor.Center, Vector2.Zero, new Vector2(400, 200));
        // 400×200 doubled about its centre (960, 540) spans 560..1360 by 340..740. The child's
        // offset of 10 doubles as well, which puts its corner at 560 + 20 and 340 + 20.
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = UiBuilder.Element(parent.Transform, "Child", UiAnchor.TopLeft, new Vector2(10, -10), new Vector2(100, 50));
        Assert.Equal(new Rect(560, 340, 800, 400), parent.ScreenRect);
        Assert.Equal(new Rect(580, 360, 200, 100), child.ScreenRect);
    }

    [Fact]
    public void Stretched_children_follow_their_parent_and_offsets_inset_them()
    {
        UiKit.ScreenSize(1920, 1080);
        var c = UiKit.Canvas();
        var panel = UiBuilder.Element(c.Transform, "Panel", UiAnchor.BottomLeft, new Vector2(100, 100), new Vector2(500, 300));
        var inner = UiBuilder.Element(panel.Transform, "Inner", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        // The panel covers x 100..600 and y 680..980. offsetMin sets the left and bottom edges and
        // offsetMax the right and top ones, so inner runs 110..570 by 720..960.
        inner.offsetMin = new Vector2(10, 20);
        inner.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Rect(110, 720, 460, 240), inner.ScreenRect);
        var again = UiBuilder.Element(panel.Transform, "Again", UiAnchor.Center, Vector2.Zero, Vector2.One);
        // The arguments run left, bottom, right, top as positive insets, and they replace the
        // centre anchor the element was built with.
        again.Stretch(10, 20, 30, 40);
        Assert.Equal(inner.ScreenRect, again.ScreenRect);
        // The anchored position is the transform's local position: moving one moves the other.
        panel.Transform.LocalPosition = new Vector3(200, 100, 0);
        Assert.Equal(new Vector2(200, 100), panel.anchoredPosition);
        Assert.Equal(210f, inner.ScreenRect.X, 3);
    }

    [Fact]
    public void A_resized_window_relayouts_everything_without_any_call()
    {
        UiKit.ScreenSize(1920, 1080);
        var c = UiKit.Canvas();
        var e = UiBuilder.Element(c.Transform, "E", UiAnchor.TopRight, new Vector2(-20, -20), new Vector2(200, 100));
        Assert.Equal(new Rect(1700, 20, 200, 100), e.ScreenRect);
        // The scale drops to 0.5, so the right edge is 960 − 10 = 950 and X is 950 − 100 = 850.
        // Only the screen size changes between the two reads, so a stale rectangle would fail
        // here.
        UiKit.ScreenSize(960, 540);
        var r = e.ScreenRect;
        Assert.Equal(850f, r.X, 3); Assert.Equal(10f, r.Y, 3); Assert.Equal(100f, r.Width, 3);
    }

    [Fact]
    public void Draw_order_is_parent_before_child_earlier_sibling_first_and_canvases_by_sorting_order()
    {
        UiKit.ScreenSize(1920, 1080);
        var top = UiKit.Canvas("Top", 10);           // created first, drawn last
        UiBuilder.Panel(top.Transform, "TopPanel", UiAnchor.Center, Vector2.Zero, new Vector2(10, 10));
        var bottom = UiKit.Canvas("Bottom", 0);
        var a = UiBuilder.Panel(bottom.Transform, "A", UiAnchor.Center, Vector2.Zero, new Vector2(10, 10));
        UiBuilder.Panel(a.Transform, "A1", UiAnchor.Center, Vector2.Zero, new Vector2(10, 10));
        UiBuilder.Panel(bottom.Transform, "B", UiAnchor.Center, Vector2.Zero, new Vector2(10, 10));
        var hidden = UiBuilder.Panel(bottom.Transform, "Hidden", UiAnchor.Center, Vector2.Zero, new Vector2(10, 10));
        hidden.GameObject.SetActive(false);
        var disabled = UiBuilder.Panel(bottom.Transform, "Disabled", UiAnchor.Center, Vector2.Zero, new Vector2(10, 10));
        disabled.Enabled = false;
        // Hidden's object is inactive and Disabled's component is off, so neither gives an item.
        var names = UiSystem.BuildDrawList().Select(i => i.Owner!.Name).ToList();
        Assert.Equal(["A", "A1", "B", "TopPanel"], names);
        // A takes its child along to the end, so B now comes first; TopPanel stays last because
        // sorting order outranks sibling order.
        a.Transform.SetAsLastSibling();
        names = UiSystem.BuildDrawList().Select(i => i.Owner!.Name).ToList();
        Assert.Equal(["B", "A", "A1", "TopPanel"], names);
    }
}
