using System.Buffers.Binary;
using System.Text;
using Longshot.Engine.Storage;

namespace Longshot.Engine.Input;

/// <summary>
/// A recorded run: what each frame's input looked like, the frame's length, and what the run started from.
/// Written while recording and read back by the <see cref="InputPlayer"/> to replay the run.
/// </summary>
/// <remarks>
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
/// </remarks>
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
