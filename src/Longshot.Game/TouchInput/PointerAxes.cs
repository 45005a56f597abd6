using System.Numerics;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;

namespace Longshot.Game.TouchInput;
/// <summary>
/// The "Camera X" and "Camera Y" axes: the pointer's movement since the previous frame, 0.25 per
/// reference unit (a quarter of a degree of spin per unit dragged), x to the right and y upwards.
/// </summary>
internal static class PointerAxes
{
    public const float PerReferenceUnit = 0.25f;

    public static Vector2 Camera(InputState input)
    {
        float scale = Screen.Scale;
        if (!(scale > 0f))
        {
            return Vector2.Zero;
        }
        Vector2 d = PrimaryPointer.Delta(input) / scale * PerReferenceUnit;
        return new Vector2(d.X, -d.Y);
    }
}
