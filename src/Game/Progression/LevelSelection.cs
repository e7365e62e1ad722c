namespace Holdout.Game;

/// <summary>The screen between the main menu and a mission: the levels to choose from (a locked one says how it
/// opens), cash and lifetime statistics, play (with advice to buy a better weapon first when the cash allows
/// one), the weapon shop, rankings and back. It only reads the preference store.</summary>
public sealed class LevelSelection : Component
{
    public Text? cashTxt;
    public Text? totalGamesTxt;
    public Text? totalKillsTxt;
    public Text? bestKillsTxt;
    public Text? averageKillsTxt;
    public Text? totalHeadshotsTxt;
    /// <summary>Longest time survived in one mission.</summary>
    public Text? bestTimeTxt;
    public Template? popupTemplate;
    public string weaponAdviceHeading = "";
    public string weaponAdviceMsg = "";

    public WeaponsInfo? weaponsInfo;

    // ---- the level choice ----
    /// <summary>One card per level, in level order: its frame (lit when chosen) and its lock cover.</summary>
    public List<Image> levelCardFrames = new();
    public List<GameObject> levelCardLocks = new();
    public Text? levelTagTxt;
    public Text? levelNameTxt;
    public Text? levelDescriptionTxt;
    /// <summary>How the chosen level opens, while it is locked.</summary>
    public Text? lockHintTxt;
    /// <summary>The level PLAY starts.</summary>
    public int selectedLevel;

    /// <summary>The weapon advice while it is open (the back key closes it first).</summary>
    private PopupHandler? advice;

    protected override void Start()
    {
        Time.TimeScale = 1f;
        weaponsInfo = Resources.Load<WeaponsInfo>(Catalogues.WeaponsInfoPath);
        AudioManager.Instance?.SetBGMusicVolume(1f);
        SetCashTxt(Num(Prefs.Instance?.CurrentCash ?? 0));
        UpdateStats();
        // The furthest level open is the one the player most likely wants next.
        SelectLevel(LevelLoader.Instance?.GetCurrentLevel() ?? 0);
    }

    // The back key leaves as the back button does; with the advice open it closes the advice instead.
    // The arrow keys choose a level and Enter plays it, while no advice is open.
    protected override void Update()
    {
        bool adviceOpen = advice != null && advice.IsAlive;
        if (Input.GetKeyDown(Key.Escape))
        {
            if (adviceOpen) CloseAdvice(advice!);
            else BackBtn_OnClick();
            return;
        }
        if (adviceOpen) return;
        if (Input.GetKeyDown(Key.Left)) { BtnSound(); SelectLevel(selectedLevel - 1); }
        else if (Input.GetKeyDown(Key.Right)) { BtnSound(); SelectLevel(selectedLevel + 1); }
        else if (Input.GetKeyDown(Key.Enter)) PlayBtn_OnClick();
    }

    private int LevelCount => Math.Max(1, levelCardFrames.Count > 0 ? levelCardFrames.Count : LevelLoader.Instance?.TotalLevels ?? 1);

    /// <summary>Choose the level PLAY starts (kept within the levels shown); a locked one can be looked at.</summary>
    public void SelectLevel(int levelIdx)
    {
        selectedLevel = Math.Clamp(levelIdx, 0, LevelCount - 1);
        var catalogue = LevelCatalogue.Current;
        var info = catalogue.Info(selectedLevel);
        bool open = IsOpen(selectedLevel);
        for (int i = 0; i < levelCardFrames.Count; i++)
            if (levelCardFrames[i] is { IsAlive: true } frame) frame.color = i == selectedLevel ? UiStyle.Accent : UiStyle.PanelBorder;
        for (int i = 0; i < levelCardLocks.Count; i++)
            if (levelCardLocks[i] is { IsAlive: true } cover) cover.SetActive(!IsOpen(i));
        Set(levelTagTxt, $"LEVEL {selectedLevel + 1}");
        Set(levelNameTxt, info.Title);
        Set(levelDescriptionTxt, info.Description);
        Set(lockHintTxt, open ? "" : LockHint(selectedLevel, catalogue));
    }

    /// <summary>"SURVIVE 2:00 ON THE YARD TO OPEN": level i opens by surviving on level i − 1.</summary>
    public static string LockHint(int levelIdx, LevelCatalogue catalogue)
    {
        if (levelIdx <= 0 || double.IsInfinity(catalogue.UnlockNextAfterSeconds)) return "LOCKED";
        return $"LOCKED: SURVIVE {TimeSurvived.Format(catalogue.UnlockNextAfterSeconds)} ON {catalogue.Info(levelIdx - 1).Title} TO OPEN";
    }

    // Nothing opens level 0, so it is always open: a damaged unlock flag must not lock the player out of the game.
    private static bool IsOpen(int levelIdx) => levelIdx == 0 || (LevelLoader.Instance?.IsLevelUnlocked(levelIdx) ?? false);

    private void StartSelectedLevel() => LevelLoader.Instance?.LoadLevel(selectedLevel);

    public void PlayBtn_OnClick()
    {
        BtnSound();
        if (!IsOpen(selectedLevel))
        {
            // A locked level does not start; its card already says how it opens.
            Trace.Write("LevelLocked", ("level", selectedLevel));
            return;
        }
        var prefs = Prefs.Instance;
        if (weaponsInfo == null || prefs == null)
        {
            Log.Warn("LevelSelection: no weapon catalogue; starting without the weapon advice.");
            StartSelectedLevel();
            return;
        }
        int selected = prefs.SelectedWeapon;
        var equipped = selected >= 0 && selected < weaponsInfo.weapons.Length ? weaponsInfo.weapons[selected] : null;
        if (equipped == null) Log.Warn($"LevelSelection: the equipped weapon number {selected} is not in the catalogue.");
        foreach (var w in weaponsInfo.weapons)
        {
            if (ReferenceEquals(w, equipped)) continue;
            if (!(weaponsInfo.IndexOf(equipped) < weaponsInfo.IndexOf(w))) continue;
            if (!(prefs.CurrentCash >= w.price)) continue;
            if (prefs.HasWeapon(weaponsInfo.IndexOf(w))) continue;
            ShowWeaponAdvice();
            return;
        }
        StartSelectedLevel();
    }

    public void RankingsBtn_OnClick()
    {
        BtnSound();
        SocialManager.Instance?.ShowLeaderboardsUI();
    }

    public void WeaponsBtn_OnClick()
    {
        BtnSound();
        LevelLoader.Instance?.GoToWeaponSelection();
    }

    public void BackBtn_OnClick()
    {
        BtnSound();
        LevelLoader.Instance?.GoToMainMenu();
    }

    public void SetCashTxt(string txt)
    {
        if (cashTxt != null) cashTxt.text = txt;
    }

    /// <summary>Average kills per game as shown: "-" before the first game, else one decimal ("2.3").</summary>
    public static string FormatAverage(int games, int kills)
    {
        float average = games >= 1 ? (float)kills / games : 0f;
        return games == 0 ? "-" : average.ToString("F1", CultureInfo.InvariantCulture);
    }

    private void UpdateStats()
    {
        var prefs = Prefs.Instance;
        int games = prefs?.TotalGames ?? 0;
        int kills = prefs?.TotalKills ?? 0;
        Set(totalGamesTxt, Num(games));
        Set(totalKillsTxt, Num(prefs?.TotalKills ?? 0));
        Set(bestKillsTxt, Num(prefs?.BestKills ?? 0));
        Set(averageKillsTxt, FormatAverage(games, kills));
        Set(totalHeadshotsTxt, Num(prefs?.TotalHeadshots ?? 0));
        Set(bestTimeTxt, TimeSurvived.Format(prefs?.BestTime ?? 0));
    }

    private void ShowWeaponAdvice()
    {
        if (popupTemplate == null) { Log.Warn("LevelSelection has no popup template."); return; }
        var popup = popupTemplate.Instantiate().GetComponent<PopupHandler>();
        if (popup == null) { Log.Warn("LevelSelection: the popup template has no PopupHandler."); return; }
        popup.SetupPopup(weaponAdviceHeading, weaponAdviceMsg,
            () => { BtnSound(); LevelLoader.Instance?.GoToWeaponSelection(); },
            () => { BtnSound(); StartSelectedLevel(); });
        popup.SetPositiveBtnTxt("WEAPONS");
        popup.SetNegativeBtnTxt("START");
        popup.SetCloseBtnAction(() => CloseAdvice(popup));
        advice = popup;
    }

    private static void CloseAdvice(PopupHandler popup)
    {
        BtnSound();
        popup.DestroyPopup();
    }

    private static void Set(Text? label, string txt)
    {
        if (label != null) label.text = txt;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void BtnSound() => AudioManager.Instance?.PlayBtnSound();
}
