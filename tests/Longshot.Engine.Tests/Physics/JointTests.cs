/*
 * Builds small rigs from hinge, fixed, character and spring joints and checks that they hold,
 * limit, drive, break and disconnect as set. Joints are added to an object that has a Rigidbody
 * and tie it to ConnectedBody, or to the world when that is null. Rod and Pendulum make the common
 * rigs around Pivot, Steps advances the game in _game, and Arm and SwingFromPositions measure the
 * result from positions, independently of what the joint itself reports. CurrentPhysics.World
 * supplies the joint count, and _game.Problems collects refused settings and errors. Tolerances
 * leave room for the solver, which meets its constraints approximately.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;

namespace Longshot.Engine.Tests.Physics;

/// <summary>Counts the joint breaks its object hears of.</summary>
internal sealed class BreakListener : Behaviour, IJointBreakHandler
{
    /// <summary>
    /// Holds one load per notice, so its length shows how often the object was told and its content
    /// with what value.
    /// </summary>
    public readonly List<float> Breaks = new();

    public void OnJointBreak(float breakForce) => Breaks.Add(breakForce);
}

public sealed class JointTests : IDisposable
{
    private const float Dt = Make.Step;
    /// <summary>
    /// World point at which the pendulums hang; Arm and the short form of SwingFromPositions
    /// measure from it, so they suit rods hinged here.
    /// </summary>
    private static readonly Vector3 Pivot = new(0f, 5f, 0f);
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    private void Steps(int n) => _game.Tick(n, Dt);

    /// <summary>A 1 m rod lying along +X from <paramref name="start"/>.</summary>
    private static Rigidbody Rod(string name, Vector3 start)
    {
        // The box is placed by its centre, half a metre along X from the start. The start end is
        // therefore at local (−0.5, 0, 0), the anchor the rod tests use.
        GameObject rod = Make.Box(name, start + new Vector3(0.5f, 0f, 0f), new Vector3(1f, 0.1f, 0.1f));
        return Make.Body(rod);
    }

    /// <summary>A rod pendulum: a 1 m rod from (0, 5, 0) along +X, hinged to the world at that end about Z.</summary>
    private static HingeJoint Pendulum(string name = "rod")
    {
        // ConnectedBody is left unset, which ties the hinge to the world. The local anchor lands
        // exactly on Pivot, so the rig starts without strain and at angle 0; gravity then swings
        // it towards −90°.
        Rigidbody rod = Rod(name, Pivot);
        HingeJoint hinge = rod.GameObject.AddComponent<HingeJoint>();
        hinge.Anchor = new Vector3(-0.5f, 0f, 0f);
        hinge.Axis = Vector3.UnitZ;
        return hinge;
    }

    /// <summary>The rod's angle about +Z measured from its centre's position, in degrees.</summary>
    private static float SwingFromPositions(Rigidbody rod, Vector3 pivot)
    {
        // The arm runs from pivot to centre: (0.5, 0) gives 0° and hanging straight down, (0,
        // −0.5), gives −90°. Atan2 jumps between −180° and 180° on the −X side, so callers compare
        // angles that stay clear of it.
        Vector3 arm = rod.Transform.Position - pivot;
        return MathF.Atan2(arm.Y, arm.X) * (180f / MathF.PI);
    }

    private static float SwingFromPositions(Rigidbody rod) => SwingFromPositions(rod, Pivot);

    /// <summary>
    /// Stays at 0.5, half the rod's length, as long as the hinged end is on the pivot; a larger
    /// value means the joint has given way.
    /// </summary>
    private static float Arm(Rigidbody rod) => Vector3.Distance(rod.Transform.Position, Pivot);

    [Fact]
    public void A_pendulum_on_a_hinge_keeps_its_length_and_swings_in_its_plane()
    {
        HingeJoint hinge = Pendulum();
        Rigidbody bob = hinge.Body!;
        float lowest = float.MaxValue;
        float mostLeft = float.MaxValue;
        for (int i = 0; i < 200; i++)
        {
            Steps(1);
            Vector3 p = bob.Transform.Position;
            Assert.InRange(Arm(bob), 0.485f, 0.515f);
            Assert.InRange(p.Z, -1e-3f, 1e-3f);
            // Checks the hinge's own angle against the one worked out from positions, which would
            // expose a wrong sign or zero point in either.
            Assert.InRange(hinge.Angle - SwingFromPositions(bob), -1f, 1f);
            lowest = MathF.Min(lowest, p.Y);
            mostLeft = MathF.Min(mostLeft, p.X);
        }
        Assert.True(hinge.IsConnected);
        // The centre's lowest point is 5 − 0.5 = 4.5, give or take the same 3 % as the arm.
        Assert.InRange(lowest, 4.485f, 4.515f);
        // A swing without loss would reach x = −0.5; −0.4 allows for some damping but still proves
        // that the rod passed the bottom.
        Assert.True(mostLeft < -0.4f, $"the pendulum should swing through to the other side, reached x = {mostLeft}");
        Assert.Empty(_game.Problems);
    }

    /// <summary>
    /// The rod starts at 0° and falls towards −90°. The cases cover a range around the start, a
    /// lower limit beyond the hanging pose, a start exactly on the lower limit, and a range that
    /// leaves the start outside.
    /// </summary>
    [Theory]
    [InlineData(-30f, 30f)]
    [InlineData(-120f, 10f)]
    [InlineData(0f, 45f)]
    [InlineData(-75f, -60f)]
    public void Hinge_limits_hold_the_angle_between_min_and_max(float min, float max)
    {
        HingeJoint hinge = Pendulum();
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(min, max);
        Rigidbody bob = hinge.Body!;
        // The solver lets a limit give a few degrees when the falling rod lands on it.
        const float tolerance = 6f;
        for (int i = 0; i < 250; i++)
        {
            Steps(1);
            // Ranges that contain 0 are checked from the first step. For −75 to −60 the start lies
            // 60° outside, so the first 16 steps (i from 0 to 15) go unchecked.
            float angle = SwingFromPositions(bob);
            // A rest pose outside the limits is pulled inside within a few steps.
            if (i > 15 || (min <= 0f && max >= 0f))
            {
                Assert.InRange(angle, min - tolerance, max + tolerance);
                Assert.InRange(Arm(bob), 0.48f, 0.52f);
            }
        }
        // With a lower limit above −90° the rod cannot hang straight down and comes to rest on the
        // limit, for example at −30°. With −120° it swings freely about −90°, so there is no
        // resting angle on the limit to check.
        if (min > -90f)
        {
            // Gravity leans the rod onto its lower limit.
            Assert.InRange(SwingFromPositions(bob), min - tolerance, min + tolerance);
        }
        Assert.Empty(_game.Problems);
    }

    [Fact]
    public void A_hinge_motor_turns_the_body_at_its_target_speed_and_a_spring_pulls_it_to_its_target()
    {
        HingeJoint driven = Pendulum("driven");
        driven.Body!.UseGravity = false;
        driven.UseMotor = true;
        // The first number is the target speed in degrees per second, as the check on Velocity
        // shows. Gravity is off, so the motor works without a load that changes with the angle.
        driven.Motor = new JointMotor(90f, 100f);

        // Ten metres along Z from the driven rod, so the two turn without touching.
        Vector3 sprungPivot = new(0f, 5f, 10f);
        Rigidbody sprungRod = Rod("sprung", sprungPivot);
        sprungRod.UseGravity = false;
        HingeJoint sprung = sprungRod.GameObject.AddComponent<HingeJoint>();
        sprung.Anchor = new Vector3(-0.5f, 0f, 0f);
        sprung.Axis = Vector3.UnitZ;
        sprung.UseSpring = true;
        // The last number is the target angle in degrees; the checks at the end expect the rod to
        // settle within 3° of 40.
        sprung.Spring = new JointSpring(0.05f, 0.01f, 40f);

        Steps(50);
        Assert.InRange(driven.Velocity, 85f, 95f);
        Steps(25);
        // 75 steps at 90°/s give 135° with a step of 0.02 s. A different step length or step count
        // needs a new number here, kept below 180° where the measured angle wraps.
        Assert.InRange(SwingFromPositions(driven.Body), 135f - 10f, 135f + 10f);
        // The spring is soft and needs far longer than the motor to come to rest at its target.
        Steps(400);
        Assert.InRange(SwingFromPositions(sprungRod, sprungPivot), 37f, 43f);
        Assert.InRange(sprung.Angle, 37f, 43f);
    }

    [Fact]
    public void Fixed_joints_keep_a_hanging_pair_together_under_gravity()
    {
        GameObject top = Make.Box("top", new Vector3(0f, 5f, 0f), new Vector3(1f, 0.2f, 0.2f));
        Rigidbody topBody = Make.Body(top);
        // Has no connected body, so it welds the upper bar to the world and carries the whole
        // pair.
        top.AddComponent<FixedJoint>();
        GameObject low = Make.Box("low", new Vector3(0.5f, 4.5f, 0f), new Vector3(0.2f, 1f, 0.2f));
        // Tilted by 0.3 rad, about 17°, so the weld has to keep the relative pose the bodies had
        // when joined and not pull them into line.
        low.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
        Rigidbody lowBody = Make.Body(low);
        lowBody.Mass = 3f;
        FixedJoint weld = low.AddComponent<FixedJoint>();
        weld.ConnectedBody = topBody;
        weld.Anchor = new Vector3(0f, 0.5f, 0f);

        Quaternion lowRotation = low.Transform.Rotation;
        Steps(150);
        Approx.Equal(new Vector3(0f, 5f, 0f), top.Transform.Position, 0.02f);
        // Allowed a little more drift than the upper bar, since it hangs on two joints in a row.
        Approx.Equal(new Vector3(0.5f, 4.5f, 0f), low.Transform.Position, 0.03f);
        Approx.SameRotation(Quaternion.Identity, top.Transform.Rotation, 1e-3f);
        Approx.SameRotation(lowRotation, low.Transform.Rotation, 1e-3f);
        Assert.InRange(lowBody.Velocity.Length(), 0f, 0.05f);
        // At rest the weld carries just the lower bar's weight, 3 · 9.81 ≈ 29.4 N, accepted within
        // 10 %.
        Assert.InRange(weld.CurrentForce, 3f * 9.81f * 0.9f, 3f * 9.81f * 1.1f);
    }

    [Fact]
    public void A_pair_welded_together_falls_and_lands_as_one_piece()
    {
        Make.Ground();
        GameObject left = Make.Box("left", new Vector3(-0.5f, 3f, 0f), Vector3.One);
        Rigidbody leftBody = Make.Body(left);
        GameObject right = Make.Box("right", new Vector3(0.6f, 3.5f, 0f), new Vector3(1.2f, 0.5f, 0.5f));
        Make.Body(right);
        // The weld takes over the placement at this moment: the boxes touch at x = 0 and the
        // centres are (1.1, 0.5, 0) apart.
        right.AddComponent<FixedJoint>().ConnectedBody = leftBody;
        Vector3 offset = right.Transform.Position - left.Transform.Position;

        Steps(200);
        Assert.True(left.Transform.Position.Y < 1.5f, "the pair should have landed");
        // The pair may tip over on landing, so the offset is turned back into the left box's
        // frame. That box started unrotated, which is why the result compares directly with the
        // offset taken at the start.
        Vector3 now = Vector3.Transform(right.Transform.Position - left.Transform.Position, Quaternion.Conjugate(left.Transform.Rotation));
        Approx.Equal(offset, now, 0.03f);
        Approx.SameRotation(left.Transform.Rotation, right.Transform.Rotation, 2e-3f);
    }

    /// <summary>
    /// The first two numbers pick the axis of the knock, the third the limit expected for it: about
    /// the swing axis Swing1Limit (30°) applies, about the other one Swing2Limit (60°).
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 30f)]
    [InlineData(0f, 1f, 60f)]
    public void A_character_joint_holds_each_swing_within_its_own_limit(float aboutSwingAxis, float aboutOtherAxis, float limit)
    {
        // A limb hanging from the world with its twist axis pointing down, knocked hard sideways.
        GameObject limb = new("limb");
        limb.Transform.Position = new Vector3(0f, 4f, 0f);
        CapsuleCollider capsule = limb.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.1f;
        capsule.Height = 1f;
        Rigidbody body = Make.Body(limb);
        // Without gravity or angular drag nothing but the joint slows the knock, so the limb gets
        // as far as its limit.
        body.UseGravity = false;
        body.AngularDrag = 0f;
        CharacterJoint joint = limb.AddComponent<CharacterJoint>();
        // The top end of the 1 m capsule, at y = 4 + 0.5 = 4.5 in the world; the loop checks that
        // this point stays in place.
        joint.Anchor = new Vector3(0f, 0.5f, 0f);
        joint.Axis = -Vector3.UnitY;
        joint.SwingAxis = Vector3.UnitX;
        joint.Swing1Limit = 30f;
        joint.Swing2Limit = 60f;
        Steps(2);
        // Swing 2 turns about swing axis × twist axis = X × -Y = -Z.
        body.AngularVelocity = (aboutSwingAxis * Vector3.UnitX + aboutOtherAxis * -Vector3.UnitZ) * 6f;

        float widest = 0f;
        for (int i = 0; i < 150; i++)
        {
            Steps(1);
            Vector3 down = Vector3.Transform(-Vector3.UnitY, limb.Transform.Rotation);
            // The limb's axis started at −Y, so the cosine of the swing is the dot product with
            // −Y, which is −down.Y. Rounding can push it slightly past 1, where Acos gives NaN,
            // hence the clamp.
            float swing = MathF.Acos(Math.Clamp(-down.Y, -1f, 1f)) * (180f / MathF.PI);
            widest = MathF.Max(widest, swing);
            Assert.InRange(swing, 0f, limit + 4f);
            Assert.InRange(Vector3.Distance(joint.WorldAnchor, new Vector3(0f, 4.5f, 0f)), 0f, 0.03f);
        }
        // Needed beside the upper bound in the loop, which a limb that hardly moved would also
        // meet.
        Assert.True(widest > limit - 4f, $"the swing should reach its limit of {limit}, got {widest}");
        Assert.InRange(joint.SwingAngle, 0f, limit + 4f);
    }

    [Fact]
    public void A_character_joint_holds_the_twist_between_its_low_and_high_limits()
    {
        GameObject limb = new("limb");
        limb.Transform.Position = new Vector3(0f, 4f, 0f);
        limb.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 1f, 0.1f);
        Rigidbody body = Make.Body(limb);
        body.UseGravity = false;
        body.AngularDrag = 0f;
        CharacterJoint joint = limb.AddComponent<CharacterJoint>();
        // The anchor lies on the twist axis through the centre, so spinning about that axis turns
        // the limb without moving it.
        joint.Anchor = new Vector3(0f, 0.5f, 0f);
        joint.Axis = -Vector3.UnitY;
        joint.LowTwistLimit = -10f;
        joint.HighTwistLimit = 50f;
        Steps(2);

        // The second pass starts where the first one left the limb, near the high limit, and
        // drives it back through 0 to the low one.
        foreach (float spin in new[] { 5f, -5f })
        {
            // Turning about the twist axis, -Y.
            body.AngularVelocity = new Vector3(0f, -spin, 0f);
            float extreme = 0f;
            for (int i = 0; i < 40; i++)
            {
                Steps(1);
                // The twist is the turn about the limb's own axis, -Y (right-handed).
                Quaternion q = limb.Transform.Rotation;
                // A turn by θ about −Y has Y = −sin(θ/2) and W = cos(θ/2), so twice the Atan2 of
                // −Y and W gives θ with its sign. For 50°, Y ≈ −0.423 and W ≈ 0.906, which gives
                // 50 again.
                float twist = 2f * MathF.Atan2(-q.Y, q.W) * (180f / MathF.PI);
                Assert.InRange(twist, -10f - 6f, 50f + 6f);
                extreme = spin > 0 ? MathF.Max(extreme, twist) : MathF.Min(extreme, twist);
            }
            // The furthest twist must come within 6° of the limit on that side: 44 to 56 for the
            // high one, −16 to −4 for the low one. A limb that stopped early would fail here.
            Assert.InRange(extreme, spin > 0 ? 44f : -16f, spin > 0 ? 56f : -4f);
        }
    }

    /// <summary>
    /// With a mass of 1 the weld carries 9.81 N and 9.81 · 0.5 ≈ 4.9 N·m. So 50 N holds but gives
    /// way at mass 10 (98.1 N), and a torque limit of 2 breaks while 15 holds. The infinite limit
    /// in each case takes the other kind of load out of play.
    /// </summary>
    [Theory]
    [InlineData(50f, float.PositiveInfinity, 1f, false)]
    [InlineData(50f, float.PositiveInfinity, 10f, true)]
    [InlineData(float.PositiveInfinity, 2f, 1f, true)]
    [InlineData(float.PositiveInfinity, 15f, 1f, false)]
    public void A_joint_loaded_past_its_break_force_or_torque_breaks_and_tells_its_object(float breakForce, float breakTorque, float mass,
        bool breaks)
    {
        // A 1 m bar held at one end: the weld carries its weight and a torque of m·g·0.5 m.
        GameObject box = Make.Box("bar", new Vector3(0.5f, 5f, 0f), new Vector3(1f, 0.2f, 0.2f));
        Rigidbody body = Make.Body(box);
        body.Mass = mass;
        BreakListener listener = box.AddComponent<BreakListener>();
        FixedJoint weld = box.AddComponent<FixedJoint>();
        weld.Anchor = new Vector3(-0.5f, 0f, 0f);
        weld.BreakForce = breakForce;
        weld.BreakTorque = breakTorque;
        var heard = new List<float>();
        // The break is announced in two ways, by this event and by the handler on the object; both
        // must come once and with the same load.
        weld.Broken += (joint, load) => heard.Add(load);

        Steps(30);
        if (!breaks)
        {
            Assert.Empty(listener.Breaks);
            Assert.True(weld.IsConnected);
            Approx.Equal(new Vector3(0.5f, 5f, 0f), box.Transform.Position, 0.03f);
            return;
        }
        Assert.Single(listener.Breaks);
        Assert.Equal(listener.Breaks, heard);
        // One limit is infinite, so the minimum picks the one in force, 50 or 2.
        Assert.True(listener.Breaks[0] > MathF.Min(breakForce, breakTorque));
        // Breaking destroys the joint component itself, so it is gone from the object and from the
        // world's count, and cannot be enabled again.
        Assert.True(weld.IsDestroyed);
        Assert.Null(box.GetComponent<FixedJoint>());
        Assert.Equal(0, CurrentPhysics.World.JointCount);
        Assert.True(box.Transform.Position.Y < 4f, "the box should fall once the weld is gone");
        Assert.Empty(_game.Problems);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Joined_bodies_ignore_each_others_contacts_unless_collision_is_enabled(bool enableCollision)
    {
        // Two overlapping boxes on a ball joint, floating.
        GameObject a = Make.Box("a", new Vector3(0f, 5f, 0f), Vector3.One);
        Rigidbody bodyA = Make.Body(a);
        bodyA.UseGravity = false;
        // The boxes are 1 m wide with centres 0.6 m apart, so they overlap by 0.4 m and would push
        // each other away if their contact counted.
        GameObject b = Make.Box("b", new Vector3(0.6f, 5f, 0f), Vector3.One);
        Rigidbody bodyB = Make.Body(b);
        bodyB.UseGravity = false;
        ContactLog log = a.AddComponent<ContactLog>();
        CharacterJoint joint = b.AddComponent<CharacterJoint>();
        joint.ConnectedBody = bodyA;
        joint.EnableCollision = enableCollision;

        Steps(20);
        if (enableCollision)
        {
            Assert.Contains("CollisionEnter:b", log.Journal);
            return;
        }
        Assert.Empty(log.Journal);
        // Unmoved positions show that the overlap was not pushed apart, beyond the fact that no
        // notice came.
        Approx.Equal(new Vector3(0f, 5f, 0f), a.Transform.Position, 1e-3f);
        Approx.Equal(new Vector3(0.6f, 5f, 0f), b.Transform.Position, 1e-3f);

        // Other bodies still meet them.
        Rigidbody ball = Make.Ball("ball", new Vector3(0f, 7f, 0f), 0.3f);
        ball.Velocity = new Vector3(0f, -5f, 0f);
        Steps(20);
        Assert.Contains("CollisionEnter:ball", log.Journal);
        Assert.DoesNotContain("CollisionEnter:b", log.Journal);
    }

    [Fact]
    public void Disabling_a_joint_takes_it_out_and_enabling_it_puts_it_back()
    {
        HingeJoint hinge = Pendulum();
        Rigidbody bob = hinge.Body!;
        Steps(10);
        Assert.Equal(1, CurrentPhysics.World.JointCount);
        hinge.Enabled = false;
        // Checked without a step in between: disabling the joint takes effect at once.
        Assert.False(hinge.IsConnected);
        Assert.Equal(0, CurrentPhysics.World.JointCount);
        Steps(40);
        Assert.True(Arm(bob) > 1.5f, "a free body falls away");

        // Back to the rest pose (the anchor turns with the body, so the rotation counts too).
        bob.Transform.SetPositionAndRotation(Pivot + new Vector3(0.5f, 0f, 0f), Quaternion.Identity);
        // The fall's speed would otherwise still be there when the hinge returns and would tear at
        // the joint.
        bob.Velocity = Vector3.Zero;
        bob.AngularVelocity = Vector3.Zero;
        hinge.Enabled = true;
        for (int i = 0; i < 60; i++)
        {
            Steps(1);
            Assert.InRange(Arm(bob), 0.485f, 0.515f);
        }
        Assert.True(hinge.IsConnected);

        // Disabling the body drops the joint as well; the joint returns with the body.
        bob.Enabled = false;
        // Unlike the check after disabling the joint, a step runs before the joint's state is read
        // here and after the body returns.
        Steps(1);
        Assert.False(hinge.IsConnected);
        bob.Enabled = true;
        Steps(1);
        Assert.True(hinge.IsConnected);
        Assert.Empty(_game.Problems);
    }

    [Fact]
    public void Destroying_objects_of_a_chain_removes_their_joints_without_errors()
    {
        // world ← first ← second ← third, each a 1 m link.
        var links = new List<Rigidbody>();
        for (int i = 0; i < 3; i++)
        {
            // Link i begins at x = i, where link i − 1 ends, so the anchors meet and the chain
            // starts without strain.
            Rigidbody link = Rod("link" + i, Pivot + Vector3.UnitX * i);
            CharacterJoint joint = link.GameObject.AddComponent<CharacterJoint>();
            joint.Anchor = new Vector3(-0.5f, 0f, 0f);
            joint.Axis = Vector3.UnitX;
            joint.Swing1Limit = 120f;
            joint.Swing2Limit = 120f;
            joint.ConnectedBody = i > 0 ? links[i - 1] : null;
            links.Add(link);
        }
        Steps(20);
        Assert.Equal(3, CurrentPhysics.World.JointCount);

        EngineObject.Destroy(links[1].GameObject);
        Steps(1);
        // The count falls by just one, although the third link's joint, checked next, is no longer
        // connected either.
        Assert.Equal(2, CurrentPhysics.World.JointCount);
        CharacterJoint orphan = links[2].GetComponent<CharacterJoint>()!;
        Assert.False(orphan.IsConnected);
        Assert.True(links[0].GetComponent<CharacterJoint>()!.IsConnected);
        // The first link must still hang from the world while the third, its neighbour gone, falls
        // below y = 0.
        Steps(50);
        Assert.InRange(Arm(links[0]), 0.48f, 0.52f);
        Assert.True(links[2].Transform.Position.Y < 0f, "the orphaned link falls freely");

        // Destroys a joint that is still connected and one that has lost its partner in the same
        // frame; both must leave the world without a logged problem.
        EngineObject.Destroy(links[0].GameObject);
        EngineObject.Destroy(links[2].GameObject);
        Steps(2);
        Assert.Equal(0, CurrentPhysics.World.JointCount);
        Assert.Empty(_game.Problems);
    }

    [Fact]
    public void A_kinematic_anchor_carries_its_pendulum_and_moving_the_whole_rig_keeps_it_joined()
    {
        var rig = new GameObject("rig");
        GameObject holder = Make.Box("holder", Pivot, new Vector3(0.2f, 0.2f, 0.2f));
        holder.Transform.SetParent(rig.Transform);
        Rigidbody anchor = Make.Body(holder);
        anchor.IsKinematic = true;
        Rigidbody bob = Make.Ball("bob", Pivot - Vector3.UnitY, 0.1f);
        bob.Transform.SetParent(rig.Transform);
        CharacterJoint joint = bob.GameObject.AddComponent<CharacterJoint>();
        joint.ConnectedBody = anchor;
        // One metre above the ball's centre, which is the centre of the holder; the distance
        // checks below therefore expect 1 m.
        joint.Anchor = Vector3.UnitY;
        Steps(5);

        for (int i = 0; i < 100; i++)
        {
            // Moves the kinematic holder 2 cm per step, from x = 0 to 1.98 at the end. The ball is
            // carried along through the joint alone and may lag or swing ahead, hence the wide
            // range for its X.
            holder.Transform.Position = Pivot + new Vector3(i * 0.02f, 0f, 0f);
            Steps(1);
            Assert.InRange(Vector3.Distance(bob.Transform.Position, holder.Transform.Position), 0.97f, 1.03f);
        }
        Assert.InRange(bob.Transform.Position.X, 1f, 3f);

        // Moves both bodies through their common parent in one go. This must count as a change of
        // place and not as motion: 20 m within one step would otherwise show up as a huge
        // velocity, where the ball may keep at most 3 m/s.
        rig.Transform.Position += new Vector3(20f, 0f, 0f);
        Vector3 holderAt = holder.Transform.Position;
        Steps(1);
        Approx.Equal(holderAt, holder.Transform.Position, 1e-4f);
        Assert.InRange(Vector3.Distance(bob.Transform.Position, holderAt), 0.97f, 1.03f);
        Assert.InRange(bob.Velocity.Length(), 0f, 3f);
        Assert.Empty(_game.Problems);
    }

    [Fact]
    public void A_spring_joint_settles_where_the_spring_carries_the_weight_and_is_slack_inside_its_range()
    {
        Rigidbody hanging = Make.Ball("hanging", new Vector3(0f, 5f, 0f), 0.1f);
        hanging.Mass = 2f;
        // With no connected anchor set, the spring is tied to the place where the ball starts, so
        // the stretch below is measured from y = 5.
        SpringJoint spring = hanging.GameObject.AddComponent<SpringJoint>();
        spring.Spring = 200f;
        spring.Damper = 10f;

        Rigidbody slack = Make.Ball("slack", new Vector3(5f, 5f, 0f), 0.1f);
        slack.UseGravity = false;
        SpringJoint loose = slack.GameObject.AddComponent<SpringJoint>();
        // One metre above the ball, inside the free range of 0.5 to 2 m, so the spring exerts no
        // force and the ball stays put.
        loose.ConnectedAnchor = new Vector3(5f, 6f, 0f);
        loose.MinDistance = 0.5f;
        loose.MaxDistance = 2f;
        loose.Spring = 50f;

        Steps(300);
        // At rest the spring's pull equals the weight: 19.62 N / 200 ≈ 0.098 m, so the ball
        // settles near y = 4.902.
        float stretch = 2f * 9.81f / 200f;
        Approx.Equal(new Vector3(0f, 5f - stretch, 0f), hanging.Transform.Position, 5e-3f);
        Assert.InRange(spring.CurrentForce, 2f * 9.81f * 0.95f, 2f * 9.81f * 1.05f);
        Approx.Equal(new Vector3(5f, 5f, 0f), slack.Transform.Position, 1e-5f);

        slack.Velocity = new Vector3(0f, -3f, 0f);
        float farthest = 0f;
        for (int i = 0; i < 100; i++)
        {
            Steps(1);
            farthest = MathF.Max(farthest, loose.Distance);
        }
        // Going past 2.05 shows that nothing held the ball inside the free range; staying under 3
        // shows that the spring caught it beyond 2 m.
        Assert.InRange(farthest, 2.05f, 3f);
    }

    [Fact]
    public void A_jointed_chain_replays_exactly()
    {
        static List<Vector3> Run()
        {
            // Both runs make and dispose a game of their own, so the second starts from a fresh
            // one.
            using var game = new Game();
            Make.Ground();
            var links = new List<Rigidbody>();
            for (int i = 0; i < 5; i++)
            {
                GameObject go = Make.Box("link" + i, new Vector3(0.6f * i, 4f + 0.1f * i, 0f), new Vector3(0.5f, 0.2f, 0.2f));
                Rigidbody link = Make.Body(go);
                if (i > 0)
                {
                    CharacterJoint joint = go.AddComponent<CharacterJoint>();
                    joint.ConnectedBody = links[i - 1];
                    // The links are 0.5 m long and 0.6 m apart, so this anchor lies just beyond
                    // the link's end, midway across the gap along X.
                    joint.Anchor = new Vector3(-0.3f, 0f, 0f);
                    joint.Axis = Vector3.UnitX;
                }
                links.Add(link);
            }
            game.Tick(150, Dt);
            return links.ConvertAll(static l => l.Transform.Position);
        }

        // Compares floats without tolerance: the same scene must give the same bits, so anything
        // that varies between runs, such as the order in which joints are solved, would show up
        // here.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void Stepping_jointed_bodies_allocates_nothing_once_they_are_made()
    {
        // One rig of each kind, far enough apart not to touch.
        HingeJoint hinge = Pendulum();
        hinge.UseLimits = true;
        hinge.Limits = new JointLimits(-60f, 60f);
        hinge.UseSpring = true;
        hinge.Spring = new JointSpring(0.02f, 0.001f, 0f);
        Rigidbody upper = Rod("upper", new Vector3(0f, 5f, 3f));
        upper.GameObject.AddComponent<CharacterJoint>().Anchor = new Vector3(-0.5f, 0f, 0f);
        Rigidbody lower = Rod("lower", new Vector3(1f, 5f, 3f));
        // Hangs from the far end of the upper rod at x = 1, so a joint between two bodies is
        // measured as well as those tied to the world.
        CharacterJoint elbow = lower.GameObject.AddComponent<CharacterJoint>();
        elbow.ConnectedBody = upper;
        elbow.Anchor = new Vector3(-0.5f, 0f, 0f);
        Rigidbody sprung = Rod("sprung", new Vector3(0f, 5f, 6f));
        sprung.GameObject.AddComponent<SpringJoint>().ConnectedAnchor = new Vector3(0f, 6f, 6f);
        Rigidbody welded = Rod("welded", new Vector3(0f, 5f, 9f));
        welded.GameObject.AddComponent<FixedJoint>().Anchor = new Vector3(-0.5f, 0f, 0f);
        // Lets one-time allocations happen first, such as buffers that grow to the size of the
        // scene, so that the measured steps show the steady state.
        Steps(60);

        // Counts what this thread allocates, including within Tick itself. Nothing that allocates
        // may be put between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Steps(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Bad_settings_are_refused_with_a_log_line_and_a_joint_without_a_body_does_nothing()
    {
        HingeJoint hinge = Pendulum();
        // Four settings are refused in turn: a zero axis, an anchor that is not a number, a
        // negative break force and a negative motor force. Each adds one problem and leaves the
        // old value, which for BreakForce is infinity.
        hinge.Axis = Vector3.Zero;
        hinge.Anchor = new Vector3(float.NaN, 0f, 0f);
        hinge.BreakForce = -1f;
        hinge.Motor = new JointMotor(10f, -5f);
        Assert.Equal(Vector3.UnitZ, hinge.Axis);
        Assert.Equal(new Vector3(-0.5f, 0f, 0f), hinge.Anchor);
        Assert.Equal(float.PositiveInfinity, hinge.BreakForce);
        Assert.Equal(4, _game.Problems.Count);

        var lonely = new GameObject("lonely");
        lonely.AddComponent<FixedJoint>();
        // Joins the body to itself, which is refused just as the joint without a body is.
        FixedJoint self = hinge.GameObject.AddComponent<FixedJoint>();
        self.ConnectedBody = hinge.Body;
        Steps(10);
        // Two more lines after ten steps: each unusable joint is reported once and not at every
        // step. The next check joins both texts, so it does not depend on which came first.
        Assert.Equal(6, _game.Problems.Count);
        Assert.Contains("needs a rigid body", _game.Problems[4] + _game.Problems[5]);
        Assert.False(self.IsConnected);
        Assert.True(hinge.IsConnected);
        Assert.InRange(Arm(hinge.Body!), 0.485f, 0.515f);
    }
}
