namespace Longshot.Engine.Input;

/// <summary>
/// A gamepad's buttons, named by their place on a common pad (A at the bottom of the face buttons).
/// Used the same whatever the pad's maker prints on them.
/// </summary>
public enum PadButton : byte
{
    None = 0,
    A, B, X, Y,
    LeftBumper, RightBumper,
    Back, Start, Guide,
    LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
}
