/*
 * Checks how Progress keeps coins, items, levels, stars, records and boards, and that each
 * confirmed change is on disk. Most tests change one Progress and then call Open again, which
 * builds a new store over the same file, so the second object can know only what was saved. Event
 * handlers are added after the setup, so their lists hold just the change under test. The last
 * test covers two campaigns, each with its own Progress and file, and the SaveKeys helpers that
 * follow the active one.
 */
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Storage;
using Longshot.Game.Progression;
using Longshot.Game.SceneRegistry;

namespace Longshot.Game.Tests;

public sealed class ProgressTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly LogCapture _log = new();

    private string SavePath => Path.Combine(_dir.Path, "sniper.prefs");

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Every call reads the file afresh, so a second Open serves as a restart of the game. A caller
    /// can pass its own file operations to make writes fail.
    /// </summary>
    private Progress Open(IFileOperations? files = null) =>
        new(files == null ? new PreferenceStore(SavePath) : new PreferenceStore(SavePath, null, files));

    [Theory]
    [InlineData(100, 60, true, 40)]
    [InlineData(100, 100, true, 0)]
    [InlineData(59, 60, false, 59)]
    [InlineData(0, 1, false, 0)]
    [InlineData(100, -5, false, 100)]
    public void Spending_takes_the_price_only_when_the_balance_pays_for_it(int balance, int price, bool spent, int after)
    {
        Progress progress = Open();
        progress.Pay(balance);
        var seen = new List<int>();
        // Added after the opening payment, so the list holds only what Spend reports.
        progress.CoinsChanged += seen.Add;

        // A price equal to the balance is accepted and leaves 0. A negative price is refused,
        // since taking away -5 would add coins.
        Assert.Equal(spent, progress.Spend(price));

        Assert.Equal(after, progress.Coins);
        Assert.Equal(after, Open().Coins);
        // A refused purchase must raise no event, and an accepted one raises a single event with
        // the new balance.
        Assert.Equal(spent && price > 0 ? new[] { after } : Array.Empty<int>(), seen);
    }

    [Fact]
    public void Payments_add_up_and_stop_at_the_largest_balance_instead_of_wrapping()
    {
        Progress progress = Open();
        var seen = new List<int>();
        progress.CoinsChanged += seen.Add;

        progress.Pay(45);
        progress.Pay(59);
        Assert.Equal(104, progress.Coins);

        // Plain int addition of 104 and the largest int would wrap to -2147483545; the balance has
        // to stop at the maximum instead.
        progress.Pay(int.MaxValue);
        Assert.Equal(int.MaxValue, progress.Coins);
        Assert.Equal(new[] { 45, 104, int.MaxValue }, seen);
    }

    [Fact]
    public void A_purchase_saves_the_balance_and_the_item_together()
    {
        Progress progress = Open();
        // Opens with 100 coins and items 1 to 3 locked.
        progress.OpenWallet(100, 3);
        var unlocked = new List<int>();
        progress.ItemUnlocked += unlocked.Add;

        Assert.Equal(Purchase.Bought, progress.Buy(2, 60));

        Progress later = Open();
        Assert.Equal(40, later.Coins);
        Assert.True(later.IsOwned(2));
        Assert.Equal(Progress.Locked, later.ItemState(1));
        Assert.Equal(Progress.Locked, later.ItemState(3));
        Assert.Equal(new[] { 2 }, unlocked);
        // One coin short, 41 against 40: neither the balance nor the item may change.
        Assert.Equal(Purchase.TooFewCoins, progress.Buy(3, 41));
        Assert.Equal(40, progress.Coins);
        Assert.False(progress.IsOwned(3));
    }

    [Theory]
    // A disk that takes this many more writes before it fills up.
    [InlineData(0)]
    [InlineData(1)]
    public void A_purchase_is_kept_whole_or_not_at_all_and_a_refusal_says_so(int writesLeft)
    {
        var disk = new FillingDisk();
        Progress progress = Open(disk);
        progress.OpenWallet(100, 3);
        var events = new List<string>();
        progress.CoinsChanged += c => events.Add("coins " + c);
        progress.ItemUnlocked += i => events.Add("item " + i);
        // Set after the wallet is opened, so that the wallet's own save goes through. With no
        // write left the purchase cannot be kept. With one left it must succeed, which works only
        // if balance and item go to disk in a single write.
        disk.FailAfter(writesLeft);

        Purchase result = progress.Buy(1, 60);

        Progress later = Open();
        (int Coins, int Item) expected = writesLeft == 0 ? (100, Progress.Locked) : (40, Progress.Owned);
        Assert.Equal(writesLeft == 0 ? Purchase.NotSaved : Purchase.Bought, result);
        Assert.Equal(expected, (later.Coins, later.ItemState(1)));
        // After a failed save the object in memory must also be back at 100 coins and a locked
        // item, or the game would show a purchase that the file does not have.
        Assert.Equal(expected, (progress.Coins, progress.ItemState(1)));
        // Events are raised only once the save has succeeded, the balance first and then the item.
        Assert.Equal(writesLeft == 0 ? Array.Empty<string>() : new[] { "coins 40", "item 1" }, events);
        Assert.Equal(writesLeft == 0, _log.AtLeast(LogLevel.Error).Any(l => l.Contains("could not save", StringComparison.Ordinal)));
    }

    [Theory]
    // chosen, unlocked before -> unlocked after, chosen after, the level opened
    [InlineData(3, 3, 4, 3, 4)]
    [InlineData(2, 3, 3, 2, 0)]
    [InlineData(10, 10, 11, 11, 11)]
    [InlineData(39, 39, 40, 39, 40)]
    [InlineData(40, 40, 40, 40, 0)]
    public void A_win_unlocks_the_next_level_only_when_the_highest_level_was_played(
        int chosen, int unlocked, int unlockedAfter, int chosenAfter, int opened)
    {
        Progress progress = Open();
        progress.StartFirstLevel();
        // Plays up to the wanted state by winning each level in turn: for 3 unlocked levels it
        // wins 1 and then 2.
        for (int level = 1; level < unlocked; level++)
        {
            progress.SetCurrentLevel(level);
            progress.UnlockNextLevel(level, 40);
        }
        // The wins above leave an opened level waiting; taking it here makes sure that the one
        // read later comes from the win under test.
        progress.TakeOpenedLevel();
        progress.SetCurrentLevel(chosen);
        var seen = new List<int>();
        progress.LevelUnlocked += seen.Add;

        // Returns the level just opened, or 0 when nothing opens: either a lower level was
        // replayed, as with 2 of 3, or the last of the 40 was won.
        Assert.Equal(opened, progress.UnlockNextLevel(chosen, 40));

        Progress later = Open();
        Assert.Equal(unlockedAfter, later.UnlockedLevels);
        // Winning level 10 also moves the chosen level on to 11, while a win on 3 or 39 leaves the
        // choice where it was.
        Assert.Equal(chosenAfter, later.CurrentLevel);
        Assert.Equal(opened, progress.TakeOpenedLevel());
        // The opened level is handed out once; a second call finds nothing and gives 0.
        Assert.Equal(0, progress.TakeOpenedLevel());
        Assert.Equal(opened == 0 ? Array.Empty<int>() : new[] { opened }, seen);
    }

    [Fact]
    public void A_fresh_save_starts_on_level_one_and_a_played_one_keeps_its_levels()
    {
        Progress progress = Open();
        Assert.Equal(0, progress.UnlockedLevels);

        progress.StartFirstLevel();
        Assert.Equal((1, 1), (progress.UnlockedLevels, progress.CurrentLevel));

        progress.UnlockNextLevel(1, 40);
        progress.SetCurrentLevel(2);
        // Called again on a save that already has levels, it must change nothing, so it may be run
        // at every start.
        progress.StartFirstLevel();
        Assert.Equal((2, 2), (progress.UnlockedLevels, progress.CurrentLevel));
    }

    [Fact]
    public void A_second_progress_over_the_same_folder_reads_what_the_first_confirmed()
    {
        Progress first = Open();
        first.StartFirstLevel();
        first.UnlockNextLevel(1, 40);
        first.SetCurrentLevel(2);
        first.OpenWallet(250, 2);
        // The price of 200 from 250 leaves the 50 coins expected below, and only item 1 becomes
        // owned.
        first.Buy(1, 200);
        first.KeepStars(1, 2);
        first.KeepLevelRecord(1, new RunFigures(Shots: 4, Hits: 3, LongestCm: 8150, TimeMs: 21000), out _);

        Progress second = Open();

        Assert.Equal(2, second.UnlockedLevels);
        Assert.Equal(2, second.CurrentLevel);
        Assert.Equal(50, second.Coins);
        Assert.True(second.IsOwned(1));
        Assert.False(second.IsOwned(2));
        Assert.Equal(2, second.Stars(1));
        LevelRecord record = second.LevelRecord(1);
        Assert.True(record.Exists);
        Assert.Equal((4, 3, 750, 8150, 21000), (record.Shots, record.Hits, record.AccuracyPerMille, record.LongestCm, record.TimeMs));
        // The keys on disk are the ones older saves hold.
        Assert.Equal(
            new[] { ("Level", 2), ("coinsCounter", 50), ("currentLevel", 2), ("gunNumber1", 2), ("gunNumber2", 1) },
            new PreferenceStore(SavePath).Snapshot()
                .Where(e => !e.Key.StartsWith("best", StringComparison.Ordinal) && !e.Key.StartsWith("stars", StringComparison.Ordinal))
                .Select(e => (e.Key, e.Value)));
    }

    [Theory]
    // the course won -> "hover2", "hover3" after
    [InlineData(1, 1, 1)]
    [InlineData(4, 2, 1)]
    [InlineData(8, 1, 2)]
    public void A_won_course_earns_its_board(int course, int hover2, int hover3)
    {
        Progress progress = Open();

        progress.NoteCourseWon(course);

        // Read through the raw keys, to pin the stored values: 2 means earned and 1 means not yet.
        // Course 4 earns board 2, course 8 earns board 3, and course 1 earns neither.
        var store = new PreferenceStore(SavePath);
        Assert.Equal((hover2, hover3), (store.GetInt("hover2"), store.GetInt("hover3")));
        Assert.Equal(hover2 == 2, progress.IsBoardEarned(2));
        Assert.Equal(hover3 == 2, progress.IsBoardEarned(3));
    }

    [Fact]
    public void Each_campaign_has_one_progress_of_its_own_file_and_the_helpers_follow_the_active_one()
    {
        // Kept for the finally block, because the active store is shared by the whole test
        // process.
        PreferenceStore? previous = Preferences.Store;
        var runtime = new Runtime();
        try
        {
            Campaigns.Install(runtime, _dir.Path, TestScenes.Numbered(2, "s"), TestScenes.Numbered(2, "r"));
            Progress sniper = Campaigns.ProgressOf(Campaigns.Sniper);
            Progress rider = Campaigns.ProgressOf(Campaigns.Rider);
            Assert.NotSame(sniper, rider);
            Assert.Same(sniper, Campaigns.ActiveProgress);

            // The rider is paid through its own object while the sniper campaign is active. The 7
            // coins after it go through the helper and must land with the sniper.
            rider.Pay(30);
            SaveKeys.UpdateCurrency(7);

            Assert.Equal((7, 30), (sniper.Coins, rider.Coins));
            Campaigns.Activate(Campaigns.Rider);
            Assert.Same(rider, Campaigns.ActiveProgress);
            // Switching campaigns must keep the same object, so that handlers and references held
            // elsewhere stay valid.
            Assert.Same(rider, Campaigns.ProgressOf(Campaigns.Rider));
            Assert.Equal(30, SaveKeys.GetMoney());
            Assert.Equal(30, new PreferenceStore(SaveLocation.FileFor(_dir.Path, "Rider")).GetInt("coinsCounter"));
        }
        finally
        {
            Preferences.Store = previous;
        }
    }
}
