namespace Longshot.EndToEnd;

/// <summary>
/// The walk of <see cref="FlowTests"/> in the real window under Xvfb, pressing like the mouse, with a screenshot
/// of every screen. It runs as four legs side by side (one class each, so the runner starts them together),
/// each a game process of its own with its own data folder and X server: the first leg from a fresh start,
/// the others from a data folder the console prepares as the legs before would have left it, starting on the
/// gun screen. The pictures go to a temporary folder, or to LONGSHOT_SCREENSHOTS when it is set
/// (tools/screenshots.sh uses that to refresh the README's pictures).
/// </summary>
internal static class WindowWalk
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(240);

    /// <summary>The screens worth a picture, in the order the walk reaches them.</summary>
    internal static readonly string[] Screens =
    {
        "consent", "menu", "settings", "areas", "levels", "loading", "guns", "mission", "win", "guns-bought", "fail", "pause", "exit",
    };

    /// <summary>
    /// The console lines that put a fresh data folder where the walk stands on the gun screen of
    /// <paramref name="level"/>: consent given, the level reached and chosen, <paramref name="coins"/> saved,
    /// and the guns of <paramref name="ownedGuns"/> bought.
    /// </summary>
    internal static List<string> OnTheGunScreen(int level, int coins, params int[] ownedGuns)
    {
        var s = new List<string> { "wait 10", "pref ConsentSet 1", "pref Privacy 2", $"pref Level {level}", $"pref currentLevel {level}" };
        if (coins > 0)
        {
            s.Add($"pref coinsCounter {coins}");
        }
        foreach (int gun in ownedGuns)
        {
            // Guns 2 to 4 are owned through "gunNumber1" to "gunNumber3" (1 locked, 2 owned).
            s.Add($"pref gunNumber{gun - 1} 2");
        }
        s.Add("load 3");
        s.Add("wait 8");
        return s;
    }

    /// <summary>
    /// Runs <paramref name="setUp"/> and then the leg that <paramref name="leg"/> writes, in the window; a leg that does not end
    /// the game itself is followed by <c>quit 0</c>. Checks that every picture the leg took is a full-size picture that is not blank.
    /// </summary>
    internal static RunResult Run(TempDir dir, string name, IEnumerable<string> setUp, Action<FlowTests.WalkScript> leg, bool endsTheGame = false)
    {
        string? xvfbRun = GameProcess.FindOnPath("xvfb-run");
        Assert.True(xvfbRun != null, "xvfb-run is not installed, so the window cannot be tested (install the xvfb package)");
        string? keep = Environment.GetEnvironmentVariable("LONGSHOT_SCREENSHOTS");
        string shots = string.IsNullOrEmpty(keep) ? dir.File("shots") : Path.GetFullPath(keep);
        var walk = new FlowTests.WalkScript("press", shots);
        leg(walk);
        var lines = new List<string>(setUp);
        lines.AddRange(walk.Lines);
        if (!endsTheGame)
        {
            lines.Add("quit 0");
        }
        string script = dir.Write($"walk-{name}.txt", lines.ToArray());

        RunResult run = GameProcess.Run(
            new[] { "--seed", "11", "--data-dir", dir.DataDir(forPictures: !string.IsNullOrEmpty(keep)), "--exec", script },
            Limit,
            dir.Path,
            launcher: new[] { xvfbRun!, "-a", "-s", "-screen 0 1280x720x24" });

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.NotEmpty(walk.Shots);
        foreach (string screen in walk.Shots)
        {
            string file = Path.Combine(shots, screen + ".png");
            Assert.True(File.Exists(file), $"no picture of {screen}\n{run.Describe()}");
            PngImage image = PngImage.Decode(File.ReadAllBytes(file));
            Assert.Equal((1280, 720), (image.Width, image.Height));
            int colours = image.DistinctColours();
            Assert.True(colours > 64, $"the picture of {screen} has only {colours} distinct colours: it looks blank");
        }
        return run;
    }
}

/// <summary>The legs of the window walk between them photograph every screen worth a picture, once each and in the walk's order.</summary>
public sealed class WindowWalkLegsTests
{
    [Fact]
    public void The_four_legs_together_take_a_picture_of_every_screen_in_order()
    {
        var walk = new FlowTests.WalkScript("press", Path.GetTempPath());
        walk.FirstScreens();
        walk.FirstWin();
        walk.SecondWinAndShop();
        walk.LossAndExit();

        Assert.Equal(WindowWalk.Screens, walk.Shots);
    }
}

/// <summary>The first leg in the window: consent, the menu, the settings, area and level selection, the loading screen and the gun screen.</summary>
public sealed class WindowWalkFirstScreensTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void In_a_window_a_fresh_start_reaches_the_gun_screen_by_pointer_with_a_picture_of_every_screen()
    {
        RunResult run = WindowWalk.Run(_dir, "first-screens", Array.Empty<string>(), w => w.FirstScreens());

        FlowTests.AssertFirstScreens(run);
        // The banner on the menu and the full-screen ad that level selection asks for.
        Assert.Contains(run.Stdout, l => l.StartsWith("ad banner", StringComparison.Ordinal));
        Assert.True(FlowTests.Interstitials(run) >= 1, run.Describe());
    }
}

/// <summary>The second leg in the window: level 1 played with gun 1 and won, on to the next level.</summary>
public sealed class WindowWalkFirstWinTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void In_a_window_level_1_is_won_by_pointer_and_the_mission_and_the_win_have_pictures()
    {
        RunResult run = WindowWalk.Run(_dir, "first-win", WindowWalk.OnTheGunScreen(level: 1, coins: 0), w => w.FirstWin());

        FlowTests.AssertFirstWin(run, coinsBefore: 0);
        Assert.True(FlowTests.Interstitials(run) >= 1, "no full-screen ad over the win\n" + run.Describe());
    }
}

/// <summary>The third leg in the window: level 2 won with the coins of level 1 in hand, then gun 2 bought.</summary>
public sealed class WindowWalkShopTests : IDisposable
{
    // What level 1 pays, within its 40 to 59 coins.
    private const int CoinsAfterLevel1 = 50;

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void In_a_window_level_2_is_won_and_gun_2_is_bought_by_pointer_with_a_picture_of_the_bought_gun()
    {
        RunResult run = WindowWalk.Run(
            _dir, "shop", WindowWalk.OnTheGunScreen(level: 2, coins: CoinsAfterLevel1), w => w.SecondWinAndShop());

        FlowTests.AssertSecondWinAndShop(run, CoinsAfterLevel1);
        Assert.True(FlowTests.Interstitials(run) >= 1, "no full-screen ad over the win\n" + run.Describe());
    }
}

/// <summary>The last leg in the window: level 3 lost with the bought gun 2, restarted, paused, back to the menu and out.</summary>
public sealed class WindowWalkLossTests : IDisposable
{
    // What is left after two wins and the purchase of gun 2.
    private const int Coins = 25;

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void In_a_window_level_3_is_lost_restarted_and_left_by_pointer_and_the_game_exits_after_asking()
    {
        // On the gun screen the bought gun is one page on, where the purchase left it.
        List<string> setUp = WindowWalk.OnTheGunScreen(level: 3, coins: Coins, 2);
        setUp.Add("press NextPageButton");
        setUp.Add("sleep 1");
        RunResult run = WindowWalk.Run(_dir, "loss", setUp, w => w.LossAndExit(), endsTheGame: true);

        FlowTests.AssertLossAndExit(run, Coins);
        Assert.True(FlowTests.Interstitials(run) >= 1, "no full-screen ad over the loss\n" + run.Describe());
    }
}
