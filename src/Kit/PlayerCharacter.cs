namespace Holdout.Kit;

/// <summary>The player: hit points with damage and healing, death, the headshot report, the use
/// command and the crosshair and hurt feedback. Its object is "FPS Player" in the player template.</summary>
public sealed class PlayerCharacter : Component, IDamageable
{
    // ---- designer values ----
    public float maximumHitPoints = 100f;
    /// <summary>Developer switch: damage is shown but not taken.</summary>
    public bool invulnerable;
    /// <summary>Take the player object out of its template root when the player is created.</summary>
    public bool detachFromTemplate;
    /// <summary>Reach of the use command, metres.</summary>
    public float useRange = 3f;
    /// <summary>Layers the use ray tests.</summary>
    public int useMask = ~0;
    /// <summary>The weapon holder object; the weapon inventory is among its children.</summary>
    public GameObject? weaponObj;
    /// <summary>Grunts when hurt (one at random, at most every half second) and the sound of death.</summary>
    public List<AudioClip> hurtSounds = new();
    public AudioClip? deathSound;
    public AudioSource? voiceSource;

    // ---- the kit components of the player ----
    public InputGate? InputComponent;
    public PlayerMotor? MotorComponent;
    public LookController? LookComponent;
    public WeaponInventory? InventoryComponent;
    public AimZoom? AimZoomComponent;

    // ---- state ----
    public float hitPoints = 100f;
    public bool isDead;
    /// <summary>The player is aiming down the sights.</summary>
    public bool isAiming;
    /// <summary>Show the aiming crosshair (scripts clear it while they drive the player).</summary>
    public bool crosshairEnabled = true;
    /// <summary>Red hurt flash, 1 just after a hit, fading to 0.</summary>
    public float hurtFlash;
    /// <summary>Where the last damage came from, world position.</summary>
    public Vector3 hurtSource;
    /// <summary>Game time of the last damage taken.</summary>
    public float lastHurtTime = -100f;
    /// <summary>Hit points the last damage took (or would have taken, while invulnerable).</summary>
    public float lastHurtAmount;
    /// <summary>Game time of the player's last hit on a character (hit marker).</summary>
    public float lastHitTime = -100f;
    /// <summary>What the last hit did: the strongest of one shot's hits (a shotgun's pellets) counts.</summary>
    public HitKind lastHitKind;
    private int _lastHitFrame = -1;
    /// <summary>The death fall of the view, 0 standing to 1 on the floor.</summary>
    public float deathFall;

    public event EventHandler? Died;
    public event EventHandler? HealthChanged;
    /// <summary>A shot of the player hit an enemy's head; the sender is that enemy (its brain).
    /// Raised before the damage is applied, at most once per body part per shot, never for explosions.</summary>
    public event EventHandler? HeadshotDelivered;

    /// <summary>The crosshair shows now.</summary>
    public bool CrosshairVisible => crosshairEnabled && !isAiming && !isDead;

    /// <summary>Angle of the last damage source relative to the view, degrees (0 ahead, + right).</summary>
    public float HurtDirection
    {
        get
        {
            var from = hurtSource - Transform.Position;
            float viewYaw = LookComponent?.yaw ?? Quat.ToEuler(Transform.Rotation).Y;
            if (new Vector2(from.X, from.Z).LengthSquared() < 1e-6f) return 0f;
            float yaw = MathF.Atan2(from.X, from.Z) * Mathf.Rad2Deg;
            return Mathf.DeltaAngle(viewYaw, yaw);
        }
    }

    bool IDamageable.IsDead => isDead;

    protected override void Awake()
    {
        var root = Transform.Root.GameObject;
        InputComponent ??= GetComponent<InputGate>();
        MotorComponent ??= GetComponent<PlayerMotor>();
        AimZoomComponent ??= GetComponent<AimZoom>() ?? root.GetComponentInChildren<AimZoom>(true);
        LookComponent ??= root.GetComponentInChildren<LookController>(true);
        InventoryComponent ??= weaponObj?.GetComponentInChildren<WeaponInventory>(true) ?? root.GetComponentInChildren<WeaponInventory>(true);
        if (InventoryComponent != null) InventoryComponent.player = this;
        if (detachFromTemplate && Transform.Parent != null) Transform.SetParent(null, true);
    }

    protected override void Start()
    {
        // A level starts at normal speed, also after a restart from the pause screen.
        Time.TimeScale = 1f;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (hurtFlash > 0f) hurtFlash = MathF.Max(0f, hurtFlash - dt * 1.6f);
        if (isDead) return;
        var gate = InputComponent;
        if (gate != null && gate.Enabled && gate.usePress) UseLookedAt();
    }

    // ---- hit points ----

    /// <summary>Take damage from a source at <paramref name="sourcePosition"/> (null: no direction hint).</summary>
    public void ApplyDamage(float amount, Vector3? sourcePosition = null) =>
        ApplyDamage(new DamageInfo { amount = amount, sourcePosition = sourcePosition ?? Transform.Position, point = Transform.Position });

    public void ApplyDamage(DamageInfo info)
    {
        if (isDead || info.amount <= 0f || float.IsNaN(info.amount)) return;
        hurtFlash = MathF.Min(1f, 0.45f + info.amount / 40f);
        hurtSource = info.sourcePosition;
        lastHurtTime = Time.GameTime;
        lastHurtAmount = info.amount;
        if (invulnerable) return;
        hitPoints = MathF.Max(0f, hitPoints - info.amount);
        if (hitPoints > 0f && hurtSounds.Count > 0 && Time.GameTime >= _nextGrunt)
        {
            _nextGrunt = Time.GameTime + 0.5f;
            Voice()?.PlayOneShot(hurtSounds[Rand.Range(0, hurtSounds.Count)], 0.8f);
        }
        Trace.Write("PlayerDamaged", ("amount", info.amount), ("hitPoints", hitPoints));
        RaiseHealthChanged();
        if (hitPoints <= 0f) Die();
    }

    /// <summary>Restore hit points, never above the maximum.</summary>
    public void Heal(float amount)
    {
        if (isDead || amount <= 0f || float.IsNaN(amount)) return;
        float before = hitPoints;
        hitPoints = MathF.Min(maximumHitPoints, hitPoints + amount);
        if (hitPoints != before) RaiseHealthChanged();
    }

    private float _nextGrunt;

    private AudioSource? Voice() => voiceSource ??= GetComponent<AudioSource>();

    private void RaiseHealthChanged() => HealthChanged?.Invoke(this, EventArgs.Empty);

    private void Die()
    {
        if (isDead) return;
        isDead = true;
        isAiming = false;
        Trace.Write("PlayerDied");
        if (deathSound != null) Voice()?.PlayOneShot(deathSound);
        if (InputComponent != null)
        {
            InputComponent.LockLook();
            InputComponent.LockMovement();
            InputComponent.LockFire();
        }
        InventoryComponent?.currentWeapon?.CancelReload();
        StartCoroutine(DeathFallCo());
        Died?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>The view drops to the floor and tips over.</summary>
    private IEnumerator DeathFallCo()
    {
        var look = LookComponent;
        float startPitch = look?.pitch ?? 0f;
        float rollDir = Rand.Value < 0.5f ? -1f : 1f;
        while (deathFall < 1f)
        {
            deathFall = MathF.Min(1f, deathFall + Time.DeltaTime / 0.9f);
            float e = 1f - (1f - deathFall) * (1f - deathFall);
            MotorComponent?.SetDeathFall(e);
            if (look != null)
            {
                look.roll = rollDir * 70f * e;
                look.pitch = Mathf.Lerp(startPitch, 15f, e);
            }
            yield return null;
        }
    }

    /// <summary>Called by the player's weapons after a hit on a character has been dealt: the hit marker's
    /// kind. Within one frame a weaker hit does not replace a stronger one (a pellet on the body after the
    /// pellet that killed).</summary>
    public void RegisterHit(bool head, bool killed)
    {
        var kind = killed ? HitKind.Kill : head ? HitKind.Head : HitKind.Body;
        if (Time.FrameCount == _lastHitFrame && kind < lastHitKind) return;
        _lastHitFrame = Time.FrameCount;
        lastHitTime = Time.GameTime;
        lastHitKind = kind;
    }

    /// <summary>Called by the player's weapons when a shot hits a head (see <see cref="HeadshotDelivered"/>).</summary>
    public void ReportHeadshot(object sender)
    {
        Trace.Write("HeadshotDelivered", ("target", sender.ToString()));
        HeadshotDelivered?.Invoke(sender, EventArgs.Empty);
    }

    // ---- use command ----

    /// <summary>Give an order to the NPC looked at within <see cref="useRange"/>.</summary>
    public void UseLookedAt()
    {
        var view = LookComponent?.Transform ?? Transform;
        var npc = KitQueries.FindUsable(view.Position, view.Forward, useRange, useMask, Transform.Root);
        npc?.CommandNPC();
    }
}

/// <summary>What one of the player's hits did to a character, weakest first.</summary>
public enum HitKind
{
    None = 0,
    Body,
    Head,
    /// <summary>The hit that killed (a killing headshot included).</summary>
    Kill,
}
