/*
 * Builds the title scene in code: the loader enumerates `Build` through `Definition`, which sets
 * the look and camera, raises the terrain, places the props and then lays out the interface.
 * `BuildTerrain` returns the grid of corner heights it made its mesh from, and `Props` keeps that
 * same grid to stand things on the ground, so the terrain has to come first. The props also share
 * one seeded number sequence, which makes the order of their build calls part of the scenery.
 * `BuildInterface` creates the title, panel, button and note, and hands them to the `TitleScreen`
 * component that answers the button.
 */
using System.Numerics;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.UI;
using Longshot.Game.Screens;

namespace Longshot.Game.MainMenu;

/// <summary>
/// Scene 0: the title over the farm range by day — rolling low-poly fields fading into haze, a red barn,
/// fences, hay bales and trees, a firing bench facing a fence rail of softly glowing bottles — with the
/// game's name and a start button. The campaign itself opens from here in a later version; for now the
/// button (or Enter) shows a short note.
/// </summary>
public static class TitleScene
{
    public const string Name = "title";

    /// <summary>The note shown when the start button is pressed.</summary>
    public const string ComingSoonText = "The campaign opens in a coming update";

    // Area 1 palette: farm range by day.
    public static readonly Color SkyTop = Color.FromHex("#4A90D9");
    public static readonly Color SkyHorizon = Color.FromHex("#CFE8F7");
    public static readonly Color Ground = Color.FromHex("#6FA34A");
    /// <summary>
    /// `Look` below takes SkyTop, SkyHorizon, Ground and Accent, and static fields are initialised
    /// from top to bottom, so these four must stay above it or it would receive colours not yet
    /// set.
    /// </summary>
    public static readonly Color Accent = Color.FromHex("#F2C14E");
    public static readonly Color PanelColor = SceneKit.PanelColor;
    public static readonly Color SecondaryText = SceneKit.SecondaryText;

    /// <summary>
    /// The title's look: the farm range by day, its haze closer in than on the range itself; the sun stands
    /// high, behind the viewer's left shoulder.
    /// </summary>
    public static readonly AreaPalette Look = new("title", SkyTop, SkyHorizon, Ground, Accent,
        new Color(1f, 0.94f, 0.82f), 0.78f, new Vector3(0.45f, -0.78f, -0.42f), new Color(0.50f, 0.56f, 0.66f), 28f, 230f);

    /// <summary>
    /// World units between two neighbouring terrain corners. With 36 cells a side the ground spans
    /// 360 units, from -180 to 180 on both axes.
    /// </summary>
    private const float Cell = 10f;
    private const int Cells = 36;

    /// <summary>
    /// `Build` is an iterator, so making the definition builds nothing; its body runs only as the
    /// result is enumerated.
    /// </summary>
    public static SceneDefinition Definition { get; } = new(Name, Build);

    /// <summary>
    /// Each yield hands control back to the caller between two heavy steps, with a figure that
    /// rises from 0.4 to 1 when the scene is complete. A step added here should keep the figures
    /// rising and leave 1 for last.
    /// </summary>
    private static IEnumerable<float> Build()
    {
        // The reset comes before the look so that it cannot undo what the look sets.
        RenderSettings.Reset();
        SceneKit.ApplyLook(Look, SceneKit.Sun().GetComponent<Light>());
        BuildCamera();
        float[,] heights = BuildTerrain();
        yield return 0.4f;
        // The props read their ground heights from this array, so they can only be made once the
        // terrain exists.
        var props = new Props(heights);
        props.BuildRange();
        props.BuildFarm();
        props.BuildTrees();
        props.BuildClouds();
        yield return 0.8f;
        BuildInterface();
        yield return 1f;
    }

    private static void BuildCamera()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        Camera camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 52f;
        camera.NearClip = 0.1f;
        // Must reach past the clouds: the farthest, at (-30, 80, -340), is about 357 units from
        // the camera.
        camera.FarClip = 600f;
        camera.Clear = CameraClear.Sky;
        // `TitleCameraDrift` takes this position in its Start as the centre of its sway, so moving
        // the camera here moves the whole drift.
        cam.Transform.Position = new Vector3(0f, 1.75f, 7f);
        // Holds only until the drift's first Update, which writes its own angles around the same
        // -3 degrees of pitch. To tilt the view for good, change the figure there as well.
        cam.Transform.EulerAngles = new Vector3(-3f, 0f, 0f);
        cam.AddComponent<TitleCameraDrift>();
    }

    // ---- Ground ----

    internal static float HeightAt(float x, float z)
    {
        // The range itself is a level field; the land rolls away from it and rises into hills far out.
        float fine = (ProceduralTextures.Fbm(x * 0.05f + 100f, z * 0.05f + 100f, 11, 3) - 0.5f) * 0.5f;
        // The next three lines measure how far the point lies outside the level field (x from -22
        // to 22, z from -40 to 18); each is zero inside it, so `away` is the straight distance to
        // the field's edge.
        float dx = MathF.Max(0f, MathF.Abs(x) - 22f);
        float dzFront = MathF.Max(0f, z - 18f);
        float dzBack = MathF.Max(0f, -z - 40f);
        float away = MathF.Sqrt(dx * dx + dzFront * dzFront + dzBack * dzBack);
        float roll = ProceduralTextures.Fbm(x * 0.012f + 7f, z * 0.012f + 3f, 5, 4);
        // Grows in over the first 60 units outside the field, so no step shows at its edge. At x =
        // 52, z = 0 the point is 30 units out, the factor is 0.5 and the roll counts for up to
        // half of its 14 units.
        float rolling = MathUtil.Clamp01(away / 60f) * roll * 14f;
        // The far hills start at z = -90 and reach full strength at z = -160; halfway, at z =
        // -125, the noise is multiplied by 24 instead of 48.
        float far = MathUtil.Clamp01((-z - 90f) / 70f) * (ProceduralTextures.Fbm(x * 0.008f, z * 0.008f + 40f, 9, 3) * 48f);
        return fine + rolling + far;
    }

    private static float[,] BuildTerrain()
    {
        // One more corner than cells along each side: 37 by 37 heights, indexed by x first and
        // then z.
        var heights = new float[Cells + 1, Cells + 1];
        float half = Cells * Cell / 2f;
        for (int x = 0; x <= Cells; x++)
        {
            for (int z = 0; z <= Cells; z++)
            {
                // Turns a corner's index into a world position centred on the origin: index 0
                // gives -180, 18 gives 0 and 36 gives 180.
                heights[x, z] = HeightAt(x * Cell - half, z * Cell - half);
            }
        }
        Color grass = Ground;
        Color dry = Color.FromHex("#9DB55A");
        Color deep = Color.FromHex("#5A8F3E");
        Mesh mesh = MeshFactory.Heightmap(heights, Cell, Cells / 2f, (center, normal) =>
        {
            float n = ProceduralTextures.Fbm(center.X * 0.03f, center.Z * 0.03f, 21, 3);
            // Noise of 0.3 or less gives the deep green and 0.925 or more the dry one; 0.55 lies
            // 40% of the way between them.
            Color c = Color.Lerp(deep, dry, MathUtil.Clamp01((n - 0.3f) * 1.6f));
            // Pulls each colour 45% of the way to the palette's ground colour, which keeps the
            // patches from standing out too strongly.
            c = Color.Lerp(c, grass, 0.45f);
            // Steeper faces read a little darker, like a bevel.
            float slope = 1f - normal.Y;
            // Level ground has a normal Y of 1 and keeps its colour; a 45 degree face has about
            // 0.71 and is scaled to about 0.82.
            return c * (1f - slope * 0.6f);
        });
        var ground = new GameObject("Ground");
        MeshRenderer r = ground.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material("ground")
        {
            Texture = ProceduralTextures.Noise(64, 3, new Color(0.80f, 0.84f, 0.76f), new Color(1f, 1f, 1f), 8, 4, 1.2f),
        };
        return heights;
    }

    // ---- Interface ----

    private static void BuildInterface()
    {
        GameObject root = SceneKit.Canvas("TitleCanvas", 0);
        TitleScreen screen = root.AddComponent<TitleScreen>();
        var top = new Vector2(0.5f, 0f);

        Label title = SceneKit.Text(root.Transform, "Title", "LONGSHOT", 124f, Color.White, bold: true, shadow: true);
        SceneKit.Rect(title.GameObject).Place(top, new Vector2(0f, 70f), new Vector2(900f, 130f));

        Label subtitle = SceneKit.Text(root.Transform, "Subtitle", "One breath. One shot. Every bottle on the range.", 30f,
            new Color(1f, 1f, 1f, 0.95f), shadow: true);
        SceneKit.Rect(subtitle.GameObject).Place(top, new Vector2(0f, 196f), new Vector2(900f, 40f));

        // Interface Y runs downwards, so this panel hangs from the middle of the bottom edge and
        // the negative offset lifts it by 56. Its contents are stacked by hand within the height
        // of 196: area label 20 to 50, button 62 to 138, note 150 to 180.
        GameObject panel = SceneKit.Ui("StartPanel", root.Transform);
        SceneKit.Rect(panel).Place(new Vector2(0.5f, 1f), new Vector2(0f, -56f), new Vector2(500f, 196f));
        SceneKit.Panel(panel, Accent);

        Label area = SceneKit.Text(panel.Transform, "AreaLabel", "AREA 1  ·  FARM RANGE  ·  DAY", 22f, SecondaryText, bold: true);
        SceneKit.Rect(area.GameObject).Place(top, new Vector2(0f, 20f), new Vector2(440f, 30f));

        // The screen plays the click itself, so the button gets a bare audio source; its label is larger than the kit's.
        Button button = SceneKit.Button(panel.Transform, "StartButton", "PRESS ENTER", top, new Vector2(0f, 62f), new Vector2(380f, 76f),
            Accent, main: true, click: null);
        AudioSource clickSource = button.GameObject.AddComponent<AudioSource>();
        // Relies on `SceneKit.Button` having put a label under the button; without one this line
        // throws.
        button.GetComponentInChildren<Label>()!.FontSize = 36f;

        Label noteLabel = SceneKit.Text(panel.Transform, "ComingSoonNote", ComingSoonText, 22f, Color.White);
        GameObject note = noteLabel.GameObject;
        SceneKit.Rect(note).Place(top, new Vector2(0f, 150f), new Vector2(460f, 30f));
        CanvasGroup noteGroup = note.AddComponent<CanvasGroup>();
        // The note is only to be read, so it must not catch the pointer.
        noteGroup.BlocksRaycasts = false;
        note.SetActive(false);

        // The screen component was added before these parts existed, so its references are filled
        // in here; code of its own that ran during AddComponent could not use them.
        screen.Button = button;
        screen.Note = note;
        screen.NoteGroup = noteGroup;
        screen.ClickSource = clickSource;
        screen.ClickClip = Synth.Click();
        button.AddListener(screen.OnStartPressed);
    }

    /// <summary>Places the props of the range and the farm on the terrain.</summary>
    private sealed class Props
    {
        private static readonly Color BarnRed = Color.FromHex("#B4432F");
        private static readonly Color Roof = Color.FromHex("#4F4A4A");
        private static readonly Color Trim = Color.FromHex("#F1ECE2");
        private static readonly Color Hay = Color.FromHex("#E2BD62");

        private readonly float[,] _heights;
        /// <summary>
        /// Each of these materials is shared by several props, so changing its colour or texture
        /// changes all of them at once.
        /// </summary>
        private readonly Material _plain = new("plain");
        private readonly Material _planks;
        private readonly Material _bevel;
        private readonly Material _barrel;
        /// <summary>
        /// One sequence serves the bottles, bales, trees and clouds in turn, and every draw
        /// advances it. Adding, removing or reordering a draw therefore changes all the scenery
        /// placed after it.
        /// </summary>
        private readonly Scatter _rand = new(1234);

        public Props(float[,] heights)
        {
            _heights = heights;
            // The texture holds only greys, so the hue of the fences, barn and shed comes from the
            // colours in their meshes.
            _planks = new Material("planks") { Texture = ProceduralTextures.Planks(128, 8, new Color(0.95f, 0.95f, 0.95f), new Color(0.55f, 0.55f, 0.55f), 4) };
            _bevel = new Material("bevel") { Texture = ProceduralTextures.Bevel(64, 4, 0.68f, 2) };
            _barrel = new Material("barrel")
            {
                Texture = ProceduralTextures.Stripes(64, 4, Color.FromHex("#B8402F"), Color.FromHex("#3B3B3B")),
            };
        }

        /// <summary>
        /// Reads the grid the ground mesh was made from, not `TitleScene.HeightAt`: that function
        /// has detail between the corners, 10 units apart, which the mesh lacks, and props placed
        /// by it could float or sink.
        /// </summary>
        private float Y(float x, float z) => MeshFactory.HeightAt(_heights, Cell, x, z);

        private static GameObject Place(string name, Mesh mesh, Material material, Vector3 position, float yaw = 0f, Vector3? scale = null) =>
            SceneKit.Place(name, null, mesh, material, position, yaw, scale);

        public void BuildRange()
        {
            // The firing bench in the foreground, to the right of the view, on a worn dirt lane.
            var lane = new Material("lane") { Texture = ProceduralTextures.Noise(64, 8, new Color(0.78f, 0.74f, 0.68f), Color.White, 6, 3, 1.3f), Color = Color.FromHex("#A89470") };
            // Lifted 0.03 above the ground so that the two surfaces do not flicker through each
            // other.
            Place("Lane", MeshFactory.Plane(2.4f, 7f, 1, 3), lane, new Vector3(2.9f, Y(2.9f, 0.5f) + 0.03f, 0.5f), -8f);

            var bench = new MeshBuilder { CurrentColor = SceneKit.Wood };
            // Boxes are given by centre and size, with y = 0 at the ground. The top spans 0.735 to
            // 0.825, the legs reach 0.74 to meet its underside, and the two boxes added last both
            // start at 0.825 to rest on it.
            MeshFactory.AddBox(bench, new Vector3(0f, 0.78f, 0f), new Vector3(1.9f, 0.09f, 0.9f));
            bench.CurrentColor = SceneKit.DarkWood;
            foreach (float lx in new[] { -0.85f, 0.85f })
            {
                foreach (float lz in new[] { -0.35f, 0.35f })
                {
                    MeshFactory.AddBox(bench, new Vector3(lx, 0.37f, lz), new Vector3(0.1f, 0.74f, 0.1f));
                }
            }
            bench.CurrentColor = Color.FromHex("#6F7F4A");
            MeshFactory.AddBox(bench, new Vector3(-0.5f, 0.95f, 0.05f), new Vector3(0.5f, 0.25f, 0.3f));
            bench.CurrentColor = Color.FromHex("#C9A23C");
            MeshFactory.AddBox(bench, new Vector3(0.35f, 0.86f, -0.1f), new Vector3(0.16f, 0.07f, 0.1f));
            Place("FiringBench", bench.Build("bench"), _bevel, new Vector3(3.6f, Y(3.6f, 1.6f), 1.6f), -14f);

            Place("Barrel", SceneKit.BarrelMesh(), _barrel, new Vector3(5.9f, Y(5.9f, -0.6f) + 0.5f, -0.6f), 20f);
            Place("Barrel", SceneKit.BarrelMesh(), _barrel, new Vector3(6.8f, Y(6.8f, 0.2f) + 0.5f, 0.2f), 70f);
            // The box is centred on its origin, so it is raised by half its height of 0.5.
            Place("AmmoCrate", MeshFactory.Box(0.8f, 0.5f, 0.55f, Color.FromHex("#6F7F4A")), _bevel, new Vector3(5.4f, Y(5.4f, 1.3f) + 0.25f, 1.3f), 12f);

            // The target rail: posts, two rails and a row of bottles that glow a little.
            float railZ = -2f;
            var rail = new MeshBuilder { CurrentColor = SceneKit.Wood };
            // Posts stand at -4, -2, 0, 2 and 4; the extra 0.01 in the limit leaves room for
            // rounding at the last one.
            for (float x = -4f; x <= 4.01f; x += 2f)
            {
                MeshFactory.AddBox(rail, new Vector3(x, 0.55f, 0f), new Vector3(0.16f, 1.1f, 0.16f));
            }
            rail.CurrentColor = SceneKit.LightWood;
            MeshFactory.AddBox(rail, new Vector3(0f, 1.02f, 0f), new Vector3(8.6f, 0.1f, 0.24f));
            MeshFactory.AddBox(rail, new Vector3(0f, 0.55f, 0f), new Vector3(8.6f, 0.08f, 0.1f));
            // The ground is sampled once, at the rail's middle, and the bottles use the same
            // height, so the row stays level and on the rail where the ground varies.
            float railY = Y(-0.5f, railZ);
            Place("TargetRail", rail.Build("rail"), _planks, new Vector3(-0.5f, railY, railZ));

            Color[] glass = { Color.FromHex("#3E9E4F"), Color.FromHex("#9A5B2A"), Color.FromHex("#7FC8E0"), Color.FromHex("#3E9E4F"), Color.FromHex("#D9A441") };
            Mesh bottle = BottleMesh();
            int i = 0;
            for (float x = -4.3f; x <= 3.4f; x += 0.7f)
            {
                Color c = glass[i % glass.Length];
                Material mat = SceneKit.Emissive("bottle", c, Color.Lerp(c, Accent, 0.5f), 0.38f);
                float s = _rand.Range(1.05f, 1.3f);
                // 1.07 is the upper face of the top rail: its centre at 1.02 plus half its
                // thickness of 0.1. A change to the rail's height has to be repeated here.
                Place("Bottle", bottle, mat, new Vector3(x + _rand.Range(-0.1f, 0.1f), railY + 1.07f, railZ), _rand.Range(0f, 360f), new Vector3(s, s, s));
                i++;
            }

            // Fences down both sides of the range.
            Mesh fence = FenceMesh(12);
            for (int s = 0; s < 3; s++)
            {
                // Each section is 12 long and placed by its middle, z + 6. The three middles are
                // -32, -20 and -8, so the sections join into one run from -38 to -2.
                float z = -38f + s * 12f;
                Place("Fence", fence, _planks, new Vector3(-14f, Y(-14f, z + 6f), z + 6f), 90f);
                Place("Fence", fence, _planks, new Vector3(15f, Y(15f, z + 6f), z + 6f), 90f);
            }
            Place("Fence", fence, _planks, new Vector3(-8f, Y(-8f, -40f), -40f));
            Place("Fence", fence, _planks, new Vector3(8.5f, Y(8.5f, -40f), -40f));
        }

        private static Mesh BottleMesh() => SceneKit.BottleMesh();

        private static Mesh FenceMesh(float length)
        {
            var b = new MeshBuilder();
            SceneKit.AddFence(b, Matrix4x4.Identity, length);
            return b.Build("fence");
        }

        public void BuildFarm()
        {
            Place("Barn", BarnMesh(), _planks, new Vector3(-26f, Y(-26f, -52f), -52f), 28f);
            Place("Shed", ShedMesh(), _planks, new Vector3(30f, Y(30f, -62f), -62f), -20f);
            Place("Silo", SiloMesh(), _plain, new Vector3(-37f, Y(-37f, -58f), -58f));

            Mesh bale = MeshFactory.Cylinder(0.7f, 1.2f, 12, color: Hay);
            // These are ground positions: the second figure is the world's Z, not a height.
            var baleSpots = new[] { new Vector2(-16f, -40f), new Vector2(-14.2f, -41.2f), new Vector2(-15.1f, -38.3f), new Vector2(12f, -30f), new Vector2(18f, -48f), new Vector2(-6f, -58f) };
            for (int i = 0; i < baleSpots.Length; i++)
            {
                Vector2 p = baleSpots[i];
                var go = Place("HayBale", bale, _plain, new Vector3(p.X, Y(p.X, p.Y) + 0.68f, p.Y));
                // The 90 degrees about Z lay the upright cylinder on its side. Its radius is 0.7
                // and it is raised by 0.68, so it sinks 0.02 into the ground.
                go.Transform.EulerAngles = new Vector3(0f, _rand.Range(0f, 180f), 90f);
            }
            // A stacked bale on top of the first group.
            var top = Place("HayBale", bale, _plain, new Vector3(-15.2f, Y(-15.2f, -39.9f) + 1.98f, -39.9f));
            top.Transform.EulerAngles = new Vector3(0f, 35f, 90f);
        }

        private static Mesh BarnMesh()
        {
            var b = new MeshBuilder { CurrentColor = BarnRed };
            MeshFactory.AddBox(b, new Vector3(0f, 3f, 0f), new Vector3(10f, 6f, 14f));
            // The roof is 3.6 high and centred at 7.8, so it starts at 6, the top of the walls;
            // its wider and longer base overhangs them as eaves.
            b.Add(MeshFactory.Prism(11f, 3.6f, 14.8f), Matrix4x4.CreateTranslation(0f, 7.8f, 0f), Roof);
            // Front doors with white trim, on the +Z face.
            MeshFactory.AddBox(b, new Vector3(0f, 2.1f, 7.02f), new Vector3(4.2f, 4.2f, 0.08f));
            b.CurrentColor = Trim;
            // The front wall lies at z = 7. Doors, trim and window are set out in small steps from
            // there, so that no two faces share a plane and flicker.
            MeshFactory.AddBox(b, new Vector3(0f, 4.3f, 7.08f), new Vector3(4.6f, 0.25f, 0.12f));
            MeshFactory.AddBox(b, new Vector3(-2.2f, 2.1f, 7.08f), new Vector3(0.25f, 4.2f, 0.12f));
            MeshFactory.AddBox(b, new Vector3(2.2f, 2.1f, 7.08f), new Vector3(0.25f, 4.2f, 0.12f));
            MeshFactory.AddBox(b, new Vector3(0f, 2.1f, 7.1f), new Vector3(0.2f, 4.2f, 0.1f));
            MeshFactory.AddBox(b, new Vector3(0f, 6.8f, 7.05f), new Vector3(1.6f, 1.2f, 0.1f));
            b.CurrentColor = Color.FromHex("#7A2E22");
            MeshFactory.AddBox(b, new Vector3(0f, 6.8f, 7.1f), new Vector3(1.2f, 0.85f, 0.06f));
            return b.Build("barn");
        }

        private static Mesh ShedMesh()
        {
            var b = new MeshBuilder { CurrentColor = Color.FromHex("#B79B72") };
            MeshFactory.AddBox(b, new Vector3(0f, 1.8f, 0f), new Vector3(6f, 3.6f, 5f));
            b.Add(MeshFactory.Prism(6.8f, 1.8f, 5.6f), Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 4.5f, 0f), Color.FromHex("#6B4F3A"));
            b.CurrentColor = SceneKit.DarkWood;
            MeshFactory.AddBox(b, new Vector3(0f, 1.2f, 2.52f), new Vector3(1.4f, 2.4f, 0.08f));
            return b.Build("shed");
        }

        private static Mesh SiloMesh()
        {
            var b = new MeshBuilder();
            b.Add(MeshFactory.Cylinder(2.4f, 11f, 14, smooth: true), Matrix4x4.CreateTranslation(0f, 5.5f, 0f), Color.FromHex("#C9CDD1"));
            // The sphere is flattened first and raised second. In the other order the scale would
            // also shrink the lift, from 11 to 6.6, and the dome would sit inside the silo.
            b.Add(MeshFactory.Sphere(2.45f, 14, 8), Matrix4x4.CreateScale(1f, 0.6f, 1f) * Matrix4x4.CreateTranslation(0f, 11f, 0f), Color.FromHex("#9AA3AB"));
            for (int i = 1; i < 4; i++)
            {
                // Three bands, at heights 2.8, 5.6 and 8.4, each 0.05 wider in radius than the
                // wall so that they show.
                b.Add(MeshFactory.Cylinder(2.45f, 0.18f, 14, smooth: true), Matrix4x4.CreateTranslation(0f, i * 2.8f, 0f), Color.FromHex("#A7ADB3"));
            }
            return b.Build("silo");
        }

        public void BuildTrees()
        {
            Mesh pine = PineMesh();
            Mesh round = RoundTreeMesh();
            // A loose tree line behind the range and a few trees nearer to the sides.
            for (int i = 0; i < 26; i++)
            {
                float x = _rand.Range(-70f, 70f);
                float z = _rand.Range(-95f, -62f);
                // Keeps trees away from the barn at x = -26: a spot at (-30, -65) is dropped, one
                // at (-30, -75) stays. A dropped tree is not tried again, so fewer than 26 may
                // stand, and it has used only two draws of the sequence.
                if (MathF.Abs(x + 26f) < 9f && z > -70f)
                {
                    continue;
                }
                bool isPine = _rand.Range(0f, 1f) < 0.55f;
                float s = _rand.Range(0.85f, 1.35f);
                // Sunk by 0.1 so that the foot of the trunk does not show a gap on sloping ground.
                Place(isPine ? "Pine" : "Tree", isPine ? pine : round, _plain, new Vector3(x, Y(x, z) - 0.1f, z), _rand.Range(0f, 360f), new Vector3(s, s, s));
            }
            var near = new[] { new Vector3(-19f, 0f, -18f), new Vector3(-23f, 0f, -8f), new Vector3(21f, 0f, -20f), new Vector3(26f, 0f, -34f), new Vector3(-30f, 0f, -30f) };
            for (int i = 0; i < near.Length; i++)
            {
                // The zero Y in the list is not used; the height comes from the terrain.
                Vector3 p = near[i];
                bool isPine = (i & 1) == 0;
                // The turn comes from the index (0, 47, 94 degrees and so on), so these trees vary
                // without taking draws from the shared sequence.
                Place(isPine ? "Pine" : "Tree", isPine ? pine : round, _plain, new Vector3(p.X, Y(p.X, p.Z) - 0.1f, p.Z), i * 47f, new Vector3(1.2f, 1.2f, 1.2f));
            }
        }

        private static Mesh PineMesh() => SceneKit.PineMesh();

        private static Mesh RoundTreeMesh() => SceneKit.RoundTreeMesh();

        public void BuildClouds()
        {
            var cloudMat = new Material("cloud") { Unlit = true, Color = new Color(0.97f, 0.985f, 1f) };
            // Positions in the open sky, used as they are and not set on the terrain; all lie
            // beyond the ground's far edge at z = -180.
            var spots = new[] { new Vector3(-120f, 58f, -260f), new Vector3(40f, 70f, -300f), new Vector3(150f, 52f, -230f), new Vector3(-30f, 80f, -340f) };
            for (int i = 0; i < spots.Length; i++)
            {
                Place("Cloud", SceneKit.CloudMesh(), cloudMat, spots[i], _rand.Range(-15f, 15f));
            }
        }
    }
}
