using Longshot.Engine.Core;
using Longshot.Engine.Timing;

namespace Longshot.Game.Screens;
/// <summary>
/// A chain of game-time waits measured from when the previous one was due rather than from the frame it
/// ended in, so a sequence of short steps keeps its pace whatever the frame rate (ten steps of 0.07 s end
/// 0.7 s after the start, give or take one frame). One instance serves one chain.
/// </summary>
/// <remarks>
/// It stands still while the time scale is 0 and allocates nothing per step.
/// </remarks>
internal sealed class PacedWait : IWaitCondition
{
    // Game time adds up frame lengths in single precision; a due time reached to within this is reached.
    private const double Tolerance = 1e-4;

    private readonly Clock _clock;
    private readonly bool _realTime;
    private double _due;

    private PacedWait(Clock clock, bool realTime)
    {
        _clock = clock;
        _realTime = realTime;
        _due = Now;
    }

    /// <summary>A chain whose first wait counts from the current game time.</summary>
    public static PacedWait FromNow() => new(Runtime.Current.Clock, realTime: false);

    /// <summary>A chain on real time, which goes on while the game is frozen.</summary>
    public static PacedWait FromNowRealTime() => new(Runtime.Current.Clock, realTime: true);

    /// <summary>Time (game or real, as the chain counts) at which the current wait ends.</summary>
    public double Due => _due;

    public bool KeepWaiting => Now < _due - Tolerance;

    private double Now => _realTime ? _clock.UnscaledTime : _clock.Time;

    /// <summary>The next wait, <paramref name="seconds"/> after the previous one was due (a bad length waits none).</summary>
    public PacedWait Next(float seconds)
    {
        if (float.IsFinite(seconds) && seconds > 0f)
        {
            _due += seconds;
        }
        else if (!float.IsFinite(seconds))
        {
            Log.Warning($"a wait of {seconds} seconds cannot end; waiting none instead");
        }
        return this;
    }
}
