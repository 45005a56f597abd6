using System.Buffers.Binary;
using System.Globalization;
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Storage;

namespace Longshot.Game.Ride;

/// <summary>
/// The path of a board over a ride: its position and rotation sampled at a fixed rate from the ride's start,
/// read back at any time by interpolating the two samples around it. A course's best ride is kept as
/// "ghosts/rider-&lt;N&gt;.ghost" in the data folder, written durably like the saves.
/// </summary>
/// <remarks>
/// The file's layout:
/// <code>
/// offset size
///  0     4    "LSGH"
///  4     2    version (1)
///  6     2    samples per second
///  8     4    course number
/// 12     4    sample count
/// 16     4    the ride's time, ms
/// 20     28·n samples: position x, y, z, rotation x, y, z, w (float32)
/// end-4  4    CRC-32 of everything before it
/// </code>
/// All numbers little-endian. A file that fails any check (size, header, checksum, a value that is not a
/// finite number) is left alone and not ridden, with one log line.
/// </remarks>
public sealed class GhostTrack
{
    public const int Version = 1;

    /// <summary>Samples per second of a recorded ride.</summary>
    public const int DefaultRate = 25;

    /// <summary>The longest ride kept (15 minutes at the default rate); a longer one keeps no ghost.</summary>
    public const int MaxSamples = 15 * 60 * DefaultRate;

    public const string FolderName = "ghosts";

    private const int HeaderBytes = 20;
    private const int SampleBytes = 28;
    private static readonly byte[] Magic = "LSGH"u8.ToArray();

    private readonly Vector3[] _positions;
    private readonly Quaternion[] _rotations;

    /// <summary>An empty track with room for <paramref name="capacity"/> samples at <paramref name="rate"/> a second.</summary>
    public GhostTrack(int rate = DefaultRate, int capacity = MaxSamples)
    {
        if (rate < 1 || rate > 1000)
        {
            throw new ArgumentOutOfRangeException(nameof(rate), rate, "samples per second run from 1 to 1000");
        }
        Rate = rate;
        _positions = new Vector3[Math.Max(2, capacity)];
        _rotations = new Quaternion[_positions.Length];
    }

    /// <summary>Samples per second.</summary>
    public int Rate { get; }

    /// <summary>Samples held.</summary>
    public int Count { get; private set; }

    /// <summary>No more samples fit.</summary>
    public bool IsFull => Count == _positions.Length;

    /// <summary>Seconds from the first sample to the last.</summary>
    public float Duration => Count < 2 ? 0f : (Count - 1) / (float)Rate;

    /// <summary>The ride's time (ms) this track was kept with; 0 until set.</summary>
    public int RunTimeMs { get; set; }

    /// <summary>The course the track was ridden on.</summary>
    public int Course { get; set; }

    /// <summary>The path of course <paramref name="course"/>'s best ride in <paramref name="dataDir"/>.</summary>
    public static string PathFor(string dataDir, int course) =>
        Path.Combine(dataDir, FolderName, "rider-" + course.ToString(CultureInfo.InvariantCulture) + ".ghost");

    /// <summary>Adds the next sample (the one <see cref="Count"/>/<see cref="Rate"/> seconds in); false when full.</summary>
    public bool Add(Vector3 position, Quaternion rotation)
    {
        if (IsFull)
        {
            return false;
        }
        _positions[Count] = position;
        _rotations[Count] = rotation;
        Count++;
        return true;
    }

    /// <summary>Forgets every sample.</summary>
    public void Clear() => Count = 0;

    public Vector3 PositionOf(int sample) => _positions[sample];

    public Quaternion RotationOf(int sample) => _rotations[sample];

    /// <summary>
    /// The pose <paramref name="seconds"/> into the ride: between two samples, the position interpolated in a
    /// straight line and the rotation spherically; before the first and after the last, held there. False
    /// without samples.
    /// </summary>
    public bool Sample(float seconds, out Vector3 position, out Quaternion rotation)
    {
        if (Count == 0)
        {
            position = default;
            rotation = Quaternion.Identity;
            return false;
        }
        float f = seconds * Rate;
        if (!(f > 0f))
        {
            position = _positions[0];
            rotation = _rotations[0];
            return true;
        }
        int i = (int)f;
        if (i >= Count - 1)
        {
            position = _positions[Count - 1];
            rotation = _rotations[Count - 1];
            return true;
        }
        float t = f - i;
        position = Vector3.Lerp(_positions[i], _positions[i + 1], t);
        rotation = Quaternion.Slerp(_rotations[i], _rotations[i + 1], t);
        return true;
    }

    /// <summary>The file's bytes.</summary>
    public byte[] ToBytes()
    {
        int length = HeaderBytes + Count * SampleBytes + 4;
        var data = new byte[length];
        Span<byte> s = data;
        Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(s[6..], (ushort)Rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], Course);
        BinaryPrimitives.WriteInt32LittleEndian(s[12..], Count);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], RunTimeMs);
        int at = HeaderBytes;
        for (int i = 0; i < Count; i++)
        {
            Vector3 p = _positions[i];
            Quaternion q = _rotations[i];
            BinaryPrimitives.WriteSingleLittleEndian(s[at..], p.X);
            BinaryPrimitives.WriteSingleLittleEndian(s[(at + 4)..], p.Y);
            BinaryPrimitives.WriteSingleLittleEndian(s[(at + 8)..], p.Z);
            BinaryPrimitives.WriteSingleLittleEndian(s[(at + 12)..], q.X);
            BinaryPrimitives.WriteSingleLittleEndian(s[(at + 16)..], q.Y);
            BinaryPrimitives.WriteSingleLittleEndian(s[(at + 20)..], q.Z);
            BinaryPrimitives.WriteSingleLittleEndian(s[(at + 24)..], q.W);
            at += SampleBytes;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(s[at..], DataFile.Checksum(s[..at]));
        return data;
    }

    /// <summary>The track in <paramref name="data"/>, or null with <paramref name="problem"/> saying what is wrong with it.</summary>
    public static GhostTrack? FromBytes(ReadOnlySpan<byte> data, out string? problem)
    {
        problem = null;
        if (data.Length < HeaderBytes + 4)
        {
            problem = $"holds {data.Length} bytes, fewer than a ghost's header";
            return null;
        }
        if (!data[..4].SequenceEqual(Magic))
        {
            problem = "is not a ghost file";
            return null;
        }
        int version = BinaryPrimitives.ReadUInt16LittleEndian(data[4..]);
        if (version != Version)
        {
            problem = $"has version {version}; this game reads version {Version}";
            return null;
        }
        int rate = BinaryPrimitives.ReadUInt16LittleEndian(data[6..]);
        int count = BinaryPrimitives.ReadInt32LittleEndian(data[12..]);
        if (rate < 1 || rate > 1000 || count < 2 || count > MaxSamples * 4 || (long)HeaderBytes + (long)count * SampleBytes + 4 != data.Length)
        {
            problem = $"says {count} samples at {rate} a second, which is not what its {data.Length} bytes hold";
            return null;
        }
        int end = data.Length - 4;
        uint stored = BinaryPrimitives.ReadUInt32LittleEndian(data[end..]);
        if (stored != DataFile.Checksum(data[..end]))
        {
            problem = "fails its checksum (damaged)";
            return null;
        }
        var track = new GhostTrack(rate, count)
        {
            Course = BinaryPrimitives.ReadInt32LittleEndian(data[8..]),
            RunTimeMs = BinaryPrimitives.ReadInt32LittleEndian(data[16..]),
        };
        int at = HeaderBytes;
        for (int i = 0; i < count; i++)
        {
            var p = new Vector3(
                BinaryPrimitives.ReadSingleLittleEndian(data[at..]),
                BinaryPrimitives.ReadSingleLittleEndian(data[(at + 4)..]),
                BinaryPrimitives.ReadSingleLittleEndian(data[(at + 8)..]));
            var q = new Quaternion(
                BinaryPrimitives.ReadSingleLittleEndian(data[(at + 12)..]),
                BinaryPrimitives.ReadSingleLittleEndian(data[(at + 16)..]),
                BinaryPrimitives.ReadSingleLittleEndian(data[(at + 20)..]),
                BinaryPrimitives.ReadSingleLittleEndian(data[(at + 24)..]));
            if (!Finite(p.X) || !Finite(p.Y) || !Finite(p.Z) || !Finite(q.X) || !Finite(q.Y) || !Finite(q.Z) || !Finite(q.W) || q.LengthSquared() < 1e-6f)
            {
                problem = $"holds a sample ({i}) that is not a position and rotation";
                return null;
            }
            track.Add(p, Quaternion.Normalize(q));
            at += SampleBytes;
        }
        return track;
    }

    /// <summary>The ghost of course <paramref name="course"/> in <paramref name="dataDir"/>, or null (none kept, or refused with a log line).</summary>
    public static GhostTrack? Load(string dataDir, int course)
    {
        string path = PathFor(dataDir, course);
        DataFile.RemoveLeftovers(path, dataDir, Log.Warning);
        byte[]? data = DataFile.TryRead(path, HeaderBytes + MaxSamples * 4 * SampleBytes + 4, out string? problem);
        if (data == null)
        {
            if (problem != null)
            {
                Log.Warning($"ghost: {path} {problem}; the ride has no ghost");
            }
            return null;
        }
        GhostTrack? track = FromBytes(data, out problem);
        if (track == null)
        {
            Log.Warning($"ghost: {path} {problem}; it is not ridden and is left as it is");
        }
        return track;
    }

    /// <summary>Writes the track as course <paramref name="course"/>'s ghost, durably; false (logged) when it could not be written.</summary>
    public bool Save(string dataDir, int course)
    {
        Course = course;
        string path = PathFor(dataDir, course);
        if (DataFile.TryWrite(path, ToBytes(), out string? error))
        {
            return true;
        }
        Log.Warning($"ghost: could not write {path}: {error}; the best ride's ghost stays as it was");
        return false;
    }

    private static bool Finite(float v) => float.IsFinite(v);
}
