/*
 * Drives a CameraPanning component through simulated input and checks where its camera ends up and
 * how wide its view is. The constructor builds one headless world with one map camera, and xUnit
 * creates the class anew for each test case, so no pan or zoom carries over. The helpers set
 * pointer, button or finger state and then run a frame, because the component sees input only when
 * a frame runs. The tests then read the position or the field of view, mostly after a whole
 * gesture.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Rendering;
using Longshot.Game.Tests.Menus;
using Longshot.Game.TouchInput;

namespace Longshot.Game.Tests.Input;

/// <summary>Panning and zooming the area map's camera by mouse, wheel, one finger and two.</summary>
public sealed class CamPanningTests : IDisposable
{
    /// <summary>
    /// The middle of the 1280 by 720 screen that the pixel distances below are measured on.
    /// </summary>
    private static readonly Vector2 Centre = new(640f, 360f);

    private readonly Headless _w = new();
    private readonly CameraPanning _pan;
    private readonly Camera _cam;

    public CamPanningTests()
    {
        // The start values are the base of the expected numbers: x = 0 and z = -10 lie inside the
        // pan bounds, and 60° lies inside the zoom range, so there is room to move in each
        // direction before a clamp.
        var go = new GameObject("mapCamera");
        go.Transform.Position = new Vector3(0f, 12f, -10f);
        go.Transform.EulerAngles = new Vector3(-50f, 0f, 0f);
        _cam = go.AddComponent<Camera>();
        _cam.FieldOfView = 60f;
        _pan = go.AddComponent<CameraPanning>();
        // One frame before any input lets the new components start, so a test's first gesture
        // meets a running component.
        _w.Frame();
    }

    public void Dispose() => _w.Dispose();

    private Vector3 Position => _pan.Transform.Position;

    /// <summary>
    /// Presses in a frame of its own, so the pan has a starting point before the pointer moves,
    /// then covers the way in equal steps with a frame each. The last step lands exactly on the
    /// target, since i / steps reaches 1.
    /// </summary>
    private void MouseDrag(Vector2 from, Vector2 to, int steps = 4)
    {
        _w.Input.SetPointerPosition(from);
        _w.Input.SetKey(KeyCode.Mouse0, true);
        _w.Frame();
        for (int i = 1; i <= steps; i++)
        {
            _w.Input.SetPointerPosition(Vector2.Lerp(from, to, i / (float)steps));
            _w.Frame();
        }
        _w.Input.SetKey(KeyCode.Mouse0, false);
        _w.Frame();
    }

    /// <summary>
    /// The touch twin of MouseDrag: the finger lands, moves and lifts in separate frames, and the
    /// lift is reported at the end point so that it adds no movement.
    /// </summary>
    private void TouchDrag(int finger, Vector2 from, Vector2 to, int steps = 4)
    {
        _w.Input.SetTouch(finger, from, true);
        _w.Frame();
        for (int i = 1; i <= steps; i++)
        {
            _w.Input.SetTouch(finger, Vector2.Lerp(from, to, i / (float)steps), true);
            _w.Frame();
        }
        _w.Input.SetTouch(finger, to, false);
        _w.Frame();
    }

    /// <summary>Two fingers placed around the centre <paramref name="fromGap"/> apart, then moved to <paramref name="toGap"/>.</summary>
    private void Pinch(float fromGap, float toGap, int steps = 4)
    {
        // Counting from 0 gives the starting gap a frame of its own, which the pinch needs as its
        // reference. With 200 to 300 px in 4 steps the gaps are 200, 225, 250, 275 and 300. The
        // fingers stay down afterwards.
        for (int i = 0; i <= steps; i++)
        {
            float gap = fromGap + (toGap - fromGap) * i / steps;
            _w.Input.SetTouch(0, Centre - new Vector2(gap / 2f, 0f), true);
            _w.Input.SetTouch(1, Centre + new Vector2(gap / 2f, 0f), true);
            _w.Frame();
        }
    }

    private void LiftAll()
    {
        _w.Input.SetTouch(0, Centre, false);
        _w.Input.SetTouch(1, Centre, false);
        _w.Input.SetTouch(2, Centre, false);
        _w.Frame();
        _w.Frame();
    }

    // A full screen of drag is 20 units: 128 px across is 2 units, 72 px down is 2 units.
    [Theory]
    [InlineData(-128f, 0f, 2f, -10f)] // drag left: the camera goes +x, the map follows the finger
    [InlineData(128f, 0f, -2f, -10f)]
    [InlineData(0f, -72f, 0f, -8f)] // drag up: the camera goes +z
    [InlineData(0f, 72f, 0f, -12f)]
    [InlineData(-64f, 36f, 1f, -11f)]
    [InlineData(-1280f, 0f, 5f, -10f)] // clamped to the bounds
    [InlineData(1280f, 0f, -10f, -10f)]
    [InlineData(0f, -720f, 0f, -4f)]
    [InlineData(0f, 720f, 0f, -18f)]
    public void A_mouse_drag_pans_by_20_units_a_screen_within_the_bounds(float dx, float dy, float x, float z)
    {
        // The clamped rows show the limits: x stays within -10 to 5 and z within -18 to -4. For
        // the slanted row, -64 px across gives +1 in x and 36 px down gives -1 in z, so z ends at
        // -11.
        MouseDrag(Centre, Centre + new Vector2(dx, dy));

        Assert.Equal(x, Position.X, 3);
        Assert.Equal(12f, Position.Y, 4);
        Assert.Equal(z, Position.Z, 3);
    }

    /// <summary>
    /// Guards against the overshoot being stored. If the unclamped 15.6 were kept, dragging back by
    /// 2 units would still leave the camera at the bound of 5 instead of bringing it to 3.
    /// </summary>
    [Fact]
    public void A_pan_stops_at_the_bound_and_the_next_drag_back_moves_at_once()
    {
        MouseDrag(Centre, Centre + new Vector2(-1000f, 0f)); // would reach x = 15.6
        Assert.Equal(5f, Position.X, 3);

        MouseDrag(Centre, Centre + new Vector2(128f, 0f));
        Assert.Equal(3f, Position.X, 3);
    }

    [Fact]
    public void The_mouse_pans_from_where_the_button_went_down_and_not_while_it_is_up()
    {
        _w.Input.SetPointerPosition(Centre);
        _w.Frame();
        // Moving 300 px with the button up must neither pan now nor count later, when the button
        // goes down somewhere else.
        _w.Input.SetPointerPosition(Centre + new Vector2(-300f, 0f));
        _w.Frame();
        Assert.Equal(0f, Position.X, 4);

        // From +200 to +72 is 128 px to the left, hence 2 units. The pointer's jump from -300 to
        // +200 before the press must not be added.
        MouseDrag(Centre + new Vector2(200f, 0f), Centre + new Vector2(72f, 0f));
        Assert.Equal(2f, Position.X, 3);
    }

    [Theory]
    [InlineData(1f, 55f)] // scrolling up narrows the view
    [InlineData(-1f, 65f)]
    [InlineData(3f, 45f)]
    [InlineData(20f, 10f)]
    [InlineData(-20f, 85f)]
    public void The_wheel_zooms_every_frame_it_moves_within_10_to_85_degrees(float notches, float fov)
    {
        // A notch is worth 5°, so 3 notches give 60 - 15 = 45, while 20 would give -40 and stop at
        // 10. The second frame shows that a scroll is used up by the frame that reads it.
        _w.Input.AddScroll(notches);
        _w.Frame();
        Assert.Equal(fov, _cam.FieldOfView, 3);
        _w.Frame();
        Assert.Equal(fov, _cam.FieldOfView, 3);
        Assert.False(_pan.UsesTouch);
    }

    [Fact]
    public void One_finger_pans_like_the_mouse_once_a_touch_screen_is_seen()
    {
        // The 72 px downwards move the camera by -2 in z, from -10 to -12, the same scale as for
        // the mouse.
        TouchDrag(0, Centre, Centre + new Vector2(-128f, 72f));

        Assert.True(_pan.UsesTouch);
        Assert.Equal(2f, Position.X, 3);
        Assert.Equal(-12f, Position.Z, 3);

        // From now on the wheel is not read.
        _w.Input.AddScroll(2f);
        _w.Frame();
        Assert.Equal(60f, _cam.FieldOfView, 3);
    }

    [Theory]
    [InlineData(200f, 300f, 50f)] // spreading by 100 px zooms in by 10°
    [InlineData(300f, 200f, 70f)]
    [InlineData(100f, 1100f, 10f)]
    [InlineData(1100f, 100f, 85f)]
    public void A_pinch_zooms_by_0_1_degree_a_pixel_within_10_to_85(float fromGap, float toGap, float fov)
    {
        // Both fingers move by the same amount in opposite directions, so their midpoint stays
        // put, and x must stay 0: a pinch does not pan.
        Pinch(fromGap, toGap);
        Assert.Equal(fov, _cam.FieldOfView, 3);
        Assert.Equal(0f, Position.X, 4);
    }

    /// <summary>
    /// A pinch works on the change of gap between two frames, so its first frame has nothing to
    /// compare with. The gap then grows from 200 to 250 px, and 50 px at 0.1° each takes 60° to
    /// 55°.
    /// </summary>
    [Fact]
    public void The_first_frame_of_a_pinch_only_records_the_fingers()
    {
        _w.Input.SetTouch(0, Centre - new Vector2(100f, 0f), true);
        _w.Input.SetTouch(1, Centre + new Vector2(100f, 0f), true);
        _w.Frame();
        Assert.True(_pan.WasZoomingLastFrame);
        Assert.Equal(60f, _cam.FieldOfView, 4);

        _w.Input.SetTouch(1, Centre + new Vector2(150f, 0f), true);
        _w.Frame();
        Assert.Equal(55f, _cam.FieldOfView, 3);
    }

    [Fact]
    public void Three_fingers_do_nothing_and_end_a_pinch()
    {
        Pinch(200f, 300f); // 50°
        _w.Input.SetTouch(2, Centre + new Vector2(0f, 100f), true);
        // Finger 1 moves in the same frame as the third lands, widening the gap from 300 to 550
        // px. Were the pinch still on, that would zoom by 25°.
        _w.Input.SetTouch(1, Centre + new Vector2(400f, 0f), true);
        _w.Frame();
        Assert.False(_pan.WasZoomingLastFrame);
        Assert.Equal(50f, _cam.FieldOfView, 3);
        Assert.Equal(0f, Position.X, 4);

        // Back to two: the first frame records again instead of jumping by the change made meanwhile.
        _w.Input.SetTouch(2, Centre, false);
        _w.Frame(); // the lifted finger still counts in this frame
        _w.Frame();
        Assert.True(_pan.WasZoomingLastFrame);
        // The reference gap is now 550 px. Moving finger 1 by 10 px makes it 560, so the view
        // narrows by 1° from whatever was recorded here.
        float recorded = _cam.FieldOfView;
        _w.Input.SetTouch(1, Centre + new Vector2(410f, 0f), true);
        _w.Frame();
        Assert.Equal(recorded - 1f, _cam.FieldOfView, 3);
    }

    [Fact]
    public void After_a_pinch_the_remaining_finger_pans_only_when_it_began_the_last_pan()
    {
        // Finger 3 begins a pan, then a pinch with fingers 3 and 4.
        _w.Input.SetTouch(3, Centre, true);
        _w.Frame();
        // The finger that starts a pan is remembered by id, and this decides which finger may go
        // on panning once the pinch is over.
        Assert.Equal(3, _pan.PanFingerId);
        _w.Input.SetTouch(4, Centre + new Vector2(200f, 0f), true);
        _w.Frame();
        _w.Input.SetTouch(4, Centre + new Vector2(260f, 0f), true);
        _w.Frame();

        // Lift finger 3: finger 4 moving alone does not pan.
        _w.Input.SetTouch(3, Centre, false);
        _w.Frame();
        // Each of these two moves is 128 px to the left, worth 2 units, so a pan by finger 4 would
        // show clearly in x.
        _w.Input.SetTouch(4, Centre + new Vector2(132f, 0f), true);
        _w.Frame();
        _w.Input.SetTouch(4, Centre + new Vector2(4f, 0f), true);
        _w.Frame();
        Assert.Equal(0f, Position.X, 4);

        // A fresh touch pans.
        _w.Input.SetTouch(4, Centre, false);
        _w.Frame();
        _w.Frame();
        TouchDrag(5, Centre, Centre + new Vector2(-64f, 0f));
        Assert.Equal(1f, Position.X, 3);
    }

    /// <summary>
    /// The counterpart of the test above: here finger 4 lifts, and finger 3, whose id was recorded
    /// when the pan began, carries on without a new touch. Its 128 px give 2 units.
    /// </summary>
    [Fact]
    public void The_remaining_finger_that_began_the_last_pan_goes_on_panning_after_a_pinch()
    {
        _w.Input.SetTouch(3, Centre, true);
        _w.Frame();
        _w.Input.SetTouch(4, Centre + new Vector2(200f, 0f), true);
        _w.Frame();
        _w.Input.SetTouch(4, Centre + new Vector2(200f, 0f), false);
        _w.Frame();
        _w.Frame();

        _w.Input.SetTouch(3, Centre + new Vector2(-128f, 0f), true);
        _w.Frame();
        Assert.Equal(2f, Position.X, 3);
    }

    [Fact]
    public void Without_a_camera_on_the_object_it_says_so_and_leaves_the_object_alone()
    {
        var go = new GameObject("noCamera");
        CameraPanning pan = go.AddComponent<CameraPanning>();
        // Both a drag and a scroll are tried over many frames, so the single warning also shows
        // that the message is not repeated each frame.
        MouseDrag(Centre, Centre + new Vector2(-500f, 0f));
        _w.Input.AddScroll(3f);
        _w.Frame();

        Assert.Null(pan.Cam);
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        Assert.Single(_w.Warnings(), l => l.Contains("no camera", StringComparison.Ordinal));
    }
}
