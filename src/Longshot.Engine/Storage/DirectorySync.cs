using System.Runtime.InteropServices;

namespace Longshot.Engine.Storage;

/// <summary>
/// Flushes a directory's entries to disk, so that a rename inside it survives a power cut.
/// .NET refuses to open a handle on a directory, so on Linux this goes to libc directly
/// (open, fsync, close). Elsewhere it does nothing: there is no portable equivalent.
/// </summary>
internal static partial class DirectorySync
{
    private const int ReadOnly = 0;

    private static volatile bool _libcMissing;

    /// <summary>Returns null on success (or where the operation does not apply), otherwise why it failed.</summary>
    public static string? Flush(string directory)
    {
        if (!OperatingSystem.IsLinux() || _libcMissing)
        {
            return null;
        }
        try
        {
            int fd = Open(directory, ReadOnly, 0);
            if (fd < 0)
            {
                return "open: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            }
            try
            {
                if (FSync(fd) != 0)
                {
                    return "fsync: " + Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
                }
            }
            finally
            {
                _ = Close(fd);
            }
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _libcMissing = true;
            return "libc is not available: " + e.Message;
        }
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
