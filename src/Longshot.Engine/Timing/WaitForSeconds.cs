namespace Longshot.Engine.Timing;

/// <summary>
/// Waits the given seconds of game time (stands still while the time scale is 0).
/// Yielded from a timed sequence.
/// </summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
