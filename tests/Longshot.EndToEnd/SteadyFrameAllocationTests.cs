using System.Text.RegularExpressions;

namespace Longshot.EndToEnd;

/// <summary>
/// The real window under Xvfb, the game's own loop (input read from the window, cursor capture, the 3D view,
/// the interface and its text drawn): once a screen has settled, its frames allocate nothing on the game's
/// thread. Counted by the console's <c>allocs</c> over whole frames on the main menu, a mission with its
/// briefing being typed, the same mission in play and another menu.
/// </summary>
public sealed class SteadyFrameAllocationTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(180);
    private static readonly Regex AllocsLine = new(@"^allocs (\d+) bytes over (\d+) frames$");

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Settled_screens_in_the_window_allocate_nothing_frame_after_frame()
    {
        string? xvfbRun = GameProcess.FindOnPath("xvfb-run");
        Assert.True(xvfbRun != null, "xvfb-run is not installed, so the window cannot be tested (install the xvfb package)");
        string[] screens = { "main menu", "mission, briefing typing", "mission in play", "area selection" };
        string file = _dir.Write("allocs.txt",
            "wait 5", "click AcceptButton", "wait 300", "allocs 120",
            // An old-town level: characters walk, the briefing types its text for several seconds.
            "pref Level 12", "pref currentLevel 12", "load 4", "wait 60", "allocs 120",
            "click StoryButton", "wait 120", "allocs 120",
            "load 1", "wait 240", "allocs 120",
            "quit 0");

        RunResult run = GameProcess.Run(
            new[] { "--data-dir", _dir.File("data"), "--seed", "5", "--exec", file },
            Limit,
            _dir.Path,
            launcher: new[] { xvfbRun!, "-a", "-s", "-screen 0 1280x720x24" });

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.True(run.Stdout.Contains("clicked StoryButton"), $"the briefing was not dismissed\n{run.Describe()}");
        List<Match> counts = run.Stdout.Select(l => AllocsLine.Match(l)).Where(m => m.Success).ToList();
        Assert.True(counts.Count == screens.Length, $"expected an allocs line per screen\n{run.Describe()}");
        for (int i = 0; i < screens.Length; i++)
        {
            Assert.True(counts[i].Groups[1].Value == "0" && counts[i].Groups[2].Value == "120",
                $"{screens[i]}: {counts[i].Value}\n{run.Describe()}");
        }
    }
}
