using Longshot.Engine.Core;

namespace Longshot.Engine.Physics;

/// <summary>
/// The bone transforms of a humanoid, for <see cref="Ragdoll.Build"/>. Each bone's origin is its joint with
/// the bone above (hip, knee, shoulder, elbow, neck, the pelvis at the bottom of the spine). The pelvis,
/// chest, head and both legs are required; arms, feet and hands are optional (feet and hands only size the
/// limb above them).
/// </summary>
public sealed class HumanoidBones
{
    public Transform? Pelvis { get; set; }
    public Transform? Chest { get; set; }
    public Transform? Head { get; set; }
    public Transform? LeftUpperLeg { get; set; }
    public Transform? LeftLowerLeg { get; set; }
    public Transform? LeftFoot { get; set; }
    public Transform? RightUpperLeg { get; set; }
    public Transform? RightLowerLeg { get; set; }
    public Transform? RightFoot { get; set; }
    public Transform? LeftUpperArm { get; set; }
    public Transform? LeftLowerArm { get; set; }
    public Transform? LeftHand { get; set; }
    public Transform? RightUpperArm { get; set; }
    public Transform? RightLowerArm { get; set; }
    public Transform? RightHand { get; set; }
}
