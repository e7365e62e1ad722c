using Holdout.Services.Ads;
using Holdout.Tests.Host;
using Holdout.Tests.Menus;
using Holdout.Tests.Services;

namespace Holdout.Tests.Mission;

/// <summary>The mission waits for the player: behind an ad or a game-services screen nothing of it runs,
/// every level load is behind a drawn cover, and what a service screen took never reaches the game.</summary>
public class CoveredMissionTests
{
    private const float Dt = MenusWorld.Dt;

    // ---- the road from level selection with an interstitial ready ----

    [Fact]
    public void Play_with_an_interstitial_ready_holds_the_whole_mission_until_the_ad_closes_then_starts_it_2_s_later()
    {
        using var run = new HostRun();
        string input = Path.Combine(run.Folder, "ad.jsonl");
        File.WriteAllLines(input,
        [
            """{"t": 4, "click": "PlayBtn"}""",                           // the interstitial is ready 3 s after start
            """{"after": 10, "real": true, "click": "AdCloseBtn"}""",     // left open for 10 s of real time
        ]);
        run.Headless("LevelSelection", 400, 0.05, "--pref", "FirstSignin=0", "--pref", "StartPopupShown=1", "--input", input);
        Assert.Equal(0, run.ExitCode);

        var opened = Assert.Single(run.Trace("AdEvent"), e => e.GetProperty("handler").GetString() == "InterstitialAdOpenedEvent");
        var closeClick = Assert.Single(run.Trace("ButtonClicked"), e => e.GetProperty("name").GetString() == "AdCloseBtn");
        var level = Assert.Single(run.Trace("SceneLoaded"), e => e.GetProperty("name").GetString() == "Level0");
        double openedAt = Real(opened), closedAt = Real(closeClick);
        Assert.True(closedAt - openedAt >= 10.0 - 1e-6);
        Assert.InRange(Real(level), openedAt, openedAt + 0.2); // the level loads under the ad

        // Nothing of the mission while the ad is up: no start, no enemy, no damage, the cover stays.
        foreach (var evt in new[] { "MissionStarted", "EnemySpawned", "PlayerDamaged", "PlayerDied" })
            Assert.DoesNotContain(run.Trace(evt), e => Real(e) <= closedAt);
        Assert.DoesNotContain(run.Trace("LoadingScreen"), e => e.GetProperty("state").GetString() == "hidden"
            && e.GetProperty("scene").GetString() == "Level0" && Real(e) <= closedAt);
        Assert.Equal(Game(level), Game(closeClick), 6); // game time stood still the whole time

        // Then the mission runs as ever: start-up cover 2 s of game time from the close, then spawning.
        var started = Assert.Single(run.Trace("MissionStarted"));
        Assert.InRange(Game(started) - Game(closeClick), 2.0 - 1e-6, 2.0 + 0.05 + 1e-6);
        var firstEnemy = run.Trace("EnemySpawned")[0];
        Assert.Equal(Game(started), Game(firstEnemy), 6);
        // The time scale was never touched for the hold.
        Assert.DoesNotContain(run.Trace("TimeScaleChanged"), e => e.GetProperty("value").GetDouble() == 0);
    }

    private static double Real(System.Text.Json.JsonElement e) => e.GetProperty("realTime").GetDouble();
    private static double Game(System.Text.Json.JsonElement e) => e.GetProperty("time").GetDouble();

    // ---- the loading-cover rule ----

    /// <summary>A loading cover is among the drawn items of this frame; returns the scene it belongs to.</summary>
    private static Scene? DrawnCover()
    {
        foreach (var item in UiSystem.BuildDrawList())
        {
            var root = item.Owner?.Transform.Root.GameObject;
            if (root != null && root.IsAlive && root.GetComponent<LoadingScreen>() != null) return root.Scene;
        }
        return null;
    }

    private static void Setup(bool adReady)
    {
        MenusWorld.Fresh();
        Storage.SetInt("StartPopupShown", 1);
        var ads = ServicesWorld.FastAds();
        if (!adReady) ads.InterstitialFillRate = 0f;
        AdNetwork.Options = ads;
    }

    private static void DieAndShowResults()
    {
        MenusWorld.Run(2.5);
        Component.FindObjectOfType<PlayerCharacter>()!.ApplyDamage(10000f);
        MenusWorld.Run(2.5);
        Assert.NotNull(Component.FindObjectOfType<LevelFailScreen>());
        MissionWorld.CloseAdWhenItMay();
    }

    [Theory]
    [InlineData("PLAY", false)]
    [InlineData("PLAY", true)]
    [InlineData("RETRY", false)]
    [InlineData("RETRY", true)]
    [InlineData("RESTART", false)]
    [InlineData("RESTART", true)]
    public void From_the_frame_a_level_is_asked_for_until_the_missions_cover_goes_every_drawn_frame_has_a_cover(string route, bool adReady)
    {
        Setup(adReady);
        string button;
        switch (route)
        {
            case "PLAY":
                MenusWorld.Start("LevelSelection");
                button = "PlayBtn";
                break;
            case "RETRY":
                MenusWorld.Start("Level0");
                DieAndShowResults();
                button = "RetryBtn";
                break;
            default:
                MenusWorld.Start("Level0");
                MenusWorld.Run(2.5);
                Assert.True(UiSystem.Click("PauseBtn"));
                TestWorld.Step(1, Dt);
                Assert.Equal(0f, Time.TimeScale);
                button = "RestartBtn";
                break;
        }
        MenusWorld.Run(1.5); // an interstitial is ready again (when the network fills)
        var leaving = SceneManager.ActiveScene;

        UiSystem.QueueClick(button);
        TestWorld.Step(1, Dt);
        // The asking frame is drawn in the scene being left, with its cover.
        Assert.Same(leaving, SceneManager.ActiveScene);
        Assert.Same(leaving, DrawnCover());
        Assert.Equal(adReady, AdNetwork.Showing == FullScreenAd.Interstitial);

        TestWorld.Step(1, Dt);
        // The level's first drawn frame already has the mission's own cover.
        var level = SceneManager.ActiveScene;
        Assert.NotSame(leaving, level);
        Assert.Equal("Level0", level.Name);
        Assert.Same(level, DrawnCover());

        int frames = 0;
        while (LoadingScreenManager.Instance!.IsVisible)
        {
            if (AdNetwork.Showing != FullScreenAd.None && frames > 20 && AdNetwork.CanClose) AdNetwork.CloseAd();
            TestWorld.Step(1, Dt);
            Assert.True(++frames < 400, "the mission's cover never went");
            if (LoadingScreenManager.Instance.IsVisible) Assert.Same(level, DrawnCover());
        }
        Assert.Null(DrawnCover());
    }

    [Fact]
    public void A_menu_load_by_name_stays_immediate()
    {
        Setup(adReady: true);
        MenusWorld.Start("LevelSelection");
        MenusWorld.Run(1.5);
        UiSystem.QueueClick("WeaponsBtn");
        TestWorld.Step(1, Dt);
        Assert.Equal("WeaponSelection", SceneManager.ActiveScene.Name);
        Assert.Equal(FullScreenAd.None, AdNetwork.Showing);
        Assert.Null(DrawnCover());
    }

    // ---- a scene's first frame comes before its input ----

    [Fact]
    public void A_click_on_PLAY_in_level_selections_first_frame_still_gives_the_weapon_advice()
    {
        MenusWorld.Fresh();
        Storage.SetInt("Cash", 100000); // every weapon is affordable: the advice is due
        MenusWorld.Start("MainMenu");
        UiSystem.QueueClick("PlayBtn");
        TestWorld.Step(1, Dt);
        Assert.Equal("LevelSelection", SceneManager.ActiveScene.Name);
        UiSystem.QueueClick("PlayBtn"); // the very first frame of level selection
        TestWorld.Step(1, Dt);
        Assert.DoesNotContain(Log.Recent, l => l.Contains("no weapon catalogue"));
        Assert.NotNull(Component.FindObjectOfType<PopupHandler>());
        TestWorld.Step(2, Dt);
        Assert.Equal("LevelSelection", SceneManager.ActiveScene.Name);
    }

    // ---- what lands on a service screen stays there ----

    private static int FiredCount(List<object?> shots) => shots.Count;

    private static List<object?> WatchShots()
    {
        var shots = new List<object?>();
        var player = Component.FindObjectOfType<PlayerCharacter>()!;
        foreach (var slot in player.InventoryComponent!.weaponSlots)
            if (slot?.GetComponent<WeaponController>() is { } w) w.Fired += (s, _) => shots.Add(s);
        return shots;
    }

    private static void OpenInterstitialInPlay()
    {
        Setup(adReady: true);
        MenusWorld.Start("Level0");
        MenusWorld.Run(3); // past the start-up: the gate is open, the cursor locked for mouse look
        Assert.True(Input.CursorLockRequested);
        AdsManager.Instance!.ShowInterstitialAd();
        Assert.Equal(FullScreenAd.Interstitial, AdNetwork.Showing);
        MissionWorld.RunUntil(() => AdNetwork.CanClose);
        TestWorld.Step(1, Dt);
    }

    [Fact]
    public void The_click_that_closes_an_ad_does_not_fire_the_weapon_under_it()
    {
        OpenInterstitialInPlay();
        var shots = WatchShots();
        var close = Component.FindObjectsOfType<Button>().Single(b => b.Name == "AdCloseBtn");
        var r = close.GetComponent<RectTransform>()!.ScreenRect;
        Input.SetMousePosition(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        Input.HoldMouse(MouseButton.Left, true);
        TestWorld.Step(1, Dt);
        Input.HoldMouse(MouseButton.Left, false);
        TestWorld.Step(1, Dt);
        Assert.Equal(FullScreenAd.None, AdNetwork.Showing);
        MenusWorld.Run(0.5);
        Assert.Equal(0, FiredCount(shots));
        Assert.DoesNotContain(TestWorld.TraceEvents("ButtonClicked"), e => e.GetProperty("name").GetString() != "AdCloseBtn");
    }

    [Fact]
    public void Buttons_held_on_the_ad_when_it_goes_do_not_act_until_pressed_again()
    {
        OpenInterstitialInPlay();
        var shots = WatchShots();
        var gate = Component.FindObjectOfType<PlayerCharacter>()!.InputComponent!;
        Input.SetMousePosition(new Vector2(40, 360)); // on the ad, away from its buttons
        Input.HoldMouse(MouseButton.Left, true);
        Input.HoldMouse(MouseButton.Right, true);    // aim
        TestWorld.Step(1, Dt);
        Input.Tap(Key.Escape); // the back key closes it while both are still down
        TestWorld.Step(2, Dt);
        Assert.Equal(FullScreenAd.None, AdNetwork.Showing);
        for (int i = 0; i < 20; i++)
        {
            TestWorld.Step(1, Dt);
            Assert.False(gate.fireHold || gate.zoomHold, "a button held through the ad acted on the game");
        }
        Assert.Equal(0, FiredCount(shots));

        Input.HoldMouse(MouseButton.Left, false);
        Input.HoldMouse(MouseButton.Right, false);
        TestWorld.Step(1, Dt);
        Input.HoldMouse(MouseButton.Right, true); // a fresh press is the game's
        TestWorld.Step(1, Dt);
        Assert.True(gate.zoomHold);
        Input.HoldMouse(MouseButton.Right, false);
    }
}
