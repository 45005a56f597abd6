/*
 * Checks where UI elements end up, in canvas units and in screen pixels, from their anchor,
 * offset, size, parent and scale. Element builds one rect under an optional parent, and the tests
 * compare its WorldRect or ScreenRect with numbers worked out by hand. Canvas coordinates have y
 * pointing down and a reference size of 1280×720. The last test sends touches through the game to
 * show that hit testing uses the same scaled rects as layout.
 */
using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;

namespace Longshot.Engine.Tests.UI;

public sealed class UIRectTests : IDisposable
{
    private readonly Game _game = new();

    /// <summary>
    /// Loads an empty scene first; the tests then create their objects directly, outside a load
    /// callback.
    /// </summary>
    public UIRectTests() => _game.Load(() => { });

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Parents before placing, so the placement is set with the final parent already there. With a
    /// null parent the element stays at the root and is measured against the whole canvas.
    /// </summary>
    private static UIRect Element(Transform? parent, Action<UIRect> place)
    {
        var go = new GameObject("e");
        if (parent != null)
        {
            go.Transform.SetParent(parent, worldPositionStays: false);
        }
        UIRect r = go.AddComponent<UIRect>();
        place(r);
        return r;
    }

    /// <summary>
    /// The anchor also serves as the element's pivot. For (1, 1) with offset -10 and size 100×50, x
    /// is 1280 - 10 - 100 = 1170 and y is 720 - 10 - 50 = 660.
    /// </summary>
    [Theory]
    // anchor x, y; offset x, y; size w, h  →  rect x, y, w, h (reference units, 1280×720, y down)
    [InlineData(0.5f, 0.5f, 0f, 0f, 200f, 100f, 540f, 310f, 200f, 100f)]
    [InlineData(0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]
    [InlineData(1f, 1f, -10f, -10f, 100f, 50f, 1170f, 660f, 100f, 50f)]
    [InlineData(1f, 0f, 0f, 0f, 64f, 64f, 1216f, 0f, 64f, 64f)]
    public void Placed_elements_sit_at_their_anchor(float ax, float ay, float ox, float oy, float w, float h, float x, float y, float rw, float rh)
    {
        UIRect r = Element(null, e => e.Place(new Vector2(ax, ay), new Vector2(ox, oy), new Vector2(w, h)));
        Assert.Equal(new Rect(x, y, rw, rh), r.WorldRect);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720. A 2560×1080 window gives min(2,
    /// 1.5) = 1.5, so the canvas is 2560 / 1.5 = 1706.667 wide and 720 high.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280f, 720f)]
    [InlineData(1920, 1080, 1280f, 720f)]
    [InlineData(1000, 1000, 1280f, 1280f)] // narrower than 16:9: the width sets the scale, the canvas grows taller
    [InlineData(800, 600, 1280f, 960f)]
    [InlineData(2560, 1080, 1706.667f, 720f)] // wider: the height sets it, the canvas grows wider
    public void The_canvas_is_at_least_the_reference_size_and_takes_the_window_aspect(int width, int height, float canvasWidth, float canvasHeight)
    {
        Screen.SetSize(width, height);
        // A margin of 10 on every side, which is why both sizes below come out 20 less than the
        // canvas.
        UIRect r = Element(null, e => e.Stretch(10f));

        Rect world = r.WorldRect;
        Assert.Equal(canvasWidth - 20f, world.Width, 2);
        Assert.Equal(canvasHeight - 20f, world.Height, 2);
        Rect px = r.ScreenRect;
        // One factor serves both axes, so the value taken from the width also predicts the bottom
        // edge.
        float pixelsPerUnit = width / canvasWidth;
        Assert.Equal(10f * pixelsPerUnit, px.X, 2);
        Assert.Equal(width - 10f * pixelsPerUnit, px.XMax, 2);
        Assert.Equal(height - 10f * pixelsPerUnit, px.YMax, 2);
    }

    [Fact]
    public void Scaling_a_panel_scales_what_is_inside_it_about_the_panel_pivot()
    {
        UIRect panel = Element(null, e => e.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200)));
        UIRect child = Element(panel.Transform, e => e.Place(new Vector2(0f, 0f), new Vector2(0, 0), new Vector2(100, 50)));
        Assert.Equal(new Rect(440, 260, 100, 50), child.WorldRect);

        // The panel's pivot is its centre, (640, 360). Its corner moves from 440 to 640 - 200 ×
        // 0.5 = 540, and the child, anchored to that corner, goes along and halves in size.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);

        Assert.Equal(new Rect(540, 310, 200, 100), panel.WorldRect);
        Assert.Equal(new Rect(540, 310, 50, 25), child.WorldRect);
        Assert.Equal(new Vector2(0.5f, 0.5f), child.WorldScale);

        // A scale of nothing (a popup about to grow) collapses everything onto the pivot.
        panel.Transform.LocalScale = Vector3.Zero;
        Assert.Equal(new Rect(640, 360, 0, 0), child.WorldRect);
    }

    [Fact]
    public void A_mirrored_element_keeps_a_positive_size()
    {
        UIRect r = Element(null, e => e.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(100, 100)));
        // Mirroring about the centre swaps the left and right edges, 590 and 690; the rect must
        // still start at the smaller one and have a width of 100, not -100.
        r.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        Assert.Equal(new Rect(590, 310, 100, 100), r.WorldRect);
    }

    [Fact]
    public void A_press_inside_a_scaled_panel_lands_on_the_scaled_button()
    {
        var clicks = 0;
        GameObject canvas = new GameObject("ui");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRect>().Stretch();
        UIRect panel = Element(canvas.Transform, e => e.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 200)));
        UIRect button = Element(panel.Transform, e => e.Place(new Vector2(1f, 1f), Vector2.Zero, new Vector2(100, 50)));
        button.GameObject.AddComponent<Image>();
        button.GameObject.AddComponent<Button>().AddListener(() => clicks++);
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        _game.Tick();

        // Unscaled the button would cover (740..840, 410..460); scaled it covers (715..740, 397.5..410).
        Tap(new Vector2(800, 430));
        Assert.Equal(0, clicks);
        // Halving the distances from the pivot (640, 360) brings the button to x 690..740 and y
        // 385..410, which holds this point.
        Tap(new Vector2(730, 405));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Press and release each get a tick, so the game sees both states and the click is settled on
    /// return. The point is passed on unscaled, so it matches canvas units only while one unit is
    /// one pixel.
    /// </summary>
    private void Tap(Vector2 at)
    {
        _game.Runtime.Input.SetTouch(0, at, true);
        _game.Tick();
        _game.Runtime.Input.SetTouch(0, at, false);
        _game.Tick();
    }
}
