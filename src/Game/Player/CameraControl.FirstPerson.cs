/*
 * Places the camera and its pivot at the eye position, then works out this frame's tilt. The
 * previous local rotation is eased towards level, and bob, animation rates, lean, strafe and look
 * roll are added in degrees. The result becomes the start of the next frame, so a tilt lasts only
 * while something keeps feeding it.
 */
namespace Holdout.Game;

/// <summary>The first-person view: the camera in the head, rolled by strafing, leaning and looking, with the bob.</summary>
public partial class CameraControl
{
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
        // A high speed during the level's first second levels any starting tilt almost at once.
        if (Time.TimeSinceLevelLoad < 1f) returnSpeedAmt = 32f;
        else returnSpeedAmt = viewUnderwater ? aim?.swimRollReturnSpeed ?? 2f : aim?.rollReturnSpeed ?? 4f;

        float timeScale = Time.TimeScale;
        if (motor.sprintActive)
        {
            rollAmt = aim?.sprintStrafeRoll ?? 0f;
            // Zero at normal speed, so sprinting adds look roll only in slow motion: a time scale
            // of 0.5 gives -500 times the setting.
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
}
