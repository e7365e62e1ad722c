namespace Holdout.Kit;

/// <summary>One of the player's weapons: magazine and reserve, fire rate, hit scan with spread,
/// damage by body part, reload, recoil into the look, muzzle flash, tracers and impacts.</summary>
public sealed class WeaponController : Component
{
    // ---- designer values ----
    /// <summary>Damage of one hit (one pellet) before the body part's factor.</summary>
    public int damage = 20;
    /// <summary>Hip-fire inaccuracy (the catalogue's value); the cone's half angle is this times <see cref="spreadScale"/> degrees.</summary>
    public float spread = 1f;
    /// <summary>Degrees of cone half angle per unit of <see cref="spread"/>.</summary>
    public float spreadScale = 0.4f;
    /// <summary>Factor on the spread while aiming down the sights.</summary>
    public float aimSpreadFactor = 0.3f;
    /// <summary>Extra spread while moving (added degrees at full walking speed).</summary>
    public float moveSpread = 1.5f;
    /// <summary>Seconds between shots.</summary>
    public float fireInterval = 0.1f;
    /// <summary>Keeps firing while the trigger is held (false: one shot per press).</summary>
    public bool automatic = true;
    /// <summary>Hit-scan rays per shot (shotguns fire several pellets).</summary>
    public int pelletsPerShot = 1;
    /// <summary>The damage is that of the whole shot, shared by its pellets (shotguns).</summary>
    public bool splitDamageAmongPellets;
    public float range = 300f;
    /// <summary>Layers the shots can hit.</summary>
    public int shootingMask = ~0;
    /// <summary>Shots that enemies cannot hear.</summary>
    public bool silentShots;
    public int magazineSize = 30;
    /// <summary>Rounds loaded by one reload (fewer than a magazine: loaded shell by shell).</summary>
    public int bulletsPerReload = 30;
    public int maxAmmo = 120;
    /// <summary>Seconds for one reload (one shell when loading shell by shell).</summary>
    public float reloadTime = 2f;
    /// <summary>View kick per shot, degrees up and (at most) sideways.</summary>
    public float recoilUp = 1.2f, recoilSide = 0.45f;
    /// <summary>Backward kick of the view model per shot, scene units.</summary>
    public float kickBack = 0.035f;
    /// <summary>Field of view while aiming down the sights, degrees.</summary>
    public float aimFieldOfView = 50f;
    /// <summary>Aims through a scope: the view model hides and a scope overlay shows while fully aimed.</summary>
    public bool hasScope;
    /// <summary>Position of the weapon under the holder at the hip and when aiming.</summary>
    public Vector3 hipPosition = new(0.16f, -0.17f, 0.32f);
    public Vector3 aimPosition = new(0f, -0.095f, 0.25f);
    public Color tracerColor = new(1f, 0.86f, 0.45f, 0.9f);
    /// <summary>Every how many shots a tracer is drawn (1: every shot).</summary>
    public int tracerEvery = 1;

    /// <summary>Muzzle point of the view model (tracers and smoke start here).</summary>
    public Transform? muzzle;
    /// <summary>Ejection port of the view model (casings leave here); empty: a little behind and above the muzzle.</summary>
    public Transform? eject;
    /// <summary>Throws a spent casing per shot; its size against a rifle's.</summary>
    public bool ejectsCasings = true;
    public float casingScale = 1f;
    /// <summary>Casing speed out of the port, metres a second to the right and up.</summary>
    public Vector2 ejectSpeed = new(1.8f, 1.4f);
    /// <summary>Flash shown for a moment after each shot.</summary>
    public GameObject? muzzleFlashObj;
    /// <summary>Sounds; an empty one stays silent.</summary>
    public AudioClip? fireSound, reloadSound, emptySound;
    public float fireVolume = 0.9f;
    /// <summary>Where the weapon's sounds play; the first source above the weapon when left empty.</summary>
    public AudioSource? audioSource;

    // ---- state ----
    public int slotNumber;
    public WeaponInventory? inventory;
    /// <summary>Game time when the weapon last started a shot.</summary>
    public float shotStartTime = -100f;
    public bool isReloading;
    /// <summary>The view model plays its own draw, holster and reload motions, so the view adds no switch
    /// lowering or reload tilt of its own (kick, sway and aim placement stay).</summary>
    public bool animatedViewModel;
    /// <summary>Backward kick of the view model, decaying after each shot.</summary>
    public float kickAmount;
    public int shotsFired;

    public event EventHandler? Fired;
    public event EventHandler? AmmoChanged;
    public event EventHandler? BulletsChanged;

    private int _bullets = 30;
    private int _ammo = 120;
    private bool _firstActivation = true;
    private float _nextShotTime;
    private bool _emptyClicked;
    private Coroutine? _reload;
    private readonly HashSet<HitZone> _headsThisShot = new();

    /// <summary>Rounds in the magazine; setting it raises <see cref="BulletsChanged"/>.</summary>
    public int bullets
    {
        get => _bullets;
        set { _bullets = value; BulletsChanged?.Invoke(this, EventArgs.Empty); }
    }

    /// <summary>Reserve rounds; setting it raises <see cref="AmmoChanged"/>.</summary>
    public int ammo
    {
        get => _ammo;
        set { _ammo = value; AmmoChanged?.Invoke(this, EventArgs.Empty); }
    }

    private void PlaySound(AudioClip? clip, float volume = 1f)
    {
        if (clip == null) return;
        audioSource ??= GetComponentInParent<AudioSource>();
        if (audioSource != null) audioSource.PlayOneShot(clip, volume * Rand.Range(0.92f, 1f));
    }

    public PlayerCharacter? Player => inventory?.player ?? GetComponentInParent<PlayerCharacter>() ?? Transform.Root.GameObject.GetComponentInChildren<PlayerCharacter>();

    protected override void OnEnable()
    {
        if (_firstActivation)
        {
            _firstActivation = false;
            if (_bullets < 0 || _bullets > magazineSize) bullets = Math.Clamp(_bullets, 0, Math.Max(0, magazineSize));
            if (_ammo < 0 || _ammo > maxAmmo) ammo = Math.Clamp(_ammo, 0, Math.Max(0, maxAmmo));
        }
        isReloading = false;
        kickAmount = 0f;
        if (muzzleFlashObj != null) muzzleFlashObj.SetActive(false);
    }

    protected override void OnDisable()
    {
        isReloading = false;
        _reload = null;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        kickAmount = MathF.Max(0f, kickAmount - dt * kickBack * 12f);
        var player = Player;
        var gate = player?.InputComponent;
        if (player == null || gate == null || !gate.Enabled || player.isDead || dt <= 0f) return;
        bool switching = inventory != null && (inventory.switching || inventory.currentWeapon != this);
        if (switching) return;

        if (gate.reloadPress) Reload();
        bool trigger = automatic ? gate.fireHold : gate.firePress;
        if (!gate.fireHold) _emptyClicked = false;
        if (trigger) TryFire();
    }

    /// <summary>Fire once if the weapon is ready; an empty magazine clicks and starts a reload.</summary>
    public bool TryFire()
    {
        if (Time.GameTime < _nextShotTime) return false;
        var motor = Player?.MotorComponent;
        if (motor != null && motor.sprintActive && motor.isMoving) return false;
        if (_bullets <= 0)
        {
            if (!_emptyClicked)
            {
                _emptyClicked = true;
                _nextShotTime = Time.GameTime + 0.25f;
                PlaySound(emptySound, 0.8f);
                Trace.Write("WeaponEmpty", ("weapon", Name));
            }
            if (!isReloading && _ammo > 0) Reload();
            return false;
        }
        if (isReloading)
        {
            // Shell-by-shell loading may be cut short by the trigger; a magazine change may not.
            if (bulletsPerReload >= magazineSize) return false;
            CancelReload();
        }
        Fire();
        return true;
    }

    /// <summary>One shot now: rounds, hit scan, recoil, effects, <see cref="Fired"/>.</summary>
    public void Fire()
    {
        _nextShotTime = Time.GameTime + fireInterval;
        shotStartTime = Time.GameTime;
        shotsFired++;
        bullets = _bullets - 1;
        kickAmount = kickBack;

        var player = Player;
        var view = player?.LookComponent?.Transform ?? Transform;
        Vector3 origin = view.Position;
        Vector3 forward = view.Forward, up = view.Up, right = view.Right;
        Vector3 muzzlePos = ShotEffects.ViewModelToWorld(muzzle?.Position ?? Transform.Position);
        if (player != null && player.LookComponent is { thirdPerson: true } && Camera.Main is { } cam)
        {
            var c = cam.Transform;
            ThirdPersonAim(player, c, out origin, out forward);
            up = c.Up;
            right = c.Right;
            muzzlePos = origin;
        }
        float cone = CurrentSpread(player);
        _headsThisShot.Clear();
        for (int p = 0; p < Math.Max(1, pelletsPerShot); p++)
        {
            Vector3 dir = SpreadDirection(forward, up, right, cone);
            Vector3 end = origin + dir * range;
            var hit = KitQueries.Raycast(origin, dir, range, shootingMask, player?.Transform.Root);
            if (hit is { } h)
            {
                end = h.point;
                bool character = HitTarget(h, dir, player);
                var zone = character ? h.gameObject.GetComponent<HitZone>() ?? h.gameObject.GetComponentInParent<HitZone>() : null;
                ShotEffects.Impact(h.point, h.normal, h.gameObject, character, zone?.impactColor);
            }
            if (tracerEvery > 0 && (shotsFired % tracerEvery == 0) && (p == 0 || p % 3 == 0))
                ShotEffects.Tracer(muzzlePos, end, tracerColor);
        }

        if (player?.LookComponent is { } look)
        {
            bool aim = player.isAiming;
            float kick = recoilUp * (aim ? 0.65f : 1f);
            look.AddRecoil(kick, Rand.Range(-recoilSide, recoilSide) * (aim ? 0.6f : 1f));
        }
        if (muzzleFlashObj != null) StartCoroutine(MuzzleFlashCo());
        ShotSmokeAndCasing(player, muzzlePos, forward, up, right);
        PlaySound(fireSound, fireVolume);
        Fired?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>Where this weapon's effects start, in world space as they show on screen: the muzzle and the
    /// ejection port. The one place to point them at other parts of a model.</summary>
    public void EffectOrigins(out Vector3 muzzlePoint, out Vector3 ejectPoint)
    {
        Vector3 m = muzzle?.Position ?? Transform.Position;
        Vector3 e = eject?.Position ?? m - Transform.Forward * 0.22f + Transform.Up * 0.035f + Transform.Right * 0.015f;
        muzzlePoint = ShotEffects.ViewModelToWorld(m);
        ejectPoint = ShotEffects.ViewModelToWorld(e);
    }

    private void ShotSmokeAndCasing(PlayerCharacter? player, Vector3 tracerStart, Vector3 forward, Vector3 up, Vector3 right)
    {
        EffectOrigins(out var muzzlePoint, out var ejectPoint);
        if (player?.LookComponent is { thirdPerson: true })
        {
            // Seen from behind, the effects leave the body's gun.
            muzzlePoint = tracerStart;
            ejectPoint = tracerStart - forward * 0.25f + up * 0.03f;
        }
        ShotEffects.MuzzleSmoke(muzzlePoint, forward);
        if (!ejectsCasings) return;
        Vector3 carried = player?.MotorComponent?.velocity ?? Vector3.Zero;
        Vector3 v = right * ejectSpeed.X + up * ejectSpeed.Y - forward * 0.3f + carried;
        ShotEffects.EjectCasing(ejectPoint, v, Quat.LookRotation(right, up), casingScale);
    }

    /// <summary>The third-person camera sits behind the player, so a shot cannot start at the view: it leaves
    /// the player's weapon towards what the crosshair covers, the first thing the camera's ray meets beyond
    /// the player (what lies between the camera and the player is not aimed at).</summary>
    public void ThirdPersonAim(PlayerCharacter player, Transform camera, out Vector3 origin, out Vector3 direction)
    {
        var ignore = player.Transform.Root;
        Vector3 eye = player.Transform.Position;
        Vector3 camPos = camera.Position, camFwd = camera.Forward;
        float beyond = MathF.Max(0f, Vector3.Dot(eye - camPos, camFwd));
        Vector3 rayStart = camPos + camFwd * beyond;
        var hit = KitQueries.Raycast(rayStart, camFwd, range, shootingMask, ignore);
        Vector3 aimPoint = hit?.point ?? rayStart + camFwd * range;

        // The gun on the body; from the eye when there is none or something stands between the eye and it.
        origin = eye;
        var gun = player.MotorComponent?.visibleBodyObj?.GetComponent<BodyModel>()?.weaponMuzzle;
        if (gun != null)
        {
            Vector3 toGun = gun.Position - eye;
            float len = toGun.Length();
            if (len < 1e-4f || KitQueries.Raycast(eye, toGun / len, len, shootingMask, ignore) == null) origin = gun.Position;
        }
        Vector3 to = aimPoint - origin;
        // An aim point beside or behind the gun (something right at the player's side) is fired at along the view.
        direction = to.LengthSquared() > 1e-6f && Vector3.Dot(to, camFwd) > 0f ? Vector3.Normalize(to) : camFwd;
    }

    /// <summary>Cone half-angle of the next shot, degrees.</summary>
    public float CurrentSpread(PlayerCharacter? player)
    {
        float s = spread * spreadScale;
        var motor = player?.MotorComponent;
        if (motor != null)
        {
            float speed = new Vector2(motor.velocity.X, motor.velocity.Z).Length();
            s += moveSpread * Mathf.Clamp01(speed / MathF.Max(0.1f, motor.walkSpeed));
            if (!motor.isGrounded) s += moveSpread * 2f;
            if (motor.isCrouching) s *= 0.8f;
            if (motor.isProne) s *= 0.6f;
        }
        if (player != null && player.isAiming) s *= aimSpreadFactor;
        return MathF.Max(0f, s);
    }

    private static Vector3 SpreadDirection(Vector3 forward, Vector3 up, Vector3 right, float coneDegrees)
    {
        if (coneDegrees <= 0f) return forward;
        // Uniform over the disc of the cone's base.
        float r = MathF.Tan(coneDegrees * Mathf.Deg2Rad) * MathF.Sqrt(Rand.Value);
        float a = Rand.Value * MathF.PI * 2f;
        return Vector3.Normalize(forward + right * (MathF.Cos(a) * r) + up * (MathF.Sin(a) * r));
    }

    /// <summary>Damage what the shot hit; true when it is a character (alive or not).</summary>
    private bool HitTarget(KitHit hit, Vector3 dir, PlayerCharacter? player)
    {
        var zone = hit.gameObject.GetComponent<HitZone>() ?? hit.gameObject.GetComponentInParent<HitZone>();
        var target = zone?.Owner ?? hit.gameObject.GetComponentInParent<IDamageable>();
        if (target == null) return false;
        if (target.IsDead) return true;
        if (player != null && ReferenceEquals(target, player)) return true;
        float mult = zone?.EffectiveMultiplier ?? 1f;
        float perHit = splitDamageAmongPellets ? damage / (float)Math.Max(1, pelletsPerShot) : damage;
        bool head = zone != null && zone.isHead;
        var info = new DamageInfo
        {
            amount = perHit * mult,
            point = hit.point,
            direction = dir,
            sourcePosition = player?.Transform.Position ?? Transform.Position,
            attacker = player?.GameObject,
            fromPlayer = player != null,
            hitZone = zone,
            isHeadshot = head,
        };
        // The headshot is reported before the damage, so a killing headshot arrives before the kill.
        if (head && player != null && _headsThisShot.Add(zone!)) player.ReportHeadshot(target.HeadshotSender);
        target.ApplyDamage(info);
        player?.RegisterHit(head, target.IsDead);
        return true;
    }

    private IEnumerator MuzzleFlashCo()
    {
        var flash = muzzleFlashObj!;
        flash.SetActive(true);
        flash.Transform.LocalRotation = Quat.Euler(0f, 0f, Rand.Range(0f, 360f));
        float s = Rand.Range(0.8f, 1.2f);
        flash.Transform.LocalScale = new Vector3(s, s, s);
        yield return new WaitForSeconds(0.05f);
        flash.SetActive(false);
    }

    // ---- reload ----

    /// <summary>Start reloading if the magazine is not full and there is reserve.</summary>
    public void Reload()
    {
        if (isReloading || _bullets >= magazineSize || _ammo <= 0 || !GameObject.ActiveInHierarchy) return;
        _reload = StartCoroutine(ReloadCo());
    }

    public void CancelReload()
    {
        if (_reload != null) StopCoroutine(_reload);
        _reload = null;
        isReloading = false;
    }

    private IEnumerator ReloadCo()
    {
        isReloading = true;
        Trace.Write("WeaponReload", ("weapon", Name));
        while (_bullets < magazineSize && _ammo > 0)
        {
            PlaySound(reloadSound, 0.8f);
            for (float t = 0f; t < reloadTime; t += Time.DeltaTime)
            {
                ReloadPhase = reloadTime > 0f ? t / reloadTime : 1f;
                yield return null;
            }
            ReloadPhase = 1f;
            int per = Math.Max(1, bulletsPerReload);
            int take = Math.Min(Math.Min(per, magazineSize - _bullets), _ammo);
            if (take <= 0) break;
            ammo = _ammo - take;
            bullets = _bullets + take;
            if (per >= magazineSize) break;
        }
        isReloading = false;
        _reload = null;
    }

    /// <summary>Reload progress 0..1 of the current load step (for the view model's animation).</summary>
    public float ReloadPhase { get; internal set; }
}
