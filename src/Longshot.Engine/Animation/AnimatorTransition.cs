namespace Longshot.Engine.Animation;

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
