namespace Holdout.Game;

/// <summary>Puts a full-screen loading screen over the game: while a level scene loads, and for a
/// fixed time while a fresh mission sets itself up. The manager survives scene changes; the
/// screens it makes belong to the scene they were made in.</summary>
public sealed class LoadingScreenManager : Component
{
    public Template? loadingScreenTemplate;

    public bool IsVisible { get; private set; }

    private GameObject? loadingScreen;

    /// <summary>The one of this world (a new world has none until its own wakes).</summary>
    public static LoadingScreenManager? Instance { get => World.Current.Get<Single>().Instance; private set => World.Current.Get<Single>().Instance = value; }
    private sealed class Single { public LoadingScreenManager? Instance; }

    protected override void Awake()
    {
        if (Instance == null || !Instance.IsAlive) Instance = this;
        else if (Instance != this) Destroy(GameObject);
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>A loading screen in the active scene, left to go away with it.</summary>
    public void ShowLoadingScreen()
    {
        Create();
        IsVisible = true;
        Trace.Write("LoadingScreen", ("state", "shown"), ("scene", SceneManager.ActiveScene.Name));
    }

    /// <summary>A loading screen in the active scene, removed after <paramref name="duration"/> seconds of game time.</summary>
    public void ShowLoadingScreenFor(float duration)
    {
        loadingScreen = Create();
        Trace.Write("LoadingScreen", ("state", "shown"), ("scene", SceneManager.ActiveScene.Name), ("duration", duration));
        StartCoroutine(HideLoadingScreenCo(duration));
    }

    private IEnumerator HideLoadingScreenCo(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (loadingScreen != null && loadingScreen.IsAlive) Destroy(loadingScreen);
        IsVisible = false;
    }

    private GameObject? Create()
    {
        if (loadingScreenTemplate == null)
        {
            Log.Warn("LoadingScreenManager has no loading screen template.");
            return null;
        }
        return Instantiate(loadingScreenTemplate);
    }
}

/// <summary>The root of a loading screen: pulses its dots in real time (loading stalls game time)
/// and tells the trace when it goes away.</summary>
public sealed class LoadingScreen : Component
{
    public Image[] dots = [];
    private float clock;

    protected override void Update()
    {
        clock += Time.UnscaledDeltaTime;
        for (int i = 0; i < dots.Length; i++)
        {
            float phase = (clock * 2.5f - i * 0.35f) % 1f;
            if (phase < 0) phase += 1f;
            dots[i].color = Color.White.WithAlpha(0.25f + 0.75f * MathF.Max(0f, 1f - MathF.Abs(phase - 0.5f) * 3f));
        }
    }

    protected override void OnDestroy() => Trace.Write("LoadingScreen", ("state", "hidden"), ("scene", GameObject.Scene.Name));
}
