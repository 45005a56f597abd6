using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Fits an icon strip to the main (orthographic) camera each time it is enabled: local scale
/// (s × 180, s × 180, 1) for an orthographic size s, and its world x at the screen's left edge.
/// </summary>
public class ScaleIcons : Behaviour
{
    /// <summary>Scale per unit of orthographic size.</summary>
    public const float ScalePerSize = 180f;

    protected override void OnEnable()
    {
        Camera? cam = Camera.Main;
        if (cam == null)
        {
            Log.Warning($"{this}: there is no main camera; the icon strip keeps its size and place");
            return;
        }
        float s = cam.OrthographicSize;
        Transform.LocalScale = new Vector3(s * ScalePerSize, s * ScalePerSize, 1f);
        Vector3 corner = ScreenGeometry.ScreenToWorldPoint(cam, new Vector3(0f, Screen.Height, 0f));
        Vector3 p = Transform.Position;
        Transform.Position = new Vector3(corner.X, p.Y, p.Z);
    }
}
