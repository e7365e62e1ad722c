using System.Numerics;
using Holdout.Engine;

namespace Holdout.Kit;

/// <summary>A zone at an encounter waypoint: the first time the player walks into it, the NPCs placed
/// (inactive) for this fight wake up and run to where he stands.</summary>
public sealed class EncounterTrigger : Component
{
    /// <summary>The NPCs to wake, usually placed inactive in the level.</summary>
    public List<GameObject> npcsToTrigger = new();
    /// <summary>Size of the zone (metres), centred on this object and turned with it.</summary>
    public Vector3 size = new(6f, 4f, 6f);
    public bool triggered;

    private Transform? _player;

    /// <summary>Raised once, when the player enters the zone.</summary>
    public event EventHandler? Triggered;

    public bool Contains(Vector3 point)
    {
        Vector3 local = Vector3.Transform(point - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        Vector3 half = size * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    protected override void Update()
    {
        if (triggered) return;
        if (_player == null || !_player.GameObject.IsAlive)
        {
            _player = FindObjectOfType<PlayerCharacter>()?.Transform;
            if (_player == null) return;
        }
        if (_player.GameObject.ActiveInHierarchy && Contains(_player.Position)) Fire();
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
            if (brain?.PlayerTransform is { } player) brain.GoToPosition(player.Position, true);
        }
        Triggered?.Invoke(this, EventArgs.Empty);
    }

    protected override void LateUpdate()
    {
        if (DebugDraw.Enabled) DebugDraw.Box(Transform.Position, size * 0.5f, Transform.Rotation, triggered ? Color.Gray : Color.Yellow);
    }
}
