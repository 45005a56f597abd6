/*
 * Builds the gun screen entirely in code and leaves its running to the components it wires
 * together. Build works in three stages, and each hands its result on: the camera, then the studio
 * with its row of rifles and one material per rifle, then the interface, which receives all of
 * these. Gun data is matched by position: tables with four entries use the page index 0 to 3,
 * prices and locks use the page index minus one because the first gun has neither, and ShooterRig
 * takes slots 1 to 4. StageX and Spacing tie the flat interface to the 3D row, so a rifle, its
 * arrows, its dots and its lock badge line up only while both sides use these constants.
 */
using System.Globalization;
using System.Numerics;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Physics;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.UI;
using Longshot.Game.Effects;
using Longshot.Game.Mission;
using Longshot.Game.Progression;
using Longshot.Game.SceneRegistry;
using Longshot.Game.Screens;
using Longshot.Game.TouchInput;
using Longshot.Shooter;

namespace Longshot.Game.GunScreen;

/// <summary>
/// The gun screen: a small lit studio with four turntables in a row, one rifle on each, turning by itself
/// and spun by a drag on it; over it a snapping page view with one page per rifle (name, figures, price or
/// "OWNED", lock overlay), the buy-or-play button, page arrows and dots, the back button, the coin balance
/// and the not-enough-coins popup. The camera follows the page view, so sliding the pages slides the row.
/// </summary>
public static class GunScreenScene
{
    public const string Name = "gun screen";

    /// <summary>
    /// These are the names the scene objects are created with. BackKey.Add further down refers to
    /// two of the buttons by name alone, so rename a button through its constant and not at the
    /// place where it is built.
    /// </summary>
    public const string SelectButtonName = "SelectButton";
    public const string BackButtonName = "BackButton";
    public const string PrevPageButtonName = "PrevPageButton";
    public const string NextPageButtonName = "NextPageButton";
    public const string WarningPopupName = "WarningPopup";
    public const string WarningCloseButtonName = "WarningCloseButton";
    public const string PurchaseFailedPopupName = "PurchaseFailedPopup";
    public const string PurchaseFailedCloseButtonName = "PurchaseFailedCloseButton";
    public const string ScrollViewName = "GunPages";
    public const string CoinsTextName = "CoinsText";

    /// <summary>Prices of guns 2 to 4 (pages 1 to 3).</summary>
    public static readonly int[] Prices = { 80, 250, 400 };

    /// <summary>The switch between classic and marksman shots.</summary>
    public const string ShotModeButtonName = "ShotModeButton";

    /// <summary>World distance between two turntables; one page of the view.</summary>
    internal const float Spacing = 4.2f;

    /// <summary>
    /// A fifth gun needs more than a new count: Titles, Blurbs and ShooterRig.WeaponNames are
    /// indexed up to GunCount - 1 and Prices up to GunCount - 2, so a short table throws while the
    /// scene is being built. The page dots also have their middle written in as 1.5.
    /// </summary>
    private const int GunCount = 4;
    /// <summary>
    /// Vertical angle in degrees. CameraDistance is worked out from it, so a wider angle moves the
    /// camera nearer and one page still covers one Spacing at the rifles: 4.2 / (2 × tan 18° ×
    /// 16/9) is about 3.64 m.
    /// </summary>
    private const float CameraFov = 36f;
    private const float CameraHeight = 1.4f;
    private const float LookHeight = 0.86f;
    /// <summary>
    /// These three are heights above the floor: the pedestal's top, the turning mount 2 cm over it,
    /// and the middle of the rifle. Parts under the mount use differences, so the rifle hangs 1.14
    /// - 0.62 = 0.52 m above the mount's origin.
    /// </summary>
    private const float PedestalHeight = 0.6f;
    private const float MountHeight = 0.62f;
    private const float GunHeight = 1.14f;

    /// <summary>Length of each rifle on its turntable, in metres.</summary>
    private const float RifleLength = 1.75f;

    /// <summary>Screen x (1280 wide) of the shown rifle; the gun's card takes the left of the screen.</summary>
    private const float StageX = 820f;

    /// <summary>How far the camera stands from the row, so one page's width at the rifles is <see cref="Spacing"/> at 16:9.</summary>
    private static readonly float CameraDistance = Spacing / (2f * MathF.Tan(CameraFov * 0.5f * MathUtil.Deg2Rad) * (16f / 9f));

    private static readonly Color Accent = MissionSceneAreas.Farm.Accent;
    private static readonly Color Owned = Color.FromHex("#7ED68A");
    private static readonly Color StudioTop = Color.FromHex("#0E1216");
    private static readonly Color StudioHorizon = Color.FromHex("#27303A");

    private static readonly string[] Titles = { "SNIPER A", "SNIPER LOW", "SSG", "MARKSMAN" };

    /// <summary>
    /// Fixed text in page order. The round counts in it do not follow ShooterRig.Facts, which feeds
    /// the CLIP row on the same card, so a changed clip has to be changed here as well.
    /// </summary>
    private static readonly string[] Blurbs =
    {
        "The all-rounder: steady, quick to cycle, a deep clip.",
        "Heavy bolt action. Six rounds that hit hard.",
        "Semi-auto with twenty rounds for fast strings.",
        "The hardest hitter, built for the long shot.",
    };

    public static SceneDefinition Definition { get; } = new(Name, Build);

    /// <summary>
    /// An iterator: nothing is built until the caller asks for the first value, and the interface
    /// exists only once the caller has gone on to the last one. The yielded figures rise from 0.2
    /// to 1 as the stages finish.
    /// </summary>
    private static IEnumerable<float> Build()
    {
        // RenderSettings is shared by the whole program, so it is reset before this scene's values
        // go in; a reset any later would wipe them.
        RenderSettings.Reset();
        RenderSettings.SkyTop = StudioTop;
        RenderSettings.SkyHorizon = StudioHorizon;
        RenderSettings.Fog = true;
        // The fog takes the sky's horizon colour, so distant floor fades into the sky without an
        // edge. It starts at 7 m, beyond the shown rifle, which stands about 3.6 m from the
        // camera.
        RenderSettings.FogColor = StudioHorizon;
        RenderSettings.FogStart = 7f;
        RenderSettings.FogEnd = 26f;
        RenderSettings.Ambient = new Color(0.36f, 0.40f, 0.47f);

        GameObject sun = SceneKit.Sun("KeyLight");
        Light key = sun.GetComponent<Light>()!;
        key.Color = new Color(1f, 0.93f, 0.80f);
        key.Intensity = 0.95f;
        // The direction the light travels: down, towards positive x and towards negative z. The
        // camera stands at positive z, so the light falls on the side of the rifles that it sees.
        sun.Transform.Forward = Vector3.Normalize(new Vector3(0.5f, -0.72f, -0.48f));

        var click = new GameObject(MissionScene.ButtonSoundName);
        click.AddComponent<AudioSource>().Clip = SoundBank.Click;

        Camera camera = BuildCamera();
        yield return 0.2f;

        // The row is returned apart from the materials because the interface needs both: the row
        // for the gate that deals with drags, the materials for the view that knows which guns are
        // owned.
        GameObject row = BuildStudio(out Material[] gunMaterials);
        yield return 0.6f;

        BuildInterface(camera, row.Transform, gunMaterials);
        yield return 1f;
    }

    private static Camera BuildCamera()
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera camera = go.AddComponent<Camera>();
        camera.FieldOfView = CameraFov;
        // A window narrower than 16:9 sees the stage as wide as at 16:9, so the rifle stays between its arrows.
        camera.KeepWidthAspect = 16f / 9f;
        camera.NearClip = 0.1f;
        // Well past the end of the fog at 26 m, so whatever the far plane cuts off has already
        // faded out.
        camera.FarClip = 80f;
        camera.Clear = CameraClear.Sky;
        // Shifted left, looking straight down the row's normal, so the rifle stands right of the screen's centre.
        float shift = (StageX - 640f) / 1280f * Spacing;
        // For StageX 820 the shift is 180 / 1280 × 4.2, about 0.59 m. GunRowCamera takes the
        // position it finds in Awake as its place for page 0, so this must be set before that
        // component is added, which BuildInterface does later.
        go.Transform.Position = new Vector3(-shift, CameraHeight, CameraDistance);
        go.Transform.LookAt(new Vector3(-shift, LookHeight, 0f));
        return camera;
    }

    // ---- The studio ----

    private static GameObject BuildStudio(out Material[] gunMaterials)
    {
        GameObject studio = SceneKit.Child("Studio", null);

        // Floor and the curved backdrop, both fading into the fog.
        var floor = new Material("studio floor")
        {
            Texture = ProceduralTextures.Noise(64, 21, Color.FromHex("#C9CED6"), Color.White, 6, 3, 0.6f),
            TextureScale = new Vector2(10f, 4f),
            Color = Color.FromHex("#3A434D"),
        };
        // The z of -6 has to equal centreZ in FloorMesh, which works out the floor's back edge
        // relative to it. The x of 6 is near the middle of the row, which runs from 0 to 12.6, so
        // the 80 m floor reaches far past both ends.
        SceneKit.Place("Floor", studio.Transform, FloorMesh(), floor, new Vector3(6f, 0f, -6f));
        var backdrop = new Material("backdrop")
        {
            Color = Color.White,
            Texture = ProceduralTextures.VerticalGradient(64, Color.FromHex("#12171C"), Color.FromHex("#4A5561")),
        };
        SceneKit.Place("Backdrop", studio.Transform, BackdropMesh(), backdrop, new Vector3(6f, 0f, BackdropZ));

        Mesh pedestal = PedestalMesh();
        Mesh turntable = TurntableMesh();
        Mesh beam = MeshFactory.Cone(1.0f, 4.0f, 16);
        Mesh lamp = LampMesh();
        Mesh glowPlane = MeshFactory.Plane(2.8f, 2.8f);
        var pedestalMaterial = new Material("pedestal") { Color = Color.White };
        var beamMaterial = new Material("light beam") { Color = new Color(1f, 0.93f, 0.75f, 0.07f), Unlit = true, Transparent = true };
        var glowMaterial = new Material("floor glow")
        {
            Texture = ProceduralTextures.SoftDot(64, 0.1f),
            Color = Accent.WithAlpha(0.28f),
            Unlit = true,
            Transparent = true,
        };
        Material ring = SceneKit.Emissive("turntable ring", Accent * 0.8f, Accent, 0.3f);

        // Only the turning mounts go under this object; the pedestals, lamps and glows stay under
        // the studio. The drag gate is given this row and so gets the rifles without the scenery.
        GameObject row = SceneKit.Child("GunRow", null);
        gunMaterials = new Material[GunCount];
        for (int i = 0; i < GunCount; i++)
        {
            // Gives 0, 4.2, 8.4 and 12.6. The station and the mount are children of different
            // parents, and both use this x so that the rifle stands over its pedestal.
            float x = i * Spacing;
            GameObject station = SceneKit.Child("Station" + (i + 1), studio.Transform);
            station.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            // Raised 1 cm because a plane at exactly the floor's height would flicker against it.
            SceneKit.Place("FloorGlow", station.Transform, glowPlane, glowMaterial, new Vector3(0f, 0.01f, 0f));
            SceneKit.Place("Pedestal", station.Transform, pedestal, pedestalMaterial, Vector3.Zero);
            SceneKit.Place("PedestalRing", station.Transform, MeshFactory.Cylinder(0.53f, 0.025f, 12), ring, new Vector3(0f, PedestalHeight - 0.01f, 0f));
            SceneKit.Place("Lamp", station.Transform, lamp, pedestalMaterial, new Vector3(0f, 4.6f, 0.3f));
            GameObject cone = SceneKit.Place("LightBeam", station.Transform, beam, beamMaterial, new Vector3(0f, 2.45f, 0.15f));
            cone.Transform.LocalScale = new Vector3(1f, 1f, 0.8f);

            gunMaterials[i] = BuildGun(row.Transform, i, x, turntable, pedestalMaterial);
        }
        return row;
    }

    /// <summary>
    /// Gun <paramref name="index"/> + 1 on its turntable: the turning object carries the auto-spin, the drag
    /// control and a round collider (round, so the rifle can be caught whichever way it points).
    /// </summary>
    private static Material BuildGun(Transform row, int index, float x, Mesh turntable, Material material)
    {
        // ShooterRig's rifles are numbered from 1, while its WeaponNames table is indexed from 0.
        int slot = index + 1;
        GameObject mount = SceneKit.Child(ShooterRig.WeaponNames[index] + "Mount", row);
        mount.Transform.LocalPosition = new Vector3(x, MountHeight, 0f);
        mount.Transform.LocalEulerAngles = new Vector3(0f, 20f, 0f);
        SceneKit.Place("Turntable", mount.Transform, turntable, material, Vector3.Zero);

        Mesh rifle = ShooterRig.BuildRifleMesh(slot);
        (Vector3 min, Vector3 max) = rifle.Bounds;
        Vector3 centre = (min + max) * 0.5f;
        // Scales by the length along z so that rifles of different sizes look equally long: a mesh
        // 1.25 m long gets 1.75 / 1.25 = 1.4. The lower limit of 0.5 rules out a division by zero
        // and keeps the scale at 3.5 or less.
        float scale = RifleLength / MathF.Max(0.5f, max.Z - min.Z);
        GameObject holder = SceneKit.Child("RifleHolder", mount.Transform);
        holder.Transform.LocalPosition = new Vector3(0f, GunHeight - MountHeight, 0f);
        // The mesh is long in z, which points at the camera; this quarter turn lays it across the
        // view. It sits on the holder and not on the mount, so the mount's own angle is left to
        // the spin and the drag.
        holder.Transform.LocalEulerAngles = new Vector3(0f, -90f, 0f);
        // One material per rifle, so that changing the look of one gun leaves the others alone.
        // The turntable and the post share the pedestal's material instead.
        var gunMaterial = new Material(ShooterRig.WeaponNames[index]) { Color = Color.White };
        // Moves the middle of the mesh's bounds onto the holder's origin, so the rifle turns about
        // its own middle. The offset is multiplied by the scale because the position is applied
        // after scaling.
        SceneKit.Place(ShooterRig.WeaponNames[index], holder.Transform, rifle, gunMaterial, -centre * scale, 0f, new Vector3(scale));
        // The post is 0.46 m tall around a middle of 0.26 m, so it runs from 0.03 m to 0.49 m
        // above the mount and ends 3 cm below the rifle's centre line.
        SceneKit.Place("Post", mount.Transform, MeshFactory.Cylinder(0.022f, GunHeight - MountHeight - 0.06f, 6, color: Color.FromHex("#5C6670")),
            material, new Vector3(0f, (GunHeight - MountHeight) * 0.5f, 0f));

        SphereCollider catchArea = mount.AddComponent<SphereCollider>();
        catchArea.Center = new Vector3(0f, GunHeight - MountHeight, 0f);
        // The rifle's half length is 0.875 m, so about 12 cm at each end lies outside the sphere.
        // Neighbouring spheres are 4.2 m apart and cannot overlap.
        catchArea.Radius = 0.75f;
        AutoSpin spin = mount.AddComponent<AutoSpin>();
        spin.Axis = Vector3.UnitY;
        spin.Space = Space.World;
        // One full turn takes 360 / 28, a little under 13 seconds.
        spin.DegreesPerSecond = 28f;
        mount.AddComponent<TouchControl>();
        return gunMaterial;
    }

    private static Mesh PedestalMesh()
    {
        var b = new MeshBuilder();
        // What remains of the height after the two lower steps of 0.10 m and 0.04 m. The body then
        // spans 0.14 m to 0.60 m, so the top stays at PedestalHeight when that constant changes.
        float body = PedestalHeight - 0.14f;
        b.Add(MeshFactory.Cylinder(0.62f, 0.1f, 12), Matrix4x4.CreateTranslation(0f, 0.05f, 0f), Color.FromHex("#262C33"));
        b.Add(MeshFactory.Cylinder(0.54f, 0.04f, 12), Matrix4x4.CreateTranslation(0f, 0.12f, 0f), Color.FromHex("#2E353D"));
        b.Add(MeshFactory.Cylinder(0.48f, body, 12), Matrix4x4.CreateTranslation(0f, 0.14f + body * 0.5f, 0f), Color.FromHex("#4A545E"));
        return b.Build("pedestal");
    }

    private static Mesh TurntableMesh()
    {
        var b = new MeshBuilder();
        b.Add(MeshFactory.Cylinder(0.47f, 0.05f, 16), Matrix4x4.CreateTranslation(0f, 0.025f, 0f), Color.FromHex("#1D2228"));
        b.Add(MeshFactory.Cylinder(0.12f, 0.06f, 10), Matrix4x4.CreateTranslation(0f, 0.06f, 0f), Color.FromHex("#6B7682"));
        // Index marks on the rim show the turn.
        for (int k = 0; k < 8; k++)
        {
            float a = k * MathF.PI / 4f;
            // System.Numerics applies these matrices from left to right: the box is shaped, moved
            // 0.39 m out to the rim and only then turned about the axis in steps of 45°. With the
            // turn before the move, all eight marks would land on the same spot.
            b.Add(SceneKit.UnitBox, Matrix4x4.CreateScale(0.04f, 0.012f, 0.09f) * Matrix4x4.CreateTranslation(0f, 0.056f, 0.39f)
                * Matrix4x4.CreateRotationY(a), Color.FromHex("#8C96A0"));
        }
        return b.Build("turntable");
    }

    private static Mesh LampMesh()
    {
        var b = new MeshBuilder();
        b.Add(MeshFactory.Cylinder(0.3f, 0.36f, 10), Matrix4x4.Identity, Color.FromHex("#1C2127"));
        b.Add(MeshFactory.Cylinder(0.26f, 0.02f, 10), Matrix4x4.CreateTranslation(0f, -0.19f, 0f), Color.FromHex("#FFF3D6"));
        return b.Build("lamp");
    }

    /// <summary>A wall that curves into the floor (a cyclorama); its texture's rows run from the top of the wall to the floor.</summary>
    /// <summary>Where the floor reaches back to, world z: a little under the foot of the backdrop's curve.</summary>
    internal const float FloorBack = BackdropZ + BackdropRadius - 0.2f;

    /// <summary>
    /// The wall stands at this world z and the curve comes 2.2 m forward from it, so the backdrop's
    /// foot is at -2.4. FloorBack works out to -2.6, which tucks the floor 0.2 m under the curve
    /// and leaves no gap at the join.
    /// </summary>
    private const float BackdropZ = -4.6f;
    private const float BackdropRadius = 2.2f;

    /// <summary>
    /// The studio floor, 80 m wide, from just under the backdrop's foot to 20 m in front of the row. The floor
    /// behind the backdrop was hidden from every view of the row, yet drawn first over a third of the screen;
    /// its texture lies as on the 80 m × 40 m plane it was cut from.
    /// </summary>
    internal static Mesh FloorMesh()
    {
        const float width = 80f, depth = 40f, centreZ = -6f;
        // The back edge in the mesh's own coordinates: -2.6 + 6 = 3.4. The rows then lie at 3.4,
        // 11.7 and 20, which is -2.6, 5.7 and 14 in the world once the floor is placed.
        float back = FloorBack - centreZ;
        float[] zs = { back, (back + depth / 2f) / 2f, depth / 2f };
        var b = new MeshBuilder();
        for (int z = 0; z < zs.Length - 1; z++)
        {
            for (int x = 0; x < 8; x++)
            {
                float x0 = -width / 2f + width * x / 8f, x1 = -width / 2f + width * (x + 1) / 8f;
                float z0 = zs[z], z1 = zs[z + 1];
                // Texture coordinates are measured over the full 80 by 40 plane and not over the
                // part that is built, so the back edge gets v = 23.4 / 40 = 0.585 and not 0. This
                // keeps the noise at its scale when the back edge moves.
                Vector2 Uv(float px, float pz) => new((px + width / 2f) / width, (pz + depth / 2f) / depth);
                b.AddQuad(new Vector3(x0, 0f, z1), new Vector3(x1, 0f, z1), new Vector3(x1, 0f, z0), new Vector3(x0, 0f, z0),
                    Uv(x0, z1), Uv(x1, z1), Uv(x1, z0), Uv(x0, z0));
            }
        }
        return b.Build("studio floor");
    }

    private static Mesh BackdropMesh()
    {
        var b = new MeshBuilder();
        const float width = 80f;
        const float top = 9f;
        const int steps = 10;
        const float radius = BackdropRadius;
        // The curve: from the floor (z forward) bending up into the wall.
        var points = new List<Vector2>();
        for (int s = 0; s <= steps; s++)
        {
            // Runs from 0 to a quarter circle. In each point X is the distance in front of the
            // wall and Y the height: the first point is (2.2, 0) on the floor, the eleventh (0,
            // 2.2) on the wall, and the point added after the loop carries the wall straight up to
            // 9 m.
            float a = s / (float)steps * MathF.PI / 2f;
            points.Add(new Vector2(radius - MathF.Sin(a) * radius, radius - MathF.Cos(a) * radius));
        }
        points.Add(new Vector2(0f, top));
        for (int s = 0; s < points.Count - 1; s++)
        {
            Vector2 p0 = points[s], p1 = points[s + 1];
            // The square root gives the low part of the wall more of the gradient: v is 1 at the
            // floor, about 0.51 where the curve ends at 2.2 m, and 0 at the top. Spread evenly,
            // the curve would get only a quarter of the texture.
            float v0 = 1f - MathF.Sqrt(p0.Y / top), v1 = 1f - MathF.Sqrt(p1.Y / top);
            b.AddQuad(new Vector3(-width / 2f, p0.Y, p0.X), new Vector3(width / 2f, p0.Y, p0.X),
                new Vector3(width / 2f, p1.Y, p1.X), new Vector3(-width / 2f, p1.Y, p1.X),
                new Vector2(0f, v0), new Vector2(1f, v0), new Vector2(1f, v1), new Vector2(0f, v1));
        }
        return b.Build("backdrop");
    }

    // ---- The interface ----

    private static void BuildInterface(Camera camera, Transform row, Material[] gunMaterials)
    {
        GameObject root = SceneKit.Canvas("GunCanvas", 0);
        root.AddComponent<BannerSafeArea>();
        GunShop shop = root.AddComponent<GunShop>();
        shop.Progress = Campaigns.ActiveProgress;
        // A copy, because the elements of a static readonly array can still be written. The labels
        // and buy texts below read Prices itself, so shop and screen start from the same figures.
        shop.GunPrices = (int[])Prices.Clone();

        // The page view fills the screen; its pages slide with the row of rifles behind it.
        GameObject viewObject = SceneKit.Ui(ScrollViewName, root.Transform);
        SceneKit.Rect(viewObject).Stretch();
        GameObject content = SceneKit.Ui("Content", viewObject.Transform);
        UIRect contentRect = SceneKit.Rect(content);
        // Both x anchors are at the middle, so the content's width comes from its size and not
        // from the parent; the y anchors span the full height.
        contentRect.AnchorMin = new Vector2(0.5f, 0f);
        contentRect.AnchorMax = new Vector2(0.5f, 1f);
        ScrollRect scroll = viewObject.AddComponent<ScrollRect>();
        scroll.Content = contentRect;
        scroll.Horizontal = true;
        scroll.Vertical = false;
        // No coasting after a drag: ScrollSnapRect, on the same object, brings the content to rest
        // on a page.
        scroll.Inertia = false;
        scroll.MovementType = ScrollMovement.Elastic;

        // One entry fewer than there are guns: the first gun has no lock, so page i keeps its
        // overlay at i - 1, the same shift as in Prices. The coins array has the full length, and
        // its entry 0 stays null.
        var gunLocks = new GameObject?[GunCount - 1];
        var prices = new Label[GunCount];
        var coins = new GameObject?[GunCount];
        Texture2D coin = SceneKit.CoinIcon();
        Texture2D padlock = PadlockIcon();
        for (int i = 0; i < GunCount; i++)
        {
            GameObject page = BuildPage(content.Transform, i, coin, padlock, out prices[i], out coins[i], out GameObject? lockOverlay);
            if (i > 0)
            {
                gunLocks[i - 1] = lockOverlay;
            }
            _ = page;
        }
        shop.GunLocks = gunLocks;

        ScrollSnapRect pages = viewObject.AddComponent<ScrollSnapRect>();
        shop.ScrollScript = pages;
        // The page view covers the screen in front of the rifles, so a drag could mean either a
        // page slide or a turn of a rifle. The gate is given both.
        GunSpinGate gate = viewObject.AddComponent<GunSpinGate>();
        gate.Scroll = scroll;
        gate.Guns = row;
        GunRowCamera follow = camera.GameObject.AddComponent<GunRowCamera>();
        follow.Pages = pages;
        // Has to be the spacing the row was built with: GunRowCamera moves by this much for one
        // page of scrolling, and with another value the camera would drift further off the rifle
        // with each page.
        follow.Spacing = Spacing;

        // Top bar: back, title, coins.
        var topBar = new ShopBar("CHOOSE YOUR RIFLE", "Swipe or use the arrows. Drag a rifle to turn it.", 104f, new Color(0.04f, 0.05f, 0.06f, 0.85f), BackButtonName, CoinsTextName);
        (Button back, Label coinsText) = SceneKit.ShopTopBar(root.Transform, topBar, Accent, coin);
        back.AddListener(shop.GoBack);
        // The popup's close button does not exist yet at this point, so both buttons are passed by
        // name.
        BackKey.Add(WarningCloseButtonName, BackButtonName);
        shop.CoinsText = coinsText;

        // Page arrows beside the rifle.
        Button prev = SceneKit.ArrowButton(root.Transform, PrevPageButtonName, SceneKit.Chevron(pointsRight: false), new Vector2(0.5f, 0.5f), new Vector2(StageX - 640f - 330f, 300f - 360f), Accent);
        Button next = SceneKit.ArrowButton(root.Transform, NextPageButtonName, SceneKit.Chevron(pointsRight: true), new Vector2(0.5f, 0.5f), new Vector2(StageX - 640f + 330f, 300f - 360f), Accent);
        pages.PrevButton = prev.GameObject;
        pages.NextButton = next.GameObject;
        // Only the click sound is added here; the page view has the two arrow objects through
        // PrevButton and NextButton.
        prev.AddListener(SaveKeys.PlayButtonSound);
        next.AddListener(SaveKeys.PlayButtonSound);

        // Page dots.
        Texture2D dot = ProceduralTextures.SoftDot(32, 0.85f);
        GameObject dots = SceneKit.Ui("PageDots", root.Transform);
        // Anchor y 1 is the bottom edge and negative offsets go up from it. The dots are centred
        // 128 up, just above the main button, whose top is at 66 + 40 = 106.
        SceneKit.Centre(dots, new Vector2(0.5f, 1f), new Vector2(StageX - 640f, -128f), new Vector2(140f, 20f));
        var dotImages = new Image[GunCount];
        for (int i = 0; i < GunCount; i++)
        {
            // Offsets are -45, -15, 15 and 45; the 1.5 is half of GunCount - 1 and keeps the dots
            // centred for four guns.
            dotImages[i] = SceneKit.Icon(dots.Transform, "Dot" + (i + 1), dot, new Vector2(0.5f, 0.5f), new Vector2((i - 1.5f) * 30f, 0f), new Vector2(14f, 14f),
                new Color(1f, 1f, 1f, 0.35f));
        }
        pages.PageSelectionIcons = dots.Transform;
        // Both states use the same texture, so a swap of textures cannot mark the current page.
        // The images themselves go to GunScreenView as Dots.
        pages.UnselectedPage = dot;
        pages.SelectedPage = dot;

        // The main button: buy on a locked page, play on an owned one.
        Button select = SceneKit.Button(root.Transform, SelectButtonName, "PLAY", Vector2.Zero, Vector2.Zero, new Vector2(340f, 80f), Accent, true, null);
        SceneKit.Centre(select.GameObject, new Vector2(0.5f, 1f), new Vector2(StageX - 640f, -66f), new Vector2(340f, 80f));
        select.AddListener(shop.SelectGun);

        // How shots fly, for this campaign: bottom left, clear of the main button.
        Button shots = SceneKit.Button(root.Transform, ShotModeButtonName, ShotModeToggle.ClassicText, Vector2.Zero, Vector2.Zero, new Vector2(280f, 60f), Accent, false, null);
        SceneKit.Centre(shots.GameObject, new Vector2(0f, 1f), new Vector2(176f, -84f), new Vector2(280f, 60f));
        Label shotsNote = SceneKit.Text(root.Transform, "ShotModeNote", string.Empty, 16f, SceneKit.SecondaryText, shadow: true);
        SceneKit.Centre(shotsNote.GameObject, new Vector2(0f, 1f), new Vector2(176f, -36f), new Vector2(340f, 22f));
        ShotModeToggle shotMode = shots.GameObject.AddComponent<ShotModeToggle>();
        shotMode.Button = shots;
        shotMode.Text = shots.GetComponentInChildren<Label>();
        shotMode.Note = shotsNote;

        // The text label is kept from this popup only, so that the view can fill in what the
        // player needs. The purchase-failed popup has fixed text, and its label is discarded.
        GameObject popup = BuildWarningPopup(root.Transform, coin, WarningPopupName, WarningCloseButtonName,
            "NOT ENOUGH COINS", "Win missions to earn coins.", out Label need);
        shop.WarningPopup = popup;
        shop.PurchaseFailedPopup = BuildWarningPopup(root.Transform, coin, PurchaseFailedPopupName, PurchaseFailedCloseButtonName,
            "PURCHASE FAILED", "The game could not save the purchase, so it did not go through. Your coins and rifles are as they were.", out _);

        // The keyboard starts on PLAY / BUY; left and right (and the page keys) turn the pages as the arrows do.
        FocusScope focus = root.AddComponent<FocusScope>();
        focus.Main = select.GameObject;
        focus.Order = new GameObject?[] { select.GameObject, prev.GameObject, next.GameObject, back.GameObject };
        // Going through the buttons gives the keys the same click sound and page turn as a press
        // on the arrow.
        focus.PageLeft = () => prev.Click();
        focus.PageRight = () => next.Click();

        GunScreenView view = root.AddComponent<GunScreenView>();
        view.Shop = shop;
        view.Pages = pages;
        view.Select = select;
        view.SelectText = select.GetComponentInChildren<Label>();
        // Entry 0 of both arrays stays null, as the first gun is never for sale. Page 2, for
        // example, reads Prices[1] and gets "BUY  250" and "250".
        view.BuyTexts = new string[GunCount];
        view.PriceTexts = new string[GunCount];
        for (int i = 1; i < GunCount; i++)
        {
            string price = Prices[i - 1].ToString(CultureInfo.InvariantCulture);
            view.BuyTexts[i] = "BUY  " + price;
            view.PriceTexts[i] = price;
        }
        view.PriceLabels = prices;
        view.PriceCoins = coins;
        view.Dots = dotImages;
        view.Prev = prev.GameObject.AddComponent<CanvasGroup>();
        view.Next = next.GameObject.AddComponent<CanvasGroup>();
        view.WarningPopup = popup;
        view.WarningNeed = need;
        view.GunMaterials = gunMaterials;
    }

    /// <summary>
    /// Builds one page and returns through the out parameters the parts that change later. For
    /// index 0 both priceCoin and lockOverlay are null, so whoever uses them has to allow for that.
    /// The page's x is not set here, since placing the pages side by side is the page view's work.
    /// </summary>
    private static GameObject BuildPage(Transform content, int index, Texture2D coin, Texture2D padlock, out Label price, out GameObject? priceCoin,
        out GameObject? lockOverlay)
    {
        GameObject page = SceneKit.Ui("Page" + (index + 1), content);
        UIRect rect = SceneKit.Rect(page);
        rect.AnchorMin = new Vector2(0.5f, 0f);
        rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        // One screen wide; the page view sets the width again when the window changes.
        rect.SizeDelta = new Vector2(Screen.ReferenceSize.X, 0f);

        // The gun's card on the left; the rifle stands to its right (both from the middle of the screen).
        GameObject card = SceneKit.Ui("GunCard", page.Transform);
        // The centre and size in 1280 by 720 screen units: the card covers x 50 to 450 and y 140
        // to 560, which leaves the stage around x 820 free.
        SceneKit.Design(card, new Vector2(250f, 350f), new Vector2(400f, 420f));
        SceneKit.Panel(card, Accent.WithAlpha(0.7f));

        RifleFacts facts = ShooterRig.Facts(index + 1);
        Label number = SceneKit.Text(card.Transform, "GunNumber", "0" + (index + 1).ToString(CultureInfo.InvariantCulture), 18f, Accent, bold: true,
            align: TextAlign.Right);
        SceneKit.Centre(number.GameObject, Vector2.Zero, new Vector2(330f, 34f), new Vector2(100f, 24f));
        Label name = SceneKit.Text(card.Transform, "GunName", Titles[index], 36f, Color.White, bold: true, align: TextAlign.Left);
        SceneKit.Centre(name.GameObject, Vector2.Zero, new Vector2(200f, 48f), new Vector2(352f, 46f));
        Label model = SceneKit.Text(card.Transform, "GunModel", Specs(facts), 18f, Accent, bold: true, align: TextAlign.Left);
        SceneKit.Centre(model.GameObject, Vector2.Zero, new Vector2(200f, 84f), new Vector2(352f, 22f));
        Label blurb = SceneKit.Text(card.Transform, "GunBlurb", Blurbs[index], 20f, SceneKit.SecondaryText, align: TextAlign.Left);
        blurb.Wrap = true;
        SceneKit.Centre(blurb.GameObject, Vector2.Zero, new Vector2(200f, 134f), new Vector2(352f, 56f));
        SceneKit.CardRule(card.Transform, "Rule1", 180f);

        // Seconds per shot turned into shots per second: an interval of 0.5 gives 2.0/s and a bar
        // two thirds full. An interval of zero gives a rate of 0 and not an infinite one.
        float rate = facts.FireInterval > 0f ? 1f / facts.FireInterval : 0f;
        // The divisors are the values at which a bar is full: 200 damage, 3 shots per second, 20
        // rounds. A clip of six fills 0.3 of its bar. Beyond these limits the bar stays full while
        // the number beside it still shows the true figure.
        StatRow(card.Transform, "Damage", "DAMAGE", facts.Damage / 200f, facts.Damage.ToString("0", CultureInfo.InvariantCulture), 214f);
        StatRow(card.Transform, "FireRate", "FIRE RATE", rate / 3f, rate.ToString("0.0", CultureInfo.InvariantCulture) + "/s", 254f);
        StatRow(card.Transform, "Clip", "CLIP", facts.Clip / 20f, facts.Clip.ToString(CultureInfo.InvariantCulture), 294f);
        SceneKit.CardRule(card.Transform, "Rule2", 334f);

        // Price (or "OWNED") along the card's foot.
        Label priceCaption = SceneKit.Text(card.Transform, "PriceCaption", "PRICE", 18f, SceneKit.SecondaryText, bold: true, align: TextAlign.Left);
        SceneKit.Centre(priceCaption.GameObject, Vector2.Zero, new Vector2(79f, 377f), new Vector2(110f, 24f));
        GameObject tag = SceneKit.Ui("PriceTag", card.Transform);
        SceneKit.Centre(tag, Vector2.Zero, new Vector2(282f, 377f), new Vector2(190f, 40f));
        priceCoin = index == 0 ? null : SceneKit.Icon(tag.Transform, "PriceCoin", coin, new Vector2(1f, 0.5f), new Vector2(-15f, 0f), new Vector2(30f, 30f)).GameObject;
        price = SceneKit.Text(tag.Transform, "Price", index == 0 ? "OWNED" : Prices[index - 1].ToString(CultureInfo.InvariantCulture), 30f,
            index == 0 ? Owned : Accent, bold: true, align: TextAlign.Right, shadow: true);
        UIRect priceRect = SceneKit.Rect(price.GameObject);
        priceRect.Stretch();
        // Narrows the label by 40 and moves it left by 20, so its right edge ends 40 short of the
        // tag's. The 30 wide coin fits there with a gap of 10.
        priceRect.SizeDelta = new Vector2(-40f, 0f);
        priceRect.AnchoredPosition = new Vector2(-20f, 0f);

        lockOverlay = null;
        if (index > 0)
        {
            // The lock badge over the rifle.
            GameObject overlay = SceneKit.Ui("GunLock" + index, page.Transform);
            // The badge is on the sliding page while the rifle stands in the 3D row. They stay
            // together because one page of sliding moves the camera by one Spacing, which is one
            // page's width at the rifles.
            SceneKit.Design(overlay, new Vector2(StageX, 160f), new Vector2(150f, 58f));
            Image badge = overlay.AddComponent<Image>();
            badge.Color = new Color(0.06f, 0.07f, 0.09f, 0.8f);
            badge.CornerRadius = 12f;
            badge.BorderColor = SceneKit.Hazard;
            badge.BorderWidth = 2f;
            // Lets touches on the badge through to what lies behind it, so a drag can start there
            // too.
            badge.RaycastTarget = false;
            SceneKit.Icon(overlay.Transform, "Padlock", padlock, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(34f, 34f));
            Label locked = SceneKit.Text(overlay.Transform, "LockedText", "LOCKED", 22f, Color.White, bold: true, align: TextAlign.Left);
            SceneKit.Centre(locked.GameObject, new Vector2(0f, 0.5f), new Vector2(96f, 0f), new Vector2(90f, 30f));
            lockOverlay = overlay;
        }
        return page;
    }

    /// <summary>
    /// The card's short line under the rifle's title: its scope's magnification over the unzoomed view and
    /// its reload time, e.g. "4× SCOPE · 2.5 S RELOAD".
    /// </summary>
    internal static string Specs(RifleFacts facts)
    {
        // Magnification is the ratio of the half-angle tangents, not of the angles: a 60° view
        // narrowed to 20° gives 0.577 / 0.176, shown as 3.3×. A zoom angle of 0 would divide by
        // zero and one of 180 or more has no usable tangent, so both count as 1×.
        float zoom = facts.ZoomFieldOfView is > 0f and < 180f
            ? MathF.Tan(ShooterCamera.StandardFieldOfView * 0.5f * MathUtil.Deg2Rad) / MathF.Tan(facts.ZoomFieldOfView * 0.5f * MathUtil.Deg2Rad)
            : 1f;
        return zoom.ToString("0.#", CultureInfo.InvariantCulture) + "× SCOPE · "
            + facts.ReloadTime.ToString("0.#", CultureInfo.InvariantCulture) + " S RELOAD";
    }

    private static void StatRow(Transform card, string name, string caption, float share, string value, float y)
    {
        Label c = SceneKit.Text(card, name + "Caption", caption, 18f, SceneKit.SecondaryText, bold: true, align: TextAlign.Left);
        SceneKit.Centre(c.GameObject, Vector2.Zero, new Vector2(79f, y), new Vector2(110f, 24f));
        GameObject track = SceneKit.Ui(name + "Bar", card);
        SceneKit.Centre(track, Vector2.Zero, new Vector2(222f, y), new Vector2(150f, 12f));
        Image back = track.AddComponent<Image>();
        back.Color = new Color(1f, 1f, 1f, 0.12f);
        back.CornerRadius = 6f;
        back.RaycastTarget = false;
        GameObject fill = SceneKit.Ui(name + "Fill", track.Transform);
        UIRect f = SceneKit.Rect(fill);
        f.AnchorMin = Vector2.Zero;
        // The fill has no size of its own and gets its width from the anchors: a share of 0.3
        // covers 45 of the track's 150 units. The clamp keeps a share above 1 from running out of
        // the track.
        f.AnchorMax = new Vector2(MathUtil.Clamp01(share), 1f);
        f.Pivot = Vector2.Zero;
        f.AnchoredPosition = Vector2.Zero;
        f.SizeDelta = Vector2.Zero;
        Image bar = fill.AddComponent<Image>();
        bar.Color = Accent;
        bar.CornerRadius = 6f;
        bar.RaycastTarget = false;
        Label v = SceneKit.Text(card, name + "Value", value, 20f, Color.White, bold: true, align: TextAlign.Right);
        SceneKit.Centre(v.GameObject, Vector2.Zero, new Vector2(340f, y), new Vector2(72f, 26f));
    }

    private static GameObject BuildWarningPopup(
        Transform parent, Texture2D coin, string name, string closeName, string heading, string text, out Label need)
    {
        GameObject popup = SceneKit.Ui(name, parent);
        // Switched off before it gets any content, so it stays hidden until something activates
        // it. Closing only switches it off again, so the same popup can be shown repeatedly.
        popup.SetActive(false);
        SceneKit.Rect(popup).Stretch();
        popup.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.55f);

        GameObject card = SceneKit.Ui("WarningCard", popup.Transform);
        SceneKit.Centre(card, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 300f));
        SceneKit.Panel(card, SceneKit.Hazard);
        SceneKit.Icon(card.Transform, "WarningCoin", coin, new Vector2(0.5f, 0f), new Vector2(0f, 52f), new Vector2(56f, 56f));
        Label title = SceneKit.Text(card.Transform, "WarningTitle", heading, 38f, Color.White, bold: true);
        SceneKit.Centre(title.GameObject, new Vector2(0.5f, 0f), new Vector2(0f, 114f), new Vector2(560f, 48f));
        need = SceneKit.Text(card.Transform, "WarningText", text, 22f, SceneKit.SecondaryText);
        need.Wrap = true;
        SceneKit.Centre(need.GameObject, new Vector2(0.5f, 0f), new Vector2(0f, 166f), new Vector2(540f, 56f));
        Button close = SceneKit.Button(card.Transform, closeName, "OK", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(220f, 68f), Accent, true, null);
        SceneKit.Centre(close.GameObject, new Vector2(0.5f, 1f), new Vector2(0f, -52f), new Vector2(220f, 68f));
        GameObject popupObject = popup;
        close.AddListener(SaveKeys.PlayButtonSound);
        close.AddListener(() => popupObject.SetActive(false));
        // The popup has a focus scope of its own with OK as its main button, separate from the one
        // on the canvas, whose main button is PLAY / BUY.
        popup.AddComponent<FocusScope>().Main = close.GameObject;

        SlideIn slide = card.AddComponent<SlideIn>();
        slide.Edge = SlideIn.SlideType.FromTop;
        slide.Move = SlideIn.Movement.In;
        slide.Smooth = 0.25f;
        return popup;
    }

    // ---- Icons ----

    /// <summary>A white padlock: a round shackle over a rounded body with a keyhole.</summary>
    private static Texture2D PadlockIcon(int size = 64)
    {
        var tex = new Texture2D(size, size, null, "padlock");
        var body = Color.White;
        var hole = Color.FromHex("#101418");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Samples the middle of each pixel, in shares of the icon's size, so the shape is
                // the same for any size. v grows downwards: the shackle is centred at 0.38 and the
                // body at 0.7.
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                Color c = Color.Clear;
                // Shackle: a ring's upper half with straight legs.
                float dx = u - 0.5f, dy = v - 0.38f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                // The ring lies between radius 0.17 and 0.27. Below its centre the same two limits
                // apply to the sideways distance alone, which makes straight legs down to v 0.5,
                // just inside the body's top edge at 0.48.
                bool shackle = (dy <= 0f && r > 0.17f && r < 0.27f) || (dy > 0f && v < 0.5f && MathF.Abs(dx) > 0.17f && MathF.Abs(dx) < 0.27f);
                // Body: a rounded rectangle.
                float bx = MathF.Max(0f, MathF.Abs(u - 0.5f) - 0.26f), by = MathF.Max(0f, MathF.Abs(v - 0.7f) - 0.16f);
                bool inBody = bx * bx + by * by < 0.06f * 0.06f;
                if (shackle)
                {
                    c = Color.FromHex("#C9CED3");
                }
                // Tested after the shackle so that the body covers the ends of its legs.
                if (inBody)
                {
                    c = body;
                    float kx = u - 0.5f, ky = v - 0.66f;
                    // The keyhole is a circle of radius 0.06 with a slot 0.05 wide running from
                    // its centre down to v 0.8.
                    if (kx * kx + ky * ky < 0.06f * 0.06f || (MathF.Abs(kx) < 0.025f && v > 0.66f && v < 0.8f))
                    {
                        c = hole;
                    }
                }
                tex.SetPixel(x, y, c);
            }
        }
        tex.Apply();
        return tex;
    }
}
