/*
 * Checks the navigation mesh on its own, with no agents moving: which cells are walkable, the
 * heights it reports, the nearest-point search and the paths it finds. Scenes are built from a few
 * colliders, mostly through NavKit.Level, and then probed at points where the geometry gives the
 * answer. CalculatePath fills a NavPath owned by the caller and returns true for a partial path as
 * well, so the tests read Status to tell the two outcomes apart.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Navigation;
using Longshot.Engine.Physics;
using Longshot.Engine.Scenes;

namespace Longshot.Engine.Tests.Navigation;

public class NavMeshTests
{
    /// <summary>
    /// The turned case matters because a wall at 30 degrees does not line up with a square grid, so
    /// its blocked cells form a staircase that the path must still cross in few segments.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    public void PathGoesAroundAWallInAFewStraightSegments(float yaw)
    {
        using var game = new Game();
        var wallSize = new Vector3(10f, 2f, 1f);
        NavMesh mesh = NavKit.Level(game, () =>
        {
            NavKit.Ground();
            NavKit.Wall("Wall", 0f, 0f, wallSize, yaw);
        });
        var path = new NavPath();

        Assert.True(mesh.CalculatePath(new Vector3(0f, 0f, -5f), new Vector3(0f, 0f, 5f), path));

        Assert.Equal(NavPathStatus.Complete, path.Status);
        NavKit.AssertOnMesh(mesh, path);
        // A detour needs at least the two ends and one corner between them. The upper bound
        // catches a path that keeps a corner for each cell it passes.
        Assert.InRange(path.CornerCount, 3, 5);
        // Around the end of the wall, not through it: longer than the straight 10 m, and no further out than needed.
        Assert.InRange(path.Length, 12f, 17f);
        IReadOnlyList<Vector3> c = path.Corners;
        for (int i = 1; i < c.Count; i++)
        {
            for (int k = 0; k <= 100; k++)
            {
                Vector3 p = Vector3.Lerp(c[i - 1], c[i], k / 100f);
                // Measures against the wall itself rather than the mesh, so cells wrongly marked
                // walkable would be caught too. The agent radius less the tolerance leaves 0.04 m,
                // which still means no contact.
                Assert.True(NavKit.DistanceToBox(p, Vector3.Zero, wallSize, yaw) >= 0.4f - 0.36f, $"{p} touches the wall");
            }
        }
        // The path starts and ends at the exact points asked for, not at the centres of their
        // cells.
        Approx.Equal(new Vector3(0f, 0f, -5f), c[0], 1e-3f);
        Approx.Equal(new Vector3(0f, 0f, 5f), c[^1], 1e-3f);
    }

    /// <summary>
    /// Probes each obstacle just inside and just outside the distance at which its blocked zone
    /// should end.
    /// </summary>
    [Fact]
    public void CellsKeepTheAgentRadiusFromObstaclesOfEveryShape()
    {
        using var game = new Game();
        NavMesh mesh = NavKit.Level(game, () =>
        {
            NavKit.Ground();
            var ball = new GameObject("Ball");
            ball.Transform.Position = new Vector3(-6f, 1f, 0f);
            ball.AddComponent<SphereCollider>().Radius = 1f;
            var pole = new GameObject("Pole");
            pole.Transform.Position = new Vector3(6f, 1f, 0f);
            CapsuleCollider capsule = pole.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.5f;
            capsule.Height = 2f;
            var kerb = new GameObject("Kerb");
            kerb.Transform.Position = new Vector3(0f, 0.1f, 6f);
            kerb.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.2f, 1f);
            var moving = new GameObject("Crate");
            moving.Transform.Position = new Vector3(0f, 0.5f, -6f);
            moving.AddComponent<BoxCollider>();
            moving.AddComponent<Rigidbody>();
        });

        // Blocked out to the obstacle's radius plus the agent's (0.4 m), give or take half a cell.
        Assert.False(mesh.IsWalkable(new Vector3(-6f + 1.1f, 0f, 0f)));
        // For the ball the limit is 1 + 0.4 = 1.4 m from its centre, so 1.1 m is blocked and 1.8 m
        // is free.
        Assert.True(mesh.IsWalkable(new Vector3(-6f + 1.8f, 0f, 0f)));
        // For the pole the limit is 0.5 + 0.4 = 0.9 m, with probes at 0.6 m and 1.3 m.
        Assert.False(mesh.IsWalkable(new Vector3(6f - 0.6f, 0f, 0f)));
        Assert.True(mesh.IsWalkable(new Vector3(6f - 1.3f, 0f, 0f)));
        // A kerb lower than the step height is walked over; a body that moves is not part of the mesh.
        Assert.True(mesh.IsWalkable(new Vector3(0f, 0f, 6f)));
        // This is the middle of the crate, which would be blocked if its Rigidbody did not keep it
        // out of the mesh.
        Assert.True(mesh.IsWalkable(new Vector3(0f, 0f, -6f)));
        // The edge of the ground is kept at the agent radius too.
        Assert.True(mesh.IsWalkable(new Vector3(14.2f, 0f, 0f)));
        // The ground ends at 15 m, so walkable cells should end near 14.6 m, between the two
        // probes.
        Assert.False(mesh.IsWalkable(new Vector3(14.8f, 0f, 0f)));
    }

    [Fact]
    public void UnreachableDestinationGivesAPartialPathToTheNearestReachablePoint()
    {
        using var game = new Game();
        NavMesh mesh = NavKit.Level(game, () =>
        {
            NavKit.Ground();
            // A closed pen around (8, 8): open ground inside, but no way in.
            NavKit.Wall("North", 8f, 11f, new Vector3(7f, 2f, 1f));
            // Each wall is 7 m long and reaches the outer corners at 4.5 and 11.5, so the walls
            // overlap there and leave no gap.
            NavKit.Wall("South", 8f, 5f, new Vector3(7f, 2f, 1f));
            NavKit.Wall("East", 11f, 8f, new Vector3(1f, 2f, 7f));
            NavKit.Wall("West", 5f, 8f, new Vector3(1f, 2f, 7f));
        });
        var path = new NavPath();
        var inside = new Vector3(8f, 0f, 8f);
        // The goal itself is walkable, so the partial result below comes from the closed walls and
        // not from a blocked goal.
        Assert.True(mesh.IsWalkable(inside));

        Assert.True(mesh.CalculatePath(new Vector3(-8f, 0f, -8f), inside, path));

        Assert.Equal(NavPathStatus.Partial, path.Status);
        NavKit.AssertOnMesh(mesh, path);
        // It ends outside the pen, beside one of its walls.
        Vector3 end = path.End;
        Assert.True(end.X < 4.5f || end.X > 11.5f || end.Z < 4.5f || end.Z > 11.5f, $"the path ends at {end}, inside the pen");
        // The outer faces are 3.5 m from the centre, so a point beside the middle of a wall is
        // about 3.9 m away. The upper bound leaves room for an end near a corner of the pen.
        Assert.InRange(Vector3.Distance(end, inside), 3.5f, 5.5f);
    }

    [Fact]
    public void SamplePositionFindsTheNearestWalkablePointWithinReach()
    {
        using var game = new Game();
        NavMesh mesh = NavKit.Level(game, () =>
        {
            NavKit.Ground();
            NavKit.Wall("Pillar", 0f, 0f, new Vector3(4f, 3f, 4f));
        });

        // Inside the pillar: out to its side, the agent radius away.
        Assert.True(mesh.SamplePosition(new Vector3(1.5f, 0f, 0.2f), 3f, out Vector3 hit));
        // The pillar's side is at x = 2 and the agent radius adds 0.4, so the nearest walkable
        // point has x of about 2.4 or slightly more. Its z stays as given because the shortest way
        // out is straight along x.
        Assert.InRange(hit.X, 2.4f, 2.9f);
        Assert.Equal(0.2f, hit.Z, 2);
        Assert.Equal(0f, hit.Y, 3);
        // Above open ground: straight down onto it.
        Assert.True(mesh.SamplePosition(new Vector3(6f, 1.5f, 6f), 2f, out hit));
        Approx.Equal(new Vector3(6f, 0f, 6f), hit, 1e-3f);
        // Too far, off the grid, or not a number.
        Assert.False(mesh.SamplePosition(new Vector3(0f, 0f, 0f), 1f, out _));
        // Even with its reach of 5 m this query gets only to x = 35, while the ground ends at 15.
        Assert.False(mesh.SamplePosition(new Vector3(40f, 0f, 0f), 5f, out _));
        Assert.False(mesh.SamplePosition(new Vector3(float.NaN, 0f, 0f), 5f, out _));
    }

    [Fact]
    public void SlopesSteeperThanTheLimitAreNotWalkableAndHeightsFollowTheTerrain()
    {
        using var game = new Game();
        // West half a gentle ramp (about 17 degrees), east half a steep one (about 56 degrees).
        static float Height(float x, float z) => x < 0f ? 0.3f * (z + 10f) : 1.5f * (z + 10f);
        // The limit of 45 degrees falls between the two ramps. A radius of 0 keeps the blocked
        // steep half from also taking a strip off the gentle one.
        NavMesh mesh = NavKit.Level(game, () => NavKit.Terrain(20, 1f, Height),
            new NavMeshBuildSettings { MaxSlope = 45f, AgentRadius = 0f });

        Assert.True(mesh.TryGetHeight(new Vector3(-5f, 0f, 2.3f), out float h));
        // At z = 2.3 the point lies between two rows of the terrain, so the height has to be
        // interpolated: 0.3 × 12.3 = 3.69.
        Assert.Equal(0.3f * 12.3f, h, 2);
        Assert.False(mesh.IsWalkable(new Vector3(5f, 0f, 2.3f)));
        // The point is over 8 m above the ramp, which a reach of 20 allows, and the hit drops to
        // 0.3 × 5.9 = 1.77.
        Assert.True(mesh.SamplePosition(new Vector3(-3.7f, 10f, -4.1f), 20f, out Vector3 hit));
        Assert.Equal(0.3f * 5.9f, hit.Y, 2);

        var path = new NavPath();
        Assert.True(mesh.CalculatePath(new Vector3(-5f, Height(-5f, -8f), -8f), new Vector3(-5f, Height(-5f, 8f), 8f), path));
        Assert.Equal(NavPathStatus.Complete, path.Status);
        // Corners must lie on the slope, which climbs from 0.6 m at the start to 5.4 m at the end.
        foreach (Vector3 corner in path.Corners)
        {
            Assert.Equal(Height(corner.X, corner.Z), corner.Y, 2);
        }
    }

    /// <summary>
    /// The deck is walkable on top in both cases, and only the height of its edge decides whether
    /// the path can climb onto it.
    /// </summary>
    [Theory]
    [InlineData(0.25f, NavPathStatus.Complete)]
    [InlineData(1f, NavPathStatus.Partial)]
    public void ARaisedFloorIsReachedOnlyWhenItsEdgeIsAStep(float rise, NavPathStatus expected)
    {
        using var game = new Game();
        NavMesh mesh = NavKit.Level(game, () =>
        {
            NavKit.Ground();
            var deck = new GameObject("Deck") { Tag = "Ground" };
            deck.Transform.Position = new Vector3(6f, rise / 2f, 0f);
            deck.AddComponent<BoxCollider>().Size = new Vector3(6f, rise, 6f);
        });
        var path = new NavPath();

        // The query starts at a height of 5 and still reports the deck's top, not the ground
        // beneath it.
        Assert.True(mesh.TryGetHeight(new Vector3(6f, 5f, 0f), out float top));
        Assert.Equal(rise, top, 3);
        Assert.True(mesh.CalculatePath(new Vector3(-6f, 0f, 0f), new Vector3(6f, rise, 0f), path));

        Assert.Equal(expected, path.Status);
        NavKit.AssertOnMesh(mesh, path);
    }

    [Fact]
    public void EachSceneHasItsOwnMeshAndAGroundlessBuildIsRefused()
    {
        using var game = new Game();
        game.Scenes.SetBuildList(new[]
        {
            SceneDefinition.Simple("with", () =>
            {
                NavKit.Ground();
                NavMesh.Build(new NavMeshBuildSettings());
            }),
            SceneDefinition.Simple("without", () => new GameObject("Empty")),
        });
        game.Scenes.LoadSceneNow(0);
        NavMesh? first = NavMesh.Active;
        Assert.NotNull(first);

        game.Scenes.LoadSceneNow(1);
        // Loading a scene that builds no mesh leaves none active, so nothing carries over from the
        // scene before.
        Assert.Null(NavMesh.Active);
        // Without ground the build returns null and records a problem, so a caller has to check
        // the result.
        Assert.Null(NavMesh.Build(new NavMeshBuildSettings()));
        Assert.Contains(game.Problems, p => p.Contains("no walkable ground"));

        game.Scenes.LoadSceneNow(0);
        Assert.NotNull(NavMesh.Active);
        // Going back to the first scene builds its mesh anew instead of reusing the earlier
        // object.
        Assert.NotSame(first, NavMesh.Active);
    }

    [Fact]
    public void RepeatedPathQueriesAllocateNothingOnceWarm()
    {
        using var game = new Game();
        NavMesh mesh = NavKit.Level(game, () =>
        {
            NavKit.Ground();
            NavKit.Wall("Wall", 0f, 0f, new Vector3(10f, 2f, 1f));
        });
        var path = new NavPath();
        var from = new Vector3(-3f, 0f, -6f);
        var to = new Vector3(4f, 0f, 7f);
        // This first query lets the path and any working buffers grow. The loop repeats the same
        // points with the same path object, so it should need no more memory.
        mesh.CalculatePath(from, to, path);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            mesh.CalculatePath(from, to, path);
            mesh.SamplePosition(to, 2f, out _);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
