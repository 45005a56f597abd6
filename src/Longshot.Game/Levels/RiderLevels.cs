using System.Text.Json;

namespace Longshot.Game.Levels;

/// <summary>
/// The 40 courses of the Rider campaign, read from <c>content/levels.rider.json</c> (compiled into the game)
/// and checked as they are read; an error names the level and the field.
/// </summary>
/// <remarks>
/// The checks: numbered 1, 2, 3 … in order, ten to an area (1 city streets, 2 docks, 3 mountain road, 4 night
/// highway), every count and length within what the course builder makes, a difficulty that never falls
/// within an area, a bullet budget every board's loaded weapon fits in and at least one target, so no ride is
/// won before it starts.
/// </remarks>
public static class RiderLevels
{
    public const string FileName = "levels.rider.json";

    public const int LevelsPerArea = 10;
    public const int AreaCount = 4;
    public const int TutorialLevels = 3;

    /// <summary>The smallest budget: the largest clip any board's weapon holds loaded.</summary>
    public const int MinBullets = 20;

    public const int MaxBullets = 200;

    /// <summary>The least seconds a timed course gives per metre of its given length (a ride at 8 m/s).</summary>
    public const float MinSecondsPerMetre = 1f / 8f;

    private static readonly string[] LevelFields =
    {
        "level", "area", "seed", "length", "checkpoints", "ramps", "gaps", "water", "vehicles", "platforms", "difficulty",
        "timeLimit", "bullets", "targets",
    };

    /// <summary>The campaign's courses: the level folder's file or the built-in one.</summary>
    public static LevelSet<RiderLevel> Set { get; } = new(FileName, LevelsPerArea * AreaCount, ReadLevel, Follows);

    /// <summary>The courses in play; read and checked once. Throws <see cref="LevelDataException"/> when the built-in file is broken.</summary>
    public static IReadOnlyList<RiderLevel> All => Set.All;

    /// <summary>The area of level <paramref name="number"/> (from 1).</summary>
    public static int AreaOf(int number) => (Math.Max(1, number) - 1) / LevelsPerArea + 1;

    /// <summary>The courses in play, or (when the built-in file is broken) an empty list, the reason logged and given back.</summary>
    public static IReadOnlyList<RiderLevel> TryAll(out string? error) => Set.TryAll(out error);

    /// <summary>Reads and checks level data, throwing the first error; <paramref name="source"/> names it in errors.</summary>
    public static IReadOnlyList<RiderLevel> Parse(string json, string source) => Set.Parse(json, source);

    /// <summary>Reads <paramref name="json"/> in place of the level files from now on (null: the files again).</summary>
    internal static void Replace(string? json) => Set.Replace(json);

    /// <summary>Difficulty never falls within an area.</summary>
    private static void Follows(RiderLevel before, RiderLevel level, string source)
    {
        if (before.Area == level.Area && level.Difficulty < before.Difficulty)
        {
            throw new LevelDataException(source, level.Number, "difficulty",
                $"{level.Difficulty} is below level {before.Number}'s {before.Difficulty}; difficulty must not fall within an area");
        }
    }

    private static RiderLevel ReadLevel(JsonElement e, int expected, string source)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new LevelDataException(source, expected, "(level)", "each level must be an object");
        }
        LevelJson.Known(e, string.Empty, expected, source, LevelFields);
        int number = LevelJson.Int(e, "level", expected, source, 1, LevelsPerArea * AreaCount);
        if (number != expected)
        {
            throw new LevelDataException(source, expected, "level", $"levels must be numbered 1, 2, 3 … in order; found {number} in place {expected}");
        }
        int area = LevelJson.Int(e, "area", number, source, 1, AreaCount);
        if (area != AreaOf(number))
        {
            throw new LevelDataException(source, number, "area", $"level {number} belongs to area {AreaOf(number)}, not {area} (ten levels to an area)");
        }
        int seed = LevelJson.Int(e, "seed", number, source, 1, 1_000_000);
        float length = LevelJson.Float(e, "length", "length", number, source, 80f, 2000f);
        int checkpoints = LevelJson.Int(e, "checkpoints", number, source, 1, 12);
        int ramps = LevelJson.Int(e, "ramps", number, source, 0, 12);
        int gaps = LevelJson.Int(e, "gaps", number, source, 0, 12);
        int water = LevelJson.Int(e, "water", number, source, 0, 12);
        int vehicles = LevelJson.Int(e, "vehicles", number, source, 0, 12);
        int platforms = LevelJson.Int(e, "platforms", number, source, 0, 6);
        float difficulty = LevelJson.Float(e, "difficulty", "difficulty", number, source, 0f, 1f);
        int timeLimit = LevelJson.Int(e, "timeLimit", number, source, 0, 99 * 60, optional: true);
        if (timeLimit > 0 && timeLimit < length * MinSecondsPerMetre)
        {
            throw new LevelDataException(source, number, "timeLimit",
                $"{timeLimit} s is too short for {length} m of course (at least {MathF.Ceiling(length * MinSecondsPerMetre)} s)");
        }
        int bullets = LevelJson.Int(e, "bullets", number, source, MinBullets, MaxBullets);
        int targets = LevelJson.Int(e, "targets", number, source, 1, 999);
        return new RiderLevel(number, area, seed, length, checkpoints, ramps, gaps, water, vehicles, platforms, difficulty, timeLimit, bullets, targets);
    }
}
