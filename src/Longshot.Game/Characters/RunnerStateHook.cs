using Longshot.Engine.Animation;
using Longshot.Engine.Core;
using Longshot.Engine.Navigation;

namespace Longshot.Game.Characters;

/// <summary>
/// Animator state hook for runners: on every update of a state that carries it, while the animator plays
/// "run" on layer 0, clears the agent's stopped flag and sets its speed to 2.
/// It leaves <see cref="StabbingEnemy"/> alone. The object needs a navigation agent.
/// </summary>
public class RunnerStateHook : StateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (animator.GameObject.GetComponent<NavMeshAgent>() == null)
        {
            Log.Warning($"{animator.GameObject}: a running state needs a navigation agent on the object; there is none");
        }
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (!animator.GetCurrentStateInfo(0).IsName("run"))
        {
            return;
        }
        NavMeshAgent? agent = animator.GameObject.GetComponent<NavMeshAgent>();
        if (agent != null)
        {
            agent.IsStopped = false;
            agent.Speed = LieDownRunHook.RunSpeed;
        }
    }
}
