using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Holdout.Engine;

public static partial class Physics
{
    /// <summary>The first hit <see cref="SphereCastAll(Vector3, float, Vector3, float, in QueryFilter)"/> would report
    /// (nearest first, those the sphere starts in at distance 0, ties by creation order), found without collecting
    /// the rest: a sight test through a crowd needs only the nearest thing in the way, and skips its own body
    /// through <see cref="QueryFilter.IgnoreRoot"/>.</summary>
    public static bool SphereCastFirst(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, in QueryFilter filter)
    {
        hit = default;
        if (!CrowdFastPaths.Enabled)
        {
            var all = SphereCastAll(origin, radius, direction, maxDistance, filter);
            if (all.Length == 0) return false;
            hit = all[0];
            return true;
        }
        if (!Queries.Begin(filter, ref direction, ref maxDistance)) return false;
        return Queries.SphereFirst(origin, radius, direction, maxDistance, out hit);
    }

    /// <summary>The first hit <see cref="RaycastAll(Vector3, Vector3, float, in QueryFilter)"/> would report (nearest
    /// first, ties by creation order), found without collecting the rest.</summary>
    public static bool RaycastFirst(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, in QueryFilter filter)
    {
        hit = default;
        if (!CrowdFastPaths.Enabled)
        {
            var all = RaycastAll(origin, direction, maxDistance, filter);
            if (all.Length == 0) return false;
            hit = all[0];
            return true;
        }
        if (!Queries.Begin(filter, ref direction, ref maxDistance)) return false;
        return Queries.RayFirst(origin, direction, maxDistance, out hit);
    }

    internal static partial class Queries
    {
        [ThreadStatic] private static bool _bestFound;
        [ThreadStatic] private static RaycastHit _best;

        private static void Offer(in RaycastHit h)
        {
            if (_bestFound && (h.Distance > _best.Distance ||
                (h.Distance == _best.Distance && h.Collider.ColliderId >= _best.Collider.ColliderId))) return;
            _best = h;
            _bestFound = true;
        }

        private static readonly DynamicTree.SweepCastFilterPost SweepPostFirst = r =>
        {
            Offer(MakeSweepHit(r.Entity!, r.Lambda, r.PointB, r.Normal));
            return false;
        };

        private static readonly DynamicTree.RayCastFilterPost RayPostFirst = r =>
        {
            if (r.Lambda <= 0f && r.Normal.LengthSquared() == 0f) return false; // started inside
            var c = ((IColliderShape)r.Entity!).Owner;
            Offer(new RaycastHit { Collider = c, Distance = r.Lambda, Point = _origin + _dir * r.Lambda, Normal = PhysicsWorld.ToV(r.Normal) });
            return false;
        };

        /// <summary>Group members a cast may reach, by where the cast enters their (padded) box: tested nearest
        /// first, the walk stops at the first box entered beyond the best hit so far.</summary>
        [ThreadStatic] private static List<(float Enter, PhysicsWorld.ColliderEntry Entry)>? _tOrdered;
        private static List<(float Enter, PhysicsWorld.ColliderEntry Entry)> Ordered => _tOrdered ??= new();

        private static void OrderMembers(Vector3 origin, Vector3 dir, float pad)
        {
            Ordered.Clear();
            foreach (var e in Members)
            {
                if (!AcceptCollider(e.Collider)) continue;
                Ordered.Add((Enter(origin, dir, e.PoseMin - new Vector3(pad), e.PoseMax + new Vector3(pad)), e));
            }
            Members.Clear();
            if (Ordered.Count > 1) Ordered.Sort(static (a, b) => a.Enter.CompareTo(b.Enter));
        }

        /// <summary>Where a ray enters a box (0 when it starts inside; a lower bound, never more than the truth).</summary>
        private static float Enter(Vector3 o, Vector3 d, Vector3 min, Vector3 max)
        {
            float t0 = 0f;
            for (int k = 0; k < 3; k++)
            {
                float ok = k == 0 ? o.X : k == 1 ? o.Y : o.Z, dk = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
                float lo = k == 0 ? min.X : k == 1 ? min.Y : min.Z, hi = k == 0 ? max.X : k == 1 ? max.Y : max.Z;
                if (MathF.Abs(dk) < 1e-12f) continue;
                float a = (lo - ok) / dk, b = (hi - ok) / dk;
                float near = MathF.Min(a, b);
                if (near > t0) t0 = near;
            }
            return t0;
        }

        /// <summary>Tree candidates of an ordered cast, by where the cast enters their box grown by the sphere.</summary>
        [ThreadStatic] private static List<(float Enter, IDynamicTreeProxy Proxy)>? _tStatics;
        private static List<(float Enter, IDynamicTreeProxy Proxy)> Statics => _tStatics ??= new();
        [ThreadStatic] private static float _collectPad, _collectMax;

        /// <summary>Takes the proxies the tree would sweep, without sweeping them: those whose box, grown by the
        /// sphere, the segment crosses (the sphere can touch nothing outside that box).</summary>
        private static readonly DynamicTree.SweepCastFilterPre SweepCollect = p =>
        {
            if (!Accept(p)) return false;
            var box = p.WorldBoundingBox;
            Vector3 pad = new(_collectPad);
            Vector3 min = PhysicsWorld.ToV(box.Min) - pad, max = PhysicsWorld.ToV(box.Max) + pad;
            if (SegmentEnters(_origin, _dir, _collectMax, min, max, out float enter)) Statics.Add((enter, p));
            return false;
        };

        /// <summary>Where the segment o → o + d·length enters the box (0 when it starts inside); false when it misses.</summary>
        private static bool SegmentEnters(Vector3 o, Vector3 d, float length, Vector3 min, Vector3 max, out float enter)
        {
            float t0 = 0f, t1 = length;
            for (int k = 0; k < 3; k++)
            {
                float ok = o[k], dk = d[k];
                if (MathF.Abs(dk) < 1e-12f)
                {
                    if (ok < min[k] || ok > max[k]) { enter = 0f; return false; }
                    continue;
                }
                float a = (min[k] - ok) / dk, b = (max[k] - ok) / dk;
                if (a > b) (a, b) = (b, a);
                if (a > t0) t0 = a;
                if (b < t1) t1 = b;
                if (t0 > t1) { enter = 0f; return false; }
            }
            enter = t0;
            return true;
        }

        /// <summary>The first hit from one list of tree candidates and moving groups, nearest entry first; a candidate
        /// entered beyond the best hit so far cannot hold a nearer one, so it is neither swept nor posed.</summary>
        private static bool SphereFirstOrdered(Vector3 origin, float r, Vector3 dir, float maxDistance, out RaycastHit hit)
        {
            JVector o = PhysicsWorld.ToJ(origin), d = PhysicsWorld.ToJ(dir);
            var statics = Statics;
            statics.Clear();
            _collectPad = r + 1e-3f;
            _collectMax = maxDistance;
            W.J.DynamicTree.SweepCastSphere(r, in o, in d, maxDistance, SweepCollect, SweepPostFirst, out _, out _, out _, out _, out _);
            if (statics.Count > 1) statics.Sort(static (a, b) => a.Enter.CompareTo(b.Enter));
            var groups = GroupOrder;
            if (CrowdFastPaths.PoseOnDemand) W.GroupsAlongRay(origin, dir, maxDistance, r, groups, _mask);
            else groups.Clear();
            var sphere = new Jitter2.Collision.SupportPrimitives.Sphere(r);
            var qa = JQuaternion.Identity;
            int i = 0, j = 0;
            while (i < statics.Count || j < groups.Count)
            {
                bool takeStatic = j >= groups.Count || (i < statics.Count && statics[i].Enter <= groups[j].Enter);
                float enter = takeStatic ? statics[i].Enter : groups[j].Enter;
                if (_bestFound && enter > _best.Distance) break;
                if (takeStatic)
                {
                    var p = statics[i++].Proxy;
                    if (p is ISweepTestable st && st.Sweep(in sphere, in qa, in o, in d, out _, out JVector pb, out JVector n, out float l) && l <= maxDistance)
                        Offer(MakeSweepHit(p, l, pb, n));
                }
                else
                {
                    var g = groups[j++].Group;
                    W.MembersAlongRay(g, origin, dir, maxDistance, r, Members);
                    OrderMembers(origin, dir, r + 1e-3f);
                    SweepOrdered(in sphere, o, d, maxDistance);
                }
            }
            statics.Clear();
            groups.Clear();
            if (!CrowdFastPaths.PoseOnDemand)
            {
                // No reach bounds to order the groups by: every member the segment can touch, posed.
                W.GatherAlongRay(origin, dir, maxDistance, r, Members, _mask);
                OrderMembers(origin, dir, r + 1e-3f);
                SweepOrdered(in sphere, o, d, maxDistance);
            }
            return Done(out hit);
        }

        internal static bool SphereFirst(Vector3 origin, float radius, Vector3 dir, float maxDistance, out RaycastHit hit)
        {
            _origin = origin;
            _bestFound = false;
            float r = MathF.Max(radius, 1e-4f);
            if (CrowdFastPaths.OrderedCasts) return SphereFirstOrdered(origin, r, dir, maxDistance, out hit);
            JVector o = PhysicsWorld.ToJ(origin), d = PhysicsWorld.ToJ(dir);
            W.J.DynamicTree.SweepCastSphere(r, in o, in d, maxDistance, SweepPre, SweepPostFirst, out _, out _, out _, out _, out _);
            var sphere = new Jitter2.Collision.SupportPrimitives.Sphere(r);
            if (CrowdFastPaths.PoseOnDemand)
            {
                W.GroupsAlongRay(origin, dir, maxDistance, r, GroupOrder, _mask);
                foreach (var (groupEnter, g) in GroupOrder)
                {
                    if (_bestFound && groupEnter > _best.Distance) break;
                    W.MembersAlongRay(g, origin, dir, maxDistance, r, Members);
                    OrderMembers(origin, dir, r + 1e-3f);
                    SweepOrdered(in sphere, o, d, maxDistance);
                }
                GroupOrder.Clear();
                return Done(out hit);
            }
            W.GatherAlongRay(origin, dir, maxDistance, r, Members, _mask);
            OrderMembers(origin, dir, r + 1e-3f);
            SweepOrdered(in sphere, o, d, maxDistance);
            return Done(out hit);
        }

        /// <summary>Groups along a cast, nearest entry first (see <see cref="PhysicsWorld.GroupsAlongRay"/>).</summary>
        [ThreadStatic] private static List<(float Enter, PhysicsWorld.LazyGroup Group)>? _tGroupOrder;
        internal static List<(float Enter, PhysicsWorld.LazyGroup Group)> GroupOrder => _tGroupOrder ??= new();

        private static void SweepOrdered(in Jitter2.Collision.SupportPrimitives.Sphere sphere, JVector o, JVector d, float maxDistance)
        {
            JVector zero = JVector.Zero;
            var qa = JQuaternion.Identity;
            foreach (var (enter, e) in Ordered)
            {
                if (_bestFound && enter > _best.Distance) break;
                var shape = e.Shape;
                W.PoseOf(shape, out JQuaternion q, out JVector p);
                if (!NarrowPhase.Sweep(in sphere, in shape, in qa, in q, in o, in p, in d, in zero,
                        out _, out JVector pb, out JVector n, out float l) || l > maxDistance) continue;
                Offer(MakeSweepHit(shape, l, pb, n));
            }
        }

        private static void RayOrdered(Vector3 origin, Vector3 dir, JVector o, JVector d, float maxDistance)
        {
            foreach (var (enter, e) in Ordered)
            {
                if (_bestFound && enter > _best.Distance) break;
                var shape = e.Shape;
                W.PoseOf(shape, out JQuaternion q, out JVector p);
                if (!NarrowPhase.RayCast(in shape, in q, in p, in o, in d, out float l, out JVector n) || l > maxDistance) continue;
                if (l <= 0f && n.LengthSquared() == 0f) continue; // started inside
                Offer(new RaycastHit { Collider = e.Collider, Distance = l, Point = origin + dir * l, Normal = PhysicsWorld.ToV(n) });
            }
        }

        internal static bool RayFirst(Vector3 origin, Vector3 dir, float maxDistance, out RaycastHit hit)
        {
            _origin = origin;
            _bestFound = false;
            JVector o = PhysicsWorld.ToJ(origin), d = PhysicsWorld.ToJ(dir);
            W.J.DynamicTree.RayCast(o, d, maxDistance, RayPre, RayPostFirst, out _, out _, out _);
            if (CrowdFastPaths.PoseOnDemand)
            {
                W.GroupsAlongRay(origin, dir, maxDistance, 0f, GroupOrder, _mask);
                foreach (var (groupEnter, g) in GroupOrder)
                {
                    if (_bestFound && groupEnter > _best.Distance) break;
                    W.MembersAlongRay(g, origin, dir, maxDistance, 0f, Members);
                    OrderMembers(origin, dir, 1e-3f);
                    RayOrdered(origin, dir, o, d, maxDistance);
                }
                GroupOrder.Clear();
                return Done(out hit);
            }
            W.GatherAlongRay(origin, dir, maxDistance, 0f, Members, _mask);
            OrderMembers(origin, dir, 1e-3f);
            RayOrdered(origin, dir, o, d, maxDistance);
            return Done(out hit);
        }

        private static bool Done(out RaycastHit hit)
        {
            hit = _bestFound ? _best : default;
            bool found = _bestFound;
            _bestFound = false;
            _best = default; // holds no collider past the query
            Ordered.Clear();
            return found;
        }
    }
}
