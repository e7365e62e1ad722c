namespace Holdout.Game;

/// <summary>Plays a mission as a simple human would (`--autoplay`): turns towards the enemies it can see,
/// with a reaction delay and an aim that starts off and settles, fires, reloads, strafes, runs behind the
/// nearest box away from the threat when hurt, and presses retry on the result screen. It writes the input
/// gate's inputs (its per-frame call runs right after the gate's, before the motor and the weapons read
/// them) and the look's yaw and pitch, so the kit plays exactly as it does for a person.</summary>
public sealed class BotPlayer : Component
{
    // ---- designer values ----
    /// <summary>Seconds between a new target coming into view and the first turn towards it.</summary>
    public float reactionMin = 0.18f, reactionMax = 0.42f;
    /// <summary>Aim error at first sight, degrees (it settles to <see cref="aimJitter"/>).</summary>
    public float firstAimErrorMin = 2.5f, firstAimErrorMax = 7f;
    /// <summary>Seconds for the first-sight error to fall to a third.</summary>
    public float aimSettleTime = 0.35f;
    /// <summary>Remaining hand jitter, degrees.</summary>
    public float aimJitter = 0.35f;
    /// <summary>How fast the view closes on the aim point: share of the gap per second, and a cap in degrees per second.</summary>
    public float turnRate = 9f, maxTurnSpeed = 480f;
    /// <summary>Share of targets shot at the head instead of the chest.</summary>
    public float headAimChance = 0.3f;
    /// <summary>Enemies farther than this are not looked for.</summary>
    public float sightRange = 70f;
    /// <summary>Hit points below which a recent hit sends the bot to cover.</summary>
    public float coverHealth = 45f;
    /// <summary>Hits within three seconds that send it to cover whatever its health (keeps an invulnerable bot honest).</summary>
    public int coverHits = 6;
    /// <summary>Seconds spent in cover.</summary>
    public float coverTimeMin = 2.5f, coverTimeMax = 4.5f;
    /// <summary>Real seconds a person takes to read the result screen before pressing retry.</summary>
    public float retryDelayMin = 1.5f, retryDelayMax = 3f;
    /// <summary>Press retry on the result screen (off: stay on it).</summary>
    public bool retry = true;

    /// <summary>What the bot is doing, for the developer overlay and tests.</summary>
    public enum Mode { Waiting, Searching, Engaging, TakingCover, InCover, Dead }

    // ---- state ----
    public Mode mode = Mode.Waiting;
    /// <summary>The enemy engaged now, or null.</summary>
    public AI? target;
    public int reloads, coversTaken, retries;

    private PlayerCharacter? _player;
    private InputGate? _gate;
    private LookController? _look;
    private PlayerMotor? _motor;
    private NpcRoster? _roster;
    private System.Random _rnd = new(1);

    private float _nextScan;
    private bool _aimHead;
    private float _reactEnd;
    private float _acquiredAt;
    private Vector2 _firstError, _jitter;
    private float _nextJitter;
    private float _nextSemiPress;
    private float _strafe, _nextStrafeChange;
    private float _lastSeen = -100f;
    private Vector3 _lastKnown;
    private bool _hasLastKnown;
    private readonly Queue<float> _hits = new();
    private float _lastHurtSeen = -100f;
    private Vector3 _coverSpot, _threat;
    private float _coverUntil, _coverGiveUp, _coverAgainAt;
    private int _hitsInCover;
    private float _retryAt = -1f, _popupAt = -1f;
    private readonly List<AI> _candidates = new();
    private List<(Vector3 center, Vector3 extents)>? _boxes;
    private readonly NavMeshPath _path = new();
    private readonly List<Vector3> _route = new();
    private int _routeIndex;

    protected override void Awake()
    {
        _rnd = new System.Random(Rand.Range(0, int.MaxValue));
    }

    protected override void Start()
    {
        _player = GetComponent<PlayerCharacter>() ?? Transform.Root.GameObject.GetComponentInChildren<PlayerCharacter>();
        _gate = GetComponent<InputGate>() ?? _player?.InputComponent;
        _look = _player?.LookComponent ?? Transform.Root.GameObject.GetComponentInChildren<LookController>();
        _motor = _player?.MotorComponent ?? GetComponent<PlayerMotor>();
        _roster = GameObject.Find("NPC Manager")?.GetComponent<NpcRoster>();
        Trace.Write("BotStarted");
    }

    private float R(float min, float max) => min + (float)_rnd.NextDouble() * (max - min);

    protected override void Update()
    {
        if (_player == null || _gate == null || _look == null) return;
        if (AnswerServiceScreens()) { Release(); return; }
        if (_player.isDead)
        {
            mode = Mode.Dead;
            Release();
            PressRetryWhenShown();
            return;
        }
        if (Time.TimeScale <= 0f) { CloseStartingMessage(); return; }
        _popupAt = -1f;
        if (!_gate.Enabled) { mode = Mode.Waiting; return; }

        float now = Time.GameTime;
        _gate.lookX = _gate.lookY = 0f; // the mouse has no say while the bot plays
        NoteHits(now);

        if (now >= _nextScan)
        {
            _nextScan = now + 0.15f;
            Scan(now);
        }

        var weapon = _player.InventoryComponent?.currentWeapon;
        _gate.fireHold = _gate.firePress = false;
        _gate.reloadPress = false;
        _gate.sprintHold = false;
        _gate.inputX = _gate.inputY = 0f;

        if (mode is Mode.TakingCover or Mode.InCover) { Cover(now, weapon); return; }
        if (ShouldTakeCover(now) && FindCover()) { mode = Mode.TakingCover; coversTaken++; Trace.Write("BotCover", ("spot", _coverSpot)); Cover(now, weapon); return; }

        if (target != null && IsUsable(target))
        {
            mode = Mode.Engaging;
            Engage(now, weapon);
        }
        else
        {
            target = null;
            mode = Mode.Searching;
            Search(now, weapon);
        }
    }

    // ---- seeing ----

    private Vector3 Eye => _look!.Transform.Position;
    /// <summary>Where the bot stands: paths and cover spots are on the floor under its feet, not at its eye.</summary>
    private Vector3 Feet => _motor != null ? _motor.FootPosition : Transform.Position;

    private static bool IsUsable(AI ai) =>
        ai.IsAlive && ai.Enabled && ai.GameObject.ActiveInHierarchy && ai.factionNum == 2 && !(ai.HealthComponent?.dead ?? false);

    private IEnumerable<AI> Enemies()
    {
        if (_roster != null && _roster.IsAlive)
        {
            foreach (var n in _roster.Npcs) if (n is AI ai) yield return ai;
            yield break;
        }
        foreach (var ai in FindObjectsOfType<AI>()) yield return ai;
    }

    /// <summary>A chest or head point of the enemy.</summary>
    private static Vector3 AimPoint(AI ai, bool head)
    {
        var p = ai.Transform.Position;
        return head ? p + Vec3.Up * (ai.eyeHeight > 1f ? ai.eyeHeight : 1.6f) : p + Vec3.Up * 1.25f;
    }

    private bool CanSee(AI ai, Vector3 point)
    {
        Vector3 from = Eye;
        Vector3 d = point - from;
        float dist = d.Length();
        if (dist < 1e-3f) return true;
        var filter = new QueryFilter(Layers.SightMask | (1 << Layers.Cover), QueryTriggerInteraction.Ignore) { IgnoreRoot = Transform.Root };
        if (!Physics.Raycast(from, d / dist, out var hit, dist, filter)) return true;
        return hit.Collider.Transform.Root == ai.Transform.Root;
    }

    /// <summary>Keep the engaged enemy while it stays in sight; otherwise take the nearest one in sight.</summary>
    private void Scan(float now)
    {
        Vector3 eye = Eye;
        if (target != null && IsUsable(target) && (CanSee(target, AimPoint(target, false)) || CanSee(target, AimPoint(target, true))))
        {
            _lastSeen = now;
            _lastKnown = target.Transform.Position;
            _hasLastKnown = true;
            return;
        }
        _candidates.Clear();
        foreach (var ai in Enemies())
        {
            if (!IsUsable(ai)) continue;
            if (Vector3.DistanceSquared(ai.Transform.Position, eye) > sightRange * sightRange) continue;
            _candidates.Add(ai);
        }
        _candidates.Sort((a, b) => Vector3.DistanceSquared(a.Transform.Position, eye).CompareTo(Vector3.DistanceSquared(b.Transform.Position, eye)));
        AI? seen = null;
        for (int i = 0; i < _candidates.Count && i < 8; i++)
        {
            var ai = _candidates[i];
            if (CanSee(ai, AimPoint(ai, false)) || CanSee(ai, AimPoint(ai, true))) { seen = ai; break; }
        }
        if (_candidates.Count > 0 && seen == null)
        {
            _lastKnown = _candidates[0].Transform.Position; // heard, not seen: look that way
            _hasLastKnown = true;
        }
        if (target != null && seen == null && now - _lastSeen < 0.6f && IsUsable(target)) return; // just ducked out of sight
        if (seen != null && seen != target) Acquire(seen, now);
        else if (seen == null) target = null;
        if (seen != null) { _lastSeen = now; _lastKnown = seen.Transform.Position; _hasLastKnown = true; }
    }

    private void Acquire(AI ai, float now)
    {
        target = ai;
        _aimHead = _rnd.NextDouble() < headAimChance;
        _reactEnd = now + R(reactionMin, reactionMax);
        _acquiredAt = _reactEnd;
        float e = R(firstAimErrorMin, firstAimErrorMax);
        float a = R(0f, MathF.PI * 2f);
        _firstError = new Vector2(MathF.Cos(a) * e, MathF.Sin(a) * e * 0.6f);
        Trace.Write("BotTarget", ("npc", ai.Name), ("id", ai.GameObject.Id), ("head", _aimHead),
            ("distance", Vector3.Distance(Eye, ai.Transform.Position)));
    }

    // ---- aiming and firing ----

    /// <summary>Yaw and pitch, degrees, of the view looking at <paramref name="point"/>.</summary>
    private (float yaw, float pitch) AnglesTo(Vector3 point)
    {
        Vector3 d = point - Eye;
        float yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
        float flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float pitch = MathF.Atan2(d.Y, MathF.Max(1e-4f, flat)) * Mathf.Rad2Deg;
        return (yaw, pitch);
    }

    /// <summary>Turn the view towards yaw/pitch like a hand on a mouse: a share of the gap each second, capped.</summary>
    private void TurnTowards(float yaw, float pitch, float rateScale = 1f)
    {
        float dt = Time.DeltaTime;
        var look = _look!;
        float dy = Mathf.DeltaAngle(look.yaw, yaw);
        float dp = pitch - look.pitch;
        float k = 1f - MathF.Exp(-turnRate * rateScale * dt);
        float cap = maxTurnSpeed * rateScale * dt;
        look.yaw += Math.Clamp(dy * k, -cap, cap);
        look.pitch = Mathf.Clamp(look.pitch + Math.Clamp(dp * k, -cap, cap), look.minPitch, look.maxPitch);
    }

    private void Engage(float now, WeaponController? weapon)
    {
        var ai = target!;
        Vector3 point = AimPoint(ai, _aimHead);
        if (now >= _nextJitter)
        {
            _nextJitter = now + R(0.2f, 0.45f);
            float a = R(0f, MathF.PI * 2f);
            _jitter = new Vector2(MathF.Cos(a), MathF.Sin(a)) * R(0f, aimJitter);
        }
        if (now >= _reactEnd)
        {
            float settle = MathF.Exp(-(now - _acquiredAt) * 1.1f / MathF.Max(0.05f, aimSettleTime));
            Vector2 err = _firstError * settle + _jitter;
            var (yaw, pitch) = AnglesTo(point);
            TurnTowards(yaw + err.X, pitch + err.Y);

            // Fire once the view is on the body: the tolerance is the body's half width seen from here.
            var (ty, tp) = AnglesTo(point);
            float off = MathF.Sqrt(Sq(Mathf.DeltaAngle(_look!.yaw + _look.recoilYaw, ty)) + Sq(_look.pitch + _look.recoilPitch - tp));
            float dist = Vector3.Distance(Eye, point);
            float tolerance = MathF.Atan2(_aimHead ? 0.18f : 0.3f, MathF.Max(1f, dist)) * Mathf.Rad2Deg + 0.25f;
            bool inSight = now - _lastSeen < 0.3f;
            if (inSight && off < tolerance && weapon != null && !weapon.isReloading)
            {
                if (weapon.bullets > 0)
                {
                    if (weapon.automatic) _gate!.fireHold = true;
                    else if (now >= _nextSemiPress)
                    {
                        _gate!.firePress = _gate.fireHold = true;
                        _nextSemiPress = now + MathF.Max(weapon.fireInterval, R(0.14f, 0.3f));
                    }
                }
                else Reload(weapon);
            }
        }
        Strafe(now, Vector3.Distance(Eye, point));
        if (weapon != null && weapon.bullets == 0 && !weapon.isReloading) Reload(weapon);
    }

    private static float Sq(float x) => x * x;
    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private void Reload(WeaponController weapon)
    {
        if (weapon.isReloading || weapon.bullets >= weapon.magazineSize) return;
        _gate!.reloadPress = true;
        reloads++;
    }

    private void Strafe(float now, float distance)
    {
        if (now >= _nextStrafeChange)
        {
            _nextStrafeChange = now + R(0.7f, 1.8f);
            double r = _rnd.NextDouble();
            _strafe = r < 0.3 ? 0f : (r < 0.65 ? -1f : 1f) * R(0.6f, 1f);
        }
        // Against a wall: the other way.
        if (_strafe != 0f && _motor != null && _motor.isGrounded && now > _nextStrafeChange - R(0.4f, 0.6f) &&
            new Vector2(_motor.velocity.X, _motor.velocity.Z).Length() < 0.3f)
        {
            _strafe = -_strafe;
            _nextStrafeChange = now + R(0.7f, 1.4f);
        }
        // Far shots want a steady stance: a person slows down to take them.
        _gate!.inputX = distance > 25f ? 0f : distance > 12f ? _strafe * 0.3f : _strafe;
    }

    private void Search(float now, WeaponController? weapon)
    {
        if (_hasLastKnown)
        {
            var (yaw, pitch) = AnglesTo(_lastKnown + Vec3.Up * 1.2f);
            TurnTowards(yaw, pitch * 0.5f, 0.35f);
            // Far away: walk towards the noise; near: hold and let them come.
            Vector3 d = _lastKnown - Transform.Position;
            d.Y = 0f;
            if (d.Length() > 22f && MathF.Abs(Mathf.DeltaAngle(_look!.yaw, yaw)) < 30f) _gate!.inputY = 1f;
        }
        else _look!.yaw += 35f * Time.DeltaTime; // look around
        if (weapon != null && now - _lastSeen > 1.2f && weapon.bullets < weapon.magazineSize / 2 && !weapon.isReloading) Reload(weapon);
    }

    // ---- cover ----

    private void NoteHits(float now)
    {
        if (_player!.lastHurtTime > _lastHurtSeen)
        {
            _lastHurtSeen = _player.lastHurtTime;
            _hits.Enqueue(now);
            _threat = _player.hurtSource;
        }
        while (_hits.Count > 0 && now - _hits.Peek() > 3f) _hits.Dequeue();
    }

    private bool ShouldTakeCover(float now)
    {
        bool recentHit = now - _lastHurtSeen < 1.5f;
        return recentHit && now >= _coverAgainAt && (_player!.hitPoints < coverHealth || _hits.Count >= coverHits);
    }

    /// <summary>Static boxes of the level that a man can hide behind (not floors, not the sky-high outer walls).</summary>
    private List<(Vector3 center, Vector3 extents)> Boxes()
    {
        if (_boxes != null) return _boxes;
        _boxes = new();
        foreach (var b in FindObjectsOfType<BoxCollider>())
        {
            if (b.IsTrigger || b.AttachedRigidbody != null) continue;
            if (b.Layer != Layers.World && b.Layer != Layers.Cover && b.Layer != Layers.Default) continue;
            var bounds = b.Bounds;
            var s = bounds.Size;
            if (s.Y < 0.9f || s.Y > 6f || MathF.Max(s.X, s.Z) > 14f) continue;
            if (bounds.Min.Y > Feet.Y + 2.7f) continue; // up on a roof
            _boxes.Add((bounds.Center, bounds.Extents));
        }
        return _boxes;
    }

    private bool FindCover()
    {
        Vector3 me = Feet;
        Vector3 threat = _threat;
        float best = float.PositiveInfinity;
        bool found = false;
        foreach (var (c, e) in Boxes())
        {
            Vector3 away = c - threat;
            away.Y = 0f;
            if (away.LengthSquared() < 1e-4f) continue;
            away = Vector3.Normalize(away);
            // The far side of the box seen from the threat, a step off its face.
            float reach = MathF.Abs(away.X) * e.X + MathF.Abs(away.Z) * e.Z + 0.9f;
            Vector3 spot = new(c.X + away.X * reach, me.Y, c.Z + away.Z * reach);
            float d = Vector3.Distance(me, spot);
            if (d > 25f) continue;
            // Prefer near spots that do not mean running at the threat.
            float toward = Vector3.Dot(Vector3.Normalize(spot - me + new Vector3(1e-4f, 0, 0)), Vector3.Normalize(threat - me + new Vector3(1e-4f, 0, 0)));
            float score = d * (1f + MathF.Max(0f, toward));
            if (score < best) { best = score; _coverSpot = spot; found = true; }
        }
        if (found)
        {
            // Around the box, not through it: the navigation's path when there is one.
            _route.Clear();
            _routeIndex = 0;
            if (NavMesh.CalculatePath(me, _coverSpot, NavMesh.AllAreas, _path) && _path.CornersView.Count > 1)
            {
                _route.AddRange(_path.CornersView);
                _routeIndex = 1;
                _coverSpot = _route[^1];
            }
            else _route.Add(_coverSpot);
            _coverGiveUp = Time.GameTime + 6f;
            _coverUntil = -1f;
            target = null;
        }
        return found;
    }

    private void Cover(float now, WeaponController? weapon)
    {
        Vector3 me = Feet;
        while (_routeIndex < _route.Count - 1 && Flat(_route[_routeIndex] - me).Length() < 0.5f) _routeIndex++;
        Vector3 next = _route.Count > 0 ? _route[Math.Min(_routeIndex, _route.Count - 1)] : _coverSpot;
        Vector3 to = Flat(next - me);
        float dist = Flat(_coverSpot - me).Length();
        if (mode == Mode.TakingCover)
        {
            if (dist < 0.6f || now > _coverGiveUp)
            {
                mode = Mode.InCover;
                _coverUntil = now + R(coverTimeMin, coverTimeMax);
                _hitsInCover = _hits.Count;
            }
            else
            {
                // Run there: face the spot and push forward (sprint when it is far).
                float yaw = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg;
                TurnTowards(yaw, 0f, 1.5f);
                float off = Mathf.DeltaAngle(_look!.yaw, yaw) * Mathf.Deg2Rad;
                _gate!.inputY = MathF.Cos(off);
                _gate.inputX = MathF.Sin(off);
                _gate.sprintHold = dist > 4f && MathF.Abs(off) < 0.5f;
                return;
            }
        }
        // In cover: face the threat, reload, and shoot whoever shows up close.
        var (ty, tp) = AnglesTo(_threat);
        TurnTowards(ty, tp * 0.5f, 0.5f);
        if (weapon != null && weapon.bullets < weapon.magazineSize) Reload(weapon);
        // Still hit here: this cover does not cover; fight from it instead.
        bool exposed = _hits.Count >= _hitsInCover + 3;
        if (target != null && IsUsable(target) && now - _lastSeen < 0.3f &&
            (exposed || Vector3.Distance(target.Transform.Position, Transform.Position) < 8f))
        {
            LeaveCover(now, Mode.Engaging);
            return;
        }
        if (now >= _coverUntil) LeaveCover(now, Mode.Searching);
    }

    private void LeaveCover(float now, Mode next)
    {
        mode = next;
        _hits.Clear();
        // A person who just came out does not dive back at the next graze.
        _coverAgainAt = now + R(5f, 8f);
    }

    // ---- screens ----

    private void Release()
    {
        if (_gate == null) return;
        _gate.fireHold = _gate.firePress = _gate.reloadPress = _gate.sprintHold = false;
        _gate.inputX = _gate.inputY = 0f;
    }

    /// <summary>An active, interactable button of that name, without the log line a failed scripted click writes.</summary>
    public static Button? FindButton(string name)
    {
        foreach (var b in FindObjectsOfType<Button>())
            if (b.Name == name && b.GameObject.IsAlive && b.GameObject.ActiveInHierarchy && b.IsInteractable()) return b;
        return null;
    }

    /// <summary>Buttons of the services' full-screen dialogs, in the order a person deals with them.</summary>
    public static readonly string[] ServiceButtons = ["AdCloseBtn", "SignInBtn", "GamesCloseBtn"];
    private float _serviceAt = -1f;

    /// <summary>An advertisement or the sign-in dialog covers the game: close it (sign in) after a moment. True while one is up.</summary>
    private bool AnswerServiceScreens()
    {
        // Only what covers the game counts: while it is up the bot's hands are off the game, as a person's are.
        if (!Holdout.Services.SdkLoop.ScreenOpen) { _serviceAt = -1f; return false; }
        string? name = null;
        foreach (var n in ServiceButtons) if (FindButton(n) != null) { name = n; break; }
        if (name == null) { _serviceAt = -1f; return true; } // an ad still counting down: wait for its close button
        if (_serviceAt < 0f) { _serviceAt = Time.RealTime + R(0.6f, 1.4f); return true; }
        if (Time.RealTime < _serviceAt) return true;
        _serviceAt = -1f;
        Trace.Write("BotAnswered", ("button", name));
        UiSystem.Click(name);
        return true;
    }

    private void PressRetryWhenShown()
    {
        if (!retry) return;
        if (FindButton("RetryBtn") == null) { _retryAt = -1f; return; }
        if (_retryAt < 0f) { _retryAt = Time.RealTime + R(retryDelayMin, retryDelayMax); return; }
        if (Time.RealTime < _retryAt) return;
        _retryAt = float.PositiveInfinity;
        retries++;
        Trace.Write("BotRetry");
        UiSystem.Click("RetryBtn");
    }

    /// <summary>The one-time starting message freezes the game until its button is pressed.</summary>
    private void CloseStartingMessage()
    {
        if (FindButton("PositiveBtn") == null) { _popupAt = -1f; return; }
        if (_popupAt < 0f) { _popupAt = Time.RealTime + R(0.8f, 1.6f); return; }
        if (Time.RealTime < _popupAt) return;
        _popupAt = -1f;
        Trace.Write("BotClosedMessage");
        UiSystem.Click("PositiveBtn");
    }
}
