using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.UI;
using Longshot.Game.Settings;

namespace Longshot.Game.TouchInput;

/// <summary>
/// Shows one of two lists of controls, in the terms of the device the player used last: the gamepad's
/// buttons after the pad was used, the keys and mouse otherwise.
/// </summary>
public sealed class DeviceKeyList : Behaviour
{
    public const string KeyboardListName = "KeyboardKeys";
    public const string PadListName = "PadKeys";

    public const string PadCaption = "Gamepad";

    public GameObject? KeyboardList;
    public GameObject? PadList;

    /// <summary>The line above the lists that says whose controls they are; it reads <see cref="PadCaption"/> over the pad's.</summary>
    public Label? Caption;

    /// <summary>What <see cref="Caption"/> says over the keys' list.</summary>
    public string KeyboardCaption = string.Empty;

    /// <summary>The gamepad's lines of a mission's pause popup (the keys' lines are the desktop bindings').</summary>
    public static List<(string Key, string Action)> MissionPadLines() => new()
    {
        (PadDefaults.MoveControl, "Move"),
        (PadDefaults.LookControl, "Look"),
        (PadDefaults.FireControl, "Fire"),
        (PadDefaults.ScopeControl, "Scope"),
        (Bound(Controls.Reload), "Reload"),
        (Bound(Controls.ChangeGun) + " / " + ButtonOf(PadDefaults.PreviousWeapon), "Change gun"),
        (Bound(Controls.Briefing), "Briefing"),
        (ButtonOf(PadDefaults.Pause), "Pause"),
    };

    /// <summary>The gamepad's lines of a ride's pause popup.</summary>
    public static List<(string Key, string Action)> RidePadLines() => new()
    {
        (PadDefaults.MoveControl, "Steer, drive"),
        (Bound(Controls.Jump), "Jump"),
        (ButtonOf(PadDefaults.Pause), "Pause"),
    };

    private static string ButtonOf(string action) => PadDefaults.ButtonName(PadDefaults.ButtonFor(action));

    /// <summary>The player's pad button for a control.</summary>
    private static string Bound(string control) => PadDefaults.ButtonName(GameSettings.Current.PadBindings.ButtonOf(control));

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        bool pad = Runtime.Current.Input.LastDevice == InputDevice.Gamepad;
        if (PadList != null && PadList.ActiveSelf != pad)
        {
            PadList.SetActive(pad);
        }
        if (KeyboardList != null && KeyboardList.ActiveSelf == pad)
        {
            KeyboardList.SetActive(!pad);
        }
        string caption = pad ? PadCaption : KeyboardCaption;
        if (Caption != null && Caption.Text != caption)
        {
            Caption.Text = caption;
        }
    }
}
