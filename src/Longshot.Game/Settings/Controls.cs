using Longshot.Engine.Controls;
using Longshot.Engine.Input;

namespace Longshot.Game.Settings;

/// <summary>
/// The controls a player can bind, in the order the settings list them, with their keys and pad buttons out
/// of the box and the keys the game keeps for itself. The mission and the ride read the player's bindings
/// from the settings when they are built.
/// </summary>
/// <remarks>
/// The settings hold the player's keys (<see cref="GameSettings.Bindings"/>, stored as <c>bind.ID = KEY</c>
/// in "settings.ini"). The actions a gamepad button does have their button out of the box beside the key
/// (<see cref="BindableAction.PadButton"/>; the player's in <see cref="GameSettings.PadBindings"/>, stored as
/// <c>pad.ID = BUTTON</c>); the sticks and triggers keep their roles (<see cref="FixedPadControls"/>). The
/// marksman actions (<see cref="ScopeGroup"/>) work while the scope is up with marksman shots, so they may
/// share a key or button with the others: Shift runs, and holds the breath in the scope.
/// </remarks>
public static class Controls
{
    /// <summary>The settings keys of the bindings start with this, then a dot and the action's id.</summary>
    public const string SettingsPrefix = "bind";

    /// <summary>The settings keys of the pad's buttons start with this, then a dot and the action's id.</summary>
    public const string PadSettingsPrefix = "pad";

    /// <summary>The group of the actions that work while the scope is up with marksman shots.</summary>
    public const string ScopeGroup = "scope";

    public const string MoveForward = "move_forward";
    public const string MoveBack = "move_back";
    public const string MoveLeft = "move_left";
    public const string MoveRight = "move_right";
    public const string Fire = "fire";
    public const string Scope = "scope";
    public const string Zoom = "zoom";
    public const string Reload = "reload";
    public const string ChangeGun = "change_gun";
    public const string Crouch = "crouch";
    public const string Jump = "jump";
    public const string Run = "run";
    public const string Pause = "pause";
    public const string Briefing = "briefing";
    public const string HoldBreath = "hold_breath";
    public const string ZeroOut = "zero_out";
    public const string ZeroIn = "zero_in";

    /// <summary>The bindable actions. The left mouse button always fires too, and the arrows always move.</summary>
    public static readonly IReadOnlyList<BindableAction> Actions = new BindableAction[]
    {
        new(MoveForward, "Move forward", KeyCode.W),
        new(MoveBack, "Move back", KeyCode.S),
        new(MoveLeft, "Move left", KeyCode.A),
        new(MoveRight, "Move right", KeyCode.D),
        new(Fire, "Fire", KeyCode.Space),
        new(Scope, "Scope", KeyCode.Mouse1),
        new(Zoom, "Zoom", KeyCode.Z),
        new(Reload, "Reload", KeyCode.R) { PadButton = "X" },
        new(ChangeGun, "Change gun", KeyCode.E) { PadButton = "RightBumper" },
        new(Crouch, "Crouch", KeyCode.C),
        new(Jump, "Jump", KeyCode.F) { PadButton = "A" },
        new(Run, "Run", KeyCode.LeftShift),
        new(Pause, "Pause", KeyCode.P),
        new(Briefing, "Briefing", KeyCode.Tab) { PadButton = "Back" },
        new(HoldBreath, "Hold breath", KeyCode.LeftShift) { PadButton = "LeftStick", Group = ScopeGroup },
        new(ZeroOut, "Zero out", KeyCode.PageUp) { PadButton = "DPadUp", Group = ScopeGroup },
        new(ZeroIn, "Zero in", KeyCode.PageDown) { PadButton = "DPadDown", Group = ScopeGroup },
    };

    /// <summary>The pad's controls that are not buttons (or not to be moved), as a control's row shows them.</summary>
    public static readonly IReadOnlyDictionary<string, string> FixedPadControls = new Dictionary<string, string>
    {
        [MoveForward] = PadDefaults.MoveControl,
        [MoveBack] = PadDefaults.MoveControl,
        [MoveLeft] = PadDefaults.MoveControl,
        [MoveRight] = PadDefaults.MoveControl,
        [Fire] = PadDefaults.FireControl,
        [Scope] = PadDefaults.ScopeControl,
        [Pause] = PadDefaults.ButtonName(PadButton.Start),
    };

    /// <summary>Pad buttons no action may take, and what they do instead.</summary>
    public static readonly IReadOnlyDictionary<PadButton, string> ReservedPadButtons = new Dictionary<PadButton, string>
    {
        [PadButton.Start] = "Start pauses",
        [PadButton.Guide] = "the Guide button is the system's",
        [PadButton.LeftBumper] = "LB changes to the previous gun",
    };

    /// <summary>Keys no action may take, and what they do instead.</summary>
    public static readonly IReadOnlyDictionary<KeyCode, string> Reserved = new Dictionary<KeyCode, string>
    {
        [KeyCode.Escape] = "Esc is the back and pause key",
        [KeyCode.BackQuote] = "` opens the console",
        [KeyCode.F11] = "F11 is fullscreen",
        [KeyCode.Return] = "Enter chooses and resumes",
        [KeyCode.Mouse0] = "the left button clicks and fires",
        [KeyCode.UpArrow] = "the arrows always move",
        [KeyCode.DownArrow] = "the arrows always move",
        [KeyCode.LeftArrow] = "the arrows always move",
        [KeyCode.RightArrow] = "the arrows always move",
    };

    /// <summary>A fresh set of bindings on the default keys.</summary>
    public static KeyBindings NewBindings() => new(Actions, Reserved);

    /// <summary>A fresh set of pad bindings on the default buttons.</summary>
    public static PadBindings NewPadBindings() => new(Actions, ReservedPadButtons);

    /// <summary>The keys the desktop bindings read for moving, firing, scoping and reloading.</summary>
    public static DesktopKeys DesktopKeysOf(KeyBindings b) => new(
        b.KeyOf(MoveForward), b.KeyOf(MoveBack), b.KeyOf(MoveLeft), b.KeyOf(MoveRight),
        b.KeyOf(Fire), b.KeyOf(Scope), b.KeyOf(Reload));
}
