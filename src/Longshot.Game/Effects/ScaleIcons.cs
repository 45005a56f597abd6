using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Game.TouchInput;

namespace Longshot.Game.Effects;

/// <summary>
/// Fits an icon strip to the main (orthographic) camera each time it is enabled, and again whenever the
/// window or the camera's size changes: local scale (s × 180, s × 180, 1) for an orthographic size s, its
/// world x at the screen's left edge, and its height above the screen's bottom edge kept in proportion to s.
/// </summary>
public class ScaleIcons : Behaviour
{
    /// <summary>Scale per unit of orthographic size.</summary>
    public const float ScalePerSize = 180f;

    private int _width;
    private int _height;
    private float _size;

    /// <summary>Height above the bottom edge per unit of orthographic size, from the first fit; NaN before it.</summary>
    private float _rise = float.NaN;

    protected override void OnEnable() => Fit(warn: true);

    protected override void LateUpdate()
    {
        Camera? cam = Camera.Main;
        if (cam != null && (Screen.Width != _width || Screen.Height != _height || cam.OrthographicSize != _size))
        {
            Fit(warn: false);
        }
    }

    private void Fit(bool warn)
    {
        Camera? cam = Camera.Main;
        if (cam == null)
        {
            if (warn)
            {
                Log.Warning($"{this}: there is no main camera; the icon strip keeps its size and place");
            }
            return;
        }
        float s = cam.OrthographicSize;
        _width = Screen.Width;
        _height = Screen.Height;
        _size = s;
        Transform.LocalScale = new Vector3(s * ScalePerSize, s * ScalePerSize, 1f);
        Vector3 corner = ScreenGeometry.ScreenToWorldPoint(cam, new Vector3(0f, Screen.Height, 0f));
        Vector3 p = Transform.Position;
        if (float.IsNaN(_rise) && s > 0f)
        {
            _rise = (p.Y - corner.Y) / s;
        }
        float y = float.IsNaN(_rise) ? p.Y : corner.Y + _rise * s;
        Transform.Position = new Vector3(corner.X, y, p.Z);
    }
}
