using System.Collections;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;

namespace Longshot.Game.Promo;

/// <summary>
/// One icon slot: waits until its feed entry's picture is ready, then shows it on the image widget of its
/// object and makes the button widget there open the entry's store page. Hidden (both widgets off) until
/// then.
/// </summary>
/// <remarks>
/// <para>
/// The slot (re)starts its poll each time its object becomes active while not yet showing, since hiding the
/// object ends its poll; an entry that is already ready is shown at once, so an opening panel shows its icons
/// in the same frame.
/// </para>
/// <para>
/// A slot whose entry does not exist or is inactive stays hidden for the run, and one whose picture never
/// arrives keeps polling, every <see cref="PromoFeed.WaitTime"/> seconds.
/// </para>
/// </remarks>
public class IconAdSlot : Behaviour
{
    /// <summary>Position in the feed's filtered list of the entry this slot shows.</summary>
    public int IndexOfAd;

    /// <summary>True once the icon is shown; taps are ignored before.</summary>
    public bool ShowingAd;

    private Image? _image;
    private Button? _button;
    private bool _listening;

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        _button = GetComponent<Button>();
        if (_image == null || _button == null)
        {
            Log.Warning($"{this}: an icon slot needs an image and a button on its object");
        }
    }

    protected override void OnEnable()
    {
        if (ShowingAd)
        {
            return;
        }
        SetWidgets(false);
        if (Entry() is { Ready: true })
        {
            ShowAdIcon();
        }
        else
        {
            StartCoroutine(WaitForAdsToBeFetched());
        }
    }

    /// <summary>One poll: wait the feed's current <see cref="PromoFeed.WaitTime"/>, then show, stop or poll again.</summary>
    public IEnumerator WaitForAdsToBeFetched()
    {
        PromoFeed? feed = PromoFeed.Current;
        yield return PromoFeed.Wait(feed != null ? feed.WaitTime : 1);
        feed = PromoFeed.Current;
        if (feed == null || !feed.AdsFetched)
        {
            StartCoroutine(WaitForAdsToBeFetched());
            yield break;
        }
        if (IndexOfAd < 0)
        {
            Log.Warning($"{this}: index {IndexOfAd} is below 0; the slot stays hidden");
            yield break;
        }
        if (IndexOfAd >= feed.FetchedAds.Count)
        {
            yield break;
        }
        IconAd ad = feed.FetchedAds[IndexOfAd];
        if (!ad.Active)
        {
            yield break;
        }
        if (ad.Ready)
        {
            ShowAdIcon();
        }
        else
        {
            StartCoroutine(WaitForAdsToBeFetched());
        }
    }

    /// <summary>Reveals the slot's icon, or polls again when its entry is missing or not ready.</summary>
    public void ShowAdIcon()
    {
        PromoFeed? feed = PromoFeed.Current;
        IconAd? ad = Entry();
        if (feed == null || ad == null || !ad.Ready || ad.SpriteRunTime == null)
        {
            if (GameObject.IsLive)
            {
                StartCoroutine(WaitForAdsToBeFetched());
            }
            return;
        }
        if (_image != null)
        {
            _image.Texture = ad.SpriteRunTime.Texture;
            _image.Color = Color.White;
        }
        ShowingAd = true;
        if (_button != null && !_listening)
        {
            _button.AddListener(Onclick);
            _listening = true;
        }
        SetWidgets(true);
        feed.AttachedObjects.Add(GameObject);
    }

    /// <summary>The tap handler: opens the entry's store page once the icon is shown; does nothing before.</summary>
    public void Onclick()
    {
        if (!ShowingAd)
        {
            return;
        }
        Entry()?.CallIcon();
    }

    private IconAd? Entry()
    {
        PromoFeed? feed = PromoFeed.Current;
        if (feed == null || IndexOfAd < 0 || IndexOfAd >= feed.FetchedAds.Count)
        {
            return null;
        }
        return feed.FetchedAds[IndexOfAd];
    }

    private void SetWidgets(bool on)
    {
        if (_image != null)
        {
            _image.Enabled = on;
        }
        if (_button != null)
        {
            _button.Enabled = on;
        }
    }
}
