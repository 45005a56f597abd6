using System.Diagnostics;
using System.Globalization;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Raylib;
using Longshot.Engine.Timing;
using Longshot.Game.Characters;
using Longshot.Game.Levels;
using Longshot.Game.Mission;
using Longshot.Game.Ride;
using Longshot.Game.SceneRegistry;
using Longshot.Game.Settings;

namespace Longshot.Bench;

/// <summary>
/// The ride mission on a city course with 10 vehicles crossing back and forth, the rider thrown
/// off as a ragdoll, through the real Rider campaign wiring with a private save folder:
///   ride-headless  frames a second at the fixed step and managed bytes per frame
///   ride-window    the real window (1280x720, no vsync; 4x MSAA unless drawn in software or --msaa 0): median frame and p99
///   ghost-headless the same ride with and without the course's best ride as a ghost alongside: the ghost's cost a frame
/// </summary>
internal static class RideMeasure
{
    /// <summary>
    /// Simulated seconds per tick: 50 ticks make one simulated second, however fast they really
    /// run.
    /// </summary>
    private const float Step = 0.02f;
    private const int Vehicles = 10;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>One course: long enough for ten crossings, fast traffic that keeps moving.</summary>
    private static readonly string Course = "{ \"levels\": [ {\"level\": 1, \"area\": 1, \"seed\": 4242, \"length\": 420, \"checkpoints\": 5, "
        + "\"ramps\": 1, \"gaps\": 1, \"water\": 0, \"vehicles\": " + Vehicles + ", \"platforms\": 0, \"difficulty\": 0.9, \"bullets\": 25, \"targets\": 1} ] }";

    public static int Headless()
    {
        using var session = new Session(window: false);
        Runtime runtime = session.Runtime;
        // Lets 4 simulated seconds (200 x 0.02) pass first, which keeps scene start-up and
        // first-call compilation out of the figures.
        for (int i = 0; i < 200; i++)
        {
            runtime.Tick(Step);
        }
        const int rounds = 5, frames = 2000;
        // One delegate serves both measurements and is created before them, so the allocation
        // count is not charged for it.
        Action tick = () => runtime.Tick(Step);
        double median = MissionMeasure.MedianRate(rounds, frames, tick);
        // A time scale other than 1 means the frames no longer simulated a normal ride, so their
        // rate is thrown away instead of being judged.
        if (Time.TimeScale != 1f)
        {
            Console.Error.WriteLine("error: the ride ended or froze during the measurement");
            return 2;
        }
        bool fast = median >= 500;
        Console.WriteLine(string.Create(Inv,
            $"ride with {session.MovingVehicles()} moving vehicles and the ragdoll down, headless: {median:N0} frames/s median of {rounds}x{frames} ({1000 / median:F3} ms/frame)  target >= 500 {(fast ? "ok" : "MISSED")}"));
        const int allocFrames = 600;
        long bytes = MissionMeasure.AllocatedOver(allocFrames, tick);
        // The target is exact: a single byte over all 600 frames counts as a miss.
        bool none = bytes == 0;
        Console.WriteLine(string.Create(Inv, $"  managed allocation: {bytes} B over {allocFrames} frames  target 0 {(none ? "ok" : "MISSED")}"));
        return fast && none ? 0 : 1;
    }

    /// <summary>
    /// The ride headless without a ghost and with one (a kept two-minute best ride along the course), in turns
    /// of 2,000 frames each, the two sessions alive side by side: the difference of the median frame times is
    /// the ghost's cost. Also its managed allocation over 600 frames.
    /// </summary>
    public static int Ghost()
    {
        using var plain = new Session(window: false, ghost: false);
        using var ghosted = new Session(window: false, ghost: true);
        if (EngineObject.FindObjectOfType<RideGhost>() == null)
        {
            Console.Error.WriteLine("error: the ride has no ghost");
            return 2;
        }
        const int rounds = 9, frames = 2000;
        var without = new double[rounds];
        var with = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            without[r] = plain.MsPerFrame(frames);
            with[r] = ghosted.MsPerFrame(frames);
        }
        double off = MissionMeasure.Median(without);
        double on = MissionMeasure.Median(with);
        double cost = on - off;
        bool cheap = cost < 0.1;
        Console.WriteLine(string.Create(Inv,
            $"ride headless, median of {rounds}x{frames} frames: ghost off {off:F4} ms/frame, ghost on {on:F4} ms/frame: the ghost costs {cost * 1000:F1} us a frame  target < 0.1 ms {(cheap ? "ok" : "MISSED")}"));
        long bytes = ghosted.AllocatedOver(600);
        Console.WriteLine(string.Create(Inv, $"  managed allocation with the ghost: {bytes} B over 600 frames  target 0 {(bytes == 0 ? "ok" : "MISSED")}"));
        return cheap && bytes == 0 ? 0 : 1;
    }

    public static int Window(int frames, int msaa)
    {
        using var session = new Session(window: true, msaa);
        RaylibHost host = session.Host!;
        const float dt = 1f / 60f;
        for (int i = 0; i < 200; i++)
        {
            host.Step(dt);
        }
        long tickStart = 0;
        double tickMs = 0;
        // Subscribed after the warm-up. Each finished runtime frame overwrites tickMs, so reading
        // it straight after host.Step gives the simulation's part of that step, while total holds
        // the whole step.
        session.Runtime.FrameStarting += () => tickStart = Stopwatch.GetTimestamp();
        session.Runtime.FrameFinished += () => tickMs = Stopwatch.GetElapsedTime(tickStart).TotalMilliseconds;
        var total = new double[frames];
        var ticks = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step(dt);
            total[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            ticks[i] = tickMs;
        }
        double median = MissionMeasure.Median(total);
        // The verdict rests on the median alone: 12.5 ms gives 80 frames/s and passes, 20 ms gives
        // 50 and misses. The p99 is only printed.
        double fps = 1000.0 / median;
        bool ok = fps >= 60;
        Console.WriteLine(string.Create(Inv,
            $"ride with {session.MovingVehicles()} moving vehicles and the ragdoll down, window 1280x720, {(msaa > 0 ? "4x MSAA" : "no MSAA")}, no vsync, {frames} frames: median {median:F2} ms ({fps:F1} frames/s), "
            + $"p99 {MissionMeasure.Percentile(total, 0.99):F2} ms (tick {MissionMeasure.Median(ticks):F2} ms)  target >= 60 frames/s {(ok ? "ok" : "MISSED")}"));
        return ok ? 0 : 1;
    }

    private sealed class Session : IDisposable
    {
        private readonly string _dir;

        public Session(bool window, int msaa = 4, bool? ghost = null)
        {
            Log.WriteToConsole = false;
            Log.MinimumLevel = LogLevel.Warning;
            var problems = new List<string>();
            Log.AddSink((level, text) => problems.Add(text));
            Network.ReachabilityOverride = static () => false;
            Rand.Seed(12345);
            _dir = Directory.CreateTempSubdirectory("longshot-bench-").FullName;
            Runtime = new Runtime();
            Screen.SetSize(1280, 720);
            Campaigns.Install(Runtime, _dir);
            Campaigns.Activate(Campaigns.Rider);
            RiderLevels.Replace(Course);
            Preferences.SetInt("currentLevel", 1);
            Preferences.SetInt("Level", 1);
            Preferences.SetInt("SwipeUp", 2);
            GameManager.Instance.GunNumber = 1;
            if (window)
            {
                Host = new RaylibHost(Runtime, new WindowOptions { Vsync = false, Msaa = msaa, Width = 1280, Height = 720 });
                Runtime.Audio.Output = null;
            }
            if (ghost is bool withGhost)
            {
                GameSettings.Current = new GameSettings { Ghost = withGhost };
                KeepGhost(_dir);
            }
            Runtime.SceneManager.LoadSceneNow(4);
            for (int i = 0; i < 10; i++)
            {
                Runtime.Tick(Step);
            }
            for (int i = 0; ghost != null && i < 200; i++)
            {
                Runtime.Tick(Step);
            }
            IKControl? rider = EngineObject.FindObjectOfType<IKControl>();
            if (rider == null)
            {
                throw new InvalidOperationException("the ride mission has no rider:\n" + string.Join("\n", problems));
            }
            rider.DisableRagdoll(true);
        }

        public Runtime Runtime { get; }

        public RaylibHost? Host { get; }

        /// <summary>Milliseconds a frame over <paramref name="frames"/> frames of this session (made the current runtime first).</summary>
        public double MsPerFrame(int frames)
        {
            Runtime.MakeCurrent();
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
            {
                Runtime.Tick(Step);
            }
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds / frames;
        }

        public long AllocatedOver(int frames)
        {
            Runtime.MakeCurrent();
            return MissionMeasure.AllocatedOver(frames, () => Runtime.Tick(Step));
        }

        /// <summary>A best ride of course 1 kept as its ghost: two minutes along the road at 12 m/s, swaying a little.</summary>
        private static void KeepGhost(string dir)
        {
            var track = new GhostTrack { RunTimeMs = 120_000 };
            for (int i = 0; i < 120 * GhostTrack.DefaultRate; i++)
            {
                float t = i / (float)GhostTrack.DefaultRate;
                track.Add(new System.Numerics.Vector3(MathF.Sin(t) * 1.5f, 0.6f, -4f - 12f * t), System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, MathF.Sin(t) * 0.1f));
            }
            if (!track.Save(dir, 1))
            {
                throw new InvalidOperationException("the ghost could not be kept in " + dir);
            }
        }

        public int MovingVehicles()
        {
            int n = 0;
            foreach (VehicleSlide car in EngineObject.FindObjectsOfType<VehicleSlide>())
            {
                n += car.IsActiveAndEnabled ? 1 : 0;
            }
            return n;
        }

        public void Dispose()
        {
            Host?.Dispose();
            RiderLevels.Replace(null);
            Network.ReachabilityOverride = null;
            try
            {
                // A folder that cannot be deleted because of an I/O error is left behind, so that
                // cleaning up does not spoil a finished measurement.
                Directory.Delete(_dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
