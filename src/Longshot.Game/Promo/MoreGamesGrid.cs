using Longshot.Engine.Core;
using Longshot.Engine.UI;

namespace Longshot.Game.Promo;
/// <summary>
/// Lays the panel's shown placements out as a centred grid each time the panel opens: rows of up to
/// <see cref="columns"/> tiles, every row centred, the block centred on <see cref="centre"/> (interface units
/// from the anchor point the placements share). Runs only when the panel is enabled; allocates nothing.
/// </summary>
public sealed class MoreGamesGrid : Behaviour
{
    public GameObject[] placements = Array.Empty<GameObject>();

    public int columns = 4;

    /// <summary>Tile edge plus the gap between tiles.</summary>
    public float pitch = 174f;

    public System.Numerics.Vector2 centre = new(640f, 377f);

    protected override void OnEnable() => Layout();

    /// <summary>Places the active placements, in order, row by row.</summary>
    public void Layout()
    {
        int shown = 0;
        for (int i = 0; i < placements.Length; i++)
        {
            if (placements[i] != null && placements[i].ActiveSelf)
            {
                shown++;
            }
        }
        if (shown == 0 || columns <= 0)
        {
            return;
        }
        int rows = (shown + columns - 1) / columns;
        int k = 0;
        for (int i = 0; i < placements.Length; i++)
        {
            GameObject p = placements[i];
            if (p == null || !p.ActiveSelf)
            {
                continue;
            }
            int row = k / columns, col = k % columns;
            int inRow = Math.Min(columns, shown - row * columns);
            float x = centre.X + (col - (inRow - 1) / 2f) * pitch;
            float y = centre.Y + (row - (rows - 1) / 2f) * pitch;
            UIRect? rect = p.GetComponent<UIRect>();
            if (rect != null)
            {
                rect.AnchoredPosition = new System.Numerics.Vector2(x, y);
            }
            k++;
        }
    }
}
