using System.Globalization;

namespace Longshot.Engine.Storage;

/// <summary>
/// The pieces every save file shares: a whole-file write that survives a crash or a power cut (temporary file
/// in the same folder, flushed to disk, renamed over the old file in one step, folder flushed), a damaged
/// file renamed aside under a free <c>NAME.corrupt-yyyyMMdd-HHmmss</c> name, a read that refuses anything but
/// a regular file, and the clean-up of temporary files left by a writer that was killed before its rename.
/// </summary>
internal static class DurableFile
{
    public const string TempMarker = ".tmp-";
    public const int TempSuffixLength = 16;
    public const string CorruptMarker = ".corrupt-";

    /// <summary>
    /// Replaces <paramref name="filePath"/> with <paramref name="data"/>, creating the folder when needed.
    /// Returns null, or why the folder could not be flushed after the rename (the new content is in place
    /// then, but a power cut right afterwards may lose it). A temporary file that could not be written or
    /// flushed to disk in full is deleted and never renamed into place.
    /// </summary>
    /// <exception cref="IOException">The file could not be written; the old file is unchanged.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or file may not be written; the old file is unchanged.</exception>
    public static string? Replace(string filePath, ReadOnlySpan<byte> data, IFileOperations? files = null)
    {
        files ??= FileOperations.Instance;
        string directory = Path.GetDirectoryName(filePath)
            ?? throw new ArgumentException("The path names a root directory: " + filePath, nameof(filePath));
        Directory.CreateDirectory(directory);
        string tempPath = filePath + TempMarker + Random.Shared.NextInt64().ToString("x16", CultureInfo.InvariantCulture);
        try
        {
            using (FileStream stream = files.CreateNew(tempPath))
            {
                stream.Write(data);
                files.FlushToDisk(stream);
            }
            files.Replace(tempPath, filePath);
        }
        catch
        {
            TryDelete(tempPath, files);
            throw;
        }
        // The new content is in place; flushing the folder makes the rename itself durable.
        return files.FlushDirectory(directory);
    }

    /// <summary>
    /// Reads the whole file at <paramref name="path"/> when it is a regular file of at most
    /// <paramref name="maxBytes"/>. Never waits on a named pipe or a device. <paramref name="problem"/> says
    /// why anything but <see cref="ReadOutcome.Read"/> came back (nothing for a missing file).
    /// </summary>
    public static ReadOutcome TryRead(string path, int maxBytes, IFileOperations? files, out byte[]? data, out string? problem)
    {
        files ??= FileOperations.Instance;
        data = null;
        problem = null;
        if (Directory.Exists(path))
        {
            problem = "is a folder, not a file";
            return ReadOutcome.NotAFile;
        }
        if (!File.Exists(path))
        {
            return ReadOutcome.Missing;
        }
        try
        {
            using FileStream? stream = files.OpenRead(path, out string? kind);
            if (stream == null)
            {
                problem = "is " + kind + ", not a regular file";
                return ReadOutcome.NotAFile;
            }
            if (stream.Length > maxBytes)
            {
                problem = string.Create(CultureInfo.InvariantCulture, $"holds {stream.Length} bytes, more than a valid file ever does");
                return ReadOutcome.TooLarge;
            }
            var bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
            data = bytes;
            return ReadOutcome.Read;
        }
        catch (FileNotFoundException)
        {
            return ReadOutcome.Missing;
        }
        catch (DirectoryNotFoundException)
        {
            return ReadOutcome.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return ReadOutcome.Unreadable;
        }
    }

    /// <summary>
    /// Renames <paramref name="filePath"/> to a free <c>.corrupt-</c> name stamped with <paramref name="now"/>
    /// (with <c>-1</c>, <c>-2</c>, ... if that name is taken); never replaces an existing file. Returns the
    /// new path, or null with <paramref name="error"/> saying why the file stayed where it was.
    /// </summary>
    public static string? MoveAside(string filePath, DateTime now, out string? error)
    {
        string stem = filePath + CorruptMarker + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        error = null;
        for (int n = 0; n < 10_000; n++)
        {
            string candidate = n == 0 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(candidate) || Directory.Exists(candidate))
            {
                continue;
            }
            try
            {
                File.Move(filePath, candidate, overwrite: false);
                return candidate;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (File.Exists(candidate))
                {
                    continue; // taken between the check and the move
                }
                error = e.Message;
                return null;
            }
        }
        error = "no free name";
        return null;
    }

    /// <summary>
    /// Deletes <c>NAME.tmp-XXXXXXXXXXXXXXXX</c> files next to <paramref name="filePath"/>: writes that never
    /// reached their rename. Problems go to <paramref name="log"/>, each line starting with <paramref name="logPrefix"/>.
    /// </summary>
    public static void RemoveLeftoverTempFiles(string filePath, Action<string> log, string logPrefix)
    {
        string? directory = Path.GetDirectoryName(filePath);
        if (directory == null || !Directory.Exists(directory))
        {
            return;
        }
        string prefix = Path.GetFileName(filePath) + TempMarker;
        try
        {
            foreach (string path in Directory.EnumerateFiles(directory))
            {
                string name = Path.GetFileName(path);
                if (name.Length == prefix.Length + TempSuffixLength
                    && name.StartsWith(prefix, StringComparison.Ordinal)
                    && IsLowerHex(name.AsSpan(prefix.Length))
                    && !TryDelete(path))
                {
                    log($"{logPrefix}: could not delete leftover temporary file {path}");
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"{logPrefix}: could not look for leftover temporary files in {directory}: {e.Message}");
        }
    }

    private static bool IsLowerHex(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
        {
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f'))
            {
                return false;
            }
        }
        return true;
    }

    private static bool TryDelete(string path, IFileOperations? files = null)
    {
        try
        {
            (files ?? FileOperations.Instance).Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
