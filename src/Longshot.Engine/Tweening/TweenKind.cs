namespace Longshot.Engine.Tweening;

/// <summary>
/// Which property of an object a tween drives: its position, its rotation or its scale.
/// A new tween of a kind takes over from older ones of the same kind on the same axes.
/// </summary>
public enum TweenKind
{
    Move,
    Rotate,
    Scale,
}
