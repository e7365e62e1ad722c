namespace Holdout.Tests.AI;

/// <summary>The sight and hearing test, called directly on NPCs that stand still.</summary>
public class PerceptionTests
{
    private static Game.AI Watcher(NpcWorld w, float yaw = 0f, Action<Game.AI>? configure = null)
    {
        var npc = NpcWorld.Npc(Vector3.Zero, yaw, configure);
        npc.spawnTime = -10f; // long past the grace after spawning
        return npc;
    }

    private static void TargetPlayer(Game.AI npc) => ((INpcBrain)npc).TargetPlayer();

    /// <summary>Put the player so that the eye-to-body-point distance along +z is <paramref name="d"/>.</summary>
    private static void PlayerAtHearingDistance(NpcWorld w, Game.AI npc, float d)
    {
        Vector3 eye = npc.Transform.Position + Vec3.Up * npc.eyeHeight;
        float dy = w.PlayerPosition.Y + w.BodyEyeHeight - eye.Y;
        float z = MathF.Sqrt(d * d - dy * dy);
        w.PlacePlayer(new Vector3(0f, 0f, z));
    }

    [Fact]
    public void Nothing_changes_during_the_first_second_after_spawning()
    {
        var w = NpcWorld.Create();
        var npc = Watcher(w);
        w.PlacePlayer(new Vector3(0f, 0f, 5f));
        TargetPlayer(npc);
        w.PlayerShoots();
        npc.spawnTime = Time.GameTime;
        TestWorld.Step(50);                       // 0.83 s later
        npc.CanSeeTarget();
        Assert.False(npc.targetVisible);
        Assert.False(npc.heardPlayer);
        Assert.Equal(0f, npc.targetDistance);
        TestWorld.StepUntilGameTime(npc.spawnTime + 1.01);
        npc.CanSeeTarget();
        Assert.True(npc.heardPlayer || npc.targetVisible);
    }

    [Theory]
    [InlineData(29f, false, 0.5f, -100f, true)]   // an open shot at 29 m is heard
    [InlineData(31f, false, 0.5f, -100f, false)]  // beyond the listen range
    [InlineData(29f, true, 0.5f, -100f, false)]   // silenced
    [InlineData(29f, false, 2.1f, -100f, false)]  // shot more than 2 s ago
    [InlineData(29f, false, 0.5f, 1.5f, false)]   // dropped something within 2.5 s
    public void Hearing_the_players_shot(float distance, bool silent, float shotAgo, float dropAgo, bool heard)
    {
        var w = NpcWorld.Create();
        var npc = Watcher(w, yaw: 180f); // facing away: only the ears can tell
        PlayerAtHearingDistance(w, npc, distance);
        TestWorld.StepUntilGameTime(Time.GameTimeExact + 3);
        w.PlayerShoots(silent);
        float shotTime = Time.GameTime;
        if (dropAgo > 0f) w.Motor.dropTime = shotTime + shotAgo - dropAgo;
        TestWorld.StepUntilGameTime(shotTime + shotAgo);
        float now = Time.GameTime;
        npc.CanSeeTarget();
        Assert.Equal(heard, npc.heardPlayer);
        if (distance < npc.listenRange && dropAgo < 0f) Assert.Same(w.Weapon, npc.WeaponComponent);
        if (heard)
        {
            Assert.Same(w.PlayerObj.Transform, npc.target);
            Assert.Equal(now + 6f, npc.timeout, 3);
            Assert.Equal(w.BodyEyeHeight, npc.targetEyeHeight, 4);
            Assert.Null(npc.sightHit); // no sight test in the call that heard
        }
    }

    [Fact]
    public void A_friendly_npc_does_not_listen_for_the_player_until_he_hurts_it()
    {
        var w = NpcWorld.Create();
        var npc = Watcher(w, 180f, a => a.factionNum = 1);
        PlayerAtHearingDistance(w, npc, 10f);
        w.PlayerShoots();
        npc.CanSeeTarget();
        Assert.False(npc.heardPlayer);
        npc.playerAttacked = true;
        npc.CanSeeTarget();
        Assert.True(npc.heardPlayer);
    }

    public enum BehindCase { Calm, Sprinting, HeardHim, HitRecently, AlertWindowOpen, Hunter }

    [Theory]
    [InlineData(BehindCase.Calm, false)]
    [InlineData(BehindCase.Sprinting, true)]
    [InlineData(BehindCase.HeardHim, true)]
    [InlineData(BehindCase.HitRecently, true)]
    [InlineData(BehindCase.AlertWindowOpen, true)]
    [InlineData(BehindCase.Hunter, true)]
    public void A_player_right_behind_a_calm_enemy_is_not_seen(BehindCase c, bool seen)
    {
        var w = NpcWorld.Create();
        var npc = Watcher(w); // faces +z
        w.PlacePlayer(new Vector3(0f, 0f, -8f));
        TargetPlayer(npc);
        float now = Time.GameTime;
        switch (c)
        {
            case BehindCase.Sprinting: w.Motor.sprintActive = true; w.Motor.isMoving = true; break;
            case BehindCase.HeardHim: npc.heardPlayer = true; break;
            case BehindCase.HitRecently: npc.attackedTime = now - 5f; break;
            case BehindCase.AlertWindowOpen: npc.timeout = now + 1f; break;
            case BehindCase.Hunter: npc.huntPlayer = true; break;
        }
        npc.CanSeeTarget();
        Assert.Equal(seen, npc.targetVisible);
        Assert.Equal(!seen, npc.playerIsBehind);
        Assert.Equal(!seen, npc.sightBlocked);
    }

    [Theory]
    [InlineData(100f, true)]   // dot about -0.17: seen
    [InlineData(-100f, true)]
    [InlineData(110f, true)]
    [InlineData(125f, false)]  // more than about 116.7 degrees off
    [InlineData(180f, false)]
    public void The_blind_sector_starts_at_about_117_degrees(float bearing, bool seen)
    {
        var w = NpcWorld.Create();
        var npc = Watcher(w);
        var dir = Vector3.Transform(Vec3.Forward, Quat.Euler(0f, bearing, 0f));
        // The aim point sits higher than the eye; keep the slant small so the bearing decides.
        w.PlacePlayer(dir * 20f);
        TargetPlayer(npc);
        npc.CanSeeTarget();
        Assert.Equal(seen, npc.targetVisible);
    }

    [Fact]
    public void A_wall_reported_before_the_target_blocks_and_the_npcs_own_head_never_does()
    {
        var w = NpcWorld.Create();
        var npc = Watcher(w);
        var other = NpcWorld.Npc(new Vector3(0f, 0f, 12f), 180f, a => a.factionNum = 1);
        ((INpcBrain)npc).TargetNpc(other);

        // The eye sits inside the NPC's own head sphere; the target's head is on the line of sight.
        npc.CanSeeTarget();
        Assert.True(npc.targetVisible);
        Assert.NotNull(npc.attackHit.Collider);
        Assert.True(npc.attackHit.Collider.Transform.IsChildOf(other.Transform));

        var wall = NpcWorld.Wall(new Vector3(0f, 1.5f, 6f), new Vector3(4f, 3f, 0.3f));
        npc.CanSeeTarget();
        Assert.False(npc.targetVisible);
        Assert.True(npc.sightBlocked);

        // Something that belongs to the target (a shield held in front of it) does not block.
        GameObject.Destroy(wall);
        TestWorld.Step();
        var shield = new GameObject("Shield", other.Transform) { Layer = Layers.NPC };
        shield.Transform.LocalPosition = new Vector3(0f, 1.5f, 1f);
        shield.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 0.1f);
        npc.CanSeeTarget();
        Assert.True(npc.targetVisible);
        Assert.Same(shield, npc.attackHit.Collider.GameObject);
    }

    [Fact]
    public void The_npcs_own_collider_in_the_cast_is_skipped()
    {
        var w = NpcWorld.Create();
        var npc = Watcher(w);
        // A visor in front of the eye, part of the NPC itself: reported first by the sphere cast, never blocking.
        var visor = new GameObject("Visor", npc.Transform) { Layer = Layers.NPC };
        visor.Transform.LocalPosition = new Vector3(0f, 1.65f, 0.25f);
        visor.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.3f, 0.05f);
        w.PlacePlayer(new Vector3(0f, 0f, 12f));
        TargetPlayer(npc);
        npc.CanSeeTarget();
        // The visor does lie in the sight cast's way.
        Vector3 eye = npc.Transform.Position + Vector3.UnitY * npc.eyeHeight;
        var all = Holdout.Engine.Physics.SphereCastAll(eye, 0.35f * 0.4f, Vec3.Normalized(npc.targetPos - eye), Vector3.Distance(eye, npc.targetPos), Layers.SightMask);
        Assert.Contains(all, h => h.Collider.GameObject == visor);
        Assert.NotNull(npc.sightHit);
        Assert.NotSame(visor, npc.sightHit!.Value.Collider?.GameObject);
        Assert.True(npc.targetVisible);
        // The same panel on its own in the world blocks.
        var loose = NpcWorld.Wall(new Vector3(0f, 1.65f, 1.25f), new Vector3(0.4f, 0.3f, 0.05f), "Panel");
        npc.CanSeeTarget();
        Assert.False(npc.targetVisible);
        GameObject.Destroy(loose);
    }

    [Fact]
    public void A_friendly_npc_looking_past_the_player_is_blocked_by_him()
    {
        var w = NpcWorld.Create();
        var ally = Watcher(w, 0f, a => a.factionNum = 1);
        var enemy = NpcWorld.Npc(new Vector3(0f, 0f, 14f), 180f);
        ((INpcBrain)ally).TargetNpc(enemy);
        ally.CanSeeTarget();
        Assert.True(ally.targetVisible);
        w.PlacePlayer(new Vector3(0f, 0f, 7f));   // the player steps into the line of fire
        ally.CanSeeTarget();
        Assert.False(ally.targetVisible);
        Assert.True(ally.sightBlocked);
    }

    [Fact]
    public void A_target_at_exactly_the_working_range_is_cast_for_and_one_just_beyond_is_not()
    {
        var w = NpcWorld.Create();
        var npc = Watcher(w);
        w.PlacePlayer(new Vector3(0f, 0f, 25f));
        TargetPlayer(npc);
        npc.CanSeeTarget();
        float d = npc.targetDistance;
        npc.attackRangeAmt = d;
        npc.sightHit = null;
        npc.CanSeeTarget();
        Assert.True(npc.targetVisible);
        Assert.NotNull(npc.sightHit);
        npc.attackRangeAmt = d - 0.01f;
        npc.sightHit = null;
        npc.CanSeeTarget();
        Assert.False(npc.targetVisible);
        Assert.True(npc.sightBlocked);
        Assert.Null(npc.sightHit);
    }

    [Theory]
    [InlineData(1.0f, 20f, true)]    // shot within its last 2 s, within listen range: heard through the wall
    [InlineData(-0.1f, 20f, false)]  // its shot is older than 2 s
    [InlineData(1.0f, 32f, false)]   // too far away
    public void A_shooting_target_npc_is_heard_through_a_wall(float attackTimeAhead, float distance, bool heard)
    {
        var w = NpcWorld.Create(() => NpcWorld.Wall(new Vector3(0f, 1.5f, 5f), new Vector3(6f, 3f, 0.3f)));
        var npc = Watcher(w, 0f, a => a.attackRange = 40f);
        npc.attackRangeAmt = 40f;
        var other = NpcWorld.Npc(new Vector3(0f, 0f, distance), 180f, a => a.factionNum = 1);
        ((INpcBrain)npc).TargetNpc(other);
        other.attackTime = Time.GameTime + attackTimeAhead;
        npc.CanSeeTarget();
        Assert.False(npc.targetVisible);
        Assert.Equal(heard, npc.heardTarget);
        if (heard) Assert.Equal(Time.GameTime + 6f, npc.timeout, 3);
    }

    [Fact]
    public void Leaning_round_a_corner_moves_the_target_to_the_lean_point_and_back()
    {
        var w = NpcWorld.Create();
        var npc = Watcher(w);
        w.PlacePlayer(new Vector3(0f, 0f, 10f));
        TargetPlayer(npc);
        w.Motor.leanAmount = 0.6f;
        npc.CanSeeTarget();
        Assert.Same(w.PlayerObj.Transform, npc.target); // not alerted: the lean alone changes nothing
        npc.attackedTime = Time.GameTime - 1f;
        w.Lean.LocalPosition = new Vector3(0.6f, -0.05f, 0f); // the peek: out beside the body
        npc.CanSeeTarget();
        Assert.Same(w.Lean, npc.target);
        Assert.Equal(0f, npc.targetEyeHeight);
        Assert.True(npc.pursueTarget);
        w.Motor.leanAmount = 0.1f;  // exactly 0.1: neither rule moves it
        npc.CanSeeTarget();
        Assert.Same(w.Lean, npc.target);
        w.Motor.leanAmount = 0.05f;
        npc.CanSeeTarget();
        Assert.Same(w.PlayerObj.Transform, npc.target);
        Assert.Equal(w.BodyEyeHeight, npc.targetEyeHeight, 4);
    }

    [Fact]
    public void A_deactivated_target_is_dropped()
    {
        var w = NpcWorld.Create();
        var npc = Watcher(w);
        var other = NpcWorld.Npc(new Vector3(0f, 0f, 8f), 180f, a => a.factionNum = 1);
        ((INpcBrain)npc).TargetNpc(other);
        npc.heardTarget = true;
        other.GameObject.SetActive(false);
        npc.CanSeeTarget();
        Assert.Null(npc.target);
        Assert.Null(npc.TargetAIComponent);
        Assert.False(npc.heardTarget);
        Assert.False(npc.targetVisible);
    }

    [Fact]
    public void The_sight_cast_is_a_thin_sphere_for_the_player_and_a_ray_for_an_npc()
    {
        // A pole just beside the line of sight: the sphere of 0.35 × agent radius (0.14 m) touches it, a ray passes.
        var w = NpcWorld.Create(() => NpcWorld.Wall(new Vector3(0.17f, 1.7f, 5f), new Vector3(0.06f, 3.4f, 0.06f), "Pole"));
        var npc = Watcher(w);
        w.PlacePlayer(new Vector3(0f, 0f, 10f));
        TargetPlayer(npc);
        npc.CanSeeTarget();
        Assert.False(npc.targetVisible);
        var other = NpcWorld.Npc(new Vector3(0f, 0.43f, 10f), 180f, a => a.factionNum = 1);
        ((INpcBrain)npc).TargetNpc(other);
        npc.CanSeeTarget();
        Assert.True(npc.targetVisible);
    }
}
