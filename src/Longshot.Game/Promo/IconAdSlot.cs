using System.Collections;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;

namespace Longshot.Game.Promo;

/// <summary>
/// One icon slot: waits until its feed entry's picture is ready, then shows it on the image widget of its
/// object and makes the button widget there open the entry's store page. Hidden (both widgets off) until
/// then; a slot whose entry does not exist or is inactive stays hidden for the run, and one whose picture
/// never arrives keeps polling, every <see cref="ServerIconAD.waitTime"/> seconds.
/// <para>
/// The slot (re)starts its poll each time its object becomes active while not yet showing, since hiding the
/// object ends its poll; an entry that is already ready is shown at once, so an opening panel shows its
/// icons in the same frame.
/// </para>
/// </summary>
public class IconAdSlot : Behaviour
{
    /// <summary>Position in the feed's filtered list of the entry this slot shows.</summary>
    public int indexOfAd;

    /// <summary>True once the icon is shown; taps are ignored before.</summary>
    public bool showingAd;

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
        if (showingAd)
        {
            return;
        }
        SetWidgets(false);
        if (Entry() is { ready: true })
        {
            ShowAdIcon();
        }
        else
        {
            StartCoroutine(WaitForAdsToBeFetched());
        }
    }

    /// <summary>One poll: wait the feed's current <see cref="ServerIconAD.waitTime"/>, then show, stop or poll again.</summary>
    public IEnumerator WaitForAdsToBeFetched()
    {
        ServerIconAD? feed = ServerIconAD.Current;
        yield return ServerIconAD.Wait(feed != null ? feed.waitTime : 1);
        feed = ServerIconAD.Current;
        if (feed == null || !feed.adsFetched)
        {
            StartCoroutine(WaitForAdsToBeFetched());
            yield break;
        }
        if (indexOfAd < 0)
        {
            Log.Warning($"{this}: index {indexOfAd} is below 0; the slot stays hidden");
            yield break;
        }
        if (indexOfAd >= feed.fetchedAds.Count)
        {
            yield break;
        }
        IconAd ad = feed.fetchedAds[indexOfAd];
        if (!ad.active)
        {
            yield break;
        }
        if (ad.ready)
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
        ServerIconAD? feed = ServerIconAD.Current;
        IconAd? ad = Entry();
        if (feed == null || ad == null || !ad.ready || ad.spriteRunTime == null)
        {
            if (GameObject.IsLive)
            {
                StartCoroutine(WaitForAdsToBeFetched());
            }
            return;
        }
        if (_image != null)
        {
            _image.Texture = ad.spriteRunTime.texture;
            _image.Color = Color.White;
        }
        showingAd = true;
        if (_button != null && !_listening)
        {
            _button.AddListener(onclick);
            _listening = true;
        }
        SetWidgets(true);
        feed.attachedObjects.Add(GameObject);
    }

    /// <summary>The tap handler: opens the entry's store page once the icon is shown; does nothing before.</summary>
    public void onclick()
    {
        if (!showingAd)
        {
            return;
        }
        Entry()?.CallIcon();
    }

    private IconAd? Entry()
    {
        ServerIconAD? feed = ServerIconAD.Current;
        if (feed == null || indexOfAd < 0 || indexOfAd >= feed.fetchedAds.Count)
        {
            return null;
        }
        return feed.fetchedAds[indexOfAd];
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
