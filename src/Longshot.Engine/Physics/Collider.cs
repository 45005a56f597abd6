using System.Numerics;
using Jitter2.Collision.Shapes;
using Longshot.Engine.Core;

namespace Longshot.Engine.Physics;

/// <summary>
/// A shape that takes part in contacts and ray casts. A collider belongs to the nearest enabled
/// <see cref="Rigidbody"/> on its own object or an ancestor (several colliders make one compound body); a
/// collider with no rigid body above it is static and follows its transform when that moves. Colliders scale
/// with their object's world scale.
/// </summary>
/// <remarks>
/// The place of a child collider within its body is taken when the body's shape is built (a collider joins or
/// leaves, changes its size, centre or trigger flag, or the body's scale changes); moving a child object
/// relative to its body later does not move that shape.
/// </remarks>
public abstract class Collider : Behaviour
{
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>A trigger reports overlaps (<see cref="Behaviour.OnTriggerEnter"/>) but lets bodies pass through.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>Offset of the shape from the object's origin, in the object's own axes (before scale).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!PhysicsMath.IsFinite(value))
            {
                Log.Warning($"{this}: collider centre {value} is not a finite point; kept {_center}");
                return;
            }
            if (_center != value)
            {
                _center = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>The rigid body this collider is part of, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Attached;

    // ---- Bookkeeping of the physics world ----

    internal PhysicsWorld? World;
    internal Rigidbody? Attached;
    internal Jitter2.Dynamics.RigidBody? StaticBody;
    internal List<RigidBodyShape> Shapes = new();
    internal int Id;
    internal int Index = -1;
    internal Matrix4x4 SyncedPose;
    internal Vector3 BuiltScale;

    /// <summary>Registered with a world and carrying shapes.</summary>
    internal bool InWorld => World != null && Index >= 0;

    /// <summary>
    /// Appends this collider's shapes. <paramref name="position"/> and <paramref name="rotation"/> place the
    /// collider's object in the frame of the body being built; <paramref name="scale"/> is its world scale.
    /// </summary>
    internal abstract void BuildShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale);

    /// <summary>Sets a shape length after checking it; a bad value is logged and the old one kept.</summary>
    private protected void SetLength(ref float field, float value, bool allowZero, string what)
    {
        if (!float.IsFinite(value) || value < 0f || (value == 0f && !allowZero))
        {
            Log.Warning($"{this}: {what} {value} must be {(allowZero ? "zero or more" : "positive")}; kept {field}");
            return;
        }
        if (field != value)
        {
            field = value;
            ShapeChanged();
        }
    }

    /// <summary>Shape parameters changed: rebuild the shapes that stand for this collider.</summary>
    protected void ShapeChanged()
    {
        if (InWorld)
        {
            World!.Rebuild(this);
        }
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(Runtime.Current).AddCollider(this);

    protected internal override void OnDisable() => World?.RemoveCollider(this);

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        World = null;
        Attached = null;
        StaticBody = null;
        Shapes = new List<RigidBodyShape>();
        Id = 0;
        Index = -1;
    }
}
