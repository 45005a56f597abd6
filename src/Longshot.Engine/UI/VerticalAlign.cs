namespace Longshot.Engine.UI;

/// <summary>
/// Where a label's block of text sits from top to bottom of its element's rectangle.
/// Set through <see cref="Label.VerticalAlign"/>; <see cref="Longshot.Engine.Rendering.TextAlign"/> does the
/// same across.
/// </summary>
public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}
