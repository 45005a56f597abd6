using System.Numerics;

namespace Longshot.Game;
/// <summary>A ring drawn on the ground.</summary>
public sealed record LevelRing(float X, float Z, float Radius);
