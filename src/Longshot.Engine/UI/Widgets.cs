using System.Numerics;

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

/// <summary>The root of an interface tree, drawn over the 3D view; higher sorting orders draw on top.</summary>
public sealed class Canvas : Behaviour
{
    public int SortingOrder { get; set; }

    /// <summary>
    /// Drawn after the immediate-mode GUI pass instead of before it: for controls and counters that must
    /// stay visible over full-screen GUI drawing such as a scope.
    /// </summary>
    public bool DrawOverGui { get; set; }
}

/// <summary>Fades and locks a whole interface subtree.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = MathUtil.Clamp01(value);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>A filled, optionally rounded and bordered rectangle, or a texture.</summary>
public sealed class Image : Behaviour
{
    public Color Color { get; set; } = Color.White;

    public Texture2D? Texture { get; set; }

    public float CornerRadius { get; set; }

    public Color BorderColor { get; set; } = Color.Clear;

    public float BorderWidth { get; set; }

    /// <summary>Portion drawn from the left (bars), 0 to 1.</summary>
    public float FillAmount { get; set; } = 1f;

    /// <summary>Whether pointer presses stop at this image.</summary>
    public bool RaycastTarget { get; set; } = true;
}

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}

/// <summary>A line or block of text inside its element's rectangle.</summary>
public sealed class Label : Behaviour
{
    public string Text { get; set; } = string.Empty;

    /// <summary>Text height in reference units.</summary>
    public float FontSize { get; set; } = 28f;

    public bool Bold { get; set; }

    public Color Color { get; set; } = Color.White;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;

    /// <summary>A dark drop shadow so the text reads over sky and ground.</summary>
    public bool Shadow { get; set; }

    /// <summary>Breaks lines at the rectangle's width.</summary>
    public bool Wrap { get; set; }
}

/// <summary>What a pointer event carries.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }

    /// <summary>Pointer position in screen pixels.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last event, in screen pixels.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Object that received the press (null when the press hit no element).</summary>
    public GameObject? PressTarget { get; internal set; }

    public bool Dragging { get; internal set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData e);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData e);
}

/// <summary>A pressable element: runs its listeners when clicked while interactable.</summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    private readonly List<Action> _listeners = new();

    public bool Interactable { get; set; } = true;

    /// <summary>Held down by a pointer right now (drawn darker and 4 % smaller).</summary>
    public bool IsPressed { get; private set; }

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public int ListenerCount => _listeners.Count;

    /// <summary>Interactable itself, enabled, on an active object, and no enclosing group locks it.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled)
        {
            return false;
        }
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            CanvasGroup? g = t.GameObject.GetComponent<CanvasGroup>();
            if (g != null && g.IsActiveAndEnabled && !g.Interactable)
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Runs the listeners as a click would; false (and nothing runs) when not interactable.</summary>
    public bool Click()
    {
        if (!IsInteractable())
        {
            return false;
        }
        // Listeners may add or remove listeners; run the ones present at the click.
        int count = _listeners.Count;
        for (int i = 0; i < count && i < _listeners.Count; i++)
        {
            try
            {
                _listeners[i]();
            }
            catch (Exception ex)
            {
                Log.Error($"{this}: click handler failed: {ex}");
            }
        }
        return true;
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => IsPressed = IsInteractable();

    void IPointerUpHandler.OnPointerUp(PointerEventData e) => IsPressed = false;

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => Click();

    protected internal override void OnDisable() => IsPressed = false;
}
