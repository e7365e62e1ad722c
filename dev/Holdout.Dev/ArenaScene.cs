namespace Holdout.Dev;

/// <summary>Developer scene for the enemies' brains (`--scene Arena`): a walled yard with cover, a watcher
/// at his post, patrols along two routes (one walked once, one by the legacy-clip soldier), a hunter that
/// comes after a few seconds, two soldiers waiting behind a wall for the encounter zone, and a friendly
/// soldier who follows the player (E: follow / stay). `--set ArenaController.overview=1` watches from above;
/// `--set ArenaController.extraEnemies=N` adds N hunters for load tests.</summary>
public static class ArenaScene
{
    public const string Name = "Arena";
    public static readonly Vector3 PlayerStart = new(0f, 0f, -22f);

    public static void Build()
    {
        SceneKit.Outdoor(fogStart: 40f, fogEnd: 190f);
        SceneKit.Sun(new Vector3(50f, 150f, 0f));

        var dirt = new Material(new Color(0.46f, 0.42f, 0.33f), SurfacePattern.Noise, 0.35f);
        var (grass, wall, brick, crate) = SceneKit.Yard();
        var steel = new Material(new Color(0.33f, 0.36f, 0.38f), SurfacePattern.Metal, 2f);

        SceneKit.WalledYard(70f, 260f, dirt, grass, wall);
        // Cover: walls to hide behind, low walls to shoot over, crates and a container.
        Solid("Cover A", new Vector3(5f, 2.4f, 0.4f), new Vector3(-6f, 1.2f, -12f), brick);
        Solid("Cover B", new Vector3(5f, 2.4f, 0.4f), new Vector3(7f, 1.2f, -8f), brick);
        Solid("Cover C", new Vector3(0.4f, 2.4f, 6f), new Vector3(-14f, 1.2f, 2f), brick);
        Solid("Low Wall 1", new Vector3(6f, 1.0f, 0.4f), new Vector3(0f, 0.5f, 4f), wall);
        Solid("Low Wall 2", new Vector3(4f, 1.0f, 0.4f), new Vector3(14f, 0.5f, -2f), wall);
        Solid("Ambush Wall", new Vector3(10f, 3f, 0.5f), new Vector3(-18f, 1.5f, 20f), wall);
        Solid("Container", new Vector3(2.5f, 2.6f, 6f), new Vector3(20f, 1.3f, 22f), steel);
        Solid("Crate 1", new Vector3(1.2f, 1.2f, 1.2f), new Vector3(3f, 0.6f, -15f), crate);
        Solid("Crate 2", new Vector3(1.2f, 1.2f, 1.2f), new Vector3(4.3f, 0.6f, -15.2f), crate);
        Solid("Crate 3", new Vector3(1.2f, 1.2f, 1.2f), new Vector3(3.6f, 1.8f, -15.1f), crate);
        Solid("Crate 4", new Vector3(1.5f, 1.5f, 1.5f), new Vector3(-9f, 0.75f, 14f), crate);
        Solid("Crate 5", new Vector3(1.5f, 1.5f, 1.5f), new Vector3(11f, 0.75f, 9f), crate);

        new GameObject("NPC Manager").AddComponent<NpcRoster>();

        var player = PlayerTemplate.Template.Instantiate(PlayerStart, Quaternion.Identity);
        var controller = new GameObject("Arena").AddComponent<ArenaController>();
        controller.player = player.GetComponentInChildren<PlayerCharacter>();

        // A watcher at his post, looking down the yard.
        Place(EnemyTemplate.Hostile, "Watcher", new Vector3(-4f, 0f, 16f), 180f, ai => ai.standWatch = true);

        // A patrol walked back and forth, and one walked once to its last post.
        var east = Route("Route East", new Vector3(12f, 0f, 4f), new Vector3(24f, 0f, 6f), new Vector3(26f, 0f, 18f));
        Place(EnemyTemplate.HostileClips, "Patrol East", new Vector3(12f, 0f, 6f), 90f, ai => ai.waypointPath = east);
        var north = Route("Route North", new Vector3(-8f, 0f, 28f), new Vector3(6f, 0f, 28f), new Vector3(10f, 0f, 14f));
        Place(EnemyTemplate.Hostile, "Patrol North", new Vector3(-10f, 0f, 28f), 90f, ai => { ai.waypointPath = north; ai.patrolOnce = true; });

        // Two soldiers waiting behind the ambush wall, woken by the encounter zone in the middle of the yard.
        var waiting1 = Place(EnemyTemplate.Hostile, "Ambusher 1", new Vector3(-20f, 0f, 24f), 180f, null, active: false);
        var waiting2 = Place(EnemyTemplate.Hostile, "Ambusher 2", new Vector3(-16f, 0f, 25f), 180f, null, active: false);
        var zone = new GameObject("Encounter Waypoint");
        zone.Transform.Position = new Vector3(-4f, 1f, -2f); // the zone holds the player's feet on the ground
        var trigger = zone.AddComponent<EncounterTrigger>();
        trigger.size = new Vector3(10f, 3f, 6f);
        trigger.npcsToTrigger.Add(waiting1);
        trigger.npcsToTrigger.Add(waiting2);
        controller.encounter = trigger;
        // The zone is taped out on the ground.
        var tape = new Material(new Color(0.95f, 0.72f, 0.15f)) { Unlit = true };
        foreach (var (size, at) in new[]
        {
            (new Vector3(10f, 0.02f, 0.12f), new Vector3(-4f, 0.01f, 1f)), (new Vector3(10f, 0.02f, 0.12f), new Vector3(-4f, 0.01f, -5f)),
            (new Vector3(0.12f, 0.02f, 6f), new Vector3(1f, 0.01f, -2f)), (new Vector3(0.12f, 0.02f, 6f), new Vector3(-9f, 0.01f, -2f)),
        })
            SceneKit.Static("Encounter Tape", MeshShape.Box, size, at, tape).GetComponent<MeshRenderer>()!.CastShadow = false;

        // The friend, already following.
        Place(EnemyTemplate.Friendly, "Ally", PlayerStart + new Vector3(2.5f, 0f, 1.5f), 0f, ai => ai.followPlayer = true);
    }

    /// <summary>A soldier from a template at a point, with its designer values changed.</summary>
    public static GameObject Place(Template template, string name, Vector3 feet, float yaw, Action<AI>? configure, bool active = true)
    {
        var t = new Template(name, () =>
        {
            var go = template.Instantiate();
            go.Name = name;
            if (!active) go.SetActive(false);
            if (go.GetComponent<AI>() is { } ai) configure?.Invoke(ai);
            return go;
        });
        return t.Instantiate(feet, Quat.Euler(0f, yaw, 0f));
    }

    public static WaypointPath Route(string name, params Vector3[] points)
    {
        var go = new GameObject(name);
        var path = go.AddComponent<WaypointPath>();
        int i = 0;
        foreach (var p in points)
        {
            var wp = new GameObject($"{name} {++i}", go.Transform);
            wp.Transform.Position = p;
            path.waypoints.Add(wp.Transform);
        }
        return path;
    }

    private static GameObject Solid(string name, Vector3 size, Vector3 position, Material material) =>
        SceneKit.Solid(name, size, position, material);
}

/// <summary>The arena's developer switches and screen text.</summary>
public sealed class ArenaController : Component, IOnGui
{
    public PlayerCharacter? player;
    public EncounterTrigger? encounter;
    /// <summary>Watch from a camera high above the yard instead of the player's eyes.</summary>
    public bool overview;
    /// <summary>Where the overview camera stands and what it looks at.</summary>
    public Vector3 overviewFrom = new(-2f, 26f, -38f);
    public Vector3 overviewAt = new(2f, 0f, 8f);
    public float overviewFieldOfView = 55f;
    /// <summary>The player takes no damage.</summary>
    public bool godMode;
    /// <summary>Seconds before the hunter comes in (negative: never).</summary>
    public float hunterDelay = 6f;
    /// <summary>Hunters added at the start, spread over the yard (load tests).</summary>
    public int extraEnemies;
    /// <summary>A third of the extra soldiers hunt the player (false: they stand watch instead).</summary>
    public bool huntersInLoad = true;
    /// <summary>Seconds after the player's death before the arena starts over.</summary>
    public float restartDelay = 4f;

    public int deaths;

    protected override void Start()
    {
        if (player != null)
        {
            player.invulnerable |= godMode;
            player.Died += (_, _) => StartCoroutine(RestartCo());
        }
        foreach (var ai in FindObjectsOfType<AI>()) ai.Died += (_, _) => deaths++;
        if (encounter != null)
            encounter.Triggered += (_, _) =>
            {
                foreach (var go in encounter.npcsToTrigger)
                    if (go.GetComponent<AI>() is { } ai) ai.Died += (_, _) => deaths++;
            };
        if (overview) StartOverview();
        if (hunterDelay >= 0f) StartCoroutine(HunterCo());
        for (int i = 0; i < extraEnemies; i++) SpawnExtra(i);
    }

    private void StartOverview()
    {
        var camObj = new GameObject("Overview Camera");
        camObj.Transform.Position = overviewFrom;
        camObj.Transform.LookAt(overviewAt);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = overviewFieldOfView;
        cam.DrawViewModels = false;
        // The NPCs find the player through the main camera's control: the overview camera carries one too.
        var own = Camera.Main?.GameObject.GetComponent<CameraControl>();
        var control = camObj.AddComponent<CameraControl>();
        control.playerObj = own?.playerObj;
        control.weaponObj = own?.weaponObj;
        foreach (var c in FindObjectsOfType<Camera>()) if (c != cam) c.IsMain = false;
    }

    private IEnumerator HunterCo()
    {
        yield return new WaitForSeconds(hunterDelay);
        SpawnHunter(-1);
    }

    /// <summary>A hunter at the north gate.</summary>
    public AI? SpawnHunter(int index)
    {
        var go = EnemyTemplate.Hostile.Instantiate(new Vector3(0f, 0f, 32f), Quat.Euler(0f, 180f, 0f));
        go.Name = "Hunter";
        var ai = go.GetComponent<AI>();
        if (ai == null) return null;
        ai.huntPlayer = true;
        ai.Died += (_, _) => deaths++;
        return ai;
    }

    /// <summary>Load-test soldiers on a grid over the north half of the yard: every third one hunts the player,
    /// the others stand watch or patrol a short beat of their own.</summary>
    public AI? SpawnExtra(int index)
    {
        Vector3 at = new(-31f + (index % 25) * 2.5f, 0f, 31f - (index / 25) * 2.5f);
        var template = index % 2 == 0 ? EnemyTemplate.Hostile : EnemyTemplate.HostileClips;
        var go = template.Instantiate(at, Quat.Euler(0f, 180f, 0f));
        go.Name = $"Load {index + 1}";
        var ai = go.GetComponent<AI>();
        if (ai == null) return null;
        switch (index % 3)
        {
            case 0: ai.huntPlayer = huntersInLoad; if (!huntersInLoad) ai.standWatch = true; break;
            case 1: ai.GoToPosition(at + new Vector3(0f, 0f, -1f), false); break;
            default:
                var beat = ArenaScene.Route($"Beat {index + 1}", at, at + new Vector3(3f, 0f, -4f), at + new Vector3(-3f, 0f, -6f));
                ai.waypointPath = beat;
                ai.curWayPoint = beat[0];
                ai.StopAllCoroutines();
                ai.SpawnNPC();
                break;
        }
        ai.Died += (_, _) => deaths++;
        return ai;
    }

    private IEnumerator RestartCo()
    {
        yield return new WaitForSeconds(restartDelay);
        SceneManager.LoadScene(SceneManager.ActiveScene.Name);
    }

    public void OnGUI()
    {
        if (player == null) return;
        float sh = Screen.Height;
        Overlay.Label(new Rect(28, sh - 70, 300, 40), $"HP {MathF.Max(0f, MathF.Floor(player.hitPoints)):0}", 30,
            player.hitPoints < 25f ? new Color(1f, 0.25f, 0.2f) : Color.White);
        Overlay.Label(new Rect(28, 20, 1100, 24),
            $"ARENA   kills {deaths}   E: ally follow / stay   F3 debug   yellow zone wakes the ambush", 16, new Color(1f, 1f, 1f, 0.8f));
        if (player.isDead) Overlay.Label(new Rect(Screen.Width / 2f - 90, sh / 2f - 20, 300, 40), "YOU DIED", 36, new Color(1f, 0.2f, 0.2f));
    }
}
