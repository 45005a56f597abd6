/*
 * Checks the rider courses twice over: the game's own list, through RiderLevels.All, and short
 * JSON texts given to RiderLevels.Parse. The broken cases mostly start from One, a valid level,
 * and alter it by text replacement so that one rule is violated; File and Two wrap the result in
 * the levels array. Parse must answer with a LevelDataException that carries the level, the field
 * and the file name.
 */
using Longshot.Game.Levels;
using Longshot.Game.Ride;

namespace Longshot.Game.Tests.Content;

public sealed class RiderLevelsTests
{
    /// <summary>
    /// The exact text matters: Replace returns its input unchanged when the search text is absent,
    /// so a new value or a space added here would leave a broken case valid.
    /// </summary>
    private const string One = "{\"level\":1,\"area\":1,\"seed\":5,\"length\":200,\"checkpoints\":3,\"ramps\":1,\"gaps\":0,\"water\":0,\"vehicles\":0,\"platforms\":0,\"difficulty\":0.1,\"bullets\":25,\"targets\":1}";

    private static string File(params string[] levels) => "{ \"levels\": [ " + string.Join(", ", levels) + " ] }";

    /// <summary>
    /// Puts the valid level 1 in front, for rules that compare a level with the one before it.
    /// </summary>
    private static string Two(string second) => File(One, second);

    [Fact]
    public void The_game_s_course_file_holds_forty_courses_ten_to_each_area_growing_harder_within_each()
    {
        IReadOnlyList<RiderLevel> levels = RiderLevels.All;
        Assert.Equal(40, levels.Count);
        for (int i = 0; i < levels.Count; i++)
        {
            RiderLevel l = levels[i];
            Assert.Equal(i + 1, l.Number);
            // Integer division gives indexes 0 to 9 area 1 and 10 to 19 area 2; the last, 39,
            // gives 4.
            Assert.Equal(i / 10 + 1, l.Area);
            Assert.Equal((RiderArea)l.Area, l.Course.Area);
            Assert.True(l.Targets >= 1 && l.Bullets >= RiderLevels.MinBullets);
            // The first course of an area is not compared, which also keeps i − 1 from reaching
            // −1.
            if (i % 10 > 0)
            {
                Assert.True(l.Difficulty >= levels[i - 1].Difficulty, $"level {l.Number} is easier than the one before");
            }
        }
        Assert.True(levels[9].Difficulty > levels[0].Difficulty);
        Assert.Equal(new[] { true, true, true, false }, levels.Take(4).Select(l => l.HasTutorial));
        // Each area has its water and traffic, and some courses against the clock.
        Assert.Contains(levels, l => l.MovingPlatforms > 0);
        Assert.All(Enumerable.Range(1, 4), a => Assert.Contains(levels, l => l.Area == a && l.CrossingVehicles > 0));
        Assert.Contains(levels, l => l.TimeLimit > 0);
    }

    /// <summary>
    /// Each row holds the text, the level to be reported and the field to be named. Level 0 stands
    /// for a fault in the file as a whole. The last two rows need a valid level before them: number
    /// 3 follows 1, and difficulty 0.05 follows 0.1.
    /// </summary>
    public static TheoryData<string, int, string> Broken => new()
    {
        { "not json {", 0, "(file)" },
        { "{ \"courses\": [] }", 0, "levels" },
        { File(One.Replace("\"area\":1", "\"area\":2")), 1, "area" },
        { File(One.Replace("\"seed\":5,", "")), 1, "seed" },
        { File(One.Replace("\"checkpoints\":3", "\"checkpoints\":\"3\"")), 1, "checkpoints" },
        { File(One.Replace("\"checkpoints\":3", "\"checkpoints\":0")), 1, "checkpoints" },
        { File(One.Replace("\"platforms\":0", "\"platforms\":7")), 1, "platforms" },
        { File(One.Replace("\"difficulty\":0.1", "\"difficulty\":1.5")), 1, "difficulty" },
        { File(One.Replace("\"bullets\":25", "\"bullets\":19")), 1, "bullets" },
        { File(One.Replace("\"targets\":1", "\"targets\":0")), 1, "targets" },
        { File(One.Replace("\"targets\":1", "\"targets\":1,\"timeLimit\":10")), 1, "timeLimit" },
        { Two(One.Replace("\"level\":1", "\"level\":3")), 2, "level" },
        { Two(One.Replace("\"level\":1", "\"level\":2").Replace("\"difficulty\":0.1", "\"difficulty\":0.05")), 2, "difficulty" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_course_file_is_refused_naming_the_level_and_the_field(string json, int level, string field)
    {
        // Throws accepts the exact type alone, so a bare JSON parsing exception would fail the
        // first row.
        LevelDataException e = Assert.Throws<LevelDataException>(() => RiderLevels.Parse(json, "test.json"));
        Assert.Equal(level, e.Level);
        Assert.Equal(field, e.Field);
        Assert.StartsWith("test.json", e.Message);
    }

    [Fact]
    public void A_course_of_the_next_area_may_be_easier_than_the_last_of_the_area_before()
    {
        var levels = new List<string>();
        for (int i = 1; i <= 11; i++)
        {
            // Levels 1 to 10 climb from 0.15 to 0.6, then level 11, the first of area 2, falls to
            // 0.05.
            float d = i == 11 ? 0.05f : 0.1f + i * 0.05f;
            // The invariant culture keeps the decimal point; a culture that writes 0,15 would
            // spoil the JSON.
            levels.Add(One.Replace("\"level\":1", $"\"level\":{i}").Replace("\"area\":1", $"\"area\":{(i - 1) / 10 + 1}")
                .Replace("\"difficulty\":0.1", "\"difficulty\":" + d.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        IReadOnlyList<RiderLevel> read = RiderLevels.Parse(File(levels.ToArray()), "test.json");
        Assert.Equal(2, read[10].Area);
        Assert.Equal(0.05f, read[10].Difficulty);
    }
}
