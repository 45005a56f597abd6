/*
 * Builds the area screen in steps that run as the caller walks the returned sequence: light and
 * camera, then sea and island, the props of each place, the clouds and last the interface, which
 * needs the camera. Both campaigns share this path and differ in place list, heading, accent and
 * props. GroundHeight is the one source of the land's shape: the island's terrain is sampled from
 * it and the sea leaves out cells by it, so the two meshes fit together. In a place list, the
 * entry at index i must be area i + 1, because the locks, markers and texts handed to AreaChooser
 * and AreaChoiceInfo are indexed that way.
 */
using System.Numerics;
using Longshot.Engine.Audio;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Engine.UI;
using Longshot.Game.BoardShop;
using Longshot.Game.MainMenu;
using Longshot.Game.Mission;
using Longshot.Game.SceneRegistry;
using Longshot.Game.Screens;
using Longshot.Game.TouchInput;

namespace Longshot.Game.AreaSelection;

/// <summary>
/// Builds scene 1 of each campaign, the area selection screen: a small low-poly island seen from above by a
/// camera that pans and zooms (<see cref="CameraPanning"/>), a marker over each of its eight places and a
/// bottom bar with back, the chosen area's name and state, and continue.
/// </summary>
/// <remarks>
/// The Sniper island has the farm range, the old town, the prison yard and the canyon in their own colours,
/// and four places still to come, drawn washed out. The marker over each place follows it on screen: the
/// area's button, its padlock and its selection outline. The Rider campaign's screen
/// (<see cref="RiderDefinition"/>) shows the same island with the four places its courses run through — city
/// streets, docks, mountain road, night highway — and the same component.
/// </remarks>
public static class AreaSelectionScene
{
    public const string Name = "area selection";

    public const string BackButton = "BackButton";
    public const string ContinueButton = "ContinueButton";

    /// <summary>Name of the marker button of area <paramref name="area"/> (1 to 8).</summary>
    public static string AreaButton(int area) => "Area" + area + "Button";

    /// <summary>The places by area, area 1 first.</summary>
    public static IReadOnlyList<Place> Places => PlaceList;

    /// <summary>Where the map camera starts, and its field of view.</summary>
    public static readonly Vector3 CameraStart = new(-2.5f, 20f, -9.5f);
    /// <summary>
    /// Negative pitch tips the view down. From 20 m up, a ray 64° below the horizontal meets the
    /// water 20 / tan 64° ≈ 9.75 m further along −z, near z = −19.25, so the screen opens with the
    /// island's centre (z = −18.5) close to the middle.
    /// </summary>
    public const float CameraPitch = -64f;
    public const float CameraFieldOfView = 66f;

    /// <summary>
    /// Static fields are initialised in the order they are written, so this one must stay above
    /// MapLook, the base palettes above those derived from them, and the palettes above the place
    /// lists. Moved below its user, a field would still hold its default value when read.
    /// </summary>
    private static readonly Color Accent = TitleScene.Accent;
    /// <summary>
    /// Terrain, sea and coast are all laid out round this point. Its y must stay 0: Face and
    /// AboveSeabed compare heights in the island's own frame with the water line at world height 0.
    /// </summary>
    private static readonly Vector3 IslandCentre = new(-2.5f, 0f, -18.5f);
    /// <summary>
    /// 64 cells of 0.7 m make a square 44.8 m to a side, 22.4 m each way from the centre, which
    /// leaves room round the coast's half axes of 19.5 and 14.5 m. The count must divide evenly by
    /// SeaBlock, or the sea's grid would stop short of the terrain's border.
    /// </summary>
    private const int TerrainCells = 64;
    private const float TerrainCell = 0.7f;

    /// <summary>
    /// A place on the map: its area and title, where it stands (world x, z), the height of its flat ground and
    /// the radius of that flat, the height its marker's pin points at, and its look.
    /// </summary>
    public sealed record Place(int Area, string Title, Vector2 At, float Ground, float Flat, float Top, AreaPalette Palette, bool ComingSoon);

    private static readonly AreaPalette MapLook = new(
        "area map", Color.FromHex("#4A90D9"), Color.FromHex("#CFE8F7"), Color.FromHex("#6FA34A"), Accent,
        new Color(1f, 0.94f, 0.84f), 0.82f, new Vector3(0.45f, -0.8f, -0.4f), new Color(0.52f, 0.58f, 0.68f), 24f, 62f);

    // The places still to come borrow the light of the open areas; only their ground and accent are their own.
    private static readonly AreaPalette Harbour = MissionSceneAreas.Farm with
    {
        Name = "harbour",
        Ground = Color.FromHex("#A9A38E"),
        Accent = Color.FromHex("#4FB3BF"),
    };

    /// <summary>
    /// Of a palette's values, Name goes into the name of the place's mesh, Ground colours the land
    /// round the place in BuildIsland, and Accent colours the marker's badge and pin. Whether they
    /// are drawn washed out depends on the Place's ComingSoon, not on the palette.
    /// </summary>
    private static readonly AreaPalette Snowfield = MissionSceneAreas.PrisonYard with
    {
        Name = "snowfield",
        Ground = Color.FromHex("#E4EAEF"),
        Accent = Color.FromHex("#8FC3E8"),
    };

    private static readonly AreaPalette RailYard = MissionSceneAreas.OldTown with
    {
        Name = "rail yard",
        Ground = Color.FromHex("#8C7F6E"),
        Accent = Color.FromHex("#C9743A"),
    };

    private static readonly AreaPalette OilField = MissionSceneAreas.Canyon with
    {
        Name = "oil field",
        Ground = Color.FromHex("#B59A6A"),
        Accent = Color.FromHex("#E0B23F"),
    };

    private static readonly Place[] PlaceList =
    {
        new(1, "FARM RANGE", new Vector2(-10f, -11.5f), 0.9f, 2.6f, 1.9f, MissionSceneAreas.Farm, false),
        new(2, "OLD TOWN", new Vector2(-2f, -10.5f), 0.8f, 2.6f, 2.6f, MissionSceneAreas.OldTown, false),
        new(3, "PRISON YARD", new Vector2(6f, -12.5f), 0.9f, 2.6f, 1.7f, MissionSceneAreas.PrisonYard, false),
        new(4, "CANYON", new Vector2(8.5f, -20f), 1.0f, 2.6f, 2.9f, MissionSceneAreas.Canyon, false),
        new(5, "HARBOUR", new Vector2(5f, -26.5f), 0.35f, 1.7f, 2.8f, Harbour, true),
        new(6, "SNOWFIELD", new Vector2(-4f, -25f), 1.6f, 2.6f, 3.2f, Snowfield, true),
        new(7, "RAIL YARD", new Vector2(-12f, -24f), 0.8f, 2.6f, 1.5f, RailYard, true),
        new(8, "OIL FIELD", new Vector2(-14.5f, -17.5f), 0.8f, 2.6f, 2.6f, OilField, true),
    };

    public static SceneDefinition Definition { get; } = new(Name, Build);

    /// <summary>The Rider campaign's area screen: the same island with its four course areas.</summary>
    public const string RiderName = "rider area selection";

    /// <summary>The Rider areas by area, area 1 first: the island's places that the courses run through.</summary>
    public static IReadOnlyList<Place> RiderPlaces => RiderPlaceList;

    public static SceneDefinition RiderDefinition { get; } = new(RiderName, BuildRider);

    private static readonly AreaPalette CityStreets = MissionSceneAreas.OldTown with
    {
        Name = "city streets",
        Ground = Color.FromHex("#8E8F96"),
        Accent = Color.FromHex("#4FD6E8"),
    };

    /// <summary>
    /// Keeps the harbour's ground and accent, yet shows them in full colour, since the Rider entry
    /// that uses it has ComingSoon set to false.
    /// </summary>
    private static readonly AreaPalette Docks = Harbour with { Name = "docks" };

    private static readonly AreaPalette MountainRoad = MissionSceneAreas.Farm with
    {
        Name = "mountain road",
        Ground = Color.FromHex("#7E9A6A"),
        Accent = Color.FromHex("#9BE15D"),
    };

    private static readonly AreaPalette NightHighway = MissionSceneAreas.Canyon with
    {
        Name = "night highway",
        Ground = Color.FromHex("#5A5F73"),
        Accent = Color.FromHex("#C77DFF"),
    };

    // The courses take four of the island's places: the town becomes the city, the harbour the docks, the
    // snowfield's slopes the mountain road, and the highway crosses the flat ground of the farm range.
    private static readonly Place[] RiderPlaceList =
    {
        new(1, "CITY STREETS", new Vector2(-2f, -10.5f), 0.8f, 2.6f, 2.6f, CityStreets, false),
        new(2, "DOCKS", new Vector2(5f, -26.5f), 0.35f, 1.7f, 2.8f, Docks, false),
        new(3, "MOUNTAIN ROAD", new Vector2(-4f, -25f), 1.6f, 2.6f, 3.2f, MountainRoad, false),
        new(4, "NIGHT HIGHWAY", new Vector2(-10f, -11.5f), 0.9f, 2.6f, 1.9f, NightHighway, false),
    };

    private static IEnumerable<float> Build() => Build(PlaceList, "CHOOSE AN AREA", riders: false);

    /// <summary>
    /// This is not an iterator itself, so the area number is put right as soon as it is called,
    /// while the scene is built only when the returned sequence is walked.
    /// </summary>
    private static IEnumerable<float> BuildRider()
    {
        // The Rider map has four areas; a choice carried over from the other campaign beyond them starts on the first.
        GameManager manager = GameManager.Instance;
        // For example, area 6 chosen in the other campaign becomes 1 here, while 3 is kept.
        // BuildInterface reads the number later to decide which marker starts out selected.
        if (manager.AreaNumber < 1 || manager.AreaNumber > RiderPlaceList.Length)
        {
            manager.AreaNumber = 1;
        }
        return Build(RiderPlaceList, "CHOOSE A COURSE AREA", riders: true);
    }

    /// <summary>
    /// An iterator: each yield hands back how far the build has come (0.2, 0.5, 0.8, then 1) and
    /// the next step waits until the caller asks for it. Stopping early leaves the scene half
    /// built, without its interface.
    /// </summary>
    private static IEnumerable<float> Build(Place[] places, string heading, bool riders)
    {
        // Reset has to come before ApplyLook, since run after it, it would undo the look just set.
        RenderSettings.Reset();
        GameObject sun = SceneKit.Sun();
        SceneKit.ApplyLook(MapLook, sun.GetComponent<Light>());
        Camera camera = BuildCamera();
        var click = new GameObject("btnSound");
        click.AddComponent<AudioSource>().Clip = SoundBank.Click;
        yield return 0.2f;

        var map = new GameObject("AreaMap");
        // One material serves the props of all places. Their colours are baked into the meshes by
        // Diorama, so the material brings only the bevel texture and needs no variant for each
        // place.
        var plain = new Material("map props") { Texture = ProceduralTextures.Bevel(64, 4, 0.72f, 2) };
        BuildSea(map.Transform);
        BuildIsland(map.Transform, places);
        yield return 0.5f;
        for (int i = 0; i < places.Length; i++)
        {
            if (riders)
            {
                BuildRiderPlace(map.Transform, places[i], plain);
            }
            else
            {
                BuildPlace(map.Transform, places[i], plain);
            }
        }
        BuildClouds(map.Transform);
        yield return 0.8f;

        // The interface comes last because its markers, press guard and keyboard panning all
        // attach to the finished camera.
        BuildInterface(camera, places, heading, riders ? BoardShopScene.Accent : Accent);
        yield return 1f;
    }

    private static Camera BuildCamera()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = CameraStart;
        cam.Transform.EulerAngles = new Vector3(CameraPitch, 0f, 0f);
        Camera camera = cam.AddComponent<Camera>();
        camera.FieldOfView = CameraFieldOfView;
        // A window narrower than 16:9 sees the island as wide as at 16:9, with more sea above and below.
        camera.KeepWidthAspect = 16f / 9f;
        camera.NearClip = 0.3f;
        // From the starting point the sea's far corners lie about √(120² + 149² + 20²) ≈ 192 m
        // away, just inside this limit. A larger sea or a higher start needs a larger value, or
        // the corners are cut off.
        camera.FarClip = 200f;
        camera.Clear = CameraClear.Sky;
        // Added after the position and angle are set. BuildInterface looks this component up again
        // to give the keyboard its pan and zoom.
        cam.AddComponent<CameraPanning>();
        return camera;
    }

    // ---- The map ----

    private static void BuildSea(Transform parent)
    {
        // SeaMesh's texture coordinates run from 0 to 1 over the whole 240 m, so a scale of 14
        // repeats the pattern about every 17 m.
        var sea = new Material("sea")
        {
            Texture = ProceduralTextures.Noise(64, 12, Color.FromHex("#2F7FA8"), Color.FromHex("#4FA3C7"), 6, 3, 1.2f),
            TextureScale = new Vector2(14f, 14f),
        };
        SceneKit.Place("Sea", parent, SeaMesh(), sea, SeaCentre);
    }

    /// <summary>
    /// Lies 20 m beyond the island along −z, the way the camera looks, so more of the water is
    /// ahead of the view than behind it. The shift need not be a whole number of cells, because
    /// SeaMesh takes it off again when it places its grid lines.
    /// </summary>
    private static readonly Vector3 SeaCentre = new(IslandCentre.X, 0f, IslandCentre.Z - 20f);
    private const float SeaSize = 240f;

    /// <summary>Terrain cells to a side of one sea cell over the island.</summary>
    private const int SeaBlock = 2;

    /// <summary>
    /// The sea: a 240 m square at the water line, minus the cells over the island whose ground stands above the
    /// water everywhere (the island's surface hides them from any view above it, and under the island they
    /// were a whole layer of the view's pixels drawn for nothing). The cells follow the island's terrain grid
    /// inside it and run out to the sea's edge from its border, a grid without T-junctions, so no seam can
    /// open between them; the texture lies as on one plane over the whole square.
    /// </summary>
    internal static Mesh SeaMesh()
    {
        // Half the terrain's side: 64 × 0.7 / 2 = 22.4 m. With SeaBlock 2, inner is 32 blocks,
        // each 1.4 m wide.
        float half = TerrainCells * TerrainCell / 2f;
        int inner = TerrainCells / SeaBlock;
        // Grid lines in the sea's own frame: the sea's edge, then the terrain's block lines, then the far edge.
        var xs = new float[inner + 3];
        var zs = new float[inner + 3];
        xs[0] = zs[0] = -SeaSize / 2f;
        xs[^1] = zs[^1] = SeaSize / 2f;
        for (int i = 0; i <= inner; i++)
        {
            // The island's centre less the sea's turns island positions into the sea's frame. In x
            // the centres agree, so the lines run from −22.4 to 22.4; in z the island sits 20 m
            // off, so they run from −2.4 to 42.4.
            xs[i + 1] = IslandCentre.X - SeaCentre.X - half + i * SeaBlock * TerrainCell;
            zs[i + 1] = IslandCentre.Z - SeaCentre.Z - half + i * SeaBlock * TerrainCell;
        }
        var b = new MeshBuilder();
        for (int z = 0; z < zs.Length - 1; z++)
        {
            for (int x = 0; x < xs.Length - 1; x++)
            {
                // The first and last cell of each axis reach from the terrain's border to the
                // sea's edge and are kept whatever the land does. Cells 1 to 32 lie over the
                // island, hence the x − 1 and z − 1 that turn them into block numbers 0 to 31.
                bool overIsland = x > 0 && z > 0 && x < xs.Length - 2 && z < zs.Length - 2;
                if (overIsland && LandAllOver(x - 1, z - 1, half))
                {
                    continue;
                }
                float x0 = xs[x], x1 = xs[x + 1], z0 = zs[z], z1 = zs[z + 1];
                // Maps −120 to 0 and 120 to 1 from position alone, so the pattern runs on unbroken
                // across cells of very different sizes and past the ones left out.
                Vector2 Uv(float px, float pz) => new((px + SeaSize / 2f) / SeaSize, (pz + SeaSize / 2f) / SeaSize);
                // The corners run anticlockwise seen from above, which makes the quad face up.
                // Reversing them would turn the sea's face downwards, away from the camera.
                b.AddQuad(new Vector3(x0, 0f, z1), new Vector3(x1, 0f, z1), new Vector3(x1, 0f, z0), new Vector3(x0, 0f, z0),
                    Uv(x0, z1), Uv(x1, z1), Uv(x1, z0), Uv(x0, z0));
            }
        }
        return b.Build("sea");
    }

    /// <summary>Whether the terrain over sea block (<paramref name="bx"/>, <paramref name="bz"/>) stands above the water at every grid point, so everywhere between them.</summary>
    private static bool LandAllOver(int bx, int bz, float half)
    {
        // Land must clear the water by 2 cm to count, so a cell whose ground lies almost level
        // with the sea keeps its water.
        const float margin = 0.02f;
        // Checks 3 × 3 grid points, the block's edges included. The terrain between them is flat
        // triangles, whose lowest point is at a corner, so no dip can hide between the samples.
        // One low point is enough to keep the water cell.
        for (int i = 0; i <= SeaBlock; i++)
        {
            for (int k = 0; k <= SeaBlock; k++)
            {
                float x = (bx * SeaBlock + i) * TerrainCell - half;
                float z = (bz * SeaBlock + k) * TerrainCell - half;
                // The same sample points the island's terrain is built from.
                if (GroundHeight(x + IslandCentre.X, z + IslandCentre.Z) <= margin)
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>0 inside the island, 1 at its coast and beyond; the coast wobbles.</summary>
    private static float Coast(float x, float z)
    {
        // Distance from the centre, scaled so that an ellipse with half axes of 19.5 m in x and
        // 14.5 m in z comes out as 1. It grows steadily from 0 at the centre and is not clamped;
        // GroundHeight decides where the land ends.
        float dx = (x - IslandCentre.X) / 19.5f;
        float dz = (z - IslandCentre.Z) / 14.5f;
        float e = MathF.Sqrt(dx * dx + dz * dz);
        // A bay opens behind the harbour.
        float bx = x - 5f, bz = z + 30.5f;
        // Adding to the distance pushes the coast inwards. At the bay's centre (5, −30.5) the
        // ellipse alone gives about 0.91, still partly land, and the extra 0.6 makes it 1.51, open
        // water. About 3.5 m away the extra has dropped to 0.22.
        e += 0.6f * MathF.Exp(-(bx * bx + bz * bz) / 12f);
        return e + (ProceduralTextures.Fbm(x * 0.12f + 5f, z * 0.12f + 9f, 61, 3) - 0.5f) * 0.34f;
    }

    /// <summary>
    /// Eases from 0 at edge0 to 1 at edge1, flat at both ends, so blends show no crease. With edges
    /// 0.86 and 1.02, x = 0.9 gives t = 0.25 and a result of about 0.16. The edges must differ, as
    /// their distance is the divisor.
    /// </summary>
    private static float Smooth(float edge0, float edge1, float x)
    {
        float t = MathUtil.Clamp01((x - edge0) / (edge1 - edge0));
        return t * t * (3f - 2f * t);
    }

    /// <summary>Height of the island's ground at world (x, z): hills, the snowfield's peaks, the canyon's benches, flat ground at each place.</summary>
    public static float GroundHeight(float x, float z)
    {
        // 1 up to a coast value of 0.86, 0 from 1.02 on. Hills, peaks and benches are all
        // multiplied by it, so none of them rises out of the open sea.
        float land = 1f - Smooth(0.86f, 1.02f, Coast(x, z));
        float relief = ProceduralTextures.Fbm(x * 0.09f, z * 0.09f, 63, 4);
        // Open sea lies at −1.4. Full land with a relief of 0.5 comes to −1.4 + 2.1 + 0.65 = 1.35,
        // well above the water line at 0.
        float h = -1.4f + land * (2.1f + relief * 1.3f);

        // Peaks behind the snowfield and benches round the canyon.
        float peaks = MathF.Exp(-((x + 5f) * (x + 5f) * 0.05f + (z + 29.5f) * (z + 29.5f) * 0.12f));
        // The centre of the range, at (−5, −29.5), gains 4.2 m on full land when relief is 0.5.
        // The falloff is weaker in x than in z (0.05 against 0.12), which draws the peaks out into
        // a ridge along x.
        h += land * peaks * 4.2f * (0.7f + relief * 0.6f);
        float bench = MathF.Exp(-((x - 11f) * (x - 11f) + (z + 19.5f) * (z + 19.5f)) * 0.035f);
        // Floor turns the smooth hill into steps of 0.45 m: a bench value of 0.6 gives floor(2.4)
        // = 2 steps, or 0.9 m. The lowest step begins where bench reaches 0.25, about 6.3 m from
        // the hill's centre.
        h += land * MathF.Floor(bench * 4f) * 0.45f;

        // Runs last, so that neither relief nor benches disturb the ground the props stand on. It
        // reads PlaceList for both campaigns, so the island keeps one shape, and a Rider place
        // must repeat the position, ground height and flat radius of an entry there to stand on
        // level ground.
        for (int i = 0; i < PlaceList.Length; i++)
        {
            Place p = PlaceList[i];
            float d = Vector2.Distance(new Vector2(x, z), p.At);
            // Weight 1 over the flat, falling to 0 across the next 1.2 m. At 3.2 m from the farm
            // range (flat 2.6) it is 0.5, halfway between the hills and the height 0.9. Areas 7
            // and 8 stand about 7 m apart, so their outer rings meet, but their flats do not.
            float w = 1f - Smooth(p.Flat, p.Flat + 1.2f, d);
            h = h + (p.Ground - h) * w;
        }
        return h;
    }

    /// <summary>
    /// On a tie the earlier entry wins, because only a strictly smaller distance replaces it. The
    /// array must not be empty: the result would still be 0, and BuildIsland uses it as an index.
    /// </summary>
    private static int NearestPlace(Place[] places, float x, float z)
    {
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < places.Length; i++)
        {
            float d = Vector2.Distance(new Vector2(x, z), places[i].At);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    private static void BuildIsland(Transform parent, Place[] places)
    {
        var sand = Color.FromHex("#E3D3A4");
        var rock = Color.FromHex("#8C8478");
        var seabed = Color.FromHex("#3D7E8F");
        var scrub = Color.FromHex("#8FA662");
        // Gives the colour of one terrain face. The centre arrives in the island's own frame, so
        // IslandCentre is added before it is compared with the places, whose positions are world
        // ones.
        Color Face(Vector3 centre, Vector3 normal)
        {
            float x = centre.X + IslandCentre.X;
            float z = centre.Z + IslandCentre.Z;
            float h = centre.Y;
            if (h < 0.05f)
            {
                return seabed;
            }
            // The bands go by height alone and are tested from the lowest up. The harbour's flat
            // lies at 0.35 and so comes out as sand, not in its palette's ground colour.
            if (h < 0.42f)
            {
                return sand;
            }
            // Each place colours the ground round it; between the places lies plain scrub.
            float wx = x + (ProceduralTextures.Fbm(x * 0.3f, z * 0.3f, 71, 2) - 0.5f) * 2.4f;
            // The point is shifted by noise before the nearest place is sought, by up to 1.2 m
            // each way for noise between 0 and 1. That makes the borders between places ragged
            // instead of straight; the same shifted point must be used for reach, or the fade to
            // scrub would not follow them.
            float wz = z + (ProceduralTextures.Fbm(x * 0.3f + 40f, z * 0.3f, 72, 2) - 0.5f) * 2.4f;
            int nearest = NearestPlace(places, wx, wz);
            Place p = places[nearest];
            Color own = p.ComingSoon ? Washed(p.Palette.Ground) : p.Palette.Ground;
            float reach = Vector2.Distance(new Vector2(wx, wz), p.At);
            // The place's own colour holds up to 3.4 m from its centre and is gone at 4.6 m. That
            // is wider than a 2.6 m flat, so the ground under the props keeps one colour.
            Color ground = Color.Lerp(own, scrub, Smooth(3.4f, 4.6f, reach));
            float n = ProceduralTextures.Fbm(x * 0.5f, z * 0.5f, 73, 3);
            Color c = ground * (0.86f + n * 0.26f);
            // 0 on level ground, 1 on a vertical face. The next step turns a face wholly to rock
            // from a slope of about 0.42, a tilt of some 54°.
            float slope = 1f - normal.Y;
            c = Color.Lerp(c, rock, MathUtil.Clamp01(slope * 2.4f));
            // Comes after the rock, so high crags are covered too. Snow starts at 3.2 m and is
            // full at about 3.87 m.
            if (h > 3.2f)
            {
                c = Color.Lerp(c, Color.FromHex("#F4F7FA"), MathUtil.Clamp01((h - 3.2f) * 1.5f));
            }
            return c * (1f - slope * 0.35f);
        }
        var ground = new Material("island") { Texture = ProceduralTextures.Noise(64, 3, new Color(0.86f, 0.88f, 0.84f), Color.White, 8, 3, 1.1f) };
        // The terrain is built round its own origin while its heights are sampled round
        // IslandCentre, so the object has to be moved there afterwards, or hills, sea and props
        // would no longer match.
        GameObject island = SceneKit.Terrain("Island", parent, TerrainCells, TerrainCell,
            (x, z) => GroundHeight(x + IslandCentre.X, z + IslandCentre.Z), Face, ground);
        island.Transform.Position = IslandCentre;
        MeshRenderer surface = island.GetComponent<MeshRenderer>()!;
        surface.Mesh = AboveSeabed(surface.Mesh!);
    }

    /// <summary>
    /// The island's surface without its triangles that lie wholly under the water line: the sea is drawn over
    /// every one of them (it leaves out only cells with land above the water at every corner), so they were
    /// pixels shaded and then covered.
    /// </summary>
    internal static Mesh AboveSeabed(Mesh terrain)
    {
        var keep = new List<int>(terrain.Indices.Length);
        int[] idx = terrain.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            // One corner above the water keeps the whole triangle. Heights of −0.3, −0.1 and 0.02
            // stay; −0.3, −0.1 and 0 go. Shore triangles therefore still run on under the sea and
            // leave no gap at the water line.
            if (terrain.Vertices[idx[t]].Y > 0f || terrain.Vertices[idx[t + 1]].Y > 0f || terrain.Vertices[idx[t + 2]].Y > 0f)
            {
                keep.Add(idx[t]);
                keep.Add(idx[t + 1]);
                keep.Add(idx[t + 2]);
            }
        }
        // Old vertex number to new one, with −1 for a vertex not copied yet. Kept indices 7, 9, 7
        // become 0, 1, 0, so vertices shared by triangles stay shared and those no longer used are
        // dropped.
        var remap = new int[terrain.Vertices.Length];
        Array.Fill(remap, -1);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        // A terrain without colours stays without them: the list is null, the additions below are
        // skipped and null is handed on to the new mesh.
        var colors = terrain.Colors == null ? null : new List<Color>();
        var indices = new int[keep.Count];
        for (int i = 0; i < keep.Count; i++)
        {
            int v = keep[i];
            if (remap[v] < 0)
            {
                // The count is read before the vertex is added, so it is the index the vertex is
                // about to get. Position, normal, texture coordinate and colour are added together
                // to keep the lists in step.
                remap[v] = vertices.Count;
                vertices.Add(terrain.Vertices[v]);
                normals.Add(terrain.Normals[v]);
                uvs.Add(terrain.Uvs[v]);
                colors?.Add(terrain.Colors![v]);
            }
            indices[i] = remap[v];
        }
        return new Mesh(terrain.Name, vertices.ToArray(), normals.ToArray(), uvs.ToArray(), indices, colors?.ToArray());
    }

    /// <summary>The look of places still to come: most of the colour gone, a little of the sky's blue in.</summary>
    private static Color Washed(Color c) => Color.Lerp(SceneKit.Desaturate(c, 0.82f), Color.FromHex("#B9C4CF"), 0.18f);

    private static void BuildClouds(Transform parent)
    {
        Mesh puff = MeshFactory.Sphere(1f, 7, 4);
        var b = new MeshBuilder();
        // Four clouds of three puffs each, all merged into one mesh and drawn as one object. They
        // stand near the map's corners, away from the places.
        Vector3[] spots = { new(-19f, 6.5f, -9f), new(12f, 7f, -31f), new(15f, 6f, -7f), new(-20f, 7.5f, -34f) };
        for (int i = 0; i < spots.Length; i++)
        {
            for (int k = 0; k < 3; k++)
            {
                float w = 1.6f + k * 0.5f;
                // Scaled first, then moved: the other way round, the squash to 0.45 of the height
                // would also pull the clouds down towards the sea. The puffs are 1.6, 2.1 and 2.6
                // in size, 1.5 m apart, the middle one raised by 0.4.
                b.Add(puff, Matrix4x4.CreateScale(w, w * 0.45f, w * 0.7f) * Matrix4x4.CreateTranslation(spots[i] + new Vector3((k - 1) * 1.5f, (k % 2) * 0.4f, k * 0.3f)));
            }
        }
        var cloud = new Material("map clouds") { Color = new Color(1f, 1f, 1f, 0.88f), Unlit = true, Transparent = true };
        SceneKit.Place("Clouds", parent, b.Build("map clouds"), cloud, Vector3.Zero);
    }

    // ---- The places ----

    /// <summary>Props of one place, merged into one mesh, standing on the place's flat ground.</summary>
    private sealed class Diorama
    {
        /// <summary>
        /// The caller builds the mesh from this once the props are in. Every prop has its own
        /// colour baked in, so a whole place needs just one object and one material.
        /// </summary>
        public readonly MeshBuilder B = new();
        private readonly Matrix4x4 _origin;

        /// <summary>
        /// At is a flat point whose Y is the world's z. Props are written relative to the place's
        /// centre, with y = 0 at its ground.
        /// </summary>
        public Diorama(Place p) => _origin = Matrix4x4.CreateTranslation(p.At.X, p.Ground, p.At.Y);

        /// <summary>
        /// The order matters: size, turn about the box's own centre, move within the place, then
        /// move to the world. Yaw is in degrees. The centre is the middle of the box, so one that
        /// stands on the ground has a y of half its height.
        /// </summary>
        public void Box(Vector3 centre, Vector3 size, Color color, float yaw = 0f) =>
            B.Add(SceneKit.UnitBox, Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(yaw * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(centre) * _origin, color);

        public void Box(Vector3 centre, Vector3 size, string hex, float yaw = 0f) => Box(centre, size, Color.FromHex(hex), yaw);

        /// <summary>
        /// For shapes that must be tipped over or squashed unevenly, which the overload with one
        /// scale and a yaw cannot express.
        /// </summary>
        public void Add(Mesh mesh, Matrix4x4 at, Color color) => B.Add(mesh, at * _origin, color);

        public void Add(Mesh mesh, Vector3 at, Color color, float scale = 1f, float yaw = 0f) =>
            B.Add(mesh, SceneKit.At(at, yaw, scale) * _origin, color);

        public void Add(Mesh mesh, Vector3 at, string hex, float scale = 1f, float yaw = 0f) => Add(mesh, at, Color.FromHex(hex), scale, yaw);
    }

    private static void BuildPlace(Transform parent, Place p, Material material)
    {
        var d = new Diorama(p);
        // Area numbers other than 1 to 7 fall through to the oil field, so a new place needs its
        // own case here.
        switch (p.Area)
        {
            case 1: Farm(d); break;
            case 2: Town(d); break;
            case 3: Yard(d, p.Palette.Accent); break;
            case 4: CanyonPlace(d); break;
            case 5: HarbourPlace(d); break;
            case 6: SnowPlace(d); break;
            case 7: RailPlace(d); break;
            default: OilPlace(d); break;
        }
        Mesh mesh = d.B.Build(p.Palette.Name + " diorama");
        // The washed palette reaches only the terrain. The props carry colours of their own, fixed
        // in the methods below, so they are washed here, vertex by vertex, with the same function.
        // The new mesh takes over the other arrays as they are.
        if (p.ComingSoon && mesh.Colors != null)
        {
            // Places still to come are washed out, the colours baked into their props included.
            var colors = new Color[mesh.Colors.Length];
            for (int i = 0; i < colors.Length; i++)
            {
                colors[i] = Washed(mesh.Colors[i]);
            }
            mesh = new Mesh(mesh.Name, mesh.Vertices, mesh.Normals, mesh.Uvs, mesh.Indices, colors);
        }
        // Placed at the origin because Diorama has already moved each vertex to its world
        // position.
        SceneKit.Place("Place" + p.Area, parent, mesh, material, Vector3.Zero);
    }

    /// <summary>A Rider area's place: the props the courses run through.</summary>
    private static void BuildRiderPlace(Transform parent, Place p, Material material)
    {
        // The same steps as BuildPlace without the washing, as the Rider list has no place marked
        // ComingSoon. Area 4 is the default case.
        var d = new Diorama(p);
        switch (p.Area)
        {
            case 1: CityPlace(d); break;
            case 2: HarbourPlace(d); break;
            case 3: MountainRoadPlace(d); break;
            default: HighwayPlace(d); break;
        }
        SceneKit.Place("Place" + p.Area, parent, d.B.Build(p.Palette.Name + " diorama"), material, Vector3.Zero);
    }

    private static void CityPlace(Diorama d)
    {
        // Two crossing streets with blocks of towers between them, and lamps along the kerbs.
        d.Box(new Vector3(0f, 0.02f, 0f), new Vector3(5.2f, 0.05f, 0.8f), "#3C4048");
        d.Box(new Vector3(0f, 0.02f, 0f), new Vector3(0.8f, 0.05f, 4.6f), "#3C4048");
        for (int i = -2; i <= 2; i++)
        {
            d.Box(new Vector3(i * 1f, 0.05f, 0f), new Vector3(0.3f, 0.02f, 0.05f), "#F1ECE2");
        }
        string[] towers = { "#9AA3B5", "#6F7C91", "#C4C9D4", "#7E8AA0", "#B3A79A", "#5E6A80" };
        // Counts the towers across all four blocks. It varies their height and colour by a fixed
        // rule, so the town looks the same on each build.
        int k = 0;
        for (int qx = -1; qx <= 1; qx += 2)
        {
            for (int qz = -1; qz <= 1; qz += 2)
            {
                for (int b = 0; b < 2; b++)
                {
                    // Steps of 0.28 above 0.7. The second tower (k = 1, b = 1) gives 8 % 7 = 1 and
                    // a height of 0.98; the tallest, k = 4, gives 20 % 7 = 6 and 2.38. Half the
                    // height as the centre's y sets each tower on the ground.
                    float h = 0.7f + ((k * 5 + b * 3) % 7) * 0.28f;
                    var at = new Vector3(qx * (0.95f + b * 0.9f), h / 2f, qz * 1.25f);
                    d.Box(at, new Vector3(0.75f, h, 1.2f), towers[k % towers.Length]);
                    d.Box(at + new Vector3(0f, h / 2f + 0.04f, 0f), new Vector3(0.55f, 0.08f, 0.9f), "#4A4F5A");
                    k++;
                }
            }
        }
        for (int i = 0; i < 4; i++)
        {
            float x = -2.2f + i * 1.45f;
            d.Box(new Vector3(x, 0.3f, 0.5f), new Vector3(0.04f, 0.6f, 0.04f), "#2A2F36");
            d.Box(new Vector3(x, 0.62f, 0.46f), new Vector3(0.12f, 0.05f, 0.1f), "#FFE3A3");
        }
    }

    private static void MountainRoadPlace(Diorama d)
    {
        // Green slopes under a snow-capped crag, a road winding up them behind a guard rail, and pines.
        d.Add(MeshFactory.Cone(1.4f, 2.1f, 7), new Vector3(1.2f, 1.05f, -1.4f), "#7F8A8F");
        d.Add(MeshFactory.Cone(0.62f, 0.95f, 7), new Vector3(1.2f, 1.58f, -1.4f), "#F4F7FA");
        d.Add(MeshFactory.Cone(0.9f, 1.3f, 6), new Vector3(-1.6f, 0.65f, -1.6f), "#8C9498");
        for (int i = 0; i < 9; i++)
        {
            // Nine slabs along an arc from −1.2 to 1.36 radians, each 0.05 higher than the last,
            // so the road climbs from 0.04 to 0.44.
            float a = -1.2f + i * 0.32f;
            var at = new Vector3(MathF.Cos(a) * 1.8f - 0.4f, 0.04f + i * 0.05f, MathF.Sin(a) * 1.5f + 0.5f);
            // Turns a slab's long side along the arc. At a = 0 the road runs along z, and the yaw
            // of 90° turns the slab's x side that way; the minus follows from yaw turning the
            // opposite way to the angle a.
            float yaw = -a * MathUtil.Rad2Deg + 90f;
            d.Box(at, new Vector3(0.5f, 0.05f, 0.36f), "#3C4048", yaw);
            d.Box(at + new Vector3(0f, 0.04f, 0f), new Vector3(0.18f, 0.012f, 0.03f), "#F6D365", yaw);
            Vector3 rail = at + new Vector3(MathF.Cos(a) * 0.28f, 0.08f, MathF.Sin(a) * 0.24f);
            d.Box(rail, new Vector3(0.46f, 0.06f, 0.03f), "#C9CDD1", yaw);
        }
        for (int i = 0; i < 6; i++)
        {
            // Steps of 1.05 radians are about 60°, so six pines go once round the place.
            float a = i * 1.05f + 0.3f;
            d.Add(Pine.Value, new Vector3(MathF.Cos(a) * 2.3f, 0f, MathF.Sin(a) * 2f), Color.White, 0.17f + (i % 3) * 0.03f, i * 40f);
        }
    }

    private static void HighwayPlace(Diorama d)
    {
        // A four-lane highway across the flat with an overpass, lamps along the median and a few cars.
        d.Box(new Vector3(0f, 0.03f, 0f), new Vector3(6f, 0.06f, 1.5f), "#34373F");
        d.Box(new Vector3(0f, 0.07f, 0f), new Vector3(6f, 0.04f, 0.08f), "#8A8F99");
        for (int i = 0; i < 10; i++)
        {
            float x = -2.7f + i * 0.6f;
            // The road's top is at 0.06 and the dashes fill 0.06 to 0.07, just proud of it. With
            // the median at z = 0, a line at 0.38 on each side splits the 1.5 m road into four
            // lanes.
            d.Box(new Vector3(x, 0.065f, 0.38f), new Vector3(0.3f, 0.01f, 0.04f), "#F1ECE2");
            d.Box(new Vector3(x, 0.065f, -0.38f), new Vector3(0.3f, 0.01f, 0.04f), "#F1ECE2");
        }
        for (int i = 0; i < 5; i++)
        {
            float x = -2.4f + i * 1.2f;
            d.Box(new Vector3(x, 0.4f, 0f), new Vector3(0.04f, 0.7f, 0.04f), "#5E646A");
            d.Box(new Vector3(x, 0.76f, 0f), new Vector3(0.08f, 0.04f, 0.5f), "#5E646A");
            d.Box(new Vector3(x, 0.73f, 0.22f), new Vector3(0.1f, 0.03f, 0.1f), "#FFE3A3");
            d.Box(new Vector3(x, 0.73f, -0.22f), new Vector3(0.1f, 0.03f, 0.1f), "#FFE3A3");
        }
        // The overpass on its piers.
        d.Box(new Vector3(1.2f, 0.62f, 0f), new Vector3(0.7f, 0.1f, 2.6f), "#9AA0AA");
        // The piers reach 0.6, a little into the deck, whose underside is at 0.57, so no light
        // shows between them.
        d.Box(new Vector3(1.2f, 0.3f, 1.05f), new Vector3(0.5f, 0.6f, 0.2f), "#7C828C");
        d.Box(new Vector3(1.2f, 0.3f, -1.05f), new Vector3(0.5f, 0.6f, 0.2f), "#7C828C");
        string[] cars = { "#C24A3A", "#E0B23F", "#3E6E9E", "#E8ECEF" };
        for (int i = 0; i < cars.Length; i++)
        {
            float z = i % 2 == 0 ? 0.38f : -0.38f;
            d.Box(new Vector3(-2.2f + i * 1.3f, 0.13f, z), new Vector3(0.42f, 0.14f, 0.22f), cars[i]);
            d.Box(new Vector3(-2.24f + i * 1.3f, 0.23f, z), new Vector3(0.24f, 0.08f, 0.2f), "#1C232A");
        }
    }

    /// <summary>
    /// The tree meshes are made on first use and then shared by all places and by later builds of
    /// the scene, as the fields are static.
    /// </summary>
    private static readonly Lazy<Mesh> Tree = new(() => SceneKit.RoundTreeMesh());
    private static readonly Lazy<Mesh> Pine = new(SceneKit.PineMesh);

    private static void Farm(Diorama d)
    {
        // Crop strips, a red barn and a silo, a fenced paddock, trees and hay.
        string[] crops = { "#C9B44A", "#8DB255", "#D8C25A", "#7FA64B" };
        for (int i = 0; i < crops.Length; i++)
        {
            d.Box(new Vector3(0.9f + i * 0.42f, 0.02f, 0.9f), new Vector3(0.38f, 0.06f, 2f), crops[i]);
        }
        d.Box(new Vector3(-0.9f, 0.45f, -0.5f), new Vector3(1.1f, 0.9f, 1.5f), "#B4432F", 20f);
        // Barn, roof and door share the 20° turn. The roof is half its height (0.275) above the
        // barn's top at 0.9, and the door's centre is the barn's moved about 0.73 along the turned
        // front. Change the angle in one and the others no longer fit.
        d.Add(MeshFactory.Prism(1.2f, 0.55f, 1.6f), Matrix4x4.CreateRotationY(20f * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(-0.9f, 1.17f, -0.5f), Color.FromHex("#4F4A4A"));
        d.Box(new Vector3(-0.63f, 0.3f, 0.18f), new Vector3(0.45f, 0.5f, 0.04f), "#F1ECE2", 20f);
        d.Add(MeshFactory.Cylinder(0.28f, 1.5f, 10), new Vector3(-2f, 0.75f, -0.9f), "#C9CDD1");
        d.Add(MeshFactory.Sphere(0.29f, 10, 6), Matrix4x4.CreateScale(1f, 0.6f, 1f) * Matrix4x4.CreateTranslation(-2f, 1.5f, -0.9f), Color.FromHex("#9AA3AB"));
        var fence = new MeshBuilder();
        SceneKit.AddFence(fence, SceneKit.At(new Vector3(0f, 0f, 2.2f)), 6f);
        SceneKit.AddFence(fence, SceneKit.At(new Vector3(0f, 0f, -2.2f)), 6f);
        SceneKit.AddFence(fence, SceneKit.At(new Vector3(-3f, 0f, 0f), 90f), 4.4f);
        SceneKit.AddFence(fence, SceneKit.At(new Vector3(3f, 0f, 0f), 90f), 4.4f);
        Mesh fences = fence.Build("fences");
        // The fence is built at a larger size and shrunk as a whole about the place's centre,
        // lengths and positions alike. The long sides end up at z = ±1.87 and the short ones, 4.4
        // × 0.85 = 3.74 long, reach exactly from one to the other.
        d.Add(fences, Matrix4x4.CreateScale(0.85f, 0.3f, 0.85f), Color.White);
        for (int i = 0; i < 3; i++)
        {
            d.Add(Tree.Value, new Vector3(-2.4f + i * 0.5f, 0f, 1.4f - i * 0.35f), Color.White, 0.24f + i * 0.03f, i * 70f);
        }
        d.Add(Tree.Value, new Vector3(2.8f, 0f, -1.6f), Color.White, 0.3f);
        Mesh bale = MeshFactory.Cylinder(0.14f, 0.24f, 10);
        for (int i = 0; i < 4; i++)
        {
            // The quarter turn about z lays the cylinder on its side, so its centre sits at its
            // radius of 0.14 above the ground, not at half its length.
            d.Add(bale, Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0.6f + i * 0.45f, 0.14f, -1.2f + (i % 2) * 0.3f), Color.FromHex("#E2BD62"));
        }
    }

    private static void Town(Diorama d)
    {
        // Two rows of false-front houses along a dusty street, a church and a water tower.
        string[] fronts = { "#C98B5E", "#D9B38C", "#B86F4F", "#E0C9A6", "#9E7B5B" };
        d.Box(new Vector3(0f, 0.02f, 0f), new Vector3(0.9f, 0.05f, 5f), "#C9B48F");
        for (int side = -1; side <= 1; side += 2)
        {
            for (int i = 0; i < 4; i++)
            {
                // Side is −1 or 1, so adding 2 keeps the sum positive before the remainder is
                // taken. The left row gets heights of 0.69, 0.55, 0.97 and 0.83, the right row
                // 0.97, 0.83, 0.69 and 0.55.
                float h = 0.55f + ((i * 3 + side + 2) % 4) * 0.14f;
                float z = -1.8f + i * 1.05f;
                float x = side * 0.95f;
                string c = fronts[(i + (side > 0 ? 2 : 0)) % fronts.Length];
                d.Box(new Vector3(x, h / 2f, z), new Vector3(0.9f, h, 0.9f), c);
                // Taking side × a distance from x moves towards the street in both rows: fronts,
                // windows and porches are all placed this way. The front board stands on the
                // wall's top edge, from h to h + 0.2.
                d.Box(new Vector3(x - side * 0.44f, h + 0.1f, z), new Vector3(0.05f, 0.2f, 0.9f), Color.FromHex(c) * 0.9f);
                d.Box(new Vector3(x - side * 0.47f, h * 0.55f, z), new Vector3(0.02f, 0.22f, 0.5f), "#2A2F36");
                d.Box(new Vector3(x - side * 0.6f, 0.32f, z), new Vector3(0.3f, 0.03f, 0.86f), "#8B6B4A");
            }
        }
        d.Box(new Vector3(0f, 0.6f, -3.1f), new Vector3(1.2f, 1.2f, 1.5f), "#EDE3D1");
        d.Add(MeshFactory.Prism(1.3f, 0.5f, 1.6f), Matrix4x4.CreateTranslation(0f, 1.45f, -3.1f), Color.FromHex("#6B4F3A"));
        d.Box(new Vector3(0f, 1.1f, -2.3f), new Vector3(0.36f, 2.2f, 0.36f), "#EDE3D1");
        // A cone with four sides is a pyramid; the eighth of a turn squares it with the tower
        // below.
        d.Add(MeshFactory.Cone(0.3f, 0.6f, 4), Matrix4x4.CreateRotationY(MathF.PI / 4f) * Matrix4x4.CreateTranslation(0f, 2.5f, -2.3f), Color.FromHex("#6B4F3A"));
        for (int leg = 0; leg < 4; leg++)
        {
            // The two low bits of the leg number choose the corner: bit 0 the side in x, bit 1 the
            // side in z. Leg 2 stands at (−0.22, 0.22).
            float lx = (leg & 1) == 0 ? -0.22f : 0.22f, lz = (leg & 2) == 0 ? -0.22f : 0.22f;
            d.Box(new Vector3(2.2f + lx, 0.5f, 1.6f + lz), new Vector3(0.05f, 1f, 0.05f), "#5E4631");
        }
        d.Add(MeshFactory.Cylinder(0.34f, 0.45f, 10), new Vector3(2.2f, 1.2f, 1.6f), "#8B6B4A");
        d.Add(MeshFactory.Cone(0.37f, 0.22f, 10), new Vector3(2.2f, 1.53f, 1.6f), "#5A4A3E");
        d.Add(Tree.Value, new Vector3(-2.2f, 0f, 1.5f), Color.FromHex("#C9C27A"), 0.22f);
    }

    private static void Yard(Diorama d, Color accent)
    {
        // A walled yard with guard towers at the corners and the cell block inside.
        const float w = 2.3f, depth = 1.8f;
        d.Box(new Vector3(0f, 0.02f, 0f), new Vector3(w * 2f, 0.04f, depth * 2f), "#7C8079");
        d.Box(new Vector3(0f, 0.3f, -depth), new Vector3(w * 2f, 0.6f, 0.16f), "#C9C4BA");
        d.Box(new Vector3(0f, 0.3f, depth), new Vector3(w * 2f, 0.6f, 0.16f), "#C9C4BA");
        d.Box(new Vector3(-w, 0.3f, 0f), new Vector3(0.16f, 0.6f, depth * 2f), "#C9C4BA");
        d.Box(new Vector3(w, 0.3f, 0f), new Vector3(0.16f, 0.6f, depth * 2f), "#C9C4BA");
        d.Box(new Vector3(0f, 0.25f, depth + 0.02f), new Vector3(0.7f, 0.45f, 0.06f), "#4A4F55");
        for (int c = 0; c < 4; c++)
        {
            float x = (c & 1) == 0 ? -w : w, z = (c & 2) == 0 ? -depth : depth;
            d.Box(new Vector3(x, 0.6f, z), new Vector3(0.34f, 1.2f, 0.34f), "#B9BAB4");
            d.Box(new Vector3(x, 1.3f, z), new Vector3(0.5f, 0.24f, 0.5f), "#2A2F36");
            d.Add(MeshFactory.Prism(0.6f, 0.18f, 0.6f), Matrix4x4.CreateTranslation(x, 1.51f, z), Color.FromHex("#5B4A42"));
            // On the +z face, the one turned to the camera, and 0.26 out from the centre of a
            // cabin 0.25 deep on that side, so that it shows.
            d.Box(new Vector3(x, 1.3f, z + 0.26f), new Vector3(0.12f, 0.1f, 0.04f), accent);
        }
        d.Box(new Vector3(0f, 0.45f, -0.6f), new Vector3(2.6f, 0.9f, 0.8f), "#A7A39A");
        for (int i = -4; i <= 4; i++)
        {
            // The cell block's front lies at −0.6 + 0.4 = −0.2, and the bars fill −0.2 to −0.18,
            // resting on it. Nine bars, 0.28 apart.
            d.Box(new Vector3(i * 0.28f, 0.5f, -0.19f), new Vector3(0.08f, 0.4f, 0.02f), "#30353B");
        }
        d.Box(new Vector3(1.3f, 0.35f, 0.9f), new Vector3(0.8f, 0.04f, 0.04f), "#7C8288");
        d.Box(new Vector3(-1.2f, 0.7f, 0.8f), new Vector3(0.05f, 1.4f, 0.05f), "#5E646A");
        d.Box(new Vector3(-1.1f, 1.4f, 0.8f), new Vector3(0.24f, 0.08f, 0.12f), "#E9EEF2");
    }

    private static void CanyonPlace(Diorama d)
    {
        // Layered mesas, boulders and cacti on the canyon floor.
        (Vector3 at, float r, float h)[] mesas =
        {
            (new Vector3(-1.2f, 0f, -1f), 1.1f, 1.7f), (new Vector3(1.4f, 0f, -1.6f), 0.9f, 2.3f), (new Vector3(0.9f, 0f, 1.2f), 0.7f, 1.2f),
        };
        for (int i = 0; i < mesas.Length; i++)
        {
            (Vector3 at, float r, float h) = mesas[i];
            // Three layers stacked without gaps, as shares of the mesa's height: 0 to 0.45, 0.45
            // to 0.85 and 0.85 to 1.01. Each is narrower than the one below and turned 10°
            // further, so the edges do not line up. A change in one layer's height must move the
            // centres above it.
            d.Add(MeshFactory.Cylinder(r * 1.15f, h * 0.45f, 7), at + new Vector3(0f, h * 0.225f, 0f), "#A8683F", 1f, i * 25f);
            d.Add(MeshFactory.Cylinder(r, h * 0.4f, 7), at + new Vector3(0f, h * 0.65f, 0f), "#C98A57", 1f, i * 25f + 10f);
            d.Add(MeshFactory.Cylinder(r * 0.92f, h * 0.16f, 7), at + new Vector3(0f, h * 0.93f, 0f), "#D9A066", 1f, i * 25f + 20f);
        }
        Mesh rock = SceneKit.RockMesh(Color.White, 5);
        for (int i = 0; i < 6; i++)
        {
            float a = i * 1.1f;
            d.Add(rock, new Vector3(MathF.Cos(a) * 2.3f, 0f, MathF.Sin(a) * 1.9f), "#9C5A3A", 0.22f + (i % 3) * 0.06f, i * 40f);
        }
        Mesh trunk = MeshFactory.Cylinder(0.07f, 0.6f, 6);
        Mesh arm = MeshFactory.Cylinder(0.05f, 0.25f, 6);
        for (int i = 0; i < 4; i++)
        {
            var at = new Vector3(-2f + i * 1.2f, 0f, 2f - (i % 2) * 0.6f);
            d.Add(trunk, at + new Vector3(0f, 0.3f, 0f), "#5E8A4A");
            d.Add(arm, at + new Vector3(0.12f, 0.4f, 0f), "#5E8A4A");
        }
    }

    private static void HarbourPlace(Diorama d)
    {
        // A quay with a pier out into the bay, moored boats, a lighthouse and stacked containers.
        d.Box(new Vector3(0.3f, 0.28f, -0.6f), new Vector3(3.6f, 0.1f, 0.7f), "#9AA3AB");
        d.Box(new Vector3(0.5f, 0.28f, -2.2f), new Vector3(0.6f, 0.08f, 2.6f), "#8B6B4A");
        for (int i = 0; i < 6; i++)
        {
            // Integer division pairs the piles: i = 0 and 1 stand at z = −1.2, 2 and 3 at −2.1, 4
            // and 5 at −3. They reach 0.65 below the place's ground, which is itself 0.35 above
            // the sea, so their feet are under water.
            d.Box(new Vector3(0.22f + (i % 2) * 0.56f, -0.2f, -1.2f - (i / 2) * 0.9f), new Vector3(0.08f, 0.9f, 0.08f), "#5E4631");
        }
        for (int i = 0; i < 2; i++)
        {
            float x = -0.35f + i * 1.7f;
            float z = -2.6f + i * 0.5f;
            d.Box(new Vector3(x, -0.02f, z), new Vector3(0.45f, 0.3f, 1.2f), i == 0 ? "#C24A3A" : "#3E6E9E");
            d.Box(new Vector3(x, 0.22f, z + 0.2f), new Vector3(0.32f, 0.3f, 0.4f), "#F1ECE2");
        }
        d.Add(MeshFactory.Cylinder(0.3f, 1.8f, 10), new Vector3(-2f, 0.9f, -0.6f), "#F1ECE2");
        // A hair wider than the tower (0.31 against 0.3), so the red band lies outside the white
        // wall instead of on the same surface.
        d.Add(MeshFactory.Cylinder(0.31f, 0.3f, 10), new Vector3(-2f, 0.9f, -0.6f), "#C24A3A");
        d.Add(MeshFactory.Cylinder(0.22f, 0.3f, 8), new Vector3(-2f, 1.95f, -0.6f), "#F6D365");
        d.Add(MeshFactory.Cone(0.3f, 0.35f, 8), new Vector3(-2f, 2.27f, -0.6f), "#C24A3A");
        string[] boxes = { "#C9743A", "#3E6E9E", "#5E8A4A", "#B4432F", "#E0B23F" };
        for (int i = 0; i < 5; i++)
        {
            // Three containers below and two on top: i = 3 and 4 give row 1, raised by one
            // container's height of 0.36.
            int row = i / 3;
            d.Box(new Vector3(-0.6f + (i % 3) * 0.62f, 0.19f + row * 0.36f, 0.9f), new Vector3(0.6f, 0.36f, 0.9f), boxes[i]);
        }
        d.Box(new Vector3(1.7f, 0.9f, -0.2f), new Vector3(0.12f, 1.8f, 0.12f), "#E0B23F");
        d.Box(new Vector3(1.3f, 1.75f, -0.5f), new Vector3(0.12f, 0.1f, 1.2f), "#E0B23F");
    }

    private static void SnowPlace(Diorama d)
    {
        // Snowed pines round a log cabin, a frozen pond and a snow-capped crag.
        d.Box(new Vector3(0.9f, 0.02f, 0.8f), new Vector3(1.4f, 0.04f, 1f), "#BFD9EA");
        d.Box(new Vector3(-0.8f, 0.3f, 0.6f), new Vector3(0.9f, 0.6f, 0.7f), "#7A5438");
        d.Add(MeshFactory.Prism(1f, 0.4f, 0.8f), Matrix4x4.CreateTranslation(-0.8f, 0.8f, 0.6f), Color.FromHex("#F4F7FA"));
        for (int i = 0; i < 7; i++)
        {
            float a = i * 0.9f + 0.4f;
            // Every other pine stands 0.7 further out in x, which breaks up the ring. The angle
            // runs from 0.4 to 5.8 radians, less than a full turn, so no pine lands on the first.
            var at = new Vector3(MathF.Cos(a) * (1.6f + (i % 2) * 0.7f), 0f, MathF.Sin(a) * 1.6f);
            d.Add(Pine.Value, at, Color.FromHex("#DDE8E2"), 0.16f + (i % 3) * 0.03f, i * 50f);
        }
        d.Add(MeshFactory.Cone(1.1f, 1.7f, 6), new Vector3(1.5f, 0.85f, -1.5f), "#8E96A0");
        d.Add(MeshFactory.Cone(0.55f, 0.85f, 6), new Vector3(1.5f, 1.28f, -1.5f), "#F4F7FA");
    }

    private static void RailPlace(Diorama d)
    {
        // Three tracks on sleepers, wagons, a locomotive and the engine shed.
        for (int t = 0; t < 3; t++)
        {
            float z = -0.9f + t * 0.9f;
            for (int s = 0; s < 14; s++)
            {
                d.Box(new Vector3(-2.6f + s * 0.4f, 0.02f, z), new Vector3(0.08f, 0.04f, 0.5f), "#6B4F3A");
            }
            d.Box(new Vector3(0f, 0.06f, z - 0.15f), new Vector3(5.4f, 0.04f, 0.04f), "#9AA3AB");
            d.Box(new Vector3(0f, 0.06f, z + 0.15f), new Vector3(5.4f, 0.04f, 0.04f), "#9AA3AB");
        }
        string[] wagons = { "#9C4A32", "#6B7F99", "#9C4A32", "#C9743A" };
        for (int i = 0; i < wagons.Length; i++)
        {
            // i % 2 puts the wagons on the outer tracks in turn, at z = −0.9 and 0.9. The middle
            // track is left for the locomotive.
            d.Box(new Vector3(-1.8f + i * 0.75f, 0.25f, -0.9f + (i % 2) * 1.8f), new Vector3(0.65f, 0.36f, 0.4f), wagons[i]);
        }
        d.Box(new Vector3(1.4f, 0.24f, 0f), new Vector3(0.9f, 0.3f, 0.42f), "#2F3A44");
        // Turned on its side about its own centre first, then moved. With the order swapped, the
        // turn would swing the boiler round the place's centre.
        d.Add(MeshFactory.Cylinder(0.16f, 0.7f, 10), Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(1.3f, 0.5f, 0f), Color.FromHex("#2F3A44"));
        d.Add(MeshFactory.Cylinder(0.06f, 0.25f, 8), new Vector3(1.05f, 0.72f, 0f), "#1C232A");
        d.Box(new Vector3(1.75f, 0.55f, 0f), new Vector3(0.3f, 0.35f, 0.42f), "#B4432F");
        d.Box(new Vector3(-0.4f, 0.45f, 1.9f), new Vector3(2.2f, 0.9f, 0.9f), "#8C7F6E");
        d.Add(MeshFactory.Prism(2.3f, 0.4f, 1f), Matrix4x4.CreateTranslation(-0.4f, 1.1f, 1.9f), Color.FromHex("#4F4A4A"));
    }

    private static void OilPlace(Diorama d)
    {
        // Pumpjacks, storage tanks and a derrick.
        for (int i = 0; i < 2; i++)
        {
            var at = new Vector3(-1.2f + i * 1.9f, 0f, 1f - i * 0.3f);
            d.Box(at + new Vector3(0f, 0.05f, 0f), new Vector3(1f, 0.1f, 0.3f), "#4A4F55");
            d.Box(at + new Vector3(0f, 0.35f, 0f), new Vector3(0.08f, 0.6f, 0.22f), "#E0B23F");
            d.Box(at + new Vector3(0f, 0.68f, 0f), new Vector3(1.1f, 0.09f, 0.1f), "#2F3A44", i * 12f - 6f);
            d.Box(at + new Vector3(0.55f, 0.58f, 0f), new Vector3(0.14f, 0.26f, 0.14f), "#2F3A44");
        }
        for (int i = 0; i < 3; i++)
        {
            d.Add(MeshFactory.Cylinder(0.42f, 0.6f, 12), new Vector3(-1.6f + i * 0.95f, 0.3f, -1.2f), "#D8D2C4");
            // The lid is 0.01 wider than the tank and straddles its top at 0.6, so it shows as a
            // rim.
            d.Add(MeshFactory.Cylinder(0.43f, 0.06f, 12), new Vector3(-1.6f + i * 0.95f, 0.6f, -1.2f), "#9AA3AB");
        }
        d.Add(MeshFactory.Cone(0.55f, 2.6f, 4), Matrix4x4.CreateRotationY(MathF.PI / 4f) * Matrix4x4.CreateTranslation(1.6f, 1.3f, -0.6f), Color.FromHex("#6B5A48"));
        d.Box(new Vector3(1.6f, 0.6f, -0.6f), new Vector3(0.5f, 0.06f, 0.5f), "#3A3F45");
    }

    // ---- The interface ----

    private static void BuildInterface(Camera camera, Place[] places, string heading, Color screenAccent)
    {
        GameObject markersCanvas = SceneKit.Canvas("MarkersCanvas", 0);
        GameObject screenCanvas = SceneKit.Canvas("AreaCanvas", 1);
        // Only the screen's canvas gets the banner's safe area. The markers follow points on the
        // map, so they are kept clear of the banner by TopLimit further down.
        screenCanvas.AddComponent<BannerSafeArea>();
        AreaChooser selection = screenCanvas.AddComponent<AreaChooser>();
        selection.Progress = Campaigns.ActiveProgress;
        var locks = new GameObject?[places.Length];
        var selected = new GameObject?[places.Length];
        var markers = new UIRect[places.Length];
        var anchors = new Vector3[places.Length];
        Texture2D padlock = PadlockIcon();
        Texture2D dot = ProceduralTextures.SoftDot(32, 0.85f);
        Texture2D ring = SceneKit.Ring();
        int chosen = GameManager.Instance.AreaNumber;

        // The camera's press guard wakes before the markers, so the camera is settled before they follow it.
        MapPressGuard guard = camera.GameObject.AddComponent<MapPressGuard>();
        guard.Markers = markersCanvas.Transform;

        for (int i = 0; i < places.Length; i++)
        {
            Place p = places[i];
            // Top is a world height and is not added to Ground: the farm range's pin points at y =
            // 1.9 over ground at 0.9.
            anchors[i] = new Vector3(p.At.X, p.Top, p.At.Y);
            GameObject marker = SceneKit.Ui("Marker" + p.Area, markersCanvas.Transform);
            UIRect rect = SceneKit.Rect(marker);
            // Interface y runs downwards, so the zero anchor is the canvas's top-left corner, and
            // a pivot of (0.5, 1) is the middle of the marker's lower edge. Moving the marker thus
            // moves the end with the pin.
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.Zero;
            rect.Pivot = new Vector2(0.5f, 1f);
            rect.SizeDelta = new Vector2(MarkerWidth, MarkerHeight);
            markers[i] = rect;
            (locks[i], selected[i]) = BuildMarker(marker.Transform, p, selection, padlock, dot, ring, screenAccent);
            // A chosen number outside 1 to 8 marks the first area, so the screen opens with one
            // outline on. For the Rider map the number has already been brought into 1 to 4.
            selected[i]!.SetActive(p.Area == chosen || (i == 0 && (chosen < 1 || chosen > AreaChooser.AreaCount)));
        }
        // The first area is open from the start; its lock object is there but stays hidden.
        locks[0]!.SetActive(false);
        // Must be set before AreaChooser's Start runs on the first frame, which hides the locks of
        // the areas already reached. From then on a lock's active state is what IsOpen reports.
        selection.Locks = locks;
        selection.SelectedSprite = selected;

        MapMarkers follow = markersCanvas.AddComponent<MapMarkers>();
        follow.Camera = camera;
        follow.Anchors = anchors;
        follow.Markers = markers;
        follow.ButtonHeight = MarkerButtonHeight;
        follow.FullHeight = MarkerHeight;
        // 64 + 12 = 76, against a full height of 112: even the shortest marker keeps some room
        // under its button for the stem and the pin.
        follow.MinHeight = MarkerButtonHeight + 12f;
        // Clear of the banner strip across the top.
        follow.TopLimit = BannerSafeArea.BannerHeight + 8f;

        // Title and hint.
        GameObject top = SceneKit.Ui("TopShade", screenCanvas.Transform);
        // In the top-left corner, where the sea is, so that the far places stay in sight.
        SceneKit.Rect(top).Place(Vector2.Zero, new Vector2(14f, 12f), new Vector2(400f, 84f));
        Image topImage = SceneKit.Panel(top);
        topImage.Color = Color.FromHex("#101418", 0.7f);
        // Lets a press on the title panel through, so that a drag begun there can still reach the
        // map.
        topImage.RaycastTarget = false;
        Label title = SceneKit.Text(top.Transform, "Title", heading, 36f, Color.White, bold: true, align: TextAlign.Left, shadow: true);
        SceneKit.Rect(title.GameObject).Place(Vector2.Zero, new Vector2(20f, 8f), new Vector2(370f, 44f));
        Label hint = SceneKit.Text(top.Transform, "Hint", "Drag to pan · wheel to zoom", 19f, SceneKit.SecondaryText, align: TextAlign.Left, shadow: true);
        SceneKit.Rect(hint.GameObject).Place(Vector2.Zero, new Vector2(21f, 50f), new Vector2(370f, 26f));

        // Bottom bar: back, the chosen area, continue.
        GameObject bar = SceneKit.Ui("BottomBar", screenCanvas.Transform);
        UIRect barRect = SceneKit.Rect(bar);
        barRect.AnchorMin = new Vector2(0f, 1f);
        barRect.AnchorMax = new Vector2(1f, 1f);
        barRect.Pivot = new Vector2(0.5f, 1f);
        barRect.AnchoredPosition = new Vector2(0f, -14f);
        // The anchors span the whole width, so −28 takes 14 off each side: a canvas 1280 wide
        // gives a bar of 1252. The offset of −14 above lifts it by the same margin from the lower
        // edge.
        barRect.SizeDelta = new Vector2(-28f, 96f);
        SceneKit.Panel(bar, screenAccent);

        Button back = SceneKit.Button(bar.Transform, BackButton, "BACK", new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(200f, 68f), screenAccent, false, null);
        // With the pivot on the left edge, the offset of 16 is the gap to the bar's edge. CONTINUE
        // does the same on the right with −16.
        SceneKit.Rect(back.GameObject).Pivot = new Vector2(0f, 0.5f);
        back.AddListener(selection.GoBack);
        BackKey.Add(BackButton);
        Button next = SceneKit.Button(bar.Transform, ContinueButton, "CONTINUE", new Vector2(1f, 0.5f), new Vector2(-16f, 0f), new Vector2(260f, 68f), screenAccent, true, null);
        SceneKit.Rect(next.GameObject).Pivot = new Vector2(1f, 0.5f);
        next.AddListener(selection.LoadLevel);

        // The keyboard's order: the areas on the map (nearest one by the arrows), then CONTINUE and BACK.
        FocusScope focus = screenCanvas.AddComponent<FocusScope>();
        // The area buttons live on the other canvas, outside this one's children, so that canvas
        // has to be named for the keyboard to reach them.
        focus.Include = new GameObject?[] { markersCanvas };
        focus.Main = next.GameObject;
        CameraPanning? panning = camera.GameObject.GetComponent<CameraPanning>();
        if (panning != null)
        {
            focus.Pan = panning.PanBy;
            focus.Zoom = panning.ZoomStep;
        }

        // This label and the one below start empty; AreaChoiceInfo fills them and keeps them up to
        // date. They take 12 to 52 and 54 to 84 of the bar's height of 96.
        Label chosenName = SceneKit.Text(bar.Transform, "ChosenArea", "", 30f, Color.White, bold: true);
        SceneKit.Rect(chosenName.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(0f, 12f), new Vector2(640f, 40f));
        Label chosenState = SceneKit.Text(bar.Transform, "ChosenState", "", 20f, SceneKit.SecondaryText);
        SceneKit.Rect(chosenState.GameObject).Place(new Vector2(0.5f, 0f), new Vector2(0f, 54f), new Vector2(640f, 30f));

        AreaChoiceInfo info = bar.AddComponent<AreaChoiceInfo>();
        info.Selection = selection;
        info.NameLabel = chosenName;
        info.StateLabel = chosenState;
        info.Continue = next.GetComponent<Image>();
        info.ContinueText = next.GetComponentInChildren<Label>();
        info.Accent = screenAccent;
        var names = new string[places.Length];
        var open = new string[places.Length];
        var shut = new string[places.Length];
        for (int i = 0; i < places.Length; i++)
        {
            Place p = places[i];
            // Area 3 starts at 2 × 10 + 1 = 21, so it reads "Levels 21–30" and its lock asks for
            // level 20. Area 1's shut text would name level 0, but it is not shown, because that
            // area's lock is hidden when the screen is built.
            int first = (p.Area - 1) * AreaChooser.LevelsPerArea + 1;
            names[i] = p.Title;
            open[i] = $"Levels {first}–{first + AreaChooser.LevelsPerArea - 1} · open";
            shut[i] = p.ComingSoon ? "Coming soon · new levels are on the way" : $"Locked · clear level {first - 1} to open it";
        }
        info.Names = names;
        info.OpenStates = open;
        info.LockedStates = shut;
    }

    private const float MarkerWidth = 220f;
    private const float MarkerHeight = 112f;
    private const float MarkerButtonHeight = 64f;

    /// <summary>One marker: the area's button with its padlock, the selection outline, a stem and a pin down to the place.</summary>
    private static (GameObject Lock, GameObject Selected) BuildMarker(Transform marker, Place p, AreaChooser selection, Texture2D padlock, Texture2D dot, Texture2D ring, Color screenAccent)
    {
        Color accent = p.ComingSoon ? SceneKit.Desaturate(p.Palette.Accent, 0.6f) : p.Palette.Accent;

        // Made before the button, since later elements are drawn over earlier ones: the stem's
        // upper end disappears behind the button.
        GameObject stem = SceneKit.Ui("Stem", marker);
        // From under the button down to the pin, however long the marker is drawn (see MapMarkers).
        UIRect stemRect = SceneKit.Rect(stem);
        stemRect.AnchorMin = new Vector2(0.5f, 0f);
        stemRect.AnchorMax = new Vector2(0.5f, 1f);
        stemRect.Pivot = new Vector2(0.5f, 1f);
        stemRect.AnchoredPosition = new Vector2(0f, -8f);
        // The height is the marker's less 68. At the full 112 the stem is 44 long, from 60 to 104,
        // and starts 4 behind the button's lower edge at 64; at the least height of 76 it is still
        // 8 long.
        stemRect.SizeDelta = new Vector2(4f, -(MarkerButtonHeight + 4f));
        Image stemImage = stem.AddComponent<Image>();
        stemImage.Color = new Color(1f, 1f, 1f, 0.85f);
        stemImage.RaycastTarget = false;
        SceneKit.Icon(marker, "Pin", dot, new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(18f, 18f), accent);

        // The selection: an outline round the button and a ring round the pin.
        GameObject selected = SceneKit.Ui("Selected" + p.Area, marker);
        SceneKit.Rect(selected).Stretch();
        GameObject outline = SceneKit.Ui("Outline", selected.Transform);
        // 6 larger than the button on each side: 220 against 208 wide, and from −6 to 70 against 0
        // to 64 high. Change the button's size and these must follow.
        SceneKit.Rect(outline).Place(new Vector2(0.5f, 0f), new Vector2(0f, -6f), new Vector2(MarkerWidth, 76f));
        Image outlineImage = outline.AddComponent<Image>();
        outlineImage.Color = Color.Clear;
        outlineImage.BorderColor = screenAccent;
        outlineImage.BorderWidth = 4f;
        outlineImage.CornerRadius = 16f;
        outlineImage.RaycastTarget = false;
        SceneKit.Icon(selected.Transform, "PinRing", ring, new Vector2(0.5f, 1f), new Vector2(0f, -8f), new Vector2(40f, 40f), screenAccent);

        Button button = SceneKit.Button(marker, AreaButton(p.Area), p.Title, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(MarkerWidth - 12f, MarkerButtonHeight), accent, false, null);
        int area = p.Area;
        // Hands over the area number, counted from 1, not the index in the list. The listener is
        // there for shut areas as well, since those can be chosen too.
        button.AddListener(() => selection.SelectArea(area));
        button.GameObject.AddComponent<MarkerDrag>();
        Image face = button.GetComponent<Image>()!;
        // Set after the button is made, replacing the face it came with; the accent is left to the
        // badge and the pin.
        face.Color = Color.FromHex("#161C22", 0.92f);
        // Fetched while the title is the button's only label. After "Levels" and the badge's
        // number are added, the search could find one of those instead.
        Label name = button.GetComponentInChildren<Label>()!;
        // The longer names of the course areas take a smaller size to stay inside the marker.
        name.FontSize = p.Title.Length > 11 ? 18f : 21f;
        UIRect nameRect = SceneKit.Rect(name.GameObject);
        nameRect.AnchorMin = Vector2.Zero;
        nameRect.AnchorMax = new Vector2(1f, 0.6f);
        // With a centred pivot, 60 less width and a shift of 24 leave 54 free on the left and 6 on
        // the right. The badge ends at 48, so the text starts clear of it. The line below uses the
        // same numbers.
        nameRect.SizeDelta = new Vector2(-60f, 0f);
        nameRect.AnchoredPosition = new Vector2(24f, 3f);
        int first = (p.Area - 1) * AreaChooser.LevelsPerArea + 1;
        Label sub = SceneKit.Text(button.Transform, "Levels", p.ComingSoon ? "COMING SOON" : $"LEVELS {first}–{first + 9}", 14f,
            p.ComingSoon ? Accent : SceneKit.SecondaryText, bold: p.ComingSoon);
        UIRect subRect = SceneKit.Rect(sub.GameObject);
        subRect.AnchorMin = new Vector2(0f, 0.55f);
        subRect.AnchorMax = Vector2.One;
        subRect.SizeDelta = new Vector2(-60f, 0f);
        subRect.AnchoredPosition = new Vector2(24f, -4f);

        // The area's badge, and the padlock over it while the area is shut.
        GameObject badge = SceneKit.Ui("Badge", button.Transform);
        SceneKit.Centre(badge, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(36f, 36f));
        Image badgeImage = badge.AddComponent<Image>();
        badgeImage.Color = accent;
        // Half the size makes a circle, here and on the lock. The lock has the same centre and is
        // 40 wide against 36, so it covers the badge and its number completely.
        badgeImage.CornerRadius = 18f;
        badgeImage.RaycastTarget = false;
        Label number = SceneKit.Text(badge.Transform, "Number", p.Area.ToString(System.Globalization.CultureInfo.InvariantCulture), 20f, SceneKit.Ink, bold: true);
        SceneKit.Rect(number.GameObject).Stretch();

        GameObject lockObject = SceneKit.Ui("Lock" + p.Area, button.Transform);
        SceneKit.Centre(lockObject, new Vector2(0f, 0.5f), new Vector2(30f, 0f), new Vector2(40f, 40f));
        Image lockBack = lockObject.AddComponent<Image>();
        lockBack.Color = Color.FromHex("#0B0F12", 0.95f);
        lockBack.BorderColor = new Color(1f, 1f, 1f, 0.5f);
        lockBack.BorderWidth = 2f;
        lockBack.CornerRadius = 20f;
        // The press goes through the lock to the button beneath it, so a shut area can still be
        // marked.
        lockBack.RaycastTarget = false;
        SceneKit.Icon(lockObject.Transform, "Padlock", padlock, new Vector2(0.5f, 0.5f), new Vector2(0f, -1f), new Vector2(26f, 26f));
        // Both come back active. BuildInterface then hides the outlines of the areas not chosen
        // and the first area's lock.
        return (lockObject, selected);
    }

    /// <summary>A white padlock: a rounded body with a keyhole under an arched shackle (each pixel sampled 4 × 4 times).</summary>
    public static Texture2D PadlockIcon(int size = 64)
    {
        var tex = new Texture2D(size, size, null, "padlock");
        var body = Color.FromHex("#F4F6F8");
        var shackle = Color.FromHex("#C9CED3");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float bodyHits = 0f, shackleHits = 0f;
                for (int sy = 0; sy < 4; sy++)
                {
                    for (int sx = 0; sx < 4; sx++)
                    {
                        // Samples lie at the centres of a 4 × 4 grid inside the pixel, as a share
                        // of the icon's size, so the shape is the same at any resolution. In both
                        // u and v, 0 is the first pixel's edge and v grows downwards.
                        float u = (x + (sx + 0.5f) / 4f) / size;
                        float v = (y + (sy + 0.5f) / 4f) / size;
                        // The keyhole is cut out of the body. Its samples go on to the shackle
                        // test and fail there, as the keyhole begins at v = 0.57 and the shackle
                        // ends at 0.46, so the hole stays open.
                        if (InBody(u, v) && !InKeyhole(u, v))
                        {
                            bodyHits++;
                        }
                        else if (InShackle(u, v))
                        {
                            shackleHits++;
                        }
                    }
                }
                // The share of the 16 samples that hit becomes the opacity: 8 hits give 0.5, which
                // smooths the edges. A pixel without hits still gets the body's light colour with
                // alpha 0, so blending with its neighbours brings in no dark fringe.
                float a = (bodyHits + shackleHits) / 16f;
                Color c = bodyHits >= shackleHits ? body : shackle;
                tex.SetPixel(x, y, c.WithAlpha(a));
            }
        }
        tex.Apply();
        return tex;
    }

    private static bool InBody(float u, float v)
    {
        // A rectangle with rounded corners: the point is clamped to the rectangle shrunk by r and
        // must lie within r of the result. The sharp corner (0.16, 0.44) is clamped to (0.25,
        // 0.53), about 0.127 away, and so falls outside.
        const float left = 0.16f, right = 0.84f, top = 0.44f, bottom = 0.94f, r = 0.09f;
        if (u < left || u > right || v < top || v > bottom)
        {
            return false;
        }
        float cx = Math.Clamp(u, left + r, right - r);
        float cy = Math.Clamp(v, top + r, bottom - r);
        return (u - cx) * (u - cx) + (v - cy) * (v - cy) <= r * r;
    }

    private static bool InKeyhole(float u, float v)
    {
        // A circle of radius 0.07 with a slot 0.06 wide from its centre down to 0.8, which stops
        // short of the body's lower edge at 0.94.
        float dx = u - 0.5f, dy = v - 0.64f;
        return dx * dx + dy * dy <= 0.07f * 0.07f || (MathF.Abs(dx) <= 0.03f && v >= 0.64f && v <= 0.8f);
    }

    private static bool InShackle(float u, float v)
    {
        // Half a ring above v = 0.34, then two straight legs of the same width. The legs run to
        // 0.46, 0.02 past the body's top, so no gap opens between them; where they overlap,
        // PadlockIcon tests the body first.
        const float cx = 0.5f, cy = 0.34f, outer = 0.25f, inner = 0.15f;
        if (v <= cy)
        {
            float d = MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy));
            return d <= outer && d >= inner;
        }
        float side = MathF.Abs(u - cx);
        return v <= 0.46f && side >= inner && side <= outer;
    }
}
