namespace Longshot.Engine.Physics;

/// <summary>
/// A hinge motor: it turns the hinge at <see cref="TargetVelocity"/> (degrees per second) with at most
/// <see cref="Force"/> of torque.
/// </summary>
public readonly record struct JointMotor(float TargetVelocity, float Force);
