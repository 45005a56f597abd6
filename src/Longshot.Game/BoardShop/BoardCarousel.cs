using System.Globalization;
using Longshot.Engine.Animation;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;
using Longshot.Game.Mission;
using Longshot.Game.Progression;
using Longshot.Game.SceneRegistry;

namespace Longshot.Game.BoardShop;

/// <summary>
/// The board shop's logic: a carousel of three boards, one shown at a time, stepped by the two arrows,
/// with an unlock button for a locked board and a select button that rides the shown board.
/// </summary>
/// <remarks>
/// <para>
/// Board index k is board number k + 1 (<see cref="GameManager.GunNumber"/>). Board 1 is always owned; board
/// 2 is locked or owned by "gunNumber1", board 3 by "gunNumber2" (1 locked, 2 owned), and they cost
/// <see cref="Board2Price"/> and <see cref="Board3Price"/> coins.
/// </para>
/// <para>
/// The arrows are named after the way they slide the row: "leftBtn" slides it left, bringing the next board
/// in (<see cref="Up"/>), "rightBtn" slides it right, back to the previous one (<see cref="Down"/>). A move
/// is settling for half a second; further moves wait for it. Once a board is chosen, moves, purchases and
/// back are barred until the next scene loads 2 s later.
/// </para>
/// </remarks>
public class BoardCarousel : Behaviour
{
    /// <summary>Price of board 2.</summary>
    public const int Board2Price = 500;

    /// <summary>Price of board 3.</summary>
    public const int Board3Price = 1000;

    /// <summary>Coins a first visit starts with.</summary>
    public const int StartingCoins = 100;

    /// <summary>Seconds a move takes to settle.</summary>
    public const float SlideSeconds = 0.5f;

    /// <summary>Seconds a warning or a purchase popup stays up.</summary>
    public const float PopupSeconds = 2f;

    /// <summary>Seconds from the choice to the next scene.</summary>
    public const float LoadDelay = 2f;

    /// <summary>The object that slides the row left (next board).</summary>
    public const string LeftButtonName = "leftBtn";

    /// <summary>The object that slides the row right (previous board).</summary>
    public const string RightButtonName = "rightBtn";

    private const string MusicObjectName = "bgSound";
    private const string CheerObjectName = "yeah";
    private const string WinTrigger = "win";
    private const int BoardCount = 3;

    /// <summary>The three display objects, one per board; each has an animator among its children with the trigger "win".</summary>
    public GameObject?[] HoverBoards = Array.Empty<GameObject?>();

    /// <summary>Shown with <see cref="GunLock"/> while the shown board is locked.</summary>
    public GameObject? UnlockButton;

    /// <summary>The lock overlay of the shown board.</summary>
    public GameObject? GunLock;

    /// <summary>Too few coins: index 0 for board 2, 1 for board 3.</summary>
    public GameObject?[] Warnings = Array.Empty<GameObject?>();

    /// <summary>Index 0 when a purchase could not be saved: the coins and the board are as they were.</summary>
    public GameObject?[] PurchaseFailed = Array.Empty<GameObject?>();

    /// <summary>Index 0 after a purchase; 1 and 2 when board 2 or 3 was earned on the courses.</summary>
    public GameObject?[] HoverWarning = Array.Empty<GameObject?>();

    /// <summary>The coin balance label.</summary>
    public Label? CoinsText;

    /// <summary>The screen music.</summary>
    public AudioClip? BgMainSound;

    /// <summary>Index of the shown board, 0 to 2.</summary>
    public int RightCounter;

    /// <summary>A move is settling.</summary>
    public bool Sliding;

    /// <summary>The first board is shown; backward moves are barred.</summary>
    public bool ButtonLCheck;

    /// <summary>The last board is shown; forward moves are barred.</summary>
    public bool ButtonRCheck;

    /// <summary>A board has been chosen; moves, purchases and back are barred.</summary>
    public bool Selected;

    // The balance last written to the label, so the text is only built when it changes.
    private int _shownBalance = int.MinValue;

    private Progress? _progress;

    /// <summary>The campaign's progress, handed in by the shop's builder; the active campaign's when none was.</summary>
    public Progress Progress
    {
        get => _progress ?? Campaigns.ActiveProgress;
        set => _progress = value;
    }

    /// <summary>True when board index <paramref name="index"/> may be ridden: board 0, or a board the progress owns (its item index).</summary>
    public static bool IsOwned(Progress progress, int index) => index == 0 || (index < BoardCount && progress.IsOwned(index));

    /// <summary>The price of board index <paramref name="index"/>; 0 for board 0 and for any index without a board.</summary>
    public static int PriceOf(int index) => index switch
    {
        1 => Board2Price,
        2 => Board3Price,
        _ => 0,
    };

    protected override void Start()
    {
        // A first visit is told by the balance never having been written: a balance spent down to 0 is
        // still a stored balance, and a bought board is never locked again.
        Progress progress = Progress;
        if (!progress.HasCoins)
        {
            progress.OpenWallet(StartingCoins, BoardCount - 1);
        }
        // Coins may have been stored before the first visit (a reward paid elsewhere): boards never
        // written are locked, so that they can be bought.
        for (int i = 1; i < BoardCount; i++)
        {
            progress.LockIfNew(i);
        }
        RefreshCoins();

        Selected = false;
        Time.TimeScale = 1f;
        AudioListener.Pause = false;
        if (SaveKeys.PlayBgSound)
        {
            StartMusic();
        }

        Sliding = false;
        ButtonLCheck = false;
        ButtonRCheck = false;
        SetGroup(RightButtonName, false);
        SetActive(UnlockButton, nameof(UnlockButton), false);
        UnlockEarnedBoards();
    }

    /// <summary>Next board (the row slides left).</summary>
    public void Up()
    {
        if (Selected || Sliding || ButtonRCheck || RightCounter < 0 || RightCounter >= BoardCount - 1)
        {
            return;
        }
        if (SaveKeys.PlayBgSound)
        {
            SaveKeys.PlayButtonSound();
        }
        Sliding = true;
        ShowEntry(HoverBoards, RightCounter, nameof(HoverBoards), false);
        RightCounter++;
        ShowEntry(HoverBoards, RightCounter, nameof(HoverBoards), true);
        if (RightCounter == 2)
        {
            SetGroup(LeftButtonName, false);
            ButtonRCheck = true;
        }
        if (RightCounter > 0)
        {
            SetGroup(RightButtonName, true);
            ButtonLCheck = false;
        }
        Invoke(nameof(OnSlideComplete), SlideSeconds);
    }

    /// <summary>Previous board (the row slides right).</summary>
    public void Down()
    {
        if (Selected || ButtonLCheck || Sliding || RightCounter > 2 || RightCounter <= 0)
        {
            return;
        }
        if (SaveKeys.PlayBgSound)
        {
            SaveKeys.PlayButtonSound();
        }
        Sliding = true;
        RightCounter--;
        ShowEntry(HoverBoards, RightCounter, nameof(HoverBoards), true);
        ShowEntry(HoverBoards, RightCounter + 1, nameof(HoverBoards), false);
        if (RightCounter == 0)
        {
            SetGroup(RightButtonName, false);
            ButtonLCheck = true;
        }
        if (RightCounter <= 1)
        {
            SetGroup(LeftButtonName, true);
            ButtonRCheck = false;
        }
        Invoke(nameof(OnSlideComplete), SlideSeconds);
    }

    /// <summary>Delayed call: the move has settled; the unlock button and the lock follow the shown board.</summary>
    public void OnSlideComplete()
    {
        UnlockBoard();
        Sliding = false;
    }

    /// <summary>Buys the shown board when it is locked and the coins pay for it; too few coins shows a warning for 2 s.</summary>
    public void UnlockGun()
    {
        if (Selected)
        {
            return;
        }
        int index = RightCounter;
        if (index < 1 || index >= BoardCount || Progress.ItemState(index) != Progress.Locked)
        {
            return;
        }
        int price = PriceOf(index);
        switch (Progress.Buy(index, price))
        {
            case Purchase.Bought:
                break;
            case Purchase.TooFewCoins:
                ShowEntry(Warnings, index - 1, nameof(Warnings), true);
                Invoke(nameof(HideWarning), PopupSeconds);
                return;
            default:
                Log.Error($"{this}: the purchase of board {index + 1} for {price} coins did not go through; the coins and the board are as they were");
                ShowEntry(PurchaseFailed, 0, nameof(PurchaseFailed), true);
                Invoke(nameof(HidePurchaseFailed), PopupSeconds);
                RefreshCoins();
                return;
        }
        ShowEntry(HoverWarning, 0, nameof(HoverWarning), true);
        UnlockBoard();
        RefreshCoins();
        if (index == 2)
        {
            SetActive(UnlockButton, nameof(UnlockButton), false);
        }
        Invoke(nameof(HideHoverWarn), PopupSeconds);
    }

    /// <summary>
    /// Rides the shown board when it is owned: the board number is handed on, the rider celebrates, the
    /// cheer plays and the next scene loads 2 s later. A locked board is ignored apart from the click.
    /// </summary>
    public void SelectGun()
    {
        int index = RightCounter;
        if (!Selected && index >= 0 && index < BoardCount && IsOwned(Progress, index))
        {
            GameManager.Instance.GunNumber = index + 1;
            Selected = true;
            Celebrate(index);
            PlayCheer();
            Invoke(nameof(LoadScene), LoadDelay);
        }
        if (SaveKeys.PlayBgSound)
        {
            SaveKeys.PlayButtonSound();
        }
    }

    /// <summary>Delayed call: the next scene, handed the session this screen was given with the chosen board.</summary>
    public void LoadScene() =>
        SaveKeys.LoadNextLevel(Runtime.Current.SceneManager.ActiveIndex, Campaigns.ActiveSession()?.WithGun(GameManager.Instance.GunNumber));

    /// <summary>Back to the previous scene, unless a board has been chosen.</summary>
    public void Back()
    {
        if (Selected)
        {
            return;
        }
        if (SaveKeys.PlayBgSound)
        {
            SaveKeys.PlayButtonSound();
        }
        SaveKeys.LoadPreviousScene(Runtime.Current.SceneManager.ActiveIndex);
    }

    /// <summary>Delayed call: hides both too-few-coins warnings.</summary>
    public void HideWarning() => HideAll(Warnings);

    /// <summary>Delayed call: hides the failed-purchase popup.</summary>
    public void HidePurchaseFailed() => HideAll(PurchaseFailed);

    /// <summary>Delayed call: hides every purchase and reward popup.</summary>
    public void HideHoverWarn() => HideAll(HoverWarning);

    /// <summary>
    /// Shows or hides the unlock button and the lock overlay together for the shown board: board 0 hides
    /// both; boards 1 and 2 show them while their key reads 1 and hide them once it reads 2; any other
    /// stored value leaves them as they are.
    /// </summary>
    internal void UnlockBoard()
    {
        if (RightCounter == 0)
        {
            ShowLock(false);
            return;
        }
        if (RightCounter < 1 || RightCounter >= BoardCount)
        {
            return;
        }
        int state = Progress.ItemState(RightCounter);
        if (state == 1)
        {
            ShowLock(true);
        }
        else if (state == 2)
        {
            ShowLock(false);
        }
    }

    /// <summary>
    /// A board earned on the courses ("hover2" at level 4 for board 2, "hover3" at level 8 for board 3)
    /// that is still locked becomes owned at no cost, and its reward popup shows for 2 s.
    /// </summary>
    private void UnlockEarnedBoards()
    {
        bool earned = false;
        Progress progress = Progress;
        for (int i = 1; i < BoardCount; i++)
        {
            if (progress.IsBoardEarned(i + 1) && progress.ItemState(i) == Progress.Locked && progress.SetItemState(i, Progress.Owned))
            {
                ShowEntry(HoverWarning, i, nameof(HoverWarning), true);
                Log.Info($"{this}: board {i + 1} was earned on the courses and is now owned");
                earned = true;
            }
        }
        if (earned)
        {
            UnlockBoard();
            Invoke(nameof(HideHoverWarn), PopupSeconds);
        }
    }

    private void RefreshCoins()
    {
        int balance = Progress.Coins;
        if (CoinsText != null && balance != _shownBalance)
        {
            CoinsText.Text = balance.ToString(CultureInfo.InvariantCulture);
            _shownBalance = balance;
        }
    }

    private void ShowLock(bool shown)
    {
        SetActive(UnlockButton, nameof(UnlockButton), shown);
        SetActive(GunLock, nameof(GunLock), shown);
    }

    private void Celebrate(int index)
    {
        GameObject? board = Entry(HoverBoards, index, nameof(HoverBoards));
        if (board == null)
        {
            return;
        }
        Animator? animator = board.GetComponentInChildren<Animator>();
        if (animator == null)
        {
            Log.Warning($"{this}: board {index + 1} has no animator; no celebration");
            return;
        }
        animator.SetTrigger(WinTrigger);
    }

    private void PlayCheer()
    {
        AudioSource? source = GameObject.Find(CheerObjectName)?.GetComponent<AudioSource>();
        if (source == null)
        {
            Log.Warning($"{this}: no audio source on an active object named \"{CheerObjectName}\"; no cheer");
            return;
        }
        source.Play();
    }

    private void StartMusic()
    {
        AudioSource? source = GameObject.Find(MusicObjectName)?.GetComponent<AudioSource>();
        if (source == null)
        {
            Log.Warning($"{this}: no audio source on an object named \"{MusicObjectName}\"; the shop is silent");
            return;
        }
        source.Volume = 1f;
        if (BgMainSound != null && !ReferenceEquals(source.Clip, BgMainSound))
        {
            source.Clip = BgMainSound;
        }
        if (!source.IsPlaying)
        {
            source.Play();
        }
    }

    /// <summary>Makes the canvas group on the active object named <paramref name="name"/> interactive or not.</summary>
    private void SetGroup(string name, bool interactable)
    {
        CanvasGroup? group = GameObject.Find(name)?.GetComponent<CanvasGroup>();
        if (group == null)
        {
            Log.Warning($"{this}: no canvas group on an active object named \"{name}\"; the arrow stays as it is");
            return;
        }
        group.Interactable = interactable;
    }

    private void ShowEntry(GameObject?[]? entries, int index, string field, bool active) => Entry(entries, index, field)?.SetActive(active);

    private void HideAll(GameObject?[]? entries)
    {
        for (int i = 0; entries != null && i < entries.Length; i++)
        {
            GameObject? e = entries[i];
            if (e != null && !e.IsDestroyed)
            {
                e.SetActive(false);
            }
        }
    }

    private GameObject? Entry(GameObject?[]? entries, int index, string field)
    {
        if (entries == null || index < 0 || index >= entries.Length)
        {
            Log.Warning($"{this}: {field} has no entry {index} (it holds {entries?.Length ?? 0}); left alone");
            return null;
        }
        GameObject? entry = entries[index];
        if (entry == null || entry.IsDestroyed)
        {
            Log.Warning($"{this}: {field}[{index}] is missing; left alone");
            return null;
        }
        return entry;
    }

    private void SetActive(GameObject? target, string field, bool active)
    {
        if (target == null || target.IsDestroyed)
        {
            Log.Warning($"{this}: {field} is not set; nothing to {(active ? "show" : "hide")}");
            return;
        }
        target.SetActive(active);
    }
}
