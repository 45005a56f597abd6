namespace Longshot.Game.Levels;
/// <summary>
/// A named point on the ground that an enemy or guard walks to;
/// characters name it by its id.
/// </summary>
public sealed record LevelSpot(string Id, float X, float Z);
