using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;

namespace Longshot.Engine.Physics2D;

/// <summary>
/// Static access to the 2D areas of the current runtime, for game code that has no runtime at hand.
/// <see cref="OverlapPoint"/> finds the collider under a point.
/// </summary>
public static class CurrentPhysics2D
{
    /// <summary>The first enabled 2D collider containing the world point (x, y), or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point) =>
        Runtime.HasCurrent ? Physics2DWorld.Find(Runtime.Current)?.OverlapPoint(point) : null;
}
