using Longshot.Engine.Input;

namespace Longshot.Engine.Controls;

/// <summary>
/// What the playing gamepad's controls do by default, in one table (<see cref="Buttons"/>) together with the
/// fixed roles of the sticks and triggers, and the names a prompt shows for them.
/// </summary>
public static class PadDefaults
{
    public const string Jump = "Jump";
    public const string Reload = "Reload";
    public const string NextWeapon = "Next weapon";
    public const string PreviousWeapon = "Previous weapon";
    public const string Pause = "Pause";

    /// <summary>The buttons and the action each does.</summary>
    public static readonly (PadButton Button, string Action)[] Buttons =
    {
        (PadButton.A, Jump),
        (PadButton.X, Reload),
        (PadButton.RightBumper, NextWeapon),
        (PadButton.LeftBumper, PreviousWeapon),
        (PadButton.Start, Pause),
    };

    /// <summary>The sticks' and triggers' roles, as prompts name them.</summary>
    public const string MoveControl = "Left stick";
    public const string LookControl = "Right stick";
    public const string FireControl = "RT";
    public const string ScopeControl = "LT";

    /// <summary>The button that does <paramref name="action"/>, or <see cref="PadButton.None"/>.</summary>
    public static PadButton ButtonFor(string action)
    {
        for (int i = 0; i < Buttons.Length; i++)
        {
            if (Buttons[i].Action == action)
            {
                return Buttons[i].Button;
            }
        }
        return PadButton.None;
    }

    /// <summary>A button's name as a player reads it on a common pad ("A", "RB", "Start").</summary>
    public static string ButtonName(PadButton button) => button switch
    {
        PadButton.LeftBumper => "LB",
        PadButton.RightBumper => "RB",
        PadButton.LeftStick => "L3",
        PadButton.RightStick => "R3",
        PadButton.DPadUp => "D-pad up",
        PadButton.DPadDown => "D-pad down",
        PadButton.DPadLeft => "D-pad left",
        PadButton.DPadRight => "D-pad right",
        PadButton.None => string.Empty,
        _ => button.ToString(),
    };
}
