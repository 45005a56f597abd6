namespace Longshot.Engine.Animation;

/// <summary>
/// A named state of a layer: a clip played at a speed, its outgoing transitions and its behaviours.
/// Made by the layer's <c>AddState</c>; transitions out of it are added with <c>AddTransition</c>.
/// </summary>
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
