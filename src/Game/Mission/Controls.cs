namespace Holdout.Game;

/// <summary>The on-screen fire, reload and switch buttons. Pointer events become flags that the
/// player's input gate polls every frame: a pressed flag lasts from the pointer-down to the end of
/// that frame, a held flag from the pointer-down to the pointer-up. The three buttons are this
/// object's direct children, numbered from 1 in child order.</summary>
public sealed class Controls : Component, ITouchControls
{
    private bool fireBtnPressed;
    private bool fireBtnHeld;
    private bool reloadBtnPressed;
    private bool reloadBtnHeld;
    private bool switchBtnPressed;
    private bool switchBtnHeld;

    public bool FireBtnPressed => fireBtnPressed;
    public bool FireBtnHeld => fireBtnHeld;
    public bool ReloadBtnPressed => reloadBtnPressed;
    public bool ReloadBtnHeld => reloadBtnHeld;
    public bool SwitchBtnPressed => switchBtnPressed;
    public bool SwitchBtnHeld => switchBtnHeld;

    public void FireBtn_OnPinterDown()
    {
        fireBtnPressed = fireBtnHeld = true;
        StartCoroutine(ResetFireBtnCo());
    }

    public void ReloadBtn_OnPinterDown()
    {
        reloadBtnPressed = reloadBtnHeld = true;
        StartCoroutine(ResetReloadBtnCo());
    }

    public void SwitchBtn_OnPinterDown()
    {
        switchBtnPressed = switchBtnHeld = true;
        StartCoroutine(ResetSwitchBtnCo());
    }

    public void FireBtn_OnPointerUp() => fireBtnHeld = false;
    public void ReloadBtn_OnPointerUp() => reloadBtnHeld = false;
    public void SwitchBtn_OnPointerUp() => switchBtnHeld = false;

    // Each press has its own reset, so two presses in one frame still clear at that frame's end.
    private IEnumerator ResetFireBtnCo()
    {
        yield return WaitForEndOfFrame.Instance;
        fireBtnPressed = false;
    }

    private IEnumerator ResetReloadBtnCo()
    {
        yield return WaitForEndOfFrame.Instance;
        reloadBtnPressed = false;
    }

    private IEnumerator ResetSwitchBtnCo()
    {
        yield return WaitForEndOfFrame.Instance;
        switchBtnPressed = false;
    }

    /// <summary>Shows or hides button <paramref name="btnNumber"/> (1 = the first child).</summary>
    public void EnableButton(int btnNumber, bool enable)
    {
        if (btnNumber < 1 || btnNumber > Transform.ChildCount)
        {
            Log.Error($"Controls.EnableButton({btnNumber}): there are buttons 1 to {Transform.ChildCount} only.");
            return;
        }
        Transform.GetChild(btnNumber - 1).GameObject.SetActive(enable);
    }
}

/// <summary>Desktop play looks with a captured mouse, which never reaches the on-screen buttons.
/// The pointer-mode key frees the cursor and holds the view still, so the buttons can be clicked;
/// the same key gives the mouse back to the view. The player's on-screen-buttons option decides when
/// the buttons show: by default only in pointer mode, or always (faded while the mouse looks), or
/// never (then the key does nothing and its hint is gone).</summary>
public sealed class ButtonPointerMode : Component
{
    public Key toggleKey = Key.Tab;
    /// <summary>Shows which way the key switches (optional).</summary>
    public Text? hintTxt;
    public string hintWhenLooking = "TAB  on-screen buttons";
    public string hintWhenPointing = "TAB  mouse look";
    /// <summary>Fades the buttons while the mouse looks, so they stay out of the way (optional).</summary>
    public CanvasGroup? buttonsGroup;
    public float lookingAlpha = 0.6f;
    public float pointingAlpha = 1f;

    private bool _pointing;

    /// <summary>The cursor is free for the on-screen buttons.</summary>
    public bool IsPointing => _pointing;

    /// <summary>The on-screen buttons show now (and take the pointer).</summary>
    public bool ButtonsShown => Shown(Mode);

    /// <summary>The player's option, read from the store every time, so a change applies at once.</summary>
    private static OnScreenButtonsMode Mode => Prefs.Instance?.OnScreenButtons ?? OnScreenButtonsMode.Auto;

    private bool Shown(OnScreenButtonsMode mode) => mode switch
    {
        OnScreenButtonsMode.Always => true,
        OnScreenButtonsMode.Never => false,
        _ => _pointing,
    };

    protected override void Start() => ShowHint();

    protected override void Update()
    {
        var mode = Mode;
        if (mode == OnScreenButtonsMode.Never) SetPointing(false);
        // Paused, the overlay has the pointer anyway; a switch then would only surprise on resume.
        else if (Time.TimeScale > 0f && Input.GetKeyDown(toggleKey)) SetPointing(!_pointing);
        ShowHint();
    }

    protected override void OnDisable()
    {
        if (_pointing) Input.ReleaseCursorHold();
        _pointing = false;
        ShowHint();
    }

    public void SetPointing(bool on)
    {
        if (on == _pointing) return;
        _pointing = on;
        if (on) Input.HoldCursorFree();
        else Input.ReleaseCursorHold();
        ShowHint();
    }

    private void ShowHint()
    {
        var mode = Mode;
        if (hintTxt != null) hintTxt.text = mode == OnScreenButtonsMode.Never ? "" : _pointing ? hintWhenPointing : hintWhenLooking;
        if (buttonsGroup == null) return;
        // Hidden buttons take no pointer either; the object stays active, so a press under way still ends.
        bool shown = Shown(mode);
        buttonsGroup.alpha = !shown ? 0f : _pointing ? pointingAlpha : lookingAlpha;
        buttonsGroup.interactable = shown;
        buttonsGroup.blocksRaycasts = shown;
    }
}
