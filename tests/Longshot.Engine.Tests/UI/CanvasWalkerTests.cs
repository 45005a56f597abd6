/*
 * Checks the order in which CanvasWalker lists the interface elements, and that hit testing agrees
 * with it. CanvasWithChild builds a canvas with one child inside the Load callback, Collect fills
 * a list of entries, and the tests compare names, marks and depths. A later entry is drawn over an
 * earlier one, so the list order also decides who takes a press.
 */
using Longshot.Engine.Core;
using Longshot.Engine.UI;

namespace Longshot.Engine.Tests.UI;

public sealed class CanvasWalkerTests : IDisposable
{
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The child gets a UIRect but no Image, so a test that needs it to take presses has to add
    /// one.
    /// </summary>
    private static GameObject CanvasWithChild(string name, int order, bool overGui)
    {
        var root = new GameObject(name);
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        canvas.DrawOverGui = overGui;
        root.AddComponent<UIRect>().Stretch();
        var child = new GameObject(name + "-child");
        child.Transform.SetParent(root.Transform, false);
        child.AddComponent<UIRect>();
        return root;
    }

    /// <summary>
    /// The canvases are made in the order 5, 10, 0, so creation order can't give the expected list.
    /// Depth starts again at 0 for each canvas, with its child at 1.
    /// </summary>
    [Fact]
    public void Canvases_come_by_sorting_order_and_carry_their_over_gui_mark_to_every_element()
    {
        _game.Load(() =>
        {
            CanvasWithChild("hud", 5, overGui: true);
            CanvasWithChild("popups", 10, overGui: false);
            CanvasWithChild("world", 0, overGui: false);
        });
        var entries = new List<UIEntry>();

        CanvasWalker.Collect(_game.Runtime, entries);

        Assert.Equal(
            new[] { ("world", false), ("world-child", false), ("hud", true), ("hud-child", true), ("popups", false), ("popups-child", false) },
            entries.Select(e => (e.GameObject.Name, e.OverGui)).ToArray());
        Assert.Equal(new[] { 0, 1, 0, 1, 0, 1 }, entries.Select(e => e.Depth).ToArray());
    }

    [Fact]
    public void A_canvas_inside_another_keeps_its_own_sorting_order_for_drawing_and_presses()
    {
        _game.Load(() =>
        {
            GameObject low = CanvasWithChild("buttons", -1, overGui: false);
            GameObject panel = CanvasWithChild("panel", 50, overGui: false);
            // Nested under a canvas of order -1 but with its own order of 50. If it followed its
            // parent, it would be listed before "screen", and the screen's cover would take the
            // press.
            panel.Transform.SetParent(low.Transform, false);
            var press = panel.Transform.GetChild(0).GameObject;
            // Both this child and the cover below fill their canvases and have an Image, so the
            // two compete for the same point.
            press.GetComponent<UIRect>()!.Stretch();
            press.AddComponent<Image>();
            GameObject screen = CanvasWithChild("screen", 0, overGui: false);
            GameObject cover = screen.Transform.GetChild(0).GameObject;
            cover.GetComponent<UIRect>()!.Stretch();
            cover.AddComponent<Image>();
        });
        var entries = new List<UIEntry>();

        CanvasWalker.Collect(_game.Runtime, entries);

        Assert.Equal(
            new[] { "buttons", "buttons-child", "screen", "screen-child", "panel", "panel-child" },
            entries.Select(e => e.GameObject.Name).ToArray());
        // The nested canvas is over the screen's full cover, so it takes the press.
        Assert.Equal("panel-child", _game.Runtime.Events.HitTest(_game.Runtime, new System.Numerics.Vector2(640f, 360f))?.Name);
    }
}
