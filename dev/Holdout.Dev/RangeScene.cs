/*
 * Builds an outdoor shooting range in code and keeps it running. Build lays out the scenery,
 * targets and turret, then creates the controller and the player and hands him over, as the labels
 * and the restart depend on him. Damage enters targets and turret through ApplyDamage, which
 * changes their state at once and leaves the visible result to Update and coroutines. Targets
 * enter themselves in a list held by the current world, and the controller walks it in OnGUI to
 * draw their damage numbers. The turret looks the player up itself and damages him directly. When
 * he dies the scene is loaded again, so nothing is reset piece by piece.
 */
namespace Holdout.Dev;

/// <summary>Developer scene: a shooting range with the player holding every weapon, silhouette
/// targets at 8 to 40 m with head and body zones that show each hit, and a turret that shoots
/// back. Run it with `--scene Range`; `--set RangeController.autoFire=1` holds the trigger.</summary>
public static class RangeScene
{
    public static void Build()
    {
        SceneKit.Outdoor(fogStart: 45f, fogEnd: 220f);
        SceneKit.Sun(new Vector3(48f, 140f, 0f));

        var concrete = new Material(new Color(0.55f, 0.55f, 0.53f), SurfacePattern.Concrete, 0.3f);
        var gravel = new Material(new Color(0.47f, 0.43f, 0.36f), SurfacePattern.Noise, 0.8f);
        var wall = new Material(new Color(0.60f, 0.58f, 0.54f), SurfacePattern.Concrete, 0.5f);
        var berm = new Material(new Color(0.42f, 0.36f, 0.28f), SurfacePattern.Noise, 0.4f);
        var woodMat = new Material(new Color(0.46f, 0.32f, 0.18f), SurfacePattern.Stripes, 6f) { Surface = SurfaceKind.Wood };
        var steel = new Material(new Color(0.35f, 0.37f, 0.40f), SurfacePattern.Metal, 2f);

        // Floor: a concrete firing line, gravel lanes down range.
        Solid("Firing Line", MeshShape.Box, new Vector3(30f, 0.2f, 8f), new Vector3(0f, -0.1f, 0f), concrete);
        // Starts at z = 4, exactly where the firing line ends, and runs to z = 60; both tops lie
        // at y = 0, so there is no step between them.
        Solid("Range Floor", MeshShape.Box, new Vector3(30f, 0.2f, 56f), new Vector3(0f, -0.1f, 32f), gravel);
        // Its top is at y = -0.2, level with the underside of the range floor, so the two walking
        // surfaces never share a plane and flicker.
        Solid("Outer Ground", MeshShape.Box, new Vector3(220f, 0.2f, 220f), new Vector3(0f, -0.3f, 20f), new Material(new Color(0.45f, 0.5f, 0.36f), SurfacePattern.Noise, 0.2f));
        // Walls on the sides, an earth berm behind the targets.
        Solid("Wall Left", MeshShape.Box, new Vector3(0.5f, 3.2f, 64f), new Vector3(-15.25f, 1.6f, 28f), wall);
        Solid("Wall Right", MeshShape.Box, new Vector3(0.5f, 3.2f, 64f), new Vector3(15.25f, 1.6f, 28f), wall);
        Solid("Wall Back", MeshShape.Box, new Vector3(31f, 3.2f, 0.5f), new Vector3(0f, 1.6f, -4.25f), wall);
        Solid("Berm", MeshShape.Box, new Vector3(30f, 6f, 4f), new Vector3(0f, 3f, 60f), berm);
        // Baffles overhead and the bench in front of the shooter.
        for (int i = 0; i < 4; i++)
            Solid("Baffle " + i, MeshShape.Box, new Vector3(30f, 0.6f, 0.3f), new Vector3(0f, 4.2f, 8f + i * 12f), wall);
        Solid("Bench", MeshShape.Box, new Vector3(5f, 0.08f, 0.7f), new Vector3(0f, 0.95f, 1.3f), woodMat);
        Solid("Bench Leg L", MeshShape.Box, new Vector3(0.1f, 0.95f, 0.6f), new Vector3(-2.3f, 0.475f, 1.3f), steel);
        Solid("Bench Leg R", MeshShape.Box, new Vector3(0.1f, 0.95f, 0.6f), new Vector3(2.3f, 0.475f, 1.3f), steel);
        // Lane dividers and distance boards.
        for (int lane = -2; lane <= 2; lane++)
            Solid("Lane Marker " + lane, MeshShape.Box, new Vector3(0.08f, 0.02f, 52f), new Vector3(lane * 5f - 2.5f, 0.01f, 32f), new Material(new Color(0.9f, 0.85f, 0.5f)));
        // Boards are measured from z = 0, while the player starts at z = -1, so the 10 m board
        // stands 11 m from his starting point. The target positions use the same origin.
        for (int d = 10; d <= 50; d += 10)
            Solid("Distance " + d, MeshShape.Box, new Vector3(0.6f, 0.35f, 0.05f), new Vector3(-14.8f, 2.2f, d), new Material(new Color(0.92f, 0.9f, 0.85f)) { Emission = new Color(0.1f, 0.1f, 0.1f) });

        // Targets: staggered across the lanes at several ranges.
        (float x, float z)[] targets = [(-5f, 8f), (0f, 12f), (5f, 10f), (-7.5f, 20f), (2.5f, 22f), (7.5f, 25f), (-2.5f, 32f), (5f, 40f), (-10f, 38f), (10f, 15f)];
        int n = 0;
        foreach (var (x, z) in targets) RangeTarget.Build("Target " + (++n), new Vector3(x, 0f, z), 180f);

        // A turret off to the right that shoots at the player while it can see him.
        RangeTurret.Build(new Vector3(11.5f, 0f, 28f));

        var controller = new GameObject("Range").AddComponent<RangeController>();
        var player = PlayerTemplate.Template.Instantiate(new Vector3(0f, 0f, -1f), Quat.Euler(0f, 0f, 0f));
        // Has to be set before the controller's Start runs, because Start selects the weapon and
        // subscribes to the player's death only if the reference is there.
        controller.player = player.GetComponentInChildren<PlayerCharacter>();
    }

    /// <summary>A static box with a collider on the world layer.</summary>
    internal static GameObject Solid(string name, MeshShape shape, Vector3 size, Vector3 position, Material material)
    {
        // The layer matters beyond physics: the turret's line-of-sight query names
        // KitLayers.World, so a thing built through here gives the player cover. Target boards are
        // on the default layer and do not.
        var go = SceneKit.Static(name, shape, size, position, material);
        go.Layer = KitLayers.World;
        RangeColliders.Box(go, size);
        return go;
    }
}

/// <summary>Colliders for the range's objects.</summary>
internal static class RangeColliders
{
    /// <summary>
    /// The collider size is separate from the drawn size, so callers can make a thin board thicker
    /// to hit. A null center leaves the collider's own centre as it is.
    /// </summary>
    public static void Box(GameObject go, Vector3 size, Vector3? center = null)
    {
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        if (center is { } v) c.Center = v;
    }
}

/// <summary>The range's own screen text and developer switches.</summary>
public sealed class RangeController : Component, IOnGui
{
    public PlayerCharacter? player;
    /// <summary>Keep the trigger held (screenshots, soak runs), from <see cref="autoFireAfter"/> seconds on.</summary>
    public bool autoFire;
    /// <summary>
    /// Compared with the time since the level was loaded, so the wait begins again after each
    /// restart. It does not delay autoAim.
    /// </summary>
    public float autoFireAfter;
    /// <summary>Keep the sights up.</summary>
    public bool autoAim;
    /// <summary>Slot in hand at the start.</summary>
    public int startSlot = 3;
    /// <summary>Seconds after the player's death before the range starts over.</summary>
    public float restartDelay = 3f;
    /// <summary>The range's own hit-point, ammunition and key labels (off under a real HUD).</summary>
    public bool drawLabels = true;

    protected override void Start()
    {
        // An invalid slot is skipped without a message, and the player then keeps whatever he
        // holds by default.
        if (player?.InventoryComponent is { } inv && inv.IsValidSlot(startSlot))
            StartCoroutine(inv.SelectWeaponCo(startSlot, false, false));
        if (player != null) player.Died += (_, _) => StartCoroutine(RestartCo());
    }

    private IEnumerator RestartCo()
    {
        yield return new WaitForSeconds(restartDelay);
        // Loads the running scene again by name instead of healing the player, so targets, hit
        // counts and the turret start afresh too.
        SceneManager.LoadScene(SceneManager.ActiveScene.Name);
    }

    protected override void Update()
    {
        // A tap is sent in each frame, which together amounts to a held button; stopping the calls
        // is what releases it.
        if (autoFire && Time.TimeSinceLevelLoad >= autoFireAfter) Input.TapMouse(MouseButton.Left);
        if (autoAim) Input.TapMouse(MouseButton.Right);
    }

    public void OnGUI()
    {
        if (player == null) return;
        // Damage numbers belong to the targets and not to the range's labels, so they are still
        // drawn when the labels are off.
        if (!drawLabels) { foreach (var t in RangeTarget.All) t.DrawNumbers(); return; }
        var w = player.InventoryComponent?.currentWeapon;
        float sw = Screen.Width, sh = Screen.Height;
        var hpColor = player.hitPoints < 20f ? new Color(1f, 0.25f, 0.2f) : Color.White;
        // The floor and the lower limit only affect the text: 19.9 points show as 19, and a final
        // blow that leaves -4 shows as 0. The colour is chosen from the unrounded value.
        Overlay.Label(new Rect(28, sh - 70, 300, 40), $"HP {MathF.Max(0f, MathF.Floor(player.hitPoints)):0}", 30, hpColor);
        if (w != null)
        {
            // Reloading is tested first, so an empty weapon being reloaded reads RELOADING, though
            // its count stays red until bullets is above zero.
            string state = w.isReloading ? "  RELOADING" : w.bullets == 0 ? "  EMPTY" : "";
            Overlay.Label(new Rect(sw - 330, sh - 104, 320, 30), w.Name, 22, new Color(0.85f, 0.85f, 0.85f));
            Overlay.Label(new Rect(sw - 330, sh - 72, 320, 40), $"{w.bullets} / {w.ammo}{state}", 30, w.bullets == 0 ? new Color(1f, 0.4f, 0.3f) : Color.White);
        }
        Overlay.Label(new Rect(28, 20, 900, 24), "RANGE   1-6 weapons  Q/wheel switch  R reload  RMB aim  C crouch  Z prone  Alt+A/D lean  Space jump  E use", 16, new Color(1f, 1f, 1f, 0.75f));
        if (player.isDead) Overlay.Label(new Rect(sw / 2 - 90, sh / 2 - 20, 300, 40), "YOU DIED", 36, new Color(1f, 0.2f, 0.2f));
        foreach (var t in RangeTarget.All) t.DrawNumbers();
    }

    /// <summary>A world point on the window in pixels (top left origin), or null behind the camera.</summary>
    public static Vector2? WorldToScreen(Vector3 world)
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        var local = cam.Transform.InverseTransformDirection(world - cam.Transform.Position);
        // Rejects points behind or almost at the camera, where the division by Z below would
        // mirror them or blow up. Points in front but outside the view are still returned, with
        // coordinates beyond the window.
        if (local.Z <= 0.05f) return null;
        // The field of view is vertical: y is scaled by f alone and x is also divided by the
        // aspect. With 60 degrees, f is 1.732; on a 1920 x 1080 window a point 1 right, 1 up and
        // 10 ahead gives x = 0.097 and y = 0.173, which lands at about pixel (1054, 446). Y is
        // flipped because pixels count downwards.
        float f = 1f / MathF.Tan(cam.FieldOfView * 0.5f * Mathf.Deg2Rad);
        float aspect = Screen.Width / (float)Math.Max(1, Screen.Height);
        float x = local.X / local.Z * f / aspect, y = local.Y / local.Z * f;
        return new Vector2((x * 0.5f + 0.5f) * Screen.Width, (0.5f - y * 0.5f) * Screen.Height);
    }
}

/// <summary>A silhouette target on a post: head and body zones, a flash and a number for every hit.
/// It falls back when its hit points are spent and stands up again after a few seconds.</summary>
public sealed class RangeTarget : Component, IDamageable
{
    public float hitPoints = 100f;
    public float maxHitPoints = 100f;
    public float resetDelay = 3f;
    public MeshRenderer? bodyRenderer, headRenderer;
    public Transform? board;

    private Color _bodyColor, _headColor;
    /// <summary>
    /// Only one flash is kept per target: a new hit restarts the time and moves the flash to the
    /// zone that was struck last.
    /// </summary>
    private float _flashUntil;
    private bool _flashHead;
    private bool _down;
    private readonly List<(Vector3 at, float amount, bool head, float time)> _numbers = new();

    /// <summary>
    /// Hangs off the current world instead of a static field, so targets of one world do not show
    /// up in another's list.
    /// </summary>
    public static List<RangeTarget> All => World.Current.Get<Live>().List;
    private sealed class Live { public readonly List<RangeTarget> List = new(); }

    public bool IsDead => _down;
    /// <summary>Hits taken, and how many were headshots.</summary>
    public int hits, headHits;

    /// <summary>
    /// Membership follows the enabled state. The controller loops over this list while drawing, so
    /// DrawNumbers must not enable, disable or destroy a target, or the loop would throw.
    /// </summary>
    protected override void OnEnable() => All.Add(this);
    protected override void OnDisable() => All.Remove(this);

    protected override void Awake()
    {
        if (bodyRenderer != null) _bodyColor = bodyRenderer.Material.Color;
        if (headRenderer != null) _headColor = headRenderer.Material.Color;
    }

    /// <summary>
    /// Hits on a falling, lying or rising target are dropped and not counted. The amount is
    /// subtracted as it arrives; no headshot factor is applied here.
    /// </summary>
    public void ApplyDamage(DamageInfo info)
    {
        if (_down) return;
        hits++;
        if (info.isHeadshot) headHits++;
        hitPoints -= info.amount;
        _flashUntil = Time.GameTime + 0.12f;
        _flashHead = info.isHeadshot;
        _numbers.Add((info.point, info.amount, info.isHeadshot, Time.GameTime));
        // Numbers are added in time order, so index 0 is the oldest; the cap keeps rapid fire from
        // piling up labels.
        if (_numbers.Count > 12) _numbers.RemoveAt(0);
        Trace.Write("TargetHit", ("target", Name), ("amount", info.amount), ("head", info.isHeadshot));
        if (hitPoints <= 0f) StartCoroutine(FallCo());
    }

    protected override void Update()
    {
        bool flash = Time.GameTime < _flashUntil;
        if (bodyRenderer != null) bodyRenderer.Material.Color = flash && !_flashHead ? new Color(1f, 0.95f, 0.6f) : _bodyColor;
        if (headRenderer != null) headRenderer.Material.Color = flash && _flashHead ? new Color(1f, 0.25f, 0.2f) : _headColor;
        if (bodyRenderer != null) bodyRenderer.Material.Emission = flash && !_flashHead ? new Color(0.5f, 0.45f, 0.2f) : Color.Black;
        if (headRenderer != null) headRenderer.Material.Emission = flash && _flashHead ? new Color(0.6f, 0.1f, 0.05f) : Color.Black;
        // This lifetime must match the 1.2 in DrawNumbers, where a number reaches zero opacity at
        // that age. A shorter one here would make numbers vanish while still visible.
        _numbers.RemoveAll(n => Time.GameTime - n.time > 1.2f);
    }

    /// <summary>Floating damage numbers over the hits.</summary>
    public void DrawNumbers()
    {
        foreach (var (at, amount, head, time) in _numbers)
        {
            float age = Time.GameTime - time;
            // The number rises half a metre per second and stays opaque for 0.2 s before it fades.
            // At an age of 0.7 s it floats 0.6 m above the hit with an alpha of 0.5.
            var p = RangeController.WorldToScreen(at + new Vector3(0f, 0.25f + age * 0.5f, 0f));
            if (p is not { } s) continue;
            float a = Mathf.Clamp01(1.2f - age);
            var c = head ? new Color(1f, 0.3f, 0.25f, a) : new Color(1f, 1f, 0.85f, a);
            Overlay.Label(new Rect(s.X - 20, s.Y - 12, 120, 30), head ? $"{amount:0}!" : $"{amount:0}", head ? 24 : 20, c);
        }
    }

    private IEnumerator FallCo()
    {
        // Set before the first yield, so that further hits are refused and cannot start a second
        // fall on top of this one.
        _down = true;
        Trace.Write("TargetDown", ("target", Name));
        for (float t = 0; t < 0.25f; t += Time.DeltaTime)
        {
            if (board != null) board.LocalRotation = Quat.Euler(-85f * (t / 0.25f), 0f, 0f);
            yield return null;
        }
        // The loop ends once t passes 0.25 without drawing that last step, so the exact end angle
        // is set here. The same holds for the upright pose after the second loop.
        if (board != null) board.LocalRotation = Quat.Euler(-85f, 0f, 0f);
        yield return new WaitForSeconds(resetDelay);
        for (float t = 0; t < 0.4f; t += Time.DeltaTime)
        {
            if (board != null) board.LocalRotation = Quat.Euler(-85f * (1f - t / 0.4f), 0f, 0f);
            yield return null;
        }
        if (board != null) board.LocalRotation = Quat.Identity;
        // Hit points and _down change back only when the board is upright, so with the default
        // delay a target is out of play for about 3.65 s.
        hitPoints = maxHitPoints;
        _down = false;
    }

    public static GameObject Build(string name, Vector3 feet, float yaw)
    {
        var root = new GameObject(name);
        root.Transform.Position = feet;
        root.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        var steel = new Material(new Color(0.3f, 0.31f, 0.33f), SurfacePattern.Metal, 3f);
        Part(root.Transform, "Base", MeshShape.Box, new(0f, 0.05f, 0f), new(0.6f, 0.1f, 0.4f), steel);
        Part(root.Transform, "Post", MeshShape.Box, new(0f, 0.4f, 0f), new(0.06f, 0.7f, 0.06f), steel);
        // The pivot sits at 0.75 m, the top of the post. Body, head and their colliders are its
        // children and tip with it, while the base and post stay standing.
        var hinge = new GameObject("Board", root.Transform);
        hinge.Transform.LocalPosition = new Vector3(0f, 0.75f, 0f);
        var t = root.AddComponent<RangeTarget>();
        t.board = hinge.Transform;
        var body = Part(hinge.Transform, "Body", MeshShape.Box, new(0f, 0.42f, 0f), new(0.5f, 0.8f, 0.04f),
            new Material(new Color(0.78f, 0.68f, 0.5f), SurfacePattern.Noise, 4f));
        body.GameObject.Layer = KitLayers.Default;
        // Slightly deeper than the 0.04 m board that is drawn. Base, post and rings get no
        // collider, so only the body and head boxes can be hit.
        RangeColliders.Box(body.GameObject, new Vector3(0.5f, 0.8f, 0.06f));
        var torso = body.GameObject.AddComponent<HitZone>();
        torso.bodyPart = "Torso";
        torso.impactColor = new Color(0.62f, 0.52f, 0.36f);
        // Scoring rings on the chest.
        Part(hinge.Transform, "Ring", MeshShape.Box, new(0f, 0.5f, -0.023f), new(0.22f, 0.3f, 0.005f), new Material(new Color(0.25f, 0.22f, 0.2f)));
        // Each layer lies a few millimetres further out than the one behind it: the body's face is
        // at -0.02, the ring's at -0.0255 and the centre's at -0.0295. Equal depths would flicker.
        Part(hinge.Transform, "Centre", MeshShape.Box, new(0f, 0.5f, -0.027f), new(0.1f, 0.14f, 0.005f), new Material(new Color(0.85f, 0.3f, 0.2f)));
        var head = Part(hinge.Transform, "Head", MeshShape.Box, new(0f, 0.97f, 0f), new(0.24f, 0.28f, 0.04f),
            new Material(new Color(0.82f, 0.72f, 0.55f), SurfacePattern.Noise, 4f));
        head.GameObject.Layer = KitLayers.Default;
        RangeColliders.Box(head.GameObject, new Vector3(0.24f, 0.28f, 0.06f));
        HitZone.Head(head.GameObject, 2.5f).impactColor = new Color(0.62f, 0.52f, 0.36f);
        t.bodyRenderer = body;
        t.headRenderer = head;
        return root;
    }

    internal static MeshRenderer Part(Transform parent, string name, MeshShape shape, Vector3 pos, Vector3 size, Material m)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = pos;
        var r = go.AddComponent<MeshRenderer>();
        // The material is cloned because Update recolours it on a hit; a shared one would make
        // other parts flash as well.
        r.Shape = shape; r.Size = size; r.Material = m.Clone();
        return r;
    }
}

/// <summary>A stand-in enemy for the range: a turret that turns to the player and fires bursts
/// while it can see him.</summary>
public sealed class RangeTurret : Component, IDamageable
{
    public float range = 45f;
    public float damage = 6f;
    public float fireInterval = 0.18f;
    public int burst = 4;
    public float burstPause = 1.6f;
    /// <summary>Chance that one round hits the player.</summary>
    public float accuracy = 0.5f;
    public float turnSpeed = 90f;
    public Transform? head;
    public Transform? muzzle;
    public float hitPoints = 300f;

    private PlayerCharacter? _player;
    private float _nextShot;
    /// <summary>
    /// Survives losing sight of the player, so an interrupted burst goes on with its remaining
    /// rounds instead of starting anew.
    /// </summary>
    private int _shotsLeft;

    public bool IsDead => hitPoints <= 0f;

    public void ApplyDamage(DamageInfo info)
    {
        hitPoints -= info.amount;
        if (hitPoints <= 0f)
        {
            Trace.Write("TurretDestroyed");
            hitPoints = 300f; // the range's turret is only knocked out for a moment
            // The knock-out is only a pushed-back shot time: the head keeps following the player
            // for those 5 s. Hit points are already refilled, so IsDead is false again when this
            // method returns.
            _nextShot = Time.GameTime + 5f;
        }
    }

    protected override void Start() => _player = FindObjectOfType<PlayerCharacter>();

    protected override void Update()
    {
        if (_player == null || !_player.IsAlive || _player.isDead || head == null || muzzle == null) return;
        Vector3 aim = _player.Transform.Position - new Vector3(0f, 0.35f, 0f);
        Vector3 to = aim - head.Position;
        float dist = to.Length();
        // The lower limit also protects the division by dist below from a near-zero length.
        if (dist > range || dist < 0.1f) return;
        var want = Quat.LookRotation(to / dist, Vec3.Up);
        head.Rotation = Quat.RotateTowards(head.Rotation, want, turnSpeed * Time.DeltaTime);
        // Tested after the turn, so the head keeps tracking during pauses and while the player is
        // behind cover. At 90 degrees per second a half turn takes 2 s, and firing waits until the
        // aim is within 4 degrees.
        if (Quat.Angle(head.Rotation, want) > 4f || Time.GameTime < _nextShot) return;
        var from = muzzle.Position;
        // The ray starts at the muzzle, not the head, and stops 0.6 m short of the aim point. A
        // blocked view returns before the counters change, so no round is spent and firing resumes
        // in the first clear frame.
        var blocked = KitQueries.Raycast(from, Vector3.Normalize(aim - from), Vector3.Distance(aim, from) - 0.6f, KitLayers.World, Transform);
        if (blocked != null) return;
        if (_shotsLeft <= 0) _shotsLeft = burst;
        _shotsLeft--;
        // The long pause follows the last round of a burst. With the defaults, rounds fall at
        // about 0, 0.18, 0.36 and 0.54 s and the next burst starts at 2.14 s.
        _nextShot = Time.GameTime + (_shotsLeft == 0 ? burstPause : fireInterval);
        bool hit = Rand.Value < accuracy;
        // The hit is already decided by chance; this point only steers the tracer. A miss is
        // scattered by up to 1.2 m and carried 3 m further along the barrel, so it is seen to pass
        // the player.
        Vector3 end = hit ? aim : aim + Rand.InsideUnitSphere * 1.2f + head.Forward * 3f;
        ShotEffects.Tracer(from, end, new Color(1f, 0.45f, 0.3f, 0.9f));
        Trace.Write("TurretShot", ("hit", hit));
        if (hit) _player.ApplyDamage(damage, from);
    }

    public static GameObject Build(Vector3 feet)
    {
        var root = new GameObject("Turret");
        root.Transform.Position = feet;
        var dark = new Material(new Color(0.2f, 0.22f, 0.2f), SurfacePattern.Metal, 2f);
        var olive = new Material(new Color(0.33f, 0.36f, 0.26f), SurfacePattern.Camo, 1.5f);
        RangeTarget.Part(root.Transform, "Tripod", MeshShape.Cylinder, new(0f, 0.5f, 0f), new(0.25f, 1f, 0.25f), dark);
        RangeTarget.Part(root.Transform, "Foot", MeshShape.Cylinder, new(0f, 0.05f, 0f), new(0.9f, 0.1f, 0.9f), dark);
        var head = new GameObject("Turret Head", root.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 1.2f, 0f);
        RangeTarget.Part(head.Transform, "Housing", MeshShape.Box, Vector3.Zero, new(0.5f, 0.35f, 0.6f), olive);
        var barrel = RangeTarget.Part(head.Transform, "Barrel", MeshShape.Cylinder, new(0f, 0.02f, 0.55f), new(0.07f, 0.6f, 0.07f), dark);
        // The cylinder's length runs along Y, so a quarter turn lays it along the head's forward
        // axis.
        barrel.Transform.LocalRotation = Quat.Euler(90f, 0f, 0f);
        RangeTarget.Part(head.Transform, "Sensor", MeshShape.Sphere, new(0.16f, 0.12f, 0.3f), new(0.08f, 0.08f, 0.08f),
            new Material(new Color(1f, 0.2f, 0.1f)) { Emission = new Color(0.9f, 0.1f, 0.05f) });
        var muzzle = new GameObject("Muzzle", head.Transform);
        // The barrel reaches z = 0.85 (0.55 plus half of 0.6), so shots and the sight ray begin 1
        // cm in front of it. Move this point if the barrel changes.
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.02f, 0.86f);
        var t = root.AddComponent<RangeTurret>();
        t.head = head.Transform;
        t.muzzle = muzzle.Transform;
        // Only the housing's volume gets a collider; the tripod, foot and barrel are drawn but
        // cannot be hit.
        RangeColliders.Box(head, new Vector3(0.5f, 0.35f, 0.6f));
        return root;
    }
}
