namespace Longshot.Engine.Animation;

/// <summary>
/// A hook attached to animator states or groups of states. The animator calls it on the frame a state starts
/// (<see cref="OnStateEnter"/>, at the start of a cross-fade into it), on every later frame the state plays
/// (<see cref="OnStateUpdate"/>, also while it fades in or out), and when it stops
/// (<see cref="OnStateExit"/>, when a cross-fade out of it ends).
/// </summary>
/// <remarks>
/// Groups get <see cref="OnGroupEnter"/> and <see cref="OnGroupExit"/>. One instance serves every animator
/// that uses the controller.
/// </remarks>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
    }

    /// <summary>The layer moved into the group, before its entry picked the state.</summary>
    public virtual void OnGroupEnter(Animator animator, AnimatorStateGroup group, int layerIndex)
    {
    }

    public virtual void OnGroupExit(Animator animator, AnimatorStateGroup group, int layerIndex)
    {
    }
}
