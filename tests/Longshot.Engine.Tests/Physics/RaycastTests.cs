/*
 * Checks which collider a ray reports, at what distance, and how soon changes to the scene are
 * seen. The constructor lays out a row of unit boxes along -Z before each test, and Forward runs
 * from the origin through their centres. A box's front face lies half a metre nearer than its
 * centre, and the expected distances follow from that. Rays work on newly made colliders without a
 * tick; the game is ticked just where a moved collider is tested.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;

namespace Longshot.Engine.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    private readonly Game _game = new();

    public RaycastTests()
    {
        // Three boxes in a row along -Z; the middle one on layer 8.
        Make.Box("near", new Vector3(0f, 0f, -5f), Vector3.One);
        Make.Box("middle", new Vector3(0f, 0f, -10f), Vector3.One).Layer = 8;
        Make.Box("far", new Vector3(0f, 0f, -15f), Vector3.One);
        // The trigger stands in front of the row, so a query that takes triggers into account
        // stops here at 1.5 and does not reach "near".
        Make.Box("zone", new Vector3(0f, 0f, -2f), Vector3.One, trigger: true);
    }

    public void Dispose() => _game.Dispose();

    private static readonly Ray Forward = new(Vector3.Zero, -Vector3.UnitZ);

    /// <summary>
    /// The front face of "near" is at 5 - 0.5 = 4.5, so a length of 4 falls short and 4.6 reaches
    /// it. The masks use layer 8 for "middle" and layer 0 for the rest; leaving out both finds
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData(1000f, CurrentPhysics.AllLayers, false, "near", 4.5f)]
    [InlineData(1000f, CurrentPhysics.AllLayers, true, "zone", 1.5f)]
    [InlineData(4f, CurrentPhysics.AllLayers, false, null, 0f)]
    [InlineData(4.6f, CurrentPhysics.AllLayers, false, "near", 4.5f)]
    [InlineData(1000f, 1 << 8, false, "middle", 9.5f)]
    [InlineData(1000f, ~((1 << 0) | (1 << 8)), false, null, 0f)]
    public void A_ray_hits_the_nearest_collider_it_may_hit(float maxDistance, int mask, bool triggers, string? expected, float distance)
    {
        bool found = CurrentPhysics.Raycast(Forward, out RaycastHit hit, maxDistance, mask, triggers);
        // A null name stands for a miss, and the distance in that row is then not looked at.
        Assert.Equal(expected != null, found);
        if (expected != null)
        {
            Assert.Equal(expected, hit.GameObject!.Name);
            Assert.Equal(distance, hit.Distance, 3);
            Approx.Equal(new Vector3(0f, 0f, -distance), hit.Point, 1e-3f);
            Approx.Equal(Vector3.UnitZ, hit.Normal, 1e-3f);
        }
    }

    [Fact]
    public void A_ray_from_inside_a_collider_passes_over_it()
    {
        Assert.True(CurrentPhysics.Raycast(new Ray(new Vector3(0f, 0f, -5f), -Vector3.UnitZ), out RaycastHit hit));
        Assert.Equal("middle", hit.GameObject!.Name);
        // The ray starts at the centre of "near", at Z = -5, and the front of "middle" is at -9.5,
        // which leaves 4.5.
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void A_ray_sees_a_moved_static_collider_after_a_step_and_a_removed_one_at_once()
    {
        GameObject near = GameObject.Find("near")!;
        // This moves the box behind the rest of the row, so "middle" becomes the nearest once the
        // step has passed the new place on to physics.
        near.Transform.Position = new Vector3(0f, 0f, -20f);
        _game.Tick(1, Make.Step);
        Assert.True(CurrentPhysics.Raycast(Forward, out RaycastHit hit));
        Assert.Equal("middle", hit.GameObject!.Name);

        near.Transform.Position = new Vector3(0f, 0f, -3f);
        // SyncTransforms does the same without a step, so the box is found at 3 - 0.5 = 2.5.
        CurrentPhysics.SyncTransforms();
        Assert.True(CurrentPhysics.Raycast(Forward, out hit));
        Assert.Equal("near", hit.GameObject!.Name);
        Assert.Equal(2.5f, hit.Distance, 3);

        // Deactivating needs neither a step nor a sync before the next ray misses the box.
        near.SetActive(false);
        Assert.True(CurrentPhysics.Raycast(Forward, out hit));
        Assert.Equal("middle", hit.GameObject!.Name);
    }

    [Fact]
    public void A_ray_reports_the_rigid_body_of_a_compound_collider()
    {
        var root = new GameObject("crate");
        root.Transform.Position = new Vector3(3f, 0f, 0f);
        var lid = new GameObject("lid");
        lid.Transform.SetParent(root.Transform, false);
        lid.AddComponent<BoxCollider>();
        Rigidbody body = Make.Body(root);
        body.IsKinematic = true;
        Assert.True(CurrentPhysics.Raycast(new Vector3(3f, 10f, 0f), -Vector3.UnitY, out RaycastHit hit));
        // The hit names two objects: the body on the root that owns the collider, and the child
        // that carries the collider itself.
        Assert.Same(body, hit.Rigidbody);
        Assert.Equal("lid", hit.GameObject!.Name);
    }

    /// <summary>
    /// The cases are a direction of zero length, a NaN length and a negative length. The last two
    /// point at the row, so it is the length that makes them miss.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 10f)]
    [InlineData(0f, 0f, -1f, float.NaN)]
    [InlineData(0f, 0f, -1f, -1f)]
    public void Degenerate_rays_hit_nothing(float dx, float dy, float dz, float maxDistance)
    {
        Assert.False(CurrentPhysics.Raycast(Vector3.Zero, new Vector3(dx, dy, dz), out RaycastHit hit, maxDistance));
        Assert.Null(hit.Collider);
    }
}
