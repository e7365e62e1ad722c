/*
 * Covers the main menu: its exit confirmation, the route to level selection, the outside links and
 * the sign-in buttons. Tests open the scene with MenusWorld.Start, click or press the back key,
 * and read the result from the popup, from Application.OpenedUrls or from the trace. Several of
 * them check order as well as outcome, since the click sound has to come before a button's effect
 * and the banner has to go before the next scene loads.
 */
using Holdout.Services.Ads;

namespace Holdout.Tests.Menus;

public sealed class MainMenuTests : IDisposable
{
    public MainMenuTests() => MenusWorld.Fresh();

    public void Dispose() => TestWorld.Fresh();

    /// <summary>
    /// Goes through the menu's own field, so it reaches the popup while that is inactive too.
    /// </summary>
    private static PopupHandler ExitPopup() => MenusWorld.The<MainMenu>().exitPopupHandler!;

    [Fact]
    public void The_exit_confirmation_starts_hidden_filled_and_without_a_close_button_and_the_banner_is_shown()
    {
        MenusWorld.Start("MainMenu");
        var menu = MenusWorld.The<MainMenu>();
        var popup = ExitPopup();
        Assert.Same(popup.GameObject, menu.exitPopup);
        Assert.False(popup.IsVisible);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Equal(MainMenuScene.ExitHeading, popup.headingTxt!.text);
        Assert.Equal(MainMenuScene.ExitMsg, popup.msgTxt!.text);
        Assert.False(popup.closeBtn!.GameObject.ActiveSelf);
        Assert.True(popup.positiveBtn!.GameObject.ActiveSelf);
        Assert.True(popup.negativeBtn!.GameObject.ActiveSelf);
        Assert.True(AdNetwork.IsBannerDisplayed);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_back_key_toggles_the_confirmation_and_the_negative_button_hides_it_until_the_next_press()
    {
        MenusWorld.Start("MainMenu");
        var popup = ExitPopup();

        MenusWorld.Escape();
        // The popup's own IsVisible and the active state of its object are both checked, because
        // the two have to change together.
        Assert.True(popup.IsVisible);
        Assert.True(popup.GameObject.ActiveInHierarchy);
        MenusWorld.Escape();
        Assert.False(popup.IsVisible);
        Assert.False(popup.GameObject.ActiveInHierarchy);

        MenusWorld.Escape();
        Assert.True(popup.IsVisible);
        // Counted just before the click, so that the difference of one belongs to the negative
        // button.
        int clicks = TestWorld.TraceEvents("ButtonSound").Count;
        MenusWorld.Click("NegativeBtn");
        Assert.False(popup.IsVisible);
        Assert.Equal(clicks + 1, TestWorld.TraceEvents("ButtonSound").Count);
        Assert.False(Engine.Engine.QuitRequested);

        MenusWorld.Escape();
        Assert.True(popup.IsVisible);
        Assert.Equal("MainMenu", MenusWorld.ActiveScene);
    }

    [Fact]
    public void The_positive_button_plays_the_click_then_quits()
    {
        MenusWorld.Start("MainMenu");
        MenusWorld.Escape();
        MenusWorld.Click("PositiveBtn");
        Assert.True(Engine.Engine.QuitRequested);
        var order = MenusWorld.Events("ButtonSound", "Quit");
        // The last two events are compared, so the click must come directly before the quit among
        // these two kinds, whatever was traced earlier.
        Assert.Equal(["ButtonSound", "Quit"], order.TakeLast(2));
    }

    [Fact]
    public void Play_asks_for_level_selection_then_hides_the_banner_and_the_scene_changes_after_the_frame()
    {
        MenusWorld.Start("MainMenu");
        MenusWorld.Click("PlayBtn");
        Assert.Equal("LevelSelection", MenusWorld.ActiveScene);
        Assert.False(AdNetwork.IsBannerDisplayed);
        var lines = (Trace.Memory ?? []).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();
        int sound = lines.FindLastIndex(e => e.GetProperty("event").GetString() == "ButtonSound");
        // The target is a scene name here, while a level's scene change carries a number, on which
        // GetString throws. This search works because no level is loaded before the match.
        int change = lines.FindIndex(e => e.GetProperty("event").GetString() == "SceneChange" && e.GetProperty("to").GetString() == "LevelSelection");
        int hide = lines.FindLastIndex(e => e.GetProperty("event").GetString() == "AdCall" && e.GetProperty("call").GetString() == "HideBanner");
        int loaded = lines.FindIndex(e => e.GetProperty("event").GetString() == "SceneLoaded" && e.GetProperty("name").GetString() == "LevelSelection");
        // A search that finds nothing gives -1. As sound must be at least 0 and each index must
        // exceed the one before, a missing event fails the chain too. The message prints the four
        // indexes.
        Assert.True(sound >= 0 && sound < change && change < hide && hide < loaded, $"{sound} {change} {hide} {loaded}");
    }

    /// <summary>
    /// The second and third cases differ in the slash at the end of the store address and must open
    /// the same page, so the join adds the slash when it is missing.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com/", "com.vornik.holdout", "https://play.google.com/store/apps/details?id=com.vornik.holdout")]
    [InlineData("https://store.example.org/", "org.example.game", "https://store.example.org/store/apps/details?id=org.example.game")]
    [InlineData("https://store.example.org", "org.example.game", "https://store.example.org/store/apps/details?id=org.example.game")]
    public void Rate_us_opens_the_store_page_of_the_application_identifier(string store, string id, string expected)
    {
        AppSettings.Set("storeBaseUrl", store);
        AppSettings.Set("applicationIdentifier", id);
        MenusWorld.Start("MainMenu");
        MenusWorld.Click("RateUsBtn");
        // MenusWorld.Fresh empties this list, so the one entry comes from the click above.
        string opened = Assert.Single(Application.OpenedUrls);
        Assert.Equal(expected, opened);
        Assert.EndsWith("store/apps/details?id=" + id, opened);
    }

    [Fact]
    public void More_games_opens_its_link_and_an_address_that_is_not_http_is_refused_with_a_log_line()
    {
        MenusWorld.Start("MainMenu");
        var menu = MenusWorld.The<MainMenu>();
        Assert.StartsWith("https://", menu.moreGamesLink);
        MenusWorld.Click("MoreGamesBtn");
        Assert.Equal([menu.moreGamesLink], Application.OpenedUrls);

        // Neither of the two addresses set from here on is a web address. The list of opened links
        // stays at the one entry from the first click, and each refusal leaves its own log line,
        // which makes two.
        menu.moreGamesLink = "file:///etc/passwd";
        MenusWorld.Click("MoreGamesBtn");
        menu.moreGamesLink = "javascript:alert(1)";
        MenusWorld.Click("MoreGamesBtn");
        Assert.Single(Application.OpenedUrls);
        Assert.Equal(2, Log.Recent.Count(l => l.Contains("only http and https")));
    }

    [Theory]
    [InlineData("RankingsBtn")]
    [InlineData("AchievementsBtn")]
    public void Rankings_and_achievements_ask_a_signed_out_player_to_sign_in(string button)
    {
        MenusWorld.Start("MainMenu");
        MenusWorld.Click(button);
        // The attempt may be traced some frames after the click. Assert.Single also shows that one
        // click makes one attempt.
        MenusWorld.Run(0.2);
        var attempt = Assert.Single(TestWorld.TraceEvents("SignInAttempt"));
        Assert.Equal("screen", attempt.GetProperty("for").GetString());
    }

    [Theory]
    [InlineData("PlayBtn")]
    [InlineData("SettingsBtn")]
    [InlineData("MoreGamesBtn")]
    [InlineData("RateUsBtn")]
    [InlineData("RankingsBtn")]
    [InlineData("AchievementsBtn")]
    public void Every_menu_button_plays_the_click_before_anything_else(string button)
    {
        MenusWorld.Start("MainMenu");
        // Drops what opening the scene has traced, so that the list starts with the click.
        Trace.CollectInMemory();
        // No frame is run after this click, so the trace holds what the click itself causes at
        // once.
        UiSystem.Click(button);
        var first = TestWorld.TraceEvents("ButtonSound");
        Assert.Single(first);
        var all = (Trace.Memory ?? []).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList();
        // ButtonClicked and ScriptedInput record the click itself, so they are passed over. The
        // first event after them must be the sound.
        Assert.Equal("ButtonSound", all.First(e => e is not ("ButtonClicked" or "ScriptedInput")));
    }
}
