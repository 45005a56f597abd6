/*
 * Exercises the inventory of a live shooter rig: units going into the reserve, items taken out
 * again, and ammo loaded straight into the clip. xUnit makes a new instance per test, so a test
 * starts from its own ShooterWorld, with 19 bullets in the clip and an empty reserve. Results are
 * read from return values, the rig's event state and the log lines that the world collects.
 */
using Longshot.Engine.Core;

namespace Longshot.Shooter.Tests;

public sealed class InventoryTests : IDisposable
{
    private readonly ShooterWorld _w = new();

    public void Dispose() => _w.Dispose();

    private ShooterInventory Inv => _w.Rig.Inventory;

    /// <summary>
    /// Keeps the order of logging, so a test can compare the whole sequence of outcomes.
    /// </summary>
    private string[] DebugLines => _w.Lines.Where(l => l.Text is "added" or "NotAdded").Select(l => l.Text).ToArray();

    [Fact]
    public void Giving_units_raises_the_reserve_at_once_up_to_the_capacity()
    {
        Assert.Equal(19, _w.BulletsLeft);
        Assert.Equal(6, Inv.GiveUnits(_w.Rig.Ammo, 6));
        Assert.Equal(25, _w.BulletsLeft);
        // The reserve already holds 6, so the capacity less 6 goes in; the return value is the
        // amount accepted, not the amount asked for.
        Assert.Equal(AmmoType.DefaultCapacity - 6, Inv.GiveUnits(_w.Rig.Ammo, 5000));
        Assert.Equal(AmmoType.DefaultCapacity, Inv.ReserveForCurrentWeapon);
        Assert.Equal(0, Inv.GiveUnits(_w.Rig.Ammo, 1));
        Assert.Equal(0, Inv.GiveUnits(_w.Rig.Ammo, -3));
    }

    [Fact]
    public void Removing_items_takes_at_most_what_is_there()
    {
        var key = new ItemType("key", 3);
        Assert.Equal(3, Inv.GiveItem(key, 5));
        Assert.Equal(2, Inv.RemoveItems(key, 2));
        Assert.Equal(1, Inv.RemoveItems(key, 9));
        Assert.Equal(0, Inv.RemoveItems(key));
        Assert.False(Inv.Has(key));
        Assert.Equal(0, Inv.RemoveItems(new ItemType("never given")));
    }

    [Fact]
    public void A_missing_item_type_is_logged_and_nothing_changes()
    {
        Assert.Equal(0, Inv.GiveUnits(null, 5));
        Assert.Contains(_w.Problems, p => p.Contains("no item type"));
    }

    [Fact]
    public void Add_new_ammo_loads_the_clip_in_hand_and_logs_whether_it_was_taken()
    {
        Inv.AddNewAmmo(5); // the clip is full
        Assert.Equal(19, _w.Events.CurrentWeaponClip);
        _w.Gun.Bank!.Units = 15;
        // From 15, just 4 of the 10 fit under 19, and a partial fill still logs "added".
        Inv.AddNewAmmo(10); // as many as fit
        Assert.Equal(19, _w.Events.CurrentWeaponClip);
        _w.Gun.Bank.Units = 15;
        Inv.AddNewAmmo(2);
        Assert.Equal(17, _w.Events.CurrentWeaponClip);
        Inv.AddNewAmmo(0);
        Assert.Equal(new[] { "NotAdded", "added", "added", "NotAdded" }, DebugLines);
        Assert.All(_w.Lines.Where(l => l.Text is "added" or "NotAdded"), l => Assert.Equal(LogLevel.Debug, l.Level));
    }

    [Fact]
    public void Add_new_ammo_without_a_weapon_in_hand_does_nothing()
    {
        ShooterRig rig = ShooterRig.Build(new ShooterRigOptions { Name = "bare", Active = false });
        for (int slot = 1; slot <= ShooterWeapons.SlotCount; slot++)
        {
            // Emptied before the rig is activated, so it starts with no weapon to take in hand.
            rig.Weapons.SetSlot(slot, null);
        }
        rig.Root.SetActive(true);
        Assert.Null(rig.Inventory.CurrentWeapon);
        rig.Inventory.AddNewAmmo(5);
        Assert.Empty(DebugLines);
        Assert.Equal(0, rig.Events.CurrentWeaponClip);
        Assert.Equal(0, rig.Inventory.ReserveForCurrentWeapon);
    }
}
