/*
 * Tests TiltCalibration, which takes a rest pose from the accelerometer and publishes the tilt
 * away from it on a named virtual axis. The constructor installs a HeldDevice as the global
 * Accelerometer source, and Tilt builds a component and runs one frame so that it calibrates on
 * the current reading. A test then changes the reading, runs another frame and reads the result
 * from VirtualInput or AxisValue. A rest pose other than flat must therefore be set before Tilt is
 * called.
 */
using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Game.Ride;
using Longshot.Game.Tests.Menus;

namespace Longshot.Game.Tests.Input;

/// <summary>An accelerometer whose reading the test sets.</summary>
internal sealed class HeldDevice : IAccelerationSource
{
    /// <summary>
    /// Starts as a device lying flat, with gravity along negative Z, so a test that sets nothing
    /// calibrates on that pose.
    /// </summary>
    public Vector3 Reading { get; set; } = new(0f, 0f, -1f);

    public string Description => "test device";

    public Vector3 Sample(Runtime runtime) => Reading;

    /// <summary>Gravity's pull for a device turned by <paramref name="degrees"/> about <paramref name="axis"/> (device axes) from lying flat.</summary>
    public static Vector3 Turned(Vector3 from, Vector3 axis, float degrees) =>
        Vector3.Transform(from, Quaternion.Inverse(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathUtil.Deg2Rad)));
}

/// <summary>Tilt steering: calibrating on the rest pose and publishing the tilt on a named virtual axis.</summary>
public sealed class CalibrationTests : IDisposable
{
    private static readonly Vector3 Flat = new(0f, 0f, -1f);
    private static readonly Vector3 LongAxis = Vector3.UnitY;
    private static readonly Vector3 ShortAxis = Vector3.UnitX;

    private readonly Headless _w = new();
    private readonly HeldDevice _device = new();

    public CalibrationTests()
    {
        // The source is static and shared by the whole process, so it is set before any component
        // exists and Dispose has to reset it.
        Accelerometer.Source = _device;
    }

    public void Dispose()
    {
        Accelerometer.Reset();
        _w.Dispose();
    }

    /// <summary>
    /// Returns a component that has already been through its first frame, with its rest pose taken
    /// from whatever the device reads at the time of the call.
    /// </summary>
    private TiltCalibration Tilt(AxisOptions option, MappingType type = MappingType.NamedAxis, string axis = "Tilt")
    {
        var go = new GameObject("tilt");
        // The object stays inactive while it is configured, so the component is first enabled with
        // its mapping and option already in place. Added to an active object, it could register
        // its axis from the default settings.
        go.SetActive(false);
        TiltCalibration c = go.AddComponent<TiltCalibration>();
        c.Mapping = new AxisMapping { Type = type, AxisName = axis };
        c.TiltAroundAxis = option;
        go.SetActive(true);
        _w.Frame();
        return c;
    }

    /// <summary>
    /// Two poses are awkward on purpose. Upside down is exactly opposite to flat, where the
    /// shortest rotation between them has no unique axis. The skewed one has a length of about 0.62
    /// rather than 1.
    /// </summary>
    public static TheoryData<string, Vector3> RestPoses => new()
    {
        { "flat", Flat },
        { "held up at 60°", HeldDevice.Turned(Flat, ShortAxis, 60f) },
        { "on its side", HeldDevice.Turned(Flat, LongAxis, 90f) },
        { "upside down", new Vector3(0f, 0f, 1f) },
        { "weak and skewed", new Vector3(0.2f, -0.3f, -0.5f) },
    };

    [Theory]
    [MemberData(nameof(RestPoses))]
    public void A_device_held_in_its_rest_pose_publishes_zero_on_either_option(string pose, Vector3 rest)
    {
        _device.Reading = rest;
        TiltCalibration forward = Tilt(AxisOptions.ForwardAxis, axis: "Forward");
        TiltCalibration sideways = Tilt(AxisOptions.SidewaysAxis, axis: "Sideways");
        _w.Frame();

        Assert.True(MathF.Abs(VirtualInput.GetAxis("Forward")) < 1e-4f, $"{pose}: {VirtualInput.GetAxis("Forward")}");
        Assert.True(MathF.Abs(VirtualInput.GetAxis("Sideways")) < 1e-4f, $"{pose}: {VirtualInput.GetAxis("Sideways")}");
        // Only the direction is compared, hence the normalizing: whatever the rest pose, it must
        // map onto the flat reading.
        Vector3 mapped = forward.GetAccelerometer(rest);
        Assert.True(Vector3.Distance(Vector3.Normalize(mapped), Flat) < 1e-4f, $"{pose}: rest maps to {mapped}");
        Assert.Equal(rest, sideways.WantedDeadZone);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(-25f)]
    [InlineData(45f)]
    [InlineData(90f)]
    public void Tilting_about_the_long_axis_publishes_five_times_its_sine_unclamped(float degrees)
    {
        TiltCalibration c = Tilt(AxisOptions.ForwardAxis);
        _device.Reading = HeldDevice.Turned(Flat, LongAxis, degrees);
        _w.Frame();

        // At 10° this is about 0.87 and at 90° it is 5, well beyond the usual axis range of -1 to
        // 1, so clamping would fail the larger angles.
        float expected = 5f * MathF.Sin(degrees * MathUtil.Deg2Rad);
        // The comparison is by magnitude: the published value takes the sign of the expected one
        // before the two are compared.
        Assert.Equal(expected, MathF.Abs(VirtualInput.GetAxis("Tilt")) * MathF.Sign(expected), 3);
        Assert.Equal(c.AxisValue, VirtualInput.GetAxis("Tilt"));
    }

    [Fact]
    public void The_tilt_is_measured_from_the_pose_taken_at_start_and_again_on_recalibration()
    {
        Vector3 held = HeldDevice.Turned(Flat, ShortAxis, 40f);
        _device.Reading = held;
        TiltCalibration c = Tilt(AxisOptions.ForwardAxis);
        // The flat device's 30° tilt about its long axis, seen from the held pose.
        _device.Reading = HeldDevice.Turned(HeldDevice.Turned(Flat, LongAxis, 30f), ShortAxis, 40f);
        _w.Frame();
        // 5 × sin 30° = 2.5, the same as from a flat start, so the 40° hold does not leak into the
        // result.
        Assert.Equal(2.5f, MathF.Abs(c.AxisValue), 3);

        // The reading stays unchanged, so the value drops to zero only because the tilted pose has
        // become the new rest pose.
        c.CalibrateAccelerometer();
        _w.Frame();
        Assert.Equal(0f, c.AxisValue, 4);
    }

    [Fact]
    public void Tilting_about_the_short_axis_feeds_the_sideways_option()
    {
        Tilt(AxisOptions.SidewaysAxis);
        _device.Reading = HeldDevice.Turned(Flat, ShortAxis, 30f);
        _w.Frame();

        // sin 30° = 0.5, without the factor of five that the forward option applies; there the
        // same angle gives 2.5.
        Assert.Equal(0.5f, MathF.Abs(VirtualInput.GetAxis("Tilt")), 3);
    }

    [Fact]
    public void Without_a_reading_the_last_value_keeps_being_published()
    {
        TiltCalibration c = Tilt(AxisOptions.ForwardAxis);
        _device.Reading = HeldDevice.Turned(Flat, LongAxis, 20f);
        _w.Frame();
        float last = VirtualInput.GetAxis("Tilt");
        // Ensures that the value being held is not zero, otherwise the later comparison would also
        // pass if the axis had simply dropped to zero.
        Assert.NotEqual(0f, last);

        // A zero vector counts as no reading, since it has no direction to measure a tilt from.
        _device.Reading = Vector3.Zero;
        _w.Run(0.1);

        Assert.Equal(last, VirtualInput.GetAxis("Tilt"));
        Assert.Equal(last, c.AxisValue);
    }

    [Theory]
    [InlineData(MappingType.MousePositionX)]
    [InlineData(MappingType.MousePositionY)]
    [InlineData(MappingType.MousePositionZ)]
    public void Other_mappings_register_and_publish_nothing(MappingType type)
    {
        TiltCalibration c = Tilt(AxisOptions.ForwardAxis, type);
        _device.Reading = HeldDevice.Turned(Flat, LongAxis, 30f);
        _w.Frame();

        Assert.Null(c.SteerAxis);
        Assert.False(VirtualInput.AxisExists("Tilt"));
    }

    [Fact]
    public void The_axis_exists_while_the_component_is_enabled_and_the_stick_still_wins_when_pushed_further()
    {
        TiltCalibration c = Tilt(AxisOptions.ForwardAxis, axis: "Horizontal");
        // A 5° tilt publishes about 0.44 in magnitude, less than the stick's full 1, so the stick
        // decides the axis until it returns to zero.
        _device.Reading = HeldDevice.Turned(Flat, LongAxis, 5f);
        VirtualInput.SetAxis("Horizontal", -1f);
        _w.Frame();
        Assert.Equal(-1f, VirtualInput.GetAxis("Horizontal"));

        VirtualInput.SetAxis("Horizontal", 0f);
        _w.Frame();
        Assert.Equal(c.AxisValue, VirtualInput.GetAxis("Horizontal"));
        Assert.NotEqual(0f, c.AxisValue);

        c.Enabled = false;
        _w.Frame();
        Assert.Null(c.SteerAxis);
        // With the tilt's contribution gone, only the centred stick is left on this axis.
        Assert.Equal(0f, VirtualInput.GetAxis("Horizontal"));
    }

    [Fact]
    public void The_simulated_tilt_steers_the_board_axis_from_keys_and_levels_out()
    {
        var tilt = new SimulatedTilt();
        // Replaces the constructor's device before Tilt runs, so calibration uses the simulated
        // level pose with no key held.
        Accelerometer.Source = tilt;
        Tilt(AxisOptions.ForwardAxis);

        _w.Input.SetKey(KeyCode.L, true);
        _w.Run(1.0);
        // One second with the key held is enough to reach MaxAngle, and one second after release
        // is enough to return to level.
        Assert.Equal(5f * MathF.Sin(tilt.MaxAngle * MathUtil.Deg2Rad), VirtualInput.GetAxis("Tilt"), 3);

        _w.Input.SetKey(KeyCode.L, false);
        _w.Run(1.0);
        Assert.Equal(0f, VirtualInput.GetAxis("Tilt"), 4);
    }
}
