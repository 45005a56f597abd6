/*
 * Runs the sniper level through three measurements, each returning a process exit code: 0 when the
 * targets are met, 1 when one is missed, and 2 from Shot when there was nothing to shoot. A
 * Session builds the game and loads the scene. Headless and Window then steer it with an
 * AimDriver, whose Frame has to run before the tick or host step that should see the input, while
 * Shot casts its own rays. Session changes process-wide settings such as the network override and
 * the random seed, so sessions must follow one another and not overlap. The median and percentile
 * helpers also serve PathMeasure.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Physics;
using Longshot.Engine.Platform;
using Longshot.Engine.Raylib;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;
using Longshot.Game.Mission;
using Longshot.Game.SceneRegistry;
using Longshot.Shooter;

namespace Longshot.Bench;

/// <summary>
/// The Sniper mission (scene 4) at a chosen level, built through the real campaign wiring with a private
/// save folder and the network reported unreachable:
///   mission-headless  frames a second at the fixed step while the view sways, and the managed bytes
///                     that aiming and firing allocate per frame
///   shot              the cost of a shot: the ray cast from the eye, the damage handler's look-up, the
///                     damage, the death and its spawn
///   mission-window    the real window (1280x720, 4x MSAA, no vsync, full render scale unless told
///                     otherwise): median frames a second and the 99th-percentile frame, with the frame
///                     split into the game tick and the drawing, and beside it in the same window the
///                     floor (see <see cref="FrameFloor"/>) with the triangle count our frame drew
/// </summary>
internal static class MissionMeasure
{
    /// <summary>
    /// Game seconds per headless tick, so 400 warm-up ticks are 8 seconds of play.
    /// </summary>
    private const float Step = 0.02f;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Needs three things for exit code 0: a median of at least 1,000 frames a second, no managed
    /// bytes allocated while aiming and firing, and at least one shot fired in that stretch.
    /// </summary>
    public static int Headless(int level)
    {
        using var session = new Session(level, window: false);
        Runtime runtime = session.Runtime;
        var aim = new AimDriver(runtime);
        // Unmeasured frames let start-up work and first-time compilation finish before the clock
        // runs.
        for (int i = 0; i < 400; i++)
        {
            aim.Frame(i, fire: false);
            runtime.Tick(Step);
        }
        const int rounds = 7, frames = 3000;
        var rates = new double[rounds];
        // Carries on from the warm-up's last frame number, so the pointer drifts on without a jump
        // between stretches.
        int f = 400;
        for (int r = 0; r < rounds; r++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++, f++)
            {
                aim.Frame(f, fire: false);
                runtime.Tick(Step);
            }
            rates[r] = frames / Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        // With seven rounds the median is index 3, so one disturbed round does not decide the
        // result. A median of 2,000 frames/s would print as 0.500 ms per frame.
        Array.Sort(rates);
        double median = rates[rounds / 2];
        bool fast = median >= 1000;
        Console.WriteLine(string.Create(Inv, $"mission level {level}, headless, view swaying: {median:N0} frames/s median of {rounds}x{frames} ({1000 / median:F3} ms/frame)  target >= 1,000 {(fast ? "ok" : "MISSED")}"));

        // Aiming and firing: the view turns every frame and a shot goes into the sky every 20 frames.
        aim.AimHigh = true;
        // Ten shots go off before counting starts, so whatever is allocated on the first shots is
        // not charged to the steady state.
        for (int i = 0; i < 200; i++, f++)
        {
            aim.Frame(f, fire: i % 20 == 0);
            runtime.Tick(Step);
        }
        // The shot count is read outside the two byte readings because it searches the scene, and
        // anything that search allocates must not be counted.
        int shotsBefore = session.Shots;
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        const int allocFrames = 400;
        for (int i = 0; i < allocFrames; i++, f++)
        {
            aim.Frame(f, fire: i % 20 == 0);
            runtime.Tick(Step);
        }
        // The counter covers the calling thread alone, so allocations on worker threads do not
        // show here.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        int shots = session.Shots - shotsBefore;
        bool none = bytes == 0;
        Console.WriteLine(string.Create(Inv, $"aiming and firing: {bytes} B over {allocFrames} frames with {shots} shots ({bytes / (double)allocFrames:F1} B/frame)  target 0 {(none ? "ok" : "MISSED")}"));
        Console.WriteLine("state after: " + session.Describe());
        // Without the shots condition, a run in which no shot went off could pass with 0 bytes and
        // say nothing about firing.
        return fast && none && shots > 0 ? 0 : 1;
    }

    /// <summary>
    /// Shoots at each tagged bottle with a direct ray and damage call, bypassing the input and the
    /// weapon. The timed part is the ray, the component look-up and the damage; the tick that
    /// follows is outside it.
    /// </summary>
    public static int Shot(int level)
    {
        var times = new List<double>();
        var rays = new List<double>();
        int hits = 0, kills = 0, spawned = 0;
        // Bottles are used up by being shot, so each round loads a new session. Round 0 runs the
        // same code but is not recorded, which keeps first-call compilation out of the figures.
        for (int round = 0; round < 6; round++)
        {
            using var session = new Session(level, window: false);
            Runtime runtime = session.Runtime;
            // Five seconds of game time pass before the first shot, so the level has started up
            // and settled.
            for (int i = 0; i < 250; i++)
            {
                runtime.Tick(Step);
            }
            ShooterCamera view = EngineObject.FindObjectOfType<ShooterCamera>()!;
            GameObject[] bottles = GameObject.FindGameObjectsWithTag("bottle");
            foreach (GameObject bottle in bottles)
            {
                int objectsBefore = CountObjects(runtime);
                Vector3 eye = view.Transform.Position;
                Vector3 dir = Vector3.Normalize(bottle.Transform.Position - eye);
                long t0 = Stopwatch.GetTimestamp();
                // The ray may meet something in front of the bottle. That still counts as a hit
                // and is timed, but without a damage handler above the collider there is no damage
                // and no kill.
                bool hit = CurrentPhysics.Raycast(new Ray(eye, dir), out RaycastHit h, 600f, CurrentPhysics.DefaultRaycastLayers, false);
                double rayMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                ShooterDamageHandler? target = hit ? h.Collider!.GetComponentInParent<ShooterDamageHandler>() : null;
                bool kill = false;
                // The target is known to be alive here, so IsDead after the damage means that this
                // shot killed it.
                if (target != null && target.IsActiveAndEnabled && !target.IsDead)
                {
                    target.ApplyDamage(100f, h.Point, dir);
                    kill = target.IsDead;
                }
                // Measured from the same start as rayMs, so the ray's time is contained in this
                // figure and must not be added to it.
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                runtime.Tick(Step);
                if (round > 0)
                {
                    times.Add(ms);
                    rays.Add(rayMs);
                    hits += hit ? 1 : 0;
                    kills += kill ? 1 : 0;
                    // Counted after the tick, and floored at zero because a death can also remove
                    // objects: 50 before and 48 after adds 0, not -2.
                    spawned += Math.Max(0, CountObjects(runtime) - objectsBefore);
                }
            }
        }
        if (times.Count == 0)
        {
            Console.Error.WriteLine("error: the level has no bottles to shoot");
            return 2;
        }
        double[] sorted = times.ToArray();
        Array.Sort(sorted);
        double median = sorted[sorted.Length / 2];
        double worst = sorted[^1];
        bool ok = median < 0.2;
        Console.WriteLine(string.Create(Inv,
            $"shot at level {level} (ray cast from the eye, damage, death with spawn), {times.Count} shots at bottles: median {median * 1000:F1} us, "
            + $"p90 {Percentile(sorted, 0.9) * 1000:F1} us, worst {worst * 1000:F1} us (of it the ray cast: median {Median(rays.ToArray()) * 1000:F1} us); "
            + $"{hits} hits, {kills} kills, {spawned} objects spawned  target median < 200 us {(ok ? "ok" : "MISSED")}"));
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Measures whole host steps in a real window, and interleaves them with the floor mesh and an
    /// empty frame so the three can be compared. Passing needs the frame-rate and p99 targets and
    /// also a ratio to the floor of at most 1.25.
    /// </summary>
    public static int Window(WindowSetup setup)
    {
        int level = setup.Level, frames = setup.Frames;
        using var session = new Session(level, window: true, setup);
        Runtime runtime = session.Runtime;
        RaylibHost host = session.Host!;
        var aim = new AimDriver(runtime);
        long tickStart = 0;
        double tickMs = 0;
        // The two events bracket the tick that runs inside host.Step, so once Step returns, tickMs
        // holds the tick time of that frame.
        runtime.FrameStarting += () => tickStart = Stopwatch.GetTimestamp();
        runtime.FrameFinished += () => tickMs = Stopwatch.GetElapsedTime(tickStart).TotalMilliseconds;
        // The game advances by this fixed amount however long a frame really takes, so a slow
        // machine plays the same sequence as a fast one.
        const float dt = 1f / 60f;
        for (int i = 0; i < 300; i++)
        {
            aim.Frame(i, fire: false);
            host.Step(dt);
        }
        // The floor: as many triangles as our frame drew, in one mesh over the whole view.
        using var floor = new FrameFloor();
        // Uses the statistics of the last warm-up frame, so the warm-up loop has to come before
        // this call.
        floor.Build(host.Statistics.Triangles, Screen.Width, Screen.Height);
        for (int i = 0; i < 30; i++)
        {
            floor.Frame();
            FrameFloor.EmptyFrame();
        }
        var total = new double[frames];
        var tick = new double[frames];
        var floorMs = new double[frames];
        var bare = new double[frames];
        var drawCalls = new double[frames];
        // 600 frames give blocks of 60. A short run of 55 gives blocks of 10, with a last block of
        // 5 cut to size by n.
        int block = Math.Max(10, frames / 10);
        int f = 300;
        // Alternating the three kinds in blocks spreads slow changes in machine speed over all of
        // them, where three long runs in sequence would put the drift on one.
        for (int done = 0; done < frames; done += block)
        {
            int n = Math.Min(block, frames - done);
            for (int i = 0; i < n; i++, f++)
            {
                aim.Frame(f, fire: false);
                long t0 = Stopwatch.GetTimestamp();
                host.Step(dt);
                total[done + i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                tick[done + i] = tickMs;
                drawCalls[done + i] = host.Statistics.DrawCalls;
            }
            for (int i = 0; i < n; i++)
            {
                floorMs[done + i] = floor.Frame();
            }
            for (int i = 0; i < n; i++)
            {
                bare[done + i] = FrameFloor.EmptyFrame();
            }
        }
        double medianMs = Median(total);
        double p99 = Percentile(total, 0.99);
        double fps = 1000.0 / medianMs;
        double floorMedian = Median(floorMs);
        double ratio = medianMs / floorMedian;
        // Both limits matter: a good median can hide stutter, which the 99th percentile shows.
        bool ok = fps >= 60 && p99 < 25;
        bool nearFloor = ratio <= 1.25;
        Console.WriteLine(string.Create(Inv,
            $"mission level {level}, {setup.Describe()}, {frames} frames: median {medianMs:F2} ms ({fps:F1} frames/s), p99 {p99:F2} ms  "
            + $"targets >= 60 frames/s and p99 < 25 ms {(ok ? "ok" : "MISSED")}"));
        // The drawing time is the median frame less the median tick, a difference of two medians
        // and not the median of per-frame differences.
        Console.WriteLine(string.Create(Inv,
            $"  of a median frame: game and engine tick {Median(tick):F2} ms, drawing (scene walk, draw lists, raylib, GPU, present) {medianMs - Median(tick):F2} ms; "
            + $"{Median(drawCalls):F0} draw calls, {host.Statistics.Triangles} triangles, 3D view at {host.DrawnScalePercent} %"));
        Console.WriteLine(string.Create(Inv,
            $"  in the same window, alternating in blocks of {block}: the floor (one {floor.Triangles}-triangle mesh over the whole view, raylib's shader) "
            + $"median {floorMedian:F2} ms, a bare cleared frame {Median(bare):F2} ms"));
        Console.WriteLine(string.Create(Inv,
            $"  mission / floor = {ratio:F2}  target <= 1.25 {(nearFloor ? "ok" : "MISSED")}"));
        return ok && nearFloor ? 0 : 1;
    }

    /// <summary>
    /// Counts each root and its direct children. Deeper descendants are left out, so spawned
    /// figures are counts down to that level.
    /// </summary>
    private static int CountObjects(Runtime runtime)
    {
        int n = 0;
        runtime.ForEachRoot(go => n += 1 + go.Transform.ChildCount);
        return n;
    }

    /// <summary>
    /// For an even count this picks the lower middle value and does not average: with 4 values,
    /// ceil(2) - 1 gives index 1.
    /// </summary>
    internal static double Median(double[] values) => Percentile(values, 0.5);

    /// <summary>Frames a second of <paramref name="frame"/>, the median of <paramref name="rounds"/> runs of <paramref name="frames"/>.</summary>
    internal static double MedianRate(int rounds, int frames, Action frame)
    {
        var rates = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < frames; i++)
            {
                frame();
            }
            rates[r] = frames / Stopwatch.GetElapsedTime(start).TotalSeconds;
        }
        return Median(rates);
    }

    /// <summary>Managed bytes this thread allocates over <paramref name="frames"/> calls of <paramref name="frame"/>.</summary>
    internal static long AllocatedOver(int frames, Action frame)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            frame();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Nearest-rank percentile on a sorted copy, so the caller's array keeps its order. For 600
    /// values and q = 0.99 the index is ceil(594) - 1 = 593, which leaves six values after it. An
    /// empty array throws, because the clamp's upper bound falls below its lower one.
    /// </summary>
    internal static double Percentile(double[] values, double q)
    {
        double[] s = (double[])values.Clone();
        Array.Sort(s);
        return s[Math.Clamp((int)Math.Ceiling(s.Length * q) - 1, 0, s.Length - 1)];
    }

    /// <summary>A mission of the campaign at one level, with its own save folder.</summary>
    internal sealed class Session : IDisposable
    {
        private readonly string _dir;

        /// <summary>
        /// The order matters: the campaign is installed with the temporary folder before the level
        /// preference is written, and the preference is in place before scene 4 loads. The fixed
        /// seed makes the random draws repeat from run to run.
        /// </summary>
        public Session(int level, bool window, WindowSetup? setup = null)
        {
            setup ??= new WindowSetup { Msaa = 4 };
            Log.WriteToConsole = false;
            Network.ReachabilityOverride = static () => false;
            Rand.Seed(12345);
            _dir = Directory.CreateTempSubdirectory("longshot-bench-").FullName;
            Runtime = new Runtime();
            Screen.SetSize(setup.Width, setup.Height);
            Campaigns.Install(Runtime, _dir);
            Preferences.SetInt("currentLevel", level);
            if (window)
            {
                Host = new RaylibHost(Runtime, new WindowOptions
                {
                    Vsync = false,
                    Msaa = setup.Msaa,
                    Width = setup.Width,
                    Height = setup.Height,
                    RenderScale = setup.Scale,
                });
                Runtime.Audio.Output = null;
            }
            Runtime.SceneManager.LoadSceneNow(4);
        }

        public Runtime Runtime { get; }

        public RaylibHost? Host { get; }

        /// <summary>
        /// Searches the scene on each read and gives 0 when there is no weapons component.
        /// </summary>
        public int Shots => EngineObject.FindObjectOfType<ShooterWeapons>()?.ShotsFired ?? 0;

        public string Describe()
        {
            MissionController? c = MissionController.Instance;
            return c == null ? "no mission" : string.Create(Inv, $"level {c.PlayedLevel}, bullets left {c.BulletsLeft}, shots fired {Shots}");
        }

        /// <summary>
        /// Puts the network override back to none and removes the save folder. A folder that cannot
        /// be deleted because of an I/O error is left behind, so that clean-up does not fail a
        /// finished measurement.
        /// </summary>
        public void Dispose()
        {
            Host?.Dispose();
            Network.ReachabilityOverride = null;
            try
            {
                Directory.Delete(_dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Turns the view as a player would: right button held, the pointer drifting in a slow figure; a tap of the left button fires.</summary>
    private sealed class AimDriver
    {
        private readonly InputState _input;
        private bool _fired;

        /// <summary>
        /// Presses the right button once and leaves it down for the life of the session, so the
        /// view stays in its aiming state.
        /// </summary>
        public AimDriver(Runtime runtime)
        {
            _input = runtime.Input;
            _input.SetKey(KeyCode.Mouse1, true);
        }

        /// <summary>Keeps the view above the horizon (shots go into the sky).</summary>
        public bool AimHigh { get; set; }

        /// <summary>
        /// Sets the input for the coming tick. A press made by one call is released at the start of
        /// the next, so a tap lasts one tick.
        /// </summary>
        public void Frame(int frame, bool fire)
        {
            // The pointer swings 120 pixels either side of x = 640 and, unless aiming high, 40
            // either side of y = 360 at twice the rate, a figure of eight that repeats about every
            // 314 frames.
            float a = frame * 0.02f;
            float y = AimHigh ? 200f : 360f + 40f * MathF.Sin(a * 2f);
            _input.SetPointerPosition(new Vector2(640f + 120f * MathF.Sin(a), y));
            if (_fired)
            {
                _input.SetKey(KeyCode.Mouse0, false);
                _fired = false;
            }
            if (fire)
            {
                _input.SetKey(KeyCode.Mouse0, true);
                _fired = true;
            }
        }
    }
}
