using System.Numerics;
using Longshot.Engine.Input;
using Longshot.Engine.Rendering;

namespace Longshot.Shooter.Tests;

/// <summary>The gamepad in a mission: the right stick's response, the zoom's slowing, the pad's own settings, the triggers and buttons.</summary>
public sealed class GamepadPlayTests
{
    private static ShooterWorld PadWorld(bool touch = true)
    {
        var w = new ShooterWorld(touch: touch);
        w.Runtime.Input.SetPadConnected(0, true);
        // The pad plays once it is used.
        w.Runtime.Input.SetPadButton(0, PadButton.Y, true);
        w.Tick();
        w.Runtime.Input.SetPadButton(0, PadButton.Y, false);
        w.Tick();
        Assert.Equal(0, w.Runtime.Input.ActivePadSlot);
        return w;
    }

    /// <summary>Degrees of yaw turned holding the right stick at <paramref name="deflection"/> to the right for <paramref name="seconds"/>.</summary>
    private static float YawTurned(float deflection, float seconds)
    {
        using ShooterWorld w = PadWorld();
        float before = w.Rig.View.Yaw;
        w.Runtime.Input.SetPadStick(0, PadStick.Right, new Vector2(deflection, 0f));
        w.Wait(seconds);
        w.Runtime.Input.SetPadStick(0, PadStick.Right, Vector2.Zero);
        w.Tick();
        // A rightward look lowers the yaw.
        return before - w.Rig.View.Yaw;
    }

    [Fact]
    public void A_small_deflection_turns_slowly_and_a_full_one_fast()
    {
        float drift = YawTurned(0.08f, 0.5f);
        float small = YawTurned(0.3f, 0.5f);
        float full = YawTurned(1f, 0.5f);

        Assert.Equal(0f, drift, 3);
        Assert.True(small > 0.2f, $"a third of the way the stick turned {small}°");
        // Fine aim: far less than the share of the deflection (a straight line would give 0.3).
        Assert.True(small < 0.12f * full, $"0.3 turned {small}°, full {full}°");
        Assert.True(full > 45f, $"full deflection turned only {full}° in half a second");
    }

    [Fact]
    public void Held_at_the_edge_the_turn_speeds_up_over_a_short_ramp()
    {
        float first = YawTurned(1f, 0.3f);
        float both = YawTurned(1f, 0.6f);
        float three = YawTurned(1f, 0.9f);
        float second = both - first;
        float third = three - both;
        Assert.True(second > first * 1.2f, $"first 0.3 s turned {first}°, the next {second}°");
        // The ramp ends: the third stretch turns about as fast as the second, no faster and faster.
        Assert.True(third < second * 1.35f && third >= second * 0.95f, $"second stretch {second}°, third {third}°");
    }

    /// <summary>Screen pixels a point straight ahead moves when the right stick is held at <paramref name="stick"/> for a few frames at <paramref name="fov"/> (null: unzoomed).</summary>
    private static Vector2 PictureShift(float? fov, Vector2 stick)
    {
        using ShooterWorld w = PadWorld();
        w.Rig.View.ZoomDamping = 0f;
        if (fov is float zoomFov)
        {
            Assert.True(w.Events.Zoom.TryStart());
            w.Rig.View.FieldOfView = zoomFov;
        }
        w.Tick(2);
        Camera cam = w.Rig.View.Camera!;
        Vector3 ahead = cam.Transform.Position + cam.Transform.Forward * 200f;
        Vector3 before = cam.WorldToScreenPoint(ahead);
        w.Runtime.Input.SetPadStick(0, PadStick.Right, stick);
        w.Tick(4);
        w.Runtime.Input.SetPadStick(0, PadStick.Right, Vector2.Zero);
        w.Tick();
        Vector3 after = cam.WorldToScreenPoint(ahead);
        Assert.Empty(w.Problems);
        return new Vector2(after.X - before.X, after.Y - before.Y);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(8f)]
    public void A_deflection_moves_the_picture_the_same_distance_at_every_zoom(float zoomFov)
    {
        var stick = new Vector2(0.6f, 0.4f);
        Vector2 plain = PictureShift(null, stick);
        Vector2 zoomed = PictureShift(zoomFov, stick);

        // Right and up turns the view right and up: the world slides left and down.
        Assert.True(plain.X < -3f && plain.Y > 1f, $"unzoomed the picture moved by {plain}");
        Assert.Equal(plain.X, zoomed.X, MathF.Abs(plain.X) * 0.03f);
        Assert.Equal(plain.Y, zoomed.Y, MathF.Abs(plain.Y) * 0.03f);
    }

    [Theory]
    // mouse invert, pad invert, pad sensitivity → which way pushing up pitches, and how far against the plain pad
    [InlineData(false, false, 1f, 1f)]
    [InlineData(false, true, 1f, -1f)]
    [InlineData(true, false, 1f, 1f)]
    [InlineData(false, false, 2f, 2f)]
    public void The_pad_has_its_own_sensitivity_and_inversion(bool mouseInvert, bool padInvert, float padSensitivity, float expected)
    {
        float Pitch(bool mi, bool pi, float ps, float mouseSensitivity)
        {
            using ShooterWorld w = PadWorld();
            w.Settings.InvertLook = mi;
            w.Settings.PadInvertLook = pi;
            w.Settings.PadLookSensitivity = ps;
            w.Settings.LookSensitivity = mouseSensitivity;
            float before = w.Rig.View.Pitch;
            w.Runtime.Input.SetPadStick(0, PadStick.Right, new Vector2(0f, 0.5f));
            w.Tick(5);
            return w.Rig.View.Pitch - before;
        }
        float plain = Pitch(false, false, 1f, 1f);
        // The mouse's own sensitivity is left out: tripled, it changes nothing on the pad.
        float got = Pitch(mouseInvert, padInvert, padSensitivity, 3f);
        Assert.True(MathF.Abs(plain) > 0.1f, $"pushing up pitched {plain}°");
        Assert.Equal(expected * plain, got, MathF.Abs(plain) * 0.02f);
    }

    [Fact]
    public void The_right_trigger_fires_while_pulled()
    {
        using ShooterWorld w = PadWorld();
        w.Gun.FireInterval = 0.1f;
        int shots = w.Rig.Weapons.ShotsFired;
        w.Runtime.Input.SetPadTrigger(0, PadTrigger.Right, 0.3f);
        w.Tick(10);
        Assert.Equal(shots, w.Rig.Weapons.ShotsFired);

        w.Runtime.Input.SetPadTrigger(0, PadTrigger.Right, 0.9f);
        w.Tick();
        Assert.Equal(shots + 1, w.Rig.Weapons.ShotsFired);
        w.Runtime.Input.SetPadTrigger(0, PadTrigger.Right, 0f);
        w.Tick(10);
        Assert.Equal(shots + 1, w.Rig.Weapons.ShotsFired);
    }

    [Theory]
    [InlineData(false, false)] // hold: up while pulled, down when let go
    [InlineData(true, true)] // toggle: stays up after letting go
    public void The_left_trigger_holds_or_toggles_the_scope(bool toggle, bool upAfterRelease)
    {
        using ShooterWorld w = PadWorld();
        w.Settings.PadScopeToggle = toggle;
        w.Runtime.Input.SetPadTrigger(0, PadTrigger.Left, 1f);
        w.Tick();
        Assert.True(w.Events.Zoom.Active);
        // Easing off a little is still pulled.
        w.Runtime.Input.SetPadTrigger(0, PadTrigger.Left, 0.45f);
        w.Tick(3);
        Assert.True(w.Events.Zoom.Active);
        w.Runtime.Input.SetPadTrigger(0, PadTrigger.Left, 0f);
        w.Tick();
        Assert.Equal(upAfterRelease, w.Events.Zoom.Active);

        w.Runtime.Input.SetPadTrigger(0, PadTrigger.Left, 1f);
        w.Tick();
        w.Runtime.Input.SetPadTrigger(0, PadTrigger.Left, 0f);
        w.Tick();
        Assert.False(w.Events.Zoom.Active);
    }

    [Fact]
    public void The_bumpers_change_gun_both_ways_and_X_reloads()
    {
        using ShooterWorld w = PadWorld();
        Assert.Equal(1, w.Rig.Weapons.CurrentSlot);
        w.Runtime.Input.SetPadButton(0, PadButton.RightBumper, true);
        w.Tick();
        w.Runtime.Input.SetPadButton(0, PadButton.RightBumper, false);
        w.Wait(w.Rig.Weapons.SwitchTime + 0.05f);
        Assert.Equal(2, w.Rig.Weapons.CurrentSlot);

        w.Runtime.Input.SetPadButton(0, PadButton.LeftBumper, true);
        w.Runtime.Input.SetPadButton(0, PadButton.LeftBumper, false);
        w.Wait(w.Rig.Weapons.SwitchTime + 0.05f);
        Assert.Equal(1, w.Rig.Weapons.CurrentSlot);

        w.Gun.Bank!.Units = 1;
        w.Rig.Inventory.GiveUnits(w.Rig.Ammo, 30);
        w.Runtime.Input.SetPadButton(0, PadButton.X, true);
        w.Runtime.Input.SetPadButton(0, PadButton.X, false);
        w.Tick();
        Assert.True(w.Events.Reload.Active);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_left_stick_moves_in_either_mode_and_its_drift_does_not(bool touch)
    {
        using ShooterWorld w = PadWorld(touch);
        w.Runtime.Input.SetPadStick(0, PadStick.Left, new Vector2(0.05f, 0.1f));
        w.Tick();
        Assert.Equal(Vector2.Zero, w.Events.MoveVector);

        w.Runtime.Input.SetPadStick(0, PadStick.Left, new Vector2(0f, 1f));
        w.Tick();
        Assert.Equal(new Vector2(0f, 1f), w.Events.MoveVector);
        Vector3 start = w.Rig.Root.Transform.Position;
        w.Wait(0.5f);
        Assert.True(Vector3.Distance(start, w.Rig.Root.Transform.Position) > 0.3f, "the rig did not walk");
    }

    [Fact]
    public void A_pad_pulled_out_mid_turn_stops_turning_and_firing()
    {
        using ShooterWorld w = PadWorld();
        w.Runtime.Input.SetPadStick(0, PadStick.Right, new Vector2(1f, 0f));
        w.Runtime.Input.SetPadTrigger(0, PadTrigger.Right, 1f);
        w.Tick(3);
        Assert.True(w.Events.Attack.Active);
        w.Runtime.Input.SetPadConnected(0, false);
        w.Tick();
        float yaw = w.Rig.View.Yaw;
        w.Tick(5);
        Assert.Equal(yaw, w.Rig.View.Yaw, 4);
        Assert.False(w.Events.Attack.Active);
    }
}
