using Longshot.Engine.Core;
using Longshot.Engine.Rendering;

namespace Longshot.Engine.UI;

/// <summary>
/// A line or block of text inside its element's rectangle, aligned across and from top to bottom.
/// Size is in reference units; with <see cref="Wrap"/> long text wraps within the rectangle.
/// </summary>
public sealed class Label : Behaviour
{
    public string Text { get; set; } = string.Empty;

    /// <summary>Text height in reference units.</summary>
    public float FontSize { get; set; } = 28f;

    public bool Bold { get; set; }

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;

    /// <summary>A dark drop shadow so the text reads over sky and ground.</summary>
    public bool Shadow { get; set; }

    /// <summary>Breaks lines at the rectangle's width.</summary>
    public bool Wrap { get; set; }
}
