namespace Longshot.Engine.Physics;

/// <summary>
/// Angle limits of a hinge, in degrees from the pose the joint was made in.
/// <see cref="Min"/> is the furthest turn one way (usually negative), <see cref="Max"/> the other way.
/// </summary>
public readonly record struct JointLimits(float Min, float Max);
