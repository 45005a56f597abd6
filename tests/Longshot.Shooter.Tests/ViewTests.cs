/*
 * Checks how zoom, look input, the crosshair and the third-person request act on the camera rig.
 * The tests drive the rig through its input object, the zoom activity, the camera or the virtual
 * axes, and those about per-frame behaviour then advance frames with Tick or Wait before they read
 * the result. Two fields of view matter here: the wanted one on the ShooterCamera and the shown
 * one on the engine Camera, which follows it over several frames. Axis values stay set across
 * ticks, so a held drag keeps turning the view until the test changes it.
 */
using System.Numerics;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Rendering;

namespace Longshot.Shooter.Tests;

public sealed class ViewTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no settings, zoom state or
    /// yaw carry over in this world; Dispose ends it after the case.
    /// </summary>
    private readonly ShooterWorld _w = new();

    public void Dispose() => _w.Dispose();

    private ShooterCamera View => _w.Rig.View;

    [Fact]
    public void The_zoom_toggle_zooms_shifts_the_weapon_view_for_gun_1_and_logs()
    {
        _w.Settings.GunNumber = 1;
        _w.Rig.Input.TouchZoom();
        Assert.True(_w.Rig.Input.ZoomState);
        Assert.True(_w.Events.Zoom.Active);
        Assert.Equal(new Vector3(0f, -0.237f, 0f), _w.Rig.WeaponView.LocalPosition);

        // The same call undoes the first tap, since it toggles on ZoomState. The weapon view must
        // return to exactly zero, not to a leftover of the shift.
        _w.Rig.Input.TouchZoom();
        Assert.False(_w.Rig.Input.ZoomState);
        Assert.False(_w.Events.Zoom.Active);
        Assert.Equal(Vector3.Zero, _w.Rig.WeaponView.LocalPosition);
        // Other log lines are filtered out, so the check covers the order and the number of the
        // two zoom lines and nothing else.
        Assert.Equal(new[] { "startZoom", "stopZoom" },
            _w.Lines.Where(l => l.Text is "startZoom" or "stopZoom").Select(l => l.Text));
    }

    [Theory]
    [InlineData(2, -0.3f)]
    [InlineData(3, 0f)]
    [InlineData(4, 0f)]
    public void The_zoom_shift_depends_on_the_chosen_gun(int gun, float y)
    {
        _w.Settings.GunNumber = gun;
        _w.Rig.Input.TouchZoom();
        Assert.Equal(new Vector3(0f, y, 0f), _w.Rig.WeaponView.LocalPosition);
    }

    [Fact]
    public void The_settings_weapon_view_is_the_one_shifted_when_given()
    {
        // With no view in the settings the rig's own WeaponView is shifted, as the tests above
        // show. Once one is given, the rig's must stay at zero.
        var other = new GameObject("weaponCam").Transform;
        _w.Settings.WeaponView = other;
        _w.Rig.Input.TouchZoom();
        Assert.Equal(new Vector3(0f, -0.237f, 0f), other.LocalPosition);
        Assert.Equal(Vector3.Zero, _w.Rig.WeaponView.LocalPosition);
    }

    [Fact]
    public void Zoom_off_clears_the_flag_so_the_next_tap_zooms_in_again()
    {
        _w.Rig.Input.TouchZoom();
        // ZoomOff has to reset ZoomState along with the activity. Were the flag left true, the
        // next TouchZoom would take it for a zoom out and the last assertion would fail.
        _w.Rig.Input.ZoomOff();
        Assert.False(_w.Events.Zoom.Active);
        Assert.Equal(Vector3.Zero, _w.Rig.WeaponView.LocalPosition);
        _w.Rig.Input.TouchZoom();
        Assert.True(_w.Events.Zoom.Active);
    }

    [Fact]
    public void Start_zoom_starts_the_activity_without_the_flag_so_the_two_can_drift_apart()
    {
        _w.Rig.Input.StartZoom();
        Assert.True(_w.Events.Zoom.Active);
        Assert.False(_w.Rig.Input.ZoomState);
        _w.Rig.Input.TouchZoom(); // acts on the flag: "zooms in", the activity is already on
        Assert.True(_w.Rig.Input.ZoomState);
        Assert.True(_w.Events.Zoom.Active);
    }

    [Fact]
    public void The_shown_field_of_view_eases_toward_the_wanted_one()
    {
        Camera cam = _w.Rig.Camera;
        Assert.Equal(60f, cam.FieldOfView);
        _w.Events.Zoom.TryStart();
        // The wanted value changes as soon as the activity starts, before any tick; the shown
        // value moves in the ticks below.
        Assert.Equal(_w.Gun.ZoomFieldOfView, View.FieldOfView);

        var shown = new List<float>();
        for (int i = 0; i < 50; i++)
        {
            _w.Tick();
            shown.Add(cam.FieldOfView);
        }
        // One frame must move the shown value at least 1 degree from 60 yet leave it at least 1
        // degree short of the target, which rules out both no movement and a jump.
        Assert.InRange(shown[0], View.FieldOfView + 1f, 59f);
        for (int i = 1; i < shown.Count; i++)
        {
            Assert.True(shown[i] <= shown[i - 1]);
        }
        // The comparison is exact, so the easing has to land on the target within 50 frames, not
        // merely approach it.
        Assert.Equal(View.FieldOfView, shown[^1]);

        // A scope writing its own value takes over; the end of the zoom goes back to the default.
        View.FieldOfView = 9f;
        _w.Wait(1f);
        Assert.Equal(9f, cam.FieldOfView);
        _w.Events.Zoom.TryStop();
        _w.Tick();
        Assert.InRange(cam.FieldOfView, 10f, 59f);
        _w.Wait(1f);
        Assert.Equal(60f, cam.FieldOfView);
    }

    [Fact]
    public void The_field_of_view_settles_while_the_game_is_frozen()
    {
        // A zero time scale stops game time, so the easing can reach 20 only if it runs on time
        // that the scale does not affect.
        _w.Runtime.Clock.TimeScale = 0f;
        View.FieldOfView = 20f;
        _w.Wait(1f);
        Assert.Equal(20f, _w.Rig.Camera.FieldOfView);
    }

    [Fact]
    public void The_crosshair_is_drawn_centred_at_80_percent_and_hides_while_zoomed_unless_told_not_to()
    {
        ShooterCrosshair crosshair = _w.Rig.Crosshair;
        _w.Tick();
        Rect drawn = crosshair.LastDrawn!.Value;
        // The centre (640, 360) is that of a 1280 by 720 screen, which also gives the height of
        // 720 expected further down.
        Assert.Equal(new Vector2(640f, 360f), drawn.Center);
        Assert.Equal(0.8f, _w.Runtime.Gui[0].Color.A, 3);
        Assert.Same(_w.Events.Crosshair, _w.Runtime.Gui[0].Texture);

        _w.Events.Zoom.TryStart();
        _w.Tick();
        // LastDrawn is null after a frame in which the crosshair was not drawn, which is why the
        // other reads assert a value with the ! operator.
        Assert.Null(crosshair.LastDrawn);

        var scope = new Texture2D(1024, 1024, null, "scope");
        crosshair.Texture = scope;
        crosshair.HideOnZoom = false;
        _w.Tick();
        Assert.Same(scope, _w.Events.Crosshair);
        Rect fitted = crosshair.LastDrawn!.Value;
        // The 1024 pixel square texture is scaled down to the full screen height of 720 and stays
        // centred.
        Assert.Equal(720f, fitted.Height, 2);
        Assert.Equal(new Vector2(640f, 360f), fitted.Center);
    }

    [Fact]
    public void Touch_look_turns_by_the_look_pad_divided_by_the_aim_smoothing()
    {
        _w.Settings.AimSmooth = 20f;
        VirtualInput.SetAxis("h2", 10f); // a rightward drag
        _w.Tick();
        // The second tick runs with the axis back at zero and must add no turn, so the yaw read
        // below is the result of one frame of drag.
        VirtualInput.SetAxis("h2", 0f);
        _w.Tick();
        float fast = -View.Yaw;

        // The yaw goes back to zero so that the second drag is measured from the same start as the
        // first.
        View.SetYawPitch(0f, 0f);
        _w.Settings.AimSmooth = 70f;
        VirtualInput.SetAxis("h2", 10f);
        _w.Tick();
        VirtualInput.SetAxis("h2", 0f);
        _w.Tick();
        float slow = -View.Yaw;

        Assert.Equal(10f / 20f * _w.Rig.Input.LookSensitivity, fast, 3);
        // The turn is inversely proportional to AimSmooth: 70 / 20 = 3.5. Yaw falls when turning
        // right, hence the minus signs above.
        Assert.Equal(3.5f, fast / slow, 3);
        // Turning right faces +X.
        Assert.True(_w.Rig.Root.Transform.Forward.X > 0f);
    }

    [Fact]
    public void A_frozen_game_does_not_turn()
    {
        _w.Runtime.Clock.TimeScale = 0f;
        VirtualInput.SetAxis("h2", 30f);
        VirtualInput.SetAxis("v2", 30f);
        _w.Tick(5);
        Assert.Equal(0f, View.Yaw);
        Assert.Equal(0f, View.Pitch);
    }

    [Fact]
    public void Looking_beyond_70_degrees_from_the_marker_stops_at_the_limit_and_turns_back_at_once()
    {
        var marker = new GameObject("PlayerPos");
        marker.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        _w.Settings.YawMarker = marker.Transform;
        _w.Settings.AimSmooth = 1f;

        VirtualInput.SetAxis("h2", 5f); // 20 degrees to the right each frame
        // Ten frames ask for 200 degrees, but the marker at 30 allows yaw from -40 to 100, so it
        // stops at -40.
        _w.Tick(10);
        Assert.Equal(30f - 70f, View.Yaw, 3);

        VirtualInput.SetAxis("h2", -1f);
        _w.Tick();
        // One frame of -1 turns 4 degrees back, from -40 to -36. If the excess of the earlier drag
        // had been stored, this frame would still show -40.
        Assert.Equal(30f - 70f + 4f, View.Yaw, 3);

        VirtualInput.SetAxis("h2", -5f);
        // From -36 to the other limit at 100 is 136 degrees, which takes 7 frames of 20; the other
        // frames push against the limit.
        _w.Tick(20);
        Assert.Equal(30f + 70f, View.Yaw, 3);
        Assert.Equal(100f, _w.Rig.Root.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void The_limit_holds_across_the_wrap_of_the_yaw()
    {
        var marker = new GameObject("PlayerPos");
        marker.Transform.LocalEulerAngles = new Vector3(0f, 350f, 0f);
        _w.Settings.YawMarker = marker.Transform;
        _w.Settings.AimSmooth = 1f;
        VirtualInput.SetAxis("h2", -5f); // to the left, past 360
        _w.Tick(30);
        // The upper limit is 350 + 70 = 420, the same direction as 60. Wrapping the yaw lets the
        // check pass whether it is kept as 60 or as 420.
        Assert.Equal(60f, MathUtil.WrapAngle(View.Yaw), 2);
    }

    [Fact]
    public void A_yaw_limit_hook_replaces_the_limits()
    {
        View.YawLimit = yaw => Math.Clamp(yaw, -10f, 10f);
        // The marker alone would allow 70 degrees either way. Ending at 10 after a drag of 200
        // degrees shows that the hook decides.
        _w.Settings.YawMarker = new GameObject("PlayerPos").Transform;
        _w.Settings.AimSmooth = 1f;
        VirtualInput.SetAxis("h2", -5f);
        _w.Tick(10);
        Assert.Equal(10f, View.Yaw, 3);
    }

    [Fact]
    public void Pitch_stays_within_its_limits()
    {
        _w.Settings.AimSmooth = 1f;
        VirtualInput.SetAxis("v2", 10f);
        _w.Tick(20);
        Assert.Equal(View.MaxPitch, View.Pitch, 3);
        VirtualInput.SetAxis("v2", -10f);
        // Twice as many frames as before, because the pitch now has to cross the whole range from
        // MaxPitch to MinPitch.
        _w.Tick(40);
        Assert.Equal(View.MinPitch, View.Pitch, 3);
    }

    [Fact]
    public void Look_at_aims_the_shot_at_a_point_within_the_limits()
    {
        ShooterDamageHandler t = _w.Target("high", new Vector3(-12f, 6f, -9f), health: 500f);
        _w.Tick();
        View.LookAt(t.Transform.Position);
        _w.Shoot();
        Assert.Equal("high", _w.Rig.Weapons.LastHit.GameObject!.Name);

        var marker = new GameObject("PlayerPos");
        _w.Settings.YawMarker = marker.Transform;
        View.LookAt(new Vector3(10f, ShooterWorld.EyeHeight, 10f)); // behind to the right
        // The point lies more than 90 degrees to the right of the marker's direction, so LookAt
        // stops at the right-hand limit, which is negative.
        Assert.Equal(-70f, View.Yaw, 3);
    }

    [Fact]
    public void The_third_person_request_moves_the_camera_behind_and_back()
    {
        Vector3 first = View.Transform.LocalPosition;
        _w.Rig.Input.TouchThirdPerson();
        _w.Tick();
        Assert.True(View.ThirdPerson);
        // The unturned camera looks along -Z, so a larger local Z means further back.
        Assert.True(View.Transform.LocalPosition.Z > first.Z + 1f);
        _w.Rig.Input.TouchThirdPerson();
        _w.Tick();
        Assert.Equal(first, View.Transform.LocalPosition);
    }
}
