using System.Reflection;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace Longshot.Bench;

/// <summary>
/// Engine measurements.
///   frames                 headless frames a second and managed bytes allocated per frame (no BenchmarkDotNet)
///   characters-headless, characters-window
///                          a prison-yard mission with 30 walking characters (see CharactersMeasure)
///   ride-headless, ride-window [--msaa 0|4] (the game's own choice for the machine by default), ghost-headless
///                          a ride with 10 crossing vehicles and the rider down as a ragdoll (see RideMeasure)
///   promo                  the cross-promotion feed: reading a 1,000-entry feed, opening the panel, frames while 20 icons download
///   promo-window           the feed in the window: peak memory and worst frame with 6 and with 400 entries of 1024x1024 icons (see FeedMeasure)
///   startup [--runs N] [--no-build]
///                          start-up to the first presented frame of the game against a bare raylib window
///   mission-headless, shot, mission-window [--frames N], engine-share [--frames N]  (all take --level N, 10 by default)
///                          the Sniper mission's figures (see MissionMeasure and EngineShare)
///   screens-headless [--rounds N], screens-window [--frames N]
///                          how long each move between the Sniper screens takes, and the menu screens' frame rate (see ScreensMeasure)
///   soak --minutes N      the Sniper screens cycled in the window for N minutes: resident memory at start and end and its slope (see SoakMeasure)
///   (nothing, or BenchmarkDotNet arguments such as --filter *Frame*)
///                          the BenchmarkDotNet benchmarks, short runs in this process
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "frames")
        {
            return FrameMeasure.Run();
        }
        if (args.Length > 0 && args[0] is "screens-headless" or "screens-window")
        {
            int count = args[0] == "screens-headless" ? 20 : 300;
            if (args.Length == 3 && args[1] is "--rounds" or "--frames" && int.TryParse(args[2], out int n) && n is >= 3 and <= 100_000)
            {
                count = n;
            }
            else if (args.Length != 1)
            {
                Console.Error.WriteLine("error: use screens-headless [--rounds N] or screens-window [--frames N]");
                return 2;
            }
            return args[0] == "screens-headless" ? ScreensMeasure.Headless(count) : ScreensMeasure.Window(count);
        }
        if (args.Length > 0 && args[0] is "characters-headless" or "characters-window")
        {
            return args[0] == "characters-headless" ? CharactersMeasure.Headless() : CharactersMeasure.Window(600);
        }
        if (args.Length == 1 && args[0] == "ghost-headless")
        {
            return RideMeasure.Ghost();
        }
        if (args.Length > 0 && args[0] is "ride-headless" or "ride-window")
        {
            if (args[0] == "ride-headless")
            {
                return RideMeasure.Headless();
            }
            // The game's own choice of multisampling for this machine, unless --msaa 0 or 4 says otherwise.
            int msaa = Longshot.Engine.Graphics.SoftwareRendererLikely() ? 0 : 4;
            if (args.Length == 3 && args[1] == "--msaa" && args[2] is "0" or "4")
            {
                msaa = int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture);
            }
            else if (args.Length != 1)
            {
                Console.Error.WriteLine("error: use ride-window [--msaa 0|4]");
                return 2;
            }
            return RideMeasure.Window(600, msaa);
        }
        if (args.Length > 0 && args[0] == "soak")
        {
            double minutes = 10;
            if (args.Length == 3 && args[1] == "--minutes" && double.TryParse(args[2], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double m)
                && m is > 0 and <= 24 * 60)
            {
                minutes = m;
            }
            else if (args.Length != 1)
            {
                Console.Error.WriteLine("error: use soak [--minutes N] (N up to 1440, 10 by default)");
                return 2;
            }
            return SoakMeasure.Run(minutes);
        }
        if (args.Length > 0 && args[0] == "promo")
        {
            return PromoMeasure.Run();
        }
        if (args.Length > 0 && args[0] == "promo-window")
        {
            return FeedMeasure.Run();
        }
        if (args.Length == 2 && args[0] == "feed-window-run" && int.TryParse(args[1], System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out int entries) && entries is > 0 and <= 100_000)
        {
            return FeedMeasure.Window(entries);
        }
        if (args.Length > 0 && args[0] == "startup")
        {
            return StartupMeasure.Run(args.AsSpan(1).ToArray());
        }
        if (args.Length > 0 && args[0] is "mission-headless" or "shot" or "mission-window" or "engine-share")
        {
            int level = 10;
            int frames = 600;
            for (int i = 1; i + 1 < args.Length; i += 2)
            {
                if (args[i] == "--level" && int.TryParse(args[i + 1], out int l) && l is >= 1 and <= 10)
                {
                    level = l;
                }
                else if (args[i] == "--frames" && int.TryParse(args[i + 1], out int n) && n is >= 10 and <= 100_000)
                {
                    frames = n;
                }
                else
                {
                    Console.Error.WriteLine($"error: unknown option '{args[i]} {args[i + 1]}' (use --level 1-10, --frames N)");
                    return 2;
                }
            }
            return args[0] switch
            {
                "mission-headless" => MissionMeasure.Headless(level),
                "shot" => MissionMeasure.Shot(level),
                "mission-window" => MissionMeasure.Window(level, frames),
                _ => EngineShare.Run(level, frames),
            };
        }
        if (args.Length > 0 && (args[0] == "help" || args[0] == "--help"))
        {
            Console.WriteLine("usage: Longshot.Bench [frames | startup [--runs N] [--no-build] | screens-headless | screens-window | characters-headless | characters-window | ride-headless | ride-window | ghost-headless | promo | promo-window | soak [--minutes N] | mission-headless | shot | mission-window | engine-share"
                + " [--level N] [--frames N] | BenchmarkDotNet options]");
            return 0;
        }

        IConfig config = DefaultConfig.Instance
            .AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance))
            .AddDiagnoser(MemoryDiagnoser.Default);
        BenchmarkSwitcher switcher = BenchmarkSwitcher.FromAssembly(Assembly.GetExecutingAssembly());
        if (args.Length == 0)
        {
            switcher.RunAll(config);
        }
        else
        {
            switcher.Run(args, config);
        }
        return 0;
    }
}
