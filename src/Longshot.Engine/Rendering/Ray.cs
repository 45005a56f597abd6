using System.Numerics;

namespace Longshot.Engine.Rendering;

/// <summary>
/// A half-line from an origin along a unit direction.
/// Used for ray casts and for picking through the screen.
/// </summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}
