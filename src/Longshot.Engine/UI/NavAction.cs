namespace Longshot.Engine.UI;

/// <summary>
/// What the player asks of a menu in one frame: moves, stepping, submit and cancel, paging and zoom.
/// Flags, so one frame can carry several; read from a <see cref="NavigationFrame"/>.
/// </summary>
[Flags]
public enum NavAction
{
    None = 0,
    Up = 1 << 0,
    Down = 1 << 1,
    Left = 1 << 2,
    Right = 1 << 3,
    Next = 1 << 4,
    Previous = 1 << 5,
    Submit = 1 << 6,
    Cancel = 1 << 7,
    PageLeft = 1 << 8,
    PageRight = 1 << 9,
    ZoomIn = 1 << 10,
    ZoomOut = 1 << 11,
}
