/*
 * Turns the player's look deltas and ground speed into a local position and rotation for this
 * object each frame. Look sway is eased through a smoothed offset, while the step bob is added on
 * top unsmoothed and affects position only. Both overwrite the local transform, so any other
 * placement set on this object is lost.
 */
namespace Holdout.Kit;

/// <summary>Sways the weapon holder: it trails the look a little and bobs with the steps.</summary>
public sealed class WeaponSway : Component
{
    public float swayAmount = 0.0025f;
    public float maxSway = 0.03f;
    public float swaySmoothing = 0.1f;
    /// <summary>Step bob of the weapon at walking speed, scene units.</summary>
    public float bobAmount = 0.012f;
    public PlayerCharacter? player;

    /// <summary>Current raise (up) and side offsets of the holder, scene units.</summary>
    public float localRaiseOffset, localSideOffset;

    private float _raiseVel, _sideVel, _phase, _bobWeight;

    protected override void Start()
    {
        player ??= Transform.Root.GameObject.GetComponentInChildren<PlayerCharacter>();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var look = player?.LookComponent;
        var motor = player?.MotorComponent;
        float aim = player?.AimZoomComponent?.aimAmount ?? 0f;
        // Full aim leaves a fifth of the motion (1 - 0.8 = 0.2). It scales after the clamp, so the
        // sway limit shrinks too, from 0.03 to 0.006.
        float k = 1f - 0.8f * aim;
        float side = Mathf.Clamp(-(look?.horizontalDelta ?? 0f) * swayAmount, -maxSway, maxSway) * k;
        float raise = Mathf.Clamp(-(look?.verticalDelta ?? 0f) * swayAmount, -maxSway, maxSway) * k;

        float speed = motor == null ? 0f : new Vector2(motor.velocity.X, motor.velocity.Z).Length();
        bool stepping = motor != null && motor.isGrounded && speed > 0.3f;
        // Fades the bob in or out over at most 0.25 s, so stopping or leaving the ground doesn't
        // snap the weapon.
        _bobWeight = Mathf.MoveTowards(_bobWeight, stepping ? Mathf.Clamp01(speed / MathF.Max(0.1f, motor!.walkSpeed)) : 0f, dt * 4f);
        // The phase runs on even at rest; only the weight silences the bob.
        _phase += dt * (4f + speed * 1.1f);
        float bobX = MathF.Sin(_phase) * bobAmount * _bobWeight * k;
        // The absolute cosine dips twice per sway cycle, lowest as the weapon crosses the centre.
        float bobY = -MathF.Abs(MathF.Cos(_phase)) * bobAmount * 0.8f * _bobWeight * k;

        localSideOffset = Mathf.SmoothDamp(localSideOffset, side, ref _sideVel, swaySmoothing, dt);
        localRaiseOffset = Mathf.SmoothDamp(localRaiseOffset, raise, ref _raiseVel, swaySmoothing, dt);
        Transform.LocalPosition = new Vector3(localSideOffset + bobX, localRaiseOffset + bobY, 0f);
        // At the 0.03 limit this gives 3.6 degrees of pitch and yaw and 6 of roll.
        Transform.LocalRotation = Quat.Euler(localRaiseOffset * 120f, localSideOffset * -120f, localSideOffset * 200f);
    }
}
