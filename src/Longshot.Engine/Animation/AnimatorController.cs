namespace Longshot.Engine.Animation;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A bool that stays set until a transition that tests it fires (or it is reset).</summary>
    Trigger,
}

/// <summary>How a condition tests its parameter.</summary>
public enum AnimatorConditionMode
{
    /// <summary>A bool parameter is true.</summary>
    True,
    /// <summary>A bool parameter is false.</summary>
    False,
    /// <summary>An int or float parameter is above the threshold.</summary>
    Greater,
    /// <summary>An int or float parameter is below the threshold.</summary>
    Less,
    /// <summary>An int parameter equals the threshold.</summary>
    Equal,
    /// <summary>An int parameter differs from the threshold.</summary>
    NotEqual,
    /// <summary>A trigger parameter is set; firing the transition consumes it.</summary>
    Trigger,
}

/// <summary>How a layer combines with the layers below it.</summary>
public enum AnimatorBlendMode
{
    /// <summary>The layer's pose replaces the joints it moves, mixed in by the layer weight.</summary>
    Override,
    /// <summary>The layer's difference from the rest pose is added on top, scaled by the layer weight.</summary>
    Additive,
}

/// <summary>A parameter declared on a controller, with its starting value.</summary>
public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        Name = name;
        Type = type;
        DefaultValue = defaultValue;
    }

    public string Name { get; }

    public AnimatorParameterType Type { get; }

    /// <summary>Starting value: the float, the int, or 1 for a bool that starts true.</summary>
    public float DefaultValue { get; }
}

/// <summary>
/// A state machine description shared by any number of animators: parameters and layers of states
/// with transitions. Built in code; the animators that use it keep their own parameter values and
/// playing states. Behaviours attached to states and groups are shared too and receive the animator
/// in every call, so they keep per-character data on the character, not in themselves.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorLayer> _layers = new();
    private int _compiledVersion = -1;

    public AnimatorController(string name = "controller")
    {
        Name = name;
    }

    public string Name { get; }

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    public IReadOnlyList<AnimatorLayer> Layers => _layers;

    /// <summary>Raised by every change, so animators know to bind again.</summary>
    internal int Version { get; private set; }

    internal void Changed() => Version++;

    public AnimatorController AddFloat(string name, float value = 0f) => AddParameter(name, AnimatorParameterType.Float, value);

    public AnimatorController AddInt(string name, int value = 0) => AddParameter(name, AnimatorParameterType.Int, value);

    public AnimatorController AddBool(string name, bool value = false) => AddParameter(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning($"controller '{Name}': a parameter needs a name");
            return this;
        }
        if (_parameterIndex.ContainsKey(name))
        {
            Log.Warning($"controller '{Name}': parameter '{name}' is declared twice; the first one stays");
            return this;
        }
        if (!float.IsFinite(defaultValue))
        {
            defaultValue = 0f;
        }
        _parameterIndex[name] = _parameters.Count;
        _parameters.Add(new AnimatorParameter(name, type, defaultValue));
        Changed();
        return this;
    }

    internal int ParameterIndex(string name) => _parameterIndex.TryGetValue(name, out int i) ? i : -1;

    /// <summary>Adds a layer; the first one is the base layer and always has full weight.</summary>
    public AnimatorLayer AddLayer(string name, float weight = 1f, AnimatorBlendMode blend = AnimatorBlendMode.Override)
    {
        var layer = new AnimatorLayer(this, string.IsNullOrEmpty(name) ? "Layer " + _layers.Count : name, _layers.Count)
        {
            DefaultWeight = _layers.Count == 0 ? 1f : Math.Clamp(weight, 0f, 1f),
            BlendMode = blend,
        };
        _layers.Add(layer);
        Changed();
        return layer;
    }

    public AnimatorLayer? FindLayer(string name)
    {
        for (int i = 0; i < _layers.Count; i++)
        {
            if (_layers[i].Name == name)
            {
                return _layers[i];
            }
        }
        return null;
    }

    /// <summary>The state named <paramref name="name"/> (short or "Group.State") on any layer.</summary>
    public AnimatorState? FindState(string name)
    {
        for (int i = 0; i < _layers.Count; i++)
        {
            AnimatorState? s = _layers[i].FindState(name);
            if (s != null)
            {
                return s;
            }
        }
        return null;
    }

    public AnimatorStateGroup? FindGroup(string name)
    {
        for (int i = 0; i < _layers.Count; i++)
        {
            AnimatorStateGroup? g = _layers[i].FindGroup(name);
            if (g != null)
            {
                return g;
            }
        }
        return null;
    }

    /// <summary>Resolves every condition to its parameter and checks kinds; problems are logged once per change.</summary>
    internal void Compile()
    {
        if (_compiledVersion == Version)
        {
            return;
        }
        _compiledVersion = Version;
        for (int l = 0; l < _layers.Count; l++)
        {
            AnimatorLayer layer = _layers[l];
            layer.Compile();
            CompileAll(layer.AnyStateTransitions, layer.Name + " any state");
            for (int s = 0; s < layer.States.Count; s++)
            {
                AnimatorState state = layer.States[s];
                CompileAll(state.Transitions, state.FullName);
            }
            for (int g = 0; g < layer.Groups.Count; g++)
            {
                AnimatorStateGroup group = layer.Groups[g];
                CompileAll(group.Transitions, group.Name);
                CompileAll(group.EntryTransitions, group.Name + " entry");
            }
        }
    }

    private void CompileAll(List<AnimatorTransition> transitions, string where)
    {
        for (int i = 0; i < transitions.Count; i++)
        {
            AnimatorTransition t = transitions[i];
            t.Usable = true;
            List<AnimatorCondition> conditions = t.Conditions;
            for (int c = 0; c < conditions.Count; c++)
            {
                AnimatorCondition cond = conditions[c];
                int index = ParameterIndex(cond.Parameter);
                cond.ParameterIndex = index;
                if (index < 0)
                {
                    Log.Warning($"controller '{Name}': transition {where} -> {t.DestinationName} tests unknown parameter '{cond.Parameter}' and never fires");
                    t.Usable = false;
                }
                else if (!Fits(cond.Mode, _parameters[index].Type))
                {
                    Log.Warning($"controller '{Name}': transition {where} -> {t.DestinationName} tests {_parameters[index].Type} '{cond.Parameter}' with {cond.Mode} and never fires");
                    t.Usable = false;
                }
                conditions[c] = cond;
            }
            if (conditions.Count == 0 && !t.HasExitTime && !t.IsEntry)
            {
                Log.Warning($"controller '{Name}': transition {where} -> {t.DestinationName} has neither conditions nor an exit time and never fires");
                t.Usable = false;
            }
        }
    }

    private static bool Fits(AnimatorConditionMode mode, AnimatorParameterType type) => mode switch
    {
        AnimatorConditionMode.True or AnimatorConditionMode.False => type == AnimatorParameterType.Bool,
        AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
        AnimatorConditionMode.Equal or AnimatorConditionMode.NotEqual => type == AnimatorParameterType.Int,
        AnimatorConditionMode.Trigger => type == AnimatorParameterType.Trigger,
        _ => false,
    };
}

/// <summary>One layer of a controller: its states, groups of states and any-state transitions.</summary>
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

/// <summary>A named state: a clip played at a speed, its outgoing transitions and its behaviours.</summary>
public sealed class AnimatorState
{
    private float _speed = 1f;

    internal AnimatorState(AnimatorLayer layer, string name, PoseClip? clip, AnimatorStateGroup? group, int index)
    {
        Layer = layer;
        Name = name;
        Clip = clip;
        Group = group;
        Index = index;
        FullName = group == null ? name : group.Name + "." + name;
        LayerPath = layer.Name + "." + FullName;
    }

    public AnimatorLayer Layer { get; }

    public string Name { get; }

    /// <summary>"Group.State" for a state in a group, else the name.</summary>
    public string FullName { get; }

    internal string LayerPath { get; set; }

    public AnimatorStateGroup? Group { get; }

    internal int Index { get; }

    /// <summary>The motion; a state without one holds the rest pose (base layer) or leaves the pose alone.</summary>
    public PoseClip? Clip { get; set; }

    /// <summary>Playback rate multiplier (may be negative to play backwards).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : 1f;
    }

    /// <summary>A free label for <see cref="AnimatorStateInfo.IsTag"/>.</summary>
    public string Tag { get; set; } = string.Empty;

    internal List<AnimatorTransition> Transitions { get; } = new();

    internal List<StateBehaviour> Behaviours { get; } = new();

    /// <summary>Length of one play-through in seconds (1 without a clip).</summary>
    public float Length => Clip?.Length ?? 1f;

    public bool Loop => Clip?.Loop ?? false;

    public AnimatorTransition AddTransition(AnimatorState destination, float duration = 0.15f)
    {
        var t = new AnimatorTransition(destination, null, duration);
        Transitions.Add(t);
        Layer.Controller.Changed();
        return t;
    }

    /// <summary>A transition into a group: the group's entry picks the state.</summary>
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

    public override string ToString() => FullName;
}

/// <summary>
/// A group of states (a sub-state machine). Transitions that lead into the group run its entry
/// transitions, in order, to pick the state (the default state when none holds); the group's own
/// transitions are tested from every state in it. Its behaviours hear <see cref="StateBehaviour.OnGroupEnter"/>
/// whenever the layer moves into the group from outside or through a transition that targets the group,
/// and <see cref="StateBehaviour.OnGroupExit"/> when it leaves; moves between states of the group call neither.
/// </summary>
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

/// <summary>A test of one parameter.</summary>
public struct AnimatorCondition
{
    public AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold)
    {
        Parameter = parameter;
        Mode = mode;
        Threshold = threshold;
        ParameterIndex = -1;
    }

    public string Parameter { get; }

    public AnimatorConditionMode Mode { get; }

    public float Threshold { get; }

    internal int ParameterIndex;
}

/// <summary>
/// A move to another state (or into a group) when all its conditions hold and, with an exit time,
/// once the playing state has reached that normalized time. <see cref="Duration"/> seconds of
/// cross-fade blend the two poses.
/// </summary>
public sealed class AnimatorTransition
{
    private float _duration;
    private float _exitTime = 1f;
    private float _offset;

    internal AnimatorTransition(AnimatorState? state, AnimatorStateGroup? group, float duration)
    {
        DestinationState = state;
        DestinationGroup = group;
        Duration = duration;
    }

    public AnimatorState? DestinationState { get; }

    public AnimatorStateGroup? DestinationGroup { get; }

    internal string DestinationName => DestinationState?.FullName ?? DestinationGroup?.Name ?? "?";

    internal List<AnimatorCondition> Conditions { get; } = new();

    internal bool IsEntry { get; init; }

    internal bool Usable = true;

    /// <summary>Cross-fade length in seconds; 0 switches at once.</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Whether the transition waits for <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }

    /// <summary>
    /// Normalized time of the playing state at which the transition may fire. Below 1 on a looping
    /// state it may fire at that point of any loop; otherwise once the time has reached it.
    /// </summary>
    public float ExitTime
    {
        get => _exitTime;
        set => _exitTime = float.IsFinite(value) && value >= 0f ? value : 1f;
    }

    /// <summary>Normalized time at which the destination starts.</summary>
    public float Offset
    {
        get => _offset;
        set => _offset = float.IsFinite(value) ? value : 0f;
    }

    /// <summary>For any-state transitions: whether they may restart the state already playing (off by default).</summary>
    public bool CanTransitionToSelf { get; set; }

    public IReadOnlyList<AnimatorCondition> ConditionList => Conditions;

    /// <summary>Adds a condition; all conditions must hold.</summary>
    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter ?? string.Empty, mode, float.IsFinite(threshold) ? threshold : 0f));
        DestinationState?.Layer.Controller.Changed();
        DestinationGroup?.Layer.Controller.Changed();
        return this;
    }

    /// <summary>Makes the transition wait for the given normalized time of the playing state.</summary>
    public AnimatorTransition AfterExitTime(float exitTime)
    {
        HasExitTime = true;
        ExitTime = exitTime;
        return this;
    }
}
