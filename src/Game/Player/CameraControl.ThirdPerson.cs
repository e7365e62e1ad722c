namespace Holdout.Game;

/// <summary>The third-person orbit view: toggled by the camera key (a tap switches, a hold orbits), kept
/// clear of walls with a sphere cast, eased back into the head when leaving it.</summary>
public partial class CameraControl
{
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
    public bool viewUnderwater;
    /// <summary>Layers that block the third-person camera.</summary>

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
