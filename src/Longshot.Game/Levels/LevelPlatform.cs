namespace Longshot.Game.Levels;
/// <summary>The firing position rides a platform that slides <see cref="Travel"/> metres sideways and back in <see cref="Seconds"/>.</summary>
public sealed record LevelPlatform(float Travel, float Seconds);
