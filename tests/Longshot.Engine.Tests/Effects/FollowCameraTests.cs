/*
 * Checks how FollowCamera places and turns a camera relative to a target Transform in its four
 * modes. Rig loads both objects, a test then moves the target by hand between calls to Game.Tick,
 * and the camera's position, forward direction or yaw is compared with the expected view. Apart
 * from ResetView, which acts at once, the camera moves only during a tick, so the target must be
 * moved before the tick that should see it. Dispose restores the static time scale that the freeze
 * test changes.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Timing;

namespace Longshot.Engine.Tests.Effects;

public sealed class FollowCameraTests : IDisposable
{
    private const float Step = 1f / 50f;
    private readonly Game _game = new();

    public void Dispose()
    {
        Time.TimeScale = 1f;
        _game.Dispose();
    }

    /// <summary>A target at the origin heading along −Z (yaw 0) and a camera somewhere off to the side.</summary>
    private (FollowCamera Cam, Transform Target) Rig(FollowCameraMode mode = FollowCameraMode.Follow)
    {
        // Both locals are filled in by the load callback and returned after it. The camera starts
        // at (30, 10, 30), far from any place behind the target, so a camera that failed to move
        // could not pass for one placed properly.
        FollowCamera cam = null!;
        Transform target = null!;
        _game.Load(() =>
        {
            target = new GameObject("board").Transform;
            var camObject = new GameObject("cam");
            camObject.Transform.Position = new Vector3(30f, 10f, 30f);
            cam = camObject.AddComponent<FollowCamera>();
            cam.Target = target;
            cam.Mode = mode;
        });
        return (cam, target);
    }

    private static float Yaw(Vector3 forward) => FollowCamera.HeadingOf(forward, float.NaN);

    [Fact]
    public void Reset_snaps_behind_the_target_at_its_distance_and_height_looking_at_it()
    {
        (FollowCamera cam, Transform target) = Rig();
        target.Position = new Vector3(5f, 1f, -3f);
        target.EulerAngles = new Vector3(0f, 90f, 0f); // heading −X
        // No frame is ticked here, so the pose has to be complete when ResetView returns.
        cam.ResetView();

        // Behind a board heading −X is +X.
        Approx.Equal(new Vector3(5f + cam.Distance, 1f + cam.Height, -3f), cam.Transform.Position, 1e-3f);
        Vector3 toLook = Vector3.Normalize(new Vector3(5f, 1f + cam.LookHeight, -3f) - cam.Transform.Position);
        Approx.Equal(toLook, cam.Transform.Forward, 1e-3f);
    }

    [Fact]
    public void The_chase_closes_on_a_moving_target_with_damping_and_looks_ahead_along_its_velocity()
    {
        (FollowCamera cam, Transform target) = Rig();
        cam.LookAhead = 0.5f;
        // This tick must come before the target moves. It spends the initial snap, so that the
        // frames after it measure the damped chase alone.
        _game.Tick(1, Step);
        // The first frame places the camera behind the target.
        Approx.Equal(new Vector3(0f, cam.Height, cam.Distance), cam.Transform.Position, 1e-3f);

        // The board drives along −Z at 10 units a second.
        float lagSum = 0f;
        for (int i = 0; i < 100; i++)
        {
            // Each frame shifts the target by 10 / 50 = 0.2 units. The camera is given no
            // velocity, so the TargetVelocity of −10 checked below has to come from the change of
            // position over the frame time.
            target.Position += new Vector3(0f, 0f, -10f * Step);
            _game.Tick(1, Step);
            // Behind is +Z here, so the difference in Z less the set distance is how much further
            // back the camera trails. The average over the run has a lower floor than the final
            // lag because it takes in the first frames, while the lag is still building up.
            lagSum += cam.Transform.Position.Z - target.Position.Z - cam.Distance;
        }
        // Damped: it trails a little further back than its distance, but keeps up (a steady lag, not a growing one).
        float lag = cam.Transform.Position.Z - target.Position.Z - cam.Distance;
        Assert.InRange(lag, 0.5f, 3f);
        Assert.InRange(lagSum / 100f, 0.3f, 3f);
        Approx.Equal(new Vector3(0f, 0f, -10f), cam.TargetVelocity, 1e-2f);
        // The look point runs ahead of the board: the view points past it, lower than at the board itself.
        Vector3 atBoard = Vector3.Normalize(target.Position + new Vector3(0f, cam.LookHeight, 0f) - cam.Transform.Position);
        // The camera stands above the look point, so looking at a point further off at the same
        // height gives a shallower downward slope. The Y of the direction is then less negative,
        // that is, greater.
        Assert.True(cam.Transform.Forward.Y > atBoard.Y, "the camera looks ahead of the board, not at it");
    }

    [Fact]
    public void The_chase_turns_behind_the_direction_of_travel_gradually()
    {
        (FollowCamera cam, Transform target) = Rig();
        _game.Tick(1, Step);
        Assert.Equal(0f, cam.ChaseYaw, 3);

        // The board now travels along +X (yaw −90) while still facing −Z.
        for (int i = 0; i < 5; i++)
        {
            target.Position += new Vector3(8f * Step, 0f, 0f);
            _game.Tick(1, Step);
        }
        // Five frames are 0.1 s: the yaw must have left 0 by at least 5° but not yet have reached
        // −90°. The next 150 frames, 3 s, give it time to settle.
        Assert.InRange(cam.ChaseYaw, -89f, -5f);
        for (int i = 0; i < 150; i++)
        {
            target.Position += new Vector3(8f * Step, 0f, 0f);
            _game.Tick(1, Step);
        }
        Assert.Equal(-90f, cam.ChaseYaw, 1);
        // Behind a board travelling +X is −X of it.
        Assert.True(cam.Transform.Position.X < target.Position.X - cam.Distance * 0.9f);
    }

    [Fact]
    public void Fixed_behind_sits_rigidly_behind_the_heading_without_damping()
    {
        (FollowCamera cam, Transform target) = Rig(FollowCameraMode.FixedBehind);
        _game.Tick(1, Step);
        target.Position = new Vector3(10f, 0f, 0f);
        target.EulerAngles = new Vector3(0f, 180f, 0f); // heading +Z
        // One tick has to cover both the 10 unit jump and the half turn, which a damped camera
        // would still be catching up with. Heading +Z puts the camera at −Z of the target.
        _game.Tick(1, Step);
        Approx.Equal(new Vector3(10f, cam.Height, -cam.Distance), cam.Transform.Position, 1e-3f);
    }

    [Theory]
    [InlineData(FollowCameraMode.Orbit)]
    [InlineData(FollowCameraMode.Cinematic)]
    public void The_circling_modes_turn_round_the_target_at_their_rate_and_keep_it_in_view(FollowCameraMode mode)
    {
        (FollowCamera cam, Transform target) = Rig(mode);
        // Such strong damping makes the camera all but reach its wanted place within a frame, so
        // the position can be compared with the ideal circle. ResetView then puts it at the start
        // angle before any time passes.
        cam.PositionDamping = 1000f;
        cam.RotationDamping = 1000f;
        cam.ResetView();
        float radius = mode == FollowCameraMode.Orbit ? cam.Distance : cam.CinematicDistance;
        float rate = mode == FollowCameraMode.Orbit ? cam.OrbitSpeed : cam.CinematicSweep;
        float start = mode == FollowCameraMode.Orbit ? 0f : cam.CinematicStartAngle;
        Vector3 off = cam.Transform.Position - target.Position;
        // Atan2(X, Z) reads 0° at +Z, which is behind a target with yaw 0, and grows towards +X.
        // Wrapping both the expected and the measured angle below keeps a sweep past 180°
        // comparable.
        Assert.Equal(start, MathUtil.WrapAngle(MathF.Atan2(off.X, off.Z) * MathUtil.Rad2Deg), 2);

        _game.Tick(100, Step); // 2 s
        off = cam.Transform.Position - target.Position;
        Assert.Equal(radius, new Vector2(off.X, off.Z).Length(), 1);
        Assert.Equal(MathUtil.WrapAngle(start + rate * 2f), MathUtil.WrapAngle(MathF.Atan2(off.X, off.Z) * MathUtil.Rad2Deg), 0);
        Vector3 toTarget = Vector3.Normalize(target.Position + new Vector3(0f, cam.LookHeight, 0f) - cam.Transform.Position);
        // A dot product above 0.999 between unit vectors means the view is within about 2.6° of
        // the look point.
        Assert.True(Vector3.Dot(toTarget, cam.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void Switching_mode_without_a_reset_glides_from_where_the_camera_stands()
    {
        (FollowCamera cam, _) = Rig();
        _game.Tick(1, Step);
        Vector3 before = cam.Transform.Position;
        cam.Mode = FollowCameraMode.Cinematic;
        _game.Tick(1, Step);
        // One frame later the camera has barely moved, though the cinematic place is far from the chase place.
        Assert.True(Vector3.Distance(before, cam.Transform.Position) < 1f);
    }

    [Fact]
    public void A_frozen_game_or_a_disabled_camera_holds_the_view()
    {
        (FollowCamera cam, Transform target) = Rig(FollowCameraMode.Cinematic);
        // Cinematic mode keeps circling even when the target stands still, so holding still for 20
        // frames can only come from the stopped clock.
        _game.Tick(1, Step);
        Vector3 held = cam.Transform.Position;
        Time.TimeScale = 0f;
        _game.Tick(20, Step);
        Approx.Equal(held, cam.Transform.Position);
        Time.TimeScale = 1f;

        cam.Enabled = false;
        // With time running again the target jumps 50 units away, so an enabled camera would have
        // a reason to move.
        target.Position = new Vector3(50f, 0f, 0f);
        _game.Tick(20, Step);
        Approx.Equal(held, cam.Transform.Position);
    }

    [Fact]
    public void Without_a_target_it_holds_still_and_says_so_once()
    {
        (FollowCamera cam, Transform target) = Rig();
        // The target is cleared before the first tick, so the held view is the untouched start
        // position from Rig. Ten frames without a target must still give a single report.
        cam.Target = null;
        Vector3 held = cam.Transform.Position;
        _game.Tick(10, Step);
        Approx.Equal(held, cam.Transform.Position);
        Assert.Single(_game.Problems, p => p.Contains("no target"));
    }

    [Fact]
    public void Bad_settings_are_refused_and_the_old_value_kept()
    {
        (FollowCamera cam, _) = Rig();
        // One value is not a number, one is negative and one is an enum value with no name. Each
        // leaves its property at the default and adds one problem, which makes three.
        cam.Distance = float.NaN;
        cam.PositionDamping = -1f;
        cam.Mode = (FollowCameraMode)42;
        Assert.Equal(6f, cam.Distance);
        Assert.Equal(6f, cam.PositionDamping);
        Assert.Equal(FollowCameraMode.Follow, cam.Mode);
        Assert.Equal(3, _game.Problems.Count);
    }
}
