using System.Globalization;
using Longshot.Engine;
using Longshot.Engine.UI;

namespace Longshot.Game;

/// <summary>
/// The settings box of the main menu: music and effects volume in steps of 10 %, look sensitivity and the
/// scope's sensitivity in steps of 0.25, invert look, mouse look (the captured cursor), whether the right
/// button holds or toggles the scope, the pause on focus loss, fullscreen, the render scale (50 % to 100 %
/// in steps of 10, then auto, above 100 %), anti-aliasing, and the
/// mission's controls listed beside them. Every change takes
/// effect at once (the menu music follows the music volume while the box is open) and is saved to the
/// settings file; closing the box saves too. The settings are <see cref="GameSettings.Current"/>.
/// </summary>
public class settingsPanel : Behaviour
{
    public const float volumeStep = 0.1f;
    public const float sensitivityStep = 0.25f;

    private static readonly Color OffFill = Color.FromHex("#1C232A", 0.9f);

    /// <summary>The settings overlay.</summary>
    public GameObject? settingsBox;

    /// <summary>The menu's play box, hidden while the settings are open.</summary>
    public GameObject? playBox;

    public Label? musicText;
    public Label? effectsText;
    public Label? sensitivityText;
    public Label? scopedText;

    /// <summary>The 3D view's scale: "AUTO" or a percentage.</summary>
    public Label? renderScaleText;

    /// <summary>Toggle buttons; their fill and label show the state.</summary>
    public Button? invertButton;
    public Button? fullscreenButton;
    public Button? mouseLookButton;
    public Button? scopeModeButton;
    public Button? focusPauseButton;

    /// <summary>Shows and cycles the window's multisampling (auto, on, off), which counts from the next start.</summary>
    public Button? antiAliasingButton;

    /// <summary>Menu objects behind the box that would show through it (the title), hidden while it is open.</summary>
    public GameObject[] hideWhileOpen = Array.Empty<GameObject>();

    /// <summary>Fill of a toggle that is on.</summary>
    public Color accent = TitleScene.Accent;

    private static GameSettings Settings => GameSettings.Current;

    /// <summary>True while the settings box is shown.</summary>
    public bool isOpen => settingsBox != null && settingsBox.ActiveSelf;

    /// <summary>
    /// The controls as the mission binds them, for the list in the box: the desktop bindings' fixed keys with
    /// the mission's look pad, then the keys that press the mission's on-screen buttons, then the window's F11.
    /// </summary>
    public static List<(string Key, string Action)> controlLines()
    {
        var added = new List<(KeyCode Key, string Action)>(MissionSceneUi.ButtonKeys.Length);
        foreach ((KeyCode key, string _, string action) in MissionSceneUi.ButtonKeys)
        {
            added.Add((key, action));
        }
        List<(string Key, string Action)> lines = DesktopBindings.DescribeBindings(tapFirePad: true, spaceJumps: false, GameSettings.Current.CaptureMouse, added);
        lines.Add(("Esc", "Pause, back"));
        // The window's own key, the same on every screen.
        lines.Add(("F11", "Fullscreen"));
        return lines;
    }

    protected override void Start()
    {
        // The levels belong to the runtime's audio; a new runtime starts at full level.
        Settings.ApplyAudio();
        Refresh();
    }

    public void openSettings()
    {
        gameConstants.playBtnSound();
        if (Runtime.Current.Display is IDisplay display)
        {
            // F11 may have changed it since the settings were read.
            Settings.Fullscreen = display.IsFullscreen;
        }
        Refresh();
        Show(playBox, false);
        ShowBehind(false);
        Show(settingsBox, true);
    }

    /// <summary>Saves the settings and goes back to the play box.</summary>
    public void closeSettings()
    {
        gameConstants.playBtnSound();
        Settings.Save();
        Show(settingsBox, false);
        ShowBehind(true);
        Show(playBox, true);
    }

    public void musicDown() => SetMusic(-1);

    public void musicUp() => SetMusic(1);

    public void effectsDown() => SetEffects(-1);

    public void effectsUp() => SetEffects(1);

    public void sensitivityDown() => SetSensitivity(-1);

    public void sensitivityUp() => SetSensitivity(1);

    public void scopedDown() => SetScoped(-1);

    public void scopedUp() => SetScoped(1);

    public void renderScaleDown() => SetRenderScale(-1);

    public void renderScaleUp() => SetRenderScale(1);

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

    public void mouseLook()
    {
        Settings.CaptureMouse = !Settings.CaptureMouse;
        Changed();
    }

    public void scopeMode()
    {
        Settings.ScopeToggle = !Settings.ScopeToggle;
        Changed();
    }

    public void focusPause()
    {
        Settings.PauseOnFocusLoss = !Settings.PauseOnFocusLoss;
        Changed();
    }

    public void invertLook()
    {
        Settings.InvertLook = !Settings.InvertLook;
        Changed();
    }

    public void fullscreen()
    {
        Settings.Fullscreen = !Settings.Fullscreen;
        if (Runtime.Current.Display is IDisplay display)
        {
            display.SetFullscreen(Settings.Fullscreen);
        }
        Changed();
    }

    public void antiAliasing()
    {
        Settings.AntiAliasing = Settings.AntiAliasing switch
        {
            AntiAliasing.Auto => AntiAliasing.On,
            AntiAliasing.On => AntiAliasing.Off,
            _ => AntiAliasing.Auto,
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
        Settings.MusicVolume = Step(Settings.MusicVolume, steps, volumeStep, 0f, 1f);
        Changed();
    }

    private void SetEffects(int steps)
    {
        Settings.EffectsVolume = Step(Settings.EffectsVolume, steps, volumeStep, 0f, 1f);
        Changed();
    }

    private void SetSensitivity(int steps)
    {
        Settings.LookSensitivity = Step(Settings.LookSensitivity, steps, sensitivityStep,
            GameSettings.MinLookSensitivity, GameSettings.MaxLookSensitivity);
        Changed();
    }

    private void SetScoped(int steps)
    {
        Settings.ScopedSensitivity = Step(Settings.ScopedSensitivity, steps, sensitivityStep,
            GameSettings.MinLookSensitivity, GameSettings.MaxLookSensitivity);
        Changed();
    }

    private void Changed()
    {
        Settings.Apply();
        Refresh();
        // The click after the levels are applied, so it sounds at the new effects level.
        gameConstants.playBtnSound();
        Settings.Save();
    }

    private void Refresh()
    {
        SetText(musicText, GameSettings.Percent(Settings.MusicVolume));
        SetText(effectsText, GameSettings.Percent(Settings.EffectsVolume));
        SetText(sensitivityText, Settings.LookSensitivity.ToString("0.00", CultureInfo.InvariantCulture));
        SetText(scopedText, Settings.ScopedSensitivity.ToString("0.00", CultureInfo.InvariantCulture));
        SetText(renderScaleText, ShowRenderScale(Settings.RenderScale));
        ShowToggle(invertButton, Settings.InvertLook);
        ShowToggle(mouseLookButton, Settings.CaptureMouse);
        ShowToggle(scopeModeButton, Settings.ScopeToggle, Settings.ScopeToggle ? "TOGGLE" : "HOLD");
        ShowToggle(focusPauseButton, Settings.PauseOnFocusLoss);
        ShowToggle(fullscreenButton, Settings.Fullscreen);
        ShowToggle(antiAliasingButton, Settings.AntiAliasing != AntiAliasing.Off,
            Settings.AntiAliasing == AntiAliasing.Auto ? "AUTO" : null);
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
            fill.Color = on ? accent : OffFill;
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
        foreach (GameObject? go in hideWhileOpen)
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
