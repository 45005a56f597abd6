using System.Numerics;
using Jitter2.Dynamics;
using BallSocket = Jitter2.Dynamics.Constraints.BallSocket;
using FixedAngle = Jitter2.Dynamics.Constraints.FixedAngle;
using JWorld = Jitter2.World;

namespace Longshot.Engine.Physics;

/// <summary>
/// Holds two bodies (or a body and the world) rigidly together in their rest pose.
/// Like every joint it can be given a <see cref="Joint.BreakForce"/>, past which it lets go.
/// </summary>
public sealed class FixedJoint : Joint
{
    private BallSocket? _socket;
    private FixedAngle? _angle;

    private protected override void CreateConstraints(JWorld native, RigidBody first, RigidBody second, Vector3 anchor, Vector3 connectedAnchor,
        Quaternion rotation)
    {
        _socket = native.CreateConstraint<BallSocket>(first, second);
        _socket.Initialize(anchor);
        _socket.Anchor1 = connectedAnchor;
        _angle = native.CreateConstraint<FixedAngle>(first, second);
        _angle.Initialize();
    }

    private protected override void RemoveConstraints(JWorld native)
    {
        Drop(native, ref _socket);
        Drop(native, ref _angle);
    }

    private protected override void ResetWarmStart()
    {
        _socket?.ResetWarmStart();
        _angle?.ResetWarmStart();
    }

    private protected override void Loads(float substep, out float force, out float torque)
    {
        force = _socket is { IsValid: true } ? ((Vector3)_socket.Impulse).Length() / substep : 0f;
        torque = _angle is { IsValid: true } ? ((Vector3)_angle.Impulse).Length() / substep : 0f;
    }
}
