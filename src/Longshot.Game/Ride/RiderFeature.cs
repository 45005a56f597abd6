namespace Longshot.Game.Ride;
/// <summary>
/// A feature of a course, from <see cref="Start"/> to <see cref="End"/> metres along the road;
/// <see cref="RiderCourseLayout"/> lists them in order for scripted runs.
/// </summary>
public readonly record struct RiderFeature(RiderFeatureKind Kind, float Start, float End);
