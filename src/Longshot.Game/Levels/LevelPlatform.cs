namespace Longshot.Game.Levels;
/// <summary>
/// A level whose firing position rides a platform:
/// it slides <see cref="Travel"/> metres sideways and back in <see cref="Seconds"/>.
/// </summary>
public sealed record LevelPlatform(float Travel, float Seconds);
