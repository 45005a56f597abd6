namespace Longshot.Engine.Rendering;

/// <summary>
/// Where a line of text sits across its rectangle (labels, text meshes and immediate GUI text):
/// left, centre or right.
/// </summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
}
