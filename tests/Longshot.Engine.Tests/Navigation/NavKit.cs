using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Navigation;
using Longshot.Engine.Physics;

namespace Longshot.Engine.Tests.Navigation;

/// <summary>Small levels for the navigation tests: flat ground, walls, terrains and agents.</summary>
internal static class NavKit
{
    /// <summary>A flat ground box tagged "Ground", <paramref name="size"/> metres square, its top at height 0.</summary>
    public static BoxCollider Ground(float size = 30f)
    {
        var go = new GameObject("Ground") { Tag = "Ground" };
        go.Transform.Position = new Vector3(0f, -0.5f, 0f);
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return box;
    }

    /// <summary>A static box standing on the ground at (x, z), turned by <paramref name="yaw"/> degrees.</summary>
    public static BoxCollider Wall(string name, float x, float z, Vector3 size, float yaw = 0f)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(x, size.Y / 2f, z);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
        BoxCollider box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A terrain of <paramref name="cells"/> × <paramref name="cells"/> cells centred on the origin, heights from (x, z).</summary>
    public static TerrainCollider Terrain(int cells, float cell, Func<float, float, float> height)
    {
        var rows = new float[cells + 1, cells + 1];
        float half = cells * cell / 2f;
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                rows[z, x] = height(x * cell - half, z * cell - half);
            }
        }
        var go = new GameObject("Terrain");
        go.Transform.Position = new Vector3(-half, 0f, -half);
        TerrainCollider t = go.AddComponent<TerrainCollider>();
        t.SetHeights(rows, cell);
        return t;
    }

    public static NavMeshAgent Agent(string name, Vector3 at, float speed = 3f)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        NavMeshAgent agent = go.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        return agent;
    }

    /// <summary>Loads one scene made by <paramref name="build"/> followed by a mesh built with the default settings.</summary>
    public static NavMesh Level(Game game, Action build, NavMeshBuildSettings? settings = null)
    {
        game.Load(() =>
        {
            build();
            NavMesh.Build(settings ?? new NavMeshBuildSettings());
        });
        return NavMesh.Active ?? throw new Xunit.Sdk.XunitException("the scene has no navigation mesh: " + string.Join("; ", game.Problems));
    }

    /// <summary>Fails when a point along any segment of the path lies off the walkable cells.</summary>
    public static void AssertOnMesh(NavMesh mesh, NavPath path)
    {
        IReadOnlyList<Vector3> c = path.Corners;
        for (int i = 1; i < c.Count; i++)
        {
            int steps = Math.Max(1, (int)(Vector3.Distance(c[i - 1], c[i]) / 0.05f));
            for (int k = 0; k <= steps; k++)
            {
                Vector3 p = Vector3.Lerp(c[i - 1], c[i], k / (float)steps);
                Assert.True(mesh.IsWalkable(p), $"point {p} of segment {i} is off the mesh");
            }
        }
    }

    /// <summary>Horizontal distance from <paramref name="p"/> to a box turned by <paramref name="yaw"/> about its centre (0 inside).</summary>
    public static float DistanceToBox(Vector3 p, Vector3 centre, Vector3 size, float yaw)
    {
        Quaternion inverse = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -yaw * MathUtil.Deg2Rad);
        Vector3 local = Vector3.Transform(p - centre, inverse);
        float dx = MathF.Max(0f, MathF.Abs(local.X) - size.X / 2f);
        float dz = MathF.Max(0f, MathF.Abs(local.Z) - size.Z / 2f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
