using System.Globalization;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;
using Longshot.Game.MainMenu;
using Longshot.Game.Progression;
using Longshot.Game.Screens;

namespace Longshot.Game.Settings;

/// <summary>
/// The settings box of the main menu: sound, look and mouse, gamepad, window and rendering, and the
/// controls, one row per bindable action (see <see cref="BeginRebind"/>). Every change takes effect at once
/// and is saved to the settings file; closing the box saves too. The settings are
/// <see cref="GameSettings.Current"/>.
/// </summary>
/// <remarks>
/// The rows: music and effects volume in steps of 10 %, look sensitivity and the scope's sensitivity in steps
/// of 0.25, invert look, mouse look (the captured cursor), whether the right button holds or toggles the
/// scope, the gamepad's own look sensitivity, invert look and trigger scope mode, the pause on focus loss,
/// the window's mode (windowed, fullscreen, borderless: what the display offers) and its size (the common
/// sizes that fit on the monitor), the render scale (50 % to 100 % in steps of 10, then auto, above 100 %)
/// and anti-aliasing. The menu music follows the music volume while the box is open.
/// </remarks>
public class SettingsPanel : Behaviour
{
    public const float VolumeStep = 0.1f;
    public const float SensitivityStep = 0.25f;

    private static readonly Color OffFill = Color.FromHex("#1C232A", 0.9f);

    /// <summary>The settings overlay.</summary>
    public GameObject? SettingsBox;

    /// <summary>The menu's play box, hidden while the settings are open.</summary>
    public GameObject? PlayBox;

    public Label? MusicText;
    public Label? EffectsText;
    public Label? SensitivityText;
    public Label? ScopedText;
    public Label? PadSensitivityText;

    /// <summary>The 3D view's scale: "AUTO" or a percentage.</summary>
    public Label? RenderScaleText;

    /// <summary>Toggle buttons; their fill and label show the state.</summary>
    public Button? InvertButton;
    public Button? MouseLookButton;
    public Button? ScopeModeButton;
    public Button? FocusPauseButton;
    public Button? PadInvertButton;
    public Button? PadScopeModeButton;

    /// <summary>Shows the window's mode; the row's buttons step through the modes the display offers.</summary>
    public Label? WindowModeText;

    /// <summary>Shows the window's size while windowed; the row's buttons step through the sizes that fit the monitor.</summary>
    public Label? ResolutionText;

    /// <summary>Shows and cycles the window's multisampling (auto, on, off), which counts from the next start.</summary>
    public Button? AntiAliasingButton;

    /// <summary>Menu objects behind the box that would show through it (the title), hidden while it is open.</summary>
    public GameObject[] HideWhileOpen = Array.Empty<GameObject>();

    /// <summary>Fill of a toggle that is on.</summary>
    public Color Accent = TitleScene.Accent;

    private static GameSettings Settings => GameSettings.Current;

    /// <summary>True while the settings box is shown.</summary>
    public bool IsOpen => SettingsBox != null && SettingsBox.ActiveSelf;

    /// <summary>The key button of each control's row, in the order of <see cref="Controls.Actions"/>.</summary>
    public Button?[] BindingButtons = Array.Empty<Button?>();

    /// <summary>The pad button of each control's row (shown beside its key), in the order of <see cref="Controls.Actions"/>.</summary>
    public Button?[] PadBindingButtons = Array.Empty<Button?>();

    /// <summary>What a row's pad button shows while it waits for a pad button.</summary>
    public const string PadWaitingText = "PRESS";

    /// <summary>The note of a row while it waits for a pad button.</summary>
    public const string PadWaitingNote = "Esc or Back cancels";

    /// <summary>What a row's pad button shows for a control the pad does not do.</summary>
    public const string NoPadButton = "—";

    /// <summary>The line beside each control's row: what the last binding did ("swapped with Reload") or why it was refused.</summary>
    public Label?[] BindingNotes = Array.Empty<Label?>();

    /// <summary>What a row's key button shows while it waits for a key.</summary>
    public const string WaitingText = "PRESS A KEY";

    /// <summary>The note of a row while it waits.</summary>
    public const string WaitingNote = "Esc cancels";

    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>();

    private int _waiting = -1;
    private int _waitingPad = -1;
    private int _waitFrame = -1;
    private int _cancelFrame = -1;
    private int _focused = -1;

    /// <summary>The row waiting for its key, or -1.</summary>
    public int WaitingRow => _waiting;

    /// <summary>The row waiting for its pad button, or -1.</summary>
    public int WaitingPadRow => _waitingPad;

    /// <summary>The row Up and Down move through and Enter starts waiting on, or -1.</summary>
    public int FocusedRow => _focused;

    /// <summary>
    /// True while a row waits for a key, and in the frame Escape cancelled the wait: the back key is the
    /// row's then, not the menu's.
    /// </summary>
    public bool OwnsBackKey => _waiting >= 0 || _waitingPad >= 0 || (_cancelFrame >= 0 && Runtime.HasCurrent && _cancelFrame == Runtime.Current.Clock.FrameCount);

    /// <summary>
    /// The row of control <paramref name="row"/> waits for the next key or mouse button: a free key is bound, one that another
    /// control holds is swapped with it, a key the game keeps is refused with the reason, and Escape
    /// cancels. A row already waiting stops waiting.
    /// </summary>
    public void BeginRebind(int row)
    {
        if (row < 0 || row >= Settings.Bindings.Actions.Count)
        {
            Log.Warning($"{this}: there is no control row {row}");
            return;
        }
        SaveKeys.PlayButtonSound();
        ClearNotes();
        _waiting = row;
        _waitingPad = -1;
        _focused = row;
        Refresh();
    }

    /// <summary>
    /// The row of control <paramref name="row"/> waits for the next pad button: a free one is bound, one
    /// another control holds is swapped, one the game keeps (Start pauses) is refused with the reason, and
    /// Escape or the pad's Back cancels. Controls the pad does by a stick or trigger, or not at all, have none.
    /// </summary>
    public void BeginPadRebind(int row)
    {
        IReadOnlyList<BindableAction> actions = Settings.Bindings.Actions;
        if (row < 0 || row >= actions.Count || !Settings.PadBindings.Has(actions[row].Id))
        {
            Log.Warning($"{this}: control row {row} takes no pad button");
            return;
        }
        SaveKeys.PlayButtonSound();
        ClearNotes();
        _waitingPad = row;
        _waiting = -1;
        // A pad's A that started the wait is not its answer.
        _waitFrame = Runtime.HasCurrent ? Runtime.Current.Clock.FrameCount : -1;
        _focused = row;
        Refresh();
    }

    /// <summary>Binds <paramref name="button"/> to the row waiting for a pad button; the row's note says what happened.</summary>
    public void BindWaitingPad(PadButton button)
    {
        if (_waitingPad < 0)
        {
            return;
        }
        int row = _waitingPad;
        _waitingPad = -1;
        _cancelFrame = Runtime.HasCurrent ? Runtime.Current.Clock.FrameCount : -1;
        BindableAction action = Settings.Bindings.Actions[row];
        BindOutcome outcome = Settings.PadBindings.Bind(action.Id, button);
        ClearNotes();
        switch (outcome.Result)
        {
            case BindResult.Swapped:
                SetNote(row, outcome.Message, Accent);
                SetNote(IndexOf(outcome.Other!.Id), "swapped with " + action.Label, SceneKit.SecondaryText);
                break;
            case BindResult.Refused:
                SetNote(row, outcome.Message, Color.FromHex("#FF6A5C"));
                break;
        }
        if (outcome.Result is BindResult.Bound or BindResult.Swapped)
        {
            Log.Info($"settings: {action.Label} is on the pad's {PadDefaults.ButtonName(button)}"
                + (outcome.Other != null ? $", {outcome.Other.Label} on {PadDefaults.ButtonName(Settings.PadBindings.ButtonOf(outcome.Other.Id))}" : string.Empty));
            Changed();
        }
        else
        {
            Refresh();
        }
    }

    /// <summary>Stops waiting without binding anything.</summary>
    public void CancelRebind()
    {
        if (_waiting < 0 && _waitingPad < 0)
        {
            return;
        }
        _waiting = -1;
        _waitingPad = -1;
        _cancelFrame = Runtime.HasCurrent ? Runtime.Current.Clock.FrameCount : -1;
        ClearNotes();
        Refresh();
    }

    /// <summary>Every control back on its key out of the box; saved at once.</summary>
    public void ResetBindings()
    {
        _waiting = -1;
        _waitingPad = -1;
        Settings.Bindings.ResetToDefaults();
        Settings.PadBindings.ResetToDefaults();
        ClearNotes();
        Changed();
    }

    /// <summary>Binds <paramref name="key"/> to the waiting row; the row's note says what happened.</summary>
    public void BindWaiting(KeyCode key)
    {
        if (_waiting < 0)
        {
            return;
        }
        int row = _waiting;
        _waiting = -1;
        BindableAction action = Settings.Bindings.Actions[row];
        BindOutcome outcome = Settings.Bindings.Bind(action.Id, key);
        ClearNotes();
        switch (outcome.Result)
        {
            case BindResult.Swapped:
                SetNote(row, outcome.Message, Accent);
                int other = IndexOf(outcome.Other!.Id);
                SetNote(other, "swapped with " + action.Label, SceneKit.SecondaryText);
                break;
            case BindResult.Refused:
                SetNote(row, outcome.Message, Color.FromHex("#FF6A5C"));
                break;
        }
        if (outcome.Result is BindResult.Bound or BindResult.Swapped)
        {
            Log.Info($"settings: {action.Label} is on {DesktopBindings.KeyName(key)}" + (outcome.Other != null ? $", {outcome.Other.Label} on {DesktopBindings.KeyName(Settings.Bindings.KeyOf(outcome.Other.Id))}" : string.Empty));
            Changed();
        }
        else
        {
            Refresh();
        }
    }

    protected override void Update()
    {
        if (!IsOpen)
        {
            _waiting = -1;
            _waitingPad = -1;
            return;
        }
        InputState input = Runtime.Current.Input;
        if (_waitingPad >= 0)
        {
            // The pad answers the row, not the menu's focus.
            Runtime.Current.Focus.KeepPadFromMenus();
            if (input.GetKeyDown(KeyCode.Escape) || input.PadButtonPressed(PadButton.Back))
            {
                CancelRebind();
                return;
            }
            if (Runtime.Current.Clock.FrameCount == _waitFrame)
            {
                return;
            }
            for (int b = 1; b < Gamepad.ButtonCount; b++)
            {
                if (input.PadButtonPressed((PadButton)b))
                {
                    BindWaitingPad((PadButton)b);
                    return;
                }
            }
            return;
        }
        if (_waiting >= 0)
        {
            // The pad only cancels a wait for a key; it does not move the focus off the row meanwhile.
            Runtime.Current.Focus.KeepPadFromMenus();
            if (input.GetKeyDown(KeyCode.Escape) || input.PadButtonPressed(PadButton.Back))
            {
                CancelRebind();
                return;
            }
            for (int i = 0; i < AllKeys.Length; i++)
            {
                if (AllKeys[i] != KeyCode.None && input.GetKeyDown(AllKeys[i]))
                {
                    BindWaiting(AllKeys[i]);
                    return;
                }
            }
            return;
        }
        int rows = Settings.Bindings.Actions.Count;
        if (input.GetKeyDown(KeyCode.DownArrow))
        {
            _focused = _focused < 0 ? 0 : (_focused + 1) % rows;
            Refresh();
        }
        else if (input.GetKeyDown(KeyCode.UpArrow))
        {
            _focused = _focused <= 0 ? rows - 1 : _focused - 1;
            Refresh();
        }
        else if (input.GetKeyDown(KeyCode.Return) && _focused >= 0)
        {
            BeginRebind(_focused);
        }
    }

    protected override void Start()
    {
        // The levels belong to the runtime's audio; a new runtime starts at full level.
        Settings.ApplyAudio();
        Refresh();
    }

    public void OpenSettings()
    {
        SaveKeys.PlayButtonSound();
        if (Runtime.Current.Display is IDisplay display)
        {
            // F11 may have changed it since the settings were read.
            Settings.WindowMode = display.Mode;
        }
        Refresh();
        Show(PlayBox, false);
        ShowBehind(false);
        Show(SettingsBox, true);
    }

    /// <summary>Saves the settings and goes back to the play box.</summary>
    public void CloseSettings()
    {
        SaveKeys.PlayButtonSound();
        _waiting = -1;
        _waitingPad = -1;
        _focused = -1;
        ClearNotes();
        Settings.Save();
        Show(SettingsBox, false);
        ShowBehind(true);
        Show(PlayBox, true);
    }

    public void MusicDown() => SetMusic(-1);

    public void MusicUp() => SetMusic(1);

    public void EffectsDown() => SetEffects(-1);

    public void EffectsUp() => SetEffects(1);

    public void SensitivityDown() => SetSensitivity(-1);

    public void SensitivityUp() => SetSensitivity(1);

    public void ScopedDown() => SetScoped(-1);

    public void ScopedUp() => SetScoped(1);

    public void PadSensitivityDown() => SetPadSensitivity(-1);

    public void PadSensitivityUp() => SetPadSensitivity(1);

    public void PadInvertLook()
    {
        Settings.PadInvertLook = !Settings.PadInvertLook;
        Changed();
    }

    public void PadScopeMode()
    {
        Settings.PadScopeToggle = !Settings.PadScopeToggle;
        Changed();
    }

    public void RenderScaleDown() => SetRenderScale(-1);

    public void RenderScaleUp() => SetRenderScale(1);

    /// <summary>
    /// The render scale's steps from the lowest up: 50 % to 100 % by 10, then auto. A percentage between
    /// the steps (written in the file by hand) moves to the neighbouring step.
    /// </summary>
    public static RenderScale StepRenderScale(RenderScale scale, int steps)
    {
        const int step = 10;
        int count = (RenderScale.MaxPercent - RenderScale.MinPercent) / step + 2;
        int index;
        if (scale.IsAuto)
        {
            index = count - 1;
        }
        else
        {
            float at = (scale.Percent - RenderScale.MinPercent) / (float)step;
            index = steps > 0 ? (int)MathF.Floor(at) : (int)MathF.Ceiling(at);
        }
        index = Math.Clamp(index + steps, 0, count - 1);
        return index == count - 1 ? RenderScale.Auto : RenderScale.Fixed(RenderScale.MinPercent + index * step);
    }

    /// <summary>The render scale as the box shows it: "AUTO" or "80%".</summary>
    public static string ShowRenderScale(RenderScale scale) =>
        scale.IsAuto ? "AUTO" : scale.Percent.ToString(CultureInfo.InvariantCulture) + "%";

    private void SetRenderScale(int steps)
    {
        Settings.RenderScale = StepRenderScale(Settings.RenderScale, steps);
        Changed();
    }

    public void MouseLook()
    {
        Settings.CaptureMouse = !Settings.CaptureMouse;
        Changed();
    }

    public void ScopeMode()
    {
        Settings.ScopeToggle = !Settings.ScopeToggle;
        Changed();
    }

    public void FocusPause()
    {
        Settings.PauseOnFocusLoss = !Settings.PauseOnFocusLoss;
        Changed();
    }

    public void InvertLook()
    {
        Settings.InvertLook = !Settings.InvertLook;
        Changed();
    }

    public void WindowModeDown() => StepWindowMode(-1);

    public void WindowModeUp() => StepWindowMode(1);

    public void ResolutionDown() => StepResolution(-1);

    public void ResolutionUp() => StepResolution(1);

    /// <summary>The window's modes on offer: the display's, or all of them without a window.</summary>
    public static IReadOnlyList<WindowMode> Modes() =>
        Runtime.HasCurrent && Runtime.Current.Display is IDisplay display ? display.Modes : Enum.GetValues<WindowMode>();

    /// <summary>The window sizes on offer: the common ones that fit on the monitor (all of them without a window).</summary>
    public static List<(int Width, int Height)> Sizes()
    {
        if (Runtime.HasCurrent && Runtime.Current.Display is IDisplay display)
        {
            (int w, int h) = display.MonitorSize;
            if (w > 0 && h > 0)
            {
                return WindowSizes.Fitting(w, h);
            }
        }
        return new List<(int Width, int Height)>(WindowSizes.Common);
    }

    /// <summary>The name the settings box shows for a window mode.</summary>
    public static string ModeName(WindowMode mode) => mode switch
    {
        WindowMode.Fullscreen => "Fullscreen",
        WindowMode.Borderless => "Borderless",
        _ => "Windowed",
    };

    private void StepWindowMode(int steps)
    {
        IReadOnlyList<WindowMode> offered = Modes();
        if (offered.Count == 0)
        {
            return;
        }
        int at = -1;
        for (int i = 0; i < offered.Count; i++)
        {
            if (offered[i] == Settings.WindowMode)
            {
                at = i;
            }
        }
        // Round the list: from the last mode the next one is the first.
        int next = at < 0 ? 0 : ((at + steps) % offered.Count + offered.Count) % offered.Count;
        Settings.WindowMode = offered[next];
        Changed();
    }

    private void StepResolution(int steps)
    {
        List<(int Width, int Height)> offered = Sizes();
        (int w, int h) = (Settings.WindowWidth, Settings.WindowHeight);
        (int Width, int Height)? pick = null;
        if (steps > 0)
        {
            // The next bigger size on offer (a size of the player's own between two steps goes to the next).
            foreach ((int W, int H) s in offered)
            {
                if (s.W > w || (s.W == w && s.H > h))
                {
                    pick = s;
                    break;
                }
            }
        }
        else
        {
            for (int i = offered.Count - 1; i >= 0; i--)
            {
                (int W, int H) s = offered[i];
                if (s.W < w || (s.W == w && s.H < h))
                {
                    pick = s;
                    break;
                }
            }
        }
        if (pick is (int pw, int ph) && Settings.TrySetWindowSize(pw, ph) && Runtime.Current.Display is IDisplay display)
        {
            display.SetWindowSize(pw, ph);
        }
        Changed();
    }

    public void AntiAliasing()
    {
        Settings.AntiAliasing = Settings.AntiAliasing switch
        {
            Game.Settings.AntiAliasing.Auto => Game.Settings.AntiAliasing.On,
            Game.Settings.AntiAliasing.On => Game.Settings.AntiAliasing.Off,
            _ => Game.Settings.AntiAliasing.Auto,
        };
        Changed();
    }

    /// <summary><paramref name="value"/> moved by whole steps and kept on the step grid and in range.</summary>
    public static float Step(float value, int steps, float step, float min, float max)
    {
        float moved = (MathF.Round(value / step) + steps) * step;
        return Math.Clamp(MathF.Round(moved / step) * step, min, max);
    }

    private void SetMusic(int steps)
    {
        Settings.MusicVolume = Step(Settings.MusicVolume, steps, VolumeStep, 0f, 1f);
        Changed();
    }

    private void SetEffects(int steps)
    {
        Settings.EffectsVolume = Step(Settings.EffectsVolume, steps, VolumeStep, 0f, 1f);
        Changed();
    }

    private void SetSensitivity(int steps)
    {
        Settings.LookSensitivity = Step(Settings.LookSensitivity, steps, SensitivityStep,
            GameSettings.MinLookSensitivity, GameSettings.MaxLookSensitivity);
        Changed();
    }

    private void SetPadSensitivity(int steps)
    {
        Settings.PadLookSensitivity = Step(Settings.PadLookSensitivity, steps, SensitivityStep,
            GameSettings.MinLookSensitivity, GameSettings.MaxLookSensitivity);
        Changed();
    }

    private void SetScoped(int steps)
    {
        Settings.ScopedSensitivity = Step(Settings.ScopedSensitivity, steps, SensitivityStep,
            GameSettings.MinLookSensitivity, GameSettings.MaxLookSensitivity);
        Changed();
    }

    private void Changed()
    {
        Settings.Apply();
        Refresh();
        // The click after the levels are applied, so it sounds at the new effects level.
        SaveKeys.PlayButtonSound();
        Settings.Save();
    }

    private void Refresh()
    {
        SetText(MusicText, GameSettings.Percent(Settings.MusicVolume));
        SetText(EffectsText, GameSettings.Percent(Settings.EffectsVolume));
        SetText(SensitivityText, Settings.LookSensitivity.ToString("0.00", CultureInfo.InvariantCulture));
        SetText(ScopedText, Settings.ScopedSensitivity.ToString("0.00", CultureInfo.InvariantCulture));
        SetText(RenderScaleText, ShowRenderScale(Settings.RenderScale));
        ShowToggle(InvertButton, Settings.InvertLook);
        ShowToggle(MouseLookButton, Settings.CaptureMouse);
        ShowToggle(ScopeModeButton, Settings.ScopeToggle, Settings.ScopeToggle ? "TOGGLE" : "HOLD");
        SetText(PadSensitivityText, Settings.PadLookSensitivity.ToString("0.00", CultureInfo.InvariantCulture));
        ShowToggle(PadInvertButton, Settings.PadInvertLook);
        ShowToggle(PadScopeModeButton, Settings.PadScopeToggle, Settings.PadScopeToggle ? "TOGGLE" : "HOLD");
        ShowToggle(FocusPauseButton, Settings.PauseOnFocusLoss);
        SetText(WindowModeText, ModeName(Settings.WindowMode));
        SetText(ResolutionText, Settings.WindowWidth.ToString(CultureInfo.InvariantCulture) + " \u00D7 " + Settings.WindowHeight.ToString(CultureInfo.InvariantCulture));
        ShowToggle(AntiAliasingButton, Settings.AntiAliasing != Game.Settings.AntiAliasing.Off,
            Settings.AntiAliasing == Game.Settings.AntiAliasing.Auto ? "AUTO" : null);
        RefreshBindings();
    }

    private void RefreshBindings()
    {
        KeyBindings bindings = Settings.Bindings;
        for (int i = 0; i < BindingButtons.Length && i < bindings.Actions.Count; i++)
        {
            Button? button = BindingButtons[i];
            if (button == null)
            {
                continue;
            }
            bool waiting = i == _waiting;
            Image? fill = button.GetComponent<Image>();
            if (fill != null)
            {
                fill.Color = waiting ? Accent : OffFill;
                fill.BorderColor = i == _focused ? Accent : SceneKit.SecondaryText.WithAlpha(0.4f);
                fill.BorderWidth = i == _focused ? 2f : 1f;
            }
            Label? label = button.GetComponentInChildren<Label>(includeInactive: true);
            if (label != null)
            {
                label.Text = waiting ? WaitingText : DesktopBindings.KeyName(bindings.KeyOf(bindings.Actions[i].Id));
                label.Color = waiting ? SceneKit.Ink : Color.White;
            }
            if (waiting)
            {
                SetNote(i, WaitingNote, SceneKit.SecondaryText);
            }
        }
        RefreshPadBindings();
    }

    private void RefreshPadBindings()
    {
        IReadOnlyList<BindableAction> actions = Settings.Bindings.Actions;
        PadBindings pad = Settings.PadBindings;
        for (int i = 0; i < PadBindingButtons.Length && i < actions.Count; i++)
        {
            Button? button = PadBindingButtons[i];
            if (button == null)
            {
                continue;
            }
            string id = actions[i].Id;
            bool bindable = pad.Has(id);
            bool waiting = i == _waitingPad;
            button.Interactable = bindable;
            Image? fill = button.GetComponent<Image>();
            if (fill != null)
            {
                fill.Color = waiting ? Accent : bindable ? OffFill : OffFill.WithAlpha(0.35f);
                fill.BorderColor = SceneKit.SecondaryText.WithAlpha(bindable ? 0.4f : 0.15f);
                fill.BorderWidth = 1f;
            }
            Label? label = button.GetComponentInChildren<Label>(includeInactive: true);
            if (label != null)
            {
                label.Text = waiting ? PadWaitingText
                    : bindable ? PadDefaults.ButtonName(pad.ButtonOf(id))
                    : Controls.FixedPadControls.TryGetValue(id, out string? fixedControl) ? fixedControl : NoPadButton;
                label.Color = waiting ? SceneKit.Ink : bindable ? Color.White : SceneKit.SecondaryText;
            }
            if (waiting)
            {
                SetNote(i, PadWaitingNote, SceneKit.SecondaryText);
            }
        }
    }

    private void SetNote(int row, string text, Color color)
    {
        if (row >= 0 && row < BindingNotes.Length && BindingNotes[row] is Label note)
        {
            note.Text = text;
            note.Color = color;
        }
    }

    private void ClearNotes()
    {
        foreach (Label? note in BindingNotes)
        {
            if (note != null)
            {
                note.Text = string.Empty;
            }
        }
    }

    private static int IndexOf(string id)
    {
        IReadOnlyList<BindableAction> actions = Settings.Bindings.Actions;
        for (int i = 0; i < actions.Count; i++)
        {
            if (actions[i].Id == id)
            {
                return i;
            }
        }
        return -1;
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }

    private void ShowToggle(Button? button, bool on, string? text = null)
    {
        if (button == null)
        {
            return;
        }
        Image? fill = button.GetComponent<Image>();
        if (fill != null)
        {
            fill.Color = on ? Accent : OffFill;
        }
        Label? label = button.GetComponentInChildren<Label>(includeInactive: true);
        if (label != null)
        {
            label.Text = text ?? (on ? "ON" : "OFF");
            label.Color = on ? SceneKit.Ink : Color.White;
        }
    }

    private void ShowBehind(bool active)
    {
        foreach (GameObject? go in HideWhileOpen)
        {
            if (go != null)
            {
                go.SetActive(active);
            }
        }
    }

    private void Show(GameObject? box, bool active)
    {
        if (box == null)
        {
            Log.Warning($"{this}: a menu panel is not set; nothing to {(active ? "show" : "hide")}");
            return;
        }
        box.SetActive(active);
    }

    /// <summary>A white gear on a clear background, for the settings button.</summary>
    public static Texture2D GearIcon(int size = 64)
    {
        var tex = new Texture2D(size, size, null, "gear");
        float half = size / 2f;
        float pixel = 1f / half;
        const int teeth = 8;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - half) / half;
                float dy = (y + 0.5f - half) / half;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float angle = MathF.Atan2(dy, dx);
                // A rounded square wave around the rim: the teeth.
                float wave = MathF.Cos(angle * teeth);
                float tooth = Math.Clamp(wave * 3f + 0.5f, 0f, 1f);
                float outer = 0.7f + 0.22f * tooth;
                float body = Math.Clamp((outer - r) / pixel + 0.5f, 0f, 1f);
                float hole = Math.Clamp((r - 0.3f) / pixel + 0.5f, 0f, 1f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, body * hole));
            }
        }
        tex.Apply();
        return tex;
    }
}
