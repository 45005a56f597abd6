using System.Diagnostics;
using Longshot.Engine.Storage;

namespace Longshot.Engine.Tests.Storage;

/// <summary>
/// A save or settings file that is there but cannot be read, or something that is no regular file in its
/// place, is not damage: it stays where it is, byte for byte, the game goes on with defaults, and the reason
/// is logged and kept for the screen.
/// </summary>
public sealed class UnreadableFileTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = new();
    private readonly FaultyFiles _files = new(FileOperations.Instance) { Failing = FileStep.OpenRead };

    public void Dispose() => _folder.Dispose();

    public static TheoryData<Exception> ReadErrors => new()
    {
        new UnauthorizedAccessException("Access to the path is denied."),
        new IOException("Input/output error"),
    };

    [Theory]
    [MemberData(nameof(ReadErrors))]
    public void An_unreadable_save_is_left_in_place_and_never_written_over(Exception error)
    {
        string path = _folder.File("sniper.prefs");
        new PreferenceStore(path, _log.Add).SetInt("Level", 7);
        byte[] before = File.ReadAllBytes(path);
        _files.Error = error;

        var store = new PreferenceStore(path, _log.Add, () => DateTime.Now, _files);
        store.SetInt("Level", 1);
        store.SetInts(new[] { new KeyValuePair<string, int>("coinsCounter", 5) });

        Assert.Equal(new[] { "sniper.prefs" }, _folder.FileNames());
        Assert.Equal(before, File.ReadAllBytes(path));
        Assert.Equal(1, store.GetInt("Level")); // the run goes on in memory
        Assert.NotNull(store.NotSavingReason);
        Assert.Contains(error.Message, store.NotSavingReason);
        Assert.Contains(_log, line => line.Contains(error.Message) && line.Contains("not saved"));
        Assert.DoesNotContain(_log, line => line.Contains("corrupt"));
        Assert.Equal(7, new PreferenceStore(path, _log.Add).GetInt("Level"));
    }

    [Theory]
    [MemberData(nameof(ReadErrors))]
    public void Unreadable_settings_are_left_in_place_and_a_save_is_refused(Exception error)
    {
        string path = _folder.File("settings.ini");
        File.WriteAllText(path, "# mine\nmusic_volume = 0.3\n");
        _files.Error = error;

        var file = new SettingsFile(path, _log.Add, () => DateTime.Now, _files);
        file.SetFloat("music_volume", 1f);

        var refused = Assert.Throws<IOException>(file.Save);
        Assert.Contains(error.Message, refused.Message);
        Assert.Equal("# mine\nmusic_volume = 0.3\n", File.ReadAllText(path));
        Assert.Equal(new[] { "settings.ini" }, _folder.FileNames());
        Assert.Contains(error.Message, file.NotSavingReason);
        Assert.DoesNotContain(_log, line => line.Contains("corrupt"));
    }

    public static TheoryData<string, string> NotRegularFiles => new()
    {
        { "named pipe", "a named pipe" },
        { "device", "a character device" },
        { "folder", "a folder" },
    };

    /// <summary>A named pipe with no writer used to hold the open for ever; a device would be read as bytes.</summary>
    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public async Task Something_that_is_no_regular_file_is_refused_with_a_message_and_kept(string what, string named)
    {
        string prefs = _folder.File("sniper.prefs");
        string settings = _folder.File("settings.ini");
        Make(what, prefs);
        Make(what, settings);

        // Run off the test thread: a regression hangs in the open, and the test must still end.
        Task<(PreferenceStore, SettingsFile)> opening = Task.Run(() =>
            (new PreferenceStore(prefs, _log.Add), new SettingsFile(settings, _log.Add)));
        Task first = await Task.WhenAny(opening, Task.Delay(TimeSpan.FromSeconds(60)));
        Assert.True(first == opening, $"opening a {what} in place of the files did not return");
        (PreferenceStore store, SettingsFile file) = await opening;

        store.SetInt("Level", 2);
        Assert.Throws<IOException>(file.Save);
        Assert.Contains(named, store.NotSavingReason);
        Assert.Contains(named, file.NotSavingReason);
        Assert.Equal(2, _log.Count(line => line.Contains(named)));
        Assert.Equal(what == "device", File.GetAttributes(prefs).HasFlag(FileAttributes.ReparsePoint));
        Assert.Equal(what == "folder", Directory.Exists(prefs));
        Assert.Empty(Directory.GetFiles(_folder.Path, "*corrupt*"));
    }

    private static void Make(string what, string path)
    {
        switch (what)
        {
            case "named pipe":
                using (var mkfifo = Process.Start("mkfifo", new[] { path }))
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }
                break;
            case "device":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }
    }
}
