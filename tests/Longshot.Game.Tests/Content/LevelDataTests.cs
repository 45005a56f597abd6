namespace Longshot.Game.Tests.Content;

public sealed class LevelDataTests
{
    [Fact]
    public void The_shipped_levels_are_ten_with_bombs_from_level_3_on()
    {
        IReadOnlyList<SniperLevel> levels = SniperLevels.Load();

        Assert.Equal(10, levels.Count);
        for (int i = 0; i < levels.Count; i++)
        {
            SniperLevel l = levels[i];
            Assert.Equal(i + 1, l.Number);
            Assert.False(string.IsNullOrWhiteSpace(l.Brief));
            Assert.InRange(l.Bullets, SniperLevels.MinBullets, SniperLevels.MaxBullets);
            if (l.Number < 3)
            {
                Assert.Equal(0, l.BombCount);
            }
            else
            {
                Assert.True(l.BombCount > 0, $"level {l.Number} has no bomb");
            }
        }
        // Later levels ask more of the player: more bottles for no more bullets.
        for (int i = 1; i < levels.Count; i++)
        {
            Assert.True(levels[i].Targets >= levels[i - 1].Targets);
            Assert.True(levels[i].Bullets <= levels[i - 1].Bullets);
        }
    }

    private const string Valid = """
        { "levels": [
          { "level": 1, "brief": "one", "bullets": 25, "targets": 2, "player": { "x": 0, "z": 30, "yaw": 0 },
            "stands": [ { "kind": "table", "x": 0, "z": 0, "bottles": 2 } ] },
          { "level": 2, "brief": "two", "bullets": 24, "targets": 3, "player": { "x": 0, "z": 30, "yaw": 0 },
            "stands": [ { "kind": "Fence", "x": 5, "z": -20, "yaw": 10, "bottles": 3, "bombs": 1 } ] }
        ] }
        """;

    [Fact]
    public void A_valid_file_gives_its_levels_and_stands()
    {
        IReadOnlyList<SniperLevel> levels = SniperLevels.Parse(Valid, "test.json");

        Assert.Equal(2, levels.Count);
        SniperLevel two = levels[1];
        Assert.Equal((2, 24, 3, "two"), (two.Number, two.Bullets, two.Targets, two.Brief));
        LevelStand stand = Assert.Single(two.Stands);
        Assert.Equal(new LevelStand(StandKind.Fence, 5f, -20f, 10f, 3, 1), stand);
        Assert.Equal(0f, levels[0].Stands[0].Yaw);
    }

    public static TheoryData<string, string, string, int, string> Broken => new()
    {
        { "a missing budget", "\"bullets\": 24, ", "", 2, "bullets" },
        { "a budget below the largest clip", "\"bullets\": 24", "\"bullets\": 19", 2, "bullets" },
        { "a budget that is not a number", "\"bullets\": 24", "\"bullets\": \"many\"", 2, "bullets" },
        { "targets that differ from the bottles", "\"targets\": 3", "\"targets\": 4", 2, "targets" },
        { "an unknown stand kind", "\"kind\": \"Fence\"", "\"kind\": \"barrel\"", 2, "stands[0].kind" },
        { "a stand kind given as a number", "\"kind\": \"Fence\"", "\"kind\": \"1\"", 2, "stands[0].kind" },
        { "a stand too near", "\"x\": 5, \"z\": -20", "\"x\": 5, \"z\": 25", 2, "stands[0].x" },
        { "a stand too far", "\"x\": 5, \"z\": -20", "\"x\": 5, \"z\": -100", 2, "stands[0].x" },
        { "more bottles than the stand holds", "\"bottles\": 2 }", "\"bottles\": 5 }", 1, "stands[0].bottles" },
        { "too many bombs", "\"bombs\": 1", "\"bombs\": 3", 2, "stands[0].bombs" },
        { "a gap in the numbering", "\"level\": 2", "\"level\": 3", 2, "level" },
        { "no firing position", "\"player\": { \"x\": 0, \"z\": 30, \"yaw\": 0 },", "", 2, "player" },
        { "a yaw that is not a number", "\"yaw\": 10", "\"yaw\": \"north\"", 2, "stands[0].yaw" },
        { "a brief that is not text", "\"brief\": \"two\"", "\"brief\": 2", 2, "brief" },
        { "no stands", "\"stands\": [ { \"kind\": \"table\", \"x\": 0, \"z\": 0, \"bottles\": 2 } ]", "\"stands\": []", 1, "stands" },
        { "text that is not JSON", "{ \"levels\"", "{ levels", 0, "(file)" },
        { "no level list", "\"levels\"", "\"stages\"", 0, "levels" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_entry_names_its_level_and_field(string fault, string find, string replace, int level, string field)
    {
        string json = Replace(Valid, find, replace, fault);

        LevelDataException e = Assert.Throws<LevelDataException>(() => SniperLevels.Parse(json, "test.json"));

        Assert.Equal(level, e.Level);
        Assert.Equal(field, e.Field);
        Assert.Contains("test.json", e.Message);
        Assert.Contains($"'{field}'", e.Message);
        if (level > 0)
        {
            Assert.Contains($"level {level}:", e.Message);
        }
    }

    /// <summary>Replaces the last occurrence (the faults are planted in level 2 unless only level 1 has the text).</summary>
    private static string Replace(string text, string find, string replace, string fault)
    {
        string normal = text.Replace("\r\n", "\n");
        int at = normal.LastIndexOf(find, StringComparison.Ordinal);
        Assert.True(at >= 0, $"the fixture for {fault} does not contain {find}");
        return normal[..at] + replace + normal[(at + find.Length)..];
    }
}
