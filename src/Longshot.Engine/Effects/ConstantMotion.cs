using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;

namespace Longshot.Engine.Effects;

/// <summary>
/// Moves its object at a fixed <see cref="Velocity"/> (units per second) and turns it at a fixed
/// <see cref="AngularVelocity"/> (degrees per second about each axis) every frame on game time, while
/// enabled. Both are taken in the object's own axes (<see cref="Space.Self"/>) or the world's.
/// </summary>
/// <remarks>
/// The angular velocity is one rotation vector: its direction is the axis of the turn and its length the
/// rate, so (0, 0, 90) turns a quarter of a turn a second about z, and a mix of axes turns steadily about
/// their sum. A rate that is not a finite number is refused with a log line and the previous one is kept.
/// </remarks>
public sealed class ConstantMotion : Behaviour
{
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    /// <summary>Units per second along the x, y and z axes of <see cref="Space"/>.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set => _velocity = Checked(value, _velocity, "velocity");
    }

    /// <summary>Degrees per second about the x, y and z axes of <see cref="Space"/>.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set => _angularVelocity = Checked(value, _angularVelocity, "angular velocity");
    }

    /// <summary>Whether both rates use the object's own axes (Self, the default) or the world's.</summary>
    public Space Space { get; set; } = Space.Self;

    protected internal override void Update()
    {
        float dt = Runtime.Current.Clock.DeltaTime;
        if (!(dt > 0f))
        {
            return;
        }
        Transform tr = Transform;
        if (_velocity != Vector3.Zero)
        {
            tr.Translate(_velocity * dt, Space);
        }
        float rate = _angularVelocity.Length();
        if (rate > 0f)
        {
            tr.Rotate(_angularVelocity / rate, rate * dt, Space);
        }
    }

    private Vector3 Checked(Vector3 value, Vector3 kept, string what)
    {
        if (!PhysicsMath.IsFinite(value))
        {
            Log.Warning($"{this}: {what} {value} is not a finite rate; kept {kept}");
            return kept;
        }
        return value;
    }
}
