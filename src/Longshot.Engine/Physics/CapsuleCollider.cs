using System.Numerics;
using Jitter2.Collision.Shapes;
using Longshot.Engine.Core;

namespace Longshot.Engine.Physics;

/// <summary>
/// A capsule: a cylinder with half-spheres at both ends, <see cref="Height"/> long in total (end to end)
/// along the axis <see cref="Direction"/> (0 = X, 1 = Y, 2 = Z) of the object.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius
    {
        get => _radius;
        set => SetLength(ref _radius, value, allowZero: false, "capsule radius");
    }

    /// <summary>Total length including both caps; a height below twice the radius makes a sphere.</summary>
    public float Height
    {
        get => _height;
        set => SetLength(ref _height, value, allowZero: true, "capsule height");
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2)
            {
                Log.Warning($"{this}: capsule direction {value} is not 0 (X), 1 (Y) or 2 (Z); kept {_direction}");
                return;
            }
            if (_direction != value)
            {
                _direction = value;
                ShapeChanged();
            }
        }
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Vector3 a = PhysicsMath.Abs(scale);
        float along = _direction switch { 0 => a.X, 2 => a.Z, _ => a.Y };
        float across = _direction switch { 0 => MathF.Max(a.Y, a.Z), 2 => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        float r = PhysicsMath.Positive(_radius * across);
        float length = MathF.Max(0f, _height * along - 2f * r);
        // The library's capsule lies along Y; turn it onto the chosen axis.
        Quaternion axis = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        into.Add(new ColliderShape(this, new CapsuleShape(r, length), position + Vector3.Transform(Center * scale, rotation), rotation * axis));
    }
}
