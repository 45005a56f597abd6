namespace Longshot.Game.Ride;
/// <summary>Which tilt <see cref="TiltCalibration"/> publishes.</summary>
public enum AxisOptions
{
    /// <summary>Tilting about the device's long axis, five times its sine.</summary>
    ForwardAxis = 0,

    /// <summary>Tilting about the device's short axis, its sine.</summary>
    SidewaysAxis = 1,
}
