namespace Holdout.Kit;

/// <summary>The desktop keys of a fresh installation (<see cref="PlayerBindings"/> holds the player's own).
/// Q and the wheel switch weapons and E is use, so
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
        lookY = PlayerBindings.InvertY ? d.Y : -d.Y;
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
        bool leanMod = PlayerBindings.Held(PlayerAction.Lean);
        bool left = PlayerBindings.Held(PlayerAction.MoveLeft), right = PlayerBindings.Held(PlayerAction.MoveRight);
        float x = 0f, y = 0f;
        if (!leanMod)
        {
            if (right) x += 1f;
            if (left) x -= 1f;
        }
        if (PlayerBindings.Held(PlayerAction.MoveForward)) y += 1f;
        if (PlayerBindings.Held(PlayerAction.MoveBack)) y -= 1f;
        inputX = x;
        inputY = y;
        // The right shift key sprints too while sprint is on the left one.
        sprintHold = PlayerBindings.Held(PlayerAction.Sprint)
                     || (PlayerBindings.Get(PlayerAction.Sprint) == InputControl.Of(Key.LeftShift) && Input.GetKey(Key.RightShift));
        jumpPress = PlayerBindings.Down(PlayerAction.Jump);
        leanLeftHold = leanMod && left;
        leanRightHold = leanMod && right;

        crouchPress = PlayerBindings.Down(PlayerAction.Crouch);
        pronePress = PlayerBindings.Down(PlayerAction.Prone);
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
            crouchHold = PlayerBindings.Held(PlayerAction.Crouch);
            proneHold = PlayerBindings.Held(PlayerAction.Prone);
        }
    }

    private LookController? _look;

    private void ReadActions(bool pointerTaken)
    {
        if (!fireLocked && !pointerTaken)
        {
            fireHold = PlayerBindings.Held(PlayerAction.Fire);
            firePress = PlayerBindings.Down(PlayerAction.Fire);
        }
        else { fireHold = firePress = false; }
        zoomHold = !pointerTaken && PlayerBindings.Held(PlayerAction.Aim);
        zoomPress = !pointerTaken && PlayerBindings.Down(PlayerAction.Aim);
        reloadPress = PlayerBindings.Down(PlayerAction.Reload);
        // In the third-person view the wheel zooms the camera, so it does not also switch weapons.
        _look ??= GetComponentInParent<LookController>() ?? Transform.Root.GameObject.GetComponentInChildren<LookController>(true);
        float wheel = _look != null && _look.thirdPerson ? 0f : Input.GetAxis("Mouse Scroll Wheel");
        selectNextPress = PlayerBindings.Down(PlayerAction.Switch) || wheel < 0f;
        selectPreviousPress = wheel > 0f;
        selectSlotPress = -1;
        for (int i = 0; i < KitKeys.Slots.Length; i++)
            if (Input.GetKeyDown(KitKeys.Slots[i])) { selectSlotPress = i; break; }
        usePress = PlayerBindings.Down(PlayerAction.Use);
        toggleCameraPress = PlayerBindings.Down(PlayerAction.Camera);
        toggleCameraHold = PlayerBindings.Held(PlayerAction.Camera);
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
