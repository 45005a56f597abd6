using System.Numerics;
using Longshot.Engine.Core;

namespace Longshot.Engine.UI;

/// <summary>
/// Which elements clip their children (the renderer and hit tests ask this), and whether a point
/// on an element is inside every clip above it, so hidden parts take no clicks.
/// </summary>
public static class UIClipping
{
    /// <summary>True when <paramref name="go"/> hides what its children draw outside its rectangle.</summary>
    public static bool ClipsChildren(GameObject go)
    {
        IReadOnlyList<Component> comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case RectMask { Enabled: true, IsDestroyed: false }:
                    return true;
                case ScrollRect { Enabled: true, IsDestroyed: false, ClipContent: true } s when s.Viewport == null || ReferenceEquals(s.Viewport.GameObject, go):
                    return true;
            }
        }
        // A scroll view with a separate viewport element clips at that element.
        Transform? parent = go.Transform.Parent;
        for (Transform? t = parent; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> up = t.GameObject.Components;
            for (int i = 0; i < up.Count; i++)
            {
                if (up[i] is ScrollRect { Enabled: true, IsDestroyed: false, ClipContent: true } s && s.Viewport != null && ReferenceEquals(s.Viewport.GameObject, go))
                {
                    return true;
                }
            }
        }
        return false;
    }

    /// <summary>
    /// Whether a point (reference units) on an element is visible through every clipping element above it;
    /// points that a scroll view or mask hides take no presses.
    /// </summary>
    public static bool IsVisibleAt(GameObject go, Vector2 point)
    {
        for (Transform? t = go.Transform.Parent; t != null; t = t.Parent)
        {
            GameObject g = t.GameObject;
            if (g.GetComponent<Canvas>() != null)
            {
                return true;
            }
            UIRect? rect = g.GetComponent<UIRect>();
            if (rect != null && ClipsChildren(g) && !rect.WorldRect.Contains(point))
            {
                return false;
            }
        }
        return true;
    }
}
