namespace Holdout.Dev;

/// <summary>Developer scene (`--scene MissionYard`): a whole mission on a small walled yard built in code,
/// for trying the mission without the level file: three player spawn points on the south side, each with
/// its group of enemy spawn points across the yard, the HUD, the spawner and the mission controller with
/// the game's designer values. `--set MissionYardDemo.kills=12` (and `headshots=3`) scores that many
/// kills once spawning begins; `--set MissionYardDemo.dieAfter=2` lets the player die that many seconds
/// later, which brings up the result screen.</summary>
public static class MissionYardScene
{
    public const string Name = "MissionYard";

    public static void Build()
    {
        ServicesTemplate.Ensure();
        SceneKit.Outdoor(fogStart: 40f, fogEnd: 170f);
        SceneKit.Sun(new Vector3(48f, 140f, 0f));

        var dirt = new Material(new Color(0.47f, 0.43f, 0.34f), SurfacePattern.Noise, 0.35f);
        var (grass, wall, brick, crate) = SceneKit.Yard();

        SceneKit.WalledYard(60f, 240f, dirt, grass, wall);
        Solid("Cover West", new Vector3(5f, 2.2f, 0.4f), new Vector3(-14f, 1.1f, -8f), brick);
        Solid("Cover East", new Vector3(5f, 2.2f, 0.4f), new Vector3(13f, 1.1f, -6f), brick);
        Solid("Low Wall", new Vector3(7f, 1.0f, 0.4f), new Vector3(0f, 0.5f, 2f), wall);
        Solid("Crate 1", new Vector3(1.4f, 1.4f, 1.4f), new Vector3(-5f, 0.7f, 9f), crate);
        Solid("Crate 2", new Vector3(1.4f, 1.4f, 1.4f), new Vector3(6f, 0.7f, 12f), crate);
        Solid("Crate 3", new Vector3(1.4f, 1.4f, 1.4f), new Vector3(6.2f, 2.1f, 12.1f), crate);

        new GameObject("NPC Manager").AddComponent<NpcRoster>();

        var spawns = new GameObject(LevelManager.PlayerSpawnPointsName);
        var groups = new GameObject(EnemySpawner.SpawnGroupsName);
        for (int i = 0; i < 3; i++)
        {
            float x = -16f + 16f * i;
            var p = new GameObject($"Player Spawn {i}", spawns.Transform);
            p.Transform.Position = new Vector3(x, 0f, -22f);
            p.Transform.Rotation = Quat.Euler(0f, -8f * (i - 1), 0f);
            var g = new GameObject($"Enemy Spawns {i}", groups.Transform);
            for (int k = 0; k < 3; k++)
                new GameObject($"Enemy Spawn {i}.{k}", g.Transform).Transform.Position = new Vector3(x - 5f + 5f * k, 0f, 25f);
            g.AddComponent<PointGroup>();
        }
        spawns.AddComponent<PointGroup>();

        GameUITemplate.Template.Instantiate();

        var mission = new GameObject("Mission");
        var spawner = mission.AddComponent<EnemySpawner>();
        spawner.enemyTemplate = EnemyTemplate.Hostile;
        spawner.maxSpawnDelay = 6f;
        spawner.minSpawnDelay = 1.5f;
        spawner.timeToReachMinDelay = 120f;
        var m = mission.AddComponent<LevelManager>();
        m.playerTemplate = PlayerTemplate.Template;
        m.levelFailScreenTemplate = LevelFailScreenTemplate.Template;
        m.popupTemplate = PopupTemplate.Template;
        m.startingInfoHeading = "HOLD THE YARD";
        // Pay and achievement thresholds are the game's own (content/achievements), as every level's.
        m.startingInfoMsg = $"They will keep coming, faster and faster. Every kill pays {m.rewardPerKill}, every headshot {m.rewardPerHeadshot} more. Stay alive as long as you can.";

        new GameObject("Mission Yard Demo").AddComponent<MissionYardDemo>();
    }

    private static void Solid(string name, Vector3 size, Vector3 position, Material material) =>
        SceneKit.Solid(name, size, position, material);
}

/// <summary>Scripted score and death for pictures and checks of the mission yard.</summary>
public sealed class MissionYardDemo : Component
{
    /// <summary>Kills scored at once when spawning begins (through the spawner and the enemies' deaths).</summary>
    public int kills;
    /// <summary>How many of those kills are headshots.</summary>
    public int headshots;
    /// <summary>Seconds after spawning began at which the player dies (negative: never).</summary>
    public float dieAfter = -1f;

    protected override void Start() => StartCoroutine(DemoCo());

    private IEnumerator DemoCo()
    {
        var spawner = FindObjectOfType<EnemySpawner>();
        var manager = FindObjectOfType<LevelManager>();
        var player = FindObjectOfType<PlayerCharacter>();
        if (spawner == null || manager == null || player == null) yield break;
        yield return new WaitUntil(() => SpawningBegun);
        for (int i = 0; i < kills; i++)
        {
            spawner.SpawnEnemies(manager.randomLocationIdx, 1);
            var ai = FindObjectsOfType<AI>().LastOrDefault();
            if (ai == null) break;
            if (i < headshots) player.ReportHeadshot(ai);
            ai.GetComponent<CharacterHealth>()?.Kill(player.GameObject);
        }
        if (dieAfter < 0f) yield break;
        yield return new WaitForSeconds(dieAfter);
        player.ApplyDamage(player.hitPoints + 1f);
    }

    /// <summary>Spawning has begun once the spawner has made its first enemy.</summary>
    private static bool SpawningBegun => FindObjectsOfType<AI>().Count > 0;
}
