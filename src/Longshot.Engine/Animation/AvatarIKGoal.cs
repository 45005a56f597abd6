namespace Longshot.Engine.Animation;

/// <summary>
/// The four limb ends an animator can pin: the left and right foot and hand.
/// Game code sets their goals from <c>OnAnimatorIK</c>; the animator bends the limb toward them.
/// </summary>
public enum AvatarIKGoal
{
    LeftFoot = 0,
    RightFoot = 1,
    LeftHand = 2,
    RightHand = 3,
}
