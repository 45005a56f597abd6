using Longshot.Engine.Animation;

namespace Longshot.Game.Characters;

/// <summary>
/// How <see cref="CharacterKit.Build"/> makes a character.
/// The defaults make one that a shot brings down; a level's role data changes the rest.
/// </summary>
public sealed record CharacterOptions
{
    public static CharacterOptions Default { get; } = new();

    /// <summary>Colours and build (<see cref="HumanoidLook.Default"/> when null).</summary>
    public HumanoidLook? Look { get; init; }

    /// <summary>The state machine (a fresh <see cref="HumanoidClips.DefaultController"/> when null).</summary>
    public AnimatorController? Controller { get; init; }

    /// <summary>Gives the character a damageable part tagged "bottle": shooting it down counts as a target.</summary>
    public bool Shootable { get; init; } = true;

    /// <summary>Health of the damageable part; the default falls to any gun's shot.</summary>
    public float Health { get; init; } = 50f;

    /// <summary>Gives the character a threat level and the bar over its head that shows it.</summary>
    public bool Threat { get; init; } = true;

    /// <summary>Seconds between the death and the character leaving the scene.</summary>
    public float DeathDelay { get; init; } = CharacterDeath.DefaultDelay;

    /// <summary>What the damageable part leaves when it dies (a small dark-red burst when null).</summary>
    public Engine.Core.GameObject? DeathSpawn { get; init; }
}
