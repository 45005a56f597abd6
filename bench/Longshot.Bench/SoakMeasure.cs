using System.Diagnostics;
using System.Globalization;
using Longshot.Engine.Platform;
using Longshot.Engine.Raylib;

namespace Longshot.Bench;

/// <summary>
/// soak --minutes N: the Sniper screens cycled in the real window (0→1→2→3→4→3→2→1→0, a few frames on
/// each) for N minutes. After every cycle it samples the process's resident memory, the managed heap after
/// a full collection, and what the renderer and sound device hold; it prints the first and last samples and
/// the resident memory's slope after warm-up (the first fifth of the run, at least five cycles), by least
/// squares, per 100 scene changes and per minute. Target: flat within noise, under 1 MB per 100 changes.
/// </summary>
internal static class SoakMeasure
{
    private const float Dt = 1f / 60f;

    /// <summary>Frames drawn on each screen after it first shows (the old scene's resources go after two).</summary>
    private const int FramesPerScreen = 8;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private readonly record struct Sample(int Changes, double Minutes, double RssMb, double ManagedMb, RenderStatistics Stats);

    public static int Run(double minutes)
    {
        using var session = new ScreensMeasure.Session(window: true);
        RaylibHost host = session.Host!;
        var samples = new List<Sample>();
        var clock = Stopwatch.StartNew();
        int changes = 0;
        TimeSpan limit = TimeSpan.FromMinutes(minutes);
        Console.WriteLine(string.Create(Inv, $"soak: cycling the Sniper screens in the window for {minutes} min"));
        while (clock.Elapsed < limit || samples.Count < 3)
        {
            foreach ((int _, int to) in ScreensMeasure.Moves)
            {
                session.Go(to, () => host.Step(Dt), extraFrames: FramesPerScreen);
                changes++;
            }
            var s = new Sample(changes, clock.Elapsed.TotalMinutes, Mb(Environment.WorkingSet), Mb(GC.GetTotalMemory(forceFullCollection: true)), host.Statistics);
            samples.Add(s);
            if (samples.Count <= 3 || samples.Count % 10 == 0)
            {
                Print("cycle " + samples.Count.ToString(Inv), s);
            }
        }
        int warm = Math.Max(5, samples.Count / 5);
        if (samples.Count - warm < 2)
        {
            warm = Math.Max(0, samples.Count - 2);
        }
        List<Sample> steady = samples.GetRange(warm, samples.Count - warm);
        Sample first = steady[0], last = steady[^1];
        double perChange = Slope(steady, static s => s.Changes, static s => s.RssMb);
        double perMinute = Slope(steady, static s => s.Minutes, static s => s.RssMb);
        double managedPerChange = Slope(steady, static s => s.Changes, static s => s.ManagedMb);
        Print("start (after warm-up)", first);
        Print("end", last);
        bool flat = perChange * 100 < 1.0;
        Console.WriteLine(string.Create(Inv,
            $"soak: {changes} scene changes in {clock.Elapsed.TotalMinutes:F1} min; resident memory {first.RssMb:F1} MB -> {last.RssMb:F1} MB, "
            + $"slope {perChange * 100:F2} MB per 100 scene changes ({perMinute:F2} MB/min), managed heap {managedPerChange * 100:F2} MB per 100  "
            + $"target < 1 MB per 100 {(flat ? "ok" : "MISSED")}"));
        return flat ? 0 : 1;
    }

    private static void Print(string what, Sample s) =>
        Console.WriteLine(string.Create(Inv,
            $"  {what}: {s.Changes} changes, {s.Minutes:F1} min, resident {s.RssMb:F1} MB, managed {s.ManagedMb:F1} MB, "
            + $"meshes {s.Stats.Meshes}, textures {s.Stats.Textures}, batches {s.Stats.Batches}, sounds {s.Stats.Sounds}"));

    private static double Mb(long bytes) => bytes / (1024.0 * 1024.0);

    /// <summary>Least-squares slope of y over x.</summary>
    private static double Slope(IReadOnlyList<Sample> samples, Func<Sample, double> x, Func<Sample, double> y)
    {
        double n = samples.Count, sx = 0, sy = 0, sxx = 0, sxy = 0;
        foreach (Sample s in samples)
        {
            double a = x(s), b = y(s);
            sx += a;
            sy += b;
            sxx += a * a;
            sxy += a * b;
        }
        double d = n * sxx - sx * sx;
        return d == 0 ? 0 : (n * sxy - sx * sy) / d;
    }
}
