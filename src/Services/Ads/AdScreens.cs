/*
 * Builds and updates the canvases for the banner and the full-screen ads, keeping references to
 * the changing parts in a State of the current World. AdNetwork drives it: a banner is prepared
 * hidden and then switched on or off, while a full-screen ad is opened, refreshed from Tick and
 * closed. It keeps no ad timing or reward state of its own; UpdateFullScreen reads those from
 * AdNetwork. Button clicks go back to AdNetwork, which decides whether they count.
 */
namespace Holdout.Services.Ads;

/// <summary>What the ad network puts on screen: the banner and the full-screen house advertisements
/// for our own game. They are canvases above every game screen and survive scene changes, since an
/// interstitial is often shown just before a level loads.</summary>
internal static class AdScreens
{
    /// <summary>
    /// Lower than FullScreenOrder, so a full-screen ad covers a banner that is still displayed.
    /// </summary>
    public const int BannerOrder = 29000;
    public const int FullScreenOrder = 32000;

    /// <summary>The state of one world.</summary>
    internal sealed class State
    {
        public GameObject? _banner;
        public RawImage? _bannerArt;
        public GameObject? _full;
        public Text? _countdown;
        /// <summary>
        /// The status, hint and progress parts are created only for a rewarded video and stay null
        /// for an interstitial, which is why UpdateFullScreen tests them before use.
        /// </summary>
        public Text? _status;
        public Text? _hint;
        public Button? _close;
        public Image? _progress;
        public RawImage? _art;
    }

    private static State S => World.Current.Get<State>();
    private static GameObject? _banner { get => S._banner; set => S._banner = value; }
    private static RawImage? _bannerArt { get => S._bannerArt; set => S._bannerArt = value; }
    private static GameObject? _full { get => S._full; set => S._full = value; }
    private static Text? _countdown { get => S._countdown; set => S._countdown = value; }
    private static Text? _status { get => S._status; set => S._status = value; }
    private static Text? _hint { get => S._hint; set => S._hint = value; }
    private static Button? _close { get => S._close; set => S._close = value; }
    private static Image? _progress { get => S._progress; set => S._progress = value; }
    private static RawImage? _art { get => S._art; set => S._art = value; }

    private static readonly Color Orange = Color.FromHex("#ff7a1a");
    private static readonly Color Cream = Color.FromHex("#fff1e0");

    // ---- banner ----

    public static void PrepareBanner(BannerSize size, BannerPosition position)
    {
        // Loading again replaces the old banner, so canvases do not pile up. IsAlive is tested
        // because a destroyed object can still be referenced here.
        if (_banner is { IsAlive: true }) Component.Destroy(_banner);
        var root = SdkUi.Canvas("HouseAdBanner", BannerOrder);
        root.AddComponent<NotFocusable>(); // beside the screen: the pad's focus stays on the screen's own buttons
        // One banner unit is one density-independent pixel: 480 of them span the window's height.
        var canvas = root.GetComponent<Canvas>()!;
        canvas.referenceResolution = new Vector2(480f * 16f / 9f, 480f);
        // A value of 1 scales by height alone, so the banner keeps its size when the window gets
        // wider. In a window 1080 pixels high one unit is 1080 / 480 = 2.25 pixels, making a 320
        // by 50 banner 720 by 112.5 pixels.
        canvas.matchWidthOrHeight = 1f;
        var at = position == BannerPosition.Top ? new Vector2(0.5f, 1f) : new Vector2(0.5f, 0f);

        var strip = SdkUi.Panel(root.Transform, "AdBannerBtn", Color.FromHex("#1b1216"), 4f);
        SdkUi.At(strip.GameObject, at, Vector2.Zero, new Vector2(size.Width, size.Height));
        var button = strip.GameObject.AddComponent<Button>();
        button.targetGraphic = strip;
        // The whole strip is the button, not just the PLAY panel on it.
        button.onClick.AddListener(AdNetwork.ClickBanner);

        // Created without a texture; SetBannerVisible supplies it when the banner is first shown.
        var thumb = SdkUi.Picture(strip.Transform, "AdBannerArt", null);
        _bannerArt = thumb;
        // Crops the scene to the part from 0.62 to 0.92 across and 0.45 to 0.95 up, instead of
        // squeezing the full picture into the thumbnail.
        thumb.uvRect = new Rect(0.62f, 0.45f, 0.3f, 0.5f);
        SdkUi.At(thumb.GameObject, new Vector2(0f, 0.5f), new Vector2(3, 0), new Vector2(size.Height * 1.1f - 6, size.Height - 6));

        var title = SdkUi.Label(strip.Transform, "AdBannerTitle", "HOLDOUT", 17, Cream, TextAnchor.LowerLeft, bold: true);
        // The text column leaves room for the thumbnail and the PLAY panel. For a 320 by 50 banner
        // it starts at 50 * 1.1 + 4 = 59 and is 320 - 55 - 80 = 185 wide, so it ends at 244, just
        // before the panel at 250.
        SdkUi.Place(title.GameObject, new(0, 0.5f), new(1, 1), new Vector2(size.Height * 1.1f + 4, 1), new Vector2(-size.Height * 1.1f - 80, 0), new(0, 0.5f));
        var sub = SdkUi.Label(strip.Transform, "AdBannerText", "Survive the endless horde", 11, Cream.WithAlpha(0.8f), TextAnchor.UpperLeft);
        SdkUi.Place(sub.GameObject, new(0, 0), new(1, 0.5f), new Vector2(size.Height * 1.1f + 4, -1), new Vector2(-size.Height * 1.1f - 80, 0), new(0, 0.5f));

        // Does not block the pointer, so a click on PLAY reaches the strip's button underneath.
        var play = SdkUi.Panel(strip.Transform, "AdBannerPlay", Orange, 6f, blocksPointer: false);
        SdkUi.At(play.GameObject, new Vector2(1f, 0.5f), new Vector2(-6, 0), new Vector2(64, size.Height - 18));
        var playText = SdkUi.Label(play.Transform, "Label", "PLAY", 14, Color.White, TextAnchor.MiddleCenter, bold: true);
        SdkUi.Fill(playText.GameObject);

        var tag = SdkUi.Label(strip.Transform, "AdBannerTag", "Ad", 8, Cream.WithAlpha(0.6f), TextAnchor.UpperRight);
        SdkUi.At(tag.GameObject, new Vector2(1f, 1f), new Vector2(-3, -1), new Vector2(20, 10));

        // Stays hidden until SetBannerVisible, so preparing a banner does not put it on screen by
        // itself.
        root.SetActive(false);
        _banner = root;
    }

    public static void SetBannerVisible(bool visible)
    {
        // Does nothing when no banner was prepared or its canvas has been destroyed.
        if (_banner is not { IsAlive: true }) return;
        // The art is requested only on the first showing, so a banner that stays hidden does not
        // ask for it.
        if (visible && _bannerArt is { texture: null }) _bannerArt.texture = SdkArt.AdScene;
        _banner.SetActive(visible);
    }

    // ---- full screen ----

    public static void OpenFullScreen(FullScreenAd kind)
    {
        // Removes any earlier ad and clears its references, so parts that only the other kind of
        // ad has cannot linger.
        CloseFullScreen();
        var root = SdkUi.Canvas(kind == FullScreenAd.Interstitial ? "HouseAdInterstitial" : "HouseAdRewardedVideo", FullScreenOrder);
        var backdrop = SdkUi.Panel(root.Transform, "AdBackdrop", Color.FromHex("#07060a"));
        SdkUi.Fill(backdrop.GameObject);

        _art = SdkUi.Picture(root.Transform, "AdArt", SdkArt.AdScene);
        SdkUi.Fill(_art.GameObject);
        // The same crop that UpdateFullScreen computes at progress 0, so the pan starts without a
        // jump.
        if (kind == FullScreenAd.RewardedVideo) _art.uvRect = new Rect(0f, 0.05f, 0.85f, 0.85f);

        var tag = SdkUi.Panel(root.Transform, "AdTag", Color.FromHex("#ffd23f"), 4f, blocksPointer: false);
        SdkUi.At(tag.GameObject, new Vector2(0, 1), new Vector2(20, -20), new Vector2(kind == FullScreenAd.Interstitial ? 44 : 120, 28));
        var tagText = SdkUi.Label(tag.Transform, "Label", kind == FullScreenAd.Interstitial ? "AD" : "AD - VIDEO", 18, Color.FromHex("#1b1216"), TextAnchor.MiddleCenter, bold: true);
        SdkUi.Fill(tagText.GameObject);

        // Shares the top right corner with the close button. For an interstitial UpdateFullScreen
        // shows one or the other, and for a video the text stays empty.
        _countdown = SdkUi.Label(root.Transform, "AdCountdown", "", 24, Cream, TextAnchor.MiddleRight, bold: true);
        SdkUi.At(_countdown.GameObject, new Vector2(1, 1), new Vector2(-24, -20), new Vector2(360, 44));
        _countdown.outlineWidth = 1.5f;

        // Goes through AdNetwork.CloseAd and not CloseFullScreen, so the closing rule is checked
        // and the modal state, events and next fetch are handled too.
        _close = SdkUi.Button(root.Transform, "AdCloseBtn", "CLOSE  X", Color.FromHex("#f4efe9"), Color.FromHex("#1b1216"), 22, AdNetwork.CloseAd, 22f);
        SdkUi.At(_close.GameObject, new Vector2(1, 1), new Vector2(-20, -18), new Vector2(150, 46));

        bool inter = kind == FullScreenAd.Interstitial;
        var title = SdkUi.Label(root.Transform, "AdTitle", "HOLDOUT", inter ? 150 : 110, Color.White, TextAnchor.MiddleCenter, bold: true);
        SdkUi.At(title.GameObject, new Vector2(0.5f, 1), new Vector2(0, inter ? -70 : -90), new Vector2(1200, inter ? 170 : 130));
        title.outlineWidth = 3f;
        title.outlineColor = Color.FromHex("#5a1e10").WithAlpha(0.9f);
        title.shadowOffset = new Vector2(6, -6);
        title.shadowColor = Color.Black.WithAlpha(0.55f);

        var tagline = SdkUi.Label(root.Transform, "AdTagline", "They keep coming. How long can you last?", inter ? 38 : 30, Cream, TextAnchor.MiddleCenter, bold: true);
        SdkUi.At(tagline.GameObject, new Vector2(0.5f, 1), new Vector2(0, inter ? -240 : -220), new Vector2(1200, 50));
        tagline.outlineWidth = 2f;

        if (inter)
        {
            var features = SdkUi.Label(root.Transform, "AdFeatures", "Endless waves   -   A shop full of guns   -   Leaderboards and achievements", 24, Cream.WithAlpha(0.9f), TextAnchor.MiddleCenter);
            SdkUi.At(features.GameObject, new Vector2(0.5f, 1), new Vector2(0, -292), new Vector2(1200, 36));
            features.outlineWidth = 1.5f;

            var cta = SdkUi.Button(root.Transform, "AdInstallBtn", "PLAY FREE", Orange, Color.White, 44, AdNetwork.ClickInterstitial, 16f);
            SdkUi.At(cta.GameObject, new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(380, 90));
            var footer = SdkUi.Label(root.Transform, "AdFooter", "Holdout  -  free on desktop", 20, Cream.WithAlpha(0.75f), TextAnchor.MiddleCenter);
            SdkUi.At(footer.GameObject, new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(600, 30));
        }
        else
        {
            _status = SdkUi.Label(root.Transform, "AdRewardStatus", "", 30, Cream, TextAnchor.MiddleCenter, bold: true);
            SdkUi.At(_status.GameObject, new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(1200, 44));
            _status.outlineWidth = 2f;
            _hint = SdkUi.Label(root.Transform, "AdRewardHint", "", 20, Cream.WithAlpha(0.8f), TextAnchor.MiddleCenter);
            SdkUi.At(_hint.GameObject, new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(1200, 30));
            _hint.outlineWidth = 1.5f;
            var track = SdkUi.Panel(root.Transform, "AdProgressTrack", Color.White.WithAlpha(0.25f), 6f, blocksPointer: false);
            SdkUi.At(track.GameObject, new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(1180, 12));
            _progress = SdkUi.Panel(track.Transform, "AdProgress", Orange, 0f, blocksPointer: false);
            SdkUi.Fill(_progress.GameObject);
            // The bar keeps the full size of its track and reveals a share of itself from
            // fillAmount, so progress needs no resizing.
            _progress.type = ImageType.Filled;
            _progress.fillMethod = FillMethod.Horizontal;
            _progress.fillAmount = 0f;
        }
        // Must be assigned before the update below, which returns early while _full is null. That
        // first update fills the empty labels and sets the close button before the next tick.
        _full = root;
        UpdateFullScreen();
    }

    public static void UpdateFullScreen()
    {
        if (_full is not { IsAlive: true }) return;
        if (AdNetwork.Showing == FullScreenAd.Interstitial)
        {
            float left = AdNetwork.InterstitialCountdown;
            bool canClose = left <= 0f;
            // Rounded up, so 4.2 seconds left reads "Close in 5" and the last fraction reads 1,
            // not 0. The text disappears in the same update that shows the button.
            if (_countdown != null) _countdown.text = canClose ? "" : $"Close in {(int)MathF.Ceiling(left)}";
            _close?.GameObject.SetActive(canClose);
        }
        else if (AdNetwork.Showing == FullScreenAd.RewardedVideo)
        {
            float p = AdNetwork.VideoProgress;
            float left = MathF.Max(0f, AdNetwork.Options.RewardedVideoSeconds - AdNetwork.ShowingSeconds);
            if (_progress != null) _progress.fillAmount = p;
            if (_countdown != null) _countdown.text = "";
            // A video can be closed from the start, at the cost of the reward; the hint tells the
            // player to watch to the end.
            _close?.GameObject.SetActive(true);
            // Taken from the network's own flag and not from the seconds left, so the text changes
            // together with the queued reward. Until then the time is rounded up: 3.4 of 15
            // seconds watched reads "Reward in 12 s".
            bool done = AdNetwork.VideoFinished;
            if (_status != null) _status.text = done ? "Reward earned!" : $"Reward in {(int)MathF.Ceiling(left)} s";
            if (_hint != null) _hint.text = done ? "Close the video to collect it." : "Watch to the end to earn your reward.";
            // The "video": a slow pan across the scene.
            if (_art != null) _art.uvRect = new Rect(0.15f * p, 0.05f + 0.05f * p, 0.85f, 0.85f);
        }
    }

    public static void CloseFullScreen()
    {
        // Can be called with nothing open, as OpenFullScreen does before its first ad.
        if (_full is { IsAlive: true }) Component.Destroy(_full);
        _full = null;
        // Dropped along with the canvas, because these parts belong to it and must not be updated
        // after it is destroyed.
        _countdown = _status = _hint = null;
        _close = null;
        _progress = null;
        _art = null;
    }

}
