/*
 * Checks StartingAmmo, the component that hands out the first ammunition and then trims the
 * player's items to suit the level. Build makes a runtime, a rig and the component wired to it;
 * the first tick gives the ammunition, and SetWeapon then reads the saved level condition, removes
 * items and picks the start weapon. That order matters, because the expected counts assume the 100
 * units are already there.
 */
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Game.Mission;
using Longshot.Shooter;

namespace Longshot.Game.Tests.Mission;

public sealed class GunsCheckerTests : IDisposable
{
    /// <summary>
    /// Held for the whole test so that saved values stay in memory; xUnit makes a new instance for
    /// each test case and disposes it afterwards.
    /// </summary>
    private readonly MemoryPreferences _prefs = new();

    public void Dispose() => _prefs.Dispose();

    /// <summary>A rig with a loadout component: items[0] the ammunition, then the items of guns 2, 3 and 4.</summary>
    private static (Runtime Runtime, ShooterRig Rig, StartingAmmo Checker) Build()
    {
        // Clears what an earlier Build in the same test may have saved.
        Preferences.ResetMemory();
        var runtime = new Runtime();
        ShooterRig rig = ShooterRig.Build(new ShooterRigOptions { Kinematic = true });
        StartingAmmo checker = new GameObject("loadout").AddComponent<StartingAmmo>();
        checker.Player = rig.Root;
        // Guns counts from zero, so Guns[1] is gun 2. The expected counts below follow the order
        // of this array.
        checker.Items = new ItemType?[] { rig.Ammo, rig.Guns[1].Item, rig.Guns[2].Item, rig.Guns[3].Item };
        return (runtime, rig, checker);
    }

    [Fact]
    public void The_first_frame_gives_100_units_of_the_first_item_when_it_is_ammunition()
    {
        (Runtime runtime, ShooterRig rig, StartingAmmo checker) = Build();
        runtime.Tick(MissionWorld.Step);
        Assert.Same(rig.Inventory, checker.PI);
        Assert.Equal(100, rig.Inventory.Count(rig.Ammo));

        (Runtime other, ShooterRig rig2, StartingAmmo weaponFirst) = Build();
        // With a weapon in first place no ammunition is given, and the weapon is counted once, not
        // 100 times.
        weaponFirst.Items = new ItemType?[] { rig2.Guns[0].Item };
        other.Tick(MissionWorld.Step);
        Assert.Equal(0, rig2.Inventory.Count(rig2.Ammo));
        Assert.Equal(1, rig2.Inventory.Count(rig2.Guns[0].Item));
    }

    /// <summary>
    /// Conditions 0 and 11 take nothing, while 1 and 3 take guns 2 to 4. From 4 to 10 one gun and
    /// 99 units remain: gun 2 with start weapon 3, gun 4 with 2, or gun 3 with 4. The start
    /// weapon's number is thus not the number of the gun that is left.
    /// </summary>
    [Theory]
    // condition, items left (ammo, gun 2, gun 3, gun 4), start weapon
    [InlineData(0, new[] { 100, 1, 1, 1 }, 1)]
    [InlineData(1, new[] { 100, 0, 0, 0 }, 1)]
    [InlineData(3, new[] { 100, 0, 0, 0 }, 1)]
    [InlineData(4, new[] { 99, 1, 0, 0 }, 3)]
    [InlineData(5, new[] { 99, 1, 0, 0 }, 3)]
    [InlineData(6, new[] { 99, 0, 0, 1 }, 2)]
    [InlineData(8, new[] { 99, 0, 0, 1 }, 2)]
    [InlineData(9, new[] { 99, 0, 1, 0 }, 4)]
    [InlineData(10, new[] { 99, 0, 1, 0 }, 4)]
    [InlineData(11, new[] { 100, 1, 1, 1 }, 1)]
    public void SetWeapon_cuts_the_rig_down_by_the_saved_level_condition(int condition, int[] left, int startWeapon)
    {
        (Runtime runtime, ShooterRig rig, StartingAmmo checker) = Build();
        runtime.Tick(MissionWorld.Step);
        Preferences.SetInt("levelConditions", condition);

        checker.SetWeapon();

        int[] counts = checker.Items.Select(i => rig.Inventory.Count(i)).ToArray();
        Assert.Equal(left, counts);
        Assert.Equal(startWeapon, rig.Weapons.StartWeapon);
    }

    [Fact]
    public void A_loadout_without_a_player_logs_and_changes_nothing()
    {
        using var log = new LogCapture();
        var runtime = new Runtime();
        StartingAmmo checker = new GameObject("loadout").AddComponent<StartingAmmo>();
        runtime.Tick(MissionWorld.Step);
        Preferences.SetInt("levelConditions", 4);
        checker.SetWeapon();
        // Two errors in all over the first frame and the SetWeapon call, and neither throws.
        Assert.Equal(2, log.AtLeast(LogLevel.Error).Count());
    }
}
