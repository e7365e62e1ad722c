/*
 * Checks what UI elements put into the draw list: rectangles, texture parts, colours, font sizes
 * and text positions, without opening a window. Most tests set a screen size, build an element on
 * a canvas, then take that element's items from UiSystem.BuildDrawList and compare them in pixels.
 * At 1920 by 1080 one canvas unit is one pixel, and at 1280 by 720 it is two thirds of a pixel,
 * which the expected numbers rely on. Text wrapping and the icon pictures are tested directly,
 * without a canvas.
 */
namespace Holdout.Tests.UI;

public class GraphicsTests
{
    public GraphicsTests() => TestWorld.Fresh();

    /// <summary>
    /// Builds the draw list anew on each call, so a test sees property changes made since its last
    /// call. Items belonging to other objects, children included, are left out.
    /// </summary>
    private static List<UiDrawItem> ItemsOf(GameObject go) => UiSystem.BuildDrawList().Where(i => i.Owner == go).ToList();

    /// <summary>
    /// dx is how far the left edge moves. A fill of 0.25 leaves 100 of 400 pixels; from origin 0
    /// these stay at the left, and from origin 1 they end at the right edge, so X is 100 + 300 =
    /// 400.
    /// </summary>
    [Theory]
    [InlineData(1f, 0, 0f, 400f)]
    [InlineData(0.25f, 0, 0f, 100f)]
    [InlineData(0.25f, 1, 300f, 100f)]
    [InlineData(1.7f, 0, 0f, 400f)]   // clamped
    public void A_filled_image_is_cut_to_its_fill_amount_from_its_origin(float fill, int origin, float dx, float width)
    {
        UiKit.ScreenSize(1920, 1080);
        var c = UiKit.Canvas();
        var bar = UiBuilder.Bar(c.Transform, "HpBar", UiAnchor.TopLeft, new Vector2(100, -100), new Vector2(400, 20), fill, Color.Red);
        bar.fillOrigin = origin;
        var item = Assert.Single(ItemsOf(bar.GameObject));
        Assert.Equal(100f + dx, item.Rect.X, 3);
        Assert.Equal(width, item.Rect.Width, 3);
        Assert.Equal(20f, item.Rect.Height, 3);
        // A negative amount is clamped to 0, and a bar with nothing to show gives no draw item at
        // all, not one of zero width.
        bar.fillAmount = -1f;
        Assert.Equal(0f, bar.fillAmount);
        Assert.Empty(ItemsOf(bar.GameObject));
    }

    [Fact]
    public void A_filled_sprite_shows_the_same_part_of_its_picture_as_of_its_rectangle()
    {
        UiKit.ScreenSize(1920, 1080);
        var c = UiKit.Canvas();
        var img = UiBuilder.Icon(c.Transform, "Heart", UiSprites.Heart, UiAnchor.Center, Vector2.Zero, new Vector2(200, 200), Color.Red);
        img.type = ImageType.Filled;
        img.fillAmount = 0.5f;
        var item = Assert.Single(ItemsOf(img.GameObject));
        Assert.Equal(UiDrawKind.Texture, item.Kind);
        // Half of the 200-pixel rectangle is 100, and half of the 128-pixel picture is 64. If only
        // the rectangle were cut, the whole heart would be squeezed into it.
        Assert.Equal(100f, item.Rect.Width, 3);
        Assert.Equal(64f, item.Source.Width, 3);
        Assert.Equal(Color.Red, item.Color);
        // The 200-pixel square is centred on a height of 1080, so it runs from 440 to 640 and its
        // lower half starts at 540.
        img.fillMethod = FillMethod.Vertical;
        item = Assert.Single(ItemsOf(img.GameObject));
        Assert.Equal(540f, item.Rect.Y, 3);       // the lower half of the rectangle (y down)...
        Assert.Equal(64f, item.Source.Y, 3);      // ...and of the picture
    }

    [Fact]
    public void A_raw_image_shows_its_uv_rectangle_of_the_texture()
    {
        UiKit.ScreenSize(1920, 1080);
        var c = UiKit.Canvas();
        var tex = new Texture2D(64, 32);
        var raw = UiBuilder.RawImage(c.Transform, "AppIcon", tex, UiAnchor.Center, Vector2.Zero, new Vector2(100, 100));
        // The uv values are fractions of the texture: 0.5 of 64 gives X = 32 and a width of 32,
        // and the full height is 32.
        raw.uvRect = new Rect(0.5f, 0f, 0.5f, 1f);
        var item = Assert.Single(ItemsOf(raw.GameObject));
        Assert.Same(tex, item.Texture);
        Assert.Equal(new Rect(32, 0, 32, 32), item.Source);
        raw.texture = null;
        Assert.Empty(ItemsOf(raw.GameObject));
    }

    [Fact]
    public void Text_wraps_at_spaces_to_the_width_and_breaks_a_word_longer_than_a_line()
    {
        var m = new ApproximateTextMeasurer();
        var lines = TextLayout.Wrap("You have received 50 COINS for watching", 30, false, 200, m);
        Assert.True(lines.Count > 1);
        Assert.All(lines, l => Assert.True(m.Width(l, 30, false) <= 200, l));
        // Joining with one space restores the sentence, so a line break replaces exactly one space
        // and loses no other character.
        Assert.Equal("You have received 50 COINS for watching", string.Join(" ", lines));
        var broken = TextLayout.Wrap("Supercalifragilisticexpialidocious", 30, false, 120, m);
        Assert.True(broken.Count > 1);
        // The pieces are joined with nothing between them, so no hyphen may be added where a word
        // is broken.
        Assert.Equal("Supercalifragilisticexpialidocious", string.Concat(broken));
        // Two line breaks in a row keep an empty line between the words.
        Assert.Equal(["one", "", "two"], TextLayout.Wrap("one\n\ntwo", 30, false, 500, m));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    [InlineData(TextAnchor.UpperRight, 1f, 0f)]
    [InlineData(TextAnchor.MiddleLeft, 0f, 0.5f)]
    public void Text_is_placed_in_its_rectangle_by_its_alignment_with_sizes_scaled_by_the_canvas(TextAnchor a, float fx, float fy)
    {
        // 1280 / 1920 is 2/3, so the 600 by 300 rectangle becomes 400 by 200 pixels, the sizes
        // used in the positions below.
        UiKit.ScreenSize(1280, 720);
        var c = UiKit.Canvas();
        var t = UiBuilder.Label(c.Transform, "Kills", "12", UiAnchor.TopLeft, Vector2.Zero, new Vector2(600, 300), 60, a);
        var item = Assert.Single(ItemsOf(t.GameObject));
        Assert.Equal(40f, item.FontSize, 3); // 60 units at 2/3 px per unit
        float w = TextMetrics.Measurer.Width("12", 40, false);
        // The alignment shares out the free space: a fraction of 0 puts the text at the left, 0.5
        // in the middle and 1 at X = 400 - w.
        Assert.Equal(MathF.Round((400 - w) * fx), item.Rect.X, 0);
        float lh = TextMetrics.Measurer.LineHeight(40, false);
        Assert.Equal(MathF.Round((200 - lh) * fy), item.Rect.Y, 0);
        Assert.Equal("12", item.Text);
    }

    [Fact]
    public void Best_fit_shrinks_text_until_it_fits_and_never_below_the_minimum()
    {
        UiKit.ScreenSize(1920, 1080);
        var c = UiKit.Canvas();
        var t = UiBuilder.Label(c.Transform, "Msg", "A rather long heading that cannot fit", UiAnchor.Center, Vector2.Zero, new Vector2(300, 50), 48);
        // With overflow the text is not wrapped, so the only way to fit the 300-pixel width is a
        // smaller font.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 10;
        var items = ItemsOf(t.GameObject);
        var item = Assert.Single(items);
        Assert.True(item.FontSize < 48);
        Assert.True(item.Rect.Width <= 300.5f);
        // At size 40 the heading is still too wide, but the minimum wins and the text is drawn at
        // 40 regardless.
        t.resizeTextMinSize = 40;
        item = Assert.Single(ItemsOf(t.GameObject));
        Assert.Equal(40f, item.FontSize, 3);
    }

    [Fact]
    public void A_readable_hud_label_carries_outline_and_shadow_and_colour_changes_show_at_once()
    {
        UiKit.ScreenSize(1920, 1080);
        var c = UiKit.Canvas();
        var hp = UiBuilder.HudLabel(c.Transform, "PlayerHP", "100", UiAnchor.BottomLeft, new Vector2(40, 40), new Vector2(200, 80));
        // The colour is set after the label was built, and must appear in the next draw list
        // without a frame step in between.
        hp.color = Color.Red;
        var item = Assert.Single(ItemsOf(hp.GameObject));
        Assert.Equal(Color.Red, item.Color);
        Assert.True(item.OutlineWidth >= 1f);
        Assert.NotEqual(Vector2.Zero, item.ShadowOffset);
        Assert.True(item.ShadowOffset.Y > 0); // drawn below the text on screen
        hp.text = "19";
        Assert.Equal("19", Assert.Single(ItemsOf(hp.GameObject)).Text);
    }

    [Fact]
    public void Rounded_panels_carry_their_corner_radius_in_pixels()
    {
        UiKit.ScreenSize(1280, 720);
        var c = UiKit.Canvas();
        var p = UiBuilder.Panel(c.Transform, "Panel", UiAnchor.Center, Vector2.Zero, new Vector2(600, 300), null, 30f);
        var item = Assert.Single(ItemsOf(p.GameObject));
        Assert.Equal(UiDrawKind.Rect, item.Kind);
        // 30 units at 2/3 pixel per unit give 20.
        Assert.Equal(20f, item.CornerRadius, 3);
        Assert.Equal(UiStyle.Panel, item.Color);
    }

    [Fact]
    public void Every_named_icon_is_drawn_and_an_unknown_name_falls_back_with_a_log_line()
    {
        foreach (var name in UiSprites.IconNames)
        {
            var s = UiSprites.Get(name);
            int opaque = 0, clear = 0;
            // Pixels take four bytes with alpha last, so the loop starts at 3 and reads alpha
            // only. Values from 5 to 250, such as soft edges, count as neither opaque nor clear.
            for (int i = 3; i < s.Texture.Pixels.Length; i += 4)
            {
                if (s.Texture.Pixels[i] > 250) opaque++;
                else if (s.Texture.Pixels[i] < 5) clear++;
            }
            int n = s.Texture.Width * s.Texture.Height;
            // Both a drawn shape and free space around it are required, so a blank or a solid
            // picture fails. For 128 by 128 pixels that means more than 1365 opaque and more than
            // 3276 clear ones.
            Assert.True(opaque > n / 12 && clear > n / 5, $"{name}: {opaque} opaque, {clear} clear of {n}");
            // A second request must return the same object, not a newly drawn picture.
            Assert.Same(s, UiSprites.Get(name));
        }
        Assert.Same(UiSprites.Circle, UiSprites.Get("no such icon"));
        Assert.Contains(Log.Recent, l => l.Contains("no such icon"));
    }
}

/// <summary>
/// Covers best fit on a single word in a narrow box, where breaking the word would also make it
/// fit.
/// </summary>
public class BestFitWordTests
{
    public BestFitWordTests() => TestWorld.Fresh();

    [Fact]
    public void Best_fit_shrinks_a_word_that_is_too_wide_instead_of_breaking_it_over_two_lines()
    {
        UiKit.ScreenSize(1920, 1080);
        var c = UiKit.Canvas();
        // At size 32 "LOCKED" is too wide for 80 pixels. Unlike the heading test above, the
        // overflow mode is left as the label sets it, so the single item with the whole word shows
        // that shrinking comes before breaking.
        var t = UiBuilder.Label(c.Transform, "Lbl", "LOCKED", UiAnchor.Center, Vector2.Zero, new Vector2(80, 80), 32, TextAnchor.MiddleCenter);
        t.resizeTextForBestFit = true;
        t.resizeTextMinSize = 8;
        var items = UiSystem.BuildDrawList().Where(i => i.Owner == t.GameObject).ToList();
        var line = Assert.Single(items);
        Assert.Equal("LOCKED", line.Text);
        Assert.True(line.Rect.Width <= 80.5f);
    }
}
