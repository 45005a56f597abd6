namespace Longshot.Game.Levels;
/// <summary>A beacon post whose lamp blinks.</summary>
public sealed record LevelGlow(float X, float Z);
