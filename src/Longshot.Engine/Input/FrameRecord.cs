using System.Numerics;

namespace Longshot.Engine.Input;

/// <summary>
/// One frame of a recording as read back: the keys that changed, the pointer, touches and the frame's length.
/// The player reuses one instance for every frame it reads.
/// </summary>
internal sealed class FrameRecord
{
    public readonly byte[] KeyCodes = new byte[InputRecording.KeyCount];
    public readonly byte[] KeyBits = new byte[InputRecording.KeyCount];
    public readonly Touch[] Touches = new Touch[InputRecording.MaxTouches];
    public byte Flags;
    public float Length;
    public int KeyCount;
    public Vector2 Pointer;
    public float Scroll;
    public string Text = string.Empty;
    public int TouchCount;
    public int Width;
    public int Height;
    public bool Reachable;
    public byte Look;
    public Vector2 Motion;
    public bool Focused;
    public InputDevice Device;
    public int PadCount;
    public readonly PadRecord[] Pads = { new(), new(), new(), new() };
}
