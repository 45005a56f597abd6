using System.Numerics;
using Jitter2.Dynamics;
using AngularLimit = Jitter2.Dynamics.Constraints.AngularLimit;
using BallSocket = Jitter2.Dynamics.Constraints.BallSocket;
using EllipticalConeLimit = Jitter2.Dynamics.Constraints.EllipticalConeLimit;
using JWorld = Jitter2.World;
using TwistAngle = Jitter2.Dynamics.Constraints.TwistAngle;

namespace Longshot.Engine.Physics;

/// <summary>
/// A ball-and-socket joint for limbs: it twists about <see cref="Axis"/> and swings about the two axes
/// across it, each within its own limits. Ragdolls link their bones with it.
/// </summary>
/// <remarks>
/// The body twists about <see cref="Axis"/> (the limb's length, in the object's local axes) between
/// <see cref="LowTwistLimit"/> and <see cref="HighTwistLimit"/> degrees, and that axis swings away from its
/// rest direction by at most <see cref="Swing1Limit"/> degrees when turning about <see cref="SwingAxis"/> and
/// <see cref="Swing2Limit"/> degrees when turning about the axis across both.
/// </remarks>
public sealed class CharacterJoint : Joint
{
    private Vector3 _axis = Vector3.UnitY;
    private Vector3 _swingAxis = Vector3.UnitX;
    private float _lowTwist = -20f;
    private float _highTwist = 20f;
    private float _swing1 = 40f;
    private float _swing2 = 40f;
    private BallSocket? _socket;
    private TwistAngle? _twist;
    private EllipticalConeLimit? _cone;

    /// <summary>The twist axis in the object's local axes.</summary>
    public Vector3 Axis
    {
        get => _axis;
        set
        {
            _axis = CheckAxis(value, _axis, "twist axis");
            Invalidate();
        }
    }

    /// <summary>The axis of the first swing in the object's local axes (made square to <see cref="Axis"/>).</summary>
    public Vector3 SwingAxis
    {
        get => _swingAxis;
        set
        {
            _swingAxis = CheckAxis(value, _swingAxis, "swing axis");
            Invalidate();
        }
    }

    /// <summary>Smallest twist in degrees (-180 … 0).</summary>
    public float LowTwistLimit
    {
        get => _lowTwist;
        set
        {
            _lowTwist = CheckAngle(value, -180f, 0f, _lowTwist, "low twist limit");
            Invalidate();
        }
    }

    /// <summary>Largest twist in degrees (0 … 180).</summary>
    public float HighTwistLimit
    {
        get => _highTwist;
        set
        {
            _highTwist = CheckAngle(value, 0f, 180f, _highTwist, "high twist limit");
            Invalidate();
        }
    }

    /// <summary>Largest swing about <see cref="SwingAxis"/> in degrees (1 … 179).</summary>
    public float Swing1Limit
    {
        get => _swing1;
        set
        {
            _swing1 = CheckAngle(value, 1f, 179f, _swing1, "swing limit");
            Invalidate();
        }
    }

    /// <summary>Largest swing about the axis across <see cref="Axis"/> and <see cref="SwingAxis"/> in degrees (1 … 179).</summary>
    public float Swing2Limit
    {
        get => _swing2;
        set
        {
            _swing2 = CheckAngle(value, 1f, 179f, _swing2, "swing limit");
            Invalidate();
        }
    }

    /// <summary>Angle in degrees between the twist axis and its rest direction.</summary>
    public float SwingAngle
    {
        get
        {
            Rigidbody? body = Body;
            if (!HasRest || body is null)
            {
                return 0f;
            }
            Rigidbody? other = ConnectedBody;
            Quaternion rotB = other is not null && !other.IsDestroyed ? other.Transform.Rotation : Quaternion.Identity;
            Vector3 rest = Vector3.Transform(_axis, rotB * RestRotation);
            Vector3 now = Vector3.Transform(_axis, body.Transform.Rotation);
            return MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(rest), Vector3.Normalize(now)), -1f, 1f)) * (180f / MathF.PI);
        }
    }

    private protected override void CreateConstraints(JWorld native, RigidBody first, RigidBody second, Vector3 anchor, Vector3 connectedAnchor,
        Quaternion rotation)
    {
        Vector3 axis = Vector3.Normalize(Vector3.Transform(_axis, rotation));
        Vector3 swing = Vector3.Transform(_swingAxis, rotation);
        swing -= axis * Vector3.Dot(swing, axis);
        swing = Direction(swing, Perpendicular(axis));
        // Turning about the swing axis tilts the twist axis towards swing × axis.
        Vector3 reference = Vector3.Normalize(Vector3.Cross(swing, axis));
        _socket = native.CreateConstraint<BallSocket>(first, second);
        _socket.Initialize(anchor);
        _socket.Anchor1 = connectedAnchor;
        _twist = native.CreateConstraint<TwistAngle>(first, second);
        _twist.Initialize(axis, axis, AngularLimit.FromDegree(_lowTwist, _highTwist));
        _cone = native.CreateConstraint<EllipticalConeLimit>(first, second);
        _cone.Initialize(axis, axis, reference, AngularLimit.FromDegree(0f, _swing1), AngularLimit.FromDegree(0f, _swing2));
        _twist.Softness = LimitSoftness;
        _twist.Bias = LimitBias;
        _cone.Softness = LimitSoftness;
        _cone.Bias = LimitBias;
    }

    private static Vector3 Perpendicular(Vector3 axis)
    {
        Vector3 other = MathF.Abs(axis.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        return Vector3.Normalize(Vector3.Cross(axis, other));
    }

    private protected override void RemoveConstraints(JWorld native)
    {
        Drop(native, ref _socket);
        Drop(native, ref _twist);
        Drop(native, ref _cone);
    }

    private protected override void ResetWarmStart()
    {
        _socket?.ResetWarmStart();
        _twist?.ResetWarmStart();
        _cone?.ResetWarmStart();
    }

    private protected override void Loads(float substep, out float force, out float torque)
    {
        force = _socket is { IsValid: true } ? ((Vector3)_socket.Impulse).Length() / substep : 0f;
        float twist = _twist is { IsValid: true } ? MathF.Abs(_twist.Impulse) : 0f;
        float cone = _cone is { IsValid: true } ? MathF.Abs(_cone.Impulse) : 0f;
        torque = (twist + cone) / substep;
    }
}
