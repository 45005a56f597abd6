namespace Longshot.Game.Effects;

/// <summary>How a <see cref="LoopingTurn"/> repeats its turn; <see cref="Linear"/> starts none.</summary>
public enum RotationRepeat
{
    Linear = 0,
    PingPong = 1,
    Loop = 2,
}
