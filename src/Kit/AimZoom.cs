namespace Holdout.Kit;

/// <summary>Aiming down the sights on the right mouse button (narrower view, slower look, tighter
/// spread), the pose of the weapon in hand (hip, aim, sprint, switch, reload, landing dip) and the
/// roll tuning the camera reads.</summary>
public sealed class AimZoom : Component
{
    // ---- roll tuning read by the camera ----
    public float sprintStrafeRoll = 0.6f;
    public float walkStrafeRoll = 0.4f;
    public float lookRoll = 0.1f;
    public float slowMotionLookRoll = 0.2f;
    public float swimLookRoll = 0.15f;
    public float rollReturnSpeed = 4f;
    public float swimRollReturnSpeed = 2f;

    // ---- designer values ----
    /// <summary>Field of view at the hip, degrees.</summary>
    public float defaultFieldOfView = 70f;
    /// <summary>How fast the sights come up, full aims per second.</summary>
    public float aimSpeed = 7f;
    /// <summary>Look sensitivity factor at full aim for each 10 degrees of zoom.</summary>
    public float zoomSensitivityPer10Degrees = 0.82f;
    public PlayerCharacter? player;
    public Camera? viewCamera;
    /// <summary>The holder of the weapons (its children are posed).</summary>
    public Transform? weaponHolder;

    // ---- state ----
    /// <summary>0 at the hip to 1 fully aimed.</summary>
    public float aimAmount;
    /// <summary>Sideways offset of the weapon from looking and strafing (the camera rolls with it).</summary>
    public float weaponSideOffset;
    /// <summary>Upward offset of the weapon from looking up and down.</summary>
    public float weaponRaise;
    /// <summary>Weapon dip after a landing, written by the camera every frame.</summary>
    public float jumpDip;
    /// <summary>0 normal to 1 fully in the sprint pose.</summary>
    public float sprintAmount;

    private float _sideVel, _raiseVel;

    protected override void Start()
    {
        player ??= GetComponent<PlayerCharacter>();
        viewCamera ??= Transform.Root.GameObject.GetComponentInChildren<Camera>(true);
        weaponHolder ??= player?.weaponObj?.Transform;
        if (viewCamera != null) defaultFieldOfView = viewCamera.FieldOfView;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f || player == null) return;
        var gate = player.InputComponent;
        var inv = player.InventoryComponent;
        var weapon = inv?.currentWeapon;
        var motor = player.MotorComponent;
        bool canAim = !player.isDead && weapon != null && !weapon.isReloading && !(inv?.switching ?? false)
                      && !(motor != null && motor.sprintActive && motor.isMoving);
        bool wants = canAim && gate != null && gate.Enabled && gate.zoomHold;
        if (gate != null && !gate.Enabled) wants = player.isAiming && canAim;
        player.isAiming = wants;
        aimAmount = Mathf.MoveTowards(aimAmount, wants ? 1f : 0f, aimSpeed * dt);
        float eased = aimAmount * aimAmount * (3f - 2f * aimAmount);
        bool sprinting = motor != null && motor.sprintActive && motor.isMoving;
        sprintAmount = Mathf.MoveTowards(sprintAmount, sprinting ? 1f : 0f, 5f * dt);

        // Zoom and the slower look that goes with it.
        float aimFov = weapon?.aimFieldOfView ?? defaultFieldOfView;
        float fov = Mathf.Lerp(defaultFieldOfView, aimFov, eased);
        if (viewCamera != null) viewCamera.FieldOfView = fov;
        if (player.LookComponent is { } look)
            look.sensitivityFactor = MathF.Pow(zoomSensitivityPer10Degrees, (defaultFieldOfView - fov) / 10f);

        // The weapon lags the look a little.
        float lookX = player.LookComponent?.horizontalDelta ?? 0f;
        float lookY = player.LookComponent?.verticalDelta ?? 0f;
        float strafe = motor?.inputX ?? 0f;
        float sideTarget = Mathf.Clamp(-lookX * 0.004f - strafe * 0.012f, -0.04f, 0.04f) * (1f - 0.7f * eased);
        float raiseTarget = Mathf.Clamp(-lookY * 0.003f, -0.03f, 0.03f) * (1f - 0.7f * eased);
        weaponSideOffset = Mathf.SmoothDamp(weaponSideOffset, sideTarget, ref _sideVel, 0.08f, dt);
        weaponRaise = Mathf.SmoothDamp(weaponRaise, raiseTarget, ref _raiseVel, 0.08f, dt);

        if (weapon != null) PoseWeapon(weapon, eased, weapon.animatedViewModel ? 0f : inv?.switchLower ?? 0f);
    }

    private void PoseWeapon(WeaponController weapon, float aim, float lower)
    {
        var t = weapon.Transform;
        Vector3 pos = Vec3.Lerp(weapon.hipPosition, weapon.aimPosition, aim);
        pos += new Vector3(weaponSideOffset, weaponRaise + jumpDip, 0f);
        pos += new Vector3(-0.04f, -0.05f, -0.04f) * sprintAmount;
        pos += new Vector3(0f, -0.3f, -0.05f) * lower;
        pos += new Vector3(0f, 0f, -weapon.kickAmount * (1f - 0.5f * aim));
        float reload = weapon.isReloading && !weapon.animatedViewModel ? 1f : 0f;
        _reloadBlend = Mathf.MoveTowards(_reloadBlend, reload, Time.DeltaTime * 5f);
        pos += new Vector3(0f, -0.06f, 0f) * _reloadBlend;
        t.LocalPosition = pos;
        float kickPitch = weapon.kickAmount * 60f * (1f - 0.6f * aim);
        t.LocalRotation = Quat.Euler(-kickPitch + 35f * lower + 12f * _reloadBlend, -25f * sprintAmount, 18f * sprintAmount + 25f * _reloadBlend);
        // A scoped weapon leaves the screen to its scope once fully aimed.
        if (weapon.hasScope) SetViewModelVisible(weapon, aim < 0.95f);
    }

    private float _reloadBlend;

    private static void SetViewModelVisible(WeaponController weapon, bool visible)
    {
        foreach (var r in weapon.GetComponentsInChildren<MeshRenderer>(true))
            r.RenderLayer = visible ? RenderLayer.ViewModel : RenderLayer.Hidden;
        foreach (var s in weapon.GetComponentsInChildren<SkinnedModel>(true))
            s.RenderLayer = visible ? RenderLayer.ViewModel : RenderLayer.Hidden;
    }

    /// <summary>Fully aimed through a scope: the scope overlay shows.</summary>
    public bool ScopeActive => aimAmount >= 0.95f && (player?.InventoryComponent?.currentWeapon?.hasScope ?? false);
}
