/*
 * Runs banner, interstitial and rewarded-video ads on timers and seeded random draws. The static
 * properties forward to a State held by the current World, and Init must accept an app key before
 * a load is served. Requests change that state at once and queue their events through Raise, while
 * Tick, registered with SdkLoop, finishes loads, advances the on-screen clock and grants rewards.
 * AdScreens draws what this state describes, and its buttons call back into ClickBanner,
 * ClickInterstitial and CloseAd. An interstitial has to be requested again after a show, whereas
 * rewarded videos are fetched without a request.
 */
namespace Holdout.Services.Ads;

/// <summary>Our ad network: a banner, interstitials and rewarded videos, all house advertisements
/// for our own game. Loads take time and can fail (fill rate); every event is delivered on the main
/// thread in a later frame, never inside the call that caused it. Timers run on real time and stand
/// still while the application is paused.</summary>
public static class AdNetwork
{
    /// <summary>
    /// LoadInterstitial moves Idle to Loading, and Tick then moves it to Ready when the fill draw
    /// succeeds or back to Idle when it fails. ShowInterstitial uses up a Ready ad and returns to
    /// Idle.
    /// </summary>
    private enum LoadState { Idle, Loading, Ready }

    /// <summary>The state of one world.</summary>
    private sealed class State
    {
        /// <summary>
        /// Null until Options is first read or set; the getter then fills it from the settings.
        /// </summary>
        public AdNetworkOptions? _options;
        public readonly List<AdUnit> _units = new();
        public Random _fill = new(1);
        public LoadState _interstitial;
        public double _interstitialTimer;
        public bool _rewardedAvailable;
        /// <summary>
        /// Seconds left in the current fetch or retry wait. A negative value means no fetch is
        /// pending, so 0 still counts as a running timer.
        /// </summary>
        public double _rewardedTimer = -1;
        /// <summary>
        /// Kept from the show call because the reward is raised much later, from Tick, and has to
        /// name the placement.
        /// </summary>
        public string _placement = AdPlacement.DefaultRewardedName;
        /// <summary>
        /// Set when the watch time reaches the video's length. It keeps Tick from granting the
        /// reward again on later frames while the finished video stays open.
        /// </summary>
        public bool _videoFinished;
        public bool IsInitialized;
        public int InitializeCount;
        public string AppKey = "";
        public bool IsPaused;
        public bool IsBannerLoaded;
        public bool IsBannerDisplayed;
        public BannerSize BannerSize;
        public BannerPosition BannerPosition;
        public int InterstitialLoadRequests;
        public FullScreenAd Showing;
        /// <summary>
        /// Seconds on screen, as opposed to Showing, which holds the kind of ad. It is a double, so
        /// adding many small frame steps loses little precision.
        /// </summary>
        public double _showing;
        public Action? InterstitialReady;
        public Action<AdError>? InterstitialLoadFailed;
        public Action? InterstitialShowSucceeded;
        public Action<AdError>? InterstitialShowFailed;
        public Action? InterstitialClicked;
        public Action? InterstitialOpened;
        public Action? InterstitialClosed;
        public Action? RewardedVideoOpened;
        public Action? RewardedVideoClosed;
        public Action<bool>? RewardedVideoAvailabilityChanged;
        public Action? RewardedVideoStarted;
        public Action? RewardedVideoEnded;
        public Action<AdPlacement>? RewardedVideoRewarded;
        public Action<AdError>? RewardedVideoShowFailed;
    }

    /// <summary>
    /// Looked up again on every access, so the static members follow World.Current when it changes.
    /// Holding on to the returned object would tie a caller to one world.
    /// </summary>
    private static State S => World.Current.Get<State>();
    private static AdNetworkOptions? _options { get => S._options; set => S._options = value; }
    private static List<AdUnit> _units => S._units;
    private static Random _fill { get => S._fill; set => S._fill = value; }
    private static LoadState _interstitial { get => S._interstitial; set => S._interstitial = value; }
    private static double _interstitialTimer { get => S._interstitialTimer; set => S._interstitialTimer = value; }
    private static bool _rewardedAvailable { get => S._rewardedAvailable; set => S._rewardedAvailable = value; }
    // _rewardedTimer counts down while a video is being fetched.
    private static double _rewardedTimer { get => S._rewardedTimer; set => S._rewardedTimer = value; }
    private static string _placement { get => S._placement; set => S._placement = value; }
    private static bool _videoFinished { get => S._videoFinished; set => S._videoFinished = value; }
    public static bool IsInitialized { get => S.IsInitialized; private set => S.IsInitialized = value; }
    public static int InitializeCount { get => S.InitializeCount; private set => S.InitializeCount = value; }
    public static string AppKey { get => S.AppKey; private set => S.AppKey = value; }
    public static bool IsPaused { get => S.IsPaused; private set => S.IsPaused = value; }
    public static bool IsBannerLoaded { get => S.IsBannerLoaded; private set => S.IsBannerLoaded = value; }
    public static bool IsBannerDisplayed { get => S.IsBannerDisplayed; private set => S.IsBannerDisplayed = value; }
    public static BannerSize BannerSize { get => S.BannerSize; private set => S.BannerSize = value; }
    public static BannerPosition BannerPosition { get => S.BannerPosition; private set => S.BannerPosition = value; }
    public static int InterstitialLoadRequests { get => S.InterstitialLoadRequests; private set => S.InterstitialLoadRequests = value; }
    public static FullScreenAd Showing { get => S.Showing; private set => S.Showing = value; }
    private static double _showing { get => S._showing; set => S._showing = value; }
    /// <summary>
    /// Handlers are stored in the state of the world that is current when they subscribe, and have
    /// to be removed while that same world is current. The events below work the same way.
    /// </summary>
    public static event Action? InterstitialReady { add => S.InterstitialReady += value; remove => S.InterstitialReady -= value; }
    public static event Action<AdError>? InterstitialLoadFailed { add => S.InterstitialLoadFailed += value; remove => S.InterstitialLoadFailed -= value; }
    public static event Action? InterstitialShowSucceeded { add => S.InterstitialShowSucceeded += value; remove => S.InterstitialShowSucceeded -= value; }
    public static event Action<AdError>? InterstitialShowFailed { add => S.InterstitialShowFailed += value; remove => S.InterstitialShowFailed -= value; }
    public static event Action? InterstitialClicked { add => S.InterstitialClicked += value; remove => S.InterstitialClicked -= value; }
    public static event Action? InterstitialOpened { add => S.InterstitialOpened += value; remove => S.InterstitialOpened -= value; }
    public static event Action? InterstitialClosed { add => S.InterstitialClosed += value; remove => S.InterstitialClosed -= value; }
    public static event Action? RewardedVideoOpened { add => S.RewardedVideoOpened += value; remove => S.RewardedVideoOpened -= value; }
    public static event Action? RewardedVideoClosed { add => S.RewardedVideoClosed += value; remove => S.RewardedVideoClosed -= value; }
    public static event Action<bool>? RewardedVideoAvailabilityChanged { add => S.RewardedVideoAvailabilityChanged += value; remove => S.RewardedVideoAvailabilityChanged -= value; }
    public static event Action? RewardedVideoStarted { add => S.RewardedVideoStarted += value; remove => S.RewardedVideoStarted -= value; }
    public static event Action? RewardedVideoEnded { add => S.RewardedVideoEnded += value; remove => S.RewardedVideoEnded -= value; }
    public static event Action<AdPlacement>? RewardedVideoRewarded { add => S.RewardedVideoRewarded += value; remove => S.RewardedVideoRewarded -= value; }
    public static event Action<AdError>? RewardedVideoShowFailed { add => S.RewardedVideoShowFailed += value; remove => S.RewardedVideoShowFailed -= value; }


    /// <summary>Behaviour of the network; read from the settings at start-up unless set before.</summary>
    public static AdNetworkOptions Options
    {
        // The settings are read on the first access and the result is kept, so a later change to a
        // setting has no effect until new options are assigned.
        get => _options ??= AdNetworkOptions.FromSettings();
        set => _options = value;
    }

    /// <summary>How many times the network was started (diagnostics; more than 1 is a bug in the caller).</summary>
    public static IReadOnlyList<AdUnit> Units => _units;


    /// <summary>Interstitial load requests received (diagnostics).</summary>

    /// <summary>Seconds the current full-screen ad has been on screen (not counting pauses).</summary>
    public static float ShowingSeconds => (float)_showing;

    // ---- events (main thread, later frame) ----

    // ---- start-up ----

    /// <summary>Start the network for the given ad units. A second call is refused with a log line.</summary>
    public static void Init(string appKey, params AdUnit[] units)
    {
        // Registered ahead of the checks, so Tick is registered even when the key is refused. Its
        // load timers then have nothing to do: Serves turns interstitial loads away and
        // _rewardedTimer stays negative.
        SdkLoop.AddTicker(Tick);
        if (IsInitialized)
        {
            Log.Warn("Ad network is already started; a second start is ignored.");
            return;
        }
        // A refused key leaves IsInitialized false, so a later call with a valid key can still
        // start the network.
        if (!IsValidAppKey(appKey))
        {
            Log.Warn(string.IsNullOrWhiteSpace(appKey)
                ? "Ad network: no app key is set (setting \"adsAppKey\"); ads stay off."
                : "Ad network: the app key is not valid (4 to 64 letters and digits); ads stay off.");
            return;
        }
        IsInitialized = true;
        InitializeCount++;
        AppKey = appKey;
        _units.Clear();
        // Duplicates are dropped and the first occurrence keeps its place: Banner, Interstitial,
        // Banner becomes Banner, Interstitial.
        foreach (var u in units) if (!_units.Contains(u)) _units.Add(u);
        // Seeding from Rand.Seed makes the fill draws repeat for the same seed. The arithmetic is
        // unchecked so that a large seed wraps around instead of throwing.
        _fill = new Random(unchecked(Rand.Seed * 31 + 0x5AD));
        // Reading the property forces the settings to load now, so warnings about bad values are
        // logged at start-up and not at the first ad.
        _ = Options;
        SdkArt.WarmUp();
        // Starts the first fetch without any request from the game. With the default of 4 seconds
        // and a full fill rate, a video becomes available after about 4 seconds of unpaused ticks.
        if (_units.Contains(AdUnit.RewardedVideo)) _rewardedTimer = Options.RewardedLoadSeconds;
        Log.Info($"Ad network started: {string.Join(", ", _units)}.");
    }

    /// <summary>
    /// A null key fails the length pattern, so All is not reached. "ab1" is too short, "ab-12"
    /// fails on the hyphen, and letters outside ASCII are refused too.
    /// </summary>
    public static bool IsValidAppKey(string? key) =>
        key is { Length: >= 4 and <= 64 } && key.All(char.IsAsciiLetterOrDigit);

    /// <summary>A diagnostic of our own set-up, written to the log.</summary>
    public static void ValidateIntegration()
    {
        Log.Info($"Ad network integration: started {IsInitialized}, app key {(AppKey.Length > 0 ? "set" : "missing")}, " +
                 $"units [{string.Join(", ", _units)}], banner {(IsBannerLoaded ? "loaded" : "not loaded")}, " +
                 $"interstitial {_interstitial}, rewarded video {(_rewardedAvailable ? "available" : "not available")}.");
    }

    /// <summary>
    /// Only records the flag. Tick reads it and stops the timers, but still handles the keys of an
    /// open ad.
    /// </summary>
    public static void OnApplicationPause(bool paused) => IsPaused = paused;

    // ---- banner ----

    public static void LoadBanner(BannerSize size, BannerPosition position)
    {
        // A refused banner load only logs a warning; unlike an interstitial load, it raises no
        // failure event.
        if (!Serves(AdUnit.Banner)) return;
        BannerSize = size;
        BannerPosition = position;
        IsBannerLoaded = true;
        AdScreens.PrepareBanner(size, position);
        // PrepareBanner leaves its new canvas hidden, so the remembered display choice is applied
        // again here. This is how DisplayBanner called before LoadBanner still takes effect.
        AdScreens.SetBannerVisible(IsBannerDisplayed);
    }

    public static void DisplayBanner()
    {
        // The wish is stored even when no banner is loaded yet; LoadBanner picks it up later.
        IsBannerDisplayed = true;
        if (IsBannerLoaded) AdScreens.SetBannerVisible(true);
    }

    public static void HideBanner()
    {
        IsBannerDisplayed = false;
        if (IsBannerLoaded) AdScreens.SetBannerVisible(false);
    }

    /// <summary>A click on the banner opens our game's store page.</summary>
    public static void ClickBanner() => OpenClickUrl();

    // ---- interstitial ----

    public static void LoadInterstitial()
    {
        // Counted before any check, so refused and repeated requests are included.
        InterstitialLoadRequests++;
        if (!Serves(AdUnit.Interstitial))
        {
            Raise(() => S.InterstitialLoadFailed, new AdError(AdError.NotInitialised, "The ad network is not started for interstitials."));
            return;
        }
        // A repeated request raises no event of its own. A caller that finds an ad already loaded
        // must use IsInterstitialReady, because InterstitialReady is not raised again.
        if (_interstitial != LoadState.Idle) return; // one is loading or ready already
        _interstitial = LoadState.Loading;
        // Only the wait starts here. Whether the load succeeds is drawn in Tick when the time runs
        // out.
        _interstitialTimer = Options.InterstitialLoadSeconds;
    }

    public static bool IsInterstitialReady() => _interstitial == LoadState.Ready;

    public static void ShowInterstitial()
    {
        // Tested before readiness, so a call made while another ad is open reports AlreadyShowing
        // and leaves a loaded interstitial untouched.
        if (Showing != FullScreenAd.None)
        {
            Raise(() => S.InterstitialShowFailed, new AdError(AdError.AlreadyShowing, "Another advertisement is on screen."));
            return;
        }
        if (_interstitial != LoadState.Ready)
        {
            Raise(() => S.InterstitialShowFailed, new AdError(AdError.NotReady, "No interstitial is loaded."));
            return;
        }
        // The loaded ad is used up by showing it. From here LoadInterstitial accepts a new
        // request, and Tick can finish that load while this ad is still on screen.
        _interstitial = LoadState.Idle;
        Open(FullScreenAd.Interstitial);
        Raise(() => S.InterstitialOpened);
        Raise(() => S.InterstitialShowSucceeded);
    }

    /// <summary>Seconds until the interstitial can be closed (0 when it can).</summary>
    public static float InterstitialCountdown =>
        Showing == FullScreenAd.Interstitial ? (float)Math.Max(0, Options.InterstitialCloseAfterSeconds - _showing - 1e-6) : 0f;

    /// <summary>The full-screen ad's close button is there: always for a video, after the countdown for an interstitial.</summary>
    public static bool CanClose => Showing switch
    {
        FullScreenAd.Interstitial => InterstitialCountdown <= 0f,
        FullScreenAd.RewardedVideo => true,
        _ => false,
    };

    /// <summary>A click on the interstitial's call to action.</summary>
    public static void ClickInterstitial()
    {
        // Drops a click that arrives when no interstitial is open. A counted click leaves the ad
        // on screen; only CloseAd removes it.
        if (Showing != FullScreenAd.Interstitial) return;
        Raise(() => S.InterstitialClicked);
        OpenClickUrl();
    }

    // ---- rewarded video ----

    public static bool IsRewardedVideoAvailable() => _rewardedAvailable;

    public static void ShowRewardedVideo(string placement = AdPlacement.DefaultRewardedName)
    {
        if (Showing != FullScreenAd.None)
        {
            Raise(() => S.RewardedVideoShowFailed, new AdError(AdError.AlreadyShowing, "Another advertisement is on screen."));
            return;
        }
        if (!_rewardedAvailable)
        {
            Raise(() => S.RewardedVideoShowFailed, new AdError(AdError.NotReady, "No rewarded video is available."));
            return;
        }
        // The video is used up as soon as it opens, even if it is closed early. The next fetch is
        // not started until CloseAd.
        _rewardedAvailable = false;
        _placement = string.IsNullOrEmpty(placement) ? AdPlacement.DefaultRewardedName : placement;
        // Must be cleared before Open, which draws the screen at once. A value left from the last
        // video would show the reward as earned and stop Tick from granting the new one.
        _videoFinished = false;
        Open(FullScreenAd.RewardedVideo);
        Raise(() => S.RewardedVideoAvailabilityChanged, false);
        Raise(() => S.RewardedVideoOpened);
        Raise(() => S.RewardedVideoStarted);
    }

    /// <summary>0..1 of the current video watched.</summary>
    public static float VideoProgress =>
        Showing == FullScreenAd.RewardedVideo ? Mathf.Clamp01(ShowingSeconds / MathF.Max(0.001f, Options.RewardedVideoSeconds)) : 0f;

    /// <summary>
    /// The flag itself stays set after closing, so the test of Showing makes this false once the
    /// video is gone.
    /// </summary>
    public static bool VideoFinished => Showing == FullScreenAd.RewardedVideo && _videoFinished;

    // ---- closing ----

    /// <summary>The close button (or Escape): ends the full-screen ad when it may be closed. A video
    /// closed before its end grants nothing.</summary>
    public static void CloseAd()
    {
        // CanClose is false when nothing is showing, so a second close does nothing and raises no
        // second event.
        if (!CanClose) return;
        // Remembered because Showing is cleared before the matching closed event is chosen.
        var was = Showing;
        Showing = FullScreenAd.None;
        // Pairs with SdkModal.Enter in Open; both must use the same name.
        SdkModal.Exit("ad");
        _showing = 0;
        AdScreens.CloseFullScreen();
        if (was == FullScreenAd.Interstitial) Raise(() => S.InterstitialClosed);
        else
        {
            Raise(() => S.RewardedVideoClosed);
            _rewardedTimer = Options.RewardedLoadSeconds; // fetch the next one
        }
    }

    // ---- frame ----

    private static void Tick(float dt)
    {
        if (Showing != FullScreenAd.None)
        {
            // The ad covers the game: it takes every key, and the back key closes it once it may.
            bool back = Input.GetKeyDown(Key.Escape);
            // Escape is read just before this call, so the ad still sees its own back key.
            Input.ConsumeAllKeys();
            if (back && CanClose) CloseAd();
        }
        // Comes after the key handling, so a closable ad can be closed while paused, but before
        // every timer, so loads, countdown and watch time stand still.
        if (IsPaused) return;
        if (_interstitial == LoadState.Loading)
        {
            _interstitialTimer -= dt;
            // The small tolerance absorbs rounding left by repeated subtraction, which could
            // otherwise cost an extra frame. A load time of 0 still finishes in a tick, not inside
            // LoadInterstitial.
            if (_interstitialTimer <= 1e-6)
            {
                // A failed load returns to Idle and is not retried here; the game has to call
                // LoadInterstitial again.
                if (Filled(Options.InterstitialFillRate)) { _interstitial = LoadState.Ready; Raise(() => S.InterstitialReady); }
                else { _interstitial = LoadState.Idle; Raise(() => S.InterstitialLoadFailed, new AdError(AdError.NoFill, "No interstitial to serve.")); }
            }
        }
        if (_rewardedTimer >= 0 && Showing != FullScreenAd.RewardedVideo)
        {
            _rewardedTimer -= dt;
            if (_rewardedTimer <= 1e-6)
            {
                // A failed fetch raises no event and just waits for the retry time. With a retry
                // time of 0 a new draw is made on the next unpaused tick.
                if (Filled(Options.RewardedFillRate))
                {
                    _rewardedTimer = -1;
                    _rewardedAvailable = true;
                    Raise(() => S.RewardedVideoAvailabilityChanged, true);
                }
                else _rewardedTimer = Options.RewardedRetrySeconds;
            }
        }
        if (Showing != FullScreenAd.None)
        {
            _showing += dt;
            // With the default length of 15 seconds, closing at 14.9 grants nothing. Keys are
            // handled earlier in the tick, so a close in the very frame that would complete the
            // video also forfeits the reward.
            if (Showing == FullScreenAd.RewardedVideo && !_videoFinished && _showing >= Options.RewardedVideoSeconds - 1e-6)
            {
                _videoFinished = true;
                Raise(() => S.RewardedVideoEnded);
                // Queued when the video ends, not when it is closed. The placement and reward
                // values are copied into the argument now, so later changes to Options do not
                // alter this reward.
                Raise(() => S.RewardedVideoRewarded, new AdPlacement(_placement, Options.RewardName, Options.RewardAmount));
            }
            AdScreens.UpdateFullScreen();
        }
    }

    // ---- helpers ----

    private static bool Serves(AdUnit unit)
    {
        if (IsInitialized && _units.Contains(unit)) return true;
        Log.Warn($"Ad network: {unit} requested before the network was started for it.");
        return false;
    }

    /// <summary>
    /// Rates of 1 or more and of 0 or less are decided without a draw and leave the random sequence
    /// untouched. At 0.25 a draw of 0.1 fills and a draw of 0.25 does not, since NextDouble stays
    /// below 1 and the comparison is strict.
    /// </summary>
    private static bool Filled(float rate) => rate >= 1f || (rate > 0f && _fill.NextDouble() < rate);

    private static void Open(FullScreenAd kind)
    {
        SdkModal.Enter("ad");
        // Showing and the clock are set before the screen is built, because OpenFullScreen ends
        // with an update that reads both. A stale clock would show the wrong countdown at first.
        Showing = kind;
        _showing = 0;
        AdScreens.OpenFullScreen(kind);
    }

    private static void OpenClickUrl()
    {
        string url = Options.ClickUrl;
        // With no address set, a click opens nothing, though InterstitialClicked is still raised.
        if (url.Length > 0) Application.OpenUrl(url);
    }

    /// <summary>
    /// Takes a function and not the delegate, so the handler list is read at delivery: a handler
    /// removed in the meantime is not called, and one added in the meantime is.
    /// </summary>
    private static void Raise(Func<Action?> evt) => SdkLoop.Post(() =>
    {
        var d = evt();
        if (d == null) return;
        // Handlers are called one by one so that an exception in one is logged and the others
        // still run.
        foreach (Action h in d.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Log.Error($"Ad event handler failed: {e}"); }
        }
    });

    /// <summary>
    /// Works like the overload above, but the argument is fixed when the event is raised; only the
    /// handler list is read late.
    /// </summary>
    private static void Raise<T>(Func<Action<T>?> evt, T arg) => SdkLoop.Post(() =>
    {
        var d = evt();
        if (d == null) return;
        foreach (Action<T> h in d.GetInvocationList())
        {
            try { h(arg); }
            catch (Exception e) { Log.Error($"Ad event handler failed: {e}"); }
        }
    });

}
