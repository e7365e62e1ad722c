namespace Holdout.Game;

/// <summary>Pieces the menu screens share, in the one UI style: a shade that keeps text readable over
/// the 3D view, the top bar with its back button, the cash box.</summary>
public static class MenuUi
{

    /// <summary>A shade from one side of the screen: opaque at the edge, clear towards the middle.</summary>
    public static Image Shade(Transform parent, string name, UiAnchor anchor, Vector2 size, bool fromLeft, float strength = 0.85f)
    {
        var img = UiBuilder.Icon(parent, name, fromLeft ? ShadeLeft : ShadeRight, anchor, Vector2.Zero, size, new Color(0.02f, 0.03f, 0.05f, strength));
        img.preserveAspect = false;
        return img;
    }

    /// <summary>A shade from the top or the bottom edge.</summary>
    public static Image ShadeEdge(Transform parent, string name, bool top, float height, float strength = 0.8f)
    {
        var img = UiBuilder.Icon(parent, name, top ? ShadeTop : ShadeBottom, top ? UiAnchor.StretchTop : UiAnchor.StretchBottom,
            Vector2.Zero, new Vector2(0, height), new Color(0.02f, 0.03f, 0.05f, strength));
        img.preserveAspect = false;
        return img;
    }

    /// <summary>The back button at the top left (arrow and "BACK").</summary>
    public static Button BackButton(Transform parent, Action onClick) =>
        UiBuilder.Button(parent, "BackBtn", "BACK", UiAnchor.TopLeft, new Vector2(40, -28), new Vector2(230, 76), onClick, ButtonStyle.Secondary, UiSprites.ArrowLeft);

    /// <summary>A screen title beside the back button.</summary>
    public static Text Title(Transform parent, string title, string subtitle)
    {
        var t = UiBuilder.HudLabel(parent, "ScreenTitle", title, UiAnchor.TopLeft, new Vector2(310, -22), new Vector2(900, 60), 52, TextAnchor.MiddleLeft, UiStyle.TextPrimary);
        t.outlineWidth = 0f;
        var s = UiBuilder.Label(parent, "ScreenSubtitle", subtitle, UiAnchor.TopLeft, new Vector2(312, -80), new Vector2(900, 34), UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.Accent, bold: true);
        s.shadowOffset = new Vector2(1, -2);
        return t;
    }

    /// <summary>The cash box at the top right: a coin and the amount; returns the amount's label.</summary>
    public static Text CashBox(Transform parent, Vector2 position, float width = 300f)
    {
        var box = UiBuilder.Panel(parent, "CashBox", UiAnchor.TopRight, position, new Vector2(width, 76), UiStyle.Panel, 38f);
        box.shadowSize = 18f;
        UiBuilder.Icon(box.Transform, "Coin", UiSprites.Coin, UiAnchor.Left, new Vector2(16, 0), new Vector2(50, 50), UiStyle.Accent);
        var txt = UiBuilder.Label(box.Transform, "CashTxt", "0", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, 40, TextAnchor.MiddleRight, UiStyle.Accent, bold: true);
        txt.RectTransform!.offsetMin = new Vector2(74, 0);
        txt.RectTransform!.offsetMax = new Vector2(-26, 0);
        txt.resizeTextForBestFit = true;
        txt.resizeTextMinSize = 22;
        return txt;
    }

    /// <summary>A thin accent rule under a heading.</summary>
    public static void Rule(Transform parent, string name, UiAnchor anchor, Vector2 position, float width)
    {
        var r = UiBuilder.Panel(parent, name, anchor, position, new Vector2(width, 5), UiStyle.Accent, 2.5f);
        r.raycastTarget = false;
    }

    private sealed class Sprites { public Sprite? Left, Right, Top, Bottom; }
    private static Sprites Made => World.Current.Get<Sprites>();
    private static Sprite? _left { get => Made.Left; set => Made.Left = value; }
    private static Sprite? _right { get => Made.Right; set => Made.Right = value; }
    private static Sprite? _top { get => Made.Top; set => Made.Top = value; }
    private static Sprite? _bottom { get => Made.Bottom; set => Made.Bottom = value; }
    private static Sprite ShadeLeft => _left ??= Gradient("shade_left", 256, 1, (x, _) => 1f - x);
    private static Sprite ShadeRight => _right ??= Gradient("shade_right", 256, 1, (x, _) => x);
    private static Sprite ShadeTop => _top ??= Gradient("shade_top", 1, 256, (_, y) => 1f - y);
    private static Sprite ShadeBottom => _bottom ??= Gradient("shade_bottom", 1, 256, (_, y) => y);


    /// <summary>White with an alpha ramp (smooth, so the shade has no visible edge); x and y run 0..1, y down.</summary>
    private static Sprite Gradient(string name, int w, int h, Func<float, float, float> alpha)
    {
        var tex = new Texture2D(w, h, "ui_" + name);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float a = Mathf.Clamp01(alpha((x + 0.5f) / w, (y + 0.5f) / h));
                a = a * a * (3f - 2f * a);
                int i = (y * w + x) * 4;
                tex.Pixels[i] = tex.Pixels[i + 1] = tex.Pixels[i + 2] = 255;
                tex.Pixels[i + 3] = (byte)MathF.Round(a * 255f);
            }
        tex.Apply();
        return new Sprite(tex, name);
    }
}
