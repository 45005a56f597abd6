/*
 * Runs ConstantMotion inside a Game and checks where an object ends up after a known stretch of
 * game time. Mover loads one object at a fixed place and yaw with the rates under test, Game.Tick
 * steps the frames, and the assertions compare the Transform with a position or rotation worked
 * out beforehand. The time scale is set through the static Time class rather than through the
 * game, so Dispose puts it back to 1.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Physics;
using Longshot.Engine.Timing;

namespace Longshot.Engine.Tests.Effects;

public sealed class ConstantMotionTests : IDisposable
{
    // 1/64 s is exact in binary, so 64 frames are exactly one second.
    private const float Step = 1f / 64f;
    private readonly Game _game = new();

    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so _game is not shared
    /// between tests. A time scale left at another value could still slow or stop whatever runs
    /// next.
    /// </summary>
    public void Dispose()
    {
        Time.TimeScale = 1f;
        _game.Dispose();
    }

    /// <summary>
    /// The component is made inside the load callback and handed out through a captured local, so
    /// the callback has to have run by the time Load returns. The start position differs on every
    /// axis, which makes a mixed-up axis show in the result.
    /// </summary>
    private ConstantMotion Mover(Vector3 velocity, Vector3 angularVelocity, Space space)
    {
        ConstantMotion motion = null!;
        _game.Load(() =>
        {
            var go = new GameObject("mover");
            go.Transform.Position = new Vector3(1f, 2f, 3f);
            // A quarter turn of yaw: the object's own x axis points along the world's −z, its own z along +x.
            go.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
            motion = go.AddComponent<ConstantMotion>();
            motion.Velocity = velocity;
            motion.AngularVelocity = angularVelocity;
            motion.Space = space;
        });
        return motion;
    }

    /// <summary>
    /// Both rows run for one second at 2 units a second along x. In World space x goes from 1 to 3;
    /// in Self space the yawed x axis points along −z, so z goes from 3 to 1.
    /// </summary>
    [Theory]
    [InlineData(Space.Self, 1f, 2f, 1f)]
    [InlineData(Space.World, 3f, 2f, 3f)]
    public void Moves_at_its_velocity_along_the_axes_of_its_space(Space space, float x, float y, float z)
    {
        ConstantMotion motion = Mover(new Vector3(2f, 0f, 0f), Vector3.Zero, space);
        _game.Tick(64, Step);
        Approx.Equal(new Vector3(x, y, z), motion.Transform.Position, 1e-3f);
        Approx.SameRotation(MathUtil.FromEuler(0f, 90f, 0f), motion.Transform.Rotation);
    }

    [Fact]
    public void Turns_at_its_angular_velocity_about_its_own_or_the_world_axes()
    {
        Quaternion start = MathUtil.FromEuler(0f, 90f, 0f);
        Quaternion quarterAboutZ = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);

        ConstantMotion own = Mover(Vector3.Zero, new Vector3(0f, 0f, 90f), Space.Self);
        _game.Tick(64, Step);
        // System.Numerics applies the right-hand factor first. So start * quarterAboutZ turns
        // about the object's own z, while quarterAboutZ * start below turns the yawed object about
        // the world's z.
        Approx.SameRotation(start * quarterAboutZ, own.Transform.Rotation, 1e-5f);
        Approx.Equal(new Vector3(1f, 2f, 3f), own.Transform.Position);

        ConstantMotion world = Mover(Vector3.Zero, new Vector3(0f, 0f, 90f), Space.World);
        _game.Tick(64, Step);
        Approx.SameRotation(quarterAboutZ * start, world.Transform.Rotation, 1e-5f);
    }

    [Fact]
    public void Turns_steadily_about_the_sum_of_its_axes()
    {
        // 90° a second about (1, 1, 0) / √2 as one rotation vector: after 4 s the object is back where it began,
        // and after 2 s it is half a turn round that axis.
        float rate = 90f / MathF.Sqrt(2f);
        ConstantMotion motion = Mover(Vector3.Zero, new Vector3(rate, rate, 0f), Space.World);
        Quaternion start = motion.Transform.Rotation;
        _game.Tick(128, Step);
        Quaternion half = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 1f, 0f)), MathF.PI);
        Approx.SameRotation(half * start, motion.Transform.Rotation, 1e-4f);
        _game.Tick(128, Step);
        Approx.SameRotation(start, motion.Transform.Rotation, 1e-4f);
    }

    [Fact]
    public void Moving_and_turning_in_its_own_space_drives_a_closed_circle()
    {
        // Forward along its own x while turning about its own y: a circle that closes after one whole turn (4 s).
        ConstantMotion motion = Mover(new Vector3(3f, 0f, 0f), new Vector3(0f, 90f, 0f), Space.Self);
        // The farthest distance is kept because the end position alone would also suit an object
        // that never moved. Speed over turn rate gives the radius, 3 / (π/2) ≈ 1.91, so the far
        // side lies about 3.82 away.
        float farthest = 0f;
        for (int i = 0; i < 256; i++)
        {
            _game.Tick(1, Step);
            farthest = MathF.Max(farthest, Vector3.Distance(new Vector3(1f, 2f, 3f), motion.Transform.Position));
        }
        Approx.Equal(new Vector3(1f, 2f, 3f), motion.Transform.Position, 1e-3f);
        // The diameter of a circle run at 3 units a second in 4 s.
        Assert.Equal(12f / MathF.PI, farthest, 1);
        Assert.Equal(2f, motion.Transform.Position.Y, 4);
    }

    [Fact]
    public void Runs_on_game_time_and_only_while_enabled()
    {
        // From y = 2 at 1 unit a second, the four runs of 64 frames add 0 (scale 0), 0.5 (scale
        // 0.5), 0 (disabled) and 1. The last step also shows that the disabled second is not made
        // up for afterwards.
        ConstantMotion motion = Mover(new Vector3(0f, 1f, 0f), Vector3.Zero, Space.World);
        Time.TimeScale = 0f;
        _game.Tick(64, Step);
        Assert.Equal(2f, motion.Transform.Position.Y, 4);
        Time.TimeScale = 0.5f;
        _game.Tick(64, Step);
        Assert.Equal(2.5f, motion.Transform.Position.Y, 3);
        Time.TimeScale = 1f;
        motion.Enabled = false;
        _game.Tick(64, Step);
        Assert.Equal(2.5f, motion.Transform.Position.Y, 3);
        motion.Enabled = true;
        _game.Tick(64, Step);
        Assert.Equal(3.5f, motion.Transform.Position.Y, 3);
    }

    [Fact]
    public void A_rate_that_is_not_a_number_is_refused_and_the_old_one_kept()
    {
        ConstantMotion motion = Mover(new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 10f), Space.World);
        // One bad component refuses the whole vector, and each refused setter reports one problem,
        // hence the count of 2. The second of ticking then shows that the kept velocity still
        // drives the object, from y = 2 to 3.
        motion.Velocity = new Vector3(float.NaN, 0f, 0f);
        motion.AngularVelocity = new Vector3(0f, float.PositiveInfinity, 0f);
        Assert.Equal(2, _game.Problems.Count);
        Assert.Equal(new Vector3(0f, 1f, 0f), motion.Velocity);
        Assert.Equal(new Vector3(0f, 0f, 10f), motion.AngularVelocity);
        _game.Tick(64, Step);
        Assert.Equal(3f, motion.Transform.Position.Y, 3);
        Assert.True(PhysicsMath.IsFinite(motion.Transform.Rotation));
    }
}
