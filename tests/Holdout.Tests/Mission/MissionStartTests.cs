/*
 * Checks how a mission begins and what the controller wires up: the choice of spawn point, the
 * locked start-up, the first-mission message, the equipped weapon's values, and the HUD and
 * ammunition subscriptions. Each test creates a MissionWorld with its stored values, advances it
 * in fixed frames and compares objects, storage and trace events. Timing tests measure from the
 * first frame, because the start-up task begins there. Game time stands still while the message
 * shows, so waits there count frames, not game seconds.
 */
namespace Holdout.Tests.Mission;

public class MissionStartTests
{
    private const float Dt = MissionWorld.Dt;

    [Fact]
    public void Over_many_missions_each_of_three_spawn_points_is_chosen_and_enemies_come_only_from_its_group()
    {
        var seen = new HashSet<int>();
        // Tries seeds until all three points have been chosen, with 40 as the limit so that a
        // point that is never picked fails the test instead of looping on.
        for (int seed = 0; seed < 40 && seen.Count < 3; seed++)
        {
            // The seed is set in the prefs callback because that runs after the engine is reset
            // and before the level loads, and the point is already chosen when Create returns.
            var w = MissionWorld.Create(prefs: () => Rand.InitState(seed));
            int idx = w.Manager.randomLocationIdx;
            seen.Add(idx);
            var point = GameObject.Find($"PlayerSpawn{idx}")!.Transform;
            // The player's root stands on the point, turned like it.
            var root = w.Player.Transform.Root;
            Assert.Equal(point.Position, root.Position);
            // The dot product of two equal unit rotations is 1. The points are turned by 0, 10 and
            // 20 degrees, and a 10 degree difference gives about 0.996, so a neighbour's rotation
            // fails.
            Assert.True(Quaternion.Dot(point.Rotation, root.Rotation) > 0.9999f);
            // Only the first three seeds are played on, since ten seconds of frames for each seed
            // would be slow.
            if (seed < 3)
            {
                w.RunPastStartUp();
                MissionWorld.Run(10);
                var spawns = TestWorld.TraceEvents("EnemySpawned");
                Assert.True(spawns.Count >= 3);
                Assert.All(spawns, s => Assert.Equal(idx, s.GetProperty("group").GetInt32()));
                // Index 0, 1 or 2 gives x = -20, 0 or 20, the middle of that enemy group. Its
                // points lie 3 to either side, so a limit of 6 leaves room for walking, while the
                // nearest point of another group is 17 away.
                float x = -20f + 20f * idx;
                Assert.All(w.LiveEnemies(), e => Assert.True(MathF.Abs(e.Transform.Position.X - x) < 6f, $"enemy at {e.Transform.Position}"));
            }
        }
        Assert.Equal([0, 1, 2], seen.Order().ToArray());
    }

    [Fact]
    public void A_returning_player_is_locked_for_exactly_two_seconds_then_spawning_starts_and_the_game_is_counted()
    {
        var w = MissionWorld.Create();
        TestWorld.Step(1, Dt); // first frame: the start-up task begins
        double first = Time.GameTimeExact;
        var gate = w.Player.InputComponent!;
        Assert.False(gate.Enabled);
        Assert.Single(MissionWorld.Events("LoadingScreen", "duration"));
        Assert.Equal("0", w.Hud.killsTxt!.text);

        // Stops on the last frame before the 2 s mark, at first + 1.95. The small margin keeps
        // rounding in the summed time from costing one more frame.
        MissionWorld.RunUntil(() => Time.GameTimeExact >= first + 2.0 - Dt - 1e-6);
        Assert.False(gate.Enabled);
        Assert.Single(Component.FindObjectsOfType<LoadingScreen>());
        Assert.Empty(TestWorld.TraceEvents("EnemySpawned"));
        Assert.Equal(0, Prefs.Instance!.TotalGames);
        // This one frame must remove the cover, unlock the input, bring the first enemy and count
        // the game.
        TestWorld.Step(1, Dt);
        Assert.Empty(Component.FindObjectsOfType<LoadingScreen>());
        Assert.Equal(first + 2.0, Time.GameTimeExact, 6);
        Assert.True(gate.Enabled);
        Assert.Single(TestWorld.TraceEvents("EnemySpawned"));
        Assert.Equal(1, Prefs.Instance.TotalGames);
        Assert.Empty(Component.FindObjectsOfType<PopupHandler>());
        Assert.Equal(0.2f, MissionWorld.Events("MusicVolume", "volume").Select(float.Parse).Last());
        Assert.Contains(("CgkIxqb0lJ8XEAIQAw", 0), MissionWorld.Posts()); // the average, 0 kills in 1 game
    }

    [Fact]
    public void A_first_mission_shows_the_message_half_a_second_after_the_cover_and_freezes_until_GOT_IT()
    {
        var w = MissionWorld.Create(returning: false);
        TestWorld.Step(1, Dt);
        double first = Time.GameTimeExact;
        MissionWorld.RunUntil(() => Component.FindObjectsOfType<PopupHandler>().Count > 0);
        // The 2 s of the cover plus the half second before the message.
        Assert.Equal(first + 2.5, Time.GameTimeExact, 6);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal("hidden", MissionWorld.Events("LoadingScreen", "state").Last()); // the cover went at 2 s

        var popup = Assert.Single(Component.FindObjectsOfType<PopupHandler>());
        Assert.Equal("HOLD THE YARD", popup.headingTxt!.text);
        Assert.Equal("They keep coming. Stay alive.", popup.msgTxt!.text);
        Assert.Equal("GOT IT", popup.positiveBtnTxt!.text);
        Assert.True(popup.positiveBtn!.GameObject.ActiveInHierarchy);
        Assert.False(popup.negativeBtn!.GameObject.ActiveSelf);
        Assert.False(popup.closeBtn!.GameObject.ActiveSelf);
        // The first enemy is already there, the game counted and the flag stored, while the message shows.
        Assert.Single(TestWorld.TraceEvents("EnemySpawned"));
        Assert.Equal(1, Storage.GetInt("StartPopupShown", 0));
        Assert.Equal(1, Prefs.Instance!.TotalGames);

        double frozen = Time.GameTimeExact;
        // Runs 200 frames, but the time scale is 0, so game time stays put and the spawner's wait
        // does not advance.
        MissionWorld.Run(10);
        Assert.Equal(frozen, Time.GameTimeExact);
        Assert.Single(TestWorld.TraceEvents("EnemySpawned"));

        // Counted before the click, so sounds played earlier do not matter and exactly one more is
        // expected.
        int clicks = AudioSystem.Played.Count(p => p.Clip == SoundLibrary.ButtonClick);
        Assert.True(UiSystem.Click("PositiveBtn"));
        Assert.Equal(clicks + 1, AudioSystem.Played.Count(p => p.Clip == SoundLibrary.ButtonClick));
        // Time runs again within the click itself; the dialog object is only checked for after the
        // next frame.
        Assert.Equal(1f, Time.TimeScale);
        TestWorld.Step(1, Dt);
        Assert.Empty(Component.FindObjectsOfType<PopupHandler>());
        // The spawner's first wait runs only now.
        double resumed = Time.GameTimeExact - Dt;
        MissionWorld.RunUntil(() => TestWorld.TraceEvents("EnemySpawned").Count == 2);
        Assert.Equal(resumed + 5.0, Time.GameTimeExact, 4);
    }

    [Fact]
    public void After_the_first_mission_a_restart_shows_no_message()
    {
        var w = MissionWorld.Create(returning: false);
        MissionWorld.RunUntil(() => Component.FindObjectsOfType<PopupHandler>().Count > 0);
        UiSystem.Click("PositiveBtn");
        MissionWorld.Run(1);
        LevelLoader.Instance!.RestartLevel();
        MissionWorld.Run(0.2);
        Assert.Equal(MissionWorld.SceneName, SceneManager.ActiveScene.Name);
        MissionWorld.CloseAdWhenItMay();              // the restart's interstitial holds the new mission
        // Covers the 2 s start-up and the half second after it, so a message would have shown by
        // now.
        MissionWorld.Run(4);
        Assert.Empty(Component.FindObjectsOfType<PopupHandler>());
        Assert.Equal(1f, Time.TimeScale);
        // A count of 2 proves that the second mission really began, so the missing message is not
        // just a mission still held back.
        Assert.Equal(2, Prefs.Instance!.TotalGames);
    }

    /// <summary>
    /// Two ways for the message to fail: no template at all, or a template whose object carries no
    /// PopupHandler.
    /// </summary>
    public static TheoryData<string> BrokenPopups => new() { "no template", "no dialog on it" };

    [Theory]
    [MemberData(nameof(BrokenPopups))]
    public void A_starting_message_that_could_not_be_shown_is_not_stored_as_seen(string broken)
    {
        var bare = new Template("Bare", () => new GameObject("Bare"));
        var w = MissionWorld.Create(returning: false, configure: (m, _) => m.popupTemplate = broken == "no template" ? null : bare);
        w.RunPastStartUp();
        // Goes past the half second after the cover, when the message would have been due.
        MissionWorld.Run(1);
        // Time must not be frozen here, since there is no button to start it again.
        Assert.Equal(1f, Time.TimeScale);
        Assert.Single(TestWorld.TraceEvents("MissionStarted"));
        Assert.False(Prefs.Instance!.IsStartPopupShown);
        Assert.DoesNotContain(TestWorld.TraceEvents("PrefWrite"), e => e.GetProperty("key").GetString() == "StartPopupShown");
    }

    /// <summary>A catalogue whose weapon 2 is the player's "Shotgun" with the given values.</summary>
    private static void Catalogue(int magazine, int ammo, float damage, float inaccuracy)
    {
        var names = Catalogues.WeaponAssetNames;
        var list = names.Select((n, i) => new Weapon { Name = n, weaponName = n, magazineSize = 10 + i, ammo = 50, damage = 10, inaccuracy = 1 }).ToArray();
        // Name stays the asset name, which is what the player's weapon is matched by; weaponName
        // differs on purpose from the carried weapon's name "Shotgun". The other rows hold
        // different numbers, so values taken from the wrong row would show.
        list[2] = new Weapon { Name = names[2], weaponName = "Test Shotgun", magazineSize = magazine, ammo = ammo, damage = damage, inaccuracy = inaccuracy };
        var info = new WeaponsInfo { Name = "WeaponsInfo", weapons = list };
        // The factory hands out this same object each time, so a test can load it and change a row
        // before the level reads it.
        Resources.Register(LevelManager.WeaponsInfoPath, () => info);
    }

    [Fact]
    public void Equipped_weapon_2_gets_its_catalogue_values_and_the_HUD_shows_magazine_over_capacity()
    {
        var w = MissionWorld.Create(prefs: () =>
        {
            Catalogue(30, 90, 12.7f, 0.5f);
            Storage.SetInt("SelectedWeapon", 2);
        });
        var shotgun = w.Player.InventoryComponent!.weaponSlots.Select(s => s!.GetComponent<WeaponController>()!).Single(c => c.Name == "Shotgun");
        var ammoTexts = new List<string>();
        // Added after the level has loaded, so the HUD's text is already updated when these
        // handlers read it.
        shotgun.BulletsChanged += (_, _) => ammoTexts.Add(w.Hud.ammoTxt!.text);
        shotgun.AmmoChanged += (_, _) => ammoTexts.Add(w.Hud.ammoTxt!.text);
        TestWorld.Step(1, Dt);
        // The catalogue's damage of 12.7 arrives as 12: the fraction is cut off, not rounded. One
        // reload fills the whole magazine of 30.
        Assert.Equal((30, 30, 30, 90, 12, 0.5f), (shotgun.bullets, shotgun.magazineSize, shotgun.bulletsPerReload, shotgun.ammo, shotgun.damage, shotgun.spread));
        Assert.Equal("30/30", w.Hud.ammoTxt!.text);
        // The magazine is set while the capacity is still the template's (8); the HUD then shows the final values.
        Assert.Equal(["30/8", "30/30"], ammoTexts);

        // At 2 s the inventory brings it into the player's hands.
        Assert.NotEqual(2, w.Player.InventoryComponent.currentSlot);
        MissionWorld.Run(3);
        Assert.Equal(2, w.Player.InventoryComponent.currentSlot);
        Assert.True(shotgun.GameObject.ActiveInHierarchy);
        // The weapon's own first activation keeps the values, within its capacity and its largest reserve.
        Assert.Equal((30, Math.Min(90, shotgun.maxAmmo)), (shotgun.bullets, shotgun.ammo));
    }

    [Fact]
    public void A_weapon_missing_from_the_player_leaves_the_template_values_and_the_starting_weapon()
    {
        var w = MissionWorld.Create(prefs: () =>
        {
            Catalogue(30, 90, 12.7f, 0.5f);
            var info = Resources.Load<WeaponsInfo>(LevelManager.WeaponsInfoPath)!;
            // No carried weapon has this name, so the row finds no match even though slot 2 is
            // selected and filled.
            info.weapons[2].Name = "Railgun";
            Storage.SetInt("SelectedWeapon", 2);
        });
        var inv = w.Player.InventoryComponent!;
        int start = inv.currentSlot;
        var shotgun = inv.WeaponAt(2)!;
        MissionWorld.Run(3);
        Assert.Equal(8, shotgun.magazineSize);
        Assert.Equal(start, inv.currentSlot);
        // The missing weapon must not stop the mission. Three seconds reach the first spawn at 2 s
        // but not the second, 5 s later.
        Assert.Single(TestWorld.TraceEvents("EnemySpawned"));
    }

    [Fact]
    public void The_saved_aim_sensitivity_becomes_the_active_look_sensitivity()
    {
        var w = MissionWorld.Create(prefs: () => Storage.SetFloat("AimSensitivity", 2.5f));
        TestWorld.Step(1, Dt);
        var look = w.Player.LookComponent!;
        Assert.Equal(2.5f, look.touchSensitivity);
        Assert.Equal(2.5f, look.sensitivity);
    }

    [Fact]
    public void Every_shot_refills_the_reserve_and_the_HUD_still_shows_magazine_over_capacity()
    {
        var w = MissionWorld.Create();
        w.RunPastStartUp();
        MissionWorld.Run(1);
        var gun = w.Player.InventoryComponent!.currentWeapon!;
        // Puts the reserve below its maximum so that the refill can be seen. The shot itself takes
        // its round from the magazine.
        gun.ammo = 3;
        int before = gun.bullets;
        gun.Fire();
        Assert.Equal(gun.maxAmmo, gun.ammo);
        Assert.Equal(before - 1, gun.bullets);
        Assert.Equal($"{before - 1}/{gun.magazineSize}", w.Hud.ammoTxt!.text);
    }

    [Fact]
    public void Hit_points_reach_the_HUD_only_when_they_change()
    {
        var w = MissionWorld.Create();
        MissionWorld.Run(3);
        Assert.Equal("100", w.Hud.playerHPTxt!.text); // the template's text
        w.Player.ApplyDamage(30.5f);
        // 100 - 30.5 leaves 69.5, shown as 69: the fraction is dropped, where rounding would give
        // 70.
        Assert.Equal("69", w.Hud.playerHPTxt.text);
    }

    [Fact]
    public void The_subscriptions_go_with_the_controller_when_it_is_disabled()
    {
        var w = MissionWorld.Create();
        w.RunPastStartUp();
        var gun = w.Player.InventoryComponent!.currentWeapon!;
        // Disabling removes the controller's handlers: the next shot leaves the reserve at 3 and
        // the damage leaves the HUD at 100. Enabling it again must attach them anew, which the
        // refill after the second shot shows.
        w.Manager.Enabled = false;
        gun.ammo = 3;
        gun.Fire();
        Assert.Equal(3, gun.ammo);
        w.Player.ApplyDamage(30f);
        Assert.Equal("100", w.Hud.playerHPTxt!.text);
        w.Manager.Enabled = true;
        gun.Fire();
        Assert.Equal(gun.maxAmmo, gun.ammo);
    }
}
