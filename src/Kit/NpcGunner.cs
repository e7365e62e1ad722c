namespace Holdout.Kit;

/// <summary>An NPC's rifle. <see cref="OpenFire"/> returns at once: it starts a burst that the gun finishes
/// over the next frames, each round thrown off by a spread that grows with the distance to the aim point.
/// Rounds that reach the player hurt him through his <see cref="PlayerCharacter"/>; rounds that reach an
/// NPC go through its <see cref="CharacterHealth"/>.</summary>
public sealed class NpcGunner : Component
{
    /// <summary>Shortest time between two bursts; a call within it fires nothing.</summary>
    public float fireInterval = 0.9f;
    /// <summary>Time between the rounds of one burst.</summary>
    public float roundInterval = 0.11f;
    public int burstMin = 2;
    public int burstMax = 4;
    public float damage = 7f;
    /// <summary>Spread (degrees, half-angle of the cone) at point-blank range.</summary>
    public float baseSpread = 0.6f;
    /// <summary>Extra spread (degrees) per metre to the aim point.</summary>
    public float spreadPerMetre = 0.14f;
    public float maxSpread = 8f;
    public int magazineSize = 30;
    public int rounds = 30;
    public float reloadTime = 2.4f;
    public float range = 250f;
    /// <summary>Layers a round can hit.</summary>
    public int shootMask = Layers.SightMask;
    /// <summary>Where rounds leave the barrel (the NPC's eye when unset).</summary>
    public Transform? muzzle;
    /// <summary>Shown for a moment at every round.</summary>
    public GameObject? muzzleFlash;
    public float flashTime = 0.05f;
    /// <summary>Share of rounds that draw a tracer.</summary>
    public float tracerChance = 0.6f;
    public Color tracerColor = new(1f, 0.85f, 0.45f);
    public List<AudioClip> gunshots = new();
    public AudioClip? reloadSound;
    public float shotVolume = 0.9f;

    public bool reloading;
    public float lastBurstTime = -100f;
    public int shotsFired;
    public int hitsOnPlayer;

    private int _burstLeft;
    private float _nextRound, _flashOff, _reloadDone;
    private AudioSource? _source;
    private INpcBrain? _brain;

    public INpcBrain? Brain => _brain ??= GetComponent<INpcBrain>();

    /// <summary>Rounds left in the burst now being fired.</summary>
    public int BurstLeft => _burstLeft;

    protected override void Awake()
    {
        rounds = Math.Clamp(rounds, 0, Math.Max(0, magazineSize));
        _source = GameObject.AddComponent<AudioSource>();
        _source.PlayOnAwake = false;
        _source.SpatialBlend = 1f;
        _source.MinDistance = 3f;
        _source.MaxDistance = 90f;
        _source.RolloffMode = AudioRolloffMode.Linear;
        muzzleFlash?.SetActive(false);
    }

    /// <summary>Start firing at the brain's aim point. Returns whether a burst started.</summary>
    public bool OpenFire()
    {
        float now = Time.GameTime;
        if (!IsActiveAndEnabled || reloading || _burstLeft > 0 || now < lastBurstTime + fireInterval) return false;
        if (AimsAtDeadPlayer()) return false;
        if (rounds <= 0) { BeginReload(now); return false; }
        lastBurstTime = now;
        _burstLeft = Rand.Range(Math.Max(1, burstMin), Math.Max(burstMin, burstMax) + 1);
        FireRound(now);
        return true;
    }

    protected override void Update()
    {
        float now = Time.GameTime;
        if (reloading && now >= _reloadDone)
        {
            reloading = false;
            rounds = magazineSize;
        }
        if (_burstLeft > 0 && now >= _nextRound) FireRound(now);
        if (muzzleFlash != null && muzzleFlash.ActiveSelf && now >= _flashOff) muzzleFlash.SetActive(false);
    }

    protected override void OnDisable()
    {
        _burstLeft = 0;
        muzzleFlash?.SetActive(false);
    }

    private void BeginReload(float now)
    {
        if (reloading) return;
        reloading = true;
        _burstLeft = 0;
        _reloadDone = now + reloadTime;
        if (reloadSound != null) _source?.PlayOneShot(reloadSound, 0.7f);
        if (Trace.Enabled) Trace.Write("NpcReload", ("npc", Name), ("id", GameObject.Id));
    }

    /// <summary>The brain's aim point, pulled onto the body it belongs to when the brain knows that body:
    /// halfway between the body's point nearest the aim point and its middle (for the body point a quarter of a standing
    /// man's height up, about his waist).</summary>
    public Vector3 AimAt()
    {
        var brain = Brain;
        if (brain == null) return Origin() + Transform.Forward * 10f;
        Vector3 aim = brain.AimPoint;
        var body = brain.AimCollider;
        if (body != null && body.IsActiveAndEnabled)
        {
            Vector3 near = body.ClosestPoint(aim);
            aim = Vector3.Lerp(near, body.Bounds.Center, 0.5f);
        }
        return aim;
    }

    /// <summary>Spread half-angle in degrees at a distance.</summary>
    public float SpreadAt(float distance) => MathF.Min(maxSpread, baseSpread + spreadPerMetre * MathF.Max(0f, distance));

    private Vector3 Origin()
    {
        if (muzzle != null) return muzzle.Position;
        float eye = Brain?.EyeHeight ?? 1.5f;
        return Transform.Position + Transform.Up * eye;
    }

    /// <summary>The brain aims at the player and he is dead: the rest of a burst is not fired into his body.</summary>
    private bool AimsAtDeadPlayer()
    {
        var brain = Brain;
        if (brain?.AimCollider == null || brain.PlayerTransform == null) return false;
        return brain.PlayerTransform.GameObject.GetComponent<PlayerCharacter>() is { isDead: true };
    }

    private void FireRound(float now)
    {
        if (AimsAtDeadPlayer()) { _burstLeft = 0; return; }
        if (rounds <= 0) { BeginReload(now); return; }
        rounds--;
        shotsFired++;
        _burstLeft--;
        _nextRound = now + roundInterval;

        Vector3 origin = Origin();
        Vector3 aim = AimAt();
        Vector3 toAim = aim - origin;
        float dist = toAim.Length();
        Vector3 dir = dist > 1e-4f ? toAim / dist : Transform.Forward;
        dir = Deviate(dir, SpreadAt(dist));

        Vector3 end = origin + dir * range;
        var filter = new QueryFilter(shootMask, QueryTriggerInteraction.Ignore) { IgnoreRoot = Transform };
        if (Physics.Raycast(origin, dir, out var hit, range, filter))
        {
            end = hit.Point;
            Deliver(hit, dir, origin);
        }

        if (muzzleFlash != null)
        {
            muzzleFlash.SetActive(true);
            muzzleFlash.Transform.LocalRotation = Quat.Euler(0f, 0f, Rand.Range(0f, 360f));
            _flashOff = now + flashTime;
        }
        if (Rand.Value < tracerChance) SpawnTracer(origin, end);
        ShotLeftovers(origin, dir);
        if (gunshots.Count > 0 && _source != null)
        {
            _source.Pitch = Rand.Range(0.93f, 1.07f);
            _source.PlayOneShot(gunshots[Rand.Range(0, gunshots.Count)], shotVolume);
        }
        if (rounds <= 0) BeginReload(now); // a dry magazine cuts the burst short
    }

    private void Deliver(RaycastHit hit, Vector3 dir, Vector3 origin)
    {
        var go = hit.GameObject;
        var zone = go.GetComponent<HitZone>() ?? go.GetComponentInParent<HitZone>();
        var target = zone?.Owner ?? go.GetComponentInParent<IDamageable>();
        // The player's body capsule sits above his character object.
        if (target == null && go.Layer == Layers.Player) target = go.GetComponentInChildren<PlayerCharacter>();
        if (target == null || target.IsDead)
        {
            ShotEffects.Impact(hit.Point, hit.Normal, go);
            return;
        }
        // Rounds stop in a comrade but do not hurt him: a crowd of one side never thins itself out.
        if (target is CharacterHealth { Brain: { } other } && Brain is { } own && other.Faction == own.Faction)
        {
            ShotEffects.Impact(hit.Point, hit.Normal, go);
            return;
        }
        if (target is PlayerCharacter) hitsOnPlayer++;
        target.ApplyDamage(new DamageInfo
        {
            amount = damage * (zone?.EffectiveMultiplier ?? 1f),
            point = hit.Point,
            direction = dir,
            sourcePosition = origin,
            attacker = GameObject,
            hitZone = zone,
            isHeadshot = zone != null && zone.isHead,
        });
    }

    /// <summary>A direction within a cone of <paramref name="halfAngle"/> degrees around <paramref name="dir"/>,
    /// denser towards the middle.</summary>
    private static Vector3 Deviate(Vector3 dir, float halfAngle)
    {
        if (halfAngle <= 0f) return dir;
        Vector3 side = MathF.Abs(dir.Y) < 0.95f ? Vector3.Normalize(Vector3.Cross(Vec3.Up, dir)) : Vec3.Right;
        Vector3 up = Vector3.Cross(dir, side);
        float angle = halfAngle * MathF.Sqrt(Rand.Value) * Mathf.Deg2Rad;
        float around = Rand.Range(0f, MathF.PI * 2f);
        float t = MathF.Tan(angle);
        return Vector3.Normalize(dir + (side * MathF.Cos(around) + up * MathF.Sin(around)) * t);
    }

    /// <summary>Casings and smoke only near the camera: far away they are below a pixel and would crowd
    /// the pools' places for the ones the player can see.</summary>
    public float leftoversRange = 18f;
    /// <summary>Ejection port; empty: a little behind the muzzle.</summary>
    public Transform? eject;

    private void ShotLeftovers(Vector3 origin, Vector3 dir)
    {
        var cam = Camera.Main;
        if (cam == null || Vector3.DistanceSquared(cam.Transform.Position, origin) > leftoversRange * leftoversRange) return;
        ShotEffects.MuzzleSmoke(origin, dir);
        Vector3 right = Transform.Right, up = Transform.Up;
        Vector3 port = eject?.Position ?? origin - dir * 0.3f + up * 0.03f;
        ShotEffects.EjectCasing(port, right * 1.8f + up * 1.3f, Quat.LookRotation(right, up));
    }

    private void SpawnTracer(Vector3 from, Vector3 to)
    {
        // Start a little ahead of the muzzle so the streak does not sit on the flash.
        float len = Vector3.Distance(from, to);
        Vector3 start = len > 1.2f ? Vector3.Lerp(from, to, 0.6f / len) : from;
        ShotEffects.Tracer(start, to, tracerColor);
    }
}
