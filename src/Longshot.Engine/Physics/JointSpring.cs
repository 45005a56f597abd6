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

/// <summary>
/// A hinge spring: a torque of <see cref="Spring"/> per degree away from <see cref="TargetPosition"/> (degrees),
/// less <see cref="Damper"/> per degree per second of the hinge's turning speed.
/// </summary>
public readonly record struct JointSpring(float Spring, float Damper, float TargetPosition);
