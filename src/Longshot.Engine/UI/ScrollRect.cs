using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;

namespace Longshot.Engine.UI;

/// <summary>
/// A scroll view: the element this sits on is the visible area (or <see cref="Viewport"/> when set) and
/// <see cref="Content"/> is the larger element moved inside it by dragging, along the axes that are switched
/// on. After a drag the content keeps its speed and slows down (on the unscaled clock, so menus scroll while
/// the game is paused); at the edges it springs back or is held, as <see cref="MovementType"/> says.
/// </summary>
/// <remarks>
/// The renderer clips the content to the visible area while <see cref="ClipContent"/> is on. Buttons inside
/// the content still click when the pointer does not move; once a drag starts, the drag belongs to the scroll
/// view and the button's click is cancelled. Other components follow a drag through <see cref="BeginDrag"/>,
/// <see cref="Dragged"/> and <see cref="EndDrag"/>, raised after the scroll view has handled each step.
/// Positions and speeds are in reference units (720 high), y downwards.
/// </remarks>
public sealed class ScrollRect : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Speeds below this (units per second) count as stopped.</summary>
    private const float StopSpeed = 1f;

    private float _decelerationRate = 0.135f;
    private float _elasticity = 0.1f;
    private bool _dragging;
    private int _dragPointer = -1;
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    private Vector2 _previousPosition;
    private bool _hasPrevious;
    private Vector2 _velocity;

    /// <summary>The element that moves. Its children are what scrolls.</summary>
    public UIRect? Content { get; set; }

    /// <summary>The visible area; null means this object's own rectangle.</summary>
    public UIRect? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Time in seconds an elastic edge takes to pull the content back (about).</summary>
    public float Elasticity
    {
        get => _elasticity;
        set => _elasticity = float.IsFinite(value) && value > 0f ? value : _elasticity;
    }

    /// <summary>Whether the content keeps moving after a drag is let go.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The share of its speed the content keeps after one second of gliding (0: stops at once; 1: never slows).</summary>
    public float DecelerationRate
    {
        get => _decelerationRate;
        set => _decelerationRate = float.IsFinite(value) ? MathUtil.Clamp01(value) : _decelerationRate;
    }

    /// <summary>Whether the renderer hides the parts of the content outside the visible area.</summary>
    public bool ClipContent { get; set; } = true;

    /// <summary>The content's speed in reference units per second; set it to zero to stop a glide.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = Finite(value) ? value : Vector2.Zero;
    }

    /// <summary>A drag of this view is in progress.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Raised when a drag of the view begins, after the view has stopped any glide.</summary>
    public event Action<PointerEventData>? BeginDrag;

    /// <summary>Raised on every drag movement, after the content has moved.</summary>
    public event Action<PointerEventData>? Dragged;

    /// <summary>Raised when the drag ends, with the throw speed already in <see cref="Velocity"/>.</summary>
    public event Action<PointerEventData>? EndDrag;

    /// <summary>The visible area in use.</summary>
    public UIRect? ViewRect => Viewport ?? GameObject.GetComponent<UIRect>();

    /// <summary>The content's anchored position (what dragging changes).</summary>
    public Vector2 ContentPosition
    {
        get => Content?.AnchoredPosition ?? Vector2.Zero;
        set
        {
            if (Content != null && Finite(value))
            {
                Content.AnchoredPosition = value;
            }
        }
    }

    /// <summary>
    /// Where the view stands within the content, 0 to 1 on each axis: x 0 shows the left edge and 1 the
    /// right edge; y 1 shows the top and 0 the bottom. An axis whose content fits in the view reads 0.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>Stops any glide or spring-back.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    void IPointerDownHandler.OnPointerDown(PointerEventData e)
    {
        // Touching a gliding list stops it, as a finger would.
        if (!_dragging)
        {
            _velocity = Vector2.Zero;
        }
    }

    void IBeginDragHandler.OnBeginDrag(PointerEventData e)
    {
        if (_dragging || Content == null || !IsActiveAndEnabled)
        {
            return;
        }
        _dragging = true;
        _dragPointer = e.PointerId;
        _velocity = Vector2.Zero;
        // Measured from the press, so the content stays under the finger across the drag threshold.
        _pointerStart = Screen.ToReference(e.PressPosition);
        _contentStart = Content.AnchoredPosition;
        Raise(BeginDrag, e);
    }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        if (!_dragging || e.PointerId != _dragPointer || Content == null)
        {
            return;
        }
        Vector2 moved = (Screen.ToReference(e.Position) - _pointerStart) / ParentScale();
        Vector2 position = _contentStart + moved;
        if (!Horizontal)
        {
            position.X = Content.AnchoredPosition.X;
        }
        if (!Vertical)
        {
            position.Y = Content.AnchoredPosition.Y;
        }
        Content.AnchoredPosition = position;
        if (MovementType != ScrollMovement.Unrestricted)
        {
            Vector2 offset = EdgeOffset();
            if (MovementType == ScrollMovement.Clamped)
            {
                position += offset;
            }
            else
            {
                Vector2 view = ViewSize();
                if (offset.X != 0f)
                {
                    position.X = position.X + offset.X - RubberDelta(offset.X, view.X);
                }
                if (offset.Y != 0f)
                {
                    position.Y = position.Y + offset.Y - RubberDelta(offset.Y, view.Y);
                }
            }
            Content.AnchoredPosition = position;
        }
        Raise(Dragged, e);
    }

    void IEndDragHandler.OnEndDrag(PointerEventData e)
    {
        if (!_dragging || e.PointerId != _dragPointer)
        {
            return;
        }
        _dragging = false;
        _dragPointer = -1;
        if (!Inertia)
        {
            _velocity = Vector2.Zero;
        }
        Raise(EndDrag, e);
    }

    protected internal override void OnDisable()
    {
        _dragging = false;
        _dragPointer = -1;
        _velocity = Vector2.Zero;
        _hasPrevious = false;
    }

    protected internal override void LateUpdate()
    {
        UIRect? content = Content;
        if (content == null)
        {
            return;
        }
        float dt = Runtime.Current.Clock.UnscaledDeltaTime;
        Vector2 position = content.AnchoredPosition;
        if (!_hasPrevious)
        {
            _previousPosition = position;
            _hasPrevious = true;
        }
        if (!(dt > 0f))
        {
            return;
        }
        if (_dragging)
        {
            if (Inertia)
            {
                Vector2 measured = (position - _previousPosition) / dt;
                _velocity = Vector2.Lerp(_velocity, measured, MathF.Min(1f, dt * 10f));
            }
        }
        else
        {
            Vector2 offset = MovementType == ScrollMovement.Unrestricted ? Vector2.Zero : EdgeOffset();
            if (offset != Vector2.Zero || _velocity != Vector2.Zero)
            {
                position.X = Glide(position.X, offset.X, ref _velocity.X, dt);
                position.Y = Glide(position.Y, offset.Y, ref _velocity.Y, dt);
                if (!Horizontal)
                {
                    position.X = content.AnchoredPosition.X;
                    _velocity.X = 0f;
                }
                if (!Vertical)
                {
                    position.Y = content.AnchoredPosition.Y;
                    _velocity.Y = 0f;
                }
                content.AnchoredPosition = position;
                if (MovementType == ScrollMovement.Clamped)
                {
                    Vector2 over = EdgeOffset();
                    if (over != Vector2.Zero)
                    {
                        position += over;
                        content.AnchoredPosition = position;
                        if (over.X != 0f)
                        {
                            _velocity.X = 0f;
                        }
                        if (over.Y != 0f)
                        {
                            _velocity.Y = 0f;
                        }
                    }
                }
            }
        }
        _previousPosition = content.AnchoredPosition;
    }

    /// <summary>One axis of a frame without a drag: spring back from beyond an elastic edge, or glide and slow down.</summary>
    private float Glide(float position, float offset, ref float velocity, float dt)
    {
        if (MovementType == ScrollMovement.Elastic && offset != 0f)
        {
            float target = position + offset;
            float v = velocity;
            float next = MathUtil.SmoothDamp(position, target, ref v, _elasticity, dt);
            velocity = MathF.Abs(v) < StopSpeed ? 0f : v;
            if (MathF.Abs(target - next) < 0.01f)
            {
                next = target;
                velocity = 0f;
            }
            return next;
        }
        if (Inertia)
        {
            velocity *= MathF.Pow(_decelerationRate, dt);
            if (MathF.Abs(velocity) < StopSpeed)
            {
                velocity = 0f;
            }
            return position + velocity * dt;
        }
        velocity = 0f;
        return position;
    }

    /// <summary>
    /// How far the content must move (in its anchored units) to stand within the edges on each axis;
    /// zero on an axis that is within them or switched off. Content smaller than the view counts as the
    /// view's size around its pivot, so it rests against the pivot's side.
    /// </summary>
    private Vector2 EdgeOffset()
    {
        UIRect? view = ViewRect;
        if (Content == null || view == null)
        {
            return Vector2.Zero;
        }
        Rect c = Content.WorldRect;
        Rect v = view.WorldRect;
        float k = 1f;
        Vector2 scale = ParentScale();
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            k = scale.X;
            offset.X = AxisOffset(c.X, c.Width, v.X, v.Width, Content.Pivot.X) / k;
        }
        if (Vertical)
        {
            k = scale.Y;
            offset.Y = AxisOffset(c.Y, c.Height, v.Y, v.Height, Content.Pivot.Y) / k;
        }
        return offset;
    }

    private static float AxisOffset(float cMin, float cSize, float vMin, float vSize, float pivot)
    {
        float cMax = cMin + cSize;
        if (cSize < vSize)
        {
            float extra = vSize - cSize;
            cMin -= extra * pivot;
            cMax += extra * (1f - pivot);
        }
        float vMax = vMin + vSize;
        if (cMin > vMin)
        {
            return vMin - cMin;
        }
        if (cMax < vMax)
        {
            return vMax - cMax;
        }
        return 0f;
    }

    /// <summary>
    /// The content's and the view's start on one axis, and how far the content can scroll there; false when
    /// there is no content or view, or the content is no longer than the view.
    /// </summary>
    private bool ScrollSpan(int axis, out float cMin, out float vMin, out float range)
    {
        cMin = vMin = range = 0f;
        UIRect? view = ViewRect;
        if (Content == null || view == null)
        {
            return false;
        }
        Rect c = Content.WorldRect;
        Rect v = view.WorldRect;
        cMin = axis == 0 ? c.X : c.Y;
        vMin = axis == 0 ? v.X : v.Y;
        range = (axis == 0 ? c.Width : c.Height) - (axis == 0 ? v.Width : v.Height);
        return range > 1e-4f;
    }

    private float GetNormalized(int axis)
    {
        if (!ScrollSpan(axis, out float cMin, out float vMin, out float range))
        {
            return 0f;
        }
        float t = (vMin - cMin) / range;
        return axis == 0 ? t : 1f - t;
    }

    private void SetNormalized(int axis, float value)
    {
        if (!float.IsFinite(value) || !ScrollSpan(axis, out float cMin, out float vMin, out float range))
        {
            return;
        }
        value = MathUtil.Clamp01(value);
        float t = axis == 0 ? value : 1f - value;
        float wantedMin = vMin - t * range;
        Vector2 scale = ParentScale();
        Vector2 p = Content!.AnchoredPosition;
        if (axis == 0)
        {
            p.X += (wantedMin - cMin) / scale.X;
        }
        else
        {
            p.Y += (wantedMin - cMin) / scale.Y;
        }
        Content!.AnchoredPosition = p;
        _previousPosition = p;
    }

    private Vector2 ViewSize()
    {
        Rect v = ViewRect?.WorldRect ?? default;
        Vector2 scale = ParentScale();
        return new Vector2(MathF.Max(1f, v.Width / scale.X), MathF.Max(1f, v.Height / scale.Y));
    }

    /// <summary>How much one anchored unit of the content moves it on the canvas (the enclosing elements' scale).</summary>
    private Vector2 ParentScale()
    {
        UIRect? parent = Content?.Transform.Parent?.GameObject.GetComponent<UIRect>();
        Vector2 s = parent?.WorldScale ?? Vector2.One;
        return new Vector2(s.X > 1e-6f ? s.X : 1f, s.Y > 1e-6f ? s.Y : 1f);
    }

    /// <summary>Resistance past an elastic edge: the further out, the less the content follows.</summary>
    private static float RubberDelta(float overStretch, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretch) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretch);

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private void Raise(Action<PointerEventData>? handler, PointerEventData e)
    {
        if (handler == null)
        {
            return;
        }
        try
        {
            handler(e);
        }
        catch (Exception ex)
        {
            Log.Error($"{this}: drag listener failed: {ex}");
        }
    }

    internal override void ResetAfterClone()
    {
        base.ResetAfterClone();
        // The copy's listeners subscribe themselves; the template's must not hear the copy's drags.
        BeginDrag = null;
        Dragged = null;
        EndDrag = null;
        _dragging = false;
        _dragPointer = -1;
        _hasPrevious = false;
        _velocity = Vector2.Zero;
    }
}
