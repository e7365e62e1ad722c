/*
 * Turns the fixture level's JSON into live scene objects and checks names, order, geometry,
 * materials, references and wake-up behaviour. The usual path is LevelFixture.Read, then
 * LevelBuilder.Build, then lookups in the scene by slash-separated path. The world, the template
 * registry, RenderSettings, the scene build list and LevelProbe.Woken are shared by all the tests,
 * so the constructor prepares them and Dispose undoes what a test changed. Expected numbers and
 * names here mirror the fixture's JSON, so a change to that text has to be matched in these
 * assertions.
 */
using System.Reflection;

namespace Holdout.Tests.Levels;

public sealed class LevelBuildTests : IDisposable
{
    /// <summary>
    /// Taken in a field initializer, which runs before the constructor body, and copied with
    /// ToList, so a later SetBuildList cannot alter what Dispose puts back.
    /// </summary>
    private readonly IReadOnlyList<SceneDefinition> _savedBuildList = SceneManager.BuildList.ToList();

    /// <summary>
    /// xunit creates a new instance for each test, so this runs before each one. Woken is static
    /// and would otherwise still hold the wake-ups of an earlier test, which would upset the
    /// Contains and Empty checks. The templates must be registered before a test reads the fixture,
    /// because reading it checks template names.
    /// </summary>
    public LevelBuildTests()
    {
        TestWorld.Fresh();
        LevelProbe.Woken.Clear();
        LevelFixture.RegisterTemplates();
    }

    /// <summary>
    /// Runs after a test whether it passed or failed. "Exploding" is removed here rather than in
    /// the one test that registers it, so a failed assertion there cannot leave it behind for later
    /// tests.
    /// </summary>
    public void Dispose()
    {
        LevelFixture.UnregisterTemplates();
        Templates.Unregister("Exploding");
        SceneManager.SetBuildList(_savedBuildList);
        RenderSettings.Reset();
    }

    /// <summary>
    /// Null stands for the unchanged fixture; otherwise json is a mutated copy. Read errors fail
    /// the test at once with their text, while build errors go back to the caller. A test that
    /// expects a failed build therefore also proves that its JSON got through the reader.
    /// </summary>
    private static LevelBuildResult BuildFixture(string? json = null)
    {
        var read = LevelFixture.Read(json);
        Assert.True(read.Ok, string.Join("\n", read.Errors));
        return LevelBuilder.Build(read.Level!, LevelFixture.BuildOptions);
    }

    /// <summary>Build the fixture as a scene, so the scene-built hooks (navigation bake) run as in the game.</summary>
    private static void LoadFixtureScene()
    {
        var read = LevelFixture.Read();
        Assert.True(read.Ok, string.Join("\n", read.Errors));
        // The build happens inside the scene's delegate, so it runs while the scene loads and not
        // on this line. The global build list is replaced by this one entry until Dispose restores
        // it.
        SceneManager.SetBuildList([new SceneDefinition("Fixture", () => Assert.True(LevelBuilder.Build(read.Level!, LevelFixture.BuildOptions).Ok))]);
        SceneManager.LoadImmediately("Fixture");
    }

    /// <summary>
    /// Resolves the first segment with GameObject.Find and each later one among the direct children
    /// of the object found so far. "EnemySpawnPointGroups/B/Gate" is thus one global lookup and two
    /// child steps. A missing segment throws and names itself, and among siblings of equal name the
    /// first wins. Walking the children also reaches inactive objects, which the "Sleepers/Sleeper"
    /// lookups depend on.
    /// </summary>
    private static GameObject Find(string path)
    {
        var parts = path.Split('/');
        var go = GameObject.Find(parts[0]) ?? throw new Xunit.Sdk.XunitException($"no '{parts[0]}'");
        foreach (var p in parts.Skip(1))
            go = go.Transform.Children.FirstOrDefault(c => c.GameObject.Name == p)?.GameObject ?? throw new Xunit.Sdk.XunitException($"no '{p}' under '{go.Name}'");
        return go;
    }

    private static List<string> ChildNames(GameObject go) => go.Transform.Children.Select(c => c.GameObject.Name).ToList();

    [Fact]
    public void The_fixture_builds_its_roots_points_and_groups_in_file_order()
    {
        var built = BuildFixture();
        Assert.True(built.Ok, string.Join("\n", built.Errors));
        // The order is part of the check: the sections come first, then the entries of "objects"
        // in file order. That makes "Probe" objects[3], the index used in the expected error
        // paths.
        Assert.Equal(["Sun", "Level Geometry", "Props", "PlayerSpawnPoints", "EnemySpawnPointGroups", "PlayerWaypoints",
                      "NPC Manager", "GameUI", "Sleepers", "Probe", "Crate from template", "Level"],
            built.Roots.Select(r => r.Name));

        var players = Find("PlayerSpawnPoints");
        Assert.Equal(["A", "B"], ChildNames(players));
        Assert.Equal(new Vector3(8, 0, 0), Find("PlayerSpawnPoints/B").Transform.Position);
        // A quaternion and its negative describe the same rotation, so a dot product near 1 or
        // near -1 is accepted. The dot is the cosine of half the angle between the two, so 0.9999
        // allows about 1.6 degrees of difference.
        Assert.True(Quaternion.Dot(Quat.Euler(0, -90, 0), Find("PlayerSpawnPoints/B").Transform.Rotation) is > 0.9999f or < -0.9999f);

        // Enemy group i belongs to player spawn point i: same order, and the points in file order.
        Assert.Equal(["A", "B"], ChildNames(Find("EnemySpawnPointGroups")));
        Assert.Equal(["Point 0", "Point 1"], ChildNames(Find("EnemySpawnPointGroups/A")));
        // A point without a name is called after its index in the list, counting the named ones
        // too: "Gate" takes place 0, so the next is "Point 1" and not "Point 0".
        Assert.Equal(["Gate", "Point 1", "Point 2"], ChildNames(Find("EnemySpawnPointGroups/B")));
        Assert.Equal(new Vector3(14, 0, -14), Find("EnemySpawnPointGroups/B/Point 1").Transform.Position);

        Assert.Equal(["Waypoint 0", "Ambush"], ChildNames(Find("PlayerWaypoints")));
        Assert.Equal(2, Find("PlayerWaypoints/Ambush").GetComponent<LevelProbe>()!.count);
        Assert.Equal(["Sleeper"], ChildNames(Find("Sleepers")));
    }

    [Fact]
    public void Section_components_get_their_point_lists_before_anything_wakes_once_their_types_exist()
    {
        BuildFixture();
        // These types come from other parts of the game; when they are in, their lists must equal the children.
        foreach (var (root, typeName, field) in new[]
        {
            ("PlayerSpawnPoints", "PointGroup", "points"), ("EnemySpawnPointGroups/B", "PointGroup", "points"),
            ("PlayerWaypoints", "WaypointPath", "waypoints"),
        })
        {
            var go = Find(root);
            // Matched by type name, so this code compiles whether or not the component type
            // exists.
            var comp = go.Components.FirstOrDefault(c => c.GetType().Name == typeName);
            var type = LevelFixture.Assemblies.SelectMany(a => a.GetTypes()).FirstOrDefault(t => t.Name == typeName && typeof(Component).IsAssignableFrom(t));
            // With no such type in the fixture's assemblies the section must simply lack the
            // component, and the remaining checks are skipped for that row.
            if (type == null) { Assert.Null(comp); continue; }
            Assert.NotNull(comp);
            // The cast yields null when the field is missing, not public or not a list of
            // transforms, so the NotNull below catches a renamed or retyped field.
            var list = type.GetField(field, BindingFlags.Instance | BindingFlags.Public)?.GetValue(comp) as IEnumerable<Transform>;
            Assert.NotNull(list);
            // Compares element by element, so the list must hold the children in the same order,
            // with none missing or added.
            Assert.Equal(go.Transform.Children, list!);
        }
    }

    [Fact]
    public void Static_geometry_is_drawn_batched_and_solid_on_the_level_layer()
    {
        BuildFixture();
        var floor = Find("Level Geometry/Floor");
        var r = floor.GetComponent<MeshRenderer>()!;
        Assert.True(r.IsStatic);
        Assert.Equal(MeshShape.Box, r.Shape);
        Assert.Equal(new Vector3(40, 0.5f, 40), r.Size);
        Assert.Equal(Layers.World, floor.Layer);
        Assert.Equal(new Vector3(40, 0.5f, 40), floor.GetComponent<BoxCollider>()!.Size);

        var wall = Find("Level Geometry/Wall");
        Assert.Equal(new Vector3(0, 1.5f, 10), wall.Transform.Position);
        // Taking the absolute value accepts both signs of the quaternion, as for the spawn point;
        // this tighter limit allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(Quat.Euler(0, 90, 0), wall.Transform.Rotation)) > 0.99999f);

        var pillar = Find("Level Geometry/Pillar");
        Assert.Equal(MeshShape.Cylinder, pillar.GetComponent<MeshRenderer>()!.Shape);
        var pc = pillar.GetComponent<BoxCollider>()!.Size;
        Assert.Equal(3f, pc.Y);
        // A square that fits inside a circle has a side of about 0.71 times the diameter, so a
        // cylinder 1 m wide would get a box of roughly 0.71 m, within this range. A box as wide as
        // the cylinder would stick out at the corners.
        Assert.InRange(pc.X, 0.5f, 0.8f); // inside the round outline

        // The ramp: its walking surface runs from "from" to "to", 2 m wide.
        var ramp = Find("Level Geometry/Ramp");
        var rs = ramp.GetComponent<MeshRenderer>()!.Size;
        Assert.Equal(2f, rs.X, 3);
        // The slab is as long as the slope and not as its ground run: 6 m along and 1.5 m up gives
        // the square root of 38.25, about 6.18 m.
        Assert.Equal(MathF.Sqrt(36 + 2.25f), rs.Z, 3);
        // In the ramp's own space this is the middle of the upper face's far edge: half the
        // thickness up and half the length forward. Its world position must meet the file's "to"
        // point, so the thickness has to lie below the walking surface.
        Vector3 top = ramp.Transform.TransformPoint(new Vector3(0, rs.Y * 0.5f, rs.Z * 0.5f));
        Assert.True(Vector3.Distance(new Vector3(-6, 1.5f, 2), top) < 1e-3f, $"ramp top at {top}");

        // The stripe is drawn but not solid. The layer check at the end looks at colliders alone,
        // so it does not cover this piece.
        Assert.Null(Find("Level Geometry/Stripe").GetComponent<BoxCollider>());
        Assert.Equal(["Floor", "Wall", "Pillar", "Ramp", "Stripe", "Box 5"], ChildNames(Find("Level Geometry")));
        Assert.All(Find("Level Geometry").GetComponentsInChildren<BoxCollider>(), c => Assert.Equal(Layers.World, c.GameObject.Layer));
    }

    [Fact]
    public void Materials_come_from_the_palette_and_are_shared()
    {
        BuildFixture();
        var floor = Find("Level Geometry/Floor").GetComponent<MeshRenderer>()!.Material;
        Assert.Equal(Color.FromHex("#808080"), floor.Color);
        Assert.Equal(SurfacePattern.Concrete, floor.Pattern);
        Assert.Equal(0.5f, floor.PatternScale);
        // Same compares references: a second material with equal values would fail, and that is
        // what proves the sharing.
        Assert.Same(floor, Find("Level Geometry/Ramp").GetComponent<MeshRenderer>()!.Material);

        var glow = Find("Level Geometry/Stripe").GetComponent<MeshRenderer>()!.Material;
        Assert.Equal(new Color(2f, 1.5f, 0.5f), glow.Emission);
        Assert.True(glow.Unlit);
        Assert.Equal(1f, glow.PatternScale);

        var wall = Find("Level Geometry/Wall").GetComponent<MeshRenderer>()!.Material;
        Assert.Equal(new Color(0.6f, 0.3f, 0.2f), wall.Color);
        // A prop's material recolours its body; a probe field of type Material takes the palette entry itself.
        Assert.Contains(Find("Props/Box car").GetComponentsInChildren<MeshRenderer>(), m => ReferenceEquals(m.Material, wall));
        Assert.Same(wall, Find("Probe").GetComponent<LevelProbe>()!.look);
    }

    [Fact]
    public void Props_are_composites_with_one_collider_on_their_root()
    {
        BuildFixture();
        var crate = Find("Props/crate 0");
        Assert.Equal(new Vector3(3, 0, -3), crate.Transform.Position);
        Assert.Equal(Layers.World, crate.Layer);
        var cols = crate.GetComponentsInChildren<BoxCollider>();
        // The search includes the crate itself, so a single hit that belongs to the crate means
        // that none of its child parts carries a box collider.
        Assert.Single(cols);
        Assert.Same(crate, cols[0].GameObject);
        Assert.True(crate.GetComponentsInChildren<MeshRenderer>().Count > 3);
        Assert.All(crate.GetComponentsInChildren<MeshRenderer>(), m => Assert.True(m.IsStatic));
        Assert.Equal(new Vector3(2.44f, 2.59f, 6.06f), Find("Props/Box car").GetComponent<BoxCollider>()!.Size);
    }

    [Fact]
    public void The_sun_and_render_settings_follow_the_file()
    {
        BuildFixture();
        var sun = Find("Sun");
        var light = sun.GetComponent<Light>()!;
        Assert.Equal(Color.FromHex("#FFCC88"), light.Color);
        Assert.Equal(1.3f, light.Intensity);
        Assert.False(light.CastShadows);
        // The file's direction need not have length 1, so it is normalized first: (0, -1, 1)
        // becomes about (0, -0.71, 0.71). The light shines along its forward axis.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(0, -1, 1)), sun.Transform.Forward) < 1e-4f);
        Assert.Equal(Color.FromHex("#404050"), RenderSettings.Ambient);
        Assert.Equal(Color.FromHex("#C08060"), RenderSettings.SkyHorizon);
        Assert.Equal(10f, RenderSettings.FogStart);
        Assert.Equal(90f, RenderSettings.FogEnd);
    }

    [Fact]
    public void Designer_values_and_references_are_in_place_when_components_wake()
    {
        BuildFixture();
        var probe = Find("Probe").GetComponent<LevelProbe>()!;
        // Woken holds what a probe saw when it woke. Finding 7 and "hello" here shows that the
        // values were set before waking; reading the fields after the build could not tell that
        // apart from setting them late.
        Assert.Contains(("Probe", 7, "hello"), LevelProbe.Woken);
        Assert.Equal(2.5f, probe.speed);
        Assert.True(probe.flag);
        Assert.Equal(new Vector3(1, 2, 3), probe.offset);
        Assert.Equal(Color.FromHex("#FF000080"), probe.tint);
        Assert.Equal(SurfacePattern.Camo, probe.pattern);
        // The checks from here to "other" compare references. The same path syntax yields a
        // template, an object, a transform or a component, depending on the type of the field it
        // is assigned to.
        Assert.Same(Templates.Get(LevelFixture.CrateTemplate), probe.spawnTemplate);
        Assert.Same(Find("Sleepers/Sleeper"), probe.target);
        Assert.Same(Find("PlayerSpawnPoints/B").Transform, probe.anchor);
        Assert.Equal([Find("EnemySpawnPointGroups/B/Gate").Transform, Find("PlayerWaypoints/Ambush").Transform], probe.points);
        Assert.Equal([Find("Sleepers/Sleeper")], probe.sleepers);
        Assert.Same(Find("PlayerWaypoints/Ambush").GetComponent<LevelProbe>(), probe.other);
        Assert.Equal([1f, 2.5f], probe.delays);
        Assert.Equal(Layers.Default, probe.GameObject.Layer);
        Assert.Equal(new Vector3(2, 0, 3), probe.Transform.Position);

        // An inactive object keeps its values and does not wake.
        var sleeper = probe.target!;
        Assert.False(sleeper.ActiveSelf);
        Assert.Equal("asleep", sleeper.GetComponent<LevelProbe>()!.label);
        Assert.DoesNotContain(LevelProbe.Woken, w => w.name == "Sleeper");
    }

    [Fact]
    public void A_template_object_is_the_template_renamed_with_its_own_components_tuned()
    {
        BuildFixture();
        var crate = Find("Crate from template");
        Assert.Equal(["Lid"], ChildNames(crate));
        // Exactly one probe means that the file's values went into the template's own component
        // and no second one was added beside it.
        Assert.Single(crate.GetComponents<LevelProbe>());
        Assert.Equal(99, crate.GetComponent<LevelProbe>()!.count);
        // The entry carries the new name and the new count, so both were in place before the copy
        // woke.
        Assert.Contains(("Crate from template", 99, ""), LevelProbe.Woken);
        Assert.Equal(new Vector3(0, 0, 4), crate.Transform.Position);
    }

    /// <summary>A level's own template: the registered one with the level's values, used by objects and by template
    /// fields alike; every copy made later (a spawner's) carries the values, and a --set override still wins.</summary>
    [Fact]
    public void A_level_template_tunes_the_registered_one_for_objects_and_for_what_is_made_later()
    {
        string json = LevelFixture.Mutate(r =>
        {
            r["templates"] = new System.Text.Json.Nodes.JsonObject
            {
                ["Tough crate"] = new System.Text.Json.Nodes.JsonObject
                {
                    ["template"] = LevelFixture.CrateTemplate,
                    ["components"] = new System.Text.Json.Nodes.JsonObject { ["LevelProbe"] = new System.Text.Json.Nodes.JsonObject { ["count"] = 42, ["label"] = "tough" } },
                },
            };
            LevelFixture.Obj(r, "Crate from template")["template"] = "Tough crate";
            // Clears the object's own values, which set count to 99. After that, 42 can come only
            // from the level template.
            LevelFixture.Obj(r, "Crate from template")["components"] = new System.Text.Json.Nodes.JsonObject();
            LevelFixture.Obj(r, "Probe")["components"]!["LevelProbe"]!["spawnTemplate"] = "Tough crate";
        });
        Assert.True(BuildFixture(json).Ok);
        var crate = Find("Crate from template");
        Assert.Equal(["Lid"], ChildNames(crate));
        Assert.Equal(42, crate.GetComponent<LevelProbe>()!.count);
        Assert.Contains(("Crate from template", 42, "tough"), LevelProbe.Woken);

        var later = Find("Probe").GetComponent<LevelProbe>()!.spawnTemplate!;
        Assert.Equal("Tough crate", later.Name);
        // Made after the build has finished, as a spawner would do it, so the values have to live
        // in the template and not just in the object the builder placed.
        var copy = later.Instantiate();
        Assert.Equal(42, copy.GetComponent<LevelProbe>()!.count);
        Assert.Contains((copy.Name, 42, "tough"), LevelProbe.Woken);
        // A developer override has the last word over the level's value.
        Engine.Engine.AddOverride(FieldOverride.Parse("LevelProbe.count=7", LevelFixture.Assemblies));
        // The override turns 42 into 7 for this copy. The finally clears it even when the
        // assertion fails, so it does not outlive this check.
        try { Assert.Equal(7, later.Instantiate().GetComponent<LevelProbe>()!.count); }
        finally { World.Current.Life.Overrides.Clear(); }
    }

    [Fact]
    public void The_navigation_mesh_is_baked_from_the_level_and_casts_hit_its_walls()
    {
        // Loads a real scene instead of calling BuildFixture, because the navigation bake hangs on
        // the scene-built hooks.
        LoadFixtureScene();
        // From player spawn A to an enemy point of its group, round the wall.
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, -8), new Vector3(10, 0, 14), NavMesh.AllAreas, path));
        Assert.True(NavMesh.IsBaked);
        Assert.True(NavMesh.WalkableCellCount > 1000);
        // A straight path has two corners, its start and its end, so a third one proves a bend.
        Assert.True(path.CornersView.Count > 2, "the path goes round the wall"); 
        // The point is 0.5 m from the ramp's top end at (-6, 1.5, 2). Ground at the spawn points'
        // height, y = 0, is 1.5 m below and out of the search radius, so only the ramp can satisfy
        // this.
        Assert.True(NavMesh.SamplePosition(new Vector3(-6, 1.5f, 1.5f), out _, 0.5f)); // up on the ramp

        // The last argument is a bit mask, so the layer index is shifted into its bit; passing the
        // index itself would select other layers.
        Assert.True(global::Holdout.Engine.Physics.Raycast(new Vector3(-5, 1.5f, 0), Vec3.Right, out var hit, 20f, 1 << Layers.World));
        Assert.Equal("Pillar", hit.Collider.GameObject.Name);
        Assert.True(global::Holdout.Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vec3.Up, out var down, 10f, 1 << Layers.World));
        Assert.Equal("Floor", down.Collider.GameObject.Name);
    }

    [Fact]
    public void A_build_that_fails_half_way_leaves_nothing_and_wakes_nothing()
    {
        // Registering the name lets the JSON pass the reader's template check; the exception comes
        // only when the builder makes a copy.
        Templates.Register(new Template("Exploding", () => throw new InvalidOperationException("the template broke")));
        string json = LevelFixture.Mutate(root =>
            root["objects"]!.AsArray().Add(new System.Text.Json.Nodes.JsonObject { ["name"] = "Bomb", ["template"] = "Exploding" }));
        // Taken after reading and just before building, so the later comparison covers objects the
        // failed build created and did not remove.
        int before = global::Holdout.Engine.Engine.LiveObjectCount;
        var built = BuildFixture(json);
        Assert.False(built.Ok);
        Assert.Contains("the template broke", built.Errors[0].Problem);
        Assert.Equal(LevelFixture.FileName, built.Errors[0].File);
        Assert.Empty(built.Roots);
        Assert.Equal(before, global::Holdout.Engine.Engine.LiveObjectCount);
        // The fixture has active probes that wake in a good build, so an empty list shows that
        // waking waits until the build has succeeded.
        Assert.Empty(LevelProbe.Woken);
        Assert.Null(GameObject.Find("PlayerSpawnPoints"));
    }

    [Fact]
    public void A_reference_to_a_component_a_template_lacks_fails_the_build_at_its_path()
    {
        // The path names an object that exists, but its components come from a template. The
        // reader lets it pass, and the missing BoxCollider comes to light only in the build, still
        // reported at the field's JSON path.
        string json = LevelFixture.Mutate(root =>
            LevelFixture.Obj(root, "Probe")["components"]!["LevelProbe"]!["box"] = "Crate from template");
        var built = BuildFixture(json);
        Assert.False(built.Ok);
        Assert.Equal("objects[3].components.LevelProbe.box", built.Errors[0].Path);
        Assert.Contains("has no BoxCollider", built.Errors[0].Problem);
        Assert.Equal(0, global::Holdout.Engine.Engine.LiveObjectCount);
    }

    [Fact]
    public void A_preview_leaves_the_objects_out_and_what_points_at_them()
    {
        var read = LevelFixture.Read();
        // The probe holds references and the sections do not depend on it, so the build must
        // succeed with "objects" left out. Spawn points remain, and ShowMarkers adds the marker
        // objects.
        var built = LevelBuilder.Build(read.Level!, new LevelBuildOptions
        {
            ComponentAssemblies = LevelFixture.Assemblies, TemplatesComplete = true, WithObjects = false, ShowMarkers = true,
        });
        Assert.True(built.Ok, string.Join("\n", built.Errors));
        Assert.Null(GameObject.Find("Probe"));
        Assert.Null(GameObject.Find("GameUI"));
        Assert.NotNull(GameObject.Find("PlayerSpawnPoints"));
        Assert.NotNull(GameObject.Find("A marker"));
    }
}
