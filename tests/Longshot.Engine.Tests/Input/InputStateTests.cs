/*
 * Checks how key, touch, pointer, scroll and text reports given to InputState between frames show
 * up once a frame has run. A test pushes its reports through In, calls Tick on the game so they
 * become that frame's state, then reads the state back, mostly through CurrentInput. Reports must
 * come before the tick and reads after it, or they would concern different frames. xunit builds a
 * new instance for each test case, so no key or touch is carried from one case to another.
 */
using System.Numerics;
using Longshot.Engine.Input;

namespace Longshot.Engine.Tests.Input;

public sealed class InputStateTests : IDisposable
{
    private readonly Game _game = new();

    public InputStateTests() => _game.Load(() => { });

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Looked up through the runtime on each use, so the reports reach the same input that Tick on
    /// this game advances.
    /// </summary>
    private InputState In => _game.Runtime.Input;

    /// <summary>
    /// Each character is what the platform reports before a frame: 'd' key goes down, 'u' key goes up,
    /// 't' a press and release inside the frame, '.' nothing. Each frame reads as held/down/up, e.g. "HD-".
    /// </summary>
    [Theory]
    [InlineData("d..u.", "HD- H-- H-- --U ---")]
    [InlineData("t.", "-DU ---")]
    [InlineData("d.ud", "HD- H-- --U HD-")]
    [InlineData("dt.", "HD- --U ---")] // a tap on a held key releases it
    [InlineData("du", "HD- --U")]
    [InlineData("dd.", "HD- H-- H--")]
    [InlineData("u.", "--- ---")]
    public void Down_and_up_last_one_frame(string reports, string expected)
    {
        var frames = new List<string>();
        foreach (char r in reports)
        {
            switch (r)
            {
                case 'd':
                    In.SetKey(KeyCode.Space, true);
                    break;
                case 'u':
                    In.SetKey(KeyCode.Space, false);
                    break;
                case 't':
                    In.TapKey(KeyCode.Space);
                    break;
            }
            // The tick also runs for '.', which matches no case and so reports nothing. In "t."
            // the press and release both come before one tick: that frame reads "-DU" and the next
            // "---".
            _game.Tick();
            frames.Add(string.Concat(
                CurrentInput.GetKey(KeyCode.Space) ? "H" : "-",
                CurrentInput.GetKeyDown(KeyCode.Space) ? "D" : "-",
                CurrentInput.GetKeyUp(KeyCode.Space) ? "U" : "-"));
        }
        Assert.Equal(expected, string.Join(' ', frames));
    }

    [Fact]
    public void The_back_key_is_escape_and_mouse_buttons_are_keys()
    {
        In.TapKey(KeyCode.Escape);
        In.SetKey(KeyCode.Mouse0, true);
        _game.Tick();
        Assert.True(CurrentInput.BackPressed);
        Assert.True(CurrentInput.GetMouseButtonDown(0));
        Assert.True(CurrentInput.GetMouseButton(0));
        Assert.False(CurrentInput.GetMouseButton(1));
        // A frame without reports must clear the one-frame answers. Mouse0 was not released, so
        // just its down edge is checked to be gone.
        _game.Tick();
        Assert.False(CurrentInput.BackPressed);
        Assert.False(CurrentInput.GetMouseButtonDown(0));
    }

    [Fact]
    public void Touch_phases_follow_consecutive_reports()
    {
        var phases = new List<string>();
        void Frame(Action report)
        {
            report();
            _game.Tick();
            // Phase and movement go into one string, such as "Moved<5, 2>" for a finger going from
            // (10, 10) to (15, 12). GetTouch is asked only when there is a touch to give.
            phases.Add(CurrentInput.TouchCount == 0 ? "none" : $"{CurrentInput.GetTouch(0).Phase}{CurrentInput.GetTouch(0).DeltaPosition}");
        }

        Frame(() => In.SetTouch(3, new Vector2(10, 10), true));
        Frame(() => In.SetTouch(3, new Vector2(10, 10), true));
        Frame(() => In.SetTouch(3, new Vector2(15, 12), true));
        Frame(() => In.SetTouch(3, new Vector2(15, 12), false));
        Frame(() => { });
        // A press and release inside one frame: it begins this frame and ends the next.
        Frame(() =>
        {
            In.SetTouch(4, new Vector2(1, 1), true);
            In.SetTouch(4, new Vector2(1, 1), false);
        });
        Frame(() => { });
        Frame(() => { });

        Assert.Equal(
            new[] { "Began<0, 0>", "Stationary<0, 0>", "Moved<5, 2>", "Ended<0, 0>", "none", "Began<0, 0>", "Ended<0, 0>", "none" },
            phases);
    }

    [Fact]
    public void Two_fingers_are_reported_side_by_side()
    {
        In.SetTouch(0, new Vector2(1, 1), true);
        In.SetTouch(1, new Vector2(2, 2), true);
        _game.Tick();
        Assert.Equal(2, CurrentInput.TouchCount);
        Assert.Equal(new[] { 0, 1 }, new[] { CurrentInput.GetTouch(0).FingerId, CurrentInput.GetTouch(1).FingerId });

        In.SetTouch(0, new Vector2(1, 1), false);
        In.SetTouch(1, new Vector2(2, 2), true);
        _game.Tick();
        // The first tick is the frame in which finger 0 ends; the second drops it, while finger 1
        // stays down without a new report.
        _game.Tick();
        Assert.Equal(1, CurrentInput.TouchCount);
        // GetTouch takes a place in the list and not a finger id: finger 1 now stands at place 0.
        Assert.Equal(1, CurrentInput.GetTouch(0).FingerId);
    }

    [Fact]
    public void Pointer_scroll_and_typed_text_are_per_frame()
    {
        In.SetPointerPosition(new Vector2(100, 50));
        In.AddScroll(1f);
        In.AddScroll(0.5f);
        In.AddTypedText("ab");
        In.AddTypedText("c");
        _game.Tick();
        Assert.Equal(new Vector2(100, 50), CurrentInput.MousePosition);
        // Scroll reports in one frame add up, 1 + 0.5 = 1.5, and typed text is joined in the order
        // it came.
        Assert.Equal(1.5f, CurrentInput.ScrollDelta);
        Assert.Equal("abc", In.TypedText);

        In.SetPointerPosition(new Vector2(90, 50));
        _game.Tick();
        // The movement is counted from the last frame's position: 90 - 100 = -10.
        Assert.Equal(new Vector2(-10, 0), In.MouseDelta);
        Assert.Equal(0f, CurrentInput.ScrollDelta);
        Assert.Equal(string.Empty, In.TypedText);
    }
}
