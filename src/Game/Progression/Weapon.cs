namespace Holdout.Game;

/// <summary>One weapon of the catalogue. Its asset name (<see cref="DataAsset.Name"/>) is its identity
/// in the game and equals the name of the matching weapon object in the player's inventory;
/// <see cref="weaponName"/> is only shown.</summary>
public sealed class Weapon : DataAsset
{
    /// <summary>Display name in the shop.</summary>
    public string weaponName = "New Weapon";
    /// <summary>Resource path of the shop button's picture (may be served later than the catalogue is read).</summary>
    public string weaponImagePath = "";
    /// <summary>Resource path of the template the shop shows on its turntable.</summary>
    public string weaponModelPath = "";
    /// <summary>Price in cash; 0 shows no price.</summary>
    public int price;
    /// <summary>Damage per hit; the player's gun drops the fraction, the shop compares the float.</summary>
    public float damage;
    /// <summary>Reserve ammunition given to the player's gun.</summary>
    public int ammo;
    /// <summary>Rounds per magazine: capacity, rounds per reload and initial rounds of the player's gun.</summary>
    public int magazineSize;
    /// <summary>Shot spread; smaller is more accurate. Above 0 for the shop's accuracy bar.</summary>
    public float inaccuracy;

    private Sprite? _image;
    private Template? _model;

    /// <summary>Picture on the weapon's shop button, or null while none is served.</summary>
    public Sprite? weaponImage
    {
        get => _image ??= Resolve<Sprite>(weaponImagePath);
        set => _image = value;
    }

    /// <summary>Model the shop instantiates while the weapon is selected, or null while none is served.</summary>
    public Template? weaponModel
    {
        get => _model ??= Resolve<Template>(weaponModelPath);
        set => _model = value;
    }

    private static T? Resolve<T>(string path) where T : class =>
        path.Length > 0 && Resources.Has(path) ? Resources.Load<T>(path) : null;
}
