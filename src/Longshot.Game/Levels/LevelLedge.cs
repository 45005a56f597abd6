namespace Longshot.Game.Levels;
/// <summary>
/// A plank beside the firing position (offset in its frame)
/// that gives way <see cref="Seconds"/> after the player steps on it.
/// </summary>
public sealed record LevelLedge(float X, float Z, float Seconds);
