using System.Text.Json;

namespace Holdout.Tests.Levels;

/// <summary>The shipped level 0: it reads cleanly, carries a playable mission's values, and its enemies can
/// reach every player spawn point from their group.</summary>
public sealed class Level0Tests : IDisposable
{
    private readonly IReadOnlyList<SceneDefinition> _savedBuildList = SceneManager.BuildList.ToList();

    public Level0Tests()
    {
        TestWorld.Fresh();
        GameSetup.Initialize(new GameOptions()); // every template registered, as in the game
    }

    public void Dispose()
    {
        SceneManager.SetBuildList(_savedBuildList);
        RenderSettings.Reset();
    }

    private static string FilePath => Resources.ContentPath(LevelScenes.Level0File);

    private static LevelReadResult Read() =>
        LevelFileReader.ReadFile(FilePath, new LevelReadOptions { CheckTemplates = true, TemplateExists = Templates.Has }, LevelScenes.Level0File);

    private static JsonElement Json()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(FilePath), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return doc.RootElement.Clone();
    }

    [Fact]
    public void Level0_reads_without_a_single_problem()
    {
        var result = Read();
        Assert.True(result.Ok, string.Join("\n", result.Errors));
        Assert.Empty(result.Warnings);
    }

    [Fact]
    public void Level0_has_an_arena_worth_playing()
    {
        var level = Read().Level!;
        Assert.True(level.Spawns.Count >= 3);
        foreach (var s in level.Spawns) Assert.InRange(s.Enemies.Count, 3, 4);
        // Enemy points start far from the player they belong to, so every fight opens with a run across the yard.
        foreach (var s in level.Spawns)
            foreach (var e in s.Enemies)
                Assert.True(Vector3.Distance(s.Player.Position, e.Position) > 25f, $"{s.Name}: {e.Name} is too close");
        // Height: something to climb to (deck, floor or tower top at 1.5 m or more), and ramps to get there.
        Assert.Contains(level.Geometry, g => g.Shape == GeometryShape.Ramp);
        Assert.Contains(level.Spawns, s => s.Player.Position.Y > 2f);
        Assert.True(level.Props.Count >= 40);
        foreach (var prefab in new[] { "crate", "barrier", "container", "sandbags" }) Assert.Contains(level.Props, p => p.Prefab == prefab);
        // An encounter on the route.
        Assert.Contains(level.Waypoints, w => w.Components.Any(c => c.TypeName == "EncounterTrigger"));
        // Lighting: a low sun and fog.
        Assert.NotNull(level.Sun);
        Assert.InRange(-level.Sun!.Direction.Y, 0.2f, 0.6f);
        Assert.NotNull(level.Render);
        // The compound is about 60 m across.
        var yard = level.Geometry.Single(g => g.Name == "Yard floor");
        Assert.InRange(yard.Size.X, 55f, 65f);
        Assert.InRange(yard.Size.Z, 55f, 65f);
    }

    [Fact]
    public void Level0_sets_every_designer_value_of_the_mission()
    {
        var level = Json().GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "Level").GetProperty("components");
        var lm = level.GetProperty("LevelManager");
        foreach (var t in new[] { "playerTemplate", "levelFailScreenTemplate", "popupTemplate", "startingInfoHeading", "startingInfoMsg" })
            Assert.False(string.IsNullOrWhiteSpace(lm.GetProperty(t).GetString()), t);
        // Pay and thresholds come from the achievement table, which every level starts from.
        foreach (var f in AchievementTable.ThresholdFields.Append("rewardPerKill").Append("rewardPerHeadshot"))
            Assert.False(lm.TryGetProperty(f, out _), $"{f} is the achievement table's");
        var table = AchievementTable.Shipped!;
        Assert.True(table.RewardPerKill > 0);
        Assert.True(table.RewardPerHeadshot > 0);
        Assert.Equal(14, table.Rows.Count);
        Assert.All(table.Rows, r => Assert.True(r.Value > 0));
        var sp = level.GetProperty("EnemySpawner");
        Assert.False(string.IsNullOrWhiteSpace(sp.GetProperty("enemyTemplate").GetString()));
        float max = sp.GetProperty("maxSpawnDelay").GetSingle(), min = sp.GetProperty("minSpawnDelay").GetSingle();
        Assert.True(min > 0 && min < max);
        Assert.True(sp.GetProperty("timeToReachMinDelay").GetSingle() > 0);
    }

    [Fact]
    public void Every_enemy_point_reaches_its_player_and_the_route_can_be_walked()
    {
        GameSetup.Initialize(new GameOptions()); // the file names the game's templates
        var read = Read();
        Assert.True(read.Ok, string.Join("\n", read.Errors));
        var level = read.Level!;
        SceneManager.SetBuildList([new SceneDefinition("Level0", () => Assert.True(LevelBuilder.Build(level, new LevelBuildOptions { WithObjects = false }).Ok))]);
        SceneManager.LoadImmediately("Level0");

        var path = new NavMeshPath();
        foreach (var s in level.Spawns)
        {
            Assert.True(NavMesh.SamplePosition(s.Player.Position, out var onMesh, 0.6f), $"player spawn {s.Name} is off the navigation mesh");
            Assert.True(MathF.Abs(onMesh.Position.Y - s.Player.Position.Y) < 0.3f, $"player spawn {s.Name} is not on its floor");
            // The first enemies run to where the player stands; the navigation takes the nearest floor to his body
            // (about 1.65 m up), which must be his own floor, not a roof or the top of a prop beside him.
            Assert.True(NavMesh.SamplePosition(s.Player.Position + new Vector3(0, 1.65f, 0), out var body, 2f));
            Assert.True(MathF.Abs(body.Position.Y - s.Player.Position.Y) < 0.3f, $"player spawn {s.Name}: his body maps to the floor at {body.Position}");
            // Standing room: no level geometry inside the player's body.
            Vector3 feet = s.Player.Position;
            Assert.False(global::Holdout.Engine.Physics.CheckCapsule(feet + new Vector3(0, 0.45f, 0), feet + new Vector3(0, 1.5f, 0), 0.35f, 1 << Layers.World),
                $"player spawn {s.Name} is inside something");
            foreach (var e in s.Enemies)
            {
                Assert.True(NavMesh.CalculatePath(e.Position, s.Player.Position, NavMesh.AllAreas, path), $"{s.Name}: no path from enemy {e.Name} at {e.Position}");
                Assert.True(Vector3.Distance(path.CornersView[^1], s.Player.Position) < 1f, $"{s.Name}: the path from {e.Name} stops short");
            }
        }
        for (int i = 1; i < level.Waypoints.Count; i++)
        {
            var a = level.Waypoints[i - 1].Point.Position;
            var b = level.Waypoints[i].Point.Position;
            Assert.True(NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path), $"no path from waypoint {i - 1} to {i}");
        }
        // The berms close the arena: from the yard there is no way out into the open country.
        foreach (var outside in new[] { new Vector3(0, 0, 51), new Vector3(51, 0, 0), new Vector3(-51, 0, -51), new Vector3(0, 0, -51) })
        {
            Assert.True(NavMesh.SamplePosition(outside, out _, 1f), $"{outside} should be ground beyond the berms");
            Assert.False(NavMesh.CalculatePath(Vector3.Zero with { Y = 0.05f, Z = -12 }, outside, NavMesh.AllAreas, path), $"a way out to {outside}");
        }
    }

    [Fact]
    public void Level0_scene_builds_from_the_build_list_and_the_game_goes_on()
    {
        GameSetup.Initialize(new GameOptions());
        SceneManager.LoadImmediately("Level0");
        Assert.Equal(GameScenes.FirstLevelIndex, SceneManager.ActiveScene.BuildIndex);
        Assert.Single(TestWorld.TraceEvents("LevelBuilt"));
        Assert.Empty(TestWorld.TraceEvents("LevelInvalid"));
        foreach (var name in new[] { LevelNames.PlayerSpawnPoints, LevelNames.EnemySpawnPointGroups, LevelNames.PlayerWaypoints, LevelNames.GameUI, LevelNames.NpcManager, "Level" })
            Assert.NotNull(GameObject.Find(name));
        Assert.Equal(GameObject.Find(LevelNames.PlayerSpawnPoints)!.Transform.ChildCount, GameObject.Find(LevelNames.EnemySpawnPointGroups)!.Transform.ChildCount);
        Assert.DoesNotContain(Log.Recent, l => l.StartsWith("ERROR ") && l.Contains(LevelScenes.Level0File, StringComparison.Ordinal));
        TestWorld.Step(30);
    }
}
