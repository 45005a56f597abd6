using System.Numerics;
using Longshot.Engine.Input;
using Longshot.Engine.Rendering;

namespace Longshot.Shooter.Tests;

/// <summary>The captured mouse: it looks without a button, the scope scales the turn, the right button scopes.</summary>
public sealed class CapturedMouseTests
{
    /// <summary>Ticks one frame with the cursor captured (the request counts from the frame after it is made).</summary>
    private static void CapturedTick(ShooterWorld w, Vector2 motion = default)
    {
        w.Runtime.Input.RequestCursorCapture();
        if (motion != Vector2.Zero)
        {
            w.Runtime.Input.AddMouseMotion(motion);
        }
        w.Tick();
    }

    /// <summary>
    /// Screen pixels a world point straight ahead moves when the mouse moves by <paramref name="counts"/>
    /// with the view shown at <paramref name="fov"/> degrees (null: not zoomed).
    /// </summary>
    private static Vector2 PictureShift(bool touch, float? fov, Vector2 counts, float scoped = 1f)
    {
        using var w = new ShooterWorld(touch: touch);
        w.Settings.ScopedSensitivity = scoped;
        w.Rig.View.ZoomDamping = 0f;
        CapturedTick(w);
        if (fov is float zoomFov)
        {
            Assert.True(w.Events.Zoom.TryStart());
            w.Rig.View.FieldOfView = zoomFov;
        }
        CapturedTick(w);
        CapturedTick(w);
        Camera cam = w.Rig.View.Camera!;
        Assert.Equal(fov ?? w.Rig.View.DefaultFieldOfView, cam.FieldOfView, 3);
        Vector3 ahead = cam.Transform.Position + cam.Transform.Forward * 200f;
        Vector3 before = cam.WorldToScreenPoint(ahead);
        CapturedTick(w, counts);
        CapturedTick(w);
        Vector3 after = cam.WorldToScreenPoint(ahead);
        Assert.Empty(w.Problems);
        return new Vector2(after.X - before.X, after.Y - before.Y);
    }

    [Theory]
    // touch mode?, zoomed field of view
    [InlineData(true, 20f)]
    [InlineData(true, 9f)]
    [InlineData(false, 30f)]
    public void A_mouse_count_moves_the_picture_the_same_distance_at_every_zoom(bool touch, float zoomFov)
    {
        var counts = new Vector2(12f, -5f);
        Vector2 plain = PictureShift(touch, null, counts);
        Vector2 zoomed = PictureShift(touch, zoomFov, counts);

        // Moving the mouse right and up turns the view right and up: the world slides left and down.
        Assert.True(plain.X < -5f && plain.Y > 2f, $"unzoomed the picture moved by {plain}");
        Assert.Equal(plain.X, zoomed.X, plain.X * -0.02f);
        Assert.Equal(plain.Y, zoomed.Y, plain.Y * 0.02f);
    }

    [Fact]
    public void The_scoped_factor_multiplies_the_picture_movement_in_the_scope_only()
    {
        var counts = new Vector2(10f, 0f);
        Vector2 matched = PictureShift(true, 15f, counts);
        Vector2 doubled = PictureShift(true, 15f, counts, scoped: 2f);
        Vector2 plain = PictureShift(true, null, counts, scoped: 2f);
        Assert.Equal(matched.X * 2f, doubled.X, MathF.Abs(matched.X) * 0.03f);
        Assert.Equal(matched.X, plain.X, MathF.Abs(matched.X) * 0.02f);
    }

    [Fact]
    public void Without_capture_a_bare_mouse_motion_turns_nothing()
    {
        using var w = new ShooterWorld(touch: true);
        w.Runtime.Input.AddMouseMotion(new Vector2(40f, 0f));
        w.Tick(3);
        Assert.Equal(0f, w.Rig.View.Yaw, 4);

        CapturedTick(w);
        CapturedTick(w, new Vector2(40f, 0f));
        Assert.True(w.Rig.View.Yaw < -1f, $"captured, the motion turned to yaw {w.Rig.View.Yaw}");
    }

    [Theory]
    [InlineData(false, false)] // hold: up while pressed, down on release
    [InlineData(true, true)] // toggle: stays up after the release
    public void The_right_button_holds_or_toggles_the_scope(bool toggle, bool upAfterRelease)
    {
        using var w = new ShooterWorld(touch: true);
        w.Settings.ScopeToggle = toggle;
        CapturedTick(w);
        w.Runtime.Input.SetKey(KeyCode.Mouse1, true);
        CapturedTick(w);
        Assert.True(w.Events.Zoom.Active);
        CapturedTick(w);
        Assert.True(w.Events.Zoom.Active);
        w.Runtime.Input.SetKey(KeyCode.Mouse1, false);
        CapturedTick(w);
        Assert.Equal(upAfterRelease, w.Events.Zoom.Active);

        // A second click of the toggle puts it down.
        w.Runtime.Input.TapKey(KeyCode.Mouse1);
        CapturedTick(w);
        Assert.False(w.Events.Zoom.Active);
    }
}
