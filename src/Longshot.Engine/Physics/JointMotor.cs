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

/// <summary>A hinge motor: it turns the hinge at <see cref="TargetVelocity"/> (degrees per second) with at most <see cref="Force"/> of torque.</summary>
public readonly record struct JointMotor(float TargetVelocity, float Force);
