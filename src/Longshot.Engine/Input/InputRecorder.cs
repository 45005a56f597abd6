using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Longshot.Engine.Storage;

namespace Longshot.Engine;

/// <summary>
/// A recorded run: what each frame's input looked like, the frame's length, and what the run started from.
/// <para>
/// File layout (little-endian), version 2: the magic <c>LSDEMO</c> and a 16-bit version, then chunks, each
/// ending in a CRC-32 of the chunk index (32 bits) followed by the chunk's bytes. The first chunk is the
/// header: magic and version, the random seed, the screen size, the fixed step, whether the run was
/// headless, the network reachability at start, the count of named attachments (the executable keeps the
/// starting save files and the scripts there), the frame count and the byte length of the frame stream.
/// Each attachment is a chunk (a UTF-8 name and a byte block); the frame stream follows in chunks of at most
/// 64 KiB, each a 32-bit length and the bytes. Version 1 files (no checksums, the frame count and length
/// after the attachments, the frame stream in one block) are still read.
/// </para>
/// <para>
/// A frame is a flag byte, its unscaled length as a float, and only the parts its flags name: keys whose
/// state differs from "held as before" (code and held/down/up bits), the pointer position when it moved,
/// the wheel, typed text, every touch (finger, position, phase), a new screen size, a new reachability
/// answer. Every frame's parts are checked to fit before a replay starts.
/// </para>
/// <para>
/// Flag 128 adds the mouse-look block at the end of a frame: a byte of its own flags, then the relative
/// mouse motion (two floats) when 1 is set, the window's focus (a byte) when 2 is set, and the last-used
/// device (a byte) when 4 is set, and the gamepad block when 8 is set. Files without it read as before.
/// </para>
/// <para>
/// The gamepad block is a count of slots (1 to 4), then for each slot its number and a byte of parts: 1 the
/// pad plugged in or out (a byte), 2 the buttons whose state differs from "held as before" (a count, then code
/// and held/down/up bits as for keys), 4 both sticks (four floats, -1 to 1), 8 both triggers (two floats, 0
/// to 1). Only slots and parts that changed since the frame before are written.
/// </para>
/// </summary>
public sealed class InputRecording
{
    public const int Version = 2;

    /// <summary>The largest recording file that is read or written.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    internal const int KeyCount = (int)KeyCode.Mouse2 + 1;
    internal const byte HasKeys = 1, HasPointer = 2, HasScroll = 4, HasText = 8, HasTouches = 16, HasScreen = 32, HasReach = 64, HasLook = 128;
    internal const byte LookMotion = 1, LookFocus = 2, LookDevice = 4, LookPads = 8;
    internal const byte PadConnection = 1, PadButtons = 2, PadSticks = 4, PadTriggers = 8;
    internal const byte AllPadParts = PadConnection | PadButtons | PadSticks | PadTriggers;
    internal const byte AllParts = HasKeys | HasPointer | HasScroll | HasText | HasTouches | HasScreen | HasReach | HasLook;
    internal const int MaxTouches = 16;
    internal const int MaxScreenSide = 65536;
    internal const int FrameChunkBytes = 64 * 1024;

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

    /// <summary>The format version the recording was read from (<see cref="Version"/> for a new one).</summary>
    public int FileVersion { get; private set; } = Version;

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

    /// <summary>Writes the recording (the current version); an <see cref="IOException"/> when it cannot, or when it would be too large to read back.</summary>
    public void Save(string path)
    {
        byte[] data = Encode();
        if (data.Length > MaxFileBytes)
        {
            throw new IOException($"the recording would be {RegularFile.Size(data.Length)}, more than the {RegularFile.Size(MaxFileBytes)} a replay reads");
        }
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        file.Write(data);
    }

    internal byte[] Encode()
    {
        var ms = new MemoryStream();
        using var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        int chunk = 0;
        long chunkStart = 0;
        void EndChunk()
        {
            w.Flush();
            w.Write(ChunkCrc(chunk++, ms.GetBuffer().AsSpan((int)chunkStart, (int)(ms.Position - chunkStart))));
            w.Flush();
            chunkStart = ms.Position;
        }

        w.Write(Magic);
        w.Write((ushort)Version);
        w.Write(Seed);
        w.Write(ScreenWidth);
        w.Write(ScreenHeight);
        w.Write(FixedDeltaTime);
        w.Write(Headless);
        w.Write(InitiallyReachable);
        w.Write(Attachments.Count);
        w.Write(FrameCount);
        w.Write(Frames.Length);
        EndChunk();
        foreach (KeyValuePair<string, byte[]> a in Attachments)
        {
            w.Write(a.Key);
            w.Write(a.Value.Length);
            w.Write(a.Value);
            EndChunk();
        }
        for (int at = 0; at < Frames.Length; at += FrameChunkBytes)
        {
            int n = Math.Min(FrameChunkBytes, Frames.Length - at);
            w.Write(n);
            w.Write(Frames, at, n);
            EndChunk();
        }
        w.Flush();
        return ms.ToArray();
    }

    private static uint ChunkCrc(int index, ReadOnlySpan<byte> bytes)
    {
        Span<byte> prefix = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(prefix, index);
        return Crc32.Append(Crc32.Compute(prefix), bytes);
    }

    /// <summary>
    /// Reads a recording; on a damaged or foreign file (not a regular file, too large, cut off, failing a
    /// checksum, a frame whose parts do not fit) returns null and says what is wrong.
    /// </summary>
    public static InputRecording? Load(string path, out string error)
    {
        byte[]? data = RegularFile.ReadAll(path, MaxFileBytes, out error, "recording");
        if (data == null)
        {
            return null;
        }
        return Decode(data, $"'{path}'", out error);
    }

    /// <summary>Reads a recording from its file bytes; <paramref name="name"/> starts the error messages.</summary>
    internal static InputRecording? Decode(byte[] data, string name, out string error)
    {
        error = string.Empty;
        try
        {
            using var r = new BinaryReader(new MemoryStream(data, writable: false), Encoding.UTF8);
            if (data.Length < Magic.Length + 2 || !r.ReadBytes(Magic.Length).AsSpan().SequenceEqual(Magic))
            {
                error = $"{name} is not a recording (no LSDEMO header)";
                return null;
            }
            int version = r.ReadUInt16();
            if (version != 1 && version != Version)
            {
                error = $"{name} is a version {version} recording; this build reads versions 1 to {Version}";
                return null;
            }
            var rec = new InputRecording
            {
                FileVersion = version,
                Seed = r.ReadInt32(),
                ScreenWidth = r.ReadInt32(),
                ScreenHeight = r.ReadInt32(),
                FixedDeltaTime = r.ReadSingle(),
                Headless = r.ReadBoolean(),
                InitiallyReachable = r.ReadBoolean(),
            };
            int attachments = r.ReadInt32();
            int frameBytes = 0;
            int chunk = 0;
            if (version >= 2)
            {
                rec.FrameCount = r.ReadInt32();
                frameBytes = r.ReadInt32();
                if (!ChunkIntact(r, data, 0, chunk++))
                {
                    error = $"{name}: the header is damaged (its checksum does not match)";
                    return null;
                }
            }
            if (attachments < 0 || attachments > MaxAttachments)
            {
                error = $"{name}: bad attachment count {attachments}";
                return null;
            }
            for (int i = 0; i < attachments; i++)
            {
                long start = r.BaseStream.Position;
                string attachmentName = r.ReadString();
                int length = r.ReadInt32();
                if (attachmentName.Length > MaxNameBytes || length < 0 || length > data.Length)
                {
                    error = $"{name}: attachment {i + 1} is damaged";
                    return null;
                }
                byte[] block = ReadExactly(r, length);
                if (version >= 2 && !ChunkIntact(r, data, start, chunk++))
                {
                    error = $"{name}: attachment {i + 1} ('{attachmentName}') is damaged (its checksum does not match)";
                    return null;
                }
                rec.Attachments.Add(new KeyValuePair<string, byte[]>(attachmentName, block));
            }
            if (version == 1)
            {
                rec.FrameCount = r.ReadInt32();
                frameBytes = r.ReadInt32();
            }
            if (rec.FrameCount < 0 || frameBytes < 0 || frameBytes > data.Length
                || rec.ScreenWidth <= 0 || rec.ScreenHeight <= 0 || rec.ScreenWidth > MaxScreenSide || rec.ScreenHeight > MaxScreenSide
                || !(rec.FixedDeltaTime > 0f) || !float.IsFinite(rec.FixedDeltaTime))
            {
                error = $"{name}: damaged header (frames {rec.FrameCount}, screen {rec.ScreenWidth}x{rec.ScreenHeight})";
                return null;
            }
            if (version == 1)
            {
                rec.Frames = ReadExactly(r, frameBytes);
            }
            else
            {
                rec.Frames = new byte[frameBytes];
                for (int at = 0; at < frameBytes;)
                {
                    long start = r.BaseStream.Position;
                    int n = r.ReadInt32();
                    if (n <= 0 || n > FrameChunkBytes || n > frameBytes - at)
                    {
                        error = $"{name}: frame {FrameAt(rec.Frames, at)} of {rec.FrameCount} is damaged (its chunk of the frame data has a bad length {n})";
                        return null;
                    }
                    if (r.Read(rec.Frames, at, n) != n)
                    {
                        throw new EndOfStreamException();
                    }
                    if (!ChunkIntact(r, data, start, chunk++))
                    {
                        error = $"{name}: frame {FrameAt(rec.Frames, at)} of {rec.FrameCount} is damaged (its chunk of the frame data fails the checksum)";
                        return null;
                    }
                    at += n;
                }
            }
            long extra = data.Length - r.BaseStream.Position;
            if (extra > 0)
            {
                error = $"{name}: {extra} unexpected bytes after the frames";
                return null;
            }
            if (!FrameReader.Check(rec.Frames, rec.FrameCount, out error))
            {
                error = $"{name}: {error}";
                return null;
            }
            return rec;
        }
        catch (Exception e) when (e is EndOfStreamException or FormatException or IOException)
        {
            error = $"{name} ends early (cut off?)";
            return null;
        }
    }

    /// <summary>Reads the checksum after the chunk that began at <paramref name="start"/> and compares.</summary>
    private static bool ChunkIntact(BinaryReader r, byte[] data, long start, int index)
    {
        long end = r.BaseStream.Position;
        uint stored = r.ReadUInt32();
        return stored == ChunkCrc(index, data.AsSpan((int)start, (int)(end - start)));
    }

    /// <summary>The number (from 1) of the frame whose bytes include <paramref name="offset"/>, as far as the frames before it read.</summary>
    private static int FrameAt(byte[] frames, int offset)
    {
        var frame = new FrameRecord();
        int at = 0;
        int n = 1;
        while (at < offset && FrameReader.Read(frames, ref at, frame, keepText: false) == null)
        {
            if (at > offset)
            {
                break;
            }
            n++;
        }
        return n;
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

/// <summary>One frame of a recording as read back.</summary>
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

/// <summary>One gamepad slot's changes in a frame of a recording.</summary>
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

/// <summary>
/// Decodes the frame stream one frame at a time, checking that every part the flags name fits in what is
/// left and holds a value a recording can have (a known key, a finite number, a touch phase, a screen size).
/// </summary>
internal static class FrameReader
{
    /// <summary>Reads the frame at <paramref name="offset"/> into <paramref name="frame"/>; null, or what is wrong with it.</summary>
    public static string? Read(ReadOnlySpan<byte> d, ref int offset, FrameRecord frame, bool keepText)
    {
        int at = offset;
        if (d.Length - at < 5)
        {
            return "its flags and length run past the end of the frame data";
        }
        byte flags = d[at];
        float length = BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(d.Slice(at + 1)));
        at += 5;
        if ((flags & ~InputRecording.AllParts) != 0)
        {
            return $"its flags 0x{flags:x2} name parts a recording does not have";
        }
        if (!float.IsFinite(length) || length < 0f)
        {
            return "its length is not a time";
        }
        frame.Flags = flags;
        frame.Length = length;
        frame.KeyCount = 0;
        if ((flags & InputRecording.HasKeys) != 0)
        {
            if (at >= d.Length)
            {
                return "its key count runs past the end of the frame data";
            }
            int keys = d[at++];
            if (keys == 0 || keys >= InputRecording.KeyCount)
            {
                return $"it names {keys} keys";
            }
            if (d.Length - at < 2 * keys)
            {
                return "its keys run past the end of the frame data";
            }
            for (int i = 0; i < keys; i++)
            {
                byte code = d[at++];
                byte bits = d[at++];
                if (code == 0 || code >= InputRecording.KeyCount || bits > 7)
                {
                    return $"it names an unknown key or key state ({code}, {bits})";
                }
                frame.KeyCodes[i] = code;
                frame.KeyBits[i] = bits;
            }
            frame.KeyCount = keys;
        }
        if ((flags & InputRecording.HasPointer) != 0)
        {
            if (!TakeFloat(d, ref at, out float x) || !TakeFloat(d, ref at, out float y))
            {
                return "its pointer position runs past the end of the frame data or is not a number";
            }
            frame.Pointer = new Vector2(x, y);
        }
        frame.Scroll = 0f;
        if ((flags & InputRecording.HasScroll) != 0 && !TakeFloat(d, ref at, out frame.Scroll))
        {
            return "its wheel movement runs past the end of the frame data or is not a number";
        }
        frame.Text = string.Empty;
        if ((flags & InputRecording.HasText) != 0)
        {
            if (d.Length - at < 2)
            {
                return "its text length runs past the end of the frame data";
            }
            int n = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(at));
            at += 2;
            if (d.Length - at < 2 * n)
            {
                return $"its text ({n} characters) runs past the end of the frame data";
            }
            if (keepText)
            {
                frame.Text = string.Create(n, d.Slice(at, 2 * n).ToArray(), static (chars, bytes) =>
                {
                    for (int i = 0; i < chars.Length; i++)
                    {
                        chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(2 * i));
                    }
                });
            }
            at += 2 * n;
        }
        frame.TouchCount = 0;
        if ((flags & InputRecording.HasTouches) != 0)
        {
            if (at >= d.Length)
            {
                return "its touch count runs past the end of the frame data";
            }
            int touches = d[at++];
            if (touches == 0 || touches > InputRecording.MaxTouches)
            {
                return $"it has {touches} touches";
            }
            if (d.Length - at < 13 * touches)
            {
                return "its touches run past the end of the frame data";
            }
            for (int i = 0; i < touches; i++)
            {
                int id = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(at));
                at += 4;
                TakeFloat(d, ref at, out float x);
                TakeFloat(d, ref at, out float y);
                byte phase = d[at++];
                if (!float.IsFinite(x) || !float.IsFinite(y) || phase > (byte)TouchPhase.Canceled)
                {
                    return $"its touch {i + 1} has a position that is not a number or an unknown phase";
                }
                frame.Touches[i] = new Touch { FingerId = id, Position = new Vector2(x, y), Phase = (TouchPhase)phase };
            }
            frame.TouchCount = touches;
        }
        if ((flags & InputRecording.HasScreen) != 0)
        {
            if (d.Length - at < 8)
            {
                return "its screen size runs past the end of the frame data";
            }
            int w = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(at));
            int h = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(at + 4));
            at += 8;
            if (w <= 0 || h <= 0 || w > InputRecording.MaxScreenSide || h > InputRecording.MaxScreenSide)
            {
                return $"its screen size {w}x{h} is not one a window has";
            }
            frame.Width = w;
            frame.Height = h;
        }
        if ((flags & InputRecording.HasReach) != 0)
        {
            if (at >= d.Length)
            {
                return "its network answer runs past the end of the frame data";
            }
            frame.Reachable = d[at++] != 0;
        }
        frame.Look = 0;
        frame.PadCount = 0;
        if ((flags & InputRecording.HasLook) != 0)
        {
            string? problem = ReadLook(d, ref at, frame);
            if (problem != null)
            {
                return problem;
            }
        }
        offset = at;
        return null;
    }

    /// <summary>The mouse-look block: its flags, then the motion, the focus and the device each flag names.</summary>
    private static string? ReadLook(ReadOnlySpan<byte> d, ref int at, FrameRecord frame)
    {
        const byte known = InputRecording.LookMotion | InputRecording.LookFocus | InputRecording.LookDevice | InputRecording.LookPads;
        if (at >= d.Length)
        {
            return "its mouse-look flags run past the end of the frame data";
        }
        byte look = d[at++];
        if (look == 0 || (look & ~known) != 0)
        {
            return $"its mouse-look flags 0x{look:x2} name parts a recording does not have";
        }
        if ((look & InputRecording.LookMotion) != 0)
        {
            if (!TakeFloat(d, ref at, out float x) || !TakeFloat(d, ref at, out float y))
            {
                return "its mouse motion runs past the end of the frame data or is not a number";
            }
            frame.Motion = new Vector2(x, y);
        }
        if ((look & InputRecording.LookFocus) != 0)
        {
            if (at >= d.Length)
            {
                return "its window focus runs past the end of the frame data";
            }
            frame.Focused = d[at++] != 0;
        }
        if ((look & InputRecording.LookDevice) != 0)
        {
            if (at >= d.Length)
            {
                return "its input device runs past the end of the frame data";
            }
            byte device = d[at++];
            if (device > (byte)InputDevice.Gamepad)
            {
                return $"it names an unknown input device ({device})";
            }
            frame.Device = (InputDevice)device;
        }
        frame.PadCount = 0;
        if ((look & InputRecording.LookPads) != 0)
        {
            string? problem = ReadPads(d, ref at, frame);
            if (problem != null)
            {
                return problem;
            }
        }
        frame.Look = look;
        return null;
    }

    /// <summary>The gamepad block: the slots that changed, each with the parts its flags name.</summary>
    private static string? ReadPads(ReadOnlySpan<byte> d, ref int at, FrameRecord frame)
    {
        if (at >= d.Length)
        {
            return "its gamepad count runs past the end of the frame data";
        }
        int count = d[at++];
        if (count == 0 || count > InputState.PadSlots)
        {
            return $"it names {count} gamepads";
        }
        int seen = 0;
        for (int i = 0; i < count; i++)
        {
            if (d.Length - at < 2)
            {
                return "its gamepad slot runs past the end of the frame data";
            }
            PadRecord p = frame.Pads[i];
            p.Slot = d[at++];
            p.Parts = d[at++];
            if (p.Slot >= InputState.PadSlots || (seen & (1 << p.Slot)) != 0)
            {
                return $"it names gamepad slot {p.Slot} twice or one there is not";
            }
            seen |= 1 << p.Slot;
            if (p.Parts == 0 || (p.Parts & ~InputRecording.AllPadParts) != 0)
            {
                return $"its gamepad {p.Slot} flags 0x{p.Parts:x2} name parts a recording does not have";
            }
            if ((p.Parts & InputRecording.PadConnection) != 0)
            {
                if (at >= d.Length || d[at] > 1)
                {
                    return $"its gamepad {p.Slot} connection runs past the end of the frame data or is not a yes or no";
                }
                p.Connected = d[at++] != 0;
            }
            p.ButtonCount = 0;
            if ((p.Parts & InputRecording.PadButtons) != 0)
            {
                if (at >= d.Length)
                {
                    return $"its gamepad {p.Slot} button count runs past the end of the frame data";
                }
                int buttons = d[at++];
                if (buttons == 0 || buttons >= Gamepad.ButtonCount)
                {
                    return $"it names {buttons} buttons of gamepad {p.Slot}";
                }
                if (d.Length - at < 2 * buttons)
                {
                    return $"its gamepad {p.Slot} buttons run past the end of the frame data";
                }
                for (int b = 0; b < buttons; b++)
                {
                    byte code = d[at++];
                    byte bits = d[at++];
                    if (code == 0 || code >= Gamepad.ButtonCount || bits > 7)
                    {
                        return $"it names an unknown button or button state of gamepad {p.Slot} ({code}, {bits})";
                    }
                    p.ButtonCodes[b] = code;
                    p.ButtonBits[b] = bits;
                }
                p.ButtonCount = buttons;
            }
            if ((p.Parts & InputRecording.PadSticks) != 0)
            {
                if (!TakeFloat(d, ref at, out float lx) || !TakeFloat(d, ref at, out float ly)
                    || !TakeFloat(d, ref at, out float rx) || !TakeFloat(d, ref at, out float ry)
                    || MathF.Abs(lx) > 1f || MathF.Abs(ly) > 1f || MathF.Abs(rx) > 1f || MathF.Abs(ry) > 1f)
                {
                    return $"its gamepad {p.Slot} sticks run past the end of the frame data or are not -1 to 1";
                }
                p.Left = new Vector2(lx, ly);
                p.Right = new Vector2(rx, ry);
            }
            if ((p.Parts & InputRecording.PadTriggers) != 0)
            {
                if (!TakeFloat(d, ref at, out float lt) || !TakeFloat(d, ref at, out float rt)
                    || lt < 0f || lt > 1f || rt < 0f || rt > 1f)
                {
                    return $"its gamepad {p.Slot} triggers run past the end of the frame data or are not 0 to 1";
                }
                p.LeftTrigger = lt;
                p.RightTrigger = rt;
            }
        }
        frame.PadCount = count;
        return null;
    }

    /// <summary>Whether <paramref name="count"/> frames read cleanly and use up the stream; else which one does not.</summary>
    public static bool Check(byte[] frames, int count, out string error)
    {
        error = string.Empty;
        var frame = new FrameRecord();
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            string? problem = Read(frames, ref at, frame, keepText: false);
            if (problem != null)
            {
                error = $"frame {i + 1} of {count} is damaged: {problem}";
                return false;
            }
        }
        if (at != frames.Length)
        {
            error = $"the frame data holds {frames.Length - at} bytes more than its {count} frames";
            return false;
        }
        return true;
    }

    private static bool TakeFloat(ReadOnlySpan<byte> d, ref int at, out float value)
    {
        if (d.Length - at < 4)
        {
            value = 0f;
            return false;
        }
        value = BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(d.Slice(at)));
        at += 4;
        return float.IsFinite(value);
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


/// <summary>
/// Plays an <see cref="InputRecording"/> back: <see cref="Advance"/> reads the next frame and returns its
/// length (give it to <see cref="Runtime.Tick"/>); at the start of that frame the recorded keys, pointer,
/// wheel, text, touches, screen size, reachability, mouse motion, focus, device and gamepads are fed in through the same calls the window uses.
/// The caller keeps other sources (the window's devices, the console's key and pointer commands) away.
/// A frame that does not read (a recording put together in memory, not checked by
/// <see cref="InputRecording.Load"/>) ends the replay and is named by <see cref="Damage"/>.
/// </summary>
public sealed class InputPlayer : IDisposable
{
    private readonly Runtime _runtime;
    private readonly InputRecording _recording;
    private readonly bool[] _held = new bool[InputRecording.KeyCount];
    private readonly bool[,] _padHeld = new bool[InputState.PadSlots, Gamepad.ButtonCount];
    private readonly FrameRecord _next = new();
    private readonly Action _frameStarting;
    private readonly Func<bool>? _innerReach;
    private readonly Func<bool> _reach;
    private int _offset;
    private int _frame;
    private bool _pending;
    private bool _reachable;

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

    public bool Finished => _frame >= _recording.FrameCount || Damage != null;

    /// <summary>Why the replay stopped early ("frame N of M is damaged: ..."), or null.</summary>
    public string? Damage { get; private set; }

    /// <summary>Reads the next frame; returns its length in seconds, or -1 when the recording is over or damaged.</summary>
    public float Advance()
    {
        if (Finished)
        {
            return -1f;
        }
        string? problem = FrameReader.Read(_recording.Frames, ref _offset, _next, keepText: true);
        if (problem != null)
        {
            Damage = $"frame {_frame + 1} of {_recording.FrameCount} is damaged (byte {_offset}): {problem}";
            _pending = false;
            return -1f;
        }
        if ((_next.Flags & InputRecording.HasReach) != 0)
        {
            _reachable = _next.Reachable;
        }
        _frame++;
        _pending = true;
        return _next.Length;
    }

    public void Dispose()
    {
        _runtime.FrameStarting -= _frameStarting;
        if (ReferenceEquals(Network.ReachabilityOverride, _reach))
        {
            Network.ReachabilityOverride = _innerReach;
        }
    }

    private void Apply()
    {
        if (!_pending)
        {
            return;
        }
        _pending = false;
        InputState input = _runtime.Input;
        FrameRecord f = _next;
        for (int i = 0; i < f.KeyCount; i++)
        {
            int k = f.KeyCodes[i];
            var key = (KeyCode)k;
            bool held = (f.KeyBits[i] & 1) != 0;
            bool down = (f.KeyBits[i] & 2) != 0;
            bool up = (f.KeyBits[i] & 4) != 0;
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
        if ((f.Flags & InputRecording.HasPointer) != 0)
        {
            input.SetPointerPosition(f.Pointer);
        }
        if (f.Scroll != 0f)
        {
            input.AddScroll(f.Scroll);
        }
        if (f.Text.Length > 0)
        {
            input.AddTypedText(f.Text);
        }
        for (int i = 0; i < f.TouchCount; i++)
        {
            Touch t = f.Touches[i];
            input.SetTouch(t.FingerId, t.Position, t.Phase != TouchPhase.Ended);
        }
        if ((f.Flags & InputRecording.HasScreen) != 0)
        {
            Screen.SetSize(f.Width, f.Height);
        }
        if ((f.Look & InputRecording.LookMotion) != 0)
        {
            input.AddMouseMotion(f.Motion);
        }
        if ((f.Look & InputRecording.LookFocus) != 0)
        {
            input.SetWindowFocused(f.Focused);
        }
        if ((f.Look & InputRecording.LookDevice) != 0)
        {
            input.NoteDevice(f.Device);
        }
        for (int i = 0; i < f.PadCount; i++)
        {
            ApplyPad(input, f.Pads[i]);
        }
    }

    private void ApplyPad(InputState input, PadRecord p)
    {
        int slot = p.Slot;
        if ((p.Parts & InputRecording.PadConnection) != 0)
        {
            // A pad pulled out lets go of its buttons; the frame's button part says so too.
            input.SetPadConnected(slot, p.Connected);
        }
        for (int i = 0; i < p.ButtonCount; i++)
        {
            int b = p.ButtonCodes[i];
            var button = (PadButton)b;
            bool held = (p.ButtonBits[i] & 1) != 0;
            bool down = (p.ButtonBits[i] & 2) != 0;
            bool up = (p.ButtonBits[i] & 4) != 0;
            // As for keys: the presses and releases that make the next frame see exactly held/down/up.
            bool first = !_padHeld[slot, b];
            input.SetPadButton(slot, button, first);
            if (down && up)
            {
                input.SetPadButton(slot, button, !first);
            }
            if (held != (down && up ? !first : first))
            {
                input.SetPadButton(slot, button, held);
            }
            _padHeld[slot, b] = held;
        }
        if ((p.Parts & InputRecording.PadSticks) != 0)
        {
            input.SetPadStick(slot, PadStick.Left, p.Left);
            input.SetPadStick(slot, PadStick.Right, p.Right);
        }
        if ((p.Parts & InputRecording.PadTriggers) != 0)
        {
            input.SetPadTrigger(slot, PadTrigger.Left, p.LeftTrigger);
            input.SetPadTrigger(slot, PadTrigger.Right, p.RightTrigger);
        }
    }
}
