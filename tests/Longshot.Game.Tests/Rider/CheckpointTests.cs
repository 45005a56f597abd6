/*
 * Runs the checkpoint, win and countdown rules in a simulated scene, frame by frame. The
 * checkpoint tests lay a course in a RideWorld, tick once so that it sets itself up, then bring
 * the player or another body into a gate and read the counter, the shown text and the controller's
 * state. The countdown tests build their clock with Countdown, either in a bare Headless loop or
 * under a RideWorld's level, where running out of time reaches the mission outcome. Both kinds go
 * through the shared GameManager.Instance, so the Headless tests put its TimerRunning flag back
 * when they end.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;
using Longshot.Game.Mission;
using Longshot.Game.Ride;
using Longshot.Game.Tests.Menus;

namespace Longshot.Game.Tests.Rider;

public sealed class CheckpointTests
{
    [Fact]
    public void A_course_of_three_counts_3_2_1_0_and_the_win_follows_9_s_after_the_last_with_cheer_and_cinematic_view()
    {
        using var w = new RideWorld();
        Checkpoint[] course = w.Course(3);
        // The first tick has to come before the checks: after it the label holds the full count
        // and the gates beyond the first are hidden.
        w.Tick();
        Assert.Equal("3", w.CheckpointText);
        Assert.False(course[1].GameObject.ActiveSelf);

        var shown = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // The effect is fetched before the pass because passing detaches it from the
            // checkpoint; afterwards GetChild(0) would no longer reach it.
            Transform effect = course[i].Transform.GetChild(0);
            w.Pass(course[i]);
            shown.Add(w.CheckpointText);
            Assert.Equal(i + 1, GameManager.Instance.CheckpointCounter);
            Assert.Equal(course[i].Transform.Position, GameManager.Instance.HoverboardRespawnPosition);
            // The checkpoint goes, its effect stays at the top of the scene, and the next one shows.
            Assert.False(course[i].GameObject.ActiveSelf);
            Assert.True(effect.GameObject.ActiveSelf);
            Assert.Null(effect.Parent);
            // The last gate has no successor and decides the win, so its own outcome is checked
            // after the loop.
            if (i < 2)
            {
                Assert.True(course[i + 1].GameObject.ActiveSelf);
                Assert.False(w.Controller.IsWon);
                Assert.False(w.CheerSound.IsPlaying);
            }
        }
        Assert.Equal(new[] { "2", "1", "0" }, shown);
        Assert.True(w.CollectSound.IsPlaying);

        // At the last one: cheer, win decided, controls gone and the cinematic view at once...
        Assert.True(w.CheerSound.IsPlaying);
        Assert.True(w.Controller.IsWon);
        Assert.True(w.World.ControlsHidden);
        Assert.Equal(FollowCameraMode.Cinematic, w.Follow.Mode);
        // ...and the win outcome 9 s after it (two frames of the pass have run since; a frame of slack for rounding).
        w.Wait(9f - 2 * RideWorld.Step - 0.1f);
        Assert.False(w.PopupShown(MissionController.WinPopup));
        // With the two frames of the pass added, the popup is looked for at 8.9 s and again one
        // step past 9.02 s, which brackets the 9 s delay from both sides.
        w.Wait(0.12f + RideWorld.Step);
        Assert.True(w.PopupShown(MissionController.WinPopup));
    }

    [Fact]
    public void Passing_a_checkpoint_counts_it_once_though_several_player_colliders_touch_it()
    {
        using var w = new RideWorld();
        Checkpoint[] course = w.Course(3);
        w.Tick();
        // The rig's capsule and its detector sphere both enter the gate in the same step.
        w.MoveTo(course[0].Transform.Position);
        // Several ticks give the second collider's contact time to be handled, so a double count
        // would show here as 2 and "1".
        w.Tick(5);
        Assert.Equal(1, GameManager.Instance.CheckpointCounter);
        Assert.Equal("2", w.CheckpointText);
        Assert.True(course[0].HasBeenPassed);
    }

    [Fact]
    public void The_last_checkpoint_after_the_mission_was_lost_counts_but_does_not_win()
    {
        using var w = new RideWorld();
        Checkpoint[] course = w.Course(2);
        w.Tick();
        w.Pass(course[0]);
        // Losing between the two passes separates counting from winning: the counter and the text
        // still move on, while the cheer, the win and the camera change stay away.
        w.Controller.Lose();
        w.Pass(course[1]);

        Assert.Equal(2, GameManager.Instance.CheckpointCounter);
        Assert.Equal("0", w.CheckpointText);
        Assert.False(w.Controller.IsWon);
        Assert.False(w.CheerSound.IsPlaying);
        Assert.Equal(FollowCameraMode.Follow, w.Follow.Mode);
        // 10 s is longer than the 9 s win delay, so a win outcome scheduled by mistake would have
        // appeared by now.
        w.Wait(10f);
        Assert.False(w.PopupShown(MissionController.WinPopup));
    }

    [Theory]
    // A course of 2 whose count already reached its end (2) or went past it (3) takes nothing more.
    [InlineData(2)]
    [InlineData(3)]
    public void A_checkpoint_is_ignored_once_the_count_has_reached_the_number_of_checkpoints(int counted)
    {
        using var w = new RideWorld();
        Checkpoint[] course = w.Course(2);
        w.Tick();
        // The counter is set behind the label's back, so the label still reads "2" from the first
        // tick. If the pass were handled, the text, the counter and the respawn point would
        // change, and the checks below would catch it.
        GameManager.Instance.CheckpointCounter = counted;
        Vector3 respawn = GameManager.Instance.HoverboardRespawnPosition;

        w.Pass(course[0]);

        Assert.Equal(counted, GameManager.Instance.CheckpointCounter);
        Assert.False(w.CollectSound.IsPlaying);
        Assert.Equal("2", w.CheckpointText);
        Assert.Equal(respawn, GameManager.Instance.HoverboardRespawnPosition);
        Assert.True(course[0].GameObject.ActiveSelf);
        Assert.False(course[1].GameObject.ActiveSelf);
        Assert.False(course[0].HasBeenPassed);
        Assert.False(w.Controller.IsWon);
    }

    [Fact]
    public void Only_the_player_counts()
    {
        using var w = new RideWorld();
        Checkpoint[] course = w.Course(2);
        w.Tick();
        var crate = new GameObject("crate");
        crate.Transform.Position = course[0].Transform.Position + new Vector3(0f, 1f, 0f);
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        // Without gravity the crate stays where it was put, 1 m above the checkpoint's position,
        // instead of dropping away during the three ticks.
        crate.AddComponent<Rigidbody>().UseGravity = false;
        w.Tick(3);
        Assert.Equal(0, GameManager.Instance.CheckpointCounter);
        Assert.True(course[0].GameObject.ActiveSelf);
        Assert.Equal("2", w.CheckpointText);
    }

    [Fact]
    public void Finish_marker_shows_the_win_only_once_the_win_is_decided()
    {
        using var w = new RideWorld();
        var finish = new GameObject("Finish");
        finish.Transform.SetParent(w.Level.Transform, false);
        FinishMarker point = finish.AddComponent<FinishMarker>();
        w.Tick();
        point.LevelComp();
        Assert.False(w.PopupShown(MissionController.WinPopup));
        w.Controller.Win();
        // No frame runs between Win and this call, so a timed outcome cannot account for the
        // popup.
        point.LevelComp();
        Assert.True(w.PopupShown(MissionController.WinPopup));
    }

    /// <summary>
    /// A frame is 0.02 s and the seconds are shown rounded down. One frame off 0:50 leaves 49.98,
    /// shown as "0:49"; one frame off 1:00 borrows from the minute and gives "0:59"; 75 frames take
    /// 1.5 s off 0:03 and leave "0:1".
    /// </summary>
    [Theory]
    [InlineData(0, 50, 1, "0:49")]
    [InlineData(1, 6, 1, "1:5")]
    [InlineData(1, 0, 1, "0:59")]
    [InlineData(2, 10, 40, "2:9")]
    [InlineData(0, 3, 75, "0:1")]
    public void The_countdown_shows_minutes_and_seconds_without_leading_zeros(int minutes, int seconds, int frames, string text)
    {
        using var h = new Headless();
        // The flag outlives the test, so its value is kept and put back in the finally block even
        // when an assertion fails.
        bool saved = GameManager.Instance.TimerRunning;
        try
        {
            TimeHandler clock = Countdown(minutes, seconds);
            GameManager.Instance.TimerRunning = true;
            for (int i = 0; i < frames; i++)
            {
                h.Frame();
            }
            Assert.Equal(text, clock.Timer!.Text);
            Assert.Equal(text, clock.TimerLabel!.Text);
        }
        finally
        {
            GameManager.Instance.TimerRunning = saved;
        }
    }

    [Fact]
    public void The_countdown_waits_while_the_flag_is_clear_and_stops_at_0_0()
    {
        using var h = new Headless();
        bool saved = GameManager.Instance.TimerRunning;
        try
        {
            GameManager.Instance.TimerRunning = false;
            TimeHandler clock = Countdown(0, 2);
            // With the flag clear, a whole second passes without the time moving or any text being
            // written.
            h.Run(1.0);
            Assert.Equal(2f, clock.Seconds);
            Assert.Equal(string.Empty, clock.Timer!.Text);

            GameManager.Instance.TimerRunning = true;
            // The clock clears the flag itself on reaching zero; 5 s is just the limit for
            // waiting. The idle second before it and the 2 s countdown put the end near 3 s on the
            // loop's time.
            Assert.True(h.RunUntil(() => !GameManager.Instance.TimerRunning, 5.0));
            Assert.Equal("0:0", clock.Timer.Text);
            // Stopped about 2 s after it started; nothing moves afterwards.
            Assert.InRange(h.Time, 2.9, 3.1);
            h.Run(2.0);
            Assert.Equal("0:0", clock.Timer.Text);
            Assert.Equal(0f, clock.Minutes);
            Assert.Equal(0f, clock.Seconds);
        }
        finally
        {
            GameManager.Instance.TimerRunning = saved;
        }
    }

    [Fact]
    public void A_timed_level_running_out_of_time_ends_with_the_time_over_outcome()
    {
        using var w = new RideWorld();
        TimeHandler clock = Countdown(0, 2, w.Level.Transform);
        // This is set before the first tick, so the clock raises TimerRunning itself and the test
        // never does.
        clock.StartOnFirstFrame = true;
        w.Tick();
        Assert.True(GameManager.Instance.TimerRunning);
        Assert.Equal("0:1", clock.Timer!.Text);
        // The two waits look just before and just after the 2 s mark, counting the tick above.
        w.Wait(1.9f);
        Assert.False(w.Controller.IsTimeOver);
        w.Wait(0.2f);
        Assert.False(GameManager.Instance.TimerRunning);
        Assert.True(w.Controller.IsTimeOver);
        // Running out of time is an outcome of its own: it hides the controls as a loss does, but
        // sets neither IsLost nor the fail popup.
        Assert.False(w.Controller.IsLost);
        Assert.True(w.World.ControlsHidden);
        Assert.True(w.PopupShown(MissionController.TimeOverPopup));
        Assert.False(w.PopupShown(MissionController.FailPopup));
    }

    [Fact]
    public void The_end_of_the_time_changes_nothing_once_the_ride_is_won()
    {
        using var w = new RideWorld();
        TimeHandler clock = Countdown(0, 1, w.Level.Transform);
        clock.StartOnFirstFrame = true;
        w.Tick();
        w.Controller.Win();
        // 1.5 s lets the 1 s countdown run out. The clock still stops and clears its flag, and the
        // controller keeps the win.
        w.Wait(1.5f);
        Assert.False(GameManager.Instance.TimerRunning);
        Assert.False(w.Controller.IsTimeOver);
        Assert.False(w.PopupShown(MissionController.TimeOverPopup));
    }

    private static TimeHandler Countdown(int minutes, int seconds, Transform? parent = null)
    {
        var go = new GameObject("Countdown");
        if (parent != null)
        {
            go.Transform.SetParent(parent, false);
        }
        // Timer is not assigned here although the tests read it, so the clock relies on the
        // TextMesh sitting on its own object. The HUD label lives on a separate object and is
        // handed over by hand.
        go.AddComponent<TextMesh>();
        TimeHandler clock = go.AddComponent<TimeHandler>();
        clock.Minutes = minutes;
        clock.Seconds = seconds;
        clock.TimerLabel = new GameObject("hud timer").AddComponent<Longshot.Engine.UI.Label>();
        return clock;
    }
}
