/*
 * Compares how long programs take to present their first frame, with a bare raylib window as the
 * baseline. Run reads the options, finds the repository and tools, builds through Execute unless
 * told not to, then starts each variant in turn through Measure and prints medians. Measure
 * depends on the started program writing a marker line to standard output, and it takes its own
 * time when that line arrives. Timings are kept per variant, and the bare window must stay first
 * in the list because the ratios divide by its medians.
 */
using System.Diagnostics;
using System.Globalization;

namespace Longshot.Bench;

/// <summary>
/// Start-up to the first presented frame: the game (with a script that quits after one frame) against a
/// bare raylib window, each under xvfb-run, alternating, several runs, medians; optionally also published
/// releases (<c>--release [NAME=]DIR</c>, repeatable) and <c>dotnet run</c> (<c>--dotnet-run</c>). Every
/// program prints <c>first-frame-ms N</c> from its own process start; the time from launch to that line is
/// taken here too, which is what a player waits (and what includes the build check of <c>dotnet run</c>).
/// </summary>
internal static class StartupMeasure
{
    /// <summary>
    /// The trailing space belongs to the prefix: whatever follows it on the line is parsed as the
    /// number.
    /// </summary>
    private const string Marker = "first-frame-ms ";
    /// <summary>
    /// Limits each measured run and each build alike; when it runs out, the whole process tree is
    /// killed.
    /// </summary>
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);

    /// <summary>A program to start: what the table calls it and the command line (before the game's own options).</summary>
    private sealed record Variant(string Label, string[] Command, bool IsGame);

    /// <summary>
    /// Returns 0 after printing the table, 1 when a build or a measured run fails, and 2 for a bad
    /// option or something missing beforehand.
    /// </summary>
    public static int Run(string[] args)
    {
        int runs = 5;
        bool build = true;
        bool dotnetRun = false;
        var releases = new List<(string Label, string Dir)>();
        for (int i = 0; i < args.Length; i++)
        {
            // NumberStyles.None accepts digits only, so "+5" is refused. A count outside 1 to 100
            // fails this condition too and ends in the unknown-option error below.
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n is > 0 and <= 100)
            {
                runs = n;
                i++;
            }
            else if (args[i] == "--no-build")
            {
                build = false;
            }
            else if (args[i] == "--dotnet-run")
            {
                dotnetRun = true;
            }
            else if (args[i] == "--release" && i + 1 < args.Length)
            {
                string value = args[++i];
                int eq = value.IndexOf('=');
                // "old=/tmp/a" is labelled "old". Without a name, "/tmp/a/" becomes "release a";
                // the trailing separator is trimmed first because GetFileName would otherwise
                // return an empty string.
                string label = eq > 0 ? value[..eq] : "release " + Path.GetFileName(Path.TrimEndingDirectorySeparator(value));
                string dir = Path.GetFullPath(eq > 0 ? value[(eq + 1)..] : value);
                if (!File.Exists(Path.Combine(dir, "Longshot")) && !File.Exists(Path.Combine(dir, "lib", "longshot", "Longshot")))
                {
                    Console.Error.WriteLine($"error: no Longshot program in {dir} (give an unpacked release, e.g. artifacts/release/linux-x64/longshot-VERSION-linux-x64)");
                    return 2;
                }
                // Stores the folder that directly holds the program, whichever of the two layouts
                // was given, so the variant's command can simply append the file name.
                releases.Add((label, File.Exists(Path.Combine(dir, "Longshot")) ? dir : Path.Combine(dir, "lib", "longshot")));
            }
            else
            {
                Console.Error.WriteLine($"error: unknown startup option '{args[i]}' (use --runs N, --no-build, --release [NAME=]DIR, --dotnet-run)");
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

        string game = Path.Combine(root, "src", "Longshot", "bin", "Release", "net10.0", "Longshot.dll");
        string bare = Path.Combine(root, "bench", "BareWindow", "bin", "Release", "net10.0", "BareWindow.dll");
        if (build)
        {
            foreach (string project in new[] { Path.Combine(root, "src", "Longshot", "Longshot.csproj"), Path.Combine(root, "bench", "BareWindow", "BareWindow.csproj") })
            {
                Console.WriteLine($"building {Path.GetRelativePath(root, project)} (Release)");
                // The build's output stays hidden unless it fails, which keeps the console to one
                // line per project.
                if (Execute(dotnet, new[] { "build", project, "-c", "Release", "-v", "q", "--nologo" }, root, out string output, out _) != 0)
                {
                    Console.Error.WriteLine(output);
                    Console.Error.WriteLine("error: build failed");
                    return 1;
                }
            }
        }
        // Checked after a build as well as with --no-build, so a missing program is reported here
        // and not as a failed measurement.
        foreach (string dll in new[] { game, bare })
        {
            if (!File.Exists(dll))
            {
                Console.Error.WriteLine($"error: {dll} is missing; build it in Release first");
                return 2;
            }
        }

        // Holds the script and the game's data, and is the working directory of every run. The
        // finally block removes it on the early returns too.
        string work = Directory.CreateTempSubdirectory("longshot-startup-").FullName;
        try
        {
            string script = Path.Combine(work, "one-frame.cfg");
            File.WriteAllText(script, "wait 1\nquit\n");
            string dataDir = Path.Combine(work, "data");
            string[] gameOptions = { "--report-startup", "--exec", script, "--data-dir", dataDir };
            var variants = new List<Variant>
            {
                new("bare raylib window (1280x720, MSAA 4x)", new[] { dotnet, bare }, false),
                new("game, dotnet Longshot.dll (Release build)", new[] { dotnet, game }, true),
            };
            foreach ((string label, string dir) in releases)
            {
                variants.Add(new(label, new[] { Path.Combine(dir, "Longshot") }, true));
            }
            if (dotnetRun)
            {
                // The closing "--" ends the options of dotnet run, so the game options that
                // Measure appends reach the game itself.
                variants.Add(new("game, dotnet run --project src/Longshot", new[] { dotnet, "run", "--project", Path.Combine(root, "src", "Longshot"), "--" }, true));
            }

            // One unmeasured run of each first, so all start from warm disk caches.
            foreach (Variant v in variants)
            {
                // The result is ignored: a failure here prints its message, but only a failure in
                // the measured rounds stops the benchmark.
                Measure(xvfbRun, v, gameOptions, work);
            }
            // The record compares its Command array by reference, so two releases given the same
            // label are still separate keys.
            var printed = variants.ToDictionary(v => v, _ => new List<double>());
            var launched = variants.ToDictionary(v => v, _ => new List<double>());
            // Each round starts every variant once, so a machine that slows down or speeds up over
            // time affects them all about equally.
            for (int i = 0; i < runs; i++)
            {
                var line = new System.Text.StringBuilder($"  run {i + 1}:");
                foreach (Variant v in variants)
                {
                    (double, double)? m = Measure(xvfbRun, v, gameOptions, work);
                    // One failed run abandons the whole table, so every median printed covers the
                    // same number of runs.
                    if (m == null)
                    {
                        return 1;
                    }
                    printed[v].Add(m.Value.Item1);
                    launched[v].Add(m.Value.Item2);
                    line.Append(CultureInfo.InvariantCulture, $" {m.Value.Item2:F0}");
                }
                Console.WriteLine(line.Append(" ms from launch").ToString());
            }

            Variant bareVariant = variants[0];
            double bareLaunch = Median(launched[bareVariant]);
            double barePrinted = Median(printed[bareVariant]);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first presented frame, median of {runs} runs under xvfb-run:"));
            Console.WriteLine("  program                                          from launch   ratio   from its own process start   ratio");
            foreach (Variant v in variants)
            {
                double l = Median(launched[v]);
                double p = Median(printed[v]);
                // With a bare median of 200 ms and a game median of 300 ms, the game's ratio reads
                // 1.50x; the bare window's own row reads 1.00x.
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {v.Label,-48} {l,8:F0} ms  {l / bareLaunch,5:F2}x  {p,14:F0} ms              {p / barePrinted,5:F2}x"));
            }
            Console.WriteLine("  ('from launch' counts from starting xvfb-run to the first-frame line: the X server, any build");
            Console.WriteLine("   check of dotnet run and the start of the runtime; 'from its own process start' is what the program prints)");
            return 0;
        }
        finally
        {
            try
            {
                // A folder that cannot be deleted because of an I/O error is left behind without
                // changing the exit code.
                Directory.Delete(work, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Runs one program under xvfb-run; returns the first-frame time it printed and the time from launch to
    /// that line, or null after saying why.
    /// </summary>
    private static (double Printed, double FromLaunch)? Measure(string xvfbRun, Variant variant, string[] gameOptions, string workDir)
    {
        var psi = new ProcessStartInfo(xvfbRun)
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // With -a, xvfb-run picks a free display number. The screen settings after -s must remain
        // one argument despite their spaces, which ArgumentList ensures.
        foreach (string a in new[] { "-a", "-s", "-screen 0 1280x720x24" }.Concat(variant.Command).Concat(variant.IsGame ? gameOptions : Array.Empty<string>()))
        {
            psi.ArgumentList.Add(a);
        }
        double? printed = null;
        double fromLaunch = 0;
        var stdout = new System.Text.StringBuilder();
        // Taken before the process starts, so the X server's start-up counts towards the time from
        // launch.
        long start = Stopwatch.GetTimestamp();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            // Null marks the end of the stream, not an empty line.
            if (e.Data == null)
            {
                return;
            }
            lock (stdout)
            {
                stdout.Append(e.Data).Append('\n');
                string l = e.Data.Trim();
                // Only the first marker line with a valid number counts: "first-frame-ms 412.5"
                // gives 412.5, and later ones are merely kept as output.
                if (printed == null && l.StartsWith(Marker, StringComparison.Ordinal)
                    && double.TryParse(l.AsSpan(Marker.Length), NumberStyles.Float, CultureInfo.InvariantCulture, out double ms))
                {
                    printed = ms;
                    fromLaunch = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                }
            }
        };
        // Standard error is redirected, so it has to be drained or a full pipe could block the
        // program; its text is dropped.
        p.ErrorDataReceived += (_, _) => { };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(RunTimeout))
        {
            p.Kill(entireProcessTree: true);
        }
        // Unlike the timed overload, this one also waits until the redirected output has been
        // handled, so a marker line printed just before exit is not missed.
        p.WaitForExit();
        lock (stdout)
        {
            // A marker line is enough: the result stands whatever the exit code, even if the run
            // was killed at the time limit.
            if (printed is double value)
            {
                return (value, fromLaunch);
            }
            Console.Error.WriteLine($"error: {variant.Label} printed no '{Marker.Trim()}' line (exit code {(p.HasExited ? p.ExitCode : -1)})");
            Console.Error.WriteLine(Tail(stdout.ToString()));
            return null;
        }
    }

    /// <summary>
    /// Runs a program to its end and hands back its exit code and both outputs, without a virtual
    /// display or timing.
    /// </summary>
    private static int Execute(string program, IEnumerable<string> args, string workDir, out string stdout, out string stderr)
    {
        var psi = new ProcessStartInfo(program)
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using Process p = Process.Start(psi)!;
        // Both streams are read while the program runs; waiting first could hang once either pipe
        // filled up.
        Task<string> outTask = p.StandardOutput.ReadToEndAsync();
        Task<string> errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(RunTimeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
        stdout = outTask.Result;
        stderr = errTask.Result;
        return p.HasExited ? p.ExitCode : -1;
    }

    /// <summary>
    /// Sorts a copy, leaving the list in run order. 5, 1, 3 gives 3; 4, 1, 3, 2 gives 2.5. Needs at
    /// least one value, which the minimum of one run guarantees.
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
        // Trimming first keeps the final line break from counting as a line. Of 20 lines the first
        // 5 are skipped; 15 or fewer are all kept.
        string[] lines = text.TrimEnd().Split('\n');
        return string.Join('\n', lines.Skip(Math.Max(0, lines.Length - 15)));
    }

    private static string? FindRepoRoot()
    {
        // The current directory and its parents are searched first, so the checkout being worked
        // in wins over the one this program was built in.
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

    /// <summary>
    /// Returns the first match in PATH order, or null; the name is tried exactly as given, with no
    /// extension added.
    /// </summary>
    private static string? FindOnPath(string name)
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (path == null)
        {
            return null;
        }
        foreach (string dir in path.Split(Path.PathSeparator))
        {
            // An empty entry would combine to the bare name and so match a file in the current
            // directory.
            if (dir.Length == 0)
            {
                continue;
            }
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}
