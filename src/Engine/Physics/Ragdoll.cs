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
}

internal static class RagdollBuilder
{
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
        for (int i = 0; i < colliders.Count; i++)
            for (int j = i + 1; j < colliders.Count; j++) Physics.IgnoreCollision(colliders[i], colliders[j]);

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
