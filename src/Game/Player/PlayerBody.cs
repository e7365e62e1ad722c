using static Holdout.Game.HumanoidModel;

namespace Holdout.Game;

/// <summary>The player's own soldier: the jointed model of the NPCs in the player's colours, with an
/// animator that follows the motor (idle, walk, run, crouch, aim). In first person it only casts
/// shadows; the third-person camera draws it with the rifle in its hands.</summary>
public static class PlayerBody
{
    public static readonly SoldierLook Look = new(
        Uniform: new Color(0.27f, 0.30f, 0.22f), UniformPattern: SurfacePattern.Camo,
        Vest: new Color(0.18f, 0.2f, 0.15f), Skin: new Color(0.78f, 0.6f, 0.47f),
        Helmet: new Color(0.3f, 0.33f, 0.24f), Boots: new Color(0.12f, 0.1f, 0.08f), Band: new Color(0.85f, 0.7f, 0.15f));

    /// <summary>Where the rifle's muzzle sits in the aim pose, measured from the eye (x right, y up, z ahead).</summary>
    public static readonly Vector3 AimedMuzzleFromEye = new(0.01f, -0.25f, 0.9f);

    /// <summary>Build the body under <paramref name="body"/> (the object at the player's feet) and hand its
    /// parts to the body model: the whole soldier as the shadow body, its rifle as the body's weapon.</summary>
    public static Parts Build(Transform body, BodyModel model, PlayerMotor motor)
    {
        var parts = HumanoidModel.Build(body, PlayerModel);
        var animator = parts.Model.AddComponent<Animator>();
        animator.driver = Driver();
        var anim = body.GameObject.AddComponent<PlayerBodyAnimator>();
        anim.motor = motor;
        anim.animator = animator;
        anim.muzzleFlash = parts.Flash;
        model.shadowBodyMesh = parts.Model;
        model.weaponMesh = parts.Gun;
        // The rifle's muzzle in the aim pose, from the eye: a little below it and an arm's length ahead.
        var aimedMuzzle = new GameObject("Aimed Muzzle", motor.Transform) { Layer = motor.GameObject.Layer };
        aimedMuzzle.Transform.LocalPosition = AimedMuzzleFromEye;
        model.weaponMuzzle = aimedMuzzle.Transform;
        return parts;
    }

    /// <summary>States in order of precedence; the last is the fallback.</summary>
    public static PoseStateDriver Driver() =>
        new PoseStateDriver(JointNames) { fadeTime = 0.2f }
            .AddOneShot("Reload", Reload())
            .AddOneShot("Fire", Fire(), fadeTime: 0.03f)
            .Add("CrouchWalk", CrouchWalk(), a => a.GetBool("Crouch") && a.GetBool("Walk"))
            .Add("Crouch", Crouch(), a => a.GetBool("Crouch"))
            .Add("Aim", Shoot("aim", 1.5f, 10f), a => a.GetBool("Aim") && !a.GetBool("Run"))
            .Add("Run", Run(), a => a.GetBool("Run"))
            .Add("Walk", Walk(), a => a.GetBool("Walk"))
            .Add("Idle", Idle(), _ => true);
}

/// <summary>Picks the player body's motion from the motor:
/// crouched, aiming or firing, running, walking or standing; flashes the rifle's muzzle on each shot
/// while the body is drawn.</summary>
public sealed class PlayerBodyAnimator : Component
{
    public PlayerMotor? motor;
    public Animator? animator;
    public GameObject? muzzleFlash;
    /// <summary>Seconds the aim pose holds after a shot.</summary>
    public float aimHoldAfterShot = 0.6f;
    /// <summary>Ground speed above which the body walks, m/s.</summary>
    public float walkThreshold = 0.3f;

    private PlayerCharacter? _player;
    private float _lastShot = float.NaN;
    private bool _wasReloading;
    private MeshRenderer? _flashRenderer;

    protected override void Start()
    {
        motor ??= GetComponentInParent<PlayerMotor>();
        animator ??= GetComponentInChildren<Animator>();
        _player = motor?.GetComponent<PlayerCharacter>();
        _flashRenderer = muzzleFlash?.GetComponent<MeshRenderer>();
    }

    protected override void LateUpdate()
    {
        if (motor == null) return;
        // The motor keeps the feet on the ground and squashes an unanimated body with the stance;
        // this body crouches by its own pose, so it keeps its full height.
        if (animator != null && animator.Enabled) Transform.LocalScale = Vector3.One;

        var weapon = _player?.InventoryComponent?.currentWeapon;
        float sinceShot = weapon == null ? float.PositiveInfinity : Time.GameTime - weapon.shotStartTime;
        if (animator != null)
        {
            float speed = new Vector2(motor.velocity.X, motor.velocity.Z).Length();
            bool moving = motor.isGrounded && speed > walkThreshold;
            animator.SetBool("Crouch", motor.stance != Stance.Standing);
            animator.SetBool("Walk", moving);
            animator.SetBool("Run", moving && motor.sprintActive);
            animator.SetBool("Aim", (_player?.isAiming ?? false) || sinceShot < aimHoldAfterShot);
            // Each shot kicks the rifle once; a reload plays the magazine change once.
            float shot = weapon?.shotStartTime ?? float.NaN;
            if (weapon != null && shot != _lastShot && !float.IsNaN(_lastShot) && sinceShot < 0.1f) animator.SetTrigger("Fire");
            _lastShot = shot;
            bool reloading = weapon?.isReloading ?? false;
            if (reloading && !_wasReloading) animator.SetTrigger("Reload");
            _wasReloading = reloading;
            // Stride cadence follows the ground speed.
            animator.speed = moving ? Mathf.Clamp(speed / (motor.sprintActive ? motor.sprintSpeed : motor.walkSpeed), 0.5f, 1.5f) : 1f;
        }

        if (muzzleFlash != null)
        {
            bool bodyDrawn = _flashRenderer != null && _flashRenderer.RenderLayer == RenderLayer.World;
            bool show = bodyDrawn && sinceShot < 0.05f;
            if (muzzleFlash.ActiveSelf != show) muzzleFlash.SetActive(show);
        }
    }
}
