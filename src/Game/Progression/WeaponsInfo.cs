using System.Text.Json;
using System.Text.Json.Serialization;
using Holdout.Engine;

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

    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow, // a misspelt field is an error, not a silent 0
    };

    private sealed record FileModel([property: JsonRequired] WeaponModel?[] weapons);

    private sealed record WeaponModel(
        [property: JsonRequired] string assetName,
        string? weaponName,
        string? weaponImage,
        string? weaponModel,
        [property: JsonRequired] int price,
        [property: JsonRequired] float damage,
        [property: JsonRequired] int ammo,
        [property: JsonRequired] int magazineSize,
        [property: JsonRequired] float inaccuracy);

    /// <summary>Read and check a catalogue file. Every problem is logged with the file's name and
    /// the entry it concerns; a file with any problem gives null, so users go on without a catalogue.</summary>
    public static WeaponsInfo? LoadFile(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Weapon catalogue '{path}': cannot be read ({e.Message}).");
            return null;
        }
        return Parse(text, path);
    }

    /// <summary>Build a catalogue from JSON text; <paramref name="source"/> names the file in messages.</summary>
    public static WeaponsInfo? Parse(string json, string source)
    {
        FileModel? file;
        try { file = JsonSerializer.Deserialize<FileModel>(json, ReadOptions); }
        catch (JsonException e)
        {
            Log.Error($"Weapon catalogue '{source}': {Describe(e)}");
            return null;
        }
        if (file == null) { Log.Error($"Weapon catalogue '{source}': the file holds no catalogue object."); return null; }

        var problems = new List<string>();
        if (file.weapons.Length == 0) problems.Add("'weapons' is empty; the catalogue needs at least the starter weapon");
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        var list = new Weapon[file.weapons.Length];
        for (int i = 0; i < file.weapons.Length; i++)
        {
            string at = $"weapons[{i}]";
            var m = file.weapons[i];
            if (m == null) { problems.Add($"{at} is empty"); continue; }
            if (string.IsNullOrWhiteSpace(m.assetName)) problems.Add($"{at}.assetName is empty");
            else if (names.TryGetValue(m.assetName, out int first)) problems.Add($"{at}.assetName '{m.assetName}' repeats weapons[{first}]");
            else names[m.assetName] = i;
            if (m.price < 0) problems.Add($"{at}.price is {m.price}; it must be 0 or more");
            if (!float.IsFinite(m.damage) || m.damage < 0) problems.Add($"{at}.damage is {m.damage}; it must be 0 or more");
            if (m.ammo < 0) problems.Add($"{at}.ammo is {m.ammo}; it must be 0 or more");
            if (m.magazineSize <= 0) problems.Add($"{at}.magazineSize is {m.magazineSize}; it must be at least 1");
            if (!float.IsFinite(m.inaccuracy) || m.inaccuracy <= 0) problems.Add($"{at}.inaccuracy is {m.inaccuracy}; it must be greater than 0");
            list[i] = new Weapon
            {
                Name = m.assetName ?? "",
                weaponName = m.weaponName ?? "New Weapon",
                weaponImagePath = m.weaponImage ?? "",
                weaponModelPath = m.weaponModel ?? "",
                price = m.price,
                damage = m.damage,
                ammo = m.ammo,
                magazineSize = m.magazineSize,
                inaccuracy = m.inaccuracy,
            };
        }
        if (problems.Count > 0)
        {
            foreach (var p in problems) Log.Error($"Weapon catalogue '{source}': {p}.");
            return null;
        }
        return new WeaponsInfo { Name = "WeaponsInfo", weapons = list };
    }

    /// <summary>The reader's message in the catalogue's own words: the field, what is wrong, where.</summary>
    private static string Describe(JsonException e)
    {
        string path = e.Path ?? "";
        string where = path.Length > 0 ? $" at {path}" : "";
        string line = e.LineNumber is { } l ? $" (line {l + 1})" : "";
        string msg = e.Message;
        string field = path.Contains('.') ? path[(path.LastIndexOf('.') + 1)..] : "";
        string what;
        if (msg.Contains("could not be converted", StringComparison.Ordinal))
            what = field switch
            {
                "price" or "ammo" or "magazineSize" => $"'{field}' must be a whole number",
                "damage" or "inaccuracy" => $"'{field}' must be a number",
                "assetName" or "weaponName" or "weaponImage" or "weaponModel" => $"'{field}' must be text",
                "weapons" => "'weapons' must be a list of weapons",
                _ => path is "$" or "" ? "the file must hold one object with a 'weapons' list" : "wrong kind of value",
            };
        else if (msg.Contains("missing required properties", StringComparison.Ordinal))
        {
            int q = msg.IndexOf("including: ", StringComparison.Ordinal);
            what = "missing field " + (q > 0 ? msg[(q + 11)..].TrimEnd('.') : "");
        }
        else if (msg.Contains("could not be mapped", StringComparison.Ordinal))
            what = $"unknown field '{field}'";
        else
        {
            int cut = msg.IndexOf(" Path:", StringComparison.Ordinal);
            what = (cut > 0 ? msg[..cut] : msg).TrimEnd('.');
        }
        return $"{what}{where}{line}.";
    }
}
