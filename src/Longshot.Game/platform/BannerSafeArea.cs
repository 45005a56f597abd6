using System.Numerics;
using Longshot.Engine;
using Longshot.Engine.UI;

namespace Longshot.Game;

/// <summary>
/// Keeps a screen's interface clear of the advertising banner: while the banner strip is shown across the
/// top of the screen, the canvas's content area starts below it; when the banner goes, the content takes the
/// whole screen again. Sits on a stretched canvas root.
/// </summary>
public sealed class BannerSafeArea : Behaviour
{
    private UIRect? _rect;
    private bool _inset;

    /// <summary>Height of the banner strip in interface units.</summary>
    public static float BannerHeight => AdBannerView.Height;

    /// <summary>True while the content area is kept below the banner.</summary>
    public bool IsInset => _inset;

    protected override void Awake()
    {
        _rect = GetComponent<UIRect>();
        if (_rect == null)
        {
            Log.Warning($"{this}: no interface rectangle on the object; the banner may cover the screen's top");
        }
    }

    protected override void LateUpdate()
    {
        AdService? ads = AdService.instance;
        bool banner = ads != null && ads.bannerVisible;
        if (banner == _inset || _rect == null)
        {
            return;
        }
        _inset = banner;
        float h = banner ? BannerHeight : 0f;
        _rect.SizeDelta = new Vector2(_rect.SizeDelta.X, -h);
        _rect.AnchoredPosition = new Vector2(_rect.AnchoredPosition.X, h / 2f);
    }
}
