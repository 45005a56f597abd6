using System.Numerics;
using Longshot.Engine.UI;

namespace Longshot.Engine;

/// <summary>
/// An on-screen movement stick. The finger that presses the stick's rectangle owns it until it lifts; its
/// offset from the rectangle's centre, limited to <see cref="Radius"/>, gives two axes in −1..1
/// (right and up are positive). Lifting the finger puts the stick back in the centre. Other fingers are free
/// for other controls, so a stick and a look pad work together.
/// </summary>
public sealed class TouchStick : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IVirtualInputSource
{
    private string _horizontalName = "Horizontal";
    private string _verticalName = "Vertical";
    private VirtualAxis? _horizontal;
    private VirtualAxis? _vertical;
    private VirtualInputState? _state;
    private int _finger = -1;
    private UIRect? _knobOf;
    private Vector2 _knobHome;
    private bool _warnedNoRect;

    /// <summary>Axis fed by sideways movement (right positive).</summary>
    public string HorizontalAxisName
    {
        get => _horizontalName;
        set
        {
            _horizontalName = value ?? string.Empty;
            Reregister();
        }
    }

    /// <summary>Axis fed by up and down movement (up positive).</summary>
    public string VerticalAxisName
    {
        get => _verticalName;
        set
        {
            _verticalName = value ?? string.Empty;
            Reregister();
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
    public Vector2 Value => new(_horizontal?.Value ?? 0f, _vertical?.Value ?? 0f);

    protected internal override void OnEnable()
    {
        _state = VirtualInputState.Current;
        Register();
        _state.AddSource(this);
    }

    protected internal override void OnDisable()
    {
        Release();
        Unregister();
        _state?.RemoveSource(this);
        _state = null;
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
        InputState input = runtime.Input;
        for (int i = 0; i < input.TouchCount; i++)
        {
            Touch t = input.GetTouch(i);
            if (t.FingerId == _finger)
            {
                if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                {
                    Release();
                }
                else
                {
                    Follow(t.Position);
                }
                return;
            }
        }
        // The finger is gone without an end report: let go.
        Release();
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
        _horizontal?.Update(UseHorizontal ? value.X : 0f);
        _vertical?.Update(UseVertical ? -value.Y : 0f);
    }

    private void Release()
    {
        _finger = -1;
        _horizontal?.Update(0f);
        _vertical?.Update(0f);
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

    private void Register()
    {
        if (_state == null)
        {
            return;
        }
        _horizontal = new VirtualAxis(_horizontalName);
        _vertical = new VirtualAxis(_verticalName);
        _state.Register(_horizontal);
        _state.Register(_vertical);
    }

    private void Unregister()
    {
        _horizontal?.Remove();
        _vertical?.Remove();
        _horizontal = null;
        _vertical = null;
    }

    private void Reregister()
    {
        if (_state == null)
        {
            return;
        }
        Release();
        Unregister();
        Register();
    }
}
