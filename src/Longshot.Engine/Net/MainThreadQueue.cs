using System.Collections.Concurrent;
using Longshot.Engine.Core;

namespace Longshot.Engine.Net;

/// <summary>
/// Work handed back to the main thread by background operations (HTTP downloads and the like). Any thread may
/// <see cref="Post"/>; the runtime runs what was posted once a frame, at the start of the frame, before input
/// and behaviours, so continuations see a consistent world and touch it without locks. Draining an empty
/// queue allocates nothing.
/// </summary>
/// <remarks>
/// <para>
/// Operations that will post later say so with <see cref="BeginWork"/> and post with
/// <see cref="PostWork"/>; <see cref="InFlight"/> counts those still running off the main thread.
/// </para>
/// <para>
/// A drain also keeps to a time budget (<see cref="DrainBudget"/>): once the items it ran took that long,
/// the rest wait for the next frame. The first item always runs, so the queue keeps moving.
/// </para>
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1711", Justification = "It is a queue: work is posted from any thread and run in order on the main thread.")]
public sealed class MainThreadQueue
{
    /// <summary>Most items one drain runs; the rest wait for the next frame, so a flood cannot stall one.</summary>
    public const int MaxPerDrain = 256;

    private readonly ConcurrentQueue<Action> _queue = new();
    private long _budgetTicks = System.Diagnostics.Stopwatch.Frequency * 4 / 1000;
    private readonly object _gate = new();
    private int _inFlight;

    /// <summary>Operations that announced themselves and have not posted back yet.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);

    /// <summary>Longest one drain goes on running items (4 ms unless set); zero runs one item a drain.</summary>
    public TimeSpan DrainBudget
    {
        get => TimeSpan.FromSeconds((double)_budgetTicks / System.Diagnostics.Stopwatch.Frequency);
        set => _budgetTicks = Math.Max(0L, (long)(value.TotalSeconds * System.Diagnostics.Stopwatch.Frequency));
    }

    /// <summary>Items waiting for the next drain.</summary>
    public int Waiting => _queue.Count;

    /// <summary>Queues <paramref name="work"/> to run on the main thread at the next drain.</summary>
    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);
    }

    /// <summary>Announces an operation that will post back once with <see cref="PostWork"/>.</summary>
    public void BeginWork() => Interlocked.Increment(ref _inFlight);

    /// <summary>Posts the result of an operation announced with <see cref="BeginWork"/>.</summary>
    public void PostWork(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        _queue.Enqueue(work);
        lock (_gate)
        {
            _inFlight--;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>
    /// Blocks the calling thread until no announced operation is running off the main thread, or the
    /// timeout passes (headless runs that must not let game time run ahead of real I/O).
    /// </summary>
    /// <returns>True when nothing is in flight any more.</returns>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        long deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while (_inFlight > 0)
            {
                long left = deadline - Environment.TickCount64;
                if (left <= 0)
                {
                    return false;
                }
                Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
            }
            return true;
        }
    }

    /// <summary>
    /// Runs the posted items, oldest first, until the queue is empty, <see cref="MaxPerDrain"/> ran or the
    /// drain's time budget is spent; an item that throws is logged and the rest still run.
    /// </summary>
    /// <returns>The number of items run.</returns>
    public int Drain()
    {
        int ran = 0;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (ran < MaxPerDrain && (ran == 0 || System.Diagnostics.Stopwatch.GetTimestamp() - start < _budgetTicks)
            && _queue.TryDequeue(out Action? work))
        {
            ran++;
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Error($"main-thread continuation failed: {e}");
            }
        }
        return ran;
    }
}
