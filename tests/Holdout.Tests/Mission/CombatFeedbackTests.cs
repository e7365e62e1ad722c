/*
 * Fires real shots at a motionless enemy and reads the result from two places: the player's own
 * hud for the marker, and the mission's Hud for the kill confirmation. Most tests follow one path:
 * Range builds the mission, the damage is set, AimAt turns the view, Fire shoots, and one step
 * lets the screens catch up before anything is asserted. The last test skips the gun and calls
 * RegisterHit directly to pin down which hit wins within a frame.
 */
namespace Holdout.Tests.Mission;

/// <summary>What the player sees of his own shots in a mission: the hit marker of each hit and the kill
/// confirmation with what the kill paid.</summary>
public class CombatFeedbackTests
{
    private const float Dt = MissionWorld.Dt;

    /// <summary>
    /// The start-up is run through before the enemy and gun are fetched, so a test can shoot at
    /// once.
    /// </summary>
    private static (MissionWorld w, Game.AI ai, WeaponController gun, PlayerHud hud) Range()
    {
        var w = MissionWorld.Create();
        w.RunPastStartUp();
        var (ai, gun) = w.StillEnemyAndSteadyGun();
        return (w, ai, gun, w.Player.GetComponent<PlayerHud>()!);
    }

    /// <summary>Turn the view onto the middle of the enemy's head or chest.</summary>
    private static void AimAt(MissionWorld w, Game.AI ai, bool head)
    {
        var zone = ai.GetComponentsInChildren<HitZone>().First(z => head ? z.isHead : z.bodyPart == "Torso");
        var target = zone.GetComponent<Collider>()!.Bounds.Center;
        var look = w.Player.LookComponent!;
        var d = target - look.Transform.Position;
        // Yaw is measured from +z towards +x and pitch is positive upwards: an offset of (1, 0, 1)
        // gives yaw 45, and (0, 1, 1) gives pitch 45. Snap follows because the tests fire without
        // a step in between.
        look.yaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
        look.pitch = MathF.Asin(d.Y / d.Length()) * Mathf.Rad2Deg;
        look.Snap();
    }

    [Theory]
    [InlineData(false, false, HitKind.Body)]
    [InlineData(true, false, HitKind.Head)]
    [InlineData(false, true, HitKind.Kill)]
    [InlineData(true, true, HitKind.Kill)]
    public void Every_hit_shows_its_marker_and_a_kill_shows_what_it_paid(bool head, bool lethal, HitKind expected)
    {
        var (w, ai, gun, hud) = Range();
        var health = ai.HealthComponent!;
        // Lethal: far more than the enemy has; otherwise a scratch, also on the head.
        gun.damage = lethal ? 1000 : 1;
        AimAt(w, ai, head);
        Assert.Equal(HitKind.None, hud.ShownHitMarker);
        Assert.False(w.Hud.IsKillConfirmShown);

        gun.Fire();
        TestWorld.Step(1, Dt);
        Assert.Equal(lethal, health.dead);
        Assert.Equal(expected, hud.ShownHitMarker);
        Assert.Equal(1f, hud.HitMarkerAlpha);

        var m = w.Manager;
        Assert.Equal(lethal, w.Hud.IsKillConfirmShown);
        if (lethal)
        {
            // The headshot reward comes on top of the kill reward, so a lethal body shot shows the
            // kill reward alone.
            Assert.Equal("+" + (m.rewardPerKill + (head ? m.rewardPerHeadshot : 0)), w.Hud.killConfirmTxt!.text);
            Assert.Equal(head ? w.Hud.headshotKillCaption : w.Hud.killCaption, w.Hud.killConfirmCaptionTxt!.text);
        }

        // Short and crisp: gone after its time, the kill's marker lasting longer than a hit's.
        float seconds = expected == HitKind.Kill ? hud.killMarkerSeconds : hud.hitMarkerSeconds;
        MissionWorld.Run(seconds);
        Assert.Equal(HitKind.None, hud.ShownHitMarker);
        // Runs on from the marker's end, so the confirmation has had its full time and more by the
        // check.
        MissionWorld.Run(w.Hud.killConfirmSeconds);
        Assert.False(w.Hud.IsKillConfirmShown);
    }

    [Fact]
    public void The_three_markers_look_different()
    {
        // Built without a scene or a GameObject, since only the default sizes and colours are
        // compared.
        var hud = new PlayerHud();
        Assert.True(hud.killMarkerSize > hud.hitMarkerSize);
        Assert.NotEqual(hud.bodyMarkerColor, hud.headMarkerColor);
        Assert.NotEqual(hud.headMarkerColor, hud.killMarkerColor);
        Assert.NotEqual(hud.bodyMarkerColor, hud.killMarkerColor);
    }

    [Fact]
    public void A_marker_fades_out_from_half_its_time_and_a_pause_holds_it()
    {
        var (w, ai, gun, hud) = Range();
        gun.damage = 1;
        AimAt(w, ai, head: false);
        gun.Fire();
        TestWorld.Step(1, Dt);
        Assert.Equal(HitKind.Body, hud.ShownHitMarker);
        MissionWorld.RunUntil(() => hud.HitMarkerAlpha < 1f);
        float fading = hud.HitMarkerAlpha;
        // The loop stops on the first frame with alpha below 1, so the time since the hit may pass
        // the half by one frame at most; the extra 1e-4 absorbs rounding.
        Assert.InRange(Time.GameTime - w.Player.lastHitTime, hud.hitMarkerSeconds * 0.5f, hud.hitMarkerSeconds * 0.5f + Dt + 1e-4f);

        w.Hud.PauseBtn_OnClick();
        MissionWorld.Run(2);
        // Compared exactly: even a single frame of fading during the pause would change the value.
        Assert.Equal(fading, hud.HitMarkerAlpha);
        Assert.Equal(HitKind.Body, hud.ShownHitMarker);
    }

    [Fact]
    public void A_kill_the_player_did_not_shoot_pays_but_is_not_confirmed()
    {
        var (w, ai, _, hud) = Range();
        // The enemy dies without a shot from the gun, so the manager counts the kill but the
        // player has no hit to show.
        MissionWorld.Kill(ai);
        TestWorld.Step(1, Dt);
        Assert.Equal(1, w.Manager.enemiesKilled);
        Assert.False(w.Hud.IsKillConfirmShown);
        Assert.Equal(HitKind.None, hud.ShownHitMarker);
    }

    [Fact]
    public void A_killing_headshot_on_an_enemy_of_another_faction_confirms_the_kill_reward_alone()
    {
        var (w, ai, gun, _) = Range();
        // The shot still strikes the head, but with this faction neither the headshot reward nor
        // the headshot caption may appear.
        ai.factionNum = 1;
        gun.damage = 1000;
        AimAt(w, ai, head: true);
        gun.Fire();
        TestWorld.Step(1, Dt);
        Assert.True(ai.HealthComponent!.dead);
        Assert.Equal("+" + w.Manager.rewardPerKill, w.Hud.killConfirmTxt!.text);
        Assert.Equal(w.Hud.killCaption, w.Hud.killConfirmCaptionTxt!.text);
    }

    [Fact]
    public void Within_one_shot_a_later_weaker_hit_does_not_replace_the_kill()
    {
        var (w, _, _, _) = Range();
        var player = w.Player;
        player.RegisterHit(head: false, killed: true);
        player.RegisterHit(head: false, killed: false); // a pellet on another enemy in the same frame
        Assert.Equal(HitKind.Kill, player.lastHitKind);
        TestWorld.Step(1, Dt);
        // After a step a new shot begins, so even a weaker hit now replaces the kill.
        player.RegisterHit(head: true, killed: false);
        Assert.Equal(HitKind.Head, player.lastHitKind);
    }
}
