using Longshot.Engine.Core;
using Longshot.Engine.Raylib;
using Longshot.Engine.Storage;

namespace Longshot;

/// <summary>
/// One game per data folder: the process holds the folder's lock (<see cref="DataFolderLock"/>) from before
/// the saves and the settings are opened until it ends. A second game on the same folder stops at once with
/// <see cref="AlreadyRunningExitCode"/> and a plain message.
/// </summary>
/// <remarks>
/// Without the lock a second game would write over the first one's confirmed saves from its own memory. The
/// message goes to standard error and, unless headless, into a small window of its own (a game started from a
/// launcher has no terminal to read).
/// </remarks>
internal static class DataFolderClaim
{
    /// <summary>Exit code of a game that found another one running on its data folder.</summary>
    public const int AlreadyRunningExitCode = 75;

    /// <summary>
    /// Takes the lock on <paramref name="dataDir"/>. Null with <paramref name="exitCode"/> set when another game
    /// holds it. When the folder cannot hold a lock file (read-only, ...) the game goes on without the lock,
    /// with a warning: it cannot save there either, and leftover temporary files then stay where they are.
    /// </summary>
    public static DataFolderLock? Claim(string dataDir, bool headless, out int? exitCode)
    {
        exitCode = null;
        switch (DataFolderLock.TryAcquire(dataDir, out DataFolderLock? held, out string? problem))
        {
            case LockResult.Acquired:
                return held;
            case LockResult.HeldElsewhere:
                string message = $"Longshot is already running with this data folder ({dataDir}). Close the other game "
                    + "first, or start this one with --data-dir and another folder.";
                Console.Error.WriteLine(message);
                if (!headless)
                {
                    MessageWindow.Show("Longshot is already running", message);
                }
                exitCode = AlreadyRunningExitCode;
                return null;
            default:
                Log.Warning($"saves: cannot lock the data folder {dataDir} ({problem}); going on without the lock");
                return null;
        }
    }
}
