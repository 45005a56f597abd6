namespace Longshot.Engine.Tweening;

/// <summary>Which property of an object a tween drives.</summary>
public enum TweenKind
{
    Move,
    Rotate,
    Scale,
}
