using System.Numerics;

namespace Longshot.Engine.UI;

/// <summary>
/// One frame of menu navigation: the actions asked for and a pan (x right, y down, -1..1 per axis).
/// Built from the keyboard and the pad each frame and handed to the focus navigation.
/// </summary>
public struct NavigationFrame
{
    public NavAction Actions;

    /// <summary>Panning asked for this frame (a map), each axis -1..1.</summary>
    public Vector2 Pan;

    public readonly bool Has(NavAction action) => (Actions & action) != 0;

    public readonly bool IsEmpty => Actions == NavAction.None && Pan == Vector2.Zero;
}
