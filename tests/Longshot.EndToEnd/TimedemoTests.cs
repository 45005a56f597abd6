/*
 * Plays scripted runs of the headless game in a child process, records them with --record, replays
 * the recording with --timedemo and requires the replay to end on the same state line. Each test
 * writes its script or demo into its temporary folder, launches the game through GameProcess.Run
 * and judges the RunResult by exit code and output. LastState supplies the line that is compared,
 * so a recording run has to succeed before its replay means anything. One theory instead feeds the
 * replay an unusable file and expects a refusal.
 */
using System.Text.RegularExpressions;
using Longshot.Engine.Input;
using Longshot.Engine.Tests.Input;

namespace Longshot.EndToEnd;

public sealed class TimedemoTests : IDisposable
{
    /// <summary>
    /// Passed to each launch of the game separately, not to a test as a whole.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>
    /// xUnit builds a new instance for every test case, so fixed names such as "bad.demo" do not
    /// collide between the rows of a theory.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_replayed_mission_run_ends_in_the_state_the_recording_ended_in_and_leaves_the_saves_alone()
    {
        // Level 1 of the mission: wait for the level to arm, turn the view with the right button held while
        // the pointer moves, fire twice with the left button, turn again, fire once more.
        string script = _dir.Write("mission.txt",
            "pref currentLevel 1", "load 4", "wait 250",
            "pointer 640 360 move", "key rmb down", "wait 1",
            "pointer 600 340 move", "wait 1", "pointer 540 330 move", "wait 1", "pointer 500 320 move", "wait 2",
            "key rmb up", "wait 2",
            "pointer 640 360 down", "wait 2", "pointer 640 360 up", "wait 40",
            "pointer 640 360 down", "wait 2", "pointer 640 360 up", "wait 40",
            "key rmb down", "pointer 700 380 move", "wait 1", "pointer 760 390 move", "wait 2", "key rmb up", "wait 2",
            "pointer 640 360 down", "wait 1", "pointer 640 360 up", "wait 60",
            "digest", "quit");
        string demo = _dir.File("mission.demo");
        string data = _dir.File("data");

        // The replay further down gets only the demo path, neither this script nor this data
        // folder.
        RunResult recorded = GameProcess.Run(new[] { "--headless", "--data-dir", data, "--exec", script, "--record", demo }, Limit, _dir.Path);
        Assert.True(recorded.ExitCode == 0, recorded.Describe());
        string recordedState = LastState(recorded);
        // Captures the frame number, the bullets, the yaw and the pitch. The literal scene=4 makes
        // a run that did not end on the mission fail here.
        Match m = Regex.Match(recordedState, @"^state frame=(\d+) scene=4 remainingTarget=\d+ bullets=(\d+) .*yaw=(\S+) pitch=(\S+) pos=\(");
        Assert.True(m.Success, recorded.Describe());
        // Together with the yaw check, this keeps the test from passing on an idle run, where two
        // equal states would prove little about replayed input.
        Assert.True(int.Parse(m.Groups[2].Value) < 25, "the run fired: " + recordedState);
        Assert.NotEqual("0", m.Groups[3].Value);
        Assert.Contains(recorded.Stdout, l => l == $"recorded {m.Groups[1].Value} frames to {demo}");
        // Read before the replay starts, so that the comparison at the end shows whether the
        // replay touched the save.
        byte[] saveAfterRecording = File.ReadAllBytes(Path.Combine(data, "sniper.prefs"));

        RunResult replayed = GameProcess.Run(new[] { "--headless", "--timedemo", demo }, Limit, _dir.Path);
        Assert.True(replayed.ExitCode == 0, replayed.Describe());
        // Only the frame count is pinned to the recording; timings vary from run to run, so just
        // their format is checked. The doubled braces become the regex quantifier {3} after
        // interpolation, as in "seconds=1.234".
        Assert.Contains(replayed.Stdout, l => Regex.IsMatch(l, $@"^timedemo frames={m.Groups[1].Value} seconds=\d+\.\d{{3}} fps=\d+\.\d p99ms=\d+\.\d{{3}}$"));
        Assert.Equal(recordedState, LastState(replayed));
        // The replay's scripts print nothing of their own: one summary and one state line.
        Assert.DoesNotContain(replayed.Stdout, l => l.StartsWith("waited", StringComparison.Ordinal));
        Assert.Equal(saveAfterRecording, File.ReadAllBytes(Path.Combine(data, "sniper.prefs")));
    }

    [Fact]
    public void A_recording_in_the_older_format_replays_to_the_same_state()
    {
        string script = _dir.Write("menu.txt", "wait 5", "click AcceptButton", "wait 5", "pointer 300 200 move", "wait 20", "digest", "quit");
        string demo = _dir.File("run.demo");
        RunResult recorded = GameProcess.Run(
            new[] { "--headless", "--seed", "3", "--data-dir", _dir.File("data"), "--exec", script, "--record", demo }, Limit, _dir.Path);
        Assert.True(recorded.ExitCode == 0, recorded.Describe());
        // The older-format file is made from a fresh recording: load it, then write the same
        // content out in the old layout. Both demos therefore describe one run, and its state line
        // serves as the expected result.
        InputRecording? rec = InputRecording.Load(demo, out string error);
        Assert.True(rec != null, error);
        string old = _dir.File("old.demo");
        File.WriteAllBytes(old, OldRecordingFormat.Write(rec!));

        RunResult replayed = GameProcess.Run(new[] { "--headless", "--timedemo", old }, Limit, _dir.Path);

        Assert.True(replayed.ExitCode == 0, replayed.Describe());
        // The space after the number matters: without it, an expected 12 would also accept 120.
        Assert.Contains(replayed.Stdout, l => l.StartsWith($"timedemo frames={rec!.FrameCount} ", StringComparison.Ordinal));
        Assert.Equal(LastState(recorded), LastState(replayed));
    }

    [Theory]
    [InlineData("garbage", "is not a recording")]
    [InlineData("cut", "ends early")]
    [InlineData("missing", "cannot read")]
    [InlineData("altered", "fails the checksum")]
    [InlineData("old, one frame more than it holds", "is damaged: its flags and length run past the end of the frame data")]
    public void A_bad_recording_is_refused_with_exit_code_2(string kind, string message)
    {
        string file = _dir.File("bad.demo");
        // For "missing" neither branch runs, so the file is never created and the replay is
        // pointed at a path that does not exist.
        if (kind == "garbage")
        {
            File.WriteAllText(file, "hello, this is not a demo");
        }
        else if (kind != "missing")
        {
            string script = _dir.Write("short.txt", "wait 5", "key W down", "wait 5", "quit");
            RunResult rec = GameProcess.Run(new[] { "--headless", "--data-dir", _dir.File("d"), "--exec", script, "--record", file }, Limit, _dir.Path);
            Assert.True(rec.ExitCode == 0, rec.Describe());
            byte[] all = File.ReadAllBytes(file);
            switch (kind)
            {
                case "cut":
                    all = all[..(all.Length - 3)];
                    break;
                // XOR flips the bit whatever the byte held, so the content is sure to differ while
                // the length stays the same.
                case "altered":
                    // One bit of the last frames' input (the file ends in their checksum).
                    all[^12] ^= 0x02;
                    break;
                default:
                    InputRecording loaded = InputRecording.Load(file, out string error) ?? throw new InvalidOperationException(error);
                    all = OldRecordingFormat.Write(loaded);
                    // The frame count sits before the stream's length and the stream itself.
                    int countAt = all.Length - loaded.Frames.Length - 8;
                    // Overwrites the count in place. The 8 steps back over two four-byte fields,
                    // count and length: in a 1000-byte file with a 900-byte stream, the count is
                    // at 92, the length at 96 and the stream at 100.
                    BitConverter.GetBytes(loaded.FrameCount + 1).CopyTo(all, countAt);
                    // The frame number is known only now, so it is put in front of the row's text:
                    // a recording of 10 frames expects "frame 11 of 11 is damaged: ...".
                    message = $"frame {loaded.FrameCount + 1} of {loaded.FrameCount + 1} {message}";
                    break;
            }
            File.WriteAllBytes(file, all);
        }

        RunResult run = GameProcess.Run(new[] { "--headless", "--timedemo", file }, Limit, _dir.Path);
        // Describe puts the run's details into the failure message, since the exit code alone
        // would not explain it.
        Assert.True(run.ExitCode == 2, run.Describe());
        Assert.Contains(message, run.Stderr);
    }

    [Fact]
    public void A_run_played_with_the_scripted_pad_replays_to_the_same_state_frame_for_frame()
    {
        // Level 1 won with the pad's stick and trigger, then the pad pulled out and plugged in again.
        var lines = new List<string> { "pref currentLevel 1", "pref Level 1", "load 4", "wait 250", "pad connect 0", "wait 1" };
        for (int i = 1; i <= 3; i++)
        {
            // Pad 0 takes only the first shot. It is disconnected at the end of that pass and pad
            // 1 connected, so the second and third shots must name pad 1.
            string pad = i == 1 ? "pad 0" : "pad 1";
            lines.AddRange(new[] { $"padaim L1Bottle{i}", pad + " trigger right 1", "wait 2", pad + " trigger right 0", "sleep 0.6" });
            if (i == 1)
            {
                lines.AddRange(new[] { "pad disconnect 0", "wait 3", "pad 1 connect", "pad 1 button Y tap", "wait 2" });
            }
        }
        lines.AddRange(new[] { "pad 1 stick left 0.5 1", "wait 30", "pad 1 stick left 0 0", "sleep 4", "digest", "quit" });
        string script = _dir.Write("pad.txt", lines.ToArray());
        string demo = _dir.File("pad.demo");

        RunResult recorded = GameProcess.Run(
            new[] { "--headless", "--seed", "4", "--data-dir", _dir.File("data"), "--exec", script, "--record", demo }, Limit, _dir.Path);
        Assert.True(recorded.ExitCode == 0, recorded.Describe());
        // One line for each padaim in the loop, so an aim that went unanswered fails here and not
        // as a puzzling state.
        Assert.Equal(3, recorded.Stdout.Count(l => l.StartsWith("pad aimed ", StringComparison.Ordinal)));
        string recordedState = LastState(recorded);
        Assert.Contains("remainingTarget=3", recordedState);

        RunResult replayed = GameProcess.Run(new[] { "--headless", "--timedemo", demo }, Limit, _dir.Path);
        Assert.True(replayed.ExitCode == 0, replayed.Describe());
        Assert.Equal(recordedState, LastState(replayed));
    }

    /// <summary>
    /// Scans to the end, so a later state line replaces an earlier one. A run without any fails the
    /// test with its output, hence callers never get null.
    /// </summary>
    private static string LastState(RunResult run)
    {
        string? last = null;
        foreach (string line in run.Stdout)
        {
            if (line.StartsWith("state ", StringComparison.Ordinal))
            {
                last = line;
            }
        }
        Assert.True(last != null, "no state line\n" + run.Describe());
        return last!;
    }
}
