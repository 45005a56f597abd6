using System.Numerics;

namespace Longshot.Game.Ride;
/// <summary>A point of a course's centre line: metres along the road, the deck's top there and the heading (yaw, degrees).</summary>
public readonly record struct RiderRoutePoint(float Distance, Vector3 Position, float Yaw);
