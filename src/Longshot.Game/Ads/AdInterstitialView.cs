/*
 * Builds the full-screen ad's object tree once, in the constructor, and leaves it inactive. Each
 * Show call then takes a house ad by slot, writes its colours and texts into the images and labels
 * kept in fields, and activates the root; Hide only deactivates it, so the same tree serves the
 * next ad. Closing runs through the owner: the close button calls the callback passed in, and
 * AdService answers with CloseInterstitial, which calls Hide and starts loading the next ad.
 */
using System.Numerics;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;

namespace Longshot.Game.Ads;
/// <summary>
/// The full-screen ad: a dimmed screen, a card with a house ad and a close button.
/// <see cref="AdService"/> builds it once and shows it for each full-screen ad it is asked for.
/// </summary>
internal sealed class AdInterstitialView
{
    /// <summary>
    /// Higher than the banner's 900, since both canvases draw over the GUI and this ad has to cover
    /// the banner too.
    /// </summary>
    public const int SortingOrder = 1000;
    public const string CloseButtonName = "AdCloseButton";

    /// <summary>
    /// Only the parts that change from ad to ad are kept here; the backdrop, fence and bottles keep
    /// the colours the constructor gives them.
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
        // AdService passes its own transform, which is kept across scene loads, so the view lives
        // as long as the service.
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
        // White here and below is only a starting colour: Show overwrites it before the root
        // becomes active.
        _sky = AdViewKit.Fill(art, Color.White, 10f);

        // The sky steps down to the horizon colour in bands, a low-poly gradient.
        for (int i = 0; i < _bands.Length; i++)
        {
            GameObject band = AdViewKit.Element("SkyBand" + i, art.Transform);
            // Heights run 160, 128, 96, 64 at one shared offset, so the bands overlap and each
            // shows only where the shorter ones after it leave it uncovered. Keep the creation
            // order.
            AdViewKit.Strip(band, 1f, 160f - 32f * i).AnchoredPosition = new Vector2(0f, -60f);
            _bands[i] = AdViewKit.Fill(band, Color.White);
        }

        GameObject sun = AdViewKit.Element("Sun", art.Transform);
        AdViewKit.Placed(sun, new Vector2(0.72f, 1f), new Vector2(0f, -58f), new Vector2(112f, 112f));
        // 56 is half of the 112 side, which rounds the square into a disc.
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
            // Anchors run from 0.08 to 0.08 + 0.168 * 5 = 0.92, leaving the same margin at both
            // ends of the fence. Changing the number of bottles means changing the step as well.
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
            // Played before the callback, because AdService's callback deactivates the root and
            // with it the object holding this audio source.
            _click.Play();
            // Nothing here hides the ad; a callback that doesn't call Hide leaves it on screen.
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

    /// <summary>
    /// AdService takes this as its record of whether an ad is showing: it ignores a show request
    /// while true and a close request while false.
    /// </summary>
    public bool Visible => Root.ActiveSelf;

    /// <summary>Shows the house ad of interstitial slot <paramref name="slot"/>.</summary>
    public void Show(int slot)
    {
        // The slot is the ad unit's index in AdService's list, passed on without a range check;
        // AdService calls this only with an ad loaded, so its -1 for "none" doesn't arrive.
        HouseAd ad = HouseAd.ForSlot(slot);
        _cardImage.BorderColor = ad.Accent;
        _sky.Color = ad.Sky;
        for (int i = 0; i < _bands.Length; i++)
        {
            // The blend runs 0.25, 0.5, 0.75, 1: the first band already differs from the plain sky
            // behind it, and the last is exactly the horizon colour.
            _bands[i].Color = Color.Lerp(ad.Sky, ad.Horizon, (i + 1f) / _bands.Length);
        }
        _sun.Color = ad.Accent;
        _ground.Color = ad.Ground;
        _badge.Color = ad.Accent;
        _closeImage.Color = ad.Accent;
        _title.Text = ad.Title;
        _title.Color = ad.Accent;
        _line.Text = ad.Line;
        // Activated last, so the previous ad's colours and texts are already replaced when the
        // card appears.
        Root.SetActive(true);
    }

    public void Hide() => Root.SetActive(false);
}
