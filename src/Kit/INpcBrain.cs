namespace Holdout.Kit;

/// <summary>What the NPC kit (health, gun, roster, triggers, the player's use command) needs of an NPC's
/// brain. The brain lives in the game; the kit only knows this surface.</summary>
public interface INpcBrain : ICommandableNpc
{
    GameObject NpcObject { get; }
    Transform NpcTransform { get; }
    /// <summary>The brain component is enabled and alive (a dead NPC's brain is switched off).</summary>
    bool IsBrainEnabled { get; }

    int Faction { get; }
    float EyeHeight { get; }
    bool HuntsPlayer { get; }
    bool HeardPlayer { get; }
    float SneakRangeMod { get; }
    bool LeadsPlayer { get; }
    bool FollowsPlayer { get; set; }
    bool OrderedMove { get; }
    bool IgnoresFriendlyFire { get; }
    bool UsesAnimator { get; }

    /// <summary>Set by the health component when it turns the NPC against an attacker; the brain clears it.</summary>
    bool Damaged { get; set; }
    bool PlayerAttacked { get; set; }
    /// <summary>Game time of the last hit taken.</summary>
    float AttackedTime { get; set; }
    /// <summary>The last sight test found the player behind the NPC.</summary>
    bool PlayerIsBehind { get; }

    /// <summary>The player as the brain knows him (null before the player exists).</summary>
    Transform? PlayerTransform { get; }
    /// <summary>The player's motor (stance, body collider), as the brain found it.</summary>
    PlayerMotor? PlayerMotor { get; }
    NpcSpawnTag? SpawnTag { get; }

    /// <summary>Where the NPC aims and its gun fires.</summary>
    Vector3 AimPoint { get; set; }
    /// <summary>The collider of what the NPC aims at, when it knows it (the player's body); null otherwise.</summary>
    Collider? AimCollider { get; }

    /// <summary>Make another NPC the target (its transform, its brain, its eye height).</summary>
    void TargetNpc(INpcBrain other);
    /// <summary>Make the player the target at his body eye height.</summary>
    void TargetPlayer();

    void GoToPosition(Vector3 position, bool runToPos);
    /// <summary>Cut off whatever the NPC is saying.</summary>
    void StopVoice();
    /// <summary>Speak one of the NPC's move-to replies, if it has any.</summary>
    void SpeakMoveToReply();
    /// <summary>Raise the brain's death event (once, from the health component).</summary>
    void BroadcastDeathMsg();
}
