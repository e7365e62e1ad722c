/*
 * Checks the in-game HUD: the text and colour it gives hit points, ammunition, kills, time
 * survived and kill rewards, and how it is built, hidden and paused. Tests of the labels take a
 * ready HUD from HudWorld.Hud(), which instantiates the template in a fresh world and runs one
 * frame; they then call an update method and read the label fields straight away, with no frame in
 * between. Tests of construction do those steps themselves, because they look at the template
 * registry, at the state before the first frame, or at a HUD with nothing wired to it.
 */
namespace Holdout.Tests.Hud;

public class GameUITests
{
    /// <summary>
    /// The cases sit on the edges of two rules. The fraction is dropped, so 20.99 reads 20 and
    /// stays black, while 19.9 reads 19 and is red. The text is also held within 0 and the largest
    /// int: -3.5 and NaN both read 0 in red, and 3e12 reads 2147483647.
    /// </summary>
    [Theory]
    [InlineData(19.9f, "19", true)]
    [InlineData(20.0f, "20", false)]
    [InlineData(-3.5f, "0", true)]
    [InlineData(20.99f, "20", false)]
    [InlineData(0.5f, "0", true)]
    [InlineData(100f, "100", false)]
    [InlineData(float.NaN, "0", true)]
    [InlineData(3e12f, "2147483647", false)]
    public void Hit_points_show_the_whole_number_below_and_turn_red_under_20(float hitPoints, string text, bool red)
    {
        var ui = HudWorld.Hud();
        ui.UpdatePlayerHP(hitPoints);
        var color = red ? new Color(1, 0, 0, 1) : new Color(0, 0, 0, 1);
        Assert.Equal(text, ui.playerHPTxt!.text);
        Assert.Equal(color, ui.playerHPTxt.color);
        Assert.Equal(color, ui.playerHPImg!.color);
    }

    /// <summary>
    /// A plus sign is put before zero and positive rewards, so 0 reads +0, while -5 brings its own
    /// sign. The headshot flag picks the caption and leaves the number alone.
    /// </summary>
    [Theory]
    [InlineData(10, false, "+10")]
    [InlineData(35, true, "+35")]
    [InlineData(0, false, "+0")]
    [InlineData(-5, false, "-5")] // a designer's negative reward reads as what it takes
    public void A_kill_confirmation_shows_its_reward_with_its_sign_and_a_caption(int reward, bool headshot, string text)
    {
        var ui = HudWorld.Hud();
        Assert.False(ui.IsKillConfirmShown);
        ui.ShowKillConfirm(reward, headshot);
        Assert.True(ui.IsKillConfirmShown);
        Assert.Equal(text, ui.killConfirmTxt!.text);
        Assert.Equal(headshot ? ui.headshotKillCaption : ui.killCaption, ui.killConfirmCaptionTxt!.text);
        // It pops in larger than its size and settles.
        Assert.True(ui.killConfirmGroup!.Transform.LocalScale.X > 1f);
        // The pop time is turned into frames at 60 a second, rounded up, with one frame to spare.
        // The scale and alpha must then be exactly 1, so the animation has to end on its final
        // value and not just near it.
        TestWorld.Step((int)MathF.Ceiling(ui.killConfirmPopSeconds * 60f) + 1);
        Assert.Equal(1f, ui.killConfirmGroup.Transform.LocalScale.X);
        Assert.Equal(1f, ui.killConfirmGroup.alpha);
    }

    [Fact]
    public void The_time_survived_changes_once_a_second()
    {
        var ui = HudWorld.Hud();
        Assert.Equal("0:00", ui.timeSurvivedTxt!.text);
        // 61.9 seconds is cut to 61 whole seconds, which is one minute and one second, so 1:01.
        ui.UpdateTimeSurvived(61.9f);
        Assert.Equal("1:01", ui.timeSurvivedTxt.text);
        ui.timeSurvivedTxt.text = "x"; // the same second again leaves the label alone
        ui.UpdateTimeSurvived(61.95f);
        Assert.Equal("x", ui.timeSurvivedTxt.text);
        // The whole second goes from 61 to 62 here, so the label is written again and the planted
        // x disappears.
        ui.UpdateTimeSurvived(62f);
        Assert.Equal("1:02", ui.timeSurvivedTxt.text);
    }

    [Fact]
    public void Hit_points_go_back_to_black_when_healed_over_20()
    {
        var ui = HudWorld.Hud();
        // Five hit points turn the figure red first; without this step the black checked below
        // could simply be the starting colour.
        ui.UpdatePlayerHP(5f);
        ui.UpdatePlayerHP(64.2f);
        Assert.Equal("64", ui.playerHPTxt!.text);
        Assert.Equal(GameUI.Black, ui.playerHPTxt.color);
        Assert.Equal(GameUI.Black, ui.playerHPImg!.color);
    }

    /// <summary>
    /// Both numbers are printed as they come, with no clamping: -1 of 5 reads -1/5.
    /// </summary>
    [Theory]
    [InlineData(30, 30, "30/30")]
    [InlineData(0, 30, "0/30")]
    [InlineData(7, 120, "7/120")]
    [InlineData(-1, 5, "-1/5")]
    public void Ammunition_is_rounds_slash_capacity(int bullets, int ammo, string text)
    {
        var ui = HudWorld.Hud();
        ui.UpdateAmmo(bullets, ammo);
        Assert.Equal(text, ui.ammoTxt!.text);
    }

    [Fact]
    public void Ammunition_text_and_colour_can_be_set_directly()
    {
        var ui = HudWorld.Hud();
        ui.SetAmmoTxt("RELOADING");
        ui.SetAmmoColor(new Color(1, 0.5f, 0, 1));
        Assert.Equal("RELOADING", ui.ammoTxt!.text);
        Assert.Equal(new Color(1, 0.5f, 0, 1), ui.ammoTxt.color);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(12, "12")]
    [InlineData(12345, "12345")]
    [InlineData(-3, "-3")]
    public void Kills_are_a_plain_decimal(int kills, string text)
    {
        var ui = HudWorld.Hud();
        ui.UpdateKills(kills);
        Assert.Equal(text, ui.killsTxt!.text);
    }

    [Fact]
    public void The_template_is_registered_as_GameUI_and_builds_a_wired_HUD_found_by_name()
    {
        TestWorld.Fresh();
        // The registry is emptied before Register, so the template found below can only come from
        // that call. It is emptied again at the end to leave no entry behind for later tests.
        Templates.Clear();
        GameUITemplate.Register();
        var template = Templates.Get("GameUI");
        Assert.Same(GameUITemplate.Template, template);
        template!.Instantiate();
        TestWorld.Step();

        var ui = HudWorld.Find();
        Assert.NotNull(ui);
        Assert.NotNull(ui!.pauseScreenTemplate);
        Assert.Equal("PlayerHPTxt", ui.playerHPTxt!.Name);
        Assert.Equal("HPImg", ui.playerHPImg!.Name);
        Assert.Equal("AmmoTxt", ui.ammoTxt!.Name);
        Assert.Equal("KillsTxt", ui.killsTxt!.Name);
        // Until the mission pushes values the labels keep the template's texts.
        Assert.Equal("100", ui.playerHPTxt.text);
        Assert.Equal("0", ui.killsTxt.text);
        Assert.Equal(GameUI.Black, ui.playerHPTxt.color);

        var controls = HudWorld.Controls(ui);
        Assert.Equal("Controls", controls.Name);
        // Compares the names in child order, so moving a button within the template fails this as
        // surely as renaming it.
        Assert.Equal(["FireBtn", "ReloadBtn", "SwitchBtn"], Enumerable.Range(0, controls.Transform.ChildCount).Select(i => controls.Transform.GetChild(i).GameObject.Name));
        Assert.Single(ui.GetComponentsInChildren<Button>(), b => b.Name == "PauseBtn");
        Templates.Clear();
    }

    [Fact]
    public void The_first_frame_makes_the_pause_screen_and_hides_it()
    {
        TestWorld.Fresh();
        var ui = GameUITemplate.Template.Instantiate().GetComponent<GameUI>()!;
        // Instantiating the template does not create the pause screen; the HUD makes it during its
        // first frame. Code that runs before that frame has to expect null here.
        Assert.Null(ui.pauseScreen);
        TestWorld.Step();
        Assert.NotNull(ui.pauseScreen);
        Assert.Same(ui.pauseScreen!.GetComponent<PauseScreen>(), ui.pauseScreenHandler);
        Assert.False(ui.pauseScreen.ActiveSelf);
        Assert.False(ui.IsPaused);
        // Making the pause screen must not bring a second GameUI into the world, and the time
        // scale checked next shows that creating it does not pause the game.
        Assert.Single(Component.FindObjectsOfType<GameUI>());
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void EnableUI_hides_and_shows_the_whole_HUD()
    {
        var ui = HudWorld.Hud();
        var fire = HudWorld.Button(ui.GameObject, "FireBtn");
        ui.EnableUI(false);
        Assert.False(ui.GameObject.ActiveSelf);
        Assert.False(fire.GameObject.ActiveInHierarchy);
        // The lookup by name does not return a switched-off HUD. Whoever hides it must keep its
        // own reference, as this test does with ui, to be able to show it again.
        Assert.Null(HudWorld.Find());
        // Looks at what would really be drawn, since a button could be inactive and still leave
        // its caption in the draw list.
        Assert.DoesNotContain(UiSystem.BuildDrawList(), d => d.Kind == UiDrawKind.Text && d.Text == "FIRE");
        ui.EnableUI(true);
        Assert.True(fire.GameObject.ActiveInHierarchy);
        Assert.NotNull(HudWorld.Find());
    }

    [Fact]
    public void A_HUD_without_a_pause_screen_logs_and_never_freezes_the_game()
    {
        TestWorld.Fresh();
        var go = new GameObject("GameUI");
        // The component is added bare, not through the template, so it has no pause screen
        // template and none of its labels are set.
        var ui = go.AddComponent<GameUI>();
        TestWorld.Step();
        ui.PauseBtn_OnClick();
        // Time must keep running, because with no pause screen there would be no resume button to
        // start it again.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Contains(Log.Recent, l => l.Contains("no pause screen"));
        // Labels that were never set are skipped, not a crash.
        ui.UpdatePlayerHP(10f);
        ui.UpdateAmmo(1, 2);
        ui.UpdateKills(3);
    }
}
