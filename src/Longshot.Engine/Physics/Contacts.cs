using System.Numerics;

namespace Longshot.Engine;

/// <summary>A shape that takes part in contacts. Concrete shapes are added by the physics world.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps but lets bodies pass through.</summary>
    public bool IsTrigger { get; set; }
}

/// <summary>A flat area of the 2D layers that reports when it touches another one.</summary>
public abstract class Collider2D : Behaviour
{
    public bool IsTrigger { get; set; }
}

/// <summary>One point where two colliders touch.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>What a behaviour learns about a collision with another collider.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>Velocity of the other body relative to this one.</summary>
    public Vector3 RelativeVelocity { get; }

    public ContactPoint[] Contacts { get; }
}
