using System.Text.RegularExpressions;

namespace Longshot.EndToEnd;

/// <summary>
/// The game played with a scripted gamepad alone, in a real window under Xvfb: from the first start (the
/// consent, then the menus crossed with the D-pad and A) through level 1 of the Sniper campaign, aimed with
/// the right stick and shot with the right trigger, back to the menu from the win popup, and on through the
/// Rider campaign's screens to its first ride, driven with the left stick and A. No click, key or scene load.
/// </summary>
public sealed class GamepadWalkTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(300);

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>A pad button pressed and let go, then a few frames for it to act.</summary>
    private static IEnumerable<string> Tap(string button) => new[] { "pad button " + button + " tap", "wait 2" };

    /// <summary>A step's marker, then the scene and where the focus is.</summary>
    private static IEnumerable<string> Step(string name) => new[] { "echo step " + name, "scene", "ring" };

    private List<string> Walk()
    {
        var s = new List<string> { "wait 10", "pad connect 0", "wait 2" };
        // The first start asks for consent; its ACCEPT has the focus.
        s.AddRange(Step("consent"));
        s.AddRange(Tap("A"));
        s.Add("wait 5");
        s.AddRange(Step("menu"));
        s.AddRange(Tap("A"));
        s.Add("sleep 6");
        s.AddRange(Step("area"));
        s.Add("screenshot " + _dir.File("area.png"));
        s.AddRange(Tap("A"));
        s.Add("sleep 6");
        s.AddRange(Step("level"));
        s.Add("screenshot " + _dir.File("level-before.png"));
        // The D-pad walks the focus down to PRIVACY and right to PLAY, the ring showing.
        s.AddRange(Tap("DPadDown"));
        s.Add("ring");
        s.Add("screenshot " + _dir.File("level-privacy.png"));
        s.AddRange(Tap("DPadRight"));
        s.Add("ring");
        s.Add("screenshot " + _dir.File("level.png"));
        s.AddRange(Tap("A"));
        s.Add("sleep 6");
        s.AddRange(Step("gun"));
        s.AddRange(Tap("A"));
        s.Add("sleep 6");
        s.AddRange(Step("mission"));
        s.Add("targets");
        // Start pauses, B backs out of the pause popup.
        s.AddRange(Tap("Start"));
        s.Add("wait 3");
        s.Add("get gameControler gamePause");
        s.Add("ring");
        s.AddRange(Tap("B"));
        s.Add("wait 3");
        s.Add("get gameControler gamePause");
        for (int i = 1; i <= 3; i++)
        {
            s.Add($"padaim L1Bottle{i}");
            s.Add("pad trigger right 1");
            s.Add("wait 2");
            s.Add("pad trigger right 0");
            s.Add("sleep 0.6");
        }
        s.Add("sleep 4");
        s.AddRange(Step("won"));
        s.Add("targets");
        s.Add("find WinPopup");
        s.Add("prefs");
        // MENU is two to the left of NEXT LEVEL.
        s.AddRange(Tap("DPadLeft"));
        s.AddRange(Tap("DPadLeft"));
        s.Add("ring");
        s.Add("screenshot " + _dir.File("win.png"));
        s.AddRange(Tap("A"));
        s.Add("sleep 10");
        s.AddRange(Step("back"));
        // RIDER is two rows under PLAY.
        s.AddRange(Tap("DPadDown"));
        s.AddRange(Tap("DPadDown"));
        s.Add("ring");
        s.Add("screenshot " + _dir.File("menu.png"));
        s.AddRange(Tap("A"));
        s.Add("sleep 6");
        s.AddRange(Step("rider area"));
        s.AddRange(Tap("A"));
        s.Add("sleep 6");
        s.AddRange(Step("rider level"));
        s.AddRange(Tap("A"));
        s.Add("sleep 6");
        s.AddRange(Step("board"));
        s.Add("screenshot " + _dir.File("board.png"));
        s.AddRange(Tap("A"));
        s.Add("sleep 8");
        s.AddRange(Step("ride"));
        s.Add("padride 200");
        // The finish shows its result after the cheer.
        s.Add("sleep 11");
        s.AddRange(Step("finished"));
        s.Add("find WinPopup");
        s.Add("prefs");
        s.Add("quit 0");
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
    public void In_a_window_a_scripted_pad_alone_crosses_the_menus_wins_the_first_level_and_finishes_the_first_ride()
    {
        string? xvfbRun = GameProcess.FindOnPath("xvfb-run");
        Assert.True(xvfbRun != null, "xvfb-run is not installed, so the window cannot be tested (install the xvfb package)");
        List<string> walk = Walk();
        // The pad alone: no click, key, pointer or shortcut between scenes in the script.
        Assert.DoesNotContain(walk, l => Regex.IsMatch(l, @"^(click|press|key|pointer|look|aim|fire|load|pref|send|set) "));
        string file = _dir.Write("pad.txt", walk.ToArray());

        RunResult run = GameProcess.Run(
            new[] { "--seed", "7", "--data-dir", _dir.File("data"), "--exec", file },
            Limit,
            _dir.Path,
            launcher: new[] { xvfbRun!, "-a", "-s", "-screen 0 1280x720x24" });

        Assert.True(run.ExitCode == 0, run.Describe());
        Has(run, "consent", "ring AcceptButton shown=false");
        Has(run, "menu", "scene 0 main menu");
        Has(run, "area", "scene 1 area selection");
        Has(run, "area", "ring ContinueButton shown=true");
        Has(run, "level", "scene 2 level selection");
        Has(run, "level", "ring PrivacyButton shown=true");
        Has(run, "level", "ring PlayButton shown=true");
        Has(run, "gun", "scene 3 gun screen");
        Has(run, "gun", "ring SelectButton shown=true");
        Has(run, "mission", "scene 4 mission");
        Has(run, "mission", "targets L1Bottle1 L1Bottle2 L1Bottle3");
        string[] pauses = Section(run, "mission").Where(l => l.StartsWith("gameControler.gamePause", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "gameControler.gamePause = true", "gameControler.gamePause = false" }, pauses);
        Has(run, "mission", "ring ResumeButton shown=(true|false)");
        for (int i = 1; i <= 3; i++)
        {
            Has(run, "mission", $@"pad aimed L1Bottle{i} yaw=-?\d+\.\d pitch=-?\d+\.\d");
        }
        Has(run, "won", "targets");
        Has(run, "won", @"found WinPopup active=true .*");
        Has(run, "won", @"prefs .*\bLevel=2\b.*");
        Has(run, "won", "ring MenuButton shown=true");
        Has(run, "back", "scene 0 main menu");
        Has(run, "back", "ring RiderButton shown=true");
        Has(run, "rider area", "scene 1 rider area selection");
        Has(run, "rider level", "scene 2 rider level selection");
        Has(run, "board", "scene 3 board shop");
        Has(run, "board", "ring SelectButton shown=true");
        Has(run, "ride", "scene 4 ride mission");
        Has(run, "ride", @"pad rode \d+ m win=true");
        Has(run, "finished", @"found WinPopup active=true .*");
        Assert.DoesNotContain(run.Stdout, l => Regex.IsMatch(l, @"^(key|pointer|look|aimed|fired|clicked) "));
        Assert.DoesNotContain(run.Stdout, l => l.StartsWith("error: ", StringComparison.Ordinal));
        foreach (string shot in new[] { "area.png", "level.png", "win.png", "menu.png", "board.png" })
        {
            Assert.True(File.Exists(_dir.File(shot)), $"no screenshot {shot}\n{run.Describe()}");
        }
        // The ring round PRIVACY (bottom left) is drawn: far more of the accent there than before the pad moved.
        int before = AccentAround(_dir.File("level-before.png"));
        int ringed = AccentAround(_dir.File("level-privacy.png"));
        Assert.True(ringed > before + 500, $"the ring round PRIVACY is not in the picture: {before} accent pixels before, {ringed} with it");
    }

    /// <summary>Pixels close to the ring's accent (#F2C14E) in the bottom left corner, where PRIVACY stands, of a 1280×720 shot.</summary>
    private static int AccentAround(string file)
    {
        PngImage png = PngImage.Decode(File.ReadAllBytes(file));
        int count = 0;
        for (int y = png.Height * 600 / 720; y < png.Height; y++)
        {
            for (int x = 0; x < png.Width * 260 / 1280; x++)
            {
                int i = (y * png.Width + x) * png.Channels;
                if (Math.Abs(png.Pixels[i] - 0xF2) < 40 && Math.Abs(png.Pixels[i + 1] - 0xC1) < 40 && Math.Abs(png.Pixels[i + 2] - 0x4E) < 50)
                {
                    count++;
                }
            }
        }
        return count;
    }
}
