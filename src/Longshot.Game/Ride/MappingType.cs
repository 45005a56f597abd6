namespace Longshot.Game.Ride;
/// <summary>Which kind of axis <see cref="TiltCalibration"/> feeds; only a named axis is fed.</summary>
public enum MappingType
{
    NamedAxis = 0,
    MousePositionX = 1,
    MousePositionY = 2,
    MousePositionZ = 3,
}
