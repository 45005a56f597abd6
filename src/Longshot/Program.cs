using Longshot.Engine.Commands;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Raylib;
using Longshot.Engine.Storage;
using Longshot.Engine.Timing;
using Longshot.Game.Commands;
using Longshot.Game.Levels;
using Longshot.Game.SceneRegistry;
using Longshot.Game.Settings;

namespace Longshot;

/// <summary>
/// Starts the game: reads the options, wires the campaigns and the console, loads scene 0, then runs either
/// the window or the headless loop.
/// </summary>
/// <remarks>
/// The exit code is the one <c>quit</c> asked for (0 otherwise); 2 for bad options or unreadable scripts; 1
/// when there is no display to open the window on, or on an unexpected error (after a crash report in the
/// data folder); 75 when another game is running on the same data folder.
/// </remarks>
internal static class Program
{
    internal static int Main(string[] args)
    {
        CrashHandler.Install();
        try
        {
            return Start(args);
        }
        catch (Exception e)
        {
            CrashHandler.Report(e, Console.Error);
            return 1;
        }
    }

    private static int Start(string[] args)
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
        if (options.ShowVersion)
        {
            Console.Out.WriteLine("Longshot " + AppVersion.Text);
            return 0;
        }
        if (options.CheckLevels.Count > 0)
        {
            return LevelCheck.Run(options.CheckLevels, Console.Out);
        }
        if (options.LevelsDir != null && !Directory.Exists(options.LevelsDir))
        {
            Console.Error.WriteLine($"error: --levels: '{options.LevelsDir}' is not a folder");
            return 2;
        }
        if (!options.Headless && !Display.Available(out string noDisplay))
        {
            Console.Error.WriteLine("error: " + noDisplay);
            return 1;
        }
        var scripts = new List<(string Name, string[] Lines)>();
        foreach (string file in options.Scripts)
        {
            string[]? lines = RegularFile.ReadLines(file, Options.MaxScriptBytes, out string readError, "script");
            if (lines == null)
            {
                Console.Error.WriteLine("error: " + readError);
                return 2;
            }
            scripts.Add((file, lines));
        }
        if (options.Seed is int seed)
        {
            Rand.Seed(seed);
        }
        using Timedemo? demo = Timedemo.Open(options, out string demoError);
        if (demoError.Length > 0)
        {
            Console.Error.WriteLine("error: " + demoError);
            return 2;
        }
        if (demo is { Replaying: true })
        {
            scripts.AddRange(demo.Scripts);
        }

        return Run(options, scripts, demo);
    }

    /// <summary>
    /// Records which methods start-up compiles and compiles them on spare cores in later runs (a hint to the
    /// runtime, kept in the user's cache folder of the platform; without a writable folder it simply does nothing).
    /// </summary>
    private static void StartJitProfile()
    {
        try
        {
            string? dir = SaveLocation.CacheDirectory(
                SaveLocation.CurrentPlatform, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
            if (dir == null)
            {
                return;
            }
            Directory.CreateDirectory(dir);
            System.Runtime.ProfileOptimization.SetProfileRoot(dir);
            System.Runtime.ProfileOptimization.StartProfile("startup.jitprofile");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only a speed-up; the game starts the same without it.
        }
    }

    private static int Run(Options options, List<(string Name, string[] Lines)> scripts, Timedemo? demo)
    {
        var runtime = new Runtime();
        using var console = new DevConsole(runtime);
        TimedemoDigest.Register(console);
        DesignNames.Register();
        MissionCommands.Register(console);
        PadDriverCommands.Register(console);
        foreach ((string name, string[] lines) in scripts)
        {
            console.RunScript(name, lines);
        }
        string dataDir = demo?.DataDir ?? SaveLocation.DataDirectory(options.DataDir);
        CrashHandler.DataDir = dataDir;
        CrashHandler.MayShowWindow = !options.Headless;
        using DataFolderLock? folderLock = DataFolderClaim.Claim(dataDir, options.Headless, out int? refused);
        if (refused is int alreadyRunning)
        {
            return alreadyRunning;
        }
        demo?.Prepare(console, options.Seed, scripts, dataDir);
        Campaigns.Install(runtime, dataDir);
        // A recording holds the saves but no level files: recorded and replayed runs play the built-in levels.
        LevelFiles.Folder = demo != null ? null : options.LevelsDir ?? Path.Combine(dataDir, LevelFiles.FolderName);
        if (demo != null)
        {
            Log.Info("levels: a recorded or replayed run plays the built-in levels");
        }
        // The player's settings sit beside the saves; the command line's privacy page wins for this run only.
        // A recorded or replayed run keeps to the defaults: the recording holds the save files but not the
        // settings, and a replay must aim with the look sensitivity the recording had.
        GameSettings settings = demo == null ? GameSettings.Load(dataDir) : new GameSettings();
        if (demo != null)
        {
            Log.Info("settings: a recorded or replayed run uses the default settings");
        }
        if (options.PrivacyUrl != null)
        {
            settings.TryOverridePrivacyUrl(options.PrivacyUrl);
        }
        if (options.FeedUrl != null)
        {
            settings.TryOverrideFeedUrl(options.FeedUrl);
        }
        GameSettings.Current = settings;
        settings.Apply();

        int code;
        if (options.Headless)
        {
            runtime.Headless = true;
            demo?.Start(runtime);
            runtime.SceneManager.LoadSceneNow(0);
            if (demo is { Replaying: true })
            {
                return demo.Replay(dt =>
                {
                    runtime.Tick(dt);
                    return true;
                });
            }
            code = RunHeadless(runtime, console);
            return demo == null || demo.FinishRecording() ? code : 1;
        }

        var windowOptions = new WindowOptions
        {
            Vsync = !options.NoVsync && demo is not { Replaying: true },
            ReportFirstFrame = options.ReportStartup,
            Msaa = Multisampling(settings.AntiAliasing),
            Title = "Longshot " + AppVersion.Text,
            IconFile = Path.Combine(AppContext.BaseDirectory, "longshot.png"),
            RenderScale = settings.RenderScale,
        };
        if (demo is { Replaying: true })
        {
            windowOptions.Width = demo.Width;
            windowOptions.Height = demo.Height;
        }
        else
        {
            windowOptions.Width = settings.WindowWidth;
            windowOptions.Height = settings.WindowHeight;
        }
        using var host = new RaylibHost(runtime, windowOptions);
        if (demo is not { Replaying: true })
        {
            // F11's choice is the player's setting like any other.
            host.WindowModeToggled = settings.RememberWindowMode;
        }
        // Now there is a window to put in fullscreen.
        settings.Apply();
        demo?.Start(runtime);
        runtime.SceneManager.LoadSceneNow(0);
        if (demo is { Replaying: true })
        {
            return demo.Replay(host.Step);
        }
        host.Run();
        code = runtime.QuitRequested ? runtime.ExitCode : 0;
        return demo == null || demo.FinishRecording() ? code : 1;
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

    /// <summary>4x multisampling, or none when the settings say so or, on "auto", for a software renderer.</summary>
    private static int Multisampling(AntiAliasing setting)
    {
        if (setting != AntiAliasing.Auto)
        {
            return setting == AntiAliasing.On ? 4 : 0;
        }
        if (Graphics.SoftwareRendererLikely())
        {
            Log.Info("window: the frames will be drawn in software (no graphics device, or Mesa told so); multisampling is off (antialiasing = on in settings.ini turns it on)");
            return 0;
        }
        return 4;
    }
}
