/*
 * Feeds randomly damaged recordings to the decoder and the player and checks that neither throws.
 * Sample records sixty varied frames, Mutate makes one random change to a byte array, and Replay
 * plays what is left. The file test decodes first and expects a refusal or a full replay; the
 * stream test skips decoding, so there a stop at a damaged frame is a valid outcome as well. The
 * random seeds are fixed, so a failing round can be run again. Screen size is static state, so it
 * is set before recording and put back afterwards.
 */
using System.Numerics;
using System.Text;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;

namespace Longshot.Engine.Tests.Input;

/// <summary>
/// Randomly damaged recordings, in both file versions and as bare frame streams, never throw: they are refused
/// with a message, or replay (a stream that turns out damaged mid-way stops with the frame named).
/// </summary>
public sealed class RecordingFuzzTests
{
    private const int Rounds = 1500;

    /// <summary>Sixty frames using every part a frame can have (gamepads too), and two attachments.</summary>
    private static InputRecording Sample()
    {
        // Gives the recording a known starting size, so that the change to 800x600 at frame 40 is
        // a real one.
        Screen.SetSize(1280, 720);
        var source = new Runtime();
        var recording = new InputRecording { Seed = 77 };
        recording.Attachments.Add(new("save:Sniper", Encoding.UTF8.GetBytes("coins=120\nlevel=3\n")));
        recording.Attachments.Add(new("script:run.txt", Encoding.UTF8.GetBytes("wait 5\nkey W tap\nquit")));
        using var recorder = new InputRecorder(source, recording);
        for (int f = 0; f < 60; f++)
        {
            InputState input = source.Input;
            input.SetKey(KeyCode.W, f % 7 < 4);
            if (f % 5 == 0)
            {
                input.TapKey(KeyCode.Space);
            }
            input.SetPointerPosition(new Vector2(f * 3, 400 - f));
            if (f % 4 == 1)
            {
                input.AddScroll(f % 8 == 1 ? 1f : -1f);
            }
            if (f % 9 == 2)
            {
                // The é is outside ASCII, so the text holds a character that takes two bytes in
                // UTF-8 but one UTF-16 unit.
                input.AddTypedText("go é");
            }
            if (f is > 10 and < 30)
            {
                // The finger is down in frames 11 to 28 and lifted in frame 29, so the recording
                // holds a whole touch from beginning to end.
                input.SetTouch(2, new Vector2(f, f * 2), f < 29);
            }
            if (f == 40)
            {
                Screen.SetSize(800, 600);
            }
            // Frames 19, 39 and 59 address pad 1 and the others pad 0. Pad 0 is plugged in from
            // frame 4 and out at 50; pad 1 is plugged in at 19 and out at 59.
            input.SetPadConnected(f % 20 == 19 ? 1 : 0, f is > 3 and < 50);
            input.SetPadButton(0, f % 2 == 0 ? PadButton.A : PadButton.RightBumper, f % 6 < 3);
            input.SetPadStick(0, PadStick.Right, new Vector2(MathF.Sin(f), MathF.Cos(f)));
            // The remainder is taken first, so the trigger runs from 0 to 9 / 9 = 1 and stays
            // within its range.
            input.SetPadTrigger(0, PadTrigger.Left, f % 10 / 9f);
            source.Tick(f % 3 == 0 ? 0.017f : 0.02f);
        }
        Screen.SetSize(1280, 720);
        return recorder.Finish();
    }

    /// <summary>One random change: flipped bits, bytes overwritten, a cut, bytes inserted, removed or repeated.</summary>
    private static byte[] Mutate(byte[] original, Random rng, out string what)
    {
        var b = new List<byte>(original);
        int at = rng.Next(b.Count);
        switch (rng.Next(6))
        {
            case 0:
                int flips = rng.Next(1, 4);
                what = $"{flips} bit flips from {at}";
                for (int i = 0; i < flips; i++)
                {
                    // The first flip lands on the chosen byte and later ones up to 39 or 78 bytes
                    // further on; the remainder wraps them to the start instead of running off the
                    // end.
                    int p = (at + i * rng.Next(1, 40)) % b.Count;
                    b[p] ^= (byte)(1 << rng.Next(8));
                }
                break;
            case 1:
                int n = rng.Next(1, 9);
                what = $"{n} bytes overwritten at {at}";
                for (int i = 0; i < n && at + i < b.Count; i++)
                {
                    b[at + i] = (byte)rng.Next(256);
                }
                break;
            case 2:
                what = $"cut at {at}";
                // A cut at 0 leaves an empty array, so the empty file is among the inputs too.
                b.RemoveRange(at, b.Count - at);
                break;
            case 3:
                int insert = rng.Next(1, 6);
                what = $"{insert} bytes inserted at {at}";
                for (int i = 0; i < insert; i++)
                {
                    b.Insert(at, (byte)rng.Next(256));
                }
                break;
            case 4:
                // Capped at what is left, since RemoveRange throws when asked for more. The
                // position is below the count, so at least one byte goes.
                int remove = Math.Min(rng.Next(1, 6), b.Count - at);
                what = $"{remove} bytes removed at {at}";
                b.RemoveRange(at, remove);
                break;
            default:
                int length = Math.Min(rng.Next(1, 30), b.Count - at);
                what = $"{length} bytes repeated at {at}";
                // GetRange copies the block first, and the copy goes in right before the block, so
                // the same bytes stand twice in a row.
                b.InsertRange(at, b.GetRange(at, length));
                break;
        }
        return b.ToArray();
    }

    /// <summary>Plays every frame it can; false when the player stopped on a damaged frame.</summary>
    private static bool Replay(Runtime runtime, InputRecording rec)
    {
        using var player = new InputPlayer(runtime, rec);
        float dt;
        // A negative length ends the loop both at the end of the recording and at a damaged frame;
        // the assertion below tells the two apart.
        while ((dt = player.Advance()) >= 0f)
        {
            runtime.Tick(dt);
        }
        Assert.True(player.Damage != null || player.Frame == rec.FrameCount, "stopped early without naming a damaged frame");
        return player.Damage == null;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_damaged_recording_file_is_refused_or_replays_and_never_throws(int version)
    {
        InputRecording sample = Sample();
        byte[] original = version == 1 ? OldRecordingFormat.Write(sample) : sample.Encode();
        var rng = new Random(version * 1000 + 17);
        // One runtime serves all rounds, so a replay also starts from whatever keys, touches and
        // pads the one before left behind.
        var runtime = new Runtime();
        int refused = 0;
        try
        {
            for (int round = 0; round < Rounds; round++)
            {
                byte[] file = Mutate(original, rng, out string what);
                // Overwriting can put back the very bytes that were there, and such an unchanged
                // file would rightly load.
                if (file.AsSpan().SequenceEqual(original))
                {
                    continue;
                }
                InputRecording? rec;
                try
                {
                    rec = InputRecording.Decode(file, "'fuzz.demo'", out string error);
                    if (rec == null)
                    {
                        Assert.StartsWith("'fuzz.demo'", error);
                        refused++;
                        continue;
                    }
                    // The checks ran before the replay: a loaded recording plays to its end.
                    Assert.True(Replay(runtime, rec), $"round {round} ({what}): a loaded recording stopped on a damaged frame");
                }
                catch (Exception e) when (e is not Xunit.Sdk.XunitException)
                {
                    // Failed assertions pass the filter above and reach xunit unchanged. Other
                    // exceptions are turned into a failure that names the round and the change.
                    Assert.Fail($"round {round} ({what}) threw {e}");
                }
                // Every change to a checksummed file is caught; the old format can only catch what does not fit.
                Assert.True(version == 1, $"round {round} ({what}) was accepted");
            }
        }
        finally
        {
            // The frames played can hold a resize, and the static size would otherwise leak into
            // tests that run later.
            Screen.SetSize(1280, 720);
        }
        // Guards against a run in which the changes did no harm and the loop proved nothing.
        Assert.True(refused > 0);
    }

    [Fact]
    public void A_damaged_frame_stream_handed_straight_to_the_player_never_throws()
    {
        InputRecording sample = Sample();
        var rng = new Random(5);
        var runtime = new Runtime();
        int stopped = 0;
        try
        {
            for (int round = 0; round < Rounds; round++)
            {
                byte[] frames = Mutate(sample.Frames, rng, out string what);
                // The count is also off by -2 to 2, so the player meets streams with too few
                // frames and with bytes left over, besides the damage.
                var rec = new InputRecording { ScreenWidth = 1280, ScreenHeight = 720, Frames = frames, FrameCount = sample.FrameCount + rng.Next(-2, 3) };
                try
                {
                    // Either outcome is accepted here, because no check has gone over these frames
                    // before the player reads them.
                    if (!Replay(runtime, rec))
                    {
                        stopped++;
                    }
                }
                catch (Exception e) when (e is not Xunit.Sdk.XunitException)
                {
                    Assert.Fail($"round {round} ({what}) threw {e}");
                }
            }
        }
        finally
        {
            Screen.SetSize(1280, 720);
        }
        Assert.True(stopped > 0);
    }
}
