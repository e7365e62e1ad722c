namespace Holdout.Dev;

/// <summary>Developer scene: the shooting range with the mission's HUD on top, fed the way the mission
/// feeds it (hit points on every change, magazine over capacity on every ammunition change, the reserve
/// refilled after every shot). `--set HudDemo.kills=12`, `HudDemo.startHitPoints=15` (the red state),
/// `HudDemo.pauseAfter=1` (the pause screen), `HudDemo.pointing=1` (the on-screen buttons' pointer mode),
/// `HudDemo.showFrameRate=1` and the range's own `RangeController.autoFire=1` set up a picture.</summary>
public static class HudTestScene
{
    public static void Build()
    {
        GameScenes.WithServices(RangeScene.Build)();
        GameUITemplate.Template.Instantiate();
        new GameObject("HUD Demo").AddComponent<HudDemo>();
    }
}

/// <summary>Feeds the HUD from the player, as the mission controller does in a level.</summary>
public sealed class HudDemo : Component
{
    public PlayerCharacter? player;
    public GameUI? gameUI;
    public int kills;
    /// <summary>Hit points at the start (negative: the player's own).</summary>
    public float startHitPoints = -1f;
    /// <summary>Seconds of play before the pause screen opens (negative: never).</summary>
    public float pauseAfter = -1f;
    public bool pointing;
    public bool showFrameRate;

    private readonly List<WeaponController> _weapons = new();

    protected override void Start()
    {
        // Looked up as the mission does: the player by its component, the HUD by its name.
        player ??= FindObjectOfType<PlayerCharacter>();
        gameUI ??= GameObject.Find(GameUITemplate.ObjectName)?.GetComponent<GameUI>();
        // The range's own corner labels would sit under the HUD, which shows the same values.
        if (FindObjectOfType<RangeController>() is { } range) range.drawLabels = false;
        if (player == null || gameUI == null) { Log.Warn("HudDemo needs a player and the HUD."); return; }
        if (startHitPoints >= 0f) player.hitPoints = startHitPoints;
        player.HealthChanged += OnHealthChanged;
        foreach (var w in player.GetComponentsInChildren<WeaponController>(true))
        {
            _weapons.Add(w);
            w.BulletsChanged += OnAmmo;
            w.AmmoChanged += OnAmmo;
            w.Fired += OnFired;
        }
        gameUI.UpdateKills(kills);
        gameUI.UpdatePlayerHP(player.hitPoints);
        if (showFrameRate) FPSDisplay.Visible = true;
        if (pointing) FindObjectOfType<ButtonPointerMode>()?.SetPointing(true);
        if (pauseAfter >= 0f) StartCoroutine(PauseCo());
    }

    protected override void OnDestroy()
    {
        if (player != null) player.HealthChanged -= OnHealthChanged;
        foreach (var w in _weapons) { w.BulletsChanged -= OnAmmo; w.AmmoChanged -= OnAmmo; w.Fired -= OnFired; }
    }

    protected override void Update()
    {
        // The weapon in hand changes with the keys; the mission hears that through the events above.
        if (player?.InventoryComponent?.currentWeapon is { } w && gameUI != null && Time.FrameCount % 10 == 0)
            gameUI.UpdateAmmo(w.bullets, w.magazineSize);
    }

    private IEnumerator PauseCo()
    {
        yield return new WaitForSeconds(pauseAfter);
        gameUI?.PauseBtn_OnClick();
    }

    private void OnHealthChanged(object? sender, EventArgs e) => gameUI?.UpdatePlayerHP(player!.hitPoints);

    private void OnAmmo(object? sender, EventArgs e)
    {
        if (sender is WeaponController w) gameUI?.UpdateAmmo(w.bullets, w.magazineSize);
    }

    private void OnFired(object? sender, EventArgs e)
    {
        if (sender is WeaponController w) w.ammo = w.maxAmmo;
    }
}
