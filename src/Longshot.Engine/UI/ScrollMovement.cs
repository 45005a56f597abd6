namespace Longshot.Engine.UI;

/// <summary>
/// What a scroll view does when its content is pulled past an edge: nothing (no limit),
/// springs back (elastic), or stops at the edge (clamped).
/// </summary>
public enum ScrollMovement
{
    /// <summary>The content goes wherever it is dragged or thrown.</summary>
    Unrestricted,

    /// <summary>The content can be pulled past an edge with growing resistance and springs back when let go.</summary>
    Elastic,

    /// <summary>The content never leaves the edges.</summary>
    Clamped,
}
