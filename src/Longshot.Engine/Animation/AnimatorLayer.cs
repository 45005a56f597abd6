using Longshot.Engine.Core;

namespace Longshot.Engine.Animation;

/// <summary>
/// One layer of a controller: its states, groups of states and any-state transitions, with a default weight,
/// a blend mode and an IK pass switch. Made by the controller's <c>AddLayer</c>, then filled with states.
/// </summary>
public sealed class AnimatorLayer
{
    private readonly Dictionary<string, AnimatorState> _byName = new(StringComparer.Ordinal);
    private AnimatorState? _default;

    internal AnimatorLayer(AnimatorController controller, string name, int index)
    {
        Controller = controller;
        Name = name;
        Index = index;
    }

    public AnimatorController Controller { get; }

    public string Name { get; }

    public int Index { get; }

    /// <summary>Weight a fresh animator gives the layer (the base layer is always 1).</summary>
    public float DefaultWeight { get; set; } = 1f;

    public AnimatorBlendMode BlendMode { get; set; }

    /// <summary>Whether the animator's IK pass calls <c>OnAnimatorIK</c> for this layer.</summary>
    public bool IkPass { get; set; } = true;

    internal List<AnimatorState> States { get; } = new();

    internal List<AnimatorStateGroup> Groups { get; } = new();

    internal List<AnimatorTransition> AnyStateTransitions { get; } = new();

    public IReadOnlyList<AnimatorState> AllStates => States;

    /// <summary>The state the layer starts in (the first state added unless set).</summary>
    public AnimatorState? DefaultState
    {
        get => _default ?? (States.Count > 0 ? States[0] : null);
        set
        {
            if (value != null && value.Layer != this)
            {
                Log.Warning($"layer '{Name}': default state '{value.Name}' belongs to another layer");
                return;
            }
            _default = value;
            Controller.Changed();
        }
    }

    public AnimatorState AddState(string name, PoseClip? clip = null, float speed = 1f) => AddState(name, clip, speed, null);

    internal AnimatorState AddState(string name, PoseClip? clip, float speed, AnimatorStateGroup? group)
    {
        if (string.IsNullOrEmpty(name))
        {
            name = "State " + States.Count;
        }
        var state = new AnimatorState(this, name, clip, group, States.Count) { Speed = speed };
        if (_byName.ContainsKey(state.Name) || _byName.ContainsKey(state.FullName))
        {
            Log.Warning($"layer '{Name}': state name '{state.FullName}' is used twice; look-ups find the first");
        }
        else
        {
            _byName[state.Name] = state;
            _byName[state.FullName] = state;
        }
        States.Add(state);
        group?.States.Add(state);
        Controller.Changed();
        return state;
    }

    /// <summary>A named group of states with its own entry, shared outgoing transitions and enter hooks.</summary>
    public AnimatorStateGroup AddGroup(string name)
    {
        var group = new AnimatorStateGroup(this, string.IsNullOrEmpty(name) ? "Group " + Groups.Count : name);
        Groups.Add(group);
        Controller.Changed();
        return group;
    }

    /// <summary>A transition tested whatever state the layer is in (it may cut into a running cross-fade).</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination, float duration = 0.15f)
    {
        var t = new AnimatorTransition(destination, null, duration);
        AnyStateTransitions.Add(t);
        Controller.Changed();
        return t;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorStateGroup destination, float duration = 0.15f)
    {
        var t = new AnimatorTransition(null, destination, duration);
        AnyStateTransitions.Add(t);
        Controller.Changed();
        return t;
    }

    public AnimatorState? FindState(string name) => _byName.TryGetValue(name, out AnimatorState? s) ? s : null;

    public AnimatorStateGroup? FindGroup(string name)
    {
        for (int i = 0; i < Groups.Count; i++)
        {
            if (Groups[i].Name == name)
            {
                return Groups[i];
            }
        }
        return null;
    }

    internal void Compile()
    {
        for (int i = 0; i < States.Count; i++)
        {
            States[i].LayerPath = Name + "." + States[i].FullName;
        }
    }
}
