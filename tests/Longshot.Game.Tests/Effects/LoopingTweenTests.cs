/*
 * Drives the small looping scene helpers in a Headless world at 50 frames a second and compares
 * them with angles, points and times worked out by hand. A test adds the component, calls Frame
 * once so that it starts, and then runs for a time chosen to land on a known point of its cycle.
 * Tweener.Count and the scheduler's count of running sequences show whether a loop is still alive,
 * and the captured warnings show how a badly set up component reports itself. The last test runs
 * the helpers together and checks that they allocate no memory.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Rendering;
using Longshot.Engine.Tweening;
using Longshot.Game.Effects;
using Longshot.Game.Tests.Menus;

namespace Longshot.Game.Tests.Effects;

/// <summary>The scene spinners, the ring, the glow, the bottle rack and the camera-facing bar.</summary>
public sealed class LoopingTweenTests : IDisposable
{
    private readonly Headless _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Compares rotations and not angles, since −270° and 90° are the same turn. The absolute dot
    /// product treats q and −q alike. For a small angle θ in radians, 1 − |dot| is about θ²/8, so
    /// the default tolerance admits about 1.6° and 1e-3 about 5°.
    /// </summary>
    private static void SameTurn(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(1f - dot <= tolerance, $"expected the turn {expected}, got {actual}");
    }

    /// <summary>
    /// Replaces one of the three angles: 0 is X, 1 is Y and another value Z.
    /// </summary>
    private static Vector3 WithAxis(Vector3 angles, int axis, float value) => axis switch
    {
        0 => new Vector3(value, angles.Y, angles.Z),
        1 => new Vector3(angles.X, value, angles.Z),
        _ => new Vector3(angles.X, angles.Y, value),
    };

    /// <summary>Three backward turns per cycle, restarting: a quarter cycle in, and again one cycle later, the axis is at −270°.</summary>
    [Theory]
    [InlineData("heliCam", 1, 108.0)]
    [InlineData("bombPlant", 1, 108.0)]
    [InlineData("Untagged", 2, 24.0)]
    [InlineData("bottle", 2, 24.0)]
    public void LoopRotate_spins_about_the_axis_and_at_the_speed_its_tag_chooses(string tag, int axis, double cycle)
    {
        var go = new GameObject("spinner") { Tag = tag };
        go.AddComponent<LoopRotate>();
        _w.Frame(); // starts
        // Three turns are 1080°, so 108 s means 10° a second and 24 s means 45°; a quarter of
        // either cycle covers 270°.
        _w.Run(cycle / 4);
        Quaternion quarter = MathUtil.FromEuler(WithAxis(Vector3.Zero, axis, -270f));
        SameTurn(quarter, go.Transform.Rotation);
        _w.Run(cycle / 4);
        SameTurn(MathUtil.FromEuler(WithAxis(Vector3.Zero, axis, -540f)), go.Transform.Rotation);
        _w.Run(cycle);
        // One whole cycle later the same turn must show again, which holds only if the spin
        // restarted where it began. The tolerance is wider because the restart lies in between.
        SameTurn(MathUtil.FromEuler(WithAxis(Vector3.Zero, axis, -540f)), go.Transform.Rotation, 1e-3f);
        // Still a single tween: restarting does not pile up new ones.
        Assert.Equal(1, Tweener.Count(go));
    }

    [Fact]
    public void Rotation_tilts_5_degrees_and_then_spins_at_20_a_second_to_minus_15000_once()
    {
        var go = new GameObject("slowSpin");
        go.Transform.EulerAngles = new Vector3(0f, 40f, 0f);
        go.AddComponent<Rotation>();
        _w.Frame(); // starts
        // The 5° tilt is in place on the first frame, added to the turn the object already had.
        SameTurn(MathUtil.FromEuler(0f, 40f, 5f), go.Transform.Rotation);
        _w.Run(10.0);
        SameTurn(MathUtil.FromEuler(0f, 40f, 5f - 200f), go.Transform.Rotation);
        // 15005° at 20° a second: 750.25 s in all.
        _w.Run(740.0);
        // 750 s have passed, a quarter second short of the end, so the tween must still exist; the
        // next 0.26 s carry it past.
        Assert.Equal(1, Tweener.Count(go));
        _w.Run(0.26);
        Assert.Equal(0, Tweener.Count(go));
        // −15000° is the same turn as 120°, since 42 whole turns make 15120°.
        SameTurn(MathUtil.FromEuler(0f, 40f, -15000f), go.Transform.Rotation, 1e-5f);
        // Five seconds more show that it neither restarts nor drifts.
        _w.Run(5.0);
        SameTurn(MathUtil.FromEuler(0f, 40f, -15000f), go.Transform.Rotation, 1e-5f);
    }

    /// <summary>
    /// A child of a turned parent, local angles (10, 20, 30), targets (40, 80, −60), 2 s one way after a 1 s delay:
    /// still at the delay, on the target after it, then half-way back (ping-pong) or half-way again from the start (loop).
    /// </summary>
    [Theory]
    [InlineData(RotationAxis.X, RotationRepeat.PingPong, 40f)]
    [InlineData(RotationAxis.Y, RotationRepeat.PingPong, 80f)]
    [InlineData(RotationAxis.Z, RotationRepeat.Loop, -60f)]
    [InlineData(RotationAxis.X, RotationRepeat.Loop, 40f)]
    public void LoopingTurn_turns_one_local_angle_and_repeats_as_set(RotationAxis axis, RotationRepeat type, float target)
    {
        var parent = new GameObject("parent");
        // The parent is turned so that a rotation applied in world space would give another result
        // than one applied to the local angles.
        parent.Transform.EulerAngles = new Vector3(0f, 90f, 25f);
        var go = new GameObject("turner");
        go.Transform.SetParent(parent.Transform, false);
        var start = new Vector3(10f, 20f, 30f);
        go.Transform.LocalEulerAngles = start;
        go.AddComponent(new LoopingTurn
        {
            ObjectAxis = axis,
            ObjectRotType = type,
            RotationValues = new Vector3(40f, 80f, -60f),
            TimeValue = 2f,
            DelayValue = 1f,
        });
        // The enum's number serves as the axis index, so X, Y and Z have to stay 0, 1 and 2.
        int i = (int)axis;
        float from = i == 0 ? start.X : i == 1 ? start.Y : start.Z;
        _w.Frame(); // starts
        _w.Run(1.0);
        SameTurn(MathUtil.FromEuler(start), go.Transform.LocalRotation);
        _w.Run(2.0);
        SameTurn(MathUtil.FromEuler(WithAxis(start, i, target)), go.Transform.LocalRotation, 1e-3f);
        _w.Run(1.0);
        // For X from 10 to 40 this is 25. Both kinds pass through it, ping-pong on the way back
        // and loop on the way out, so it is the next second that tells them apart.
        float midway = (from + target) / 2f;
        SameTurn(MathUtil.FromEuler(WithAxis(start, i, midway)), go.Transform.LocalRotation, 1e-3f);
        _w.Run(1.0);
        // Ping-pong is back at the start after 4 s; a loop is back on its target.
        SameTurn(MathUtil.FromEuler(WithAxis(start, i, type == RotationRepeat.PingPong ? from : target)), go.Transform.LocalRotation, 1e-3f);
        Assert.Equal(1, Tweener.Count(go));
        Assert.Empty(_w.Warnings());
    }

    /// <summary>
    /// Linear is a valid choice that turns nothing and logs nothing, while numbers outside either
    /// enum also turn nothing but leave one warning.
    /// </summary>
    [Theory]
    [InlineData(RotationAxis.Y, RotationRepeat.Linear, false)]
    [InlineData((RotationAxis)3, RotationRepeat.Loop, true)]
    [InlineData(RotationAxis.Z, (RotationRepeat)7, true)]
    public void LoopingTurn_without_a_loop_type_or_with_unknown_values_turns_nothing(RotationAxis axis, RotationRepeat type, bool logged)
    {
        var go = new GameObject("turner");
        go.AddComponent(new LoopingTurn { ObjectAxis = axis, ObjectRotType = type, RotationValues = new Vector3(90f, 90f, 90f), TimeValue = 1f });
        _w.Run(2.0);
        Assert.Equal(0, Tweener.Count(go));
        SameTurn(Quaternion.Identity, go.Transform.Rotation);
        Assert.Equal(logged ? 1 : 0, _w.Warnings().Count);
    }

    /// <summary>Points of the ring: (sin a × x radius, 0, cos a × y radius) at a = 20° + i × 360° ÷ segments.</summary>
    [Theory]
    [InlineData(50, 5f, 5f)]
    [InlineData(4, 2f, 3f)]
    [InlineData(7, 1f, 0.5f)]
    public void EllipseOutline_lays_segments_plus_one_points_round_an_ellipse_in_the_objects_own_plane(int segments, float xradius, float yradius)
    {
        var go = new GameObject("ring");
        // Moved away from the origin, so points written in world coordinates would not match.
        go.Transform.Position = new Vector3(10f, 1f, -4f);
        LineRenderer line = go.AddComponent<LineRenderer>();
        go.AddComponent(new EllipseOutline { Segments = segments, RadiusX = xradius, RadiusY = yradius });
        _w.Frame();

        Assert.False(line.UseWorldSpace);
        Assert.Equal(segments + 1, line.PositionCount);
        for (int i = 0; i <= segments; i++)
        {
            // With 4 segments the step is 90°, giving 20°, 110°, 200°, 290° and 380°; the last
            // falls on the first and closes the ring.
            double a = (20.0 + i * 360.0 / segments) * Math.PI / 180.0;
            Vector3 p = line.GetPosition(i);
            Assert.Equal(Math.Sin(a) * xradius, p.X, 3);
            Assert.Equal(0f, p.Y);
            Assert.Equal(Math.Cos(a) * yradius, p.Z, 3);
        }
        Assert.True(Vector3.Distance(line.GetPosition(0), line.GetPosition(segments)) < 1e-3f, "the ring is not closed");
        Assert.Empty(_w.Warnings());
    }

    [Fact]
    public void EllipseOutline_defaults_draw_51_points_on_a_circle_of_radius_5_starting_20_degrees_round_from_z()
    {
        var go = new GameObject("ring");
        LineRenderer line = go.AddComponent<LineRenderer>();
        go.AddComponent<EllipseOutline>();
        _w.Frame();
        Assert.Equal(51, line.PositionCount);
        for (int i = 0; i < 51; i++)
        {
            Vector3 p = line.GetPosition(i);
            Assert.Equal(5f, new Vector2(p.X, p.Z).Length(), 3);
        }
        Vector3 first = line.GetPosition(0);
        // With X as the first argument, Atan2 measures from the Z axis towards X, matching the
        // sine on X and the cosine on Z.
        Assert.Equal(20f, MathF.Atan2(first.X, first.Z) * MathUtil.Rad2Deg, 3);
    }

    [Theory]
    [InlineData(-1, 5f, 5f)]
    [InlineData(-40, 5f, 5f)]
    [InlineData(int.MaxValue, 5f, 5f)] // plus one wraps to a negative count
    [InlineData(200_000_000, 5f, 5f)]
    [InlineData(50, float.NaN, 5f)]
    [InlineData(50, 5f, float.PositiveInfinity)]
    public void EllipseOutline_with_no_usable_ring_draws_no_points_and_says_why(int segments, float xradius, float yradius)
    {
        var go = new GameObject("ring");
        LineRenderer line = go.AddComponent<LineRenderer>();
        // Three points are there beforehand, so the zero below proves that an old line is cleared
        // and not just left undrawn.
        line.PositionCount = 3;
        go.AddComponent(new EllipseOutline { Segments = segments, RadiusX = xradius, RadiusY = yradius });
        _w.Frame();
        Assert.Equal(0, line.PositionCount);
        Assert.Single(_w.Warnings());
    }

    [Fact]
    public void EllipseOutline_without_a_line_renderer_logs_and_draws_nothing()
    {
        var go = new GameObject("ring");
        EllipseOutline ring = go.AddComponent<EllipseOutline>();
        _w.Frame();
        Assert.Null(ring.Line);
        Assert.Single(_w.Warnings());
    }

    [Fact]
    public void GlowBlink_glows_for_the_second_08_s_of_every_16_s_on_its_own_material()
    {
        var shared = new Material("lamp");
        var go = new GameObject("lamp");
        MeshRenderer renderer = go.AddComponent<MeshRenderer>();
        renderer.Material = shared;
        go.AddComponent<GlowBlink>();
        var neighbour = new GameObject("neighbour");
        // The neighbour uses the same material and would blink along if the glow were switched on
        // the shared one.
        neighbour.AddComponent<MeshRenderer>().Material = shared;

        _w.Frame(); // starts
        double started = _w.Time;
        var switches = new List<(double At, bool On)>();
        bool on = false;
        for (int i = 0; i < 250; i++) // 5 s
        {
            _w.Frame();
            bool now = renderer.Material!.IsKeywordEnabled(Material.EmissionKeyword);
            // Records the moments of change only; starting from off makes the even entries switch
            // on and the odd ones off.
            if (now != on)
            {
                switches.Add((_w.Time - started, now));
                on = now;
            }
        }
        Assert.NotSame(shared, renderer.Material);
        Assert.False(shared.EmissionEnabled);
        // 5 s ÷ 0.8 s is 6.25, hence six switches.
        Assert.Equal(6, switches.Count);
        for (int k = 0; k < switches.Count; k++)
        {
            Assert.Equal(k % 2 == 0, switches[k].On);
            // Switch k is due at 0.8 × (k + 1) s and shows on the first frame at or after that, so
            // it may be a frame late; the 1e-3 covers rounding.
            Assert.InRange(switches[k].At, 0.8 * (k + 1) - 1e-3, 0.8 * (k + 1) + Headless.OneFrame);
        }
    }

    [Fact]
    public void GlowBlink_stops_for_good_once_its_object_is_deactivated()
    {
        var go = new GameObject("lamp");
        MeshRenderer renderer = go.AddComponent<MeshRenderer>();
        go.AddComponent<GlowBlink>();
        _w.Frame();
        _w.Run(1.0); // glowing since 0.8 s
        Assert.True(renderer.Material!.EmissionEnabled);
        // Deactivating ends the blinking, and activating again does not start it anew, so the lamp
        // stays as it was caught, here glowing.
        go.SetActive(false);
        _w.Run(0.5);
        go.SetActive(true);
        _w.Run(4.0);
        Assert.True(renderer.Material!.EmissionEnabled);
    }

    [Fact]
    public void GlowBlink_without_a_mesh_renderer_logs_and_does_nothing()
    {
        var go = new GameObject("lamp");
        GlowBlink glow = go.AddComponent<GlowBlink>();
        _w.Run(2.0);
        Assert.Null(glow.Mat);
        Assert.Single(_w.Warnings());
    }

    /// <summary>
    /// A rack with bottle A shown and B hidden. ActiveNext and Rand are given values other than
    /// those the rack starts with, so that the reset on the first frame can be seen.
    /// </summary>
    private static (BottleRack Rack, GameObject A, GameObject B) Rack()
    {
        var a = new GameObject("bottleA");
        var b = new GameObject("bottleB");
        b.SetActive(false);
        var rack = new GameObject("rack").AddComponent(new BottleRack { Bottles = new GameObject?[] { a, b }, ActiveNext = true, Rand = 9 });
        return (rack, a, b);
    }

    [Fact]
    public void BottleRack_alternates_every_10_s_and_shuffles_every_11_s_on_rolls_of_3_or_less()
    {
        (BottleRack rack, GameObject a, GameObject b) = Rack();
        _w.Frame(); // starts
        Assert.False(rack.ActiveNext);
        Assert.Equal(0, rack.Rand);
        var rolls = new HashSet<int>();
        int alternations = 0;
        int shuffles = 0;
        for (int i = 0; i < 12_000; i++) // 240 s: both sequences meet at 110 s and 220 s
        {
            // Read before the frame, as a step has to be judged by the state it started from.
            // ActiveNext tells whether the next alternation shows slot 0 and hides slot 1, or the
            // reverse.
            bool showsZeroNext = rack.ActiveNext;
            GameObject? first = rack.Bottles[0];
            GameObject? second = rack.Bottles[1];
            _w.Frame();
            int frame = i + 1; // 50 frames a second since the start
            // At 50 frames a second, 500 frames are 10 s and 550 are 11 s; both fall due on frames
            // 5500 and 11000.
            bool alternationDue = frame % 500 == 0;
            bool shuffleDue = frame % 550 == 0;
            if (shuffleDue)
            {
                shuffles++;
                Assert.InRange(rack.Rand, 1, 4);
                rolls.Add(rack.Rand);
                // A roll of 1, 2 or 3 exchanges the two slots and a 4 leaves them, so about one
                // shuffle in four changes nothing.
                bool swapped = rack.Rand <= 3;
                Assert.Same(swapped ? second : first, rack.Bottles[0]);
                Assert.Same(swapped ? first : second, rack.Bottles[1]);
            }
            if (alternationDue)
            {
                alternations++;
                Assert.NotEqual(showsZeroNext, rack.ActiveNext);
                // The step uses the array as it stood before any shuffle of the same frame.
                Assert.Equal(showsZeroNext, first!.ActiveSelf);
                Assert.Equal(!showsZeroNext, second!.ActiveSelf);
            }
            else
            {
                // Between alternations the flag must not move, even on a frame that shuffles.
                Assert.Equal(showsZeroNext, rack.ActiveNext);
            }
        }
        // 240 ÷ 10 gives 24 alternations; 240 ÷ 11 is 21.8, so 21 shuffles are complete.
        Assert.Equal(24, alternations);
        Assert.Equal(21, shuffles);
        // Seeded: both outcomes of the roll turned up, so the hold on a 4 was exercised.
        Assert.Contains(4, rolls);
        Assert.True(rolls.Count > 1);
        // However the slots were shuffled, exactly one bottle is on show.
        Assert.NotEqual(a.ActiveSelf, b.ActiveSelf);
        Assert.Empty(_w.Warnings());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void BottleRack_with_fewer_than_two_bottles_changes_nothing_but_keeps_running(int count)
    {
        var only = new GameObject("onlyBottle");
        // Counted before the rack exists, so the two extra at the end are its own, the alternation
        // and the shuffle.
        int baseline = _w.Runtime.Scheduler.RunningSequences;
        BottleRack rack = new GameObject("rack").AddComponent(new BottleRack { Bottles = count == 0 ? Array.Empty<GameObject?>() : new GameObject?[] { only } });
        // Covers six alternations and five shuffles, all of them passed over with a single
        // warning.
        _w.Run(65.0);
        Assert.True(only.ActiveSelf);
        Assert.False(rack.ActiveNext);
        Assert.Equal(0, rack.Rand);
        Assert.Equal(baseline + 2, _w.Runtime.Scheduler.RunningSequences);
        Assert.Single(_w.Warnings());
    }

    /// <summary>
    /// The flag goes on flipping at 10 s and 20 s although there is no pair to show and hide. The
    /// shuffle due at 11 s must leave the slots alone as well.
    /// </summary>
    [Fact]
    public void BottleRack_with_a_missing_second_bottle_still_turns_about_and_touches_nothing()
    {
        var only = new GameObject("onlyBottle");
        BottleRack rack = new GameObject("rack").AddComponent(new BottleRack { Bottles = new GameObject?[] { only, null } });
        _w.Frame();
        _w.Run(10.0);
        Assert.True(rack.ActiveNext);
        _w.Run(10.0);
        Assert.False(rack.ActiveNext);
        Assert.True(only.ActiveSelf);
        Assert.Same(only, rack.Bottles[0]);
        Assert.Single(_w.Warnings());
    }

    [Fact]
    public void BottleRack_stops_for_good_when_its_object_is_deactivated()
    {
        (BottleRack rack, GameObject a, _) = Rack();
        _w.Frame();
        _w.Run(5.0);
        rack.GameObject.SetActive(false);
        _w.Run(1.0);
        rack.GameObject.SetActive(true);
        // A sequence carried on from 5 s would alternate three times in this span and leave
        // ActiveNext true, so false shows that none ran.
        _w.Run(30.0);
        Assert.False(rack.ActiveNext);
        Assert.True(a.ActiveSelf);
    }

    [Fact]
    public void BillboardBar_takes_the_cameras_turn_every_frame()
    {
        var camObject = new GameObject("viewer");
        camObject.Transform.Position = new Vector3(3f, 4f, 10f);
        camObject.Transform.EulerAngles = new Vector3(20f, 130f, 10f);
        Camera cam = camObject.AddComponent<Camera>();
        var bar = new GameObject("threatBar");
        bar.Transform.Position = new Vector3(-2f, 1.8f, 0f);
        bar.AddComponent(new BillboardBar { Camera = cam });

        _w.Frame();
        SameTurn(camObject.Transform.Rotation, bar.Transform.Rotation);
        Assert.Equal(new Vector3(-2f, 1.8f, 0f), bar.Transform.Position);

        // The camera is moved as well as turned. The bar copies its rotation and does not point at
        // its position, so the move has no effect on the result.
        camObject.Transform.EulerAngles = new Vector3(-35f, 250f, 0f);
        camObject.Transform.Position = new Vector3(-8f, 0f, 2f);
        _w.Frame();
        SameTurn(camObject.Transform.Rotation, bar.Transform.Rotation);
        Assert.Empty(_w.Warnings());
    }

    [Fact]
    public void BillboardBar_without_a_camera_follows_the_main_one_and_says_so_once()
    {
        var bar = new GameObject("threatBar");
        bar.Transform.EulerAngles = new Vector3(0f, 45f, 0f);
        bar.AddComponent<BillboardBar>();
        // With no camera at all the bar keeps the turn it was given.
        _w.Run(0.5);
        SameTurn(MathUtil.FromEuler(0f, 45f, 0f), bar.Transform.Rotation);

        // Added late, so the bar passes only if it goes on looking for the main camera after
        // failing to find one. The one warning covers both stretches.
        var main = new GameObject("Main Camera") { Tag = "MainCamera" };
        main.Transform.EulerAngles = new Vector3(10f, -60f, 0f);
        main.AddComponent<Camera>();
        _w.Run(0.5);
        SameTurn(main.Transform.Rotation, bar.Transform.Rotation);
        Assert.Single(_w.Warnings());
    }

    [Fact]
    public void The_helpers_allocate_nothing_per_frame_once_running()
    {
        new GameObject("heli") { Tag = "heliCam" }.AddComponent<LoopRotate>();
        new GameObject("wheel").AddComponent<Rotation>();
        new GameObject("door").AddComponent(new LoopingTurn { ObjectAxis = RotationAxis.Y, ObjectRotType = RotationRepeat.PingPong, RotationValues = new Vector3(0f, 90f, 0f), TimeValue = 1f });
        var lamp = new GameObject("lamp");
        lamp.AddComponent<MeshRenderer>();
        lamp.AddComponent<GlowBlink>();
        Rack();
        var cam = new GameObject("viewer").AddComponent<Camera>();
        // Keeps the camera turning, so the bar has a new rotation to copy on each frame of the
        // measurement.
        cam.GameObject.AddComponent<ConstantMotion>().AngularVelocity = new Vector3(0f, 30f, 0f);
        new GameObject("bar").AddComponent(new BillboardBar { Camera = cam });
        // Starting the tweens and sequences and copying the lamp's material may allocate, so the
        // first two seconds stay outside the measurement.
        _w.Run(2.0);

        // Counts this thread alone, which keeps tests running in parallel on other threads out of
        // the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _w.Run(30.0); // blinks, three alternations and two shuffles
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
