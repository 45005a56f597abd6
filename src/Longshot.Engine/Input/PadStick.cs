namespace Longshot.Engine.Input;

/// <summary>
/// A gamepad's two sticks, left and right.
/// Read through the pad's <c>Stick</c> as a vector.
/// </summary>
public enum PadStick : byte
{
    Left,
    Right,
}
