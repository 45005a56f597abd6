using System.Diagnostics;
using System.Globalization;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Raylib;
using Longshot.Engine.Timing;
using Longshot.Game.Mission;
using Longshot.Game.SceneRegistry;

namespace Longshot.Bench;

/// <summary>
/// The Sniper campaign's screens, through the real campaign wiring with a private save folder:
///   screens-headless  how long each move between screens takes at the fixed step: from the request to the
///                     end of the first frame of the new screen (its building and its first updates)
///   screens-window    the same in the real window (1280x720 unless --size says otherwise, the game's own
///                     multisampling and auto render scale unless told otherwise, no vsync) up to the first
///                     presented frame of the new screen, then every Sniper and Rider screen's median frame
///                     with the render scale it was drawn at, beside bare frames in the same window: each
///                     menu's frame against the mission's (target: not above it) and against the budget
///                     (16.7 ms; 11 ms at 1920x1080)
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

    public static int Window(WindowSetup setup)
    {
        int frames = setup.Frames;
        using var session = new Session(window: true, setup);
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
        // Every screen of both campaigns, the Sniper mission first: the menus are held to its frame. After
        // each screen's frames as many bare frames (cleared and presented), so both see the same load.
        var screens = new (Campaign Campaign, int Index)[]
        {
            (Campaigns.Sniper, 4), (Campaigns.Sniper, 0), (Campaigns.Sniper, 1), (Campaigns.Sniper, 2), (Campaigns.Sniper, 3),
            (Campaigns.Rider, 1), (Campaigns.Rider, 2), (Campaigns.Rider, 3), (Campaigns.Rider, 4),
        };
        double missionMs = 0, missionOverBare = 0;
        double budget = setup.Height >= 1440 ? 1000.0 / 60.0 : setup.Height >= 1080 ? 11.0 : 1000.0 / 60.0;
        var bareAll = new List<double>();
        Console.WriteLine($"{setup.Describe()}, {frames} frames a screen after a 240-frame warm-up:");
        foreach ((Campaign campaign, int index) in screens)
        {
            if (campaign == Campaigns.Rider && Campaigns.Active != Campaigns.Rider)
            {
                session.Go(0, () => host.Step(dt));
                Campaigns.Activate(Campaigns.Rider);
                session.PrepareRider();
            }
            session.Go(index, () => host.Step(dt));
            for (int i = 0; i < 240; i++)
            {
                host.Step(dt);
            }
            var times = new double[frames];
            var ticks = new double[frames];
            var bare = new double[frames];
            var scales = new double[frames];
            int block = Math.Max(10, frames / 5);
            long allocated = 0;
            for (int done = 0; done < frames; done += block)
            {
                int n = Math.Min(block, frames - done);
                long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < n; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    host.Step(dt);
                    times[done + i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    ticks[done + i] = tickMs;
                    scales[done + i] = host.DrawnScalePercent;
                }
                allocated += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
                for (int i = 0; i < n; i++)
                {
                    bare[done + i] = FrameFloor.EmptyFrame();
                }
            }
            bareAll.AddRange(bare);
            double median = MissionMeasure.Median(times);
            double bareMedian = MissionMeasure.Median(bare);
            string name = campaign.Name + " " + index + " (" + NameIn(campaign, index) + ")";
            bool mission = campaign == Campaigns.Sniper && index == 4;
            if (mission)
            {
                missionMs = median;
                missionOverBare = median / bareMedian;
            }
            bool menu = campaign == Campaigns.Sniper ? index is >= 0 and <= 3 : index is >= 1 and <= 3;
            // The load on the machine moves while the screens are measured one after another: each screen is
            // held to the mission by their frames over the bare frames drawn beside each.
            double againstMission = median / bareMedian / missionOverBare;
            bool underMission = !menu || againstMission <= 1;
            bool inBudget = median <= budget;
            ok &= underMission && inBudget;
            double lowest = scales.Min(), highest = scales.Max();
            string scale = lowest == highest ? string.Create(Inv, $"{lowest:F0} %") : string.Create(Inv, $"{lowest:F0}-{highest:F0} %, median {MissionMeasure.Median(scales):F0} %");
            string against = menu
                ? string.Create(Inv, $"; against the mission {againstMission:F2} (each over its bare frame; straight {median / missionMs:F2}), target <= 1 {(underMission ? "ok" : "MISSED")}")
                : "";
            Console.WriteLine(string.Create(Inv,
                $"  {name,-34} median {median,6:F2} ms ({1000 / median,5:F1} frames/s), p99 {MissionMeasure.Percentile(times, 0.99),6:F2} ms, tick {MissionMeasure.Median(ticks):F2} ms, 3D view at {scale}, {allocated} B allocated; bare frame beside it {bareMedian:F2} ms ({median / bareMedian:F1}x){against}; target <= {budget:F1} ms {(inBudget ? "ok" : "MISSED")}"));
        }
        Console.WriteLine(string.Create(Inv, $"  bare frame over the whole run: median {MissionMeasure.Median(bareAll.ToArray()):F2} ms"));
        return ok ? 0 : 1;
    }

    private static string NameIn(Campaign campaign, int index) =>
        index >= 0 && index < campaign.BuildList.Count ? campaign.BuildList[index].Name : "?";

    internal static string Name(int index) =>
        index >= 0 && index < Campaigns.Sniper.BuildList.Count ? Campaigns.Sniper.BuildList[index].Name : "?";

    /// <summary>The campaign on a private save folder: consent given, level 25 unlocked, coins for the gun screen.</summary>
    internal sealed class Session : IDisposable
    {
        private readonly string _dir;
        private int _loads;

        public Session(bool window, WindowSetup? setup = null)
        {
            setup ??= new WindowSetup { Msaa = 4 };
            Log.WriteToConsole = false;
            Network.ReachabilityOverride = static () => false;
            Rand.Seed(12345);
            _dir = Directory.CreateTempSubdirectory("longshot-bench-").FullName;
            Runtime = new Runtime();
            Screen.SetSize(setup.Width, setup.Height);
            Campaigns.Install(Runtime, _dir);
            Preferences.SetInt("Privacy", 2);
            Preferences.SetInt("ConsentSet", 1);
            Preferences.SetInt("Level", 25);
            Preferences.SetInt("currentLevel", 12);
            Preferences.SetInt("coinsCounter", 300);
            GameManager.Instance.AreaNumber = 2;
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
            Runtime.SceneManager.SceneLoaded += _ => _loads++;
            Runtime.SceneManager.LoadSceneNow(0);
        }

        public Runtime Runtime { get; }

        /// <summary>The Rider campaign's save (active now): its areas and levels open, coins for the board shop.</summary>
        public void PrepareRider()
        {
            Preferences.SetInt("Level", 25);
            Preferences.SetInt("currentLevel", 12);
            Preferences.SetInt("coinsCounter", 300);
        }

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
