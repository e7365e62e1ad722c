using Holdout.Engine;

namespace Holdout.Kit;

/// <summary>The desktop keys of the player. Q and the wheel switch weapons and E is use, so
/// leaning sits on Left Alt held with A or D (the strafe keys then lean instead of strafing).</summary>
public static class KitKeys
{
    public const Key Reload = Key.R;
    public const Key NextWeapon = Key.Q;
    public const Key Sprint = Key.LeftShift;
    public const Key Jump = Key.Space;
    public const Key Crouch = Key.C;
    public const Key Prone = Key.Z;
    public const Key LeanModifier = Key.LeftAlt;
    public const Key LeanLeft = Key.A;
    public const Key LeanRight = Key.D;
    public const Key Use = Key.E;
    public const Key ToggleCamera = Key.V;
    public const Key Grenade = Key.G;
    /// <summary>Keys 1..9 pick the weapon in that slot.</summary>
    public static readonly Key[] Slots = [Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Alpha4, Key.Alpha5, Key.Alpha6, Key.Alpha7, Key.Alpha8, Key.Alpha9];
}

/// <summary>Everything the player asks of the character this frame, from the keyboard and mouse
/// and the on-screen buttons. Look, movement and fire can each be locked by scripts (scripted
/// runs, cut scenes); while the component is disabled it reads nothing and its inputs keep their
/// values.</summary>
public sealed partial class InputGate : Component
{
    // ---- designer values ----
    /// <summary>Hold the cursor captured for mouse look while playing.</summary>
    public bool lockCursor = true;
    /// <summary>Crouch and prone keys toggle (false: held).</summary>
    public bool toggleCrouch = true;

    // ---- locks ----
    public bool lookLocked;
    public bool movementLocked;
    public bool fireLocked;

    // ---- this frame's inputs ----
    /// <summary>Sideways movement, −1 (left) to 1 (right).</summary>
    public float inputX;
    /// <summary>Forward movement, −1 (back) to 1 (full forward). Scripts may write it while movement is locked.</summary>
    public float inputY;
    /// <summary>Sprint key held. Scripts may write it while movement is locked.</summary>
    public bool sprintHold;
    /// <summary>Look input this frame in pixels (+x right, +y up), before sensitivity.</summary>
    public float lookX, lookY;
    public bool jumpPress;
    public bool crouchPress, crouchHold;
    public bool pronePress, proneHold;
    public bool leanLeftHold, leanRightHold;
    public bool fireHold, firePress;
    public bool zoomHold, zoomPress;
    public bool reloadPress;
    /// <summary>Select the next weapon (Q, wheel down, the switch button).</summary>
    public bool selectNextPress;
    public bool selectPreviousPress;
    /// <summary>Slot picked with the number keys this frame, or −1.</summary>
    public int selectSlotPress = -1;
    public bool usePress;
    public bool toggleCameraPress, toggleCameraHold;
    public bool grenadeHold;

    /// <summary>The scene's on-screen buttons, found on the first frame; may be absent.</summary>
    public ITouchControls? touchControls;

    private bool _crouchToggled, _proneToggled;

    protected override void Start()
    {
        touchControls ??= FindObjectOfType<ITouchControls>();
    }

    protected override void OnDisable()
    {
        if (Input.CursorLocked && lockCursor) Input.CursorLocked = false;
    }

    protected override void Update()
    {
        bool paused = Time.TimeScale <= 0f;
        if (lockCursor) Input.CursorLocked = !paused && !lookLocked;
        // Something holds the cursor free against our wish (an overlay, the on-screen buttons' pointer
        // mode): the mouse is pointing at it, so it neither turns the view nor fires.
        bool pointerTaken = lockCursor && Input.CursorLockRequested && !Input.CursorLocked;
        ReadLook(paused || pointerTaken);
        ReadMovement();
        ReadActions(pointerTaken);
        PollTouchControls();
        PollPad(paused);
    }

    private void ReadLook(bool still)
    {
        if (lookLocked || still) { lookX = lookY = 0f; return; }
        var d = Input.MouseDelta;
        lookX = d.X;
        lookY = -d.Y;
    }

    private void ReadMovement()
    {
        if (movementLocked)
        {
            // The lock zeroed the inputs; scripted writes to inputY and sprintHold stand.
            jumpPress = crouchPress = pronePress = false;
            leanLeftHold = leanRightHold = false;
            return;
        }
        bool leanMod = Input.GetKey(KitKeys.LeanModifier);
        float x = 0f, y = 0f;
        if (!leanMod)
        {
            if (Input.GetKey(Key.D)) x += 1f;
            if (Input.GetKey(Key.A)) x -= 1f;
        }
        if (Input.GetKey(Key.W)) y += 1f;
        if (Input.GetKey(Key.S)) y -= 1f;
        inputX = x;
        inputY = y;
        sprintHold = Input.GetKey(KitKeys.Sprint) || Input.GetKey(Key.RightShift);
        jumpPress = Input.GetKeyDown(KitKeys.Jump);
        leanLeftHold = leanMod && Input.GetKey(KitKeys.LeanLeft);
        leanRightHold = leanMod && Input.GetKey(KitKeys.LeanRight);

        crouchPress = Input.GetKeyDown(KitKeys.Crouch);
        pronePress = Input.GetKeyDown(KitKeys.Prone);
        if (toggleCrouch)
        {
            if (crouchPress) { _crouchToggled = !_crouchToggled; _proneToggled = false; }
            if (pronePress) { _proneToggled = !_proneToggled; _crouchToggled = false; }
            if (jumpPress && (_crouchToggled || _proneToggled))
            {
                // Jump first stands the player up.
                _crouchToggled = _proneToggled = false;
                jumpPress = false;
            }
            if (sprintHold && y > 0f && _crouchToggled) _crouchToggled = false;
            crouchHold = _crouchToggled;
            proneHold = _proneToggled;
        }
        else
        {
            crouchHold = Input.GetKey(KitKeys.Crouch);
            proneHold = Input.GetKey(KitKeys.Prone);
        }
    }

    private LookController? _look;

    private void ReadActions(bool pointerTaken)
    {
        if (!fireLocked && !pointerTaken)
        {
            fireHold = Input.GetMouseButton(MouseButton.Left);
            firePress = Input.GetMouseButtonDown(MouseButton.Left);
        }
        else { fireHold = firePress = false; }
        zoomHold = !pointerTaken && Input.GetMouseButton(MouseButton.Right);
        zoomPress = !pointerTaken && Input.GetMouseButtonDown(MouseButton.Right);
        reloadPress = Input.GetKeyDown(KitKeys.Reload);
        // In the third-person view the wheel zooms the camera, so it does not also switch weapons.
        _look ??= GetComponentInParent<LookController>() ?? Transform.Root.GameObject.GetComponentInChildren<LookController>(true);
        float wheel = _look != null && _look.thirdPerson ? 0f : Input.GetAxis("Mouse Scroll Wheel");
        selectNextPress = Input.GetKeyDown(KitKeys.NextWeapon) || wheel < 0f;
        selectPreviousPress = wheel > 0f;
        selectSlotPress = -1;
        for (int i = 0; i < KitKeys.Slots.Length; i++)
            if (Input.GetKeyDown(KitKeys.Slots[i])) { selectSlotPress = i; break; }
        usePress = Input.GetKeyDown(KitKeys.Use);
        toggleCameraPress = Input.GetKeyDown(KitKeys.ToggleCamera);
        toggleCameraHold = Input.GetKey(KitKeys.ToggleCamera);
        grenadeHold = Input.GetKey(KitKeys.Grenade);
    }

    /// <summary>The on-screen buttons add to what the keyboard and mouse gave.</summary>
    private void PollTouchControls()
    {
        var c = touchControls;
        if (c == null || (c is Component comp && !comp.IsAlive)) return;
        if (!fireLocked)
        {
            fireHold |= c.FireBtnHeld;
            firePress |= c.FireBtnPressed;
        }
        reloadPress |= c.ReloadBtnPressed;
        selectNextPress |= c.SwitchBtnPressed;
    }

    /// <summary>Drop a toggled crouch or prone (a scripted sprint, a jump).</summary>
    public void StandUp()
    {
        _crouchToggled = _proneToggled = false;
        crouchHold = proneHold = false;
    }

    // ---- locks ----

    /// <summary>Zero the look input and ignore the player's look until unlocked.</summary>
    public void LockLook() { lookLocked = true; lookX = lookY = 0f; }
    public void UnlockLook() => lookLocked = false;

    /// <summary>Zero the movement input and ignore the player's movement until unlocked; values
    /// written into <see cref="inputY"/> and <see cref="sprintHold"/> afterwards stand.</summary>
    public void LockMovement()
    {
        movementLocked = true;
        inputX = inputY = 0f;
        sprintHold = false;
        jumpPress = crouchPress = pronePress = false;
        leanLeftHold = leanRightHold = false;
    }
    public void UnlockMovement() => movementLocked = false;

    /// <summary>Release the fire input and ignore the player's fire until unlocked.</summary>
    public void LockFire() { fireLocked = true; fireHold = firePress = false; }
    public void UnlockFire() => fireLocked = false;
}
