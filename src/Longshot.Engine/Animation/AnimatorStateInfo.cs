namespace Longshot.Engine.Animation;

/// <summary>
/// What a layer is playing: the state and how far it has got (normalized time, 1 per pass through the clip).
/// A copy taken when asked; the names read empty and the numbers 0 while the layer plays nothing.
/// </summary>
public readonly struct AnimatorStateInfo
{
    private readonly AnimatorState? _state;

    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime)
    {
        _state = state;
        NormalizedTime = normalizedTime;
    }

    /// <summary>The state, or null when the layer plays nothing.</summary>
    public AnimatorState? State => _state;

    public string Name => _state?.Name ?? string.Empty;

    /// <summary>"Group.State" for a state in a group.</summary>
    public string FullName => _state?.FullName ?? string.Empty;

    /// <summary>Play-throughs so far: 0.5 is half way through the first, 2.25 a quarter into the third loop.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one play-through.</summary>
    public float Length => _state?.Length ?? 0f;

    public float Speed => _state?.Speed ?? 0f;

    public bool Loop => _state?.Loop ?? false;

    /// <summary>Matches the short name, "Group.State" or "Layer.Group.State".</summary>
    public bool IsName(string name)
    {
        if (_state == null || name == null)
        {
            return false;
        }
        return string.Equals(name, _state.Name, StringComparison.Ordinal)
            || string.Equals(name, _state.FullName, StringComparison.Ordinal)
            || string.Equals(name, _state.LayerPath, StringComparison.Ordinal);
    }

    public bool IsTag(string tag) => _state != null && string.Equals(tag, _state.Tag, StringComparison.Ordinal);

    public override string ToString() => _state == null ? "(none)" : $"{_state.FullName} @ {NormalizedTime:0.###}";
}
