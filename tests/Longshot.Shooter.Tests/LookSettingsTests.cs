/*
 * Measures how far the view turns for a fixed look input and compares runs that differ in the
 * player's settings. Turn builds a separate world per run, plays the same input into it through
 * the touch axes or the mouse, and returns the final yaw and pitch. The tests then check ratios
 * and signs against a plain run, so they don't depend on the rig's base turning speed.
 */
using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Input;

namespace Longshot.Shooter.Tests;

/// <summary>The player's look sensitivity and vertical inversion from the shooter settings, in both input modes.</summary>
public sealed class LookSettingsTests
{
    /// <summary>Yaw and pitch after the same look input for a few frames: the touch look pad's axes, or a mouse move with the right button held.</summary>
    private static (float Yaw, float Pitch) Turn(bool touch, float sensitivity, bool invert)
    {
        using var w = new ShooterWorld(touch: touch);
        w.Settings.LookSensitivity = sensitivity;
        w.Settings.InvertLook = invert;
        if (touch)
        {
            VirtualInput.SetAxis(ShooterInput.LookHorizontalAxis, 6f);
            VirtualInput.SetAxis(ShooterInput.LookVerticalAxis, 3f);
            w.Tick(4);
            VirtualInput.SetAxis(ShooterInput.LookHorizontalAxis, 0f);
            VirtualInput.SetAxis(ShooterInput.LookVerticalAxis, 0f);
        }
        else
        {
            var at = new Vector2(640f, 360f);
            w.Runtime.Input.SetPointerPosition(at);
            // Takes in the starting position before the right button goes down, so the jump to it
            // is not part of the measured drag.
            w.Tick();
            w.Runtime.Input.SetKey(KeyCode.Mouse1, true);
            for (int i = 0; i < 4; i++)
            {
                // Pointer y falls as the look goes up, so -6 here matches the positive vertical
                // axis of the touch branch.
                at += new Vector2(12f, -6f);
                w.Runtime.Input.SetPointerPosition(at);
                w.Tick();
            }
            w.Runtime.Input.SetKey(KeyCode.Mouse1, false);
        }
        w.Tick(2);
        return (w.Rig.View.Yaw, w.Rig.View.Pitch);
    }

    [Theory]
    // touch mode?, sensitivity, invert
    [InlineData(true, 2f, false)]
    [InlineData(true, 0.25f, true)]
    [InlineData(false, 3f, false)]
    [InlineData(false, 0.5f, true)]
    public void The_look_turns_by_the_sensitivity_and_inversion_flips_only_the_pitch(bool touch, float sensitivity, bool invert)
    {
        (float yaw, float pitch) = Turn(touch, 1f, false);
        (float setYaw, float setPitch) = Turn(touch, sensitivity, invert);

        // Right and up: the yaw falls, the pitch rises.
        Assert.True(yaw < -0.5f && pitch > 0.2f, $"the plain look turned by yaw {yaw}, pitch {pitch}");
        // With sensitivity 0.25 and inversion, a plain yaw of -4 must become -1, and a plain pitch
        // of 2 must become 2 × 0.25 × -1 = -0.5.
        Assert.Equal(yaw * sensitivity, setYaw, 3);
        Assert.Equal(pitch * sensitivity * (invert ? -1f : 1f), setPitch, 3);
    }

    [Fact]
    public void The_players_inversion_undoes_an_inverted_rig()
    {
        using var w = new ShooterWorld(touch: true);
        // The rig and the player's settings each carry an inversion flag; with both set the signs
        // cancel and an upward look still raises the pitch.
        w.Rig.Input.InvertLook = true;
        w.Settings.InvertLook = true;
        VirtualInput.SetAxis(ShooterInput.LookVerticalAxis, 3f);
        w.Tick(3);
        Assert.True(w.Rig.View.Pitch > 0f, $"pitch {w.Rig.View.Pitch}");
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void A_sensitivity_that_is_no_positive_number_is_read_as_1(float bad)
    {
        (float yaw, _) = Turn(touch: true, 1f, false);
        (float badYaw, _) = Turn(touch: true, bad, false);
        // Used as it stands, 0 would freeze the view, -2 would turn it the other way and NaN would
        // spoil the angle.
        Assert.Equal(yaw, badYaw, 4);
    }
}
