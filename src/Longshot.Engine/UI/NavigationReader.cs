using System.Numerics;
using Longshot.Engine.Input;

namespace Longshot.Engine.UI;

/// <summary>
/// Turns the frame's input into menu navigation. Keyboard: the arrows move (a held arrow repeats after
/// <see cref="RepeatDelay"/> every <see cref="RepeatInterval"/>), Tab and Shift+Tab step through the order,
/// Enter presses, Escape backs, Page Up / Page Down and Q / E page, + and − zoom.
/// </summary>
/// <remarks>
/// The playing pad joins in <see cref="ReadGamepad"/>, feeding the same held direction, so the D-pad and the
/// stick repeat the same way.
/// </remarks>
public sealed class NavigationReader
{
    /// <summary>Seconds a direction is held before it repeats.</summary>
    public float RepeatDelay { get; set; } = 0.4f;

    /// <summary>Seconds between repeats while it stays held.</summary>
    public float RepeatInterval { get; set; } = 0.12f;

    /// <summary>A stick pushed less far than this (of its full length) does not navigate: its drift, or a thumb resting on it.</summary>
    public const float StickDeadZone = 0.5f;

    private NavAction _held;
    private float _repeatLeft;
    private bool _triggerLeft;
    private bool _triggerRight;

    /// <summary>The pad navigates (false while a mission is played: its stick and buttons play then).</summary>
    public bool ReadsPad { get; set; } = true;

    /// <summary>The left stick pans (a map) instead of moving the focus.</summary>
    public bool StickPans { get; set; }

    /// <summary>Reads this frame's navigation from <paramref name="input"/>; <paramref name="dt"/> is the frame's unscaled time.</summary>
    public NavigationFrame Read(InputState input, float dt)
    {
        var frame = default(NavigationFrame);
        NavAction held = NavAction.None;
        ReadKeyboard(input, ref frame, ref held);
        ReadGamepad(input, ref frame, ref held);
        Repeat(held, dt, ref frame);
        return frame;
    }

    /// <summary>Forgets a held direction (a new screen: a key still held from the last one does not repeat into it).</summary>
    public void Reset()
    {
        _held = NavAction.None;
        _repeatLeft = 0f;
    }

    private static void ReadKeyboard(InputState input, ref NavigationFrame frame, ref NavAction held)
    {
        Press(input, KeyCode.UpArrow, NavAction.Up, ref frame, ref held);
        Press(input, KeyCode.DownArrow, NavAction.Down, ref frame, ref held);
        Press(input, KeyCode.LeftArrow, NavAction.Left, ref frame, ref held);
        Press(input, KeyCode.RightArrow, NavAction.Right, ref frame, ref held);
        if (input.GetKeyDown(KeyCode.Tab))
        {
            bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
            frame.Actions |= shift ? NavAction.Previous : NavAction.Next;
        }
        if (input.GetKeyDown(KeyCode.Return))
        {
            frame.Actions |= NavAction.Submit;
        }
        if (input.BackPressed)
        {
            frame.Actions |= NavAction.Cancel;
        }
        if (input.GetKeyDown(KeyCode.PageUp) || input.GetKeyDown(KeyCode.Q))
        {
            frame.Actions |= NavAction.PageLeft;
        }
        if (input.GetKeyDown(KeyCode.PageDown) || input.GetKeyDown(KeyCode.E))
        {
            frame.Actions |= NavAction.PageRight;
        }
        if (input.GetKeyDown(KeyCode.Equals))
        {
            frame.Actions |= NavAction.ZoomIn;
        }
        if (input.GetKeyDown(KeyCode.Minus))
        {
            frame.Actions |= NavAction.ZoomOut;
        }
    }

    /// <summary>A key's press moves at once; while it is held it is the held direction that repeats.</summary>
    private static void Press(InputState input, KeyCode key, NavAction direction, ref NavigationFrame frame, ref NavAction held)
    {
        if (input.GetKeyDown(key))
        {
            frame.Actions |= direction;
        }
        if (held == NavAction.None && input.GetKey(key))
        {
            held = direction;
        }
    }

    /// <summary>
    /// The playing pad: the D-pad and the left stick (past <see cref="StickDeadZone"/>, along its larger axis)
    /// set <paramref name="held"/> to their direction, so they repeat as a held arrow does (a D-pad press also
    /// moves at once, as a key press does); A is <see cref="NavAction.Submit"/>, B
    /// <see cref="NavAction.Cancel"/> (through <see cref="InputState.BackPressed"/>), the bumpers
    /// <see cref="NavAction.PageLeft"/> / <see cref="NavAction.PageRight"/>, and a trigger pulled past half
    /// way one zoom step (the left out, the right in). With <see cref="StickPans"/> the left stick pans
    /// (<see cref="NavigationFrame.Pan"/>, past the same dead zone) instead of moving the focus.
    /// </summary>
    private void ReadGamepad(InputState input, ref NavigationFrame frame, ref NavAction held)
    {
        if (!ReadsPad || !input.PadConnected)
        {
            _triggerLeft = _triggerRight = false;
            return;
        }
        PadPress(input, PadButton.DPadUp, NavAction.Up, ref frame, ref held);
        PadPress(input, PadButton.DPadDown, NavAction.Down, ref frame, ref held);
        PadPress(input, PadButton.DPadLeft, NavAction.Left, ref frame, ref held);
        PadPress(input, PadButton.DPadRight, NavAction.Right, ref frame, ref held);
        Vector2 stick = input.GetPadStick(PadStick.Left);
        bool pushed = stick.Length() > StickDeadZone;
        if (StickPans)
        {
            if (pushed)
            {
                frame.Pan = new Vector2(Math.Clamp(stick.X, -1f, 1f), Math.Clamp(-stick.Y, -1f, 1f));
            }
        }
        else if (pushed && held == NavAction.None)
        {
            held = MathF.Abs(stick.X) > MathF.Abs(stick.Y)
                ? (stick.X > 0f ? NavAction.Right : NavAction.Left)
                : (stick.Y > 0f ? NavAction.Up : NavAction.Down);
        }
        if (input.PadButtonPressed(PadButton.A))
        {
            frame.Actions |= NavAction.Submit;
        }
        if (input.PadButtonPressed(PadButton.LeftBumper))
        {
            frame.Actions |= NavAction.PageLeft;
        }
        if (input.PadButtonPressed(PadButton.RightBumper))
        {
            frame.Actions |= NavAction.PageRight;
        }
        if (Pulled(input.GetPadTrigger(PadTrigger.Right), ref _triggerRight))
        {
            frame.Actions |= NavAction.ZoomIn;
        }
        if (Pulled(input.GetPadTrigger(PadTrigger.Left), ref _triggerLeft))
        {
            frame.Actions |= NavAction.ZoomOut;
        }
    }

    /// <summary>True in the frame a trigger goes past half way; it must come back under a quarter before it counts again.</summary>
    private static bool Pulled(float value, ref bool wasPulled)
    {
        if (wasPulled)
        {
            wasPulled = value > 0.25f;
            return false;
        }
        wasPulled = value >= 0.5f;
        return wasPulled;
    }

    private static void PadPress(InputState input, PadButton button, NavAction direction, ref NavigationFrame frame, ref NavAction held)
    {
        if (input.PadButtonPressed(button))
        {
            frame.Actions |= direction;
        }
        if (held == NavAction.None && input.GetPadButton(button))
        {
            held = direction;
        }
    }

    private void Repeat(NavAction held, float dt, ref NavigationFrame frame)
    {
        if (held == NavAction.None)
        {
            Reset();
            return;
        }
        if (held != _held)
        {
            // A newly held direction: its press is this frame's move (added above, or here for a stick).
            _held = held;
            _repeatLeft = RepeatDelay;
            frame.Actions |= held;
            return;
        }
        _repeatLeft -= dt;
        if (_repeatLeft <= 0f)
        {
            frame.Actions |= held;
            _repeatLeft += MathF.Max(0.01f, RepeatInterval);
            if (_repeatLeft <= 0f)
            {
                _repeatLeft = RepeatInterval;
            }
        }
    }
}
