namespace Holdout.Game;

/// <summary>The designer settings of one NPC brain (<see cref="AI"/>): movement, behaviour, perception, combat and
/// voice. A read-only record: the soldiers' values come from the actor file (content/actors/soldiers.json, the
/// "ai" block), a level file or --set may change single values, and the brain's run-time state is its own.</summary>
public sealed record AISettings
{
    /// <summary>Animate through the animator's flags "Idle", "Walk", "Run", "Attacking"; false: the four legacy clips.</summary>
    public bool useAnimator { get; init; }
    /// <summary>Chance (0..1) that the NPC stays in the scene after its first frame.</summary>
    public float randomSpawnChance { get; init; } = 1f;
    public float runSpeed { get; init; } = 6f;
    public float walkSpeed { get; init; } = 1f;
    public float walkAnimSpeed { get; init; } = 1f;
    public float runAnimSpeed { get; init; } = 1f;
    /// <summary>Yaw of the body model relative to the NPC while standing (degrees).</summary>
    public float idleYaw { get; init; }
    /// <summary>Yaw of the body model relative to the NPC while moving (degrees).</summary>
    public float movingYaw { get; init; }
    public float shootAnimSpeed { get; init; } = 1f;
    /// <summary>1 = the player's side; 2 and 3 fight the player and each other's factions; others fight only the player.</summary>
    public int factionNum { get; init; } = 1;
    public bool ignoreFriendlyFire { get; init; }
    /// <summary>Always knows where the player is and runs at him.</summary>
    public bool huntPlayer { get; init; }
    public bool patrolOnce { get; init; }
    public bool walkOnPatrol { get; init; } = true;
    /// <summary>One-based number of the waypoint where the patrol begins.</summary>
    public int firstWaypoint { get; init; } = 1;
    public bool standWatch { get; init; }
    public bool followPlayer { get; init; }
    /// <summary>A friendly NPC answers the player's use command.</summary>
    public bool followOnUse { get; init; }
    public bool leadPlayer { get; init; }
    /// <summary>Arrival radius in metres.</summary>
    public float pickNextDestDist { get; init; } = 2.5f;
    public float shootRange { get; init; } = 15f;
    public float attackRange { get; init; } = 30f;
    public float listenRange { get; init; } = 30f;
    public float shotDuration { get; init; }
    public float sneakRangeMod { get; init; } = 0.4f;
    public float delayShootTime { get; init; } = 0.35f;
    public float randShotDelay { get; init; } = 0.75f;
    public float eyeHeight { get; init; } = 0.4f;
    public bool drawDebugGizmos { get; init; }
    /// <summary>Layers the sight casts hit (replaced when enabled).</summary>
    public int searchMask { get; init; }
    public float vocalVol { get; init; } = 0.7f;
    public int jokeActivate { get; init; } = 33;
    public bool cancelAttackTaunt { get; init; }
    public float tauntDelay { get; init; } = 2f;
    public float tauntChance { get; init; } = 0.5f;
    public float tauntVol { get; init; } = 0.7f;
    public float alertVol { get; init; } = 0.7f;
    public float footStepVol { get; init; } = 0.5f;
    public float walkStepTime { get; init; } = 1f;
    public float runStepTime { get; init; } = 1f;
}
