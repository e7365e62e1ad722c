namespace Holdout.Game;

/// <summary>The weapon shop: one button per catalogue weapon, the selected weapon turning on its
/// turntable with name, price and four statistic bars, buy and equip, and extra coins for a
/// rewarded video. Ownership and the equipped weapon live in the preference store by weapon number.</summary>
public sealed class WeaponSelection : Component
{
    public Text? cashTxt;
    /// <summary>Frame of each weapon button; frame n belongs to catalogue weapon n.</summary>
    public Image[] weaponBtnWindows = [];
    /// <summary>Picture of each weapon button; picture n shows catalogue weapon n.</summary>
    public Image[] weaponBtnImgs = [];
    public Sprite? weaponBtnNrmlSprite;
    public Sprite? weaponBtnSelectedSprite;
    public Color weaponBtnNrmlClr = Color.White;
    public Color weaponBtnSelectedClr = Color.White;
    /// <summary>Turntable; the selected weapon's model is instantiated as its child.</summary>
    public GameObject? weaponsPresenter;
    public Text? weaponName;
    public Image? dmgBar;
    public Image? ammoBar;
    public Image? magazineSizeBar;
    public Image? accuracyBar;
    /// <summary>Price of the selected weapon; its parent (the price box) is shown or hidden.</summary>
    public Text? weaponPriceTxt;
    public Button? buyWeaponBtn;
    public Button? equipBtn;
    public Image? equippedImg;
    public Text? coinsBtnTxt;
    public Template? popupTemplate;
    public int coinsPerVideo;
    public WeaponsInfo? weaponsInfo;
    public Weapon? selectedWeapon;

    /// <summary>Local scale of the selected weapon button's frame.</summary>
    public static readonly Vector3 SelectedFrameScale = new(1.1f, 1.4f, 1f);

    /// <summary>The reward popup while it is open (the back key closes it first).</summary>
    private PopupHandler? rewardPopup;

    protected override void Start()
    {
        Time.TimeScale = 1f;
        weaponsInfo = Resources.Load<WeaponsInfo>(Catalogues.WeaponsInfoPath);
        AudioManager.Instance?.SetBGMusicVolume(1f);
        SetCashTxt(Num(Prefs.Instance?.CurrentCash ?? 0));
        if (weaponsInfo == null || weaponsInfo.weapons.Length == 0)
            Log.Error("WeaponSelection: no weapon catalogue; the shop shows nothing.");
        else
        {
            UpdateWeaponBtnImgs();
            int equipped = Prefs.Instance?.SelectedWeapon ?? 0;
            if (equipped < 0 || equipped >= weaponsInfo.weapons.Length)
            {
                Log.Warn($"WeaponSelection: the equipped weapon number {equipped} is not in the catalogue; showing weapon 0.");
                equipped = 0;
            }
            SelectWeapon(weaponsInfo.weapons[equipped]);
        }
        if (coinsBtnTxt != null) coinsBtnTxt.text = "+" + Num(coinsPerVideo) + " COINS";
    }

    // The back key leaves as the back button does; with the reward popup open it presses its OK instead.
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        if (rewardPopup != null && rewardPopup.IsAlive) CloseRewardPopup(rewardPopup);
        else BackBtn_OnClick();
    }

    public void WeaponBtn_OnClick(Weapon weapon)
    {
        BtnSound();
        SelectWeapon(weapon);
    }

    public void BuyWeaponBtn_OnClick()
    {
        BtnSound();
        var prefs = Prefs.Instance;
        if (prefs == null || weaponsInfo == null || selectedWeapon == null) return;
        if (prefs.HasWeapon(weaponsInfo.IndexOf(selectedWeapon))) return;
        BuyWeapon(selectedWeapon);
        SetCashTxt(Num(prefs.CurrentCash));
        buyWeaponBtn?.GameObject.SetActive(false);
        equipBtn?.GameObject.SetActive(true);
    }

    public void EquipBtn_OnClick()
    {
        BtnSound();
        var prefs = Prefs.Instance;
        if (prefs == null || weaponsInfo == null || selectedWeapon == null) return;
        int n = weaponsInfo.IndexOf(selectedWeapon);
        if (!prefs.HasWeapon(n)) return;
        prefs.SelectedWeapon = n;
        equippedImg?.GameObject.SetActive(true);
        equipBtn?.GameObject.SetActive(false);
        Trace.Write("WeaponEquipped", ("weapon", selectedWeapon.Name), ("number", n));
    }

    /// <summary>Button sound only: the button's rewarded-ad component plays the video.</summary>
    public void GetCoinsBtn_OnClick() => BtnSound();

    public void BackBtn_OnClick()
    {
        BtnSound();
        LevelLoader.Instance?.GoToLevelSelection();
    }

    /// <summary>The reward of one video: a popup saying so, and the coins credited as it opens.</summary>
    public void HandleRewardedAd()
    {
        string amount = Num(coinsPerVideo);
        string heading = "+" + amount + " COINS";
        string msg = "You have received " + amount + " COINS";
        PopupHandler? popup = null;
        if (popupTemplate == null) Log.Warn("WeaponSelection has no popup template; the coins are credited without a message.");
        else
        {
            popup = popupTemplate.Instantiate().GetComponent<PopupHandler>();
            if (popup == null) Log.Warn("WeaponSelection: the popup template has no PopupHandler.");
        }
        if (popup != null)
        {
            var opened = popup;
            opened.SetupPopup(heading, msg, () => CloseRewardPopup(opened), null);
            opened.SetPositiveBtnTxt("OK");
            opened.HideCloseBtn();
            rewardPopup = opened;
        }
        var prefs = Prefs.Instance;
        if (prefs == null) return;
        prefs.CurrentCash += coinsPerVideo;
        SetCashTxt(Num(prefs.CurrentCash));
        Trace.Write("Reward", ("kind", "video"), ("amount", coinsPerVideo), ("cash", prefs.CurrentCash));
    }

    public void SetCashTxt(string txt)
    {
        if (cashTxt != null) cashTxt.text = txt;
    }

    private void CloseRewardPopup(PopupHandler popup)
    {
        BtnSound();
        popup.DestroyPopup();
    }

    private void BuyWeapon(Weapon weapon)
    {
        var prefs = Prefs.Instance;
        if (prefs == null || weaponsInfo == null) return;
        if (prefs.CurrentCash < weapon.price) return;
        int n = weaponsInfo.IndexOf(weapon);
        prefs.SetHasWeaponStatus(n, true);
        prefs.CurrentCash -= weapon.price;
        Trace.Write("WeaponBought", ("weapon", weapon.Name), ("number", n), ("price", weapon.price), ("cash", prefs.CurrentCash));
        if (prefs.HasAllWeapons(weaponsInfo.weapons.Length))
            SocialManager.Instance?.UnlockAchievement(GameServiceIds.achievement_weapon_lover);
    }

    private void UpdateWeaponBtnImgs()
    {
        if (weaponsInfo == null) return;
        for (int n = 0; n < weaponBtnImgs.Length && n < weaponsInfo.weapons.Length; n++)
        {
            var img = weaponBtnImgs[n];
            if (img == null) continue;
            img.sprite = weaponsInfo.weapons[n].weaponImage;
            // Without a picture an image would paint a plain rectangle: leave it out instead.
            img.Enabled = img.sprite != null;
        }
    }

    private void SelectWeapon(Weapon weapon)
    {
        if (ReferenceEquals(weapon, selectedWeapon)) return;
        selectedWeapon = weapon;
        for (int n = 0; n < weaponBtnWindows.Length; n++)
        {
            var frame = weaponBtnWindows[n];
            if (frame == null) continue;
            bool selected = weaponsInfo != null && n < weaponsInfo.weapons.Length && ReferenceEquals(weaponsInfo.weapons[n], selectedWeapon);
            frame.sprite = selected ? weaponBtnSelectedSprite : weaponBtnNrmlSprite;
            frame.color = selected ? weaponBtnSelectedClr : weaponBtnNrmlClr;
            frame.Transform.LocalScale = selected ? SelectedFrameScale : Vector3.One;
        }
        if (weaponsPresenter != null)
        {
            var turntable = weaponsPresenter.Transform;
            for (int i = 0; i < turntable.ChildCount; i++) Destroy(turntable.GetChild(i).GameObject);
            var model = selectedWeapon.weaponModel;
            if (model == null) Log.Warn($"WeaponSelection: weapon '{selectedWeapon.Name}' has no model to show.");
            else model.Instantiate(turntable);
        }
        Trace.Write("WeaponSelected", ("weapon", weapon.Name));
        SetWeaponInfo(weapon);
    }

    private void SetWeaponInfo(Weapon weapon)
    {
        if (weaponName != null) weaponName.text = weapon.weaponName;
        if (weaponsInfo != null)
        {
            float d = weaponsInfo.BestDamageWeapon?.damage ?? 0f;
            float inv = 1f / (weaponsInfo.BestAccuracyWeapon?.inaccuracy ?? 0f);
            SetFill(dmgBar, weapon.damage / (d + d * 10f / 100f));
            SetFill(ammoBar, (float)weapon.ammo / (weaponsInfo.BestAmmoWeapon?.ammo ?? 0));
            SetFill(magazineSizeBar, (float)weapon.magazineSize / (weaponsInfo.BestMagazineWeapon?.magazineSize ?? 0));
            SetFill(accuracyBar, 1f / weapon.inaccuracy / (inv + inv * 5f / 100f));
        }
        if (weaponPriceTxt != null)
        {
            var box = weaponPriceTxt.Transform.Parent?.GameObject;
            if (weapon.price != 0)
            {
                box?.SetActive(true);
                weaponPriceTxt.text = Num(weapon.price);
            }
            else box?.SetActive(false);
        }
        var prefs = Prefs.Instance;
        if (prefs == null || weaponsInfo == null) return;
        int n = weaponsInfo.IndexOf(weapon);
        if (prefs.HasWeapon(n))
        {
            if (buyWeaponBtn != null) buyWeaponBtn.interactable = false;
            bool equipped = prefs.SelectedWeapon == n;
            equippedImg?.GameObject.SetActive(equipped);
            equipBtn?.GameObject.SetActive(!equipped);
        }
        else
        {
            equipBtn?.GameObject.SetActive(false);
            equippedImg?.GameObject.SetActive(false);
            if (buyWeaponBtn != null)
            {
                buyWeaponBtn.GameObject.SetActive(true);
                buyWeaponBtn.interactable = prefs.CurrentCash >= weapon.price;
            }
        }
    }

    // A bar against a best value of 0 (a catalogue of zeros) would divide into NaN or infinity: empty instead.
    private static void SetFill(Image? bar, float fill)
    {
        if (bar != null) bar.fillAmount = float.IsFinite(fill) ? fill : 0f;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void BtnSound() => AudioManager.Instance?.PlayBtnSound();
}
