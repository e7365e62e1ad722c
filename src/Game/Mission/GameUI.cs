namespace Holdout.Game;

/// <summary>The mission's HUD: hit points, the ammunition of the weapon in hand, kills and the pause
/// button. The mission controller pushes every value in; the HUD never reads game state itself.</summary>
public sealed class GameUI : Component
{
    /// <summary>The pause overlay; its root carries a <see cref="PauseScreen"/>.</summary>
    public Template? pauseScreenTemplate;
    /// <summary>Hit points as a number.</summary>
    public Text? playerHPTxt;
    /// <summary>Hit-point icon, tinted like the number.</summary>
    public Image? playerHPImg;
    /// <summary>Ammunition of the weapon in hand.</summary>
    public Text? ammoTxt;
    /// <summary>Kills in this mission.</summary>
    public Text? killsTxt;
    /// <summary>Time survived in this mission ("2:05").</summary>
    public Text? timeSurvivedTxt;
    /// <summary>The kill confirmation near the crosshair: its group (faded and scaled as a whole), the
    /// reward line ("+10") and the caption under it.</summary>
    public CanvasGroup? killConfirmGroup;
    public Text? killConfirmTxt;
    public Text? killConfirmCaptionTxt;
    public string killCaption = "KILL";
    public string headshotKillCaption = "HEADSHOT";
    /// <summary>Seconds a kill confirmation shows; it is fully there for <see cref="killConfirmHoldShare"/> of them, then fades.</summary>
    public float killConfirmSeconds = 1.1f;
    public float killConfirmHoldShare = 0.6f;
    /// <summary>It starts this much larger and settles within <see cref="killConfirmPopSeconds"/>.</summary>
    public float killConfirmPop = 0.35f;
    public float killConfirmPopSeconds = 0.09f;
    /// <summary>Canvas units it rises while it shows.</summary>
    public float killConfirmRise = 16f;
    /// <summary>The notice under the time chip when surviving has opened the next level ("NIGHT SHIFT IS OPEN").</summary>
    public Text? levelOpenedTxt;
    /// <summary>Seconds the notice shows.</summary>
    public float levelOpenedSeconds = 4f;
    /// <summary>The instantiated pause overlay (made on the first frame).</summary>
    public GameObject? pauseScreen;
    public PauseScreen? pauseScreenHandler;

    public static readonly Color Black = new(0f, 0f, 0f, 1f);
    public static readonly Color Red = new(1f, 0f, 0f, 1f);

    /// <summary>Below this many hit points the number and its icon turn red.</summary>
    public const int LowHitPoints = 20;

    private int _shownSeconds = -1;
    private float _killConfirmAge = float.PositiveInfinity;
    private float _levelOpenedAge = float.PositiveInfinity;
    private Vector2 _killConfirmHome;
    private bool _killConfirmHomeKnown;

    /// <summary>A kill confirmation shows now.</summary>
    public bool IsKillConfirmShown => killConfirmGroup != null && killConfirmGroup.alpha > 0f;

    /// <summary>The pause overlay is up.</summary>
    public bool IsPaused => pauseScreen != null && pauseScreen.IsAlive && pauseScreen.ActiveSelf;

    protected override void OnEnable() => Application.PauseChanged += OnApplicationPause;
    protected override void OnDisable() => Application.PauseChanged -= OnApplicationPause;

    protected override void Start()
    {
        if (pauseScreenTemplate == null)
        {
            Log.Warn("GameUI has no pause screen template; the game cannot be paused.");
            return;
        }
        pauseScreen = Instantiate(pauseScreenTemplate);
        pauseScreenHandler = pauseScreen.GetComponent<PauseScreen>();
        if (pauseScreenHandler != null) pauseScreenHandler.SetVisibility(false);
        else
        {
            Log.Warn($"The pause screen template '{pauseScreenTemplate.Name}' has no PauseScreen; the game cannot be paused.");
            pauseScreen.SetActive(false);
        }
    }

    protected override void Update()
    {
        // Escape stands for the pause button (the overlay itself takes the next Escape to resume).
        if ((Input.BackPressed || PlayerBindings.Down(PlayerAction.Pause)) && CanPause())
        {
            Input.ConsumeKey(Key.Escape);
            PlayerBindings.Consume(PlayerAction.Pause);
            PauseBtn_OnClick();
        }
        AnimateKillConfirm(Time.DeltaTime);
        if (levelOpenedTxt != null && levelOpenedTxt.GameObject.ActiveSelf && (_levelOpenedAge += Time.DeltaTime) >= levelOpenedSeconds)
            levelOpenedTxt.GameObject.SetActive(false);
    }

    /// <summary>Shows <paramref name="text"/> under the time chip for <see cref="levelOpenedSeconds"/>.</summary>
    public void ShowLevelOpened(string text)
    {
        if (levelOpenedTxt == null) return;
        levelOpenedTxt.text = text;
        levelOpenedTxt.GameObject.SetActive(true);
        _levelOpenedAge = 0f;
    }

    public void PauseBtn_OnClick()
    {
        AudioManager.Instance?.PlayBtnSound();
        Pause();
    }

    private void Pause()
    {
        // Without an overlay there would be no way back out of a frozen game.
        if (pauseScreenHandler == null || !pauseScreenHandler.IsAlive)
        {
            Log.Warn("Pause asked for, but the HUD has no pause screen.");
            return;
        }
        Time.TimeScale = 0f;
        pauseScreenHandler.SetVisibility(true);
    }

    /// <summary>Only from play: not while something else already froze the game (the starting message)
    /// or the loading cover hides the overlay.</summary>
    private bool CanPause() =>
        Time.TimeScale > 0f && !IsPaused && pauseScreenHandler != null && FindObjectOfType<LoadingScreen>() == null;

    /// <summary>A minimised window pauses the mission, so nobody is shot while away.</summary>
    private void OnApplicationPause(bool paused)
    {
        if (paused && IsActiveAndEnabled && CanPause()) Pause();
    }

    /// <summary>Shows or hides the whole HUD.</summary>
    public void EnableUI(bool enable) => GameObject.SetActive(enable);

    public void UpdateKills(int kills)
    {
        if (killsTxt != null) killsTxt.text = kills.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdatePlayerHP(float hitPoints)
    {
        double whole = Math.Floor(hitPoints);
        // Negative (and NaN) hit points read 0; huge ones saturate instead of wrapping.
        int hp = whole > 0 ? (whole >= int.MaxValue ? int.MaxValue : (int)whole) : 0;
        var color = hp < LowHitPoints ? Red : Black;
        if (playerHPTxt != null)
        {
            playerHPTxt.text = hp.ToString(CultureInfo.InvariantCulture);
            playerHPTxt.color = color;
        }
        if (playerHPImg != null) playerHPImg.color = color;
    }

    /// <summary>Time survived so far, in whole seconds ("0:42", "12:05", "1:02:09").</summary>
    public void UpdateTimeSurvived(float seconds)
    {
        // Pushed every frame: the text changes once a second.
        int whole = float.IsNaN(seconds) || seconds <= 0f ? 0 : seconds >= int.MaxValue ? int.MaxValue : (int)MathF.Floor(seconds);
        if (timeSurvivedTxt == null || whole == _shownSeconds) return;
        _shownSeconds = whole;
        timeSurvivedTxt.text = TimeSurvived.Format(whole);
    }

    /// <summary>Shows "+<paramref name="reward"/>" near the crosshair, captioned as a kill or a headshot; a new
    /// one replaces the one showing.</summary>
    public void ShowKillConfirm(int reward, bool headshot)
    {
        if (killConfirmTxt != null) killConfirmTxt.text = (reward >= 0 ? "+" : "") + reward.ToString(CultureInfo.InvariantCulture);
        if (killConfirmCaptionTxt != null) killConfirmCaptionTxt.text = headshot ? headshotKillCaption : killCaption;
        _killConfirmAge = 0f;
        AnimateKillConfirm(0f);
    }

    private void AnimateKillConfirm(float dt)
    {
        if (killConfirmGroup == null) return;
        var rt = killConfirmGroup.GetComponent<RectTransform>();
        if (!_killConfirmHomeKnown && rt != null)
        {
            _killConfirmHome = rt.anchoredPosition;
            _killConfirmHomeKnown = true;
        }
        _killConfirmAge += dt;
        float t = _killConfirmAge, total = MathF.Max(1e-4f, killConfirmSeconds);
        if (!(t < total))
        {
            killConfirmGroup.alpha = 0f;
            return;
        }
        float hold = total * Mathf.Clamp01(killConfirmHoldShare);
        killConfirmGroup.alpha = t <= hold ? 1f : 1f - (t - hold) / MathF.Max(1e-4f, total - hold);
        float pop = killConfirmPopSeconds > 0f ? 1f + killConfirmPop * Mathf.Clamp01(1f - t / killConfirmPopSeconds) : 1f;
        killConfirmGroup.Transform.LocalScale = new System.Numerics.Vector3(pop, pop, 1f);
        if (rt != null) rt.anchoredPosition = _killConfirmHome + new Vector2(0f, killConfirmRise * (t / total));
    }

    /// <summary>Rounds in the magazine over the magazine's capacity: 30 and 30 give "30/30".</summary>
    public void UpdateAmmo(int bullets, int ammo) =>
        SetAmmoTxt(bullets.ToString(CultureInfo.InvariantCulture) + "/" + ammo.ToString(CultureInfo.InvariantCulture));

    public void SetAmmoTxt(string txt)
    {
        if (ammoTxt != null) ammoTxt.text = txt;
    }

    public void SetAmmoColor(Color clr)
    {
        if (ammoTxt != null) ammoTxt.color = clr;
    }
}
