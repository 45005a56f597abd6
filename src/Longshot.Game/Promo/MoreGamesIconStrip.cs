using Longshot.Engine.Core;
using Longshot.Engine.UI;

namespace Longshot.Game.Promo;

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
