using Longshot.Engine.Core;
using Longshot.Engine.UI;

namespace Longshot.Game.Promo;

/// <summary>
/// The small icon strip on the more-games button: fills its images, in order, with the icons of the first
/// feed entries that are ready. Checks once a frame until every image is filled; allocates nothing.
/// </summary>
public sealed class MoreGamesIconStrip : Behaviour
{
    public Image[] Icons = Array.Empty<Image>();

    private int _filled;

    protected override void OnEnable()
    {
        for (int i = _filled; i < Icons.Length; i++)
        {
            if (Icons[i] != null)
            {
                Icons[i].GameObject.SetActive(false);
            }
        }
    }

    protected override void Update()
    {
        if (_filled >= Icons.Length)
        {
            return;
        }
        PromoFeed? feed = PromoFeed.Current;
        if (feed == null || !feed.AdsFetched)
        {
            return;
        }
        List<IconAd> ads = feed.FetchedAds;
        int shown = 0;
        for (int i = 0; i < ads.Count && shown < Icons.Length; i++)
        {
            IconAd ad = ads[i];
            if (!ad.Ready || ad.SpriteRunTime == null)
            {
                continue;
            }
            if (shown >= _filled && Icons[shown] != null)
            {
                Icons[shown].Texture = ad.SpriteRunTime.Texture;
                Icons[shown].GameObject.SetActive(true);
                _filled = shown + 1;
            }
            shown++;
        }
    }
}
