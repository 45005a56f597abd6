namespace Longshot.Game.Levels;
/// <summary>
/// An escape zone: a box on the ground centred on (X, Z),
/// <see cref="Width"/> along X and <see cref="Depth"/> along Z.
/// </summary>
public sealed record LevelZone(string Id, float X, float Z, float Width, float Depth);
