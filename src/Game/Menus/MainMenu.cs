namespace Holdout.Game;

/// <summary>The title screen: play (to level selection), settings, more games, rate us, rankings,
/// achievements, and an exit confirmation toggled by the back key. Shows the banner while it is up.</summary>
public sealed class MainMenu : Component
{
    /// <summary>Where the more-games button leads.</summary>
    public string moreGamesLink = "";
    public string exitHeading = "";
    public string exitMsg = "";
    public Template? popupTemplate;
    public Template? settingsTemplate;

    public GameObject? exitPopup;
    public PopupHandler? exitPopupHandler;

    /// <summary>The game's own page in the app store: the store's base address, then
    /// "store/apps/details?id=" and the application's identifier, with nothing after it.</summary>
    public static string RateUsUrl => Application.StoreBaseUrl + "store/apps/details?id=" + Application.Identifier;

    protected override void Start()
    {
        Time.TimeScale = 1f;
        if (popupTemplate == null) Log.Warn("MainMenu has no popup template; the back key does nothing.");
        else
        {
            exitPopup = popupTemplate.Instantiate();
            exitPopupHandler = exitPopup.GetComponent<PopupHandler>();
            if (exitPopupHandler == null) Log.Warn($"MainMenu: '{exitPopup.Name}' has no PopupHandler.");
        }
        if (exitPopupHandler != null)
        {
            exitPopupHandler.HidePopup();
            exitPopupHandler.SetupPopup(exitHeading, exitMsg, ExitPositiveBtn_OnClick, ExitNegativeBtn_OnClick);
            exitPopupHandler.HideCloseBtn();
        }
        AdsManager.Instance?.ShowBanner();
    }

    protected override void Update()
    {
        // The options screen, when open over the menu, takes the back key to close itself.
        if (OptionsScreen.IsOpen) return;
        if (!Input.GetKeyDown(Key.Escape) || exitPopupHandler == null || !exitPopupHandler.IsAlive) return;
        if (exitPopupHandler.IsVisible) exitPopupHandler.HidePopup();
        else exitPopupHandler.ShowPopup();
    }

    public void PlayBtn_OnClick()
    {
        BtnSound();
        LevelLoader.Instance?.GoToLevelSelection();
        AdsManager.Instance?.HideBanner();
    }

    public void SettingsBtn_OnClick()
    {
        BtnSound();
        if (settingsTemplate == null) { Log.Warn("MainMenu has no settings template."); return; }
        var panel = settingsTemplate.Instantiate();
        var settings = panel.GetComponent<Settings>();
        if (settings == null) return;
        settings.SetDoneBtnAction(() =>
        {
            BtnSound();
            Destroy(panel);
        });
    }

    public void MoreGamesBtn_OnClick()
    {
        BtnSound();
        Application.OpenUrl(moreGamesLink);
    }

    public void RateUsBtn_OnClick()
    {
        BtnSound();
        Application.OpenUrl(RateUsUrl);
    }

    public void RankingsBtn_OnClick()
    {
        BtnSound();
        SocialManager.Instance?.ShowLeaderboardsUI();
    }

    public void AchievementsBtn_OnClick()
    {
        BtnSound();
        SocialManager.Instance?.ShowAchievementsUI();
    }

    private void ExitPositiveBtn_OnClick()
    {
        BtnSound();
        Application.Quit();
    }

    private void ExitNegativeBtn_OnClick()
    {
        BtnSound();
        exitPopupHandler?.HidePopup();
    }

    private static void BtnSound() => AudioManager.Instance?.PlayBtnSound();
}
