/*
 * Runs the game twice on one data folder: first in a window, where a script rebinds Fire through
 * the settings panel, then headless, where a second script counts shots. Between the runs the test
 * reads the settings file, so a failure tells a binding that was not saved from one that was not
 * loaded.
 */
using System.Text.RegularExpressions;

namespace Longshot.EndToEnd;

/// <summary>A key rebound in the settings of a real window is saved and drives the next run's mission.</summary>
public sealed class RebindingRunTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Fire_rebound_to_F_in_a_window_is_saved_and_fires_in_the_next_run()
    {
        string? xvfbRun = GameProcess.FindOnPath("xvfb-run");
        Assert.True(xvfbRun != null, "xvfb-run is not installed, so the window cannot be tested (install the xvfb package)");
        // This folder is all that carries the binding from the first run to the second.
        string data = _dir.File("data");
        // The tap on f must come after Bind_fireButton is pressed, since that tap is the key being
        // bound.
        string settings = _dir.Write("rebind.txt",
            "wait 10", "click DeclineButton", "wait 5", "click SettingsButton", "wait 5",
            "press Bind_fireButton", "wait 3", "key f tap", "wait 3", "click SettingsCloseButton", "wait 3", "quit 0");
        RunResult window = GameProcess.Run(
            new[] { "--data-dir", data, "--exec", settings },
            TimeSpan.FromSeconds(120),
            _dir.Path,
            launcher: new[] { xvfbRun!, "-a", "-s", "-screen 0 1280x720x24" });
        Assert.True(window.ExitCode == 0, window.Describe());
        Assert.Contains("settings: Fire is on F, Jump on Space", window.Stdout);
        string ini = File.ReadAllText(Path.Combine(data, "settings.ini"));
        // Multiline anchors the pattern to a whole line. Jump is checked as well, to show that
        // rebinding Fire left it alone.
        Assert.Matches(new Regex(@"^bind\.fire = F$", RegexOptions.Multiline), ini);
        Assert.Matches(new Regex(@"^bind\.jump = Space$", RegexOptions.Multiline), ini);

        // Space goes first and must leave the count at 0; F then raises it to 1.
        string mission = _dir.Write("mission.txt",
            "pref currentLevel 1", "pref Level 1", "load 4", "wait 60",
            "key Space down", "wait 5", "key Space up", "wait 30", "get ShooterWeapons ShotsFired",
            "key f down", "wait 5", "key f up", "wait 30", "get ShooterWeapons ShotsFired", "quit 0");
        RunResult run = GameProcess.Run(
            new[] { "--headless", "--seed", "7", "--data-dir", data, "--exec", mission }, TimeSpan.FromSeconds(60), _dir.Path);
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Equal(
            new[] { "ShooterWeapons.ShotsFired = 0", "ShooterWeapons.ShotsFired = 1" },
            run.Stdout.Where(l => l.StartsWith("ShooterWeapons.ShotsFired", StringComparison.Ordinal)));
    }
}
