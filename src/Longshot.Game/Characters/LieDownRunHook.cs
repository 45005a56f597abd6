using Longshot.Engine.Animation;
using Longshot.Engine.Core;
using Longshot.Engine.Navigation;

namespace Longshot.Game.Characters;

/// <summary>
/// Animator state hook for characters that lie down and then run: "layDown" and "layDown1" switch the
/// object's <see cref="StabbingEnemy"/> off and stop its agent, "run" switches it on and sends the agent off
/// at speed 2. The object needs a navigation agent and a <see cref="StabbingEnemy"/>.
/// </summary>
/// <remarks>
/// Each test reads the state the animator is playing on layer 0 (during a cross-fade that is still the state
/// being left, not the one passed in), so the lying states are best entered without a blend. On entering a
/// state that carries the hook the tests run in this order: "layDown", "run", "layDown1". On every later
/// update of such a state only the "run" test is made.
/// </remarks>
public class LieDownRunHook : StateBehaviour
{
    /// <summary>Agent speed while running, in metres per second.</summary>
    public const float RunSpeed = 2f;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        GameObject go = animator.GameObject;
        NavMeshAgent? agent = go.GetComponent<NavMeshAgent>();
        StabbingEnemy? enemy = go.GetComponent<StabbingEnemy>();
        if (agent == null || enemy == null)
        {
            Log.Warning($"{go}: a lying-down and running state needs a navigation agent and an enemyAI on the object; "
                + (agent == null ? "there is no agent" : "there is no enemyAI"));
        }
        AnimatorStateInfo current = animator.GetCurrentStateInfo(0);
        if (current.IsName("layDown"))
        {
            Lie(agent, enemy);
        }
        if (current.IsName("run"))
        {
            Run(agent, enemy);
        }
        if (current.IsName("layDown1"))
        {
            Lie(agent, enemy);
        }
    }

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (animator.GetCurrentStateInfo(0).IsName("run"))
        {
            GameObject go = animator.GameObject;
            Run(go.GetComponent<NavMeshAgent>(), go.GetComponent<StabbingEnemy>());
        }
    }

    private static void Lie(NavMeshAgent? agent, StabbingEnemy? enemy)
    {
        if (enemy != null)
        {
            enemy.Enabled = false;
        }
        if (agent != null)
        {
            agent.IsStopped = true;
        }
    }

    private static void Run(NavMeshAgent? agent, StabbingEnemy? enemy)
    {
        if (enemy != null)
        {
            enemy.Enabled = true;
        }
        if (agent != null)
        {
            agent.IsStopped = false;
            agent.Speed = RunSpeed;
        }
    }
}
