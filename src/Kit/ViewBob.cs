namespace Holdout.Kit;

/// <summary>Shared step phase of the view bobs: advances with the distance the player walks.</summary>
internal static class BobPhase
{
    public static float Speed(PlayerMotor? m) => m == null || !m.isGrounded ? 0f : new Vector2(m.velocity.X, m.velocity.Z).Length();

    /// <summary>Moves the step phase on by the ground speed and eases the weight towards that speed's share of
    /// walking (less while aiming); both bobs step the same way.</summary>
    public static void Advance(PlayerMotor? motor, float stepsPerMetre, float dt, ref float phase, ref float weight)
    {
        float speed = Speed(motor);
        phase += speed * stepsPerMetre * MathF.PI * dt;
        float walk = motor == null ? 1f : MathF.Max(0.1f, motor.walkSpeed);
        float aim = motor?.GetComponent<AimZoom>()?.aimAmount ?? 0f;
        weight = Mathf.MoveTowards(weight, Mathf.Clamp(speed / walk, 0f, 1.4f) * (1f - 0.75f * aim), dt * 3f);
    }
}

/// <summary>The sideways view bob: writes the camera's sideways bob offset every frame.</summary>
public sealed class HorizontalBob : Component
{
    /// <summary>Sideways sway at walking speed, scene units.</summary>
    public float bobAmount = 0.035f;
    /// <summary>Steps per metre walked (one sway left and right is two steps).</summary>
    public float stepsPerMetre = 0.75f;
    public PlayerMotor? motor;
    /// <summary>The camera that takes the bob; the main camera's when left empty.</summary>
    public IViewBobTarget? target;

    /// <summary>Current offset, scene units.</summary>
    public float dampOriginX;
    private float _phase, _weight, _vel;

    protected override void Start() => motor ??= GetComponent<PlayerMotor>() ?? Transform.Root.GameObject.GetComponentInChildren<PlayerMotor>();

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        BobPhase.Advance(motor, stepsPerMetre, dt, ref _phase, ref _weight);
        float wanted = MathF.Sin(_phase) * bobAmount * _weight;
        dampOriginX = Mathf.SmoothDamp(dampOriginX, wanted, ref _vel, 0.05f, dt);
        (target ?? Camera.Main?.GetComponent<IViewBobTarget>())?.SetHorizontalBob(dampOriginX);
    }
}

/// <summary>The vertical view bob: writes the camera's vertical bob offset and bob angles every frame.</summary>
public sealed class VerticalBob : Component
{
    /// <summary>Dip per step at walking speed, scene units.</summary>
    public float bobAmount = 0.045f;
    /// <summary>Pitch and roll nod per step at walking speed, degrees.</summary>
    public Vector3 angleAmount = new(0.6f, 0f, 0.5f);
    public float stepsPerMetre = 0.75f;
    public PlayerMotor? motor;
    public IViewBobTarget? target;

    public float dampOriginY;
    /// <summary>Bob angles handed to the camera (pitch, yaw, roll), eased with a 0.1 s smoothing.</summary>
    public Vector3 bobAngles;
    private float _phase, _weight, _vel;
    private Vector3 _angleVel;

    protected override void Start() => motor ??= GetComponent<PlayerMotor>() ?? Transform.Root.GameObject.GetComponentInChildren<PlayerMotor>();

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        BobPhase.Advance(motor, stepsPerMetre, dt, ref _phase, ref _weight);
        // Two dips per sway cycle: one per step.
        float step = MathF.Abs(MathF.Sin(_phase));
        float wanted = -step * bobAmount * _weight;
        dampOriginY = Mathf.SmoothDamp(dampOriginY, wanted, ref _vel, 0.05f, dt);
        // The camera adds the angles every frame and pulls back at its return speed, so they are
        // handed over as a per-frame rate that settles at the wanted angle.
        float ret = motor?.GetComponent<AimZoom>()?.rollReturnSpeed ?? 4f;
        var wantedAngles = new Vector3(step * angleAmount.X, 0f, MathF.Sin(_phase) * angleAmount.Z) * _weight * dt * ret;
        bobAngles = Vec3.SmoothDamp(bobAngles, wantedAngles, ref _angleVel, 0.1f, dt);
        (target ?? Camera.Main?.GetComponent<IViewBobTarget>())?.SetVerticalBob(dampOriginY, bobAngles);
    }
}
