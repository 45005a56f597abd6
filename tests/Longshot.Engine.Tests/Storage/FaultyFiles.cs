using Longshot.Engine.Storage;

namespace Longshot.Engine.Tests.Storage;

/// <summary>The file-system steps a durable write or a read goes through.</summary>
public enum FileStep
{
    OpenRead,
    CreateNew,
    FlushToDisk,
    Replace,
}

/// <summary>
/// The real file system, except that the chosen step throws the given error while <see cref="Failing"/> is
/// set; counts the renames that went through.
/// </summary>
internal sealed class FaultyFiles : IFileOperations
{
    private readonly IFileOperations _real;

    public FaultyFiles(IFileOperations real)
    {
        _real = real;
    }

    public FileStep? Failing { get; set; }

    public Exception Error { get; set; } = new IOException("Input/output error");

    public int Renames { get; private set; }

    public FileStream? OpenRead(string path, out string? kind)
    {
        Fail(FileStep.OpenRead);
        return _real.OpenRead(path, out kind);
    }

    public FileStream CreateNew(string path)
    {
        Fail(FileStep.CreateNew);
        return _real.CreateNew(path);
    }

    public void FlushToDisk(FileStream stream)
    {
        Fail(FileStep.FlushToDisk);
        _real.FlushToDisk(stream);
    }

    public void Replace(string source, string destination)
    {
        Fail(FileStep.Replace);
        _real.Replace(source, destination);
        Renames++;
    }

    public void Delete(string path) => _real.Delete(path);

    public string? FlushDirectory(string directory) => _real.FlushDirectory(directory);

    private void Fail(FileStep step)
    {
        if (Failing == step)
        {
            throw Error;
        }
    }
}
