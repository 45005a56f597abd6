namespace Longshot.Game.Ride;
/// <summary>Which kind of axis <see cref="calibrationInput"/> feeds; only a named axis is fed.</summary>
public enum MappingType
{
    NamedAxis = 0,
    MousePositionX = 1,
    MousePositionY = 2,
    MousePositionZ = 3,
}
