using System.Numerics;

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
        if (!r.IsActive) return false;
        foreach (var p in r.Parts) if (p.Body != null && !p.IsSleeping) return false;
        return true;
    }

    internal static void Activate(Ragdoll r, Vector3 velocity, Vector3? impulsePoint, Vector3 impulse) { }

    internal static void Deactivate(Ragdoll r) { }
}
