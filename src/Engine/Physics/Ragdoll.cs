namespace Holdout.Engine;

/// <summary>Turns a body model built from box and capsule colliders (parts named "Hips", "Torso", "Head",
/// "ArmL", ...) into jointed rigid bodies when <see cref="Activate"/> is called: each part with a collider gets a
/// <see cref="Rigidbody"/>, each part is joined to the nearest ancestor part with a ball-and-socket joint at its
/// own pivot (limited by a cone), and from then on the bodies move the parts' transforms until they settle and sleep.</summary>
public sealed class Ragdoll : Component
{
    /// <summary>Total mass shared by the parts by their volume.</summary>
    public float TotalMass = 70f;
    /// <summary>Largest bend of a joint from its rest pose, degrees.</summary>
    public float JointLimit = 60f;
    /// <summary>Layer the parts move to when the ragdoll starts.</summary>
    public int RagdollLayer = Layers.Ragdoll;

    public bool IsActive { get; private set; }
    /// <summary>Every part has come to rest (its body sleeps).</summary>
    public bool IsSettled => RagdollBuilder.IsSettled(this);
    internal readonly List<Rigidbody> Parts = new();
    internal readonly List<Jitter2.Dynamics.Constraints.Constraint> Joints = new();

    /// <summary>Start the ragdoll with an initial velocity (of the whole body) and an optional push at a point.</summary>
    public void Activate(Vector3 velocity = default, Vector3? impulsePoint = null, Vector3 impulse = default) =>
        RagdollBuilder.Activate(this, velocity, impulsePoint, impulse);

    /// <summary>Stop the ragdoll: bodies and joints are removed, the parts keep their last pose.</summary>
    public void Deactivate() => RagdollBuilder.Deactivate(this);

    protected override void OnDisable()
    {
        if (IsActive) Deactivate();
    }

    internal void SetActive(bool v) => IsActive = v;

    private sealed class Warmed { public bool Done; }

    /// <summary>The first body of a run to go limp compiled the rigid-body, joint and contact code on the spot: a
    /// 50-80 ms frame at the first kill. A level calls this while it loads: once per session, a small jointed
    /// figure falls onto a floor in a throwaway world (<see cref="World.Aside"/>), so that code is ready and
    /// nothing of the figure reaches the game.</summary>
    public static void WarmUp()
    {
        var warmed = World.Current.Session.Get<Warmed>();
        if (warmed.Done) return;
        warmed.Done = true;
        try { World.Aside(RagdollBuilder.FallOnce); }
        catch (Exception e) { Log.Warn($"Ragdoll warm-up failed: {e.Message}"); }
    }
}

internal static class RagdollBuilder
{
    /// <summary>A figure of box, sphere and capsule parts on a floor and a wall, as a soldier's hit boxes are,
    /// goes limp, falls, comes to rest and is removed.</summary>
    internal static void FallOnce()
    {
        var floor = new GameObject("Floor") { Layer = Layers.Default };
        floor.AddComponent<BoxCollider>().Size = new Vector3(20f, 1f, 20f);
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var wall = new GameObject("Wall") { Layer = Layers.Default };
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 3f, 4f);
        wall.Transform.Position = new Vector3(0.6f, 1.5f, 0f);

        var root = new GameObject("Figure") { Layer = Layers.NPC };
        var hips = new GameObject("Hips", root.Transform) { Layer = Layers.NPC };
        hips.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        hips.AddComponent<BoxCollider>().Size = new Vector3(0.38f, 0.22f, 0.24f);
        var spine = new GameObject("Spine", hips.Transform) { Layer = Layers.NPC };
        spine.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        var torso = spine.AddComponent<BoxCollider>();
        torso.Size = new Vector3(0.44f, 0.54f, 0.3f);
        torso.Center = new Vector3(0f, 0.27f, 0f);
        var head = new GameObject("Head", spine.Transform) { Layer = Layers.NPC };
        head.Transform.LocalPosition = new Vector3(0f, 0.55f, 0f);
        var skull = head.AddComponent<SphereCollider>();
        skull.Radius = 0.15f;
        skull.Center = new Vector3(0f, 0.13f, 0f);
        void Limb(string name, Transform parent, Vector3 at)
        {
            var limb = new GameObject(name, parent) { Layer = Layers.NPC };
            limb.Transform.LocalPosition = at;
            var c = limb.AddComponent<CapsuleCollider>();
            c.Radius = 0.07f;
            c.Height = 0.4f;
            c.Center = new Vector3(0f, -0.2f, 0f);
        }
        Limb("ArmL", spine.Transform, new Vector3(-0.28f, 0.5f, 0f));
        Limb("ArmR", spine.Transform, new Vector3(0.28f, 0.5f, 0f));
        Limb("LegL", hips.Transform, new Vector3(-0.1f, -0.1f, 0f));
        Limb("LegR", hips.Transform, new Vector3(0.1f, -0.1f, 0f));
        var ragdoll = root.AddComponent<Ragdoll>();
        ragdoll.Activate(Vector3.Zero, head.Transform.Position, new Vector3(4f, 0f, 0f));
        for (int i = 0; i < 45; i++) PhysicsSystem.Step(PhysicsWorld.FixedStep);
        // Casts at the fallen parts and past them, as shots and sight lines meet bodies.
        Physics.Raycast(new Vector3(0f, 3f, 0f), new Vector3(0f, -1f, 0f), out _, 10f);
        ragdoll.Deactivate();
        GameObject.Destroy(root);
        World.Current.Life.ProcessDestroyQueue();
    }

    internal static bool IsSettled(Ragdoll r)
    {
        if (!r.IsActive || r.Parts.Count == 0) return false;
        foreach (var p in r.Parts) if (p.Body != null && !p.IsSleeping) return false;
        return true;
    }

    /// <summary>The parts: this object and every descendant carrying a solid collider, parents before children.</summary>
    private static void CollectParts(Transform t, List<Transform> into)
    {
        foreach (var c in t.GameObject.Components)
            if (c is Collider col && col is not CharacterBody && !col.IsTrigger && col.Enabled) { into.Add(t); break; }
        foreach (var child in t.Children)
            if (child.GameObject.ActiveSelf) CollectParts(child, into);
    }

    private static float Volume(Transform t)
    {
        float v = 0f;
        foreach (var c in t.GameObject.Components)
        {
            if (c is not Collider col || col.IsTrigger || col is CharacterBody) continue;
            var ws = col.ComputeWorldShape();
            v += ws.Kind switch
            {
                ShapeKind.Box => 8f * ws.HalfExtents.X * ws.HalfExtents.Y * ws.HalfExtents.Z,
                ShapeKind.Sphere => 4.18879f * ws.Radius * ws.Radius * ws.Radius,
                _ => MathF.PI * ws.Radius * ws.Radius * (2f * ws.HalfLength + 4f / 3f * ws.Radius),
            };
        }
        return MathF.Max(v, 1e-4f);
    }

    internal static void Activate(Ragdoll r, Vector3 velocity, Vector3? impulsePoint, Vector3 impulse)
    {
        if (r.IsActive) return;
        // Whatever moved the body as a whole lets go of it.
        foreach (var agent in r.GetComponentsInChildren<NavMeshAgent>(true)) agent.Enabled = false;
        foreach (var cb in r.GetComponentsInChildren<CharacterBody>(true)) cb.Enabled = false;

        var parts = new List<Transform>();
        CollectParts(r.Transform, parts);
        if (parts.Count == 0) return;
        float total = 0f;
        var volumes = new float[parts.Count];
        for (int i = 0; i < parts.Count; i++) { volumes[i] = Volume(parts[i]); total += volumes[i]; }

        var colliders = new List<Collider>();
        var physics = PhysicsWorld.Current;
        // Every body first, then the colliders join them once (not once per body part above them).
        physics.ReattachHeld++;
        try
        {
            for (int i = 0; i < parts.Count; i++)
            {
                var t = parts[i];
                t.GameObject.Layer = r.RagdollLayer;
                var rb = t.GameObject.GetComponent<Rigidbody>() ?? t.GameObject.AddComponent<Rigidbody>();
                rb.IsKinematic = false;
                rb.Enabled = true;
                rb.Mass = r.TotalMass * volumes[i] / total;
                rb.Drag = 0.1f;
                rb.AngularDrag = 0.6f;
                r.Parts.Add(rb);
                foreach (var c in t.GameObject.Components) if (c is Collider col && !col.IsTrigger && col is not CharacterBody) colliders.Add(col);
            }
        }
        finally { physics.ReattachHeld--; }
        physics.ReattachUnder(r.Transform);
        // Limbs of one body pass through each other: joints hold them, contacts between them would fight the joints.
        int group = ++physics.LastBodyGroup;
        foreach (var c in colliders) c.BodyGroup = group;

        var world = PhysicsWorld.Current.J;
        for (int i = 0; i < parts.Count; i++)
        {
            var t = parts[i];
            Rigidbody? parentPart = null;
            for (var p = t.Parent; p != null && parentPart == null; p = p.Parent)
            {
                int k = parts.IndexOf(p);
                if (k >= 0) parentPart = r.Parts[k];
            }
            var child = r.Parts[i];
            if (parentPart?.Body == null || child.Body == null) continue;
            Vector3 anchor = t.Position;
            var socket = world.CreateConstraint<Jitter2.Dynamics.Constraints.BallSocket>(parentPart.Body, child.Body);
            socket.Initialize(PhysicsWorld.ToJ(anchor));
            r.Joints.Add(socket);
            Vector3 bone = child.Position - anchor;
            var center = t.GameObject.GetComponent<Collider>()?.Bounds.Center ?? child.Position;
            if ((center - anchor).LengthSquared() > bone.LengthSquared()) bone = center - anchor;
            if (bone.LengthSquared() < 1e-6f) bone = t.Up;
            var cone = world.CreateConstraint<Jitter2.Dynamics.Constraints.ConeLimit>(parentPart.Body, child.Body);
            cone.Initialize(PhysicsWorld.ToJ(Vector3.Normalize(bone)), Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(0f, r.JointLimit));
            r.Joints.Add(cone);
        }

        foreach (var rb in r.Parts) rb.Velocity = velocity;
        if (impulsePoint is { } ip && impulse != Vector3.Zero)
        {
            Rigidbody? nearest = null; float best = float.MaxValue;
            foreach (var rb in r.Parts)
            {
                float d = Vector3.DistanceSquared(rb.Position, ip);
                if (d < best) { best = d; nearest = rb; }
            }
            nearest?.AddForceAtPosition(impulse, ip, ForceMode.Impulse);
        }
        r.SetActive(true);
    }

    internal static void Deactivate(Ragdoll r)
    {
        if (!r.IsActive) return;
        foreach (var j in r.Joints)
            if (j.IsValid) PhysicsWorld.Current.J.Remove(j);
        r.Joints.Clear();
        foreach (var rb in r.Parts) if (rb.IsAlive) rb.Enabled = false;
        r.Parts.Clear();
        r.SetActive(false);
    }
}
