using Longshot.Engine.Animation;
using Longshot.Engine.Timing;

namespace Longshot.Game.Characters;

/// <summary>
/// Hook on a group of idle states: each time the animator moves into the group, its integer parameter "idle"
/// gets a random variant from 0 to 4, which the group's entry uses to pick the state. Entering a single state of
/// the group does nothing.
/// </summary>
public class IdleVariantHook : StateBehaviour
{
    /// <summary>Number of idle variants.</summary>
    public const int Variants = 5;

    public override void OnGroupEnter(Animator animator, AnimatorStateGroup group, int layerIndex)
    {
        animator.SetInteger("idle", Rand.Range(0, Variants));
    }
}
