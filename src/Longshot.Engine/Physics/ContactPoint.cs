using System.Numerics;

namespace Longshot.Engine.Physics;

/// <summary>
/// One point where two colliders touch: the point in the world, the normal pointing from the other
/// collider towards the one receiving the report, and the separation (negative while they overlap).
/// </summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);
