namespace Longshot.Engine.Storage;

/// <summary>
/// What <see cref="DurableFile.TryRead"/> found: the bytes, no file, a file over the size limit,
/// a file that could not be read, or something that is not a regular file.
/// </summary>
internal enum ReadOutcome
{
    /// <summary>The whole file was read.</summary>
    Read,

    /// <summary>There is no file.</summary>
    Missing,

    /// <summary>The file is larger than any valid one: its bytes fail the format.</summary>
    TooLarge,

    /// <summary>The file is there but could not be read (permission denied, an I/O error).</summary>
    Unreadable,

    /// <summary>A folder, a named pipe, a device or a socket is in place of the file.</summary>
    NotAFile,
}
