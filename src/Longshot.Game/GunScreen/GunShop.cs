using Longshot.Engine.Core;
using Longshot.Engine.UI;
using Longshot.Game.Mission;
using Longshot.Game.Progression;
using Longshot.Game.SceneRegistry;
using Longshot.Game.Screens;

namespace Longshot.Game.GunScreen;

/// <summary>
/// The gun screen's logic: four guns on the pages of a snapping page view and one button that buys the shown
/// gun or, once it is owned, plays with it. A purchase is saved at once and chooses the gun but the screen
/// stays; a press on an owned page chooses its gun and goes on to the next scene.
/// </summary>
/// <remarks>
/// Page p is gun number p + 1. Page 0 is always owned; pages 1, 2 and 3 are locked or owned by "gunNumber1",
/// "gunNumber2" and "gunNumber3" (1 locked, 2 owned), and cost the matching <see cref="GunPrices"/> entry.
/// Too few coins shows <see cref="WarningPopup"/>, which the scene closes. The lowered balance and the gun
/// are saved in one write; when the disk refuses it, both stay as they were and
/// <see cref="PurchaseFailedPopup"/> says so.
/// </remarks>
public class GunShop : Behaviour
{
    /// <summary>The page view whose current page is the shown gun.</summary>
    public ScrollSnapRect? ScrollScript;

    /// <summary>Prices of pages 1 to 3.</summary>
    public int[]? GunPrices;

    /// <summary>Shown when the coins do not pay for the shown gun.</summary>
    public GameObject? WarningPopup;

    /// <summary>Shown when a purchase could not be saved: the coins and the gun are as they were.</summary>
    public GameObject? PurchaseFailedPopup;

    /// <summary>The coin balance label.</summary>
    public Label? CoinsText;

    /// <summary>Lock overlays of pages 1 to 3.</summary>
    public GameObject?[]? GunLocks;

    /// <summary>The lock keys of pages 1 to 3 (the items of the campaign's progress), for messages.</summary>
    internal static readonly string[] LockKeys = { Progress.ItemKey(1), Progress.ItemKey(2), Progress.ItemKey(3) };

    private Progress? _progress;

    /// <summary>The campaign's progress, handed in by the screen's builder; the active campaign's when none was.</summary>
    public Progress Progress
    {
        get => _progress ?? Campaigns.ActiveProgress;
        set => _progress = value;
    }

    /// <summary>What a lock key reads on a fresh install, pages 1 to 3 (gun 3 comes owned).</summary>
    internal static readonly int[] LockDefaults = { 1, 2, 1 };

    protected override void Start()
    {
        Progress progress = Progress;
        for (int i = 0; i < LockKeys.Length; i++)
        {
            progress.LockIfNew(i + 1, LockDefaults[i]);
        }
        SetCoins();
        for (int i = 0; i < LockKeys.Length; i++)
        {
            if (progress.IsOwned(i + 1))
            {
                HideLock(i + 1);
            }
        }
    }

    /// <summary>True when the gun on <paramref name="page"/> (0 to 3) may be played: page 0, or a page whose key reads 2.</summary>
    public static bool IsOwned(Progress progress, int page) => page == 0 || progress.IsOwned(page);

    /// <summary>
    /// Button handler: buys the shown gun when it is locked and the coins pay for it (the screen stays),
    /// or plays with it when it is owned (gun number chosen, next scene loaded).
    /// </summary>
    public void SelectGun()
    {
        if (SaveKeys.PlayBgSound)
        {
            SaveKeys.PlayButtonSound();
        }
        if (ScrollScript == null)
        {
            Log.Error($"{this}: no page view is set; no gun can be chosen");
            SetCoins();
            return;
        }
        int page = ScrollScript.CurrentPage;
        if (page == 0)
        {
            GameManager.Instance.GunNumber = 1;
            SaveKeys.LoadNextLevel(Runtime.Current.SceneManager.ActiveIndex, Campaigns.ActiveSession()?.WithGun(GameManager.Instance.GunNumber));
        }
        else if (page >= 1 && page <= LockKeys.Length)
        {
            SelectLockable(page);
        }
        else
        {
            Log.Warning($"{this}: page {page} holds no gun (pages 0 to {LockKeys.Length}); nothing happens");
        }
        SetCoins();
    }

    private void SelectLockable(int page)
    {
        int state = Progress.ItemState(page);
        if (state == 1)
        {
            if (GunPrices == null || GunPrices.Length < LockKeys.Length)
            {
                Log.Error($"{this}: the price list has {GunPrices?.Length ?? 0} entries, {LockKeys.Length} are needed; gun {page + 1} cannot be bought");
                return;
            }
            if (GunLocks == null || GunLocks.Length < LockKeys.Length)
            {
                Log.Error($"{this}: the lock overlay list has {GunLocks?.Length ?? 0} entries, {LockKeys.Length} are needed; gun {page + 1} cannot be bought");
                return;
            }
            int price = GunPrices[page - 1];
            switch (Progress.Buy(page, price))
            {
                case Purchase.Bought:
                    GameManager.Instance.GunNumber = page + 1;
                    HideLock(page);
                    break;
                case Purchase.TooFewCoins:
                    Show(WarningPopup, $"too few coins for gun {page + 1}");
                    break;
                default:
                    Log.Error($"{this}: the purchase of gun {page + 1} for {price} coins did not go through; the coins and the gun are as they were");
                    Show(PurchaseFailedPopup, $"the purchase of gun {page + 1} failed");
                    break;
            }
        }
        else if (state == 2)
        {
            GameManager.Instance.GunNumber = page + 1;
            SaveKeys.LoadNextLevel(Runtime.Current.SceneManager.ActiveIndex, Campaigns.ActiveSession()?.WithGun(GameManager.Instance.GunNumber));
        }
        else
        {
            Log.Warning($"{this}: \"{LockKeys[page - 1]}\" holds {state}, neither locked (1) nor owned (2); nothing happens");
        }
    }

    /// <summary>Button handler: back to the previous scene.</summary>
    public void GoBack()
    {
        if (SaveKeys.PlayBgSound)
        {
            SaveKeys.PlayButtonSound();
        }
        SaveKeys.LoadPreviousScene(Runtime.Current.SceneManager.ActiveIndex);
    }

    /// <summary>Shows the coin balance in <see cref="CoinsText"/>.</summary>
    public void SetCoins()
    {
        if (CoinsText != null)
        {
            CoinsText.Text = Progress.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private void Show(GameObject? popup, string what)
    {
        if (popup != null)
        {
            popup.SetActive(true);
        }
        else
        {
            Log.Warning($"{this}: {what}, and no popup is set to say so");
        }
    }

    private void HideLock(int page)
    {
        if (GunLocks == null || GunLocks.Length < page)
        {
            Log.Warning($"{this}: no lock overlay is set for page {page}");
            return;
        }
        GameObject? overlay = GunLocks[page - 1];
        if (overlay != null)
        {
            overlay.SetActive(false);
        }
    }
}
