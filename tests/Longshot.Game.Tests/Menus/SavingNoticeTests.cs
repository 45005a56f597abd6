/*
 * Spoils one file in a temporary data folder, starts the main menu headlessly on that folder and
 * reads the notice label the menu puts up. Both tests keep the same order: spoil the folder, load
 * the settings, install the campaigns, load scene 0, accept the consent box, run 0.2 s, then look
 * for the notice. The current settings and the level folder are static, so Dispose resets them for
 * whatever test runs next.
 */
using Longshot.Engine.Core;
using Longshot.Game.Levels;
using Longshot.Game.MainMenu;
using Longshot.Game.SceneRegistry;
using Longshot.Game.Settings;

namespace Longshot.Game.Tests.Menus;

/// <summary>
/// The main menu tells the player when a save or settings file is left alone this run, names it and says
/// why; with every file in order it says nothing.
/// </summary>
public sealed class SavingNoticeTests : IDisposable
{
    private readonly TempDir _data = new();
    private readonly Headless _w = new();
    private readonly GameSettings _settings = GameSettings.Current;

    public void Dispose()
    {
        LevelFiles.Folder = null;
        GameSettings.Current = _settings;
        _w.Dispose();
        _data.Dispose();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("sniper.prefs")]
    [InlineData("rider.prefs")]
    [InlineData("settings.ini")]
    public void The_menu_names_the_file_that_is_not_saved_and_why(string? blocked)
    {
        if (blocked != null)
        {
            // A folder standing at the file's path cannot be opened or written as a file, which
            // blocks that one file without touching permissions.
            Directory.CreateDirectory(Path.Combine(_data.Path, blocked));
        }
        // Loaded after the folder is made, so that a blocked settings file is met while reading.
        GameSettings.Current = GameSettings.Load(_data.Path);
        Campaigns.Install(_w.Runtime, _data.Path);
        _w.Runtime.SceneManager.LoadSceneNow(0);
        _w.Frame();
        Assert.True((GameObject.Find("AcceptButton") ?? throw new InvalidOperationException("no consent box"))
            .GetComponent<Longshot.Engine.UI.Button>()!.Click());
        _w.Run(0.2);

        GameObject? notice = GameObject.Find(MainMenuScene.SavingNoticeName);
        if (blocked == null)
        {
            Assert.Null(notice);
            return;
        }
        Assert.NotNull(notice);
        string text = notice.GetComponentInChildren<Longshot.Engine.UI.Label>()!.Text;
        Assert.Contains(blocked + " is a folder, not a file", text);
        Assert.StartsWith("NOT SAVING", text);
        // The game may not clear its own way by deleting what stands there, since it could belong
        // to the player.
        Assert.True(Directory.Exists(Path.Combine(_data.Path, blocked)), "the folder in the file's place was removed");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_menu_names_a_level_file_that_is_not_played_with_its_line_and_column(bool alsoNotSaving)
    {
        string levels = Path.Combine(_data.Path, LevelFiles.FolderName);
        Directory.CreateDirectory(levels);
        string file = Path.Combine(levels, RiderLevels.FileName);
        // The reported place 2:28 follows from this text: in its second line the quote that opens
        // "seeds" is the 28th character, so changing the spacing or the keys before it moves the
        // column.
        File.WriteAllText(file, "{ \"levels\": [\n  { \"level\": 1, \"area\": 1, \"seeds\": 4 }\n] }\n");
        if (alsoNotSaving)
        {
            Directory.CreateDirectory(Path.Combine(_data.Path, "sniper.prefs"));
        }
        LevelFiles.Folder = levels;
        GameSettings.Current = GameSettings.Load(_data.Path);
        Campaigns.Install(_w.Runtime, _data.Path);
        _w.Runtime.SceneManager.LoadSceneNow(0);
        _w.Frame();
        Assert.True(GameObject.Find("AcceptButton")!.GetComponent<Longshot.Engine.UI.Button>()!.Click());
        _w.Run(0.2);

        GameObject notice = GameObject.Find(MainMenuScene.SavingNoticeName) ?? throw new InvalidOperationException("no notice");
        string text = notice.GetComponentInChildren<Longshot.Engine.UI.Label>()!.Text;
        Assert.True(text.Contains($"LEVEL FILE NOT PLAYED: levels/levels.rider.json:2:28: level 1: field 'seeds'", StringComparison.Ordinal), text);
        Assert.Contains("built-in levels are played", text);
        // With both troubles present the saving part comes first and the level part follows in the
        // same label; with the level file alone the text may not open with the saving part.
        Assert.Equal(alsoNotSaving, text.StartsWith("NOT SAVING", StringComparison.Ordinal));
    }
}
