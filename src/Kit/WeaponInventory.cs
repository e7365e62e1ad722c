namespace Holdout.Kit;

/// <summary>The player's weapons in slot order and switching between them. Only the weapon in hand
/// is active; the others wait inactive under the same object.</summary>
public sealed class WeaponInventory : Component
{
    // ---- designer values ----
    /// <summary>The weapon objects in slot order; entries may be empty. Filled from the children when left empty.</summary>
    public List<GameObject?> weaponSlots = new();
    /// <summary>Slot in hand when the player appears.</summary>
    public int startingSlot;
    /// <summary>Seconds to put a weapon away and the same again to raise the next.</summary>
    public float switchTime = 0.25f;
    /// <summary>Which slots the player's switch (next, previous, number keys) may bring up; null: every filled
    /// slot. A mission lets the player switch only among the weapons he owns.</summary>
    public Func<int, bool>? canSwitchTo;

    // ---- state ----
    public PlayerCharacter? player;
    public int currentSlot = -1;
    public WeaponController? currentWeapon;
    /// <summary>A weapon switch is under way.</summary>
    public bool switching;
    /// <summary>An off-hand throw is in progress (this game has none; the flag only follows the switch task's arguments).</summary>
    public bool offhandThrowActive;
    /// <summary>How far the weapon in hand is lowered for a switch, 0 up to 1 fully down.</summary>
    public float switchLower;

    /// <summary>Raised when another weapon is in hand; the sender is the inventory.</summary>
    public event EventHandler? WeaponChanged;

    private int _switchSerial;
    /// <summary>The slot the latest switch is bringing up (the current one when none runs).</summary>
    private int _targetSlot = -1;

    protected override void Awake()
    {
        if (weaponSlots.Count == 0)
        {
            foreach (var child in Transform.Children)
                if (child.GameObject.GetComponent<WeaponController>() != null) weaponSlots.Add(child.GameObject);
        }
        for (int i = 0; i < weaponSlots.Count; i++)
        {
            var w = weaponSlots[i]?.GetComponent<WeaponController>();
            if (w == null) continue;
            w.slotNumber = i;
            w.inventory = this;
        }
        int start = IsValidSlot(startingSlot) ? startingSlot : FirstFilledSlot();
        for (int i = 0; i < weaponSlots.Count; i++) weaponSlots[i]?.SetActive(i == start);
        if (start >= 0)
        {
            currentSlot = start;
            currentWeapon = weaponSlots[start]!.GetComponent<WeaponController>();
        }
    }

    public bool IsValidSlot(int slot) => slot >= 0 && slot < weaponSlots.Count && weaponSlots[slot] is { } go && go.IsAlive;

    private int FirstFilledSlot()
    {
        for (int i = 0; i < weaponSlots.Count; i++) if (IsValidSlot(i)) return i;
        return -1;
    }

    /// <summary>The weapon controller in a slot, or null.</summary>
    public WeaponController? WeaponAt(int slot) => IsValidSlot(slot) ? weaponSlots[slot]!.GetComponent<WeaponController>() : null;

    /// <summary>Bring the weapon in <paramref name="slot"/> into the player's hands: the current one is
    /// lowered and put away, the new one raised. A later switch overrides one still running.</summary>
    public IEnumerator SelectWeaponCo(int slot, bool offhandThrow, bool endOffhandThrow)
    {
        if (!IsValidSlot(slot)) yield break;
        int serial = ++_switchSerial;
        _targetSlot = slot;
        offhandThrowActive = offhandThrow && !endOffhandThrow;
        if (slot == currentSlot && currentWeapon != null && currentWeapon.GameObject.ActiveSelf)
        {
            switching = false;
            switchLower = 0f;
            yield break;
        }
        switching = true;
        currentWeapon?.CancelReload();
        if (currentWeapon != null && currentWeapon.GameObject.ActiveSelf)
        {
            for (float t = switchLower * switchTime; t < switchTime; t += Time.DeltaTime)
            {
                if (serial != _switchSerial) yield break;
                switchLower = switchTime > 0f ? t / switchTime : 1f;
                yield return null;
            }
        }
        if (serial != _switchSerial) yield break;
        for (int i = 0; i < weaponSlots.Count; i++) if (i != slot) weaponSlots[i]?.SetActive(false);
        currentSlot = slot;
        currentWeapon = weaponSlots[slot]!.GetComponent<WeaponController>();
        weaponSlots[slot]!.SetActive(true);
        switchLower = 1f;
        WeaponChanged?.Invoke(this, EventArgs.Empty);
        for (float t = 0f; t < switchTime; t += Time.DeltaTime)
        {
            if (serial != _switchSerial) yield break;
            switchLower = 1f - (switchTime > 0f ? t / switchTime : 1f);
            yield return null;
        }
        switchLower = 0f;
        switching = false;
        if (endOffhandThrow) offhandThrowActive = false;
    }

    /// <summary>Switch to a slot as this inventory's own task.</summary>
    public void SelectWeapon(int slot)
    {
        if (!IsValidSlot(slot) || (slot == currentSlot && !switching)) return;
        StartCoroutine(SelectWeaponCo(slot, false, false));
    }

    /// <summary>A filled slot the player's switch may bring up.</summary>
    public bool CanSwitchTo(int slot) => IsValidSlot(slot) && (canSwitchTo == null || canSwitchTo(slot));

    /// <summary>The next slot the player may switch to after the one in hand (or being raised), wrapping around.</summary>
    public void SelectNextWeapon() => SelectWeapon(StepSlot(+1));

    public void SelectPreviousWeapon() => SelectWeapon(StepSlot(-1));

    private int StepSlot(int dir)
    {
        int n = weaponSlots.Count;
        if (n == 0) return -1;
        int from = switching && _targetSlot >= 0 ? _targetSlot : currentSlot < 0 ? 0 : currentSlot;
        for (int k = 1; k <= n; k++)
        {
            int s = ((from + dir * k) % n + n) % n;
            if (CanSwitchTo(s)) return s;
        }
        return -1;
    }

    protected override void Update()
    {
        var gate = player?.InputComponent;
        if (gate == null || !gate.Enabled || player!.isDead) return;
        if (gate.selectNextPress) SelectNextWeapon();
        else if (gate.selectPreviousPress) SelectPreviousWeapon();
        else if (gate.selectSlotPress >= 0 && CanSwitchTo(gate.selectSlotPress)) SelectWeapon(gate.selectSlotPress);
    }
}
