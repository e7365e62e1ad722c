namespace Holdout.Tests.AI;

/// <summary>A flat test ground with a player (body capsule, lean point, one weapon, main camera with its
/// camera control) and an "NPC Manager"; NPCs are added with <see cref="Npc"/>. Built as a loaded scene so
/// the navigation mesh bakes from the ground.</summary>
internal sealed class NpcWorld
{
    public GameObject PlayerObj = null!;
    public PlayerMotor Motor = null!;
    public PlayerCharacter Character = null!;
    public CharacterBody Body = null!;
    public Transform Lean = null!;
    public WeaponInventory Inventory = null!;
    public WeaponController Weapon => Inventory.currentWeapon!;
    public NpcRoster Roster = null!;
    public GameObject Ground = null!;

    /// <summary>Build the world; <paramref name="extra"/> adds more scene objects (walls) before the bake.</summary>
    public static NpcWorld Create(Action? extra = null, float groundSize = 90f, bool loadDelay = true)
    {
        TestWorld.Fresh();
        var w = new NpcWorld();
        SceneManager.SetBuildList([new SceneDefinition("AITest", () => w.Build(groundSize, extra))]);
        SceneManager.LoadImmediately("AITest");
        // The attack task holds back during the first second after a level load: start past it.
        if (loadDelay) TestWorld.StepUntilGameTime(1.05);
        return w;
    }

    private void Build(float groundSize, Action? extra)
    {
        Ground = new GameObject("Ground") { Layer = Layers.World };
        Ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        Ground.AddComponent<BoxCollider>().Size = new Vector3(groundSize, 1f, groundSize);

        var mgr = new GameObject("NPC Manager");
        Roster = mgr.AddComponent<NpcRoster>();

        // The real player: body capsule at the root, the character (its position is the eye) below it.
        var root = PlayerTemplate.Build();
        PlayerObj = root.Transform.Find(PlayerTemplate.PlayerObjectName)!.GameObject;
        Motor = PlayerObj.GetComponent<PlayerMotor>()!;
        Character = PlayerObj.GetComponent<PlayerCharacter>()!;
        Body = root.GetComponent<CharacterBody>()!;
        Lean = Motor.leanPoint!;
        Inventory = root.GetComponentInChildren<WeaponInventory>(includeInactive: true)!;
        extra?.Invoke();
    }

    /// <summary>Put the player's feet at a point (his transform is his eye).</summary>
    public void PlacePlayer(Vector3 feet)
    {
        Motor.Teleport(feet);
    }

    /// <summary>Where the player stands, as the NPCs read it: his feet (his transform is his eye).</summary>
    public Vector3 PlayerPosition => Motor.FootPosition;

    /// <summary>Aim height the NPCs use for the player.</summary>
    public float BodyEyeHeight => 0.25f * Motor.bodyHeight;

    /// <summary>A player shot now (heard for 2 seconds).</summary>
    public void PlayerShoots(bool silent = false)
    {
        Weapon.silentShots = silent;
        Weapon.shotStartTime = Time.GameTime;
    }

    private static int _npcCount;

    /// <summary>An NPC standing at <paramref name="feet"/> facing <paramref name="yaw"/> degrees (0 = +z):
    /// agent, health, gun, brain, a body capsule and a head sphere on the NPC layer. Without
    /// <paramref name="behave"/> it runs no behaviour of its own (as if a kit spawner had made it and not
    /// yet started it), so a test can drive its parts directly.</summary>
    public static Game.AI Npc(Vector3 feet, float yaw = 0f, Action<Game.AI>? configure = null, string? name = null, bool active = true,
        bool behave = false)
    {
        name ??= $"NPC {Interlocked.Increment(ref _npcCount)}";
        var template = new Template(name, () =>
        {
            var go = new GameObject(name) { Layer = Layers.NPC };
            go.SetActive(active);
            go.AddComponent<NavMeshAgent>();
            go.AddComponent<CharacterHealth>();
            go.AddComponent<NpcGunner>();
            var ai = go.AddComponent<Game.AI>();
            ai.factionNum = 2;
            ai.eyeHeight = 1.6f;
            ai.spawned = !behave;
            var body = new GameObject("Body", go.Transform) { Layer = Layers.NPC };
            var cap = body.AddComponent<CapsuleCollider>();
            cap.Height = 1.5f;
            cap.Radius = 0.3f;
            cap.Center = new Vector3(0f, 0.75f, 0f);
            var head = new GameObject("Head", go.Transform) { Layer = Layers.NPC };
            head.Transform.LocalPosition = new Vector3(0f, 1.6f, 0f);
            head.AddComponent<SphereCollider>().Radius = 0.15f;
            HitZone.Head(head);
            configure?.Invoke(ai);
            return go;
        });
        return template.Instantiate(feet, Quat.Euler(0f, yaw, 0f)).GetComponent<Game.AI>()!;
    }

    /// <summary>A wall of the world layer centred at <paramref name="center"/>.</summary>
    public static GameObject Wall(Vector3 center, Vector3 size, string name = "Wall")
    {
        var go = new GameObject(name) { Layer = Layers.World };
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }
}
