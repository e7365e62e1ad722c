namespace Holdout.Engine;

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = Vec3.Normalized(direction);
    }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin}, {Direction})";
}

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size) { Center = center; Extents = size * 0.5f; }

    public Vector3 Size => Extents * 2f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public bool Contains(Vector3 p) =>
        p.X >= Center.X - Extents.X && p.X <= Center.X + Extents.X &&
        p.Y >= Center.Y - Extents.Y && p.Y <= Center.Y + Extents.Y &&
        p.Z >= Center.Z - Extents.Z && p.Z <= Center.Z + Extents.Z;

    public void Encapsulate(Vector3 p)
    {
        var min = Vector3.Min(Min, p);
        var max = Vector3.Max(Max, p);
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public void Encapsulate(Bounds b) { Encapsulate(b.Min); Encapsulate(b.Max); }

    public override string ToString() => $"Bounds(center {Center}, extents {Extents})";
}

/// <summary>Whether a query reports trigger colliders. UseGlobal follows <see cref="Physics.QueriesHitTriggers"/>.</summary>
public enum QueryTriggerInteraction { UseGlobal = 0, Ignore = 1, Collide = 2 }

/// <summary>One hit of a cast: the collider, the contact point and surface normal in world space and the
/// distance travelled along the cast.</summary>
public struct RaycastHit
{
    public Collider Collider;
    public Vector3 Point;
    /// <summary>Surface normal at the hit, pointing back towards the cast (for an initial overlap: minus the cast direction).</summary>
    public Vector3 Normal;
    public float Distance;

    public readonly Transform Transform => Collider.Transform;
    public readonly GameObject GameObject => Collider.GameObject;
    /// <summary>The rigid body the collider belongs to, if any.</summary>
    public readonly Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public override readonly string ToString() => $"RaycastHit({Collider?.Name}, d={Distance:F3}, p={Point}, n={Normal})";
}

/// <summary>The full choice of what a query may hit: layers, triggers, and colliders to skip (a character
/// casting from inside itself skips its own hierarchy, or whatever it was told to ignore).</summary>
public struct QueryFilter
{
    public int LayerMask;
    public QueryTriggerInteraction Triggers;
    /// <summary>Colliders on this transform or its descendants are skipped.</summary>
    public Transform? IgnoreRoot;
    /// <summary>Colliders that ignore this one (<see cref="Physics.IgnoreCollision"/>), and this one itself, are skipped.</summary>
    public Collider? IgnorePairsOf;
    /// <summary>Last word on a candidate: return false to skip it.</summary>
    public Func<Collider, bool>? Predicate;

    public QueryFilter(int layerMask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        LayerMask = layerMask;
        Triggers = triggers;
        IgnoreRoot = null;
        IgnorePairsOf = null;
        Predicate = null;
    }

    public static QueryFilter Default => new(Physics.DefaultRaycastLayers);
}

/// <summary>How a force changes a rigid body's motion.</summary>
public enum ForceMode
{
    /// <summary>Continuous force in newtons, applied over the next step (mass matters).</summary>
    Force,
    /// <summary>Continuous acceleration in m/s² (mass does not matter).</summary>
    Acceleration,
    /// <summary>Instant change of momentum in N·s (mass matters).</summary>
    Impulse,
    /// <summary>Instant change of velocity in m/s (mass does not matter).</summary>
    VelocityChange,
}

/// <summary>Which sides of a character body touched something during a move.</summary>
[Flags]
public enum CollisionFlags { None = 0, Sides = 1, Above = 2, Below = 4 }

/// <summary>Components on a trigger collider's object, and on the object of a collider that enters it, that
/// implement this hear each entry and each exit once per pair of colliders.</summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);
    void OnTriggerExit(Collider other);
}
