using VornikSDK.CrossPromotion;

namespace Holdout.Game;

/// <summary>The cross-promotion panel, ready to hang under a screen's canvas: a box titled "OUR
/// OTHER GAMES" with the app icon in a frame, the running number on a badge at the frame's corner, a
/// download button, a loading bar and a quiet note for when there is nothing to show. The
/// document's address comes from the setting "crossPromotionUrl". The box slides its icons in from
/// the side that faces the middle of the screen, pops the number and shakes as a whole.</summary>
public static class CrossPromotionTemplate
{
    public const string ObjectName = "CrossPromotion";
    public const string UrlSetting = "crossPromotionUrl";
    /// <summary>The shipped document of our other apps (a file in the content folder, so it works offline).</summary>
    public const string DefaultUrl = "file:promo/apps.json";
    public static readonly Vector2 Size = new(400, 560);

    /// <summary>The panel at the centre of its parent.</summary>
    public static readonly Template Template = At(UiAnchor.Center, Vector2.Zero);

    /// <summary>The panel placed in its parent before it wakes (the side it sits on decides which way icons slide).</summary>
    public static Template At(UiAnchor anchor, Vector2 position, float scale = 1f) => new(ObjectName, () =>
    {
        var root = Build();
        UiBuilder.Place(root.GetComponent<RectTransform>()!, anchor, position, Size);
        root.Transform.LocalScale = new Vector3(scale, scale, 1f);
        return root;
    });

    public static GameObject Build()
    {
        var root = new GameObject(ObjectName);
        var rootRt = root.AddComponent<RectTransform>();
        UiBuilder.Place(rootRt, UiAnchor.Center, Vector2.Zero, Size);

        // The visible box is a child, so shaking it never moves the box's place in its parent.
        var body = UiBuilder.Panel(root.Transform, "Body", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, UiStyle.PanelSolid, 26f);
        body.shadowSize = 28f;
        var boxAnimator = root.AddComponent<Animator>();
        boxAnimator.unscaledTime = true;
        boxAnimator.driver = new UiMotionDriver { target = body.RectTransform }.On("Shake", UiMotion.Shake("Shake"));

        UiBuilder.Label(body.Transform, "Title", "OUR OTHER GAMES", UiAnchor.StretchTop, new Vector2(0, -18), new Vector2(-40, 52),
            36, TextAnchor.MiddleCenter, UiStyle.TextPrimary, bold: true);
        var strip = UiBuilder.Panel(body.Transform, "Accent", UiAnchor.Top, new Vector2(0, -78), new Vector2(72, 5), UiStyle.Accent, 2.5f);
        strip.raycastTarget = false;

        var frame = UiBuilder.Panel(body.Transform, "IconFrame", UiAnchor.Center, new Vector2(0, 22), new Vector2(280, 280), UiStyle.PanelRaised, 34f);
        frame.raycastTarget = false;

        var icon = UiBuilder.RawImage(frame.Transform, "AppImg", null, UiAnchor.Center, Vector2.Zero, new Vector2(256, 256));
        icon.raycastTarget = false;
        icon.GameObject.AddComponent<CanvasGroup>();
        var iconAnimator = icon.GameObject.AddComponent<Animator>();
        iconAnimator.unscaledTime = true;
        iconAnimator.driver = new UiMotionDriver()
            .On("SlideLeft", UiMotion.SlideIn("SlideLeft", new Vector2(90, 0)))
            .On("SlideRight", UiMotion.SlideIn("SlideRight", new Vector2(-90, 0)));

        var loading = BuildLoadingBar(frame.Transform);
        var placeholder = BuildPlaceholder(frame.Transform);

        // The badge sits over the icon's top-left corner (a later sibling draws on top).
        var badge = UiBuilder.Icon(frame.Transform, "AppNumberHolder", UiSprites.Circle, UiAnchor.TopLeft, Vector2.Zero, new Vector2(72, 72), UiStyle.Accent);
        var badgeRt = badge.RectTransform!;
        badgeRt.pivot = new Vector2(0.5f, 0.5f);
        badgeRt.anchoredPosition = new Vector2(10, -10);
        var number = UiBuilder.Label(badge.Transform, "AppNumberTxt", "1", UiAnchor.Stretch, new Vector2(0, 1), Vector2.Zero,
            38, TextAnchor.MiddleCenter, UiStyle.TextDark, bold: true);
        var badgeAnimator = badge.GameObject.AddComponent<Animator>();
        badgeAnimator.unscaledTime = true;
        badgeAnimator.driver = new UiMotionDriver().On("Update", UiMotion.Pop("Update"));

        var download = UiBuilder.Button(body.Transform, "DownloadBtn", "DOWNLOAD", UiAnchor.Bottom, new Vector2(0, 30), new Vector2(300, 84),
            style: ButtonStyle.Primary);

        var panel = root.AddComponent<CrossPromotion>();
        panel.fileUrl = AppSettings.Get(UrlSetting, DefaultUrl);
        panel.promoBox = root;
        panel.appImg = icon.GameObject;
        panel.appNumberHolder = badge.GameObject;
        panel.appNumberTxt = number;
        panel.downloadBtn = download;
        panel.loadingBar = loading;
        panel.placeholder = placeholder;
        return root;
    }

    private static GameObject BuildLoadingBar(Transform parent)
    {
        var holder = UiBuilder.Element(parent, "LoadingBar", UiAnchor.Center, Vector2.Zero, new Vector2(200, 80));
        var track = UiBuilder.Panel(holder.Transform, "Track", UiAnchor.Top, new Vector2(0, -16), new Vector2(200, 12), UiStyle.Track, 6f);
        track.raycastTarget = false;
        var chunk = UiBuilder.Panel(track.Transform, "Chunk", UiAnchor.Left, Vector2.Zero, new Vector2(64, 12), UiStyle.Accent, 6f);
        chunk.raycastTarget = false;
        UiBuilder.Label(holder.Transform, "LoadingTxt", "Loading", UiAnchor.Bottom, new Vector2(0, 2), new Vector2(200, 36),
            UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.TextSecondary);
        var motion = holder.GameObject.AddComponent<PromoLoadingBar>();
        motion.chunk = chunk.RectTransform;
        motion.travel = 200f - 64f;
        return holder.GameObject;
    }

    private static GameObject BuildPlaceholder(Transform parent)
    {
        var holder = UiBuilder.Element(parent, "Placeholder", UiAnchor.Center, Vector2.Zero, new Vector2(240, 200));
        UiBuilder.Icon(holder.Transform, "PlaceholderIcon", UiSprites.Star, UiAnchor.Top, new Vector2(0, -10), new Vector2(72, 72),
            UiStyle.TextSecondary.WithAlpha(0.45f));
        var note = UiBuilder.Label(holder.Transform, "PlaceholderTxt", "More games are on the way.", UiAnchor.Bottom, new Vector2(0, 10),
            new Vector2(240, 90), UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.TextSecondary);
        note.horizontalOverflow = HorizontalWrapMode.Wrap;
        holder.GameObject.SetActive(false);
        return holder.GameObject;
    }
}
