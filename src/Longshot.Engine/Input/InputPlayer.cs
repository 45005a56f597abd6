using Longshot.Engine.Core;
using Longshot.Engine.Platform;

namespace Longshot.Engine.Input;

/// <summary>
/// Plays an <see cref="InputRecording"/> back: <see cref="Advance"/> reads the next frame and returns its
/// length (give it to <see cref="Runtime.Tick"/>); at the start of that frame the recorded keys, pointer,
/// wheel, text, touches, screen size, reachability, mouse motion, focus, device and gamepads are fed in
/// through the same calls the window uses.
/// </summary>
/// <remarks>
/// The caller keeps other sources (the window's devices, the console's key and pointer commands) away. A
/// frame that does not read (a recording put together in memory, not checked by
/// <see cref="InputRecording.Load"/>) ends the replay and is named by <see cref="Damage"/>.
/// </remarks>
public sealed class InputPlayer : IDisposable
{
    private readonly Runtime _runtime;
    private readonly InputRecording _recording;
    private readonly bool[] _held = new bool[InputRecording.KeyCount];
    private readonly bool[,] _padHeld = new bool[InputState.PadSlots, Gamepad.ButtonCount];
    private readonly FrameRecord _next = new();
    private readonly Action _frameStarting;
    private readonly Func<bool>? _innerReach;
    private readonly Func<bool> _reach;
    private int _offset;
    private int _frame;
    private bool _pending;
    private bool _reachable;

    public InputPlayer(Runtime runtime, InputRecording recording)
    {
        _runtime = runtime;
        _recording = recording;
        _reachable = recording.InitiallyReachable;
        _innerReach = Network.ReachabilityOverride;
        _reach = () => _reachable;
        Network.ReachabilityOverride = _reach;
        Screen.SetSize(recording.ScreenWidth, recording.ScreenHeight);
        runtime.Clock.FixedDeltaTime = recording.FixedDeltaTime;
        _frameStarting = Apply;
        runtime.FrameStarting += _frameStarting;
    }

    /// <summary>Frames played so far.</summary>
    public int Frame => _frame;

    public bool Finished => _frame >= _recording.FrameCount || Damage != null;

    /// <summary>Why the replay stopped early ("frame N of M is damaged: ..."), or null.</summary>
    public string? Damage { get; private set; }

    /// <summary>Reads the next frame; returns its length in seconds, or -1 when the recording is over or damaged.</summary>
    public float Advance()
    {
        if (Finished)
        {
            return -1f;
        }
        string? problem = FrameReader.Read(_recording.Frames, ref _offset, _next, keepText: true);
        if (problem != null)
        {
            Damage = $"frame {_frame + 1} of {_recording.FrameCount} is damaged (byte {_offset}): {problem}";
            _pending = false;
            return -1f;
        }
        if ((_next.Flags & InputRecording.HasReach) != 0)
        {
            _reachable = _next.Reachable;
        }
        _frame++;
        _pending = true;
        return _next.Length;
    }

    public void Dispose()
    {
        _runtime.FrameStarting -= _frameStarting;
        if (ReferenceEquals(Network.ReachabilityOverride, _reach))
        {
            Network.ReachabilityOverride = _innerReach;
        }
    }

    private void Apply()
    {
        if (!_pending)
        {
            return;
        }
        _pending = false;
        InputState input = _runtime.Input;
        FrameRecord f = _next;
        for (int i = 0; i < f.KeyCount; i++)
        {
            int k = f.KeyCodes[i];
            var key = (KeyCode)k;
            bool held = (f.KeyBits[i] & 1) != 0;
            bool down = (f.KeyBits[i] & 2) != 0;
            bool up = (f.KeyBits[i] & 4) != 0;
            bool was = _held[k];
            // The presses and releases that make the next frame see exactly held/down/up after "was":
            // a press, a tap, or a tap and hold (and from held: a release, a re-press, a re-press and release).
            bool first = !was;
            input.SetKey(key, first);
            if (down && up)
            {
                input.SetKey(key, !first);
            }
            if (held != (down && up ? !first : first))
            {
                input.SetKey(key, held);
            }
            _held[k] = held;
        }
        if ((f.Flags & InputRecording.HasPointer) != 0)
        {
            input.SetPointerPosition(f.Pointer);
        }
        if (f.Scroll != 0f)
        {
            input.AddScroll(f.Scroll);
        }
        if (f.Text.Length > 0)
        {
            input.AddTypedText(f.Text);
        }
        for (int i = 0; i < f.TouchCount; i++)
        {
            Touch t = f.Touches[i];
            input.SetTouch(t.FingerId, t.Position, t.Phase != TouchPhase.Ended);
        }
        if ((f.Flags & InputRecording.HasScreen) != 0)
        {
            Screen.SetSize(f.Width, f.Height);
        }
        if ((f.Look & InputRecording.LookMotion) != 0)
        {
            input.AddMouseMotion(f.Motion);
        }
        if ((f.Look & InputRecording.LookFocus) != 0)
        {
            input.SetWindowFocused(f.Focused);
        }
        if ((f.Look & InputRecording.LookDevice) != 0)
        {
            input.NoteDevice(f.Device);
        }
        for (int i = 0; i < f.PadCount; i++)
        {
            ApplyPad(input, f.Pads[i]);
        }
    }

    private void ApplyPad(InputState input, PadRecord p)
    {
        int slot = p.Slot;
        if ((p.Parts & InputRecording.PadConnection) != 0)
        {
            // A pad pulled out lets go of its buttons; the frame's button part says so too.
            input.SetPadConnected(slot, p.Connected);
        }
        for (int i = 0; i < p.ButtonCount; i++)
        {
            int b = p.ButtonCodes[i];
            var button = (PadButton)b;
            bool held = (p.ButtonBits[i] & 1) != 0;
            bool down = (p.ButtonBits[i] & 2) != 0;
            bool up = (p.ButtonBits[i] & 4) != 0;
            // As for keys: the presses and releases that make the next frame see exactly held/down/up.
            bool first = !_padHeld[slot, b];
            input.SetPadButton(slot, button, first);
            if (down && up)
            {
                input.SetPadButton(slot, button, !first);
            }
            if (held != (down && up ? !first : first))
            {
                input.SetPadButton(slot, button, held);
            }
            _padHeld[slot, b] = held;
        }
        if ((p.Parts & InputRecording.PadSticks) != 0)
        {
            input.SetPadStick(slot, PadStick.Left, p.Left);
            input.SetPadStick(slot, PadStick.Right, p.Right);
        }
        if ((p.Parts & InputRecording.PadTriggers) != 0)
        {
            input.SetPadTrigger(slot, PadTrigger.Left, p.LeftTrigger);
            input.SetPadTrigger(slot, PadTrigger.Right, p.RightTrigger);
        }
    }
}
