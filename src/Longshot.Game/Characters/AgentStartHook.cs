using Longshot.Engine.Animation;
using Longshot.Engine.Core;
using Longshot.Engine.Navigation;

namespace Longshot.Game.Characters;

/// <summary>
/// Animator state hook: when a state that carries it is entered, switches on the navigation agent and the
/// <see cref="AgentFollow"/> of the animator's object, whichever of the two the object has.
/// </summary>
public class AgentStartHook : StateBehaviour
{
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        GameObject go = animator.GameObject;
        NavMeshAgent? agent = go.GetComponent<NavMeshAgent>();
        if (agent != null)
        {
            agent.Enabled = true;
        }
        AgentFollow? follow = go.GetComponent<AgentFollow>();
        if (follow != null)
        {
            follow.Enabled = true;
        }
    }
}
