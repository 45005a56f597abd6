/*
 * Checks what follows a decided mission: stars, coins, unlocked levels, popups, the freezing of
 * time, and the buttons that leave or resume the game. Most tests use Instant, a layout without
 * targets that wins on its first frame, and WinAndShow, which runs on until the outcome is on
 * screen; the others pause or lose by calling the controller directly. Results are read from the
 * preferences, the popups and the clock's time scale. Sound stops at once and time freezes later,
 * so many asserts come in pairs on either side of a delay.
 */
using Longshot.Engine.Controls;
using Longshot.Engine.Platform;
using Longshot.Game.LevelSelection;
using Longshot.Game.Mission;
using Longshot.Game.Progression;
using Longshot.Shooter;

namespace Longshot.Game.Tests.Mission;

/// <summary>
/// Popup indices used here: 0 is the normal win, 2 the failure, 3 the pause, 4 the win of each
/// tenth level, 5 the rating prompt, and 6 and 7 the loading popups offline and online.
/// </summary>
public sealed class MissionOutcomeTests
{
    /// <summary>Forty levels with no targets: the mission is won on the first frame and shown 3 s later.</summary>
    private static MissionLayout Instant(int levels = 40) => new()
    {
        Bullets = Enumerable.Repeat(25, levels).ToArray(),
        Targets = Enumerable.Repeat(0, levels).ToArray(),
    };

    /// <summary>
    /// Needs a level without targets, or the first assert fails. The wait of 3.02 s ends just past
    /// the 3 s delay, so the popup is up while time still runs.
    /// </summary>
    private static void WinAndShow(MissionWorld w)
    {
        w.Tick();
        Assert.True(w.Controller.IsWon);
        w.Wait(3.02f);
    }

    // budget, targets, bullets left -> stars
    [Theory]
    [InlineData(25, 5, 20, 3)]
    [InlineData(25, 5, 10, 3)]
    [InlineData(25, 5, 9, 2)]
    [InlineData(25, 5, 5, 2)]
    [InlineData(25, 5, 4, 1)]
    [InlineData(25, 5, 0, 1)]
    [InlineData(6, 6, 0, 3)]
    [InlineData(4, 6, 0, 3)]
    public void Stars_come_from_the_bullets_left_over_beyond_one_per_target(int budget, int targets, int left, int stars)
    {
        // The spare bullets are budget less targets, 25 - 5 = 20. Half of them left (10) earns
        // three stars, a quarter (5) two, and fewer one. The last two rows have no spare bullets
        // at all and still earn three.
        Assert.Equal(stars, LevelStars.Earned(budget, targets, left));
    }

    [Fact]
    public void A_win_keeps_the_best_stars_of_the_level_and_notes_the_level_it_opened()
    {
        using var w = new MissionWorld(Instant(3), currentLevel: 2, unlocked: 2);
        // A lower result is stored first, so the 3 read afterwards shows that a better win
        // replaces it.
        Preferences.SetInt("stars2", 1);
        Assert.Equal(0, LevelChooser.PendingOpened);
        WinAndShow(w);

        // Nothing fired: every bullet is left.
        Assert.Equal(3, w.Controller.LastStars);
        Assert.Equal(3, Preferences.GetInt("stars2"));
        // Winning level 2, the highest unlocked, opened level 3, and that number is kept for level
        // selection.
        Assert.Equal(3, LevelChooser.PendingOpened);
        Assert.Equal(0, Preferences.GetInt("stars1"));

        // A worse result later keeps the best.
        Assert.Equal(3, LevelStars.Record(2, 1));
        Assert.Equal(3, Preferences.GetInt("stars2"));
    }

    [Fact]
    public void A_win_shows_the_popup_pays_silences_and_freezes_1_s_later()
    {
        using var w = new MissionWorld(Instant(3), coins: 100);
        WinAndShow(w);

        Assert.True(w.PopupShown(0));
        Assert.False(w.PopupShown(4));
        Assert.True(w.ControlsHidden);
        Assert.True(w.Runtime.Audio.Paused);
        Assert.Null(w.ActiveScope.DefaultCrosshair);
        Assert.Null(w.ActiveScope.SniperCrosshair);
        // The amount is random, so it is read back from the controller and used for the exact
        // checks on the coins and the reward texts.
        int reward = w.Controller.LastReward;
        Assert.InRange(reward, 40, 59);
        Assert.Equal(100 + reward, Preferences.GetInt("coinsCounter"));
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);

        w.Wait(0.9f);
        // Time still runs 0.9 s after the popup and has stopped at 1.05 s, on either side of the 1
        // s delay.
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);
        w.Wait(0.15f);
        Assert.Equal(0f, w.Runtime.Clock.TimeScale);
        Assert.All(w.Rewards, r => Assert.Equal(reward.ToString(), r.Text));
        Assert.Equal(2, Preferences.GetInt("Level"));
        // The next level is unlocked, but the level to play stays at 1 until the player moves on.
        Assert.Equal(1, Preferences.GetInt("currentLevel"));
    }

    [Fact]
    public void The_coin_reward_lies_between_40_and_59()
    {
        using var w = new MissionWorld(coins: 0);
        w.Tick();
        var seen = new HashSet<int>();
        int sum = 0;
        // With 400 draws over 20 values, a missing value is very unlikely, so the test can ask for
        // the whole range.
        for (int i = 0; i < 400; i++)
        {
            w.Controller.PayReward();
            seen.Add(w.Controller.LastReward);
            sum += w.Controller.LastReward;
        }
        // The sorted distinct rewards must be exactly 40 to 59, which proves that both ends are
        // reached and nothing lies outside.
        Assert.Equal(Enumerable.Range(40, 20), seen.OrderBy(v => v));
        // Payments add up: starting from 0 coins, the saved total equals the sum of the rewards.
        Assert.Equal(sum, Preferences.GetInt("coinsCounter"));
    }

    /// <summary>
    /// Only a win where current equals unlocked opens a level; replaying 3 with 4 open changes
    /// nothing. Levels 10 and 20 also move the current level on, to 11 and 21, while 40 is the last
    /// and stays. SwipeUp changes in one row, from 1 to 2 on the first win of level 3.
    /// </summary>
    [Theory]
    // current, unlocked, SwipeUp before -> current, unlocked, SwipeUp after
    [InlineData(1, 1, 1, 1, 2, 1)]
    [InlineData(3, 3, 1, 3, 4, 2)]
    [InlineData(3, 4, 1, 3, 4, 1)]
    [InlineData(2, 7, 0, 2, 7, 0)]
    [InlineData(10, 10, 1, 11, 11, 1)]
    [InlineData(20, 20, 2, 21, 21, 2)]
    [InlineData(39, 39, 2, 39, 40, 2)]
    [InlineData(40, 40, 2, 40, 40, 2)]
    public void Progress_moves_on_only_when_the_highest_unlocked_level_is_won(int current, int unlocked, int swipe, int currentAfter, int unlockedAfter, int swipeAfter)
    {
        using var w = new MissionWorld(Instant(), currentLevel: current, unlocked: unlocked, coins: 0);
        Preferences.SetInt("SwipeUp", swipe);
        WinAndShow(w);

        Assert.Equal(currentAfter, Preferences.GetInt("currentLevel"));
        Assert.Equal(unlockedAfter, Preferences.GetInt("Level"));
        Assert.Equal(swipeAfter, Preferences.GetInt("SwipeUp"));
        Assert.InRange(Preferences.GetInt("coinsCounter"), 40, 59);
        // Levels 10, 20 and 40 divide by ten and show popup 4 in place of popup 0.
        Assert.True(w.PopupShown(current % 10 == 0 ? 4 : 0));
        Assert.False(w.PopupShown(current % 10 == 0 ? 0 : 4));
    }

    [Fact]
    public void Winning_level_10_moves_to_11_and_the_next_level_button_plays_11_once()
    {
        using var w = new MissionWorld(Instant(), currentLevel: 10, unlocked: 10);
        WinAndShow(w);
        w.Wait(1.1f);
        Assert.Equal(0f, w.Runtime.Clock.TimeScale);
        Assert.Equal(11, Preferences.GetInt("currentLevel"));

        w.Controller.NextLevel();
        // The second press must have no effect: the current level stays at 11 instead of going on
        // to 12.
        w.Controller.NextLevel();
        Assert.Equal(11, Preferences.GetInt("currentLevel"));
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);
        // NextLevel restores the time scale at once, but the scene changes only when the next
        // frame runs.
        w.Tick();
        Assert.Equal(1, w.Runtime.SceneManager.ActiveIndex);
        Assert.Equal(11, Preferences.GetInt("Level"));
    }

    [Fact]
    public void The_rate_us_prompt_comes_at_the_third_win_and_not_now_starts_the_count_again()
    {
        using var w = new MissionWorld(Instant(3));
        var shown = new List<bool>();
        for (int win = 1; win <= 6; win++)
        {
            WinAndShow(w);
            shown.Add(w.PopupShown(5));
            if (win == 3)
            {
                // The counter stands at 2 when the prompt appears and NotRate sets it to 0, so the
                // prompt returns three wins later, at the sixth.
                Assert.Equal(2, GameManager.Instance.CountRates);
                w.Controller.NotRate();
                Assert.False(w.PopupShown(5));
                Assert.Equal(0, GameManager.Instance.CountRates);
                Assert.Equal(1, Preferences.GetInt("rate"));
            }
            w.Controller.Restart();
            Assert.Equal(1f, w.Runtime.Clock.TimeScale);
            // The reload asked for by Restart happens in this frame; the next win is then played
            // in the fresh mission.
            w.Tick();
            Assert.Equal(MissionWorld.MissionIndex, w.Runtime.SceneManager.ActiveIndex);
        }
        Assert.Equal(new[] { false, false, true, false, false, true }, shown);
    }

    [Fact]
    public void Rating_opens_the_store_page_and_retires_the_prompt()
    {
        var opened = new List<string>();
        MissionLayout layout = Instant(3);
        layout.WithAds = true;
        using var w = new MissionWorld(layout);
        // Records the address and reports success, so no browser is opened by the test.
        Network.OpenUrlOverride = address =>
        {
            opened.Add(address);
            return true;
        };
        // Two wins already counted make the next one the win that prompts.
        GameManager.Instance.CountRates = 2;
        WinAndShow(w);
        Assert.True(w.PopupShown(5));

        w.Controller.RateUs();

        Assert.False(w.PopupShown(5));
        // The first frame of a mission sets this key to 1; the value 2 is what holds the prompt
        // back from now on.
        Assert.Equal(2, Preferences.GetInt("rate"));
        Assert.Equal(0, GameManager.Instance.CountRates);
        Assert.Single(opened);
        Assert.Contains("com.longshot.sniper", opened[0]);

        w.Controller.Restart();
        w.Tick();
        // The same count that brought up the prompt before, so its absence below is due to the
        // rating alone.
        GameManager.Instance.CountRates = 2;
        WinAndShow(w);
        Assert.False(w.PopupShown(5));
    }

    [Fact]
    public void Pause_silences_at_once_freezes_half_a_second_later_and_resume_lets_the_game_run()
    {
        using var w = new MissionWorld();
        w.Tick();
        w.Controller.PauseGame();

        Assert.True(w.Controller.IsPaused);
        Assert.True(w.PopupShown(3));
        Assert.True(w.ControlsHidden);
        Assert.True(w.Runtime.Audio.Paused);
        Assert.True(w.Rig.Events.Pause);
        Assert.Null(w.ActiveScope.DefaultCrosshair);
        int shots = w.Rig.Weapons.ShotsFired;
        // The clock is still running here, so the missing shot shows that the pause itself blocks
        // the trigger and not the frozen time.
        VirtualInput.SetButtonDown(ShooterInput.AttackButton);
        w.Tick();
        VirtualInput.SetButtonUp(ShooterInput.AttackButton);
        Assert.Equal(shots, w.Rig.Weapons.ShotsFired);
        // Together with the frame above this stays just under 0.5 s; the next wait goes past it.
        w.Wait(0.42f);
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);
        w.Wait(0.1f);
        Assert.Equal(0f, w.Runtime.Clock.TimeScale);

        w.Controller.ResumeGame();
        Assert.False(w.Controller.IsPaused);
        Assert.False(w.PopupShown(3));
        Assert.True(w.ControlsShown);
        Assert.False(w.Runtime.Audio.Paused);
        Assert.False(w.Rig.Events.Pause);
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);
        // The scope gets back the same texture it had before the pause cleared it.
        Assert.Same(w.DefTex, w.ActiveScope.DefaultCrosshair);
    }

    [Fact]
    public void A_resume_within_half_a_second_is_not_followed_by_the_freeze_of_the_pause()
    {
        using var w = new MissionWorld();
        w.Tick();
        w.Controller.PauseGame();
        w.Wait(0.2f);
        // Comes 0.3 s before the freeze is due; the long wait after it would reveal a freeze that
        // was left pending.
        w.Controller.ResumeGame();
        w.Wait(1f);
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);

        // A cancelled freeze must not disable later ones: a second pause still stops time.
        w.Controller.PauseGame();
        w.Wait(0.6f);
        Assert.Equal(0f, w.Runtime.Clock.TimeScale);
    }

    [Fact]
    public void Outcomes_refuse_to_run_in_the_wrong_state()
    {
        using var w = new MissionWorld();
        w.Tick();

        // The mission is still being played and is neither won nor paused, so both calls have to
        // be ignored.
        w.Controller.ShowWinOutcome();
        w.Controller.ResumeGame();
        Assert.False(w.PopupShown(0));
        Assert.False(w.PopupShown(3));

        // Nothing is decided while paused: the pause stays, no failure shows, and resuming plays on.
        w.Controller.PauseGame();
        // Lose reports through its result whether the failure was accepted; during a pause it
        // returns false and the state stays paused.
        Assert.False(w.Controller.Lose());
        w.Controller.ShowFailOutcome();
        Assert.False(w.PopupShown(2));
        Assert.True(w.Controller.IsPaused);
        Assert.True(w.PopupShown(3));
        w.Controller.ResumeGame();
        Assert.Equal(MissionState.Playing, w.Controller.State);

        // Using declarations are disposed in reverse order, so this second world is gone before
        // the first one cleans up.
        using var won = new MissionWorld(Instant(3));
        WinAndShow(won);
        won.Controller.PauseGame();
        won.Controller.Lose();
        won.Controller.ShowFailOutcome();
        Assert.False(won.Controller.IsPaused);
        Assert.False(won.PopupShown(3));
        Assert.False(won.PopupShown(2));
    }

    [Fact]
    public void A_failure_pays_nothing_and_changes_no_saved_key()
    {
        using var w = new MissionWorld(currentLevel: 2, unlocked: 2, coins: 70);
        w.Tick();
        // Taken after the first frame, because that frame writes a preference of its own and would
        // spoil the comparison.
        IReadOnlyList<KeyValuePair<string, int>> before = Preferences.Snapshot();
        // These three calls go straight to the failure popup, without the delay that normally lies
        // between deciding and showing.
        w.Controller.Lose();
        w.Controller.HideControls();
        w.Controller.ShowFailOutcome();
        w.Wait(1f);

        Assert.True(w.PopupShown(2));
        Assert.Equal(before, Preferences.Snapshot());
        Assert.Equal(0f, w.Runtime.Clock.TimeScale);
    }

    [Theory]
    [InlineData(false, 6)]
    [InlineData(true, 7)]
    public void The_menu_button_shows_a_loading_popup_and_loads_scene_0_after_4_s_of_real_time(bool online, int popup)
    {
        using var w = new MissionWorld(Instant(3));
        Network.ReachabilityOverride = () => online;
        WinAndShow(w);
        w.Wait(1.1f);
        // Game time stands still before the button is pressed, so the 4 s that follow have to be
        // measured in real time or the scene would never load.
        Assert.Equal(0f, w.Runtime.Clock.TimeScale);

        w.Controller.MenuButton();
        Assert.True(w.PopupShown(popup));
        // 13 - popup names the other loading popup: 7 for 6 and 6 for 7.
        Assert.False(w.PopupShown(13 - popup));
        w.Wait(3.9f);
        Assert.Equal(MissionWorld.MissionIndex, w.Runtime.SceneManager.ActiveIndex);
        w.Wait(0.2f);
        Assert.Equal(0, w.Runtime.SceneManager.ActiveIndex);
    }

    [Fact]
    public void Pausing_while_zoomed_ends_the_zoom_and_draws_no_crosshair_until_the_resume()
    {
        using var w = new MissionWorld();
        w.Tick();
        // TouchZoom switches the zoom over, so the saved zoom state matters as much as the active
        // zoom.
        w.Rig.Input.TouchZoom();
        w.Tick(2);
        Assert.True(w.Rig.Events.Zoom.Active);
        Assert.NotNull(w.Rig.Crosshair.LastDrawn);

        w.Controller.PauseGame();
        w.Tick(2);
        Assert.False(w.Rig.Events.Zoom.Active);
        // The input's own state has to be cleared together with the event; if it stayed set, the
        // tap after the resume would turn the zoom off instead of on.
        Assert.False(w.Rig.Input.ZoomState);
        Assert.Null(w.Rig.Crosshair.LastDrawn);

        w.Controller.ResumeGame();
        w.Tick(2);
        Assert.Same(w.DefTex, w.Rig.Events.Crosshair);
        Assert.NotNull(w.Rig.Crosshair.LastDrawn);
        w.Rig.Input.TouchZoom();
        Assert.True(w.Rig.Events.Zoom.Active);
    }
}
