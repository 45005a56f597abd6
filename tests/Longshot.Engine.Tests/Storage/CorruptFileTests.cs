/*
 * Checks how PreferenceStore treats a damaged save file: it moves the file to a dated aside name,
 * logs one line and carries on as an empty store that can be written again. The main theory passes
 * a case name to CorruptContent, writes the bytes it returns and opens a store on them. Cases are
 * cut or altered from a real file made by ValidFile, or built by hand and closed by WithEndLine,
 * whose correct checksum leaves the named defect as the thing to detect. The other tests cover
 * clashing aside names and the smallest file that is still valid.
 */
using System.Text;
using Longshot.Engine.Storage;

namespace Longshot.Engine.Tests.Storage;

public sealed class CorruptFileTests : IDisposable
{
    private static readonly DateTime FixedNow = new(2031, 2, 3, 4, 5, 6);

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so folder and log start empty
    /// and the counts asserted below belong to one case.
    /// </summary>
    private readonly TempFolder _folder = new();
    private readonly List<string> _log = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Names instead of bytes keep the test report readable. Each name must equal a label in
    /// CorruptContent, which throws for one it does not know.
    /// </summary>
    public static TheoryData<string> Cases => new()
    {
        "empty file",
        "cut in the middle of a line",
        "cut after the last entry",
        "final newline missing",
        "one digit changed",
        "random bytes",
        "bad number",
        "number out of range",
        "unknown header",
        "line without '='",
        "duplicate key",
        "wrong entry count",
        "invalid UTF-8",
        "entry after the end line",
        "control character in a key",
        "larger than 4 MiB",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_corrupt_file_is_moved_aside_logged_and_replaced_by_an_empty_store(string name)
    {
        string path = _folder.File("sniper.prefs");
        byte[] original = CorruptContent(name);
        File.WriteAllBytes(path, original);

        var store = new PreferenceStore(path, _log.Add, () => FixedNow);

        Assert.Empty(store.Snapshot());
        // The suffix is FixedNow as year, month and day, then hour, minute and second,
        // zero-padded; injecting the clock makes it predictable.
        string aside = "sniper.prefs.corrupt-20310203-040506";
        Assert.Equal(new[] { aside }, _folder.FileNames());
        Assert.Equal(original, File.ReadAllBytes(_folder.File(aside)));
        string line = Assert.Single(_log);
        Assert.Contains(path, line);
        Assert.Contains(aside, line);

        store.SetInt("coinsCounter", 100);
        var reopened = new PreferenceStore(path, _log.Add);
        Assert.Equal(100, reopened.GetInt("coinsCounter"));
        // Still the line from the first open: the file written after the recovery must load
        // without complaint.
        Assert.Single(_log);
    }

    [Fact]
    public void Aside_names_never_replace_an_earlier_aside_file()
    {
        string path = _folder.File("sniper.prefs");
        string taken = _folder.File("sniper.prefs.corrupt-20310203-040506");
        File.WriteAllText(taken, "moved aside earlier");

        // All three rounds share one clock value and its plain aside name is taken, so the store
        // has to count up: -1, -2, -3. Each open moves the file away, which frees the path for the
        // next round.
        for (int i = 1; i <= 3; i++)
        {
            File.WriteAllText(path, "garbage " + i);
            _ = new PreferenceStore(path, _log.Add, () => FixedNow);
        }

        Assert.Equal("moved aside earlier", File.ReadAllText(taken));
        for (int i = 1; i <= 3; i++)
        {
            Assert.Equal("garbage " + i, File.ReadAllText(taken + "-" + i));
        }
        Assert.Equal(4, _folder.FileNames().Length);
        Assert.Equal(3, _log.Count);
    }

    [Fact]
    public void A_store_with_no_entries_is_valid()
    {
        string path = _folder.File("sniper.prefs");
        // Unlike the zero-byte "empty file" case, this has a header and an end line with count 0,
        // so it must load silently and stay in place.
        File.WriteAllBytes(path, WithEndLine(PreferenceFile.Header + "\n", 0));

        var store = new PreferenceStore(path, _log.Add);

        Assert.Empty(store.Snapshot());
        Assert.Empty(_log);
        Assert.True(File.Exists(path));
    }

    private static byte[] CorruptContent(string name)
    {
        byte[] valid = ValidFile();
        string header = PreferenceFile.Header + "\n";
        switch (name)
        {
            case "empty file":
                return Array.Empty<byte>();
            case "cut in the middle of a line":
                // The valid file is 74 bytes, so the cut at 37 leaves the second entry as
                // "coinsCounte", with no value and no end line.
                return valid[..(valid.Length / 2)];
            case "cut after the last entry":
                // Searching backwards from Length - 2 skips the final newline and finds the one
                // that closes the last entry. The + 1 keeps that newline, so only the end line is
                // lost.
                return valid[..(Array.LastIndexOf(valid, (byte)'\n', valid.Length - 2) + 1)];
            case "final newline missing":
                return valid[..^1];
            case "one digit changed":
                byte[] changed = (byte[])valid.Clone();
                // The first '7' is in "Level=17". Changing it to 18 leaves a well-formed entry, so
                // the checksum is what gives it away.
                int digit = Array.IndexOf(changed, (byte)'7');
                changed[digit] = (byte)'8';
                return changed;
            case "random bytes":
                var bytes = new byte[300];
                // The fixed seed produces the same bytes on every run.
                new Random(7).NextBytes(bytes);
                return bytes;
            case "bad number":
                return WithEndLine(header + "Level=12x\n", 1);
            case "number out of range":
                // One more than int.MaxValue.
                return WithEndLine(header + "Level=2147483648\n", 1);
            case "unknown header":
                return WithEndLine("longshot-prefs 2\nLevel=1\n", 1);
            case "line without '='":
                return WithEndLine(header + "Level\n", 1);
            case "duplicate key":
                // The count of 2 matches the two lines, so the repeated key is the sole defect.
                return WithEndLine(header + "Level=1\nLevel=2\n", 2);
            case "wrong entry count":
                return WithEndLine(header + "Level=1\n", 2);
            case "invalid UTF-8":
                // 0xFF never occurs in UTF-8. The body is joined as bytes because encoding a
                // string could not produce it.
                return WithEndLine([.. Encoding.ASCII.GetBytes(header + "Le"), 0xFF, .. "vel=1\n"u8], 1);
            case "entry after the end line":
                return [.. valid, .. "Level=3\n"u8];
            case "control character in a key":
                return WithEndLine(header + "Le\u0001vel=1\n", 1);
            case "larger than 4 MiB":
                var big = new StringBuilder(header);
                int count = 0;
                // Stops at the first entry that takes the text past the limit. The text is ASCII,
                // so characters equal bytes, and the numbered keys are distinct, which leaves size
                // as the only defect.
                while (big.Length <= 4 * 1024 * 1024)
                {
                    big.Append('k').Append(count).Append("=1\n");
                    count++;
                }
                return WithEndLine(big.ToString(), count);
            default:
                throw new ArgumentOutOfRangeException(nameof(name), name, null);
        }
    }

    private static byte[] ValidFile()
    {
        // A separate folder keeps this file out of the listings the tests assert on. The bytes are
        // read before the folder is deleted on return.
        using var folder = new TempFolder();
        var store = new PreferenceStore(folder.File("valid.prefs"), _ => { });
        store.SetInt("Level", 17);
        store.SetInt("coinsCounter", 250);
        store.SetInt("currentLevel", 12);
        return File.ReadAllBytes(store.FilePath);
    }

    private static byte[] WithEndLine(string body, int count) => WithEndLine(Encoding.UTF8.GetBytes(body), count);

    private static byte[] WithEndLine(byte[] body, int count)
    {
        // The checksum covers all bytes before the end line, header included, and is written as
        // eight lower-case hex digits with leading zeros.
        byte[] end = Encoding.ASCII.GetBytes($"end {count} {Crc32.Compute(body):x8}\n");
        return [.. body, .. end];
    }
}
