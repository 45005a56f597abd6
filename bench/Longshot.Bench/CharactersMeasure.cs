using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Longshot.Engine.Animation;
using Longshot.Engine.Core;
using Longshot.Engine.Navigation;
using Longshot.Engine.Raylib;
using Longshot.Engine.Timing;
using Longshot.Game.Characters;
using Longshot.Game.Mission;

namespace Longshot.Bench;

/// <summary>
/// A prison-yard mission (level 22) with 30 walking characters: the level's own patrolling prisoner and 29
/// more patrolling its posts, each with an agent on the level's navigation mesh and an animated rig.
///   characters-headless  frames a second at the fixed step, managed bytes per frame, and a path query
///                        across the level's mesh
///   characters-window    the real window (1280x720, 4x MSAA, no vsync): median frame and p99
///   crowd                the headless tick with 30, 100 and 300 walkers, each count measured in turn over five
///                        rounds of one run (after one more to warm up), and the 300/30 ratio (linear growth keeps
///                        it near 10)
/// </summary>
internal static class CharactersMeasure
{
    private const float Step = 0.02f;
    private const int Level = 22;
    private const int Walkers = 30;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static int Headless()
    {
        using var session = new MissionMeasure.Session(Level, window: false);
        Runtime runtime = session.Runtime;
        int walking = Populate(runtime, () => runtime.Tick(Step), Walkers);
        for (int i = 0; i < 300; i++)
        {
            runtime.Tick(Step);
        }
        const int rounds = 5, frames = 2000;
        Action tick = () => runtime.Tick(Step);
        double median = MissionMeasure.MedianRate(rounds, frames, tick);
        if (Time.TimeScale != 1f || MissionController.Instance is { IsLost: true } or { IsWon: true })
        {
            Console.Error.WriteLine("error: the mission ended or froze during the measurement; the figure would not show walking characters");
            return 2;
        }
        bool fast = median >= 500;
        Console.WriteLine(string.Create(Inv,
            $"level {Level} with {walking} walking characters, headless: {median:N0} frames/s median of {rounds}x{frames} ({1000 / median:F3} ms/frame)  target >= 500 {(fast ? "ok" : "MISSED")}"));

        const int allocFrames = 600;
        long bytes = MissionMeasure.AllocatedOver(allocFrames, tick);
        bool none = bytes == 0;
        Console.WriteLine(string.Create(Inv, $"  managed allocation: {bytes} B over {allocFrames} frames  target 0 {(none ? "ok" : "MISSED")}"));

        NavMesh? mesh = NavMesh.Active;
        bool quick = false;
        if (mesh == null)
        {
            Console.WriteLine("  no navigation mesh in the level");
        }
        else
        {
            Vector3 a = mesh.Origin + new Vector3(mesh.CellSize, 0f, mesh.CellSize);
            Vector3 b = mesh.Origin + new Vector3((mesh.Width - 2) * mesh.CellSize, 0f, (mesh.Depth - 2) * mesh.CellSize);
            mesh.SamplePosition(a, 20f, out a);
            mesh.SamplePosition(b, 20f, out b);
            var path = new NavPath();
            var times = new double[200];
            for (int i = 0; i < times.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                mesh.CalculatePath(i % 2 == 0 ? a : b, i % 2 == 0 ? b : a, path);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            double q = MissionMeasure.Median(times);
            quick = q < 1.0;
            Console.WriteLine(string.Create(Inv,
                $"  path query corner to corner of the level's mesh ({mesh.Width}x{mesh.Depth} cells of {mesh.CellSize} m, {path.Length:F0} m, {path.Status}): median {q * 1000:F0} us, worst {times.Max() * 1000:F0} us  target < 1 ms {(quick ? "ok" : "MISSED")}"));
        }
        return fast && none && quick ? 0 : 1;
    }

    public static int Window(int frames)
    {
        using var session = new MissionMeasure.Session(Level, window: true);
        RaylibHost host = session.Host!;
        const float dt = 1f / 60f;
        int walking = Populate(session.Runtime, () => host.Step(dt), Walkers);
        for (int i = 0; i < 300; i++)
        {
            host.Step(dt);
        }
        var total = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step(dt);
            total[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double median = MissionMeasure.Median(total);
        double fps = 1000.0 / median;
        bool ok = fps >= 60;
        Console.WriteLine(string.Create(Inv,
            $"level {Level} with {walking} walking characters, window 1280x720, 4x MSAA, no vsync, {frames} frames: median {median:F2} ms ({fps:F1} frames/s), "
            + $"p99 {MissionMeasure.Percentile(total, 0.99):F2} ms  target >= 60 frames/s {(ok ? "ok" : "MISSED")}"));
        return ok ? 0 : 1;
    }

    public static int Crowd()
    {
        int[] counts = { 30, 100, 300 };
        const int rounds = 5, frames = 400, allocFrames = 600;
        var ticks = new double[counts.Length][];
        var walking = new int[counts.Length];
        var bytes = new long[counts.Length];
        for (int c = 0; c < counts.Length; c++)
        {
            ticks[c] = new double[rounds];
        }
        // Round by round, so that a busy spell of the shared machine falls on every count alike; a first round,
        // not counted, lets the runtime compile the game's code fully (it does so only after the code has run a while).
        for (int r = -1; r < rounds; r++)
        {
            for (int c = 0; c < counts.Length; c++)
            {
                using var session = new MissionMeasure.Session(Level, window: false);
                Runtime runtime = session.Runtime;
                walking[c] = Populate(runtime, () => runtime.Tick(Step), counts[c]);
                for (int i = 0; i < 200; i++)
                {
                    runtime.Tick(Step);
                }
                Action tick = () => runtime.Tick(Step);
                double tickMs = 1000.0 / MissionMeasure.MedianRate(3, frames, tick);
                if (r < 0)
                {
                    continue;
                }
                ticks[c][r] = tickMs;
                if (r == 0)
                {
                    bytes[c] = MissionMeasure.AllocatedOver(allocFrames, tick);
                }
                if (Time.TimeScale != 1f || MissionController.Instance is { IsLost: true } or { IsWon: true })
                {
                    Console.Error.WriteLine("error: the mission ended or froze during the measurement; the figure would not show walking characters");
                    return 2;
                }
            }
        }
        // Other work on a shared machine only ever adds time, so the quickest round is the closest to the cost
        // itself; the median shows how much the load moved it.
        var best = new double[counts.Length];
        var median = new double[counts.Length];
        Console.WriteLine(string.Create(Inv, $"level {Level}, headless tick by walkers ({rounds} rounds of 3x{frames} frames, each the median; managed bytes over {allocFrames} frames):"));
        for (int c = 0; c < counts.Length; c++)
        {
            best[c] = ticks[c].Min();
            median[c] = MissionMeasure.Median(ticks[c]);
            Console.WriteLine(string.Create(Inv,
                $"  {counts[c],3} walkers ({walking[c]} walking): best {best[c]:F3} ms, median {median[c]:F3} ms  (rounds {string.Join(" / ", ticks[c].Select(t => t.ToString("F3", Inv)))}), {bytes[c]} B"));
        }
        double ratio = best[^1] / best[0];
        bool linear = ratio <= 12.0;
        bool quick = best[^1] <= 1.5;
        bool none = bytes.All(b => b == 0);
        Console.WriteLine(string.Create(Inv,
            $"  300 / 30 walkers: {ratio:F1}x by the best rounds ({median[^1] / median[0]:F1}x by the medians)  target <= 12x {(linear ? "ok" : "MISSED")}; 300 walkers <= 1.5 ms {(quick ? "ok" : "MISSED")}; 0 B {(none ? "ok" : "MISSED")}"));
        return linear && quick && none ? 0 : 1;
    }

    /// <summary>Lets the level start (its mesh is built on its first frame), then adds patrolling walkers up to <paramref name="walkers"/>.</summary>
    private static int Populate(Runtime runtime, Action frame, int walkers)
    {
        for (int i = 0; i < 20; i++)
        {
            frame();
        }
        // Only walkers: the level's runners would reach their gate and end the mission, which freezes the game.
        foreach (string tag in new[] { "run", "companion", "killer", "bomber" })
        {
            foreach (GameObject ender in GameObject.FindGameObjectsWithTag(tag))
            {
                ender.SetActive(false);
            }
        }
        PrisonerPatrol? model = EngineObject.FindObjectOfType<PrisonerPatrol>();
        if (model == null || model.Points.Length < 2)
        {
            throw new InvalidOperationException($"level {Level} has no patrolling prisoner to copy");
        }
        Transform parent = model.Transform.Parent!;
        int have = EngineObject.FindObjectsOfType<NavMeshAgent>().Count;
        for (int i = have; i < walkers; i++)
        {
            Transform post = model.Points[i % model.Points.Length]!;
            Vector3 at = post.Position + new Vector3((i % 5 - 2) * 1.2f, 0f, (i / 5 % 3 - 1) * 1.2f);
            GameObject go = CharacterKit.Build("BenchWalker" + i, GameObject.DefaultTag, null, at, i * 37f % 360f, new CharacterOptions
            {
                Look = HumanoidLook.Prisoner,
                Controller = CharacterControllers.Prisoner(),
                Shootable = false,
                Threat = false,
            });
            go.Transform.SetParent(parent, true);
            NavMeshAgent agent = go.AddComponent<NavMeshAgent>();
            agent.Speed = 1.4f;
            go.AddComponent<PrisonerPatrol>().Points = model.Points;
        }
        for (int i = 0; i < 50; i++)
        {
            frame();
        }
        int walking = 0;
        foreach (NavMeshAgent a in EngineObject.FindObjectsOfType<NavMeshAgent>())
        {
            if (a.IsActiveAndEnabled && a.HasPath)
            {
                walking++;
            }
        }
        return walking;
    }
}
