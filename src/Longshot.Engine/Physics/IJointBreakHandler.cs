using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using AngularLimit = Jitter2.Dynamics.Constraints.AngularLimit;
using AngularMotor = Jitter2.Dynamics.Constraints.AngularMotor;
using BallSocket = Jitter2.Dynamics.Constraints.BallSocket;
using EllipticalConeLimit = Jitter2.Dynamics.Constraints.EllipticalConeLimit;
using FixedAngle = Jitter2.Dynamics.Constraints.FixedAngle;
using HingeAngle = Jitter2.Dynamics.Constraints.HingeAngle;
using JConstraint = Jitter2.Dynamics.Constraints.Constraint;
using JWorld = Jitter2.World;
using TwistAngle = Jitter2.Dynamics.Constraints.TwistAngle;

namespace Longshot.Engine.Physics;

/// <summary>A behaviour that wants to hear when a joint on its object breaks.</summary>
public interface IJointBreakHandler
{
    /// <summary>A joint on this object broke under <paramref name="breakForce"/> (the force or torque that exceeded its limit).</summary>
    void OnJointBreak(float breakForce);
}
