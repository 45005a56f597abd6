/*
 * Runs the real executable with inputs it has to refuse and checks the exit code and the message
 * on stderr. The first theory turns a short kind name into a path, making the pipe or the big file
 * inside the temporary folder when the case needs one, then passes that path to one option. The
 * display test starts the game with both display variables unset, and the last theory calls the
 * display check directly, without a process. Dispose removes whatever a case left through the
 * shared TempDir.
 */
using System.Diagnostics;

namespace Longshot.EndToEnd;

/// <summary>What the game does with files that are not ordinary files and with a machine that has no display.</summary>
public sealed class HostileInputTests : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private string MakePipe()
    {
        // ExitCode can be read only once the process has ended, so the wait comes first; a
        // non-zero code fails here rather than later as a puzzling message from the game.
        string path = _dir.File("pipe");
        using Process mkfifo = Process.Start("mkfifo", new[] { path });
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
        return path;
    }

    [Theory]
    [InlineData("--exec", "device", "cannot read script '/dev/zero': it is a character device, not a regular file")]
    [InlineData("--exec", "pipe", "it is a named pipe, not a regular file")]
    [InlineData("--exec", "directory", "it is a folder, not a file")]
    [InlineData("--exec", "too large", "it is 4 MiB; at most 4 MiB is read")]
    [InlineData("--timedemo", "device", "cannot read recording '/dev/zero': it is a character device, not a regular file")]
    [InlineData("--timedemo", "pipe", "it is a named pipe, not a regular file")]
    [InlineData("--record", "pipe", "cannot write the recording")]
    public void A_script_or_recording_that_is_not_a_regular_file_of_a_sane_size_is_refused_with_exit_code_2(
        string option, string kind, string message)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        // The "too large" case takes the default arm, which only names the file; the block below
        // creates it.
        string path = kind switch
        {
            "device" => "/dev/zero",
            "pipe" => MakePipe(),
            "directory" => _dir.Path,
            _ => _dir.File("big.txt"),
        };
        if (kind == "too large")
        {
            // A script one byte past 4 MiB: a first line, then blank lines.
            byte[] big = new byte[4 * 1024 * 1024 + 1];
            // The fill has to come before the copy: the copy then overwrites just the first 7 of
            // the 4,194,305 bytes.
            Array.Fill(big, (byte)'\n');
            "echo hi"u8.CopyTo(big);
            File.WriteAllBytes(path, big);
        }
        var args = new List<string> { "--headless", option, path };
        // Here the path is the output, so the run also needs a script to play and a data folder.
        if (option == "--record")
        {
            args.AddRange(new[] { "--exec", _dir.Write("quit.txt", "quit"), "--data-dir", _dir.File("data") });
        }

        RunResult run = GameProcess.Run(args, Limit, _dir.Path);

        Assert.True(run.ExitCode == 2, run.Describe());
        Assert.Contains(message, run.Stderr);
        if (option == "--record")
        {
            // The row carries one message fragment; the reason for the refusal is checked
            // separately.
            Assert.Contains("it is a named pipe, not a regular file", run.Stderr);
        }
    }

    [Fact]
    public void Without_a_display_the_game_says_how_to_run_and_exits_with_1()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        RunResult run = GameProcess.Run(
            new[] { "--data-dir", _dir.File("data") }, Limit, _dir.Path, unsetEnvironment: new[] { "DISPLAY", "WAYLAND_DISPLAY" });

        Assert.True(run.ExitCode == 1, run.Describe());
        string[] errors = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string error = Assert.Single(errors);
        Assert.StartsWith("error: no display", error);
        Assert.Contains("desktop session", error);
        Assert.Contains("--headless --exec FILE", error);
    }

    [Theory]
    [InlineData(true, ":1", "wayland-1", true)]
    [InlineData(true, ":0", null, true)]
    [InlineData(true, null, "wayland-0", true)]
    [InlineData(true, "", "", false)]
    [InlineData(true, null, null, false)]
    [InlineData(false, null, null, true)]
    public void A_display_is_there_unless_linux_has_neither_variable(bool linux, string? display, string? wayland, bool expected)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };

        bool available = Display.Available(linux, name => env.GetValueOrDefault(name), out string problem);

        Assert.Equal(expected, available);
        // The problem text must be empty exactly when a display is available.
        Assert.Equal(expected, problem.Length == 0);
    }
}
