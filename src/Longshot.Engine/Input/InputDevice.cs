namespace Longshot.Engine.Input;

/// <summary>
/// A kind of input device (see <see cref="InputState.LastDevice"/>).
/// Prompts and controls read it to suit the device used last.
/// </summary>
public enum InputDevice
{
    None,
    Touch,
    Mouse,
    Keyboard,
    Gamepad,
}
