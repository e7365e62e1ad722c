namespace Holdout.Game;

/// <summary>Small marks over the shop's weapon buttons, so what is owned shows at a glance: the price of a
/// weapon not owned yet, a check on one that is, a star on the equipped one. Display only; it follows the
/// preference store every frame, so a purchase or an equip shows at once.</summary>
public sealed class WeaponButtonBadges : Component
{
    /// <summary>Per weapon number: the price tag (hidden once owned), its label, the owned check and the equipped star.</summary>
    public GameObject?[] priceTags = [];
    public Text?[] priceTxts = [];
    public Image?[] ownedMarks = [];
    public Image?[] equippedMarks = [];

    private WeaponsInfo? weaponsInfo;

    protected override void Start()
    {
        weaponsInfo = Resources.Load<WeaponsInfo>(Catalogues.WeaponsInfoPath);
        for (int n = 0; weaponsInfo != null && n < weaponsInfo.weapons.Length && n < priceTxts.Length; n++)
            if (priceTxts[n] is { } t) t.text = weaponsInfo.weapons[n].price.ToString(CultureInfo.InvariantCulture);
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var prefs = Prefs.Instance;
        if (weaponsInfo == null || prefs == null) return;
        int equipped = prefs.SelectedWeapon;
        for (int n = 0; n < weaponsInfo.weapons.Length; n++)
        {
            bool owned = prefs.HasWeapon(n);
            if (n < priceTags.Length) priceTags[n]?.SetActive(!owned && weaponsInfo.weapons[n].price != 0);
            if (n < ownedMarks.Length) ownedMarks[n]?.GameObject.SetActive(owned && n != equipped);
            if (n < equippedMarks.Length) equippedMarks[n]?.GameObject.SetActive(owned && n == equipped);
        }
    }
}
