using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Longshot.Engine.Storage;
using StoreWriter;

namespace Longshot.Engine.Tests.Storage;

/// <summary>
/// A writer process is killed at random moments while it saves in a loop. Whatever moment the
/// kill hits, the file afterwards must be a state the writer actually completed: readable without
/// complaint, every key from the same point of the write sequence, and never older than before.
/// The writer holds the folder's lock, which its death gives back at once; whoever holds the lock
/// next clears the temporary file a kill may have left.
/// </summary>
public sealed class KilledWriterTests : IDisposable
{
    private const int Rounds = 15;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task A_writer_killed_mid_save_leaves_the_old_or_the_new_content()
    {
        string path = _folder.File("kill.prefs");
        var random = new Random(20240611);
        long before = 0;

        for (int round = 0; round < Rounds; round++)
        {
            await RunAndKill(path, TimeSpan.FromMilliseconds(random.Next(20, 201)));

            Assert.Equal(LockResult.Acquired, DataFolderLock.TryAcquire(_folder.Path, out DataFolderLock? folderLock, out _));
            var log = new List<string>();
            PreferenceStore store;
            using (folderLock)
            {
                store = new PreferenceStore(path, log.Add);
            }
            Assert.Empty(log);
            Assert.All(_folder.FileNames(), name => Assert.Contains(name, new[] { "kill.prefs", "longshot.lock" }));
            long after = CompletedWrites(store);
            Assert.True(after >= before, $"round {round}: the file went back from write {before} to write {after}");
            before = after;
        }

        Assert.True(before > 0, "the writer never completed a save");
    }

    /// <summary>
    /// How many single-key saves of the writer's sequence the store reflects. Round r sets the
    /// keys in order to their round-r values, so a valid file holds round r for a leading run of
    /// keys and round r - 1 for the rest.
    /// </summary>
    private static long CompletedWrites(PreferenceStore store)
    {
        string[] keys = WriteSequence.Keys;
        string state = string.Join(", ", store.Snapshot().Select(e => e.Key + "=" + e.Value));
        Assert.All(store.Snapshot(), e => Assert.Contains(e.Key, keys));

        int round = store.GetInt(keys[0]);
        if (round == 0)
        {
            Assert.True(store.Snapshot().Count == 0, $"keys written before the first one: {state}");
            return 0;
        }
        int updated = 1;
        while (updated < keys.Length && store.GetInt(keys[updated]) == WriteSequence.ValueFor(updated, round))
        {
            updated++;
        }
        for (int k = updated; k < keys.Length; k++)
        {
            Assert.True(
                store.GetInt(keys[k]) == WriteSequence.ValueFor(k, round - 1),
                $"keys from different rounds: {state}");
        }
        return (long)(round - 1) * keys.Length + updated;
    }

    private static async Task RunAndKill(string path, TimeSpan delay)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(WriterPath());
        start.ArgumentList.Add(path);

        using var process = Process.Start(start) ?? throw new InvalidOperationException("the writer did not start");
        var errors = new StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                errors.AppendLine(e.Data);
            }
        };
        process.BeginErrorReadLine();
        try
        {
            string? ready = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.True(ready == "ready", $"the writer did not get ready: {ready} {Errors(errors)}");
            await Task.Delay(delay);
            Assert.False(process.HasExited, $"the writer stopped by itself: {Errors(errors)}");
        }
        finally
        {
            process.Kill();
            await process.WaitForExitAsync();
        }
    }

    private static string Errors(StringBuilder errors)
    {
        lock (errors)
        {
            return errors.ToString();
        }
    }

    /// <summary>The writer is a project reference, so its assembly sits next to the tests'.</summary>
    private static string WriterPath()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");
        Assert.True(File.Exists(path), "StoreWriter.dll is missing from " + AppContext.BaseDirectory);
        return path;
    }

    /// <summary>The dotnet host running these tests, so the writer uses the same runtime.</summary>
    private static string DotnetHost()
    {
        string exe = OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet";
        string? fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
        {
            return fromCli;
        }
        string? current = Environment.ProcessPath;
        if (current != null && Path.GetFileName(current) == exe)
        {
            return current;
        }
        // <root>/shared/Microsoft.NETCore.App/<version>/ holds the runtime; the host is in <root>.
        string root = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        string host = Path.Combine(root, exe);
        return File.Exists(host) ? host : exe;
    }
}
