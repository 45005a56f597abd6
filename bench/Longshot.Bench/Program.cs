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
///   startup [--runs N] [--no-build]
///                          start-up to the first presented frame of the game against a bare raylib window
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
        if (args.Length > 0 && args[0] == "startup")
        {
            return StartupMeasure.Run(args.AsSpan(1).ToArray());
        }
        if (args.Length > 0 && (args[0] == "help" || args[0] == "--help"))
        {
            Console.WriteLine("usage: Longshot.Bench [frames | startup [--runs N] [--no-build] | BenchmarkDotNet options]");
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
