namespace Holdout.Tests.AI;

/// <summary>The player as a place in the world: his body low behind cover, his death, and the room the soldiers
/// leave round him.</summary>
public class PlayerPlaceTests
{
    private const double Dt = 1.0 / 60.0;

    private static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Steps until the game clock has run <paramref name="seconds"/> more, calling <paramref name="each"/> every frame.</summary>
    private static void Run(double seconds, Action each)
    {
        double end = Time.GameTimeExact + seconds;
        while (Time.GameTimeExact < end)
        {
            Engine.Engine.Step(Dt);
            each();
        }
    }

    [Theory]
    [InlineData(true)]   // he fires: heard
    [InlineData(false)]  // sent to where he stands, as the spawner sends every new enemy
    public void A_player_crouched_behind_a_low_wall_is_not_seen_from_the_far_side_and_the_enemy_comes_round_to_find_him(bool heard)
    {
        // A wall 1 m high, lower than the player's standing head, a step in front of him.
        var w = NpcWorld.Create(() => NpcWorld.Wall(new Vector3(0f, 0.5f, 1.2f), new Vector3(4f, 1f, 0.3f), "Low wall"));
        w.PlacePlayer(Vector3.Zero);
        Input.Tap(Key.C);
        TestWorld.Step(60, Dt);
        Assert.True(w.Motor.isCrouching);
        // An enemy 10 m off on the far side, facing him: within the 12 m at which a crouching man is noticed.
        var npc = NpcWorld.Npc(new Vector3(0f, 0f, 10f), 180f, behave: true);
        bool seen = false;
        Run(6.0, () => seen |= npc.targetVisible);
        Assert.True(npc.target == w.PlayerObj.Transform, "the enemy never made the crouching player its target");
        Assert.False(seen, "the crouching player was seen through the wall");
        Assert.Equal(0, npc.GunnerComponent!.shotsFired);

        // The enemy runs round the wall to find him and sees him there.
        if (heard) w.PlayerShoots();
        else npc.GoToPosition(w.PlayerPosition, true);
        Vector3 from = npc.Transform.Position;
        Run(12.0, () => seen |= npc.targetVisible);
        Assert.True(Flat(npc.Transform.Position, from) > 3f, "the enemy stayed where it was");
        Assert.True(seen, "the enemy never found the player behind the wall");
        Assert.True(npc.Transform.Position.Z < 1.2f || MathF.Abs(npc.Transform.Position.X) > 2f, $"it is still behind the wall at {npc.Transform.Position}");
    }

    [Fact]
    public void Enemies_stop_firing_at_a_dead_player()
    {
        var w = NpcWorld.Create();
        w.PlacePlayer(Vector3.Zero);
        var npcs = new[]
        {
            NpcWorld.Npc(new Vector3(0f, 0f, 10f), 180f, behave: true),
            NpcWorld.Npc(new Vector3(8f, 0f, 8f), 225f, configure: ai => ai.huntPlayer = true, behave: true),
        };
        Run(8.0, () => { });
        foreach (var npc in npcs) Assert.True(npc.GunnerComponent!.shotsFired > 0, $"{npc.Name} never fired at the living player");

        w.Character.ApplyDamage(10_000f);
        Assert.True(w.Character.isDead);
        // A burst already on its way may not go on either.
        var firedAtDeath = npcs.Select(n => n.GunnerComponent!.shotsFired).ToArray();
        int shotsAtDeath = TestWorld.TraceEvents("NpcShot").Count;
        Run(8.0, () => { });
        for (int i = 0; i < npcs.Length; i++)
        {
            Assert.Equal(firedAtDeath[i], npcs[i].GunnerComponent!.shotsFired);
            Assert.NotEqual(w.PlayerObj.Transform, npcs[i].target);
        }
        Assert.Equal(shotsAtDeath, TestWorld.TraceEvents("NpcShot").Count);
    }

    /// <summary>A hunter runs at the player and stops short of him instead of running into (and through) him; when
    /// the player walks up to it, it gives way.</summary>
    [Fact]
    public void A_hunter_holds_a_stand_off_from_the_player()
    {
        var w = NpcWorld.Create();
        w.PlacePlayer(Vector3.Zero);
        w.Character.invulnerable = true;
        // With a shooting range of 1 m nothing but the stand-off stops it short of him.
        var npc = NpcWorld.Npc(new Vector3(0f, 0f, 20f), 180f, configure: ai => { ai.huntPlayer = true; ai.shootRange = 1f; }, behave: true);
        float nearest = float.MaxValue;
        Run(10.0, () => nearest = MathF.Min(nearest, Flat(npc.Transform.Position, w.PlayerPosition)));
        Assert.True(Flat(npc.Transform.Position, w.PlayerPosition) < 3f, "the hunter never came up");
        Assert.True(nearest >= 1.45f, $"the hunter came within {nearest:0.00} m of the player");

        // The player steps towards it: it backs off rather than stand inside him.
        Vector3 at = npc.Transform.Position;
        w.PlacePlayer(Vector3.Lerp(Vector3.Zero, new Vector3(at.X, 0f, at.Z), 0.6f));
        Run(3.0, () => { });
        Assert.True(Flat(npc.Transform.Position, w.PlayerPosition) >= 1.45f, $"the hunter stands {Flat(npc.Transform.Position, w.PlayerPosition):0.00} m from the player");
    }
}
