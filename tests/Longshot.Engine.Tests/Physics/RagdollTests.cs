/*
 * Checks the ragdoll from building it on a rig, through the switch between animated and physical,
 * to copying it. The tests take their rig from Humanoid, pass it to Ragdoll.Build and then tick
 * the game by hand, so time moves in fixed steps. While animated, the bodies are kinematic and
 * follow the transforms; after SetPhysical(true) the solver moves them, and WorstGap tells how
 * well the joints hold. Several tests end by asserting that the game logged no problems.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;

namespace Longshot.Engine.Tests.Physics;

public sealed class RagdollTests : IDisposable
{
    private const float Dt = Make.Step;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a test starts with an empty game
    /// of its own, which Dispose ends.
    /// </summary>
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    private void Steps(int n) => _game.Tick(n, Dt);

    /// <summary>A standing humanoid of bare transforms, 1.6 m tall, feet at <paramref name="at"/>, facing -Z.</summary>
    private static (GameObject Root, HumanoidBones Bones) Humanoid(Vector3 at)
    {
        var root = new GameObject("rider");
        root.Transform.Position = at;
        Transform Bone(string name, Transform parent, Vector3 local)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent, false);
            // The position is set in world space after parenting, so the offsets count from the
            // feet and not from the parent bone. The lower leg at 0.5 under an upper leg at 0.9
            // ends up with a local Y of -0.4.
            go.Transform.Position = at + local;
            return go.Transform;
        }
        var bones = new HumanoidBones();
        bones.Pelvis = Bone("pelvis", root.Transform, new Vector3(0f, 0.95f, 0f));
        bones.Chest = Bone("chest", bones.Pelvis, new Vector3(0f, 1.2f, 0f));
        bones.Head = Bone("head", bones.Chest, new Vector3(0f, 1.45f, 0f));
        // The figure faces -Z, which puts its left side at -X; side is therefore both the sign of
        // the X offset and the choice of which fields to fill.
        foreach (float side in new[] { -1f, 1f })
        {
            Transform upperLeg = Bone("upperLeg", bones.Pelvis, new Vector3(0.1f * side, 0.9f, 0f));
            Transform lowerLeg = Bone("lowerLeg", upperLeg, new Vector3(0.1f * side, 0.5f, 0f));
            Transform foot = Bone("foot", lowerLeg, new Vector3(0.1f * side, 0.08f, 0f));
            Transform upperArm = Bone("upperArm", bones.Chest, new Vector3(0.24f * side, 1.4f, 0f));
            Transform lowerArm = Bone("lowerArm", upperArm, new Vector3(0.24f * side, 1.12f, 0f));
            Transform hand = Bone("hand", lowerArm, new Vector3(0.24f * side, 0.88f, 0f));
            if (side < 0f)
            {
                (bones.LeftUpperLeg, bones.LeftLowerLeg, bones.LeftFoot) = (upperLeg, lowerLeg, foot);
                (bones.LeftUpperArm, bones.LeftLowerArm, bones.LeftHand) = (upperArm, lowerArm, hand);
            }
            else
            {
                (bones.RightUpperLeg, bones.RightLowerLeg, bones.RightFoot) = (upperLeg, lowerLeg, foot);
                (bones.RightUpperArm, bones.RightLowerArm, bones.RightHand) = (upperArm, lowerArm, hand);
            }
        }
        return (root, bones);
    }

    /// <summary>
    /// Takes the largest world distance between the two anchor points of a joint, which coincide
    /// when the joint holds perfectly. One bad joint is enough to raise the result, where an
    /// average would hide it. Without joints the result is 0.
    /// </summary>
    private static float WorstGap(Ragdoll ragdoll)
    {
        float worst = 0f;
        foreach (Joint joint in ragdoll.Joints)
        {
            worst = MathF.Max(worst, Vector3.Distance(joint.WorldAnchor, joint.WorldConnectedAnchor));
        }
        return worst;
    }

    [Fact]
    public void A_built_ragdoll_dropped_on_the_ground_comes_to_rest_in_one_piece()
    {
        Make.Ground();
        (GameObject root, HumanoidBones bones) = Humanoid(new Vector3(0f, 1f, 0f));
        Ragdoll ragdoll = Ragdoll.Build(root, bones)!;
        // The rig has fifteen bones but gets eleven bodies, so some bones ride along on the body
        // of another. Ten joints are just enough to link eleven bodies into one tree.
        Assert.Equal(11, ragdoll.Bodies.Count);
        Assert.Equal(10, ragdoll.Joints.Count);
        // The order of Bodies matters to callers: index 0 is the pelvis, and the copy test relies
        // on that too.
        Assert.Same(bones.Pelvis!.GetComponent<Rigidbody>(), ragdoll.Bodies[0]);
        float total = 0f;
        foreach (Rigidbody rb in ragdoll.Bodies)
        {
            total += rb.Mass;
        }
        // The masses of the parts must add up to 70, compared to two decimals because the sum
        // gathers rounding errors.
        Assert.Equal(70f, total, 2);

        Steps(5);
        ragdoll.SetPhysical(true);
        // The figure faces -Z, so a force along +Z pushes it over backwards. It is applied after
        // the switch, since a kinematic body does not give way to forces.
        bones.Chest!.GetComponent<Rigidbody>()!.AddForce(new Vector3(0f, 0f, 2000f));
        // 400 steps of 0.02 s are 8 seconds of fall and settling. The checks run after every step,
        // so a failure names the first step that went wrong instead of a broken end state.
        for (int i = 0; i < 400; i++)
        {
            Steps(1);
            foreach (Rigidbody rb in ragdoll.Bodies)
            {
                Assert.True(PhysicsMath.IsFinite(rb.Transform.Position), $"{rb} left the world at step {i}");
                Assert.InRange(rb.Velocity.Length(), 0f, 15f);
                // The ground's top is at 0, so this leaves 10 cm for a bone's origin to dip below
                // it before it counts as sinking.
                Assert.True(rb.Transform.Position.Y > -0.1f, $"{rb} sank through the ground at step {i}: {rb.Transform.Position}");
            }
            // The solver lets the limbs part a few centimetres for a step or two when the body hits the ground.
            Assert.InRange(WorstGap(ragdoll), 0f, 0.1f);
        }
        foreach (Rigidbody rb in ragdoll.Bodies)
        {
            Assert.InRange(rb.Velocity.Length(), 0f, 0.2f);
            Assert.InRange(rb.Transform.Position.Y, -0.1f, 0.5f);
        }
        foreach (Joint joint in ragdoll.Joints)
        {
            Assert.True(joint.IsConnected, $"{joint} came apart");
        }
        // At rest the joints must close to 1 cm, ten times tighter than the limit allowed during
        // the fall.
        Assert.InRange(WorstGap(ragdoll), 0f, 0.01f);
        Assert.True(bones.Head!.Position.Z > 0.5f, "the push should have thrown the body backwards");
        Assert.Empty(_game.Problems);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Switching_from_animated_to_physical_keeps_the_pose_and_the_motion_of_the_switch_frame(bool collidersWhenAnimated)
    {
        Make.Ground();
        (GameObject root, HumanoidBones bones) = Humanoid(new Vector3(0f, 0.5f, 0f));
        Ragdoll ragdoll = Ragdoll.Build(root, bones)!;
        // With the option off the colliders are disabled while animated, with it on they stay
        // enabled; both cases must give the same hand-over.
        ragdoll.CollidersWhenAnimated = collidersWhenAnimated;
        Assert.False(ragdoll.IsPhysical);

        // The "animation" carries the whole body along +X at 1 m/s and bends the right knee.
        Transform knee = bones.RightLowerLeg!;
        Quaternion kneeRest = knee.LocalRotation;
        for (int i = 1; i <= 30; i++)
        {
            // Moving 0.02 m in each step of 0.02 s gives the 1 m/s that the bodies should carry
            // over when they turn physical.
            root.Transform.Position = new Vector3(i * Dt, 0.5f, 0f);
            // The bend is worked out from the rest rotation each time, so errors do not pile up:
            // after 30 steps the knee stands at -0.6 rad.
            knee.LocalRotation = kneeRest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.02f * i);
            Steps(1);
        }
        foreach (Rigidbody rb in ragdoll.Bodies)
        {
            Assert.True(rb.IsKinematic);
            Assert.Equal(collidersWhenAnimated, rb.GetComponentInChildren<Collider>()!.Enabled);
        }

        // The switch frame: the animation moves on once more, then the ragdoll takes over.
        root.Transform.Position = new Vector3(31 * Dt, 0.5f, 0f);
        knee.LocalRotation = kneeRest * Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.02f * 31);
        // The poses are noted after the last animated move and before the switch, so they are what
        // the first physical step has to start from.
        var poses = new List<Vector3>();
        foreach (Rigidbody rb in ragdoll.Bodies)
        {
            poses.Add(rb.Transform.Position);
        }
        Quaternion kneePose = knee.Rotation;
        ragdoll.SetPhysical(true);
        Assert.True(ragdoll.IsPhysical);
        Steps(1);

        for (int i = 0; i < poses.Count; i++)
        {
            Rigidbody rb = ragdoll.Bodies[i];
            Assert.False(rb.IsKinematic);
            Assert.True(rb.GetComponentInChildren<Collider>()!.Enabled);
            // One step at 1 m/s moves a body by Dt, 0.02 m in X. The tolerance of 0.015 takes in
            // the 0.004 m that gravity adds in a step, yet is small enough to fail a body that
            // lost its speed and stayed put.
            Approx.Equal(poses[i] + new Vector3(Dt, 0f, 0f), rb.Transform.Position, 0.015f);
        }
        Approx.SameRotation(kneePose, knee.Rotation, 1e-3f);
        Vector3 v = bones.Pelvis!.GetComponent<Rigidbody>()!.Velocity;
        // X should still be near 1 m/s and Z near 0. Y is not checked, because gravity has already
        // acted for one step.
        Assert.InRange(v.X, 0.85f, 1.15f);
        Assert.InRange(MathF.Abs(v.Z), 0f, 0.15f);
        Assert.Empty(_game.Problems);

        // Back to animated: kinematic again, colliders off, and the transforms are the animation's to move.
        ragdoll.SetPhysical(false);
        Steps(1);
        Vector3 placed = new(5f, 0.5f, 0f);
        // The root jumps 5 m along X, and two steps later it must still be there, which shows that
        // physics no longer writes to it.
        root.Transform.Position = placed;
        Steps(2);
        Assert.True(ragdoll.Bodies[0].IsKinematic);
        Approx.Equal(placed, root.Transform.Position, 1e-5f);
        // Colliders return to what the option asks for, so they are off in one case and on in the
        // other.
        Assert.Equal(collidersWhenAnimated, bones.Head!.GetComponentInChildren<Collider>()!.Enabled);
    }

    [Fact]
    public void A_ragdoll_replays_exactly_and_its_steps_allocate_nothing_once_settled()
    {
        // Each run builds its scene in a fresh game that is disposed on return, so nothing carries
        // over from one run to the next.
        List<Vector3> Run(bool measure)
        {
            using var game = new Game();
            Make.Ground();
            (GameObject root, HumanoidBones bones) = Humanoid(new Vector3(0f, 0.5f, 0f));
            Ragdoll ragdoll = Ragdoll.Build(root, bones)!;
            game.Tick(2, Dt);
            ragdoll.SetPhysical(true);
            bones.Chest!.GetComponent<Rigidbody>()!.AddForce(new Vector3(300f, 0f, 1500f));
            game.Tick(200, Dt);
            if (measure)
            {
                // The first 200 steps are left out of the measurement, as buffers may still grow
                // while the body falls. The counter covers the calling thread.
                long before = GC.GetAllocatedBytesForCurrentThread();
                game.Tick(100, Dt);
                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            }
            var positions = new List<Vector3>();
            foreach (Rigidbody rb in ragdoll.Bodies)
            {
                positions.Add(rb.Transform.Position);
            }
            return positions;
        }

        // The lists are compared value for value without a tolerance, so a difference in the last
        // bit of a coordinate fails the test.
        Assert.Equal(Run(false), Run(false));
        // The measuring run ticks 100 steps more, so its positions belong to a later moment and
        // are not compared with the others.
        Run(true);
    }

    [Fact]
    public void A_copy_of_a_ragdoll_is_joined_within_itself_and_switches_on_its_own()
    {
        Make.Ground();
        (GameObject root, HumanoidBones bones) = Humanoid(new Vector3(0f, 0.5f, 0f));
        Ragdoll original = Ragdoll.Build(root, bones)!;
        Steps(3);
        GameObject copyRoot = EngineObject.Instantiate(root, new Vector3(3f, 0.5f, 0f), Quaternion.Identity);
        Ragdoll copy = copyRoot.GetComponent<Ragdoll>()!;
        Assert.Equal(original.Bodies.Count, copy.Bodies.Count);
        foreach (Joint joint in copy.Joints)
        {
            // A joint copied with its old reference would tie the copy to a body of the original,
            // and the two would drag on each other.
            Assert.True(joint.ConnectedBody!.Transform.IsChildOf(copyRoot.Transform), $"{joint} should hold a body of the copy");
        }

        copy.SetPhysical(true);
        Steps(150);
        Assert.True(copy.IsPhysical);
        Assert.False(original.IsPhysical);
        Assert.InRange(copy.Bodies[0].Transform.Position.Y, -0.1f, 0.6f);
        // The original must not have moved: its pelvis is still at the root's 0.5 plus the bone's
        // 0.95, which is 1.45.
        Approx.Equal(new Vector3(0f, 1.45f, 0f), original.Bodies[0].Transform.Position, 1e-4f);
        foreach (Joint joint in copy.Joints)
        {
            Assert.True(joint.IsConnected);
        }
        Assert.InRange(WorstGap(copy), 0f, 0.02f);
        Assert.Empty(_game.Problems);
    }

    [Fact]
    public void A_rig_without_its_legs_gets_no_ragdoll_and_a_log_line()
    {
        (GameObject root, HumanoidBones bones) = Humanoid(Vector3.Zero);
        bones.LeftLowerLeg = null;
        Assert.Null(Ragdoll.Build(root, bones));
        Assert.Single(_game.Problems);
        // The pelvis has no body either, so the refused build did not leave it half converted.
        Assert.Null(bones.Pelvis!.GetComponent<Rigidbody>());
    }
}
