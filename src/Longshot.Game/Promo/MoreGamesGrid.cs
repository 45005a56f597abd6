using Longshot.Engine.Core;
using Longshot.Engine.UI;

namespace Longshot.Game.Promo;
/// <summary>
/// Lays the panel's shown placements out as a centred grid each time the panel opens: rows of up to
/// <see cref="Columns"/> tiles, every row centred, the block centred on <see cref="Centre"/> (interface units
/// from the anchor point the placements share). Runs only when the panel is enabled; allocates nothing.
/// </summary>
public sealed class MoreGamesGrid : Behaviour
{
    public GameObject[] Placements = Array.Empty<GameObject>();

    public int Columns = 4;

    /// <summary>Tile edge plus the gap between tiles.</summary>
    public float Pitch = 174f;

    public System.Numerics.Vector2 Centre = new(640f, 377f);

    protected override void OnEnable() => Layout();

    /// <summary>Places the active placements, in order, row by row.</summary>
    public void Layout()
    {
        int shown = 0;
        for (int i = 0; i < Placements.Length; i++)
        {
            if (Placements[i] != null && Placements[i].ActiveSelf)
            {
                shown++;
            }
        }
        if (shown == 0 || Columns <= 0)
        {
            return;
        }
        int rows = (shown + Columns - 1) / Columns;
        int k = 0;
        for (int i = 0; i < Placements.Length; i++)
        {
            GameObject p = Placements[i];
            if (p == null || !p.ActiveSelf)
            {
                continue;
            }
            int row = k / Columns, col = k % Columns;
            int inRow = Math.Min(Columns, shown - row * Columns);
            float x = Centre.X + (col - (inRow - 1) / 2f) * Pitch;
            float y = Centre.Y + (row - (rows - 1) / 2f) * Pitch;
            UIRect? rect = p.GetComponent<UIRect>();
            if (rect != null)
            {
                rect.AnchoredPosition = new System.Numerics.Vector2(x, y);
            }
            k++;
        }
    }
}
