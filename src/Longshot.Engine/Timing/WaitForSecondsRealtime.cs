namespace Longshot.Engine.Timing;

/// <summary>
/// Waits the given seconds of unscaled time (goes on while the game is frozen).
/// Yielded from a timed sequence, for menus and pauses.
/// </summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;

    public float Seconds { get; }
}
