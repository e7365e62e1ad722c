using System.Reflection;
using System.Text.Json;

namespace Holdout.Game;

/// <summary>How one weapon handles in the player's hands: the gun's designer fields, its sounds and its
/// view model. The shop statistics are the catalogue record's (<see cref="Weapon"/>).</summary>
public sealed class WeaponHandling
{
    /// <summary>Values for the gun's designer fields, applied in the file's order.</summary>
    public IReadOnlyList<(MemberInfo member, object? value)> Fields { get; init; } = [];
    public string FireSound { get; init; } = SoundLibrary.GunshotRifle;
    public string ReloadSound { get; init; } = SoundLibrary.Reload;
    public string EmptySound { get; init; } = SoundLibrary.EmptyClick;
    /// <summary>The skinned arms-and-gun model file, relative to the content folder.</summary>
    public string ModelFile { get; init; } = "";
    /// <summary>Which block shapes the gun is drawn with when blocks are asked for (the shop's pictures).</summary>
    public string Shapes { get; init; } = WeaponShapes.Default;
}

/// <summary>One entry of the weapon definition file: the catalogue record and the handling.</summary>
public sealed record WeaponDefinition(Weapon Record, WeaponHandling Handling)
{
    public string Name => Record.Name;
}

/// <summary>The weapon definition file (weapons/WeaponsInfo.json): the catalogue records in weapon-number order,
/// each with how the gun handles. The one place weapon values are written.</summary>
public sealed class WeaponDefinitions
{
    public const string File = "weapons/WeaponsInfo.json";
    public const long MaxFileBytes = 512 * 1024;
    public const int MaxWeapons = 64;

    private static readonly string[] RecordKeys =
        ["assetName", "weaponName", "weaponImage", "weaponModel", "price", "damage", "ammo", "magazineSize", "inaccuracy"];

    /// <summary>Gun fields the catalogue record sets (the mission copies them again at the start).</summary>
    private static readonly Dictionary<string, string> SetByRecord = new()
    {
        ["damage"] = "the gun's damage is the record's 'damage'; give it there",
        ["spread"] = "the gun's spread is the record's 'inaccuracy'; give it there",
        ["maxAmmo"] = "the gun's reserve is the record's 'ammo'; give it there",
        ["ammo"] = "the gun's reserve is the record's 'ammo'; give it there",
        ["magazineSize"] = "the magazine is the record's 'magazineSize'; give it there",
        ["bullets"] = "a gun starts with a full magazine (the record's 'magazineSize')",
    };

    public IReadOnlyList<WeaponDefinition> Weapons { get; }
    /// <summary>The catalogue as the game reads it at "Data/Weapons/WeaponsInfo".</summary>
    public WeaponsInfo Catalogue { get; }
    public IReadOnlyList<string> Names { get; }

    private WeaponDefinitions(List<WeaponDefinition> weapons)
    {
        Weapons = weapons;
        Catalogue = new WeaponsInfo { Name = "WeaponsInfo", weapons = weapons.Select(w => w.Record).ToArray() };
        Names = weapons.Select(w => w.Name).ToList();
    }

    public WeaponDefinition? Find(string assetName)
    {
        foreach (var w in Weapons) if (w.Name == assetName) return w;
        return null;
    }

    // ---- the shipped file ----

    // Read once per world (a new world reads the file again).
    private sealed class ReadOnce { public readonly Dictionary<string, ContentResult<WeaponDefinitions>> Loaded = new(); }
    private static Dictionary<string, ContentResult<WeaponDefinitions>> Loaded => Holdout.Engine.World.Current.Get<ReadOnce>().Loaded;

    /// <summary>The file in the content folder, read once per run (every user holds the same assets); a broken
    /// file is logged once, problem by problem, and then answers null.</summary>
    public static WeaponDefinitions? Shipped => ShippedRead() is { Ok: true } r ? r.Value : null;

    /// <summary>What the shipped file holds that is sound, even when other entries are broken: the game builds
    /// what it can from it (logged once with <see cref="Shipped"/>).</summary>
    public static WeaponDefinitions? ShippedSound => ShippedRead().Value;

    private static ContentResult<WeaponDefinitions> ShippedRead()
    {
        string path = Path.GetFullPath(Resources.ContentPath(File));
        lock (Loaded)
        {
            if (!Loaded.TryGetValue(path, out var read))
                Loaded[path] = read = ContentReader.ReadFile(path, Read, null, MaxFileBytes, keepSound: true).Logged();
            return read;
        }
    }

    public static ContentResult<WeaponDefinitions> ReadFile(string path, string? displayName = null) =>
        ContentReader.ReadFile(path, Read, displayName, MaxFileBytes);

    public static ContentResult<WeaponDefinitions> ReadText(string json, string file) =>
        ContentReader.ReadText(json, file, Read, MaxFileBytes);

    private static WeaponDefinitions? Read(ContentReader r, JsonElement root)
    {
        if (!r.IsObject(root, "", "the file must hold one object with a 'weapons' list")) return null;
        r.Keys(root, "", "weapons");
        if (!r.Need(root, "", "weapons", out var list)) return null;
        var weapons = new List<WeaponDefinition>();
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (e, path) in r.Items(list, "weapons", MaxWeapons))
        {
            if (e.ValueKind == JsonValueKind.Null) { r.Error(path, "is empty; every entry must be a weapon"); continue; }
            if (ReadWeapon(r, e, path) is not { } w) continue;
            if (names.TryGetValue(w.Name, out var first)) r.Error(ContentReader.At(path, "assetName"), $"'{w.Name}' repeats {first}");
            else names[w.Name] = path;
            weapons.Add(w);
        }
        if (list.ValueKind == JsonValueKind.Array && list.GetArrayLength() == 0)
            r.Error("weapons", "is empty; the catalogue needs at least the starter weapon");
        return new WeaponDefinitions(weapons);
    }

    private static WeaponDefinition? ReadWeapon(ContentReader r, JsonElement e, string path)
    {
        if (!r.IsObject(e, path)) return null;
        r.Keys(e, path, [.. RecordKeys, "handling", "sounds", "viewModel"]);
        int before = r.ProblemCount;
        string? name = r.Need(e, path, "assetName", out var n) ? r.Name(n, ContentReader.At(path, "assetName")) : null;
        // Missing fields take the record's defaults; a value that would break the game is still a problem.
        var record = new Weapon
        {
            Name = name ?? "",
            weaponName = r.OptionalText(e, path, "weaponName", "New Weapon", 200),
            weaponImagePath = r.OptionalText(e, path, "weaponImage", "", 400),
            weaponModelPath = r.OptionalText(e, path, "weaponModel", "", 400),
            price = r.OptionalInt(e, path, "price", 0, min: 0),
            damage = r.OptionalNumber(e, path, "damage", 0f, min: 0f),
            ammo = r.OptionalInt(e, path, "ammo", 0, min: 0),
        };
        // A gun needs a magazine, and the shop's accuracy bar a spread above 0: no default serves for these.
        if (r.Need(e, path, "magazineSize", out var mag) && r.Integer(mag, ContentReader.At(path, "magazineSize"), min: 1) is { } m) record.magazineSize = m;
        if (r.Need(e, path, "inaccuracy", out var ina) && r.Number(ina, ContentReader.At(path, "inaccuracy"), 0f, 1000f, exclusiveMin: true) is { } i) record.inaccuracy = i;

        var handling = ReadHandling(r, e, path, name ?? "");
        return r.ProblemCount == before ? new WeaponDefinition(record, handling) : null;
    }

    private static WeaponHandling ReadHandling(ContentReader r, JsonElement e, string path, string name)
    {
        var fields = ContentReader.Has(e, "handling", out var h)
            ? DesignerValues.ReadFields(r, h, typeof(WeaponController), ContentReader.At(path, "handling"), SetByRecord)
            : [];
        string fire = SoundLibrary.GunshotRifle, reload = SoundLibrary.Reload, empty = SoundLibrary.EmptyClick;
        if (ContentReader.Has(e, "sounds", out var s))
        {
            string sp = ContentReader.At(path, "sounds");
            r.Keys(s, sp, "fire", "reload", "empty");
            fire = Sound(r, s, sp, "fire", fire);
            reload = Sound(r, s, sp, "reload", reload);
            empty = Sound(r, s, sp, "empty", empty);
        }
        string file = $"models/weapon_{name}.glb", shapes = WeaponShapes.Default;
        if (ContentReader.Has(e, "viewModel", out var v))
        {
            string vp = ContentReader.At(path, "viewModel");
            r.Keys(v, vp, "file", "shapes");
            file = r.OptionalText(v, vp, "file", file, 400);
            shapes = r.OptionalText(v, vp, "shapes", shapes, 60);
            if (!WeaponShapes.Names.Contains(shapes))
                r.Error(ContentReader.At(vp, "shapes"), $"'{shapes}' is not a weapon shape; shapes are {string.Join(", ", WeaponShapes.Names)}");
        }
        return new WeaponHandling { Fields = fields, FireSound = fire, ReloadSound = reload, EmptySound = empty, ModelFile = file, Shapes = shapes };
    }

    private static string Sound(ContentReader r, JsonElement s, string path, string key, string fallback)
    {
        string name = r.OptionalText(s, path, key, fallback, 100);
        if (!SoundLibrary.Names.Contains(name))
            r.Error(ContentReader.At(path, key), $"'{name}' is not a sound of the game");
        return name;
    }

    /// <summary>Set up a freshly made gun: the record's statistics, then the handling.</summary>
    public static void Apply(WeaponDefinition def, WeaponController w)
    {
        var rec = def.Record;
        w.damage = (int)rec.damage;
        w.spread = rec.inaccuracy;
        w.magazineSize = rec.magazineSize;
        w.bulletsPerReload = rec.magazineSize;
        w.maxAmmo = rec.ammo;
        DesignerValues.Apply(w, def.Handling.Fields);
        w.bullets = rec.magazineSize;
        w.ammo = rec.ammo;
    }
}
