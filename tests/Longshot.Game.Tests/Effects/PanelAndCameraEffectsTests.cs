/*
 * Runs the panel slide, the camera shake and the icon strip in a headless engine and checks
 * positions, rotations and logged warnings. Each test builds its objects by hand or with a small
 * helper, advances time through _w, and compares the result with figures worked out from a 1280 ×
 * 720 screen. Some effects act as soon as their component is added or enabled, so several checks
 * come before any frame has run. The time scale and the screen size are static and outlive a test,
 * so a test that changes them restores them in a finally block.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;
using Longshot.Game.Effects;
using Longshot.Game.Tests.Menus;

namespace Longshot.Game.Tests.Effects;

/// <summary>Panels sliding in, the camera shake and the icon strip fitted to the camera.</summary>
public sealed class PanelAndCameraEffectsTests : IDisposable
{
    /// <summary>
    /// Neither part is zero, so a slide that disturbed the axis it should leave alone, or that
    /// aimed at the origin, would show.
    /// </summary>
    private static readonly Vector2 Home = new(40f, -30f);

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case gets its own
    /// engine, disposed of when the case ends.
    /// </summary>
    private readonly Headless _w = new();

    public void Dispose() => _w.Dispose();

    private static (SlideIn Slide, UIRect Rect) Panel(SlideIn.SlideType type, SlideIn.Movement move, float smooth, bool active = true)
    {
        var go = new GameObject("panel");
        go.SetActive(active);
        // The rectangle has to be there before the slide is added, because an inward slide on an
        // active object moves it at once.
        UIRect rect = go.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), Home, new Vector2(400f, 300f));
        SlideIn slide = go.AddComponent(new SlideIn { Edge = type, Move = move, Smooth = smooth });
        return (slide, rect);
    }

    // Interface y runs down: a panel from the bottom starts one screen height (720) lower.
    [Theory]
    [InlineData(SlideIn.SlideType.FromBottom, 0f, 720f)]
    [InlineData(SlideIn.SlideType.FromTop, 0f, -720f)]
    [InlineData(SlideIn.SlideType.FromLeft, -1280f, 0f)]
    [InlineData(SlideIn.SlideType.FromRight, 1280f, 0f)]
    public void Sliding_in_starts_one_screen_away_and_closes_a_smoothstep_share_each_frame(SlideIn.SlideType type, float dx, float dy)
    {
        var (slide, rect) = Panel(type, SlideIn.Movement.In, 0.1f);
        Vector2 start = Home + new Vector2(dx, dy);
        // No frame has run yet. From the bottom, the rectangle already stands at (40, 690), while
        // the slide's own AnchoredPosition holds the home it is heading for.
        Assert.Equal(start, rect.AnchoredPosition);
        Assert.Equal(Home, slide.AnchoredPosition);

        _w.Frame();
        // smoothstep share of 0.1: 3(0.1)² − 2(0.1)³ = 0.028.
        Vector2 expected = start + (Home - start) * 0.028f;
        // From the right: 1320 − 1280 × 0.028 = 1284.16 after one frame.
        Assert.Equal(expected.X, rect.AnchoredPosition.X, 2);
        Assert.Equal(expected.Y, rect.AnchoredPosition.Y, 2);

        // Each frame covers a share of the distance left, so the panel closes in on home ever more
        // slowly; hence the long run and the looser tolerance.
        _w.Run(10.0);
        Assert.Equal(Home.X, rect.AnchoredPosition.X, 1);
        Assert.Equal(Home.Y, rect.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Sliding_out_starts_at_home_jumps_away_and_comes_back_by_a_linear_share()
    {
        var (slide, rect) = Panel(SlideIn.SlideType.FromRight, SlideIn.Movement.Out, 0.25f);
        // Unlike an inward slide, an outward one leaves the rectangle alone until the first frame.
        Assert.Equal(Home, rect.AnchoredPosition);
        Assert.Equal(Home + new Vector2(1280f, 0f), slide.EndPosition);

        _w.Frame();
        // The first frame both jumps to x = 1320 and takes a quarter of the way back, giving 1000.
        // The second takes a quarter of the remaining 960, giving 760.
        Assert.Equal(Home.X + 1280f * 0.75f, rect.AnchoredPosition.X, 2);
        _w.Frame();
        Assert.Equal(Home.X + 1280f * 0.75f * 0.75f, rect.AnchoredPosition.X, 2);
    }

    [Fact]
    public void Enabled_again_before_the_slide_finished_the_panel_is_shifted_one_more_screen_from_where_it_is()
    {
        var (slide, rect) = Panel(SlideIn.SlideType.FromLeft, SlideIn.Movement.In, 0.1f);
        _w.Run(0.2);
        float partway = rect.AnchoredPosition.X;
        // The panel must still be short of home here, or enabling it again would not show whether
        // the shift starts from home or from the current place.
        Assert.InRange(partway, -1240f, Home.X - 1f);

        // The switch off and on takes effect without a frame in between. A panel at x = −900 would
        // go to −2180.
        slide.Enabled = false;
        slide.Enabled = true;
        Assert.Equal(partway - 1280f, rect.AnchoredPosition.X, 2);
    }

    [Theory]
    [InlineData(SlideIn.SlideType.FromBottom, true)]
    [InlineData(SlideIn.SlideType.FromTop, true)]
    [InlineData(SlideIn.SlideType.FromLeft, false)]
    public void CloseWindow_carries_a_vertical_panel_up_off_the_screen_and_leaves_a_horizontal_one(SlideIn.SlideType type, bool leaves)
    {
        var (slide, rect) = Panel(type, SlideIn.Movement.In, 0.2f);
        // Lets the panel settle at home first, so that the movement measured afterwards comes from
        // CloseWindow alone.
        _w.Run(5.0);
        slide.CloseWindow();
        _w.Run(5.0);

        // The stored target changes for a horizontal panel too; only its rectangle does not
        // follow.
        Assert.Equal(-900f, slide.AnchoredPosition.Y);
        if (leaves)
        {
            Assert.Equal(-900f, rect.AnchoredPosition.Y, 0);
            // With y running down, YMax is the panel's lower edge, so a negative value means that
            // no part of it is left on the screen.
            Assert.True(rect.WorldRect.YMax < 0f, "the panel should be above the top edge");
        }
        else
        {
            Assert.Equal(Home.X, rect.AnchoredPosition.X, 2);
            Assert.Equal(Home.Y, rect.AnchoredPosition.Y, 2);
        }
    }

    [Fact]
    public void A_panel_without_an_interface_rectangle_says_so_and_stays()
    {
        var go = new GameObject("panel");
        go.AddComponent<SlideIn>();
        _w.Run(0.5);
        // Assert.Single also fails on a second match, so the warning must come once and not again
        // on each frame.
        Assert.Single(_w.Warnings(), l => l.Contains("no interface rectangle", StringComparison.Ordinal));
    }

    private static CameraShake ShakyCamera(float amount, float duration, bool smooth = false)
    {
        var go = new GameObject("camera");
        go.AddComponent<Camera>();
        return go.AddComponent(new CameraShake { ShakeAmount = amount, ShakeDuration = duration, Smooth = smooth });
    }

    /// <summary>The camera's turn away from <paramref name="rest"/>, as pitch and yaw in degrees.</summary>
    private static Vector3 TurnFrom(Quaternion rest, Transform camera)
    {
        // Multiplying by the inverse of the rest pose leaves just the added turn, measured in the
        // camera's own axes, so the limits hold for a camera facing any way.
        Vector3 e = MathUtil.ToEuler(Quaternion.Inverse(rest) * camera.LocalRotation);
        // Wrapping makes 359° count as −1°, so that the absolute value is the size of the turn.
        return new Vector3(MathUtil.WrapAngle(e.X), MathUtil.WrapAngle(e.Y), MathUtil.WrapAngle(e.Z));
    }

    /// <summary>
    /// A quaternion and its negative describe the same rotation, hence the absolute value. The
    /// threshold allows a difference of about 0.16°.
    /// </summary>
    private static void AssertSamePose(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.999999f, $"expected {expected}, was {actual}");

    [Fact]
    public void A_shake_turns_the_camera_within_the_amount_around_its_pose_dies_down_and_comes_back_to_it()
    {
        CameraShake shake = ShakyCamera(3f, 1f);
        // A camera looking down and to the left: the shake keeps to that view.
        Quaternion rest = MathUtil.FromEuler(-25f, 40f, 0f);
        shake.Transform.LocalRotation = rest;
        _w.Frame();
        Assert.Equal(10f, shake.SecondShakeAmount);

        shake.ShakeCamera();
        Assert.True(shake.IsRunning);
        int frames = 0;
        // The turn on view was made before or during the last frame, when the amount was higher
        // than it is now, so it is checked against the amount read before that frame.
        float amountBefore = 3f;
        float largest = 0f;
        while (shake.IsRunning && frames < 1000)
        {
            Vector3 turn = TurnFrom(rest, shake.Transform);
            Assert.InRange(MathF.Abs(turn.X), 0f, amountBefore + 1e-2f);
            Assert.InRange(MathF.Abs(turn.Y), 0f, amountBefore + 1e-2f);
            Assert.InRange(MathF.Abs(turn.Z), 0f, 1e-2f);
            largest = MathF.Max(largest, MathF.Max(MathF.Abs(turn.X), MathF.Abs(turn.Y)));
            amountBefore = shake.ShakeAmount;
            _w.Frame();
            frames++;
        }

        // The duration loses 2 % a frame from 1 to 0.1: 114 frames.
        Assert.InRange(frames, 112, 116);
        // The turns are random, so only a range can be checked; the lower limit proves that the
        // camera moved at all.
        Assert.InRange(largest, 0.5f, 3f);
        Assert.False(shake.IsRunning);
        // The end of a shake leaves the settings for the next one, 1 and 10, in place of the 3 and
        // 1 given at the start.
        Assert.Equal(1f, shake.ShakeAmount);
        Assert.Equal(10f, shake.ShakeDuration);
        Assert.Equal(10f, shake.SecondShakeAmount);
        AssertSamePose(rest, shake.Transform.LocalRotation);
    }

    [Fact]
    public void A_camera_turned_by_something_else_during_a_shake_is_shaken_around_its_new_pose_and_left_there()
    {
        CameraShake shake = ShakyCamera(2f, 1f);
        _w.Frame();
        shake.ShakeCamera();
        _w.Run(0.3);

        // The player looks elsewhere halfway: that is the pose from now on.
        Quaternion looked = MathUtil.FromEuler(15f, -60f, 0f);
        // Written from outside between two frames, so the shake has to notice the new pose and
        // take it as its centre instead of restoring the old one.
        shake.Transform.LocalRotation = looked;
        _w.Frame();
        Assert.True(shake.IsRunning);
        Vector3 turn = TurnFrom(looked, shake.Transform);
        Assert.InRange(MathF.Abs(turn.X), 0f, 2f);
        Assert.InRange(MathF.Abs(turn.Y), 0f, 2f);

        // RunUntil gives up after 10 seconds, so a shake that never ends fails the test instead of
        // hanging it.
        Assert.True(_w.RunUntil(() => !shake.IsRunning, 10.0));
        AssertSamePose(looked, shake.Transform.LocalRotation);
    }

    [Fact]
    public void A_shake_holds_still_while_the_game_is_frozen_and_goes_on_after()
    {
        CameraShake shake = ShakyCamera(2f, 1f);
        _w.Frame();
        shake.ShakeCamera();
        _w.Run(0.3);
        try
        {
            Time.TimeScale = 0f;
            _w.Frame();
            // The reference is taken after one frozen frame, so a change made in that frame does
            // not count.
            Quaternion held = shake.Transform.LocalRotation;
            float left = shake.ShakeDuration;
            _w.Run(1.0);
            Assert.Equal(held, shake.Transform.LocalRotation);
            Assert.Equal(left, shake.ShakeDuration);
            Assert.True(shake.IsRunning);
        }
        finally
        {
            Time.TimeScale = 1f;
        }
        Assert.True(_w.RunUntil(() => !shake.IsRunning, 10.0));
        AssertSamePose(Quaternion.Identity, shake.Transform.LocalRotation);
    }

    [Fact]
    public void A_request_during_a_shake_only_restarts_its_count_and_starts_no_second_sequence()
    {
        CameraShake shake = ShakyCamera(3f, 1f);
        _w.Frame();
        shake.ShakeCamera();
        _w.Run(0.5);
        int sequences = _w.Runtime.Scheduler.RunningSequences;
        float left = shake.ShakeDuration;
        float amount = shake.ShakeAmount;

        shake.ShakeCamera();
        Assert.Equal(sequences, _w.Runtime.Scheduler.RunningSequences);
        // The restart begins from the values already worn down, not from the first ones: after
        // half a second the duration is about 0.6, not 1.
        Assert.Equal(left, shake.StartDuration);
        Assert.Equal(amount, shake.StartAmount);
    }

    [Fact]
    public void The_second_shake_uses_amount_1_and_duration_10_whatever_the_scene_set()
    {
        CameraShake shake = ShakyCamera(3f, 0.5f);
        _w.Frame();
        shake.ShakeCamera();
        Assert.True(_w.RunUntil(() => !shake.IsRunning, 10.0));

        shake.ShakeCamera();
        // Read straight after the request, since the first shake was created with 3 and 0.5 and
        // nothing here sets the fields in between.
        Assert.Equal(1f, shake.StartAmount);
        Assert.Equal(10f, shake.StartDuration);
        // From 10 down to 0.1 at 2 % a frame: 228 frames.
        int frames = 0;
        while (shake.IsRunning && frames < 1000)
        {
            _w.Frame();
            frames++;
        }
        Assert.InRange(frames, 226, 230);
    }

    [Fact]
    public void A_smooth_shake_eases_towards_each_random_rotation()
    {
        CameraShake shake = ShakyCamera(6f, 1f, smooth: true);
        _w.Frame();
        shake.ShakeCamera();
        float largest = 0f;
        while (shake.IsRunning)
        {
            _w.Frame();
            // The frame that ends the shake also puts the camera back, so its pose is no longer a
            // shake turn and is left out.
            if (shake.IsRunning)
            {
                largest = MathF.Max(largest, MathF.Abs(MathUtil.WrapAngle(shake.Transform.LocalEulerAngles.X)));
            }
        }
        // A tenth of the way each frame (0.02 × 5): the turns stay well inside the amount.
        Assert.InRange(largest, 0.01f, 3f);
        AssertSamePose(Quaternion.Identity, shake.Transform.LocalRotation);
    }

    [Fact]
    public void A_shake_with_an_amount_that_is_not_a_number_is_refused_and_logged()
    {
        CameraShake shake = ShakyCamera(float.NaN, 1f);
        _w.Frame();
        // The refusal happens inside the call: IsRunning is already false without a frame.
        shake.ShakeCamera();
        Assert.False(shake.IsRunning);
        Assert.Single(_w.Warnings(), l => l.Contains("not a number", StringComparison.Ordinal));
    }

    [Fact]
    public void The_icon_strip_is_scaled_to_the_orthographic_size_and_put_at_the_left_edge()
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(2f, 1f, 10f);
        Camera cam = camera.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;

        var strip = new GameObject("icons");
        strip.Transform.Position = new Vector3(0f, -3f, 1f);
        // Switched off while the component is added, so the strip is fitted at the moment it is
        // switched on, with no frame needed.
        strip.SetActive(false);
        strip.AddComponent<ScaleIcons>();
        strip.SetActive(true);

        // The scale is 180 times the orthographic size on x and y, 900 for size 5, while z stays
        // 1.
        Assert.Equal(new Vector3(900f, 900f, 1f), strip.Transform.LocalScale);
        // Half the view's width is 5 × 1280 ÷ 720 units.
        Assert.Equal(2f - 5f * 1280f / 720f, strip.Transform.Position.X, 3);
        Assert.Equal(-3f, strip.Transform.Position.Y);
        Assert.Equal(1f, strip.Transform.Position.Z);
    }

    [Fact]
    public void The_icon_strip_follows_the_left_edge_and_the_bottom_when_the_window_or_the_view_changes()
    {
        var camera = new GameObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0f, 0f, 10f);
        Camera cam = camera.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5f;
        var strip = new GameObject("icons");
        strip.Transform.Position = new Vector3(0f, -4.5f, 0f); // half a unit over the bottom edge
        strip.AddComponent<ScaleIcons>();
        try
        {
            // 4:3: half the view's width is 5 × 4 ÷ 3.
            Screen.SetSize(800, 600);
            // The strip is fitted again during a frame, so each change of window or view needs one
            // before it is checked.
            _w.Frame();
            Assert.Equal(-5f * 4f / 3f, strip.Transform.Position.X, 3);

            // Back at 16:9 the strip is at the wider view's edge again, not where the narrow one left it.
            Screen.SetSize(1280, 720);
            _w.Frame();
            Assert.Equal(-5f * 16f / 9f, strip.Transform.Position.X, 3);
            Assert.Equal(-4.5f, strip.Transform.Position.Y, 3);

            // A taller view (size 8): 8/5 of the scale, and 8/5 of the height above the bottom edge.
            cam.OrthographicSize = 8f;
            _w.Frame();
            Assert.Equal(new Vector3(1440f, 1440f, 1f), strip.Transform.LocalScale);
            Assert.Equal(-8f * 16f / 9f, strip.Transform.Position.X, 3);
            // The strip's half unit above the bottom grows to 0.8, which puts it at −8 + 0.8 =
            // −7.2.
            Assert.Equal(-8f + 0.5f * 8f / 5f, strip.Transform.Position.Y, 3);
        }
        finally
        {
            Screen.SetSize(1280, 720);
        }
    }

    [Fact]
    public void Without_a_main_camera_the_icon_strip_stays_as_it_is()
    {
        var strip = new GameObject("icons");
        // Adding the component is enough to bring the warning; the scale is left at one.
        strip.AddComponent<ScaleIcons>();
        Assert.Equal(Vector3.One, strip.Transform.LocalScale);
        Assert.Single(_w.Warnings(), l => l.Contains("no main camera", StringComparison.Ordinal));
    }
}
