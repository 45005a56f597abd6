/*
 * Drives pad 0 through the input state, ticks the game and checks the navigation frame that the
 * focus system produced. The constructor connects the pad, and a test then sets buttons, stick or
 * triggers before the tick whose result it reads. Stick and trigger values stay as they were set
 * until changed, so consecutive ticks see them as held. On a canvas whose focus scope has a Pan
 * handler, the stick is reported as a pan rather than as an action.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.UI;

namespace Longshot.Engine.Tests.UI;

/// <summary>The playing pad in the menus: its buttons, the stick's dead zone and repeat, the triggers, a map's stick.</summary>
public sealed class PadNavigationTests : IDisposable
{
    private readonly Game _game = new();

    /// <summary>
    /// The tick after connecting lets the game take in the new pad before a test sends its first
    /// input.
    /// </summary>
    public PadNavigationTests()
    {
        _game.Runtime.Input.SetPadConnected(0, true);
        _game.Tick();
    }

    public void Dispose() => _game.Dispose();

    private InputState Input => _game.Runtime.Input;

    private NavigationFrame Read => _game.Runtime.Focus.LastFrame;

    /// <summary>
    /// Runs just one tick, with the button down. The release is set afterwards without a tick, so
    /// Read still shows the frame of the press when this returns, and the release reaches the
    /// reader with the caller's next tick.
    /// </summary>
    private void Tap(PadButton button)
    {
        Input.SetPadButton(0, button, true);
        _game.Tick();
        Input.SetPadButton(0, button, false);
    }

    public static TheoryData<PadButton, NavAction> Buttons => new()
    {
        { PadButton.DPadUp, NavAction.Up },
        { PadButton.DPadDown, NavAction.Down },
        { PadButton.DPadLeft, NavAction.Left },
        { PadButton.DPadRight, NavAction.Right },
        { PadButton.A, NavAction.Submit },
        { PadButton.B, NavAction.Cancel },
        { PadButton.LeftBumper, NavAction.PageLeft },
        { PadButton.RightBumper, NavAction.PageRight },
        { PadButton.X, NavAction.None },
        { PadButton.Start, NavAction.None },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_pad_button_gives_its_action_in_its_frame_only(PadButton button, NavAction expected)
    {
        Tap(button);
        Assert.Equal(expected, Read.Actions);
        _game.Tick();
        Assert.Equal(NavAction.None, Read.Actions);
    }

    /// <summary>
    /// The axis with the larger magnitude decides: (-0.9, 0.3) goes left because 0.9 beats 0.3, and
    /// (0.7, -0.6) goes right by a narrow margin. An axis at 0.45 must still count as resting.
    /// </summary>
    public static TheoryData<float, float, NavAction> Sticks => new()
    {
        { 0f, 1f, NavAction.Up },
        { 0f, -1f, NavAction.Down },
        { -0.9f, 0.3f, NavAction.Left },
        { 0.7f, -0.6f, NavAction.Right },
        // A thumb resting on the stick, or its drift.
        { 0.3f, 0.3f, NavAction.None },
        { 0f, -0.45f, NavAction.None },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void The_stick_moves_along_its_larger_axis_past_the_dead_zone(float x, float y, NavAction expected)
    {
        Input.SetPadStick(0, PadStick.Left, new Vector2(x, y));
        _game.Tick();
        Assert.Equal(expected, Read.Actions);
        // Without a scope that pans, the stick must not be reported as a pan as well.
        Assert.Equal(Vector2.Zero, Read.Pan);
    }

    [Fact]
    public void A_held_stick_repeats_as_a_held_arrow_does()
    {
        NavigationReader reader = _game.Runtime.Focus.Reader;
        reader.RepeatDelay = 0.5f;
        reader.RepeatInterval = 0.125f;
        const float dt = 1f / 16f;
        Input.SetPadStick(0, PadStick.Left, new Vector2(0f, -1f));
        var moves = new List<int>();
        // Frames 0 to 13 take in the press, the first repeat at frame 8 (8 × 1/16 s = 0.5 s) and
        // two more, 2 frames apart.
        for (int frame = 0; frame < 14; frame++)
        {
            _game.Tick(1, dt);
            if (Read.Has(NavAction.Down))
            {
                moves.Add(frame);
            }
        }
        Assert.Equal(new[] { 0, 8, 10, 12 }, moves);

        Input.SetPadStick(0, PadStick.Left, Vector2.Zero);
        _game.Tick(1, dt);
        Assert.Equal(NavAction.None, Read.Actions);
    }

    [Fact]
    public void A_trigger_zooms_one_step_per_pull()
    {
        var zooms = new List<NavAction>();
        // Traced: 0.3 is too little, 0.6 zooms, 1 is the same pull, 0.4 does not end it, so 0.8
        // gives nothing; 0.1 ends it and 0.9 zooms again.
        foreach (float pull in new[] { 0.3f, 0.6f, 1f, 0.4f, 0.8f, 0.1f, 0.9f })
        {
            Input.SetPadTrigger(0, PadTrigger.Right, pull);
            _game.Tick();
            zooms.Add(Read.Actions);
        }
        // Past half way zooms; it counts again only after it came back under a quarter.
        Assert.Equal(new[] { NavAction.None, NavAction.ZoomIn, NavAction.None, NavAction.None, NavAction.None, NavAction.None, NavAction.ZoomIn }, zooms);

        // The right trigger is let go in the same tick, so the exact comparison sees the left one
        // alone.
        Input.SetPadTrigger(0, PadTrigger.Right, 0f);
        Input.SetPadTrigger(0, PadTrigger.Left, 1f);
        _game.Tick();
        Assert.Equal(NavAction.ZoomOut, Read.Actions);
    }

    [Fact]
    public void On_a_map_the_stick_pans_instead_of_moving_the_focus()
    {
        // Adds up what the handler receives. The stick is at rest in the tick after loading, so
        // the sum can equal one frame's pan only if that pan was delivered once.
        Vector2 panned = Vector2.Zero;
        _game.Load(() =>
        {
            var canvas = new GameObject("map");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UIRect>().Stretch();
            canvas.AddComponent<FocusScope>().Pan = v => panned += v;
        });
        _game.Tick();
        Input.SetPadStick(0, PadStick.Left, new Vector2(0.8f, 0.6f));
        _game.Tick();
        Assert.Equal(NavAction.None, Read.Actions);
        // The stick's y is up; a pan's is down.
        Assert.Equal(new Vector2(0.8f, -0.6f), Read.Pan);
        Assert.Equal(new Vector2(0.8f, -0.6f), panned);

        // Both axes are small enough to fall within the dead zone, so the pan drops to exactly
        // zero instead of creeping.
        Input.SetPadStick(0, PadStick.Left, new Vector2(0.2f, 0.2f));
        _game.Tick();
        Assert.Equal(Vector2.Zero, Read.Pan);
    }

    [Fact]
    public void A_kept_pad_reads_nothing_and_comes_back_when_no_longer_kept()
    {
        // Asked for once, this holds for the next tick; the second Tap runs without a new call and
        // is read again.
        _game.Runtime.Focus.KeepPadFromMenus();
        Input.SetPadStick(0, PadStick.Left, new Vector2(0f, 1f));
        Tap(PadButton.A);
        Assert.Equal(NavAction.None, Read.Actions);

        Tap(PadButton.A);
        // Button and stick act in the same frame, so the actions are combined and each is tested
        // with Has. The stick has been up since the kept frame, yet its move comes at once, not
        // after a repeat delay.
        Assert.True(Read.Has(NavAction.Submit));
        Assert.True(Read.Has(NavAction.Up));
    }

    [Fact]
    public void An_unplugged_pad_navigates_no_more()
    {
        Input.SetPadStick(0, PadStick.Left, new Vector2(0f, 1f));
        _game.Tick();
        Assert.True(Read.Has(NavAction.Up));
        // The stick is left pushed up, so only the disconnection can account for the missing
        // action.
        Input.SetPadConnected(0, false);
        _game.Tick();
        Assert.Equal(NavAction.None, Read.Actions);
    }
}
