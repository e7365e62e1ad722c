using Holdout.Services.Ads;
using Holdout.Tests.Services;

namespace Holdout.Tests.AI;

/// <summary>The shipped level 0 with its real mission, headless at a fixed frame time: the player is put somewhere
/// on it as the mission starts and stands there; the spawner's enemies must find him and fight.</summary>
public sealed class Level0FightTests
{
    private const double Dt = 1.0 / 30.0;

    /// <summary>Level 0 loaded as the game loads it (returning player: no starting message), stepped past the
    /// start-up, with the player's feet put at <paramref name="feet"/> before the first enemy comes.</summary>
    private static PlayerCharacter Start(Vector3 feet, bool invulnerable)
    {
        TestWorld.Fresh();
        AdNetwork.Options = ServicesWorld.FastAds();
        Storage.SetInt("FirstSignin", 0);
        Storage.SetInt("StartPopupShown", 1);
        GameSetup.Initialize(new GameOptions { Invulnerable = invulnerable });
        SceneManager.LoadImmediately("Level0");
        TestWorld.Step(2, Dt);
        var player = Component.FindObjectOfType<PlayerCharacter>()!;
        Assert.NotNull(player);
        player.MotorComponent!.Teleport(feet);
        TestWorld.Step(1, Dt);
        Assert.True(Vector3.Distance(player.MotorComponent.FootPosition, feet) < 0.2f, $"the player stands at {player.MotorComponent.FootPosition}, not {feet}");
        return player;
    }

    private static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    /// <summary>Under the watchtower's deck (3 m over him), under the catwalk, on the catwalk, on the office's ground
    /// and first floors: the enemies' goals are the floor he stands on, and within a minute of the first enemy
    /// they are shooting at him.</summary>
    [Theory]
    [InlineData("under the tower deck", 25.75f, 0.05f, 25.0f)]
    [InlineData("under the catwalk", 15.5f, 0.05f, 27.6f)]
    [InlineData("on the catwalk", 15.5f, 3.0f, 27.25f)]
    [InlineData("in the office", -23.5f, 0.05f, -20.0f)]
    [InlineData("on the office's first floor", -21.0f, 3.5f, -23.0f)]
    public void A_player_anywhere_walkable_is_found_and_fought_within_a_minute(string where, float x, float y, float z)
    {
        var feet = new Vector3(x, y, z);
        var player = Start(feet, invulnerable: true);
        int shotsBefore = TestWorld.TraceEvents("NpcShot").Count;
        // The first enemy comes when the start-up ends (2 s after the load).
        TestWorld.StepUntilGameTime(2.0 + 60.0, Dt);
        var shots = TestWorld.TraceEvents("NpcShot").Skip(shotsBefore).Where(e => e.GetProperty("target").GetString() == player.Name).ToList();
        Assert.True(shots.Count > 0, $"{where}: no enemy fired at the player in a minute");
        var spawned = TestWorld.TraceEvents("EnemySpawned").Count;
        Assert.True(spawned > 3, $"{where}: only {spawned} enemies came");
    }

    /// <summary>On the catwalk (a walkway 1.6 m wide once the edges are kept clear) a crowd arrives from one end:
    /// the soldiers queue up and hold their distance from the player instead of piling into each other and him.</summary>
    [Fact]
    public void On_the_catwalk_the_enemies_keep_apart_and_hold_their_distance_from_the_player()
    {
        var feet = new Vector3(19.0f, 3.0f, 27.25f);
        var player = Start(feet, invulnerable: true);
        var tooClose = new HashSet<(int, int)>();
        float nearestToPlayer = float.MaxValue;
        int samples = 0;
        while (Time.GameTimeExact < 2.0 + 75.0)
        {
            TestWorld.Step(6, Dt);
            var live = Component.FindObjectsOfType<Holdout.Game.AI>().Where(a => a.Enabled && a.IsAlive).ToList();
            Vector3 p = player.MotorComponent!.FootPosition;
            for (int i = 0; i < live.Count; i++)
            {
                Vector3 a = live[i].Transform.Position;
                if (MathF.Abs(a.Y - p.Y) < 1f) nearestToPlayer = MathF.Min(nearestToPlayer, Flat(a, p));
                for (int j = i + 1; j < live.Count; j++)
                {
                    Vector3 b = live[j].Transform.Position;
                    if (MathF.Abs(a.Y - b.Y) < 1f && Flat(a, b) < 0.5f) tooClose.Add((live[i].GameObject.Id, live[j].GameObject.Id));
                }
            }
            samples++;
        }
        int onCatwalk = Component.FindObjectsOfType<Holdout.Game.AI>().Count(a => a.IsAlive && a.Transform.Position.Y > 2.5f);
        Assert.True(onCatwalk >= 3, $"only {onCatwalk} enemies made it onto the catwalk");
        Assert.True(tooClose.Count == 0, $"{tooClose.Count} pairs of enemies came closer than 0.5 m");
        Assert.True(nearestToPlayer >= 1.45f, $"an enemy came within {nearestToPlayer:0.00} m of the player");
    }
}
