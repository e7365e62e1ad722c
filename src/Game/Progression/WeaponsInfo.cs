namespace Holdout.Game;

/// <summary>The weapon catalogue: the weapons in order from the free starter to the best. A weapon's
/// position is its weapon number everywhere (ownership keys, equipped weapon, shop buttons).
/// Read-only at run time.</summary>
public sealed class WeaponsInfo : DataAsset
{
    public Weapon[] weapons = [];

    /// <summary>Weapon number of this very asset, or −1 when it is not in the catalogue.</summary>
    public int IndexOf(Weapon? weapon)
    {
        if (weapon == null) return -1;
        for (int i = 0; i < weapons.Length; i++)
            if (ReferenceEquals(weapons[i], weapon)) return i;
        return -1;
    }

    public Weapon? BestDamageWeapon => Best((c, best) => c.damage > best.damage);
    public Weapon? BestAmmoWeapon => Best((c, best) => c.ammo > best.ammo);
    public Weapon? BestMagazineWeapon => Best((c, best) => c.magazineSize > best.magazineSize);
    public Weapon? BestAccuracyWeapon => Best((c, best) => c.inaccuracy < best.inaccuracy);

    /// <summary>The first entry, replaced only by a strictly better later one: ties keep the earlier entry.</summary>
    private Weapon? Best(Func<Weapon, Weapon, bool> strictlyBetter)
    {
        Weapon? best = null;
        foreach (var w in weapons)
        {
            if (w == null) continue;
            if (best == null || strictlyBetter(w, best)) best = w;
        }
        return best;
    }

    // ---- loading ----

    /// <summary>Read and check a weapon definition file. Every problem is logged with the file's name and the
    /// JSON path it concerns; a file with any problem gives null, so users go on without a catalogue.</summary>
    public static WeaponsInfo? LoadFile(string path) => WeaponDefinitions.ReadFile(path).Logged().Value?.Catalogue;

    /// <summary>Build a catalogue from JSON text; <paramref name="source"/> names the file in messages.</summary>
    public static WeaponsInfo? Parse(string json, string source) => WeaponDefinitions.ReadText(json, source).Logged().Value?.Catalogue;
}
