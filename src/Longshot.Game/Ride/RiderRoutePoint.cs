using System.Numerics;

namespace Longshot.Game.Ride;
/// <summary>
/// A point of a course's centre line: metres along the road, the deck's top there and the heading
/// (yaw, degrees). <see cref="RiderCourseLayout.Route"/> is a list of them from start to finish.
/// </summary>
public readonly record struct RiderRoutePoint(float Distance, Vector3 Position, float Yaw);
