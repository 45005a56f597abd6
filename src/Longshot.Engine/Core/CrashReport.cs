using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Longshot.Engine.Core;

/// <summary>
/// What an unexpected error leaves behind for the player to send: a text file with the game's version, the
/// platform, the error with its stack, and the last lines of the log, written to the data folder (or, when
/// that cannot be written, the temp folder).
/// </summary>
public static class CrashReport
{
    /// <summary>The report's text.</summary>
    public static string Compose(Exception error, string version, DateTime utcNow, IReadOnlyList<string> lastLogLines)
    {
        ArgumentNullException.ThrowIfNull(error);
        var text = new StringBuilder(4096);
        text.Append("Longshot crash report\n");
        text.Append("version: ").Append(version).Append('\n');
        text.Append("time: ").Append(utcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append(" UTC\n");
        text.Append("platform: ").Append(RuntimeInformation.OSDescription).Append(" (")
            .Append(RuntimeInformation.RuntimeIdentifier).Append(", ").Append(RuntimeInformation.OSArchitecture).Append(")\n");
        text.Append("runtime: ").Append(RuntimeInformation.FrameworkDescription).Append('\n');
        text.Append("\nerror:\n").Append(error.ToString().ReplaceLineEndings("\n")).Append('\n');
        text.Append("\nlast log lines (oldest first):\n");
        if (lastLogLines.Count == 0)
        {
            text.Append("(none)\n");
        }
        foreach (string line in lastLogLines)
        {
            text.Append(line.ReplaceLineEndings("\n")).Append('\n');
        }
        return text.ToString();
    }

    /// <summary>
    /// Writes the report as a new file <c>crash-YYYYMMDD-HHMMSS.txt</c> (with <c>-2</c>, <c>-3</c>, ... when
    /// that name is taken) in <paramref name="dataDir"/>, creating the folder, else in the temp folder. Never
    /// replaces a file. Returns the file's path, or null when neither place took it (<paramref name="problem"/>
    /// says why).
    /// </summary>
    public static string? Write(string? dataDir, string report, DateTime utcNow, out string problem)
    {
        problem = string.Empty;
        string stamp = utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var places = new List<string>(2);
        if (!string.IsNullOrWhiteSpace(dataDir))
        {
            places.Add(dataDir);
        }
        places.Add(Path.Combine(Path.GetTempPath(), "longshot-crashes"));
        byte[] bytes = Encoding.UTF8.GetBytes(report);
        foreach (string place in places)
        {
            try
            {
                Directory.CreateDirectory(place);
                for (int n = 1; n <= 100; n++)
                {
                    string path = Path.Combine(place, n == 1 ? $"crash-{stamp}.txt" : $"crash-{stamp}-{n}.txt");
                    try
                    {
                        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                        file.Write(bytes);
                        file.Flush(flushToDisk: true);
                        return path;
                    }
                    catch (IOException) when (File.Exists(path))
                    {
                        // Taken by an earlier report in the same second: try the next name.
                    }
                }
                problem = $"{place}: too many crash reports in one second";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                problem = $"{place}: {e.Message}";
            }
        }
        return null;
    }
}
