using System.Text.RegularExpressions;

namespace Longshot.EndToEnd;

/// <summary>
/// Whole missions played by script through the real executable, headless, on a fresh data folder: the
/// script picks level 1 as level selection would, loads the mission scene (index 4) and plays it with the
/// console's aim and fire commands.
/// </summary>
public sealed class MissionRunTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    /// <summary>Seconds between two shots: gun 1 fires every 0.45 s.</summary>
    private const string FireInterval = "sleep 0.5";

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private RunResult Headless(IEnumerable<string> script)
    {
        string file = _dir.Write("mission.txt", script.ToArray());
        return GameProcess.Run(
            new[] { "--headless", "--seed", "7", "--data-dir", _dir.File("data"), "--exec", file }, Limit, _dir.Path);
    }

    /// <summary>Level 1 chosen as level selection leaves it on a first start ("Level" and "currentLevel" 1), then the mission.</summary>
    private static List<string> StartLevel1() => new()
    {
        "pref currentLevel 1",
        "pref Level 1",
        "load 4",
        "wait 5",
        "scene",
        "find StoryPanel",
        "click StoryButton",
        "targets",
    };

    private static string Only(RunResult run, string pattern)
    {
        var re = new Regex("^" + pattern + "$");
        string[] found = run.Stdout.Where(l => re.IsMatch(l)).ToArray();
        Assert.True(found.Length == 1, $"expected one line matching /{pattern}/, found {found.Length}\n{run.Describe()}");
        return found[0];
    }

    /// <summary>The last line that starts with <paramref name="prefix"/> (the final read of a value the script also set).</summary>
    private static string Last(RunResult run, string prefix)
    {
        string? line = run.Stdout.LastOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
        Assert.True(line != null, $"no line starting with '{prefix}'\n{run.Describe()}");
        return line!;
    }

    /// <summary>The story panel, when the mission shows one, is dismissed with its button; otherwise there is none to press.</summary>
    private static void AssertStoryDismissed(RunResult run)
    {
        string story = Only(run, @"found StoryPanel active=(true|false) .*");
        string click = Only(run, @"(clicked StoryButton|error: no active object 'StoryButton')");
        Assert.Equal(story.Contains("active=true", StringComparison.Ordinal), click == "clicked StoryButton");
    }

    /// <summary>The yaw of the last <c>digest</c> line before the line <paramref name="marker"/>.</summary>
    private static float YawBefore(RunResult run, string marker)
    {
        int end = run.Stdout.ToList().IndexOf(marker);
        Assert.True(end > 0, $"no line '{marker}'\n{run.Describe()}");
        string? state = run.Stdout.Take(end).LastOrDefault(l => l.StartsWith("state ", StringComparison.Ordinal));
        Assert.True(state != null, run.Describe());
        Match m = Regex.Match(state!, @" yaw=(-?[\d.]+) ");
        Assert.True(m.Success, state);
        return float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void In_a_window_the_captured_mouse_looks_and_Escape_pauses_and_resumes()
    {
        string? xvfbRun = GameProcess.FindOnPath("xvfb-run");
        Assert.True(xvfbRun != null, "xvfb-run is not installed, so the window cannot be tested (install the xvfb package)");
        List<string> script = StartLevel1();
        script.AddRange(new[]
        {
            "wait 10",
            // The mouse is the device in use: the mission asks for the cursor.
            "pointer 300 300 move",
            "wait 3",
            "get gameControler WantsCursor",
            "digest",
            "echo before-look",
            "look 150 0",
            "wait 3",
            "digest",
            "echo after-look",
            "key Escape tap",
            "wait 3",
            "get gameControler gamePause",
            "get gameControler WantsCursor",
            "look 150 0",
            "wait 3",
            "digest",
            "echo paused-look",
            "key Escape tap",
            "wait 3",
            "get gameControler gamePause",
            "quit 0",
        });
        string file = _dir.Write("window.txt", script.ToArray());

        RunResult run = GameProcess.Run(
            new[] { "--seed", "7", "--data-dir", _dir.File("data"), "--exec", file },
            Limit,
            _dir.Path,
            launcher: new[] { xvfbRun!, "-a", "-s", "-screen 0 1280x720x24" });

        Assert.True(run.ExitCode == 0, run.Describe());
        float before = YawBefore(run, "before-look");
        float after = YawBefore(run, "after-look");
        float paused = YawBefore(run, "paused-look");
        // 150 counts to the right turn the view right (a lower yaw) by several degrees; paused, nothing turns.
        Assert.True(after < before - 5f, $"yaw {before} -> {after}\n{run.Describe()}");
        Assert.Equal(after, paused, 2);
        string[] reads = run.Stdout.Where(l => l.StartsWith("gameControler.", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "gameControler.WantsCursor = true", "gameControler.gamePause = true", "gameControler.WantsCursor = false", "gameControler.gamePause = false" }, reads);
    }

    [Fact]
    public void Level_1_is_won_by_aiming_at_and_shooting_every_bottle()
    {
        List<string> script = StartLevel1();
        for (int i = 1; i <= 3; i++)
        {
            script.Add("aim L1Bottle" + i);
            script.Add("fire");
            script.Add(FireInterval);
        }
        // The controller shows the win 3 s after the last bottle.
        script.AddRange(new[] { "targets", "sleep 4", "find WinPopup", "find FailPopup", "pref Level", "pref currentLevel", "pref coinsCounter" });

        RunResult run = Headless(script);

        Assert.True(run.ExitCode == 0, run.Describe());
        Only(run, "scene 4 mission");
        AssertStoryDismissed(run);
        Assert.Equal(2, run.Stdout.Count(l => l.StartsWith("targets", StringComparison.Ordinal)));
        Assert.Contains("targets L1Bottle1 L1Bottle2 L1Bottle3", run.Stdout);
        Assert.Contains("targets", run.Stdout);
        for (int i = 1; i <= 3; i++)
        {
            Only(run, $@"aimed L1Bottle{i} yaw=-?\d+\.\d pitch=-?\d+\.\d");
            Only(run, $"fired hit=L1Bottle{i}");
        }
        Only(run, @"found WinPopup active=true .*");
        Only(run, @"found FailPopup active=false .*");
        Assert.Equal("pref Level = 2", Last(run, "pref Level "));
        Assert.Equal("pref currentLevel = 1", Last(run, "pref currentLevel "));
        int coins = int.Parse(Only(run, @"pref coinsCounter = \d+").Split(" = ")[1]);
        Assert.InRange(coins, 40, 59);
        Assert.DoesNotContain(run.Stdout, l => l.StartsWith("error: ", StringComparison.Ordinal) && !l.Contains("StoryButton", StringComparison.Ordinal));
    }

    [Fact]
    public void Level_1_is_lost_when_every_bullet_goes_into_the_ground()
    {
        // Aimed at the middle of the level's stands mesh (between the firing deck and the table), a shot lands
        // in the ground in front of the table. 25 bullets: a clip of 19, a reload, then the last 6.
        List<string> script = StartLevel1();
        for (int shot = 1; shot <= 25; shot++)
        {
            script.Add("aim Stands");
            script.Add("fire");
            if (shot < 25)
            {
                script.Add(shot == 19 ? "sleep 2" : FireInterval);
            }
        }
        // In the frame of the last shot the gun is dry; a few frames later the mission is lost.
        script.AddRange(new[] { "fire", "sleep 0.5", "fire", "sleep 4", "find FailPopup", "find WinPopup", "targets", "pref Level", "pref currentLevel", "pref coinsCounter" });

        RunResult run = Headless(script);

        Assert.True(run.ExitCode == 0, run.Describe());
        AssertStoryDismissed(run);
        string[] shots = run.Stdout.Where(l => l.StartsWith("fired ", StringComparison.Ordinal)).ToArray();
        Assert.True(shots.Length == 25, run.Describe());
        Assert.All(shots, s => Assert.Equal("fired hit=GroundCollider", s));
        Only(run, "error: out of bullets");
        Only(run, "error: the gun cannot fire: the mission is lost");
        Only(run, @"found FailPopup active=true .*");
        Only(run, @"found WinPopup active=false .*");
        Assert.Equal(2, run.Stdout.Count(l => l == "targets L1Bottle1 L1Bottle2 L1Bottle3"));
        Assert.Equal("pref Level = 1", Last(run, "pref Level "));
        Assert.Equal("pref currentLevel = 1", Last(run, "pref currentLevel "));
        Only(run, "pref coinsCounter = 0");
    }
}
