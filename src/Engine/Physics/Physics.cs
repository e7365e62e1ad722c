/*
 * Answers ray, sphere, capsule and overlap queries against the colliders of the current physics
 * world. Each public call boils down to a QueryFilter, then Begin or BeginOverlap stores the world
 * and the filter in thread statics and copies moved transforms in; only after that may the methods
 * of Queries run. They ask Jitter's tree first, whose callbacks read those statics, and then test
 * the members of moving groups one by one, carrying the best hit on from the tree. The nearest
 * forms return one hit, while the "All" forms collect into a shared list that is sorted and then
 * handed over by TakeResults or CopyResults.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Holdout.Engine;

/// <summary>Casts and overlap tests against the colliders of the scene, and the switches of the physics world.
/// Every cast that reports several hits reports all of them along its length, nearest first. Disabled colliders,
/// colliders on inactive objects and objects being destroyed are never reported; view models never either.
/// A ray that starts inside a collider does not report that collider; a sphere cast reports colliders it starts
/// in at distance 0 (the "All" forms always; the nearest form only when the cast heads deeper into it).</summary>
public static partial class Physics
{
    /// <summary>
    /// -1 has all 32 bits set, so each layer's bit passes the mask test. View models stay out even
    /// so, because SetFilter strips their bit afterwards.
    /// </summary>
    public const int AllLayers = -1;
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << Layers.IgnoreRaycast);
    /// <summary>
    /// Taken out of the mask of each query in SetFilter, so no caller's mask can bring these layers
    /// back.
    /// </summary>
    private const int NeverHit = 1 << Layers.ViewModel;

    /// <summary>Whether queries with <see cref="QueryTriggerInteraction.UseGlobal"/> report triggers.</summary>
    public static bool QueriesHitTriggers { get => World.Current.Get<Switches>().QueriesHitTriggers; set => World.Current.Get<Switches>().QueriesHitTriggers = value; }
    /// <summary>
    /// Fetched through World.Current rather than kept in a static field, so a change applies to the
    /// world that is current when it is made. Triggers are reported until someone turns this off.
    /// </summary>
    private sealed class Switches { public bool QueriesHitTriggers = true; }

    /// <summary>
    /// Passes straight through to the Jitter world and keeps no copy here; only the vector type is
    /// converted each way.
    /// </summary>
    public static Vector3 Gravity
    {
        get => PhysicsWorld.ToV(PhysicsWorld.Current.J.Gravity);
        set => PhysicsWorld.Current.J.Gravity = PhysicsWorld.ToJ(value);
    }

    // ---- pairs and layers ----

    /// <summary>Make two colliders pass through each other (and skip each other in a character's moves).</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        // A missing collider or a collider paired with itself is passed over silently, so callers
        // need not check first.
        if (a == null || b == null || a == b) return;
        PhysicsWorld.Current.SetIgnore(a, b, ignore);
    }

    /// <summary>
    /// With either collider missing the answer is false, and the physics world is not asked.
    /// </summary>
    public static bool GetIgnoreCollision(Collider a, Collider b) => a != null && b != null && PhysicsWorld.Current.IsIgnored(a, b);

    /// <summary>
    /// The physics world stores whether two layers collide while this call speaks of ignoring,
    /// hence the negation here and in GetIgnoreLayerCollision.
    /// </summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        PhysicsWorld.Current.SetLayerCollision(layerA, layerB, !ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => !PhysicsWorld.Current.LayersCollide(layerA, layerB);

    /// <summary>The layers a body on <paramref name="layer"/> collides with.</summary>
    public static int GetLayerCollisionMask(int layer)
    {
        // Builds the mask one bit per layer: a layer that collides with layers 0 and 3 only gives
        // 1 | 8 = 9. The result has the same form as the layerMask of the queries.
        int m = 0;
        for (int i = 0; i < Layers.Count; i++) if (PhysicsWorld.Current.LayersCollide(layer, i)) m |= 1 << i;
        return m;
    }

    /// <summary>Copy every moved transform into the physics world now (queries do this by themselves).</summary>
    public static void SyncTransforms() => PhysicsWorld.Current.SyncAll();

    // ---- ray casts ----

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, new QueryFilter(layerMask, triggers));

    /// <summary>
    /// The forms that take a mask and a trigger rule only wrap them in a QueryFilter; the work is
    /// done in the overload that takes the filter.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out hit, maxDistance, new QueryFilter(layerMask, triggers));

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, new QueryFilter(layerMask, triggers));

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out _, maxDistance, new QueryFilter(layerMask, triggers));

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, in QueryFilter filter)
    {
        // Assigned before the first return, so a refused query hands back an empty hit along with
        // false.
        hit = default;
        // Begin rewrites both ref arguments: the direction becomes a unit vector and the length is
        // capped. Distances are therefore in world units whatever the length of the direction
        // passed in: with (0, 0, 2) a wall 5 units away is reported at 5, not 2.5.
        if (!Queries.Begin(filter, ref direction, ref maxDistance)) return false;
        return Queries.RayNearest(origin, direction, maxDistance, out hit);
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(origin, direction, maxDistance, new QueryFilter(layerMask, triggers));

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, new QueryFilter(layerMask, triggers));

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, in QueryFilter filter)
    {
        // A refused query gives an empty array rather than null, so callers can loop over the
        // result without a check.
        if (!Queries.Begin(filter, ref direction, ref maxDistance)) return [];
        Queries.RayAll(origin, direction, maxDistance);
        return Queries.TakeResults();
    }

    /// <summary>Every hit along the ray into <paramref name="results"/> (nearest first); returns how many were stored.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var f = new QueryFilter(layerMask, triggers);
        if (!Queries.Begin(f, ref direction, ref maxDistance)) return 0;
        // All hits are gathered and sorted before any is copied, so a buffer that is too short
        // keeps the nearest ones: 5 hits into 3 slots store the first three and return 3.
        Queries.RayAll(origin, direction, maxDistance);
        return Queries.CopyResults(results);
    }

    // ---- line casts ----

    /// <summary>Whether anything lies on the segment from start to end.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, triggers);

    /// <summary>The nearest hit on the segment from start to end.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        // The segment becomes a ray with a unit direction whose maximum distance is the segment's
        // length, so nothing past the end is reported. From (0, 0, 0) to (0, 0, 4) the ray runs
        // along (0, 0, 1) for 4 units.
        Vector3 d = end - start;
        float len = d.Length();
        hit = default;
        // A segment this short has no usable direction, and dividing by its length could give NaN.
        // It counts as hitting nothing, even when the point lies inside a collider.
        if (len < 1e-6f) return false;
        return Raycast(start, d / len, out hit, len, new QueryFilter(layerMask, triggers));
    }

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, in QueryFilter filter)
    {
        Vector3 d = end - start;
        float len = d.Length();
        hit = default;
        // The same guard as in the mask form: with no direction to normalise, the answer is no
        // hit.
        if (len < 1e-6f) return false;
        return Raycast(start, d / len, out hit, len, filter);
    }

    // ---- sphere casts ----

    /// <summary>The nearest collider a sphere moving along the ray touches. A collider the sphere starts in is
    /// reported at distance 0 when the cast heads deeper into it (a camera pulled back under a low ceiling must
    /// stop at once); one it leaves or slides along is passed over, so a sphere resting on a floor still casts.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(origin, radius, direction, out hit, maxDistance, new QueryFilter(layerMask, triggers));

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, new QueryFilter(layerMask, triggers));

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, in QueryFilter filter)
    {
        hit = default;
        if (!Queries.Begin(filter, ref direction, ref maxDistance)) return false;
        // Unlike a ray, the sphere may report a collider it starts in; SphereNearest settles that
        // case apart from the sweep.
        return Queries.SphereNearest(origin, radius, direction, maxDistance, out hit);
    }

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        SphereCastAll(origin, radius, direction, maxDistance, new QueryFilter(layerMask, triggers));

    public static RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        SphereCastAll(ray.Origin, radius, ray.Direction, maxDistance, new QueryFilter(layerMask, triggers));

    /// <summary>Every collider a sphere moving along the ray touches, nearest first; those it starts in come first, at distance 0.</summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, in QueryFilter filter)
    {
        if (!Queries.Begin(filter, ref direction, ref maxDistance)) return [];
        // Fills the shared result list, which TakeResults empties again; the two belong together,
        // with no other query in between.
        Queries.SphereAll(origin, radius, direction, maxDistance);
        return Queries.TakeResults();
    }

    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var f = new QueryFilter(layerMask, triggers);
        if (!Queries.Begin(f, ref direction, ref maxDistance)) return 0;
        // Sorted before copying, as in RaycastNonAlloc, so a full buffer loses the farthest hits
        // and not the nearest.
        Queries.SphereAll(origin, radius, direction, maxDistance);
        return Queries.CopyResults(results);
    }

    // ---- capsule casts ----

    /// <summary>The nearest collider a capsule (segment p1–p2, radius) moving along the direction touches.</summary>
    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        CapsuleCast(point1, point2, radius, direction, out hit, maxDistance, new QueryFilter(layerMask, triggers));

    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance, in QueryFilter filter)
    {
        hit = default;
        if (!Queries.Begin(filter, ref direction, ref maxDistance)) return false;
        // reportOverlap stays false here, so colliders the capsule already touches at the start
        // are passed over and the sweep looks for the next one. That is also why the startsInside
        // result is dropped.
        return Queries.CapsuleNearest(point1, point2, radius, direction, maxDistance, out hit, out _);
    }

    // ---- overlaps ----

    /// <summary>Every collider touching or inside the sphere.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        OverlapSphere(position, radius, new QueryFilter(layerMask, triggers));

    public static Collider[] OverlapSphere(Vector3 position, float radius, in QueryFilter filter)
    {
        var list = new List<Collider>();
        if (!Queries.BeginOverlap(filter)) return [];
        // The floor of 1e-4 keeps the shape from having zero or negative size, so a zero radius
        // acts as a tiny sphere.
        var s = new Jitter2.Collision.SupportPrimitives.Sphere(MathF.Max(radius, 1e-4f));
        // The extents are the half sizes of the box used to find candidates; the exact test
        // against the sphere comes afterwards.
        Queries.Overlap(ref s, position, Quaternion.Identity, new Vector3(radius), list, stopAtFirst: false);
        return list.ToArray();
    }

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var all = OverlapSphere(position, radius, layerMask, triggers);
        // The smaller of the two counts limits the copy. Only that many slots are written, so
        // callers must read no further than the returned count. Overlaps are not sorted, so the
        // ones that fit are not necessarily the nearest.
        int n = Math.Min(all.Length, results.Length);
        Array.Copy(all, results, n);
        return n;
    }

    /// <summary>Whether any collider touches the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        CheckSphere(position, radius, new QueryFilter(layerMask, triggers));

    public static bool CheckSphere(Vector3 position, float radius, in QueryFilter filter)
    {
        if (!Queries.BeginOverlap(filter)) return false;
        var s = new Jitter2.Collision.SupportPrimitives.Sphere(MathF.Max(radius, 1e-4f));
        // With no list to fill, the search ends at the first collider that truly overlaps, which
        // makes this cheaper than OverlapSphere when only yes or no is needed.
        return Queries.Overlap(ref s, position, Quaternion.Identity, new Vector3(radius), null, stopAtFirst: true);
    }

    /// <summary>Whether any collider touches the capsule (segment p1–p2, radius).</summary>
    public static bool CheckCapsule(Vector3 point1, Vector3 point2, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        CheckCapsule(point1, point2, radius, new QueryFilter(layerMask, triggers));

    public static bool CheckCapsule(Vector3 point1, Vector3 point2, float radius, in QueryFilter filter)
    {
        if (!Queries.BeginOverlap(filter)) return false;
        Queries.CapsuleFrame(point1, point2, out Vector3 center, out Quaternion rot, out float half);
        var c = new Jitter2.Collision.SupportPrimitives.Capsule(MathF.Max(radius, 1e-4f), half);
        // Half the segment's span on each axis plus the radius encloses the capsule at any tilt.
        // From (0, 0, 0) to (0, 2, 0) with radius 0.5 this gives (0.5, 1.5, 0.5).
        Vector3 ext = Vector3.Abs(point2 - point1) * 0.5f + new Vector3(radius);
        return Queries.Overlap(ref c, center, rot, ext, null, stopAtFirst: true);
    }

    /// <summary>Every collider touching the box (half extents, rotation).</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var list = new List<Collider>();
        if (!Queries.BeginOverlap(new QueryFilter(layerMask, triggers))) return [];
        var b = new Jitter2.Collision.SupportPrimitives.Box(PhysicsWorld.ToJ(halfExtents));
        // The candidate search uses a box aligned with the world axes, so the rotated box needs
        // its own world bounds. A box of half extents 1 turned 45 degrees about Y reaches about
        // 1.41 on X and Z; searching with 1 would miss colliders at its corners.
        Vector3 ext = WorldShape.Box(center, rotation, halfExtents).Bounds().Extents;
        Queries.Overlap(ref b, center, rotation, ext, list, stopAtFirst: false);
        return list.ToArray();
    }

    /// <summary>The step of the physics world (frame phase 7): characters, agents, rigid bodies, triggers.</summary>
    internal static void Simulate(float dt) => PhysicsWorld.Current.Step(dt);

    // ---- the query engine ----

    /// <summary>One query at a time per thread (a query runs start to end on its thread): the filter lives in
    /// thread statics so the Jitter callbacks allocate nothing and two worlds on two threads never mix.</summary>
    internal static partial class Queries
    {
        /// <summary>
        /// Set by SetFilter. W asserts that it is there, so code in this class may use W only after
        /// Begin or BeginOverlap has run on the same thread.
        /// </summary>
        [ThreadStatic] private static PhysicsWorld? _world; // the world of the running query
        private static PhysicsWorld W => _world!;
        /// <summary>
        /// The caller's layers with the NeverHit bit already removed. It is also passed to the
        /// gather calls of the physics world.
        /// </summary>
        [ThreadStatic] private static int _mask;
        /// <summary>The layers the query under way can hit.</summary>
        internal static int Mask => _mask;
        /// <summary>
        /// The trigger rule of the filter, with UseGlobal already resolved, so the callbacks test a
        /// plain bool for each collider.
        /// </summary>
        [ThreadStatic] private static bool _triggers;
        [ThreadStatic] private static Transform? _ignoreRoot;
        /// <summary>The hierarchy the query under way skips (the caster's own body), or null.</summary>
        internal static Transform? IgnoreRoot => _ignoreRoot;
        /// <summary>
        /// When set, this collider and those registered to pass through it are skipped.
        /// </summary>
        [ThreadStatic] private static Collider? _ignorePairsOf;
        /// <summary>
        /// Called in the middle of a query, so it must not start another query on the same thread:
        /// that would overwrite the filter and the scratch lists still in use.
        /// </summary>
        [ThreadStatic] private static Func<Collider, bool>? _predicate;
        /// <summary>
        /// The tree's callbacks receive only the result of a test, so they read the start and
        /// direction from here. Begin sets the direction; a query whose callbacks or hits need the
        /// origin must set it before casting.
        /// </summary>
        [ThreadStatic] private static Vector3 _origin, _dir;
        /// <summary>
        /// An initialiser on a thread static runs only on the first thread that touches the class,
        /// so the lists are created on first use through their properties. Use the property, not
        /// the field, which is null on a fresh thread.
        /// </summary>
        [ThreadStatic] private static List<RaycastHit>? _tResults;
        private static List<RaycastHit> Results => _tResults ??= new();
        /// <summary>
        /// Colliders already listed by the running overlap, since several candidate shapes can
        /// share one owner.
        /// </summary>
        [ThreadStatic] private static HashSet<Collider>? _tSeen;
        private static HashSet<Collider> Seen => _tSeen ??= new();

        /// <summary>
        /// These delegates are created once and reused, which spares an allocation per query.
        /// RayGroups and SweepGroups also compare against the post filters by reference, so passing
        /// a new lambda of equal content would take the slower path there.
        /// </summary>
        private static readonly DynamicTree.RayCastFilterPre RayPre = p => Accept(p);
        private static readonly DynamicTree.SweepCastFilterPre SweepPre = p => Accept(p);
        /// <summary>
        /// A ray that starts inside a shape comes back with distance 0 and a zero normal. Refusing
        /// exactly that pair lets the search go on to the next collider, while a ray that starts
        /// right on a surface, with a real normal, still counts.
        /// </summary>
        private static readonly DynamicTree.RayCastFilterPost RayPostNearest = r => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;
        /// <summary>
        /// Records the hit and then refuses it. Since no hit is ever accepted, none becomes the
        /// nearest and shortens the cast, so the search carries on to all the others.
        /// </summary>
        private static readonly DynamicTree.RayCastFilterPost RayPostAll = r =>
        {
            if (r.Lambda <= 0f && r.Normal.LengthSquared() == 0f) return false; // started inside
            var c = ((IColliderShape)r.Entity!).Owner;
            Results.Add(new RaycastHit { Collider = c, Distance = r.Lambda, Point = _origin + _dir * r.Lambda, Normal = PhysicsWorld.ToV(r.Normal) });
            return false;
        };
        /// <summary>
        /// Drops hits at distance 0, so a collider touched at the start does not hide the ones
        /// ahead. SphereNearest looks at those starting overlaps separately.
        /// </summary>
        private static readonly DynamicTree.SweepCastFilterPost SweepPostNearest = r => r.Lambda > 0f;
        /// <summary>
        /// Collects and refuses like RayPostAll, but keeps starting overlaps, which MakeSweepHit
        /// turns into hits at distance 0.
        /// </summary>
        private static readonly DynamicTree.SweepCastFilterPost SweepPostAll = r =>
        {
            Results.Add(MakeSweepHit(r.Entity!, r.Lambda, r.PointB, r.Normal));
            return false;
        };

        /// <summary>
        /// Opens a cast: checks the input, makes the direction a unit vector, and readies the
        /// filter, the world and the result list. On false nothing has been set up, so the caller
        /// must return without running the cast.
        /// </summary>
        internal static bool Begin(in QueryFilter f, ref Vector3 direction, ref float maxDistance)
        {
            float len = direction.Length();
            // Refuses a zero or NaN direction. The negated comparison also catches a NaN distance,
            // which a test for maxDistance <= 0 would let through.
            if (len < 1e-9f || float.IsNaN(len) || !(maxDistance > 0f)) return false;
            direction /= len;
            // A finite cap keeps end points finite: infinity times a zero component of the
            // direction is NaN. Nothing beyond 1e6 units is reported.
            if (float.IsPositiveInfinity(maxDistance) || maxDistance > 1e6f) maxDistance = 1e6f;
            // Must come before W is used below, because this is what sets the world.
            SetFilter(f);
            _dir = direction;
            // Moved transforms have to reach the physics world before the cast, or it would test
            // old positions.
            W.SyncForQuery();
            Results.Clear();
            return true;
        }

        /// <summary>
        /// Opens an overlap test. There is no direction or length to refuse, so it returns true;
        /// callers check it in the same way as Begin.
        /// </summary>
        internal static bool BeginOverlap(in QueryFilter f)
        {
            SetFilter(f);
            W.SyncForQuery();
            return true;
        }

        /// <summary>
        /// Overwrites all filter fields at once, so nothing from an earlier query on this thread
        /// leaks into this one.
        /// </summary>
        private static void SetFilter(in QueryFilter f)
        {
            _world = PhysicsWorld.Current;
            _mask = f.LayerMask & ~NeverHit;
            // Collide reports triggers whatever the switch says, UseGlobal follows the switch of
            // the current world, and any other value leaves triggers out.
            _triggers = f.Triggers == QueryTriggerInteraction.Collide || (f.Triggers == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
            _ignoreRoot = f.IgnoreRoot;
            _ignorePairsOf = f.IgnorePairsOf;
            _predicate = f.Predicate;
        }

        /// <summary>The filter for proxies found in the tree. Members of moving groups are tested directly (their
        /// proxies may lag behind), so the tree never answers for them.</summary>
        internal static bool Accept(IDynamicTreeProxy p)
        {
            if (p is not IColliderShape cs) return false;
            var c = cs.Owner;
            // The pattern fails both for a collider with no registration and for one that belongs
            // to a group, so only registered colliders outside groups get past this line.
            if (c.Registration is not { Group: null }) return false;
            return AcceptCollider(c);
        }

        /// <summary>
        /// The rules shared by tree candidates and group members. The cheap tests come first and
        /// the caller's predicate last, so it sees only colliders that passed the others.
        /// </summary>
        internal static bool AcceptCollider(Collider c)
        {
            if (c.Registration == null) return false;
            var go = c.GameObject;
            // The layer number picks one bit of the mask: layer 3 tests bit 8.
            if ((_mask & (1 << go.Layer)) == 0) return false;
            if (!go.IsAlive) return false;
            if (c.IsTrigger && !_triggers) return false;
            if (_ignoreRoot != null && c.Transform.IsChildOf(_ignoreRoot)) return false;
            if (_ignorePairsOf != null && (c == _ignorePairsOf || W.IsIgnored(c, _ignorePairsOf))) return false;
            if (_predicate != null && !_predicate(c)) return false;
            return true;
        }

        /// <summary>
        /// Turns a sweep result into a hit. Distance 0 or a zero normal means the shapes overlapped
        /// at the start, where there is no contact to report; the hit then gets the cast's origin
        /// as its point and the reversed direction as its normal. Otherwise the sweep's normal is
        /// flipped, in line with that. Reads _origin and _dir, so both must be set.
        /// </summary>
        private static RaycastHit MakeSweepHit(IDynamicTreeProxy entity, float lambda, JVector pointB, JVector normal)
        {
            var c = ((IColliderShape)entity).Owner;
            bool overlap = lambda <= 0f || normal.LengthSquared() == 0f;
            return new RaycastHit
            {
                Collider = c,
                Distance = overlap ? 0f : lambda,
                Point = overlap ? _origin : PhysicsWorld.ToV(pointB),
                Normal = overlap ? -_dir : -PhysicsWorld.ToV(normal),
            };
        }

        internal static bool RayNearest(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
        {
            hit = default;
            bool found = W.J.DynamicTree.RayCast(PhysicsWorld.ToJ(origin), PhysicsWorld.ToJ(dir), maxDistance, RayPre, RayPostNearest,
                out var proxy, out var normal, out float lambda);
            // The tree's answer goes in by reference and is replaced only by a nearer hit on a
            // group member, so afterwards these variables describe the nearest of both.
            RayGroups(origin, dir, maxDistance, RayPostNearest, ref found, ref proxy, ref normal, ref lambda);
            if (!found) return false;
            hit = new RaycastHit { Collider = ((IColliderShape)proxy!).Owner, Distance = lambda, Point = origin + dir * lambda, Normal = PhysicsWorld.ToV(normal) };
            return true;
        }

        internal static void RayAll(Vector3 origin, Vector3 dir, float maxDistance)
        {
            _origin = origin;
            W.J.DynamicTree.RayCast(PhysicsWorld.ToJ(origin), PhysicsWorld.ToJ(dir), maxDistance, RayPre, RayPostAll,
                out _, out _, out _);
            // Placeholders for the ref parameters. RayPostAll refuses each hit, so found stays
            // false, no group is cut off by distance, and the hits arrive through Results instead.
            bool found = false; IDynamicTreeProxy? proxy = null; JVector normal = default; float lambda = 0f;
            RayGroups(origin, dir, maxDistance, RayPostAll, ref found, ref proxy, ref normal, ref lambda);
            SortResults();
        }

        internal static bool SphereNearest(Vector3 origin, float radius, Vector3 dir, float maxDistance, out RaycastHit hit)
        {
            hit = default;
            _origin = origin;
            JVector o = PhysicsWorld.ToJ(origin), d = PhysicsWorld.ToJ(dir);
            // The filter drops distance 0, so this finds the first collider the sphere comes to
            // touch along the way.
            bool found = W.J.DynamicTree.SweepCastSphere(MathF.Max(radius, 1e-4f), in o, in d, maxDistance, SweepPre, SweepPostNearest,
                out var proxy, out _, out var pb, out var n, out float lambda);
            var sphere = new Jitter2.Collision.SupportPrimitives.Sphere(MathF.Max(radius, 1e-4f));
            SweepGroups(in sphere, JQuaternion.Identity, o, d, maxDistance, MathF.Max(radius, 1e-4f), SweepPostNearest, ref found, ref proxy, ref pb, ref n, ref lambda);
            // Checked before the sweep's answer is used because a hit at distance 0 beats any
            // other. It runs an overlap that refills the shared scratch lists, which is fine here
            // as the sweep is done with them.
            if (StartsIntoCollider(origin, radius, dir, out hit)) return true;
            if (!found) return false;
            hit = MakeSweepHit(proxy!, lambda, pb, n);
            return true;
        }

        /// <summary>
        /// Scratch list for StartsIntoCollider, emptied at its end so it holds no colliders between
        /// queries.
        /// </summary>
        [ThreadStatic] private static List<Collider>? _tStartedIn;
        private static List<Collider> StartedIn => _tStartedIn ??= new();

        /// <summary>A collider the sphere starts in that the cast moves deeper into: its centre is inside the
        /// shape, or it moves towards the shape's nearest point. Shapes are convex, so a cast that does not
        /// head deeper at the start never does.</summary>
        private static bool StartsIntoCollider(Vector3 origin, float radius, Vector3 dir, out RaycastHit hit)
        {
            hit = default;
            float r = MathF.Max(radius, 1e-4f);
            var sphere = new Jitter2.Collision.SupportPrimitives.Sphere(r);
            StartedIn.Clear();
            if (!Overlap(ref sphere, origin, Quaternion.Identity, new Vector3(r), StartedIn, stopAtFirst: false)) return false;
            bool any = false;
            // The least share of the motion that must point into the collider. For a sphere
            // resting on a floor, moving along it scores 0 and moving up scores -1, so both are
            // passed over; straight down scores 1 and hits. The margin keeps rounding in a slide
            // from counting as a hit.
            float best = 1e-3f;
            foreach (var c in StartedIn)
            {
                Vector3 toward = c.ClosestPoint(origin) - origin;
                float len = toward.Length();
                // The centre inside the shape: every way is deeper (or at best along it).
                float deeper = len < 1e-6f ? 1f : Vector3.Dot(dir, toward / len);
                // Of several colliders the one met most head-on wins, and on equal scores the
                // first found stays.
                if (deeper <= best) continue;
                best = deeper;
                any = true;
                hit = new RaycastHit { Collider = c, Distance = 0f, Point = origin, Normal = len < 1e-6f ? -dir : -toward / len };
            }
            StartedIn.Clear();
            return any;
        }

        internal static void SphereAll(Vector3 origin, float radius, Vector3 dir, float maxDistance)
        {
            _origin = origin;
            JVector o = PhysicsWorld.ToJ(origin), d = PhysicsWorld.ToJ(dir);
            W.J.DynamicTree.SweepCastSphere(MathF.Max(radius, 1e-4f), in o, in d, maxDistance, SweepPre, SweepPostAll,
                out _, out _, out _, out _, out _);
            var sphere = new Jitter2.Collision.SupportPrimitives.Sphere(MathF.Max(radius, 1e-4f));
            // Throwaway values, as in RayAll: SweepPostAll accepts nothing, so the groups are all
            // tested and the hits land in Results.
            bool found = false; IDynamicTreeProxy? proxy = null; JVector pb = default, n = default; float lambda = 0f;
            SweepGroups(in sphere, JQuaternion.Identity, o, d, maxDistance, MathF.Max(radius, 1e-4f), SweepPostAll, ref found, ref proxy, ref pb, ref n, ref lambda);
            SortResults();
        }

        /// <summary>
        /// Describes a capsule as Jitter wants it: a centre, half the length between the end points
        /// without the round caps, and the rotation from the up axis to the segment. From (0, 0, 0)
        /// to (0, 0, 4) the centre is (0, 0, 2), the half length 2, and up turns to (0, 0, 1).
        /// </summary>
        internal static void CapsuleFrame(Vector3 p1, Vector3 p2, out Vector3 center, out Quaternion rot, out float halfLength)
        {
            center = (p1 + p2) * 0.5f;
            Vector3 axis = p2 - p1;
            halfLength = axis.Length() * 0.5f;
            // Coinciding end points give no axis to normalise. The identity rotation serves then,
            // since a capsule of no length is a sphere.
            rot = halfLength > 1e-6f ? Quat.FromToRotation(Vec3.Up, axis / (halfLength * 2f)) : Quaternion.Identity;
        }

        /// <summary>Nearest capsule sweep hit; <paramref name="startsInside"/> tells an initial overlap (distance 0).</summary>
        internal static bool CapsuleNearest(Vector3 p1, Vector3 p2, float radius, Vector3 dir, float maxDistance,
            out RaycastHit hit, out bool startsInside, bool reportOverlap = false)
        {
            hit = default; startsInside = false;
            CapsuleFrame(p1, p2, out Vector3 center, out Quaternion rot, out float half);
            _origin = center;
            JVector o = PhysicsWorld.ToJ(center), d = PhysicsWorld.ToJ(dir);
            JQuaternion q = PhysicsWorld.ToJ(rot);
            // With reportOverlap no post filter is passed, so a collider touched at the start is
            // accepted at distance 0. Without it such colliders are skipped.
            bool found = W.J.DynamicTree.SweepCastCapsule(MathF.Max(radius, 1e-4f), half, in q, in o, in d, maxDistance, SweepPre,
                reportOverlap ? null : SweepPostNearest, out var proxy, out _, out var pb, out var n, out float lambda);
            var capsule = new Jitter2.Collision.SupportPrimitives.Capsule(MathF.Max(radius, 1e-4f), half);
            // The reach is the farthest any point of the capsule lies from its centre, so it holds
            // for each orientation: radius 0.5 and half length 1 give 1.5.
            SweepGroups(in capsule, q, o, d, maxDistance, MathF.Max(radius, 1e-4f) + half, reportOverlap ? null : SweepPostNearest,
                ref found, ref proxy, ref pb, ref n, ref lambda);
            if (!found) return false;
            hit = MakeSweepHit(proxy!, lambda, pb, n);
            // The same test MakeSweepHit uses, so this flag is true exactly when the hit was given
            // distance 0 as an overlap.
            startsInside = lambda <= 0f || n.LengthSquared() == 0f;
            return true;
        }

        /// <summary>
        /// Finds colliders in two stages: a box search for candidates, then an exact test of the
        /// shape against each. Fills the list when one is given, each collider once, and returns
        /// whether anything overlapped. The extents must enclose the rotated shape, or candidates
        /// are missed.
        /// </summary>
        internal static bool Overlap<T>(ref T support, Vector3 position, Quaternion rotation, Vector3 extents, List<Collider>? into, bool stopAtFirst)
            where T : struct, Jitter2.Collision.ISupportMappable
        {
            var box = new JBoundingBox(PhysicsWorld.ToJ(position - extents), PhysicsWorld.ToJ(position + extents));
            Candidates.Clear();
            W.J.DynamicTree.Query(Candidates, in box);
            // Marks where the tree's candidates end and the group members appended below begin.
            int fromTree = Candidates.Count;
            W.GatherInBox(in box, Members, _mask);
            foreach (var e in Members) Candidates.Add(e.Shape);
            JQuaternion qa = PhysicsWorld.ToJ(rotation);
            JVector pa = PhysicsWorld.ToJ(position);
            bool any = false;
            Seen.Clear();
            for (int i = 0; i < Candidates.Count; i++)
            {
                var p = Candidates[i];
                // Tree entries go through Accept, which refuses group members; the appended ones
                // skip that rule, or they would all be refused. With 5 from the tree and 2
                // members, indices 0 to 4 use Accept, and 5 and 6 use AcceptCollider.
                if (i < fromTree ? !Accept(p) : !AcceptCollider(((IColliderShape)p).Owner)) continue;
                var shape = (RigidBodyShape)p;
                var c = ((IColliderShape)p).Owner;
                // Once one shape of a collider has overlapped, its other shapes cannot change the
                // result, so their exact test is saved.
                if (into != null && Seen.Contains(c)) continue;
                W.PoseOf(shape, out JQuaternion qb, out JVector pb);
                if (!NarrowPhase.Overlap(in support, in shape, in qa, in qb, in pa, in pb)) continue;
                any = true;
                if (stopAtFirst) return true;
                if (into != null) { into.Add(c); Seen.Add(c); }
            }
            return any;
        }

        [ThreadStatic] private static List<IDynamicTreeProxy>? _tCandidates;
        private static List<IDynamicTreeProxy> Candidates => _tCandidates ??= new();
        [ThreadStatic] private static List<PhysicsWorld.ColliderEntry>? _tMembers;
        /// <summary>
        /// Refilled by each gather. A loop over this list must not start another gather, as
        /// changing a list while it is being enumerated throws.
        /// </summary>
        internal static List<PhysicsWorld.ColliderEntry> Members => _tMembers ??= new();

        /// <summary>Ray against the members of moving groups, merged into the tree's answer through the same post filter.</summary>
        internal static void RayGroups(Vector3 origin, Vector3 dir, float maxDistance, DynamicTree.RayCastFilterPost post,
            ref bool found, ref IDynamicTreeProxy? proxy, ref JVector normal, ref float lambda)
        {
            JVector o = PhysicsWorld.ToJ(origin), d = PhysicsWorld.ToJ(dir);
            // Only for our own filters: they have no side effects, so testing fewer members changes nothing but the cost.
            if (CrowdFastPaths.PoseOnDemand && (post == RayPostNearest || post == RayPostAll))
            {
                // Nearest group first; a group entered beyond the best hit cannot hold a nearer one, and is not posed.
                W.GroupsAlongRay(origin, dir, maxDistance, 0f, GroupOrder, _mask);
                foreach (var (enter, g) in GroupOrder)
                {
                    // Groups come sorted by entry, so all later ones can be skipped too. With a
                    // tree hit at 4 and groups entered at 2 and 6, the first is tested and the
                    // walk stops at the second.
                    if (found && enter > lambda) break;
                    W.MembersAlongRay(g, origin, dir, maxDistance, 0f, Members);
                    RayMembers(o, d, maxDistance, post, ref found, ref proxy, ref normal, ref lambda);
                }
                GroupOrder.Clear();
                return;
            }
            // The general path: takes the members near the ray from all groups at once, in no
            // order this code relies on.
            W.GatherAlongRay(origin, dir, maxDistance, 0f, Members, _mask);
            if (Members.Count == 0) return;
            RayMembers(o, d, maxDistance, post, ref found, ref proxy, ref normal, ref lambda);
        }

        /// <summary>
        /// Tests each member at its current pose and keeps the nearest accepted hit in the ref
        /// values, which must come in holding the best so far, or found as false.
        /// </summary>
        private static void RayMembers(JVector o, JVector d, float maxDistance, DynamicTree.RayCastFilterPost post,
            ref bool found, ref IDynamicTreeProxy? proxy, ref JVector normal, ref float lambda)
        {
            foreach (var e in Members)
            {
                if (!AcceptCollider(e.Collider)) continue;
                var shape = e.Shape;
                W.PoseOf(shape, out JQuaternion q, out JVector p);
                // The narrow test is given no length, so hits past the end of the cast are dropped
                // here.
                if (!NarrowPhase.RayCast(in shape, in q, in p, in o, in d, out float l, out JVector n) || l > maxDistance) continue;
                // Compared before the filter runs, so a farther hit costs no callback. At equal
                // distance the earlier hit stays, which favours the tree's answer over a group
                // member's.
                if (found && l >= lambda) continue;
                if (!post(new DynamicTree.RayCastResult { Entity = shape, Lambda = l, Normal = n })) continue;
                found = true; proxy = shape; normal = n; lambda = l;
            }
        }

        /// <summary>A shape swept against the members of moving groups, merged like <see cref="RayGroups"/>.</summary>
        internal static void SweepGroups<T>(in T support, JQuaternion orientation, JVector origin, JVector dir, float maxDistance, float reach,
            DynamicTree.SweepCastFilterPost? post, ref bool found, ref IDynamicTreeProxy? proxy, ref JVector pointB, ref JVector normal, ref float lambda)
            where T : ISupportMappable
        {
            // A null filter, as CapsuleNearest passes to report overlaps, matches neither delegate
            // and so takes the full gather below.
            if (CrowdFastPaths.PoseOnDemand && (post == SweepPostNearest || post == SweepPostAll))
            {
                W.GroupsAlongRay(PhysicsWorld.ToV(origin), PhysicsWorld.ToV(dir), maxDistance, reach, GroupOrder, _mask);
                foreach (var (enter, g) in GroupOrder)
                {
                    // As for rays, nothing entered beyond the best hit can be nearer; reach widens
                    // the path so that entry is judged for the whole swept shape and not just its
                    // centre.
                    if (found && enter > lambda) break;
                    W.MembersAlongRay(g, PhysicsWorld.ToV(origin), PhysicsWorld.ToV(dir), maxDistance, reach, Members);
                    SweepMembers(in support, orientation, origin, dir, maxDistance, post, ref found, ref proxy, ref pointB, ref normal, ref lambda);
                }
                GroupOrder.Clear();
                return;
            }
            W.GatherAlongRay(PhysicsWorld.ToV(origin), PhysicsWorld.ToV(dir), maxDistance, reach, Members, _mask);
            if (Members.Count == 0) return;
            SweepMembers(in support, orientation, origin, dir, maxDistance, post, ref found, ref proxy, ref pointB, ref normal, ref lambda);
        }

        private static void SweepMembers<T>(in T support, JQuaternion orientation, JVector origin, JVector dir, float maxDistance,
            DynamicTree.SweepCastFilterPost? post, ref bool found, ref IDynamicTreeProxy? proxy, ref JVector pointB, ref JVector normal, ref float lambda)
            where T : ISupportMappable
        {
            // The member's shape is held still and only the cast shape moves. As the direction is
            // a unit vector, the returned time equals the distance travelled.
            JVector zero = JVector.Zero;
            foreach (var e in Members)
            {
                if (!AcceptCollider(e.Collider)) continue;
                var shape = e.Shape;
                W.PoseOf(shape, out JQuaternion q, out JVector p);
                if (!NarrowPhase.Sweep(in support, in shape, in orientation, in q, in origin, in p, in dir, in zero,
                        out JVector pa, out JVector pb, out JVector n, out float l) || l > maxDistance) continue;
                if (found && l >= lambda) continue;
                if (post != null && !post(new DynamicTree.SweepCastResult { Entity = shape, PointA = pa, PointB = pb, Normal = n, Lambda = l })) continue;
                // These values describe one hit and must change together; the distance also
                // becomes the limit for the members still to come.
                found = true; proxy = shape; pointB = pb; normal = n; lambda = l;
            }
        }

        private static void SortResults()
        {
            // List.Sort does not keep the order of equal items, so ties, such as several overlaps
            // at distance 0, are settled by collider id. That makes the order the same on each run
            // of the same query.
            if (Results.Count > 1) Results.Sort(static (a, b) =>
            {
                int c = a.Distance.CompareTo(b.Distance);
                return c != 0 ? c : a.Collider.ColliderId.CompareTo(b.Collider.ColliderId);
            });
        }

        /// <summary>
        /// Gives the caller its own array and empties the shared list, which would otherwise keep
        /// the colliders alive until the next query on this thread.
        /// </summary>
        internal static RaycastHit[] TakeResults()
        {
            if (Results.Count == 0) return [];
            var arr = Results.ToArray();
            Results.Clear();
            return arr;
        }

        internal static int CopyResults(RaycastHit[] into)
        {
            // Copies from the front of the sorted list, so whatever does not fit is the farthest,
            // and the count returned never exceeds the buffer's length.
            int n = Math.Min(into.Length, Results.Count);
            for (int i = 0; i < n; i++) into[i] = Results[i];
            // Slots past the count must not keep colliders of earlier queries: a long-lived buffer kept dead
            // enemies (and all they hold) alive.
            if (n < into.Length) Array.Clear(into, n, into.Length - n);
            Results.Clear();
            return n;
        }
    }
}
