using System.Numerics;

namespace Longshot.Engine.Input;

/// <summary>
/// One gamepad slot as this frame sees it: whether a pad is plugged in, its buttons (held, pressed this
/// frame, released this frame), its sticks (x right, y up, each axis -1 to 1) and triggers (0 at rest to 1).
/// The platform layer or a script reports changes through <see cref="InputState"/>; a press and release
/// within one frame still counts as a press. A pad that is unplugged reads as all at rest.
/// </summary>
public sealed class Gamepad
{
    public const int ButtonCount = (int)PadButton.DPadRight + 1;

    /// <summary>A stick pushed this far out of its rest (or a trigger pulled this far) counts as the pad being used; less is a stick's drift.</summary>
    public const float UseThreshold = 0.25f;

    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _heldNext = new bool[ButtonCount];
    private readonly bool[] _down = new bool[ButtonCount];
    private readonly bool[] _up = new bool[ButtonCount];
    private readonly bool[] _pressedPending = new bool[ButtonCount];
    private readonly bool[] _releasedPending = new bool[ButtonCount];
    private readonly Vector2[] _sticks = new Vector2[2];
    private readonly Vector2[] _sticksNext = new Vector2[2];
    private readonly float[] _triggers = new float[2];
    private readonly float[] _triggersNext = new float[2];
    private bool _connectedNext;

    internal Gamepad(int slot) => Slot = slot;

    /// <summary>The slot's number, from 0.</summary>
    public int Slot { get; }

    public bool Connected { get; private set; }

    /// <summary>The pad was plugged in this frame.</summary>
    public bool Plugged { get; private set; }

    /// <summary>The pad was unplugged this frame.</summary>
    public bool Unplugged { get; private set; }

    /// <summary>A button went down or a stick or trigger crossed <see cref="UseThreshold"/> this frame.</summary>
    public bool UsedThisFrame { get; private set; }

    public bool Button(PadButton button) => Index(button) is int i && _held[i];

    public bool ButtonPressed(PadButton button) => Index(button) is int i && _down[i];

    public bool ButtonReleased(PadButton button) => Index(button) is int i && _up[i];

    public Vector2 Stick(PadStick stick) => _sticks[(int)stick & 1];

    public float Trigger(PadTrigger trigger) => _triggers[(int)trigger & 1];

    /// <summary>The held state a change report last asked for (what a recorder compares against).</summary>
    internal bool HeldNext(PadButton button) => _heldNext[(int)button];

    private static int? Index(PadButton button) => button is > PadButton.None and <= PadButton.DPadRight ? (int)button : null;

    internal void SetConnected(bool connected)
    {
        _connectedNext = connected;
        if (!connected)
        {
            for (int b = 1; b < ButtonCount; b++)
            {
                SetButton((PadButton)b, false);
            }
            _sticksNext[0] = _sticksNext[1] = Vector2.Zero;
            _triggersNext[0] = _triggersNext[1] = 0f;
        }
    }

    internal void SetButton(PadButton button, bool held)
    {
        if (Index(button) is not int b)
        {
            return;
        }
        if (held && !_heldNext[b])
        {
            _pressedPending[b] = true;
        }
        else if (!held && _heldNext[b])
        {
            _releasedPending[b] = true;
        }
        _heldNext[b] = held;
    }

    internal void SetStick(PadStick stick, Vector2 value)
    {
        if (float.IsFinite(value.X) && float.IsFinite(value.Y))
        {
            _sticksNext[(int)stick & 1] = new Vector2(Math.Clamp(value.X, -1f, 1f), Math.Clamp(value.Y, -1f, 1f));
        }
    }

    internal void SetTrigger(PadTrigger trigger, float value)
    {
        if (float.IsFinite(value))
        {
            _triggersNext[(int)trigger & 1] = Math.Clamp(value, 0f, 1f);
        }
    }

    internal void BeginFrame()
    {
        Plugged = _connectedNext && !Connected;
        Unplugged = !_connectedNext && Connected;
        Connected = _connectedNext;
        bool used = false;
        for (int b = 1; b < ButtonCount; b++)
        {
            bool was = _held[b];
            bool next = Connected && _heldNext[b];
            bool pressed = Connected && _pressedPending[b];
            _down[b] = pressed || (!was && next);
            _up[b] = (_releasedPending[b] && (was || pressed)) || (was && !next);
            _held[b] = next || (pressed && !_releasedPending[b]);
            _pressedPending[b] = false;
            _releasedPending[b] = false;
            used |= _down[b];
        }
        for (int i = 0; i < 2; i++)
        {
            Vector2 stick = Connected ? _sticksNext[i] : Vector2.Zero;
            float trigger = Connected ? _triggersNext[i] : 0f;
            used |= (stick.Length() >= UseThreshold && _sticks[i].Length() < UseThreshold)
                || (trigger >= UseThreshold && _triggers[i] < UseThreshold);
            _sticks[i] = stick;
            _triggers[i] = trigger;
        }
        UsedThisFrame = used;
    }
}
