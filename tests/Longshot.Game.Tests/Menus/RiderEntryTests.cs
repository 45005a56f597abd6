using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Storage;
using Longshot.Engine.UI;
using Longshot.Game.Ads;
using Longshot.Game.AreaSelection;
using Longshot.Game.BoardShop;
using Longshot.Game.Levels;
using Longshot.Game.LevelSelection;
using Longshot.Game.MainMenu;
using Longshot.Game.Mission;
using Longshot.Game.Progression;
using Longshot.Game.Ride;
using Longshot.Game.SceneRegistry;

namespace Longshot.Game.Tests.Menus;

/// <summary>
/// The main menu's Rider entry with the campaigns installed: it opens Rider's own area screen on Rider's
/// save file, and going back to the menu makes Sniper active again.
/// </summary>
public sealed class RiderEntryTests : IDisposable
{
    private readonly TempDir _data = new();
    private readonly Headless _w = new();

    public RiderEntryTests()
    {
        Campaigns.Install(_w.Runtime, _data.Path);
        _w.Runtime.SceneManager.LoadSceneNow(0);
        _w.Frame();
    }

    public void Dispose()
    {
        _w.Dispose();
        _data.Dispose();
    }

    private string SaveFile(string campaign) => Path.GetFullPath(SaveLocation.FileFor(_data.Path, campaign));

    private static void Click(string button) =>
        Assert.True((GameObject.Find(button) ?? throw new InvalidOperationException($"no active {button}")).GetComponent<Button>()!.Click(), button);

    private void Settle() => _w.Run(0.2);

    [Fact]
    public void The_Rider_entry_opens_Rider_area_selection_on_its_own_save_and_back_returns_to_Sniper()
    {
        Click("AcceptButton");
        Assert.Equal(2, Preferences.GetInt(SaveKeys.PrivacyString));

        Click("RiderButton");
        Settle();

        Assert.Same(Campaigns.Rider, Campaigns.Active);
        Assert.Equal(1, _w.Runtime.SceneManager.ActiveIndex);
        Assert.Equal(AreaSelectionScene.RiderName, _w.Runtime.SceneManager.ActiveName);
        Assert.Equal(SaveFile("rider"), Preferences.Store?.FilePath);
        // The consent was written to the Sniper file before the switch; Rider's file has its own keys,
        // and the player's answer still holds here: the notice is accepted and the ads are personalised.
        Assert.Equal(0, Preferences.GetInt(SaveKeys.PrivacyString));
        Assert.True(SaveKeys.PrivacyCheck());
        Assert.Equal(AdConsent.Given, AdService.ReadConsent());
        Assert.False(AdService.NonPersonalised);

        Click(AreaSelectionScene.BackButton);
        Settle();

        Assert.Same(Campaigns.Sniper, Campaigns.Active);
        Assert.Equal(MainMenuScene.Name, _w.Runtime.SceneManager.ActiveName);
        Assert.Equal(SaveFile("sniper"), Preferences.Store?.FilePath);
        Assert.Equal(2, Preferences.GetInt(SaveKeys.PrivacyString));
    }

    [Fact]
    public void The_Rider_road_runs_through_its_four_course_areas_and_its_levels_to_the_board_shop()
    {
        int area = GameManager.Instance.AreaNumber;
        try
        {
            // An area of the other campaign beyond Rider's four.
            GameManager.Instance.AreaNumber = 6;
            Click("AcceptButton");
            Click("RiderButton");
            Settle();

            Assert.Equal(1, GameManager.Instance.AreaNumber);
            Assert.Equal("CITY STREETS", GameObject.Find(AreaSelectionScene.AreaButton(1))!.GetComponentInChildren<Label>()!.Text);
            Assert.Equal("NIGHT HIGHWAY", GameObject.Find(AreaSelectionScene.AreaButton(4))!.GetComponentInChildren<Label>()!.Text);
            Assert.Null(GameObject.Find(AreaSelectionScene.AreaButton(5)));

            Click(AreaSelectionScene.ContinueButton);
            Settle();
            Assert.Equal(LevelSelectionScene.RiderName, _w.Runtime.SceneManager.ActiveName);
            Assert.Equal("CITY STREETS", GameObject.Find("Title")!.GetComponent<Label>()!.Text);
            // The Sniper levels' bullets and bottles are not shown on the courses.
            Assert.Null(GameObject.Find("Bullets"));

            Click(LevelSelectionScene.PlayButton);
            Assert.True(_w.RunUntil(() => _w.Runtime.SceneManager.ActiveName == BoardShopScene.Name, 6));
            Assert.Same(Campaigns.Rider, Campaigns.Active);
            Assert.Equal(1, Preferences.GetInt(SaveKeys.CurrentLevel));
        }
        finally
        {
            GameManager.Instance.AreaNumber = area;
        }
    }

    /// <summary>
    /// A new player's first ride, as the menus lead to it: RIDER, the first area and course, the first
    /// board, the course ridden to the finish with the board's own drive and jump (the swipe tutorial
    /// holds it on the first run), the win and its reward on Rider's save, the next course by the board
    /// shop, and the pause menu back to the main menu with Sniper's save untouched.
    /// </summary>
    [Fact]
    public void A_new_rider_chooses_a_board_wins_the_first_course_goes_on_to_the_next_and_returns_to_the_menu()
    {
        Click("AcceptButton");
        Click("RiderButton");
        Settle();
        Click(AreaSelectionScene.ContinueButton);
        Settle();
        Click(LevelSelectionScene.PlayButton);
        Assert.True(_w.RunUntil(() => _w.Runtime.SceneManager.ActiveName == BoardShopScene.Name, 6));
        Settle();
        Click(BoardShopScene.SelectButtonName);
        Assert.True(_w.RunUntil(() => _w.Runtime.SceneManager.ActiveName == RideMissionScene.Name, 6));
        _w.Run(0.5);
        Assert.Equal(1, GameManager.Instance.GunNumber);

        RideMission ride = EngineObject.FindObjectOfType<RideMission>()!;
        Assert.Equal(1, Preferences.GetInt(SaveKeys.CurrentLevel));
        ride.Board!.GetComponent<BoardStickInput>()!.Enabled = false;
        Rider.Autopilot pilot = ride.Board.AddComponent<Rider.Autopilot>();
        pilot.Course = ride.Course;
        pilot.Ball = ride.Board.GetComponent<HoverboardDrive>();
        pilot.Jump = ride.Jump;
        MissionController c = MissionController.Instance!;
        Assert.True(_w.RunUntil(() => c.IsWon || c.IsLost, 150), $"no end: {pilot.Progress:0} of {ride.Course!.Length:0} m");
        Assert.True(c.IsWon, "the ride was lost");
        Assert.True(pilot.Jumps > 0);
        Assert.True(_w.RunUntil(() => GameObject.Find(MissionSceneUi.NextLevelButton) != null, 15), "no win popup");
        Assert.Equal(2, Preferences.GetInt("Level"));
        Assert.InRange(Preferences.GetInt(SaveKeys.CoinsPrefix), 100 + 40, 100 + 59);
        Assert.Equal(SaveFile("rider"), Preferences.Store?.FilePath);

        // The next course goes by the board shop, as the next mission goes by the gun screen.
        Click(MissionSceneUi.NextLevelButton);
        Assert.True(_w.RunUntil(() => _w.Runtime.SceneManager.ActiveName == BoardShopScene.Name, 6));
        Assert.Equal(2, Preferences.GetInt(SaveKeys.CurrentLevel));
        Settle();
        Click(BoardShopScene.SelectButtonName);
        Assert.True(_w.RunUntil(() => _w.Runtime.SceneManager.ActiveName == RideMissionScene.Name, 6));
        _w.Run(1.0);
        Assert.Equal(RiderLevels.All[1].Seed, EngineObject.FindObjectOfType<RideMission>()!.Course!.Parameters.Seed);

        Click(MissionSceneUi.PauseButton);
        _w.Run(0.5);
        Click(MissionSceneUi.MenuButton);
        Assert.True(_w.RunUntil(() => _w.Runtime.SceneManager.ActiveName == MainMenuScene.Name, 10));
        Assert.Same(Campaigns.Sniper, Campaigns.Active);
        Assert.Equal(SaveFile("sniper"), Preferences.Store?.FilePath);
        Assert.True(Preferences.GetInt("Level") <= 1);
    }

    [Fact]
    public void Play_still_opens_the_Sniper_area_selection()
    {
        Click("AcceptButton");
        Click("PlayButton");
        Settle();

        Assert.Same(Campaigns.Sniper, Campaigns.Active);
        Assert.Equal(AreaSelectionScene.Name, _w.Runtime.SceneManager.ActiveName);
    }
}
