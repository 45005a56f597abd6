/*
 * Parses recorded input from a byte span with a cursor that each step moves past what it has
 * consumed. Read takes a fixed head of flags and length, then the optional parts in one set order,
 * handing the mouse-look block to ReadLook, which hands gamepads to ReadPads. Problems travel back
 * up as a message string, with null meaning success, so bad data raises no exception of its own.
 * The caller owns the FrameRecord and may reuse it: its flag bytes and counts tell which values
 * belong to the current frame. Check runs Read over a whole stream to validate it without keeping
 * the text.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Longshot.Engine.Input;

/// <summary>
/// Decodes the frame stream one frame at a time, checking that every part the flags name fits in what is
/// left and holds a value a recording can have (a known key, a finite number, a touch phase, a screen size).
/// </summary>
internal static class FrameReader
{
    /// <summary>Reads the frame at <paramref name="offset"/> into <paramref name="frame"/>; null, or what is wrong with it.</summary>
    public static string? Read(ReadOnlySpan<byte> d, ref int offset, FrameRecord frame, bool keepText)
    {
        // Works on a copy of the offset, which is written back only when the whole frame has been
        // read. A refused frame therefore leaves the caller's offset at its start, though the
        // record may already be partly overwritten.
        int at = offset;
        // One flag byte plus a four-byte float make five bytes, which is also the full size of a
        // frame with no optional parts.
        if (d.Length - at < 5)
        {
            return "its flags and length run past the end of the frame data";
        }
        byte flags = d[at];
        float length = BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(d.Slice(at + 1)));
        at += 5;
        // Parts carry no overall size, so an unknown one could not be skipped and everything after
        // it would be read from the wrong place.
        if ((flags & ~InputRecording.AllParts) != 0)
        {
            return $"its flags 0x{flags:x2} name parts a recording does not have";
        }
        // Zero is accepted as a length; negative, infinite and NaN values are not.
        if (!float.IsFinite(length) || length < 0f)
        {
            return "its length is not a time";
        }
        frame.Flags = flags;
        frame.Length = length;
        // Counts, wheel movement and text are cleared when their part is absent. The pointer,
        // screen size and network answer are not, so they keep the value of an earlier frame in a
        // reused record and mean something new only when their flag is set.
        frame.KeyCount = 0;
        if ((flags & InputRecording.HasKeys) != 0)
        {
            if (at >= d.Length)
            {
                return "its key count runs past the end of the frame data";
            }
            int keys = d[at++];
            // A set flag promises at least one key. Code 0 is refused below, which leaves KeyCount
            // - 1 usable codes and makes that the largest count.
            if (keys == 0 || keys >= InputRecording.KeyCount)
            {
                return $"it names {keys} keys";
            }
            // Each key takes a code byte and a state byte, so 3 keys need 6 bytes. Checking the
            // total once lets the loop index without further tests.
            if (d.Length - at < 2 * keys)
            {
                return "its keys run past the end of the frame data";
            }
            for (int i = 0; i < keys; i++)
            {
                byte code = d[at++];
                byte bits = d[at++];
                // The state byte may use only its three lowest bits, hence the limit of 7.
                if (code == 0 || code >= InputRecording.KeyCount || bits > 7)
                {
                    return $"it names an unknown key or key state ({code}, {bits})";
                }
                frame.KeyCodes[i] = code;
                frame.KeyBits[i] = bits;
            }
            // Set only after every pair has passed, so a frame refused halfway through its keys
            // still shows a count of 0.
            frame.KeyCount = keys;
        }
        if ((flags & InputRecording.HasPointer) != 0)
        {
            if (!TakeFloat(d, ref at, out float x) || !TakeFloat(d, ref at, out float y))
            {
                return "its pointer position runs past the end of the frame data or is not a number";
            }
            frame.Pointer = new Vector2(x, y);
        }
        frame.Scroll = 0f;
        if ((flags & InputRecording.HasScroll) != 0 && !TakeFloat(d, ref at, out frame.Scroll))
        {
            return "its wheel movement runs past the end of the frame data or is not a number";
        }
        frame.Text = string.Empty;
        if ((flags & InputRecording.HasText) != 0)
        {
            if (d.Length - at < 2)
            {
                return "its text length runs past the end of the frame data";
            }
            // The count is in UTF-16 units, not bytes. At its largest, 65535, the doubled size is
            // 131070, far from overflowing an int.
            int n = BinaryPrimitives.ReadUInt16LittleEndian(d.Slice(at));
            at += 2;
            if (d.Length - at < 2 * n)
            {
                return $"its text ({n} characters) runs past the end of the frame data";
            }
            if (keepText)
            {
                // The bytes are copied to an array, which the static lambda receives as its state.
                // Each character is built low byte first, so the bytes 41 00 (hex) give 'A'.
                frame.Text = string.Create(n, d.Slice(at, 2 * n).ToArray(), static (chars, bytes) =>
                {
                    for (int i = 0; i < chars.Length; i++)
                    {
                        chars[i] = (char)BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(2 * i));
                    }
                });
            }
            // The cursor must pass the text even when it is not kept, or the touches would be read
            // from the middle of it.
            at += 2 * n;
        }
        frame.TouchCount = 0;
        if ((flags & InputRecording.HasTouches) != 0)
        {
            if (at >= d.Length)
            {
                return "its touch count runs past the end of the frame data";
            }
            int touches = d[at++];
            if (touches == 0 || touches > InputRecording.MaxTouches)
            {
                return $"it has {touches} touches";
            }
            // A touch is 13 bytes: a four-byte finger id, two four-byte coordinates and one phase
            // byte. Two touches need 26.
            if (d.Length - at < 13 * touches)
            {
                return "its touches run past the end of the frame data";
            }
            for (int i = 0; i < touches; i++)
            {
                int id = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(at));
                at += 4;
                // The results can be ignored because the size was checked above, so a failure here
                // can only be a non-finite number, which the test below catches. TakeFloat still
                // moves the cursor in that case, so the phase is read from the right byte.
                TakeFloat(d, ref at, out float x);
                TakeFloat(d, ref at, out float y);
                byte phase = d[at++];
                // The phase test relies on Canceled being the highest value of TouchPhase.
                if (!float.IsFinite(x) || !float.IsFinite(y) || phase > (byte)TouchPhase.Canceled)
                {
                    return $"its touch {i + 1} has a position that is not a number or an unknown phase";
                }
                frame.Touches[i] = new Touch { FingerId = id, Position = new Vector2(x, y), Phase = (TouchPhase)phase };
            }
            frame.TouchCount = touches;
        }
        if ((flags & InputRecording.HasScreen) != 0)
        {
            if (d.Length - at < 8)
            {
                return "its screen size runs past the end of the frame data";
            }
            int w = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(at));
            int h = BinaryPrimitives.ReadInt32LittleEndian(d.Slice(at + 4));
            at += 8;
            if (w <= 0 || h <= 0 || w > InputRecording.MaxScreenSide || h > InputRecording.MaxScreenSide)
            {
                return $"its screen size {w}x{h} is not one a window has";
            }
            frame.Width = w;
            frame.Height = h;
        }
        if ((flags & InputRecording.HasReach) != 0)
        {
            if (at >= d.Length)
            {
                return "its network answer runs past the end of the frame data";
            }
            // Any non-zero byte counts as reachable, unlike the gamepad connection, where only 0
            // and 1 are accepted.
            frame.Reachable = d[at++] != 0;
        }
        // Cleared before the block is tried, so a frame without one, or with a damaged one, does
        // not show the look parts or gamepads of the previous frame.
        frame.Look = 0;
        frame.PadCount = 0;
        if ((flags & InputRecording.HasLook) != 0)
        {
            string? problem = ReadLook(d, ref at, frame);
            if (problem != null)
            {
                return problem;
            }
        }
        // The single point where the caller's offset moves: it now stands on the first byte of the
        // next frame.
        offset = at;
        return null;
    }

    /// <summary>The mouse-look block: its flags, then the motion, the focus and the device each flag names.</summary>
    private static string? ReadLook(ReadOnlySpan<byte> d, ref int at, FrameRecord frame)
    {
        const byte known = InputRecording.LookMotion | InputRecording.LookFocus | InputRecording.LookDevice | InputRecording.LookPads;
        if (at >= d.Length)
        {
            return "its mouse-look flags run past the end of the frame data";
        }
        byte look = d[at++];
        // The block is present only to carry something, so empty flags are refused just like
        // unknown ones.
        if (look == 0 || (look & ~known) != 0)
        {
            return $"its mouse-look flags 0x{look:x2} name parts a recording does not have";
        }
        if ((look & InputRecording.LookMotion) != 0)
        {
            if (!TakeFloat(d, ref at, out float x) || !TakeFloat(d, ref at, out float y))
            {
                return "its mouse motion runs past the end of the frame data or is not a number";
            }
            frame.Motion = new Vector2(x, y);
        }
        if ((look & InputRecording.LookFocus) != 0)
        {
            if (at >= d.Length)
            {
                return "its window focus runs past the end of the frame data";
            }
            frame.Focused = d[at++] != 0;
        }
        if ((look & InputRecording.LookDevice) != 0)
        {
            if (at >= d.Length)
            {
                return "its input device runs past the end of the frame data";
            }
            byte device = d[at++];
            // Relies on Gamepad being the highest value of InputDevice.
            if (device > (byte)InputDevice.Gamepad)
            {
                return $"it names an unknown input device ({device})";
            }
            frame.Device = (InputDevice)device;
        }
        frame.PadCount = 0;
        if ((look & InputRecording.LookPads) != 0)
        {
            string? problem = ReadPads(d, ref at, frame);
            if (problem != null)
            {
                return problem;
            }
        }
        // Stored last, so the record names look parts only once all of them have been read.
        frame.Look = look;
        return null;
    }

    /// <summary>The gamepad block: the slots that changed, each with the parts its flags name.</summary>
    private static string? ReadPads(ReadOnlySpan<byte> d, ref int at, FrameRecord frame)
    {
        if (at >= d.Length)
        {
            return "its gamepad count runs past the end of the frame data";
        }
        int count = d[at++];
        if (count == 0 || count > InputState.PadSlots)
        {
            return $"it names {count} gamepads";
        }
        // A bit set of the slots met so far. After slots 0 and 2 it is binary 101, so a second
        // slot 2 finds its bit set and is refused.
        int seen = 0;
        for (int i = 0; i < count; i++)
        {
            if (d.Length - at < 2)
            {
                return "its gamepad slot runs past the end of the frame data";
            }
            // Entries are filled in stream order, so the index is not the slot number; use Slot to
            // tell which gamepad an entry describes. Values whose flag is missing from Parts keep
            // what the entry held before.
            PadRecord p = frame.Pads[i];
            p.Slot = d[at++];
            p.Parts = d[at++];
            if (p.Slot >= InputState.PadSlots || (seen & (1 << p.Slot)) != 0)
            {
                return $"it names gamepad slot {p.Slot} twice or one there is not";
            }
            seen |= 1 << p.Slot;
            if (p.Parts == 0 || (p.Parts & ~InputRecording.AllPadParts) != 0)
            {
                return $"its gamepad {p.Slot} flags 0x{p.Parts:x2} name parts a recording does not have";
            }
            if ((p.Parts & InputRecording.PadConnection) != 0)
            {
                if (at >= d.Length || d[at] > 1)
                {
                    return $"its gamepad {p.Slot} connection runs past the end of the frame data or is not a yes or no";
                }
                p.Connected = d[at++] != 0;
            }
            p.ButtonCount = 0;
            if ((p.Parts & InputRecording.PadButtons) != 0)
            {
                if (at >= d.Length)
                {
                    return $"its gamepad {p.Slot} button count runs past the end of the frame data";
                }
                int buttons = d[at++];
                if (buttons == 0 || buttons >= Gamepad.ButtonCount)
                {
                    return $"it names {buttons} buttons of gamepad {p.Slot}";
                }
                if (d.Length - at < 2 * buttons)
                {
                    return $"its gamepad {p.Slot} buttons run past the end of the frame data";
                }
                for (int b = 0; b < buttons; b++)
                {
                    byte code = d[at++];
                    byte bits = d[at++];
                    if (code == 0 || code >= Gamepad.ButtonCount || bits > 7)
                    {
                        return $"it names an unknown button or button state of gamepad {p.Slot} ({code}, {bits})";
                    }
                    p.ButtonCodes[b] = code;
                    p.ButtonBits[b] = bits;
                }
                p.ButtonCount = buttons;
            }
            if ((p.Parts & InputRecording.PadSticks) != 0)
            {
                // TakeFloat has already refused NaN and infinity, so the range tests only see
                // finite numbers. Both ends, -1 and 1, are allowed.
                if (!TakeFloat(d, ref at, out float lx) || !TakeFloat(d, ref at, out float ly)
                    || !TakeFloat(d, ref at, out float rx) || !TakeFloat(d, ref at, out float ry)
                    || MathF.Abs(lx) > 1f || MathF.Abs(ly) > 1f || MathF.Abs(rx) > 1f || MathF.Abs(ry) > 1f)
                {
                    return $"its gamepad {p.Slot} sticks run past the end of the frame data or are not -1 to 1";
                }
                p.Left = new Vector2(lx, ly);
                p.Right = new Vector2(rx, ry);
            }
            if ((p.Parts & InputRecording.PadTriggers) != 0)
            {
                if (!TakeFloat(d, ref at, out float lt) || !TakeFloat(d, ref at, out float rt)
                    || lt < 0f || lt > 1f || rt < 0f || rt > 1f)
                {
                    return $"its gamepad {p.Slot} triggers run past the end of the frame data or are not 0 to 1";
                }
                p.LeftTrigger = lt;
                p.RightTrigger = rt;
            }
        }
        // The count is published only after every entry has passed, so a refused block leaves it
        // at 0.
        frame.PadCount = count;
        return null;
    }

    /// <summary>Whether <paramref name="count"/> frames read cleanly and use up the stream; else which one does not.</summary>
    public static bool Check(byte[] frames, int count, out string error)
    {
        error = string.Empty;
        var frame = new FrameRecord();
        int at = 0;
        for (int i = 0; i < count; i++)
        {
            // One record serves all frames, as only the verdict matters here, and leaving out the
            // text saves building its strings.
            string? problem = Read(frames, ref at, frame, keepText: false);
            if (problem != null)
            {
                error = $"frame {i + 1} of {count} is damaged: {problem}";
                return false;
            }
        }
        // Leftover bytes mean the count and the stream disagree. With a count of 0, only an empty
        // array passes.
        if (at != frames.Length)
        {
            error = $"the frame data holds {frames.Length - at} bytes more than its {count} frames";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Reads a little-endian float and fails in two ways: with under four bytes left the cursor
    /// stays and the value is 0, while for a non-finite number the cursor moves on and the value is
    /// handed out as read.
    /// </summary>
    private static bool TakeFloat(ReadOnlySpan<byte> d, ref int at, out float value)
    {
        if (d.Length - at < 4)
        {
            value = 0f;
            return false;
        }
        value = BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(d.Slice(at)));
        at += 4;
        return float.IsFinite(value);
    }
}
