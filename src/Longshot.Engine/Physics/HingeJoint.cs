/*
 * Pins two bodies at the anchor with a ball socket and leaves them one free turning axis through a
 * hinge-angle constraint, plus an optional motor constraint. Settings reach the simulation by
 * three routes: axis, limits and the two constraint switches mark the joint dirty, so the base
 * class tears it down and builds it again at the next step; motor values are also written straight
 * into a live motor; spring values are read afresh in each step and applied as torques. Angles are
 * degrees in the public members and radians inside the constraints and the twist calculation.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Longshot.Engine.Core;
using AngularLimit = Jitter2.Dynamics.Constraints.AngularLimit;
using AngularMotor = Jitter2.Dynamics.Constraints.AngularMotor;
using BallSocket = Jitter2.Dynamics.Constraints.BallSocket;
using HingeAngle = Jitter2.Dynamics.Constraints.HingeAngle;
using JWorld = Jitter2.World;

namespace Longshot.Engine.Physics;

/// <summary>
/// Lets the body turn about one <see cref="Axis"/> (in the object's local axes) through the anchor. The
/// hinge angle counts in degrees from the rest pose, positive turning right-handed about the axis; it can be
/// held within <see cref="Limits"/>, driven by a <see cref="Motor"/> and pulled by a <see cref="Spring"/>.
/// </summary>
public sealed class HingeJoint : Joint
{
    private Vector3 _axis = Vector3.UnitX;
    private bool _useLimits;
    private JointLimits _limits = new(-45f, 45f);
    private bool _useMotor;
    private JointMotor _motor;
    private bool _useSpring;
    private JointSpring _spring;
    private BallSocket? _socket;
    private HingeAngle? _angle;
    /// <summary>
    /// Exists only while the joint is built with the motor switched on, so code that uses it must
    /// allow for null.
    /// </summary>
    private AngularMotor? _drive;

    /// <summary>The hinge axis in the object's local axes (unit length).</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            _axis = CheckAxis(value, _axis, "hinge axis");
            Invalidate();
        }
    }

    /// <summary>
    /// Every assignment forces a rebuild, even one that repeats the current value. The rebuild
    /// reuses the stored rest pose, so the limits keep their zero angle.
    /// </summary>
    public bool UseLimits
    {
        get => _useLimits;
        set
        {
            _useLimits = value;
            Invalidate();
        }
    }

    /// <summary>Smallest and largest hinge angle in degrees (within -180 … 180; a reversed pair is swapped).</summary>
    public JointLimits Limits
    {
        get => _limits;
        set
        {
            // A non-finite end keeps its old value, then each end is clamped before the pair is
            // ordered: (200, -30) clamps to (180, -30) and is stored as (-30, 180).
            float min = CheckAngle(value.Min, -180f, 180f, _limits.Min, "hinge limit");
            float max = CheckAngle(value.Max, -180f, 180f, _limits.Max, "hinge limit");
            _limits = min <= max ? new JointLimits(min, max) : new JointLimits(max, min);
            Invalidate();
        }
    }

    public bool UseMotor
    {
        get => _useMotor;
        set
        {
            _useMotor = value;
            Invalidate();
        }
    }

    public JointMotor Motor
    {
        get => _motor;
        set
        {
            if (!float.IsFinite(value.TargetVelocity) || !float.IsFinite(value.Force) || value.Force < 0f)
            {
                Log.Warning($"{this}: motor {value} needs a finite speed and a force of zero or more; kept {_motor}");
                return;
            }
            _motor = value;
            // A running motor takes the new values without a rebuild; otherwise they wait in the
            // field until the constraints are made. The body is woken because a sleeping one would
            // not respond to the new target.
            if (_drive is { IsValid: true })
            {
                _drive.TargetVelocity = value.TargetVelocity * (MathF.PI / 180f);
                _drive.MaximumTorque = value.Force;
                _drive.Body2.SetActivationState(true);
            }
        }
    }

    public bool UseSpring
    {
        get => _useSpring;
        // No rebuild is needed, since the spring is no constraint and the switch is read before
        // each step.
        set => _useSpring = value;
    }

    public JointSpring Spring
    {
        get => _spring;
        set
        {
            if (!float.IsFinite(value.Spring) || !float.IsFinite(value.Damper) || !float.IsFinite(value.TargetPosition)
                || value.Spring < 0f || value.Damper < 0f)
            {
                Log.Warning($"{this}: spring {value} needs finite values and no negative spring or damper; kept {_spring}");
                return;
            }
            _spring = value;
        }
    }

    /// <summary>The hinge angle in degrees from the rest pose (0 before the joint was first made).</summary>
    public float Angle
    {
        // Measured from the objects' transforms, whereas the spring uses the simulation's poses. A
        // missing or destroyed connected body counts as the unrotated world frame.
        get
        {
            Rigidbody? body = Body;
            if (!HasRest || body is null)
            {
                return 0f;
            }
            Rigidbody? other = ConnectedBody;
            Quaternion rotB = other is not null && !other.IsDestroyed ? other.Transform.Rotation : Quaternion.Identity;
            return TwistAbout(rotB, body.Transform.Rotation) * (180f / MathF.PI);
        }
    }

    /// <summary>Turning speed of the hinge in degrees per second.</summary>
    public float Velocity
    {
        get
        {
            Rigidbody? body = Body;
            if (body is null)
            {
                return 0f;
            }
            Rigidbody? other = ConnectedBody;
            Vector3 axis = Vector3.Transform(_axis, body.Transform.Rotation);
            Vector3 w = body.AngularVelocity - (other is not null && !other.IsDestroyed ? other.AngularVelocity : Vector3.Zero);
            return Vector3.Dot(w, axis) * (180f / MathF.PI);
        }
    }

    /// <summary>Angle in radians of this body's turn about the hinge axis away from its rest orientation.</summary>
    private float TwistAbout(Quaternion rotB, Quaternion rotA)
    {
        // The turn away from rest, expressed in this body's own axes, so the local axis can be
        // used directly. For a turn t about it, the projected vector part is sin(t/2) and W is
        // cos(t/2), which makes twice the arctangent equal t.
        Quaternion delta = Quaternion.Conjugate(Quaternion.Normalize(rotB * RestRotation)) * rotA;
        float along = delta.X * _axis.X + delta.Y * _axis.Y + delta.Z * _axis.Z;
        float angle = 2f * MathF.Atan2(along, delta.W);
        // Doubling can leave the range of half a turn either way, because a quaternion and its
        // negation mean the same rotation. A 30° turn in negated form gives 2 × -165° = -330°, and
        // adding 360° restores 30°.
        if (angle > MathF.PI)
        {
            angle -= 2f * MathF.PI;
        }
        else if (angle < -MathF.PI)
        {
            angle += 2f * MathF.PI;
        }
        return angle;
    }

    private protected override void CreateConstraints(JWorld native, RigidBody first, RigidBody second, Vector3 anchor, Vector3 connectedAnchor,
        Quaternion rotation)
    {
        // The rotation passed in is this body's rest orientation, and the base class holds the
        // body in that pose during this call, so the hinge angle starts at zero there.
        Vector3 axis = Vector3.Normalize(Vector3.Transform(_axis, rotation));
        _socket = native.CreateConstraint<BallSocket>(first, second);
        _socket.Initialize(anchor);
        // Initializing puts both anchors at one point; the first body's anchor is then moved to
        // the connected anchor, which may have been set elsewhere.
        _socket.Anchor1 = connectedAnchor;
        _angle = native.CreateConstraint<HingeAngle>(first, second);
        _angle.Initialize(axis, _useLimits ? AngularLimit.FromDegree(_limits.Min, _limits.Max) : AngularLimit.Full);
        _angle.LimitSoftness = LimitSoftness;
        _angle.LimitBias = LimitBias;
        if (_useMotor)
        {
            _drive = native.CreateConstraint<AngularMotor>(first, second);
            _drive.Initialize(axis);
            _drive.TargetVelocity = _motor.TargetVelocity * (MathF.PI / 180f);
            _drive.MaximumTorque = _motor.Force;
        }
    }

    /// <summary>
    /// Also runs after a failed build, when only some of the constraints may exist.
    /// </summary>
    private protected override void RemoveConstraints(JWorld native)
    {
        Drop(native, ref _socket);
        Drop(native, ref _angle);
        Drop(native, ref _drive);
    }

    private protected override void ResetWarmStart()
    {
        _socket?.ResetWarmStart();
        _angle?.ResetWarmStart();
        _drive?.ResetWarmStart();
    }

    /// <summary>
    /// Dividing an impulse by the substep gives the mean load: 2 N·s over 0.005 s is 400 N. The
    /// motor's impulse is not included in the torque.
    /// </summary>
    private protected override void Loads(float substep, out float force, out float torque)
    {
        force = _socket is { IsValid: true } ? ((Vector3)_socket.Impulse).Length() / substep : 0f;
        torque = _angle is { IsValid: true } ? ((Vector3)_angle.Impulse).Length() / substep : 0f;
    }

    private protected override void ApplyForces(Rigidbody body, Rigidbody? other, float dt)
    {
        if (!_useSpring || (_spring.Spring <= 0f && _spring.Damper <= 0f))
        {
            return;
        }
        // The base class calls this only with both bodies in the world, which reading their
        // simulated poses requires.
        PoseOf(body, out _, out Quaternion rotA);
        Quaternion rotB = Quaternion.Identity;
        Vector3 wB = Vector3.Zero;
        if (other is not null)
        {
            PoseOf(other, out _, out rotB);
            wB = other.AngularVelocity;
        }
        const float toDegrees = 180f / MathF.PI;
        Vector3 axis = Vector3.Transform(_axis, rotA);
        float angle = TwistAbout(rotB, rotA) * toDegrees;
        float speed = Vector3.Dot(body.AngularVelocity - wB, axis) * toDegrees;
        // Spring and damper act per degree. With spring 2, target 30, angle 10, damper 0.5 and
        // speed 20, the torque is 2 × 20 - 0.5 × 20 = 30.
        float torque = _spring.Spring * (_spring.TargetPosition - angle) - _spring.Damper * speed;
        if (MathF.Abs(torque) < 1e-6f)
        {
            return;
        }
        body.AddTorque(axis * torque);
        // The equal and opposite torque keeps the spring from adding net spin to the pair.
        other?.AddTorque(-axis * torque);
    }
}
