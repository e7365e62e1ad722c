/*
 * Builds the loading cover's object tree in code. The root gets its canvas and the LoadingScreen
 * component first, then the backdrop, glow, texts and dots are added below it. The component
 * starts without its dots and receives them as the last step, so Build hands back a wired root.
 * Template pairs Build with a name for the code that instantiates the cover.
 */
using System.Numerics;
using Holdout.Engine;
using Holdout.Sdk;

namespace Holdout.Game.Scenes;

/// <summary>The full-screen loading cover: above every game screen, below the service overlays.</summary>
public static class LoadingScreenTemplate
{
    /// <summary>
    /// Higher than PopupTemplate.SortingOrder (500), so an open dialog goes under the cover too.
    /// </summary>
    public const int SortingOrder = 1000;

    public static readonly Template Template = new("LoadingScreen", Build);

    public static GameObject Build()
    {
        var root = new GameObject("LoadingScreen");
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;
        canvas.referenceResolution = SdkUi.Reference;
        root.AddComponent<RectTransform>();
        root.AddComponent<LoadingScreen>();

        var bg = SdkUi.Panel(root.Transform, "LoadingBackground", Color.FromHex("#0d0f13"));
        SdkUi.Fill(bg.GameObject);
        var glow = SdkUi.Panel(root.Transform, "LoadingGlow", Color.FromHex("#e8a33d").WithAlpha(0.08f), 0f, blocksPointer: false);
        glow.sprite = UiSprites.SoftSpot;
        SdkUi.At(glow.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1100, 700));

        var title = SdkUi.Label(root.Transform, "LoadingTitle", "HOLDOUT", 96, Color.White, TextAnchor.MiddleCenter, bold: true);
        SdkUi.At(title.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, 80), new Vector2(1000, 120));
        title.shadowOffset = new Vector2(4, -4);
        var label = SdkUi.Label(root.Transform, "LoadingLabel", "LOADING", 36, Color.FromHex("#e8a33d"), TextAnchor.MiddleCenter, bold: true);
        SdkUi.At(label.GameObject, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(600, 50));
        var tip = SdkUi.Label(root.Transform, "LoadingTip", "Headshots on hostile enemies pay extra cash.", 24, Color.FromHex("#9aa3b2"), TextAnchor.MiddleCenter);
        SdkUi.At(tip.GameObject, new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(1100, 36));

        var dots = SdkUi.Node(root.Transform, "LoadingDots");
        SdkUi.At(dots, new Vector2(0.5f, 0.5f), new Vector2(0, -80), new Vector2(120, 20));
        for (int i = 0; i < 3; i++)
        {
            var d = SdkUi.Panel(dots.Transform, $"Dot{i}", Color.White, 0f, blocksPointer: false);
            d.sprite = UiSprites.Circle;
            // The offsets come out as -40, 0 and 40, which centres the row on its node; dots 16
            // wide leave gaps of 24.
            SdkUi.At(d.GameObject, new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 40, 0), new Vector2(16, 16));
        }
        // Searching below the dots node, not the root, keeps the backdrop and glow out. The array
        // is a snapshot: a dot added after this line is not in it.
        root.GetComponent<LoadingScreen>()!.dots = dots.GetComponentsInChildren<Image>().ToArray();
        return root;
    }
}
