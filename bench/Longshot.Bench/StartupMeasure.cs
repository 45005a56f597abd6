/*
 * Compares how soon two programs, each started as its own process on a virtual display, show their
 * first frame, and judges the game by both the ratio and its absolute time. Run checks the options
 * and tools, builds both projects unless told not to, and sends each launch through Measure.
 * Measure has Execute run the process and picks the reported time out of the captured output. The
 * methods share only constants; results travel through return values and out parameters. Run
 * returns 0 when the targets are met, 1 when a build or run fails or a target is missed, and 2 for
 * a bad option or a missing prerequisite.
 */
using System.Diagnostics;
using System.Globalization;

namespace Longshot.Bench;

/// <summary>
/// Start-up to the first presented frame: the game (with a script that quits after one frame) against a
/// bare raylib window, each under xvfb-run, alternating, several runs, medians. Both programs print
/// <c>first-frame-ms N</c>, measured from their own process start.
/// </summary>
internal static class StartupMeasure
{
    /// <summary>
    /// The trailing space belongs to the marker: what follows it is parsed as the number, so
    /// "first-frame-ms 412.5" yields 412.5. Both programs must print exactly this prefix.
    /// </summary>
    private const string Marker = "first-frame-ms ";
    /// <summary>
    /// Applies to each process Execute starts, the builds included.
    /// </summary>
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);

    public static int Run(string[] args)
    {
        int runs = 5;
        bool build = true;
        for (int i = 0; i < args.Length; i++)
        {
            // NumberStyles.None accepts digits only, without sign or spaces. A missing value or
            // one outside 1 to 100 falls through to the unknown-option error, so "--runs 0" is
            // reported as '--runs'.
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is > 0 and <= 100)
            {
                runs = n;
                i++;
            }
            else if (args[i] == "--no-build")
            {
                build = false;
            }
            else
            {
                Console.Error.WriteLine($"error: unknown startup option '{args[i]}' (use --runs N, --no-build)");
                return 2;
            }
        }

        string? root = FindRepoRoot();
        if (root == null)
        {
            Console.Error.WriteLine("error: cannot find the repository (Longshot.slnx) above the current or the program's folder");
            return 2;
        }
        string? xvfbRun = FindOnPath("xvfb-run");
        string? dotnet = FindOnPath("dotnet");
        if (xvfbRun == null || dotnet == null)
        {
            Console.Error.WriteLine("error: needs xvfb-run and dotnet on the PATH");
            return 2;
        }

        // Both paths contain the target framework folder, so they must change together with the
        // projects' target framework.
        string game = Path.Combine(root, "src", "Longshot", "bin", "Release", "net10.0", "Longshot.dll");
        string bare = Path.Combine(root, "bench", "BareWindow", "bin", "Release", "net10.0", "BareWindow.dll");
        if (build)
        {
            foreach (string project in new[] { Path.Combine(root, "src", "Longshot", "Longshot.csproj"), Path.Combine(root, "bench", "BareWindow", "BareWindow.csproj") })
            {
                Console.WriteLine($"building {Path.GetRelativePath(root, project)} (Release)");
                // The build's output is captured and shown only when the build fails.
                if (Execute(dotnet, new[] { "build", project, "-c", "Release", "-v", "q", "--nologo" }, root, out string output, out _) != 0)
                {
                    Console.Error.WriteLine(output);
                    Console.Error.WriteLine("error: build failed");
                    return 1;
                }
            }
        }
        // Matters most with --no-build, where nothing above has shown that the programs exist.
        foreach (string dll in new[] { game, bare })
        {
            if (!File.Exists(dll))
            {
                Console.Error.WriteLine($"error: {dll} is missing; build it in Release first");
                return 2;
            }
        }

        string work = Directory.CreateTempSubdirectory("longshot-startup-").FullName;
        try
        {
            string script = Path.Combine(work, "one-frame.cfg");
            // The script makes the game end by itself; the bare window gets no arguments and has
            // to quit on its own before the timeout.
            File.WriteAllText(script, "wait 1\nquit\n");
            string dataDir = Path.Combine(work, "data");
            string[] gameArgs = { game, "--report-startup", "--exec", script, "--data-dir", dataDir };
            string[] bareArgs = { bare };

            // One unmeasured run of each first, so both start from warm disk caches.
            Measure(xvfbRun, dotnet, gameArgs, work, out _);
            // The results of the warm-up runs are dropped, so a failure here only prints its
            // error; the loop below decides whether to go on.
            Measure(xvfbRun, dotnet, bareArgs, work, out _);

            var gameMs = new List<double>();
            var bareMs = new List<double>();
            var gameWall = new List<double>();
            var bareWall = new List<double>();
            for (int i = 0; i < runs; i++)
            {
                // Taking turns spreads slow changes in machine load over both programs. Both run
                // before the check, so one round can report the errors of both.
                double? b = Measure(xvfbRun, dotnet, bareArgs, work, out double bw);
                double? g = Measure(xvfbRun, dotnet, gameArgs, work, out double gw);
                if (b == null || g == null)
                {
                    return 1;
                }
                bareMs.Add(b.Value);
                gameMs.Add(g.Value);
                bareWall.Add(bw);
                gameWall.Add(gw);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  run {i + 1}: bare window {b:F0} ms, game {g:F0} ms"));
            }

            double bareMedian = Median(bareMs);
            double gameMedian = Median(gameMs);
            double ratio = gameMedian / bareMedian;
            // Both conditions must hold: 300 ms bare and 540 ms game give a ratio of 1.80 and
            // pass, while 600 and 1100 give 1.83 but miss the 1000 ms limit.
            bool ok = ratio <= 2.0 && gameMedian < 1000.0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first presented frame, median of {runs} runs (from process start):"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  bare raylib window (1280x720, MSAA 4x)  {bareMedian,6:F0} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  game, scene 0                           {gameMedian,6:F0} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  ratio {ratio:F2} (target <= 2.00, and the game under 1000 ms) {(ok ? "ok" : "MISSED")}"));
            // These wall times are for information and do not affect the verdict.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"whole run under xvfb-run including the X server and shutdown, median: bare {Median(bareWall):F0} ms, game {Median(gameWall):F0} ms"));
            return ok ? 0 : 1;
        }
        finally
        {
            try
            {
                Directory.Delete(work, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>Runs one program under xvfb-run and returns the first-frame time it printed, or null after saying why.</summary>
    private static double? Measure(string xvfbRun, string dotnet, string[] programArgs, string workDir, out double wallMs)
    {
        // For xvfb-run, -a picks a free display number and -s hands the next item to the X server
        // as its options. The programs' own arguments follow dotnet, starting with the path of the
        // dll.
        var args = new List<string> { "-a", "-s", "-screen 0 1280x720x24", dotnet };
        args.AddRange(programArgs);
        long start = Stopwatch.GetTimestamp();
        int code = Execute(xvfbRun, args, workDir, out string stdout, out string stderr);
        wallMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        // The first line with the marker and a readable number wins; other output is skipped.
        // Trimming also removes a carriage return.
        foreach (string line in stdout.Split('\n'))
        {
            string l = line.Trim();
            if (l.StartsWith(Marker, StringComparison.Ordinal)
                && double.TryParse(l.AsSpan(Marker.Length), NumberStyles.Float, CultureInfo.InvariantCulture, out double ms))
            {
                return ms;
            }
        }
        Console.Error.WriteLine($"error: {Path.GetFileName(programArgs[0])} printed no '{Marker.Trim()}' line (exit code {code})");
        Console.Error.WriteLine(Tail(stdout));
        Console.Error.WriteLine(Tail(stderr));
        return null;
    }

    private static int Execute(string program, IEnumerable<string> args, string workDir, out string stdout, out string stderr)
    {
        var psi = new ProcessStartInfo(program)
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList keeps each item a single argument, so paths with spaces and the "-screen
        // ..." string need no quoting.
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using Process p = Process.Start(psi)!;
        // Both streams are read while the process runs. If they were read only after the wait, a
        // full pipe could block the child until the timeout.
        Task<string> outTask = p.StandardOutput.ReadToEndAsync();
        Task<string> errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(RunTimeout))
        {
            // The whole tree is killed because xvfb-run starts the X server and the program as
            // children, which could otherwise live on and hold the pipes open. The second wait
            // makes the exit code available.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        stdout = outTask.Result;
        stderr = errTask.Result;
        return p.HasExited ? p.ExitCode : -1;
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order: 3, 1, 2 gives 2, and 4, 1, 3, 2 gives
    /// 2.5. It needs at least one value, which the lower limit of --runs guarantees.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2.0;
    }

    private static string Tail(string text)
    {
        string[] lines = text.TrimEnd().Split('\n');
        // Keeps the last 15 lines: of 20 lines the first 5 are skipped, and a shorter text is kept
        // whole.
        return string.Join('\n', lines.Skip(Math.Max(0, lines.Length - 15)));
    }

    private static string? FindRepoRoot()
    {
        // Climbs from the current directory to the drive's root first, and only then from the
        // program's folder; the nearest folder holding the solution file wins.
        foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (DirectoryInfo? d = new(start); d != null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Longshot.slnx")))
                {
                    return d.FullName;
                }
            }
        }
        return null;
    }

    private static string? FindOnPath(string name)
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (path == null)
        {
            return null;
        }
        foreach (string dir in path.Split(Path.PathSeparator))
        {
            // Joined with an empty entry, the name would stay relative and be looked up in the
            // current directory.
            if (dir.Length == 0)
            {
                continue;
            }
            string candidate = Path.Combine(dir, name);
            // The name is tried exactly as given, with no extension added, and the first folder in
            // PATH order wins.
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
