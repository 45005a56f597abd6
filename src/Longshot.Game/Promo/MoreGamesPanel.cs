using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;
using Longshot.Game.LevelSelection;
using Longshot.Game.MainMenu;
using Longshot.Game.Progression;
using Longshot.Game.Screens;

namespace Longshot.Game.Promo;

/// <summary>
/// Builds the cross-promotion interface on a canvas of its own: the feed component, the "MoreGamesButton"
/// and the "MoreGamesPanel" overlay with its grid of icon slots. The feed keeps the canvas for the whole run;
/// a copy built by a later scene removes itself.
/// </summary>
/// <remarks>
/// The button is an outline button with a 2 × 2 strip of the first ready icons and the words MORE GAMES. The
/// overlay is a dimmed screen under a dark rounded card with a title, a 4 × 2 grid of icon placements with
/// one slot each, an empty-state text and the "MoreGamesCloseButton".
/// </remarks>
public static class MoreGamesPanel
{
    public const string CanvasName = "MoreGamesCanvas";
    public const string ContentName = "MoreGamesUi";
    public const string ButtonName = "MoreGamesButton";
    public const string PanelName = "MoreGamesPanel";
    public const string CloseButtonName = "MoreGamesCloseButton";
    public const string EmptyTextName = "MoreGamesEmptyText";

    /// <summary>Number of icon placements ("IconPlacement0" …, each holding "IconSlot0" …).</summary>
    public const int PlacementCount = 8;

    /// <summary>Centre of the more-games button on the 1280×720 design (bottom left, clear of the menu); it keeps to the nearest corner of the window.</summary>
    public static readonly Vector2 DefaultButtonCentre = new(176f, 654f);

    /// <summary>Where the main menu and level selection put the button: the top-right corner, below the banner.</summary>
    public static readonly Vector2 CornerButtonCentre = new(1120f, 108f);

    /// <summary>Sorting order of the open panel: over the screens' interfaces, under the advertising views.</summary>
    public const int PanelSortingOrder = 60;

    /// <summary>The screens that show the more-games button.</summary>
    public static readonly string[] Screens = { MainMenuScene.Name, LevelSelectionScene.Name };

    /// <summary>Size of the more-games button.</summary>
    public static readonly Vector2 ButtonSize = new(288f, 80f);

    /// <summary>Centre of the close button on the reference screen.</summary>
    public static readonly Vector2 CloseButtonCentre = new(640f, 594f);

    private const int Columns = 4;
    private const float Tile = 150f;
    private const float SlotInset = 13f;
    private const float Gap = 24f;
    private static readonly Vector2 CardCentre = new(640f, 372f);
    private static readonly Vector2 CardSize = new(860f, 540f);
    private static readonly Color Accent = TitleScene.Accent;
    private static readonly Color TileColor = Color.FromHex("#1C232A", 0.95f);
    private static readonly Color TileEdge = Color.FromHex("#2E3842");

    /// <summary>Centre of placement <paramref name="i"/> on the reference screen when all of them show (the grid re-centres fewer).</summary>
    public static Vector2 PlacementCentre(int i)
    {
        int col = i % Columns, row = i / Columns;
        float left = 640f - (Columns * Tile + (Columns - 1) * Gap) / 2f + Tile / 2f;
        return new Vector2(left + col * (Tile + Gap), 377f + (row - 0.5f) * (Tile + Gap));
    }

    /// <summary>
    /// Pixels a side of an icon as the panel draws it on this screen (the slot's edge at the interface's
    /// scale, never below its size on the reference screen): icons are fetched at this size.
    /// </summary>
    public static int IconPixels() => (int)MathF.Ceiling((Tile - 2f * SlotInset) * MathF.Max(1f, Screen.Scale));

    /// <summary>
    /// Builds the canvas and returns its root object, which carries the <see cref="PromoFeed"/>. The
    /// interface shows only in the scenes named in <paramref name="shownInScenes"/> (in every scene when
    /// none are named); the button sits at <paramref name="buttonCentre"/> of the reference screen.
    /// </summary>
    public static GameObject Build(IReadOnlyList<string>? shownInScenes = null, Vector2? buttonCentre = null, int sortingOrder = 5)
    {
        GameObject root = SceneKit.Canvas(CanvasName, sortingOrder);
        // Built inactive, so the feed wakes with its placements, panel and button in place.
        root.SetActive(false);
        GameObject content = SceneKit.Ui(ContentName, root.Transform);
        SceneKit.Rect(content).Stretch();

        PromoFeed feed = root.AddComponent<PromoFeed>();
        feed.IconPixels = IconPixels();
        MoreGamesSceneGate gate = root.AddComponent<MoreGamesSceneGate>();
        gate.Content = content;
        gate.Scenes = shownInScenes is { Count: > 0 } ? shownInScenes.ToArray() : Array.Empty<string>();

        feed.MoreGamesButton = BuildButton(content.Transform, buttonCentre ?? DefaultButtonCentre, feed);
        feed.AdsPanel = BuildPanel(content.Transform, feed, out GameObject[] placements);
        feed.IconsPlacements = placements;
        feed.AdsPanel.SetActive(false);
        root.SetActive(true);
        return root;
    }

    private static GameObject BuildButton(Transform parent, Vector2 centre, PromoFeed feed)
    {
        GameObject go = SceneKit.Ui(ButtonName, parent);
        SceneKit.Corner(go, centre, ButtonSize);
        Image back = go.AddComponent<Image>();
        back.Color = Color.FromHex("#1C232A", 0.92f);
        back.CornerRadius = 12f;
        back.BorderColor = Accent;
        back.BorderWidth = 2f;
        Button button = go.AddComponent<Button>();
        button.AddListener(SaveKeys.PlayButtonSound);
        button.AddListener(feed.MoreGamesClicked);

        // The icon strip: a 2 × 2 well at the left, dim squares until icons arrive.
        const float mini = 27f;
        var icons = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            var at = new Vector2(12f + mini / 2f + (i % 2) * (mini + 4f), ButtonSize.Y / 2f - (mini + 4f) / 2f + (i / 2) * (mini + 4f));
            GameObject well = SceneKit.Ui("IconWell", go.Transform);
            SceneKit.Centre(well, Vector2.Zero, at, new Vector2(mini, mini));
            Image wellImage = well.AddComponent<Image>();
            wellImage.Color = Color.FromHex("#2E3842");
            wellImage.CornerRadius = 6f;
            wellImage.RaycastTarget = false;
            GameObject icon = SceneKit.Ui("StripIcon", go.Transform);
            SceneKit.Centre(icon, Vector2.Zero, at, new Vector2(mini, mini));
            Image iconImage = icon.AddComponent<Image>();
            iconImage.RaycastTarget = false;
            icons[i] = iconImage;
            icon.SetActive(false);
        }
        go.AddComponent<MoreGamesIconStrip>().Icons = icons;

        Label label = SceneKit.Text(go.Transform, "Text", "MORE GAMES", 28f, Color.White, bold: true);
        SceneKit.Centre(label.GameObject, Vector2.Zero, new Vector2(ButtonSize.X / 2f + 38f, ButtonSize.Y / 2f), new Vector2(ButtonSize.X - 84f, 40f));
        return go;
    }

    private static GameObject BuildPanel(Transform parent, PromoFeed feed, out GameObject[] placements)
    {
        GameObject panel = SceneKit.Ui(PanelName, parent);
        SceneKit.Rect(panel).Stretch();
        // The open panel sits over every screen's own interface, whatever order the button's canvas has.
        panel.AddComponent<Canvas>().SortingOrder = PanelSortingOrder;
        // The dimmed screen catches taps, so nothing under the panel reacts while it is open.
        panel.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);

        GameObject card = SceneKit.Ui("MoreGamesCard", panel.Transform);
        SceneKit.Design(card, CardCentre, CardSize);
        // A little more solid than the house panel: bright menu titles would show through the icons.
        SceneKit.Panel(card, Accent).Color = SceneKit.PanelColor.WithAlpha(0.94f);

        Label title = SceneKit.Text(panel.Transform, "MoreGamesTitle", "MORE GAMES", 38f, Color.White, bold: true);
        SceneKit.Design(title.GameObject, new Vector2(640f, 150f), new Vector2(700f, 50f));

        // The hint and the tiles fade out together while there is nothing to show.
        GameObject gridHolder = SceneKit.Ui("MoreGamesGrid", panel.Transform);
        SceneKit.Rect(gridHolder).Stretch();
        CanvasGroup gridGroup = gridHolder.AddComponent<CanvasGroup>();
        Label sub = SceneKit.Text(gridHolder.Transform, "MoreGamesSubtitle", "Tap an icon to see the game in the store", 22f, SceneKit.SecondaryText);
        SceneKit.Design(sub.GameObject, new Vector2(640f, 192f), new Vector2(700f, 30f));
        placements = new GameObject[PlacementCount];
        for (int i = 0; i < PlacementCount; i++)
        {
            GameObject tile = SceneKit.Ui("IconPlacement" + i, gridHolder.Transform);
            SceneKit.Design(tile, PlacementCentre(i), new Vector2(Tile, Tile));
            Image tileImage = tile.AddComponent<Image>();
            tileImage.Color = TileColor;
            tileImage.CornerRadius = 16f;
            tileImage.BorderColor = TileEdge;
            tileImage.BorderWidth = 2f;
            tileImage.RaycastTarget = false;

            GameObject slot = SceneKit.Ui("IconSlot" + i, tile.Transform);
            SceneKit.Rect(slot).Stretch(SlotInset);
            Image icon = slot.AddComponent<Image>();
            icon.CornerRadius = 12f;
            Button tap = slot.AddComponent<Button>();
            tap.AddListener(SaveKeys.PlayButtonSound);
            slot.AddComponent<IconAdSlot>().IndexOfAd = i;
            placements[i] = tile;
        }

        MoreGamesGrid grid = panel.AddComponent<MoreGamesGrid>();
        grid.Placements = placements;
        grid.Columns = Columns;
        grid.Pitch = Tile + Gap;
        // The tiles are anchored at the middle of the screen (see SceneKit.Design).
        grid.Centre = new Vector2(640f, 377f) - SceneKit.DesignCentre;

        Label empty = SceneKit.Text(panel.Transform, EmptyTextName, "No games to show right now", 26f, SceneKit.SecondaryText);
        SceneKit.Design(empty.GameObject, new Vector2(640f, 377f), new Vector2(700f, 40f));
        MoreGamesEmptyState emptyState = panel.AddComponent<MoreGamesEmptyState>();
        emptyState.EmptyText = empty.GameObject;
        emptyState.Grid = gridGroup;

        Button close = SceneKit.Button(panel.Transform, CloseButtonName, "CLOSE", Vector2.Zero, Vector2.Zero, new Vector2(240f, 64f), Accent,
            main: true, click: null);
        SceneKit.Design(close.GameObject, CloseButtonCentre, new Vector2(240f, 64f));
        close.AddListener(SaveKeys.PlayButtonSound);
        close.AddListener(feed.CancelMoreGames);
        // Open, the panel has the keys: the icons, then CLOSE, where the focus starts.
        panel.AddComponent<FocusScope>().Main = close.GameObject;
        return panel;
    }
}
