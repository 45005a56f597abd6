using System.Numerics;
using Longshot.Engine.Rendering;

namespace Longshot.Game.Screens;
/// <summary>
/// The look of one area: sky, ground, accent, sun and fog.
/// The screens and the mission build an area's lights, fog and interface accents from it.
/// </summary>
public sealed record AreaPalette(
    string Name,
    Color SkyTop,
    Color SkyHorizon,
    Color Ground,
    Color Accent,
    Color Sun,
    float SunIntensity,
    Vector3 SunDirection,
    Color Ambient,
    float FogStart,
    float FogEnd)
{
    /// <summary>A washed-out copy (the look of areas that are not open yet).</summary>
    public AreaPalette Desaturated(string name, float amount = 0.6f) => this with
    {
        Name = name,
        SkyTop = SceneKit.Desaturate(SkyTop, amount),
        SkyHorizon = SceneKit.Desaturate(SkyHorizon, amount),
        Ground = SceneKit.Desaturate(Ground, amount),
        Accent = SceneKit.Desaturate(Accent, amount * 0.5f),
        Sun = SceneKit.Desaturate(Sun, amount),
        Ambient = SceneKit.Desaturate(Ambient, amount),
    };
}
