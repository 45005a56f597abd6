/*
 * Checks inverse kinematics at two levels: the whole character, where a behaviour sets goals
 * during the animator's IK pass, and the bare `TwoBoneIk` solver on hand-made chains of three
 * joints. `HandPinner` supplies the goals for the character tests and is also used by the humanoid
 * allocation test. The chains have bones of length 1, so the expected positions can be worked out
 * by hand. The last test checks who moves a joint when a physics body sits on it.
 */
using System.Numerics;
using Longshot.Engine.Animation;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;

namespace Longshot.Engine.Tests.Animation;

/// <summary>Pins the right hand during the IK pass and notes the layers it was called for.</summary>
internal sealed class HandPinner : Behaviour
{
    public Vector3 Target;
    public Quaternion Rotation = Quaternion.Identity;
    public float Weight = 1f;
    public float RotationWeight;
    public readonly List<int> Layers = new();
    public bool Record = true;

    /// <summary>
    /// Passes all four values on in each call, so a field changed between ticks takes effect in the
    /// next IK pass.
    /// </summary>
    protected internal override void OnAnimatorIK(int layerIndex)
    {
        if (Record)
        {
            Layers.Add(layerIndex);
        }
        Animator a = GetComponent<Animator>()!;
        a.SetIKPosition(AvatarIKGoal.RightHand, Target);
        a.SetIKPositionWeight(AvatarIKGoal.RightHand, Weight);
        a.SetIKRotation(AvatarIKGoal.RightHand, Rotation);
        a.SetIKRotationWeight(AvatarIKGoal.RightHand, RotationWeight);
    }
}

public class IkTests : IDisposable
{
    private const float Step = 1f / 64f;
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    private static HumanoidRig Character(string name, Vector3 at)
    {
        GameObject go = HumanoidRig.Build(name);
        go.Transform.Position = at;
        return go.GetComponent<HumanoidRig>()!;
    }

    [Fact]
    public void The_ik_pass_puts_a_hand_on_a_reachable_goal_and_its_rotation_on_the_goal_rotation()
    {
        HumanoidRig rig = Character("pinned", Vector3.Zero);
        HandPinner pin = rig.GameObject.AddComponent<HandPinner>();
        pin.Target = new Vector3(0.3f, 1.25f, -0.35f);
        pin.Rotation = MathUtil.FromEuler(0f, 0f, 40f);
        pin.RotationWeight = 1f;
        _game.Tick(10, Step);
        Assert.True(Vector3.Distance(pin.Target, rig.RightHand.Position) < 0.01f, $"hand at {rig.RightHand.Position}");
        Approx.SameRotation(pin.Rotation, rig.RightHand.Rotation, 1e-3f);
        Assert.All(pin.Layers, l => Assert.Equal(0, l));
        // Ten ticks and ten entries, all for layer 0, mean that the pass ran once per tick.
        Assert.Equal(10, pin.Layers.Count);
    }

    [Fact]
    public void At_weight_zero_the_animated_pose_is_left_as_it_is()
    {
        // The free rig has no pinner and shows the plain animation. It stands 5 units away, and
        // that offset is subtracted before the hands are compared.
        HumanoidRig free = Character("free", new Vector3(5f, 0f, 0f));
        HumanoidRig pinned = Character("pinned", Vector3.Zero);
        HandPinner pin = pinned.GameObject.AddComponent<HandPinner>();
        pin.Target = new Vector3(0.3f, 1.25f, -0.35f);
        pin.Weight = 0f;
        _game.Tick(20, Step);
        Approx.Equal(free.RightHand.Position - new Vector3(5f, 0f, 0f), pinned.RightHand.Position, 1e-4f);
        Approx.SameRotation(free.RightLowerArm.Rotation, pinned.RightLowerArm.Rotation);

        // Half weight lands between the two.
        pin.Weight = 0.5f;
        _game.Tick(1, Step);
        // Both rigs tick together, so the free hand tells where the pinned one would be in this
        // same frame without IK.
        Vector3 animated = free.RightHand.Position - new Vector3(5f, 0f, 0f);
        float toTarget = Vector3.Distance(pinned.RightHand.Position, pin.Target);
        // At half weight the hand need not be exactly halfway, only clearly off both ends: between
        // 20 and 80 percent of the animated hand's distance to the goal.
        Assert.InRange(toTarget, 0.2f * Vector3.Distance(animated, pin.Target), 0.8f * Vector3.Distance(animated, pin.Target));
    }

    [Fact]
    public void A_goal_out_of_reach_straightens_the_limb_toward_it_without_nan()
    {
        var root = new GameObject("chain");
        Transform upper = Child("Upper", root.Transform, Vector3.Zero);
        Transform middle = Child("Middle", upper, new Vector3(0f, -1f, 0f));
        Transform end = Child("End", middle, new Vector3(0f, -1f, 0f));
        // The bend gives the solver something to straighten, since the chain would otherwise start
        // out straight.
        middle.LocalRotation = MathUtil.FromEuler(30f, 0f, 0f);
        // This goal is 5 away and the limb only 2 long. Its direction is (0.6, -0.8, 0), so the
        // middle joint belongs at that point and the end at (1.2, -1.6, 0).
        var target = new Vector3(3f, -4f, 0f);

        TwoBoneIk.Solve(upper, middle, end, target, new Vector3(0f, 0f, -1f), 1f);
        Vector3 dir = Vector3.Normalize(target);
        // Compared exactly, not within a tolerance: equal directions must give the identity
        // itself.
        Assert.True(TwoBoneIk.FromTo(Vector3.UnitX, Vector3.UnitX) == Quaternion.Identity);
        Assert.True(Vector3.Distance(dir * 2f, end.Position) < 0.01f, $"end at {end.Position}");
        Assert.True(Vector3.Distance(dir, middle.Position) < 0.01f, $"middle at {middle.Position}");

        // A goal on the root, a NaN goal and a goal straight back along the limb leave finite poses.
        TwoBoneIk.Solve(upper, middle, end, Vector3.Zero, Vector3.Zero, 1f);
        TwoBoneIk.Solve(upper, middle, end, new Vector3(float.NaN, 0f, 0f), Vector3.Zero, 1f);
        TwoBoneIk.Solve(upper, middle, end, -dir * 5f, Vector3.Zero, 1f);
        // One NaN or infinite component spoils the sum, so a single test covers all three.
        Assert.True(float.IsFinite(end.Position.X + end.Position.Y + end.Position.Z));
        // The last goal lies the opposite way, so the end must swing round to (-1.2, 1.6, 0), even
        // after the two degenerate goals.
        Assert.True(Vector3.Distance(-dir * 2f, end.Position) < 0.01f, $"end at {end.Position}");
    }

    [Fact]
    public void A_straight_limb_bends_toward_its_hint_to_reach_a_near_goal()
    {
        var root = new GameObject("leg");
        Transform upper = Child("Thigh", root.Transform, Vector3.Zero);
        Transform middle = Child("Shin", upper, new Vector3(0f, -1f, 0f));
        Transform end = Child("Foot", middle, new Vector3(0f, -1f, 0f));
        var target = new Vector3(0f, -1.5f, 0f);
        // The straight chain has no bend plane of its own, so the hint along -z must choose it.
        // With bones of 1 and a goal at 1.5, the knee sits 0.75 along the line and sqrt(1 -
        // 0.5625), about 0.66, off it, which is why z must be below -0.5.
        TwoBoneIk.Solve(upper, middle, end, target, new Vector3(0f, 0f, -1f), 1f);
        Assert.True(Vector3.Distance(target, end.Position) < 1e-3f);
        Assert.True(middle.Position.Z < -0.5f, $"knee at {middle.Position}");
        // Bones must keep their length: the solver may turn joints but not move them apart.
        Assert.Equal(1f, Vector3.Distance(upper.Position, middle.Position), 3);
        Assert.Equal(1f, Vector3.Distance(middle.Position, end.Position), 3);
    }

    [Fact]
    public void The_look_at_turns_the_head_toward_the_point()
    {
        HumanoidRig rig = Character("watcher", Vector3.Zero);
        HandPinner pin = rig.GameObject.AddComponent<HandPinner>();
        // Weight 0 keeps the hand out of this test. The look-at point and weight are set once and
        // must still hold after four ticks.
        pin.Weight = 0f;
        rig.Animator.SetLookAtPosition(new Vector3(-5f, 1.7f, -1f));
        rig.Animator.SetLookAtWeight(1f, 0.3f, 1f, 0f);
        _game.Tick(4, Step);
        Vector3 face = Vector3.Transform(-Vector3.UnitZ, rig.Head.Rotation);
        // Measured from where the head ends up after the ticks, because the turn of the body also
        // moves the head.
        Vector3 to = Vector3.Normalize(new Vector3(-5f, 1.7f, -1f) - rig.Head.Position);
        Assert.True(Vector3.Dot(face, to) > 0.99f, $"face {face} to {to}");
    }

    [Fact]
    public void Joints_driven_by_a_simulated_body_are_left_to_the_physics()
    {
        HumanoidRig rig = Character("ragdoll", Vector3.Zero);
        rig.Animator.Play("Idle4");
        _game.Tick(2, Step);
        // The body comes after the animator has bound its joints, as a ragdoll built onto a rig does.
        Rigidbody body = rig.RightUpperArm.GameObject.AddComponent<Rigidbody>();
        // While the body is kinematic the animator still drives the arm, so the rotation read
        // after this tick serves as the animated reference.
        body.IsKinematic = true;
        _game.Tick(1, Step);
        Quaternion animated = rig.RightUpperArm.LocalRotation;
        body.IsKinematic = false;
        // A marker value: if the animator still wrote to this joint, the identity would be gone
        // after the next ticks.
        rig.RightUpperArm.LocalRotation = Quaternion.Identity;
        _game.Tick(5, Step);
        Approx.SameRotation(Quaternion.Identity, rig.RightUpperArm.LocalRotation);
        body.IsKinematic = true;
        _game.Tick(1, Step);
        // The animator must take the joint back within one tick. Six ticks have passed since the
        // reference was read, so the match also relies on this arm hardly moving in that time.
        Approx.SameRotation(animated, rig.RightUpperArm.LocalRotation, 1e-3f);
    }

    private static Transform Child(string name, Transform parent, Vector3 at)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        return go.Transform;
    }
}
