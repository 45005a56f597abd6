namespace Longshot.Engine.Timing;

/// <summary>
/// Waits until the predicate holds; checked once a frame.
/// Yielded from a timed sequence.
/// </summary>
public sealed class WaitUntil : IWaitCondition
{
    private readonly Func<bool> _predicate;

    public WaitUntil(Func<bool> predicate) => _predicate = predicate;

    public bool KeepWaiting => !_predicate();
}
