/*
 * Checks how the Prefs component maps its properties to keys in the static Storage, what it
 * returns for missing or odd values, and how a single instance lives on across scenes. The
 * constructor resets the world and adds one Prefs; tests then write through it and read the store,
 * or the other way round, and use the PrefWrite trace events to see what was written. The last
 * tests cover the instance itself: a second Prefs gives way to the first, and a fresh world begins
 * with none.
 */
namespace Holdout.Tests.Progression;

public class PrefsTests
{
    private readonly Prefs _prefs;

    public PrefsTests()
    {
        TestWorld.Fresh();
        var go = new GameObject("Prefs");
        var p = go.AddComponent<Prefs>();
        // Set after the component has already come up, which works because the default is looked
        // up when the sensitivity is read.
        p.defaultSensi = 0.6f;
        // Instance is filled by the time AddComponent returns, so no step is needed before using
        // it.
        _prefs = Prefs.Instance!;
    }

    /// <summary>
    /// Index 0 is special: the first level is unlocked and the first weapon owned with nothing
    /// stored, while index 1 is neither.
    /// </summary>
    [Fact]
    public void A_fresh_installation_reads_the_defaults_without_writing_anything()
    {
        Assert.Same(_prefs, Prefs.Instance);
        Assert.True(_prefs.IsLevelUnlocked(0));
        Assert.False(_prefs.IsLevelUnlocked(1));
        Assert.True(_prefs.HasWeapon(0));
        Assert.False(_prefs.HasWeapon(1));
        Assert.False(_prefs.IsLevelCleared(0));
        Assert.True(_prefs.IsSoundOn);
        Assert.True(_prefs.IsMusicOn);
        Assert.False(_prefs.IsStartPopupShown);
        Assert.False(_prefs.IsGameEndPopupShown);
        Assert.Equal(0, _prefs.CurrentCash);
        Assert.Equal(0, _prefs.SelectedWeapon);
        Assert.Equal(0.6f, _prefs.AimSensitivity);
        Assert.Equal(0, _prefs.TotalGames + _prefs.TotalKills + _prefs.BestKills + _prefs.TotalHeadshots + _prefs.BestHeadshots);
        Assert.Equal(0, _prefs.BestTime);
        Assert.True(_prefs.IsScreenShakeOn);
        Assert.Equal(OnScreenButtonsMode.Auto, _prefs.OnScreenButtons);
        // A getter that stored its default on first use would leave a write event here.
        Assert.Empty(TestWorld.TraceEvents("PrefWrite"));
    }

    /// <summary>
    /// While nothing is stored, the value follows the field. Once 0.35 is written, the stored value
    /// wins and later changes to the field have no effect.
    /// </summary>
    [Fact]
    public void The_default_sensitivity_is_read_at_the_moment_of_the_call()
    {
        _prefs.defaultSensi = 1.4f;
        Assert.Equal(1.4f, _prefs.AimSensitivity);
        _prefs.AimSensitivity = 0.35f;
        _prefs.defaultSensi = 2f;
        Assert.Equal(0.35f, _prefs.AimSensitivity);
        Assert.Equal(0.35f, Storage.GetFloat("AimSensitivity"));
    }

    /// <summary>Each property writes exactly its key and reads back what was written.</summary>
    [Theory]
    [InlineData("SelectedWeapon", 4)]
    [InlineData("CurrentCash", -250)]
    [InlineData("CurrentCash", int.MaxValue)]
    [InlineData("TotalGames", 12)]
    [InlineData("TotalKills", 340)]
    [InlineData("BestKills", 41)]
    [InlineData("TotalHeadshots", 77)]
    [InlineData("BestHeadshots", 9)]
    [InlineData("BestTime", 754)]
    public void Integer_properties_store_under_their_keys(string property, int value)
    {
        // CurrentCash is the one property in the table whose key differs from its name.
        string key = property == "CurrentCash" ? "Cash" : property;
        // The property is found by name so that one body serves all rows. The compiler does not
        // check these names: after a rename this is null and the row fails at run time.
        var prop = typeof(Prefs).GetProperty(property)!;
        prop.SetValue(_prefs, value);
        // The fallback 12345 is no row's value, so a missing key cannot pass for a written one.
        Assert.Equal(value, Storage.GetInt(key, 12345));
        Assert.Equal(value, prop.GetValue(_prefs));
        Storage.SetInt(key, value - 1); // nothing is cached: a change in the store shows at once
        Assert.Equal(value - 1, prop.GetValue(_prefs));
        // The property wrote before the direct change to the store, so the first event with this
        // key is the property's own.
        var write = TestWorld.TraceEvents("PrefWrite").First(e => e.GetProperty("key").GetString() == key);
        Assert.Equal(value, write.GetProperty("value").GetInt32());
    }

    [Theory]
    // stored, read as: only 0 and 1 are choices of the switch, anything else is the default (on) with a log line
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    [InlineData(-1, true, true)]
    public void The_screen_shake_option_is_0_or_1_and_anything_else_reads_as_on(int stored, bool on, bool logged)
    {
        Storage.SetInt("Options.ScreenShake", stored);
        Assert.Equal(on, _prefs.IsScreenShakeOn);
        Assert.Equal(logged, Log.Recent.Any(l => l.Contains("'Options.ScreenShake'")));
        // Writing the opposite choice also replaces an odd value: a stored 2 reads as on, is
        // switched off, and leaves a plain 0.
        _prefs.IsScreenShakeOn = !on;
        Assert.Equal(on ? 0 : 1, Storage.GetInt("Options.ScreenShake"));
    }

    /// <summary>
    /// The rows fix which number means which mode. Reordering the enum would give saved settings
    /// another meaning and fail here. The odd values lie on both sides of the range: 3 above it and
    /// int.MinValue below.
    /// </summary>
    [Theory]
    [InlineData(0, OnScreenButtonsMode.Auto, false)]
    [InlineData(1, OnScreenButtonsMode.Always, false)]
    [InlineData(2, OnScreenButtonsMode.Never, false)]
    [InlineData(3, OnScreenButtonsMode.Auto, true)]
    [InlineData(int.MinValue, OnScreenButtonsMode.Auto, true)]
    public void The_on_screen_buttons_option_is_one_of_three_and_anything_else_reads_as_auto(int stored, OnScreenButtonsMode mode, bool logged)
    {
        Storage.SetInt("Options.OnScreenButtons", stored);
        Assert.Equal(mode, _prefs.OnScreenButtons);
        Assert.Equal(logged, Log.Recent.Any(l => l.Contains("'Options.OnScreenButtons'")));
        _prefs.OnScreenButtons = OnScreenButtonsMode.Never;
        Assert.Equal(2, Storage.GetInt("Options.OnScreenButtons"));
    }

    [Theory]
    [InlineData("IsSoundOn", "SoundState", true)]
    [InlineData("IsMusicOn", "MusicState", true)]
    [InlineData("IsStartPopupShown", "StartPopupShown", false)]
    [InlineData("IsGameEndPopupShown", "GameEndPopupShown", false)]
    public void Flags_store_1_or_0_and_only_a_stored_1_reads_true(string property, string key, bool defaultValue)
    {
        var prop = typeof(Prefs).GetProperty(property)!;
        // Nothing is stored yet, so this is the default: on for sound and music, not yet shown for
        // the popups.
        Assert.Equal(defaultValue, prop.GetValue(_prefs));

        prop.SetValue(_prefs, true);
        // The fallback -9 is neither 0 nor 1, so a key that was not written shows.
        Assert.Equal(1, Storage.GetInt(key, -9));
        Assert.Equal(true, prop.GetValue(_prefs));
        prop.SetValue(_prefs, false);
        Assert.Equal(0, Storage.GetInt(key, -9));
        Assert.Equal(false, prop.GetValue(_prefs));

        // An odd whole number reads as false even where the default is true. The screen shake
        // option differs: there it falls back to the default.
        foreach (int odd in new[] { 2, -1, int.MaxValue })
        {
            Storage.SetInt(key, odd);
            Assert.Equal(false, prop.GetValue(_prefs));
        }
        Storage.SetFloat(key, 1f); // stored as the other type without loss: read
        Assert.Equal(true, prop.GetValue(_prefs));
        Storage.SetFloat(key, 1.5f); // not a whole number: the default
        // For IsSoundOn this means a stored 1.5 reads as on, the default, while a stored 2 reads
        // as off.
        Assert.Equal(defaultValue, prop.GetValue(_prefs));
    }

    /// <summary>
    /// The index goes into the key unchecked: negative ones keep their minus sign, and 1000000 gets
    /// no group separators.
    /// </summary>
    [Theory]
    [InlineData("level", 0, "IsUnlockedLevelNumber0")]
    [InlineData("level", 12, "IsUnlockedLevelNumber12")]
    [InlineData("level", -1, "IsUnlockedLevelNumber-1")]
    [InlineData("weapon", 0, "HasWeaponNumber0")]
    [InlineData("weapon", 6, "HasWeaponNumber6")]
    [InlineData("weapon", -3, "HasWeaponNumber-3")]
    [InlineData("cleared", 3, "IsClearedLevelNumber3")]
    [InlineData("cleared", 1000000, "IsClearedLevelNumber1000000")]
    public void Per_item_keys_are_the_prefix_and_the_plain_decimal_index(string kind, int index, string expectedKey)
    {
        switch (kind)
        {
            case "level": _prefs.SetLevelUnlockStatus(index, true); break;
            case "weapon": _prefs.SetHasWeaponStatus(index, true); break;
            case "cleared": _prefs.MarkLevelClear(index); break;
        }
        // Exactly one event: setting an item touches its own key and no other, so marking a level
        // cleared does not unlock another one here.
        var write = Assert.Single(TestWorld.TraceEvents("PrefWrite"));
        Assert.Equal(expectedKey, write.GetProperty("key").GetString());
        Assert.Equal(1, write.GetProperty("value").GetInt32());
        bool read = kind switch
        {
            "level" => _prefs.IsLevelUnlocked(index),
            "weapon" => _prefs.HasWeapon(index),
            _ => _prefs.IsLevelCleared(index),
        };
        Assert.True(read);
    }

    /// <summary>
    /// A missing key and a stored 0 are different things for index 0: the default applies to the
    /// first, not to the second. Other indices, even -1, read false until a 1 is stored.
    /// </summary>
    [Fact]
    public void Unlocking_and_clearing_other_indices_reads_the_store_as_it_is()
    {
        Assert.False(_prefs.IsLevelUnlocked(-1));
        Storage.SetInt("IsUnlockedLevelNumber-1", 1);
        Assert.True(_prefs.IsLevelUnlocked(-1));
        _prefs.SetLevelUnlockStatus(0, false);
        Assert.False(_prefs.IsLevelUnlocked(0)); // the stored 0 replaces the default
        _prefs.MarkLevelClear(2);
        Assert.True(_prefs.IsLevelCleared(2));
        // Unlike unlocking, clearing has no favoured index: level 0 counts as not cleared until it
        // is marked.
        Assert.False(_prefs.IsLevelCleared(0));
    }

    [Fact]
    public void Selling_back_the_starter_replaces_its_default()
    {
        _prefs.SetHasWeaponStatus(0, false);
        Assert.False(_prefs.HasWeapon(0));
        // The fallback -1 shows that a 0 was really stored; had the key merely been removed, the
        // starter would count as owned again.
        Assert.Equal(0, Storage.GetInt("HasWeaponNumber0", -1));
    }

    /// <summary>
    /// The odd value turns sound off although its default is on, and music, which has its own key,
    /// keeps its default.
    /// </summary>
    [Fact]
    public void A_stored_2_under_SoundState_reads_as_off()
    {
        Storage.SetInt("SoundState", 2);
        Assert.False(_prefs.IsSoundOn);
        Assert.True(_prefs.IsMusicOn);
    }

    /// <summary>
    /// The check covers indices 0 to total - 1. Owning 0 and 2 fails for 3 because 1 is missing,
    /// and owning 1 to 6 passes for 7 because 0 comes by default. A total of 0 or less leaves
    /// nothing to check, so the answer is true.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 2 }, 3, false)]
    [InlineData(new[] { 0, 1, 2 }, 3, true)]
    [InlineData(new int[0], 1, true)]          // weapon 0 is owned by default
    [InlineData(new int[0], 2, false)]
    [InlineData(new int[0], 0, true)]
    [InlineData(new int[0], -5, true)]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6 }, 7, true)]
    public void Owning_all_weapons(int[] owned, int total, bool expected)
    {
        foreach (int w in owned) _prefs.SetHasWeaponStatus(w, true);
        Assert.Equal(expected, _prefs.HasAllWeapons(total));
    }

    [Fact]
    public void Owning_all_weapons_stops_at_the_first_missing_one()
    {
        var reads = new CountingStore();
        // Swapped in before the write below, so that the starter's 0 lands in the store that is
        // then searched.
        Storage.Backend = reads;
        _prefs.SetHasWeaponStatus(0, false);
        Assert.False(_prefs.HasAllWeapons(5));
        // One key asked means the search ended at weapon 0, without looking at 1 to 4.
        Assert.Equal(["HasWeaponNumber0"], reads.Asked);
    }

    /// <summary>
    /// Notes the key of every typed read, int or float, in the order asked, and passes the work on
    /// to a store in memory. Writes and HasKey are not noted, so setting up a test does not disturb
    /// the list.
    /// </summary>
    private sealed class CountingStore : IKeyValueBackend
    {
        public readonly List<string> Asked = new();
        private readonly MemoryKeyValueBackend _inner = new();
        public bool TryGetInt(string key, out int value) { Asked.Add(key); return _inner.TryGetInt(key, out value); }
        public bool TryGetFloat(string key, out float value) { Asked.Add(key); return _inner.TryGetFloat(key, out value); }
        public void SetInt(string key, int value) => _inner.SetInt(key, value);
        public void SetFloat(string key, float value) => _inner.SetFloat(key, value);
        public bool HasKey(string key) => _inner.HasKey(key);
        public void Dispose() { }
    }

    [Fact]
    public void A_second_Prefs_in_a_scene_entered_again_removes_itself_and_the_first_serves_on()
    {
        // Drops the Prefs made by the constructor; otherwise the one built by the scene would be
        // the duplicate.
        TestWorld.Fresh();
        // The factory runs whenever MainMenu is entered, so coming back to it builds a second
        // Prefs while the first is still there.
        SceneManager.SetBuildList(
        [
            new SceneDefinition("MainMenu", () => new GameObject("PrefsHolder").AddComponent<Prefs>()),
            new SceneDefinition("LevelSelection", () => new GameObject("Screen")),
        ]);
        SceneManager.LoadImmediately("MainMenu");
        var first = Prefs.Instance!;
        first.CurrentCash = 10;

        SceneManager.LoadScene("LevelSelection");
        TestWorld.Step();
        Assert.Same(first, Prefs.Instance);
        // The scene that built it has been left, yet the object lives on.
        Assert.False(first.GameObject.IsDestroyed);

        SceneManager.LoadScene("MainMenu");
        TestWorld.Step();
        Assert.Same(first, Prefs.Instance);
        // After the return, the search finds the first alone: the newly built one is gone within
        // the same step. The cash below shows that the survivor still reads what was stored.
        Assert.Equal([first], Component.FindObjectsOfType<Prefs>());
        Assert.Equal(10, Prefs.Instance!.CurrentCash);
    }

    [Fact]
    public void The_duplicate_is_marked_to_survive_in_the_same_step_it_destroys_itself()
    {
        // Both marks are set by the time AddComponent returns: the duplicate is due for
        // destruction and already moved to the surviving scene. The object itself goes with the
        // next step, and Instance points to the first throughout.
        var dup = new GameObject("Second").AddComponent<Prefs>();
        Assert.True(dup.GameObject.IsBeingDestroyed);
        Assert.Equal("DontDestroyOnLoad", dup.GameObject.Scene.Name);
        Assert.Same(_prefs, Prefs.Instance);
        TestWorld.Step();
        Assert.True(dup.GameObject.IsDestroyed);
        Assert.Same(_prefs, Prefs.Instance);
    }

    /// <summary>
    /// A fresh world must clear the static Instance. If the old one stayed, the Prefs added next
    /// would take itself for a duplicate and be destroyed.
    /// </summary>
    [Fact]
    public void A_new_run_starts_without_an_instance()
    {
        TestWorld.Fresh();
        Assert.Null(Prefs.Instance);
        var again = new GameObject("Prefs").AddComponent<Prefs>();
        Assert.Same(again, Prefs.Instance);
        Assert.False(again.GameObject.IsBeingDestroyed);
    }
}
