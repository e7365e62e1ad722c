/*
 * Checks an NPC's parts one at a time: how the roster picks a target, how the health component
 * provokes and kills, and how the gun fires. Each test starts with NpcWorld.Create, which rebuilds
 * the world and runs the clock past the first second, then adds NPCs that run no behaviour of
 * their own. Targets therefore change only through the calls a test makes, such as ClosestTarget
 * or ApplyDamage, and the results are read back from the NPC's fields. Game time moves only when a
 * test steps it, so an assertion placed before a step proves that the work was done inside the
 * call itself.
 */
namespace Holdout.Tests.AI;

/// <summary>The roster's target choice, the health component's provocation and death, the gun.</summary>
public class NpcKitTests
{
    public enum Stance { Standing, Crouching, Prone }

    /// <summary>
    /// The rows sit 0.1 m to either side of a limit, so a small shift in a range, or in where
    /// distance is measured from, flips a result.
    /// </summary>
    [Theory]
    [InlineData(Stance.Standing, 29.9f, false, true)]
    [InlineData(Stance.Standing, 30.1f, false, false)]
    [InlineData(Stance.Crouching, 11.9f, false, true)]
    [InlineData(Stance.Crouching, 12.1f, false, false)]
    [InlineData(Stance.Prone, 8.9f, false, true)]
    [InlineData(Stance.Prone, 9.1f, false, false)]
    [InlineData(Stance.Prone, 29.9f, true, true)]   // once heard, hiding low no longer helps
    public void Detection_range_is_30_12_and_9_metres(Stance stance, float distance, bool heard, bool targeted)
    {
        var w = NpcWorld.Create();
        var npc = NpcWorld.Npc(Vector3.Zero);
        // The roster measures from the NPC's position (its feet) to where the player stands (his feet).
        w.PlacePlayer(new Vector3(distance, 0f, 0f));
        // Guards the set-up: with only 0.1 m to spare, a player placed slightly off would make the
        // row test the wrong side of the limit.
        Assert.Equal(distance, Vector3.Distance(w.PlayerPosition, npc.Transform.Position), 3);
        // Standing is the case where neither flag is set.
        w.Motor.isCrouching = stance == Stance.Crouching;
        w.Motor.isProne = stance == Stance.Prone;
        npc.heardPlayer = heard;
        // The roster returns nothing here; it writes its choice into the NPC's target fields. When
        // nobody qualifies the fields stay as they were, which for this new NPC means not the
        // player.
        w.Roster.ClosestTarget(npc.GameObject, npc, npc.Transform.Position, npc.attackRangeAmt, npc.factionNum);
        Assert.Equal(targeted, npc.target == w.PlayerObj.Transform);
        if (targeted)
        {
            // The player has no NPC brain, so a player target is marked by a null
            // TargetAIComponent, and the aim height comes from his body instead of an eyeHeight
            // field.
            Assert.Equal(w.BodyEyeHeight, npc.targetEyeHeight, 4);
            Assert.Null(npc.TargetAIComponent);
        }
    }

    [Fact]
    public void The_nearest_hostile_npc_wins_over_a_farther_player_and_friends_never_target_him()
    {
        var w = NpcWorld.Create();
        w.PlacePlayer(new Vector3(0f, 0f, 20f));
        var enemy = NpcWorld.Npc(Vector3.Zero);
        // Distances from the enemy are 20 m to the player, 8 m to the ally, 2 m to sameSide and 1
        // m to the bystander. The two nearest must be passed over because of their factions, so
        // distance alone would give the wrong answer.
        var ally = NpcWorld.Npc(new Vector3(8f, 0f, 0f), configure: a => { a.factionNum = 1; a.eyeHeight = 1.5f; });
        var sameSide = NpcWorld.Npc(new Vector3(2f, 0f, 0f));
        var bystander = NpcWorld.Npc(new Vector3(1f, 0f, 0f), configure: a => a.factionNum = 7);
        TestWorld.Step(2); // first frames: everyone enrols
        // Enrolment needs frames to run; an NPC missing from the list could not be chosen, and the
        // choices below would prove nothing.
        Assert.Equal(4, w.Roster.Npcs.Count);

        w.Roster.ClosestTarget(enemy.GameObject, enemy, enemy.Transform.Position, 30f, 2);
        Assert.Same(ally, enemy.TargetAIComponent);
        Assert.Same(ally.Transform, enemy.target);
        Assert.Equal(1.5f, enemy.targetEyeHeight);
        // The choice also fills in the aim point: the ally's position raised by its own eye
        // height, 1.5 here.
        Assert.Equal(ally.Transform.Position + Vec3.Up * 1.5f, enemy.lastVisibleTargetPosition);

        // The player steps closer than the ally: he becomes the target.
        w.PlacePlayer(new Vector3(0f, 0f, 3f));
        // The player is now 3 m away against the ally's 8 m. The call searches afresh and does not
        // hold on to the ally it picked before.
        w.Roster.ClosestTarget(enemy.GameObject, enemy, enemy.Transform.Position, 30f, 2);
        Assert.Same(w.PlayerObj.Transform, enemy.target);

        // The ally (faction 1) fights the enemies, never the player, and ignores faction 7.
        w.Roster.ClosestTarget(ally.GameObject, ally, ally.Transform.Position, 30f, 1);
        // Seen from the ally at x = 8, sameSide is 6 m away, the bystander 7 m and the first enemy
        // 8 m, so the nearest hostile is sameSide.
        Assert.Same(sameSide, ally.TargetAIComponent);
        // Both faction 2 NPCs are 1 m from the bystander and the player is about 3.2 m away, yet
        // the player is chosen.
        w.Roster.ClosestTarget(bystander.GameObject, bystander, bystander.Transform.Position, 30f, 7);
        Assert.Same(w.PlayerObj.Transform, bystander.target); // other factions fight only the player
    }

    [Fact]
    public void Destroyed_entries_are_skipped_and_with_nothing_found_the_old_target_stays()
    {
        var w = NpcWorld.Create();
        // At 60 m the player is outside the 30 m range passed below, which leaves the destroyed
        // ally as the only possible candidate.
        w.PlacePlayer(new Vector3(0f, 0f, 60f));
        var enemy = NpcWorld.Npc(Vector3.Zero);
        var ally = NpcWorld.Npc(new Vector3(5f, 0f, 0f), configure: a => a.factionNum = 1);
        TestWorld.Step(2);
        GameObject.Destroy(ally.GameObject);
        TestWorld.Step();
        // A transform that belongs to nobody tells "left alone" apart from both "cleared to null"
        // and "chosen again".
        var old = new GameObject("Old target").Transform;
        enemy.target = old;
        w.Roster.ClosestTarget(enemy.GameObject, enemy, enemy.Transform.Position, 30f, 2);
        Assert.Same(old, enemy.target);
        Assert.Single(w.Roster.Npcs);
    }

    [Fact]
    public void A_hunter_always_gets_the_player()
    {
        var w = NpcWorld.Create();
        // The player is five times farther off than the 30 m range, and a hostile NPC stands 3 m
        // away; huntPlayer has to override both range and nearness.
        w.PlacePlayer(new Vector3(0f, 0f, 150f));
        var hunter = NpcWorld.Npc(Vector3.Zero, configure: a => a.huntPlayer = true);
        NpcWorld.Npc(new Vector3(3f, 0f, 0f), configure: a => a.factionNum = 1);
        TestWorld.Step(2);
        w.Roster.ClosestTarget(hunter.GameObject, hunter, hunter.Transform.Position, 30f, 2);
        Assert.Same(w.PlayerObj.Transform, hunter.target);
    }

    // ---- health ----

    private static DamageInfo FromPlayer(NpcWorld w, float amount) => new()
    {
        amount = amount, attacker = w.PlayerObj, fromPlayer = true, sourcePosition = w.PlayerPosition,
    };

    /// <summary>
    /// Explosion still names the player's object as the attacker but sets isExplosion and leaves
    /// fromPlayer unset, so naming an attacker is not enough to provoke.
    /// </summary>
    public enum Attacker { Player, EnemyOfOtherFaction, SameFaction, Explosion, NoAttacker }

    /// <summary>
    /// Every 40-point row leaves 60 of 100 hit points before the second hit, so among those rows
    /// only the kind of attacker decides the outcome.
    /// </summary>
    [Theory]
    [InlineData(Attacker.Player, 40f, true)]            // 60 hit points before the second hit: below 65 %
    [InlineData(Attacker.Player, 30f, false)]           // 70 before the second hit: not yet
    [InlineData(Attacker.EnemyOfOtherFaction, 40f, true)]
    [InlineData(Attacker.SameFaction, 40f, false)]
    [InlineData(Attacker.Explosion, 40f, false)]
    [InlineData(Attacker.NoAttacker, 40f, false)]
    public void A_hurt_npc_turns_against_its_attacker_below_65_percent(Attacker who, float firstHit, bool provoked)
    {
        var w = NpcWorld.Create();
        // Faction 3 is shared with the friend alone; the foe is faction 1, and its eye height of
        // 1.4 is set so that it can be recognised when copied below.
        var npc = NpcWorld.Npc(Vector3.Zero, configure: a => a.factionNum = 3);
        var friend = NpcWorld.Npc(new Vector3(4f, 0f, 0f), configure: a => a.factionNum = 3);
        var foe = NpcWorld.Npc(new Vector3(-4f, 0f, 0f), configure: a => { a.factionNum = 1; a.eyeHeight = 1.4f; });
        var health = npc.HealthComponent!;
        DamageInfo Hit(float amount) => who switch
        {
            Attacker.Player => FromPlayer(w, amount),
            Attacker.EnemyOfOtherFaction => new DamageInfo { amount = amount, attacker = foe.GameObject },
            Attacker.SameFaction => new DamageInfo { amount = amount, attacker = friend.GameObject },
            Attacker.Explosion => new DamageInfo { amount = amount, attacker = w.PlayerObj, isExplosion = true },
            _ => new DamageInfo { amount = amount },
        };
        health.ApplyDamage(Hit(firstHit));
        Assert.False(npc.damaged); // the first hit never provokes (100 % before it)
        Assert.Equal(Time.GameTime, npc.attackedTime);
        // Moves the clock on, so that the next check of attackedTime can pass only if the second
        // hit stamps it again.
        TestWorld.Step(3);
        // Provocation is judged on the hit points held before the damage is taken: 40 then 5 is
        // judged at 60 and provokes, 30 then 5 is judged at 70 and does not. The size of this hit
        // does not matter.
        health.ApplyDamage(Hit(5f));
        Assert.Equal(Time.GameTime, npc.attackedTime); // every hit stamps the time
        Assert.Equal(provoked, npc.damaged);
        if (!provoked) return;
        if (who == Attacker.Player)
        {
            Assert.Same(w.PlayerObj.Transform, npc.target);
            Assert.True(npc.playerAttacked);
            Assert.Null(npc.TargetAIComponent);
        }
        else
        {
            Assert.Same(foe, npc.TargetAIComponent);
            Assert.Same(foe.Transform, npc.target);
            Assert.Equal(1.4f, npc.targetEyeHeight);
        }
    }

    [Fact]
    public void Friendly_fire_is_ignored_when_set_and_a_damaged_npc_keeps_its_first_attacker()
    {
        var w = NpcWorld.Create();
        // The two faction 1 NPCs take the same 40 and 5 points from the player and differ only in
        // ignoreFriendlyFire, so that flag alone explains the different outcomes.
        var calm = NpcWorld.Npc(Vector3.Zero, configure: a => { a.factionNum = 1; a.ignoreFriendlyFire = true; });
        var hot = NpcWorld.Npc(new Vector3(3f, 0f, 0f), configure: a => a.factionNum = 1);
        var foe = NpcWorld.Npc(new Vector3(-4f, 0f, 0f));
        calm.HealthComponent!.ApplyDamage(FromPlayer(w, 40f));
        calm.HealthComponent.ApplyDamage(FromPlayer(w, 5f));
        Assert.False(calm.damaged);
        Assert.False(calm.playerAttacked);

        hot.HealthComponent!.ApplyDamage(FromPlayer(w, 40f));
        hot.HealthComponent.ApplyDamage(FromPlayer(w, 5f));
        Assert.True(hot.playerAttacked);
        // At 55 hit points this hit from a hostile NPC would provoke one that was still calm; the
        // damaged state already set keeps the target from changing.
        hot.HealthComponent.ApplyDamage(new DamageInfo { amount = 5f, attacker = foe.GameObject });
        Assert.Same(w.PlayerObj.Transform, hot.target); // still after the player
    }

    [Fact]
    public void Death_raises_Died_once_stops_the_voice_leaves_the_roster_and_clears_the_body_away()
    {
        var w = NpcWorld.Create();
        var npc = NpcWorld.Npc(Vector3.Zero);
        // The NPC must be enrolled first, or the empty roster checked after its death would show
        // nothing.
        TestWorld.Step(2);
        int died = 0;
        object? sender = null;
        npc.Died += (s, _) => { died++; sender = s; };
        var health = npc.HealthComponent!;
        health.removeBodyTime = 3f;
        // 150 points exceed the full 100, so this hit kills; the second hit and Kill then act on a
        // dead NPC and must not raise Died again.
        health.ApplyDamage(FromPlayer(w, 150f));
        health.ApplyDamage(FromPlayer(w, 150f));
        health.Kill();
        Assert.Equal(1, died);
        Assert.Same(npc, sender);
        Assert.True(health.dead);
        // No frame has been stepped since the kill, so disabling the brain and gun, leaving the
        // roster and adding the ragdoll all happen within the calls above.
        Assert.False(npc.Enabled);
        Assert.Empty(w.Roster.Npcs);
        Assert.NotNull(npc.GetComponent<Ragdoll>());
        Assert.False(npc.GunnerComponent!.Enabled);
        // With removeBodyTime at 3, the body must still exist after about 2.9 s and be gone by
        // about 3.1 s.
        TestWorld.StepUntilGameTime(Time.GameTimeExact + 2.9);
        Assert.True(npc.GameObject.IsAlive);
        TestWorld.StepUntilGameTime(Time.GameTimeExact + 0.2);
        Assert.False(npc.GameObject.IsAlive);
        Assert.Single(TestWorld.TraceEvents("NpcDied"));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    public void A_dying_body_plays_its_death_motion_for_the_delay_then_the_ragdoll_takes_it(float delay)
    {
        var w = NpcWorld.Create();
        var npc = NpcWorld.Npc(Vector3.Zero);
        // NpcWorld's NPC has no animator, so one is added on a child object to make the death
        // motion observable.
        var animator = new GameObject("Model", npc.Transform).AddComponent<Animator>();
        TestWorld.Step(2);
        var health = npc.HealthComponent!;
        health.ragdollDelay = delay;
        health.ApplyDamage(FromPlayer(w, 500f));
        var ragdoll = npc.GetComponent<Ragdoll>()!;
        // For 0.3 the ragdoll is checked at about 0.25 s and 0.35 s, either side of the delay. For
        // 0 this block is skipped and the ragdoll must already be active when ApplyDamage returns,
        // with no frame stepped.
        if (delay > 0f)
        {
            Assert.True(animator.GetBool("Dead"));
            Assert.True(animator.Enabled);
            Assert.False(ragdoll.IsActive);
            TestWorld.StepUntilGameTime(Time.GameTimeExact + delay - 0.05);
            Assert.False(ragdoll.IsActive);
            TestWorld.StepUntilGameTime(Time.GameTimeExact + 0.1);
        }
        Assert.True(ragdoll.IsActive);
        Assert.False(animator.Enabled);
    }

    [Fact]
    public void A_landed_round_and_the_start_of_a_reload_each_set_their_motion_once()
    {
        var w = NpcWorld.Create();
        var npc = NpcWorld.Npc(Vector3.Zero);
        var animator = new GameObject("Model", npc.Transform).AddComponent<Animator>();
        npc.GameObject.AddComponent<Game.SoldierMotions>().animator = animator;
        TestWorld.Step(2);
        // Baseline: the start-up frames must not raise the trigger, or the check after the hit
        // could pass without it.
        Assert.False(animator.GetTrigger("Hit"));
        npc.HealthComponent!.ApplyDamage(FromPlayer(w, 5f));
        TestWorld.Step(1);
        Assert.True(animator.ConsumeTrigger("Hit"));
        // The trigger was consumed just above, so finding it unset a frame later shows that one
        // hit raises it once and not on every frame.
        TestWorld.Step(1);
        Assert.False(animator.GetTrigger("Hit"));

        var gun = npc.GunnerComponent!;
        gun.Enabled = false; // hold the reload flag where the test puts it
        // The flag stays true through the steps below, so the motion has to be started by its
        // change from false to true; reacting to its value would raise the trigger again after it
        // is consumed.
        gun.reloading = true;
        TestWorld.Step(1);
        Assert.True(animator.ConsumeTrigger("Reload"));
        TestWorld.Step(2);
        Assert.False(animator.GetTrigger("Reload"));
    }

    [Fact]
    public void A_subscriber_removed_during_Died_does_not_stop_the_others()
    {
        var w = NpcWorld.Create();
        var npc = NpcWorld.Npc(Vector3.Zero);
        var calls = new List<string>();
        // Declared before it is assigned because the first handler captures the variable itself
        // and reads it only when Died is raised, by which time it holds the real handler.
        EventHandler? second = null;
        EventHandler first = (_, _) => { calls.Add("first"); npc.Died -= second; };
        second = (_, _) => calls.Add("second");
        EventHandler third = (_, _) => calls.Add("third");
        npc.Died += first;
        npc.Died += second;
        npc.Died += third;
        npc.HealthComponent!.Kill(w.PlayerObj);
        // Delegates are immutable: removing a handler builds a new list and leaves the one being
        // called untouched. The second handler therefore still runs this time, and the order is
        // that of subscription.
        Assert.Equal(["first", "second", "third"], calls);
    }

    [Fact]
    public void A_headshot_on_an_enemy_names_its_brain()
    {
        NpcWorld.Create();
        var npc = NpcWorld.Npc(Vector3.Zero);
        IDamageable health = npc.HealthComponent!;
        Assert.Same(npc, health.HeadshotSender);
        // Together with the check above this covers the whole chain for a headshot: the head's hit
        // zone leads to the health component, which names the NPC as sender.
        var head = npc.Transform.Find("Head")!.GameObject.GetComponent<HitZone>()!;
        Assert.Same(health, head.Owner);
    }

    // ---- gun ----

    [Fact]
    public void OpenFire_returns_at_once_and_the_burst_finishes_over_the_next_frames()
    {
        var w = NpcWorld.Create();
        w.PlacePlayer(new Vector3(0f, 0f, 6f));
        var npc = NpcWorld.Npc(Vector3.Zero);
        var gun = npc.GunnerComponent!;
        // Equal limits fix the burst at three rounds, and zero spread makes each round follow the
        // aim line, so the counts and the damage below are exact.
        gun.burstMin = gun.burstMax = 3;
        gun.baseSpread = gun.spreadPerMetre = 0f;
        ((INpcBrain)npc).TargetPlayer();
        // Nothing here runs the sight test that would supply an aim point, so the test sets one at
        // the player's aim height.
        npc.lastVisibleTargetPosition = w.PlayerPosition + Vec3.Up * w.BodyEyeHeight;
        float hp = w.Character.hitPoints;
        Assert.True(gun.OpenFire());
        // The first round leaves inside the call itself and the other two wait for later frames,
        // hence one fired and two left.
        Assert.Equal(1, gun.shotsFired);
        Assert.Equal(2, gun.BurstLeft);
        Assert.False(gun.OpenFire()); // within the fire interval: nothing
        TestWorld.StepUntilGameTime(Time.GameTimeExact + 0.5);
        Assert.Equal(3, gun.shotsFired);
        Assert.Equal(3, gun.hitsOnPlayer);                     // aimed straight, no spread: every round lands
        Assert.Equal(hp - 3 * gun.damage, w.Character.hitPoints, 3);
        TestWorld.StepUntilGameTime(Time.GameTimeExact + gun.fireInterval);
        Assert.True(gun.OpenFire());
    }

    [Theory]
    [InlineData(2, false)] // a comrade: the round stops in him and does no harm
    [InlineData(1, true)]  // an enemy of the other side is hurt
    public void Rounds_hurt_the_other_side_only(int otherFaction, bool hurt)
    {
        NpcWorld.Create();
        var shooter = NpcWorld.Npc(Vector3.Zero);
        var other = NpcWorld.Npc(new Vector3(0f, 0f, 6f), 180f, a => a.factionNum = otherFaction);
        var gun = shooter.GunnerComponent!;
        // A burst of one is spent inside OpenFire, so the hit points can be checked without
        // stepping a frame.
        gun.burstMin = gun.burstMax = 1;
        gun.baseSpread = gun.spreadPerMetre = 0f;
        // One metre up lies within the body capsule, which spans 0 to 1.5 m, and below the head
        // sphere, which starts at 1.45 m. The expected loss is therefore the plain gun damage.
        shooter.lastVisibleTargetPosition = other.Transform.Position + Vec3.Up * 1.0f;
        Assert.True(gun.OpenFire());
        Assert.Equal(hurt ? 100f - gun.damage : 100f, other.HealthComponent!.hitPoints, 3);
    }

    [Fact]
    public void Spread_grows_with_distance_and_an_empty_magazine_reloads()
    {
        var w = NpcWorld.Create();
        var npc = NpcWorld.Npc(Vector3.Zero);
        var gun = npc.GunnerComponent!;
        Assert.True(gun.SpreadAt(30f) > gun.SpreadAt(10f));
        Assert.True(gun.SpreadAt(10f) > gun.SpreadAt(0f));
        // At 10 km the growth with distance has been cut off, so the result equals maxSpread
        // exactly.
        Assert.Equal(gun.maxSpread, gun.SpreadAt(10_000f));
        // One round against a burst of three: the magazine runs dry on the first shot, and the
        // reload must begin within that same call.
        gun.rounds = 1;
        gun.burstMin = gun.burstMax = 3;
        Assert.True(gun.OpenFire());
        Assert.True(gun.reloading);
        Assert.Equal(0, gun.rounds);
        // The extra 0.05 s carries the clock past the end of the reload, after which the magazine
        // is back to its full size.
        TestWorld.StepUntilGameTime(Time.GameTimeExact + gun.reloadTime + 0.05);
        Assert.False(gun.reloading);
        Assert.Equal(gun.magazineSize, gun.rounds);
    }
}
