/*
 * Pins down how SaveKeys reads and writes the player's saved values: key names, purchases,
 * currency changes, single-key setters and writes that fail. xUnit builds the class anew for each
 * case, so each gets its own FreshPreferences and LogCapture. Tests seed a balance through the
 * static Preferences, act through SaveKeys, then check the live value, and several check again
 * through Reopen to see what was actually stored. Warnings and errors are read back from the
 * captured log.
 */
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Storage;
using Longshot.Game.Progression;

namespace Longshot.Game.Tests;

public sealed class GameConstantsTests : IDisposable
{
    private readonly FreshPreferences _prefs = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// Runs after each case, releasing the two helpers in the reverse of the order they were
    /// created.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _prefs.Dispose();
    }

    [Fact]
    public void Key_names_and_switches_are_the_saved_games_own()
    {
        // The literals are spelled out because saved values are found by these strings: a renamed
        // constant would compile but no longer find existing progress. The arrays are compared
        // position by position, so both must keep the same order.
        Assert.Equal(
            new[] { "currentLevel", "Level", "gunNumber1", "gunNumber2", "gunNumber3", "Privacy", "rate", "coinsCounter" },
            new[]
            {
                SaveKeys.CurrentLevel, SaveKeys.Level, SaveKeys.Gun1, SaveKeys.Gun2,
                SaveKeys.Gun3, SaveKeys.PrivacyString, SaveKeys.RateText, SaveKeys.CoinsPrefix,
            });
        Assert.True(SaveKeys.PlayBgSound);
        Assert.True(SaveKeys.ShowAds);
    }

    [Fact]
    public void A_fresh_installation_reads_zero_everywhere()
    {
        // The last five keys are plain literals, checked directly by the name under which they are
        // stored.
        string[] keys =
        {
            SaveKeys.CurrentLevel, SaveKeys.Level, SaveKeys.Gun1, SaveKeys.Gun2, SaveKeys.Gun3,
            SaveKeys.PrivacyString, SaveKeys.RateText, SaveKeys.CoinsPrefix,
            "SwipeUp", "hover2", "hover3", "ConsentSet", "levelConditions",
        };
        foreach (string key in keys)
        {
            Assert.Equal(0, Preferences.GetInt(key));
        }
        Assert.Equal(0, SaveKeys.GetMoney());
        Assert.False(SaveKeys.PrivacyCheck());
    }

    /// <summary>
    /// The boundary rows matter most. A price equal to the balance is accepted and leaves 0, while
    /// one coin more is refused. Negative prices are refused because subtracting them would add
    /// money: 100 - (-50) would give 150, and 100 - int.MinValue would overflow.
    /// </summary>
    public static TheoryData<int, int, bool, int> Purchases => new()
    {
        // balance, price, bought, balance afterwards
        { 100, 100, true, 0 },
        { 100, 101, false, 100 },
        { 500, 40, true, 460 },
        { 0, 1, false, 0 },
        { 100, 0, true, 100 },
        { 100, -50, false, 100 },
        { 100, int.MinValue, false, 100 },
        { int.MaxValue, int.MaxValue, true, 0 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void BuyProcess_pays_only_a_price_the_balance_covers(int balance, int price, bool bought, int after)
    {
        Preferences.SetInt(SaveKeys.CoinsPrefix, balance);

        Assert.Equal(bought, SaveKeys.BuyProcess(price));

        Assert.Equal(after, SaveKeys.GetMoney());
        // The reopened store must agree with the live value, for refused purchases as well as for
        // completed ones.
        Assert.Equal(after, _prefs.Reopen().GetInt(SaveKeys.CoinsPrefix));
    }

    [Fact]
    public void A_negative_price_is_refused_with_a_warning()
    {
        Preferences.SetInt(SaveKeys.CoinsPrefix, 100);

        Assert.False(SaveKeys.BuyProcess(-500));

        Assert.Contains(_log.AtLeast(LogLevel.Warning), l => l.Contains("buyProcess(-500)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_balance_spent_to_zero_stays_on_record_while_a_free_purchase_writes_nothing()
    {
        // With no balance recorded, 0 still covers a price of 0, so the purchase succeeds without
        // creating the key.
        Assert.True(SaveKeys.BuyProcess(0));
        Assert.False(Preferences.HasKey(SaveKeys.CoinsPrefix));

        SaveKeys.UpdateCurrency(100);
        Assert.True(SaveKeys.BuyProcess(100));

        // The key must remain with the value 0. Reading 0 alone would not prove that, since a
        // missing key also reads as 0.
        PreferenceStore later = _prefs.Reopen();
        Assert.True(later.HasKey(SaveKeys.CoinsPrefix));
        Assert.Equal(0, later.GetInt(SaveKeys.CoinsPrefix));
    }

    /// <summary>
    /// The last three rows would wrap around in plain int arithmetic. For example, int.MaxValue -
    /// 10 + 59 passes the limit by 49, so the balance stops at int.MaxValue and a warning is
    /// logged.
    /// </summary>
    public static TheoryData<int, int, int, bool> CurrencyChanges => new()
    {
        // balance, amount, balance afterwards, warned
        { 0, 45, 45, false },
        { 100, -30, 70, false },
        { int.MaxValue - 10, 59, int.MaxValue, true },
        { int.MaxValue, int.MaxValue, int.MaxValue, true },
        { int.MinValue + 5, -10, int.MinValue, true },
    };

    [Theory]
    [MemberData(nameof(CurrencyChanges))]
    public void UpdateCurrency_adds_and_holds_at_the_integer_limits(int balance, int amount, int after, bool warned)
    {
        Preferences.SetInt(SaveKeys.CoinsPrefix, balance);

        SaveKeys.UpdateCurrency(amount);

        Assert.Equal(after, SaveKeys.GetMoney());
        Assert.Equal(after, _prefs.Reopen().GetInt(SaveKeys.CoinsPrefix));
        Assert.Equal(warned, _log.AtLeast(LogLevel.Warning).Any());
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(-2, false)]
    public void PrivacyCheck_is_true_only_for_2(int? stored, bool accepted)
    {
        // The null row writes nothing, so it tests the answer for a key that was never set.
        if (stored is int value)
        {
            SaveKeys.SetPrivacy(value);
        }

        Assert.Equal(accepted, SaveKeys.PrivacyCheck());
    }

    [Theory]
    [InlineData(nameof(SaveKeys.UnlockGun1), "gunNumber1")]
    [InlineData(nameof(SaveKeys.UnlockGun2), "gunNumber2")]
    [InlineData(nameof(SaveKeys.UnlockGun3), "gunNumber3")]
    [InlineData(nameof(SaveKeys.SetPrivacy), "Privacy")]
    [InlineData(nameof(SaveKeys.SetRateUs), "rate")]
    public void Each_setter_writes_its_own_key_and_no_other(string operation, string key)
    {
        // Attribute arguments cannot be delegates, so each row passes a method name that is mapped
        // here. The default arm stands for SetRateUs, so a row for a further setter needs its own
        // arm.
        Action<int> write = operation switch
        {
            nameof(SaveKeys.UnlockGun1) => SaveKeys.UnlockGun1,
            nameof(SaveKeys.UnlockGun2) => SaveKeys.UnlockGun2,
            nameof(SaveKeys.UnlockGun3) => SaveKeys.UnlockGun3,
            nameof(SaveKeys.SetPrivacy) => SaveKeys.SetPrivacy,
            _ => SaveKeys.SetRateUs,
        };

        // Writing 2 and then 1 shows that the later value replaces the earlier one, even when it
        // is lower. The snapshot must then hold exactly one entry, which rules out a write to a
        // second key.
        write(2);
        write(1);

        KeyValuePair<string, int> entry = Assert.Single(_prefs.Reopen().Snapshot());
        Assert.Equal(new KeyValuePair<string, int>(key, 1), entry);
    }

    [Fact]
    public void A_save_that_cannot_reach_the_disk_is_logged_and_changes_nothing()
    {
        // A subfolder is used so that it can be deleted without removing the folder that belongs
        // to the fixture.
        string folder = Path.Combine(_prefs.Folder, "saves");
        Directory.CreateDirectory(folder);
        _prefs.Use(Path.Combine(folder, "sniper.prefs"));
        // This must be saved while the folder still exists, because 100 is the balance the failed
        // operations have to preserve.
        Preferences.SetInt(SaveKeys.CoinsPrefix, 100);
        // The save folder disappears and a plain file takes its name: every later write fails.
        Directory.Delete(folder, recursive: true);
        File.WriteAllText(folder, "not a folder");

        Assert.False(SaveKeys.BuyProcess(40));
        SaveKeys.UpdateCurrency(59);
        SaveKeys.UnlockGun1(2);
        SaveKeys.SetPrivacy(2);

        // Had the failed calls changed memory, the balance would differ: 60 after the purchase
        // alone, 159 after the currency change alone, or 119 after both.
        Assert.Equal(100, SaveKeys.GetMoney());
        Assert.Equal(0, Preferences.GetInt(SaveKeys.Gun1));
        Assert.False(SaveKeys.PrivacyCheck());
        // One error for each of the four failed operations above.
        Assert.Equal(4, _log.AtLeast(LogLevel.Error).Count());
    }
}
