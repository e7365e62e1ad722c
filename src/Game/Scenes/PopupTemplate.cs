namespace Holdout.Game;

/// <summary>The dialog every screen instantiates: a dimmed backdrop that keeps the pointer off the
/// screen behind, a window with heading and message, the negative and positive buttons side by side
/// and a close button in the corner. The button objects are named PositiveBtn, NegativeBtn and
/// CloseBtn so scripts can press them.</summary>
public static class PopupTemplate
{
    /// <summary>Above the game's screens, below the loading cover and the service overlays.</summary>
    public const int SortingOrder = 500;

    public static readonly Template Template = new("Popup", Build);

    public static GameObject Build()
    {
        var canvas = UiBuilder.Canvas("Popup", SortingOrder);
        var root = canvas.GameObject;
        var handler = root.AddComponent<PopupHandler>();

        UiBuilder.Backdrop(root.Transform, "PopupBackdrop");
        var (panel, content) = UiBuilder.Window(root.Transform, "PopupWindow", "", UiAnchor.Center, Vector2.Zero, new Vector2(940, 520), UiStyle.PanelSolid);
        var heading = panel.Transform.Find("Title")!.GameObject.GetComponent<Text>()!;
        heading.GameObject.Name = "HeadingTxt";
        heading.resizeTextForBestFit = true;
        heading.resizeTextMinSize = 28;

        var msg = UiBuilder.Label(content.Transform, "MsgTxt", "", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, UiStyle.BodySize, TextAnchor.MiddleCenter);
        msg.RectTransform!.offsetMin = new Vector2(0, UiStyle.ButtonHeight + 20f);
        msg.resizeTextForBestFit = true;
        msg.resizeTextMinSize = 20;

        var size = new Vector2(320, UiStyle.ButtonHeight);
        var negative = UiBuilder.Button(content.Transform, "NegativeBtn", "CANCEL", UiAnchor.Bottom, new Vector2(-190, 0), size);
        var positive = UiBuilder.Button(content.Transform, "PositiveBtn", "OK", UiAnchor.Bottom, new Vector2(190, 0), size, style: ButtonStyle.Primary);
        positive.GameObject.AddComponent<DefaultFocus>();
        var close = UiBuilder.IconButton(panel.Transform, "CloseBtn", UiSprites.Close, UiAnchor.TopRight, new Vector2(-16, -16), 64f, style: ButtonStyle.Ghost);

        handler.headingTxt = heading;
        handler.msgTxt = msg;
        handler.positiveBtn = positive;
        handler.positiveBtnTxt = UiBuilder.ButtonLabel(positive);
        handler.negativeBtn = negative;
        handler.negativeBtnTxt = UiBuilder.ButtonLabel(negative);
        handler.closeBtn = close;
        return root;
    }
}
