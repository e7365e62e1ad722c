namespace Holdout.Game;

/// <summary>Owns the background music and the button click and applies the player's two switches:
/// music on/off mutes the music source only; sound on/off sets the listener volume, which every
/// sound but the music (it ignores the listener volume) follows. Survives scene changes, so the
/// music plays on across screens.</summary>
public sealed class AudioManager : Component
{
    public AudioSource? musicSource;
    public AudioSource? soundsSource;
    public AudioClip? btnSound;

    /// <summary>The one of this world (a new world has none until its own wakes).</summary>
    public static AudioManager? Instance { get => World.Current.Get<Single>().Instance; private set => World.Current.Get<Single>().Instance = value; }
    private sealed class Single { public AudioManager? Instance; }

    protected override void Awake()
    {
        if (Instance == null || !Instance.IsAlive) Instance = this;
        else if (Instance != this) Destroy(GameObject);
        DontDestroyOnLoad(GameObject);
    }

    protected override void Start()
    {
        if (Instance != this) return;
        if (musicSource != null)
        {
            musicSource.IgnoreListenerVolume = true;
            _musicLevel = musicSource.Volume;
            musicSource.Volume = _musicLevel * MusicGain;
        }
        var prefs = Prefs.Instance;
        if (prefs == null)
        {
            Log.Warn("AudioManager: no Prefs; music and sound stay on.");
            UnmuteBGMusic();
            SetListenerVolume(EffectsGain);
            return;
        }
        EnableMusic(prefs.IsMusicOn);
        EnableSound(prefs.IsSoundOn);
    }

    public void EnableMusic(bool enable)
    {
        if (enable) UnmuteBGMusic();
        else MuteBGMusic();
        if (Prefs.Instance != null) Prefs.Instance.IsMusicOn = enable;
    }

    public void EnableSound(bool enable)
    {
        SetListenerVolume(enable ? EffectsGain : 0f);
        if (Prefs.Instance != null) Prefs.Instance.IsSoundOn = enable;
    }

    public void SetBGMusicVolume(float volume)
    {
        if (musicSource == null) { Log.Warn("AudioManager has no music source."); return; }
        _musicLevel = volume;
        musicSource.Volume = volume * MusicGain;
        Trace.Write("MusicVolume", ("volume", volume), ("muted", musicSource.Mute));
    }

    // The volume options scale what the screens ask for: the switches say off or on, the sliders how loud.
    private float _musicLevel = 1f;
    private static float MusicGain => PlayerOptions.Gain(PlayerOptions.MasterVolume) * PlayerOptions.Gain(PlayerOptions.MusicVolume);
    private static float EffectsGain => PlayerOptions.Gain(PlayerOptions.MasterVolume) * PlayerOptions.Gain(PlayerOptions.EffectsVolume);

    /// <summary>Puts the stored volume options in force (a slider moved).</summary>
    public void ApplyVolumes()
    {
        if (musicSource != null) musicSource.Volume = _musicLevel * MusicGain;
        bool soundOn = Prefs.Instance?.IsSoundOn ?? true;
        SetListenerVolume(soundOn ? EffectsGain : 0f);
    }

    public void MuteBGMusic() => SetMute(true);

    public void UnmuteBGMusic() => SetMute(false);

    /// <summary>The click, from its start (a click still sounding is restarted).</summary>
    public void PlayBtnSound()
    {
        Trace.Write("ButtonSound", ("listenerVolume", AudioListener.Volume));
        if (soundsSource == null) { Log.Warn("AudioManager has no sounds source."); return; }
        soundsSource.Clip = btnSound;
        soundsSource.Play();
    }

    private void SetMute(bool mute)
    {
        if (musicSource == null) { Log.Warn("AudioManager has no music source."); return; }
        musicSource.Mute = mute;
        Trace.Write("MusicMute", ("muted", mute));
    }

    private static void SetListenerVolume(float volume)
    {
        AudioListener.Volume = volume;
        Trace.Write("ListenerVolume", ("volume", volume));
    }
}
