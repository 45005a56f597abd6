/*
 * Turns the JSON of one level into typed lists and single records, and refuses the level at the
 * first value that breaks a rule. Read makes one reader, runs ReadAll once and hands the reader
 * back only after all checks have passed. ReadAll takes the lists one after another, with Items or
 * Object checking the shape and the Float, Bool, Link and Id helpers the values; characters come
 * last. Ids of the linkable kinds gather in one shared table as they are read, and CheckLinks uses
 * it at the very end, so a link may name an entry that stands later in the data. Errors carry a
 * path such as "characters[3].patrol[1].x" that leads back to the value.
 */
using System.Numerics;
using System.Text.Json;
using Longshot.Game.Mission;

namespace Longshot.Game.Levels;

/// <summary>
/// Reads what a level holds besides its stands: characters with their links (who follows whom, who comes out
/// next), escape zones, spots, bomb plants, racks, the moving firing platform, ledges, the helicopter, beacons
/// and rings. Every id is unique in its level; every link names something of the right kind; a chain has no
/// loop and no character is brought out by two others; every position lies within the view and its distances.
/// </summary>
internal sealed class LevelContentReader
{
    /// <summary>
    /// Counted in characters and inclusive: Id accepts 1 to 24 and refuses 25.
    /// </summary>
    public const int MaxIdLength = 24;

    /// <summary>The most entries of one list of a level (zones, spots, plants, racks, ledges, beacons, rings).</summary>
    public const int MaxItems = 16;

    /// <summary>The most characters a level holds.</summary>
    public const int MaxCharacters = 40;

    /// <summary>The most points of a patrol.</summary>
    public const int MaxPatrolPoints = 16;

    /// <summary>
    /// The names handed to LevelJson.Known for each character entry. A field added to ReadCharacter
    /// belongs here too.
    /// </summary>
    private static readonly string[] CharacterFields =
        { "id", "role", "x", "z", "yaw", "look", "follow", "next", "speed", "lie", "run", "patrol" };

    private static readonly string[] PatrolFields = { "x", "z" };

    /// <summary>
    /// Holds the level's own position, yaw, number and source; it makes the errors and checks
    /// positions. It is not one of the level's spots, which are LevelSpot.
    /// </summary>
    private readonly Spot _at;
    /// <summary>
    /// From id to "zone", "spot", "plant" or "character". One table serves all four, so a zone and
    /// a character cannot share an id. Comparison is ordinal: "a1" and "A1" are two ids. Racks,
    /// ledges, glows, rings, the platform and the helicopter have no id, so no link can name them.
    /// </summary>
    private readonly Dictionary<string, string> _kinds = new(StringComparer.Ordinal);

    private LevelContentReader(Spot at)
    {
        _at = at;
    }

    /// <summary>
    /// In the order of the data: an entry's index here is its index in the JSON list, and
    /// CheckLinks builds its error paths from that. Sorting or skipping entries while reading would
    /// make those paths point at the wrong character.
    /// </summary>
    public List<LevelCharacter> Characters { get; } = new();

    public List<LevelZone> Zones { get; } = new();

    public List<LevelSpot> Spots { get; } = new();

    public List<LevelBombPlant> Plants { get; } = new();

    public List<LevelRack> Racks { get; } = new();

    public List<LevelLedge> Ledges { get; } = new();

    public List<LevelGlow> Glows { get; } = new();

    public List<LevelRing> Rings { get; } = new();

    /// <summary>
    /// Null when the level's data leaves the platform out or gives null.
    /// </summary>
    public LevelPlatform? Platform { get; private set; }

    public LevelHeli? Heli { get; private set; }

    /// <summary>Targets besides the stands' bottles: racks, shootable characters and a shootable helicopter.</summary>
    public int TargetCount { get; private set; }

    /// <summary>
    /// The reader keeps its lists and id table for one level, so each call starts with a new one. A
    /// broken rule throws, and the caller then gets no half-filled reader.
    /// </summary>
    public static LevelContentReader Read(JsonElement level, Spot at)
    {
        var r = new LevelContentReader(at);
        r.ReadAll(level);
        return r;
    }

    private int N => _at.Level;

    private string Src => _at.Source;

    private void ReadAll(JsonElement e)
    {
        foreach ((JsonElement z, string path) in Items(e, "zones", new[] { "id", "x", "z", "width", "depth" }))
        {
            string id = Id(z, path);
            float x = Float(z, "x", path), zz = Float(z, "z", path);
            // The range check takes x and z alone; width and depth are limited separately, to 1 to
            // 30, and are 4 when left out. The path names x even when z puts the point out of
            // range, since the check is on the two together.
            _at.InRange(x, zz, path + ".x", "escape zone", SniperLevels.MinDistance, SniperLevels.MaxDistance + 10f);
            Zones.Add(new LevelZone(id, x, zz, Float(z, "width", path, 1f, 30f, 4f), Float(z, "depth", path, 1f, 30f, 4f)));
        }
        foreach ((JsonElement s, string path) in Items(e, "spots", new[] { "id", "x", "z" }))
        {
            string id = Id(s, path);
            float x = Float(s, "x", path), z = Float(s, "z", path);
            _at.InRange(x, z, path + ".x", "spot", 6f, SniperLevels.MaxDistance);
            Spots.Add(new LevelSpot(id, x, z));
        }
        foreach ((JsonElement p, string path) in Items(e, "plants", new[] { "id", "x", "z" }))
        {
            string id = Id(p, path);
            float x = Float(p, "x", path), z = Float(p, "z", path);
            _at.InRange(x, z, path + ".x", "bomb plant", SniperLevels.MinDistance, SniperLevels.MaxDistance);
            Plants.Add(new LevelBombPlant(id, x, z));
        }
        foreach ((JsonElement k, string path) in Items(e, "racks", new[] { "x", "z", "yaw" }))
        {
            float x = Float(k, "x", path), z = Float(k, "z", path);
            _at.InRange(x, z, path + ".x", "rack", SniperLevels.MinDistance, SniperLevels.MaxDistance);
            Racks.Add(new LevelRack(x, z, Float(k, "yaw", path, -360f, 360f, 0f)));
            // Racks count one target each, whatever their yaw or place.
            TargetCount++;
        }
        foreach ((JsonElement l, string path) in Items(e, "ledges", new[] { "x", "z", "time" }))
        {
            float x = Float(l, "x", path, -8f, 8f), z = Float(l, "z", path, -8f, 8f);
            // Refused only when both distances are under 2.2: (2, 1) is under the deck, while (2,
            // 3) and (2.2, 0) are beside it.
            if (MathF.Abs(x) < 2.2f && MathF.Abs(z) < 2.2f)
            {
                throw _at.Error(path + ".x", "a ledge must lie beside the firing deck (at least 2.2 m out along x or z), not under it");
            }
            Ledges.Add(new LevelLedge(x, z, Float(l, "time", path, 0f, 30f, 1.5f)));
        }
        foreach ((JsonElement g, string path) in Items(e, "glows", new[] { "x", "z" }))
        {
            float x = Float(g, "x", path), z = Float(g, "z", path);
            _at.InRange(x, z, path + ".x", "beacon", 8f, SniperLevels.MaxDistance + 20f);
            Glows.Add(new LevelGlow(x, z));
        }
        foreach ((JsonElement g, string path) in Items(e, "rings", new[] { "x", "z", "radius" }))
        {
            float x = Float(g, "x", path), z = Float(g, "z", path);
            _at.InRange(x, z, path + ".x", "ring", 8f, SniperLevels.MaxDistance + 20f);
            Rings.Add(new LevelRing(x, z, Float(g, "radius", path, 0.5f, 30f)));
        }
        if (Object(e, "platform", new[] { "travel", "time" }) is JsonElement platform)
        {
            // Neither value has a fallback, so a platform that is present must give both.
            Platform = new LevelPlatform(Float(platform, "travel", "platform", 1f, 12f), Float(platform, "time", "platform", 2f, 30f));
        }
        if (Object(e, "heli", new[] { "x", "z", "radius", "height", "shootable" }) is JsonElement heli)
        {
            float x = Float(heli, "x", "heli"), z = Float(heli, "z", "heli");
            float radius = Float(heli, "radius", "heli", 5f, 40f);
            float height = Float(heli, "height", "heli", 8f, 60f);
            // Left out means false: the helicopter then flies without adding to TargetCount.
            bool shootable = Bool(heli, "shootable", "heli");
            // The whole circle stays in view: its nearest and farthest points and its sides.
            _at.InRange(x, z, "heli.x", "helicopter's circle", SniperLevels.MinDistance + radius, SniperLevels.MaxDistance - radius);
            // From the level's position to the circle's centre; the two angles below are measured
            // from there.
            float dx = x - _at.X, dz = z - _at.Z;
            // Half the angle the circle covers as seen from the level's position, in degrees:
            // radius 20 at distance 40 gives asin(0.5) = 30°. The clamp keeps the ratio within
            // what Asin accepts; above 1 it would give NaN, and the comparison below would then be
            // false and let the circle through.
            float off = MathF.Asin(Math.Clamp(radius / MathF.Sqrt(dx * dx + dz * dz), 0f, 1f)) * (180f / MathF.PI);
            // Heading 0 looks along -Z, hence both signs turned round. The level's yaw has to use
            // the same convention for the difference below to mean anything.
            float heading = MathF.Atan2(-dx, -dz) * (180f / MathF.PI);
            // The smallest turn between the two directions, 0 to 180. With heading -170 and yaw
            // 170 the difference is -340; adding 540 gives 200, less 180 gives 20, which is the
            // true turn across the ±180 seam.
            float side = MathF.Abs(((heading - _at.Yaw) % 360f + 540f) % 360f - 180f);
            if (side + off > SniperLevels.MaxViewAngle)
            {
                throw _at.Error("heli.radius", $"the helicopter's circle reaches {side + off:0.#}° to the side; at most {SniperLevels.MaxViewAngle:0}° can be turned to");
            }
            Heli = new LevelHeli(x, z, radius, height, shootable);
            if (shootable)
            {
                TargetCount++;
            }
        }
        foreach ((JsonElement c, string path) in Items(e, "characters", CharacterFields, MaxCharacters))
        {
            Characters.Add(ReadCharacter(c, path));
        }
        // Must stay after the characters' loop: links may point forward in the list, so they can
        // be judged only once all ids and roles are known.
        CheckLinks();
    }

    /// <summary>
    /// Reads one character and checks what can be told from it alone; what its links point at is
    /// left to CheckLinks. Hidden stays false here, because only the other characters' links decide
    /// it.
    /// </summary>
    private LevelCharacter ReadCharacter(JsonElement c, string path)
    {
        string id = Id(c, path);
        string roleText = LevelJson.Text(c, "role", N, Src, path + ".role");
        // TryParse also takes numbers, so "3" would pass as Runner and IsDefined would agree. The
        // int test refuses such text and keeps the data to role names, in upper or lower case.
        if (!Enum.TryParse(roleText, ignoreCase: true, out CharacterRole role) || !Enum.IsDefined(role) || int.TryParse(roleText, out _))
        {
            throw _at.Error(path + ".role", $"'{roleText}' is not a role (killer, person, bystander, runner, companion, guard, enemy, bomber or prisoner)");
        }
        float x = Float(c, "x", path), z = Float(c, "z", path);
        _at.InRange(x, z, path + ".x", "character", SniperLevels.MinDistance, SniperLevels.MaxDistance);
        float yaw = Float(c, "yaw", path, -360f, 360f, 0f);
        string? look = null;
        if (c.TryGetProperty("look", out JsonElement lookValue) && lookValue.ValueKind != JsonValueKind.Null)
        {
            look = LevelJson.Text(c, "look", N, Src, path + ".look");
            if (MissionSceneCharacters.LookNamed(look) == null)
            {
                throw _at.Error(path + ".look", $"'{look}' is not a look (default, villager, prisoner, guard or killer)");
            }
        }
        string? follow = Link(c, "follow", path);
        string? next = Link(c, "next", path);
        // The roles that head for something. A prisoner has its patrol instead, and persons and
        // bystanders go nowhere, so for those three a follow link is an error rather than ignored.
        // A new role that walks to a goal must be added here and in the switch of CheckLinks.
        bool needsFollow = role is CharacterRole.Killer or CharacterRole.Runner or CharacterRole.Companion or CharacterRole.Guard
            or CharacterRole.Enemy or CharacterRole.Bomber;
        if (needsFollow && follow == null)
        {
            throw _at.Error(path + ".follow", $"a {roleText.ToLowerInvariant()} needs 'follow': the id of what it heads for");
        }
        if (!needsFollow && follow != null)
        {
            throw _at.Error(path + ".follow", $"a {roleText.ToLowerInvariant()} follows nothing");
        }
        // Next fires when this character goes down, and these two roles are not shootable, so what
        // they name would stay hidden for good.
        if (next != null && role is CharacterRole.Person or CharacterRole.Bystander)
        {
            throw _at.Error(path + ".next", "only a character that can be shot down brings out a next one");
        }
        float speed = Float(c, "speed", path, 0.5f, 3f, 1.3f);
        // Only the fallback depends on the role: a guard lies 3 seconds unless told otherwise, the
        // rest 0. A value given in the data is kept for any role.
        float lie = Float(c, "lie", path, 0f, 30f, role == CharacterRole.Guard ? 3f : 0f);
        float run = Float(c, "run", path, 0f, 30f, 0f);
        var patrol = new List<Vector2>();
        if (role == CharacterRole.Prisoner)
        {
            // A missing patrol, null, something other than a list and a list of fewer than two
            // points all end in the same error.
            if (!c.TryGetProperty("patrol", out JsonElement points) || points.ValueKind != JsonValueKind.Array || points.GetArrayLength() < 2)
            {
                throw _at.Error(path + ".patrol", "a prisoner needs a patrol of at least two points");
            }
            if (points.GetArrayLength() > MaxPatrolPoints)
            {
                throw _at.Error(path + ".patrol", $"{points.GetArrayLength()} points; a patrol has at most {MaxPatrolPoints}");
            }
            int i = 0;
            foreach (JsonElement p in points.EnumerateArray())
            {
                // Patrol points are not read through Items, so their path and their shape check
                // are made here.
                string at = $"{path}.patrol[{i}]";
                if (p.ValueKind != JsonValueKind.Object)
                {
                    throw _at.Error(at, "each patrol point must be an object with x and z");
                }
                LevelJson.Known(p, at, N, Src, PatrolFields);
                float px = Float(p, "x", at), pz = Float(p, "z", at);
                _at.InRange(px, pz, at + ".x", "patrol point", SniperLevels.MinDistance, SniperLevels.MaxDistance);
                patrol.Add(new Vector2(px, pz));
                i++;
            }
        }
        else if (c.TryGetProperty("patrol", out _))
        {
            // The mere presence of the property is refused, even as null or an empty list. Follow
            // and next differ: there null counts as left out.
            throw _at.Error(path + ".patrol", "only a prisoner walks a patrol");
        }
        var character = new LevelCharacter(id, role, x, z, yaw)
        {
            Look = look,
            Follow = follow,
            Next = next,
            Speed = speed,
            Lie = lie,
            Run = run,
            Patrol = patrol,
        };
        if (character.Shootable)
        {
            // Counts characters that wait hidden as well, since they come out and must be shot
            // later.
            TargetCount++;
        }
        _kinds[id] = "character";
        return character;
    }

    /// <summary>Follow links name the right kind; chains have no loop and bring no character out twice.</summary>
    private void CheckLinks()
    {
        // Holds the records as first read; the copies with Hidden set, made further down, do not
        // reach it. It serves only the first loop, which looks at role and shootability.
        var byId = new Dictionary<string, LevelCharacter>(StringComparer.Ordinal);
        foreach (LevelCharacter c in Characters)
        {
            byId[c.Id] = c;
        }
        // From a character's id to the id of the one that brings it out, the reverse of Next. One
        // entry per key means each character has at most one predecessor, and the walk back below
        // relies on that.
        var brought = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < Characters.Count; i++)
        {
            LevelCharacter c = Characters[i];
            string path = $"characters[{i}]";
            if (c.Follow != null)
            {
                // An id the level does not have leaves kind null, which matches no wanted kind and
                // is worded as "nothing of the level".
                _kinds.TryGetValue(c.Follow, out string? kind);
                // A guard may head for either of two kinds. If its link is neither, it falls to
                // "spot", so the error asks for a spot. Runners and companions take the last case.
                string wanted = c.Role switch
                {
                    CharacterRole.Killer => "person",
                    CharacterRole.Bomber => "plant",
                    CharacterRole.Enemy => "spot",
                    CharacterRole.Guard => kind == "zone" ? "zone" : "spot",
                    _ => "zone",
                };
                // A killer needs more than the right kind: the character it follows must also be a
                // Person. The lookup in byId cannot miss, as it runs only for ids registered as
                // characters.
                bool ok = wanted == "person"
                    ? kind == "character" && byId[c.Follow].Role == CharacterRole.Person
                    : kind == wanted;
                if (!ok)
                {
                    string found = kind == null ? "nothing of the level" : kind == "character" ? "a " + byId[c.Follow].Role.ToString().ToLowerInvariant() : "a " + kind;
                    throw _at.Error(path + ".follow", $"'{c.Follow}' is {found}; a {c.Role.ToString().ToLowerInvariant()} follows a {wanted}");
                }
            }
            if (c.Next != null)
            {
                // Since the one named must be shootable, persons and bystanders are never hidden,
                // and a killer's victim is therefore out from the start.
                if (!byId.TryGetValue(c.Next, out LevelCharacter? next) || !next.Shootable)
                {
                    throw _at.Error(path + ".next", $"'{c.Next}' is not a character of the level that can be shot down");
                }
                // Tested apart from longer loops, so that a self-link gets the plainer message.
                if (c.Next == c.Id)
                {
                    throw _at.Error(path + ".next", "a character cannot bring itself out");
                }
                if (brought.TryGetValue(c.Next, out string? other))
                {
                    throw _at.Error(path + ".next", $"'{c.Next}' is already brought out by '{other}'");
                }
                brought[c.Next] = c.Id;
            }
        }
        // Every chain must start with a character that is out from the start: a loop never does.
        for (int i = 0; i < Characters.Count; i++)
        {
            LevelCharacter c = Characters[i];
            string id = c.Id;
            int steps = 0;
            // Walks back from the character to the start of its chain. Without a loop that takes
            // fewer steps than there are characters, so more steps than characters proves one. For
            // two that name each other: a to b, b to a, a to b is step 3, above 2, and it throws.
            while (brought.TryGetValue(id, out string? before))
            {
                id = before;
                if (++steps > Characters.Count)
                {
                    throw _at.Error($"characters[{i}].next", $"the chain through '{c.Id}' runs in a loop; no one in it ever comes out");
                }
            }
            if (brought.ContainsKey(c.Id))
            {
                // Records do not change, so a copy takes the old one's place. The loop goes by
                // index because a foreach over the list would fail once an entry is replaced.
                Characters[i] = c with { Hidden = true };
            }
        }
    }

    /// <summary>
    /// Null for a link that is left out or null. Whether the id exists is not asked here, as its
    /// owner may not have been read yet.
    /// </summary>
    private string? Link(JsonElement e, string name, string path)
    {
        if (!e.TryGetProperty(name, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        return LevelJson.Text(e, name, N, Src, path + "." + name);
    }

    /// <summary>
    /// Reads, checks and registers the id in one go, so it must be called exactly once per entry: a
    /// second call would find the id already in the table and report it as used twice.
    /// </summary>
    private string Id(JsonElement e, string path)
    {
        string id = LevelJson.Text(e, "id", N, Src, path + ".id");
        if (id.Length == 0 || id.Length > MaxIdLength)
        {
            throw _at.Error(path + ".id", $"an id is 1 to {MaxIdLength} letters and digits");
        }
        foreach (char ch in id)
        {
            if (!char.IsAsciiLetterOrDigit(ch))
            {
                throw _at.Error(path + ".id", $"'{id}' has a character other than letters and digits");
            }
        }
        if (_kinds.ContainsKey(id))
        {
            throw _at.Error(path + ".id", $"'{id}' is used twice in the level");
        }
        // Characters register their kind once read; the others here.
        string kind = path.StartsWith("zones", StringComparison.Ordinal) ? "zone"
            : path.StartsWith("spots", StringComparison.Ordinal) ? "spot"
            : path.StartsWith("plants", StringComparison.Ordinal) ? "plant" : "character";
        // The kind comes from the list name at the start of the path, and anything unknown becomes
        // "character". A new list with ids needs its own case above; otherwise CheckLinks would
        // look its entries up among the characters and fail there.
        _kinds[id] = kind;
        return id;
    }

    /// <summary>
    /// Gives the entries of a list with their paths; a list left out or null gives none. It runs
    /// lazily: the list's type and length are checked when the caller's loop starts, and each entry
    /// only when its turn comes, after the earlier ones have been stored.
    /// </summary>
    private IEnumerable<(JsonElement Item, string Path)> Items(JsonElement e, string name, string[] fields, int max = MaxItems)
    {
        if (!e.TryGetProperty(name, out JsonElement list) || list.ValueKind == JsonValueKind.Null)
        {
            yield break;
        }
        if (list.ValueKind != JsonValueKind.Array)
        {
            throw _at.Error(name, "must be a list");
        }
        if (list.GetArrayLength() > max)
        {
            throw _at.Error(name, $"{list.GetArrayLength()} entries; a level holds at most {max}");
        }
        int i = 0;
        foreach (JsonElement item in list.EnumerateArray())
        {
            string path = $"{name}[{i}]";
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw _at.Error(path, "each entry must be an object");
            }
            LevelJson.Known(item, path, N, Src, fields);
            yield return (item, path);
            i++;
        }
    }

    private JsonElement? Object(JsonElement e, string name, string[] fields)
    {
        if (!e.TryGetProperty(name, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (v.ValueKind != JsonValueKind.Object)
        {
            throw _at.Error(name, "must be an object");
        }
        LevelJson.Known(v, name, N, Src, fields);
        return v;
    }

    /// <summary>
    /// Without a fallback the value is required. With one, a missing or null value gives the
    /// fallback, which is not held against min and max, so callers must pass one that fits. The
    /// default limits of ±200 only bound the number; positions get their real check from InRange.
    /// </summary>
    private float Float(JsonElement e, string name, string path, float min = -200f, float max = 200f, float? fallback = null)
    {
        float v = LevelJson.Float(e, name, path + "." + name, N, Src, min, max, optional: fallback.HasValue);
        // Looks at the JSON again rather than at v, because a value written out in the data must
        // win even if it equals what the helper returns for a missing one.
        if (fallback.HasValue && (!e.TryGetProperty(name, out JsonElement raw) || raw.ValueKind == JsonValueKind.Null))
        {
            return fallback.Value;
        }
        return v;
    }

    /// <summary>
    /// Missing and null read as false. Text such as "true" in quotes is an error and is not
    /// converted.
    /// </summary>
    private bool Bool(JsonElement e, string name, string path)
    {
        if (!e.TryGetProperty(name, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
        {
            return false;
        }
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
        {
            throw _at.Error(path + "." + name, $"must be true or false (got {LevelJson.Shown(v)})");
        }
        return v.GetBoolean();
    }
}
