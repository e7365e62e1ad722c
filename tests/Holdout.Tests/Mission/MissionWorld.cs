using Holdout.Services.Ads;
using Holdout.Tests.Services;

namespace Holdout.Tests.Mission;

/// <summary>A small mission level built in code: a flat yard, three player spawn points (x = −20, 0, 20
/// at z = −20) each with its enemy group of two points (x ± 3 at z = 20), the HUD, the NPC manager and
/// the mission object with its spawner and controller. Build list: MainMenu 0, LevelSelection 1,
/// WeaponSelection 2, MissionTest 3 (the first level), each with the long-lived services.</summary>
internal sealed class MissionWorld
{
    public const string SceneName = "MissionTest";
    public const float Dt = 0.05f;


    public LevelManager Manager = null!;
    public EnemySpawner Spawner = null!;
    public GameUI Hud = null!;
    public PlayerCharacter Player => Manager.player!;

    /// <summary>A fresh engine and store; <paramref name="returning"/> players have seen the starting
    /// message; <paramref name="prefs"/> writes stored values before the level loads;
    /// <paramref name="configure"/> sets designer values before the objects wake;
    /// <paramref name="level"/> is the level index the mission's scene stands at in the build list.</summary>
    public static MissionWorld Create(bool returning = true, Action? prefs = null, Action<LevelManager, EnemySpawner>? configure = null,
        int playerPoints = 3, Template? enemy = null, int level = 0)
    {
        TestWorld.Fresh();
        AdNetwork.Options = ServicesWorld.FastAds();
        AppSettings.Set("adsAppKey", "testkey42");
        Storage.SetInt("FirstSignin", 0);
        if (returning) Storage.SetInt("StartPopupShown", 1);
        prefs?.Invoke();
        var w = new MissionWorld();
        var scenes = new List<SceneDefinition>
        {
            new("MainMenu", GameScenes.WithServices(() => new GameObject("MainMenu content"))),
            new("LevelSelection", GameScenes.WithServices(() => new GameObject("LevelSelection content"))),
            new("WeaponSelection", GameScenes.WithServices(() => new GameObject("WeaponSelection content"))),
        };
        for (int i = 0; i < level; i++) scenes.Add(new SceneDefinition($"Level{i}", GameScenes.WithServices(() => new GameObject("Earlier level"))));
        scenes.Add(new SceneDefinition(SceneName, GameScenes.WithServices(() => w.Build(playerPoints, enemy, configure))));
        SceneManager.SetBuildList(scenes);
        SceneManager.LoadImmediately(SceneName);
        return w;
    }

    private void Build(int playerPoints, Template? enemy, Action<LevelManager, EnemySpawner>? configure)
    {
        var ground = new GameObject("Ground") { Layer = Layers.World };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(120f, 1f, 120f);

        new GameObject("NPC Manager").AddComponent<NpcRoster>();

        var spawns = new GameObject(LevelManager.PlayerSpawnPointsName);
        var groups = new GameObject(EnemySpawner.SpawnGroupsName);
        for (int i = 0; i < playerPoints; i++)
        {
            var p = new GameObject($"PlayerSpawn{i}", spawns.Transform);
            p.Transform.Position = new Vector3(-20f + 20f * i, 0f, -20f);
            p.Transform.Rotation = Quat.Euler(0f, 10f * i, 0f);
            var g = new GameObject($"EnemyGroup{i}", groups.Transform);
            for (int k = 0; k < 2; k++)
                new GameObject($"EnemySpawn{i}.{k}", g.Transform).Transform.Position = new Vector3(-20f + 20f * i + (k == 0 ? -3f : 3f), 0f, 20f);
            g.AddComponent<PointGroup>();
        }
        spawns.AddComponent<PointGroup>();

        Hud = GameUITemplate.Template.Instantiate().GetComponent<GameUI>()!;

        var mission = new GameObject("Mission");
        Spawner = mission.AddComponent<EnemySpawner>();
        Spawner.enemyTemplate = enemy ?? EnemyTemplate.Hostile;
        Spawner.maxSpawnDelay = 5f;
        Spawner.minSpawnDelay = 1f;
        Spawner.timeToReachMinDelay = 20f;
        Manager = mission.AddComponent<LevelManager>();
        var m = Manager;
        m.playerTemplate = PlayerTemplate.Template;
        // Pay and achievement thresholds: the game's own (content/achievements), as every level starts from.
        m.levelFailScreenTemplate = LevelFailScreenTemplate.Template;
        m.popupTemplate = PopupTemplate.Template;
        m.startingInfoHeading = "HOLD THE YARD";
        m.startingInfoMsg = "They keep coming. Stay alive.";
        configure?.Invoke(m, Spawner);
    }

    public static void SetThresholds(LevelManager m, int[] t)
    {
        (m.totalKillsAch1, m.totalKillsAch2, m.totalKillsAch3) = (t[0], t[1], t[2]);
        (m.bestKillsAch1, m.bestKillsAch2, m.bestKillsAch3) = (t[3], t[4], t[5]);
        (m.totalHeadshotsAch1, m.totalHeadshotsAch2, m.totalHeadshotsAch3) = (t[6], t[7], t[8]);
        (m.bestHeadshotsAch1, m.bestHeadshotsAch2, m.bestHeadshotsAch3) = (t[9], t[10], t[11]);
        (m.totalGamesAch1, m.totalGamesAch2) = (t[12], t[13]);
    }

    // ---- running ----

    public static void Run(double seconds) => TestWorld.Step((int)Math.Round(seconds / Dt), Dt);

    public static void RunUntil(Func<bool> done, double maxSeconds = 60)
    {
        for (int i = 0; !done(); i++)
        {
            if (i * Dt > maxSeconds) throw new TimeoutException("condition not reached");
            TestWorld.Step(1, Dt);
        }
    }

    /// <summary>First frame plus the 2 s start-up: spawning has begun and the game is counted.</summary>
    /// <summary>Wait for the open full-screen ad's close button and close it (nothing when none is up).</summary>
    public static void CloseAdWhenItMay()
    {
        if (AdNetwork.Showing == FullScreenAd.None) return;
        RunUntil(() => AdNetwork.CanClose);
        AdNetwork.CloseAd();
        TestWorld.Step(1, Dt);
    }

    public void RunPastStartUp() => RunUntil(() => Spawner.timer > 0f || TestWorld.TraceEvents("MissionStarted").Count > 0);

    public List<Game.AI> LiveEnemies() => Component.FindObjectsOfType<Game.AI>().Where(a => a.IsAlive && !(a.HealthComponent?.dead ?? false)).ToList();

    /// <summary>Once the starting weapon is up: the first live enemy standing still to be shot, and the
    /// player's weapon shooting straight.</summary>
    public (Game.AI ai, WeaponController gun) StillEnemyAndSteadyGun()
    {
        Run(1);
        var ai = LiveEnemies()[0];
        ai.Enabled = false;
        var gun = Player.InventoryComponent!.currentWeapon!;
        gun.spread = 0f;
        gun.moveSpread = 0f;
        return (ai, gun);
    }

    /// <summary>A new enemy (beside the spawner's own), announced through the spawner like every other.</summary>
    public Game.AI SpawnEnemy()
    {
        int before = Component.FindObjectsOfType<Game.AI>().Count;
        Spawner.SpawnEnemies(Manager.randomLocationIdx, 1);
        return Component.FindObjectsOfType<Game.AI>().Last();
    }

    public static void Kill(Game.AI ai) => ai.GetComponent<CharacterHealth>()!.Kill();

    /// <summary>Trace values of one field of an event.</summary>
    public static List<string> Events(string evt, string field) => ServicesWorld.Events(evt, field);

    /// <summary>Leaderboard posts as (leaderboard id, score), in order.</summary>
    public static List<(string id, int score)> Posts() =>
        TestWorld.TraceEvents("LeaderboardPost").Select(e => (e.GetProperty("id").GetString()!, e.GetProperty("score").GetInt32())).ToList();

    public static List<string> Unlocks() =>
        TestWorld.TraceEvents("AchievementUnlock").Select(e => e.GetProperty("id").GetString()!).ToList();

    public static void ClearTrace() => Trace.Memory?.Clear();
}
