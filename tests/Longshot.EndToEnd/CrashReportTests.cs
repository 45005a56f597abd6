/*
 * Checks the crash handler by calling it directly inside the test process, and the version option
 * by running the real game. Both tests take their expected version from RepositoryVersion, so
 * changing version.txt needs no edit here. Each test works in its own temporary folder, which
 * Dispose releases.
 */
namespace Longshot.EndToEnd;

/// <summary>The game's last stop for an unexpected error: the report in the data folder and the one message about it.</summary>
public sealed class CrashReportTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Climbs from the test binaries' folder towards the root, so the nearest version.txt wins.
    /// Trimming matters because the expected message continues on the same line after the version.
    /// </summary>
    private static string RepositoryVersion()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string file = Path.Combine(dir.FullName, "version.txt");
            if (File.Exists(file))
            {
                return File.ReadAllText(file).Trim();
            }
        }
        throw new InvalidOperationException("no version.txt above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Throwing fills in the stack trace; an exception merely constructed has none, and the report
    /// would then lack this method's name, which the test looks for.
    /// </summary>
    private static Exception ThrownDeepInAFrame()
    {
        try
        {
            throw new InvalidOperationException("a behaviour broke mid-frame");
        }
        catch (InvalidOperationException e)
        {
            return e;
        }
    }

    [Fact]
    public void An_unexpected_error_leaves_a_report_in_the_data_folder_and_one_message_saying_where_it_is()
    {
        string dataDir = _dir.File("data");
        var err = new StringWriter();
        var at = new DateTime(2027, 1, 2, 3, 4, 5, DateTimeKind.Utc);

        string? path = CrashHandler.Report(ThrownDeepInAFrame(), err, dataDir, new[] { "info: loading 4 mission" }, at, showWindow: false);

        Assert.NotNull(path);
        // The report must sit directly in the data folder; a subfolder would fail here.
        Assert.Equal(dataDir, Path.GetDirectoryName(path));
        string report = File.ReadAllText(path);
        string version = RepositoryVersion();
        Assert.Contains("version: " + version, report, StringComparison.Ordinal);
        Assert.Contains("a behaviour broke mid-frame", report, StringComparison.Ordinal);
        Assert.Contains(nameof(ThrownDeepInAFrame), report, StringComparison.Ordinal);
        Assert.Contains("info: loading 4 mission", report, StringComparison.Ordinal);
        string message = err.ToString();
        Assert.Contains($"Longshot {version} stopped on an unexpected error: a behaviour broke mid-frame", message, StringComparison.Ordinal);
        Assert.Contains("A crash report is in " + path, message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_version_option_prints_the_version_file()
    {
        RunResult run = GameProcess.Run(new[] { "--version" }, TimeSpan.FromSeconds(60), _dir.Path);

        Assert.True(run.ExitCode == 0, run.Describe());
        // Compares the whole output, so any extra line fails too.
        Assert.Equal(new[] { "Longshot " + RepositoryVersion() }, run.Stdout);
    }
}
