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
///   paths                  path queries across a 400 m level (see PathMeasure)
///   crowd                  the same mission's tick with 30, 100 and 300 walkers and how it grows (see CharactersMeasure)
///   ride-headless, ride-window [--msaa 0|4] (the game's own choice for the machine by default), ghost-headless
///                          a ride with 10 crossing vehicles and the rider down as a ragdoll (see RideMeasure)
///   promo                  the cross-promotion feed: reading a 1,000-entry feed, opening the panel, frames while 20 icons download
///   promo-window           the feed in the window: peak memory and worst frame with 6 and with 400 entries of 1024x1024 icons (see FeedMeasure)
///   startup [--runs N] [--no-build] [--release [NAME=]DIR]... [--dotnet-run]
///                          start-up to the first presented frame of the game against a bare raylib window
///   mission-headless, shot [--level N], mission-window [--level N] [window options]
///                          the Sniper mission's figures, the window's beside the floor of its triangles (see MissionMeasure)
///   screens-headless [--rounds N], screens-window [window options]
///                          how long each move between the Sniper screens takes, and every Sniper and Rider screen's
///                          frame beside the mission's and a bare frame (see ScreensMeasure)
///   (window options: --size WxH, --msaa 0|4, --scale auto|50..100, --frames N; see WindowSetup)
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
        if (args.Length > 0 && args[0] == "screens-headless")
        {
            int count = 20;
            if (args.Length == 3 && args[1] == "--rounds" && int.TryParse(args[2], out int n) && n is >= 3 and <= 100_000)
            {
                count = n;
            }
            else if (args.Length != 1)
            {
                Console.Error.WriteLine("error: use screens-headless [--rounds N]");
                return 2;
            }
            return ScreensMeasure.Headless(count);
        }
        if (args.Length > 0 && args[0] == "screens-window")
        {
            // The game's defaults: auto render scale, the game's own multisampling choice.
            var setup = new WindowSetup { Scale = Longshot.Engine.Rendering.RenderScale.Auto };
            return WindowSetup.TryParse(args.AsSpan(1), setup, hasLevel: false) ? ScreensMeasure.Window(setup) : 2;
        }
        if (args.Length > 0 && args[0] is "characters-headless" or "characters-window")
        {
            return args[0] == "characters-headless" ? CharactersMeasure.Headless() : CharactersMeasure.Window(600);
        }
        if (args.Length > 0 && args[0] == "paths")
        {
            return PathMeasure.Run();
        }
        if (args.Length > 0 && args[0] == "crowd")
        {
            return CharactersMeasure.Crowd();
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
            int msaa = Longshot.Engine.Platform.Graphics.SoftwareRendererLikely() ? 0 : 4;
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
        if (args.Length > 0 && args[0] is "mission-headless" or "shot" or "mission-window")
        {
            var setup = new WindowSetup { Msaa = 4, Frames = 600 };
            if (!WindowSetup.TryParse(args.AsSpan(1), setup, hasLevel: true))
            {
                return 2;
            }
            if (args[0] != "mission-window" && args.Length != 1 && !(args.Length == 3 && args[1] == "--level"))
            {
                Console.Error.WriteLine($"error: {args[0]} takes only --level N");
                return 2;
            }
            return args[0] switch
            {
                "mission-headless" => MissionMeasure.Headless(setup.Level),
                "shot" => MissionMeasure.Shot(setup.Level),
                _ => MissionMeasure.Window(setup),
            };
        }
        if (args.Length > 0 && (args[0] == "help" || args[0] == "--help"))
        {
            Console.WriteLine("usage: Longshot.Bench [frames | startup [--runs N] [--no-build] [--release [NAME=]DIR] [--dotnet-run] | screens-headless | screens-window | characters-headless | characters-window | crowd | paths | ride-headless | ride-window | ghost-headless | promo | promo-window | soak [--minutes N] | mission-headless | shot | mission-window"
                + " | window options: --size WxH --msaa 0|4 --scale auto|50..100 --frames N | BenchmarkDotNet options]");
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
