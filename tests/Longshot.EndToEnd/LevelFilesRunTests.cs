/*
 * Checks how level files edited by a player reach the game, by changing the text of the built-in
 * Sniper file and running the executable on the result. WithBottles makes the variants: 4 bottles
 * give a level that is accepted, 9 one that is refused. Scripts begin with StartLevel1, whose
 * "targets" command prints the bottles in play, and Targets and Bottles turn actual and expected
 * output into comparable arrays. For refused files, NineBottles works out the line and column that
 * the error has to name.
 */
namespace Longshot.EndToEnd;

/// <summary>
/// Level files as a player edits them, through the real executable: a levels folder in the data folder,
/// <c>--check-levels</c>, and <c>reload</c> in a running headless game while the test edits the file.
/// </summary>
public sealed class LevelFilesRunTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    /// <summary>
    /// This and Level1Head must match the built-in file character for character, spaces included,
    /// because WithBottles finds them by plain text search.
    /// </summary>
    private const string Level1Stand = "{ \"kind\": \"table\", \"x\": 0, \"z\": 8, \"yaw\": 0, \"bottles\": 3 }";

    private const string Level1Head = "\"level\": 1, \"bullets\": 25, \"targets\": 3,";

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Climbs five folders from the one holding the game's DLL to reach the folder that contains
    /// src and docs; a change in the depth of the build output breaks it.
    /// </summary>
    private static string Root => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(GameProcess.GameDll)!, "..", "..", "..", "..", ".."));

    /// <summary>The built-in Sniper level file as the source tree has it.</summary>
    private static string BuiltInSniper() => File.ReadAllText(Path.Combine(Root, "src", "Longshot.Game", "Levels", "levels.sniper.json"));

    [Fact]
    public void The_examples_of_the_level_file_guide_pass_the_check()
    {
        string guide = File.ReadAllText(Path.Combine(Root, "docs", "levels.md"));
        // Singleline lets the dot match line breaks, and the lazy group stops at the first closing
        // fence, so each block is captured by itself.
        string[] examples = System.Text.RegularExpressions.Regex.Matches(guide, "```json\n(.*?)```", System.Text.RegularExpressions.RegexOptions.Singleline)
            .Select(m => m.Groups[1].Value).ToArray();
        // The fixed count keeps the test from passing on fewer examples than the guide should
        // have; adding one to the guide means changing it.
        Assert.Equal(2, examples.Length);
        string[] files = examples.Select((text, i) => _dir.Write($"example{i}.json", text)).ToArray();

        RunResult run = GameProcess.Run(new[] { "--check-levels" }.Concat(files), Limit, _dir.Path);

        Assert.True(run.ExitCode == 0, run.Describe());
        // Compares sequences, so the verdicts must also come in the order of the arguments.
        Assert.Equal(files.Select(f => f + ": good"), run.Stdout.Where(l => l.EndsWith(": good", StringComparison.Ordinal)));
    }

    /// <summary>Level 1 with <paramref name="bottles"/> bottles on its table (and as many targets).</summary>
    private static string WithBottles(string json, int bottles)
    {
        // Replace returns the text unchanged when it finds nothing, so without these two checks a
        // reworded built-in file would be tested unedited.
        Assert.Contains(Level1Stand, json, StringComparison.Ordinal);
        Assert.Contains(Level1Head, json, StringComparison.Ordinal);
        // Bottles and targets change together: for 4, the stand gets "bottles": 4 and the head
        // "targets": 4.
        return json.Replace(Level1Stand, Level1Stand.Replace("\"bottles\": 3", $"\"bottles\": {bottles}", StringComparison.Ordinal), StringComparison.Ordinal)
            .Replace(Level1Head, Level1Head.Replace("\"targets\": 3", $"\"targets\": {bottles}", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    /// <summary>Where the first "bottles": 9 stands in <paramref name="json"/>: "LINE:COLUMN", both from 1.</summary>
    private static string NineBottles(string json)
    {
        string[] lines = json.Split('\n');
        // The index counts from 0, hence the + 1 on both numbers: a match at index 11 of the array
        // and offset 20 of its line gives "12:21", the opening quote of the key. With no match the
        // index is -1 and the next line throws.
        int line = Array.FindIndex(lines, l => l.Contains("\"bottles\": 9", StringComparison.Ordinal));
        return $"{line + 1}:{lines[line].IndexOf("\"bottles\": 9", StringComparison.Ordinal) + 1}";
    }

    private static readonly string[] StartLevel1 = { "pref currentLevel 1", "pref Level 1", "load 4", "wait 5", "targets" };

    /// <summary>
    /// Drops the leading word "targets" and sorts the names, so the order in which the game lists
    /// them does not matter.
    /// </summary>
    private static string[] Targets(string line) => line.Split(' ').Skip(1).Order().ToArray();

    /// <summary>
    /// Names run from L1Bottle1 to L1Bottle{n} and are not sorted here. That agrees with the sorted
    /// output of Targets up to 9; from 10 on, L1Bottle10 would sort before L1Bottle2.
    /// </summary>
    private static string[] Bottles(int n) => Enumerable.Range(1, n).Select(i => "L1Bottle" + i).ToArray();

    [Fact]
    public void A_level_edited_in_the_data_folder_is_played()
    {
        string data = _dir.DataDir(forPictures: false);
        Directory.CreateDirectory(Path.Combine(data, "levels"));
        File.WriteAllText(Path.Combine(data, "levels", "levels.sniper.json"), WithBottles(BuiltInSniper(), 4));
        string script = _dir.Write("play.txt", StartLevel1);

        // No --levels option is given: the file has to be picked up from the levels folder inside
        // the data folder.
        RunResult run = GameProcess.Run(new[] { "--headless", "--data-dir", data, "--exec", script }, Limit, _dir.Path);

        Assert.True(run.ExitCode == 0, run.Describe());
        Assert.Equal(Bottles(4), Targets(run.Stdout.Single(l => l.StartsWith("targets", StringComparison.Ordinal))));
        Assert.DoesNotContain("levels.sniper.json", run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_file_in_a_levels_folder_is_reported_with_its_place_and_the_built_in_level_is_played()
    {
        string levels = Directory.CreateDirectory(_dir.File("mine")).FullName;
        string json = WithBottles(BuiltInSniper(), 9);
        string file = Path.Combine(levels, "levels.sniper.json");
        File.WriteAllText(file, json);
        string script = _dir.Write("play.txt", StartLevel1);

        RunResult run = GameProcess.Run(new[] { "--headless", "--data-dir", _dir.DataDir(false), "--levels", levels, "--exec", script }, Limit, _dir.Path);

        Assert.True(run.ExitCode == 0, run.Describe());
        // Three bottles is the built-in count, so this shows that the refused file, with its 9,
        // had no part in the level played.
        Assert.Equal(Bottles(3), Targets(run.Stdout.Single(l => l.StartsWith("targets", StringComparison.Ordinal))));
        Assert.Contains($"{file}:{NineBottles(json)}: level 1: field 'stands[0].bottles'", run.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Check_levels_passes_a_good_file_and_gives_line_and_column_for_a_bad_one()
    {
        string good = _dir.File("good.json");
        File.WriteAllText(good, BuiltInSniper());
        string json = WithBottles(BuiltInSniper(), 9);
        string bad = _dir.File("bad.json");
        File.WriteAllText(bad, json);

        RunResult passed = GameProcess.Run(new[] { "--check-levels", good }, Limit, _dir.Path);
        // One bad file among good ones is enough for exit code 1.
        RunResult failed = GameProcess.Run(new[] { "--check-levels", good, bad }, Limit, _dir.Path);

        Assert.True(passed.ExitCode == 0, passed.Describe());
        Assert.Contains($"{good}: good", passed.Stdout);
        Assert.True(failed.ExitCode == 1, failed.Describe());
        // Single also proves that the good file in the same run produced no error line.
        string error = Assert.Single(failed.Stdout, l => l.StartsWith("error: ", StringComparison.Ordinal));
        Assert.StartsWith($"error: {bad}:{NineBottles(json)}: level 1: field 'stands[0].bottles': 9 is outside", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Reload_in_a_running_game_plays_the_edited_file_and_keeps_the_level_when_the_edit_is_broken()
    {
        string data = _dir.DataDir(forPictures: false);
        string levels = Directory.CreateDirectory(Path.Combine(data, "levels")).FullName;
        string file = Path.Combine(levels, "levels.sniper.json");
        string json = BuiltInSniper();
        string broken = WithBottles(json, 9);
        // Headless frames run as fast as they can: the long waits leave the test seconds to edit the file.
        var script = new List<string>(StartLevel1) { "echo edit-good", "wait 40000", "reload", "wait 5", "targets", "echo edit-bad", "wait 40000", "reload", "wait 5", "targets" };
        string scriptFile = _dir.Write("reload.txt", script.ToArray());

        // The callback acts on each output line while the game is still running. Every round goes
        // in this order: the script echoes a marker, the test writes the file during the long
        // wait, then "reload" reads it. The levels folder is empty until "edit-good", so the first
        // "targets" shows the built-in level.
        RunResult run = GameProcess.Run(new[] { "--headless", "--data-dir", data, "--exec", scriptFile }, Limit, _dir.Path, onLine: line =>
        {
            if (line == "edit-good")
            {
                File.WriteAllText(file, WithBottles(json, 4));
            }
            else if (line == "edit-bad")
            {
                File.WriteAllText(file, broken);
            }
        });

        Assert.True(run.ExitCode == 0, run.Describe());
        string[] targets = run.Stdout.Where(l => l.StartsWith("targets", StringComparison.Ordinal)).ToArray();
        // One line comes from StartLevel1 and one follows each reload; the expected bottle counts
        // are 3, then 4, then still 4 after the broken edit.
        Assert.True(targets.Length == 3, run.Describe());
        Assert.Equal(Bottles(3), Targets(targets[0]));
        Assert.Contains($"reloading level 1 from {file}", run.Stdout);
        Assert.Equal(Bottles(4), Targets(targets[1]));
        string refused = Assert.Single(run.Stdout, l => l.StartsWith("error: " + file, StringComparison.Ordinal));
        Assert.StartsWith($"error: {file}:{NineBottles(broken)}: level 1:", refused, StringComparison.Ordinal);
        Assert.Equal(Bottles(4), Targets(targets[2]));
    }

    /// <summary>
    /// Each row pairs a command line with the start of its error, without the "error: " prefix that
    /// the test adds.
    /// </summary>
    public static TheoryData<string[], string> Refused => new()
    {
        { new[] { "--headless", "--levels", "no-such-folder", "--exec", "x.txt" }, "--levels: 'no-such-folder' is not a folder" },
        { new[] { "--check-levels" }, "--check-levels needs one or more level files" },
        { new[] { "--check-levels", "a.json", "--headless" }, "--check-levels runs on its own" },
        { new[] { "--record", "r.rec", "--levels", "." }, "--record keeps to the built-in levels" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Level_options_that_cannot_work_are_refused_before_anything_runs(string[] args, string message)
    {
        // If the script did run, it would print "hi", which the last assertion looks for.
        _dir.Write("x.txt", "echo hi");

        RunResult run = GameProcess.Run(args, Limit, _dir.Path);

        Assert.True(run.ExitCode == 2, run.Describe());
        Assert.Contains("error: " + message, run.Stderr, StringComparison.Ordinal);
        // Stdout is a collection of lines, so this looks for a line that is exactly "hi", not for
        // those letters within another line.
        Assert.DoesNotContain("hi", run.Stdout);
    }
}
