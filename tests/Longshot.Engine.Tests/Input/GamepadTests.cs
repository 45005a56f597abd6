/*
 * Feeds raw pad input into a Runtime's InputState and checks what game code reads back. The Set
 * calls only take effect at the next Tick, which works out presses, releases and which pad is
 * being played. Reads without a slot, such as GetPadButton, go to the pad in ActivePadSlot,
 * whereas GetPad(slot) looks at one pad whether it plays or not. A pad has to be connected before
 * its input counts.
 */
using System.Numerics;
using Longshot.Engine.Input;

namespace Longshot.Engine.Tests.Input;

/// <summary>The gamepads of the input state: buttons, sticks and triggers, the pad that plays, plugging in and out.</summary>
public sealed class GamepadTests
{
    [Fact]
    public void A_button_is_pressed_for_one_frame_held_while_down_and_released_for_one_frame()
    {
        using var g = new Game();
        InputState input = g.Runtime.Input;
        input.SetPadConnected(0, true);
        input.SetPadButton(0, PadButton.A, true);
        g.Tick();
        Assert.True(input.PadButtonPressed(PadButton.A));
        Assert.True(input.GetPadButton(PadButton.A));

        // Nothing is fed before this tick. The button stays held from the earlier call, and only
        // the one-frame pressed flag goes away.
        g.Tick();
        Assert.False(input.PadButtonPressed(PadButton.A));
        Assert.True(input.GetPadButton(PadButton.A));

        input.SetPadButton(0, PadButton.A, false);
        g.Tick();
        Assert.True(input.PadButtonReleased(PadButton.A));
        Assert.False(input.GetPadButton(PadButton.A));

        g.Tick();
        Assert.False(input.PadButtonReleased(PadButton.A));
    }

    [Fact]
    public void A_tap_within_one_frame_still_presses_and_releases()
    {
        using var g = new Game();
        InputState input = g.Runtime.Input;
        input.SetPadConnected(0, true);
        // Both calls come before the tick, so the button's state is up both before and after the
        // frame. The edges therefore have to be noted as the calls arrive; comparing the two
        // states would lose the tap.
        input.SetPadButton(0, PadButton.X, true);
        input.SetPadButton(0, PadButton.X, false);
        g.Tick();
        Assert.True(input.PadButtonPressed(PadButton.X));
        Assert.True(input.PadButtonReleased(PadButton.X));
        Assert.False(input.GetPadButton(PadButton.X));
    }

    [Fact]
    public void Sticks_and_triggers_read_what_was_set_within_their_ranges()
    {
        using var g = new Game();
        InputState input = g.Runtime.Input;
        input.SetPadConnected(0, true);
        input.SetPadStick(0, PadStick.Right, new Vector2(0.8f, -0.6f));
        // Each axis is limited to −1..1 separately, so (3, −7) becomes (1, −1) and is not scaled
        // down to length 1. The trigger's upper limit is 1, so 2 reads as 1.
        input.SetPadStick(0, PadStick.Left, new Vector2(3f, -7f));
        input.SetPadTrigger(0, PadTrigger.Right, 0.9f);
        input.SetPadTrigger(0, PadTrigger.Left, 2f);
        g.Tick();
        Assert.Equal(new Vector2(0.8f, -0.6f), input.GetPadStick(PadStick.Right));
        Assert.Equal(new Vector2(1f, -1f), input.GetPadStick(PadStick.Left));
        Assert.Equal(0.9f, input.GetPadTrigger(PadTrigger.Right));
        Assert.Equal(1f, input.GetPadTrigger(PadTrigger.Left));

        // A NaN in one axis discards the whole stick value, and the last good reading stays in
        // force.
        input.SetPadStick(0, PadStick.Right, new Vector2(float.NaN, 0f));
        input.SetPadTrigger(0, PadTrigger.Right, float.NaN);
        g.Tick();
        Assert.Equal(new Vector2(0.8f, -0.6f), input.GetPadStick(PadStick.Right));
        Assert.Equal(0.9f, input.GetPadTrigger(PadTrigger.Right));
    }

    [Fact]
    public void No_pad_plays_until_one_is_used_and_a_resting_pad_leaves_the_last_device_alone()
    {
        using var g = new Game();
        InputState input = g.Runtime.Input;
        input.TapKey(KeyCode.A);
        input.SetPadConnected(0, true);
        // A stick that drifts a little at rest is not a player using the pad.
        input.SetPadStick(0, PadStick.Left, new Vector2(0.1f, 0.05f));
        g.Tick();
        Assert.Equal(-1, input.ActivePadSlot);
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        // With no pad in play the slotless read gives zero even though the stick holds (0.1,
        // 0.05). Once the trigger makes slot 0 the playing pad, that same small value is read
        // unchanged, so the threshold for use does not cut the reading itself.
        Assert.Equal(Vector2.Zero, input.GetPadStick(PadStick.Left));

        input.SetPadTrigger(0, PadTrigger.Right, 0.7f);
        g.Tick();
        Assert.Equal(0, input.ActivePadSlot);
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
        Assert.Equal(new Vector2(0.1f, 0.05f), input.GetPadStick(PadStick.Left));

        input.TapKey(KeyCode.A);
        g.Tick();
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        // Holding the trigger is no new use; pushing a stick is.
        g.Tick();
        Assert.Equal(InputDevice.Keyboard, input.LastDevice);
        input.SetPadStick(0, PadStick.Right, new Vector2(0f, -0.9f));
        g.Tick();
        Assert.Equal(InputDevice.Gamepad, input.LastDevice);
    }

    [Fact]
    public void With_two_pads_the_first_one_used_plays_and_the_other_is_not_read()
    {
        using var g = new Game();
        InputState input = g.Runtime.Input;
        input.SetPadConnected(0, true);
        input.SetPadConnected(2, true);
        // Slot 2 is used first although slot 0 is also connected, so the choice follows use and
        // not slot order.
        input.SetPadButton(2, PadButton.A, true);
        g.Tick();
        Assert.Equal(2, input.ActivePadSlot);

        // Slot 0 is clearly being used now, yet slot 2 keeps playing while it stays connected. Its
        // A button is still held from the earlier frame, and slot 0's B can only be seen through
        // GetPad(0).
        input.SetPadButton(0, PadButton.B, true);
        input.SetPadStick(0, PadStick.Right, new Vector2(1f, 0f));
        g.Tick();
        Assert.Equal(2, input.ActivePadSlot);
        Assert.False(input.PadButtonPressed(PadButton.B));
        Assert.Equal(Vector2.Zero, input.GetPadStick(PadStick.Right));
        Assert.True(input.GetPadButton(PadButton.A));
        Assert.True(input.GetPad(0).Button(PadButton.B));
    }

    [Fact]
    public void The_playing_pad_pulled_out_lets_go_of_everything_and_the_next_pad_used_takes_over()
    {
        using var g = new Game();
        InputState input = g.Runtime.Input;
        input.SetPadConnected(0, true);
        input.SetPadConnected(1, true);
        input.SetPadButton(0, PadButton.RightBumper, true);
        input.SetPadTrigger(0, PadTrigger.Right, 1f);
        g.Tick();
        Assert.Equal(0, input.ActivePadSlot);

        input.SetPadConnected(0, false);
        g.Tick();
        Assert.Equal(-1, input.ActivePadSlot);
        // Slot 1 is still plugged in, so PadConnected speaks of the playing pad and not of any pad
        // at all.
        Assert.False(input.PadConnected);
        Gamepad gone = input.GetPad(0);
        Assert.True(gone.Unplugged);
        // Pulling the pad out counts as letting go: the held bumper gives a release edge in that
        // frame and the trigger drops to 0. Code that waits for a release therefore still gets
        // one.
        Assert.True(gone.ButtonReleased(PadButton.RightBumper));
        Assert.False(gone.Button(PadButton.RightBumper));
        Assert.Equal(0f, gone.Trigger(PadTrigger.Right));

        input.SetPadButton(1, PadButton.Start, true);
        g.Tick();
        Assert.Equal(1, input.ActivePadSlot);
        Assert.True(input.PadButtonPressed(PadButton.Start));

        // Plugged in again, the first pad comes back at rest, not with what it held when pulled out.
        input.SetPadConnected(0, true);
        g.Tick();
        Assert.True(input.GetPad(0).Plugged);
        Assert.False(input.GetPad(0).Button(PadButton.RightBumper));
        // Coming back does not win the game back; slot 1 keeps playing.
        Assert.Equal(1, input.ActivePadSlot);
    }

    [Fact]
    public void Input_for_a_pad_that_is_not_plugged_in_is_not_seen_and_slots_out_of_range_are_ignored()
    {
        using var g = new Game();
        InputState input = g.Runtime.Input;
        // Slot 0 is in range but not connected, while PadSlots is the first index past the end.
        // These calls must neither throw nor count as use of a gamepad.
        input.SetPadButton(0, PadButton.A, true);
        input.SetPadButton(7, PadButton.A, true);
        input.SetPadConnected(-1, true);
        input.SetPadStick(InputState.PadSlots, PadStick.Left, Vector2.One);
        g.Tick();
        Assert.False(input.GetPad(0).Button(PadButton.A));
        Assert.Equal(-1, input.ActivePadSlot);
        Assert.NotEqual(InputDevice.Gamepad, input.LastDevice);
    }
}
