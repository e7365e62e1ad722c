using Holdout.Engine;

namespace Holdout.Game;

/// <summary>Serves the game's data catalogues as resources.</summary>
public static class Catalogues
{
    public const string WeaponsInfoPath = "Data/Weapons/WeaponsInfo";

    /// <summary>The catalogue file, relative to the content folder.</summary>
    public const string WeaponsInfoFile = "weapons/WeaponsInfo.json";

    /// <summary>Asset names of the catalogue, in weapon-number order. The player kit names its weapon
    /// objects exactly so (the mission finds the gun to set up by this name); a test keeps this list
    /// and the content file in step.</summary>
    public static readonly IReadOnlyList<string> WeaponAssetNames =
        ["Pistol", "SMG", "Shotgun", "AssaultRifle", "SniperRifle", "LMG", "BattleRifle"];

    private sealed class Read { public readonly Dictionary<string, WeaponsInfo?> Loaded = new(); }
    private static Dictionary<string, WeaponsInfo?> Loaded => World.Current.Get<Read>().Loaded;

    public static void Register()
    {
        Resources.Register(WeaponsInfoPath, () => LoadWeaponsInfo());
    }

    /// <summary>The catalogue from the content folder. Read once per world, so every user holds the same
    /// weapon assets; a broken file is reported once and then answers null.</summary>
    public static WeaponsInfo? LoadWeaponsInfo()
    {
        string path = Path.GetFullPath(Resources.ContentPath(WeaponsInfoFile));
        if (!Loaded.TryGetValue(path, out var info))
        {
            info = WeaponsInfo.LoadFile(path);
            Loaded[path] = info;
        }
        return info;
    }
}
