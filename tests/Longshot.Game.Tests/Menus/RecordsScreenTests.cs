/*
 * Checks the records box of the main menu and the two replay switches in it. The constructor
 * writes a few results to the Sniper and Rider saves, switching the active campaign between the
 * writes, and then loads the menu over them. The tests open the box by clicking, read the row
 * labels page by page, and look at the settings file after closing. A second class needs no scene
 * and only checks how the switches are read from a settings file.
 */
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Engine.UI;
using Longshot.Game.MainMenu;
using Longshot.Game.Progression;
using Longshot.Game.SceneRegistry;
using Longshot.Game.Settings;

namespace Longshot.Game.Tests.Menus;

/// <summary>The main menu's records box over both campaigns' save files, and the two replay switches.</summary>
public sealed class RecordsScreenTests : IDisposable
{
    private readonly SettingsState _state = new();
    private readonly TempDir _dir = new();
    private readonly Headless _w;

    public RecordsScreenTests()
    {
        GameSettings.Current = GameSettings.Load(_dir.Path);
        _w = new Headless(MainMenuScene.Definition);
        // Both campaigns get a scene list with just the main menu, so index 0 is the menu
        // whichever campaign is active.
        Campaigns.Install(_w.Runtime, _dir.Path, new[] { MainMenuScene.Definition }, new[] { MainMenuScene.Definition });
        // Sniper level 2 won with a record; Rider course 2 ridden; the Rider save written while Sniper is active is not read for Sniper.
        LevelRecords.Record(2, new RunFigures(4, 3, 1_234, 9_800), out _);
        // Preferences go to the save of the active campaign, so the star count has to be written
        // before the switch to Rider.
        Preferences.SetInt("stars2", 2);
        Campaigns.Activate(Campaigns.Rider);
        // The time is in milliseconds, and 65300 is shown as 1:05.3; the last split equals the
        // total.
        RideRecords.Record(2, 65_300, new[] { 30_000, 65_300 });
        // Sniper must be active again before the menu loads, as it is when a player is in the
        // menu.
        Campaigns.Activate(Campaigns.Sniper);
        _w.Runtime.SceneManager.LoadSceneNow(0);
        _w.Frame();
        Click("DeclineButton");
        _w.Frame();
    }

    public void Dispose()
    {
        _w.Dispose();
        _state.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Throws with the name of the missing object, which tells more than a null reference would.
    /// </summary>
    private static GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"no active {name}");

    private static void Click(string button) => Assert.True(Find(button).GetComponent<Button>()!.Click(), button);

    private static RecordsScreen Screen() => Find("MenuCanvas").GetComponent<RecordsScreen>()!;

    private static string[] Row(Label[] row) => row.Select(l => l.Text).ToArray();

    [Fact]
    public void The_records_list_both_campaigns_bests_a_page_of_ten_levels_at_a_time()
    {
        Click(MainMenuScene.RecordsButtonName);
        _w.Frame();
        RecordsScreen s = Screen();
        Assert.True(s.IsOpen);
        // The play box must be gone from the search while the records are open, and it comes back
        // when they close.
        Assert.Null(GameObject.Find("PlayBox"));

        Assert.Equal(new[] { "1", "\u2014", "\u2014", "\u2014", "\u2014" }, Row(s.SniperRows[0]));
        // These texts follow from the figures recorded above: 3 hits of 4 shots give 75 %, 1234
        // gives 12.3 m, 9800 gives 9.8 s, and two stars fill two of the three signs.
        Assert.Equal(new[] { "2", "\u2605\u2605\u2606", "75 %", "12.3 m", "9.8 s" }, Row(s.SniperRows[1]));
        Assert.Equal(new[] { "2", "1:05.3" }, Row(s.RiderRows[1]));
        Assert.Equal(new[] { "3", "\u2014" }, Row(s.RiderRows[2]));
        Assert.Equal("LEVELS 1\u201310", s.PageText!.Text);

        Click("RecordsNextButton");
        // The same row labels are reused for each page, so index 1 shows level 2 on the first page
        // and level 12 on the second.
        Assert.Equal(new[] { "12", "\u2014", "\u2014", "\u2014", "\u2014" }, Row(s.SniperRows[1]));
        Assert.Equal("LEVELS 11\u201320", s.PageText.Text);
        Click("RecordsPreviousButton");
        // The first step back returns to levels 1–10 and the second wraps round to the last page,
        // 31–40.
        Click("RecordsPreviousButton");
        Assert.Equal("LEVELS 31\u201340", s.PageText.Text);
        Assert.Empty(_w.Warnings());
    }

    [Fact]
    public void The_replay_switches_turn_the_bullet_camera_and_the_ghost_off_and_are_saved_on_closing()
    {
        Click(MainMenuScene.RecordsButtonName);
        Click("BulletCameraButton");
        // Both switches start on. One click turns the camera off, while two clicks bring the ghost
        // back to on, so the test covers both directions.
        Click("GhostButton");
        Click("GhostButton");
        Assert.False(GameSettings.Current.BulletCamera);
        Assert.True(GameSettings.Current.Ghost);
        Assert.Equal("BULLET CAMERA: OFF", Screen().BulletCameraText!.Text);
        Assert.Equal("GHOST: ON", Screen().GhostText!.Text);

        Click("RecordsCloseButton");
        Assert.True(Find("PlayBox").ActiveSelf);
        string file = File.ReadAllText(Path.Combine(_dir.Path, GameSettings.FileName));
        Assert.Contains("bullet_camera = off\n", file);
        Assert.Contains("ghost = on\n", file);
        GameSettings again = GameSettings.Load(_dir.Path);
        Assert.False(again.BulletCamera);
        Assert.True(again.Ghost);
    }

    [Fact]
    public void Escape_closes_the_records_and_does_not_ask_to_quit()
    {
        Click(MainMenuScene.RecordsButtonName);
        _w.Frame();
        _w.Input.TapKey(KeyCode.Escape);
        _w.Frame();
        Assert.False(Screen().IsOpen);
        Assert.True(Find("PlayBox").ActiveSelf);
        // Two more frames give a late exit box time to appear before its absence is checked.
        _w.Frame();
        _w.Frame();
        Assert.Null(GameObject.Find("ExitBox"));
    }

    [Fact]
    public void The_records_button_follows_the_Rider_entry_in_the_menu_s_keyboard_order()
    {
        FocusScope menu = Find("MenuCanvas").GetComponent<FocusScope>()!;
        string[] order = menu.Order.Select(o => o!.Name).ToArray();
        // The whole sequence is compared, so a new menu button must be added here at its place in
        // the order.
        Assert.Equal(new[] { "PlayButton", "RiderButton", MainMenuScene.RecordsButtonName, "PrivacyButton", "SettingsButton", "QuitButton" }, order);
    }
}

/// <summary>
/// Works on GameSettings.Load alone, with no world and without touching the static Current.
/// </summary>
public sealed class ReplaySettingsTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// A switch missing from the file stays on, and each is read by itself: turning off the ghost
    /// leaves the camera on. The words off, false and no all turn a switch off.
    /// </summary>
    [Theory]
    [InlineData("", true, true)]
    [InlineData("ghost = off\n", true, false)]
    [InlineData("bullet_camera = off\nghost = on\n", false, true)]
    [InlineData("bullet_camera = false\nghost = no\n", false, false)]
    public void Both_replays_are_on_unless_the_settings_say_off(string lines, bool camera, bool ghost)
    {
        File.WriteAllText(Path.Combine(_dir.Path, GameSettings.FileName), lines);
        GameSettings s = GameSettings.Load(_dir.Path);
        Assert.Equal(camera, s.BulletCamera);
        Assert.Equal(ghost, s.Ghost);
    }
}
