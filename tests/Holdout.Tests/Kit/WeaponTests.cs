/*
 * Checks WeaponController's rounds, reserve, events, reloading and hits from two setups.
 * LooseWeapon gives a bare weapon whose events are logged with their sender; PlayerFacingTarget
 * gives a player holding a named weapon, with a recording target straight ahead. Many checks
 * compare a whole log, so both the order of entries and the absence of extra ones matter. TryFire
 * is used where the answer to a refused shot counts, and Fire where only the shot's effects do.
 */
namespace Holdout.Tests.PlayerKit;

public class WeaponTests
{
    /// <summary>
    /// The object is switched off before the component is added, so with active false the weapon's
    /// first activation is left to the test. The handlers are attached after AddComponent, so the
    /// log holds only what is raised from then on.
    /// </summary>
    private static (WeaponController w, List<(string evt, object? sender)> log) LooseWeapon(bool active = true)
    {
        TestWorld.Fresh();
        var go = new GameObject("Rifle");
        go.SetActive(active);
        var w = go.AddComponent<WeaponController>();
        var log = new List<(string, object?)>();
        w.Fired += (s, _) => log.Add(("Fired", s));
        w.AmmoChanged += (s, _) => log.Add(("AmmoChanged", s));
        w.BulletsChanged += (s, _) => log.Add(("BulletsChanged", s));
        return (w, log);
    }

    [Fact]
    public void Setting_the_rounds_raises_BulletsChanged_and_setting_the_reserve_raises_AmmoChanged_with_the_weapon_as_sender()
    {
        var (w, log) = LooseWeapon();
        w.bullets = 17;
        Assert.Equal([("BulletsChanged", (object?)w)], log);
        log.Clear();
        w.ammo = 90;
        Assert.Equal([("AmmoChanged", (object?)w)], log);
        Assert.Equal(17, w.bullets);
        Assert.Equal(90, w.ammo);
        log.Clear();
        w.bullets = 17; // setting the same value still announces it
        Assert.Single(log);
    }

    [Fact]
    public void Values_set_on_an_inactive_weapon_are_limited_when_it_first_becomes_active()
    {
        var (w, log) = LooseWeapon(active: false);
        w.magazineSize = 30;
        w.maxAmmo = 120;
        w.bullets = 45;
        w.ammo = 500;
        // Setting the values has already raised events; clearing them means that those found below
        // come from the activation.
        log.Clear();
        w.GameObject.SetActive(true);
        Assert.Equal(30, w.bullets);
        Assert.Equal(120, w.ammo);
        Assert.Contains(("BulletsChanged", (object?)w), log);
        Assert.Contains(("AmmoChanged", (object?)w), log);
        // Only the first activation limits them.
        w.GameObject.SetActive(false);
        // 45 is above the magazine size of 30 and survives this time, since the limit was spent on
        // the first activation.
        w.bullets = 45;
        w.GameObject.SetActive(true);
        Assert.Equal(45, w.bullets);
    }

    [Fact]
    public void A_shot_takes_a_round_raises_Fired_and_notes_its_start_time()
    {
        var (w, log) = LooseWeapon();
        w.bullets = 3;
        TestWorld.Step(10);
        log.Clear();
        Assert.True(w.TryFire());
        Assert.Equal(2, w.bullets);
        // The round is taken before Fired is raised, so a Fired handler already sees two rounds
        // left. AmmoChanged is absent because a shot does not touch the reserve.
        Assert.Equal([("BulletsChanged", (object?)w), ("Fired", w)], log);
        Assert.Equal(Time.GameTime, w.shotStartTime);
        Assert.False(w.TryFire()); // the fire interval has not passed
    }

    [Fact]
    public void An_empty_magazine_clicks_and_reloads_from_the_reserve_after_the_reload_time()
    {
        var (w, _) = LooseWeapon();
        w.magazineSize = 30; w.bulletsPerReload = 30; w.reloadTime = 2f;
        w.bullets = 0; w.ammo = 45;
        TestWorld.Step();
        // Nothing here calls Reload: the refused shot itself starts it.
        Assert.False(w.TryFire());
        Assert.Single(TestWorld.TraceEvents("WeaponEmpty"));
        Assert.True(w.isReloading);
        // At 1.9 s of the 2 s the magazine is still empty, since the rounds arrive together at the
        // end. A further 0.2 s passes that point and moves 30 of the 45 reserve rounds, leaving
        // 15.
        TestWorld.StepUntilGameTime(Time.GameTime + 1.9);
        Assert.Equal(0, w.bullets);
        TestWorld.StepUntilGameTime(Time.GameTime + 0.2);
        Assert.False(w.isReloading);
        Assert.Equal(30, w.bullets);
        Assert.Equal(15, w.ammo);
    }

    [Fact]
    public void Shell_by_shell_loading_stops_when_the_reserve_runs_out()
    {
        var (w, _) = LooseWeapon();
        // One round goes in every 0.5 s, so the reserve of 3 is used up after about 1.5 s. That
        // leaves 2 + 3 = 5 in a magazine of 7, so the empty reserve ends the loading, not a full
        // magazine.
        w.magazineSize = 7; w.bulletsPerReload = 1; w.reloadTime = 0.5f;
        w.bullets = 2; w.ammo = 3;
        TestWorld.Step();
        w.Reload();
        TestWorld.StepUntilGameTime(Time.GameTime + 5);
        Assert.Equal(5, w.bullets);
        Assert.Equal(0, w.ammo);
        Assert.False(w.isReloading);
    }

    /// <summary>
    /// Selects the weapon through the inventory as in play, then removes spread and recoil so that
    /// shots go exactly where the player looks. The target is placed from the eye's position, so an
    /// unchanged aim hits its head.
    /// </summary>
    private static (PlayerCharacter p, WeaponController w, RecordingTarget t) PlayerFacingTarget(string weapon, float distance = 6f)
    {
        TestWorld.Fresh();
        KitTestKit.Floor();
        var p = KitTestKit.Player();
        p.MotorComponent!.body!.UseGravity = false; // the shooter stands still; these tests are about the shots
        TestWorld.Step();
        var inv = p.InventoryComponent!;
        // Without a switch time, the three steps below are enough for the selection coroutine to
        // finish.
        inv.switchTime = 0f;
        // The slot number is the name's position in WeaponModels.Names. IndexOf gives -1 for an
        // unknown name; the name check after the switch confirms which weapon is in hand.
        int slot = WeaponModels.Names.ToList().IndexOf(weapon);
        p.StartCoroutine(inv.SelectWeaponCo(slot, false, false));
        TestWorld.Step(3);
        var w = inv.currentWeapon!;
        Assert.Equal(weapon, w.Name);
        w.spread = 0f; w.moveSpread = 0f; w.recoilUp = 0f; w.recoilSide = 0f;
        var eye = p.LookComponent!.Transform.Position;
        var t = KitTestKit.Target(eye, distance);
        // Tests may fire without stepping first, so the new target's colliders must reach physics
        // here.
        Engine.Physics.SyncTransforms();
        // Headshot reports go into the target's own log, which puts them in one sequence with its
        // damage entries.
        p.HeadshotDelivered += (s, _) => t.log.Add("headshot " + (ReferenceEquals(s, t) ? "target" : s?.ToString()));
        return (p, w, t);
    }

    [Fact]
    public void A_headshot_is_reported_before_the_damage_and_once_per_body_part_per_shot()
    {
        var (_, w, t) = PlayerFacingTarget("Shotgun");
        int pellets = w.pelletsPerShot;
        // With a single pellet, one report per shot would prove nothing about several hits on the
        // same head.
        Assert.True(pellets > 1);
        w.Fire();
        Assert.True("headshot target" == t.log[0], string.Join(", ", t.log));
        Assert.Equal(1, t.log.Count(l => l.StartsWith("headshot")));
        // With 80 damage and 8 pellets, for example, each pellet would deal 80 / 8 * 2.5 = 25 to
        // the head.
        float perPellet = (float)w.damage / pellets * 2.5f; // the shot's damage is shared by its pellets
        Assert.True(pellets == t.log.Count(l => l == $"damage {perPellet:0.##} head"), string.Join(", ", t.log));

        // Once the fire interval has passed, a second shot reports again, so the limit of one
        // report applies per shot and not per target.
        TestWorld.StepUntilGameTime(Time.GameTime + w.fireInterval + 0.01);
        w.Fire();
        Assert.Equal(2, t.log.Count(l => l.StartsWith("headshot")));
    }

    [Fact]
    public void A_body_hit_takes_plain_damage_and_reports_no_headshot()
    {
        var (p, w, t) = PlayerFacingTarget("AssaultRifle");
        var look = p.LookComponent!;
        // Aims at a point 0.8 below the eye at the default distance of 6, which is about 7.6
        // degrees down; negative pitch looks down.
        look.pitch = -MathF.Atan2(0.8f, 6f) * Mathf.Rad2Deg; // down at the body
        // No step runs before the shot, so the new pitch has to be applied at once.
        look.Snap();
        w.Fire();
        Assert.Equal([$"damage {w.damage:0.##} body"], t.log);
    }

    [Fact]
    public void A_dead_target_takes_no_more_hits_and_pays_no_headshot()
    {
        var (_, w, t) = PlayerFacingTarget("SniperRifle");
        // The aim is still on the head, so an empty log shows that both the damage and the
        // headshot report are withheld.
        t.hitPoints = 0f;
        w.Fire();
        Assert.Empty(t.log);
    }

    [Fact]
    public void A_zone_marked_as_head_deals_at_least_double_damage()
    {
        TestWorld.Fresh();
        var z = new GameObject("Head").AddComponent<HitZone>();
        z.isHead = true;
        z.damageMultiplier = 1.2f;
        // A multiplier of 1.2 is raised to the head's minimum of 2, while 3 is above it and stays
        // as set.
        Assert.Equal(2f, z.EffectiveMultiplier);
        z.damageMultiplier = 3f;
        Assert.Equal(3f, z.EffectiveMultiplier);
    }

    [Fact]
    public void Recoil_kicks_the_look_up_and_settles_back()
    {
        var (p, w, _) = PlayerFacingTarget("AssaultRifle");
        // The helper set the recoil to zero, so it is turned on again here. The kick is in place
        // as soon as Fire returns, before any step.
        w.recoilUp = 2f;
        var look = p.LookComponent!;
        w.Fire();
        Assert.Equal(2f, look.recoilPitch, 3);
        TestWorld.Step(120);
        Assert.InRange(look.recoilPitch, 0f, 0.05f);
    }

    [Fact]
    public void Shot_effects_come_from_bounded_pools_however_long_the_fight()
    {
        var (_, w, _) = PlayerFacingTarget("LMG", distance: 30f);
        w.fireInterval = 0f;
        for (int i = 0; i < 600; i++)
        {
            // Refilling before every shot keeps a reload from interrupting the fire, and the zero
            // interval allows a shot in each frame.
            w.bullets = 10;
            w.Fire();
            TestWorld.Step();
        }
        var fx = ShotEffects.Instance;
        Assert.True(fx.PooledObjectCount <= fx.tracerCap + fx.casingCap + ShotEffects.SoundPool);
        // By now 600 shots have filled the pools, so 300 more must leave the number of live
        // objects exactly the same.
        int objects = Engine.Engine.LiveObjectCount;
        for (int i = 0; i < 300; i++)
        {
            w.bullets = 10;
            w.Fire();
            TestWorld.Step();
        }
        Assert.Equal(objects, Engine.Engine.LiveObjectCount);
        // Tracers fade and go dark again.
        TestWorld.Step(30);
        Assert.Equal(0, fx.ActiveTracers);
        Assert.True(fx.ActiveDecals <= fx.decalCap);
    }
}
