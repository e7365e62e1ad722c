/*
 * Checks that the level reader refuses faulty JSON with the file, the path inside it and a
 * readable problem, and that a refused level gives a notice instead of a half-built scene. Most
 * cases start from the valid fixture text, spoil one thing through LevelFixture.Mutate and read
 * the result again. The Broken table holds those faults and feeds two theories, one on the reader
 * alone and one on the whole scene build. World, templates and Resources.ContentRoot are shared
 * state, set up in the constructor or a test and restored in Dispose.
 */
using System.Text.Json.Nodes;

namespace Holdout.Tests.Levels;

public sealed class LevelFileTests : IDisposable
{
    /// <summary>
    /// Saved before a test can point the content root at its temporary folder, so Dispose can put
    /// it back.
    /// </summary>
    private readonly string _savedContentRoot = Resources.ContentRoot;
    /// <summary>
    /// The random part keeps runs apart, so one cannot see or delete another's files. Only the path
    /// is made here; tests that need the folder create it.
    /// </summary>
    private readonly string _tempRoot = Path.Combine(Path.GetTempPath(), "holdout-levels-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs before each test, since xunit makes a new instance for each. Templates have to be
    /// registered first because the fixture names them and the reader checks those names.
    /// </summary>
    public LevelFileTests()
    {
        TestWorld.Fresh();
        LevelProbe.Woken.Clear();
        LevelFixture.RegisterTemplates();
    }

    /// <summary>
    /// The content root is restored before the folder is deleted, so it does not point at a missing
    /// directory. The Exists check covers the tests that never created the folder, for which Delete
    /// would throw.
    /// </summary>
    public void Dispose()
    {
        LevelFixture.UnregisterTemplates();
        Resources.ContentRoot = _savedContentRoot;
        if (Directory.Exists(_tempRoot)) Directory.Delete(_tempRoot, true);
    }

    /// <summary>
    /// Both helpers return the live node and not a copy, so an edit made through them ends up in
    /// the JSON that Mutate produces. The key must exist and have the right kind, or the helper
    /// throws inside the test.
    /// </summary>
    private static JsonArray Arr(JsonObject root, string key) => root[key]!.AsArray();
    private static JsonObject Probe(JsonObject root) => LevelFixture.Obj(root, "Probe")["components"]!["LevelProbe"]!.AsObject();

    /// <summary>One broken file each: how it is broken, where the error must point and what it must say.</summary>
    public static readonly Dictionary<string, (Func<string> make, string path, string problem)> Broken = new()
    {
        ["truncated JSON"] = (() => LevelFixture.Json[..(LevelFixture.Json.Length / 2)], "", "not valid JSON"),
        ["not an object"] = (() => "[1, 2, 3]", "", "must hold one JSON object"),
        ["size given as text"] = (() => LevelFixture.Mutate(r => Arr(r, "geometry")[1]!["size"] = "big"), "geometry[1].size", "must be three numbers"),
        ["size with two numbers"] = (() => LevelFixture.Mutate(r => Arr(r, "geometry")[1]!["size"] = new JsonArray(1, 2)), "geometry[1].size", "must be three numbers"),
        ["negative size"] = (() => LevelFixture.Mutate(r => Arr(r, "geometry")[0]!["size"] = new JsonArray(-1, 1, 1)), "geometry[0].size", "greater than 0"),
        ["oval cylinder"] = (() => LevelFixture.Mutate(r => Arr(r, "geometry")[2]!["size"] = new JsonArray(1, 3, 2)), "geometry[2].size", "must be equal"),
        ["unknown geometry key"] = (() => LevelFixture.Mutate(r => Arr(r, "geometry")[0]!["colour"] = "red"), "geometry[0].colour", "unknown key 'colour'"),
        ["unknown shape"] = (() => LevelFixture.Mutate(r => Arr(r, "geometry")[0]!["shape"] = "torus"), "geometry[0].shape", "'torus' is not a shape"),
        ["too steep ramp"] = (() => LevelFixture.Mutate(r => Arr(r, "geometry")[3]!["to"] = new JsonArray(-6, 8, -2)), "geometry[3].to", "steeper than 40 degrees"),
        ["material not in palette"] = (() => LevelFixture.Mutate(r => Arr(r, "geometry")[0]!["material"] = "gold"), "geometry[0].material", "'gold' is not in the palette"),
        ["missing material"] = (() => LevelFixture.Mutate(r => Arr(r, "geometry")[0]!.AsObject().Remove("material")), "geometry[0].material", "missing"),
        ["bad hex colour"] = (() => LevelFixture.Mutate(r => r["materials"]!["floor"]!["color"] = "#12345G"), "materials.floor.color", "is not a colour"),
        ["colour out of range"] = (() => LevelFixture.Mutate(r => r["materials"]!["wall"]!["color"] = new JsonArray(1.5, 0, 0)), "materials.wall.color", "from 0 to 1"),
        ["unknown pattern"] = (() => LevelFixture.Mutate(r => r["materials"]!["floor"]!["pattern"] = "Marble"), "materials.floor.pattern", "must be one of"),
        ["sun shining up"] = (() => LevelFixture.Mutate(r => r["sun"]!["direction"] = new JsonArray(0, 1, 0)), "sun.direction", "must travel downwards"),
        ["fog ends before it starts"] = (() => LevelFixture.Mutate(r => r["renderSettings"]!["fogEnd"] = 5), "renderSettings.fogEnd", "greater than fogStart"),
        ["unknown prop"] = (() => LevelFixture.Mutate(r => Arr(r, "props")[0]!["prefab"] = "piano"), "props[0].prefab", "'piano' is not a prop"),
        ["group without points"] = (() => LevelFixture.Mutate(r => Arr(r, "spawns")[1]!["enemies"] = new JsonArray()), "spawns[1].enemies", "at least one point"),
        ["spawn without its group"] = (() => LevelFixture.Mutate(r => Arr(r, "spawns")[0]!.AsObject().Remove("enemies")), "spawns[0].enemies", "missing"),
        ["no spawns"] = (() => LevelFixture.Mutate(r => r["spawns"] = new JsonArray()), "spawns", "at least one player spawn point"),
        ["repeated spawn name"] = (() => LevelFixture.Mutate(r => Arr(r, "spawns")[1]!["name"] = "A"), "spawns[1].name", "already named 'A'"),
        ["unknown component"] = (() => LevelFixture.Mutate(r => LevelFixture.Obj(r, "GameUI")["components"] = new JsonObject { ["Levelmanager"] = new JsonObject() }),
            "objects[1].components.Levelmanager", "unknown component type 'Levelmanager'"),
        ["unknown field"] = (() => LevelFixture.Mutate(r => Probe(r)["cuont"] = 3), "objects[3].components.LevelProbe.cuont", "has no public field 'cuont'"),
        ["read-only property"] = (() => LevelFixture.Mutate(r => Probe(r)["ReadOnlyValue"] = 3), "objects[3].components.LevelProbe.ReadOnlyValue", "no public field"),
        ["fraction for a whole number"] = (() => LevelFixture.Mutate(r => Probe(r)["count"] = 1.5), "objects[3].components.LevelProbe.count", "whole number"),
        ["text for a number"] = (() => LevelFixture.Mutate(r => Probe(r)["speed"] = "fast"), "objects[3].components.LevelProbe.speed", "must be a number"),
        ["number for text"] = (() => LevelFixture.Mutate(r => Probe(r)["label"] = 5), "objects[3].components.LevelProbe.label", "must be text"),
        ["unknown enum name"] = (() => LevelFixture.Mutate(r => Probe(r)["pattern"] = "Plaid"), "objects[3].components.LevelProbe.pattern", "'Plaid' is not one of"),
        ["reference to nothing"] = (() => LevelFixture.Mutate(r => Probe(r)["target"] = "Sleepers/Nobody"), "objects[3].components.LevelProbe.target", "no object 'Sleepers/Nobody'"),
        ["reference in a list"] = (() => LevelFixture.Mutate(r => Probe(r)["points"] = new JsonArray("PlayerWaypoints/Ambush", "Nowhere")), "objects[3].components.LevelProbe.points[1]", "no object 'Nowhere'"),
        ["reference without the component"] = (() => LevelFixture.Mutate(r => Probe(r)["other"] = "GameUI"), "objects[3].components.LevelProbe.other", "has no LevelProbe component"),
        ["unsupported field type"] = (() => LevelFixture.Mutate(r => Probe(r)["table"] = new JsonObject()), "objects[3].components.LevelProbe.table", "cannot set a value of type Dictionary"),
        ["unregistered template"] = (() => LevelFixture.Mutate(r => Probe(r)["spawnTemplate"] = "Nope"), "objects[3].components.LevelProbe.spawnTemplate", "no template is registered as 'Nope'"),
        ["missing NPC Manager"] = (() => LevelFixture.Mutate(r => Arr(r, "objects").RemoveAt(0)), "objects", "missing required object \"NPC Manager\""),
        ["missing GameUI"] = (() => LevelFixture.Mutate(r => Arr(r, "objects").RemoveAt(1)), "objects", "missing required object \"GameUI\""),
        ["controller apart from the spawner"] = (() => LevelFixture.Mutate(r => LevelFixture.Obj(r, "Level")["components"]!.AsObject().Remove("EnemySpawner")), "objects", "both LevelManager and EnemySpawner"),
        ["NPC Manager without roster"] = (() => LevelFixture.Mutate(r => LevelFixture.Obj(r, "NPC Manager").Remove("components")), "objects[0]", "must carry the NpcRoster"),
        ["reserved object name"] = (() => LevelFixture.Mutate(r => LevelFixture.Obj(r, "GameUI")["name"] = "PlayerWaypoints"), "objects[1].name", "an object the level builds itself"),
        ["repeated sibling name"] = (() => LevelFixture.Mutate(r => Arr(r, "objects").Add(new JsonObject { ["name"] = "Probe" })), "objects[6].name", "already named 'Probe'"),
        ["rotation and yaw"] = (() => LevelFixture.Mutate(r => LevelFixture.Obj(r, "Probe")["rotation"] = new JsonArray(0, 10, 0)), "objects[3].yaw", "either rotation or yaw"),
        ["unknown layer"] = (() => LevelFixture.Mutate(r => LevelFixture.Obj(r, "Probe")["layer"] = "Lava"), "objects[3].layer", "'Lava' is not a physics layer"),
        ["unknown top-level key"] = (() => LevelFixture.Mutate(r => r["geometery"] = new JsonArray()), "geometery", "unknown key 'geometery'"),
        ["geometry over the cap"] = (() => LevelFixture.Mutate(r =>
        {
            // The loop bound is inclusive, so this makes MaxGeometry + 1 pieces, one more than
            // allowed. Each piece is complete and valid by itself, which leaves the count as the
            // fault.
            var many = new JsonArray();
            for (int i = 0; i <= LevelFileReader.MaxGeometry; i++) many.Add(new JsonObject { ["position"] = new JsonArray(0, 0, 0), ["size"] = new JsonArray(1, 1, 1), ["material"] = "floor" });
            r["geometry"] = many;
        }), "geometry", $"at most {LevelFileReader.MaxGeometry}"),
        ["group over the cap"] = (() => LevelFixture.Mutate(r =>
        {
            var many = new JsonArray();
            // Again one past the limit: i runs from 0 to MaxPointsPerGroup inclusive. The points
            // differ in x, so they do not coincide.
            for (int i = 0; i <= LevelFileReader.MaxPointsPerGroup; i++) many.Add(new JsonArray(i, 0, 0));
            Arr(r, "spawns")[0]!["enemies"] = many;
        }), "spawns[0].enemies", $"at most {LevelFileReader.MaxPointsPerGroup}"),
        ["list value over the cap"] = (() => LevelFixture.Mutate(r =>
        {
            var many = new JsonArray();
            // MaxListItems + 1 numbers of the type the field accepts, so the length is wrong and
            // not the items.
            for (int i = 0; i <= LevelFileReader.MaxListItems; i++) many.Add(1.0);
            Probe(r)["delays"] = many;
        }), "objects[3].components.LevelProbe.delays", $"at most {LevelFileReader.MaxListItems}"),
        ["objects nested too deep"] = (() => LevelFixture.Mutate(r =>
        {
            // Built from the inside out: n0 is the innermost object and each round wraps the
            // previous one as an only child. With a limit of 4, n0 would sit inside n1 to n5, six
            // objects deep. The error's path depends on that depth, so the table gives just
            // "children" and the theory compares the ending.
            var leaf = new JsonObject { ["name"] = "n0" };
            for (int i = 1; i <= LevelFileReader.MaxDepth + 1; i++) leaf = new JsonObject { ["name"] = $"n{i}", ["children"] = new JsonArray(leaf) };
            Arr(r, "objects").Add(leaf);
        }), "children", $"at most {LevelFileReader.MaxDepth} deep"),
    };

    /// <summary>
    /// Hands xunit the keys alone, which gives each case a readable name; the test looks up the
    /// delegate and the expected texts in Broken.
    /// </summary>
    public static TheoryData<string> BrokenCases => new(Broken.Keys);

    [Theory]
    [MemberData(nameof(BrokenCases))]
    public void A_broken_file_names_file_path_and_problem_and_gives_no_level(string name)
    {
        var (make, path, problem) = Broken[name];
        // The broken text is made here, when the case runs, and not when the table is filled, so
        // an exception in one mutation fails that case alone.
        var result = LevelFixture.Read(make());
        Assert.False(result.Ok);
        Assert.Null(result.Level);
        // Applies to each error of the result, including side effects of the fault that the table
        // does not list.
        Assert.All(result.Errors, e => Assert.Equal(LevelFixture.FileName, e.File));
        // One matching error is enough, since a single fault may lead to several. Paths must be
        // equal, except for "children", which stands for a longer path with that ending. The
        // problem text is compared as a case-sensitive fragment.
        bool found = result.Errors.Any(e => (path == "children" ? e.Path.EndsWith(".children") : e.Path == path) && e.Problem.Contains(problem, StringComparison.Ordinal));
        Assert.True(found, $"expected '{path}: ...{problem}...', got:\n{string.Join("\n", result.Errors)}");
        // An empty path means that the fault concerns the whole file, so there is no middle part
        // to check. Otherwise the printed form must be file, path, problem, as in
        // "geometry[1].size" between the file name and the message.
        if (path.Length > 0) Assert.Contains(result.Errors, e => e.ToString().StartsWith($"{LevelFixture.FileName}: {e.Path}: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("truncated JSON")]
    [InlineData("negative size")]
    [InlineData("unknown component")]
    [InlineData("missing NPC Manager")]
    public void A_broken_level_scene_builds_nothing_but_a_notice_and_logs_every_problem(string name)
    {
        string dir = Path.Combine(_tempRoot, "levels");
        Directory.CreateDirectory(dir);
        // Written to disk because LevelScenes.Build takes a path relative to the content root:
        // "levels/broken.json" resolves below the temporary folder once the root is switched on
        // the next line.
        File.WriteAllText(Path.Combine(dir, "broken.json"), Broken[name].make());
        Resources.ContentRoot = _tempRoot;

        Assert.Null(LevelScenes.Build("levels/broken.json"));

        // Exactly one live object is left, the one that carries the LevelLoadFailure found below,
        // so nothing of the level itself was built.
        Assert.Equal(1, global::Holdout.Engine.Engine.LiveObjectCount);
        var notice = Component.FindObjectOfType<LevelLoadFailure>()!;
        Assert.Equal("levels/broken.json", notice.file);
        Assert.NotEmpty(notice.problems);
        // The log is checked twice: for a heading that names the level, and for a line that holds
        // both the file and this case's problem.
        Assert.Contains(Log.Recent, l => l.Contains("Level 'levels/broken.json' has", StringComparison.Ordinal));
        Assert.Contains(Log.Recent, l => l.Contains("levels/broken.json: ", StringComparison.Ordinal) && l.Contains(Broken[name].problem, StringComparison.Ordinal));
        // The trace must show one LevelInvalid event and no LevelBuilt, so whoever reads the trace
        // can tell a refused level from a loaded one.
        Assert.Single(TestWorld.TraceEvents("LevelInvalid"));
        Assert.Empty(TestWorld.TraceEvents("LevelBuilt"));
        // The game goes on.
        TestWorld.Step(3);
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_at_once()
    {
        // Puts one fault in each of four separate sections, so a reader that stopped at its first
        // error or first bad section would report too few.
        string json = LevelFixture.Mutate(r =>
        {
            Arr(r, "geometry")[0]!["size"] = new JsonArray(0, 1, 1);
            r["materials"]!["wall"]!["color"] = "brown";
            Probe(r)["cuont"] = 1;
            Arr(r, "props")[1]!["prefab"] = "piano";
        });
        var result = LevelFixture.Read(json);
        // Sorted ordinally, so the order in which the reader visits the sections does not matter.
        // The whole list must match, which means that a follow-on error caused by one of these
        // faults would fail the test too.
        Assert.Equal(["geometry[0].size", "materials.wall.color", "objects[3].components.LevelProbe.cuont", "props[1].prefab"],
            result.Errors.Select(e => e.Path).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void The_fixture_reads_cleanly_with_comments_and_trailing_commas()
    {
        // The fixture text itself contains the comments and trailing commas, so reading it
        // unchanged is the check. The error text is passed to the assertion so a failure says what
        // was refused.
        var result = LevelFixture.Read();
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        Assert.Equal("Fixture", result.Level!.Name);
        // Matches the six children that the build tests expect under "Level Geometry"; the two
        // spawns are A and B.
        Assert.Equal(6, result.Level.Geometry.Count);
        Assert.Equal(2, result.Level.Spawns.Count);
    }

    [Theory]
    [InlineData("unknown base", "templates.Tough.template", "no template is registered as 'NoSuchThing'")]
    [InlineData("name of the game's", "templates.ProbeCrate", "already a template of the game")]
    [InlineData("object reference", "templates.Tough.components.LevelProbe.target", "cannot name the level's objects")]
    [InlineData("unknown field", "templates.Tough.components.LevelProbe.cuont", "has no public field 'cuont'")]
    public void A_broken_level_template_is_refused(string broken, string path, string problem)
    {
        string json = LevelFixture.Mutate(r =>
        {
            var probe = new JsonObject { ["count"] = 3 };
            // A valid level template to begin with. Each case below spoils one part of it, so the
            // error can be put down to that part.
            var t = new JsonObject { ["template"] = LevelFixture.CrateTemplate, ["components"] = new JsonObject { ["LevelProbe"] = probe } };
            string name = "Tough";
            switch (broken)
            {
                case "unknown base": t["template"] = "NoSuchThing"; break;
                // Here the key is at fault and not the content: the level template takes the name
                // of a registered one. The expected path spells that name as ProbeCrate, so a
                // change to CrateTemplate has to be repeated in that row.
                case "name of the game's": name = LevelFixture.CrateTemplate; break;
                // The path is a good one that the fixture's Probe uses in the same field. It is
                // refused because of where it stands: a template's values may not refer to objects
                // of the level.
                case "object reference": probe["target"] = "Sleepers/Sleeper"; break;
                case "unknown field": probe["cuont"] = 3; break;
            }
            r["templates"] = new JsonObject { [name] = t };
        });
        var result = LevelFixture.Read(json);
        Assert.False(result.Ok);
        Assert.Contains(result.Errors, e => e.Path == path && e.Problem.Contains(problem));
    }

    /// <summary>A player spawn point inside an encounter zone (a waypoint's, or an object's, turned and nested)
    /// would wake that encounter as the mission loads: the file is refused, naming the spawn point and the zone.</summary>
    [Theory]
    [InlineData("waypoint", new[] { 0f, 0f, 5f }, true)]              // the default zone, 6 x 4 x 6 round the waypoint
    [InlineData("waypoint", new[] { 0f, 0f, 1.9f }, false)]           // just outside its 3 m half-width
    [InlineData("waypoint", new[] { 0f, 2.5f, 5f }, false)]           // on a floor above it
    [InlineData("object", new[] { 21f, 0f, 10f }, true)]             // 10 m along the nested zone's turned long side: inside
    [InlineData("object", new[] { 31f, 0f, 0f }, false)]             // the same 10 m across it: outside
    public void A_spawn_point_in_an_encounter_zone_is_refused_naming_both(string where, float[] spawnAt, bool refused)
    {
        string json = LevelFixture.Mutate(r =>
        {
            // Moves player spawn B and leaves A alone, which is why the expected error is at
            // spawns[1].player.
            var b = r["spawns"]![1]!["player"]!.AsObject();
            b["position"] = new JsonArray(spawnAt[0], spawnAt[1], spawnAt[2]);
            var waypoint = r["playerWaypoints"]![1]!.AsObject();
            // An empty object leaves the size at its default of 6 x 4 x 6 m. The waypoint is at z
            // = 5, so the zone begins at z = 2: a spawn at 1.9 is 3.1 m away and just outside.
            // Half the height is 2 m, so a spawn 2.5 m up is clear of it as well.
            if (where == "waypoint") waypoint["components"]!.AsObject()["EncounterTrigger"] = new JsonObject();
            else
            {
                // A zone 24 x 4 x 2 m turned by 90 degrees under a parent at x = 20: its long side runs along z.
                var parent = new JsonObject
                {
                    ["name"] = "Yard", ["position"] = new JsonArray(20, 0, 0),
                    ["children"] = new JsonArray(new JsonObject
                    {
                        ["name"] = "Gate ambush", ["position"] = new JsonArray(1, 0, 0), ["yaw"] = 90,
                        ["components"] = new JsonObject { ["EncounterTrigger"] = new JsonObject { ["size"] = new JsonArray(24, 4, 2) } },
                    }),
                };
                r["objects"]!.AsArray().Add(parent);
            }
        });
        var result = LevelFixture.Read(json);
        // Only zone errors count here. Moving the spawn could break another rule, and that must
        // not decide these cases.
        var problem = result.Errors.Where(e => e.Problem.Contains("encounter zone")).ToList();
        if (!refused)
        {
            Assert.Empty(problem);
            return;
        }
        Assert.False(result.Ok);
        // One overlap must give one error, placed at the spawn point and naming the zone by its
        // full scene path, so the designer can find both ends.
        var e = Assert.Single(problem);
        Assert.Equal("spawns[1].player", e.Path);
        Assert.Contains("\"PlayerSpawnPoints/B\"", e.Problem);
        Assert.Contains(where == "waypoint" ? "\"PlayerWaypoints/Ambush\"" : "\"Yard/Gate ambush\"", e.Problem);
    }

    [Fact]
    public void Template_names_are_only_checked_once_the_registry_is_complete()
    {
        string json = LevelFixture.Mutate(r => LevelFixture.Obj(r, "GameUI")["template"] = "NotYetRegistered");
        // Reads the same text that is refused at the end of this test; only CheckTemplates
        // differs, so the unknown name passes here.
        var early = LevelFileReader.Read(json, LevelFixture.FileName, new LevelReadOptions
        {
            ComponentAssemblies = LevelFixture.Assemblies, CheckTemplates = false,
        });
        Assert.True(early.Ok, string.Join("\n", early.Errors));
        // Built while the registry is still filling: the object stands in empty, with a warning.
        var built = LevelBuilder.Build(early.Level!, new LevelBuildOptions { ComponentAssemblies = LevelFixture.Assemblies, TemplatesComplete = false });
        Assert.True(built.Ok);
        Assert.NotNull(GameObject.Find("GameUI"));
        Assert.Contains(built.Warnings, w => w.Contains("NotYetRegistered"));

        // The fixture's own options do check template names, so the identical JSON now fails, at
        // the index of GameUI in "objects".
        var late = LevelFixture.Read(json);
        Assert.Contains(late.Errors, e => e.Path == "objects[1].template" && e.Problem.Contains("'NotYetRegistered'"));
    }

    [Fact]
    public void A_missing_or_oversized_file_is_one_clear_error()
    {
        // The temporary folder does not exist yet, so the file cannot either. The last argument is
        // the name shown in errors: the message carries the short level path and not the location
        // on disk.
        var missing = LevelFileReader.ReadFile(Path.Combine(_tempRoot, "nope.json"), LevelFixture.ReadOptions, "levels/nope.json");
        Assert.Equal("levels/nope.json: the file does not exist", Assert.Single(missing.Errors).ToString());

        Directory.CreateDirectory(_tempRoot);
        string big = Path.Combine(_tempRoot, "big.json");
        // WriteAllText writes UTF-8 without a byte order mark and a space is one byte, so the file
        // is exactly one byte over the limit.
        File.WriteAllText(big, new string(' ', (int)LevelFileReader.MaxFileBytes + 1));
        var huge = LevelFileReader.ReadFile(big, LevelFixture.ReadOptions, "levels/big.json");
        // Spaces alone are not valid JSON either. A single error that speaks of the limit shows
        // that the size is checked first and the content is not parsed.
        Assert.Contains("at most", Assert.Single(huge.Errors).Problem);
    }
}
