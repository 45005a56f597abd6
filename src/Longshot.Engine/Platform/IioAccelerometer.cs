using System.Globalization;
using System.Numerics;
using Longshot.Engine.Core;

namespace Longshot.Engine.Platform;

/// <summary>
/// An accelerometer that Linux exposes through its industrial-I/O interface: a folder "iio:deviceN" under
/// <see cref="DevicesRoot"/> whose "name" contains "accel" and which holds in_accel_x_raw, in_accel_y_raw and
/// in_accel_z_raw.
/// </summary>
/// <remarks>
/// A value in m/s² is (raw + offset) × scale, with the scale from in_accel_scale or the axis's own
/// in_accel_x_scale (likewise the optional offsets), turned to the sensor's mounting by in_accel_mount_matrix
/// or mount_matrix when present.
/// <para>
/// The three raw files stay open and are read again from their start at a modest rate on a background
/// thread (<see cref="StartReading"/>); <see cref="Sample"/> only hands out the last reading, so a slow
/// sensor never holds up a frame. After <see cref="FailuresBeforeGivingUp"/> failed reads in a row the
/// reader stops and <see cref="Failed"/> turns true.
/// </para>
/// The sensor reports the push that holds the device up (+1 g on z when lying flat, screen up); readings
/// are handed out the way gravity pulls, in g, as <see cref="IAccelerationSource"/> describes.
/// </remarks>
public sealed class IioAccelerometer : IAccelerationSource, IDisposable
{
    /// <summary>Where Linux lists its industrial-I/O devices.</summary>
    public const string DevicesRoot = "/sys/bus/iio/devices";

    /// <summary>Pause between two reads of the background reader.</summary>
    public static readonly TimeSpan DefaultInterval = TimeSpan.FromMilliseconds(33);

    public const int FailuresBeforeGivingUp = 5;

    private const string DevicePrefix = "iio:device";
    private const float StandardGravity = 9.80665f;
    private static readonly string[] AxisNames = { "x", "y", "z" };

    private readonly FileStream?[] _raw = new FileStream?[3];
    private readonly float[] _scale = new float[3];
    private readonly float[] _offset = new float[3];
    private readonly Matrix4x4 _mount;
    private readonly byte[] _buffer = new byte[32];
    private readonly object _gate = new();
    private Vector3 _latest;
    private int _failures;
    private volatile bool _failed;
    private volatile bool _stopping;
    private Thread? _reader;
    private string _problem = string.Empty;

    private IioAccelerometer(string devicePath, string deviceName, FileStream[] raw, float[] scale, float[] offset, Matrix4x4 mount)
    {
        DevicePath = devicePath;
        DeviceName = deviceName;
        for (int i = 0; i < 3; i++)
        {
            _raw[i] = raw[i];
            _scale[i] = scale[i];
            _offset[i] = offset[i];
        }
        _mount = mount;
    }

    /// <summary>The device's folder.</summary>
    public string DevicePath { get; }

    /// <summary>The device's own name (its "name" file).</summary>
    public string DeviceName { get; }

    public string Description => $"accelerometer '{DeviceName}' at {DevicePath}";

    /// <summary>The reader gave up after repeated failed reads; <see cref="Problem"/> says why.</summary>
    public bool Failed => _failed;

    /// <summary>The last read failure, or empty.</summary>
    public string Problem
    {
        get
        {
            lock (_gate)
            {
                return _problem;
            }
        }
    }

    /// <summary>
    /// The first usable accelerometer under <paramref name="devicesRoot"/> (device folders in name order),
    /// or null when there is none. Devices that look like accelerometers but cannot be used are logged.
    /// </summary>
    public static IioAccelerometer? Find(string devicesRoot)
    {
        string[] entries;
        try
        {
            if (!Directory.Exists(devicesRoot))
            {
                return null;
            }
            entries = Directory.GetFileSystemEntries(devicesRoot, DevicePrefix + "*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Accelerometer: cannot list {devicesRoot}: {e.Message}");
            return null;
        }
        Array.Sort(entries, StringComparer.Ordinal);
        for (int i = 0; i < entries.Length; i++)
        {
            string folder = entries[i];
            if (!IsDeviceFolderName(Path.GetFileName(folder)) || !Directory.Exists(folder))
            {
                continue;
            }
            IioAccelerometer? sensor = TryOpen(folder);
            if (sensor != null)
            {
                return sensor;
            }
        }
        return null;
    }

    /// <summary>"iio:device" followed by digits only.</summary>
    private static bool IsDeviceFolderName(string name)
    {
        if (name.Length <= DevicePrefix.Length || !name.StartsWith(DevicePrefix, StringComparison.Ordinal))
        {
            return false;
        }
        for (int i = DevicePrefix.Length; i < name.Length; i++)
        {
            if (name[i] < '0' || name[i] > '9')
            {
                return false;
            }
        }
        return true;
    }

    private static IioAccelerometer? TryOpen(string folder)
    {
        string? name = ReadText(Path.Combine(folder, "name"));
        if (name == null || !name.Contains("accel", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        for (int a = 0; a < 3; a++)
        {
            if (!File.Exists(Path.Combine(folder, $"in_accel_{AxisNames[a]}_raw")))
            {
                return null;
            }
        }
        var scale = new float[3];
        var offset = new float[3];
        for (int a = 0; a < 3; a++)
        {
            float? s = ReadNumber(folder, $"in_accel_{AxisNames[a]}_scale") ?? ReadNumber(folder, "in_accel_scale");
            if (s is not { } sv || sv == 0f)
            {
                Log.Warning($"Accelerometer: '{name}' at {folder} has no usable scale for axis {AxisNames[a]}; not used");
                return null;
            }
            scale[a] = sv;
            offset[a] = ReadNumber(folder, $"in_accel_{AxisNames[a]}_offset") ?? ReadNumber(folder, "in_accel_offset") ?? 0f;
        }
        Matrix4x4 mount = ReadMountMatrix(folder, name);
        var raw = new FileStream[3];
        try
        {
            for (int a = 0; a < 3; a++)
            {
                raw[a] = new FileStream(Path.Combine(folder, $"in_accel_{AxisNames[a]}_raw"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            for (int a = 0; a < 3; a++)
            {
                raw[a]?.Dispose();
            }
            Log.Warning($"Accelerometer: cannot open the readings of '{name}' at {folder}: {e.Message}; not used");
            return null;
        }
        var sensor = new IioAccelerometer(folder, name, raw, scale, offset, mount);
        if (!sensor.Poll())
        {
            Log.Warning($"Accelerometer: '{name}' at {folder} gives no reading ({sensor.Problem}); not used");
            sensor.Dispose();
            return null;
        }
        return sensor;
    }

    /// <summary>
    /// The mounting of the sensor in the device: three rows of three numbers ("1, 0, 0; 0, 1, 0; 0, 0, 1")
    /// that turn a sensor reading into device axes. Absent or unreadable: as mounted (identity).
    /// </summary>
    private static Matrix4x4 ReadMountMatrix(string folder, string name)
    {
        string? text = ReadText(Path.Combine(folder, "in_accel_mount_matrix")) ?? ReadText(Path.Combine(folder, "mount_matrix"));
        if (text == null)
        {
            return Matrix4x4.Identity;
        }
        string[] rows = text.Split(';');
        var m = new float[9];
        bool ok = rows.Length == 3;
        for (int r = 0; ok && r < 3; r++)
        {
            string[] cells = rows[r].Split(',');
            ok = cells.Length == 3;
            for (int c = 0; ok && c < 3; c++)
            {
                ok = float.TryParse(cells[c].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out m[r * 3 + c]) && float.IsFinite(m[r * 3 + c]);
            }
        }
        if (!ok)
        {
            Log.Warning($"Accelerometer: the mount matrix of '{name}' reads \"{text}\"; the sensor is taken as mounted straight");
            return Matrix4x4.Identity;
        }
        // Rows of the file are rows of the matrix applied to a column vector; Vector3.Transform uses row vectors.
        return new Matrix4x4(
            m[0], m[3], m[6], 0f,
            m[1], m[4], m[7], 0f,
            m[2], m[5], m[8], 0f,
            0f, 0f, 0f, 1f);
    }

    private static string? ReadText(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Accelerometer: cannot read {path}: {e.Message}");
            return null;
        }
    }

    private static float? ReadNumber(string folder, string file)
    {
        string path = Path.Combine(folder, file);
        string? text = ReadText(path);
        if (text == null)
        {
            return null;
        }
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v))
        {
            return v;
        }
        Log.Warning($"Accelerometer: {path} reads \"{text}\", not a number; ignored");
        return null;
    }

    /// <summary>
    /// Reads the three axes once (on the calling thread); false when a file could not be read or held no
    /// number, in which case the last good reading stays.
    /// </summary>
    public bool Poll()
    {
        Vector3 v;
        try
        {
            float x = ReadAxis(0);
            float y = ReadAxis(1);
            float z = ReadAxis(2);
            if (float.IsNaN(x) || float.IsNaN(y) || float.IsNaN(z))
            {
                return Fail("a reading is not a whole number");
            }
            v = new Vector3(x, y, z);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            return Fail(e.Message);
        }
        // Sensor push in m/s² → device axes → gravity's pull in g.
        Vector3 device = Vector3.Transform(v, _mount);
        lock (_gate)
        {
            _latest = -device / StandardGravity;
            _failures = 0;
        }
        return true;
    }

    private bool Fail(string problem)
    {
        lock (_gate)
        {
            _problem = problem;
            _failures++;
            if (_failures >= FailuresBeforeGivingUp)
            {
                _failed = true;
            }
        }
        return false;
    }

    /// <summary>One axis in m/s², NaN when the file holds no whole number.</summary>
    private float ReadAxis(int axis)
    {
        FileStream stream = _raw[axis] ?? throw new ObjectDisposedException(nameof(IioAccelerometer));
        stream.Seek(0, SeekOrigin.Begin);
        int n = 0;
        int read;
        while (n < _buffer.Length && (read = stream.Read(_buffer, n, _buffer.Length - n)) > 0)
        {
            n += read;
        }
        if (!TryParseInteger(_buffer.AsSpan(0, n), out long raw))
        {
            return float.NaN;
        }
        return (raw + _offset[axis]) * _scale[axis];
    }

    /// <summary>A decimal integer with optional sign and surrounding white space.</summary>
    private static bool TryParseInteger(ReadOnlySpan<byte> text, out long value)
    {
        value = 0;
        int i = 0;
        while (i < text.Length && (text[i] == ' ' || text[i] == '\t'))
        {
            i++;
        }
        bool negative = false;
        if (i < text.Length && (text[i] == '-' || text[i] == '+'))
        {
            negative = text[i] == '-';
            i++;
        }
        int digits = 0;
        while (i < text.Length && text[i] >= '0' && text[i] <= '9' && digits < 18)
        {
            value = value * 10 + (text[i] - '0');
            i++;
            digits++;
        }
        while (i < text.Length && (text[i] == ' ' || text[i] == '\t' || text[i] == '\n' || text[i] == '\r'))
        {
            i++;
        }
        if (digits == 0 || i != text.Length)
        {
            return false;
        }
        if (negative)
        {
            value = -value;
        }
        return true;
    }

    /// <summary>Starts the background reader (once); it reads every <paramref name="interval"/> until disposed or failed.</summary>
    public void StartReading(TimeSpan interval)
    {
        if (_reader != null || _stopping)
        {
            return;
        }
        TimeSpan pause = interval > TimeSpan.Zero ? interval : DefaultInterval;
        _reader = new Thread(() => ReadLoop(pause))
        {
            IsBackground = true,
            Name = "Accelerometer",
        };
        _reader.Start();
    }

    private void ReadLoop(TimeSpan pause)
    {
        while (!_stopping && !_failed)
        {
            Poll();
            Thread.Sleep(pause);
        }
    }

    /// <summary>The last good reading (zero before the first).</summary>
    public Vector3 Sample(Runtime runtime)
    {
        lock (_gate)
        {
            return _latest;
        }
    }

    /// <summary>Stops the reader and closes the files.</summary>
    public void Dispose()
    {
        _stopping = true;
        _reader?.Join(TimeSpan.FromSeconds(1));
        lock (_gate)
        {
            for (int a = 0; a < 3; a++)
            {
                _raw[a]?.Dispose();
                _raw[a] = null;
            }
        }
    }
}
