namespace Longshot.Engine.Timing;

/// <summary>
/// What a timed sequence is waiting for at the moment: the next frame, game seconds, real seconds,
/// or a condition to stop holding.
/// </summary>
internal enum WaitKind
{
    NextFrame,
    GameTime,
    RealTime,
    Condition,
}
