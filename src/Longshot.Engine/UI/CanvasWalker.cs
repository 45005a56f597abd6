using Longshot.Engine.Core;
using Longshot.Engine.Scenes;

namespace Longshot.Engine.UI;

/// <summary>
/// Lists the interface elements of the running scenes in drawing order: canvases by sorting order
/// (then scene order), each tree depth first, parents before children. The renderer draws in this order
/// and pointer presses go to the last element under the pointer.
/// </summary>
public static class CanvasWalker
{
    private static readonly List<Canvas> Canvases = new();

    public static void Collect(Runtime runtime, List<UIEntry> into)
    {
        into.Clear();
        Canvases.Clear();
        CollectCanvases(runtime.SceneManager.ActiveScene);
        CollectCanvases(runtime.PersistentScene);
        // Stable insertion sort by sorting order.
        for (int i = 1; i < Canvases.Count; i++)
        {
            Canvas c = Canvases[i];
            int j = i - 1;
            while (j >= 0 && Canvases[j].SortingOrder > c.SortingOrder)
            {
                Canvases[j + 1] = Canvases[j];
                j--;
            }
            Canvases[j + 1] = c;
        }
        for (int i = 0; i < Canvases.Count; i++)
        {
            Walk(Canvases[i].GameObject, 1f, true, 0, Canvases[i].DrawOverGui, into);
        }
    }

    private static void CollectCanvases(Scene scene)
    {
        IReadOnlyList<GameObject> roots = scene.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            FindCanvases(roots[i]);
        }
    }

    private static void FindCanvases(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return;
        }
        Canvas? canvas = go.GetComponent<Canvas>();
        if (canvas is { Enabled: true })
        {
            // A canvas inside another keeps its own sorting order: it is drawn (and hit) with the others by
            // order, not as part of the canvas around it.
            Canvases.Add(canvas);
        }
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            FindCanvases(go.Transform.GetChild(i).GameObject);
        }
    }

    private static void Walk(GameObject go, float alpha, bool blocks, int depth, bool overGui, List<UIEntry> into)
    {
        if (!go.ActiveSelf || go.IsDestroyed)
        {
            return;
        }
        CanvasGroup? group = go.GetComponent<CanvasGroup>();
        if (group is { Enabled: true })
        {
            alpha *= group.Alpha;
            blocks &= group.BlocksRaycasts;
        }
        if (depth > 0 && go.GetComponent<Canvas>() is { Enabled: true })
        {
            // A nested canvas is walked on its own, in its sorting order.
            return;
        }
        UIRect? rect = go.GetComponent<UIRect>();
        if (rect != null)
        {
            into.Add(new UIEntry { GameObject = go, Rect = rect, Alpha = alpha, BlocksRaycasts = blocks, Depth = depth, OverGui = overGui });
        }
        for (int i = 0; i < go.Transform.ChildCount; i++)
        {
            Walk(go.Transform.GetChild(i).GameObject, alpha, blocks, depth + 1, overGui, into);
        }
    }
}
