using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Holdout.Engine;

/// <summary>Makes the colliders on its object and below one simulated body. A dynamic body falls, collides,
/// settles and sleeps, and moves its transform; a kinematic one follows its transform and pushes dynamic ones.</summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _freezeRotation;
    private bool _continuous;
    internal RigidBody? Body;
    private int _writtenVersion = int.MinValue;
    private readonly List<Collider> _colliderScratch = new();
    private Vector3 _pendingForce, _pendingAcceleration, _pendingTorque;
    /// <summary>Centre of mass relative to the transform, in the transform's rotated frame (world units).</summary>
    internal Vector3 CenterOfMassOffset;

    public float Mass { get => _mass; set { _mass = MathF.Max(value, 1e-4f); ApplyMass(); } }
    /// <summary>Kinematic: moved by its transform (or <see cref="MovePosition"/>), never by forces or contacts.</summary>
    public bool IsKinematic { get => _isKinematic; set { _isKinematic = value; ApplyMotionType(); } }
    public bool UseGravity { get => _useGravity; set { _useGravity = value; if (Body != null) Body.AffectedByGravity = value; } }
    /// <summary>Linear damping per second (0 = none).</summary>
    public float Drag { get => _drag; set { _drag = MathF.Max(0, value); ApplyDamping(); } }
    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0, value); ApplyDamping(); } }
    public bool FreezeRotation { get => _freezeRotation; set { _freezeRotation = value; ApplyMotionType(); } }
    /// <summary>Sweep fast bodies so they cannot tunnel through thin walls.</summary>
    public bool ContinuousCollision { get => _continuous; set { _continuous = value; if (Body != null) Body.EnableCcd = value; } }

    public Vector3 Velocity
    {
        get => Body != null ? PhysicsWorld.ToV(Body.Velocity) : Vector3.Zero;
        set { if (Body != null) { Body.Velocity = PhysicsWorld.ToJ(value); Wake(); } }
    }

    public Vector3 AngularVelocity
    {
        get => Body != null ? PhysicsWorld.ToV(Body.AngularVelocity) : Vector3.Zero;
        set { if (Body != null) { Body.AngularVelocity = PhysicsWorld.ToJ(value); Wake(); } }
    }

    /// <summary>The body's centre of mass in the world.</summary>
    public Vector3 Position => Body != null ? PhysicsWorld.ToV(Body.Position) : Transform.Position;
    public Quaternion Rotation => Body != null ? PhysicsWorld.ToQ(Body.Orientation) : Transform.Rotation;

    public bool IsSleeping => Body != null && !Body.IsActive && !_wakePending;
    private bool _wakePending;

    internal bool IsActiveAndEnabledForPhysics => IsActiveAndEnabled || (Enabled && !IsDestroyed && GameObject.ActiveInHierarchy);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _pendingForce += force; break;
            case ForceMode.Acceleration: _pendingAcceleration += force; break;
            case ForceMode.Impulse: Body.Velocity += PhysicsWorld.ToJ(force / _mass); break;
            case ForceMode.VelocityChange: Body.Velocity += PhysicsWorld.ToJ(force); break;
        }
        Wake();
    }

    /// <summary>A force (or impulse) applied at a world point: pushes and spins.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (Body == null || _isKinematic) return;
        if (mode is ForceMode.Impulse or ForceMode.VelocityChange)
        {
            JVector imp = PhysicsWorld.ToJ(mode == ForceMode.Impulse ? force : force * _mass);
            JVector pos = PhysicsWorld.ToJ(position);
            Body.ApplyImpulse(in imp, in pos, true);
            return;
        }
        Vector3 r = position - Position;
        _pendingForce += mode == ForceMode.Acceleration ? force * _mass : force;
        _pendingTorque += Vector3.Cross(r, mode == ForceMode.Acceleration ? force * _mass : force);
        Wake();
    }

    public void AddTorque(Vector3 torque)
    {
        if (Body == null || _isKinematic) return;
        _pendingTorque += torque;
        Wake();
    }

    /// <summary>Move a kinematic body (or place a dynamic one) to a world position.</summary>
    public void MovePosition(Vector3 position)
    {
        Transform.Position = position;
        SyncFromTransform();
    }

    public void MoveRotation(Quaternion rotation)
    {
        Transform.Rotation = rotation;
        SyncFromTransform();
    }

    private void Wake()
    {
        if (Body == null) return;
        Body.SetActivationState(true);
        _wakePending = true;
    }

    public void Sleep() { if (Body != null) { Body.Velocity = JVector.Zero; Body.AngularVelocity = JVector.Zero; Body.SetActivationState(false); } }
    public void WakeUp() { Wake(); }

    protected override void OnEnable()
    {
        if (!PhysicsWorld.Current.Bodies.Contains(this)) PhysicsWorld.Current.Bodies.Add(this);
        PhysicsWorld.Current.ReattachUnder(Transform);
    }

    protected override void OnDisable()
    {
        PhysicsWorld.Current.Bodies.Remove(this);
        var body = Body;
        Body = null;
        if (body != null && body.IsValid) { body.ClearShapes(MassInertiaUpdateMode.Preserve); PhysicsWorld.Current.J.Remove(body); }
        // Colliders below fall back to being plain colliders (or re-attach to a rigid body higher up).
        PhysicsWorld.Current.ReattachUnder(Transform);
    }

    internal RigidBody EnsureBody()
    {
        if (Body != null && Body.IsValid) return Body;
        var b = PhysicsWorld.Current.J.CreateRigidBody();
        b.Tag = this;
        CenterOfMassOffset = ComputeCenterOfMass();
        b.Position = PhysicsWorld.ToJ(BodyPositionFromTransform());
        b.Orientation = PhysicsWorld.ToJ(Transform.Rotation);
        b.AffectedByGravity = _useGravity;
        b.EnableCcd = _continuous;
        b.DeactivationTime = TimeSpan.FromSeconds(0.8);
        Body = b;
        _writtenVersion = Transform.Version;
        ApplyMotionType();
        ApplyDamping();
        return b;
    }

    private Vector3 BodyPositionFromTransform() => Transform.Position + Vector3.Transform(CenterOfMassOffset, Transform.Rotation);

    /// <summary>The middle of the colliders that make up this body, so it turns and falls about its real centre.</summary>
    private Vector3 ComputeCenterOfMass()
    {
        Vector3 sum = Vector3.Zero;
        int n = 0;
        foreach (var c in GameObject.GetComponentsInChildren<Collider>(true))
        {
            if (c.IsTrigger || !c.Enabled || c.GetComponentInParent<Rigidbody>() != this) continue;
            sum += c.ComputeWorldShape().Center;
            n++;
        }
        if (n == 0) return Vector3.Zero;
        return Vector3.Transform(sum / n - Transform.Position, Quaternion.Inverse(Transform.Rotation));
    }

    internal void OnShapesChanged()
    {
        if (Body == null || !Body.IsValid) return;
        if (Body.Shapes.Count > 0) ApplyMass();
        ApplyMotionType();
    }

    private void ApplyMass()
    {
        if (Body == null || Body.Shapes.Count == 0) return;
        Body.SetMassInertia(_mass);
        if (_freezeRotation) FreezeInertia();
    }

    private void FreezeInertia()
    {
        if (Body == null) return;
        var zero = JSymmetricMatrix.Zero;
        Body.SetMassInertia(in zero, 1f / _mass, true);
    }

    private void ApplyMotionType()
    {
        if (Body == null) return;
        var want = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (Body.Shapes.Count == 0) want = MotionType.Static;
        if (Body.MotionType != want) Body.MotionType = want;
        if (want == MotionType.Dynamic)
        {
            if (_freezeRotation) FreezeInertia();
            Wake();
        }
    }

    private void ApplyDamping()
    {
        if (Body == null) return;
        // Per-second drag turned into Jitter's per-step factors.
        float lin = Math.Clamp(1f - MathF.Exp(-_drag * PhysicsWorld.FixedStep), 0f, 1f);
        float ang = Math.Clamp(1f - MathF.Exp(-_angularDrag * PhysicsWorld.FixedStep), 0f, 1f);
        Body.Damping = (MathF.Max(lin, 0.002f), MathF.Max(ang, 0.005f));
    }

    /// <summary>The transform was moved by code: place the body there (a kinematic body gets the velocity that gets it there).</summary>
    internal void SyncFromTransform()
    {
        if (Body == null || Transform.Version == _writtenVersion) return;
        Body.Position = PhysicsWorld.ToJ(BodyPositionFromTransform());
        Body.Orientation = PhysicsWorld.ToJ(Transform.Rotation);
        if (!_isKinematic) Wake();
        _writtenVersion = Transform.Version;
        MarkCollidersSynced();
    }

    internal void BeforeStep(float h)
    {
        if (Body == null || _isKinematic) return;
        if (_pendingForce != Vector3.Zero || _pendingAcceleration != Vector3.Zero)
        {
            Body.Velocity += PhysicsWorld.ToJ((_pendingForce / _mass + _pendingAcceleration) * h);
        }
        if (_pendingTorque != Vector3.Zero)
        {
            JVector t = PhysicsWorld.ToJ(_pendingTorque * h);
            Body.AngularVelocity += JVector.Transform(t, Body.InverseInertia);
        }
    }

    /// <summary>After the fixed steps of a frame: copy the body's pose to the transform.</summary>
    internal void WriteBack()
    {
        _pendingForce = _pendingAcceleration = _pendingTorque = Vector3.Zero;
        _wakePending = false;
        if (Body == null || _isKinematic || Body.MotionType != MotionType.Dynamic) return;
        Quaternion q = Quaternion.Normalize(PhysicsWorld.ToQ(Body.Orientation));
        Vector3 p = PhysicsWorld.ToV(Body.Position) - Vector3.Transform(CenterOfMassOffset, q);
        if (p != Transform.Position || q != Transform.Rotation) Transform.SetPositionAndRotation(p, q);
        _writtenVersion = Transform.Version;
        MarkCollidersSynced();
    }

    private void MarkCollidersSynced()
    {
        // Every body every frame, sleeping ragdolls too: the search must not allocate.
        GameObject.GetComponentsInChildren(_colliderScratch, true);
        foreach (var c in _colliderScratch)
            if (c.Registration?.Rigidbody == this) PhysicsWorld.Current.MarkSynced(c);
        _colliderScratch.Clear();
    }
}
