using System.Numerics;
using Holdout.Engine;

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
    public float jumpSpeed = 5.2f;
    public float gravity = 18f;
    public float standingHeight = 1.8f;
    public float crouchingHeight = 1.15f;
    public float proneHeight = 0.55f;
    public float capsuleRadius = 0.35f;
    /// <summary>The eye sits this far below the top of the capsule.</summary>
    public float eyeBelowTop = 0.12f;
    /// <summary>How fast the capsule grows or shrinks between stances, m/s.</summary>
    public float stanceChangeSpeed = 4f;
    /// <summary>Sideways reach of a full lean, scene units.</summary>
    public float leanDistance = 0.5f;
    /// <summary>How fast the lean moves, full leans per second.</summary>
    public float leanSpeed = 4f;

    public InputGate? inputGate;
    public LookController? lookController;
    /// <summary>The template's root object (where the player object normally sits).</summary>
    public GameObject? rootObj;
    /// <summary>The object carrying the visible body and its <see cref="BodyModel"/>.</summary>
    public GameObject? visibleBodyObj;
    /// <summary>Point moved sideways while leaning; NPCs aim at it when the player peeks.</summary>
    public Transform? leanPoint;
    /// <summary>The lean point's own collider.</summary>
    public Component? leanCollider;
    /// <summary>The collider NPCs see and shoot: the player's body.</summary>
    public Component? bodyCollider;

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
    private float _fallTop;
    private float _groundY;

    /// <summary>The sprinting flag the NPCs read: sprint in force and actually moving.</summary>
    public bool isSprinting => sprintActive && isMoving;

    /// <summary>Height of the body collider (the capsule's height).</summary>
    public float bodyHeight => capsuleHeight;

    /// <summary>Height of the eye above the feet for the current capsule.</summary>
    public float EyeHeight => capsuleHeight - eyeBelowTop;

    /// <summary>World position of the feet.</summary>
    public Vector3 FootPosition => Transform.Position - Vec3.Up * EyeHeight;

    protected override void Awake()
    {
        capsuleHeight = standingHeight;
        rootObj ??= Transform.Parent?.GameObject;
        _groundY = FootPosition.Y;
    }

    protected override void Start()
    {
        inputGate ??= GetComponent<InputGate>() ?? Transform.Root.GameObject.GetComponentInChildren<InputGate>();
        lookController ??= Transform.Root.GameObject.GetComponentInChildren<LookController>();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var gate = inputGate;
        inputX = gate?.inputX ?? 0f;
        inputY = gate?.inputY ?? 0f;
        bool aiming = GetComponent<PlayerCharacter>()?.isAiming ?? false;

        UpdateStance(gate, dt);
        bool wantsSprint = (gate?.sprintHold ?? false) && inputY > 0.1f && stance == Stance.Standing && !aiming;
        sprintActive = wantsSprint;

        float yaw = lookController?.yaw ?? Quat.ToEuler(Transform.Rotation).Y;
        var yawRot = Quat.AngleAxis(yaw, Vec3.Up);
        Transform.Rotation = yawRot;

        // Wanted horizontal velocity along the view's yaw.
        var wish = new Vector3(inputX, 0f, inputY);
        if (wish.LengthSquared() > 1f) wish = Vector3.Normalize(wish);
        float speed = stance switch { Stance.Crouching => crouchSpeed, Stance.Prone => proneSpeed, _ => walkSpeed };
        if (sprintActive) speed = sprintSpeed;
        if (inputY < 0f) speed *= backwardFactor;
        if (aiming && !sprintActive) speed *= aimSpeedFactor;
        Vector3 wishVel = Vector3.Transform(wish, yawRot) * speed;

        var horiz = new Vector3(velocity.X, 0f, velocity.Z);
        float accel = isGrounded ? groundAcceleration : airAcceleration;
        horiz = Vec3.MoveTowards(horiz, wishVel, accel * dt);
        velocity = new Vector3(horiz.X, velocity.Y, horiz.Z);

        if (isGrounded && (gate?.jumpPress ?? false) && stance == Stance.Standing)
        {
            velocity.Y = jumpSpeed;
            isJumping = true;
            isGrounded = false;
            _fallTop = FootPosition.Y;
        }

        MoveBody(dt);
        isMoving = isGrounded && new Vector2(velocity.X, velocity.Z).Length() > 0.2f;
        UpdateLean(gate, dt);
    }

    private void UpdateStance(InputGate? gate, float dt)
    {
        Stance wanted = Stance.Standing;
        if (gate != null)
        {
            if (gate.proneHold) wanted = Stance.Prone;
            else if (gate.crouchHold) wanted = Stance.Crouching;
        }
        if (!isGrounded && wanted == Stance.Prone) wanted = Stance.Crouching;
        if (wanted != stance && !CanStandTo(wanted)) wanted = stance;
        stance = wanted;
        isCrouching = stance == Stance.Crouching;
        isProne = stance == Stance.Prone;
        float targetHeight = stance switch { Stance.Crouching => crouchingHeight, Stance.Prone => proneHeight, _ => standingHeight };
        if (capsuleHeight != targetHeight)
        {
            // Keep the feet where they are: the eye moves with the capsule's top.
            var feet = FootPosition;
            capsuleHeight = Mathf.MoveTowards(capsuleHeight, targetHeight, stanceChangeSpeed * dt);
            Transform.Position = feet + Vec3.Up * EyeHeight;
        }
    }

    /// <summary>Room above the head to change to a taller stance.</summary>
    private bool CanStandTo(Stance wanted)
    {
        float h = wanted switch { Stance.Crouching => crouchingHeight, Stance.Prone => proneHeight, _ => standingHeight };
        return h <= capsuleHeight + 0.01f || HeadRoom() >= h;
    }

    private float HeadRoom() => float.PositiveInfinity;

    private void MoveBody(float dt)
    {
        // Flat ground at the starting height until the physics body drives this.
        if (!isGrounded) velocity.Y -= gravity * dt;
        var pos = Transform.Position + velocity * dt;
        float feetY = pos.Y - EyeHeight;
        if (feetY <= _groundY && velocity.Y <= 0f)
        {
            pos.Y = _groundY + EyeHeight;
            if (!isGrounded) Landed();
            velocity.Y = 0f;
            isGrounded = true;
        }
        else if (isGrounded && feetY > _groundY + 0.01f) { isGrounded = false; _fallTop = feetY; }
        Transform.Position = pos;
        TrackFall();
    }

    private void TrackFall()
    {
        float feet = FootPosition.Y;
        if (isGrounded) { fallingDistance = 0f; return; }
        if (feet > _fallTop) _fallTop = feet;
        fallingDistance = MathF.Max(0f, _fallTop - feet);
    }

    private void Landed()
    {
        isJumping = false;
        landTime = Time.GameTime;
    }

    private void UpdateLean(InputGate? gate, float dt)
    {
        float wanted = 0f;
        if (gate != null && !sprintActive && isGrounded && stance != Stance.Prone)
        {
            if (gate.leanLeftHold) wanted -= 1f;
            if (gate.leanRightHold) wanted += 1f;
        }
        leanAmount = Mathf.MoveTowards(leanAmount, wanted, leanSpeed * dt);
        leanOffset = leanAmount * leanDistance;
        if (leanPoint != null) leanPoint.LocalPosition = new Vector3(leanOffset, -0.05f, 0f);
    }

    /// <summary>The dead body sinks to the floor: 0 alive, 1 lying (the eye just above the ground).</summary>
    public void SetDeathFall(float amount)
    {
        isDead = amount > 0f;
        _deathFall = Mathf.Clamp01(amount);
    }

    /// <summary>Put the player somewhere (spawns, scripted moves): no fall, no velocity.</summary>
    public void Teleport(Vector3 eyePosition)
    {
        Transform.Position = eyePosition;
        velocity = Vector3.Zero;
        _groundY = FootPosition.Y;
        _fallTop = _groundY;
        fallingDistance = 0f;
    }
}
