using System.Diagnostics;
using System.Globalization;
using Longshot.Engine;
using Longshot.Engine.Raylib;
using Longshot.Game;

namespace Longshot.Bench;

/// <summary>
/// The Sniper campaign's screens, through the real campaign wiring with a private save folder:
///   screens-headless  how long each move between screens takes at the fixed step: from the request to the
///                     end of the first frame of the new screen (its building and its first updates)
///   screens-window    the same in the real window (1280x720, 4x MSAA, no vsync) up to the first presented
///                     frame of the new screen, then each menu screen's median frame and frames a second
/// </summary>
internal static class ScreensMeasure
{
    private const float Step = 0.02f;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The moves a player makes: forward through the menus into the mission, the next level, back to the menu.</summary>
    internal static readonly (int From, int To)[] Moves =
    {
        (0, 1), (1, 2), (2, 3), (3, 4), (4, 3), (3, 2), (2, 1), (1, 0),
    };

    public static int Headless(int rounds)
    {
        using var session = new Session(window: false);
        var worst = new double[Moves.Length];
        var medians = new double[Moves.Length];
        var all = new double[Moves.Length][];
        for (int m = 0; m < Moves.Length; m++)
        {
            all[m] = new double[rounds];
        }
        for (int r = 0; r < rounds + 1; r++)
        {
            session.Go(0, () => session.Runtime.Tick(Step));
            for (int m = 0; m < Moves.Length; m++)
            {
                double ms = session.Go(Moves[m].To, () => session.Runtime.Tick(Step));
                if (r > 0)
                {
                    all[m][r - 1] = ms;
                }
            }
        }
        bool ok = true;
        for (int m = 0; m < Moves.Length; m++)
        {
            medians[m] = MissionMeasure.Median(all[m]);
            worst[m] = all[m].Max();
            ok &= worst[m] < 100;
            Console.WriteLine(string.Create(Inv,
                $"screen {Moves[m].From} -> {Moves[m].To} ({Name(Moves[m].To)}), headless: median {medians[m]:F1} ms, worst {worst[m]:F1} ms of {rounds}"));
        }
        Console.WriteLine(string.Create(Inv, $"every screen change headless: worst {worst.Max():F1} ms  target < 100 ms {(ok ? "ok" : "MISSED")}"));
        return ok ? 0 : 1;
    }

    public static int Window(int frames)
    {
        using var session = new Session(window: true);
        RaylibHost host = session.Host!;
        const float dt = 1f / 60f;
        bool ok = true;
        var worstChange = 0.0;
        for (int r = 0; r < 3; r++)
        {
            session.Go(0, () => host.Step(dt));
            for (int m = 0; m < Moves.Length; m++)
            {
                // One more presented frame after the switch: the first frame of the new screen on the glass.
                double ms = session.Go(Moves[m].To, () => host.Step(dt), extraFrames: 1);
                if (r > 0)
                {
                    worstChange = Math.Max(worstChange, ms);
                    Console.WriteLine(string.Create(Inv, $"screen {Moves[m].From} -> {Moves[m].To} ({Name(Moves[m].To)}), window: {ms:F1} ms"));
                }
            }
        }
        bool changesOk = worstChange < 250;
        Console.WriteLine(string.Create(Inv, $"every screen change in the window: worst {worstChange:F1} ms  target < 250 ms {(changesOk ? "ok" : "MISSED")}"));
        ok &= changesOk;

        long tickStart = 0;
        double tickMs = 0;
        session.Runtime.FrameStarting += () => tickStart = Stopwatch.GetTimestamp();
        session.Runtime.FrameFinished += () => tickMs = Stopwatch.GetElapsedTime(tickStart).TotalMilliseconds;
        for (int screen = 0; screen <= 3; screen++)
        {
            session.Go(screen, () => host.Step(dt));
            for (int i = 0; i < 120; i++)
            {
                host.Step(dt);
            }
            var times = new double[frames];
            var ticks = new double[frames];
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Step(dt);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                ticks[i] = tickMs;
            }
            double median = MissionMeasure.Median(times);
            double fps = 1000.0 / median;
            bool fast = fps >= 60;
            ok &= fast;
            Console.WriteLine(string.Create(Inv,
                $"screen {screen} ({Name(screen)}), window 1280x720, 4x MSAA, no vsync, {frames} frames: median {median:F2} ms ({fps:F1} frames/s), "
                + $"p99 {MissionMeasure.Percentile(times, 0.99):F2} ms (tick {MissionMeasure.Median(ticks):F2} ms)  target >= 60 frames/s {(fast ? "ok" : "MISSED")}"));
        }
        return ok ? 0 : 1;
    }

    internal static string Name(int index) =>
        index >= 0 && index < Campaigns.Sniper.BuildList.Count ? Campaigns.Sniper.BuildList[index].Name : "?";

    /// <summary>The campaign on a private save folder: consent given, level 25 unlocked, coins for the gun screen.</summary>
    internal sealed class Session : IDisposable
    {
        private readonly string _dir;
        private int _loads;

        public Session(bool window)
        {
            Log.WriteToConsole = false;
            Network.ReachabilityOverride = static () => false;
            Rand.Seed(12345);
            _dir = Directory.CreateTempSubdirectory("longshot-bench-").FullName;
            Runtime = new Runtime();
            Screen.SetSize(1280, 720);
            Campaigns.Install(Runtime, _dir);
            Preferences.SetInt("Privacy", 2);
            Preferences.SetInt("ConsentSet", 1);
            Preferences.SetInt("Level", 25);
            Preferences.SetInt("currentLevel", 12);
            Preferences.SetInt("coinsCounter", 300);
            GameManager.Instance.enviroNumber = 2;
            if (window)
            {
                Host = new RaylibHost(Runtime, new WindowOptions { Vsync = false, Msaa = 4, Width = 1280, Height = 720 });
                Runtime.Audio.Output = null;
            }
            Runtime.SceneManager.SceneLoaded += _ => _loads++;
            Runtime.SceneManager.LoadSceneNow(0);
        }

        public Runtime Runtime { get; }

        public RaylibHost? Host { get; }

        /// <summary>Asks for screen <paramref name="index"/> and runs frames until it is the active one; the milliseconds that took.</summary>
        public double Go(int index, Action frame, int extraFrames = 0)
        {
            int loadsBefore = _loads;
            long t0 = Stopwatch.GetTimestamp();
            Runtime.SceneManager.LoadScene(index);
            int guard = 0;
            while (_loads == loadsBefore || Runtime.SceneManager.ActiveIndex != index)
            {
                frame();
                if (++guard > 10_000)
                {
                    throw new InvalidOperationException($"screen {index} never became active");
                }
            }
            // The new screen's first frame: its behaviours start and update once.
            frame();
            for (int i = 0; i < extraFrames; i++)
            {
                frame();
            }
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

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
}
