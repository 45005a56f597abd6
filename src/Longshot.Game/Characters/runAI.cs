using Longshot.Engine.Core;
using Longshot.Engine.Navigation;

namespace Longshot.Game.Characters;

/// <summary>
/// Makes the navigation agent of its object follow <see cref="targetToFollew"/>: every physics step the agent's
/// destination becomes the target's current position. The animator's running states switch the component on
/// (<see cref="statechecker"/>); while it is off the agent keeps the last destination it was given.
/// </summary>
public class runAI : Behaviour
{
    /// <summary>The object to follow (scene data).</summary>
    public GameObject? targetToFollew;

    /// <summary>The agent on this object, looked up when the component starts.</summary>
    public NavMeshAgent? agent;

    private bool _warnedNoTarget;

    protected override void Start()
    {
        agent = GetComponent<NavMeshAgent>();
        if (agent == null)
        {
            Log.Warning($"{this}: no navigation agent on the object; it cannot follow anything");
        }
    }

    protected override void FixedUpdate()
    {
        if (agent == null)
        {
            return;
        }
        if (targetToFollew == null || targetToFollew.IsDestroyed)
        {
            if (!_warnedNoTarget)
            {
                _warnedNoTarget = true;
                Log.Warning($"{this}: no object to follow; the agent keeps its last destination");
            }
            return;
        }
        agent.SetDestination(targetToFollew.Transform.Position);
    }
}
