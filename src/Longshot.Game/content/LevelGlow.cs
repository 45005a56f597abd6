using System.Numerics;

namespace Longshot.Game;
/// <summary>A beacon post whose lamp blinks.</summary>
public sealed record LevelGlow(float X, float Z);
