/*
 * Tests levels 1 and 2 at three depths: the data read from their files, the navigation over their
 * built geometry, and a minute of bot play in the loaded scene. Each test calls
 * GameSetup.Initialize before it reads or loads a level. The build list, render settings and
 * engine are shared static state, so the constructor starts from a fresh world and Dispose puts
 * them back after each case.
 */
namespace Holdout.Tests.Levels;

/// <summary>Levels 1 and 2: they read cleanly, stand at their build positions, their navigation joins every
/// player spawn point to every enemy spawn point, and a bot plays a mission on each without an error.</summary>
public sealed class MoreLevelsTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this copy is taken before the world
    /// is made fresh.
    /// </summary>
    private readonly IReadOnlyList<SceneDefinition> _savedBuildList = SceneManager.BuildList.ToList();

    public MoreLevelsTests() => TestWorld.Fresh();

    public void Dispose()
    {
        GameSetup.Initialize(new GameOptions()); // later tests build the player without a bot
        // The navigation test swaps in a list with a single scene, which later tests must not
        // inherit.
        SceneManager.SetBuildList(_savedBuildList);
        RenderSettings.Reset();
        Engine.Engine.Reset();
    }

    private static LevelReadResult Read(int level) =>
        LevelFileReader.ReadFile(Resources.ContentPath(LevelScenes.LevelFile(level)),
            new LevelReadOptions { CheckTemplates = true, TemplateExists = Templates.Has }, LevelScenes.LevelFile(level));

    /// <summary>
    /// Level0 sits at FirstLevelIndex and Level2 two places after it; the bot test relies on the
    /// same order.
    /// </summary>
    [Fact]
    public void Three_levels_stand_one_after_another_from_the_first_level_index()
    {
        GameSetup.Initialize(new GameOptions());
        Assert.Equal(3, GameScenes.LevelCount);
        var list = GameScenes.BuildList();
        for (int i = 0; i < GameScenes.LevelCount; i++) Assert.Equal($"Level{i}", list[GameScenes.FirstLevelIndex + i].Name);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_level_reads_without_a_problem_and_is_a_whole_mission(int n)
    {
        GameSetup.Initialize(new GameOptions());
        var read = Read(n);
        // Checked before Level is used, with the reader's errors as the failure message.
        Assert.True(read.Ok, string.Join("\n", read.Errors));
        Assert.Empty(read.Warnings);
        var level = read.Level!;
        Assert.True(level.Spawns.Count >= 3);
        foreach (var s in level.Spawns)
        {
            Assert.InRange(s.Enemies.Count, 3, 4);
            // Measures the straight line from a player point to the enemies of its own spawn entry
            // only.
            foreach (var e in s.Enemies)
                Assert.True(Vector3.Distance(s.Player.Position, e.Position) > 25f, $"{s.Name}: {e.Name} is too close");
        }
        Assert.Contains(level.Waypoints, w => w.Components.Any(c => c.TypeName == "EncounterTrigger"));
        Assert.Contains(level.Geometry, g => g.Shape == GeometryShape.Ramp);
        Assert.Contains(level.Spawns, s => s.Player.Position.Y > 2f);
        Assert.NotNull(level.Sun);
        Assert.NotNull(level.Render);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Navigation_joins_every_player_spawn_point_to_every_enemy_spawn_point(int n)
    {
        GameSetup.Initialize(new GameOptions());
        var read = Read(n);
        Assert.True(read.Ok, string.Join("\n", read.Errors));
        var level = read.Level!;
        // The level is built inside the scene's own load callback, from its data but without its
        // "objects" entries.
        SceneManager.SetBuildList([new SceneDefinition("LevelNav", () => Assert.True(LevelBuilder.Build(level, new LevelBuildOptions { WithObjects = false }).Ok))]);
        SceneManager.LoadImmediately("LevelNav");

        // One path object is reused and refilled by each call, so its corners must be read before
        // the next.
        var path = new NavMeshPath();
        // Pools the enemies of all spawns: three spawns with three enemies each give 9 points,
        // hence 27 paths to check.
        var enemyPoints = level.Spawns.SelectMany(s => s.Enemies).ToList();
        foreach (var s in level.Spawns)
        {
            var p = s.Player.Position;
            Assert.True(NavMesh.SamplePosition(p, out var onMesh, 0.6f), $"player spawn {s.Name} is off the navigation mesh");
            // A sample within 0.6 could still lie on a different height, so the vertical gap is
            // checked separately.
            Assert.True(MathF.Abs(onMesh.Position.Y - p.Y) < 0.3f, $"player spawn {s.Name} is not on its floor");
            // Samples from 1.65 above the feet. With a floor at 0 and another at 3, the upper one
            // is only 1.35 away, and landing there fails the height check below.
            Assert.True(NavMesh.SamplePosition(p + new Vector3(0, 1.65f, 0), out var body, 2f));
            Assert.True(MathF.Abs(body.Position.Y - p.Y) < 0.3f, $"player spawn {s.Name}: his body maps to the floor at {body.Position}");
            // With radius 0.35 the capsule spans 0.1 to 1.85 above the spawn point, so the floor
            // underfoot does not count as an overlap.
            Assert.False(global::Holdout.Engine.Physics.CheckCapsule(p + new Vector3(0, 0.45f, 0), p + new Vector3(0, 1.5f, 0), 0.35f, 1 << Layers.World),
                $"player spawn {s.Name} is inside something");
            foreach (var e in enemyPoints)
            {
                Assert.True(NavMesh.CalculatePath(e.Position, p, NavMesh.AllAreas, path), $"no path from enemy point {e.Name} at {e.Position} to {s.Name}");
                // A true result is not taken as proof of arrival: the last corner must also lie
                // within 1 of the player point.
                Assert.True(Vector3.Distance(path.CornersView[^1], p) < 1f, $"the path from {e.Name} to {s.Name} stops short at {path.CornersView[^1]}");
            }
        }
        // Checks neighbouring waypoints in order; with fewer than two the loop does nothing.
        for (int i = 1; i < level.Waypoints.Count; i++)
            Assert.True(NavMesh.CalculatePath(level.Waypoints[i - 1].Point.Position, level.Waypoints[i].Point.Position, NavMesh.AllAreas, path),
                $"no path from waypoint {i - 1} to {i}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_bot_plays_a_minute_of_the_mission_without_an_error(int n)
    {
        GameSetup.Initialize(new GameOptions { Autoplay = true });
        Storage.SetInt("FirstSignin", 0);
        SceneManager.LoadImmediately($"Level{n}");
        Assert.Equal(GameScenes.FirstLevelIndex + n, SceneManager.ActiveScene.BuildIndex);
        Assert.Single(TestWorld.TraceEvents("LevelBuilt"));
        // The target is 60 seconds of game time after the load, not of real time.
        TestWorld.StepUntilGameTime(Time.GameTimeExact + 60);
        Assert.Empty(TestWorld.TraceEvents("LevelInvalid"));
        Assert.NotEmpty(TestWorld.TraceEvents("BotStarted"));
        Assert.NotEmpty(TestWorld.TraceEvents("EnemySpawned"));
        // The error count decides the result; the recent log lines only fill in the failure
        // message.
        Assert.True(Log.ErrorCount == 0, string.Join("\n", Log.Recent.Where(l => l.StartsWith("ERROR", StringComparison.Ordinal))));
    }
}
