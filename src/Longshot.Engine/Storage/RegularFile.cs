using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Longshot.Engine.Storage;

/// <summary>
/// Opens a file for reading only when it is a regular file. On Linux the file is opened without waiting
/// (a named pipe with no writer would otherwise block the open for ever) and its type is asked of the open
/// handle, so nothing can be swapped in between the check and the read. Elsewhere a plain open.
/// </summary>
internal static partial class RegularFile
{
    private const int OpenReadOnly = 0;
    private const int OpenNonBlocking = 0x800;
    private const int OpenCloseOnExec = 0x80000;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int TypeRegular = 0x8000;

    private static volatile bool _nativeMissing;

    /// <summary>
    /// The open file, or null with <paramref name="kind"/> naming what is there instead ("a named pipe", ...).
    /// </summary>
    /// <exception cref="IOException">The file could not be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static FileStream? OpenRead(string path, out string? kind)
    {
        kind = null;
        if (!OperatingSystem.IsLinux() || _nativeMissing)
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        }
        int fd;
        try
        {
            fd = Open(path, OpenReadOnly | OpenNonBlocking | OpenCloseOnExec, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _nativeMissing = true;
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1);
        }
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            string message = Marshal.GetPInvokeErrorMessage(errno);
            throw errno switch
            {
                2 => new FileNotFoundException(message, path),
                13 or 1 => new UnauthorizedAccessException($"{path}: {message}"),
                _ => new IOException($"{path}: {message}", errno),
            };
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            int type = TypeOf(fd);
            if (type >= 0 && type != TypeRegular)
            {
                kind = Describe(type);
                handle.Dispose();
                return null;
            }
            return new FileStream(handle, FileAccess.Read, bufferSize: 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>The file-type bits of the open file, or -1 when they cannot be had.</summary>
    private static unsafe int TypeOf(int fd)
    {
        byte* buffer = stackalloc byte[StatxSize];
        try
        {
            if (Statx(fd, string.Empty, AtEmptyPath, StatxType, buffer) != 0)
            {
                return -1;
            }
        }
        catch (EntryPointNotFoundException)
        {
            return -1;
        }
        ushort mode = *(ushort*)(buffer + StatxModeOffset);
        return mode & TypeMask;
    }

    private static string Describe(int type) => type switch
    {
        0x1000 => "a named pipe",
        0x2000 => "a character device",
        0x4000 => "a folder",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => "a special file",
    };

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
