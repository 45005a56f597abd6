/*
 * Runs the release script once and keeps its result for all the tests of one xUnit collection,
 * which share the fixture and dispose of it at the end. A failed script does not throw in the
 * constructor; its exit code and output are stored, and tests call AssertPublished to report them.
 * Exec, which runs the script, is also the tests' own way to start programs with a fully
 * controlled environment.
 */
using System.Diagnostics;
using System.Text;

namespace Longshot.EndToEnd;

/// <summary>A finished run of some program.</summary>
internal sealed record ProgramRun(int ExitCode, string Stdout, string Stderr)
{
    public string Describe() => $"exit code {ExitCode}\n--- stdout ---\n{Stdout}\n--- stderr ---\n{Stderr}";
}

/// <summary>
/// Every platform's release, built once for the tests that use it by the README's release command
/// (<c>tools/publish.sh</c>) into a private folder.
/// </summary>
public sealed class ReleaseFixture : IDisposable
{
    /// <summary>
    /// Past this limit Exec kills the script and throws, so the fixture itself fails to build.
    /// </summary>
    private static readonly TimeSpan PublishLimit = TimeSpan.FromMinutes(20);

    public ReleaseFixture()
    {
        Root = FindRoot();
        // Trimmed because the version becomes part of file names, where a line end would break the
        // path.
        Version = File.ReadAllText(Path.Combine(Root, "version.txt")).Trim();
        Out = Directory.CreateTempSubdirectory("longshot-release-").FullName;
        // The test host's build variables would steer the nested build to the wrong SDK parts.
        var environment = Environment.GetEnvironmentVariables().Keys.Cast<string>()
            .Where(k => !k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) && !k.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)
                && !k.Equals("DOTNET_HOST_PATH", StringComparison.OrdinalIgnoreCase))
            .ToDictionary(k => k, k => Environment.GetEnvironmentVariable(k)!);
        Publish = Exec("bash", new[] { Path.Combine(Root, "tools", "publish.sh"), "--out", Out }, environment, Root, PublishLimit);
    }

    /// <summary>The repository.</summary>
    public string Root { get; }

    /// <summary>The version the repository's version file gives.</summary>
    public string Version { get; }

    /// <summary>The release folder (packages, and each platform unpacked in its own folder).</summary>
    public string Out { get; }

    /// <summary>How the release command went.</summary>
    internal ProgramRun Publish { get; }

    public void Dispose()
    {
        // A folder that cannot be deleted is left behind rather than turned into a failure after
        // the tests have run.
        try
        {
            Directory.Delete(Out, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    internal void AssertPublished()
    {
        Assert.True(Publish.ExitCode == 0, "tools/publish.sh failed\n" + Publish.Describe());
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until one holds Longshot.slnx, so it does not
    /// depend on the current directory. Parent is null above the file system's root, which ends the
    /// loop.
    /// </summary>
    private static string FindRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Longshot.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("no Longshot.slnx above " + AppContext.BaseDirectory);
    }

    /// <summary>Runs <paramref name="file"/> with exactly <paramref name="environment"/>, killed at the limit.</summary>
    internal static ProgramRun Exec(string file, IEnumerable<string> args, IReadOnlyDictionary<string, string> environment, string workingDirectory, TimeSpan limit)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        // ArgumentList keeps each item one argument, even when it holds a space or is empty; the
        // installer tests depend on both.
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // The collection starts as a copy of this process's variables, so it must be emptied
        // before the given ones are set.
        psi.Environment.Clear();
        foreach ((string key, string value) in environment)
        {
            psi.Environment[key] = value;
        }
        // Each builder is filled by callbacks on other threads and serves as its own lock.
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (stdout)
                {
                    stdout.Append(e.Data).Append('\n');
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (stderr)
                {
                    stderr.Append(e.Data).Append('\n');
                }
            }
        };
        process.Start();
        // A child that reads its input sees the end at once instead of waiting for a user.
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            // The process may end by itself just before the kill; the timeout is reported all the
            // same.
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
            process.WaitForExit(10_000);
            throw new Xunit.Sdk.XunitException($"'{file} {string.Join(' ', args)}' did not end within {limit.TotalSeconds} s\n{stdout}\n{stderr}");
        }
        // The timed wait above does not wait for the output callbacks to finish. This overload
        // does, so the last lines are in the builders before they are read.
        process.WaitForExit();
        lock (stdout)
        {
            lock (stderr)
            {
                return new ProgramRun(process.ExitCode, stdout.ToString(), stderr.ToString());
            }
        }
    }
}

/// <summary>
/// Has no code of its own: it ties the name "release" to the fixture, so that classes in that
/// collection receive the same instance.
/// </summary>
[CollectionDefinition("release")]
[StartFirst]
public sealed class ReleaseGroup : ICollectionFixture<ReleaseFixture>
{
}
