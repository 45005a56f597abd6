namespace Longshot.Engine.Storage;

/// <summary>
/// A small binary file of the game's own kept beside the saves (a recording, a cache): written whole and
/// durably, the same way as the save files (temporary file, flushed to disk, renamed over the old one, folder
/// flushed), and read only when it is a regular file no larger than its format allows. The caller checks the
/// bytes it gets back; <see cref="Checksum"/> is the CRC-32 the save formats use.
/// </summary>
public static class DataFile
{
    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="data"/>, creating its folder when needed. True once
    /// the new content is in place; false with <paramref name="error"/> when it could not be written, and the
    /// old file (if any) is unchanged then.
    /// </summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> data, out string? error)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        try
        {
            // A folder that could not be flushed leaves the new content in place; it is not an error here.
            DurableFile.Replace(Path.GetFullPath(path), data);
            error = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// The bytes of <paramref name="path"/>, or null: with no <paramref name="problem"/> when there is no file,
    /// otherwise why it was not read (not a regular file, larger than <paramref name="maxBytes"/>, unreadable).
    /// </summary>
    public static byte[]? TryRead(string path, int maxBytes, out string? problem)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ReadOutcome outcome = DurableFile.TryRead(Path.GetFullPath(path), maxBytes, null, out byte[]? data, out problem);
        return outcome == ReadOutcome.Read ? data : null;
    }

    /// <summary>
    /// Deletes what a writer of <paramref name="path"/> killed before its rename left beside it, only while this
    /// process holds the lock on <paramref name="dataFolder"/> (another game on the same folder may be writing).
    /// </summary>
    public static void RemoveLeftovers(string path, string dataFolder, Action<string> log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(log);
        if (DataFolderLock.IsHeld(dataFolder))
        {
            DurableFile.RemoveLeftoverTempFiles(Path.GetFullPath(path), log, "data file");
        }
    }

    /// <summary>The CRC-32 (IEEE) of <paramref name="data"/>.</summary>
    public static uint Checksum(ReadOnlySpan<byte> data) => Crc32.Compute(data);
}
