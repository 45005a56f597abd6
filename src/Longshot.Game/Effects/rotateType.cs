namespace Longshot.Game.Effects;

/// <summary>How a <see cref="tweenRotateHandler"/> repeats its turn; <see cref="linear"/> starts none.</summary>
public enum rotateType
{
    linear = 0,
    pingpong = 1,
    loop = 2,
}
