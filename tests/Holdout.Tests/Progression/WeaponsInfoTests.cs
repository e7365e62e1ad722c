/*
 * Checks the weapon catalogue at three levels: the JSON file shipped with the game, small
 * catalogues built in memory, and deliberately broken files. The shipped-file tests go through
 * Resources.Load, so they also cover the resource path and the sharing of loaded assets. The
 * in-memory tests set the weapons array directly and look at the best-entry properties and IndexOf
 * without any parsing. The broken-file tests either point Resources.ContentRoot at a temporary
 * folder or call WeaponsInfo.Parse, then read the outcome from Log.Recent. Content root and log
 * are static state, so the constructor and Dispose bracket each test.
 */
namespace Holdout.Tests.Progression;

public sealed class WeaponsInfoTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the content root as it was
    /// before the test world is reset.
    /// </summary>
    private readonly string _savedContentRoot = Resources.ContentRoot;
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own folder.
    /// Nothing is created on disk here; only the broken-file test does that.
    /// </summary>
    private readonly string _tempRoot = Path.Combine(Path.GetTempPath(), "holdout-content-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs before each test case. Several tests assert over the whole of Log.Recent, so an error
    /// line left by an earlier case would make them fail.
    /// </summary>
    public WeaponsInfoTests()
    {
        TestWorld.Fresh();
        Catalogues.Register();
    }

    public void Dispose()
    {
        // The content root is static. Left pointing at the temporary folder, it would send later
        // tests to a folder that the next line deletes.
        Resources.ContentRoot = _savedContentRoot;
        // Most cases never create the folder, and Directory.Delete throws when its target does not
        // exist, hence the test first.
        if (Directory.Exists(_tempRoot)) Directory.Delete(_tempRoot, true);
    }

    /// <summary>
    /// The defaults are equal for all weapons, so a test names just the statistic it wants to
    /// differ, and that one alone decides which entry is best.
    /// </summary>
    private static Weapon W(string name, float damage = 10, int ammo = 100, int mag = 10, float inaccuracy = 1) =>
        new() { Name = name, damage = damage, ammo = ammo, magazineSize = mag, inaccuracy = inaccuracy };

    /// <summary>
    /// Fills the array directly and so skips the file rules of Parse. That is what allows an empty
    /// catalogue here, which a file may not have.
    /// </summary>
    private static WeaponsInfo Catalogue(params Weapon[] weapons) => new() { weapons = weapons };

    // ---- the shipped catalogue ----

    [Fact]
    public void The_shipped_catalogue_loads_at_its_resource_path_in_starter_to_best_order()
    {
        var info = Resources.Load<WeaponsInfo>("Data/Weapons/WeaponsInfo");
        Assert.NotNull(info);
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("ERROR "));
        Assert.True(info.weapons.Length >= 6);
        Assert.Equal(Catalogues.WeaponAssetNames, info.weapons.Select(w => w.Name));
        Assert.Equal(0, info.weapons[0].price); // the starter is owned from the start and costs nothing

        // Starts at 1 because each weapon is compared with its predecessor. The comparison is
        // strict, so two weapons at the same price fail too. "New Weapon" is the name a weapon
        // gets when its entry leaves weaponName out, so finding it means the file forgot one.
        for (int i = 1; i < info.weapons.Length; i++)
        {
            var w = info.weapons[i];
            Assert.True(w.price > info.weapons[i - 1].price, $"{w.Name} should cost more than the weapon before it");
            Assert.NotEqual("New Weapon", w.weaponName);
        }
        foreach (var w in info.weapons)
        {
            Assert.InRange(w.damage, 1f, 200f);
            Assert.InRange(w.magazineSize, 1, 200);
            // The lower bound is the weapon's own magazine size: a shipped weapon must carry
            // enough ammunition to fill its magazine once.
            Assert.InRange(w.ammo, w.magazineSize, 1000);
            Assert.InRange(w.inaccuracy, 0.01f, 10f);
            Assert.False(string.IsNullOrEmpty(w.weaponImagePath));
            Assert.False(string.IsNullOrEmpty(w.weaponModelPath));
        }
        // The best weapon beats the starter on damage and accuracy.
        Assert.True(info.weapons[^1].damage > info.weapons[0].damage);
        // Inaccuracy counts downwards: the smaller value is the better weapon.
        Assert.True(info.weapons[^1].inaccuracy < info.weapons[0].inaccuracy);
    }

    [Fact]
    public void Every_user_gets_the_same_assets_so_a_weapon_from_one_load_is_found_in_another()
    {
        var a = Resources.Load<WeaponsInfo>("Data/Weapons/WeaponsInfo")!;
        var b = Resources.Load<WeaponsInfo>("Data/Weapons/WeaponsInfo")!;
        Assert.Same(a, b);
        // IndexOf compares references, so this works only because both loads return one shared
        // object. With a fresh copy per load, a weapon held by one user would give -1 in another's
        // catalogue.
        Assert.Equal(3, b.IndexOf(a.weapons[3]));
    }

    [Fact]
    public void The_shipped_best_entries()
    {
        var info = Resources.Load<WeaponsInfo>("Data/Weapons/WeaponsInfo")!;
        // These are asset names, not the display names in weaponName. A change of balance in the
        // shipped file that moves a maximum has to be followed here.
        Assert.Equal("SniperRifle", info.BestDamageWeapon!.Name);
        Assert.Equal("LMG", info.BestAmmoWeapon!.Name);
        Assert.Equal("LMG", info.BestMagazineWeapon!.Name);
        Assert.Equal("SniperRifle", info.BestAccuracyWeapon!.Name);
    }

    [Fact]
    public void Pictures_and_models_come_from_their_resources_when_served()
    {
        var info = Resources.Load<WeaponsInfo>("Data/Weapons/WeaponsInfo")!;
        var pistol = info.weapons[0];
        var smg = info.weapons[1];
        var sprite = new Sprite(new Texture2D(4, 4), "pistol");
        var model = new Template("PistolModel", () => new GameObject("PistolModel"));
        // The catalogue is already loaded at this point, so the registrations can take effect only
        // if the weapon looks its paths up when the property is read. Each factory hands out the
        // same object again, which lets the checks below compare by identity.
        Resources.Register(pistol.weaponImagePath, () => sprite);
        Resources.Register(pistol.weaponModelPath, () => model);

        Assert.Same(sprite, pistol.weaponImage);
        Assert.Same(model, pistol.weaponModel);
        // A separate weapon with paths that nothing registers, so the result does not depend on
        // what the shipped entries point to.
        var unserved = new Weapon { Name = smg.Name, weaponImagePath = "Sprites/Weapons/NotServed", weaponModelPath = "Templates/Weapons/NotServed" };
        Assert.Null(unserved.weaponImage); // not served: no picture, no warning
        Assert.Null(unserved.weaponModel);
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("WARN ") || l.StartsWith("ERROR "));
    }

    // ---- best entries and IndexOf ----

    [Fact]
    public void Ties_keep_the_earlier_entry()
    {
        // The top damage of 50 stands at index 2 and again at index 5. A search that replaced its
        // candidate on equal values would end on "f" instead of "c".
        var ws = new[] { W("a", damage: 10), W("b", damage: 20), W("c", damage: 50), W("d", damage: 30), W("e", damage: 40), W("f", damage: 50) };
        Assert.Same(ws[2], Catalogue(ws).BestDamageWeapon);
    }

    [Theory]
    [InlineData("damage", 1)]
    [InlineData("ammo", 2)]
    [InlineData("magazine", 0)]
    [InlineData("accuracy", 3)]
    public void Each_best_entry_looks_at_its_own_statistic(string which, int expectedIndex)
    {
        // Each statistic has its winner at a different index, so a property that reads the wrong
        // one is caught. Damage runs 10, 80, 10, 80 and gives 1; ammo 100, 100, 500, 500 gives 2;
        // magazine 90, 10, 90, 10 gives 0; inaccuracy 2, 2, 2, 0.5 gives 3 because the lowest
        // wins.
        var ws = new[]
        {
            W("mag", damage: 10, ammo: 100, mag: 90, inaccuracy: 2),
            W("dmg", damage: 80, ammo: 100, mag: 10, inaccuracy: 2),
            W("ammo", damage: 10, ammo: 500, mag: 90, inaccuracy: 2),   // ties the magazine: the earlier wins
            W("acc", damage: 80, ammo: 500, mag: 10, inaccuracy: 0.5f), // ties damage and ammo: the earlier wins
        };
        var info = Catalogue(ws);
        var best = which switch
        {
            "damage" => info.BestDamageWeapon,
            "ammo" => info.BestAmmoWeapon,
            "magazine" => info.BestMagazineWeapon,
            _ => info.BestAccuracyWeapon,
        };
        Assert.Same(ws[expectedIndex], best);
    }

    [Fact]
    public void A_catalogue_of_one_weapon_is_best_in_every_respect_and_an_empty_one_in_none()
    {
        var only = W("only");
        var one = Catalogue(only);
        Assert.Same(only, one.BestDamageWeapon);
        Assert.Same(only, one.BestAmmoWeapon);
        Assert.Same(only, one.BestMagazineWeapon);
        Assert.Same(only, one.BestAccuracyWeapon);

        // Calling with no arguments passes an empty array, not null, so the properties must cope
        // with having no first entry to start from.
        var none = Catalogue();
        Assert.Null(none.BestDamageWeapon);
        Assert.Null(none.BestAccuracyWeapon);
    }

    [Fact]
    public void Best_entries_follow_changes_because_they_are_computed_on_every_read()
    {
        var ws = new[] { W("a", damage: 10), W("b", damage: 20) };
        var info = Catalogue(ws);
        Assert.Same(ws[1], info.BestDamageWeapon);
        // Raising "a" from 10 to 30 overtakes the 20 of "b". A result remembered from the read
        // above would still answer "b".
        ws[0].damage = 30;
        Assert.Same(ws[0], info.BestDamageWeapon);
    }

    [Fact]
    public void IndexOf_is_by_asset_identity()
    {
        var ws = new[] { W("a"), W("b"), W("c") };
        var info = Catalogue(ws);
        Assert.Equal(0, info.IndexOf(ws[0]));
        Assert.Equal(2, info.IndexOf(ws[2]));
        // This weapon has the same value in every field W sets as ws[1], so a comparison by name
        // or by content would answer 1.
        Assert.Equal(-1, info.IndexOf(W("b")));  // same name, another asset
        Assert.Equal(-1, info.IndexOf(null));
    }

    // ---- broken files ----

    private const string GoodEntry =
        """{ "assetName": "Pistol", "weaponName": "P", "price": 0, "damage": 20, "ammo": 90, "magazineSize": 12, "inaccuracy": 2 }""";

    /// <summary>
    /// Each row pairs a file's text with a fragment its error must contain. The fragment starts
    /// with the path of the bad value where there is one, such as weapons[1].price. GOOD is
    /// replaced by a valid entry, which puts the faulty one at index 1 and shows that the index in
    /// the message is counted, not fixed.
    /// </summary>
    [Theory]
    [InlineData("""{ "weapons": [ """, "not valid JSON")]
    [InlineData("""not json at all""", "line 1")]
    [InlineData("""[1, 2, 3]""", "one object with a 'weapons' list")]
    [InlineData("""{ "weapons": 5 }""", "weapons: must be a list, got 5")]
    [InlineData("""{ }""", "weapons: is missing")]
    [InlineData("""{ "weapons": [] }""", "weapons: is empty")]
    [InlineData("""{ "weapons": [ null ] }""", "weapons[0]: is empty")]
    [InlineData("""{ "weapons": [ { "assetName": "X", "price": "cheap", "damage": 1, "ammo": 1, "magazineSize": 1, "inaccuracy": 1 } ] }""", "weapons[0].price: must be a whole number")]
    [InlineData("""{ "weapons": [ { "assetName": "X", "price": 1.5, "damage": 1, "ammo": 1, "magazineSize": 1, "inaccuracy": 1 } ] }""", "weapons[0].price: must be a whole number")]
    [InlineData("""{ "weapons": [ { "assetName": "X", "price": 0, "damage": 1, "ammo": 1, "inaccuracy": 1 } ] }""", "weapons[0].magazineSize: is missing")]
    [InlineData("""{ "weapons": [ { "assetName": "X", "price": 0, "damage": 1, "ammo": 1, "magazinSize": 1, "inaccuracy": 1 } ] }""", "weapons[0].magazinSize: unknown key 'magazinSize'")]
    [InlineData("""{ "weapons": [ GOOD, { "assetName": "Y", "price": 0, "damage": 1, "ammo": 1, "magazineSize": 0, "inaccuracy": 1 } ] }""", "weapons[1].magazineSize: must be at least 1, got 0")]
    [InlineData("""{ "weapons": [ GOOD, { "assetName": "Y", "price": 0, "damage": 1, "ammo": 1, "magazineSize": 5, "inaccuracy": 0 } ] }""", "weapons[1].inaccuracy: must be greater than 0")]
    [InlineData("""{ "weapons": [ GOOD, { "assetName": "Y", "price": -5, "damage": 1, "ammo": 1, "magazineSize": 5, "inaccuracy": 1 } ] }""", "weapons[1].price: must be at least 0, got -5")]
    [InlineData("""{ "weapons": [ GOOD, { "assetName": "Y", "price": 5, "damage": -1, "ammo": 1, "magazineSize": 5, "inaccuracy": 1 } ] }""", "weapons[1].damage: must be at least 0, got -1")]
    [InlineData("""{ "weapons": [ GOOD, { "assetName": "Y", "price": 5, "damage": 1, "ammo": -1, "magazineSize": 5, "inaccuracy": 1 } ] }""", "weapons[1].ammo: must be at least 0, got -1")]
    [InlineData("""{ "weapons": [ GOOD, GOOD ] }""", "weapons[1].assetName: 'Pistol' repeats weapons[0]")]
    [InlineData("""{ "weapons": [ { "assetName": " ", "price": 0, "damage": 1, "ammo": 1, "magazineSize": 1, "inaccuracy": 1 } ] }""", "weapons[0].assetName: must not be empty")]
    [InlineData("""{ "weapons": [ { "assetName": "X", "magazineSize": 1, "inaccuracy": 1, "handling": { "fireIntervall": 0.1 } } ] }""", "weapons[0].handling.fireIntervall: 'WeaponController' has no designer field 'fireIntervall'")]
    [InlineData("""{ "weapons": [ { "assetName": "X", "magazineSize": 1, "inaccuracy": 1, "handling": { "damage": 5 } } ] }""", "weapons[0].handling.damage: the gun's damage is the record's 'damage'")]
    [InlineData("""{ "weapons": [ { "assetName": "X", "magazineSize": 1, "inaccuracy": 1, "handling": { "automatic": "yes" } } ] }""", "weapons[0].handling.automatic: must be true or false")]
    [InlineData("""{ "weapons": [ { "assetName": "X", "magazineSize": 1, "inaccuracy": 1, "sounds": { "fire": "Boom" } } ] }""", "weapons[0].sounds.fire: 'Boom' is not a sound of the game")]
    [InlineData("""{ "weapons": [ { "assetName": "X", "magazineSize": 1, "inaccuracy": 1, "viewModel": { "shapes": "Cannon" } } ] }""", "weapons[0].viewModel.shapes: 'Cannon' is not a weapon shape")]
    public void A_broken_catalogue_file_is_logged_with_its_name_and_problem_and_the_resource_answers_nothing(string json, string problem)
    {
        // The resource path Data/Weapons/WeaponsInfo is read from weapons/WeaponsInfo.json under
        // the content root, so folder and file name must match that layout.
        string dir = Path.Combine(_tempRoot, "weapons");
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "WeaponsInfo.json");
        File.WriteAllText(file, json.Replace("GOOD", GoodEntry));
        Resources.ContentRoot = _tempRoot;

        Assert.Null(Resources.Load<WeaponsInfo>("Data/Weapons/WeaponsInfo"));
        // The second load is what gives the duplicate check below its meaning: a loader that
        // parsed the file again would log the same lines twice.
        Assert.Null(Resources.Load<WeaponsInfo>("Data/Weapons/WeaponsInfo"));

        var errors = Log.Recent.Where(l => l.StartsWith("ERROR ")).ToList();
        Assert.NotEmpty(errors);
        Assert.All(errors, e => Assert.Contains(file, e));
        // One matching line is enough, since a file can break several rules: the misspelt
        // magazinSize is an unknown key and also leaves magazineSize out.
        Assert.Contains(errors, e => e.Contains(problem));
        Assert.Equal(errors.Count, errors.Distinct().Count()); // reported once, not at every load
        // The comparison is case-sensitive, so the temporary folder's name, which begins with a
        // lower-case "holdout-", does not trip it.
        Assert.DoesNotContain(errors, e => e.Contains("Holdout.")); // no code names in the message
    }

    [Fact]
    public void A_missing_catalogue_file_is_logged_and_answers_nothing()
    {
        // This folder is never created here, so both the directory and the file are absent.
        Resources.ContentRoot = _tempRoot;
        Assert.Null(Resources.Load<WeaponsInfo>("Data/Weapons/WeaponsInfo"));
        Assert.Contains(Log.Recent, l => l.StartsWith("ERROR ") && l.Contains("WeaponsInfo.json"));
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_not_just_the_first()
    {
        // The second argument is the label that messages carry in place of a file path; the filter
        // below finds the lines by it. The text holds one fault in the first entry and two in the
        // second, so stopping at the first fault, or at the first bad entry, fails the test.
        Assert.Null(WeaponsInfo.Parse("""
            { "weapons": [ { "assetName": "A", "price": -1, "magazineSize": 1, "inaccuracy": 1 },
                           { "assetName": "B", "magazineSize": 0, "inaccuracy": 0 } ] }
            """, "many.json"));
        var errors = Log.Recent.Where(l => l.StartsWith("ERROR ") && l.Contains("many.json")).ToList();
        Assert.Contains(errors, e => e.Contains("weapons[0].price"));
        Assert.Contains(errors, e => e.Contains("weapons[1].magazineSize"));
        Assert.Contains(errors, e => e.Contains("weapons[1].inaccuracy"));
    }

    [Fact]
    public void A_weapon_without_a_price_costs_nothing_and_other_left_out_statistics_are_zero()
    {
        // Magazine size and inaccuracy are given because zero is not allowed for either, so they
        // cannot be left to default.
        var info = WeaponsInfo.Parse("""{ "weapons": [ { "assetName": "Knife", "magazineSize": 1, "inaccuracy": 0.5 } ] }""", "inline");
        var w = Assert.Single(info!.weapons);
        Assert.Equal(0, w.price);
        Assert.Equal(0f, w.damage);
        Assert.Equal(0, w.ammo);
    }

    [Fact]
    public void A_file_with_comments_trailing_commas_and_no_optional_fields_loads()
    {
        // Standard JSON allows neither the comment line nor the commas before the closing brace
        // and bracket, so the parser has to be told to accept both.
        var info = WeaponsInfo.Parse("""
            // the starter
            { "weapons": [ { "assetName": "Knife", "price": 0, "damage": 5, "ammo": 0, "magazineSize": 1, "inaccuracy": 0.1, }, ] }
            """, "inline");
        Assert.NotNull(info);
        var w = Assert.Single(info.weapons);
        Assert.Equal("Knife", w.Name);
        // Left-out texts and paths are not errors: the name falls back to its default, and a
        // weapon without paths simply has no picture or model.
        Assert.Equal("New Weapon", w.weaponName);
        Assert.Null(w.weaponImage);
        Assert.Null(w.weaponModel);
    }
}
