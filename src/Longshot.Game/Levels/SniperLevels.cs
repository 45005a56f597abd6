using System.Text.Json;
using Longshot.Game.Mission;

namespace Longshot.Game.Levels;

/// <summary>
/// The levels of the Sniper campaign's area 1, read from <c>content/levels.sniper.json</c> (compiled into
/// the game) and checked as they are read: levels numbered 1, 2, 3 … in order, a bullet budget that every
/// gun's clip fits in, a target number equal to the bottles placed, stands of a known kind within their
/// capacity and between <see cref="MinDistance"/> and <see cref="MaxDistance"/> metres of the firing position.
/// </summary>
public static class SniperLevels
{
    public const string FileName = "levels.sniper.json";

    /// <summary>Nearest and farthest a stand may be from the firing position, in metres.</summary>
    public const float MinDistance = 20f;

    public const float MaxDistance = 120f;

    /// <summary>The smallest budget: the largest gun clip (every gun must start with a full clip).</summary>
    public const int MinBullets = 20;

    public const int MaxBullets = 200;

    public const int MaxBombsPerStand = 2;

    public const int LevelsPerArea = 10;

    /// <summary>How far (degrees) anything of a level may lie to either side of the firing position's facing.</summary>
    public const float MaxViewAngle = 65f;

    /// <summary>The most stands a level holds.</summary>
    public const int MaxStands = 12;

    /// <summary>The longest briefing, in characters.</summary>
    public const int MaxBriefLength = 300;

    private static readonly string[] LevelFields =
    {
        "level", "brief", "bullets", "targets", "player", "stands", "zones", "spots", "plants", "racks", "ledges", "glows",
        "rings", "platform", "heli", "characters",
    };

    private static readonly string[] PointFields = { "x", "z", "yaw" };

    private static readonly string[] StandFields = { "kind", "x", "z", "yaw", "bottles", "bombs" };

    /// <summary>The campaign's levels: the level folder's file or the built-in one.</summary>
    public static LevelSet<SniperLevel> Set { get; } = new(FileName, MissionSceneAreas.AreaCount * LevelsPerArea, ReadLevel);

    /// <summary>The levels in play; read and checked once. Throws <see cref="LevelDataException"/> when the built-in file is broken.</summary>
    public static IReadOnlyList<SniperLevel> All => Set.All;

    /// <summary>Reads <paramref name="json"/> in place of the level files from now on (null: the files again).</summary>
    internal static void Replace(string? json) => Set.Replace(json);

    /// <summary>Reads the compiled-in level file.</summary>
    public static IReadOnlyList<SniperLevel> Load() => Set.Load();

    /// <summary>Reads and checks level data, throwing the first error; <paramref name="source"/> names it in errors.</summary>
    public static IReadOnlyList<SniperLevel> Parse(string json, string source) => Set.Parse(json, source);

    private static SniperLevel ReadLevel(JsonElement e, int expected, string source)
    {
        // Until the number itself is read, errors name the level by its place in the list.
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new LevelDataException(source, expected, "(level)", "each level must be an object");
        }
        LevelJson.Known(e, string.Empty, expected, source, LevelFields);
        int number = LevelJson.Int(e, "level", expected, source, 1, 1000);
        if (number != expected)
        {
            throw new LevelDataException(source, expected, "level", $"levels must be numbered 1, 2, 3 … in order; found {number} in place {expected}");
        }
        string brief = LevelJson.Text(e, "brief", number, source, maxLength: MaxBriefLength);
        int bullets = LevelJson.Int(e, "bullets", number, source, MinBullets, MaxBullets);
        int targets = LevelJson.Int(e, "targets", number, source, 1, 60);
        if (!e.TryGetProperty("player", out JsonElement player) || player.ValueKind != JsonValueKind.Object)
        {
            throw new LevelDataException(source, number, "player", "missing; it must be an object with x, z and yaw");
        }
        LevelJson.Known(player, "player", number, source, PointFields);
        float px = LevelJson.Float(player, "x", "player.x", number, source, -150f, 150f);
        float pz = LevelJson.Float(player, "z", "player.z", number, source, -150f, 150f);
        float pyaw = LevelJson.Float(player, "yaw", "player.yaw", number, source, -360f, 360f);
        var at0 = new Spot(px, pz, pyaw, number, source);
        var list = new List<LevelStand>();
        int bottles = 0;
        if (e.TryGetProperty("stands", out JsonElement stands) && stands.ValueKind != JsonValueKind.Null)
        {
            if (stands.ValueKind != JsonValueKind.Array)
            {
                throw new LevelDataException(source, number, "stands", "must be a list of stands");
            }
            if (stands.GetArrayLength() > MaxStands)
            {
                throw new LevelDataException(source, number, "stands", $"{stands.GetArrayLength()} stands; a level holds at most {MaxStands}");
            }
            int i = 0;
            foreach (JsonElement s in stands.EnumerateArray())
            {
                string at = $"stands[{i}]";
                if (s.ValueKind != JsonValueKind.Object)
                {
                    throw new LevelDataException(source, number, at, "each stand must be an object");
                }
                LevelJson.Known(s, at, number, source, StandFields);
                string kindText = LevelJson.Text(s, "kind", number, source, at + ".kind");
                if (!Enum.TryParse(kindText, ignoreCase: true, out StandKind kind) || !Enum.IsDefined(kind) || int.TryParse(kindText, out _))
                {
                    throw new LevelDataException(source, number, at + ".kind", $"'{kindText}' is not a stand kind (table, shelf, crate or fence)");
                }
                float x = LevelJson.Float(s, "x", at + ".x", number, source, -200f, 200f);
                float z = LevelJson.Float(s, "z", at + ".z", number, source, -200f, 200f);
                float yaw = LevelJson.Float(s, "yaw", at + ".yaw", number, source, -360f, 360f, optional: true);
                int capacity = LevelStand.Capacity(kind);
                int b = LevelJson.Int(s, "bottles", number, source, 0, capacity, at + ".bottles");
                int bombs = LevelJson.Int(s, "bombs", number, source, 0, MaxBombsPerStand, at + ".bombs", optional: true);
                at0.InRange(x, z, at + ".x", "stand", MinDistance, MaxDistance);
                bottles += b;
                list.Add(new LevelStand(kind, x, z, yaw, b, bombs));
                i++;
            }
        }
        LevelContentReader content = LevelContentReader.Read(e, at0);
        int total = bottles + content.TargetCount;
        if (total == 0)
        {
            throw new LevelDataException(source, number, "stands", "the level has nothing to shoot: no stand with bottles, no rack and no character to bring down");
        }
        if (total != targets)
        {
            throw new LevelDataException(source, number, "targets",
                $"{targets} targets but the level holds {total} ({bottles} bottles on stands, {content.Racks.Count} racks, {content.TargetCount - content.Racks.Count} other targets); they must match");
        }
        return new SniperLevel(number, brief, bullets, targets, px, pz, pyaw, list)
        {
            Characters = content.Characters,
            Zones = content.Zones,
            Spots = content.Spots,
            Plants = content.Plants,
            Racks = content.Racks,
            Platform = content.Platform,
            Ledges = content.Ledges,
            Heli = content.Heli,
            Glows = content.Glows,
            Rings = content.Rings,
        };
    }

    /// <summary>The levels in play, or (when the built-in file is broken) an empty list, the reason logged and given back.</summary>
    public static IReadOnlyList<SniperLevel> TryAll(out string? error) => Set.TryAll(out error);
}
