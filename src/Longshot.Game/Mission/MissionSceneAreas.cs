/*
 * Builds the surroundings of the mission from code: ground, buildings, trees, rocks and clouds for
 * one area at a time. Build and BuildBackdrop clamp the area number, make one Kit of shared
 * materials and pass both to Fill, which picks the farm, town, yard or canyon builder. A builder
 * collects coloured parts in a few MeshBuilders and turns them into scene objects only at its end.
 * The ground functions feed both the terrain and the placing of props, so a change to one moves
 * the two together. Scattered props come from a seeded Scatter whose draws are taken in sequence,
 * so an added or removed draw shifts those after it.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Game.Effects;
using Longshot.Game.MainMenu;
using Longshot.Game.Screens;

namespace Longshot.Game.Mission;

/// <summary>
/// The eight area environments of the mission scene, each an inactive object that carries its palette
/// (<see cref="AreaAtmosphere"/>), its ground and its scenery merged into a few meshes; areas 4, 5 and 6
/// stand on the shared canyon terrain. Every area keeps the range floor (the ground the levels' stands
/// stand on, <see cref="RangeHeight"/>) and lets its own relief rise only around it.
/// </summary>
public static class MissionSceneAreas
{
    /// <summary>
    /// Build indexes Palettes with every i below this count, so the array must hold at least this
    /// many entries. Fill and GroundHeight choose by area number and need a matching case when an
    /// area is added.
    /// </summary>
    public const int AreaCount = 8;
    /// <summary>
    /// With TerrainCell this sets the ground's size: 40 cells of 14 units make 560 units a side.
    /// The farm, town, yard and canyon terrains all use the same pair.
    /// </summary>
    public const int TerrainCells = 40;
    public const float TerrainCell = 14f;

    /// <summary>The farm windmill's turning sails.</summary>
    public const string MillSailsName = "MillSails";

    /// <summary>The prison yard's sweeping floodlight heads.</summary>
    public const string FloodlightName = "Floodlight";

    /// <summary>Degrees a floodlight head turns to either side of facing the yard.</summary>
    public const float FloodlightSweep = 35f;

    /// <summary>
    /// Static fields are initialised in the order they are written, so the four base palettes have
    /// to stay above Palettes, which reads them while it is being built.
    /// </summary>
    public static readonly AreaPalette Farm = new(
        "farm range", Color.FromHex("#4A90D9"), Color.FromHex("#CFE8F7"), Color.FromHex("#6FA34A"), Color.FromHex("#F2C14E"),
        new Color(1f, 0.94f, 0.82f), 0.8f, new Vector3(0.45f, -0.78f, -0.42f), new Color(0.50f, 0.56f, 0.66f), 70f, 300f);

    public static readonly AreaPalette OldTown = new(
        "old town", Color.FromHex("#5B7DB1"), Color.FromHex("#F3C99A"), Color.FromHex("#9C8B72"), Color.FromHex("#E07A3F"),
        new Color(1f, 0.80f, 0.58f), 0.85f, new Vector3(0.62f, -0.42f, -0.66f), new Color(0.50f, 0.48f, 0.56f), 60f, 290f);

    public static readonly AreaPalette PrisonYard = new(
        "prison yard", Color.FromHex("#6E7B88"), Color.FromHex("#C9CED3"), Color.FromHex("#8A8F86"), Color.FromHex("#D94B3D"),
        new Color(0.88f, 0.90f, 0.93f), 0.55f, new Vector3(0.3f, -0.9f, -0.3f), new Color(0.60f, 0.63f, 0.67f), 50f, 260f);

    public static readonly AreaPalette Canyon = new(
        "canyon", Color.FromHex("#3C4F8A"), Color.FromHex("#F0A36B"), Color.FromHex("#C98A57"), Color.FromHex("#F6D365"),
        new Color(1f, 0.70f, 0.48f), 0.9f, new Vector3(0.55f, -0.32f, -0.77f), new Color(0.46f, 0.42f, 0.58f), 60f, 300f);

    /// <summary>The palettes by area, area 1 first; 5 to 8 are washed-out copies of the first four.</summary>
    public static readonly AreaPalette[] Palettes =
    {
        Farm, OldTown, PrisonYard, Canyon,
        Canyon.Desaturated("canyon pass"), Canyon.Desaturated("badlands", 0.75f),
        Farm.Desaturated("far fields"), OldTown.Desaturated("ghost town"),
    };

    /// <summary>The ground of the range itself, shared by every area: nearly level, with a faint roll.</summary>
    public static float RangeHeight(float x, float z) =>
        (ProceduralTextures.Fbm(x * 0.05f + 100f, z * 0.05f + 100f, 11, 3) - 0.5f) * 0.4f;

    /// <summary>The height of area <paramref name="area"/>'s own ground at (x, z); on the range it stays within a few centimetres of <see cref="RangeHeight"/>.</summary>
    public static float GroundHeight(int area, float x, float z) => area switch
    {
        1 or 7 => Farmland(x, z),
        2 or 8 => TownGround(x, z),
        3 => YardGround(x, z),
        _ => CanyonGround(x, z),
    };

    /// <summary>0 on the range (|x| ≤ 40, −120 ≤ z ≤ 50) rising to 1 some 50 m away from it.</summary>
    public static float Away(float x, float z)
    {
        // The three distances are zero inside the range's rectangle. At most one of the two z
        // distances can be above zero, since a point cannot lie past both ends.
        float dx = MathF.Max(0f, MathF.Abs(x) - 40f);
        float dzFront = MathF.Max(0f, z - 50f);
        float dzBack = MathF.Max(0f, -z - 120f);
        // The result is a plain distance in world units that keeps growing; the ground functions
        // subtract a start, divide by a width and clamp to get a 0 to 1 weight. At x = 70, z = 90
        // the parts are 30 and 40, so the result is 50.
        return MathF.Sqrt(dx * dx + dzFront * dzFront + dzBack * dzBack);
    }

    /// <summary>
    /// Adds three reliefs to the range floor: a roll that fades in over the first 60 units off the
    /// range, hills at the far end, and a bank along both sides.
    /// </summary>
    private static float Farmland(float x, float z)
    {
        float away = Away(x, z);
        float roll = ProceduralTextures.Fbm(x * 0.012f + 7f, z * 0.012f + 3f, 5, 4);
        // The far hills start at z = -170 and reach full weight at z = -250; at z = -210 the
        // weight is 40 / 80 = 0.5. The start lies beyond the range's end at -120, so the range
        // stays untouched.
        float far = MathUtil.Clamp01((-z - 170f) / 80f) * ProceduralTextures.Fbm(x * 0.008f, z * 0.008f + 40f, 9, 3) * 60f;
        // The side bank begins at |x| = 200 and is 40 units high from |x| = 260 outward.
        float edge = MathUtil.Clamp01((MathF.Abs(x) - 200f) / 60f) * 40f;
        return RangeHeight(x, z) + MathUtil.Clamp01(away / 60f) * roll * 14f + far + edge;
    }

    /// <summary>
    /// The ground climbs 1.5 units over the first 40 off the range, which gives the house rows a
    /// slight rise, and the hills wait until 60 units away and reach full weight at 150.
    /// </summary>
    private static float TownGround(float x, float z)
    {
        float away = Away(x, z);
        float hills = MathUtil.Clamp01((away - 60f) / 90f) * ProceduralTextures.Fbm(x * 0.01f + 3f, z * 0.01f, 17, 3) * 45f;
        return RangeHeight(x, z) + MathUtil.Clamp01(away / 40f) * 1.5f + hills;
    }

    /// <summary>
    /// Hills start 90 units off the range. The wall's far corners at (±60, -150) are only about 36
    /// units away by the same measure, so the yard and its wall stay on nearly level ground, with
    /// the range's roll halved.
    /// </summary>
    private static float YardGround(float x, float z)
    {
        float away = Away(x, z);
        return RangeHeight(x, z) * 0.5f + MathUtil.Clamp01((away - 90f) / 80f) * ProceduralTextures.Fbm(x * 0.01f, z * 0.01f, 23, 3) * 50f;
    }

    /// <summary>The canyon: cliffs close in from both sides and mesas stand at the far end.</summary>
    public static float CanyonGround(float x, float z)
    {
        float away = Away(x, z);
        // The cliff starts 12 units off the range and is complete at 26, which leaves a flat strip
        // beside the range for boulders and cacti.
        float cliff = MathUtil.Clamp01((away - 12f) / 14f);
        // Smoothstep: flattens the ramp at both ends so the cliff has no crease at its foot or
        // rim. A weight of 0.25 becomes about 0.16, while 0.5 stays 0.5.
        cliff = cliff * cliff * (3f - 2f * cliff);
        // Rounding the noise down to fifths turns smooth variation into flat steps; multiplied by
        // 26 below, one step is 5.2 units of height.
        float ledges = MathF.Floor(ProceduralTextures.Fbm(x * 0.02f, z * 0.02f, 31, 3) * 5f) / 5f;
        float height = cliff * (28f + ledges * 26f);
        // The noise here varies with x alone, so a mesa keeps its height as z recedes, and the
        // comparison jumps between 18 and 55 for sheer sides. The rise runs from z = -190 to -220:
        // at z = -205 a tall mesa adds 27.5. It is added on top of the cliff height.
        float mesa = MathUtil.Clamp01((-z - 190f) / 30f) * (ProceduralTextures.Fbm(x * 0.015f, 3f, 41, 2) > 0.45f ? 55f : 18f);
        return RangeHeight(x, z) + height + mesa;
    }

    /// <summary>
    /// Builds the eight environment objects under <paramref name="parent"/>, each with its atmosphere, and
    /// fills in the props of <paramref name="area"/> (1-based; out of range is clamped, as the mission
    /// controller clamps it): a mission shows one area, so the others stay empty and the load stays short.
    /// The shared canyon terrain gets its ground only when the shown area stands on it (areas 4 to 6).
    /// </summary>
    public static GameObject[] Build(Transform parent, Light sun, int area, out GameObject gameTerrain)
    {
        // After clamping, 0 gives area 1 and 12 gives area 8, so envs[area - 1] below cannot go
        // out of bounds.
        area = Math.Clamp(area, 1, AreaCount);
        var kit = new Kit();
        var envs = new GameObject[AreaCount];
        for (int i = 0; i < AreaCount; i++)
        {
            envs[i] = SceneKit.Child("Area" + (i + 1), parent);
            AreaAtmosphere look = envs[i].AddComponent<AreaAtmosphere>();
            look.Palette = Palettes[i];
            look.Sun = sun;
        }

        // The canyon terrain is a sibling of the area objects, not a child, so the caller has to
        // switch it on separately from the area. For the other areas an empty object is returned,
        // so the out value is set on both paths.
        gameTerrain = area is 4 or 5 or 6 ? CanyonTerrain(parent, kit) : SceneKit.Child("CanyonTerrain", parent);
        // The array counts from 0 and areas from 1. The other seven objects keep just their
        // atmosphere.
        Fill(envs[area - 1], area, kit, blockers: true);

        // Everything is handed back inactive, the filled area included; the caller shows it by
        // activating the area object and, for areas 4 to 6, the terrain.
        gameTerrain.SetActive(false);
        for (int i = 0; i < envs.Length; i++)
        {
            envs[i].SetActive(false);
        }
        return envs;
    }

    /// <summary>
    /// Builds area <paramref name="area"/> (1-based, clamped as <see cref="Build"/> clamps it) alone under
    /// <paramref name="parent"/>, active, for a menu to show behind its interface: the same ground, buildings and
    /// scenery the mission stands in, the canyon terrain inside it for areas 4 to 6, without the blockers that
    /// stop shots, since nothing is shot there. The palette is the menu's to apply.
    /// </summary>
    public static GameObject BuildBackdrop(Transform? parent, int area)
    {
        area = Math.Clamp(area, 1, AreaCount);
        var kit = new Kit();
        GameObject env = SceneKit.Child("Area" + area, parent);
        // Here the terrain is parented to the area object, so showing, hiding or removing that one
        // object takes the ground with it. No AreaAtmosphere is added.
        if (area is 4 or 5 or 6)
        {
            CanyonTerrain(env.Transform, kit);
        }
        Fill(env, area, kit, blockers: false);
        return env;
    }

    /// <summary>
    /// The ground colours come from the Canyon palette for all three canyon areas; the washed-out
    /// palettes of areas 5 and 6 reach just their props and clouds.
    /// </summary>
    private static GameObject CanyonTerrain(Transform parent, Kit kit) =>
        SceneKit.Terrain("CanyonTerrain", parent, TerrainCells, TerrainCell, CanyonGround,
            SceneKit.GroundColors(Canyon.Ground, Color.FromHex("#D9A066"), Color.FromHex("#A8683F"), 5, Color.FromHex("#9C5A3A")), kit.Ground);

    /// <summary>The ground and props of <paramref name="area"/> in <paramref name="env"/>; <paramref name="blockers"/> adds the colliders that stop shots.</summary>
    private static void Fill(GameObject env, int area, Kit kit, bool blockers)
    {
        // Palettes[4] is area 5, since the array starts at area 1. Areas that share a builder pass
        // different seeds, so their scattered props do not repeat. The blockers flag goes to the
        // farm builder alone.
        switch (area)
        {
            case 1: BuildFarm(env, Farm, kit, 1234, true, blockers); break;
            case 2: BuildTown(env, OldTown, kit, 77, true); break;
            case 3: BuildYard(env, PrisonYard, kit); break;
            case 4: BuildCanyonProps(env, Canyon, kit, 9, cacti: true); break;
            case 5: BuildCanyonProps(env, Palettes[4], kit, 19, cacti: false); break;
            case 6: BuildCanyonProps(env, Palettes[5], kit, 29, cacti: true); break;
            case 7: BuildFarm(env, Palettes[6], kit, 4321, false, blockers); break;
            default: BuildTown(env, Palettes[7], kit, 177, false); break;
        }
    }

    /// <summary>The materials the areas share (one texture each, so the renderer batches them).</summary>
    private sealed class Kit
    {
        /// <summary>
        /// One Kit is made per build call and handed down to the builders. Part colours are passed
        /// along with each mesh part, which lets a single material serve a whole merged mesh of
        /// different colours.
        /// </summary>
        public readonly Material Ground = new("ground")
        {
            Texture = ProceduralTextures.Noise(64, 3, new Color(0.82f, 0.85f, 0.78f), Color.White, 8, 4, 1.2f),
        };

        public readonly Material Plain = new("props") { Texture = ProceduralTextures.Bevel(64, 4, 0.7f, 2) };

        public readonly Material Planks = new("planks")
        {
            Texture = ProceduralTextures.Planks(128, 8, new Color(0.95f, 0.95f, 0.95f), new Color(0.55f, 0.55f, 0.55f), 4),
        };

        public readonly Material Bricks = new("bricks")
        {
            Texture = ProceduralTextures.Bricks(128, 128, 8, 4, new Color(0.95f, 0.93f, 0.9f), new Color(0.6f, 0.6f, 0.6f), 3),
        };

        public readonly Material Cloud = new("cloud") { Unlit = true, Color = new Color(0.97f, 0.985f, 1f) };
    }

    /// <summary>
    /// Places five clouds high beyond the far end, at z from -380 to -300, merged into one mesh. It
    /// makes its own Scatter from the seed, so changing the number of props drawn before it does
    /// not move the clouds.
    /// </summary>
    private static void Clouds(GameObject env, AreaPalette p, Kit kit, int seed)
    {
        var rand = new Scatter(seed);
        Mesh cloud = SceneKit.CloudMesh();
        var b = new MeshBuilder();
        // Mixing 35% of the horizon colour into white ties the clouds to the area's sky.
        Color tint = Color.Lerp(Color.White, p.SkyHorizon, 0.35f);
        for (int i = 0; i < 5; i++)
        {
            var at = new Vector3(rand.Range(-220f, 220f), rand.Range(70f, 105f), rand.Range(-380f, -300f));
            b.Add(cloud, SceneKit.At(at, rand.Range(-15f, 15f), rand.Range(0.8f, 1.3f)), tint);
        }
        SceneKit.Place("Clouds", env.Transform, b.Build("clouds"), kit.Cloud, Vector3.Zero);
    }

    /// <summary>
    /// Scatters trees into a builder the caller owns and continues the caller's random sequence.
    /// The height function must be the one the area's ground was made with, or the trees float or
    /// sink.
    /// </summary>
    private static void Trees(MeshBuilder b, Scatter rand, Func<float, float, float> height, int count, float zNear, float zFar, bool pines, Color leaves)
    {
        Mesh pine = SceneKit.PineMesh();
        Mesh round = SceneKit.RoundTreeMesh(leaves);
        for (int i = 0; i < count; i++)
        {
            float x = rand.Range(-150f, 150f);
            float z = rand.Range(zFar, zNear);
            // Keeps trees off the range: one that falls within 46 of the centre line, short of z =
            // -125, moves 50 outward on its own side, so 10 becomes 60 and 0 becomes 50. Farther
            // back trees may stand in the middle and close the view.
            if (MathF.Abs(x) < 46f && z > -125f)
            {
                x += x < 0 ? -50f : 50f;
            }
            // When pines is false the second test is skipped and no number is drawn, so flipping
            // the flag also changes the size, turn and place of what follows.
            bool isPine = pines && rand.Range(0f, 1f) < 0.6f;
            float s = rand.Range(0.9f, 1.5f);
            // The height is read after the sideways move, at the final x. Sinking the tree by 0.1
            // hides the foot of the trunk on sloping ground.
            b.Add(isPine ? pine : round, SceneKit.At(new Vector3(x, height(x, z) - 0.1f, z), rand.Range(0f, 360f), s));
        }
    }

    /// <summary>
    /// Serves areas 1 and 7. With full false the barn, hay and leaves are desaturated and the far
    /// tree belt drops from 42 trees to 28.
    /// </summary>
    private static void BuildFarm(GameObject env, AreaPalette p, Kit kit, int seed, bool full, bool blockers)
    {
        var rand = new Scatter(seed);
        Color dark = Color.Lerp(p.Ground, Color.FromHex("#3F6E2E"), 0.5f);
        Color light = Color.Lerp(p.Ground, Color.FromHex("#B8C46A"), 0.5f);
        SceneKit.Terrain("Ground", env.Transform, TerrainCells, TerrainCell, Farmland, SceneKit.GroundColors(p.Ground, light, dark, 21), kit.Ground);

        var wood = new MeshBuilder();
        var plain = new MeshBuilder();
        float Y(float x, float z) => Farmland(x, z);

        // Barn, shed and silo behind the left side of the range; a windmill on the right.
        Color barnRed = SceneKit.Desaturate(Color.FromHex("#B4432F"), full ? 0f : 0.6f);
        // The barn's position and its turn of 28 degrees are repeated in the BarnCollider call
        // below; move both together or shots will stop where no barn stands.
        Matrix4x4 barn = SceneKit.At(new Vector3(-64f, Y(-64f, -70f), -70f), 28f);
        SceneKit.AddBox(wood, barn, new Vector3(0f, 3.5f, 0f), new Vector3(12f, 7f, 16f), barnRed);
        // Matrices apply left to right, so a part is first placed in the barn's own space and then
        // moved with the barn. The roof's height is the 7 of the walls plus half its own 4.2,
        // which is 9.1.
        wood.Add(MeshFactory.Prism(13f, 4.2f, 16.8f), Matrix4x4.CreateTranslation(0f, 9.1f, 0f) * barn, Color.FromHex("#4F4A4A"));
        // The wall's front is at z = 8, so the door at 8.02 stands slightly proud of it and the
        // white trim at 8.1 stands proud of the door. Equal depths would make the surfaces
        // flicker.
        SceneKit.AddBox(wood, barn, new Vector3(0f, 2.4f, 8.02f), new Vector3(4.8f, 4.8f, 0.1f), barnRed * 0.7f);
        SceneKit.AddBox(plain, barn, new Vector3(0f, 4.9f, 8.1f), new Vector3(5.2f, 0.3f, 0.14f), Color.FromHex("#F1ECE2"));
        SceneKit.AddBox(plain, barn, new Vector3(-2.5f, 2.4f, 8.1f), new Vector3(0.3f, 4.8f, 0.14f), Color.FromHex("#F1ECE2"));
        SceneKit.AddBox(plain, barn, new Vector3(2.5f, 2.4f, 8.1f), new Vector3(0.3f, 4.8f, 0.14f), Color.FromHex("#F1ECE2"));

        Matrix4x4 shed = SceneKit.At(new Vector3(70f, Y(70f, -95f), -95f), -20f);
        SceneKit.AddBox(wood, shed, new Vector3(0f, 2f, 0f), new Vector3(7f, 4f, 6f), Color.FromHex("#B79B72"));
        wood.Add(MeshFactory.Prism(7.8f, 2f, 6.6f), Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 5f, 0f) * shed, Color.FromHex("#6B4F3A"));

        Matrix4x4 silo = SceneKit.At(new Vector3(-80f, Y(-80f, -82f), -82f));
        plain.Add(MeshFactory.Cylinder(2.8f, 13f, 14, smooth: true), Matrix4x4.CreateTranslation(0f, 6.5f, 0f) * silo, Color.FromHex("#C9CDD1"));
        // The dome is flattened before it is lifted; in the other order the scale would also
        // shrink the lift from 13 to 7.8 and bury the dome in the silo.
        plain.Add(MeshFactory.Sphere(2.85f, 14, 8), Matrix4x4.CreateScale(1f, 0.6f, 1f) * Matrix4x4.CreateTranslation(0f, 13f, 0f) * silo, Color.FromHex("#9AA3AB"));

        Matrix4x4 mill = SceneKit.At(new Vector3(90f, Y(90f, -150f), -150f), -30f);
        plain.Add(MeshFactory.Cone(2.2f, 16f, 6), Matrix4x4.CreateTranslation(0f, 8f, 0f) * mill, Color.FromHex("#D8D2C4"));
        // The sails are a separate object under the area, so the hub, 15.5 up and 1.6 in front of
        // the tower, is first carried through the mill's matrix. The yaw of -30 must match the
        // tower's.
        MillSails(env.Transform, Vector3.Transform(new Vector3(0f, 15.5f, 1.6f), mill), -30f, kit);

        // Fences down both sides of the range, hay bales, a water trough.
        for (int s = 0; s < 9; s++)
        {
            // The step of 16 equals the fence length, so the nine sections join into one run. At x
            // = ±44 they stand 4 units outside the range's edge.
            float z = 40f - s * 16f;
            SceneKit.AddFence(wood, SceneKit.At(new Vector3(-44f, Y(-44f, z), z), 90f), 16f);
            SceneKit.AddFence(wood, SceneKit.At(new Vector3(44f, Y(44f, z), z), 90f), 16f);
        }
        Mesh bale = MeshFactory.Cylinder(0.7f, 1.2f, 12);
        Color hay = SceneKit.Desaturate(Color.FromHex("#E2BD62"), full ? 0f : 0.5f);
        for (int i = 0; i < 12; i++)
        {
            float x = rand.Range(-120f, 120f);
            float z = rand.Range(-140f, 20f);
            // Bales within 48 of the centre line move 30 outward, so 20 becomes 50 and 5 becomes
            // 35; none ends closer than 30.
            if (MathF.Abs(x) < 48f)
            {
                x += x < 0 ? -30f : 30f;
            }
            // The quarter turn about Z lays the cylinder on its side before the random yaw turns
            // it on the ground. Its radius is 0.7, so a lift of 0.68 presses it 2 cm into the
            // soil.
            plain.Add(bale, Matrix4x4.CreateRotationZ(MathF.PI / 2f) * SceneKit.At(new Vector3(x, Y(x, z) + 0.68f, z), rand.Range(0f, 180f)), hay);
        }

        // This belt lies wholly beyond z = -125, so Trees leaves it spread across the whole width
        // as a backdrop. The next ten trees lie wholly in front of that line and are pushed clear
        // of the range.
        Trees(plain, rand, Farmland, full ? 42 : 28, -140f, -230f, true, SceneKit.Desaturate(Color.FromHex("#5E9B45"), full ? 0f : 0.6f));
        Trees(plain, rand, Farmland, 10, 40f, -120f, false, SceneKit.Desaturate(Color.FromHex("#5E9B45"), full ? 0f : 0.6f));
        SceneKit.Place("Buildings", env.Transform, wood.Build("farm wood"), kit.Planks, Vector3.Zero);
        SceneKit.Place("Scenery", env.Transform, plain.Build("farm scenery"), kit.Plain, Vector3.Zero);
        if (blockers)
        {
            SceneKit.Blocker("BarnCollider", env.Transform, new Vector3(-64f, Y(-64f, -70f) + 4f, -70f), new Vector3(12f, 9f, 16f), 28f);
        }
        Clouds(env, p, kit, seed);
    }

    /// <summary>The windmill's four sails on their hub, turning slowly about the hub's axis (<see cref="Rotation"/>).</summary>
    private static void MillSails(Transform parent, Vector3 hub, float yaw, Kit kit)
    {
        // The sails need their own mesh because parts merged into the scenery could not turn. They
        // are modelled around the origin, which becomes the hub once the object is placed.
        var sails = new MeshBuilder();
        for (int blade = 0; blade < 4; blade++)
        {
            // A blade is raised by half its length of 7 before it is turned, so its inner end
            // stays on the hub. Blades stand 90 degrees apart, all tilted by 0.3 radians.
            Matrix4x4 turn = Matrix4x4.CreateRotationZ(blade * MathF.PI / 2f + 0.3f);
            SceneKit.AddBox(sails, Matrix4x4.CreateTranslation(0f, 3.5f, 0f) * turn, Vector3.Zero, new Vector3(1.2f, 7f, 0.1f), Color.FromHex("#E8E0D0"));
        }
        SceneKit.AddBox(sails, Matrix4x4.Identity, new Vector3(0f, 0f, 0.1f), new Vector3(0.8f, 0.8f, 0.5f), SceneKit.DarkWood);
        GameObject turning = SceneKit.Place(MillSailsName, parent, sails.Build("mill sails"), kit.Planks, hub, yaw);
        turning.AddComponent<Rotation>();
    }

    /// <summary>
    /// A floodlight head on its pole that sweeps back and forth across the yard, 35° to either side of facing
    /// it, 3.5 s a way (<see cref="LoopingTurn"/>); the heads start at different moments.
    /// </summary>
    private static void Floodlight(Transform parent, Vector3 top, bool facesPlusX, float delay, Kit kit)
    {
        var head = new MeshBuilder();
        // The box is offset by 0.8 from the pivot and is 1.8 long, so it reaches from 0.1 behind
        // the pole to 1.7 in front and swings about the pole rather than about its own middle.
        SceneKit.AddBox(head, Matrix4x4.Identity, new Vector3(facesPlusX ? 0.8f : -0.8f, 0f, 0f), new Vector3(1.8f, 0.6f, 0.9f), Color.FromHex("#E9EEF2"));
        GameObject pivot = SceneKit.Place(FloodlightName, parent, head.Build("floodlight"), kit.Plain, top, -FloodlightSweep);
        // The turn runs between the angles as read (−35° reads 325°), so the far end is 360° + 35°: the
        // short way, through facing the yard, not round the back.
        pivot.AddComponent(new LoopingTurn
        {
            ObjectAxis = RotationAxis.Y,
            ObjectRotType = RotationRepeat.PingPong,
            RotationValues = new Vector3(0f, 360f + FloodlightSweep, 0f),
            TimeValue = 3.5f,
            DelayValue = delay,
        });
    }

    /// <summary>
    /// Serves areas 2 and 8; with full false most house, church and wood colours are desaturated by
    /// 0.6, while the layout differs through the seed.
    /// </summary>
    private static void BuildTown(GameObject env, AreaPalette p, Kit kit, int seed, bool full)
    {
        var rand = new Scatter(seed);
        SceneKit.Terrain("Ground", env.Transform, TerrainCells, TerrainCell, TownGround,
            SceneKit.GroundColors(p.Ground, Color.Lerp(p.Ground, Color.FromHex("#C9B48F"), 0.5f), Color.Lerp(p.Ground, Color.FromHex("#7A6A52"), 0.5f), 33), kit.Ground);
        var walls = new MeshBuilder();
        var wood = new MeshBuilder();
        var plain = new MeshBuilder();
        Color[] fronts =
        {
            Color.FromHex("#C98B5E"), Color.FromHex("#D9B38C"), Color.FromHex("#B86F4F"), Color.FromHex("#E0C9A6"), Color.FromHex("#9E7B5B"),
        };
        float amount = full ? 0f : 0.6f;

        // Two rows of false-front houses down the sides and a church and a water tower at the end of the street.
        for (int side = -1; side <= 1; side += 2)
        {
            // Houses are laid from the near end backwards until z passes -170. A step is at least
            // 10 units, the smallest width plus the smallest gap, so the loop ends after 22 houses
            // a side at most.
            float z = 50f;
            int n = 0;
            while (z > -170f)
            {
                float width = rand.Range(9f, 14f);
                float depth = rand.Range(10f, 14f);
                float high = rand.Range(5f, 9f);
                // Half the depth is added, so the street wall stands 52 to 56 from the centre line
                // however deep the house is.
                float x = side * (52f + depth / 2f + rand.Range(0f, 4f));
                float cz = z - width / 2f;
                // The turn of 90 degrees points the house's width along the street and its local
                // +z toward +x, for both rows alike. The ground is read once, at the middle, and
                // the 0.2 of sinking covers small height differences along the walls.
                Matrix4x4 at = SceneKit.At(new Vector3(x, TownGround(x, cz) - 0.2f, cz), 90f);
                // The right row starts two colours further on, so houses with the same number on
                // opposite sides differ: house 0 takes colour 0 on the left and colour 2 on the
                // right.
                Color c = SceneKit.Desaturate(fronts[(n + (side > 0 ? 2 : 0)) % fronts.Length], amount);
                SceneKit.AddBox(walls, at, new Vector3(0f, high / 2f, 0f), new Vector3(width, high, depth), c);
                // The false front stands on the roof edge, from the wall's top to 1.6 above it, on
                // the side facing the street.
                SceneKit.AddBox(walls, at, new Vector3(0f, high + 0.8f, side * depth / 2f * -1f), new Vector3(width, 1.6f, 0.3f), c * 0.92f);
                // Windows and a door on the face toward the street.
                float face = -side * (depth / 2f + 0.05f);
                for (int w = -1; w <= 1; w += 2)
                {
                    SceneKit.AddBox(plain, at, new Vector3(w * width * 0.25f, high * 0.65f, face), new Vector3(1.4f, 1.8f, 0.12f), Color.FromHex("#2A2F36"));
                }
                SceneKit.AddBox(plain, at, new Vector3(0f, 1.3f, face), new Vector3(1.6f, 2.6f, 0.12f), Color.FromHex("#4A3426"));
                // A porch roof on posts.
                SceneKit.AddBox(wood, at, new Vector3(0f, 3.2f, face - side * 1.4f), new Vector3(width, 0.15f, 2.8f), SceneKit.Desaturate(SceneKit.Wood, amount));
                z -= width + rand.Range(1f, 5f);
                n++;
            }
        }
        Matrix4x4 church = SceneKit.At(new Vector3(-18f, TownGround(-18f, -205f), -205f));
        SceneKit.AddBox(walls, church, new Vector3(0f, 6f, 0f), new Vector3(14f, 12f, 20f), SceneKit.Desaturate(Color.FromHex("#EDE3D1"), amount));
        walls.Add(MeshFactory.Prism(15f, 6f, 21f), Matrix4x4.CreateTranslation(0f, 15f, 0f) * church, Color.FromHex("#6B4F3A"));
        SceneKit.AddBox(walls, church, new Vector3(0f, 16f, 9f), new Vector3(4f, 32f, 4f), SceneKit.Desaturate(Color.FromHex("#EDE3D1"), amount));
        // The four-sided cone is turned 45 degrees to line its edges up with the square tower. It
        // is turned before it is moved, so it spins in place; its centre is the tower's 32 plus
        // half its height of 7.
        plain.Add(MeshFactory.Cone(3.2f, 7f, 4), Matrix4x4.CreateRotationY(MathF.PI / 4f) * Matrix4x4.CreateTranslation(0f, 35.5f, 9f) * church, Color.FromHex("#6B4F3A"));

        Matrix4x4 tower = SceneKit.At(new Vector3(30f, TownGround(30f, -190f), -190f));
        for (int leg = 0; leg < 4; leg++)
        {
            // The two bits of the leg number choose the corner: leg 2 has bit 0 clear and bit 1
            // set, so it stands at (-2.5, 2.5). The legs are 10 high, and the tank's centre at
            // 12.5 puts its bottom on them.
            float lx = (leg & 1) == 0 ? -2.5f : 2.5f, lz = (leg & 2) == 0 ? -2.5f : 2.5f;
            SceneKit.AddBox(wood, tower, new Vector3(lx, 5f, lz), new Vector3(0.4f, 10f, 0.4f), SceneKit.DarkWood);
        }
        wood.Add(MeshFactory.Cylinder(3.6f, 5f, 12), Matrix4x4.CreateTranslation(0f, 12.5f, 0f) * tower, SceneKit.Desaturate(SceneKit.Wood, amount));
        plain.Add(MeshFactory.Cone(3.9f, 2.4f, 12), Matrix4x4.CreateTranslation(0f, 16.2f, 0f) * tower, Color.FromHex("#5A4A3E"));

        // Hitching rails and barrels along the street.
        for (int i = 0; i < 8; i++)
        {
            float z = 30f - i * 22f;
            // Rails alternate, even ones on the left and odd ones on the right, so two on the same
            // side are 44 units apart.
            float x = (i & 1) == 0 ? -46f : 46f;
            SceneKit.AddFence(wood, SceneKit.At(new Vector3(x, TownGround(x, z), z), 90f), 6f);
        }
        Trees(plain, rand, TownGround, 18, -220f, -280f, false, SceneKit.Desaturate(Color.FromHex("#7E8F4A"), amount));
        SceneKit.Place("Houses", env.Transform, walls.Build("town walls"), kit.Plain, Vector3.Zero);
        SceneKit.Place("Porches", env.Transform, wood.Build("town wood"), kit.Planks, Vector3.Zero);
        SceneKit.Place("Details", env.Transform, plain.Build("town details"), kit.Plain, Vector3.Zero);
        Clouds(env, p, kit, seed);
    }

    /// <summary>
    /// Builds the one area that shares its builder with no other. It takes no seed: the layout is
    /// regular, and only the clouds are scattered.
    /// </summary>
    private static void BuildYard(GameObject env, AreaPalette p, Kit kit)
    {
        SceneKit.Terrain("Ground", env.Transform, TerrainCells, TerrainCell, YardGround,
            SceneKit.GroundColors(p.Ground, Color.FromHex("#9A9E94"), Color.FromHex("#6F746B"), 44), kit.Ground);
        var walls = new MeshBuilder();
        var plain = new MeshBuilder();
        Color concrete = Color.FromHex("#B9BAB4");

        // The yard wall: long brick runs on three sides, guard towers at the corners and midway.
        void Wall(Vector3 a, Vector3 b2)
        {
            Vector3 mid = (a + b2) / 2f;
            float len = Vector3.Distance(a, b2);
            // The box is long along its local x, while Atan2(dx, dz) gives the heading of local z,
            // hence the extra 90 degrees. The far wall, with dx = 120 and dz = 0, gets 90 + 90 =
            // 180.
            float yaw = MathF.Atan2(b2.X - a.X, b2.Z - a.Z) * MathUtil.Rad2Deg + 90f;
            // The ground is read only at the middle of the run, so a long wall stays level; the
            // 0.5 of sinking hides dips under it. Both ends should have the same Y, as the length
            // includes any difference.
            SceneKit.AddBox(walls, SceneKit.At(new Vector3(mid.X, YardGround(mid.X, mid.Z) - 0.5f, mid.Z), yaw), new Vector3(0f, 5f, 0f), new Vector3(len, 10f, 1.2f), Color.FromHex("#C9C4BA"));
            SceneKit.AddBox(plain, SceneKit.At(new Vector3(mid.X, YardGround(mid.X, mid.Z) - 0.5f, mid.Z), yaw), new Vector3(0f, 10.2f, 0f), new Vector3(len, 0.4f, 1.6f), concrete);
        }
        Wall(new Vector3(-60f, 0f, 70f), new Vector3(-60f, 0f, -150f));
        Wall(new Vector3(60f, 0f, 70f), new Vector3(60f, 0f, -150f));
        Wall(new Vector3(-60f, 0f, -150f), new Vector3(60f, 0f, -150f));
        // The Y of these vectors holds the world z.
        foreach (Vector2 t in new[] { new Vector2(-60f, -150f), new Vector2(60f, -150f), new Vector2(-60f, -40f), new Vector2(60f, -40f), new Vector2(-60f, 60f), new Vector2(60f, 60f) })
        {
            Matrix4x4 at = SceneKit.At(new Vector3(t.X, YardGround(t.X, t.Y), t.Y));
            SceneKit.AddBox(plain, at, new Vector3(0f, 7f, 0f), new Vector3(3.4f, 14f, 3.4f), concrete);
            SceneKit.AddBox(plain, at, new Vector3(0f, 15.2f, 0f), new Vector3(5f, 2.4f, 5f), Color.FromHex("#8E918C"));
            // The dark window band is 0.1 wider than the cabin, so it shows 0.05 on each side
            // instead of lying inside the walls.
            SceneKit.AddBox(plain, at, new Vector3(0f, 15.4f, 0f), new Vector3(5.1f, 0.9f, 5.1f), Color.FromHex("#2A2F36"));
            plain.Add(MeshFactory.Prism(6f, 1.6f, 6f), Matrix4x4.CreateTranslation(0f, 17.2f, 0f) * at, Color.FromHex("#5B4A42"));
            SceneKit.AddBox(plain, at, new Vector3(0f, 16.3f, t.X < 0 ? 2.6f : -2.6f), new Vector3(0.6f, 0.6f, 0.4f), p.Accent);
        }
        // The cell block behind the far wall.
        Matrix4x4 block = SceneKit.At(new Vector3(0f, YardGround(0f, -175f), -175f));
        SceneKit.AddBox(walls, block, new Vector3(0f, 9f, 0f), new Vector3(90f, 18f, 24f), Color.FromHex("#A7A39A"));
        for (int row = 0; row < 3; row++)
        {
            for (int col = -8; col <= 8; col++)
            {
                // Seventeen columns 5 apart span -40 to 40 on a front 90 wide, in rows at heights
                // 5, 9.5 and 14. The block's front is at z = 12, so 12.05 keeps the windows
                // visible on it.
                SceneKit.AddBox(plain, block, new Vector3(col * 5f, 5f + row * 4.5f, 12.05f), new Vector3(1.2f, 1.6f, 0.1f), Color.FromHex("#30353B"));
            }
        }
        // A chain fence inside the yard: posts and a top rail; floodlight poles.
        for (int i = 0; i < 12; i++)
        {
            float z = 40f - i * 14f;
            foreach (float x in new[] { -46f, 46f })
            {
                Matrix4x4 at = SceneKit.At(new Vector3(x, YardGround(x, z), z));
                SceneKit.AddBox(plain, at, new Vector3(0f, 1.8f, 0f), new Vector3(0.12f, 3.6f, 0.12f), Color.FromHex("#7C8288"));
                // Rail and panel are 14 long, the same as the post spacing, and are shifted by -7,
                // so they start at this post and end where the next one stands.
                SceneKit.AddBox(plain, at, new Vector3(0f, 3.5f, -7f), new Vector3(0.06f, 0.06f, 14f), Color.FromHex("#7C8288"));
                SceneKit.AddBox(plain, at, new Vector3(0f, 1.8f, -7f), new Vector3(0.03f, 3.2f, 14f), new Color(0.55f, 0.58f, 0.6f, 1f));
            }
        }
        for (int i = 0; i < 4; i++)
        {
            float z = 20f - i * 45f;
            foreach (float x in new[] { -52f, 52f })
            {
                Matrix4x4 at = SceneKit.At(new Vector3(x, YardGround(x, z), z));
                SceneKit.AddBox(plain, at, new Vector3(0f, 6f, 0f), new Vector3(0.3f, 12f, 0.3f), Color.FromHex("#5E646A"));
                // The lamp sits at the top of its 12-unit pole and faces the yard: poles at
                // negative x face +x. The delays run from 0 to 3.15 s in steps of 0.45, so no two
                // of the eight heads start together.
                Floodlight(env.Transform, new Vector3(x, YardGround(x, z) + 12f, z), x < 0, i * 0.9f + (x < 0 ? 0f : 0.45f), kit);
            }
        }
        SceneKit.Place("Walls", env.Transform, walls.Build("yard walls"), kit.Bricks, Vector3.Zero);
        SceneKit.Place("Towers", env.Transform, plain.Build("yard towers"), kit.Plain, Vector3.Zero);
        // Overcast: a low ceiling of grey clouds.
        var cloudKit = new Material("overcast") { Unlit = true, Color = Color.FromHex("#B5BCC4") };
        // The yard makes its own clouds instead of calling Clouds: nine rather than five, larger,
        // lower at 60 to 80, and reaching as near as z = -220.
        var b = new MeshBuilder();
        Mesh cloud = SceneKit.CloudMesh();
        var r = new Scatter(91);
        for (int i = 0; i < 9; i++)
        {
            b.Add(cloud, SceneKit.At(new Vector3(r.Range(-260f, 260f), r.Range(60f, 80f), r.Range(-360f, -220f)), r.Range(0f, 40f), r.Range(1.2f, 1.8f)));
        }
        SceneKit.Place("Clouds", env.Transform, b.Build("overcast"), cloudKit, Vector3.Zero);
    }

    /// <summary>
    /// Serves areas 4 to 6 and adds no ground itself; the caller must have made the canyon terrain,
    /// and the props rest on the same CanyonGround heights.
    /// </summary>
    private static void BuildCanyonProps(GameObject env, AreaPalette p, Kit kit, int seed, bool cacti)
    {
        var rand = new Scatter(seed);
        var plain = new MeshBuilder();
        var wood = new MeshBuilder();
        Color rock = Color.Lerp(p.Ground, Color.FromHex("#7A4A32"), 0.4f);
        Mesh boulder = SceneKit.RockMesh(Color.White, seed);
        // Boulders lie along the foot of the cliffs, on the canyon floor.
        for (int i = 0; i < 40; i++)
        {
            // Boulders alternate sides. At |x| from 42 to 51 they lie 2 to 11 units off the range
            // beside it, just short of the 12 where the cliff begins.
            float x = (i % 2 == 0 ? -1f : 1f) * rand.Range(42f, 51f);
            float z = rand.Range(-160f, 60f);
            plain.Add(boulder, SceneKit.At(new Vector3(x, CanyonGround(x, z), z), rand.Range(0f, 360f), rand.Range(1f, 3.5f)), Color.Lerp(rock, p.Ground, rand.Range(0f, 0.5f)));
        }
        if (cacti)
        {
            Color green = Color.Lerp(Color.FromHex("#5E8A4A"), p.Ground, 0.25f);
            for (int i = 0; i < 22; i++)
            {
                float x = rand.Range(-50f, 50f);
                float z = rand.Range(-150f, 45f);
                // Cacti may stand closer in than other props: one within 34 of the centre line
                // moves 12 outward, so 5 becomes 17, and none ends nearer than 12.
                if (MathF.Abs(x) < 34f)
                {
                    x += x < 0 ? -12f : 12f;
                }
                Matrix4x4 at = SceneKit.At(new Vector3(x, CanyonGround(x, z), z), rand.Range(0f, 360f), rand.Range(0.8f, 1.4f));
                plain.Add(MeshFactory.Cylinder(0.35f, 4f, 7), Matrix4x4.CreateTranslation(0f, 2f, 0f) * at, green);
                plain.Add(MeshFactory.Cylinder(0.25f, 1.6f, 6), Matrix4x4.CreateTranslation(0.8f, 2.6f, 0f) * at, green);
                // This short piece, laid flat by the quarter turn, spans x from 0.2 to 0.8 at
                // height 1.8 and joins the trunk to the foot of the raised arm.
                plain.Add(MeshFactory.Cylinder(0.22f, 0.6f, 6), Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0.5f, 1.8f, 0f) * at, green);
            }
        }
        else
        {
            Mesh pine = SceneKit.PineMesh();
            for (int i = 0; i < 40; i++)
            {
                float x = rand.Range(-140f, 140f);
                float z = rand.Range(-220f, 40f);
                // Pines within 50 of the centre line move 25 outward, so none ends nearer than 25.
                // Their height is read from the cliffs too, so many stand up on the rims.
                if (MathF.Abs(x) < 50f)
                {
                    x += x < 0 ? -25f : 25f;
                }
                plain.Add(pine, SceneKit.At(new Vector3(x, CanyonGround(x, z) - 0.2f, z), rand.Range(0f, 360f), rand.Range(1f, 1.6f)), SceneKit.Desaturate(Color.White, 0.4f));
            }
        }
        // A prospector's shack by the firing line and fence sections down the right side of the range.
        Matrix4x4 shack = SceneKit.At(new Vector3(-36f, CanyonGround(-36f, 30f), 30f), 70f);
        SceneKit.AddBox(wood, shack, new Vector3(0f, 1.8f, 0f), new Vector3(6f, 3.6f, 5f), SceneKit.Desaturate(SceneKit.Wood, 0.2f));
        wood.Add(MeshFactory.Prism(6.8f, 1.6f, 5.6f), Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0f, 4.4f, 0f) * shack, SceneKit.DarkWood);
        for (int s = 0; s < 6; s++)
        {
            // Sections 12 long at a spacing of 30 leave gaps of about 18, and the random turn of
            // up to 6 degrees makes them look neglected.
            float z = 40f - s * 30f;
            SceneKit.AddFence(wood, SceneKit.At(new Vector3(36f, CanyonGround(36f, z), z), 90f + rand.Range(-6f, 6f)), 12f);
        }
        // Both builders are merged only now, after the last part has gone in; a part added below
        // these calls would not be in the placed meshes.
        SceneKit.Place("Rocks", env.Transform, plain.Build("canyon rocks"), kit.Plain, Vector3.Zero);
        SceneKit.Place("Shack", env.Transform, wood.Build("canyon wood"), kit.Planks, Vector3.Zero);
        Clouds(env, p, kit, seed);
    }
}
