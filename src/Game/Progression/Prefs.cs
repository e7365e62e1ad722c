namespace Holdout.Game;

/// <summary>The game's description of everything it remembers between runs. Every key name and
/// default lives here; the engine's store is the only state (nothing is cached, every write goes
/// out at once). A single instance that survives scene changes: the first one created wins.</summary>
public class Prefs : Component
{
    private sealed class Single { public Prefs? Instance; }
    private static Prefs? instance { get => World.Current.Get<Single>().Instance; set => World.Current.Get<Single>().Instance = value; }

    /// <summary>Aim sensitivity while none is stored; the scene holding Prefs sets it inside the settings slider's range.</summary>
    public float defaultSensi = 1f;

    // Persisted format: these texts are what earlier builds stored under, never change them.
    private readonly string k_levelNumber = "IsUnlockedLevelNumber";
    private readonly string k_levelCleared = "IsClearedLevelNumber";
    private readonly string k_hasWeapon = "HasWeaponNumber";
    private readonly string k_selectedWeapon = "SelectedWeapon";
    private readonly string k_cash = "Cash";
    private readonly string k_soundState = "SoundState";
    private readonly string k_musicState = "MusicState";
    private readonly string k_startPopupShown = "StartPopupShown";
    private readonly string k_gameEndPopupShown = "GameEndPopupShown";
    private readonly string k_aimSensitivity = "AimSensitivity";
    private readonly string k_totalGames = "TotalGames";
    private readonly string k_totalKills = "TotalKills";
    private readonly string k_bestKills = "BestKills";
    private readonly string k_totalHeadshots = "TotalHeadshots";
    private readonly string k_bestHeadshots = "BestHeadshots";
    private readonly string k_bestTime = "BestTime";
    private readonly string k_screenShake = "Options.ScreenShake";
    private readonly string k_onScreenButtons = "Options.OnScreenButtons";

    /// <summary>The single instance; null before the first Prefs is created.</summary>
    public static Prefs? Instance => instance;

    protected override void Awake()
    {
        if (instance == null) instance = this;
        else if (instance != this) GameObject.Destroy(GameObject);
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ---- properties ----

    public float AimSensitivity
    {
        get
        {
            // A sensitivity that is no finite positive number would freeze, flip or wreck the view.
            float v = Storage.GetFloat(k_aimSensitivity, defaultSensi);
            return float.IsFinite(v) && v > 0f ? v : Storage.Damaged(k_aimSensitivity, $"{v.ToString("R", CultureInfo.InvariantCulture)}, not a sensitivity", defaultSensi);
        }
        set => Storage.SetFloat(k_aimSensitivity, value);
    }

    public int SelectedWeapon
    {
        get => Storage.GetInt(k_selectedWeapon, 0);
        set => Storage.SetInt(k_selectedWeapon, value);
    }

    public int CurrentCash
    {
        get => Storage.GetInt(k_cash, 0);
        set => Storage.SetInt(k_cash, value);
    }

    public bool IsSoundOn { get => GetFlag(k_soundState, true); set => SetFlag(k_soundState, value); }
    public bool IsMusicOn { get => GetFlag(k_musicState, true); set => SetFlag(k_musicState, value); }
    public bool IsStartPopupShown { get => GetFlag(k_startPopupShown, false); set => SetFlag(k_startPopupShown, value); }
    public bool IsGameEndPopupShown { get => GetFlag(k_gameEndPopupShown, false); set => SetFlag(k_gameEndPopupShown, value); }

    public int TotalGames { get => Storage.GetInt(k_totalGames, 0); set => Storage.SetInt(k_totalGames, value); }
    public int TotalKills { get => Storage.GetInt(k_totalKills, 0); set => Storage.SetInt(k_totalKills, value); }
    public int BestKills { get => Storage.GetInt(k_bestKills, 0); set => Storage.SetInt(k_bestKills, value); }
    public int TotalHeadshots { get => Storage.GetInt(k_totalHeadshots, 0); set => Storage.SetInt(k_totalHeadshots, value); }
    public int BestHeadshots { get => Storage.GetInt(k_bestHeadshots, 0); set => Storage.SetInt(k_bestHeadshots, value); }
    /// <summary>Longest time survived in one mission, whole seconds.</summary>
    public int BestTime { get => Storage.GetInt(k_bestTime, 0); set => Storage.SetInt(k_bestTime, value); }

    // ---- options: 0/1 switches and choices; anything else stored falls back to the default with a log line ----

    /// <summary>The view shakes when the player is hurt ("Options.ScreenShake": 1 on, the default; 0 off).</summary>
    public bool IsScreenShakeOn
    {
        get => Option(k_screenShake, 1, 1) == 1;
        set => Storage.SetInt(k_screenShake, value ? 1 : 0);
    }

    /// <summary>When the mission's on-screen buttons show ("Options.OnScreenButtons": 0 auto, the default, 1 always, 2 never).</summary>
    public OnScreenButtonsMode OnScreenButtons
    {
        get => (OnScreenButtonsMode)Option(k_onScreenButtons, (int)OnScreenButtonsMode.Auto, (int)OnScreenButtonsMode.Never);
        set => Storage.SetInt(k_onScreenButtons, (int)value);
    }

    // ---- operations ----

    /// <summary>Weapon 0 is owned on a fresh installation without anything being written.</summary>
    public bool HasWeapon(int weaponNumber) => GetFlag(ItemKey(k_hasWeapon, weaponNumber), weaponNumber == 0);

    /// <summary>True when weapons 0 … totalWeapons − 1 are all owned; stops at the first one that is not.</summary>
    public bool HasAllWeapons(int totalWeapons)
    {
        for (int i = 0; i < totalWeapons; i++)
            if (!HasWeapon(i)) return false;
        return true;
    }

    public void SetHasWeaponStatus(int weaponNumber, bool status) => SetFlag(ItemKey(k_hasWeapon, weaponNumber), status);

    public void SetLevelUnlockStatus(int levelNumber, bool status) => SetFlag(ItemKey(k_levelNumber, levelNumber), status);

    /// <summary>Level 0 is unlocked on a fresh installation without anything being written.</summary>
    public bool IsLevelUnlocked(int levelIdx) => GetFlag(ItemKey(k_levelNumber, levelIdx), levelIdx == 0);

    public bool IsLevelCleared(int levelIdx) => GetFlag(ItemKey(k_levelCleared, levelIdx), false);

    /// <summary>There is no way back: a cleared level stays cleared.</summary>
    public void MarkLevelClear(int levelIdx) => Storage.SetInt(ItemKey(k_levelCleared, levelIdx), 1);

    // ---- encodings ----

    /// <summary>Prefix followed by the index in plain decimal ("HasWeaponNumber0", "IsUnlockedLevelNumber-1").</summary>
    private static string ItemKey(string prefix, int index) => prefix + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Flags are integers: only a stored 1 reads as true.</summary>
    private static bool GetFlag(string key, bool defaultValue) => Storage.GetInt(key, defaultValue ? 1 : 0) == 1;

    private static void SetFlag(string key, bool value) => Storage.SetInt(key, value ? 1 : 0);

    /// <summary>An option stored as one of 0 … <paramref name="max"/>; any other value gives the default and one log line.</summary>
    private static int Option(string key, int defaultValue, int max)
    {
        int v = Storage.GetInt(key, defaultValue);
        return v >= 0 && v <= max ? v : Storage.Damaged(key, $"{v.ToString(CultureInfo.InvariantCulture)}, not one of 0 to {max.ToString(CultureInfo.InvariantCulture)}", defaultValue);
    }
}

/// <summary>When the on-screen fire, reload and switch buttons show.</summary>
public enum OnScreenButtonsMode
{
    /// <summary>Only while the cursor is free for them (pointer mode).</summary>
    Auto = 0,
    Always = 1,
    Never = 2,
}
