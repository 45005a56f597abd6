/*
 * Checks the classic and marksman ways of shooting in a real mission, and the wind that belongs to
 * a level. The mission tests choose the shot mode when they build RealMission, act through keys or
 * console commands, tick, and read the gun, the view, the scope or the wind flag. Where a feature
 * belongs to marksman shots only, the classic mode is run as well to show that it stays off. The
 * wind tests need no mission, as LevelWind gives its values from the level number and a time.
 */
using System.Globalization;
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Physics;
using Longshot.Engine.Platform;
using Longshot.Game.Commands;
using Longshot.Game.Effects;
using Longshot.Game.Levels;
using Longshot.Game.Mission;
using Longshot.Shooter;

namespace Longshot.Game.Tests.Mission;

/// <summary>The two ways of shooting in the real mission scene: the saved choice, the keys, the readouts, the commands.</summary>
public sealed class MarksmanMissionTests
{
    [Theory]
    [InlineData(null, ShotMode.Classic)]
    [InlineData(0, ShotMode.Classic)]
    [InlineData(1, ShotMode.Marksman)]
    [InlineData(7, ShotMode.Classic)]
    [InlineData(-1, ShotMode.Classic)]
    public void The_mission_shoots_the_way_the_campaign_saved(int? saved, ShotMode expected)
    {
        using var prefs = new MemoryPreferences();
        // Null leaves the key unset, as in a campaign that never saved a choice. Only 1 selects
        // marksman shots; unknown values such as 7 and -1 fall back to classic.
        if (saved is int value)
        {
            Preferences.SetInt("shotMode", value);
        }
        ShooterAdditions.Install();
        Assert.Equal(expected, ShooterSettings.Current.ShotMode);
        // The settings are shared by the whole process, so they are put back before another test
        // reads them.
        ShooterSettings.Reset();
    }

    [Fact]
    public void With_marksman_shots_shift_holds_the_breath_in_the_scope_instead_of_running()
    {
        using var m = new RealMission(shots: ShotMode.Marksman);
        // The scope comes first, since Shift is to hold the breath while zoomed.
        m.Events.Zoom.TryStart();
        m.Input.SetKey(KeyCode.LeftShift, true);
        m.Tick(10);

        Assert.True(m.Events.HoldBreath);
        Assert.Equal(BreathState.Holding, m.View.Sway.State);
        Assert.False(m.Events.Run.Active);
        m.Input.SetKey(KeyCode.LeftShift, false);
        m.Tick(2);
        Assert.False(m.Events.HoldBreath);
        // Letting go leads to recovering and not straight back to ready.
        Assert.Equal(BreathState.Recovering, m.View.Sway.State);
    }

    [Fact]
    public void With_classic_shots_shift_holds_no_breath()
    {
        using var m = new RealMission();
        m.Events.Zoom.TryStart();
        m.Input.SetKey(KeyCode.LeftShift, true);
        m.Tick(10);

        Assert.False(m.Events.HoldBreath);
        Assert.Equal(BreathState.Ready, m.View.Sway.State);
    }

    /// <summary>
    /// One step is 25 m: 50 goes up to 75 and back to 50 with marksman shots, and stays at 50 with
    /// classic ones.
    /// </summary>
    [Theory]
    [InlineData(ShotMode.Marksman, 75f, 50f)]
    [InlineData(ShotMode.Classic, 50f, 50f)]
    public void The_page_keys_step_the_zero_with_marksman_shots_only(ShotMode mode, float afterUp, float afterDown)
    {
        using var m = new RealMission(shots: mode);
        Assert.Equal(50f, m.Gun.ZeroDistance);

        Tap(m, KeyCode.PageUp);
        Assert.Equal(afterUp, m.Gun.ZeroDistance);
        Tap(m, KeyCode.PageDown);
        Assert.Equal(afterDown, m.Gun.ZeroDistance);
    }

    /// <summary>
    /// Down for one tick and up for one, so each call is a single press.
    /// </summary>
    private static void Tap(RealMission m, KeyCode key)
    {
        m.Input.SetKey(key, true);
        m.Tick();
        m.Input.SetKey(key, false);
        m.Tick();
    }

    [Fact]
    public void Hold_turns_the_view_by_milliradians_and_refuses_what_it_cannot_read()
    {
        using var m = new RealMission();
        float yaw = m.View.Yaw;
        float pitch = m.View.Pitch;

        string line = m.Run("hold 10 -5");

        Assert.StartsWith("held yaw=", line);
        // 10 mrad up is 0.57296°; 5 mrad to the left turns the yaw up by 0.28648°.
        Assert.Equal(pitch + 0.57296f, m.View.Pitch, 3);
        Assert.Equal(yaw + 0.28648f, m.View.Yaw, 3);
        // Covers missing numbers, a word, NaN, a value that is too large and one argument too
        // many. The pitch checked after the loop shows that none of the refused lines turned the
        // view.
        foreach (string bad in new[] { "hold", "hold 1", "hold up 2", "hold NaN 0", "hold 500 0", "hold 1 2 3" })
        {
            Assert.StartsWith(Longshot.Engine.Commands.DevConsole.ErrorPrefix, m.Run(bad));
        }
        Assert.Equal(pitch + 0.57296f, m.View.Pitch, 3);
    }

    [Theory]
    [InlineData(ShotMode.Classic)]
    [InlineData(ShotMode.Marksman)]
    public void The_scope_reads_the_distance_to_what_the_crosshair_is_on(ShotMode mode)
    {
        using var m = new RealMission(shots: mode);
        GameObject bottle = GameObject.Find("L1Bottle2")!;
        // The view must be on the bottle before zooming, because the range is measured along the
        // crosshair.
        Assert.StartsWith("aimed", m.Run("aim L1Bottle2"));
        m.Events.Zoom.TryStart();
        m.Tick(3);

        SniperScope scope = m.Gun.GetComponent<SniperScope>()!;
        float expected = Vector3.Distance(m.View.Transform.Position, MissionCommands.AimPoint(bottle));
        // To the near face of the bottle: a few centimetres short of its centre.
        Assert.InRange(scope.Readout.Range, expected - 0.2f, expected);
        // The readout rounds to whole metres and does not depend on the system's language; 49.6
        // would read "50 m".
        Assert.Equal(MathF.Round(scope.Readout.Range).ToString(CultureInfo.InvariantCulture) + " m", ScopeReadout.Metres(scope.Readout.Range));
    }

    [Fact]
    public void A_marksman_fire_puts_a_bullet_in_the_air_that_breaks_the_bottle_a_moment_later()
    {
        using var m = new RealMission(shots: ShotMode.Marksman);
        Assert.StartsWith("aimed", m.Run("aim L1Bottle1"));

        // The command returns while the bullet is still flying, so no kill is counted yet; the 20
        // ticks below give it time to arrive.
        Assert.Equal("fired in flight", m.Run("fire"));
        Assert.Equal(1, m.Weapons.BulletsInFlight);
        Assert.Equal(0, GameManager.Instance.KillCount);
        m.Tick(20);

        Assert.Equal(0, m.Weapons.BulletsInFlight);
        Assert.True(m.Weapons.LastShotHit);
        Assert.Equal(1, GameManager.Instance.KillCount);
    }

    [Theory]
    [InlineData(ShotMode.Classic, false)]
    [InlineData(ShotMode.Marksman, true)]
    public void A_wind_flag_stands_before_the_firing_position_with_marksman_shots_only(ShotMode mode, bool shown)
    {
        using var m = new RealMission(35, shots: mode);
        m.Tick(5);
        WindFlag? flag = EngineObject.FindObjectOfType<WindFlag>();
        // The flag must be missing altogether with classic shots, and the rest of the test applies
        // only when it is there.
        Assert.Equal(shown, flag != null);
        if (flag == null)
        {
            return;
        }
        Vector3 fromPlayer = flag.Transform.Position - m.Controller.PlayerPos!.Transform.Position;
        // A few metres out, in front of the start facing, where the view at the start sees it.
        Assert.InRange(new Vector2(fromPlayer.X, fromPlayer.Z).Length(), 5f, 20f);
        Vector3 facing = m.Controller.PlayerPos!.Transform.Forward;
        // Flattens both directions to the ground and takes the angle between them from the dot
        // product of the unit vectors; the flag may stand at most 30° to either side.
        float off = MathF.Acos(Vector3.Dot(Vector3.Normalize(new Vector3(fromPlayer.X, 0f, fromPlayer.Z)), Vector3.Normalize(new Vector3(facing.X, 0f, facing.Z)))) * MathUtil.Rad2Deg;
        Assert.InRange(off, 0f, 30f);
        // It streams where the wind blows a moment later, lifted off the pole.
        Vector3 cue = LevelWind.For(35).CueAt(m.Runtime.Clock.Time);
        // Yaw 0 looks along -Z, hence the two minus signs: wind towards (0, 0, -1) gives 0° and
        // wind towards (-1, 0, 0) gives 90°.
        float downwind = MathF.Atan2(-cue.X, -cue.Z) * MathUtil.Rad2Deg;
        Assert.Equal(0f, MathUtil.DeltaAngle(downwind, flag.StreamYaw), 1);
        Assert.True(flag.Droop < 60f, $"droop {flag.Droop}");
        // Without a collider the flag cannot stop a shot or be picked up by the range reading.
        Assert.Null(flag.GetComponentInChildren<Collider>());
    }
}

/// <summary>The wind of each level, worked out from its number.</summary>
public sealed class LevelWindTests
{
    [Fact]
    public void The_farm_is_calm_and_each_later_area_blows_harder()
    {
        for (int level = 1; level <= 10; level++)
        {
            Assert.True(LevelWind.For(level).IsCalm, $"level {level}");
            Assert.Equal(Vector3.Zero, LevelWind.For(level).At(37.5));
        }
        float last = 0f;
        for (int area = 2; area <= 4; area++)
        {
            // An area is ten levels, so area 2 covers 11 to 20. Only the averages are compared; a
            // single level may be weaker than one from the area before.
            float mean = Enumerable.Range((area - 1) * 10 + 1, 10).Average(l => LevelWind.For(l).Strength);
            Assert.True(mean > last, $"area {area} blows {mean} m/s, no harder than the one before ({last})");
            last = mean;
        }
    }

    [Theory]
    [InlineData(11)]
    [InlineData(27)]
    [InlineData(40)]
    public void Gusts_rise_gently_from_the_steady_wind_and_the_flag_shows_them_ahead(int level)
    {
        LevelWind wind = LevelWind.For(level);
        float steady = wind.Strength;
        float top = 0f;
        float step = 0f;
        Vector3 previous = wind.At(0);
        // Samples one minute every 0.02 s, about 3000 readings.
        for (double t = 0; t < 60; t += 0.02)
        {
            Vector3 w = wind.At(t);
            float speed = new Vector2(w.X, w.Z).Length();
            Assert.Equal(0f, w.Y);
            // Gusts only add to the steady wind, by at most half of it; the 0.001 allows for
            // rounding.
            Assert.InRange(speed, steady - 1e-3f, steady * 1.5f);
            top = MathF.Max(top, speed);
            step = MathF.Max(step, Vector3.Distance(w, previous));
            previous = w;
        }
        Assert.True(top > steady * 1.1f, "no gust in a minute");
        // Gentle: nothing jumps from one step to the next.
        Assert.True(step < 0.05f, $"a step of {step} m/s");
        // The cue is the wind itself, read CueLead seconds ahead, so the flag shows what is about
        // to blow.
        Assert.Equal(wind.At(20 + LevelWind.CueLead), wind.CueAt(20));
        // A second LevelWind for the same level gives the same wind at the same time, so flag and
        // bullets agree without sharing an object.
        Assert.Equal(wind.At(12.34), LevelWind.For(level).At(12.34));
    }
}
