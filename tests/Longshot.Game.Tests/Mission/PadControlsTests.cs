/*
 * Plays a mission through simulated pad and key input and checks which control does what,
 * including after rebinding. Most tests get a RealMission with a connected pad from Padded, change
 * button, stick or key states, and tick so that the game sees them. Input is only read when a
 * frame runs, so the order of setting, ticking and asserting matters. The last three tests need no
 * mission: they call the functions that turn bindings into on-screen text directly.
 */
using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Input;
using Longshot.Engine.UI;
using Longshot.Game.Mission;
using Longshot.Game.Ride;
using Longshot.Game.Settings;
using Longshot.Shooter;

namespace Longshot.Game.Tests.Mission;

/// <summary>The mission on the player's pad buttons, the marksman controls on the pad and the keys, and the pad kept out of the menus while playing.</summary>
public sealed class PadControlsTests
{
    /// <summary>
    /// Holds the button for one frame and releases it for another, so a second Tap of the same
    /// button counts as a new press. Something that lasts only for the frame of the press is over
    /// when this returns.
    /// </summary>
    private static void Tap(RealMission m, PadButton button)
    {
        m.Input.SetPadButton(0, button, true);
        m.Tick();
        m.Input.SetPadButton(0, button, false);
        m.Tick();
    }

    /// <summary>
    /// Connects the pad and runs two frames before the test acts. The caller owns the returned
    /// mission and must dispose it.
    /// </summary>
    private static RealMission Padded(ShotMode shots = ShotMode.Classic, Action<PadBindings>? padBind = null, Action<KeyBindings>? bind = null)
    {
        var m = new RealMission(withConsole: false, shots: shots, padBind: padBind, bind: bind);
        m.Input.SetPadConnected(0, true);
        m.Tick(2);
        return m;
    }

    [Fact]
    public void The_reload_is_on_the_players_pad_button()
    {
        using var m = Padded(padBind: p => p.Bind(Controls.Reload, PadButton.Y));
        // Fires a shot first, so that the gun has a round to replace, then waits until it is ready
        // again; otherwise a refused reload would say nothing about the button.
        m.Input.SetPadTrigger(0, PadTrigger.Right, 1f);
        m.Tick();
        m.Input.SetPadTrigger(0, PadTrigger.Right, 0f);
        m.WaitFireInterval();

        // X is tried before Y: once a reload had started, a wrong reaction to X could no longer be
        // told apart.
        Tap(m, PadButton.X);
        Assert.False(m.Events.Reload.Active, "X reloaded though the reload is on Y");
        Tap(m, PadButton.Y);
        Assert.True(m.Events.Reload.Active);
    }

    /// <summary>
    /// Shot mode, whether the scope is up, and whether the breath is held. The second and third
    /// rows each drop one of the two conditions.
    /// </summary>
    public static TheoryData<ShotMode, bool, bool> BreathCases => new()
    {
        { ShotMode.Marksman, true, true },
        { ShotMode.Marksman, false, false },
        { ShotMode.Classic, true, false },
    };

    [Theory]
    [MemberData(nameof(BreathCases))]
    public void The_left_stick_click_holds_the_breath_only_in_a_marksman_scope(ShotMode shots, bool scoped, bool holds)
    {
        using var m = Padded(shots);
        if (scoped)
        {
            // Raises the scope through its event rather than a button, so the test depends on no
            // zoom binding.
            m.Events.Zoom.TryStart();
        }
        m.Input.SetPadButton(0, PadButton.LeftStick, true);
        m.Tick(10);
        Assert.Equal(holds, m.Events.HoldBreath);
        // Checks the sway as well as the input event, so a press that is noticed but has no effect
        // on the view would fail.
        Assert.Equal(holds ? BreathState.Holding : BreathState.Ready, m.View.Sway.State);
    }

    /// <summary>
    /// The zero starts at 50 and one step is 25, so only the marksman with the scope up reaches 75.
    /// </summary>
    public static TheoryData<ShotMode, bool, float> ZeroCases => new()
    {
        { ShotMode.Marksman, true, 75f },
        { ShotMode.Marksman, false, 50f },
        { ShotMode.Classic, true, 50f },
    };

    [Theory]
    [MemberData(nameof(ZeroCases))]
    public void The_dpad_steps_the_zero_only_in_a_marksman_scope(ShotMode shots, bool scoped, float afterUp)
    {
        using var m = Padded(shots);
        if (scoped)
        {
            m.Events.Zoom.TryStart();
            m.Tick();
        }
        Tap(m, PadButton.DPadUp);
        Assert.Equal(afterUp, m.Gun.ZeroDistance);
        Tap(m, PadButton.DPadDown);
        // Holds for each row: the marksman steps back from 75 to 50, and the others never left 50.
        Assert.Equal(50f, m.Gun.ZeroDistance);
    }

    [Fact]
    public void Rebound_marksman_keys_and_pad_buttons_do_the_work_and_the_old_ones_do_not()
    {
        using var m = Padded(ShotMode.Marksman,
            padBind: p => p.Bind(Controls.ZeroOut, PadButton.Y),
            bind: b => { b.Bind(Controls.ZeroOut, KeyCode.Alpha9); b.Bind(Controls.HoldBreath, KeyCode.LeftControl); });
        // The zero and breath controls work only with the scope up, so without this the old
        // controls would seem dead for the wrong reason.
        m.Events.Zoom.TryStart();
        m.Tick();
        Tap(m, PadButton.DPadUp);
        m.Input.TapKey(KeyCode.PageUp);
        m.Tick(2);
        // Neither the D-pad nor Page Up moved the zero from 50. The new pad button then takes it
        // to 75 and the new key to 100, one step each.
        Assert.Equal(50f, m.Gun.ZeroDistance);
        Tap(m, PadButton.Y);
        Assert.Equal(75f, m.Gun.ZeroDistance);
        m.Input.TapKey(KeyCode.Alpha9);
        m.Tick(2);
        Assert.Equal(100f, m.Gun.ZeroDistance);

        m.Input.SetKey(KeyCode.LeftShift, true);
        m.Tick(5);
        Assert.False(m.Events.HoldBreath);
        // Left Shift is released before Left Control goes down, so the breath held below can only
        // come from the new key.
        m.Input.SetKey(KeyCode.LeftShift, false);
        m.Input.SetKey(KeyCode.LeftControl, true);
        m.Tick(5);
        Assert.True(m.Events.HoldBreath);
    }

    [Fact]
    public void While_playing_the_stick_moves_no_menu_focus_and_once_paused_the_pad_navigates_and_B_resumes()
    {
        using var m = Padded();
        NavAction asked = NavAction.None;
        // Three rounds of ten frames with the stick down and ten with it right, while A is pressed
        // on even frames and released on odd ones, giving 30 separate presses.
        for (int i = 0; i < 60; i++)
        {
            // The stick walks, A jumps: neither is a menu's.
            m.Input.SetPadStick(0, PadStick.Left, i % 20 < 10 ? new Vector2(0f, -1f) : new Vector2(1f, 0f));
            m.Input.SetPadButton(0, PadButton.A, i % 2 == 0);
            m.Tick();
            // LastFrame covers a single frame, so the actions are gathered with OR; one stray menu
            // action in 60 frames is enough to fail.
            asked |= m.Runtime.Focus.LastFrame.Actions;
        }
        Assert.True(m.Controller.IsPlaying);
        Assert.Equal(NavAction.None, asked);
        // Stick and A are let go, with a frame to register it, so that neither carries over into
        // the pause menu.
        m.Input.SetPadStick(0, PadStick.Left, Vector2.Zero);
        m.Input.SetPadButton(0, PadButton.A, false);
        m.Tick();

        Tap(m, PadButton.Start);
        Assert.True(m.Controller.IsPaused);
        // The button is kept down instead of using Tap, whose release frame would already have
        // replaced the LastFrame checked here.
        m.Input.SetPadButton(0, PadButton.DPadDown, true);
        m.Tick();
        Assert.True(m.Runtime.Focus.LastFrame.Has(NavAction.Down));
        Assert.True(m.Runtime.Focus.RingShown);
        m.Input.SetPadButton(0, PadButton.DPadDown, false);
        m.Tick();

        Tap(m, PadButton.B);
        Assert.False(m.Controller.IsPaused);
    }

    /// <summary>
    /// Mouse and keyboard share the key names; only the gamepad switches to button names.
    /// </summary>
    public static TheoryData<InputDevice, string, string> Hints => new()
    {
        { InputDevice.Keyboard, "PAGE UP / PAGE DOWN", "BREATH  (LEFT SHIFT)" },
        { InputDevice.Mouse, "PAGE UP / PAGE DOWN", "BREATH  (LEFT SHIFT)" },
        { InputDevice.Gamepad, "D-PAD UP / D-PAD DOWN", "BREATH  (L3)" },
    };

    [Theory]
    [MemberData(nameof(Hints))]
    public void The_scope_names_the_zero_and_breath_controls_of_the_device_last_used(InputDevice device, string zero, string breath)
    {
        (string z, string b) = ScopeReadout.HintsFor(device, Controls.NewBindings(), Controls.NewPadBindings());
        Assert.Equal(zero, z);
        Assert.Equal(breath, b);
    }

    [Fact]
    public void The_scope_names_rebound_controls()
    {
        KeyBindings keys = Controls.NewBindings();
        keys.Bind(Controls.HoldBreath, KeyCode.LeftControl);
        PadBindings pad = Controls.NewPadBindings();
        pad.Bind(Controls.ZeroIn, PadButton.Y);
        Assert.Equal("BREATH  (LEFT CONTROL)", ScopeReadout.HintsFor(InputDevice.Keyboard, keys, pad).Breath);
        // Only the second half changes, because ZeroIn was rebound and ZeroOut kept its default.
        // The rebound key does not show here, as the gamepad text is built from the pad bindings.
        Assert.Equal("D-PAD UP / Y", ScopeReadout.HintsFor(InputDevice.Gamepad, keys, pad).Zero);
    }

    [Fact]
    public void The_jump_prompt_names_the_players_pad_button()
    {
        // Both a key and a pad button are passed each time, and the device decides which is named:
        // with the same F and Y, the gamepad gives Y and the keyboard F.
        Assert.Equal("PRESS Y TO JUMP", JumpPrompt.TextFor(InputDevice.Gamepad, KeyCode.F, PadButton.Y));
        Assert.Equal("PRESS RB TO JUMP", JumpPrompt.TextFor(InputDevice.Gamepad, KeyCode.F, PadButton.RightBumper));
        Assert.Equal("PRESS F TO JUMP", JumpPrompt.TextFor(InputDevice.Keyboard, KeyCode.F, PadButton.Y));
    }
}
