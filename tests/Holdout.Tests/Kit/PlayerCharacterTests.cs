/*
 * Checks the player character and the kit around it: health and death, the hurt hint, the use key
 * and weapon switching. StandingPlayer gives a player from the full template, settled on a floor
 * for ten frames. Health calls take effect and raise their events at once, so those tests read the
 * result without stepping, while the death fall, the use key and weapon switches need frames.
 * Death also reaches the input gate, whose three locks it sets.
 */
namespace Holdout.Tests.PlayerKit;

public class PlayerCharacterTests
{
    private static PlayerCharacter StandingPlayer() => KitTestKit.StandingPlayer();

    [Fact]
    public void The_player_reaches_every_kit_component_from_its_character()
    {
        var p = StandingPlayer();
        Assert.Equal("FPS Player", p.Name);
        Assert.NotNull(p.InputComponent);
        Assert.NotNull(p.MotorComponent);
        Assert.NotNull(p.LookComponent);
        Assert.NotNull(p.AimZoomComponent);
        Assert.NotNull(p.weaponObj);
        var inv = p.InventoryComponent!;
        Assert.Same(inv, p.weaponObj!.GetComponentInChildren<WeaponInventory>(true));
        // Slots must follow the order of WeaponModels.Names, because weapons are selected by slot
        // number.
        Assert.Equal(WeaponModels.Names, inv.weaponSlots.Select(s => s!.Name));
        Assert.All(inv.weaponSlots, s => Assert.NotNull(s!.GetComponent<WeaponController>()));
        var control = Camera.Main!.GetComponent<CameraControl>()!;
        Assert.Same(p.GameObject, control.playerObj);
        Assert.Same(p.weaponObj, control.weaponObj);
        // The look component sits on the camera's direct parent, so turning it turns the view.
        Assert.Same(p.LookComponent!.GameObject, Camera.Main.Transform.Parent!.GameObject);
    }

    /// <summary>
    /// Traced from 100: minus 30 is 70, plus 10 is 80, and plus 500 stops at 100. Then 60 off
    /// leaves 40, and the next 60 stops at 0 and kills. The last hit and the heal find a dead
    /// player and do nothing. That makes five changes and one death.
    /// </summary>
    [Fact]
    public void Death_raises_Died_once_and_every_change_raises_HealthChanged()
    {
        var p = StandingPlayer();
        int died = 0, changed = 0;
        var seen = new List<float>();
        p.Died += (s, _) => { died++; Assert.Same(p, s); };
        p.HealthChanged += (_, _) => { changed++; seen.Add(p.hitPoints); };
        p.ApplyDamage(30f);
        p.Heal(10f);
        p.Heal(500f);
        p.Heal(5f); // already full: no change, no event
        Assert.Equal([70f, 80f, 100f], seen);
        p.ApplyDamage(60f);
        p.ApplyDamage(60f);
        p.ApplyDamage(60f);
        p.Heal(50f);
        Assert.Equal(1, died);
        Assert.Equal(5, changed);
        Assert.True(p.isDead);
        Assert.Equal(0f, p.hitPoints);
        Assert.Single(TestWorld.TraceEvents("PlayerDied"));
    }

    [Fact]
    public void Death_locks_the_input_and_drops_the_view_to_the_floor()
    {
        var p = StandingPlayer();
        // The character's own position is at eye height and not at the feet, so its drop can be
        // read directly from Y.
        float eye = p.Transform.Position.Y;
        Assert.InRange(eye, 1.5f, 1.8f);
        p.ApplyDamage(1000f);
        Assert.True(p.InputComponent!.movementLocked && p.InputComponent.lookLocked && p.InputComponent.fireLocked);
        // One and a half seconds at 60 frames a second, time for the fall to finish. The locks
        // were already checked before any frame had run.
        TestWorld.Step(90);
        Assert.InRange(p.Transform.Position.Y, 0.2f, 0.45f);
        Assert.NotEqual(0f, p.LookComponent!.roll);
    }

    [Fact]
    public void An_invulnerable_player_shows_the_hurt_but_keeps_his_hit_points()
    {
        var p = StandingPlayer();
        p.invulnerable = true;
        int changed = 0;
        p.HealthChanged += (_, _) => changed++;
        // 500 would kill a normal player. Here the flash is still set, but with the hit points
        // unchanged HealthChanged must stay silent.
        p.ApplyDamage(500f, new Vector3(5f, 0f, 0f));
        Assert.Equal(100f, p.hitPoints);
        Assert.Equal(0, changed);
        Assert.True(p.hurtFlash > 0f);
    }

    [Theory]
    [InlineData(0f, 10f, 0f)]     // ahead
    [InlineData(10f, 0f, 90f)]    // to the right
    [InlineData(-10f, 0f, -90f)]  // to the left
    [InlineData(0f, -10f, 180f)]  // behind
    public void The_hurt_hint_points_to_where_the_damage_came_from(float x, float z, float expected)
    {
        var p = StandingPlayer();
        p.ApplyDamage(5f, p.Transform.Position + new Vector3(x, 0f, z));
        // Straight behind may come out as 180 or -180, which are the same direction, so sizes are
        // compared first and the sign is checked just for the other angles. Values are compared to
        // one decimal place.
        Assert.Equal(MathF.Abs(expected), MathF.Abs(p.HurtDirection), 1);
        if (expected != 180f) Assert.Equal(expected, p.HurtDirection, 1);
    }

    [Fact]
    public void The_player_sets_the_time_scale_to_1_on_his_first_frame()
    {
        TestWorld.Fresh();
        KitTestKit.Floor();
        Time.TimeScale = 0f;
        KitTestKit.Player();
        // Creating the player leaves the frozen time alone; the change comes with the first frame.
        // A level started at scale 0 depends on this to get going.
        Assert.Equal(0f, Time.TimeScale);
        TestWorld.Step();
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Counts the commands it receives. The slot test also borrows it as a plain component to run a
    /// coroutine on.
    /// </summary>
    private sealed class Npc : Component, ICommandableNpc
    {
        public int commands;
        public void CommandNPC() => commands++;
    }

    /// <summary>
    /// The box is 0.6 deep, so its near face is 0.3 closer than the given distance: 2.2 metres is
    /// within reach and 3.7 is not.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1)]
    [InlineData(4f, 0)]
    public void The_use_key_commands_an_NPC_looked_at_within_3_metres(float distance, int expected)
    {
        var p = StandingPlayer();
        var eye = p.LookComponent!.Transform.Position;
        var npc = new GameObject("Friend") { Layer = Layers.NPC };
        npc.Transform.Position = eye + new Vector3(0f, 0f, distance);
        npc.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 1.8f, 0.6f);
        var brain = npc.AddComponent<Npc>();
        Input.Tap(Key.E);
        TestWorld.Step(2);
        Assert.Equal(expected, brain.commands);
    }

    [Fact]
    public void Switching_slots_puts_the_old_weapon_away_and_raises_the_new_one()
    {
        var p = StandingPlayer();
        var inv = p.InventoryComponent!;
        Assert.Equal(0, inv.currentSlot);
        inv.SelectWeapon(2);
        Assert.True(inv.switching);
        // A switch has two halves, lowering the old weapon and raising the new one, each lasting
        // switchTime, with 0.05 seconds to spare.
        TestWorld.StepUntilGameTime(Time.GameTime + inv.switchTime * 2f + 0.05f);
        Assert.False(inv.switching);
        Assert.Equal(2, inv.currentSlot);
        Assert.Equal("Shotgun", inv.currentWeapon!.Name);
        Assert.Single(inv.weaponSlots, s => s!.ActiveSelf);
        Assert.True(inv.weaponSlots[2]!.ActiveSelf);
        // Next wraps around past the last slot.
        inv.SelectWeapon(inv.weaponSlots.Count - 1);
        TestWorld.Step(60);
        // From the last slot the next one is slot 0. The frames before this call let the previous
        // switch finish first.
        inv.SelectNextWeapon();
        TestWorld.Step(60);
        Assert.Equal(0, inv.currentSlot);
    }

    [Fact]
    public void The_switch_task_can_run_as_another_components_task_and_skips_empty_slots()
    {
        var p = StandingPlayer();
        var inv = p.InventoryComponent!;
        inv.weaponSlots[1] = null;
        var owner = TestWorld.Spawn<Npc>("Mission");
        // The coroutine runs on another object, so the switch must not rely on the inventory
        // having started it.
        var task = owner.StartCoroutine(inv.SelectWeaponCo(3, false, false));
        TestWorld.Step(60);
        Assert.True(task.IsDone);
        Assert.Equal("AssaultRifle", inv.currentWeapon!.Name);
        inv.SelectWeapon(0);
        TestWorld.Step(60);
        // Slot 1 was emptied above, so the next weapon after slot 0 is in slot 2.
        inv.SelectNextWeapon();
        TestWorld.Step(60);
        Assert.Equal(2, inv.currentSlot);
        // Choosing an empty slot ends the task before its first wait. It is done without a frame
        // being run, and the current weapon stays in hand.
        var bad = owner.StartCoroutine(inv.SelectWeaponCo(1, false, false));
        Assert.True(bad.IsDone);
        Assert.Equal(2, inv.currentSlot);
    }
}
