namespace Longshot.Game.Ride;
/// <summary>
/// Which kind of axis <see cref="TiltCalibration"/> feeds.
/// Only a named axis is fed; the other kinds are left alone.
/// </summary>
public enum MappingType
{
    NamedAxis = 0,
    MousePositionX = 1,
    MousePositionY = 2,
    MousePositionZ = 3,
}
