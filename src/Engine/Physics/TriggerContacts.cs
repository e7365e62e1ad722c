/*
 * Reports changes in trigger overlap as enter and exit calls, by rebuilding the set of touching
 * pairs on each update and comparing it with the set from the update before. Update gathers
 * candidates from the physics tree, filters them, tests the exact shapes, then turns the
 * differences into a list of events. Notify hands those events to the listeners only after the new
 * set has been stored. The collections are reused from one update to the next, so Update must not
 * be called again from inside a listener.
 */
using Jitter2.Collision;

namespace Holdout.Engine;

/// <summary>Which colliders stand in which triggers, step by step, and the enter and exit calls when that
/// changes (to the trigger's object, the other collider's object and the body or character above it).</summary>
internal sealed class TriggerContacts(PhysicsWorld world)
{
    private readonly PhysicsWorld _world = world;

    private readonly Dictionary<long, (Collider trigger, Collider other)> TriggerPairs = new();
    private readonly Dictionary<long, (Collider trigger, Collider other)> TriggerPairsNext = new();
    private readonly List<IDynamicTreeProxy> Candidates = new();
    private readonly List<(Collider trigger, Collider other, bool enter)> TriggerEvents = new();

    internal void Update(List<PhysicsWorld.ColliderEntry> triggers)
    {
        // With no triggers left but pairs still stored, the pass has to run, because it sends
        // their exits.
        if (triggers.Count == 0 && TriggerPairs.Count == 0) return;
        TriggerPairsNext.Clear();
        foreach (var te in triggers)
        {
            var trig = te.Collider;
            if (!trig.GameObject.IsAlive) continue;
            var box = te.Shape.WorldBoundingBox;
            _world.SyncInBox(in box);
            Candidates.Clear();
            _world.J.DynamicTree.Query(Candidates, in box);
            foreach (var p in Candidates)
            {
                // A candidate skipped by any test in this loop stays out of the new set, so a pair
                // that touched last time then gets an exit.
                if (p is not IColliderShape cs) continue;
                var other = cs.Owner;
                var oe = other.Registration;
                if (oe == null || other == trig || other.IsTrigger || !oe.SensesTriggers || oe.Pending) continue;
                // A rig that has not written its pose yet: the proxy lags as a moved member's would.
                if (oe.Group?.Source is { } rig && (rig.PosePending || other.Transform.Version != oe.Version)) continue;
                if (!other.GameObject.IsAlive) continue;
                if (!_world.LayersCollide(trig.GameObject.Layer, other.GameObject.Layer) || _world.IsIgnored(trig, other)) continue;
                long key = PhysicsWorld.PairKey(trig, other);
                if (TriggerPairsNext.ContainsKey(key)) continue;
                if (!PhysicsWorld.ShapesOverlap(te.Shape, oe.Shape)) continue;
                TriggerPairsNext[key] = (trig, other);
            }
        }
        TriggerEvents.Clear();
        foreach (var (key, pair) in TriggerPairs)
            if (!TriggerPairsNext.ContainsKey(key)) TriggerEvents.Add((pair.trigger, pair.other, false));
        foreach (var (key, pair) in TriggerPairsNext)
            if (!TriggerPairs.ContainsKey(key)) TriggerEvents.Add((pair.trigger, pair.other, true));
        // The stored set is replaced before any listener runs, so PairCount and Clear called from
        // a callback act on the new state.
        TriggerPairs.Clear();
        foreach (var kv in TriggerPairsNext) TriggerPairs[kv.Key] = kv.Value;
        foreach (var (trig, other, enter) in TriggerEvents)
        {
            Notify(trig.GameObject, other, enter);
            Notify(other.GameObject, trig, enter);
            // An unregistered collider has no Rigidbody to offer here, so an exit can still reach
            // a CharacterBody above it.
            var root = other.Registration?.Rigidbody?.GameObject ?? other.GetComponentInParent<CharacterBody>()?.GameObject;
            if (root != null && root != other.GameObject) Notify(root, trig, enter);
        }
    }

    private readonly List<ITriggerListener> ListenerScratch = new();

    private void Notify(GameObject go, Collider other, bool enter)
    {
        if (go.IsDestroyed) return;
        ListenerScratch.Clear();
        var comps = go.Components;
        // Listeners are copied out first, so a callback that adds or removes components does not
        // disturb this loop.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ITriggerListener l && comps[i].IsActiveAndEnabled && comps[i].IsAlive) ListenerScratch.Add(l);
        foreach (var l in ListenerScratch)
        {
            // Catching per listener lets the remaining listeners and events go ahead after one
            // throws.
            try { if (enter) l.OnTriggerEnter(other); else l.OnTriggerExit(other); }
            catch (Exception ex) { Log.Error($"{l.GetType().Name}.{(enter ? "OnTriggerEnter" : "OnTriggerExit")} on '{go.Name}' failed: {ex}"); }
        }
    }

    internal int PairCount => TriggerPairs.Count;

    /// <summary>
    /// Forgets the pairs without sending exits; those still overlapping at the next Update are
    /// reported as entered again.
    /// </summary>
    internal void Clear() { TriggerPairs.Clear(); TriggerPairsNext.Clear(); }
}
