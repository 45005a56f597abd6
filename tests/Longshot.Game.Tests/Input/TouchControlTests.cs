/*
 * Presses and drags across a model that carries TouchControl and AutoSpin, and checks how it
 * turns, slows down and hands back to the auto-spin. The constructor puts the model in front of a
 * main camera and runs one frame. Press, MoveBy and Release form a gesture in that order, each
 * running its own frames. Since speeds change once per frame, the expected values are powers of
 * 0.9 for smoothing and 0.98 for decay, with the number of frames as the exponent.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Effects;
using Longshot.Engine.Input;
using Longshot.Engine.Physics;
using Longshot.Engine.Rendering;
using Longshot.Game.Tests.Menus;
using Longshot.Game.TouchInput;

namespace Longshot.Game.Tests.Input;

/// <summary>Spinning a gun model by dragging across it, its inertia, and the auto-spin's return.</summary>
public sealed class TouchControlTests : IDisposable
{
    /// <summary>
    /// The screen centre, where the camera sees the model at the origin; the other point is near a
    /// corner, clear of the model.
    /// </summary>
    private static readonly Vector2 OnModel = new(640f, 360f);
    private static readonly Vector2 OffModel = new(60f, 60f);

    private readonly Headless _w = new();
    private readonly GameObject _model;
    private readonly TouchControl _touch;
    private readonly AutoSpin _spin;

    public TouchControlTests()
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0f, 0f, 6f);
        camera.AddComponent<Camera>();

        _model = new GameObject("gun");
        _model.AddComponent<BoxCollider>().Size = new Vector3(3f, 1f, 1f);
        _spin = _model.AddComponent<AutoSpin>();
        _spin.Axis = Vector3.UnitY;
        _spin.Space = Space.World;
        _touch = _model.AddComponent<TouchControl>();
        _w.Frame();
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The angle is wrapped, so tests compare two yaws through DeltaAngle; a plain subtraction
    /// could be a full turn out.
    /// </summary>
    private float Yaw => MathUtil.WrapAngle(_model.Transform.EulerAngles.Y);

    private void Press(Vector2 at)
    {
        _w.Input.SetPointerPosition(at);
        _w.Input.SetKey(KeyCode.Mouse0, true);
        _w.Frame();
    }

    /// <summary>
    /// Continues from the current pointer position, so it belongs after Press. The constant step
    /// gives the same axis value in each frame, on which the speed formulas depend.
    /// </summary>
    private void MoveBy(Vector2 step, int frames)
    {
        Vector2 p = _w.Input.MousePosition;
        for (int i = 0; i < frames; i++)
        {
            p += step;
            _w.Input.SetPointerPosition(p);
            _w.Frame();
        }
    }

    private void Release()
    {
        _w.Input.SetKey(KeyCode.Mouse0, false);
        _w.Frame();
    }

    [Fact]
    public void Dragging_right_turns_the_side_facing_the_camera_to_the_right()
    {
        _spin.Enabled = false;
        // The auto-spin was on during the constructor's frame, so the yaw need not be 0 here and
        // only the change from it is compared.
        float start = Yaw;
        Press(OnModel);
        MoveBy(new Vector2(40f, 0f), 6);

        // 40 px a frame is 10 on the "Camera X" axis: 10° a frame.
        Assert.True(_touch.IsDragging);
        Assert.Equal(-10f, _touch.Speed.X, 4);
        // Six moving frames at 10° make 60°; the press frame adds nothing. The point facing the
        // camera then lies at x = sin 60°, about 0.87.
        Assert.Equal(60f, MathUtil.DeltaAngle(start, Yaw), 2);
        Vector3 front = _model.Transform.TransformPoint(new Vector3(0f, 0f, 1f));
        Assert.True(front.X > 0.5f);
    }

    [Fact]
    public void On_release_the_spin_keeps_the_smoothed_drag_speed_and_dies_down()
    {
        Press(OnModel);
        MoveBy(new Vector2(-40f, 0f), 10);
        // The smoothed speed closes a tenth of the gap each frame: 10 × (1 − 0.9^10).
        float smoothed = 10f * (1f - MathF.Pow(0.9f, 10f));
        // After 10 frames 0.9^10 is about 0.349, so the smoothed speed is about 6.51 and not yet
        // the full 10.
        Assert.Equal(smoothed, _touch.AvgSpeed.X, 3);

        Release();
        Assert.False(_touch.IsDragging);
        // The release frame takes over the smoothed speed and already applies one decay: 6.51 ×
        // 0.98 is about 6.38.
        Assert.Equal(smoothed * 0.98f, _touch.Speed.X, 3);

        // Dragged to the left, it goes on turning that way (the yaw falling), by the speed in degrees each frame.
        float speed = _touch.Speed.X;
        for (int i = 0; i < 50; i++)
        {
            float yaw = Yaw;
            // The decay comes before the turn within a frame, so the yaw changes by the reduced
            // speed, with the opposite sign.
            float expected = -_touch.Speed.X * 0.98f;
            _w.Frame();
            Assert.Equal(expected, MathUtil.DeltaAngle(yaw, Yaw), 2);
        }
        // 50 frames losing 2 % each.
        Assert.Equal(speed * MathF.Pow(0.98f, 50f), _touch.Speed.X, 3);
        _w.Run(10.0);
        Assert.InRange(MathF.Abs(_touch.Speed.X), 0f, 0.01f);
    }

    [Fact]
    public void Pressing_switches_the_auto_spin_off_and_it_comes_back_4_s_after_release()
    {
        Assert.True(_spin.Enabled);
        Press(OnModel);
        Assert.False(_spin.Enabled);
        MoveBy(new Vector2(20f, 0f), 5);
        Release();
        double released = _w.Time;

        bool back = _w.RunUntil(() => _spin.Enabled, 6.0);
        Assert.True(back);
        // The spin can come back only when a frame runs, so up to one frame beyond 4 s is allowed.
        // The small margin below absorbs rounding in the summed time.
        Assert.InRange(_w.Time - released, 4.0 - 1e-6, 4.0 + Headless.OneFrame);
    }

    [Fact]
    public void Touching_again_within_4_s_cancels_the_return_until_4_s_after_the_new_release()
    {
        Press(OnModel);
        Release();
        // The first release's 4 s would run out about half a second after the second release. A
        // return that early would mean the old wait was not cancelled.
        _w.Run(3.0);
        Press(OnModel);
        _w.Run(0.5);
        Release();
        double released = _w.Time;

        Assert.True(_w.RunUntil(() => _spin.Enabled, 6.0));
        Assert.InRange(_w.Time - released, 4.0 - 1e-6, 4.0 + Headless.OneFrame);
    }

    [Fact]
    public void A_tap_without_movement_leaves_the_spin_decaying_from_where_it_was()
    {
        _touch.Speed = new Vector3(5f, 0f, 0f);
        Press(OnModel);
        Release();

        Assert.False(_touch.IsDragging);
        // One decay falls in the press frame and one in the release frame: 5 × 0.98² = 4.802. A
        // press without movement therefore does not stop the spin.
        Assert.Equal(5f * MathF.Pow(0.98f, 2f), _touch.Speed.X, 3);
        Assert.False(_spin.Enabled);
        Assert.True(_w.RunUntil(() => _spin.Enabled, 4.5));
    }

    [Fact]
    public void A_drag_that_begins_off_the_object_does_not_spin_it_and_holding_counts_as_no_drag()
    {
        _spin.Enabled = false;
        _touch.Speed = new Vector3(5f, 0f, 0f);
        Press(OffModel);
        // Each step is (145, 75), so the fourth reaches the model's centre and the eighth ends at
        // (1220, 660). With the press that makes 9 frames, hence the exponent below.
        MoveBy((OnModel - OffModel) / 4f, 8); // across the model and beyond

        Assert.False(_touch.IsDragging);
        Assert.Equal(5f * MathF.Pow(0.98f, 9f), _touch.Speed.X, 3);
        Release();
        // Longer than the 4 s wait, so a return that was wrongly scheduled would show.
        _w.Run(5.0);
        Assert.False(_spin.Enabled); // nothing pressed on the object, nothing to switch back on
    }

    [Fact]
    public void A_finger_works_like_the_mouse()
    {
        _spin.Enabled = false;
        float start = Yaw;
        _w.Input.SetTouch(0, OnModel, true);
        _w.Frame();
        for (int i = 1; i <= 4; i++)
        {
            _w.Input.SetTouch(0, OnModel + new Vector2(40f * i, 0f), true);
            _w.Frame();
        }
        // Four frames of 40 px at 10° each, the same rate as with the mouse.
        Assert.Equal(40f, MathUtil.DeltaAngle(start, Yaw), 2);
        _w.Input.SetTouch(0, OnModel + new Vector2(160f, 0f), false);
        _w.Frame();
        Assert.False(_touch.IsDragging);
    }

    [Fact]
    public void Without_an_auto_spin_the_drag_still_turns_the_object_and_one_line_says_so()
    {
        var other = new GameObject("plain") { };
        other.Transform.Position = new Vector3(0f, 0f, 0f);
        // Both objects sit at the origin, so the model is switched off to let the press reach the
        // plain one.
        _model.SetActive(false);
        other.AddComponent<BoxCollider>();
        TouchControl plain = other.AddComponent<TouchControl>();
        _w.Frame();

        Press(OnModel);
        MoveBy(new Vector2(40f, 0f), 3);
        Release();
        // Running past the 4 s wait covers the moment when an auto-spin would be switched back on,
        // which must pass without error when there is none.
        _w.Run(5.0);

        Assert.NotEqual(0f, MathUtil.WrapAngle(other.Transform.EulerAngles.Y));
        Assert.Single(_w.Warnings(), l => l.Contains("no auto-spin", StringComparison.Ordinal));
        Assert.False(plain.IsDragging);
    }
}
