namespace Longshot.Shooter;

/// <summary>
/// How a shot flies: a hit-scan ray that lands at once, or a bullet stepped under gravity and wind.
/// Chosen in <see cref="ShooterSettings.ShotMode"/>.
/// </summary>
public enum ShotMode
{
    /// <summary>An instant ray from the centre of the view: no drop, no wind, no sway.</summary>
    Classic = 0,

    /// <summary>
    /// A bullet with the gun's muzzle velocity, falling and drifting with the wind on its way; the scoped view
    /// sways, and holding the breath steadies it for a while.
    /// </summary>
    Marksman = 1,
}
