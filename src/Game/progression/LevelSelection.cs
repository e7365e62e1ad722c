/*
 * Drives the level selection screen from its button handlers and the back key. Start loads the
 * weapon catalogue and fills the labels once from Prefs, showing zeros when there is no Prefs
 * instance. Play compares the equipped weapon with the catalogue, then either loads level 0 or
 * opens a popup offering the weapon shop or the start. Label fields are assigned from outside and
 * must be set before Start, because a null label is skipped silently.
 */
using System.Globalization;
using Holdout.Engine;

namespace Holdout.Game;

/// <summary>The screen between the main menu and a mission: cash and lifetime statistics, play (with
/// advice to buy a better weapon first when the cash allows one), the weapon shop, rankings and back.
/// It only reads the preference store.</summary>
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

    /// <summary>The weapon advice while it is open (the back key closes it first).</summary>
    private PopupHandler? advice;

    protected override void Start()
    {
        // Puts the game back to normal speed, whatever time scale was in force on arrival.
        Time.TimeScale = 1f;
        weaponsInfo = Resources.Load<WeaponsInfo>(Catalogues.WeaponsInfoPath);
        AudioManager.Instance?.SetBGMusicVolume(1f);
        SetCashTxt(Num(Prefs.Instance?.CurrentCash ?? 0));
        UpdateStats();
    }

    // The back key leaves as the back button does; with the advice open it closes the advice instead.
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        // The advice field is not cleared when the popup closes, so IsAlive is what tells an open
        // popup from a destroyed one. Without it, the back key would try to close a dead popup
        // instead of leaving.
        if (advice != null && advice.IsAlive) CloseAdvice(advice);
        else BackBtn_OnClick();
    }

    public void PlayBtn_OnClick()
    {
        BtnSound();
        var prefs = Prefs.Instance;
        if (weaponsInfo == null || prefs == null)
        {
            Log.Warn("LevelSelection: no weapon catalogue; starting without the weapon advice.");
            LevelLoader.Instance?.LoadLevel(0);
            return;
        }
        int selected = prefs.SelectedWeapon;
        // The stored number is checked against the catalogue's length, so an outdated or damaged
        // preference yields null and a warning, not an index exception.
        var equipped = selected >= 0 && selected < weaponsInfo.weapons.Length ? weaponsInfo.weapons[selected] : null;
        if (equipped == null) Log.Warn($"LevelSelection: the equipped weapon number {selected} is not in the catalogue.");
        // Looks for one weapon that stands later in the catalogue than the equipped one, is
        // affordable and is not yet owned; the first match is enough. With weapon 1 equipped and
        // 500 cash, an unowned weapon 3 priced at 500 brings up the advice, while weapon 0 does
        // not at any price. Catalogue order therefore serves as the ranking of weapons.
        foreach (var w in weaponsInfo.weapons)
        {
            if (ReferenceEquals(w, equipped)) continue;
            if (!(weaponsInfo.IndexOf(equipped) < weaponsInfo.IndexOf(w))) continue;
            if (!(prefs.CurrentCash >= w.price)) continue;
            if (prefs.HasWeapon(weaponsInfo.IndexOf(w))) continue;
            ShowWeaponAdvice();
            return;
        }
        LevelLoader.Instance?.LoadLevel(0);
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
        // The cast prevents integer division: 7 kills in 3 games give 2.33 and show as "2.3",
        // where whole numbers would give 2. The games test also avoids dividing by zero.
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
            () => { BtnSound(); LevelLoader.Instance?.LoadLevel(0); });
        popup.SetPositiveBtnTxt("WEAPONS");
        popup.SetNegativeBtnTxt("START");
        // Closing the popup leaves the player on this screen, with neither the shop nor the level
        // opened. The back key takes the same route through CloseAdvice.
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
