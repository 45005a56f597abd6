using System.Numerics;
using Longshot.Engine.Input;

namespace Longshot.Game.TouchInput;
/// <summary>
/// The primary pointer: finger 0's slot (the first touch) when there is a touch, else the mouse and its
/// left button. The desktop reports the held left button as that touch too, so the two agree there.
/// </summary>
internal static class PrimaryPointer
{
    public static bool Held(InputState input)
    {
        if (input.TouchCount > 0)
        {
            TouchPhase phase = input.GetTouch(0).Phase;
            return phase != TouchPhase.Ended && phase != TouchPhase.Canceled;
        }
        return input.GetMouseButton(0);
    }

    public static bool Down(InputState input) =>
        input.TouchCount > 0 ? input.GetTouch(0).Phase == TouchPhase.Began : input.GetMouseButtonDown(0);

    public static bool Up(InputState input)
    {
        if (input.TouchCount > 0)
        {
            TouchPhase phase = input.GetTouch(0).Phase;
            return phase == TouchPhase.Ended || phase == TouchPhase.Canceled;
        }
        return input.GetMouseButtonUp(0);
    }

    /// <summary>Where the pointer is, in screen pixels from the top-left.</summary>
    public static Vector2 Position(InputState input) =>
        input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition;

    /// <summary>How far the pointer moved since the previous frame, in screen pixels.</summary>
    public static Vector2 Delta(InputState input) =>
        input.TouchCount > 0 ? input.GetTouch(0).DeltaPosition : input.MouseDelta;
}
