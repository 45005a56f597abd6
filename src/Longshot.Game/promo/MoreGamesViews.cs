using Longshot.Engine;
using Longshot.Engine.Core;
using Longshot.Engine.Scenes;
using Longshot.Engine.UI;

namespace Longshot.Game;

/// <summary>
/// The small icon strip on the more-games button: fills its images, in order, with the icons of the first
/// feed entries that are ready. Checks once a frame until every image is filled; allocates nothing.
/// </summary>
public sealed class MoreGamesIconStrip : Behaviour
{
    public Image[] icons = Array.Empty<Image>();

    private int _filled;

    protected override void OnEnable()
    {
        for (int i = _filled; i < icons.Length; i++)
        {
            if (icons[i] != null)
            {
                icons[i].GameObject.SetActive(false);
            }
        }
    }

    protected override void Update()
    {
        if (_filled >= icons.Length)
        {
            return;
        }
        ServerIconAD? feed = ServerIconAD.Current;
        if (feed == null || !feed.adsFetched)
        {
            return;
        }
        List<IconAd> ads = feed.fetchedAds;
        int shown = 0;
        for (int i = 0; i < ads.Count && shown < icons.Length; i++)
        {
            IconAd ad = ads[i];
            if (!ad.ready || ad.spriteRunTime == null)
            {
                continue;
            }
            if (shown >= _filled && icons[shown] != null)
            {
                icons[shown].Texture = ad.spriteRunTime.texture;
                icons[shown].GameObject.SetActive(true);
                _filled = shown + 1;
            }
            shown++;
        }
    }
}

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

/// <summary>
/// Keeps the feed's button and panel to the scenes that want them: the feed's object outlives every scene,
/// but its interface shows only while the active scene is one of <see cref="scenes"/> (every scene when
/// empty). Checks once a frame whether the scene changed; allocates nothing.
/// </summary>
public sealed class MoreGamesSceneGate : Behaviour
{
    /// <summary>Names of the scenes that show the interface.</summary>
    public string[] scenes = Array.Empty<string>();

    /// <summary>The object holding the button and the panel.</summary>
    public GameObject? content;

    private Scene? _seen;

    protected override void Update()
    {
        Scene active = Runtime.Current.SceneManager.ActiveScene;
        if (ReferenceEquals(active, _seen) || content == null)
        {
            return;
        }
        _seen = active;
        bool shown = scenes.Length == 0;
        for (int i = 0; i < scenes.Length && !shown; i++)
        {
            shown = string.Equals(scenes[i], active.Name, StringComparison.Ordinal);
        }
        if (content.ActiveSelf != shown)
        {
            content.SetActive(shown);
        }
    }
}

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
