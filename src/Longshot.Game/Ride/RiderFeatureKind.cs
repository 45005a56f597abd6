namespace Longshot.Game.Ride;
/// <summary>
/// A stretch of a course where the rider must do something:
/// jump a kicker or a gap, cross water or traffic, ride a ferry.
/// </summary>
public enum RiderFeatureKind
{
    Ramp,
    Gap,
    Water,
    Platform,
    Crossing,
}
