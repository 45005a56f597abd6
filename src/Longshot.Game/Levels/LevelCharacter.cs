using System.Numerics;

namespace Longshot.Game.Levels;
/// <summary>
/// A character of a level, placed on the ground at (X, Z) facing <see cref="Yaw"/>,
/// with the role it plays and the links to the others that its level data gives it.
/// </summary>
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
