namespace Longshot.Engine.Rendering;

/// <summary>Where a line of text sits across its rectangle (labels, text meshes and immediate GUI text).</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}
