using Longshot.Engine.Core;
using Longshot.Engine.UI;

namespace Longshot.Game.Promo;
/// <summary>
/// Shows the panel's empty-state text while no icon slot of the feed shows an icon, and meanwhile fades the
/// grid of (still empty) tiles out; the tiles stay active, so their slots keep polling.
/// </summary>
public sealed class MoreGamesEmptyState : Behaviour
{
    public GameObject? EmptyText;

    /// <summary>The group holding the placements; transparent while the panel is empty.</summary>
    public CanvasGroup? Grid;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (EmptyText == null)
        {
            return;
        }
        PromoFeed? feed = PromoFeed.Current;
        bool empty = feed == null || feed.AttachedObjects.Count == 0;
        if (EmptyText.ActiveSelf != empty)
        {
            EmptyText.SetActive(empty);
        }
        if (Grid != null && (Grid.Alpha > 0.5f) == empty)
        {
            Grid.Alpha = empty ? 0f : 1f;
        }
    }
}
