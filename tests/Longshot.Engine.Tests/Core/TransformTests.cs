/*
 * Checks positions, rotations and scales of transforms, alone and under parents, together with the
 * Euler conversions in MathUtil. Most tests set a world or local value, read the other one back
 * and compare them with the tolerant Approx helpers, since the values pass through several float
 * operations. SameRotation compares turns as a whole, because different quaternions or angles can
 * describe the same one. The Game held by each class is disposed after its test, and the
 * transforms are created on fresh objects without a scene being loaded.
 */
using System.Numerics;
using Longshot.Engine.Core;

namespace Longshot.Engine.Tests.Core;

public sealed class TransformTests : IDisposable
{
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>A parent at (3, 1, -2), turned 30° about Y and then 20° about X, scaled by <paramref name="scale"/>.</summary>
    private static Transform MakeParent(Vector3 scale)
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(3, 1, -2);
        // With these quaternions the right-hand factor acts first: a vector is tilted about X and
        // then turned about Y.
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 30f * MathUtil.Deg2Rad)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, 20f * MathUtil.Deg2Rad);
        parent.LocalScale = scale;
        return parent;
    }

    /// <summary>
    /// The second case scales each axis differently, which exposes a conversion that applies scale
    /// and rotation in the wrong order.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, 2f)]
    [InlineData(0.5f, 3f, 1.5f)]
    public void World_pose_round_trips_under_a_turned_and_scaled_parent(float sx, float sy, float sz)
    {
        Transform parent = MakeParent(new Vector3(sx, sy, sz));
        var child = new GameObject("child").Transform;
        child.SetParent(parent);

        var world = new Vector3(-4, 7, 0.5f);
        // The setter has to turn the world position into a local one; the checks below confirm it
        // by the getter and by the parent's conversions in both directions.
        child.Position = world;
        Approx.Equal(world, child.Position);
        Approx.Equal(world, parent.TransformPoint(child.LocalPosition));
        Approx.Equal(child.LocalPosition, parent.InverseTransformPoint(world));

        Quaternion turn = MathUtil.FromEuler(10, 250, -35);
        child.Rotation = turn;
        Approx.SameRotation(turn, child.Rotation);
        // The world rotation is the parent's rotation times the local one, and the parent's scale
        // has no part in it.
        Approx.SameRotation(parent.Rotation * child.LocalRotation, child.Rotation);

        // Moving the parent carries the child along.
        parent.Position += new Vector3(0, 10, 0);
        // The local pose stays the same, so the child's world position has to follow without being
        // set again.
        Approx.Equal(world + new Vector3(0, 10, 0), child.Position);
    }

    [Fact]
    public void Local_position_is_scaled_turned_and_moved_by_the_parent()
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("child").Transform;
        child.SetParent(parent, worldPositionStays: false);

        child.LocalPosition = new Vector3(1, 0, 0);

        // +X turned 90° counter-clockwise seen from above is -Z.
        Approx.Equal(new Vector3(10, 0, -2), child.Position);
        Approx.Equal(new Vector3(2, 2, 2), child.LossyScale);
    }

    [Fact]
    public void SetParent_keeps_the_world_pose_unless_told_otherwise()
    {
        Transform parent = MakeParent(new Vector3(2, 2, 2));
        var child = new GameObject("child").Transform;
        child.Position = new Vector3(1, 2, 3);
        child.Rotation = MathUtil.FromEuler(0, 45, 0);

        child.SetParent(parent);
        Approx.Equal(new Vector3(1, 2, 3), child.Position);
        Approx.SameRotation(MathUtil.FromEuler(0, 45, 0), child.Rotation);
        // To keep a world scale of 1 under a parent scaled by 2, the local scale has to become
        // 0.5.
        Approx.Equal(Vector3.One, child.LossyScale);

        child.DetachFromParent();
        Assert.Null(child.Parent);
        Approx.Equal(new Vector3(1, 2, 3), child.Position);
        // Without a parent, local and world scale are the same, so the local scale has to return
        // to 1.
        Approx.Equal(Vector3.One, child.LocalScale);

        child.SetParent(parent, worldPositionStays: false);
        // The same numbers are now read in the parent's space, which moves the child in the world.
        Approx.Equal(new Vector3(1, 2, 3), child.LocalPosition);
        Approx.Equal(parent.TransformPoint(new Vector3(1, 2, 3)), child.Position);
    }

    [Fact]
    public void An_object_cannot_be_parented_under_its_own_descendant()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.SetParent(a);

        Assert.Throws<InvalidOperationException>(() => a.SetParent(b));
        // The refused call must leave the tree as it was. A loop of parents would have no root for
        // walks up the tree to end at.
        Assert.Null(a.Parent);
        Assert.True(b.IsChildOf(a));
    }

    [Theory]
    [InlineData(0f, 0f, -5f)]
    [InlineData(3f, 4f, 0f)]
    [InlineData(-2f, -1f, 7f)]
    [InlineData(0f, 9f, 0f)] // straight up: the up hint is parallel to the direction
    public void LookAt_points_the_forward_axis_at_the_target(float x, float y, float z)
    {
        var eye = new GameObject("eye").Transform;
        eye.Position = new Vector3(1, 1, 1);
        var target = new Vector3(x, y, z);

        eye.LookAt(target);

        Approx.Equal(Vector3.Normalize(target - eye.Position), eye.Forward);
        // The axes must stay at right angles, whatever the direction.
        Assert.True(MathF.Abs(Vector3.Dot(eye.Right, eye.Forward)) < 1e-4f);
        // Close to vertical, a tiny change of direction swings the level axis round, so its checks
        // are limited to directions with a Y below 0.99 either way.
        if (MathF.Abs(Vector3.Normalize(target - eye.Position).Y) < 0.99f)
        {
            // The right axis stays level and the up axis points upwards.
            Assert.True(MathF.Abs(eye.Right.Y) < 1e-4f);
            Assert.True(eye.Up.Y > 0f);
        }
    }

    [Fact]
    public void Axes_follow_the_conventions_forward_minus_z_right_plus_x()
    {
        var t = new GameObject("t").Transform;
        Approx.Equal(-Vector3.UnitZ, t.Forward);
        Approx.Equal(Vector3.UnitX, t.Right);
        Approx.Equal(Vector3.UnitY, t.Up);

        t.EulerAngles = new Vector3(0, 90, 0);
        Approx.Equal(-Vector3.UnitX, t.Forward); // positive yaw turns left seen from above
        t.EulerAngles = new Vector3(10, 0, 0);
        Assert.True(t.Forward.Y > 0f); // positive pitch lifts the forward axis

        t.Rotation = Quaternion.Identity;
        // Translate uses the object's own axes by default. The first move goes to (0, 0, -1);
        // after the quarter turn the same step goes along world -X, to (-1, 0, -1). The last move
        // uses world axes and reaches (-1, 0, -2).
        t.Translate(new Vector3(0, 0, -1));
        t.Rotate(new Vector3(0, 90, 0));
        t.Translate(new Vector3(0, 0, -1));
        Approx.Equal(new Vector3(-1, 0, -1), t.Position);
        t.Translate(new Vector3(0, 0, -1), Space.World);
        Approx.Equal(new Vector3(-1, 0, -2), t.Position);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(10f, 20f, 30f)]
    [InlineData(80f, 200f, 300f)]
    [InlineData(350f, 359f, 1f)]
    [InlineData(275f, 45f, 90f)]
    [InlineData(0f, 180f, 0f)]
    [InlineData(45f, 0f, 180f)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var euler = new Vector3(x, y, z);
        Quaternion q = MathUtil.FromEuler(euler);

        Vector3 back = MathUtil.ToEuler(q);

        // Compares rotations first, since several sets of angles can describe the same one.
        Approx.SameRotation(q, MathUtil.FromEuler(back));
        foreach (float a in new[] { back.X, back.Y, back.Z })
        {
            // 360 itself is allowed, because rounding can bring an angle just below a full turn up
            // to it.
            Assert.InRange(a, 0f, 360f);
        }
        // A pitch between 90 and 270 has a second description, (180 - x, y + 180, z + 180), so the
        // given angles could not be expected back.
        if (x < 90f || x > 270f)
        {
            // Away from straight up and down the angles come back as given (modulo 360).
            Approx.Equal(euler, back, 1e-2f);
        }
    }

    /// <summary>
    /// At a pitch of 90 or 270, yaw and roll turn about the same line. Many pairs then give the
    /// same rotation, so the angles themselves cannot be compared.
    /// </summary>
    [Theory]
    [InlineData(90f, 30f, 0f)]
    [InlineData(270f, 120f, 0f)]
    [InlineData(90f, 40f, 25f)]
    public void Euler_angles_at_straight_up_or_down_still_describe_the_same_rotation(float x, float y, float z)
    {
        Quaternion q = MathUtil.FromEuler(x, y, z);
        // Uses its own tolerance of 1e-3, as the conversion loses precision near the vertical.
        Approx.SameRotation(q, MathUtil.FromEuler(MathUtil.ToEuler(q)), 1e-3f);
    }

    [Fact]
    public void Rotate_turns_about_own_or_world_axes()
    {
        var t = new GameObject("t").Transform;
        t.Rotation = MathUtil.FromEuler(0, 0, 90); // rolled: own right axis now points up

        t.Rotate(Vector3.UnitX, 90f, Space.Self);
        Approx.Equal(-Vector3.UnitX, t.Forward); // turning about its own +X, which points up, is a yaw

        // The first turn changed the rotation, so the roll is set up again for a fair comparison.
        t.Rotation = MathUtil.FromEuler(0, 0, 90);
        t.Rotate(Vector3.UnitX, 90f, Space.World);
        // About the world's +X, a quarter turn lifts the forward axis from -Z to +Y; the roll
        // about Z had left that axis where it was.
        Approx.Equal(Vector3.UnitY, t.Forward);
    }
}

/// <summary>
/// Covers a parent whose scale cannot be inverted, where finding the local position would mean
/// dividing by zero.
/// </summary>
public sealed class TransformEdgeTests : IDisposable
{
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Placing_a_child_of_a_parent_scaled_to_nothing_gives_no_NaN()
    {
        var parent = new GameObject("parent").Transform;
        parent.Position = new Vector3(1, 0, 0);
        parent.LocalScale = new Vector3(0f, 1f, 1f);
        var child = new GameObject("child").Transform;
        // Keeping the world pose already requires a division by the zero scale here, before the
        // position is set below.
        child.SetParent(parent);

        child.Position = new Vector3(3, 2, 0);

        Vector3 local = child.LocalPosition;
        Assert.False(float.IsNaN(local.X) || float.IsNaN(local.Y) || float.IsNaN(local.Z));
        // The Y axis has a scale of 1 and must still be exact. X is not compared: with a scale of
        // 0, any finite local X lands on the parent's X of 1, so 3 cannot be reached.
        Assert.Equal(2f, child.Position.Y, 4);
    }
}
