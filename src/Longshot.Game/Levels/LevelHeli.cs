namespace Longshot.Game.Levels;
/// <summary>
/// A helicopter circling (X, Z) at <see cref="Radius"/> metres, <see cref="Height"/> up;
/// a target when <see cref="Shootable"/>.
/// </summary>
public sealed record LevelHeli(float X, float Z, float Radius, float Height, bool Shootable);
