namespace Longshot.Engine.Input;

/// <summary>A kind of input device (see <see cref="InputState.LastDevice"/>).</summary>
public enum InputDevice
{
    None,
    Touch,
    Mouse,
    Keyboard,
    Gamepad,
}
