/*
 * Compares what the level selection screens show behind them with what the mission and the ride
 * build for the same area. Drawn turns a tree of objects into a sorted list of text rows, one for
 * each mesh with its place in the world, so that two separately built scenes can be compared as
 * plain lists. Open starts a selection screen on a chosen area, after which the real thing is
 * built in the same world and both lists are matched. The area number lives in the shared
 * GameManager, so Dispose puts it back.
 */
using System.Globalization;
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;
using Longshot.Engine.Scenes;
using Longshot.Game.Characters;
using Longshot.Game.Levels;
using Longshot.Game.LevelSelection;
using Longshot.Game.Mission;
using Longshot.Game.Ride;
using Longshot.Game.Screens;

namespace Longshot.Game.Tests.Menus;

/// <summary>
/// The level selection screens stand in front of the places they lead to: the Sniper screen in front of the
/// area as the mission builds it, the Rider screen in front of the area's first course as the ride builds it.
/// </summary>
public sealed class SelectionBackdropTests : IDisposable
{
    /// <summary>
    /// Empty neighbours that put the screen under test at index 1, the index Open loads.
    /// </summary>
    private static readonly SceneDefinition Previous = SceneDefinition.Simple("previous", static () => { });
    private static readonly SceneDefinition Next = SceneDefinition.Simple("next", static () => { });

    private readonly int _area = GameManager.Instance.AreaNumber;

    public void Dispose() => GameManager.Instance.AreaNumber = _area;

    /// <summary>
    /// Each drawn mesh under <paramref name="root"/> (active ones only unless <paramref name="all"/>): its name,
    /// size and where it stands in the world (a turning part: where it turns about).
    /// </summary>
    private static List<string> Drawn(GameObject root, bool all = false)
    {
        var rows = new List<string>();
        foreach (MeshRenderer r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: all))
        {
            // A renderer without a mesh draws nothing and has no vertices to measure.
            if (r.Mesh == null)
            {
                continue;
            }
            // The box around a turning part changes with its angle, and the two scenes need not be
            // at the same moment of the turn, so only its position goes into the row.
            if (r.GameObject.Name is MissionSceneAreas.MillSailsName or MissionSceneAreas.FloodlightName)
            {
                // These turn about where they stand.
                Vector3 at = r.Transform.Position;
                rows.Add(string.Create(CultureInfo.InvariantCulture, $"{r.GameObject.Name} at ({at.X:F2} {at.Y:F2} {at.Z:F2})"));
                continue;
            }
            Matrix4x4 toWorld = r.Transform.LocalToWorld;
            // Starts inside out, so the first vertex sets both corners. Measuring the transformed
            // vertices gives the true box in the world even for a rotated mesh, which turning a
            // local box would overstate.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (Vector3 v in r.Mesh.Vertices)
            {
                Vector3 w = Vector3.Transform(v, toWorld);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
            // Two decimals absorb tiny float differences between the two builds; the invariant
            // culture keeps the decimal point on any machine.
            rows.Add(string.Create(CultureInfo.InvariantCulture,
                $"{r.GameObject.Name} {r.Mesh.Vertices.Length} ({min.X:F2} {min.Y:F2} {min.Z:F2})-({max.X:F2} {max.Y:F2} {max.Z:F2})"));
        }
        // Sorting makes the comparison independent of the order in which the objects were made.
        // Equal rows are kept, so a part built twice on one side shows as a difference.
        rows.Sort(StringComparer.Ordinal);
        return rows;
    }

    /// <summary>
    /// Looks at direct children alone and, unlike a search by name across the scene, also finds
    /// inactive ones. The first match wins, and a missing name throws so that the test stops with
    /// the reason.
    /// </summary>
    private static GameObject Child(GameObject parent, string name)
    {
        for (int i = 0; i < parent.Transform.ChildCount; i++)
        {
            GameObject g = parent.Transform.GetChild(i).GameObject;
            if (g.Name == name)
            {
                return g;
            }
        }
        throw new InvalidOperationException($"{parent.Name} has no {name}");
    }

    /// <summary>The screen of <paramref name="screen"/> opened on <paramref name="area"/>, one frame on.</summary>
    private static Headless Open(SceneDefinition screen, int area)
    {
        var w = new Headless(Previous, screen, Next);
        // Set before the scene loads, because the screen picks its backdrop by this number as it
        // is built. The caller owns the returned game and must dispose it.
        GameManager.Instance.AreaNumber = area;
        w.Runtime.SceneManager.LoadSceneNow(1);
        w.Frame();
        return w;
    }

    // area: the canyon (4) stands on the shared canyon terrain, which the mission keeps beside its areas
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_sniper_screen_shows_the_area_s_ground_and_landmarks_where_the_mission_builds_them(int area)
    {
        using Headless w = Open(LevelSelectionScene.Definition, area);
        GameObject shown = Child(GameObject.Find("Backdrop")!, "Area" + area);

        var mission = new GameObject("Mission");
        GameObject[] envs = MissionSceneAreas.Build(mission.Transform, new GameObject("Sun").AddComponent<Light>(), area, out GameObject terrain);
        // Areas count from 1 and the array from 0. Hidden meshes are included on the mission's
        // side but not on the screen's, so a landmark that the backdrop leaves switched off is
        // reported as missing.
        List<string> expected = Drawn(envs[area - 1], all: true);
        if (area == 4)
        {
            // The terrain is a separate object, so its rows are added at the end and the joined
            // list has to be sorted again to match the backdrop's.
            expected.AddRange(Drawn(terrain, all: true));
            expected.Sort(StringComparer.Ordinal);
        }

        List<string> backdrop = Drawn(shown);
        // Two empty lists would compare as equal.
        Assert.NotEmpty(backdrop);
        Assert.Equal(expected, backdrop);
    }

    [Fact]
    public void The_farm_backdrop_has_no_blocker_for_shots_while_the_mission_s_barn_stops_them()
    {
        var mission = new GameObject("Mission");
        GameObject[] envs = MissionSceneAreas.Build(mission.Transform, new GameObject("Sun").AddComponent<Light>(), 1, out _);
        GameObject backdrop = MissionSceneAreas.BuildBackdrop(null, 1);

        // Colliders on inactive objects count too, so a blocker cannot hide by being switched off.
        static bool Blocks(GameObject env) => env.GetComponentsInChildren<BoxCollider>(includeInactive: true).Length > 0;
        Assert.True(Blocks(envs[0]));
        Assert.False(Blocks(backdrop));
        Assert.True(backdrop.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_rider_screen_shows_the_area_s_first_course_as_the_ride_builds_it_without_what_the_ride_plays_with(int area)
    {
        using Headless w = Open(LevelSelectionScene.RiderDefinition, area);
        GameObject shown = GameObject.Find("Backdrop")!;

        // The levels lie area after area: area 1 starts at index 0 and area 3 at twice
        // LevelsPerArea.
        RiderLevel first = RiderLevels.All[(area - 1) * RiderLevels.LevelsPerArea];
        RiderCourseLayout ride = RiderCourse.Build(first.Course, null);
        // Drawn is used here without inactive objects, so the ride's course has to be switched on
        // before its meshes count.
        ride.Root.SetActive(true);

        // The road and the scenery beside it, mesh for mesh where they stand.
        string[] scenery = { "DeckMesh", "Scenery", "Lights", "LowGroundMesh", "Surface" };
        // The trailing space matches the whole name, as a row has a space after it: "Lights" does
        // not take in a longer name that begins the same way.
        Assert.Equal(Drawn(ride.Root).Where(r => scenery.Any(s => r.StartsWith(s + " ", StringComparison.Ordinal))),
            Drawn(shown).Where(r => scenery.Any(s => r.StartsWith(s + " ", StringComparison.Ordinal))));
        // Nothing that moves, counts or times the ride is shown or runs.
        Assert.Empty(shown.GetComponentsInChildren<Checkpoint>());
        Assert.Empty(shown.GetComponentsInChildren<FinishMarker>());
        Assert.Empty(shown.GetComponentsInChildren<VehicleSlide>());
        Assert.Empty(shown.GetComponentsInChildren<TimeHandler>());
        Assert.Null(shown.GetComponent<AreaAtmosphere>());
    }

    [Fact]
    public void A_backdrop_course_with_every_kind_of_feature_keeps_the_ride_s_scenery_and_shows_none_of_its_moving_parts()
    {
        using var h = new Headless();
        // Asks for at least one of each feature, since a backdrop without vehicles proves nothing
        // if the course had none to leave out.
        var course = new RiderCourseParameters
        {
            Seed = 5,
            Area = RiderArea.CityStreets,
            Checkpoints = 4,
            Ramps = 1,
            Gaps = 1,
            WaterStretches = 1,
            CrossingVehicles = 2,
            MovingPlatforms = 1,
            TimeLimit = 90,
            Difficulty = 0.6f,
        };
        RiderCourseLayout ride = RiderCourse.Build(course, null);
        ride.Root.SetActive(true);
        // Built from the same parameters, seed included, so both calls must come to the same road
        // and scenery.
        RiderCourseLayout backdrop = RiderCourse.BuildBackdrop(course, null);
        h.Frame();

        // Confirms that the ride really has moving parts and a countdown, which gives the empty
        // lists below their meaning.
        Assert.True(ride.Vehicles.Count > 0 && ride.Platforms.Count > 0 && ride.Countdown != null);
        Assert.Equal(Drawn(Child(ride.Root, "Scenery")), Drawn(Child(backdrop.Root, "Scenery")));
        Assert.Equal(ride.Route.Select(p => p.Position), backdrop.Route.Select(p => p.Position));
        Assert.NotEmpty(ride.Root.GetComponentsInChildren<VehicleSlide>());
        Assert.Empty(backdrop.Root.GetComponentsInChildren<VehicleSlide>());
        Assert.Empty(backdrop.Root.GetComponentsInChildren<Checkpoint>());
        Assert.Empty(backdrop.Root.GetComponentsInChildren<TimeHandler>());
    }
}
