/*
 * Checks the best figures kept for each level, and the win panel and bullet camera that go with a
 * won run. The first tests call LevelRecords directly with made-up RunFigures over an in-memory or
 * temporary store. The later ones play level 1 in a RealMission through console commands, with
 * MissThenClear giving the same four shots and three hits each time, and then tick the clock to
 * reach the popup, the freeze or the end of the replay. MissThenClear returns on the frame of the
 * last kill, and the timing checks measure from there.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Storage;
using Longshot.Game.Commands;
using Longshot.Game.Effects;
using Longshot.Game.Mission;
using Longshot.Game.Progression;
using Longshot.Game.Settings;

namespace Longshot.Game.Tests.Mission;

public sealed class RecordsTests
{
    // shots, hits -> per mille
    [Theory]
    [InlineData(10, 5, 500)]
    [InlineData(3, 3, 1000)]
    [InlineData(3, 2, 667)]
    [InlineData(3, 1, 333)]
    [InlineData(8, 1, 125)]
    [InlineData(7, 0, 0)]
    [InlineData(0, 0, 0)]
    public void Accuracy_is_hits_per_thousand_shots_rounded(int shots, int hits, int perMille)
    {
        // Two hits in three shots are 666.7 per mille and round up to 667, while one in three is
        // 333.3 and rounds down. No shots at all must give 0 instead of a division by zero.
        Assert.Equal(perMille, new RunFigures(shots, hits, 0, 0).AccuracyPerMille);
    }

    [Theory]
    [InlineData(500, "50 %")]
    [InlineData(875, "87.5 %")]
    [InlineData(1000, "100 %")]
    public void Accuracy_reads_as_a_percentage(int perMille, string text)
    {
        // Per mille leaves one decimal of a percent: 875 reads as 87.5, and the decimal is dropped
        // when it is zero.
        Assert.Equal(text, LevelRecords.Percent(perMille));
    }

    [Theory]
    [InlineData(9_800, "9.8 s")]
    [InlineData(65_300, "1:05.3")]
    [InlineData(600_000, "10:00.0")]
    public void Times_read_in_seconds_and_minutes(int ms, string text)
    {
        // Below a minute the unit is written out. From there on, 65,300 ms is 1 minute and 5.3
        // seconds, with the seconds padded to two digits.
        Assert.Equal(text, LevelRecords.Clock(ms));
    }

    [Fact]
    public void A_save_from_before_records_reads_as_no_record_and_the_first_win_sets_every_figure()
    {
        using var prefs = new MemoryPreferences();
        // A save that knows the level's stars but has no record keys; the stars must neither count
        // as a record nor be changed by one.
        Preferences.SetInt("stars3", 2);
        Assert.False(LevelRecords.Read(3).Exists);

        RecordParts beaten = LevelRecords.Record(3, new RunFigures(10, 5, 4_250, 30_000), out LevelRecord before);

        Assert.False(before.Exists);
        Assert.Equal(RecordParts.Shots | RecordParts.Hits | RecordParts.Accuracy | RecordParts.Longest | RecordParts.Time, beaten);
        Assert.Equal(new LevelRecord(true, 10, 5, 500, 4_250, 30_000), LevelRecords.Read(3));
        Assert.Equal(2, Preferences.GetInt("stars3"));
    }

    [Fact]
    public void A_better_figure_replaces_its_record_and_a_worse_one_keeps_it()
    {
        using var prefs = new MemoryPreferences();
        LevelRecords.Record(5, new RunFigures(10, 5, 4_000, 30_000), out _);

        // Fewer shots and a longer hit, but slower and with fewer hits.
        RecordParts beaten = LevelRecords.Record(5, new RunFigures(6, 4, 5_000, 41_000), out LevelRecord before);

        Assert.Equal(new LevelRecord(true, 10, 5, 500, 4_000, 30_000), before);
        Assert.Equal(RecordParts.Shots | RecordParts.Accuracy | RecordParts.Longest, beaten);
        // Each figure is kept on its own: 6 shots come from the second run and 5 hits from the
        // first. The accuracy is therefore the best of a single run, 667, and not 5 out of 6.
        Assert.Equal(new LevelRecord(true, 6, 5, 667, 5_000, 30_000), LevelRecords.Read(5));

        // A run that beats nothing leaves the record as it is.
        Assert.Equal(RecordParts.None, LevelRecords.Record(5, new RunFigures(12, 3, 100, 60_000), out _));
        Assert.Equal(new LevelRecord(true, 6, 5, 667, 5_000, 30_000), LevelRecords.Read(5));
    }

    [Fact]
    public void A_record_is_written_whole_to_the_campaign_save()
    {
        string dir = Path.Combine(Path.GetTempPath(), "longshot-records-" + Guid.NewGuid().ToString("N"));
        PreferenceStore? previous = Preferences.Store;
        try
        {
            Preferences.Store = new PreferenceStore(Path.Combine(dir, "sniper.prefs"));
            LevelRecords.Record(7, new RunFigures(4, 3, 2_000, 12_000), out _);
            // Detached before the file is read again, so the check below depends on what reached
            // the disk and not on values held in memory.
            Preferences.Store = null;

            // Read back from the file by a store of its own.
            var reread = new PreferenceStore(Path.Combine(dir, "sniper.prefs"));
            Assert.Equal(new LevelRecord(true, 4, 3, 750, 2_000, 12_000), LevelRecords.Read(7, reread.HasKey, reread.GetInt));
        }
        finally
        {
            Preferences.Store = previous;
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Shoots the three bottles of level 1 with one miss first: four shots, three hits.</summary>
    private static void MissThenClear(RealMission m)
    {
        var wall = new GameObject("MissMarker");
        // The marker is an empty object up and away from the bottles, so that aiming at it gives a
        // shot that hits nothing but still counts.
        wall.Transform.Position = m.View.Transform.Position + new Vector3(-20f, 30f, -60f);
        Assert.StartsWith("aimed", m.Run("aim MissMarker"));
        Assert.Equal("fired hit=none", m.Run("fire"));
        m.WaitFireInterval();
        for (int i = 1; i <= 3; i++)
        {
            Assert.StartsWith("aimed", m.Run("aim L1Bottle" + i));
            Assert.Equal("fired hit=L1Bottle" + i, m.Run("fire"));
            // There is no wait after the last bottle, so the clock still stands at the last kill
            // when the method returns. Callers read their start time or frame from it.
            if (i < 3)
            {
                m.WaitFireInterval();
            }
        }
    }

    [Fact]
    public void A_won_mission_keeps_its_shots_hits_longest_hit_and_time_and_the_win_panel_shows_them()
    {
        using var m = new RealMission();
        Vector3 eye = m.View.Transform.Position;
        // Measured before the first shot, while all three bottles are still there to be found.
        float farthest = Enumerable.Range(1, 3).Max(i => Vector3.Distance(eye, MissionCommands.AimPoint(GameObject.Find("L1Bottle" + i)!)));
        double start = m.Runtime.Clock.Time;
        MissThenClear(m);
        double lastKill = m.Runtime.Clock.Time;
        // About 155 frames, enough to pass the 3 s before the result; the cast drops any fraction
        // of a frame.
        m.Tick((int)(3.1f / MissionWorld.Step));
        Assert.True(m.Controller.PopUps[MissionController.WinPopup]!.ActiveSelf);

        LevelRecord kept = LevelRecords.Read(1);
        Assert.Equal(4, kept.Shots);
        Assert.Equal(3, kept.Hits);
        Assert.Equal(750, kept.AccuracyPerMille);
        // Eye to the impact on the bottle's near side: a little short of its centre.
        Assert.InRange(kept.LongestCm, (farthest - 0.5f) * 100f, farthest * 100f + 1f);
        // From the first frame to the last target down; the 3 s before the result do not count.
        Assert.InRange(kept.TimeMs, (lastKill - start) * 1000 - 1, (lastKill - start) * 1000 + 21);

        var shown = m.Controller.RecordsTable!.Shown;
        Assert.Equal(new[] { "SHOTS", "HITS", "ACCURACY", "LONGEST", "TIME" }, shown.Select(c => c.Caption));
        Assert.Equal(new[] { "4", "3", "75 %" }, shown.Take(3).Select(c => c.Value));
        // No record existed before this win, so every column has to be marked as a new best.
        Assert.All(shown, c => Assert.Equal(RecordsTable.NewBestText, c.Best));
        Assert.Empty(m.Problems);
    }

    [Fact]
    public void A_slower_win_shows_the_best_beside_its_own_figures_and_keeps_the_record()
    {
        using var m = new RealMission();
        // Set before the run and at least as good in every figure: the hits tie at 3 and the rest
        // are better. The win must therefore leave the record untouched.
        LevelRecords.Record(1, new RunFigures(3, 3, 9_000, 1_000), out _);
        MissThenClear(m);
        m.Tick((int)(3.1f / MissionWorld.Step));

        var shown = m.Controller.RecordsTable!.Shown;
        Assert.Equal(("SHOTS", "4", "best 3"), shown[0]);
        Assert.Equal(("ACCURACY", "75 %", "best 100 %"), shown[2]);
        Assert.Equal(("TIME", LevelRecords.Clock(m.Controller.RunSoFar.TimeMs), "best 1.0 s"), shown[4]);
        Assert.Equal(new LevelRecord(true, 3, 3, 1000, 9_000, 1_000), LevelRecords.Read(1));
    }

    /// <summary>The frames of the last kill, the result and the freeze, and what the camera did, with the bullet camera on or off.</summary>
    private static (int Kill, int Result, int Freeze, bool Played, int Coins, int Unlocked) RunToResult(bool camera, bool window)
    {
        using var m = new RealMission();
        GameSettings.Current.BulletCamera = camera;
        // The camera also depends on this: in a headless runtime no replay plays even when the
        // setting is on.
        m.Runtime.Headless = !window;
        bool played = false;
        MissThenClear(m);
        int kill = m.Runtime.Clock.FrameCount;
        played = m.Controller.BulletCamera!.IsPlaying;
        // -1 stands for "not seen yet". The loop stops at the freeze or after 400 frames, which is
        // 8 s, and a value still at -1 then fails the range checks in the calling test.
        int result = -1, freeze = -1;
        for (int i = 0; i < 400 && freeze < 0; i++)
        {
            m.Tick();
            if (result < 0 && m.Controller.PopUps[MissionController.WinPopup]!.ActiveSelf)
            {
                result = m.Runtime.Clock.FrameCount;
            }
            if (freeze < 0 && m.Runtime.Clock.TimeScale == 0f)
            {
                freeze = m.Runtime.Clock.FrameCount;
            }
        }
        Assert.False(m.Controller.BulletCamera.IsPlaying);
        Assert.True(m.Controller.PlayerCam!.GetComponent<Camera>()!.Enabled);
        // The coins are reduced to paid or not paid, because the amount of a win can differ from
        // run to run and would spoil the comparison of the tuples.
        return (kill, result, freeze, played, Preferences.GetInt("coinsCounter") > 0 ? 1 : 0, Preferences.GetInt("Level"));
    }

    [Fact]
    public void The_bullet_camera_never_moves_the_kill_or_the_win()
    {
        var off = RunToResult(camera: false, window: true);
        var on = RunToResult(camera: true, window: true);
        var headless = RunToResult(camera: true, window: false);

        Assert.True(on.Played);
        Assert.False(off.Played);
        Assert.False(headless.Played);
        // Played is left out here because it has to differ between the two runs; the headless run
        // below must match in every part.
        Assert.Equal((off.Kill, off.Result, off.Freeze, off.Coins, off.Unlocked), (on.Kill, on.Result, on.Freeze, on.Coins, on.Unlocked));
        Assert.Equal(off, headless);
        // The result 3 s after the last kill and the freeze 1 s after that, at 50 frames a second.
        Assert.InRange(off.Result - off.Kill, 149, 152);
        // One second is 50 frames; the bounds allow a frame or two for the order of updates within
        // a frame.
        Assert.InRange(off.Freeze - off.Result, 49, 52);
    }

    public static TheoryData<KeyCode> SkipKeys => new() { KeyCode.Mouse0, KeyCode.Space, KeyCode.Escape, KeyCode.Return };

    [Theory]
    [MemberData(nameof(SkipKeys))]
    public void A_click_Space_Escape_or_Enter_skips_the_replay_and_gives_the_view_back(KeyCode key)
    {
        using var m = new RealMission();
        m.Runtime.Headless = false;
        MissThenClear(m);
        BulletCamera replay = m.Controller.BulletCamera!;
        Camera player = m.Controller.PlayerCam!.GetComponent<Camera>()!;
        // A few frames in, the replay is still running and holds the view: the player's camera is
        // off and the player's events are paused.
        m.Tick(5);
        Assert.True(replay.IsPlaying);
        Assert.False(player.Enabled);
        Assert.True(m.Events.Pause);

        m.Input.TapKey(key);
        m.Tick();

        Assert.False(replay.IsPlaying);
        Assert.True(player.Enabled);
        Assert.False(m.Events.Pause);
        // Nothing else came of the key: no pause, no shot.
        Assert.False(m.Controller.IsPaused);
        // The level starts with 25 bullets and four were fired, so a Mouse0 tap that skips the
        // replay must not also fire a fifth.
        Assert.Equal(25 - 4, m.Controller.BulletsLeft);
        // Skipping changes only the view; the win popup still arrives after its usual delay.
        m.Tick((int)(3.1f / MissionWorld.Step));
        Assert.True(m.Controller.PopUps[MissionController.WinPopup]!.ActiveSelf);
    }

    [Fact]
    public void Untouched_the_replay_ends_by_itself_before_the_result()
    {
        using var m = new RealMission();
        m.Runtime.Headless = false;
        MissThenClear(m);
        BulletCamera replay = m.Controller.BulletCamera!;
        Assert.True(replay.IsPlaying);
        int frames = 0;
        // The cap of 400 frames keeps a replay that never ends from hanging the test.
        while (replay.IsPlaying && frames < 400)
        {
            m.Tick();
            frames++;
        }
        Assert.False(m.Controller.PopUps[MissionController.WinPopup]!.ActiveSelf);
        // Frames times the step give the replay's length in seconds, which must fit between the
        // shortest flight and the moment of the result.
        Assert.InRange(frames * MissionWorld.Step, BulletCamera.MinFlightSeconds, MissionController.WinResultDelay);
    }
}
