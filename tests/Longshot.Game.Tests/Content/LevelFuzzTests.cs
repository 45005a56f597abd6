/*
 * Feeds randomly damaged copies of the built-in level files through the reader, the scene builders
 * and short runs of play. Load parses a file once, Mutant clones it and lets Change alter one to
 * three nodes, and Read returns levels only if Check finds no error. Levels that read are built
 * under a Headless engine, and a few are kept as JSON and played after that engine is disposed.
 * Playing swaps the campaign's shared levels with Replace, so a finally block puts them back.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Game.Levels;
using Longshot.Game.Mission;
using Longshot.Game.Ride;
using Longshot.Game.Tests.Menus;
using Longshot.Game.Tests.Mission;
using Longshot.Game.Tests.Rider;

namespace Longshot.Game.Tests.Content;

/// <summary>
/// The built-in level files, changed at random one level at a time (values swapped for edge values and
/// strangers, fields dropped, added or duplicated, entries copied or removed, characters cut from the text):
/// the reader never throws, every error it gives has a line and column, and what it lets through builds, and
/// a few of those play for a while, without an exception.
/// </summary>
public sealed class LevelFuzzTests
{
    private static readonly JsonNodeOptions NodeOptions = new();

    /// <summary>
    /// The parser rejects comments and trailing commas by default. Skipped comments don't enter the
    /// node tree, so the mutants' text has none.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Several values come in close groups, such as 119.9, 120 and 120.1, to fall on both sides of
    /// a limit. 2147483647 is the largest int and 2147483648 no longer fits one; 1e300 fits a
    /// double but not a float.
    /// </summary>
    private static readonly double[] EdgeNumbers =
    {
        0, -0.0001, 1, 2, 3, 4, 6, 7, 12, 19, 20, 25, 30, 60, 61, 65, 65.1, 100, 119.9, 120, 120.1, 200, 201, 999, 1000, 2000,
        -1, -30, -65, -200, -361, 360, 1e-9, 0.5, 1.5, 2147483647, 2147483648, 1e9, -1e9, 1e300,
    };

    private static readonly string[] Strangers =
    {
        string.Empty, "table", "shelf", "crate", "fence", "Table", "killer", "person", "bystander", "runner", "companion", "guard",
        "enemy", "bomber", "prisoner", "villager", "default", "1", "x", "zone1", "a b", new string('w', 300), "\u0000", "é",
    };

    /// <summary>
    /// Change puts these names on whichever object it picked, so they often land where the field
    /// doesn't belong or with a value of the wrong type.
    /// </summary>
    private static readonly string[] LooseFields = { "patrol", "next", "follow", "look", "heli", "platform", "speed", "bombs", "timeLimit", "zones" };

    [Fact]
    public void Mutated_range_levels_never_throw_and_what_reads_builds_and_plays()
    {
        JsonObject file = Load(SniperLevels.FileName);
        // The fixed seed makes a failure repeatable. One more or one fewer draw in Mutant or
        // Change alters the mutants that follow, and with them the number that read.
        var random = new Random(1501);
        var played = new List<(string Json, int Level)>();
        int built = 0;
        using (var h = new Headless())
        {
            var templates = new GameObject("Templates");
            var builder = new MissionSceneLevels(templates.Transform, Color.White);
            for (int i = 0; i < 400; i++)
            {
                (string json, int level) = Mutant(file, random);
                if (Read(SniperLevels.Set, json) is not { } levels)
                {
                    continue;
                }
                var parent = new GameObject("Levels" + i);
                // Only the level that Mutant picked is built. Its number counts from 1, so its
                // index is one less.
                builder.Build(levels[level - 1], parent.Transform, full: true);
                EngineObject.Destroy(parent);
                h.Frame();
                built++;
                // Just the first six levels with characters are kept. They are stored as text
                // because SniperLevels.Replace takes JSON.
                if (played.Count < 6 && levels[level - 1].Characters.Count > 0)
                {
                    played.Add((json, level));
                }
            }
            AssertNoException(h.Log);
        }
        // At least 40 of 400, one in ten, must get through. Otherwise the test could pass while
        // the reader turned nearly everything away and the builder saw almost nothing.
        Assert.True(built >= 40, $"only {built} of the mutants read; the fuzz hardly reaches the builder");
        try
        {
            foreach ((string json, int level) in played)
            {
                SniperLevels.Replace(json);
                // The capture opens before the mission and is checked after the mission is
                // disposed, so exceptions logged during setup and teardown count too.
                using var log = new LogCapture();
                using (var m = new RealMission(level, withConsole: false))
                {
                    m.Controller.Story?.SetActive(false);
                    m.Tick(150);
                }
                AssertNoException(log);
            }
        }
        finally
        {
            // The replaced levels are shared by the whole process; this runs even if a mission
            // fails, so later tests don't play a mutant.
            SniperLevels.Replace(null);
        }
    }

    [Fact]
    public void Mutated_courses_never_throw_and_what_reads_builds_and_rides()
    {
        JsonObject file = Load(RiderLevels.FileName);
        var random = new Random(1502);
        var ridden = new List<(string Json, int Level)>();
        int built = 0;
        using (var h = new Headless())
        {
            for (int i = 0; i < 900; i++)
            {
                (string json, int level) = i < 4 ? Crowded(file, 10 * i) : Mutant(file, random);
                if (Read(RiderLevels.Set, json) is not { } levels)
                {
                    continue;
                }
                RiderCourseLayout course = RiderCourse.Build(levels[level - 1].Course, null);
                EngineObject.Destroy(course.Root);
                h.Frame();
                built++;
                if (ridden.Count < 3)
                {
                    ridden.Add((json, level));
                }
            }
            AssertNoException(h.Log);
        }
        Assert.True(built >= 40, $"only {built} of the mutants read; the fuzz hardly reaches the builder");
        try
        {
            foreach ((string json, int level) in ridden)
            {
                RiderLevels.Replace(json);
                using var log = new LogCapture();
                using (var run = new RideRun(level))
                {
                    run.H.Run(3);
                }
                AssertNoException(log);
            }
        }
        finally
        {
            RiderLevels.Replace(null);
        }
    }

    /// <summary>The first course of an area at the shortest length with every feature at its most.</summary>
    private static (string Json, int Level) Crowded(JsonObject file, int index)
    {
        // The loaded file is shared by all rounds, so the edits go into a deep copy.
        var copy = (JsonObject)file.DeepClone();
        JsonObject level = copy["levels"]![index]!.AsObject();
        level["length"] = 80;
        level["difficulty"] = 1;
        level["checkpoints"] = 12;
        level["platforms"] = 6;
        level["timeLimit"] = 10;
        foreach (string count in new[] { "ramps", "gaps", "water", "vehicles" })
        {
            level[count] = 12;
        }
        return (copy.ToJsonString(), index + 1);
    }

    /// <summary>The levels when <paramref name="json"/> has no error; the errors must all be placed in the text.</summary>
    private static IReadOnlyList<T>? Read<T>(LevelSet<T> set, string json)
        where T : class
    {
        // Check gathers the errors and Parse runs only on text that has none. An exception from
        // either one fails the test, while null merely tells the caller to skip this mutant.
        IReadOnlyList<LevelDataException> errors = set.Check(json, "fuzz.json");
        foreach (LevelDataException e in errors)
        {
            Assert.True(e.Line >= 1 && e.Column >= 1, $"an error without its place: {e.Message}");
        }
        return errors.Count == 0 ? set.Parse(json, "fuzz.json") : null;
    }

    private static void AssertNoException(LogCapture log)
    {
        // Exceptions that were caught and logged would not fail a test by themselves, so the log
        // is searched for the word, whatever the line's level. It also matches type names such as
        // NullReferenceException.
        string[] thrown = log.Lines.Where(l => l.Text.Contains("Exception", StringComparison.Ordinal)).Select(l => l.Text).ToArray();
        Assert.True(thrown.Length == 0, string.Join("\n", thrown));
    }

    private static JsonObject Load(string fileName)
    {
        string json = string.Join('\n', LevelFilesTests.BuiltIn(fileName));
        return JsonNode.Parse(json, NodeOptions, DocumentOptions)!.AsObject();
    }

    /// <summary>The file with one to three changes inside one level; that level's number.</summary>
    private static (string Json, int Level) Mutant(JsonObject file, Random random)
    {
        var copy = (JsonObject)file.DeepClone();
        JsonArray levels = copy["levels"]!.AsArray();
        int index = random.Next(levels.Count);
        int changes = 1 + random.Next(3);
        for (int c = 0; c < changes; c++)
        {
            // Change can pick the level itself and put null in its place. A null slot is no
            // JsonNode, so the remaining changes are skipped.
            if (levels[index] is JsonNode level)
            {
                Change(level, random);
            }
        }
        string json = copy.ToJsonString();
        if (random.Next(12) == 0)
        {
            // Now and then the text itself: a few characters cut out.
            int at = random.Next(json.Length);
            // Min keeps the cut inside the text: with 100 characters, a start at 98 and a draw of
            // 5, only 2 are removed.
            json = json.Remove(at, Math.Min(1 + random.Next(6), json.Length - at));
        }
        return (json, index + 1);
    }

    private static void Change(JsonNode level, Random random)
    {
        // The list holds the level and each non-null node beneath it, and the pick is even across
        // them, so parts with many fields are changed more often.
        var nodes = new List<JsonNode>();
        Collect(level, nodes);
        JsonNode node = nodes[random.Next(nodes.Count)];
        JsonNode? parent = node.Parent;
        // The draw is 0 to 7. A case whose guard doesn't fit the node falls to the default, as 7
        // does: 3 drawn for a number scales that number, and 3 drawn for a string changes nothing.
        switch (random.Next(8))
        {
            case 0 or 1 when node is JsonValue v && v.GetValueKind() == JsonValueKind.Number:
                Put(node, JsonValue.Create(EdgeNumbers[random.Next(EdgeNumbers.Length)]));
                break;
            // Reached for nodes that aren't numbers, so a whole object or array may turn into a
            // string.
            case 0 or 1:
                // Half the time another name of the same level, so links point at the wrong kind of thing.
                string[] ids = nodes.OfType<JsonObject>().Select(o => o["id"]).OfType<JsonValue>().Select(v => v.ToString()).ToArray();
                Put(node, JsonValue.Create(ids.Length > 0 && random.Next(2) == 0 ? ids[random.Next(ids.Length)] : Strangers[random.Next(Strangers.Length)]));
                break;
            case 2 when parent is JsonObject o:
                o.Remove(node.GetPropertyName());
                break;
            case 2 when parent is JsonArray a:
                a.Remove(node);
                break;
            case 3 when node is JsonArray list && list.Count > 0:
                // A JsonNode can have only one parent, and adding the entry itself would throw,
                // hence the clone.
                list.Add(list[random.Next(list.Count)]!.DeepClone());
                break;
            case 4 when node is JsonObject obj:
                string field = LooseFields[random.Next(LooseFields.Length)];
                JsonNode donor = nodes[random.Next(nodes.Count)];
                // The assignment adds the field or overwrites it. The donor may be obj itself or
                // an object around it; cloning it first keeps the tree free of cycles.
                obj[field] = donor.Parent == null ? JsonValue.Create(1) : donor.DeepClone();
                break;
            case 5:
                // A null stored here is passed over by Collect, so a later change can't pick that
                // slot again directly.
                Put(node, random.Next(4) switch
                {
                    0 => null,
                    1 => JsonValue.Create(true),
                    2 => new JsonArray(),
                    _ => new JsonObject(),
                });
                break;
            // A number written with a point becomes a fraction from 0 up to 1, any other a whole
            // number from 0 to 12: 0.45 might turn into 0.8, and 30 into 7.
            case 6 when node is JsonValue small && small.GetValueKind() == JsonValueKind.Number:
                // A value within the usual ranges, so that more of the mutants read and reach the builders.
                Put(node, small.ToJsonString().Contains('.') ? JsonValue.Create(random.NextDouble()) : JsonValue.Create(random.Next(13)));
                break;
            default:
                if (node is JsonValue value && value.GetValueKind() == JsonValueKind.Number)
                {
                    // The factor runs from -2 up to 2, so 30 lands between -60 and 60, usually
                    // with a fraction. Parsing the JSON text works whichever numeric type the node
                    // holds, and the invariant culture matches JSON's decimal point.
                    Put(node, JsonValue.Create(double.Parse(value.ToJsonString(), System.Globalization.CultureInfo.InvariantCulture) * (random.NextDouble() * 4 - 2)));
                }
                break;
        }
    }

    private static void Put(JsonNode node, JsonNode? value)
    {
        // The node must still be attached, since its name or index is looked up through its
        // parent. A node without a parent is left as it is.
        switch (node.Parent)
        {
            case JsonObject o:
                o[node.GetPropertyName()] = value;
                break;
            case JsonArray a:
                a[node.GetElementIndex()] = value;
                break;
        }
    }

    private static void Collect(JsonNode node, List<JsonNode> into)
    {
        // A node is added before its children, so the level comes first. The walk ends before
        // Change edits anything, so no collection is altered while it is being enumerated.
        into.Add(node);
        switch (node)
        {
            case JsonObject o:
                foreach (KeyValuePair<string, JsonNode?> p in o)
                {
                    if (p.Value != null)
                    {
                        Collect(p.Value, into);
                    }
                }
                break;
            case JsonArray a:
                foreach (JsonNode? item in a)
                {
                    if (item != null)
                    {
                        Collect(item, into);
                    }
                }
                break;
        }
    }
}
