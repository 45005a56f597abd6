namespace Longshot.Game.Levels;
/// <summary>A ring drawn on the ground.</summary>
public sealed record LevelRing(float X, float Z, float Radius);
