using System.Diagnostics;
using System.Text;

namespace Longshot.EndToEnd;

/// <summary>What a finished game process left behind.</summary>
internal sealed record RunResult(int ExitCode, IReadOnlyList<string> Stdout, string Stderr)
{
    public string Describe() =>
        $"exit code {ExitCode}\n--- stdout ---\n{string.Join('\n', Stdout)}\n--- stderr ---\n{Stderr}";
}

/// <summary>Runs the built game executable (Longshot.dll through the dotnet host) with a time limit.</summary>
internal static class GameProcess
{
    /// <summary>
    /// The game's build output that matches this test build: src/Longshot/bin/CONFIG/net10.0/Longshot.dll,
    /// found from the test assembly's own bin/CONFIG/net10.0 folder.
    /// </summary>
    public static string GameDll
    {
        get
        {
            string testDir = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
            string framework = Path.GetFileName(testDir);
            string config = Path.GetFileName(Path.GetDirectoryName(testDir)!);
            DirectoryInfo? dir = new(testDir);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Longshot.slnx")))
            {
                dir = dir.Parent;
            }
            if (dir == null)
            {
                throw new InvalidOperationException($"no Longshot.slnx above {testDir}; cannot find the game build");
            }
            string dll = Path.Combine(dir.FullName, "src", "Longshot", "bin", config, framework, "Longshot.dll");
            if (!File.Exists(dll))
            {
                throw new InvalidOperationException($"the game is not built: {dll} is missing (dotnet build src/Longshot -c {config})");
            }
            return dll;
        }
    }

    /// <summary>
    /// Runs <c>dotnet Longshot.dll ARGS</c>, optionally under another launcher (xvfb-run) and without some of
    /// this process's environment variables and with some added; kills it at the time limit. <paramref name="onLine"/>,
    /// when given, sees each line of standard output as it arrives (on a reader thread).
    /// </summary>
    public static RunResult Run(
        IEnumerable<string> gameArgs, TimeSpan limit, string workingDirectory, IEnumerable<string>? launcher = null,
        IEnumerable<string>? unsetEnvironment = null, Action<string>? onLine = null,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        List<string> command = new();
        if (launcher != null)
        {
            command.AddRange(launcher);
        }
        command.Add(DotnetHost());
        command.Add(GameDll);
        command.AddRange(gameArgs);
        psi.FileName = command[0];
        foreach (string a in command.Skip(1))
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        foreach (string name in unsetEnvironment ?? Array.Empty<string>())
        {
            psi.Environment.Remove(name);
        }
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[name] = value;
        }

        var stdout = new List<string>();
        var stderr = new StringBuilder();
        using var process = new Process { StartInfo = psi };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (stdout)
                {
                    stdout.Add(e.Data);
                }
                onLine?.Invoke(e.Data);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (stderr)
                {
                    stderr.AppendLine(e.Data);
                }
            }
        };
        process.Start();
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(limit))
        {
            try
            {
                process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException)
            {
            }
            process.WaitForExit(10_000);
            lock (stdout)
            {
                throw new Xunit.Sdk.XunitException(
                    $"'{string.Join(' ', command)}' did not end within {limit.TotalSeconds} s and was killed\n"
                    + new RunResult(-1, stdout.ToArray(), stderr.ToString()).Describe());
            }
        }
        process.WaitForExit(); // drains the redirected streams
        lock (stdout)
        {
            return new RunResult(process.ExitCode, stdout.ToArray(), stderr.ToString());
        }
    }

    /// <summary>The dotnet host running these tests, so the game runs on the same runtime.</summary>
    internal static string DotnetHost()
    {
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }
        string? current = Environment.ProcessPath;
        if (current != null && Path.GetFileNameWithoutExtension(current) == "dotnet")
        {
            return current;
        }
        return FindOnPath("dotnet") ?? "dotnet";
    }

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? FindOnPath(string program)
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }
        foreach (string dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}

/// <summary>A fresh folder under the system temp folder, removed on dispose.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir() => Path = Directory.CreateTempSubdirectory("longshot-e2e-").FullName;

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string Write(string name, params string[] lines)
    {
        string file = File(name);
        System.IO.File.WriteAllLines(file, lines);
        return file;
    }

    /// <summary>
    /// A data folder for the game, with full-screen ads at every point that asks for one (no frequency cap,
    /// none kept back over a result), so a walk meets them where it expects them; for the README's pictures
    /// (LONGSHOT_SCREENSHOTS set) with multisampling on, as the game draws on a machine with a graphics card.
    /// </summary>
    public string DataDir(bool forPictures)
    {
        string data = File("data");
        Directory.CreateDirectory(data);
        string settings = "ad_first_seconds = 0\nad_spacing_seconds = 0\nad_hold_during_results = false\n";
        if (forPictures)
        {
            settings += "antialiasing = on\n";
        }
        System.IO.File.WriteAllText(System.IO.Path.Combine(data, "settings.ini"), settings);
        return data;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
