namespace Holdout.Game;

/// <summary>Knows how the scenes are arranged and performs every scene change. Menu scenes load by
/// name at once; a level loads by build index after an interstitial (only if one is ready) and
/// behind the loading screen. Unlock and clear state lives in the preference store, never here.</summary>
public sealed class LevelLoader : Component
{
    public const string MainMenuScene = "MainMenu";
    public const string LevelSelectionScene = "LevelSelection";
    public const string WeaponSelectionScene = "WeaponSelection";

    /// <summary>Number of levels; indices run 0 … totalLevels − 1.</summary>
    public int totalLevels;
    /// <summary>Build index of level 0's scene; level i is at firstLevelIndex + i.</summary>
    public int firstLevelIndex;

    private sealed class Single { public LevelLoader? Instance; }
    private static LevelLoader? instance { get => World.Current.Get<Single>().Instance; set => World.Current.Get<Single>().Instance = value; }

    public static LevelLoader? Instance => instance;


    protected override void Awake()
    {
        if (instance == null || !instance.IsAlive)
        {
            instance = this;
            // A full-screen ad or game-services screen over a level holds the level's clocks: nothing
            // of the mission runs unseen behind it.
            Time.HoldGameTime = LevelIsCovered;
        }
        else if (instance != this) Destroy(GameObject);
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        if (Time.HoldGameTime == LevelIsCovered) Time.HoldGameTime = null;
    }

    private static bool LevelIsCovered()
    {
        if (!Holdout.Services.SdkLoop.ScreenOpen || instance is not { } loader) return false;
        int level = loader.GetLevelIdx();
        return level >= 0 && level < loader.totalLevels;
    }

    public int TotalLevels => totalLevels;

    public int LevelsCleared
    {
        get
        {
            int n = 0;
            for (int i = 0; i < totalLevels; i++) if (Prefs_.IsLevelCleared(i)) n++;
            return n;
        }
    }

    public int LevelsUnlocked
    {
        get
        {
            int n = 0;
            for (int i = 0; i < totalLevels; i++) if (Prefs_.IsLevelUnlocked(i)) n++;
            return n;
        }
    }

    public void LoadLevel(int levelIdx) => LoadLevelDirect(levelIdx + firstLevelIndex);

    public void RestartLevel() => LoadLevelDirect(SceneManager.ActiveScene.BuildIndex);

    public void GoToMainMenu() => LoadByName(MainMenuScene);

    public void GoToLevelSelection() => LoadByName(LevelSelectionScene);

    public void GoToWeaponSelection() => LoadByName(WeaponSelectionScene);

    public int GetLevelIdx() => SceneManager.ActiveScene.BuildIndex - firstLevelIndex;

    public bool IsLevelUnlocked(int levelIdx) => Prefs_.IsLevelUnlocked(levelIdx);

    public bool IsEveryLevelUnlocked()
    {
        for (int i = 0; i < totalLevels; i++)
            if (!IsLevelUnlocked(i)) return false;
        return true;
    }

    /// <summary>The last level of the unbroken run of unlocked levels from level 0.</summary>
    public int GetCurrentLevel()
    {
        int current = 0;
        for (int i = 0; i < totalLevels; i++)
        {
            if (!Prefs_.IsLevelUnlocked(i)) break;
            current = i;
        }
        return current;
    }

    public void UnlockNextLevel() => UnlockLevel(GetLevelIdx() + 1);

    public void UnlockAllLevels()
    {
        for (int i = 0; i < totalLevels; i++) UnlockLevel(i);
    }

    public void ClearCurrentLevel() => ClearLevel(GetLevelIdx());

    private void UnlockLevel(int levelIdx)
    {
        if (levelIdx >= 0 && levelIdx < totalLevels) Prefs_.SetLevelUnlockStatus(levelIdx, true);
    }

    private void ClearLevel(int levelIdx)
    {
        if (levelIdx >= 0 && levelIdx < totalLevels) Prefs_.MarkLevelClear(levelIdx);
    }

    private void LoadLevelDirect(int sceneIndex)
    {
        Trace.Write("SceneChange", ("to", sceneIndex), ("method", "index"), ("from", SceneManager.ActiveScene.Name));
        ShowVideoAd();
        if (LoadingScreenManager.Instance is { } loading) loading.ShowLoadingScreen();
        else Log.Warn("LevelLoader: no loading-screen manager; the level loads without a loading screen.");
        // The cover is drawn once in the scene being left before the build runs, and the level's first
        // drawn frame already has the mission's own cover.
        SceneManager.LoadSceneAfterDraw(sceneIndex);
    }

    private static void LoadByName(string scene)
    {
        Trace.Write("SceneChange", ("to", scene), ("method", "name"), ("from", SceneManager.ActiveScene.Name));
        SceneManager.LoadScene(scene);
    }

    private static void ShowVideoAd()
    {
        if (AdsManager.Instance is { } ads) ads.ShowInterstitialAd();
        else Log.Warn("LevelLoader: no ads manager; the level loads without an interstitial.");
    }

    // Every answer comes from the store at the moment of the call. Prefs holds no state of its own,
    // so a missing one is made on the spot rather than failing the screen that asked.
    private static Prefs Prefs_
    {
        get
        {
            if (Prefs.Instance is { } p) return p;
            Log.Warn("LevelLoader: no Prefs in the scene; making one.");
            return new GameObject("Prefs").AddComponent<Prefs>();
        }
    }
}
