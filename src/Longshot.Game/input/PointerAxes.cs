using System.Numerics;
using Longshot.Engine;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Input;
using Longshot.Engine.Physics;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;
using Physics = Longshot.Engine.Physics.CurrentPhysics;
using Physics2D = Longshot.Engine.Physics2D.CurrentPhysics2D;

namespace Longshot.Game;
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
