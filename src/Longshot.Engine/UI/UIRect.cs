using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;

namespace Longshot.Engine.UI;

/// <summary>
/// Placement of an interface element inside its parent's rectangle, in reference units (720 high),
/// y downwards. The anchors pick a region of the parent (0..1 on each axis); the element's size is that
/// region's size plus <see cref="SizeDelta"/>, and its pivot sits at the region's pivot point plus
/// <see cref="AnchoredPosition"/>. Equal anchors give a fixed-size element; anchors 0 and 1 stretch it.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Anchors and pivot at one point of the parent (0..1), a fixed size, an offset from it.</summary>
    public UIRect Place(Vector2 anchor, Vector2 offset, Vector2 size)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        AnchoredPosition = offset;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public UIRect Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset, -2f * inset);
        return this;
    }

    /// <summary>
    /// The element's rectangle in reference units. Each transform scale of the element and of its enclosing
    /// elements (up to the canvas) scales the element about that element's pivot, so scaling a panel scales
    /// everything inside it.
    /// </summary>
    public Rect WorldRect
    {
        get
        {
            Rect r = LayoutRect();
            for (UIRect? e = this; e != null; e = e.ParentElement())
            {
                Vector3 s = e.Transform.LocalScale;
                if (s.X == 1f && s.Y == 1f)
                {
                    continue;
                }
                Rect around = ReferenceEquals(e, this) ? r : e.LayoutRect();
                var pivot = new Vector2(around.X + around.Width * e.Pivot.X, around.Y + around.Height * e.Pivot.Y);
                r = new Rect(pivot.X + (r.X - pivot.X) * s.X, pivot.Y + (r.Y - pivot.Y) * s.Y, r.Width * s.X, r.Height * s.Y);
            }
            if (r.Width < 0f)
            {
                r = r with { X = r.X + r.Width, Width = -r.Width };
            }
            if (r.Height < 0f)
            {
                r = r with { Y = r.Y + r.Height, Height = -r.Height };
            }
            return r;
        }
    }

    /// <summary>The combined transform scale of the element and its enclosing elements (text sizes follow it).</summary>
    public Vector2 WorldScale
    {
        get
        {
            var k = Vector2.One;
            for (UIRect? e = this; e != null; e = e.ParentElement())
            {
                Vector3 s = e.Transform.LocalScale;
                k *= new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
            }
            return k;
        }
    }

    /// <summary>The element's rectangle in screen pixels.</summary>
    public Rect ScreenRect => WorldRect.Scaled(Screen.Scale);

    /// <summary>The rectangle the anchors give, before any scale.</summary>
    private Rect LayoutRect()
    {
        UIRect? parentElement = ParentElement();
        Rect parent;
        if (parentElement != null)
        {
            parent = parentElement.LayoutRect();
        }
        else
        {
            Vector2 canvas = Screen.ReferenceSize;
            parent = new Rect(0f, 0f, canvas.X, canvas.Y);
        }
        Vector2 min = new(parent.X + parent.Width * AnchorMin.X, parent.Y + parent.Height * AnchorMin.Y);
        Vector2 max = new(parent.X + parent.Width * AnchorMax.X, parent.Y + parent.Height * AnchorMax.Y);
        Vector2 region = max - min;
        Vector2 size = region + SizeDelta;
        Vector2 pivotPoint = min + region * Pivot + AnchoredPosition;
        Vector2 origin = pivotPoint - size * Pivot;
        return new Rect(origin.X, origin.Y, size.X, size.Y);
    }

    /// <summary>The enclosing element, or null at a canvas (a canvas lays out on the whole screen).</summary>
    private UIRect? ParentElement()
    {
        if (GameObject.GetComponent<Canvas>() != null)
        {
            return null;
        }
        return Transform.Parent?.GameObject.GetComponent<UIRect>();
    }
}
