/*
 * Feeds key states into a fresh game, ticks it and compares the navigation frame that the tick
 * leaves behind with the expected actions. Input is set before the tick, because the reader turns
 * it into actions during the tick and the test only looks at the result. A later tick replaces
 * that result, so an assertion has to come before the next one.
 */
using Longshot.Engine.Input;
using Longshot.Engine.UI;

namespace Longshot.Engine.Tests.UI;

/// <summary>The keys a menu reads, and a held arrow's repeat.</summary>
public sealed class NavigationReaderTests : IDisposable
{
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    private NavigationFrame Read => _game.Runtime.Focus.LastFrame;

    public static TheoryData<KeyCode, NavAction> Keys => new()
    {
        { KeyCode.UpArrow, NavAction.Up },
        { KeyCode.DownArrow, NavAction.Down },
        { KeyCode.LeftArrow, NavAction.Left },
        { KeyCode.RightArrow, NavAction.Right },
        { KeyCode.Tab, NavAction.Next },
        { KeyCode.Return, NavAction.Submit },
        { KeyCode.Escape, NavAction.Cancel },
        { KeyCode.PageUp, NavAction.PageLeft },
        { KeyCode.Q, NavAction.PageLeft },
        { KeyCode.PageDown, NavAction.PageRight },
        { KeyCode.E, NavAction.PageRight },
        { KeyCode.Equals, NavAction.ZoomIn },
        { KeyCode.Minus, NavAction.ZoomOut },
        { KeyCode.Space, NavAction.None },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void A_key_gives_its_action_in_its_frame_only(KeyCode key, NavAction expected)
    {
        // Space stands in the table with None, so the same check also covers a key that must give
        // no menu action.
        _game.Runtime.Input.TapKey(key);
        _game.Tick();
        Assert.Equal(expected, Read.Actions);
        _game.Tick();
        Assert.Equal(NavAction.None, Read.Actions);
    }

    [Fact]
    public void Shift_tab_goes_back()
    {
        // Shift is held down with SetKey while Tab is only tapped, so both are down in the one
        // tick that is read.
        _game.Runtime.Input.SetKey(KeyCode.RightShift, true);
        _game.Runtime.Input.TapKey(KeyCode.Tab);
        _game.Tick();
        Assert.Equal(NavAction.Previous, Read.Actions);
    }

    [Fact]
    public void The_console_takes_the_keys_away()
    {
        _game.Runtime.Input.KeyboardCaptured = true;
        _game.Runtime.Input.TapKey(KeyCode.Tab);
        _game.Tick();
        Assert.Equal(NavAction.None, Read.Actions);
    }

    [Fact]
    public void A_held_arrow_moves_once_then_repeats_after_the_delay()
    {
        NavigationReader reader = _game.Runtime.Focus.Reader;
        reader.RepeatDelay = 0.5f;
        reader.RepeatInterval = 0.125f;
        // A sixteenth of a second is exact in binary, as are the delay and interval: 0.5 s is 8
        // frames and 0.125 s is 2, with no rounding to shift a repeat by a frame.
        const float dt = 1f / 16f;
        _game.Runtime.Input.SetKey(KeyCode.DownArrow, true);
        var moves = new List<int>();
        for (int frame = 0; frame < 20; frame++)
        {
            _game.Tick(1, dt);
            if (Read.Has(NavAction.Down))
            {
                moves.Add(frame);
            }
        }
        // The press, then at 0.5 s and every 1/8 s after it.
        Assert.Equal(new[] { 0, 8, 10, 12, 14, 16, 18 }, moves);

        // The release gets a tick of its own, so the reader meets the key up before it goes down
        // again.
        _game.Runtime.Input.SetKey(KeyCode.DownArrow, false);
        _game.Tick(1, dt);
        _game.Runtime.Input.SetKey(KeyCode.DownArrow, true);
        _game.Tick(1, dt);
        Assert.True(Read.Has(NavAction.Down), "a new press moves at once");
        _game.Tick(1, dt);
        Assert.False(Read.Has(NavAction.Down), "the new press starts its own delay");
    }
}
