using System.Numerics;
using Longshot.Engine.Core;

namespace Longshot.Engine.UI;

/// <summary>
/// A screen or popup the keyboard (or a pad) moves through. While its object is active the scope is open; the
/// scope opened last takes the focus, and when it closes the focus goes back to what had it before. Its stops
/// are the shown, interactable buttons (and <see cref="FocusStop"/> elements) under it that do not belong to
/// a scope inside it.
/// </summary>
/// <remarks>
/// Tab follows <see cref="Order"/> (what it does not list follows in reading order: rows top to bottom, each
/// left to right); the arrows go to the nearest stop that way.
/// </remarks>
public sealed class FocusScope : Behaviour
{
    /// <summary>The Tab order, first to last; stops left out follow in reading order.</summary>
    public GameObject?[] Order { get; set; } = Array.Empty<GameObject?>();

    /// <summary>
    /// Subtrees outside the scope's own (a corner button on a canvas of its own) whose stops belong to the
    /// scope too, unless a scope inside them claims them.
    /// </summary>
    public GameObject?[] Include { get; set; } = Array.Empty<GameObject?>();

    /// <summary>Where the focus starts: the screen's main action.</summary>
    public GameObject? Main { get; set; }

    /// <summary>Chooses the start when the scope opens, over <see cref="Main"/> (the level just opened, say); null for none.</summary>
    public Func<GameObject?>? MainSelector { get; set; }

    /// <summary>Left and right page instead of moving the focus (a paged view); the page keys page too.</summary>
    public Action? PageLeft { get; set; }

    public Action? PageRight { get; set; }

    /// <summary>Pans a map by a vector (each axis -1..1, y down) for one frame.</summary>
    public Action<Vector2>? Pan { get; set; }

    /// <summary>Zooms a map one step in (+1) or out (-1).</summary>
    public Action<int>? Zoom { get; set; }

    /// <summary>Opens after the scopes opened before it; a popup open at a screen's start still comes out on top of its screen.</summary>
    protected internal override void OnEnable()
    {
        if (Runtime.HasCurrent)
        {
            Runtime.Current.Focus.Opened(this);
        }
    }

    protected internal override void OnDisable()
    {
        if (Runtime.HasCurrent)
        {
            Runtime.Current.Focus.Closed(this);
        }
    }

    /// <summary>The start of the scope: the selector's choice, then <see cref="Main"/>, then the first stop.</summary>
    internal GameObject? StartChoice() => MainSelector?.Invoke() ?? Main;
}
