/*
 * Drives the pause screen from opening to leaving, by button, by Escape and by a minimised window.
 * HudWorld.Level builds Level0 with services and a HUD, and with a player where cursor capture or
 * the restart's time scale matters. Pausing is observed through the time scale, IsPaused, the
 * cursor lock, the click sounds and the scene-load trace. Time.TimeScale is shared by the whole
 * game, so several tests check who sets it to 0 and who brings it back to 1.
 */
using System.Collections;
using Holdout.Tests.Services;

namespace Holdout.Tests.Hud;

public class PauseScreenTests
{
    [Fact]
    public void Pause_then_resume_freezes_the_game_under_the_overlay_and_plays_on_afterwards()
    {
        var ui = HudWorld.Level();
        Assert.Equal(1f, Time.TimeScale);
        int sounds = HudWorld.ButtonSounds();

        // Clicks by name through the UI system, so this also proves that the button can be reached
        // and is wired to its handler. The other tests that call the OnClick methods directly skip
        // that part.
        Assert.True(UiSystem.Click("PauseBtn"));
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(ui.IsPaused);
        Assert.True(ui.pauseScreen!.ActiveSelf);
        Assert.Equal(sounds + 1, HudWorld.ButtonSounds());

        // Game time stands still while paused; the overlay's buttons keep working.
        float t = Time.GameTime;
        // Runs on for a second although game time is frozen; a check by game time could not make
        // progress here.
        ServicesWorld.Run(1.0);
        Assert.Equal(t, Time.GameTime);

        Assert.True(UiSystem.Click("ResumeBtn"));
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(ui.IsPaused);
        Assert.Equal(sounds + 2, HudWorld.ButtonSounds());
        ServicesWorld.Run(0.5);
        Assert.True(Time.GameTime > t);
    }

    /// <summary>
    /// Adds up to a wait of 2 seconds: 1.0 is played before the pause, the 3.0 spent paused count
    /// for nothing, then 0.9 brings it to 1.9 and the wait is still open, and 0.15 more makes 2.05
    /// and ends it.
    /// </summary>
    [Fact]
    public void A_wait_of_game_time_started_before_the_pause_ends_one_second_of_play_after_the_resume()
    {
        var ui = HudWorld.Level(withPlayer: false);
        var waiter = TestWorld.Spawn<Waiter>("Waiter");
        waiter.Begin(2f);
        ServicesWorld.Run(1.0);
        ui.PauseBtn_OnClick();
        ServicesWorld.Run(3.0);
        Assert.False(waiter.done);
        ui.pauseScreenHandler!.ResumeBtn_OnClick();
        ServicesWorld.Run(0.9);
        Assert.False(waiter.done);
        ServicesWorld.Run(0.15);
        Assert.True(waiter.done);
    }

    [Fact]
    public void While_paused_the_cursor_is_free_and_it_is_captured_again_on_resume()
    {
        var ui = HudWorld.Level();
        // Gives the player's input time to capture the cursor; without that the release checked
        // below would prove nothing.
        ServicesWorld.Run(0.2);
        Assert.True(Input.CursorLocked); // the player's gate looks with the mouse
        ui.PauseBtn_OnClick();
        TestWorld.Step();
        Assert.False(Input.CursorLocked);
        ui.pauseScreenHandler!.ResumeBtn_OnClick();
        TestWorld.Step();
        Assert.True(Input.CursorLocked);
    }

    [Fact]
    public void Escape_pauses_and_the_next_Escape_resumes()
    {
        var ui = HudWorld.Level();
        Input.Tap(Key.Escape);
        TestWorld.Step(); // one press: paused, not paused-and-resumed
        Assert.True(ui.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        // Three more frames without a new press show that one tap is not read again and does not
        // toggle the pause back.
        TestWorld.Step(3);
        Assert.True(ui.IsPaused);
        Input.Tap(Key.Escape);
        TestWorld.Step();
        Assert.False(ui.IsPaused);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Escape_does_not_pause_while_something_else_froze_the_game_or_the_loading_cover_is_up()
    {
        var ui = HudWorld.Level(withPlayer: false);
        Time.TimeScale = 0f; // the starting message
        Input.Tap(Key.Escape);
        TestWorld.Step();
        Assert.False(ui.IsPaused);
        // Time is set running again so that the loading cover is the only thing left that can
        // block the next Escape.
        Time.TimeScale = 1f;

        LoadingScreenManager.Instance!.ShowLoadingScreenFor(2f);
        Input.Tap(Key.Escape);
        TestWorld.Step();
        Assert.False(ui.IsPaused);
        // Outlasts the cover's 2 seconds. The Escape that follows must work, which shows that the
        // earlier presses were refused because of the cover and not because pausing was broken.
        ServicesWorld.Run(2.1);
        Input.Tap(Key.Escape);
        TestWorld.Step();
        Assert.True(ui.IsPaused);
    }

    [Fact]
    public void A_minimised_window_pauses_the_mission_without_a_click()
    {
        var ui = HudWorld.Level(withPlayer: false);
        int sounds = HudWorld.ButtonSounds();
        // Stands for the window being minimised. The HUD must react within this call, as no frame
        // is run before the checks.
        Application.SetPaused(true);
        Assert.True(ui.IsPaused);
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(sounds, HudWorld.ButtonSounds());
        Application.SetPaused(false);
        Assert.True(ui.IsPaused); // the player resumes when ready
    }

    [Fact]
    public void Restart_loads_the_same_level_again_which_plays_at_normal_speed()
    {
        // A player is needed here: the restart leaves time frozen, and it is the new level's
        // player who sets the scale back to 1.
        var ui = HudWorld.Level();
        int index = SceneManager.ActiveScene.BuildIndex;
        int loads = TestWorld.TraceEvents("SceneLoaded").Count;
        ui.PauseBtn_OnClick();
        Assert.True(UiSystem.Click("RestartBtn"));
        Assert.Equal(0f, Time.TimeScale); // left to the next scene
        // Both the load and the first frame of the new player have to fit into these two frames.
        TestWorld.Step(2);

        Assert.Equal(loads + 1, TestWorld.TraceEvents("SceneLoaded").Count);
        Assert.Equal("Level0", SceneManager.ActiveScene.Name);
        Assert.Equal(index, SceneManager.ActiveScene.BuildIndex);
        Assert.Equal(1f, Time.TimeScale); // the new player's first frame
        var fresh = HudWorld.Find();
        Assert.NotNull(fresh);
        // Name and build index are the same after a restart, so a different HUD object is the
        // proof that the level was really built anew.
        Assert.NotSame(ui, fresh);
        Assert.False(fresh!.IsPaused);
        Assert.True(Input.CursorLocked); // the old overlay's cursor hold went with it
    }

    [Fact]
    public void Home_loads_the_main_menu()
    {
        var ui = HudWorld.Level(withPlayer: false);
        int sounds = HudWorld.ButtonSounds();
        ui.PauseBtn_OnClick();
        Assert.True(UiSystem.Click("HomeBtn"));
        // One sound for the pause and one for HOME. The pause counts even though its handler was
        // called directly, so the sound belongs to the handler and not to the click.
        Assert.Equal(sounds + 2, HudWorld.ButtonSounds());
        TestWorld.Step();
        Assert.Equal("MainMenu", SceneManager.ActiveScene.Name);
        Assert.Equal("name", TestWorld.TraceEvents("SceneLoaded").Last().GetProperty("method").GetString());
        Assert.False(Input.CursorLocked);
    }

    [Fact]
    public void Without_services_the_buttons_log_instead_of_failing()
    {
        // This world has a HUD but no services, hence no level loader. Both buttons must survive
        // that and leave the game paused, with the overlay still there to resume from.
        var ui = HudWorld.Hud();
        ui.PauseBtn_OnClick();
        ui.pauseScreenHandler!.RestartBtn_OnClick();
        ui.pauseScreenHandler.HomeBtn_OnClick();
        Assert.Contains(Log.Recent, l => l.Contains("no LevelLoader"));
        Assert.True(ui.IsPaused);
    }
}

/// <summary>Waits the given seconds of game time, then sets <see cref="done"/>.</summary>
public sealed class Waiter : Component
{
    public bool done;
    public void Begin(float seconds) => StartCoroutine(WaitCo(seconds));
    private IEnumerator WaitCo(float seconds)
    {
        // WaitForSeconds counts scaled time, so a time scale of 0 holds the coroutine at this
        // line.
        yield return new WaitForSeconds(seconds);
        done = true;
    }
}
