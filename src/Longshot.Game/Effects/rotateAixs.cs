namespace Longshot.Game.Effects;

/// <summary>The axis a <see cref="tweenRotateHandler"/> turns its object about.</summary>
public enum rotateAixs
{
    x = 0,
    y = 1,
    z = 2,
}
