using System.Numerics;
using Longshot.Engine.Input;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Longshot.Engine.Raylib;

/// <summary>
/// Reads the keyboard, mouse, wheel, touches and gamepads from the window into the runtime's input state.
/// The host calls <see cref="Poll"/> once a frame, before the frame runs.
/// </summary>
internal sealed class InputSource
{
    /// <summary>
    /// Indexed by KeyCode. An entry left at KeyboardKey.Null has no raylib key behind it and is
    /// skipped by Poll. The array ends just before Mouse0, so mouse buttons have no entry here.
    /// </summary>
    private readonly KeyboardKey[] _keys;
    /// <summary>
    /// Scratch space reused by each Poll; characters beyond 64 in one frame are taken from raylib's
    /// queue but dropped.
    /// </summary>
    private readonly char[] _typed = new char[64];
    /// <summary>
    /// Goes from false to true once and stays there; it chooses between the emulated finger and
    /// PollTouches.
    /// </summary>
    private bool _touchScreen;
    /// <summary>
    /// The three finger arrays run in parallel: slot i holds one finger's id and last position,
    /// which mean something only while _fingerDown[i] is true.
    /// </summary>
    private readonly bool[] _fingerDown = new bool[10];
    private readonly int[] _fingerIds = new int[10];
    private readonly Vector2[] _fingerPos = new Vector2[10];

    // The devices' state as last reported. Only changes are passed on, so input injected by scripts
    // (the console's key and pointer commands) is not overwritten by an idle keyboard or mouse.
    private readonly bool[] _deviceHeld = new bool[(int)KeyCode.Mouse2 + 1];
    private Vector2 _deviceMouse = new(float.NaN, float.NaN);
    private bool _captured;
    private bool _emulatedDown;
    private bool _skipMotion;
    private bool _deviceFocused = true;
    private readonly bool[] _padConnected = new bool[InputState.PadSlots];
    private readonly bool[] _padHeld = new bool[InputState.PadSlots * Gamepad.ButtonCount];
    private readonly Vector2[] _padSticks = new Vector2[InputState.PadSlots * 2];
    private readonly float[] _padTriggers = new float[InputState.PadSlots * 2];

    public InputSource()
    {
        _keys = new KeyboardKey[(int)KeyCode.Mouse0];
        // This loop and the next two need both enumerations to number their range without gaps:
        // KeyCode.C is A + 2 and so becomes KeyboardKey.A + 2.
        for (KeyCode k = KeyCode.A; k <= KeyCode.Z; k++)
        {
            _keys[(int)k] = KeyboardKey.A + (k - KeyCode.A);
        }
        for (KeyCode k = KeyCode.Alpha0; k <= KeyCode.Alpha9; k++)
        {
            _keys[(int)k] = KeyboardKey.Zero + (k - KeyCode.Alpha0);
        }
        for (KeyCode k = KeyCode.F1; k <= KeyCode.F12; k++)
        {
            _keys[(int)k] = KeyboardKey.F1 + (k - KeyCode.F1);
        }
        Map(KeyCode.Space, KeyboardKey.Space);
        // Return is read below from both Enter keys.
        Map(KeyCode.Escape, KeyboardKey.Escape);
        Map(KeyCode.Backspace, KeyboardKey.Backspace);
        Map(KeyCode.Tab, KeyboardKey.Tab);
        Map(KeyCode.BackQuote, KeyboardKey.Grave);
        Map(KeyCode.Minus, KeyboardKey.Minus);
        Map(KeyCode.Equals, KeyboardKey.Equal);
        Map(KeyCode.Comma, KeyboardKey.Comma);
        Map(KeyCode.Period, KeyboardKey.Period);
        Map(KeyCode.Slash, KeyboardKey.Slash);
        Map(KeyCode.LeftShift, KeyboardKey.LeftShift);
        Map(KeyCode.RightShift, KeyboardKey.RightShift);
        Map(KeyCode.LeftControl, KeyboardKey.LeftControl);
        Map(KeyCode.RightControl, KeyboardKey.RightControl);
        Map(KeyCode.LeftAlt, KeyboardKey.LeftAlt);
        Map(KeyCode.RightAlt, KeyboardKey.RightAlt);
        Map(KeyCode.UpArrow, KeyboardKey.Up);
        Map(KeyCode.DownArrow, KeyboardKey.Down);
        Map(KeyCode.LeftArrow, KeyboardKey.Left);
        Map(KeyCode.RightArrow, KeyboardKey.Right);
        Map(KeyCode.Home, KeyboardKey.Home);
        Map(KeyCode.End, KeyboardKey.End);
        Map(KeyCode.PageUp, KeyboardKey.PageUp);
        Map(KeyCode.PageDown, KeyboardKey.PageDown);
        Map(KeyCode.Insert, KeyboardKey.Insert);
        Map(KeyCode.Delete, KeyboardKey.Delete);
    }

    private void Map(KeyCode k, KeyboardKey r) => _keys[(int)k] = r;

    /// <summary>Copies this frame's device state into <paramref name="input"/> (call before the runtime's tick).</summary>
    public void Poll(InputState input)
    {
        bool focused = RL.IsWindowFocused();
        if (focused != _deviceFocused)
        {
            _deviceFocused = focused;
            input.SetWindowFocused(focused);
        }
        SyncCapture(input);
        PollGamepads(input);
        for (int k = 1; k < _keys.Length; k++)
        {
            KeyboardKey rk = _keys[k];
            if (rk != KeyboardKey.Null)
            {
                Report(input, (KeyCode)k, RL.IsKeyDown(rk));
            }
        }
        Report(input, KeyCode.Return, RL.IsKeyDown(KeyboardKey.Enter) || RL.IsKeyDown(KeyboardKey.KpEnter));

        int typed = 0;
        for (int c = RL.GetCharPressed(); c > 0; c = RL.GetCharPressed())
        {
            if (c < 0x10000 && typed < _typed.Length)
            {
                _typed[typed++] = (char)c;
            }
        }
        if (typed > 0)
        {
            input.AddTypedText(new string(_typed, 0, typed));
        }

        Vector2 motion = RL.GetMouseDelta();
        if (_skipMotion)
        {
            _skipMotion = false;
        }
        else if (motion != Vector2.Zero)
        {
            input.AddMouseMotion(motion);
        }
        // A captured cursor is pinned and hidden: its position means nothing, and the interface never sees it.
        Vector2 mouse = _captured ? _deviceMouse : RL.GetMousePosition();
        bool moved = mouse != _deviceMouse;
        if (moved)
        {
            _deviceMouse = mouse;
            input.SetPointerPosition(mouse);
        }
        bool left = RL.IsMouseButtonDown(MouseButton.Left);
        bool leftChanged = left != _deviceHeld[(int)KeyCode.Mouse0];
        Report(input, KeyCode.Mouse0, left);
        Report(input, KeyCode.Mouse1, RL.IsMouseButtonDown(MouseButton.Right));
        Report(input, KeyCode.Mouse2, RL.IsMouseButtonDown(MouseButton.Middle));
        float wheel = RL.GetMouseWheelMove();
        if (wheel != 0f)
        {
            input.AddScroll(wheel);
        }

        // The desktop backend reports the held left button as one touch point; a point while the button
        // is up can only come from a real touch screen, and from then on touches are taken as they are.
        int points = RL.GetTouchPointCount();
        if (!_touchScreen && points > 0 && !left)
        {
            _touchScreen = true;
        }
        if (!_touchScreen)
        {
            if (_captured)
            {
                // The left button fires; it presses nothing on the interface.
                if (_emulatedDown)
                {
                    input.SetTouch(0, mouse, false);
                    _emulatedDown = false;
                }
                return;
            }
            if (leftChanged || (left && moved) || (left && !_emulatedDown))
            {
                input.SetTouch(0, mouse, left);
                _emulatedDown = left;
            }
            return;
        }
        PollTouches(input, Math.Min(points, _fingerDown.Length));
    }

    /// <summary>Hides and pins the cursor while the game wants it captured, and gives it back when not.</summary>
    private void SyncCapture(InputState input)
    {
        bool want = input.CursorCaptureWanted;
        if (want == _captured)
        {
            return;
        }
        _captured = want;
        if (want)
        {
            RL.DisableCursor();
        }
        else
        {
            RL.EnableCursor();
        }
        // The cursor put in or out of the pinned mode jumps; that jump is no movement of the player's.
        _skipMotion = true;
    }

    /// <summary>Releases the cursor (the window is closing).</summary>
    public void ReleaseCursor()
    {
        if (_captured)
        {
            _captured = false;
            RL.EnableCursor();
        }
    }

    /// <summary>
    /// Passes on the pads plugged in or pulled out and what changed on each (see <see cref="GamepadMapping"/>);
    /// a pad that is not there reports nothing, so a script's pad is left alone.
    /// </summary>
    private void PollGamepads(InputState input)
    {
        for (int slot = 0; slot < InputState.PadSlots; slot++)
        {
            bool available = RL.IsGamepadAvailable(slot);
            if (available != _padConnected[slot])
            {
                _padConnected[slot] = available;
                input.SetPadConnected(slot, available);
                if (!available)
                {
                    Array.Clear(_padHeld, slot * Gamepad.ButtonCount, Gamepad.ButtonCount);
                    _padSticks[2 * slot] = _padSticks[2 * slot + 1] = Vector2.Zero;
                    _padTriggers[2 * slot] = _padTriggers[2 * slot + 1] = 0f;
                }
            }
            if (!available)
            {
                continue;
            }
            foreach ((PadButton pad, GamepadButton raylib) in GamepadMapping.Buttons)
            {
                bool held = RL.IsGamepadButtonDown(slot, raylib);
                ref bool was = ref _padHeld[slot * Gamepad.ButtonCount + (int)pad];
                if (held != was)
                {
                    was = held;
                    input.SetPadButton(slot, pad, held);
                }
            }
            foreach ((PadStick stick, GamepadAxis x, GamepadAxis y) in GamepadMapping.Sticks)
            {
                Vector2 v = GamepadMapping.Stick(RL.GetGamepadAxisMovement(slot, x), RL.GetGamepadAxisMovement(slot, y));
                ref Vector2 was = ref _padSticks[2 * slot + (int)stick];
                if (v != was)
                {
                    was = v;
                    input.SetPadStick(slot, stick, v);
                }
            }
            foreach ((PadTrigger trigger, GamepadAxis axis) in GamepadMapping.Triggers)
            {
                float v = GamepadMapping.Trigger(RL.GetGamepadAxisMovement(slot, axis));
                ref float was = ref _padTriggers[2 * slot + (int)trigger];
                if (v != was)
                {
                    was = v;
                    input.SetPadTrigger(slot, trigger, v);
                }
            }
        }
    }

    private void Report(InputState input, KeyCode key, bool held)
    {
        // A key held for 60 frames gives one SetKey with true at the start and one with false on
        // release.
        if (_deviceHeld[(int)key] != held)
        {
            _deviceHeld[(int)key] = held;
            input.SetKey(key, held);
        }
    }

    private void PollTouches(InputState input, int points)
    {
        // Lift fingers that are gone, then report the current ones.
        for (int i = 0; i < _fingerDown.Length; i++)
        {
            if (!_fingerDown[i])
            {
                continue;
            }
            bool still = false;
            for (int p = 0; p < points; p++)
            {
                if (RL.GetTouchPointId(p) == _fingerIds[i])
                {
                    still = true;
                    break;
                }
            }
            if (!still)
            {
                // A lifted finger has no current position, so its last stored one is sent. Freeing
                // the slot in this first pass lets a finger that lands in the same frame take it
                // below.
                input.SetTouch(_fingerIds[i], _fingerPos[i], false);
                _fingerDown[i] = false;
            }
        }
        for (int p = 0; p < points; p++)
        {
            int id = RL.GetTouchPointId(p);
            Vector2 pos = RL.GetTouchPosition(p);
            int slot = -1;
            for (int i = 0; i < _fingerDown.Length; i++)
            {
                if (_fingerDown[i] && _fingerIds[i] == id)
                {
                    slot = i;
                    break;
                }
            }
            // A known id keeps its slot; an unknown one is a new finger and takes the first free
            // slot.
            if (slot < 0)
            {
                for (int i = 0; i < _fingerDown.Length; i++)
                {
                    if (!_fingerDown[i])
                    {
                        slot = i;
                        break;
                    }
                }
            }
            if (slot < 0)
            {
                continue;
            }
            _fingerDown[slot] = true;
            _fingerIds[slot] = id;
            _fingerPos[slot] = pos;
            input.SetTouch(id, pos, true);
        }
    }
}
