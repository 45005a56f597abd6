/*
 * Drives the settings box of the main menu in a headless world and checks how keys and pad buttons
 * are rebound. The constructor points the static GameSettings.Current at a temporary directory and
 * clicks its way into the box, so each test begins with the settings open. A test then starts a
 * wait on a row, feeds simulated input through whole frames, and compares the live bindings, the
 * row's label and note, and the text saved on disk. The second class starts real missions with a
 * changed binding and checks that the game obeys it.
 */
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.UI;
using Longshot.Game.MainMenu;
using Longshot.Game.Settings;
using Longshot.Game.Tests.Mission;

namespace Longshot.Game.Tests.Menus;

/// <summary>The controls' rows of the settings box: click, wait for a key, bind, swap, refuse, cancel, reset.</summary>
public sealed class RebindingTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this object exists before
    /// GameSettings.Current is replaced there; it is disposed only after the world is gone.
    /// </summary>
    private readonly SettingsState _state = new();
    private readonly TempDir _dir = new();
    private readonly Headless _w;

    public RebindingTests()
    {
        // Current is static and is set before the scene is built, so the box, the helpers below
        // and the saved file all concern the same settings object and directory.
        GameSettings.Current = GameSettings.Load(_dir.Path);
        _w = new Headless(MainMenuScene.Definition);
        _w.Frame();
        // The consent notice has to be answered before the menu's own buttons are used, and a
        // frame runs after each click so that the next button is looked up in an updated scene.
        Click("DeclineButton");
        _w.Frame();
        Click("SettingsButton");
        _w.Frame();
    }

    public void Dispose()
    {
        // The world goes first and the directory last, so nothing that still runs in the world can
        // miss the folder its settings are saved in.
        _w.Dispose();
        _state.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Read from disk on each use, so an assertion sees what was really written and not what is in
    /// memory. It throws if nothing has been saved yet.
    /// </summary>
    private string Saved => File.ReadAllText(Path.Combine(_dir.Path, GameSettings.FileName));

    private static SettingsPanel Panel() => GameObject.Find("MenuCanvas")!.GetComponent<SettingsPanel>()!;

    /// <summary>
    /// Calls the button's Click directly, without pointer or key input, so the click itself can
    /// never be mistaken for the key a row waits for. A refused click fails the test with the
    /// button's name.
    /// </summary>
    private static void Click(string button) => Assert.True(GameObject.Find(button)!.GetComponent<Button>()!.Click(), button);

    private static string Row(string id) =>
        GameObject.Find(MainMenuScene.BindingButtonName(id))!.GetComponentInChildren<Label>()!.Text;

    private static string Note(string id)
    {
        // The notes run parallel to the list of actions, so the action's position picks its note:
        // Fire is fifth in the list and has note 4. An unknown id would give -1, which is no valid
        // index.
        int i = GameSettings.Current.Bindings.Actions.ToList().FindIndex(a => a.Id == id);
        return Panel().BindingNotes[i]!.Text;
    }

    /// <summary>A key down for one frame and up in the next.</summary>
    private void Press(KeyCode key)
    {
        // Down and up each get a frame of their own, so the scene updates once with the key held,
        // and pressing the same key again later counts as a new press.
        _w.Input.SetKey(key, true);
        _w.Frame();
        _w.Input.SetKey(key, false);
        _w.Frame();
    }

    private KeyCode KeyOf(string id) => GameSettings.Current.Bindings.KeyOf(id);

    /// <summary>
    /// The sequences are compared in order, so this one list of 17 labels fixes both the order of
    /// the actions and the order in which the rows are found in the scene. Adding or moving an
    /// action means changing it here too.
    /// </summary>
    [Fact]
    public void Every_bindable_action_has_a_row_showing_its_key()
    {
        string[] expected =
        {
            "Move forward", "Move back", "Move left", "Move right", "Fire", "Scope", "Zoom", "Reload", "Change gun",
            "Crouch", "Jump", "Run", "Pause", "Briefing", "Hold breath", "Zero out", "Zero in",
        };
        Assert.Equal(expected, GameSettings.Current.Bindings.Actions.Select(a => a.Label));
        Assert.Equal(expected, EngineObject.FindObjectsOfType<Label>().Where(l => l.Name == "BindLabel").Select(l => l.Text));
        Assert.Equal("W", Row(Controls.MoveForward));
        Assert.Equal("Space", Row(Controls.Fire));
        Assert.Equal("Right mouse", Row(Controls.Scope));
        Assert.Equal("Left Shift", Row(Controls.Run));
        Assert.Equal("Tab", Row(Controls.Briefing));
    }

    private static Button PadCell(string id) => GameObject.Find(MainMenuScene.PadBindingButtonName(id))!.GetComponent<Button>()!;

    private static string PadRow(string id) => PadCell(id).GetComponentInChildren<Label>()!.Text;

    /// <summary>
    /// Looks the button up through Current on each call, so it reports the live binding, whereas
    /// PadRow reports what the player sees.
    /// </summary>
    private PadButton PadOf(string id) => GameSettings.Current.PadBindings.ButtonOf(id);

    /// <summary>A pad button down for one frame and up in the next, on a plugged-in pad.</summary>
    private void Pad(PadButton button)
    {
        // Plugging in slot 0 again on each call lets a test use the pad without any setup; the pad
        // stays connected afterwards.
        _w.Input.SetPadConnected(0, true);
        _w.Input.SetPadButton(0, button, true);
        _w.Frame();
        _w.Input.SetPadButton(0, button, false);
        _w.Frame();
    }

    /// <summary>
    /// Each entry holds the action's id, the text its pad cell shows, and whether that cell can be
    /// pressed. A cell with a fixed role still shows its button, and one without a button shows a
    /// dash.
    /// </summary>
    public static TheoryData<string, string, bool> PadRows => new()
    {
        { Controls.Jump, "A", true },
        { Controls.Reload, "X", true },
        { Controls.ChangeGun, "RB", true },
        { Controls.Briefing, "Back", true },
        { Controls.HoldBreath, "L3", true },
        { Controls.ZeroOut, "D-pad up", true },
        { Controls.ZeroIn, "D-pad down", true },
        // Sticks, triggers and Start keep their roles; the pad does not crouch.
        { Controls.MoveForward, "Left stick", false },
        { Controls.Fire, "RT", false },
        { Controls.Scope, "LT", false },
        { Controls.Pause, "Start", false },
        { Controls.Crouch, "\u2014", false },
    };

    [Theory]
    [MemberData(nameof(PadRows))]
    public void Each_row_shows_its_pad_button_beside_the_key(string id, string shown, bool bindable)
    {
        Assert.Equal(shown, PadRow(id));
        Assert.Equal(bindable, PadCell(id).IsInteractable());
    }

    [Fact]
    public void The_pad_alone_starts_the_wait_on_a_pad_cell_and_its_next_button_is_bound_and_saved()
    {
        // Focus is placed directly on the cell and the pad does the rest, so this covers the route
        // of a player who has no mouse; the other pad tests start the wait with Click.
        Assert.True(_w.Runtime.Focus.Focus(PadCell(Controls.Reload).GameObject));
        // A presses at once, as Enter does; the A that started the wait is not its answer.
        Pad(PadButton.A);
        Assert.Equal(SettingsPanel.PadWaitingText, PadRow(Controls.Reload));
        Assert.Equal(SettingsPanel.PadWaitingNote, Note(Controls.Reload));
        // Starting the wait changes only the texts; Reload keeps X until an answer arrives.
        Assert.Equal(PadButton.X, PadOf(Controls.Reload));

        Pad(PadButton.Y);
        // A waiting row of -1 means that no pad cell is waiting any more.
        Assert.Equal(-1, Panel().WaitingPadRow);
        Assert.Equal("Y", PadRow(Controls.Reload));
        Assert.Contains("pad.reload = Y\n", Saved);
        // Loading the file afresh shows that the saved line can also be read back, not just that
        // it was written.
        Assert.Equal(PadButton.Y, GameSettings.Load(_dir.Path).PadBindings.ButtonOf(Controls.Reload));
        Assert.True(Panel().IsOpen);
    }

    [Fact]
    public void A_pad_button_of_another_action_is_swapped_and_start_is_refused()
    {
        // Jump starts on A and Reload on X. Giving X to Jump hands A to Reload, so neither action
        // loses its button, and each note names the other action.
        Click(MainMenuScene.PadBindingButtonName(Controls.Jump));
        Pad(PadButton.X);
        Assert.Equal(PadButton.X, PadOf(Controls.Jump));
        Assert.Equal(PadButton.A, PadOf(Controls.Reload));
        Assert.Equal("swapped with Reload", Note(Controls.Jump));
        Assert.Equal("swapped with Jump", Note(Controls.Reload));
        Assert.Contains("pad.jump = X\n", Saved);
        Assert.Contains("pad.reload = A\n", Saved);

        Click(MainMenuScene.PadBindingButtonName(Controls.Jump));
        Pad(PadButton.Start);
        // A refused button leaves the binding as it was, which here is the X from the swap above
        // and not the default A.
        Assert.Equal(PadButton.X, PadOf(Controls.Jump));
        Assert.Equal("Start pauses", Note(Controls.Jump));
    }

    [Fact]
    public void The_marksman_actions_share_buttons_with_the_others_but_not_among_themselves()
    {
        // The D-pad steps the zero only while the scope is up, so it may do something else meanwhile.
        Click(MainMenuScene.PadBindingButtonName(Controls.Jump));
        Pad(PadButton.DPadUp);
        Assert.Equal(PadButton.DPadUp, PadOf(Controls.Jump));
        Assert.Equal(PadButton.DPadUp, PadOf(Controls.ZeroOut));

        // Both zero actions are in the same group, so this time there is a swap: Zero in goes from
        // D-pad down to up, and Zero out gets down in return.
        Click(MainMenuScene.PadBindingButtonName(Controls.ZeroIn));
        Pad(PadButton.DPadUp);
        Assert.Equal(PadButton.DPadUp, PadOf(Controls.ZeroIn));
        Assert.Equal(PadButton.DPadDown, PadOf(Controls.ZeroOut));
    }

    /// <summary>
    /// In each case one of the two values is None, and that decides whether the keyboard or the pad
    /// sends the cancel.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Escape, PadButton.None)]
    [InlineData(KeyCode.None, PadButton.Back)]
    public void Escape_or_the_pads_back_cancels_a_pad_wait_and_the_settings_stay_open(KeyCode key, PadButton button)
    {
        Click(MainMenuScene.PadBindingButtonName(Controls.Jump));
        if (key != KeyCode.None)
        {
            Press(key);
        }
        else
        {
            Pad(button);
        }
        // The wait has to end without closing the box, so the cancelling press must be used up by
        // the wait and not also act as the back command.
        Assert.Equal(-1, Panel().WaitingPadRow);
        Assert.True(Panel().IsOpen);
        Assert.True(GameSettings.Current.PadBindings.AreDefaults);
        Assert.Equal("A", PadRow(Controls.Jump));
    }

    [Fact]
    public void B_is_bound_when_a_row_waits_and_backs_out_of_the_settings_when_none_does()
    {
        // The same button means two things depending on the wait: the first B is the answer and
        // leaves the box open, the second finds no row waiting and closes it.
        Click(MainMenuScene.PadBindingButtonName(Controls.ChangeGun));
        Pad(PadButton.B);
        Assert.Equal(PadButton.B, PadOf(Controls.ChangeGun));
        Assert.True(Panel().IsOpen);

        Pad(PadButton.B);
        Assert.False(Panel().IsOpen);
    }

    [Fact]
    public void Reset_puts_back_the_pad_buttons_too()
    {
        Click(MainMenuScene.PadBindingButtonName(Controls.Jump));
        Pad(PadButton.Y);
        Assert.Contains("pad.jump = Y\n", Saved);
        Click("ResetBindingsButton");
        Assert.True(GameSettings.Current.PadBindings.AreDefaults);
        Assert.Equal("A", PadRow(Controls.Jump));
        // The default is written out as a line of its own, so the file must show A again; merely
        // dropping the Y line would not pass.
        Assert.Contains("pad.jump = A\n", Saved);
    }

    /// <summary>
    /// The file is read while the box is still open, which shows that a binding is saved as soon as
    /// it is made and does not wait for the box to close.
    /// </summary>
    [Fact]
    public void A_clicked_row_waits_for_the_next_key_and_binds_it_saved_at_once()
    {
        Click(MainMenuScene.BindingButtonName(Controls.Fire));
        Assert.Equal(SettingsPanel.WaitingText, Row(Controls.Fire));
        Assert.Equal(SettingsPanel.WaitingNote, Note(Controls.Fire));

        Press(KeyCode.G);
        Assert.Equal(-1, Panel().WaitingRow);
        Assert.Equal("G", Row(Controls.Fire));
        Assert.Equal(KeyCode.G, KeyOf(Controls.Fire));
        Assert.Contains("bind.fire = G\n", Saved);
        Assert.Equal(KeyCode.G, GameSettings.Load(_dir.Path).Bindings.KeyOf(Controls.Fire));

        // Only the next key counts: a later one leaves the row alone.
        Press(KeyCode.H);
        Assert.Equal(KeyCode.G, KeyOf(Controls.Fire));
    }

    /// <summary>
    /// Sends a real press at the middle of the row, as touch and left mouse button together,
    /// because the Click helper bypasses input. The left button is also one the game refuses, so if
    /// the wait took it the row would no longer show the waiting text.
    /// </summary>
    [Fact]
    public void A_pointer_click_on_a_row_starts_the_wait_without_being_taken_as_the_key()
    {
        System.Numerics.Vector2 at = GameObject.Find(MainMenuScene.BindingButtonName(Controls.Crouch))!.GetComponent<UIRect>()!.WorldRect.Center;
        _w.Input.SetPointerPosition(at);
        _w.Input.SetTouch(0, at, down: true);
        _w.Input.SetKey(KeyCode.Mouse0, true);
        _w.Frame();
        _w.Input.SetTouch(0, at, down: false);
        _w.Input.SetKey(KeyCode.Mouse0, false);
        _w.Frame();
        Assert.Equal(SettingsPanel.WaitingText, Row(Controls.Crouch));
        Press(KeyCode.V);
        Assert.Equal(KeyCode.V, KeyOf(Controls.Crouch));
    }

    [Fact]
    public void A_mouse_button_binds_too()
    {
        Click(MainMenuScene.BindingButtonName(Controls.Zoom));
        Press(KeyCode.Mouse2);
        // The row shows a readable name while the file stores the KeyCode's own name, so the two
        // texts differ for the same button.
        Assert.Equal("Middle mouse", Row(Controls.Zoom));
        Assert.Contains("bind.zoom = Mouse2\n", Saved);
    }

    /// <summary>
    /// Fire starts on Space and Reload on R; pressing R for Fire moves Space to Reload. Both lines
    /// must reach the file, or a reload would give two actions the same key.
    /// </summary>
    [Fact]
    public void A_key_of_another_action_is_swapped_and_both_rows_say_so()
    {
        Click(MainMenuScene.BindingButtonName(Controls.Fire));
        Press(KeyCode.R);
        Assert.Equal(KeyCode.R, KeyOf(Controls.Fire));
        Assert.Equal(KeyCode.Space, KeyOf(Controls.Reload));
        Assert.Equal("R", Row(Controls.Fire));
        Assert.Equal("Space", Row(Controls.Reload));
        Assert.Equal("swapped with Reload", Note(Controls.Fire));
        Assert.Equal("swapped with Fire", Note(Controls.Reload));
        Assert.Contains("bind.fire = R\n", Saved);
        Assert.Contains("bind.reload = Space\n", Saved);
    }

    [Theory]
    [InlineData(KeyCode.F11, "F11 is fullscreen")]
    [InlineData(KeyCode.BackQuote, "` opens the console")]
    [InlineData(KeyCode.Mouse0, "the left button clicks and fires")]
    public void A_key_the_game_keeps_is_refused_with_its_reason(KeyCode key, string reason)
    {
        Click(MainMenuScene.BindingButtonName(Controls.Jump));
        Press(key);
        // A refusal also ends the wait, so the player must click the row again to try another key;
        // Jump stays on its default F.
        Assert.Equal(-1, Panel().WaitingRow);
        Assert.Equal(KeyCode.F, KeyOf(Controls.Jump));
        Assert.Equal("F", Row(Controls.Jump));
        Assert.Equal(reason, Note(Controls.Jump));
    }

    [Fact]
    public void Escape_cancels_the_wait_and_leaves_the_settings_open()
    {
        Click(MainMenuScene.BindingButtonName(Controls.Reload));
        Press(KeyCode.Escape);
        Assert.Equal(-1, Panel().WaitingRow);
        Assert.Equal("R", Row(Controls.Reload));
        // The waiting note has to be cleared as well, or the row would go on asking for a key
        // after the cancel.
        Assert.Equal(string.Empty, Note(Controls.Reload));
        Assert.True(Panel().IsOpen);
        Assert.True(GameSettings.Current.Bindings.AreDefaults);

        // With nothing waiting, Escape is the back key again.
        Press(KeyCode.Escape);
        Assert.False(Panel().IsOpen);
    }

    [Fact]
    public void Down_and_Enter_start_the_wait_on_the_focused_row()
    {
        // Row numbers count from zero, so the second Down reaches row 1, which is Move back.
        Press(KeyCode.DownArrow);
        Press(KeyCode.DownArrow);
        Assert.Equal(1, Panel().FocusedRow);
        Press(KeyCode.Return);
        Assert.Equal(1, Panel().WaitingRow);
        // The Enter that started the wait is not taken as the key.
        Assert.Equal(SettingsPanel.WaitingText, Row(Controls.MoveBack));
        Press(KeyCode.X);
        Assert.Equal(KeyCode.X, KeyOf(Controls.MoveBack));
    }

    [Fact]
    public void Reset_to_defaults_puts_back_every_key_and_saves_them()
    {
        Click(MainMenuScene.BindingButtonName(Controls.Fire));
        // F belongs to Jump, so this swap changes two actions and leaves Jump on Space. The reset
        // therefore has to restore a key the player never set directly, along with Fire and Scope.
        Press(KeyCode.F);
        Click(MainMenuScene.BindingButtonName(Controls.Scope));
        Press(KeyCode.Q);
        Assert.Contains("bind.jump = Space\n", Saved);

        Click("ResetBindingsButton");
        Assert.True(GameSettings.Current.Bindings.AreDefaults);
        Assert.Equal("Space", Row(Controls.Fire));
        Assert.Equal("F", Row(Controls.Jump));
        Assert.Equal("Right mouse", Row(Controls.Scope));
        Assert.Contains("bind.fire = Space\n", Saved);
        Assert.Contains("bind.scope = Mouse1\n", Saved);
    }

    [Fact]
    public void An_old_settings_file_without_bindings_reads_with_the_default_keys_and_keeps_its_values()
    {
        // A subfolder keeps this file apart from the one that GameSettings.Current uses.
        string dir = Path.Combine(_dir.Path, "old");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, GameSettings.FileName), "# Longshot settings\nmusic_volume = 0.3\ninvert_look = true\ncapture_mouse = false\n");
        GameSettings old = GameSettings.Load(dir);
        Assert.True(old.Bindings.AreDefaults);
        Assert.Equal(0.3f, old.MusicVolume);
        Assert.True(old.InvertLook);

        // Bind swaps here too, without any settings box: Fire takes F and Jump gets Space. After
        // saving, the older values must still be there beside the new binding lines.
        old.Bindings.Bind(Controls.Fire, KeyCode.F);
        Assert.True(old.Save());
        GameSettings again = GameSettings.Load(dir);
        Assert.Equal(KeyCode.F, again.Bindings.KeyOf(Controls.Fire));
        Assert.Equal(KeyCode.Space, again.Bindings.KeyOf(Controls.Jump));
        Assert.Equal(0.3f, again.MusicVolume);
        Assert.False(again.CaptureMouse);
    }
}

/// <summary>The player's keys in a real mission: the bound keys act and the help lists them.</summary>
public sealed class BoundKeysInMissionTests
{
    [Fact]
    public void Fire_bound_to_F_fires_on_F_and_Space_jumps_instead()
    {
        // The binding is changed through the callback, and because Bind swaps, Space now belongs
        // to Jump without being set here.
        using var m = new RealMission(withConsole: false, captureMouse: false, bind: b => b.Bind(Controls.Fire, KeyCode.F));
        int before = m.Weapons.ShotsFired;

        m.Input.SetKey(KeyCode.Space, true);
        m.Tick();
        m.Input.SetKey(KeyCode.Space, false);
        m.Tick();
        // The fire interval is waited out before F is tried, so that press depends on the binding
        // alone.
        m.WaitFireInterval();
        Assert.Equal(before, m.Weapons.ShotsFired);

        m.Input.SetKey(KeyCode.F, true);
        m.Tick();
        m.Input.SetKey(KeyCode.F, false);
        m.Tick();
        Assert.Equal(before + 1, m.Weapons.ShotsFired);

        DesktopBindings keys = GameObject.Find("DesktopControls")!.GetComponent<DesktopBindings>()!;
        // The left click stays listed for Fire beside the bound key, as it cannot be bound to
        // anything else. The last check makes sure that no line still offers Space for Fire.
        Assert.Contains(("Left click / F", "Fire"), keys.BindingsText);
        Assert.Contains(("Space", "Jump"), keys.BindingsText);
        Assert.Contains(("Tab", "Briefing"), keys.BindingsText);
        Assert.DoesNotContain(keys.BindingsText, l => l.Key.Contains("Space") && l.Action == "Fire");
    }

    [Fact]
    public void The_pause_key_follows_its_binding()
    {
        using var m = new RealMission(withConsole: false, bind: b => b.Bind(Controls.Pause, KeyCode.O));
        m.Controller.HideGameStory();
        m.Tick();
        // P is tried first and must do nothing; only then does O pause, so the pause can come from
        // the bound key alone.
        m.Input.SetKey(KeyCode.P, true);
        m.Tick();
        m.Input.SetKey(KeyCode.P, false);
        m.Tick();
        Assert.False(m.Controller.IsPaused);
        m.Input.SetKey(KeyCode.O, true);
        m.Tick();
        m.Input.SetKey(KeyCode.O, false);
        m.Tick();
        Assert.True(m.Controller.IsPaused);
    }
}
