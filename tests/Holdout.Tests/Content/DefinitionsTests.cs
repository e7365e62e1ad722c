/*
 * Compares the objects the game builds with the content definitions they come from. Soldier tests
 * look up an actor definition by id, instantiate the matching template and read the values back
 * from the components on the new object. Weapon tests do the same for every shipped weapon through
 * WeaponModels.Build. Both need the shipped definitions, so the constructor resets the world and
 * then initializes the game before each test case.
 */
namespace Holdout.Tests.Content;

/// <summary>The soldiers and the guns are built from their content files, and nothing else states their numbers.</summary>
public sealed class DefinitionsTests
{
    public DefinitionsTests()
    {
        TestWorld.Fresh();
        GameSetup.Initialize(new GameOptions());
    }

    public static TheoryData<string> Soldiers => new() { "Enemy", "EnemyHeavy", "EnemyClips", "Ally" };

    [Theory]
    [MemberData(nameof(Soldiers))]
    public void Each_soldier_template_builds_the_actor_files_values(string id)
    {
        var def = ActorDefinitions.Shipped!.Find(id)!;
        // Ally lands in the discard arm, and so would an id added to Soldiers without an arm here:
        // it would be compared with the Friendly template.
        var template = id switch { "Enemy" => EnemyTemplate.Hostile, "EnemyHeavy" => EnemyTemplate.HostileHeavy, "EnemyClips" => EnemyTemplate.HostileClips, _ => EnemyTemplate.Friendly };
        var go = template.Instantiate();
        var ai = go.GetComponent<Holdout.Game.AI>()!;
        // Without this check an empty "ai" part would let the loop below pass with nothing
        // compared.
        Assert.NotEmpty(def.Part("ai"));
        foreach (var (member, value) in def.Part("ai").GroupBy(v => v.member.Name).Select(g => g.Last()))  // a derived actor's value wins
            Assert.Equal(value, ((System.Reflection.PropertyInfo)member).GetValue(ai.settings));
        Assert.Equal(def.Faction, ai.factionNum);
        // The -1 fallback makes a field missing from the definition show up as a mismatch, unless
        // the component holds -1 too.
        Assert.Equal(def.Value("health", "hitPoints", -1f), go.GetComponent<CharacterHealth>()!.hitPoints);
        var gun = go.GetComponent<NpcGunner>()!;
        Assert.Equal(def.Value("gun", "damage", -1f), gun.damage);
        Assert.Equal(gun.magazineSize, gun.rounds);
        Assert.Equal(def.ObjectName, go.Name);
    }

    [Fact]
    public void A_derived_actor_keeps_its_bases_values_and_changes_its_own()
    {
        var defs = ActorDefinitions.Shipped!;
        var enemy = defs.Find("Enemy")!;
        var heavy = defs.Find("EnemyHeavy")!;
        var ally = defs.Find("Ally")!;
        Assert.Equal(enemy.Brain, heavy.Brain);
        Assert.NotEqual(enemy.Model, heavy.Model);
        Assert.True(ally.Brain.runSpeed > enemy.Brain.runSpeed);
        Assert.True(ally.Value("health", "hitPoints", 0f) > enemy.Value("health", "hitPoints", 0f));
        Assert.Equal(enemy.Brain.shootRange, ally.Brain.shootRange);
    }

    [Fact]
    public void The_brains_settings_are_a_read_only_record_a_change_makes_a_new_one()
    {
        var ai = EnemyTemplate.Hostile.Instantiate().GetComponent<Holdout.Game.AI>()!;
        var before = ai.settings;
        float run = before.runSpeed;
        // Assigning through the component replaces ai.settings, so the record captured in before
        // keeps the old speed.
        ai.runSpeed = run + 3f;
        Assert.Equal(run, before.runSpeed);
        Assert.Equal(run + 3f, ai.settings.runSpeed);
        Assert.NotSame(before, ai.settings);
    }

    [Fact]
    public void Every_gun_carries_its_catalogue_records_statistics_and_its_handling()
    {
        var defs = WeaponDefinitions.Shipped!;
        var parent = new GameObject("Weapons");
        foreach (var def in defs.Weapons)
        {
            var w = WeaponModels.Build(def.Name, parent.Transform).GetComponent<WeaponController>()!;
            // The cast drops any fraction, so a record damage of 12.5 is expected as 12 on the
            // weapon.
            Assert.Equal((int)def.Record.damage, w.damage);
            Assert.Equal(def.Record.inaccuracy, w.spread);
            // A new weapon starts full: reserve ammunition and loaded bullets both equal their
            // maximum.
            Assert.Equal((def.Record.ammo, def.Record.ammo), (w.maxAmmo, w.ammo));
            Assert.Equal((def.Record.magazineSize, def.Record.magazineSize), (w.magazineSize, w.bullets));
            foreach (var (member, value) in def.Handling.Fields)
                Assert.Equal(value, member is System.Reflection.PropertyInfo p ? p.GetValue(w) : ((System.Reflection.FieldInfo)member).GetValue(w));
            Assert.Equal(def.Handling.ModelFile, WeaponModels.ModelFileOf(def.Name));
        }
        // The shotgun loads one shell at a time and fires a spread of pellets: handling, not statistics.
        var shotgun = WeaponModels.Build("Shotgun", parent.Transform).GetComponent<WeaponController>()!;
        Assert.Equal(1, shotgun.bulletsPerReload);
        Assert.True(shotgun.pelletsPerShot > 1);
    }
}
