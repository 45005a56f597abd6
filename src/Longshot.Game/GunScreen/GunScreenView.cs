using System.Globalization;
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.Tweening;
using Longshot.Engine.UI;
using Longshot.Game.Effects;
using Longshot.Game.Progression;
using Longshot.Game.SceneRegistry;
using Longshot.Game.Screens;

namespace Longshot.Game.GunScreen;
/// <summary>
/// Keeps the gun screen's labels in step with the shown page and the owned guns: the main button reads
/// "BUY  price" and pulses on a locked page and reads "PLAY" on an owned one; price tags turn to "OWNED";
/// the dot of the shown page is lit; an arrow with no page beyond it is dimmed; the warning says what
/// the shown gun costs. Texts change only when what they show changes.
/// </summary>
public sealed class GunScreenView : Behaviour
{
    public GunShop? Shop;
    public ScrollSnapRect? Pages;
    public Button? Select;
    public Label? SelectText;

    /// <summary>Main button text per page when the gun is locked.</summary>
    public string[] BuyTexts = Array.Empty<string>();

    /// <summary>Price tag text per page when the gun is locked.</summary>
    public string[] PriceTexts = Array.Empty<string>();

    public Label[] PriceLabels = Array.Empty<Label>();
    public GameObject?[] PriceCoins = Array.Empty<GameObject?>();
    public Image[] Dots = Array.Empty<Image>();
    public CanvasGroup? Prev;
    public CanvasGroup? Next;
    public GameObject? WarningPopup;
    public Label? WarningNeed;

    /// <summary>The rifles' materials, page order; a locked rifle stands in shadow.</summary>
    public Material?[] GunMaterials = Array.Empty<Material?>();

    private static readonly Color LockedTint = new(0.5f, 0.52f, 0.58f);

    private static readonly Color DotOff = new(1f, 1f, 1f, 0.35f);
    private static readonly Color OwnedColor = Color.FromHex("#7ED68A");

    private int _shownPage = -1;
    private int _shownOwnedMask = -1;
    private bool _warningShown;

    /// <summary>The page the labels were last set for.</summary>
    public int ShownPage => _shownPage;

    protected override void LateUpdate()
    {
        ScrollSnapRect? pages = Pages;
        if (pages == null)
        {
            return;
        }
        int page = pages.CurrentPage;
        int mask = 0;
        Progress progress = Shop != null ? Shop.Progress : Campaigns.ActiveProgress;
        for (int p = 0; p < PriceLabels.Length && p < 31; p++)
        {
            if (GunShop.IsOwned(progress, p))
            {
                mask |= 1 << p;
            }
        }
        if (mask != _shownOwnedMask)
        {
            ShowPrices(mask);
        }
        if (page != _shownPage || mask != _shownOwnedMask)
        {
            ShowPage(page, (mask & (1 << Math.Clamp(page, 0, 30))) != 0, pages.PageCount);
        }
        _shownPage = page;
        _shownOwnedMask = mask;

        bool warning = WarningPopup != null && WarningPopup.ActiveSelf;
        if (warning && !_warningShown)
        {
            ShowWarning(page);
        }
        _warningShown = warning;
    }

    private void ShowPrices(int mask)
    {
        for (int p = 0; p < PriceLabels.Length; p++)
        {
            bool owned = (mask & (1 << p)) != 0;
            Label label = PriceLabels[p];
            if (label != null)
            {
                label.Text = owned ? "OWNED" : p < PriceTexts.Length ? PriceTexts[p] : string.Empty;
                label.Color = owned ? OwnedColor : SceneColors.Accent;
                UIRect? rect = label.GetComponent<UIRect>();
                if (rect != null)
                {
                    // A price leaves room for its coin at the right end; "OWNED" takes the whole tag.
                    rect.SizeDelta = owned ? Vector2.Zero : new Vector2(-40f, 0f);
                    rect.AnchoredPosition = owned ? Vector2.Zero : new Vector2(-20f, 0f);
                }
            }
            if (p < PriceCoins.Length && PriceCoins[p] != null)
            {
                PriceCoins[p]!.SetActive(!owned);
            }
            if (p < GunMaterials.Length && GunMaterials[p] != null)
            {
                GunMaterials[p]!.Color = owned ? Color.White : LockedTint;
            }
        }
    }

    private void ShowPage(int page, bool owned, int count)
    {
        if (SelectText != null)
        {
            SelectText.Text = owned || page < 0 || page >= BuyTexts.Length ? "PLAY" : BuyTexts[page];
        }
        if (Select != null)
        {
            GameObject button = Select.GameObject;
            ScaleBtnEffect? pulse = button.GetComponent<ScaleBtnEffect>();
            if (owned && pulse != null)
            {
                Destroy(pulse);
                Tweener.Stop(button);
                button.Transform.LocalScale = Vector3.One;
            }
            else if (!owned && pulse == null)
            {
                button.Transform.LocalScale = Vector3.One;
                button.AddComponent<ScaleBtnEffect>();
            }
        }
        for (int i = 0; i < Dots.Length; i++)
        {
            Image dot = Dots[i];
            if (dot == null)
            {
                continue;
            }
            bool on = i == page;
            dot.Color = on ? SceneColors.Accent : DotOff;
            dot.Transform.LocalScale = on ? new Vector3(1.4f, 1.4f, 1f) : Vector3.One;
        }
        if (Prev != null)
        {
            Prev.Alpha = page > 0 ? 1f : 0.3f;
        }
        if (Next != null)
        {
            Next.Alpha = page < count - 1 ? 1f : 0.3f;
        }
    }

    private void ShowWarning(int page)
    {
        if (WarningNeed == null || Shop?.GunPrices == null || page < 1 || page > Shop.GunPrices.Length)
        {
            return;
        }
        int price = Shop.GunPrices[page - 1];
        int balance = Shop.Progress.Coins;
        WarningNeed.Text = string.Create(CultureInfo.InvariantCulture,
            $"This rifle costs {price} coins and you have {balance}. Win missions to earn the other {Math.Max(0, price - balance)}.");
    }
}
