/*
 * Checks how VehicleSlide drives a car to a local target and how RollerWheel turns with the
 * vertical axis. A vehicle test opens a RideWorld, lets Vehicle build a car under its level, then
 * advances time with Tick or Wait and reads position, tag and wheel state. The setup callback
 * fills in the mover's fields before the car is activated, so a test has to choose its trigger,
 * axes and timing there. With makes the start wait for the player to come near, while WithOut
 * starts without that. BodyTag, WheelsOn and WheelsOff depend on the hierarchy that Vehicle
 * builds.
 */
using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Physics;
using Longshot.Engine.Tweening;
using Longshot.Game.Characters;
using Longshot.Game.Ride;
using Longshot.Shooter;

namespace Longshot.Game.Tests.Rider;

public sealed class VehicleTests
{
    /// <summary>
    /// A vehicle under the level at (0, 0, −40): its first child is the body (tagged "car"), two wheels carry
    /// constant motions that the scene leaves off.
    /// </summary>
    private static VehicleSlide Vehicle(RideWorld w, Action<VehicleSlide> setup, Vector3? at = null)
    {
        var root = new GameObject("Car");
        // Kept inactive until setup has run, so the mover goes live with the test's values and not
        // with its defaults.
        root.SetActive(false);
        root.Transform.SetParent(w.Level.Transform, false);
        root.Transform.LocalPosition = at ?? new Vector3(0f, 0f, -40f);
        // The body has to be the first child attached, because BodyTag looks it up as child 0.
        var body = new GameObject("Body") { Tag = "car" };
        body.Transform.SetParent(root.Transform, false);
        body.AddComponent<BoxCollider>().Size = new Vector3(2f, 1.4f, 4f);
        for (int i = 0; i < 2; i++)
        {
            var wheel = new GameObject("Wheel" + i);
            wheel.Transform.SetParent(root.Transform, false);
            ConstantMotion spin = wheel.AddComponent<ConstantMotion>();
            spin.AngularVelocity = new Vector3(720f, 0f, 0f);
            // Starts off, so a wheel found enabled later was switched on by the mover.
            spin.Enabled = false;
        }
        VehicleSlide mover = root.AddComponent<VehicleSlide>();
        setup(mover);
        root.SetActive(true);
        return mover;
    }

    /// <summary>
    /// All is also true for an empty sequence, so this means something only because Vehicle adds
    /// two wheels.
    /// </summary>
    private static bool WheelsOn(VehicleSlide m) => m.GetComponentsInChildren<ConstantMotion>().All(c => c.Enabled);

    /// <summary>
    /// Not the negation of WheelsOn: with one wheel on and one off, both helpers return false.
    /// </summary>
    private static bool WheelsOff(VehicleSlide m) => m.GetComponentsInChildren<ConstantMotion>().All(c => !c.Enabled);

    private static string BodyTag(VehicleSlide m) => m.Transform.GetChild(0).GameObject.Tag;

    /// <summary>
    /// The rows sit on both sides of the limit and exactly on it: 9.99 starts, 10 does not, so the
    /// comparison is strict.
    /// </summary>
    [Theory]
    [InlineData(9.99f, true)]
    [InlineData(10f, false)]
    [InlineData(10.5f, false)]
    public void A_waiting_vehicle_starts_only_when_the_player_is_closer_than_10(float distance, bool starts)
    {
        using var w = new RideWorld();
        VehicleSlide car = Vehicle(w, m =>
        {
            m.PermissionType = VehicleSlide.SlideTrigger.With;
            m.Direction = VehicleSlide.SlideAxes.X;
            m.Pos = new Vector3(12f, 0f, 0f);
            m.TimeTaken = 2f;
            m.Distance = 3f; // the component sets its own 10 when it starts
        });
        // The player holds still, so the distance the vehicle measures is the row's to the last digit.
        w.Body.IsKinematic = true;
        w.Player.Transform.Position = car.Transform.Position + new Vector3(0f, 0f, distance);
        // Exact equality matters here: a rounding error in the placement could push the row at 10
        // across the limit and change its outcome.
        Assert.Equal(distance, Vector3.Distance(w.Controller.GamePlayer!.Transform.Position, car.Transform.Position));
        w.Tick(3);
        // The 3 from setup has been overwritten. Had it stayed, the row at 9.99 would not start.
        Assert.Equal(10f, car.Distance);
        Assert.Equal(starts, car.HasStarted);
        // The trip takes 2 s, so after three ticks a started car still owns its one tween, and a
        // waiting car has none.
        Assert.Equal(starts ? 1 : 0, Tweener.Count(car.GameObject));
        if (!starts)
        {
            // Rules out that the car stayed parked only because the player or the car had shifted
            // during the ticks.
            Assert.Equal(distance, Vector3.Distance(w.Controller.GamePlayer!.Transform.Position, car.Transform.Position));
        }
    }

    [Fact]
    public void With_axes_xz_the_vehicle_moves_to_local_x_and_z_and_keeps_its_height()
    {
        using var w = new RideWorld();
        VehicleSlide car = Vehicle(w, m =>
        {
            m.PermissionType = VehicleSlide.SlideTrigger.WithOut;
            m.Direction = VehicleSlide.SlideAxes.Xz;
            // The 7 is a decoy: with Xz the height must stay at the 2 given as the start, so a
            // mover that used all of Pos would fail.
            m.Pos = new Vector3(5f, 7f, 9f);
            m.TimeTaken = 1f;
        }, at: new Vector3(0f, 2f, -40f));
        w.Wait(0.5f);
        Vector3 half = car.Transform.LocalPosition;
        Assert.Equal(2f, half.Y);
        // Halfway through the 1 s trip from 0 to 5, even motion gives about 2.5; the band leaves
        // room for frame timing.
        Assert.InRange(half.X, 1.5f, 3.5f);
        // Brings the total to 1.1 s, past the 1 s trip, so the end position can be compared
        // exactly.
        w.Wait(0.6f);
        Assert.Equal(new Vector3(5f, 2f, 9f), car.Transform.LocalPosition);
    }

    [Fact]
    public void A_one_way_vehicle_is_dangerous_from_its_trigger_through_its_delay_until_it_arrives_and_its_wheels_turn_with_the_movement()
    {
        using var w = new RideWorld();
        VehicleSlide car = Vehicle(w, m =>
        {
            m.PermissionType = VehicleSlide.SlideTrigger.With;
            m.Movement = VehicleSlide.SlideRepeat.Linear;
            m.Direction = VehicleSlide.SlideAxes.X;
            m.Pos = new Vector3(10f, 0f, 0f);
            m.TimeTaken = 1f;
            m.Delay = 2f;
            m.AssignTag = true;
            m.RotateTires = true;
        });
        w.Tick();
        // The player has not been brought near yet, so the tag must still be the one the body was
        // built with.
        Assert.Equal("car", BodyTag(car));
        // 5 units is inside the trigger distance of 10, so the next tick starts the car and its 2
        // s delay.
        w.Player.Transform.Position = car.Transform.Position + new Vector3(0f, 0f, 5f);
        w.Tick();
        Assert.True(car.HasStarted);
        Assert.Equal("runningCar", BodyTag(car));
        Assert.True(WheelsOff(car));

        // During the delay: tagged, parked, wheels still.
        w.Wait(1.9f);
        Assert.Equal("runningCar", BodyTag(car));
        Assert.Equal(0f, car.Transform.LocalPosition.X);
        Assert.True(WheelsOff(car));

        // From 2 s on it moves, wheels turning.
        w.Wait(0.3f);
        Assert.True(WheelsOn(car));
        // About 2.2 s after the trigger, some 0.2 s of the 1 s trip is done, which puts X near 2
        // of 10.
        Assert.InRange(car.Transform.LocalPosition.X, 0.5f, 5f);
        Assert.Equal("runningCar", BodyTag(car));

        // Arrived: parked harmless, wheels still.
        w.Wait(1f);
        // Now about 3.2 s after the trigger, beyond the 2 s delay plus the 1 s trip, so the car
        // has come to rest.
        Assert.Equal(10f, car.Transform.LocalPosition.X);
        Assert.Equal("Untagged", BodyTag(car));
        Assert.True(WheelsOff(car));
    }

    [Fact]
    public void An_immediate_vehicle_is_never_tagged_dangerous_and_untags_its_body_when_it_arrives()
    {
        using var w = new RideWorld();
        VehicleSlide car = Vehicle(w, m =>
        {
            m.PermissionType = VehicleSlide.SlideTrigger.WithOut;
            m.Direction = VehicleSlide.SlideAxes.Z;
            m.Pos = new Vector3(0f, 0f, -50f);
            m.TimeTaken = 1f;
            m.AssignTag = true;
            m.RotateTires = true;
        });
        // Tags are gathered after each tick, because a dangerous tag set only briefly would be
        // missed by a check at the end.
        var tags = new HashSet<string>();
        for (int i = 0; i < 60; i++)
        {
            w.Tick();
            tags.Add(BodyTag(car));
        }
        Assert.DoesNotContain("runningCar", tags);
        Assert.Equal(-50f, car.Transform.LocalPosition.Z);
        Assert.Equal("Untagged", BodyTag(car));
        // Its wheels were never started.
        Assert.True(WheelsOff(car));
    }

    [Fact]
    public void A_ping_pong_vehicle_drives_back_and_forth_for_good_and_stays_dangerous()
    {
        using var w = new RideWorld();
        VehicleSlide car = Vehicle(w, m =>
        {
            m.PermissionType = VehicleSlide.SlideTrigger.With;
            m.Movement = VehicleSlide.SlideRepeat.PingPong;
            m.Direction = VehicleSlide.SlideAxes.X;
            m.Pos = new Vector3(8f, 0f, 0f);
            m.TimeTaken = 1f;
            m.AssignTag = true;
            m.RotateTires = true;
        });
        w.Player.Transform.Position = car.Transform.Position + new Vector3(0f, 0f, 2f);
        w.Tick();
        var xs = new List<float>();
        for (int i = 0; i < 250; i++)
        {
            w.Tick();
            xs.Add(car.Transform.LocalPosition.X);
        }
        // Positions are sampled once a tick, so the turning point at 8 can fall between two
        // samples; hence the 0.2 of slack.
        Assert.InRange(xs.Max(), 7.8f, 8f);
        // Skipping the first 60 samples drops the positions near 0 from the outward leg, which
        // would satisfy this minimum without any return trip.
        Assert.InRange(xs.Skip(60).Take(70).Min(), 0f, 0.2f); // back at the start near 2 s
        // Strictly between the ends after 250 ticks: a one-way car would be parked at exactly 8 by
        // now.
        Assert.True(xs[^1] > 0f && xs[^1] < 8f);
        Assert.Equal("runningCar", BodyTag(car));
        Assert.True(WheelsOn(car));
    }

    [Fact]
    public void Axes_that_are_not_a_choice_start_no_tween()
    {
        using var w = new RideWorld();
        VehicleSlide car = Vehicle(w, m =>
        {
            m.PermissionType = VehicleSlide.SlideTrigger.WithOut;
            // The cast forces in a value that the mover does not accept as axes. It must report a
            // problem and leave the car where it was, not throw or pick an axis.
            m.Direction = (VehicleSlide.SlideAxes)7;
            m.Pos = new Vector3(5f, 5f, 5f);
        });
        w.Wait(1f);
        Assert.Equal(new Vector3(0f, 0f, -40f), car.Transform.LocalPosition);
        Assert.Contains(w.Problems, p => p.Contains("not a set of axes"));
    }

    /// <summary>
    /// The expected angle is 400 × input × 0.5 s, so an input of 0.5 gives 100 degrees and a
    /// negative input turns the other way.
    /// </summary>
    [Theory]
    [InlineData(1f, 200f)]
    [InlineData(-1f, -200f)]
    [InlineData(0.5f, 100f)]
    [InlineData(0f, 0f)]
    public void A_roller_turns_about_its_own_x_at_400_degrees_a_second_of_forward_input(float input, float degreesIn05s)
    {
        using var w = new RideWorld();
        var roller = new GameObject("Roller");
        // Yawed by 90 degrees so that the roller's own X axis differs from the world's; turning
        // about the world axis would then give another orientation.
        roller.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        Quaternion start = roller.Transform.Rotation;
        roller.AddComponent<RollerWheel>();
        w.Tick();
        // Taken after one tick without input, so the start-up frame is kept out of the measured
        // turn; the last assert checks that this frame turned nothing.
        Quaternion afterStart = roller.Transform.Rotation;
        VirtualInput.SetAxis(ShooterInput.VerticalAxis, input);
        try
        {
            w.Wait(0.5f);
        }
        finally
        {
            // The virtual axis is static and outlives the test, so it is reset even when the wait
            // throws; otherwise later tests would see held input.
            VirtualInput.SetAxis(ShooterInput.VerticalAxis, 0f);
        }
        // Multiplying on the right applies the turn in the roller's local frame, about its own X.
        Quaternion expected = afterStart * Quaternion.CreateFromAxisAngle(Vector3.UnitX, degreesIn05s * MathUtil.Deg2Rad);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // above 0.99999 allows an error of roughly half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, roller.Transform.Rotation)) > 0.99999f,
            $"expected {expected}, got {roller.Transform.Rotation}");
        Assert.Equal(start, afterStart);
    }
}
