using System.Globalization;
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Engine.Tests.Storage;

namespace Longshot.Engine.Tests.Platform;

/// <summary>
/// The device accelerometer: a Linux industrial-I/O sensor found in a fake sysfs folder, and the tilt
/// simulated from keys where there is none.
/// </summary>
public sealed class AccelerometerTests : IDisposable
{
    // 1000 raw units are one standard g.
    private const string Scale = "0.00980665";

    private readonly Game _game = new();
    private readonly TempFolder _sys = new();
    /// <summary>
    /// Sensors found through Find, kept so that Dispose can close them before their folder is
    /// removed.
    /// </summary>
    private readonly List<IioAccelerometer> _opened = new();

    public void Dispose()
    {
        foreach (IioAccelerometer sensor in _opened)
        {
            sensor.Dispose();
        }
        // The source is shared by the whole process, so one left set would carry over into later
        // tests.
        Accelerometer.Reset();
        _sys.Dispose();
        _game.Dispose();
    }

    /// <summary>A device folder with the given files (name → content).</summary>
    private string Device(string folder, params (string File, string Text)[] files)
    {
        string path = Path.Combine(_sys.Path, folder);
        Directory.CreateDirectory(path);
        foreach ((string file, string text) in files)
        {
            // The added line end means the reader must cope with a trailing newline in names and
            // numbers.
            File.WriteAllText(Path.Combine(path, file), text + "\n");
        }
        return path;
    }

    /// <summary>
    /// Writes a complete, usable device from raw axis values. The shared scale is added unless one
    /// of the extra files has a name ending in "scale", so giving a single axis scale leaves the
    /// shared one out and the caller must then supply all three axes. Numbers are written in the
    /// invariant culture to keep the minus sign the same on every machine.
    /// </summary>
    private string Accel(string folder, int x, int y, int z, params (string File, string Text)[] more)
    {
        var files = new List<(string, string)>
        {
            ("name", "accel_3d"),
            ("in_accel_x_raw", x.ToString(CultureInfo.InvariantCulture)),
            ("in_accel_y_raw", y.ToString(CultureInfo.InvariantCulture)),
            ("in_accel_z_raw", z.ToString(CultureInfo.InvariantCulture)),
        };
        if (!more.Any(f => f.File.EndsWith("scale", StringComparison.Ordinal)))
        {
            files.Add(("in_accel_scale", Scale));
        }
        files.AddRange(more);
        return Device(folder, files.ToArray());
    }

    private IioAccelerometer? Find()
    {
        IioAccelerometer? sensor = IioAccelerometer.Find(_sys.Path);
        if (sensor != null)
        {
            _opened.Add(sensor);
        }
        return sensor;
    }

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void The_first_accelerometer_among_the_devices_is_read_as_gravity_in_g()
    {
        // The first folder holds a light sensor and the second has an odd name and no y or z axis,
        // so both are passed over. Of the two usable devices that follow, the lower number wins.
        Device("iio:device0", ("name", "als"), ("in_illuminance_raw", "300"));
        Device("iio:device1x", ("name", "accel_3d"), ("in_accel_x_raw", "5"));
        Accel("iio:device2", 0, 0, 1000);
        Accel("iio:device3", 1000, 0, 0);

        IioAccelerometer sensor = Find()!;

        Assert.EndsWith("iio:device2", sensor.DevicePath);
        Assert.Equal("accel_3d", sensor.DeviceName);
        // The sensor feels the table pushing up; the reading is the pull of gravity: flat, screen up.
        Near(new Vector3(0f, 0f, -1f), sensor.Sample(_game.Runtime));
    }

    [Fact]
    public void Each_poll_reads_the_open_files_again_and_sample_hands_out_the_last_reading()
    {
        string dir = Accel("iio:device0", 0, 0, 1000);
        IioAccelerometer sensor = Find()!;

        File.WriteAllText(Path.Combine(dir, "in_accel_x_raw"), "-500\n");
        File.WriteAllText(Path.Combine(dir, "in_accel_z_raw"), "866\n");
        // The files have changed but no poll has run, so the first reading is still handed out.
        Near(new Vector3(0f, 0f, -1f), sensor.Sample(_game.Runtime));
        Assert.True(sensor.Poll());

        // Raw −500 and 866 are pushes of −0.5 g and 0.866 g, and the reading turns both signs
        // round.
        Near(new Vector3(0.5f, 0f, -0.866f), sensor.Sample(_game.Runtime));
    }

    [Fact]
    public void Axis_scales_offsets_and_the_mount_matrix_are_applied()
    {
        // On x, 100 × 0.0980665 gives the same 1 g as 1000 on y at the usual scale. On z the
        // offset is added before scaling: −40 + 40 = 0.
        Accel("iio:device0", 100, 1000, -40,
            ("in_accel_x_scale", "0.0980665"), // ten times coarser on x
            ("in_accel_y_scale", Scale),
            ("in_accel_z_scale", Scale),
            ("in_accel_z_offset", "40"),
            // Device x is the sensor's y, device y the sensor's −x.
            ("in_accel_mount_matrix", "0, 1, 0; -1, 0, 0; 0, 0, 1"));

        IioAccelerometer sensor = Find()!;

        // Sensor push (1, 1, 0) g → device push (1, −1, 0) → gravity's pull (−1, 1, 0).
        Near(new Vector3(-1f, 1f, 0f), sensor.Sample(_game.Runtime));
    }

    /// <summary>
    /// Each set of files spoils one thing in an otherwise complete device. They go through Device,
    /// not Accel, which would fill in the missing name, axis or scale.
    /// </summary>
    public static TheoryData<string, (string, string)[]> Unusable => new()
    {
        { "no scale", new[] { ("name", "accel_3d"), ("in_accel_x_raw", "0"), ("in_accel_y_raw", "0"), ("in_accel_z_raw", "0") } },
        { "zero scale", new[] { ("name", "accel_3d"), ("in_accel_x_raw", "0"), ("in_accel_y_raw", "0"), ("in_accel_z_raw", "0"), ("in_accel_scale", "0") } },
        { "no z axis", new[] { ("name", "accel_3d"), ("in_accel_x_raw", "0"), ("in_accel_y_raw", "0"), ("in_accel_scale", Scale) } },
        { "not a number", new[] { ("name", "accel_3d"), ("in_accel_x_raw", "0"), ("in_accel_y_raw", "zero"), ("in_accel_z_raw", "0"), ("in_accel_scale", Scale) } },
        { "no name", new[] { ("in_accel_x_raw", "0"), ("in_accel_y_raw", "0"), ("in_accel_z_raw", "0"), ("in_accel_scale", Scale) } },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_device_that_cannot_be_used_is_passed_over(string what, (string, string)[] files)
    {
        Device("iio:device0", files);

        Assert.True(Find() == null, what);
    }

    [Fact]
    public void A_missing_device_folder_means_no_sensor()
    {
        Assert.Null(IioAccelerometer.Find(Path.Combine(_sys.Path, "absent")));
    }

    [Fact]
    public void A_reading_gone_bad_keeps_the_last_good_one_and_repeated_failures_give_up()
    {
        string dir = Accel("iio:device0", 0, 0, 1000);
        IioAccelerometer sensor = Find()!;
        File.WriteAllText(Path.Combine(dir, "in_accel_y_raw"), "12x\n");

        // Starting at 1 makes this one poll fewer than the limit, so the sensor must not have
        // failed yet; the next bad poll tips it over.
        for (int i = 1; i < IioAccelerometer.FailuresBeforeGivingUp; i++)
        {
            Assert.False(sensor.Poll());
        }
        Assert.False(sensor.Failed);
        Near(new Vector3(0f, 0f, -1f), sensor.Sample(_game.Runtime));
        Assert.False(sensor.Poll());
        Assert.True(sensor.Failed);
        Assert.NotEmpty(sensor.Problem);
    }

    [Fact]
    public void A_good_read_clears_the_count_of_failures()
    {
        string dir = Accel("iio:device0", 0, 0, 1000);
        IioAccelerometer sensor = Find()!;
        string y = Path.Combine(dir, "in_accel_y_raw");
        // Each round stops one failure short of the limit. For any limit above one, a count that
        // ran on across the rounds would reach it, so the good read must start it again from zero.
        for (int round = 0; round < 3; round++)
        {
            File.WriteAllText(y, "bad\n");
            for (int i = 1; i < IioAccelerometer.FailuresBeforeGivingUp; i++)
            {
                sensor.Poll();
            }
            File.WriteAllText(y, "0\n");
            Assert.True(sensor.Poll());
        }
        Assert.False(sensor.Failed);
    }

    [Fact]
    public void A_sensor_that_gave_up_is_replaced_by_the_simulated_tilt()
    {
        string dir = Accel("iio:device0", 0, 0, 1000);
        IioAccelerometer sensor = IioAccelerometer.Find(_sys.Path)!;
        Accelerometer.Source = sensor;
        Assert.True(Accelerometer.HasSensor);
        File.WriteAllText(Path.Combine(dir, "in_accel_x_raw"), "\n");
        for (int i = 0; i < IioAccelerometer.FailuresBeforeGivingUp; i++)
        {
            sensor.Poll();
        }

        // A level simulated device reads the same as the flat sensor did, so the value alone
        // cannot show the switch; the type check and the log line do.
        Near(new Vector3(0f, 0f, -1f), Accelerometer.Acceleration);
        Assert.IsType<SimulatedTilt>(Accelerometer.Source);
        Assert.Contains(_game.Problems, l => l.Contains("stopped answering"));
    }

    // ---- Simulated tilt ----

    /// <summary>Samples <paramref name="tilt"/> once per frame for <paramref name="frames"/> frames of 1/60 s; the last reading.</summary>
    private Vector3 Sampled(SimulatedTilt tilt, int frames)
    {
        // This sample comes before any frame has passed and must add no tilt, or the angles worked
        // out from the frame count would be off.
        Vector3 g = tilt.Sample(_game.Runtime);
        for (int i = 0; i < frames; i++)
        {
            _game.Tick();
            g = tilt.Sample(_game.Runtime);
            tilt.Sample(_game.Runtime); // a second look in the same frame changes nothing
        }
        return g;
    }

    [Theory]
    [InlineData(KeyCode.L, 12f, 0f)]
    [InlineData(KeyCode.J, -12f, 0f)]
    [InlineData(KeyCode.I, 0f, 12f)]
    [InlineData(KeyCode.K, 0f, -12f)]
    public void Held_keys_tilt_the_simulated_device_at_its_rate(KeyCode key, float about, float across)
    {
        var tilt = new SimulatedTilt();
        _game.Runtime.Input.SetKey(key, true);

        // 120° a second for 6 frames of 1/60 s.
        Vector3 g = Sampled(tilt, 6);

        Assert.Equal(about, tilt.Angles.X, 3);
        Assert.Equal(across, tilt.Angles.Y, 3);
        Near(SimulatedTilt.Reading(new Vector2(about, across)), g);
        Assert.Equal(1f, g.Length(), 4);
        Assert.Equal(MathF.Sin(about * MathUtil.Deg2Rad), g.X, 4);
    }

    [Fact]
    public void The_tilt_stops_at_its_largest_angle_and_eases_back_to_level_when_let_go()
    {
        var tilt = new SimulatedTilt { MaxAngle = 30f };
        _game.Runtime.Input.SetKey(KeyCode.L, true);
        // At 2° a frame, 60 frames would reach 120°, so the angle must be held at 30°.
        Sampled(tilt, 60);
        Assert.Equal(30f, tilt.Angles.X, 3);

        _game.Runtime.Input.SetKey(KeyCode.L, false);
        Sampled(tilt, 6);
        // Easing back runs at the same rate: 30° − 6 × 2° = 18°. The rest needs 9 frames, so the
        // 30 that follow also show that it stops at level and does not swing past.
        Assert.Equal(18f, tilt.Angles.X, 3);
        Vector3 g = Sampled(tilt, 30);
        Near(new Vector3(0f, 0f, -1f), g);
    }

    [Fact]
    public void A_gamepad_stick_tilts_in_proportion_and_the_tilt_runs_on_while_the_game_is_paused()
    {
        var tilt = new SimulatedTilt { Stick = () => new Vector2(0.5f, -0.25f) };
        // Game time stands still at scale 0, so the tilt can move only if it runs on unscaled
        // time.
        _game.Runtime.Clock.TimeScale = 0f;

        Sampled(tilt, 60);

        // The stick sets a target as a share of MaxAngle, and 60 frames are enough to arrive there
        // and stay.
        Assert.Equal(0.5f * tilt.MaxAngle, tilt.Angles.X, 3);
        Assert.Equal(-0.25f * tilt.MaxAngle, tilt.Angles.Y, 3);
    }

    [Fact]
    public void A_source_that_throws_reads_zero_and_is_logged_once()
    {
        Accelerometer.Source = new Broken();

        Assert.Equal(Vector3.Zero, Accelerometer.Acceleration);
        // The source throws on both reads, yet a single problem naming it may be logged.
        Assert.Equal(Vector3.Zero, Accelerometer.Acceleration);
        Assert.Single(_game.Problems, l => l.Contains("broken device"));
    }

    private sealed class Broken : IAccelerationSource
    {
        public string Description => "broken device";

        public Vector3 Sample(Runtime runtime) => throw new InvalidOperationException("unplugged");
    }
}
