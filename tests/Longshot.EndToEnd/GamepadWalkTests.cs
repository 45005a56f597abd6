using System.Text.RegularExpressions;

namespace Longshot.EndToEnd;

/// <summary>
/// The game played with a scripted gamepad alone, in a real window under Xvfb: from the first start (the
/// menus crossed by clicks) through level 1 of the Sniper campaign, aimed with the right stick and shot with
/// the right trigger, and the first ride of the Rider campaign, driven with the left stick and A.
/// </summary>
public sealed class GamepadWalkTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(300);

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private static List<string> Walk()
    {
        var s = new List<string>
        {
            "wait 10",
            "scene",
            "click AcceptButton",
            "wait 2",
            // The pad is plugged in on the menu and stays through the scenes.
            "pad connect 0",
            "wait 1",
            "click PlayButton", "wait 8",
            "click Area1Button", "wait 2",
            "click ContinueButton", "wait 8",
            "click Level1Button", "wait 2",
            "click PlayButton", "wait 2", "sleep 4",
            "click SelectButton", "wait 8",
            "echo step mission",
            "scene",
            "find StoryPanel",
            "click StoryButton",
            "wait 2",
            "targets",
            // Start pauses and resumes.
            "pad button Start tap", "wait 3",
            "get gameControler gamePause",
            "pad button Start tap", "wait 3",
            "get gameControler gamePause",
        };
        for (int i = 1; i <= 3; i++)
        {
            s.Add($"padaim L1Bottle{i}");
            s.Add("pad trigger right 1");
            s.Add("wait 2");
            s.Add("pad trigger right 0");
            s.Add("sleep 0.6");
        }
        s.AddRange(new[]
        {
            "sleep 4",
            "echo step won",
            "targets",
            "find WinPopup",
            "prefs",
            "load 0", "wait 10",
            "click RiderButton", "wait 30",
            "pref currentLevel 1",
            "pref Level 1",
            "load 4", "wait 30",
            "echo step ride",
            "scene",
            "padride 200",
            // The finish shows its result after the cheer.
            "sleep 11",
            "echo step finished",
            "find WinPopup",
            "prefs",
            "quit 0",
        });
        return s;
    }

    /// <summary>The lines after <c>step NAME</c> up to the next step.</summary>
    private static List<string> Section(RunResult run, string name)
    {
        int start = run.Stdout.ToList().IndexOf("step " + name);
        Assert.True(start >= 0, $"no step {name}\n{run.Describe()}");
        var lines = new List<string>();
        for (int i = start + 1; i < run.Stdout.Count && !run.Stdout[i].StartsWith("step ", StringComparison.Ordinal); i++)
        {
            lines.Add(run.Stdout[i]);
        }
        return lines;
    }

    private static void Has(RunResult run, string step, string pattern)
    {
        var re = new Regex("^" + pattern + "$");
        Assert.True(Section(run, step).Any(l => re.IsMatch(l)), $"after step {step}: no line matching /{pattern}/\n{run.Describe()}");
    }

    [Fact]
    public void In_a_window_a_scripted_pad_alone_wins_the_first_level_and_finishes_the_first_ride()
    {
        string? xvfbRun = GameProcess.FindOnPath("xvfb-run");
        Assert.True(xvfbRun != null, "xvfb-run is not installed, so the window cannot be tested (install the xvfb package)");
        string file = _dir.Write("pad.txt", Walk().ToArray());

        RunResult run = GameProcess.Run(
            new[] { "--seed", "7", "--data-dir", _dir.File("data"), "--exec", file },
            Limit,
            _dir.Path,
            launcher: new[] { xvfbRun!, "-a", "-s", "-screen 0 1280x720x24" });

        Assert.True(run.ExitCode == 0, run.Describe());
        Has(run, "mission", "scene 4 mission");
        Has(run, "mission", "targets L1Bottle1 L1Bottle2 L1Bottle3");
        string[] pauses = Section(run, "mission").Where(l => l.StartsWith("gameControler.gamePause", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "gameControler.gamePause = true", "gameControler.gamePause = false" }, pauses);
        for (int i = 1; i <= 3; i++)
        {
            Has(run, "mission", $@"pad aimed L1Bottle{i} yaw=-?\d+\.\d pitch=-?\d+\.\d");
        }
        Has(run, "won", "targets");
        Has(run, "won", @"found WinPopup active=true .*");
        Has(run, "won", @"prefs .*\bLevel=2\b.*");
        Has(run, "ride", "scene 4 ride mission");
        Has(run, "ride", @"pad rode \d+ m win=true");
        Has(run, "finished", @"found WinPopup active=true .*");
        Has(run, "finished", @"prefs .*\bLevel=2\b.*");
        // Nothing but clicks through the menus and the pad: no key, pointer, look, aim or fire command.
        Assert.DoesNotContain(run.Stdout, l => Regex.IsMatch(l, @"^(key|pointer|look|aimed|fired) "));
        Assert.DoesNotContain(run.Stdout, l => l.StartsWith("error: ", StringComparison.Ordinal) && !l.Contains("StoryButton", StringComparison.Ordinal));
    }
}
