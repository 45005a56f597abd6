using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;

namespace Longshot.Engine.Platform;

/// <summary>
/// The device's accelerometer. The first use looks for a Linux industrial-I/O accelerometer
/// (<see cref="IioAccelerometer"/>, found on convertible laptops and tablets) and reads it on a background
/// thread; without one, <see cref="SimulatedTilt"/> tilts a virtual device from keys or a gamepad stick. A
/// sensor that stops answering is dropped for the simulated tilt, with a log line.
/// </summary>
/// <remarks>
/// <see cref="Source"/> may be replaced (tests, recorded runs).
/// </remarks>
public static class Accelerometer
{
    private static IAccelerationSource? _source;
    private static bool _reportedFailure;

    /// <summary>The source readings come from; found on first use unless set.</summary>
    public static IAccelerationSource Source
    {
        get => _source ??= Detect();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (!ReferenceEquals(_source, value))
            {
                (_source as IDisposable)?.Dispose();
            }
            _source = value;
            _reportedFailure = false;
        }
    }

    /// <summary>True when readings come from a real sensor.</summary>
    public static bool HasSensor => Source is IioAccelerometer { Failed: false };

    /// <summary>The current reading in g, device axes (see <see cref="IAccelerationSource"/>); zero without a runtime.</summary>
    public static Vector3 Acceleration
    {
        get
        {
            if (!Runtime.HasCurrent)
            {
                return Vector3.Zero;
            }
            IAccelerationSource source = Source;
            if (source is IioAccelerometer { Failed: true } sensor)
            {
                Log.Warning($"Accelerometer: {sensor.Description} stopped answering ({sensor.Problem}); tilt is simulated from now on");
                Source = new SimulatedTilt();
                source = _source!;
            }
            try
            {
                Vector3 g = source.Sample(Runtime.Current);
                return PhysicsMath.IsFinite(g) ? g : Vector3.Zero;
            }
            catch (Exception e)
            {
                if (!_reportedFailure)
                {
                    _reportedFailure = true;
                    Log.Error($"Accelerometer: {source.Description} failed: {e.Message}; it reads zero");
                }
                return Vector3.Zero;
            }
        }
    }

    /// <summary>Stops the current source (closing a sensor's files); the next use looks for one again.</summary>
    public static void Reset()
    {
        (_source as IDisposable)?.Dispose();
        _source = null;
        _reportedFailure = false;
    }

    private static IAccelerationSource Detect()
    {
        IioAccelerometer? sensor = IioAccelerometer.Find(IioAccelerometer.DevicesRoot);
        if (sensor != null)
        {
            sensor.StartReading(IioAccelerometer.DefaultInterval);
            Log.Info($"Accelerometer: reading {sensor.Description}");
            return sensor;
        }
        var tilt = new SimulatedTilt();
        Log.Info($"Accelerometer: no sensor found; {tilt.Description}");
        return tilt;
    }
}
