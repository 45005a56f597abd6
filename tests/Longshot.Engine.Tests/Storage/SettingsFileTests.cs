/*
 * Exercises SettingsFile, a text file of "key = value" lines that people may edit by hand. The
 * constructor reads the file and logs what it cannot use, the typed getters take a default and,
 * for numbers, a range, and the setters change memory until Save writes everything out. Tests
 * therefore prepare a file before Open, and check the text on disk or a second instance after
 * Save. Open also passes in a fixed clock, which makes the name of a file that was moved aside
 * predictable. Folder and log are new for each test case.
 */
using System.Text;
using Longshot.Engine.Storage;

namespace Longshot.Engine.Tests.Storage;

public sealed class SettingsFileTests : IDisposable
{
    /// <summary>
    /// Appears in file names as 20310203-040506; the single-digit parts show that each field is
    /// padded with zeros.
    /// </summary>
    private static readonly DateTime FixedNow = new(2031, 2, 3, 4, 5, 6);

    private readonly TempFolder _folder = new();
    private readonly List<string> _log = new();

    public void Dispose() => _folder.Dispose();

    private string PathOf(string name = "settings.ini") => _folder.File(name);

    private SettingsFile Open(string name = "settings.ini") => new(PathOf(name), _log.Add, () => FixedNow);

    [Fact]
    public void Values_written_are_read_back_by_a_new_instance_with_their_types()
    {
        SettingsFile file = Open();
        // Set before the first Save, because the header goes into a file that is being created;
        // each entry becomes one "# " comment line.
        file.NewFileHeader = new[] { "Test settings" };
        file.SetFloat("music_volume", 0.7f);
        file.SetBool("invert_look", true);
        file.SetInt("count", -12);
        file.SetString("privacy_url", "  https://example.org/p?a=1#top  ");
        // Setters do not touch the disk, so a caller that forgets Save loses the change.
        Assert.True(file.HasUnsavedChanges);
        file.Save();
        Assert.False(file.HasUnsavedChanges);

        SettingsFile again = Open();
        // The arguments are default, minimum and maximum. The defaults here differ from the stored
        // values, so a silent fallback would be noticed. 0.7 is written in short form and still
        // parses back to the same float.
        Assert.Equal(0.7f, again.GetFloat("music_volume", 0f, 0f, 1f));
        Assert.True(again.GetBool("invert_look", false));
        Assert.Equal(-12, again.GetInt("count", 0, -100, 100));
        // The value is the rest of the line, '=' and '#' included, trimmed.
        Assert.Equal("https://example.org/p?a=1#top", again.GetString("privacy_url"));
        // Keys keep the order in which they were first set, which is also their order in the file;
        // they are not sorted.
        Assert.Equal(new[] { "music_volume", "invert_look", "count", "privacy_url" }, again.Keys);
        Assert.Equal(
            "# Test settings\nmusic_volume = 0.7\ninvert_look = true\ncount = -12\nprivacy_url = https://example.org/p?a=1#top\n",
            File.ReadAllText(PathOf()));
        Assert.Empty(_log);
        Assert.Equal(new[] { "settings.ini" }, _folder.FileNames());
    }

    [Fact]
    public void A_rewrite_keeps_comments_unknown_keys_and_unreadable_lines_where_they_were()
    {
        File.WriteAllText(PathOf(),
            "# mine\r\n"
            + "music_volume=0.5\r\n"
            + "\r\n"
            + "future_option = something new\r\n"
            + "this line is not a setting\r\n"
            + "; old style comment\r\n"
            + "effects_volume = 1\r\n");
        SettingsFile file = Open();
        // Log lines count physical lines from 1, comments and blanks included, so that the user
        // can find the spot in an editor.
        Assert.Single(_log, l => l.Contains("line 5", StringComparison.Ordinal));
        Assert.Equal("something new", file.GetString("future_option"));

        // One key already in the file and one new key: the first must be rewritten on its own
        // line, the second added at the end.
        file.SetFloat("music_volume", 0.25f);
        file.SetBool("fullscreen", true);
        file.Save();

        // The rewritten file uses "\n" throughout although it was read with "\r\n", and the
        // changed line takes the spaced "key = value" form.
        Assert.Equal(
            "# mine\nmusic_volume = 0.25\n\nfuture_option = something new\nthis line is not a setting\n; old style comment\n"
            + "effects_volume = 1\nfullscreen = true\n",
            File.ReadAllText(PathOf()));
    }

    [Fact]
    public void Setting_an_unchanged_value_leaves_nothing_to_save_and_a_repeated_key_uses_its_last_line()
    {
        File.WriteAllText(PathOf(), "a = 1\nb = x\na = 2\n");
        SettingsFile file = Open();
        // The message names both the repeated line and the earlier one it overrides.
        Assert.Single(_log, l => l.Contains("line 3", StringComparison.Ordinal) && l.Contains("line 1", StringComparison.Ordinal));
        Assert.Equal(2, file.GetInt("a", 0, 0, 9));

        file.SetString("b", "x");
        // The new value is compared with the one in effect, 2 from the last line, and not with the
        // 1 on the first line.
        file.SetInt("a", 2);
        Assert.False(file.HasUnsavedChanges);
        file.SetInt("a", 3);
        file.Save();
        // Just the last "a" line is updated. The first can stay at 1 because the last one wins on
        // the next read.
        Assert.Equal("a = 1\nb = x\na = 3\n", File.ReadAllText(PathOf()));
    }

    /// <summary>
    /// Three ways to fail as text. 0xC3 opens a two-byte UTF-8 sequence that 0x28 cannot continue;
    /// the second has NUL and control bytes after a good line; the third is plain ASCII but 3000
    /// lines of 26 bytes make 78,000, over the 65,536 allowed.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptCases => new()
    {
        { "invalid UTF-8", new byte[] { (byte)'a', (byte)' ', (byte)'=', (byte)' ', 0xC3, 0x28, (byte)'\n' } },
        { "binary", Encoding.ASCII.GetBytes("music_volume = 1\n\0\0\u0001\u0002") },
        { "larger than 64 KiB", Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("# padding padding padding\n", 3000))) },
    };

    [Theory]
    [MemberData(nameof(CorruptCases))]
    public void A_file_that_is_not_text_is_moved_aside_logged_and_the_defaults_are_used(string name, byte[] content)
    {
        File.WriteAllBytes(PathOf(), content);

        SettingsFile file = Open();

        // The row's name serves as the failure message, since the byte array says little about
        // which case broke.
        Assert.True(file.Keys.Count == 0, name);
        Assert.Equal(0.8f, file.GetFloat("music_volume", 0.8f, 0f, 1f));
        string aside = "settings.ini.corrupt-20310203-040506";
        // The file was renamed and not copied: nothing remains at the old path, and the bytes
        // under the new name are unchanged.
        Assert.Equal(new[] { aside }, _folder.FileNames());
        Assert.Equal(content, File.ReadAllBytes(_folder.File(aside)));
        string line = Assert.Single(_log);
        Assert.Contains(aside, line);

        // The next save makes a fresh file; the aside copy stays.
        file.SetFloat("music_volume", 0.4f);
        file.Save();
        Assert.Equal(0.4f, Open().GetFloat("music_volume", 0.8f, 0f, 1f));
        Assert.Equal(new[] { "settings.ini", aside }, _folder.FileNames());
    }

    /// <summary>
    /// With a range of 0.25 to 2 and a default of 1, a readable number moves to the nearest bound
    /// (3 gives 2, -0.5 gives 0.25) and anything else gives 1. "1,5" must not be read as 1.5 or 15,
    /// whatever the machine's culture.
    /// </summary>
    public static TheoryData<string, float, string> FloatCases => new()
    {
        { "3", 2f, "out of range" },
        { "-0.5", 0.25f, "out of range" },
        { "1e9", 2f, "out of range" },
        { "loud", 1f, "not a number" },
        { "NaN", 1f, "not a number" },
        { "Infinity", 1f, "not a number" },
        { "1,5", 1f, "not a number" },
    };

    [Theory]
    [MemberData(nameof(FloatCases))]
    public void A_number_out_of_range_is_clamped_and_a_bad_one_falls_back_both_with_a_log_line(string text, float expected, string reason)
    {
        File.WriteAllText(PathOf(), "# x\nlook_sensitivity = " + text + "\n");
        SettingsFile file = Open();

        Assert.Equal(expected, file.GetFloat("look_sensitivity", 1f, 0.25f, 2f));
        string line = Assert.Single(_log);
        Assert.Contains("line 2", line);
        Assert.Contains("look_sensitivity", line);
        Assert.Contains(reason, line);
    }

    [Theory]
    [InlineData("2000000000000", 10, "out of range")]
    [InlineData("-4", 0, "out of range")]
    [InlineData("2.5", 5, "not a whole number")]
    public void Whole_numbers_are_clamped_or_fall_back_with_a_log_line(string text, int expected, string reason)
    {
        File.WriteAllText(PathOf(), "n = " + text + "\n");
        // 2000000000000 does not fit in an int, yet it is treated as a number that is too large
        // and gives the maximum 10, not the default 5. "2.5" is not rounded; it gives the default.
        Assert.Equal(expected, Open().GetInt("n", 5, 0, 10));
        Assert.Contains(reason, Assert.Single(_log));
    }

    [Theory]
    [InlineData("TRUE", true)]
    [InlineData("on", true)]
    [InlineData("1", true)]
    [InlineData("No", false)]
    [InlineData("0", false)]
    public void Switches_read_the_usual_words(string text, bool expected)
    {
        File.WriteAllText(PathOf(), "s = " + text + "\n");
        // The default is the opposite of the expected answer, so a word that is not recognised
        // cannot pass by luck.
        Assert.Equal(expected, Open().GetBool("s", !expected));
        Assert.Empty(_log);
    }

    [Fact]
    public void A_switch_that_is_no_word_falls_back_with_a_log_line()
    {
        File.WriteAllText(PathOf(), "s = maybe\n");
        Assert.True(Open().GetBool("s", true));
        Assert.Contains("not true or false", Assert.Single(_log));
    }

    [Fact]
    public void Bad_keys_and_values_are_refused_and_nothing_changes()
    {
        SettingsFile file = Open();
        Assert.Throws<ArgumentException>(() => file.SetString("a key", "v"));
        // A line break would turn one value into two lines of the file, the second read as a
        // separate entry.
        Assert.Throws<ArgumentException>(() => file.SetString("k", "two\nlines"));
        // GetFloat rejects NaN as not a number, so storing it would write a value that cannot be
        // read back.
        Assert.Throws<ArgumentException>(() => file.SetFloat("k", float.NaN));
        Assert.Throws<ArgumentException>(() => file.GetString("bad=key"));
        Assert.False(file.HasUnsavedChanges);
        Assert.Empty(file.Keys);
    }

    [Fact]
    public void A_failed_save_throws_an_io_error_leaves_the_old_file_and_keeps_the_values_for_a_retry()
    {
        File.WriteAllText(PathOf(), "a = 1\n");
        SettingsFile file = Open();
        file.SetInt("a", 2);
        // A folder put at the file's path after loading makes Save fail for real, without relying
        // on permissions.
        string blocker = PathOf("settings.ini");
        File.Delete(blocker);
        Directory.CreateDirectory(blocker);

        Assert.Throws<IOException>(file.Save);
        // The flag must survive the failure, since it tells the caller that there is still
        // something to save.
        Assert.True(file.HasUnsavedChanges);
        Assert.Equal(2, file.GetInt("a", 0, 0, 9));

        Directory.Delete(blocker);
        // The retry uses the same instance with no setter called again, so the value 2 must come
        // from what it kept in memory.
        file.Save();
        Assert.Equal("a = 2\n", File.ReadAllText(PathOf()));
        Assert.Equal(new[] { "settings.ini" }, _folder.FileNames());
    }

    [Fact]
    public void Temporary_files_of_a_killed_writer_are_removed_when_the_file_is_opened_under_the_folder_lock()
    {
        File.WriteAllText(PathOf() + ".tmp-0123456789abcdef", "half");
        File.WriteAllText(PathOf() + ".tmp-notmine", "x");

        // With no lock held, a matching temporary file might belong to a writer that is still
        // running, so both files stay.
        _ = Open();
        Assert.Equal(new[] { "settings.ini.tmp-0123456789abcdef", "settings.ini.tmp-notmine" }, _folder.FileNames());

        Assert.Equal(LockResult.Acquired, DataFolderLock.TryAcquire(_folder.Path, out DataFolderLock? folderLock, out _));
        using (folderLock)
        {
            _ = Open();
        }
        // Under the lock the file with the hex suffix goes and "notmine" stays. The lock's own
        // file remains after release.
        Assert.Equal(new[] { "longshot.lock", "settings.ini.tmp-notmine" }, _folder.FileNames());
    }
}
