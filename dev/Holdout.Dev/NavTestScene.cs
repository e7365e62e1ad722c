namespace Holdout.Dev;

/// <summary>Developer scene "NavTest": walls, an L-shaped corner, a ramp and stairs to a second floor, a closed
/// pen, and a squad of agents that walk to wherever the left mouse button points (the debug drawing of
/// colliders, the navigation mesh and the paths is on). WASD pans the camera, the wheel zooms.</summary>
public static class NavTestScene
{
    public const int AgentCount = 12;

    private static readonly Material Floor = new(new Color(0.42f, 0.45f, 0.40f), SurfacePattern.Grid, 1f);
    private static readonly Material Wall = new(new Color(0.62f, 0.58f, 0.52f), SurfacePattern.Concrete, 0.5f);
    private static readonly Material Upper = new(new Color(0.50f, 0.52f, 0.60f), SurfacePattern.Metal, 0.5f);
    private static readonly Material AgentSkin = new(new Color(0.85f, 0.30f, 0.25f));

    public static void Build()
    {
        var level = new GameObject("Level");
        Block(level, "Ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), Floor);

        // An L-shaped wall between the start and the far corner.
        Block(level, "WallL1", new Vector3(-4, 1.5f, 4), new Vector3(14, 3, 0.4f), Wall);
        Block(level, "WallL2", new Vector3(2.8f, 1.5f, -2), new Vector3(0.4f, 3, 12), Wall);
        // A corridor of pillars.
        for (int i = 0; i < 5; i++) Block(level, $"Pillar{i}", new Vector3(-14 + i * 3, 1.5f, -10), new Vector3(0.8f, 3, 0.8f), Wall);
        // A closed pen: its inside is walkable but cannot be reached.
        Block(level, "PenN", new Vector3(-16, 1, 16), new Vector3(6.4f, 2, 0.4f), Wall);
        Block(level, "PenS", new Vector3(-16, 1, 10), new Vector3(6.4f, 2, 0.4f), Wall);
        Block(level, "PenE", new Vector3(-13, 1, 13), new Vector3(0.4f, 2, 6.4f), Wall);
        Block(level, "PenW", new Vector3(-19, 1, 13), new Vector3(0.4f, 2, 6.4f), Wall);

        // The second floor, reached by a 25° ramp from the south and by stairs from the west.
        const float floorY = 3f;
        Block(level, "Floor2", new Vector3(14, floorY - 0.15f, 14), new Vector3(12, 0.3f, 12), Upper);
        float angle = 25f * MathF.PI / 180f;
        float run = floorY / MathF.Tan(angle);
        float slope = floorY / MathF.Sin(angle);
        var ramp = Block(level, "Ramp", new Vector3(17, floorY / 2f - 0.1f, 8f - run / 2f), new Vector3(3, 0.2f, slope + 0.3f), Upper);
        ramp.Transform.Rotation = Quat.Euler(-25, 0, 0);
        for (int i = 0; i < 10; i++)
        {
            float h = 0.3f * (i + 1);
            Block(level, $"Stair{i}", new Vector3(8f - 0.4f * (10 - i) + 0.2f, h / 2f, 11), new Vector3(0.4f, h, 2.4f), Wall);
        }
        // A rail along the floor's edge with a gap at the ramp and the stairs.
        Block(level, "RailN", new Vector3(14, floorY + 0.5f, 19.8f), new Vector3(12, 1, 0.2f), Wall);
        Block(level, "RailE", new Vector3(19.8f, floorY + 0.5f, 14), new Vector3(0.2f, 1, 12), Wall);

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = Quat.Euler(50, -30, 0);
        sun.AddComponent<Light>();

        var rig = new GameObject("CameraRig");
        rig.Transform.Position = new Vector3(0, 0, -2);
        var camGo = new GameObject("Main Camera", rig.Transform);
        camGo.Transform.LocalPosition = new Vector3(0, 30, -26);
        camGo.Transform.LocalRotation = Quat.Euler(50, 0, 0);
        camGo.AddComponent<Camera>().FieldOfView = 55f;
        rig.AddComponent<NavTestController>();

        var squad = new GameObject("Squad");
        for (int i = 0; i < AgentCount; i++)
        {
            var a = new GameObject($"Agent{i}", squad.Transform) { Layer = Layers.NPC };
            a.Transform.Position = new Vector3(-20 + (i % 4) * 1.5f, 0, -20 + (i / 4) * 1.5f);
            var body = a.AddComponent<CapsuleCollider>();
            body.Radius = 0.35f; body.Height = 1.8f; body.Center = new Vector3(0, 0.9f, 0);
            var mr = a.AddComponent<MeshRenderer>();
            mr.Shape = MeshShape.Capsule; mr.Size = new Vector3(0.7f, 1.8f, 0.7f); mr.Offset = new Vector3(0, 0.9f, 0);
            mr.Material = AgentSkin;
            var nose = new GameObject("Nose", a.Transform);
            nose.Transform.LocalPosition = new Vector3(0, 1.5f, 0.35f);
            var nr = nose.AddComponent<MeshRenderer>();
            nr.Size = new Vector3(0.2f, 0.15f, 0.2f);
            nr.Material = Wall;
            var agent = a.AddComponent<NavMeshAgent>();
            agent.Speed = 4.5f;
            agent.Acceleration = 20f;
            agent.AngularSpeed = 360f;
        }
    }

    private static GameObject Block(GameObject parent, string name, Vector3 center, Vector3 size, Material m)
    {
        var go = new GameObject(name, parent.Transform) { Layer = Layers.World };
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        var r = go.AddComponent<MeshRenderer>();
        r.Size = size;
        r.Material = m;
        r.IsStatic = true;
        return go;
    }
}

/// <summary>NavTest's driver: clicks send the squad, keys move the camera.</summary>
public sealed class NavTestController : Component
{
    /// <summary>Where the squad goes at the start (on the second floor, via the ramp or the stairs).</summary>
    public Vector3 firstGoal = new(14, 3, 15);
    public float panSpeed = 14f;
    public bool debugDrawing = true;

    private readonly List<NavMeshAgent> _agents = new();
    private bool _debugWasOn;

    protected override void Start()
    {
        _debugWasOn = DebugDraw.Enabled;
        if (debugDrawing) DebugDraw.Enabled = true;
        _agents.AddRange(FindObjectsOfType<NavMeshAgent>());
        Log.Info($"NavTest: mesh baked in {NavMesh.LastBakeMilliseconds:F1} ms, {NavMesh.WalkableCellCount} walkable cells, {_agents.Count} agents.");
        SendSquad(firstGoal);
    }

    protected override void Update()
    {
        var move = new Vector3(Input.GetAxis("Horizontal"), 0, Input.GetAxis("Vertical"));
        Transform.Position += move * panSpeed * Time.UnscaledDeltaTime;
        var cam = Camera.Main;
        float scroll = Input.GetAxis("Mouse Scroll Wheel");
        if (cam != null && scroll != 0)
        {
            var local = cam.Transform.LocalPosition;
            cam.Transform.LocalPosition = local * Math.Clamp(1f - scroll, 0.5f, 1.5f);
        }
        if (cam != null && Input.GetMouseButtonDown(MouseButton.Left))
        {
            var ray = cam.ScreenPointToRay(Input.MousePosition);
            if (Holdout.Engine.Physics.Raycast(ray, out var hit, 500f, 1 << Layers.World)) SendSquad(hit.Point);
        }
    }

    protected override void OnDestroy() => DebugDraw.Enabled = _debugWasOn;

    private void SendSquad(Vector3 goal)
    {
        int reached = 0;
        foreach (var a in _agents) if (a.IsAlive && a.SetDestination(goal)) reached++;
        Log.Info($"NavTest: goal {goal.X:F1}, {goal.Y:F1}, {goal.Z:F1}: {reached} of {_agents.Count} agents have a path.");
    }
}
