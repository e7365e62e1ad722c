/*
 * Runs the content checker over the shipped content folder and over copies with deliberate errors,
 * and checks that problems are reported under the right file and path. CopyContent must run before
 * Plant, which edits the copy and not the shipped files. A damaged copy is then checked in one of
 * three ways: by passing its folder to ContentCheck.Run, by starting the game on it, or by running
 * the host with its command-line option. The last two find the folder through the static
 * Resources.ContentRoot, which Dispose puts back after the test.
 */
using Holdout.Tests.Host;

namespace Holdout.Tests.Content;

/// <summary>`--check-content` and the check behind it: the shipped content passes, and one planted error in each
/// kind of content file is found, named by file and JSON path.</summary>
public sealed class ContentCheckTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the root as it was before
    /// any set-up or redirection.
    /// </summary>
    private readonly string _savedRoot = Resources.ContentRoot;
    /// <summary>
    /// Only a name at this point; CopyContent creates the folder. xUnit makes a new instance for
    /// each test case, so the GUID gives each case its own copy.
    /// </summary>
    private readonly string _copy = Path.Combine(Path.GetTempPath(), "holdout-content-check-" + Guid.NewGuid().ToString("N"));

    public ContentCheckTests()
    {
        // Starts the game on the shipped content. A test that wants start-up to see damaged
        // content has to point the root at its copy and initialise again.
        TestWorld.Fresh();
        GameSetup.Initialize(new GameOptions());
    }

    public void Dispose()
    {
        // The root goes back first, so the static does not point at a folder that is being
        // deleted. Tests that made no copy have nothing to delete.
        Resources.ContentRoot = _savedRoot;
        if (Directory.Exists(_copy)) Directory.Delete(_copy, true);
    }

    /// <summary>The shipped content folder copied aside (the model files are large and only their names matter).</summary>
    private string CopyContent()
    {
        foreach (var file in Directory.GetFiles(_savedRoot, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(_savedRoot, file);
            string to = Path.Combine(_copy, rel);
            // Neither WriteAllBytes nor File.Copy creates missing folders, so the parent has to
            // exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            if (rel.EndsWith(".glb", StringComparison.Ordinal)) File.WriteAllBytes(to, []);
            else File.Copy(file, to);
        }
        return _copy;
    }

    /// <summary>
    /// Replaces the first occurrence of a text in one copied file and leaves later ones alone. The
    /// table relies on this: several weapons may have a magazineSize, but the expected path names
    /// weapons[0].
    /// </summary>
    private void Plant(string file, string from, string to)
    {
        string path = Path.Combine(_copy, file);
        string text = File.ReadAllText(path);
        // Fails here when the shipped content no longer holds the text, rather than later with a
        // puzzling "problem not found".
        Assert.Contains(from, text);
        int at = text.IndexOf(from, StringComparison.Ordinal);
        File.WriteAllText(path, text[..at] + to + text[(at + from.Length)..]);
    }

    [Fact]
    public void The_shipped_content_has_no_problem()
    {
        Assert.Empty(ContentCheck.Run());
    }

    // One planted error per kind of content file: the file, the text replaced, and the path the problem names.
    public static TheoryData<string, string, string, string> Planted => new()
    {
        { "settings/settings.json", "\"adsAppKey\"", "\"adsAppKee\"", "adsAppKee: unknown setting" },
        { "settings/settings.json", "\"adsRewardedFillRate\": 1.0", "\"adsRewardedFillRate\": 3", "adsRewardedFillRate: must be from 0 to 1" },
        { "weapons/WeaponsInfo.json", "\"magazineSize\": 12", "\"magazineSize\": 0", "weapons[0].magazineSize: must be at least 1" },
        { "weapons/WeaponsInfo.json", "\"fireInterval\": 0.16", "\"fireIntervl\": 0.16", "weapons[0].handling.fireIntervl" },
        { "weapons/WeaponsInfo.json", "\"file\": \"models/weapon_SMG.glb\"", "\"file\": \"models/weapon_Smg.glb\"", "weapons[1].viewModel.file: no model file" },
        { "actors/soldiers.json", "\"hitPoints\": 100", "\"hitPoints\": \"lots\"", "actors.Enemy.health.hitPoints: must be a number" },
        { "actors/soldiers.json", "\"shootRange\": 15", "\"shootRange\": 45", "actors.Enemy.ai: shootRange 45 must be above 0 and no more than attackRange 30" },
        { "actors/soldiers.json", "\"base\": \"Enemy\", \"model\"", "\"base\": \"Enemi\", \"model\"", "actors.EnemyHeavy.base: no actor 'Enemi'" },
        { "achievements/achievements.json", "\"value\": 250", "\"value\": 20", "achievements[1].value: totalKillsAch2 (20) is below totalKillsAch1 (50)" },
        { "achievements/achievements.json", "\"achievement_general\"", "\"achievement_colonel\"", "achievements[13].achievement: 'achievement_colonel' is not an achievement" },
        { "level-catalogue.json", "\"unlockNextAfterSeconds\": 120", "\"unlockNextAfterSeconds\": -1", "unlockNextAfterSeconds: must be greater than 0" },
        { "levels/level1.json", "\"minSpawnDelay\"", "\"minSpawnDelai\"", "'EnemySpawner' has no public field 'minSpawnDelai'" },
        { "levels/level2.json", "\"enemies\": [", "\"enemiez\": [", "unknown key 'enemiez'" },
        { "levels/level0.json", "\"minSpawnDelay\": 3.0", "\"minSpawnDelay\": 20.0", "components.EnemySpawner.maxSpawnDelay: must be at least minSpawnDelay (20)" },
        { "levels/level0.json", "\"minSpawnDelay\": 3.0,", "", "components.EnemySpawner.minSpawnDelay: must be greater than 0" },
        { "games-catalogue.json", "\"name\": \"Total Kills\"", "\"nam\": \"Total Kills\"", "leaderboards[0].name: is missing" },
        { "promo/apps.json", "\"apps\"", "\"apps\": 7, \"other\"", "apps: must be a list" },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void A_planted_error_in_each_kind_of_content_file_is_found_with_its_file_and_path(string file, string from, string to, string problem)
    {
        // Traced for one row: the second achievement's value goes from 250 to 20, below the 50 of
        // the first, so the checker must report achievements[1].value with both numbers.
        CopyContent();
        Plant(file, from, to);
        var problems = ContentCheck.Run(_copy);
        // The file must match exactly but the message only in part, so a row may give just the
        // path, as the one for fireIntervl does.
        Assert.Contains(problems, p => p.File == file && p.ToString().Contains(problem));
        Assert.All(problems, p => Assert.Equal(file, p.File)); // the other files are still sound
    }

    /// <summary>
    /// Guards the table itself: a kind added to ContentCheck.Kinds fails here until some row
    /// damages one of its files. One file per kind is enough, so not every level needs a row.
    /// </summary>
    [Fact]
    public void Every_kind_of_content_file_has_a_planted_error_in_the_table()
    {
        var planted = Planted.Select(row => (string)row[0]).ToHashSet();
        foreach (var kind in ContentCheck.Kinds)
            Assert.Contains(kind.Files(_savedRoot), f => planted.Contains(f));
    }

    /// <summary>
    /// The checker must report the missing file as an ordinary problem and not throw.
    /// </summary>
    [Fact]
    public void A_missing_content_file_is_a_problem()
    {
        CopyContent();
        File.Delete(Path.Combine(_copy, "actors/soldiers.json"));
        Assert.Contains(ContentCheck.Run(_copy), p => p.File == "actors/soldiers.json" && p.Problem.Contains("does not exist"));
    }

    [Fact]
    public void Broken_content_at_start_up_is_logged_with_file_path_and_problem_and_the_game_goes_on()
    {
        // The three errors sit in different files and break different rules (a range, a type, a
        // field name), so one bad file must not hide the others.
        CopyContent();
        Plant("actors/soldiers.json", "\"hitPoints\": 100", "\"hitPoints\": -5");
        Plant("achievements/achievements.json", "\"rewardPerKill\": 10", "\"rewardPerKill\": \"ten\"");
        Plant("levels/level2.json", "\"maxSpawnDelay\"", "\"maxSpawnDelayy\"");
        TestWorld.Fresh();
        // The root has to change before Initialize, which reads the content. Clearing the log in
        // between drops what the constructor's own start-up wrote, so the asserts see only this
        // run.
        Resources.ContentRoot = _copy;
        Log.ClearRecent();
        GameSetup.Initialize(new GameOptions());
        // A level is read only when it loads; its problem is in the log from the start all the same.
        Assert.Contains(Log.Recent, l => l.StartsWith("ERROR ") && l.Contains("levels/level2.json") && l.Contains("maxSpawnDelayy"));
        Assert.Contains(Log.Recent, l => l.StartsWith("ERROR ") && l.Contains("actors/soldiers.json") && l.Contains("actors.Enemy.health.hitPoints: must be above 0"));
        Assert.Contains(Log.Recent, l => l.StartsWith("ERROR ") && l.Contains("achievements/achievements.json") && l.Contains("rewardPerKill: must be a whole number"));
        // The game goes on: the menu loads, and a soldier is still built (with its parts' own values).
        SceneManager.LoadImmediately("MainMenu");
        Assert.Equal("MainMenu", SceneManager.ActiveScene.Name);
        Assert.NotNull(EnemyTemplate.Hostile.Instantiate().GetComponent<Holdout.Game.AI>());
    }

    /// <summary>
    /// One bad weapon has two different effects: the catalogue as a whole fails to load and gives
    /// null, while WeaponModels drops only the bad entry and still builds the rest.
    /// </summary>
    [Fact]
    public void A_broken_weapon_leaves_no_catalogue_but_the_player_still_carries_the_sound_guns()
    {
        CopyContent();
        Plant("weapons/WeaponsInfo.json", "\"magazineSize\": 12", "\"magazineSize\": 0");
        TestWorld.Fresh();
        Resources.ContentRoot = _copy;
        GameSetup.Initialize(new GameOptions());
        Assert.Null(Resources.Load<WeaponsInfo>(Catalogues.WeaponsInfoPath));
        var names = WeaponModels.Names;
        Assert.Equal(WeaponDefinitionsCount() - 1, names.Count);
        Assert.DoesNotContain("Pistol", names);
        // The SMG comes after the damaged first entry in the file, so building it shows that
        // reading goes on past the error.
        var gun = WeaponModels.Build("SMG", new GameObject("Weapons").Transform).GetComponent<Holdout.Kit.WeaponController>()!;
        Assert.True(gun.automatic);
    }

    /// <summary>
    /// Counts from the saved root, because the content root points at the damaged copy when this is
    /// called. The count therefore includes the weapon that WeaponModels leaves out.
    /// </summary>
    private int WeaponDefinitionsCount() => WeaponDefinitions.ReadFile(Path.Combine(_savedRoot, WeaponDefinitions.File)).Value!.Weapons.Count;

    [Fact]
    public void The_option_exits_0_on_the_shipped_content_and_1_listing_every_problem()
    {
        // This run must come before the root is redirected below, as it expects the shipped
        // content.
        using var good = new HostRun().Run("--check-content");
        Assert.Equal(0, good.ExitCode);
        Assert.Contains("no problems", good.Out);

        CopyContent();
        // Two errors in two files show that the run lists them both instead of stopping at the
        // first; the total of 2 also shows that neither sets off further reports.
        Plant("weapons/WeaponsInfo.json", "\"magazineSize\": 12", "\"magazineSize\": 0");
        Plant("achievements/achievements.json", "\"value\": 250", "\"value\": 20");
        // The option is given no folder, so the copy reaches the run through the content root.
        Resources.ContentRoot = _copy;
        using var bad = new HostRun().Run("--check-content");
        Assert.Equal(1, bad.ExitCode);
        Assert.Contains("weapons/WeaponsInfo.json: weapons[0].magazineSize: must be at least 1", bad.Out);
        Assert.Contains("achievements/achievements.json: achievements[1].value", bad.Out);
        Assert.Contains("2 problems", bad.Out);
    }
}
