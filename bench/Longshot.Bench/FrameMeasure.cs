/*
 * Measures how fast scenes tick without a window and whether ticking them allocates. Run builds a
 * fresh scene for each measurement and passes it to Rate or Allocation, which both warm it up
 * through the private Run overload before reading a clock or the allocation counter. Their
 * verdicts are gathered into one flag that decides the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using Longshot.Engine.Core;

namespace Longshot.Bench;

/// <summary>
/// Headless frame rate and steady-state allocation, measured directly: warm up, then time many frames
/// (median of several rounds) and count the managed bytes the frames allocate on this thread.
/// </summary>
internal static class FrameMeasure
{
    /// <summary>
    /// Spent before each measurement, so that first-use work such as compiling methods and growing
    /// buffers stays out of the figures.
    /// </summary>
    private const int WarmupFrames = 3000;
    /// <summary>
    /// Odd, so the sorted rates have a true middle one, at index 3.
    /// </summary>
    private const int Rounds = 7;

    public static int Run()
    {
        Log.WriteToConsole = false;
        bool ok = true;
        Console.WriteLine("headless frames (each frame one 0.02 s fixed step), Release build expected");

        // The &= operator does not short-circuit, so later measurements still run after a miss.
        ok &= Rate("empty scene", BenchScenes.Empty(), 20_000, 100_000);
        ok &= Rate("1,000 objects, one per-frame behaviour each", BenchScenes.Objects(1000), 2_000, 20_000);
        // A target of 0 makes this a report only: no goal is printed and the result is not
        // gathered.
        Rate("1,000 objects turning their transforms", BenchScenes.Objects(1000, turning: true), 0, 10_000);
        Rate("interface scene", BenchScenes.Interface(), 0, 20_000);

        Console.WriteLine("managed bytes allocated per frame in steady state (target 0)");
        ok &= Allocation("empty scene", BenchScenes.Empty());
        ok &= Allocation("1,000 objects", BenchScenes.Objects(1000));
        ok &= Allocation("1,000 objects turning", BenchScenes.Objects(1000, turning: true));
        Runtime ui = BenchScenes.Interface();
        ok &= Allocation("interface: 3 canvases, GUI pass, sequences, delayed calls, sound, finger drag", ui);
        Console.WriteLine("  (interface scene: " + BenchScenes.DescribeInterface(ui) + ")");

        Runtime restarting = BenchScenes.Restarting();
        Run(restarting, WarmupFrames);
        // The division by 10,000 below takes each tick as one restart. The figure is shown without
        // affecting the verdict.
        long start = GC.GetAllocatedBytesForCurrentThread();
        Run(restarting, 10_000);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  a sequence that starts a fresh copy of itself: {(GC.GetAllocatedBytesForCurrentThread() - start) / 10_000.0:F0} B per restart (the new sequence object)"));

        Console.WriteLine(ok ? "all targets met" : "TARGETS MISSED");
        return ok ? 0 : 1;
    }

    private static bool Rate(string name, Runtime runtime, double target, int framesPerRound)
    {
        Run(runtime, WarmupFrames);
        var rates = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            long start = Stopwatch.GetTimestamp();
            Run(runtime, framesPerRound);
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            rates[r] = framesPerRound / seconds;
        }
        Array.Sort(rates);
        double median = rates[Rounds / 2];
        bool met = median >= target;
        string goal = target > 0 ? string.Create(CultureInfo.InvariantCulture, $"  (target >= {target:N0}) {(met ? "ok" : "MISSED")}") : string.Empty;
        // Microseconds are the inverse of the rate: 20,000 frames/s prints as 50.00 us.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name,-46} {median,12:N0} frames/s  {1e6 / median,8:F2} us/frame{goal}"));
        return met;
    }

    private static bool Allocation(string name, Runtime runtime)
    {
        const int frames = 20_000;
        Run(runtime, WarmupFrames);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(runtime, frames);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Called after the counter is read, so anything it allocates is not charged to the frames.
        runtime.MakeCurrent();
        double perFrame = bytes / (double)frames;
        // Judged on the raw total, not the rounded average: 24 bytes over 20,000 frames prints as
        // 0.00 but still misses.
        bool met = bytes == 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {name,-78} {perFrame,8:F2} B/frame ({bytes:N0} B over {frames:N0} frames) {(met ? "ok" : "MISSED")}"));
        return met;
    }

    private static void Run(Runtime runtime, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            runtime.Tick(BenchScenes.Step);
        }
    }
}
