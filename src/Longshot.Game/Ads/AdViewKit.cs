using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;

namespace Longshot.Game.Ads;
/// <summary>
/// Shared pieces of the ad views: the interface's colours and the helpers that make, place and fill
/// their elements, so the banner and the full-screen ad look alike.
/// </summary>
internal static class AdViewKit
{
    public static readonly Color PanelSolid = Color.FromHex("#101418", 0.96f);
    public static readonly Color Backdrop = Color.FromHex("#07090B", 0.9f);
    public static readonly Color Secondary = Color.FromHex("#A9B4BF");
    public static readonly Color Dark = Color.FromHex("#101418");

    /// <summary>A new interface element under <paramref name="parent"/>.</summary>
    public static GameObject Element(string name, Transform parent)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.AddComponent<UIRect>();
        return go;
    }

    public static Image Fill(GameObject go, Color color, float corner = 0f, bool blocks = false)
    {
        Image image = go.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = corner;
        image.RaycastTarget = blocks;
        return image;
    }

    public static Label Text(GameObject go, string text, float size, Color color, bool bold = false, TextAlign align = TextAlign.Center)
    {
        Label label = go.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        label.Align = align;
        return label;
    }

    /// <summary>The small "AD" mark every ad carries.</summary>
    public static Image Badge(Transform parent, Vector2 anchor, Vector2 offset, Color accent)
    {
        GameObject badge = Element("AdBadge", parent);
        badge.GetComponent<UIRect>()!.Place(anchor, offset, new Vector2(46f, 28f));
        Image image = Fill(badge, accent, 6f);
        GameObject text = Element("Text", badge.Transform);
        text.GetComponent<UIRect>()!.Stretch();
        Text(text, "AD", 18f, Dark, bold: true);
        return image;
    }

    /// <summary>A fixed-size element at an anchor point of its parent; the pivot sits at the anchor.</summary>
    public static UIRect Placed(GameObject go, Vector2 anchor, Vector2 offset, Vector2 size) =>
        go.GetComponent<UIRect>()!.Place(anchor, offset, size);

    /// <summary>A strip along one edge of the parent: full width, fixed height, at the top (0) or bottom (1).</summary>
    public static UIRect Strip(GameObject go, float edge, float height)
    {
        UIRect r = go.GetComponent<UIRect>()!;
        r.AnchorMin = new Vector2(0f, edge);
        r.AnchorMax = new Vector2(1f, edge);
        r.Pivot = new Vector2(0.5f, edge);
        r.AnchoredPosition = Vector2.Zero;
        r.SizeDelta = new Vector2(0f, height);
        return r;
    }
}
