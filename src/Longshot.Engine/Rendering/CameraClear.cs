using System.Numerics;

namespace Longshot.Engine.Rendering;

public enum CameraClear
{
    /// <summary>The sky gradient of <see cref="RenderSettings"/>.</summary>
    Sky,
    SolidColor,
    DepthOnly,
    Nothing,
}
