using System.Diagnostics;

namespace Longshot.EndToEnd;

/// <summary>
/// Two real game processes on one data folder: the second says so and ends before it touches the saves,
/// and a killed first game leaves the folder free for the next one.
/// </summary>
public sealed class DataFolderLockTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public async Task A_second_game_on_the_same_data_folder_stops_without_touching_the_saves()
    {
        string data = _dir.File("data");
        string holding = _dir.Write("hold.txt", "pref coinsCounter 300", "echo holding", "wait 5000000");
        using Process first = StartHeadless(data, holding);
        try
        {
            await WaitForLine(first, "holding");
            // What a write of the first game in flight looks like on disk.
            string inFlight = Path.Combine(data, "sniper.prefs.tmp-0123456789abcdef");
            File.WriteAllText(inFlight, "half a write");

            string spend = _dir.Write("spend.txt", "pref coinsCounter 5", "quit 0");
            RunResult second = GameProcess.Run(new[] { "--headless", "--data-dir", data, "--exec", spend }, Limit, _dir.Path);

            Assert.True(second.ExitCode == 75, second.Describe());
            Assert.Contains("Longshot is already running with this data folder", second.Stderr);
            Assert.DoesNotContain(second.Stdout, line => line.Contains("pref coinsCounter"));
            Assert.True(File.Exists(inFlight), "the second game deleted the first one's write in flight");
            Assert.Contains("coinsCounter=300\n", File.ReadAllText(Path.Combine(data, "sniper.prefs")));
            Assert.False(first.HasExited, "the first game stopped");
        }
        finally
        {
            // A crash, as far as the lock can tell: the operating system lets go of it.
            first.Kill(entireProcessTree: true);
            await first.WaitForExitAsync();
        }

        string read = _dir.Write("read.txt", "pref coinsCounter", "quit 0");
        RunResult next = GameProcess.Run(new[] { "--headless", "--data-dir", data, "--exec", read }, Limit, _dir.Path);
        Assert.True(next.ExitCode == 0, next.Describe());
        Assert.Contains("pref coinsCounter = 300", next.Stdout);
        Assert.False(File.Exists(Path.Combine(data, "sniper.prefs.tmp-0123456789abcdef")), "the leftover temporary file stayed");
    }

    private static Process StartHeadless(string data, string script)
    {
        var psi = new ProcessStartInfo(GameProcess.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { GameProcess.GameDll, "--headless", "--data-dir", data, "--exec", script })
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        Process process = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    private static async Task WaitForLine(Process process, string wanted)
    {
        using var cancel = new CancellationTokenSource(Limit);
        var seen = new List<string>();
        while (await process.StandardOutput.ReadLineAsync(cancel.Token) is string line)
        {
            if (line == wanted)
            {
                // Keep the pipe drained so the game never blocks on a full one.
                _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                return;
            }
            seen.Add(line);
        }
        throw new Xunit.Sdk.XunitException($"the game ended before '{wanted}':\n{string.Join('\n', seen)}");
    }
}
