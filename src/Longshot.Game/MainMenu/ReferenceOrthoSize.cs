using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;

namespace Longshot.Game.MainMenu;
/// <summary>
/// Sizes an orthographic camera so that the world keeps <see cref="PixelsPerUnit"/> interface reference units per
/// world unit whatever the window's shape: half the canvas height over that figure (5 at 16:9 and wider,
/// more on a taller window), so sprites drawn under interface elements stay lined up with them.
/// </summary>
public sealed class ReferenceOrthoSize : Behaviour
{
    public float PixelsPerUnit = 72f;

    private Camera? _camera;

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        Fit();
    }

    protected override void Update() => Fit();

    private void Fit()
    {
        if (_camera != null && PixelsPerUnit > 0f)
        {
            _camera.OrthographicSize = Screen.ReferenceSize.Y / (2f * PixelsPerUnit);
        }
    }
}
