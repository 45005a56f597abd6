namespace Longshot.Engine.Rendering;

/// <summary>
/// The point of a text block that sits at its object's origin: a corner, an edge's middle or the centre.
/// Set on a <see cref="TextMesh"/>.
/// </summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}
