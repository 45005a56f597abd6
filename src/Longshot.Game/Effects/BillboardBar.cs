using Longshot.Engine.Core;
using Longshot.Engine.Rendering;

namespace Longshot.Game.Effects;

/// <summary>
/// Keeps its object turned the way the camera looks (a bar over a character's head that always faces the
/// player): every frame it looks at the point one unit along <see cref="Camera"/>'s forward direction,
/// with the camera's up as up. Without a camera set it follows the main camera.
/// </summary>
public class BillboardBar : Behaviour
{
    public Camera? Camera;

    private bool _fallbackLogged;

    protected override void LateUpdate()
    {
        Camera? cam = Camera;
        if (cam == null)
        {
            cam = Camera.Main;
            if (!_fallbackLogged)
            {
                _fallbackLogged = true;
                Log.Warning(cam == null
                    ? $"{this}: no camera set and no main camera; the bar keeps its turn"
                    : $"{this}: no camera set; facing the main camera");
            }
            if (cam == null)
            {
                return;
            }
        }
        Transform view = cam.Transform;
        Transform.LookAt(Transform.Position + view.Forward, view.Up);
    }
}
