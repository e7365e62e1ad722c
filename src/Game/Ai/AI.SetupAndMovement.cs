/*
 * Sets up an NPC when it is enabled, starts its first behaviour, moves it and takes orders for it.
 * OnEnable gathers the components and the player, then, unless spawned is set, calls SpawnNPC,
 * which starts the footstep loop, the yaw loop for a separate body model, and one behaviour:
 * watch, patrol or hunt. To move, code sets speedAmt and then calls TravelToPoint; SetSpeed picks
 * the pose and stepInterval, which both loops read to tell moving from standing. Orders work
 * mainly through shared fields such as followPlayer, orderedMove and startPosition. The explicit
 * INpcBrain members at the end expose the same state to other components.
 */
namespace Holdout.Game;

/// <summary>The brain of one NPC: enemies and the player's friendly followers alike. Every behaviour is a
/// timed task that makes one pass every 0.3 seconds of game time; this file holds the data, the set-up,
/// movement through the navigation agent and the commands other components give.</summary>
public partial class AI : Component, INpcBrain
{
    /// <summary>The designer's numbers and switches, read-only (from the actor file, a level file or --set);
    /// the properties below read them under their own names and a change makes a new record.</summary>
    public AISettings settings
    {
        get => _settings;
        // The faction is kept beside the record too: the roster reads every NPC's faction on each pass.
        set
        {
            _settings = value;
            // A null record counts as faction 0.
            int faction = value?.factionNum ?? 0;
            // Compares with the stored copy, so replacing the record for any other setting, such
            // as a volume, does not disturb the roster. The call comes before _faction is written,
            // so code reading Faction during it still gets the old number.
            if (faction != _faction) NpcRoster.FactionChanged();
            _faction = faction;
        }
    }
    private AISettings _settings = new();
    private int _faction = 1;

    // ---- designer settings: movement and animation ----
    /// <summary>Animate through the animator's flags "Idle", "Walk", "Run", "Attacking"; false: the four legacy clips.</summary>
    public bool useAnimator { get => settings.useAnimator; set => settings = settings with { useAnimator = value }; }
    /// <summary>The animated body model; nothing means the NPC's own transform.</summary>
    public Transform? objectWithAnims;
    /// <summary>
    /// Any of these may stay empty: SetClip and CrossFadeTo pass over a null clip, and the pose is
    /// then left as it was.
    /// </summary>
    public AnimationClip? shootAnim, idleAnim, walkAnim, runAnim;
    /// <summary>Chance (0..1) that the NPC stays in the scene after its first frame.</summary>
    public float randomSpawnChance { get => settings.randomSpawnChance; set => settings = settings with { randomSpawnChance = value }; }
    public float runSpeed { get => settings.runSpeed; set => settings = settings with { runSpeed = value }; }
    /// <summary>
    /// Also the border between poses: SetSpeed shows any speed above this as running, and a speed
    /// equal to it as walking.
    /// </summary>
    public float walkSpeed { get => settings.walkSpeed; set => settings = settings with { walkSpeed = value }; }
    public float walkAnimSpeed { get => settings.walkAnimSpeed; set => settings = settings with { walkAnimSpeed = value }; }
    public float runAnimSpeed { get => settings.runAnimSpeed; set => settings = settings with { runAnimSpeed = value }; }
    /// <summary>Yaw of the body model relative to the NPC while standing (degrees).</summary>
    public float idleYaw { get => settings.idleYaw; set => settings = settings with { idleYaw = value }; }
    /// <summary>Yaw of the body model relative to the NPC while moving (degrees).</summary>
    public float movingYaw { get => settings.movingYaw; set => settings = settings with { movingYaw = value }; }
    public float shootAnimSpeed { get => settings.shootAnimSpeed; set => settings = settings with { shootAnimSpeed = value }; }

    // ---- designer settings: behaviour ----
    /// <summary>1 = the player's side; 2 and 3 fight the player and each other's factions; others fight only the player.</summary>
    public int factionNum { get => settings.factionNum; set => settings = settings with { factionNum = value }; }
    public bool ignoreFriendlyFire { get => settings.ignoreFriendlyFire; set => settings = settings with { ignoreFriendlyFire = value }; }
    /// <summary>Always knows where the player is and runs at him.</summary>
    public bool huntPlayer { get => settings.huntPlayer; set => settings = settings with { huntPlayer = value }; }
    public bool patrolOnce { get => settings.patrolOnce; set => settings = settings with { patrolOnce = value }; }
    public bool walkOnPatrol { get => settings.walkOnPatrol; set => settings = settings with { walkOnPatrol = value }; }
    public WaypointPath? waypointPath;
    /// <summary>One-based number of the waypoint where the patrol begins.</summary>
    public int firstWaypoint { get => settings.firstWaypoint; set => settings = settings with { firstWaypoint = value }; }
    public bool standWatch { get => settings.standWatch; set => settings = settings with { standWatch = value }; }
    public bool followPlayer { get => settings.followPlayer; set => settings = settings with { followPlayer = value }; }
    /// <summary>A friendly NPC answers the player's use command.</summary>
    public bool followOnUse { get => settings.followOnUse; set => settings = settings with { followOnUse = value }; }
    public bool leadPlayer { get => settings.leadPlayer; set => settings = settings with { leadPlayer = value }; }
    /// <summary>An ordered move to <see cref="startPosition"/> is pending.</summary>
    public bool orderedMove;
    /// <summary>Arrival radius in metres.</summary>
    public float pickNextDestDist { get => settings.pickNextDestDist; set => settings = settings with { pickNextDestDist = value }; }

    // ---- designer settings: perception and combat ----
    public float shootRange { get => settings.shootRange; set => settings = settings with { shootRange = value }; }
    public float attackRange { get => settings.attackRange; set => settings = settings with { attackRange = value }; }
    public float listenRange { get => settings.listenRange; set => settings = settings with { listenRange = value }; }
    public float shotDuration { get => settings.shotDuration; set => settings = settings with { shotDuration = value }; }
    public float sneakRangeMod { get => settings.sneakRangeMod; set => settings = settings with { sneakRangeMod = value }; }
    public float delayShootTime { get => settings.delayShootTime; set => settings = settings with { delayShootTime = value }; }
    public float randShotDelay { get => settings.randShotDelay; set => settings = settings with { randShotDelay = value }; }
    public float eyeHeight { get => settings.eyeHeight; set => settings = settings with { eyeHeight = value }; }
    public bool drawDebugGizmos { get => settings.drawDebugGizmos; set => settings = settings with { drawDebugGizmos = value }; }
    /// <summary>Layers the sight casts hit (replaced when enabled).</summary>
    public int searchMask { get => settings.searchMask; set => settings = settings with { searchMask = value }; }

    // ---- designer settings: voice and sound ----
    public float vocalVol { get => settings.vocalVol; set => settings = settings with { vocalVol = value }; }
    public AudioClip? stayFx1, stayFx2;
    public AudioClip? followFx1, followFx2;
    public AudioClip? moveToFx1, moveToFx2;
    public AudioClip? jokeFx, jokeFx2;
    /// <summary>
    /// The joke plays on call number jokeActivate + 1 of an unbroken quick series; see the count in
    /// CommandNPC.
    /// </summary>
    public int jokeActivate { get => settings.jokeActivate; set => settings = settings with { jokeActivate = value }; }
    public List<AudioClip> tauntSnds = new();
    public bool cancelAttackTaunt { get => settings.cancelAttackTaunt; set => settings = settings with { cancelAttackTaunt = value }; }
    public float tauntDelay { get => settings.tauntDelay; set => settings = settings with { tauntDelay = value }; }
    public float tauntChance { get => settings.tauntChance; set => settings = settings with { tauntChance = value }; }
    public float tauntVol { get => settings.tauntVol; set => settings = settings with { tauntVol = value }; }
    public List<AudioClip> alertSnds = new();
    public float alertVol { get => settings.alertVol; set => settings = settings with { alertVol = value }; }
    public List<AudioClip> footSteps = new();
    public float footStepVol { get => settings.footStepVol; set => settings = settings with { footStepVol = value }; }
    /// <summary>
    /// Seconds between steps. Both step times must be above zero, because the footstep and yaw
    /// loops take a stepInterval of zero or less as standing still.
    /// </summary>
    public float walkStepTime { get => settings.walkStepTime; set => settings = settings with { walkStepTime = value }; }
    public float runStepTime { get => settings.runStepTime; set => settings = settings with { runStepTime = value }; }

    // ---- references found at run time ----
    internal Transform? myTransform;
    /// <summary>
    /// FindPlayer fills the player references together; they stay null when the scene has no main
    /// camera with a CameraControl, so readers must check them.
    /// </summary>
    internal GameObject? playerObj;
    public Transform? playerTransform;
    internal GameObject? NPCMgrObj;
    internal PlayerMotor? MotorComponent;
    internal WeaponInventory? InventoryComponent;
    internal WeaponController? WeaponComponent;
    internal NpcGunner? GunnerComponent;
    internal CharacterHealth? HealthComponent;
    internal NpcSpawnTag? SpawnTagComponent;
    internal NpcRoster? RosterComponent;
    internal AI? TargetAIComponent;
    internal NavMeshAgent? agent;
    internal List<Collider> colliders = new();
    internal ClipPlayer? AnimationComponent;
    internal Animator? AnimatorComponent;
    internal AudioSource? vocalFx;
    internal AudioSource? footstepsFx;

    // ---- run-time state ----
    internal bool spawned;
    internal bool collisionState;
    /// <summary>
    /// The speed that the next TravelToPoint hands to the agent. Set it before that call; changing
    /// it alone does not alter a move under way.
    /// </summary>
    internal float speedAmt = 1f;
    internal float lastRunTime;
    internal float yawAmt;
    internal float attackedTime = -16f;
    internal bool playerAttacked;
    internal Vector3 upVec = Vec3.Up;
    internal Transform? curWayPoint;
    internal bool countBackwards;
    internal float commandedTime;
    internal float talkedTime;
    /// <summary>
    /// The NPC's post. It starts as the place where the NPC was enabled and is replaced by the
    /// first patrol waypoint, by the point of an ordered move, or by the spot where a follower is
    /// told to stay.
    /// </summary>
    public Vector3 startPosition;
    internal float spawnTime;
    internal float jokePlaying;
    internal int jokeCount;
    internal float lastTauntTime;
    internal bool alertTaunt;
    /// <summary>
    /// Seconds between footsteps, and the sign that the NPC is moving: SetSpeed writes a step time
    /// for walking or running and -1 for standing. It is 0 until the first SetSpeed, which also
    /// counts as standing.
    /// </summary>
    internal float stepInterval;
    internal float attackRangeAmt = 30f;
    /// <summary>Largest angle between facing and target direction at which the NPC shoots.</summary>
    internal float shootAngle = 3f;
    internal Transform? target;
    internal bool targetVisible;
    internal Vector3 targetPos;
    /// <summary>
    /// Starts in the past, so the test attackTime &lt; Now in SetSpeed passes from game time 0 and
    /// a new NPC may take the idle pose.
    /// </summary>
    internal float attackTime = -16f;
    /// <summary>
    /// While this is false TravelToPoint ignores every request, so whoever clears it must set it
    /// again or the NPC stops taking new destinations.
    /// </summary>
    internal bool attackFinished = true;
    internal bool turning;
    public bool cancelRotate;
    internal float targetDistance;
    internal Vector3 targetDirection;
    /// <summary>What the last sight cast met first past the NPC itself (no collider when nothing).</summary>
    internal RaycastHit? sightHit;
    internal bool sightBlocked;
    internal bool playerIsBehind;
    internal float targetEyeHeight;
    internal bool pursueTarget;
    internal Vector3 lastVisibleTargetPosition;
    internal float timeout;
    internal bool heardPlayer;
    internal bool heardTarget;
    internal bool damaged;
    internal RaycastHit attackHit;

    /// <summary>Raised once at death, with this AI as sender.</summary>
    public event EventHandler? Died;

    public const int DefaultSearchMask = 1059841; // bits 0, 10, 11, 13, 20
    public const string NavMeshWarning =
        "<color=red>NPC can't find Navmesh:</color> Please bake Navmesh for this scene or reposition NPC closer to navmesh.";

    /// <summary>
    /// One wait object shared by all NPCs, so the length of a pass cannot be changed for a single
    /// one.
    /// </summary>
    private static readonly WaitForSeconds PassWait = new(0.3f);
    private Coroutine? _rotateTask;
    private PlayerCharacter? _playerCharacter;

    private static float Now => Time.GameTime;

    /// <summary>This world's clock of the passes (off unless the crowd bench profiles).</summary>
    private BrainClock _clock = BrainClock.Current;

    // ---- enable-time set-up ----

    protected override void OnEnable()
    {
        myTransform = Transform;
        upVec = Vec3.Up;
        startPosition = myTransform.Position;
        timeout = 0f;
        attackedTime = -16f;
        // Puts the last joke far enough back that JokeIsPlaying is false from game time 0. For a 3
        // second clip this stores -6, and -6 + 3 = -3 lies before 0.
        if (jokeFx != null) jokePlaying = -2f * jokeFx.Length;
        collisionState = false;

        // The sources are made once: an NPC enabled again (woken, reused) keeps the two it has.
        footstepsFx = SetUpSource(footstepsFx, footStepVol);
        vocalFx = SetUpSource(vocalFx, vocalVol);

        searchMask = DefaultSearchMask;
        // Falling back to the NPC's own transform also keeps SpawnNPC from starting
        // UpdateModelYaw, which would otherwise fight the navigation for the rotation of the NPC
        // itself.
        objectWithAnims ??= myTransform;

        if (useAnimator)
        {
            AnimatorComponent = objectWithAnims.GameObject.GetComponent<Animator>();
        }
        else
        {
            AnimationComponent = objectWithAnims.GameObject.GetComponent<ClipPlayer>();
            if (AnimationComponent != null)
            {
                AnimationComponent.wrapMode = WrapMode.Loop;
                // The shot plays once on a layer of its own, above the three movement clips on
                // layer -1. Those pass null for the wrap mode and so are left with the one they
                // have.
                SetClip(shootAnim, layer: 0, speed: shootAnimSpeed, WrapMode.Once);
                SetClip(idleAnim, layer: -1, speed: null, null);
                SetClip(walkAnim, layer: -1, speed: walkAnimSpeed, null);
                SetClip(runAnim, layer: -1, speed: runAnimSpeed, null);
                AnimationComponent.Stop();
            }
        }

        // Must run before SpawnNPC below, and so must the agent look-up, because SpawnNPC gives up
        // without an agent.
        FindPlayer();

        GunnerComponent = GetComponent<NpcGunner>();
        HealthComponent = GetComponent<CharacterHealth>();
        agent = GetComponent<NavMeshAgent>();
        if (agent != null)
        {
            agent.Speed = runSpeed;
            agent.Acceleration = 60f;
        }

        colliders = GetComponentsInChildren<Collider>(includeInactive: true);
        attackRangeAmt = attackRange;

        if (useAnimator) SetFlags(idle: true, walk: false, run: false);
        else CrossFadeTo(idleAnim);

        if (!spawned)
        {
            // Clears coroutines that may already run on this component, so that SpawnNPC does not
            // leave two footstep loops or two behaviours side by side.
            StopAllCoroutines();
            SpawnNPC();
        }
    }

    protected override void OnDisable()
    {
        // A switched-off brain (death, deactivation) does nothing more.
        StopAllCoroutines();
        // A stopped coroutine runs none of its remaining code, so the handle and the flag are
        // reset here. A turning flag left true would keep CommandNPC from facing the player after
        // the next enable.
        _rotateTask = null;
        turning = false;
    }

    /// <summary>
    /// Returns the given source while it is still alive and adds a new one otherwise. The values
    /// are written in both cases, so a changed volume setting reaches an old source at the next
    /// enable.
    /// </summary>
    private AudioSource SetUpSource(AudioSource? existing, float volume)
    {
        var src = existing != null && existing.IsAlive ? existing : GameObject.AddComponent<AudioSource>();
        src.SpatialBlend = 1f;
        // Only a starting value for footsteps: PlayFootSteps writes footStepVol again before each
        // step.
        src.Volume = volume;
        src.Pitch = 1f;
        src.DopplerLevel = 0f;
        src.BypassEffects = true;
        src.BypassListenerEffects = true;
        src.BypassReverbZones = true;
        src.MaxDistance = 10f;
        src.RolloffMode = AudioRolloffMode.Linear;
        src.PlayOnAwake = false;
        return src;
    }

    /// <summary>
    /// Registers the clip under its name only if the player does not know it yet, so enabling again
    /// does not add it twice. A null speed or wrap leaves that value of the clip's state untouched.
    /// </summary>
    private void SetClip(AnimationClip? clip, int layer, float? speed, WrapMode? wrap)
    {
        if (clip == null || AnimationComponent == null) return;
        if (AnimationComponent[clip.Name] == null) AnimationComponent.AddClip(clip);
        var st = AnimationComponent[clip.Name]!;
        st.Layer = layer;
        if (speed is { } s) st.Speed = s;
        if (wrap is { } w) st.WrapMode = w;
    }

    /// <summary>The player as the main camera knows him: object, transform, weapons and motor.</summary>
    private void FindPlayer()
    {
        // Each step passes null on, so a missing camera, control or player object clears the
        // references that depend on it instead of throwing. Calling this again therefore also
        // drops a player who is gone.
        var cam = Camera.Main;
        var control = cam?.GameObject.GetComponent<CameraControl>();
        playerObj = control?.playerObj;
        playerTransform = playerObj?.Transform;
        InventoryComponent = control?.weaponObj?.GetComponentInChildren<WeaponInventory>(includeInactive: true);
        MotorComponent = playerObj?.GetComponent<PlayerMotor>();
        _playerCharacter = playerObj?.GetComponent<PlayerCharacter>();
    }

    // ---- first frame ----

    protected override void Start()
    {
        NPCMgrObj = GameObject.Find("NPC Manager");
        RosterComponent = NPCMgrObj?.GetComponent<NpcRoster>();
        if (RosterComponent == null) Log.Warn($"'{Name}': no \"NPC Manager\" with an NPC roster in this scene; the NPC picks no targets of its own.");
        RosterComponent?.Enroll(this);
        // A draw above the chance removes the NPC. With 0.3, a draw of 0.5 destroys it and a draw
        // of 0.2 keeps it; a draw equal to the chance keeps it too.
        if (Rand.Value > randomSpawnChance) Destroy(GameObject);
    }

    // ---- spawning and the first behaviour ----

    public void SpawnNPC()
    {
        // Off the navmesh neither the loops nor a behaviour are started; the NPC just stands until
        // SpawnNPC is called again, for instance by the next enable.
        if (agent == null || !agent.IsOnNavMesh)
        {
            Log.Warn(NavMeshWarning);
            return;
        }
        spawnTime = Now;
        StartCoroutine(PlayFootSteps());
        // Only a body model separate from the NPC's own transform is turned by the yaw loop.
        if (objectWithAnims != myTransform) StartCoroutine(UpdateModelYaw());

        if (!huntPlayer)
        {
            // Null when there is no path or it has no waypoint of that number; the NPC then stands
            // watch at startPosition just as if standWatch were set.
            var first = waypointPath?.Numbered(firstWaypoint);
            if (standWatch || waypointPath == null || first == null)
            {
                TravelToPoint(startPosition);
                StartCoroutine(StandWatch());
            }
            else
            {
                curWayPoint = first;
                // Has to come before TravelToPoint, which copies speedAmt into the agent and picks
                // the pose from it.
                speedAmt = runSpeed;
                startPosition = first.Position;
                TravelToPoint(first.Position);
                StartCoroutine(Patrol());
            }
        }
        else
        {
            // Looks the player up again, since SpawnNPC is public and may be called long after
            // OnEnable cached him.
            FindPlayer();
            // Goes through the settings property, so the roster is told if the NPC had another
            // faction before.
            factionNum = 2;
            target = playerTransform;
            targetEyeHeight = BodyEyeHeight;
            // The aim point lies at eye height along the target's own up direction, not at its
            // feet. It gives the attack a valid place to aim at before any sight cast has been
            // made.
            if (target != null) lastVisibleTargetPosition = PlaceOf(target) + target.Up * targetEyeHeight;
            // Replaces the designer's range in the settings record, so that distance does not hold
            // a hunter back.
            attackRange = 2048f;
            NoteBehaviour("hunt");
            StartCoroutine(AttackTarget());
            speedAmt = runSpeed;
            if (playerTransform != null) TravelToPoint(PlayerFeet);
        }
    }

    // ---- movement ----

    public void TravelToPoint(Vector3 position)
    {
        // Drops the request, without queueing it, while an attack is unfinished; the caller has to
        // ask again later.
        if (!attackFinished || agent == null) return;
        long t = _clock.Begin();
        agent.SetDestination(position);
        agent.IsStopped = false;
        agent.Speed = speedAmt;
        // Comes after SetDestination because SetSpeed looks at the agent's HasPath: without a path
        // even a positive speed gives the standing pose.
        SetSpeed(speedAmt);
        _clock.End(BrainClock.Part.Move, t);
    }

    /// <summary>
    /// Chooses pose and step time only; the agent's own speed is set in TravelToPoint. With a
    /// walkSpeed of 1 and a path, 5 gives running and 1 gives walking. A speed of 0, or any speed
    /// without a path, gives standing.
    /// </summary>
    public void SetSpeed(float speed)
    {
        bool hasPath = agent != null && agent.HasPath;
        if (speed > walkSpeed && hasPath)
        {
            if (useAnimator && AnimatorComponent != null)
            {
                AnimatorComponent.SetBool("Attacking", false);
                AnimatorComponent.SetBool("Run", true);
                AnimatorComponent.SetBool("Walk", false);
                AnimatorComponent.SetBool("Idle", false);
                AnimatorComponent.SetBool("Attacking", false);
            }
            else CrossFadeTo(runAnim);
            stepInterval = runStepTime;
        }
        else if (speed > 0f && hasPath)
        {
            if (useAnimator && AnimatorComponent != null)
            {
                AnimatorComponent.SetBool("Attacking", false);
                AnimatorComponent.SetBool("Walk", true);
                AnimatorComponent.SetBool("Idle", false);
                AnimatorComponent.SetBool("Run", false);
                AnimatorComponent.SetBool("Attacking", false);
            }
            else CrossFadeTo(walkAnim);
            stepInterval = walkStepTime;
        }
        else
        {
            if (useAnimator && AnimatorComponent != null)
            {
                // The idle flag goes up only when no attack is in progress and attackTime has
                // passed, so that standing still to shoot does not replace the attack pose.
                if (attackFinished && attackTime < Now)
                {
                    AnimatorComponent.SetBool("Idle", true);
                    AnimatorComponent.SetBool("Attacking", false);
                }
                else AnimatorComponent.SetBool("Idle", false);
                AnimatorComponent.SetBool("Walk", false);
                AnimatorComponent.SetBool("Run", false);
            }
            else CrossFadeTo(idleAnim);
            // Below zero silences the footsteps and sends the body model back to idleYaw.
            stepInterval = -1f;
        }
    }

    /// <summary>
    /// Leaves the "Attacking" flag as it is, unlike SetSpeed.
    /// </summary>
    private void SetFlags(bool idle, bool walk, bool run)
    {
        if (AnimatorComponent == null) return;
        AnimatorComponent.SetBool("Idle", idle);
        AnimatorComponent.SetBool("Walk", walk);
        AnimatorComponent.SetBool("Run", run);
    }

    private void CrossFadeTo(AnimationClip? clip)
    {
        if (clip != null) AnimationComponent?.CrossFade(clip.Name, 0.3f);
    }

    /// <summary>Stop where it stands: no speed, agent halted, standing pose.</summary>
    private void Halt()
    {
        // The zero stays after the halt, so set speedAmt again before the next TravelToPoint or
        // the agent gets a destination but no speed.
        speedAmt = 0f;
        SetSpeed(0f);
        if (agent != null) agent.IsStopped = true;
    }

    /// <summary>
    /// Runs until the component's coroutines are stopped. It plays one random step and then waits
    /// stepInterval, so a change from walking to running is heard only after the wait under way has
    /// ended.
    /// </summary>
    private IEnumerator PlayFootSteps()
    {
        while (true)
        {
            long t = _clock.Begin();
            if (footSteps.Count > 0 && stepInterval > 0f && footstepsFx != null)
            {
                footstepsFx.Pitch = 1f;
                footstepsFx.Volume = footStepVol;
                footstepsFx.Clip = footSteps[Rand.Range(0, footSteps.Count)];
                footstepsFx.PlayOneShot(footstepsFx.Clip);
            }
            // The clock is closed before the yield, so the time spent waiting is not counted as
            // work.
            _clock.End(BrainClock.Part.EveryFrame, t);
            // Standing: look again next frame (no wait object to make).
            if (stepInterval <= 0f) yield return null;
            else
            {
                // One wait kept while the pace holds: a crowd's steps made one for every step.
                if (_stepWait == null || _stepWait.Seconds != stepInterval) _stepWait = new WaitForSeconds(stepInterval);
                yield return _stepWait;
            }
        }
    }

    private WaitForSeconds? _stepWait;
    internal IEnumerator FootStepsForTests() => PlayFootSteps();

    /// <summary>
    /// Forces the first write. If yawAmt already equals its goal, for example 0 with an idleYaw of
    /// 0, nothing would change and the model would keep whatever rotation it came with.
    /// </summary>
    private bool _yawApplied;

    private IEnumerator UpdateModelYaw()
    {
        while (true)
        {
            long t = _clock.Begin();
            float goal = stepInterval > 0f ? movingYaw : idleYaw;
            float was = yawAmt;
            // Turns at 180 degrees a second, so from 0 to 45 takes a quarter of a second. It moves
            // along the plain number, not the shorter way round: 0 to 270 sweeps the full 270
            // degrees in 1.5 seconds.
            yawAmt = Mathf.MoveTowards(yawAmt, goal, Time.DeltaTime * 180f);
            // Writing an unchanged rotation would still mark the whole body as moved for the physics.
            if (objectWithAnims != null && (yawAmt != was || !_yawApplied))
            {
                objectWithAnims.LocalRotation = Quat.Euler(0f, yawAmt, 0f);
                _yawApplied = true;
            }
            _clock.End(BrainClock.Part.EveryFrame, t);
            yield return null;
        }
    }

    /// <summary>The next waypoint of a back-and-forth route; <paramref name="curWaypointNumber"/> is the zero-based
    /// index of the current one.</summary>
    public Transform PickNextWaypoint(Transform? currentWaypoint, int curWaypointNumber)
    {
        // Needs a path with at least two points, because both ends step to a neighbour. Three
        // points give the indices 0, 1, 2, 1, 0, 1, with countBackwards remembering the direction
        // between calls.
        var path = waypointPath!;
        if (countBackwards)
        {
            if (curWaypointNumber != 0) return path[curWaypointNumber - 1];
            // Back at the first point: turn the direction round and go on to the second one.
            countBackwards = false;
            return path[1];
        }
        if (curWaypointNumber < path.Count - 1) return path[curWaypointNumber + 1];
        countBackwards = true;
        return path[curWaypointNumber - 1];
    }

    // ---- commands ----

    public void GoToPosition(Vector3 position, bool runToPos)
    {
        // The method only records the order and leaves the movement to the running behaviour. With
        // runToPos false it clears any pending ordered move but still shifts the post to the new
        // position.
        orderedMove = runToPos;
        cancelRotate = true;
        startPosition = position;
    }

    /// <summary>
    /// The target goes first, so the NPC does not keep aiming at someone who may now be on its own
    /// side. Writing factionNum then tells the roster if the number differs.
    /// </summary>
    public void ChangeFaction(int factionChange)
    {
        target = null;
        factionNum = factionChange;
    }

    /// <summary>
    /// Serves two purposes on each call. The first block switches between follow and stay, at most
    /// once in half a second; the second counts quick repeated calls towards a joke. Calls too fast
    /// for the first block still count in the second. Only NPCs of faction 1 with followOnUse
    /// respond.
    /// </summary>
    public void CommandNPC()
    {
        if (factionNum == 1 && followOnUse && Now - commandedTime > 0.5f)
        {
            orderedMove = false;
            cancelRotate = false;
            commandedTime = Now;
            // Turns to face the player only when neither an attack nor another turn would be
            // interrupted.
            if (attackFinished && !turning && playerTransform != null)
            {
                StartTurn(PlayerFeet, 10f, 2f, false);
            }
            if (followPlayer)
            {
                SpeakReply(stayFx1, stayFx2);
                // The place where it stands now becomes its post; otherwise startPosition would
                // still name the old one.
                startPosition = myTransform!.Position;
                followPlayer = false;
                TraceNpc("NpcCommand", ("order", "stay"));
            }
            else
            {
                SpeakReply(followFx1, followFx2);
                followPlayer = true;
                TraceNpc("NpcCommand", ("order", "follow"));
            }
        }

        if (jokeFx != null && factionNum == 1 && followOnUse)
        {
            // The first call of a series starts the clock itself, so it passes the test below
            // whatever the time of the last call.
            if (jokeCount == 0) talkedTime = Now;
            if (Now < talkedTime + 0.5f)
            {
                talkedTime = Now;
                jokeCount++;
                // With jokeActivate 3, the first three calls raise the count to 1, 2 and 3 and
                // return; the fourth makes it 4 and plays the joke. Each call must come less than
                // 0.5 seconds after the one before, or the count falls back to 0.
                if (jokeCount <= jokeActivate) return;
                AudioClip clip = jokeFx2 != null ? (Rand.Value > 0.5f ? jokeFx : jokeFx2) : jokeFx;
                Speak(clip);
                jokePlaying = Now;
                jokeCount = 0;
                TraceNpc("NpcJoke", ("clip", clip.Name));
            }
            else jokeCount = 0;
        }
    }

    /// <summary>Stop any turn still running and start a new one.</summary>
    private void StartTurn(Vector3 position, float rate, float seconds, bool attacking)
    {
        long t = _clock.Begin();
        // Two turns running together would both write the rotation, so the old one is stopped
        // before its handle is overwritten.
        if (_rotateTask != null) StopCoroutine(_rotateTask);
        _rotateTask = StartCoroutine(RotateTowards(position, rate, seconds, attacking));
        _clock.End(BrainClock.Part.Turn, t);
    }

    /// <summary>
    /// jokePlaying is the start time of the last joke. A 4 second clip started at 100 counts as
    /// playing up to and including 104. The length is taken from jokeFx even when jokeFx2 was the
    /// one played.
    /// </summary>
    private bool JokeIsPlaying => jokeFx != null && !(jokePlaying + jokeFx.Length < Now);

    private void SpeakReply(AudioClip? first, AudioClip? second)
    {
        if (first == null && second == null) return;
        // A follow or stay reply is dropped, not delayed, so that it does not talk over the joke.
        if (JokeIsPlaying) return;
        Speak(Rand.Value > 0.5f ? first : second);
    }

    private void Speak(AudioClip? clip)
    {
        if (vocalFx == null) return;
        vocalFx.Clip = clip;
        // A slightly different pitch each time keeps a repeated line from sounding identical.
        vocalFx.Pitch = Rand.Range(0.94f, 1f);
        vocalFx.SpatialBlend = 1f;
        if (clip != null) vocalFx.PlayOneShot(clip);
    }

    public void BroadcastDeathMsg()
    {
        TraceNpc("NpcDied", ("faction", factionNum));
        // The last sight cast names whatever it crossed, other soldiers among them: the dead let go of it, or a
        // chain of corpses, each holding the last ones it saw, outlives them all.
        sightHit = null;
        Died?.Invoke(this, EventArgs.Empty);
    }

    protected override void OnDestroy()
    {
        // Covers an NPC that goes without a death message, such as one removed by the spawn draw
        // in Start.
        sightHit = null;
        base.OnDestroy();
    }

    // ---- debug drawing (F3) ----

    protected override void LateUpdate()
    {
        if (!drawDebugGizmos || !DebugDraw.Enabled || myTransform == null) return;
        Vector3 eye = myTransform.Position + myTransform.Up * eyeHeight;
        // A cast made just for the drawing, every frame, so the colour can differ from what the
        // last behaviour pass found.
        bool blocked = Physics.Linecast(eye, lastVisibleTargetPosition, searchMask);
        DebugDraw.Line(eye, lastVisibleTargetPosition, blocked ? Color.Red : Color.Green);
        if (target != null) DebugDraw.Line(eye, PlaceOf(target) + myTransform.Up * targetEyeHeight, Color.Yellow);
        DebugDraw.Line(eye, eye + myTransform.Forward * 0.6f, Color.Green);
    }

    // ---- trace ----

    private void TraceNpc(string evt, params (string key, object? value)[] fields)
    {
        // Callers build the field array before this test, which is why frequent ones check
        // Trace.Enabled themselves first.
        if (!Trace.Enabled) return;
        // Two extra places hold the NPC's name and id, so every record starts with them and the
        // caller's fields follow from index 2.
        var all = new (string, object?)[fields.Length + 2];
        all[0] = ("npc", Name);
        all[1] = ("id", GameObject.Id);
        fields.CopyTo(all, 2);
        Trace.Write(evt, all);
    }

    private string? _lastBehaviour;

    private void NoteBehaviour(string behaviour, bool trace = true)
    {
        // Kept even when tracing is off or not wanted, so CurrentBehaviour remains correct without
        // a trace.
        _lastBehaviour = behaviour;
        if (trace && Trace.Enabled) TraceNpc("NpcBehaviour", ("behaviour", behaviour));
    }

    /// <summary>The behaviour last recorded in the trace (watch, patrol, attack, shoot, give up, ...).</summary>
    public string? CurrentBehaviour => _lastBehaviour;

    private Transform? _tracedTarget;

    /// <summary>Record a change of target chosen since the last look.</summary>
    private void NoteTarget(string how)
    {
        // Compares with the target last noted, so it may be called on each pass and writes only on
        // a change. Losing the target is a change too and is recorded with an empty name.
        if (target == _tracedTarget) return;
        _tracedTarget = target;
        if (Trace.Enabled)
            TraceNpc("NpcTarget", ("target", target?.Name), ("how", how),
                ("player", target != null && IsPlayerTarget));
    }

    // ---- the kit's view of this brain ----

    GameObject INpcBrain.NpcObject => GameObject;
    /// <summary>
    /// myTransform is filled in OnEnable; the fallback serves callers that ask earlier.
    /// </summary>
    Transform INpcBrain.NpcTransform => myTransform ?? Transform;
    bool INpcBrain.IsBrainEnabled => IsAlive && Enabled;
    /// <summary>
    /// Reads the copy kept by the settings setter instead of going through the record.
    /// </summary>
    int INpcBrain.Faction => _faction;
    float INpcBrain.EyeHeight => eyeHeight;
    bool INpcBrain.HuntsPlayer => huntPlayer;
    bool INpcBrain.HeardPlayer => heardPlayer;
    float INpcBrain.SneakRangeMod => sneakRangeMod;
    bool INpcBrain.LeadsPlayer => leadPlayer;
    bool INpcBrain.FollowsPlayer { get => followPlayer; set => followPlayer = value; }
    bool INpcBrain.OrderedMove => orderedMove;
    bool INpcBrain.IgnoresFriendlyFire => ignoreFriendlyFire;
    bool INpcBrain.UsesAnimator => useAnimator;
    bool INpcBrain.Damaged { get => damaged; set => damaged = value; }
    bool INpcBrain.PlayerAttacked { get => playerAttacked; set => playerAttacked = value; }
    float INpcBrain.AttackedTime { get => attackedTime; set => attackedTime = value; }
    bool INpcBrain.PlayerIsBehind => playerIsBehind;
    Transform? INpcBrain.PlayerTransform => playerTransform;
    PlayerMotor? INpcBrain.PlayerMotor => MotorComponent;
    NpcSpawnTag? INpcBrain.SpawnTag => SpawnTagComponent;
    Vector3 INpcBrain.AimPoint { get => lastVisibleTargetPosition; set => lastVisibleTargetPosition = value; }
    /// <summary>
    /// Null for an NPC target or no target, so callers must be ready to aim without a collider.
    /// </summary>
    Collider? INpcBrain.AimCollider => target != null && IsPlayerTarget ? MotorComponent?.bodyCollider : null;

    /// <summary>
    /// Sets target, its eye height and TargetAIComponent together, since aiming needs all three to
    /// describe the same NPC. A brain of another class is ignored and the present target stays.
    /// </summary>
    void INpcBrain.TargetNpc(INpcBrain other)
    {
        if (other is not AI ai) return;
        TargetAIComponent = ai;
        targetEyeHeight = ai.eyeHeight;
        target = ai.Transform;
    }

    void INpcBrain.TargetPlayer()
    {
        target = playerTransform;
        targetEyeHeight = BodyEyeHeight;
        // Cleared so that no earlier NPC target remains beside the player. If no player was found,
        // target becomes null as well.
        TargetAIComponent = null;
    }

    void INpcBrain.StopVoice() => vocalFx?.Stop();

    /// <summary>
    /// Unlike SpeakReply, this does not wait for a joke to end: the answer to a move order is
    /// spoken at once.
    /// </summary>
    void INpcBrain.SpeakMoveToReply()
    {
        if (moveToFx1 == null && moveToFx2 == null) return;
        Speak(Rand.Value > 0.5f ? moveToFx1 : moveToFx2);
    }
}
