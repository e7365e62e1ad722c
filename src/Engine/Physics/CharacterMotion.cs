using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Holdout.Engine;

/// <summary>The swept collide-and-slide moves of a <see cref="CharacterBody"/>. The capsule keeps a skin's gap
/// from everything; each move is a series of capsule sweeps that stop short of the first contact and slide the
/// rest of the motion along the surface met. Walls never lift the body: while walking, a steep surface counts
/// as vertical. A wall low enough (a step) is climbed by lifting, moving on and setting down.</summary>
internal static class CharacterMotion
{
    internal struct StepResult
    {
        public CollisionFlags Flags;
        public bool Grounded;
        public Vector3 GroundNormal;
        public Collider? Ground;
    }

    private const int MaxSlides = 6;
    private const int MaxStepsPerMove = 4;
    /// <summary>Flattest approach angle (as a cosine) the skin gap is kept for.</summary>
    private const float MinApproach = 0.05f;

    /// <summary>Cosine of the slope limit, a hair lenient so a slope of exactly the limit still counts as ground.</summary>
    private static float CosLimit(CharacterBody b) => MathF.Cos(b.SlopeLimit * MathF.PI / 180f) - 1e-3f;

    /// <summary>The capsule segment and radius for a body whose feet are at <paramref name="feet"/>.</summary>
    internal static void CapsuleAt(CharacterBody b, Vector3 feet, float height, out Vector3 p1, out Vector3 p2, out float radius)
    {
        radius = b.Radius;
        p1 = feet + new Vector3(0, radius, 0);
        p2 = feet + new Vector3(0, MathF.Max(height - radius, radius), 0);
    }

    // ---- the sweep primitive ----

    [ThreadStatic] private static JVector _sweepDir;
    [ThreadStatic] private static JVector _capsulePos;
    [ThreadStatic] private static float _capsuleRadius, _capsuleHalf;
    [ThreadStatic] private static Vector3 _overlapNormal;
    private static readonly DynamicTree.SweepCastFilterPre Pre = p => Physics.Queries.Accept(p);
    private static readonly DynamicTree.SweepCastFilterPost Post = r =>
    {
        if (r.Lambda > 0f && r.Normal.LengthSquared() > 0f) return true;
        // Starting in contact: only what the move pushes deeper into stops it.
        if (!ContactNormal((RigidBodyShape)r.Entity!, _capsulePos, _capsuleRadius, _capsuleHalf, out Vector3 outward, out _)) return false;
        if (Vector3.Dot(PhysicsWorld.ToV(_sweepDir), outward) >= -1e-3f) return false;
        _overlapNormal = outward;
        return true;
    };

    /// <summary>Outward normal (from the shape towards the capsule) and penetration of a capsule touching a shape.</summary>
    private static bool ContactNormal(RigidBodyShape shape, JVector capsuleCenter, float radius, float half, out Vector3 outward, out float penetration)
    {
        var cap = new SupportPrimitives.Capsule(radius, half);
        PhysicsWorld.Current.PoseOf(shape, out JQuaternion qb, out JVector pb);
        JQuaternion qa = JQuaternion.Identity;
        JVector pa = capsuleCenter;
        bool ok = NarrowPhase.Collision(in cap, in shape, in qa, in qb, in pa, in pb, out _, out _, out JVector n, out penetration);
        outward = -PhysicsWorld.ToV(n);
        if (!ok || outward.LengthSquared() < 0.5f) { outward = Vector3.Zero; return false; }
        return true;
    }

    /// <summary>Sweep the body's capsule (feet at <paramref name="feet"/>) along a unit direction.</summary>
    private static bool Sweep(CharacterBody b, Vector3 feet, Vector3 dir, float dist, out float t, out Vector3 normal, out Collider? collider)
    {
        t = dist; normal = Vector3.Zero; collider = null;
        if (dist <= 0f) return false;
        float h = b.Height;
        float half = MathF.Max(0f, h * 0.5f - b.Radius);
        float r = SweepRadius(b);
        Vector3 center = feet + new Vector3(0, h * 0.5f, 0);
        _capsulePos = PhysicsWorld.ToJ(center);
        _capsuleRadius = r;
        _capsuleHalf = half;
        _sweepDir = PhysicsWorld.ToJ(dir);
        _overlapNormal = Vector3.Zero;
        JQuaternion q = JQuaternion.Identity;
        JVector o = _capsulePos, d = _sweepDir;
        bool found = PhysicsWorld.Current.J.DynamicTree.SweepCastCapsule(r, half, in q, in o, in d, dist, Pre, Post,
            out var proxy, out _, out var pb, out var n, out float lambda);
        var cap = new SupportPrimitives.Capsule(r, half);
        Physics.Queries.SweepGroups(in cap, q, o, d, dist, r + half, Post, ref found, ref proxy, ref pb, ref n, ref lambda);
        if (!found) return false;
        collider = ((IColliderShape)proxy!).Owner;
        if (lambda <= 0f || n.LengthSquared() == 0f)
        {
            t = 0f;
            normal = _overlapNormal;
        }
        else
        {
            t = lambda;
            normal = Vec3.Normalized(-PhysicsWorld.ToV(n));
        }
        return true;
    }

    /// <summary>The swept capsule is the body's capsule less the skin: kept a skin away from things, the body's
    /// own surface just touches them (feet on the ground).</summary>
    private static float SweepRadius(CharacterBody b) => MathF.Max(0.01f, b.Radius - b.SkinWidth);

    private static void BeginQueries(CharacterBody b)
    {
        var f = b.MoveFilter();
        Physics.Queries.BeginOverlap(f);
    }

    // ---- depenetration ----

    [ThreadStatic] private static List<IDynamicTreeProxy>? _tCandidates;
    private static List<IDynamicTreeProxy> Candidates => _tCandidates ??= new();

    /// <summary>Push the capsule out of whatever it overlaps, to a skin's distance.</summary>
    private static Vector3 Depenetrate(CharacterBody b, Vector3 feet)
    {
        float r = SweepRadius(b) + b.SkinWidth * 0.5f, h = b.Height;
        float half = MathF.Max(0f, h * 0.5f - b.Radius);
        for (int iter = 0; iter < 4; iter++)
        {
            Vector3 center = feet + new Vector3(0, h * 0.5f, 0);
            Vector3 ext = new(r, half + r, r);
            var box = new JBoundingBox(PhysicsWorld.ToJ(center - ext), PhysicsWorld.ToJ(center + ext));
            Candidates.Clear();
            PhysicsWorld.Current.J.DynamicTree.Query(Candidates, in box);
            int fromTree = Candidates.Count;
            PhysicsWorld.Current.GatherInBox(in box, Physics.Queries.Members, Physics.Queries.Mask);
            foreach (var e in Physics.Queries.Members) Candidates.Add(e.Shape);
            Vector3 push = Vector3.Zero;
            float deepest = 0f;
            for (int i = 0; i < Candidates.Count; i++)
            {
                var p = Candidates[i];
                if (i < fromTree ? !Physics.Queries.Accept(p) : !Physics.Queries.AcceptCollider(((IColliderShape)p).Owner)) continue;
                if (!ContactNormal((RigidBodyShape)p, PhysicsWorld.ToJ(center), r, half, out Vector3 outward, out float pen)) continue;
                if (pen <= 1e-5f) continue;
                if (pen > deepest) { deepest = pen; push = outward * (pen + 1e-4f); }
            }
            if (deepest <= 0f) break;
            feet += push;
        }
        return feet;
    }

    // ---- moves ----

    /// <summary>Slide along the motion. In walking mode steep surfaces count as vertical walls and low walls are
    /// stepped over (when <paramref name="canStep"/>).</summary>
    private static Vector3 Slide(CharacterBody b, Vector3 feet, Vector3 motion, bool walking, bool canStep, ref CollisionFlags flags,
        ref bool hitSteep)
    {
        float cosLimit = CosLimit(b);
        Span<Vector3> planes = stackalloc Vector3[3];
        int planeCount = 0;
        int stepsLeft = canStep ? MaxStepsPerMove : 0;
        Vector3 original = motion;
        for (int iter = 0; iter < MaxSlides; iter++)
        {
            float dist = motion.Length();
            if (dist < 1e-5f) break;
            Vector3 dir = motion / dist;
            // Look a little past the end: a slanted approach must stop a skin away from the surface too.
            if (!Sweep(b, feet, dir, dist + b.SkinWidth / MinApproach, out float t, out Vector3 n, out _))
            {
                feet += motion;
                break;
            }
            float allowed = t - b.SkinWidth / MathF.Max(-Vector3.Dot(dir, n), MinApproach);
            if (allowed >= dist)
            {
                feet += motion;
                break;
            }
            float move = MathF.Max(0f, allowed);
            feet += dir * move;
            motion = dir * (dist - move);
            if (n.Y >= cosLimit) flags |= CollisionFlags.Below;
            else if (n.Y <= -0.7f) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;

            bool walkable = n.Y >= cosLimit;
            if (!walkable && n.Y > -0.7f) hitSteep = true;
            if (walking && !walkable && stepsLeft > 0 && n.Y < 0.7f && n.Y > -0.1f)
            {
                stepsLeft--;
                if (TryStep(b, feet, motion, out Vector3 stepped))
                {
                    feet = stepped;
                    motion = Vector3.Zero;
                    break;
                }
            }
            Vector3 pn = n;
            if (walking && !walkable)
            {
                // Walls and ceilings never lift or press the walker: slide along their horizontal trace.
                pn = new Vector3(n.X, 0, n.Z);
                if (pn.LengthSquared() < 1e-6f) { motion = new Vector3(motion.X, 0, motion.Z); continue; }
                pn = Vector3.Normalize(pn);
            }
            if (pn.LengthSquared() < 0.5f) break;
            motion = ClipToPlanes(motion, pn, planes, ref planeCount);
            if (walking && !walkable && motion.Y > 0f) motion.Y = 0f;
            // Never slide back against the requested motion.
            if (Vector3.Dot(motion, original) <= 0f) break;
        }
        return feet;
    }

    private static Vector3 ClipToPlanes(Vector3 motion, Vector3 n, Span<Vector3> planes, ref int count)
    {
        Vector3 clipped = motion - n * Vector3.Dot(motion, n);
        for (int i = 0; i < count; i++)
        {
            if (Vector3.Dot(clipped, planes[i]) < -1e-6f)
            {
                // In a crease between two surfaces: move along their intersection line only.
                Vector3 crease = Vector3.Cross(planes[i], n);
                float len = crease.Length();
                if (len < 1e-5f) return Vector3.Zero;
                crease /= len;
                clipped = crease * Vector3.Dot(motion, crease);
                break;
            }
        }
        if (count < planes.Length) planes[count++] = n;
        else { planes[0] = planes[1]; planes[1] = planes[2]; planes[2] = n; }
        return clipped;
    }

    /// <summary>Lift by up to the step height, move on (at least past the edge), set down on walkable ground.</summary>
    private static bool TryStep(CharacterBody b, Vector3 feet, Vector3 motion, out Vector3 result)
    {
        result = feet;
        Vector3 flat = new(motion.X, 0, motion.Z);
        float dist = flat.Length();
        if (dist < 1e-4f || b.StepOffset <= 0.01f) return false;
        Vector3 dir = flat / dist;
        float cosLimit = CosLimit(b);

        float up = b.StepOffset;
        if (Sweep(b, feet, Vec3.Up, up + b.SkinWidth, out float tu, out _, out _)) up = MathF.Max(0f, tu - b.SkinWidth);
        if (up < 0.02f) return false;
        Vector3 raised = feet + new Vector3(0, up, 0);

        float fwd = MathF.Max(dist, b.Radius + 2f * b.SkinWidth);
        Vector3 moved = raised;
        if (Sweep(b, raised, dir, fwd + b.SkinWidth / MinApproach, out float tf, out Vector3 nf, out _))
            moved = raised + dir * MathF.Max(0f, MathF.Min(fwd, tf - b.SkinWidth / MathF.Max(-Vector3.Dot(dir, nf), MinApproach)));
        else moved = raised + dir * fwd;
        float progress = Vector3.Distance(new Vector3(moved.X, 0, moved.Z), new Vector3(raised.X, 0, raised.Z));
        if (progress < MathF.Min(dist, b.Radius) * 0.5f + 1e-3f) return false;

        float down = up + b.SkinWidth * 2f;
        if (!Sweep(b, moved, Vec3.Down, down, out float td, out Vector3 n, out _)) return false;
        if (n.Y < cosLimit * 0.99f) return false;
        Vector3 landed = moved - new Vector3(0, MathF.Max(0f, td - b.SkinWidth), 0);
        if (landed.Y < feet.Y + 0.005f) return false; // nothing was climbed: it was a wall after all
        result = landed;
        return true;
    }

    /// <summary>Move by <paramref name="motion"/> at once with collision and sliding.</summary>
    internal static CollisionFlags Move(CharacterBody b, Vector3 motion, bool climbSteps, out Vector3 moved)
    {
        BeginQueries(b);
        Vector3 start = b.Transform.Position;
        Vector3 feet = Depenetrate(b, start);
        var flags = CollisionFlags.None;
        bool steep = false;
        Vector3 horizontal = new(motion.X, 0, motion.Z);
        feet = Slide(b, feet, horizontal, walking: true, canStep: climbSteps && b.IsGrounded, ref flags, ref steep);
        if (motion.Y != 0f) feet = Slide(b, feet, new Vector3(0, motion.Y, 0), walking: false, canStep: false, ref flags, ref steep);
        Place(b, feet);
        moved = feet - start;
        return flags;
    }

    /// <summary>One physics step of the body: walk, then the vertical move, then ground snapping and detection.</summary>
    internal static StepResult Step(CharacterBody b, Vector3 horizontal, float vertical, float dt)
    {
        BeginQueries(b);
        float cosLimit = CosLimit(b);
        var res = new StepResult { GroundNormal = Vec3.Up };
        Vector3 feet = Depenetrate(b, b.Transform.Position);
        bool wasGrounded = b.IsGrounded;
        bool steep = false;

        if (horizontal.LengthSquared() > 1e-12f)
            feet = Slide(b, feet, horizontal, walking: true, canStep: wasGrounded && vertical <= 0f, ref res.Flags, ref steep);

        bool slidDown = false;
        if (vertical != 0f)
        {
            var vflags = CollisionFlags.None;
            bool vsteep = false;
            feet = Slide(b, feet, new Vector3(0, vertical, 0), walking: false, canStep: false, ref vflags, ref vsteep);
            res.Flags |= vflags;
            slidDown = vertical < 0f && vsteep;
        }

        // Ground: a short probe below the feet.
        float probe = b.SkinWidth * 2f + 0.01f;
        bool grounded = Sweep(b, feet, Vec3.Down, probe, out float tg, out Vector3 gn, out Collider? ground) && gn.Y >= cosLimit;
        if (!grounded && wasGrounded && vertical <= 0f && !slidDown)
        {
            // Walking down stairs and ramps: keep to the ground within a step's height.
            if (Sweep(b, feet, Vec3.Down, b.StepOffset + probe, out float ts, out Vector3 sn, out Collider? sg) && sn.Y >= cosLimit)
            {
                feet -= new Vector3(0, MathF.Max(0f, ts - b.SkinWidth), 0);
                grounded = true; gn = sn; ground = sg; tg = b.SkinWidth;
            }
        }
        if (grounded)
        {
            // Settle at the skin distance.
            float settle = tg - b.SkinWidth;
            if (settle > 1e-4f) feet -= new Vector3(0, settle, 0);
            res.Flags |= CollisionFlags.Below;
        }
        res.Grounded = grounded;
        res.GroundNormal = grounded ? gn : Vec3.Up;
        res.Ground = grounded ? ground : null;
        Place(b, feet);
        return res;
    }

    private static void Place(CharacterBody b, Vector3 feet)
    {
        if (feet != b.Transform.Position) b.Transform.Position = feet;
        PhysicsWorld.Current.SyncForQuery();
    }
}
