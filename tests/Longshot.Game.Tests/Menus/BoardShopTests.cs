/*
 * Plays through the board shop by its buttons and checks the saved coins, the ownership values and
 * what is shown. The constructor phase starts only the Before scene; Open then writes the wanted
 * save, installs the three-scene build list and loads the shop, so the shop reads that save as it
 * starts. Next moves the carousel one board on and waits until it is at rest, because presses
 * during a move are ignored. In the store, gunNumber1 and gunNumber2 belong to the second and
 * third board, with 1 for locked and 2 for owned; the first board needs no entry.
 */
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Scenes;
using Longshot.Engine.Storage;
using Longshot.Engine.UI;
using Longshot.Game.BoardShop;
using Longshot.Game.Mission;
using Longshot.Game.Progression;

namespace Longshot.Game.Tests.Menus;

/// <summary>
/// The board shop as the Rider campaign builds it: the first visit, buying with the exact price, the move
/// guard and the end stops of the carousel, choosing a board, back, boards earned on the courses, and a
/// shop component without its scene objects.
/// </summary>
public sealed class BoardShopTests : IDisposable
{
    private static readonly SceneDefinition Before = SceneDefinition.Simple("before", static () => _ = new GameObject("BeforeMarker"));
    private static readonly SceneDefinition After = SceneDefinition.Simple("after", static () => _ = new GameObject("AfterMarker"));

    private readonly Headless _w = new(Before);
    /// <summary>
    /// Saved because choosing a board writes GunNumber to the static GameManager.Instance, which
    /// outlasts the runtime; Dispose puts it back.
    /// </summary>
    private readonly int _gunNum = GameManager.Instance.GunNumber;

    public void Dispose()
    {
        GameManager.Instance.GunNumber = _gunNum;
        _w.Dispose();
    }

    /// <summary>Opens the shop at build index 1, between two marker scenes, with <paramref name="saved"/> in the store.</summary>
    private void Open(params (string Key, int Value)[] saved)
    {
        // Written before the scene loads, since the shop decides on the first-visit gift and on
        // ownership while it starts. Called without pairs, Open gives a first visit.
        foreach ((string key, int value) in saved)
        {
            Preferences.SetInt(key, value);
        }
        _w.Runtime.SceneManager.SetBuildList(new[] { Before, BoardShopScene.Definition, After });
        _w.Runtime.SceneManager.LoadSceneNow(1);
        _w.Frame();
    }

    private static GameObject Find(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"no active {name}");

    private static BoardCarousel Shop() => Find(BoardShopScene.CanvasName).GetComponent<BoardCarousel>()!;

    /// <summary>
    /// Returns whether the button took the press, which is not the same as the shop acting on it: a
    /// press during a move is taken and then ignored. A hidden button makes Find throw.
    /// </summary>
    private static bool Click(string button) => Find(button).GetComponent<Button>()!.Click();

    private static bool Shown(string name) => GameObject.Find(name) != null;

    private static string Coins() => Find(BoardShopScene.CoinsTextName).GetComponent<Label>()!.Text;

    /// <summary>Next board, and waits until the move has settled.</summary>
    private void Next()
    {
        // The button named left moves forward, to the next higher index.
        Assert.True(Click(BoardCarousel.LeftButtonName), "leftBtn is not interactive");
        // One frame beyond the slide time, so rounding in the frame steps cannot leave the move
        // unfinished.
        _w.Run(BoardCarousel.SlideSeconds + Headless.OneFrame);
        Assert.False(Shop().Sliding);
    }

    private void AssertBoardShown(int index)
    {
        Assert.Equal(index, Shop().RightCounter);
        // Checks all three boards, so a previous board that stayed visible fails as surely as a
        // missing one.
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i == index, Shown(BoardShopScene.BoardName(i)));
        }
    }

    [Fact]
    public void A_first_visit_gives_100_coins_locks_boards_2_and_3_and_both_unlocks_warn()
    {
        Open();

        Assert.Equal(100, SaveKeys.GetMoney());
        Assert.Equal(1, Preferences.GetInt("gunNumber1"));
        Assert.Equal(1, Preferences.GetInt("gunNumber2"));
        Assert.Equal("100", Coins());
        AssertBoardShown(0);
        Assert.False(Shown(BoardShopScene.UnlockButtonName));
        Assert.False(Shown(BoardShopScene.LockName));

        // Index 1 is the second board, kept under gunNumber1, and index 2 the third, under
        // gunNumber2. The gift of 100 coins pays for neither, so both attempts must leave coins
        // and ownership as they were.
        for (int index = 1; index <= 2; index++)
        {
            Next();
            AssertBoardShown(index);
            Assert.True(Shown(BoardShopScene.LockName));
            Assert.True(Click(BoardShopScene.UnlockButtonName));
            Assert.True(Shown(BoardShopScene.WarningName(index)));
            Assert.Equal(100, SaveKeys.GetMoney());
            Assert.Equal(1, Preferences.GetInt(index == 1 ? "gunNumber1" : "gunNumber2"));
            _w.Run(BoardCarousel.PopupSeconds + Headless.OneFrame);
            Assert.False(Shown(BoardShopScene.WarningName(index)));
        }
        Assert.DoesNotContain(_w.Warnings(), l => l.Contains("gunSelection", StringComparison.Ordinal));
    }

    [Fact]
    public void Exactly_500_coins_buy_board_2_and_the_empty_balance_is_not_taken_for_a_first_visit()
    {
        // The balance equals the price of the second board exactly, so the comparison has to
        // accept equality and the purchase leaves 0.
        Open(("coinsCounter", 500), ("gunNumber1", 1), ("gunNumber2", 1));
        Next();

        Assert.True(Click(BoardShopScene.UnlockButtonName));

        Assert.Equal(0, SaveKeys.GetMoney());
        Assert.Equal(2, Preferences.GetInt("gunNumber1"));
        Assert.Equal("0", Coins());
        Assert.True(Shown(BoardShopScene.HoverWarningNames[0]));
        Assert.False(Shown(BoardShopScene.UnlockButtonName));
        Assert.False(Shown(BoardShopScene.LockName));
        _w.Run(BoardCarousel.PopupSeconds + Headless.OneFrame);
        Assert.False(Shown(BoardShopScene.HoverWarningNames[0]));

        // The next visit: the spent balance stays spent and the bought board stays owned.
        _w.Runtime.SceneManager.LoadSceneNow(1);
        _w.Frame();
        // Opening the shop again must not turn 0 coins into the 100 of a first visit.
        Assert.Equal(0, SaveKeys.GetMoney());
        Assert.Equal(2, Preferences.GetInt("gunNumber1"));
        Assert.Equal(1, Preferences.GetInt("gunNumber2"));
    }

    /// <summary>
    /// The disk refuses the purchase's write (0), or the write after the first one, where the balance used
    /// to be saved apart from the board (1): a later run finds the coins and the board together, and the shop
    /// shows what is saved.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_purchase_the_disk_refuses_part_way_never_takes_the_coins_without_the_board(int writesBeforeFailure)
    {
        using var prefs = new FreshPreferences();
        var disk = new FillingDisk();
        // Put in place before Open, so the starting save is also written to this disk; failures
        // are switched on only after Next, just before the purchase.
        prefs.Use(disk);
        Open(("coinsCounter", 500), ("gunNumber1", 1), ("gunNumber2", 1));
        Next();

        disk.FailAfter(writesBeforeFailure);
        Assert.True(Click(BoardShopScene.UnlockButtonName));
        _w.Frame();

        // Reads the save back as a later run would, apart from the values the running shop holds.
        // Those are compared with it further down, so shop and disk have to agree.
        PreferenceStore later = prefs.Reopen();
        (int coins, int board) = (later.GetInt("coinsCounter"), later.GetInt("gunNumber1"));
        // Only the two whole outcomes pass: 500 coins with the board locked, or 0 coins with the
        // board owned. Coins gone without the board, (0, 1), is the state this guards against.
        Assert.True((coins, board) is (500, 1) or (0, 2), $"saved: {coins} coins, board 2 in state {board}");
        Assert.Equal(coins, SaveKeys.GetMoney());
        Assert.Equal(board, Preferences.GetInt("gunNumber1"));
        bool bought = board == 2;
        // With no write allowed the purchase must fail; with one allowed it must succeed, which
        // holds only if coins and board are saved in a single write.
        Assert.Equal(bought, writesBeforeFailure > 0);
        Assert.Equal(!bought, Shown(BoardShopScene.PurchaseFailedName));
        Assert.Equal(bought, Shown(BoardShopScene.HoverWarningNames[0]));
        Assert.Equal(!bought, Shown(BoardShopScene.LockName));
        Assert.Equal(!bought, Shown(BoardShopScene.UnlockButtonName));
        Assert.Equal(bought ? "0" : "500", Coins());
        _w.Run(BoardCarousel.PopupSeconds + Headless.OneFrame);
        Assert.False(Shown(BoardShopScene.PurchaseFailedName));
    }

    [Fact]
    public void A_second_press_while_a_move_settles_is_ignored()
    {
        Open();

        Assert.True(Click(BoardCarousel.LeftButtonName));
        _w.Run(0.2);
        // Both arrows still accept the press in mid-move, so Click is true, but the counter stays
        // at 1.
        Assert.True(Click(BoardCarousel.LeftButtonName));
        Assert.True(Click(BoardCarousel.RightButtonName));
        AssertBoardShown(1);

        // A full slide time on top of the 0.2 s already run, after which the next press counts
        // again and leads to the third board.
        _w.Run(BoardCarousel.SlideSeconds);
        Assert.False(Shop().Sliding);
        Next();
        AssertBoardShown(2);
    }

    [Fact]
    public void The_arrows_stop_at_both_ends()
    {
        Open();
        // At the first board the backward arrow is shut from the start.
        Assert.False(Click(BoardCarousel.RightButtonName));
        // Calls the component directly, because the shut button would hide a missing limit inside
        // Down itself; Up is tried the same way at the other end.
        Shop().Down();
        AssertBoardShown(0);

        Next();
        Next();
        AssertBoardShown(2);
        // Set at the last board, where the forward arrow is shut; ButtonLCheck is its counterpart
        // at the first board.
        Assert.True(Shop().ButtonRCheck);
        Assert.False(Click(BoardCarousel.LeftButtonName));
        Shop().Up();
        _w.Run(BoardCarousel.SlideSeconds + Headless.OneFrame);
        AssertBoardShown(2);

        Assert.True(Click(BoardCarousel.RightButtonName));
        _w.Run(BoardCarousel.SlideSeconds + Headless.OneFrame);
        Assert.True(Click(BoardCarousel.RightButtonName));
        _w.Run(BoardCarousel.SlideSeconds + Headless.OneFrame);
        AssertBoardShown(0);
        Assert.True(Shop().ButtonLCheck);
        Assert.False(Click(BoardCarousel.RightButtonName));
        Assert.True(Find(BoardCarousel.LeftButtonName).GetComponent<Button>()!.IsInteractable());
    }

    /// <summary>
    /// Rows of board index and the two ownership values. In each row only the board to be chosen is
    /// marked as owned, or neither for index 0, so reading the wrong entry would refuse the choice.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, 2, 1)]
    [InlineData(2, 1, 2)]
    public void Choosing_an_owned_board_celebrates_and_loads_the_next_scene_2_s_later(int index, int gun1, int gun2)
    {
        Open(("coinsCounter", 40), ("gunNumber1", gun1), ("gunNumber2", gun2));
        // A number that no board yields (they give 1 to 3), so the later check proves that the
        // choice wrote it.
        GameManager.Instance.GunNumber = 7;
        for (int i = 0; i < index; i++)
        {
            Next();
        }

        Assert.True(Click(BoardShopScene.SelectButtonName));

        Assert.Equal(index + 1, GameManager.Instance.GunNumber);
        Assert.True(Shop().Selected);
        Assert.True(Find(BoardShopScene.CheerName).GetComponent<AudioSource>()!.IsPlaying);
        // Gives the animator time to get into the Win state before it is read.
        _w.Run(0.4);
        var rider = Find(BoardShopScene.BoardName(index)).GetComponentInChildren<Engine.Animation.Animator>()!;
        Assert.True(rider.GetCurrentStateInfo(0).IsName("Win"));

        // Chosen: moves, purchases and back are barred until the next scene comes.
        Click(BoardShopScene.BackButtonName);
        Shop().Up();
        Shop().Down();
        Assert.Equal(index, Shop().RightCounter);
        // Together with the 0.4 s already run this stops 0.1 s short of LoadDelay, and the next
        // run ends 0.1 s past it, so the load is pinned between the two.
        _w.Run(BoardCarousel.LoadDelay - 0.4 - 0.1);
        Assert.Equal(1, _w.Runtime.SceneManager.ActiveIndex);
        _w.Run(0.2);
        Assert.Equal(2, _w.Runtime.SceneManager.ActiveIndex);
        Assert.NotNull(GameObject.Find("AfterMarker"));
        Assert.Equal(index + 1, GameManager.Instance.GunNumber);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_locked_board_cannot_be_chosen(int index)
    {
        // With 2000 coins the price is no obstacle, so the refusal must come from the lock, and
        // choosing must not buy the board on the way.
        Open(("coinsCounter", 2000), ("gunNumber1", 1), ("gunNumber2", 1));
        GameManager.Instance.GunNumber = 1;
        for (int i = 0; i < index; i++)
        {
            Next();
        }

        Click(BoardShopScene.SelectButtonName);
        // Waits longer than the delay after a valid choice, so a load that had been started by
        // mistake would have happened.
        _w.Run(BoardCarousel.LoadDelay + 0.2);

        Assert.False(Shop().Selected);
        Assert.Equal(1, GameManager.Instance.GunNumber);
        Assert.Equal(1, _w.Runtime.SceneManager.ActiveIndex);
        Assert.False(Find(BoardShopScene.CheerName).GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void Back_loads_the_scene_before()
    {
        Open();

        Assert.True(Click(BoardShopScene.BackButtonName));
        // One frame is enough here: back does not wait as choosing a board does.
        _w.Frame();

        Assert.Equal(0, _w.Runtime.SceneManager.ActiveIndex);
        Assert.NotNull(GameObject.Find("BeforeMarker"));
    }

    [Fact]
    public void A_board_earned_on_the_courses_is_owned_without_paying_and_says_so()
    {
        // The numbering differs between the keys: hover2 and gunNumber1 both mean the second
        // board, hover3 and gunNumber2 the third. hover2 at 2 turns gunNumber1 from 1 to 2, while
        // hover3 at 1 changes nothing, and the 30 coins stay.
        Open(("coinsCounter", 30), ("gunNumber1", 1), ("gunNumber2", 1), ("hover2", 2), ("hover3", 1));

        Assert.Equal(2, Preferences.GetInt("gunNumber1"));
        Assert.Equal(1, Preferences.GetInt("gunNumber2"));
        Assert.Equal(30, SaveKeys.GetMoney());
        Assert.True(Shown(BoardShopScene.HoverWarningNames[1]));
        Assert.False(Shown(BoardShopScene.HoverWarningNames[2]));
        Next();
        Assert.False(Shown(BoardShopScene.LockName));
        Assert.False(Shown(BoardShopScene.UnlockButtonName));
    }

    [Fact]
    public void The_shown_board_turning_bobbing_and_riding_allocates_nothing_per_frame()
    {
        Open();
        Next();
        // A second of warm-up, so one-time allocations from opening the shop and from the move are
        // over before counting starts.
        _w.Run(1);

        long before = GC.GetAllocatedBytesForCurrentThread();
        _w.Run(1);

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The component is added to a bare object in the Before scene, so its buttons, boards and
    /// popups are all missing. Its methods are called directly, and each lookup that fails must end
    /// in a warning and not an exception.
    /// </summary>
    [Fact]
    public void A_shop_without_its_scene_objects_logs_and_stays_put()
    {
        var holder = new GameObject("bare shop");
        BoardCarousel shop = holder.AddComponent<BoardCarousel>();
        _w.Frame();
        Assert.Equal(100, SaveKeys.GetMoney());

        shop.Up();
        _w.Run(BoardCarousel.SlideSeconds + Headless.OneFrame);
        // The 100 coins of the first visit do not cover the price, so this heads for the popup
        // that is not there, and the board stays locked for SelectGun.
        shop.UnlockGun();
        shop.SelectGun();
        _w.Run(BoardCarousel.LoadDelay + 0.1);

        // The counter still moves on without a board to show, and no scene is loaded since the
        // locked board was refused.
        Assert.Equal(1, shop.RightCounter);
        Assert.Equal(0, _w.Runtime.SceneManager.ActiveIndex);
        List<string> warnings = _w.Warnings();
        Assert.Contains(warnings, l => l.Contains("\"rightBtn\"", StringComparison.Ordinal));
        Assert.Contains(warnings, l => l.Contains("HoverBoards has no entry", StringComparison.Ordinal));
        Assert.Contains(warnings, l => l.Contains("Warnings has no entry", StringComparison.Ordinal));
    }
}
