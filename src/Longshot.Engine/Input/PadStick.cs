namespace Longshot.Engine.Input;

/// <summary>A gamepad's two sticks.</summary>
public enum PadStick : byte
{
    Left,
    Right,
}
