/*
 * Ties the rounds a soldier's gunner counts to what can be seen of them: the pose driver's state,
 * the flash object and the smoke count. Each test builds its own world and spawns from the hostile
 * template. The two firing tests then step one frame at a time and sample the state after each,
 * since a kick or a flash may show only between two longer steps. The last test fires nothing and
 * measures the flash's parts against the muzzle.
 */
namespace Holdout.Tests.AI;

/// <summary>The shipped soldier's rifle kicks in its hands at every round it fires, with the flash at the
/// muzzle and smoke near the camera; a soldier that holds fire never plays the kick.</summary>
public sealed class SoldierFireMotionTests
{
    /// <summary>
    /// With behave false the brain is switched off before any step, so the soldier does nothing
    /// unasked, while its gunner and animator still run.
    /// </summary>
    private static (Game.AI ai, PoseStateDriver driver, GameObject flash) Soldier(Vector3 feet, float yaw, bool behave)
    {
        var go = EnemyTemplate.Hostile.Instantiate(feet, Quat.Euler(0f, yaw, 0f));
        var ai = go.GetComponent<Game.AI>()!;
        if (!behave) ai.Enabled = false;
        var driver = (PoseStateDriver)go.GetComponentInChildren<Animator>()!.driver!;
        var flash = ai.GunnerComponent!.muzzleFlash!;
        return (ai, driver, flash);
    }

    [Fact]
    public void Each_round_of_a_burst_plays_the_fire_motion_and_a_soldier_holding_fire_never_does()
    {
        var w = NpcWorld.Create();
        w.PlacePlayer(new Vector3(0f, 0f, 6f));
        var shooter = Soldier(new Vector3(-0.8f, 0f, 0f), 0f, behave: false);
        var bystander = Soldier(new Vector3(0.8f, 0f, 0f), 0f, behave: false);
        TestWorld.Step(3);

        var gun = shooter.ai.GunnerComponent!;
        // Equal bounds pin the burst to three rounds, the number that both counts below must
        // reach.
        gun.burstMin = gun.burstMax = 3;
        gun.roundInterval = 0.4f; // longer than the kick, so every round starts it afresh from the aim
        ((INpcBrain)shooter.ai).TargetPlayer();
        // The brain is off, so the test itself supplies the target and the point where it was last
        // seen, at the height of the player's eyes.
        shooter.ai.lastVisibleTargetPosition = w.PlayerPosition + Vec3.Up * w.BodyEyeHeight;
        int smokeBefore = ShotEffects.Instance.ActiveSmoke;
        Assert.True(gun.OpenFire());

        int kicks = 0, flashFrames = 0;
        bool smoke = false;
        string? last = shooter.driver.CurrentState;
        var bystanderStates = new HashSet<string?>();
        for (int i = 0; i < 120; i++)
        {
            TestWorld.Step(1);
            string? now = shooter.driver.CurrentState;
            // Counts entries into Fire, not frames in it: a kick lasting several frames is one,
            // and two rounds without another state between them would also be one.
            if (now == "Fire" && last != "Fire") kicks++;
            last = now;
            if (shooter.flash.ActiveSelf) flashFrames++;
            smoke |= ShotEffects.Instance.ActiveSmoke > smokeBefore;
            bystanderStates.Add(bystander.driver.CurrentState);
            Assert.False(bystander.flash.ActiveSelf);
        }
        Assert.Equal(3, gun.shotsFired);
        Assert.Equal(3, kicks);
        Assert.NotEqual("Fire", shooter.driver.CurrentState); // the kick ends and the soldier stands again
        Assert.True(flashFrames > 0);
        Assert.True(smoke, "smoke at the muzzle near the camera");
        Assert.DoesNotContain("Fire", bystanderStates);
    }

    [Fact]
    public void A_soldier_that_sees_the_player_in_range_shoots_him_with_the_fire_motion()
    {
        var w = NpcWorld.Create();
        w.PlacePlayer(new Vector3(0f, 0f, 12f));
        var soldier = Soldier(Vector3.Zero, 0f, behave: true);
        ((INpcBrain)soldier.ai).TargetPlayer();
        var gun = soldier.ai.GunnerComponent!;

        bool fired = false;
        for (int i = 0; i < 60 * 10 && !fired; i++)
        {
            TestWorld.Step(1);
            fired = soldier.driver.CurrentState == "Fire";
        }
        Assert.True(gun.shotsFired > 0, "the soldier opened fire");
        Assert.True(fired, "and his rifle kicked");
    }

    [Fact]
    public void The_flash_is_light_at_the_muzzle_reaching_ahead_along_the_barrel_and_casts_no_shadow()
    {
        TestWorld.Fresh();
        // The yaw of 30 degrees keeps the barrel off the world axes, so a flame laid along world z
        // would fail below (cos 30 = 0.87).
        var gun = EnemyTemplate.Hostile.Instantiate(Vector3.Zero, Quat.Euler(0f, 30f, 0f)).GetComponent<NpcGunner>()!;
        TestWorld.Step(1);
        var flash = gun.muzzleFlash!;
        // The flash is inactive while no round is fired, so its parts are found only with inactive
        // objects included.
        var parts = flash.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        Assert.True(parts.Count >= 2, "a core and a flame");
        Assert.All(parts, r => Assert.False(r.CastShadow, r.GameObject.Name));
        Assert.All(parts, r => Assert.True(r.Material.Unlit, r.GameObject.Name));
        Vector3 barrel = gun.muzzle!.Forward;
        foreach (var r in parts)
        {
            // Every part sits at or ahead of the muzzle, none behind it inside the rifle.
            float ahead = Vector3.Dot(r.Transform.Position - gun.muzzle.Position, barrel);
            Assert.InRange(ahead, -0.01f, 0.3f);
        }
        // Single also fails on a second cone. A cone points along its Up, and 0.99 allows about 8
        // degrees off the barrel.
        var cone = parts.Single(r => r.Shape == MeshShape.Cone);
        Assert.True(Vector3.Dot(cone.Transform.Up, barrel) > 0.99f, "the flame's point goes along the barrel");
    }
}
