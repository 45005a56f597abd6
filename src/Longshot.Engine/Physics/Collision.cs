using System.Numerics;
using Longshot.Engine.Core;

namespace Longshot.Engine.Physics;

/// <summary>
/// What a behaviour learns about a collision with another collider. The engine reuses these objects:
/// read them inside the contact callback and copy what must be kept.
/// </summary>
public sealed class Collision
{
    internal const int MaxContacts = 8;

    private ContactPoint[] _contacts;
    private int _count;

    public Collision(Collider collider, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        _contacts = contacts;
        _count = contacts.Length;
    }

    internal Collision()
    {
        Collider = null!;
        _contacts = new ContactPoint[MaxContacts];
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; }

    /// <summary>The other collider's object.</summary>
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>
    /// Velocity of the other body relative to this one (other minus this). On entry it is the velocity
    /// the two had just before the step in which they met, so it tells how hard they hit.
    /// </summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public int ContactCount => _count;

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)_count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"this collision has {_count} contact points");
        }
        return _contacts[index];
    }

    /// <summary>A copy of the contact points (allocates; prefer <see cref="GetContact"/> in frame code).</summary>
    public ContactPoint[] Contacts
    {
        get
        {
            var copy = new ContactPoint[_count];
            Array.Copy(_contacts, copy, _count);
            return copy;
        }
    }

    internal void ClearContacts() => _count = 0;

    internal void AddContact(in ContactPoint point)
    {
        if (_count < _contacts.Length)
        {
            _contacts[_count++] = point;
        }
    }
}
