namespace Longshot.Engine.Physics;

/// <summary>Angle limits of a hinge, in degrees from the pose the joint was made in.</summary>
public readonly record struct JointLimits(float Min, float Max);
