namespace Longshot.Engine.Storage;

/// <summary>What <see cref="DataFolderLock.TryAcquire"/> found.</summary>
public enum LockResult
{
    Acquired,
    HeldElsewhere,
    Unavailable,
}
