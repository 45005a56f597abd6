using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.UI;
using Longshot.Game.Ads;

namespace Longshot.Game.Screens;

/// <summary>
/// Keeps a screen's interface clear of the advertising banner: while the banner strip is shown across the
/// top of the screen, the canvas's whole layout is scaled down evenly about the bottom centre so that it
/// fills the screen below the strip (a little margin shows at the sides); when the banner goes, the layout
/// takes the whole screen again. Sits on a stretched canvas root.
/// </summary>
public sealed class BannerSafeArea : Behaviour
{
    private UIRect? _rect;
    private bool _inset;

    /// <summary>Height of the banner strip in interface units.</summary>
    public static float BannerHeight => AdBannerView.Height;

    /// <summary>The layout's scale while the banner shows.</summary>
    public static float InsetScale => (Screen.ReferenceSize.Y - BannerHeight) / Screen.ReferenceSize.Y;

    /// <summary>True while the layout is kept below the banner.</summary>
    public bool IsInset => _inset;

    protected override void Awake()
    {
        _rect = GetComponent<UIRect>();
        if (_rect == null)
        {
            Log.Warning($"{this}: no interface rectangle on the object; the banner may cover the screen's top");
            return;
        }
        _rect.Pivot = new Vector2(0.5f, 1f);
    }

    protected override void LateUpdate()
    {
        AdService? ads = AdService.Instance;
        bool banner = ads != null && ads.BannerVisible;
        if (_rect == null)
        {
            return;
        }
        _inset = banner;
        // Worked out every frame: the inset depends on the canvas height, which follows the window.
        float k = banner ? InsetScale : 1f;
        if (Transform.LocalScale.X == k && Transform.LocalScale.Y == k)
        {
            return;
        }
        Transform.LocalScale = new Vector3(k, k, 1f);
    }
}
