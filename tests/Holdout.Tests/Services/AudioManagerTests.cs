/*
 * Runs the audio manager through start-up, the music and sound switches, button clicks and scene
 * changes. Started accepts an action that runs after the world is made and before the services
 * start, the moment at which stored switches have to be in place to be read. Music is silenced by
 * muting its source and sounds by setting the listener volume to zero, and the tests check that
 * neither switch disturbs the other.
 */
namespace Holdout.Tests.Services;

public class AudioManagerTests
{
    private static AudioManager Started(Action? before = null)
    {
        ServicesWorld.Fresh();
        before?.Invoke();
        ServicesWorld.Start();
        return AudioManager.Instance!;
    }

    [Fact]
    public void Fresh_install_plays_music_unmuted_at_full_listener_volume()
    {
        var am = Started();
        Assert.False(am.musicSource!.Mute);
        Assert.True(am.musicSource.IgnoreListenerVolume);
        Assert.True(am.musicSource.IsPlaying);
        Assert.Equal(1f, AudioListener.Volume);
        // The first frame writes the switches back with the values it read.
        Assert.Equal(1, Storage.GetInt("MusicState", -1));
        Assert.Equal(1, Storage.GetInt("SoundState", -1));
    }

    [Fact]
    public void Music_stays_muted_when_a_screen_sets_its_volume()
    {
        var am = Started();
        am.EnableMusic(false);
        am.SetBGMusicVolume(1f);
        Assert.True(am.musicSource!.Mute);
        // Mute and volume are kept apart: the source remembers 1 while its effective volume is 0,
        // so unmuting later brings back the last volume set.
        Assert.Equal(1f, am.musicSource.Volume);
        Assert.Equal(0f, am.musicSource.EffectiveVolume);
        am.SetBGMusicVolume(0.3f);
        am.EnableMusic(true);
        Assert.Equal(0.3f, am.musicSource.EffectiveVolume, 4);
        // One earlier volume record is skipped. That 0.3 alone follows shows that switching the
        // music back on records no volume change of its own.
        Assert.Equal(["0.3"], TestWorld.TraceEvents("MusicVolume").Skip(1).Select(e => e.GetProperty("volume").ToString()));
    }

    [Fact]
    public void Sound_off_silences_clicks_but_not_the_music()
    {
        var am = Started();
        am.EnableSound(false);
        Assert.Equal(0f, AudioListener.Volume);
        Assert.Equal(0, Storage.GetInt("SoundState", -1));
        am.PlayBtnSound();
        Assert.Equal(0f, am.soundsSource!.EffectiveVolume);
        // The music source ignores the listener volume, so the zero that silences the click leaves
        // it at full.
        Assert.Equal(1f, am.musicSource!.EffectiveVolume);
    }

    [Theory]
    [InlineData(0, 1, true, false)]   // music off, sound on
    [InlineData(1, 0, false, true)]   // music on, sound off
    [InlineData(2, 2, true, true)]    // anything but 1 reads as off
    public void Stored_switches_are_applied_on_the_first_frame(int music, int sound, bool muted, bool silent)
    {
        var am = Started(() => { Storage.SetInt("MusicState", music); Storage.SetInt("SoundState", sound); });
        Assert.Equal(muted, am.musicSource!.Mute);
        Assert.Equal(silent ? 0f : 1f, AudioListener.Volume);
        // The value is written back in normal form: the row that starts with 2 and 2 ends with 0
        // and 0 in storage.
        Assert.Equal(muted ? 0 : 1, Storage.GetInt("MusicState"));
        Assert.Equal(silent ? 0 : 1, Storage.GetInt("SoundState"));
    }

    [Fact]
    public void A_second_click_restarts_the_first()
    {
        var am = Started();
        am.PlayBtnSound();
        // Moves the playback position off zero, so that the return to 0 after the second click
        // proves a restart. A voice count of 1 rules out two overlapping clicks.
        TestWorld.Step(2, 0.01);
        Assert.True(am.soundsSource!.Time > 0f);
        am.PlayBtnSound();
        Assert.Equal(0f, am.soundsSource.Time);
        Assert.Equal(1, am.soundsSource.VoiceCount);
        Assert.Same(am.btnSound, am.soundsSource.Clip);
        Assert.Equal(2, TestWorld.TraceEvents("ButtonSound").Count);
    }

    [Fact]
    public void Music_plays_on_across_scene_changes_from_the_first_manager()
    {
        var am = Started();
        var voice = am.musicSource!.IsPlaying;
        SceneManager.LoadScene("LevelSelection");
        TestWorld.Step(3);
        Assert.Same(am, AudioManager.Instance);
        Assert.True(voice && am.musicSource.IsPlaying);
        Assert.Single(Component.FindObjectsOfType<AudioManager>());
    }
}
