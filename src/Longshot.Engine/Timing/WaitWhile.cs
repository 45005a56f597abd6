namespace Longshot.Engine.Timing;

/// <summary>
/// Waits while the predicate holds; checked once a frame.
/// Yielded from a timed sequence.
/// </summary>
public sealed class WaitWhile : IWaitCondition
{
    private readonly Func<bool> _predicate;

    public WaitWhile(Func<bool> predicate) => _predicate = predicate;

    public bool KeepWaiting => _predicate();
}
