using System.Globalization;
using Longshot.Engine.Controls;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;
using Longshot.Game.Ads;

namespace Longshot.Game.Tests.Menus;

/// <summary>
/// Walks the running scenes' canvases as they are laid out at the current window size and finds what a
/// player could not use: an interactive element (a button, a scroll view, a touch control or any other
/// element that takes presses or drags; visible and active only) that reaches past the window's edge,
/// lies under the advertising banner while it shows, is hidden under something that is not a full-screen
/// popup backdrop, or overlaps another interactive element. Elements scrolled out of a scroll view, and
/// elements behind an open popup's full-screen backdrop, are out of play and not counted; a full-screen
/// surface (the free look area, a map to drag) lies under everything and overlaps nothing.
/// </summary>
internal static class LayoutProbe
{
    /// <summary>Slack, in pixels, for rounding at the edges.</summary>
    private const float Slack = 0.5f;

    public readonly record struct Element(GameObject GameObject, Rect Rect, bool FullScreen)
    {
        public string Name => Path(GameObject);
    }

    /// <summary>The interactive elements in play, with their on-screen rectangles in pixels (clipped to their scroll views).</summary>
    public static List<Element> InPlay(Runtime runtime, List<string>? problems = null)
    {
        var entries = new List<UIEntry>();
        CanvasWalker.Collect(runtime, entries);
        var found = new List<Element>();
        var screen = new Rect(0f, 0f, Screen.Width, Screen.Height);
        // The last full-screen backdrop that stops presses (an open popup's dimmed screen): what is drawn
        // before it and is not part of it is out of play.
        int modal = -1;
        for (int i = entries.Count - 1; i >= 0 && modal < 0; i--)
        {
            UIEntry e = entries[i];
            if (e.BlocksRaycasts && e.Alpha > 0.01f && e.GameObject.ActiveInHierarchy && IsBackdrop(e.GameObject, screen))
            {
                modal = i;
            }
        }
        for (int i = 0; i < entries.Count; i++)
        {
            UIEntry e = entries[i];
            GameObject go = e.GameObject;
            if (e.Alpha <= 0.01f || !e.BlocksRaycasts || !go.ActiveInHierarchy || !TakesInput(go))
            {
                continue;
            }
            if (i < modal && !go.Transform.IsChildOf(entries[modal].GameObject.Transform))
            {
                continue;
            }
            Rect rect = Clipped(go, e.Rect.ScreenRect, out bool scrolledAway);
            if (scrolledAway || rect.Width <= Slack || rect.Height <= Slack)
            {
                continue;
            }
            bool full = rect.Width >= screen.Width * 0.9f && rect.Height >= screen.Height * 0.9f;
            // What takes a press at the element's middle must be the element itself (or a part of it).
            GameObject? hit = runtime.Events.HitTest(runtime, rect.Center);
            if (!full && hit != null && hit != go && !hit.Transform.IsChildOf(go.Transform) && !go.Transform.IsChildOf(hit.Transform))
            {
                problems?.Add($"{Path(go)} {Show(rect)} is covered by {Path(hit)} {Show(hit.GetComponent<UIRect>()!.ScreenRect)}");
                continue;
            }
            found.Add(new Element(go, rect, full));
        }
        return found;
    }

    /// <summary>Everything wrong with the layout in play at the current window size (empty when all is well).</summary>
    public static List<string> Problems(Runtime runtime)
    {
        var problems = new List<string>();
        List<Element> elements = InPlay(runtime, problems);
        var screen = new Rect(0f, 0f, Screen.Width, Screen.Height);
        Rect? banner = BannerRect(runtime);
        foreach (Element e in elements)
        {
            Rect r = e.Rect;
            if (r.X < -Slack || r.Y < -Slack || r.XMax > screen.XMax + Slack || r.YMax > screen.YMax + Slack)
            {
                problems.Add($"{e.Name} {Show(r)} leaves the {Screen.Width}x{Screen.Height} window");
            }
            if (banner is Rect b && !e.GameObject.Transform.IsChildOf(BannerRoot(runtime)!.Transform) && Overlap(r, b))
            {
                problems.Add($"{e.Name} {Show(r)} lies under the banner {Show(b)}");
            }
        }
        for (int i = 0; i < elements.Count; i++)
        {
            for (int j = i + 1; j < elements.Count; j++)
            {
                Element a = elements[i], c = elements[j];
                if (a.FullScreen || c.FullScreen || Related(a.GameObject, c.GameObject))
                {
                    continue;
                }
                if (Overlap(a.Rect, c.Rect))
                {
                    problems.Add($"{a.Name} {Show(a.Rect)} overlaps {c.Name} {Show(c.Rect)}");
                }
            }
        }
        return problems;
    }

    /// <summary>Whether an element reacts to the pointer itself (a passive picture or panel does not).</summary>
    public static bool TakesInput(GameObject go)
    {
        foreach (Component c in go.Components)
        {
            if (c is not Behaviour { IsActiveAndEnabled: true } b)
            {
                continue;
            }
            switch (b)
            {
                case Button button when button.IsInteractable():
                case ScrollRect:
                case TouchStick:
                case TouchPad:
                case TouchButton:
                    return true;
                case Button:
                    continue;
                case IPointerDownHandler or IPointerClickHandler or IDragHandler or IBeginDragHandler:
                    return true;
            }
        }
        return false;
    }

    /// <summary>A full-screen element that stops presses without reacting to them: a popup's dimmed screen.</summary>
    private static bool IsBackdrop(GameObject go, Rect screen)
    {
        Image? image = go.GetComponent<Image>();
        if (image is not { Enabled: true, RaycastTarget: true } || TakesInput(go))
        {
            return false;
        }
        Rect r = go.GetComponent<UIRect>()!.ScreenRect;
        return r.X <= screen.X + 1f && r.Y <= screen.Y + 1f && r.XMax >= screen.XMax - 1f && r.YMax >= screen.YMax - 1f;
    }

    private static GameObject? BannerRoot(Runtime runtime)
    {
        AdService? ads = AdService.Instance;
        if (ads == null || !ads.BannerVisible)
        {
            return null;
        }
        return GameObject.Find("AdBanner");
    }

    private static Rect? BannerRect(Runtime runtime) => BannerRoot(runtime)?.GetComponent<UIRect>()?.ScreenRect;

    /// <summary>The rectangle cut to every clipping element above it; <paramref name="away"/> when nothing of the middle shows.</summary>
    private static Rect Clipped(GameObject go, Rect rect, out bool away)
    {
        away = false;
        for (Transform? t = go.Transform.Parent; t != null; t = t.Parent)
        {
            GameObject g = t.GameObject;
            if (g.GetComponent<Canvas>() != null)
            {
                break;
            }
            UIRect? clip = g.GetComponent<UIRect>();
            if (clip == null || !UIClipping.ClipsChildren(g))
            {
                continue;
            }
            Rect c = clip.ScreenRect;
            if (!c.Contains(rect.Center))
            {
                away = true;
                return rect;
            }
            float x0 = MathF.Max(rect.X, c.X), y0 = MathF.Max(rect.Y, c.Y);
            float x1 = MathF.Min(rect.XMax, c.XMax), y1 = MathF.Min(rect.YMax, c.YMax);
            rect = new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
        return rect;
    }

    private static bool Overlap(Rect a, Rect b) =>
        MathF.Min(a.XMax, b.XMax) - MathF.Max(a.X, b.X) > Slack && MathF.Min(a.YMax, b.YMax) - MathF.Max(a.Y, b.Y) > Slack;

    private static bool Related(GameObject a, GameObject b) => a.Transform.IsChildOf(b.Transform) || b.Transform.IsChildOf(a.Transform);

    private static string Path(GameObject go)
    {
        string path = go.Name;
        Transform? parent = go.Transform.Parent;
        for (int i = 0; i < 2 && parent != null; i++, parent = parent.Parent)
        {
            path = parent.GameObject.Name + "/" + path;
        }
        return path;
    }

    private static string Show(Rect r) => string.Create(CultureInfo.InvariantCulture, $"[{r.X:0},{r.Y:0} {r.Width:0}x{r.Height:0}]");
}
