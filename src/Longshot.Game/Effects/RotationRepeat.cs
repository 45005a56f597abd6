namespace Longshot.Game.Effects;

/// <summary>
/// How a <see cref="LoopingTurn"/> repeats its turn once it has reached the end:
/// back and forth or over from the start; <see cref="Linear"/> starts none.
/// </summary>
public enum RotationRepeat
{
    Linear = 0,
    PingPong = 1,
    Loop = 2,
}
