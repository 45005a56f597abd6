using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;
using Longshot.Game.Screens;

namespace Longshot.Game.Ride;

/// <summary>
/// Builds the hoverboard the player rides: the physics body driven by the stick, its look, its water probe
/// and the mount points the rider's hands and feet are placed on. The rider, cameras and mission parts are
/// added by the scene.
/// </summary>
/// <remarks>
/// <list type="bullet">
/// <item>Root "RiderBoard", tagged "Player": a <see cref="Rigidbody"/> of <see cref="Mass"/> that may only
/// turn about the vertical (it stays level; steering writes its heading), a capsule along the board's
/// length (<see cref="Length"/> end to end, radius <see cref="Radius"/>) whose bottom is
/// <see cref="Radius"/> below the root, <see cref="HoverboardDrive"/> (jump impulse <see cref="JumpPower"/>),
/// <see cref="BoardStickInput"/> and a <see cref="JumpInput"/> aimed at this board. The root is the
/// point the ground ray starts from, so the board counts as grounded up to 1 unit above the ground.</item>
/// <item>"BoardMesh" and "GlowStrip": the low-poly deck (board 1 teal with one fin, board 2 orange with
/// two, board 3 carbon and gold with three and a nose spoiler) and its glowing underside.</item>
/// <item>"Roller", twice: a drum under the deck between each pod and the middle that rolls with the forward
/// input (<see cref="RollerWheel"/>), forward when the stick is pushed forward.</item>
/// <item>"waterDetect", tagged "waterDetect": a trigger sphere at the deck that water volumes look for.</item>
/// <item>Markers, all in the board's frame (forward −Z, the rider facing the board's right side, +X):
/// "RiderMount" (where the rider's feet-level root stands), "LeftFootTarget" towards the nose,
/// "RightFootTarget" towards the tail, "LeftHandTarget" and "RightHandTarget" spread out for balance at
/// about hip-to-chest height of a 1.7 m rider. The markers face the way the rider faces.</item>
/// </list>
/// Anything added under the root with a collider and no rigid body of its own becomes part of the board's
/// body; a rider with its own (kinematic) bodies, cameras and mission parts are added by the scene.
/// </remarks>
public static class RiderRig
{
    public const string RootName = "RiderBoard";
    public const string MeshName = "BoardMesh";
    public const string GlowName = "GlowStrip";
    public const string RollerName = "Roller";
    public const string WaterDetectName = "waterDetect";
    public const string WaterDetectTag = "waterDetect";
    public const string MountName = "RiderMount";
    public const string LeftHandTarget = "LeftHandTarget";
    public const string RightHandTarget = "RightHandTarget";
    public const string LeftFootTarget = "LeftFootTarget";
    public const string RightFootTarget = "RightFootTarget";

    /// <summary>The four IK markers, in the order hands then feet, left first.</summary>
    public static readonly string[] LimbTargets = { LeftHandTarget, RightHandTarget, LeftFootTarget, RightFootTarget };

    public const int BoardCount = 3;
    public const float Mass = 1f;
    public const float Length = 1.7f;
    public const float Radius = 0.18f;

    /// <summary>Jump impulse: with <see cref="Mass"/> 1 the board leaves the ground at 5.5 m/s, about 1.5 m high and 1.1 s in the air.</summary>
    public const float JumpPower = 5.5f;

    /// <summary>Height of the deck's top above the root, where the feet stand.</summary>
    public const float DeckTop = 0.07f;

    /// <summary>Colours of one board: deck, rim, grip, fins and pods, underside glow.</summary>
    private readonly record struct BoardLook(Color Deck, Color Rim, Color Grip, Color Fin, Color Glow, int Fins, bool Spoiler);

    private static readonly BoardLook[] Looks =
    {
        new(Color.FromHex("#2E9C8F"), Color.FromHex("#F2C14E"), Color.FromHex("#1C2328"), Color.FromHex("#3A4550"), Color.FromHex("#5CE1FF"), 1, false),
        new(Color.FromHex("#E07A3F"), Color.FromHex("#F4F1EA"), Color.FromHex("#2A2220"), Color.FromHex("#4A3A34"), Color.FromHex("#FFB347"), 2, false),
        new(Color.FromHex("#22262E"), Color.FromHex("#F6D365"), Color.FromHex("#101418"), Color.FromHex("#F6D365"), Color.FromHex("#B26BFF"), 3, true),
    };

    /// <summary>
    /// Builds board <paramref name="board"/> (1 to <see cref="BoardCount"/>; another number is logged and
    /// builds board 1) under <paramref name="parent"/> (null: the scene root), at the parent's origin.
    /// </summary>
    public static GameObject Build(Transform? parent, int board)
    {
        if (board < 1 || board > BoardCount)
        {
            Log.Warning($"RiderRig: there is no board {board} (boards are 1 to {BoardCount}); board 1 is built");
            board = 1;
        }
        BoardLook look = Looks[board - 1];

        var root = new GameObject(RootName) { Tag = "Player" };
        root.SetActive(false);
        if (parent != null)
        {
            root.Transform.SetParent(parent, false);
        }

        // Body first, so that the scripts find it when they wake.
        CapsuleCollider hull = root.AddComponent<CapsuleCollider>();
        hull.Direction = 2;
        hull.Radius = Radius;
        hull.Height = Length;
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.Mass = Mass;
        body.AngularDrag = 0.5f;
        body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        HoverboardDrive mover = root.AddComponent<HoverboardDrive>();
        mover.JumpPower = JumpPower;
        root.AddComponent<BoardStickInput>().Ball = mover;
        root.AddComponent<JumpInput>().Ball = mover;

        var deckMaterial = new Material("RiderBoard" + board) { Color = Color.White };
        MeshRenderer deck = Child(MeshName, root.Transform, Vector3.Zero, 0f).AddComponent<MeshRenderer>();
        deck.Mesh = BoardMesh(look, board);
        deck.Material = deckMaterial;

        MeshRenderer glow = Child(GlowName, root.Transform, Vector3.Zero, 0f).AddComponent<MeshRenderer>();
        glow.Mesh = GlowMesh();
        glow.Material = SceneKit.Glow("RiderBoardGlow" + board, look.Glow);

        // The rollers turn about their own x; turned half round, their x points to the board's left, so a
        // positive turn carries the drum's top towards the nose: rolling forward.
        Mesh roller = RollerMesh(look);
        for (int end = -1; end <= 1; end += 2)
        {
            MeshRenderer drum = Child(RollerName, root.Transform, new Vector3(0f, RollerHeight, end * 0.27f), 180f).AddComponent<MeshRenderer>();
            drum.Mesh = roller;
            drum.Material = deckMaterial;
            drum.GameObject.AddComponent<RollerWheel>();
        }

        GameObject water = Child(WaterDetectName, root.Transform, Vector3.Zero, 0f);
        water.Tag = WaterDetectTag;
        SphereCollider probe = water.AddComponent<SphereCollider>();
        probe.Radius = 0.3f;
        probe.IsTrigger = true;

        // The rider faces +X: a yaw of −90° turns a marker's forward (−Z) to +X.
        const float facing = -90f;
        Child(MountName, root.Transform, new Vector3(0f, DeckTop, 0f), facing);
        Child(LeftFootTarget, root.Transform, new Vector3(0f, DeckTop, -0.32f), facing);
        Child(RightFootTarget, root.Transform, new Vector3(0f, DeckTop, 0.32f), facing);
        Child(LeftHandTarget, root.Transform, new Vector3(0.12f, 1.05f, -0.72f), facing);
        Child(RightHandTarget, root.Transform, new Vector3(0.12f, 0.98f, 0.68f), facing);

        root.SetActive(true);
        return root;
    }

    private static GameObject Child(string name, Transform parent, Vector3 position, float yaw)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        return go;
    }

    /// <summary>The deck with rounded nose and tail, rim, grip, hover pods and the board's fins.</summary>
    private static Mesh BoardMesh(BoardLook look, int board)
    {
        var b = new MeshBuilder();
        const float width = 0.5f;
        const float thick = 0.07f;
        const float middle = Length - width;
        float deckY = DeckTop - thick / 2f;
        Matrix4x4 flatDisc = Matrix4x4.CreateTranslation(0f, deckY, 0f);

        // Deck: a slab with half-disc ends.
        SceneKit.AddBox(b, Matrix4x4.Identity, new Vector3(0f, deckY, 0f), new Vector3(width, thick, middle), look.Deck);
        b.Add(MeshFactory.Cylinder(width / 2f, thick, 10), Matrix4x4.CreateTranslation(0f, 0f, -middle / 2f) * flatDisc, look.Deck);
        b.Add(MeshFactory.Cylinder(width / 2f, thick, 10), Matrix4x4.CreateTranslation(0f, 0f, middle / 2f) * flatDisc, look.Deck);

        // Rim along both sides, a little proud of the deck, and the grip on top.
        for (int side = -1; side <= 1; side += 2)
        {
            SceneKit.AddBox(b, Matrix4x4.Identity, new Vector3(side * (width / 2f - 0.015f), deckY + 0.008f, 0f), new Vector3(0.035f, thick + 0.02f, middle), look.Rim);
        }
        // Grip pads under the feet, the deck's colour between them with a stripe of the rim's.
        for (int end = -1; end <= 1; end += 2)
        {
            SceneKit.AddBox(b, Matrix4x4.Identity, new Vector3(0f, DeckTop + 0.004f, end * 0.36f), new Vector3(width - 0.1f, 0.008f, 0.42f), look.Grip);
        }
        SceneKit.AddBox(b, Matrix4x4.Identity, new Vector3(0f, DeckTop + 0.004f, 0f), new Vector3(0.06f, 0.008f, 0.22f), look.Rim);

        // Hover pods under nose and tail.
        for (int end = -1; end <= 1; end += 2)
        {
            b.Add(MeshFactory.Cylinder(0.13f, 0.06f, 8), Matrix4x4.CreateTranslation(0f, deckY - 0.06f, end * 0.5f), look.Fin);
        }

        // Fins under the tail (+Z), apex down.
        Matrix4x4 fin = Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateRotationZ(MathF.PI);
        Mesh finMesh = MeshFactory.Prism(0.3f, 0.15f, 0.03f);
        if (look.Fins != 2)
        {
            b.Add(finMesh, fin * Matrix4x4.CreateTranslation(0f, deckY - 0.1f, 0.62f), look.Fin);
        }
        if (look.Fins >= 2)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                b.Add(finMesh, fin * Matrix4x4.CreateTranslation(side * 0.17f, deckY - 0.1f, 0.6f), look.Fin);
            }
        }
        if (look.Spoiler)
        {
            // A raised lip on the nose.
            b.Add(MeshFactory.Prism(width - 0.12f, 0.06f, 0.12f), Matrix4x4.CreateTranslation(0f, DeckTop + 0.03f, -Length / 2f + 0.2f), look.Rim);
        }
        return b.Build("riderBoard" + board);
    }

    /// <summary>Height of the rollers' axles above the root: the drums sit just under the deck.</summary>
    private const float RollerHeight = -0.06f;

    /// <summary>A drum across the board (along x) with a light stripe along it, so its turning shows.</summary>
    private static Mesh RollerMesh(BoardLook look)
    {
        var b = new MeshBuilder();
        const float radius = 0.055f;
        const float width = 0.34f;
        b.Add(MeshFactory.Cylinder(radius, width, 10), Matrix4x4.CreateRotationZ(MathF.PI / 2f), look.Fin);
        SceneKit.AddBox(b, Matrix4x4.Identity, new Vector3(0f, radius, 0f), new Vector3(width * 0.9f, 0.012f, 0.03f), look.Rim);
        return b.Build("riderRoller");
    }

    /// <summary>The glow: a thin bar along the underside, wider at the pods, and a line along each lower edge of the deck.</summary>
    private static Mesh GlowMesh()
    {
        var b = new MeshBuilder();
        const float under = -0.125f;
        MeshFactory.AddBox(b, new Vector3(0f, under, 0f), new Vector3(0.08f, 0.015f, Length - 0.35f));
        MeshFactory.AddBox(b, new Vector3(0f, under, -0.5f), new Vector3(0.3f, 0.015f, 0.08f));
        MeshFactory.AddBox(b, new Vector3(0f, under, 0.5f), new Vector3(0.3f, 0.015f, 0.08f));
        for (int side = -1; side <= 1; side += 2)
        {
            MeshFactory.AddBox(b, new Vector3(side * 0.255f, -0.004f, 0f), new Vector3(0.02f, 0.018f, Length - 0.6f));
        }
        return b.Build("riderBoardGlow");
    }
}
