using System.Numerics;
using Holdout.Engine;
using Holdout.Kit;

namespace Holdout.Game;

/// <summary>The player's camera. Sits on the main camera, whose parent is the view pivot with the
/// look controller: the look turns the pivot, this component places the pivot and the camera and
/// sets the camera's local rotation (roll, bob, animated angles). Carries a third-person orbit
/// view toggled by the player, which keeps clear of walls with a sphere cast.</summary>
public class CameraControl : Component, IViewBobTarget, IRelocationListener
{
    /// <summary>The player's object (the one carrying the player character), which the camera follows.</summary>
    public GameObject? playerObj;
    /// <summary>The weapon holder; the weapon inventory is among its children.</summary>
    public GameObject? weaponObj;
    public Transform? myTransform;
    public PlayerMotor? MotorComponent;
    public AimZoom? AimZoomComponent;
    public LookController? LookComponent;
    /// <summary>Optional: present when the player carries one.</summary>
    public OriginShifter? OriginShifterComponent;
    public BodyModel? BodyModelComponent;
    public PlayerCharacter? PlayerComponent;
    public InputGate? InputComponent;
    public WeaponSway? WeaponSwayComponent;
    /// <summary>The camera's own clip animation, which animates the three rates below.</summary>
    public CameraAnimation? AnimationComponent;

    /// <summary>Animated yaw, pitch and roll rates; reset to 0 whenever no clip plays.</summary>
    public float CameraYawAmt;
    public float CameraPitchAmt;
    public float CameraRollAmt;
    /// <summary>Bob angles (pitch, yaw, roll), written by the kit's vertical view bob.</summary>
    public Vector3 bobAngles;
    /// <summary>The camera's last local rotation.</summary>
    public Quaternion tempCamAngles = new(0f, 0f, 0f, 0f);
    /// <summary>Rate at which the camera's local rotation returns to level.</summary>
    public float returnSpeedAmt = 4f;

    // ---- landing dip ----
    public bool landState;
    public float landStartTime;
    public float landElapsedTime;
    /// <summary>Duration of the landing dip, seconds.</summary>
    public float landTime = 0.35f;
    /// <summary>Speed of the landing dip, per second.</summary>
    public float landAmt = 20f;
    public float landValue;
    /// <summary>Weapon dip handed to the aim component.</summary>
    public float gunDown;

    /// <summary>Sideways bob offset, written by the kit's horizontal view bob.</summary>
    public float dampOriginX;
    /// <summary>Vertical bob offset, written by the kit's vertical view bob.</summary>
    public float dampOriginY;
    /// <summary>Whether the toggle input is honoured.</summary>
    public bool allowThirdPerson = true;

    // ---- follow smoothing ----
    public Vector3 dampVel;
    /// <summary>Normal follow smoothing time, seconds.</summary>
    public float camSmoothSpeed = 0.075f;
    public float lerpSpeedAmt;
    public Transform? playerObjTransform;
    public Transform? mainCameraTransform;
    /// <summary>Game time of the player's last scripted relocation.</summary>
    public float movingTime;
    public Vector3 targetPos = new(1f, 1f, 1f);
    /// <summary>Line-of-sight origin of the third-person view.</summary>
    public Vector3 targetPos2;
    /// <summary>Camera anchor of this frame.</summary>
    public Vector3 camPos;
    public Vector3 tempLerpPos = new(1f, 1f, 1f);
    public float rollAmt;
    public float lookRollAmt;

    // ---- third-person view ----
    /// <summary>Sideways (x) and upward (y) offset of the third-person camera.</summary>
    public Vector2 offset;
    public Vector2 offsetAmt;
    public float minZoom = 1.45f;
    public float maxZoom = 10f;
    public float vertical;
    public float horizontal;
    public float verticalMin = -25f;
    public float verticalMax = 85f;
    /// <summary>The pivot, not the camera, carries the orbit.</summary>
    public bool angleState;
    /// <summary>The third-person set-up is in force.</summary>
    public bool tpState;
    /// <summary>The third-person view is wanted.</summary>
    public bool thirdPersonActive;
    public float tpPressTime;
    /// <summary>The current press has already been used.</summary>
    public bool tpPressState = true;
    /// <summary>The toggle is held: free orbit.</summary>
    public bool rotating;
    public bool idleRotating;
    public bool rotated;
    public float zoomDistance;
    /// <summary>Radius of the line-of-sight sphere cast.</summary>
    public float sphereSizeTpCol = 0.3f;
    /// <summary>Added to the distance to an obstacle.</summary>
    public float rayTestPadding = -0.5f;
    public float smoothedDistance;
    public float targetDistance;
    public float currentDistance;
    public Vector3 direction;
    public Quaternion camRotation = new(0f, 0f, 0f, 0f);
    /// <summary>The camera is moving back into the head.</summary>
    public bool tpSwitching;
    /// <summary>Upward offset, above the eye, that the camera eases to while switching back. The player object
    /// this camera follows is the eye itself (not a body point below the head), so 0 brings the camera into
    /// the head and the first-person view takes over without a jump.</summary>
    public float fpZoomHeadHeight = 0f;
    /// <summary>Camera distance when a switch starts or ends.</summary>
    public float tpModeSwitchZoomDist = 0.65f;
    public float distanceVelocity;
    /// <summary>The view is under water (set by water volumes).</summary>
    public bool viewUnderwater;
    /// <summary>Layers that block the third-person camera.</summary>
    public int clipMask;

    /// <summary>Everything the frame needs was found on the first frame.</summary>
    private bool _ready;

    void IViewBobTarget.SetHorizontalBob(float x) => dampOriginX = x;

    void IRelocationListener.PlayerRelocated(float gameTime) => movingTime = gameTime;

    void IViewBobTarget.SetVerticalBob(float y, Vector3 angles)
    {
        dampOriginY = y;
        bobAngles = angles;
    }

    /// <summary>The view pivot (the look controller's object), or null.</summary>
    private Transform? Pivot => LookComponent?.Transform;

    // ---- first frame ----

    protected override void Start()
    {
        var mainCam = Camera.Main;
        var mainControl = mainCam?.GetComponent<CameraControl>();
        if (mainControl != null && mainControl != this && mainControl.playerObj != null) playerObj = mainControl.playerObj;
        myTransform = Transform;
        playerObjTransform = playerObj?.Transform;
        mainCameraTransform = mainCam?.Transform ?? Transform;
        PlayerComponent = playerObj?.GetComponent<PlayerCharacter>();
        if (PlayerComponent?.weaponObj != null) weaponObj = PlayerComponent.weaponObj;
        LookComponent = Transform.Parent?.GameObject.GetComponent<LookController>();
        WeaponSwayComponent = weaponObj?.GetComponent<WeaponSway>();
        MotorComponent = playerObj?.GetComponent<PlayerMotor>();
        BodyModelComponent = MotorComponent?.visibleBodyObj?.GetComponent<BodyModel>();
        AimZoomComponent = playerObj?.GetComponent<AimZoom>();
        InputComponent = playerObj?.GetComponent<InputGate>();
        OriginShifterComponent = playerObj?.GetComponent<OriginShifter>();
        AnimationComponent = GetComponent<CameraAnimation>();
        offsetAmt = offset;
        currentDistance = 0f;
        zoomDistance = 0f;

        _ready = playerObj != null && PlayerComponent != null && MotorComponent != null && LookComponent != null;
        if (!_ready)
            Log.Warn($"'{Name}': the camera needs a player object with a character and a motor, and a view pivot with a look controller as its parent; it stays where it is.");
    }

    // ---- every frame ----

    protected override void LateUpdate()
    {
        if (!_ready || playerObjTransform == null || !playerObj!.IsAlive) return;
        if (Time.TimeScale > 0f && Time.DeltaTime > 0f && Time.SmoothDeltaTime > 0f && Time.GameTime > 0f)
        {
            if (allowThirdPerson) HandleToggleInput();
            if (AnimationComponent == null || !AnimationComponent.IsPlaying)
                CameraYawAmt = CameraPitchAmt = CameraRollAmt = 0f;

            var player = playerObjTransform;
            targetPos = thirdPersonActive
                ? player.Position
                : player.Position + player.Right * MotorComponent!.leanOffset;
            FollowSmoothing();
            camPos = thirdPersonActive
                ? tempLerpPos
                : tempLerpPos + player.Right * dampOriginX + new Vector3(0f, dampOriginY, 0f);

            if (thirdPersonActive)
            {
                if (!tpState) ThirdPersonSetUp();
                ThirdPersonFrame();
            }
            else
            {
                if (tpState) UndoThirdPersonSetUp();
                FirstPersonFrame();
            }
        }
        LandingDip();
    }

    private void FollowSmoothing()
    {
        var player = playerObjTransform!;
        float st;
        if (OriginShifterComponent != null && Time.GameTime < OriginShifterComponent.lastShiftTime + Time.TimeScale * 0.1f)
        {
            // The world was shifted under the player: jump with it.
            tempLerpPos = player.Position;
            st = lerpSpeedAmt;
        }
        else if (Time.GameTime < movingTime + 0.75f)
        {
            st = 0f;
            lerpSpeedAmt = 0f;
        }
        else
        {
            float goal = PlayerSitsNormally() ? camSmoothSpeed : 0.01f;
            lerpSpeedAmt = Mathf.MoveTowards(lerpSpeedAmt, goal, Time.DeltaTime);
            st = lerpSpeedAmt;
        }
        tempLerpPos = Vec3.SmoothDamp(tempLerpPos, targetPos, ref dampVel, st, Time.SmoothDeltaTime);
    }

    /// <summary>The player object sits where it normally does in the hierarchy (not on a platform).</summary>
    private bool PlayerSitsNormally()
    {
        var parent = playerObjTransform!.Parent;
        bool detach = PlayerComponent?.detachFromTemplate ?? false;
        if (detach) return parent == null;
        var root = MotorComponent?.rootObj;
        return root != null && parent == root.Transform;
    }

    // ---- first-person view ----

    private void FirstPersonFrame()
    {
        var cam = Transform;
        var pivot = Pivot!;
        pivot.Position = camPos;
        cam.Position = camPos;
        LookComponent!.thirdPerson = false;
        LookComponent.idleOrbit = false;

        var aim = AimZoomComponent;
        var motor = MotorComponent!;
        if (Time.TimeSinceLevelLoad < 1f) returnSpeedAmt = 32f;
        else returnSpeedAmt = viewUnderwater ? aim?.swimRollReturnSpeed ?? 2f : aim?.rollReturnSpeed ?? 4f;

        float timeScale = Time.TimeScale;
        if (motor.sprintActive)
        {
            rollAmt = aim?.sprintStrafeRoll ?? 0f;
            lookRollAmt = (1f - timeScale) * -1000f * (aim?.slowMotionLookRoll ?? 0f);
        }
        else
        {
            rollAmt = aim?.walkStrafeRoll ?? 0f;
            if (viewUnderwater) lookRollAmt = -100f * (aim?.swimLookRoll ?? 0f);
            else if (timeScale < 1f) lookRollAmt = (1f - timeScale) * -500f * (aim?.slowMotionLookRoll ?? 0f);
            else lookRollAmt = -100f * (aim?.lookRoll ?? 0f);
        }

        float dt = Time.DeltaTime;
        float r = returnSpeedAmt;
        cam.LocalRotation = Quat.Slerp(cam.LocalRotation, Quaternion.Identity, dt * r);
        var e = Quat.ToEuler(cam.LocalRotation);
        float x = e.X - bobAngles.X + CameraPitchAmt * dt * 75f;
        float y = e.Y + bobAngles.Y + CameraYawAmt * dt * 75f;
        float z = e.Z - bobAngles.Z + CameraRollAmt * dt * 75f
                  - 3f * motor.leanAmount * dt * r
                  - motor.inputX * rollAmt * dt * r
                  - (aim?.weaponSideOffset ?? 0f) * lookRollAmt * dt * r;
        tempCamAngles = Quat.Euler(x, y, z);
        cam.LocalRotation = tempCamAngles;
    }

    // ---- landing dip ----

    private void LandingDip()
    {
        var motor = MotorComponent;
        if (motor == null) return;
        float now = Time.GameTime;
        landElapsedTime = now - landStartTime;
        if (motor.fallingDistance < 1.25f && !motor.isJumping)
        {
            if (!landState)
            {
                landStartTime = now;
                landState = true;
            }
        }
        else if (landState && landElapsedTime >= landTime)
        {
            landState = false;
        }

        float dt = Time.DeltaTime;
        if (landElapsedTime < landTime)
        {
            if (landElapsedTime > landTime * 0.5f) landValue += landAmt * dt;
            else landValue -= landAmt * dt;
        }
        else landValue = 0f;

        gunDown = (PlayerComponent?.isAiming ?? false) ? landValue / 192f : landValue / 96f;
        if (AimZoomComponent != null) AimZoomComponent.jumpDip = movingTime + 0.75f < now ? gunDown : 0f;
    }

    // ---- third-person view ----

    /// <summary>A press enters the third-person view at once; a tap in it starts the switch back; a hold orbits.</summary>
    private void HandleToggleInput()
    {
        var gate = InputComponent;
        if (gate == null) return;
        float now = Time.GameTime;
        if (gate.toggleCameraPress)
        {
            tpPressTime = now;
            tpPressState = false;
            if (!thirdPersonActive)
            {
                thirdPersonActive = true;
                tpPressState = true;
            }
        }
        if (!gate.toggleCameraHold)
        {
            if (now < tpPressTime + 0.2f && !tpPressState)
            {
                if (!thirdPersonActive) thirdPersonActive = true;
                else if (!tpSwitching) tpSwitching = true;
            }
            rotating = false;
            if (idleRotating) rotated = false;
            tpPressState = true;
        }
        else if (tpPressTime + 0.2f < now)
        {
            rotating = true;
        }
    }

    private void ThirdPersonSetUp()
    {
        var look = LookComponent!;
        var pivot = Pivot!;
        look.snapTime = Time.GameTime;
        look.yaw = Quat.ToEuler(pivot.Rotation).Y;
        camRotation = pivot.Rotation;
        currentDistance = 0f;
        smoothedDistance = MotorComponent!.sprintActive ? tpModeSwitchZoomDist - 1f : tpModeSwitchZoomDist - 0.2f;
        zoomDistance = maxZoom * 0.5f;
        if (WeaponSwayComponent != null) WeaponSwayComponent.Enabled = false;
        // The body model does not watch the camera itself: draw the body, hide the view model.
        BodyModelComponent?.ShowThirdPerson();
        SetViewModelsDrawn(false);
        tpState = true;
    }

    private void ThirdPersonFrame()
    {
        var cam = Transform;
        var pivot = Pivot!;
        var look = LookComponent!;
        var player = playerObjTransform!;
        float sdt = Time.SmoothDeltaTime;

        if (weaponObj != null) weaponObj.Transform.Rotation = cam.Rotation;
        look.thirdPerson = true;
        look.SetOrbitPitchLimits(verticalMin, verticalMax);

        horizontal = look.yaw;
        vertical = look.pitch + look.recoilPitch;
        vertical = ClampAngle(vertical, verticalMin, verticalMax);
        horizontal = ClampAngle(horizontal, -360f, 360f);

        smoothedDistance = Mathf.Lerp(smoothedDistance, zoomDistance, sdt * 9f);
        targetPos2 = camPos + player.Up * (offsetAmt.Y * 1.25f);
        camRotation = Quat.Slerp(camRotation, Quat.Euler(-vertical, horizontal, 0f), sdt * 0.35f * 60f / Time.TimeScale);
        if (smoothedDistance != 0f)
            direction = Vector3.Transform(new Vector3(-offsetAmt.X / smoothedDistance, 0f, -1f), camRotation);

        if (tpSwitching)
        {
            offsetAmt.X = Mathf.Lerp(offsetAmt.X, 0f, sdt * 6f);
            offsetAmt.Y = Mathf.Lerp(offsetAmt.Y, fpZoomHeadHeight, sdt * 6f);
            zoomDistance = tpModeSwitchZoomDist;
            currentDistance = Mathf.SmoothDamp(currentDistance, 0f, ref distanceVelocity, 0.075f, Time.DeltaTime);
            if (smoothedDistance < tpModeSwitchZoomDist + 0.2f)
            {
                smoothedDistance = targetDistance = currentDistance = zoomDistance = 0f;
                targetPos2 = camPos + player.Up * (offsetAmt.Y * (MotorComponent!.capsuleHeight * 0.5f));
                thirdPersonActive = false;
                tpSwitching = false;
            }
        }
        else
        {
            targetDistance = AdjustLineOfSight(targetPos2, direction);
            currentDistance = MathF.Min(targetDistance + 0.5f,
                Mathf.SmoothDamp(currentDistance, targetDistance, ref distanceVelocity, 0.15f, Time.DeltaTime));
            offsetAmt.X = Mathf.Lerp(offsetAmt.X, offset.X, sdt * 6f);
            offsetAmt.Y = Mathf.Lerp(offsetAmt.Y, offset.Y, sdt * 6f);
            zoomDistance = Mathf.Clamp(zoomDistance + Input.GetAxis("Mouse Scroll Wheel") * -5f, minZoom, maxZoom);
        }

        Transform placed;
        if (PlayerIsActive())
        {
            if (!angleState)
            {
                if (rotated)
                {
                    look.yaw = Quat.ToEuler(pivot.Rotation).Y;
                    rotated = false;
                }
                cam.SetPositionAndRotation(pivot.Position, pivot.Rotation);
                if (BodyModelComponent != null) BodyModelComponent.lastModeSwitchTime = Time.GameTime;
                angleState = true;
            }
            idleRotating = false;
            look.idleOrbit = false;
            pivot.Rotation = camRotation;
            placed = pivot;
        }
        else
        {
            if (angleState)
            {
                pivot.Rotation = cam.Rotation;
                angleState = false;
            }
            var gate = InputComponent;
            bool still = gate == null || (gate.inputX == 0f && gate.inputY == 0f);
            if (!rotating || still) idleRotating = true;
            else
            {
                idleRotating = false;
                rotated = true;
            }
            look.idleOrbit = true;
            cam.Rotation = camRotation;
            placed = cam;
        }
        placed.Position = camPos + direction * (currentDistance + smoothedDistance) + player.Up * offsetAmt.Y;

        if (!MotorComponent!.isMoving && AimZoomComponent != null)
        {
            AimZoomComponent.weaponSideOffset = 0f;
            AimZoomComponent.weaponRaise = 0f;
        }
    }

    /// <summary>Moving, firing, throwing or aiming, and not orbiting with the toggle held.</summary>
    private bool PlayerIsActive()
    {
        if (rotating) return false;
        var gate = InputComponent;
        if (gate != null && (gate.inputX != 0f || gate.inputY != 0f || gate.fireHold || gate.grenadeHold)) return true;
        if (PlayerComponent?.InventoryComponent?.offhandThrowActive ?? false) return true;
        return PlayerComponent?.isAiming ?? false;
    }

    private void UndoThirdPersonSetUp()
    {
        var look = LookComponent!;
        var pivot = Pivot!;
        look.snapTime = Time.GameTime;
        look.Enabled = false;
        pivot.Rotation = Quat.Euler(-vertical, horizontal, 0f);
        Transform.Rotation = pivot.Rotation;
        look.Enabled = true;
        look.yaw = horizontal;
        look.pitch = vertical;
        look.horizontalDelta = 0f;
        look.recoilPitch = 0f;
        look.recoilYaw = 0f;
        look.yawRotation = Quaternion.Identity;
        look.pitchRotation = Quaternion.Identity;
        look.baseRotation = Quaternion.Identity;
        if (WeaponSwayComponent != null)
        {
            WeaponSwayComponent.Enabled = true;
            WeaponSwayComponent.localRaiseOffset = 0f;
            WeaponSwayComponent.localSideOffset = 0f;
        }
        if (BodyModelComponent != null)
        {
            BodyModel.SetDrawMode(BodyModelComponent.firstPersonBodyMesh, BodyDrawMode.Drawn);
            BodyModel.SetDrawMode(BodyModelComponent.shadowBodyMesh, BodyDrawMode.ShadowsOnly);
            BodyModel.SetDrawMode(BodyModelComponent.weaponMesh, BodyDrawMode.ShadowsOnly);
        }
        SetViewModelsDrawn(true);
        tpState = false;
    }

    private void SetViewModelsDrawn(bool drawn)
    {
        var cam = GetComponent<Camera>();
        if (cam != null) cam.DrawViewModels = drawn;
    }

    /// <summary>The remainder of <paramref name="angle"/> by 360 (with the angle's sign), clamped to [min, max].</summary>
    public static float ClampAngle(float angle, float min, float max) => Mathf.Clamp(angle % 360f, min, max);

    /// <summary>Distance correction for an obstacle between the anchor and the wanted camera
    /// position: negative when something is in the way, 0 when the view is clear.</summary>
    internal float AdjustLineOfSight(Vector3 target, Vector3 dir)
    {
        if (Physics.SphereCast(target, sphereSizeTpCol, dir, out var hit, zoomDistance, clipMask))
            return hit.Distance - zoomDistance + rayTestPadding;
        return 0f;
    }
}
