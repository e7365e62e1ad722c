/*
 * Checks how sources, the listener and the audio system together decide what is heard and for how
 * long, without listening to any output. Two records carry the checks: AudioSystem.Played keeps
 * one entry per play with the volume and pan it started with, while AudioSystem.Voices holds what
 * is sounding now, with its current mix. A test makes a fresh world, sets up a source, plays it
 * and then steps whole frames of Dt to move the clocks. A listener must be placed before Play
 * where the starting volume or pan is checked.
 */
namespace Holdout.Tests.Audio;

public class AudioSourceTests
{
    // 1/16 s frames and a 0.25 s clip keep every clock sum exact in binary.
    private const double Dt = 1.0 / 16.0;

    /// <summary>
    /// The sample count sets the length: 0.25 * 44100 = 11025 samples, exactly 0.25 s. The sine
    /// only fills the clip; no test reads the samples back.
    /// </summary>
    private static AudioClip Clip(string name = "beep", double seconds = 0.25, int rate = 44100)
    {
        var s = new float[(int)Math.Round(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(i * 0.1f);
        return new AudioClip(name, s, rate);
    }

    /// <summary>
    /// The source is spawned active and without a clip, so nothing sounds until a test gives it one
    /// and plays it.
    /// </summary>
    private static AudioSource Source(string name = "Speaker", Vector3? at = null)
    {
        var src = TestWorld.Spawn<AudioSource>(name);
        if (at is { } p) src.Transform.Position = p;
        return src;
    }

    private static AudioListener Ears(Vector3 at = default, float yaw = 0f)
    {
        var l = TestWorld.Spawn<AudioListener>("Ears");
        l.Transform.Position = at;
        l.Transform.Rotation = Quat.Euler(0, yaw, 0);
        return l;
    }

    [Fact]
    public void Muted_source_keeps_its_clock_but_is_heard_at_zero_until_unmuted()
    {
        TestWorld.Fresh();
        var src = Source();
        src.Clip = Clip(seconds: 1);
        src.Volume = 0.8f;
        src.Mute = true;
        src.Play();

        var played = Assert.Single(AudioSystem.Played);
        Assert.Equal(0f, played.Volume);
        Assert.True(played.Muted);
        Assert.True(src.IsPlaying);
        TestWorld.Step(2, Dt);
        // Two frames of 1/16 s, compared without tolerance since the sum is exact; the muted voice
        // has run on all the same.
        Assert.Equal(0.125f, src.Time);
        Assert.Equal(0f, AudioSystem.Voices[0].Volume);

        src.Mute = false;
        // Mixes again without a further step, so the voice takes up the source's volume of 0.8,
        // which muting had left untouched.
        AudioSystem.Update();
        Assert.Equal(0.8f, AudioSystem.Voices[0].Volume, 5);
    }

    /// <summary>
    /// Heard is source volume times listener volume, 0.8 * 0.5 = 0.4, or the source volume alone
    /// when the listener's is ignored.
    /// </summary>
    [Theory]
    // ignore listener volume, listener volume, source volume, heard
    [InlineData(false, 1f, 0.8f, 0.8f)]
    [InlineData(false, 0.5f, 0.8f, 0.4f)]
    [InlineData(false, 0f, 1f, 0f)]
    [InlineData(true, 0f, 0.6f, 0.6f)]
    [InlineData(true, 0.5f, 0.6f, 0.6f)]
    public void Listener_volume_scales_every_source_that_does_not_ignore_it(bool ignore, float listenerVolume, float volume, float heard)
    {
        TestWorld.Fresh();
        AudioListener.Volume = listenerVolume;
        var src = Source();
        src.IgnoreListenerVolume = ignore;
        src.Volume = volume;
        src.Clip = Clip();
        src.Play();
        Assert.Equal(heard, AudioSystem.Played[^1].Volume, 5);
        Assert.Equal(heard, src.EffectiveVolume, 5);
    }

    [Fact]
    public void Sound_switch_off_silences_effects_while_music_that_ignores_it_plays_on()
    {
        TestWorld.Fresh();
        var music = Source("Music");
        music.IgnoreListenerVolume = true;
        music.Loop = true;
        music.Clip = Clip("music", 1);
        var click = Source("Click");
        click.Clip = Clip("click");
        music.Play();

        // Music is already playing and the click has yet to start, so the switch is tested on a
        // running voice as well as on a new one.
        AudioListener.Volume = 0f;
        click.Play();
        TestWorld.Step(1, Dt);
        AudioSystem.Update();

        Assert.Equal(1f, AudioSystem.Voices.Single(v => v.Source == music).Volume);
        Assert.Equal(0f, AudioSystem.Voices.Single(v => v.Source == click).Volume);
        Assert.Equal(0f, AudioSystem.Played.Single(p => p.Clip == "click").Volume);
    }

    /// <summary>
    /// Between the two distances the gain is (10 - d) / (10 - 2): at 4 m 6 / 8 = 0.75, at 6 m 4 / 8
    /// = 0.5. Outside them it is held at 1 and 0.
    /// </summary>
    [Theory]
    // distance from the listener, heard volume (min 2 m, max 10 m, linear)
    [InlineData(0f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(4f, 0.75f)]
    [InlineData(6f, 0.5f)]
    [InlineData(10f, 0f)]
    [InlineData(25f, 0f)]
    public void Fully_3D_linear_roll_off_is_full_at_min_distance_and_silent_at_max(float distance, float heard)
    {
        TestWorld.Fresh();
        // The listener stands away from the origin, so a distance measured from the origin instead
        // would give wrong volumes.
        Ears(new Vector3(3, 1, -2));
        var src = Source(at: new Vector3(3, 1, -2 + distance));
        src.SpatialBlend = 1f;
        src.RolloffMode = AudioRolloffMode.Linear;
        src.MinDistance = 2f;
        src.MaxDistance = 10f;
        src.Clip = Clip();
        src.Play();
        Assert.Equal(heard, AudioSystem.Played[^1].Volume, 5);
    }

    /// <summary>
    /// The blend weighs full 2D loudness against the 3D gain of (10 - 8) / 10 = 0.2: at one half,
    /// 0.5 * 1 + 0.5 * 0.2 = 0.6.
    /// </summary>
    [Theory]
    // spatial blend, heard at 8 m of a 0..10 m linear roll-off (3D gain 0.2)
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 0.6f)]
    [InlineData(1f, 0.2f)]
    public void Spatial_blend_mixes_the_2D_and_3D_loudness(float blend, float heard)
    {
        TestWorld.Fresh();
        Ears();
        var src = Source(at: new Vector3(0, 0, 8));
        src.SpatialBlend = blend;
        src.RolloffMode = AudioRolloffMode.Linear;
        src.MinDistance = 0f;
        src.MaxDistance = 10f;
        src.Clip = Clip();
        src.Play();
        Assert.Equal(heard, AudioSystem.Played[^1].Volume, 5);
    }

    /// <summary>
    /// Pan follows the direction to the source along the listener's right. At yaw 90 the listener
    /// faces +x, so a source at +z is on its left and gives -1; one straight ahead gives 0.
    /// </summary>
    [Theory]
    // listener yaw, source position, pan (-1 left .. 1 right)
    [InlineData(0f, 5f, 0f, 1f)]
    [InlineData(0f, -5f, 0f, -1f)]
    [InlineData(180f, 5f, 0f, -1f)]
    [InlineData(0f, 0f, 5f, 0f)]
    [InlineData(90f, 0f, 5f, -1f)]
    public void A_3D_source_is_panned_along_the_listener_right_vector(float yaw, float x, float z, float pan)
    {
        TestWorld.Fresh();
        Ears(yaw: yaw);
        var src = Source(at: new Vector3(x, 0, z));
        src.SpatialBlend = 1f;
        src.MaxDistance = 50f;
        src.Clip = Clip();
        src.Play();
        Assert.Equal(pan, AudioSystem.Played[^1].Pan, 4);
    }

    [Fact]
    public void A_3D_source_moving_away_is_remixed_every_frame()
    {
        TestWorld.Fresh();
        Ears();
        var src = Source(at: new Vector3(0, 0, 1));
        src.SpatialBlend = 1f;
        src.RolloffMode = AudioRolloffMode.Linear;
        src.MinDistance = 1f;
        src.MaxDistance = 9f;
        src.Loop = true;
        src.Clip = Clip();
        src.Play();
        src.Transform.Position = new Vector3(0, 0, 5);
        TestWorld.Step(1, Dt);
        // At 5 m the gain is (9 - 5) / (9 - 1) = 0.5. It is read from Voices, since the entry in
        // Played keeps the volume of the start, at 1 m.
        Assert.Equal(0.5f, AudioSystem.Voices[0].Volume, 5);
    }

    [Fact]
    public void Play_again_restarts_the_clip_and_records_a_second_play()
    {
        TestWorld.Fresh();
        var src = Source("Sounds");
        src.Clip = Clip("click");
        src.Play();
        TestWorld.Step(2, Dt);
        Assert.Equal(0.125f, src.Time);

        src.Play();
        Assert.Equal(0f, src.Time);
        // Play reuses the one main voice, unlike PlayOneShot, which adds a voice beside those
        // already sounding.
        Assert.Equal(1, src.VoiceCount);
        Assert.Equal(2, AudioSystem.Played.Count(p => p.Clip == "click"));
        // The restarted click runs its whole length again.
        TestWorld.Step(3, Dt);
        // Three frames are 0.1875 s of the 0.25 s clip and the fourth ends it. Had the clock not
        // gone back to zero, the clip would have ended after two.
        Assert.True(src.IsPlaying);
        TestWorld.Step(1, Dt);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_each_ends_after_its_own_length()
    {
        TestWorld.Fresh();
        var src = Source("Gun");
        var shot = Clip("shot");
        src.PlayOneShot(shot, 0.5f);
        TestWorld.Step(2, Dt);
        // Starts when the first shot is 0.125 s in, so the two end two frames apart.
        src.PlayOneShot(shot);
        Assert.Equal(2, src.VoiceCount);
        // The factor given to PlayOneShot scales the source's volume, here the default 1; left
        // out, it counts as 1.
        Assert.Equal(new[] { 0.5f, 1f }, AudioSystem.Played.Select(p => p.Volume).ToArray());
        Assert.All(AudioSystem.Played, p => Assert.True(p.OneShot));

        TestWorld.Step(2, Dt);      // first one reaches 0.25 s
        Assert.Equal(1, src.VoiceCount);
        Assert.True(src.IsPlaying);
        TestWorld.Step(2, Dt);
        Assert.Equal(0, src.VoiceCount);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_one_shot_does_not_replace_the_clip_or_the_main_voice()
    {
        TestWorld.Fresh();
        var src = Source();
        var loop = Clip("engine", 1);
        src.Clip = loop;
        src.Loop = true;
        src.Play();
        src.PlayOneShot(Clip("horn"));
        Assert.Same(loop, src.Clip);
        Assert.Equal(2, src.VoiceCount);
        // A one-shot does not take over the source's Loop, or the horn would never end.
        Assert.False(AudioSystem.Voices.Single(v => v.Clip.Name == "horn").Loop);
    }

    [Fact]
    public void A_looping_source_keeps_playing_and_wraps_its_time()
    {
        TestWorld.Fresh();
        var src = Source("Music");
        src.Clip = Clip("loop");
        src.Loop = true;
        src.Play();
        TestWorld.Step(5, Dt);      // 0.3125 s into a 0.25 s clip
        Assert.True(src.IsPlaying);
        // 5/16 = 0.3125 s, less one length of 0.25 s, leaves 0.0625 s.
        Assert.Equal(0.0625f, src.Time, 6);
        TestWorld.Step(160, Dt);    // ten seconds more
        Assert.True(src.IsPlaying);
        // 160 frames are 40 more rounds of the clip, yet wrapping round is not a new play and adds
        // no entry.
        Assert.Single(AudioSystem.Played);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_after_its_length()
    {
        TestWorld.Fresh();
        var src = Source();
        src.Clip = Clip();
        src.Play();
        TestWorld.Step(3, Dt);
        Assert.True(src.IsPlaying);
        // The fourth frame brings the clock to exactly 0.25 s: reaching the length is enough to
        // end the voice, which then leaves the list.
        TestWorld.Step(1, Dt);
        Assert.False(src.IsPlaying);
        Assert.Empty(AudioSystem.Voices);
    }

    [Fact]
    public void Pitch_sets_how_fast_the_clip_runs()
    {
        TestWorld.Fresh();
        var src = Source();
        src.Clip = Clip();
        src.Pitch = 2f;
        src.Play();
        TestWorld.Step(1, Dt);
        // Time counts seconds of the clip, not of the world: one frame of 1/16 s at pitch 2 moves
        // it 0.125 s, so two frames finish the clip.
        Assert.Equal(0.125f, src.Time);
        TestWorld.Step(1, Dt);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Stop_silences_the_main_voice_and_every_one_shot()
    {
        TestWorld.Fresh();
        var src = Source();
        src.Clip = Clip(seconds: 1);
        src.Loop = true;
        src.Play();
        src.PlayOneShot(Clip("a"));
        src.PlayOneShot(Clip("b"));
        src.Stop();
        Assert.False(src.IsPlaying);
        Assert.Equal(0, src.VoiceCount);
        Assert.Empty(AudioSystem.Voices);
        // Stop puts the clock back to the start, where Pause keeps it.
        Assert.Equal(0f, src.Time);
    }

    [Fact]
    public void Deactivating_or_destroying_the_object_stops_its_sound()
    {
        TestWorld.Fresh();
        var a = Source("A");
        var b = Source("B");
        a.Clip = b.Clip = Clip(seconds: 1);
        // Looping clips never end by themselves, so silence can only come from the deactivation or
        // the destruction.
        a.Loop = b.Loop = true;
        a.Play();
        b.Play();
        a.GameObject.SetActive(false);
        // Deactivating is checked without a step, so it must silence the source at once; the
        // destroyed object gets a frame first.
        Assert.False(a.IsPlaying);
        GameObject.Destroy(b.GameObject);
        TestWorld.Step(1, Dt);
        Assert.Empty(AudioSystem.Voices);
    }

    [Fact]
    public void A_disabled_source_plays_nothing()
    {
        TestWorld.Fresh();
        var src = Source();
        src.Clip = Clip();
        src.Enabled = false;
        src.Play();
        src.PlayOneShot(Clip("x"));
        // A refused play leaves no entry either, so Played counts only sounds that really started.
        Assert.Empty(AudioSystem.Played);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_when_the_object_is_enabled()
    {
        TestWorld.Fresh();
        var clip = Clip("ambience");
        var go = new GameObject("Ambience");
        // The object is inactive while the source gets its clip; on an active one the source would
        // be enabled before it had anything to play.
        go.SetActive(false);
        var src = go.AddComponent<AudioSource>();
        src.Clip = clip;
        Assert.Empty(AudioSystem.Played);
        go.SetActive(true);
        Assert.True(src.IsPlaying);
        Assert.Equal("ambience", Assert.Single(AudioSystem.Played).Clip);
    }

    [Fact]
    public void Pause_holds_the_clock_and_unpause_goes_on_from_there()
    {
        TestWorld.Fresh();
        var src = Source();
        src.Clip = Clip(seconds: 1);
        src.Play();
        TestWorld.Step(1, Dt);
        src.Pause();
        Assert.False(src.IsPlaying);
        TestWorld.Step(4, Dt);
        // The four frames spent paused do not count: the clock still shows the one frame before
        // them, and one more after UnPause gives 0.125 s.
        Assert.Equal(0.0625f, src.Time);
        src.UnPause();
        TestWorld.Step(1, Dt);
        Assert.Equal(0.125f, src.Time);
    }

    [Fact]
    public void Listener_pause_holds_every_voice_but_those_that_ignore_it()
    {
        TestWorld.Fresh();
        var fx = Source("Fx");
        var ui = Source("Ui");
        fx.Clip = ui.Clip = Clip(seconds: 1);
        ui.IgnoreListenerPause = true;
        fx.Play();
        ui.Play();
        AudioListener.Pause = true;
        TestWorld.Step(2, Dt);
        // Only the source that ignores the pause has moved by its two frames. The other keeps its
        // place and goes on from zero once the pause is lifted.
        Assert.Equal(0f, fx.Time);
        Assert.Equal(0.125f, ui.Time);
        AudioListener.Pause = false;
        TestWorld.Step(1, Dt);
        Assert.Equal(0.0625f, fx.Time);
    }

    [Fact]
    public void Sound_runs_on_real_time_so_a_frozen_game_still_hears_its_clicks()
    {
        TestWorld.Fresh();
        // With a time scale of 0 the game clock stands still, yet four real frames of 1/16 s still
        // play the 0.25 s clip to its end.
        Time.TimeScale = 0f;
        var src = Source();
        src.Clip = Clip();
        src.Play();
        TestWorld.Step(4, Dt);
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, Time.GameTime);
    }

    [Fact]
    public void One_shots_of_one_source_are_capped_by_cutting_the_oldest()
    {
        TestWorld.Fresh();
        var src = Source();
        var shot = Clip("shot");
        // No frame passes between the shots, so none ends by itself and only the cap can lower the
        // count. Played still records every one, cut or not.
        for (int i = 0; i < AudioSource.MaxOneShotsPerSource + 3; i++) src.PlayOneShot(shot);
        Assert.Equal(AudioSource.MaxOneShotsPerSource, src.VoiceCount);
        Assert.Equal(AudioSource.MaxOneShotsPerSource + 3, AudioSystem.Played.Count);
    }

    [Fact]
    public void The_voice_budget_cuts_the_oldest_short_sound_but_never_a_loop()
    {
        TestWorld.Fresh();
        var music = Source("Music");
        music.Clip = Clip("music", 1);
        music.Loop = true;
        music.Play();
        // One shot each from separate sources keeps clear of the cap per source, so the limit met
        // here is that of the whole system.
        var sources = Enumerable.Range(0, 40).Select(i => Source($"S{i}")).ToList();
        foreach (var s in sources) s.PlayOneShot(Clip("hit"));
        Assert.Equal(AudioSystem.MaxVoices, AudioSystem.Voices.Count);
        // The music is the oldest voice of all; it survives because it loops, and the first short
        // sound goes in its place.
        Assert.True(music.IsPlaying);
        Assert.False(sources[0].IsPlaying);
        Assert.True(sources[^1].IsPlaying);
    }

    [Fact]
    public void Every_play_writes_a_sound_played_trace_line()
    {
        TestWorld.Fresh();
        AudioListener.Volume = 0.5f;
        var src = Source("Pistol");
        src.Volume = 0.8f;
        src.Clip = Clip("shot");
        src.Play();
        src.PlayOneShot(Clip("shell"), 0.5f);
        var lines = TestWorld.TraceEvents("SoundPlayed");
        Assert.Equal(2, lines.Count);
        Assert.Equal("shot", lines[0].GetProperty("clip").GetString());
        Assert.Equal("Pistol", lines[0].GetProperty("source").GetString());
        // The trace gives the volume as heard: 0.8 * 0.5 = 0.4 for the clip, and half of that
        // again, 0.2, for the one-shot.
        Assert.Equal(0.4, lines[0].GetProperty("volume").GetDouble(), 4);
        Assert.False(lines[0].GetProperty("oneShot").GetBoolean());
        Assert.Equal(0.2, lines[1].GetProperty("volume").GetDouble(), 4);
        Assert.True(lines[1].GetProperty("oneShot").GetBoolean());
    }

    [Fact]
    public void Engine_reset_stops_every_voice_and_restores_the_listener()
    {
        TestWorld.Fresh();
        var src = Source();
        src.Clip = Clip();
        src.Loop = true;
        src.Play();
        // Volume and Pause belong to the listener type, not to an object, so destroying objects
        // would not restore them; the reset has to.
        AudioListener.Volume = 0.2f;
        AudioListener.Pause = true;
        // This second call is the reset under test, not preparation.
        TestWorld.Fresh();
        Assert.Empty(AudioSystem.Voices);
        Assert.Empty(AudioSystem.Played);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.False(AudioListener.Pause);
    }

    [Fact]
    public void Without_a_listener_the_main_camera_hears()
    {
        TestWorld.Fresh();
        var cam = TestWorld.Spawn<Camera>("Main Camera");
        // The camera is 5 m from the source, half of the 10 m roll-off, hence 0.5. Heard from the
        // origin, 15 m away, the source would be silent.
        cam.Transform.Position = new Vector3(0, 0, 10);
        var src = Source(at: new Vector3(0, 0, 15));
        src.SpatialBlend = 1f;
        src.RolloffMode = AudioRolloffMode.Linear;
        src.MinDistance = 0f;
        src.MaxDistance = 10f;
        src.Clip = Clip();
        src.Play();
        Assert.Equal(0.5f, AudioSystem.Played[^1].Volume, 5);
    }

    [Fact]
    public void Clips_refuse_a_sample_rate_the_backends_do_not_take()
    {
        Assert.Throws<ArgumentException>(() => new AudioClip("odd", new float[10], 8000));
        var c = new AudioClip("ok", new float[22050], 22050);
        // Length is samples over rate: 22050 / 22050 is one second.
        Assert.Equal(1f, c.Length);
    }
}
