/*
 * Exercises a scroll view with simulated touches and checks the content's position, velocity,
 * events and clipping. Build makes the scene and fills the shared fields, so a test calls it
 * before anything else; Touch and Drag then feed one finger state per tick. Positions are in
 * canvas units, and moving the content left makes its x negative. With the default layout the
 * content can travel from 0 to -800, the view's 400 minus the row's 1200, and many of the expected
 * numbers come from that range.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Timing;
using Longshot.Engine.UI;

namespace Longshot.Engine.Tests.UI2;

public sealed class ScrollRectTests : IDisposable
{
    /// <summary>
    /// The middle of the 1280×720 reference canvas. In the default layout this point is also on the
    /// button, so a drag from here starts over a clickable element and must scroll all the same.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    private readonly Game _game = new();
    private readonly List<string> _clicks = new();
    /// <summary>
    /// Null until Build has run its load callback.
    /// </summary>
    private ScrollRect _view = null!;
    private UIRect _content = null!;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// A 400×300 view in the middle of the screen (x 440..840, y 210..510) over a 1200×300 row whose
    /// left edge starts at the view's left edge; a 200×100 button sits 100 units into the row.
    /// </summary>
    private void Build(ScrollMovement movement = ScrollMovement.Elastic, bool horizontal = true, bool vertical = false)
    {
        _game.Load(() =>
        {
            var canvas = new GameObject("ui");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UIRect>().Stretch();

            var view = new GameObject("view");
            view.Transform.SetParent(canvas.Transform, false);
            view.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
            view.AddComponent<Image>();
            _view = view.AddComponent<ScrollRect>();
            _view.MovementType = movement;
            _view.Horizontal = horizontal;
            _view.Vertical = vertical;

            var content = new GameObject("content");
            content.Transform.SetParent(view.Transform, false);
            // Anchored and pivoted at the top left, so an anchored position of zero lines the
            // row's left edge up with the view's.
            _content = content.AddComponent<UIRect>().Place(Vector2.Zero, Vector2.Zero, new Vector2(1200, 300));
            _view.Content = _content;

            var button = new GameObject("button");
            button.Transform.SetParent(content.Transform, false);
            button.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(200, 100));
            button.AddComponent<Image>();
            button.AddComponent<Button>().AddListener(() => _clicks.Add("button"));
        });
        // Gives the new scene one frame before a test touches it.
        _game.Tick();
    }

    /// <summary>
    /// Turns canvas units into the pixels the input expects, then runs one tick, so every call is
    /// one frame of the finger.
    /// </summary>
    private void Touch(Vector2 at, bool down)
    {
        _game.Runtime.Input.SetTouch(0, at * Screen.Scale, down);
        _game.Tick();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> equal frames to <paramref name="to"/>, optionally lifts.</summary>
    private void Drag(Vector2 from, Vector2 to, int steps = 5, bool lift = true)
    {
        // The press takes a frame of its own at the start point, so the finger is down for steps +
        // 1 ticks. The moves then cover i / steps of the way, and the cast keeps that from being
        // an integer division that would stay at 0 until the last step.
        Touch(from, true);
        for (int i = 1; i <= steps; i++)
        {
            Touch(Vector2.Lerp(from, to, i / (float)steps), true);
        }
        // Lifts where the last move ended, so the release adds no distance. With lift off the
        // finger stays down, and the caller sends the release if it needs one.
        if (lift)
        {
            Touch(to, false);
        }
    }

    [Fact]
    public void A_button_scrolled_out_of_the_view_cannot_be_pressed_where_it_is_clipped_away()
    {
        Build(ScrollMovement.Clamped);
        _content.AnchoredPosition = new Vector2(-400, 0); // the button now spans x 140..340, left of the view
        _game.Tick();

        // Within the button's shifted span of 140..340 but left of the view's edge at 440, so only
        // clipping keeps the press from reaching it.
        Touch(new Vector2(240, 360), true);
        Touch(new Vector2(240, 360), false);
        Assert.Empty(_clicks);

        _content.AnchoredPosition = Vector2.Zero; // back in view: x 540..740
        _game.Tick();
        Touch(new Vector2(640, 360), true);
        Touch(new Vector2(640, 360), false);
        Assert.Equal(new[] { "button" }, _clicks);
    }

    [Fact]
    public void Dragging_moves_the_content_with_the_finger_and_a_throw_glides_to_a_stop()
    {
        Build();
        // Ten moves of 20 units each. The finger stays down, so the position is read before any
        // glide can add to it.
        Drag(Centre, Centre - new Vector2(200, 0), steps: 10, lift: false);
        Assert.True(_view.IsDragging);
        Assert.Equal(-200f, _content.AnchoredPosition.X, 3);
        Assert.Equal(0f, _content.AnchoredPosition.Y);
        Assert.True(_view.Velocity.X < -1000f, $"throw speed {_view.Velocity.X}");

        Touch(Centre - new Vector2(200, 0), false);
        float last = MathF.Abs(_view.Velocity.X);
        float x = _content.AnchoredPosition.X;
        int frames = 0;
        // The cap of 600 frames makes a glide that never ends fail the assertion below instead of
        // hanging the test.
        while (_view.Velocity != Vector2.Zero && frames < 600)
        {
            _game.Tick();
            float speed = MathF.Abs(_view.Velocity.X);
            Assert.True(speed <= last, $"speed rose from {last} to {speed}");
            // The throw goes left, so x may only fall or stay; a rise would mean a bounce or a
            // reversal.
            Assert.True(_content.AnchoredPosition.X <= x, "the glide turned back");
            last = speed;
            x = _content.AnchoredPosition.X;
            frames++;
        }
        Assert.Equal(Vector2.Zero, _view.Velocity);
        // The drag alone reached -200, so resting beyond -250 proves a real glide, while -800 is
        // the far end of the content.
        Assert.True(x < -250f && x >= -800f, $"came to rest at {x}");
        Assert.True(frames > 30, $"stopped after only {frames} frames");
    }

    [Fact]
    public void The_glide_runs_on_the_unscaled_clock()
    {
        Build();
        Drag(Centre, Centre - new Vector2(150, 0), steps: 5);
        // At zero, scaled time stands still, so movement over the next ten ticks must come from
        // unscaled time.
        Time.TimeScale = 0f;
        float before = _content.AnchoredPosition.X;
        _game.Tick(10);
        Assert.True(_content.AnchoredPosition.X < before - 5f);
        Time.TimeScale = 1f;
    }

    [Theory]
    [InlineData(ScrollMovement.Clamped)]
    [InlineData(ScrollMovement.Elastic)]
    [InlineData(ScrollMovement.Unrestricted)]
    public void Pulling_past_the_left_edge_follows_the_movement_type(ScrollMovement movement)
    {
        Build(movement);
        Drag(Centre, Centre + new Vector2(150, 0), steps: 5, lift: false);
        float pulled = _content.AnchoredPosition.X;
        // The finger went 150 units past the edge: clamped content stays at 0, elastic content
        // follows part of the way, and unrestricted content follows all of it.
        switch (movement)
        {
            case ScrollMovement.Clamped:
                Assert.Equal(0f, pulled);
                break;
            case ScrollMovement.Elastic:
                Assert.InRange(pulled, 10f, 149f);
                break;
            default:
                Assert.Equal(150f, pulled, 3);
                break;
        }
        Touch(Centre + new Vector2(150, 0), false);
        // Enough ticks for the elastic pull back to 0 to finish and for the velocity to reach
        // exactly zero.
        _game.Tick(120);
        if (movement == ScrollMovement.Unrestricted)
        {
            // Nothing pulls this type back, and the throw may carry it further right, so 150 is a
            // lower bound.
            Assert.True(_content.AnchoredPosition.X >= 150f);
        }
        else
        {
            Assert.Equal(0f, _content.AnchoredPosition.X, 2);
            Assert.Equal(Vector2.Zero, _view.Velocity);
        }
    }

    [Fact]
    public void A_throw_against_a_clamped_edge_stops_at_the_edge()
    {
        Build(ScrollMovement.Clamped);
        // 0.9 of the range is -720. The drag of 60 brings it to -780, still 20 short, so the throw
        // has to cover the rest and stop at -800.
        _view.HorizontalNormalizedPosition = 0.9f;
        Drag(Centre, Centre - new Vector2(60, 0), steps: 3);
        _game.Tick(120);
        Assert.Equal(-800f, _content.AnchoredPosition.X, 2);
        Assert.Equal(1f, _view.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void A_switched_off_axis_does_not_move()
    {
        Build(ScrollMovement.Unrestricted, horizontal: false, vertical: false);
        // The diagonal drag tries both axes at once, and the unrestricted type rules out an edge
        // as the reason that nothing moves.
        Drag(Centre, Centre + new Vector2(-120, 80));
        _game.Tick(30);
        Assert.Equal(Vector2.Zero, _content.AnchoredPosition);
    }

    [Fact]
    public void A_button_in_the_content_clicks_when_tapped_and_a_drag_from_it_scrolls_instead()
    {
        Build();
        // The button spans x 540..740, y 310..410 on the canvas.
        var onButton = new Vector2(600, 350);
        Touch(onButton, true);
        Touch(onButton + new Vector2(4, 0), true); // a slip under the drag threshold
        Touch(onButton + new Vector2(4, 0), false);
        Assert.Equal(new[] { "button" }, _clicks);
        Assert.Equal(0f, _content.AnchoredPosition.X);

        // Starts on the same button but travels 80 units, well past the threshold; the list must
        // still hold just the first click.
        Drag(onButton, onButton - new Vector2(80, 0), steps: 4);
        Assert.Equal(new[] { "button" }, _clicks);
        Assert.True(_content.AnchoredPosition.X < -70f);
    }

    [Fact]
    public void Drag_events_reach_listeners_in_order_after_the_view_has_moved()
    {
        Build();
        // Each listener records the state at the moment it is called. Two steps over 100 units put
        // the content at -50 and then -100, and those values show up only if it moved before the
        // event. EndDrag must find IsDragging already false.
        var seen = new List<string>();
        _view.BeginDrag += e => seen.Add("begin");
        _view.Dragged += e => seen.Add($"drag {_content.AnchoredPosition.X:0}");
        _view.EndDrag += e => seen.Add(_view.IsDragging ? "end while dragging" : "end");
        Drag(Centre, Centre - new Vector2(100, 0), steps: 2);
        Assert.Equal(new[] { "begin", "drag -50", "drag -100", "end" }, seen);
    }

    [Fact]
    public void Normalized_position_maps_the_content_range_to_zero_and_one()
    {
        Build(horizontal: true, vertical: true);
        Assert.Equal(0f, _view.HorizontalNormalizedPosition);
        _view.HorizontalNormalizedPosition = 1f;
        Assert.Equal(-800f, _content.AnchoredPosition.X, 3);
        // A quarter of the 800 units gives -200. The 0.5 for the vertical axis has no effect,
        // because both heights are 300 and the range is zero.
        _view.NormalizedPosition = new Vector2(0.25f, 0.5f);
        Assert.Equal(-200f, _content.AnchoredPosition.X, 3);
        Assert.Equal(0.25f, _view.HorizontalNormalizedPosition, 4);
        // The content is as tall as the view: nothing to scroll vertically, and nothing moves.
        Assert.Equal(0f, _view.VerticalNormalizedPosition);
        Assert.Equal(0f, _content.AnchoredPosition.Y);
    }

    [Fact]
    public void A_row_centred_on_the_view_measures_its_edges_from_its_pivot()
    {
        Build(ScrollMovement.Elastic);
        // With the pivot in the middle, the row may shift 400 either way: half of 1200 minus half
        // of 400. Zero is then the midpoint of the range, and +400 lines up the left edges.
        _content.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 300));
        // An edge measured from the wrong point would make the elastic pull shift the row during
        // these ticks.
        _game.Tick(30);
        Assert.Equal(Vector2.Zero, _content.AnchoredPosition); // −600..600 covers the view's −200..200
        Assert.Equal(0.5f, _view.HorizontalNormalizedPosition, 4);
        _view.HorizontalNormalizedPosition = 0f;
        Assert.Equal(400f, _content.AnchoredPosition.X, 3);

        _content.AnchoredPosition = new Vector2(520f, 0f); // 120 past the left edge
        _game.Tick(120);
        Assert.Equal(400f, _content.AnchoredPosition.X, 2);
    }

    [Fact]
    public void The_view_clips_its_content()
    {
        Build();
        GameObject button = GameObject.Find("button")!;
        Assert.True(UIClipping.ClipsChildren(_view.GameObject));
        Assert.True(UIClipping.IsVisibleAt(button, new Vector2(600, 350)));
        // Half the range moves the content to -400, which puts the button at x 140..340. The point
        // (300, 350) is on it, yet outside the view that starts at 440.
        _view.HorizontalNormalizedPosition = 0.5f; // the button is now left of the view
        Assert.False(UIClipping.IsVisibleAt(button, new Vector2(300, 350)));
        // The same point becomes visible once clipping is off, so the clip alone was hiding it.
        _view.ClipContent = false;
        Assert.False(UIClipping.ClipsChildren(_view.GameObject));
        Assert.True(UIClipping.IsVisibleAt(button, new Vector2(300, 350)));
    }
}
