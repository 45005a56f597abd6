namespace Longshot.Game.Levels;
/// <summary>A named point on the ground an enemy or guard walks to.</summary>
public sealed record LevelSpot(string Id, float X, float Z);
