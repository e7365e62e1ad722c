/*
 * Drives EnemySpawner on a small hand-built level and checks when, where and whether enemies
 * appear. World resets the shared game state, builds the point groups, then creates and configures
 * the spawner and records each EnemySpawned event with its exact game time. Tests then either
 * start the timed loop with StartSpawning and step the clock, or call SpawnEnemies for a single
 * batch. Placement is read from the spawned dummies or from the trace, and bad level data from the
 * log.
 */
namespace Holdout.Tests.Mission;

public class EnemySpawnerTests
{
    /// <summary>An enemy without a brain: enough for timing and placement.</summary>
    private static readonly Template Dummy = new("Dummy", () => new GameObject("Dummy").AddComponent<DummyEnemy>().GameObject);

    private sealed class DummyEnemy : Component { }

    private static List<Transform> Enemies() => Component.FindObjectsOfType<DummyEnemy>().Select(d => d.Transform).ToList();

    private sealed class Fixture
    {
        public EnemySpawner Spawner = null!;
        /// <summary>
        /// The enemy slot is filled with null by World; a spawn is judged by its time and by the
        /// event's sender.
        /// </summary>
        public readonly List<(double t, GameObject? enemy, object? sender)> Spawns = new();
        public readonly List<GameObject> Enemies = new();
    }

    /// <summary>"EnemySpawnPointGroups" with the given children (null: a child without a PointGroup),
    /// each group's points at x = 100·group + 10·point, and a spawner beside them.</summary>
    private static Fixture World(float max, float min, float ramp, int?[]? groups = null, Template? enemy = null)
    {
        TestWorld.Fresh();
        var f = new Fixture();
        var root = new GameObject(EnemySpawner.SpawnGroupsName);
        groups ??= [2, 2, 2];
        for (int g = 0; g < groups.Length; g++)
        {
            var child = new GameObject(groups[g] == null ? $"Marker{g}" : $"Group{g}", root.Transform);
            // A null entry leaves a bare child with no points and no PointGroup, whereas 0 gives a
            // PointGroup that is empty.
            if (groups[g] is not int n) continue;
            for (int p = 0; p < n; p++)
            {
                var pt = new GameObject($"P{p}", child.Transform);
                pt.Transform.Position = new Vector3(100f * g + 10f * p, 0f, 5f);
            }
            // Added after the points, so that they are already its children when it reads them.
            child.AddComponent<PointGroup>();
        }
        var go = new GameObject("Mission");
        f.Spawner = go.AddComponent<EnemySpawner>();
        f.Spawner.enemyTemplate = enemy ?? Dummy;
        f.Spawner.maxSpawnDelay = max;
        f.Spawner.minSpawnDelay = min;
        f.Spawner.timeToReachMinDelay = ramp;
        // The spawner collected its groups when it was created.
        f.Spawner.spawnPoints = f.Spawner.GetSpawnPointGroups();
        f.Spawner.EnemySpawned += (s, _) => f.Spawns.Add((Time.GameTimeExact, null, s));
        return f;
    }

    [Fact]
    public void Five_one_twenty_spawns_at_0_5_9_12point2_14point76_shrinking_by_0point8_then_every_second()
    {
        const double dt = 0.01;
        var f = World(5, 1, 20);
        var gaps = new List<float>();
        f.Spawner.EnemySpawned += (_, _) => gaps.Add(f.Spawner.delay); // the wait just served (0 before the first)
        double t0 = Time.GameTimeExact;
        f.Spawner.StartSpawning(0);
        // The twelfth spawn is due near 23.8 s and the next near 24.8 s, so stopping at 24.5 s
        // gives a firm count even with some frames of lateness.
        TestWorld.StepUntilGameTime(t0 + 24.5, dt);

        var times = f.Spawns.Select(s => s.t - t0).ToList();
        // The wait falls in a straight line from 5 to 1 over 20 s, that is 5 - 0.2t at spawn time
        // t. At 0 it is 5, at 5 it is 4, at 9 it is 3.2 and at 12.2 it is 2.56. Since each wait
        // also moves t on, it becomes 0.8 of the one before, until t passes 20 and it stays at 1.
        double[] expected = [0, 5, 9, 12.2, 14.76, 16.808, 18.4464, 19.75712, 20.805696, 21.805696, 22.805696, 23.805696];
        Assert.Equal(expected.Length, times.Count);
        for (int i = 0; i < 5; i++) Assert.Equal(expected[i], times[i], 4);
        // Later gaps are not whole frames: each spawn may come up to one frame late, and the lateness adds up.
        for (int i = 5; i < expected.Length; i++) Assert.InRange(times[i], expected[i] - 1e-4, expected[i] + (i - 4) * dt + 1e-4);

        float[] expectedGaps = [5f, 4f, 3.2f, 2.56f, 2.048f, 1.6384f, 1.31072f, 1.048576f, 1f, 1f, 1f];
        // The first recorded gap is the 0 before the opening spawn, hence the offset of one.
        for (int i = 0; i < expectedGaps.Length; i++) Assert.Equal(expectedGaps[i], gaps[i + 1], 4);
        // The ramp timer stops at the ramp's length, although play went on to 24.5 s.
        Assert.Equal(20f, f.Spawner.timer);
    }

    [Theory]
    [InlineData(3f, 3f, 10f, new[] { 0.0, 3, 6, 9, 12 })]
    [InlineData(2f, 2f, 0.5f, new[] { 0.0, 2, 4, 6, 8 })]
    public void Equal_delays_give_a_constant_rate_from_the_start(float max, float min, float ramp, double[] expected)
    {
        var f = World(max, min, ramp);
        f.Spawner.StartSpawning(0);
        TestWorld.StepUntilGameTime(expected[^1] + 0.5, 0.01);
        // Times are compared without subtracting a start, which relies on the reset in World
        // putting the game clock at zero.
        Assert.Equal(expected, f.Spawns.Select(s => Math.Round(s.t, 3)).ToArray());
    }

    [Fact]
    public void The_first_enemy_comes_at_once_and_a_pause_holds_the_next_wait()
    {
        var f = World(5, 1, 20);
        // Lets half a second pass first, so the immediate spawn is tied to the call and not to the
        // clock's zero.
        TestWorld.Step(10, 0.05);
        double start = Time.GameTimeExact;
        f.Spawner.StartSpawning(0);
        Assert.Single(f.Spawns); // inside the call
        TestWorld.StepUntilGameTime(start + 3.0, 0.05);
        Time.TimeScale = 0f;
        double real = Time.RealTimeExact;
        TestWorld.Step(200, 0.05); // ten seconds of real time paused
        Assert.Single(f.Spawns);
        Time.TimeScale = 1f;
        double resumedReal = Time.RealTimeExact;
        while (f.Spawns.Count < 2) TestWorld.Step(1, 0.05);
        // Three of the five seconds were served before the pause, so two remain.
        Assert.Equal(2.0, Time.RealTimeExact - resumedReal, 3); // two seconds of play after the resume
        Assert.True(resumedReal - real >= 10.0 - 1e-9);
    }

    [Fact]
    public void Every_enemy_appears_at_a_point_of_the_chosen_group_and_every_point_gets_used()
    {
        var f = World(1, 1, 1, groups: [3, 3, 3]);
        f.Spawner.StartSpawning(2);
        TestWorld.StepUntilGameTime(Time.GameTimeExact + 40.5, 0.05);
        var dummies = Enemies();
        // One spawn at once and one after each of the 40 full seconds make 41; the extra half
        // second keeps the end clear of a spawn.
        Assert.Equal(41, dummies.Count);
        Assert.Equal(41, f.Spawns.Count);
        var xs = TestWorld.TraceEvents("EnemySpawned").Select(e => (g: e.GetProperty("group").GetInt32(), p: e.GetProperty("point").GetInt32())).ToList();
        Assert.All(xs, s => Assert.Equal(2, s.g));
        Assert.Equal([0, 1, 2], xs.Select(s => s.p).Distinct().Order().ToArray());
        Assert.All(dummies, d => Assert.Contains(d.Position.X, new[] { 200f, 210f, 220f }));
    }

    [Fact]
    public void A_child_without_a_point_group_takes_no_index_and_shifts_the_later_groups_down()
    {
        var f = World(1, 1, 1, groups: [1, null, 1, 1]);
        Assert.Equal(3, f.Spawner.spawnPoints.Count);
        Assert.Equal(["Group0", "Group2", "Group3"], f.Spawner.spawnPoints.Select(g => g.Name).ToArray());
        // The groups are numbered 0, 1 and 2 after the marker is skipped, so index 1 means Group2,
        // whose point lies at x = 200.
        f.Spawner.SpawnEnemies(1, 1);
        var enemy = Assert.Single(Enemies());
        Assert.Equal(200f, enemy.Position.X); // the group after the marker
    }

    [Fact]
    public void A_rotated_spawn_point_still_gives_an_enemy_facing_the_world_forward_axis()
    {
        var f = World(1, 1, 1, groups: [1]);
        var point = GameObject.Find("P0")!.Transform;
        // A quarter turn would show in the enemy's rotation if it were copied; only the position
        // may be taken over.
        point.Rotation = Quat.Euler(0f, 90f, 0f);
        f.Spawner.SpawnEnemies(0, 1);
        var enemy = Assert.Single(Enemies());
        Assert.Equal(Quaternion.Identity, enemy.Rotation);
        Assert.Equal(point.Position, enemy.Position);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-2, 0)]
    [InlineData(3, 3)]
    public void SpawnEnemies_makes_count_enemies_and_none_for_zero_or_less(int count, int made)
    {
        var f = World(1, 1, 1);
        f.Spawner.SpawnEnemies(0, count);
        Assert.Equal(made, f.Spawns.Count);
    }

    [Fact]
    public void A_template_without_a_brain_still_spawns_and_announces_an_empty_sender()
    {
        var f = World(1, 1, 1);
        f.Spawner.SpawnEnemies(0, 1);
        Assert.Single(f.Spawns);
        // The dummy has no AI component, so the event has no brain to name as its sender.
        Assert.Null(f.Spawns[0].sender);
        Assert.False(TestWorld.TraceEvents("EnemySpawned")[0].GetProperty("hasBrain").GetBoolean());
    }

    [Fact]
    public void A_ramp_of_no_length_goes_straight_to_the_short_delay_with_a_warning_instead_of_stalling()
    {
        var f = World(5, 1, 0);
        f.Spawner.StartSpawning(0);
        TestWorld.StepUntilGameTime(Time.GameTimeExact + 3.5, 0.05);
        // Spawns at 0, 1, 2 and 3 s show that the very first wait is already the short one; a wait
        // of 5 s would have left a single spawn.
        Assert.Equal(4, f.Spawns.Count);
        Assert.Contains(Log.Recent, l => l.Contains("timeToReachMinDelay"));
    }

    [Fact]
    public void Bad_level_data_is_logged_and_spawns_nothing()
    {
        var f = World(1, 1, 1, groups: [0]);
        f.Spawner.SpawnEnemies(0, 1); // a group without points
        f.Spawner.SpawnEnemies(5, 1); // no such group
        Assert.Empty(f.Spawns);
        Assert.Contains(Log.Recent, l => l.Contains("has no points"));
        Assert.Contains(Log.Recent, l => l.Contains("no enemy spawn group 5"));
    }

    /// <summary>
    /// Each row holds a label, the points per group, the group to spawn at, and the log text
    /// expected. That text also tells the test which extra damage to do.
    /// </summary>
    public static TheoryData<string, int?[], int, string> BadData => new()
    {
        { "empty group", [0], 0, "has no points" },
        { "missing group", [2], 3, "no enemy spawn group 3" },
        { "missing template", [2], 0, "has no enemy template" },
        { "missing point", [1], 0, "is missing" },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Bad_level_data_logs_its_cause_once_however_often_the_loop_passes(string _, int?[] groups, int group, string cause)
    {
        var f = World(1, 1, 1, groups: groups);
        if (cause == "has no enemy template") f.Spawner.enemyTemplate = null;
        TestWorld.Step(); // the groups have read their points
        // The point is destroyed only after its group has read it, so the group still lists a
        // point that is gone; the second step lets the destruction take effect.
        if (cause == "is missing") { Component.Destroy(GameObject.Find("P0")); TestWorld.Step(); }
        f.Spawner.StartSpawning(group);
        TestWorld.Step(200, 0.05); // ten passes of the loop
        Assert.Empty(f.Spawns);
        Assert.Single(Log.Recent, l => l.Contains(cause));
        // Failing on each pass must not cost the spawner its life.
        Assert.True(f.Spawner.IsAlive);
    }
}
