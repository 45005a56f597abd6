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
        var walk = new WalkScript(verb, shotsFolder);
        walk.FirstScreens();
        walk.FirstWin();
        walk.SecondWinAndShop();
        walk.LossAndExit();
        return walk.Lines;
    }

    /// <summary>
    /// The walk's lines in four legs, each starting on a screen the game can also be put on by the console
    /// (so a leg can run on its own from a prepared data folder): the first screens up to the gun screen of
    /// level 1; level 1 won up to the gun screen of level 2; level 2 won and gun 2 bought on the gun screen of
    /// level 3; level 3 lost with gun 2, a restart, the way back to the menu and the exit. The whole walk is
    /// the four in that order. <see cref="Shots"/> names the screens photographed so far.
    /// </summary>
    internal sealed class WalkScript
    {
        private readonly string _verb;
        private readonly string? _shotsFolder;

        public WalkScript(string verb, string? shotsFolder)
        {
            _verb = verb;
            _shotsFolder = shotsFolder;
        }

        public List<string> Lines { get; } = new();

        public List<string> Shots { get; } = new();

        private void Add(string line) => Lines.Add(line);

        private void Shot(string name)
        {
            if (_shotsFolder != null)
            {
                Add("wait 20");
                Add($"screenshot \"{Path.Combine(_shotsFolder, name + ".png")}\"");
                Shots.Add(name);
            }
        }

        private void Step(string name) => Add("echo step " + name);

        private void CloseAd() => FlowTests.CloseAd(Lines, _verb);

        private void Prefs() => Add("prefs");

        /// <summary>From a fresh start: consent declined and given, the settings, area 1, level 1, to the gun screen.</summary>
        public void FirstScreens()
        {
            string verb = _verb;
            // A fresh start asks for consent.
            Add("wait 10");
            Step("start");
            Add("scene");
            Add("find PrivacyBox");
            Shot("consent");
            Add($"{verb} DeclineButton");
            Add("wait 2");
            Step("declined");
            Prefs();
            Add("find PlayBox");
            Add($"{verb} PrivacyButton");
            Add("wait 2");
            Add($"{verb} AcceptButton");
            Add("wait 2");
            Step("accepted");
            Prefs();
            Shot("menu");
            Add($"{verb} SettingsButton");
            Add("wait 2");
            Add("find SettingsBox");
            Shot("settings");
            Add($"{verb} SettingsCloseButton");
            Add("wait 2");
            Add("find SettingsBox");

            // Play, area 1, level 1, gun 1.
            Add($"{verb} PlayButton");
            Add("wait 8");
            Step("areas");
            Add("scene");
            Shot("areas");
            Add($"{verb} Area1Button");
            Add("wait 2");
            Add($"{verb} ContinueButton");
            Add("wait 8");
            Step("levels");
            Add("scene");
            Prefs();
            Shot("levels");
            Add($"{verb} Level1Button");
            Add("wait 2");
            Add($"{verb} PlayButton");
            Add("wait 2");
            Add("find LoadingAd");
            Add("find Loading");
            Shot("loading");
            Add("sleep 4");
            Step("guns");
            Add("scene");
            Prefs();
            CloseAd();
            Shot("guns");
        }

        /// <summary>From the gun screen of level 1: gun 1 chosen, level 1 won, on to the gun screen of level 2.</summary>
        public void FirstWin()
        {
            string verb = _verb;
            Add($"{verb} SelectButton");
            Add("wait 8");

            // Level 1, won.
            Mission(Lines, 1, 3, verb, Shot);
            CloseAd();
            Shot("win");
            Add($"{verb} NextLevelButton");
            Add("wait 8");
            Step("next");
            Add("scene");
            Prefs();
        }

        /// <summary>From the gun screen of level 2: level 2 won, then gun 2 bought on the gun screen of level 3.</summary>
        public void SecondWinAndShop()
        {
            string verb = _verb;
            Add($"{verb} SelectButton");
            Add("wait 8");

            // Level 2, won.
            Mission(Lines, 2, 4, verb, null);
            CloseAd();
            Add($"{verb} NextLevelButton");
            Add("wait 8");

            // Buy gun 2 and play with it.
            Step("shop");
            Add("scene");
            Add($"{verb} NextPageButton");
            Add("sleep 1");
            Add("get ScrollSnapRect _currentPage");
            Add($"{verb} SelectButton");
            Add("wait 2");
            Step("bought");
            Prefs();
            Add("get GameManager gunNum");
            Shot("guns-bought");
        }

        /// <summary>From the gun screen of level 3 showing the bought gun 2: level 3 lost, restarted, the menu, the exit.</summary>
        public void LossAndExit()
        {
            string verb = _verb;
            Add($"{verb} SelectButton");
            Add("wait 8");

            // Level 3 with gun 2: a shot into the red barrel loses it.
            Step("mission3");
            Add("scene");
            Add("get GameManager gunNum");
            StoryAway(Lines, verb);
            Add("aim RedBarrel");
            Add("fire");
            Add("sleep 5");
            Step("lost");
            Add("find FailPopup");
            Prefs();
            CloseAd();
            Shot("fail");
            Add($"{verb} RestartButton");
            Add("wait 8");
            Step("restarted");
            Add("scene");
            Add("find FailPopup");
            StoryAway(Lines, verb);
            Add($"{verb} PauseButton");
            Add("wait 3");
            Shot("pause");
            Add($"{verb} MenuButton");
            Add("sleep 5");
            Add("wait 5");
            Step("menu");
            Add("scene");
            Add("find PrivacyBox");
            CloseAd();

            // Escape asks before quitting.
            Add("key Escape down");
            Add("wait 2");
            Add("key Escape up");
            Add("wait 2");
            Add("find ExitBox");
            Shot("exit");
            Add($"{verb} ExitYesButton");
            Add("wait 5");
            Add("echo still running");
        }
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
        AssertFirstScreens(run);
        int won1 = AssertFirstWin(run, coinsBefore: 0);
        int coins = AssertSecondWinAndShop(run, won1);
        Assert.InRange(coins, 80, 118);
        AssertLossAndExit(run, coins - 80);

        // The advertising stand-in: the banner on the menu, a full-screen ad asked for by level selection and by each outcome.
        Assert.Contains(run.Stdout, l => l.StartsWith("ad banner", StringComparison.Ordinal));
        Assert.True(Interstitials(run) >= 3, run.Describe());
    }

    /// <summary>How many full-screen ads the stand-in put up.</summary>
    internal static int Interstitials(RunResult run) => run.Stdout.Count(l => l.StartsWith("ad interstitial", StringComparison.Ordinal));

    /// <summary>The first leg: consent declined then given, the settings opened and closed, area 1, level 1, its gun screen.</summary>
    internal static void AssertFirstScreens(RunResult run)
    {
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
    }

    /// <summary>The second leg: level 1 won with gun 1 for 40 to 59 coins, then the gun screen of level 2. Returns the coins after the win.</summary>
    internal static int AssertFirstWin(RunResult run, int coinsBefore)
    {
        Has(run, "mission1", @"scene 4 mission");
        Has(run, "mission1", @"GameManager\.gunNum = 1");
        Has(run, "mission1", "fired hit=L1Bottle3");
        Has(run, "won1", @"found WinPopup active=true .*");
        Dictionary<string, int> won1 = Prefs(run, "won1");
        Assert.Equal(2, Pref(won1, "Level"));
        int coins = Pref(won1, "coinsCounter");
        Assert.InRange(coins - coinsBefore, 40, 59);

        Has(run, "next", @"scene 3 gun screen");
        Assert.Equal(2, Pref(Prefs(run, "next"), "currentLevel"));
        return coins;
    }

    /// <summary>
    /// The third leg: level 2 won for another 40 to 59 coins, then gun 2 bought for 80 of them on the gun screen of
    /// level 3. Returns the coins after the win (before the purchase).
    /// </summary>
    internal static int AssertSecondWinAndShop(RunResult run, int coinsBefore)
    {
        Has(run, "mission2", "fired hit=L2Bottle4");
        Dictionary<string, int> won2 = Prefs(run, "won2");
        Assert.Equal(3, Pref(won2, "Level"));
        int coins = Pref(won2, "coinsCounter");
        Assert.InRange(coins - coinsBefore, 40, 59);

        Has(run, "shop", @"scene 3 gun screen");
        Has(run, "shop", @"ScrollSnapRect\._currentPage = 1");
        Dictionary<string, int> bought = Prefs(run, "bought");
        Assert.Equal(2, Pref(bought, "gunNumber1"));
        Assert.Equal(coins - 80, Pref(bought, "coinsCounter"));
        Assert.Equal(3, Pref(bought, "currentLevel"));
        Has(run, "bought", @"GameManager\.gunNum = 2");
        return coins;
    }

    /// <summary>
    /// The last leg: level 3 lost with gun 2 (no coins change hands), restarted, paused, the way back to the menu and
    /// Escape's exit confirmation, which ends the game.
    /// </summary>
    internal static void AssertLossAndExit(RunResult run, int coins)
    {
        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.True(!run.Stdout.Contains("still running"), "the exit confirmation did not end the game\n" + run.Describe());

        Has(run, "mission3", @"scene 4 mission");
        Has(run, "mission3", @"GameManager\.gunNum = 2");
        Has(run, "mission3", "fired hit=RedBarrel");
        Has(run, "lost", @"found FailPopup active=true .*");
        Dictionary<string, int> lost = Prefs(run, "lost");
        Assert.Equal(3, Pref(lost, "Level"));
        Assert.Equal(coins, Pref(lost, "coinsCounter"));

        Has(run, "restarted", @"scene 4 mission");
        Has(run, "restarted", @"found FailPopup active=false .*");
        Has(run, "menu", @"scene 0 main menu");
        Has(run, "menu", @"found PrivacyBox active=false .*");
        Has(run, "menu", @"found ExitBox active=true .*");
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
