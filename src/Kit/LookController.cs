namespace Holdout.Kit;

/// <summary>Turns the view pivot from the look input: yaw about the world's up axis and pitch about
/// the pivot's right axis, plus the weapons' recoil. The accumulators are public so scripts and the
/// camera can set the view directly.</summary>
public sealed class LookController : Component
{
    // ---- designer values ----
    /// <summary>Degrees per pixel of mouse movement at sensitivity 1.</summary>
    public float mouseSensitivity = 0.12f;
    /// <summary>The saved aim sensitivity (settings slider); <see cref="ApplySensitivity"/> makes it active.</summary>
    public float touchSensitivity = 1f;
    public float minPitch = -85f;
    public float maxPitch = 85f;
    /// <summary>Ease the pivot towards the wanted rotation (off: apply it as it is).</summary>
    public bool smooth = true;
    /// <summary>Rate of the easing, per second.</summary>
    public float smoothSpeed = 30f;
    /// <summary>How fast recoil settles back, degrees per second per degree of recoil.</summary>
    public float recoilRecovery = 7f;
    public InputGate? inputGate;

    // ---- state ----
    /// <summary>Active look sensitivity (a factor on <see cref="mouseSensitivity"/>).</summary>
    public float sensitivity = 1f;
    /// <summary>Extra factor while aiming down the sights (set by the aim component).</summary>
    public float sensitivityFactor = 1f;
    /// <summary>Horizontal look angle, degrees, accumulated (not wrapped).</summary>
    public float yaw;
    /// <summary>Vertical look angle, degrees, + up, clamped to [minPitch, maxPitch].</summary>
    public float pitch;
    /// <summary>Weapon kick, degrees, added on top of the accumulators and settling back to 0.</summary>
    public float recoilPitch, recoilYaw;
    /// <summary>Yaw change of this frame, degrees.</summary>
    public float horizontalDelta;
    /// <summary>Pitch change of this frame, degrees.</summary>
    public float verticalDelta;
    /// <summary>The three parts of the view rotation: base · yaw · pitch.</summary>
    public Quaternion yawRotation = Quaternion.Identity, pitchRotation = Quaternion.Identity, baseRotation = Quaternion.Identity;
    /// <summary>For 0.1 s after this game time the rotation is applied without easing.</summary>
    public float snapTime = -10f;
    /// <summary>The camera is in its third-person view: the pitch keeps to the orbit's limits (<see cref="SetOrbitPitchLimits"/>).</summary>
    public bool thirdPerson;
    /// <summary>The third-person camera orbits on its own: the look still turns the accumulators, which the
    /// orbit reads, but neither the pivot nor the player's body.</summary>
    public bool idleOrbit;

    /// <summary>The third-person camera is orbiting on its own now (the flag counts only in that view).</summary>
    public bool IdleOrbiting => idleOrbit && thirdPerson;
    /// <summary>Roll of the view about its forward axis, degrees (the death fall).</summary>
    public float roll;

    private float _recoilTimer;
    private float _orbitMinPitch = float.NegativeInfinity, _orbitMaxPitch = float.PositiveInfinity;

    /// <summary>Pitch limits in force: the orbit's while in the third-person view (so looking further down or up
    /// than the orbit goes leaves no dead zone to turn back through), else the designer's.</summary>
    public float MinPitchNow => thirdPerson && !float.IsInfinity(_orbitMinPitch) ? _orbitMinPitch : minPitch;
    public float MaxPitchNow => thirdPerson && !float.IsInfinity(_orbitMaxPitch) ? _orbitMaxPitch : maxPitch;

    /// <summary>The third-person camera hands over its orbit's pitch range; the pitch is brought into it at once.</summary>
    public void SetOrbitPitchLimits(float min, float max)
    {
        _orbitMinPitch = MathF.Min(min, max);
        _orbitMaxPitch = MathF.Max(min, max);
        if (thirdPerson) pitch = Mathf.Clamp(pitch, MinPitchNow, MaxPitchNow);
    }

    protected override void Awake()
    {
        var e = Quat.ToEuler(Transform.Rotation);
        yaw = e.Y;
        pitch = Mathf.Clamp(-Mathf.WrapAngle(e.X), minPitch, maxPitch);
        sensitivity = touchSensitivity;
    }

    protected override void Start()
    {
        inputGate ??= GetComponentInParent<InputGate>() ?? Transform.Root.GameObject.GetComponentInChildren<InputGate>();
        Snap();
    }

    /// <summary>Make the saved aim sensitivity the active look sensitivity.</summary>
    public void ApplySensitivity() => sensitivity = touchSensitivity;

    /// <summary>Kick the view by a shot: up by <paramref name="up"/> degrees, sideways by <paramref name="side"/>.</summary>
    public void AddRecoil(float up, float side)
    {
        recoilPitch = Mathf.Clamp(recoilPitch + up, -30f, 30f);
        recoilYaw = Mathf.Clamp(recoilYaw + side, -15f, 15f);
        _recoilTimer = 0.08f;
    }

    /// <summary>The rotation the accumulators ask for.</summary>
    public Quaternion TargetRotation
    {
        get
        {
            yawRotation = Quat.AngleAxis(yaw + recoilYaw, Vec3.Up);
            float p = Mathf.Clamp(pitch + recoilPitch, MinPitchNow, MaxPitchNow);
            pitchRotation = Quat.AngleAxis(-p, Vec3.Right);
            var q = baseRotation * yawRotation * pitchRotation;
            return roll == 0f ? q : q * Quat.AngleAxis(roll, Vec3.Forward);
        }
    }

    /// <summary>Apply the wanted rotation to the pivot at once.</summary>
    public void Snap() => Transform.Rotation = TargetRotation;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        float dx = 0f, dy = 0f;
        if (inputGate != null && dt > 0f)
        {
            float k = mouseSensitivity * sensitivity * sensitivityFactor;
            dx = inputGate.lookX * k;
            dy = inputGate.lookY * k;
        }
        horizontalDelta = dx;
        float before = pitch;
        yaw += dx;
        pitch = Mathf.Clamp(pitch + dy, MinPitchNow, MaxPitchNow);
        verticalDelta = pitch - before;

        // Recoil holds for a moment after a shot, then settles.
        if (_recoilTimer > 0f) _recoilTimer -= dt;
        else
        {
            float r = 1f - MathF.Exp(-recoilRecovery * dt);
            recoilPitch -= recoilPitch * r;
            recoilYaw -= recoilYaw * r;
        }

        // While the camera orbits on its own it carries the view; the pivot stays as it was.
        if (IdleOrbiting) return;
        var target = TargetRotation;
        bool snapNow = !smooth || Time.GameTime < snapTime + 0.1f;
        if (snapNow) Transform.Rotation = target;
        else if (dt > 0f) Transform.Rotation = Quat.Slerp(Transform.Rotation, target, 1f - MathF.Exp(-smoothSpeed * dt));
    }
}
