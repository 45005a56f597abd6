/*
 * Tests the named axes and buttons that game code reads through VirtualInput, fed either by direct
 * calls or by registered VirtualAxis and VirtualButton sources. Axis values can be read back at
 * once, while button changes are observed over frames, so the button tests tick the game after
 * each change. FireWatcher notes the button's state in each Update, which turns the timing rules
 * into a list of strings to compare. The names belong to the current runtime, which creating a
 * Game sets.
 */
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;

namespace Longshot.Engine.Tests.Controls;

/// <summary>Records what the virtual "Fire" button looks like during each frame, and can press it from code.</summary>
internal sealed class FireWatcher : Behaviour
{
    /// <summary>
    /// An entry is the frame number, then D for down, H for held and U for up, with a dash where it
    /// does not apply: '1:DH-' means that in frame 1 the button went down and is held.
    /// </summary>
    public readonly List<string> Seen = new();
    /// <summary>
    /// Frames are counted from 1, so -1 matches none and the watcher only looks on.
    /// </summary>
    public int PressInFrame = -1;

    protected internal override void Update()
    {
        if (Time.FrameCount == PressInFrame)
        {
            VirtualInput.SetButtonDown("Fire");
            VirtualInput.SetButtonUp("Fire");
        }
        Seen.Add($"{Time.FrameCount}:{(VirtualInput.GetButtonDown("Fire") ? "D" : "-")}{(VirtualInput.GetButton("Fire") ? "H" : "-")}{(VirtualInput.GetButtonUp("Fire") ? "U" : "-")}");
    }
}

public class VirtualInputTests : IDisposable
{
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Down_and_up_last_exactly_one_frame()
    {
        var watcher = new GameObject("w").AddComponent<FireWatcher>();
        VirtualInput.SetButtonDown("Fire");
        _game.Tick(3);
        // Three frames have run, so the release shows in frame 4, where the button counts as up
        // and no longer as held.
        VirtualInput.SetButtonUp("Fire");
        _game.Tick(2);
        Assert.Equal(new[] { "1:DH-", "2:-H-", "3:-H-", "4:--U", "5:---" }, watcher.Seen);
    }

    [Fact]
    public void A_press_made_by_a_behaviour_shows_as_down_for_the_whole_next_frame()
    {
        // A reader that runs before the pressing behaviour in the frame order.
        var early = new GameObject("early").AddComponent<FireWatcher>();
        var watcher = new GameObject("w").AddComponent<FireWatcher>();
        // Early has already run when the press is made in frame 2, so it would miss a press that
        // was visible only for the rest of that frame. Both watchers see it in frame 3 instead.
        // Press and release fall in the same Update, so D and U show together without H.
        watcher.PressInFrame = 2;
        VirtualInput.SetButtonUp("Fire"); // registers the name
        _game.Tick(4);
        Assert.Equal(new[] { "1:---", "2:---", "3:D-U", "4:---" }, early.Seen);
        Assert.Equal("3:D-U", watcher.Seen[2]);
    }

    [Fact]
    public void Registered_axes_read_back_and_the_furthest_source_of_a_name_wins()
    {
        var tilt = new VirtualAxis("Horizontal");
        var stick = new VirtualAxis("Horizontal");
        VirtualInput.RegisterAxis(tilt);
        VirtualInput.RegisterAxis(stick);
        tilt.Update(0.3f);
        stick.Update(-0.8f);
        // The furthest from zero wins and keeps its sign: 0.8 beats 0.3, so -0.8 is read. The
        // values are neither added nor taken from the latest update, and once the stick returns to
        // 0 the tilt's 0.3 shows again.
        Assert.Equal(-0.8f, VirtualInput.GetAxisRaw("Horizontal"));
        Assert.Equal(-0.8f, VirtualInput.GetAxis("Horizontal"));
        stick.Update(0f);
        Assert.Equal(0.3f, VirtualInput.GetAxis("Horizontal"));

        // Vertical has no registered source; setting it by name is enough to make it readable, and
        // no problem is logged for it.
        VirtualInput.SetAxisNegative("Vertical");
        Assert.Equal(-1f, VirtualInput.GetAxis("Vertical"));
        VirtualInput.SetAxisZero("Vertical");
        Assert.Equal(0f, VirtualInput.GetAxis("Vertical"));

        // One source removes itself and the other is unregistered by the caller. The name is gone
        // once both have left.
        tilt.Remove();
        VirtualInput.UnregisterAxis(stick);
        Assert.False(VirtualInput.AxisExists("Horizontal"));
        Assert.Empty(_game.Problems);
    }

    [Fact]
    public void Unknown_names_read_nothing_and_are_logged_once()
    {
        // The axis is read three times and the button six times through two different methods,
        // over several frames, yet each name may appear in only one problem.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(0f, VirtualInput.GetAxis("nope-axis"));
            Assert.False(VirtualInput.GetButton("nope-button"));
            Assert.False(VirtualInput.GetButtonDown("nope-button"));
            _game.Tick();
        }
        Assert.Single(_game.Problems, p => p.Contains("nope-axis"));
        Assert.Single(_game.Problems, p => p.Contains("nope-button"));
    }

    [Fact]
    public void A_button_with_two_sources_goes_down_once_and_up_when_both_let_go()
    {
        var key = new VirtualButton("Attack");
        var screen = new VirtualButton("Attack");
        VirtualInput.RegisterButton(key);
        VirtualInput.RegisterButton(screen);
        key.Pressed();
        _game.Tick();
        Assert.True(VirtualInput.GetButtonDown("Attack"));
        // The name is already held by the key, so a second source joining in must not give another
        // down.
        screen.Pressed();
        _game.Tick();
        Assert.False(VirtualInput.GetButtonDown("Attack"));
        // The screen source still holds the name, so this release gives no up. That comes only
        // when the last holder lets go.
        key.Released();
        _game.Tick();
        Assert.True(VirtualInput.GetButton("Attack"));
        Assert.False(VirtualInput.GetButtonUp("Attack"));
        screen.Released();
        _game.Tick();
        Assert.False(VirtualInput.GetButton("Attack"));
        Assert.True(VirtualInput.GetButtonUp("Attack"));

        // Unregistering a held source lets go of the name.
        key.Pressed();
        _game.Tick();
        // The key is removed without a call to Released. The name lives on through the screen
        // source, so the up can still be read in the next frame.
        key.Remove();
        _game.Tick();
        Assert.False(VirtualInput.GetButton("Attack"));
        Assert.True(VirtualInput.GetButtonUp("Attack"));
    }

    [Fact]
    public void Each_runtime_has_its_own_names()
    {
        VirtualInput.SetAxisPositive("Horizontal");
        Assert.Equal(1f, VirtualInput.GetAxis("Horizontal"));
        // Creating a second game makes it current, and it starts without the first one's names.
        // Switching back finds the value 1 unchanged, so the names are kept with their runtime and
        // not cleared by the switch.
        using var other = new Game();
        Assert.False(VirtualInput.AxisExists("Horizontal"));
        _game.Runtime.MakeCurrent();
        Assert.Equal(1f, VirtualInput.GetAxis("Horizontal"));
    }
}
