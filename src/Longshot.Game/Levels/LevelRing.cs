namespace Longshot.Game.Levels;
/// <summary>
/// A ring drawn on the ground of a level,
/// centred on (X, Z) with the given radius in metres.
/// </summary>
public sealed record LevelRing(float X, float Z, float Radius);
