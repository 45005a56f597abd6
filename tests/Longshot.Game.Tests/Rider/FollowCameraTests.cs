/*
 * Checks the switch to the cinematic view on both follow camera types, the game's FollowCamera and
 * the engine's. The first test calls setCinematicCam on the component; the second goes through the
 * static helpers Cinematic and SwitchOff, which take a camera object and must cope with one they
 * cannot use.
 */
using System.Numerics;
using Longshot.Engine;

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
        FollowCamera cam = camObject.AddComponent<FollowCamera>();
        cam.Target = board.Transform;
        h.Frame();
        Vector3 chase = camObject.Transform.Position;

        cam.setCinematicCam();

        Assert.Equal(FollowCameraMode.Cinematic, cam.Mode);
        // No frame runs between the switch and these checks, so the camera must have moved within
        // the call itself.
        Vector3 off = camObject.Transform.Position - board.Transform.Position;
        Assert.Equal(cam.CinematicDistance, new Vector2(off.X, off.Z).Length(), 3);
        Assert.Equal(cam.CinematicHeight, off.Y, 3);
        // The angle is measured from +Z towards +X: an offset along +Z gives 0 degrees, one along
        // +X gives 90.
        Assert.Equal(cam.CinematicStartAngle, MathF.Atan2(off.X, off.Z) * MathUtil.Rad2Deg, 2);
        Assert.NotEqual(chase, camObject.Transform.Position);
        // It keeps the rider in view from there on.
        h.Run(1.0);
        Vector3 look = Vector3.Normalize(board.Transform.Position + new Vector3(0f, cam.LookHeight, 0f) - camObject.Transform.Position);
        // A dot product over 0.99 keeps the view within about 8 degrees of the rider.
        Assert.True(Vector3.Dot(look, camObject.Transform.Forward) > 0.99f);
    }

    [Fact]
    public void A_plain_engine_follow_camera_on_the_player_camera_gets_the_same_switch()
    {
        using var h = new Headless();
        var board = new GameObject("board");
        var camObject = new GameObject("cam");
        Longshot.Engine.FollowCamera plain = camObject.AddComponent<Longshot.Engine.FollowCamera>();
        plain.Target = board.Transform;
        // Only supplies a component for the helpers' second argument; its own behaviour plays no
        // part here.
        var who = new GameObject("detector").AddComponent<finalPoint>();

        FollowCamera.Cinematic(camObject, who);
        Assert.Equal(FollowCameraMode.Cinematic, plain.Mode);

        FollowCamera.SwitchOff(camObject, who);
        Assert.False(plain.Enabled);

        FollowCamera.Cinematic(new GameObject("bare camera"), who);
        FollowCamera.Cinematic(null, who);
        // One warning each for the bare object and the null, and none from the calls on the
        // working camera.
        Assert.Equal(2, h.Warnings().Count(w => w.Contains("camera")));
    }
}
