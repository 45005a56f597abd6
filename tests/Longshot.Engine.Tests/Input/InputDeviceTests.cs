/*
 * Checks three rules of InputState that are settled once per Tick: which device was used last,
 * whether the cursor is captured, and how relative mouse motion adds up. Feed turns a short name
 * into the calls a window or script would make, and the tick after it decides the outcome. Capture
 * has to be asked for again before every frame, while the last device stays until another one is
 * used.
 */
using System.Numerics;
using Longshot.Engine.Input;

namespace Longshot.Engine.Tests.Input;

/// <summary>The last-used device, the window focus and the cursor capture rule of the input state.</summary>
public sealed class InputDeviceTests
{
    /// <summary>One frame's input of a kind, fed as the window or a script would.</summary>
    private static void Feed(InputState input, string what)
    {
        switch (what)
        {
            case "key":
                input.TapKey(KeyCode.A);
                break;
            case "button":
                input.TapKey(KeyCode.Mouse1);
                break;
            case "wheel":
                input.AddScroll(1f);
                break;
            case "move":
                // An absolute position and the relative motion of the next case are separate
                // channels, and each on its own must count as using the mouse.
                input.SetPointerPosition(new Vector2(50f, 60f));
                break;
            case "motion":
                input.AddMouseMotion(new Vector2(3f, 0f));
                break;
            case "finger":
                input.SetTouch(4, new Vector2(20f, 20f), true);
                break;
            case "mouse-finger":
                // The desktop reports the held left button as finger 0 as well.
                input.SetPointerPosition(new Vector2(90f, 90f));
                // Finger 0 and the left button go down at the same spot in the same frame. The
                // expected device is the mouse, so this finger must not be taken for a real touch,
                // unlike finger 4 in the case above.
                input.SetTouch(0, new Vector2(90f, 90f), true);
                input.SetKey(KeyCode.Mouse0, true);
                break;
            case "pad":
                input.NoteDevice(InputDevice.Gamepad);
                break;
        }
    }

    [Theory]
    [InlineData("key", InputDevice.Keyboard)]
    [InlineData("button", InputDevice.Mouse)]
    [InlineData("wheel", InputDevice.Mouse)]
    [InlineData("move", InputDevice.Mouse)]
    [InlineData("motion", InputDevice.Mouse)]
    [InlineData("finger", InputDevice.Touch)]
    [InlineData("mouse-finger", InputDevice.Mouse)]
    [InlineData("pad", InputDevice.Gamepad)]
    public void The_last_device_is_the_one_the_frame_used_and_stays_until_another_is_used(string what, InputDevice expected)
    {
        using var g = new Game();
        InputState input = g.Runtime.Input;
        g.Tick();
        Assert.Equal(InputDevice.None, input.LastDevice);

        Feed(input, what);
        g.Tick();
        Assert.Equal(expected, input.LastDevice);
        // Nothing new is fed for three frames. In the finger cases the touch is still down
        // meanwhile, and the key fed next has to take over all the same.
        g.Tick(3);
        Assert.Equal(expected, input.LastDevice);

        // A different device takes over.
        Feed(input, expected == InputDevice.Keyboard ? "finger" : "key");
        g.Tick();
        Assert.Equal(expected == InputDevice.Keyboard ? InputDevice.Touch : InputDevice.Keyboard, input.LastDevice);
    }

    [Fact]
    public void The_cursor_is_captured_only_while_asked_every_frame_with_the_focus_and_the_console_closed()
    {
        using var g = new Game();
        InputState input = g.Runtime.Input;
        var seen = new List<bool>();
        // Runs one frame, asking for the cursor first if told to, and appends the result, so that
        // seen lists the whole history in order.
        void Frame(bool ask)
        {
            if (ask)
            {
                input.RequestCursorCapture();
            }
            g.Tick();
            seen.Add(input.CursorCaptured);
        }

        Frame(true); // asked before this frame: captured in it
        // The tick used up the request, which is why the next frame needs a new one.
        Assert.True(input.CursorCaptureWanted is false);
        input.RequestCursorCapture();
        Assert.True(input.CursorCaptureWanted);
        g.Tick();
        seen.Add(input.CursorCaptured);
        Frame(false); // nobody asked: given back
        input.SetWindowFocused(false);
        Frame(true);
        Assert.True(input.FocusLost);
        Frame(true);
        Assert.False(input.FocusLost); // the loss is one frame's news
        input.SetWindowFocused(true);
        Frame(true);
        input.KeyboardCaptured = true; // the console opened
        Frame(true);
        input.KeyboardCaptured = false;
        Frame(true);

        // In order: asked, asked again, not asked, two frames without focus, focus back, console
        // open, console closed. The three conditions must hold together, and a capture returns as
        // soon as they do.
        Assert.Equal(new[] { true, true, false, false, false, true, false, true }, seen);
    }

    [Fact]
    public void Mouse_motion_lasts_one_frame_and_ignores_values_that_are_no_numbers()
    {
        using var g = new Game();
        InputState input = g.Runtime.Input;
        input.AddMouseMotion(new Vector2(2f, 1f));
        // The pair holding a NaN is dropped whole, so its 4 is not added to y: (2, 1) + (1, −3) =
        // (3, −2). MouseDelta stays zero because the pointer position was never set.
        input.AddMouseMotion(new Vector2(float.NaN, 4f));
        input.AddMouseMotion(new Vector2(1f, -3f));
        g.Tick();
        Assert.Equal(new Vector2(3f, -2f), input.MouseMotion);
        Assert.Equal(Vector2.Zero, input.MouseDelta);
        g.Tick();
        Assert.Equal(Vector2.Zero, input.MouseMotion);
    }
}
