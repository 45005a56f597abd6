using Longshot.Engine.Core;
using Longshot.Engine.Navigation;

namespace Longshot.Game.Characters;

/// <summary>
/// Makes the navigation agent of its object follow <see cref="TargetToFollow"/>: every physics step the agent's
/// destination becomes the target's current position. The animator's running states switch the component on
/// (<see cref="AgentStartHook"/>); while it is off the agent keeps the last destination it was given.
/// </summary>
public class AgentFollow : Behaviour
{
    /// <summary>The object to follow (scene data).</summary>
    public GameObject? TargetToFollow;

    /// <summary>The agent on this object, looked up when the component starts.</summary>
    public NavMeshAgent? Agent;

    private bool _warnedNoTarget;

    protected override void Start()
    {
        Agent = GetComponent<NavMeshAgent>();
        if (Agent == null)
        {
            Log.Warning($"{this}: no navigation agent on the object; it cannot follow anything");
        }
    }

    protected override void FixedUpdate()
    {
        if (Agent == null)
        {
            return;
        }
        if (TargetToFollow == null || TargetToFollow.IsDestroyed)
        {
            if (!_warnedNoTarget)
            {
                _warnedNoTarget = true;
                Log.Warning($"{this}: no object to follow; the agent keeps its last destination");
            }
            return;
        }
        Agent.SetDestination(TargetToFollow.Transform.Position);
    }
}
