/*
 * Reads damaged and edited level text for the Sniper and Rider campaigns and checks which errors,
 * levels and notes come out. The text tests pass a string straight to a campaign's Set.Check and
 * compare field, line and column. The folder tests write into a temporary directory that the
 * constructor makes the static LevelFiles.Folder, then read the campaign through All, Reload or
 * LevelFiles.Check. BuiltIn supplies the embedded files as lines, and EditedSniper and Replace
 * make small edits to them, so the expected positions depend on the layout of those files.
 */
using Longshot.Engine.Core;
using Longshot.Game.Levels;

namespace Longshot.Game.Tests.Content;

/// <summary>Level files from the player's level folder: where their errors are, the fallback per file, and the notes.</summary>
public sealed class LevelFilesTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own directory, so files written by one test can't be
    /// picked up by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "longshot-levels-" + Guid.NewGuid().ToString("N"));
    private readonly LogCapture _log = new();

    public LevelFilesTests()
    {
        Directory.CreateDirectory(_dir);
        LevelFiles.Folder = _dir;
    }

    public void Dispose()
    {
        // Folder is static and outlives this instance; left set, it would point later tests at a
        // directory that the last line here deletes.
        LevelFiles.Folder = null;
        _log.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>One level, laid out so each case below can count its line and column by eye.</summary>
    private const string Small = """
        {
          "levels": [
            {
              "level": 1, "bullets": 25,
              "brief": "Two.", "targets": 2,
              "player": { "x": 0, "z": 30, "yaw": 0 },
              "stands": [
                { "kind": "table", "x": 0, "z": 0, "bottles": 2 }
              ]
            }
          ]
        }
        """;

    public static TheoryData<string, string, string, string, int, int> Located => new()
    {
        // fault, find, replace, field, line, column
        { "a value out of range", "\"bottles\": 2", "\"bottles\": 7", "stands[0].bottles", 8, 44 },
        { "an unknown kind", "\"table\"", "\"bench\"", "stands[0].kind", 8, 11 },
        { "a missing field: its object", "\"brief\": \"Two.\", ", "", "brief", 3, 5 },
        { "text where a number goes", "\"yaw\": 0 }", "\"yaw\": \"north\" }", "player.yaw", 6, 36 },
        { "a misspelt field", "\"bottles\": 2", "\"botles\": 2", "stands[0].botles", 8, 44 },
        { "columns count characters, not bytes", "\"Two.\", \"targets\": 2", "\"Deux écus à l'œil\", \"targets\": 3", "targets", 5, 37 },
        { "broken JSON", "\"targets\": 2,", "\"targets\": 2,,", "(file)", 5, 37 },
        { "no level list", "\"levels\": [", "\"stages\": [", "levels", 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Located))]
    public void An_error_gives_the_line_and_column_of_its_field(string fault, string find, string replace, string field, int line, int column)
    {
        // Without this check a pattern that no longer matches would leave the text unchanged, and
        // the case would fail further down for a misleading reason.
        Assert.Contains(find, Small, StringComparison.Ordinal);
        string json = Small.Replace(find, replace, StringComparison.Ordinal);

        // Single also demands that one fault brings no follow-up errors, such as a misspelt field
        // being reported a second time as missing.
        LevelDataException e = Assert.Single(SniperLevels.Set.Check(json, "my.json"));

        // Comparing the three values as one tuple lets the failure message name the fault and show
        // the reader's own text.
        Assert.True((field, line, column) == (e.Field, e.Line, e.Column), $"{fault}: {e.Message}");
        Assert.StartsWith($"my.json:{line}:{column}: ", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_broken_level_is_reported_and_the_good_ones_between_are_not()
    {
        List<string> lines = BuiltIn(SniperLevels.FileName).ToList();
        // The comma in the search text keeps level 1 apart from level 10. Both edits stay within a
        // line, so the returned numbers still hold once the lines are joined.
        int first = Replace(lines, "\"level\": 1,", "\"bullets\": 25", "\"bullets\": 2");
        int third = Replace(lines, "\"level\": 3,", "\"kind\": \"crate\"", "\"kind\": \"box\"");

        IReadOnlyList<LevelDataException> errors = SniperLevels.Set.Check(string.Join('\n', lines), "edited.json");

        Assert.Equal(new[] { (1, "bullets", first), (3, "stands[1].kind", third) }, errors.Select(e => (e.Level, e.Field, e.Line)));
    }

    [Fact]
    public void A_rider_course_after_a_broken_one_is_still_checked_against_its_area()
    {
        // Level 2 is broken; level 3's fall in difficulty is measured against level 2 only when level 2 reads.
        string json = """
            { "levels": [
              {"level": 1, "area": 1, "seed": 5, "length": 200, "checkpoints": 3, "ramps": 0, "gaps": 0, "water": 0, "vehicles": 0, "platforms": 0, "difficulty": 0.5, "bullets": 25, "targets": 1},
              {"level": 2, "area": 1, "seed": 0, "length": 200, "checkpoints": 3, "ramps": 0, "gaps": 0, "water": 0, "vehicles": 0, "platforms": 0, "difficulty": 0.6, "bullets": 25, "targets": 1},
              {"level": 3, "area": 1, "seed": 5, "length": 200, "checkpoints": 3, "ramps": 0, "gaps": 0, "water": 0, "vehicles": 0, "platforms": 0, "difficulty": 0.4, "bullets": 25, "targets": 1},
              {"level": 4, "area": 1, "seed": 5, "length": 200, "checkpoints": 3, "ramps": 0, "gaps": 0, "water": 0, "vehicles": 0, "platforms": 0, "difficulty": 0.3, "bullets": 25, "targets": 1}
            ] }
            """;

        IReadOnlyList<LevelDataException> errors = RiderLevels.Set.Check(json, "c.json");

        Assert.Equal(new[] { (2, "seed", 3), (4, "difficulty", 5) }, errors.Select(e => (e.Level, e.Field, e.Line)));
    }

    [Fact]
    public void A_folder_file_replaces_its_own_campaign_only()
    {
        File.WriteAllText(Path.Combine(_dir, SniperLevels.FileName), EditedSniper("Only the folder says this."));

        Assert.Equal("Only the folder says this.", SniperLevels.All[0].Brief);
        Assert.Equal(4, SniperLevels.All[0].Stands[0].Bottles);
        Assert.Equal(Path.Combine(_dir, SniperLevels.FileName), SniperLevels.Set.Source);
        // Set.Load serves as the built-in reference here, while All gives the levels in play;
        // equal seeds show that the Rider campaign was left alone. Source tells the two apart as
        // well: a full path for a folder file, the bare file name for the built-in one.
        Assert.Equal(RiderLevels.Set.Load().Select(l => l.Seed), RiderLevels.All.Select(l => l.Seed));
        Assert.Equal(RiderLevels.FileName, RiderLevels.Set.Source);
        Assert.Empty(LevelFiles.Notes());
    }

    [Fact]
    public void A_broken_folder_file_falls_back_to_the_built_in_levels_and_says_where_it_broke()
    {
        string path = Path.Combine(_dir, RiderLevels.FileName);
        string[] lines = BuiltIn(RiderLevels.FileName);
        // Index 4 is the file's fifth line, which holds level 3, hence ":5:" and "level 3" in the
        // expected note.
        lines[4] = lines[4].Replace("\"checkpoints\": 3", "\"checkpoints\": 30", StringComparison.Ordinal);
        File.WriteAllLines(path, lines);

        IReadOnlyList<RiderLevel> played = RiderLevels.All;

        Assert.Equal(RiderLevels.Set.Load().Select(l => l.Checkpoints), played.Select(l => l.Checkpoints));
        string note = Assert.Single(LevelFiles.Notes());
        int column = lines[4].IndexOf("\"checkpoints\"", StringComparison.Ordinal) + 1;
        // The note shortens the path to the folder's own name and the file, while the log line
        // below carries the full path.
        Assert.StartsWith($"{Path.GetFileName(_dir)}/{RiderLevels.FileName}:5:{column}: level 3: field 'checkpoints': 30 is outside", note, StringComparison.Ordinal);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith($"{path}:5:{column}:", StringComparison.Ordinal));
    }

    [Fact]
    public void What_is_not_a_readable_file_falls_back_too()
    {
        // A directory that bears the level file's name must not pass silently as an absent file:
        // the built-in levels are played, but a note has to say why.
        Directory.CreateDirectory(Path.Combine(_dir, SniperLevels.FileName));

        Assert.Equal(SniperLevels.Set.Load().Count, SniperLevels.All.Count);
        Assert.Contains("a folder, not a file", Assert.Single(LevelFiles.Notes()), StringComparison.Ordinal);
    }

    [Fact]
    public void Reload_keeps_the_levels_in_play_when_the_file_is_broken_and_takes_them_once_it_is_mended()
    {
        string path = Path.Combine(_dir, SniperLevels.FileName);
        File.WriteAllText(path, EditedSniper("First edit."));
        Assert.Equal("First edit.", SniperLevels.All[0].Brief);

        File.WriteAllText(path, EditedSniper("Second edit.").Replace("\"bullets\": 25", "\"bullets\": 2", StringComparison.Ordinal));
        Assert.False(SniperLevels.Set.Reload(out string broken));
        Assert.Equal("First edit.", SniperLevels.All[0].Brief);
        Assert.Contains($"{path}:7:", broken, StringComparison.Ordinal);

        File.WriteAllText(path, EditedSniper("Third edit."));
        Assert.True(SniperLevels.Set.Reload(out _));
        Assert.Equal("Third edit.", SniperLevels.All[0].Brief);

        // Deleting the file is not a failure: Reload returns true and play goes back to the
        // built-in levels, unlike the broken file above, which kept the first edit.
        File.Delete(path);
        Assert.True(SniperLevels.Set.Reload(out _));
        Assert.Equal(SniperLevels.Set.Load()[0].Brief, SniperLevels.All[0].Brief);
    }

    [Fact]
    public void Checking_a_file_tells_the_campaign_by_its_name_or_else_by_its_first_level()
    {
        string rider = Path.Combine(_dir, "my-courses.json");
        File.WriteAllText(rider, string.Join('\n', BuiltIn(RiderLevels.FileName)));
        string sniper = Path.Combine(_dir, "my-range.json");
        File.WriteAllText(sniper, EditedSniper("Mine."));
        string misnamed = Path.Combine(_dir, RiderLevels.FileName);
        File.WriteAllText(misnamed, EditedSniper("In the wrong file."));

        // Neither of these two names belongs to a campaign, so the first level's content has to
        // decide. For the misnamed file the name wins, and range levels are read as courses.
        Assert.Empty(LevelFiles.Check(rider));
        Assert.Empty(LevelFiles.Check(sniper));
        // Read as a course, the range's first field a course does not have is the error.
        Assert.Equal("brief", LevelFiles.Check(misnamed)[0].Field);
    }

    /// <summary>The built-in Sniper file with level 1 holding four bottles and <paramref name="brief"/>.</summary>
    internal static string EditedSniper(string brief)
    {
        string json = string.Join('\n', BuiltIn(SniperLevels.FileName));
        // The target count and the bottle count must rise together from 3 to 4, or the edited
        // level would contradict itself. The brief goes into the JSON text unescaped, so callers
        // must pass one without quotes or backslashes.
        string[] finds = { "\"level\": 1, \"bullets\": 25, \"targets\": 3,", "Three bottles on the picnic table. Breathe out, then squeeze.", "\"yaw\": 0, \"bottles\": 3 }" };
        string[] replaces = { "\"level\": 1, \"bullets\": 25, \"targets\": 4,", brief, "\"yaw\": 0, \"bottles\": 4 }" };
        for (int i = 0; i < finds.Length; i++)
        {
            // Only the first match is spliced, which leaves later levels alone. The search runs
            // afresh for each edit because the previous one may have shifted the text.
            int at = json.IndexOf(finds[i], StringComparison.Ordinal);
            Assert.True(at >= 0, $"the built-in level 1 no longer holds {finds[i]}");
            json = json[..at] + replaces[i] + json[(at + finds[i].Length)..];
        }
        return json;
    }

    /// <summary>
    /// Element i is line i + 1 of the embedded file, and joining with '\n' gives the text back
    /// unchanged. An unknown name yields a null stream, which makes the StreamReader constructor
    /// throw.
    /// </summary>
    internal static string[] BuiltIn(string fileName)
    {
        using Stream stream = typeof(SniperLevels).Assembly.GetManifestResourceStream("Longshot.Game.content." + fileName)!;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n');
    }

    /// <summary>Replaces <paramref name="find"/> on the first line at or after the one holding <paramref name="after"/>; its line number from 1.</summary>
    private static int Replace(List<string> lines, string after, string find, string replace)
    {
        // If either text is missing, FindIndex gives -1 and the next use of it throws, so an
        // outdated pattern can't go unnoticed. The list is changed in place.
        int start = lines.FindIndex(l => l.Contains(after, StringComparison.Ordinal));
        int at = lines.FindIndex(start, l => l.Contains(find, StringComparison.Ordinal));
        lines[at] = lines[at].Replace(find, replace, StringComparison.Ordinal);
        return at + 1;
    }
}
