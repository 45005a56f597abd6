namespace Longshot.Engine.Rendering;

/// <summary>
/// What a camera puts behind the scene before drawing it: the sky, its background colour, only a fresh depth,
/// or nothing.
/// </summary>
public enum CameraClear
{
    /// <summary>The sky gradient of <see cref="RenderSettings"/>.</summary>
    Sky,
    SolidColor,
    DepthOnly,
    Nothing,
}
