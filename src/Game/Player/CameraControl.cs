namespace Holdout.Game;

/// <summary>The player's camera. Sits on the main camera, whose parent is the view pivot with the
/// look controller: the look turns the pivot, this component places the pivot and the camera and
/// sets the camera's local rotation (roll, bob, animated angles). Carries a third-person orbit
/// view toggled by the player, which keeps clear of walls with a sphere cast. This file holds what both
/// views share (finding the parts, following the player, the landing dip); CameraControl.FirstPerson.cs
/// and CameraControl.ThirdPerson.cs hold each view.</summary>
public partial class CameraControl : Component, IViewBobTarget, IRelocationListener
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

    public float distanceVelocity;
    /// <summary>The view is under water (set by water volumes).</summary>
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
}
