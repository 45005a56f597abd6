/*
 * Checks how the mission controller sets a level up and how it decides between winning and losing.
 * Tests build a MissionWorld with a chosen layout and saved values, advance it with Tick or Wait,
 * cause events such as kills, a dry gun or a bomb, and read the controller, the HUD texts, the
 * popups and the saved keys. An outcome is decided first and shown after a delay, so the timed
 * tests look just before and just after the moment. The bare-controller test builds its own
 * runtime and cleans up by itself.
 */
using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Scenes;
using Longshot.Game.Mission;
using Longshot.Shooter;

namespace Longshot.Game.Tests.Mission;

/// <summary>
/// Popups are addressed by index: in these tests 0 is the win and 2 the failure.
/// </summary>
public sealed class MissionControllerTests
{
    /// <summary>
    /// Budget less reserve is the loaded clip: 25 - 6 = 19 for gun 1, 6 for guns 2 and 4, and 20
    /// for gun 3. The last row sets the budget equal to gun 3's clip, which leaves a reserve of
    /// exactly 0.
    /// </summary>
    [Theory]
    [InlineData(1, 25, 6)]
    [InlineData(2, 25, 19)]
    [InlineData(3, 25, 5)]
    [InlineData(4, 25, 19)]
    [InlineData(3, 20, 0)]
    public void The_budget_less_the_loaded_clip_is_given_as_reserve_so_the_HUD_shows_the_budget(int gun, int budget, int reserve)
    {
        using var w = new MissionWorld(new MissionLayout { Bullets = new[] { budget, 25, 25 } }, gun: gun);
        w.Tick();

        Assert.Equal(gun, w.Rig.Weapons.CurrentSlot);
        Assert.Equal(reserve, w.Rig.Inventory.Count(w.Rig.Ammo));
        // The count covers clip and reserve together, so loading a clip at the start does not
        // lower it.
        Assert.Equal(budget, w.Controller.BulletsLeft);
        Assert.Equal(budget.ToString(), w.Bullets.Text);
        Assert.Empty(w.Problems);
    }

    /// <summary>
    /// Gun 1 holds 19 rounds, so a budget of 4 cannot be met by shrinking the reserve alone: the
    /// clip itself drops to 4, the reserve stays 0, and the mismatch is logged.
    /// </summary>
    [Fact]
    public void A_budget_below_the_clip_empties_the_clip_down_to_it()
    {
        using var w = new MissionWorld(new MissionLayout { Bullets = new[] { 4, 25, 25 } }, gun: 1);
        w.Tick();

        Assert.Equal("4", w.Bullets.Text);
        Assert.Equal(0, w.Rig.Inventory.Count(w.Rig.Ammo));
        Assert.Contains(w.Problems, p => p.Contains("4 bullets"));
    }

    [Fact]
    public void Set_up_activates_the_level_and_area_and_puts_the_rig_on_the_marker()
    {
        using var w = new MissionWorld(currentLevel: 2, unlocked: 2, area: 5, coins: 345);
        w.Tick();

        // Saved numbers count from 1 and the arrays from 0: level 2 is the second entry and area 5
        // the fifth, with the rest switched off.
        Assert.Equal(new[] { false, true, false }, w.Levels.Select(l => l.ActiveSelf));
        Assert.Equal(new[] { false, false, false, false, true, false }, w.Areas.Select(a => a.ActiveSelf));
        Assert.True(w.Terrain.ActiveSelf);
        Assert.Same(w.Levels[1].Transform.Find("PlayerPos")!.GameObject, w.Controller.PlayerPos);
        Assert.True(Vector3.Distance(new Vector3(5f, 0f, 0f), w.Rig.Root.Transform.Position) < 1e-4f);
        // The rig takes over the marker's facing as well as its place; the yaw limits are later
        // measured from it.
        Assert.Equal(30f, w.Rig.View.Yaw, 3);
        Assert.True(w.Rig.Root.ActiveSelf);
        Assert.True(GameManager.Instance.MobileControls);
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);
        Assert.Same(w.Controller, MissionController.Instance);
        Assert.IsType<ShooterAdditions>(ShooterSettings.Current);
        Assert.Equal("345", w.Coins.Text);
    }

    [Fact]
    public void The_first_frame_dismisses_the_story_shows_the_controls_and_prepares_the_music()
    {
        using var w = new MissionWorld();
        // Leftover values are planted before the first frame, so the zeros checked below must come
        // from the controller and not from a clean start.
        GameManager.Instance.GameChances = 2;
        GameManager.Instance.CheckpointCounter = 3;
        GameManager.Instance.ShowTag = true;
        w.Runtime.Audio.Paused = true;
        w.Tick();

        Assert.False(w.Story.ActiveSelf);
        Assert.True(w.Controller.IsBriefingOver);
        Assert.True(w.ControlsShown);
        Assert.Equal(1, Preferences.GetInt("rate"));
        Assert.Equal(0.6f, w.Music.Volume, 4);
        Assert.Same(w.MusicClip, w.Music.Clip);
        // The clip and volume are set, but playback is not started by this frame.
        Assert.False(w.Music.IsPlaying);
        Assert.Equal(0, w.Kills);
        Assert.Equal(0, GameManager.Instance.GameChances);
        Assert.Equal(0, GameManager.Instance.CheckpointCounter);
        Assert.False(GameManager.Instance.ShowTag);
        Assert.False(w.Runtime.Audio.Paused);
        Assert.Equal("2", w.Remaining.Text);
        Assert.Empty(w.Problems);
    }

    /// <summary>
    /// The test tables hold 3 levels, 4 guns and 6 areas. Numbers below 1 become 1 and numbers
    /// above the end become the last entry, as in the third row: -4, 9 and 99 turn into 1, 4 and 6.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1, 1, 1, 1)]
    [InlineData(7, 0, 0, 3, 1, 1)]
    [InlineData(-4, 9, 99, 1, 4, 6)]
    [InlineData(3, 5, 7, 3, 4, 6)]
    public void Saved_level_gun_and_area_outside_the_tables_are_clamped_and_logged(int level, int gun, int area, int playedLevel, int playedGun, int shownArea)
    {
        using var w = new MissionWorld(currentLevel: level, gun: gun, area: area);
        w.Tick();

        Assert.Equal(playedLevel, w.Controller.PlayedLevel);
        Assert.True(w.Levels[playedLevel - 1].ActiveSelf);
        // The mission plays the level it can; what the save says is level selection's, left as it was.
        Assert.Equal(level, Preferences.GetInt("currentLevel"));
        // Unlike the saved level, the clamped gun and area are written back to GameManager.
        Assert.Equal(playedGun, GameManager.Instance.GunNumber);
        Assert.Equal(playedGun, w.Rig.Weapons.CurrentSlot);
        Assert.True(w.Areas[shownArea - 1].ActiveSelf);
        Assert.Equal(shownArea, GameManager.Instance.AreaNumber);
        // One warning per clamped value: the first row expects 1, the second and third 3, and the
        // last 2, because its level 3 is valid.
        int expectedWarnings = (level != playedLevel ? 1 : 0) + (gun != playedGun ? 1 : 0) + (area != shownArea ? 1 : 0);
        Assert.Equal(expectedWarnings, w.Problems.Count());
    }

    [Fact]
    public void A_controller_with_nothing_set_logs_and_keeps_running()
    {
        using var log = new LogCapture();
        // Disposed when the method ends, after the finally block, so the static resets there still
        // run against the in-memory preferences.
        using var prefs = new MemoryPreferences();
        GameManager gm = GameManager.Instance;
        (bool mobile, int kills) = (gm.MobileControls, gm.KillCount);
        MissionController.Instance = null;
        var runtime = new Runtime();
        runtime.SceneManager.SetBuildList(new[] { SceneDefinition.Simple("bare", () => new GameObject("c").AddComponent<MissionController>()) });
        runtime.SceneManager.LoadSceneNow(0);
        try
        {
            // Runs long enough for a loss to be reached; an exception in one of these frames fails
            // the test.
            for (int i = 0; i < 300; i++)
            {
                runtime.Tick(MissionWorld.Step);
            }
            MissionController c = MissionController.Instance!;
            Assert.False(c.IsWon);
            Assert.True(c.IsLost);
            // Called after the mission is lost and with no popups or player set: neither call may
            // throw.
            c.PauseGame();
            c.MenuButton();
            Assert.Contains(log.AtLeast(LogLevel.Error), l => l.Contains("gamePlayer"));
            Assert.Contains(log.AtLeast(LogLevel.Error), l => l.Contains("no usable level"));
        }
        finally
        {
            MissionController.Instance = null;
            ShooterSettings.Reset();
            gm.MobileControls = mobile;
        }
    }

    /// <summary>
    /// The level has two targets. One kill leaves "1" on the HUD, and the second is noticed by the
    /// controller's next frame.
    /// </summary>
    [Fact]
    public void The_win_is_decided_on_the_frame_the_count_equals_the_target_and_shown_3_s_later()
    {
        using var w = new MissionWorld();
        w.Tick();
        w.Kill(0);
        w.Tick();
        Assert.False(w.Controller.IsWon);
        Assert.Equal("1", w.Remaining.Text);

        w.Kill(1);
        w.Tick();
        Assert.True(w.Controller.IsWon);
        Assert.True(w.ControlsHidden);
        Assert.Equal("0", w.Remaining.Text);
        Assert.Equal(1, w.Count("gameWin"));

        // The popup is still hidden at 2.9 s and up at 3.1 s, which brackets the 3 s delay.
        w.Wait(2.9f);
        Assert.False(w.PopupShown(0));
        w.Wait(0.2f);
        Assert.True(w.PopupShown(0));
    }

    /// <summary>
    /// Zero kills already equal a target count of zero, so the very first comparison wins. The
    /// outcome tests build on this to win without shooting.
    /// </summary>
    [Fact]
    public void A_level_with_no_targets_is_won_on_the_first_frame()
    {
        using var w = new MissionWorld(new MissionLayout { Targets = new[] { 0, 2, 2 } });
        w.Tick();
        Assert.True(w.Controller.IsWon);
        w.Wait(3.02f);
        Assert.True(w.PopupShown(0));
    }

    /// <summary>
    /// The win needs the count to equal the target, not to reach or pass it. Both kills fall
    /// between two frames, so the controller sees 2 against a target of 1, and the HUD shows 1 - 2
    /// = -1.
    /// </summary>
    [Fact]
    public void Two_targets_falling_together_past_the_target_count_win_nothing()
    {
        using var w = new MissionWorld(new MissionLayout { Targets = new[] { 1, 2, 2 } });
        w.Tick();
        w.Kill(0);
        w.Kill(1);
        w.Wait(5f);

        Assert.Equal(2, w.Kills);
        Assert.False(w.Controller.IsWon);
        Assert.Equal("-1", w.Remaining.Text);
    }

    [Fact]
    public void Running_dry_fails_only_once_the_test_is_armed_after_4_s()
    {
        using var w = new MissionWorld();
        w.Tick();
        // The gun is empty from the start, yet at 3.9 s nothing has failed because the check is
        // not armed.
        w.RunDry();
        w.Wait(3.9f);
        Assert.False(w.Controller.IsLost);
        Assert.False(w.Controller.IsOutOfBulletsArmed);

        // Both loops share this counter, so arming and losing together must happen within about 20
        // frames; otherwise the asserts fail instead of the test hanging.
        int frames = 0;
        while (!w.Controller.IsOutOfBulletsArmed && frames++ < 20)
        {
            w.Tick();
        }
        Assert.True(w.Controller.IsOutOfBulletsArmed);
        int armedAt = w.Controller.FrameCounter;
        while (!w.Controller.IsLost && frames++ < 20)
        {
            w.Tick();
        }
        Assert.True(w.Controller.IsLost);
        // The dry check runs on frames whose counter divides by 3, so the loss comes 1 to 3 frames
        // after arming. Armed at 250, for example, it would come at 252.
        Assert.Equal(0, w.Controller.FrameCounter % 3);
        Assert.InRange(w.Controller.FrameCounter - armedAt, 1, 3);
        Assert.True(w.ControlsHidden);
        Assert.Equal(1, w.Count("gamefail"));

        w.Wait(2.9f);
        Assert.False(w.PopupShown(2));
        w.Wait(0.2f);
        Assert.True(w.PopupShown(2));
        Assert.True(w.Runtime.Audio.Paused);
        // The sound stops as the popup appears, but the clock runs on and is frozen only within
        // the following half second.
        Assert.Equal(1f, w.Runtime.Clock.TimeScale);
        w.Wait(0.5f);
        Assert.Equal(0f, w.Runtime.Clock.TimeScale);
        Assert.False(w.PopupShown(0));
        Assert.Equal(1, Preferences.GetInt("Level"));
    }

    [Fact]
    public void A_pending_win_blocks_the_dry_gun_and_the_bomb()
    {
        using var w = new MissionWorld(currentLevel: 2, unlocked: 2);
        // Past the 4 s arming time, so the dry-gun check is live and only the win can hold it
        // back.
        w.Wait(4.2f);
        w.Kill(0);
        w.Kill(1);
        w.Tick();
        Assert.True(w.Controller.IsWon);

        w.RunDry();
        w.Bomb.ApplyDamage(10000f);
        Assert.Equal(MissionState.Won, w.Controller.State);
        w.Wait(3.2f);
        Assert.Equal(MissionState.Won, w.Controller.State);

        Assert.False(w.Controller.IsLost);
        Assert.False(w.PopupShown(2));
        Assert.True(w.PopupShown(0));
        // Level 2 was the highest unlocked one, so the win opens level 3; a failure would have
        // left 2.
        Assert.Equal(3, Preferences.GetInt("Level"));
    }

    [Fact]
    public void A_bomb_fails_the_mission_2_s_later_and_a_last_target_then_wins_nothing()
    {
        using var w = new MissionWorld(currentLevel: 2, unlocked: 2);
        w.Tick();
        w.Bomb.ApplyDamage(10000f);
        Assert.True(w.Controller.IsLost);
        Assert.True(w.ControlsHidden);
        Assert.Equal(0, w.Kills);

        w.Wait(1f);
        w.Kill(0);
        w.Kill(1);
        // Adds up to 1.9 s after the bomb, just short of its 2 s delay; the next wait passes it at
        // 2.1 s.
        w.Wait(0.9f);
        Assert.False(w.PopupShown(2));
        w.Wait(0.2f);

        Assert.True(w.PopupShown(2));
        // Both targets are down and the count matches, but the state was already lost, and a
        // decided mission is not decided again.
        Assert.False(w.Controller.IsWon);
        Assert.False(w.PopupShown(0));
        Assert.Equal(2, Preferences.GetInt("Level"));
    }

    /// <summary>
    /// Kills and the bomb's failure are reported by what an object spawns when it dies. With the
    /// spawn lists emptied, both objects are destroyed but the controller hears nothing.
    /// </summary>
    [Fact]
    public void Objects_without_death_spawns_count_for_nothing()
    {
        using var w = new MissionWorld(currentLevel: 2, unlocked: 2);
        w.Tick();
        w.Bottles[1][0].DeathSpawns = Array.Empty<GameObject>();
        w.Bomb.DeathSpawns = Array.Empty<GameObject>();
        w.Kill(0);
        w.Bomb.ApplyDamage(10000f);
        // Longer than the bomb's 2 s delay, so a failure on its way would be visible by now.
        w.Wait(2.5f);

        Assert.Equal(0, w.Kills);
        Assert.False(w.Controller.IsLost);
        Assert.False(w.PopupShown(2));
    }

    [Fact]
    public void A_shot_through_the_scope_brings_a_bottle_down_and_the_counters_follow()
    {
        using var w = new MissionWorld();
        w.Tick();
        ShooterDamageHandler bottle = w.Bottles[0][1];
        w.Rig.View.LookAt(bottle.Transform.Position);
        w.Tick();

        // Held for one frame and released for the next, which makes one shot: the bullets go from
        // 25 to 24.
        VirtualInput.SetButtonDown(ShooterInput.AttackButton);
        w.Tick();
        VirtualInput.SetButtonUp(ShooterInput.AttackButton);
        w.Tick();

        Assert.True(bottle.GameObject == null);
        Assert.Equal(1, w.Kills);
        Assert.Equal("1", w.Remaining.Text);
        Assert.Equal("24", w.Bullets.Text);
    }

    [Fact]
    public void The_yaw_stays_within_70_degrees_of_the_marker()
    {
        using var w = new MissionWorld(new MissionLayout { MarkerYaw = 30f });
        w.Tick();
        // Positive look input turns right, which lowers the yaw: from 30 it stops at 30 - 70 =
        // -40.
        VirtualInput.SetAxis(ShooterInput.LookHorizontalAxis, 200f);
        w.Tick(40);
        Assert.Equal(30f - 70f, w.Rig.View.Yaw, 2);

        VirtualInput.SetAxis(ShooterInput.LookHorizontalAxis, -200f);
        w.Tick();
        // A single frame the other way already leaves the limit, so input pushed against the stop
        // is not stored up and need not be unwound first.
        Assert.True(w.Rig.View.Yaw > -40f);
        VirtualInput.SetAxis(ShooterInput.LookHorizontalAxis, -200f);
        w.Tick(40);
        Assert.Equal(30f + 70f, w.Rig.View.Yaw, 2);
        // The virtual axes are static and would go on turning the view in a later test.
        VirtualInput.SetAxis(ShooterInput.LookHorizontalAxis, 0f);
    }
}
