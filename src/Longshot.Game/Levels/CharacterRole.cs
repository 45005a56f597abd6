namespace Longshot.Game.Levels;

/// <summary>
/// What a character of a level does: the role its data names,
/// which decides the tag, movement and behaviours the mission gives it.
/// </summary>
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
