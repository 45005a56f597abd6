namespace Longshot.Engine.Storage;

/// <summary>
/// The file-system steps of a durable write and of a read, one call each, so that a test can make any one of
/// them fail (a full disk, an I/O error on the flush, a refused rename) without a broken disk.
/// </summary>
public interface IFileOperations
{
    /// <summary>
    /// Opens <paramref name="path"/> for reading when it is a regular file; null, with <paramref name="kind"/>
    /// naming what is there instead, when it is not; never waits on a named pipe.
    /// </summary>
    FileStream? OpenRead(string path, out string? kind);

    /// <summary>Creates <paramref name="path"/>, which must not exist yet, for writing.</summary>
    FileStream CreateNew(string path);

    /// <summary>Writes what <paramref name="stream"/> holds through to the disk.</summary>
    void FlushToDisk(FileStream stream);

    /// <summary>Renames <paramref name="source"/> over <paramref name="destination"/> in one step.</summary>
    void Replace(string source, string destination);

    void Delete(string path);

    /// <summary>Flushes the folder's entries to disk; null on success, otherwise why it failed.</summary>
    string? FlushDirectory(string directory);
}
