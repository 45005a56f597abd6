/*
 * Runs IKControl through both states of a rider: animated, with hands and feet pinned to markers,
 * and loose, as a ragdoll of simulated bodies. The tests share one Headless world, which they
 * advance by frames or by seconds, so a switch or goal set by a test shows its motion only after
 * the world has been stepped. Bare builds a small tree whose body order and speeds can be checked
 * exactly, while Deck supplies markers for the RiderFigure tests, which read weights, bones and
 * joints. The respawn test steps a RideWorld of its own instead, because it needs a player and a
 * mission controller.
 */
using System.Numerics;
using Longshot.Engine.Animation;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Game.Characters;
using Longshot.Game.Mission;
using Longshot.Game.Ride;
using Longshot.Game.Tests.Menus;

namespace Longshot.Game.Tests.Rider;

/// <summary>
/// The rider's IK and ragdoll in a real physics world at the fixed 0.02 s step. Two kinds of rig: a small
/// tree of bare bodies (where the hierarchy order and the single push can be read off one body), and the
/// rider figure on a board.
/// </summary>
public sealed class IKControlTests : IDisposable
{
    /// <summary>
    /// Takes the world's own step, so the speed expected from a push follows from the same time the
    /// physics integrates over.
    /// </summary>
    private const float Dt = Headless.Step;
    /// <summary>
    /// Shared by every bare body, so the push speed does not depend on which body receives it; only
    /// the body's place in the hierarchy does.
    /// </summary>
    private const float BareMass = 10f;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test starts with a world of
    /// its own and Dispose takes it down afterwards.
    /// </summary>
    private readonly Headless _w = new();

    /// <summary>
    /// VirtualInput is static and outlives a test, so steering left over from an earlier one is
    /// zeroed before anything is built.
    /// </summary>
    public IKControlTests()
    {
        VirtualInput.SetAxis("Horizontal", 0f);
        VirtualInput.SetAxis("Vertical", 0f);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// A character of bare bodies without gravity, far apart so nothing touches:
    /// root(1) > A(2) > [A1(3), A2 > A2a(4)], Off (inactive, with a body), B(5), C(6) > C1(7), and a collider
    /// on A2, which has no body. Depth first the sixth body is C; breadth first it would be A2a, and
    /// counting the inactive branch it would be B. The root is turned so that its forward is not an axis.
    /// </summary>
    private sealed class BareRig
    {
        public GameObject Root = null!;
        public IKControl Control = null!;
        /// <summary>
        /// Keyed by part name and including the root. A part built without a body has no entry, so
        /// indexing it throws: A2 is missing in every rig, and so are the names passed as without.
        /// </summary>
        public readonly Dictionary<string, Rigidbody> Bodies = new();
        /// <summary>
        /// Holds A2's collider too, although A2 has no body: colliders must switch by hierarchy,
        /// not by being attached to a listed body.
        /// </summary>
        public readonly List<Collider> ActiveColliders = new();
        /// <summary>
        /// Kept out of Bodies and ActiveColliders, because the loops over those expect a change
        /// while the inactive branch must show none.
        /// </summary>
        public Rigidbody OffBody = null!;
        public Collider OffCollider = null!;

        public Rigidbody this[string name] => Bodies[name];
    }

    /// <param name="without">Parts (besides the root) left without a body, to make a rig that is too small.</param>
    private static BareRig Bare(params string[] without)
    {
        var rig = new BareRig();
        var root = new GameObject("bare");
        // The tree is assembled while inactive and activated last, so the control comes to life
        // with its Player set and all parts already in place.
        root.SetActive(false);
        root.Transform.Position = new Vector3(0f, 50f, 0f);
        root.Transform.EulerAngles = new Vector3(0f, 35f, 0f);
        rig.Root = root;
        // Without gravity the bodies stay at rest until something pushes them, so any speed
        // measured later comes from the switch.
        Rigidbody Body(GameObject go)
        {
            Rigidbody rb = go.AddComponent<Rigidbody>();
            rb.Mass = BareMass;
            rb.UseGravity = false;
            return rb;
        }
        // Adds a sphere in every case and a body only if asked for and not excluded by name.
        // Positions are local to the parent, so they add up: A2a ends at (3, -6, 0) in the root's
        // frame, from A at (3, 0, 0) and two steps of -3 in Y.
        GameObject Part(string name, Transform parent, Vector3 at, bool body = true)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent, false);
            go.Transform.LocalPosition = at;
            SphereCollider c = go.AddComponent<SphereCollider>();
            c.Radius = 0.2f;
            rig.ActiveColliders.Add(c);
            if (body && Array.IndexOf(without, name) < 0)
            {
                rig.Bodies[name] = Body(go);
            }
            return go;
        }
        rig.Bodies["root"] = Body(root);
        // The order of these calls sets the order of siblings, and with it which body is sixth.
        // Adding, moving or removing a part here changes the body the push test must look at.
        GameObject a = Part("A", root.Transform, new Vector3(3f, 0f, 0f));
        Part("A1", a.Transform, new Vector3(0f, 3f, 0f));
        GameObject a2 = Part("A2", a.Transform, new Vector3(0f, -3f, 0f), body: false);
        Part("A2a", a2.Transform, new Vector3(0f, -3f, 0f));
        // Built by hand rather than through Part, so that it stays out of both lists. It sits
        // between A and B on purpose: wrongly counting its body would shift each later one by a
        // place.
        var off = new GameObject("Off");
        off.Transform.SetParent(root.Transform, false);
        off.Transform.LocalPosition = new Vector3(-3f, 0f, 0f);
        SphereCollider offCollider = off.AddComponent<SphereCollider>();
        offCollider.Radius = 0.2f;
        rig.OffCollider = offCollider;
        rig.OffBody = Body(off);
        off.SetActive(false);
        Part("B", root.Transform, new Vector3(0f, 0f, 3f));
        GameObject c = Part("C", root.Transform, new Vector3(0f, 0f, -3f));
        Part("C1", c.Transform, new Vector3(0f, 0f, -3f));

        rig.Control = root.AddComponent<IKControl>();
        rig.Control.Player = root.Transform;
        root.SetActive(true);
        return rig;
    }

    /// <summary>
    /// Switched on means simulated bodies and enabled colliders, switched off means kinematic
    /// bodies and disabled colliders. The two must change together, so both are checked for the
    /// whole rig.
    /// </summary>
    private static void AssertRagdoll(BareRig rig, bool on)
    {
        foreach ((string name, Rigidbody rb) in rig.Bodies)
        {
            Assert.True(rb.IsKinematic == !on, $"{name} should be {(on ? "simulated" : "kinematic")}");
        }
        foreach (Collider c in rig.ActiveColliders)
        {
            Assert.True(c.Enabled == on, $"{c} should be {(on ? "on" : "off")}");
        }
        // The inactive branch is not part of the character: it keeps what it had.
        Assert.False(rig.OffBody.IsKinematic);
        Assert.True(rig.OffCollider.Enabled);
    }

    /// <summary>Velocity of each body along the root's backward direction.</summary>
    private static Dictionary<string, float> Backward(BareRig rig)
    {
        // The projection keeps the sign: a positive speed is a move backwards, a negative one a
        // push the wrong way. Sideways motion does not show in it.
        Vector3 back = -rig.Root.Transform.Forward;
        var speeds = new Dictionary<string, float>();
        foreach ((string name, Rigidbody rb) in rig.Bodies)
        {
            speeds[name] = Vector3.Dot(rb.Velocity, back);
        }
        return speeds;
    }

    [Fact]
    public void The_ragdoll_switches_every_body_and_collider_of_the_character_and_its_active_descendants()
    {
        BareRig rig = Bare();
        // Checked before the first frame: activating the character must already leave it
        // kinematic, without any call to DisableRagdoll.
        AssertRagdoll(rig, on: false);
        _w.Frame();

        rig.Control.DisableRagdoll(true);
        AssertRagdoll(rig, on: true);
        _w.Frame();

        rig.Control.DisableRagdoll(false);
        AssertRagdoll(rig, on: false);
        // Compares the whole list, so a complaint about too few bodies, or the animator warning
        // repeated on each frame, would fail here.
        _w.Frame();
        // Seven bodies are enough; the only complaint is about the missing animator.
        Assert.Equal(new[] { "bare (IKControl): the character 'bare' has no animator; its hands and feet are not pinned" }, _w.Warnings());
    }

    [Fact]
    public void Switching_on_pushes_the_sixth_body_in_hierarchy_order_backwards_once_per_switch()
    {
        BareRig rig = Bare();
        _w.Frame();
        // A force of 2000 for one 0.02 s step on 10 kg: 4 m/s.
        const float oneStep = 2000f / BareMass * Dt;

        // Two calls before a step give two pushes, even though the ragdoll is already on after the
        // first. Both forces act in the same step: 2 × 4 = 8 m/s.
        rig.Control.DisableRagdoll(true);
        rig.Control.DisableRagdoll(true);
        _w.Frame();
        Dictionary<string, float> speeds = Backward(rig);
        Assert.Equal(2f * oneStep, speeds["C"], 3);
        // C1 hangs below C in the hierarchy and must still stay at rest: the push goes to one body
        // and is not passed on to its children.
        foreach ((string name, Rigidbody rb) in rig.Bodies)
        {
            if (name != "C")
            {
                Assert.True(rb.Velocity.Length() < 1e-4f, $"{name} moved: {rb.Velocity}");
            }
        }

        // Later, off and on again within one frame: everything is back on and the body is pushed once more.
        _w.Run(0.2);
        // Switching off has to drop the 8 m/s that C still carries. If it were kept, the new push
        // would bring C to 12 m/s instead of the 4 m/s expected below.
        rig.Control.DisableRagdoll(false);
        rig.Control.DisableRagdoll(true);
        AssertRagdoll(rig, on: true);
        _w.Frame();
        Assert.Equal(oneStep, Backward(rig)["C"], 3);
        Assert.Equal(0f, rig["C1"].Velocity.Length(), 4);
    }

    [Fact]
    public void A_rig_with_fewer_than_six_bodies_is_logged_and_switches_without_a_push()
    {
        // Seven bodies less A and A1 leave root, A2a, B, C and C1: five, one short of the six the
        // push needs.
        BareRig rig = Bare("A", "A1");
        Assert.Equal(5, rig.Bodies.Count);
        // Read before any frame, so the shortage is reported when the character is activated; the
        // switch further down logs a message of its own.
        Assert.Contains(_w.Warnings(), l => l.Contains("has 5 rigid bodies") && l.Contains("at least 6"));
        // A frame of IK passes nothing to an animator it does not have.
        _w.Frame();

        rig.Control.DisableRagdoll(true);
        Assert.Contains(_w.Warnings(), l => l.Contains("only 5 rigid bodies"));
        _w.Frame();
        foreach ((string name, Rigidbody rb) in rig.Bodies)
        {
            Assert.False(rb.IsKinematic, name);
            Assert.True(rb.Velocity.Length() < 1e-4f, $"{name} was pushed: {rb.Velocity}");
        }
        Assert.Contains(_w.Warnings(), l => l.Contains("has no animator"));
    }

    /// <summary>
    /// Nothing is assigned to the control, so each call has to get past a missing reference by
    /// logging it. An exception from any of them would fail the test before the warnings are read.
    /// </summary>
    [Fact]
    public void Without_a_character_or_a_mission_every_operation_is_logged_and_harmless()
    {
        // No controller of an earlier test's mission may stand in.
        MissionController.Instance = null;
        var go = new GameObject("lonely");
        IKControl ik = go.AddComponent<IKControl>();
        ik.DisableRagdoll(true);
        ik.ResetCharacter();
        ik.GameOver();
        _w.Frame();
        List<string> warnings = _w.Warnings();
        Assert.Contains(warnings, l => l.Contains("no character (player) is set"));
        Assert.Contains(warnings, l => l.Contains("no mission player (gamePlayer)"));
        Assert.Contains(warnings, l => l.Contains("no mission controller"));
        Assert.Null(ik.Animator);
    }

    // ---- The rider figure ----

    /// <summary>
    /// A plain deck with a mount and four markers the rider can reach (in the board's frame: the rider faces +X,
    /// its left towards −Z), the hand markers turned so that a pinned hand is turned too.
    /// </summary>
    private static Transform Deck(Vector3 at)
    {
        var board = new GameObject("deck");
        board.Transform.Position = at;
        var slab = new GameObject("slab");
        slab.Transform.SetParent(board.Transform, false);
        // Half the thickness up, so the slab's top lies at 0.07 m, the height at which the mount
        // and both foot markers are placed.
        slab.Transform.LocalPosition = new Vector3(0f, 0.035f, 0f);
        slab.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.07f, 1.7f);
        void Marker(string name, Vector3 local, Vector3 euler)
        {
            var m = new GameObject(name);
            m.Transform.SetParent(board.Transform, false);
            m.Transform.LocalPosition = local;
            m.Transform.LocalEulerAngles = euler;
        }
        // A yaw of -90° turns the mount from the engine's forward, -Z, to +X. The feet deviate
        // from it by 10° to either side, so a foot that merely copied the mount's heading would
        // miss its marker's rotation.
        Marker(RiderFigure.MountName, new Vector3(0f, 0.07f, 0f), new Vector3(0f, -90f, 0f));
        Marker(RiderFigure.LeftFootTarget, new Vector3(0.02f, 0.07f, -0.3f), new Vector3(0f, -80f, 0f));
        Marker(RiderFigure.RightFootTarget, new Vector3(-0.02f, 0.07f, 0.3f), new Vector3(0f, -100f, 0f));
        Marker(RiderFigure.LeftHandTarget, new Vector3(0.15f, 1.05f, -0.45f), new Vector3(0f, -90f, 30f));
        Marker(RiderFigure.RightHandTarget, new Vector3(0.2f, 1.0f, 0.42f), new Vector3(0f, -90f, -30f));
        return board.Transform;
    }

    /// <summary>
    /// Pairs each goal with the bone it moves and the marker it should reach. All four markers must
    /// be set, so this does not suit a rider with one cleared.
    /// </summary>
    private static (AvatarIKGoal Goal, Transform Bone, Transform Marker)[] Limbs(GameObject rider)
    {
        HumanoidRig rig = rider.GetComponent<HumanoidRig>()!;
        IKPoints p = rider.GetComponent<IKControl>()!.IKPoints;
        return new[]
        {
            (AvatarIKGoal.LeftHand, rig.LeftHand, p.LeftHand!),
            (AvatarIKGoal.RightHand, rig.RightHand, p.RightHand!),
            (AvatarIKGoal.LeftFoot, rig.LeftFoot, p.LeftFoot!),
            (AvatarIKGoal.RightFoot, rig.RightFoot, p.RightFoot!),
        };
    }

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute dot product.
    /// The clamp matters because rounding can lift the dot just above 1, where Acos returns NaN. A
    /// dot of 0.7071 gives 2 × 45° = 90°.
    /// </summary>
    private static float AngleDegrees(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * (180f / MathF.PI);

    [Fact]
    public void The_IK_pass_puts_hands_and_feet_on_their_markers_and_turns_them_like_the_markers()
    {
        Transform deck = Deck(new Vector3(2f, 0.5f, -1f));
        // With the deck both moved and turned, a goal passed in the deck's local frame instead of
        // the world's would miss its marker.
        deck.EulerAngles = new Vector3(0f, 25f, 0f);
        GameObject rider = RiderFigure.Build(deck, deck);
        HumanoidRig rig = rider.GetComponent<HumanoidRig>()!;
        _w.Run(0.5);

        foreach ((AvatarIKGoal goal, Transform bone, Transform marker) in Limbs(rider))
        {
            Assert.True(Vector3.Distance(bone.Position, marker.Position) < 0.01f, $"{goal} is at {bone.Position}, its marker at {marker.Position}");
            Assert.True(AngleDegrees(bone.Rotation, marker.Rotation) < 1f, $"{goal} is turned {AngleDegrees(bone.Rotation, marker.Rotation):F1}° from its marker");
        }
        // The limbs bend rather than stretch: the knees stay in front of the line from hip to ankle.
        Vector3 forward = rider.Transform.Forward;
        // Despite its name this is a point, halfway between hip and ankle. The knee must lie more
        // than 5 cm in front of it; a straight leg would give about zero.
        Vector3 hipToAnkle = (rig.LeftUpperLeg.Position + rig.LeftFoot.Position) * 0.5f;
        Assert.True(Vector3.Dot(rig.LeftLowerLeg.Position - hipToAnkle, forward) > 0.05f);
        Assert.Empty(_w.Warnings());
    }

    /// <summary>
    /// Switching IkActive off is not a full release: the pass then zeroes the right hand's two
    /// weights and leaves the other limbs' as it finds them. The odd values 0.3 and 0.4 make that
    /// visible, since a pass that rewrote the foot with 0 or 1 would overwrite them.
    /// </summary>
    [Fact]
    public void With_ikActive_off_only_the_right_hand_is_released_and_the_others_keep_their_weights()
    {
        GameObject rider = RiderFigure.Build(null, Deck(Vector3.Zero));
        IKControl ik = rider.GetComponent<IKControl>()!;
        Animator animator = rider.GetComponent<Animator>()!;
        HumanoidRig rig = rider.GetComponent<HumanoidRig>()!;
        _w.Run(0.2);
        // Something else lowered the left foot's weights since the last pass.
        animator.SetIKPositionWeight(AvatarIKGoal.LeftFoot, 0.3f);
        animator.SetIKRotationWeight(AvatarIKGoal.LeftFoot, 0.4f);

        ik.IkActive = false;
        _w.Run(0.2);
        Assert.Equal(0f, animator.GetIKPositionWeight(AvatarIKGoal.RightHand));
        Assert.Equal(0f, animator.GetIKRotationWeight(AvatarIKGoal.RightHand));
        Assert.Equal(0.3f, animator.GetIKPositionWeight(AvatarIKGoal.LeftFoot));
        Assert.Equal(0.4f, animator.GetIKRotationWeight(AvatarIKGoal.LeftFoot));
        foreach (AvatarIKGoal kept in new[] { AvatarIKGoal.LeftHand, AvatarIKGoal.RightFoot })
        {
            Assert.Equal(1f, animator.GetIKPositionWeight(kept));
            Assert.Equal(1f, animator.GetIKRotationWeight(kept));
        }
        // The right hand follows its animation again, away from its marker; the left hand stays on its own.
        Assert.True(Vector3.Distance(rig.RightHand.Position, ik.IKPoints.RightHand!.Position) > 0.1f);
        Assert.True(Vector3.Distance(rig.LeftHand.Position, ik.IKPoints.LeftHand!.Position) < 0.01f);

        ik.IkActive = true;
        _w.Frame();
        // The foot returns from 0.3 to 1 within one frame, so an active pass writes the weights
        // afresh rather than trusting what was there.
        Assert.Equal(1f, animator.GetIKPositionWeight(AvatarIKGoal.LeftFoot));
        Assert.True(Vector3.Distance(rig.RightHand.Position, ik.IKPoints.RightHand!.Position) < 0.01f);
    }

    [Fact]
    public void An_unset_marker_gets_full_weights_but_no_goal()
    {
        GameObject rider = RiderFigure.Build(null, Deck(Vector3.Zero));
        IKControl ik = rider.GetComponent<IKControl>()!;
        Animator animator = rider.GetComponent<Animator>()!;
        // Cleared before the first frame is run. The goal set by hand below differs from where the
        // marker stood, so finding it unchanged afterwards shows that the pass wrote no goal for
        // this foot.
        ik.IKPoints.LeftFoot = null;
        var earlier = new Vector3(0.4f, 0.2f, 0.1f);
        Quaternion earlierTurn = MathUtil.FromEuler(10f, 20f, 30f);
        animator.SetIKPosition(AvatarIKGoal.LeftFoot, earlier);
        animator.SetIKRotation(AvatarIKGoal.LeftFoot, earlierTurn);
        _w.Run(0.1);

        Assert.Equal(1f, animator.GetIKPositionWeight(AvatarIKGoal.LeftFoot));
        Assert.Equal(1f, animator.GetIKRotationWeight(AvatarIKGoal.LeftFoot));
        Assert.Equal(earlier, animator.GetIKPosition(AvatarIKGoal.LeftFoot));
        Assert.True(AngleDegrees(earlierTurn, animator.GetIKRotation(AvatarIKGoal.LeftFoot)) < 0.01f);
        Assert.Equal(ik.IKPoints.RightFoot!.Position, animator.GetIKPosition(AvatarIKGoal.RightFoot));
        Assert.Equal(ik.IKPoints.LeftHand!.Position, animator.GetIKPosition(AvatarIKGoal.LeftHand));
    }

    [Fact]
    public void The_rider_on_the_hoverboard_stands_on_its_markers_and_falls_backwards_off_it_as_a_ragdoll()
    {
        var ground = new GameObject("ground") { Tag = "Ground" };
        // The box is 1 m high and centred at -0.5, so the ground's surface is at Y = 0 and the
        // heights checked after the fall are heights above it.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        GameObject board = RiderRig.Build(null, 1);
        board.Transform.Position = new Vector3(0f, 0.3f, 0f);
        GameObject rider = RiderFigure.Build(board.Transform, board.Transform);
        IKControl ik = rider.GetComponent<IKControl>()!;
        HumanoidRig rig = rider.GetComponent<HumanoidRig>()!;
        // Gives the hovering board time to settle, so that the feet are measured on a board at
        // rest.
        _w.Run(1.0);

        // Wired to the board's own markers; the feet stand on them.
        Assert.Same(board.Transform.Find(RiderRig.LeftFootTarget), ik.IKPoints.LeftFoot);
        Assert.Same(board.Transform.Find(RiderRig.RightFootTarget), ik.IKPoints.RightFoot);
        Assert.Same(board.Transform.Find(RiderRig.LeftHandTarget), ik.IKPoints.LeftHand);
        Assert.Same(board.Transform.Find(RiderRig.RightHandTarget), ik.IKPoints.RightHand);
        Assert.True(Vector3.Distance(rig.LeftFoot.Position, ik.IKPoints.LeftFoot!.Position) < 0.01f);
        Assert.True(Vector3.Distance(rig.RightFoot.Position, ik.IKPoints.RightFoot!.Position) < 0.01f);
        Assert.Same(rider.GetComponent<Animator>(), ik.Animator);

        // The ragdoll: bodies in hierarchy order with the chest sixth, each joined to the one above it.
        Rigidbody[] bodies = rider.GetComponentsInChildren<Rigidbody>();
        Assert.Equal(RiderFigure.BodyCount, bodies.Length);
        // DisableRagdoll pushes the sixth body, index 5 here. If a body were added to the figure
        // ahead of the chest, the push would land on another part and the rider would fall
        // differently.
        Assert.Same(rig.Chest.GetComponent<Rigidbody>(), bodies[IKControl.RequiredBodies - 1]);
        Assert.Equal(RiderFigure.Mass, bodies.Sum(b => b.Mass), 2);
        Joint[] joints = rider.GetComponentsInChildren<Joint>();
        // In a tree each body but the topmost has one joint to the body above it, hence one joint
        // fewer than bodies.
        Assert.Equal(RiderFigure.BodyCount - 1, joints.Length);
        Assert.All(joints, j => Assert.NotNull(j.ConnectedBody));
        // Zero must lie strictly inside the limits, so that a hinge can give a little both ways
        // from its zero angle.
        Assert.All(rider.GetComponentsInChildren<HingeJoint>(), h => Assert.True(h.UseLimits && h.Limits.Min < 0f && h.Limits.Max > 0f, $"{h}: {h.Limits}"));
        Assert.All(bodies, b => Assert.True(b.IsKinematic));
        Collider[] colliders = rider.GetComponentsInChildren<Collider>();
        Assert.True(colliders.Length >= RiderFigure.BodyCount);
        Assert.All(colliders, c => Assert.False(c.Enabled));

        // Direction and heights are taken before the switch, because the figure's transforms move
        // once its bodies are simulated.
        Vector3 back = -rider.Transform.Forward;
        Vector3 chestBefore = rig.Chest.Position;
        Vector3 headBefore = rig.Head.Position;
        ik.DisableRagdoll(true);
        Assert.All(colliders, c => Assert.True(c.Enabled));
        // Long enough both to fall and to come to rest: the checks below want the head near the
        // ground and every body slower than 0.3 m/s.
        _w.Run(2.5);

        Assert.True(Vector3.Dot(rig.Head.Position - headBefore, back) > 0.5f, $"the head went from {headBefore} to {rig.Head.Position}");
        Assert.True(rig.Head.Position.Y < 0.45f, $"the head is still up at {rig.Head.Position}");
        Assert.True(rig.Chest.Position.Y < chestBefore.Y - 0.6f);
        foreach (Joint joint in joints)
        {
            Assert.True(joint.IsConnected, $"{joint} came apart");
            // The two anchors are one point of the joint seen from its two bodies, so their
            // distance is how far the fall has pulled the joint open.
            Assert.True(Vector3.Distance(joint.WorldAnchor, joint.WorldConnectedAnchor) < 0.02f, $"{joint} is pulled apart");
        }
        Assert.All(bodies, b => Assert.True(b.Velocity.Length() < 0.3f, $"{b} is still moving at {b.Velocity}"));
        Assert.Empty(_w.Warnings());
    }

    [Fact]
    public void Putting_the_rider_back_lifts_the_player_1_above_the_respawn_point_upright_on_its_heading_and_animated()
    {
        // This world is stepped with Tick; the class's own _w stays idle here. It is disposed when
        // the method ends, before Dispose takes down _w.
        using var w = new RideWorld();
        GameObject player = w.Player;
        HoverboardDrive ball = player.AddComponent<HoverboardDrive>();
        Transform deck = Deck(Vector3.Zero);
        // The deck hangs from the player, so moving the player on a reset carries the markers and
        // the rider with it.
        deck.SetParent(player.Transform, false);
        GameObject rider = RiderFigure.Build(deck, deck);
        IKControl ik = rider.GetComponent<IKControl>()!;
        HumanoidRig rig = rider.GetComponent<HumanoidRig>()!;
        w.Tick(5);
        Assert.Same(w.Controller, ik.GameControler);

        GameManager.Instance.HoverboardRespawnPosition = new Vector3(3f, 0.5f, -7f);
        ik.DisableRagdoll(true);
        w.Tick(20);
        // Pitch and roll are there to be removed and the yaw of 130° to be kept. PlayerYValue is
        // set to a wrong heading below, so it can match only if the reset writes it.
        player.Transform.EulerAngles = new Vector3(20f, 130f, -15f);
        ball.PlayerYValue = 0f;
        ik.ResetCharacter();

        // Read before another tick, so physics cannot have moved the player and the position can
        // be compared exactly: 0.5 + 1 = 1.5 in Y.
        Assert.Equal(new Vector3(3f, 1.5f, -7f), player.Transform.Position);
        Vector3 euler = player.Transform.EulerAngles;
        Assert.Equal(0f, euler.X, 3);
        Assert.Equal(130f, euler.Y, 3);
        Assert.Equal(0f, euler.Z, 3);
        Assert.Equal(euler.Y, ball.PlayerYValue);
        Assert.All(rider.GetComponentsInChildren<Rigidbody>(), b => Assert.True(b.IsKinematic));
        Assert.All(rider.GetComponentsInChildren<Collider>(), c => Assert.False(c.Enabled));

        // The animator has the body again: a frame later the feet are back on the deck.
        w.Tick();
        Assert.True(Vector3.Distance(rig.LeftFoot.Position, ik.IKPoints.LeftFoot!.Position) < 0.01f);
        Assert.True(Vector3.Distance(rig.RightFoot.Position, ik.IKPoints.RightFoot!.Position) < 0.01f);
    }

    [Fact]
    public void A_pinned_rider_and_a_fallen_ragdoll_allocate_nothing_per_frame()
    {
        var ground = new GameObject("ground") { Tag = "Ground" };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100f, 1f, 100f);
        GameObject board = RiderRig.Build(null, 1);
        board.Transform.Position = new Vector3(0f, 0.3f, 0f);
        IKControl ik = RiderFigure.Build(board.Transform, board.Transform).GetComponent<IKControl>()!;

        // The three seconds before counting let one-time allocations happen and, in the second
        // call, the ragdoll fall and settle. Only the calling thread's allocations are counted.
        long Allocated(int frames)
        {
            _w.Run(3.0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                _w.Frame();
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, Allocated(200));
        // The pinned rider is measured first because the test never switches the ragdoll back off.
        ik.DisableRagdoll(true);
        Assert.Equal(0, Allocated(200));
    }
}
