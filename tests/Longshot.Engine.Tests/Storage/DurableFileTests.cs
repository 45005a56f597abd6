using System.Text;
using Longshot.Engine.Storage;

namespace Longshot.Engine.Tests.Storage;

/// <summary>
/// The write path of a save, watched step by step: the saved file may only ever come into being, or change,
/// by one rename of a temporary file that already holds the whole new content on disk. A copy or an
/// in-place write would let a kill or a reader catch a file that is half old or half written.
/// </summary>
public sealed class DurableFileTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>The real file system, with a line in <see cref="Steps"/> for every step the save takes.</summary>
    private sealed class WatchedSteps(string target, byte[] content) : IFileOperations
    {
        public List<string> Steps { get; } = new();

        /// <summary>What the target held just before the rename: null when there was no file.</summary>
        public byte[]? TargetBeforeRename { get; private set; }

        public FileStream CreateNew(string path)
        {
            Steps.Add(path == target ? "create the target itself" : "create " + Path.GetFileName(path));
            return new WatchedStream(path, Steps);
        }

        public FileStream? OpenRead(string path, out string? kind) => FileOperations.Instance.OpenRead(path, out kind);

        public void FlushToDisk(FileStream stream) => stream.Flush(flushToDisk: true);

        public void Delete(string path)
        {
            Steps.Add("delete " + Path.GetFileName(path));
            FileOperations.Instance.Delete(path);
        }

        public string? FlushDirectory(string directory) => FileOperations.Instance.FlushDirectory(directory);

        public void Replace(string source, string destination)
        {
            bool whole = File.ReadAllBytes(source).AsSpan().SequenceEqual(content);
            Steps.Add($"rename {Path.GetFileName(source)} to {Path.GetFileName(destination)}{(whole ? "" : " (not whole)")}");
            TargetBeforeRename = File.Exists(target) ? File.ReadAllBytes(target) : null;
            FileOperations.Instance.Replace(source, destination);
        }
    }

    private sealed class WatchedStream(string path, List<string> steps)
        : FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1)
    {
        public override void Flush(bool flushToDisk)
        {
            base.Flush(flushToDisk);
            if (flushToDisk)
            {
                steps.Add("flush to disk");
            }
        }

        protected override void Dispose(bool disposing)
        {
            base.Dispose(disposing);
            if (disposing)
            {
                steps.Add("close");
            }
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("coinsCounter=40\n")]
    public void The_saved_file_only_ever_appears_whole_through_one_rename_of_a_flushed_temporary_file(string? old)
    {
        string path = _folder.File("sniper.prefs");
        if (old != null)
        {
            File.WriteAllText(path, old);
        }
        byte[] content = Encoding.UTF8.GetBytes("coinsCounter=140\nLevel=4\n" + new string('x', 5000));
        var steps = new WatchedSteps(path, content);

        Assert.Null(DurableFile.Replace(path, content, steps));

        string temp = steps.Steps[0]["create ".Length..];
        Assert.Matches(@"^sniper\.prefs\.tmp-[0-9a-f]{16}$", temp);
        Assert.Equal(new[] { "create " + temp, "flush to disk", "close", $"rename {temp} to sniper.prefs" }, steps.Steps);
        // Until the rename the saved file is untouched: still the old one, or still not there.
        Assert.Equal(old == null ? null : Encoding.UTF8.GetBytes(old), steps.TargetBeforeRename);
        Assert.Equal(content, File.ReadAllBytes(path));
        Assert.Equal(new[] { "sniper.prefs" }, _folder.FileNames());
    }
}
