namespace Holdout.Game;

/// <summary>Keeps enemies coming for as long as the level lives: one at a time at a random point of
/// the spawn group that belongs to the player's spawn point, the wait between them shrinking
/// linearly from <see cref="maxSpawnDelay"/> to <see cref="minSpawnDelay"/>.</summary>
public sealed class EnemySpawner : Component
{
    public const string SpawnGroupsName = "EnemySpawnPointGroups";

    /// <summary>The enemy; its root carries the brain.</summary>
    public Template? enemyTemplate;
    /// <summary>Seconds to wait after the first enemy.</summary>
    public float maxSpawnDelay;
    /// <summary>Seconds between enemies once the spawner has run for <see cref="timeToReachMinDelay"/>.</summary>
    public float minSpawnDelay;
    /// <summary>Seconds of planned waits over which the wait shrinks from the longest to the shortest.</summary>
    public float timeToReachMinDelay;

    /// <summary>One new enemy; the sender is its brain (null when the template has none).</summary>
    public event EventHandler? EnemySpawned;

    /// <summary>The enemy spawn groups; group i belongs to player spawn point i.</summary>
    internal List<PointGroup> spawnPoints = new();

    // The spawn loop's values, kept here so they can be looked at.
    internal float timer;
    internal float delay;

    private bool _warnedRamp;
    // Bad level data is told once per cause, not on every pass of the loop.
    private readonly HashSet<string> _reported = new();

    protected override void Awake() => spawnPoints = GetSpawnPointGroups();

    /// <summary>A level file's rules for the spawner's values (a value not given counts as 0): every wait above 0,
    /// or enemies would come every frame; the wait shrinks, so it starts no shorter than it ends; and the ramp has
    /// a length.</summary>
    public static IEnumerable<(string field, string problem)> ValidateDesignerValues(Func<string, object?> given)
    {
        float max = given(nameof(maxSpawnDelay)) as float? ?? 0f;
        float min = given(nameof(minSpawnDelay)) as float? ?? 0f;
        float ramp = given(nameof(timeToReachMinDelay)) as float? ?? 0f;
        if (min <= 0f) yield return (nameof(minSpawnDelay), $"must be greater than 0 seconds, got {min}: enemies would come every frame");
        else if (max < min) yield return (nameof(maxSpawnDelay), $"must be at least minSpawnDelay ({min}): the wait shrinks from maxSpawnDelay to minSpawnDelay, got {max}");
        if (ramp <= 0f) yield return (nameof(timeToReachMinDelay), $"must be greater than 0 seconds, got {ramp}");
    }

    /// <summary>Start the endless spawning at enemy group <paramref name="locationIdx"/>.</summary>
    public void StartSpawning(int locationIdx) => StartCoroutine(SpawnCo(locationIdx));

    internal IEnumerator SpawnCo(int locationIdx)
    {
        timer = 0f;
        while (true)
        {
            SpawnEnemies(locationIdx, 1);
            delay = maxSpawnDelay + (minSpawnDelay - maxSpawnDelay) * RampFraction();
            yield return new WaitForSeconds(delay);
            // The planned waits are added up, not the clock.
            timer += delay;
            if (timer >= timeToReachMinDelay) timer = timeToReachMinDelay;
        }
    }

    private float RampFraction()
    {
        if (timeToReachMinDelay > 0f) return Mathf.Clamp(timer / timeToReachMinDelay, 0f, 1f);
        // A ramp of no length would divide by zero and stall the loop: go straight to the fast rate.
        if (!_warnedRamp)
        {
            _warnedRamp = true;
            Log.Warn($"EnemySpawner on '{Name}': timeToReachMinDelay is {timeToReachMinDelay}; it must be above 0, the shortest delay is used.");
        }
        return 1f;
    }

    /// <summary>Create <paramref name="count"/> enemies at random points of group <paramref name="locationIdx"/>.</summary>
    public void SpawnEnemies(int locationIdx, int count)
    {
        for (int i = 0; i < count; i++) SpawnOne(locationIdx);
    }

    private void SpawnOne(int locationIdx)
    {
        if (locationIdx < 0 || locationIdx >= spawnPoints.Count)
        {
            ReportOnce($"EnemySpawner on '{Name}': no enemy spawn group {locationIdx} (the level has {spawnPoints.Count}).");
            return;
        }
        var group = spawnPoints[locationIdx];
        if (group.points.Count == 0)
        {
            ReportOnce($"EnemySpawner on '{Name}': enemy spawn group {locationIdx} ('{group.Name}') has no points.");
            return;
        }
        if (enemyTemplate == null)
        {
            ReportOnce($"EnemySpawner on '{Name}' has no enemy template.");
            return;
        }
        int p = Rand.Range(0, group.points.Count);
        var point = group.points[p];
        if (point == null || !point.GameObject.IsAlive)
        {
            ReportOnce($"EnemySpawner on '{Name}': point {p} of enemy spawn group {locationIdx} ('{group.Name}') is missing.");
            return;
        }
        // The point's own rotation is not used: enemies face the world's forward axis and turn themselves.
        var enemy = Instantiate(enemyTemplate, point.Position, Quaternion.Identity);
        var ai = enemy.GetComponent<AI>();
        if (ai != null)
        {
            ai.orderedMove = true;
            ai.cancelRotate = true;
            // Run to where the player stands now: his feet, so the goal is the floor under him.
            if (ai.playerTransform != null) ai.startPosition = ai.MotorComponent?.FootPosition ?? ai.playerTransform.Position;
        }
        Trace.Write("EnemySpawned", ("point", p), ("group", locationIdx), ("enemy", enemy.Name), ("hasBrain", ai != null));
        EnemySpawned?.Invoke(ai, EventArgs.Empty);
    }

    private void ReportOnce(string message)
    {
        if (_reported.Add(message)) Log.Error(message);
    }

    /// <summary>The children of "EnemySpawnPointGroups" that carry a point group, in child order;
    /// other children take no index.</summary>
    public List<PointGroup> GetSpawnPointGroups()
    {
        var result = new List<PointGroup>();
        var root = GameObject.Find(SpawnGroupsName);
        if (root == null)
        {
            Log.Error($"EnemySpawner on '{Name}': the level has no \"{SpawnGroupsName}\" object.");
            return result;
        }
        foreach (var child in root.Transform.Children)
        {
            var g = child.GameObject.GetComponent<PointGroup>();
            if (g != null) result.Add(g);
        }
        return result;
    }
}
