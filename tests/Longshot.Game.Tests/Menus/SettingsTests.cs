/*
 * Tests the settings from both ends: the settings box of a running main menu, and the file that
 * GameSettings reads and writes. SettingsTests starts the menu headlessly, presses its buttons by
 * name and looks at the label, the current settings, the file and the game systems that receive
 * the value. GameSettingsFileTests writes a file by hand, loads it and checks values, warnings and
 * what is saved back. Apply changes static state in several classes, so both hold a SettingsState,
 * whose snapshot is put back after each test. Small display doubles stand in for the window.
 */
using System.Numerics;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;
using Longshot.Game.Ads;
using Longshot.Game.MainMenu;
using Longshot.Game.Mission;
using Longshot.Game.Settings;
using Longshot.Game.Tests.Mission;

namespace Longshot.Game.Tests.Menus;

/// <summary>
/// Puts back what the settings touch outside themselves: the current settings, the shooter framework's
/// look values, the menus' privacy page and the store page.
/// </summary>
internal sealed class SettingsState : IDisposable
{
    /// <summary>
    /// The snapshot is taken by the field initialisers, so an instance has to be created before a
    /// test loads or applies any settings.
    /// </summary>
    private readonly GameSettings _current = GameSettings.Current;
    private readonly float _sensitivity = ShooterAdditions.Shared.LookSensitivity;
    private readonly bool _invert = ShooterAdditions.Shared.InvertLook;
    private readonly float _scoped = ShooterAdditions.Shared.ScopedSensitivity;
    private readonly bool _scopeToggle = ShooterAdditions.Shared.ScopeToggle;
    private readonly string _privacy = MainMenuController.PrivacyUrl;
    private readonly string _store = Network.StoreDetailsPage;
    private readonly (float, float, bool) _ads =
        (AdService.ConfiguredFirstAdSeconds, AdService.ConfiguredAdSpacingSeconds, AdService.ConfiguredHoldDuringResults);

    /// <summary>
    /// Writes the values back directly instead of calling Apply on the old settings, which would
    /// push that object's own values whether or not they had been in force before.
    /// </summary>
    public void Dispose()
    {
        (AdService.ConfiguredFirstAdSeconds, AdService.ConfiguredAdSpacingSeconds, AdService.ConfiguredHoldDuringResults) = _ads;
        GameSettings.Current = _current;
        ShooterAdditions.Shared.LookSensitivity = _sensitivity;
        ShooterAdditions.Shared.InvertLook = _invert;
        ShooterAdditions.Shared.ScopedSensitivity = _scoped;
        ShooterAdditions.Shared.ScopeToggle = _scopeToggle;
        MainMenuController.PrivacyUrl = _privacy;
        Network.StoreDetailsPage = _store;
    }
}

/// <summary>The settings box of the main menu and the settings file behind it.</summary>
public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// Declared first because initialisers run in order and before the constructor, which replaces
    /// the current settings.
    /// </summary>
    private readonly SettingsState _state = new();
    private readonly TempDir _dir = new();
    private Headless _w;

    public SettingsTests()
    {
        // The folder is empty, so each test starts from the defaults. This comes before the menu
        // starts, as the menu works on the current settings.
        GameSettings.Current = GameSettings.Load(_dir.Path);
        _w = Start();
    }

    public void Dispose()
    {
        // The running game goes first, while its settings and their folder are still there.
        _w.Dispose();
        _state.Dispose();
        _dir.Dispose();
    }

    private string FilePath => Path.Combine(_dir.Path, GameSettings.FileName);

    /// <summary>
    /// Starts the menu and declines the consent box, with a frame before and after, so that the
    /// tests begin at the play box.
    /// </summary>
    private static Headless Start()
    {
        var w = new Headless(MainMenuScene.Definition);
        w.Frame();
        Click("DeclineButton");
        w.Frame();
        return w;
    }

    private static MainMenuController Menu() => Find("MenuCanvas").GetComponent<MainMenuController>()!;

    private static SettingsPanel Panel() => Find("MenuCanvas").GetComponent<SettingsPanel>()!;

    /// <summary>
    /// Inactive objects are not found, so this also proves that the named thing is on show; a miss
    /// throws with its name.
    /// </summary>
    private static GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"no active {name}");

    /// <summary>
    /// Click reports whether the press was taken, so a disabled button fails the test with its name
    /// as the message.
    /// </summary>
    private static void Click(string button) => Assert.True(Find(button).GetComponent<Button>()!.Click(), button);

    private static void Click(string button, int times)
    {
        for (int i = 0; i < times; i++)
        {
            Click(button);
        }
    }

    private static string Text(string name) => Find(name).GetComponent<Label>()!.Text;

    /// <summary>
    /// Reads the box's own switch and accepts null, so it works for a box that is hidden and could
    /// not be found by name.
    /// </summary>
    private static bool Shown(GameObject? box) => box != null && box.ActiveSelf;

    private static string ToggleText(string button) => Find(button).GetComponentInChildren<Label>()!.Text;

    private void Open()
    {
        Click("SettingsButton");
        _w.Frame();
        Assert.True(Panel().IsOpen);
    }

    /// <summary>
    /// Traced from the defaults: music starts at 80% and moves by 10, so 12 presses down reach 0%
    /// after eight and stay there. Sensitivity starts at 1.00 and moves by 0.25, so 20 presses up
    /// stop at 3.00 after eight and 10 presses down stop at 0.25 after three.
    /// </summary>
    public static TheoryData<string, int, string, string> Steps => new()
    {
        // button, presses, value label, text it shows
        { "MusicDownButton", 1, "MusicValue", "70%" },
        { "MusicDownButton", 12, "MusicValue", "0%" },
        { "MusicUpButton", 5, "MusicValue", "100%" },
        { "EffectsDownButton", 3, "EffectsValue", "70%" },
        { "EffectsUpButton", 1, "EffectsValue", "100%" },
        { "SensitivityUpButton", 1, "SensitivityValue", "1.25" },
        { "SensitivityUpButton", 20, "SensitivityValue", "3.00" },
        { "SensitivityDownButton", 10, "SensitivityValue", "0.25" },
        { "PadSensitivityUpButton", 3, "PadSensitivityValue", "1.75" },
        { "PadSensitivityDownButton", 9, "PadSensitivityValue", "0.25" },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void Steppers_move_by_one_step_and_stop_at_the_ends_of_their_range(string button, int presses, string label, string shown)
    {
        Open();
        Click(button, presses);
        Assert.Equal(shown, Text(label));
        GameSettings s = GameSettings.Current;
        // The label alone could be right while the setting behind it is not, so the value is
        // formatted afresh and compared with the same text.
        Assert.Equal(shown, label switch
        {
            "MusicValue" => GameSettings.Percent(s.MusicVolume),
            "EffectsValue" => GameSettings.Percent(s.EffectsVolume),
            "PadSensitivityValue" => s.PadLookSensitivity.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture),
            _ => s.LookSensitivity.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture),
        });
        // The pad's row and the mouse's are apart: stepping one leaves the other.
        Assert.Equal(1f, label == "PadSensitivityValue" ? s.LookSensitivity : s.PadLookSensitivity);
    }

    [Fact]
    public void Opening_shows_the_saved_values_and_closing_returns_to_the_play_box()
    {
        Open();
        Assert.Equal("80%", Text("MusicValue"));
        Assert.Equal("100%", Text("EffectsValue"));
        Assert.Equal("1.00", Text("SensitivityValue"));
        Assert.Equal("OFF", ToggleText("InvertLookButton"));
        // The play box and the title give way to the settings box, and both must return when it
        // closes.
        Assert.False(Shown(Menu().PlayBox));
        Assert.Null(GameObject.Find("Title"));

        Click("SettingsCloseButton");
        Assert.False(Panel().IsOpen);
        Assert.True(Shown(Menu().PlayBox));
        Assert.NotNull(GameObject.Find("Title"));
        Assert.Empty(_w.Warnings());
    }

    [Fact]
    public void Changes_are_saved_to_the_settings_file_and_read_back_by_a_new_load_with_unknown_keys_kept()
    {
        // A note, a key the game does not know and one known key: saving has to keep the first two
        // and rewrite the third where it stands.
        File.WriteAllText(FilePath, "# my notes\nfuture_key = kept\nmusic_volume = 0.5\n");
        GameSettings.Current = GameSettings.Load(_dir.Path);
        // Overrides the address for this run alone; the checks below make sure it does not leak
        // into the file.
        Assert.True(GameSettings.Current.TryOverridePrivacyUrl("https://override.example/privacy"));
        // The menu is started again so that it runs on the settings just loaded; the old game is
        // disposed before the field is replaced.
        _w.Dispose();
        _w = Start();

        Open();
        Assert.Equal("50%", Text("MusicValue"));
        // From here the expected values are 0.5 + 0.1 = 0.6 for music, 1 - 2 * 0.1 = 0.8 for
        // effects and 1 + 2 * 0.25 = 1.5 for sensitivity.
        Click("MusicUpButton");
        Click("EffectsDownButton", 2);
        Click("SensitivityUpButton", 2);
        Click("InvertLookButton");
        Click("WindowModeUpButton");
        Click("ResolutionUpButton");
        Assert.Equal("ON", ToggleText("InvertLookButton"));
        Click("SettingsCloseButton");

        // Read into a new object from the disk, so values that changed in memory alone would not
        // pass.
        GameSettings read = GameSettings.Load(_dir.Path);
        Assert.Equal(0.6f, read.MusicVolume, 4);
        Assert.Equal(0.8f, read.EffectsVolume, 4);
        Assert.Equal(1.5f, read.LookSensitivity, 4);
        Assert.True(read.InvertLook);
        Assert.True(read.Fullscreen);
        Assert.Equal((1280, 800), (read.WindowWidth, read.WindowHeight));
        // The run's privacy page is not the player's setting.
        Assert.Equal(MainMenuController.DefaultPrivacyUrl, read.PrivacyUrl);
        string text = File.ReadAllText(FilePath);
        // The known key keeps its place in the third line, so a save edits the file's lines and
        // adds what is missing after them.
        Assert.StartsWith("# my notes\nfuture_key = kept\nmusic_volume = 0.6\n", text, StringComparison.Ordinal);
        Assert.DoesNotContain("override.example", text, StringComparison.Ordinal);
        // One file in the folder means that saving leaves no temporary or backup copy behind.
        Assert.Equal(new[] { GameSettings.FileName }, Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
        // Nothing of the settings went into the saved progress.
        Assert.False(Preferences.Store?.Snapshot().Any(e => e.Key.Contains("volume", StringComparison.Ordinal)) ?? false);
    }

    [Fact]
    public void The_back_key_closes_the_settings_without_opening_the_exit_box_and_then_works_as_before()
    {
        MainMenuController menu = Menu();
        Open();
        Click("MusicDownButton");

        _w.Input.SetKey(KeyCode.Escape, true);
        // The key stays down for many frames. One press may close the settings but must not go on
        // to open the exit box while it is held.
        _w.Run(0.3);
        Assert.False(Panel().IsOpen);
        Assert.False(Shown(menu.ExitBox));
        Assert.True(Shown(menu.PlayBox));
        // Leaving by the back key saves as the close button does: one step down from 80% is in the
        // file.
        Assert.Equal(0.7f, GameSettings.Load(_dir.Path).MusicVolume, 4);

        // The key has to come up for a frame before it can count as a new press, which then has
        // its usual meaning in the play box.
        _w.Input.SetKey(KeyCode.Escape, false);
        _w.Frame();
        _w.Input.SetKey(KeyCode.Escape, true);
        _w.Frame();
        Assert.True(Shown(menu.ExitBox));
        Assert.False(Panel().IsOpen);
    }

    [Fact]
    public void The_menu_music_plays_at_the_music_volume_and_the_click_at_the_effects_volume_at_once()
    {
        AudioSystem audio = _w.Runtime.Audio;
        AudioSource music = Find("bgSound").GetComponent<AudioSource>()!;
        AudioSource click = Find("btnSound").GetComponent<AudioSource>()!;
        Assert.True(music.IsPlaying);
        // The music starts at its default of 80% and the click at 100%; each source follows its
        // own volume.
        Assert.Equal(0.8f, audio.GainOf(music), 4);
        Assert.Equal(1f, audio.GainOf(click), 4);

        Open();
        Click("MusicDownButton", 3);
        Click("EffectsDownButton");
        // Read with no frame after the presses, so the new volume must reach the mixer within the
        // click itself.
        Assert.Equal(0.5f, audio.GainOf(music), 4);
        Assert.Equal(0.9f, audio.GainOf(click), 4);

        Click("MusicDownButton", 5);
        Assert.Equal(0f, audio.GainOf(music));
        // A volume of zero silences the music without stopping it, so turning it up again carries
        // on the same playback.
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void The_toggles_reach_the_shooter_framework_and_the_window()
    {
        var display = new FakeDisplay();
        // Attached before the box opens, so that the window rows work on this display.
        _w.Runtime.Display = display;
        Open();

        Click("InvertLookButton");
        Assert.True(ShooterAdditions.Shared.InvertLook);
        Click("SensitivityUpButton", 4);
        // Four steps of 0.25 from 1.
        Assert.Equal(2f, ShooterAdditions.Shared.LookSensitivity);

        // A display that offers windowed and borderless only: the row goes round those two.
        Click("WindowModeUpButton");
        Assert.True(display.IsFullscreen);
        Assert.Equal("Borderless", Text("WindowModeValue"));
        Click("WindowModeUpButton");
        Assert.False(display.IsFullscreen);
        Assert.Equal("Windowed", Text("WindowModeValue"));
        // Going down from the first entry wraps round to the last, which with two modes is
        // borderless again.
        Click("WindowModeDownButton");
        Assert.Equal("Borderless", Text("WindowModeValue"));
        // Three changes of mode took exactly one toggle each, so the window is not switched
        // needlessly.
        Assert.Equal(3, display.Toggles);

        // F11 outside the box: the box shows the window as it is when it opens again.
        Click("SettingsCloseButton");
        // Switches the window behind the box's back, from borderless to windowed. The box must ask
        // the display and not its own last choice, and the current settings must follow too.
        display.ToggleFullscreen();
        Open();
        Assert.Equal("Windowed", Text("WindowModeValue"));
        Assert.False(GameSettings.Current.Fullscreen);
    }

    [Fact]
    public void Anti_aliasing_cycles_auto_on_off_and_is_saved_for_the_next_start()
    {
        Open();
        Assert.Equal("AUTO", ToggleText("AntiAliasingButton"));
        // Three presses go once round the cycle and end at AUTO, where it began.
        foreach ((string shown, string saved) in new[] { ("ON", "on"), ("OFF", "off"), ("AUTO", "auto") })
        {
            Click("AntiAliasingButton");
            Assert.Equal(shown, ToggleText("AntiAliasingButton"));
            // The file is read while the box is still open, so each press has to save by itself.
            Assert.Contains("antialiasing = " + saved, File.ReadAllText(FilePath));
            Assert.Equal(shown, GameSettings.Load(_dir.Path).AntiAliasing.ToString().ToUpperInvariant());
        }
    }

    [Fact]
    public void The_render_scale_steps_from_auto_down_to_half_and_reaches_the_window_and_the_file()
    {
        var display = new FakeDisplay();
        _w.Runtime.Display = display;
        Open();
        Assert.Equal("AUTO", Text("RenderScaleValue"));
        // Below AUTO the scale goes down in tens; the repeated 50% at the end shows that the row
        // stops there and does not wrap.
        foreach (string shown in new[] { "100%", "90%", "80%", "70%", "60%", "50%", "50%" })
        {
            Click("RenderScaleDownButton");
            Assert.Equal(shown, Text("RenderScaleValue"));
        }
        Assert.Equal(RenderScale.Fixed(50), display.RenderScale);
        Assert.Contains("render_scale = 50", File.ReadAllText(FilePath));
        Assert.Equal(RenderScale.Fixed(50), GameSettings.Load(_dir.Path).RenderScale);
        // Five steps up from 50% give 100%. AUTO lies one step above that, and the second of the
        // next two presses stays on it.
        Click("RenderScaleUpButton", 5);
        Assert.Equal("100%", Text("RenderScaleValue"));
        Click("RenderScaleUpButton", 2);
        Assert.Equal("AUTO", Text("RenderScaleValue"));
        Assert.True(display.RenderScale.IsAuto);
        Assert.Contains("render_scale = auto", File.ReadAllText(FilePath));
    }

    /// <summary>
    /// A value between the steps goes to the next multiple of ten in the direction pressed, not by
    /// a full ten: 75 gives 80 or 70, and 99 gives 100 instead of passing it.
    /// </summary>
    [Theory]
    [InlineData("75", 1, "80%")]
    [InlineData("75", -1, "70%")]
    [InlineData("99", 1, "100%")]
    [InlineData("100", 1, "AUTO")]
    [InlineData("51", -1, "50%")]
    [InlineData("auto", 1, "AUTO")]
    public void A_scale_written_by_hand_between_the_steps_moves_to_the_next_step(string written, int steps, string shown)
    {
        Assert.True(RenderScale.TryParse(written, out RenderScale scale));
        // Stepping and showing are static functions of the value, so no box needs to be opened.
        Assert.Equal(shown, SettingsPanel.ShowRenderScale(SettingsPanel.StepRenderScale(scale, steps)));
    }

    /// <summary>
    /// Each row holds the button, its text before and after one press, and the line expected in the
    /// file.
    /// </summary>
    [Theory]
    [InlineData("MouseLookButton", "ON", "OFF", "capture_mouse = false")]
    [InlineData("ScopeModeButton", "HOLD", "TOGGLE", "scope_toggle = true")]
    [InlineData("FocusPauseButton", "ON", "OFF", "pause_on_focus_loss = false")]
    public void The_mouse_and_focus_switches_show_their_state_and_are_saved(string button, string before, string after, string saved)
    {
        Open();
        Assert.Equal(before, ToggleText(button));
        Click(button);
        Assert.Equal(after, ToggleText(button));
        Assert.Contains(saved, File.ReadAllText(FilePath));

        GameSettings loaded = GameSettings.Load(_dir.Path);
        // Only the clicked switch left its default (mouse look on, scope held, pause when away on).
        var expected = (button != "MouseLookButton", button == "ScopeModeButton", button != "FocusPauseButton");
        Assert.Equal(expected, (loaded.CaptureMouse, loaded.ScopeToggle, loaded.PauseOnFocusLoss));
    }

    [Theory]
    [InlineData("PadInvertLookButton", "OFF", "ON", "pad_invert_look = true")]
    [InlineData("PadScopeModeButton", "HOLD", "TOGGLE", "pad_scope_toggle = true")]
    public void The_pad_switches_show_their_state_are_saved_on_their_own_rows_and_reach_the_shooter(string button, string before, string after, string saved)
    {
        Open();
        Assert.Equal(before, ToggleText(button));
        Click(button);
        Assert.Equal(after, ToggleText(button));
        string text = File.ReadAllText(FilePath);
        Assert.Contains(saved, text);
        // The mouse's rows keep their defaults.
        Assert.Contains("invert_look = false", text);
        Assert.Contains("scope_toggle = false", text);

        GameSettings loaded = GameSettings.Load(_dir.Path);
        // In the order pad invert, pad scope, mouse invert, mouse scope: the clicked pad switch is
        // true and the mouse pair stays false.
        var expected = (button == "PadInvertLookButton", button == "PadScopeModeButton", false, false);
        Assert.Equal(expected, (loaded.PadInvertLook, loaded.PadScopeToggle, loaded.InvertLook, loaded.ScopeToggle));
        // The same four values must be in the shooter framework at once, without closing the box.
        Assert.Equal(expected, (ShooterAdditions.Shared.PadInvertLook, ShooterAdditions.Shared.PadScopeToggle,
            ShooterAdditions.Shared.InvertLook, ShooterAdditions.Shared.ScopeToggle));
    }

    [Fact]
    public void The_scope_sensitivity_steps_by_a_quarter_within_its_range_and_reaches_the_mission()
    {
        Open();
        Click("ScopedSensitivityUpButton");
        Assert.Contains("scoped_sensitivity = 1.25", File.ReadAllText(FilePath));
        Assert.Equal(1.25f, ShooterAdditions.Shared.ScopedSensitivity);
        // Twelve more steps from 1.25 would come to 4.25; the range ends at 3.
        for (int i = 0; i < 12; i++)
        {
            Click("ScopedSensitivityUpButton");
        }
        Assert.Equal(3f, GameSettings.Load(_dir.Path).ScopedSensitivity);

        // Written past the box's checks: a number below the range is raised to 0.25, while a
        // switch that cannot be read falls back to off.
        File.WriteAllText(FilePath, "scoped_sensitivity = 0.01\nscope_toggle = maybe\n");
        GameSettings bad = GameSettings.Load(_dir.Path);
        Assert.Equal(0.25f, bad.ScopedSensitivity);
        Assert.False(bad.ScopeToggle);
    }

    /// <summary>
    /// Compares two runs of the same drag, one with neutral settings and one with changed ones, so
    /// the test needs no knowledge of how many degrees a unit of movement is worth.
    /// </summary>
    [Theory]
    [InlineData(2f, false)]
    [InlineData(0.5f, true)]
    public void Look_sensitivity_and_invert_change_the_aim_of_a_drag_in_the_mission(float sensitivity, bool invert)
    {
        (float yaw, float pitch) plain = DragInMission(1f, false);
        (float yaw, float pitch) set = DragInMission(sensitivity, invert);

        // A drag that turned nothing would satisfy the products below, as zero times anything is
        // zero.
        Assert.True(MathF.Abs(plain.yaw) > 1f && MathF.Abs(plain.pitch) > 1f, $"the drag turned the view by {plain}");
        Assert.Equal(plain.yaw * sensitivity, set.yaw, 2);
        // Inverting changes the sign of the pitch and leaves the yaw alone.
        Assert.Equal(plain.pitch * sensitivity * (invert ? -1f : 1f), set.pitch, 2);
    }

    /// <summary>Yaw and pitch change of the same mouse drag on the mission's look pad with these settings.</summary>
    private (float, float) DragInMission(float sensitivity, bool invert)
    {
        // The menu's game is replaced by an empty one before the mission starts. It is kept in the
        // field, so Dispose cleans it up at the end.
        _w.Dispose();
        _w = new Headless();
        var settings = new GameSettings { LookSensitivity = sensitivity, InvertLook = invert };
        // Applied before the mission is built, so that the mission starts with these values.
        settings.Apply();
        // Without mouse capture the view is turned by dragging on the look pad, which is the path
        // this drag takes.
        using var m = new RealMission(withConsole: false, captureMouse: false);
        float yaw = m.View.Yaw;
        float pitch = m.View.Pitch;
        var from = new Vector2(640f, 420f);
        var to = new Vector2(700f, 390f);
        m.Input.SetPointerPosition(from);
        m.Input.SetTouch(0, from, down: true);
        m.Input.SetKey(KeyCode.Mouse0, true);
        m.Tick();
        // Six steps of 10 right and 5 up each. Pointer and touch move together, since both were
        // pressed at the start.
        for (int i = 1; i <= 6; i++)
        {
            Vector2 at = Vector2.Lerp(from, to, i / 6f);
            m.Input.SetPointerPosition(at);
            m.Input.SetTouch(0, at, down: true);
            m.Tick();
        }
        m.Input.SetTouch(0, to, down: false);
        m.Input.SetKey(KeyCode.Mouse0, false);
        // Twenty more ticks let any turning that goes on after the lift finish, so it is counted
        // in the result.
        m.Tick(20);
        return (m.View.Yaw - yaw, m.View.Pitch - pitch);
    }

    [Fact]
    public void The_window_rows_go_through_the_displays_modes_and_the_sizes_that_fit_its_monitor_at_once_and_are_saved()
    {
        var display = new WindowDisplay(1920, 1080);
        _w.Runtime.Display = display;
        Open();
        Assert.Equal("Windowed", Text("WindowModeValue"));
        Assert.Equal("1280 \u00D7 720", Text("ResolutionValue"));

        // Three presses from windowed visit each mode the display offers and come back to the
        // start, in the order of its Modes list.
        foreach ((WindowMode mode, string shown, string saved) in new[]
        {
            (WindowMode.Fullscreen, "Fullscreen", "fullscreen"),
            (WindowMode.Borderless, "Borderless", "borderless"),
            (WindowMode.Windowed, "Windowed", "windowed"),
        })
        {
            Click("WindowModeUpButton");
            Assert.Equal(mode, display.Mode);
            Assert.Equal(shown, Text("WindowModeValue"));
            Assert.Contains("window_mode = " + saved, File.ReadAllText(FilePath));
        }

        // Up through the common sizes to the monitor's own, never past it.
        string[] upward = { "1280 \u00D7 800", "1366 \u00D7 768", "1600 \u00D7 900", "1920 \u00D7 1080", "1920 \u00D7 1080" };
        foreach (string shown in upward)
        {
            // The fifth press finds nothing larger that fits the monitor, so the size stays at
            // 1920 by 1080.
            Click("ResolutionUpButton");
            Assert.Equal(shown, Text("ResolutionValue"));
        }
        Assert.Equal((1920, 1080), display.Size);
        // Eight presses are enough to reach the smallest size from the largest; it holds there and
        // does not wrap.
        Click("ResolutionDownButton", 8);
        Assert.Equal("800 \u00D7 600", Text("ResolutionValue"));
        Assert.Equal((800, 600), display.Size);
        Assert.Contains("window_size = 800x600", File.ReadAllText(FilePath));
        GameSettings read = GameSettings.Load(_dir.Path);
        Assert.Equal((800, 600, WindowMode.Windowed), (read.WindowWidth, read.WindowHeight, read.WindowMode));
    }

    [Fact]
    public void The_window_rows_sit_inside_the_settings_box_and_the_box_under_the_banner_strip()
    {
        Open();
        Rect card = Find("SettingsBoxCard").GetComponent<UIRect>()!.WorldRect;
        // Y grows downwards and the banner takes the top strip, so the box may start no higher
        // than the banner's height, and its lower edge may not pass the 720 of the screen.
        Assert.True(card.Y >= AdBannerView.Height, $"the box {card} starts under the banner");
        Assert.True(card.YMax <= 720f, $"the box {card} leaves the screen");
        foreach (string name in new[] { "WindowModeDownButton", "WindowModeUpButton", "ResolutionDownButton", "ResolutionUpButton", "SettingsCloseButton" })
        {
            Rect r = Find(name).GetComponent<UIRect>()!.WorldRect;
            // All four edges are checked, so a row that is too wide or too low for the card is
            // named together with both rectangles.
            Assert.True(r.X >= card.X && r.XMax <= card.XMax && r.Y >= card.Y && r.YMax <= card.YMax, $"{name} {r} is outside {card}");
        }
    }

    /// <summary>A window on a monitor of a given size that offers all three modes and remembers what it is given.</summary>
    private sealed class WindowDisplay : IDisplay
    {
        private readonly (int, int) _monitor;

        public WindowDisplay(int monitorWidth, int monitorHeight) => _monitor = (monitorWidth, monitorHeight);

        public WindowMode Mode { get; private set; }

        public (int Width, int Height) Size { get; private set; } = (1280, 720);

        public bool IsFullscreen => Mode != WindowMode.Windowed;

        /// <summary>
        /// The settings row walks this list in order and wraps at its ends.
        /// </summary>
        public IReadOnlyList<WindowMode> Modes { get; } = new[] { WindowMode.Windowed, WindowMode.Fullscreen, WindowMode.Borderless };

        public (int Width, int Height) MonitorSize => _monitor;

        /// <summary>
        /// Reports failure at once, as there is no window to take a picture of.
        /// </summary>
        public void RequestScreenshot(string path, Action<bool, string> done) => done(false, "no window");

        /// <summary>
        /// From true fullscreen this also goes back to windowed, as anything but windowed counts as
        /// being on.
        /// </summary>
        public void ToggleFullscreen() => Mode = Mode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed;

        public void SetMode(WindowMode mode) => Mode = mode;

        public void SetWindowSize(int width, int height) => Size = (width, height);
    }

    /// <summary>
    /// Implements neither the list of modes nor SetMode, so the interface's own defaults answer for
    /// them and mode changes arrive as calls to ToggleFullscreen, which are counted.
    /// </summary>
    private sealed class FakeDisplay : IDisplay
    {
        public bool IsFullscreen { get; private set; }

        /// <summary>
        /// Starts at full size, so that both the fixed 50% and the later automatic scale are
        /// visible changes.
        /// </summary>
        public RenderScale RenderScale { get; set; } = RenderScale.Full;

        public int Toggles { get; private set; }

        public void RequestScreenshot(string path, Action<bool, string> done) => done(false, "no window");

        public void ToggleFullscreen()
        {
            IsFullscreen = !IsFullscreen;
            Toggles++;
        }
    }
}

/// <summary>Reading the settings file: defaults, damaged files and values, and the addresses.</summary>
public sealed class GameSettingsFileTests : IDisposable
{
    private readonly SettingsState _state = new();
    private readonly TempDir _dir = new();
    /// <summary>
    /// Captures the log from the start of the test, so warnings from loading can be counted.
    /// </summary>
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        _state.Dispose();
        _dir.Dispose();
    }

    private string FilePath => Path.Combine(_dir.Path, GameSettings.FileName);

    [Fact]
    public void Without_a_file_the_defaults_hold_and_nothing_is_written()
    {
        GameSettings s = GameSettings.Load(_dir.Path);
        Assert.Equal(0.8f, s.MusicVolume);
        Assert.Equal(1f, s.EffectsVolume);
        Assert.Equal(1f, s.LookSensitivity);
        Assert.False(s.InvertLook);
        Assert.False(s.Fullscreen);
        Assert.Equal(AntiAliasing.Auto, s.AntiAliasing);
        Assert.Equal(MainMenuController.DefaultPrivacyUrl, s.PrivacyUrl);
        Assert.Equal(GameSettings.DefaultFeedUrl, s.FeedUrl);
        Assert.Equal(GameSettings.DefaultPackageId, s.PackageId);
        Assert.Equal(GameSettings.DefaultStoreDetailsUrl, s.StoreDetailsUrl);
        // Loading may not create the file; it appears with the first save.
        Assert.Empty(Directory.GetFiles(_dir.Path));
        Assert.Empty(_log.AtLeast(LogLevel.Warning));
    }

    [Fact]
    public void Bad_values_are_logged_and_replaced_by_their_defaults_or_clamped()
    {
        // Two kinds of bad value: numbers outside their range are moved to the nearest end (4 to
        // 1, 0.1 to 0.25, 9 to 3), while words and addresses that cannot be accepted give way to
        // the default. The one good line among them shows that its neighbours do not spoil it.
        File.WriteAllText(FilePath,
            "music_volume = 4\n"
            + "effects_volume = quiet\n"
            + "look_sensitivity = 0.1\n"
            + "invert_look = sometimes\n"
            + "antialiasing = 2\n"
            + "privacy_url = file:///etc/passwd\n"
            + "feed_url = javascript:alert(1)\n"
            + "package_id = ../../evil\n"
            + "store_details_url = https://store.example/details\n"
            + "pad_look_sensitivity = 9\n"
            + "pad_invert_look = upside\n");

        GameSettings s = GameSettings.Load(_dir.Path);

        Assert.Equal(1f, s.MusicVolume);
        Assert.Equal(1f, s.EffectsVolume);
        Assert.Equal(0.25f, s.LookSensitivity);
        Assert.False(s.InvertLook);
        Assert.Equal(AntiAliasing.Auto, s.AntiAliasing);
        Assert.Equal(MainMenuController.DefaultPrivacyUrl, s.PrivacyUrl);
        Assert.Equal(GameSettings.DefaultFeedUrl, s.FeedUrl);
        Assert.Equal(GameSettings.DefaultPackageId, s.PackageId);
        Assert.Equal("https://store.example/details", s.StoreDetailsUrl);
        Assert.Equal(3f, s.PadLookSensitivity);
        Assert.False(s.PadInvertLook);
        List<string> warnings = _log.AtLeast(LogLevel.Warning).ToList();
        // One warning for each key: neither silence nor a repeat is accepted.
        foreach (string key in new[] { "music_volume", "effects_volume", "antialiasing", "privacy_url", "feed_url", "package_id", "pad_look_sensitivity", "pad_invert_look" })
        {
            Assert.Single(warnings, l => l.Contains(key, StringComparison.Ordinal));
        }
        // "look_sensitivity" and "invert_look" are inside the pad's key names too.
        Assert.Single(warnings, l => l.Contains(": look_sensitivity ", StringComparison.Ordinal));
        Assert.Single(warnings, l => l.Contains(": invert_look ", StringComparison.Ordinal));
        // Eight keys in the loop and the two checked apart make ten, so the good store address
        // raised no warning.
        Assert.Equal(10, warnings.Count);
    }

    /// <summary>
    /// The mixed case in "On" is accepted when read, and the save writes the lower-case form.
    /// </summary>
    [Theory]
    [InlineData("off", AntiAliasing.Off)]
    [InlineData("On", AntiAliasing.On)]
    [InlineData("auto", AntiAliasing.Auto)]
    public void Anti_aliasing_is_read_and_saved_back_as_written(string written, AntiAliasing read)
    {
        File.WriteAllText(FilePath, "antialiasing = " + written + "\n");
        GameSettings s = GameSettings.Load(_dir.Path);
        Assert.Equal(read, s.AntiAliasing);
        // Changes something else before saving, so the file is rewritten and the value under test
        // has to survive that.
        s.MusicVolume = 0.5f;
        Assert.True(s.Save());
        Assert.Contains("antialiasing = " + read.ToString().ToLowerInvariant(), File.ReadAllText(FilePath));
        Assert.Empty(_log.AtLeast(LogLevel.Warning));
    }

    /// <summary>
    /// Unlike the volumes, a scale outside its range is not moved to the nearest end: 40 and 120
    /// both become auto with a warning. A percent sign is accepted and dropped when saved.
    /// </summary>
    [Theory]
    [InlineData("auto", "auto", false)]
    [InlineData("65", "65", false)]
    [InlineData("100%", "100", false)]
    [InlineData("40", "auto", true)]
    [InlineData("120", "auto", true)]
    [InlineData("fast", "auto", true)]
    public void The_render_scale_is_read_saved_back_and_a_bad_one_is_logged(string written, string saved, bool warned)
    {
        File.WriteAllText(FilePath, "render_scale = " + written + "\n");
        GameSettings s = GameSettings.Load(_dir.Path);
        Assert.Equal(saved, s.RenderScale.ToString());
        Assert.Equal(warned, _log.AtLeast(LogLevel.Warning).Any(l => l.Contains("render_scale", StringComparison.Ordinal)));
        s.MusicVolume = 0.5f;
        Assert.True(s.Save());
        // The line end belongs to the expected text, so 65 cannot pass as the beginning of a
        // longer number; the platform's own line ends are evened out first.
        Assert.Contains("render_scale = " + saved + "\n", File.ReadAllText(FilePath).ReplaceLineEndings("\n"));
    }

    // file lines -> first, spacing, hold, warnings
    [Theory]
    [InlineData("", 180f, 240f, true, 0)]
    [InlineData("ad_first_seconds = 0\nad_spacing_seconds = 0\nad_hold_during_results = false\n", 0f, 0f, false, 0)]
    [InlineData("ad_first_seconds = 90.5\nad_spacing_seconds = 30\n", 90.5f, 30f, true, 0)]
    [InlineData("ad_first_seconds = -4\nad_spacing_seconds = 100000\n", 0f, 3600f, true, 2)]
    [InlineData("ad_first_seconds = soon\nad_hold_during_results = maybe\n", 180f, 240f, true, 2)]
    public void The_full_screen_ad_cap_is_read_from_the_file_and_handed_to_the_advertising_service(
        string lines, float first, float spacing, bool hold, int warnings)
    {
        File.WriteAllText(FilePath, lines);
        GameSettings s = GameSettings.Load(_dir.Path);
        try
        {
            s.Apply();
            // Apply copies the three values into static fields of the advertising service. In the
            // rows above, -4 is raised to 0 and 100000 is cut to 3600, each with a warning, while
            // words fall back to the defaults.
            Assert.Equal((first, spacing, hold),
                (AdService.ConfiguredFirstAdSeconds, AdService.ConfiguredAdSpacingSeconds, AdService.ConfiguredHoldDuringResults));
            Assert.Equal(warnings, _log.AtLeast(LogLevel.Warning).Count());

            s.MusicVolume = 0.5f;
            Assert.True(s.Save());
            // Saved and loaded once more, so that corrected values also come back unchanged from
            // the file.
            GameSettings again = GameSettings.Load(_dir.Path);
            Assert.Equal((first, spacing, hold), (again.AdFirstSeconds, again.AdSpacingSeconds, again.AdHoldDuringResults));
        }
        finally
        {
            // Clears the static values even when an assertion fails; SettingsState then puts back
            // what was there before the test.
            AdService.ConfiguredFirstAdSeconds = 0f;
            AdService.ConfiguredAdSpacingSeconds = 0f;
            AdService.ConfiguredHoldDuringResults = false;
        }
    }

    /// <summary>
    /// The newer window_mode wins over the fullscreen switch when it can be read. When it cannot,
    /// the switch decides, which is why the row with mode 2 still gives borderless. A size outside
    /// the limits is replaced as a whole by 1280 by 720 and not cut to fit.
    /// </summary>
    public static TheoryData<string, WindowMode, int, int, bool> WindowLines => new()
    {
        // lines in the file, mode read, windowed size read, whether a warning is logged
        { "", WindowMode.Windowed, 1280, 720, false },
        { "fullscreen = true\n", WindowMode.Borderless, 1280, 720, false }, // an older file: the switch alone
        { "fullscreen = true\nwindow_mode = windowed\n", WindowMode.Windowed, 1280, 720, false },
        { "window_mode = Fullscreen\nwindow_size = 2560x1080\n", WindowMode.Fullscreen, 2560, 1080, false },
        { "window_mode = borderless\nwindow_size = 800 \u00D7 600\n", WindowMode.Borderless, 800, 600, false },
        { "window_mode = maximised\n", WindowMode.Windowed, 1280, 720, true },
        { "fullscreen = true\nwindow_mode = 2\n", WindowMode.Borderless, 1280, 720, true },
        { "window_size = 320x200\n", WindowMode.Windowed, 1280, 720, true },
        { "window_size = 99999x1080\n", WindowMode.Windowed, 1280, 720, true },
        { "window_size = big\n", WindowMode.Windowed, 1280, 720, true },
        { "window_size = -800x600\n", WindowMode.Windowed, 1280, 720, true },
    };

    [Theory]
    [MemberData(nameof(WindowLines))]
    public void The_window_mode_and_size_are_read_with_bad_values_logged_and_replaced(string lines, WindowMode mode, int width, int height, bool warned)
    {
        File.WriteAllText(FilePath, lines);
        GameSettings s = GameSettings.Load(_dir.Path);
        Assert.Equal((mode, width, height), (s.WindowMode, s.WindowWidth, s.WindowHeight));
        // The older switch is true for borderless and for true fullscreen alike.
        Assert.Equal(mode != WindowMode.Windowed, s.Fullscreen);
        Assert.Equal(warned, _log.AtLeast(LogLevel.Warning).Any());
    }

    [Fact]
    public void A_mode_chosen_with_f11_is_saved_and_the_next_start_puts_the_window_in_it()
    {
        GameSettings s = GameSettings.Load(_dir.Path);
        Assert.True(s.TrySetWindowSize(1920, 1200));
        // No call to Save follows: remembering the mode writes the file itself, with the size set
        // just before.
        s.RememberWindowMode(WindowMode.Borderless);

        string text = File.ReadAllText(FilePath);
        Assert.Contains("window_mode = borderless", text);
        // Written next to the mode, so both keys in the file agree.
        Assert.Contains("fullscreen = true", text);
        Assert.Contains("window_size = 1920x1200", text);

        using var w = new Headless();
        var display = new ModeDisplay();
        // The display has to be in place before Apply, which is what hands it the saved mode.
        w.Runtime.Display = display;
        GameSettings next = GameSettings.Load(_dir.Path);
        next.Apply();
        Assert.Equal(WindowMode.Borderless, display.Mode);
        Assert.Equal((1920, 1200), (next.WindowWidth, next.WindowHeight));

        // Back to windowed clears the switch in the file as well, as the new load shows.
        next.RememberWindowMode(WindowMode.Windowed);
        Assert.False(GameSettings.Load(_dir.Path).Fullscreen);
    }

    /// <summary>
    /// Remembers the last mode it was given, so the test can see what Apply asked for.
    /// </summary>
    private sealed class ModeDisplay : IDisplay
    {
        public WindowMode Mode { get; private set; }

        public void RequestScreenshot(string path, Action<bool, string> done) => done(false, "no window");

        public void ToggleFullscreen() => Mode = Mode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed;

        public void SetMode(WindowMode mode) => Mode = mode;
    }

    [Fact]
    public void A_damaged_file_is_moved_aside_and_the_defaults_are_used_and_saved_fresh()
    {
        // Raw bytes that cannot be read as settings text, so the file is refused as a whole and
        // not line by line.
        File.WriteAllBytes(FilePath, new byte[] { 0x6d, 0x75, 0x73, 0x69, 0x63, 0x00, 0xff, 0xfe, 0x01 });

        GameSettings s = GameSettings.Load(_dir.Path);

        Assert.Equal(0.8f, s.MusicVolume);
        string line = Assert.Single(_log.AtLeast(LogLevel.Warning));
        Assert.Contains("corrupt", line);
        // The one file left is the renamed copy: the damaged content is kept for the player, and
        // loading has not yet written a new file.
        string aside = Assert.Single(Directory.GetFiles(_dir.Path));
        Assert.Contains(".corrupt-", aside);
        Assert.True(s.Save());
        Assert.Equal(0.8f, GameSettings.Load(_dir.Path).MusicVolume);
        // The fresh save stands beside the copy, so two files are expected and the copy was not
        // overwritten.
        Assert.Equal(2, Directory.GetFiles(_dir.Path).Length);
    }

    [Fact]
    public void Apply_hands_the_values_to_the_audio_the_shooter_the_menus_and_the_store_page()
    {
        // The game has to exist before Apply, since the volumes go to the running game's audio.
        using var w = new Headless();
        // "yes" is accepted for a switch as well as "true".
        File.WriteAllText(FilePath,
            "music_volume = 0.3\neffects_volume = 0.6\nlook_sensitivity = 2.5\ninvert_look = yes\n"
            + "privacy_url = https://example.org/privacy\nstore_details_url = https://store.example/details\n");
        GameSettings s = GameSettings.Load(_dir.Path);

        s.Apply();

        Assert.Equal(0.3f, w.Runtime.Audio.MusicVolume, 4);
        Assert.Equal(0.6f, w.Runtime.Audio.EffectsVolume, 4);
        Assert.Equal(2.5f, ShooterAdditions.Shared.LookSensitivity);
        Assert.True(ShooterAdditions.Shared.InvertLook);
        Assert.Equal("https://example.org/privacy", MainMenuController.PrivacyUrl);
        Assert.Equal("https://store.example/details", Network.StoreDetailsPage);

        // The override changes what Apply hands to the menus but not the PrivacyUrl property,
        // which keeps the address from the file. The refused ftp address returns false and leaves
        // the earlier override in force.
        Assert.True(s.TryOverridePrivacyUrl("https://other.example/p"));
        Assert.False(s.TryOverridePrivacyUrl("ftp://other.example/p"));
        s.Apply();
        Assert.Equal("https://other.example/p", MainMenuController.PrivacyUrl);
        Assert.Equal("https://example.org/privacy", s.PrivacyUrl);
    }

    [Fact]
    public void A_settings_file_that_cannot_be_written_is_logged_and_the_settings_stay_in_effect()
    {
        GameSettings s = GameSettings.Load(_dir.Path);
        // The folder is put in the file's place after loading, so reading succeeds and the trouble
        // is met by the save alone.
        Directory.CreateDirectory(FilePath);
        s.MusicVolume = 0.2f;

        // A failed write comes back as false with a warning and does not throw, and the value
        // stays as set for the rest of the run.
        Assert.False(s.Save());
        Assert.Contains(_log.AtLeast(LogLevel.Warning), l => l.Contains("could not save", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(0.2f, s.MusicVolume);
    }
}
