using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;

namespace Longshot.Game.TouchInput;
/// <summary>
/// Conversions between screen pixels and the world for a camera that fills the screen,
/// used by <see cref="Drag"/> and <see cref="ObjectPointer"/> to put the pointer into the world.
/// </summary>
internal static class ScreenGeometry
{
    /// <summary>
    /// The world point at screen pixel (x, y), <c>z</c> units in front of the camera. Under a perspective
    /// camera depth 0 is the camera's own position; under an orthographic one it is a point of the camera's plane.
    /// </summary>
    public static Vector3 ScreenToWorldPoint(Camera cam, Vector3 screen)
    {
        int width = Screen.Width;
        int height = Screen.Height;
        Transform t = cam.Transform;
        if (width <= 0 || height <= 0)
        {
            return t.Position;
        }
        float nx = screen.X / width * 2f - 1f;
        float ny = 1f - screen.Y / height * 2f;
        float aspect = width / (float)height;
        float depth = screen.Z;
        Vector3 local;
        if (cam.Orthographic)
        {
            local = new Vector3(nx * cam.OrthographicSize * aspect, ny * cam.OrthographicSize, -depth);
        }
        else
        {
            float tan = MathF.Tan(cam.FieldOfView * 0.5f * MathUtil.Deg2Rad);
            local = new Vector3(nx * tan * aspect * depth, ny * tan * depth, -depth);
        }
        // The camera looks down its own -z; scale is left out, as a camera's view ignores it.
        return t.Position + Vector3.Transform(local, t.Rotation);
    }
}
