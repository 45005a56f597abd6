/*
 * Exercises PreferenceStore on real files in a temporary folder. Open gives a store a path and a
 * log callback, and SetInt writes to disk before it returns, so tests go straight on to inspect
 * the file, the folder's file names or a second store opened on the same path. That second store
 * is what proves a value reached the disk and not just memory. xUnit builds a new instance of the
 * class for each test case, so folder and log start empty every time, and Dispose deletes the
 * folder afterwards.
 */
using System.Text;
using Longshot.Engine.Storage;

namespace Longshot.Engine.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    /// <summary>
    /// Receives the stores' messages through _log.Add. An empty list at the end of a test shows
    /// that nothing was reported, not even a problem the store recovered from.
    /// </summary>
    private readonly List<string> _log = new();

    public void Dispose() => _folder.Dispose();

    private PreferenceStore Open(string path) => new(path, _log.Add);

    [Fact]
    public void Values_survive_into_a_new_instance()
    {
        string path = _folder.File("sniper.prefs");
        var first = Open(path);
        first.SetInt("coinsCounter", 100);
        first.SetInt("Level", int.MaxValue);
        first.SetInt("negative", int.MinValue);
        first.SetInt("zero", 0);
        first.SetInt("naïve key ✓ 🎯", 42);
        // Writing a key again replaces its entry: 100 and then 60 must leave one coinsCounter
        // holding 60, as the five-key list below confirms.
        first.SetInt("coinsCounter", 60);

        var second = Open(path);

        Assert.Equal(60, second.GetInt("coinsCounter"));
        Assert.Equal(int.MaxValue, second.GetInt("Level"));
        Assert.Equal(int.MinValue, second.GetInt("negative"));
        Assert.Equal(42, second.GetInt("naïve key ✓ 🎯"));
        Assert.True(second.HasKey("zero"));
        // The snapshot is in ordinal order, not in order of writing: 'L' (76) comes before 'c'
        // (99), where a culture-aware sort would put coinsCounter first.
        Assert.Equal(
            new[] { "Level", "coinsCounter", "naïve key ✓ 🎯", "negative", "zero" },
            second.Snapshot().Select(e => e.Key));
        Assert.Empty(_log);
        // A write goes through a temporary file beside the target, so a single name here shows
        // that none was left behind.
        Assert.Equal(new[] { "sniper.prefs" }, _folder.FileNames());
    }

    [Fact]
    public void The_file_is_plain_text_with_one_entry_per_line()
    {
        string path = _folder.File("sniper.prefs");
        var store = Open(path);
        store.SetInt("currentLevel", 3);
        store.SetInt("coinsCounter", -5);

        // Splitting on '\n' alone leaves any '\r' at the end of a line, where the exact
        // comparisons fail. The newline after the last line yields the empty fifth element.
        string[] lines = File.ReadAllText(path, Encoding.UTF8).Split('\n');

        Assert.Equal("longshot-prefs 1", lines[0]);
        Assert.Equal("coinsCounter=-5", lines[1]);
        Assert.Equal("currentLevel=3", lines[2]);
        // The closing line carries the number of entries, 2 here, then eight lower-case hex digits
        // that are checked for shape and not for value.
        Assert.Matches("^end 2 [0-9a-f]{8}$", lines[3]);
        Assert.Equal("", lines[4]);
    }

    [Fact]
    public void A_key_never_written_reads_zero_and_is_absent()
    {
        var store = Open(_folder.File("sniper.prefs"));

        Assert.Equal(0, store.GetInt("Level"));
        Assert.False(store.HasKey("Level"));
        Assert.Empty(store.Snapshot());

        // Zero equals what a missing key reads as, yet it must still be stored. A store that
        // skipped the write because GetInt already gives 0 would fail both checks below.
        store.SetInt("Level", 0);

        Assert.True(store.HasKey("Level"));
        Assert.True(Open(store.FilePath).HasKey("Level"));
    }

    [Fact]
    public void The_folder_is_created_by_the_first_write_not_by_opening()
    {
        string folder = Path.Combine(_folder.Path, "data", "longshot");
        // Two levels, data and longshot, are missing, so the first write has to create the whole
        // chain.
        var store = Open(Path.Combine(folder, "sniper.prefs"));
        Assert.False(Directory.Exists(folder));

        store.SetInt("Privacy", 2);

        Assert.Equal(2, Open(Path.Combine(folder, "sniper.prefs")).GetInt("Privacy"));
    }

    // Built at run time: a lone surrogate does not survive the serialisation of test case data.
    public static TheoryData<string> InvalidKeys => new()
    {
        "",
        "a=b",
        "tab\there",
        "line\nbreak",
        "carriage\rreturn",
        "nul\0",
        "line\u2028separator",
        "lone \ud800 surrogate",
        "reversed \udc00\ud800 pair",
    };

    [Theory]
    [MemberData(nameof(InvalidKeys), DisableDiscoveryEnumeration = true)]
    public void Invalid_keys_are_rejected_as_programming_errors(string key)
    {
        string path = _folder.File("sniper.prefs");
        var store = Open(path);

        Assert.False(PreferenceStore.IsValidKey(key));
        // Reads apply the same key rule as writes: a malformed key throws from GetInt and HasKey
        // instead of passing for an absent one.
        Assert.Throws<ArgumentException>(() => store.SetInt(key, 1));
        Assert.Throws<ArgumentException>(() => store.GetInt(key));
        Assert.Throws<ArgumentException>(() => store.HasKey(key));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void A_failed_write_keeps_the_old_value_in_memory_and_the_old_file_on_disk()
    {
        // The temporary file's name is the save file's name plus a suffix; with a save file name
        // near the 255-byte limit the temporary file cannot be created, a real write failure that
        // does not depend on permissions (the tests may run as root).
        string shortPath = _folder.File("short.prefs");
        var seed = Open(shortPath);
        seed.SetInt("coinsCounter", 100);
        // The name is 244 + 6 = 250 bytes, which is allowed, but a suffix such as
        // ".tmp-0123456789abcdef" adds 21 and makes 271, over the limit.
        string longPath = _folder.File(new string('p', 244) + ".prefs");
        // The file is seeded under a short name and then moved, because a store opened on the long
        // name could not write its first value.
        File.Move(shortPath, longPath);
        byte[] before = File.ReadAllBytes(longPath);
        var store = Open(longPath);

        // One call changes an existing key and the other adds a new one, so both kinds of change
        // must be undone: coinsCounter goes back to 100 and Level stays absent.
        Assert.Throws<IOException>(() => store.SetInt("coinsCounter", 40));
        Assert.Throws<IOException>(() => store.SetInt("Level", 2));
        store.SetInt("coinsCounter", 100); // unchanged: nothing to write, so no failure

        Assert.Equal(100, store.GetInt("coinsCounter"));
        Assert.False(store.HasKey("Level"));
        Assert.Equal(before, File.ReadAllBytes(longPath));
        Assert.Equal(new[] { Path.GetFileName(longPath) }, _folder.FileNames());
        Assert.Equal(100, Open(longPath).GetInt("coinsCounter"));
        Assert.Empty(_log);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leftover_temporary_files_are_deleted_on_open_only_under_the_folder_lock(bool locked)
    {
        string path = _folder.File("sniper.prefs");
        Open(path).SetInt("Level", 1);
        // Builds a complete, valid save holding 99 and gives it a temporary name. If opening took
        // values from the leftover, Level would read 99 instead of 1.
        var unrenamed = new PreferenceStore(_folder.File("scratch.prefs"), _log.Add);
        unrenamed.SetInt("Level", 99);
        File.Move(unrenamed.FilePath, path + ".tmp-0123456789abcdef");
        // Two near misses that must survive with or without the lock: one has a suffix that is not
        // hex digits, the other belongs to rider.prefs.
        File.WriteAllText(path + ".tmp-notmine", "x");
        File.WriteAllText(_folder.File("rider.prefs.tmp-0123456789abcdef"), "x");

        PreferenceStore store;
        DataFolderLock? folderLock = null;
        if (locked)
        {
            Assert.Equal(LockResult.Acquired, DataFolderLock.TryAcquire(_folder.Path, out folderLock, out _));
        }
        // Cleanup happens in the constructor, so the lock has to be held while Open runs. In the
        // unlocked case folderLock is null, which a using statement accepts. Releasing the lock
        // leaves longshot.lock in the folder, hence its place in the first list.
        using (folderLock)
        {
            store = Open(path);
        }

        // Without the lock the temporary file may be another process's write in flight.
        Assert.Equal(1, store.GetInt("Level"));
        Assert.Equal(
            locked
                ? new[] { "longshot.lock", "rider.prefs.tmp-0123456789abcdef", "sniper.prefs", "sniper.prefs.tmp-notmine" }
                : new[] { "rider.prefs.tmp-0123456789abcdef", "sniper.prefs", "sniper.prefs.tmp-0123456789abcdef", "sniper.prefs.tmp-notmine" },
            _folder.FileNames());
        Assert.Empty(_log);
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_logged_kept_and_values_last_in_memory()
    {
        string path = _folder.File("sniper.prefs");
        Directory.CreateDirectory(path);

        var store = Open(path);
        store.SetInt("Level", 1);

        // Opening and the SetInt after it log one line between them, and SetInt does not throw as
        // it does when a write fails.
        Assert.Single(_log);
        Assert.Contains(path, _log[0]);
        Assert.Contains("folder", store.NotSavingReason);
        Assert.Equal(1, store.GetInt("Level"));
        Assert.True(Directory.Exists(path));
        // FileNames lists files and not folders, so an empty result means that no temporary file
        // or copy was made next to the folder.
        Assert.Empty(_folder.FileNames());
    }

    [Fact]
    public void Crc32_matches_the_standard_check_value()
    {
        // 0xCBF43926 is the published CRC-32 result for the nine ASCII digits. With no input the
        // initial value and the final inversion cancel out, which gives 0.
        Assert.Equal(0xCBF43926u, Crc32.Compute("123456789"u8));
        Assert.Equal(0u, Crc32.Compute(ReadOnlySpan<byte>.Empty));
    }
}
