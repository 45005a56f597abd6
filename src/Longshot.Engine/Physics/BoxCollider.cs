/*
 * Turns a validated box size and the object's scale into one Jitter box shape, which the base
 * class has rebuilt when the size changes while in a world.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Longshot.Engine.Core;

namespace Longshot.Engine.Physics;

/// <summary>
/// A box of <see cref="Size"/> (full lengths along the object's axes) around <see cref="Collider.Center"/>.
/// It grows with the object's scale.
/// </summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            // One bad axis rejects the whole vector; NaN would slip past the comparisons alone,
            // since NaN <= 0 is false.
            if (!PhysicsMath.IsFinite(value) || value.X <= 0f || value.Y <= 0f || value.Z <= 0f)
            {
                Log.Warning($"{this}: box size {value} must be positive on every axis; kept {_size}");
                return;
            }
            if (_size != value)
            {
                _size = value;
                ShapeChanged();
            }
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // Size (1, 2, 3) at scale (-2, 1, 1) gives lengths (2, 2, 3).
        Vector3 s = PhysicsMath.Abs(scale) * _size;
        var box = new BoxShape(PhysicsMath.Positive(s.X), PhysicsMath.Positive(s.Y), PhysicsMath.Positive(s.Z));
        // Scale stays signed here, so mirroring flips the centre offset, and it applies before
        // rotation because Center is in object axes.
        into.Add(new ColliderShape(this, box, position + Vector3.Transform(Center * scale, rotation), rotation));
    }
}
