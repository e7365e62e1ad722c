using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Holdout.Engine;

/// <summary>A Jitter shape that knows the collider it stands for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderBoxShape(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderSphereShape(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderCapsuleShape(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class ColliderOffsetShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;
}

/// <summary>The bridge to Jitter2: one Jitter world holding a body per collider (or per rigid body, with its
/// colliders as shapes). Transforms are copied in cheaply by their version numbers before every step and query;
/// simulated bodies are copied back out after the step. Main thread only.</summary>
internal sealed class PhysicsWorld : IRetire
{
    /// <summary>The physics of the current world.</summary>
    internal static PhysicsWorld Current => World.Current.Get<PhysicsWorld>();

    /// <summary>What the physics world keeps per registered collider.</summary>
    internal sealed class ColliderEntry
    {
        public readonly Collider Collider;
        public RigidBody Body = null!;
        public RigidBodyShape Shape = null!;
        /// <summary>The rigid body component this collider is a part of (its Jitter body is that one's).</summary>
        public Rigidbody? Rigidbody;
        /// <summary>Moved by code every frame (character, agent, rigid body): checked before every query.</summary>
        public bool IsMover;
        /// <summary>Counts as a moving body for triggers (has a rigid body, character body or agent above it).</summary>
        public bool SensesTriggers;
        public int Version = int.MinValue;
        public Vector3 Scale;
        public int ListIndex = -1;
        public Transform? Watched;
        /// <summary>A solid collider moved with a character or agent, without a rigid body: its tree proxy is
        /// brought up to date only when a query or a body could reach its group.</summary>
        public LazyGroup? Group;
        /// <summary>Moved since its proxy was last updated: queries skip it until its group is synced.</summary>
        public bool Pending;
        /// <summary>The current pose of a group member, for queries that test it directly (not through the tree).</summary>
        public int PoseVersion = int.MinValue;
        public JVector PosePosition;
        public JQuaternion PoseOrientation;
        public Vector3 PoseMin, PoseMax;
        public ColliderEntry(Collider c) { Collider = c; }
    }

    /// <summary>The lazily synced colliders of one moving hierarchy (an agent's or character's hit boxes):
    /// one bound for all of them, so a query far away costs one box test instead of a tree update per collider.</summary>
    internal sealed class LazyGroup
    {
        public readonly Transform Root;
        public readonly List<ColliderEntry> Members = new();
        public bool Dirty;
        /// <summary>On <see cref="DirtyGroups"/> (a group synced through the grid stays listed until the list is walked).</summary>
        public bool Listed;
        public bool BoundValid;
        public Vector3 Min, Max;
        /// <summary>Grid cells the group is filed under (inclusive), from its bound grown by a margin.</summary>
        public int CellX0, CellZ0, CellX1, CellZ1;
        public Vector3 LooseMin, LooseMax;
        public bool InGrid;
        /// <summary>Index on <see cref="MovedGroups"/>, or -1.</summary>
        public int MovedIndex = -1;
        /// <summary>Last query that gathered it (a group filed under several cells is taken once).</summary>
        public int Stamp;
        /// <summary>The deferred rig posing the members, and the reach bound round it: per anchor (a point fixed
        /// in the rig owner's frame), how far any member can reach from it in any pose. Null: bound from the
        /// members' own poses.</summary>
        public IDeferredPose? Source;
        public Vector3[]? ReachAt;
        public float[]? Reach;
        /// <summary>Where each anchor of <see cref="ReachAt"/> stood when the reach bound was last worked out.</summary>
        public Vector3[]? ReachCentre;
        public Vector3 ReachScale;
        /// <summary>Members changed: the reach bound is worked out again before its next use.</summary>
        public bool ReachStale = true;
        /// <summary>The current bound is the reach bound (members' poses may be behind it).</summary>
        public bool BoundIsReach;
        /// <summary>The rig owner this group watches in its members' stead (their moves do not change a reach
        /// bound, and each watched member cost a visit in every drain); null: the members watch themselves.</summary>
        public Transform? WatchedOwner;
        public LazyGroup(Transform root) { Root = root; }
    }


    internal readonly Dictionary<Transform, LazyGroup> Groups = new();
    private readonly List<LazyGroup> DirtyGroups = new();
    internal int DirtyGroupCount => DirtyGroups.Count;

    internal Jitter2.World J;
    private readonly List<ColliderEntry> Entries = new();
    private readonly List<ColliderEntry> Triggers = new();
    internal readonly List<Rigidbody> Bodies = new();
    private readonly HashSet<long> IgnoredPairs = new();
    /// <summary>Collider pairs told to ignore each other (soak diagnostics).</summary>
    internal int IgnoredPairCount => IgnoredPairs.Count;
    private readonly uint[] LayerCollision = CreateLayerMatrix();

    public PhysicsWorld()
    {
        J = NewWorld();
        TriggerContacts = new TriggerContacts(this);
        Grid = new GroupGrid(this);
    }

    /// <summary>The world ends: colliders forget their entries and Jitter lets go of its memory.</summary>
    public void Retire()
    {
        foreach (var e in Entries) e.Collider.Registration = null;
        Entries.Clear(); Triggers.Clear(); Bodies.Clear(); IgnoredPairs.Clear(); IgnoredPartners.Clear();
        Groups.Clear(); DirtyGroups.Clear(); Grid.ClearGrid();
        TriggerContacts.Clear();
        J.Dispose();
    }
    private double _accumulator;
    internal const float FixedStep = 1f / 60f;
    private const int MaxStepsPerFrame = 20;

    internal IReadOnlyList<ColliderEntry> AllEntries => Entries;

    private Jitter2.World NewWorld()
    {
        var w = new Jitter2.World
        {
            Gravity = new JVector(0, -9.81f, 0),
            BroadPhaseFilter = new PairFilter(this),
        };
        w.SolverIterations = (8, 4);
        w.DynamicTree.Filter = TreeFilter;
        return w;
    }

    private static uint[] CreateLayerMatrix()
    {
        var m = new uint[Layers.Count];
        for (int i = 0; i < Layers.Count; i++) m[i] = uint.MaxValue;
        // View models never touch anything.
        for (int i = 0; i < Layers.Count; i++) { Clear(m, Layers.ViewModel, i); Clear(m, Layers.TransparentFX, i); }
        Clear(m, Layers.Debris, Layers.Player);
        Clear(m, Layers.Debris, Layers.NPC);
        // The dead do not push the living: a corpse lying in a crowd would be shoved awake by every live hit box
        // for ever (and each live hit box synced into the tree every step; 100+ ms frames with hundreds about).
        Clear(m, Layers.Ragdoll, Layers.NPC);
        return m;

        static void Clear(uint[] m, int a, int b) { m[a] &= ~(1u << b); m[b] &= ~(1u << a); }
    }

    /// <summary>Between scenes. Jitter's tree keeps removed proxies in the tail of its list of moved ones and
    /// clears one slot a step, so after a crowd it held hundreds of dead enemies well past their death. With no
    /// collider left the world starts fresh; with survivors (objects kept across scenes) it is trimmed, which
    /// drops that tail but for its first few slots, and the next level's first movements overwrite those.</summary>
    internal void ReleaseBetweenScenes()
    {
        // A scene load is where a hitch is expected: Jitter's contact code is compiled here, not at the first fall.
        PhysicsWarmUp.Run();
        if (Entries.Count > 0 || Bodies.Count > 0)
        {
            J.Trim();
            return;
        }
        Groups.Clear(); DirtyGroups.Clear(); Grid.ClearGrid();
        TriggerContacts.Clear();
        J.Dispose();
        J = NewWorld();
        _accumulator = 0;
    }

    // ---- conversions ----
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static JVector ToJ(Vector3 v) => Unsafe.As<Vector3, JVector>(ref v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Vector3 ToV(JVector v) => Unsafe.As<JVector, Vector3>(ref v);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static JQuaternion ToJ(Quaternion q) => Unsafe.As<Quaternion, JQuaternion>(ref q);
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static Quaternion ToQ(JQuaternion q) => Unsafe.As<JQuaternion, Quaternion>(ref q);

    // ---- layers and pairs ----
    internal bool LayersCollide(int a, int b) =>
        (uint)a < Layers.Count && (uint)b < Layers.Count && (LayerCollision[a] & (1u << b)) != 0;

    internal void SetLayerCollision(int a, int b, bool collide)
    {
        if ((uint)a >= Layers.Count || (uint)b >= Layers.Count) return;
        if (collide) { LayerCollision[a] |= 1u << b; LayerCollision[b] |= 1u << a; }
        else { LayerCollision[a] &= ~(1u << b); LayerCollision[b] &= ~(1u << a); }
    }

    internal static long PairKey(Collider a, Collider b)
    {
        int x = a.ColliderId, y = b.ColliderId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    /// <summary>For each collider in an ignored pair, the other ones, so a destroyed collider's pairs can go.</summary>
    private readonly Dictionary<int, List<int>> IgnoredPartners = new();

    internal void SetIgnore(Collider a, Collider b, bool ignore)
    {
        if (ignore)
        {
            if (!IgnoredPairs.Add(PairKey(a, b))) return;
            Partners(a.ColliderId).Add(b.ColliderId);
            Partners(b.ColliderId).Add(a.ColliderId);
        }
        else if (IgnoredPairs.Remove(PairKey(a, b)))
        {
            Partners(a.ColliderId).Remove(b.ColliderId);
            Partners(b.ColliderId).Remove(a.ColliderId);
        }
    }

    private List<int> Partners(int id)
    {
        if (!IgnoredPartners.TryGetValue(id, out var list)) IgnoredPartners[id] = list = new List<int>();
        return list;
    }

    /// <summary>Drop every ignored pair of a destroyed collider.</summary>
    internal void ForgetPairs(Collider c)
    {
        if (!IgnoredPartners.Remove(c.ColliderId, out var partners)) return;
        foreach (int other in partners)
        {
            int x = Math.Min(c.ColliderId, other), y = Math.Max(c.ColliderId, other);
            IgnoredPairs.Remove(((long)x << 32) | (uint)y);
            if (IgnoredPartners.TryGetValue(other, out var back))
            {
                back.Remove(c.ColliderId);
                if (back.Count == 0) IgnoredPartners.Remove(other);
            }
        }
    }

    internal bool IsIgnored(Collider a, Collider b) =>
        (a.BodyGroup != 0 && a.BodyGroup == b.BodyGroup) || (IgnoredPairs.Count > 0 && IgnoredPairs.Contains(PairKey(a, b)));

    /// <summary>The last ragdoll group handed out (<see cref="Collider.BodyGroup"/>).</summary>
    internal int LastBodyGroup;

    /// <summary>Whether two colliders make contact: neither a trigger, layers collide, pair not ignored.</summary>
    internal bool ShouldCollide(Collider a, Collider b) =>
        !a.IsTrigger && !b.IsTrigger && LayersCollide(a.GameObject.Layer, b.GameObject.Layer) && !IsIgnored(a, b);

    /// <summary>Which proxies the tree pairs up. Jitter's own rule (two shapes of one body never pair), and two
    /// static bodies never pair either: they cannot touch, yet a crowd's hit boxes synced into the tree made a
    /// pair with every overlapping hit box of their neighbours, kept for as long as they stood together
    /// (hundreds of thousands of pairs round a player, each looked at every step).</summary>
    private bool TreeFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is RigidBodyShape ra && proxyB is RigidBodyShape rb)
        {
            if (ra.RigidBody == rb.RigidBody) return false;
            if (CrowdFastPaths.PairFilter && ra.RigidBody.MotionType == MotionType.Static && rb.RigidBody.MotionType == MotionType.Static) return false;
        }
        return true;
    }

    private sealed class PairFilter(PhysicsWorld world) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            return world.ShouldCollide(a.Owner, b.Owner);
        }
    }

    // ---- registration ----
    /// <summary>Colliders built into the world so far (each registration builds a body or a shape).</summary>
    internal int Registrations;

    internal void Register(Collider c)
    {
        if (c.Registration != null) return;
        Registrations++;
        var e = new ColliderEntry(c);
        c.Registration = e;
        e.Rigidbody = c.GetComponentInParent<Rigidbody>();
        if (e.Rigidbody != null && !e.Rigidbody.IsActiveAndEnabledForPhysics) e.Rigidbody = null;
        e.IsMover = e.Rigidbody != null || c is CharacterBody || c.GetComponentInParent<CharacterBody>() != null
                    || c.GetComponentInParent<NavMeshAgent>() != null;
        e.SensesTriggers = e.IsMover;
        BuildBody(e);
        JoinGroup(e);
        e.ListIndex = Entries.Count;
        Entries.Add(e);
        Watch(e, c.Transform);
        if (c.IsTrigger) Triggers.Add(e);
        NavMesh.OnStaticGeometryChanged(c, added: true);
    }

    internal void Unregister(Collider c)
    {
        var e = c.Registration;
        if (e == null) return;
        DestroyBody(e);
        LeaveGroup(e);
        RemoveAt(Entries, e.ListIndex, x => x.ListIndex, (x, i) => x.ListIndex = i);
        e.ListIndex = -1;
        Unwatch(e);
        Triggers.Remove(e);
        c.Registration = null;
        NavMesh.OnStaticGeometryChanged(c, added: false);
    }

    private void RemoveAt(List<ColliderEntry> list, int index, Func<ColliderEntry, int> get, Action<ColliderEntry, int> set)
    {
        int last = list.Count - 1;
        if (index < 0 || index > last) return;
        if (index != last) { list[index] = list[last]; set(list[index], index); }
        list.RemoveAt(last);
    }

    private void Watch(ColliderEntry e, Transform t)
    {
        (t.Watchers ??= new List<object>()).Add(e);
        e.Watched = t;
    }

    private void Unwatch(ColliderEntry e)
    {
        var t = e.Watched;
        if (t?.Watchers == null) return;
        t.Watchers.Remove(e);
        if (t.Watchers.Count == 0) t.Watchers = null;
        e.Watched = null;
    }

    /// <summary>A value that shapes the collider changed: rebuild its Jitter body.</summary>
    internal void OnShapeChanged(Collider c)
    {
        var e = c.Registration;
        if (e == null) return;
        bool wasTrigger = Triggers.Contains(e);
        DestroyBody(e);
        LeaveGroup(e);
        BuildBody(e);
        JoinGroup(e);
        if (c.IsTrigger && !wasTrigger) Triggers.Add(e);
        else if (!c.IsTrigger && wasTrigger) Triggers.Remove(e);
        NavMesh.OnStaticGeometryChanged(c);
    }

    private RigidBodyShape CreateShape(Collider owner, in WorldShape ws)
    {
        switch (ws.Kind)
        {
            case ShapeKind.Box:
                return new ColliderBoxShape(owner, ToJ(Vector3.Max(ws.HalfExtents * 2f, new Vector3(1e-3f))));
            case ShapeKind.Sphere:
                return new ColliderSphereShape(owner, MathF.Max(ws.Radius, 1e-3f));
            default:
                return new ColliderCapsuleShape(owner, MathF.Max(ws.Radius, 1e-3f), ws.HalfLength * 2f);
        }
    }

    private void BuildBody(ColliderEntry e)
    {
        var c = e.Collider;
        var ws = c.ComputeWorldShape();
        e.Scale = c.Transform.LossyScale;
        e.Version = c.Transform.Version;
        if (e.Rigidbody != null)
        {
            var rb = e.Rigidbody;
            var body = rb.EnsureBody();
            // The collider's pose relative to the rigid body's transform.
            var rt = rb.Transform;
            Quaternion inv = Quaternion.Inverse(rt.Rotation);
            Vector3 local = Vector3.Transform(ws.Center - rt.Position, inv) - rb.CenterOfMassOffset;
            Quaternion localRot = Quaternion.Normalize(inv * ws.Rotation);
            var inner = CreateShape(c, ws);
            RigidBodyShape shape = local.LengthSquared() < 1e-10f && MathF.Abs(localRot.W) > 0.99999f
                ? inner
                : new ColliderOffsetShape(c, inner, ToJ(local), JMatrix.CreateFromQuaternion(ToJ(localRot)));
            e.Shape = shape;
            e.Body = body;
            body.AddShape(shape, MassInertiaUpdateMode.Update);
            rb.OnShapesChanged();
            body.Friction = MathF.Max(body.Friction, c.Friction);
            return;
        }
        var b = J.CreateRigidBody();
        b.Tag = c;
        e.Shape = CreateShape(c, ws);
        if (CrowdFastPaths.QuietStatics)
        {
            // Static and in place before the shape enters the tree. Added to a new body that was still dynamic
            // (and at the origin), a shape left the tree pairs that outlived the body's turning static: one or two
            // per shape (with the pair filter off, one with every shape it overlapped), kept until the tree pruned
            // them, a slice a step. A crowd of a thousand left some 20,000 for Jitter's narrow phase to walk in
            // every step (5-7 ms). A new body is also awake, and a static one goes to sleep only a second of steps
            // later, so the first steps after a crowd came in (often the first ragdoll's) visited every hit box,
            // and the one that put them to sleep took 5-8 ms.
            b.MotionType = MotionType.Static;
            b.AffectedByGravity = false;
            b.Position = ToJ(ws.Center);
            b.Orientation = ToJ(ws.Rotation);
            b.AddShape(e.Shape, MassInertiaUpdateMode.Preserve);
            J.ForceSleepIsland(b.Island);
        }
        else
        {
            b.AddShape(e.Shape, MassInertiaUpdateMode.Preserve);
            b.MotionType = MotionType.Static;
            b.AffectedByGravity = false;
            b.Position = ToJ(ws.Center);
            b.Orientation = ToJ(ws.Rotation);
        }
        b.Friction = c.Friction;
        b.Restitution = c.Restitution;
        e.Body = b;
    }

    private void DestroyBody(ColliderEntry e)
    {
        if (e.Body == null) return;
        if (e.Rigidbody != null)
        {
            if (e.Body.IsValid && e.Body.Shapes.Contains(e.Shape)) e.Body.RemoveShape(e.Shape, MassInertiaUpdateMode.Update);
            e.Rigidbody.OnShapesChanged();
        }
        else if (e.Body.IsValid) J.Remove(e.Body);
        e.Body = null!;
        e.Shape = null!;
    }

    /// <summary>Above 0 while a ragdoll adds its bodies: each would re-attach every collider below it, most of
    /// them again for the next part down; the ragdoll re-attaches its whole tree once at the end.</summary>
    internal int ReattachHeld;

    /// <summary>A rigid body component came or went: its object's colliders re-attach. Colliders on an object being
    /// destroyed only leave: registered again, they would be built into the world for the moment before their own
    /// removal (every part of a dead body, once per body part above it).</summary>
    internal void ReattachUnder(Transform root)
    {
        if (ReattachHeld > 0) return;
        foreach (var c in root.GameObject.GetComponentsInChildren<Collider>(true))
        {
            if (c.Registration == null) continue;
            Unregister(c);
            if (c.IsActiveAndEnabled && c.GameObject.IsAlive) Register(c);
        }
    }

    // ---- lazy groups ----

    private void JoinGroup(ColliderEntry e)
    {
        e.Pending = false;
        var c = e.Collider;
        if (!e.IsMover || e.Rigidbody != null || c.IsTrigger || c is CharacterBody || e.Body == null) return;
        Transform? root = null;
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<NavMeshAgent>() != null || t.GameObject.GetComponent<CharacterBody>() != null) { root = t; break; }
        if (root == null) return;
        if (!Groups.TryGetValue(root, out var g)) Groups[root] = g = new LazyGroup(root);
        g.Members.Add(e);
        g.ReachStale = true;
        Grid.Invalidate(g);
        e.Group = g;
    }

    private void LeaveGroup(ColliderEntry e)
    {
        var g = e.Group;
        if (g == null) return;
        g.Members.Remove(e);
        g.ReachStale = true;
        // The leaving member watches its own transform again (it may rejoin, or stay alone).
        if (g.WatchedOwner != null && e.Watched == null && e.ListIndex >= 0) Watch(e, e.Collider.Transform);
        if (g.Members.Count == 0) WatchMembers(g);
        Grid.Invalidate(g);
        if (g.Members.Count == 0)
        {
            Groups.Remove(g.Root);
            // An empty group has no bound to meet any query, so nothing else would ever take it off the dirty
            // list: every dead enemy stayed there (and kept its whole object tree alive).
            if (g.Listed) { g.Listed = false; DirtyGroups.Remove(g); }
            g.Dirty = false;
            Grid.Unfile(g);
            Grid.DropMoved(g);
        }
        e.Group = null;
        e.Pending = false;
    }

    /// <summary>Groups whose members are watched through their rig owner.</summary>
    private int _ownerWatches;

    /// <summary>A reach-bounded group's rig owner moved: its bound follows, and its proxies are behind (its members
    /// are told apart by their versions, see <see cref="SyncGroup"/>).</summary>
    private void OwnerMoved(LazyGroup g)
    {
        Grid.Invalidate(g);
        if (!g.Dirty)
        {
            g.Dirty = true;
            if (!g.Listed) { g.Listed = true; DirtyGroups.Add(g); }
        }
    }

    /// <summary>Members stop watching their own transforms; the group watches the rig owner.</summary>
    private void WatchOwner(LazyGroup g, Transform owner)
    {
        foreach (var e in g.Members) Unwatch(e);
        (owner.Watchers ??= new List<object>()).Add(g);
        g.WatchedOwner = owner;
        _ownerWatches++;
        // Whatever moved since the members' last drain must not be lost.
        OwnerMoved(g);
    }

    /// <summary>Back to members watching themselves (reach lost, members changed, fast paths off).</summary>
    private void WatchMembers(LazyGroup g)
    {
        var owner = g.WatchedOwner;
        if (owner == null) return;
        g.WatchedOwner = null;
        _ownerWatches--;
        if (owner.Watchers != null)
        {
            owner.Watchers.Remove(g);
            if (owner.Watchers.Count == 0) owner.Watchers = null;
        }
        foreach (var e in g.Members)
        {
            if (e.Watched != null || e.ListIndex < 0) continue;
            Watch(e, e.Collider.Transform);
            // Moved unwatched: its proxy and pose may be behind.
            e.Pending = e.Collider.Transform.Version != e.Version;
        }
        OwnerMoved(g);
    }

    private void WatchAllMembers()
    {
        foreach (var g in Groups.Values) WatchMembers(g);
    }

    private void MarkPending(ColliderEntry e)
    {
        // Only the version here: reading the pose or scale would refresh every moved joint's world matrix.
        if (e.Collider.Transform.Version == e.Version) return;
        var g = e.Group!;
        // Moved again: the bound must follow even while the proxy waits.
        Grid.Invalidate(g);
        e.Pending = true;
        if (!g.Dirty)
        {
            g.Dirty = true;
            if (!g.Listed) { g.Listed = true; DirtyGroups.Add(g); }
        }
    }

    private readonly List<ColliderEntry> GroupScratch = new();

    private void SyncGroup(LazyGroup g)
    {
        g.Dirty = false;
        if (StepClock.Current.On) StepClock.Current.Counts[3]++;
        // A rig posing on demand writes its pose now; its joints' change notices reach the next drain, so the
        // members it moved are found by their versions here.
        bool deferred = g.Source != null;
        if (deferred) FlushRig(g);
        // A rescaled member rebuilds its body and rejoins the group: sync from a copy.
        GroupScratch.Clear();
        foreach (var e in g.Members) if (e.Pending || (deferred && e.Collider.Transform.Version != e.Version)) GroupScratch.Add(e);
        foreach (var e in GroupScratch)
        {
            e.Pending = false;
            SyncEntry(e);
        }
        GroupScratch.Clear();
    }

    private static bool PosePending(LazyGroup g) => g.Source is { PosePending: true };

    private static void FlushRig(LazyGroup g)
    {
        if (g.Source is { PosePending: true } s) s.FlushPose();
    }

    private void UpdatePose(ColliderEntry e)
    {
        e.Collider.Transform.FlushPose();
        int v = e.Collider.Transform.Version;
        if (e.PoseVersion == v) return;
        if (e.Collider.Transform.LossyScale != e.Scale)
        {
            // Rescaled: a new shape of the new size (the group's lists stay as they are, a query may be walking them).
            DestroyBody(e);
            BuildBody(e);
            e.Pending = false;
        }
        var ws = e.Collider.ComputeWorldShape();
        e.PosePosition = ToJ(ws.Center);
        e.PoseOrientation = ToJ(ws.Rotation);
        var b = ws.Bounds();
        e.PoseMin = b.Min; e.PoseMax = b.Max;
        e.PoseVersion = v;
    }

    internal void EnsureBound(LazyGroup g)
    {
        if (g.BoundValid) return;
        if (CrowdFastPaths.PoseOnDemand)
        {
            if (g.ReachStale) BuildReach(g);
            if (g.Reach != null && ReachBound(g)) return;
        }
        else if (g.Source != null) { WatchMembers(g); g.Source = null; g.ReachStale = true; }
        g.BoundIsReach = false;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var e in g.Members)
        {
            UpdatePose(e);
            min = Vector3.Min(min, e.PoseMin);
            max = Vector3.Max(max, e.PoseMax);
        }
        g.Min = min; g.Max = max;
        g.BoundValid = true;
    }

    /// <summary>The group's bound from its reach spheres, placed by the rig owner alone (no joint is read, so
    /// nothing is sampled). False when the owner was rescaled: the reach is measured again first.</summary>
    private bool ReachBound(LazyGroup g)
    {
        var owner = g.Source!.Owner;
        if (owner.LossyScale != g.ReachScale) { BuildReach(g); if (g.Reach == null) return false; }
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        var at = g.ReachAt!; var reach = g.Reach!; var centre = g.ReachCentre!;
        for (int i = 0; i < at.Length; i++)
        {
            var c = owner.TransformPoint(at[i]);
            centre[i] = c;
            var r = new Vector3(reach[i]);
            min = Vector3.Min(min, c - r);
            max = Vector3.Max(max, c + r);
        }
        g.Min = min; g.Max = max;
        g.BoundValid = true;
        g.BoundIsReach = true;
        return true;
    }

    /// <summary>How far each member can reach from the top joint of its chain in any pose the rig can make:
    /// every joint may turn any way, and moves from its rest place by at most the rig's largest offset for it.
    /// Members not all under one deferred rig (or scaled inside it): no reach bound.</summary>
    private void BuildReach(LazyGroup g)
    {
        WatchMembers(g);
        g.ReachStale = false;
        g.Reach = null; g.ReachAt = null; g.Source = null;
        if (g.Members.Count == 0) return;
        var source = g.Members[0].Collider.Transform.PoseSource;
        // No deferred rig yet (a new soldier's animator binds on its first frame): ask again next time.
        if (source == null) { g.ReachStale = true; return; }
        var owner = source.Owner;
        Vector3 ownerScale = owner.LossyScale;
        float s = MathF.Max(MathF.Abs(ownerScale.X), MathF.Max(MathF.Abs(ownerScale.Y), MathF.Abs(ownerScale.Z)));
        var anchors = new List<Vector3>();
        var radii = new List<float>();
        foreach (var e in g.Members)
        {
            var t = e.Collider.Transform;
            if (t.PoseSource != source || !t.IsChildOf(owner) || t == owner) return;
            // The shape's reach from its own joint, in world units (turning does not change it).
            var ws = e.Collider.ComputeWorldShape();
            float extent = ws.Kind switch
            {
                ShapeKind.Box => ws.HalfExtents.Length(),
                ShapeKind.Sphere => ws.Radius,
                _ => ws.HalfLength + ws.Radius,
            };
            float r = (ws.Center - t.Position).Length() + extent;
            // Up the chain to the joint hung straight under the owner.
            Vector3 anchor = default;
            for (var j = t; j != null; j = j.Parent)
            {
                if (j.LocalScale != Vector3.One) return;
                var parent = j.Parent!;
                Vector3 rest = source.RestOf(j, out var restPos, out float off) ? restPos : j.LocalPosition;
                if (parent == owner) { anchor = rest; r += off * s; break; }
                r += (rest.Length() + off) * s;
            }
            int k = anchors.IndexOf(anchor);
            if (k < 0) { anchors.Add(anchor); radii.Add(r); }
            else radii[k] = MathF.Max(radii[k], r);
        }
        g.Source = source;
        g.ReachAt = anchors.ToArray();
        g.Reach = radii.ToArray();
        g.ReachCentre = new Vector3[anchors.Count];
        g.ReachScale = ownerScale;
        WatchOwner(g, owner);
    }

    /// <summary>Bring every member's pose up to date (the group's bound was its reach bound and a query met it).</summary>
    private void PoseMembers(LazyGroup g)
    {
        if (!g.BoundIsReach) return;
        foreach (var e in g.Members)
        {
            UpdatePose(e);
            // The reach bound must hold every member: a pose outside it would have been missed by queries.
            if (e.PoseMin.X < g.Min.X || e.PoseMin.Y < g.Min.Y || e.PoseMin.Z < g.Min.Z ||
                e.PoseMax.X > g.Max.X || e.PoseMax.Y > g.Max.Y || e.PoseMax.Z > g.Max.Z)
                ReachBroken(g, e);
        }
    }

    private void ReachBroken(LazyGroup g, ColliderEntry e)
    {
        Log.Warn($"Hit box '{e.Collider.GameObject.Name}' of '{g.Root.Name}' left its reach bound: its group is bounded by its poses from now on.");
        g.Reach = null; g.ReachAt = null; g.Source = null;
        g.BoundIsReach = false;
        g.BoundValid = false;
        WatchMembers(g);
        Grid.Invalidate(g);
    }

    /// <summary>Where a shape is now: a group member's current pose (its tree proxy may lag), else its body's.</summary>
    internal void PoseOf(RigidBodyShape shape, out JQuaternion orientation, out JVector position)
    {
        if (shape is IColliderShape { Owner.Registration: { Group: not null } e } && ReferenceEquals(e.Shape, shape))
        {
            UpdatePose(e);
            orientation = e.PoseOrientation; position = e.PosePosition;
            return;
        }
        var body = shape.RigidBody;
        orientation = body.Orientation; position = body.Position;
    }

    /// <summary>The group members a ray (or a shape of reach <paramref name="inflate"/> swept along it) could touch,
    /// tested by queries directly: group members never answer through the tree.</summary>
    internal void GatherAlongRay(Vector3 origin, Vector3 dir, float maxDistance, float inflate, List<ColliderEntry> into, int layers = ~0)
    {
        _gatherLayers = CrowdFastPaths.PoseOnDemand ? layers : ~0;
        into.Clear();
        if (Groups.Count == 0) return;
        Vector3 inv = new(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        Vector3 pad = new(inflate + 1e-3f);
        if (!CrowdFastPaths.Grid)
        {
            foreach (var g in Groups.Values) AlongRay(g, origin, dir, inv, maxDistance, inflate, pad, into, false);
            return;
        }
        if (!Grid.GroupsAlongRay(origin, dir, maxDistance, inflate + 1e-3f))
        {
            // The cells would hold more than the whole list: a cast through the middle of a dense crowd.
            foreach (var g in Groups.Values) AlongRay(g, origin, dir, inv, maxDistance, inflate, pad, into, true);
            return;
        }
        foreach (var g in Grid.Gathered) AlongRay(g, origin, dir, inv, maxDistance, inflate, pad, into, true);
        Grid.Gathered.Clear(); // holds no one past the query
    }

    /// <summary>The groups a ray (or a shape of reach <paramref name="inflate"/> swept along it) could touch, by where it
    /// enters their bound, nearest first; nothing is posed. A query that wants only the nearest hit poses them in
    /// this order (<see cref="MembersAlongRay"/>) and stops at the first group it enters beyond its best hit, so a
    /// sight line through a crowd poses the few soldiers in front, not every one the line crosses.</summary>
    internal void GroupsAlongRay(Vector3 origin, Vector3 dir, float maxDistance, float inflate, List<(float Enter, LazyGroup Group)> into, int layers)
    {
        into.Clear();
        if (Groups.Count == 0) return;
        _gatherLayers = layers;
        Vector3 inv = new(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        Vector3 pad = new(inflate + 1e-3f);
        if (!Grid.GroupsAlongRay(origin, dir, maxDistance, inflate + 1e-3f))
            foreach (var g in Groups.Values) Entered(g);
        else
        {
            foreach (var g in Grid.Gathered) Entered(g);
            Grid.Gathered.Clear();
        }
        if (into.Count > 1) into.Sort(static (a, b) => a.Enter.CompareTo(b.Enter));

        void Entered(LazyGroup g)
        {
            if (!OnGatherLayers(g)) return;
            EnsureBound(g);
            Vector3 min = g.Min - pad, max = g.Max + pad;
            if (!RayTouches(origin, inv, maxDistance, min, max)) return;
            float enter = RayEnter(origin, dir, min, max);
            if (CrowdFastPaths.ReachSpheres)
            {
                // The caster's own body: the filter skips every member, so it need not be posed first.
                if (Physics.Queries.IgnoreRoot is { } skip && g.Root.IsChildOf(skip) && AllUnder(g, skip)) return;
            }
            if (g.BoundIsReach && CrowdFastPaths.ReachSpheres)
            {
                // The reach bound is the box round the reach spheres: a line past a corner of the box misses them all.
                if (!ReachSpheresEnter(g, origin, dir, maxDistance, inflate, out float sphereEnter)) return;
                enter = MathF.Max(enter, sphereEnter);
            }
            into.Add((enter, g));
        }
    }

    private static bool AllUnder(LazyGroup g, Transform root)
    {
        foreach (var e in g.Members) if (!e.Collider.Transform.IsChildOf(root)) return false;
        return true;
    }

    /// <summary>Where the segment origin → origin + dir·maxDistance (dir of unit length, grown by <paramref name="inflate"/>)
    /// first enters one of the group's reach spheres, a lower bound; false when it stays clear of them all. Every
    /// member lies inside its anchor's sphere, so a segment clear of them all touches no member.</summary>
    internal static bool ReachSpheresEnter(LazyGroup g, Vector3 origin, Vector3 dir, float maxDistance, float inflate, out float enter)
    {
        enter = float.PositiveInfinity;
        var centre = g.ReachCentre!; var reach = g.Reach!;
        for (int i = 0; i < centre.Length; i++)
        {
            // A little wider than the sphere, so rounding can only let more through.
            float r = reach[i] + inflate + 1e-3f + reach[i] * 1e-5f;
            Vector3 m = origin - centre[i];
            float b = Vector3.Dot(m, dir), c = Vector3.Dot(m, m) - r * r;
            if (c <= 0f) { enter = 0f; return true; }
            float disc = b * b - c;
            if (disc < 0f) continue;
            float root = MathF.Sqrt(disc);
            float t0 = -b - root, t1 = -b + root;
            if (t1 < 0f || t0 > maxDistance) continue;
            enter = MathF.Min(enter, MathF.Max(t0, 0f));
        }
        return enter <= maxDistance;
    }

    /// <summary>The members of one group found by <see cref="GroupsAlongRay"/> that the ray could touch, posed.</summary>
    internal void MembersAlongRay(LazyGroup g, Vector3 origin, Vector3 dir, float maxDistance, float inflate, List<ColliderEntry> into)
    {
        into.Clear();
        Vector3 inv = new(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        AlongRay(g, origin, dir, inv, maxDistance, inflate, new Vector3(inflate + 1e-3f), into, true);
    }

    /// <summary>Where a ray enters a box (0 when it starts inside; a lower bound, never more than the truth, and
    /// never more for a box than for any box inside it).</summary>
    internal static float RayEnter(Vector3 o, Vector3 d, Vector3 min, Vector3 max)
    {
        float t0 = 0f;
        for (int k = 0; k < 3; k++)
        {
            float ok = o[k], dk = d[k];
            if (MathF.Abs(dk) < 1e-12f) continue;
            float a = (min[k] - ok) / dk, b = (max[k] - ok) / dk;
            float near = MathF.Min(a, b);
            if (near > t0) t0 = near;
        }
        return t0;
    }

    /// <summary>Layers the gathering query can hit: a group with no member on them is neither posed nor listed.</summary>
    private int _gatherLayers = ~0;

    private bool OnGatherLayers(LazyGroup g)
    {
        if (_gatherLayers == ~0) return true;
        foreach (var e in g.Members)
            if ((_gatherLayers & (1 << e.Collider.GameObject.Layer)) != 0) return true;
        return false;
    }

    private void AlongRay(LazyGroup g, Vector3 origin, Vector3 dir, Vector3 inv, float maxDistance, float inflate, Vector3 pad,
        List<ColliderEntry> into, bool cull)
    {
        if (!OnGatherLayers(g)) return;
        EnsureBound(g);
        if (!RayTouches(origin, inv, maxDistance, g.Min - pad, g.Max + pad)) return;
        PoseMembers(g);
        foreach (var e in g.Members)
        {
            if (!RayTouches(origin, inv, maxDistance, e.PoseMin - pad, e.PoseMax + pad)) continue;
            // The box's bounding sphere against the swept segment: a diagonal cast passes many padded boxes it
            // stays clear of, and each left in costs an exact sweep.
            if (cull && SegmentClear(origin, dir, maxDistance, (e.PoseMin + e.PoseMax) * 0.5f, (e.PoseMax - e.PoseMin).Length() * 0.5f + inflate + 1e-3f)) continue;
            into.Add(e);
        }
    }

    /// <summary>The segment origin → origin + dir·length stays farther than <paramref name="reach"/> from c
    /// (false when unsure).</summary>
    private static bool SegmentClear(Vector3 origin, Vector3 dir, float length, Vector3 c, float reach)
    {
        float d2 = dir.LengthSquared();
        if (d2 < 1e-12f) return false;
        float t = Math.Clamp(Vector3.Dot(c - origin, dir) / d2, 0f, length);
        return Vector3.DistanceSquared(origin + dir * t, c) > reach * reach;
    }

    /// <summary>The group members whose box meets the given box.</summary>
    internal void GatherInBox(Vector3 min, Vector3 max, List<ColliderEntry> into, int layers = ~0)
    {
        _gatherLayers = CrowdFastPaths.PoseOnDemand ? layers : ~0;
        into.Clear();
        if (Groups.Count == 0) return;
        Vector3 pad = new(1e-3f);
        min -= pad; max += pad;
        if (!CrowdFastPaths.Grid)
        {
            foreach (var g in Groups.Values) InBox(g, min, max, into);
            return;
        }
        Grid.GroupsInBox(min, max);
        foreach (var g in Grid.Gathered) InBox(g, min, max, into);
        Grid.Gathered.Clear();
    }

    private void InBox(LazyGroup g, Vector3 min, Vector3 max, List<ColliderEntry> into)
    {
        if (!OnGatherLayers(g)) return;
        EnsureBound(g);
        if (!BoxesMeet(g.Min, g.Max, min, max)) return;
        PoseMembers(g);
        foreach (var e in g.Members)
            if (BoxesMeet(e.PoseMin, e.PoseMax, min, max)) into.Add(e);
    }

    internal void GatherInBox(in JBoundingBox box, List<ColliderEntry> into, int layers = ~0) => GatherInBox(ToV(box.Min), ToV(box.Max), into, layers);

    private static bool BoxesMeet(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMax.X >= bMin.X && aMin.X <= bMax.X && aMax.Y >= bMin.Y && aMin.Y <= bMax.Y && aMax.Z >= bMin.Z && aMin.Z <= bMax.Z;

    /// <summary>Sync the groups whose bound meets the box (and that have a member on one of <paramref name="layers"/>).</summary>
    internal void SyncInBox(Vector3 min, Vector3 max, uint layers = uint.MaxValue)
    {
        if (DirtyGroups.Count == 0 && !CrowdFastPaths.PoseOnDemand) return;
        Vector3 pad = new(1e-3f);
        min -= pad; max += pad;
        if (CrowdFastPaths.Grid)
        {
            // Through the grid: the groups filed near the box, not every moved group in the level.
            Grid.GroupsInBox(min, max);
            foreach (var g in Grid.Gathered)
            {
                // A reach-bounded group's members may have been posed without a notice: SyncGroup finds them by version.
                if (!g.Dirty && g.Source == null) continue;
                if (g.Max.X < min.X || g.Min.X > max.X || g.Max.Y < min.Y || g.Min.Y > max.Y || g.Max.Z < min.Z || g.Min.Z > max.Z) continue;
                if (layers != uint.MaxValue && !AnyOn(g, layers)) continue;
                SyncGroup(g);
            }
            Grid.Gathered.Clear();
            return;
        }
        for (int i = DirtyGroups.Count - 1; i >= 0; i--)
        {
            var g = DirtyGroups[i];
            if (!g.Dirty) { RemoveDirtyAt(i); continue; }
            EnsureBound(g);
            if (g.Max.X < min.X || g.Min.X > max.X || g.Max.Y < min.Y || g.Min.Y > max.Y || g.Max.Z < min.Z || g.Min.Z > max.Z) continue;
            if (layers != uint.MaxValue && !AnyOn(g, layers)) continue;
            SyncGroup(g);
            RemoveDirtyAt(i);
        }
    }

    private bool AnyOn(LazyGroup g, uint layers)
    {
        foreach (var e in g.Members)
            if ((layers & (1u << e.Collider.GameObject.Layer)) != 0) return true;
        return false;
    }

    internal void SyncInBox(in JBoundingBox box) => SyncInBox(ToV(box.Min), ToV(box.Max));

    private void RemoveDirtyAt(int i)
    {
        int last = DirtyGroups.Count - 1;
        DirtyGroups[i].Listed = false;
        DirtyGroups[i] = DirtyGroups[last];
        DirtyGroups.RemoveAt(last);
    }

    private void SyncAllGroups()
    {
        // By index: a member rebuilt on the way may list its group again.
        for (int i = 0; i < DirtyGroups.Count; i++) { var g = DirtyGroups[i]; g.Listed = false; if (g.Dirty) SyncGroup(g); }
        DirtyGroups.Clear();
    }

    // ---- the grid of moving groups (GroupGrid) ----

    private readonly GroupGrid Grid;

    private static bool RayTouches(Vector3 o, Vector3 inv, float maxDistance, Vector3 min, Vector3 max)
    {
        float tmin = 0f, tmax = maxDistance;
        for (int a = 0; a < 3; a++)
        {
            float oa = o[a], ia = inv[a];
            if (float.IsInfinity(ia))
            {
                if (oa < min[a] || oa > max[a]) return false;
                continue;
            }
            float t1 = (min[a] - oa) * ia, t2 = (max[a] - oa) * ia;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        return true;
    }

    /// <summary>Before the step: the groups any awake rigid body could reach this frame.</summary>
    private void SyncNearBodies(float dt)
    {
        if (DirtyGroups.Count == 0 && !CrowdFastPaths.PoseOnDemand) return;
        foreach (var rb in Bodies)
        {
            var body = rb.Body;
            // A sleeping body is not woken by a static collider moving into it: it needs nothing synced.
            if (body == null || !body.IsValid || !body.IsActive || body.Shapes.Count == 0) continue;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (var s in body.Shapes)
            {
                var bb = s.WorldBoundingBox;
                min = Vector3.Min(min, ToV(bb.Min));
                max = Vector3.Max(max, ToV(bb.Max));
            }
            float reach = (ToV(body.Velocity).Length() + 1f) * MathF.Max(dt, FixedStep) * 2f + 0.1f;
            // Only groups the body can touch: a corpse in a crowd does not drag every live hit box into the tree.
            int layer = rb.GameObject.Layer;
            uint touches = (uint)layer < Layers.Count ? LayerCollision[layer] : uint.MaxValue;
            SyncInBox(min - new Vector3(reach), max + new Vector3(reach), touches);
        }
    }

    // ---- transform sync ----

    /// <summary>Before a query or step: bring the bodies of moved transforms up to date (only those that moved).
    /// Lazy group members are only marked; each query syncs the groups it can reach.</summary>
    internal void SyncForQuery()
    {
        if (_ownerWatches > 0 && !CrowdFastPaths.PoseOnDemand) WatchAllMembers();
        var moved = Transform.MovedWatched;
        if (moved.Count == 0) return;
        for (int i = 0; i < moved.Count; i++)
        {
            var w = moved[i].Watchers;
            if (w == null) continue;
            for (int j = 0; j < w.Count; j++)
            {
                if (w[j] is not ColliderEntry e) { OwnerMoved((LazyGroup)w[j]); continue; }
                if (e.Group != null) MarkPending(e);
                else SyncEntry(e);
            }
        }
        Transform.ClearMovedWatched();
    }

    /// <summary>Everything up to date, lazy groups included.</summary>
    internal void SyncAll()
    {
        foreach (var g in Groups.Values) FlushRig(g);
        SyncForQuery();
        SyncAllGroups();
        foreach (var g in Groups.Values) if (g.Source != null) SyncGroup(g);
    }

    private void SyncEntry(ColliderEntry e)
    {
        var t = e.Collider.Transform;
        if (t.Version == e.Version) return;
        e.Version = t.Version;
        if (e.Rigidbody != null)
        {
            e.Rigidbody.SyncFromTransform();
            return;
        }
        if (e.Body == null) return;
        if (t.LossyScale != e.Scale)
        {
            OnShapeChanged(e.Collider);
            return;
        }
        var ws = e.Collider.ComputeWorldShape();
        // A static body's pose written straight into its data with one tree update: the property setters
        // would update the tree twice and cost several times as much for every moving character.
        ref var data = ref e.Body.Data;
        data.Position = ToJ(ws.Center);
        data.Orientation = ToJ(ws.Rotation);
        J.DynamicTree.Update(e.Shape);
        if (StepClock.Current.On) StepClock.Current.Counts[4]++;
    }

    internal void MarkSynced(Collider c)
    {
        if (c.Registration is { } e && !e.Pending) e.Version = c.Transform.Version;
    }

    // ---- stepping ----
    internal void Step(float dt)
    {
        var clock = StepClock.Current;
        bool timed = clock.On;
        long t = 0;
        if (timed) t = System.Diagnostics.Stopwatch.GetTimestamp();
        SyncForQuery();
        if (timed) t = clock.Mark(0, t);
        if (dt > 0f)
        {
            CharacterBody.StepAll(dt);
            if (timed) t = clock.Mark(1, t);
            NavMeshAgent.StepAll(dt);
            if (timed) t = System.Diagnostics.Stopwatch.GetTimestamp();
            SyncForQuery();
            if (timed) t = clock.Mark(4, t);
            if (Bodies.Count > 0)
            {
                SyncNearBodies(dt);
                _accumulator += dt;
                int steps = 0;
                while (_accumulator >= FixedStep && steps < MaxStepsPerFrame)
                {
                    foreach (var rb in Bodies) rb.BeforeStep(FixedStep);
                    J.Step(FixedStep, false);
                    if (timed)
                    {
                        var stages = J.DebugTimings;
                        for (int k = 0; k < clock.Stages.Length; k++) clock.Stages[k] += stages[k];
                        clock.Counts[7]++;
                        clock.Counts[8] = J.DynamicTree.HashSetInfo.Item2;
                    }
                    _accumulator -= FixedStep;
                    steps++;
                }
                if (steps == MaxStepsPerFrame) _accumulator = 0;
                if (steps > 0) foreach (var rb in Bodies) rb.WriteBack();
                if (timed)
                {
                    clock.Counts[5] = J.RawData.ActiveRigidBodies.Length;
                    clock.Counts[6] = J.RawData.ActiveContacts.Length;
                }
            }
            if (timed) t = clock.Mark(5, t);
        }
        TriggerContacts.Update(Triggers);
        if (timed) clock.Mark(6, t);
    }

    // ---- triggers (TriggerContacts) ----

    internal readonly TriggerContacts TriggerContacts;
    internal int TriggerPairCount => TriggerContacts.PairCount;

    internal static bool ShapesOverlap(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        JQuaternion qa = ba.Orientation, qb = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        return NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
    }

}
