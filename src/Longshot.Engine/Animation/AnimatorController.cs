/*
 * Holds the shared description that animators run: a parameter list with a name-to-index map, and
 * an ordered list of layers. The Add methods fill these and raise Version through Changed. Compile
 * compares Version with the version it last handled and, if they differ, walks the transitions of
 * each layer, its states and its groups. That pass stores parameter indices in the conditions and
 * sets Usable on each transition, so it has to run after an edit before either can be relied on.
 * Mistakes in parameters and transitions are logged as warnings rather than thrown.
 */
using Longshot.Engine.Core;

namespace Longshot.Engine.Animation;

/// <summary>
/// A state machine description shared by any number of animators: parameters and layers of states
/// with transitions. Built in code; the animators that use it keep their own parameter values and
/// playing states. Behaviours attached to states and groups are shared too and receive the animator
/// in every call, so they keep per-character data on the character, not in themselves.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    /// <summary>
    /// Maps a name to its position in _parameters, so the two must grow together and existing
    /// entries must keep their place. Ordinal comparison makes names case-sensitive: "Speed" and
    /// "speed" are two parameters.
    /// </summary>
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorLayer> _layers = new();
    /// <summary>
    /// Starts at -1 while Version starts at 0, so the first Compile does its work even on a
    /// controller that was never changed.
    /// </summary>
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

    /// <summary>
    /// The default is carried as a float, which holds whole numbers exactly only up to 16,777,216
    /// in size; larger ones may be rounded.
    /// </summary>
    public AnimatorController AddInt(string name, int value = 0) => AddParameter(name, AnimatorParameterType.Int, value);

    /// <summary>
    /// A bool default is stored as a number, 1 for true and 0 for false.
    /// </summary>
    public AnimatorController AddBool(string name, bool value = false) => AddParameter(name, AnimatorParameterType.Bool, value ? 1f : 0f);

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    /// <summary>
    /// Returns this controller even when the parameter is rejected, so a chain of calls carries on.
    /// A rejected call leaves Version alone and forces no recompile.
    /// </summary>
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
        // NaN and infinities become 0 without a warning; the parameter is still added.
        if (!float.IsFinite(defaultValue))
        {
            defaultValue = 0f;
        }
        // The count is read before the add, so it equals the index the new parameter is about to
        // take. With two parameters present, the third is mapped to 2.
        _parameterIndex[name] = _parameters.Count;
        _parameters.Add(new AnimatorParameter(name, type, defaultValue));
        Changed();
        return this;
    }

    /// <summary>
    /// Gives -1 for an unknown name, which CompileAll tests for.
    /// </summary>
    internal int ParameterIndex(string name) => _parameterIndex.TryGetValue(name, out int i) ? i : -1;

    /// <summary>Adds a layer; the first one is the base layer and always has full weight.</summary>
    public AnimatorLayer AddLayer(string name, float weight = 1f, AnimatorBlendMode blend = AnimatorBlendMode.Override)
    {
        // The count before the add serves as the layer's index, its fallback name and the base
        // layer test. An unnamed second layer becomes "Layer 1" with index 1, and a weight of 1.5
        // is clamped to 1. For the first layer the weight argument is ignored.
        var layer = new AnimatorLayer(this, string.IsNullOrEmpty(name) ? "Layer " + _layers.Count : name, _layers.Count)
        {
            DefaultWeight = _layers.Count == 0 ? 1f : Math.Clamp(weight, 0f, 1f),
            BlendMode = blend,
        };
        _layers.Add(layer);
        Changed();
        return layer;
    }

    /// <summary>
    /// Layer names are not checked for duplicates when added, so the lowest layer with a matching
    /// name is returned, or null if there is none.
    /// </summary>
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
        // Layers are searched from the base upwards, so a name used on several layers gives the
        // state on the lowest one.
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
            // Each layer compiles itself before its transitions are checked here.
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

    /// <summary>
    /// The where text only names the transition's source in warnings.
    /// </summary>
    private void CompileAll(List<AnimatorTransition> transitions, string where)
    {
        for (int i = 0; i < transitions.Count; i++)
        {
            AnimatorTransition t = transitions[i];
            // Set afresh on each pass, so a transition rejected earlier becomes usable again once
            // its parameter has been added. The checks below can only turn it off.
            t.Usable = true;
            List<AnimatorCondition> conditions = t.Conditions;
            for (int c = 0; c < conditions.Count; c++)
            {
                // AnimatorCondition is a struct, so this is a copy; the index set on it reaches
                // the list only through the write-back at the end of the loop.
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
            // Entry transitions are exempt, so one without conditions stays usable. Any other
            // transition needs a condition or an exit time.
            if (conditions.Count == 0 && !t.HasExitTime && !t.IsEntry)
            {
                Log.Warning($"controller '{Name}': transition {where} -> {t.DestinationName} has neither conditions nor an exit time and never fires");
                t.Usable = false;
            }
        }
    }

    /// <summary>
    /// Equal and NotEqual accept only ints, while Greater and Less take floats too. A mode outside
    /// the enum fits nothing, so its transition is marked unusable.
    /// </summary>
    private static bool Fits(AnimatorConditionMode mode, AnimatorParameterType type) => mode switch
    {
        AnimatorConditionMode.True or AnimatorConditionMode.False => type == AnimatorParameterType.Bool,
        AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorParameterType.Float or AnimatorParameterType.Int,
        AnimatorConditionMode.Equal or AnimatorConditionMode.NotEqual => type == AnimatorParameterType.Int,
        AnimatorConditionMode.Trigger => type == AnimatorParameterType.Trigger,
        _ => false,
    };
}
