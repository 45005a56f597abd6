using System.Numerics;
using Longshot.Engine.Core;
using Longshot.Engine.Input;
using Longshot.Engine.Platform;
using Longshot.Engine.UI;

namespace Longshot.Engine.Controls;

/// <summary>
/// An on-screen look pad. The finger that presses the pad's rectangle owns it until it lifts, even when it
/// slides off the pad; each frame its movement in reference units times <see cref="Sensitivity"/> is the
/// value of two axes (right and up positive). A frame without movement reads 0.
/// </summary>
public sealed class TouchPad : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IVirtualInputSource
{
    private readonly TouchAxes _axes = new("h2", "v2");
    private int _finger = -1;

    public string HorizontalAxisName
    {
        get => _axes.HorizontalName;
        set => _axes.HorizontalName = value;
    }

    public string VerticalAxisName
    {
        get => _axes.VerticalName;
        set => _axes.VerticalName = value;
    }

    /// <summary>Axis units per reference unit of finger movement.</summary>
    public float Sensitivity { get; set; } = 1f;

    public int FingerId => _finger;

    public bool IsHeld => _finger >= 0;

    public Vector2 Value => _axes.Value;

    protected internal override void OnEnable() => _axes.Enable(this);

    protected internal override void OnDisable()
    {
        _finger = -1;
        _axes.Disable(this);
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e)
    {
        if (_finger < 0)
        {
            _finger = e.PointerId;
        }
    }

    // The pad takes drags so that a drag that starts on it stays with it; the movement is read in PollInput.
    void IDragHandler.OnDrag(PointerEventData e)
    {
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData e)
    {
        if (e.PointerId == _finger)
        {
            _finger = -1;
        }
    }

    void IVirtualInputSource.PollInput(Runtime runtime)
    {
        Vector2 delta = Vector2.Zero;
        if (_finger >= 0)
        {
            if (TouchFingers.TryFind(runtime.Input, _finger, out Touch t))
            {
                delta = Screen.ToReference(t.DeltaPosition);
                if (TouchFingers.IsLifted(t))
                {
                    _finger = -1;
                }
            }
            else
            {
                _finger = -1;
            }
        }
        float k = float.IsFinite(Sensitivity) ? Sensitivity : 0f;
        _axes.Update(delta.X * k, -delta.Y * k);
    }
}
