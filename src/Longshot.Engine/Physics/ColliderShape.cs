using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Longshot.Engine.Physics;

/// <summary>
/// A convex primitive placed in its body's frame, one of the shapes a collider builds.
/// It knows its collider so that contacts and ray hits can name it.
/// </summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public ColliderShape(Collider owner, RigidBodyShape shape, Vector3 translation, Quaternion rotation)
        : base(shape, translation, PhysicsMath.RotationMatrix(rotation))
    {
        Owner = owner;
    }

    public Collider Owner { get; }

    public bool Solid => true;
}
