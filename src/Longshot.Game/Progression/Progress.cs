using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Storage;
using Longshot.Game.SceneRegistry;

namespace Longshot.Game.Progression;

/// <summary>
/// A campaign's progress: levels unlocked, the level chosen, the coin balance, the owned guns or boards, the
/// boards earned and the levels' records and stars. It is the only reader and writer of those values; screens
/// and missions are handed their campaign's progress when built (<see cref="Campaigns.ProgressOf"/>).
/// </summary>
/// <remarks>
/// <para>
/// The values are integers in the campaign's save file under the keys the saves have always used: "Level",
/// "currentLevel", "coinsCounter", "gunNumber1" to "gunNumber3" (1 locked, 2 owned), "hover2" and "hover3" (2
/// earned), and the record and star keys (<see cref="LevelRecords"/>, <see cref="RideRecords"/>,
/// <see cref="LevelStars"/>). A key never written reads 0. Every change is on disk when the method returns; a
/// write the disk refuses is logged, changes nothing in memory or on disk, and the method reports it.
/// </para>
/// <para>
/// A progress made without a store keeps to the process's <see cref="Preferences"/> (tools and tests that
/// point them at a store of their own, or keep them in memory).
/// </para>
/// </remarks>
public sealed class Progress
{
    /// <summary>What an item's key holds while the item can be bought.</summary>
    public const int Locked = 1;

    /// <summary>What an item's key holds once the item is owned (bought or earned).</summary>
    public const int Owned = 2;

    /// <summary>The number of items that can be owned (guns 2 to 4, boards 2 and 3).</summary>
    public const int ItemCount = 3;

    internal const string LevelKey = "Level";
    internal const string CurrentLevelKey = "currentLevel";
    internal const string CoinsKey = "coinsCounter";

    private static readonly string[] ItemKeys = { "gunNumber1", "gunNumber2", "gunNumber3" };
    private static readonly string[] BoardRewardKeys = { "hover2", "hover3" };

    private readonly PreferenceStore? _store;
    private int _openedLevel;

    /// <summary>The progress kept in <paramref name="store"/>, the campaign's save file.</summary>
    public Progress(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        _store = store;
        HasKey = HasValue;
        GetInt = Value;
    }

    private Progress()
    {
        HasKey = HasValue;
        GetInt = Value;
    }

    /// <summary>The progress kept in the process's <see cref="Preferences"/>, whatever store they point at.</summary>
    internal static Progress OfPreferences { get; } = new();

    /// <summary>The save file's path; null for the progress kept in the process's preferences.</summary>
    public string? FilePath => _store?.FilePath;

    /// <summary>The balance after a change this progress made (a payment, a spending, a purchase).</summary>
    public event Action<int>? CoinsChanged;

    /// <summary>An item (1 to <see cref="ItemCount"/>) became owned: bought or earned.</summary>
    public event Action<int>? ItemUnlocked;

    /// <summary>A win unlocked this level.</summary>
    public event Action<int>? LevelUnlocked;

    // ---- Levels ----

    /// <summary>How many levels are unlocked; 0 before the first level selection.</summary>
    public int UnlockedLevels => Value(LevelKey);

    /// <summary>The level chosen to play, from 1; 0 before the first level selection.</summary>
    public int CurrentLevel => Value(CurrentLevelKey);

    /// <summary>Saves <paramref name="level"/> as the level to play; false when the write was refused.</summary>
    public bool SetCurrentLevel(int level) => Save(CurrentLevelKey, level);

    /// <summary>
    /// On a fresh save (no level unlocked yet) unlocks level 1 and chooses it, in one write; otherwise changes
    /// nothing. False only when that write was refused.
    /// </summary>
    public bool StartFirstLevel()
    {
        if (UnlockedLevels != 0)
        {
            return true;
        }
        return SaveAll(Entry(LevelKey, 1), Entry(CurrentLevelKey, 1));
    }

    /// <summary>
    /// The win of <paramref name="playedLevel"/> unlocks the next level, but only when the level played is the
    /// highest unlocked and below <paramref name="lastLevel"/>; after the last level of a group of ten the chosen
    /// level moves on to the first of the next group as well (one write). The opened level is kept for the
    /// next level selection (<see cref="TakeOpenedLevel"/>). Returns the level unlocked, or 0.
    /// </summary>
    public int UnlockNextLevel(int playedLevel, int lastLevel)
    {
        int current = playedLevel;
        int unlocked = UnlockedLevels;
        if (current != unlocked || unlocked >= lastLevel)
        {
            return 0;
        }
        int next = unlocked + 1;
        bool saved = current % 10 == 0
            ? SaveAll(Entry(LevelKey, next), Entry(CurrentLevelKey, current + 1))
            : Save(LevelKey, next);
        if (!saved)
        {
            return 0;
        }
        _openedLevel = next;
        LevelUnlocked?.Invoke(next);
        return next;
    }

    /// <summary>Keeps <paramref name="level"/> as just opened, for the next level selection to choose.</summary>
    public void NoteOpened(int level) => _openedLevel = level;

    /// <summary>The level a win opened since the last level selection, or 0.</summary>
    public int PendingOpenedLevel => _openedLevel;

    /// <summary>The level a win opened since the last level selection, or 0; forgotten once taken.</summary>
    public int TakeOpenedLevel()
    {
        int level = _openedLevel;
        _openedLevel = 0;
        return level;
    }

    // ---- Coins ----

    /// <summary>Whether a balance was ever saved (a balance spent down to 0 is still one).</summary>
    public bool HasCoins => HasValue(CoinsKey);

    /// <summary>The coin balance.</summary>
    public int Coins => Value(CoinsKey);

    /// <summary>
    /// Adds <paramref name="amount"/> to the balance. The sum is held within the range of a 32-bit integer: a
    /// balance that would pass the largest value stays at it (and is logged) instead of wrapping round.
    /// False when the write was refused.
    /// </summary>
    public bool Pay(int amount)
    {
        int balance = Coins;
        long sum = (long)balance + amount;
        int result = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        if (result != sum)
        {
            Log.Warning($"updateCurrency({amount}): the balance {balance} cannot take it; holding it at {result}");
        }
        if (!Save(CoinsKey, result))
        {
            return false;
        }
        CoinsChanged?.Invoke(result);
        return true;
    }

    /// <summary>
    /// Spends <paramref name="amount"/> from the balance. Refused, changing nothing, when the balance is below
    /// it, when it is negative (it would add coins) or when the write is refused; spending the whole balance is
    /// allowed and spending 0 succeeds without writing.
    /// </summary>
    public bool Spend(int amount)
    {
        if (amount < 0)
        {
            Log.Warning($"buyProcess({amount}): a negative price is refused");
            return false;
        }
        int balance = Coins;
        if (balance < amount)
        {
            return false;
        }
        if (amount == 0)
        {
            return true;
        }
        if (!Save(CoinsKey, balance - amount))
        {
            return false;
        }
        CoinsChanged?.Invoke(balance - amount);
        return true;
    }

    /// <summary>
    /// A first visit to the shop: the balance becomes <paramref name="coins"/> and items 1 to
    /// <paramref name="lockedItems"/> are locked, in one write. False when it was refused.
    /// </summary>
    public bool OpenWallet(int coins, int lockedItems)
    {
        int n = Math.Clamp(lockedItems, 0, ItemCount);
        var entries = new KeyValuePair<string, int>[n + 1];
        entries[0] = Entry(CoinsKey, coins);
        for (int i = 0; i < n; i++)
        {
            entries[i + 1] = Entry(ItemKeys[i], Locked);
        }
        if (!SaveAll(entries))
        {
            return false;
        }
        CoinsChanged?.Invoke(coins);
        return true;
    }

    // ---- Owned items ----

    /// <summary>The stored state of item <paramref name="item"/> (1 to <see cref="ItemCount"/>): 0 never written, 1 locked, 2 owned.</summary>
    public int ItemState(int item) => Value(ItemKey(item));

    /// <summary>Whether item <paramref name="item"/> is owned.</summary>
    public bool IsOwned(int item) => item >= 1 && item <= ItemCount && ItemState(item) == Owned;

    /// <summary>The key item <paramref name="item"/> is saved under, for messages.</summary>
    public static string ItemKey(int item) =>
        item >= 1 && item <= ItemCount
            ? ItemKeys[item - 1]
            : throw new ArgumentOutOfRangeException(nameof(item), item, $"items are 1 to {ItemCount}");

    /// <summary>Saves <paramref name="state"/> as item <paramref name="item"/>'s state; false when the write was refused.</summary>
    public bool SetItemState(int item, int state)
    {
        bool unlocking = state == Owned && ItemState(item) != Owned;
        if (!Save(ItemKey(item), state))
        {
            return false;
        }
        if (unlocking)
        {
            ItemUnlocked?.Invoke(item);
        }
        return true;
    }

    /// <summary>Locks item <paramref name="item"/> when its state was never written (a fresh save); true when it is set.</summary>
    public bool LockIfNew(int item, int state = Locked) => ItemState(item) != 0 || SetItemState(item, state);

    /// <summary>
    /// Buys item <paramref name="item"/> for <paramref name="price"/> coins: the lowered balance and the item
    /// owned are saved in one write, so either both are on disk or neither is (a full disk, a kill at any
    /// moment), and a refused write leaves the balance and the item as they were in memory too. A negative
    /// price is refused; too few coins change nothing.
    /// </summary>
    public Purchase Buy(int item, int price)
    {
        string key = ItemKey(item);
        if (price < 0)
        {
            Log.Warning($"buyItem({price}, {key}): a negative price is refused");
            return Purchase.Refused;
        }
        int balance = Coins;
        if (balance < price)
        {
            return Purchase.TooFewCoins;
        }
        if (!SaveAll(Entry(CoinsKey, balance - price), Entry(key, Owned)))
        {
            return Purchase.NotSaved;
        }
        CoinsChanged?.Invoke(balance - price);
        ItemUnlocked?.Invoke(item);
        return Purchase.Bought;
    }

    // ---- Boards earned on the courses ----

    /// <summary>Whether board <paramref name="board"/> (2 or 3) was earned on the courses ("hover2" at course 4, "hover3" at course 8).</summary>
    public bool IsBoardEarned(int board) => board is 2 or 3 && Value(BoardRewardKeys[board - 2]) == 2;

    /// <summary>
    /// Course <paramref name="course"/> was won: the board rewards are marked as pending (1) the first time, and
    /// course 4 earns board 2, course 8 board 3.
    /// </summary>
    public void NoteCourseWon(int course)
    {
        foreach (string key in BoardRewardKeys)
        {
            if (Value(key) == 0)
            {
                Save(key, 1);
            }
        }
        for (int i = 0; i < BoardRewardKeys.Length; i++)
        {
            int earnedAt = 4 * (i + 1);
            if (course == earnedAt && Value(BoardRewardKeys[i]) == 1)
            {
                Save(BoardRewardKeys[i], 2);
            }
        }
    }

    // ---- Records and stars ----

    /// <summary>The record kept for Sniper level <paramref name="level"/>, or <see cref="LevelRecord.None"/>.</summary>
    public LevelRecord LevelRecord(int level) => LevelRecords.Read(level, HasKey, GetInt);

    /// <summary>Keeps what <paramref name="run"/> beats of the level's record, in one save (see <see cref="LevelRecords.Record(Progress,int,RunFigures,out LevelRecord)"/>).</summary>
    public RecordParts KeepLevelRecord(int level, RunFigures run, out LevelRecord before) => LevelRecords.Record(this, level, run, out before);

    /// <summary>The stars kept for level <paramref name="level"/>: 0 (none yet) to 3.</summary>
    public int Stars(int level) => LevelStars.Read(this, level);

    /// <summary>Keeps <paramref name="stars"/> for the level when they beat what is kept; returns the stars kept now.</summary>
    public int KeepStars(int level, int stars) => LevelStars.Record(this, level, stars);

    /// <summary>The best time of course <paramref name="course"/> in ms, or null.</summary>
    public int? BestTime(int course) => RideRecords.BestTime(course, HasKey, GetInt);

    /// <summary>The best ride's time at each of <paramref name="gates"/> gates (ms; null where it has none).</summary>
    public int?[] BestSplits(int course, int gates) => RideRecords.BestSplits(this, course, gates);

    /// <summary>Whether <paramref name="timeMs"/> beats the best kept for the course (any time beats none).</summary>
    public bool BeatsBestTime(int course, int timeMs) => timeMs > 0 && (BestTime(course) is not int best || timeMs < best);

    /// <summary>Keeps the ride when it beats the course's best, time and splits in one save; true when kept.</summary>
    public bool KeepRide(int course, int timeMs, ReadOnlySpan<int> splitsMs) => RideRecords.Record(this, course, timeMs, splitsMs);

    // ---- The store ----

    /// <summary>Whether a key is saved (for the record readers).</summary>
    internal Func<string, bool> HasKey { get; }

    /// <summary>A key's value, 0 when never saved (for the record readers).</summary>
    internal Func<string, int> GetInt { get; }

    internal bool HasValue(string key) => _store != null ? _store.HasKey(key) : Preferences.HasKey(key);

    internal int Value(string key) => _store != null ? _store.GetInt(key) : Preferences.GetInt(key);

    internal bool Save(string key, int value) => SaveAll(Entry(key, value));

    /// <summary>Every entry in one write; on a refusal (logged) no key changes, in memory or on disk.</summary>
    internal bool SaveAll(params KeyValuePair<string, int>[] entries)
    {
        if (_store == null)
        {
            return entries.Length == 1 ? Preferences.SetInt(entries[0].Key, entries[0].Value) : Preferences.SetInts(entries);
        }
        try
        {
            _store.SetInts(entries);
            return true;
        }
        catch (IOException e)
        {
            string what = string.Join(", ", entries.Select(static e => e.Key + "=" + e.Value));
            Log.Error($"could not save {what} to {_store.FilePath}: {e.InnerException?.Message ?? e.Message}");
            return false;
        }
    }

    private static KeyValuePair<string, int> Entry(string key, int value) => new(key, value);

    public override string ToString() => _store != null ? $"progress in {Path.GetFileName(_store.FilePath)}" : "progress in the preferences";
}
