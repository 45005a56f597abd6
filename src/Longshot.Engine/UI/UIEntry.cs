using Longshot.Engine.Core;

namespace Longshot.Engine.UI;

/// <summary>
/// One interface element in drawing order with what its enclosing groups say about it:
/// its rectangle, its combined alpha, whether it takes clicks, its depth in the tree.
/// </summary>
public struct UIEntry
{
    public GameObject GameObject;
    public UIRect Rect;
    public float Alpha;
    public bool BlocksRaycasts;
    public int Depth;

    /// <summary>The element's canvas is drawn over the GUI pass (<see cref="Canvas.DrawOverGui"/>).</summary>
    public bool OverGui;
}
