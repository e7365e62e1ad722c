namespace Holdout.Kit;

/// <summary>The scene's live NPCs (on the object "NPC Manager"): target choice for every NPC and the
/// group orders the player gives his followers.</summary>
public sealed class NpcRoster : Component
{
    private readonly List<INpcBrain> _npcs = new();

    /// <summary>Registered NPCs, in order of enrolment (destroyed ones are dropped as they are met).</summary>
    public IReadOnlyList<INpcBrain> Npcs => _npcs;

    public void Enroll(INpcBrain npc)
    {
        if (npc == null || _npcs.Contains(npc)) return;
        _npcs.Add(npc);
        _sidesStale = true;
    }

    /// <summary>Take an NPC off the list (its death).</summary>
    public void Leave(INpcBrain npc)
    {
        if (_npcs.Remove(npc)) _sidesStale = true;
    }

    /// <summary>Every NPC whose faction changes says so here: the roster's lists by faction are made again.</summary>
    public static void FactionChanged() => World.Current.Get<FactionChanges>().Count++;

    private sealed class FactionChanges { public int Count; }

    // The enrolled NPCs of factions 1, 2 and 3, each with its place in the enrolment order: a search looks only at
    // the sides the caller fights (in a horde of one side, none). Made again when the list, a faction, or the life
    // of any object may have changed.
    private readonly List<(INpcBrain Npc, int Order)>[] _sides = [new(), new(), new()];
    private bool _sidesStale = true;
    private int _factionsSeen, _marksSeen;

    /// <summary>Factions 1, 2 and 3 fight each other; any other faction fights no NPC.</summary>
    public static bool Fights(int faction, int other) =>
        faction is >= 1 and <= 3 && other is >= 1 and <= 3 && faction != other;

    private static bool Usable(INpcBrain npc)
    {
        var go = npc.NpcObject;
        return go.IsAlive && go.ActiveInHierarchy && npc.IsBrainEnabled;
    }

    /// <summary>Pick the caller's target: the nearest NPC it fights within <paramref name="range"/>, or the player
    /// when he is nearer and within the caller's detection range (shorter against a crouching or prone player
    /// it has not heard). A hunter always gets the player. With nothing found the old target stays.</summary>
    public void ClosestTarget(GameObject npcObj, INpcBrain caller, Vector3 position, float range, int faction)
    {
        var (nearest, nearestDist) = CrowdFastPaths.RosterScan ? NearestFoe(npcObj, caller, position, range, faction) : NearestFoePlain(npcObj, caller, position, range, faction);

        var player = caller.PlayerTransform;
        bool playerThere = player != null && player.GameObject.IsAlive && player.GameObject.ActiveInHierarchy;
        // A dead player is no target any more.
        if (playerThere && player!.GameObject.GetComponent<PlayerCharacter>() is { isDead: true }) playerThere = false;
        if (playerThere)
        {
            float detection = range;
            var motor = caller.PlayerMotor;
            if (!caller.HeardPlayer && motor != null)
            {
                if (motor.isProne) detection = caller.SneakRangeMod * 0.75f * range;
                else if (motor.isCrouching) detection = caller.SneakRangeMod * range;
            }
            // Where he stands, not where his eye is.
            Vector3 feet = motor?.FootPosition ?? player!.Position;
            float playerDist = Vector3.Distance(feet, position);
            if (caller.HuntsPlayer || (faction != 1 && playerDist < detection && playerDist < nearestDist))
            {
                caller.TargetPlayer();
                return;
            }
        }
        else if (caller.HuntsPlayer) return;

        if (nearest != null)
        {
            caller.TargetNpc(nearest);
            var t = nearest.NpcTransform;
            caller.AimPoint = t.Position + t.Up * nearest.EyeHeight;
        }
    }

    /// <summary>The nearest usable NPC the caller fights within range (the first enrolled on a tie), dropping
    /// destroyed NPCs from the list: every NPC tested in turn.</summary>
    internal (INpcBrain? Nearest, float Distance) NearestFoePlain(GameObject npcObj, INpcBrain caller, Vector3 position, float range, int faction)
    {
        INpcBrain? nearest = null;
        float nearestDist = float.PositiveInfinity;
        bool dropped = false;
        foreach (var other in _npcs)
        {
            if (!other.NpcObject.IsAlive) { dropped = true; continue; }
            if (ReferenceEquals(other, caller) || other.NpcObject == npcObj || !Usable(other)) continue;
            if (!Fights(faction, other.Faction)) continue;
            float d = Vector3.Distance(position, other.NpcTransform.Position);
            if (d < range && d < nearestDist) { nearest = other; nearestDist = d; }
        }
        if (dropped) { _npcs.RemoveAll(n => !n.NpcObject.IsAlive); _sidesStale = true; }
        return (nearest, nearestDist);
    }

    /// <summary>The same answer as <see cref="NearestFoePlain"/>, and the same list left behind, from the lists by
    /// faction: only the sides the caller fights are read.</summary>
    internal (INpcBrain? Nearest, float Distance) NearestFoe(GameObject npcObj, INpcBrain caller, Vector3 position, float range, int faction)
    {
        if (!CrowdFastPaths.RosterSides) return NearestFoeScan(npcObj, caller, position, range, faction);
        int marks = GameObject.DestroyMarks, factions = World.Current.Get<FactionChanges>().Count;
        if (marks != _marksSeen)
        {
            // Something was destroyed: the plain scan would drop every destroyed NPC it meets, and it meets them all.
            if (_npcs.RemoveAll(n => !n.NpcObject.IsAlive) > 0) _sidesStale = true;
            _marksSeen = marks;
        }
        if (_sidesStale || factions != _factionsSeen)
        {
            foreach (var side in _sides) side.Clear();
            for (int i = 0; i < _npcs.Count; i++)
            {
                int f = _npcs[i].Faction;
                if (f is >= 1 and <= 3) _sides[f - 1].Add((_npcs[i], i));
            }
            _sidesStale = false;
            _factionsSeen = factions;
        }
        INpcBrain? nearest = null;
        float nearestDist = float.PositiveInfinity;
        int nearestOrder = int.MaxValue;
        if (faction is < 1 or > 3) return (null, nearestDist);
        for (int s = 1; s <= 3; s++)
        {
            if (s == faction) continue;
            foreach (var (other, order) in _sides[s - 1])
            {
                var go = other.NpcObject;
                if (ReferenceEquals(other, caller) || go == npcObj || !go.ActiveInHierarchy || !other.IsBrainEnabled) continue;
                float d = Vector3.Distance(position, other.NpcTransform.Position);
                // Equally near: the first enrolled, as the plain scan in enrolment order keeps it.
                if (d < range && (d < nearestDist || (d == nearestDist && order < nearestOrder))) { nearest = other; nearestDist = d; nearestOrder = order; }
            }
        }
        return (nearest, nearestDist);
    }

    /// <summary>The same answer as <see cref="NearestFoePlain"/>, cheaper in a big crowd: every test is free of side
    /// effects, so the cheap faction test goes first and rules out a caller's own side (most of a crowd) before
    /// anything else of that NPC is read.</summary>
    internal (INpcBrain? Nearest, float Distance) NearestFoeScan(GameObject npcObj, INpcBrain caller, Vector3 position, float range, int faction)
    {
        INpcBrain? nearest = null;
        float nearestDist = float.PositiveInfinity;
        bool dropped = false, fights = faction is >= 1 and <= 3;
        var npcs = _npcs;
        for (int i = 0; i < npcs.Count; i++)
        {
            var other = npcs[i];
            var go = other.NpcObject;
            if (!go.IsAlive) { dropped = true; continue; }
            if (!fights) continue;
            int f = other.Faction;
            if (f == faction || f < 1 || f > 3) continue;
            if (ReferenceEquals(other, caller) || go == npcObj || !go.ActiveInHierarchy || !other.IsBrainEnabled) continue;
            // The plain distance, as the plain scan compares it: a squared one could break a rounding tie differently.
            float d = Vector3.Distance(position, other.NpcTransform.Position);
            if (d < range && d < nearestDist) { nearest = other; nearestDist = d; }
        }
        if (dropped) { _npcs.RemoveAll(n => !n.NpcObject.IsAlive); _sidesStale = true; }
        return (nearest, nearestDist);
    }

    /// <summary>The player's group order: every following NPC that does not lead him runs to
    /// <paramref name="point"/> and says so.</summary>
    public int SendFollowers(Vector3 point)
    {
        int sent = 0;
        foreach (var npc in _npcs.ToArray())
        {
            if (!Usable(npc) || !npc.FollowsPlayer || npc.LeadsPlayer) continue;
            npc.FollowsPlayer = false;
            npc.GoToPosition(point, true);
            npc.SpeakMoveToReply();
            sent++;
        }
        return sent;
    }
}
