using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;

namespace Longshot.Engine.Tests.Physics;

public sealed class TerrainTests : IDisposable
{
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>A 10 x 10 m ramp rising along +X by 0.5 per metre, starting at (-5, 0, -5).</summary>
    private static TerrainCollider Ramp()
    {
        var heights = new float[11, 11];
        for (int z = 0; z <= 10; z++)
        {
            for (int x = 0; x <= 10; x++)
            {
                // Rows run along Z and columns along X, so the ramp climbs with the second index.
                heights[z, x] = 0.5f * x;
            }
        }
        var go = new GameObject("terrain") { Tag = "Ground" };
        go.Transform.Position = new Vector3(-5f, 0f, -5f);
        TerrainCollider terrain = go.AddComponent<TerrainCollider>();
        terrain.SetHeights(heights, 1f);
        return terrain;
    }

    [Fact]
    public void Rays_from_above_hit_the_terrain_surface_where_the_height_sample_says()
    {
        TerrainCollider terrain = Ramp();
        // Inside a triangle, on a grid corner, on a cell's diagonal, on a cell edge, near the far corner.
        Vector3[] points =
        {
            new(0.3f, 0f, 0.2f), new(0f, 0f, 0f), new(-4.5f, 0f, -4.5f), new(-4.2f, 0f, 3f), new(4.9f, 0f, -4.9f),
        };
        foreach (Vector3 p in points)
        {
            Assert.True(CurrentPhysics.Raycast(p + new Vector3(0f, 20f, 0f), -Vector3.UnitY, out RaycastHit hit));
            Assert.Same(terrain, hit.Collider);
            float expected = 0.5f * (p.X + 5f);
            Assert.Equal(expected, hit.Point.Y, 3);
            Assert.Equal(expected, terrain.SampleHeight(p), 3);
            Approx.Equal(Vector3.Normalize(new Vector3(-0.5f, 1f, 0f)), hit.Normal, 1e-3f);
        }
        Assert.False(CurrentPhysics.Raycast(new Vector3(0f, -5f, 0f), Vector3.UnitY), "terrain is solid from above only");
    }

    [Fact]
    public void A_ball_lands_on_the_terrain_and_rolls_down_the_slope()
    {
        Ramp();
        Rigidbody ball = Make.Ball("ball", new Vector3(2f, 6f, 0f), 0.3f);
        ContactLog log = ball.GameObject.AddComponent<ContactLog>();
        _game.Tick(100, Make.Step);
        Assert.Equal("CollisionEnter:terrain", log.Journal[0]);
        Assert.True(ball.Transform.Position.X < 1.5f, $"should roll towards -X, at {ball.Transform.Position}");
        float surface = 0.5f * (ball.Transform.Position.X + 5f);
        // Resting on this slope, a ball of radius 0.3 has its centre about 0.34 straight above the
        // surface, so the range leaves room for small bounces and sinking.
        Assert.InRange(ball.Transform.Position.Y - surface, 0.2f, 0.45f);
    }

    [Fact]
    public void A_bad_grid_is_refused_with_a_log_line()
    {
        TerrainCollider terrain = Ramp();
        terrain.SetHeights(new float[1, 5], 1f);
        terrain.SetHeights(new float[3, 3] { { 0f, 0f, 0f }, { 0f, float.NaN, 0f }, { 0f, 0f, 0f } }, 1f);
        terrain.SetHeights(new float[3, 3], 0f);
        Assert.Equal(3, _game.Problems.Count);
        Assert.Equal(11, terrain.ResolutionX);
        Assert.True(CurrentPhysics.Raycast(new Vector3(0f, 20f, 0f), -Vector3.UnitY));
    }
}
