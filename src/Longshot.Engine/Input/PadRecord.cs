using System.Numerics;

namespace Longshot.Engine.Input;

/// <summary>
/// One gamepad slot's changes in a frame of a recording: connection, buttons, sticks and triggers.
/// Only the parts flagged in <see cref="Parts"/> were recorded for that frame.
/// </summary>
internal sealed class PadRecord
{
    public readonly byte[] ButtonCodes = new byte[Gamepad.ButtonCount];
    public readonly byte[] ButtonBits = new byte[Gamepad.ButtonCount];
    public int Slot;
    public byte Parts;
    public bool Connected;
    public int ButtonCount;
    public Vector2 Left;
    public Vector2 Right;
    public float LeftTrigger;
    public float RightTrigger;
}
