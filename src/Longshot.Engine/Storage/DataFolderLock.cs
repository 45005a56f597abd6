using System.Runtime.InteropServices;

namespace Longshot.Engine.Storage;

/// <summary>
/// One writing process per data folder: an exclusive operating-system lock on <see cref="FileName"/> in the
/// folder, held from <see cref="TryAcquire"/> until <see cref="Dispose"/> or the end of the process. The
/// operating system drops the lock when the process dies, however it dies, so a crash never leaves the folder
/// locked; the file itself stays and means nothing without the lock.
/// </summary>
/// <remarks>
/// <para>
/// On Linux the lock is an advisory <c>flock</c>, taken on the open file whatever the runtime's own file
/// locking does; elsewhere the file is opened unshared.
/// </para>
/// </remarks>
public sealed partial class DataFolderLock : IDisposable
{
    /// <summary>Name of the lock file inside the data folder.</summary>
    public const string FileName = "longshot.lock";

    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int WouldBlockLinux = 11;
    private const int SharingViolationWindows = unchecked((int)0x80070020);
    private const int LockViolationWindows = unchecked((int)0x80070021);

    private static readonly HashSet<string> Held = new(StringComparer.Ordinal);

    private FileStream? _stream;

    private DataFolderLock(string directory, FileStream stream)
    {
        Directory = directory;
        _stream = stream;
    }

    /// <summary>The locked folder (full path).</summary>
    public string Directory { get; }

    /// <summary>True while this process holds the lock on <paramref name="directory"/>.</summary>
    public static bool IsHeld(string directory)
    {
        string key = Normalise(directory);
        lock (Held)
        {
            return Held.Contains(key);
        }
    }

    /// <summary>
    /// Takes the lock on <paramref name="directory"/>, creating the folder when needed. Returns
    /// <see cref="LockResult.Acquired"/> with the held lock, <see cref="LockResult.HeldElsewhere"/> when another
    /// process (or another holder in this one) has it, or <see cref="LockResult.Unavailable"/> with
    /// <paramref name="problem"/> when the lock file cannot be opened at all (a read-only folder, ...).
    /// </summary>
    public static LockResult TryAcquire(string directory, out DataFolderLock? folderLock, out string? problem)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(directory);
        folderLock = null;
        problem = null;
        string dir = Normalise(directory);
        string path = Path.Combine(dir, FileName);
        FileStream stream;
        try
        {
            System.IO.Directory.CreateDirectory(dir);
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 1);
        }
        catch (IOException e) when (e.HResult is WouldBlockLinux or SharingViolationWindows or LockViolationWindows)
        {
            return LockResult.HeldElsewhere;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return LockResult.Unavailable;
        }

        if (OperatingSystem.IsLinux())
        {
            string? flockProblem = LockNow(stream, out bool contended);
            if (flockProblem != null)
            {
                stream.Dispose();
                if (contended)
                {
                    return LockResult.HeldElsewhere;
                }
                problem = flockProblem;
                return LockResult.Unavailable;
            }
        }
        lock (Held)
        {
            if (!Held.Add(dir))
            {
                // The runtime's locking is switched off and this process already holds the folder.
                stream.Dispose();
                return LockResult.HeldElsewhere;
            }
        }
        folderLock = new DataFolderLock(dir, stream);
        return LockResult.Acquired;
    }

    /// <summary>Gives the lock up; the lock file stays.</summary>
    public void Dispose()
    {
        FileStream? stream = Interlocked.Exchange(ref _stream, null);
        if (stream == null)
        {
            return;
        }
        lock (Held)
        {
            Held.Remove(Directory);
        }
        stream.Dispose();
    }

    private static string Normalise(string directory) =>
        Path.TrimEndingDirectorySeparator(Path.GetFullPath(directory));

    /// <summary>An exclusive flock on the stream's file; null when held, else why not.</summary>
    private static string? LockNow(FileStream stream, out bool contended)
    {
        contended = false;
        try
        {
            int fd = (int)stream.SafeFileHandle.DangerousGetHandle();
            if (Flock(fd, LockExclusive | LockNonBlocking) == 0)
            {
                return null;
            }
            int errno = Marshal.GetLastPInvokeError();
            contended = errno == WouldBlockLinux;
            return "flock: " + Marshal.GetPInvokeErrorMessage(errno);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // The runtime's own lock (taken by the unshared open) is all there is.
            return null;
        }
    }

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);
}
