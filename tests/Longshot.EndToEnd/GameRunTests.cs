/*
 * Plays the built game from outside, as a separate process, and judges it by its exit code, its
 * printed lines and the files it leaves behind. Typically a test writes a script of game commands
 * into its temp folder, passes it with --exec through GameProcess.Run, which returns once the
 * process has ended, and then matches the output. Runs within one test that name the same data
 * folder share saved state, so their order matters. The window tests put xvfb-run in front of the
 * game to get a virtual screen, and fail rather than skip when it is not installed.
 */
using System.Text.RegularExpressions;

namespace Longshot.EndToEnd;

public sealed class GameRunTests : IDisposable
{
    /// <summary>
    /// At the limit GameProcess.Run kills the process tree and throws with the output so far, so a
    /// hang shows up as a failed test. For the window tests the clock also covers xvfb-run starting
    /// its screen, and one script alone sleeps for 25 seconds.
    /// </summary>
    private static readonly TimeSpan HeadlessLimit = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan WindowLimit = TimeSpan.FromSeconds(120);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, every InlineData row included,
    /// so no case sees the saves or settings of another.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Runs the script lines without a window, with a fixed seed and the data folder "data".
    /// Calling it twice in one test reuses that folder, which is how a second run reads what the
    /// first one saved. "data" is not created here; a test that needs a file in it beforehand has
    /// to create it.
    /// </summary>
    private RunResult Headless(params string[] script)
    {
        // The unique name keeps a second call in the same test from overwriting the first call's
        // script.
        string file = _dir.Write($"script{Guid.NewGuid():N}.txt", script);
        return GameProcess.Run(
            new[] { "--headless", "--seed", "7", "--data-dir", _dir.File("data"), "--exec", file }, HeadlessLimit, _dir.Path);
    }

    /// <summary>Each pattern matches a later stdout line than the one before (log lines may sit in between).</summary>
    private static void AssertLinesInOrder(RunResult run, params string[] patterns)
    {
        // The cursor only moves forward over the output and is shared by all the patterns, which
        // is what enforces the order.
        int at = 0;
        foreach (string pattern in patterns)
        {
            // The anchors make a pattern cover the whole line: "pref e2eCounter = 4" does not
            // match "pref e2eCounter = 41". Callers pass regular expressions, so literal text with
            // special characters, such as a file path, must be escaped first.
            var re = new Regex("^" + pattern + "$");
            while (at < run.Stdout.Count && !re.IsMatch(run.Stdout[at]))
            {
                at++;
            }
            Assert.True(at < run.Stdout.Count, $"no line matching /{pattern}/ in order\n{run.Describe()}");
            // Steps past the matched line so that it cannot serve the next pattern too. Without
            // this, a repeated pattern such as the scene 0 one could be met several times by a
            // single line.
            at++;
        }
    }

    /// <summary>
    /// A ride driven by the same keys in two fresh processes ends in the same place to the tenth of a
    /// millimetre: the board runs, brushes the kerb, flies off a kicker and falls, so its contacts are
    /// solved in the same order in both.
    /// </summary>
    [Fact]
    public void The_same_ride_with_the_same_keys_in_two_processes_ends_in_the_same_place()
    {
        // W goes down and is never let go, so it stays held under the turn with D and the tap of
        // Space. The three digests sample the ride after the straight run, after the turn and
        // after the tap.
        string[] script =
        {
            "wait 5", "click AcceptButton", "wait 5", "click RiderButton", "wait 30",
            "pref Level 39", "pref currentLevel 39", "pref SwipeUp 2", "load 4", "wait 30",
            "key W down", "wait 250", "digest",
            "key D down", "wait 25", "key D up", "wait 300", "digest",
            "key Space tap", "wait 300", "digest",
            "quit 0",
        };
        string file = _dir.Write("ride.txt", script);
        List<string> States(string data)
        {
            // Both rides use the same script file and seed but separate data folders, so
            // preferences saved by the first cannot change how the second starts.
            RunResult run = GameProcess.Run(
                new[] { "--headless", "--seed", "5", "--data-dir", _dir.File(data), "--exec", file }, HeadlessLimit, _dir.Path);
            Assert.True(run.ExitCode == 0, run.Describe());
            // Keeps just the digest lines; other log output may differ between runs without
            // failing the comparison.
            return run.Stdout.Where(l => l.StartsWith("state ", StringComparison.Ordinal)).ToList();
        }

        List<string> first = States("first");
        List<string> second = States("second");
        // Without the count, two runs that printed no digest at all would compare as equal.
        Assert.Equal(3, first.Count);
        Assert.Equal(first, second);
        // Two boards that never moved would match as well, so the first digest must not show this
        // position.
        Assert.DoesNotContain("pos=(0.0000, 0.1696, -4.0000)", first[0]);
    }

    [Fact]
    public void A_headless_script_loads_scenes_and_saves_a_preference_that_the_next_run_reads()
    {
        // A preference name alone reads the value, and a name with a number sets it; on the fresh
        // folder the first read gives 0. The bad scene index and the unknown command are there to
        // show that an error is printed and the script goes on to "done", still with exit code 0.
        RunResult first = Headless(
            "# the main menu is loaded before the script starts",
            "scene",
            "pref e2eCounter",
            "pref e2eCounter 41",
            "load 0",
            "scene",
            "wait 1",
            "scene",
            "get GameManager gunNum",
            "set GameManager gunNum 3",
            "load 99",
            "no-such-command",
            "prefs",
            "echo done");

        Assert.True(first.ExitCode == 0, first.Describe());
        AssertLinesInOrder(
            first,
            @"scene 0 \S.*",
            "pref e2eCounter = 0",
            "pref e2eCounter = 41",
            @"loading 0 \S.*",
            @"scene 0 \S.*",
            "waited 1",
            @"scene 0 \S.*",
            "GameManager.gunNum = 1",
            "GameManager.gunNum = 3",
            @"error: no scene at index 99 \(the build list has \d+\)",
            @"error: unknown command 'no-such-command' \(try help\)",
            @"prefs( \S+=-?\d+)*",
            "done");
        // The ordered pattern above accepts any list of preferences, even an empty one. Splitting
        // at spaces compares whole entries, so "e2eCounter=410" would not pass for 41.
        Assert.Contains(first.Stdout, l => l.StartsWith("prefs ", StringComparison.Ordinal) && l.Split(' ').Contains("e2eCounter=41"));
        Assert.True(File.Exists(Path.Combine(_dir.File("data"), "sniper.prefs")), "the Sniper save file is in --data-dir");

        // A new process on the same data folder: the 41 can only come from disk. The quit sets the
        // exit code and must stop the script before the echo.
        RunResult second = Headless("pref e2eCounter", "quit 5", "echo not reached");

        Assert.True(second.ExitCode == 5, second.Describe());
        AssertLinesInOrder(second, "pref e2eCounter = 41", "quit 5");
        // Stdout is a list, so this looks for a whole line equal to the text, not for a part of a
        // line.
        Assert.DoesNotContain("not reached", second.Stdout);
    }

    [Fact]
    public void A_headless_run_asked_for_a_screenshot_reports_that_there_is_no_window()
    {
        // The failed screenshot is only reported: the next command still runs and the exit code
        // stays 0.
        RunResult run = Headless("screenshot shot.png", "echo after");

        Assert.True(run.ExitCode == 0, run.Describe());
        AssertLinesInOrder(run, "error: no window to capture", "after");
        Assert.False(File.Exists(_dir.File("shot.png")));
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--headless" }, "--headless needs at least one --exec FILE")]
    [InlineData(new[] { "--seed", "many", "--headless" }, "--seed needs a 32-bit integer")]
    [InlineData(new[] { "--exec" }, "--exec needs a value")]
    [InlineData(new[] { "--privacy-url", "file:///etc/passwd" }, "--privacy-url: only http and https addresses are opened")]
    [InlineData(new[] { "--feed-url", "ftp://example.org/feed.json" }, "--feed-url: only http and https addresses are opened")]
    [InlineData(new[] { "--headless", "--exec", "no-such-script.txt" }, "cannot read script 'no-such-script.txt'")]
    public void Bad_options_print_the_usage_and_exit_with_2(string[] args, string message)
    {
        // No launcher is given, even for rows without --headless, so the test relies on the
        // options being turned down before a window is needed.
        RunResult run = GameProcess.Run(args, HeadlessLimit, _dir.Path);

        Assert.True(run.ExitCode == 2, run.Describe());
        Assert.Contains(message, run.Stderr);
        // In the unreadable script row the options themselves are well formed, so the usage text
        // is not required there; the exit code is still 2.
        if (!message.StartsWith("cannot read", StringComparison.Ordinal))
        {
            Assert.Contains("Usage: Longshot", run.Stderr);
        }
    }

    [Fact]
    public void The_feed_address_comes_from_the_settings_file_and_the_command_line_wins_for_one_run()
    {
        // The folder must exist first, because WriteAllText does not create it.
        Directory.CreateDirectory(_dir.File("data"));
        File.WriteAllText(_dir.File("data/settings.ini"), "feed_url = http://127.0.0.1:9/from-file.json\n");

        RunResult fromFile = Headless("get ServerIconAD fetchURL");
        string script = _dir.Write("feed.txt", "get ServerIconAD fetchURL");
        // Goes round Headless to add --feed-url, but uses the same data folder, so the file's
        // address and the option compete in this run.
        RunResult fromLine = GameProcess.Run(
            new[] { "--headless", "--data-dir", _dir.File("data"), "--feed-url", "http://127.0.0.1:9/from-line.json", "--exec", script },
            HeadlessLimit, _dir.Path);

        Assert.True(fromFile.ExitCode == 0, fromFile.Describe());
        Assert.Contains("ServerIconAD.fetchURL = http://127.0.0.1:9/from-file.json", fromFile.Stdout);
        Assert.True(fromLine.ExitCode == 0, fromLine.Describe());
        Assert.Contains("ServerIconAD.fetchURL = http://127.0.0.1:9/from-line.json", fromLine.Stdout);
        // Read after both runs, this shows that the address from the command line was not written
        // back over the saved one.
        Assert.Contains("feed_url = http://127.0.0.1:9/from-file.json", File.ReadAllText(_dir.File("data/settings.ini")));
    }

    [Fact]
    public void In_a_window_under_Xvfb_a_script_takes_a_screenshot_of_the_main_menu_and_quits()
    {
        string? xvfbRun = GameProcess.FindOnPath("xvfb-run");
        Assert.True(xvfbRun != null, "xvfb-run is not installed, so the window cannot be tested (install the xvfb package)");
        string shot = _dir.File("menu.png");
        string script = _dir.Write("window.txt", "wait 30", "scene", $"screenshot \"{shot}\"", "quit 0");

        // The launcher words come before the dotnet host on the command line. -a lets xvfb-run
        // pick a free display number, so runs side by side do not collide, and the text after -s
        // is one argument handed to the X server. xvfb-run passes on the exit code of the game.
        RunResult run = GameProcess.Run(
            new[] { "--report-startup", "--data-dir", _dir.File("data"), "--exec", script },
            WindowLimit,
            _dir.Path,
            launcher: new[] { xvfbRun!, "-a", "-s", "-screen 0 1280x720x24" });

        Assert.True(run.ExitCode == 0, run.Describe());
        // The path holds a dot and perhaps other special characters, hence the escape.
        AssertLinesInOrder(run, @"first-frame-ms \d+", "waited 30", @"scene 0 \S.*", Regex.Escape("screenshot saved " + shot), "quit 0");
        Assert.True(File.Exists(shot), run.Describe());
        byte[] png = File.ReadAllBytes(shot);
        Assert.True(PngImage.HasSignature(png), "the screenshot is a PNG");
        PngImage image = PngImage.Decode(png);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // A window cleared to one colour would yield a count of 1, so the size check alone could
        // not tell a drawn menu from a blank one.
        int colours = image.DistinctColours();
        Assert.True(colours > 64, $"the screenshot has only {colours} distinct colours: it looks blank");
    }

    [Fact]
    public void In_a_window_a_scripted_press_reaches_a_button_although_the_real_mouse_is_idle()
    {
        string? xvfbRun = GameProcess.FindOnPath("xvfb-run");
        Assert.True(xvfbRun != null, "xvfb-run is not installed, so the window cannot be tested (install the xvfb package)");
        // On a fresh data folder the menu opens on the consent box; its accept button is centred at 800,567 of the 1280x720 reference canvas.
        string script = _dir.Write("press.txt", "wait 10", "pointer 800 567 down", "wait 3", "pointer 800 567 up", "wait 3", "quit 0");

        RunResult run = GameProcess.Run(
            new[] { "--data-dir", _dir.File("data"), "--exec", script },
            WindowLimit,
            _dir.Path,
            launcher: new[] { xvfbRun!, "-a", "-s", "-screen 0 1280x720x24" });

        Assert.True(run.ExitCode == 0, run.Describe());
        // The acceptance must be printed after the line for the pointer going up, so a button that
        // acted already on the press would fail here.
        AssertLinesInOrder(run, "pointer 800 567 up", "menu: consent accepted", "quit 0");
    }

    /// <summary>
    /// In the shell command $0 is the dotnet host and $@ the game's arguments. The shell looks for
    /// the window up to 80 times, 0.25 s apart, so about 20 s, and then needs some 3 s more for the
    /// key; the script's 25 s sleep has to outlast that. The final wait makes the game's exit code
    /// the shell's own.
    /// </summary>
    [Fact]
    public void In_a_window_f11_goes_borderless_and_the_choice_is_in_the_settings_file_afterwards()
    {
        string? xvfbRun = GameProcess.FindOnPath("xvfb-run");
        string? xdotool = GameProcess.FindOnPath("xdotool");
        Assert.True(xvfbRun != null, "xvfb-run is not installed, so the window cannot be tested (install the xvfb package)");
        Assert.True(xdotool != null, "xdotool is not installed, so no key can be pressed in the window (install the xdotool package)");
        // Long enough for a loaded machine to open the window and the key to arrive; the shell below waits for the window.
        string script = _dir.Write("f11.txt", "sleep 25", "wait 5", "quit 0");

        // The game runs under a small shell that presses F11 in its window once it is up, held for a few frames
        // as a finger holds it (a press and release within one frame is not seen by the window's key state).
        RunResult run = GameProcess.Run(
            new[] { "--data-dir", _dir.File("data"), "--exec", script },
            WindowLimit,
            _dir.Path,
            launcher: new[]
            {
                xvfbRun!, "-a", "-s", "-screen 0 1280x720x24", "bash", "-c",
                "\"$0\" \"$@\" & pid=$!; w=; for i in $(seq 80); do w=$(\"$XDOTOOL\" search --onlyvisible --name Longshot | head -1); "
                + "[ -n \"$w\" ] && break; sleep 0.25; done; sleep 2; \"$XDOTOOL\" windowfocus \"$w\"; sleep 0.5; \"$XDOTOOL\" keydown F11; sleep 0.4; \"$XDOTOOL\" keyup F11; wait $pid",
            },
            environment: new Dictionary<string, string> { ["XDOTOOL"] = xdotool! });

        Assert.True(run.ExitCode == 0, run.Describe());
        // The test never writes this file, so its content was saved by the game during the run.
        string settings = File.ReadAllText(_dir.File("data/settings.ini"));
        Assert.Contains("window_mode = borderless", settings);
        Assert.Contains("fullscreen = true", settings);
    }

    [Fact]
    public void In_a_window_the_saved_window_size_is_the_size_the_window_opens_at()
    {
        string? xvfbRun = GameProcess.FindOnPath("xvfb-run");
        Assert.True(xvfbRun != null, "xvfb-run is not installed, so the window cannot be tested (install the xvfb package)");
        Directory.CreateDirectory(_dir.File("data"));
        // 800x600 differs from both the default size and the screen, and fits on the screen, so a
        // picture of that size shows that the setting was used.
        File.WriteAllText(_dir.File("data/settings.ini"), "window_size = 800x600\n");
        string shot = _dir.File("menu.png");
        string script = _dir.Write("size.txt", "wait 20", $"screenshot \"{shot}\"", "quit 0");

        RunResult run = GameProcess.Run(
            new[] { "--data-dir", _dir.File("data"), "--exec", script },
            WindowLimit,
            _dir.Path,
            launcher: new[] { xvfbRun!, "-a", "-s", "-screen 0 1280x720x24" });

        Assert.True(run.ExitCode == 0, run.Describe());
        PngImage image = PngImage.Decode(File.ReadAllBytes(shot));
        Assert.Equal((800, 600), (image.Width, image.Height));
    }

    [Fact]
    public void In_a_window_a_size_larger_than_the_screen_opens_shrunk_to_fit_it_with_its_shape()
    {
        string? xvfbRun = GameProcess.FindOnPath("xvfb-run");
        Assert.True(xvfbRun != null, "xvfb-run is not installed, so the window cannot be tested (install the xvfb package)");
        string script = _dir.Write("fit.txt", "wait 10", "get Screen Width", "get Screen Height", "quit 0");

        // The default 1280×720 on an 800×600 screen.
        RunResult run = GameProcess.Run(
            new[] { "--data-dir", _dir.File("data"), "--exec", script },
            WindowLimit,
            _dir.Path,
            launcher: new[] { xvfbRun!, "-a", "-s", "-screen 0 800x600x24" });

        Assert.True(run.ExitCode == 0, run.Describe());
        // Single throws unless exactly one line has the prefix, so a missing or repeated answer
        // fails the test here.
        int width = int.Parse(run.Stdout.Single(l => l.StartsWith("Screen.Width = ", StringComparison.Ordinal))["Screen.Width = ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        int height = int.Parse(run.Stdout.Single(l => l.StartsWith("Screen.Height = ", StringComparison.Ordinal))["Screen.Height = ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(width <= 800 && height <= 600, $"the window is {width}x{height} on an 800x600 screen");
        // At 16:9 the full width of 800 gives a height of 450, so width is the tighter bound.
        // Anything from 600 to 800 wide is accepted.
        Assert.True(width >= 600, $"the window shrank further than it needed: {width}x{height}");
        // Both ratios are rounded to two decimals: 800x450 gives 1.78 and passes, while 800x448
        // gives 1.79 and fails.
        Assert.Equal(16f / 9f, width / (float)height, 2);
    }
}
