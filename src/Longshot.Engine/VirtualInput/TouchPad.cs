using System.Numerics;
using Longshot.Engine.UI;

namespace Longshot.Engine;

/// <summary>
/// An on-screen look pad. The finger that presses the pad's rectangle owns it until it lifts, even when it
/// slides off the pad; each frame its movement in reference units times <see cref="Sensitivity"/> is the
/// value of two axes (right and up positive). A frame without movement reads 0.
/// </summary>
public sealed class TouchPad : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IVirtualInputSource
{
    private string _horizontalName = "h2";
    private string _verticalName = "v2";
    private VirtualAxis? _horizontal;
    private VirtualAxis? _vertical;
    private VirtualInputState? _state;
    private int _finger = -1;

    public string HorizontalAxisName
    {
        get => _horizontalName;
        set
        {
            _horizontalName = value ?? string.Empty;
            Reregister();
        }
    }

    public string VerticalAxisName
    {
        get => _verticalName;
        set
        {
            _verticalName = value ?? string.Empty;
            Reregister();
        }
    }

    /// <summary>Axis units per reference unit of finger movement.</summary>
    public float Sensitivity { get; set; } = 1f;

    public int FingerId => _finger;

    public bool IsHeld => _finger >= 0;

    public Vector2 Value => new(_horizontal?.Value ?? 0f, _vertical?.Value ?? 0f);

    protected internal override void OnEnable()
    {
        _state = VirtualInputState.Current;
        Register();
        _state.AddSource(this);
    }

    protected internal override void OnDisable()
    {
        _finger = -1;
        Unregister();
        _state?.RemoveSource(this);
        _state = null;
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
            bool found = false;
            InputState input = runtime.Input;
            for (int i = 0; i < input.TouchCount; i++)
            {
                Touch t = input.GetTouch(i);
                if (t.FingerId == _finger)
                {
                    found = true;
                    delta = Screen.ToReference(t.DeltaPosition);
                    if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                    {
                        _finger = -1;
                    }
                    break;
                }
            }
            if (!found)
            {
                _finger = -1;
            }
        }
        float k = float.IsFinite(Sensitivity) ? Sensitivity : 0f;
        _horizontal?.Update(delta.X * k);
        _vertical?.Update(-delta.Y * k);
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
        Unregister();
        Register();
    }
}
