namespace Longshot.Engine.Storage;

/// <summary>
/// What <see cref="DataFolderLock.TryAcquire"/> found: the lock taken, held by another process,
/// or not to be had (the lock file could not be opened or locked).
/// </summary>
public enum LockResult
{
    Acquired,
    HeldElsewhere,
    Unavailable,
}
