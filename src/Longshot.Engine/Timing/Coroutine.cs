using Longshot.Engine.Core;

namespace Longshot.Engine.Timing;

/// <summary>
/// A running timed sequence, started by a behaviour and owned by it.
/// Yield it from another sequence to wait for its end.
/// </summary>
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
