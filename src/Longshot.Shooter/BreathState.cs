namespace Longshot.Shooter;

/// <summary>
/// What the shooter's breath is doing: ready to hold, held, or getting its air back after a hold.
/// Read from <see cref="ScopeSway.State"/>.
/// </summary>
public enum BreathState
{
    /// <summary>Breathing normally; the breath can be held.</summary>
    Ready,

    /// <summary>Held: the view is steady while the air lasts.</summary>
    Holding,

    /// <summary>Getting the breath back after a hold: the view sways more until the air is full again.</summary>
    Recovering,
}
