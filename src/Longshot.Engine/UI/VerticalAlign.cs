namespace Longshot.Engine.UI;

/// <summary>Where a label's block of text sits from top to bottom of its element's rectangle.</summary>
public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}
