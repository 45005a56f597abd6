namespace Longshot.Engine.Core;

/// <summary>
/// Which frame a move or turn is expressed in: the world's axes, or the object's own.
/// Passed to the transform's <c>Translate</c> and <c>Rotate</c>.
/// </summary>
public enum Space
{
    World,
    Self,
}
