namespace Holdout.Kit;

/// <summary>The gamepad's share of the player's input, added to the keyboard's and mouse's through the bindings
/// of <see cref="PadBindings"/>: the move stick walks (with the lean button held it leans instead), the look
/// stick turns the view at a speed in degrees per second shaped by a dead zone and a curve, triggers fire and
/// aim, buttons do the rest. The locks hold the pad as they hold the keyboard.</summary>
public sealed partial class InputGate
{
    // ---- designer values of the pad ----
    /// <summary>Move-stick deflection that is still rest.</summary>
    public float padMoveDeadZone = 0.2f;
    /// <summary>Look-stick deflection that is still rest.</summary>
    public float padLookDeadZone = 0.15f;
    /// <summary>Look response: deflection past the dead zone to this power (1 linear; 2 gentle near the centre).</summary>
    public float padLookCurve = 2f;
    /// <summary>Turn speed at full deflection, degrees per second, before the aim sensitivity and the aiming factor.</summary>
    public float padLookYawSpeed = 200f;
    public float padLookPitchSpeed = 130f;
    /// <summary>How far a trigger must be pulled to count as held.</summary>
    public float padTriggerThreshold = 0.35f;
    /// <summary>Move-stick forward deflection under which a sprint started with the sprint button ends.</summary>
    public float padSprintEndsUnder = 0.3f;

    private bool _padSprint;

    private void PollPad(bool paused)
    {
        Gamepad.PauseButton = PadBindings.AsButton(PadBindings.Get("pause")) ?? PadButton.Start;
        if (paused) { _padSprint = false; return; }
        float th = padTriggerThreshold;
        if (!lookLocked)
        {
            var look = PadStick.Shape(PadBindings.Stick(PadBindings.Get("look")), padLookDeadZone, padLookCurve);
            // The look input is in mouse pixels; the look turns them into degrees with its mouse sensitivity.
            _look ??= GetComponentInParent<LookController>() ?? Transform.Root.GameObject.GetComponentInChildren<LookController>(true);
            float pixelsPerDegree = 1f / MathF.Max(1e-4f, _look?.mouseSensitivity ?? 0.12f);
            float dt = Time.DeltaTime;
            lookX += look.X * padLookYawSpeed * pixelsPerDegree * dt;
            lookY += look.Y * padLookPitchSpeed * pixelsPerDegree * dt;
        }
        if (!movementLocked) PollPadMovement(th);
        if (!fireLocked)
        {
            fireHold |= PadBindings.Held("fire", th);
            firePress |= PadBindings.Pressed("fire", th);
        }
        zoomHold |= PadBindings.Held("aim", th);
        zoomPress |= PadBindings.Pressed("aim", th);
        reloadPress |= PadBindings.Pressed("reload", th);
        selectNextPress |= PadBindings.Pressed("switch", th);
        usePress |= PadBindings.Pressed("use", th);
        toggleCameraPress |= PadBindings.Pressed("camera", th);
        toggleCameraHold |= PadBindings.Held("camera", th);
    }

    private void PollPadMovement(float th)
    {
        var move = PadStick.Shape(PadBindings.Stick(PadBindings.Get("move")), padMoveDeadZone, 1f);
        if (PadBindings.Held("lean", th))
        {
            // As on the keyboard: with the lean button held, sideways is a lean, not a strafe.
            leanLeftHold |= move.X < -0.5f;
            leanRightHold |= move.X > 0.5f;
            move.X = 0f;
        }
        inputX = Math.Clamp(inputX + move.X, -1f, 1f);
        inputY = Math.Clamp(inputY + move.Y, -1f, 1f);
        // A stick cannot be held in and pushed well at once: the sprint button starts a sprint that lasts
        // while the stick pushes forward.
        if (PadBindings.Pressed("sprint", th)) _padSprint = !_padSprint;
        if (move.Y < padSprintEndsUnder && !PadBindings.Held("sprint", th)) _padSprint = false;
        sprintHold |= _padSprint;

        bool jump = PadBindings.Pressed("jump", th), crouch = PadBindings.Pressed("crouch", th), prone = PadBindings.Pressed("prone", th);
        jumpPress |= jump;
        crouchPress |= crouch;
        pronePress |= prone;
        if (toggleCrouch)
        {
            if (crouch) { _crouchToggled = !_crouchToggled; _proneToggled = false; }
            if (prone) { _proneToggled = !_proneToggled; _crouchToggled = false; }
            if (jump && (_crouchToggled || _proneToggled))
            {
                _crouchToggled = _proneToggled = false;
                jumpPress = false;
            }
            if (sprintHold && inputY > 0f && _crouchToggled) _crouchToggled = false;
            crouchHold = _crouchToggled;
            proneHold = _proneToggled;
        }
        else
        {
            crouchHold |= PadBindings.Held("crouch", th);
            proneHold |= PadBindings.Held("prone", th);
        }
    }
}
