using Longshot.Engine.Core;
using Longshot.Engine.UI;

namespace Longshot.Game.Promo;
/// <summary>
/// Shows the panel's empty-state text while no icon slot of the feed shows an icon, and meanwhile fades the
/// grid of (still empty) tiles out; the tiles stay active, so their slots keep polling.
/// </summary>
public sealed class MoreGamesEmptyState : Behaviour
{
    public GameObject? emptyText;

    /// <summary>The group holding the placements; transparent while the panel is empty.</summary>
    public CanvasGroup? grid;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (emptyText == null)
        {
            return;
        }
        ServerIconAD? feed = ServerIconAD.Current;
        bool empty = feed == null || feed.attachedObjects.Count == 0;
        if (emptyText.ActiveSelf != empty)
        {
            emptyText.SetActive(empty);
        }
        if (grid != null && (grid.Alpha > 0.5f) == empty)
        {
            grid.Alpha = empty ? 0f : 1f;
        }
    }
}
