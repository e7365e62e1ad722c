namespace Holdout.Engine;

/// <summary>An upright capsule moved by a requested velocity: a first-person body. The transform stands at the
/// capsule's feet (its lowest point); the capsule never turns with the transform. Each physics step it applies
/// gravity, walks along the ground, climbs ledges up to <see cref="StepOffset"/>, slides along walls, stands on
/// slopes up to <see cref="SlopeLimit"/> and slides down steeper ones, jumps on request and tracks the height of
/// the current fall. Every move is swept, so no speed and no frame time carries it through a wall.
/// Colliders it ignores (<see cref="Physics.IgnoreCollision"/>) do not stop it.</summary>
public sealed class CharacterBody : CapsuleCollider
{
    /// <summary>Ledges up to this height are climbed while walking.</summary>
    public float StepOffset = 0.35f;
    /// <summary>Steepest ground (degrees) that counts as ground; steeper surfaces are walls.</summary>
    public float SlopeLimit = 45f;
    /// <summary>Gap kept between the capsule and what it touches.</summary>
    public float SkinWidth = 0.02f;
    public bool UseGravity = true;
    public float GravityScale = 1f;
    /// <summary>Layers that stop the body; by default those its own layer collides with.</summary>
    public int? CollisionMask;
    /// <summary>Moved by the physics step with <see cref="DesiredVelocity"/> and gravity (off: only <see cref="Move"/> moves it).</summary>
    public bool AutoSimulate = true;
    /// <summary>Falling faster than this is capped (m/s).</summary>
    public float MaxFallSpeed = 55f;

    /// <summary>The velocity the body should walk at; only its horizontal part is used. Set by the motor.</summary>
    public Vector3 DesiredVelocity;

    /// <summary>Velocity of the last step (what the body actually did).</summary>
    public Vector3 Velocity { get; private set; }
    /// <summary>Standing on ground no steeper than <see cref="SlopeLimit"/>.</summary>
    public bool IsGrounded { get; private set; }
    /// <summary>Up from a jump until the next landing.</summary>
    public bool IsJumping { get; private set; }
    public Vector3 GroundNormal { get; private set; } = Vec3.Up;
    public Collider? GroundCollider { get; private set; }
    /// <summary>How far the body has dropped since the highest point of the current fall (0 on the ground).</summary>
    public float FallDistance { get; private set; }
    /// <summary>The fall distance of the last landing.</summary>
    public float LastLandingFallDistance { get; private set; }
    /// <summary>What the last move touched.</summary>
    public CollisionFlags CollisionFlags { get; private set; }
    /// <summary>Raised on the first grounded step after being airborne, with the height fallen.</summary>
    public event Action<float>? Landed;

    private float _verticalSpeed;
    private float _fallStartY;
    private bool _airborne;
    private float _jumpRequest;

    private static List<CharacterBody> Active => World.Current.Get<ActiveSet>().List;
    private sealed class ActiveSet { public readonly List<CharacterBody> List = new(); }

    public CharacterBody()
    {
        Radius = 0.35f;
        Height = 1.8f;
        Center = new Vector3(0, 0.9f, 0);
    }

    /// <summary>World position of the capsule's lowest point (the transform's position).</summary>
    public Vector3 Feet => Transform.Position;

    /// <summary>Jump with this upward speed at the next step; only from the ground. Returns whether it was accepted.</summary>
    public bool Jump(float upSpeed)
    {
        if (!IsGrounded || upSpeed <= 0f) return false;
        _jumpRequest = upSpeed;
        return true;
    }

    /// <summary>Whether the capsule could take <paramref name="height"/> where it stands (the headroom check).</summary>
    public bool CanResize(float height)
    {
        height = MathF.Max(height, 2f * Radius);
        if (height <= Height + 1e-4f) return true;
        CharacterMotion.CapsuleAt(this, Feet, height, out Vector3 p1, out Vector3 p2, out float r);
        return !Physics.CheckCapsule(p1, p2, r - SkinWidth * 0.5f, MoveFilter());
    }

    /// <summary>Change the capsule's height, feet staying put (standing, crouching, prone). Growing is refused
    /// (false) when something is in the way above.</summary>
    public bool SetHeight(float height)
    {
        height = MathF.Max(height, 2f * Radius);
        if (height > Height + 1e-4f && !CanResize(height)) return false;
        Height = height;
        Center = new Vector3(0, height * 0.5f, 0);
        return true;
    }

    /// <summary>Move by <paramref name="motion"/> at once, colliding and sliding (no gravity, no step climbing
    /// beyond <see cref="StepOffset"/>).</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var flags = CharacterMotion.Move(this, motion, climbSteps: true, out _);
        CollisionFlags = flags;
        return flags;
    }

    /// <summary>Place the body (feet) somewhere without sweeping; the fall is reset.</summary>
    public void Teleport(Vector3 feet)
    {
        Transform.Position = feet;
        _fallStartY = feet.Y;
        FallDistance = 0f;
        _verticalSpeed = 0f;
        _airborne = false;
        PhysicsWorld.Current.SyncForQuery();
    }

    /// <summary>Current vertical speed (up positive).</summary>
    public float VerticalSpeed { get => _verticalSpeed; set => _verticalSpeed = value; }

    /// <summary>The filter the body's own sweeps use: its layers, its own hierarchy and ignored pairs skipped, no triggers.</summary>
    internal QueryFilter MoveFilter() => new(CollisionMask ?? Physics.GetLayerCollisionMask(GameObject.Layer), QueryTriggerInteraction.Ignore)
    {
        IgnoreRoot = Transform,
        IgnorePairsOf = this,
    };

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!Active.Contains(this)) Active.Add(this);
        _fallStartY = Transform.Position.Y;
    }

    protected override void OnDisable()
    {
        Active.Remove(this);
        base.OnDisable();
    }

    internal static void StepAll(float dt)
    {
        for (int i = 0; i < Active.Count; i++)
        {
            var b = Active[i];
            if (!b.AutoSimulate || !b.IsActiveAndEnabled || !b.GameObject.IsAlive) continue;
            try { b.Simulate(dt); }
            catch (Exception e) { Log.Error($"CharacterBody on '{b.Name}' failed: {e}"); }
        }
    }

    /// <summary>Longest sub-step: long frames are cut so gravity and jumps come out the same at any frame rate.</summary>
    private const float MaxSubstep = 1f / 50f;

    /// <summary>One physics step: gravity, jump, walk with step climbing, grounding, fall tracking.</summary>
    internal void Simulate(float dt)
    {
        Vector3 start = Transform.Position;
        int n = Math.Max(1, (int)MathF.Ceiling(dt / MaxSubstep - 1e-4f));
        float h = dt / n;
        for (int i = 0; i < n; i++) SubStep(h);
        _jumpRequest = 0f;
        Velocity = (Transform.Position - start) / dt;
    }

    private void SubStep(float h)
    {
        if (_jumpRequest > 0f && IsGrounded)
        {
            _verticalSpeed = _jumpRequest;
            IsJumping = true;
            IsGrounded = false;
            _jumpRequest = 0f;
        }
        float g = UseGravity ? Physics.Gravity.Y * GravityScale : 0f;
        float dy;
        if (IsGrounded && _verticalSpeed <= 0f) { _verticalSpeed = 0f; dy = 0f; }
        else
        {
            // Exact for constant gravity, so the arc does not depend on the frame time.
            float v1 = MathF.Max(_verticalSpeed + g * h, -MaxFallSpeed);
            dy = (_verticalSpeed + v1) * 0.5f * h;
            _verticalSpeed = v1;
        }

        Vector3 horizontal = new(DesiredVelocity.X, 0, DesiredVelocity.Z);
        var result = CharacterMotion.Step(this, horizontal * h, dy, h);
        CollisionFlags = result.Flags;
        if ((result.Flags & CollisionFlags.Above) != 0 && _verticalSpeed > 0f) _verticalSpeed = 0f;

        IsGrounded = result.Grounded;
        GroundNormal = result.GroundNormal;
        GroundCollider = result.Ground;
        if (IsGrounded && _verticalSpeed < 0f) _verticalSpeed = 0f;

        float y = Transform.Position.Y;
        if (!IsGrounded)
        {
            if (!_airborne) { _airborne = true; _fallStartY = y; }
            if (y > _fallStartY) _fallStartY = y;
            FallDistance = MathF.Max(0f, _fallStartY - y);
            return;
        }
        FallDistance = 0f;
        if (_airborne)
        {
            float fell = MathF.Max(0f, _fallStartY - y);
            _airborne = false;
            IsJumping = false;
            LastLandingFallDistance = fell;
            try { Landed?.Invoke(fell); }
            catch (Exception e) { Log.Error($"CharacterBody.Landed handler on '{Name}' failed: {e}"); }
        }
        _fallStartY = y;
    }
}
