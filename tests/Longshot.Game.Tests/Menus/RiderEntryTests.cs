using Longshot.Engine;
using Longshot.Engine.Storage;
using Longshot.Engine.UI;

namespace Longshot.Game.Tests;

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
        Assert.Equal(2, Preferences.GetInt(gameConstants.privacyString));

        Click("RiderButton");
        Settle();

        Assert.Same(Campaigns.Rider, Campaigns.Active);
        Assert.Equal(1, _w.Runtime.SceneManager.ActiveIndex);
        Assert.Equal(AreaSelectionScene.RiderName, _w.Runtime.SceneManager.ActiveName);
        Assert.Equal(SaveFile("rider"), Preferences.Store?.FilePath);
        // The consent was written to the Sniper file before the switch; Rider's file has its own keys.
        Assert.Equal(0, Preferences.GetInt(gameConstants.privacyString));

        Click(AreaSelectionScene.BackButton);
        Settle();

        Assert.Same(Campaigns.Sniper, Campaigns.Active);
        Assert.Equal(MainMenuScene.Name, _w.Runtime.SceneManager.ActiveName);
        Assert.Equal(SaveFile("sniper"), Preferences.Store?.FilePath);
        Assert.Equal(2, Preferences.GetInt(gameConstants.privacyString));
    }

    [Fact]
    public void The_Rider_road_runs_through_its_four_course_areas_and_its_levels_to_the_board_shop()
    {
        int area = GameManager.Instance.enviroNumber;
        try
        {
            // An area of the other campaign beyond Rider's four.
            GameManager.Instance.enviroNumber = 6;
            Click("AcceptButton");
            Click("RiderButton");
            Settle();

            Assert.Equal(1, GameManager.Instance.enviroNumber);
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
            Assert.Equal(1, Preferences.GetInt(gameConstants.currentLevel));
        }
        finally
        {
            GameManager.Instance.enviroNumber = area;
        }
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
