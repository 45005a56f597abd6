/*
 * Checks how a Rigidbody moves and what it shares with its transform, its colliders and the log.
 * Each test sets up a few bodies through Make, ticks a fixed number of 0.02 s steps and compares
 * the outcome with a value worked out by hand or with a range where contacts are involved. Forces
 * and velocities are set between ticks and take effect in the next step. Many tests turn gravity
 * off, and some the angular drag too, so that one effect can be measured alone.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Timing;

namespace Longshot.Engine.Tests.Physics;

public sealed class RigidbodyTests : IDisposable
{
    private const float Dt = Make.Step;
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    private void Steps(int n) => _game.Tick(n, Dt);

    [Fact]
    public void A_body_falls_at_the_rate_of_gravity_and_writes_its_pose_to_the_transform()
    {
        Rigidbody ball = Make.Ball("ball", new Vector3(1f, 50f, 2f));
        // The fall adds up to g·dt²·(1 + 2 + … + n), here 9.81 × 0.0004 × 325, about 1.275 m. The
        // textbook g·t²/2 gives 1.226 m for the same half second, too far off for the tolerance of
        // 1e-3.
        const int n = 25;
        Steps(n);
        // Each step adds g·dt to the velocity, then moves by the new velocity.
        float expectedY = 50f - 9.81f * Dt * Dt * n * (n + 1) / 2f;
        Assert.Equal(-9.81f * Dt * n, ball.Velocity.Y, 3);
        Approx.Equal(new Vector3(1f, expectedY, 2f), ball.Transform.Position, 1e-3f);
        // The body's own position and the transform are two values, and after a step they must
        // agree.
        Approx.Equal(ball.Transform.Position, ball.Position, 1e-4f);
    }

    [Fact]
    public void A_falling_box_comes_to_rest_on_top_of_a_static_box()
    {
        Make.Ground();
        GameObject crate = Make.Box("crate", new Vector3(0f, 3f, 0f), Vector3.One);
        Rigidbody body = Make.Body(crate);
        Steps(150);
        // The ground's top is at 0, so a unit box rests with its centre at 0.5; the 3 cm allow for
        // a little sinking into the contact.
        Assert.InRange(MathF.Abs(crate.Transform.Position.Y - 0.5f), 0f, 0.03f);
        Assert.InRange(body.Velocity.Length(), 0f, 0.05f);
        Approx.SameRotation(Quaternion.Identity, crate.Transform.Rotation, 1e-3f);
    }

    [Fact]
    public void Drag_divides_the_velocity_by_one_plus_drag_times_the_step()
    {
        Rigidbody ball = Make.Ball("ball", Vector3.Zero);
        ball.UseGravity = false;
        ball.Drag = 2f;
        ball.AngularDrag = 0.5f;
        ball.Velocity = new Vector3(10f, 0f, 0f);
        ball.AngularVelocity = new Vector3(0f, 4f, 0f);
        Steps(10);
        // Ten steps divide by 1.04 each time, which takes 10 m/s down to about 6.756. Angular drag
        // works the same way with 1.01, from 4 to about 3.621.
        Assert.Equal(10f / MathF.Pow(1f + 2f * Dt, 10), ball.Velocity.X, 3);
        Assert.Equal(4f / MathF.Pow(1f + 0.5f * Dt, 10), ball.AngularVelocity.Y, 3);
    }

    /// <summary>
    /// With a push of 10 and a mass of 2, Force counts both time and mass (0.1), Acceleration time
    /// alone (0.2), Impulse mass alone (5) and VelocityChange neither (10).
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f * 0.02f / 2f)]
    [InlineData(ForceMode.Acceleration, 10f * 0.02f)]
    [InlineData(ForceMode.Impulse, 10f / 2f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Each_force_mode_changes_the_velocity_by_its_own_rule(ForceMode mode, float expected)
    {
        Rigidbody ball = Make.Ball("ball", Vector3.Zero);
        ball.UseGravity = false;
        ball.Mass = 2f;
        ball.AddForce(new Vector3(10f, 0f, 0f), mode);
        Steps(1);
        Assert.Equal(expected, ball.Velocity.X, 4);
        // Three more steps must not add anything: a force lasts for one step and has to be added
        // again to go on acting.
        Steps(3);
        Assert.Equal(expected, ball.Velocity.X, 4);
    }

    [Fact]
    public void A_relative_force_acts_along_the_bodys_own_axes()
    {
        Rigidbody ball = Make.Ball("ball", Vector3.Zero);
        ball.UseGravity = false;
        // No step lies between the turn and the push, so the relative force has to go by the
        // rotation just given to the transform.
        ball.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        ball.AddRelativeForce(new Vector3(0f, 0f, -3f), ForceMode.VelocityChange);
        Steps(1);
        // Forward (-Z) turned 90 degrees counter-clockwise seen from above is -X.
        Approx.Equal(new Vector3(-3f, 0f, 0f), ball.Velocity, 1e-4f);
    }

    [Fact]
    public void Frozen_axes_hold_against_forces_gravity_and_torques()
    {
        Rigidbody ball = Make.Ball("ball", new Vector3(0f, 5f, 0f));
        // Y is frozen while gravity stays on and the push has a Y part, so both have to be held
        // back. X stays free and covers 20 × 0.02 = 0.4 m at 1 m/s.
        ball.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        ball.AddForce(new Vector3(1f, 1f, 0f), ForceMode.VelocityChange);
        ball.AddTorque(new Vector3(3f, 2f, 3f), ForceMode.VelocityChange);
        Steps(20);
        Assert.Equal(5f, ball.Transform.Position.Y, 4);
        Assert.Equal(20 * Dt, ball.Transform.Position.X, 3);
        Vector3 w = ball.AngularVelocity;
        Assert.Equal(0f, w.X, 4);
        Assert.Equal(0f, w.Z, 4);
        // A spin of 2 was asked for, but angular drag is left at its default here, so the test
        // asks for no more than a clear spin about Y.
        Assert.True(w.Y > 1f, $"free axis should spin, got {w}");
        // The body's up axis must still point up, which shows that the turn about Y did not leak
        // into a tilt.
        Vector3 up = Vector3.Transform(Vector3.UnitY, ball.Transform.Rotation);
        Approx.Equal(Vector3.UnitY, up, 1e-3f);
    }

    [Fact]
    public void Angular_velocity_is_capped_at_the_maximum()
    {
        Rigidbody ball = Make.Ball("ball", Vector3.Zero);
        ball.UseGravity = false;
        ball.AngularDrag = 0f;
        ball.AddTorque(new Vector3(0f, 100f, 0f), ForceMode.VelocityChange);
        Steps(1);
        // A push of 100 rad/s is cut to 7, the limit a body has when none is set.
        Assert.Equal(7f, ball.AngularVelocity.Length(), 3);
        ball.MaxAngularVelocity = 25f;
        // Raising the limit does not speed the ball up, so it is pushed again to reach the new cap
        // of 25.
        ball.AddTorque(new Vector3(0f, 100f, 0f), ForceMode.VelocityChange);
        Steps(1);
        Assert.Equal(25f, ball.AngularVelocity.Length(), 3);
    }

    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_but_is_not_pushed()
    {
        Make.Ground();
        GameObject pusher = Make.Box("pusher", new Vector3(-3f, 0.5f, 0f), Vector3.One);
        Rigidbody kinematic = Make.Body(pusher);
        kinematic.IsKinematic = true;
        GameObject crate = Make.Box("crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        Make.Body(crate);
        // A few steps let the crate settle on the ground before the pusher sets off.
        Steps(5);

        for (int i = 1; i <= 100; i++)
        {
            // The pusher is moved through its transform by 0.04 m a step, which is 2 m/s, and ends
            // at -3 + 100 × 0.04 = 1.
            pusher.Transform.Position = new Vector3(-3f + i * 0.04f, 0.5f, 0f);
            Steps(1);
        }
        Approx.Equal(new Vector3(1f, 0.5f, 0f), pusher.Transform.Position, 1e-4f);
        Approx.Equal(new Vector3(1f, 0.5f, 0f), kinematic.Position, 1e-3f);
        // The pusher's front face ends at 1.5 and the crate is half a metre deep from its centre,
        // so the crate should be near 2; 1.9 allows for some overlap.
        Assert.True(crate.Transform.Position.X > 1.9f, $"crate should be pushed ahead of the pusher, at {crate.Transform.Position}");

        // A dynamic body thrown at it bounces off without moving it.
        Rigidbody thrown = Make.Ball("thrown", new Vector3(1f, 0.5f, 4f), 0.3f);
        thrown.Mass = 50f;
        // The ball has 3.2 m to go to the pusher's face, which takes 0.4 s at 8 m/s, or 20 of the
        // 50 steps. Left unchecked it would travel 8 m and come out on the far side.
        thrown.Velocity = new Vector3(0f, 0f, -8f);
        Steps(50);
        Approx.Equal(new Vector3(1f, 0.5f, 0f), pusher.Transform.Position, 1e-4f);
        Assert.True(thrown.Transform.Position.Z > 0.5f, $"the ball should not pass through, at {thrown.Transform.Position}");
    }

    [Fact]
    public void Moving_a_dynamic_bodys_transform_teleports_it_and_keeps_its_velocity()
    {
        Rigidbody ball = Make.Ball("ball", new Vector3(0f, 10f, 0f));
        ball.UseGravity = false;
        ball.Velocity = new Vector3(1f, 0f, 0f);
        Steps(5);
        ball.Transform.Position = new Vector3(20f, 3f, 0f);
        Steps(1);
        // The jump counts as a new place and not as motion: had the 19.9 m been read as one step's
        // travel, the velocity would be near 995 m/s. The old 1 m/s adds the usual 0.02 m.
        Approx.Equal(new Vector3(20f + Dt, 3f, 0f), ball.Transform.Position, 1e-4f);
        Approx.Equal(new Vector3(1f, 0f, 0f), ball.Velocity, 1e-5f);
    }

    [Fact]
    public void Colliders_of_children_make_one_body_that_turns_about_their_centre_of_mass()
    {
        var root = new GameObject("dumbbell");
        root.Transform.Position = new Vector3(0f, 10f, 0f);
        var left = new GameObject("left");
        left.Transform.SetParent(root.Transform, false);
        left.Transform.LocalPosition = new Vector3(-1f, 0f, 0f);
        left.AddComponent<SphereCollider>();
        var right = new GameObject("right");
        right.Transform.SetParent(root.Transform, false);
        right.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        right.AddComponent<SphereCollider>();
        // The colliders are already there when the body is added to the root, and it takes them
        // over without a step.
        Rigidbody body = Make.Body(root);
        body.UseGravity = false;
        body.AngularDrag = 0f;

        Assert.Same(body, left.GetComponent<SphereCollider>()!.AttachedRigidbody);
        Assert.Same(body, right.GetComponent<SphereCollider>()!.AttachedRigidbody);
        // Two equal spheres at -1 and 3 balance at X = 1, which is not the root's origin, so a
        // body turning about its origin would fail below.
        Approx.Equal(new Vector3(1f, 10f, 0f), body.WorldCenterOfMass, 1e-4f);

        // At π rad/s the 50 steps, one second in all, make half a turn. Without drag the left
        // sphere goes from 2 m on one side of the centre to 2 m on the other, from -1 to 3.
        body.AngularVelocity = new Vector3(0f, MathF.PI, 0f);
        Steps(50);
        // Half a turn about the centre of mass: the spheres swap sides, the children stay in place on the root.
        Approx.Equal(new Vector3(1f, 10f, 0f), body.WorldCenterOfMass, 1e-3f);
        Approx.Equal(new Vector3(3f, 10f, 0f), left.Transform.Position, 2e-2f);
        Approx.Equal(new Vector3(-1f, 10f, 0f), right.Transform.Position, 2e-2f);
    }

    [Fact]
    public void A_sleeping_body_wakes_when_pushed()
    {
        Make.Ground();
        GameObject crate = Make.Box("crate", new Vector3(0f, 0.5f, 0f), Vector3.One);
        Rigidbody body = Make.Body(crate);
        // The test waits until the body really sleeps, since pushing one that is still awake would
        // prove nothing.
        _game.TickUntil(() => body.IsSleeping, 500, Dt);
        body.AddForce(new Vector3(0f, 5f, 0f), ForceMode.VelocityChange);
        Steps(5);
        Assert.False(body.IsSleeping);
        // Five steps at 5 m/s, less the pull of gravity, lift the centre from 0.5 to about 0.94.
        Assert.True(crate.Transform.Position.Y > 0.8f, $"the crate should have jumped, at {crate.Transform.Position}");
    }

    [Fact]
    public void Time_scale_zero_freezes_bodies_until_it_is_raised_again()
    {
        Rigidbody ball = Make.Ball("ball", new Vector3(0f, 20f, 0f));
        Steps(10);
        Vector3 before = ball.Transform.Position;
        Vector3 velocity = ball.Velocity;
        Time.TimeScale = 0f;
        Steps(30);
        // Position and velocity are compared exactly, because a frozen body must not be touched at
        // all, not even by a tiny step.
        Assert.Equal(before, ball.Transform.Position);
        Assert.Equal(velocity, ball.Velocity);
        Time.TimeScale = 1f;
        Steps(1);
        Assert.True(ball.Transform.Position.Y < before.Y);
    }

    [Fact]
    public void Disabling_a_rigid_body_leaves_its_colliders_static()
    {
        Rigidbody ball = Make.Ball("ball", new Vector3(0f, 5f, 0f));
        Steps(5);
        // The collider outlives the body: it stays where it was, belongs to no body and can still
        // be hit by a ray.
        ball.Enabled = false;
        Vector3 held = ball.Transform.Position;
        Steps(20);
        Assert.Equal(held, ball.Transform.Position);
        Assert.Null(ball.GetComponent<SphereCollider>()!.AttachedRigidbody);
        Assert.True(CurrentPhysics.Raycast(new Vector3(0f, 50f, 0f), -Vector3.UnitY, out RaycastHit hit));
        Assert.Same(ball.GameObject, hit.GameObject);

        // Enabling the body again attaches it anew, and gravity takes hold from the height at
        // which it was kept.
        ball.Enabled = true;
        Steps(5);
        Assert.True(ball.Transform.Position.Y < held.Y, "falls again once enabled");
        Assert.Empty(_game.Problems);
    }

    [Fact]
    public void Bad_numbers_are_refused_with_a_log_line()
    {
        Rigidbody ball = Make.Ball("ball", Vector3.Zero);
        // Each of the four bad values is dropped and logged once, which makes the four problems
        // counted below. Mass and radius keep the 1 and 0.5 they had before.
        ball.Mass = -1f;
        ball.Velocity = new Vector3(float.NaN, 0f, 0f);
        ball.AddForce(new Vector3(float.PositiveInfinity, 0f, 0f));
        ball.GetComponent<SphereCollider>()!.Radius = 0f;
        Assert.Equal(1f, ball.Mass);
        Assert.Equal(0.5f, ball.GetComponent<SphereCollider>()!.Radius);
        Assert.Equal(4, _game.Problems.Count);
        // Two steps show that neither the NaN nor the infinity got into the motion, where it would
        // spread to the position.
        Steps(2);
        Assert.True(PhysicsMath.IsFinite(ball.Transform.Position));
    }
}
