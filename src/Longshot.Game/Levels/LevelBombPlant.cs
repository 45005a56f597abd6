namespace Longshot.Game.Levels;
/// <summary>
/// A bomb plant of a level, at (X, Z): a spinning device (tag "bombPlant")
/// with a charge (tag "bomb") that must not be shot.
/// </summary>
public sealed record LevelBombPlant(string Id, float X, float Z);
