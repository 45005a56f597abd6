using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;

namespace Longshot.Engine.Animation;

/// <summary>
/// A generated low-poly character: a tree of joints under its object with flat-coloured blocks for the body
/// parts, an <see cref="Animator"/> on the root bound to those joints (limbs and head set up for IK and
/// look-at), and a socket in the right hand for a held knife. The root stands on the ground at its origin and
/// faces its forward (-Z); it is about 1.8 m tall.
/// </summary>
/// <remarks>
/// Joints (all with an identity rest rotation): Hips > Spine > Chest > Neck > Head; Chest > Left/Right
/// UpperArm > LowerArm > Hand (> RightHandHold); Hips > Left/Right UpperLeg > LowerLeg > Foot. The animation
/// library for these joints is <see cref="HumanoidClips"/>.
/// </remarks>
public sealed class HumanoidRig : Component
{
    public const string HipsName = "Hips";
    public const string SpineName = "Spine";
    public const string ChestName = "Chest";
    public const string NeckName = "Neck";
    public const string HeadName = "Head";
    public const string LeftUpperArmName = "LeftUpperArm";
    public const string LeftLowerArmName = "LeftLowerArm";
    public const string LeftHandName = "LeftHand";
    public const string RightUpperArmName = "RightUpperArm";
    public const string RightLowerArmName = "RightLowerArm";
    public const string RightHandName = "RightHand";
    public const string LeftUpperLegName = "LeftUpperLeg";
    public const string LeftLowerLegName = "LeftLowerLeg";
    public const string LeftFootName = "LeftFoot";
    public const string RightUpperLegName = "RightUpperLeg";
    public const string RightLowerLegName = "RightLowerLeg";
    public const string RightFootName = "RightFoot";
    /// <summary>The socket in the right hand; a held object's blade or barrel runs along its forward (-Z).</summary>
    public const string RightHandHoldName = "RightHandHold";

    /// <summary>Rest position of the hips joint above the root.</summary>
    public static readonly Vector3 HipsRest = new(0f, 0.95f, 0f);

    internal const float UpperArm = 0.28f;
    internal const float LowerArm = 0.25f;
    internal const float UpperLeg = 0.42f;
    internal const float LowerLeg = 0.40f;

    private static readonly Material SharedMaterial = new("humanoid") { Color = Color.White };

    public Transform Hips = null!;
    public Transform Spine = null!;
    public Transform Chest = null!;
    public Transform Neck = null!;
    public Transform Head = null!;
    public Transform LeftUpperArm = null!;
    public Transform LeftLowerArm = null!;
    public Transform LeftHand = null!;
    public Transform RightUpperArm = null!;
    public Transform RightLowerArm = null!;
    public Transform RightHand = null!;
    public Transform LeftUpperLeg = null!;
    public Transform LeftLowerLeg = null!;
    public Transform LeftFoot = null!;
    public Transform RightUpperLeg = null!;
    public Transform RightLowerLeg = null!;
    public Transform RightFoot = null!;
    /// <summary>Where a knife sits in the right hand.</summary>
    public Transform RightHandHold = null!;
    public Animator Animator = null!;

    /// <summary>
    /// Builds a character named <paramref name="name"/> at the scene root, playing
    /// <paramref name="controller"/> (a fresh <see cref="HumanoidClips.DefaultController"/> when null).
    /// </summary>
    public static GameObject Build(string name, HumanoidLook? look = null, AnimatorController? controller = null)
    {
        look ??= HumanoidLook.Default;
        float g = Math.Clamp(float.IsFinite(look.Build) ? look.Build : 1f, 0.6f, 1.6f);
        var root = new GameObject(string.IsNullOrEmpty(name) ? "Humanoid" : name);
        HumanoidRig rig = root.AddComponent<HumanoidRig>();

        Color shirt = look.Shirt;
        Color shirtDark = look.Shirt * 0.82f;
        Color trousers = look.Trousers;
        Color belt = look.Trousers * 0.6f;
        Color skin = look.Skin;
        Color forearm = look.LongSleeves ? shirt : skin;

        rig.Hips = Joint(HipsName, root.Transform, HipsRest, b =>
        {
            Block(b, new Vector3(0f, -0.12f, 0f), new Vector2(0.32f * g, 0.19f * g), new Vector3(0f, 0.02f, 0f), new Vector2(0.33f * g, 0.2f * g), trousers);
            Block(b, new Vector3(0f, 0.02f, 0f), new Vector2(0.335f * g, 0.205f * g), new Vector3(0f, 0.07f, 0f), new Vector2(0.33f * g, 0.2f * g), belt);
        });
        rig.Spine = Joint(SpineName, rig.Hips, new Vector3(0f, 0.07f, 0f), b =>
            Block(b, new Vector3(0f, 0f, 0f), new Vector2(0.31f * g, 0.19f * g), new Vector3(0f, 0.23f, 0f), new Vector2(0.34f * g, 0.2f * g), shirt));
        rig.Chest = Joint(ChestName, rig.Spine, new Vector3(0f, 0.22f, 0f), b =>
        {
            Block(b, new Vector3(0f, 0f, 0f), new Vector2(0.34f * g, 0.2f * g), new Vector3(0f, 0.21f, 0f), new Vector2(0.42f * g, 0.22f * g), shirt);
            Block(b, new Vector3(0f, 0.21f, 0f), new Vector2(0.42f * g, 0.22f * g), new Vector3(0f, 0.27f, 0f), new Vector2(0.3f * g, 0.18f * g), shirtDark);
        });
        rig.Neck = Joint(NeckName, rig.Chest, new Vector3(0f, 0.27f, 0f), b =>
            Block(b, new Vector3(0f, -0.02f, 0f), new Vector2(0.1f, 0.1f), new Vector3(0f, 0.08f, 0f), new Vector2(0.09f, 0.09f), skin));
        rig.Head = Joint(HeadName, rig.Neck, new Vector3(0f, 0.07f, 0f), b => HeadMesh(b, look));

        rig.LeftUpperArm = Joint(LeftUpperArmName, rig.Chest, new Vector3(-0.215f * g, 0.22f, 0f), b =>
            Block(b, new Vector3(0f, 0.04f, 0f), new Vector2(0.115f * g, 0.12f * g), new Vector3(0f, -UpperArm, 0f), new Vector2(0.09f * g, 0.095f * g), shirt));
        rig.LeftLowerArm = Joint(LeftLowerArmName, rig.LeftUpperArm, new Vector3(0f, -UpperArm, 0f), b =>
            Block(b, new Vector3(0f, 0.01f, 0f), new Vector2(0.088f * g, 0.092f * g), new Vector3(0f, -LowerArm, 0f), new Vector2(0.07f * g, 0.075f * g), forearm));
        rig.LeftHand = Joint(LeftHandName, rig.LeftLowerArm, new Vector3(0f, -LowerArm, 0f), b => HandMesh(b, skin));
        rig.RightUpperArm = Joint(RightUpperArmName, rig.Chest, new Vector3(0.215f * g, 0.22f, 0f), b =>
            Block(b, new Vector3(0f, 0.04f, 0f), new Vector2(0.115f * g, 0.12f * g), new Vector3(0f, -UpperArm, 0f), new Vector2(0.09f * g, 0.095f * g), shirt));
        rig.RightLowerArm = Joint(RightLowerArmName, rig.RightUpperArm, new Vector3(0f, -UpperArm, 0f), b =>
            Block(b, new Vector3(0f, 0.01f, 0f), new Vector2(0.088f * g, 0.092f * g), new Vector3(0f, -LowerArm, 0f), new Vector2(0.07f * g, 0.075f * g), forearm));
        rig.RightHand = Joint(RightHandName, rig.RightLowerArm, new Vector3(0f, -LowerArm, 0f), b => HandMesh(b, skin));
        rig.RightHandHold = Joint(RightHandHoldName, rig.RightHand, new Vector3(0f, -0.06f, -0.01f), null);
        rig.RightHandHold.LocalRotation = MathUtil.FromEuler(-90f, 0f, 0f);

        rig.LeftUpperLeg = Joint(LeftUpperLegName, rig.Hips, new Vector3(-0.095f * g, -0.06f, 0f), b =>
            Block(b, new Vector3(0f, 0.02f, 0f), new Vector2(0.15f * g, 0.16f * g), new Vector3(0f, -UpperLeg, 0f), new Vector2(0.115f * g, 0.12f * g), trousers));
        rig.LeftLowerLeg = Joint(LeftLowerLegName, rig.LeftUpperLeg, new Vector3(0f, -UpperLeg, 0f), b =>
            Block(b, new Vector3(0f, 0.01f, 0f), new Vector2(0.115f * g, 0.12f * g), new Vector3(0f, -LowerLeg, 0f), new Vector2(0.095f * g, 0.1f * g), trousers));
        rig.LeftFoot = Joint(LeftFootName, rig.LeftLowerLeg, new Vector3(0f, -LowerLeg, 0f), b => FootMesh(b, look.Shoes));
        rig.RightUpperLeg = Joint(RightUpperLegName, rig.Hips, new Vector3(0.095f * g, -0.06f, 0f), b =>
            Block(b, new Vector3(0f, 0.02f, 0f), new Vector2(0.15f * g, 0.16f * g), new Vector3(0f, -UpperLeg, 0f), new Vector2(0.115f * g, 0.12f * g), trousers));
        rig.RightLowerLeg = Joint(RightLowerLegName, rig.RightUpperLeg, new Vector3(0f, -UpperLeg, 0f), b =>
            Block(b, new Vector3(0f, 0.01f, 0f), new Vector2(0.115f * g, 0.12f * g), new Vector3(0f, -LowerLeg, 0f), new Vector2(0.095f * g, 0.1f * g), trousers));
        rig.RightFoot = Joint(RightFootName, rig.RightLowerLeg, new Vector3(0f, -LowerLeg, 0f), b => FootMesh(b, look.Shoes));

        Animator animator = root.AddComponent<Animator>();
        rig.Animator = animator;
        // Knees bend forward, elbows backward and a little outward.
        animator.BindLimb(AvatarIKGoal.LeftFoot, rig.LeftUpperLeg, rig.LeftLowerLeg, rig.LeftFoot, new Vector3(0f, 0f, -1f));
        animator.BindLimb(AvatarIKGoal.RightFoot, rig.RightUpperLeg, rig.RightLowerLeg, rig.RightFoot, new Vector3(0f, 0f, -1f));
        animator.BindLimb(AvatarIKGoal.LeftHand, rig.LeftUpperArm, rig.LeftLowerArm, rig.LeftHand, new Vector3(-0.3f, 0f, 1f));
        animator.BindLimb(AvatarIKGoal.RightHand, rig.RightUpperArm, rig.RightLowerArm, rig.RightHand, new Vector3(0.3f, 0f, 1f));
        animator.BindLookAt(rig.Head, rig.Chest);
        animator.Controller = controller ?? HumanoidClips.DefaultController();
        return root;
    }

    /// <summary>The bone of a limb goal.</summary>
    public Transform LimbEnd(AvatarIKGoal goal) => goal switch
    {
        AvatarIKGoal.LeftFoot => LeftFoot,
        AvatarIKGoal.RightFoot => RightFoot,
        AvatarIKGoal.LeftHand => LeftHand,
        _ => RightHand,
    };

    /// <summary>
    /// Puts a knife in the right hand (a child of <see cref="RightHandHold"/> with a mesh renderer,
    /// blade along the hold's forward) and returns it; colliders and tags are the caller's.
    /// </summary>
    public GameObject AddKnife(string name = "knife")
    {
        var knife = new GameObject(name);
        knife.Transform.SetParent(RightHandHold, false);
        var b = new MeshBuilder();
        Block(b, new Vector3(0f, -0.012f, 0.05f), new Vector2(0.025f, 0.03f), new Vector3(0f, -0.012f, -0.05f), new Vector2(0.025f, 0.03f), Color.FromHex("#4A3426"), alongZ: true);
        Block(b, new Vector3(0f, -0.012f, -0.05f), new Vector2(0.06f, 0.035f), new Vector3(0f, -0.012f, -0.065f), new Vector2(0.06f, 0.035f), Color.FromHex("#555A60"), alongZ: true);
        Block(b, new Vector3(0f, -0.012f, -0.065f), new Vector2(0.008f, 0.035f), new Vector3(0f, -0.012f, -0.25f), new Vector2(0.004f, 0.006f), Color.FromHex("#D8DEE6"), alongZ: true);
        MeshRenderer r = knife.AddComponent<MeshRenderer>();
        r.Mesh = b.Build("knife");
        r.Material = SharedMaterial;
        return knife;
    }

    private static Transform Joint(string name, Transform parent, Vector3 localPosition, Action<MeshBuilder>? mesh)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = localPosition;
        if (mesh != null)
        {
            var b = new MeshBuilder();
            mesh(b);
            MeshRenderer r = go.AddComponent<MeshRenderer>();
            r.Mesh = b.Build(name);
            r.Material = SharedMaterial;
        }
        return go.Transform;
    }

    private static void HeadMesh(MeshBuilder b, HumanoidLook look)
    {
        Color skin = look.Skin;
        // One block, a little narrower at the jaw; the face looks along -Z.
        Block(b, new Vector3(0f, 0f, 0f), new Vector2(0.19f, 0.23f), new Vector3(0f, 0.22f, 0f), new Vector2(0.205f, 0.22f), skin);
        // Hair: a cap over the top and the back.
        Block(b, new Vector3(0f, 0.2f, 0.005f), new Vector2(0.215f, 0.235f), new Vector3(0f, 0.255f, 0.01f), new Vector2(0.19f, 0.2f), look.Hair);
        Block(b, new Vector3(0f, 0.07f, 0.095f), new Vector2(0.215f, 0.05f), new Vector3(0f, 0.21f, 0.1f), new Vector2(0.215f, 0.05f), look.Hair);
        // Eyes, nose and ears.
        Color eye = Color.FromHex("#1E1E24");
        MeshFactory.AddBox(Painted(b, eye), new Vector3(-0.05f, 0.125f, -0.116f), new Vector3(0.035f, 0.03f, 0.01f));
        MeshFactory.AddBox(b, new Vector3(0.05f, 0.125f, -0.116f), new Vector3(0.035f, 0.03f, 0.01f));
        MeshFactory.AddBox(Painted(b, skin * 0.9f), new Vector3(0f, 0.09f, -0.122f), new Vector3(0.035f, 0.05f, 0.03f));
        MeshFactory.AddBox(b, new Vector3(-0.108f, 0.11f, 0.01f), new Vector3(0.02f, 0.05f, 0.04f));
        MeshFactory.AddBox(b, new Vector3(0.108f, 0.11f, 0.01f), new Vector3(0.02f, 0.05f, 0.04f));
        MeshFactory.AddBox(Painted(b, skin * 0.62f), new Vector3(0f, 0.045f, -0.114f), new Vector3(0.06f, 0.012f, 0.01f));
        if (look.Hat is Color hat)
        {
            Block(b, new Vector3(0f, 0.225f, -0.01f), new Vector2(0.34f, 0.36f), new Vector3(0f, 0.245f, -0.01f), new Vector2(0.34f, 0.36f), hat * 0.85f);
            Block(b, new Vector3(0f, 0.245f, 0.0f), new Vector2(0.22f, 0.24f), new Vector3(0f, 0.33f, 0.0f), new Vector2(0.19f, 0.2f), hat);
        }
    }

    private static void HandMesh(MeshBuilder b, Color skin)
    {
        Block(b, new Vector3(0f, 0f, 0f), new Vector2(0.075f, 0.085f), new Vector3(0f, -0.1f, -0.005f), new Vector2(0.06f, 0.075f), skin);
        MeshFactory.AddBox(Painted(b, skin * 0.92f), new Vector3(0f, -0.045f, -0.045f), new Vector3(0.028f, 0.05f, 0.028f));
    }

    private static void FootMesh(MeshBuilder b, Color shoes)
    {
        Block(b, new Vector3(0f, -0.07f, -0.035f), new Vector2(0.105f, 0.25f), new Vector3(0f, 0.02f, 0.0f), new Vector2(0.095f, 0.14f), shoes);
    }

    private static MeshBuilder Painted(MeshBuilder b, Color c)
    {
        b.CurrentColor = c;
        return b;
    }

    /// <summary>
    /// A tapered block between two horizontal rectangles (or, <paramref name="alongZ"/>, two rectangles
    /// across z), sizes given as width (x) and depth (z, or height y when along z).
    /// </summary>
    internal static void Block(MeshBuilder b, Vector3 c0, Vector2 s0, Vector3 c1, Vector2 s1, Color color, bool alongZ = false)
    {
        b.CurrentColor = color;
        Vector3 P(Vector3 c, Vector2 s, float i, float j) =>
            alongZ ? c + new Vector3(i * s.X * 0.5f, j * s.Y * 0.5f, 0f) : c + new Vector3(i * s.X * 0.5f, 0f, j * s.Y * 0.5f);
        if (alongZ)
        {
            // Bottom ring at the larger z (c0), top ring toward -z (c1); reuse the upright layout by mapping axes.
            Vector3 a00 = P(c0, s0, -1, -1), a10 = P(c0, s0, 1, -1), a11 = P(c0, s0, 1, 1), a01 = P(c0, s0, -1, 1);
            Vector3 t00 = P(c1, s1, -1, -1), t10 = P(c1, s1, 1, -1), t11 = P(c1, s1, 1, 1), t01 = P(c1, s1, -1, 1);
            b.AddQuad(a00, a10, a11, a01);      // +z end
            b.AddQuad(t10, t00, t01, t11);      // -z end
            b.AddQuad(a01, a11, t11, t01);      // top (+y)
            b.AddQuad(t00, t10, a10, a00);      // bottom (-y)
            b.AddQuad(a10, t10, t11, a11);      // +x
            b.AddQuad(t00, a00, a01, t01);      // -x
            return;
        }
        // Corners: (i, j) = (x sign, z sign).
        Vector3 b00 = P(c0, s0, -1, -1), b10 = P(c0, s0, 1, -1), b11 = P(c0, s0, 1, 1), b01 = P(c0, s0, -1, 1);
        Vector3 u00 = P(c1, s1, -1, -1), u10 = P(c1, s1, 1, -1), u11 = P(c1, s1, 1, 1), u01 = P(c1, s1, -1, 1);
        bool up = c1.Y >= c0.Y;
        if (!up)
        {
            (b00, u00) = (u00, b00);
            (b10, u10) = (u10, b10);
            (b11, u11) = (u11, b11);
            (b01, u01) = (u01, b01);
        }
        b.AddQuad(b01, b11, u11, u01);      // +z
        b.AddQuad(b10, b00, u00, u10);      // -z
        b.AddQuad(b11, b10, u10, u11);      // +x
        b.AddQuad(b00, b01, u01, u00);      // -x
        b.AddQuad(u01, u11, u10, u00);      // top
        b.AddQuad(b00, b10, b11, b01);      // bottom
    }
}
