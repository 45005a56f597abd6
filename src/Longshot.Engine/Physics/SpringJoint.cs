/*
 * Computes a damped spring force between two anchors and adds it to the joined bodies directly.
 * ApplyForces does the work: it places both anchors in the world, measures how far their distance
 * lies outside the allowed range, and pushes or pulls along the line between them. It leaves the
 * size of that force in _load, which Loads then reports. The property setters keep 0 <= minimum <=
 * maximum, and ApplyForces relies on that order.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Longshot.Engine.Core;
using JWorld = Jitter2.World;

namespace Longshot.Engine.Physics;

/// <summary>
/// Pulls the anchor and the connected anchor together like a spring while their distance is outside
/// <see cref="MinDistance"/> … <see cref="MaxDistance"/>: a force of <see cref="Spring"/> per unit beyond the
/// range plus <see cref="Damper"/> per unit per second of the anchors' speed apart. Within the range it is
/// slack.
/// </summary>
public sealed class SpringJoint : Joint
{
    private float _spring = 10f;
    private float _damper = 0.2f;
    private float _minDistance;
    private float _maxDistance;
    private float _load;

    public float Spring
    {
        get => _spring;
        set => SetNonNegative(ref _spring, value, "spring");
    }

    public float Damper
    {
        get => _damper;
        set => SetNonNegative(ref _damper, value, "damper");
    }

    public float MinDistance
    {
        get => _minDistance;
        set
        {
            SetNonNegative(ref _minDistance, value, "minimum distance");
            // Raising the minimum past the maximum drags the maximum along. With a range of 0 to
            // 2, setting 3 gives 3 to 3. A rejected value changes nothing here, since the order
            // already held.
            if (_maxDistance < _minDistance)
            {
                _maxDistance = _minDistance;
            }
        }
    }

    public float MaxDistance
    {
        get => _maxDistance;
        set
        {
            SetNonNegative(ref _maxDistance, value, "maximum distance");
            if (_minDistance > _maxDistance)
            {
                _minDistance = _maxDistance;
            }
        }
    }

    /// <summary>Distance between the two anchors now.</summary>
    public float Distance => Vector3.Distance(WorldAnchor, WorldConnectedAnchor);

    private void SetNonNegative(ref float field, float value, string what)
    {
        // NaN compares false with everything, so the sign test alone would let it through.
        if (!float.IsFinite(value) || value < 0f)
        {
            Log.Warning($"{this}: {what} {value} must be zero or more; kept {field}");
            return;
        }
        field = value;
    }

    private protected override void CreateConstraints(JWorld native, RigidBody first, RigidBody second, Vector3 anchor, Vector3 connectedAnchor,
        Quaternion rotation)
    {
        // A spring is a force applied before each step; it needs no constraint of the solver.
    }

    private protected override void RemoveConstraints(JWorld native) => _load = 0f;

    private protected override void ResetWarmStart()
    {
    }

    private protected override void Loads(float substep, out float force, out float torque)
    {
        // _load is already a force, not an impulse, so the substep is not needed to convert it.
        force = _load;
        torque = 0f;
    }

    private protected override void ApplyForces(Rigidbody body, Rigidbody? other, float dt)
    {
        // Cleared first so that the early returns below report no load instead of the previous
        // step's.
        _load = 0f;
        PoseOf(body, out Vector3 posA, out Quaternion rotA);
        Vector3 pA = posA + Vector3.Transform(Anchor * body.Transform.LossyScale, rotA);
        Vector3 pB;
        Vector3 vB = Vector3.Zero;
        if (other is not null)
        {
            PoseOf(other, out Vector3 posB, out Quaternion rotB);
            pB = posB + Vector3.Transform(ConnectedAnchor * other.Transform.LossyScale, rotB);
            vB = other.Velocity + Vector3.Cross(other.AngularVelocity, pB - (Vector3)other.Body!.Position);
        }
        else
        {
            // Without a second body, ConnectedAnchor is used as a world point that stands still.
            pB = ConnectedAnchor;
        }
        Vector3 comA = (Vector3)body.Body!.Position;
        Vector3 vA = body.Velocity + Vector3.Cross(body.AngularVelocity, pA - comA);
        Vector3 offset = pB - pA;
        float distance = offset.Length();
        // Signed: with a range of 1 to 2, distance 3 gives +1 (pull) and 0.4 gives -0.6 (push).
        float stretch = distance > _maxDistance ? distance - _maxDistance : distance < _minDistance ? distance - _minDistance : 0f;
        // Nearly coincident anchors give no usable direction to divide out.
        if (stretch == 0f || distance < 1e-6f)
        {
            return;
        }
        Vector3 dir = offset / distance;
        // The dot product is positive while the anchors separate, so damping adds to the pull then
        // and reduces it as they close.
        float magnitude = _spring * stretch + _damper * Vector3.Dot(vB - vA, dir);
        if (MathF.Abs(magnitude) < 1e-6f)
        {
            return;
        }
        Vector3 force = dir * magnitude;
        _load = MathF.Abs(magnitude);
        body.AddForce(force);
        // The force acts at the anchor, so its lever arm from the body's position adds a turning
        // part.
        body.AddTorque(Vector3.Cross(pA - comA, force));
        if (other is not null)
        {
            other.AddForce(-force);
            other.AddTorque(Vector3.Cross(pB - (Vector3)other.Body!.Position, -force));
        }
    }
}
