using System.Numerics;
using Longshot.Engine;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;

namespace Longshot.Game;

/// <summary>One of our own house ads: what it says and the colours it is drawn in.</summary>
internal readonly record struct HouseAd(string Title, string Line, Color Accent, Color Sky, Color Horizon, Color Ground)
{
    /// <summary>The house ads, one per interstitial slot in turn; the banner shows the first.</summary>
    public static readonly HouseAd[] All =
    {
        new("LONGSHOT RIDER", "Boards, jumps and checkpoints — ride it from the menu",
            Color.FromHex("#F6D365"), Color.FromHex("#3C4F8A"), Color.FromHex("#F0A36B"), Color.FromHex("#C98A57")),
        new("OLD TOWN RANGE", "Rooftops, bell towers and a knife in the crowd",
            Color.FromHex("#E07A3F"), Color.FromHex("#5B7DB1"), Color.FromHex("#F3C99A"), Color.FromHex("#9C8B72")),
        new("PRISON YARD", "Stop the breakout before the siren",
            Color.FromHex("#D94B3D"), Color.FromHex("#6E7B88"), Color.FromHex("#C9CED3"), Color.FromHex("#8A8F86")),
    };

    /// <summary>
    /// Wraps any slot number into the table, negatives included. C#'s % keeps the sign, so with
    /// three ads slot -1 gives -1, then +3 makes 2, the last ad; slot 4 gives 1, then 4, then 1
    /// again.
    /// </summary>
    public static HouseAd ForSlot(int slot) => All[((slot % All.Length) + All.Length) % All.Length];
}

/// <summary>Shared pieces of the ad views: colours of the interface and element construction.</summary>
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
        // The rectangle is added here because Placed, Strip and the Stretch calls fetch it with
        // "!" and rely on it being there.
        go.AddComponent<UIRect>();
        return go;
    }

    /// <summary>
    /// With blocks left false the image is no raycast target, so decoration does not catch taps;
    /// only surfaces that must stop or receive them pass true.
    /// </summary>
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
        // Returns the background image rather than the object, so a caller can recolour the mark
        // later, as the interstitial does for each ad.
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
        // Vertical positions count downwards from 0 at the top. Anchors spanning 0 to 1 with a
        // zero width delta give the parent's full width, and a pivot on the same edge makes the
        // height grow inwards from it. The rectangle is returned so that a caller can shift the
        // strip afterwards.
        UIRect r = go.GetComponent<UIRect>()!;
        r.AnchorMin = new Vector2(0f, edge);
        r.AnchorMax = new Vector2(1f, edge);
        r.Pivot = new Vector2(0.5f, edge);
        r.AnchoredPosition = Vector2.Zero;
        r.SizeDelta = new Vector2(0f, height);
        return r;
    }
}

/// <summary>The banner: a full-width dark strip across the top of the screen with a house ad.</summary>
internal sealed class AdBannerView
{
    /// <summary>
    /// Lower than the interstitial's 1000, which places the full-screen ad in front when both are
    /// showing.
    /// </summary>
    public const int SortingOrder = 900;
    /// <summary>
    /// BannerSafeArea derives its layout scale from this height, so changing it also changes how
    /// far other screens shrink.
    /// </summary>
    public const float Height = 64f;

    public AdBannerView(Transform owner)
    {
        HouseAd ad = HouseAd.ForSlot(0);
        Root = new GameObject("AdBanner");
        Root.Transform.SetParent(owner, false);
        Canvas canvas = Root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        canvas.DrawOverGui = true; // ads sit over everything, the GUI pass included
        // Root is created directly, not through Element, so it needs its rectangle before Strip
        // can fetch it.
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

        // Starts hidden; the owner shows it through Visible.
        Root.SetActive(false);
    }

    public GameObject Root { get; }

    public bool Visible
    {
        get => Root.ActiveSelf;
        set => Root.SetActive(value);
    }
}

/// <summary>The full-screen ad: a dimmed screen, a card with a house ad and a close button.</summary>
internal sealed class AdInterstitialView
{
    public const int SortingOrder = 1000;
    public const string CloseButtonName = "AdCloseButton";

    /// <summary>
    /// The images and labels kept here are the ones Show changes per ad. Everything else, such as
    /// the backdrop and fence, keeps the look set in the constructor.
    /// </summary>
    private readonly Image _cardImage;
    private readonly Image _sky;
    private readonly Image[] _bands = new Image[4];
    private readonly Image _sun;
    private readonly Image _ground;
    private readonly Image _badge;
    private readonly Image _closeImage;
    private readonly Label _title;
    private readonly Label _line;
    private readonly AudioSource _click;

    public AdInterstitialView(Transform owner, Action onClose)
    {
        Root = new GameObject("AdInterstitial");
        Root.Transform.SetParent(owner, false);
        Canvas canvas = Root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        canvas.DrawOverGui = true; // ads sit over everything, the GUI pass included
        Root.AddComponent<UIRect>().Stretch();

        // Covers the game and takes every tap that misses the card.
        GameObject backdrop = AdViewKit.Element("Backdrop", Root.Transform);
        backdrop.GetComponent<UIRect>()!.Stretch();
        AdViewKit.Fill(backdrop, AdViewKit.Backdrop, 0f, blocks: true);

        GameObject card = AdViewKit.Element("Card", Root.Transform);
        AdViewKit.Placed(card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860f, 540f));
        _cardImage = AdViewKit.Fill(card, AdViewKit.PanelSolid, 12f, blocks: true);
        _cardImage.BorderWidth = 2f;

        GameObject art = AdViewKit.Element("Art", card.Transform);
        AdViewKit.Placed(art, new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(812f, 250f));
        _sky = AdViewKit.Fill(art, Color.White, 10f);

        // The sky steps down to the horizon colour in bands, a low-poly gradient.
        for (int i = 0; i < _bands.Length; i++)
        {
            GameObject band = AdViewKit.Element("SkyBand" + i, art.Transform);
            AdViewKit.Strip(band, 1f, 160f - 32f * i).AnchoredPosition = new Vector2(0f, -60f);
            _bands[i] = AdViewKit.Fill(band, Color.White);
        }

        GameObject sun = AdViewKit.Element("Sun", art.Transform);
        AdViewKit.Placed(sun, new Vector2(0.72f, 1f), new Vector2(0f, -58f), new Vector2(112f, 112f));
        _sun = AdViewKit.Fill(sun, Color.White, 56f);

        GameObject ground = AdViewKit.Element("Ground", art.Transform);
        AdViewKit.Strip(ground, 1f, 62f);
        _ground = AdViewKit.Fill(ground, Color.White, 10f);

        // A fence with bottles along the skyline: the range the ad promises.
        GameObject fence = AdViewKit.Element("Fence", art.Transform);
        AdViewKit.Placed(fence, new Vector2(0.3f, 1f), new Vector2(0f, -62f), new Vector2(380f, 14f));
        AdViewKit.Fill(fence, Color.FromHex("#3B2A1E"), 3f);
        for (int i = 0; i < 6; i++)
        {
            GameObject bottle = AdViewKit.Element("Bottle" + i, fence.Transform);
            AdViewKit.Placed(bottle, new Vector2(0.08f + 0.168f * i, 0f), new Vector2(0f, -34f), new Vector2(14f, 36f));
            AdViewKit.Fill(bottle, Color.FromHex(i % 2 == 0 ? "#3F8F5A" : "#6BB8C9"), 5f);
        }

        _badge = AdViewKit.Badge(card.Transform, new Vector2(0f, 0f), new Vector2(36f, 36f), Color.White);

        GameObject title = AdViewKit.Element("Title", card.Transform);
        AdViewKit.Placed(title, new Vector2(0.5f, 0f), new Vector2(0f, 288f), new Vector2(800f, 72f));
        _title = AdViewKit.Text(title, string.Empty, 58f, Color.White, bold: true);
        _title.Shadow = true;

        GameObject line = AdViewKit.Element("Line", card.Transform);
        AdViewKit.Placed(line, new Vector2(0.5f, 0f), new Vector2(0f, 366f), new Vector2(800f, 40f));
        _line = AdViewKit.Text(line, string.Empty, 26f, Color.White);

        GameObject close = AdViewKit.Element(CloseButtonName, card.Transform);
        AdViewKit.Placed(close, new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(280f, 72f));
        _closeImage = AdViewKit.Fill(close, Color.White, 12f, blocks: true);
        Button button = close.AddComponent<Button>();
        _click = close.AddComponent<AudioSource>();
        _click.Clip = SoundBank.Click;
        button.AddListener(() =>
        {
            _click.Play();
            onClose();
        });
        GameObject closeText = AdViewKit.Element("Text", close.Transform);
        closeText.GetComponent<UIRect>()!.Stretch();
        AdViewKit.Text(closeText, "CLOSE", 32f, AdViewKit.Dark, bold: true);
        // While the ad shows it has the keys: Enter closes it.
        Root.AddComponent<FocusScope>().Main = close;

        Root.SetActive(false);
    }

    public GameObject Root { get; }

    public bool Visible => Root.ActiveSelf;

    /// <summary>Shows the house ad of interstitial slot <paramref name="slot"/>.</summary>
    public void Show(int slot)
    {
        // Any slot number is valid, since ForSlot wraps it. Calling this while the ad is already
        // visible swaps its content in place.
        HouseAd ad = HouseAd.ForSlot(slot);
        _cardImage.BorderColor = ad.Accent;
        _sky.Color = ad.Sky;
        for (int i = 0; i < _bands.Length; i++)
        {
            // The blend factors are 0.25, 0.5, 0.75 and 1, so the lowest band is exactly the
            // horizon colour and the plain sky stays only above the bands. The 1f keeps the
            // division from truncating to zero.
            _bands[i].Color = Color.Lerp(ad.Sky, ad.Horizon, (i + 1f) / _bands.Length);
        }
        _sun.Color = ad.Accent;
        _ground.Color = ad.Ground;
        _badge.Color = ad.Accent;
        _closeImage.Color = ad.Accent;
        _title.Text = ad.Title;
        _title.Color = ad.Accent;
        _line.Text = ad.Line;
        // Activated last, once the colours and texts belong to the new ad.
        Root.SetActive(true);
    }

    public void Hide() => Root.SetActive(false);
}
