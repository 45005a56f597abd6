using Longshot.Engine.Core;

namespace Longshot.Engine.UI;

/// <summary>
/// Makes an element a focus stop of its own, or takes one away: a settings row whose left and right change
/// its value, or a button that the focus should pass over (the row's own − and + buttons).
/// </summary>
public sealed class FocusStop : Behaviour
{
    /// <summary>The element is not a stop (the focus passes over it).</summary>
    public bool Skip { get; set; }

    /// <summary>Run for left / right while the element has the focus, instead of moving it.</summary>
    public Action? Left { get; set; }

    public Action? Right { get; set; }

    /// <summary>Run for Enter; null presses the element's button, if it has one.</summary>
    public Action? Submit { get; set; }
}
