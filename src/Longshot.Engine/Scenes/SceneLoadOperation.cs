using Longshot.Engine.Timing;

namespace Longshot.Engine.Scenes;

/// <summary>
/// A background scene load in progress: its progress, and whether it is done or was cancelled.
/// A timed sequence can yield it to wait until the new scene is in place.
/// </summary>
public sealed class SceneLoadOperation : IWaitCondition
{
    internal SceneLoadOperation(int index, object? argument)
    {
        BuildIndex = index;
        Argument = argument;
    }

    public int BuildIndex { get; }

    /// <summary>What the scene is loaded with (null: nothing).</summary>
    public object? Argument { get; }

    /// <summary>0 to 1; reaches 1 when the new scene has been switched in.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    /// <summary>True if a later load replaced this one before it finished.</summary>
    public bool IsCancelled { get; internal set; }

    bool IWaitCondition.KeepWaiting => !IsDone && !IsCancelled;
}
