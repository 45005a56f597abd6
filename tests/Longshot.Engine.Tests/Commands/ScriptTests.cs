/*
 * Runs the developer console's commands through a live headless game: waiting, simulated keys,
 * gamepad, mouse and pointer, pressing interface elements, and the overlay with its typed input.
 * Run queues a script and ticks until it has finished, while tests that look between frames use
 * RunScript, Submit or direct calls on the input state, together with Tick. What a command feeds
 * into the input in one frame reaches game code in the next, so expected frame numbers lie one
 * after the command's own, and several scripts end in a wait to leave frames for the effect.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;

namespace Longshot.Engine.Tests.Commands;

public sealed class ScriptTests : IDisposable
{
    private readonly ConsoleRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // sleep counts unscaled time: a frozen game still wakes the script
    public void Wait_and_sleep_suspend_the_script_for_their_frames(float timeScale)
    {
        _rig.Runtime.Clock.TimeScale = timeScale;

        // The comment and the empty line print nothing, so nine script lines give seven results. A
        // wait of 0 ends in the frame that reaches it, which puts its result and d in frame 9
        // together with c.
        _rig.Run("echo a", "# a comment", "", "wait 3", "echo b", "sleep 0.1", "echo c", "wait 0", "echo d");

        Assert.Equal(new[] { "a", "waited 3", "b", "slept 0.1", "c", "waited 0", "d" }, _rig.Lines);
        // Frame 1 runs the first lines; 3 frames later the wait ends; 0.1 s at 0.02 s a frame is 5 frames more.
        Assert.Equal(new[] { 1, 4, 4, 9, 9, 9, 9 }, _rig.Frames);
    }

    /// <summary>
    /// RunScript only queues, so the console can be inspected between frames. Frame 1 prints a1 and
    /// the error and starts the wait of 2, which is still pending after two ticks; in frame 3 the
    /// rest of the first script and then the whole second one run.
    /// </summary>
    [Fact]
    public void Scripts_run_one_after_another_and_an_error_does_not_stop_them()
    {
        _rig.Console.RunScript("first", new[] { "echo a1", "nonsense", "wait 2", "echo a2" });
        _rig.Console.RunScript("second", new[] { "echo b1" });

        Assert.True(_rig.Console.ScriptsRunning);
        _rig.Tick(2);
        Assert.Equal(new[] { "a1", "error: unknown command 'nonsense' (try help)" }, _rig.Lines);
        Assert.True(_rig.Console.ScriptsRunning);

        _rig.Tick();
        Assert.Equal(new[] { "a1", "error: unknown command 'nonsense' (try help)", "waited 2", "a2", "b1" }, _rig.Lines);
        Assert.False(_rig.Console.ScriptsRunning);
    }

    [Fact]
    public void Key_tap_gives_one_frame_with_the_key_down_and_down_holds_it_until_up()
    {
        var watch = new GameObject("watch").AddComponent<KeyWatch>();

        // Both key commands run in frame 1 and show in frame 2. The wait of 3 ends in frame 4,
        // where x is let go; that frame still counts as held because the release shows in frame 5.
        // The closing wait runs on past it, so a key that stayed down would lengthen the lists.
        _rig.Run("key space tap", "key x down", "wait 3", "key x up", "wait 2");

        Assert.Equal(new[] { 2 }, watch.SpaceDownFrames);
        Assert.Equal(new[] { 2, 3, 4 }, watch.XHeldFrames);
    }

    [Fact]
    public void The_pad_command_plugs_in_works_and_pulls_out_a_scripted_gamepad()
    {
        InputState input = _rig.Runtime.Input;
        var seen = new List<string>();
        // Takes one sample a frame, before the commands that the script runs in that same frame
        // have any effect.
        _rig.Runtime.InputProcessed += () =>
        {
            Gamepad p = input.GetPad(2);
            seen.Add($"{p.Connected} {input.ActivePadSlot} {p.ButtonPressed(PadButton.A)} {p.Button(PadButton.RightBumper)} {p.Stick(PadStick.Left)} {p.Trigger(PadTrigger.Right)}");
        };

        _rig.Run("pad connect 2", "wait 1", "pad 2 button a tap", "pad 2 button RightBumper down", "pad 2 stick left 0.5 -1",
            "pad 2 trigger right 0.75", "wait 1", "pad 2 button rightbumper up", "wait 1", "pad disconnect 2", "wait 1");

        Assert.Equal(new[]
        {
            "pad 2 connect", "waited 1", "pad 2 button A tap", "pad 2 button RightBumper down", "pad 2 stick Left 0.5 -1",
            "pad 2 trigger Right 0.75", "waited 1", "pad 2 button RightBumper up", "waited 1", "pad 2 disconnect", "waited 1",
        }, _rig.Lines);
        string at = $"{new Vector2(0.5f, -1f)}";
        // With the sample of frame 1 skipped, these are frames 2 to 5. The pad is first connected
        // but not active, as no control has been used; then all the values set in frame 2 arrive
        // at once; then A and the bumper are up while stick and trigger keep their values; last,
        // disconnecting clears the values and the active slot.
        Assert.Equal(new[]
        {
            "True -1 False False <0, 0> 0",
            $"True 2 True True {at} 0.75",
            $"True 2 False False {at} 0.75",
            "False -1 False False <0, 0> 0",
        }, seen.Skip(1).Take(4));
    }

    [Theory]
    [InlineData("pad", "error: usage: pad")]
    [InlineData("pad 4 connect", "error: no gamepad slot 4 (slots 0 to 3)")]
    [InlineData("pad connect -1", "error: no gamepad slot -1 (slots 0 to 3)")]
    [InlineData("pad button Q tap", "error: unknown gamepad button 'Q'")]
    [InlineData("pad button 3 tap", "error: unknown gamepad button '3'")]
    [InlineData("pad button A press", "error: usage: pad")]
    [InlineData("pad stick middle 0 0", "error: usage: pad")]
    [InlineData("pad stick left 2 0", "error: a stick goes from -1 to 1, not 2 0")]
    [InlineData("pad stick left NaN 0", "error: usage: pad")]
    [InlineData("pad trigger right -0.5", "error: a trigger goes from 0 to 1, not -0.5")]
    [InlineData("pad 1 connect 2", "error: no gamepad slot 2 (slots 0 to 3)")]
    public void A_bad_pad_command_says_what_is_wrong_and_changes_nothing(string line, string expected)
    {
        // The extra frame gives input fed by a rejected command the chance to show before the
        // slots are checked.
        _rig.Run(line, "wait 1");
        // Only the start is compared, so a usage error may go on to list the forms of the command.
        Assert.StartsWith(expected, _rig.Lines[0], StringComparison.Ordinal);
        for (int i = 0; i < InputState.PadSlots; i++)
        {
            Assert.False(_rig.Runtime.Input.GetPad(i).Connected);
        }
        Assert.Equal(Vector2.Zero, _rig.Runtime.Input.GetPad(0).Stick(PadStick.Left));
    }

    [Fact]
    public void Look_moves_the_mouse_for_one_frame_and_focus_loses_and_regains_the_window_focus()
    {
        InputState input = _rig.Runtime.Input;
        var motion = new List<Vector2>();
        var focused = new List<bool>();
        _rig.Runtime.InputProcessed += () =>
        {
            motion.Add(input.MouseMotion);
            focused.Add(input.WindowFocused);
        };

        // The waits put each effect in its own sample: look runs in frame 1 and shows at index 1,
        // focus off runs in frame 2 and shows at index 2, and focus on runs in frame 3 and shows
        // at index 3.
        _rig.Run("look 12 -4.5", "wait 1", "focus off", "wait 1", "focus on", "wait 1", "look x 1", "focus maybe");

        Assert.Equal(new[] { "look 12 -4.5", "waited 1", "focus off", "waited 1", "focus on", "waited 1" }, _rig.Lines.Take(6));
        Assert.StartsWith("error", _rig.Lines[6]);
        Assert.StartsWith("error", _rig.Lines[7]);
        Assert.Equal(new Vector2(12f, -4.5f), motion[1]);
        // Motion belongs to a single frame; without a new look command it falls back to zero.
        Assert.Equal(Vector2.Zero, motion[2]);
        Assert.Equal(new[] { true, true, false, true }, focused.Take(4));
        Assert.Equal(InputDevice.Mouse, input.LastDevice);
    }

    /// <summary>
    /// Play is 200 by 80 around (640, 360), so it spans 540 to 740 across and 320 to 400 down, and
    /// the release at (650, 365) is still on it. Moving a little between down and up must not cost
    /// the click, nor must both arriving in one frame.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1920, 1080, false)] // reference coordinates: the same point presses the button at any window size
    [InlineData(1280, 720, true)]
    public void Pointer_down_and_up_over_a_button_click_it(int width, int height, bool sameFrame)
    {
        Screen.SetSize(width, height);

        if (sameFrame)
        {
            _rig.Run("pointer 640 360 down", "pointer 650 365 up", "wait 3");
        }
        else
        {
            _rig.Run("pointer 640 360 down", "wait 1", "pointer 650 365 move", "wait 1", "pointer 650 365 up", "wait 2");
        }

        Assert.Equal(1, _rig.PlayClicks);
        // The input state holds window pixels while the command takes reference coordinates: at
        // 1920 by 1080 the scale is 1.5, giving (975, 547.5).
        Assert.Equal(new Vector2(650f, 365f) * Screen.Scale, _rig.Runtime.Input.MousePosition);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Press_clicks_a_button_through_the_pointer_and_refuses_one_that_is_covered(int width, int height)
    {
        Screen.SetSize(width, height);

        // The reported point is in reference coordinates, so the expected text is the same for
        // both window sizes.
        _rig.Run("press Play", "echo after");

        Assert.Equal(new[] { "pressed Play at (640, 360)", "after" }, _rig.Lines);
        Assert.Equal(1, _rig.PlayClicks);
        // A press includes its release; a button left down would spoil the next press.
        Assert.False(_rig.Runtime.Input.GetKey(KeyCode.Mouse0));

        // A full-screen blocker over the canvas takes every press.
        var cover = new GameObject("Cover");
        // As the last child of the canvas, the cover lies above Play and is what the pointer meets
        // first.
        cover.Transform.SetParent(GameObject.Find("Canvas")!.Transform);
        cover.AddComponent<UIRect>().Stretch();
        cover.AddComponent<Image>();
        _rig.Lines.Clear();

        _rig.Run("press Play", "press Cube", "press Hidden");

        Assert.Equal(new[]
        {
            "error: 'Play' does not take the press at (640, 360): 'Cover' is there",
            "error: 'Cube' is not an interface element",
            "error: no active object 'Hidden'",
        }, _rig.Lines);
        // Still the one click from before the cover, so the refused press never reached the
        // button.
        Assert.Equal(1, _rig.PlayClicks);
    }

    [Fact]
    public void Pointer_released_away_from_the_button_does_not_click_and_a_move_alone_presses_nothing()
    {
        // The release at (100, 100) is outside Play, and a click needs both press and release on
        // the same button.
        _rig.Run("pointer 640 360 move", "wait 2", "pointer 640 360 down", "wait 1", "pointer 100 100 up", "wait 2");

        Assert.Equal(0, _rig.PlayClicks);
        Assert.Equal("pointer 640 360 move", _rig.Lines[0]);
    }

    [Fact]
    public void Backquote_shows_the_overlay_and_typed_lines_run_as_commands()
    {
        InputState input = _rig.Runtime.Input;
        // Key and character are fed together, as a real keyboard delivers them; the empty input
        // line below shows that the character which opens the overlay is not typed into it.
        input.TapKey(KeyCode.BackQuote);
        input.AddTypedText("`");
        _rig.Tick();
        Assert.True(_rig.Console.IsVisible);
        Assert.Equal(string.Empty, _rig.Console.InputLine);

        input.AddTypedText("echo abc");
        // Text is applied before the editing keys of the same frame, so Backspace removes the c
        // just typed.
        input.TapKey(KeyCode.Backspace);
        _rig.Tick();
        Assert.Equal("echo ab", _rig.Console.InputLine);

        input.TapKey(KeyCode.Return);
        _rig.Tick();
        Assert.Equal(new[] { "ab" }, _rig.Lines);
        Assert.Equal(string.Empty, _rig.Console.InputLine);
        // The overlay's history also keeps the typed command behind a prompt, whereas Lines
        // receives results only.
        Assert.Equal(new[] { "> echo ab", "ab" }, _rig.Console.RecentLines(2));

        input.TapKey(KeyCode.UpArrow);
        _rig.Tick();
        Assert.Equal("echo ab", _rig.Console.InputLine);

        // Typed commands that take frames suspend the typed queue just like a script.
        input.AddTypedText("\b");
        // Going down past the newest remembered command empties the input line.
        input.TapKey(KeyCode.DownArrow);
        _rig.Tick();
        Assert.Equal(string.Empty, _rig.Console.InputLine);
        _rig.Console.Submit("wait 2");
        _rig.Console.Submit("echo later");
        // Submit queues like RunScript: the wait starts in the first of these ticks and ends two
        // frames later, so a third tick is needed.
        _rig.Tick(2);
        Assert.Equal(new[] { "ab" }, _rig.Lines);
        _rig.Tick();
        Assert.Equal(new[] { "ab", "waited 2", "later" }, _rig.Lines);
    }

    [Fact]
    public void The_visible_overlay_draws_a_panel_over_the_top_third_with_its_last_lines_and_the_input()
    {
        _rig.Run("echo first line", "echo second line", "key backquote tap", "wait 1");
        _rig.Runtime.Input.AddTypedText("sce");
        _rig.Tick();

        GuiBuffer gui = _rig.Runtime.Gui;
        var labels = new List<string>();
        // The first rectangle in drawing order is taken as the panel, which therefore has to be
        // drawn before any other.
        Rect? panel = null;
        for (int i = 0; i < gui.Count; i++)
        {
            GuiCommand cmd = gui[i];
            if (cmd.Kind == GuiCommandKind.Label)
            {
                labels.Add(cmd.Text!);
                Assert.True(cmd.FontSize >= 12f);
            }
            else if (cmd.Kind == GuiCommandKind.Rect && panel == null)
            {
                panel = cmd.Rect;
                Assert.True(cmd.Color.A is > 0.5f and < 1f, "the panel is translucent");
            }
        }
        // A third of the 720 reference height is 240.
        Assert.Equal(new Rect(0f, 0f, 1280f, 240f), panel);
        // Either form passes, so the result does not hang on whether the cursor is drawn in this
        // frame.
        Assert.Contains(labels, l => l is "> sce_" or "> sce");
        Assert.Contains("second line", labels);
        Assert.Contains("waited 1", labels);

        _rig.Runtime.Input.TapKey(KeyCode.BackQuote);
        _rig.Tick();
        Assert.False(_rig.Console.IsVisible);
        // Zero shows that the buffer is refilled each frame, and that the arena's canvas elements
        // do not draw through it.
        Assert.Equal(0, _rig.Runtime.Gui.Count);
    }

    [Fact]
    public void While_the_overlay_is_open_the_game_sees_no_keys_but_the_console_still_does()
    {
        var watch = new GameObject("watch").AddComponent<KeyWatch>();
        InputState input = _rig.Runtime.Input;
        input.TapKey(KeyCode.BackQuote);
        _rig.Tick();
        Assert.True(_rig.Console.IsVisible);

        // The same frame carries a key for the game and text for the console; only the text may
        // have an effect.
        input.TapKey(KeyCode.Space);
        input.AddTypedText("echo typed");
        _rig.Tick();
        input.TapKey(KeyCode.Return);
        _rig.Tick();
        Assert.Empty(watch.SpaceDownFrames);
        Assert.Equal(new[] { "typed" }, _rig.Lines);

        // Closing takes a frame of its own, so that the next Space arrives with the overlay
        // already gone.
        input.TapKey(KeyCode.BackQuote);
        _rig.Tick();
        input.TapKey(KeyCode.Space);
        _rig.Tick();
        Assert.Single(watch.SpaceDownFrames);
    }

    /// <summary>
    /// Stands in for game code: it reads keys in Update as a behaviour does and notes the frame
    /// numbers, the press once and the held key in every frame.
    /// </summary>
    private sealed class KeyWatch : Behaviour
    {
        public List<int> SpaceDownFrames { get; } = new();

        public List<int> XHeldFrames { get; } = new();

        protected internal override void Update()
        {
            if (CurrentInput.GetKeyDown(KeyCode.Space))
            {
                SpaceDownFrames.Add(Time.FrameCount);
            }
            if (CurrentInput.GetKey(KeyCode.X))
            {
                XHeldFrames.Add(Time.FrameCount);
            }
        }
    }
}
