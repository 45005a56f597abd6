/*
 * Checks the GamepadMapping tables for buttons, sticks and triggers, and the two functions that
 * convert raw axis readings. The table tests look up whole tuples, so a right button or stick
 * paired with the wrong raylib input fails; the function tests compare exact results.
 */
using System.Numerics;
using Longshot.Engine.Input;
using Raylib_cs;

namespace Longshot.Engine.Raylib.Tests;

/// <summary>The tables that turn raylib's gamepad buttons and axes into the engine's.</summary>
public sealed class GamepadMappingTests
{
    [Theory]
    [InlineData(PadButton.A, GamepadButton.RightFaceDown)]
    [InlineData(PadButton.B, GamepadButton.RightFaceRight)]
    [InlineData(PadButton.X, GamepadButton.RightFaceLeft)]
    [InlineData(PadButton.Y, GamepadButton.RightFaceUp)]
    [InlineData(PadButton.LeftBumper, GamepadButton.LeftTrigger1)]
    [InlineData(PadButton.RightBumper, GamepadButton.RightTrigger1)]
    [InlineData(PadButton.Start, GamepadButton.MiddleRight)]
    [InlineData(PadButton.Back, GamepadButton.MiddleLeft)]
    [InlineData(PadButton.DPadUp, GamepadButton.LeftFaceUp)]
    [InlineData(PadButton.DPadLeft, GamepadButton.LeftFaceLeft)]
    [InlineData(PadButton.RightStick, GamepadButton.RightThumb)]
    public void A_pad_button_is_read_from_the_raylib_button_in_its_place(PadButton pad, GamepadButton raylib)
    {
        Assert.Contains((pad, raylib), GamepadMapping.Buttons);
    }

    [Fact]
    public void Every_pad_button_is_read_from_one_raylib_button_and_no_raylib_button_serves_two()
    {
        var pads = GamepadMapping.Buttons.Select(b => b.Pad).ToList();
        var raylibs = GamepadMapping.Buttons.Select(b => b.Raylib).ToList();
        // Taken from the enum itself, so a new PadButton without a table entry fails the test.
        // Both lists are sorted but keep duplicates, so a button listed twice fails too.
        var expected = Enum.GetValues<PadButton>().Where(b => b != PadButton.None).OrderBy(b => b).ToList();

        Assert.Equal(expected, pads.OrderBy(b => b).ToList());
        Assert.Equal(raylibs.Count, raylibs.Distinct().Count());
        Assert.DoesNotContain(GamepadButton.Unknown, raylibs);
    }

    [Fact]
    public void The_sticks_and_triggers_are_read_from_their_own_axes()
    {
        // The tuple fixes the order as well: X axis first, then Y.
        Assert.Contains((PadStick.Left, GamepadAxis.LeftX, GamepadAxis.LeftY), GamepadMapping.Sticks);
        Assert.Contains((PadStick.Right, GamepadAxis.RightX, GamepadAxis.RightY), GamepadMapping.Sticks);
        Assert.Contains((PadTrigger.Left, GamepadAxis.LeftTrigger), GamepadMapping.Triggers);
        Assert.Contains((PadTrigger.Right, GamepadAxis.RightTrigger), GamepadMapping.Triggers);
    }

    /// <summary>
    /// Y is negated and each component is limited to -1..1 on its own: (-2, 3) gives (-1, -1), not
    /// a vector scaled to length one. NaN reads as 0.
    /// </summary>
    [Theory]
    // raylib's y grows towards the player; pushed away from the player is up.
    [InlineData(0f, -1f, 0f, 1f)]
    [InlineData(1f, 0.5f, 1f, -0.5f)]
    [InlineData(-2f, 3f, -1f, -1f)]
    [InlineData(float.NaN, 0f, 0f, 0f)]
    public void A_stick_reads_with_y_up_and_within_one(float rawX, float rawY, float x, float y)
    {
        Assert.Equal(new Vector2(x, y), GamepadMapping.Stick(rawX, rawY));
    }

    /// <summary>
    /// The raw range -1..1 maps to 0..1 as (raw + 1) / 2, so 0 gives 0.5. Below the range, -5 stops
    /// at 0; positive infinity also reads as 0, not as a full pull.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(-5f, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void A_trigger_reads_from_nothing_at_rest_to_one_pulled(float raw, float expected)
    {
        Assert.Equal(expected, GamepadMapping.Trigger(raw));
    }
}
