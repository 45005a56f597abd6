namespace Longshot.Game.Levels;
/// <summary>
/// A rack of two bottles of which one shows at a time, changing every few seconds;
/// it counts as one target.
/// </summary>
public sealed record LevelRack(float X, float Z, float Yaw);
