/*
 * Checks the two jobs of the level loader: moving between scenes and keeping count of unlocked and
 * cleared levels. A level load shows an interstitial if one is ready, puts up the loading screen
 * and then loads by build index, while menu loads go straight to a scene by name. A load call only
 * asks for the change, which happens in the next step, so the tests look at the old scene first
 * and then step. Progress lives in Storage under one key per level, and the tests count PrefWrite
 * records to show when nothing was saved.
 */
using Holdout.Services.Ads;

namespace Holdout.Tests.Services;

public class LevelLoaderTests
{
    /// <summary>
    /// The level count is set after the services have started, replacing whatever the loader came
    /// up with, so each test picks its own range of valid indexes, 0 to totalLevels - 1.
    /// </summary>
    private static LevelLoader Loader(int totalLevels, string scene = "MainMenu")
    {
        ServicesWorld.Fresh();
        ServicesWorld.Start(scene);
        var l = LevelLoader.Instance!;
        l.totalLevels = totalLevels;
        return l;
    }

    [Fact]
    public void A_level_load_with_an_interstitial_ready_shows_it_then_the_loading_screen_then_loads_by_index()
    {
        var loader = Loader(2, "LevelSelection");
        ServicesWorld.Run(1.2);
        Assert.True(AdNetwork.IsInterstitialReady());

        loader.LoadLevel(0);
        Assert.Equal(FullScreenAd.Interstitial, AdNetwork.Showing);
        Assert.Single(Component.FindObjectsOfType<LoadingScreen>()); // put up in the scene being left
        Assert.Equal("LevelSelection", SceneManager.ActiveScene.Name);
        TestWorld.Step();

        Assert.Equal("Level0", SceneManager.ActiveScene.Name);
        Assert.Equal(GameScenes.FirstLevelIndex, SceneManager.ActiveScene.BuildIndex);
        // Positions in the trace give the order of the three steps. Checking that the first is not
        // negative is enough, since the other two must be larger still.
        int ad = ServicesWorld.IndexOf("AdCall", "call", "ShowInterstitialAd");
        int cover = ServicesWorld.IndexOf("LoadingScreen", "state", "shown");
        int load = ServicesWorld.IndexOf("SceneLoaded", "name", "Level0");
        Assert.True(ad >= 0 && ad < cover && cover < load, $"order ad {ad}, cover {cover}, load {load}");
        Assert.Equal("index", TestWorld.TraceEvents("SceneLoaded").Last().GetProperty("method").GetString());
        Assert.Equal(0, loader.GetLevelIdx());
        Assert.Equal(FullScreenAd.Interstitial, AdNetwork.Showing); // the ad outlives the scene it was shown in
    }

    [Fact]
    public void A_level_load_without_a_ready_interstitial_goes_on_at_once_without_asking_for_one()
    {
        var loader = Loader(2, "LevelSelection");
        // Taken before the load, so the comparison afterwards shows that a missing ad is not
        // requested on the spot.
        int requests = AdNetwork.InterstitialLoadRequests;
        loader.LoadLevel(1);
        Assert.Equal(FullScreenAd.None, AdNetwork.Showing);
        Assert.Equal(requests, AdNetwork.InterstitialLoadRequests);
        Assert.Equal("False", ServicesWorld.Events("AdCall", "ready").Last());
        Assert.Single(ServicesWorld.Events("LoadingScreen", "state"));
        TestWorld.Step();
        Assert.Equal("Level1", SceneManager.ActiveScene.Name);
        Assert.Equal(1, loader.GetLevelIdx());
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("LevelSelection")]
    [InlineData("WeaponSelection")]
    public void Menu_loads_go_by_name_with_neither_advertisement_nor_loading_screen(string target)
    {
        // Starts inside a level and waits until an interstitial is ready, so its absence later is
        // the loader's choice and not a lack of ads.
        var loader = Loader(2, "Level0");
        ServicesWorld.Run(1.2);
        Assert.True(AdNetwork.IsInterstitialReady());
        switch (target)
        {
            case "MainMenu": loader.GoToMainMenu(); break;
            case "LevelSelection": loader.GoToLevelSelection(); break;
            default: loader.GoToWeaponSelection(); break;
        }
        TestWorld.Step();
        Assert.Equal(target, SceneManager.ActiveScene.Name);
        Assert.Equal("name", TestWorld.TraceEvents("SceneLoaded").Last().GetProperty("method").GetString());
        Assert.DoesNotContain("ShowInterstitialAd", ServicesWorld.Events("AdCall", "call"));
        Assert.Empty(TestWorld.TraceEvents("LoadingScreen"));
        Assert.Equal(FullScreenAd.None, AdNetwork.Showing);
    }

    [Fact]
    public void Restart_reloads_the_active_level_through_the_level_load_sequence()
    {
        var loader = Loader(2, "Level1");
        ServicesWorld.Run(1.2);
        loader.RestartLevel();
        Assert.Equal(FullScreenAd.Interstitial, AdNetwork.Showing);
        TestWorld.Step();
        Assert.Equal("Level1", SceneManager.ActiveScene.Name);
        // Reloading the scene must not leave a second loader beside the surviving one.
        Assert.Single(Component.FindObjectsOfType<LevelLoader>());
        Assert.Same(loader, LevelLoader.Instance);
    }

    [Fact]
    public void Fresh_install_counts()
    {
        var l = Loader(5);
        // Level 0 counts as unlocked with nothing stored for it, hence one unlocked level on a
        // fresh install.
        Assert.Equal(1, l.LevelsUnlocked);
        Assert.Equal(0, l.LevelsCleared);
        Assert.Equal(0, l.GetCurrentLevel());
        Assert.False(l.IsEveryLevelUnlocked());
        Assert.True(l.IsLevelUnlocked(0));
        Assert.Equal(5, l.TotalLevels);
    }

    [Fact]
    public void A_locked_level_ends_the_current_run_even_with_later_levels_unlocked()
    {
        var l = Loader(5);
        Storage.SetInt("IsUnlockedLevelNumber1", 1);
        Storage.SetInt("IsUnlockedLevelNumber3", 1);
        // Levels 0, 1 and 3 are open and 2 is locked. The unbroken run from the start ends at 1,
        // which is the current level, while the unlocked count takes in level 3 as well and gives
        // 3.
        Assert.Equal(1, l.GetCurrentLevel());
        Assert.Equal(3, l.LevelsUnlocked);
        Assert.False(l.IsEveryLevelUnlocked());
    }

    [Fact]
    public void No_levels_means_nothing_counted_everything_unlocked_and_nothing_written()
    {
        var l = Loader(0);
        int writes = TestWorld.TraceEvents("PrefWrite").Count;
        Assert.Equal(0, l.LevelsUnlocked);
        Assert.Equal(0, l.LevelsCleared);
        Assert.Equal(0, l.GetCurrentLevel());
        // With no levels there is none that is locked, so the answer is true.
        Assert.True(l.IsEveryLevelUnlocked());
        l.UnlockAllLevels();
        Assert.Equal(writes, TestWorld.TraceEvents("PrefWrite").Count);
    }

    [Fact]
    public void Unlock_and_clear_outside_the_levels_write_nothing()
    {
        var l = Loader(2, "Level1");                 // the last level
        int writes = TestWorld.TraceEvents("PrefWrite").Count;
        // Level indexes are build indexes less the offset of the first level. Being on level 1 of
        // 2, the next index would be 2, one past the end, so the call must be ignored.
        l.UnlockNextLevel();                         // index 2 = totalLevels
        Assert.Equal(writes, TestWorld.TraceEvents("PrefWrite").Count);

        SceneManager.LoadScene("MainMenu");          // build index 0: level index -3
        TestWorld.Step();
        // From level index -3 the next one is -2, so both calls fall below the range and must
        // leave storage alone.
        l.UnlockNextLevel();
        l.ClearCurrentLevel();
        Assert.Equal(writes, TestWorld.TraceEvents("PrefWrite").Count);
        Assert.False(l.IsLevelUnlocked(-1));
        Assert.False(l.IsLevelUnlocked(2));
    }

    [Fact]
    public void Unlock_next_and_clear_current_act_on_the_level_being_played()
    {
        var l = Loader(2, "Level0");
        l.UnlockNextLevel();
        l.ClearCurrentLevel();
        // Played from level 0, the unlock goes to the key of level 1 and the clear to that of
        // level 0. With two levels and the first open by default, that one write opens them all
        // and moves the current level to 1.
        Assert.Equal(1, Storage.GetInt("IsUnlockedLevelNumber1"));
        Assert.Equal(1, Storage.GetInt("IsClearedLevelNumber0"));
        Assert.Equal(1, l.LevelsCleared);
        Assert.True(l.IsEveryLevelUnlocked());
        Assert.Equal(1, l.GetCurrentLevel());
    }
}
