namespace Holdout.Dev;

/// <summary>Developer scene: the player is run along a route of five waypoints through a walled yard.
/// Waypoint 2 is an encounter: three soldiers appear when the player reaches it, and the run stops
/// there; a few seconds later the second run carries on to the end. A drone patrols a closed route
/// over the yard. Run it with `--scene Route`; press V for the third-person view.</summary>
public static class RouteScene
{
    /// <summary>Where the player's run goes (eye height above flat ground, so every waypoint is reachable).</summary>
    public static readonly Vector3[] Route =
    [
        new(0f, 0f, 9f), new(9f, 0f, 16f), new(9f, 0f, 29f), new(-3f, 0f, 36f), new(-13f, 0f, 27f),
    ];

    /// <summary>The waypoint with the encounter trigger.</summary>
    public const int EncounterIndex = 2;

    public static readonly Vector3[] DroneRoute =
    [
        new(-16f, 7f, 4f), new(4f, 8f, -2f), new(18f, 7.5f, 12f), new(16f, 9f, 36f), new(-2f, 8f, 46f), new(-20f, 7f, 30f),
    ];

    public static void Build()
    {
        SceneKit.Outdoor();
        SceneKit.Sun(new Vector3(50f, 210f, 0f));

        var ground = new Material(new Color(0.44f, 0.42f, 0.36f), SurfacePattern.Noise, 0.35f);
        var path = new Material(new Color(0.55f, 0.54f, 0.5f), SurfacePattern.Concrete, 0.4f);
        var wall = new Material(new Color(0.62f, 0.58f, 0.52f), SurfacePattern.Brick, 1.2f);
        var crate = new Material(new Color(0.48f, 0.34f, 0.2f), SurfacePattern.Stripes, 5f);
        var metal = new Material(new Color(0.32f, 0.36f, 0.38f), SurfacePattern.Metal, 2f);

        Solid("Ground", new Vector3(140f, 0.2f, 140f), new Vector3(0f, -0.1f, 20f), ground);
        Solid("Track", new Vector3(4f, 0.02f, 70f), new Vector3(0f, 0.01f, 20f), path, collide: false);
        // The yard's walls and a few buildings to run between.
        Solid("Wall West", new Vector3(0.6f, 3.5f, 60f), new Vector3(-24f, 1.75f, 22f), wall);
        Solid("Wall East", new Vector3(0.6f, 3.5f, 60f), new Vector3(24f, 1.75f, 22f), wall);
        Solid("Wall North", new Vector3(48f, 3.5f, 0.6f), new Vector3(0f, 1.75f, 52f), wall);
        Solid("Wall South", new Vector3(48f, 3.5f, 0.6f), new Vector3(0f, 1.75f, -8f), wall);
        Solid("Shed", new Vector3(6f, 3.2f, 5f), new Vector3(-8f, 1.6f, 12f), wall);
        Solid("Shed Roof", new Vector3(6.6f, 0.25f, 5.6f), new Vector3(-8f, 3.3f, 12f), metal);
        Solid("Depot", new Vector3(8f, 4.5f, 7f), new Vector3(16f, 2.25f, 40f), wall);
        Solid("Depot Roof", new Vector3(8.6f, 0.3f, 7.6f), new Vector3(16f, 4.6f, 40f), metal);
        Solid("Barrier", new Vector3(6f, 1.1f, 0.5f), new Vector3(3f, 0.55f, 22f), metal);
        (float x, float z, float s)[] crates = [(4f, 11f, 1.2f), (5.2f, 11.3f, 0.9f), (13f, 24f, 1.4f), (13.5f, 25.5f, 1f), (-7f, 32f, 1.3f), (-17f, 20f, 1.2f), (2f, 40f, 1.1f)];
        int n = 0;
        foreach (var (x, z, s) in crates)
        {
            var c = Solid("Crate " + (++n), new Vector3(s), new Vector3(x, s * 0.5f, z), crate, layer: KitLayers.Default);
            c.Transform.Rotation = Quat.Euler(0f, n * 17f, 0f);
        }

        // The player's route, with the encounter's soldiers waiting (inactive) beyond waypoint 2.
        var route = new GameObject("PlayerWaypoints");
        for (int i = 0; i < Route.Length; i++)
        {
            var wp = new GameObject("Waypoint " + i, route.Transform);
            wp.Transform.Position = Route[i];
            WaypointMarker(wp.Transform, i, i == EncounterIndex);
        }
        route.AddComponent<WaypointPath>();
        var trigger = route.Transform.GetChild(EncounterIndex).GameObject.AddComponent<EncounterTrigger>();
        trigger.size = new Vector3(5f, 4f, 5f);
        (Vector3 feet, float yaw)[] soldiers = [(new(4f, 0f, 38f), 150f), (new(12f, 0f, 35f), 200f), (new(6f, 0f, 44f), 170f)];
        n = 0;
        foreach (var (feet, yaw) in soldiers)
        {
            var s = Soldier("Encounter Soldier " + (++n), feet, yaw);
            s.SetActive(false);
            trigger.npcsToTrigger.Add(s);
        }

        // The drone's closed route.
        var droneRoute = new GameObject("DroneRoute");
        foreach (var p in DroneRoute) new GameObject("Drone Waypoint", droneRoute.Transform).Transform.Position = p;
        var droneWaypoints = droneRoute.AddComponent<WaypointPath>();
        droneWaypoints.drawWaypoints = true;
        var drone = Drone.Build("Drone");
        var follow = drone.AddComponent<FollowWaypoints>();
        follow.waypointPath = droneWaypoints;
        follow.speed = 4.5f;
        follow.rotationSpeed = 1.4f;
        follow.distanceThreshold = 0.3f;

        var player = PlayerTemplate.Template.Instantiate(Vector3.Zero, Quaternion.Identity);
        // Created after the player, so the auto-movement finds "FPS Player" when it wakes.
        var director = new GameObject("Route Director");
        var auto = director.AddComponent<PlayerAutoMovement>();
        var controller = director.AddComponent<RouteController>();
        controller.autoMovement = auto;
        controller.encounter = trigger;
        controller.player = player.GetComponentInChildren<PlayerCharacter>();
    }

    private static GameObject Solid(string name, Vector3 size, Vector3 position, Material material, bool collide = true, int layer = KitLayers.World) =>
        SceneKit.Solid(name, size, position, material, collide, layer);

    /// <summary>A post with a ring on the ground: yellow on the way (a little greener at each
    /// waypoint, so the order reads at a glance), red where a fight waits.</summary>
    private static void WaypointMarker(Transform wp, int index, bool encounter)
    {
        var colour = encounter ? new Color(0.95f, 0.2f, 0.15f) : new Color(0.95f - 0.12f * index, 0.8f, 0.2f);
        var glow = new Material(colour) { Emission = colour * 0.5f };
        var ring = new GameObject("Ring", wp);
        ring.Transform.Position = new Vector3(wp.Position.X, 0.03f, wp.Position.Z);
        var r = ring.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Cylinder; r.Size = new Vector3(1.6f, 0.02f, 1.6f); r.Material = glow;
        var post = new GameObject("Post", wp);
        post.Transform.Position = new Vector3(wp.Position.X + 0.9f, 0.6f, wp.Position.Z);
        var pr = post.AddComponent<MeshRenderer>();
        pr.Shape = MeshShape.Cylinder; pr.Size = new Vector3(0.08f, 1.2f, 0.08f); pr.Material = glow;
    }

    /// <summary>A hostile soldier at the ready (scenery: no brain).</summary>
    private static GameObject Soldier(string name, Vector3 feet, float yaw)
    {
        var root = new GameObject(name) { Layer = KitLayers.NPC };
        root.Transform.Position = feet;
        root.Transform.Rotation = Quat.Euler(0f, yaw, 0f);
        var parts = HumanoidModel.Build(root.Transform, HumanoidModel.HostileModel);
        var animator = parts.Model.AddComponent<Animator>();
        animator.driver = HumanoidModel.FlagDriver();
        animator.SetBool("Attacking", true);
        return root;
    }
}

/// <summary>Starts the route's runs: the view swings to the first waypoint, the first run goes to the
/// encounter, and once the fight there has shown for a while the next run goes on to the end.</summary>
public sealed class RouteController : Component, IOnGui
{
    public PlayerAutoMovement? autoMovement;
    public EncounterTrigger? encounter;
    public PlayerCharacter? player;
    /// <summary>Seconds before the first run.</summary>
    public float startDelay = 1.5f;
    /// <summary>Seconds the encounter holds the player before the next run.</summary>
    public float encounterHold = 4f;
    /// <summary>Runs started so far.</summary>
    public int runs;

    protected override void Start()
    {
        if (autoMovement == null) return;
        autoMovement.LookAtFirstDest();
        StartCoroutine(RouteCo());
    }

    private IEnumerator RouteCo()
    {
        var auto = autoMovement!;
        int count = auto.waypointPath?.waypoints.Count ?? 0;
        runs = 1;
        auto.GoToNextDest(startDelay);
        yield return new WaitUntil(() => encounter == null || (encounter.triggered && !Locked()));
        yield return new WaitUntil(() => !Locked() && auto.currentWaypoint > RouteScene.EncounterIndex);
        yield return new WaitForSeconds(encounterHold);
        // The fight is over: the soldiers leave the yard.
        if (encounter != null)
            foreach (var s in encounter.npcsToTrigger) s?.SetActive(false);
        runs = 2;
        auto.GoToNextDest(1f);
        yield return new WaitUntil(() => !Locked() && auto.currentWaypoint >= count - 1);
    }

    private bool Locked() => player?.InputComponent?.movementLocked ?? false;

    public void OnGUI()
    {
        var auto = autoMovement;
        if (auto == null) return;
        string state = Locked() ? "running" : "free";
        Overlay.Label(new Rect(28, 20, 1000, 24),
            $"ROUTE   run {runs}   next waypoint {auto.currentWaypoint}   {state}   V third person (hold: orbit)   wheel zoom", 16, new Color(1f, 1f, 1f, 0.8f));
    }
}

/// <summary>A quad-rotor drone built from shapes, its rotors spinning; +z is its nose.</summary>
public static class Drone
{
    public static GameObject Build(string name)
    {
        var root = new GameObject(name) { Layer = Layers.Vehicle };
        var shell = new Material(new Color(0.22f, 0.24f, 0.27f), SurfacePattern.Metal, 3f);
        var dark = new Material(new Color(0.08f, 0.08f, 0.09f));
        var blade = new Material(new Color(0.15f, 0.15f, 0.16f)) { Transparent = true };
        var lamp = new Material(new Color(1f, 0.25f, 0.2f)) { Emission = new Color(1f, 0.2f, 0.15f), Unlit = true };
        var lens = new Material(new Color(0.1f, 0.2f, 0.35f)) { Emission = new Color(0.1f, 0.25f, 0.5f) };
        Part(root.Transform, "Body", MeshShape.Box, new Vector3(0.55f, 0.18f, 0.8f), Vector3.Zero, shell);
        Part(root.Transform, "Canopy", MeshShape.Sphere, new Vector3(0.42f, 0.2f, 0.5f), new Vector3(0f, 0.1f, 0.08f), shell);
        Part(root.Transform, "Camera", MeshShape.Sphere, new Vector3(0.16f, 0.16f, 0.16f), new Vector3(0f, -0.13f, 0.32f), lens);
        Part(root.Transform, "Lamp", MeshShape.Sphere, new Vector3(0.07f, 0.07f, 0.07f), new Vector3(0f, 0.05f, -0.42f), lamp);
        for (int i = 0; i < 4; i++)
        {
            float sx = (i & 1) == 0 ? -1f : 1f, sz = i < 2 ? 1f : -1f;
            var tip = new Vector3(sx * 0.62f, 0.04f, sz * 0.62f);
            var arm = Part(root.Transform, "Arm " + i, MeshShape.Box, new Vector3(0.07f, 0.05f, 0.8f), tip * 0.5f, dark);
            arm.Transform.LocalRotation = Quat.Euler(0f, sx * sz * 45f, 0f);
            Part(root.Transform, "Motor " + i, MeshShape.Cylinder, new Vector3(0.1f, 0.1f, 0.1f), tip, dark);
            var rotor = new GameObject("Rotor " + i, root.Transform);
            rotor.Transform.LocalPosition = tip + new Vector3(0f, 0.07f, 0f);
            var spin = rotor.AddComponent<Spinner>();
            spin.degreesPerSecond = new Vector3(0f, (i == 0 || i == 3 ? 1f : -1f) * 1440f, 0f);
            Part(rotor.Transform, "Blade A", MeshShape.Box, new Vector3(0.56f, 0.01f, 0.05f), Vector3.Zero, blade);
            Part(rotor.Transform, "Blade B", MeshShape.Box, new Vector3(0.05f, 0.01f, 0.56f), Vector3.Zero, blade);
        }
        return root;
    }

    private static GameObject Part(Transform parent, string name, MeshShape shape, Vector3 size, Vector3 at, Material material)
    {
        var go = new GameObject(name, parent) { Layer = Layers.Vehicle };
        go.Transform.LocalPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape; r.Size = size; r.Material = material;
        return go;
    }
}
