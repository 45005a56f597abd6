using Longshot.Engine.Core;

namespace Longshot.Engine.Timing;

/// <summary>
/// Static access to the clocks of the running game, for code that has no runtime at hand.
/// Delta times are in seconds; game time stands still at time scale 0, unscaled time does not.
/// </summary>
public static class Time
{
    private static Clock C => Runtime.Current.Clock;

    public static float DeltaTime => C.DeltaTime;

    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;

    public static float FixedDeltaTime
    {
        get => C.FixedDeltaTime;
        set => C.FixedDeltaTime = value;
    }

    public static float GameTime => (float)C.Time;

    public static float UnscaledTime => (float)C.UnscaledTime;

    public static float RealtimeSinceStartup => (float)C.UnscaledTime;

    public static int FrameCount => C.FrameCount;

    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }
}
