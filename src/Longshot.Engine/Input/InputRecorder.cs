using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Longshot.Engine;

/// <summary>
/// A recorded run: what each frame's input looked like, the frame's length, and what the run started from.
/// <para>
/// File layout (little-endian): the magic <c>LSDEMO</c>, a 16-bit version (1), the random seed, the screen
/// size, the fixed step, whether the run was headless, the network reachability at start, a count of named
/// attachments (the executable keeps the starting save files and the scripts there), each a UTF-8 name and
/// a byte block, then the frame count and the frame stream. A frame is a flag byte, its unscaled length as a
/// float, and only the parts its flags name: keys whose state differs from "held as before" (code and
/// held/down/up bits), the pointer position when it moved, the wheel, typed text, every touch (finger,
/// position, phase), a new screen size, a new reachability answer.
/// </para>
/// <para>
/// Flag 128 adds the mouse-look block at the end of a frame: a byte of its own flags, then the relative
/// mouse motion (two floats) when 1 is set, the window's focus (a byte) when 2 is set, and the last-used
/// device (a byte) when 4 is set. Files without it read as before.
/// </para>
/// </summary>
public sealed class InputRecording
{
    public const int Version = 1;

    internal const int KeyCount = (int)KeyCode.Mouse2 + 1;
    internal const byte HasKeys = 1, HasPointer = 2, HasScroll = 4, HasText = 8, HasTouches = 16, HasScreen = 32, HasReach = 64, HasLook = 128;
    internal const byte LookMotion = 1, LookFocus = 2, LookDevice = 4;

    private static readonly byte[] Magic = "LSDEMO"u8.ToArray();
    private const int MaxAttachments = 256;
    private const int MaxNameBytes = 256;

    public int Seed { get; set; }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    public float FixedDeltaTime { get; set; } = 0.02f;

    public bool Headless { get; set; }

    public bool InitiallyReachable { get; set; }

    /// <summary>Named byte blocks the run started from (kept in order).</summary>
    public List<KeyValuePair<string, byte[]>> Attachments { get; } = new();

    public int FrameCount { get; internal set; }

    /// <summary>The encoded frames, <see cref="FrameCount"/> of them.</summary>
    public byte[] Frames { get; internal set; } = Array.Empty<byte>();

    public byte[]? Attachment(string name)
    {
        for (int i = 0; i < Attachments.Count; i++)
        {
            if (Attachments[i].Key == name)
            {
                return Attachments[i].Value;
            }
        }
        return null;
    }

    public void Save(string path)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        using var w = new BinaryWriter(file, Encoding.UTF8);
        w.Write(Magic);
        w.Write((ushort)Version);
        w.Write(Seed);
        w.Write(ScreenWidth);
        w.Write(ScreenHeight);
        w.Write(FixedDeltaTime);
        w.Write(Headless);
        w.Write(InitiallyReachable);
        w.Write(Attachments.Count);
        foreach (KeyValuePair<string, byte[]> a in Attachments)
        {
            w.Write(a.Key);
            w.Write(a.Value.Length);
            w.Write(a.Value);
        }
        w.Write(FrameCount);
        w.Write(Frames.Length);
        w.Write(Frames);
    }

    /// <summary>Reads a recording; on a damaged or foreign file returns null and says what is wrong.</summary>
    public static InputRecording? Load(string path, out string error)
    {
        error = string.Empty;
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read '{path}': {e.Message}";
            return null;
        }
        try
        {
            using var r = new BinaryReader(new MemoryStream(data), Encoding.UTF8);
            if (data.Length < Magic.Length + 2 || !r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic))
            {
                error = $"'{path}' is not a recording (no LSDEMO header)";
                return null;
            }
            int version = r.ReadUInt16();
            if (version != Version)
            {
                error = $"'{path}' is a version {version} recording; this build reads version {Version}";
                return null;
            }
            var rec = new InputRecording
            {
                Seed = r.ReadInt32(),
                ScreenWidth = r.ReadInt32(),
                ScreenHeight = r.ReadInt32(),
                FixedDeltaTime = r.ReadSingle(),
                Headless = r.ReadBoolean(),
                InitiallyReachable = r.ReadBoolean(),
            };
            int attachments = r.ReadInt32();
            if (attachments < 0 || attachments > MaxAttachments)
            {
                error = $"'{path}': bad attachment count {attachments}";
                return null;
            }
            for (int i = 0; i < attachments; i++)
            {
                string name = r.ReadString();
                int length = r.ReadInt32();
                if (name.Length > MaxNameBytes || length < 0 || length > data.Length)
                {
                    error = $"'{path}': attachment {i} is damaged";
                    return null;
                }
                rec.Attachments.Add(new KeyValuePair<string, byte[]>(name, ReadExactly(r, length)));
            }
            rec.FrameCount = r.ReadInt32();
            int frameBytes = r.ReadInt32();
            if (rec.FrameCount < 0 || frameBytes < 0 || frameBytes > data.Length || rec.ScreenWidth <= 0 || rec.ScreenHeight <= 0
                || !(rec.FixedDeltaTime > 0f) || !float.IsFinite(rec.FixedDeltaTime))
            {
                error = $"'{path}': damaged header (frames {rec.FrameCount}, screen {rec.ScreenWidth}x{rec.ScreenHeight})";
                return null;
            }
            rec.Frames = ReadExactly(r, frameBytes);
            return rec;
        }
        catch (EndOfStreamException)
        {
            error = $"'{path}' ends early (cut off?)";
            return null;
        }
    }

    private static byte[] ReadExactly(BinaryReader r, int length)
    {
        byte[] b = r.ReadBytes(length);
        if (b.Length != length)
        {
            throw new EndOfStreamException();
        }
        return b;
    }
}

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
        return InputRecording.HasLook;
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

/// <summary>
/// Plays an <see cref="InputRecording"/> back: <see cref="Advance"/> reads the next frame and returns its
/// length (give it to <see cref="Runtime.Tick"/>); at the start of that frame the recorded keys, pointer,
/// wheel, text, touches, screen size, reachability, mouse motion, focus and device are fed in through the same calls the window uses.
/// The caller keeps other sources (the window's devices, the console's key and pointer commands) away.
/// </summary>
public sealed class InputPlayer : IDisposable
{
    private readonly Runtime _runtime;
    private readonly InputRecording _recording;
    private readonly bool[] _held = new bool[InputRecording.KeyCount];
    private readonly byte[] _keyCodes = new byte[InputRecording.KeyCount];
    private readonly byte[] _keyBits = new byte[InputRecording.KeyCount];
    private readonly Touch[] _touches = new Touch[16];
    private readonly Action _frameStarting;
    private readonly Func<bool>? _innerReach;
    private readonly Func<bool> _reach;
    private int _offset;
    private int _frame;
    private bool _pending;
    private byte _flags;
    private int _keyCount;
    private Vector2 _pointer;
    private float _scroll;
    private string _text = string.Empty;
    private int _touchCount;
    private int _width;
    private int _height;
    private bool _reachable;
    private byte _look;
    private Vector2 _motion;
    private bool _focused = true;
    private InputDevice _device;

    public InputPlayer(Runtime runtime, InputRecording recording)
    {
        _runtime = runtime;
        _recording = recording;
        _reachable = recording.InitiallyReachable;
        _innerReach = Network.ReachabilityOverride;
        _reach = () => _reachable;
        Network.ReachabilityOverride = _reach;
        Screen.SetSize(recording.ScreenWidth, recording.ScreenHeight);
        runtime.Clock.FixedDeltaTime = recording.FixedDeltaTime;
        _frameStarting = Apply;
        runtime.FrameStarting += _frameStarting;
    }

    /// <summary>Frames played so far.</summary>
    public int Frame => _frame;

    public bool Finished => _frame >= _recording.FrameCount;

    /// <summary>Reads the next frame; returns its length in seconds, or -1 when the recording is over or damaged.</summary>
    public float Advance()
    {
        if (Finished)
        {
            return -1f;
        }
        ReadOnlySpan<byte> d = _recording.Frames;
        try
        {
            _flags = d[_offset++];
            float dt = ReadFloat(d);
            _keyCount = 0;
            if ((_flags & InputRecording.HasKeys) != 0)
            {
                _keyCount = d[_offset++];
                for (int i = 0; i < _keyCount; i++)
                {
                    _keyCodes[i] = d[_offset++];
                    _keyBits[i] = d[_offset++];
                    if (_keyCodes[i] == 0 || _keyCodes[i] >= InputRecording.KeyCount)
                    {
                        return Damaged();
                    }
                }
            }
            if ((_flags & InputRecording.HasPointer) != 0)
            {
                _pointer = new Vector2(ReadFloat(d), ReadFloat(d));
            }
            _scroll = (_flags & InputRecording.HasScroll) != 0 ? ReadFloat(d) : 0f;
            _text = string.Empty;
            if ((_flags & InputRecording.HasText) != 0)
            {
                int n = ReadShort(d);
                var chars = new char[n];
                for (int i = 0; i < n; i++)
                {
                    chars[i] = (char)ReadShort(d);
                }
                _text = new string(chars);
            }
            _touchCount = 0;
            if ((_flags & InputRecording.HasTouches) != 0)
            {
                _touchCount = d[_offset++];
                if (_touchCount > _touches.Length)
                {
                    return Damaged();
                }
                for (int i = 0; i < _touchCount; i++)
                {
                    int id = ReadInt(d);
                    var pos = new Vector2(ReadFloat(d), ReadFloat(d));
                    _touches[i] = new Touch { FingerId = id, Position = pos, Phase = (TouchPhase)d[_offset++] };
                }
            }
            if ((_flags & InputRecording.HasScreen) != 0)
            {
                _width = ReadInt(d);
                _height = ReadInt(d);
            }
            if ((_flags & InputRecording.HasReach) != 0)
            {
                _reachable = d[_offset++] != 0;
            }
            _look = 0;
            if ((_flags & InputRecording.HasLook) != 0 && !ReadLook(d))
            {
                return Damaged();
            }
            _frame++;
            _pending = true;
            return float.IsFinite(dt) && dt >= 0f ? dt : 0f;
        }
        catch (IndexOutOfRangeException)
        {
            return Damaged();
        }
    }

    private bool ReadLook(ReadOnlySpan<byte> d)
    {
        _look = d[_offset++];
        if ((_look & InputRecording.LookMotion) != 0)
        {
            _motion = new Vector2(ReadFloat(d), ReadFloat(d));
        }
        if ((_look & InputRecording.LookFocus) != 0)
        {
            _focused = d[_offset++] != 0;
        }
        if ((_look & InputRecording.LookDevice) != 0)
        {
            byte device = d[_offset++];
            if (device > (byte)InputDevice.Gamepad)
            {
                return false;
            }
            _device = (InputDevice)device;
        }
        return true;
    }

    public void Dispose()
    {
        _runtime.FrameStarting -= _frameStarting;
        if (ReferenceEquals(Network.ReachabilityOverride, _reach))
        {
            Network.ReachabilityOverride = _innerReach;
        }
    }

    private float Damaged()
    {
        Log.Error($"timedemo: the recording is damaged at frame {_frame + 1} (byte {_offset}); the replay stops there");
        _frame = _recording.FrameCount;
        _pending = false;
        return -1f;
    }

    private void Apply()
    {
        if (!_pending)
        {
            return;
        }
        _pending = false;
        InputState input = _runtime.Input;
        for (int i = 0; i < _keyCount; i++)
        {
            int k = _keyCodes[i];
            var key = (KeyCode)k;
            bool held = (_keyBits[i] & 1) != 0;
            bool down = (_keyBits[i] & 2) != 0;
            bool up = (_keyBits[i] & 4) != 0;
            bool was = _held[k];
            // The presses and releases that make the next frame see exactly held/down/up after "was":
            // a press, a tap, or a tap and hold (and from held: a release, a re-press, a re-press and release).
            bool first = !was;
            input.SetKey(key, first);
            if (down && up)
            {
                input.SetKey(key, !first);
            }
            if (held != (down && up ? !first : first))
            {
                input.SetKey(key, held);
            }
            _held[k] = held;
        }
        if ((_flags & InputRecording.HasPointer) != 0)
        {
            input.SetPointerPosition(_pointer);
        }
        if (_scroll != 0f)
        {
            input.AddScroll(_scroll);
        }
        if (_text.Length > 0)
        {
            input.AddTypedText(_text);
        }
        for (int i = 0; i < _touchCount; i++)
        {
            Touch t = _touches[i];
            input.SetTouch(t.FingerId, t.Position, t.Phase != TouchPhase.Ended);
        }
        if ((_flags & InputRecording.HasScreen) != 0)
        {
            Screen.SetSize(_width, _height);
        }
        if ((_look & InputRecording.LookMotion) != 0)
        {
            input.AddMouseMotion(_motion);
        }
        if ((_look & InputRecording.LookFocus) != 0)
        {
            input.SetWindowFocused(_focused);
        }
        if ((_look & InputRecording.LookDevice) != 0)
        {
            input.NoteDevice(_device);
        }
    }

    private float ReadFloat(ReadOnlySpan<byte> d) => BitConverter.Int32BitsToSingle(ReadInt(d));

    private int ReadInt(ReadOnlySpan<byte> d)
    {
        int v = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(_offset, 4));
        _offset += 4;
        return v;
    }

    private int ReadShort(ReadOnlySpan<byte> d)
    {
        int v = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(_offset, 2));
        _offset += 2;
        return v;
    }
}
