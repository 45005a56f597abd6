namespace Longshot.Game.Effects;

/// <summary>
/// The axis a <see cref="LoopingTurn"/> turns its object about,
/// one of the object's local axes.
/// </summary>
public enum RotationAxis
{
    X = 0,
    Y = 1,
    Z = 2,
}
