/*
 * Checks the level data at two ends: the shipped levels, read by SniperLevels.Load, and small JSON
 * texts given to SniperLevels.Parse. The shipped levels are held to numbering, budget and
 * difficulty rules and to the dangers of their area. For the parser there are two valid texts, one
 * with stands and one with characters and props. A broken case plants one fault in one of them
 * through Replace, and Parse must then throw a LevelDataException that names the level and the
 * field. The fault tables search for exact fragments of those texts, so text and tables have to be
 * edited together.
 */
using Longshot.Game.Levels;

namespace Longshot.Game.Tests.Content;

public sealed class LevelDataTests
{
    [Fact]
    public void The_shipped_levels_are_forty_with_bombs_from_level_3_on_and_each_area_harder_as_it_goes()
    {
        IReadOnlyList<SniperLevel> levels = SniperLevels.Load();

        Assert.Equal(40, levels.Count);
        for (int i = 0; i < levels.Count; i++)
        {
            SniperLevel l = levels[i];
            Assert.Equal(i + 1, l.Number);
            // Ten levels to an area by integer division: index 9, level 10, gives area 1, and
            // index 10, level 11, gives area 2.
            Assert.Equal(i / 10 + 1, l.Area);
            Assert.False(string.IsNullOrWhiteSpace(l.Brief));
            Assert.InRange(l.Bullets, SniperLevels.MinBullets, SniperLevels.MaxBullets);
            // Levels 1 and 2 must have no bombs and 3 to 10 at least one; later levels may have
            // any number.
            if (l.Number < 3)
            {
                Assert.Equal(0, l.BombCount);
            }
            else if (l.Number <= 10)
            {
                Assert.True(l.BombCount > 0, $"level {l.Number} has no bomb");
            }
        }
        // Within an area later levels ask more of the player: more targets for no more bullets.
        for (int i = 1; i < levels.Count; i++)
        {
            // The first level of an area is not compared with the last of the one before, so
            // targets and bullets may start over there.
            if (levels[i].Area != levels[i - 1].Area)
            {
                continue;
            }
            // Equal counts pass here and in the bullet check: a later level may match the one
            // before it, but not be easier on either count.
            Assert.True(levels[i].Targets >= levels[i - 1].Targets, $"level {i + 1} has fewer targets than the one before");
            Assert.True(levels[i].Bullets <= levels[i - 1].Bullets, $"level {i + 1} has more bullets than the one before");
        }
        // Each area's levels are built around its own danger.
        static bool Has(SniperLevel l, params CharacterRole[] roles) => l.Characters.Any(c => roles.Contains(c.Role));
        foreach (SniperLevel l in levels.Where(l => l.Area == 2))
        {
            // Has is true when any one of the given roles is present, so requiring all three takes
            // three calls. The checks for areas 3 and 4 pass two roles in one call, where either
            // will do.
            Assert.True(Has(l, CharacterRole.Killer) && Has(l, CharacterRole.Person) && Has(l, CharacterRole.Bystander), $"level {l.Number}");
        }
        foreach (SniperLevel l in levels.Where(l => l.Area == 3))
        {
            Assert.True(Has(l, CharacterRole.Runner, CharacterRole.Guard) && l.Zones.Count > 0 && l.Racks.Count > 0, $"level {l.Number}");
        }
        foreach (SniperLevel l in levels.Where(l => l.Area == 4))
        {
            Assert.True(Has(l, CharacterRole.Enemy, CharacterRole.Bomber) && l.Rings.Count > 0, $"level {l.Number}");
        }
        // From here on one level among the forty is enough: these checks only make sure that each
        // feature is used somewhere.
        Assert.Contains(levels, l => l.Characters.Any(c => c.Next != null && l.Area == 2));
        Assert.Contains(levels, l => l.Platform != null);
        Assert.Contains(levels, l => l.Ledges.Count > 0);
        // The pattern is false for a level without a helicopter, so no separate null check is
        // needed.
        Assert.Contains(levels, l => l.Heli is { Shootable: true });
        Assert.Contains(levels, l => l.Plants.Count > 0);
        Assert.Contains(levels, l => l.Glows.Count > 0);
    }

    /// <summary>
    /// Targets must equal the bottles on the stands, 2 and 3 here, and the bomb is not counted. One
    /// stand kind has a capital and the other has none, and both are accepted.
    /// </summary>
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
        // Compares a whole stand by its values, in the order kind, x, z, yaw, bottles, bombs.
        Assert.Equal(new LevelStand(StandKind.Fence, 5f, -20f, 10f, 3, 1), stand);
        // The table gives no yaw, so this pins the default of 0.
        Assert.Equal(0f, levels[0].Stands[0].Yaw);
    }

    /// <summary>
    /// A row holds the fault's description, the fragment to find, its replacement, and the level
    /// and field the error must name. Level 0 stands for faults outside any level, and "(file)" for
    /// text that cannot be read as JSON. The values sit just over or far past a rule: 19 bullets is
    /// below the minimum, 4 targets do not match 3 bottles, and a z of 25 puts the stand only 5
    /// short of the player's 30.
    /// </summary>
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
        // Only one fragment changes, so the error can be put down to that fault alone.
        string json = Replace(Valid, find, replace, fault);

        LevelDataException e = Assert.Throws<LevelDataException>(() => SniperLevels.Parse(json, "test.json"));

        Assert.Equal(level, e.Level);
        Assert.Equal(field, e.Field);
        Assert.Contains("test.json", e.Message);
        Assert.Contains($"'{field}'", e.Message);
        // A fault at file level has no level number to show, so the message is checked for one
        // only above 0.
        if (level > 0)
        {
            Assert.Contains($"level {level}:", e.Message);
        }
    }

    /// <summary>
    /// The 5 targets are the two killers, the runner, the prisoner and the rack. The person, the
    /// bystander and the helicopter with shootable set to false do not count, while Killer2 does
    /// although he starts hidden.
    /// </summary>
    private const string WithCharacters = """
        { "levels": [
          { "level": 1, "brief": "one", "bullets": 25, "targets": 5, "player": { "x": 0, "z": 30, "yaw": 0 },
            "characters": [
              { "id": "Mayor", "role": "person", "x": 0, "z": -10 },
              { "id": "Crowd", "role": "bystander", "x": 6, "z": -4, "look": "villager" },
              { "id": "Killer1", "role": "killer", "x": 12, "z": -25, "follow": "Mayor", "speed": 1.2, "next": "Killer2" },
              { "id": "Killer2", "role": "killer", "x": -12, "z": -25, "follow": "Mayor" },
              { "id": "Runner1", "role": "runner", "x": 10, "z": -20, "follow": "Gate", "lie": 2 },
              { "id": "Walker", "role": "prisoner", "x": -8, "z": -20, "patrol": [ { "x": -8, "z": -20 }, { "x": -2, "z": -30 } ] }
            ],
            "zones": [ { "id": "Gate", "x": -20, "z": -50, "width": 5, "depth": 5 } ],
            "racks": [ { "x": 10, "z": -40 } ],
            "heli": { "x": 0, "z": -60, "radius": 15, "height": 20, "shootable": false },
            "ledges": [ { "x": 2.5, "z": 0, "time": 1 } ],
            "platform": { "travel": 4, "time": 10 } }
        ] }
        """;

    [Fact]
    public void Characters_and_their_links_are_read_and_the_chained_ones_start_hidden()
    {
        SniperLevel l = Assert.Single(SniperLevels.Parse(WithCharacters, "test.json"));

        Assert.Equal(6, l.Characters.Count);
        LevelCharacter k1 = l.Characters[2], k2 = l.Characters[3];
        // A tuple compares the fields at once, so a failure shows them side by side. Killer1 is
        // not hidden, since no other character names him as next.
        Assert.Equal((CharacterRole.Killer, "Mayor", "Killer2", 1.2f, false), (k1.Role, k1.Follow, k1.Next, k1.Speed, k1.Hidden));
        // Nothing in his own entry says so: he is hidden because Killer1 names him as next.
        Assert.True(k2.Hidden);
        Assert.False(l.Characters[0].Shootable);
        Assert.Equal(2, l.Characters[5].Patrol.Count);
        Assert.Equal(new LevelZone("Gate", -20f, -50f, 5f, 5f), Assert.Single(l.Zones));
        Assert.Equal(new LevelPlatform(4f, 10f), l.Platform);
        Assert.True(l.HasWalkers);
    }

    /// <summary>
    /// The rows have no level column, as the text has only level 1. Fragments run on into the next
    /// field where a value repeats: "Mayor" followed by "speed" picks Killer1, and "Mayor" followed
    /// by the closing brace picks Killer2. In the loop case Killer2 gets Killer1 as next, and the
    /// error must name the first link, characters[2], not the one that was added.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenCharacters => new()
    {
        { "an unknown role", "\"role\": \"bystander\"", "\"role\": \"juggler\"", "characters[1].role" },
        { "a killer following a zone", "\"follow\": \"Mayor\", \"speed\"", "\"follow\": \"Gate\", \"speed\"", "characters[2].follow" },
        { "a killer following nothing", "\"follow\": \"Mayor\" }", "\"speed\": 1 }", "characters[3].follow" },
        { "a runner following someone unknown", "\"follow\": \"Gate\", \"lie\"", "\"follow\": \"Door\", \"lie\"", "characters[4].follow" },
        { "a chain to a bystander", "\"next\": \"Killer2\"", "\"next\": \"Crowd\"", "characters[2].next" },
        { "a chain that loops", "\"follow\": \"Mayor\" }", "\"follow\": \"Mayor\", \"next\": \"Killer1\" }", "characters[2].next" },
        { "an id used twice", "\"id\": \"Walker\"", "\"id\": \"Mayor\"", "characters[5].id" },
        { "an id with a space", "\"id\": \"Walker\"", "\"id\": \"Walk er\"", "characters[5].id" },
        { "a character behind the firing position", "\"x\": 10, \"z\": -20, \"follow\"", "\"x\": 10, \"z\": 60, \"follow\"", "characters[4].x" },
        { "a character too far to the side", "\"x\": 10, \"z\": -20, \"follow\"", "\"x\": 60, \"z\": 10, \"follow\"", "characters[4].x" },
        { "a patrol of one point", "[ { \"x\": -8, \"z\": -20 }, { \"x\": -2, \"z\": -30 } ]", "[ { \"x\": -8, \"z\": -20 } ]", "characters[5].patrol" },
        { "an unknown look", "\"look\": \"villager\"", "\"look\": \"clown\"", "characters[1].look" },
        { "targets that leave out the characters", "\"targets\": 5", "\"targets\": 1", "targets" },
        { "an escape zone too far", "\"x\": -20, \"z\": -50, \"width\"", "\"x\": -20, \"z\": -150, \"width\"", "zones[0].x" },
        { "a helicopter circle reaching out of view", "\"radius\": 15", "\"radius\": 40", "heli.x" },
        { "a helicopter target flag that is not true or false", "\"shootable\": false", "\"shootable\": \"no\"", "heli.shootable" },
        { "a ledge under the deck", "\"x\": 2.5, \"z\": 0", "\"x\": 1, \"z\": 0", "ledges[0].x" },
        { "a platform that travels too far", "\"travel\": 4", "\"travel\": 40", "platform.travel" },
        { "racks that are not a list", "\"racks\": [ { \"x\": 10, \"z\": -40 } ]", "\"racks\": 3", "racks" },
    };

    [Theory]
    [MemberData(nameof(BrokenCharacters))]
    public void A_broken_character_or_prop_names_its_level_and_field(string fault, string find, string replace, string field)
    {
        string json = Replace(WithCharacters, find, replace, fault);

        LevelDataException e = Assert.Throws<LevelDataException>(() => SniperLevels.Parse(json, "test.json"));

        // Level and field are compared together, so a right field blamed on the wrong level fails
        // too.
        Assert.Equal((1, field), (e.Level, e.Field));
        Assert.Contains($"level 1: field '{field}'", e.Message);
    }

    /// <summary>Replaces the last occurrence (the faults are planted in level 2 unless only level 1 has the text).</summary>
    private static string Replace(string text, string find, string replace, string fault)
    {
        // A raw string takes the line endings of its source file, so they are evened out and the
        // parser gets the same text on every system.
        string normal = text.Replace("\r\n", "\n");
        int at = normal.LastIndexOf(find, StringComparison.Ordinal);
        // Without this a fragment that is no longer in the text would leave it valid, and the test
        // would fail for want of an exception instead of naming the stale row.
        Assert.True(at >= 0, $"the fixture for {fault} does not contain {find}");
        // Cuts out that single occurrence and keeps the rest: for the bullets fragment of level 2,
        // level 1's budget stays as it was.
        return normal[..at] + replace + normal[(at + find.Length)..];
    }
}
