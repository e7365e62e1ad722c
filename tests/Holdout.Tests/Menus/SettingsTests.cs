/*
 * Drives the settings panel through real button clicks and slider values, starting from the main
 * menu, and checks both what the panel shows and what reaches Storage, Prefs and the audio
 * objects. Each test starts the MainMenu scene, opens a panel with Open, acts on it and reads the
 * result back. Storage, Prefs, the audio state and the trace are shared statics, so the
 * constructor and Dispose reset the world around each test. Values a scene should find at startup
 * have to be stored before MenusWorld.Start.
 */
namespace Holdout.Tests.Menus;

public sealed class SettingsTests : IDisposable
{
    public SettingsTests() => MenusWorld.Fresh();

    public void Dispose() => TestWorld.Fresh();

    private static Settings Open()
    {
        // Earlier panels may still be open, because each press adds one. The last object found is
        // taken as the panel this click created.
        MenusWorld.Click("SettingsBtn");
        return Component.FindObjectsOfType<Settings>().Last();
    }

    private static bool Shown(Button? b) => b != null && b.GameObject.ActiveInHierarchy;

    [Fact]
    public void A_fresh_install_shows_the_switch_off_buttons_and_the_slider_at_the_default_sensitivity()
    {
        MenusWorld.Start("MainMenu");
        var s = Open();
        Assert.True(Shown(s.musicOnBtn));
        Assert.False(Shown(s.musicOffBtn));
        Assert.True(Shown(s.soundOnBtn));
        Assert.False(Shown(s.soundOffBtn));
        float def = Prefs.Instance!.defaultSensi;
        Assert.Equal(def, s.aimSensiSlider!.value);
        Assert.Equal(SettingsTemplate.MinSensi, s.aimSensiSlider.minValue);
        Assert.Equal(SettingsTemplate.MaxSensi, s.aimSensiSlider.maxValue);
        // The default has to lie inside the allowed range, or clamping would change it before it
        // was shown.
        Assert.InRange(def, s.minSensi, s.maxSensi);
    }

    [Fact]
    public void Music_off_is_stored_at_once_and_a_reopened_panel_shows_the_switch_on_button()
    {
        MenusWorld.Start("MainMenu");
        var s = Open();
        MenusWorld.Click("MusicOnBtn");
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, Storage.GetInt("MusicState", -1));
        Assert.True(AudioManager.Instance!.musicSource!.Mute);
        Assert.False(Shown(s.musicOnBtn));
        Assert.True(Shown(s.musicOffBtn));
        MenusWorld.Click("DoneBtn");
        // The closed panel is gone only once a frame has passed, so the search for panels comes
        // after this step.
        TestWorld.Step(1, MenusWorld.Dt);
        Assert.Empty(Component.FindObjectsOfType<Settings>());

        var again = Open();
        Assert.True(Shown(again.musicOffBtn));
        Assert.False(Shown(again.musicOnBtn));
        MenusWorld.Click("MusicOffBtn");
        Assert.Equal(1, Storage.GetInt("MusicState", -1));
        Assert.False(AudioManager.Instance.musicSource.Mute);
        Assert.True(Shown(again.musicOnBtn));
    }

    [Fact]
    public void Sound_off_silences_the_listener_and_the_click_is_started_before_the_switch()
    {
        MenusWorld.Start("MainMenu");
        var s = Open();
        // Collecting starts after the panel is open, so the order checked below begins with the
        // click on the sound button.
        Trace.CollectInMemory();
        MenusWorld.Click("SoundOnBtn");
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(0, Storage.GetInt("SoundState", -1));
        Assert.True(Shown(s.soundOffBtn));
        var order = MenusWorld.Events("ButtonSound", "ListenerVolume");
        Assert.Equal(["ButtonSound", "ListenerVolume"], order);
        // The click recorded a listener volume of 1, so it started before the switch brought the
        // volume to 0.
        Assert.Equal(1f, TestWorld.TraceEvents("ButtonSound")[0].GetProperty("listenerVolume").GetSingle());

        MenusWorld.Click("SoundOffBtn");
        Assert.Equal(1f, AudioListener.Volume);
        Assert.True(Shown(s.soundOnBtn));
    }

    [Fact]
    public void Every_slider_move_is_stored_immediately_and_done_needs_no_save()
    {
        MenusWorld.Start("MainMenu");
        var s = Open();
        s.aimSensiSlider!.value = 2.2f;
        Assert.Equal(2.2f, Storage.GetFloat("AimSensitivity", -1f));
        s.aimSensiSlider.value = 0.6f;
        Assert.Equal(0.6f, Prefs.Instance!.AimSensitivity);
        s.aimSensiSlider.value = 10f; // clamped by the slider, and what it shows is what is stored
        Assert.Equal(SettingsTemplate.MaxSensi, Prefs.Instance.AimSensitivity);
        // The slider moves above have already written their values. Collecting from here leaves
        // only writes caused by closing the panel, and there must be none.
        Trace.CollectInMemory();
        MenusWorld.Click("DoneBtn");
        Assert.Empty(TestWorld.TraceEvents("PrefWrite"));
        Assert.Equal(SettingsTemplate.MaxSensi, Prefs.Instance.AimSensitivity);
    }

    [Fact]
    public void A_stored_sensitivity_is_shown_by_the_slider_and_written_back_unchanged()
    {
        // Stored before the scene starts, so the panel meets it as an existing preference.
        Storage.SetFloat("AimSensitivity", 1.75f);
        MenusWorld.Start("MainMenu");
        var s = Open();
        Assert.Equal(1.75f, s.aimSensiSlider!.value);
        Assert.Equal(1.75f, Prefs.Instance!.AimSensitivity);
        Assert.Equal("1.75\u00D7", s.Transform.Find("SettingsWindow/Content/SensiValueTxt")!.GameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Each_press_of_settings_opens_a_new_panel_and_done_closes_its_own_with_a_click()
    {
        MenusWorld.Start("MainMenu");
        var first = Open();
        var second = Open();
        Assert.NotSame(first, second);
        Assert.Equal(2, Component.FindObjectsOfType<Settings>().Count);
        // Counted after both openings, so that closing one panel accounts for exactly one more
        // sound.
        int clicks = TestWorld.TraceEvents("ButtonSound").Count;
        UiSystem.Click("DoneBtn"); // the first panel's, created first
        TestWorld.Step(1, MenusWorld.Dt);
        Assert.Equal(clicks + 1, TestWorld.TraceEvents("ButtonSound").Count);
        var left = Assert.Single(Component.FindObjectsOfType<Settings>());
        Assert.Same(second, left);
    }

    [Fact]
    public void The_back_key_with_the_panel_open_toggles_the_exit_confirmation_and_leaves_the_panel()
    {
        MenusWorld.Start("MainMenu");
        var s = Open();
        MenusWorld.Escape();
        // The main menu still reacts to the key while the panel is open, and the panel neither
        // closes nor hides.
        Assert.True(MenusWorld.The<MainMenu>().exitPopupHandler!.IsVisible);
        Assert.True(s.IsAlive);
        Assert.True(s.GameObject.ActiveInHierarchy);
    }
}
