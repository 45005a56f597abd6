/*
 * Checks that a damaged recording is refused with a message saying where the damage is. Two routes
 * are used. ThreeFrames builds a small frame stream by hand with one named fault, and
 * OldRecordingFormat wraps it without checksums, so the checks on the frames themselves have to
 * find the fault. LongRecording makes a real recording whose encoded bytes are then altered at
 * computed offsets, so the checksums and chunk lengths have to find it. One further test skips
 * decoding and gives the damaged frames straight to an InputPlayer. The tests compare exact
 * messages, so offsets, frame sizes and wording have to change together.
 */
using System.Numerics;
using System.Text;
using Longshot.Engine.Core;
using Longshot.Engine.Input;

namespace Longshot.Engine.Tests.Input;

public sealed class RecordingDamageTests
{
    /// <summary>
    /// Bits of a frame's flag byte; the parts follow in the order the bits rise. Bit 128, used in
    /// ThreeFrames, announces the mouse-look block, which comes last.
    /// </summary>
    private const byte Keys = 1, Pointer = 2, Text = 8, Touches = 16, ScreenSize = 32;

    /// <summary>One frame as the recorder lays it out: the flag byte, the length, then the parts.</summary>
    private static byte[] Frame(byte flags, float length, Action<BinaryWriter> parts)
    {
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms))
        {
            w.Write(flags);
            w.Write(length);
            parts(w);
        }
        // ToArray still works after the writer has closed the stream, and by then everything has
        // been flushed into it.
        return ms.ToArray();
    }

    /// <summary>
    /// Three frames: W pressed and the pointer moved; the text "ab"; a finger down and a resize to 800x600.
    /// Each case damages one thing.
    /// </summary>
    private static InputRecording ThreeFrames(string damage)
    {
        byte[] first = Frame(Keys | Pointer, 0.02f, w =>
        {
            // A count of 200 is refused as such, before the bytes after it are read as keys; the
            // message names the count and no key.
            w.Write(damage == "too many keys" ? (byte)200 : (byte)1);
            w.Write(damage == "unknown key" ? (byte)250 : (byte)KeyCode.W);
            w.Write((byte)3);
            w.Write(100f);
            w.Write(200f);
        });
        // Every flag bit names a part, so an unknown part shows in the mouse-look block's own flags.
        bool pads = damage.StartsWith("pad", StringComparison.Ordinal);
        // NaN stands in for a length that is not a time. The flag byte must agree with what is
        // written below, or the intact cases would fail too.
        byte[] second = Frame(damage == "unknown part" || pads ? (byte)(Text | 128) : Text, damage == "no time" ? float.NaN : 0.02f, w =>
        {
            // The count claims 65535 characters while two follow, so the text would run past the
            // end of the stream.
            w.Write(damage == "text longer than the frames" ? ushort.MaxValue : (ushort)2);
            // The cast writes two bytes per character. A plain char would go through the writer's
            // UTF-8 encoding and take one byte here.
            w.Write((ushort)'a');
            w.Write((ushort)'b');
            if (damage == "unknown part")
            {
                w.Write((byte)0x40);
            }
            if (pads)
            {
                PadBlock(w, damage);
            }
        });
        byte[] third = Frame(Touches | ScreenSize, 0.05f, w =>
        {
            // A touch takes 13 bytes: id, x, y and a phase byte. Three would need 39, but one
            // touch and the 8 bytes of screen size leave 21.
            w.Write(damage == "touches cut short" ? (byte)3 : (byte)1);
            w.Write(3);
            w.Write(10f);
            w.Write(10f);
            w.Write((byte)TouchPhase.Began);
            w.Write(damage == "no screen" ? 0 : 800);
            w.Write(600);
        });
        byte[] extra = damage == "bytes after frames" ? new byte[] { 1, 2, 3 } : Array.Empty<byte>();
        var rec = new InputRecording { Seed = 4, ScreenWidth = 1280, ScreenHeight = 720 };
        rec.Frames = first.Concat(second).Concat(third).Concat(extra).ToArray();
        // The stream still holds three frames, so a fourth would start right at its end and lack
        // even its flags and length.
        rec.FrameCount = damage == "count beyond frames" ? 4 : 3;
        return rec;
    }

    /// <summary>
    /// The mouse-look block with only gamepads: slot 0 plugged in with A pressed, both sticks and triggers; then
    /// slot 2 (or slot 0 again) plugged in.
    /// </summary>
    private static void PadBlock(BinaryWriter w, string damage)
    {
        w.Write((byte)8);
        w.Write(damage == "pad count" ? (byte)5 : (byte)2);
        w.Write((byte)0);
        // The four low bits stand for connection, buttons, sticks and triggers, written in that
        // order below; 0x1f sets a fifth bit that names no part.
        w.Write(damage == "pad unknown part" ? (byte)0x1f : (byte)0x0f);
        w.Write(damage == "pad connection" ? (byte)2 : (byte)1);
        w.Write((byte)1);
        w.Write(damage == "pad unknown button" ? (byte)40 : (byte)PadButton.A);
        w.Write((byte)3);
        w.Write(0.5f);
        // The intact values include the ends of the allowed ranges, -1 for a stick and 1 for a
        // trigger, so the "pads" case also shows that the ends are accepted.
        w.Write(damage == "pad stick" ? 1.5f : -1f);
        w.Write(0f);
        w.Write(0.25f);
        w.Write(damage == "pad trigger" ? -0.5f : 1f);
        w.Write(0f);
        w.Write(damage == "pad slot twice" ? (byte)0 : (byte)2);
        // The second pad carries the connection part alone, so one more byte completes it.
        w.Write((byte)1);
        w.Write((byte)1);
    }

    public static TheoryData<string, string?> DamagedFrames => new()
    {
        { "none", null },
        { "pads", null },
        { "pad count", "frame 2 of 3 is damaged: it names 5 gamepads" },
        { "pad unknown part", "frame 2 of 3 is damaged: its gamepad 0 flags 0x1f name parts a recording does not have" },
        { "pad connection", "frame 2 of 3 is damaged: its gamepad 0 connection runs past the end of the frame data or is not a yes or no" },
        { "pad unknown button", "frame 2 of 3 is damaged: it names an unknown button or button state of gamepad 0 (40, 3)" },
        { "pad stick", "frame 2 of 3 is damaged: its gamepad 0 sticks run past the end of the frame data or are not -1 to 1" },
        { "pad trigger", "frame 2 of 3 is damaged: its gamepad 0 triggers run past the end of the frame data or are not 0 to 1" },
        { "pad slot twice", "frame 2 of 3 is damaged: it names gamepad slot 0 twice or one there is not" },
        { "too many keys", "frame 1 of 3 is damaged: it names 200 keys" },
        { "unknown key", "frame 1 of 3 is damaged: it names an unknown key or key state (250, 3)" },
        { "unknown part", "frame 2 of 3 is damaged: its mouse-look flags 0x40 name parts a recording does not have" },
        { "no time", "frame 2 of 3 is damaged: its length is not a time" },
        { "text longer than the frames", "frame 2 of 3 is damaged: its text (65535 characters) runs past the end of the frame data" },
        { "touches cut short", "frame 3 of 3 is damaged: its touches run past the end of the frame data" },
        { "no screen", "frame 3 of 3 is damaged: its screen size 0x600 is not one a window has" },
        { "count beyond frames", "frame 4 of 4 is damaged: its flags and length run past the end of the frame data" },
        { "bytes after frames", "the frame data holds 3 bytes more than its 3 frames" },
    };

    [Theory]
    [MemberData(nameof(DamagedFrames))]
    public void An_old_recording_with_a_frame_that_does_not_fit_is_refused_naming_the_frame(string damage, string? expected)
    {
        // The old format has no checksums, so the damage reaches the frame checks instead of being
        // caught earlier as altered bytes.
        byte[] file = OldRecordingFormat.Write(ThreeFrames(damage));

        InputRecording? loaded = InputRecording.Decode(file, "'old.demo'", out string error);

        // A null expectation marks an intact stream. It shows that the hand-built layout is right
        // and the other cases fail for their one fault.
        if (expected == null)
        {
            Assert.True(loaded != null, error);
            Assert.Equal(3, loaded!.FrameCount);
        }
        else
        {
            Assert.Null(loaded);
            Assert.Equal("'old.demo': " + expected, error);
        }
    }

    [Fact]
    public void A_player_given_unchecked_frames_stops_at_the_first_one_that_does_not_fit()
    {
        InputRecording rec = ThreeFrames("text longer than the frames");
        var runtime = new Runtime();
        using var player = new InputPlayer(runtime, rec);

        Assert.Equal(0.02f, player.Advance());
        runtime.Tick(0.02f);
        // The good first frame plays and the second is refused: Advance gives -1, and Frame stays
        // at 1, the number of frames played.
        Assert.Equal(-1f, player.Advance());

        Assert.Equal(1, player.Frame);
        Assert.StartsWith("frame 2 of 3 is damaged", player.Damage);
        // Asking again after the stop gives the same answer; the player does not move on to the
        // intact third frame.
        Assert.Equal(-1f, player.Advance());
    }

    /// <summary>6000 frames of 27 bytes (the flags and length, a pointer move, one touch): three chunks of frame data.</summary>
    private static InputRecording LongRecording()
    {
        var source = new Runtime();
        var recording = new InputRecording();
        recording.Attachments.Add(new("save:Sniper", Encoding.UTF8.GetBytes("coins=120\n")));
        using var recorder = new InputRecorder(source, recording);
        // A frame is 5 bytes of flags and length, 8 of pointer and 14 of touch (a count and 13
        // bytes), so 6000 frames give 162000 bytes: two chunks of 65536 and one of 30928.
        for (int f = 0; f < 6000; f++)
        {
            source.Input.SetTouch(1, new Vector2(f, -f), true);
            source.Input.SetPointerPosition(new Vector2(f * 0.25f, 7));
            source.Tick(0.02f);
        }
        return recorder.Finish();
    }

    // The file: the 42-byte header chunk (with its checksum), the attachment chunk (the name with its length
    // byte, the block's length and bytes, the checksum), then the frame chunks: a length, the bytes, the checksum.
    private const int HeaderBytes = 42;
    /// <summary>
    /// This is tied to the attachment in LongRecording: "save:Sniper" is 11 bytes and "coins=120\n"
    /// is 10. Changing either moves FramesStart and all offsets built on it.
    /// </summary>
    private const int AttachmentBytes = 1 + 11 + 4 + 10 + 4;
    private const int FramesStart = HeaderBytes + AttachmentBytes;
    private const int FullChunk = 4 + 64 * 1024 + 4;

    public static TheoryData<string, string> AlteredFiles => new()
    {
        { "seed", "'run.demo': the header is damaged (its checksum does not match)" },
        { "attachment", "'run.demo': attachment 1 ('save:Sniper') is damaged (its checksum does not match)" },
        // Byte 65536 of the frame data is in frame 65536 / 27 + 1.
        { "second chunk", "'run.demo': frame 2428 of 6000 is damaged (its chunk of the frame data fails the checksum)" },
        { "chunks swapped", "'run.demo': frame 1 of 6000 is damaged (its chunk of the frame data fails the checksum)" },
        { "chunk length", "'run.demo': frame 2428 of 6000 is damaged (its chunk of the frame data has a bad length 16842752)" },
        { "cut", "'run.demo' ends early (cut off?)" },
    };

    [Theory]
    [MemberData(nameof(AlteredFiles))]
    public void An_altered_recording_is_refused_saying_where(string change, string expected)
    {
        byte[] file = LongRecording().Encode();
        // The unaltered file must load without a message first, otherwise a refusal below would
        // prove nothing.
        Assert.NotNull(InputRecording.Decode(file, "'run.demo'", out string intact));
        Assert.Equal(string.Empty, intact);

        switch (change)
        {
            case "seed":
                // Six tag bytes and a two-byte version come before the seed in the layout
                // OldRecordingFormat writes, which puts the seed at offset 8.
                file[8] ^= 1;
                break;
            case "attachment":
                // Skips the name and the length to hit the third content byte. Both stay readable,
                // so the message can name the attachment.
                file[HeaderBytes + 1 + 11 + 4 + 2] = (byte)'9';
                break;
            case "second chunk":
                // The + 4 skips the chunk's length. The altered byte is 100 bytes into the chunk,
                // but the message names the frame holding the chunk's first byte: 65536 / 27 =
                // 2427 whole frames, so frame 2428.
                file[FramesStart + FullChunk + 4 + 100] ^= 0x40;
                break;
            case "chunks swapped":
                // The range makes a copy, which is needed because the next line overwrites this
                // place. Both chunks are full and keep their own checksum, so the refusal at frame
                // 1 requires a checksum that also depends on the chunk's place.
                byte[] one = file[FramesStart..(FramesStart + FullChunk)];
                Array.Copy(file, FramesStart + FullChunk, file, FramesStart, FullChunk);
                one.CopyTo(file, FramesStart + FullChunk);
                break;
            case "chunk length":
                // Sets the top byte of the little-endian length: 65536 is 0x00010000 and becomes
                // 0x01010000, which is 16842752.
                file[FramesStart + FullChunk + 3] = 1;
                break;
            case "cut":
                file = file[..^1];
                break;
        }

        Assert.Null(InputRecording.Decode(file, "'run.demo'", out string error));
        Assert.Equal(expected, error);
    }
}
