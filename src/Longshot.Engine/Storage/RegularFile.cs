using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Longshot.Engine.Storage;

/// <summary>
/// Reads files the user names (scripts, recordings) only when they are ordinary files of a bounded size: a
/// device (<c>/dev/zero</c>), a pipe, a socket or a directory is refused with a message before it is opened,
/// and a file larger than the cap is refused before it is read.
/// </summary>
/// <remarks>
/// On Linux the file type comes from the kernel (statx, asked of the path and again of the opened file);
/// elsewhere only directories can be told apart, and the cap bounds what is read either way. Saves are opened
/// through <see cref="OpenRead"/>, which never waits on a named pipe and asks the type of the opened handle.
/// </remarks>
public static partial class RegularFile
{
    /// <summary>
    /// Whether <paramref name="path"/> names something that may be read as an ordinary file; on false,
    /// <paramref name="problem"/> says what it is. A missing path is not refused here (opening it says so).
    /// </summary>
    public static bool Check(string path, out string problem)
    {
        problem = string.Empty;
        if (Directory.Exists(path))
        {
            problem = "it is a folder, not a file";
            return false;
        }
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        int mode = FileType(path, null);
        if (mode < 0 || mode == RegularMode)
        {
            // No answer (a missing file, or no libc): opening the file gives the real error.
            return true;
        }
        problem = $"it is {Describe(mode)}, not a regular file";
        return false;
    }

    /// <summary>
    /// The whole of <paramref name="path"/>, or null with <paramref name="error"/> saying why: not a regular
    /// file, larger than <paramref name="maxBytes"/>, or unreadable. The error starts with "cannot read KIND 'PATH'"
    /// (<paramref name="kind"/> says what the file was to be, "script" say, or is empty).
    /// </summary>
    public static byte[]? ReadAll(string path, long maxBytes, out string error, string kind = "")
    {
        error = string.Empty;
        string what = kind.Length > 0 ? $"cannot read {kind} '{path}'" : $"cannot read '{path}'";
        try
        {
            if (!Check(path, out string problem))
            {
                error = $"{what}: {problem}";
                return null;
            }
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (OperatingSystem.IsLinux())
            {
                // The path may have been swapped for something else between the check and the open.
                int mode = FileType(null, file.SafeFileHandle);
                if (mode >= 0 && mode != RegularMode)
                {
                    error = $"{what}: it is {Describe(mode)}, not a regular file";
                    return null;
                }
            }
            long length = file.Length;
            if (length > maxBytes)
            {
                error = $"{what}: it is {Size(length)}; at most {Size(maxBytes)} is read";
                return null;
            }
            // Read one byte past the cap so a file that grows (or lies about its length) is still bounded.
            var buffer = new byte[(int)Math.Min(maxBytes + 1, Math.Max(length, 4096))];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > maxBytes)
                    {
                        error = $"{what}: it is larger than {Size(maxBytes)}, the most that is read";
                        return null;
                    }
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, (long)buffer.Length * 2));
                }
                int n = file.Read(buffer, total, buffer.Length - total);
                if (n == 0)
                {
                    break;
                }
                total += n;
            }
            if (total > maxBytes)
            {
                error = $"{what}: it is larger than {Size(maxBytes)}, the most that is read";
                return null;
            }
            if (total != buffer.Length)
            {
                Array.Resize(ref buffer, total);
            }
            return buffer;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"{what}: {e.Message}";
            return null;
        }
    }

    /// <summary>The lines of a text file read by <see cref="ReadAll"/> (UTF-8 unless a byte-order mark says otherwise).</summary>
    public static string[]? ReadLines(string path, long maxBytes, out string error, string kind = "")
    {
        byte[]? data = ReadAll(path, maxBytes, out error, kind);
        if (data == null)
        {
            return null;
        }
        using var reader = new StreamReader(new MemoryStream(data), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        var lines = new List<string>();
        while (reader.ReadLine() is string line)
        {
            lines.Add(line);
        }
        return lines.ToArray();
    }

    /// <summary>
    /// The open file, or null with <paramref name="kind"/> naming what is there instead ("a named pipe", ...).
    /// </summary>
    /// <exception cref="IOException">The file could not be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static FileStream? OpenRead(string path, out string? kind)
    {
        kind = null;
        if (!OperatingSystem.IsLinux() || _statxMissing)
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
            _statxMissing = true;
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
            int type = FileType(null, handle);
            if (type >= 0 && type != RegularMode)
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

    /// <summary>"12 KiB", "3.5 MiB": a byte count as a person reads it.</summary>
    internal static string Size(long bytes)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (bytes < 1024)
        {
            return bytes.ToString(inv) + " bytes";
        }
        if (bytes < 1024 * 1024)
        {
            return (bytes / 1024.0).ToString("0.#", inv) + " KiB";
        }
        if (bytes < 1024L * 1024 * 1024)
        {
            return (bytes / (1024.0 * 1024)).ToString("0.#", inv) + " MiB";
        }
        return (bytes / (1024.0 * 1024 * 1024)).ToString("0.#", inv) + " GiB";
    }

    private const int TypeMask = 0xF000;
    private const int RegularMode = 0x8000;
    private const int AtCurrentDirectory = -100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 1;
    // struct statx is laid out the same on every architecture: stx_mode is the 16-bit field at byte 28.
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;

    private const int OpenReadOnly = 0;
    private const int OpenNonBlocking = 0x800;
    private const int OpenCloseOnExec = 0x80000;

    private static volatile bool _statxMissing;

    private static string Describe(int mode) => mode switch
    {
        0x1000 => "a named pipe",
        0x2000 => "a character device",
        0x4000 => "a folder",
        0x6000 => "a block device",
        0xC000 => "a socket",
        _ => "a special file",
    };

    /// <summary>The S_IFMT bits of the path (followed through links) or of the open handle; -1 when unknown.</summary>
    private static unsafe int FileType(string? path, SafeFileHandle? handle)
    {
        if (_statxMissing)
        {
            return -1;
        }
        byte* buffer = stackalloc byte[StatxSize];
        try
        {
            int rc;
            if (handle != null)
            {
                bool added = false;
                handle.DangerousAddRef(ref added);
                try
                {
                    rc = Statx((int)handle.DangerousGetHandle(), string.Empty, AtEmptyPath, StatxType, buffer);
                }
                finally
                {
                    if (added)
                    {
                        handle.DangerousRelease();
                    }
                }
            }
            else
            {
                rc = Statx(AtCurrentDirectory, path!, 0, StatxType, buffer);
            }
            if (rc != 0)
            {
                return -1;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _statxMissing = true;
            return -1;
        }
        return *(ushort*)(buffer + StatxModeOffset) & TypeMask;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
