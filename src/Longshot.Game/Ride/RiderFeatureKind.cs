namespace Longshot.Game.Ride;
/// <summary>A stretch of a course where the rider must do something.</summary>
public enum RiderFeatureKind
{
    Ramp,
    Gap,
    Water,
    Platform,
    Crossing,
}
