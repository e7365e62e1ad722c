namespace Holdout.Kit;

/// <summary>An NPC's hit points. A hurt NPC turns against its attacker; at death the brain is told once,
/// the NPC leaves the roster, its body falls as a ragdoll and is cleared away after a while.</summary>
public sealed class CharacterHealth : Component, IDamageable
{
    public float hitPoints = 100f;
    /// <summary>Hit points at creation (provocation is measured against these).</summary>
    public float initialHitPoints;
    /// <summary>Seconds the body lies before it is removed.</summary>
    public float removeBodyTime = 8f;
    /// <summary>Seconds the body plays its death motion (the animators' "Dead" flag) before the ragdoll takes it
    /// over from the pose shown; 0 goes limp at once.</summary>
    public float ragdollDelay;
    /// <summary>Share of the initial hit points below which a hit turns the NPC against its attacker.</summary>
    public const float ProvocationShare = 0.65f;
    public AudioClip? painSound;
    public AudioClip? deathSound;

    public bool dead;
    public float lastHitTime = -100f;

    /// <summary>Raised on every hit that lands while alive (after the hit points changed).</summary>
    public event EventHandler? Hurt;

    private INpcBrain? _brain;
    private DamageInfo _lastHit;
    private AudioSource? _voice;

    public INpcBrain? Brain => _brain ??= GetComponent<INpcBrain>();

    /// <summary>The last hit taken: after death, the one that killed.</summary>
    public DamageInfo LastHit => _lastHit;

    protected override void Awake()
    {
        initialHitPoints = hitPoints;
        _brain = GetComponent<INpcBrain>();
    }

    bool IDamageable.IsDead => dead;

    /// <summary>The player's headshot event names the brain, not the health.</summary>
    object IDamageable.HeadshotSender => (object?)Brain ?? this;

    /// <summary>Take a hit from <paramref name="attacker"/> (the shooter's object or a part of it).</summary>
    public void ApplyDamage(float damage, GameObject? attacker, bool explosion = false) =>
        ApplyDamage(new DamageInfo
        {
            amount = damage, attacker = attacker, isExplosion = explosion,
            point = Transform.Position, sourcePosition = attacker?.Transform.Position ?? Transform.Position,
        });

    public void ApplyDamage(DamageInfo info)
    {
        float damage = info.amount;
        if (dead || damage <= 0f || float.IsNaN(damage)) return;
        var attacker = info.attacker;
        var brain = Brain;
        if (brain != null)
        {
            if (!brain.Damaged && !brain.HuntsPlayer && hitPoints < ProvocationShare * initialHitPoints &&
                attacker != null && !info.isExplosion)
                Provoke(brain, attacker);
            brain.AttackedTime = Time.GameTime;
        }
        hitPoints -= damage;
        lastHitTime = Time.GameTime;
        _lastHit = info;
        if (Trace.Enabled)
            Trace.Write("NpcHit", ("npc", Name), ("id", GameObject.Id), ("damage", damage), ("hitPoints", hitPoints),
                ("part", info.hitZone?.bodyPart), ("attacker", attacker?.Transform.Root.Name));
        if (hitPoints <= 0f) Die();
        else
        {
            PlayVoice(painSound);
            Hurt?.Invoke(this, EventArgs.Empty);
        }
    }

    private static void Provoke(INpcBrain brain, GameObject attacker)
    {
        var other = attacker.GetComponentInParent<INpcBrain>();
        if (other != null)
        {
            if (!ReferenceEquals(other, brain) && other.Faction != brain.Faction)
            {
                brain.TargetNpc(other);
                brain.Damaged = true;
            }
            return;
        }
        if (attacker.GetComponentInParent<PlayerCharacter>() != null && !brain.IgnoresFriendlyFire)
        {
            brain.TargetPlayer();
            brain.PlayerAttacked = true;
            brain.Damaged = true;
        }
    }

    /// <summary>Hit points to 0 at once (falls, scripted deaths).</summary>
    public void Kill(GameObject? attacker = null) { if (!dead) ApplyDamage(hitPoints + 1f, attacker); }

    private void Die()
    {
        dead = true;
        hitPoints = 0f;
        var brain = Brain;
        if (brain != null)
        {
            brain.StopVoice();
            brain.BroadcastDeathMsg();
            FindRoster()?.Leave(brain);
            brain.SpawnTag?.Release();
            if (brain is Component c) c.Enabled = false;
        }
        PlayVoice(deathSound);
        TakeOverBody();
        StartCoroutine(RemoveBodyCo());
    }

    private static NpcRoster? FindRoster() => GameObject.Find("NPC Manager")?.GetComponent<NpcRoster>();

    /// <summary>The brain, the gun and the legs stop; the body goes limp.</summary>
    private void TakeOverBody()
    {
        if (GetComponent<NpcGunner>() is { } gun) gun.Enabled = false;
        if (GetComponent<NavMeshAgent>() is { } agent) agent.Enabled = false;
        var ragdoll = GetComponent<Ragdoll>() ?? GameObject.AddComponent<Ragdoll>();
        var animators = GetComponentsInChildren<Animator>(includeInactive: true);
        if (ragdollDelay > 0f && animators.Count > 0)
        {
            foreach (var a in animators) a.SetBool("Dead", true);
            StartCoroutine(GoLimpAfter(ragdoll, ragdollDelay));
        }
        else GoLimp(ragdoll);
    }

    private IEnumerator GoLimpAfter(Ragdoll ragdoll, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        GoLimp(ragdoll);
    }

    /// <summary>The animation lets go and the ragdoll falls from the pose shown; the killing round pushes it
    /// the way it travelled.</summary>
    private void GoLimp(Ragdoll ragdoll)
    {
        foreach (var a in GetComponentsInChildren<Animator>(includeInactive: true)) a.Enabled = false;
        foreach (var p in GetComponentsInChildren<ClipPlayer>(includeInactive: true)) p.Enabled = false;
        Vector3 push = _lastHit.direction * (_lastHit.isExplosion ? 60f : 14f);
        ragdoll.Activate(Vector3.Zero, _lastHit.point, push);
    }

    private IEnumerator RemoveBodyCo()
    {
        yield return new WaitForSeconds(removeBodyTime);
        Destroy(GameObject);
    }

    private void PlayVoice(AudioClip? clip)
    {
        if (clip == null) return;
        if (_voice == null)
        {
            _voice = GameObject.AddComponent<AudioSource>();
            _voice.PlayOnAwake = false;
            _voice.SpatialBlend = 1f;
            _voice.MaxDistance = 30f;
            _voice.RolloffMode = AudioRolloffMode.Linear;
        }
        _voice.Pitch = Rand.Range(0.92f, 1.05f);
        _voice.PlayOneShot(clip);
    }
}
