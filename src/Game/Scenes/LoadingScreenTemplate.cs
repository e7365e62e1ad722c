/*
 * Builds the loading cover in code as one canvas whose root carries the LoadingScreen component,
 * with the backdrop, glow, texts and dots as its children. Template wraps Build, and the services
 * object hands it to its LoadingScreenManager.
 */
namespace Holdout.Game;

/// <summary>The full-screen loading cover: above every game screen and popup, below the service overlays.</summary>
public static class LoadingScreenTemplate
{
    /// <summary>
    /// Must stay above PopupTemplate.SortingOrder (500), or an open dialog would be drawn over the
    /// cover.
    /// </summary>
    public const int SortingOrder = 1000;

    public static readonly Template Template = new("LoadingScreen", Build);

    public static GameObject Build()
    {
        var canvas = UiBuilder.Canvas("LoadingScreen", SortingOrder);
        var root = canvas.GameObject;
        var screen = root.AddComponent<LoadingScreen>();

        UiBuilder.Backdrop(root.Transform, "LoadingBackground", Color.FromHex("#0B1018"));
        var glow = UiBuilder.Icon(root.Transform, "LoadingGlow", UiSprites.SoftSpot, UiAnchor.Center, new Vector2(0, 60), new Vector2(1600, 1000), UiStyle.Accent.WithAlpha(0.07f));
        // The glow spans 1600 by 1000 units, so it is taken out of pointer hit tests and serves as
        // decoration only.
        glow.raycastTarget = false;

        var title = UiBuilder.Label(root.Transform, "LoadingTitle", "HOLDOUT", UiAnchor.Center, new Vector2(0, 120), new Vector2(1400, 180), 150, TextAnchor.MiddleCenter, UiStyle.TextPrimary, bold: true);
        title.shadowOffset = new Vector2(6, -6);
        UiBuilder.Label(root.Transform, "LoadingLabel", "LOADING", UiAnchor.Center, new Vector2(0, -30), new Vector2(800, 70), UiStyle.TitleSize, TextAnchor.MiddleCenter, UiStyle.Accent, bold: true);
        UiBuilder.Label(root.Transform, "LoadingTip", "Headshots on hostile enemies pay extra cash.", UiAnchor.Bottom, new Vector2(0, 90), new Vector2(1600, 50), UiStyle.SmallSize + 4, TextAnchor.MiddleCenter, UiStyle.TextSecondary);

        var dots = new List<Image>();
        // Centres the row on the middle dot: i - 1 gives -1, 0 and 1, so x is -56, 0 and 56.
        for (int i = 0; i < 3; i++)
            dots.Add(UiBuilder.Icon(root.Transform, $"Dot{i}", UiSprites.Circle, UiAnchor.Center, new Vector2((i - 1) * 56, -120), new Vector2(22, 22), UiStyle.TextPrimary));
        screen.dots = dots.ToArray();
        return root;
    }
}
