namespace Longshot.Engine.Storage;

/// <summary>
/// The two file-system steps by which <see cref="DurableFile.Replace"/> puts new content in place: creating
/// the temporary file and renaming it over the target. Saves always use <see cref="FileSystemReplaceSteps"/>;
/// tests hand in steps of their own that watch what a save does to the disk.
/// </summary>
internal interface IReplaceSteps
{
    /// <summary>Creates <paramref name="path"/> for writing; fails when it already exists.</summary>
    FileStream CreateNew(string path);

    /// <summary>Renames <paramref name="source"/> to <paramref name="destination"/> in one step, replacing what is there.</summary>
    void Rename(string source, string destination);
}

/// <summary>The steps on the real file system.</summary>
internal sealed class FileSystemReplaceSteps : IReplaceSteps
{
    public static readonly FileSystemReplaceSteps Instance = new();

    private FileSystemReplaceSteps()
    {
    }

    public FileStream CreateNew(string path) =>
        new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);

    public void Rename(string source, string destination) => File.Move(source, destination, overwrite: true);
}
