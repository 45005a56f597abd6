namespace Longshot.Engine.Timing;

/// <summary>
/// Something a timed sequence can wait on until it no longer keeps waiting.
/// The scheduler asks <see cref="KeepWaiting"/> once a frame.
/// </summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}
