namespace Longshot.Engine;

/// <summary>Something a timed sequence can wait on until it no longer keeps waiting.</summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}

/// <summary>Waits the given seconds of game time (stands still while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Waits the given seconds of unscaled time (goes on while the game is frozen).</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}

/// <summary>Waits until the predicate holds; checked once a frame.</summary>
public sealed class WaitUntil : IWaitCondition
{
    private readonly Func<bool> _predicate;

    public WaitUntil(Func<bool> predicate) => _predicate = predicate;

    public bool KeepWaiting => !_predicate();
}

/// <summary>Waits while the predicate holds; checked once a frame.</summary>
public sealed class WaitWhile : IWaitCondition
{
    private readonly Func<bool> _predicate;

    public WaitWhile(Func<bool> predicate) => _predicate = predicate;

    public bool KeepWaiting => _predicate();
}

/// <summary>A running timed sequence; yield it from another sequence to wait for its end.</summary>
public sealed class Coroutine : IWaitCondition
{
    // The running routine and, only when routines are nested, the ones waiting under it:
    // a sequence that never nests (most of them, and every fresh copy a repeating one starts) allocates no stack.
    private System.Collections.IEnumerator? _top;
    private Stack<System.Collections.IEnumerator>? _below;

    internal bool HasRoutine => _top != null;

    internal System.Collections.IEnumerator Top => _top!;

    internal void Push(System.Collections.IEnumerator routine)
    {
        if (_top != null)
        {
            (_below ??= new Stack<System.Collections.IEnumerator>()).Push(_top);
        }
        _top = routine;
    }

    internal void Pop() => _top = _below is { Count: > 0 } ? _below.Pop() : null;

    internal Coroutine(Behaviour owner, long order)
    {
        Owner = owner;
        Order = order;
    }

    public Behaviour Owner { get; }

    public bool IsFinished { get; internal set; }

    internal long Order { get; }

    internal WaitKind Kind;
    internal double Until;
    internal IWaitCondition? Condition;
    internal int LastStepFrame;

    bool IWaitCondition.KeepWaiting => !IsFinished;
}

internal enum WaitKind
{
    NextFrame,
    GameTime,
    RealTime,
    Condition,
}
