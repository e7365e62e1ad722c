/*
 * Checks the statistics, the buttons and the weapon advice of the level selection screen. Each
 * test stores its values first, opens the screen with MenusWorld.Start, clicks or presses keys,
 * and then looks at the active scene, the popup and the trace. PLAY has two outcomes: it loads the
 * level, or it stops at an advice popup when a later weapon could be bought. PressPlayWithCash is
 * the short way to either outcome with the shipped catalogue.
 */
namespace Holdout.Tests.Menus;

public sealed class LevelSelectionTests : IDisposable
{
    public LevelSelectionTests() => MenusWorld.Fresh();

    public void Dispose() => TestWorld.Fresh();

    private static LevelSelection Screen() => MenusWorld.The<LevelSelection>();

    /// <summary>Opens the screen with that much cash stored and presses PLAY.</summary>
    private static void PressPlayWithCash(int cash)
    {
        // Stored before the screen opens, because the amount decides whether the press below loads
        // the level or brings up the advice.
        Storage.SetInt("Cash", cash);
        MenusWorld.Start("LevelSelection");
        MenusWorld.Click("PlayBtn");
    }

    /// <summary>Cash, games, kills, best kills, average, headshots and best time as the screen shows them.</summary>
    private static string[] Statistics(LevelSelection s) =>
        [s.cashTxt!.text, s.totalGamesTxt!.text, s.totalKillsTxt!.text, s.bestKillsTxt!.text, s.averageKillsTxt!.text,
         s.totalHeadshotsTxt!.text, s.bestTimeTxt!.text];

    [Fact]
    public void No_games_yet_shows_zeros_and_a_dash_for_the_average()
    {
        MenusWorld.Start("LevelSelection");
        var s = Screen();
        // The order is that of Statistics. The average is a dash because there are no games to
        // divide by, and the best time is minutes and seconds.
        Assert.Equal(["0", "0", "0", "0", "-", "0", "0:00"], Statistics(s));
        Assert.NotNull(s.weaponsInfo);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioManager.Instance!.musicSource!.Volume);
    }

    /// <summary>
    /// Zero games gives the dash even with 5 kills stored, so nothing is divided by zero. Otherwise
    /// it is kills over games with one decimal: 7 / 3 = 2.33 shows 2.3, and 3 / 4 = 0.75 shows 0.8.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "-")]
    [InlineData(0, 5, "-")]
    [InlineData(3, 7, "2.3")]
    [InlineData(2, 4, "2.0")]
    [InlineData(4, 3, "0.8")]
    [InlineData(1, 0, "0.0")]
    public void The_average_is_a_dash_before_the_first_game_and_one_decimal_after(int games, int kills, string shown)
    {
        Storage.SetInt("TotalGames", games);
        Storage.SetInt("TotalKills", kills);
        MenusWorld.Start("LevelSelection");
        Assert.Equal(shown, Screen().averageKillsTxt!.text);
        Assert.Equal(shown, LevelSelection.FormatAverage(games, kills));
    }

    [Fact]
    public void The_statistics_show_what_is_stored_and_nothing_is_written()
    {
        // A negative balance is shown as stored, not raised to zero.
        Storage.SetInt("Cash", -40);
        Storage.SetInt("TotalGames", 12);
        Storage.SetInt("TotalKills", 345);
        Storage.SetInt("BestKills", 61);
        Storage.SetInt("TotalHeadshots", 78);
        Storage.SetInt("BestHeadshots", 19);
        Storage.SetInt("BestTime", 754);
        // Starts after the test's own Storage calls, so that the write check below sees what
        // opening the screen causes.
        Trace.CollectInMemory();
        MenusWorld.Start("LevelSelection");
        // 345 kills over 12 games is 28.75, shown as 28.8, and 754 seconds is 12 minutes and 34
        // seconds.
        Assert.Equal(["-40", "12", "345", "61", "28.8", "78", "12:34"], Statistics(Screen()));
        // The audio and game services store their own switches on their first frame; the screen writes nothing.
        string[] services = ["MusicState", "SoundState", "FirstSignin"];
        Assert.DoesNotContain(TestWorld.TraceEvents("PrefWrite"), e => !services.Contains(e.GetProperty("key").GetString()));
    }

    // Equipped weapon 0, cash 500; weapon 1 costs 800, weapon 2 costs 400 (owned or not), weapon 3 costs 900.
    [Theory]
    [InlineData(400, false, true)]
    [InlineData(400, true, false)]
    [InlineData(600, false, false)]
    [InlineData(500, false, true)]
    public void Play_advises_a_later_affordable_weapon_that_is_not_owned(int price2, bool owned2, bool advised)
    {
        // The first number of each weapon is its price, the one that matters here. With 500 in
        // cash, weapon 2 is advised at 400 and also at exactly 500, but not at 600 and not when it
        // is already owned. Weapons 1 and 3 cost more than 500 in each case, so they cannot bring
        // up the advice themselves.
        MenusWorld.ServeCatalogue((0, 10, 50, 10, 2), (800, 20, 50, 10, 2), (price2, 30, 50, 10, 2), (900, 40, 50, 10, 2));
        Storage.SetInt("Cash", 500);
        if (owned2) Storage.SetInt("HasWeaponNumber2", 1);
        MenusWorld.Start("LevelSelection");
        UiSystem.Click("PlayBtn");
        TestWorld.Step(1, MenusWorld.Dt);
        if (advised)
        {
            Assert.Equal("LevelSelection", MenusWorld.ActiveScene);
            var popup = MenusWorld.The<PopupHandler>();
            Assert.Equal(LevelSelectionScene.WeaponAdviceHeading, popup.headingTxt!.text);
            Assert.Equal(LevelSelectionScene.WeaponAdviceMsg, popup.msgTxt!.text);
            Assert.Equal("WEAPONS", popup.positiveBtnTxt!.text);
            Assert.Equal("START", popup.negativeBtnTxt!.text);
            Assert.True(popup.closeBtn!.GameObject.ActiveInHierarchy);
            Assert.True(popup.positiveBtn!.GameObject.ActiveInHierarchy);
            Assert.True(popup.negativeBtn!.GameObject.ActiveInHierarchy);
            Assert.Empty(TestWorld.TraceEvents("SceneChange"));
        }
        else
        {
            // Looks for the advice by its heading, so a different popup in the loaded scene would
            // not fail the test.
            Assert.DoesNotContain(Component.FindObjectsOfType<PopupHandler>(), p => p.headingTxt!.text == LevelSelectionScene.WeaponAdviceHeading);
            Assert.Equal("Level0", MenusWorld.ActiveScene);
        }
    }

    [Fact]
    public void A_cheaper_weapon_before_the_equipped_one_never_advises_even_when_not_owned()
    {
        // With weapon 2 equipped and 4000 in cash, weapon 1 at 300 is affordable and not owned but
        // comes earlier, and weapon 3 at 5000 is too dear. Nothing is left to advise.
        MenusWorld.ServeCatalogue((0, 10, 50, 10, 2), (300, 20, 50, 10, 2), (700, 30, 50, 10, 2), (5000, 40, 50, 10, 2));
        Storage.SetInt("HasWeaponNumber2", 1);
        Storage.SetInt("SelectedWeapon", 2);
        PressPlayWithCash(4000);
        Assert.Equal("Level0", MenusWorld.ActiveScene);
    }

    [Fact]
    public void The_shipped_catalogue_advises_the_first_weapon_once_its_price_is_earned()
    {
        // One short of the price goes straight to the level. The exact price, tried below, is
        // enough for the advice.
        PressPlayWithCash(1499);
        Assert.Equal("Level0", MenusWorld.ActiveScene);

        // The first half has left the menu for Level0, so the second half needs a new world and an
        // empty trace.
        MenusWorld.Fresh();
        PressPlayWithCash(1500);
        Assert.Equal("LevelSelection", MenusWorld.ActiveScene);
        Assert.Single(TestWorld.TraceEvents("PopupShown"), e => e.GetProperty("heading").GetString() == LevelSelectionScene.WeaponAdviceHeading);
    }

    [Fact]
    public void Closing_the_advice_destroys_it_with_a_click_and_the_next_press_of_play_opens_it_again()
    {
        PressPlayWithCash(2000);
        var first = MenusWorld.The<PopupHandler>();
        // The press of PLAY has already traced a click, so the test compares with this count
        // instead of expecting one event.
        int clicks = TestWorld.TraceEvents("ButtonSound").Count;
        MenusWorld.Click("CloseBtn");
        Assert.False(first.IsAlive);
        Assert.Equal(clicks + 1, TestWorld.TraceEvents("ButtonSound").Count);
        Assert.Equal("DestroyPopup", TestWorld.TraceEvents("PopupDestroyed").Last().GetProperty("by").GetString());

        MenusWorld.Click("PlayBtn");
        var second = MenusWorld.The<PopupHandler>();
        Assert.NotSame(first, second);
        Assert.Equal("LevelSelection", MenusWorld.ActiveScene);
    }

    [Fact]
    public void Start_in_the_advice_loads_level_0_as_play_would_behind_the_loading_screen()
    {
        PressPlayWithCash(2000);
        // Leaves the first press of PLAY out of the trace, so the order below begins with the
        // click on START.
        Trace.CollectInMemory();
        MenusWorld.Click("NegativeBtn");
        Assert.Equal("Level0", MenusWorld.ActiveScene);
        // The scene change is traced when it is asked for, ahead of the ad and the cover. Take(4)
        // leaves out whatever the loading level adds later.
        Assert.Equal(["ButtonSound", "SceneChange", "AdCall", "LoadingScreen"],
            MenusWorld.Events("ButtonSound", "AdCall", "LoadingScreen", "SceneChange").Take(4));
        Assert.Equal("shown", TestWorld.TraceEvents("LoadingScreen")[0].GetProperty("state").GetString());
        Assert.Equal("Level0", Assert.Single(TestWorld.TraceEvents("SceneLoaded")).GetProperty("name").GetString());
        Assert.Equal("ShowInterstitialAd", TestWorld.TraceEvents("AdCall")[0].GetProperty("call").GetString());
        Assert.Equal(GameScenes.FirstLevelIndex, TestWorld.TraceEvents("SceneChange")[0].GetProperty("to").GetInt32());
    }

    [Fact]
    public void Weapons_in_the_advice_goes_to_the_weapon_shop()
    {
        PressPlayWithCash(2000);
        MenusWorld.Click("PositiveBtn");
        Assert.Equal("WeaponSelection", MenusWorld.ActiveScene);
    }

    [Theory]
    [InlineData("WeaponsBtn", "WeaponSelection")]
    [InlineData("BackBtn", "MainMenu")]
    [InlineData("PlayBtn", "Level0")]
    public void The_screen_buttons_lead_where_they_say(string button, string scene)
    {
        // No cash is stored, so PLAY meets no advice and leads straight to the level.
        MenusWorld.Start("LevelSelection");
        MenusWorld.Click(button);
        Assert.Equal(scene, MenusWorld.ActiveScene);
        Assert.NotEmpty(TestWorld.TraceEvents("ButtonSound"));
    }

    [Fact]
    public void Rankings_opens_the_leaderboards_through_sign_in()
    {
        MenusWorld.Start("LevelSelection");
        MenusWorld.Click("RankingsBtn");
        // Gives the sign-in some frames to be traced. MenusWorld.Fresh has turned the first-launch
        // sign-in off, so the single attempt comes from this button.
        MenusWorld.Run(0.2);
        Assert.Equal("screen", Assert.Single(TestWorld.TraceEvents("SignInAttempt")).GetProperty("for").GetString());
        Assert.Equal("LevelSelection", MenusWorld.ActiveScene);
    }

    [Fact]
    public void The_back_key_closes_an_open_advice_first_and_then_goes_back_to_the_main_menu()
    {
        PressPlayWithCash(2000);
        var advice = MenusWorld.The<PopupHandler>();
        // One press closes one layer: the popup takes this one, and the screen gets the next.
        MenusWorld.Escape();
        Assert.False(advice.IsAlive);
        Assert.Equal("LevelSelection", MenusWorld.ActiveScene);
        MenusWorld.Escape();
        Assert.Equal("MainMenu", MenusWorld.ActiveScene);
    }
}
