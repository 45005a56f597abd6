/*
 * Drives the event system with simulated touches and checks which buttons click and which handlers
 * are called. A test builds canvases and buttons inside Load, ticks once, then uses Press, which
 * sets the touch state and ticks so that the event system sees each change in its own frame.
 * Button listeners add their names to the shared _clicks list, whose order shows which element
 * took which press. Positions are given in reference units and scaled to pixels just before they
 * become touches.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.UI;

namespace Longshot.Engine.Tests.UI;

public sealed class EventSystemTests : IDisposable
{
    private readonly Game _game = new();
    /// <summary>
    /// Names of clicked buttons in the order of the clicks. A test that presses several times
    /// compares the whole list.
    /// </summary>
    private readonly List<string> _clicks = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// A higher order lies in front. The stretched rectangle makes the canvas fill the screen, so
    /// offsets from its centre are offsets from the screen's centre.
    /// </summary>
    private static GameObject Canvas(string name, int order = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<Canvas>().SortingOrder = order;
        go.AddComponent<UIRect>().Stretch();
        return go;
    }

    /// <summary>A 200×100 button whose centre sits <paramref name="offset"/> reference units from the parent's centre.</summary>
    private Button MakeButton(GameObject parent, string name, Vector2 offset = default)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.5f), offset, new Vector2(200, 100));
        // The Image is what presses land on. Without it, or with its RaycastTarget off, the press
        // goes on to what is beneath.
        go.AddComponent<Image>();
        Button b = go.AddComponent<Button>();
        b.AddListener(() => _clicks.Add(name));
        return b;
    }

    /// <summary>Presses at <paramref name="down"/> (reference units), moves to <paramref name="up"/> and lifts there.</summary>
    private void Press(Vector2 down, Vector2? up = null)
    {
        // Touches are given in screen pixels, so reference units are multiplied by the current
        // scale.
        float k = Screen.Scale;
        _game.Runtime.Input.SetTouch(0, down * k, true);
        // The press needs a frame of its own: setting and lifting the touch before a tick would
        // leave no pressed frame to see. A press without movement takes two ticks and one with
        // movement three, which the frame counts in later tests rely on.
        _game.Tick();
        Vector2 end = up ?? down;
        if (end != down)
        {
            _game.Runtime.Input.SetTouch(0, end * k, true);
            _game.Tick();
        }
        _game.Runtime.Input.SetTouch(0, end * k, false);
        _game.Tick();
    }

    /// <summary>
    /// The middle of the 1280×720 reference canvas.
    /// </summary>
    private static readonly Vector2 Centre = new(640, 360);

    /// <summary>
    /// The click comes with the lift, not the press: after the first tick the button is pressed and
    /// the list still empty. Once the touch is lifted, the pointer no longer counts as being over
    /// an element.
    /// </summary>
    [Fact]
    public void Pressing_and_lifting_over_a_button_clicks_it_once()
    {
        Button? b = null;
        _game.Load(() => b = MakeButton(Canvas("ui"), "play"));
        _game.Tick();

        _game.Runtime.Input.SetTouch(0, Centre, true);
        _game.Tick();
        Assert.True(b!.IsPressed);
        Assert.Empty(_clicks);
        _game.Runtime.Input.SetTouch(0, Centre, false);
        _game.Tick();

        Assert.False(b.IsPressed);
        Assert.Equal(new[] { "play" }, _clicks);
        Assert.True(_game.Runtime.Events.IsPointerOverElement(0) == false);
    }

    /// <summary>
    /// The button covers X 540 to 740 and Y 310 to 410, so (735, 405) is inside and 745 is past the
    /// right edge. Both ends of the press must lie in that area.
    /// </summary>
    [Theory]
    [InlineData(640f, 360f, 660f, 380f, true)]  // small slip inside the button
    [InlineData(640f, 360f, 1000f, 360f, false)] // lifted outside
    [InlineData(1000f, 360f, 640f, 360f, false)] // pressed outside
    [InlineData(735f, 405f, 735f, 405f, true)]  // just inside the corner
    [InlineData(745f, 360f, 745f, 360f, false)] // just outside the right edge
    public void A_click_needs_press_and_release_over_the_button(float x0, float y0, float x1, float y1, bool clicked)
    {
        _game.Load(() => MakeButton(Canvas("ui"), "play"));
        _game.Tick();

        Press(new Vector2(x0, y0), new Vector2(x1, y1));

        Assert.Equal(clicked, _clicks.Count == 1);
    }

    /// <summary>
    /// The group sits on the canvas and governs a button below it. It also stops Click called from
    /// code, which returns false. Turning it back on works for the next press without rebuilding
    /// anything.
    /// </summary>
    [Fact]
    public void A_group_that_is_not_interactable_blocks_its_buttons()
    {
        CanvasGroup? group = null;
        Button? b = null;
        _game.Load(() =>
        {
            GameObject ui = Canvas("ui");
            group = ui.AddComponent<CanvasGroup>();
            group.Interactable = false;
            b = MakeButton(ui, "play");
        });
        _game.Tick();

        Press(Centre);
        Assert.Empty(_clicks);
        Assert.False(b!.IsInteractable());
        Assert.False(b.Click());

        group!.Interactable = true;
        Press(Centre);
        Assert.Equal(new[] { "play" }, _clicks);
    }

    /// <summary>
    /// "under" covers X 490 to 690, "over" 590 to 790 and "frontButton" 690 to 890. The presses
    /// fall at 640, 510 and 760. The front canvas is created first, so its win at 760 comes from
    /// its sorting order and not from being made later.
    /// </summary>
    [Fact]
    public void The_topmost_element_takes_the_press()
    {
        _game.Load(() =>
        {
            GameObject front = Canvas("front", order: 5);
            MakeButton(front, "frontButton", new Vector2(150, 0));
            GameObject back = Canvas("back", order: 0);
            MakeButton(back, "under", new Vector2(-50, 0));
            MakeButton(back, "over", new Vector2(50, 0));
        });
        _game.Tick();

        Press(Centre);                      // "under" and "over" overlap: the later sibling is drawn on top
        Press(Centre + new Vector2(-130, 0)); // only "under" is here
        Press(Centre + new Vector2(120, 0)); // "over" and the higher canvas's button overlap

        Assert.Equal(new[] { "over", "under", "frontButton" }, _clicks);
    }

    /// <summary>
    /// Both buttons lie on the same spot. With BlocksRaycasts off, the front canvas's elements are
    /// passed over and the same press reaches the button behind.
    /// </summary>
    [Fact]
    public void A_group_that_lets_presses_through_exposes_what_is_beneath()
    {
        CanvasGroup? group = null;
        _game.Load(() =>
        {
            GameObject back = Canvas("back");
            MakeButton(back, "beneath");
            GameObject front = Canvas("front", order: 1);
            group = front.AddComponent<CanvasGroup>();
            MakeButton(front, "cover");
        });
        _game.Tick();

        Press(Centre);
        group!.BlocksRaycasts = false;
        Press(Centre);

        Assert.Equal(new[] { "cover", "beneath" }, _clicks);
    }

    /// <summary>
    /// Four buttons are stacked on one spot, with "bottom" the lowest. The first press passes the
    /// inactive "hidden" and stops at the image of "disabled". The second passes that too, then
    /// "decor", and reaches "bottom".
    /// </summary>
    [Fact]
    public void Hidden_disabled_or_non_target_elements_take_no_press()
    {
        Button? hidden = null, disabled = null, plain = null;
        _game.Load(() =>
        {
            GameObject ui = Canvas("ui");
            MakeButton(ui, "bottom");
            plain = MakeButton(ui, "decor");
            // The component is destroyed at once, but its GameObject property is still read on the
            // next line to reach the image.
            EngineObject.DestroyImmediate(plain);
            plain.GameObject.GetComponent<Image>()!.RaycastTarget = false;
            disabled = MakeButton(ui, "disabled");
            hidden = MakeButton(ui, "hidden");
        });
        disabled!.Enabled = false;
        hidden!.GameObject.SetActive(false);
        _game.Tick();

        Press(Centre);

        // "disabled" still has its image, so it takes the press, but its button does not click.
        Assert.Empty(_clicks);
        disabled.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        Press(Centre);
        Assert.Equal(new[] { "bottom" }, _clicks);
    }

    /// <summary>
    /// The window is twice the reference size. The button's centre at reference X 940 is pixel
    /// 1880, and the press hits it because pixels are scaled back. The second press, at the
    /// screen's centre, is outside the button's 840 to 1040.
    /// </summary>
    [Fact]
    public void Pointer_positions_are_screen_pixels_scaled_to_the_reference_canvas()
    {
        Screen.SetSize(2560, 1440);
        _game.Load(() => MakeButton(Canvas("ui"), "play", new Vector2(300, 0)));
        _game.Tick();

        Press(Centre + new Vector2(300, 0));
        Press(Centre);

        Assert.Equal(new[] { "play" }, _clicks);
    }

    /// <summary>
    /// Records the calls it gets. The "down" entry would show up if a press on the button in front
    /// also reached this view, and the expected lists don't have it.
    /// </summary>
    private sealed class Scroller : Behaviour, IDragHandler, IBeginDragHandler, IEndDragHandler, IPointerDownHandler
    {
        public List<string> Events = new();

        public void OnPointerDown(PointerEventData e) => Events.Add("down");

        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");

        public void OnDrag(PointerEventData e) => Events.Add("drag");

        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    /// <summary>
    /// A slip of 5 units stays a click and the view hears nothing. After 60 units the pointer is
    /// still inside the button, which reaches 100 units to each side, so it is the drag that
    /// cancels the click and not leaving the button. The single move frame gives one "drag".
    /// </summary>
    [Fact]
    public void Dragging_a_view_behind_a_button_scrolls_it_and_cancels_the_click()
    {
        Scroller? view = null;
        _game.Load(() =>
        {
            GameObject ui = Canvas("ui");
            view = ui.AddComponent<Scroller>();
            MakeButton(ui, "item");
        });
        _game.Tick();

        Press(Centre, Centre + new Vector2(5, 0)); // under the threshold: still a click
        Assert.Equal(new[] { "item" }, _clicks);
        Assert.Empty(view!.Events);

        Press(Centre, Centre + new Vector2(60, 0));
        Assert.Single(_clicks);
        Assert.Equal(new[] { "begin", "drag", "end" }, view.Events);
    }

    /// <summary>
    /// The throwing listener stands between two others, and the last one still runs. Three updates
    /// are the first tick plus the two of Press, so no frame was cut short.
    /// </summary>
    [Fact]
    public void A_failing_listener_is_logged_and_the_frame_goes_on()
    {
        Counter? counter = null;
        _game.Load(() =>
        {
            Button b = MakeButton(Canvas("ui"), "bad");
            b.AddListener(() => throw new InvalidOperationException("listener broke"));
            b.AddListener(() => _clicks.Add("after"));
            counter = new GameObject("c").AddComponent<Counter>();
        });
        _game.Tick();

        Press(Centre);

        Assert.Equal(new[] { "bad", "after" }, _clicks);
        Assert.Equal(3, counter!.Updates);
        Assert.Single(_game.Problems);
    }

    private sealed class BadHandler : Behaviour, IPointerDownHandler
    {
        public void OnPointerDown(PointerEventData e) => throw new InvalidOperationException("handler broke");
    }

    /// <summary>
    /// Here the exception comes from a handler on the canvas itself, with no button in the scene.
    /// As with listeners, one problem is logged and the counter still gets its three updates.
    /// </summary>
    [Fact]
    public void A_failing_pointer_handler_is_logged_and_the_frame_goes_on()
    {
        Counter? counter = null;
        _game.Load(() =>
        {
            GameObject ui = Canvas("ui");
            ui.AddComponent<BadHandler>();
            counter = new GameObject("c").AddComponent<Counter>();
        });
        _game.Tick();

        Press(Centre);

        Assert.Equal(3, counter!.Updates);
        Assert.Single(_game.Problems);
    }
}
