using Longshot.Engine.Core;

namespace Longshot.Engine.Physics;

/// <summary>
/// A flat area of the 2D layers that reports when it touches another one.
/// Trigger areas only report; the 2D world never pushes anything.
/// </summary>
public abstract class Collider2D : Behaviour
{
    public bool IsTrigger { get; set; }
}
