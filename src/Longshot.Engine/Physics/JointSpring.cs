namespace Longshot.Engine.Physics;

/// <summary>
/// A hinge spring: a torque of <see cref="Spring"/> per degree away from <see cref="TargetPosition"/>
/// (degrees), less <see cref="Damper"/> per degree per second of the hinge's turning speed.
/// </summary>
public readonly record struct JointSpring(float Spring, float Damper, float TargetPosition);
