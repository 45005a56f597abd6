using Longshot.Engine.Core;

namespace Longshot.Engine.Physics;

/// <summary>A flat area of the 2D layers that reports when it touches another one.</summary>
public abstract class Collider2D : Behaviour
{
    public bool IsTrigger { get; set; }
}
