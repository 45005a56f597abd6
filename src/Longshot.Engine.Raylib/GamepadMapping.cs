using System.Numerics;
using Longshot.Engine.Input;
using Raylib_cs;

namespace Longshot.Engine.Raylib;

/// <summary>
/// How raylib's gamepad buttons and axes read as the engine's <see cref="PadButton"/>, sticks and triggers.
/// raylib names buttons by place (the right face's bottom button is A on a common pad); its stick y axes
/// grow downwards and its triggers run from -1 at rest to 1 pulled.
/// </summary>
internal static class GamepadMapping
{
    /// <summary>Each engine button and the raylib button it is read from (the digital trigger buttons are not: the triggers are read as axes).</summary>
    public static readonly (PadButton Pad, GamepadButton Raylib)[] Buttons =
    {
        (PadButton.A, GamepadButton.RightFaceDown),
        (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft),
        (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1),
        (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.Guide, GamepadButton.Middle),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb),
        (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp),
        (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DPadRight, GamepadButton.LeftFaceRight),
    };

    /// <summary>Each stick and the raylib axes of its x and y.</summary>
    public static readonly (PadStick Stick, GamepadAxis X, GamepadAxis Y)[] Sticks =
    {
        (PadStick.Left, GamepadAxis.LeftX, GamepadAxis.LeftY),
        (PadStick.Right, GamepadAxis.RightX, GamepadAxis.RightY),
    };

    /// <summary>Each trigger and its raylib axis.</summary>
    public static readonly (PadTrigger Trigger, GamepadAxis Axis)[] Triggers =
    {
        (PadTrigger.Left, GamepadAxis.LeftTrigger),
        (PadTrigger.Right, GamepadAxis.RightTrigger),
    };

    /// <summary>A stick as the engine reads it (y up) from raylib's axis values (y down).</summary>
    public static Vector2 Stick(float rawX, float rawY) =>
        new(Clamp(rawX, -1f, 1f), Clamp(-rawY, -1f, 1f));

    /// <summary>A trigger from 0 at rest to 1 pulled, from raylib's -1 to 1.</summary>
    public static float Trigger(float raw) => Clamp((raw + 1f) * 0.5f, 0f, 1f);

    private static float Clamp(float v, float min, float max) => float.IsFinite(v) ? Math.Clamp(v, min, max) : 0f;
}
