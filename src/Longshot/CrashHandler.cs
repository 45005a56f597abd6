using Longshot.Engine.Core;
using Longshot.Engine.Raylib;

namespace Longshot;

/// <summary>
/// The last stop for an error nothing else handled: it is logged, a crash report goes to the data folder,
/// and the player is told in one message where the report is (on standard error and, with a window, in a
/// small message window, since a game started from a launcher has no terminal).
/// </summary>
internal static class CrashHandler
{
    /// <summary>Log lines kept for the report.</summary>
    private const int KeptLogLines = 200;

    private static readonly RecentLog Recent = new(KeptLogLines);
    private static int _installed;
    private static int _reported;

    /// <summary>The data folder of this run, once it is known; until then the report goes to the default one.</summary>
    public static string? DataDir { get; set; }

    /// <summary>Whether the message may open a window (false for headless runs).</summary>
    public static bool MayShowWindow { get; set; }

    /// <summary>Starts keeping the last log lines, and reports errors that end the process from other threads.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 1)
        {
            return;
        }
        Log.AddSink(Recent.Add);
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception error)
            {
                Report(error, Console.Error);
            }
        };
    }

    /// <summary>Reports <paramref name="error"/> once per process; returns the report's path (null when none could be written).</summary>
    public static string? Report(Exception error, TextWriter err)
    {
        if (Interlocked.Exchange(ref _reported, 1) == 1)
        {
            return null;
        }
        return Report(error, err, DataDir, Recent.Lines(), DateTime.UtcNow, MayShowWindow);
    }

    /// <summary>Writes the report of <paramref name="error"/> into <paramref name="dataDir"/> and says where it is.</summary>
    internal static string? Report(Exception error, TextWriter err, string? dataDir, IReadOnlyList<string> lastLogLines, DateTime utcNow, bool showWindow)
    {
        try
        {
            Log.Error($"the game stopped on an unexpected error: {error}");
        }
        catch (Exception)
        {
            // A failing log sink must not hide the report.
        }
        string report = CrashReport.Compose(error, AppVersion.Full, utcNow, lastLogLines);
        string? path = CrashReport.Write(dataDir, report, utcNow, out string problem);
        string message = path != null
            ? $"Longshot {AppVersion.Text} stopped on an unexpected error: {error.Message}\nA crash report is in {path}"
            : $"Longshot {AppVersion.Text} stopped on an unexpected error: {error.Message}\nNo crash report could be written ({problem}).";
        err.WriteLine(message);
        err.Flush();
        if (showWindow)
        {
            try
            {
                MessageWindow.Show("Longshot stopped", message);
            }
            catch (Exception)
            {
                // The message is on standard error already.
            }
        }
        return path;
    }
}
