/*
 * Tests the weapon shop scene: which weapon it shows, when one can be bought or equipped, how the
 * statistic bars are scaled, the turntable model, the coins earned by a video and the ways out. A
 * test usually writes cash and ownership into Storage, starts the scene, clicks by button name and
 * then reads the shop's widgets, Prefs and the trace. That order matters, because the scene builds
 * its first view from what is stored when it starts. The storage, clock and trace are static and
 * shared, so the world is reset before and after each test.
 */
using VornikSDK.Ads;

namespace Holdout.Tests.Menus;

public sealed class WeaponSelectionTests : IDisposable
{
    public WeaponSelectionTests() => MenusWorld.Fresh();

    public void Dispose() => TestWorld.Fresh();

    private static WeaponSelection Shop() => MenusWorld.The<WeaponSelection>();

    /// <summary>
    /// A missing component counts as not shown, as does one whose own object or a parent is
    /// inactive.
    /// </summary>
    private static bool Shown(Component? c) => c != null && c.GameObject.ActiveInHierarchy;

    private static void Select(string asset) => MenusWorld.Click("WeaponBtn_" + asset);

    /// <summary>The objects under the turntable that are not on their way out.</summary>
    private static List<GameObject> OnTurntable(WeaponSelection shop)
    {
        // A replaced model remains a child until the frame ends, so children are filtered by
        // IsAlive instead of being counted directly.
        var t = shop.weaponsPresenter!.Transform;
        return Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).GameObject).Where(g => g.IsAlive).ToList();
    }

    [Fact]
    public void A_fresh_install_shows_the_starter_weapon_owned_and_equipped()
    {
        MenusWorld.Start("WeaponSelection");
        var shop = Shop();
        Assert.Same(shop.weaponsInfo!.weapons[0], shop.selectedWeapon);
        Assert.Equal(shop.weaponsInfo.weapons[0].weaponName, shop.weaponName!.text);
        Assert.True(Shown(shop.equippedImg));
        Assert.False(Shown(shop.equipBtn));
        // The starter weapon is already owned, so there is nothing to buy even though its price of
        // 0 is covered by a cash of 0.
        Assert.False(shop.buyWeaponBtn!.interactable);
        Assert.False(shop.weaponPriceTxt!.Transform.Parent!.GameObject.ActiveSelf); // price 0: no price box
        Assert.Equal("0", shop.cashTxt!.text);
        Assert.Equal("+" + WeaponSelectionScene.CoinsPerVideo + " COINS", shop.coinsBtnTxt!.text);
        Assert.Equal("Pistol", Assert.Single(OnTurntable(shop)).Name);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioManager.Instance!.musicSource!.Volume);
    }

    [Fact]
    public void The_equipped_weapon_is_shown_first_and_its_frame_is_the_selected_one()
    {
        // Both keys are set: one makes weapon 3 owned, the other makes it the equipped one the
        // shop opens with.
        Storage.SetInt("HasWeaponNumber3", 1);
        Storage.SetInt("SelectedWeapon", 3);
        MenusWorld.Start("WeaponSelection");
        var shop = Shop();
        Assert.Same(shop.weaponsInfo!.weapons[3], shop.selectedWeapon);
        // Going through all the frames proves that the highlight is on number 3 and that no other
        // frame carries it.
        for (int n = 0; n < shop.weaponBtnWindows.Length; n++)
        {
            var frame = shop.weaponBtnWindows[n];
            bool selected = n == 3;
            Assert.Same(selected ? shop.weaponBtnSelectedSprite : shop.weaponBtnNrmlSprite, frame.sprite);
            Assert.Equal(selected ? shop.weaponBtnSelectedClr : shop.weaponBtnNrmlClr, frame.color);
            Assert.Equal(selected ? new Vector3(1.1f, 1.4f, 1f) : Vector3.One, frame.Transform.LocalScale);
        }
        Assert.Equal("AssaultRifle", Assert.Single(OnTurntable(shop)).Name);
        Assert.True(Shown(shop.equippedImg));
    }

    /// <summary>A weapon's price, from the weapon definition file.</summary>
    private static int Price(string asset) => WeaponDefinitions.Shipped!.Find(asset)!.Record.price;

    /// <summary>
    /// The first two rows sit on either side of the price limit: one coin short disables buying,
    /// the exact price allows it. In the last row 99999 coins still leave the button disabled, so
    /// ownership decides there and not cash. Selecting an owned weapon leaves its buy button
    /// visible but not interactable.
    /// </summary>
    [Theory]
    // owned, equipped, cash: buy shown, buy interactable, equip shown, equipped shown
    [InlineData(false, false, "price-1", true, false, false, false)]
    [InlineData(false, false, "price", true, true, false, false)]
    [InlineData(true, false, "0", true, false, true, false)]
    [InlineData(true, true, "99999", true, false, false, true)]
    public void Each_weapon_shows_one_of_three_states(bool owned, bool equipped, string cashText,
        bool buyShown, bool buyInteractable, bool equipShown, bool equippedShown)
    {
        if (owned) Storage.SetInt("HasWeaponNumber1", 1);
        if (equipped) Storage.SetInt("SelectedWeapon", 1);
        // Attribute arguments must be constants, so a row names the price in words and it is
        // worked out here. Other texts are parsed as plain numbers.
        int cash = cashText switch { "price" => Price("SMG"), "price-1" => Price("SMG") - 1, _ => int.Parse(cashText) };
        Storage.SetInt("Cash", cash);
        MenusWorld.Start("WeaponSelection");
        Select("SMG");
        var shop = Shop();
        Assert.Equal(buyShown, Shown(shop.buyWeaponBtn));
        Assert.Equal(buyInteractable, shop.buyWeaponBtn!.interactable);
        Assert.Equal(equipShown, Shown(shop.equipBtn));
        Assert.Equal(equippedShown, Shown(shop.equippedImg));
        Assert.True(shop.weaponPriceTxt!.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal(Price("SMG").ToString(), shop.weaponPriceTxt.text);
    }

    [Fact]
    public void Cash_equal_to_the_price_buys_the_weapon_leaving_0_and_equipping_then_marks_it()
    {
        // The exact price is the smallest cash that suffices, and it must leave 0.
        Storage.SetInt("Cash", Price("SMG"));
        MenusWorld.Start("WeaponSelection");
        Select("SMG");
        var shop = Shop();
        Assert.True(shop.buyWeaponBtn!.interactable);
        MenusWorld.Click("BuyWeaponBtn");
        Assert.Equal(0, Prefs.Instance!.CurrentCash);
        Assert.True(Prefs.Instance.HasWeapon(1));
        Assert.Equal("0", shop.cashTxt!.text);
        // Straight after a purchase the buy button is hidden, unlike when an already owned weapon
        // is selected, where it stays visible but disabled.
        Assert.False(Shown(shop.buyWeaponBtn));
        Assert.True(Shown(shop.equipBtn));
        Assert.False(Shown(shop.equippedImg));
        // Buying does not equip: weapon 0 stays selected until the equip button is pressed.
        Assert.Equal(0, Prefs.Instance.SelectedWeapon);

        MenusWorld.Click("EquipBtn");
        Assert.Equal(1, Prefs.Instance.SelectedWeapon);
        Assert.True(Shown(shop.equippedImg));
        Assert.False(Shown(shop.equipBtn));
        Assert.Empty(TestWorld.TraceEvents("AchievementUnlock"));
    }

    [Fact]
    public void A_weapon_the_cash_does_not_cover_cannot_be_bought()
    {
        Storage.SetInt("Cash", Price("SMG") - 1);
        MenusWorld.Start("WeaponSelection");
        Select("SMG");
        // UiSystem.Click returns false when the button does not take the click, which is the
        // outcome wanted here.
        Assert.False(UiSystem.Click("BuyWeaponBtn"));
        Assert.False(Prefs.Instance!.HasWeapon(1));
        Assert.Equal(Price("SMG") - 1, Prefs.Instance.CurrentCash);
    }

    [Fact]
    public void Buying_the_last_weapon_not_yet_owned_unlocks_the_weapon_lover_and_no_other_purchase_does()
    {
        // With the starter weapon and numbers 1 to 4 owned, only the LMG and the BattleRifle are
        // missing. The first purchase therefore still leaves one to buy, and the second completes
        // the set.
        for (int n = 1; n <= 4; n++) Storage.SetInt("HasWeaponNumber" + n, 1);
        Storage.SetInt("Cash", 40000);
        MenusWorld.Start("WeaponSelection");
        Select("LMG");
        MenusWorld.Click("BuyWeaponBtn");
        Assert.True(Prefs.Instance!.HasWeapon(5));
        Assert.Empty(TestWorld.TraceEvents("AchievementUnlock"));

        Select("BattleRifle");
        MenusWorld.Click("BuyWeaponBtn");
        var unlock = Assert.Single(TestWorld.TraceEvents("AchievementUnlock"));
        Assert.Equal(GameServiceIds.achievement_weapon_lover, unlock.GetProperty("id").GetString());
        // Only the two prices are taken from the cash; the achievement adds no coins.
        Assert.Equal(40000 - Price("LMG") - Price("BattleRifle"), Prefs.Instance.CurrentCash);
    }

    [Fact]
    public void The_best_weapon_fills_damage_to_1_over_1_1_ammo_and_magazine_fully_and_accuracy_to_1_over_1_05()
    {
        // The weapon in the middle is the best in every statistic, so it sets the scale of all
        // four bars. The last number counts in reverse: 0.8 is the best because accuracy is its
        // inverse, 1 / 0.8 = 1.25. The catalogue has to be served before the scene starts.
        MenusWorld.ServeCatalogue((0, 20, 90, 10, 2.5f), (100, 50, 300, 40, 0.8f), (200, 35, 150, 20, 1.6f));
        Storage.SetInt("SelectedWeapon", 1);
        MenusWorld.Start("WeaponSelection");
        var shop = Shop();
        Assert.Equal(1f / 1.1f, shop.dmgBar!.fillAmount, 5);
        Assert.Equal(1f, shop.ammoBar!.fillAmount, 5);
        Assert.Equal(1f, shop.magazineSizeBar!.fillAmount, 5);
        Assert.Equal(1f / 1.05f, shop.accuracyBar!.fillAmount, 5);

        Select("W2");
        // Full scale for damage is the best value plus a tenth, 50 × 1.1 = 55, so 35 fills about
        // 0.636. Ammo and magazine have no such margin: 150 of 300 and 20 of 40 both give 0.5.
        Assert.Equal(35f / 55f, shop.dmgBar.fillAmount, 5);
        Assert.Equal(0.5f, shop.ammoBar.fillAmount, 5);
        Assert.Equal(0.5f, shop.magazineSizeBar.fillAmount, 5);
        // The inverse of 1.6 is 0.625, and full scale is 1.25 × 1.05 = 1.3125, so the bar fills to
        // about 0.476.
        Assert.Equal(1f / 1.6f / (1.25f * 1.05f), shop.accuracyBar.fillAmount, 5);
    }

    [Fact]
    public void Pressing_the_shown_weapon_plays_the_click_and_changes_nothing()
    {
        MenusWorld.Start("WeaponSelection");
        var shop = Shop();
        var model = Assert.Single(OnTurntable(shop));
        // Both counts are taken once the scene is up, so whatever its start has traced does not
        // matter.
        int clicks = TestWorld.TraceEvents("ButtonSound").Count;
        int selections = TestWorld.TraceEvents("WeaponSelected").Count;
        Select("Pistol");
        Assert.Equal(clicks + 1, TestWorld.TraceEvents("ButtonSound").Count);
        Assert.Equal(selections, TestWorld.TraceEvents("WeaponSelected").Count);
        // The same object must still be there; an equal model built anew would fail.
        Assert.Same(model, Assert.Single(OnTurntable(shop)));
    }

    [Fact]
    public void Selecting_another_weapon_replaces_the_model_on_the_turntable_at_the_end_of_the_frame()
    {
        MenusWorld.Start("WeaponSelection");
        var shop = Shop();
        var pistol = Assert.Single(OnTurntable(shop));
        // This click does not finish the frame, so the moment when both models hang under the
        // turntable can be seen.
        UiSystem.Click("WeaponBtn_Shotgun");
        Assert.Equal(2, shop.weaponsPresenter!.Transform.ChildCount); // the old one goes when the frame ends
        TestWorld.Step(1, MenusWorld.Dt);
        Assert.False(pistol.IsAlive);
        Assert.Equal("Shotgun", Assert.Single(OnTurntable(shop)).Name);
        Assert.Equal("Pump Shotgun", shop.weaponName!.text);
    }

    [Fact]
    public void The_turntable_turns_at_its_speed_in_game_time_and_stands_still_while_time_does()
    {
        // Only a bare object with a presenter is needed, so the test starts again from a fresh
        // world without a menu scene.
        TestWorld.Fresh();
        var go = new GameObject("Turntable");
        var p = go.AddComponent<WeaponPresenter>();
        Assert.Equal(1f, p.rotationSpeed);
        p.rotationSpeed = 30f;
        TestWorld.Step(1, 0.1); // first frame: Start, then one turn of 0.1 s
        TestWorld.Step(9, 0.1);
        // Ten frames of 0.1 s at 30 degrees per second make 30 degrees, turning towards negative
        // Y. DeltaAngle gives the signed angle, so a stored 330 also reads as -30.
        Assert.Equal(-30f, Mathf.DeltaAngle(0f, go.Transform.LocalEulerAngles.Y), 3);
        Time.TimeScale = 0f;
        TestWorld.Step(10, 0.1);
        Assert.Equal(-30f, Mathf.DeltaAngle(0f, go.Transform.LocalEulerAngles.Y), 3);
        Time.TimeScale = 1f;
        TestWorld.Step(5, 0.1);
        // Another 5 × 0.1 s × 30 = 15 degrees are added to the 30, which shows that the second
        // spent at time scale 0 was not caught up.
        Assert.Equal(-45f, Mathf.DeltaAngle(0f, go.Transform.LocalEulerAngles.Y), 3);
    }

    [Fact]
    public void A_granted_video_opens_the_reward_popup_and_credits_the_coins_as_it_opens()
    {
        // Too little for the SMG by itself, but enough once the video's coins are added.
        Storage.SetInt("Cash", 1400);
        MenusWorld.Start("WeaponSelection");
        Select("SMG");
        var shop = Shop();
        Assert.False(shop.buyWeaponBtn!.interactable);
        MenusWorld.Run(1.5); // a video becomes available
        Assert.True(UiSystem.Click("GetCoinsBtn"));
        MenusWorld.Run(3.6); // the whole video plays and grants its reward

        var popup = MenusWorld.The<PopupHandler>();
        int n = WeaponSelectionScene.CoinsPerVideo;
        Assert.Equal("+" + n + " COINS", popup.headingTxt!.text);
        Assert.Equal("You have received " + n + " COINS", popup.msgTxt!.text);
        Assert.Equal("OK", popup.positiveBtnTxt!.text);
        Assert.True(Shown(popup.positiveBtn));
        Assert.False(Shown(popup.negativeBtn));
        Assert.False(Shown(popup.closeBtn));
        // The coins are already there while the popup is open; pressing OK below must not credit
        // them again.
        Assert.Equal(1400 + n, Prefs.Instance!.CurrentCash);
        Assert.Equal((1400 + n).ToString(), shop.cashTxt!.text);
        Assert.False(shop.buyWeaponBtn.interactable); // until another weapon is selected

        int clicks = TestWorld.TraceEvents("ButtonSound").Count;
        MenusWorld.Click("PositiveBtn");
        Assert.False(popup.IsAlive);
        Assert.Equal(clicks + 1, TestWorld.TraceEvents("ButtonSound").Count);
        Assert.Equal(1400 + n, Prefs.Instance.CurrentCash);

        // Pressing the weapon already shown changes nothing, so another one is selected first to
        // make the shop compare the cash with the SMG's price again.
        Select("Pistol");
        Select("SMG");
        Assert.True(shop.buyWeaponBtn.interactable);
    }

    [Fact]
    public void The_get_coins_button_waits_for_a_video_and_its_reward_goes_to_the_shop()
    {
        MenusWorld.Start("WeaponSelection");
        var coins = MenusWorld.The<RewardedAdButton>();
        Assert.False(coins.GetComponent<Button>()!.interactable);
        MenusWorld.Run(1.5);
        Assert.True(coins.GetComponent<Button>()!.interactable);
        // The end of the video is reported directly, without playing one, to check only the way
        // from the button to the shop's cash and popup.
        coins.OnRewardedAdFinished();
        Assert.Equal(WeaponSelectionScene.CoinsPerVideo, Prefs.Instance!.CurrentCash);
        Assert.Equal("+" + WeaponSelectionScene.CoinsPerVideo + " COINS", MenusWorld.The<PopupHandler>().headingTxt!.text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_and_the_back_key_return_to_level_selection(bool useKey)
    {
        MenusWorld.Start("WeaponSelection");
        if (useKey) MenusWorld.Escape();
        else MenusWorld.Click("BackBtn");
        Assert.Equal("LevelSelection", MenusWorld.ActiveScene);
    }

    [Fact]
    public void The_back_key_with_the_reward_popup_open_closes_the_popup_and_stays()
    {
        MenusWorld.Start("WeaponSelection");
        // Calling the handler directly opens the popup without a video.
        Shop().HandleRewardedAd();
        TestWorld.Step(1, MenusWorld.Dt);
        var popup = MenusWorld.The<PopupHandler>();
        MenusWorld.Escape();
        Assert.False(popup.IsAlive);
        // The open popup uses up the key press. Without a popup the same key would lead to level
        // selection.
        Assert.Equal("WeaponSelection", MenusWorld.ActiveScene);
        // The reward was credited when the popup opened, so closing it with the key instead of OK
        // loses nothing.
        Assert.Equal(WeaponSelectionScene.CoinsPerVideo, Prefs.Instance!.CurrentCash);
    }
}
