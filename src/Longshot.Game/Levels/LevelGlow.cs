namespace Longshot.Game.Levels;
/// <summary>
/// A beacon post of a level, at (X, Z),
/// whose lamp blinks.
/// </summary>
public sealed record LevelGlow(float X, float Z);
