using Longshot.Engine.Core;

namespace Longshot.Engine.Rendering;

/// <summary>
/// The sun: a directional light shining along its object's forward axis.
/// Its colour times its intensity lights the scene, with the ambient fill of the render settings.
/// </summary>
public sealed class Light : Behaviour
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    public float Intensity { get; set; } = 1f;
}
