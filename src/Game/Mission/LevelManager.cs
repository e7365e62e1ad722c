namespace Holdout.Game;

/// <summary>The spine of one mission: places the player at a random spawn point, prepares the equipped
/// weapon and the look, runs the start-up (loading cover, input lock, the one-time starting message,
/// then the spawner), forwards health and ammunition to the HUD, keeps the score (the Scoring part of
/// this class) and, when the player dies, replaces the HUD by the result screen.</summary>
public sealed partial class LevelManager : Component
{
    public enum LevelConclusion { PLAYER_DIED = 0 }

    public const string PlayerSpawnPointsName = "PlayerSpawnPoints";
    public const string GameUIName = "GameUI";
    public const string WeaponsInfoPath = "Data/Weapons/WeaponsInfo";
    public const string StartingMsgButtonText = "GOT IT";

    // ---- designer values ----
    /// <summary>The player; its object or a child carries the character.</summary>
    public Template? playerTemplate;
    // Pay and thresholds start from the achievement table (content/achievements); a level may set its own.
    public int rewardPerKill = Table?.RewardPerKill ?? 0;
    public int rewardPerHeadshot = Table?.RewardPerHeadshot ?? 0;
    /// <summary>The result screen; its root carries a LevelFailScreen.</summary>
    public Template? levelFailScreenTemplate;
    /// <summary>The dialog of the starting message; its root carries a PopupHandler.</summary>
    public Template? popupTemplate;
    public string startingInfoHeading = "";
    public string startingInfoMsg = "";
    /// <summary>Music volume while the mission is played.</summary>
    public float inGameBGMusicVolume = 0.2f;
    // Achievement thresholds, wired to their achievements by the achievement table.
    public int totalKillsAch1 = Start(nameof(totalKillsAch1)), totalKillsAch2 = Start(nameof(totalKillsAch2)), totalKillsAch3 = Start(nameof(totalKillsAch3));
    public int bestKillsAch1 = Start(nameof(bestKillsAch1)), bestKillsAch2 = Start(nameof(bestKillsAch2)), bestKillsAch3 = Start(nameof(bestKillsAch3));
    public int totalHeadshotsAch1 = Start(nameof(totalHeadshotsAch1)), totalHeadshotsAch2 = Start(nameof(totalHeadshotsAch2)), totalHeadshotsAch3 = Start(nameof(totalHeadshotsAch3));
    public int bestHeadshotsAch1 = Start(nameof(bestHeadshotsAch1)), bestHeadshotsAch2 = Start(nameof(bestHeadshotsAch2)), bestHeadshotsAch3 = Start(nameof(bestHeadshotsAch3));
    public int totalGamesAch1 = Start(nameof(totalGamesAch1)), totalGamesAch2 = Start(nameof(totalGamesAch2));

    private static AchievementTable? Table => AchievementTable.Shipped;
    private static int Start(string field) => Table?.Threshold(field) ?? 0;

    /// <summary>Raised once when the mission concludes; the sender is the <see cref="LevelConclusion"/>.</summary>
    public event EventHandler? GameOver;

    // ---- found at creation ----
    internal PointGroup? playerSpawnPointGroup;
    internal PlayerCharacter? player;
    internal WeaponsInfo? weaponsInfo;
    internal GameUI? gameUI;
    internal int randomLocationIdx;
    internal EnemySpawner? enemySpawner;

    // ---- the mission's score and state ----
    internal int enemiesKilled;
    internal int headshotsDelivered;
    internal bool missionConcluded;
    private bool startingMsgShown;
    internal int killsReward;
    internal int headshotsReward;
    /// <summary>Game time at which the player was given control (after the cover and the starting message);
    /// negative until then.</summary>
    internal double controlGivenAt = -1;
    /// <summary>Whole seconds of game time from control to death, fixed when the player dies.</summary>
    internal int timeSurvived;
    /// <summary>This mission's time beat the stored best.</summary>
    internal bool newBestTime;
    /// <summary>Survived long enough this mission to clear the level and open the next.</summary>
    internal bool levelOpened;

    protected override void Awake()
    {
        playerSpawnPointGroup = GameObject.Find(PlayerSpawnPointsName)?.GetComponent<PointGroup>();
        if (playerSpawnPointGroup == null)
            Log.Error($"LevelManager: the level has no \"{PlayerSpawnPointsName}\" object with a PointGroup; no player is placed.");
        else if (playerSpawnPointGroup.points.Count == 0)
            Log.Error($"LevelManager: \"{PlayerSpawnPointsName}\" has no points; no player is placed.");
        else
        {
            RandomizeLocation();
            SpawnPlayer();
        }
        gameUI = GameObject.Find(GameUIName)?.GetComponent<GameUI>();
        if (gameUI == null) Log.Error($"LevelManager: the level has no \"{GameUIName}\" object with a GameUI.");
        weaponsInfo = Resources.Load<WeaponsInfo>(WeaponsInfoPath);
        LimitSwitchToOwnedWeapons();
        enemySpawner = GetComponent<EnemySpawner>();
        if (enemySpawner == null) Log.Error("LevelManager: no EnemySpawner beside the mission controller.");
    }

    private void RandomizeLocation() => randomLocationIdx = Rand.Range(0, playerSpawnPointGroup!.points.Count);

    private void SpawnPlayer()
    {
        if (playerTemplate == null)
        {
            Log.Error("LevelManager has no player template.");
            return;
        }
        var point = playerSpawnPointGroup!.points[randomLocationIdx];
        var go = Instantiate(playerTemplate, point.Position, point.Rotation);
        player = go.GetComponentInChildren<PlayerCharacter>();
        if (player == null) Log.Error($"LevelManager: the player template '{playerTemplate.Name}' has no PlayerCharacter.");
        Trace.Write("PlayerSpawned", ("point", randomLocationIdx), ("x", point.Position.X), ("y", point.Position.Y), ("z", point.Position.Z));
    }

    protected override void OnEnable()
    {
        if (player != null) player.Died += OnPlayerDied;
        SubscribeFireEvent();
        if (enemySpawner != null) enemySpawner.EnemySpawned += OnEnemySpawned;
        if (player != null)
        {
            player.HeadshotDelivered += OnHeadshotDelivered;
            player.HealthChanged += OnPlayerHealthChanged;
        }
        SubscribeAmmoChange();
        SubscribeBulletsChange();
        GameOver += OnGameOver;
    }

    protected override void OnDisable()
    {
        if (player != null) player.Died -= OnPlayerDied;
        UnsubscribeFireEvent();
        if (enemySpawner != null) enemySpawner.EnemySpawned -= OnEnemySpawned;
        if (player != null)
        {
            player.HeadshotDelivered -= OnHeadshotDelivered;
            player.HealthChanged -= OnPlayerHealthChanged;
        }
        UnsubscribeAmmoChange();
        UnsubscribeBulletsChange();
        GameOver -= OnGameOver;
    }

    // ---- per-weapon subscriptions: the slots as they are now; a weapon added later is not heard ----

    private IEnumerable<WeaponController> Weapons()
    {
        var slots = player?.InventoryComponent?.weaponSlots;
        if (slots == null) yield break;
        foreach (var go in slots.ToArray())
        {
            if (go == null || !go.IsAlive) continue;
            var w = go.GetComponent<WeaponController>();
            if (w != null) yield return w;
        }
    }

    private void SubscribeFireEvent() { foreach (var w in Weapons()) w.Fired += OnFired; }
    private void UnsubscribeFireEvent() { foreach (var w in Weapons()) w.Fired -= OnFired; }
    private void SubscribeAmmoChange() { foreach (var w in Weapons()) w.AmmoChanged += OnAmmoChanged; }
    private void UnsubscribeAmmoChange() { foreach (var w in Weapons()) w.AmmoChanged -= OnAmmoChanged; }
    private void SubscribeBulletsChange() { foreach (var w in Weapons()) w.BulletsChanged += OnBulletsChanged; }
    private void UnsubscribeBulletsChange() { foreach (var w in Weapons()) w.BulletsChanged -= OnBulletsChanged; }

    // ---- start-up ----

    protected override void Start() => StartCoroutine(StartMissionCo());

    private IEnumerator StartMissionCo()
    {
        LoadingScreenManager.Instance?.ShowLoadingScreenFor(2);
        var gate = player?.InputComponent;
        if (gate != null) gate.Enabled = false;
        SetAimSensi();
        SetupWeapon();
        gameUI?.UpdateKills(enemiesKilled);

        yield return new WaitForSeconds(2f);

        if (gate != null && gate.IsAlive) gate.Enabled = true;
        AudioManager.Instance?.SetBGMusicVolume(inGameBGMusicVolume);
        var prefs = Prefs.Instance;
        if (prefs != null && !prefs.IsStartPopupShown)
        {
            // Waits only for the message to be up: the rest follows at once, while the game stands still.
            yield return StartCoroutine(ShowStartingMsgCo(0.5f));
            // Only a message the player really saw counts: a skipped one comes again next mission.
            if (startingMsgShown) prefs.IsStartPopupShown = true;
        }
        SelectWeapon();
        // The clock of time survived starts here: under the starting message the game stands still, so
        // it counts from "GOT IT".
        controlGivenAt = Time.GameTimeExact;
        gameUI?.UpdateTimeSurvived(0f);
        enemySpawner?.StartSpawning(randomLocationIdx);
        Trace.Write("MissionStarted", ("spawnPoint", randomLocationIdx));
        CountGame();
    }

    private void ShowStartingMsg(float delay) => StartCoroutine(ShowStartingMsgCo(delay));

    private IEnumerator ShowStartingMsgCo(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (popupTemplate == null)
        {
            // Freezing the game without a dialog to unfreeze it would end the mission.
            Log.Error("LevelManager has no popup template; the starting message is skipped.");
            yield break;
        }
        Time.TimeScale = 0f;
        var popup = Instantiate(popupTemplate).GetComponent<PopupHandler>();
        if (popup == null)
        {
            Log.Error($"LevelManager: the popup template '{popupTemplate.Name}' has no PopupHandler; the starting message is skipped.");
            Time.TimeScale = 1f;
            yield break;
        }
        popup.SetupPopup(startingInfoHeading, startingInfoMsg, () =>
        {
            AudioManager.Instance?.PlayBtnSound();
            popup.DestroyPopup();
            Time.TimeScale = 1f;
        }, null);
        popup.SetPositiveBtnTxt(StartingMsgButtonText);
        popup.HideCloseBtn();
        startingMsgShown = true;
    }

    private void SetAimSensi()
    {
        var look = player?.LookComponent;
        if (look == null || Prefs.Instance == null) return;
        look.touchSensitivity = Prefs.Instance.AimSensitivity;
        look.ApplySensitivity();
    }

    /// <summary>The equipped catalogue record, or null (logged) when the catalogue or the choice is unusable.</summary>
    private Weapon? EquippedWeapon()
    {
        if (weaponsInfo == null)
        {
            Log.Error($"LevelManager: no weapon catalogue at \"{WeaponsInfoPath}\"; the player keeps the template's weapons.");
            return null;
        }
        int selected = Prefs.Instance?.SelectedWeapon ?? 0;
        if (selected < 0 || selected >= weaponsInfo.weapons.Length)
        {
            Log.Error($"LevelManager: the equipped weapon {selected} is not in the catalogue of {weaponsInfo.weapons.Length}; the player keeps the template's weapons.");
            return null;
        }
        return weaponsInfo.weapons[selected];
    }

    private void SetupWeapon()
    {
        var w = EquippedWeapon();
        if (w == null) return;
        var c = GetWeaponController(w.Name);
        if (c == null) return;
        c.bullets = w.magazineSize;
        c.magazineSize = w.magazineSize;
        c.bulletsPerReload = w.magazineSize;
        c.ammo = w.ammo;
        c.damage = (int)w.damage;
        c.spread = w.inaccuracy;
        Trace.Write("WeaponSetUp", ("weapon", w.Name), ("magazine", w.magazineSize), ("ammo", w.ammo), ("damage", c.damage), ("spread", w.inaccuracy));
    }

    private void SelectWeapon()
    {
        var w = EquippedWeapon();
        var c = w == null ? null : GetWeaponController(w.Name);
        var inventory = player?.InventoryComponent;
        if (c == null || inventory == null) return;
        StartCoroutine(inventory.SelectWeaponCo(c.slotNumber, false, false));
    }

    /// <summary>The player carries every weapon of the catalogue (the set-up and the HUD walk them all), but
    /// his switch brings up only those he owns: a weapon object is owned when its catalogue record is.</summary>
    private void LimitSwitchToOwnedWeapons()
    {
        var inventory = player?.InventoryComponent;
        if (inventory == null || weaponsInfo == null) return;
        var info = weaponsInfo;
        inventory.canSwitchTo = slot =>
        {
            var go = slot >= 0 && slot < inventory.weaponSlots.Count ? inventory.weaponSlots[slot] : null;
            if (go == null || Prefs.Instance is not { } prefs) return false;
            for (int n = 0; n < info.weapons.Length; n++)
                if (string.Equals(info.weapons[n].Name, go.Name, StringComparison.Ordinal)) return prefs.HasWeapon(n);
            return false;
        };
    }

    /// <summary>The weapon object of that exact name in the player's slots, first match.</summary>
    private WeaponController? GetWeaponController(string name)
    {
        var slots = player?.InventoryComponent?.weaponSlots;
        if (slots == null) return null;
        foreach (var go in slots)
            if (go != null && go.IsAlive && string.Equals(go.Name, name, StringComparison.Ordinal))
                return go.GetComponent<WeaponController>();
        return null;
    }

    // ---- weapon and health handlers ----

    /// <summary>Every shot refills the reserve: only the magazine ever empties.</summary>
    private void OnFired(object? sender, EventArgs e)
    {
        if (sender is WeaponController w) w.ammo = w.maxAmmo;
    }

    private void OnBulletsChanged(object? sender, EventArgs e)
    {
        if (sender is WeaponController w) gameUI?.UpdateAmmo(w.bullets, w.magazineSize);
    }

    /// <summary>The HUD shows magazine over capacity, never the reserve.</summary>
    private void OnAmmoChanged(object? sender, EventArgs e)
    {
        if (sender is WeaponController w) gameUI?.UpdateAmmo(w.bullets, w.magazineSize);
    }

    private void OnPlayerHealthChanged(object? sender, EventArgs e)
    {
        if (player != null) gameUI?.UpdatePlayerHP(player.hitPoints);
    }

    // ---- time survived ----

    protected override void Update()
    {
        if (controlGivenAt < 0 || missionConcluded) return;
        double survived = Time.GameTimeExact - controlGivenAt;
        gameUI?.UpdateTimeSurvived((float)survived);
        // The clock is a sum of frame times: a microsecond of rounding must not cost the player a frame.
        if (!levelOpened && survived >= LevelCatalogue.Current.UnlockNextAfterSeconds - 1e-6) OpenNextLevel(survived);
    }

    /// <summary>Long enough on this level: it counts as cleared and the next one opens (stored at once, so a
    /// mission left early or a crash later keeps it).</summary>
    private void OpenNextLevel(double survived)
    {
        levelOpened = true;
        if (LevelLoader.Instance is not { } loader) return;
        int level = loader.GetLevelIdx();
        if (level < 0 || level >= loader.totalLevels) return;
        loader.ClearCurrentLevel();
        loader.UnlockNextLevel();
        var catalogue = LevelCatalogue.Current;
        gameUI?.ShowLevelOpened(level + 1 < loader.totalLevels ? $"{catalogue.Info(level + 1).Title} IS OPEN" : $"{catalogue.Info(level).Title} CLEARED");
        Trace.Write("LevelOpened", ("cleared", level), ("opened", level + 1 < loader.totalLevels ? level + 1 : -1), ("seconds", survived));
    }

    /// <summary>Whole seconds of game time since control was given (0 before).</summary>
    private int SecondsSinceControl()
    {
        if (controlGivenAt < 0) return 0;
        double s = Math.Floor(Time.GameTimeExact - controlGivenAt);
        return s <= 0 ? 0 : s >= int.MaxValue ? int.MaxValue : (int)s;
    }

    /// <summary>The clock stops when the player dies; the longest time is kept (strictly longer replaces it).</summary>
    private void StopTimeSurvived()
    {
        timeSurvived = SecondsSinceControl();
        gameUI?.UpdateTimeSurvived(timeSurvived);
        var prefs = Prefs.Instance;
        if (prefs != null && timeSurvived > prefs.BestTime)
        {
            prefs.BestTime = Stat("BestTime", timeSurvived);
            newBestTime = true;
        }
        Trace.Write("TimeSurvived", ("seconds", timeSurvived), ("best", prefs?.BestTime ?? timeSurvived));
        // Each level's own board of the longest survival; the board keeps the best.
        if (LevelLoader.Instance is { } loader && GameServiceIds.LevelBestTime(loader.GetLevelIdx()) is { } board)
            Post(board, timeSurvived);
    }

    // ---- conclusion ----

    internal void OnPlayerDied(object? sender, EventArgs e) => ConcludeMission(LevelConclusion.PLAYER_DIED);

    internal void ConcludeMission(LevelConclusion conclusion)
    {
        if (missionConcluded) return;
        if (conclusion == LevelConclusion.PLAYER_DIED) StopTimeSurvived();
        Trace.Write("GameOver", ("conclusion", conclusion.ToString()), ("kills", enemiesKilled), ("headshots", headshotsDelivered));
        GameOver?.Invoke(conclusion, EventArgs.Empty);
        missionConcluded = true;
    }

    private void OnGameOver(object? sender, EventArgs e)
    {
        float delay = sender is LevelConclusion.PLAYER_DIED ? 2.0f : 0.0f;
        StartCoroutine(LevelFailScreenCo(delay));
    }

    private IEnumerator LevelFailScreenCo(float delay)
    {
        yield return new WaitForSeconds(delay);
        gameUI?.EnableUI(false);
        var screen = levelFailScreenTemplate == null ? null : Instantiate(levelFailScreenTemplate).GetComponent<LevelFailScreen>();
        if (screen != null)
        {
            int cash = Prefs.Instance?.CurrentCash ?? 0;
            screen.SetTimeSurvived(timeSurvived, newBestTime);
            screen.SetTotalCashTxt(Num(unchecked(cash - killsReward - headshotsReward)));
            screen.SetRewards(killsReward, headshotsReward, enemiesKilled, headshotsDelivered, cash);
        }
        else Log.Warn("LevelManager: the result screen template is missing or has no LevelFailScreen.");
        AudioManager.Instance?.SetBGMusicVolume(1f);
        ShowAd();
    }

    private void ShowAd() => AdsManager.Instance?.ShowInterstitialAd();

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
