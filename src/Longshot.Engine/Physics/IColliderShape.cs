namespace Longshot.Engine.Physics;

/// <summary>
/// A physics shape that knows the collider it stands for, and whether it is solid.
/// Contacts and ray casts go through it back to the engine's collider.
/// </summary>
internal interface IColliderShape
{
    Collider Owner { get; }

    /// <summary>Has volume and so counts towards its body's mass.</summary>
    bool Solid { get; }
}
