/*
 * Checks composing a crash report as text, writing it to a folder with the temp folder as
 * fallback, and keeping the last few log lines in RecentLog. The fixed time At makes both the
 * report text and the file names predictable, and Thrown supplies an exception with a real stack.
 * xUnit builds a new instance of the class for each test, so each one gets its own directory under
 * the temp folder, which Dispose removes afterwards.
 */
using Longshot.Engine.Core;

namespace Longshot.Engine.Tests.Core;

public sealed class CrashReportTests : IDisposable
{
    private static readonly DateTime At = new(2027, 3, 4, 5, 6, 7, DateTimeKind.Utc);

    private readonly string _root = Directory.CreateTempSubdirectory("longshot-crash-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// An exception gets its stack trace when it is thrown, not when it is constructed, so it has
    /// to be thrown and caught here for the report to name ThrowingFrame.
    /// </summary>
    private static Exception Thrown()
    {
        try
        {
            ThrowingFrame();
        }
        catch (Exception e)
        {
            return e;
        }
        // The compiler cannot tell that ThrowingFrame does not return, so the method needs an
        // ending after the try block.
        throw new InvalidOperationException("unreachable");
    }

    private static void ThrowingFrame() => throw new InvalidOperationException("the ground fell away");

    [Fact]
    public void The_report_holds_the_version_the_platform_the_stack_and_the_last_log_lines_in_order()
    {
        string report = CrashReport.Compose(Thrown(), "1.2.3+abc", At, new[] { "info: first", "warning: second" });

        // The trailing line feed pins that the build suffix is kept whole and that the line ends
        // right after it.
        Assert.Contains("version: 1.2.3+abc\n", report, StringComparison.Ordinal);
        Assert.Contains("time: 2027-03-04 05:06:07 UTC", report, StringComparison.Ordinal);
        Assert.Contains("platform: " + System.Runtime.InteropServices.RuntimeInformation.OSDescription, report, StringComparison.Ordinal);
        Assert.Contains("InvalidOperationException: the ground fell away", report, StringComparison.Ordinal);
        Assert.Contains(nameof(ThrowingFrame), report, StringComparison.Ordinal);
        int first = report.IndexOf("info: first", StringComparison.Ordinal);
        int second = report.IndexOf("warning: second", StringComparison.Ordinal);
        // IndexOf gives -1 for missing text, so a lost log line fails here as well as one in the
        // wrong place: the order is stack, first line, second line.
        Assert.True(first > report.IndexOf("ThrowingFrame", StringComparison.Ordinal) && second > first, report);
    }

    [Fact]
    public void A_report_goes_into_a_new_file_in_the_data_folder_and_never_replaces_an_earlier_one()
    {
        // None of these three levels exists, so Write has to create the whole chain.
        string dataDir = Path.Combine(_root, "not", "made", "yet");

        string? first = CrashReport.Write(dataDir, "first", At, out _);
        // Both calls pass the same time, so a name built from the time alone would collide.
        string? second = CrashReport.Write(dataDir, "second", At, out _);

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.Equal(dataDir, Path.GetDirectoryName(first));
        Assert.Equal(dataDir, Path.GetDirectoryName(second));
        Assert.NotEqual(first, second);
        Assert.Equal("first", File.ReadAllText(first));
        Assert.Equal("second", File.ReadAllText(second));
        // At is 2027-03-04 05:06:07. Checking just the start leaves room for whatever keeps two
        // names apart.
        Assert.StartsWith("crash-20270304-050607", Path.GetFileName(first), StringComparison.Ordinal);
    }

    [Fact]
    public void When_the_data_folder_cannot_be_made_the_report_goes_to_the_temp_folder()
    {
        // A regular file where the folder should be: no folder can be made there, whoever runs the test.
        string blocker = Path.Combine(_root, "blocker");
        File.WriteAllText(blocker, "x");

        string? path = CrashReport.Write(Path.Combine(blocker, "data"), "the report", At, out _);

        Assert.NotNull(path);
        // The fallback file lies outside _root, so Dispose would leave it behind; it is deleted
        // even when an assertion fails.
        try
        {
            Assert.StartsWith(Path.GetTempPath(), path, StringComparison.Ordinal);
            Assert.Equal("the report", File.ReadAllText(path));
            Assert.Equal("x", File.ReadAllText(blocker));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_recent_log_keeps_the_newest_lines_oldest_first_with_their_levels()
    {
        var log = new RecentLog(3);
        Assert.Empty(log.Lines());

        log.Add(LogLevel.Info, "one");
        log.Add(LogLevel.Warning, "two");
        Assert.Equal(new[] { "info: one", "warning: two" }, log.Lines());

        // Five lines have now gone into a log of three, which pushes out "one" and "two".
        log.Add(LogLevel.Debug, "three");
        log.Add(LogLevel.Error, "four");
        log.Add(LogLevel.Info, "five");
        Assert.Equal(new[] { "debug: three", "error: four", "info: five" }, log.Lines());
    }

    [Fact]
    public void Keeping_a_line_allocates_nothing()
    {
        var log = new RecentLog(8);
        const string line = "frame done";
        // One call before measuring keeps first-call costs out of the count.
        log.Add(LogLevel.Info, line);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // A hundred lines wrap a log of eight more than twelve times, so reusing old slots is
        // measured too.
        for (int i = 0; i < 100; i++)
        {
            log.Add(LogLevel.Info, line);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
