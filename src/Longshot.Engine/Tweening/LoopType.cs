namespace Longshot.Engine.Tweening;

/// <summary>
/// What a tween does when it reaches its target: stop, start again from the beginning, or play back
/// and forth. Looping tweens never complete.
/// </summary>
public enum LoopType
{
    /// <summary>Runs once, then calls its completion operation.</summary>
    None,

    /// <summary>Jumps back to the start values and runs again, for ever.</summary>
    Loop,

    /// <summary>Runs to the target, back to the start, and again, for ever.</summary>
    PingPong,
}
