using System.Buffers.Binary;
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;

namespace Longshot.Engine.Input;

/// <summary>
/// Records, at the end of every frame, the input that frame saw and the frame's length into an
/// <see cref="InputRecording"/>. The encoded frames grow in 64 KiB chunks, so a steady frame allocates
/// nothing beyond the recorded bytes. While attached it also answers the network reachability queries
/// (passing on the machine's answer) so that changes can be replayed.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    private const int ChunkSize = 64 * 1024;

    private readonly Runtime _runtime;
    private readonly InputRecording _recording;
    private readonly List<byte[]> _chunks = new();
    private readonly List<int> _lengths = new();
    private readonly bool[] _held = new bool[InputRecording.KeyCount];
    private readonly Action _frameFinished;
    private readonly Func<bool>? _innerReach;
    private readonly Func<bool> _reach;
    private byte[] _chunk;
    private int _used;
    private int _frames;
    private Vector2 _pointer;
    private int _width;
    private int _height;
    private bool _reachable;
    private bool _reachChanged;
    private bool _finished;
    private bool _focused = true;
    private InputDevice _device;
    private readonly PadSeen[] _pads = { new(), new(), new(), new() };

    /// <summary>What the recording last wrote of a gamepad slot.</summary>
    private sealed class PadSeen
    {
        public readonly bool[] Held = new bool[Gamepad.ButtonCount];
        public bool Connected;
        public Vector2 Left;
        public Vector2 Right;
        public float LeftTrigger;
        public float RightTrigger;
    }

    /// <summary>Starts recording the frames of <paramref name="runtime"/> into <paramref name="recording"/> (its header is filled in here).</summary>
    public InputRecorder(Runtime runtime, InputRecording recording)
    {
        _runtime = runtime;
        _recording = recording;
        _chunk = new byte[ChunkSize];
        _chunks.Add(_chunk);
        _width = Screen.Width;
        _height = Screen.Height;
        recording.ScreenWidth = _width;
        recording.ScreenHeight = _height;
        recording.FixedDeltaTime = runtime.Clock.FixedDeltaTime;
        recording.Headless = runtime.Headless;
        _pointer = runtime.Input.MousePosition;
        _innerReach = Network.ReachabilityOverride;
        _reach = AnswerReachability;
        _reachable = AskMachine();
        recording.InitiallyReachable = _reachable;
        Network.ReachabilityOverride = _reach;
        _frameFinished = OnFrameFinished;
        runtime.FrameFinished += _frameFinished;
    }

    public int Frames => _frames;

    /// <summary>Stops recording and hands over the frames.</summary>
    public InputRecording Finish()
    {
        if (!_finished)
        {
            _finished = true;
            Detach();
            int total = _used;
            for (int i = 0; i < _lengths.Count; i++)
            {
                total += _lengths[i];
            }
            var all = new byte[total];
            int at = 0;
            for (int i = 0; i < _chunks.Count; i++)
            {
                int n = i < _lengths.Count ? _lengths[i] : _used;
                Buffer.BlockCopy(_chunks[i], 0, all, at, n);
                at += n;
            }
            _recording.Frames = all;
            _recording.FrameCount = _frames;
        }
        return _recording;
    }

    public void Dispose() => Detach();

    private void Detach()
    {
        _runtime.FrameFinished -= _frameFinished;
        if (ReferenceEquals(Network.ReachabilityOverride, _reach))
        {
            Network.ReachabilityOverride = _innerReach;
        }
    }

    private bool AskMachine()
    {
        if (_innerReach != null)
        {
            return _innerReach();
        }
        Func<bool>? current = Network.ReachabilityOverride;
        Network.ReachabilityOverride = null;
        try
        {
            return Network.IsReachable;
        }
        finally
        {
            Network.ReachabilityOverride = current;
        }
    }

    private bool AnswerReachability()
    {
        bool r = AskMachine();
        if (r != _reachable)
        {
            _reachable = r;
            _reachChanged = true;
        }
        return r;
    }

    private void OnFrameFinished()
    {
        InputState input = _runtime.Input;
        bool captured = input.KeyboardCaptured;
        input.KeyboardCaptured = false;
        try
        {
            WriteFrame(input);
        }
        finally
        {
            input.KeyboardCaptured = captured;
        }
        _frames++;
    }

    private void WriteFrame(InputState input)
    {
        // The flag byte and the frame length, filled in once the frame's parts are known.
        int flagAt = Reserve(5, out byte[] flagChunk);
        byte flags = 0;

        int changed = 0;
        for (int k = 1; k < InputRecording.KeyCount; k++)
        {
            var key = (KeyCode)k;
            bool held = input.GetKey(key);
            if (held != _held[k] || input.GetKeyDown(key) || input.GetKeyUp(key))
            {
                changed++;
            }
        }
        if (changed > 0)
        {
            flags |= InputRecording.HasKeys;
            PutByte((byte)changed);
            for (int k = 1; k < InputRecording.KeyCount; k++)
            {
                var key = (KeyCode)k;
                bool held = input.GetKey(key);
                bool down = input.GetKeyDown(key);
                bool up = input.GetKeyUp(key);
                if (held != _held[k] || down || up)
                {
                    PutByte((byte)k);
                    PutByte((byte)((held ? 1 : 0) | (down ? 2 : 0) | (up ? 4 : 0)));
                    _held[k] = held;
                }
            }
        }
        Vector2 pointer = input.MousePosition;
        if (pointer != _pointer)
        {
            flags |= InputRecording.HasPointer;
            PutFloat(pointer.X);
            PutFloat(pointer.Y);
            _pointer = pointer;
        }
        if (input.ScrollDelta != 0f)
        {
            flags |= InputRecording.HasScroll;
            PutFloat(input.ScrollDelta);
        }
        string text = input.TypedText;
        if (text.Length > 0)
        {
            flags |= InputRecording.HasText;
            int n = Math.Min(text.Length, ushort.MaxValue);
            PutShort((ushort)n);
            for (int i = 0; i < n; i++)
            {
                PutShort(text[i]);
            }
        }
        if (input.TouchCount > 0)
        {
            flags |= InputRecording.HasTouches;
            PutByte((byte)input.TouchCount);
            for (int i = 0; i < input.TouchCount; i++)
            {
                Touch t = input.GetTouch(i);
                PutInt(t.FingerId);
                PutFloat(t.Position.X);
                PutFloat(t.Position.Y);
                PutByte((byte)t.Phase);
            }
        }
        if (Screen.Width != _width || Screen.Height != _height)
        {
            flags |= InputRecording.HasScreen;
            _width = Screen.Width;
            _height = Screen.Height;
            PutInt(_width);
            PutInt(_height);
        }
        if (_reachChanged)
        {
            flags |= InputRecording.HasReach;
            PutByte(_reachable ? (byte)1 : (byte)0);
            _reachChanged = false;
        }
        flags |= WriteLook(input);

        flagChunk[flagAt] = flags;
        BinaryPrimitives.WriteSingleLittleEndian(flagChunk.AsSpan(flagAt + 1, 4), _runtime.Clock.UnscaledDeltaTime);
    }

    /// <summary>The mouse-look block: relative motion, a focus change, a change of the last-used device.</summary>
    private byte WriteLook(InputState input)
    {
        byte look = 0;
        Vector2 motion = input.MouseMotion;
        if (motion != Vector2.Zero)
        {
            look |= InputRecording.LookMotion;
        }
        if (input.WindowFocused != _focused)
        {
            look |= InputRecording.LookFocus;
        }
        if (input.LastDevice != _device)
        {
            look |= InputRecording.LookDevice;
        }
        int padsChanged = 0;
        for (int i = 0; i < InputState.PadSlots; i++)
        {
            if (PadParts(input.GetPad(i), _pads[i], out _) != 0)
            {
                padsChanged++;
            }
        }
        if (padsChanged > 0)
        {
            look |= InputRecording.LookPads;
        }
        if (look == 0)
        {
            return 0;
        }
        PutByte(look);
        if ((look & InputRecording.LookMotion) != 0)
        {
            PutFloat(motion.X);
            PutFloat(motion.Y);
        }
        if ((look & InputRecording.LookFocus) != 0)
        {
            _focused = input.WindowFocused;
            PutByte(_focused ? (byte)1 : (byte)0);
        }
        if ((look & InputRecording.LookDevice) != 0)
        {
            _device = input.LastDevice;
            PutByte((byte)_device);
        }
        if (padsChanged > 0)
        {
            PutByte((byte)padsChanged);
            for (int i = 0; i < InputState.PadSlots; i++)
            {
                WritePad(input.GetPad(i), _pads[i]);
            }
        }
        return InputRecording.HasLook;
    }

    /// <summary>Which parts of a pad changed since the last written frame, and how many of its buttons.</summary>
    private static byte PadParts(Gamepad pad, PadSeen seen, out int buttons)
    {
        byte parts = 0;
        buttons = 0;
        if (pad.Connected != seen.Connected)
        {
            parts |= InputRecording.PadConnection;
        }
        for (int b = 1; b < Gamepad.ButtonCount; b++)
        {
            var button = (PadButton)b;
            if (pad.Button(button) != seen.Held[b] || pad.ButtonPressed(button) || pad.ButtonReleased(button))
            {
                buttons++;
            }
        }
        if (buttons > 0)
        {
            parts |= InputRecording.PadButtons;
        }
        if (pad.Stick(PadStick.Left) != seen.Left || pad.Stick(PadStick.Right) != seen.Right)
        {
            parts |= InputRecording.PadSticks;
        }
        if (pad.Trigger(PadTrigger.Left) != seen.LeftTrigger || pad.Trigger(PadTrigger.Right) != seen.RightTrigger)
        {
            parts |= InputRecording.PadTriggers;
        }
        return parts;
    }

    private void WritePad(Gamepad pad, PadSeen seen)
    {
        byte parts = PadParts(pad, seen, out int buttons);
        if (parts == 0)
        {
            return;
        }
        PutByte((byte)pad.Slot);
        PutByte(parts);
        if ((parts & InputRecording.PadConnection) != 0)
        {
            seen.Connected = pad.Connected;
            PutByte(pad.Connected ? (byte)1 : (byte)0);
        }
        if ((parts & InputRecording.PadButtons) != 0)
        {
            PutByte((byte)buttons);
            for (int b = 1; b < Gamepad.ButtonCount; b++)
            {
                var button = (PadButton)b;
                bool held = pad.Button(button);
                bool down = pad.ButtonPressed(button);
                bool up = pad.ButtonReleased(button);
                if (held != seen.Held[b] || down || up)
                {
                    PutByte((byte)b);
                    PutByte((byte)((held ? 1 : 0) | (down ? 2 : 0) | (up ? 4 : 0)));
                    seen.Held[b] = held;
                }
            }
        }
        if ((parts & InputRecording.PadSticks) != 0)
        {
            seen.Left = pad.Stick(PadStick.Left);
            seen.Right = pad.Stick(PadStick.Right);
            PutFloat(seen.Left.X);
            PutFloat(seen.Left.Y);
            PutFloat(seen.Right.X);
            PutFloat(seen.Right.Y);
        }
        if ((parts & InputRecording.PadTriggers) != 0)
        {
            seen.LeftTrigger = pad.Trigger(PadTrigger.Left);
            seen.RightTrigger = pad.Trigger(PadTrigger.Right);
            PutFloat(seen.LeftTrigger);
            PutFloat(seen.RightTrigger);
        }
    }

    /// <summary>
    /// Keeps <paramref name="size"/> bytes together in one chunk and returns where they start; a chunk may end
    /// short of its size (its used length is kept), the frames read back as one stream.
    /// </summary>
    private int Reserve(int size, out byte[] chunk)
    {
        if (_used + size > ChunkSize)
        {
            NextChunk();
        }
        chunk = _chunk;
        int at = _used;
        _used += size;
        return at;
    }

    private void NextChunk()
    {
        _lengths.Add(_used);
        _chunk = new byte[ChunkSize];
        _chunks.Add(_chunk);
        _used = 0;
    }

    private void PutByte(byte b)
    {
        if (_used == ChunkSize)
        {
            NextChunk();
        }
        _chunk[_used++] = b;
    }

    private void PutShort(int v)
    {
        PutByte((byte)v);
        PutByte((byte)(v >> 8));
    }

    private void PutInt(int v)
    {
        PutShort(v & 0xffff);
        PutShort((v >> 16) & 0xffff);
    }

    private void PutFloat(float f) => PutInt(BitConverter.SingleToInt32Bits(f));
}
