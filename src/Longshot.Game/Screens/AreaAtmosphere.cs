using Longshot.Engine.Core;
using Longshot.Engine.Rendering;

namespace Longshot.Game.Screens;
/// <summary>
/// Puts an area's palette into effect when its environment object is activated: sky, fog and ambient of
/// <see cref="RenderSettings"/>, and the colour, strength and direction of the scene's sun.
/// </summary>
public sealed class AreaAtmosphere : Behaviour
{
    public AreaPalette? Palette { get; set; }

    public Light? Sun { get; set; }

    protected override void OnEnable() => SceneKit.ApplyLook(Palette, Sun);
}
