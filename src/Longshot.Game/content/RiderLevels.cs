using System.Reflection;
using System.Text.Json;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// One course of the Rider campaign: where it is (level number and area), what the course builder makes of it
/// (seed, length and the counts of its features, difficulty, an optional countdown) and the two numbers the
/// mission controller reads for every level (bullets and targets). A ride is won at the finish, never by
/// shooting, so its target count is never reached.
/// </summary>
public sealed record RiderLevel(
    int Number,
    int Area,
    int Seed,
    float Length,
    int Checkpoints,
    int Ramps,
    int Gaps,
    int WaterStretches,
    int CrossingVehicles,
    int MovingPlatforms,
    float Difficulty,
    int TimeLimit,
    int Bullets,
    int Targets)
{
    /// <summary>What the course builder builds for this level.</summary>
    public RiderCourseParameters Course => new()
    {
        Seed = Seed,
        Area = (RiderArea)Area,
        Length = Length,
        Checkpoints = Checkpoints,
        Ramps = Ramps,
        Gaps = Gaps,
        WaterStretches = WaterStretches,
        CrossingVehicles = CrossingVehicles,
        MovingPlatforms = MovingPlatforms,
        Difficulty = Difficulty,
        TimeLimit = TimeLimit,
    };

    /// <summary>Levels 1 to 3 teach the jump with the swipe-up tutorial.</summary>
    public bool HasTutorial => Number <= RiderLevels.TutorialLevels;
}

/// <summary>
/// The 40 courses of the Rider campaign, read from <c>content/levels.rider.json</c> (compiled into the game)
/// and checked as they are read: numbered 1, 2, 3 … in order, ten to an area (1 city streets, 2 docks,
/// 3 mountain road, 4 night highway), every count and length within what the course builder makes, a
/// difficulty that never falls within an area, a bullet budget every board's loaded weapon fits in and at
/// least one target, so no ride is won before it starts. An error names the level and the field.
/// </summary>
public static class RiderLevels
{
    public const string ResourceName = "Longshot.Game.content.levels.rider.json";
    public const string FileName = "levels.rider.json";

    public const int LevelsPerArea = 10;
    public const int AreaCount = 4;
    public const int TutorialLevels = 3;

    /// <summary>The smallest budget: the largest clip any board's weapon holds loaded.</summary>
    public const int MinBullets = 20;

    public const int MaxBullets = 200;

    /// <summary>The least seconds a timed course gives per metre of its given length (a ride at 8 m/s).</summary>
    public const float MinSecondsPerMetre = 1f / 8f;

    private static IReadOnlyList<RiderLevel>? _cached;
    private static string? _replacement;

    /// <summary>The levels compiled into the game; read and checked once. Throws <see cref="LevelDataException"/> when broken.</summary>
    public static IReadOnlyList<RiderLevel> All => _cached ??= _replacement != null ? Parse(_replacement, "replacement data") : Load();

    /// <summary>Reads <paramref name="json"/> in place of the compiled-in file from now on (null: the file again).</summary>
    internal static void Replace(string? json)
    {
        _replacement = json;
        _cached = null;
    }

    /// <summary>The area of level <paramref name="number"/> (from 1).</summary>
    public static int AreaOf(int number) => (Math.Max(1, number) - 1) / LevelsPerArea + 1;

    /// <summary>Reads the compiled-in level file.</summary>
    public static IReadOnlyList<RiderLevel> Load()
    {
        Assembly assembly = typeof(RiderLevels).Assembly;
        using Stream? stream = assembly.GetManifestResourceStream(ResourceName);
        if (stream == null)
        {
            throw new LevelDataException(FileName, 0, "(file)", "the level file is missing from the game");
        }
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd(), FileName);
    }

    /// <summary>The compiled-in levels, or (when the file is broken) an empty list, the reason logged and given back.</summary>
    public static IReadOnlyList<RiderLevel> TryAll(out string? error)
    {
        try
        {
            error = null;
            return All;
        }
        catch (LevelDataException e)
        {
            error = e.Message;
            Log.Error(e.Message);
            return Array.Empty<RiderLevel>();
        }
    }

    /// <summary>Reads and checks level data; <paramref name="source"/> names it in errors.</summary>
    public static IReadOnlyList<RiderLevel> Parse(string json, string source)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new LevelDataException(source, 0, "(file)", $"not valid JSON: {e.Message}");
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("levels", out JsonElement levels) || levels.ValueKind != JsonValueKind.Array)
            {
                throw new LevelDataException(source, 0, "levels", "the file must be an object with a 'levels' array");
            }
            int count = levels.GetArrayLength();
            if (count == 0)
            {
                throw new LevelDataException(source, 0, "levels", "there are no levels");
            }
            if (count > LevelsPerArea * AreaCount)
            {
                throw new LevelDataException(source, 0, "levels", $"{count} levels; the campaign has at most {LevelsPerArea * AreaCount}");
            }
            var list = new List<RiderLevel>(count);
            int index = 0;
            foreach (JsonElement entry in levels.EnumerateArray())
            {
                index++;
                RiderLevel level = ReadLevel(entry, index, source);
                if (list.Count > 0 && list[^1].Area == level.Area && level.Difficulty < list[^1].Difficulty)
                {
                    throw new LevelDataException(source, level.Number, "difficulty",
                        $"{level.Difficulty} is below level {list[^1].Number}'s {list[^1].Difficulty}; difficulty must not fall within an area");
                }
                list.Add(level);
            }
            return list;
        }
    }

    private static RiderLevel ReadLevel(JsonElement e, int expected, string source)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new LevelDataException(source, expected, "(level)", "each level must be an object");
        }
        int number = Int(e, "level", expected, source, 1, LevelsPerArea * AreaCount);
        if (number != expected)
        {
            throw new LevelDataException(source, expected, "level", $"levels must be numbered 1, 2, 3 … in order; found {number} in place {expected}");
        }
        int area = Int(e, "area", number, source, 1, AreaCount);
        if (area != AreaOf(number))
        {
            throw new LevelDataException(source, number, "area", $"level {number} belongs to area {AreaOf(number)}, not {area} (ten levels to an area)");
        }
        int seed = Int(e, "seed", number, source, 1, 1_000_000);
        float length = Float(e, "length", number, source, 80f, 2000f);
        int checkpoints = Int(e, "checkpoints", number, source, 1, 12);
        int ramps = Int(e, "ramps", number, source, 0, 12);
        int gaps = Int(e, "gaps", number, source, 0, 12);
        int water = Int(e, "water", number, source, 0, 12);
        int vehicles = Int(e, "vehicles", number, source, 0, 12);
        int platforms = Int(e, "platforms", number, source, 0, 6);
        float difficulty = Float(e, "difficulty", number, source, 0f, 1f);
        int timeLimit = Int(e, "timeLimit", number, source, 0, 99 * 60, optional: true);
        if (timeLimit > 0 && timeLimit < length * MinSecondsPerMetre)
        {
            throw new LevelDataException(source, number, "timeLimit",
                $"{timeLimit} s is too short for {length} m of course (at least {MathF.Ceiling(length * MinSecondsPerMetre)} s)");
        }
        int bullets = Int(e, "bullets", number, source, MinBullets, MaxBullets);
        int targets = Int(e, "targets", number, source, 1, 999);
        return new RiderLevel(number, area, seed, length, checkpoints, ramps, gaps, water, vehicles, platforms, difficulty, timeLimit, bullets, targets);
    }

    private static int Int(JsonElement e, string name, int level, string source, int min, int max, bool optional = false)
    {
        if (!e.TryGetProperty(name, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
        {
            return optional ? 0 : throw new LevelDataException(source, level, name, "missing");
        }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int n))
        {
            throw new LevelDataException(source, level, name, $"must be a whole number (got {Shown(v)})");
        }
        if (n < min || n > max)
        {
            throw new LevelDataException(source, level, name, $"{n} is outside {min} to {max}");
        }
        return n;
    }

    private static float Float(JsonElement e, string name, int level, string source, float min, float max)
    {
        if (!e.TryGetProperty(name, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
        {
            throw new LevelDataException(source, level, name, "missing");
        }
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
        {
            throw new LevelDataException(source, level, name, $"must be a number (got {Shown(v)})");
        }
        if (d < min || d > max)
        {
            throw new LevelDataException(source, level, name, $"{d} is outside {min} to {max}");
        }
        return (float)d;
    }

    private static string Shown(JsonElement v)
    {
        string raw = v.GetRawText();
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }
}
