namespace Holdout.Game;

/// <summary>Serves the game's data catalogues as resources.</summary>
public static class Catalogues
{
    public const string WeaponsInfoPath = "Data/Weapons/WeaponsInfo";

    /// <summary>The weapon definition file, relative to the content folder.</summary>
    public const string WeaponsInfoFile = WeaponDefinitions.File;

    /// <summary>Asset names of the catalogue, in weapon-number order (from the weapon definition file). The player
    /// kit names its weapon objects exactly so: the mission finds the gun to set up by this name.</summary>
    public static IReadOnlyList<string> WeaponAssetNames => WeaponDefinitions.Shipped?.Names ?? [];

    public static void Register()
    {
        Resources.Register(WeaponsInfoPath, () => LoadWeaponsInfo());
    }

    /// <summary>The catalogue from the content folder. Read once per run, so every user holds the same
    /// weapon assets; a broken file is reported once and then answers null.</summary>
    public static WeaponsInfo? LoadWeaponsInfo() => WeaponDefinitions.Shipped?.Catalogue;
}
