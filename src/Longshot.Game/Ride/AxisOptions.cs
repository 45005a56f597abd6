namespace Longshot.Game.Ride;
/// <summary>
/// Which tilt <see cref="TiltCalibration"/> publishes on its axis:
/// the tilt about the device's long axis or the sideways one.
/// </summary>
public enum AxisOptions
{
    /// <summary>Tilting about the device's long axis, five times its sine.</summary>
    ForwardAxis = 0,

    /// <summary>Tilting about the device's short axis, its sine.</summary>
    SidewaysAxis = 1,
}
