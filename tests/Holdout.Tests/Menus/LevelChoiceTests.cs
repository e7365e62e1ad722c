/*
 * Drives the level selection screen through stored unlock flags, card clicks and keys, then reads
 * back the chosen level, the lock covers and the scene that loads. The flags have to be stored
 * before MenusWorld.Start, because the screen takes its first choice from them when it opens. The
 * engine, the store and the trace are shared static state, so the constructor builds a fresh world
 * and Dispose resets it for the next test.
 */
namespace Holdout.Tests.Menus;

/// <summary>The level choice on the level selection screen: a card for each level, the chosen one starts,
/// a locked one does not and says how it opens.</summary>
public sealed class LevelChoiceTests : IDisposable
{
    public LevelChoiceTests() => MenusWorld.Fresh();

    public void Dispose() => TestWorld.Fresh();

    private static LevelSelection Screen() => MenusWorld.The<LevelSelection>();

    [Fact]
    public void Every_level_has_a_card_with_its_picture_and_the_locked_ones_are_covered()
    {
        MenusWorld.Start("LevelSelection");
        var s = Screen();
        Assert.Equal(3, s.levelCardFrames.Count);
        for (int i = 0; i < 3; i++)
        {
            var picture = GameObject.Find($"LevelCard{i}")!.Transform.Find("Picture")!.GameObject.GetComponent<RawImage>()!;
            Assert.Same(LevelPictures.For(i), picture.texture);
        }
        // Three different pictures, not one copied.
        Assert.Equal(3, Enumerable.Range(0, 3).Select(i => Convert.ToBase64String(LevelPictures.For(i).Pixels)).Distinct().Count());
        // With no flags stored, level 0 has its cover off and levels 1 and 2 have theirs on.
        Assert.Equal([false, true, true], s.levelCardLocks.Select(l => l.ActiveSelf));
        Assert.Equal(0, s.selectedLevel);
        Assert.Equal("THE YARD", s.levelNameTxt!.text);
    }

    [Fact]
    public void An_open_level_chosen_with_the_mouse_is_the_one_play_starts()
    {
        Storage.SetInt("IsUnlockedLevelNumber1", 1);
        MenusWorld.Start("LevelSelection");
        // The furthest open level is chosen at first.
        Assert.Equal(1, Screen().selectedLevel);
        MenusWorld.Click("LevelCard0");
        Assert.Equal("THE YARD", Screen().levelNameTxt!.text);
        MenusWorld.Click("LevelCard1");
        Assert.Equal("NIGHT SHIFT", Screen().levelNameTxt!.text);
        Assert.Equal("", Screen().lockHintTxt!.text);
        // Restarts the trace, so that index 0 below is the scene change made by PLAY.
        Trace.CollectInMemory();
        MenusWorld.Click("PlayBtn");
        Assert.Equal("Level1", MenusWorld.ActiveScene);
        // A level's scene change is traced by scene index, so level 1 is FirstLevelIndex + 1.
        Assert.Equal(GameScenes.FirstLevelIndex + 1, TestWorld.TraceEvents("SceneChange")[0].GetProperty("to").GetInt32());
        Assert.NotEmpty(TestWorld.TraceEvents("LoadingScreen"));
    }

    [Fact]
    public void A_locked_level_is_refused_and_says_how_it_opens()
    {
        Storage.SetInt("IsUnlockedLevelNumber1", 1);
        MenusWorld.Start("LevelSelection");
        MenusWorld.Click("LevelCard2");
        var s = Screen();
        Assert.Equal(2, s.selectedLevel);
        Assert.Equal("LOCKED: SURVIVE 2:00 ON NIGHT SHIFT TO OPEN", s.lockHintTxt!.text);
        MenusWorld.Click("PlayBtn");
        // A second of extra frames gives a scene load time to show, had the refused press started
        // one.
        MenusWorld.Run(1);
        Assert.Equal("LevelSelection", MenusWorld.ActiveScene);
        Assert.Equal(2, Assert.Single(TestWorld.TraceEvents("LevelLocked")).GetProperty("level").GetInt32());
        Assert.Empty(TestWorld.TraceEvents("SceneChange"));
    }

    [Fact]
    public void The_arrow_keys_choose_and_enter_plays()
    {
        Storage.SetInt("IsUnlockedLevelNumber1", 1);
        Storage.SetInt("IsUnlockedLevelNumber2", 1);
        MenusWorld.Start("LevelSelection");
        Assert.Equal(2, Screen().selectedLevel);
        Input.Tap(Key.Right); // already the last
        // One frame takes the key and the next has it released, so the following tap counts as a
        // new press.
        TestWorld.Step(2, MenusWorld.Dt);
        Assert.Equal(2, Screen().selectedLevel);
        Input.Tap(Key.Left);
        TestWorld.Step(2, MenusWorld.Dt);
        Assert.Equal(1, Screen().selectedLevel);
        Input.Tap(Key.Enter);
        TestWorld.Step(2, MenusWorld.Dt);
        Assert.Equal("Level1", MenusWorld.ActiveScene);
    }

    [Fact]
    public void Level_0_stays_open_even_when_its_stored_flag_is_damaged()
    {
        // Level 0 does not depend on its flag, so a value that is neither 0 nor 1 must not lock
        // it.
        Storage.SetInt("IsUnlockedLevelNumber0", -1);
        MenusWorld.Start("LevelSelection");
        Assert.False(Screen().levelCardLocks[0].ActiveSelf);
        MenusWorld.Click("PlayBtn");
        Assert.Equal("Level0", MenusWorld.ActiveScene);
    }
}
