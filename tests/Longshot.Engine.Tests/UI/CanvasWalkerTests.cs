using Longshot.Engine.UI;

namespace Longshot.Engine.Tests.UI;

public sealed class CanvasWalkerTests : IDisposable
{
    private readonly Game _game = new();

    public void Dispose() => _game.Dispose();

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
}
