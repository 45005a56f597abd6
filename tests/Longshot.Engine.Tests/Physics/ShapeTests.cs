using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Physics;

namespace Longshot.Engine.Tests.Physics;

public sealed class ShapeTests : IDisposable
{
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>Distance from a point 10 above (x, z) straight down to the first surface, or null.</summary>
    private static float? DownFrom(float x, float z) =>
        CurrentPhysics.Raycast(new Vector3(x, 10f, z), -Vector3.UnitY, out RaycastHit hit) ? 10f - hit.Distance : null;

    [Fact]
    public void Scale_centre_rotation_and_capsule_axis_shape_what_rays_hit()
    {
        // A 1 x 1 x 4 box along Z, centred 1 to the side (+X) of its object, doubled in height by the scale.
        GameObject plank = Make.Box("plank", Vector3.Zero, new Vector3(1f, 1f, 4f));
        plank.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        plank.GetComponent<BoxCollider>()!.Center = new Vector3(1f, 0f, 0f);
        Assert.Equal(1f, DownFrom(1f, 1.9f)!.Value, 3);
        Assert.Null(DownFrom(0f, 0f));
        Assert.Null(DownFrom(1f, 2.1f));

        // Turned a quarter about Y, the same box lies along X, its centre moved to -Z.
        plank.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        CurrentPhysics.SyncTransforms();
        Assert.Equal(1f, DownFrom(1.9f, -1f)!.Value, 3);
        Assert.Null(DownFrom(1f, 1.9f));

        // A capsule lying along X: 4 long end to end, radius 0.5.
        var pipe = new GameObject("pipe");
        pipe.Transform.Position = new Vector3(20f, 0f, 0f);
        CapsuleCollider capsule = pipe.AddComponent<CapsuleCollider>();
        capsule.Height = 4f;
        capsule.Direction = 0;
        Assert.Equal(0.5f, DownFrom(21.4f, 0f)!.Value, 3);
        Assert.Null(DownFrom(22.1f, 0f));
        Assert.Null(DownFrom(20f, 0.6f));
    }

    [Fact]
    public void A_turned_child_collider_keeps_its_place_and_turn_within_its_body()
    {
        var root = new GameObject("rig");
        root.Transform.Position = new Vector3(0f, 0f, 0f);
        var arm = new GameObject("arm");
        arm.Transform.SetParent(root.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0f, 0f, -2f);
        arm.Transform.LocalEulerAngles = new Vector3(0f, 90f, 0f);
        arm.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.5f, 0.5f);
        Rigidbody body = Make.Body(root);
        body.IsKinematic = true;

        // The arm is 4 long along its own X, which the turn lays along world Z, around z = -2.
        Assert.Equal(0.25f, DownFrom(0f, -3.9f)!.Value, 3);
        Assert.Null(DownFrom(1.5f, -2f));

        // Turning the body turns the arm with it: a quarter about Y puts it along X at x = -2.
        root.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        _game.Tick(1, Make.Step);
        Assert.Equal(0.25f, DownFrom(-3.9f, 0f)!.Value, 2);
        Assert.Null(DownFrom(0f, -3.9f));
    }

    [Fact]
    public void Copies_of_an_object_with_a_body_are_simulated_apart_from_the_original()
    {
        var template = new GameObject("shard");
        template.SetActive(false);
        template.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        template.AddComponent<Rigidbody>();
        GameObject a = EngineObject.Instantiate(template, new Vector3(0f, 10f, 0f), Quaternion.Identity);
        GameObject b = EngineObject.Instantiate(template, new Vector3(5f, 10f, 0f), Quaternion.Identity);
        a.SetActive(true);
        b.SetActive(true);
        b.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 5f, 0f);
        _game.Tick(10, Make.Step);

        Assert.Equal(2, CurrentPhysics.World.BodyCount);
        Assert.True(b.Transform.Position.Y > a.Transform.Position.Y + 0.5f);
        Assert.Equal(0f, template.Transform.Position.Y);
        Assert.Same(a.GetComponent<Rigidbody>(), a.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }
}
