namespace Longshot.Engine.Input;

/// <summary>
/// A gamepad's two analogue triggers, left and right.
/// Read through the pad's <c>Trigger</c>, from 0 (released) to 1 (pulled fully).
/// </summary>
public enum PadTrigger : byte
{
    Left,
    Right,
}
