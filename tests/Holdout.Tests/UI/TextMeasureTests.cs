namespace Holdout.Tests.UI;

/// <summary>Headless layout measures with the shipped fonts, so it wraps and centres text where the window
/// will draw it. The widths here are the window's own (see <see cref="FontWindowTests"/>): "They are coming
/// through the gates, and they will not stop." is 429 px at 18 px regular, "HOLD THE YARD" 240 px at 32 px bold.</summary>
public class TextMeasureTests
{
    public TextMeasureTests() => TestWorld.Fresh();

    private static List<UiDrawItem> ItemsOf(GameObject go) => UiSystem.BuildDrawList().Where(i => i.Owner == go).ToList();

    [Fact]
    public void Headless_runs_measure_with_the_shipped_fonts()
    {
        Assert.IsType<FontTextMeasurer>(TextMetrics.Measurer);
        Assert.Equal(429f, TextMetrics.Measurer.Width("They are coming through the gates, and they will not stop.", 18, false));
    }

    [Theory]
    [InlineData(430f, 1)]
    [InlineData(429f, 1)]
    [InlineData(428f, 2)]
    public void A_line_wraps_exactly_where_it_stops_fitting_the_drawn_width(float width, int lines)
    {
        UiKit.ScreenSize(1920, 1080);
        var c = UiKit.Canvas();
        var t = UiBuilder.Label(c.Transform, "Msg", "They are coming through the gates, and they will not stop.", UiAnchor.Center, Vector2.Zero, new Vector2(width, 300), 18);
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        Assert.Equal(lines, ItemsOf(t.GameObject).Count);
    }

    [Fact]
    public void A_centred_title_starts_where_its_drawn_width_centres_it()
    {
        UiKit.ScreenSize(1920, 1080);
        var c = UiKit.Canvas();
        var t = UiBuilder.Label(c.Transform, "Title", "HOLD THE YARD", UiAnchor.TopLeft, Vector2.Zero, new Vector2(400, 100), 32, TextAnchor.MiddleCenter);
        t.fontStyle = FontStyle.Bold;
        var item = Assert.Single(ItemsOf(t.GameObject));
        Assert.Equal(80f, item.Rect.X); // (400 − 240) / 2
        Assert.Equal(240f, item.Rect.Width, 3);
    }
}
