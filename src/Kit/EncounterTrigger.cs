namespace Holdout.Kit;

/// <summary>A zone at an encounter waypoint: the first time the player walks into it, the NPCs placed
/// (inactive) for this fight wake up and run to where he stands.</summary>
public sealed class EncounterTrigger : Component
{
    /// <summary>The NPCs to wake, usually placed inactive in the level.</summary>
    public List<GameObject> npcsToTrigger = new();
    public static readonly Vector3 DefaultSize = new(6f, 4f, 6f);

    /// <summary>Size of the zone (metres), centred on this object and turned with it.</summary>
    public Vector3 size = DefaultSize;
    public bool triggered;

    private Transform? _player;
    private PlayerMotor? _motor;

    /// <summary>Where the player stands (his feet); his transform is his eye.</summary>
    private Vector3 PlayerFeet => _motor != null ? _motor.FootPosition : _player!.Position;

    /// <summary>Raised once, when the player enters the zone.</summary>
    public event EventHandler? Triggered;

    public bool Contains(Vector3 point) => ZoneContains(Transform.Position, Transform.Rotation, size, point);

    /// <summary>Whether a zone of <paramref name="size"/> centred on <paramref name="center"/> and turned by
    /// <paramref name="rotation"/> holds the point (level checks use it before anything is built).</summary>
    public static bool ZoneContains(Vector3 center, Quaternion rotation, Vector3 size, Vector3 point)
    {
        Vector3 local = Vector3.Transform(point - center, Quaternion.Inverse(rotation));
        Vector3 half = size * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    protected override void Update()
    {
        if (triggered) return;
        if (_player == null || !_player.GameObject.IsAlive)
        {
            var character = FindObjectOfType<PlayerCharacter>();
            _player = character?.Transform;
            if (_player == null) return;
            _motor = character!.GetComponent<PlayerMotor>();
        }
        if (_player.GameObject.ActiveInHierarchy && Contains(PlayerFeet)) Fire();
    }

    /// <summary>Wake every listed NPC and send it running to the player's position.</summary>
    public void Fire()
    {
        if (triggered) return;
        triggered = true;
        Trace.Write("EncounterTriggered", ("name", Name), ("npcs", npcsToTrigger.Count));
        foreach (var npc in npcsToTrigger)
        {
            if (npc == null || !npc.IsAlive) continue;
            npc.SetActive(true);
            var brain = npc.GetComponent<INpcBrain>();
            if (brain?.PlayerTransform is { } player)
                brain.GoToPosition(brain.PlayerMotor?.FootPosition ?? player.Position, true);
        }
        Triggered?.Invoke(this, EventArgs.Empty);
    }

    protected override void LateUpdate()
    {
        if (DebugDraw.Enabled) DebugDraw.Box(Transform.Position, size * 0.5f, Transform.Rotation, triggered ? Color.Gray : Color.Yellow);
    }
}
