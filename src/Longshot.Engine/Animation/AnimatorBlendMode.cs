namespace Longshot.Engine.Animation;

/// <summary>
/// How a layer combines with the layers below it: its pose replaces theirs (by the layer's weight) or is
/// added
/// on top. Set per layer through <see cref="AnimatorLayer.BlendMode"/>.
/// </summary>
public enum AnimatorBlendMode
{
    /// <summary>The layer's pose replaces the joints it moves, mixed in by the layer weight.</summary>
    Override,
    /// <summary>The layer's difference from the rest pose is added on top, scaled by the layer weight.</summary>
    Additive,
}
