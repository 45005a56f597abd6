/*
 * Checks the courses RiderCourse builds from a set of parameters: where the road is whole or
 * broken, the order of the checkpoints, how hazards and traffic are set up, repeatability by seed
 * and the handling of bad values. Most tests only build a course in a Headless runtime and inspect
 * the returned layout. The last two place it in a RideWorld under the played level and move a
 * player along it, once to win and once to measure allocations. Full supplies the shared
 * parameters and Broken says where the deck should be missing.
 */
using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Physics;
using Longshot.Game.Characters;
using Longshot.Game.Mission;
using Longshot.Game.Ride;
using Longshot.Game.Tests.Menus;

namespace Longshot.Game.Tests.Rider;

public sealed class RiderCourseTests
{
    /// <summary>
    /// Gives at least one of every feature kind: one ramp, one gap, one water stretch, two vehicles
    /// and one platform make the six features counted below. Tests that need a difference change it
    /// using a with expression.
    /// </summary>
    private static RiderCourseParameters Full(RiderArea area, int seed = 5) => new()
    {
        Seed = seed,
        Area = area,
        Checkpoints = 4,
        Ramps = 1,
        Gaps = 1,
        WaterStretches = 1,
        CrossingVehicles = 2,
        MovingPlatforms = 1,
        Difficulty = 0.6f,
    };

    /// <summary>Whether the deck is broken at <paramref name="d"/> (true), whole (false), or it is a lip of a break (null).</summary>
    private static bool? Broken(RiderCourseLayout course, float d)
    {
        // The first feature that covers d decides. For gaps and water the first 6 m after Start
        // still carry deck, while a platform's break begins at Start. A gap from 40 to 52 is
        // broken between 46.6 and 51.4, a lip from 45.4 to 46.6 and from 51.4 to 52.6, and whole
        // at 42.
        foreach (RiderFeature f in course.Features)
        {
            if (f.Kind is not (RiderFeatureKind.Gap or RiderFeatureKind.Water or RiderFeatureKind.Platform))
            {
                continue;
            }
            float from = f.Kind == RiderFeatureKind.Platform ? f.Start : f.Start + 6f;
            if (d > from + 0.6f && d < f.End - 0.6f)
            {
                return true;
            }
            if (d >= from - 0.6f && d <= f.End + 0.6f)
            {
                return null;
            }
        }
        return false;
    }

    [Theory]
    [InlineData(RiderArea.CityStreets)]
    [InlineData(RiderArea.Docks)]
    [InlineData(RiderArea.MountainRoad)]
    [InlineData(RiderArea.NightHighway)]
    public void Every_area_builds_a_road_of_ground_along_its_centre_line_with_breaks_only_at_its_gaps_and_water(RiderArea area)
    {
        using var h = new Headless();
        RiderCourseLayout course = RiderCourse.Build(Full(area), null);
        course.Root.SetActive(true);
        h.Frame();

        Assert.Equal(Vector3.Zero, course.PlayerPos.Transform.Position with { Y = 0f });
        Assert.Equal(course.Parameters.Checkpoints, course.Checkpoints.Count);
        Assert.Equal(6, course.Features.Count);
        // Brings the colliders up to their transforms before the rays are cast.
        CurrentPhysics.SyncTransforms();
        foreach (RiderRoutePoint p in course.Route)
        {
            // The ray starts 3 m above the centre line and is 3.5 m long, so it ends 0.5 m below
            // it. Anything deeper, such as the bottom of a break, does not count as road.
            bool road = CurrentPhysics.Raycast(p.Position + new Vector3(0f, 3f, 0f), -Vector3.UnitY, out RaycastHit hit, 3.5f)
                && hit.GameObject!.CompareTag("Ground");
            bool? broken = Broken(course, p.Distance);
            bool ferry = course.Features.Any(f => f.Kind == RiderFeatureKind.Platform && p.Distance >= f.Start && p.Distance <= f.End);
            // A lip gives null and passes both branches unchecked, because the exact edge of the
            // deck is not pinned down.
            if (broken == false)
            {
                Assert.True(road, $"{area}: no road at {p.Distance} m");
            }
            else if (broken == true && !ferry)
            {
                // (A ferry may stand over its channel.)
                Assert.False(road, $"{area}: the break at {p.Distance} m has road in it");
            }
        }
        // Warnings that mention the mission controller are let through, as this runtime holds a
        // course without a mission. Any other warning fails the test.
        Assert.DoesNotContain(h.Warnings(), l => !l.Contains("mission controller"));
    }

    [Fact]
    public void Checkpoints_are_in_course_order_only_the_first_shown_each_with_its_hidden_effect_and_the_finish_at_the_last()
    {
        using var h = new Headless();
        RiderCourseLayout course = RiderCourse.Build(Full(RiderArea.CityStreets), null);
        Transform parent = course.CheckpointsParent.Transform;
        Assert.Equal(course.Checkpoints.Count, parent.ChildCount);
        // Below any distance, so even a checkpoint at 0 would pass, while two at the same distance
        // would not.
        float last = -1f;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            Transform point = parent.GetChild(i);
            Assert.Same(course.Checkpoints[i].GameObject, point.GameObject);
            Assert.Equal(i == 0, point.GameObject.ActiveSelf);
            Assert.False(point.GetChild(0).GameObject.ActiveSelf);
            Assert.True(course.CheckpointDistances[i] > last);
            last = course.CheckpointDistances[i];
            // Keeps 1 m of clear road between a checkpoint and either end of a feature.
            Assert.False(course.Features.Any(f => last > f.Start - 1f && last < f.End + 1f), $"checkpoint {i + 1} stands in a feature");
        }
        Assert.Equal(course.Checkpoints[^1].Transform.Position, course.Finish.Transform.Position);
    }

    [Fact]
    public void Hazards_carry_their_components_water_volumes_vehicles_and_ferries()
    {
        using var h = new Headless();
        RiderCourseLayout course = RiderCourse.Build(Full(RiderArea.Docks), null);
        // A channel, the ferry's channel and the harbour round the deck.
        Assert.Equal(3, course.Water.Count);
        foreach (WaterHazard water in course.Water)
        {
            Assert.True(water.CompareTag("water"));
            Assert.True(water.GetComponent<BoxCollider>()!.IsTrigger);
        }
        Assert.Equal(2, course.Vehicles.Count);
        // At this difficulty the traffic keeps crossing from the start: dangerous, wheels turning, and
        // turning back only beyond the road's edge.
        foreach (VehicleSlide car in course.Vehicles)
        {
            Assert.Equal(VehicleSlide.SlideRepeat.PingPong, car.Movement);
            Assert.Equal(VehicleSlide.SlideTrigger.WithOut, car.PermissionType);
            GameObject body = car.Transform.GetChild(0).GameObject;
            Assert.True(body.CompareTag(RiderHazardDetector.RunningCarTag));
            Assert.NotNull(body.GetComponent<BoxCollider>());
            ConstantMotion[] wheels = car.GetComponentsInChildren<ConstantMotion>(includeInactive: true);
            Assert.Equal(4, wheels.Length);
            Assert.All(wheels, wheel => Assert.True(wheel.Enabled));
            // The car drives across the road along X, so its length is the X size of its box.
            float halfLength = body.GetComponent<BoxCollider>()!.Size.X * 0.5f;
            // Half the length is taken off so that the whole body, not just its middle, is beyond
            // 5.5 m when it turns. A car 4 m long would have to turn past 7.5 m.
            Assert.True(MathF.Abs(car.Pos.X) - halfLength > 5.5f, $"turns at {car.Pos.X}");
        }
        VehicleSlide ferry = Assert.Single(course.Platforms);
        Assert.Equal(VehicleSlide.SlideRepeat.PingPong, ferry.Movement);
        // Kinematic, so the slide moves the ferry and the rider's weight does not push it down.
        Assert.True(ferry.GetComponent<Rigidbody>()!.IsKinematic);
    }

    [Fact]
    public void Traffic_of_easier_courses_waits_beside_the_road_and_crosses_once_when_the_rider_comes_near()
    {
        using var h = new Headless();
        RiderCourseParameters easy = Full(RiderArea.CityStreets);
        // Only seed, area and checkpoints are taken over from Full. Difficulty falls from 0.6 to
        // 0.3, which changes the traffic from crossing to and fro to waiting for the rider.
        RiderCourseLayout course = RiderCourse.Build(new RiderCourseParameters
        {
            Seed = easy.Seed,
            Area = easy.Area,
            Checkpoints = easy.Checkpoints,
            CrossingVehicles = 3,
            Difficulty = 0.3f,
        }, null);
        Assert.Equal(3, course.Vehicles.Count);
        foreach (VehicleSlide car in course.Vehicles)
        {
            Assert.Equal(VehicleSlide.SlideRepeat.Linear, car.Movement);
            Assert.Equal(VehicleSlide.SlideTrigger.With, car.PermissionType);
            // Both switches are set while the tag is still missing and the wheels stand still, so
            // a waiting car is not yet dangerous.
            Assert.True(car.AssignTag && car.RotateTires);
            Assert.False(car.Transform.GetChild(0).GameObject.CompareTag(RiderHazardDetector.RunningCarTag));
            ConstantMotion[] wheels = car.GetComponentsInChildren<ConstantMotion>(includeInactive: true);
            Assert.All(wheels, wheel => Assert.False(wheel.Enabled));
            // It waits closer than the 10 m at which it starts.
            Assert.True(MathF.Abs(car.Transform.LocalPosition.X) < VehicleSlide.TriggerDistance);
        }
    }

    [Fact]
    public void The_same_parameters_build_the_same_course_and_another_seed_another()
    {
        using var h = new Headless();
        RiderCourseLayout a = RiderCourse.Build(Full(RiderArea.MountainRoad, 9), null);
        RiderCourseLayout b = RiderCourse.Build(Full(RiderArea.MountainRoad, 9), null);
        RiderCourseLayout c = RiderCourse.Build(Full(RiderArea.MountainRoad, 10), null);
        // Compares the lists element by element, so features and route points have to be equal by
        // value, not by reference.
        Assert.Equal(a.Features, b.Features);
        Assert.Equal(a.Route, b.Route);
        // The end of the route is enough to tell two seeds apart, since every bend before it
        // shifts that point.
        Assert.NotEqual(a.Route[^1].Position, c.Route[^1].Position);
    }

    [Fact]
    public void Values_out_of_range_are_brought_in_with_a_log_line_and_a_short_course_grows_to_fit_its_features()
    {
        using var h = new Headless();
        // Each value is bad in its own way: too small, zero, an undefined enum number, and NaN,
        // which fails every range comparison. Length 100 is too short for four gaps, so the course
        // must come out longer than asked.
        RiderCourseLayout course = RiderCourse.Build(new RiderCourseParameters { Length = 100f, Width = 3f, Checkpoints = 0, Gaps = 4, Area = (RiderArea)9, Difficulty = float.NaN }, null);
        Assert.Equal(8f, course.Parameters.Width);
        Assert.Equal(1, course.Parameters.Checkpoints);
        Assert.Equal(RiderArea.CityStreets, course.Parameters.Area);
        Assert.True(course.Length > 100f);
        Assert.Single(course.Checkpoints);
        Assert.Contains(h.Warnings(), l => l.Contains("out of range"));
    }

    [Fact]
    public void Riding_the_centre_line_through_a_built_course_takes_every_checkpoint_and_wins()
    {
        using var w = new RideWorld();
        // Parented to the played level, so that the mission counts these checkpoints. Its text
        // shows how many are left: all of them at first, 0 at the end.
        RiderCourseLayout course = RiderCourse.Build(Full(RiderArea.NightHighway) with { TimeLimit = 0 }, w.Level.Transform);
        course.Root.SetActive(true);
        w.Tick();
        Assert.Equal(course.Checkpoints.Count.ToString(), w.CheckpointText);
        foreach (RiderRoutePoint p in course.Route)
        {
            // The player is set down at each route point for one frame, not driven. Its body has
            // no gravity, so it crosses gaps and water at the same 0.6 m above the line.
            w.MoveTo(p.Position + new Vector3(0f, 0.6f, 0f));
        }
        Assert.Equal(course.Checkpoints.Count, GameManager.Instance.CheckpointCounter);
        Assert.Equal("0", w.CheckpointText);
        Assert.True(w.Controller.IsWon);
        // The win popup follows the win with a delay, so it is looked for only after this wait.
        w.Wait(9.1f);
        Assert.True(w.PopupShown(MissionController.WinPopup));
    }

    [Fact]
    public void A_ride_in_steady_state_allocates_nothing()
    {
        using var w = new RideWorld();
        // The time limit gives the course a countdown and the high difficulty keeps cars crossing,
        // so both are at work in the measured frames.
        RiderCourseLayout course = RiderCourse.Build(Full(RiderArea.CityStreets) with { TimeLimit = 300, Difficulty = 0.8f }, w.Level.Transform);
        course.Root.SetActive(true);
        var roller = new GameObject("Roller");
        roller.Transform.SetParent(w.Player.Transform, false);
        // Rides along as a child of the player, so its work per frame is measured too.
        roller.AddComponent<RollerWheel>();
        w.Tick();
        Assert.NotNull(course.Countdown);

        // Ride up to the first cross street (its car keeps crossing), then to and fro before it.
        RiderFeature crossing = course.Features.First(f => f.Kind == RiderFeatureKind.Crossing);
        float hold = crossing.Start + 2f;
        for (float d = 0f; d < hold; d += 0.3f)
        {
            w.MoveTo(course.At(d).Position + new Vector3(0f, 0.6f, 0f));
        }
        // Makes sure there is moving traffic to measure. Without it a result of zero would say
        // less.
        Assert.Contains(course.Vehicles, v => v.Movement == VehicleSlide.SlideRepeat.PingPong);
        Assert.DoesNotContain(course.CheckpointDistances, c => c > hold - 8f && c < hold + 1f);

        void Ride(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // Swings 3 m either side of a point 6 m before the hold. One full swing takes 2π /
                // 0.05, about 126 frames.
                float d = hold - 6f + 3f * MathF.Sin(i * 0.05f);
                w.Player.Transform.Position = course.At(d).Position + new Vector3(0f, 0.6f, 0f);
                // The cosine is the slope of the sine above, so the stick points forward while the
                // player moves forward and back while it returns.
                VirtualInput.SetAxis(Longshot.Shooter.ShooterInput.VerticalAxis, MathF.Cos(i * 0.05f));
                w.Tick();
            }
        }

        try
        {
            // Warm-up: JIT compilation, caches and growing buffers get their allocations done
            // before counting starts. 200 frames cover more than one full swing, so the measured
            // frames visit only positions already ridden.
            Ride(200);
            // Counts the bytes this thread has allocated so far. The figure never drops when
            // garbage is collected, so the difference is exact, but work on other threads is not
            // seen.
            long before = GC.GetAllocatedBytesForCurrentThread();
            Ride(300);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(0, allocated);
        }
        finally
        {
            // The axis is static state. Resetting it in the finally block keeps a failed run from
            // steering later tests.
            VirtualInput.SetAxis(Longshot.Shooter.ShooterInput.VerticalAxis, 0f);
        }
        // RideWorld starts with this flag off, so finding it on shows that the countdown really
        // ran during the measurement.
        Assert.True(GameManager.Instance.TimerRunning);
    }
}
