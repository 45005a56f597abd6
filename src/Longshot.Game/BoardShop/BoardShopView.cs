using System.Globalization;
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;

namespace Longshot.Game.BoardShop;
/// <summary>
/// Keeps the shop's card and buttons in step with the shown board and the owned boards: name, line, bars,
/// price or "OWNED", the unlock button's price, the ride button dimmed on a locked board, and each arrow
/// dimmed while its canvas group is not interactive. Texts change only when what they show changes.
/// </summary>
public sealed class BoardShopView : Behaviour
{
    public BoardCarousel? Shop;
    public Label? Number;
    public Label? Title;
    public Label? Blurb;
    public Label? Price;
    public GameObject? PriceCoin;
    public UIRect[] Bars = Array.Empty<UIRect>();
    public Label? UnlockText;
    public Image? Select;
    public CanvasGroup? Previous;
    public CanvasGroup? Next;

    private static readonly string[] Numbers = { "01", "02", "03" };
    private static readonly string[] PriceTexts =
    {
        string.Empty,
        BoardCarousel.Board2Price.ToString(CultureInfo.InvariantCulture),
        BoardCarousel.Board3Price.ToString(CultureInfo.InvariantCulture),
    };

    private static readonly string[] UnlockTexts = { string.Empty, "UNLOCK  " + PriceTexts[1], "UNLOCK  " + PriceTexts[2] };

    private int _shownIndex = -1;
    private bool _shownOwned;

    /// <summary>The board the card was last set for.</summary>
    public int ShownIndex => _shownIndex;

    protected override void LateUpdate()
    {
        if (Previous != null)
        {
            Previous.Alpha = Previous.Interactable ? 1f : 0.3f;
        }
        if (Next != null)
        {
            Next.Alpha = Next.Interactable ? 1f : 0.3f;
        }
        if (Shop == null)
        {
            return;
        }
        int index = Shop.RightCounter;
        if (index < 0 || index >= BoardShopScene.Boards.Length)
        {
            return;
        }
        bool owned = BoardCarousel.IsOwned(Shop.Progress, index);
        if (index == _shownIndex && owned == _shownOwned)
        {
            return;
        }
        _shownIndex = index;
        _shownOwned = owned;
        BoardFacts facts = BoardShopScene.Boards[index];
        SetText(Number, Numbers[index]);
        SetText(Title, facts.Title);
        SetText(Blurb, facts.Blurb);
        SetBar(0, facts.Speed);
        SetBar(1, facts.Grip);
        SetBar(2, facts.Jump);
        if (Price != null)
        {
            Price.Text = owned ? "OWNED" : PriceTexts[index];
            Price.Color = owned ? BoardShopScene.OwnedColor : BoardShopScene.Accent;
            UIRect? rect = Price.GetComponent<UIRect>();
            if (rect != null)
            {
                // A price leaves room for its coin at the right end; "OWNED" takes the whole tag.
                rect.SizeDelta = owned ? Vector2.Zero : new Vector2(-40f, 0f);
                rect.AnchoredPosition = owned ? Vector2.Zero : new Vector2(-20f, 0f);
            }
        }
        PriceCoin?.SetActive(!owned);
        SetText(UnlockText, UnlockTexts[index]);
        if (Select != null)
        {
            Select.Color = owned ? BoardShopScene.Accent : Color.FromHex("#6B7178", 0.9f);
        }
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null)
        {
            label.Text = text;
        }
    }

    private void SetBar(int i, float share)
    {
        if (i < Bars.Length && Bars[i] != null)
        {
            Bars[i].AnchorMax = new Vector2(MathUtil.Clamp01(share), 1f);
        }
    }
}
