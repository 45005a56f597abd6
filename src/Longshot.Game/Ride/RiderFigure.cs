using System.Numerics;
using Longshot.Engine.Animation;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;
using Longshot.Game.Characters;

namespace Longshot.Game.Ride;

/// <summary>
/// Builds the rider that stands on a hoverboard: a generated character in the riding stance with a ragdoll
/// and an <see cref="IKControl"/> that pins its hands and feet to the board's markers.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item>The character (<see cref="HumanoidRig"/>, default controller with "ride" on, playing "Ride") stands at the
/// board's "RiderMount" marker, facing the way the marker faces; without one it stands at the parent's origin.
/// Its shoes are raised so that the soles sit at the ankle joints: a foot pinned to a deck marker stands on
/// the deck, not in it.</item>
/// <item>The ragdoll: eleven rigid bodies of <see cref="Mass"/> in all (pelvis, chest, head, upper and lower
/// arms and legs) with box, sphere and capsule colliders, ball-socket joints with twist and swing limits at the
/// spine, neck, hips and shoulders, and hinges at the knees and elbows. The joints count their limits from the
/// riding stance, so knees and elbows are allowed their natural bend from straight to fully folded. The spine
/// is the last branch of the hips, which makes the chest the sixth body in hierarchy order: the body pushed
/// backwards when the ragdoll takes over.</item>
/// <item>An <see cref="IKControl"/> on the character's root with <see cref="IKControl.IkActive"/> on and the
/// board's "LeftHandTarget", "RightHandTarget", "LeftFootTarget" and "RightFootTarget" (found by name anywhere
/// under the board) as its markers; a marker the board lacks is logged and that limb is left to the animation.
/// While animated the bodies are kinematic and the colliders off.</item>
/// </list>
/// </remarks>
public static class RiderFigure
{
    public const string DefaultName = "Rider";
    public const string MountName = "RiderMount";
    public const string LeftHandTarget = "LeftHandTarget";
    public const string RightHandTarget = "RightHandTarget";
    public const string LeftFootTarget = "LeftFootTarget";
    public const string RightFootTarget = "RightFootTarget";

    /// <summary>The rider's mass in kilograms, shared out over the ragdoll's bodies.</summary>
    public const float Mass = 60f;

    /// <summary>Number of rigid bodies in the rider's ragdoll.</summary>
    public const int BodyCount = 11;

    /// <summary>How far the shoes are raised: the depth of the sole below the ankle joint.</summary>
    private const float SoleDepth = 0.07f;

    /// <summary>A rider's colours: a bright jacket over dark trousers, with a cap.</summary>
    public static HumanoidLook Look { get; } = new()
    {
        Shirt = Color.FromHex("#D94E41"),
        Trousers = Color.FromHex("#2D3440"),
        Shoes = Color.FromHex("#F2F2EE"),
        Hat = Color.FromHex("#23282F"),
        Skin = Color.FromHex("#D9A27A"),
    };

    /// <summary>
    /// Builds a rider named <paramref name="name"/> under <paramref name="parent"/> (null: the scene root), standing
    /// on <paramref name="board"/>'s mount with its hands and feet on the board's markers, and returns its root
    /// (which carries the <see cref="Animator"/> and the <see cref="IKControl"/>). A missing board is logged and
    /// gives a rider with no markers.
    /// </summary>
    public static GameObject Build(Transform? parent, Transform? board, HumanoidLook? look = null, string name = DefaultName)
    {
        if (board == null)
        {
            Log.Warning($"RiderFigure: no board was given for '{name}'; the rider stands at its parent's origin and nothing pins its hands and feet");
        }

        GameObject root = HumanoidRig.Build(string.IsNullOrEmpty(name) ? DefaultName : name, look ?? Look, HumanoidClips.DefaultController());
        root.SetActive(false);
        HumanoidRig rig = root.GetComponent<HumanoidRig>()!;

        // Bodies are counted depth first: with the spine after the legs they run pelvis, left thigh, left shin,
        // right thigh, right shin, chest.
        rig.Spine.SetSiblingIndex(rig.Hips.ChildCount - 1);
        RaiseShoe(rig.LeftFoot);
        RaiseShoe(rig.RightFoot);

        // Into the riding stance before the ragdoll is made, so its joints take their rest from it.
        Animator animator = rig.Animator;
        animator.SetBool("ride", true);
        animator.Play("Ride");
        animator.Evaluate(0.001f);
        BuildRagdoll(root, rig);

        if (parent != null)
        {
            root.Transform.SetParent(parent, false);
        }
        Transform? mount = board != null ? FindDeep(board, MountName) : null;
        if (mount != null)
        {
            root.Transform.SetPositionAndRotation(mount.Position, mount.Rotation);
        }
        else if (board != null)
        {
            Log.Warning($"RiderFigure: board '{board.GameObject.Name}' has no '{MountName}'; the rider stands at its parent's origin");
        }

        IKControl ik = root.AddComponent<IKControl>();
        ik.Player = root.Transform;
        ik.IkActive = true;
        ik.IKPoints = new IKPoints
        {
            RightHand = Marker(board, RightHandTarget),
            LeftHand = Marker(board, LeftHandTarget),
            RightFoot = Marker(board, RightFootTarget),
            LeftFoot = Marker(board, LeftFootTarget),
        };
        root.SetActive(true);
        return root;
    }

    private static void BuildRagdoll(GameObject root, HumanoidRig rig)
    {
        var bones = new HumanoidBones
        {
            Pelvis = rig.Hips,
            Chest = rig.Chest,
            Head = rig.Head,
            LeftUpperLeg = rig.LeftUpperLeg,
            LeftLowerLeg = rig.LeftLowerLeg,
            LeftFoot = rig.LeftFoot,
            RightUpperLeg = rig.RightUpperLeg,
            RightLowerLeg = rig.RightLowerLeg,
            RightFoot = rig.RightFoot,
            LeftUpperArm = rig.LeftUpperArm,
            LeftLowerArm = rig.LeftLowerArm,
            LeftHand = rig.LeftHand,
            RightUpperArm = rig.RightUpperArm,
            RightLowerArm = rig.RightLowerArm,
            RightHand = rig.RightHand,
        };
        Ragdoll? ragdoll = Ragdoll.Build(root, bones, Mass);
        if (ragdoll == null)
        {
            Log.Warning($"RiderFigure: the ragdoll of '{root.Name}' could not be made; the rider cannot fall");
            return;
        }
        // IKControl does the switching; the engine's switch would only keep a pose history nobody reads.
        EngineObject.DestroyImmediate(ragdoll);

        // The stance bends the knees and elbows; their hinges count from it. Knees fold by a negative turn,
        // elbows by a positive one, each from straight to 140 degrees.
        BendRange(rig.LeftLowerLeg, rig.LeftUpperLeg, rig.LeftFoot, -1f);
        BendRange(rig.RightLowerLeg, rig.RightUpperLeg, rig.RightFoot, -1f);
        BendRange(rig.LeftLowerArm, rig.LeftUpperArm, rig.LeftHand, 1f);
        BendRange(rig.RightLowerArm, rig.RightUpperArm, rig.RightHand, 1f);
    }

    /// <summary>Sets a hinge's limits to 0 … 140 degrees of bend, counted from the bend the limb has now.</summary>
    private static void BendRange(Transform middle, Transform upper, Transform end, float foldSign)
    {
        HingeJoint? hinge = middle.GetComponent<HingeJoint>();
        if (hinge == null)
        {
            return;
        }
        Vector3 upperDir = middle.Position - upper.Position;
        Vector3 lowerDir = end.Position - middle.Position;
        float cos = Vector3.Dot(upperDir, lowerDir) / MathF.Max(upperDir.Length() * lowerDir.Length(), 1e-6f);
        float bend = MathF.Acos(Math.Clamp(cos, -1f, 1f)) * (180f / MathF.PI);
        const float fold = 140f;
        // Fold further by up to (fold - bend), straighten by up to bend (a little short of locked straight).
        float further = MathF.Max(fold - bend, 5f);
        float back = MathF.Max(bend - 3f, 0f);
        hinge.Limits = foldSign < 0f ? new JointLimits(-further, back) : new JointLimits(-back, further);
    }

    private static void RaiseShoe(Transform foot)
    {
        MeshRenderer? shoe = foot.GetComponent<MeshRenderer>();
        if (shoe == null)
        {
            return;
        }
        var raised = new GameObject("Shoe");
        raised.Transform.SetParent(foot, false);
        raised.Transform.LocalPosition = new Vector3(0f, SoleDepth, 0f);
        MeshRenderer r = raised.AddComponent<MeshRenderer>();
        r.Mesh = shoe.Mesh;
        r.Material = shoe.Material;
        EngineObject.DestroyImmediate(shoe);
    }

    private static Transform? Marker(Transform? board, string markerName)
    {
        if (board == null)
        {
            return null;
        }
        Transform? marker = FindDeep(board, markerName);
        if (marker == null)
        {
            Log.Warning($"RiderFigure: board '{board.GameObject.Name}' has no '{markerName}'; that limb follows its animation");
        }
        return marker;
    }

    /// <summary>The first object named <paramref name="markerName"/> under <paramref name="t"/>, depth first.</summary>
    private static Transform? FindDeep(Transform t, string markerName)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform child = t.GetChild(i);
            if (child.GameObject.Name == markerName)
            {
                return child;
            }
            Transform? found = FindDeep(child, markerName);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }
}
