namespace Longshot.Engine.Input;

/// <summary>A gamepad's two analogue triggers.</summary>
public enum PadTrigger : byte
{
    Left,
    Right,
}
