/*
 * Puts the autoplay bot into small simulated worlds and checks how it aims, takes cover, presses
 * buttons and fights, reading trace events, the log and the bot's own counters. A bot test calls
 * Autoplay first and builds its world afterwards, because the options decide whether the player
 * gets a bot. World builds the ground, the roster and the player inside a scene load; the arena
 * test loads the arena scene instead. Options, clock and scenes are global, so the constructor and
 * Dispose reset them around each test.
 */
using Holdout.Tests.UI;

namespace Holdout.Tests.Bot;

using AI = Holdout.Game.AI;
using Physics = Holdout.Engine.Physics;

public sealed class BotPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one and Dispose after
    /// it.
    /// </summary>
    public BotPlayerTests() => TestWorld.Fresh();

    public void Dispose()
    {
        // Later tests build the player template without a bot.
        GameSetup.Initialize(new GameOptions());
        Engine.Engine.Reset();
    }

    /// <summary>
    /// Has to come before World, which instantiates the player template: without Autoplay the
    /// player has no BotPlayer and World's own assert fails.
    /// </summary>
    private static void Autoplay(bool invulnerable = false) =>
        GameSetup.Initialize(new GameOptions { Autoplay = true, Invulnerable = invulnerable });

    /// <summary>A loaded scene (so the navigation bakes) with a ground, the roster and the player at the origin looking along +z.</summary>
    private static (PlayerCharacter player, BotPlayer bot) World(Action? extra = null)
    {
        // Stays null until LoadImmediately runs the builder below, which assigns it.
        PlayerCharacter? player = null;
        SceneManager.SetBuildList([new SceneDefinition("BotTest", () =>
        {
            var ground = new GameObject("Ground") { Layer = Layers.World };
            // The box is 1 m high, so a centre at -0.5 puts its top at y = 0, where the player
            // stands.
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().Size = new Vector3(120f, 1f, 120f);
            new GameObject("NPC Manager").AddComponent<NpcRoster>();
            player = PlayerTemplate.Template.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponentInChildren<PlayerCharacter>();
            // Runs inside the builder, after the player exists, so that the test's boxes and
            // enemies are part of the loaded scene.
            extra?.Invoke();
        })]);
        SceneManager.LoadImmediately("BotTest");
        var bot = player!.GetComponent<BotPlayer>();
        Assert.NotNull(bot);
        return (player, bot!);
    }

    /// <summary>
    /// The position is the box's centre: a box 2 m high stands on the ground with its centre at y =
    /// 1. The world layer is the one the line of sight check below looks at.
    /// </summary>
    private static GameObject Box(string name, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name) { Layer = Layers.World };
        go.Transform.Position = center;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    [Fact]
    public void Without_autoplay_the_player_has_no_bot()
    {
        GameSetup.Initialize(new GameOptions());
        var root = PlayerTemplate.Template.Instantiate(Vector3.Zero, Quaternion.Identity);
        Assert.Null(root.GetComponentInChildren<BotPlayer>());
    }

    [Fact]
    public void The_bot_reacts_late_turns_like_a_hand_and_fires_only_once_on_target()
    {
        Autoplay(invulnerable: true);
        AI? enemy = null;
        var (player, bot) = World(() =>
        {
            // Off to the right, 12 m away, looking the other way.
            var go = EnemyTemplate.Hostile.Instantiate(new Vector3(12f, 0f, 0f), Quat.Euler(0f, 90f, 0f));
            enemy = go.GetComponent<AI>();
            enemy!.standWatch = true;
        });
        var look = player.LookComponent!;
        var weapon = player.InventoryComponent!;
        double firstShot = -1;
        float prevYaw = look.yaw, maxStep = 0f;
        // Stops on the frame of the first shot, so the yaw checked at the end is the yaw at which
        // the bot fired. 300 frames are 5 s.
        for (int f = 0; f < 300 && firstShot < 0; f++)
        {
            TestWorld.Step();
            // Keeps the largest turn of any single frame, to be held against the bot's top turning
            // speed.
            maxStep = MathF.Max(maxStep, MathF.Abs(look.yaw - prevYaw));
            prevYaw = look.yaw;
            if (weapon.currentWeapon!.shotsFired > 0) firstShot = Time.GameTimeExact;
        }
        var seen = Assert.Single(TestWorld.TraceEvents("BotTarget"));
        double seenAt = seen.GetProperty("time").GetDouble();
        Assert.True(firstShot > 0, "the bot never fired");
        // A person needs a moment to react and to bring the sights over 90 degrees.
        Assert.True(firstShot - seenAt >= bot.reactionMin, $"fired {firstShot - seenAt:F3} s after first sight");
        Assert.True(maxStep <= bot.maxTurnSpeed * (float)TestWorld.DefaultDt + 1e-3f, $"turned {maxStep:F1} degrees in one frame");
        // And the shot went where the enemy is: the view points at him within a few degrees.
        var to = enemy!.Transform.Position - player.Transform.Position;
        // Yaw counts from +z towards +x, hence X before Z: an enemy at (12, 0, 0) seen from the
        // origin is at 90 degrees.
        float yawToEnemy = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg;
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(look.yaw, yawToEnemy)), 0f, 6f);
    }

    [Fact]
    public void Hurt_the_bot_runs_behind_the_box_on_the_far_side_from_the_threat()
    {
        Autoplay();
        // The box reaches from z 2.5 to 3.5 and the threat is at z -12, so the hidden side begins
        // beyond 3.5.
        var (player, bot) = World(() => Box("Crate Stack", new Vector3(0f, 1f, 3f), new Vector3(3f, 2f, 1f)));
        var threat = new Vector3(0f, 1.5f, -12f);
        TestWorld.Step(5);
        player.hitPoints = 40f;
        // Each hit carries the threat's position, from which the bot can tell the side to hide on.
        for (int i = 0; i < 3; i++)
        {
            player.ApplyDamage(2f, threat);
            TestWorld.Step(10);
        }
        Assert.Contains(TestWorld.TraceEvents("BotCover"), _ => true);
        TestWorld.Step(60 * 4);
        Assert.Equal(1, bot.coversTaken);
        // Seen from the threat, the box now hides the bot's eyes.
        var eye = player.LookComponent!.Transform.Position;
        Assert.True(eye.Z > 3.5f, $"the bot stands at z {eye.Z:F2}, not behind the box");
        // The mask keeps the line to the world layer, and the name check below proves that the
        // crate is what blocks it.
        Assert.True(Physics.Linecast(threat, eye, out var hit, 1 << Layers.World), "nothing between the threat and the bot");
        Assert.Equal("Crate Stack", hit.GameObject.Name);
    }

    [Fact]
    public void Under_fire_that_cover_does_not_stop_the_bot_comes_out_and_does_not_dive_straight_back()
    {
        Autoplay(invulnerable: true);
        var (player, bot) = World(() => Box("Crate Stack", new Vector3(0f, 1f, 3f), new Vector3(3f, 2f, 1f)));
        // Equal limits leave no random spread: the cover lasts 2.5 s.
        bot.coverTimeMin = bot.coverTimeMax = 2.5f;
        TestWorld.Step(5);
        // Hit twice a second whatever the bot does (an invulnerable bot counts the hits, not its health):
        // cover after the sixth hit, out again 2.5 s later, and (without the pause after cover) back in 3 s after that.
        double until = Time.GameTimeExact + 10.5;
        int frame = 0;
        while (Time.GameTimeExact < until)
        {
            // The first hit falls on frame 0 and the sixth on frame 150, at 2.5 s. Cover would end
            // at about 5 s and a second one begin at about 8 s, well inside the 10.5 s watched, so
            // a count of one shows that the pause works.
            if (frame++ % 30 == 0) player.ApplyDamage(1f, new Vector3(0f, 1.5f, -12f));
            TestWorld.Step();
        }
        Assert.Equal(1, bot.coversTaken);
        Assert.NotEqual(BotPlayer.Mode.TakingCover, bot.mode);
    }

    [Fact]
    public void Dead_the_bot_presses_retry_a_human_moment_after_the_result_screen_shows_and_only_once()
    {
        Autoplay();
        var (player, bot) = World();
        TestWorld.Step(5);
        player.ApplyDamage(1000f);
        TestWorld.Step(60); // no result screen yet: nothing to press, nothing logged
        Assert.DoesNotContain(Log.Recent, l => l.Contains("RetryBtn"));

        var clicks = new List<double>();
        var canvas = UiKit.Canvas("LevelFailScreen");
        UiKit.PlainButton(canvas.Transform, "RetryBtn", UiAnchor.Center, Vector2.Zero, new Vector2(200, 80))
            .onClick.AddListener(() => clicks.Add(Time.RealTimeExact));
        // Taken in real time, the same clock that stamps the clicks, so the two can be subtracted.
        double shownAt = Time.RealTimeExact;
        // Runs on long after the press is due, so that a second press would show up in the list.
        TestWorld.Step(60 * 5);
        var at = Assert.Single(clicks);
        // The extra 0.05 s allows for the press falling on a frame, 3 frames at 60 a second.
        Assert.InRange(at - shownAt, bot.retryDelayMin, bot.retryDelayMax + 0.05);
        Assert.Equal(1, bot.retries);
    }

    [Fact]
    public void The_starting_message_is_closed_by_its_button_while_the_game_stands_still()
    {
        Autoplay();
        var (_, _) = World();
        TestWorld.Step(5);
        var clicks = new List<double>();
        var canvas = UiKit.Canvas("Popup");
        // The button sets the time scale back, so the last assert holds only if the click went
        // through.
        UiKit.PlainButton(canvas.Transform, "PositiveBtn", UiAnchor.Center, Vector2.Zero, new Vector2(200, 80))
            .onClick.AddListener(() => { clicks.Add(Time.RealTimeExact); Time.TimeScale = 1f; });
        // Game time stands still from here: a delay counted in game time would never run out, and
        // the button would stay unpressed.
        Time.TimeScale = 0f;
        TestWorld.Step(60 * 3);
        Assert.Single(clicks);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void In_the_arena_the_bot_kills_with_its_own_shots_and_an_invulnerable_bot_never_dies()
    {
        Autoplay(invulnerable: true);
        SceneManager.LoadImmediately(ArenaScene.Name);
        TestWorld.StepUntilGameTime(45);
        var hits = TestWorld.TraceEvents("NpcHit");
        var byPlayer = hits.Where(h => h.TryGetProperty("attacker", out var a) && a.GetString() == "Player").ToList();
        Assert.True(byPlayer.Count >= 5, $"{byPlayer.Count} hits by the bot");
        // Kills of the bot: the last hit on an enemy that died was the bot's.
        int kills = 0;
        // Joins each death to the hits by id; the events are in order, so the last match is the
        // final blow.
        foreach (var d in TestWorld.TraceEvents("NpcDied"))
        {
            int id = d.GetProperty("id").GetInt32();
            var last = hits.LastOrDefault(h => h.GetProperty("id").GetInt32() == id);
            // JsonElement is a struct, so LastOrDefault gives an Undefined element, not null, when
            // no hit matches.
            if (last.ValueKind != System.Text.Json.JsonValueKind.Undefined && last.GetProperty("attacker").GetString() == "Player") kills++;
        }
        Assert.True(kills >= 1, "the bot killed no one");
        Assert.Empty(TestWorld.TraceEvents("PlayerDied"));
        Assert.Equal(0, Log.ErrorCount);
    }
}
