/*
 * Builds the dialog's object tree and hands its parts to the PopupHandler on the root. The
 * backdrop fills the canvas, and the card above it holds the texts and buttons, placed relative to
 * the card's edges. Heading and message start empty and the buttons start with empty callbacks, so
 * the tree is only a shell until code working through the handler's references gives it content.
 */
using System.Numerics;
using Holdout.Engine;
using Holdout.Sdk;

namespace Holdout.Game.Scenes;

/// <summary>The dialog every screen instantiates: a dimmed backdrop, a card with heading and message,
/// the positive and negative buttons side by side and a close button in the corner. The button
/// objects are named PositiveBtn, NegativeBtn and CloseBtn so scripts can press them.</summary>
public static class PopupTemplate
{
    public const int SortingOrder = 500;

    public static readonly Template Template = new("Popup", Build);

    /// <summary>
    /// Static fields are initialised in the order written, so these colours are set after Template.
    /// Build reads them and must therefore not run from within Template's constructor.
    /// </summary>
    private static readonly Color Card = Color.FromHex("#1e232b");
    private static readonly Color Accent = Color.FromHex("#e8a33d");
    private static readonly Color Ink = Color.FromHex("#d8dde5");
    private static readonly Color Dark = Color.FromHex("#3a4250");

    public static GameObject Build()
    {
        var root = new GameObject("Popup");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        canvas.referenceResolution = SdkUi.Reference;
        root.AddComponent<RectTransform>();
        var handler = root.AddComponent<PopupHandler>();

        var dim = SdkUi.Panel(root.Transform, "PopupBackdrop", Color.Black.WithAlpha(0.6f));
        SdkUi.Fill(dim.GameObject);

        var card = SdkUi.Panel(root.Transform, "PopupCard", Card, 18f);
        SdkUi.At(card.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(780, 430));
        var bar = SdkUi.Panel(card.Transform, "PopupAccent", Accent, 0f, blocksPointer: false);
        // The anchors give the strip its width: from 0.1 to 0.9 of the 780-wide card is 624, and
        // the size's 0 adds nothing to that. It is 4 high and lies 8 below the top edge.
        SdkUi.Place(bar.GameObject, new Vector2(0.1f, 1), new Vector2(0.9f, 1), new Vector2(0, -8), new Vector2(0, 4), new Vector2(0.5f, 1));

        var heading = SdkUi.Label(card.Transform, "HeadingTxt", "", 44, Color.White, TextAnchor.MiddleCenter, bold: true);
        SdkUi.At(heading.GameObject, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(660, 60));
        // Best fit lets a long heading shrink from 44 instead of spilling out, but not below 26;
        // the message does the same from 28 down to 18.
        heading.resizeTextForBestFit = true;
        heading.resizeTextMinSize = 26;

        var msg = SdkUi.Label(card.Transform, "MsgTxt", "", 28, Ink, TextAnchor.MiddleCenter);
        SdkUi.At(msg.GameObject, new Vector2(0.5f, 1), new Vector2(0, -104), new Vector2(680, 176));
        msg.resizeTextForBestFit = true;
        msg.resizeTextMinSize = 18;

        var positive = SdkUi.Button(card.Transform, "PositiveBtn", "OK", Accent, Color.FromHex("#1b1510"), 32, () => { }, 14f);
        // Centres at -160 and 160 with a width of 280 leave a gap of 40 between the two buttons;
        // they occupy 44 to 128 above the card's bottom edge.
        SdkUi.Place(positive.GameObject, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-160, 44), new Vector2(280, 84), new Vector2(0.5f, 0));
        var negative = SdkUi.Button(card.Transform, "NegativeBtn", "CANCEL", Dark, Color.White, 32, () => { }, 14f);
        SdkUi.Place(negative.GameObject, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(160, 44), new Vector2(280, 84), new Vector2(0.5f, 0));
        var close = SdkUi.Button(card.Transform, "CloseBtn", "X", Dark, Color.White, 28, () => { }, 28f);
        SdkUi.At(close.GameObject, new Vector2(1, 1), new Vector2(-16, -16), new Vector2(56, 56));

        handler.headingTxt = heading;
        handler.msgTxt = msg;
        handler.positiveBtn = positive;
        // The button's caption is a Text below it, so it is looked up here to let the handler
        // change the wording. The close button's X is not handed over.
        handler.positiveBtnTxt = positive.GetComponentInChildren<Text>();
        handler.negativeBtn = negative;
        handler.negativeBtnTxt = negative.GetComponentInChildren<Text>();
        handler.closeBtn = close;
        return root;
    }
}
