namespace Holdout.Tests.Mission;

/// <summary>In a mission the player carries every weapon of the catalogue, but his switch (Q, the wheel,
/// the number keys) brings up only the ones he owns, going on from the equipped one.</summary>
public class MissionWeaponSwitchTests
{
    /// <summary>A mission past its start-up with the given weapons owned and one equipped; switches are instant.</summary>
    private static (MissionWorld w, WeaponInventory inv) Mission(int equipped, params int[] owned)
    {
        var w = MissionWorld.Create(prefs: () =>
        {
            Catalogues.Register();
            foreach (int n in owned) Storage.SetInt("HasWeaponNumber" + n, 1);
            Storage.SetInt("SelectedWeapon", equipped);
        });
        var inv = w.Player.InventoryComponent!;
        inv.switchTime = 0f;
        w.Player.invulnerable = true;
        w.RunPastStartUp();
        MissionWorld.Run(0.2);
        Assert.Equal(equipped, inv.currentSlot);
        return (w, inv);
    }

    /// <summary>Press a key for one frame and let the switch finish.</summary>
    private static void Press(Key key)
    {
        Input.Tap(key);
        MissionWorld.Run(0.2);
    }

    private static void Wheel(float notches)
    {
        Input.MoveMouse(System.Numerics.Vector2.Zero, notches);
        MissionWorld.Run(0.2);
    }

    [Fact]
    public void With_only_the_pistol_owned_Q_the_wheel_and_the_number_keys_keep_the_pistol()
    {
        var (w, inv) = Mission(0);
        Press(KitKeys.NextWeapon);
        Assert.Equal(0, inv.currentSlot);
        Wheel(-1f);
        Wheel(1f);
        Assert.Equal(0, inv.currentSlot);
        foreach (var k in KitKeys.Slots.Take(7)) Press(k);
        Assert.Equal(0, inv.currentSlot);
        Assert.Equal("Pistol", inv.currentWeapon!.Name);
        // The HUD and the set-up still reach every weapon the player carries.
        Assert.Equal(Catalogues.WeaponAssetNames.Count, inv.weaponSlots.Count);
    }

    [Fact]
    public void With_two_weapons_owned_Q_goes_back_and_forth_between_them_starting_from_the_equipped_one()
    {
        var (w, inv) = Mission(4, 0, 4);            // the pistol and the sniper rifle, the rifle equipped
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            Press(KitKeys.NextWeapon);
            seen.Add(inv.currentSlot);
        }
        Assert.Equal([0, 4, 0, 4], seen);
        Wheel(1f);                                  // previous
        Assert.Equal(0, inv.currentSlot);
        Wheel(-1f);                                 // next
        Assert.Equal(4, inv.currentSlot);
        Press(KitKeys.Slots[2]);                    // the shotgun is not owned
        Assert.Equal(4, inv.currentSlot);
        Press(KitKeys.Slots[0]);
        Assert.Equal(0, inv.currentSlot);
    }

    [Fact]
    public void A_press_during_a_switch_goes_on_from_the_weapon_being_raised()
    {
        var (w, inv) = Mission(2, 0, 2, 5);
        inv.switchTime = 0.25f;
        Input.Tap(KitKeys.NextWeapon);
        MissionWorld.Run(0.1);                      // still lowering the shotgun towards the LMG
        Assert.True(inv.switching);
        Press(KitKeys.NextWeapon);
        MissionWorld.Run(1);
        Assert.Equal(0, inv.currentSlot);           // shotgun → LMG → pistol, not shotgun → LMG twice
    }
}
