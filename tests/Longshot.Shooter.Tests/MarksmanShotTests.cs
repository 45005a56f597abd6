/*
 * Fires marksman bullets in a ShooterWorld and checks their flight: travel time, drop, wind drift,
 * walls, range, reports and the recorded path. The constructor swaps in MarksmanSettings, which
 * supply the shot mode and a wind that a test can replace. A typical test sets the gun's
 * ballistics, ticks once, shoots, and calls FlyOut to tick until no bullet is in flight; then it
 * reads the last landing, the last hit or the target's health. The settings are global, so they
 * must be set after a world is built, because building one installs its own.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;

namespace Longshot.Shooter.Tests;

/// <summary>Settings for marksman shots in a chosen wind.</summary>
internal sealed class MarksmanSettings : ShooterSettings
{
    /// <summary>
    /// Maps game time to a wind vector; a test may replace it between shots.
    /// </summary>
    public Func<double, Vector3> Wind { get; set; } = static _ => Vector3.Zero;

    public override ShotMode ShotMode { get; set; } = ShotMode.Marksman;

    public override Vector3 WindAt(double time) => Wind(time);
}

/// <summary>Marksman shots in the rig: bullets that take time, fall, drift, and never pass through a wall.</summary>
public sealed class MarksmanShotTests : IDisposable
{
    private readonly ShooterWorld _w = new();
    private readonly MarksmanSettings _settings = new() { MobileControls = true };

    public MarksmanShotTests()
    {
        // Field initialisers run before this body, so the world has already installed its own
        // settings and this assignment is the one that stays.
        ShooterSettings.Current = _settings;
    }

    public void Dispose() => _w.Dispose();

    private ShooterWeapons Weapons => _w.Rig.Weapons;

    private void FlyOut(int maxFrames = 400)
    {
        // The limit of 400 frames is 8 s of game time; a bullet that never comes down then fails
        // the assertion below instead of hanging the test.
        for (int i = 0; i < maxFrames && Weapons.BulletsInFlight > 0; i++)
        {
            _w.Tick();
        }
        Assert.Equal(0, Weapons.BulletsInFlight);
    }

    [Fact]
    public void A_bullet_reaches_the_target_after_its_flight_time_not_in_the_frame_it_is_fired()
    {
        ShooterDamageHandler target = _w.TargetAhead("ahead", 60f, health: 500f);
        _w.Gun.MuzzleVelocity = 300f;
        _w.Gun.Drag = 0f;
        _w.Gun.ZeroDistance = 60f;
        _w.Tick();

        // Shoot would tick a second time after the release; pressing by hand stops right after the
        // firing frame, when the bullet must be in the air and the target unhurt.
        _w.HoldFire();
        _w.Tick();
        _w.ReleaseFire();
        Assert.Equal(1, Weapons.BulletsInFlight);
        Assert.Equal(500f, target.Health);
        int frames = 0;
        while (Weapons.BulletsInFlight > 0 && frames < 100)
        {
            _w.Tick();
            frames++;
        }

        // 60 m at 300 m/s is a fifth of a second: ten steps of 0.02 s, give or take one.
        Assert.InRange(frames, 9, 12);
        Assert.True(Weapons.LastShotHit);
        Assert.Equal("ahead", Weapons.LastHit.GameObject!.Name);
        Assert.Equal(500f - _w.Gun.Damage, target.Health);
    }

    [Fact]
    public void A_slow_bullet_falls_under_a_far_target_and_hits_it_held_over_by_the_computed_holdover()
    {
        const float distance = 150f;
        ShooterDamageHandler target = _w.TargetAhead("far", distance, health: 1e6f);
        ShooterWeapon gun = _w.Gun;
        gun.MuzzleVelocity = 250f;
        gun.Drag = 0.5f;
        gun.ZeroDistance = 25f;
        _w.Tick();

        _w.Shoot();
        FlyOut();
        Assert.False(Weapons.LastShotHit && Weapons.LastHit.GameObject?.Name == "far", "the straight shot hit: it did not fall");
        // The target box is 0.6 m high and centred on eye height, so 0.3 m below the eye is its
        // lower edge.
        Assert.True(Weapons.LastLanding.Y < ShooterWorld.EyeHeight - 0.3f);

        // The holdover is computed with the same time step as the simulation and comes back in
        // radians, while the view takes degrees.
        float hold = ShooterBallistics.Holdover(gun.MuzzleVelocity, gun.Drag, gun.ZeroDistance, distance, 9.81f, ShooterWorld.Step);
        _w.Rig.View.SetYawPitch(_w.Rig.View.Yaw, hold * MathUtil.Rad2Deg);
        // Waits out the gun's fire interval; the cast drops any part frame and the 2 extra frames
        // cover it, so the next press can fire.
        _w.Tick((int)(gun.FireInterval / ShooterWorld.Step) + 2);
        _w.Shoot();
        FlyOut();

        Assert.True(Weapons.LastShotHit);
        Assert.Equal("far", Weapons.LastHit.GameObject!.Name);
        Assert.Equal(ShooterWorld.EyeHeight, Weapons.LastLanding.Y, 0.1f);
        Assert.True(target.Health < 1e6f);
    }

    [Fact]
    public void A_crosswind_carries_the_bullet_downwind()
    {
        _w.TargetAhead("far", 120f, health: 1e6f);
        // Drift can carry the bullet past the target, which reaches 0.3 m to either side. This
        // wide wall has its front face at 120.3 m, level with the target's back, so a miss still
        // lands at nearly the same range.
        var backstop = new GameObject("backstop");
        backstop.Transform.Position = new Vector3(0f, ShooterWorld.EyeHeight, -120.5f);
        backstop.AddComponent<BoxCollider>().Size = new Vector3(40f, 10f, 0.4f);
        _w.Gun.MuzzleVelocity = 340f;
        _w.Gun.Drag = 1.3f;
        _w.Gun.ZeroDistance = 120f;
        _settings.Wind = static _ => new Vector3(8f, 0f, 0f);
        _w.Tick();

        _w.Shoot();
        FlyOut();

        // Blown toward +X, by tens of centimetres at this range; a still day lands on the centre line.
        Assert.InRange(Weapons.LastLanding.X, 0.2f, 2f);
        _settings.Wind = static _ => Vector3.Zero;
        // Lets the fire interval pass, so the second shot leaves in still air and gives the centre
        // line to compare with.
        _w.Tick((int)(_w.Gun.FireInterval / ShooterWorld.Step) + 2);
        _w.Shoot();
        FlyOut();
        Assert.Equal(0f, Weapons.LastLanding.X, 0.01f);
    }

    [Theory]
    [InlineData(300f)]
    [InlineData(2000f)]
    [InlineData(20000f)]
    public void A_thin_wall_stops_the_bullet_at_any_speed(float speed)
    {
        ShooterDamageHandler behind = _w.TargetAhead("behind", 60f, health: 500f);
        var wall = new GameObject("sheet");
        wall.Transform.Position = new Vector3(0f, ShooterWorld.EyeHeight, -30f);
        // The sheet is 2 cm thick, while one 0.02 s step covers 6 m at 300 m/s, 40 m at 2000 and
        // 400 m at 20000. Checking just the end point of a step would jump over it, so the whole
        // path between steps has to be tested.
        wall.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 0.02f);
        _w.Gun.MuzzleVelocity = speed;
        _w.Gun.Drag = 0f;
        _w.Tick();

        _w.Shoot();
        FlyOut();

        Assert.True(Weapons.LastShotHit);
        Assert.Equal("sheet", Weapons.LastHit.GameObject!.Name);
        // The near face lies half the thickness, 0.01 m, in front of the wall's centre at -30.
        Assert.Equal(-30f + 0.01f, Weapons.LastLanding.Z, 0.05f);
        Assert.Equal(500f, behind.Health);
    }

    [Fact]
    public void A_bullet_that_reaches_nothing_gives_out_at_the_guns_range()
    {
        _w.Gun.Range = 100f;
        // Aimed 10 degrees up, so the bullet runs out of range before it can come down to the
        // ground.
        _w.Rig.View.SetYawPitch(0f, 10f);
        _w.Tick();

        _w.Shoot();
        FlyOut();

        Assert.False(Weapons.LastShotHit);
        // A bullet that gives out in the air counts as landed too.
        Assert.Equal(1, Weapons.BulletsLanded);
        Assert.InRange(Vector3.Distance(_w.Rig.View.Transform.Position, Weapons.LastLanding), 95f, 106f);
    }

    [Fact]
    public void A_bullet_reports_its_shot_once_when_it_comes_down_with_what_it_struck_and_whether_it_killed()
    {
        ShooterDamageHandler target = _w.TargetAhead("ahead", 60f, health: 1f);
        _w.Gun.MuzzleVelocity = 300f;
        _w.Gun.Drag = 0f;
        _w.Gun.ZeroDistance = 60f;
        var reports = new List<ShotReport>();
        Weapons.Fired += reports.Add;
        _w.Tick();

        _w.Shoot();
        // Shoot ticks twice, so the bullet has covered about 12 m of the 60 at most and nothing
        // may be reported yet.
        Assert.Empty(reports);
        FlyOut();

        ShotReport hit = Assert.Single(reports);
        Assert.True(hit.StruckCollider);
        Assert.Same(target, hit.Target);
        Assert.True(hit.Killed);
        Assert.InRange(Vector3.Distance(hit.Origin, hit.End), 55f, 61f);

        // A bullet that reaches nothing reports a miss when it gives out.
        _w.Rig.View.SetYawPitch(90f, 10f);
        // Lets 2 s of game time pass before the next press.
        for (int i = 0; i < 100; i++)
        {
            _w.Tick();
        }
        _w.Shoot();
        FlyOut();
        Assert.Equal(2, reports.Count);
        Assert.False(reports[1].StruckCollider);
        Assert.Null(reports[1].Target);
        Assert.False(reports[1].Killed);
    }

    [Fact]
    public void The_flight_of_the_bullet_that_came_down_last_is_kept_point_by_point_and_falls_below_the_sight_line()
    {
        const float distance = 100f;
        _w.TargetAhead("far", distance, health: 1e6f);
        _w.Gun.MuzzleVelocity = 250f;
        _w.Gun.Drag = 0f;
        _w.Gun.ZeroDistance = distance;
        _w.Tick();
        Vector3 eye = _w.Rig.View.Transform.Position;
        // Before any bullet has come down there is no flight to copy, and the count is 0.
        Assert.Equal(0, Weapons.CopyLastFlight(new Vector3[ShooterWeapons.MaxFlightPoints]));

        _w.Shoot();
        FlyOut();

        var points = new Vector3[ShooterWeapons.MaxFlightPoints];
        int n = Weapons.CopyLastFlight(points);
        // 100 m at 250 m/s is 0.4 s: twenty steps of 0.02 s, the start and the end.
        Assert.InRange(n, 20, 23);
        Assert.Equal(0f, Vector3.Distance(eye, points[0]), 0.01f);
        Assert.Equal(0f, Vector3.Distance(Weapons.LastLanding, points[n - 1]), 0.01f);
        // The last segment is left out: the impact cuts it short, so it needn't be a full 5 m.
        for (int i = 1; i < n - 1; i++)
        {
            // Each step covers about 250 m/s × 0.02 s.
            Assert.InRange(Vector3.Distance(points[i - 1], points[i]), 4.9f, 5.1f);
        }
        // Zeroed at the target, the bullet leaves above the sight line and comes back down onto it at the
        // target: half way it is above the straight line from the eye to the impact.
        Vector3 mid = points[n / 2];
        // The fraction matches the point's place in the list: with 21 points, index 10 of 20 gives
        // 0.5.
        Vector3 line = Vector3.Lerp(points[0], points[n - 1], (float)(n / 2) / (n - 1));
        Assert.True(mid.Y > line.Y, $"half way the bullet was at {mid.Y:0.000}, the straight line at {line.Y:0.000}");
    }

    [Fact]
    public void The_same_start_and_wind_give_the_same_flight_to_the_last_bit()
    {
        static List<Vector3> Flight()
        {
            // A new world per flight starts again from the same state, so the time-dependent wind
            // repeats as well.
            using var w = new ShooterWorld();
            ShooterSettings.Current = new MarksmanSettings
            {
                MobileControls = true,
                Wind = static t => new Vector3(3f + MathF.Sin((float)t), 0f, 1.5f),
            };
            w.Gun.MuzzleVelocity = 340f;
            w.Gun.Drag = 1.3f;
            w.Rig.View.SetYawPitch(12.5f, 3.25f);
            w.Tick();
            w.Shoot();
            var path = new List<Vector3>();
            // Samples the bullet before each tick and ends when there is none left, or after 60
            // samples.
            for (int i = 0; i < 60 && w.Rig.Weapons.GetBullet(0, out Vector3 p, out _); i++)
            {
                path.Add(p);
                w.Tick();
            }
            return path;
        }

        List<Vector3> first = Flight();
        List<Vector3> second = Flight();

        // Two empty paths would compare equal, so this makes sure that there was a flight.
        Assert.True(first.Count > 10);
        Assert.Equal(first, second);
        // The wind moves it: not the still-air line.
        Assert.NotEqual(first[^1].X, first[0].X);
    }

    [Fact]
    public void The_zero_steps_within_its_limits()
    {
        ShooterWeapon gun = _w.Gun;
        gun.ZeroDistance = 100f;
        Assert.True(gun.StepZero(1));
        Assert.Equal(100f + gun.ZeroStep, gun.ZeroDistance);
        // Fifty steps down are enough to run into the lower limit, where StepZero leaves the
        // distance alone and returns false.
        for (int i = 0; i < 50; i++)
        {
            gun.StepZero(-1);
        }
        Assert.Equal(gun.MinZero, gun.ZeroDistance);
        Assert.False(gun.StepZero(-1));
    }

    [Fact]
    public void Classic_shots_land_in_the_frame_they_are_fired()
    {
        // Puts the world's own settings back in place of the marksman ones from the constructor,
        // which brings back the classic shot mode.
        ShooterSettings.Current = _w.Settings;
        ShooterDamageHandler target = _w.TargetAhead("ahead", 60f, health: 500f);
        _w.Tick();

        _w.HoldFire();
        _w.Tick();
        _w.ReleaseFire();

        Assert.Equal(0, Weapons.BulletsInFlight);
        Assert.Equal(500f - _w.Gun.Damage, target.Health);
    }
}
