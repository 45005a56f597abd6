/*
 * Records the input of one Runtime, plays it back into a second one and requires both to show the
 * same input frame by frame. Inject supplies the scripted input before each tick, and Observe
 * turns the visible state into a string when InputProcessed fires within the tick. On replay
 * InputPlayer.Advance takes Inject's place: it feeds a frame and returns its time step, or a
 * negative number at the end. Screen size is static and shared by both runtimes, so the round-trip
 * test sets and restores it. Two further tests cover long recordings and allocation.
 */
using System.Numerics;
using System.Text;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;

namespace Longshot.Engine.Tests.Input;

public sealed class InputRecordingTests
{
    /// <summary>
    /// Inject never touches BackQuote, so it must read as up throughout. A replay that mixed up key
    /// codes could show here.
    /// </summary>
    private static readonly KeyCode[] Watched = { KeyCode.W, KeyCode.Space, KeyCode.Mouse0, KeyCode.Mouse1, KeyCode.BackQuote };

    /// <summary>Per frame, what a run injects before its tick: presses within a frame, re-presses, touches, text, wheel, a resize.</summary>
    private static void Inject(InputState input, int frame)
    {
        switch (frame)
        {
            case 1:
                input.SetKey(KeyCode.W, true);
                input.SetPointerPosition(new Vector2(100, 200));
                input.SetPadConnected(0, true);
                input.SetPadConnected(1, true);
                break;
            case 2:
                input.TapKey(KeyCode.Space);
                input.SetPadButton(1, PadButton.A, true);
                input.SetPadButton(1, PadButton.A, false);
                input.SetPadStick(1, PadStick.Left, new Vector2(0.25f, -1f));
                input.SetPadTrigger(0, PadTrigger.Right, 0.75f);
                input.SetTouch(3, new Vector2(10, 10), true);
                break;
            case 3:
                // W is already down, so this is a release and a new press within one frame: it
                // ends held, with both edges. Keeping only the final state would lose them.
                input.SetKey(KeyCode.W, false);
                input.SetKey(KeyCode.W, true);
                input.SetPadButton(1, PadButton.RightBumper, true);
                input.SetPadStick(1, PadStick.Right, new Vector2(-0.5f, 0.125f));
                input.SetTouch(3, new Vector2(14, 9), true);
                // Finger 5 appears and leaves within the same frame, while finger 3 only moves.
                input.SetTouch(5, new Vector2(300, 300), true);
                input.SetTouch(5, new Vector2(300, 300), false);
                break;
            case 4:
                // Starting from up, this ends held after two presses; frame 5 starts from held and
                // ends up after two releases. Together they cover both directions of repeated
                // changes.
                input.SetKey(KeyCode.Mouse1, true);
                input.SetKey(KeyCode.Mouse1, false);
                input.SetKey(KeyCode.Mouse1, true);
                input.AddScroll(-1.5f);
                // The é checks that text outside ASCII survives the file.
                input.AddTypedText("ok é");
                break;
            case 5:
                input.SetPadButton(1, PadButton.RightBumper, false);
                input.SetPadButton(1, PadButton.RightBumper, true);
                input.SetPadButton(1, PadButton.RightBumper, false);
                input.SetKey(KeyCode.Mouse1, false);
                input.SetKey(KeyCode.Mouse1, true);
                input.SetKey(KeyCode.Mouse1, false);
                input.SetTouch(3, new Vector2(14, 9), false);
                Screen.SetSize(800, 600);
                break;
            case 6:
                // The button goes down and the pad is pulled out before the tick, so the press
                // must not leave a held button behind after replay.
                input.SetPadButton(1, PadButton.Start, true);
                input.SetPadConnected(1, false);
                input.AddMouseMotion(new Vector2(7.5f, -3f));
                input.SetWindowFocused(false);
                break;
            case 7:
                input.SetKey(KeyCode.W, false);
                input.SetPointerPosition(new Vector2(101.25f, 199.5f));
                input.NoteDevice(InputDevice.Gamepad);
                break;
            case 8:
                input.SetPadButton(0, PadButton.X, true);
                input.SetWindowFocused(true);
                input.AddMouseMotion(new Vector2(-2f, 0.25f));
                break;
        }
    }

    private static string Observe(Runtime runtime)
    {
        InputState s = runtime.Input;
        var sb = new StringBuilder();
        sb.Append(runtime.Clock.UnscaledDeltaTime).Append(' ');
        foreach (KeyCode k in Watched)
        {
            // Each key gives three marks: H for held, D for the down edge and U for the up edge. A
            // tap within a frame reads "-DU", so edges are compared separately from the held
            // state.
            sb.Append(k).Append(s.GetKey(k) ? 'H' : '-').Append(s.GetKeyDown(k) ? 'D' : '-').Append(s.GetKeyUp(k) ? 'U' : '-').Append(' ');
        }
        sb.Append(s.MousePosition).Append(s.MouseDelta).Append(" wheel ").Append(s.ScrollDelta).Append(" text '").Append(s.TypedText).Append("' ");
        for (int i = 0; i < s.TouchCount; i++)
        {
            Touch t = s.GetTouch(i);
            sb.Append($"[{t.FingerId} {t.Position} {t.DeltaPosition} {t.Phase}]");
        }
        sb.Append(' ').Append(Screen.Width).Append('x').Append(Screen.Height);
        sb.Append(" motion ").Append(s.MouseMotion).Append(s.WindowFocused ? " focused" : " unfocused").Append(s.FocusLost ? " lost" : string.Empty)
            .Append(' ').Append(s.LastDevice);
        sb.Append(" pad ").Append(s.ActivePadSlot);
        // Only slots 0 and 1 are listed because Inject uses no others. GetPad reads each of them
        // directly, whichever one is playing.
        for (int p = 0; p < 2; p++)
        {
            Gamepad pad = s.GetPad(p);
            sb.Append(pad.Connected ? " [in " : " [out ");
            foreach (PadButton b in new[] { PadButton.A, PadButton.X, PadButton.RightBumper, PadButton.Start })
            {
                sb.Append(b).Append(pad.Button(b) ? 'H' : '-').Append(pad.ButtonPressed(b) ? 'D' : '-').Append(pad.ButtonReleased(b) ? 'U' : '-').Append(' ');
            }
            sb.Append(pad.Stick(PadStick.Left)).Append(pad.Stick(PadStick.Right))
                .Append(' ').Append(pad.Trigger(PadTrigger.Left)).Append(' ').Append(pad.Trigger(PadTrigger.Right)).Append(']');
        }
        return sb.ToString();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_replay_shows_each_frame_the_input_the_recorded_frame_saw(bool oldFormat)
    {
        // The size is set before the recorder is made, because the recording keeps it as the
        // starting size checked after loading.
        Screen.SetSize(1280, 720);
        var recordedFrames = new List<string>();
        var source = new Runtime();
        // Subscribed before the first tick, so there is one string per frame. Observing at this
        // event captures the input as the frame saw it, before a later tick clears the one-frame
        // flags.
        source.InputProcessed += () => recordedFrames.Add(Observe(source));
        var recording = new InputRecording();
        InputRecording done;
        using (var recorder = new InputRecorder(source, recording))
        {
            for (int f = 1; f <= 9; f++)
            {
                Inject(source.Input, f);
                // Frame 6 is longer than the others. Observe includes the unscaled delta time, so
                // a replay with a constant step would differ there.
                source.Tick(f == 6 ? 0.05f : 0.02f);
            }
            done = recorder.Finish();
        }
        string file = Path.Combine(Path.GetTempPath(), $"longshot-rec-{Guid.NewGuid():N}.demo");
        try
        {
            if (oldFormat)
            {
                // The same recording is written in the older layout, and the replay must still
                // match in full; only the file version differs, 1 instead of 2.
                File.WriteAllBytes(file, OldRecordingFormat.Write(done));
            }
            else
            {
                done.Save(file);
            }
            InputRecording? loaded = InputRecording.Load(file, out string error);
            Assert.True(loaded != null, error);
            Assert.Equal(oldFormat ? 1 : 2, loaded!.FileVersion);
            Assert.Equal(9, loaded.FrameCount);
            Assert.Equal((1280, 720), (loaded.ScreenWidth, loaded.ScreenHeight));

            // A size unlike the recorded one is set on purpose. The first four frames must show
            // 1280x720 again, so the player has to apply the recorded size, and frame 5 then the
            // change to 800x600.
            Screen.SetSize(1024, 768);
            var replayedFrames = new List<string>();
            var target = new Runtime();
            target.InputProcessed += () => replayedFrames.Add(Observe(target));
            using var player = new InputPlayer(target, loaded);
            float dt;
            while ((dt = player.Advance()) >= 0f)
            {
                target.Tick(dt);
            }
            // Comparing one by one first makes a failure show the first frame that differs, with
            // "(none)" where the replay ended early. The comparison of whole lists afterwards also
            // catches surplus frames.
            for (int i = 0; i < recordedFrames.Count; i++)
            {
                Assert.Equal(recordedFrames[i], i < replayedFrames.Count ? replayedFrames[i] : "(none)");
            }
            Assert.Equal(recordedFrames, replayedFrames);
        }
        finally
        {
            File.Delete(file);
            Screen.SetSize(1280, 720);
        }
    }

    [Fact]
    public void Frames_that_straddle_the_recording_chunks_replay_intact()
    {
        const int frames = 6000; // 27 bytes a frame: into a third 64 KiB chunk
        var source = new Runtime();
        var seen = new List<Vector2>();
        // GetTouch takes an index, so 0 is the only finger down, whose id is 1. The sum for frame
        // f is (1.25f, 7 − f), for example (125, −93) at frame 100, so a lost or shifted frame
        // changes the list.
        source.InputProcessed += () => seen.Add(source.Input.GetTouch(0).Position + source.Input.MousePosition);
        var recorder = new InputRecorder(source, new InputRecording());
        for (int f = 0; f < frames; f++)
        {
            source.Input.SetTouch(1, new Vector2(f, -f), true);
            source.Input.SetPointerPosition(new Vector2(f * 0.25f, 7));
            source.Tick(0.02f);
        }
        InputRecording done = recorder.Finish();
        // 6000 × 27 is 162,000 bytes, above the 131,072 of two chunks. As 65,536 is not a multiple
        // of 27, some frame has to lie across each border. The check fails if frames ever become
        // too small to get that far.
        Assert.True(done.Frames.Length > 2 * 64 * 1024, $"only {done.Frames.Length} bytes recorded");

        var target = new Runtime();
        var replayed = new List<Vector2>();
        target.InputProcessed += () => replayed.Add(target.Input.GetTouch(0).Position + target.Input.MousePosition);
        using var player = new InputPlayer(target, done);
        float dt;
        while ((dt = player.Advance()) >= 0f)
        {
            target.Tick(dt);
        }
        Assert.Equal(seen, replayed);
    }

    [Fact]
    public void Recording_a_steady_frame_allocates_nothing()
    {
        var runtime = new Runtime();
        using var recorder = new InputRecorder(runtime, new InputRecording());
        runtime.Input.SetKey(KeyCode.W, true);
        // Warm-up: these frames let code be compiled and buffers be set up before counting starts,
        // so that one-time allocations are not blamed on the steady frames.
        for (int i = 0; i < 50; i++)
        {
            runtime.Input.SetPointerPosition(new Vector2(i, i));
            runtime.Input.SetTouch(0, new Vector2(i, 3), true);
            runtime.Tick(0.02f);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 500; i++)
        {
            // A moving pointer and a finger down: every frame writes data.
            runtime.Input.SetPointerPosition(new Vector2(i * 0.5f, 3));
            runtime.Input.SetTouch(0, new Vector2(i, 3), true);
            runtime.Tick(0.02f);
        }
        // The counter covers this thread only, and the difference is worked out before Assert
        // runs, so the assertion's own allocations are not counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // 50 warm-up frames and 500 measured ones, which proves that the recorder was really
        // writing while allocations were counted.
        Assert.Equal(550, recorder.Frames);
    }
}
