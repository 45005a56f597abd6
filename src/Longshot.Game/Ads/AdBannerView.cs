using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;

namespace Longshot.Game.Ads;
/// <summary>
/// The banner: a full-width dark strip across the top of the screen with one of our house ads on it.
/// <see cref="AdService"/> builds it on the long-lived ad canvas and shows or hides it on request.
/// </summary>
internal sealed class AdBannerView
{
    public const int SortingOrder = 900;
    public const float Height = 64f;

    public AdBannerView(Transform owner)
    {
        HouseAd ad = HouseAd.ForSlot(0);
        Root = new GameObject("AdBanner");
        Root.Transform.SetParent(owner, false);
        Canvas canvas = Root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        canvas.DrawOverGui = true; // ads sit over everything, the GUI pass included
        Root.AddComponent<UIRect>();
        AdViewKit.Strip(Root, 0f, Height);
        // Taps on the banner stop at it, as they would on a real one.
        AdViewKit.Fill(Root, AdViewKit.PanelSolid, 0f, blocks: true);

        GameObject edge = AdViewKit.Element("Edge", Root.Transform);
        AdViewKit.Strip(edge, 1f, 3f);
        AdViewKit.Fill(edge, ad.Accent);

        AdViewKit.Badge(Root.Transform, new Vector2(0f, 0.5f), new Vector2(16f, -1f), ad.Accent);

        GameObject title = AdViewKit.Element("Title", Root.Transform);
        AdViewKit.Placed(title, new Vector2(0f, 0.5f), new Vector2(78f, -1f), new Vector2(380f, 44f));
        AdViewKit.Text(title, ad.Title, 30f, ad.Accent, bold: true, align: TextAlign.Left);

        GameObject line = AdViewKit.Element("Line", Root.Transform);
        AdViewKit.Placed(line, new Vector2(0f, 0.5f), new Vector2(470f, -1f), new Vector2(780f, 40f));
        AdViewKit.Text(line, ad.Line, 24f, AdViewKit.Secondary, align: TextAlign.Left);

        Root.SetActive(false);
    }

    public GameObject Root { get; }

    public bool Visible
    {
        get => Root.ActiveSelf;
        set => Root.SetActive(value);
    }
}
