using System.Text.RegularExpressions;

namespace Longshot.EndToEnd;

/// <summary>
/// The whole Sniper road on a fresh data folder, through the real executable: consent declined and then
/// given, area 1, level 1, gun 1, a won mission, the next level won, gun 2 bought with the coins, a lost
/// mission with it, a restart, the way back to the menu and the exit confirmation. The saved keys are read
/// after each step. The same walk runs with <c>click</c> (the button's own press) and with <c>press</c>
/// (a finger down and up on the button's centre, through hit testing, as the mouse gives it).
/// </summary>
public sealed class FlowTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(240);

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The walk as a console script. <paramref name="verb"/> is <c>click</c> or <c>press</c>;
    /// <paramref name="shotsFolder"/>, when given, gets a screenshot of every screen (window runs only).
    /// </summary>
    internal static List<string> Walk(string verb, string? shotsFolder = null)
    {
        var s = new List<string>();
        void Shot(string name)
        {
            if (shotsFolder != null)
            {
                s.Add("wait 20");
                s.Add($"screenshot \"{Path.Combine(shotsFolder, name + ".png")}\"");
            }
        }
        void Step(string name) => s.Add("echo step " + name);
        void CloseAd() => FlowTests.CloseAd(s, verb);
        void Prefs() => s.Add("prefs");

        // A fresh start asks for consent.
        s.Add("wait 10");
        Step("start");
        s.Add("scene");
        s.Add("find PrivacyBox");
        Shot("consent");
        s.Add($"{verb} DeclineButton");
        s.Add("wait 2");
        Step("declined");
        Prefs();
        s.Add("find PlayBox");
        s.Add($"{verb} PrivacyButton");
        s.Add("wait 2");
        s.Add($"{verb} AcceptButton");
        s.Add("wait 2");
        Step("accepted");
        Prefs();
        Shot("menu");
        s.Add($"{verb} SettingsButton");
        s.Add("wait 2");
        s.Add("find SettingsBox");
        Shot("settings");
        s.Add($"{verb} SettingsCloseButton");
        s.Add("wait 2");
        s.Add("find SettingsBox");

        // Play, area 1, level 1, gun 1.
        s.Add($"{verb} PlayButton");
        s.Add("wait 8");
        Step("areas");
        s.Add("scene");
        Shot("areas");
        s.Add($"{verb} Area1Button");
        s.Add("wait 2");
        s.Add($"{verb} ContinueButton");
        s.Add("wait 8");
        Step("levels");
        s.Add("scene");
        Prefs();
        Shot("levels");
        s.Add($"{verb} Level1Button");
        s.Add("wait 2");
        s.Add($"{verb} PlayButton");
        s.Add("wait 2");
        s.Add("find LoadingAd");
        s.Add("find Loading");
        Shot("loading");
        s.Add("sleep 4");
        Step("guns");
        s.Add("scene");
        Prefs();
        CloseAd();
        Shot("guns");
        s.Add($"{verb} SelectButton");
        s.Add("wait 8");

        // Level 1, won.
        Mission(s, 1, 3, verb, Shot);
        CloseAd();
        Shot("win");
        s.Add($"{verb} NextLevelButton");
        s.Add("wait 8");
        Step("next");
        s.Add("scene");
        Prefs();
        s.Add($"{verb} SelectButton");
        s.Add("wait 8");

        // Level 2, won.
        Mission(s, 2, 4, verb, null);
        CloseAd();
        s.Add($"{verb} NextLevelButton");
        s.Add("wait 8");

        // Buy gun 2 and play with it.
        Step("shop");
        s.Add("scene");
        s.Add($"{verb} NextPageButton");
        s.Add("sleep 1");
        s.Add("get ScrollSnapRect _currentPage");
        s.Add($"{verb} SelectButton");
        s.Add("wait 2");
        Step("bought");
        Prefs();
        s.Add("get GameManager gunNum");
        Shot("guns-bought");
        s.Add($"{verb} SelectButton");
        s.Add("wait 8");

        // Level 3 with gun 2: a shot into the red barrel loses it.
        Step("mission3");
        s.Add("scene");
        s.Add("get GameManager gunNum");
        StoryAway(s, verb);
        s.Add("aim RedBarrel");
        s.Add("fire");
        s.Add("sleep 5");
        Step("lost");
        s.Add("find FailPopup");
        Prefs();
        CloseAd();
        Shot("fail");
        s.Add($"{verb} RestartButton");
        s.Add("wait 8");
        Step("restarted");
        s.Add("scene");
        s.Add("find FailPopup");
        StoryAway(s, verb);
        s.Add($"{verb} PauseButton");
        s.Add("wait 3");
        Shot("pause");
        s.Add($"{verb} MenuButton");
        s.Add("sleep 5");
        s.Add("wait 5");
        Step("menu");
        s.Add("scene");
        s.Add("find PrivacyBox");
        CloseAd();

        // Escape asks before quitting.
        s.Add("key Escape down");
        s.Add("wait 2");
        s.Add("key Escape up");
        s.Add("wait 2");
        s.Add("find ExitBox");
        Shot("exit");
        s.Add($"{verb} ExitYesButton");
        s.Add("wait 5");
        s.Add("echo still running");
        return s;
    }

    /// <summary>A full-screen ad of the stand-in, when one is up, is closed with its button as a player would.</summary>
    private static void CloseAd(List<string> s, string verb)
    {
        s.Add("find AdInterstitial");
        s.Add($"{verb} AdCloseButton");
        s.Add("wait 2");
    }

    private static void StoryAway(List<string> s, string verb)
    {
        // The briefing waits for its button (levels without a briefing have none to press).
        s.Add("find StoryPanel");
        s.Add($"{verb} StoryButton");
        s.Add("wait 2");
    }

    private static void Mission(List<string> s, int level, int bottles, string verb, Action<string>? shot)
    {
        s.Add("echo step mission" + level);
        s.Add("scene");
        s.Add("get GameManager gunNum");
        StoryAway(s, verb);
        if (shot != null)
        {
            // The briefing card is typing by then.
            s.Add("sleep 1.5");
            shot("mission");
        }
        for (int i = 1; i <= bottles; i++)
        {
            s.Add($"aim L{level}Bottle{i}");
            s.Add("fire");
            s.Add("sleep 0.5");
        }
        s.Add("sleep 4");
        s.Add("echo step won" + level);
        s.Add("find WinPopup");
        s.Add("prefs");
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

    private static Dictionary<string, int> Prefs(RunResult run, string step)
    {
        string? line = Section(run, step).LastOrDefault(l => l.StartsWith("prefs", StringComparison.Ordinal));
        Assert.True(line != null, $"no prefs line after step {step}\n{run.Describe()}");
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string pair in line!.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1))
        {
            string[] kv = pair.Split('=');
            map[kv[0]] = int.Parse(kv[1]);
        }
        return map;
    }

    private static int Pref(Dictionary<string, int> prefs, string key) => prefs.TryGetValue(key, out int v) ? v : 0;

    private static void Has(RunResult run, string step, string pattern)
    {
        var re = new Regex("^" + pattern + "$");
        Assert.True(Section(run, step).Any(l => re.IsMatch(l)), $"after step {step}: no line matching /{pattern}/\n{run.Describe()}");
    }

    internal static void AssertWalk(RunResult run)
    {
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.True(!run.Stdout.Contains("still running"), "the exit confirmation did not end the game\n" + run.Describe());

        Has(run, "start", @"scene 0 main menu");
        Has(run, "start", @"found PrivacyBox active=true .*");
        Dictionary<string, int> declined = Prefs(run, "declined");
        Assert.Equal(0, Pref(declined, "ConsentSet"));
        Assert.Equal(0, Pref(declined, "Privacy"));
        Has(run, "declined", @"found PlayBox active=true .*");
        Dictionary<string, int> accepted = Prefs(run, "accepted");
        Assert.Equal(1, Pref(accepted, "ConsentSet"));
        Assert.Equal(2, Pref(accepted, "Privacy"));
        Has(run, "accepted", @"found SettingsBox active=true .*");
        Has(run, "accepted", @"found SettingsBox active=false .*");

        Has(run, "areas", @"scene 1 area selection");
        Has(run, "levels", @"scene 2 level selection");
        Dictionary<string, int> levels = Prefs(run, "levels");
        Assert.Equal(1, Pref(levels, "Level"));
        Assert.Equal(1, Pref(levels, "currentLevel"));
        Has(run, "levels", @"found (LoadingAd|Loading) active=true .*");

        Has(run, "guns", @"scene 3 gun screen");
        Dictionary<string, int> guns = Prefs(run, "guns");
        Assert.Equal(1, Pref(guns, "gunNumber1"));
        Assert.Equal(2, Pref(guns, "gunNumber2"));
        Assert.Equal(1, Pref(guns, "gunNumber3"));

        Has(run, "mission1", @"scene 4 mission");
        Has(run, "mission1", @"GameManager\.gunNum = 1");
        Has(run, "mission1", "fired hit=L1Bottle3");
        Has(run, "won1", @"found WinPopup active=true .*");
        Dictionary<string, int> won1 = Prefs(run, "won1");
        Assert.Equal(2, Pref(won1, "Level"));
        Assert.InRange(Pref(won1, "coinsCounter"), 40, 59);

        Has(run, "next", @"scene 3 gun screen");
        Assert.Equal(2, Pref(Prefs(run, "next"), "currentLevel"));
        Has(run, "mission2", "fired hit=L2Bottle4");
        Dictionary<string, int> won2 = Prefs(run, "won2");
        Assert.Equal(3, Pref(won2, "Level"));
        int coins = Pref(won2, "coinsCounter");
        Assert.InRange(coins, 80, 118);

        Has(run, "shop", @"scene 3 gun screen");
        Has(run, "shop", @"ScrollSnapRect\._currentPage = 1");
        Dictionary<string, int> bought = Prefs(run, "bought");
        Assert.Equal(2, Pref(bought, "gunNumber1"));
        Assert.Equal(coins - 80, Pref(bought, "coinsCounter"));
        Assert.Equal(3, Pref(bought, "currentLevel"));
        Has(run, "bought", @"GameManager\.gunNum = 2");

        Has(run, "mission3", @"scene 4 mission");
        Has(run, "mission3", @"GameManager\.gunNum = 2");
        Has(run, "mission3", "fired hit=RedBarrel");
        Has(run, "lost", @"found FailPopup active=true .*");
        Dictionary<string, int> lost = Prefs(run, "lost");
        Assert.Equal(3, Pref(lost, "Level"));
        Assert.Equal(coins - 80, Pref(lost, "coinsCounter"));

        Has(run, "restarted", @"scene 4 mission");
        Has(run, "restarted", @"found FailPopup active=false .*");
        Has(run, "menu", @"scene 0 main menu");
        Has(run, "menu", @"found PrivacyBox active=false .*");
        Has(run, "menu", @"found ExitBox active=true .*");

        // The advertising stand-in: the banner on the menu, a full-screen ad asked for by level selection and by each outcome.
        Assert.Contains(run.Stdout, l => l.StartsWith("ad banner", StringComparison.Ordinal));
        Assert.True(run.Stdout.Count(l => l.StartsWith("ad interstitial", StringComparison.Ordinal)) >= 3, run.Describe());
    }

    /// <summary>The screens worth a picture, in the order the walk reaches them.</summary>
    internal static readonly string[] Screens =
    {
        "consent", "menu", "settings", "areas", "levels", "loading", "guns", "mission", "win", "guns-bought", "fail", "pause", "exit",
    };

    /// <summary>
    /// The walk in the real window under Xvfb, pressing like the mouse, with a screenshot of every screen. The
    /// pictures go to a temporary folder, or to LONGSHOT_SCREENSHOTS when it is set (tools/screenshots.sh uses
    /// that to refresh the README's pictures).
    /// </summary>
    [Fact]
    public void In_a_window_the_walk_works_by_pointer_and_every_screen_has_a_picture()
    {
        string? xvfbRun = GameProcess.FindOnPath("xvfb-run");
        Assert.True(xvfbRun != null, "xvfb-run is not installed, so the window cannot be tested (install the xvfb package)");
        string? keep = Environment.GetEnvironmentVariable("LONGSHOT_SCREENSHOTS");
        string shots = string.IsNullOrEmpty(keep) ? _dir.File("shots") : Path.GetFullPath(keep);
        string script = _dir.Write("walk-window.txt", Walk("press", shots).ToArray());

        RunResult run = GameProcess.Run(
            new[] { "--seed", "11", "--data-dir", _dir.DataDir(forPictures: !string.IsNullOrEmpty(keep)), "--exec", script },
            Limit,
            _dir.Path,
            launcher: new[] { xvfbRun!, "-a", "-s", "-screen 0 1280x720x24" });

        AssertWalk(run);
        foreach (string screen in Screens)
        {
            string file = Path.Combine(shots, screen + ".png");
            Assert.True(File.Exists(file), $"no picture of {screen}\n{run.Describe()}");
            PngImage image = PngImage.Decode(File.ReadAllBytes(file));
            Assert.Equal((1280, 720), (image.Width, image.Height));
            int colours = image.DistinctColours();
            Assert.True(colours > 64, $"the picture of {screen} has only {colours} distinct colours: it looks blank");
        }
    }

    [Theory]
    [InlineData("click")]
    [InlineData("press")]
    public void A_new_player_walks_from_consent_through_two_wins_a_purchase_and_a_loss_back_to_the_exit(string verb)
    {
        string script = _dir.Write($"walk-{verb}.txt", Walk(verb).ToArray());

        RunResult run = GameProcess.Run(
            new[] { "--headless", "--seed", "11", "--data-dir", _dir.File("data"), "--exec", script }, Limit, _dir.Path);

        AssertWalk(run);
        if (verb == "press")
        {
            Assert.Contains(run.Stdout, l => l.StartsWith("pressed SelectButton at (", StringComparison.Ordinal));
        }
    }
}
