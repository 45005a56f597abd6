/*
 * Drives a ride through simulated keys, touches, pointer moves and virtual axes, then checks how
 * the board, pause popup and jump tutorial respond. Each test builds its own run, sets an input
 * and steps frames before reading the result, because input takes effect only as frames run. The
 * steering test compares three separate rides made by one helper, and the held-tutorial test first
 * drives the board into the trigger.
 */
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.UI;
using Longshot.Game.Mission;
using Longshot.Game.Ride;
using Longshot.Game.Tests.Menus;

namespace Longshot.Game.Tests.Rider;

/// <summary>The ride on a keyboard: the steering keys' ramp and the jump tutorial's words.</summary>
public sealed class RideKeysTests
{
    /// <summary>
    /// Degrees the board's heading sweeps while steering right for <paramref name="seconds"/> after a run-up,
    /// by the D key (with W) or by the stick (the virtual axes, as the on-screen stick feeds them).
    /// </summary>
    private static float Swept(int board, bool keys, double seconds)
    {
        using var r = new RideRun(level: 1, board: board);
        if (keys)
        {
            r.H.Input.SetKey(KeyCode.W, true);
        }
        else
        {
            VirtualInput.SetAxis("Vertical", 1f);
        }
        // The run-up comes before the heading is first read, so any turn during it is not counted.
        r.H.Run(1.5);
        float swept = 0f;
        float last = r.Ball.PlayerYValue;
        if (keys)
        {
            r.H.Input.SetKey(KeyCode.D, true);
        }
        else
        {
            VirtualInput.SetAxis("Horizontal", 1f);
        }
        int frames = (int)Math.Round(seconds / Headless.Step);
        // The 25 extra frames follow the release, so turning that carries on after the key or
        // stick is let go still counts.
        for (int i = 0; i < frames + 25; i++)
        {
            // Released before frame number "frames" is stepped, so the steering is held for
            // exactly that many frames.
            if (i == frames)
            {
                if (keys)
                {
                    r.H.Input.SetKey(KeyCode.D, false);
                }
                else
                {
                    VirtualInput.SetAxis("Horizontal", 0f);
                }
            }
            r.H.Frame();
            // Steering right lowers PlayerYValue, so last minus current makes a right turn
            // positive: from 10 to 7 adds 3.
            swept += last - r.Ball.PlayerYValue;
            last = r.Ball.PlayerYValue;
        }
        // Shows which path steered the board: keys register as the keyboard, while virtual axes
        // leave no device recorded.
        Assert.Equal(keys ? InputDevice.Keyboard : InputDevice.None, r.H.Input.LastDevice);
        // The virtual axes are static and outlast this run, so forward is let go before the next
        // ride.
        VirtualInput.SetAxis("Vertical", 0f);
        return swept;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)] // the quickest board: its stick turns more than a full circle in 3 s
    public void A_held_steering_key_turns_clearly_but_less_than_a_circle_in_3_s_and_a_tap_turns_little(int board)
    {
        float hold = Swept(board, keys: true, 3.0);
        float tap = Swept(board, keys: true, 0.08);
        float stick = Swept(board, keys: false, 3.0);

        // The lower bound catches a key that barely steers, the upper one a key that spins the
        // board right round.
        Assert.True(hold > 45f && hold < 360f, $"3 s of D turned the board {hold} degrees");
        Assert.True(tap > 0f && tap < 5f, $"a tap of D turned the board {tap} degrees");
        // The stick keeps its full turn.
        Assert.True(stick > hold * 1.5f, $"the stick turned {stick} degrees, the key {hold}");
    }

    [Fact]
    public void A_ride_leaves_the_cursor_free_and_Escape_pauses_it()
    {
        using var r = new RideRun(level: 1);
        // Moving the pointer makes the mouse the last device, the case in which the cursor must
        // still stay free.
        r.H.Input.SetPointerPosition(new System.Numerics.Vector2(300f, 300f));
        r.H.Run(0.1);
        Assert.Equal(InputDevice.Mouse, r.H.Input.LastDevice);
        Assert.False(r.H.Input.CursorCaptured);

        r.H.Input.TapKey(KeyCode.Escape);
        r.H.Frame();
        Assert.True(r.Controller.IsPaused);
        Assert.True(r.PopupShown(MissionController.PausePopup));
        // The same key resumes the ride.
        r.H.Input.TapKey(KeyCode.Escape);
        r.H.Frame();
        Assert.False(r.Controller.IsPaused);
    }

    [Fact]
    public void The_tutorial_names_the_jump_key_after_key_input_and_swipe_after_a_touch()
    {
        using var r = new RideRun(level: 1);
        GameObject overlay = r.Controller.SwipeUpTutorial!;
        // Shown by hand, so the wording can be tested without riding to the trigger.
        overlay.SetActive(true);
        Label label = overlay.GetComponentInChildren<Label>()!;
        r.H.Frame();
        Assert.Equal("↑  SWIPE UP TO JUMP", label.Text);

        // A is not the jump key: any key input of this kind is enough to change the wording.
        r.H.Input.TapKey(KeyCode.A);
        r.H.Frame();
        Assert.Equal("PRESS SPACE TO JUMP", label.Text);

        r.H.Input.SetTouch(5, new System.Numerics.Vector2(200f, 200f), down: true);
        r.H.Frame();
        Assert.Equal("↑  SWIPE UP TO JUMP", label.Text);
        r.H.Input.SetTouch(5, new System.Numerics.Vector2(200f, 200f), down: false);
        r.H.Frame();
    }

    [Fact]
    public void Pushing_forward_while_the_tutorial_waits_pulses_it_and_the_jump_key_releases_the_board()
    {
        // swipeUp 1 replaces the run's default of 2 so that the tutorial trigger holds the board.
        using var r = new RideRun(level: 1, swipeUp: 1);
        Assert.True(DriveInto(r), "the tutorial never held the board");
        GameObject overlay = r.Controller.SwipeUpTutorial!;
        JumpPrompt prompt = overlay.GetComponent<JumpPrompt>()!;
        int pulses = prompt.Pulses;

        // W is still down from DriveInto. One frame with it up makes the next press a new push,
        // which is what adds a pulse.
        r.H.Input.SetKey(KeyCode.W, false);
        r.H.Frame();
        r.H.Input.SetKey(KeyCode.W, true);
        r.H.Run(0.2);
        Assert.Equal(pulses + 1, prompt.Pulses);
        // Read 0.2 s after the push, while the pulse still enlarges the overlay; a second later it
        // is back to 1.
        Assert.True(overlay.Transform.LocalScale.X > 1.02f, $"scale {overlay.Transform.LocalScale.X}");
        r.H.Run(1);
        Assert.Equal(1f, overlay.Transform.LocalScale.X, 3);
        // Pushing forward only pulses the prompt; the board stays held until the jump key.
        Assert.True(r.Body.IsKinematic);

        r.H.Input.TapKey(KeyCode.Space);
        r.H.Run(0.2);
        Assert.False(overlay.ActiveSelf);
        Assert.False(r.Body.IsKinematic);
    }

    /// <summary>Holds W until the tutorial's trigger stops the board.</summary>
    private static bool DriveInto(RideRun r)
    {
        r.H.Input.SetKey(KeyCode.W, true);
        // False if 20 seconds pass without the overlay showing. W is left held down for the
        // caller.
        return r.H.RunUntil(() => r.Controller.SwipeUpTutorial!.ActiveSelf, 20);
    }
}
