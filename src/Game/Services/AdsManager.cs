/*
 * Puts one component per world between the game and the static AdNetwork. Awake decides which copy
 * survives, then initialises the network and requests the first ads; Start attaches the event
 * handlers for the surviving copy alone. Screens call the show and hide methods, while outcomes
 * come back later through the network's events. Closing an interstitial requests the next one, and
 * a reward runs the callback that ShowRewardedAd stored. Requests are traced as AdCall and events
 * as AdEvent.
 */
using Holdout.Services.Ads;
using VornikSDK.Ads;

namespace Holdout.Game;

/// <summary>The game's only contact with the ad network: a banner kept loaded and hidden, one
/// interstitial kept loaded, rewarded videos that report their reward to the latest caller, and
/// availability changes passed on to every active <see cref="IAdsListener"/>.</summary>
public sealed class AdsManager : Component
{
    /// <summary>App key the ad network issued for this game (set with the services object from the settings).</summary>
    public string adsAppKey = "";
    /// <summary>
    /// Read when Awake loads the banner; nothing in this class reloads it after a later change.
    /// </summary>
    public BannerPosition bannerPosition = BannerPosition.Bottom;

    // The callback of the latest ShowRewardedAd; replaced by every call, never cleared.
    private Action? rewardedAdFinishedCallback;

    /// <summary>The one of this world (a new world has none until its own wakes).</summary>
    public static AdsManager? Instance { get => World.Current.Get<Single>().Instance; private set => World.Current.Get<Single>().Instance = value; }
    /// <summary>
    /// Holder type under which the world keeps the reference, so the static Instance property can
    /// give a different manager for each world.
    /// </summary>
    private sealed class Single { public AdsManager? Instance; }

    protected override void Awake()
    {
        // Nothing here clears Instance when its manager is destroyed, so the IsAlive test lets a
        // new copy replace a dead one.
        if (Instance == null || !Instance.IsAlive)
        {
            Instance = this;
            DontDestroyOnLoad(GameObject);
        }
        else if (Instance != this)
        {
            // Removes the whole object, with the other services on it. The return keeps this copy
            // from subscribing to pause changes and initialising the network a second time.
            Destroy(GameObject);
            return;
        }
        Application.PauseChanged += OnApplicationPause;
        Call("Init", ("units", "Banner, Interstitial, RewardedVideo"));
        // Declares the three ad units before any of them is loaded. The app key is read at this
        // moment, so it has to be set before Awake runs.
        AdNetwork.Init(adsAppKey, AdUnit.Banner, AdUnit.Interstitial, AdUnit.RewardedVideo);
        Call("LoadBanner", ("size", $"{BannerSize.Standard.Width}x{BannerSize.Standard.Height}"), ("position", bannerPosition.ToString()));
        AdNetwork.LoadBanner(BannerSize.Standard, bannerPosition);
        Call("HideBanner");
        // Follows the load directly so the banner stays out of sight until ShowBanner asks for it.
        AdNetwork.HideBanner();
        Call("LoadInterstitial");
        // Requests the first interstitial only; InterstitialAdClosedEvent requests each later one.
        AdNetwork.LoadInterstitial();
    }

    protected override void Start()
    {
        // A rejected copy must not attach handlers: with two sets, every event would be traced
        // twice and one closed interstitial would request two loads.
        if (Instance != this) return;
        AdNetwork.InterstitialReady += InterstitialAdReadyEvent;
        AdNetwork.InterstitialLoadFailed += InterstitialAdLoadFailedEvent;
        AdNetwork.InterstitialShowSucceeded += InterstitialAdShowSucceededEvent;
        AdNetwork.InterstitialShowFailed += InterstitialAdShowFailedEvent;
        AdNetwork.InterstitialClicked += InterstitialAdClickedEvent;
        AdNetwork.InterstitialOpened += InterstitialAdOpenedEvent;
        AdNetwork.InterstitialClosed += InterstitialAdClosedEvent;
        AdNetwork.RewardedVideoOpened += RewardedVideoAdOpenedEvent;
        AdNetwork.RewardedVideoClosed += RewardedVideoAdClosedEvent;
        AdNetwork.RewardedVideoAvailabilityChanged += RewardedVideoAvailabilityChangedEvent;
        AdNetwork.RewardedVideoStarted += RewardedVideoAdStartedEvent;
        AdNetwork.RewardedVideoEnded += RewardedVideoAdEndedEvent;
        AdNetwork.RewardedVideoRewarded += RewardedVideoAdRewardedEvent;
        AdNetwork.RewardedVideoShowFailed += RewardedVideoAdShowFailedEvent;
    }

    protected override void OnDestroy()
    {
        // A rejected copy returned from Awake before subscribing, so only the current instance has
        // a pause handler to remove.
        if (Instance == this) Application.PauseChanged -= OnApplicationPause;
    }

    /// <summary>
    /// Forwards both directions, true on pausing and false on resuming.
    /// </summary>
    private void OnApplicationPause(bool paused)
    {
        Call("OnApplicationPause", ("paused", paused));
        AdNetwork.OnApplicationPause(paused);
    }

    // ---- operations ----

    public void ShowBanner()
    {
        Call("ShowBanner");
        AdNetwork.DisplayBanner();
    }

    public void HideBanner()
    {
        Call("HideBanner");
        AdNetwork.HideBanner();
    }

    public void ShowInterstitialAd()
    {
        // Asked once, so the traced value and the decision below agree. When no interstitial is
        // ready the call ends without showing or queuing one, and the caller gets no notice.
        bool ready = AdNetwork.IsInterstitialReady();
        Call("ShowInterstitialAd", ("ready", ready));
        if (ready) AdNetwork.ShowInterstitial();
    }

    /// <summary>
    /// Asks the network on each call; the value from the last availability event is not kept.
    /// </summary>
    public bool IsRewardedAdAvailable() => AdNetwork.IsRewardedVideoAvailable();

    public void ShowRewardedAd(Action finishedCallback)
    {
        // Stored before the availability check, so it replaces the earlier callback even when no
        // video is shown. Only the rewarded event runs it; closing the video or a failed show does
        // not.
        rewardedAdFinishedCallback = finishedCallback;
        bool available = AdNetwork.IsRewardedVideoAvailable();
        Call("ShowRewardedAd", ("available", available));
        if (available) AdNetwork.ShowRewardedVideo();
    }

    private void ValidateIntegration() => AdNetwork.ValidateIntegration();

    // ---- network events ----

    private void InterstitialAdReadyEvent() => Heard(nameof(InterstitialAdReadyEvent));
    private void InterstitialAdLoadFailedEvent(AdError error) => Heard(nameof(InterstitialAdLoadFailedEvent), error);
    private void InterstitialAdShowSucceededEvent() => Heard(nameof(InterstitialAdShowSucceededEvent));
    private void InterstitialAdShowFailedEvent(AdError error) => Heard(nameof(InterstitialAdShowFailedEvent), error);
    private void InterstitialAdClickedEvent() => Heard(nameof(InterstitialAdClickedEvent));
    private void InterstitialAdOpenedEvent() => Heard(nameof(InterstitialAdOpenedEvent));

    private void InterstitialAdClosedEvent()
    {
        Heard(nameof(InterstitialAdClosedEvent));
        // A shown interstitial is used up, so the next is requested here to have one loaded for
        // the next ShowInterstitialAd.
        Call("LoadInterstitial");
        AdNetwork.LoadInterstitial();
    }

    private void RewardedVideoAdOpenedEvent() => Heard(nameof(RewardedVideoAdOpenedEvent));
    private void RewardedVideoAdClosedEvent() => Heard(nameof(RewardedVideoAdClosedEvent));

    private void RewardedVideoAvailabilityChangedEvent(bool available)
    {
        Trace.Write("AdEvent", ("handler", nameof(RewardedVideoAvailabilityChangedEvent)), ("available", available));
        // Listeners are looked up at the moment of the event, so screens need not register or
        // unregister as they come and go.
        foreach (var listener in FindObjectsOfType<IAdsListener>())
        {
            // Caught per listener: if the first of three throws, the other two still receive the
            // new availability.
            try { listener.OnRewardedAdAvailabilityChanged(available); }
            catch (Exception e) { Log.Error($"Ads listener {listener} failed: {e.Message}"); }
        }
    }

    private void RewardedVideoAdStartedEvent() => Heard(nameof(RewardedVideoAdStartedEvent));
    private void RewardedVideoAdEndedEvent() => Heard(nameof(RewardedVideoAdEndedEvent));

    private void RewardedVideoAdRewardedEvent(AdPlacement placement)
    {
        Trace.Write("AdEvent", ("handler", nameof(RewardedVideoAdRewardedEvent)), ("placement", placement.Name));
        // The local copy keeps the null test, the owner test and the call on the same delegate.
        var callback = rewardedAdFinishedCallback;
        if (callback == null) return;
        // A reward for a screen that has been left goes nowhere.
        if (callback.Target is Component owner && !owner.IsAlive) return;
        // A static method has a null Target, so it passes the owner test and runs.
        callback();
    }

    private void RewardedVideoAdShowFailedEvent(AdError error) => Heard(nameof(RewardedVideoAdShowFailedEvent), error);

    /// <summary>
    /// Leaves the error field out when there is none, so its presence in the trace marks a failure.
    /// </summary>
    private static void Heard(string handler, AdError? error = null)
    {
        if (error == null) Trace.Write("AdEvent", ("handler", handler));
        else Trace.Write("AdEvent", ("handler", handler), ("error", error.ToString()));
    }

    private static void Call(string call, params (string key, object? value)[] fields)
    {
        // Leaves before the array below is built, so disabled tracing skips that work.
        if (!Trace.Enabled) return;
        // One slot more than the given fields, so the call name comes first: LoadBanner passes
        // size and position, giving three entries with the fields at 1 and 2.
        var all = new (string, object?)[fields.Length + 1];
        all[0] = ("call", call);
        fields.CopyTo(all, 1);
        Trace.Write("AdCall", all);
    }
}
