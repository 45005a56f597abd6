namespace Longshot.Engine.Timing;

/// <summary>Something a timed sequence can wait on until it no longer keeps waiting.</summary>
public interface IWaitCondition
{
    bool KeepWaiting { get; }
}
