using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// The controls a player can bind, in the order the settings list them, with their keys out of the box and
/// the keys the game keeps for itself. The settings hold the player's keys (<see cref="GameSettings.Bindings"/>,
/// stored as <c>bind.ID = KEY</c> in "settings.ini"); the mission and the ride read them when they are built.
/// Each action also has a slot for its gamepad button (<see cref="BindableAction.PadButton"/>).
/// </summary>
public static class Controls
{
    /// <summary>The settings keys of the bindings start with this, then a dot and the action's id.</summary>
    public const string SettingsPrefix = "bind";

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
        new(Reload, "Reload", KeyCode.R),
        new(ChangeGun, "Change gun", KeyCode.E),
        new(Crouch, "Crouch", KeyCode.C),
        new(Jump, "Jump", KeyCode.F),
        new(Run, "Run", KeyCode.LeftShift),
        new(Pause, "Pause", KeyCode.P),
        new(Briefing, "Briefing", KeyCode.Tab) { PadButton = "View" },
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

    /// <summary>The keys the desktop bindings read for moving, firing, scoping and reloading.</summary>
    public static DesktopKeys DesktopKeysOf(KeyBindings b) => new(
        b.KeyOf(MoveForward), b.KeyOf(MoveBack), b.KeyOf(MoveLeft), b.KeyOf(MoveRight),
        b.KeyOf(Fire), b.KeyOf(Scope), b.KeyOf(Reload));
}
