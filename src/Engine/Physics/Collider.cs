namespace Holdout.Engine;

/// <summary>A solid (or, as a trigger, a sensing) volume on a scene object. Its layer is the object's
/// <see cref="GameObject.Layer"/>. It follows its transform; an enabled collider on an active object takes part in
/// casts, contacts and triggers, a disabled one or one on an object being destroyed never does.</summary>
public abstract class Collider : Component
{
    private static int _nextId;
    internal readonly int ColliderId = Interlocked.Increment(ref _nextId);
    private bool _isTrigger;

    /// <summary>A trigger senses what enters it (<see cref="ITriggerListener"/>) and stops nothing.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); }
    }

    /// <summary>Surface friction for rigid bodies touching it (0..1+).</summary>
    public float Friction = 0.6f;
    /// <summary>Bounciness for rigid bodies touching it (0..1).</summary>
    public float Restitution;

    /// <summary>The rigid body this collider is part of (on its object or an ancestor), if any.</summary>
    public Rigidbody? AttachedRigidbody => Registration?.Rigidbody;

    /// <summary>The physics layer (the object's layer).</summary>
    public int Layer => GameObject.Layer;

    /// <summary>Registered with the physics world (enabled on an active object).</summary>
    internal PhysicsWorld.ColliderEntry? Registration;

    /// <summary>The limbs of one ragdoll share a group (0: none): they never touch each other, as ignored pairs
    /// would, without a pair each (55 for a soldier, and their removal when he goes).</summary>
    internal int BodyGroup;

    /// <summary>World-space box around the collider.</summary>
    public Bounds Bounds => ComputeWorldShape().Bounds();

    /// <summary>The collider's shape placed in the world, from its transform and its own values.</summary>
    internal abstract WorldShape ComputeWorldShape();

    /// <summary>Called whenever a value that shapes the collider changes.</summary>
    protected void ShapeChanged() => PhysicsWorld.Current.OnShapeChanged(this);

    /// <summary>The point of the collider nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point) => ComputeWorldShape().ClosestPoint(point);

    /// <summary>Cast a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!ComputeWorldShape().Raycast(ray.Origin, ray.Direction, maxDistance, out float t, out Vector3 n)) return false;
        hit = new RaycastHit { Collider = this, Distance = t, Point = ray.GetPoint(t), Normal = n };
        return true;
    }

    protected override void OnEnable() => PhysicsWorld.Current.Register(this);
    protected override void OnDisable() => PhysicsWorld.Current.Unregister(this);
    // A collider that is gone for good takes its ignored pairs with it (bodies come and go all game long).
    protected override void OnDestroy() => PhysicsWorld.Current.ForgetPairs(this);
}

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> (both local, scaled by the transform).</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    internal override WorldShape ComputeWorldShape()
    {
        var t = Transform;
        Vector3 s = Vector3.Abs(t.LossyScale);
        return WorldShape.Box(t.TransformPoint(_center), t.Rotation, Vector3.Abs(_size * s) * 0.5f);
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Center"/>; the radius scales with the largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    internal override WorldShape ComputeWorldShape()
    {
        var t = Transform;
        Vector3 s = Vector3.Abs(t.LossyScale);
        return WorldShape.Sphere(t.TransformPoint(_center), t.Rotation, MathF.Abs(_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}

/// <summary>A capsule: total <see cref="Height"/> (caps included) along local axis <see cref="Direction"/>
/// (0 = x, 1 = y, 2 = z) and <see cref="Radius"/>, around <see cref="Center"/>.</summary>
public class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }
    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }
    public float Height { get => _height; set { _height = value; ShapeChanged(); } }
    public int Direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); ShapeChanged(); } }

    internal override WorldShape ComputeWorldShape()
    {
        var t = Transform;
        Vector3 s = Vector3.Abs(t.LossyScale);
        float axisScale = _direction == 0 ? s.X : _direction == 2 ? s.Z : s.Y;
        float radScale = _direction == 0 ? MathF.Max(s.Y, s.Z) : _direction == 2 ? MathF.Max(s.X, s.Y) : MathF.Max(s.X, s.Z);
        float r = MathF.Abs(_radius) * radScale;
        float h = MathF.Max(MathF.Abs(_height) * axisScale, 2f * r);
        // Our capsule primitives run along local y: turn x or z onto it.
        Quaternion axis = _direction == 0 ? Quaternion.CreateFromAxisAngle(Vec3.Forward, MathF.PI / 2f)
            : _direction == 2 ? Quaternion.CreateFromAxisAngle(Vec3.Right, MathF.PI / 2f) : Quaternion.Identity;
        return WorldShape.Capsule(t.TransformPoint(_center), Quaternion.Normalize(t.Rotation * axis), r, h * 0.5f - r);
    }
}
