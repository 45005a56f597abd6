using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Engine.Rendering;
using Longshot.Engine.UI;

namespace Longshot.Engine.Controls;

/// <summary>
/// An on-screen movement stick. The finger that presses the stick's rectangle owns it until it lifts; its
/// offset from the rectangle's centre, limited to <see cref="Radius"/>, gives two axes in −1..1
/// (right and up are positive). Lifting the finger puts the stick back in the centre. Other fingers are free
/// for other controls, so a stick and a look pad work together.
/// </summary>
public sealed class TouchStick : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IVirtualInputSource
{
    private readonly TouchAxes _axes = new("Horizontal", "Vertical");
    private int _finger = -1;
    private UIRect? _knobOf;
    private Vector2 _knobHome;
    private bool _warnedNoRect;

    /// <summary>Axis fed by sideways movement (right positive).</summary>
    public string HorizontalAxisName
    {
        get => _axes.HorizontalName;
        set
        {
            // A held stick lets go first, so the old axis is left at 0.
            if (_axes.IsEnabled)
            {
                Release();
            }
            _axes.HorizontalName = value;
        }
    }

    /// <summary>Axis fed by up and down movement (up positive).</summary>
    public string VerticalAxisName
    {
        get => _axes.VerticalName;
        set
        {
            // A held stick lets go first, so the old axis is left at 0.
            if (_axes.IsEnabled)
            {
                Release();
            }
            _axes.VerticalName = value;
        }
    }

    public bool UseHorizontal { get; set; } = true;

    public bool UseVertical { get; set; } = true;

    /// <summary>Full deflection distance in reference units; 0 uses half the rectangle's smaller side.</summary>
    public float Radius { get; set; }

    /// <summary>Deflections below this fraction of the radius read as 0.</summary>
    public float DeadZone { get; set; }

    /// <summary>Optional child element that follows the finger within the radius.</summary>
    public UIRect? Knob { get; set; }

    /// <summary>The finger that holds the stick, or −1.</summary>
    public int FingerId => _finger;

    public bool IsHeld => _finger >= 0;

    /// <summary>The current (horizontal, vertical) values.</summary>
    public Vector2 Value => _axes.Value;

    protected internal override void OnEnable() => _axes.Enable(this);

    protected internal override void OnDisable()
    {
        Release();
        _axes.Disable(this);
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e)
    {
        if (_finger >= 0)
        {
            return;
        }
        _finger = e.PointerId;
        Follow(e.Position);
    }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        if (e.PointerId == _finger)
        {
            Follow(e.Position);
        }
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData e)
    {
        if (e.PointerId == _finger)
        {
            Release();
        }
    }

    /// <summary>Follows the owning finger every frame, also through the small moves that do not yet count as a drag.</summary>
    void IVirtualInputSource.PollInput(Runtime runtime)
    {
        if (_finger < 0)
        {
            return;
        }
        // A finger that is gone without an end report lets go as well.
        if (!TouchFingers.TryFind(runtime.Input, _finger, out Touch t) || TouchFingers.IsLifted(t))
        {
            Release();
            return;
        }
        Follow(t.Position);
    }

    private void Follow(Vector2 screenPosition)
    {
        UIRect? rect = GetComponent<UIRect>();
        if (rect == null)
        {
            if (!_warnedNoRect)
            {
                _warnedNoRect = true;
                Log.Warning($"TouchStick on {Name} has no UIRect; it stays centred");
            }
            return;
        }
        Rect area = rect.WorldRect;
        float radius = Radius > 0f ? Radius : MathF.Min(area.Width, area.Height) / 2f;
        if (radius <= 0f)
        {
            return;
        }
        Vector2 offset = Screen.ToReference(screenPosition) - area.Center;
        float length = offset.Length();
        if (length > radius)
        {
            offset *= radius / length;
            length = radius;
        }
        MoveKnob(offset);
        Vector2 value = offset / radius;
        if (length / radius < DeadZone)
        {
            value = Vector2.Zero;
        }
        _axes.Update(UseHorizontal ? value.X : 0f, UseVertical ? -value.Y : 0f);
    }

    private void Release()
    {
        _finger = -1;
        _axes.Update(0f, 0f);
        MoveKnob(Vector2.Zero);
    }

    private void MoveKnob(Vector2 offset)
    {
        UIRect? knob = Knob;
        if (knob == null)
        {
            return;
        }
        if (!ReferenceEquals(knob, _knobOf))
        {
            _knobOf = knob;
            _knobHome = knob.AnchoredPosition;
        }
        knob.AnchoredPosition = _knobHome + offset;
    }
}
