using Longshot.Engine.Storage;

namespace Longshot.Engine.Tests.Storage;

/// <summary>
/// The data folder's lock is held by one holder at a time. Another process's hold (and its release when that
/// process is killed) is shown by the killed-writer test and the two-instance end-to-end test.
/// </summary>
public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_second_holder_is_refused_until_the_first_lets_go()
    {
        string dir = Path.Combine(_folder.Path, "data");

        Assert.Equal(LockResult.Acquired, DataFolderLock.TryAcquire(dir, out DataFolderLock? first, out _));
        Assert.True(DataFolderLock.IsHeld(dir + Path.DirectorySeparatorChar));
        Assert.Equal(LockResult.HeldElsewhere, DataFolderLock.TryAcquire(dir, out DataFolderLock? second, out string? problem));
        Assert.Null(second);
        Assert.Null(problem);

        first!.Dispose();
        Assert.False(DataFolderLock.IsHeld(dir));
        Assert.Equal(LockResult.Acquired, DataFolderLock.TryAcquire(dir, out DataFolderLock? third, out _));
        third!.Dispose();
    }

    [Fact]
    public void A_folder_that_cannot_hold_a_lock_file_is_reported_not_taken_for_a_running_game()
    {
        string notAFolder = _folder.File("plain-file");
        File.WriteAllText(notAFolder, "x");

        Assert.Equal(LockResult.Unavailable, DataFolderLock.TryAcquire(notAFolder, out DataFolderLock? held, out string? problem));
        Assert.Null(held);
        Assert.False(string.IsNullOrEmpty(problem));
    }
}
