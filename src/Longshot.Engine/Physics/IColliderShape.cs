namespace Longshot.Engine.Physics;

/// <summary>A physics shape that knows the collider it stands for.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }

    /// <summary>Has volume and so counts towards its body's mass.</summary>
    bool Solid { get; }
}
