using System.Numerics;

namespace Longshot.Engine.Input;

/// <summary>
/// What the player is pressing this frame. The platform layer feeds real devices through
/// <see cref="SetKey"/>, <see cref="SetPointerPosition"/> and friends before each frame; scripts inject the
/// same way. "Down" and "up" flags last exactly one frame.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)KeyCode.Mouse2 + 1;
    private const int MaxTouches = 10;

    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _heldNext = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly bool[] _pressedPending = new bool[KeyCount];
    private readonly bool[] _releasedPending = new bool[KeyCount];
    private readonly Touch[] _touches = new Touch[MaxTouches];
    private readonly PendingTouch[] _touchNext = new PendingTouch[MaxTouches];
    private int _touchCount;
    private Vector2 _pointer;
    private Vector2 _pointerNext;
    private Vector2 _pointerDelta;
    private float _scrollNext;
    private Vector2 _motionNext;
    private InputDevice _deviceNoted;
    private bool _focusedNext = true;
    private bool _captureRequestNext;
    private bool _captureRequested;
    private readonly Gamepad[] _pads = new Gamepad[PadSlots];
    private int _activePad = -1;

    /// <summary>The number of gamepad slots the state keeps.</summary>
    public const int PadSlots = 4;

    public InputState()
    {
        for (int i = 0; i < PadSlots; i++)
        {
            _pads[i] = new Gamepad(i);
        }
    }

    /// <summary>Mouse position in screen pixels, origin at the top-left.</summary>
    public Vector2 MousePosition => _pointer;

    public Vector2 MouseDelta => _pointerDelta;

    /// <summary>Wheel movement this frame (positive: away from the player).</summary>
    public float ScrollDelta { get; private set; }

    public int TouchCount => _touchCount;

    /// <summary>
    /// Relative mouse motion this frame in device counts (x right, y down), as the mouse reports it: it
    /// goes on while the cursor is captured and pinned, where <see cref="MouseDelta"/> does not.
    /// </summary>
    public Vector2 MouseMotion { get; private set; }

    /// <summary>
    /// The device the player used last: a key press is the keyboard; a mouse button, wheel or movement is
    /// the mouse; a finger that comes down or moves without the left mouse button is a touch (the desktop
    /// reports the held left button as finger 0 too); the playing gamepad counts when it is used (see <see cref="ActivePadSlot"/>; the platform may note it too). None until
    /// anything is used.
    /// </summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>The window has the keyboard focus (always true headless unless a script says otherwise).</summary>
    public bool WindowFocused { get; private set; } = true;

    /// <summary>The window lost the focus in this frame.</summary>
    public bool FocusLost { get; private set; }

    /// <summary>
    /// The cursor is captured this frame: hidden and pinned, the mouse turning the view by
    /// <see cref="MouseMotion"/>. It is so while the game asked for it last frame
    /// (<see cref="RequestCursorCapture"/>), the window has the focus and the console is closed.
    /// </summary>
    public bool CursorCaptured => _captureRequested && WindowFocused && !KeyboardCaptured;

    /// <summary>
    /// What the window should do with the cursor after this frame: captured when the game asked for it in
    /// this frame, the window has the focus and the console is closed.
    /// </summary>
    public bool CursorCaptureWanted => _captureRequestNext && _focusedNext && !KeyboardCaptured;

    /// <summary>Characters typed this frame (console input).</summary>
    public string TypedText { get; private set; } = string.Empty;

    private string _typedNext = string.Empty;

    /// <summary>
    /// While true (the console is open) the game sees no keyboard keys; mouse buttons and touches go on.
    /// </summary>
    public bool KeyboardCaptured { get; set; }

    public bool GetKey(KeyCode key) => !Blocked(key) && _held[(int)key];

    public bool GetKeyDown(KeyCode key) => !Blocked(key) && _down[(int)key];

    public bool GetKeyUp(KeyCode key) => !Blocked(key) && _up[(int)key];

    /// <summary>A key's press this frame, even while the keyboard is captured (for the console itself).</summary>
    internal bool GetKeyDownUncaptured(KeyCode key) => _down[(int)key];

    private bool Blocked(KeyCode key) => KeyboardCaptured && key < KeyCode.Mouse0;

    public bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);

    public bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);

    public bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);

    /// <summary>The back key was pressed this frame: Escape, or the playing pad's B.</summary>
    public bool BackPressed => GetKeyDown(KeyCode.Escape) || PadButtonPressed(PadButton.B);

    /// <summary>The back key is held: Escape, or the playing pad's B.</summary>
    public bool BackHeld => GetKey(KeyCode.Escape) || GetPadButton(PadButton.B);

    public Touch GetTouch(int index) => _touches[index];

    // ---- Gamepads ----

    /// <summary>
    /// The slot of the pad that plays: the first pad used (a button pressed, a stick pushed or a trigger pulled
    /// past <see cref="Gamepad.UseThreshold"/>) while no pad plays; -1 when none does. Another pad's input is
    /// not read while it plays; when it is unplugged, the next pad used takes over.
    /// </summary>
    public int ActivePadSlot => _activePad;

    /// <summary>The pad that plays, or null (see <see cref="ActivePadSlot"/>).</summary>
    public Gamepad? ActivePad => _activePad < 0 ? null : _pads[_activePad];

    /// <summary>A gamepad slot, 0 to <see cref="PadSlots"/> - 1, whether or not a pad is in it.</summary>
    public Gamepad GetPad(int slot) => _pads[slot];

    /// <summary>A pad plays (see <see cref="ActivePadSlot"/>) and is plugged in.</summary>
    public bool PadConnected => ActivePad is { Connected: true };

    /// <summary>The playing pad's button is held (false without one).</summary>
    public bool GetPadButton(PadButton button) => ActivePad?.Button(button) ?? false;

    /// <summary>The playing pad's button went down this frame.</summary>
    public bool PadButtonPressed(PadButton button) => ActivePad?.ButtonPressed(button) ?? false;

    /// <summary>The playing pad's button went up this frame.</summary>
    public bool PadButtonReleased(PadButton button) => ActivePad?.ButtonReleased(button) ?? false;

    /// <summary>The playing pad's stick (x right, y up), zero without one.</summary>
    public Vector2 GetPadStick(PadStick stick) => ActivePad?.Stick(stick) ?? Vector2.Zero;

    /// <summary>The playing pad's trigger, 0 at rest to 1, zero without one.</summary>
    public float GetPadTrigger(PadTrigger trigger) => ActivePad?.Trigger(trigger) ?? 0f;

    /// <summary>Reports that a pad is plugged into or pulled out of <paramref name="slot"/>, from the next frame on; out of range is ignored.</summary>
    public void SetPadConnected(int slot, bool connected)
    {
        if ((uint)slot < PadSlots)
        {
            _pads[slot].SetConnected(connected);
        }
    }

    /// <summary>Sets a pad button's held state for the next frame (a press and release within one frame still registers).</summary>
    public void SetPadButton(int slot, PadButton button, bool held)
    {
        if ((uint)slot < PadSlots)
        {
            _pads[slot].SetButton(button, held);
        }
    }

    /// <summary>Sets a pad stick for the next frame (x right, y up; each axis clamped to -1..1; not a number is ignored).</summary>
    public void SetPadStick(int slot, PadStick stick, Vector2 value)
    {
        if ((uint)slot < PadSlots)
        {
            _pads[slot].SetStick(stick, value);
        }
    }

    /// <summary>Sets a pad trigger for the next frame (clamped to 0..1; not a number is ignored).</summary>
    public void SetPadTrigger(int slot, PadTrigger trigger, float value)
    {
        if ((uint)slot < PadSlots)
        {
            _pads[slot].SetTrigger(trigger, value);
        }
    }

    /// <summary>Steps the pads and picks the one that plays; true when it was used this frame.</summary>
    private bool BeginPads()
    {
        for (int i = 0; i < PadSlots; i++)
        {
            _pads[i].BeginFrame();
        }
        if (_activePad >= 0 && !_pads[_activePad].Connected)
        {
            _activePad = -1;
        }
        if (_activePad < 0)
        {
            for (int i = 0; i < PadSlots; i++)
            {
                if (_pads[i].Connected && _pads[i].UsedThisFrame)
                {
                    _activePad = i;
                    break;
                }
            }
        }
        return _activePad >= 0 && _pads[_activePad].UsedThisFrame;
    }

    /// <summary>Sets a key's held state for the next frame; a press and release within one frame still registers.</summary>
    public void SetKey(KeyCode key, bool held)
    {
        int k = (int)key;
        if (held && !_heldNext[k])
        {
            _pressedPending[k] = true;
        }
        else if (!held && _heldNext[k])
        {
            _releasedPending[k] = true;
        }
        _heldNext[k] = held;
    }

    /// <summary>Presses and releases a key within the next frame.</summary>
    public void TapKey(KeyCode key)
    {
        SetKey(key, true);
        SetKey(key, false);
    }

    public void SetPointerPosition(Vector2 screenPixels) => _pointerNext = screenPixels;

    public void AddScroll(float delta) => _scrollNext += delta;

    /// <summary>Adds relative mouse motion (device counts, y down) for the next frame.</summary>
    public void AddMouseMotion(Vector2 counts)
    {
        if (float.IsFinite(counts.X) && float.IsFinite(counts.Y))
        {
            _motionNext += counts;
        }
    }

    /// <summary>Says that a device the state cannot see for itself (a gamepad) was used; it counts in the next frame.</summary>
    public void NoteDevice(InputDevice device) => _deviceNoted = device;

    /// <summary>Reports whether the window has the keyboard focus, from the next frame on.</summary>
    public void SetWindowFocused(bool focused) => _focusedNext = focused;

    /// <summary>
    /// Asks for the cursor to be captured; a request lasts one frame, so whatever wants the mouse to look asks
    /// every frame it plays, and the cursor comes back as soon as nothing asks.
    /// </summary>
    public void RequestCursorCapture() => _captureRequestNext = true;

    public void AddTypedText(string text) => _typedNext += text;

    /// <summary>Reports a touch for the next frame; phases are derived from consecutive reports.</summary>
    public void SetTouch(int fingerId, Vector2 screenPixels, bool down)
    {
        for (int i = 0; i < MaxTouches; i++)
        {
            if (_touchNext[i].Used && _touchNext[i].FingerId == fingerId)
            {
                _touchNext[i].Position = screenPixels;
                if (down)
                {
                    _touchNext[i].Down = true;
                }
                else
                {
                    _touchNext[i].Released = true;
                }
                return;
            }
        }
        if (!down)
        {
            return;
        }
        for (int i = 0; i < MaxTouches; i++)
        {
            if (!_touchNext[i].Used)
            {
                _touchNext[i] = new PendingTouch { Used = true, FingerId = fingerId, Position = screenPixels, Down = true, IsNew = true };
                return;
            }
        }
    }

    internal void BeginFrame()
    {
        bool keyboard = false;
        bool mouse = false;
        for (int k = 0; k < KeyCount; k++)
        {
            bool was = _held[k];
            _down[k] = _pressedPending[k] || (!was && _heldNext[k]);
            _up[k] = _releasedPending[k] || (was && !_heldNext[k]);
            _held[k] = _heldNext[k] || (_pressedPending[k] && !_releasedPending[k]);
            _pressedPending[k] = false;
            _releasedPending[k] = false;
            if (_down[k])
            {
                if (k >= (int)KeyCode.Mouse0)
                {
                    mouse = true;
                }
                else
                {
                    keyboard = true;
                }
            }
        }
        _pointerDelta = _pointerNext - _pointer;
        _pointer = _pointerNext;
        ScrollDelta = _scrollNext;
        _scrollNext = 0f;
        TypedText = _typedNext;
        _typedNext = string.Empty;
        MouseMotion = _motionNext;
        _motionNext = Vector2.Zero;
        FocusLost = WindowFocused && !_focusedNext;
        WindowFocused = _focusedNext;
        _captureRequested = _captureRequestNext;
        _captureRequestNext = false;
        // The window's first pointer report counts too: a desktop's mouse is there from the start.
        mouse |= ScrollDelta != 0f || MouseMotion != Vector2.Zero || _pointerDelta != Vector2.Zero;

        _touchCount = 0;
        bool finger = false;
        for (int i = 0; i < MaxTouches; i++)
        {
            ref PendingTouch p = ref _touchNext[i];
            if (!p.Used)
            {
                continue;
            }
            TouchPhase phase;
            if (p.IsNew)
            {
                phase = TouchPhase.Began;
            }
            else if (p.Released)
            {
                phase = TouchPhase.Ended;
            }
            else
            {
                phase = p.Position == p.LastPosition ? TouchPhase.Stationary : TouchPhase.Moved;
            }
            _touches[_touchCount++] = new Touch
            {
                FingerId = p.FingerId,
                Position = p.Position,
                DeltaPosition = p.IsNew ? Vector2.Zero : p.Position - p.LastPosition,
                Phase = phase,
            };
            p.LastPosition = p.Position;
            if (phase is TouchPhase.Began or TouchPhase.Moved)
            {
                finger = true;
            }
            if (phase == TouchPhase.Ended)
            {
                p = default;
            }
            else if (p.Released)
            {
                // Began and ended inside one frame: report the end next frame.
                p.IsNew = false;
            }
            else
            {
                p.IsNew = false;
            }
        }
        bool pad = BeginPads();
        UpdateDevice(keyboard, mouse, finger, pad);
    }

    private void UpdateDevice(bool keyboard, bool mouse, bool finger, bool pad)
    {
        // The left mouse button held or changing with a finger means the finger is the mouse's.
        bool leftButton = _held[(int)KeyCode.Mouse0] || _down[(int)KeyCode.Mouse0] || _up[(int)KeyCode.Mouse0];
        if (_deviceNoted != InputDevice.None)
        {
            LastDevice = _deviceNoted;
            _deviceNoted = InputDevice.None;
        }
        else if (pad)
        {
            LastDevice = InputDevice.Gamepad;
        }
        else if (finger && !leftButton)
        {
            LastDevice = InputDevice.Touch;
        }
        else if (keyboard)
        {
            LastDevice = InputDevice.Keyboard;
        }
        else if (mouse || finger)
        {
            LastDevice = InputDevice.Mouse;
        }
    }

    private struct PendingTouch
    {
        public bool Used;
        public int FingerId;
        public Vector2 Position;
        public Vector2 LastPosition;
        public bool Down;
        public bool Released;
        public bool IsNew;
    }
}
