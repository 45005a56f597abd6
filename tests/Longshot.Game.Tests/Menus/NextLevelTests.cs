/*
 * Plays through the win popup's NEXT LEVEL button for both campaigns, and through level selection
 * when the saved level is out of range. OpenMission builds a five-scene list, saves the level
 * state and loads the mission; WinAndPressNextLevel then wins it and clicks the button. The tests
 * read the outcome from the active scene, the saved preferences and a freshly loaded mission. Game
 * manager, ad service, network override and time scale are shared static state, so the constructor
 * prepares them and Dispose puts them back.
 */
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Scenes;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;
using Longshot.Game.Ads;
using Longshot.Game.LevelSelection;
using Longshot.Game.Mission;
using Longshot.Game.Ride;

namespace Longshot.Game.Tests.Menus;

/// <summary>
/// NEXT LEVEL on the win popup of both campaigns' missions, in a build list laid out as the campaigns' own
/// (menu, area screen, the campaign's level selection, the screen before the mission, the mission): which
/// level is played next, and where the last level leads.
/// </summary>
public sealed class NextLevelTests : IDisposable
{
    /// <summary>
    /// Positions in the scene lists built below; reordering a list means changing these too.
    /// </summary>
    private const int LevelSelectionIndex = 2;
    private const int BeforeMissionIndex = 3;
    private const int MissionIndex = 4;

    private readonly GameManager _gm = GameManager.Instance;
    /// <summary>
    /// Values of the shared game manager from before the test, so that what a mission changes does
    /// not leak into other tests.
    /// </summary>
    private readonly (int Gun, int Area, int Rates, bool Timed, float Smooth, System.Numerics.Vector3 Respawn, int Kills, int Chances) _saved;
    private Headless? _w;

    public NextLevelTests()
    {
        _saved = (_gm.GunNumber, _gm.AreaNumber, _gm.CountRates, _gm.TimerRunning, _gm.AimSmoothing, _gm.HoverboardRespawnPosition, _gm.KillCount, _gm.GameChances);
        // A controller left by an earlier test must not be taken for the one the next mission
        // creates.
        MissionController.Instance = null;
        AdService.Instance = null;
        Network.ReachabilityOverride = () => false;
    }

    public void Dispose()
    {
        // The runtime is still null if a test failed before creating one.
        _w?.Dispose();
        (_gm.GunNumber, _gm.AreaNumber, _gm.CountRates, _gm.TimerRunning, _gm.AimSmoothing, _gm.HoverboardRespawnPosition, _, _gm.GameChances) = _saved;
        MissionController.Instance = null;
        AdService.Instance = null;
        Network.ReachabilityOverride = null;
        Longshot.Shooter.ShooterSettings.Reset();
        // Winning leaves the time scale at 0, which would freeze the next test's scenes.
        Time.TimeScale = 1f;
        AudioListener.Pause = false;
    }

    /// <summary>
    /// Valid once a test has created its runtime, through OpenMission or directly.
    /// </summary>
    private Headless W => _w!;

    private string ActiveName => W.Runtime.SceneManager.ActiveName;

    /// <summary>The campaign's build list with level <paramref name="played"/> saved as the one to play, <paramref name="unlocked"/> levels open, and its mission loaded.</summary>
    private MissionController OpenMission(bool rider, int played, int unlocked)
    {
        _w = new Headless(
            SceneDefinition.Simple("menu", static () => { }),
            SceneDefinition.Simple("areas", static () => { }),
            rider ? LevelSelectionScene.RiderDefinition : LevelSelectionScene.Definition,
            SceneDefinition.Simple("before mission", static () => _ = new GameObject("BeforeMissionMarker")),
            rider ? RideMissionScene.Definition : MissionScene.Definition);
        // Saved before the mission loads, because the mission takes the level it plays from
        // currentLevel. Level is the highest one unlocked.
        Preferences.SetInt("currentLevel", played);
        Preferences.SetInt("Level", unlocked);
        Preferences.SetInt("SwipeUp", 2);
        _gm.GunNumber = 1;
        _gm.AreaNumber = 1;
        _gm.CountRates = 0;
        _gm.TimerRunning = false;
        return LoadMission();
    }

    private MissionController LoadMission()
    {
        W.Runtime.SceneManager.LoadSceneNow(MissionIndex);
        W.Frame();
        // One frame after the load the controller must have registered itself; if not, the logged
        // warnings go into the exception to show why.
        return MissionController.Instance ?? throw new InvalidOperationException("no mission controller: " + string.Join("\n", W.Warnings()));
    }

    private void WinAndPressNextLevel(MissionController c)
    {
        c.Win();
        c.ShowWinOutcome();
        // Gives the popup time to appear. The time scale of 0 checked next shows that the button
        // is clicked while the game is paused.
        W.Run(1.2);
        Assert.Equal(0f, Time.TimeScale);
        GameObject next = GameObject.Find(MissionSceneUi.NextLevelButton) ?? throw new InvalidOperationException("no NEXT LEVEL on the win popup");
        Assert.True(next.GetComponent<Button>()!.Click());
        W.Frame();
    }

    [Theory]
    // campaign, level won, levels unlocked before the win -> level the mission plays next
    [InlineData(false, 10, 10, 11)]
    [InlineData(false, 20, 20, 21)]
    [InlineData(false, 30, 30, 31)]
    [InlineData(false, 10, 14, 11)]
    [InlineData(false, 7, 7, 8)]
    [InlineData(false, 3, 12, 4)]
    [InlineData(true, 10, 10, 11)]
    [InlineData(true, 30, 30, 31)]
    [InlineData(true, 4, 4, 5)]
    public void Next_level_plays_the_level_after_the_one_won_and_it_is_open(bool rider, int won, int unlocked, int next)
    {
        // The played level can be below the unlocked one: winning 3 with 12 open must lead to 4,
        // not 13.
        MissionController c = OpenMission(rider, won, unlocked);
        Assert.Equal(won, c.PlayedLevel);

        WinAndPressNextLevel(c);
        // A second tap while the scene changes adds nothing.
        c.NextLevel();

        Assert.Equal("before mission", ActiveName);
        Assert.Equal(next, Preferences.GetInt("currentLevel"));
        // Winning the newest level has to unlock the next, so won 10 with 10 open needs Level to
        // be at least 11. For a replayed level this already holds.
        Assert.True(next <= Preferences.GetInt("Level"), $"level {next} is still locked ({Preferences.GetInt("Level")} open)");
        // Loads the mission directly to prove that the saved number is what gets played.
        // OpenMission set the area to 1, so for level 11 the area below, (11 − 1) / 10 + 1 = 2,
        // comes out only if the change of level also moved it.
        Assert.Equal(next, LoadMission().PlayedLevel);
        // The area shown is the played level's own.
        Assert.Equal((next - 1) / 10 + 1, _gm.AreaNumber);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_the_last_level_next_level_opens_level_selection_on_it_and_play_starts_it(bool rider)
    {
        MissionController c = OpenMission(rider, 40, 40);

        WinAndPressNextLevel(c);

        // Level 40 has no successor, so the button skips the screen before the mission, and
        // neither saved number may rise to 41.
        Assert.Equal(LevelSelectionIndex, W.Runtime.SceneManager.ActiveIndex);
        Assert.Equal(40, Preferences.GetInt("currentLevel"));
        Assert.Equal(40, Preferences.GetInt("Level"));
        W.Frame();
        LevelChooser handler = GameObject.Find(LevelSelectionScene.CanvasName)!.GetComponent<LevelChooser>()!;
        Assert.Equal(40, handler.SelectedLevel);

        Assert.True(GameObject.Find(LevelSelectionScene.PlayButton)!.GetComponent<Button>()!.Click());
        // The scene change need not be immediate, so up to 6 s may pass.
        Assert.True(W.RunUntil(() => W.Runtime.SceneManager.ActiveIndex == BeforeMissionIndex, 6), "play did not start level 40");
        Assert.Equal(40, Preferences.GetInt("currentLevel"));
    }

    [Theory]
    // saved "currentLevel" -> the level level selection chooses (and saves)
    [InlineData(41, 40)]
    [InlineData(57, 40)]
    [InlineData(-3, 1)]
    public void Level_selection_brings_a_saved_level_outside_the_game_within_it_so_play_works(int saved, int chosen)
    {
        // The list stops at the screen before the mission, since reaching it is enough to show
        // that play works.
        _w = new Headless(
            SceneDefinition.Simple("menu", static () => { }),
            SceneDefinition.Simple("areas", static () => { }),
            LevelSelectionScene.Definition,
            SceneDefinition.Simple("before mission", static () => { }));
        Preferences.SetInt("Level", 40);
        Preferences.SetInt("currentLevel", saved);
        // Area 4 holds level 40, as (40 − 1) / 10 + 1 = 4. The saved −3 must still come out as
        // level 1, which lies outside that area.
        _gm.AreaNumber = 4;
        W.Runtime.SceneManager.LoadSceneNow(LevelSelectionIndex);
        W.Frame();

        Assert.Equal(chosen, GameObject.Find(LevelSelectionScene.CanvasName)!.GetComponent<LevelChooser>()!.SelectedLevel);
        // The corrected level is written back as well as selected, so later scenes read a valid
        // number.
        Assert.Equal(chosen, Preferences.GetInt("currentLevel"));
        Assert.True(GameObject.Find(LevelSelectionScene.PlayButton)!.GetComponent<Button>()!.Click());
        Assert.True(W.RunUntil(() => W.Runtime.SceneManager.ActiveIndex == BeforeMissionIndex, 6), "play did nothing");
    }
}
