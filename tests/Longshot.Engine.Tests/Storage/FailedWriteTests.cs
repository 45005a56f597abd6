/*
 * Makes preference and settings saves fail at a chosen file step and checks that neither the file
 * nor the values in memory end up half changed. The failure tests first write good content with
 * Failing unset, then set it, expect the IOException, and compare memory and disk separately.
 * Clearing Failing lets the same object write again. Disk state is read directly or through a new
 * store on the same path, which can only know what was saved.
 */
using Longshot.Engine.Storage;

namespace Longshot.Engine.Tests.Storage;

/// <summary>
/// A write that fails at any step (creating the temporary file, flushing it to disk, renaming it into place)
/// leaves the old file as it was, no temporary file behind, and is reported as failed.
/// </summary>
public sealed class FailedWriteTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = new();
    private readonly FaultyFiles _files = new(FileOperations.Instance);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// OpenRead is left out because it is not a step of writing; the rest follow the order of a
    /// save.
    /// </summary>
    public static TheoryData<FileStep> WriteSteps => new() { FileStep.CreateNew, FileStep.FlushToDisk, FileStep.Replace };

    [Theory]
    [MemberData(nameof(WriteSteps))]
    public void A_save_failing_at_any_step_keeps_the_old_file_and_the_old_value(FileStep step)
    {
        string path = _folder.File("sniper.prefs");
        var store = new PreferenceStore(path, _log.Add, () => DateTime.Now, _files);
        store.SetInt("coinsCounter", 100);
        byte[] before = File.ReadAllBytes(path);

        _files.Failing = step;
        // SetInt saves before it returns, so the write error surfaces here and the new value 40
        // has to be undone in memory.
        var error = Assert.Throws<IOException>(() => store.SetInt("coinsCounter", 40));

        Assert.Contains("Input/output error", error.Message);
        Assert.Equal(100, store.GetInt("coinsCounter"));
        Assert.Equal(before, File.ReadAllBytes(path));
        // When the flush or the rename fails, a temporary file already exists, so this shows that
        // it was removed.
        Assert.Equal(new[] { "sniper.prefs" }, _folder.FileNames());
        _files.Failing = null;
        Assert.Equal(100, new PreferenceStore(path, _log.Add).GetInt("coinsCounter"));
    }

    [Theory]
    [MemberData(nameof(WriteSteps))]
    public void A_settings_save_failing_at_any_step_keeps_the_old_file_and_can_be_retried(FileStep step)
    {
        string path = _folder.File("settings.ini");
        File.WriteAllText(path, "music_volume = 0.5\n");
        var file = new SettingsFile(path, _log.Add, () => DateTime.Now, _files);
        // Unlike SetInt on the store, this changes only memory; the file is written by Save.
        file.SetFloat("music_volume", 0.25f);

        _files.Failing = step;
        Assert.Throws<IOException>(file.Save);

        Assert.Equal("music_volume = 0.5\n", File.ReadAllText(path));
        Assert.Equal(new[] { "settings.ini" }, _folder.FileNames());
        // The change must stay marked as unsaved after the failure, and the retry below then
        // writes 0.25.
        Assert.True(file.HasUnsavedChanges);
        _files.Failing = null;
        file.Save();
        Assert.Equal("music_volume = 0.25\n", File.ReadAllText(path));
    }

    [Fact]
    public void Several_preferences_are_one_write_that_lands_whole_or_not_at_all()
    {
        string path = _folder.File("sniper.prefs");
        var store = new PreferenceStore(path, _log.Add, () => DateTime.Now, _files);
        store.SetInt("coinsCounter", 500);
        // The SetInt above has already renamed, so only the difference counts. FaultyFiles counts
        // a rename after it succeeds, so the failed attempt adds nothing.
        int renamesBefore = _files.Renames;
        var purchase = new[]
        {
            new KeyValuePair<string, int>("coinsCounter", 200),
            new KeyValuePair<string, int>("gunNumber1", 2),
        };

        _files.Failing = FileStep.Replace;
        Assert.Throws<IOException>(() => store.SetInts(purchase));

        Assert.Equal(500, store.GetInt("coinsCounter"));
        Assert.False(store.HasKey("gunNumber1"));
        var reopened = new PreferenceStore(path, _log.Add);
        Assert.Equal(500, reopened.GetInt("coinsCounter"));
        Assert.False(reopened.HasKey("gunNumber1"));

        _files.Failing = null;
        store.SetInts(purchase);

        // Two keys but one rename, so the file never holds the lower coin count without the gun.
        Assert.Equal(1, _files.Renames - renamesBefore);
        reopened = new PreferenceStore(path, _log.Add);
        Assert.Equal(200, reopened.GetInt("coinsCounter"));
        Assert.Equal(2, reopened.GetInt("gunNumber1"));
    }

    [Fact]
    public void A_failed_batch_naming_a_key_twice_restores_the_value_from_before_it()
    {
        string path = _folder.File("sniper.prefs");
        var store = new PreferenceStore(path, _log.Add, () => DateTime.Now, _files);
        store.SetInt("Level", 3);

        _files.Failing = FileStep.FlushToDisk;
        // The undo must go back to 3. Noting the old value for each entry (3, then 4) and
        // restoring them in list order would end on 4.
        Assert.Throws<IOException>(() => store.SetInts(new[]
        {
            new KeyValuePair<string, int>("Level", 4),
            new KeyValuePair<string, int>("Level", 5),
        }));

        Assert.Equal(3, store.GetInt("Level"));
    }

    [Fact]
    public void A_batch_with_an_invalid_key_changes_nothing()
    {
        string path = _folder.File("sniper.prefs");
        var store = new PreferenceStore(path, _log.Add);
        store.SetInt("coinsCounter", 500);
        byte[] before = File.ReadAllBytes(path);

        // The valid entry comes first, so a batch that applied entries while still checking them
        // would leave 200 behind.
        Assert.Throws<ArgumentException>(() => store.SetInts(new[]
        {
            new KeyValuePair<string, int>("coinsCounter", 200),
            new KeyValuePair<string, int>("bad=key", 2),
        }));

        Assert.Equal(500, store.GetInt("coinsCounter"));
        Assert.Equal(before, File.ReadAllBytes(path));
    }
}
