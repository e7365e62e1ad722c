namespace Holdout.Game;

/// <summary>The settings panel: music and sound switches and the aim sensitivity. Every change is
/// stored at once, so closing the panel needs no save step.</summary>
public sealed class Settings : Component
{
    /// <summary>Shown while music is on; pressing it turns music off.</summary>
    public Button? musicOnBtn;
    public Button? musicOffBtn;
    public Button? soundOnBtn;
    public Button? soundOffBtn;
    public Slider? aimSensiSlider;
    /// <summary>Closes the panel; the opener attaches its action.</summary>
    public Button? doneBtn;
    /// <summary>Opens the options screen over the panel.</summary>
    public Button? optionsBtn;
    /// <summary>Lowest and highest selectable sensitivity: a factor on the look's degrees per pixel of
    /// mouse movement (1 is the kit's tuned speed).</summary>
    public float minSensi = 0.25f;
    public float maxSensi = 3f;

    protected override void Start()
    {
        UpdateMusicBtn();
        UpdateSoundBtn();
        InitAimSensiSlider();
    }

    public void MusicOnBtn_OnClick()
    {
        BtnSound();
        AudioManager.Instance?.EnableMusic(false);
        UpdateMusicBtn();
    }

    public void MusicOffBtn_OnClick()
    {
        BtnSound();
        AudioManager.Instance?.EnableMusic(true);
        UpdateMusicBtn();
    }

    public void SoundOnBtn_OnClick()
    {
        BtnSound();
        AudioManager.Instance?.EnableSound(false);
        UpdateSoundBtn();
    }

    public void SoundOffBtn_OnClick()
    {
        BtnSound();
        AudioManager.Instance?.EnableSound(true);
        UpdateSoundBtn();
    }

    public void AimSensiSlider_OnValueChanged(float value)
    {
        if (Prefs.Instance != null) Prefs.Instance.AimSensitivity = value;
    }

    public void SetDoneBtnAction(Action action) => doneBtn?.onClick.AddListener(action);

    /// <summary>The options screen shares the switches and the sensitivity: the panel shows them again when it closes.</summary>
    public void OptionsBtn_OnClick()
    {
        BtnSound();
        OptionsScreen.Open(() =>
        {
            if (!IsAlive) return;
            UpdateMusicBtn();
            UpdateSoundBtn();
            if (aimSensiSlider != null && Prefs.Instance != null) aimSensiSlider.value = Prefs.Instance.AimSensitivity;
        });
    }

    private void UpdateMusicBtn()
    {
        bool on = Prefs.Instance?.IsMusicOn ?? true;
        musicOnBtn?.GameObject.SetActive(on);
        musicOffBtn?.GameObject.SetActive(!on);
    }

    private void UpdateSoundBtn()
    {
        bool on = Prefs.Instance?.IsSoundOn ?? true;
        soundOnBtn?.GameObject.SetActive(on);
        soundOffBtn?.GameObject.SetActive(!on);
    }

    private void InitAimSensiSlider()
    {
        if (aimSensiSlider == null) return;
        aimSensiSlider.value = Prefs.Instance?.AimSensitivity ?? 1f;
        aimSensiSlider.minValue = minSensi;
        aimSensiSlider.maxValue = maxSensi;
    }

    private static void BtnSound() => AudioManager.Instance?.PlayBtnSound();
}
