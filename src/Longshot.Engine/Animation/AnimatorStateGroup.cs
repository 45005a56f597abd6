using Longshot.Engine.Core;

namespace Longshot.Engine.Animation;

/// <summary>
/// A group of states (a sub-state machine). Transitions that lead into the group run its entry transitions,
/// in order, to pick the state (the default state when none holds); the group's own transitions are tested
/// from every state in it.
/// </summary>
/// <remarks>
/// Its behaviours hear <see cref="StateBehaviour.OnGroupEnter"/> whenever the layer moves into the group from
/// outside or through a transition that targets the group, and <see cref="StateBehaviour.OnGroupExit"/> when
/// it leaves; moves between states of the group call neither.
/// </remarks>
public sealed class AnimatorStateGroup
{
    private AnimatorState? _default;

    internal AnimatorStateGroup(AnimatorLayer layer, string name)
    {
        Layer = layer;
        Name = name;
    }

    public AnimatorLayer Layer { get; }

    public string Name { get; }

    internal List<AnimatorState> States { get; } = new();

    internal List<AnimatorTransition> Transitions { get; } = new();

    internal List<AnimatorTransition> EntryTransitions { get; } = new();

    internal List<StateBehaviour> Behaviours { get; } = new();

    public IReadOnlyList<AnimatorState> Members => States;

    /// <summary>The state entered when no entry transition holds (the first state added unless set).</summary>
    public AnimatorState? DefaultState
    {
        get => _default ?? (States.Count > 0 ? States[0] : null);
        set
        {
            if (value != null && value.Group != this)
            {
                Log.Warning($"group '{Name}': default state '{value.Name}' is not in the group");
                return;
            }
            _default = value;
        }
    }

    public AnimatorState AddState(string name, PoseClip? clip = null, float speed = 1f) => Layer.AddState(name, clip, speed, this);

    /// <summary>An entry choice: when its conditions hold as the group is entered, the layer goes to <paramref name="state"/>.</summary>
    public AnimatorTransition AddEntryTransition(AnimatorState state)
    {
        if (state.Group != this)
        {
            Log.Warning($"group '{Name}': entry state '{state.Name}' is not in the group");
        }
        var t = new AnimatorTransition(state, null, 0f) { IsEntry = true };
        EntryTransitions.Add(t);
        Layer.Controller.Changed();
        return t;
    }

    /// <summary>A transition tested from every state of the group (after the state's own ones).</summary>
    public AnimatorTransition AddTransition(AnimatorState destination, float duration = 0.15f)
    {
        var t = new AnimatorTransition(destination, null, duration);
        Transitions.Add(t);
        Layer.Controller.Changed();
        return t;
    }

    public AnimatorTransition AddTransition(AnimatorStateGroup destination, float duration = 0.15f)
    {
        var t = new AnimatorTransition(null, destination, duration);
        Transitions.Add(t);
        Layer.Controller.Changed();
        return t;
    }

    public T AddBehaviour<T>(T behaviour) where T : StateBehaviour
    {
        Behaviours.Add(behaviour);
        return behaviour;
    }

    public override string ToString() => Name;
}
