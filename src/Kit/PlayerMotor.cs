namespace Holdout.Kit;

public enum Stance { Standing, Crouching, Prone }

/// <summary>Moves the player's body: walk, sprint, crouch, prone, jump and lean around corners.
/// The component's object is the player's eye point; the body capsule hangs below it with its
/// feet on the ground, so changing stance lowers the eye.</summary>
public sealed class PlayerMotor : Component
{
    // ---- designer values ----
    public float walkSpeed = 4.3f;
    public float sprintSpeed = 7.2f;
    public float crouchSpeed = 2.2f;
    public float proneSpeed = 1.0f;
    /// <summary>Speed factor walking backwards.</summary>
    public float backwardFactor = 0.8f;
    /// <summary>Speed factor while aiming down the sights.</summary>
    public float aimSpeedFactor = 0.6f;
    public float groundAcceleration = 40f;
    public float airAcceleration = 8f;
    /// <summary>Upward speed of a jump, m/s.</summary>
    public float jumpSpeed = 3.6f;
    /// <summary>Gravity of a player without a physics body.</summary>
    public float gravity = 9.81f;
    public float standingHeight = 1.8f;
    public float crouchingHeight = 1.15f;
    public float proneHeight = 0.72f;
    public float capsuleRadius = 0.35f;
    /// <summary>The eye sits this far below the top of the capsule.</summary>
    public float eyeBelowTop = 0.12f;
    /// <summary>How fast the capsule grows or shrinks between stances, m/s.</summary>
    public float stanceChangeSpeed = 4f;
    /// <summary>Sideways reach of a full lean, scene units.</summary>
    public float leanDistance = 0.5f;
    /// <summary>How fast the lean moves, full leans per second.</summary>
    public float leanSpeed = 4f;

    /// <summary>Steps, one picked at random per step; none: silent.</summary>
    public List<AudioClip> footstepSounds = new();
    /// <summary>Metres walked per step at walking speed (longer strides when sprinting).</summary>
    public float stepLength = 0.75f;
    public float footstepVolume = 0.5f;
    public AudioSource? footstepSource;

    public InputGate? inputGate;
    public LookController? lookController;
    /// <summary>The template's root object (where the player object normally sits).</summary>
    public GameObject? rootObj;
    /// <summary>The object carrying the visible body and its <see cref="BodyModel"/>.</summary>
    public GameObject? visibleBodyObj;
    /// <summary>Point moved sideways while leaning; NPCs aim at it when the player peeks.</summary>
    public Transform? leanPoint;
    /// <summary>The lean point's own collider.</summary>
    public Collider? leanCollider;
    /// <summary>The collider NPCs see and shoot: the player's body capsule.</summary>
    public Collider? bodyCollider;
    /// <summary>The physics capsule that carries the player (on the template root, at the feet).</summary>
    public CharacterBody? body;

    // ---- state ----
    public Stance stance = Stance.Standing;
    public bool isMoving;
    public bool isJumping;
    public bool isGrounded = true;
    /// <summary>Sprinting is in force this frame (sprint held, moving forward, standing).</summary>
    public bool sprintActive;
    public bool isCrouching;
    public bool isProne;
    /// <summary>Sideways input of this frame, −1 to 1.</summary>
    public float inputX;
    /// <summary>Forward input of this frame, −1 to 1.</summary>
    public float inputY;
    /// <summary>Height lost since the highest point of the current fall; 0 on the ground.</summary>
    public float fallingDistance;
    /// <summary>Signed lean, −1 (left) to 1 (right).</summary>
    public float leanAmount;
    /// <summary>Sideways displacement of the view by the lean, scene units.</summary>
    public float leanOffset;
    /// <summary>Current height of the collision capsule.</summary>
    public float capsuleHeight;
    /// <summary>Game time when the player last let go of a carried object (nothing is carried in this game).</summary>
    public float dropTime = -100f;
    /// <summary>Current velocity, m/s.</summary>
    public Vector3 velocity;
    /// <summary>Game time of the last landing.</summary>
    public float landTime = -100f;

    /// <summary>The player is dead: no movement, the body sinks.</summary>
    public bool isDead;
    /// <summary>Height of the eye above the feet when lying dead.</summary>
    public float deadEyeHeight = 0.3f;

    private float _deathFall;
    private float _stepTravel;
    private bool _lastSprintActive;
    private float _eyeHeight;
    private Vector3 _moveVel;
    private PlayerCharacter? _character;
    private float _fallTop;
    private float _groundY;

    /// <summary>The sprinting flag the NPCs read: sprint in force and actually moving.</summary>
    public bool isSprinting => sprintActive && isMoving;

    /// <summary>Height of the body collider.</summary>
    public float bodyHeight => bodyCollider is CapsuleCollider c ? c.Height : capsuleHeight;

    /// <summary>Wanted height of the eye above the feet for the stance (the eye eases towards it).</summary>
    public float EyeHeight => Mathf.Lerp(capsuleHeight - eyeBelowTop, deadEyeHeight, _deathFall);

    /// <summary>World position of the feet.</summary>
    public Vector3 FootPosition => body?.Feet ?? Transform.Position - Vec3.Up * _eyeHeight;

    protected override void Awake()
    {
        rootObj ??= Transform.Parent?.GameObject;
        body ??= GetComponentInParent<CharacterBody>();
        bodyCollider ??= body;
        if (leanCollider == null && leanPoint != null) leanCollider = leanPoint.GameObject.GetComponent<Collider>();
        capsuleHeight = standingHeight;
        if (body != null)
        {
            body.Radius = capsuleRadius;
            body.SetHeight(standingHeight);
            body.Landed += _ => Landed();
        }
        _eyeHeight = EyeHeight;
        _groundY = FootPosition.Y;
        PlaceEye();
    }

    protected override void Start()
    {
        inputGate ??= GetComponent<InputGate>() ?? Transform.Root.GameObject.GetComponentInChildren<InputGate>();
        lookController ??= Transform.Root.GameObject.GetComponentInChildren<LookController>();
        _character = GetComponent<PlayerCharacter>();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var gate = isDead ? null : inputGate;
        inputX = gate?.inputX ?? 0f;
        inputY = gate?.inputY ?? 0f;
        bool aiming = _character?.isAiming ?? false;
        if (body != null)
        {
            isGrounded = body.IsGrounded;
            isJumping = body.IsJumping;
            fallingDistance = body.FallDistance;
            velocity = body.Velocity;
        }

        // A script that sets the sprint flag itself (scripted runs) gets its sprint even from a crouch.
        bool scripted = sprintActive && !_lastSprintActive && gate != null && gate.sprintHold && inputY > 0.1f;
        if (scripted && stance != Stance.Standing) gate!.StandUp();
        UpdateStance(gate, dt);
        sprintActive = (gate?.sprintHold ?? false) && inputY > 0.1f && !isDead
                       && (scripted || (stance == Stance.Standing && !aiming));
        _lastSprintActive = sprintActive;

        // While the third-person camera orbits on its own the body keeps its heading.
        float yaw = lookController != null && !lookController.IdleOrbiting ? lookController.yaw : Quat.ToEuler(Transform.Rotation).Y;
        var yawRot = Quat.AngleAxis(yaw, Vec3.Up);
        Transform.Rotation = yawRot;

        // Wanted horizontal velocity along the view's yaw, eased by the acceleration.
        var wish = new Vector3(inputX, 0f, inputY);
        if (wish.LengthSquared() > 1f) wish = Vector3.Normalize(wish);
        float speed = stance switch { Stance.Crouching => crouchSpeed, Stance.Prone => proneSpeed, _ => walkSpeed };
        if (sprintActive) speed = sprintSpeed;
        if (inputY < 0f) speed *= backwardFactor;
        if (aiming && !sprintActive) speed *= aimSpeedFactor;
        Vector3 wishVel = Vector3.Transform(wish, yawRot) * speed;
        float accel = isGrounded ? groundAcceleration : airAcceleration;
        _moveVel = Vec3.MoveTowards(_moveVel, wishVel, accel * dt);

        bool jump = isGrounded && (gate?.jumpPress ?? false) && stance == Stance.Standing;
        if (body != null)
        {
            body.DesiredVelocity = _moveVel;
            if (jump && body.Jump(jumpSpeed)) isJumping = true;
        }
        else MoveWithoutBody(dt, jump);

        float groundSpeed = new Vector2(velocity.X, velocity.Z).Length();
        isMoving = isGrounded && groundSpeed > 0.2f;
        Footsteps(groundSpeed, dt);
        _eyeHeight = Mathf.MoveTowards(_eyeHeight, EyeHeight, stanceChangeSpeed * dt);
        PlaceEye();
        UpdateLean(gate, dt);
    }

    /// <summary>The eye sits above the feet at the current eye height.</summary>
    private void PlaceEye()
    {
        if (body != null && Transform.Parent == body.Transform) Transform.LocalPosition = new Vector3(0f, _eyeHeight, 0f);
        else if (body != null) Transform.Position = body.Feet + Vec3.Up * _eyeHeight;
        else Transform.Position = new Vector3(Transform.Position.X, _groundY + _eyeHeight, Transform.Position.Z);
        // The visible body keeps its feet on the ground and squats with the stance.
        if (visibleBodyObj != null && visibleBodyObj.Transform.Parent == Transform)
        {
            var t = visibleBodyObj.Transform;
            t.LocalPosition = new Vector3(0f, -_eyeHeight, 0f);
            float k = Mathf.Clamp((_eyeHeight + eyeBelowTop) / MathF.Max(0.1f, standingHeight), 0.2f, 1f);
            t.LocalScale = new Vector3(1f, k, 1f);
        }
    }

    private void UpdateStance(InputGate? gate, float dt)
    {
        Stance wanted = Stance.Standing;
        if (gate != null)
        {
            if (gate.proneHold) wanted = Stance.Prone;
            else if (gate.crouchHold) wanted = Stance.Crouching;
        }
        if (!isGrounded && wanted == Stance.Prone) wanted = stance == Stance.Prone ? Stance.Prone : Stance.Crouching;
        float h = HeightOf(wanted);
        if (wanted != stance)
        {
            // Standing up needs room above the head.
            if (body != null && !body.SetHeight(h)) { wanted = stance; h = HeightOf(stance); }
        }
        stance = wanted;
        isCrouching = stance == Stance.Crouching;
        isProne = stance == Stance.Prone;
        capsuleHeight = body?.Height ?? h;
    }

    private float HeightOf(Stance s) => s switch { Stance.Crouching => crouchingHeight, Stance.Prone => proneHeight, _ => standingHeight };

    /// <summary>Flat ground at the starting height when the player has no physics body.</summary>
    private void MoveWithoutBody(float dt, bool jump)
    {
        if (jump) { velocity.Y = jumpSpeed; isJumping = true; isGrounded = false; _fallTop = _groundY; }
        if (!isGrounded) velocity.Y -= gravity * dt;
        velocity = new Vector3(_moveVel.X, velocity.Y, _moveVel.Z);
        var pos = Transform.Position + velocity * dt;
        float feetY = pos.Y - _eyeHeight;
        if (feetY <= _groundY && velocity.Y <= 0f)
        {
            if (!isGrounded) Landed();
            velocity.Y = 0f;
            isGrounded = true;
            fallingDistance = 0f;
            pos.Y = _groundY + _eyeHeight;
        }
        else
        {
            _fallTop = MathF.Max(_fallTop, feetY);
            fallingDistance = MathF.Max(0f, _fallTop - feetY);
        }
        Transform.Position = pos;
        _groundY = isGrounded ? pos.Y - _eyeHeight : _groundY;
    }

    private void Landed()
    {
        isJumping = false;
        landTime = Time.GameTime;
        PlayStep(1.3f);
    }

    private void Footsteps(float speed, float dt)
    {
        if (!isMoving) { _stepTravel = MathF.Min(_stepTravel, stepLength * 0.5f); return; }
        _stepTravel += speed * dt;
        float stride = stepLength * (sprintActive ? 1.35f : 1f);
        if (_stepTravel < stride) return;
        _stepTravel -= stride;
        float loud = stance switch { Stance.Crouching => 0.45f, Stance.Prone => 0.25f, _ => sprintActive ? 1.25f : 1f };
        PlayStep(loud);
    }

    private void PlayStep(float loudness)
    {
        if (footstepSounds.Count == 0) return;
        footstepSource ??= GetComponent<AudioSource>();
        var clip = footstepSounds[Rand.Range(0, footstepSounds.Count)];
        footstepSource?.PlayOneShot(clip, footstepVolume * loudness * Rand.Range(0.85f, 1f));
    }

    private void UpdateLean(InputGate? gate, float dt)
    {
        float wanted = 0f;
        if (gate != null && !sprintActive && isGrounded && stance != Stance.Prone)
        {
            if (gate.leanLeftHold) wanted -= 1f;
            if (gate.leanRightHold) wanted += 1f;
        }
        // A wall beside the head stops the lean short of it.
        if (wanted != 0f && leanDistance > 0f)
        {
            var dir = Transform.Right * MathF.Sign(wanted);
            var hit = KitQueries.Raycast(Transform.Position, dir, leanDistance + 0.25f, WallMask, rootObj?.Transform ?? Transform);
            if (hit is { } h) wanted = MathF.Sign(wanted) * Mathf.Clamp01((h.distance - 0.25f) / leanDistance);
        }
        leanAmount = Mathf.MoveTowards(leanAmount, wanted, leanSpeed * dt);
        leanOffset = leanAmount * leanDistance;
        if (leanPoint != null) leanPoint.LocalPosition = new Vector3(leanOffset, -0.05f, 0f);
    }

    private static int WallMask => (1 << Layers.Default) | (1 << Layers.World) | (1 << Layers.Cover);

    /// <summary>The dead body sinks to the floor: 0 alive, 1 lying (the eye just above the ground).</summary>
    public void SetDeathFall(float amount)
    {
        isDead = amount > 0f;
        _deathFall = Mathf.Clamp01(amount);
    }

    /// <summary>Put the player's feet somewhere (spawns, scripted moves): no fall, no velocity.</summary>
    public void Teleport(Vector3 feet)
    {
        // The camera sticks to the player for a moment instead of sweeping across the level.
        var cam = lookController?.GetComponentInChildren<IRelocationListener>() ?? Camera.Main?.GetComponent<IRelocationListener>();
        cam?.PlayerRelocated(Time.GameTime);
        _moveVel = Vector3.Zero;
        velocity = Vector3.Zero;
        fallingDistance = 0f;
        if (body != null) body.Teleport(feet);
        else { _groundY = feet.Y; Transform.Position = feet + Vec3.Up * _eyeHeight; }
        PlaceEye();
    }
}
