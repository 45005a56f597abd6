/*
 * Drives a player rig in a simulated world through its controls and checks which activities (zoom,
 * crouch, jump, run, reload, attack, weapon switch, death) start, are refused or end. The rig's
 * touch-button methods act at once, while axes, keys and the fire button are set first and taken
 * in by the next Tick. Results are read from the events object, the weapons and the view. xUnit
 * builds the class anew for each test and disposes it afterwards, so no world is shared.
 */
using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Input;

namespace Longshot.Shooter.Tests;

public sealed class ControlTests : IDisposable
{
    /// <summary>
    /// Starts in touch mode with slot 1 in hand; a test of the mouse and keyboard turns
    /// MobileControls off.
    /// </summary>
    private readonly ShooterWorld _w = new();

    public void Dispose() => _w.Dispose();

    private ShooterInput In => _w.Rig.Input;

    private ShooterEvents Ev => _w.Events;

    [Fact]
    public void While_dead_no_activity_starts_and_the_view_does_not_turn()
    {
        Assert.True(Ev.Dead.TryStart());
        Activity[] others = { Ev.Zoom, Ev.Crouch, Ev.Jump, Ev.Run, Ev.Reload, Ev.Attack, Ev.SetWeapon };
        // One round in the clip with a reserve, and a forward push, meet what a reload and a run
        // need, so being dead is what refuses them.
        _w.Gun.Bank!.Units = 1;
        _w.Rig.Inventory.GiveUnits(_w.Rig.Ammo, 10);
        VirtualInput.SetAxis("Vertical", 1f);
        _w.Tick();
        Assert.All(others, a => Assert.False(a.TryStart(), a.Name));
        Assert.False(Ev.SetWeapon.TryStart(2));

        // The button's own flag flips though the activity is refused: ZoomState tells what was
        // pressed, Zoom.Active what happens.
        In.TouchZoom();
        Assert.True(In.ZoomState);
        Assert.False(Ev.Zoom.Active);

        _w.HoldFire();
        VirtualInput.SetAxis("h2", 50f);
        _w.Tick(5);
        Assert.Equal(0, _w.Rig.Weapons.ShotsFired);
        Assert.Equal(0f, _w.Rig.View.Yaw);
        Assert.All(others, a => Assert.False(a.Active, a.Name));

        Ev.Dead.ForceStop();
        Assert.True(Ev.Zoom.TryStart());
    }

    [Fact]
    public void The_crouch_button_toggles_its_flag_and_the_crouch()
    {
        In.TouchCrouch();
        Assert.True(In.CrouchState);
        Assert.True(Ev.Crouch.Active);
        _w.Wait(1f);
        Assert.Equal(_w.Rig.View.CrouchEyeHeight, _w.Rig.View.Transform.LocalPosition.Y, 3);
        In.TouchCrouch();
        Assert.False(In.CrouchState);
        Assert.False(Ev.Crouch.Active);
    }

    [Fact]
    public void The_jump_button_stands_up_and_jumps_and_a_second_press_ends_the_jump_at_once()
    {
        In.TouchCrouch();
        In.TouchJump();
        Assert.False(Ev.Crouch.Active);
        Assert.True(In.CrouchState); // the flag is the crouch button's own
        Assert.True(Ev.Jump.Active);
        // Five frames of 0.02 s lift the rig off the ground, so the second press comes in mid-air
        // and ends the activity without a landing.
        _w.Tick(5);
        Assert.True(_w.Rig.Root.Transform.Position.Y > 0.05f);
        In.TouchJump();
        Assert.False(Ev.Jump.Active);
    }

    [Fact]
    public void A_jump_ends_by_itself_on_landing()
    {
        In.TouchJump();
        Assert.True(Ev.Jump.Active);
        _w.Wait(2f);
        Assert.False(Ev.Jump.Active);
        Assert.Equal(0f, _w.Rig.Root.Transform.Position.Y, 1);
    }

    [Fact]
    public void Running_starts_only_when_pushing_forward_and_ends_when_the_push_stops()
    {
        In.TouchRun();
        Assert.False(Ev.Run.Active);
        VirtualInput.SetAxis("Vertical", 1f);
        _w.Tick();
        In.TouchRun();
        Assert.True(Ev.Run.Active);
        _w.Wait(1f);
        // Forward is -Z, so the negated Z is the distance covered, held against nine tenths of a
        // second's walk.
        Assert.True(-_w.Rig.Root.Transform.Position.Z > _w.Rig.Motor.WalkSpeed * 0.9f);
        VirtualInput.SetAxis("Vertical", 0f);
        _w.Tick(2);
        Assert.False(Ev.Run.Active);
    }

    [Fact]
    public void The_reload_button_and_the_reload_check_start_a_reload()
    {
        // The clip holds 19, so this reload moves 17 of the 30 reserve rounds and leaves 13 for
        // the second one.
        _w.Gun.Bank!.Units = 2;
        _w.Rig.Inventory.GiveUnits(_w.Rig.Ammo, 30);
        In.TouchReload();
        Assert.True(Ev.Reload.Active);
        _w.Wait(_w.Gun.ReloadTime + 0.1f);
        Assert.Equal(19, Ev.CurrentWeaponClip);

        _w.Gun.Bank.Units = 2;
        // ReloadWeapon asks whether the button is down, so it starts nothing until a press has
        // been set and a tick has passed.
        In.ReloadWeapon();
        Assert.False(Ev.Reload.Active); // the button is not down in this frame
        VirtualInput.SetButtonDown(ShooterInput.ReloadButton);
        _w.Tick();
        In.ReloadWeapon();
        Assert.True(Ev.Reload.Active);
        VirtualInput.SetButtonUp(ShooterInput.ReloadButton);
    }

    [Fact]
    public void The_weapon_button_switches_to_the_next_weapon_after_the_switch_time()
    {
        In.TouchWeapon();
        Assert.True(Ev.SetWeapon.Active);
        Assert.Equal(2, Ev.SetWeapon.Argument);
        // Slot and clip count change as the switch starts, while firing stays refused until it is
        // over. Slots count from 1 and Guns from 0, so slot 2 is Guns[1].
        Assert.Equal(2, _w.Rig.Weapons.CurrentSlot);
        Assert.Equal(6, Ev.CurrentWeaponClip);
        Assert.False(Ev.Attack.TryStart());
        _w.Wait(_w.Rig.Weapons.SwitchTime + 0.05f);
        Assert.False(Ev.SetWeapon.Active);
        Assert.True(_w.Rig.Guns[1].GameObject.ActiveSelf);
        Assert.False(_w.Rig.Guns[0].GameObject.ActiveSelf);
        Assert.Equal("8SniperLow", _w.Rig.Weapons.Current!.Name);
    }

    [Fact]
    public void The_next_weapon_skips_a_weapon_the_inventory_no_longer_has()
    {
        _w.Rig.Inventory.RemoveItems(_w.Rig.Guns[1].Item);
        In.TouchWeapon();
        Assert.Equal(3, _w.Rig.Weapons.CurrentSlot);
    }

    /// <summary>
    /// 5, 0 and -2 lie outside the range and leave the start slot 1 in hand.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(5, 1)]
    [InlineData(0, 1)]
    [InlineData(-2, 1)]
    public void Set_player_weapon_selects_the_chosen_gun_only_when_it_is_1_to_4(int gun, int expected)
    {
        _w.Settings.GunNumber = gun;
        In.SetPlayerWeapon();
        Assert.Equal(expected, _w.Rig.Weapons.CurrentSlot);
    }

    [Fact]
    public void A_switch_ends_the_zoom_and_a_reload_under_way()
    {
        // An empty clip with 20 in reserve lets the reload start. The switch cuts it short before
        // any round moves, so the old gun still counts 0.
        _w.Gun.Bank!.Units = 0;
        _w.Rig.Inventory.GiveUnits(_w.Rig.Ammo, 20);
        Ev.Zoom.TryStart();
        Ev.Reload.TryStart();
        Ev.SetWeapon.TryStart(3);
        Assert.False(Ev.Zoom.Active);
        Assert.False(Ev.Reload.Active);
        Assert.Equal(0, _w.Rig.Guns[0].ClipCount);
    }

    [Fact]
    public void In_touch_mode_the_mouse_and_keyboard_buttons_do_nothing()
    {
        _w.Runtime.Input.SetKey(KeyCode.Mouse0, true);
        _w.Runtime.Input.SetKey(KeyCode.W, true);
        _w.Tick(3);
        Assert.Equal(0, _w.Rig.Weapons.ShotsFired);
        Assert.Equal(Vector2.Zero, Ev.MoveVector);

        VirtualInput.SetAxis("Horizontal", -0.5f);
        VirtualInput.SetAxis("Vertical", 0.75f);
        _w.HoldFire();
        _w.Tick();
        Assert.Equal(new Vector2(-0.5f, 0.75f), Ev.MoveVector);
        Assert.Equal(1, _w.Rig.Weapons.ShotsFired);
    }

    [Fact]
    public void Without_touch_mode_the_on_screen_stick_and_fire_button_do_nothing()
    {
        _w.Settings.MobileControls = false;
        VirtualInput.SetAxis("Vertical", 1f);
        _w.HoldFire();
        _w.Tick(3);
        Assert.Equal(0, _w.Rig.Weapons.ShotsFired);
        Assert.Equal(Vector2.Zero, Ev.MoveVector);

        // With the on-screen fire let go, the shot below can come from the mouse button alone.
        _w.ReleaseFire();
        _w.Runtime.Input.SetKey(KeyCode.Mouse0, true);
        _w.Runtime.Input.SetKey(KeyCode.D, true);
        _w.Tick();
        Assert.Equal(1, _w.Rig.Weapons.ShotsFired);
        Assert.Equal(new Vector2(1f, 0f), Ev.MoveVector);
    }

    [Fact]
    public void While_paused_input_is_not_taken_and_a_held_fire_ends()
    {
        // An interval shorter than a 0.02 s frame holds back no shot, so a count that stays at 1
        // is the pause's doing.
        _w.Gun.FireInterval = 0.01f;
        _w.HoldFire();
        VirtualInput.SetAxis("Vertical", 1f);
        _w.Tick();
        Assert.Equal(1, _w.Rig.Weapons.ShotsFired);
        Ev.Pause = true;
        _w.Tick();
        Assert.False(Ev.Attack.Active);
        Assert.Equal(Vector2.Zero, Ev.MoveVector);
        VirtualInput.SetAxis("Vertical", 0f);
        _w.ReleaseFire();
        _w.Tick();
        _w.HoldFire();
        VirtualInput.SetAxis("h2", 20f);
        _w.Tick(3);
        Assert.Equal(1, _w.Rig.Weapons.ShotsFired);
        Assert.Equal(0f, _w.Rig.View.Yaw);
        // Fire is still held, so the first frame after the pause shoots again: 1 becomes 2.
        Ev.Pause = false;
        _w.Tick();
        Assert.Equal(2, _w.Rig.Weapons.ShotsFired);
    }

    [Fact]
    public void A_bad_aim_smoothing_is_logged_once_and_read_as_1()
    {
        _w.Settings.AimSmooth = 0f;
        VirtualInput.SetAxis("h2", 1f);
        _w.Tick(2);
        // Two frames at axis 1, with the smoothing read as 1, turn 2 × LookSensitivity; a right
        // turn lowers the yaw, hence the minus. Both frames meet the bad value, yet it is logged
        // once.
        Assert.Equal(-2f * _w.Rig.Input.LookSensitivity, _w.Rig.View.Yaw, 3);
        Assert.Single(_w.Problems, p => p.Contains("aim smoothing"));
    }
}
