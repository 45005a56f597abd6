using System.Numerics;

namespace Longshot.Game;

/// <summary>What a character of a level does.</summary>
public enum CharacterRole
{
    /// <summary>Walks up to a protected person with a knife (tag "killer"); must be shot before the stab.</summary>
    Killer,

    /// <summary>A protected person; a knife that reaches them loses the mission. Not a target.</summary>
    Person,

    /// <summary>Stands about and turns to watch the player. Not a target.</summary>
    Bystander,

    /// <summary>A fleeing prisoner (tag "run") running for an escape zone.</summary>
    Runner,

    /// <summary>Flees with a runner (tag "companion"); reaching the zone loses the mission too.</summary>
    Companion,

    /// <summary>Lies down, gets up and runs for its goal: a zone (then it flees, tag "run") or a spot (then it stabs there).</summary>
    Guard,

    /// <summary>Walks to its spot, stops there and attacks: the mission is lost unless it is shot first.</summary>
    Enemy,

    /// <summary>Walks to a bomb plant (tag "bomber") and sets it off unless it is shot first.</summary>
    Bomber,

    /// <summary>Walks a patrol round its points; a target that does no harm.</summary>
    Prisoner,
}

/// <summary>A character of a level, placed on the ground at (X, Z) facing <see cref="Yaw"/>.</summary>
public sealed record LevelCharacter(string Id, CharacterRole Role, float X, float Z, float Yaw)
{
    /// <summary>Colours and build by name ("villager", "prisoner", "guard", "killer", "default"); null: the role's own.</summary>
    public string? Look { get; init; }

    /// <summary>The id of what the character walks or runs to: a person, zone, spot or bomb plant.</summary>
    public string? Follow { get; init; }

    /// <summary>The id of the character that comes out once this one is down.</summary>
    public string? Next { get; init; }

    /// <summary>Walking speed in m/s (runners and guards run at the running speed of their animation).</summary>
    public float Speed { get; init; }

    /// <summary>A guard's seconds lying down; a runner's seconds standing before it runs.</summary>
    public float Lie { get; init; }

    /// <summary>A guard's seconds of running before it drops flat again (0: it runs for good once up).</summary>
    public float Run { get; init; }

    /// <summary>A prisoner's patrol points (x, z).</summary>
    public IReadOnlyList<Vector2> Patrol { get; init; } = Array.Empty<Vector2>();

    /// <summary>Set for a character that another one's <see cref="Next"/> names: it waits hidden until then.</summary>
    public bool Hidden { get; init; }

    /// <summary>Whether a shot brings the character down and counts as a target.</summary>
    public bool Shootable => Role is not (CharacterRole.Person or CharacterRole.Bystander);
}

/// <summary>An escape zone: a box on the ground, <see cref="Width"/> along X and <see cref="Depth"/> along Z.</summary>
public sealed record LevelZone(string Id, float X, float Z, float Width, float Depth);

/// <summary>A named point on the ground an enemy or guard walks to.</summary>
public sealed record LevelSpot(string Id, float X, float Z);

/// <summary>A bomb plant: a spinning device (tag "bombPlant") with a charge (tag "bomb") that must not be shot.</summary>
public sealed record LevelBombPlant(string Id, float X, float Z);

/// <summary>A rack of two bottles of which one shows at a time, changing every few seconds; one target.</summary>
public sealed record LevelRack(float X, float Z, float Yaw);

/// <summary>The firing position rides a platform that slides <see cref="Travel"/> metres sideways and back in <see cref="Seconds"/>.</summary>
public sealed record LevelPlatform(float Travel, float Seconds);

/// <summary>A plank beside the firing position (offset in its frame) that gives way <see cref="Seconds"/> after the player steps on it.</summary>
public sealed record LevelLedge(float X, float Z, float Seconds);

/// <summary>A helicopter circling (X, Z) at <see cref="Radius"/> metres, <see cref="Height"/> up; a target when <see cref="Shootable"/>.</summary>
public sealed record LevelHeli(float X, float Z, float Radius, float Height, bool Shootable);

/// <summary>A beacon post whose lamp blinks.</summary>
public sealed record LevelGlow(float X, float Z);

/// <summary>A ring drawn on the ground.</summary>
public sealed record LevelRing(float X, float Z, float Radius);
