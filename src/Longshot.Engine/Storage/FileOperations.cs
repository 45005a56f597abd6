namespace Longshot.Engine.Storage;

/// <summary>
/// The real file system behind <see cref="IFileOperations"/>: each step goes straight to the operating
/// system.
/// Shared through <see cref="Instance"/>; tests put a failing stand-in in its place.
/// </summary>
public sealed class FileOperations : IFileOperations
{
    public static readonly FileOperations Instance = new();

    private FileOperations()
    {
    }

    public FileStream? OpenRead(string path, out string? kind) => RegularFile.OpenRead(path, out kind);

    public FileStream CreateNew(string path) =>
        new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);

    public void FlushToDisk(FileStream stream) => stream.Flush(flushToDisk: true);

    public void Replace(string source, string destination) => File.Move(source, destination, overwrite: true);

    public void Delete(string path) => File.Delete(path);

    public string? FlushDirectory(string directory) => DirectorySync.Flush(directory);
}
