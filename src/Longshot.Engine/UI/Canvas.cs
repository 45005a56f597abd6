using Longshot.Engine.Core;

namespace Longshot.Engine.UI;

/// <summary>
/// The root of an interface tree, drawn over the 3D view; higher sorting orders draw on top.
/// Everything under it is laid out in reference units and scaled to the window.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int SortingOrder { get; set; }

    /// <summary>
    /// Drawn after the immediate-mode GUI pass instead of before it: for controls and counters that must
    /// stay visible over full-screen GUI drawing such as a scope.
    /// </summary>
    public bool DrawOverGui { get; set; }
}
