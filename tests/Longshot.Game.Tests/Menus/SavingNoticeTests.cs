using Longshot.Engine;

namespace Longshot.Game.Tests;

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
            Directory.CreateDirectory(Path.Combine(_data.Path, blocked));
        }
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
        Assert.True(Directory.Exists(Path.Combine(_data.Path, blocked)), "the folder in the file's place was removed");
    }
}
