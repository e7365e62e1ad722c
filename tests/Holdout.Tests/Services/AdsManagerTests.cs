/*
 * Puts the ad manager, the ad network it drives and the reward button through a stepped game
 * world, and checks what they do to each other. Tests begin with Started, which builds a fresh
 * world and runs the services up to a given scene; they then move time on with ServicesWorld.Run,
 * in seconds, or TestWorld.Step, in frames. Results are read from AdNetwork's state and from the
 * AdCall and AdEvent records in the trace. No ad is ready right after the start, so tests that
 * need one first run for about a second. The reward counter is static and outlives a test, so
 * tests that read it set it to zero before starting.
 */
using Holdout.Services.Ads;
using VornikSDK.Ads;

namespace Holdout.Tests.Services;

public class AdsManagerTests
{
    /// <summary>
    /// The options and the extra scene builder go into Fresh, before Start brings the services up.
    /// The callback answers with a builder for WeaponSelection and with null for other names, so
    /// the coins button exists in that one scene. The null-forgiving operator checks nothing: if
    /// the manager were missing, a test would fail at its first use of the result, not here.
    /// </summary>
    private static AdsManager Started(AdNetworkOptions? ads = null, string scene = "MainMenu")
    {
        ServicesWorld.Fresh(ads, extra: n => n == "WeaponSelection" ? ShopWithRewardButton : null);
        ServicesWorld.Start(scene);
        return AdsManager.Instance!;
    }

    /// <summary>
    /// Static because the listener that raises it is attached by a static scene builder, which has
    /// no test instance to write to.
    /// </summary>
    public static int Rewards;

    /// <summary>
    /// Tests find and click this button by the name CoinsBtn, so the text here must match theirs.
    /// The listener is the one thing that raises Rewards, which makes the counter a measure of the
    /// button's own event and not of the network's reward.
    /// </summary>
    private static void ShopWithRewardButton()
    {
        var canvas = new GameObject("ShopCanvas");
        canvas.AddComponent<Canvas>();
        var b = new GameObject("CoinsBtn", canvas.Transform);
        b.AddComponent<RectTransform>();
        b.AddComponent<Image>();
        b.AddComponent<Button>();
        b.AddComponent<RewardedAdButton>().onAdFinished.AddListener(() => Rewards++);
    }

    /// <summary>
    /// Handler names in the order they were recorded. The list grows through the test, so
    /// DoesNotContain on a name holds only until that event first arrives.
    /// </summary>
    private static List<string> Heard() => ServicesWorld.Events("AdEvent", "handler");

    [Fact]
    public void Start_up_initialises_the_network_loads_a_hidden_banner_and_the_first_interstitial()
    {
        Started();
        Assert.True(AdNetwork.IsInitialized);
        Assert.Equal([AdUnit.Banner, AdUnit.Interstitial, AdUnit.RewardedVideo], AdNetwork.Units);
        Assert.Equal("testkey42", AdNetwork.AppKey);
        Assert.True(AdNetwork.IsBannerLoaded);
        Assert.False(AdNetwork.IsBannerDisplayed);
        Assert.Equal(BannerSize.Standard, AdNetwork.BannerSize);
        Assert.Equal(BannerPosition.Bottom, AdNetwork.BannerPosition);
        Assert.Equal(1, AdNetwork.InterstitialLoadRequests);
        // Comparing the whole list checks order and absence together: the banner is hidden right
        // after its load, and no show call or second load has slipped in.
        Assert.Equal(["Init", "LoadBanner", "HideBanner", "LoadInterstitial"], ServicesWorld.Events("AdCall", "call"));
    }

    [Fact]
    public void A_second_AdsManager_destroys_itself_and_does_not_start_the_network_again()
    {
        var first = Started(scene: "Level0");
        var copy = Component.Instantiate(ServicesTemplate.Template);
        // The copy needs a frame to come up and remove itself before it can be examined.
        TestWorld.Step();
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, AdsManager.Instance);
        Assert.Equal(1, AdNetwork.InitializeCount);
        Assert.Equal(1, AdNetwork.InterstitialLoadRequests);
        Assert.Single(ServicesWorld.Events("AdCall", "call"), c => c == "Init");

        // The copy subscribed nothing either: one reward reaches the callback once.
        ServicesWorld.Run(1.1);
        // A full video pays its reward within the 3.1 s run below. If the copy had subscribed as
        // well, that one reward would make this count 2.
        int calls = 0;
        first.ShowRewardedAd(() => calls++);
        ServicesWorld.Run(3.1);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Interstitial_shows_only_when_ready_raises_opened_succeeded_closed_and_the_close_asks_for_the_next()
    {
        var ads = Started();
        ads.ShowInterstitialAd();                     // nothing ready yet
        Assert.Equal(FullScreenAd.None, AdNetwork.Showing);
        // Still the single request from start-up: asking to show an ad that isn't ready must not
        // trigger another load.
        Assert.Equal(1, AdNetwork.InterstitialLoadRequests);

        ServicesWorld.Run(1.0);
        Assert.Contains("InterstitialAdReadyEvent", Heard());
        ads.ShowInterstitialAd();
        Assert.Equal(FullScreenAd.Interstitial, AdNetwork.Showing);
        Assert.DoesNotContain("InterstitialAdOpenedEvent", Heard()); // events come in a later frame
        TestWorld.Step(1, ServicesWorld.Dt);
        Assert.False(AdNetwork.CanClose);             // the countdown runs first
        // A close during the countdown is ignored, which is why the ad is still expected to be
        // showing on the next line.
        AdNetwork.CloseAd();
        Assert.Equal(FullScreenAd.Interstitial, AdNetwork.Showing);

        // Two seconds outlast the countdown, so the same wish to close, now made through the
        // button, is accepted.
        ServicesWorld.Run(2.0);
        Assert.True(UiSystem.Click("AdCloseBtn"));
        TestWorld.Step(1, ServicesWorld.Dt);
        Assert.Equal(FullScreenAd.None, AdNetwork.Showing);
        // The ready event belongs to loading and is filtered out. What remains is the life of one
        // shown ad, and the comparison also fixes its order.
        var heard = Heard().Where(h => h.StartsWith("InterstitialAd") && h != "InterstitialAdReadyEvent").ToList();
        Assert.Equal(["InterstitialAdOpenedEvent", "InterstitialAdShowSucceededEvent", "InterstitialAdClosedEvent"], heard);
        // One request from start-up plus one caused by the close makes 2.
        Assert.Equal(2, AdNetwork.InterstitialLoadRequests);

        ads.ShowInterstitialAd();                     // the next one is still loading
        Assert.Equal(FullScreenAd.None, AdNetwork.Showing);
        ServicesWorld.Run(1.0);
        Assert.True(AdNetwork.IsInterstitialReady());
    }

    [Fact]
    public void A_failed_load_is_not_retried()
    {
        var opts = ServicesWorld.FastAds();
        // With a fill rate of zero no load can succeed. It has to be set before Started, which
        // hands the options to the new world.
        opts.InterstitialFillRate = 0f;
        Started(opts);
        // A load is settled after about one second in the other tests, so three seconds leave room
        // for a retry to show up as a second request or a second failure event.
        ServicesWorld.Run(3.0);
        Assert.False(AdNetwork.IsInterstitialReady());
        Assert.Single(Heard(), h => h == "InterstitialAdLoadFailedEvent");
        Assert.Equal(1, AdNetwork.InterstitialLoadRequests);
    }

    [Fact]
    public void Only_the_latest_ShowRewardedAd_callback_gets_the_reward()
    {
        var ads = Started();
        ServicesWorld.Run(1.0);
        Assert.True(ads.IsRewardedAdAvailable());
        var got = new List<string>();
        ads.ShowRewardedAd(() => got.Add("A"));
        // This call finds a video already running, so its visible effect is to replace the stored
        // callback. When the video ends, the reward goes to whatever is stored at that moment: B,
        // and A is lost.
        ads.ShowRewardedAd(() => got.Add("B"));      // while A's video plays
        ServicesWorld.Run(3.0);
        Assert.Equal(["B"], got);
        Assert.True(AdNetwork.VideoFinished);
        // The reward was paid when the video finished, with the ad still open. Closing it
        // afterwards must not pay a second time.
        UiSystem.Click("AdCloseBtn");
        TestWorld.Step(1, ServicesWorld.Dt);
        Assert.Equal(["B"], got);
    }

    [Fact]
    public void Without_a_video_the_callback_is_stored_but_not_called_and_the_next_reward_still_reaches_it()
    {
        var ads = Started();
        int calls = 0;
        ads.ShowRewardedAd(() => calls++);           // nothing available yet
        Assert.Equal(FullScreenAd.None, AdNetwork.Showing);
        ServicesWorld.Run(1.0);
        // Started on the network directly, past the manager. The callback left over from the
        // refused call still gets the reward, because the manager reacts to the network's reward
        // event whoever started the video.
        AdNetwork.ShowRewardedVideo();                // a video started elsewhere
        ServicesWorld.Run(3.0);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Closing_a_video_early_grants_nothing_and_a_new_video_is_fetched()
    {
        var ads = Started();
        ServicesWorld.Run(1.0);
        int calls = 0;
        ads.ShowRewardedAd(() => calls++);
        // Late enough for the close button to work, but before the end of the video, where the
        // reward is paid.
        ServicesWorld.Run(1.5);
        Assert.True(UiSystem.Click("AdCloseBtn"));
        // Long enough for the abandoned video to have paid had it kept running, and for a
        // replacement to be fetched, which the last assertion relies on.
        ServicesWorld.Run(3.0);
        Assert.Equal(0, calls);
        Assert.DoesNotContain("RewardedVideoAdRewardedEvent", Heard());
        Assert.Contains("RewardedVideoAdClosedEvent", Heard());
        Assert.True(ads.IsRewardedAdAvailable());
    }

    [Fact]
    public void The_reward_button_follows_availability_and_raises_its_event_once_per_reward()
    {
        Rewards = 0;
        Started(scene: "WeaponSelection");
        var button = GameObject.Find("CoinsBtn")!.GetComponent<Button>()!;
        Assert.False(button.interactable);            // read at its first frame: nothing yet
        ServicesWorld.Run(1.0);
        Assert.True(button.interactable);

        Assert.True(UiSystem.Click("CoinsBtn"));
        TestWorld.Step(1, ServicesWorld.Dt);
        Assert.False(button.interactable);            // the video is taken
        ServicesWorld.Run(3.0);
        Assert.Equal(1, Rewards);
        UiSystem.Click("AdCloseBtn");
        // Closing the ad does not by itself bring the button back; the run gives the next video
        // time to become available. Rewards staying at 1 shows that the close and the new video
        // raise nothing.
        ServicesWorld.Run(1.1);
        Assert.True(button.interactable);
        Assert.Equal(1, Rewards);
    }

    [Fact]
    public void A_button_made_after_the_change_starts_from_the_network_answer()
    {
        Started();
        ServicesWorld.Run(1.0);                       // available while nobody listened
        SceneManager.LoadScene("WeaponSelection");
        // The first frame carries out the scene change and the second gives the new button a frame
        // of its own. The availability change happened before the button existed, so it cannot
        // learn of it from an event and has to ask the network.
        TestWorld.Step(2, ServicesWorld.Dt);
        Assert.True(GameObject.Find("CoinsBtn")!.GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void A_reward_after_the_button_screen_was_left_reaches_nothing_and_raises_no_error()
    {
        Rewards = 0;
        Started(scene: "WeaponSelection");
        ServicesWorld.Run(1.0);
        UiSystem.Click("CoinsBtn");
        TestWorld.Step(1, ServicesWorld.Dt);
        // The shop canvas goes with its scene, and the button and its listener with it, while the
        // video carries on.
        LevelLoader.Instance!.GoToLevelSelection();   // leave while the video plays
        ServicesWorld.Run(3.0);
        Assert.Equal("LevelSelection", SceneManager.ActiveScene.Name);
        // Proves that the reward was really paid. Without this, Rewards at 0 could simply mean
        // that the video never finished.
        Assert.Contains("RewardedVideoAdRewardedEvent", Heard());
        Assert.Equal(0, Rewards);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void The_pause_notification_reaches_the_network_and_holds_its_clocks()
    {
        Started();
        Application.SetPaused(true);
        Assert.True(AdNetwork.IsPaused);
        // Five seconds would be ample for the load, which normally needs one. Not being ready
        // afterwards shows that paused time does not count towards it.
        ServicesWorld.Run(5.0);
        Assert.False(AdNetwork.IsInterstitialReady());
        Application.SetPaused(false);
        Assert.False(AdNetwork.IsPaused);
        ServicesWorld.Run(1.0);
        Assert.True(AdNetwork.IsInterstitialReady());
        // The network is told once for each change, in that order, with no repeats from the frames
        // in between.
        Assert.Equal(["True", "False"], ServicesWorld.Events("AdCall", "paused"));
    }

    [Fact]
    public void Banner_is_drawn_at_the_bottom_at_the_scaled_standard_size_only_while_displayed()
    {
        var ads = Started();
        var banner = GameObject.Find("AdBannerBtn");
        Assert.Null(banner);                          // loaded, hidden
        ads.ShowBanner();
        banner = GameObject.Find("AdBannerBtn")!;
        var r = banner.GetComponent<RectTransform>()!.ScreenRect;
        // The banner is sized in units of 1/480 of the screen height. At a height of 1080 the
        // factor is 2.25, so 320 x 50 becomes 720 x 112.5 pixels.
        float dp = Screen.Height / 480f;
        Assert.Equal(320 * dp, r.Width, 1);
        Assert.Equal(50 * dp, r.Height, 1);
        // Screen y grows downwards here, so a bottom edge equal to the screen height means the
        // banner touches the bottom.
        Assert.Equal(Screen.Height, r.YMax, 1);
        Assert.Equal(Screen.Width / 2f, r.Center.X, 1);
        ads.HideBanner();
        Assert.Null(GameObject.Find("AdBannerBtn"));
    }

    [Fact]
    public void A_full_screen_ad_frees_the_cursor_the_game_locked_takes_the_keys_and_gives_both_back()
    {
        var ads = Started(scene: "LevelSelection");
        ServicesWorld.Run(1.0);
        LevelLoader.Instance!.LoadLevel(0);          // the ad comes up, then the level locks the cursor
        TestWorld.Step(1, ServicesWorld.Dt);
        // Writing the property records what the game wants, while reading it gives what is in
        // force. The two differ while an ad is up, and CursorLockRequested exposes the recorded
        // wish.
        Input.CursorLocked = true;
        Assert.False(Input.CursorLocked);            // the ad's close button must be reachable with the mouse
        Assert.True(Input.CursorLockRequested);

        var seen = TestWorld.Spawn<BackKeyWatcher>();
        Input.Hold(Key.W, true);
        ServicesWorld.Run(2.0);
        Assert.Equal(0, seen.moves);

        Assert.True(UiSystem.Click("AdCloseBtn"));
        Assert.True(Input.CursorLocked);             // the game's wish is back
        ServicesWorld.Run(0.5);
        Assert.Equal(0, seen.moves);                 // a key held through the ad does not act when it goes
        // The release needs a frame of its own. If W were let go and pressed again without a step
        // between, the game side could not tell the new press from the old hold.
        Input.Hold(Key.W, false);
        TestWorld.Step(1, ServicesWorld.Dt);
        Input.Hold(Key.W, true);                     // the keys are back: a fresh press moves
        TestWorld.Step(1, ServicesWorld.Dt);
        Assert.True(seen.moves > 0);
        Input.Hold(Key.W, false);
    }

    [Fact]
    public void The_back_key_does_not_reach_the_game_while_a_full_screen_ad_is_up()
    {
        var ads = Started();
        ServicesWorld.Run(1.0);
        ads.ShowInterstitialAd();
        var seen = TestWorld.Spawn<BackKeyWatcher>();
        // The first press comes during the countdown: it must neither close the ad nor reach the
        // game.
        Input.Tap(Key.Escape);
        TestWorld.Step(1, ServicesWorld.Dt);
        Assert.Equal(0, seen.presses);
        Assert.Equal(FullScreenAd.Interstitial, AdNetwork.Showing); // the countdown still runs

        ServicesWorld.Run(2.0);
        // After the countdown the same key closes the ad. The press that does so is used up by it,
        // so the watcher must still count 0.
        Input.Tap(Key.Escape);
        TestWorld.Step(1, ServicesWorld.Dt);
        Assert.Equal(FullScreenAd.None, AdNetwork.Showing);
        Assert.Equal(0, seen.presses);
    }
}

/// <summary>
/// Stands in for game code that polls the keyboard. Presses go up once per key press, but moves
/// goes up in each frame that W is seen held, so tests compare moves with zero and not with an
/// exact number.
/// </summary>
public sealed class BackKeyWatcher : Component
{
    public int presses, moves;
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) presses++;
        if (Input.GetKey(Key.W)) moves++;
    }
}
