/*
 * Checks what a pull of the trigger does: the hit and its damage, dust, tracers and marks, recoil,
 * the pace of fire, and the move of rounds from reserve to clip. Targets are placed along -Z at
 * eye height and a tick passes before the shot. Shoot is a press and release, while HoldFire and
 * ReleaseFire keep the trigger down across frames. A tick is 0.02 s of simulated time, so the
 * expected shot counts follow from the number of frames.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;

namespace Longshot.Shooter.Tests;

public sealed class FiringTests : IDisposable
{
    private readonly ShooterWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Fact]
    public void The_rig_wields_the_start_weapon_with_a_full_clip_of_its_table_entry()
    {
        Assert.Equal(new[] { "4SniperA", "8SniperLow", "9SSG", "5Marksman" }, _w.Rig.Guns.Select(g => g.Name));
        // Guns stand in slot order, so slot n is Guns[n - 1].
        Assert.Equal(new[] { 19, 6, 20, 6 }, _w.Rig.Guns.Select(g => g.ClipCount));
        Assert.Equal(1, _w.Rig.Weapons.CurrentSlot);
        Assert.True(_w.Rig.Guns[0].GameObject.ActiveSelf);
        Assert.All(_w.Rig.Guns.Skip(1), g => Assert.False(g.GameObject.ActiveSelf));
        // Standing on the ground with the eye where the targets are put.
        Assert.Equal(ShooterWorld.EyeHeight, _w.Rig.View.Transform.Position.Y, 2);
    }

    /// <summary>
    /// Slot 1 is left out: the world's own rig starts with it, so it would not show that
    /// StartWeapon was read.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_rig_activated_later_wields_the_start_weapon_set_before(int slot)
    {
        // Built inactive, the rig takes up its weapon when SetActive runs, which leaves room to
        // set StartWeapon in between.
        ShooterRig rig = ShooterRig.Build(new ShooterRigOptions { Name = "late", Active = false, Position = new Vector3(10f, 0f, 0f) });
        rig.Weapons.StartWeapon = slot;
        rig.Root.SetActive(true);
        Assert.Equal(slot, rig.Weapons.CurrentSlot);
        Assert.Equal(ShooterRig.ClipSizes[slot - 1], rig.Events.CurrentWeaponClip);
        Assert.True(rig.Guns[slot - 1].GameObject.ActiveSelf);
    }

    [Fact]
    public void A_shot_hits_the_centred_target_only_and_applies_the_weapon_damage()
    {
        ShooterDamageHandler ahead = _w.TargetAhead("ahead", 30f, health: 250f);
        // At the same depth but 3 units to the side, about 6° off the line of fire.
        ShooterDamageHandler aside = _w.Target("aside", new Vector3(3f, ShooterWorld.EyeHeight, -30f), health: 250f);
        _w.Tick();

        _w.Shoot();

        Assert.Equal(1, _w.Rig.Weapons.ShotsFired);
        Assert.True(_w.Rig.Weapons.LastShotHit);
        Assert.Equal("ahead", _w.Rig.Weapons.LastHit.GameObject!.Name);
        Assert.Equal(250f - _w.Gun.Damage, ahead.Health);
        Assert.Equal(250f, aside.Health);
        // The clip of 19 less one round. Dust stays at 0 because a damageable target raises none.
        Assert.Equal(18, _w.Events.CurrentWeaponClip);
        Assert.Equal(0, _w.Rig.Effects.ActiveDust);
    }

    [Fact]
    public void A_shot_finds_the_damage_handler_on_a_parent_of_the_collider_hit()
    {
        var crate = new GameObject("crate");
        crate.Transform.Position = new Vector3(0f, ShooterWorld.EyeHeight, -15f);
        ShooterDamageHandler handler = crate.AddComponent(new ShooterDamageHandler { MaxHealth = 500f });
        var lid = new GameObject("lid");
        lid.Transform.SetParent(crate.Transform, false);
        // The collider is on the child alone, so the hit names the lid and the damage has to climb
        // to the crate's handler.
        lid.AddComponent<BoxCollider>();
        _w.Tick();

        _w.Shoot();

        Assert.Equal("lid", _w.Rig.Weapons.LastHit.GameObject!.Name);
        Assert.Equal(500f - _w.Gun.Damage, handler.Health);
    }

    [Fact]
    public void A_shot_into_something_undamageable_kicks_dust_where_it_lands_and_leaves_a_tracer()
    {
        _w.Wall(12f);
        _w.Tick();

        // Fire is held over a single tick, so the short-lived dust, tracer and muzzle flash are
        // read in the frame of the shot.
        _w.HoldFire();
        _w.Tick();

        Assert.Equal(1, _w.Rig.Effects.ActiveDust);
        Assert.Equal(1, _w.Rig.Effects.ActiveTracers);
        // The wall's centre is 12 ahead and its near face 0.25 closer, so the shot lands at 11.75.
        Assert.Equal(12f - 0.25f, -_w.Rig.Weapons.LastHit.Point.Z, 2);
        Assert.True(_w.Gun.MuzzleFlash!.ActiveSelf);

        _w.ReleaseFire();
        _w.Wait(1f);
        Assert.Equal(0, _w.Rig.Effects.ActiveDust);
        Assert.Equal(0, _w.Rig.Effects.ActiveTracers);
        Assert.False(_w.Gun.MuzzleFlash!.ActiveSelf);
    }

    [Fact]
    public void A_missed_shot_leaves_a_mark_on_the_surface_that_stays_a_while_and_fades_out()
    {
        _w.Wall(12f);
        _w.Tick();
        _w.Shoot();

        GameObject mark = Assert.Single(Marks(), m => m.ActiveSelf);
        Assert.Equal(1, _w.Rig.Effects.ActiveMarks);
        Vector3 hit = _w.Rig.Weapons.LastHit.Point;
        Assert.True(Vector3.Distance(hit, mark.Transform.Position) < 0.02f);
        // Flat on the wall, which faces the shooter: its thin axis points back along the shot.
        Vector3 thin = Vector3.Transform(Vector3.UnitY, mark.Transform.Rotation);
        Assert.True(Vector3.Dot(thin, Vector3.UnitZ) > 0.99f, thin.ToString());
        float alpha = mark.GetComponent<MeshRenderer>()!.Material!.Color.A;

        // The waits add up to 4, 7 and 8.5 s: the mark is at full strength, then faded to at most
        // 60 %, then gone.
        _w.Wait(4f);
        Assert.True(mark.ActiveSelf);
        Assert.Equal(alpha, mark.GetComponent<MeshRenderer>()!.Material!.Color.A, 3);
        _w.Wait(3f);
        Assert.True(mark.ActiveSelf);
        Assert.InRange(mark.GetComponent<MeshRenderer>()!.Material!.Color.A, 0.01f, alpha * 0.6f);
        _w.Wait(1.5f);
        Assert.False(mark.ActiveSelf);
        Assert.Equal(0, _w.Rig.Effects.ActiveMarks);
    }

    [Fact]
    public void Marks_come_from_a_fixed_pool_and_the_oldest_is_reused()
    {
        _w.Wall(12f);
        _w.Tick();
        // A long life keeps marks from running out between shots, so the pool alone limits how
        // many are active.
        _w.Rig.Effects.MarkLife = 120f;
        int pool = Marks().Count;
        // Counts shots and not passes, since a press can fire nothing, as on an empty clip; the
        // 200 only bounds the loop.
        for (int i = 0; i < 200 && _w.Rig.Weapons.ShotsFired <= pool; i++)
        {
            _w.Shoot();
            _w.Wait(0.6f);
        }
        // One shot more than there are marks: the last has to take over a used one, and the pool
        // does not grow.
        Assert.Equal(pool + 1, _w.Rig.Weapons.ShotsFired);
        Assert.Equal(pool, Marks().Count);
        Assert.Equal(pool, _w.Rig.Effects.ActiveMarks);
    }

    /// <summary>
    /// Lists the marks under the effects object by name, shown or hidden, so the count before the
    /// first shot is already the size of the pool.
    /// </summary>
    private List<GameObject> Marks()
    {
        var marks = new List<GameObject>();
        Transform effects = _w.Rig.Effects.Transform;
        for (int i = 0; i < effects.ChildCount; i++)
        {
            GameObject child = effects.GetChild(i).GameObject;
            if (child.Name == "shotMark")
            {
                marks.Add(child);
            }
        }
        return marks;
    }

    [Fact]
    public void Recoil_lifts_the_view_after_a_shot_and_settles_back()
    {
        _w.Shoot();
        float kick = _w.Rig.View.Recoil;
        Assert.True(kick > 0f);
        Assert.True(_w.Rig.View.Transform.Forward.Y > 0f);
        _w.Wait(1.5f);
        Assert.Equal(0f, _w.Rig.View.Recoil);
        Assert.Equal(0f, _w.Rig.View.Transform.Forward.Y, 4);
    }

    [Fact]
    public void Holding_fire_shoots_once_per_fire_interval_and_releasing_stops()
    {
        _w.Gun.FireInterval = 0.25f;
        _w.HoldFire();
        _w.Tick(46); // 0.9 s after the first shot: shots at 0, 0.25, 0.5 and 0.75 s
        // A fifth shot would be due at 1.0 s, a tenth of a second after the last frame.
        Assert.Equal(4, _w.Rig.Weapons.ShotsFired);
        _w.ReleaseFire();
        _w.Wait(2f);
        Assert.Equal(4, _w.Rig.Weapons.ShotsFired);
        Assert.False(_w.Events.Attack.Active);
    }

    [Fact]
    public void Tapping_faster_than_the_fire_interval_does_not_fire_faster()
    {
        _w.Gun.FireInterval = 0.25f;
        // Presses fall on multiples of 0.04 s, so with the interval counted from the last shot,
        // shots go off at 0, 0.28, 0.56 and 0.84 s: four of the 25.
        for (int i = 0; i < 25; i++)
        {
            _w.Shoot(); // a press every 0.04 s for a second
        }
        Assert.InRange(_w.Rig.Weapons.ShotsFired, 4, 5);
    }

    [Fact]
    public void An_emptied_clip_reloads_from_the_reserve_after_the_reload_time()
    {
        ShooterWeapon gun = _w.Gun;
        gun.FireInterval = 0.1f;
        gun.ReloadTime = 1f;
        // 3 loaded and 30 in reserve make 33. The interval of 0.1 s is five frames, so the shots
        // fall in frames 1, 6 and 11.
        gun.Bank!.Units = 3;
        _w.Rig.Inventory.GiveUnits(_w.Rig.Ammo, 30);
        Assert.Equal(33, _w.BulletsLeft);

        _w.HoldFire();
        _w.Tick(11); // three shots, then the clip is empty
        Assert.Equal(3, _w.Rig.Weapons.ShotsFired);
        Assert.Equal(0, _w.Events.CurrentWeaponClip);
        // Firing the last round starts the reload by itself, with no reload button pressed.
        Assert.True(_w.Events.Reload.Active);
        Assert.Equal(30, _w.BulletsLeft);
        _w.ReleaseFire();

        _w.Wait(0.9f);
        Assert.True(_w.Events.Reload.Active);
        Assert.Equal(0, _w.Events.CurrentWeaponClip);
        Assert.Equal(3, _w.Rig.Weapons.ShotsFired);

        // 0.9 + 0.2 s passes the reload time of 1 s. 19 rounds move and 30 - 19 = 11 stay in
        // reserve, so the total is still 30.
        _w.Wait(0.2f);
        Assert.False(_w.Events.Reload.Active);
        Assert.Equal(30, _w.BulletsLeft);
        Assert.Equal(19, _w.Events.CurrentWeaponClip);
        Assert.Equal(11, _w.Rig.Inventory.ReserveForCurrentWeapon);
        _w.Shoot();
        Assert.Equal(4, _w.Rig.Weapons.ShotsFired);
    }

    [Fact]
    public void A_reload_takes_only_what_the_reserve_has()
    {
        // The clip has room for 9 but the reserve holds 4: 10 + 4 = 14.
        _w.Gun.Bank!.Units = 10;
        _w.Rig.Inventory.GiveUnits(_w.Rig.Ammo, 4);
        Assert.True(_w.Events.Reload.TryStart());
        _w.Wait(_w.Gun.ReloadTime + 0.1f);
        Assert.Equal(14, _w.Events.CurrentWeaponClip);
        Assert.Equal(0, _w.Rig.Inventory.ReserveForCurrentWeapon);
    }

    [Fact]
    public void A_reload_is_refused_with_a_full_clip_or_no_reserve()
    {
        // Each half sets up one reason alone: first a reserve but a full clip, then room in the
        // clip but no reserve.
        _w.Rig.Inventory.GiveUnits(_w.Rig.Ammo, 10);
        Assert.False(_w.Events.Reload.TryStart());
        _w.Rig.Inventory.RemoveItems(_w.Rig.Ammo, 10);
        _w.Gun.Bank!.Units = 5;
        Assert.False(_w.Events.Reload.TryStart());
    }

    [Fact]
    public void With_nothing_loaded_and_no_reserve_the_trigger_only_clicks()
    {
        // The world starts without a reserve, so an empty clip leaves nothing to reload from.
        _w.Gun.Bank!.Units = 0;
        _w.Shoot();
        Assert.Equal(0, _w.Rig.Weapons.ShotsFired);
        Assert.False(_w.Events.Reload.Active);
        Assert.Equal(0, _w.BulletsLeft);
    }

    [Fact]
    public void A_shot_reaches_no_further_than_the_weapon_range()
    {
        ShooterDamageHandler far = _w.TargetAhead("far", 80f);
        // The target stands straight ahead at 80, so the range of 50 is what spares it.
        _w.Gun.Range = 50f;
        _w.Tick();
        _w.Shoot();
        Assert.False(_w.Rig.Weapons.LastShotHit);
        Assert.Equal(100f, far.Health);
    }
}
