using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Physics;
using Longshot.Game.Ride;
using Longshot.Game.Tests.Menus;

namespace Longshot.Game.Tests.Rider;

public sealed class FollowCameraTests
{
    [Fact]
    public void The_cinematic_switch_changes_the_mode_and_snaps_to_the_cinematic_view_at_once()
    {
        using var h = new Headless();
        var board = new GameObject("board");
        board.Transform.Position = new Vector3(3f, 0f, -20f);
        var camObject = new GameObject("cam");
        RideFollowCamera cam = camObject.AddComponent<RideFollowCamera>();
        cam.Target = board.Transform;
        h.Frame();
        Vector3 chase = camObject.Transform.Position;

        cam.SetCinematicCam();

        Assert.Equal(FollowCameraMode.Cinematic, cam.Mode);
        Vector3 off = camObject.Transform.Position - board.Transform.Position;
        Assert.Equal(cam.CinematicDistance, new Vector2(off.X, off.Z).Length(), 3);
        Assert.Equal(cam.CinematicHeight, off.Y, 3);
        Assert.Equal(cam.CinematicStartAngle, MathF.Atan2(off.X, off.Z) * MathUtil.Rad2Deg, 2);
        Assert.NotEqual(chase, camObject.Transform.Position);
        // It keeps the rider in view from there on.
        h.Run(1.0);
        Vector3 look = Vector3.Normalize(board.Transform.Position + new Vector3(0f, cam.LookHeight, 0f) - camObject.Transform.Position);
        Assert.True(Vector3.Dot(look, camObject.Transform.Forward) > 0.99f);
    }

    [Fact]
    public void A_plain_engine_follow_camera_on_the_player_camera_gets_the_same_switch()
    {
        using var h = new Headless();
        var board = new GameObject("board");
        var camObject = new GameObject("cam");
        Longshot.Engine.Effects.FollowCamera plain = camObject.AddComponent<Longshot.Engine.Effects.FollowCamera>();
        plain.Target = board.Transform;
        var who = new GameObject("detector").AddComponent<FinishMarker>();

        RideFollowCamera.Cinematic(camObject, who);
        Assert.Equal(FollowCameraMode.Cinematic, plain.Mode);

        RideFollowCamera.SwitchOff(camObject, who);
        Assert.False(plain.Enabled);

        RideFollowCamera.Cinematic(new GameObject("bare camera"), who);
        RideFollowCamera.Cinematic(null, who);
        Assert.Equal(2, h.Warnings().Count(w => w.Contains("camera")));
    }

    /// <summary>
    /// A board heading −Z with the chase camera 6.5 m behind and 2.8 m up, the look point 1.2 m over the
    /// board; a wall across the way at <paramref name="wallAt"/> metres behind it (none when null), and a
    /// collider of the board's own that the line from the look point to the camera passes through.
    /// </summary>
    private static (GameObject Board, RideFollowCamera Cam) Chase(Headless h, float? wallAt, bool moving = false)
    {
        _ = h;
        var board = new GameObject("board");
        var own = new GameObject("BoardTail");
        own.Transform.SetParent(board.Transform, false);
        own.Transform.LocalPosition = new Vector3(0f, 2.2f, 4f);
        own.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.6f, 3f);
        if (wallAt.HasValue)
        {
            var wall = new GameObject("Wall");
            wall.Transform.Position = new Vector3(0f, 2f, wallAt.Value);
            wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 8f, 0.5f);
            if (moving)
            {
                wall.AddComponent<Rigidbody>().IsKinematic = true;
            }
        }
        RideFollowCamera cam = new GameObject("cam").AddComponent<RideFollowCamera>();
        cam.Target = board.Transform;
        cam.Distance = 6.5f;
        cam.Height = 2.8f;
        cam.LookHeight = 1.2f;
        return (board, cam);
    }

    private static float FromLookPoint(GameObject board, RideFollowCamera cam) =>
        Vector3.Distance(cam.Transform.Position, board.Transform.Position + new Vector3(0f, cam.LookHeight, 0f));

    /// <summary>The full chase distance from the look point: 6.5 m back and 2.8 − 1.2 m up.</summary>
    private static readonly float FullChase = MathF.Sqrt(6.5f * 6.5f + 1.6f * 1.6f);

    public static TheoryData<float?, bool> Walls => new()
    {
        // a wall across the way this far behind the board (none: null), the wall a moving body rather than the scene
        { null, false },
        { 9f, false },
        { 4f, false },
        { 2f, false },
        { 4f, true },
    };

    [Theory]
    [MemberData(nameof(Walls))]
    public void The_camera_is_pulled_in_front_of_a_wall_between_it_and_the_board_and_nothing_else_moves_it(float? wallAt, bool moving)
    {
        using var h = new Headless();
        (GameObject board, RideFollowCamera cam) = Chase(h, wallAt, moving);

        h.Run(1.0);

        Vector3 look = board.Transform.Position + new Vector3(0f, cam.LookHeight, 0f);
        Vector3 toCam = cam.Transform.Position - look;
        // Always on the line back to the look point.
        Assert.True(Vector3.Dot(Vector3.Normalize(toCam), Vector3.Normalize(new Vector3(0f, 1.6f, 6.5f))) > 0.999f);
        // The wall's face towards the board, where the camera would otherwise be behind it.
        float face = wallAt.GetValueOrDefault() - 0.25f;
        if (wallAt.HasValue && !moving && face < 6.5f)
        {
            float z = cam.Transform.Position.Z;
            Assert.True(z < face && z > face - 0.6f, $"the camera at z {z:0.00} is not just in front of the wall's face at {face:0.00}");
            Assert.True(cam.PulledIn);
        }
        else
        {
            Assert.Equal(FullChase, toCam.Length(), 2);
            Assert.False(cam.PulledIn);
        }
    }

    /// <summary>Frames, out of 10 s of the cinematic sweep round a board stopped 3 m from a long wall, with the wall between the camera and the board.</summary>
    private static int FramesBehindTheWall(bool keepClear)
    {
        using var h = new Headless();
        (GameObject board, RideFollowCamera cam) = Chase(h, null);
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(3.5f, 3f, 0f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 12f, 60f);
        cam.KeepClear = keepClear;
        h.Frame();
        cam.SetCinematicCam();
        int behind = 0;
        for (int i = 0; i < 500; i++)
        {
            h.Frame();
            Vector3 look = board.Transform.Position + new Vector3(0f, cam.LookHeight, 0f);
            Vector3 to = cam.Transform.Position - look;
            if (CurrentPhysics.Raycast(look, to, out RaycastHit hit, to.Length()) && hit.GameObject == wall)
            {
                behind++;
            }
        }
        return behind;
    }

    [Fact]
    public void The_end_of_ride_sweep_beside_a_wall_never_leaves_the_camera_behind_it()
    {
        // Without the pull-in the sweep spends much of its turn behind the wall.
        Assert.True(FramesBehindTheWall(keepClear: false) > 100);
        Assert.Equal(0, FramesBehindTheWall(keepClear: true));
    }

    [Fact]
    public void The_camera_goes_back_out_once_the_wall_is_gone()
    {
        using var h = new Headless();
        (GameObject board, RideFollowCamera cam) = Chase(h, 4f);
        h.Run(0.5);
        Assert.True(cam.PulledIn);

        GameObject.Find("Wall")!.Transform.Position = new Vector3(0f, 2f, 200f);
        CurrentPhysics.SyncTransforms();
        h.Run(1.5);

        Assert.False(cam.PulledIn);
        Assert.Equal(FullChase, FromLookPoint(board, cam), 2);
    }
}
