namespace Holdout.Game;

/// <summary>The long-lived services on one object that survives scene changes: preferences, scene
/// navigation, audio, the loading screen, ads and game services. Every scene that can be started on
/// its own carries it; each service keeps the first instance and a later copy removes itself.</summary>
public static class ServicesTemplate
{
    public const string ObjectName = "Services";

    public static readonly Template Template = new(ObjectName, Build);

    /// <summary>Called first by every scene builder that can start the game. When the services of an
    /// earlier scene are alive the copy is not built at all: it would only wake its music source for
    /// the frame before it removes itself.</summary>
    public static void Ensure()
    {
        if (LevelLoader.Instance is { IsAlive: true }) return;
        Component.Instantiate(Template);
    }

    public static GameObject Build()
    {
        var go = new GameObject(ObjectName);
        go.AddComponent<Prefs>();

        var loader = go.AddComponent<LevelLoader>();
        loader.totalLevels = GameScenes.LevelCount;
        loader.firstLevelIndex = GameScenes.FirstLevelIndex;

        var music = new GameObject("Music", go.Transform).AddComponent<AudioSource>();
        music.Clip = SoundLibrary.MusicLoop;
        music.Loop = true;
        music.PlayOnAwake = true;
        music.IgnoreListenerVolume = true;
        var sounds = new GameObject("Sounds", go.Transform).AddComponent<AudioSource>();
        sounds.PlayOnAwake = false;
        var audio = go.AddComponent<AudioManager>();
        audio.musicSource = music;
        audio.soundsSource = sounds;
        audio.btnSound = SoundLibrary.Click;

        go.AddComponent<LoadingScreenManager>().loadingScreenTemplate = LoadingScreenTemplate.Template;
        go.AddComponent<AdsManager>().adsAppKey = AppSettings.Get("adsAppKey");
        go.AddComponent<SocialManager>();
        // The frame-rate overlay (F1) goes wherever the services go: every scene of the game.
        go.AddComponent<FPSDisplay>();
        return go;
    }
}
