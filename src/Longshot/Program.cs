using Longshot.Engine;
using Longshot.Engine.Commands;
using Longshot.Engine.Raylib;
using Longshot.Engine.Storage;
using Longshot.Game;

namespace Longshot;

/// <summary>
/// Starts the game: reads the options, wires the campaigns and the console, loads scene 0, then runs
/// either the window or the headless loop. The exit code is the one <c>quit</c> asked for (0 otherwise);
/// 2 for bad options or unreadable scripts.
/// </summary>
internal static class Program
{
    internal static int Main(string[] args)
    {
        StartJitProfile();
        Options? options = Options.Parse(args, out string error);
        if (options == null)
        {
            Console.Error.WriteLine("error: " + error);
            Console.Error.WriteLine(Options.Usage);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.WriteLine(Options.Usage);
            return 0;
        }
        var scripts = new List<(string Name, string[] Lines)>();
        foreach (string file in options.Scripts)
        {
            try
            {
                scripts.Add((file, File.ReadAllLines(file)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"error: cannot read script '{file}': {e.Message}");
                return 2;
            }
        }
        if (options.Seed is int seed)
        {
            Rand.Seed(seed);
        }

        try
        {
            return Run(options, scripts);
        }
        catch (Exception e)
        {
            Log.Error($"the game stopped on an unexpected error: {e}");
            return 1;
        }
    }

    /// <summary>
    /// Records which methods start-up compiles and compiles them on spare cores in later runs (a hint to the
    /// runtime, kept in the user's cache folder; without a writable folder it simply does nothing).
    /// </summary>
    private static void StartJitProfile()
    {
        try
        {
            string? cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
            if (string.IsNullOrEmpty(cache) || !Path.IsPathRooted(cache))
            {
                string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                if (string.IsNullOrEmpty(home))
                {
                    return;
                }
                cache = Path.Combine(home, ".cache");
            }
            string dir = Path.Combine(cache, "longshot");
            Directory.CreateDirectory(dir);
            System.Runtime.ProfileOptimization.SetProfileRoot(dir);
            System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a speed-up; the game starts the same without it.
        }
    }

    private static int Run(Options options, List<(string Name, string[] Lines)> scripts)
    {
        var runtime = new Runtime();
        using var console = new DevConsole(runtime);
        foreach ((string name, string[] lines) in scripts)
        {
            console.RunScript(name, lines);
        }
        Campaigns.Install(runtime, SaveLocation.DataDirectory(options.DataDir));

        if (options.Headless)
        {
            runtime.Headless = true;
            runtime.SceneManager.LoadSceneNow(0);
            return RunHeadless(runtime, console);
        }

        var windowOptions = new WindowOptions
        {
            Vsync = !options.NoVsync,
            ReportFirstFrame = options.ReportStartup,
        };
        using var host = new RaylibHost(runtime, windowOptions);
        runtime.SceneManager.LoadSceneNow(0);
        host.Run();
        return runtime.QuitRequested ? runtime.ExitCode : 0;
    }

    /// <summary>
    /// Frames at the fixed step, back to back: unscaled time advances by the step too, so a headless run
    /// behaves the same on every machine. Ends when a script quits or when all scripts are done (exit 0).
    /// </summary>
    private static int RunHeadless(Runtime runtime, DevConsole console)
    {
        while (!runtime.QuitRequested)
        {
            float step = runtime.Clock.FixedDeltaTime;
            runtime.Tick(step > 0f ? step : 0.02f);
            if (!console.ScriptsRunning)
            {
                break;
            }
        }
        return runtime.QuitRequested ? runtime.ExitCode : 0;
    }
}
